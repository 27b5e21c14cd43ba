/*
 * Checks the scoring, combo, round, colour and analytics rules by feeding handlers hand-built
 * input and comparing the results with tables. Placement records come from Move, which takes them
 * from an object pool, so a test hands each one back after its last assertion. ScoreHandler and
 * the best-score tests work on the _play manager, which sits on the static StoreRoot.Inst. That
 * store must therefore be installed before _play is initialised, and the daily-count test builds
 * further managers on the same store to stand for later application runs.
 */
using Data;
using Game.Testing;
using Gen.Analytics;
using Services;
using Game.Basic;
using Game.Basic.Ret;
using Game.Classic.Analytics;
using Game.MorvikCore.Ret;
using Store;
using Utils;

namespace Game.Tests.Classic;

/// <summary>The score, combo and round rules, by tables.</summary>
public sealed class ClassicRulesTests : IDisposable
{
    /// <summary>
    /// Holds the best score and the finish counts; ScoreHandler gets it passed in and raises the
    /// best score through it.
    /// </summary>
    private readonly PlayDataManager _play = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every table row starts on a fresh store.
    /// The store goes in before _play.Init(), because the manager works on StoreRoot.Inst.
    /// </summary>
    public ClassicRulesTests()
    {
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        _play.Init();
    }

    public void Dispose()
    {
    }

    /// <summary>A placement record with the given cells placed and lines cleared.</summary>
    private static FillRet Move(int cells, int lines, bool clearBoard = false)
    {
        // The record is pooled: the caller releases it and must not read it afterwards.
        var ret = ObjectPool<FillRet>.Get();
        // Scoring uses the number of entries, one point each, so the bricks get no position or
        // colour here.
        for (var i = 0; i < cells; i++) ret.FillDetailRet.Main.AddList.Add(ObjectPool<Game.Basic.GameRet.BlockBornRet>.Get());
        for (var i = 0; i < lines; i++) ret.FillDetailRet.Main.ClearLineX.Add(i);
        ret.IsClearBoard = clearBoard;
        return ret;
    }

    /// <summary>
    /// Points are lines × (combo + 1) × max(1, lines − 1) × 10. Three lines at combo 2 give 3 × 3 ×
    /// 2 × 10 = 180; no lines give 0 whatever the combo.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10)]
    [InlineData(2, 0, 20)]
    [InlineData(3, 0, 60)]
    [InlineData(4, 0, 120)]
    [InlineData(2, 1, 40)]
    [InlineData(3, 2, 180)]
    [InlineData(0, 5, 0)]
    [InlineData(6, 0, 300)]
    [InlineData(4, int.MaxValue - 1, int.MaxValue)]   // held at the maximum, never wrapped
    public void Clear_points(int lines, int combo, int points) => Assert.Equal(points, ScoreHandler.GetClearScore(lines, combo));

    /// <summary>
    /// The bonus needs both an empty board and a score of at least 400 before the bonus: 397 + 3
    /// reaches it, 396 + 3 does not.
    /// </summary>
    [Theory]
    [InlineData(396, 3, 0, true, 399, 0)]     // old + add = 399: no bonus
    [InlineData(397, 3, 0, true, 700, 300)]   // old + add = 400: bonus 300
    [InlineData(397, 3, 0, false, 400, 0)]    // board not empty
    [InlineData(0, 4, 2, false, 24, 0)]       // 4 cells + 2 lines at combo 0
    public void Score_of_a_placement_with_the_empty_board_bonus(int old, int cells, int lines, bool empty, int expected, int bonus)
    {
        var score = new ScoreHandler(_play);
        score.SetScore(old);
        // CheckCombo is not run on this record, so its lines score at combo 0: two lines add 20 to
        // the 4 cell points.
        var move = Move(cells, lines, empty);
        score.AddScore(move, move.ScoreRet);
        Assert.Equal(expected, score.GetScore());
        // ScoreAdded includes the bonus and ClearAdded leaves it out but keeps the cell points.
        // From 397 with 3 cells they are 303 and 3, with EmptyAdded at 300.
        Assert.Equal((old, expected, expected - old, expected - old - bonus, bonus),
            (move.ScoreRet.OldScore, move.ScoreRet.NewScore, move.ScoreRet.ScoreAdded, move.ScoreRet.ClearAdded, move.ScoreRet.EmptyAdded));
        ObjectPool<FillRet>.Release(move);
    }

    /// <summary>
    /// Each row passes the maximum differently: 4 + 20 points on 5 of room, a 300 bonus on 98 of
    /// room left after the cells, and a score already at the maximum.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 4, 2, false)]
    [InlineData(int.MaxValue - 100, 2, 0, true)]      // the bonus on top of a score near the maximum
    [InlineData(int.MaxValue, 9, 4, false)]
    public void A_score_near_the_integer_maximum_stays_there(int old, int cells, int lines, bool empty)
    {
        var score = new ScoreHandler(_play);
        score.SetScore(old);
        var move = Move(cells, lines, empty);
        score.AddScore(move, move.ScoreRet);
        Assert.Equal(int.MaxValue, score.GetScore());
        Assert.Equal((old, int.MaxValue), (move.ScoreRet.OldScore, move.ScoreRet.NewScore));
        // ScoreAdded stays positive even in the last row, where old and new score are equal, so it
        // cannot be read as their difference.
        Assert.True(move.ScoreRet.ScoreAdded > 0);
        Assert.Equal(int.MaxValue, _play.GetBestScore());
        ObjectPool<FillRet>.Release(move);

        var forced = ObjectPool<ScoreRet>.Get();
        score.ForceAddScore(1000, forced);
        Assert.Equal(int.MaxValue, score.GetScore());
        ObjectPool<ScoreRet>.Release(forced);
    }

    /// <summary>
    /// Score and StartBestScore are each raised to 0 with a warning of their own, hence two. The
    /// valid second load adds no log entry, so the total stays at two.
    /// </summary>
    [Fact]
    public void A_negative_saved_score_loads_as_zero_with_a_warning()
    {
        var score = new ScoreHandler(_play);
        using var log = new Game.Tests.App.LogCapture();
        score.Load(new ScoreStore { Score = -40, StartBestScore = -1 });
        Assert.Equal((0, 0), (score.GetScore(), score.Data.StartBestScore));
        Assert.Equal(2, log.Of(Engine.LogType.Warning).Count);
        score.Load(new ScoreStore { Score = int.MaxValue, StartBestScore = 12 });
        Assert.Equal((int.MaxValue, 12), (score.GetScore(), score.Data.StartBestScore));
        Assert.Equal(2, log.Entries.Count);
    }

    /// <summary>
    /// A record breaks when the starting best is above 0, the old score has not passed it and the
    /// new one does: old ≤ startBest &lt; now. That allows one break per game.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, false)]     // a game that started with a best of 0 never breaks it
    [InlineData(100, 90, 101, true)]
    [InlineData(100, 100, 101, true)]
    [InlineData(100, 101, 110, false)]  // already past it: no second break
    [InlineData(100, 50, 100, false)]   // equal is not past
    public void IsBreakRecord(int startBest, int old, int now, bool breaks)
    {
        // The stored best is set to what it would be at this point of a game, the larger of the
        // starting best and the score so far.
        _play.ForceSetBestScore(Math.Max(startBest, old));
        var score = new ScoreHandler(_play);
        score.Data.StartBestScore = startBest;
        var ret = ObjectPool<ScoreRet>.Get();
        score.UpdateBestScore(old, now, ret);
        Assert.Equal(breaks, ret.IsBreakRecord);
        Assert.Equal(Math.Max(Math.Max(startBest, old), now), _play.GetBestScore());
        Assert.Equal(_play.GetBestScore(), ret.BestScore);
        ObjectPool<ScoreRet>.Release(ret);
    }

    /// <summary>
    /// The second argument forces the value: 200 after 300 is ignored, while a forced 100 replaces
    /// it.
    /// </summary>
    [Fact]
    public void The_best_score_is_never_lowered_unless_forced()
    {
        _play.SetBestScore(300, false);
        _play.SetBestScore(200, false);
        Assert.Equal(300, _play.GetBestScore());
        _play.SetBestScore(100, true);
        Assert.Equal(100, _play.GetBestScore());
    }

    /// <summary>Lines cleared by successive placements and the combo after each.</summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, new[] { 0, 1 })]                    // first clear 0, next within reach 1
    [InlineData(new[] { 1, 0, 0, 1 }, new[] { 0, 0, 0, 1 })]        // two placements without a clear keep the chain
    [InlineData(new[] { 1, 0, 0, 0, 1 }, new[] { 0, 0, 0, 0, 0 })]  // the third one loses it
    [InlineData(new[] { 1, 1, 1, 0, 0, 1 }, new[] { 0, 1, 2, 2, 2, 3 })]
    [InlineData(new[] { 1, 1, 0, 0, 0 }, new[] { 0, 1, 1, 1, 0 })]
    public void Combo_window(int[] lines, int[] combos)
    {
        // Steps count from 0. In { 1, 0, 0, 1 } the clears are 3 steps apart and chain to 1; in {
        // 1, 0, 0, 0, 1 } the chain is already lost at step 3, so the clear at step 4 starts again
        // at 0.
        var combo = new ComboHandler();
        for (var i = 0; i < lines.Length; i++)
        {
            var move = Move(1, lines[i]);
            combo.CheckCombo(move, move.ComboRet);
            Assert.Equal(combos[i], move.ComboRet.Combo);
            // HasCombo needs a clear in this very placement, whereas HeartMode follows the running
            // combo alone: at combo 2 with no line cleared, only HeartMode is set.
            Assert.Equal(combos[i] > 0 && lines[i] > 0, move.ComboRet.HasCombo);
            Assert.Equal(combos[i] > 1, move.ComboRet.HeartMode);
            ObjectPool<FillRet>.Release(move);
        }
        Assert.Equal(lines.Length, combo.Data.StepCount);
        Assert.Equal(combos.Max(), combo.Data.BestComboCount);
    }

    /// <summary>
    /// The combo runs 0, 1, 2, 3, 3, 3, 0, 0, 1, 2. Each climb to 2 opens an entry and further
    /// clears raise it, which leaves the peaks 3 and 2.
    /// </summary>
    [Fact]
    public void The_heart_beat_list_gets_an_entry_per_streak_and_its_peak()
    {
        var combo = new ComboHandler();
        foreach (var lines in new[] { 1, 1, 1, 1, 0, 0, 0, 1, 1, 1 })
        {
            var move = Move(1, lines);
            combo.CheckCombo(move, move.ComboRet);
            ObjectPool<FillRet>.Release(move);
        }
        Assert.Equal([3, 2], combo.Data.EachHeartBeatComboCount);
        Assert.Equal(2, combo.Data.EnterHearBeatTimes);
        Assert.Equal("1-3,2-2", GameEventHandler.GetComboTimesNum(combo.Data.EachHeartBeatComboCount));
        // An interruption breaks the chain but keeps the step count at 10.
        combo.OnInterrupt();
        Assert.Equal((-1, 0, 10), (combo.Data.LastClearStepId, combo.Data.ComboCount, combo.Data.StepCount));
    }

    /// <summary>
    /// Each entry is written as its position from 1, a dash and its peak; an empty list gives 0-0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "0-0")]
    [InlineData(new[] { 2, 4 }, "1-2,2-4")]
    [InlineData(new[] { 5 }, "1-5")]
    public void Combo_times_text(int[] list, string text) => Assert.Equal(text, GameEventHandler.GetComboTimesNum(list.ToList()));

    [Fact]
    public void No_heart_beat_list_is_0_0() => Assert.Equal("0-0", GameEventHandler.GetComboTimesNum(null));

    /// <summary>
    /// The text has three places, filled in placement order, with -1 for those not used. A fourth
    /// placement is missing from the text but still counts in the totals: 1, 2, 3, 4 gives
    /// CrushTime 4 and CrushRows 10.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "-1,-1,-1")]
    [InlineData(new[] { 2, 0 }, "2,0,-1")]
    [InlineData(new[] { 1, 2, 3 }, "1,2,3")]
    [InlineData(new[] { 1, 2, 3, 4 }, "1,2,3")]
    public void Crush_text(int[] clears, string text)
    {
        var round = new RoundHandler();
        round.NewRound(5, 0.25f);
        foreach (var c in clears) round.UpdateCrush(c);
        Assert.Equal(text, round.GetCrushRow());
        Assert.Equal(clears.Count(c => c > 0), round.Data.CrushTime);
        Assert.Equal(clears.Sum(), round.Data.CrushRows);
    }

    /// <summary>
    /// The first colour stays. The second, then the third, steps up by one, from 6 back to 0, until
    /// it differs from those before it: 5, 5, 6 becomes 5, 6, 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 1, 2, 3)]
    [InlineData(4, 4, 4, 4, 5, 6)]   // all three draws coincide
    [InlineData(6, 6, 6, 6, 0, 1)]   // stepping wraps round
    [InlineData(3, 5, 3, 3, 5, 4)]   // the third equals the first
    [InlineData(3, 5, 5, 3, 5, 6)]   // the third equals the second
    [InlineData(5, 5, 6, 5, 6, 0)]   // the second steps onto the third
    public void Colour_fix_ups(int i1, int i2, int i3, int c1, int c2, int c3)
    {
        var colors = GameHandler.FixColors(i1, i2, i3, new int[3]);
        Assert.Equal([c1, c2, c3], colors);
        Assert.Equal(3, colors.Distinct().Count());
    }

    [Fact]
    public void Round_end_values_are_culture_free_texts_and_truncated_milliseconds()
    {
        // German formatting writes a decimal comma, so a culture-dependent conversion would turn
        // the fill rate into 0,046875. The finally block restores the old culture for whatever
        // runs next on this thread.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var e = GameEventHandler.BuildRoundEnd(new Game.Basic.Data.RoundEndRet
            {
                GameId = "g", Blocks = "105,111,153", ExpId = 1234, RoundId = 1001, RoundTime = 2.9999f, Score = 1500,
                ComboNum = 2, FillRate = 0.046875f, LineNum = 1234, CrushRows = "2,0,-1", TotalCrushTime = 1, TotalCrushRow = 2,
            }, RoundEnd.RoundResultEnum.RoundResultFail);
            SimulatedKits.Start();
            GameAnalytics.SendEvent(e, AnalyticsPlatform.Qelvorn);
            var p = SimulatedKits.Sent[^1].Params;
            // 2.9999 seconds are 2999.9 ms, cut to 2999; rounding would give 3000.
            Assert.Equal(2999, p["cost_time"]);
            Assert.Equal(("1234", "0.046875", "1001", "1234", "105,111,153", "2,0,-1"),
                ((string)p["line_num"], (string)p["fill_rate"], (string)p["round_id"], (string)p["experience_id"], (string)p["block_id"], (string)p["crush_rows"]));
            Assert.Equal((1500, 2, 1, 2, "fail", "g"), ((int)p["score"], (int)p["combo_num"], (int)p["total_crush_times"], (int)p["total_crush_rows"], (string)p["round_result"], (string)p["game_id"]));
            Assert.False(p.ContainsKey("is_revive"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The fraction is cut off, and a value beyond the int range, such as 1e12 ms or infinity,
    /// gives int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(1.2345f, 1234)]
    [InlineData(0f, 0)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(1e9f, int.MinValue)]
    public void Seconds_to_milliseconds(float seconds, int ms) => Assert.Equal(ms, GameEventHandler.ToMs(seconds));

    [Fact]
    public void The_daily_count_follows_the_living_day()
    {
        var root = StoreRoot.Inst;
        root.Common.LiveDays = 3;
        var play = new PlayDataManager();
        play.Init();
        play.AddFinishedCount();
        play.AddFinishedCount();
        Assert.Equal((2, 2), (play.GetTodayFinishCount(), play.GetFinishCount()));

        // A new manager on the same StoreRoot plays the restart; Init compares the stored day with
        // LiveDays and keeps or clears the daily count.
        var sameDay = new PlayDataManager();                  // a restart on the same living day keeps it
        sameDay.Init();
        Assert.Equal(2, sameDay.GetTodayFinishCount());

        root.Common.LiveDays = 4;                             // the next living day restarts it
        var nextDay = new PlayDataManager();
        nextDay.Init();
        Assert.Equal((0, 2, 4), (nextDay.GetTodayFinishCount(), nextDay.GetFinishCount(), root.DailyGame.DayId));
        root.Common.LiveDays = 5;                             // a day that passes while running does not reset it
        nextDay.AddFinishedCount();
        Assert.Equal(1, nextDay.GetTodayFinishCount());
    }

    [Fact]
    public void Finished_counts_stop_at_the_integer_maximum()
    {
        StoreRoot.Inst.Common.LiveDays = 3;
        var play = new PlayDataManager();
        play.Init();
        // The total starts at the maximum and today's count one below it, so the two additions
        // cover both reaching the limit and staying there.
        play.SetFinishCount(int.MaxValue);
        play.SetTodayFinishCount(int.MaxValue - 1);
        play.AddFinishedCount();
        play.AddFinishedCount();
        Assert.Equal((int.MaxValue, int.MaxValue), (play.GetTodayFinishCount(), play.GetFinishCount()));
    }
}
