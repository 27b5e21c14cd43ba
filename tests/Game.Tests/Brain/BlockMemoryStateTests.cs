/*
 * Runs the real Memory module and its state machine over a scripted view and page, frame by frame.
 * A test enters through MemoryWorld, flags a fake block as clicked and steps frames; the machine
 * judges the tap in Idle, pauses in RoundEnd and goes on to RoundStart or LevelEnd. Outcomes are
 * read from the game data, the store, the view's call log, the sent events and the result pages
 * asked for. Resume tests build a second module over the same store manager to act as the next
 * visit. Time comes from the engine clock, so waits are checked with a margin of a few frames.
 */
using Brain;
using Brain.Result;
using Engine;
using Game.BlockMemory;
using Game.BlockMemory.State;
using Game.Tests.App;
using Gen.Analytics;
using Store;

namespace Game.Tests.Brain;

/// <summary>The Memory module and its states over a scripted view and page: rounds, taps, ends, events, saves and resumes.</summary>
public sealed class BlockMemoryStateTests : IDisposable
{
    private readonly MemoryWorld _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Reads the data of the world's own module. A test that builds a second module must ask that
    /// module's controller instead.
    /// </summary>
    private BlockMemoryGameData Data => _m.Data;
    private FakeMemoryView View => _m.View;
    private EBlockMemoryState? State => _m.Controller.CurrentState;

    /// <summary>The engine time at which the machine next leaves <paramref name="from"/> (ticking frame by frame).</summary>
    private float LeaveTime(EBlockMemoryState from, double within = 5)
    {
        // Ticks before it looks, so the time returned is that of the first frame seen in another
        // state. The default allows 300 frames and then throws, so a stuck machine fails with its
        // state named.
        for (int i = 0; i < within * 60; i++)
        {
            _m.Frames();
            if (State != from) return Time.time;
        }
        throw new Xunit.Sdk.XunitException($"still in {from} after {within} s");
    }

    /// <summary>
    /// Also ticks before it looks. After WinRound the machine is in the round's pause, so waiting
    /// for Idle here runs through the pause and the start of the next round.
    /// </summary>
    private float EnterTime(EBlockMemoryState state, double within = 5)
    {
        for (int i = 0; i < within * 60; i++)
        {
            _m.Frames();
            if (State == state) return Time.time;
        }
        throw new Xunit.Sdk.XunitException($"never in {state} within {within} s");
    }

    [Theory]
    // A correct tap with rounds left pauses 1.5 s before the next round; a wrong tap and the last correct tap 0.5 s
    // before the level's end, which waits 1.5 s more before the result page.
    [InlineData(1, false, 1.5, false)]
    [InlineData(2, true, 0.5, true)]
    [InlineData(4, false, 0.5, true)]
    public void The_round_end_waits_on_the_engine_clock_then_the_level_end_waits_before_the_result(int round, bool wrong, double wait, bool levelOver)
    {
        _m.Enter();
        // Wins the rounds before the one under test. A wrong tap needs an earlier tap to repeat,
        // which is why the losing case is round 2 and not round 1.
        for (int r = 1; r < round; r++)
        {
            _m.WinRound();
            EnterTime(EBlockMemoryState.Idle);
        }
        _m.UntilIdle();
        View.Tap(Data, repeat: wrong);
        // The tap is noted in the first frame and RoundEnd is entered in the next, so the wait is
        // measured from the state change and not from the tap.
        float entered = EnterTime(EBlockMemoryState.RoundEnd);
        float left = LeaveTime(EBlockMemoryState.RoundEnd);
        // The wait ends at the first tick at or after its time; the switch is the tick after.
        Assert.InRange(left - entered, wait, wait + 3 / 60f);
        if (!levelOver)
        {
            Assert.Equal(EBlockMemoryState.RoundStart, State);
            // The old blocks are cleared when the pause ends, before the next round is shown.
            Assert.Contains("ClearBlocks", View.Calls);
            return;
        }
        Assert.Equal(EBlockMemoryState.LevelEnd, State);
        Assert.Empty(_m.Page.Results);
        float shown = 0f;
        // Up to 240 frames, about four seconds, for a wait of FinishAnimTime counted from the
        // moment RoundEnd was left.
        for (int i = 0; i < 240 && _m.Page.Results.Count == 0; i++)
        {
            _m.Frames();
            shown = Time.time;
        }
        Assert.InRange(shown - left, StateLevelEnd.FinishAnimTime, StateLevelEnd.FinishAnimTime + 2 / 60f);
        var result = Assert.Single(_m.Page.Results);
        Assert.Equal(wrong ? EEndType.Failed : EEndType.Success, result.EndType);
        Assert.Equal(wrong ? null : result.OnNextLevelClick, result.OnNextLevelClick);
        Assert.Equal(wrong, result.OnRestartBtnClick != null);
        Assert.Equal(wrong, result.OnNextLevelClick == null);
        Assert.Equal(4, result.TotalBlock);
        // The wrong tap is kept in the list: a loss in round 2 hands over two taps, while
        // TotalBlock stays at the level's four rounds.
        Assert.Equal(round, result.ClickedBlockList.Count);
        // Opening the result page does not move the machine; it stays in LevelEnd until a callback
        // starts a game.
        Assert.Equal(EBlockMemoryState.LevelEnd, State);
    }

    [Fact]
    public void A_level_lost_in_round_3_reports_2_of_4_and_keeps_the_day_a_won_level_reports_4_of_4_and_counts_it()
    {
        _m.Enter();
        var start = Assert.Single(_m.Sent("train_start"));
        Assert.Equal("4/2", start.P["group_id"]);
        Assert.Equal("1", start.P["level_id"]);
        Assert.Equal("memory_1", start.P["type"]);
        _m.WinRound();
        EnterTime(EBlockMemoryState.Idle);
        _m.WinRound();
        EnterTime(EBlockMemoryState.Idle);
        View.Tap(Data, repeat: true);
        // Three frames are enough, because the loss is reported and stored when the tap is judged
        // and not when the result page opens.
        _m.Frames(3);
        var end = Assert.Single(_m.Sent("train_end"));
        Assert.Equal("lose", end.P["end_type"]);
        // The round that was lost does not count: losing in round 3 leaves two rounds passed.
        Assert.Equal("2/4", end.P["train_result"]);
        Assert.Equal(3, Data.ClickedBlockList.Count);
        // Single throws unless the third tap's id occurs exactly once among the first two, which
        // proves that the losing tap was a repeat.
        Assert.Equal(Data.ClickedBlockList[2].Id, Data.ClickedBlockList.Take(2).Single(b => b.Id == Data.ClickedBlockList[2].Id).Id);
        Assert.Equal(0, _m.Controller.LevelHandler.FinishedLevelCount);
        Assert.Equal(EBlockMemoryGameState.Failed, _m.Store.GameStore.GameState);
        Assert.Contains("PetLose", View.Calls);

        // The restart from the result page plays the same level again as a new game, with no second "train_end".
        _m.Seconds(2.2);
        var restart = Assert.Single(_m.Page.Results).OnRestartBtnClick!;
        string lost = Data.GameId;
        restart();
        // The game was already closed when it was lost, so the restart must not report an end
        // again.
        Assert.Single(_m.Sent("train_end"));
        Assert.Equal("train_ending_scr", _m.Sent("train_start")[^1].P["source"]);
        Assert.NotEqual(lost, Data.GameId);
        Assert.Equal(1, Data.LevelNum);
        for (int r = 0; r < 4; r++)
        {
            _m.WinRound();
            // No Idle follows the fourth round, since the level is over; waiting for it would time
            // out.
            if (r < 3) EnterTime(EBlockMemoryState.Idle);
        }
        _m.Frames(2);
        var win = _m.Sent("train_end")[^1];
        Assert.Equal("win", win.P["end_type"]);
        Assert.Equal("4/4", win.P["train_result"]);
        Assert.Equal(1, _m.Store.DailyStore.Progress);
        Assert.Equal(EBlockMemoryGameState.Success, _m.Store.GameStore.GameState);
    }

    [Theory]
    [InlineData(4, 6, false, "3/6")]
    [InlineData(6, 6, true, "6/6")]
    [InlineData(1, 4, false, "0/4")]
    [InlineData(0, 4, false, "0/4")]
    public void The_train_result_counts_the_rounds_passed(int round, int total, bool win, string expected)
    {
        // A win counts all rounds and a loss counts RoundNum - 1, held at zero: round 4 of 6 gives
        // 3/6, and round 0 gives 0/4 rather than -1/4.
        var data = new BlockMemoryGameData { RoundNum = round, TotalRound = total };
        Assert.Equal(expected, BlockMemoryEventHelper.TrainResult(data, win));
    }

    [Theory]
    [InlineData(EBlockMemoryGameState.NoInit, false)]
    [InlineData(EBlockMemoryGameState.NoStart, false)]
    [InlineData(EBlockMemoryGameState.Playing, true)]
    [InlineData(EBlockMemoryGameState.Success, false)]
    [InlineData(EBlockMemoryGameState.Failed, false)]
    public void A_game_left_on_an_earlier_day_is_closed_as_failed_with_lose_only_when_it_was_played(EBlockMemoryGameState state, bool lose)
    {
        // The game is dated yesterday and the refresh is told it is tomorrow, so the stored day is
        // past in every case. All five states end as Failed, but only Playing sends a lose event.
        Data.Init("left", 1, _m.W.TodayId - 1, 1);
        Data.GameState = state;
        _m.Module.RefreshLevel(_m.W.TodayId + 1);
        Assert.Equal(lose ? 1 : 0, _m.Sent("train_end").Count(e => (string)e.P["end_type"] == "lose"));
        Assert.Equal(EBlockMemoryGameState.Failed, Data.GameState);
        _m.Frames();
        Assert.Equal(EBlockMemoryGameState.Failed, _m.Store.GameStore.GameState);
        // The day record moves to the new day and its progress starts again from zero.
        Assert.Equal(_m.W.TodayId + 1, _m.Store.DailyStore.DayId);
        Assert.Equal(0, _m.Store.DailyStore.Progress);
    }

    [Fact]
    public void A_one_round_level_is_won_by_its_first_correct_tap()
    {
        _m.Enter();
        // Cuts the running level to one round after entry. The block list and TotalRound are
        // shortened together so that they agree.
        Data.RoundBlockNumsList.RemoveRange(1, Data.RoundBlockNumsList.Count - 1);
        Data.TotalRound = 1;
        _m.WinRound();
        _m.Frames();
        Assert.Equal(EBlockMemoryGameState.Success, Data.GameState);
        Assert.Equal("1/1", _m.Sent("train_end")[^1].P["train_result"]);
        // Covers the 0.5 s pause after the last tap and the 1.5 s of the level end, with a little
        // to spare.
        _m.Seconds(2.2);
        Assert.Equal(EEndType.Success, Assert.Single(_m.Page.Results).EndType);
    }

    [Fact]
    public void Two_taps_in_one_frame_judge_only_the_first_block_in_the_views_order()
    {
        _m.Enter();
        _m.UntilIdle();
        // The flags are set in the opposite order to the list, so the result shows that the view's
        // order decides and not the order of the taps.
        View.Blocks[1].Clicked = true;
        View.Blocks[0].Clicked = true;
        _m.Frames(2);
        var tap = Assert.Single(Data.ClickedBlockList);
        Assert.Equal(View.Blocks[0].Info.Block.Id, tap.Id);
        Assert.Equal(1, View.Blocks[0].Lit);
        Assert.Equal(0, View.Blocks[1].Lit);
        Assert.Equal(EBlockMemoryState.RoundEnd, State);
        // The second flag must not leak into round 2. The view builds new blocks for each round
        // with Clicked unset, so the machine waits there for a new tap.
        EnterTime(EBlockMemoryState.Idle);
        Assert.Single(Data.ClickedBlockList);
        Assert.Equal(2, Data.RoundNum);
    }

    [Fact]
    public void The_third_win_of_the_day_finishes_the_group_once_and_offers_no_next_level()
    {
        var hub = _m.W.Record;
        // Must be set before Enter: with two levels counted as finished, entering starts level 3,
        // the last of the day.
        _m.Controller.LevelHandler.FinishedLevelCount = 2;
        _m.Enter();
        Assert.Equal(3, Data.LevelNum);
        Assert.Equal(3, Data.LevelId);
        for (int r = 0; r < Data.TotalRound; r++)
        {
            _m.WinRound();
            if (r < Data.TotalRound - 1) EnterTime(EBlockMemoryState.Idle);
        }
        _m.Seconds(2.2);
        var result = Assert.Single(_m.Page.Results);
        // The last win of the group ends with Finish instead of Success, and neither callback is
        // given.
        Assert.Equal(EEndType.Finish, result.EndType);
        Assert.Null(result.OnNextLevelClick);
        Assert.Null(result.OnRestartBtnClick);
        Assert.Equal(_m.W.TodayId, hub.LatestGroupFinishDay);
        // This win is recorded as a finished group only; the day of the latest finished level
        // keeps its invalid value.
        Assert.Equal(BrainTrainingDefine.InvalidDay, hub.LatestLevelFinishDay);
        Assert.Equal(3, _m.Store.DailyStore.Progress);
        var info = new LevelGroupRet();
        _m.Module.GetLevelInfo(info);
        Assert.False(info.NextLevel.HasNextLevel);
        Assert.Equal(3, info.FinishedLevelCount);
    }

    [Fact]
    public void Next_level_after_a_win_starts_level_2_with_its_own_rounds()
    {
        _m.Enter();
        for (int r = 0; r < 4; r++)
        {
            _m.WinRound();
            if (r < 3) EnterTime(EBlockMemoryState.Idle);
        }
        _m.Seconds(2.2);
        // A win that is not the last of the group is recorded here, in contrast to the third win,
        // which sets the group's day.
        Assert.Equal(_m.W.TodayId, _m.W.Record.LatestLevelFinishDay);
        // The callback starts level 2 at once: number, id and event are checked before another
        // frame runs.
        Assert.Single(_m.Page.Results).OnNextLevelClick!();
        Assert.Equal(2, Data.LevelNum);
        Assert.Equal(2, Data.LevelId);
        Assert.Equal("4/3", _m.Sent("train_start")[^1].P["group_id"]);
        _m.UntilIdle();
        Assert.Equal(3, View.Blocks.Count);
    }

    [Fact]
    public void A_game_left_mid_round_resumes_the_same_day_with_the_same_board_and_no_new_start()
    {
        _m.Enter();
        _m.WinRound();
        EnterTime(EBlockMemoryState.Idle);
        var board = View.Blocks.Select(b => (b.Info.Block, b.Info.RowCol)).ToList();
        string id = Data.GameId;
        // The store already holds the round (the flag set when the round began), before any pause.
        Assert.Equal(board, _m.Store.GameStore.BoardBlockList.Select(b => (b.Block, b.RowCol)).ToList());
        // The board was in the store already; saving and leaving then follow the order used when a
        // player goes away.
        _m.Module.SaveGame();
        _m.Module.ExitGame();

        // The new module takes the saved game from the store manager in Init. With its own page,
        // the call log holds only what the resume did.
        var next = new BlockMemoryModule();
        next.Init(_m.W.Data.BlockMemoryStoreMgr);
        var page = new FakeMemoryPage();
        next.EnterGame(page, TrainStart.SourceEnum.SourceTrainScr);
        Assert.Single(_m.Sent("train_start"));
        // Steps the host and the new module by hand, because the world's Frames would tick the old
        // module, which has left the game.
        for (int i = 0; i < 3; i++)
        {
            _m.W.Host.Step();
            next.OnUpdate();
        }
        Assert.Equal(id, next.Controller.GetData().GameId);
        // A round in progress is shown again by RecoverRound and never drawn afresh, which keeps
        // the blocks and their positions.
        Assert.Contains("RecoverRound 2", page.View.Calls);
        Assert.DoesNotContain(page.View.Calls, c => c.StartsWith("StartNewRound", StringComparison.Ordinal));
        Assert.Equal(board, page.View.Blocks.Select(b => (b.Info.Block, b.Info.RowCol)).ToList());
        Assert.Equal((1, 2, 4), page.View.Top);
    }

    [Theory]
    // A pause in the frame of a correct tap: the save holds the tap and an empty board, so the next visit plays the
    // next round (or, after the last round's tap, judges the level won) and the level takes one tap per round.
    [InlineData(1)]
    [InlineData(4)]
    public void A_pause_in_the_frame_of_a_correct_tap_saves_the_round_as_over(int round)
    {
        _m.Enter();
        for (int r = 1; r < round; r++)
        {
            _m.WinRound();
            EnterTime(EBlockMemoryState.Idle);
        }
        _m.UntilIdle();
        View.Tap(Data);
        // Exactly one frame: the tap is in the data but the machine is still in Idle. With a
        // second frame it would be in RoundEnd and the case would be missed.
        _m.Frames();
        Assert.Equal(EBlockMemoryState.Idle, State);
        _m.Module.SaveGame();
        var saved = _m.Store.GameStore;
        Assert.Equal(round, saved.ClickedBlockList.Count);
        // The empty board marks the round as over. With its blocks still saved, the next visit
        // would show them and take a second tap for the same round.
        Assert.Empty(saved.BoardBlockList);
        _m.Module.ExitGame();

        var next = new BlockMemoryModule();
        next.Init(_m.W.Data.BlockMemoryStoreMgr);
        var page = new FakeMemoryPage();
        next.EnterGame(page, TrainStart.SourceEnum.SourceTrainScr);
        var data = next.Controller.GetData();
        // Plays whatever is left, for at most 600 frames, tapping only when Idle shows a board
        // with no flag set, so once per round. After a save in round 1 three taps remain; after
        // round 4 none do.
        for (int i = 0; i < 600 && page.Results.Count == 0; i++)
        {
            _m.W.Host.Step();
            next.OnUpdate();
            if (next.Controller.CurrentState == EBlockMemoryState.Idle && page.View.Blocks.Count > 0 && !page.View.Blocks.Any(b => b.Clicked))
                page.View.Tap(data);
        }
        Assert.DoesNotContain(page.View.Calls, c => c == "RecoverRound " + round);
        // One tap per round in both cases: 1 saved and 3 new, or 4 saved and none new.
        Assert.Equal(4, data.ClickedBlockList.Count);
        Assert.Equal(EEndType.Success, Assert.Single(page.Results).EndType);
        Assert.Equal(1, _m.Store.DailyStore.Progress);
    }

    [Fact]
    public void A_restart_from_the_settings_dialog_ends_the_game_once_and_starts_the_same_level_anew()
    {
        _m.Enter();
        _m.WinRound();
        EnterTime(EBlockMemoryState.Idle);
        string first = Data.GameId;
        // Ending and restarting are two calls. The first sends the end event and tells the view to
        // leave; the second starts the same level under a new game id and sends no further end.
        _m.Module.EndCurGame(TrainEnd.EndTypeEnum.EndTypeRestart);
        Assert.Contains("OnExitGame", View.Calls);
        _m.Module.RestartGame(TrainStart.SourceEnum.SourceTrainMainScr);
        var end = Assert.Single(_m.Sent("train_end"));
        Assert.Equal("restart", end.P["end_type"]);
        // The game was left in round 2, so one round had been passed.
        Assert.Equal("1/4", end.P["train_result"]);
        var start = _m.Sent("train_start")[^1];
        Assert.Equal("train_main_scr", start.P["source"]);
        Assert.NotEqual(first, start.P["game_id"]);
        Assert.Equal((1, 1), (Data.LevelId, Data.LevelNum));
        _m.UntilIdle();
        Assert.Equal(1, Data.RoundNum);
    }

    [Fact]
    public void The_play_clock_runs_only_while_the_level_is_played_and_not_paused_by_the_tutorial()
    {
        _m.Enter();
        _m.UntilIdle();
        float before = Data.CostTime;
        // The clock must stand still for the whole second, so the comparison is exact; after
        // ExitGuide it runs again, checked within three frames.
        _m.Module.EnterGuide();
        _m.Seconds(1);
        Assert.Equal(before, Data.CostTime);
        _m.Module.ExitGuide();
        _m.Seconds(1);
        Assert.InRange(Data.CostTime - before, 0.95f, 1.05f);
        Assert.Equal((1, 1, 4), View.Top);
    }

    /// <summary>
    /// Each row breaks one thing in a record that is otherwise valid, after the test has filled it.
    /// For example, three taps are too many for a game still in round 1. The text names the case.
    /// </summary>
    public static TheoryData<string, Action<BlockMemoryGameStore>> DamagedGames => new()
    {
        { "a level the table lacks", g => g.LevelId = 77 },
        { "a tapped block the tables lack", g => g.ClickedBlockList.Add(new BlockInfo(9999, 1, 3, 1)) },
        { "a board block the tables lack", g => g.BoardBlockList.Add(new BoardBlockInfo(9999, 1, 3, 1)) },
        { "a round past the level's last", g => g.RoundNum = 9 },
        { "more taps than rounds", g => g.ClickedBlockList.AddRange([new BlockInfo(101, 0, 1, 1), new BlockInfo(102, 1, 2, 2), new BlockInfo(104, 2, 3, 3)]) },
        { "a state no run writes", g => g.GameState = (EBlockMemoryGameState)9 },
    };

    [Theory]
    [MemberData(nameof(DamagedGames))]
    public void A_damaged_game_record_gives_a_new_game_of_the_days_level_with_one_warning(string what, Action<BlockMemoryGameStore> damage)
    {
        var g = _m.Store.GameStore;
        // The record claims level 1 while the day's progress of 1 leads to level 2. The new game's
        // level therefore shows whether it came from the day record or from the damaged one.
        g.LevelId = 1;
        g.LevelNum = 2;
        g.DayId = _m.W.TodayId;
        g.GameId = "saved";
        g.GameState = EBlockMemoryGameState.Playing;
        g.RoundNum = 1;
        damage(g);
        _m.Store.DailyStore.DayId = _m.W.TodayId;
        _m.Store.DailyStore.Progress = 1;
        // The capture has to be open before Init, where the saved record is read and the warning
        // is logged.
        using var log = new LogCapture();
        var module = new BlockMemoryModule();
        module.Init(_m.W.Data.BlockMemoryStoreMgr);
        Assert.Single(log.Of(LogType.Warning));
        module.EnterGame(new FakeMemoryPage(), TrainStart.SourceEnum.SourceTrainScr);
        var data = module.Controller.GetData();
        Assert.NotEqual("saved", data.GameId);
        Assert.Equal((2, 2), (data.LevelId, data.LevelNum));
        // Dropping the game must not cost the player the level already finished that day.
        Assert.Equal(1, _m.Store.DailyStore.Progress);
        Assert.True(what.Length > 0);
    }

    /// <summary>
    /// One case has a progress below zero, the other a group the table lacks.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 42)]
    public void A_damaged_day_record_restarts_the_day_at_the_default_group_with_one_warning(int progress, int group)
    {
        var daily = _m.Store.DailyStore;
        daily.DayId = _m.W.TodayId;
        daily.Progress = progress;
        daily.LevelGroupId = group;
        using var log = new LogCapture();
        var mgr = new BlockMemoryStoreManager();
        mgr.Init();
        Assert.Single(log.Of(LogType.Warning));
        // Both cases end alike: the day stays today, while group and progress go to 0. In the
        // second case the progress of 1 was valid in itself, but it is dropped with its unknown
        // group.
        Assert.Equal((_m.W.TodayId, 0, 0), (daily.DayId, daily.LevelGroupId, daily.Progress));
        var module = new BlockMemoryModule();
        module.Init(mgr);
        var info = new LevelGroupRet();
        module.GetLevelInfo(info);
        // The reset day is playable: none of three levels finished and a next one on offer.
        Assert.Equal((0, 3, true), (info.FinishedLevelCount, info.TotalLevelCount, info.NextLevel.HasNextLevel));
    }
}
