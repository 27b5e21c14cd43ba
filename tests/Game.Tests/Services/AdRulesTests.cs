/*
 * Boots the game over a simulated ad kit and checks when the interstitial, the banner and the
 * rewarded ad may show. In the main class the constructor brings the game to the home page with an
 * interstitial loaded; its tests then ask through the ad manager and read the outcome from the
 * bridge, the kit's call log, the analytics events and the end callbacks. Clock, bridge and logs
 * are reached through statics, so the teardown matters to the next test. Two smaller classes boot
 * under other conditions: no fill, a kit that refuses to start, or a first guide still open.
 */
using AndroidSim.Kits;
using Engine;
using Game.Tests.App;
using Logic;
using Logic.SDK.AD;
using Services;
using UI;

namespace Game.Tests.Services;

/// <summary>
/// The ad rules in the running game over the simulated kit with fill on, on a fake wall clock (the cooldown) and the
/// headless host's real time (the ends of a show).
/// </summary>
public sealed class AdRulesTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();
    private readonly FakeClock _clock = new(new DateTime(2026, 3, 2, 9, 0, 0));

    /// <summary>
    /// xUnit makes a new instance for each test case, so this boot runs before every theory row
    /// too. The order counts: the version is installed before the start, and fill is on before the
    /// interstitial loads. The game and the host share one clock object, so their wall times can't
    /// drift apart. The last wait runs half a second past the load.
    /// </summary>
    public AdRulesTests()
    {
        Startup.GameBoot.InstallVersion("1.1.5");               // no brain training, so no unlock guide over home
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        AdSdkClasses.Bridge.Fill = true;
        Clock.Current = _clock;
        Host.WallClock = _clock;
        _boot.RunToHome();
        _boot.RunPastSplash();
        Host.RunSeconds(10.5);                      // the interstitial loads 10 s after the kit started
    }

    /// <summary>
    /// The clock and the recorded service calls are static and would outlive this instance, so they
    /// are put back before the boot is torn down.
    /// </summary>
    public void Dispose()
    {
        Clock.Reset();
        ServiceCalls.Reset();
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    private static GameManager Gm => GameManager.Instance!;
    private static GameAdManager Ads => Gm.AdMgr!;
    private static UIManager Ui => Gm.UIMgr!;
    private static AdSdkBridge Sim => AdSdkClasses.Bridge;

    /// <summary>The player returns on a later day (the environment data is read again, as at a new start).</summary>
    private void PastFirstDay()
    {
        // Init has to follow the clock change, since it reads the environment data. The assertion
        // stops a test whose premise doesn't hold, before it can fail later with a puzzling
        // AdProtect.
        _clock.Advance(TimeSpan.FromDays(1));
        Gm.EnvDataMgr!.Init();
        Assert.False(Gm.EnvDataMgr.IsFirstDay);
    }

    [Fact]
    public void The_kit_starts_with_the_games_settings_and_loads_the_banner_then_the_interstitial()
    {
        var settings = AdSdkClasses.BridgeSettings;
        Assert.Equal(Launcher.GameDef.ProductionId, settings.ProductionId);
        Assert.Equal(Utils.DateTimeExtension.TimestampMs(Gm.EnvDataMgr!.InstallTime), settings.InstallTime);
        Assert.True(Ads.KitStarted);
        var kit = Tolvex.Ad.TolvexAd.Get().Settings!;
        Assert.Equal((Launcher.GameDef.AppStoreUrl, Launcher.GameDef.AppStoreId), (kit.GetAppStoreUrl(), kit.GetAppStoreId()));
        var calls = AdSdkClasses.Calls.Lines;
        int height = calls.ToList().IndexOf("getBannerHeightPixel banner"), init = calls.ToList().IndexOf("init");
        // A missing call fails here as well: IndexOf gives -1, which is below the low end 0, and
        // without an init line the high end becomes -2.
        Assert.InRange(height, 0, init - 1);                    // asked before the start
        Assert.Equal(["load banner", "load interstitial"], AdSdkClasses.Calls.Of("load"));
        // The listeners are set in the opposite order to the loads: interstitial first, then
        // banner.
        Assert.True(AdSdkClasses.Calls.IndexOf("setADListener interstitial") < AdSdkClasses.Calls.IndexOf("setADListener banner"));
        Assert.True(Sim.IsLoaded("interstitial"));
    }

    /// <summary>First day, finished games, seconds since the last attempt that passed the cooldown, then the outcome.</summary>
    public static TheoryData<bool, int, int, string> Rules => new()
    {
        { true, 6, 30, "AdProtect" },
        { true, 7, 30, "shown" },
        { false, 0, 30, "shown" },
        { false, 0, 29, "AdInCd" },
        { true, 7, 29, "AdInCd" },
        { true, 6, 29, "AdInCd" },
    };

    /// <summary>
    /// Makes two requests. The first stamps the cooldown, the second comes the given seconds later
    /// with the given number of finished games. On the first day 7 finished games are enough and 6
    /// are not; on a later day 0 will do. The row (true, 6, 29) breaks both rules and reports
    /// AdInCd, so the cooldown is looked at before the first-day rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void A_cooled_down_request_follows_the_first_day_rule_and_the_cooldown(bool firstDay, int finished, int seconds, string expected)
    {
        if (!firstDay) PastFirstDay();
        // With no finished games the first request is refused on the first day, while on a later
        // day it gets as far as the missing fill.
        Gm.PlayDataMgr!.SetFinishCount(0);
        Sim.Fill = false;                                       // the attempt that starts the cooldown shows nothing
        string? first = null;
        long asked = Utils.DateTimeExtension.TimestampSecond(Clock.Now);
        Ads.ShowInterWithCD(r => first = r.ToString(), GameAdConst.Position.TrainEndLogic);
        Host.Run(2);
        Sim.Fill = true;
        Assert.Equal(firstDay ? "AdProtect" : "NoValidAd", first);   // refused, and still the start of the cooldown
        Assert.Equal(asked, Ads.TrainCdTime);

        // Sets an absolute time, so whatever the frames above took doesn't count. The extra half
        // second keeps the clock off the edge of a second: 29 gives 29.5 s since the stamp and is
        // refused, 30 gives 30.5 s and passes.
        _clock.SetLocal(Utils.DateTimeExtension.ZeroTime.AddSeconds(asked + seconds).AddMilliseconds(500));
        Gm.PlayDataMgr.SetFinishCount(finished);
        string? result = null;
        Ads.ShowInterWithCD(r => result = r.ToString(), GameAdConst.Position.TrainEndLogic);
        Host.Run(3);
        // An ad that is still open has not called back yet, so its page is the sign that it shows.
        // A result that did arrive is kept.
        if (Sim.Page != null) result ??= "shown";
        Assert.Equal(expected, result);
        // A request inside the cooldown leaves the stamp alone. One that passes it moves the stamp
        // forward, even when the first-day rule then refuses it with AdProtect.
        Assert.Equal(expected == "AdInCd" ? asked : asked + seconds, Ads.TrainCdTime);
    }

    [Fact]
    public void The_show_timing_event_goes_before_the_question_and_unlisted_positions_report_the_game_end()
    {
        PastFirstDay();
        ServiceKits.Analytics.ClearSent();
        int askedBefore = AdSdkClasses.Calls.Of("isReady").Count();
        int eventsAtAsk = -1;
        // The handler notes how many isReady calls exist at the moment of each timing event, and
        // the last event overwrites the earlier notes. With four requests, 3 questions precede the
        // last event; a count of 4 would mean that the question went out first. The finally block
        // takes the handler off, because the analytics object is shared beyond this test.
        ServiceKits.Analytics.EventSent += OnEvent;
        void OnEvent(AnalyticsEvent e)
        {
            if (e.Name == "ad_show_timing") eventsAtAsk = AdSdkClasses.Calls.Of("isReady").Count();
        }
        try
        {
            foreach (var pos in new[] { "start_game", "somewhere", GameAdConst.Position.BackToGame, GameAdConst.Position.TrainEndMemory })
                Ads.ShowInterAd(null, pos);
        }
        finally
        {
            ServiceKits.Analytics.EventSent -= OnEvent;
        }
        Assert.Equal(askedBefore + 3, eventsAtAsk);             // the last event went out before its own question
        var timing = ServiceKits.Analytics.Sent.Where(e => e.Name == "ad_show_timing").ToList();
        // The first two names are not on the list and fall back to the game end; the other two
        // keep their own names.
        Assert.Equal(["classic_game_end", "classic_game_end", "classic_back_to_game", "memory_game_end"], timing.Select(e => (string)e.Params["position"]));
        Assert.All(timing, e => Assert.Equal(8, e.Platforms));
        Assert.All(timing, e => Assert.Equal(["ad_show_id", "placement", "position", "placement_type"], e.Params.Keys));
        // The fourth word of an isReady line is the show id. Comparing the ids in order ties each
        // event to its own question.
        var ids = AdSdkClasses.Calls.Of("isReady").Skip(askedBefore).Select(l => l.Split(' ')[3]).ToList();
        Assert.Equal(timing.Select(e => (string)e.Params["ad_show_id"]), ids);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id));
    }

    /// <summary>
    /// Six finished games on the first day are one too few. The logs are cleared after the count is
    /// set, so they hold only what the request itself causes.
    /// </summary>
    [Fact]
    public void A_refused_request_creates_no_id_and_sends_no_event_but_is_still_recorded()
    {
        Gm.PlayDataMgr!.SetFinishCount(6);
        ServiceKits.Analytics.ClearSent();
        ServiceCalls.Reset();
        EInterAdResult? result = null;
        Ads.ShowInterAd(r => result = r, GameAdConst.Position.GameEnd);
        Assert.Equal(EInterAdResult.AdProtect, result);
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name == "ad_show_timing");
        Assert.Equal(["inter classic_game_end"], ServiceCalls.Log);
        // The placement list gets the refused request too, as its newest entry.
        Assert.Equal(GameAdConst.Position.GameEnd, Ads.InterAdPlacements[^1]);
    }

    /// <summary>How the show ends, with or without an end callback: then the end code heard (none for no callback) and whether it still shows.</summary>
    public static TheoryData<string, bool, string?, bool> Endings => new()
    {
        { "close", true, "Closed", false },
        { "close", false, null, false },
        { "touch at 5 s", true, null, true },
        { "touch after 5 s", true, "UserTouch", false },
        { "touch after 5 s", false, null, false },
        { "frame at 60 s", true, null, true },
        { "frame after 60 s", true, "TimeOut", false },
        { "frame after 60 s", false, null, true },
        { "second show", true, "Replaced", true },
    };

    /// <summary>
    /// The show starts at 100 s on a fake real-time source, and both limits are strict. A touch at
    /// 105 changes nothing, one at 105.01 ends the show; a frame at 160 changes nothing, one at
    /// 160.01 is the time-out. The callback matters to the time-out only: without one, the show
    /// goes on past 60 s, while a touch or the close still ends it. A second show tells the first
    /// callback Replaced and stays up itself, so the flag remains true.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void A_show_ends_by_its_close_a_late_touch_a_time_out_or_a_newer_show(string how, bool withCallback, string? heard, bool stillShowing)
    {
        PastFirstDay();
        float now = 100f;
        // The source must be in place before the request, so that the start and the later checks
        // read the same time. The lambda captures the variable, so an assignment in the switch
        // moves the time.
        Ads.RealTimeSource = () => now;
        var ends = new List<string>();
        Ads.ShowInterAd(withCallback ? r => ends.Add(r.ToString()) : null, GameAdConst.Position.GameEnd);
        Host.Run(2);
        Assert.True(Ads.InterShowing);
        Assert.NotNull(Sim.Page);

        switch (how)
        {
            case "close":
                Sim.Page!.CloseButton.onClick.Invoke();
                Host.Run(2);
                break;
            case "touch at 5 s": now = 105f; Ads.UserTouch(); break;
            case "touch after 5 s": now = 105.01f; Ads.UserTouch(); break;
            // The time-out is noticed by a frame, so the host has to step; a touch is judged
            // inside the UserTouch call and needs no frame.
            case "frame at 60 s": now = 160f; Host.Step(); break;
            case "frame after 60 s": now = 160.01f; Host.Step(); break;
            case "second show":
                Ads.ShowInterAd(null, GameAdConst.Position.BackToGame);
                Host.Run(2);
                break;
        }
        Assert.Equal(heard == null ? [] : [heard], ends);
        Assert.Equal(stillShowing, Ads.InterShowing);
    }

    /// <summary>
    /// The exception from the callback must not stop the cleanup: the showing flag and the forced
    /// end time are both cleared, and the error reaches the log once instead of the caller.
    /// </summary>
    [Fact]
    public void A_throwing_end_callback_still_ends_the_show()
    {
        PastFirstDay();
        using var log = new LogCapture();
        Ads.ShowInterAd(_ => throw new InvalidOperationException("boom"), GameAdConst.Position.GameEnd);
        Host.Run(2);
        Sim.Page!.CloseButton.onClick.Invoke();
        Host.Run(2);
        Assert.False(Ads.InterShowing);
        Assert.Null(Ads.ForceInterEndTime);
        Assert.Single(log.Of(LogType.Error), l => l.Contains("boom"));
    }

    /// <summary>
    /// In the cooldown case an earlier request shows an ad and stamps the cooldown, so the
    /// restart's own request is refused. In the shown case nothing was asked before, and the
    /// restart gets its ad.
    /// </summary>
    [Theory]
    [InlineData("cooldown")]
    [InlineData("shown")]
    public void The_brain_restart_goes_on_after_a_refusal_at_once_and_after_a_shown_ad_at_its_close(string how)
    {
        PastFirstDay();
        if (how == "cooldown") Ads.ShowInterWithCD(null, GameAdConst.Position.TrainRestart);
        Host.Run(3);
        // Closes the ad of the cooldown case; in the shown case there is no page yet and the call
        // is skipped.
        Sim.Page?.CloseButton.onClick.Invoke();
        Host.Run(2);
        int over = 0;
        Ui.OpenPage(UIType.BrainSettingDialog, null, new BrainSettingsDialogArgs { RestartOverAction = () => over++ });
        Host.RunSeconds(0.5);
        var view = (BrainSettingDialog)Ui.GetPage<BasePage>(UIType.BrainSettingDialog)!.BaseUI;
        view.RestartBtnBtn.onClick.Invoke();
        Host.RunSeconds(1.5);
        if (how == "shown")
        {
            Assert.NotNull(Sim.Page);
            // The restart must wait while the ad is open. The counter shows both a callback that
            // comes too early and, at the end, one that comes twice.
            Assert.Equal(0, over);
            Sim.Page!.CloseButton.onClick.Invoke();
            Host.RunSeconds(1.5);
        }
        Assert.Equal(1, over);
        Assert.Null(Sim.Page);
    }

    /// <summary>
    /// Walks from home to the play page, through a transition without a page change, and back to
    /// home. After each change it looks once while the curtain runs and once when it is done.
    /// </summary>
    [Fact]
    public void The_banner_is_down_at_home_and_during_a_transition_and_up_on_every_other_page()
    {
        Assert.True(Ads.IsInHome);
        Assert.Null(Sim.Banner);
        Ui.ChangeScene(UIType.PlayPage, null, "home_scr");
        Host.Step();
        Assert.True(Ads.IsInSceneTrans);
        Assert.Null(Sim.Banner);
        Host.RunSeconds(0.7);                                   // home has closed, the curtain still covers
        Assert.False(Ads.IsInHome);
        Assert.Null(Sim.Banner);
        Host.RunSeconds(0.8);
        Assert.False(Ads.IsInSceneTrans);
        Assert.NotNull(Sim.Banner);
        Assert.Equal(50, Sim.Banner!.HeightPixel);              // 50 dp at 160 dpi

        // A bare transition takes the banner down as well, and the same page gets it back when the
        // curtain has gone.
        Ui.PlayTransition(null);
        Host.Step();
        Assert.Null(Sim.Banner);
        Host.RunSeconds(1.2);
        Assert.NotNull(Sim.Banner);

        Ui.ChangeScene(UIType.HomePage, null, "main_scr");
        Host.RunSeconds(1.5);
        Assert.Null(Sim.Banner);
        // Shown twice: after the change to the play page and after the bare transition. Hidden
        // twice: when that transition starts and on the way back to home. The first change found
        // no banner up, so it adds no hide call.
        Assert.Equal(["showBanner banner 0 0 start_game false \"\"", "showBanner banner 0 0 start_game false \"\""],
            AdSdkClasses.Calls.Of("showBanner"));
        Assert.Equal(2, AdSdkClasses.Calls.Of("hideBanner").Count());
    }

    /// <summary>One move from game over: two holes in every row and column, none next to another (y = 0 first).</summary>
    private static readonly string[] LastMoveRows =
    [
        ".213.500", "6.402.40", "41.003.3", "010.430.", ".640.155", "4.044.30", "10.461.2", "314.042.",
    ];

    /// <summary>A single cell, a 3 x 3 square and a five-long bar: only the cell fits.</summary>
    private static readonly int[] LastMoveHand = [101, 119, 113];

    /// <summary>
    /// The rows are indexed [y][x] but the board is [x, y], so the indexes swap here. A dot becomes
    /// -1 (empty) and a digit its value: the first row ".213.500" gives grid[0, 0] = -1 and grid[1,
    /// 0] = 2.
    /// </summary>
    private static int[,] Grid(string[] rows)
    {
        var grid = new int[8, 8];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                grid[x, y] = rows[y][x] == '.' ? -1 : rows[y][x] - '0';
        return grid;
    }

    /// <summary>
    /// Plays a real last move with the pointer, from a saved game one step from its end, and
    /// follows the ad from the result page to its close.
    /// </summary>
    [Fact]
    public void Past_the_first_day_a_game_over_shows_the_interstitial_over_the_result_page_and_its_close_ends_it()
    {
        PastFirstDay();
        var data = Gm.DataMgr!;
        data.PlayDataMgr.SetFinishCount(12);
        // With these two flags set, the rating question and the traditional popup count as dealt
        // with before the game ends.
        data.PopupDataMgr.SetRateUsIsRated(true);                     // asked for a review long ago
        data.GuideStoreMgr.SetTraditionalPopupHasChecked(true);
        var module = Gm.BasicModule!;
        var record = data.PlayDataMgr.InGame;
        // Load comes first, because it fills the handler from the record; the board and hand then
        // replace what it loaded, and SaveGame writes them back. The rest of the test relies on
        // the play page opening with exactly this board and hand.
        module.Handler.Load(record);
        module.Handler.SetBoard(Grid(LastMoveRows));
        module.Handler.SetSlots(LastMoveHand);
        module.Handler.SaveGame(record);
        record.GameStatus = Game.Basic.GameDataDefine.GameStatusPlaying;

        var home = (Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;
        Host.Tap(Startup.GameBoot.OnScreen(home.PlayBtnTrans));
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage) && !Ui.IsTransitionRunning, 300), "the play page did not open");
        Host.RunSeconds(1.0);
        Assert.NotNull(Sim.Banner);                                 // up on the play page

        var play = (PlayPage)Ui.GetPage<PlayPageLogic>(UIType.PlayPage)!.BaseUI;
        var slot = play.SlotViews[0];
        var from = RectTransformUtility.WorldToScreenPoint(Ui.UICamera, slot.transform.position);
        Host.PointerPress(from);
        Host.Run(3);
        // Cell (1, 1) is a hole. Row 1 has another at x = 5 and column 1 another at y = 5, so
        // filling it completes no line and clears nothing. The square and the bar still don't fit,
        // which ends the game.
        var to = Game.Testing.BoardDragRig.FingerFor(slot, play.BoardView, new Vector2Int(1, 1));   // the piece is lifted now
        // Moves in four equal parts with a frame after each, so the drag is seen as a movement; at
        // i = 4 the finger is exactly on the target.
        for (int i = 1; i <= 4; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / 4f));
            Host.Step();
        }
        Host.Step();
        Host.PointerRelease();
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.ResultPage), 600), "the game did not end");
        Assert.True(Host.RunUntil(() => Sim.Page != null, 600), "no interstitial over the result page");
        Assert.Equal(GameAdConst.Position.GameEnd, Ads.InterAdPlacements[^1]);
        Assert.Equal(("interstitial", "classic_game_end"), (Sim.Page!.Placement, Sim.Page.Position));
        Host.Run(1);
        Assert.True(Ads.InterShowing);

        // A tap anywhere under the ad reaches nothing of the game; a tap on its close ends the show.
        var corners = new Vector3[4];
        ((RectTransform)Sim.Page.CloseButton.transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so half their sum is the centre of the button.
        var close = (Vector2)((corners[0] + corners[2]) * 0.5f);    // an overlay canvas: world units are screen pixels
        Host.Tap(close);
        Host.Run(2);
        Assert.Null(Sim.Page);
        Assert.Equal(EInterAdResult.Closed, Ads.LastInterEnd);
        Assert.False(Ads.InterShowing);
        // Closing the ad leaves the result page open, and the banner belongs to that page again.
        Assert.True(Ui.IsPageOpen(UIType.ResultPage));
        Assert.NotNull(Sim.Banner);
    }

    /// <summary>
    /// The kit reports through a platform message with a JSON text. The eventNameKey entry names
    /// the event, the placement entry becomes a parameter, and a frame must pass before it is
    /// checked.
    /// </summary>
    [Fact]
    public void The_kits_own_events_go_to_analytics_with_the_default_flags()
    {
        ServiceKits.Analytics.ClearSent();
        PlatformMessages.Send(Tolvex.Ad.EventCallback.ListenerName, "SendEvent", "{\"eventNameKey\":\"ad_load_start\",\"placement\":\"banner\"}");
        Host.Step();
        var sent = Assert.Single(ServiceKits.Analytics.Sent, e => e.Name == "ad_load_start");
        Assert.Equal(0, sent.Platforms);
        Assert.Equal("banner", sent.Params["placement"]);
    }

    /// <summary>
    /// The first callback answers whether an ad could be shown, the second how it ended. Nothing
    /// closes the ad here, so the second stays silent in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_request_shows_when_ready_and_says_so_without_an_event(bool fill)
    {
        Sim.Fill = fill;
        // The load comes after fill is set, because it decides whether this placement becomes
        // ready.
        Sim.load("reward");
        ServiceKits.Analytics.ClearSent();
        bool? valid = null, success = null;
        Ads.ShowRewardAd("reward", "ending_revive_1_1", ok => valid = ok, ok => success = ok);
        Host.Run(2);
        Assert.Equal(fill, valid);
        Assert.Null(success);
        Assert.Equal(fill ? 1 : 0, AdSdkClasses.Calls.Of("show reward").Count());
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name == "ad_show_timing");
    }

    /// <summary>
    /// At one pixel per unit the bar takes 50 px and the margin 5 px. The offset is 0 on this
    /// screen, so the lowest usable y is 55.
    /// </summary>
    [Fact]
    public void The_banner_height_reserves_the_bar_five_density_units_and_the_strip_outside_the_safe_area()
    {
        Assert.Equal(50 + 5, Ads.GetBannerInteractiveHeightPx());
        Assert.Equal(0, Ads.GetBannerOffsetPx());
        Assert.Equal(55, global::UI.BannerHelper.MinYInPx());
    }
}

/// <summary>Ads with fill off (the default) and a kit that will not start.</summary>
public sealed class AdsOffTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    /// <summary>
    /// One test overwrites the game's static identity, so it is restored after every test of this
    /// class.
    /// </summary>
    public void Dispose()
    {
        Launcher.GameDef.ResetForTests();
        _boot.Dispose();
    }

    /// <summary>
    /// Ten finished games satisfy the first-day rule and 11 s are past the load delay, so missing
    /// fill is what remains to cause NoValidAd.
    /// </summary>
    [Fact]
    public void Without_fill_every_rule_runs_and_no_ad_or_bar_ever_shows()
    {
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        var gm = GameManager.Instance!;
        gm.DataMgr!.PlayDataMgr.SetFinishCount(10);
        _boot.Host.RunSeconds(11);
        EInterAdResult? result = null;
        gm.AdMgr!.ShowInterAd(r => result = r, GameAdConst.Position.GameEnd);
        gm.UIMgr!.ChangeScene(UIType.PlayPage, null, "home_scr");
        _boot.Host.RunSeconds(2);
        Assert.Equal(EInterAdResult.NoValidAd, result);
        Assert.Null(AdSdkClasses.Bridge.Page);
        Assert.Null(AdSdkClasses.Bridge.Banner);
        // Without a bar its height counts as 0 and only the margin is left: 0 + 5.
        Assert.Equal(5, gm.AdMgr.GetBannerInteractiveHeightPx());
        // The game still asks for the banner once after leaving home; the bridge just has none to
        // put up.
        Assert.Single(AdSdkClasses.Calls.Of("showBanner"));
    }

    [Fact]
    public void A_kit_that_refuses_to_start_is_logged_once_and_the_run_still_saves()
    {
        using var log = new LogCapture();
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        // The identity is emptied only when the ad manager's step begins, so the steps before it
        // still see a valid one. The private field is found by its name, so renaming it breaks
        // this test.
        GameManager.StepStarting = name =>
        {
            if (name == nameof(GameAdManager)) typeof(Launcher.GameDef).GetField("_identity", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .SetValue(null, new Launcher.GameDef.Identity());
        };
        _boot.RunToHome();
        var gm = GameManager.Instance!;
        Assert.False(gm.BasicManagerFailed);
        Assert.True(gm.AdMgr!.KitOff);
        Assert.Single(log.Of(LogType.Error), l => l.StartsWith("[GameAd]:") && l.Contains("ProductionId is invalid"));
        Assert.DoesNotContain("init", AdSdkClasses.Calls.Lines);
        // The rules run even with the kit off: a new player is refused with AdProtect first, and
        // only with 10 finished games does the request get as far as NoValidAd.
        EInterAdResult? result = null;
        gm.AdMgr.ShowInterAd(r => result = r, GameAdConst.Position.GameEnd);
        Assert.Equal(EInterAdResult.AdProtect, result);
        gm.DataMgr!.PlayDataMgr.SetFinishCount(10);
        gm.AdMgr.ShowInterAd(r => result = r, GameAdConst.Position.GameEnd);
        Assert.Equal(EInterAdResult.NoValidAd, result);
        Assert.True(gm.StoreMgr!.Save());
    }
}

/// <summary>When the interstitial loads for a new player on the first day: once the first-game guide is finished.</summary>
public sealed class AdLoadTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// The boot leaves FirstGameGuide out of the finished guides, which holds the interstitial
    /// back.
    /// </summary>
    [Fact]
    public void On_the_first_day_the_interstitial_loads_when_the_first_game_guide_finishes_and_only_then()
    {
        Startup.GameBoot.InstallVersion("1.1.5");
        _boot.Start(finishedGuides: [EGuideType.NewUserStartGameGuide, EGuideType.NamePetGuide, EGuideType.JoinRuxaGroup]);
        AdSdkClasses.Bridge.Fill = true;
        _boot.RunToHome();
        _boot.Host.RunSeconds(11);
        var guides = GameManager.Instance!.DataMgr!.GuideStoreMgr;
        Assert.True(GameManager.Instance.EnvDataMgr!.IsFirstDay);
        // Fill is on and 11 s have passed, so only the open guide can be keeping the second load
        // away.
        Assert.Equal(["load banner"], AdSdkClasses.Calls.Of("load"));

        guides.SetGuideFinish(EGuideType.NamePetGuide);          // another guide: the listener stays
        Assert.Equal(["load banner"], AdSdkClasses.Calls.Of("load"));
        guides.SetGuideFinish(EGuideType.FirstGameGuide);
        guides.SetGuideFinish(EGuideType.FirstGameGuide);        // the listener has gone: one load
        Assert.Equal(["load banner", "load interstitial"], AdSdkClasses.Calls.Of("load"));
    }
}
