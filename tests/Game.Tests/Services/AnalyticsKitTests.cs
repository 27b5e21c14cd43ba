/*
 * Checks the path of an analytics event from the game's facade to the simulated platform side. A
 * dictionary or a typed record becomes a transaction of typed pairs that is sent with platform
 * flags; the tests then look at the kept events, the trace lines or the JSON log. The later tests
 * cover two neighbours of that path: attribution data handed to a listener, and actions queued for
 * the main thread, which run when the host steps a frame. Each test gets its own KitRig, and the
 * order of Init, send and step matters.
 */
using System.Text.Json;
using AndroidSim.Kits;
using Engine;
using Game.Testing;
using Game.Tests.App;
using Gen.Analytics;
using Services;

namespace Game.Tests.Services;

/// <summary>The analytics facade over the simulated platform side: typed pairs, records, the tracer, the log and the receiver.</summary>
public sealed class AnalyticsKitTests : IDisposable
{
    private readonly KitRig _rig = new();

    private HeadlessHost Host => _rig.Host;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The newest kept event, read afresh on each use, so it must be looked at before the next
    /// send.
    /// </summary>
    private static AnalyticsEvent Last => ServiceKits.Analytics.Sent[^1];

    private static List<(string Key, object Value)> Pairs(AnalyticsEvent e) => e.Params.Select(p => (p.Key, p.Value)).ToList();

    /// <summary>
    /// The null, the list, the short and the decimal have no typed call and are dropped without an
    /// error. The long 3 arrives as an int, which is why the types are compared as well as the
    /// values.
    /// </summary>
    [Fact]
    public void A_dictionary_sends_one_typed_pair_per_value_it_can_carry_in_its_order()
    {
        GameAnalytics.SendEvent("e", new Dictionary<string, object>
        {
            ["s"] = "text", ["empty"] = "", ["i"] = 3, ["l"] = 3L, ["f"] = 2.5f, ["d"] = 2.5, ["b"] = true, ["n"] = null!,
            ["list"] = new List<int> { 1 }, ["short"] = (short)4, ["m"] = 1.5m,
        }, AnalyticsPlatform.Qelvorn);

        Assert.Equal([("s", (object)"text"), ("i", 3), ("l", 3), ("f", 2.5f), ("d", 2.5), ("b", true)], Pairs(Last));
        Assert.Equal([typeof(string), typeof(int), typeof(int), typeof(float), typeof(double), typeof(bool)], Last.Params.Values.Select(v => v.GetType()));
        Assert.Equal(8, Last.Platforms);
    }

    /// <summary>
    /// The rows sit on both sides of each int limit: 2147483647 stays an int, and 2147483648
    /// becomes a double. A double holds whole numbers of this size exactly, so comparing the values
    /// as doubles loses nothing. With no platform given the flags are 0.
    /// </summary>
    [Theory]
    [InlineData(2147483647L, typeof(int))]
    [InlineData(-2147483648L, typeof(int))]
    [InlineData(2147483648L, typeof(double))]
    [InlineData(4294967297L, typeof(double))]    // 2^32 + 1 is never wrapped to 1
    [InlineData(-2147483649L, typeof(double))]
    public void A_long_goes_as_an_int_within_the_int_range_and_as_a_double_outside_it(long value, Type sent)
    {
        GameAnalytics.SendEvent("e", new Dictionary<string, object> { ["v"] = value });
        var v = Last.Params["v"];
        Assert.Equal(sent, v.GetType());
        Assert.Equal((double)value, Convert.ToDouble(v));
        Assert.Equal(0, Last.Platforms);
    }

    /// <summary>
    /// Enum members go out as their text, for example RoundResultFail as "fail". A field that was
    /// never set makes no pair, so BtnClick with only its name set sends one.
    /// </summary>
    [Fact]
    public void A_record_sends_its_pairs_in_its_order_and_leaves_out_unset_values_and_empty_texts()
    {
        var round = new RoundEnd
        {
            CostTime = 1, Score = 2, GameId = "g", RoundResult = RoundEnd.RoundResultEnum.RoundResultFail, LineNum = "3", ComboNum = 4,
            FillRate = "0.5", RoundId = "5", BlockId = "1,2,3", ExperienceId = "6", CrushRows = "0", TotalCrushTimes = 7,
            TotalCrushRows = 8, IsRevive = RoundEnd.IsReviveEnum.IsRevive0,
        };
        GameAnalytics.SendEvent(round, AnalyticsPlatform.Qelvorn);
        Assert.Equal(["cost_time", "score", "game_id", "round_result", "line_num", "combo_num", "fill_rate", "round_id", "block_id",
            "experience_id", "crush_rows", "total_crush_times", "total_crush_rows", "is_revive"], Last.Params.Keys);
        Assert.Equal(("fail", "0"), ((string)Last.Params["round_result"], (string)Last.Params["is_revive"]));

        GameAnalytics.SendEvent(new BtnClick { BtnName = BtnClick.BtnNameEnum.BtnNameRateBtn }, AnalyticsPlatform.Qelvorn);
        Assert.Equal([("btn_name", (object)"rate_btn")], Pairs(Last));

        GameAnalytics.SendEvent(new NewGameStart { GameId = "g", Source = NewGameStart.SourceEnum.SourceHomeScr, GroupId = "", StartBoard = "-1" },
            AnalyticsPlatform.Qelvorn);
        Assert.Equal(["game_id", "source", "start_board"], Last.Params.Keys);

        // The interface form, with the record boxed, is the same.
        GameAnalytics.SendEvent((IAnalyticsBundle)new ScrShow { ScrName = ScrShow.ScrNameEnum.ScrNameHomeScr, Source = ScrShow.SourceEnum.SourceAppStart });
        Assert.Equal(("scr_show", 0), (Last.Name, Last.Platforms));
        // The order is the record's own: source comes first, though the initializer above sets
        // ScrName first.
        Assert.Equal(["source", "scr_name"], Last.Params.Keys);
    }

    /// <summary>
    /// A record that returns false has already opened its transaction, which is neither sent nor
    /// closed, so the open count is 1. A null record opens none.
    /// </summary>
    [Fact]
    public void A_declining_record_stays_open_and_a_null_one_sends_nothing()
    {
        int before = ServiceKits.Analytics.Sent.Count;
        GameAnalytics.SendEvent(new Declining(), AnalyticsPlatform.All);
        GameAnalytics.SendEvent((IAnalyticsBundle?)null, AnalyticsPlatform.All);
        Assert.Equal(before, ServiceKits.Analytics.Sent.Count);
        Assert.Equal(1, ServiceKits.Analytics.OpenTransactions);

        // After the reset even a null record throws, so the check for a started kit comes before
        // the check for null.
        GameAnalytics.ResetForTests();
        Assert.Throws<AnalyticsNotInitialized>(() => GameAnalytics.SendEvent((IAnalyticsBundle?)null, AnalyticsPlatform.All));
        var e = Assert.Throws<AnalyticsNotInitialized>(() => GameAnalytics.SendEvent(new BtnClick(), AnalyticsPlatform.All));
        Assert.Equal("Need call GameAnalytics.init first!", e.Message);
    }

    /// <summary>Makes every add and then declines.</summary>
    private struct Declining : IAnalyticsBundle
    {
        public readonly string Name => "declined";

        /// <summary>
        /// The pairs go to the given transaction through the facade, and the return value alone
        /// decides whether it is sent. Here both adds succeed and the event still stays back.
        /// </summary>
        public readonly bool MakeTransaction(long transactionId)
        {
            GameAnalytics.AddEventPairInt(transactionId, "a", 1);
            GameAnalytics.AddEventPairInt(transactionId, "b", 2);
            return false;
        }
    }

    /// <summary>
    /// The flags are bits: 9 is 1 + 8 and is written as AppsFlyer and Qelvorn. The values 0 and 15
    /// have names of their own, Default and All.
    /// </summary>
    [Theory]
    [InlineData(9, "[TolvexAnalytics] [Analyze:e][k:v]=> [AppsFlyer, Qelvorn]")]
    [InlineData(0, "[TolvexAnalytics] [Analyze:e][k:v]=> [Default]")]
    [InlineData(15, "[TolvexAnalytics] [Analyze:e][k:v]=> [All]")]
    public void In_debug_mode_each_event_is_traced_as_one_line(int flags, string line)
    {
        using var log = new LogCapture();
        // Starts the kit again with debug on, since the rig's own start has it off.
        GameAnalytics.Init(new AnalyticsSettings().SetDebug(true));
        GameAnalytics.SendEvent("e", new Dictionary<string, object> { ["k"] = "v" }, (AnalyticsPlatform)flags);
        // The same event is sent twice to show that the first trace was closed: each send gives
        // its own full line, and no trace is left open.
        GameAnalytics.SendEvent("e", new Dictionary<string, object> { ["k"] = "v" }, (AnalyticsPlatform)flags);
        Assert.Equal([line, line], log.Of(LogType.Log).Where(m => m.Contains("[Analyze:", StringComparison.Ordinal)));
        Assert.Equal(0, AnalyticsEventTracer.OpenCount);
    }

    [Fact]
    public void Outside_debug_mode_nothing_is_traced()
    {
        using var log = new LogCapture();
        GameAnalytics.SendEvent("e", new Dictionary<string, object> { ["k"] = "v" });
        Assert.DoesNotContain(log.Of(LogType.Log), m => m.StartsWith(AnalyticsLog.Prefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// The log also takes user properties, so two events and one property make three lines, in the
    /// order of the calls.
    /// </summary>
    [Fact]
    public void Every_event_is_one_json_line_of_the_log_with_its_flags_and_typed_pairs()
    {
        GameAnalytics.SendEvent("e", new Dictionary<string, object> { ["s"] = "t\"x", ["i"] = -1, ["f"] = 0.5f, ["d"] = double.NaN, ["b"] = false },
            AnalyticsPlatform.Qelvorn);
        GameAnalytics.SetUserProperty("tier", "gold");
        GameAnalytics.SendEvent(new RecordBreak { GameId = "g", BestRecord = 30 }, AnalyticsPlatform.Qelvorn);
        // The file is read from disk next, so anything still buffered has to be written out first.
        ServiceKits.Analytics.Flush();

        var lines = File.ReadAllLines(ServiceKits.Analytics.LogPath);
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l)).ToList();
        var first = docs[0].RootElement;
        Assert.Equal(("e", 8), (first.GetProperty("event").GetString(), first.GetProperty("flags").GetInt32()));
        // The quote in the text must survive the JSON escaping. NaN is no valid JSON number, so it
        // can only have been parsed from a string value.
        Assert.Equal(["s:string:t\"x", "i:int:-1", "f:float:0.5", "d:double:NaN", "b:bool:False"],
            first.GetProperty("pairs").EnumerateArray().Select(p => $"{p.GetProperty("key").GetString()}:{p.GetProperty("type").GetString()}:{Text(p.GetProperty("value"))}"));
        Assert.Equal("user_property", docs[1].RootElement.GetProperty("set").GetString());
        Assert.Equal("record_break", docs[2].RootElement.GetProperty("event").GetString());
        Assert.Equal("gold", ServiceKits.Analytics.UserProperties["tier"]);
    }

    /// <summary>
    /// Brings each JSON value to the form used in the expected list: booleans get a capital as in
    /// .NET, and numbers keep the digits of the file.
    /// </summary>
    private static string Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.False => "False",
        JsonValueKind.True => "True",
        _ => v.GetRawText(),
    };

    /// <summary>
    /// Sends ten events more than the memory holds. Numbers 0 to 9 fall out, so the first one kept
    /// is 10 and the last is KeptEvents + 9.
    /// </summary>
    [Fact]
    public void The_memory_keeps_the_latest_events_in_order()
    {
        for (int i = 0; i < AnalyticsSide.KeptEvents + 10; i++)
            GameAnalytics.SendEvent("e", new Dictionary<string, object> { ["i"] = i });
        var kept = ServiceKits.Analytics.Sent.Select(e => (int)e.Params["i"]).ToList();
        Assert.Equal(Enumerable.Range(10, AnalyticsSide.KeptEvents), kept);
        Assert.Equal(AnalyticsSide.KeptEvents + 9, (int)ServiceKits.Analytics.Sent[^1].Params["i"]);
    }

    /// <summary>
    /// Neither transaction is sent, so both still count as open.
    /// </summary>
    [Fact]
    public void Open_transactions_have_distinct_ids()
    {
        long a = GameAnalytics.BeginTransaction("a");
        long b = GameAnalytics.BeginTransaction("b");
        Assert.NotEqual(a, b);
        Assert.Equal(2, ServiceKits.Analytics.OpenTransactions);
    }

    /// <summary>
    /// The platform method is looked up by the exact types of the arguments: long, string, int. An
    /// id cast to int or a value given as a long matches nothing and throws.
    /// </summary>
    [Fact]
    public void An_argument_of_another_type_than_declared_finds_no_method()
    {
        using var clazz = new AndroidJavaClass(AnalyticsSide.ClassName);
        long id = clazz.CallStatic<long>("beginTransaction", "e");
        var e = Assert.Throws<AndroidJavaException>(() => clazz.CallStatic("addEventPairInt", (int)id, "k", 3));
        Assert.Contains("NoSuchMethodError", e.Message, StringComparison.Ordinal);
        Assert.Throws<AndroidJavaException>(() => clazz.CallStatic("addEventPairInt", id, "k", 3L));
        clazz.CallStatic("addEventPairInt", id, "k", 3);     // the declared types, matched again from the cache
        clazz.CallStatic("addEventPairInt", id, "j", 4);
        // The failed calls left the transaction intact: it can still be sent, and it holds just
        // the two pairs that were added with the right types.
        clazz.CallStatic("send", id, 8);
        Assert.Equal([("k", (object)3), ("j", 4)], Pairs(Last));
    }

    // --- attribution ---------------------------------------------------------------------------------------

    [Fact]
    public void Attribution_reaches_the_listener_and_text_that_is_not_an_object_keeps_the_previous_data()
    {
        var heard = new List<Dictionary<string, object>>();
        using var log = new LogCapture();
        // Whole numbers come out as long, fractions as double, and a nested object stays a JSON
        // node, so a listener has to cast to these types.
        AFConversionDataListener.SetupAfSuccessData("{\"af_status\":\"Organic\",\"n\":5,\"x\":0.5,\"ok\":true,\"o\":{\"a\":1}}");
        AFConversionDataListener.SetListener(heard.Add);                   // data already there: heard at once
        Assert.Single(heard);
        Assert.Equal(("Organic", 5L, 0.5, true), ((string)heard[0]["af_status"], (long)heard[0]["n"], (double)heard[0]["x"], (bool)heard[0]["ok"]));
        Assert.IsAssignableFrom<System.Text.Json.Nodes.JsonNode>(heard[0]["o"]);

        // An array, plain words, a lone string and a cut-off object are all refused. Each logs one
        // error, which makes the 4 below, and the listener hears nothing.
        foreach (var bad in new[] { "[1,2]", "garbage", "\"text\"", "{\"a\":" })
            AFConversionDataListener.SetupAfSuccessData(bad);
        AFConversionDataListener.SetupAfSuccessData("");
        Assert.Single(heard);
        Assert.Equal("Organic", AFConversionDataListener.GetData()!["af_status"]);
        Assert.Equal(4, log.Of(LogType.Error).Count(m => m.Contains("not a JSON object", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An object without entries counts as no data, so setting the listener calls nothing. The
    /// listener stays registered and hears the next data that has content.
    /// </summary>
    [Fact]
    public void A_listener_set_while_the_data_is_empty_waits_for_new_data()
    {
        AFConversionDataListener.SetupAfSuccessData("{}");
        var heard = new List<Dictionary<string, object>>();
        AFConversionDataListener.SetListener(heard.Add);
        Assert.Empty(heard);
        AFConversionDataListener.SetupAfSuccessData("{\"a\":\"b\"}");
        Assert.Single(heard);
    }

    /// <summary>
    /// By default the data is there as soon as Init returns. With AttributionLater it arrives as a
    /// message, so it is null until the host has stepped one frame.
    /// </summary>
    [Fact]
    public void Attribution_of_the_settings_comes_with_the_start_or_as_a_message_on_the_next_frame()
    {
        ServiceKits.Analytics.Attribution = "{\"media_source\":\"x\"}";
        GameAnalytics.Init(new AnalyticsSettings());
        Assert.Equal("x", AFConversionDataListener.GetData()!["media_source"]);

        // Without this reset the data of the first half would still be there, and the null check
        // below would fail.
        AFConversionDataListener.ResetForTests();
        ServiceKits.Analytics.Attribution = "{\"media_source\":\"later\"}";
        ServiceKits.Analytics.AttributionLater = true;
        GameAnalytics.Init(new AnalyticsSettings());
        Assert.Null(AFConversionDataListener.GetData());
        Host.Step();
        Assert.Equal("later", AFConversionDataListener.GetData()!["media_source"]);
    }

    // --- the receiver's queue ------------------------------------------------------------------------------

    [Fact]
    public void The_drain_runs_what_an_action_queues_in_the_same_drain_and_survives_a_failing_action()
    {
        var ran = new List<string>();
        using var log = new LogCapture();
        AnalyticsSorvanHelper.RunOnMainThread(() =>
        {
            ran.Add("a");
            AnalyticsSorvanHelper.RunOnMainThread(() => ran.Add("c"));
        });
        AnalyticsSorvanHelper.RunOnMainThread(() => throw new InvalidOperationException("boom"));
        AnalyticsSorvanHelper.RunOnMainThread(() => ran.Add("b"));
        Host.Step();
        Assert.Equal(["a", "b", "c"], ran);
        Assert.Single(log.Of(LogType.Exception).Concat(log.Of(LogType.Error)), m => m.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The running action waits for another thread that wants to queue. If the queue's lock were
    /// held while actions run, the two would block each other, and Wait would give up after 2
    /// seconds with false.
    /// </summary>
    [Fact]
    public void Producers_on_other_threads_never_wait_on_a_running_action()
    {
        int count = 0;
        using var gate = new ManualResetEventSlim();
        AnalyticsSorvanHelper.RunOnMainThread(() =>
        {
            // While this action runs, another thread can still queue.
            var producer = Task.Run(() => AnalyticsSorvanHelper.RunOnMainThread(() => count++));
            Assert.True(producer.Wait(2000));
        });
        Host.Step();
        // The action queued by the other thread ran in the same step, on the main thread, so the
        // counter needs no lock.
        Assert.Equal(1, count);
    }
}
