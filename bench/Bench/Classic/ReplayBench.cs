/*
 * Measures what the replay recorder costs in three places: encoding one round, building the
 * timeline of a long replay, and stepping the recorder each frame. Setup loads the shipped
 * configuration and a fresh save tree first, then fills the fields the benchmarks read, so none of
 * the preparation is timed. The round to encode is written by hand, while the long replay is
 * played on a real handler so that its moves, scores and combos agree with each other.
 */
using Addons.PlayerReplaySystem.Runtime;
using Addons.PlayerReplaySystem.Runtime.Data;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.Player;
using Addons.PlayerReplaySystem.Runtime.Utils;
using BenchmarkDotNet.Attributes;
using Game.Basic;
using Game.Basic.Ret;
using Store;
using Utils;

namespace Bench.Classic;

/// <summary>
/// The replay recorder's costs. Bars: a round of 3 pieces with 20 attempts each encoded into its event parameters in
/// under 20 µs and 8 KB; the timeline of a 300-piece replay built in under 0.3 s; the recorder's frame step allocating
/// nothing. (Last run: encode 1.5 µs, 984 B; timeline of 300 pieces and 600 attempts 3.7 ms, 2.9 MB; tick 3.8 ns, 0 B.)
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private RoundAction _round = null!;
    private ReplayJsonData _long = null!;
    private PlayerReplaySystem _recorder = null!;

    [GlobalSetup]
    public void Setup()
    {
        ClassicMoveState.LoadShippedGame();

        // This round is only encoded, never played, so its cells need not fit a board. Attempts
        // sweep a diagonal that wraps every eight steps: s = 9 gives MoveX 1 and MoveY 6.
        _round = new RoundAction { GameId = "bench", SeqId = 3, GenBlocks = [101, 102, 105], GenExpId = 2, GenRoundId = 4, Moves = [] };
        for (int m = 0; m < 3; m++)
        {
            var move = new MoveData { SlotIndex = m, X = m, Y = 7 - m, AfterScore = 120 + m, AfterCombo = m, TotalThinkTimeInDs = 812, TotalDragTimeInDs = 345, MoveDetail = [] };
            for (int s = 0; s < PlayerReplayDefine.MaxStep; s++)
                move.MoveDetail.Add(new MoveDetailData { Index = m, ThinkTimeInDs = 31 + s, DragTimeInDs = 17 + s, MoveX = s % 8, MoveY = 7 - s % 8 });
            _round.Moves.Add(move);
        }
        // 300 pieces dealt three at a time make 100 rounds.
        _long = PlayedReplay(300);
        _recorder = new PlayerReplaySystem(new NoSender());
        _recorder.Init();
        _recorder.OnGameStart(new StartGameRet { GameId = "bench" });
    }

    /// <summary>A replay of <paramref name="pieces"/> placements, each after one failed drop, dealt and placed on a real handler.</summary>
    private static ReplayJsonData PlayedReplay(int pieces)
    {
        var handler = ReplayTimeline.CreateHandler();
        var data = new ReplayJsonData();
        int[] deal = [101, 102, 105];
        int seq = 0;
        while (pieces > 0)
        {
            handler.SetSlots(deal);
            var round = new RoundAction { GameId = "bench", SeqId = ++seq, GenBlocks = deal, Moves = [] };
            // The piece count falls inside this loop too, so a count not divisible by three ends
            // with a short round: 4 gives rounds of 3 and 1 moves.
            for (int slot = 0; slot < 3 && pieces > 0; slot++, pieces--)
            {
                int id = handler.SlotHandler.GetBlockId(slot);
                // Looked up after the previous piece has landed, so the cell suits the board as it
                // now stands.
                if (!handler.FitAnalysis.TryGetBestFillPos(id, out int x, out int y)) throw new InvalidOperationException("the bench game ended");
                var fill = ObjectPool<FillRet>.Get();
                handler.FillToBoard(slot, x, y, fill);
                // Score and combo are read before the pooled result is released. The totals equal
                // the sums of the two attempts, 50 + 40 and 30 + 40, and must change with them.
                round.Moves.Add(new MoveData
                {
                    SlotIndex = slot, X = x, Y = y, AfterScore = fill.ScoreRet.NewScore, AfterCombo = fill.ComboRet.Combo,
                    TotalThinkTimeInDs = 90, TotalDragTimeInDs = 70,
                    MoveDetail =
                    [
                        new MoveDetailData { Index = slot, ThinkTimeInDs = 50, DragTimeInDs = 30, MoveX = 7 - x, MoveY = 7 - y },
                        new MoveDetailData { Index = slot, ThinkTimeInDs = 40, DragTimeInDs = 40, MoveX = x, MoveY = y },
                    ],
                });
                ObjectPool<FillRet>.Release(fill);
            }
            data.RoundActions.Add(round);
        }
        return data;
    }

    [Benchmark]
    public Dictionary<string, object> EncodeRound() => EncodeHelper.EncodeToDict(_round);

    [Benchmark]
    public long Timeline300()
    {
        var timeline = new ReplayTimeline();
        timeline.Load(_long);
        return timeline.FullTime;
    }

    /// <summary>
    /// The operation count must equal the loop bound, or the time per tick comes out wrong.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void Tick()
    {
        for (int i = 0; i < 1000; i++) _recorder.Tick();
    }

    private sealed class NoSender : Addons.PlayerReplaySystem.Runtime.DataSender.IDataSender
    {
        public void Send(NewGameAction newGame) { }
        public void Send(RoundAction round) { }
        public void Send(BoardChangeAction action) { }
    }
}
