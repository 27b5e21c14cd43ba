namespace Game.Classic;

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
