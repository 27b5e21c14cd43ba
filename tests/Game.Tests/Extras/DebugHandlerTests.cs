/*
 * Exercises the developer hooks of a running classic game and checks what each does to the board,
 * the slots, the combo count, the block generator and the end of the game. xUnit builds a new
 * instance for each test case, so each one starts in a game that the constructor has entered and
 * stepped five times. A test acts through Hooks, then reads the outcome back from the handler or
 * from the scripted view, whose call log shows what was redrawn.
 */
using DebugTools;
using Game.Basic.BlockGenerator;
using Game.Classic.State;
using Game.Tests.Classic;

namespace Game.Tests.Extras;

/// <summary>The developer hooks on a classic game over the scripted play view.</summary>
public sealed class DebugHandlerTests : IDisposable
{
    private readonly ClassicWorld _w = new();

    public DebugHandlerTests()
    {
        _w.Enter();
        _w.Step(5);
    }

    public void Dispose() => _w.Dispose();

    private DebugHandler Hooks => _w.Controller.DebugHandler;

    private List<int> Slots()
    {
        var ids = new List<int>();
        _w.Handler.GetSlots(ids);
        return ids;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_preset_puts_bricks_only_where_it_is_marked_and_offers_its_pieces(int id)
    {
        var preset = BoardSet.Get(id);
        Assert.True(Hooks.SetPreset(id));
        var cells = _w.Handler.Board.GetBoardState();
        // All 64 cells are compared, so a brick left over from the game before the preset fails
        // the test just as a missing one does.
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                Assert.True(preset.Board[x, y] == cells[x, y], $"preset {id} cell ({x}, {y})");
        Assert.Equal(preset.Slots, Slots());
        Assert.Equal("Init", _w.View.Calls[^1]);                      // the view was drawn again
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_preset_id_outside_one_to_five_is_refused_and_changes_nothing(int id)
    {
        var before = ClassicWorld.Snapshot(_w.Handler);
        Assert.False(Hooks.SetPreset(id));
        Assert.Equal(before, ClassicWorld.Snapshot(_w.Handler));
        // The lookup itself throws for these ids, while the hook answers false.
        Assert.Throws<KeyNotFoundException>(() => BoardSet.Get(id));
    }

    [Fact]
    public void SetSlot_replaces_one_piece_and_redraws_the_slots()
    {
        Hooks.SetPreset(1);
        Assert.Equal([101, 102, 104], Slots());
        // Counted after the preset, so the slot draws made so far drop out and exactly one more
        // must come from SetSlot.
        int draws = _w.View.Calls.Count(c => c == "SetSlots");
        Assert.True(Hooks.SetSlot(1, 119));
        Assert.Equal([101, 119, 104], Slots());
        Assert.Equal(draws + 1, _w.View.Calls.Count(c => c == "SetSlots"));
        // Index 3 lies past the three slots and 123456 is not accepted as a piece; both calls
        // return false and leave the slots as they were.
        Assert.False(Hooks.SetSlot(3, 119));
        Assert.False(Hooks.SetSlot(0, 123456));
        Assert.Equal([101, 119, 104], Slots());
    }

    [Fact]
    public void CreateCombo_from_zero_makes_one()
    {
        Hooks.SetCombo(0);
        Hooks.CreateCombo();
        Assert.Equal(1, _w.Handler.GetComboCount());
        Hooks.CreateCombo();
        Assert.Equal(2, _w.Handler.GetComboCount());
    }

    [Fact]
    public void A_round_tag_generator_and_back_and_a_tag_without_an_algorithm_row_is_refused()
    {
        Assert.True(Hooks.SetRoundTagId(5));
        Assert.IsType<StaticGenAlgoGenerator>(_w.Handler.Generator);
        // A refused tag must leave the current generator in place. IsType matches the exact class,
        // so a derived generator would not pass.
        Assert.False(Hooks.SetRoundTagId(987654));
        Assert.IsType<StaticGenAlgoGenerator>(_w.Handler.Generator);
        // The value -1 is accepted, not refused, and brings back the normal generator.
        Assert.True(Hooks.SetRoundTagId(-1));
        Assert.IsType<BlockGenerator>(_w.Handler.Generator);
        Hooks.EnableBigBlockAlgo(true);
        Assert.IsType<StaticBlockGenerator>(_w.Handler.Generator);
        Hooks.EnableBigBlockAlgo(false);
        Assert.IsType<BlockGenerator>(_w.Handler.Generator);
    }

    [Fact]
    public void The_big_block_generator_deals_three_big_pieces_and_the_round_tag_one_deals_from_its_row()
    {
        Hooks.EnableBigBlockAlgo(true);
        var result = _w.Handler.Generator.Gen(new Game.Basic.GenInput());
        Assert.Equal([119, 119, 119], result.GeneratedBlockIds!);
        Assert.True(Hooks.SetRoundTagId(5));
        var task = _w.Handler.StartGenBlockTask();
        // Generation runs as a task, so the result is read only once it is complete; the wait
        // gives up after 5000 ms.
        Assert.True(SpinWait.SpinUntil(() => task.IsComplete, 5000));
        Assert.DoesNotContain(-1, task.GetResult()!.GeneratedBlockIds!);
    }

    [Fact]
    public void Fail_runs_the_normal_game_over()
    {
        Hooks.Fail();
        // The game over comes during later steps, not inside Fail; the cap of 300 steps turns a
        // missing one into a failed assertion instead of an endless loop.
        for (int i = 0; i < 300 && _w.View.Failures == 0; i++) _w.Step();
        Assert.Equal(1, _w.View.Failures);
        Assert.Contains("game_end", _w.EventNames());
    }
}
