/*
 * Tests the home page on a booted game with a hand-run clock. HomePageTests starts as a returning
 * player whose brain tab is locked, and drives the pager, tab bar, Back key, drags, settings rows
 * and pet; HomeGuideRuleTests boots with other finished guides to see which guide home enters. The
 * pager holds brain, home and settings at indices 0, 1 and 2, and reports -1 until something first
 * makes a tab current, so many tests set the tab before they act. Events are compared as
 * "name<source" strings, and tests clear the recorded list when their own set-up has sent some.
 * The brain tab's clock and the network state are static and are put back in Dispose.
 */
using AndroidSim.Kits;
using Brain;
using Engine;
using Engine.UI;
using Logic;
using Services;
using UI;
using static Game.Tests.Startup.GameBoot;

namespace Game.Tests.UI;

/// <summary>The home page after a cold start at 60 frames per second: pager, tab bar, Back key and the tabs.</summary>
public sealed class HomePageTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    /// <summary>
    /// The version has to be installed before Start, which boots with it. The events are cleared
    /// last, so that the lists in the tests hold nothing from loading.
    /// </summary>
    public HomePageTests()
    {
        Startup.GameBoot.InstallVersion("1.1.5");   // no brain training: the tab stays locked and no guide opens
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        _boot.RunPastSplash();   // the launch splash has begun to fade out: home takes touches and Back
        ServiceKits.Analytics.ClearSent();
    }

    public void Dispose()
    {
        // The clock and the reachability outlive the instance, so a value left by one test would
        // reach the next.
        BrainTrainingSubPage.Now = () => DateTime.Now;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;
    /// <summary>
    /// Inside this class the property hides the namespace of the same name, which is why the
    /// message types further down are written with global::Logic.
    /// </summary>
    private static HomePageLogic Logic => Ui.GetPage<HomePageLogic>(UIType.HomePage)!;
    private static Home View => (Home)Logic.BaseUI;
    private static HomeMainView Pager => View.MainHomeView;
    private static SettingSubPage Settings => (SettingSubPage)Pager.GetPageElement(HomePageLogic.SettingPageIndex)!;
    private static BrainTrainingSubPage BrainTab => (BrainTrainingSubPage)Pager.GetPageElement(HomePageLogic.BrainPageIndex)!;

    /// <summary>
    /// Turns each event of the given name into "a&lt;b" from two of its parameters, in sending
    /// order. A screen event for settings reached from home reads "setting_scr&lt;home_scr".
    /// </summary>
    private static List<string> Events(string name, string a, string b) =>
        ServiceKits.Analytics.Sent.Where(e => e.Name == name).Select(e => $"{e.Params[a]}<{e.Params[b]}").ToList();

    private static List<string> Shows => Events("scr_show", "scr_name", "source");
    private static List<string> Clicks => Events("btn_click", "btn_name", "source");

    /// <summary>
    /// Indices outside 0 to 2 count as home. That matters for -1, which the pager really reports
    /// after start-up.
    /// </summary>
    [Theory]
    [InlineData(-1, "home_scr")]
    [InlineData(0, "train_scr")]
    [InlineData(1, "home_scr")]
    [InlineData(2, "setting_scr")]
    [InlineData(7, "home_scr")]
    public void Each_pager_index_has_its_screen_names(int index, string name)
    {
        Assert.Equal(name, HomePageLogic.GetScr(index).Value);
        Assert.Equal(name, HomePageLogic.GetSource(index).Value);
        Assert.Equal(name, HomePageLogic.GetBtnSource(index).Value);
    }

    [Fact]
    public void Start_up_opens_home_on_the_home_tab_with_no_current_page_and_the_tab_bar_as_built()
    {
        // The index and the position disagree on purpose: no tab is current yet, but the strip
        // already stands at 0.5, where the home tab is.
        Assert.Equal(-1, Pager.GetCurIndex());
        Assert.Equal(0.5f, Pager.GetPos(), 4);
        Assert.True(View.HomeTabElement.ActiveObj!.activeSelf);
        Assert.False(View.SettingsTabElement.ActiveObj!.activeSelf);
        Assert.True(View.LockGo.activeSelf);                      // the hub does not let the player in yet
        Assert.True(Gm.AdMgr!.IsInHome);
    }

    /// <summary>
    /// The first Back finds index -1, so it goes to the home tab with a screen event from home to
    /// home. The quit dialog needs home to be current already, which holds only from the second
    /// press on.
    /// </summary>
    [Fact]
    public void The_first_Back_makes_the_home_tab_current_and_only_the_next_one_asks_to_quit()
    {
        Host.PressKey(KeyCode.Escape);
        Host.Run(2);
        Assert.Equal(HomePageLogic.HomePageIndex, Pager.GetCurIndex());
        Assert.Equal(new[] { "home_scr<home_scr" }, Shows);
        Assert.False(Ui.IsPageOpen(UIType.QuitGameDialog));

        Host.PressKey(KeyCode.Escape);
        Host.Run(2);
        Assert.True(Ui.IsPageOpen(UIType.QuitGameDialog));
        // Still the one event of the first press: asking to quit is not a screen change.
        Assert.Single(Shows);
    }

    [Theory]
    [InlineData(HomePageLogic.SettingPageIndex, "home_scr<setting_scr")]
    [InlineData(HomePageLogic.BrainPageIndex, "home_scr<train_scr")]
    public void Back_on_another_tab_goes_to_the_home_tab_with_one_screen_event(int tab, string show)
    {
        Pager.ChangeIndex(tab, false);
        // Setting up the tab may send its own screen event, so the list is emptied to leave the
        // one that Back sends.
        ServiceKits.Analytics.ClearSent();
        Host.PressKey(KeyCode.Escape);
        // Twice the length of the snap, so the strip has come to rest when its position is read.
        Host.RunSeconds(0.3);
        Assert.Equal(HomePageLogic.HomePageIndex, Pager.GetCurIndex());
        Assert.Equal(0.5f, Pager.GetPos(), 4);
        Assert.Equal(new[] { show }, Shows);
        Assert.False(Ui.IsPageOpen(UIType.QuitGameDialog));
        Assert.True(View.HomeTabElement.ActiveObj!.activeSelf);
        Assert.False(View.SettingsTabElement.ActiveObj!.activeSelf || View.BrainTabElement.ActiveObj!.activeSelf);
    }

    /// <summary>
    /// The index, events and tab highlight change at the tap, and only the strip takes time. Code
    /// that needs to know when the strip has arrived must look at IsSnapping and not at the index.
    /// </summary>
    [Fact]
    public void A_tab_change_snaps_in_a_hundred_and_fifty_milliseconds_easing_out_and_tells_the_elements_at_once()
    {
        Pager.ChangeIndex(HomePageLogic.HomePageIndex, false);
        Host.Tap(OnScreen(View.SettingsTrans));
        Assert.Equal(HomePageLogic.SettingPageIndex, Pager.GetCurIndex());   // at the tap, not at the end of the snap
        Assert.Contains("setting_home_btn<home_scr", Clicks);
        Assert.Equal(new[] { "setting_scr<home_scr" }, Shows);
        Assert.True(View.SettingsTabElement.ActiveObj!.activeSelf);
        Host.Run(4);                                                          // 1/15 s of 0.15 s: out-quad is past half way
        // Four frames are 0.444 of the snap. Easing out has then covered 0.691 of the way,
        // position 0.846; a linear move would be at 0.722, under the lower bound of 0.75.
        Assert.InRange(Pager.GetPos(), 0.5f + 0.5f * 0.5f, 0.999f);
        Host.RunSeconds(0.1);
        Assert.Equal(1f, Pager.GetPos(), 4);
        Assert.False(Pager.IsSnapping);
    }

    [Fact]
    public void A_tap_on_the_current_tab_sends_no_screen_event_and_replays_the_snap()
    {
        Pager.ChangeIndex(HomePageLogic.HomePageIndex, false);
        ServiceKits.Analytics.ClearSent();
        Host.Tap(OnScreen(View.HomeTrans));
        // The snap runs although the strip is already in place, so a running snap does not mean
        // that the tab has changed.
        Assert.True(Pager.IsSnapping);
        Assert.Empty(Shows);
        Host.RunSeconds(0.2);
        Assert.Equal(HomePageLogic.HomePageIndex, Pager.GetCurIndex());
        Assert.Equal(0.5f, Pager.GetPos(), 4);
    }

    /// <summary>
    /// The tap sends both its click and the screen event, although the pager never leaves home; the
    /// events alone do not show that the brain tab was opened.
    /// </summary>
    [Fact]
    public void A_tap_on_the_locked_brain_tab_reports_it_stays_and_shows_the_lock_tip_for_two_seconds()
    {
        Pager.ChangeIndex(HomePageLogic.HomePageIndex, false);
        ServiceKits.Analytics.ClearSent();
        Host.Tap(OnScreen(View.BrainTrans));
        Assert.Equal(new[] { "train_btn<home_scr" }, Clicks);
        Assert.Equal(new[] { "train_scr<home_scr" }, Shows);
        Assert.Equal(HomePageLogic.HomePageIndex, Pager.GetCurIndex());
        var tip = View.LockTipsInfoDisplayer.InfoObj!;
        Assert.True(tip.activeSelf);
        // The tip is looked at 1.9 and 2.1 seconds after the tap, on either side of its two
        // seconds.
        Host.RunSeconds(1.9);
        Assert.True(tip.activeSelf);
        Host.RunSeconds(0.2);
        Assert.False(tip.activeSelf);
        Assert.Equal(HomePageLogic.HomePageIndex, Pager.GetCurIndex());
    }

    [Fact]
    public void A_tab_tap_during_the_brain_tabs_entry_animation_is_ignored_with_its_analytics()
    {
        // The lock holds back taps and drags but not ChangeIndex, so the test can put the pager on
        // the locked tab directly.
        Pager.ChangeIndex(HomePageLogic.BrainPageIndex, false);
        Ui.ChangeScene(UIType.ResultPage, null);   // away and home again, so the home page opens on the brain tab
        Host.RunSeconds(1.2);
        Ui.ChangeScene(UIType.HomePage, null);
        // Waits for the animation to begin instead of a fixed time, since the curtain of the scene
        // change comes first.
        Assert.True(Host.RunUntil(() => BrainTab.IsPlayingAnimation(), 120));
        ServiceKits.Analytics.ClearSent();
        Host.Tap(OnScreen(View.SettingsTrans));
        Assert.Equal(HomePageLogic.BrainPageIndex, Pager.GetCurIndex());
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name is "scr_show" or "btn_click");
        // The same tap works once the animation is over, which shows that the animation held it
        // back and not the lock or the position of the tap.
        Assert.True(Host.RunUntil(() => !BrainTab.IsPlayingAnimation(), 180));
        Host.Tap(OnScreen(View.SettingsTrans));
        Assert.Equal(HomePageLogic.SettingPageIndex, Pager.GetCurIndex());
    }

    /// <summary>Drags across the home tab in <paramref name="steps"/> pointer steps of 60 units, then a last step, then releases.</summary>
    private void Drag(int direction, int steps, float lastStep)
    {
        // A step follows each move, so the pager sees separate movements. The last one decides
        // where the drag ends, and it is released with no further move in between. lastStep is
        // added as it is, without direction, so the caller gives it its sign.
        var at = new Vector2(540f, 1150f);
        Host.PointerPress(at);
        Host.Step();
        for (int i = 0; i < steps; i++)
        {
            at.x += 60f * direction;
            Host.PointerMove(at);
            Host.Step();
        }
        at.x += lastStep;
        Host.PointerMove(at);
        Host.Step();
        Host.PointerRelease();
        Host.Step();
    }

    /// <summary>
    /// The last step decides, not the distance: 362 units to the left ending in a step of 2 go
    /// back, while 363 ending in a step of 3 turn the page. Dragging left leads to settings,
    /// dragging right to the brain tab.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, -2f, HomePageLogic.HomePageIndex)]     // a long drag left whose last step is 2 units snaps back
    [InlineData(-1, 6, -3f, HomePageLogic.SettingPageIndex)]  // the same with a last step of 3 moves one page
    [InlineData(1, 6, 2f, HomePageLogic.HomePageIndex)]
    [InlineData(1, 1, 40f, HomePageLogic.HomePageIndex)]      // a short flick right stops at the locked brain tab
    [InlineData(-1, 12, -40f, HomePageLogic.SettingPageIndex)] // past a page's width it still moves exactly one
    public void A_drag_ends_on_the_page_its_last_step_decides(int direction, int steps, float lastStep, int expected)
    {
        Pager.ChangeIndex(HomePageLogic.HomePageIndex, false);
        Drag(direction, steps, lastStep);
        Assert.Equal(expected, Pager.GetCurIndex());
        Host.RunSeconds(0.2);
        // Compares with the pager's own position for the index, so that the strip and the index
        // are shown to agree after the snap.
        Assert.Equal(Pager.IndexToPos(expected), Pager.GetPos(), 4);
    }

    /// <summary>
    /// Before any page change the pager has no current page but shows the home tab: a flick moves from there, and
    /// a flick onto the locked brain tab stops at its lock, shows the lock tip and leaves the first-Back rule as it was.
    /// </summary>
    [Theory]
    [InlineData(-1, HomePageLogic.SettingPageIndex, false)]
    [InlineData(1, -1, true)]
    public void The_first_flick_after_start_up_moves_from_the_home_tab_that_is_shown(int direction, int expected, bool lockTip)
    {
        // The case depends on no tab being current, so nothing may call ChangeIndex before this.
        Assert.Equal(-1, Pager.GetCurIndex());
        Drag(direction, 1, 40f * direction);
        // On the locked side the index stays -1 instead of becoming home, although the strip
        // returns to home.
        Assert.Equal(expected, Pager.GetCurIndex());
        Assert.Equal(lockTip, View.LockTipsInfoDisplayer.InfoObj!.activeSelf);
        Host.RunSeconds(0.2);
        // An expected -1 has no position of its own, so the strip is compared with that of the
        // home tab.
        Assert.Equal(Pager.IndexToPos(expected < 0 ? HomePageLogic.HomePageIndex : expected), Pager.GetPos(), 4);
        // What follows is for the locked flick only: Back must still count as the first one and
        // make home current without asking to quit.
        if (expected >= 0) return;
        ServiceKits.Analytics.ClearSent();
        Host.PressKey(KeyCode.Escape);
        Host.Run(2);
        Assert.Equal(HomePageLogic.HomePageIndex, Pager.GetCurIndex());
        Assert.False(Ui.IsPageOpen(UIType.QuitGameDialog));
    }

    [Fact]
    public void The_strip_follows_the_finger_one_to_one()
    {
        Pager.ChangeIndex(HomePageLogic.HomePageIndex, false);
        // Read after the tab is set and before the press, so the difference at the end holds the
        // drag alone.
        var start = Pager.pageParent!.anchoredPosition.x;
        var at = new Vector2(540f, 1150f);
        Host.PointerPress(at);
        Host.Step();
        // The steps add up to 150, but the strip is expected to move 120, the 50 and the 70. The
        // step of 30 that gets the drag going does not move it.
        foreach (float step in new[] { -30f, -50f, -70f })
        {
            at.x += step;
            Host.PointerMove(at);
            Host.Step();
        }
        // The first 10 units only start the drag; the rest moves the strip.
        Assert.Equal(-(150f - 30f), Pager.pageParent.anchoredPosition.x - start, 1);
        Host.PointerRelease();
        Host.Step();
    }

    /// <summary>
    /// A strip movement to the left raises the position. From 0.9 a step of -0.2 would give 1.1;
    /// the 0.1 beyond the end counts a fifth, hence 1.02. The last row starts outside and comes
    /// back undamped: 1.02 less 0.1 is 0.92.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.1f, 0.6f)]
    [InlineData(0.9f, -0.2f, 1.02f)]   // 0.2 past the end moves 0.04
    [InlineData(0.1f, 0.2f, -0.02f)]
    [InlineData(1.02f, 0.1f, 0.92f)]
    public void Dragging_past_either_end_is_damped_to_a_fifth(float pos, float stepOfStrip, float expected)
    {
        // DragTo takes its step in strip units, so the rows give fractions of the strip and are
        // multiplied by this length, which cancels out again in the result.
        const float posSize = 2180f;
        Assert.Equal(expected, HomeMainView.DragTo(pos, stepOfStrip * posSize, posSize), 4);
    }

    /// <summary>
    /// The skeleton files start-up reads ahead are the ones the first home page shows: each of its skeletons (the
    /// sky and the pet's parts) comes bound to its atlas, and no file read ahead is left untaken.
    /// </summary>
    [Fact]
    public void The_skeletons_read_ahead_during_loading_are_the_home_pages_and_come_bound()
    {
        // Hidden skeletons are included, because a part that is switched off at start-up still has
        // to come with its atlas.
        var shown = View.GetComponentsInChildren<SkeletonGraphic>(includeInactive: true);
        var names = shown.Select(g => g.skeletonData?.name).ToHashSet();
        // A superset check: the page may show further skeletons, but these five have to be there.
        Assert.Superset(new HashSet<string?> { "HomeBg", "PetBody", "PetHead", "PetFlower", "PetEffect" }, names);
        Assert.All(shown, g => Assert.NotNull(g.skeletonData?.atlas));
        // Only paths under the current resource root are judged, so other entries in the static
        // list do not fail the test.
        Assert.DoesNotContain(SkeletonJson.PendingReadsAhead, path => path.StartsWith(Resources.root, StringComparison.Ordinal));
    }

    /// <summary>
    /// The home sky is alive but calm: "bg_home" loops on the background skeleton, every cloud drifts the same way at
    /// a slow, steady pace, and the sun's glow breathes.
    /// </summary>
    [Fact]
    public void The_home_sky_drifts_its_clouds_and_breathes_the_suns_glow()
    {
        var sky = View.BGBgAnimController.Skeleton!;
        Assert.NotNull(sky.skeletonData);
        var track = sky.AnimationState.GetCurrent(0);
        Assert.True(track is { Loop: true } && track.Animation.name == "bg_home");
        string[] clouds = ["cloud_far", "cloud_a", "cloud_b"];
        // Bone positions are taken before and after the four sampled seconds; the difference
        // divided by 4 is the speed in units a second.
        var before = clouds.Select(c => sky.Skeleton.FindBone(c)!.worldX).ToArray();
        var glow = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Host.RunSeconds(1);
            // One alpha sample a second gives four values. The test asks only that the highest and
            // the lowest differ by more than 0.1, not for a certain rhythm.
            glow.Add(sky.Skeleton.FindSlot("sun_glow")!.color.a);
        }
        var after = clouds.Select(c => sky.Skeleton.FindBone(c)!.worldX).ToArray();
        for (int i = 0; i < clouds.Length; i++)
            Assert.InRange((after[i] - before[i]) / 4f, 5f, 30f);   // units a second, rightwards
        Assert.True(glow.Max() - glow.Min() > 0.1f, "the sun's glow does not breathe");
    }

    /// <summary>
    /// Seconds left over push the minutes up: 4 min 1 s reads 5m, while exactly 5 min stays 5m. In
    /// the first row 59 min 30 s becomes 60, which is carried over, so the text is 3h 0m and not 2h
    /// 60m.
    /// </summary>
    [Theory]
    [InlineData(2, 59, 30, false, "New levels in 3h 0m")]
    [InlineData(0, 5, 0, false, "New levels in 0h 5m")]
    [InlineData(0, 4, 1, true, "All done for today! New levels in 0h 5m")]
    [InlineData(23, 59, 59, false, "New levels in 24h 0m")]
    public void The_countdown_rounds_minutes_up_and_carries_sixty_into_the_hours(int h, int m, int s, bool allDone, string text) =>
        Assert.Equal(text, BrainTrainingSubPage.CountDownText(new TimeSpan(h, m, s), allDone));

    [Fact]
    public void The_brain_tab_counts_down_to_local_midnight_when_it_opens()
    {
        // Set before the tab opens, because the text is worked out at that moment. From 21:00:30
        // to midnight is 2 h 59 min 30 s, shown as 3h 0m.
        BrainTrainingSubPage.Now = () => new DateTime(2026, 5, 1, 21, 0, 30);
        Pager.ChangeIndex(HomePageLogic.BrainPageIndex, false);
        Assert.Equal("New levels in 3h 0m", View.CountDownText.text);
        Assert.Equal("Train your brain every day", View.BrainInfoText.text);
        Assert.Equal("0/3", View.MemoryBrainItem.progress!.text);
    }

    /// <summary>
    /// Three wordings: none, one, and more than one day trained. The out value is the number of
    /// days to put into the text and equals the input in these rows.
    /// </summary>
    [Theory]
    [InlineData(0, "train_scr_title_1", 0)]
    [InlineData(1, "train_scr_title_2", 1)]
    [InlineData(7, "train_scr_title_3", 7)]
    public void The_headline_follows_the_days_trained(long days, string term, long number)
    {
        Assert.Equal(term, BrainTrainingSubPage.HeadlineTerm(days, out long shown));
        Assert.Equal(number, shown);
    }

    /// <summary>
    /// The wait ends after seven seconds: no toast at 6.9, one at 7.1. Timing out also gives the
    /// button and its normal icon back, so the player can try again.
    /// </summary>
    [Fact]
    public void A_support_wait_that_times_out_opens_the_network_toast_once_and_frees_the_button()
    {
        ServiceKits.Support.NeverAnswers = true;
        Pager.ChangeIndex(HomePageLogic.SettingPageIndex, false);
        View.FeedBackBtn.onClick.Invoke();
        Assert.True(Settings.IsEnteringFeedback);
        Assert.False(View.FeedBackBtn.interactable);
        Assert.True(View.FeedbackEnteringIconGo.activeSelf);
        // Invoke calls the listeners directly, without going through the button's interactable
        // flag, so the handler itself has to ignore the call.
        View.FeedBackBtn.onClick.Invoke();                 // a second tap cannot start a second wait
        Host.RunSeconds(6.9);
        Assert.False(Ui.IsPageOpen(UIType.ToastDialog));
        Host.RunSeconds(0.2);
        Assert.True(Ui.IsPageOpen(UIType.ToastDialog));
        Assert.False(Settings.IsEnteringFeedback);
        Assert.True(View.FeedBackBtn.interactable);
        Assert.True(View.FeedbackNormalIconGo.activeSelf && !View.FeedbackEnteringIconGo.activeSelf);
        Ui.ClosePage(UIType.ToastDialog);
        // Longer than one whole wait, so a second one started by the extra tap would have timed
        // out and shown its toast by now.
        Host.RunSeconds(8);
        Assert.False(Ui.IsPageOpen(UIType.ToastDialog));
        Assert.Empty(ServiceKits.Support.Shown);
    }

    [Fact]
    public void The_frame_in_which_the_wait_times_out_does_not_also_open_support()
    {
        Pager.ChangeIndex(HomePageLogic.SettingPageIndex, false);
        // With the network off, the first tick cannot open support, so the wait is still running
        // at 6.5 seconds.
        Application.internetReachability = NetworkReachability.NotReachable;
        Settings.StartFeedbackEntering();
        Settings.TickFeedbackEntering(6.5f);
        Assert.True(Settings.IsEnteringFeedback);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // This one tick brings the network back and takes the wait to 7.1 seconds. The timeout has
        // to win and end the tick, or the toast and support would both open.
        Settings.TickFeedbackEntering(0.6f);
        Assert.False(Settings.IsEnteringFeedback);
        Assert.True(Ui.IsPageOpen(UIType.ToastDialog));
        Assert.Empty(ServiceKits.Support.Shown);
    }

    [Fact]
    public void Support_opens_at_its_entrance_once_the_kit_has_started()
    {
        Pager.ChangeIndex(HomePageLogic.SettingPageIndex, false);
        View.FeedBackBtn.onClick.Invoke();
        // The kit answers in its own time, so the test waits for the result instead of running a
        // fixed number of seconds.
        Startup.GameBoot.RunUntilAnswered(Host, () => ServiceKits.Support.Shown.Count > 0, "support did not open");
        // The entrance id tells where support was opened from: settings uses E001, while the
        // rate-us dialog uses C001.
        Assert.Equal(new[] { "E001" }, ServiceKits.Support.Shown);
        Assert.False(Settings.IsEnteringFeedback);
        Assert.False(Ui.IsPageOpen(UIType.ToastDialog));
        Assert.Contains("feedback_btn<setting_scr", Clicks);
    }

    [Fact]
    public void The_sound_and_vibration_switches_flip_the_managers_and_report_the_new_state()
    {
        Pager.ChangeIndex(HomePageLogic.SettingPageIndex, false);
        // Read before the flip, because the expected values are the opposite of whatever the boot
        // left.
        bool sound = Gm.SoundMgr!.SoundEnable, vibrate = Gm.VibrateMgr!.IsVibrateOn;
        View.SoundToggleButtonBtn.onClick.Invoke();
        View.VIbrationToggleButtonBtn.onClick.Invoke();
        Assert.Equal(!sound, Gm.SoundMgr.SoundEnable);
        Assert.Equal(!vibrate, Gm.VibrateMgr.IsVibrateOn);
        Assert.Equal(!sound, View.SoundSwitchToggleSwitchToggle.GetCurState());
        Assert.Equal(!sound, View.SoundIconOnGo.activeSelf);
        var switches = Events("sw_click", "sw_name", "state");
        // The event carries the state after the flip, so a sound that was on reports "off". The
        // order is that of the two clicks.
        Assert.Equal(new[] { "voice_sw<" + (sound ? "off" : "on"), "shock_sw<" + (vibrate ? "off" : "on") }, switches);
    }

    [Fact]
    public void Each_link_row_ends_a_waiting_support_entry_except_the_group_link()
    {
        Pager.ChangeIndex(HomePageLogic.SettingPageIndex, false);
        ServiceKits.Support.NeverAnswers = true;
        // Started directly and not through the button, so the click list at the end has no
        // feedback entry.
        Settings.StartFeedbackEntering();
        View.JoinRUxaBlockBtnBtn.onClick.Invoke();
        Assert.True(Settings.IsEnteringFeedback);
        Assert.Equal(Launcher.GameDef.UrlRuxaGroup, Application.LastOpenedUrl);
        View.PrivacyPolicyBtnBtn.onClick.Invoke();
        Assert.False(Settings.IsEnteringFeedback);
        // Leaving through the policy link cancels the wait quietly; the network toast belongs to
        // the timeout alone.
        Assert.False(Ui.IsPageOpen(UIType.ToastDialog));
        Assert.Equal(Launcher.GameDef.UrlPrivacy, Application.LastOpenedUrl);
        Assert.Equal(new[] { "join_fb_btn<setting_scr", "privacypolicy_btn<setting_scr" }, Clicks);
    }

    [Fact]
    public void The_group_invite_opens_on_the_first_home_open_after_the_earlier_guides_and_never_again()
    {
        var store = Gm.DataMgr!.GuideStoreMgr;
        // The returning player has this guide on record as finished. Removing the record makes the
        // invite due again while the earlier guides stay done.
        global::Store.StoreRoot.Inst.Guide.ElementData.RemoveAll(e => e.Id == (int)EGuideType.JoinRuxaGroup);
        // The rule is applied when home opens, so the test has to leave and come back. The 1.2
        // seconds let one scene change end before the next begins.
        Ui.ChangeScene(UIType.ResultPage, null);
        Host.RunSeconds(1.2);
        Ui.ChangeScene(UIType.HomePage, null);
        Host.RunSeconds(1.2);
        Assert.True(Ui.IsPageOpen(UIType.JoinRuxaGroup));
        // The guide counts as finished while the page is still open, so it does not depend on how
        // the player leaves the page.
        Assert.True(store.IsGuideFinished(EGuideType.JoinRuxaGroup));
        Ui.ClosePage(UIType.JoinRuxaGroup);
        Ui.ChangeScene(UIType.ResultPage, null);
        Host.RunSeconds(1.2);
        Ui.ChangeScene(UIType.HomePage, null);
        Host.RunSeconds(1.2);
        Assert.False(Ui.IsPageOpen(UIType.JoinRuxaGroup));
    }

    [Fact]
    public void Unread_support_messages_show_both_red_points_when_the_count_changes()
    {
        Assert.False(View.SettingRedPointGo.activeSelf || View.FeedBackRedPointGo.activeSelf);
        // Support has to be running before an unread count can reach the page, so the start is
        // requested and waited for first.
        Gm.AIHelpMgr!.InitSDK();
        Startup.GameBoot.RunUntilAnswered(Host, () => Gm.AIHelpMgr.IsInited(), "support did not start");
        ServiceKits.Support.UnreadCount = 2;
        // The new count reaches the page some time after it is set, so both red points are waited
        // for, and likewise their going away below.
        Startup.GameBoot.RunUntilAnswered(Host, () => View.SettingRedPointGo.activeSelf && View.FeedBackRedPointGo.activeSelf,
            "the unread count showed no red points");
        ServiceKits.Support.UnreadCount = 0;
        Startup.GameBoot.RunUntilAnswered(Host, () => !(View.SettingRedPointGo.activeSelf || View.FeedBackRedPointGo.activeSelf),
            "the red points stayed");
    }

    [Fact]
    public void The_home_dog_idles_in_a_home_motion_and_a_tap_on_it_starts_a_reaction()
    {
        var dog = View.PetPetView;
        var idles = global::Extras.PetAnimHomeConfigHelper.GetAnimList(0, global::Extras.PetAnimHomePageDefine.TypeIdle)!;
        // The same object and not just an equal one: the dog is playing its default entry, whose
        // motions are the idle list.
        Assert.Same(dog.DefaultAnim, dog.Current);
        Assert.Contains(dog.PlayingName, idles.Select(m => m.AnimName));
        Host.Tap(Startup.GameBoot.OnScreen(dog.PetBodyTrans!));
        Host.Step();
        var reacts = global::Extras.PetAnimHomeConfigHelper.GetAnimList(0, global::Extras.PetAnimHomePageDefine.TypeReact)!;
        Assert.Same(reacts, dog.Current!.Motions);
        // Which reaction is played is left open; the test asks only that it comes from the list.
        Assert.Contains(dog.PlayingName, reacts.Select(m => m.AnimName));
        // Body, flower and effect are separate skeletons, so they have to play the animation of
        // the same name or the dog would come apart.
        Assert.All(new[] { dog._petBody!, dog._petFlower!, dog._petEffect! },
            part => Assert.Equal(dog.PlayingName, part.AnimationState.GetCurrent(0)!.Animation.name));
        // Once the reaction has played, the idle is back.
        Host.RunSeconds(2.5);
        Assert.Same(dog.DefaultAnim, dog.Current);
    }

    [Fact]
    public void After_a_rename_the_pet_asks_to_play_once_and_the_next_touch_anywhere_closes_the_tip()
    {
        var pet = Gm.DataMgr!.PetDataMgr;
        // Renames through the data manager and not the dialog, which is enough to set the flag for
        // the tip.
        pet.RenamePet("Biscuit", false);
        // Home looks at the flag when its tab becomes current, so the test leaves the tab and
        // returns to it.
        Pager.ChangeIndex(HomePageLogic.SettingPageIndex, false);
        Pager.ChangeIndex(HomePageLogic.HomePageIndex, false);
        Assert.True(View.PetWoardsGo.activeSelf);
        Assert.Equal("<color=#ed5400>Biscuit</color> wants to play with you!", View.PetWoardsText.text);
        // Showing the tip uses the flag up at once, not closing it, so the tip does not come back
        // on the next visit.
        Assert.False(pet.IsNeedShowTipDialog());
        // A few frames without a touch, to show that the tip does not close by itself or through
        // the tab change that opened it.
        Host.Run(3);
        Assert.True(View.PetWoardsGo.activeSelf);
        Host.PointerPress(new Vector2(100f, 1700f));    // a touch on the sky, away from the pet
        Host.Step();
        // Checked before the release, because the press alone closes the tip.
        Assert.False(View.PetWoardsGo.activeSelf);
        Host.PointerRelease();
        Host.Step();
        Pager.ChangeIndex(HomePageLogic.SettingPageIndex, false);
        Pager.ChangeIndex(HomePageLogic.HomePageIndex, false);
        Assert.False(View.PetWoardsGo.activeSelf);        // once only
    }

    [Fact]
    public void A_card_without_a_level_left_today_opens_the_toast_with_the_time_to_midnight()
    {
        BrainTrainingSubPage.Now = () => new DateTime(2026, 5, 1, 22, 30, 0);
        // Today's three Logic levels are won.
        global::Store.StoreRoot.Inst.TrekGameStore.Id = 3;
        // Set before the tab is opened, so that the tab and the card find today's levels used up.
        global::Store.StoreRoot.Inst.TrekGameStore.Finished = true;
        Pager.ChangeIndex(HomePageLogic.BrainPageIndex, false);
        ServiceKits.Analytics.ClearSent();
        View.LogicUIButton.onClick.Invoke();
        // The card reports its click even when there is no level to start.
        Assert.Equal(new[] { "logic_btn<train_scr" }, Clicks);
        Assert.True(Ui.IsPageOpen(UIType.ToastDialog));
    }

    /// <summary>
    /// The tab listens from the time it becomes current until another tab replaces it. The message
    /// is sent before, during and after; a listener that stayed on would open the dialog over the
    /// settings.
    /// </summary>
    [Fact]
    public void The_brain_tab_hears_the_level_refresh_only_while_it_is_current()
    {
        var refresh = global::Logic.Message.MessageCmd.BrainLevelRefresh;
        Pager.ChangeIndex(HomePageLogic.HomePageIndex, false);
        global::Logic.Message.Messager.Dispatch(refresh);
        Assert.False(Ui.IsPageOpen(UIType.BrainLevelRefreshDialog));
        Pager.ChangeIndex(HomePageLogic.BrainPageIndex, false);
        global::Logic.Message.Messager.Dispatch(refresh);
        Assert.True(Ui.IsPageOpen(UIType.BrainLevelRefreshDialog));
        Ui.ClosePage(UIType.BrainLevelRefreshDialog);
        // Lets the dialog finish closing, so that the last check cannot see the one from before.
        Host.RunSeconds(0.5);
        Pager.ChangeIndex(HomePageLogic.SettingPageIndex, false);
        global::Logic.Message.Messager.Dispatch(refresh);
        Assert.False(Ui.IsPageOpen(UIType.BrainLevelRefreshDialog));
    }

    [Fact]
    public void Play_reports_its_click_and_changes_scene_to_the_play_page_once()
    {
        View.PlayBtnBtn.onClick.Invoke();
        // The scene change is already under way, so this click is dropped together with its event;
        // otherwise the list would hold two entries.
        View.PlayBtnBtn.onClick.Invoke();       // during the curtain: nothing
        Assert.Equal(new[] { "play_btn<home_scr" }, Clicks);
        Host.RunSeconds(1.1);
        Assert.True(Ui.IsPageOpen(UIType.PlayPage));
        Assert.False(Ui.IsPageOpen(UIType.HomePage));
        // The ad manager's flag follows the page and is cleared once the play page has replaced
        // home.
        Assert.False(Gm.AdMgr!.IsInHome);
    }
}

/// <summary>The home page's guide rules for a player on the first day.</summary>
public sealed class HomeGuideRuleTests : IDisposable
{
    /// <summary>
    /// Only created here: the tests call Start themselves, because each needs its own list of
    /// finished guides.
    /// </summary>
    private readonly Startup.GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    private static UIManager Ui => GameManager.Instance!.UIMgr!;

    [Fact]
    public void A_new_player_gets_the_Play_guide_at_every_home_open_and_no_group_invite()
    {
        // No finished guides are passed, which makes this a new player.
        _boot.Start();
        _boot.RunToHome();
        _boot.Host.RunSeconds(2);
        var guides = GameManager.Instance!.GuideManager!;
        Assert.Equal(EGuideType.NewUserStartGameGuide, guides.CurGuide?.Type);
        Assert.True(Ui.IsPageOpen(UIType.StartGameGuideUI));
        Assert.False(Ui.IsPageOpen(UIType.JoinRuxaGroup));

        // Breaking the guide ends it without finishing it, so it is still due when home opens
        // again.
        guides.BreakCurGuide();
        _boot.Host.Run(2);
        Ui.ChangeScene(UIType.ResultPage, null);
        _boot.Host.RunSeconds(1.2);
        Ui.ChangeScene(UIType.HomePage, null);
        _boot.Host.RunSeconds(1.2);
        Assert.Equal(EGuideType.NewUserStartGameGuide, guides.CurGuide?.Type);
        // The invite was not merely hidden behind the Play guide: it has not been marked as
        // finished either, so it can still come later.
        Assert.False(GameManager.Instance.DataMgr!.GuideStoreMgr.IsGuideFinished(EGuideType.JoinRuxaGroup));
    }

    [Fact]
    public void With_the_first_game_done_the_unnamed_pet_gets_its_naming_guide()
    {
        // With the two opening guides done and no name stored, naming the pet is the next guide
        // that home enters.
        _boot.Start(finishedGuides: [EGuideType.FirstGameGuide, EGuideType.NewUserStartGameGuide]);
        _boot.RunToHome();
        _boot.Host.RunSeconds(2);
        Assert.Equal(EGuideType.NamePetGuide, GameManager.Instance!.GuideManager!.CurGuide?.Type);
        Assert.True(Ui.IsPageOpen(UIType.NamePetGuideUI));
    }
}
