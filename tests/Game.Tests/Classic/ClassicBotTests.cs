using AndroidSim.Kits;
using Engine;
using Game.Classic.State;
using Game.Classic.View;
using Game.Tests.App;
using Services;

namespace Game.Tests.Classic;

/// <summary>A headless player: whole classic games through the real states and the real generator.</summary>
public sealed class ClassicBotTests : IDisposable
{
    private ClassicWorld _w = new();
    private readonly ClassicModel _model;
    private int _saves;
    private int _combos;
    private readonly int[] _emptied = new int[2];   // placements that emptied the board: without, with the bonus

    public ClassicBotTests() => _model = new ClassicModel();

    public void Dispose() => _w.Dispose();

    /// <summary>Plays one frame: in Idle, lifts the first piece that fits and drops it on its best cell.</summary>
    private void PlayFrame(Random rng)
    {
        if (_w.Controller.CurrentState == EGameState.Idle)
        {
            for (var slot = 0; slot < 3; slot++)
            {
                var cell = _w.FitCell(slot);
                if (cell == null || _w.View.Slots[slot].IsEmpty) continue;
                var view = _w.View.Slots[slot];
                view.AnchorCell = rng.Next(20) == 0 ? new Vector2Int(rng.Next(-1, 9), rng.Next(-1, 9)) : cell;
                view.DragStatus = rng.Next(30) == 0 ? EDragStatus.Fail : EDragStatus.Fill;
                break;
            }
        }
        _w.Step();
    }

    // ---- the game against the model ----

    private IEnumerable<(int X, int Y)> GameCells() => _w.Handler.Board.GetAllBrick().Values.Select(b => (b.PosX, b.PosY));

    private static void Same<T>(T expected, T actual, string what, string when, string source = "the model")
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
            Assert.Fail($"{when}: {what} is {actual}, {source} says {expected}");
    }

    /// <summary>The board, the score, the combo, the step count and the pieces on hand agree with the model.</summary>
    private void AssertAgrees(string when)
    {
        Same(_model.Picture(), ClassicModel.Picture(GameCells()), "the board", when);
        Same(_model.Score, _w.Handler.Score.GetScore(), "the score", when);
        Same(_model.Combo, _w.Handler.Combo.Data.ComboCount, "the combo", when);
        Same(_model.Step, _w.Handler.Combo.Data.StepCount, "the step count", when);
        for (var i = 0; i < 3; i++)
        {
            Same(_model.Slots[i] ?? -1, _w.Handler.SlotHandler.GetBlockId(i), $"slot {i}", when);
            Same(_model.Slots[i] == null, _w.View.Slots[i].IsEmpty, $"slot view {i} empty", when);
        }
    }

    /// <summary>Runs frames until the game waits for the player or has ended.</summary>
    private void Settle(string when)
    {
        for (var i = 0; i < 20; i++)
        {
            if (_w.Controller.CurrentState is EGameState.Idle or EGameState.Failure) return;
            _w.Step();
        }
        Assert.Fail($"{when}: the game is still in {_w.Controller.CurrentState}");
    }

    /// <summary>After a deal: the model takes the dealt pieces; the game waits for a move exactly when one fits.</summary>
    private void TakeDeal(string when)
    {
        Settle(when);
        for (var i = 0; i < 3; i++)
        {
            var id = _w.Handler.SlotHandler.GetBlockId(i);
            _model.Slots[i] = id < 0 ? null : id;
        }
        Assert.True(_model.HasPieces, $"{when}: the deal gave no piece");
        Same(_model.AnyPieceFits() ? EGameState.Idle : EGameState.Failure, _w.Controller.CurrentState, "the state after the deal", when);
    }

    /// <summary>A new game: the model takes its board; every other game starts from a score near the empty-board
    /// bonus threshold (set as the debug tools do), so that early board clears meet the threshold from both sides.</summary>
    private void StartOfGame(string when, Random rng, int game)
    {
        if (game % 2 == 1) _w.Handler.SetScore(rng.Next(280, 400));
        _model.NewGame();
        _model.SetBoard(GameCells(), _w.Handler.Score.GetScore());
        for (var i = 0; i < 3; i++)
        {
            var id = _w.Handler.SlotHandler.GetBlockId(i);
            _model.Slots[i] = id < 0 ? null : id;     // a preset first round brings its pieces
        }
        AssertAgrees(when);
        TakeDeal(when);
        AssertAgrees(when);
    }

    private enum Drop { Legal, Occupied, OffBoard, Elsewhere, EmptySlot }

    /// <summary>One drop chosen by the model: mostly legal, sometimes on occupied cells, off the board, elsewhere,
    /// or of an empty slot.</summary>
    private (int Slot, Vector2Int? Cell, Drop Kind) ChooseDrop(Random rng)
    {
        var held = Enumerable.Range(0, 3).Where(i => _model.Slots[i] != null).ToList();
        var slot = held[rng.Next(held.Count)];
        var id = _model.Slots[slot]!.Value;
        var roll = rng.Next(100);
        if (roll >= 96)
        {
            var empty = Enumerable.Range(0, 3).Where(i => _model.Slots[i] == null).ToList();
            if (empty.Count > 0) return (empty[rng.Next(empty.Count)], new Vector2Int(rng.Next(8), rng.Next(8)), Drop.EmptySlot);
        }
        if (roll >= 92) return (slot, null, Drop.Elsewhere);
        if (roll >= 84)
        {
            var wide = _model.Cells(id).Max(c => c.X);
            var tall = _model.Cells(id).Max(c => c.Y);
            var cell = rng.Next(6) switch
            {
                0 => new Vector2Int(-1, rng.Next(8)),
                1 => new Vector2Int(rng.Next(8), -1),
                2 => new Vector2Int(8 + rng.Next(2), rng.Next(8)),
                3 => new Vector2Int(rng.Next(8), 8 + rng.Next(2)),
                4 when wide > 0 => new Vector2Int(8 - wide, rng.Next(8)),   // the anchor is on the board, the piece hangs over
                _ when tall > 0 => new Vector2Int(rng.Next(8), 8 - tall),
                _ => new Vector2Int(-1, -1),
            };
            return (slot, cell, Drop.OffBoard);
        }
        if (roll >= 74)
        {
            var blocked = new List<Vector2Int>();
            for (var x = 0; x < 8; x++)
            {
                for (var y = 0; y < 8; y++)
                {
                    var inside = _model.Cells(id).All(c => x + c.X < 8 && y + c.Y < 8);
                    if (inside && !_model.Fits(id, x, y)) blocked.Add(new Vector2Int(x, y));
                }
            }
            if (blocked.Count > 0) return (slot, blocked[rng.Next(blocked.Count)], Drop.Occupied);
        }
        var fitting = held.SelectMany(s => _model.FitPositions(_model.Slots[s]!.Value).Select(p => (Slot: s, p.X, p.Y))).ToList();
        if (fitting.Count == 0) return (slot, new Vector2Int(0, 0), Drop.Occupied);
        var previews = fitting.Select(f => (Move: f, Result: _model.Preview(_model.Slots[f.Slot]!.Value, f.X, f.Y))).ToList();
        var emptying = previews.Where(p => p.Result.Empties).Select(p => p.Move).ToList();
        var fewest = previews.Min(p => p.Result.Left);
        var tidy = previews.Where(p => p.Result.Left == fewest).Select(p => p.Move).ToList();
        // A move that empties the board is always taken and most moves keep the board as empty as they can, so
        // that games run long and the empty-board bonus is met at many scores; the rest are random legal moves.
        var pick = emptying.Count > 0 ? emptying[rng.Next(emptying.Count)]
            : rng.Next(10) < 7 ? tidy[rng.Next(tidy.Count)]
            : fitting[rng.Next(fitting.Count)];
        return (pick.Slot, new Vector2Int(pick.X, pick.Y), Drop.Legal);
    }

    /// <summary>One drop in the real game and in the model, then everything compared.</summary>
    private void PlayMove(Random rng, string when)
    {
        var (slot, cell, kind) = ChooseDrop(rng);
        when += $", {kind} drop of slot {slot} at {cell}";
        var view = _w.View.Slots[slot];
        var fillsBefore = _w.View.Fills.Count;
        view.AnchorCell = cell;
        view.DragStatus = kind == Drop.Elsewhere ? EDragStatus.Fail : EDragStatus.Fill;
        _w.Step();

        if (kind is Drop.Elsewhere or Drop.EmptySlot)
        {
            Same(fillsBefore, _w.View.Fills.Count, "the fills shown", when);
            Same(EGameState.Idle, _w.Controller.CurrentState, "the state", when);
            AssertAgrees(when);
            return;
        }
        var placed = _model.Drop(slot, cell!.Value.x, cell.Value.y, out var lines);
        Same(kind == Drop.Legal, placed, "the model's verdict on the drop", when);
        Same(fillsBefore + 1, _w.View.Fills.Count, "the fills shown", when);
        var seen = _w.View.Fills[^1];
        Same(placed, seen.Success, "the fill's success", when);
        if (placed)
        {
            Same(_model.IsEmpty, seen.ClearBoard, "the empty-board flag", when);
            if (_model.Combo > 0) _combos++;
            if (seen.ClearBoard) _emptied[_model.LastBonus > 0 ? 1 : 0]++;
            Same(lines, seen.Lines, "the cleared lines", when);
            Same(_model.Combo, seen.Combo, "the combo shown", when);
            Same(_model.Score, seen.NewScore, "the score shown", when);
        }
        AssertAgrees(when);
        if (!placed || _model.AnyPieceFits() && _model.HasPieces)
        {
            Same(EGameState.Idle, _w.Controller.CurrentState, "the state", when);
            return;
        }
        Same(EGameState.RoundEnd, _w.Controller.CurrentState, "the state", when);
        if (_model.HasPieces)
        {
            Settle(when);                                   // pieces on hand, none fits: the game is over
            Same(EGameState.Failure, _w.Controller.CurrentState, "the state", when);
            return;
        }
        TakeDeal(when + ", next round");
        AssertAgrees(when + ", next round");
    }

    /// <summary>Quit in the middle of a game: the application writes its store, a new run resumes an equal game.</summary>
    private void SaveAndResume(string when)
    {
        _w.Module.OnInterrupt();
        _w.Module.SaveGame();
        _w.Handler.ResetComboState();
        var live = ClassicWorld.Snapshot(_w.Handler);
        _w = _w.RestartApplication();
        _w.Enter();
        Same(EGameState.Idle, _w.Controller.CurrentState, "the state after the resume", when);
        Same(live, ClassicWorld.Snapshot(_w.Handler), "the resumed game", when, "the live game");
        _model.BreakChain();
        AssertAgrees(when + ", resumed");
        _saves++;
    }

    [Fact]
    public void A_thousand_games_play_to_their_end_without_an_error()
    {
        using var log = new LogCapture();
        var rng = new Random(11);
        var games = 0;
        var totalMoves = 0;
        var illegal = 0;
        _w.Enter();
        StartOfGame("game 1 start", rng, 0);
        while (games < 1000)
        {
            var moves = 0;
            var saveAt = games % 50 == 7 ? 4 : -1;
            while (_w.Controller.CurrentState != EGameState.Failure)
            {
                var stepBefore = _model.Step;
                PlayMove(rng, $"game {games + 1}, move {moves + 1}");
                if (_model.Step == stepBefore) illegal++;
                moves++;
                Assert.True(moves < 5000, $"game {games + 1} does not end");
                if (moves == saveAt && _w.Controller.CurrentState == EGameState.Idle) SaveAndResume($"game {games + 1}, save after move {moves}");
            }
            Assert.False(_model.AnyPieceFits() && _model.HasPieces, $"game {games + 1} ended with a piece that fits");
            totalMoves += _w.Handler.Combo.Data.StepCount;
            games++;
            Assert.Equal(games, _w.Data.PlayDataMgr.GetFinishCount());
            if (games % 97 == 0)
            {
                _w.Module.SaveGame();
                _w.Module.ExitMode();
                _w.Page = new FakePlayPage();
                _w.Enter();                                   // a finished game is never resumed
            }
            else
            {
                _w.Controller.StartGame("ending_scr", true);
            }
            if (games < 1000) StartOfGame($"game {games + 1} start", rng, games);
            ServiceKits.Analytics.ClearSent();
        }
        Assert.Empty(log.Of(LogType.Error));
        Assert.Empty(log.Of(LogType.Exception));
        Assert.True(totalMoves > 1000 * 3, $"{totalMoves} moves");
        // The games reach what the model checks: refused drops, combos, and emptied boards below and above the
        // bonus threshold.
        Assert.True(illegal > 1000, $"{illegal} refused or ignored drops");
        Assert.True(_combos > 1000, $"{_combos} placements in a combo");
        Assert.True(_emptied[0] > 10 && _emptied[1] > 10, $"emptied boards without and with the bonus: {_emptied[0]}, {_emptied[1]}");
        Assert.True(_saves >= 15, $"{_saves} games saved and resumed");
    }

    [Fact]
    public void Games_with_generations_on_the_thread_pool_wait_for_their_tasks()
    {
        using var log = new LogCapture();
        Game.Basic.BlockGenerator.AsyncTask.GenWorker.Scheduler = Game.Basic.BlockGenerator.AsyncTask.ThreadPoolGenScheduler.Instance;
        var rng = new Random(5);
        _w.Enter();
        for (var game = 0; game < 5; game++)
        {
            Assert.True(_w.Host.RunUntil(() =>
            {
                if (_w.Controller.CurrentState == EGameState.Failure) return true;
                PlayFrame(rng);
                return false;
            }, 100_000));
            _w.Controller.StartGame("ending_scr", true);
        }
        Assert.Empty(log.Of(LogType.Error));
        Assert.Equal(5, _w.Data.PlayDataMgr.GetFinishCount());
    }
}
