using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Game.Classic.View;

// What the classic game calls of subsystems that are not built yet: the debug
// hooks. Each is the smallest interface the classic controller needs, with a stand-in
// that does what the running game needs until the real one lands. The neighbours themselves come last.
namespace Game.Classic;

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

/// <summary>The neighbours a classic module works with; the application object supplies the real ones.</summary>
public sealed class ClassicServices
{
    /// <summary>
    /// The guide manager that runs the first-game tutorial, and the guide store its steps are recorded in; the
    /// module fills them from the data managers when they are not given.
    /// </summary>
    public UI.GuideManager Guides = null!;
    public UI.GuideStoreManager GuideStore = null!;
    public Func<IPlayerReplaySystem> CreateReplay = () => new Addons.PlayerReplaySystem.Runtime.PlayerReplaySystem();

    /// <summary>The initial-board experiment's exposure report.</summary>
    public Action StainInitBoard = () => { };

    /// <summary>The revenue-tracking finish hook (living days, total finished games).</summary>
    public Action<int, int> TrySendOnFinish = global::Analytics.TrqAnalytics.AnalyticsTrq.TrySendOnFinish;

    /// <summary>Opens the revive dialog with its result callback and countdown; closes it.</summary>
    public Action<Action<bool>, float> OpenRevivalDialog = (callback, time) =>
        Logic.GameManager.Instance?.UIMgr?.OpenPage(UI.UIType.RevivalDialog, null, UI.RevivalArgs.Create(callback, time));
    public Action CloseRevivalDialog = () => Logic.GameManager.Instance?.UIMgr?.ClosePage(UI.UIType.RevivalDialog);

    /// <summary>The default neighbours with the A/B test's exposure report.</summary>
    public static ClassicServices For() => new() { StainInitBoard = Services.GameABTest.StainInitBoard };
}
