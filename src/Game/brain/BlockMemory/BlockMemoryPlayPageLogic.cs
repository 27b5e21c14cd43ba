/*
 * Connects the play page's widgets to the Memory module. OnOpen takes the module from the page
 * arguments and either enters the game or opens the tutorial, in which case CloseTutorial enters
 * the game later. The tutorial shares the page with the board, so opening it pauses the controller
 * and hides the game area, and closing it undoes both. Settings callbacks end and restart games
 * through the module, and OnClose gives the module up.
 */
using Analytics;
using Engine;
using Game.BlockMemory;
using Game.BlockMemory.View;
using Gen.Analytics;
using Locale;
using Utils;

namespace UI;

/// <summary>
/// The Memory play page (8): hands the game to the Memory module when it opens and takes it back when it closes,
/// runs the multi-page tutorial (first visit, and from the settings dialog), wires the settings dialog, saves on pause
/// and quit and shows an interstitial after a long absence.
/// </summary>
public sealed class BlockMemoryPlayPageLogic : BasePage<BlockMemoryPlayPageUI>, IBlockMemoryPage
{
    public const string TutorialTitleTerm = "settings_tutotrial";
    public const string BackToGameAdPlacement = "train_back_to_game";
    public const string NextNudgeAnim = "MemoryNextNudge";
    public static readonly long InterAdDisplayThresholdMs = PlayPageLogic.InterAdDisplayThresholdMs;

    /// <summary>
    /// Set by OnOpen and cleared by OnClose, hence the null checks wherever it is used.
    /// </summary>
    private BlockMemoryModule? _module;
    /// <summary>
    /// Tells whether the tutorial was opened by a first visit or from settings; InnerOpenTutorial
    /// sets it before the first tutorial event is sent.
    /// </summary>
    private TutorialStart.SourceEnum _tutorialSource = TutorialStart.SourceEnum.SourceNew;
    private readonly AwayInterstitial _away = new(BackToGameAdPlacement, static p => Logic.GameManager.Instance?.AdMgr?.ShowInterWithCD(null, p));

    public BlockMemoryModule? Module => _module;
    public BlockMemoryGameView View => UI.GamePlayGameView;
    public BlockMemoryPlayPageUI PageUI => UI;
    public BlockMemoryTutorialUI Tutorial => UI.TutorialTutorialUI;
    public bool IsTutorialOpen => UI.TutorialGo.activeSelf;
    public string TutorialSource => _tutorialSource.Value ?? string.Empty;
    internal BlockMemoryResultArg? LastResultArg { get; private set; }
    internal BrainSettingsDialogArgs? LastSettingsArgs { get; private set; }
    internal long LastLeaveTime => _away.LastLeaveTime;

    protected override void OnCreate()
    {
        // The view is given its board here, before OnOpen first uses it.
        UI.GamePlayGameView.Create(UI.GamePlayBoardView);
        UI.SettingBtnBtn.onClick.AddListener(OnSettingClick);
        UI.SkipBtnBtn.onClick.AddListener(OnSkipClick);
        UI.NextPageBtn.onClick.AddListener(OnNextPageClick);
        UI.LastPageBtn.onClick.AddListener(OnLastPageClick);
        UI.TutorialBgBtnBtn.onClick.AddListener(OnTutorialBgBtnClick);
    }

    protected override void OnOpen(object[]? args)
    {
        UI.TutorialTutorialUI.CloseTutorial();
        // Dashes fill the round label while neither a round nor a tutorial page is showing.
        UI.GamePlayMemoryInfoPanel.SetRoundInfo("-", "-");
        UI.GamePlayGameView.OnPageShow();
        if (args is { Length: > 0 } && args[0] is BlockMemoryModule module) _module = module;
        if (_module == null)
        {
            Debug.LogWarning("[BlockMemoryPage] opened without the Memory module; nothing to play");
            return;
        }
        ShowGameArea(true);
        // If the tutorial has been shown before, the level starts at once. Otherwise no level
        // exists while the tutorial is open, which is how CloseTutorial knows that it must start
        // one.
        if (_module.GetDataManager().IsTutorialShow()) _module.EnterGame(this, TrainStart.SourceEnum.SourceTrainScr);
        else InnerOpenTutorial(true);
    }

    protected override void SendShowEvent(UIParam? uiParam)
    {
        if (uiParam?.ScrShowSource is { } source) AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, source);
    }

    /// <summary>
    /// The page ticks the view itself, so this tick goes on even while the tutorial has the
    /// controller paused.
    /// </summary>
    public override void OnUpdate() => UI.GamePlayGameView.Tick();

    public override void SetOrder(int order)
    {
        base.SetOrder(order);
        // The content has its own canvas, kept one step above the page's order.
        UI.ContentCanvas.overrideSorting = true;
        UI.ContentCanvas.sortingOrder = order + 1;
    }

    protected override void OnClose()
    {
        // Stops the level and drops its state machine before the module is let go.
        _module?.ExitGame();
        _module = null;
    }

    // --- what the game calls ------------------------------------------------------------------------------------

    public IBlockMemoryView GetGameView() => UI.GamePlayGameView;

    public void OpenResult(BlockMemoryResultArg arg)
    {
        // Kept for inspection; the result page gets the same object, with the actions for its Next
        // and Restart buttons.
        LastResultArg = arg;
        Show(UIType.BlockMemoryResultPage, null, arg);
    }

    // --- settings dialog ----------------------------------------------------------------------------------------

    public void OnSettingClick()
    {
        // The dialog gets callbacks and no module reference. Restart is split in two:
        // RestartAction ends the current game and RestartOverAction begins the next.
        var args = new BrainSettingsDialogArgs
        {
            CloseAction = null,
            BackBrainAction = OnDialogClickBackHome,
            RestartAction = OnSettingClickRestart,
            RestartOverAction = OnSettingRestartOver,
            TutorialAction = OnTutorialClick,
        };
        LastSettingsArgs = args;
        Show(UIType.BrainSettingDialog, new UIParam { DlgShowTiming = DlgShow.TimingEnum.TimingClick, DlgShowSource = DlgShow.SourceEnum.SourceTrainMainScr }, args);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameSettingBtn, BtnClick.SourceEnum.SourceTrainMainScr);
    }

    public void OnDialogClickBackHome() => ChangePage(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceSettingDlg });

    public void OnSettingClickRestart() => _module?.EndCurGame(TrainEnd.EndTypeEnum.EndTypeRestart);

    public void OnSettingRestartOver()
    {
        // RestartGame also tries to end the current game, which does nothing if
        // OnSettingClickRestart has already left the data not resumable.
        _module?.RestartGame(TrainStart.SourceEnum.SourceTrainMainScr);
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, ScrShow.SourceEnum.SourceTrainSettingDlg);
    }

    public void OnTutorialClick() => Transition(() => InnerOpenTutorial(false));

    // --- tutorial -----------------------------------------------------------------------------------------------

    private void ShowGameArea(bool show)
    {
        // The settings button goes with the board, so it is hidden for as long as the tutorial is
        // open.
        UI.SettingBtnGo.SetActive(show);
        UI.ChessBoardGo.SetActive(show);
        UI.TapBlockTipGo.SetActive(show);
        UI.GamePlayGameView.Blocks.gameObject.SetActive(show);
    }

    private void InnerOpenTutorial(bool isFirst)
    {
        // Pauses the controller first, so a level opened behind the tutorial does not run its
        // clock.
        _module?.EnterGuide();
        _tutorialSource = isFirst ? TutorialStart.SourceEnum.SourceNew : TutorialStart.SourceEnum.SourceSetting;
        ShowGameArea(false);
        // Skip is offered only when the tutorial was opened from settings; a first visit has to
        // page through to the end.
        UI.SkipBtnGo.SetActive(!isFirst);
        // Both buttons may still be off from an earlier run, because going past the last page
        // hides them.
        UI.NextPageGo.SetActive(true);
        UI.LastPageGo.SetActive(true);
        UI.TutorialTutorialUI.OpenTutorial();
        UI.GamePlayMemoryInfoPanel.SetLevelInfo(LocalizationManager.GetTranslation(TutorialTitleTerm));
        // OpenTutorial already shows page 0; this call adds the start event for step 1. The two
        // updates after it read the current page index, so they come last.
        UpdatePage(0);
        UpdateButtons();
        UpdateRoundLabels();
    }

    private void UpdatePage(int index)
    {
        var tutorial = UI.TutorialTutorialUI;
        // An index outside the pages changes nothing and sends no event; going back from page 0
        // asks for -1 and ends here.
        if (index < 0 || index >= tutorial.GetPageCount()) return;
        tutorial.UpdatePage(index);
        BlockMemoryEventHelper.SendTutorialStart(index + 1, _tutorialSource);
    }

    private void UpdateButtons()
    {
        // There is nothing to go back to on the first page. The lines below undo whatever scale
        // the nudge left and stop it, so each new page starts with a still button.
        UI.LastPageGo.SetActive(UI.TutorialTutorialUI.CurIndex > 0);
        UI.NextPageTrans.localScale = Vector3.one;
        UI.NextPageAnimation.Stop();
    }

    /// <summary>
    /// Two tutorial pages make one round: indexes 0 and 1 give round 1, indexes 2 and 3 give round
    /// 2, out of a fixed total of 2.
    /// </summary>
    private void UpdateRoundLabels() =>
        UI.GamePlayMemoryInfoPanel.SetRoundInfo((UI.TutorialTutorialUI.CurIndex / 2 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "2");

    public void OnNextPageClick()
    {
        var tutorial = UI.TutorialTutorialUI;
        if (tutorial.CurIndex + 1 < tutorial.GetPageCount())
        {
            UpdatePage(tutorial.CurIndex + 1);
            UpdateButtons();
            UpdateRoundLabels();
            return;
        }
        // Going past the last page is reported as one extra step. With four pages, CurIndex is 3
        // here and the event carries 5, after the last page's own 4.
        BlockMemoryEventHelper.SendTutorialStart(tutorial.CurIndex + 2, _tutorialSource);
        tutorial.HindContent();
        UI.NextPageGo.SetActive(false);
        UI.LastPageGo.SetActive(false);
        UI.SkipBtnGo.SetActive(false);
        // The tutorial is marked as shown before the dialog appears, so leaving from the dialog
        // still counts. Skipping does not come through here.
        _module?.GetDataManager().SetTutorialHasShow(true);
        Show(UIType.BrainTutorialCompleteDialog, null, new BrainTutorialCompleteDialogArgs { GameStartAction = CloseTutorial });
    }

    public void OnLastPageClick()
    {
        UpdatePage(UI.TutorialTutorialUI.CurIndex - 1);
        UpdateButtons();
        UpdateRoundLabels();
    }

    /// <summary>
    /// A tap beside the content turns no page; it only animates the next button to point the player
    /// to it.
    /// </summary>
    public void OnTutorialBgBtnClick() => UI.NextPageAnimation.Play(NextNudgeAnim);

    public void OnSkipClick() => CloseTutorial();

    /// <summary>
    /// Also the completion dialog's start action. ExitGuide comes first to lift the pause and
    /// redraw a level that was running; only when none is running does EnterGame start or resume
    /// one.
    /// </summary>
    private void CloseTutorial() => Transition(() =>
    {
        UI.TutorialTutorialUI.CloseTutorial();
        ShowGameArea(true);
        if (_module == null) return;
        _module.ExitGuide();
        if (!_module.IsGameRunning()) _module.EnterGame(this, TrainStart.SourceEnum.SourceTrainTutorial);
    });

    private void Transition(Action action)
    {
        // Without a UI manager there is no curtain, and the action runs at once.
        if (UIManager != null) UIManager.PlayTransition(action);
        else action();
    }

    // --- pause and quit -----------------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool pause)
    {
        if (!IsOpening) return;
        // Saves only on the way into the background, but both directions are passed on, since the
        // time away is measured between them.
        if (pause) _module?.SaveGame();
        OnPause(pause, DateTimeExtension.TimestampMs(Clock.Now));
    }

    internal void OnPause(bool pause, long nowMs) => _away.OnPause(pause, nowMs);

    protected override void OnApplicationQuit()
    {
        if (IsOpening) _module?.SaveGame();
    }
}
