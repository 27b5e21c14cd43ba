using Engine;
using Game.Classic.State;
using Game.Classic.View;
using Game.Tests.App;
using Services;

namespace Game.Tests.Classic;

/// <summary>A headless player: whole classic games through the real states and the real generator.</summary>
public sealed class ClassicBotTests : IDisposable
{
    private readonly ClassicWorld _w = new();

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

    [Fact]
    public void A_thousand_games_play_to_their_end_without_an_error()
    {
        using var log = new LogCapture();
        var rng = new Random(11);
        var games = 0;
        var totalMoves = 0;
        _w.Enter();
        while (games < 1000)
        {
            var frames = 0;
            while (_w.Controller.CurrentState != EGameState.Failure && frames < 20_000)
            {
                PlayFrame(rng);
                frames++;
            }
            Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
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
            GameAnalytics.ClearSent();
        }
        Assert.Empty(log.Of(LogType.Error));
        Assert.Empty(log.Of(LogType.Exception));
        Assert.True(totalMoves > 1000 * 3, $"{totalMoves} moves");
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
