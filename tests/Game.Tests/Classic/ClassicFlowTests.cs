/*
 * Drives a classic game through ClassicWorld and checks controller state, analytics events, saved
 * record and view calls after chosen frames. Enter starts or resumes a game synchronously, and
 * Step then runs host frames, in which ModuleDriver updates the module. Drop writes an anchor cell
 * and drag status into a fake slot and runs one frame, while DragAndDrop spends two earlier frames
 * on lifting and hovering. Frame counts are part of what is asserted, so an extra Step or a
 * DragAndDrop in place of a Drop shifts the expected state. A scripted generator has to be
 * installed, with its deals queued, before Enter.
 */
using AndroidSim.Kits;
using Engine;
using Game.Classic.State;
using Game.Classic.View;
using Services;
using Store;
using Utils;

namespace Game.Tests.Classic;

/// <summary>The classic game frame by frame through the real states, with a scripted view.</summary>
public sealed class ClassicFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, theory rows included, so a
    /// case starts from its own world. The ClassicWorld constructor also replaces static state such
    /// as the engine clock, the generation worker and StoreRoot.Inst.
    /// </summary>
    private readonly ClassicWorld _w = new();

    /// <summary>
    /// Clears the sent analytics events and resets the generation worker and the engine clock,
    /// which are static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>Every cell filled except the diagonal: no line is full, one single cell fits at any diagonal cell.</summary>
    private static int[,] DiagonalBoard()
    {
        var grid = new int[8, 8];
        for (var i = 0; i < 8; i++)
        {
            // -1 marks an empty cell and 2 a filled one. Each row and column lacks exactly one
            // cell, so a single cell at (0, 0) completes row 0 and column 0 together, while (1, 1)
            // to (7, 7) stay open.
            for (var j = 0; j < 8; j++) grid[i, j] = i == j ? -1 : 2;
        }
        return grid;
    }

    /// <summary>
    /// A game on the diagonal board whose first placement (a single cell at (0, 0)) clears row 0 and column 0 for
    /// 21 points and leaves two pieces that fit nowhere: the frame of the drop, frame N, has just run.
    /// </summary>
    private void PlayToTheGameOverCheck(int startBest)
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 153, 153]);
        // The best score is set before Enter because a game compares its score with the best it
        // started from, not with a later value.
        _w.Data.PlayDataMgr.ForceSetBestScore(startBest);
        _w.Enter();
        // The board is replaced after Enter, while the state is still RoundStart, so the pieces
        // are dealt onto the diagonal board. The next frame reaches Idle because piece 101 still
        // fits.
        _w.Handler.SetBoard(DiagonalBoard());
        _w.Step();
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        // Drop costs one frame where DragAndDrop costs three, so the caller gets control back
        // exactly at frame N and can count from there.
        _w.Drop(0, new Vector2Int(0, 0));
    }

    [Fact]
    public void A_new_game_deals_on_the_first_frame_and_a_move_keeps_the_game_in_idle()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 102, 101]);
        _w.Enter();
        // No frame has run yet: Enter itself reaches RoundStart and sends new_game_start, and the
        // pieces arrive only with the following Step.
        Assert.Equal(EGameState.RoundStart, _w.Controller.CurrentState);
        Assert.Equal(["new_game_start"], _w.EventNames());
        _w.Step();
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.Contains("SetSlots", _w.View.Calls);

        _w.DragAndDrop(0, new Vector2Int(0, 0));
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        // Slot 0 was filled successfully for a score of 1, with combo 0, no cleared lines and both
        // flags off.
        Assert.Equal(new FillSeen(0, true, 1, 0, 0, false, false), _w.View.Fills.Single());
        Assert.True(_w.View.Slots[0].IsEmpty);
        // The filter drops the replay calls for game start and dealing; what remains shows that
        // the attempt is reported before the finished fill.
        Assert.Equal(["TryFill:0", "FillDone:0"], _w.Replay.Calls.Where(c => c.StartsWith("Try") || c.StartsWith("Fill")));
        Assert.Equal(["new_game_start"], _w.EventNames());
    }

    [Fact]
    public void Without_a_usable_shape_table_the_game_ends_with_one_error()
    {
        try
        {
            global::Config.ConfBlockShape.Create(null);           // the configuration lost its shape table
            // The shape helper holds static state apart from the table, so it is reset too;
            // otherwise shapes loaded earlier could still answer.
            Game.Basic.Util.BlockShapeHelper.Reset();
            global::Config.Wrap.GenConfigWrapper.Create();
            using var log = new Game.Tests.App.LogCapture();
            _w.Enter();
            // Ten frames are more than the path to Failure needs. The surplus shows that the
            // error, the events and the failure call happen once and not once per frame.
            _w.Step(10);
            Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
            Assert.Single(log.Of(LogType.Error));
            Assert.Equal(["new_game_start", "round_end", "game_end"], _w.EventNames());
            Assert.Equal("fail", _w.LastEvent("round_end")["round_result"]);
            Assert.Equal(1, _w.Data.PlayDataMgr.GetFinishCount());
            Assert.Equal(1, _w.View.Failures);
            Assert.NotEqual(1, _w.Record.GameStatus);                 // not resumed as a running game

            _w.Controller.StartGame("ending_scr", true);              // the next game ends the same way
            _w.Step(10);
            Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
            Assert.Equal(2, log.Of(LogType.Error).Count);
        }
        finally
        {
            // The tables are static and shared with other tests, so they are restored even when an
            // assertion throws. LoadConfig returns early while it still finds loaded shapes, and
            // clearing both holders first forces a real reload.
            global::Config.Configs.ResetAll();
            Game.Basic.Util.BlockShapeHelper.Reset();
            ClassicWorld.LoadConfig();
        }
    }

    [Fact]
    public void Idle_polls_every_slot_in_the_frame_of_a_drop()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 101, 101]);
        _w.Enter();
        _w.Step();
        // The frames before the drop have already polled the slots, so the counters restart at
        // zero. Only the DragStatus getter counts; the writes made by Drop do not.
        foreach (var slot in _w.View.Slots) slot.StatusReads = 0;

        _w.Drop(0, new Vector2Int(0, 0));
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.True(_w.View.Fills.Single().Success);
        // Slot 0 is skipped because it holds the dropped piece. The others must be read in the
        // same frame, which fails if the polling loop stops at the first slot it handles.
        Assert.All(_w.View.Slots.Skip(1), s => Assert.True(s.StatusReads > 0, $"slot {s.id} was not polled"));
    }

    [Fact]
    public void The_last_piece_of_a_round_ends_the_round_in_its_frame_and_the_new_pieces_come_three_frames_later()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 101, 101]);
        gen.Deals.Enqueue([102, 102, 102]);
        _w.Enter();
        _w.Step();
        _w.DragAndDrop(0, new Vector2Int(0, 0));
        _w.DragAndDrop(1, new Vector2Int(0, 1));
        // The first deal has already logged SetSlots, so the log is emptied to make the later
        // checks see only the second deal.
        _w.View.Calls.Clear();
        var callsBefore = gen.Calls;

        _w.Drop(2, new Vector2Int(0, 2));                      // frame N
        Assert.Equal(EGameState.RoundEnd, _w.Controller.CurrentState);
        Assert.Equal("next", _w.LastEvent("round_end")["round_result"]);
        // Three single cells in row 0 complete nothing, so each placed slot reports 0. A slot that
        // was never placed reports -1 instead, as in the game over round with 2,-1,-1.
        Assert.Equal("0,0,0", _w.LastEvent("round_end")["crush_rows"]);
        Assert.Equal("101,101,101", _w.LastEvent("round_end")["block_id"]);

        _w.Step();                                              // N+1: the deferred change is marked
        Assert.Equal(EGameState.RoundEnd, _w.Controller.CurrentState);
        Assert.Equal(callsBefore, gen.Calls);

        _w.Step();                                              // N+2: round start, generation started
        Assert.Equal(EGameState.RoundStart, _w.Controller.CurrentState);
        Assert.Equal(callsBefore + 1, gen.Calls);
        // The generator has already been called, yet its pieces are not shown until the next
        // frame, because RoundStart picks the result up on its own update.
        Assert.DoesNotContain("SetSlots", _w.View.Calls);

        _w.Step();                                              // N+3: dealt, back to idle
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.Contains("SetSlots", _w.View.Calls);
        Assert.Equal(102, _w.Handler.SlotHandler.GetBlockId(0));
        // 7 is the constant round id that ScriptedGenerator puts in every result; it does not
        // count the rounds played.
        Assert.Equal(7, _w.Handler.Round.Data.RoundId);
        Assert.Equal(["new_game_start", "round_end"], _w.EventNames());
    }

    [Fact]
    public void The_round_start_waits_for_the_board_entry_animation()
    {
        _w.UseScriptedGenerator();
        _w.View.EnterAnimPlaying = true;
        _w.Enter();
        // Without the animation one frame is enough to leave RoundStart, so staying there for
        // three frames proves the wait.
        _w.Step(3);
        Assert.Equal(EGameState.RoundStart, _w.Controller.CurrentState);
        _w.View.EnterAnimPlaying = false;
        _w.Step();
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
    }

    [Fact]
    public void A_game_over_passes_through_round_end_and_reaches_failure_two_frames_later()
    {
        PlayToTheGameOverCheck(5);                             // frame N: row 0 and column 0 clear, nothing else fits
        Assert.Equal(new FillSeen(0, true, 21, 0, 2, false, false), _w.View.Fills.Single());
        Assert.Equal(EGameState.RoundEnd, _w.Controller.CurrentState);
        // Status 2 is held from the game over check until Failure closes the game, when the record
        // goes to 0. A save made in between keeps the 2, and the next start relies on it.
        Assert.Equal(2, _w.Handler.Data.GameStatus);
        Assert.Equal(["new_game_start", "record_break", "round_end"], _w.EventNames());
        Assert.Equal("fail", _w.LastEvent("round_end")["round_result"]);

        // The state change is deferred: this frame only marks it, so the view must not have been
        // told of the failure yet.
        _w.Step();
        Assert.Equal(EGameState.RoundEnd, _w.Controller.CurrentState);
        Assert.Equal(0, _w.View.Failures);

        _w.Step();                                              // N+2
        Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
        Assert.Equal(1, _w.View.Failures);
        Assert.False(_w.Page.TopButton);
        Assert.Equal(["new_game_start", "record_break", "round_end", "game_end"], _w.EventNames());
        var end = _w.LastEvent("game_end");
        Assert.Equal("ending", end["end_type"]);
        Assert.Equal(21, end["score"]);
        Assert.Equal(21, end["best_record"]);
        Assert.Equal("0-0", end["combo_times_num"]);
        Assert.False(end.ContainsKey("revive_state"));
        Assert.All(ServiceKits.Analytics.Sent, e => Assert.Equal(8, e.Platforms));

        // The game is closed in the record at once: not resumable, counted once.
        Assert.Equal(0, _w.Record.GameStatus);
        Assert.Equal(1, _w.Data.PlayDataMgr.GetFinishCount());
        Assert.Equal((0, 1), _w.FinishHooks.Single());
        Assert.True(_w.View.LastEnd!.HasBreakRecord);
        // Failure is a resting state: further frames neither restart the game nor move it on.
        _w.Step(5);
        Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
    }

    /// <summary>The game below scores 21 on its one placement and then ends on the board.</summary>
    [Theory]
    [InlineData(0, false)]      // a game that started with a best of 0 never breaks it
    [InlineData(5, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]     // reaching the best is not passing it
    [InlineData(30, false)]
    public void The_record_breaks_only_past_a_nonzero_start_best(int startBest, bool breaks)
    {
        PlayToTheGameOverCheck(startBest);
        _w.Step(2);
        Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
        Assert.Equal(breaks ? 1 : 0, _w.EventNames().Count(n => n == "record_break"));
        Assert.Equal(breaks, _w.View.LastEnd!.HasBreakRecord);
        // The reported best is the higher of the two values: a start of 5 gives 21, and a start of
        // 30 stays 30.
        Assert.Equal(Math.Max(startBest, 21), _w.LastEvent("game_end")["best_record"]);
    }

    [Fact]
    public void The_events_carry_exactly_their_keys()
    {
        PlayToTheGameOverCheck(5);
        _w.Step(2);
        // The keys are sorted ordinally and joined, so the order of insertion does not matter, but
        // a missing, extra or renamed key fails the comparison.
        string Keys(string name) => string.Join(",", _w.LastEvent(name).Keys.Order(StringComparer.Ordinal));
        Assert.Equal("game_id,group_id,source,start_board,type", Keys("new_game_start"));
        Assert.Equal("block_id,combo_num,cost_time,crush_rows,experience_id,fill_rate,game_id,line_num,round_id,round_result,score,total_crush_rows,total_crush_times",
            Keys("round_end"));
        Assert.Equal("best_record,combo_times_num,cost_time,end_combo_num,end_type,enter_combo_times,game_id,revive_times,score", Keys("game_end"));
        Assert.Equal("best_record,game_id", Keys("record_break"));
        var start = _w.LastEvent("new_game_start");
        Assert.Equal(("home_scr", "classic", "2", "-1"), (start["source"], start["type"], start["group_id"], start["start_board"]));
        var round = _w.LastEvent("round_end");
        // Round 7 and experience 3 come from the scripted generator. The ids are sent as text and
        // the totals as integers, and the comparison distinguishes the two. One placement cleared
        // two lines, hence 1 crush time and 2 crush rows.
        Assert.Equal(("7", "3", "101,153,153", "2,-1,-1", 1, 2), (round["round_id"], round["experience_id"], round["block_id"], round["crush_rows"], round["total_crush_times"], round["total_crush_rows"]));
        Assert.Equal((21, 21), (_w.LastEvent("record_break")["best_record"], _w.LastEvent("game_end")["best_record"]));
    }

    [Fact]
    public void A_forced_restart_closes_the_running_game_before_the_new_one_starts()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 101, 101]);
        _w.Enter();
        _w.Step();
        _w.DragAndDrop(0, new Vector2Int(3, 3));
        // The id is kept now because the restart replaces it, and the closing events must still
        // carry the old one.
        var oldId = _w.Handler.Data.GameId;
        ServiceKits.Analytics.ClearSent();

        _w.Module.SaveGame();
        _w.Controller.StartGame("main_scr", true);

        // No Step is run: StartGame closes the old game and opens the new one within the call, so
        // the order of the events is settled here.
        Assert.Equal(["round_end", "game_end", "new_game_start"], _w.EventNames());
        Assert.Equal("fail", _w.LastEvent("round_end")["round_result"]);
        Assert.Equal(oldId, _w.LastEvent("round_end")["game_id"]);
        Assert.Equal("restart", _w.LastEvent("game_end")["end_type"]);
        Assert.Equal(1, _w.LastEvent("game_end")["score"]);
        Assert.Equal("main_scr", _w.LastEvent("new_game_start")["source"]);
        Assert.NotEqual(oldId, _w.Handler.Data.GameId);
        // 36 characters is the length of a GUID written with dashes.
        Assert.Equal(36, _w.Handler.Data.GameId.Length);
        Assert.Equal(1, _w.Data.PlayDataMgr.GetFinishCount());
        Assert.Equal(1, _w.Data.PlayDataMgr.GetTodayFinishCount());
        Assert.Equal(0, _w.Handler.Score.GetScore());
        Assert.Equal(1, _w.Data.PlayDataMgr.GetBestScore());
        // The old game's score of 1 has to be stored as the best before the new game reads its
        // starting best; the other order would give 0 here.
        Assert.Equal(1, _w.Handler.Data.StartBestScore);
        Assert.Contains("OnGameEnd", _w.Replay.Calls);
    }

    [Fact]
    public void A_restart_after_game_over_sends_no_second_end()
    {
        PlayToTheGameOverCheck(0);
        // These two frames reach Failure, which sends game_end and counts the game. The restart
        // must therefore find nothing left to close.
        _w.Step(2);
        ServiceKits.Analytics.ClearSent();
        _w.Controller.StartGame("ending_scr", true);
        Assert.Equal(["new_game_start"], _w.EventNames());
        Assert.Equal(1, _w.Data.PlayDataMgr.GetFinishCount());
    }

    [Fact]
    public void Leaving_and_reentering_resumes_without_a_new_game_event_and_with_the_combo_broken()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([105, 105, 101]);
        _w.Enter();
        var grid = new int[8, 8];
        for (var i = 0; i < 8; i++)
        {
            // Rows 0 to 5 lack only column 0, while rows 6 and 7 lack columns 0 and 1. A
            // three-cell piece at (0, 0) thus fills the gaps of rows 0 to 2, and one at (3, 0)
            // those of rows 3 to 5.
            for (var j = 0; j < 8; j++) grid[i, j] = j == 0 && i < 6 ? -1 : (i >= 6 && j < 2 ? -1 : 1);
        }
        _w.Handler.SetBoard(grid);
        _w.Step();
        _w.Drop(0, new Vector2Int(0, 0));                      // column 0 rows 0..2
        _w.Drop(1, new Vector2Int(3, 0));                      // rows 3..5: column 0 is not yet full
        Assert.Equal(2, _w.View.Fills.Count(f => f.Success));
        var score = _w.Handler.Score.GetScore();
        var id = _w.Handler.Data.GameId;
        // A nonzero combo is forced so that the 0 expected after resuming can only come from the
        // reset.
        _w.Handler.ForceSetCombo(3);

        _w.Module.ExitMode();
        Assert.Null(_w.Module.Controller);
        Assert.Equal(1, _w.Record.InterruptTimes);
        ServiceKits.Analytics.ClearSent();
        // A new page starts with every slot empty, so a filled slot 2 can only come from the
        // resumed data. View and the helpers follow Page, so it has to be replaced before Enter.
        _w.Page = new FakePlayPage();
        _w.Enter();

        Assert.Empty(_w.EventNames());
        Assert.Equal(id, _w.Handler.Data.GameId);
        Assert.Equal(score, _w.Handler.Score.GetScore());
        Assert.Equal(0, _w.Handler.GetComboCount());
        Assert.Equal(-1, _w.Handler.Combo.Data.LastClearStepId);
        // Resuming breaks the combo but keeps the step count, which still reflects the two
        // placements.
        Assert.Equal(2, _w.Handler.Combo.Data.StepCount);
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.Contains("Resume:" + id, _w.Replay.Calls);
        Assert.True(_w.Page.View.Slots[0].IsEmpty);
        Assert.False(_w.Page.View.Slots[2].IsEmpty);
    }

    [Fact]
    public void Drops_outside_the_board_and_on_occupied_cells_send_the_piece_back()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 101, 101]);
        _w.Enter();
        _w.Step();
        _w.DragAndDrop(0, new Vector2Int(2, 2));
        _w.View.Calls.Clear();
        _w.Replay.Calls.Clear();

        // A null cell makes Drop set the status Fail instead of Fill, so the piece goes back
        // without any fill being tried.
        _w.Drop(1, null);                                       // elsewhere: back, no fill
        Assert.Equal(["OnDragEnd", "BackToZone"], _w.View.Calls);
        Assert.Empty(_w.Replay.Calls);
        Assert.Single(_w.View.Fills);

        _w.Drop(1, new Vector2Int(2, 2));                      // occupied: failed fill, still idle
        Assert.False(_w.View.Fills[^1].Success);
        Assert.Equal(["FillFailed:1"], _w.Replay.Calls);
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.False(_w.Handler.SlotHandler.GetSlot(1).IsEmpty);

        // This anchor has the status Fill and maps to cell (-1, 4), so it passes through the fill
        // path and is refused there, unlike the null drop above.
        _w.Drop(1, new Vector2Int(-1, 4));                     // an anchor off the board: refused, combo untouched
        Assert.False(_w.View.Fills[^1].Success);
        // Only the placement at (2, 2) counted as a step; neither refused fill raised the number.
        Assert.Equal(1, _w.Handler.Combo.Data.StepCount);
    }

    [Fact]
    public void Holding_a_piece_over_one_cell_runs_the_what_if_test_once()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([105, 101, 101]);
        _w.Enter();
        _w.Step();
        var s = _w.View.Slots[0];
        s.AnchorCell = new Vector2Int(1, 1);
        s.DragStatus = EDragStatus.EnterDrag;
        _w.Step();
        Assert.Equal(EDragStatus.WaitingDrag, s.DragStatus);
        s.DragStatus = EDragStatus.Dragging;
        // The slot stays over (1, 1) for three frames, but the hint is computed only when the slot
        // or cell changes, so one entry is expected.
        _w.Step(3);
        Assert.Single(_w.View.Hints);
        s.AnchorCell = new Vector2Int(6, 1);                     // three cells down from row 6 leave the board
        _w.Step();
        Assert.Equal([(0, new Vector2Int(1, 1), true), (0, new Vector2Int(6, 1), false)], _w.View.Hints);

        // A placement re-enters Idle, which forgets the shown hint: the same slot over the same cell is tested again.
        _w.Drop(1, new Vector2Int(7, 7));
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        // The status is written again because the view's EnableDrag returns every slot to Idle.
        // The anchor is not touched by that and still points at (6, 1).
        s.DragStatus = EDragStatus.Dragging;
        _w.Step();
        Assert.Equal(3, _w.View.Hints.Count);
        Assert.Equal((0, new Vector2Int(6, 1), false), _w.View.Hints[^1]);
    }

    [Fact]
    public void The_pooled_records_of_moves_and_rounds_go_back_to_their_pools()
    {
        _w.UseScriptedGenerator();
        _w.Enter();
        _w.Step();
        void PlayRound()
        {
            // FitCell is asked right before each move, since the previous placement has changed
            // the board.
            for (var slot = 0; slot < 3; slot++) _w.DragAndDrop(slot, _w.FitCell(slot));
            // Three frames take the game from the end of the round through the new deal and back
            // to Idle.
            _w.Step(3);
            Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        }
        PlayRound();                                            // every pool now holds its spare record
        (int, int, int, int, int) Spares() => (ObjectPool<Game.Basic.Ret.FillRet>.CountInactive,
            ObjectPool<Game.Basic.Ret.TestFillRet>.CountInactive, ObjectPool<Game.Basic.Ret.SetSlotsRet>.CountInactive,
            ObjectPool<Game.Basic.Data.RoundEndRet>.CountInactive, ObjectPool<Game.Basic.Ret.GameStatusRet>.CountInactive);
        // The pools are static per type and may hold records from earlier tests, so the counts are
        // compared with this snapshot and not with fixed numbers.
        var spares = Spares();
        // A count of 0 would mean that a record type was never returned during the first round,
        // and the later comparison would say little about it.
        Assert.DoesNotContain(0, new[] { spares.Item1, spares.Item2, spares.Item3, spares.Item4, spares.Item5 });

        // Missing a release lowers a count, a second release raises it (or is refused in debug builds).
        PlayRound();
        _w.Drop(0, _w.FitCell(0));
        _w.Drop(1, null);
        _w.Drop(1, new Vector2Int(-1, -1));
        Assert.Equal(spares, Spares());
    }

    [Fact]
    public void A_resumed_game_whose_pieces_fit_nowhere_ends_through_round_end_without_a_new_game()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([153, 153, 153]);
        _w.Enter();
        _w.Step();
        // Changing the board directly does not trigger a game over check, so the game is still
        // saved as running, with status 1. The check comes when it is resumed.
        _w.Handler.SetBoard(DiagonalBoard());                  // the pieces on hand no longer fit anywhere
        _w.Module.ExitMode();
        Assert.Equal(1, _w.Record.GameStatus);
        ServiceKits.Analytics.ClearSent();

        _w.Page = new FakePlayPage();
        _w.Enter();
        // Enter itself finds that no piece fits and goes to RoundEnd before any frame; the two
        // frames below then lead to Failure.
        Assert.Equal(EGameState.RoundEnd, _w.Controller.CurrentState);
        Assert.Equal(["round_end"], _w.EventNames());
        Assert.Equal("fail", _w.LastEvent("round_end")["round_result"]);
        _w.Step(2);
        Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
        Assert.Equal(["round_end", "game_end"], _w.EventNames());
        Assert.Equal((0, 1), (_w.Record.GameStatus, _w.Data.PlayDataMgr.GetFinishCount()));
    }

    [Fact]
    public void A_game_saved_between_its_game_over_check_and_the_failure_state_is_counted_and_reported_at_the_next_start()
    {
        PlayToTheGameOverCheck(0);
        var id = _w.Handler.Data.GameId;
        // The save happens at frame N, after round_end was sent but before game_end and before the
        // finish was counted.
        _w.Module.SaveGame();                                   // the pause comes before the Failure state
        Assert.Equal(2, _w.Record.GameStatus);
        _w.Module.ExitMode();
        ServiceKits.Analytics.ClearSent();

        _w.Page = new FakePlayPage();
        _w.Enter();
        // Enter settles the saved game first, under its old id, and then opens a new one.
        // round_end is absent because it already went out before the save.
        Assert.Equal(["game_end", "new_game_start"], _w.EventNames());
        Assert.Equal("ending", _w.LastEvent("game_end")["end_type"]);
        Assert.Equal(id, _w.LastEvent("game_end")["game_id"]);
        // Exactly 1 shows that the finish is counted at this start and was not also counted when
        // the game was saved or left.
        Assert.Equal(1, _w.Data.PlayDataMgr.GetFinishCount());
        Assert.NotEqual(id, _w.Handler.Data.GameId);
    }
}
