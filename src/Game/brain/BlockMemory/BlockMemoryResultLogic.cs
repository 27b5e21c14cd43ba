/*
 * Plays the result card's entry and turns its buttons into one action each. OnOpen fills the card,
 * starts the row of taps and runs ShowResultEnterAnim, which enables the buttons only at its end.
 * Next and Restart go through Curtain and RunAndClose, which take the callback from the shared
 * argument and close the page, while Back goes to the home page.
 */
using System.Collections;
using Analytics;
using Brain;
using Brain.Result;
using Engine;
using Game.BlockMemory;
using Gen.Analytics;

namespace UI;

/// <summary>
/// The Memory result page (40, over the play page): the brain card of every brain result with the level's taps
/// revealed one by one, then its buttons. Next and Restart run the game's action once, under the curtain.
/// </summary>
public sealed class BlockMemoryResultLogic : BaseDialog<BlockMemoryResult>
{
    public const string BtnAnim = BrainResultLogic.BtnAnim;
    public const string AdPlacement = "memory_game_end";

    private BlockMemoryResultArg? _arg;
    private float _btnAnimTime;
    /// <summary>
    /// The running entry animation, or null once it has finished or the page has closed.
    /// </summary>
    private Coroutine? _entry;

    public BlockMemoryResult View => UI;
    public BlockMemoryResultArg? Arg => _arg;
    public bool IsEntryPlaying => _entry != null;

    protected override void OnCreate()
    {
        UI.BackBtnBtn.onClick.AddListener(OnBackClick);
        UI.AllFinishBtnBtn.onClick.AddListener(OnBackClick);
        UI.NextLevelBtnBtn.onClick.AddListener(OnNextLevelClick);
        UI.RestartBtnBtn.onClick.AddListener(OnRestartClick);
        // A missing clip counts as zero seconds.
        _btnAnimTime = UI.ContentAnimation[BtnAnim]?.length ?? 0f;
    }

    protected override void OnOpen(object[]? args)
    {
        _arg = args is { Length: > 0 } && args[0] is BlockMemoryResultArg arg ? arg : null;
        if (_arg == null)
        {
            Debug.LogWarning("[BlockMemoryResult] opened without its argument; only the way home is offered");
            // Stands in for a missing argument so the rest can run: a failed level 1 with no taps
            // and no callbacks.
            _arg = new BlockMemoryResultArg { EndType = EEndType.Failed, LevelIndex = 1 };
        }
        // The buttons stay off until the entry animation has ended, so it cannot be cut short by a
        // click on them.
        EnableBtn(false);
        UI.ContentBrainCommonView.UpdateUI(_arg.ModeType, _arg.EndType, _arg.LevelIndex);
        // The seconds until the last tap is revealed, at half a second between taps: 5 taps give 2
        // seconds.
        float t = UI.MemoryResultPanelBlockMemoryResultView.Init(_arg.EndType != EEndType.Failed, _arg.ClickedBlockList, _arg.TotalBlock);
        if (_entry != null) StopCoroutine(_entry);
        _entry = StartCoroutine(ShowResultEnterAnim(t));
    }

    protected override void OnClose()
    {
        // Stops every coroutine of the page, because the button animation is started on its own
        // and is not held in _entry.
        StopAllCoroutines();
        _entry = null;
        UI.MemoryResultPanelBlockMemoryResultView.Clear();
    }

    public override void SetOrder(int order)
    {
        base.SetOrder(order);
        // Layers are set relative to the page: the top flowers lie behind the flag, the panel and
        // buttons in front of it, and the side flowers in front of them all.
        BrainResultLogic.Sort(UI.FlagCanvas, order + 2);
        BrainResultLogic.Sort(UI.BrainPanelCanvas, order + 3);
        BrainResultLogic.Sort(UI.ButtonCanvas, order + 3);
        BrainResultLogic.SortParticles(UI.TopScatterFlowersGo, order + 1);
        BrainResultLogic.SortParticles(UI.LeftScatterFlowersGo, order + 4);
        BrainResultLogic.SortParticles(UI.RightScatterFlowersGo, order + 4);
    }

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainEndingScr, ScrShow.SourceEnum.SourceTrainMainScr);

    private void EnableBtn(bool enable)
    {
        UI.BackBtnBtn.interactable = enable;
        UI.AllFinishBtnBtn.interactable = enable;
        UI.NextLevelBtnBtn.interactable = enable;
        UI.RestartBtnBtn.interactable = enable;
    }

    private IEnumerator ShowResultEnterAnim(float revealTime)
    {
        var view = UI.ContentBrainCommonView;
        var arg = _arg!;
        view.PlayBgAnim(arg.EndType);
        yield return Game.BlockMemory.View.MemoryWait.Seconds(1f);
        yield return view.PlayProgressAnim(arg.EndType, arg.LevelIndex);
        // One second has already passed, so only the rest of the reveal is waited for, after the
        // progress animation. With 5 taps that is 1 more second; with 3 or fewer the reveal takes
        // at most 1 second and nothing is added.
        if (revealTime > 1f) yield return Game.BlockMemory.View.MemoryWait.Seconds(revealTime - 1f);
        // Not waited for: the ad request and the enabling of the buttons follow while this
        // animation is starting.
        StartCoroutine(view.PlayButtonAnim(UI.ContentAnimation, BtnAnim, _btnAnimTime));
        Logic.GameManager.Instance?.AdMgr?.ShowInterWithCD(null, AdPlacement);
        EnableBtn(true);
        _entry = null;
    }

    public void OnNextLevelClick()
    {
        // A click refused by a running transition returns here, so it neither runs the action nor
        // sends a click event.
        if (!Curtain(() => RunAndClose(ref _arg!.OnNextLevelClick))) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameNextplayBtn, BtnClick.SourceEnum.SourceTrainEndingScr);
    }

    public void OnRestartClick()
    {
        if (!Curtain(() => RunAndClose(ref _arg!.OnRestartBtnClick))) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameNextplayBtn, BtnClick.SourceEnum.SourceTrainEndingScr);
    }

    /// <summary>
    /// Takes the field by reference and empties it before the call, so a second run finds null and
    /// only closes the page. The action runs before the page closes.
    /// </summary>
    private void RunAndClose(ref Action? action)
    {
        var run = action;
        action = null;
        run?.Invoke();
        UIManager?.ClosePage(UIType.BlockMemoryResultPage);
    }

    /// <summary>
    /// Returns false when a transition is already running and the click is to be dropped. Without a
    /// UI manager the action runs at once and counts as accepted.
    /// </summary>
    private bool Curtain(Action inner)
    {
        if (UIManager is { } ui)
        {
            if (ui.IsTransitionRunning) return false;
            ui.PlayTransition(inner);
        }
        else inner();
        return true;
    }

    public void OnBackClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameTrainBtn, BtnClick.SourceEnum.SourceTrainEndingScr);
        UIManager?.ChangeScene(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceTrainEndingScr });
    }
}
