/*
 * Drives the dialogs through a headless game and compares what their buttons cause with written
 * timelines. The constructor boots to the home page and only then attaches listeners, which add
 * analytics events, service calls and opened links to one shared list. Open shows a page and
 * remembers its type, Button finds the control to click, and callbacks made by Cb add their own
 * entries to the same list. Tests advance the host by hand, so they can tell what happens within a
 * click from what needs a clip to end. The listeners sit on static services, so Dispose has to
 * detach them.
 */
using Game.Testing;
using Gen.Analytics;
using AndroidSim.Kits;
using Engine;
using Engine.UI;
using Game.Tests.App;
using Logic;
using Services;
using UI;

namespace Game.Tests.UI;

/// <summary>
/// The settings dialogs and the small dialogs after a cold start: what each button sets off, in order, on one
/// timeline of analytics events, the stand-ins' calls (guides, ads, support), opened links and the openers' callbacks.
/// </summary>
public sealed class DialogTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();
    /// <summary>
    /// Entries from all sources share this list, so their position in it is the order in which
    /// things happened.
    /// </summary>
    private readonly List<string> _timeline = new();
    /// <summary>
    /// The delegates are kept in fields because Dispose must remove the same instances; a lambda
    /// written again there would be a different delegate and detach nothing.
    /// </summary>
    private readonly Action<AnalyticsEvent> _onEvent;
    private readonly Action<string> _onCall;
    /// <summary>
    /// The page opened last. View and the callbacks from Cb look it up when they run, so it has to
    /// name the page under test at that moment.
    /// </summary>
    private UIType _page;

    public DialogTests()
    {
        Startup.GameBoot.InstallVersion("1.1.5");   // no brain training, so no unlock guide over home
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        _boot.RunPastSplash();
        // Calls made during the boot are dropped here, and the listeners come after it, so a test
        // starts with an empty timeline.
        ServiceCalls.Reset();
        ServiceKits.Support.NeverAnswers = true;   // support starts only when a test says so
        _onEvent = e => _timeline.Add(SimulatedKits.Describe(e));
        _onCall = c => _timeline.Add(c);
        ServiceKits.Analytics.EventSent += _onEvent;
        ServiceCalls.Recorded += _onCall;
        // Links are noted by a short name instead of being opened, which keeps real addresses out
        // of the expected timelines.
        Application.OpenUrlHandler = url => _timeline.Add("url " + UrlName(url));
    }

    public void Dispose()
    {
        // Detaching comes before the boot is torn down, so nothing sent during the teardown
        // reaches the list, and later tests do not write into this instance.
        ServiceKits.Analytics.EventSent -= _onEvent;
        ServiceCalls.Recorded -= _onCall;
        Application.OpenUrlHandler = null;
        ServiceCalls.Reset();
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    /// <summary>
    /// Read from the running game at each use, not stored. It is valid only between the boot and
    /// Dispose, which is why the null checks are waived.
    /// </summary>
    private static global::UI.UIManager Ui => GameManager.Instance!.UIMgr!;

    /// <summary>
    /// An address that matches none of the known ones is returned as it is, so an unexpected link
    /// shows up in full in the failed comparison.
    /// </summary>
    private static string UrlName(string url) =>
        url == Launcher.GameDef.UrlService ? "terms" : url == Launcher.GameDef.UrlPrivacy ? "privacy"
        : url == Launcher.GameDef.UrlRuxaGroup ? "group" : url == Launcher.GameDef.AppStoreUrl ? "store" : url;

    /// <summary>An opener's callback: notes its name and whether the dialog had started closing when it ran.</summary>
    private Action Cb(string name) => () =>
    {
        // Runs when the callback is called, not when it is made. The entry "close open" thus means
        // that the close callback ran before the dialog began to close, and "yes closing" that the
        // closing had already begun.
        var page = Ui.GetPage<BasePage>(_page)!;
        _timeline.Add($"{name} {(page.IsClosing || !page.IsOpening ? "closing" : "open")}");
    };

    /// <summary>The callback, then whether the curtain covers the screen.</summary>
    private Action UnderCurtain(Action callback) => () =>
    {
        // The callback goes first so that its own entry stands directly before the curtain's, as
        // in "over open" followed by "curtain True".
        callback();
        _timeline.Add($"curtain {Ui.IsTransitionRunning}");
    };

    /// <summary>
    /// The cast throws if the open page has another view type, so a wrong pairing of dialog and
    /// view fails at once.
    /// </summary>
    private T View<T>() where T : BaseUI => (T)Ui.GetPage<BasePage>(_page)!.BaseUI;

    private void Open(UIType page, UIParam? param, params object[] args)
    {
        // Set before the page opens, so that a callback run during the opening already finds the
        // right page.
        _page = page;
        Ui.OpenPage(page, param, args);
        Host.RunSeconds(0.5); // past the open clip: input on
    }

    /// <summary>
    /// Opens a dialog by the short name that the test rows use, with a named callback for each
    /// action its arguments take, so that each one leaves a trace in the timeline.
    /// </summary>
    private void OpenCase(string dialog)
    {
        switch (dialog)
        {
            case "game":
                Open(UIType.GameSettingDialog, null, new GameSettingsDialogArgs
                    { CloseAction = Cb("close"), RestartAction = Cb("restart"), BackHomeAction = Cb("home") });
                break;
            case "brain":
                Open(UIType.BrainSettingDialog, null, new BrainSettingsDialogArgs
                {
                    CloseAction = Cb("close"), TutorialAction = Cb("tutorial"), BackBrainAction = Cb("brain"),
                    RestartAction = UnderCurtain(Cb("restart")), RestartOverAction = UnderCurtain(Cb("over")),
                });
                break;
            case "page":
                // The source given here is the one the page reports: it becomes the home_scr at
                // the end of PageShow.
                Open(UIType.HomeSettingPage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceHomeScr });
                break;
            case "quit": Open(UIType.QuitGameDialog, null); break;
            case "tip": Open(UIType.EnterGuideTipDialog, null, new EnterGuideTipDialogArg { OnYesClick = Cb("yes") }); break;
            case "refresh": Open(UIType.BrainLevelRefreshDialog, null, new LevelRefreshArg { OnConfirm = Cb("confirm") }); break;
            case "group": Open(UIType.JoinRuxaGroup, null); break;
            case "confirm":
                Open(UIType.ConfirmDialog, null, new ConfirmDialogArgs
                    { Title = "T", MainDesc = "D", YesCallback = Cb("yes"), NoCallback = Cb("no") });
                break;
            case "att": Open(UIType.AttPopupDialog, null); break;
            // The false asks for the optional update, whose dialog has a close button; the forced
            // one is opened with true in its own test.
            case "update": Open(UIType.VersionUpdateTipDialog, null, false); break;
            default: throw new ArgumentException(dialog);
        }
    }

    /// <summary>
    /// Finds the control for a row of the table. The dialog must already be open, because the view
    /// is taken from the current page, and an unknown pair throws so that a typing error in a row
    /// can't pass as a button that does nothing.
    /// </summary>
    private Button Button(string dialog, string button) => (dialog, button) switch
    {
        ("game", "Close") => View<GameSettingDialog>().CloseBtn,
        ("game", "BG") => View<GameSettingDialog>().BGBtn,
        ("game", "Sound") => View<GameSettingDialog>().SoundToggleButtonBtn,
        ("game", "Vibration") => View<GameSettingDialog>().VIbrationToggleButtonBtn,
        ("game", "Tutorial") => View<GameSettingDialog>().TutorialBtnBtn,
        ("game", "Home") => View<GameSettingDialog>().HomeBtnBtn,
        ("game", "Restart") => View<GameSettingDialog>().RestartBtnBtn,
        ("brain", "Close") => View<BrainSettingDialog>().CloseBtn,
        ("brain", "BG") => View<BrainSettingDialog>().BGBtn,
        ("brain", "Sound") => View<BrainSettingDialog>().SoundToggleButtonBtn,
        ("brain", "Tutorial") => View<BrainSettingDialog>().TutorialBtnBtn,
        ("brain", "Brain") => View<BrainSettingDialog>().BrainBtnBtn,
        ("brain", "Restart") => View<BrainSettingDialog>().RestartBtnBtn,
        ("page", "Close") => View<HomeSettingPage>().CloseBtn,
        ("page", "Music") => View<HomeSettingPage>().MusicToggleButtonBtn,
        ("page", "Rename") => View<HomeSettingPage>().RenameDogBtnBtn,
        ("page", "Feedback") => View<HomeSettingPage>().FeedBackBtnBtn,
        ("page", "RateUs") => View<HomeSettingPage>().RateUsBtnBtn,
        ("page", "Terms") => View<HomeSettingPage>().TermsOfServiceBtnBtn,
        ("page", "Privacy") => View<HomeSettingPage>().PrivacyPolicyBtnBtn,
        ("quit", "Close") => View<QuitGameDialog>().CloseBtn,
        ("tip", "Yes") => View<EnterGuideTipDialog>().YesBtn,
        ("tip", "No") => View<EnterGuideTipDialog>().NoBtn,
        ("refresh", "Ok") => View<BrainTrainingLevelRefreshUI>().OkBtn,
        ("refresh", "Close") => View<BrainTrainingLevelRefreshUI>().CloseBtn,
        ("group", "Yes") => View<JoinRuxaGroup>().YesBtn,
        ("group", "Close") => View<JoinRuxaGroup>().CloseBtn,
        ("confirm", "Yes") => View<ConfirmDialog>().YesBtn,
        ("confirm", "No") => View<ConfirmDialog>().NoBtn,
        ("confirm", "Close") => View<ConfirmDialog>().CloseBtn,
        ("att", "Yes") => View<AttDialog>().YesBtnBtn,
        ("att", "NotYet") => View<AttDialog>().NotYetBtnBtn,
        ("update", "Confirm") => View<VersionUpdateTipDialog>().ConfirmBtnBtn,
        ("update", "Close") => View<VersionUpdateTipDialog>().CloseBtn,
        _ => throw new ArgumentException($"{dialog} {button}"),
    };

    /// <summary>
    /// The entries that opening these dialogs sends. They start the expected timelines, so a row
    /// also fails if the opening is reported twice or not at all.
    /// </summary>
    private const string GameShow = "dlg_show setting_dlg click main_scr";
    private const string BrainShow = "dlg_show train_setting_dlg click train_main_scr";
    private const string PageShow = "scr_show setting_scr home_scr";

    /// <summary>Dialog, button, then the timeline from the opening on, ending with whether the dialog is still open.</summary>
    public static TheoryData<string, string, string[]> Buttons => new()
    {
        { "game", "Close", [GameShow, "close open", "closed"] },
        { "game", "BG", [GameShow, "close open", "closed"] },
        { "game", "Sound", [GameShow, "sw_click voice_sw off setting_dlg", "open"] },
        { "game", "Vibration", [GameShow, "sw_click shock_sw off setting_dlg", "open"] },
        { "game", "Tutorial", [GameShow, "btn_click classic_tutorial_btn setting_dlg", "close open", "closed"] },
        { "game", "Home", [GameShow, "btn_click home_btn setting_dlg", "home open", "close open", "closed"] },
        { "game", "Restart", [GameShow, "btn_click restart_btn setting_dlg", "restart open", "close open", "closed"] },
        { "brain", "Close", [BrainShow, "close open", "closed"] },
        { "brain", "BG", [BrainShow, "close open", "closed"] },
        { "brain", "Sound", [BrainShow, "sw_click voice_sw off train_setting_dlg", "open"] },
        { "brain", "Tutorial", [BrainShow, "btn_click tutorial_btn train_setting_dlg", "close open", "tutorial open", "closed"] },
        { "brain", "Brain", [BrainShow, "btn_click train_btn train_setting_dlg", "close open", "brain open", "closed"] },
        { "brain", "Restart", [BrainShow, "btn_click restart_btn train_setting_dlg", "restart open", "curtain False", "inter train_game_restart", "close open", "over open", "curtain True", "closed"] },
        { "page", "Close", [PageShow, "scr_show home_scr setting_scr", "closed"] },
        { "page", "Music", [PageShow, "sw_click music_sw off setting_scr", "open"] },
        { "page", "Rename", [PageShow, "btn_click dog_rename_btn setting_scr", "dlg_show dog_name_dlg click home_scr", "open"] },
        { "page", "Feedback", [PageShow, "btn_click feedback_btn setting_scr", "support init", "open"] },
        { "page", "RateUs", [PageShow, "btn_click rateus_btn setting_scr", "open"] },
        { "page", "Terms", [PageShow, "btn_click termsofservice_btn setting_scr", "url terms", "open"] },
        { "page", "Privacy", [PageShow, "btn_click privacypolicy_btn setting_scr", "url privacy", "open"] },
        { "quit", "Close", ["dlg_show quitgame_dlg click home_scr", "btn_click close_btn quitgame_dlg", "closed"] },
        { "tip", "Yes", ["btn_click yes_btn classic_tutorial_dlg", "yes closing", "closed"] },
        { "tip", "No", ["btn_click no_btn classic_tutorial_dlg", "closed"] },
        { "refresh", "Ok", ["dlg_show train_refresh_dlg auto train_scr", "btn_click yes_btn train_refresh_dlg", "confirm open", "closed"] },
        { "refresh", "Close", ["dlg_show train_refresh_dlg auto train_scr", "confirm open", "closed"] },
        { "group", "Yes", ["dlg_show join_fb_guide_dlg auto home_scr", "url group", "btn_click join_fb_btn join_fb_guide_dlg", "open"] },
        { "group", "Close", ["dlg_show join_fb_guide_dlg auto home_scr", "btn_click close_btn join_fb_guide_dlg", "closed"] },
        { "confirm", "Yes", ["yes closing", "closed"] },
        { "confirm", "No", ["no closing", "closed"] },
        { "confirm", "Close", ["no closing", "closed"] },
        { "att", "Yes", ["closed"] },
        { "att", "NotYet", ["closed"] },
        { "update", "Confirm", ["url store", "open"] },
        { "update", "Close", ["closed"] },
    };

    /// <summary>
    /// The order matters as much as the entries. For "brain Restart" the restart callback runs with
    /// no curtain, then come the interstitial and the close callback, and the over callback runs
    /// under the curtain. "confirm Close" expects "no closing", because closing that dialog counts
    /// as answering no.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_sets_off_its_events_and_callbacks_in_order(string dialog, string button, string[] expected)
    {
        OpenCase(dialog);
        Button(dialog, button).onClick.Invoke();
        Host.RunSeconds(1.5); // the close clip, an interstitial and a curtain all end within it
        // Added after the wait, so it is the last entry and tells whether the button closed the
        // dialog.
        _timeline.Add(Ui.IsPageOpen(_page) ? "open" : "closed");
        // Events of the main screen and of the terms dialog are left out of the comparison, so the
        // rows do not list them. The prefixes include the event name, so "url terms" is still
        // compared.
        Assert.Equal(expected, _timeline.Where(e => !e.StartsWith("scr_show main_scr") && !e.StartsWith("dlg_show terms")).ToArray());
    }

    [Fact]
    public void A_second_click_while_the_dialog_closes_runs_nothing_twice()
    {
        OpenCase("game");
        var restart = View<GameSettingDialog>().RestartBtnBtn;
        // Both clicks come without a host step between them, so the second one meets a dialog that
        // has only just begun to close.
        restart.onClick.Invoke();
        restart.onClick.Invoke();
        Host.RunSeconds(1.0);
        Assert.Equal(1, _timeline.Count(e => e == "restart open"));
        Assert.Equal(1, _timeline.Count(e => e == "close open"));
    }

    /// <summary>
    /// Each page is opened twice, first with its proper arguments and then with a ToastArgs. The
    /// second opening must neither throw nor clear the callbacks, so the button still runs the one
    /// from the first.
    /// </summary>
    [Theory]
    [InlineData(UIType.GameSettingDialog)]
    [InlineData(UIType.BrainSettingDialog)]
    [InlineData(UIType.EnterGuideTipDialog)]
    [InlineData(UIType.BrainLevelRefreshDialog)]
    [InlineData(UIType.ConfirmDialog)]
    public void An_argument_of_another_type_keeps_the_previous_callbacks_and_warns_once(UIType page)
    {
        _page = page;
        object args = page switch
        {
            UIType.GameSettingDialog => new GameSettingsDialogArgs { CloseAction = Cb("first") },
            UIType.BrainSettingDialog => new BrainSettingsDialogArgs { CloseAction = Cb("first") },
            UIType.EnterGuideTipDialog => new EnterGuideTipDialogArg { OnYesClick = Cb("first") },
            UIType.BrainLevelRefreshDialog => new LevelRefreshArg { OnConfirm = Cb("first") },
            _ => new ConfirmDialogArgs { NoCallback = Cb("first"), YesCallback = Cb("first") },
        };
        Open(page, null, args);
        // The page has to be fully closed before the second opening, so the wait lets the close
        // clip finish.
        Ui.ClosePage(page);
        Host.RunSeconds(0.5);

        // Capturing starts after the first opening, so only warnings from the second one and the
        // click are counted.
        using var log = new LogCapture();
        Open(page, null, new ToastArgs("wrong"));
        // Only warnings that name the wrong type are counted, so others would not disturb the
        // test.
        Assert.Single(log.Of(LogType.Warning), w => w.Contains("ToastArgs"));
        var button = page switch
        {
            UIType.GameSettingDialog => View<GameSettingDialog>().CloseBtn,
            UIType.BrainSettingDialog => View<BrainSettingDialog>().CloseBtn,
            UIType.EnterGuideTipDialog => View<EnterGuideTipDialog>().YesBtn,
            UIType.BrainLevelRefreshDialog => View<BrainTrainingLevelRefreshUI>().OkBtn,
            _ => View<ConfirmDialog>().NoBtn,
        };
        button.onClick.Invoke();
        Host.RunSeconds(0.5);
        // The trailing space matches the form Cb writes, a name followed by the state; the state
        // itself may differ from dialog to dialog.
        Assert.Contains(_timeline, e => e.StartsWith("first "));
        // Repeated after the click to show that using the kept callback does not warn again.
        Assert.Single(log.Of(LogType.Warning), w => w.Contains("ToastArgs"));
    }

    /// <summary>
    /// The counterpart of the wrong-type case: with no argument at all the old callback is dropped,
    /// so a notice can't run the action of an earlier opener.
    /// </summary>
    [Fact]
    public void The_refresh_notice_opened_without_an_argument_forgets_the_last_callback()
    {
        Open(UIType.BrainLevelRefreshDialog, null, new LevelRefreshArg { OnConfirm = Cb("confirm") });
        Ui.ClosePage(UIType.BrainLevelRefreshDialog);
        Host.RunSeconds(0.5);
        // Passing nothing for the params array gives the page an empty array, not null.
        Open(UIType.BrainLevelRefreshDialog, null);
        View<BrainTrainingLevelRefreshUI>().OkBtn.onClick.Invoke();
        Host.RunSeconds(0.5);
        Assert.DoesNotContain(_timeline, e => e.StartsWith("confirm"));
        // The button still closes the notice although there is no callback to run.
        Assert.False(Ui.IsPageOpen(UIType.BrainLevelRefreshDialog));
    }

    [Fact]
    public void Sound_toggled_twice_reports_off_then_on_and_ends_where_it_began_with_switch_and_icons_following()
    {
        var sound = GameManager.Instance!.SoundMgr!;
        // A precondition: the first click reports "off" only if the sound starts on.
        Assert.True(sound.SoundEnable);
        OpenCase("game");
        var view = View<GameSettingDialog>();
        view.SoundToggleButtonBtn.onClick.Invoke();
        // No host time passes between the click and these checks, so the manager, the switch and
        // both icons must all change within the click.
        Assert.False(sound.SoundEnable);
        Assert.False(view.SoundSwitchToggleSwitchToggle.GetCurState());
        Assert.False(view.SoundIconOnGo.activeSelf);
        Assert.True(view.SoundIconOffGo.activeSelf);
        view.SoundToggleButtonBtn.onClick.Invoke();
        Assert.True(sound.SoundEnable);
        Assert.True(view.SoundIconOnGo.activeSelf);
        // Only the switch events are picked out, so the entry for opening the dialog does not
        // matter here.
        Assert.Equal(["sw_click voice_sw off setting_dlg", "sw_click voice_sw on setting_dlg"],
            _timeline.Where(e => e.StartsWith("sw_click")).ToArray());
    }

    [Fact]
    public void Closing_resyncs_the_switches_with_a_setting_changed_elsewhere()
    {
        OpenCase("game");
        var view = View<GameSettingDialog>();
        Assert.True(view.VIbrationSwitchToggleSwitchToggle.GetCurState());
        // Changes the setting through its manager and not through the dialog, so the switch
        // checked above no longer matches it.
        GameManager.Instance!.VibrateMgr!.SetVibrateState(false);
        view.CloseBtn.onClick.Invoke();
        // Checked right after the click, before the close clip has had any time, so the switch is
        // brought up to date as closing begins.
        Assert.False(view.VIbrationSwitchToggleSwitchToggle.GetCurState());
        Assert.True(view.VIbrationIconOffGo.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tutorial_highlight_lights_and_pulses_the_button_and_switches_the_red_point_off(bool highlight)
    {
        // Only the highlight is set and the callbacks stay null, so the dialog has to open without
        // them.
        Open(UIType.GameSettingDialog, null, new GameSettingsDialogArgs { HighLightTutorialBtn = highlight });
        var view = View<GameSettingDialog>();
        Assert.Equal(highlight, view.TutorialBtnLightGo.activeSelf);
        Assert.Equal(highlight, view.TutorialBtnAnimation.enabled);
        Assert.Equal(highlight, view.TutorialBtnAnimation.isPlaying);
        // The red point is allowed without the highlight and refused with it, so showing the
        // highlighted button is what uses it up.
        Assert.Equal(!highlight, GameManager.Instance!.DataMgr!.GuideStoreMgr.IsRedPointSettingAllowed());
    }

    /// <summary>
    /// The same tutorial can be entered from two dialogs. The runner must carry the name of the
    /// dialog used, the same one that the button's analytics event reports.
    /// </summary>
    [Theory]
    [InlineData("game", "Tutorial", "setting_dlg")]
    [InlineData("tip", "Yes", "classic_tutorial_dlg")]
    public void The_tutorial_buttons_enter_the_replayable_tutorial_with_their_source(string dialog, string button, string source)
    {
        OpenCase(dialog);
        Button(dialog, button).onClick.Invoke();
        var guides = GameManager.Instance!.GuideManager!;
        // No frames are run after the click, so the guide must already be current when the click
        // returns.
        Assert.Equal(EGuideType.TraditionalExtraGuide, guides.CurGuide?.Type);
        // IsType demands this exact class, so a derived runner would fail as well.
        var runner = Assert.IsType<TraditionalExtraGuideRunner>(guides.CurGuideRunner);
        Assert.Equal(source, runner.Controller!.Source.Value);
    }

    [Fact]
    public void The_settings_page_shows_the_version_and_opens_support_once_its_kit_has_started()
    {
        OpenCase("page");
        Assert.Equal(Application.version, View<HomeSettingPage>().VersionValueText.text);
        // The constructor keeps support silent, so answers are allowed before the first click
        // starts the kit.
        ServiceKits.Support.NeverAnswers = false;
        var feedback = View<HomeSettingPage>().FeedBackBtnBtn;
        // The first click only starts the kit. Support opens on the second click, once the kit has
        // answered, and the exact list below shows that the start is not repeated.
        feedback.onClick.Invoke();
        Startup.GameBoot.RunUntilAnswered(Host, () => GameManager.Instance!.AIHelpMgr!.IsInited(), "support did not start");
        feedback.onClick.Invoke();
        Assert.Equal(["support init", "support open E001"], _timeline.Where(e => e.StartsWith("support")).ToArray());
    }

    [Fact]
    public void The_group_invite_reports_its_openers_timing()
    {
        // In the button table the same invite, opened without a parameter, reports "auto"; the
        // timing given here replaces it.
        Open(UIType.JoinRuxaGroup, new UIParam { DlgShowTiming = DlgShow.TimingEnum.TimingClick });
        // The whole timeline is compared, so opening the invite must send this one event and
        // nothing more.
        Assert.Equal(["dlg_show join_fb_guide_dlg click home_scr"], _timeline.ToArray());
    }

    /// <summary>
    /// The flag passed on opening decides about the close button: true for the forced update, false
    /// for the tip. The tip is opened while the forced dialog is still up, and each answer is read
    /// from its own page.
    /// </summary>
    [Fact]
    public void The_forced_update_has_no_close_button_and_the_tip_opened_with_false_has_one()
    {
        Open(UIType.VersionUpdateForceDialog, null, true);
        Assert.False(Ui.GetPage<VersionUpdateForceDialogLogic>(UIType.VersionUpdateForceDialog)!.HasCloseButton);
        Open(UIType.VersionUpdateTipDialog, null, false);
        Assert.True(Ui.GetPage<VersionUpdateTipDialogLogic>(UIType.VersionUpdateTipDialog)!.HasCloseButton);
    }

    [Fact]
    public void The_tracking_prompt_closes_after_its_button_sound()
    {
        OpenCase("att");
        View<AttDialog>().YesBtnBtn.onClick.Invoke();
        // The click does not close the prompt at once: it is still open after 0.25 seconds and
        // gone by 0.75, which leaves time for the button sound.
        Host.RunSeconds(0.25);
        Assert.True(Ui.IsPageOpen(UIType.AttPopupDialog));
        Host.RunSeconds(0.5);
        Assert.False(Ui.IsPageOpen(UIType.AttPopupDialog));
    }

    [Fact]
    public void Quit_yes_moves_the_app_to_the_background_without_a_close_clip_and_restoring_shows_home_alone()
    {
        OpenCase("quit");
        Assert.False(Host.Minimised);
        View<QuitGameDialog>().YesBtn.onClick.Invoke();
        // No close clip: the dialog is gone in the same call.
        Assert.False(Ui.IsPageOpen(UIType.QuitGameDialog));
        // The host is checked for being minimised after one frame, whereas the dialog has to be
        // gone before any frame has run.
        Host.Step();
        Assert.True(Host.Minimised);
        Assert.Contains("btn_click yes_btn quitgame_dlg", _timeline);

        // Time passes in the background and again after restoring, so anything that would reopen
        // the dialog late has a chance to show.
        Host.RunSeconds(1.0);
        Host.Minimised = false;
        Host.RunSeconds(1.0);
        Assert.True(Ui.IsPageOpen(UIType.HomePage));
        Assert.False(Ui.IsPageOpen(UIType.QuitGameDialog));
        // Exactly one panel and no dialog may be left, so a second home page or a forgotten layer
        // would fail here.
        Assert.Single(Ui.PagesInOrder(UILayer.Panel));
        Assert.Empty(Ui.PagesInOrder(UILayer.Dialog));
    }

    [Fact]
    public void Back_closes_the_quit_dialog_with_its_clip_and_other_dialogs_keep_it()
    {
        OpenCase("quit");
        Ui.ProcessBackEvent();
        // Still closing right after the back event, unlike the Yes button, which removes the
        // dialog without a clip.
        Assert.True(Ui.GetPage<BasePage>(UIType.QuitGameDialog)!.IsClosing);
        Host.RunSeconds(0.5);
        Assert.False(Ui.IsPageOpen(UIType.QuitGameDialog));
        // Back only dismisses the question; it must not send the app to the background as Yes
        // does.
        Assert.False(Host.Minimised);

        // The confirm dialog ignores the back event, so it is still open after a wait long enough
        // for the quit dialog's clip.
        OpenCase("confirm");
        Ui.ProcessBackEvent();
        Host.RunSeconds(0.5);
        Assert.True(Ui.IsPageOpen(UIType.ConfirmDialog));
    }

    [Fact]
    public void A_toast_opened_while_showing_takes_the_new_text_restarts_and_is_listed_once()
    {
        var toast = Ui.GetPage<ToastDialogLogic>(UIType.ToastDialog)!;
        // The waits below are multiples of this interval, so a zero or very long one would make
        // them meaningless.
        Assert.InRange(toast.AnimInterval, 1f, 4f);
        // Opened directly and not through Open, whose half second of host time would upset the
        // fractions measured below.
        Ui.OpenPage(UIType.ToastDialog, null, new ToastArgs("first"));
        Host.RunSeconds(toast.AnimInterval * 0.7);
        Ui.OpenPage(UIType.ToastDialog, null, new ToastArgs("second"));
        // Opening a page that is already shown must reuse its entry in the layer; a second entry
        // could outlive the close.
        Assert.Single(Ui.PagesInOrder(UILayer.Overlay), p => p == toast);
        Assert.Equal("second", ((ToastDialog)toast.BaseUI).ToastTextText.text);
        // The wait starts again from the second opening.
        Host.RunSeconds(toast.AnimInterval * 0.7);
        // By now 1.4 intervals have passed since the first opening but only 0.7 since the second,
        // so the toast is still up only if the wait was restarted.
        Assert.True(Ui.IsPageOpen(UIType.ToastDialog));
        // Brings the time since the second opening to 1.2 intervals, which is past the end of the
        // restarted wait.
        Host.RunSeconds(toast.AnimInterval * 0.5);
        Assert.False(Ui.IsPageOpen(UIType.ToastDialog));
        Assert.DoesNotContain(toast, Ui.PagesInOrder(UILayer.Overlay));
    }

    [Fact]
    public void A_toast_takes_no_touches_and_without_an_argument_shows_the_last_text_again()
    {
        var toast = Ui.GetPage<ToastDialogLogic>(UIType.ToastDialog)!;
        Ui.OpenPage(UIType.ToastDialog, null, new ToastArgs("hello"));
        Host.RunSeconds(0.5);
        // With the raycaster off, touches go to whatever lies beneath the toast, so a message
        // can't block the game.
        Assert.False(toast.BaseUI.Raycaster!.enabled);
        Assert.True(((ToastDialog)toast.BaseUI).ToastItemCanvasGroup.alpha > 0.9f);
        // Together with the half second above this is longer than one whole interval, so the toast
        // has closed by itself.
        Host.RunSeconds(toast.AnimInterval);
        Assert.False(Ui.IsPageOpen(UIType.ToastDialog));
        // No argument is given, so the text of the earlier toast has to remain in the view.
        Ui.OpenPage(UIType.ToastDialog);
        Assert.Equal("hello", ((ToastDialog)toast.BaseUI).ToastTextText.text);
        // The second toast shows as the first did: nothing left over from the first close keeps it hidden.
        Host.RunSeconds(toast.AnimInterval / 2);
        // Read halfway through the interval, when the fade-in should be over and the closing has
        // not begun.
        Assert.True(((ToastDialog)toast.BaseUI).ToastItemCanvasGroup.alpha > 0.9f);
    }
}
