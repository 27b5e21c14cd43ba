using System.Collections;
using System.Globalization;
using Analytics;
using Brain.Result;
using Engine;
using Engine.UI;
using Game.Jigsaw;
using Game.Jigsaw.Ret;
using Gen.Analytics;
using Locale;
using Presentation;
using Services;
using Utils;

namespace UI;

/// <summary>
/// The Jigsaw play page (29): hands the game to the Jigsaw module when it opens and takes it back when it closes,
/// shows the level name and the correct-piece counter, plays a new level's start tip, shows and stops the remake
/// hint, wires the settings, remake and skip buttons and the tutorial-complete dialog, saves on pause and quit and
/// shows an interstitial after a long absence. Made behind the curtain over several frames (see <see cref="SetUpStep"/>).
/// </summary>
public sealed class JigsawPlayPageLogic : BasePage<JigsawPlayPage>, IJigsawPage, IStagedSetUp
{
    public const string StartTipAppearAnim = "Guidedcompletion";
    public const string StartTipDisappearAnim = "Guidedcompletion_1";
    public const string ExplodeAnim = "explode";
    public const string RemakeBtnIconAnim = "RemakeBtnIcon";
    public const float StartTipShowTime = 1.5f;
    public const string LevelTerm = "train_button_play_2";
    public const string TutorialTitleTerm = "tutorial_title";
    public const string BackToGameAdPlacement = "train_back_to_game";

    private JigsawModule? _jigsawModule;
    private bool _isShowingRemakeTip;
    private float _startTipAppearTime, _startTipDisappearTime;
    private Tween? _animation;
    private Coroutine? _tipRoutine;
    private Coroutine? _enterRoutine;
    private readonly AwayInterstitial _away = new(BackToGameAdPlacement, static p => Logic.GameManager.Instance?.AdMgr?.ShowInterWithCD(null, p));
    private bool _viewCreated;
    private int _setUpStep;

    /// <summary>How many silhouette cell views the pool holds before the first level: an 8 x 8 board's.</summary>
    public const int PlotViewsReady = 64;
    /// <summary>How many brick views the pool holds before the first level: five pieces of five.</summary>
    public const int BrickViewsReady = 25;

    private static JigsawModule? HubModule() =>
        Logic.GameManager.Instance?.BrainTrainingMgr is { } hub && hub.TryGetModule(Brain.EBrainTrainingType.Attention, out var m) ? m as JigsawModule : null;

    private static void Ready(GameObject? template, int count) => Game.Pool.SceneObjectPool.Instance.PreloadShown(template, count);

    public bool IsShowedTip { get; private set; }
    public bool IsShowingRemakeTip => _isShowingRemakeTip;
    public JigsawModule? Module => _jigsawModule;
    public JigsawGameView View => UI.GameView;
    internal BrainResultArg? LastResultArg { get; private set; }
    internal BrainSettingsDialogArgs? LastSettingsArgs { get; private set; }

    protected override void OnCreate()
    {
        UI.SettingBtnBtn.onClick.AddListener(OnSettingBtnClick);
        UI.RemakeBtn.onClick.AddListener(OnRemakeBtnClick);
        UI.SkipBtn.onClick.AddListener(OnSkipBtnClick);
        _startTipAppearTime = UI.StartTipAnim[StartTipAppearAnim]?.length ?? 0f;
        _startTipDisappearTime = UI.StartTipAnim[StartTipDisappearAnim]?.length ?? 0f;
        // Jigsaw's code and the brain games' shared code are compiled on a worker while the curtain closes.
        _warmUp = new PageCodeWarmUp(typeof(JigsawModule).Namespace, typeof(Brain.BrainTrainingHandler).Namespace);
    }

    private PageCodeWarmUp? _warmUp;

    protected override void OnOpen(object[]? args)
    {
        if (args is { Length: > 0 } && args[0] is JigsawModule module) _jigsawModule = module;
        if (_jigsawModule == null)
        {
            Debug.LogWarning("[JigsawPage] opened without the Jigsaw module; nothing to play");
            return;
        }
        _jigsawModule.CreateController(this);
        UI.GameView.OnEnterPage();
        UI.BrickItemGo.SetActive(false);
        UI.eff_zhaGo.SetActive(false);
        UI.RemakeGlowGo.SetActive(false);
        // The page draws its first frame (still behind the curtain) without the level; the game starts in the next,
        // so that neither frame carries both.
        _enterRoutine = StartCoroutine(EnterGameNextFrame(_jigsawModule));
    }

    private IEnumerator EnterGameNextFrame(JigsawModule module)
    {
        yield return null;
        _enterRoutine = null;
        module.EnterGame();
    }

    protected override void OnClose()
    {
        ClickEffectManager.ClickEffectEnabled = false;
        if (_enterRoutine != null) StopCoroutine(_enterRoutine);
        _enterRoutine = null;
        _jigsawModule?.ExitGame();
        _jigsawModule = null;
        _animation?.Kill();
        _animation = null;
        if (_tipRoutine != null) StopCoroutine(_tipRoutine);
        _tipRoutine = null;
        TryStopShowRemakeTip();
    }

    protected override void SendShowEvent(UIParam? uiParam)
    {
    }

    /// <summary>
    /// One frame's part of making the page before it first opens: the view with its pools, then the controller (the
    /// module's, read from the hub) with the manifest, then a map file read once, then the pooled cell and brick
    /// views, and last the page waits (a step a frame) for its code's warm-up. Opening does what is left.
    /// </summary>
    public bool SetUpStep()
    {
        switch (_setUpStep++)
        {
            case 0:
                GetGameView();
                return false;
            case 1:
                HubModule()?.CreateController(this);
                return false;
            case 2:
                HubModule()?.Controller?.ConfigHandler.WarmUp();
                return false;
            case 3:
                // The pooled cell and brick views live outside the page: their textures go to the device here too.
                Ready(UI.GameView.BoardView?.Chess.GetTemplate(Game.Basic.CoreDefine.JigsawPlotConfigId), PlotViewsReady);
                if (UI.SlotViews.Count > 0) Ready(UI.SlotViews[0].Draggable.SlotChess.GetTemplate(Game.Basic.CoreDefine.NormalBrickId), BrickViewsReady);
                return _warmUp == null;
            default:
                // Last, the page waits for its code's warm-up.
                _setUpStep--;
                return _warmUp?.Step() ?? true;
        }
    }

    // --- what the game calls ------------------------------------------------------------------------------------

    public IJigsawView GetGameView()
    {
        if (_viewCreated) return UI.GameView;
        _viewCreated = true;
        int minY = BannerHelper.MinYInPx();
        foreach (var slot in UI.SlotViews) slot.SetMinYPosition(minY);
        UI.ChessBoardDragInputDragInput.Init(UI.BoardView);
        UI.ChessBoardDragInputCanvas.sortingOrder = UI.SlotsCanvas.sortingOrder + 1;
        UI.GameView.Create(UI.BoardView, UI.ChessBoardDragInputDragInput, UI.SlotViews, UI.HintView, UI.ChessBoardDragInputTrans, TrayDelay);
        return UI.GameView;
    }

    /// <summary>How long after the start tip begins the tray's pieces enter: both clips and 1.5 s.</summary>
    private float TrayDelay => _startTipAppearTime + _startTipDisappearTime + StartTipShowTime;

    public static string LevelName(int level) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", LocalizationManager.GetTranslation(LevelTerm), level);

    public static string Count(int correct, int target) => string.Create(CultureInfo.InvariantCulture, $"{correct}/{target}");

    public void InitUI(int levelId, int correctCount, int targetCount)
    {
        UI.GuideTextGo.SetActive(false);
        UI.SkipBtn.gameObject.SetActive(false);
        UI.SettingBtnBtn.gameObject.SetActive(true);
        UI.RemakeBtn.gameObject.SetActive(true);
        UI.StartTipGo.SetActive(false);
        UI.LevelNameText.text = LevelName(levelId);
        UI.TargetCountText.text = Count(correctCount, targetCount);
        IsShowedTip = false;
    }

    public void OnEnterGuide(bool isFirst)
    {
        UI.GuideTextGo.SetActive(true);
        UI.SkipBtn.gameObject.SetActive(!isFirst);
        UI.SettingBtnBtn.gameObject.SetActive(false);
        UI.RemakeBtn.gameObject.SetActive(false);
        UI.StartTipGo.SetActive(false);
        UI.LevelNameText.text = LocalizationManager.GetTranslation(TutorialTitleTerm);
        UI.TargetCountText.text = Count(0, JigsawGameHandler.TutorialSlotCount);
    }

    public void OnFinishGuide()
    {
        UI.GuideTextGo.SetActive(false);
        UI.SkipBtn.gameObject.SetActive(false);
    }

    public void OnFill(JigsawFillRet ret)
    {
        if (ret.IsFillSuccess && ret.IsFillCorrect) UI.TargetCountText.text = Count(ret.CorrectCount, ret.TargetCount);
    }

    public void ShowStartTip()
    {
        if (_tipRoutine != null) StopCoroutine(_tipRoutine);
        _tipRoutine = StartCoroutine(InternalShowStartTip());
    }

    private IEnumerator Wait(float seconds)
    {
        float until = Time.time + seconds;
        while (Time.time < until) yield return null;
    }

    private IEnumerator InternalShowStartTip()
    {
        // A level that opens behind the curtain shows its tip once the curtain has gone, the tray after it.
        if (UIManager != null && UIManager.IsTransitionRunning)
        {
            while (UIManager != null && UIManager.IsTransitionRunning) yield return null;
            UI.GameView.DelayTrayEntrance(TrayDelay);
        }
        yield return Wait(0.3f);
        UI.StartTipGo.SetActive(true);
        UI.BrickItemStartGo.SetActive(true);
        UI.StartTipAnim.Play(StartTipAppearAnim);
        yield return Wait(_startTipAppearTime);
        UI.BrickItemStartGo.SetActive(false);
        UI.BrickItemGo.SetActive(true);
        UI.BrickItemTrans.position = UI.BrickItemStartTrans.position;
        _animation?.Kill();
        _animation = UI.BrickItemTrans.DOMove(UI.BrickItemTargetTrans.position, 0.5f);
        yield return Wait(0.3f);
        UI.eff_zhaGo.SetActive(true);
        UI.BrickItemAnim.Play(ExplodeAnim);
        yield return Wait(0.3f);
        UI.BrickItemGo.SetActive(false);
        yield return Wait(0.4f);
        UI.StartTipAnim.Play(StartTipDisappearAnim);
        yield return Wait(_startTipDisappearTime);
        UI.StartTipGo.SetActive(false);
        UI.eff_zhaGo.SetActive(false);
        IsShowedTip = true;
        _tipRoutine = null;
    }

    public void HideStartTip() => UI.StartTipGo.SetActive(false);

    public void EnableAllButton(bool enable)
    {
        UI.SettingBtnBtn.interactable = enable;
        UI.RemakeBtn.interactable = enable;
    }

    public void TryShowRemakeTip()
    {
        if (_isShowingRemakeTip) return;
        UI.RemakeGlowGo.SetActive(true);
        UI.RemakeBtnAnim.Play();
        _isShowingRemakeTip = true;
    }

    public void TryStopShowRemakeTip()
    {
        if (!_isShowingRemakeTip) return;
        _isShowingRemakeTip = false;
        var state = UI.RemakeBtnAnim[RemakeBtnIconAnim];
        if (state != null)
        {
            UI.RemakeBtnAnim.Play(RemakeBtnIconAnim);
            state.normalizedTime = 0f;
            UI.RemakeBtnAnim.Sample();
        }
        UI.RemakeBtnAnim.Stop();
        UI.RemakeGlowGo.SetActive(false);
    }

    public void OpenTutorialCompleteDialog() =>
        Show(UIType.BrainTutorialCompleteDialog, null, new BrainTutorialCompleteDialogArgs { GameStartAction = OnTutorialGameStartBtnClick });

    public void OpenResult(BrainResultArg arg)
    {
        LastResultArg = arg;
        Show(UIType.BrainResultPage, null, arg);
    }

    // --- buttons and dialogs ------------------------------------------------------------------------------------

    public void OnSettingBtnClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameSettingBtn, BtnClick.SourceEnum.SourceTrainMainScr);
        var args = new BrainSettingsDialogArgs
        {
            CloseAction = OnDialogClose,
            TutorialAction = OnDialogClickTutorial,
            BackBrainAction = OnDialogClickBackBrain,
            RestartAction = OnDialogClickRestart,
            RestartOverAction = OnRestartOver,
        };
        LastSettingsArgs = args;
        Show(UIType.BrainSettingDialog, null, args);
    }

    public void OnRemakeBtnClick()
    {
        TryStopShowRemakeTip();
        _jigsawModule?.RemakeGame();
    }

    public void OnSkipBtnClick()
    {
        UI.GameView.EnableHintView(false);
        Transition(() => _jigsawModule?.EnterGameFromGuide());
    }

    public void OnTutorialGameStartBtnClick() => Transition(() => _jigsawModule?.EnterGameFromGuide());

    public void OnDialogClickTutorial()
    {
        TryStopShowRemakeTip();
        Transition(() => _jigsawModule?.EnterGuide(false));
    }

    public void OnDialogClickBackBrain() => ChangePage(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceSettingDlg });

    public void OnDialogClickRestart()
    {
        TryStopShowRemakeTip();
        _jigsawModule?.RestartGame();
    }

    public void OnRestartOver() => _jigsawModule?.OnRestartOver();

    public void OnDialogClose() => UI.SlotsCanvas.enabled = true;

    private void Transition(Action action)
    {
        if (UIManager != null) UIManager.PlayTransition(action);
        else action();
    }

    // --- pause and quit -----------------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool pause)
    {
        if (!IsOpening) return;
        if (pause) _jigsawModule?.SaveGame();
        OnPause(pause, DateTimeExtension.TimestampMs(Clock.Now));
    }

    internal void OnPause(bool pause, long nowMs) => _away.OnPause(pause, nowMs);

    protected override void OnApplicationQuit()
    {
        if (IsOpening) _jigsawModule?.SaveGame();
    }
}
