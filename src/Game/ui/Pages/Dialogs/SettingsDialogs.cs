using Engine;
using Launcher;
using Logic;
using Logic.SDK.AD;
using Game.Classic.Analytics;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>The single open argument of the in-game settings dialog (page 14).</summary>
public sealed class GameSettingsDialogArgs
{
    /// <summary>Run whenever the dialog closes through one of its buttons.</summary>
    public Action? CloseAction;
    /// <summary>Run by the Restart button, before <see cref="CloseAction"/>.</summary>
    public Action? RestartAction;
    /// <summary>Run by the Home button, before <see cref="CloseAction"/>.</summary>
    public Action? BackHomeAction;
    /// <summary>Shows the tutorial button lit and pulsing (the settings red point's state).</summary>
    public bool HighLightTutorialBtn;
}

/// <summary>The single open argument of the brain-training settings dialog (page 38).</summary>
public sealed class BrainSettingsDialogArgs
{
    public Action? CloseAction;
    public Action? TutorialAction;
    public Action? BackBrainAction;
    /// <summary>Run at once by Restart, before the interstitial.</summary>
    public Action? RestartAction;
    /// <summary>Run by Restart once the curtain covers the screen.</summary>
    public Action? RestartOverAction;
}

/// <summary>
/// The settings dialog of the play pages: sound and vibration switches, back home, restart and the classic tutorial.
/// The opener decides what home and restart mean; the dialog runs the opener's action, then the close action, and
/// closes. The switches show the managers' settings each time it opens and closes.
/// </summary>
public sealed class GameSettingsDialogLogic : BaseDialog<GameSettingDialog>
{
    public const string Source = "setting_dlg";

    private Action? _closeAction;
    private Action? _restartAction;
    private Action? _backHomeAction;
    private bool _highlightTutorial;

    protected override void OnCreate()
    {
        UI.CloseBtn.onClick.AddListener(OnCloseClick);
        UI.BGBtn.onClick.AddListener(OnCloseClick);
        UI.SoundToggleButtonBtn.onClick.AddListener(OnSoundClick);
        UI.VIbrationToggleButtonBtn.onClick.AddListener(OnVibrationClick);
        UI.TutorialBtnBtn.onClick.AddListener(OnTutorialClick);
        UI.HomeBtnBtn.onClick.AddListener(OnHomeClick);
        UI.RestartBtnBtn.onClick.AddListener(OnRestartClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        if (DialogKit.TryTake<GameSettingsDialogArgs>(args, nameof(GameSettingsDialogLogic), out var arg))
        {
            _closeAction = arg.CloseAction;
            _restartAction = arg.RestartAction;
            _backHomeAction = arg.BackHomeAction;
            _highlightTutorial = arg.HighLightTutorialBtn;
        }
        ShowTutorialHighlight();
        SyncSwitches(false);
    }

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameSettingDlg, DlgShow.TimingEnum.TimingClick, DlgShow.SourceEnum.SourceMainScr);

    protected override void SetInputActive(bool isActive)
    {
        base.SetInputActive(isActive);
        UI.BGBtn.interactable = isActive;
    }

    protected override void RemoveEvent() => SyncSwitches(false);

    /// <summary>Whether the tutorial button was shown highlighted at the last opening.</summary>
    public bool IsTutorialHighlighted => _highlightTutorial;

    private void ShowTutorialHighlight()
    {
        var anim = UI.TutorialBtnAnimation;
        anim.enabled = _highlightTutorial;
        UI.TutorialBtnLightGo.SetActive(_highlightTutorial);
        if (!_highlightTutorial)
        {
            anim.Stop();
            return;
        }
        // Seen once, the red point does not come back.
        GameManager.Instance?.DataMgr?.GuideStoreMgr.SetSettingRedPointAllowed(false);
        anim.Play();
    }

    private void SyncSwitches(bool withAnim)
    {
        DialogKit.Show(UI.SoundSwitchToggleSwitchToggle, UI.SoundIconOnImg, UI.SoundIconOffImg, DialogKit.SoundOn, withAnim);
        DialogKit.Show(UI.VIbrationSwitchToggleSwitchToggle, UI.VIbrationIconOnImg, UI.VIbrationIconOffImg, DialogKit.VibrateOn, withAnim);
    }

    private void OnCloseClick()
    {
        if (!IsOpenNotClosing) return;
        _closeAction?.Invoke();
        Close();
    }

    private void OnSoundClick()
    {
        if (!IsOpenNotClosing) return;
        DialogKit.FlipSound(SwClick.SourceEnum.SourceSettingDlg);
        SyncSwitches(true);
    }

    private void OnVibrationClick()
    {
        if (!IsOpenNotClosing) return;
        DialogKit.FlipVibrate(SwClick.SourceEnum.SourceSettingDlg);
        SyncSwitches(true);
    }

    private void OnTutorialClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameClassicTutorialBtn, BtnClick.SourceEnum.SourceSettingDlg);
        GameManager.Instance?.GuideManager?.EnterGuide(EGuideType.TraditionalExtraGuide,
            new TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum.SourceSettingDlg));
        _closeAction?.Invoke();
        Close();
    }

    private void OnHomeClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameHomeBtn, BtnClick.SourceEnum.SourceSettingDlg);
        _backHomeAction?.Invoke();
        _closeAction?.Invoke();
        Close();
    }

    private void OnRestartClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameRestartBtn, BtnClick.SourceEnum.SourceSettingDlg);
        _restartAction?.Invoke();
        _closeAction?.Invoke();
        Close();
    }
}

/// <summary>
/// The settings dialog of the brain-training play pages: sound and vibration, the tutorial, back to the training tab
/// and a restart that waits for an interstitial (with its cooldown) and then runs under the curtain.
/// </summary>
public sealed class BrainSettingDialogLogic : BaseDialog<BrainSettingDialog>
{
    public const string Source = "train_setting_dlg";
    public const string RestartPlacement = "train_game_restart";

    private Action? _closeAction;
    private Action? _tutorialAction;
    private Action? _backBrainAction;
    private Action? _restartAction;
    private Action? _restartOverAction;
    private bool _restarting;

    protected override void OnCreate()
    {
        UI.CloseBtn.onClick.AddListener(OnCloseClick);
        UI.BGBtn.onClick.AddListener(OnCloseClick);
        UI.SoundToggleButtonBtn.onClick.AddListener(OnSoundClick);
        UI.VIbrationToggleButtonBtn.onClick.AddListener(OnVibrationClick);
        UI.TutorialBtnBtn.onClick.AddListener(OnTutorialClick);
        UI.BrainBtnBtn.onClick.AddListener(OnBrainClick);
        UI.RestartBtnBtn.onClick.AddListener(OnRestartClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        _restarting = false;
        if (DialogKit.TryTake<BrainSettingsDialogArgs>(args, nameof(BrainSettingDialogLogic), out var arg))
        {
            _closeAction = arg.CloseAction;
            _tutorialAction = arg.TutorialAction;
            _backBrainAction = arg.BackBrainAction;
            _restartAction = arg.RestartAction;
            _restartOverAction = arg.RestartOverAction;
        }
        SyncSwitches(false);
    }

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameTrainSettingDlg, DlgShow.TimingEnum.TimingClick, DlgShow.SourceEnum.SourceTrainMainScr);

    protected override void SetInputActive(bool isActive)
    {
        base.SetInputActive(isActive);
        UI.BGBtn.interactable = isActive;
    }

    protected override void RemoveEvent() => SyncSwitches(false);

    private void SyncSwitches(bool withAnim)
    {
        DialogKit.Show(UI.SoundSwitchToggleSwitchToggle, UI.SoundIconOnImg, UI.SoundIconOffImg, DialogKit.SoundOn, withAnim);
        DialogKit.Show(UI.VIbrationSwitchToggleSwitchToggle, UI.VIbrationIconOnImg, UI.VIbrationIconOffImg, DialogKit.VibrateOn, withAnim);
    }

    private bool Takes() => IsOpenNotClosing && !_restarting;

    private void OnCloseClick()
    {
        if (!Takes()) return;
        _closeAction?.Invoke();
        Close();
    }

    private void OnSoundClick()
    {
        if (!Takes()) return;
        DialogKit.FlipSound(SwClick.SourceEnum.SourceTrainSettingDlg);
        SyncSwitches(true);
    }

    private void OnVibrationClick()
    {
        if (!Takes()) return;
        DialogKit.FlipVibrate(SwClick.SourceEnum.SourceTrainSettingDlg);
        SyncSwitches(true);
    }

    private void OnTutorialClick()
    {
        if (!Takes()) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameTutorialBtn, BtnClick.SourceEnum.SourceTrainSettingDlg);
        _closeAction?.Invoke();
        _tutorialAction?.Invoke();
        Close();
    }

    private void OnBrainClick()
    {
        if (!Takes()) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameTrainBtn, BtnClick.SourceEnum.SourceTrainSettingDlg);
        _closeAction?.Invoke();
        _backBrainAction?.Invoke();
        Close();
    }

    /// <summary>The restart action runs once now; the rest waits for the interstitial and then the curtain.</summary>
    private void OnRestartClick()
    {
        if (!Takes()) return;
        _restarting = true;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameRestartBtn, BtnClick.SourceEnum.SourceTrainSettingDlg);
        SetInputActive(false);
        var restart = _restartAction;
        _restartAction = null;
        restart?.Invoke();
        var ads = GameManager.Instance?.AdMgr;
        if (ads != null) ads.ShowInterWithCD(OnRestartInterEnd, RestartPlacement);
        else OnRestartInterEnd(default);
    }

    private void OnRestartInterEnd(EInterAdResult result)
    {
        var ui = UIManager;
        // Without a curtain (or with one already running) the restart goes on at once.
        if (ui == null || ui.IsTransitionRunning) InnerRestart();
        else ui.PlayTransition(InnerRestart);
    }

    private void InnerRestart()
    {
        var close = _closeAction;
        _closeAction = null;
        close?.Invoke();
        var over = _restartOverAction;
        _restartOverAction = null;
        over?.Invoke();
        _restarting = false;
        Close();
    }
}

/// <summary>
/// The full settings page: sound, music and vibration, the pet's rename, feedback, rate-us, the terms and privacy
/// links and the app version. The home settings tab does this job in the running game; the page still works opened.
/// </summary>
public sealed class HomeSettingPageLogic : BaseDialog<HomeSettingPage>
{
    public const string Source = "setting_scr";
    public const string FeedbackEntrance = "E001";

    private Animator? _dialogAnimator;

    /// <summary>The page's own animator, found at creation.</summary>
    internal Animator? DialogAnimator => _dialogAnimator;

    protected override void OnCreate()
    {
        _dialogAnimator = BaseUI.BaseAnimator;
        UI.CloseBtn.onClick.AddListener(OnCloseClick);
        UI.SoundToggleButtonBtn.onClick.AddListener(OnSoundClick);
        UI.MusicToggleButtonBtn.onClick.AddListener(OnMusicClick);
        UI.VIbrationToggleButtonBtn.onClick.AddListener(OnVibrationClick);
        UI.RenameDogBtnBtn.onClick.AddListener(OnRenameClick);
        UI.FeedBackBtnBtn.onClick.AddListener(OnFeedbackClick);
        UI.RateUsBtnBtn.onClick.AddListener(OnRateUsClick);
        UI.TermsOfServiceBtnBtn.onClick.AddListener(OnTermsClick);
        UI.PrivacyPolicyBtnBtn.onClick.AddListener(OnPrivacyClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        UI.VersionValueText.text = Application.version;
        SyncSwitches(true);
    }

    protected override void SendShowEvent(UIParam? uiParam)
    {
        if (uiParam?.ScrShowSource is { } source) AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameSettingScr, source);
    }

    private void SyncSwitches(bool withAnim)
    {
        DialogKit.Show(UI.SoundSwitchToggleSwitchToggle, UI.SoundIconOnImg, UI.SoundIconOffImg, DialogKit.SoundOn, withAnim);
        DialogKit.Show(UI.MusicSwitchToggleSwitchToggle, UI.MusicIconOnImg, UI.MusicIconOffImg, DialogKit.MusicOn, withAnim);
        DialogKit.Show(UI.VIbrationSwitchToggleSwitchToggle, UI.VIbrationIconOnImg, UI.VIbrationIconOffImg, DialogKit.VibrateOn, withAnim);
    }

    private void OnCloseClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameHomeScr, ScrShow.SourceEnum.SourceSettingScr);
        Close();
    }

    private void OnSoundClick()
    {
        if (!IsOpenNotClosing) return;
        DialogKit.FlipSound(SwClick.SourceEnum.SourceSettingScr);
        SyncSwitches(true);
    }

    private void OnMusicClick()
    {
        if (!IsOpenNotClosing) return;
        DialogKit.FlipMusic(SwClick.SourceEnum.SourceSettingScr);
        SyncSwitches(true);
    }

    private void OnVibrationClick()
    {
        if (!IsOpenNotClosing) return;
        DialogKit.FlipVibrate(SwClick.SourceEnum.SourceSettingScr);
        SyncSwitches(true);
    }

    private void OnRenameClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameDogRenameBtn, BtnClick.SourceEnum.SourceSettingScr);
        Show(UIType.NamePetDialog, null, new NamePetDialogArg { Force = false });
    }

    /// <summary>Opens the support screen when the kit is started; otherwise only starts it (a later click opens it).</summary>
    private void OnFeedbackClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameFeedbackBtn, BtnClick.SourceEnum.SourceSettingScr);
        var support = GameManager.Instance?.AIHelpMgr;
        if (support == null) return;
        if (support.IsInited()) support.OpenFeedBack(FeedbackEntrance);
        else support.InitSDK();
    }

    private void OnRateUsClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameRateusBtn, BtnClick.SourceEnum.SourceSettingScr);
        Show(UIType.RateUsDialog, null);
    }

    private void OnTermsClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameTermsofserviceBtn, BtnClick.SourceEnum.SourceSettingScr);
        Application.OpenURL(GameDef.UrlService);
    }

    private void OnPrivacyClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNamePrivacypolicyBtn, BtnClick.SourceEnum.SourceSettingScr);
        Application.OpenURL(GameDef.UrlPrivacy);
    }
}
