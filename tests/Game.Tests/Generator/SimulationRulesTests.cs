using Config;
using Data;
using Game.Basic;
using Game.Basic.Ret;
using Game.Basic.Util;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using GenSim;
using Store;
using Utils;
using static Game.Tests.Generator.GenFixture;

namespace Game.Tests.Generator;

/// <summary>
/// The generator simulation (tools/GenSim) plays on its own 64-bit copy of the classic rules. These tests replay
/// simulated games through the game's board, fit, combo and score handlers and require the same result at every
/// deal and move, so that the shares the simulation measures are those of the real game.
/// </summary>
public sealed class SimulationRulesTests : GenTestBase
{
    public SimulationRulesTests()
    {
        LoadShipped();
        BlockShapeHelper.Reset();
        BlockShapeHelper.Create(ConfBlockShape.Data!.Values);
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
    }

    public override void Dispose()
    {
        Configs.ResetAll();
        BlockShapeHelper.Reset();
        base.Dispose();
    }

    /// <summary>Plays every deal and move of the simulation again on a real board and compares.</summary>
    private sealed class Replay : ISimObserver
    {
        private readonly PlayDataManager _play = new();
        private readonly BlockStateHandler _states = new(ConfBlockShape.Data!.Values.ToList(), 8, 8);
        private BoardHandler _board = null!;
        private ComboHandler _combo = null!;
        private ScoreHandler _score = null!;
        private int _game;
        public readonly List<string> Faults = [];
        public int Moves, Deals, Ends, CrossClears, MultiLines, Combos, ClearBoards;

        public Replay() => _play.Init();

        public void GameStarted(int game)
        {
            _game = game;
            _board = new BoardHandler(8, 8, new GameRandom(game));
            Assert.True(_board.Load(new(), new()));
            _combo = new ComboHandler();
            _score = new ScoreHandler(_play);
        }

        private void SameBoard(ulong expected, string when)
        {
            var grid = _board.GetBoardStateBool();
            for (int i = 0; i < 64; i++)
            {
                if (grid[i / 8, i % 8] != ((expected >> i & 1) != 0))
                {
                    Faults.Add($"game {_game}, {when}: cell ({i / 8}, {i % 8}) differs");
                    return;
                }
            }
        }

        public void Dealt(ulong board, IReadOnlyList<int> shapeIds, IReadOnlyList<bool> fits)
        {
            Deals++;
            SameBoard(board, $"deal {Deals}");
            _states.UpdateStates(_board, shapeIds.ToHashSet());
            for (int i = 0; i < shapeIds.Count; i++)
            {
                if (_states.CanPut(shapeIds[i]) != fits[i]) Faults.Add($"game {_game}, deal {Deals}: shape {shapeIds[i]} fits {fits[i]} in the simulation");
            }
        }

        public void Moved(SimMove move)
        {
            Moves++;
            // A slot makes the piece afresh: a fill takes the bricks out of the shape it places.
            var slot = new BlockSlot(0);
            slot.ResetBlockId(move.ShapeId, 0);
            var ret = ObjectPool<FillRet>.Get();
            try
            {
                if (!_board.Fill(move.X, move.Y, slot.Shape, ret.FillDetailRet, false))
                {
                    Faults.Add($"game {_game}, move {Moves}: the board refuses shape {move.ShapeId} at ({move.X}, {move.Y})");
                    return;
                }
                ret.IsClearBoard = _board.GetAllBrick().Count == 0;
                _combo.CheckCombo(ret, ret.ComboRet);
                _score.AddScore(ret, ret.ScoreRet);
                var main = ret.FillDetailRet.Main;
                var seen = (main.GetClearedLineCount(), ret.ComboRet.Combo, ret.ScoreRet.NewScore);
                if (seen != (move.Lines, move.Combo, move.Score))
                    Faults.Add($"game {_game}, move {Moves}: (lines, combo, score) {seen} in the game, {(move.Lines, move.Combo, move.Score)} in the simulation");
                SameBoard(move.After, $"move {Moves}");
                if (main.ClearLineX.Count > 0 && main.ClearLineY.Count > 0) CrossClears++;
                if (move.Lines > 1) MultiLines++;
                if (move.Combo > 0) Combos++;
                if (ret.IsClearBoard) ClearBoards++;
            }
            finally
            {
                ObjectPool<FillRet>.Release(ret);
            }
        }

        public void GameEnded(ulong board, IReadOnlyList<int> handIds, bool capped)
        {
            SameBoard(board, "game end");
            if (capped) return;
            Ends++;
            _states.UpdateStates(_board, handIds.ToHashSet());
            if (handIds.Count == 0 || handIds.Any(_states.CanPut)) Faults.Add($"game {_game}: the simulation ended it while a piece in hand fits");
        }
    }

    [Fact]
    public void Simulated_games_replay_move_for_move_through_the_game_rules()
    {
        var sim = new Simulation(new SimOptions(Games: 24, Seed: 5, Players: 24, MaxMoves: 300, EasyShare: 0, CapturePath: null, CapturePerBucket: 0));
        var replay = new Replay();
        sim.Observer = replay;
        sim.Run();

        Assert.True(replay.Faults.Count == 0, string.Join("\n", replay.Faults.Take(8)));
        // The games covered what the copy could get wrong: lines cleared together, a row and a column at once,
        // combos, emptied boards and games that end because nothing in hand fits.
        Assert.True(replay.Moves > 3000, $"{replay.Moves} moves");
        Assert.True(replay.Ends > 5, $"{replay.Ends} games ended by a full hand");
        Assert.True(replay.CrossClears > 10 && replay.MultiLines > 100 && replay.Combos > 1000 && replay.ClearBoards > 10,
            $"cross clears {replay.CrossClears}, multi-line clears {replay.MultiLines}, combos {replay.Combos}, clear boards {replay.ClearBoards}");
    }
}
