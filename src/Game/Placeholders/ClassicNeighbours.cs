using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Game.Classic.View;
using Store;

// What the classic game calls of subsystems that are not built yet: the replay recorder, the play page's pet
// controller, the debug hooks and the guide manager's first-game gate. Each is the smallest interface the
// classic controller needs, with a stand-in that does what the running game needs until the real one lands.
namespace Game.Classic;

/// <summary>The classic-move replay recorder's inputs; it reads records only during the call.</summary>
public interface IPlayerReplaySystem
{
    void Init();
    void Tick();
    void OnGameStart(StartGameRet ret);
    void Resume(string startDataGameId);
    void OnGameEnd();
    void OnPlayerTryFill(int slotIndex);
    void OnFillDone(FillRet ret);
    void OnFillFailed(FillRet ret);
    void OnRoundEnd();
    void OnGenBlocks(int[] genBlocks, int genExpId, int genRoundId);
}

/// <summary>A recorder that records nothing (until the replay subsystem exists).</summary>
public sealed class NoopReplaySystem : IPlayerReplaySystem
{
    public void Init() { }
    public void Tick() { }
    public void OnGameStart(StartGameRet ret) { }
    public void Resume(string startDataGameId) { }
    public void OnGameEnd() { }
    public void OnPlayerTryFill(int slotIndex) { }
    public void OnFillDone(FillRet ret) { }
    public void OnFillFailed(FillRet ret) { }
    public void OnRoundEnd() { }
    public void OnGenBlocks(int[] genBlocks, int genExpId, int genRoundId) { }
}

/// <summary>The play page's pet, told when the page is entered.</summary>
public interface IGamePagePetController
{
    void OnEnterPage();
}

/// <summary>The debug hooks bound to a classic game; nothing in the running game calls them.</summary>
public sealed class DebugHandler
{
    public readonly GameHandler Handler;
    public readonly IGameView View;

    public DebugHandler(GameHandler handler, IGameView view)
    {
        Handler = handler;
        View = view;
    }
}

/// <summary>The guide manager's part in the first-game tutorial.</summary>
public interface IClassicGuideGate
{
    bool IsGuideRunnable(int type, bool ignoreFinish);
    void EnterGuide(int type, FirstGameGuideRunner runner);

    /// <summary>Stores <paramref name="step"/> as the progress of guide <paramref name="type"/>.</summary>
    void SetStep(int type, int step);

    /// <summary>The gate's per-frame step (before the classic module's).</summary>
    void OnUpdate();
}

/// <summary>Runs the first-game tutorial for one controller: 0 waiting, 1 running, 2 finished.</summary>
public sealed class FirstGameGuideRunner
{
    private readonly GameController _controller;

    public FirstGameGuideRunner(GameController controller) => _controller = controller;

    public int State { get; private set; }

    public void Enter()
    {
        State = 1;
        _controller.StartGuide();
    }

    public void SetGuideFinished() => State = 2;
}

/// <summary>
/// The first-game gate over the save tree's guide record, standing in for the guide manager: the guide runs
/// while it is not marked finished, and is marked finished on the update after its runner reports it.
/// </summary>
public sealed class StoreGuideGate : IClassicGuideGate
{
    private FirstGameGuideRunner? _current;

    public FirstGameGuideRunner? Current => _current;

    public bool IsGuideRunnable(int type, bool ignoreFinish)
    {
        if (type != GameController.FirstGameGuide) return false;
        return ignoreFinish || !IsGuideFinished(type);
    }

    public void EnterGuide(int type, FirstGameGuideRunner runner)
    {
        if (!IsGuideRunnable(type, true)) return;
        _current = runner;
        runner.Enter();
    }

    public void SetStep(int type, int step) => Element(type).Info = step;

    public void OnUpdate()
    {
        if (_current is { State: 2 })
        {
            Element(GameController.FirstGameGuide).Finished = true;
            _current = null;
        }
    }

    public static bool IsGuideFinished(int type)
    {
        var list = StoreRoot.Inst.Guide.ElementData;
        foreach (var element in list)
        {
            if (element != null && element.Id == type) return element.Finished;
        }
        return false;
    }

    private static GuideElementData Element(int type)
    {
        var guide = StoreRoot.Inst.Guide;
        guide.ElementData ??= new List<GuideElementData>();
        foreach (var element in guide.ElementData)
        {
            if (element != null && element.Id == type) return element;
        }
        var added = new GuideElementData { Id = type };
        guide.ElementData.Add(added);
        return added;
    }
}

/// <summary>The neighbours a classic module works with; the application object supplies the real ones.</summary>
public sealed class ClassicServices
{
    public IClassicGuideGate Guides = new StoreGuideGate();
    public Func<IPlayerReplaySystem> CreateReplay = () => new NoopReplaySystem();

    /// <summary>The initial-board experiment's exposure report.</summary>
    public Action StainInitBoard = () => { };

    /// <summary>The revenue-tracking finish hook (living days, total finished games).</summary>
    public Action<int, int> TrySendOnFinish = (_, _) => { };

    /// <summary>Opens the revive dialog with its result callback and countdown; closes it.</summary>
    public Action<Action<bool>, float> OpenRevivalDialog = (callback, time) =>
        Logic.GameManager.Instance?.UIMgr?.OpenPage(UI.UIType.RevivalDialog, null, UI.RevivalArgs.Create(callback, time));
    public Action CloseRevivalDialog = () => Logic.GameManager.Instance?.UIMgr?.ClosePage(UI.UIType.RevivalDialog);

    /// <summary>The default neighbours with the A/B test's exposure report.</summary>
    public static ClassicServices For(Services.GameABTest abTest) => new() { StainInitBoard = abTest.StainInitBoard };
}
