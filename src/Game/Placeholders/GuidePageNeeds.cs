using Data;
using Engine;
using Engine.UI;
using Extras;
using Game.Classic;
using Presentation;
using Logic;
using Store;

// What the guide pages and the pet-name dialog call of the guide manager, the guide store, the toast, the home pet
// and the classic tutorial's view while those are built elsewhere: the smallest shapes under their own names.
namespace UI;

public enum EGuideType
{
    FirstGameGuide = 10000,
    NewUserStartGameGuide = 20000,
    NamePetGuide = 30000,
    TraditionalExtraGuide = 40000,
    BrainTrain = 50000,
    JoinRuxaGroup = 70000,
}

public enum ERunnerState
{
    Break = -1,
    NotRunning = 0,
    Running = 1,
    Finish = 2,
}

/// <summary>Drives one guide while it is current.</summary>
public abstract class BaseGuideRunner
{
    public ERunnerState State;

    public virtual void OnEnter() { }
    public virtual void OnTick() { }
    public virtual void OnBreak() { }
    public abstract void OnExit();
    public virtual ERunnerState GetRunnerState() => State;
}

/// <summary>Which guides are finished, in the save tree's guide section.</summary>
public sealed class GuideStoreManager
{
    private static GuideDataStore? Section => StoreRoot.Inst?.Guide;

    public bool IsGuideFinished(EGuideType type)
    {
        var section = Section;
        if (section == null) return false;
        foreach (var e in section.ElementData)
            if (e != null && e.Id == (int)type) return e.Finished;
        return false;
    }

    public void SetGuideFinish(EGuideType type)
    {
        var section = Section;
        if (section == null) return;
        bool found = false;
        foreach (var e in section.ElementData)
        {
            if (e == null || e.Id != (int)type) continue;
            e.Finished = true;
            found = true;
        }
        if (!found) section.ElementData.Add(new GuideElementData { Id = (int)type, Finished = true });
    }
}

/// <summary>The replayable classic tutorial's runner: the tutorial page starts and ends its game.</summary>
public sealed class TraditionalExtraGuideRunner : BaseGuideRunner
{
    public bool IsGameRunning { get; private set; }

    public void EnterGame(TraditionalGuideLogic ui) => IsGameRunning = true;

    public void ExitGame(bool finish)
    {
        State = finish ? ERunnerState.Finish : ERunnerState.Break;
        IsGameRunning = false;
    }

    public override void OnExit() { }
}

/// <summary>Guide 20000: opens the start-game guide page over home; the Play tap finishes it.</summary>
public sealed class StartGameGuideRunner : BaseGuideRunner
{
    public readonly StartGameGuideArg Arg;

    public StartGameGuideRunner(Button? playButton, GameObject? mainTab)
    {
        Arg = new StartGameGuideArg { PlayButton = playButton, MainTab = mainTab, Runner = this };
    }

    private static UIManager? Pages => GameManager.Instance?.UIMgr;

    public override void OnEnter()
    {
        State = ERunnerState.Running;
        Pages?.OpenPage(UIType.StartGameGuideUI, null, Arg);
    }

    public override void OnBreak()
    {
        State = ERunnerState.Break;
        Pages?.ClosePage(UIType.StartGameGuideUI);
    }

    public override void OnExit() => Pages?.ClosePage(UIType.StartGameGuideUI);

    public void SetFinished() => State = ERunnerState.Finish;
}

/// <summary>Guide 30000: opens the pet-naming guide page over home; naming the pet finishes it.</summary>
public sealed class NamePetGuideRunner : BaseGuideRunner
{
    public readonly NamePatGuideArg Arg;

    public NamePetGuideRunner(NamePatGuideArg arg)
    {
        Arg = arg;
        arg.Runner = this;
    }

    private static UIManager? Pages => GameManager.Instance?.UIMgr;

    public override void OnEnter()
    {
        State = ERunnerState.Running;
        Pages?.OpenPage(UIType.NamePetGuideUI, null, Arg);
    }

    public override void OnBreak()
    {
        State = ERunnerState.Break;
        Pages?.ClosePage(UIType.NamePetGuideUI);
    }

    public override void OnExit() => Pages?.ClosePage(UIType.NamePetGuideUI);

    public void SetFinish() => State = ERunnerState.Finish;
}

/// <summary>The toast's open argument: the already localised text.</summary>
public sealed class ToastArgs
{
    public string Text = string.Empty;
}

/// <summary>The home tab's pet: a still dog whose speech bubble is the text node under the pet view.</summary>
public sealed class HomePagePetController
{
    public const string BubbleNode = "PetWoards";

    public PetView? View { get; private set; }
    public bool IsReady => View != null;
    public bool InGuide { get; private set; }
    /// <summary>The text of the speech bubble while it shows, else null.</summary>
    public string? Bubble { get; private set; }
    public int NameUpdates { get; private set; }

    public void Init(PetView? view) => View = view;

    public void Tick() { }

    public void Clear()
    {
        ExitGuide();
        View = null;
    }

    public void EnterGuide(string text)
    {
        InGuide = true;
        Bubble = text;
        var bubble = BubbleText();
        if (bubble == null) return;
        bubble.text = text;
        bubble.gameObject.SetActive(true);
    }

    public void ExitGuide()
    {
        InGuide = false;
        Bubble = null;
        BubbleText()?.gameObject.SetActive(false);
    }

    public Vector3 GetPetPos() => View != null ? View.transform.position : Vector3.zero;

    public void UpdatePetName() => NameUpdates++;

    private Text? BubbleText()
    {
        if (View == null) return null;
        var node = View.transform.Find(BubbleNode) ?? View.transform.parent?.Find(BubbleNode);
        return node?.GetComponent<Text>();
    }
}

/// <summary>Guide manager calls: one current runner, the more urgent guide wins.</summary>
public static class GuidePageNeeds
{
    private static readonly GuideStoreManager Store = new();
    private static readonly Dictionary<EGuideType, int> Priorities = new()
    {
        [EGuideType.NewUserStartGameGuide] = 0,
        [EGuideType.FirstGameGuide] = 0,
        [EGuideType.NamePetGuide] = 1,
        [EGuideType.TraditionalExtraGuide] = 2,
    };

    internal static EGuideType? CurrentType;
    internal static BaseGuideRunner? CurrentRunner;

    internal static void Reset()
    {
        CurrentType = null;
        CurrentRunner = null;
    }

    extension(GuideManager manager)
    {
        public bool IsGuideRunnable(EGuideType type, bool ignoreFinish)
        {
            if (!ignoreFinish && Store.IsGuideFinished(type)) return false;
            if (!Priorities.TryGetValue(type, out int priority)) return false;
            return CurrentType is not { } current || Priorities[current] > priority;
        }

        public void EnterGuide(EGuideType type, BaseGuideRunner runner)
        {
            if (!manager.IsGuideRunnable(type, true)) return;
            CurrentRunner?.OnBreak();
            CurrentType = type;
            CurrentRunner = runner;
            runner.OnEnter();
        }
    }

    extension(DataManager data)
    {
        public GuideStoreManager GuideStoreMgr => Store;
    }

    extension(GuideView view)
    {
        public void Create(BoardView boardView, List<SlotView> slotViews, HintView hintView) { }
    }
}
