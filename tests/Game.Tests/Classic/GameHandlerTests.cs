/*
 * Tests the rule model by loading a play store into the handler, setting the board, slots or
 * generator by hand, and reading the pooled result records. The generation tests replace the
 * generator and the static GenWorker.Scheduler to decide when, and on which thread, a deal is
 * made. A first request goes through the scheduler to the generator; one made while that is
 * pending or running is dealt on the calling thread without queueing. The stub generators and the
 * holding scheduler make those moments visible to the test.
 */
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Ret;
using Game.Tests.App;
using Utils;

namespace Game.Tests.Classic;

/// <summary>The rule model on its own: state checks, deals, generation hand-over and failures.</summary>
public sealed class GameHandlerTests : IDisposable
{
    private readonly ClassicWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GameHandler H => _w.Handler;

    /// <summary>
    /// Fails in Gen alone, so the handler's fallback is reached through a failed generation and not
    /// through the group lookup.
    /// </summary>
    private sealed class ThrowingGenerator : IGenerator
    {
        public GenResult Gen(GenInput input) => throw new InvalidOperationException("broken tables");
        public int GetGroupId(GenInput input) => 1;
    }

    /// <summary>
    /// Keeps the work instead of running it: the test starts it by calling the queued action, and
    /// the length of the list tells how many workers were asked for.
    /// </summary>
    private sealed class HeldScheduler : IGenScheduler
    {
        public readonly List<Action> Queued = new();
        public void Schedule(Action work) => Queued.Add(work);
    }

    /// <summary>
    /// Stops a worker in the middle of a generation. Started tells the test that the gate is held;
    /// Release lets the worker finish.
    /// </summary>
    private sealed class BlockingGenerator : IGenerator
    {
        public readonly ManualResetEventSlim Started = new();
        public readonly ManualResetEventSlim Release = new();

        /// <summary>Holds the generation gate for the whole generation, as the classic generator does.</summary>
        public GenResult Gen(GenInput input)
        {
            using (GenerationGate.Enter())
            {
                Started.Set();
                // The wait gives up after five seconds, so a failing test does not leave the
                // worker blocked for good.
                Release.Wait(5000);
                // ExpId 9 marks this result as the worker's; the plain deal made meanwhile has 0.
                return new GenResult { GeneratedBlockIds = [102, 102, 102], ExpId = 9 };
            }
        }

        public int GetGroupId(GenInput input) => 1;
    }

    /// <summary>
    /// Every call takes its own record and keeps it out of the pool, so earlier results stay valid
    /// while later checks run.
    /// </summary>
    private GameStatusRet Check()
    {
        var ret = ObjectPool<GameStatusRet>.Get();
        H.CheckGameState(ret);
        return ret;
    }

    [Fact]
    public void State_check_by_pieces_on_hand()
    {
        H.Load(new global::Store.BasicPlayStore());
        // With no piece on hand the game is not lost: the check reports an empty slot and status
        // 1.
        var empty = Check();
        Assert.Equal((true, 1), (empty.EmptySlot, empty.Status));

        // A full board except for (0, 0), where -1 means empty, leaves room for a single cell and
        // nothing larger.
        var full = new int[8, 8];
        for (var i = 0; i < 8; i++)
        {
            for (var j = 0; j < 8; j++) full[i, j] = i == 0 && j == 0 ? -1 : (i + j) % 7;
        }
        H.SetBoard(full);
        // Shape 153 does not fit into one cell and the third slot is empty, so no move is left:
        // status 2, which is also written to the handler's data.
        H.SetSlots([153, 153, -1]);
        var over = Check();
        Assert.Equal((false, 2), (over.EmptySlot, over.Status));
        Assert.Equal(2, H.Data.GameStatus);

        H.SetSlots([101, 101, 153]);                       // two slots with one fitting shape: one move
        Assert.Equal(1, H.GetMoveCount());
        Assert.Equal((false, 1), (Check().EmptySlot, Check().Status));
        // One flag per slot, telling whether its piece can be placed: the two single cells can,
        // 153 cannot.
        var flags = new List<bool>();
        H.UpdateSlotState(flags);
        Assert.Equal([true, true, false], flags);
    }

    [Fact]
    public void Placing_the_last_piece_and_emptying_the_board_are_reported()
    {
        H.Load(new global::Store.BasicPlayStore());
        // The line i = 0 lacks just its first cell. Shape 101 at (0, 0) completes it, and clearing
        // it empties the board.
        var grid = new int[8, 8];
        for (var i = 0; i < 8; i++)
        {
            for (var j = 0; j < 8; j++) grid[i, j] = i == 0 && j > 0 ? 3 : -1;
        }
        H.SetBoard(grid);
        H.SetSlots([101, -1, -1]);
        H.ResetComboState();
        // Starting from 450 shows that the gains are added to an existing score.
        H.SetScore(450);
        var ret = ObjectPool<FillRet>.Get();
        H.FillToBoard(0, 0, 0, ret);
        Assert.True(ret.IsFillSuccess);
        Assert.Equal("0|", string.Join(",", ret.FillDetailRet.Main.ClearLineX) + "|" + string.Join(",", ret.FillDetailRet.Main.ClearLineY));
        // True because slot 0 held the last piece and the other two were already empty.
        Assert.True(ret.IsGenerateMorvik);
        Assert.True(ret.IsClearBoard);
        // 1 for the placed cell, 10 for the line and 300 for the emptied board bring 450 to 761.
        Assert.Equal(450 + 1 + 10 + 300, ret.ScoreRet.NewScore);
        Assert.Equal(300, ret.ScoreRet.EmptyAdded);
        ObjectPool<FillRet>.Release(ret);
    }

    [Fact]
    public void A_generator_that_throws_deals_three_single_cells_and_zeroes_the_generator_state()
    {
        using var log = new LogCapture();
        // The values start non-zero so that the reset is visible: PuzzleScore 12 must survive
        // while ExpId, R1 and R2 drop to 0.
        H.Load(new global::Store.BasicPlayStore { PuzzleScore = 12, ExpId = 4, R1 = 3, R2 = 2 });
        H.SetGenerator(new ThrowingGenerator());
        var task = H.StartGenBlockTask();
        // The world's own scheduler has finished the work by the time the call returns, so no
        // waiting is needed here.
        Assert.True(task.IsComplete);
        var result = task.GetResult()!;
        Assert.Equal([101, 101, 101], result.GeneratedBlockIds!);
        var record = ObjectPool<SetSlotsRet>.Get();
        H.SetSlots(result, record);
        H.OnGenFinished(result, record);
        Assert.Equal((12, 0, 0, 0), (H.Data.PuzzleScore, H.Data.ExpId, H.Data.R1, H.Data.R2));
        // A single cell fits on the empty board, so the three slots are all playable.
        Assert.Equal(3, record.SlotState.Count(s => s));
        ObjectPool<SetSlotsRet>.Release(record);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("broken tables"));
        Assert.False(H.IsTaskRunning);

        // The same cause on every later round deals the fallback again without another error.
        var again = H.StartGenBlockTask().GetResult()!;
        Assert.Equal([101, 101, 101], again.GeneratedBlockIds!);
        // Still one log entry after two failures: a repeated cause is reported once.
        Assert.Single(log.Of(LogType.Error), m => m.Contains("broken tables"));
    }

    [Fact]
    public void A_generation_asked_for_while_a_worker_runs_is_dealt_at_once_on_the_calling_thread()
    {
        H.Load(new global::Store.BasicPlayStore { PuzzleScore = 6 });
        var blocking = new BlockingGenerator();
        H.SetGenerator(blocking);
        // This needs a real second thread: the worker must hold the gate while the test thread
        // asks for another deal.
        GenWorker.Scheduler = ThreadPoolGenScheduler.Instance;
        var first = H.StartGenBlockTask();
        // Without this wait the second request could arrive before the worker has taken the gate,
        // and nothing would be tested.
        Assert.True(blocking.Started.Wait(5000));
        Assert.True(H.IsTaskRunning);

        var held = new HeldScheduler();
        // Swapped after the first worker has started, so a second worker, if one were queued,
        // would show up in this list.
        GenWorker.Scheduler = held;
        // The test thread is about to block inside StartGenBlockTask and cannot release the worker
        // itself, so another thread does it after a short pause.
        var releaser = new Thread(() =>
        {
            Thread.Sleep(50);
            blocking.Release.Set();
        });
        releaser.Start();
        var second = H.StartGenBlockTask();                 // waits for the worker's hold on the random source
        Assert.True(blocking.Release.IsSet);                // ... so it returned only after the worker was let go
        Assert.True(second.IsComplete);
        Assert.Empty(held.Queued);
        var result = second.GetResult()!;
        Assert.Equal(3, result.GeneratedBlockIds!.Length);
        // PuzzleScore comes from the loaded store and the rest is 0, which tells this deal from
        // the worker's with ExpId 9.
        Assert.Equal((6, 0, 0), (result.PuzzleScore, result.ExpId, result.RoundId));
        Assert.True(releaser.Join(5000));
        // The worker finishes on its own thread some time after the release, so its completion is
        // polled for.
        Assert.True(SpinWait.SpinUntil(() => first.IsComplete, 5000));
        Assert.Equal(9, first.GetResult()!.ExpId);
    }

    [Fact]
    public void Two_generations_asked_for_before_the_worker_starts_queue_one_worker()
    {
        H.Load(new global::Store.BasicPlayStore { PuzzleScore = 8 });
        var gen = _w.UseScriptedGenerator();
        // The queued worker does not start by itself, which keeps the handler between "asked for"
        // and "running" for as long as the test needs.
        var held = new HeldScheduler();
        GenWorker.Scheduler = held;

        var first = H.StartGenBlockTask();
        Assert.True(H.IsTaskRunning);                       // busy from the moment the worker is queued
        var second = H.StartGenBlockTask();
        Assert.True(second.IsComplete);                     // served at once by the plain random deal
        Assert.Equal(8, second.GetResult()!.PuzzleScore);
        Assert.Single(held.Queued);
        Assert.False(first.IsComplete);

        // Running the queued action by hand completes the first task. Its RoundId 7 comes from the
        // scripted generator, whose single call shows that the second deal bypassed it.
        held.Queued[0]();
        Assert.True(first.IsComplete);
        Assert.Equal(7, first.GetResult()!.RoundId);
        Assert.Equal(1, gen.Calls);
        Assert.False(H.IsTaskRunning);
        var third = H.StartGenBlockTask();                  // the door is open again
        Assert.False(third.IsComplete);
        Assert.Equal(2, held.Queued.Count);
    }

    [Fact]
    public void The_game_clock_runs_only_while_playing()
    {
        H.Load(new global::Store.BasicPlayStore { GameStatus = 1 });
        for (var i = 0; i < 30; i++)
        {
            _w.Step();
            H.Tick();
        }
        // Thirty steps add up to about half a second; the range allows for rounding in the float
        // sum.
        Assert.InRange(H.Data.GameTime, 0.49f, 0.51f);
        // Loading replaces the data, so the clock is back at 0, and with status 0 the tick must
        // leave it there.
        H.Load(new global::Store.BasicPlayStore { GameStatus = 0 });
        _w.Step();
        H.Tick();
        Assert.Equal(0f, H.Data.GameTime);
    }
}
