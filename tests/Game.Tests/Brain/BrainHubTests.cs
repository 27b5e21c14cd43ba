/*
 * Tests the brain training hub against a fake clock: the daily refresh, the distances from stored
 * days to today, the highlight, the count of training days and the version gate. Each case gets
 * its own BrainWorld and most start a hub through StartHub, with Recording modules where calls or
 * level counts matter. They then move the clock, call the hub or BrainTrainingHandler, and read
 * the hub, the stored record or the log. StartHub runs Init, which already refreshes the current
 * day, so listeners and damaged records go in before it and logs are cleared after it.
 */
using Brain;
using Engine;
using Game.Tests.App;
using Logic;
using Logic.Message;
using Store;
using UI;

namespace Game.Tests.Brain;

/// <summary>The hub's day cycle: the rollover, the day distances, the highlight and the count of training days.</summary>
public sealed class BrainHubTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so no day record leaks between cases. The world
    /// replaces global state such as the clock, the store root and the game manager, which is why
    /// Dispose has to hand it back.
    /// </summary>
    private readonly BrainWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A module that writes its calls to a log shared with the others, so the order across modules
    /// can be compared. With throws set, only OnUpdate and RefreshLevel fail; finished and next are
    /// what GetLevelInfo reports, out of a fixed total of 3.
    /// </summary>
    private sealed class Recording(string name, List<string> log, bool throws = false, int finished = 0, bool next = true) : IBrainGameModule
    {
        public void Init() => log.Add(name + ".Init");
        public void Play(long dayId) => log.Add(name + ".Play " + dayId);
        public void OnUpdate()
        {
            // Ticks are not logged, so the log stays empty after OnUpdate even though the module
            // throws.
            if (throws) throw new InvalidOperationException(name + " tick");
        }

        public void RefreshLevel(long dayId)
        {
            // Logged before the throw, so a failing module still shows that its turn came.
            log.Add(name + ".Refresh " + dayId);
            if (throws) throw new InvalidOperationException(name + " refresh");
        }

        public void GetLevelInfo(LevelGroupRet ret)
        {
            ret.FinishedLevelCount = finished;
            ret.TotalLevelCount = 3;
            ret.NextLevel.HasNextLevel = next;
        }
    }

    [Fact]
    public void The_rollover_walks_attention_logic_memory_past_a_throwing_module_then_sends_the_refresh_once()
    {
        var log = new List<string>();
        int refreshes = 0;
        // Added before StartHub because Init already sends the message. It shares the modules' log
        // to prove it comes after them, and the postfix count numbers the first one 0 and the
        // second 1.
        Messager.Add(MessageCmd.BrainLevelRefresh, () => log.Add("message 7 " + refreshes++));
        using var capture = new LogCapture();
        // The throwing module sits in the middle, so Memory's refresh proves that the walk went on
        // past it.
        var hub = _w.StartHub(
            (EBrainTrainingType.Attention, new Recording("Attention", log)),
            (EBrainTrainingType.Logic, new Recording("Logic", log, throws: true)),
            (EBrainTrainingType.Memory, new Recording("Memory", log)));
        long today = _w.TodayId;
        Assert.Equal(new[]
        {
            "Attention.Init", "Logic.Init", "Memory.Init",
            $"Attention.Refresh {today}", $"Logic.Refresh {today}", $"Memory.Refresh {today}", "message 7 0",
        }, log);
        Assert.Contains(capture.Of(LogType.Error), m => m.Contains("RefreshLevel failed") && m.Contains("Logic refresh"));
        // The day moves on even though one module's refresh failed.
        Assert.Equal(today, hub.GetDayId());
        Assert.Equal(-1, _w.Record.DayId);                  // in memory only until a day-recording operation saves

        log.Clear();
        hub.CheckRefreshLevel();                             // the same day: nothing
        hub.OnUpdate();                                      // a throwing tick does not stop the walk
        Assert.Empty(log);
        // Only 14.5 hours after the start at 10:00, so the rollover follows the calendar date and
        // not 24 elapsed hours.
        _w.Clock.SetLocal(BrainWorld.Today.AddDays(1).AddHours(-9.5));   // 00:30 the next day
        hub.CheckRefreshLevel();
        Assert.Equal(new[] { $"Attention.Refresh {today + 1}", $"Logic.Refresh {today + 1}", $"Memory.Refresh {today + 1}", "message 7 1" }, log);
    }

    [Fact]
    public void A_clock_set_back_refreshes_nothing_and_every_distance_to_a_day_ahead_is_one()
    {
        var log = new List<string>();
        var hub = _w.StartHub((EBrainTrainingType.Logic, new Recording("Logic", log)));
        // The finish and the page entry store today's day, which lies two days ahead once the
        // clock is set back.
        BrainTrainingHandler.FinishLevel(EBrainTrainingType.Logic);
        var ret = new PageEnterRet();
        BrainTrainingHandler.EnterPage(ret);
        _w.Clock.SetLocal(BrainWorld.Today.AddDays(-2));
        log.Clear();
        hub.CheckRefreshLevel();
        Assert.Empty(log);
        // Counting today as one, a plain difference would give -2 + 1 = -1; a stored day in the
        // future is held at 1 instead.
        Assert.Equal(1, hub.GetDaysSinceLastLevelFinish());
        Assert.Equal(1, hub.GetDaysSinceLastPageEntry());
        Assert.Equal(1, hub.GetDaysSinceFirstPageEntry());
    }

    // d: the stored day relative to today (null: never set); the distance of each kind.
    [Theory]
    [InlineData(null, int.MinValue, int.MaxValue)]
    [InlineData(0, 1, 1)]
    [InlineData(-1, 2, 2)]
    [InlineData(-9, 10, 10)]
    [InlineData(3, 1, 1)]
    public void Day_distances_count_today_as_one(int? d, int first, int others)
    {
        var hub = _w.StartHub();
        // -1 is the stored mark for a day never set. Otherwise the offset is added: -9 stores
        // today - 9, and with today counted the distance is 10.
        long day = d is { } v ? _w.TodayId + v : -1;
        hub.Data.FirstEnterPageDay = hub.Data.LatestEnterPageDay = hub.Data.LatestLevelFinishDay = hub.Data.LatestGroupFinishDay = day;
        // An unset first visit gives the smallest int while the other three give the largest, so
        // "never" falls on opposite sides of a comparison.
        Assert.Equal(first, hub.GetDaysSinceFirstPageEntry());
        Assert.Equal(others, hub.GetDaysSinceLastPageEntry());
        Assert.Equal(others, hub.GetDaysSinceLastLevelFinish());
        Assert.Equal(others, hub.GetDaysSinceLastGroupFinish());
    }

    // Days ago (null: never) of the last tab visit, the last level finish and the first visit; first session; highlight.
    [Theory]
    [InlineData(0, null, 0, false, false)]          // visited today
    [InlineData(1, null, 1, false, true)]           // yesterday, first visit yesterday: the tab invites
    [InlineData(4, 4, 4, false, false)]             // idle for more than three days
    [InlineData(4, 4, 4, true, true)]               // ... but still the first session
    [InlineData(4, 1, 9, false, true)]              // a level finished lately
    [InlineData(4, null, 5, false, false)]          // never finished a level, first visit long ago
    [InlineData(null, null, null, false, true)]     // never entered: the minimum first distance never meets the rule
    public void The_highlight_follows_the_visits_and_the_finishes(int? visit, int? finish, int? first, bool firstSession, bool lit)
    {
        StoreRoot.Inst.Common.IsFirstSession = firstSession;
        // A fresh data manager with the brain guide finished takes the place of the world's own
        // before the highlight is asked for.
        var data = new Data.DataManager();
        data.Init();
        data.GuideStoreMgr.SetGuideFinish(EGuideType.BrainTrain);
        GameManager.Instance!.DataMgr = data;
        var hub = _w.StartHub();
        // Set after StartHub, directly on the hub's data. Distances are one more than the days
        // ago: the row 4, 1, 9 means a visit at 5, a finish at 2 and a first visit at 10, and it
        // is lit by the recent finish.
        hub.Data.LatestEnterPageDay = Ago(visit);
        hub.Data.LatestLevelFinishDay = Ago(finish);
        hub.Data.FirstEnterPageDay = Ago(first);
        Assert.Equal(lit, BrainTrainingHandler.ShouldShowHighlightIcon());
    }

    /// <summary>
    /// Counts backwards, so a positive number is in the past, unlike the signed offsets of the
    /// distance test; null becomes the -1 mark for never.
    /// </summary>
    private long Ago(int? days) => days is { } d ? _w.TodayId - d : -1;

    // Finishing groups on days (offsets from today, in order); the count of training days after them.
    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 0, 0 }, 1)]          // Memory and Logic the same day count once
    [InlineData(new[] { -1, 0 }, 2)]
    [InlineData(new[] { -3, -2, -2, 0 }, 3)]
    public void A_training_day_counts_once_however_many_groups_are_finished_on_it(int[] days, long count)
    {
        // The hub must start on the earliest day. Started today and then set back to -3, it would
        // refuse to refresh, as with any clock set back, and keep the later day.
        _w.Clock.SetLocal(BrainWorld.Today.AddDays(days[0]));
        var hub = _w.StartHub();
        foreach (int d in days)
        {
            _w.Clock.SetLocal(BrainWorld.Today.AddDays(d));
            // Moves the hub to the day just set before the group is finished; on a repeated day it
            // does nothing.
            hub.CheckRefreshLevel();
            // Each pass finishes the Memory group. Offsets -3, -2, -2, 0 hold three different days
            // and give 3; the skipped day does not reset the count, so it is no streak.
            BrainTrainingHandler.FinishGroup(EBrainTrainingType.Memory);
        }
        Assert.Equal(count, _w.Record.GroupFinishedDayCount);
        Assert.Equal(hub.GetDayId(), _w.Record.LatestGroupFinishDay);
    }

    [Theory]
    [InlineData("1.1.4", true)]
    [InlineData("1.1", true)]
    [InlineData("1.1.5", false)]
    [InlineData("1.1.5.0", false)]
    [InlineData("1.2", false)]
    public void Brain_training_is_only_for_installs_before_1_1_5(string version, bool enabled)
    {
        StoreRoot.Inst.Common.InstallVersion = version;
        var data = new Data.DataManager();
        data.Init();
        GameManager.Instance!.DataMgr = data;
        Assert.Equal(enabled, BrainTrainingHandler.IsBrainTrainingEnable());
    }

    [Fact]
    public void The_first_tab_visit_stores_the_day_and_reports_it_once()
    {
        _w.StartHub();
        var ret = new PageEnterRet();
        BrainTrainingHandler.EnterPage(ret);
        Assert.True(ret.IsFirstEnter);
        Assert.Equal(_w.TodayId, _w.Record.FirstEnterPageDay);
        Assert.Equal(_w.TodayId, _w.Record.LatestEnterPageDay);
        // Entering the page is one of the operations that write the hub's day to the record;
        // starting the hub alone leaves it at -1.
        Assert.Equal(_w.TodayId, _w.Record.DayId);
        // The same result object is passed again, so the second entry has to overwrite the true
        // left by the first.
        BrainTrainingHandler.EnterPage(ret);
        Assert.False(ret.IsFirstEnter);
        Assert.False(BrainTrainingHandler.ShouldShowHighlightIcon());
    }

    [Fact]
    public void The_page_summary_counts_finished_groups_and_all_finished_needs_every_group_done()
    {
        var log = new List<string>();
        // Attention and Memory report 3 of 3 with no next level, Logic 1 of 3 with one, so two
        // groups are finished and the single open one keeps AllFinished false.
        var hub = _w.StartHub(
            (EBrainTrainingType.Attention, new Recording("A", log, finished: 3, next: false)),
            (EBrainTrainingType.Logic, new Recording("L", log, finished: 1)),
            (EBrainTrainingType.Memory, new Recording("M", log, finished: 3, next: false)));
        var info = new BrainTrainingInfoRet();
        BrainTrainingHandler.GetPageInfo(info);
        Assert.Equal(2, info.FinishedGroupCount);
        Assert.Equal(1, info.GetLevelGroup(EBrainTrainingType.Logic).FinishedLevelCount);
        // Finished levels reported by the modules do not count as having played; no level has been
        // started through the handler yet.
        Assert.False(info.HasPlayed);
        Assert.False(hub.AllFinished());
        Assert.True(BrainTrainingHandler.HasNextLevel(EBrainTrainingType.Logic));
        // Starting a level hands the hub's day to the module's Play and stamps the same day in the
        // record.
        BrainTrainingHandler.StartLevel(EBrainTrainingType.Logic);
        Assert.Contains($"L.Play {_w.TodayId}", log);
        Assert.Equal(_w.TodayId, _w.Record.LatestLevelStartDay);
    }

    [Fact]
    public void A_damaged_day_record_gives_a_fresh_day_with_one_warning()
    {
        // Written before StartHub, which reads the record. -7 is neither a real day nor the -1 for
        // never, and the count is broken too, yet Single demands exactly one warning for both.
        _w.Record.DayId = -7;
        _w.Record.GroupFinishedDayCount = -3;
        using var capture = new LogCapture();
        var hub = _w.StartHub();
        Assert.Single(capture.Of(LogType.Warning), m => m.Contains("[BrainTraining]"));
        Assert.Equal(_w.TodayId, hub.GetDayId());
        Assert.Equal(0, hub.GetGroupFinishedDayCount());
    }
}

