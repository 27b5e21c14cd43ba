/*
 * Tests which survey the manager runs, whom it targets, when its guide opens, and how answers,
 * completed ids and the remote copy last across restarts. Boot creates and initialises a manager
 * over the test's temporary folder, so a second Boot in one test acts as a restart of the app on
 * the same files. The shipped configuration comes from a replaced asset loader and the device from
 * Env, both reading fields the test can change. Remote answers arrive through the scheduler, which
 * a test must drain before it can see them. Loader, host and scheduler are static, so the
 * constructor sets them and Dispose puts them back to a neutral state.
 */
using Config;
using Game.Tests.App;
using Game.Tests.Store;
using Logic;
using Survey;
using Utils;
using static Game.Tests.Extras.SurveyKit;

namespace Game.Tests.Extras;

/// <summary>The questionnaire manager over a temporary data folder, a shipped configuration and a fixed device.</summary>
public sealed class SurveyManagerTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier loader before
    /// it is replaced; Dispose restores it.
    /// </summary>
    private readonly Func<string, string?>? _assets = FileHelper.AssetTextLoader;
    /// <summary>
    /// The loader reads this at the time of the call, so a change takes effect at the next Boot;
    /// null stands for no shipped survey.
    /// </summary>
    private string? _shipped;
    private string _appVersion = "1.5.0";
    /// <summary>
    /// Null means that no attribution has arrived yet, which is different from one that does not
    /// match.
    /// </summary>
    private (string, string)? _attribution;
    private readonly HashSet<string> _abOn = new();

    public SurveyManagerTests()
    {
        // Drops work that an earlier test may have left in the shared scheduler.
        SchedulerHelper.Reset();
        FileHelper.AssetTextLoader = path => path == global::Res.ResDefine.SurveyLocalConfig.SurveyConfig ? _shipped : null;
        // With an empty host nothing is fetched; only the remote test sets one.
        SurveyManager.RemoteHost = string.Empty;
        // Answers set user properties through the analytics kit, over the simulated platform side.
        Game.Testing.SimulatedKits.Start(_data.Path);
    }

    public void Dispose()
    {
        FileHelper.AssetTextLoader = _assets;
        SurveyManager.RemoteHost = string.Empty;
        SchedulerHelper.Reset();
        _data.Dispose();
    }

    private SurveyEnvironment Env() => new()
    {
        LivingDays = () => 3,
        AppVersion = () => _appVersion,
        Country = () => "DE",
        Language = () => "DE",
        Attribution = () => _attribution,
        AbTestIsOn = name => _abOn.Contains(name),
        Now = () => 1_000,
    };

    /// <summary>
    /// Without an argument the shipped survey of the previous Boot stays in place, which is what
    /// makes the call a plain restart.
    /// </summary>
    private SurveyManager Boot(SurveyConfig? shipped = null)
    {
        if (shipped != null) _shipped = JsonHelper.Encode(shipped);
        var manager = new SurveyManager(_data.Path, Env());
        manager.Init();
        return manager;
    }

    /// <summary>
    /// Lets scheduled callbacks run on the test's own thread until the condition holds. The
    /// ten-second limit makes an answer that never comes fail the test instead of hanging it.
    /// </summary>
    private static void PumpUntil(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "no answer within 10 s");
            SchedulerHelper.Drain();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Each row holds a description, a change to an otherwise open survey, and whether the device
    /// is then targeted. The device is in Germany, speaks German and is on living day 3. Version
    /// bounds are inclusive: 1.5.0 passes with both set to 1.5.0.
    /// </summary>
    public static TheoryData<string, Action<SurveyConfig>, bool> Targeting() => new()
    {
        { "2.0.0 is above max 1.5.0", c => c.maxVersion = "1.5.0", false },
        { "1.4.9 is below min 1.5.0", c => c.minVersion = "1.5.0", false },
        { "1.5.0 within both bounds 1.5.0", c => (c.minVersion, c.maxVersion) = ("1.5.0", "1.5.0"), true },
        { "country listed", c => c.Country = ["FR", "DE"], true },
        { "country not listed", c => c.Country = ["US"], false },
        { "language listed", c => c.Language = ["DE"], true },
        { "language not listed", c => c.Language = ["EN", "FR"], false },
        { "id 0 never runs", c => c.Id = 0, false },
        { "not released", c => c.IsReleased = false, false },
        { "living days 3 outside 4 to 9", c => (c.StartLivingdays, c.EndLivingdays) = (4, 9), false },
        { "A/B parameter on", c => c.ABTest = "survey_on", true },
        { "A/B parameter off", c => c.ABTest = "survey_off", false },
        { "campaign while no attribution has arrived", c => c.Campaign = "c1", false },
    };

    [Theory]
    [MemberData(nameof(Targeting))]
    public void Targeting_by_version_place_language_days_and_experiment(string why, Action<SurveyConfig> set, bool targeted)
    {
        // The device version is taken from the start of the description, so rewording a row that
        // begins with 2.0.0 or 1.4.9 changes what it tests.
        _appVersion = why.StartsWith("2.0.0") ? "2.0.0" : why.StartsWith("1.4.9") ? "1.4.9" : "1.5.0";
        // Only this parameter is on, so the row that names survey_off must be refused.
        _abOn.Add("survey_on");
        var config = ThreePages();
        set(config);
        Assert.Equal(targeted, new SurveyChecker(Env()).CheckConfigOpen(config));
    }

    [Fact]
    public void Campaign_and_media_source_compare_with_the_attribution_once_it_has_arrived()
    {
        _attribution = ("c1", "ads");
        var checker = new SurveyChecker(Env());
        // An empty campaign sets no condition and passes for anyone.
        Assert.True(checker.CheckCampaign("c1") && checker.CheckMediaSource("ads") && checker.CheckCampaign(""));
        // The comparison is case-sensitive: C1 does not match c1.
        Assert.False(checker.CheckCampaign("C1") || checker.CheckMediaSource("other"));
    }

    [Fact]
    public void The_guide_opens_once_at_the_launcher_trigger_from_the_third_play_and_is_marked_once()
    {
        var config = ThreePages();
        config.WithGuide = true;
        config.ShowTiming = new ShowTiming { Type = (int)EShowTiming.Launcher, Count = 3 };
        var manager = Boot(config);
        Assert.True(manager.IsRunning && manager.CanShowGuide());
        // Two plays are below the count of 3. The next call has enough plays but comes from the
        // wrong trigger, the third fits both, and the fourth is refused because the guide has
        // already opened.
        Assert.False(manager.OnLauncher(2));
        Assert.False(manager.OnBackToHome(5));
        Assert.True(manager.OnLauncher(3));
        Assert.False(manager.OnLauncher(4));
        Assert.Equal(1, manager.GuidesOpened);
        Assert.True(manager.CanShowIcon());
        manager.Storage.SetShowGuide(config.Id);
        Assert.Equal([config.Id], manager.Storage.GuideId);
        // A restart reads the id back from disk, and the exact list shows it was stored a single
        // time.
        Assert.Equal([config.Id], Boot().Storage.GuideId);            // saved, once
    }

    [Fact]
    public void Answers_survive_a_restart_and_a_completed_shipped_survey_gives_way_to_the_cached_one()
    {
        var manager = Boot(ThreePages(5));
        var c = manager.Controller!;
        c.OnSingleSelect(1, 11);
        c.OnInput(2, 1, "tea");
        // Next is what writes the record, so the restart below finds both the answers and page 2
        // as the current page.
        c.OnClickNext();

        var again = Boot();
        Assert.Equal(2, again.Controller!.CurPageId);
        Assert.Equal("tea", again.Record.GetQuestionRecord(1, 2)!.Input);

        // A cached remote survey (id 8) is waiting; finishing the shipped one (id 5) makes it apply at the next start.
        var cached = FourPages(8);
        FileHelper.SaveStorageToPath(again.RemoteConfigCachePath, cached);
        // Finishing ends survey 5 at once but does not switch over; the cached survey 8 is taken
        // up only by the next Boot.
        again.OnSurveyFinish();
        Assert.False(again.IsRunning);
        var third = Boot();
        Assert.Equal(8, third.Config.Id);
        Assert.True(third.IsRunning);
        Assert.Contains(5, third.Storage.CompleteId);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"CompleteId\":null,\"GuideId\":[1,2]}")]
    public void A_damaged_storage_or_record_reads_as_empty_and_the_next_save_replaces_it(string damage)
    {
        Directory.CreateDirectory(Path.Combine(_data.Path, "Store", "Survey"));
        // Created only to learn the file paths. Init is not called on it, so the damaged files are
        // in place before a manager reads them.
        var probe = new SurveyManager(_data.Path, Env());
        File.WriteAllText(probe.StoragePath, damage);
        // The record gets the same damage with its own list set to null; the two texts without
        // that name are written unchanged.
        File.WriteAllText(probe.RecordPath, damage.Replace("CompleteId", "PageRecords"));
        var manager = Boot(ThreePages());
        Assert.True(manager.IsRunning);
        // A list stored as null must come out empty and not null, or completing the survey below
        // would have nothing to add to.
        Assert.Empty(manager.Storage.CompleteId);
        manager.Controller!.OnSingleSelect(1, 11);
        manager.Controller.OnInput(2, 1, "x");
        manager.Controller.OnClickNext();
        manager.OnSurveyFinish();
        // Reads the file itself and not the manager's memory, to show that the damaged text has
        // been replaced.
        Assert.Equal([5], JsonHelper.Decode<SurveyStorage>(File.ReadAllText(manager.StoragePath))!.CompleteId);
    }

    [Fact]
    public void A_shipped_survey_with_a_repeated_question_id_does_not_run()
    {
        var config = ThreePages();
        // The second question now shares id 1 with the first. The controller's constructor would
        // throw on this, but the manager must start without a controller.
        config.Question[1].Id = 1;
        var manager = Boot(config);
        Assert.False(manager.IsRunning);
        Assert.Null(manager.Controller);
    }

    [Fact]
    public void Remote_fetch_caches_a_new_copy_with_its_etag_sends_the_etag_and_ignores_304_long_bodies_and_a_survey_while_one_runs()
    {
        string body = JsonHelper.Encode(FourPages(9));
        string mode = "ok";
        // The handler reads mode on each request, so the test changes the server's behaviour
        // between starts. The long body is valid JSON after more spaces than the limit allows, so
        // only its length can be the reason for refusing it.
        using var server = new LocalHttpServer((req, res) => mode switch
        {
            "304" => LocalHttpServer.Write(res, 304, "", "\"e1\""),
            "long" => LocalHttpServer.Write(res, 200, new string(' ', (int)HttpHelper.MaxTextBytes + 1) + body, "\"e2\""),
            _ => LocalHttpServer.Write(res, 200, body, "\"e1\""),
        });
        // The requested path brings its own leading slash, so the one at the end of the base
        // address is removed.
        SurveyManager.RemoteHost = server.BaseUrl.TrimEnd('/');
        var noSurvey = new SurveyConfig();                            // the shipped copy: Id 0

        // 200: the copy applies (no survey was running) and is cached with its etag.
        var manager = Boot(noSurvey);
        PumpUntil(() => manager.Config.Id == 9);
        Assert.Equal("/kelvane/morvik/release/android/survey/survey_config.json", server.Requests[0].Url!.AbsolutePath);
        Assert.True(manager.IsRunning);
        // The etag is kept inside the cached configuration, which is how the next start knows what
        // to send.
        Assert.Equal("\"e1\"", JsonHelper.Decode<SurveyConfig>(File.ReadAllText(manager.RemoteConfigCachePath))!.ETag);

        // 304 answers nothing new; the cached copy's etag went along.
        mode = "304";
        // The shipped copy still has id 0, so survey 9 can only come from the cache.
        var second = Boot();
        PumpUntil(() => server.Requests.Count == 2);
        // The server counts a request before the client has handled the reply, so the pause and
        // the drain give a wrongly accepted answer the chance to show.
        Thread.Sleep(50);
        SchedulerHelper.Drain();
        Assert.Equal("\"e1\"", server.Requests[1].Headers["If-None-Match"]);
        Assert.Equal(9, second.Config.Id);

        // A different survey while survey 9 runs is ignored and not cached; so is a body over the limit.
        second.OnRemoteConfigDownloadSuccess(JsonHelper.Encode(ThreePages(11)), "\"e3\"");
        Assert.Equal(9, second.Config.Id);
        mode = "long";
        // With the cache gone the third start has no survey to fall back on, and a file found
        // afterwards could only come from the oversized reply.
        File.Delete(second.RemoteConfigCachePath);
        var third = Boot(noSurvey);
        PumpUntil(() => server.Requests.Count == 3);
        Thread.Sleep(200);
        SchedulerHelper.Drain();
        Assert.Equal(0, third.Config.Id);
        Assert.False(File.Exists(third.RemoteConfigCachePath));
    }

    [Fact]
    public void A_remote_copy_that_names_a_missing_question_is_ignored_and_not_cached()
    {
        var manager = Boot(new SurveyConfig());
        var broken = FourPages(12);
        // Option 11 now leads to question 99, which does not exist. The second body is not even
        // JSON; both must leave the empty shipped survey in use and write no cache.
        broken.Question[0].Options![0].NextId = 99;
        manager.OnRemoteConfigDownloadSuccess(JsonHelper.Encode(broken), "\"x\"");
        manager.OnRemoteConfigDownloadSuccess("{ broken", "\"y\"");
        Assert.Equal(0, manager.Config.Id);
        Assert.False(File.Exists(manager.RemoteConfigCachePath));
    }

    [Fact]
    public void An_empty_host_sends_nothing()
    {
        // The counter is static and runs on across tests, so it is compared with its earlier value
        // and not with zero.
        int before = HttpHelper.RequestsSent;
        Boot(ThreePages());
        Assert.Equal(before, HttpHelper.RequestsSent);
    }
}
