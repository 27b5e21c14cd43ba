/*
 * Runs the settings page: it shows and flips the sound and vibration switches, opens the rename
 * dialog and web links, and brings the player to customer support. Support is not opened by the
 * tap itself: the tap sets a waiting flag, and OnUpdate then ticks the wait until the support kit
 * is started and the network is reachable, or the time limit passes. Closing the page, renaming,
 * rating and the two legal links end the wait silently. The switches take their state from the
 * managers when these exist. A small component that rotates its own node follows the page.
 */
using Engine;
using Launcher;
using Locale;
using Logic;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>
/// The settings tab: sound and vibration switches, customer support (which may have to start first, for at most
/// 7 s), pet rename, rate us, privacy policy, terms of service and the players' group.
/// </summary>
public sealed class SettingSubPage : PageElement
{
    /// <summary>
    /// In seconds. The check is a strict greater-than: with ticks of 0.5 s, the fourteenth reaches
    /// 7.0 and still tries, and the fifteenth, at 7.5, gives up.
    /// </summary>
    public const float FeedbackEnterTimeLimit = 7.0f;
    public const string Source = "setting_scr";
    public const string FeedbackEntrance = "E001";
    public const string NetworkErrorTerm = "toast_txt_networkerror";

    private bool _isEnteringFeedback;
    private float _feedbackEnterTime;

    public bool IsEnteringFeedback => _isEnteringFeedback;

    private static GameManager? Gm => GameManager.Instance;
    private static AIHelpManager? AiHelp => Gm?.AIHelpMgr;
    /// <summary>
    /// Read afresh at each use, so a connection that returns during the wait counts on the next
    /// tick.
    /// </summary>
    private static bool NetworkReachable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Listeners belong here rather than in OnOpen: added at every opening, they would run a
    /// handler several times for one tap.
    /// </summary>
    public override void OnInit()
    {
        UI.SoundToggleButtonBtn.onClick.AddListener(OnSoundClick);
        UI.VIbrationToggleButtonBtn.onClick.AddListener(OnVibrationClick);
        UI.FeedBackBtn.onClick.AddListener(OpenAIHelp);
        UI.RenameDogBtnBtn.onClick.AddListener(OnNamePetClick);
        UI.RateUsBtnBtn.onClick.AddListener(OnRateUsClick);
        UI.PrivacyPolicyBtnBtn.onClick.AddListener(OnPrivacyClick);
        UI.TermsOfServiceBtnBtn.onClick.AddListener(OnTermsOfServiceClick);
        UI.JoinRUxaBlockBtnBtn.onClick.AddListener(OnJoinRuxaBlockClick);
    }

    public override void OnOpen(bool initPage)
    {
        UpdateToggleState();
        // Starting the kit at opening means a later tap on support may find it ready and open on
        // the first tick.
        InitAiHelp();
    }

    public override void OnClose() => StopFeedbackEntering(null);

    public override void OnUpdate()
    {
        if (_isEnteringFeedback) TickFeedbackEntering(Time.deltaTime);
    }

    private static void InitAiHelp()
    {
        var ai = AiHelp;
        if (ai != null && !ai.IsInited()) ai.InitSDK();
    }

    // --- switches --------------------------------------------------------------------------------------------

    public void UpdateToggleState()
    {
        // A missing manager shows the switch as on. No animation here, because this mirrors stored
        // state and not a tap.
        SetSoundState(Gm?.SoundMgr?.SoundEnable ?? true, false);
        SetVibrationState(Gm?.VibrateMgr?.IsVibrateOn ?? true, false);
    }

    public void SetSoundState(bool isOn, bool withAnim)
    {
        UI.SoundSwitchToggleSwitchToggle.Switch(isOn, withAnim);
        UI.SoundIconOnGo.SetActive(isOn);
        UI.SoundIconOffGo.SetActive(!isOn);
    }

    public void SetVibrationState(bool isOn, bool withAnim)
    {
        UI.VIbrationSwitchToggleSwitchToggle.Switch(isOn, withAnim);
        UI.VIbrationIconOnGo.SetActive(isOn);
        UI.VIbrationIconOffGo.SetActive(!isOn);
    }

    public void OnSoundClick()
    {
        var sound = Gm?.SoundMgr;
        // The new value is the opposite of the manager's state, or of the switch's own when there
        // is no manager. With sound on, a tap gives false: the manager is set to false, the off
        // icon shows and false is reported.
        bool on = !(sound?.SoundEnable ?? UI.SoundSwitchToggleSwitchToggle.GetCurState());
        sound?.SetSoundEnable(on);
        SetSoundState(on, true);
        AnalyticsBtnClick.SendSwCLick(SwClick.SwNameEnum.SwNameVoiceSw, DialogKit.SwitchState(on), SwClick.SourceEnum.SourceSettingScr);
    }

    public void OnVibrationClick()
    {
        var vibrate = Gm?.VibrateMgr;
        bool on = !(vibrate?.IsVibrateOn ?? UI.VIbrationSwitchToggleSwitchToggle.GetCurState());
        vibrate?.SetVibrateState(on);
        SetVibrationState(on, true);
        AnalyticsBtnClick.SendSwCLick(SwClick.SwNameEnum.SwNameShockSw, DialogKit.SwitchState(on), SwClick.SourceEnum.SourceSettingScr);
    }

    // --- customer support ------------------------------------------------------------------------------------

    public void OpenAIHelp()
    {
        StartFeedbackEntering();
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameFeedbackBtn, BtnClick.SourceEnum.SourceSettingScr);
    }

    public void StartFeedbackEntering()
    {
        // A repeated call while online leaves the running wait alone; while offline it restarts
        // the clock from zero.
        if (_isEnteringFeedback && NetworkReachable) return;
        _isEnteringFeedback = true;
        _feedbackEnterTime = 0f;
        UI.FeedBackBtn.interactable = false;
        UI.FeedbackNormalIconGo.SetActive(false);
        UI.FeedbackEnteringIconGo.SetActive(true);
    }

    /// <summary>
    /// One frame of the wait: past the limit the wait ends with the network toast (and support is not opened in
    /// that frame); otherwise the kit is started, or, once started and online, support opens and the wait ends.
    /// </summary>
    public void TickFeedbackEntering(float deltaTime)
    {
        _feedbackEnterTime += deltaTime;
        if (_feedbackEnterTime > FeedbackEnterTimeLimit)
        {
            StopFeedbackEntering(NetworkErrorTerm);
            return;
        }
        var ai = AiHelp;
        // Without a manager the clock still runs, so the wait ends in the network toast.
        if (ai == null) return;
        if (!ai.IsInited())
        {
            ai.InitSDK();
            return;
        }
        if (NetworkReachable)
        {
            ai.OpenFeedBack(FeedbackEntrance);
            StopFeedbackEntering(null);
        }
    }

    /// <summary>
    /// The reason is a translation key for the toast; null or empty ends the wait without one. Does
    /// nothing when no wait is running, so handlers can call it unconditionally.
    /// </summary>
    public void StopFeedbackEntering(string? reason)
    {
        if (!_isEnteringFeedback) return;
        if (!string.IsNullOrEmpty(reason))
            Home.Show(UIType.ToastDialog, null, new ToastArgs { Text = LocalizationManager.GetTranslation(reason) });
        ClearFeedback();
    }

    /// <summary>
    /// Undoes what StartFeedbackEntering set. The elapsed time stays, since the next start resets
    /// it.
    /// </summary>
    private void ClearFeedback()
    {
        UI.FeedBackBtn.interactable = true;
        _isEnteringFeedback = false;
        UI.FeedbackNormalIconGo.SetActive(true);
        UI.FeedbackEnteringIconGo.SetActive(false);
    }

    // --- links -----------------------------------------------------------------------------------------------

    public void OnNamePetClick()
    {
        // Ending the wait first keeps support from opening over the rename dialog.
        StopFeedbackEntering(null);
        Home.Show(UIType.NamePetDialog, null);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameDogRenameBtn, BtnClick.SourceEnum.SourceSettingScr);
    }

    public void OnRateUsClick()
    {
        StopFeedbackEntering(null);
        Application.OpenURL(GameDef.AppStoreUrl);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameRateusBtn, BtnClick.SourceEnum.SourceSettingScr);
    }

    public void OnPrivacyClick()
    {
        StopFeedbackEntering(null);
        Application.OpenURL(GameDef.UrlPrivacy);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNamePrivacypolicyBtn, BtnClick.SourceEnum.SourceSettingScr);
    }

    public void OnTermsOfServiceClick()
    {
        StopFeedbackEntering(null);
        Application.OpenURL(GameDef.UrlService);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameTermsofserviceBtn, BtnClick.SourceEnum.SourceSettingScr);
    }

    /// <summary>The players' group; a waiting support entry keeps waiting.</summary>
    public void OnJoinRuxaBlockClick()
    {
        Application.OpenURL(GameDef.UrlRuxaGroup);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameJoinFbBtn, BtnClick.SourceEnum.SourceSettingScr);
    }
}

/// <summary>Turns its node steadily while it shows (the icon of the wait for customer support).</summary>
public sealed class Spinner : MonoBehaviour
{
    /// <summary>
    /// Negative values turn the other way; at -300 a full turn takes 1.2 s.
    /// </summary>
    public float DegreesPerSecond = -300f;

    /// <summary>
    /// The remainder keeps its sign and keeps the angle from growing without bound: from -358, a
    /// 0.02 s frame adds -6, and -364 becomes -4.
    /// </summary>
    protected override void Update() => transform.localRotationZ = (transform.localRotationZ + DegreesPerSecond * Time.deltaTime) % 360f;
}
