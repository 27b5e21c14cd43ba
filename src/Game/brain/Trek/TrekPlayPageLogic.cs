/*
 * Shows the Trek play screen and links it to the TrekModule and the game states. OnCreate wires
 * slots, buttons and clip lengths once; each OnOpen hides old banners and hands the page to the
 * module from its arguments; OnClose stops what is running and then exits the module. In between,
 * the states drive the page through ITrekPage, while clicks travel back through the skip listener
 * and the callbacks given to the dialogs. The mode set by SetUIMode decides which buttons show and
 * whether level names are accepted.
 */
using Gen.Analytics;
using Analytics;
using System.Collections;
using System.Globalization;
using Brain.Result;
using Engine;
using Game.Basic.View.Anim;
using Engine.UI;
using Game.Trek;
using Game.Trek.State;
using Locale;
using Presentation;
using Services;
using Utils;

namespace UI;

/// <summary>
/// The Trek play page (28): hosts the Trek view, hands itself to the Trek module on opening, shows the level name
/// and the key counter, plays the opening tip and the level-completed banner, offers the brain settings dialog and
/// saves the level when the app is paused or quits.
/// </summary>
public sealed class TrekPlayPageLogic : BasePage<TrekPlayPage>, ITrekPage, IStagedSetUp
{
    public const string StartTipAppearAnim = "Guidedcompletion";
    public const string StartTipDisappearAnim = "Guidedcompletion_1";
    public const string LevelCompletedAnimName = "LevelCompleted";
    public const string ExplodeAnim = "explode";
    public const string LevelTerm = "train_button_play_3";
    public const string TutorialTitleTerm = "tutorial_title";
    public const string TipTerm = "logic_1_begin_dlg_content";
    public const string BackToGameAdPlacement = "train_back_to_game";
    public const string ScreenName = "train_main_scr";

    private TrekModule? _module;
    /// <summary>
    /// The null checks mean that no ad is asked for when the GameManager or its AdMgr is absent.
    /// </summary>
    private readonly AwayInterstitial _away = new(BackToGameAdPlacement, static p => Logic.GameManager.Instance?.AdMgr?.ShowInterWithCD(null, p));
    /// <summary>
    /// Zero waits until OnCreate replaces them with the lengths of the real clips; the routines
    /// reuse these objects on each run.
    /// </summary>
    private WaitForSeconds _startTipAppear = new(0f), _startTipDisappear = new(0f), _levelCompletedAni = new(0f);
    private Tween? _animation;
    private Sequence? _scaleAni;
    /// <summary>
    /// The count as the page knows it; the text on screen lags behind while the counter animates.
    /// </summary>
    private int _keyGot, _keyTotal;
    /// <summary>
    /// Stays at the bottom of _skipListener beneath added listeners, so a click on skip without a
    /// tutorial calls something harmless and the field does not become null.
    /// </summary>
    private static readonly Action NoSkip = static () => { };
    private Action _skipListener = NoSkip;
    private Coroutine? _tipRoutine, _completeRoutine;
    private EUIMode _mode;

    public TrekModule? Module => _module;
    public EUIMode Mode => _mode;
    public int KeyGot => _keyGot;
    /// <summary>The arguments the result page was last opened with.</summary>
    internal BrainResultArg? LastResultArg { get; private set; }
    internal BrainSettingsDialogArgs? LastSettingsArgs { get; private set; }

    public TrekGameView View => UI.ContentGameView;

    /// <summary>
    /// Objects without a SlotView are left out of the list. The view gets its slots before their
    /// lower limit is set from the banner height.
    /// </summary>
    protected override void OnCreate()
    {
        var slots = new List<SlotView>(3);
        foreach (var go in new[] { UI.SlotGo, UI.Slot1Go, UI.Slot2Go })
        {
            var slot = go.GetComponent<SlotView>();
            if (slot != null) slots.Add(slot);
        }
        UI.ContentGameView.Create(slots, this);
        int minY = BannerHelper.MinYInPx();
        foreach (var slot in slots) slot.SetMinYPosition(minY);
        UI.SettingBtnBtn.onClick.AddListener(OnSettingClick);
        UI.SkipBtnBtn.onClick.AddListener(OnGuideSkip);
        _startTipAppear = new WaitForSeconds(ClipLength(UI.RoundStartLabelAnimation, StartTipAppearAnim));
        _startTipDisappear = new WaitForSeconds(ClipLength(UI.RoundStartLabelAnimation, StartTipDisappearAnim));
        _levelCompletedAni = new WaitForSeconds(ClipLength(UI.BrainLevelCompletedAnimation, LevelCompletedAnimName));
        // Trek's code and the brain games' shared code are compiled on a worker while the curtain closes.
        _warmUp = new PageCodeWarmUp(typeof(TrekModule).Namespace, typeof(Brain.BrainTrainingHandler).Namespace);
    }

    private PageCodeWarmUp? _warmUp;

    /// <summary>A page made behind the curtain waits for its code's warm-up.</summary>
    public bool SetUpStep() => _warmUp?.Step() ?? true;

    /// <summary>
    /// Gives 0 when the animation or the clip is missing, so the routines carry on without a pause
    /// instead of failing.
    /// </summary>
    private static float ClipLength(Animation? animation, string clip) => animation?[clip]?.length ?? 0f;

    /// <summary>
    /// The banners are hidden before the module gets the page, so whatever the module shows from
    /// OnGameUIOpen is not switched off again. The module is expected as the first argument;
    /// without it a warning is logged and no game is attached.
    /// </summary>
    protected override void OnOpen(object[]? args)
    {
        UI.SettingBtnBtn.interactable = true;
        UI.BrainLevelCompletedGo.SetActive(false);
        UI.RoundStartLabelGo.SetActive(false);
        UI.BoneGo.SetActive(false);
        UI.eff_zhaGo.SetActive(false);
        if (args is { Length: > 0 } && args[0] is TrekModule module)
        {
            _module = module;
            module.OnGameUIOpen(this);
        }
        else Debug.LogWarning("[TrekPage] opened without the Trek module; nothing to play");
        UI.ContentGameView.OnEnterPage();
    }

    protected override void OnClose()
    {
        // The coroutines stop first, because a routine still running could show the tip again
        // after CloseTip. Stopping them halfway leaves objects active, which the two Close calls
        // then hide.
        StopAllCoroutines();
        _tipRoutine = _completeRoutine = null;
        CloseTip();
        CloseComplete();
        _animation?.Kill();
        _scaleAni?.Kill();
        _animation = null;
        _scaleAni = null;
        _module?.Exit();
    }

    protected override void SendShowEvent(UIParam? uiParam)
    {
        if (uiParam == null) return;
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, uiParam.ScrShowSource ?? default);
    }

    // --- what the game calls ------------------------------------------------------------------------------------

    public ITrekView GetGameView() => UI.ContentGameView;

    public string PetName => Logic.GameManager.Instance?.DataMgr?.PetDataMgr.GetPetName() ?? string.Empty;

    public void EnableAllButton(bool enable) => UI.SettingBtnBtn.interactable = enable;

    /// <summary>
    /// Ignored in both tutorial modes, where the label holds the tutorial title.
    /// </summary>
    public void UpdateLevelId(int level)
    {
        if (_mode != EUIMode.Normal) return;
        UI.LevelNameText.text = LevelName(level);
    }

    /// <summary>
    /// Joins the translated term and the number with a hyphen, so level 7 ends in "-7" whatever the
    /// device's culture.
    /// </summary>
    public static string LevelName(int level) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", LocalizationManager.GetTranslation(LevelTerm), level);

    public void UpdateKeyProgress(int got, int total)
    {
        _keyGot = got;
        _keyTotal = total;
        // A killed sequence can leave the numerator partly enlarged, so its scale is put back to 1
        // before the new numbers are shown.
        _scaleAni?.Kill();
        UI.ProgressNumeratorTrans.localScale = Vector3.one;
        UI.ProgressNumeratorText.text = got.ToString(CultureInfo.InvariantCulture);
        UI.ProgressNenominatorText.text = "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The count rises at once, capped at the total, but the text changes only after 0.5 s of
    /// waiting and 0.2 s of growing. From 1 of 3, KeyGot is 2 immediately and the label shows 2
    /// after 0.7 s. Another key within that time kills the sequence, and the label goes straight to
    /// 3.
    /// </summary>
    public void PlayAddKeyProgress()
    {
        _keyGot = Math.Min(_keyTotal, _keyGot + 1);
        int shown = _keyGot;
        var numerator = UI.ProgressNumeratorTrans;
        _scaleAni?.Kill();
        _scaleAni = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(numerator.DOScale(1.2f, 0.2f))
            .AppendCallback(() => UI.ProgressNumeratorText.text = shown.ToString(CultureInfo.InvariantCulture))
            .Append(numerator.DOScale(1f, 0.2f));
    }

    /// <summary>
    /// Skip shows only in Guide and settings only in Normal. Returning to Normal leaves the
    /// tutorial title in place until UpdateLevelId is called.
    /// </summary>
    public void SetUIMode(EUIMode mode)
    {
        _mode = mode;
        UI.SkipBtnGo.SetActive(mode == EUIMode.Guide);
        UI.SettingBtnGo.SetActive(mode == EUIMode.Normal);
        if (mode != EUIMode.Normal) UI.LevelNameText.text = LocalizationManager.GetTranslation(TutorialTitleTerm);
    }

    public void ShowTips()
    {
        UI.DetailText.text = TrekPlayTexts.Format(LocalizationManager.GetTranslation(TipTerm), PetName);
        // A tip still playing is stopped first, so two routines do not move the same objects.
        if (_tipRoutine != null) StopCoroutine(_tipRoutine);
        _tipRoutine = StartCoroutine(OpeningRoutine());
    }

    private IEnumerator OpeningRoutine()
    {
        yield return WaitForTool.T300MS;
        UI.RoundStartLabelGo.SetActive(true);
        UI.BoneStartPosGo.SetActive(true);
        UI.RoundStartLabelAnimation.Play(StartTipAppearAnim);
        yield return _startTipAppear;
        UI.BoneStartPosGo.SetActive(false);
        UI.BoneGo.SetActive(true);
        // The tween starts from the bone's current position, so the bone has to be put on the
        // start marker first.
        UI.BoneTrans.position = UI.BoneStartPosTrans.position;
        _animation?.Kill();
        _animation = UI.BoneTrans.DOMove(UI.TargetIconTrans.position, 0.5f);
        yield return WaitForTool.T300MS;
        UI.eff_zhaGo.SetActive(true);
        UI.TargetIconAnimation.Play(ExplodeAnim);
        yield return WaitForTool.T300MS;
        UI.BoneGo.SetActive(false);
        yield return WaitForTool.T400MS;
        UI.RoundStartLabelAnimation.Play(StartTipDisappearAnim);
        yield return _startTipDisappear;
        yield return WaitForTool.T300MS;
        CloseTip();
        // Cleared at the end so that ShowTips stops only a routine that is still running.
        _tipRoutine = null;
    }

    public void ShowComplete()
    {
        UI.ContentGameView.OnGameEnd();
        Feedback.Sound(SoundIndex.BrainLevelComplete);
        if (_completeRoutine != null) StopCoroutine(_completeRoutine);
        _completeRoutine = StartCoroutine(CompleteRoutine());
    }

    /// <summary>
    /// Waits out the clip but leaves the banner active; it stays, and IsCompleteShown stays true,
    /// until CloseComplete hides it.
    /// </summary>
    private IEnumerator CompleteRoutine()
    {
        UI.BrainLevelCompletedGo.SetActive(true);
        UI.BrainLevelCompletedAnimation.Play(LevelCompletedAnimName);
        yield return _levelCompletedAni;
        _completeRoutine = null;
    }

    public bool IsCompleteShown => UI.BrainLevelCompletedGo.activeSelf;
    public bool IsTipShown => UI.RoundStartLabelGo.activeSelf;

    /// <summary>
    /// Only hides the objects and does not stop OpeningRoutine, which is why OnClose stops the
    /// coroutines beforehand.
    /// </summary>
    public void CloseTip()
    {
        UI.RoundStartLabelGo.SetActive(false);
        UI.BoneGo.SetActive(false);
        UI.eff_zhaGo.SetActive(false);
    }

    public void CloseComplete() => UI.BrainLevelCompletedGo.SetActive(false);

    public void HideSkip() => UI.SkipBtnGo.SetActive(false);

    public void AddSkipListener(Action action) => _skipListener += action;

    /// <summary>
    /// Delegates are removed by equality, so the caller passes the action it added. Removing the
    /// last entry would give null, which is replaced by NoSkip.
    /// </summary>
    public void RemoveSkipListener(Action action) => _skipListener = (_skipListener - action) ?? NoSkip;

    public void OnGuideSkip() => _skipListener?.Invoke();

    public void OpenResult(BrainResultArg arg)
    {
        LastResultArg = arg;
        Show(UIType.BrainResultPage, null, arg);
    }

    public void OpenTutorialComplete(Action gameStart) =>
        Show(UIType.BrainTutorialCompleteDialog, null, new BrainTutorialCompleteDialogArgs { GameStartAction = gameStart });

    /// <summary>
    /// Without a UIManager the action runs directly, so a game start wrapped in a transition still
    /// happens.
    /// </summary>
    public void PlayTransition(Action action)
    {
        if (UIManager != null) UIManager.PlayTransition(action);
        else action();
    }

    public void GoHome(string source) => ChangePage(UIType.HomePage, new UIParam { ScrShowSource = new ScrShow.SourceEnum(source) });

    // --- settings dialog ----------------------------------------------------------------------------------------

    public void OnSettingClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameSettingBtn, BtnClick.SourceEnum.SourceTrainMainScr);
        var args = new BrainSettingsDialogArgs
        {
            CloseAction = static () => { },
            TutorialAction = () => _module?.StartGuide(),
            BackBrainAction = () => ChangePage(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceSettingDlg }),
            RestartAction = () =>
            {
                AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, ScrShow.SourceEnum.SourceTrainSettingDlg);
                _module?.SetGameFailed();
            },
            RestartOverAction = () => _module?.Restart(),
        };
        LastSettingsArgs = args;
        Show(UIType.BrainSettingDialog, null, args);
    }

    // --- pause and quit -----------------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool pause)
    {
        if (!IsOpening) return;
        if (pause) _module?.SaveGame();
        OnPause(pause, DateTimeExtension.TimestampMs(Clock.Now));
    }

    /// <summary>
    /// Takes the time as an argument, so the caller decides which clock is used.
    /// </summary>
    internal void OnPause(bool pause, long nowMs) => _away.OnPause(pause, nowMs);

    protected override void OnApplicationQuit()
    {
        if (IsOpening) _module?.SaveGame();
    }
}
