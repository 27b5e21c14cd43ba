/*
 * Exercises the TolvexAd facade and the EventCallback receivers against the simulated platform
 * side in AdSdkClasses, with a headless host in place of the game. A call through Kit is recorded
 * at once as a line of text, while its answer comes back as a message that a host step delivers,
 * so tests step the host between asking and checking. The probe classes write down what reaches
 * each listener. The call record, event helper and log flag are static, so state is reset around
 * each test.
 */
using AndroidSim.Kits;
using Engine;
using Game.Tests.App;
using Tolvex.Ad;

namespace Game.Tests.Services;

/// <summary>The ad kit's facade and receivers over the simulated platform side, without the game.</summary>
public sealed class AdKitTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// simulated classes are registered.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public AdKitTests()
    {
        AdSdkClasses.Register(fill: true);
        AdEventHelper.ResetForTests();
        // Init copies the log flag of its settings into AdLog, so the flag is switched on here and
        // again in Dispose, whatever a test left behind.
        AdLog.SetLog(true);
    }

    public void Dispose()
    {
        AdEventHelper.ResetForTests();
        AdLog.SetLog(true);
        EngineRuntime.Reset();
    }

    private static TolvexAd Kit => TolvexAd.Get();

    private sealed class InitProbe : IInitListener
    {
        public readonly List<string> Heard = new();
        public void OnSuccess() => Heard.Add("success");
        /// <summary>
        /// Code and message are joined so that one comparison covers both. A null Msg would leave
        /// nothing after the bar, so an expected "0|null" means the word null.
        /// </summary>
        public void OnError(AdError adError) => Heard.Add($"{adError.Code}|{adError.Msg}");
    }

    private sealed class AdProbe : IADListener
    {
        public readonly List<string> Heard = new();
        public override void OnADLoaded(string platform) => Heard.Add("loaded " + platform);
        public override void OnError(string platform, AdError adError) => Heard.Add($"error {platform} {adError}");
        public override void OnADClose(string platform) => Heard.Add("close " + platform);
    }

    private sealed class EventProbe : IEventListener
    {
        /// <summary>
        /// Keeps each dictionary as it was handed in, not as text, so that tests can check the
        /// types of the values.
        /// </summary>
        public readonly List<(string Name, Dictionary<string, object> Params)> Events = new();
        public readonly List<string> Properties = new();
        public void SendEvent(string eventName, Dictionary<string, object> dict) => Events.Add((eventName, dict));
        public void SetEventProperty(string key, string value) => Properties.Add(key + "=" + value);
    }

    /// <summary>
    /// The media source and campaign given here are the starting point for the attribution test.
    /// The attribution status is not set and therefore goes over as null.
    /// </summary>
    private static TolvexAdSettings Settings(IInitListener? init = null, IEventListener? events = null) =>
        new TolvexAdSettings().SetProductionId("5e1f0c3a9b7d24e68a0c13f7").SetInitListener(init).SetEventListener(events)
            .SetMediaSource("media").SetCampaignId("campaign").SetUuid("uuid-1").SetInstallTime(new DateTime(2026, 1, 2, 3, 4, 5));

    /// <summary>
    /// Sends one message and steps the host, so its handler has run on return. The step also
    /// delivers whatever else was waiting, such as the success answer to an earlier Init.
    /// </summary>
    private void Send(string receiver, string message, string? text)
    {
        PlatformMessages.Send(receiver, message, text);
        _host.Step();
    }

    [Fact]
    public void Start_hands_every_setting_over_in_order_and_the_answer_comes_on_the_next_frame()
    {
        var init = new InitProbe();
        Kit.Init(Settings(init));
        var lines = AdSdkClasses.Calls.Lines;
        Assert.Equal(
        [
            "setProductionId 5e1f0c3a9b7d24e68a0c13f7", "setLocalDomainConfigPath ad/adConfig/", "setDebug false", "setShowLog false",
            "setTestMode false", "setForceLocal false", "setMediaSource media", "setCampaignId campaign", "setAfStatus null",
            "setUuid uuid-1", "setAbTestJson {}", $"setInstallTime {TolvexAdAndroid.InstallTimeMs(new DateTime(2026, 1, 2, 3, 4, 5))}",
            "setInitListenerCallback EventCallback_Listener", "init",
        ], lines);
        // The listener must not be called from inside Init; the answer waits for the step.
        Assert.Empty(init.Heard);
        _host.Step();
        Assert.Equal(["success"], init.Heard);
        Assert.False(AdLog.isDebug);                      // the settings' log flag
    }

    [Fact]
    public void Start_refuses_an_empty_production_id_and_sends_nothing()
    {
        // The message is compared whole, so the exception must carry no parameter name, which .NET
        // would append to Message.
        var e = Assert.Throws<ArgumentException>(() => Kit.Init(Settings().SetProductionId("")));
        Assert.Equal("TolvexAd.Init: ProductionId is invalid!!!!!!!!!!", e.Message);
        Assert.Empty(AdSdkClasses.Calls.Lines);
    }

    [Fact]
    public void Install_time_is_read_as_a_local_clock_time()
    {
        // Local time runs two hours ahead of UTC here, so 02:00 on 1 January 1970 is the Unix
        // epoch and gives 0. The same time a day later, plus one millisecond, gives 86,400,001.
        var clock = new FakeClock(new DateTime(2026, 6, 1), TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2"));
        Clock.Current = clock;
        try
        {
            Assert.Equal(0L, TolvexAdAndroid.InstallTimeMs(new DateTime(1970, 1, 1, 2, 0, 0)));
            Assert.Equal(86_400_000L + 1, TolvexAdAndroid.InstallTimeMs(new DateTime(1970, 1, 2, 2, 0, 0, 1)));
        }
        finally
        {
            // The clock is static, so it is put back even when a check above fails.
            Clock.Reset();
        }
    }

    /// <summary>
    /// The text is a code and a message parted by a colon. A code that is not a number becomes 0
    /// and a missing message becomes the word null. In "a:b:c" the code is 0, the message is the
    /// second part, b, and the rest is dropped.
    /// </summary>
    public static TheoryData<string?, int, string> InitErrors => new()
    {
        { "1001:adsdk init fail", 1001, "adsdk init fail" },
        { "", 0, "null" },
        { null, 0, "null" },
        { "7", 7, "null" },
        { "a:b:c", 0, "b" },
        { "3:no network", 3, "no network" },
    };

    [Theory]
    [MemberData(nameof(InitErrors))]
    public void Every_init_error_text_reaches_the_listener_as_an_error(string? text, int code, string msg)
    {
        var init = new InitProbe();
        Kit.Init(Settings(init));
        Send(EventCallback.ListenerName, "OnInitError", text);
        // the success of "init" came in the same frame; the error still reaches the listener
        Assert.Contains($"{code}|{msg}", init.Heard);
    }

    [Fact]
    public void Callback_ids_count_from_one_per_receiver_and_per_kind_and_each_answer_is_used_once()
    {
        // Ids are counted apart for each placement's receiver and for each kind of question. The
        // two ready questions on interstitial get 1 and 2, the valid question there starts again
        // at 1, and so does banner. An answer therefore needs receiver, kind and id together to
        // find its callback.
        var answers = new List<string>();
        Kit.IsReady("interstitial", "classic_game_end", "id-a", ok => answers.Add("ready1 " + ok));
        Kit.IsReady("interstitial", "classic_game_end", "id-b", ok => answers.Add("ready2 " + ok));
        Kit.IsValid("interstitial", "classic_game_end", ok => answers.Add("valid1 " + ok));
        Kit.IsReady("banner", "start_game", "id-c", ok => answers.Add("banner1 " + ok));
        Assert.Equal(
        [
            "isReady interstitial classic_game_end id-a EventCallback_interstitial 1",
            "isReady interstitial classic_game_end id-b EventCallback_interstitial 2",
            "isValid interstitial classic_game_end EventCallback_interstitial 1",
            "isReady banner start_game id-c EventCallback_banner 1",
        ], AdSdkClasses.Calls.Lines);
        _host.Step();
        Assert.Equal(["ready1 False", "ready2 False", "valid1 False", "banner1 False"], answers);   // nothing loaded yet

        answers.Clear();
        int id = EventCallback.RegisterIsReady("manual", ok => answers.Add("manual " + ok), out string receiver);
        Assert.Equal((1, "EventCallback_manual"), (id, receiver));
        // An answer is the truth value in any letter case, a space and the id. The first one uses
        // up id 1, which is why the second finds nothing to call.
        Send(receiver, "IsReady", "tRuE 1");
        Send(receiver, "IsReady", "False 1");                 // answered already: ignored
        Send(receiver, "IsReady", "False 7");                 // never asked: ignored
        Assert.Equal(["manual True"], answers);
    }

    [Fact]
    public void A_loaded_placement_answers_ready_with_fill_on_and_the_events_reach_its_listener()
    {
        var ad = new AdProbe();
        Kit.SetADListener("interstitial", ad);
        Kit.Load("interstitial");
        bool? ready = null;
        // The question is asked in the same frame as the load and still gets true, because one
        // step delivers the load event and the answer alike.
        Kit.IsReady("interstitial", "classic_game_end", "id-a", ok => ready = ok);
        _host.Step();
        Assert.True(ready);
        Assert.Equal(["loaded sorvanads"], ad.Heard);

        Kit.Show("interstitial", "classic_game_end", "id-a");
        _host.Step();
        var page = AdSdkClasses.Bridge.Page!;
        Assert.Equal(("interstitial", "classic_game_end"), (page.Placement, page.Position));
        // Closing goes through the page's own button, as a player would do it, and the close event
        // reaches the listener after the next step.
        page.CloseButton.onClick.Invoke();
        _host.Step();
        Assert.Null(AdSdkClasses.Bridge.Page);
        Assert.Equal(["loaded sorvanads", "close sorvanads"], ad.Heard);
    }

    [Fact]
    public void Without_fill_nothing_loads_nothing_is_ready_and_the_banner_has_no_height()
    {
        // Registers again without fill, replacing the filled set-up made by the constructor.
        AdSdkClasses.Register();
        bool? ready = null;
        Kit.Load("interstitial");
        Kit.IsReady("interstitial", "classic_game_end", "id-a", ok => ready = ok);
        _host.Step();
        Assert.False(ready);
        Assert.Equal(0f, Kit.GetBannerSizePixel("banner"));
        Kit.ShowBannerAD("banner", "start_game", BannerPosition.BOTTOM, 0, false, "");
        Assert.Null(AdSdkClasses.Bridge.Banner);
    }

    [Fact]
    public void The_banner_height_is_fifty_density_units_before_the_start_and_can_be_set()
    {
        // At 320 dots per inch the density is 320 / 160 = 2, so fifty units make 100 pixels. The
        // override further down is taken as pixels and is not scaled.
        _host.Dpi = 320f;
        _host.Step();
        Assert.Equal(100f, Kit.GetBannerSizePixel("banner"));
        AdSdkClasses.Bridge.BannerHeightPixelOverride = 72;
        Assert.Equal(72f, Kit.GetBannerSizePixel("banner"));
        Assert.DoesNotContain("init", AdSdkClasses.Calls.Lines);
    }

    [Fact]
    public void The_banner_goes_with_its_position_id_fourth_and_draws_a_bar_of_the_reported_height()
    {
        AdSdkClasses.Bridge.BannerHeightPixelOverride = 50;
        Kit.ShowBannerAD("banner", "start_game", BannerPosition.BOTTOM, 0, false, "");
        // The position id is the second argument of the facade but the fourth value in the
        // platform call, and BOTTOM goes over as 0. The empty last argument is recorded as a pair
        // of quotes.
        Assert.Equal("showBanner banner 0 0 start_game false \"\"", AdSdkClasses.Calls.Lines[^1]);
        _host.Step();
        Assert.Equal(50, AdSdkClasses.Bridge.Banner!.HeightPixel);
        Kit.HideBanner("banner");
        _host.Step();
        Assert.Null(AdSdkClasses.Bridge.Banner);
    }

    [Fact]
    public void Attribution_goes_over_only_when_it_changed()
    {
        Kit.Init(Settings());
        // Init has recorded calls of its own, so the count is taken after it and only later calls
        // are measured.
        int before = AdSdkClasses.Calls.Lines.Count;
        // These are the values Init already handed over, with the status still null, so nothing is
        // sent.
        Kit.RequestForCampaign("media", "campaign", null);
        Assert.Equal(before, AdSdkClasses.Calls.Lines.Count);
        Kit.RequestForCampaign("media", "campaign", "Non-organic");
        // The comparison is with the values last sent, not with those from Init, so this repeat is
        // dropped. The next call changes only the media source, and that alone is enough to send
        // all three again.
        Kit.RequestForCampaign("media", "campaign", "Non-organic");
        Kit.RequestForCampaign("other", "campaign", "Non-organic");
        Assert.Equal(["requestForCampaign media campaign Non-organic", "requestForCampaign other campaign Non-organic"],
            AdSdkClasses.Calls.Of("requestForCampaign"));
    }

    [Fact]
    public void Removing_a_listener_destroys_the_receiver_without_a_platform_call()
    {
        // Taking away a listener that was never set is allowed and does nothing on the platform
        // side.
        Kit.SetADListener("nothing", null);
        Assert.Empty(AdSdkClasses.Calls.Lines);
        Kit.SetADListener("interstitial", new AdProbe());
        Kit.SetADListener("interstitial", null);
        // The step lets the destruction of the receiver take effect before Find looks for it.
        _host.Step();
        Assert.Equal(["setADListener interstitial EventCallback_interstitial"], AdSdkClasses.Calls.Lines);
        Assert.Null(GameObject.Find("EventCallback_interstitial"));
    }

    [Fact]
    public void A_receiver_without_an_ad_listener_ignores_ad_events_but_still_answers_pending_questions()
    {
        bool? valid = null;
        // Asking a question creates the receiver for placement p, without any ad listener being
        // set on it.
        Kit.IsValid("p", "pos", ok => valid = ok);
        _host.Step();
        using var log = new LogCapture();
        Kit.IsValid("p", "pos", ok => valid = ok);
        Send("EventCallback_p", "OnADLoaded", "admob");
        // With a listener set, malformed error text logs an error. Here the event is ignored
        // before its text matters, so the log stays empty.
        Send("EventCallback_p", "OnError", "not even json");
        Assert.False(valid);
        Assert.Empty(log.Of(LogType.Error));
    }

    /// <summary>Receiver, message, text: each is dropped with one error line and calls no listener.</summary>
    public static TheoryData<string, string, string?> BadMessages => new()
    {
        { "EventCallback_interstitial", "IsReady", "True3" },
        { "EventCallback_interstitial", "IsReady", "maybe 1" },
        { "EventCallback_interstitial", "IsReady", "True one" },
        { "EventCallback_interstitial", "IsValid", null },
        { "EventCallback_interstitial", "OnError", "{\"platform\":\"max\",\"msg\":\"no fill\"}" },
        { "EventCallback_interstitial", "OnError", "{\"platform\":\"max\",\"code\":\"12a\",\"msg\":\"no fill\"}" },
        { "EventCallback_interstitial", "OnError", "[1,2]" },
        { "EventCallback_interstitial", "GetValidAdInfo", "{\"AdUnitInfo\":{}}" },
        { "EventCallback_Listener", "SendEvent", "" },
        { "EventCallback_Listener", "SendEvent", "[]" },
        { "EventCallback_Listener", "SendEvent", "{\"a\":1}" },
        { "EventCallback_Listener", "SendEvent", "{\"eventNameKey\":" },
        { "EventCallback_Listener", "OnAdImpression", "{\"Platform\":\"max\"}" },
        { "EventCallback_Listener", "SetEventProperty", "{\"EventPropertyKey\":\"k\"}" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_message_in_the_wrong_form_is_dropped_with_a_log_line(string receiver, string message, string? text)
    {
        // Every kind of listener and question is set up first, so a message that slipped through
        // would show in one of the lists, whichever receiver it was sent to.
        var ad = new AdProbe();
        var events = new EventProbe();
        var impressions = new List<AdImpressionData>();
        var answers = new List<bool>();
        Kit.SetADListener("interstitial", ad);
        Kit.IsReady("interstitial", "p", "id", answers.Add);
        Kit.IsValid("interstitial", "p", answers.Add);
        Kit.GetValidAdInfo("interstitial", "p", _ => answers.Add(true));
        Kit.SetAdImpressionListener(impressions.Add);
        AdEventHelper.SetEventListener(events);
        PlatformMessages.Reset();                           // only the message under test arrives

        using var log = new LogCapture();
        Send(receiver, message, text);
        Assert.Empty(ad.Heard);
        Assert.Empty(events.Events);
        Assert.Empty(events.Properties);
        Assert.Empty(impressions);
        Assert.Empty(answers);
        Assert.Single(log.Of(LogType.Error));
        // One ready, one valid and one ad info question are still open. A malformed message must
        // not use up a pending callback, or the real answer would find none.
        Assert.Equal(3, EventCallback.Find("interstitial")!.PendingCount);
    }

    [Fact]
    public void The_kits_events_and_properties_reach_the_game_with_typed_values()
    {
        var events = new EventProbe();
        AdEventHelper.SetEventListener(events);
        EventCallback.GetEventListenerNotifyName();
        // The eventNameKey entry becomes the event's name and is taken out of the parameters; the
        // others keep their order. Whole numbers arrive as long and fractions as double, so a
        // listener that casts to int would fail.
        Send(EventCallback.ListenerName, "SendEvent", "{\"eventNameKey\":\"ad_load\",\"n\":3,\"f\":1.5,\"ok\":true,\"s\":\"x\",\"o\":{\"a\":1}}");
        Send(EventCallback.ListenerName, "SendEvent", "{\"eventNameKey\":\"only_name\"}");
        Send(EventCallback.ListenerName, "SetEventProperty", "{\"EventPropertyKey\":\"k\",\"EventPropertyValue\":\"v\"}");

        Assert.Equal(["ad_load", "only_name"], events.Events.Select(e => e.Name));
        var p = events.Events[0].Params;
        Assert.Equal(["n", "f", "ok", "s", "o"], p.Keys);
        Assert.IsType<long>(p["n"]);
        Assert.Equal(3L, (long)p["n"]);
        Assert.Equal(1.5, p["f"]);
        Assert.Equal(true, p["ok"]);
        Assert.Equal("x", p["s"]);
        // An event with only a name gets an empty dictionary, not null, so listeners can read it
        // without a check.
        Assert.Empty(events.Events[1].Params);
        Assert.Equal(["k=v"], events.Properties);
    }

    [Fact]
    public void An_impression_reads_its_network_and_price()
    {
        var impressions = new List<AdImpressionData>();
        Kit.SetAdImpressionListener(impressions.Add);
        Send(EventCallback.ListenerName, "OnAdImpression",
            "{\"PlacementId\":\"interstitial\",\"Position\":\"classic_game_end\",\"Platform\":\"max\",\"Ecpm\":1.5,\"AdUnitId\":\"u1\"}");
        var data = Assert.Single(impressions);
        // The name max is turned into the shared AdPlatform instance, so networks can be compared
        // by reference.
        Assert.Same(AdPlatform.APPLOVINMAX, data.platform);
        Assert.Equal(1.5, data.ecpm);
        Assert.Equal(("interstitial", "classic_game_end", "u1"), (data.placementId, data.position, data.adUnitId));
        // The message has no ad type, and that field stays null, while defaultstring is an empty
        // string.
        Assert.Null(data.adType);
        Assert.Equal(string.Empty, data.defaultstring);
    }

    [Fact]
    public void Ad_unit_info_reads_validity_and_the_filled_ad()
    {
        // An empty object still gives a filled-ad object, only with its own fields unset, so
        // callers can reach into adFilledData even when isValid is false.
        var empty = AdUnitInfo.FromJson("{}");
        Assert.False(empty.isValid);
        Assert.Null(empty.adFilledData.placementId);
        var full = AdUnitInfo.FromJson("{\"IsValid\":true,\"AdFilledData\":{\"Platform\":\"AdMob\",\"Ecpm\":2}}");
        Assert.True(full.isValid);
        Assert.Same(AdPlatform.ADMOB, full.adFilledData.platform);

        AdUnitInfo? answered = null;
        Kit.Load("interstitial");
        Kit.GetValidAdInfo("interstitial", "pos", info => answered = info);
        _host.Step();
        Assert.True(answered!.isValid);
    }

    [Theory]
    [InlineData("AdMob", "admob")]
    [InlineData("MAX", "max")]
    [InlineData("sorvanAds", "sorvanads")]
    [InlineData("nobody", "unknown")]
    [InlineData(null, "unknown")]
    public void Networks_are_found_by_name_in_any_letter_case(string? name, string expected)
    {
        // A null or unlisted name gives the shared unknown entry and not null. Each spelling of a
        // name leads to the same instance.
        Assert.Equal(expected, AdPlatform.FromName(name).Name);
        // The number of networks is fixed here, so adding or removing one means changing this
        // count too.
        Assert.Equal(36, AdPlatform.All.Count);
        Assert.Same(AdPlatform.FromName(expected), AdPlatform.FromName(name));
    }

    [Fact]
    public void Error_texts_and_the_log_keep_their_forms()
    {
        Assert.Equal("errorCode=1200:msg=no fill", AdError.NoFill.ToString());
        Assert.Equal("{}", new TolvexAdSettings().GetABTestValuesJsonString());
        var settings = new TolvexAdSettings();
        settings.GetABTestValues()[new AdABTestKey("a")] = 1;
        settings.GetABTestValues()[new AdABTestKey("b\"")] = 2;
        Assert.Equal("{\"a\":1,\"b\\u0022\":2}", settings.GetABTestValuesJsonString());

        var level = Debug.Level;
        // Plain log lines are let through for the capture. The level is static, so the old one is
        // restored in the finally block.
        Debug.Level = LogType.Log;
        try
        {
            using var log = new LogCapture();
            // Text without arguments must not go through string formatting, which would take the
            // braces of the JSON for a placeholder and throw.
            AdLog.Log("json {\"a\":1}");
            AdLog.Log("n={0}", 3);
            Assert.Equal(["[ADSDK]: json {\"a\":1}", "[ADSDK]: n=3"], log.Of(LogType.Log).Where(l => l.StartsWith("[ADSDK]")));
        }
        finally
        {
            Debug.Level = level;
        }
    }
}
