using Engine;
using Game.Classic.Analytics;
using Game.Classic.Guide;
using Services;
using Store;

// What the classic tutorial needs of the guide manager until it lands: the guide ids, the runner base and the
// tutorial's runner, and a way to enter a guide that ticks its runner every frame and reads its state as the
// manager does. The guide manager's own file replaces all of this under the same names.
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

public abstract class BaseGuideRunner
{
    public ERunnerState State;

    public virtual void OnEnter() { }
    public virtual void OnTick() { }
    public virtual void OnBreak() { }
    public abstract void OnExit();
    public virtual ERunnerState GetRunnerState() => State;
}

/// <summary>
/// Runs the classic tutorial: changes scene to the tutorial page, drives the tutorial while its game runs, and
/// changes scene back to the classic play page when the player skips or closes it.
/// </summary>
public sealed class TraditionalExtraGuideRunner : BaseGuideRunner
{
    private readonly TraditionalGuideController _controller;
    private bool _gameRunning;
    private bool _left;

    public TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum source) => _controller = new TraditionalGuideController(source);

    public TraditionalGuideController Controller => _controller;
    public bool IsGameRunning => _gameRunning;

    public override void OnEnter()
    {
        State = ERunnerState.Running;
        Logic.GameManager.Instance?.UIMgr?.ChangeScene(UIType.TraditionalGuide, null, this);
    }

    /// <summary>The tutorial page is open: the tutorial binds to it and starts its first step.</summary>
    public void EnterGame(ITraditionalGuidePage ui)
    {
        _controller.Init(ui);
        _controller.EnterGuide();
        _gameRunning = true;
    }

    public override void OnTick()
    {
        if (_gameRunning) _controller.OnUpdate();
    }

    public void ExitGame(bool finish)
    {
        State = finish ? ERunnerState.Finish : ERunnerState.Break;
        _gameRunning = false;
    }

    public override void OnBreak()
    {
        State = ERunnerState.Break;
        _gameRunning = false;
        // A second break (the manager's tick after the page's) finds the tutorial already left.
        if (_left) return;
        _left = true;
        _controller.SendGuideEvent(ClassicTutorialEnd.ResultEnum.ResultSkip);
        _controller.Clear();
        BackToPlay();
    }

    public override void OnExit()
    {
        _gameRunning = false;
        if (_left) return;
        _left = true;
        _controller.Clear();
        BackToPlay();
    }

    public void ClearGame() => _controller.Clear();

    private static void BackToPlay() =>
        Logic.GameManager.Instance?.UIMgr?.ChangeScene(UIType.PlayPage,
            new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceClassicTutorial }, NewGameStart.SourceClassicTutorial);
}

/// <summary>Entering a guide through the application's guide manager.</summary>
public static class GuideManagerTutorialNeeds
{
    /// <summary>Breaks the guide that runs, makes <paramref name="runner"/> current and enters it.</summary>
    public static void EnterGuide(this GuideManager manager, EGuideType type, BaseGuideRunner runner) => GuideRunnerHost.Enter(type, runner);
}

/// <summary>Ticks the current runner once a frame; a finished one is recorded in the save and exited, a broken one is broken off.</summary>
internal sealed class GuideRunnerHost : MonoBehaviour
{
    private const string HostName = "GuideRunnerHost";
    private EGuideType _type;
    private BaseGuideRunner? _runner;

    /// <summary>The host of the running scene (found by name, so a replaced scene gets a new one).</summary>
    private static GuideRunnerHost? Find() => GameObject.Find(HostName)?.GetComponent<GuideRunnerHost>();

    public static BaseGuideRunner? Current => Find()?._runner;

    public static void Enter(EGuideType type, BaseGuideRunner runner)
    {
        var host = Find() ?? new GameObject(HostName).AddComponent<GuideRunnerHost>();
        var running = host._runner;
        host._runner = null;
        running?.OnBreak();
        host._type = type;
        host._runner = runner;
        runner.OnEnter();
    }

    protected override void Update()
    {
        var runner = _runner;
        if (runner == null) return;
        runner.OnTick();
        switch (runner.GetRunnerState())
        {
            case ERunnerState.Finish:
                MarkFinished((int)_type);
                _runner = null;
                runner.OnExit();
                break;
            case ERunnerState.Break:
                _runner = null;
                runner.OnBreak();
                break;
        }
    }

    private static void MarkFinished(int type)
    {
        var guide = StoreRoot.Inst.Guide;
        guide.ElementData ??= new List<GuideElementData>();
        foreach (var element in guide.ElementData)
        {
            if (element != null && element.Id == type)
            {
                element.Finished = true;
                return;
            }
        }
        guide.ElementData.Add(new GuideElementData { Id = type, Finished = true });
    }
}
