using Engine;
using Engine.UI;
using Game.Classic;
using Game.Classic.Analytics;
using Game.Classic.Guide;
using Services;
using Gen.Analytics;

namespace UI;

/// <summary>
/// Drives one guide while it is current: opens its page or starts its scripted game, and reports through
/// <see cref="State"/> when the guide is finished or broken off. The guide manager reads the state after each tick.
/// </summary>
public abstract class BaseGuideRunner
{
    public ERunnerState State;

    public virtual void OnEnter() { }

    public virtual void OnTick() { }

    public virtual void OnBreak() { }

    public abstract void OnExit();

    public virtual ERunnerState GetRunnerState() => State;

    /// <summary>The page manager the runners open their pages with; null before start-up made it.</summary>
    protected static UIManager? Pages => Logic.GameManager.Instance?.UIMgr;

    /// <summary>
    /// Marks the guide running and gives the page manager to show <paramref name="page"/> with. Without one the
    /// guide reports a break (logged), so it does not hold the other guides back, and null comes back.
    /// </summary>
    protected UIManager? StartRunning(UIType page)
    {
        State = ERunnerState.Running;
        var pages = Pages;
        if (pages != null) return pages;
        Debug.LogError($"[Guide] There is no page manager to open {page}; the guide is broken off");
        State = ERunnerState.Break;
        return null;
    }
}

/// <summary>A guide shown by one page: the page opens with <see cref="PageArg"/> on entering and closes on a break or the exit.</summary>
public abstract class PageGuideRunner : BaseGuideRunner
{
    private readonly UIType _page;

    protected PageGuideRunner(UIType page) => _page = page;

    /// <summary>The page's open argument.</summary>
    protected abstract object PageArg { get; }

    public override void OnEnter() => StartRunning(_page)?.OpenPage(_page, null, PageArg);

    public override void OnBreak()
    {
        State = ERunnerState.Break;
        Pages?.ClosePage(_page);
    }

    public override void OnExit() => Pages?.ClosePage(_page);
}

/// <summary>The scripted first classic game (guide 10000), run by the classic controller that made it.</summary>
public sealed class FirstGameGuideRunner : BaseGuideRunner
{
    public readonly GameController Controller;

    public FirstGameGuideRunner(GameController controller) => Controller = controller;

    public override void OnEnter()
    {
        State = ERunnerState.Running;
        Controller.StartGuide();
    }

    public override void OnBreak() => State = ERunnerState.Break;

    public override void OnExit()
    {
    }

    /// <summary>The classic guide state calls this when the scripted group is done.</summary>
    public void SetGuideFinished() => State = ERunnerState.Finish;
}

/// <summary>The hand on the home page's Play button for a new player (guide 20000), shown by page 33.</summary>
public sealed class StartGameGuideRunner : PageGuideRunner
{
    /// <summary>The guide page's open argument, with this runner in it.</summary>
    public readonly StartGameGuideArg Arg;

    public StartGameGuideRunner(Button? playButton, GameObject? mainTab) : base(UIType.StartGameGuideUI) =>
        Arg = new StartGameGuideArg { PlayButton = playButton, MainTab = mainTab, Runner = this };

    protected override object PageArg => Arg;

    /// <summary>The guide page calls this on the Play tap; the page closes on the manager's next tick.</summary>
    public void SetFinished() => State = ERunnerState.Finish;
}

/// <summary>Naming the pet dog on the home page (guide 30000), shown by page 34.</summary>
public sealed class NamePetGuideRunner : PageGuideRunner
{
    /// <summary>The guide page's open argument, with this runner in it.</summary>
    public readonly NamePatGuideArg Arg;

    public NamePetGuideRunner(NamePatGuideArg arg) : base(UIType.NamePetGuideUI)
    {
        Arg = arg;
        arg.Runner = this;
    }

    protected override object PageArg => Arg;

    /// <summary>The guide page calls this once the pet is named.</summary>
    public void SetFinish() => State = ERunnerState.Finish;
}

/// <summary>
/// The replayable classic tutorial (guide 40000) on its own page: entered by scene change, its game ticked here while
/// it runs, and left by scene change to the classic play page, which starts a classic game.
/// </summary>
public sealed class TraditionalExtraGuideRunner : BaseGuideRunner
{
    private TraditionalGuideController? _controller;
    private bool _gameRunning;

    /// <param name="source">Where the tutorial was started: the settings dialog or the offer after a game over.</param>
    public TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum source) => _controller = new TraditionalGuideController(source);

    public TraditionalGuideController? Controller => _controller;

    public bool IsGameRunning => _gameRunning;

    public override void OnEnter() => StartRunning(UIType.TraditionalGuide)?.ChangeScene(UIType.TraditionalGuide, null, this);

    /// <summary>The tutorial page calls this when it opens: the game starts on that page.</summary>
    public void EnterGame(ITraditionalGuidePage ui)
    {
        if (_controller == null) return;
        _controller.Init(ui);
        _controller.EnterGuide();
        _gameRunning = true;
    }

    public override void OnTick()
    {
        if (_gameRunning) _controller?.OnUpdate();
    }

    /// <summary>The tutorial page's buttons call this: Close after the end finishes the guide, Skip breaks it off.</summary>
    public void ExitGame(bool finish)
    {
        State = finish ? ERunnerState.Finish : ERunnerState.Break;
        _gameRunning = false;
    }

    /// <summary>Sends the "skip" result and returns to the play page; a second break finds no game and does nothing.</summary>
    public override void OnBreak()
    {
        State = ERunnerState.Break;
        _gameRunning = false;
        if (_controller == null) return;
        _controller.SendGuideEvent(ClassicTutorialEnd.ResultEnum.ResultSkip);
        ClearGame();
        BackToPlayPage();
    }

    public override void OnExit()
    {
        _gameRunning = false;
        if (_controller == null) return;
        ClearGame();
        BackToPlayPage();
    }

    /// <summary>Stops the tutorial's game; the runner keeps no controller afterwards.</summary>
    public void ClearGame()
    {
        _controller?.Clear();
        _controller = null;
    }

    private static void BackToPlayPage() =>
        Pages?.ChangeScene(UIType.PlayPage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceClassicTutorial }, NewGameStart.SourceEnum.SourceClassicTutorial.Value!);
}
