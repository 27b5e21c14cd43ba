/*
 * Drives PlayerReplaySystem through the classic game, or in some tests through its callbacks
 * directly, and checks both the running replay data and the records sent. StartWithDeal brings the
 * world to Idle with a known deal and board; Attempt then thinks, lifts, drags and drops in
 * counted frames. The recorder's running state is read from ReplayData, which hangs on the shared
 * StoreRoot, while KeepingSender holds each round as it was encoded when sent. A recorder has to
 * be chosen before the world is entered, so tests that replace the world choose it again.
 */
using AndroidSim.Kits;
using Addons.PlayerReplaySystem.Runtime;
using Engine;
using Game.Basic.FirstRound;
using Game.Basic.Ret;
using Game.Classic.State;
using Game.Classic.View;
using Game.Tests.App;
using Game.Tests.Classic;
using Services;
using Store;
using Utils;
using static Game.Tests.Replay.ReplayKit;

namespace Game.Tests.Replay;

/// <summary>The real recorder on the classic game, frame by frame, with a sender that keeps what it gets.</summary>
public sealed class ReplayRecorderTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests replace the world midway; Dispose releases the one that is
    /// current at the end.
    /// </summary>
    private ClassicWorld _w = new();
    private readonly KeepingSender _sent = new();

    public ReplayRecorderTests() => _w.UseRecorder(_sent);

    public void Dispose() => _w.Dispose();

    /// <summary>Every cell filled but (0, 0) and the diagonal below it: a single cell fails on (7, 7) and fits at (0, 0).</summary>
    private static int[,] Board(params (int x, int y)[] empty)
    {
        // Sets every cell to -1, which is empty, and only (7, 7) to 2. Without arguments that is
        // the one cell on which a drop of shape 101 fails; passing (7, 7) would free it as well.
        var grid = new int[8, 8];
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 8; y++) grid[x, y] = -1;
        grid[7, 7] = 2;
        foreach (var (x, y) in empty) grid[x, y] = -1;
        return grid;
    }

    /// <summary>
    /// The order matters: the deal is queued before the mode is entered, and the board is set
    /// before the step in which the pieces are dealt. The closing check makes sure a test starts in
    /// Idle and not in a lost game.
    /// </summary>
    private void StartWithDeal(params int[] deal)
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue(deal);
        _w.Enter();
        _w.Handler.SetBoard(Board());
        _w.Step();
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
    }

    private void Attempt(int slot, Vector2Int cell, int think, int drag) => ReplayKit.Attempt(_w, slot, cell, think, drag);

    [Fact]
    public void Two_failed_drops_and_a_placement_give_three_steps_whose_times_add_up_to_the_totals()
    {
        StartWithDeal(101, 101, 101);
        Attempt(0, new Vector2Int(7, 7), 30, 12);
        Attempt(0, new Vector2Int(7, 7), 6, 60);
        Attempt(0, new Vector2Int(2, 3), 90, 3);

        // FinishedMove holds the placed pieces of the running round. The two failed drops stay
        // with the same piece, so they are steps of this one move and not moves of their own.
        var move = ReplayData.FinishedMove!.Single();
        Assert.Equal("7,7|7,7|2,3", string.Join("|", move.MoveDetail!.Select(s => $"{s.MoveX},{s.MoveY}")));
        Assert.All(move.MoveDetail!, s => Assert.Equal(0, s.Index));
        Assert.Equal((0, 2, 3), (move.SlotIndex, move.X, move.Y));
        Assert.Equal(1, move.AfterScore);
        // Think runs from the deal (or the last drop) to the lift; drag from the lift to the drop.
        Assert.Equal([51, 11, 151], move.MoveDetail!.Select(s => s.ThinkTimeInDs));
        // The values match (frames + 1) / 60 seconds in whole hundredths: 12 drag frames give 13 /
        // 60 = 0.216, so 21, and 30 think frames give 31 / 60 = 0.516, so 51.
        Assert.Equal([21, 101, 6], move.MoveDetail!.Select(s => s.DragTimeInDs));
        // Each step drops its fraction of a hundredth while the total keeps them until the end.
        // Three fractions below 1 add up to less than 3, so the total can be at most 2 above the
        // sum of the steps.
        Assert.InRange(move.TotalThinkTimeInDs, 51 + 11 + 151, 51 + 11 + 151 + 2);
        Assert.InRange(move.TotalDragTimeInDs, 21 + 101 + 6, 21 + 101 + 6 + 2);
        Assert.Equal(EPlayState.Thinking, _w.Recorder().PlayState);
        Assert.Empty(_sent.Rounds);                                     // the round is still running
    }

    [Fact]
    public void The_twenty_first_attempt_at_a_piece_is_not_kept_but_its_time_is()
    {
        StartWithDeal(101, 101, 101);
        // One failed drop more than the 20 steps a move keeps. The list is then full, so the
        // placement that follows adds no step either.
        for (int i = 0; i < 21; i++) Attempt(0, new Vector2Int(7, 7), 1, 1);
        Assert.Equal(20, ReplayData.CurMove!.MoveDetail!.Count);
        Attempt(0, new Vector2Int(1, 1), 1, 1);
        var move = ReplayData.FinishedMove!.Single();
        Assert.Equal(20, move.MoveDetail!.Count);
        // All kept steps are failed drops, so the last step does not tell where the piece went;
        // the move's own X and Y do.
        Assert.All(move.MoveDetail!, s => Assert.Equal((7, 7), (s.MoveX, s.MoveY)));
        Assert.Equal((1, 1), (move.X, move.Y));
        // Each drag lasts (1 + 1) / 60 seconds, about 3.3 hundredths, so 22 attempts come to about
        // 73 and must reach at least 66.
        Assert.True(move.TotalDragTimeInDs >= 22 * 3, $"drag total {move.TotalDragTimeInDs}");
    }

    [Fact]
    public void A_game_over_mid_round_sends_the_round_so_far_and_a_round_without_a_piece_sends_nothing()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 153, 153]);
        _w.Enter();
        var diagonal = new int[8, 8];
        // Only the diagonal is empty, one cell in each row and column. A single cell at (0, 0)
        // therefore completes row 0 and column 0, and the two pieces left, both of shape 153, fit
        // nowhere.
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 8; j++) diagonal[i, j] = i == j ? -1 : 2;
        _w.Handler.SetBoard(diagonal);
        _w.Step();
        _w.DragAndDrop(0, new Vector2Int(0, 0));                        // clears row and column 0; nothing else fits
        _w.Step(3);
        Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
        var round = _sent.Rounds.Single();
        // The blocks list names all three dealt pieces although only one was placed, while index
        // and position cover just that one. The 3 and the 7 are the experience and round ids that
        // come with the scripted deal.
        Assert.Equal((1, "0", "0,0", "101,153,153", "21", "3", "7"),
            ((int)round["seq_id"], round["block_index"], round["block_position"], round["blocks"], round["score"], round["experience_id"].ToString(), round["round_id"].ToString()));

        // A game whose first deal fits nowhere ends with no round record.
        gen.Deals.Enqueue([153, 153, 153]);
        _w.Controller.StartGame("ending_scr", true);
        _w.Handler.SetBoard(diagonal);
        _w.Step(5);
        Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
        // The count is still the first game's one round, while the second game did send its start
        // record.
        Assert.Single(_sent.Rounds);
        Assert.Equal(2, _sent.Games.Count);
    }

    [Fact]
    public void A_new_game_sends_the_unsent_pieces_first_under_the_old_id_and_the_next_number()
    {
        StartWithDeal(101, 101, 101);
        _w.DragAndDrop(0, new Vector2Int(0, 0));
        _w.DragAndDrop(1, new Vector2Int(1, 0));
        _w.DragAndDrop(2, new Vector2Int(2, 0));                       // round 1 goes out as number 1
        _w.Step(3);
        _w.DragAndDrop(0, new Vector2Int(3, 3));
        // The id is read before StartGame, which gives the game a new one.
        string old = _w.Handler.Data.GameId;

        _w.Controller.StartGame("restart", true);
        string now = _w.Handler.Data.GameId;
        // The full round takes number 1 and the single piece left over takes number 2 under the
        // old id. The new game's record comes only after both, so a reader meets each round behind
        // its own game's start.
        Assert.Equal([$"game:{old}", $"round:{old}:1", $"round:{old}:2", $"game:{now}"], _sent.Order);
        Assert.Equal("3,3", _sent.Rounds[1]["block_position"]);
        Assert.Equal(("Classic", PlayerReplayDefine.Version, "2"), (_sent.Games[1].GameMode, _sent.Games[1].ReplaySystemVersion, _sent.Games[1].GroupId));
        // The counter is back at 0, so the new game's first round will be number 1 again.
        Assert.Equal((0, true, false), (ReplayData.CurSeqId, ReplayData.HasRunningGame, ReplayData.HasData));
    }

    [Fact]
    public void A_game_started_over_unsent_pieces_sends_them_before_its_own_record()
    {
        // No world is entered here: the callbacks are called by hand in the order the game would
        // use, with a lift before the drop. The second OnGameStart comes without any end of the
        // first game.
        var recorder = new PlayerReplaySystem(_sent);
        recorder.Init();
        recorder.OnGameStart(new StartGameRet { GameId = "a", GroupId = "1" });
        recorder.OnGenBlocks([NewSlot(105), NewSlot(111), NewSlot(153)], 4, 9);
        var fill = ObjectPool<FillRet>.Get();
        fill.SlotIndex = 1;
        fill.RowCol = new Vector2Int(4, 5);
        recorder.OnPlayerTryFill(1);
        recorder.OnFillDone(fill);
        // The result goes back to the pool before the round is sent, so the recorder must have
        // copied slot and cell by then; "4,5" still goes out below.
        ObjectPool<FillRet>.Release(fill);
        recorder.OnGameStart(new StartGameRet { GameId = "b", GroupId = "1" });
        Assert.Equal(["game:a", "round:a:1", "game:b"], _sent.Order);
        Assert.Equal(("105,111,153", "1", "4,5"), (_sent.Rounds[0]["blocks"], _sent.Rounds[0]["block_index"], _sent.Rounds[0]["block_position"]));
    }

    private static Game.MorvikCore.Blocks.BlockSlot NewSlot(int id)
    {
        var slot = new Game.MorvikCore.Blocks.BlockSlot(0);
        slot.ResetBlockId(id, 0);
        return slot;
    }

    [Fact]
    public void A_freshly_started_round_reports_no_pieces_until_the_deal()
    {
        _w.UseScriptedGenerator().Deals.Enqueue([102, 101, 101]);
        _w.Enter();
        // Entering starts the round, but the pieces are dealt only in the next step. Until then
        // each of the three places holds -1.
        Assert.Equal([-1, -1, -1], ReplayData.GenBlocks!);
        _w.Step();
        Assert.Equal([102, 101, 101], ReplayData.GenBlocks!);
        Assert.Equal((3, 7), (ReplayData.GenExpId, ReplayData.GenRoundId));
    }

    [Fact]
    public void Resuming_after_a_real_save_and_reload_continues_the_round()
    {
        StartWithDeal(101, 102, 101);
        _w.DragAndDrop(0, new Vector2Int(0, 0));
        _w.Module.ExitMode();
        string id = _w.Handler.Data.GameId;

        // The new world reads what ExitMode saved. Recorder and generator are set again before
        // Enter, and the same sender is passed on, so its lists span both runs.
        _w = _w.RestartApplication();
        _w.UseRecorder(_sent);
        _w.UseScriptedGenerator();
        _w.Enter();
        Assert.Equal(EPlayState.Thinking, _w.Recorder().PlayState);
        Assert.Single(_sent.Games);                                     // a resume is no new game
        _w.DragAndDrop(1, new Vector2Int(4, 4));
        _w.DragAndDrop(2, new Vector2Int(7, 0));
        // The piece placed before the restart and the two placed after it form one round with
        // number 1 and the same game id.
        var round = _sent.Rounds.Single();
        Assert.Equal((id, 1, "0,1,2", "0,0|4,4|7,0", "101,102,101"),
            ((string)round["game_id"], (int)round["seq_id"], round["block_index"], round["block_position"], round["blocks"]));
    }

    [Fact]
    public void Resuming_a_game_the_recorder_does_not_know_counts_no_time_until_the_first_lift()
    {
        // The saved game is called "saved" and the replay data belongs to "another", so the
        // recorder has no round to continue. It stays in None and the 30 frames add no think time.
        // As this is a resume, no start record goes out either.
        _w.Record.GameStatus = 1;
        _w.Record.GameId = "saved";
        ReplayData.GameId = "another";
        _w.Enter();
        _w.Step(30);
        Assert.Equal(EPlayState.None, _w.Recorder().PlayState);
        Assert.Equal(0f, ReplayData.StepThinkTime);
        Assert.Empty(_sent.Games);
    }

    [Fact]
    public void A_preset_first_round_that_keeps_its_pieces_records_them()
    {
        var files = new Dictionary<string, string>
        {
            [FirstRoundConfigHelper.ManifestPath(1)] = JsonHelper.Encode(new FirstRoundManifest { Hash = 3, MapList = ["p1"] }),
            [FirstRoundConfigHelper.LevelRoot + "p1.json"] = JsonHelper.Encode(new FirstRoundItem { Id = "p1", Chess = Enumerable.Repeat(-1, 64).ToArray(), Slots = [105, 111, 153] }),
        };
        // The loader is static, so the old one is kept and put back in the finally block;
        // otherwise a failed assertion would leave the fake files in place for other tests. Paths
        // outside the dictionary give null.
        var oldLoader = FirstRoundConfigHelper.TextLoader;
        FirstRoundConfigHelper.TextLoader = path => files.GetValueOrDefault(path);
        try
        {
            _w.Data.FirstRoundDataMgr.GroupSource = () => (true, 1);
            _w.Data.FirstRoundDataMgr.CreateManifest();
            // The queued deal differs from the preset's slots on purpose: 105, 111, 153 in the
            // record can only come from the preset.
            _w.UseScriptedGenerator().Deals.Enqueue([101, 101, 101]);
            _w.Enter();
            Assert.Equal(EGameState.RoundStartFirstRound, _w.Controller.CurrentState);
            _w.Step();
            Assert.Equal([105, 111, 153], ReplayData.GenBlocks!);
        }
        finally
        {
            FirstRoundConfigHelper.TextLoader = oldLoader;
        }
    }

    [Fact]
    public void Leaving_mid_tutorial_sends_no_new_game_record()
    {
        // The first world is released before the next one is built, so two never exist side by
        // side.
        _w.Dispose();
        _w = new ClassicWorld(tutorialDone: false);
        _w.UseRecorder(_sent);
        _w.Enter();
        _w.Step();
        _w.DragAndDrop(1, new Vector2Int(3, 4));
        _w.Module.ExitMode();
        Assert.Empty(_sent.Games);
        Assert.False(ReplayData.HasRunningGame);
    }

    [Fact]
    public void The_analytics_sender_sends_replay_events_to_the_own_service_only()
    {
        // Replaces the sender chosen in the constructor. The recorder made without a sender
        // reports to the analytics service, whose list of sent events is read below.
        _w.Services.CreateReplay = () => new PlayerReplaySystem();
        StartWithDeal(101, 101, 101);
        for (int slot = 0; slot < 3; slot++) _w.DragAndDrop(slot, new Vector2Int(slot, 0));
        var replay = ServiceKits.Analytics.Sent.Where(e => e.Name.StartsWith("replay_")).ToList();
        Assert.Equal(["replay_start_game", "replay_round"], replay.Select(e => e.Name));
        // Platforms is compared for equality, so an event that also named a second platform would
        // fail.
        Assert.All(replay, e => Assert.Equal((int)AnalyticsPlatform.Qelvorn, e.Platforms));
        // This compares the order of the parameters as well as their names.
        Assert.Equal(["game_id", "game_mode", "replay_system_version", "group_id"], replay[0].Params.Keys);
        Assert.Equal(1, replay[0].Params["replay_system_version"]);
        Assert.Equal("0,1,2", replay[1].Params["block_index"]);
    }

    /// <summary>
    /// Each row empties one part of the saved data; the text is what the warning has to name. The
    /// CurStep and MoveDetail rows reach through CurMove, which must exist at that point.
    /// </summary>
    public static TheoryData<string, Action<ReplaySystemData>> DamagedRecords => new()
    {
        { "FinishedMove", d => d.FinishedMove = null },
        { "CurMove", d => d.CurMove = null },
        { "CurStep", d => d.CurMove!.CurStep = null },
        { "MoveDetail", d => d.CurMove!.MoveDetail = null },
        { "GenBlocks", d => d.GenBlocks = null },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_saved_record_with_an_empty_part_is_repaired_with_one_warning_and_records_on(string part, Action<ReplaySystemData> damage)
    {
        // The damage is done before StartWithDeal, so the recorder meets it when it is made on
        // entering the mode.
        damage(ReplayData);
        using var log = new LogCapture();
        StartWithDeal(101, 101, 101);
        var warning = Assert.Single(log.Of(LogType.Warning), m => m.StartsWith("[Replay]: "));
        Assert.Contains(part, warning);
        _w.DragAndDrop(0, new Vector2Int(0, 0));
        // One placement must arrive as a finished move, which shows that the repaired data can be
        // used and not only that the warning was given.
        Assert.Single(ReplayData.FinishedMove!);
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void A_sender_that_throws_is_logged_and_the_game_goes_on()
    {
        _w.Dispose();
        _w = new ClassicWorld();
        _w.UseRecorder(new ThrowingSender());
        // The log is opened before the game starts, since the start record is the first to fail.
        using var log = new LogCapture();
        StartWithDeal(101, 101, 101);
        for (int slot = 0; slot < 3; slot++) _w.DragAndDrop(slot, new Vector2Int(slot, 0));
        _w.Step(3);
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.Equal(2, log.Of(LogType.Error).Count(m => m.StartsWith("[Replay]: ")));   // the new game and the round
    }

    private sealed class ThrowingSender : Addons.PlayerReplaySystem.Runtime.DataSender.IDataSender
    {
        public void Send(Addons.PlayerReplaySystem.Runtime.Data.Actions.NewGameAction newGame) => throw new IOException("down");
        public void Send(Addons.PlayerReplaySystem.Runtime.Data.Actions.RoundAction round) => throw new IOException("down");
        public void Send(Addons.PlayerReplaySystem.Runtime.Data.Actions.BoardChangeAction action) => throw new IOException("down");
    }

    [Fact]
    public void A_lift_allocates_nothing_and_a_failed_drop_only_the_next_step()
    {
        var recorder = new PlayerReplaySystem(_sent);
        recorder.Init();
        recorder.OnGameStart(new StartGameRet { GameId = "a" });
        var fill = ObjectPool<FillRet>.Get();
        fill.RowCol = new Vector2Int(3, 3);
        // The first lift and drop are left out of the measurement, so one-time work such as JIT
        // compilation is not counted.
        recorder.OnPlayerTryFill(0);
        recorder.OnFillFailed(fill);                                       // warm
        // The counter covers the current thread only, so work on other threads does not disturb
        // the figures.
        long before = GC.GetAllocatedBytesForCurrentThread();
        recorder.OnPlayerTryFill(1);
        long lift = GC.GetAllocatedBytesForCurrentThread() - before;
        recorder.OnFillFailed(fill);
        long drop = GC.GetAllocatedBytesForCurrentThread() - before - lift;
        ObjectPool<FillRet>.Release(fill);
        Assert.Equal(0, lift);
        Assert.InRange(drop, 1, 64);                                       // one step record, nothing else
        // Slots 0 and 1 were lifted in turn, yet both failed drops sit in the same move, because
        // no placement has closed it.
        Assert.Equal(2, ReplayData.CurMove!.MoveDetail!.Count);
    }

    [Fact]
    public void Tick_allocates_nothing()
    {
        StartWithDeal(101, 101, 101);
        var recorder = _w.Recorder();
        // One tick before measuring keeps first-call costs out. The thousand ticks after it must
        // add exactly 0 bytes, so even an allocation made only now and then would show.
        recorder.Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) recorder.Tick();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
