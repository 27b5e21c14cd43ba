/*
 * Plays one move in a booted application, quits, boots again and checks that the same game comes
 * back. Both runs go through one GameBoot, and the module is reached through the GameManager
 * singleton, so it has to be fetched again after each boot. Block generation needs real time, so
 * the first run steps frames until the controller is idle before it touches a slot.
 */
using AndroidSim.Kits;
using AndroidSim.Device;
using Engine;
using Game.Classic.State;
using Game.Tests.Store;
using Logic;
using Logic.Message;
using Services;

namespace Game.Tests.Classic;

/// <summary>The classic module inside the whole application: start-up, a game, quit, a new run, resume.</summary>
public sealed class ClassicAppTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    private HeadlessHost _host => _boot.Host;

    private void Boot()
    {
        _boot.Start();
        _boot.RunToHome();
    }

    public void Dispose() => _boot.Dispose();

    /// <summary>Steps frames until <paramref name="done"/>, giving the generation worker real time between them.</summary>
    private static bool WaitForGeneration(HeadlessHost host, Func<bool> done)
    {
        // A wall-clock limit, since the worker's progress does not depend on the frame count. On
        // timeout the result is false, so the caller's assertion fails instead of the test
        // hanging.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void A_game_played_after_the_tutorial_survives_a_quit_and_resumes_on_the_next_run()
    {
        Boot();
        var module = GameManager.Instance!.BasicModule!;
        // Has to be in the store before EnterMode, so that the mode starts with this guide already
        // finished.
        global::Store.StoreRoot.Inst.Guide.ElementData.Add(new global::Store.GuideElementData { Id = 10000, Finished = true });
        var page = new FakePlayPage();
        module.EnterMode(page, "home_scr");
        Assert.True(WaitForGeneration(_host, () => module.Controller!.CurrentState == EGameState.Idle));
        var slot = Enumerable.Range(0, 3).First(i => !page.View.Slots[i].IsEmpty);
        var id = module.Handler.SlotHandler.GetBlockId(slot);
        Assert.True(module.Handler.FitAnalysis.TryGetBestFillPos(id, out var x, out var y));
        page.View.Slots[slot].AnchorCell = new Vector2Int(x, y);
        // The cell is set first, because the next step acts on the drag status and reads the cell
        // with it.
        page.View.Slots[slot].DragStatus = Game.Classic.View.EDragStatus.Fill;
        _host.Step();
        var score = module.Handler.Score.GetScore();
        var gameId = module.Handler.Data.GameId;
        Assert.True(score > 0);
        Assert.Equal("home_scr", ServiceKits.Analytics.Sent.Last(e => e.Name == "new_game_start").Params["source"]);
        _host.Quit();

        Boot();
        // The list of sent events is static, so the first run's new_game_start could still be in
        // it and break the last assertion.
        ServiceKits.Analytics.ClearSent();
        module = GameManager.Instance!.BasicModule!;
        page = new FakePlayPage();
        module.EnterMode(page, "home_scr");
        Assert.Equal(gameId, module.Handler.Data.GameId);
        Assert.Equal(score, module.Handler.Score.GetScore());
        // The one quit counts as one interruption of the resumed game.
        Assert.Equal(1, module.Handler.Data.InterruptTimes);
        Assert.True(page.View.Slots[slot].IsEmpty);
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name == "new_game_start");
    }
}
