/*
 * Checks the game's side of several platform services against their simulated counterparts: native
 * utilities, the generated user id, play-count events, timing events and the stub's text. A test
 * sets a value or an answer on ServiceKits, calls the game's class, and steps the host so that
 * queued platform messages are delivered. ServiceKits.Register run again over the same folder
 * stands for a later start of the app. Settings, state and late writes are therefore checked
 * through real files in the rig's temporary folder.
 */
using System.Globalization;
using Analytics;
using Analytics.TrqAnalytics;
using AndroidSim.Kits;
using Engine;
using Game.Testing;
using Game.Tests.App;
using Services;

namespace Game.Tests.Services;

/// <summary>Native utilities, the user id, the play-count events, the stub and the simulated side's own files.</summary>
public sealed class PlatformKitsTests : IDisposable
{
    private readonly KitRig _rig = new();

    private HeadlessHost Host => _rig.Host;

    public void Dispose() => _rig.Dispose();

    // --- native utilities ----------------------------------------------------------------------------------

    [Fact]
    public void Each_answer_reaches_only_the_callback_of_its_id_and_method_once()
    {
        ServiceKits.NativeUtil.ReviewAnswer = null;            // the test answers itself
        var heard = new List<string>();
        NativeUtils.ReviewInApp(r => heard.Add("1 " + r));
        NativeUtils.ReviewInApp(r => heard.Add("2 " + r));
        // Ids count up from 1 in the order of the calls, and both requests stay pending until an
        // answer carries their id and method.
        Assert.Equal([1, 2], NativeUtilsVantrel.Pending.Select(c => c.Id));

        Deliver(NativeUtilSide.Answer(2, "OnOtherThing", "0"));     // right id, wrong method
        Assert.Empty(heard);
        Deliver(NativeUtilSide.Answer(2, PlatformToolsAndroid.ReviewMethod, "1"));
        // The first answer removed request 2, so this one finds no callback and the list still
        // holds only "2 Fail".
        Deliver(NativeUtilSide.Answer(2, PlatformToolsAndroid.ReviewMethod, "0"));  // already answered
        Assert.Equal(["2 Fail"], heard);
        Assert.Equal([1], NativeUtilsVantrel.Pending.Select(c => c.Id));
        Assert.Equal(2, ServiceKits.NativeUtil.ReviewRequests);
    }

    /// <summary>
    /// Only "0" and "1" have results of their own; any other content, numeric or not, becomes
    /// Exception.
    /// </summary>
    [Theory]
    [InlineData("0", EReviewResult.Success)]
    [InlineData("1", EReviewResult.Fail)]
    [InlineData("2", EReviewResult.Exception)]
    [InlineData("maybe", EReviewResult.Exception)]
    public void The_review_answer_arrives_on_the_next_frame_as_its_result(string content, EReviewResult result)
    {
        ServiceKits.NativeUtil.ReviewAnswer = content;
        var heard = new List<EReviewResult>();
        NativeUtils.ReviewInApp(heard.Add);
        // The simulated side has its answer ready, yet the callback must not run inside
        // ReviewInApp itself; it waits for the next frame.
        Assert.Empty(heard);
        Host.Step();
        Assert.Equal([result], heard);
        Assert.Empty(NativeUtilsVantrel.Pending);
    }

    /// <summary>
    /// The texts fail in different ways: a bare number, text that is no JSON, nothing at all, a
    /// JSON null, and an object whose id is not a number.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"NativeUtils_id\":\"one\"}")]
    public void An_answer_that_does_not_parse_is_logged_and_the_callback_stays(string text)
    {
        ServiceKits.NativeUtil.ReviewAnswer = null;
        // A null callback is accepted and still takes a pending entry, which is the one counted at
        // the end.
        NativeUtils.ReviewInApp(null);
        using var log = new LogCapture();
        Deliver(text);
        Assert.Equal(["[NativeUtils]: parse callback info error ----- " + text], log.Of(LogType.Error));
        Assert.Single(NativeUtilsVantrel.Pending);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_still_forgotten()
    {
        ServiceKits.NativeUtil.ReviewAnswer = "0";
        using var log = new LogCapture();
        // The exception must not escape from the host step, and the entry must go even though its
        // callback failed, or a repeated answer could run it again.
        NativeUtils.ReviewInApp(_ => throw new InvalidOperationException("broken"));
        Host.Step();
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("broken", StringComparison.Ordinal));
        Assert.Empty(NativeUtilsVantrel.Pending);
    }

    /// <summary>
    /// Sends a raw text to the receiver object as the platform would, then steps one frame, because
    /// messages are handed out by the host and not during Send.
    /// </summary>
    private void Deliver(string text)
    {
        PlatformMessages.Send(NativeUtilSide.ReceiverName, "Callback", text);
        Host.Step();
    }

    [Theory]
    [InlineData("us", "en", "US", "EN")]
    [InlineData("DE", "de", "DE", "DE")]
    public void Country_and_language_are_upper_cased(string country, string language, string expectedCountry, string expectedLanguage)
    {
        ServiceKits.NativeUtil.Country = country;
        ServiceKits.NativeUtil.Language = language;
        Host.Step();
        Assert.Equal((expectedCountry, expectedLanguage), (NativeUtils.GetDeviceCountry(), NativeUtils.GetDeviceLanguage()));
    }

    /// <summary>
    /// A culture with a region gives its own two codes. The invariant culture has no real country
    /// or language, so US and en are used in its place.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "DE", "de")]
    [InlineData("en-US", "US", "en")]
    [InlineData("pt-BR", "BR", "pt")]
    [InlineData("", "US", "en")]          // the invariant culture ("IV", as under C.UTF-8)
    public void The_device_culture_gives_the_country_and_language(string culture, string country, string language)
    {
        var c = CultureInfo.GetCultureInfo(culture);
        Assert.Equal((country, language), (PlatformSettings.CountryOf(c), PlatformSettings.LanguageOf(c)));
    }

    [Fact]
    public void The_options_win_over_the_settings_file_which_wins_over_the_culture()
    {
        // The settings file is written before anything else may have created the folder; creating
        // one that exists does nothing.
        Directory.CreateDirectory(ServiceKits.Folder.Path);
        File.WriteAllText(ServiceKits.Folder.SettingsPath, "{\"country\":\"FR\",\"language\":\"fr\"}");
        ServiceKits.Register(ServiceKits.Folder.Path);
        Assert.Equal(("FR", "fr"), (ServiceKits.NativeUtil.Country, ServiceKits.NativeUtil.Language));
        try
        {
            // Only the country is given as an option, so JP replaces FR while the language still
            // comes from the file. This shows that the sources are merged value by value.
            CommandLineOptions.Current = CommandLineOptions.Parse(["--country", "JP"]);
            ServiceKits.Register(ServiceKits.Folder.Path);
            Assert.Equal(("JP", "fr"), (ServiceKits.NativeUtil.Country, ServiceKits.NativeUtil.Language));
        }
        finally
        {
            // The options are static and would otherwise carry JP into later tests.
            CommandLineOptions.Current = new CommandLineOptions();
        }
        using var log = new LogCapture();
        File.WriteAllText(ServiceKits.Folder.SettingsPath, "{broken");
        ServiceKits.Register(ServiceKits.Folder.Path);
        Assert.Single(log.Of(LogType.Error), m => m.Contains("settings", StringComparison.Ordinal));
        // A settings file that cannot be parsed is reported once and left exactly as it was, so
        // its text can still be corrected by hand.
        Assert.Equal("{broken", File.ReadAllText(ServiceKits.Folder.SettingsPath));
    }

    // --- the user id ---------------------------------------------------------------------------------------

    [Fact]
    public void The_user_id_is_none_before_its_answer_and_then_reaches_the_callback_and_analytics()
    {
        var heard = new List<string>();
        KaxidManager.Init(new KaxidSettings().SetUuid(GameAnalytics.GetUUID()));
        KaxidManager.Generate(id =>
        {
            heard.Add(id);
            GameAnalytics.SetKAXID(id);
        });
        // Generate only sends the request; the id becomes readable when its answer is delivered by
        // the step below.
        Assert.Null(KaxidManager.GetKaxid());
        Assert.Equal(GameAnalytics.GetUUID(), ServiceKits.Kaxid.Uuid);

        Host.Step();
        string id = ServiceKits.Kaxid.UserId;
        Assert.Equal(id, KaxidManager.GetKaxid());
        Assert.Equal([id], heard);
        // Analytics gets the id only because the callback above passes it on with SetKAXID.
        Assert.Equal(id, ServiceKits.Analytics.Kaxid);

        // A later answer replaces the id and is heard again.
        PlatformMessages.Send(KaxidCallbackListener.ObjectName, "OnGenerate", "kx-other");
        Host.Step();
        Assert.Equal("kx-other", KaxidManager.GetKaxid());
        Assert.Equal([id, "kx-other"], heard);
    }

    [Fact]
    public void Asking_before_init_logs_and_never_answers()
    {
        using var log = new LogCapture();
        bool heard = false;
        KaxidManager.Generate(_ => heard = true);
        // Two frames leave time for an answer, so the false flag shows that none was sent and not
        // merely that it was late.
        Host.Run(2);
        Assert.Equal(["KaxidManager need init first."], log.Of(LogType.Error));
        Assert.False(heard);
        Assert.Equal(0, ServiceKits.Kaxid.GenerateCalls);
    }

    [Fact]
    public void The_uuid_and_user_id_stay_for_the_install_and_an_unreadable_state_is_moved_aside()
    {
        string uuid = GameAnalytics.GetUUID();
        string user = ServiceKits.Kaxid.UserId;
        // Registering again over the same folder has to find the stored values, so both ids stay
        // the same.
        ServiceKits.Register(ServiceKits.Folder.Path);
        Assert.Equal((uuid, user), (GameAnalytics.GetUUID(), ServiceKits.Kaxid.UserId));

        File.WriteAllText(ServiceKits.Folder.StatePath, "{not json");
        ServiceKits.Register(ServiceKits.Folder.Path);
        // The capture begins after Register and still sees the error, so the state file is read on
        // first use and not during registration.
        using var log = new LogCapture();
        string fresh = GameAnalytics.GetUUID();
        Assert.NotEqual(uuid, fresh);
        Assert.Single(log.Of(LogType.Error), m => m.Contains("kept as", StringComparison.Ordinal));
        // The unreadable file is renamed with its content intact, and a new uuid takes the place
        // of the lost one.
        var aside = Assert.Single(Directory.GetFiles(ServiceKits.Folder.Path, "state.json.bad-*"));
        Assert.Equal("{not json", File.ReadAllText(aside));
    }

    [Fact]
    public void Files_written_later_hold_the_text_queued_last_and_a_failed_write_is_logged_without_stopping_the_rest()
    {
        var folder = ServiceKits.Folder;
        string file = Path.Combine(folder.Path, "later.json"), blocked = Path.Combine(folder.Path, "blocked");
        // Creating the inner folder also creates one at the blocked path itself, so writing a file
        // there must fail.
        Directory.CreateDirectory(Path.Combine(blocked, "in-the-way"));   // a folder where the file would go
        using var log = new LogCapture();
        // Fifty writes to one file are queued, then one that fails, then a last one. The final
        // text shows both that order is kept and that the failure did not stop the queue.
        for (int i = 0; i < 50; i++) folder.WriteLater(file, $"[{i}]", "the test file");
        folder.WriteLater(blocked, "[]", "the blocked file");
        folder.WriteLater(file, "[\"last\"]", "the test file");
        folder.WaitForWrites();

        Assert.Equal("[\"last\"]", File.ReadAllText(file));
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.StartsWith("[Platform] the blocked file cannot be written: ", error);
        // The pattern also matches names that continue after "later.json", so a leftover temporary
        // file beside the target would be found.
        Assert.Equal([file], Directory.GetFiles(folder.Path, "later.json*"));   // no temporary file left
    }

    // --- play counts and the stub --------------------------------------------------------------------------

    [Theory]
    [InlineData(2, 20, true, "trq_3d_playcount20_us trq_7d_playcount20_us")]
    [InlineData(2, 15, true, "trq_3d_playcount15_us trq_7d_playcount15_us")]
    [InlineData(0, 25, true, "trq_3d_playcount25_us trq_7d_playcount25_us")]
    [InlineData(3, 20, true, "trq_7d_playcount20_us")]
    [InlineData(6, 50, true, "trq_7d_playcount50_us")]
    [InlineData(7, 20, true, "")]
    [InlineData(2, 55, true, "")]
    [InlineData(2, 21, true, "")]
    [InlineData(2, 20, false, "")]
    public void Play_counts_go_out_for_us_players_by_living_days_and_finished_games(int days, int finished, bool us, string events)
    {
        // The country has to be set before Create, which reads it; TrySendOnFinish later relies on
        // that reading.
        ServiceKits.NativeUtil.Country = us ? "us" : "DE";
        AnalyticsTrq.Create();
        // Drops what was sent while the kits started, so only play counts remain to be compared.
        ServiceKits.Analytics.ClearSent();
        AnalyticsTrq.TrySendOnFinish(days, finished);
        var sent = ServiceKits.Analytics.Sent;
        Assert.Equal(events, string.Join(' ', sent.Select(e => e.Name)));
        Assert.All(sent, e => Assert.Equal((15, 0), (e.Platforms, (int)Assert.Single(e.Params).Value)));
        Assert.Equal(us, AnalyticsTrq.IsUs());
    }

    [Fact]
    public void Before_the_country_is_read_no_play_count_goes_out()
    {
        // One day and 20 games would fit both windows, but Create has not run, so the player does
        // not yet count as a US one.
        AnalyticsTrq.TrySendOnFinish(1, 20);
        Assert.Empty(ServiceKits.Analytics.Sent);
    }

    /// <summary>
    /// The longest key sets the width: with "ccc" present, "a" gets two spaces before the tab. The
    /// bar stands for a line break, which the test puts back before comparing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "bb", "ccc" }, "a  \t1|bb \t2|ccc\t3")]
    [InlineData(new[] { "ccc", "bb" }, "ccc \t1|bb  \t2")]
    public void The_stub_pads_the_keys_to_one_width(string[] keys, string lines)
    {
        var kv = new Dictionary<string, object>();
        for (int i = 0; i < keys.Length; i++) kv[keys[i]] = i + 1;
        Assert.Equal("[AnalyticsStub]: name\n" + lines.Replace('|', '\n') + "\n", AnalyticsStub.Text("name", kv));
    }

    [Fact]
    public void Two_timing_sends_at_one_reading_cost_nothing_the_second_time()
    {
        AnalyticsPerfMonitor.Init();
        AnalyticsPerfMonitor.SendPerfMonitorEvent(120, Gen.Analytics.PerfMonitor.StepEnum.StepSdkInited);
        AnalyticsPerfMonitor.SendPerfMonitorEvent(120, Gen.Analytics.PerfMonitor.StepEnum.StepFrameworkInited);
        // Each cost is the reading minus the one before it: 120 − 0 = 120, then 120 − 120 = 0.
        Assert.Equal([120, 0], ServiceKits.Analytics.Sent.Select(e => (int)e.Params["cost_time"]));
        Assert.Equal(["type", "step", "cost_time", "total_time"], ServiceKits.Analytics.Sent[0].Params.Keys);
    }
}
