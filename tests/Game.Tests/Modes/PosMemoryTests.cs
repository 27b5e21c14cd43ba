/*
 * Plays the PosMemory controller, handler and data manager on a fake view, one tick at a time, and
 * checks what the view was told and what lies on the board. The constructor joins the parts, and
 * xUnit builds a new instance for each test, so no game state passes between them. A test enters a
 * level, ticks until the game is idle, then usually drops pieces through `PlaceAll`, which takes
 * its cells from `Targets`. `Targets` reads the live round data and slots, so it gives a useful
 * plan only after the deal.
 */
using Engine;
using Game.Classic.View;
using Game.Common;
using Game.PosMemory;
using Game.PosMemory.Data;
using Utils;

namespace Game.Tests.Modes;

/// <summary>PosMemory's show phase, deal, judgement and level loop over its real parts on a scripted five-slot view.</summary>
public sealed class PosMemoryTests : IDisposable
{
    /// <summary>
    /// The view defaults to three slots, so the mode's own count has to be passed in.
    /// </summary>
    private readonly ModeWorld _world = new(PosMemoryDefine.SlotCount);
    private readonly PosMemoryGameDataManager _data = new();
    private readonly PosMemoryHandler _handler = new(new GameRandom(9));
    private readonly PosMemoryGameController _game = new();

    public PosMemoryTests()
    {
        _game.Init(_data, _handler, null, _world.View);
        // Must be set before the first frame: the world ticks this controller and counts bricks
        // through its handler.
        _world.Controller = _game;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The cell each dealt slot's piece must go to, first free target of its shape.</summary>
    private List<(int Slot, Vector2Int Target)> Targets()
    {
        // Works on a copy, so claiming a target below leaves the round's own data alone.
        var left = _game.InGameData.RoundData.PosBlock.ToList();
        var plan = new List<(int, Vector2Int)>();
        for (int slot = 0; slot < PosMemoryDefine.SlotCount; slot++)
        {
            int id = _handler.GetBlockId(slot);
            // A negative id marks an empty slot, such as slot 4 in level 1.
            if (id < 0) continue;
            var entry = left.First(e => e.Value == id);
            // Each target is used once: two slots holding 143 get two different cells.
            left.Remove(entry);
            plan.Add((slot, entry.Key));
        }
        return plan;
    }

    private void PlaceAll(Func<int, Vector2Int, Vector2Int>? move = null)
    {
        // The whole plan is built before the first drop, so changes made by a drop can't alter it.
        // Without `move`, each piece goes to its target.
        foreach (var (slot, target) in Targets()) _world.Drop(slot, move?.Invoke(slot, target) ?? target);
        _world.Frames(2);
    }

    [Fact]
    public void The_targets_show_after_a_second_one_a_second_stay_a_second_and_clear_before_the_deal()
    {
        // Seeded before the level is entered, so draws from the shared source repeat on every run.
        Engine.Random.InitState(1);
        _game.EnterGame(0);
        var times = new List<float>();
        float t = 0;
        int shown = 0;
        // The ten-second cap turns a show that never ends into a failed assertion instead of a
        // hang.
        while (_world.View.BoardClears == 0 && t < 10f)
        {
            _world.Frame();
            t += _world.Step;
            if (_world.View.Shown.Count > shown)
            {
                shown = _world.View.Shown.Count;
                times.Add(t);
            }
        }
        // The sixth time is that of the board clear, matched with 7 s below.
        times.Add(t);
        Assert.Equal(5, shown);
        // Five pieces from 1 s, one a second; the last stays its second, then the whole set its second.
        float[] expected = [1f, 2f, 3f, 4f, 5f, 7f];
        // Each step is taken on the tick after the one that asked for it: a frame or two late at most.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i], expected[i] + 0.05f * (i + 1));
        // Piece (115, 5, 0) in colour 0: its five cells from (5, 0).
        Assert.Equal([(5, 0, 0), (6, 0, 0), (7, 0, 0), (7, 1, 0), (7, 2, 0)], _world.View.Shown[0]);
        // Shown targets reach only the view; the handler's board holds no bricks.
        Assert.Equal(0, _world.Bricks);
        _world.ToIdle();
        Assert.Equal(5, _world.View.Slots.Count(s => !s.IsEmpty));
    }

    [Fact]
    public void Later_pieces_of_a_shape_take_its_first_colour_and_four_pieces_leave_the_fifth_slot_empty()
    {
        _game.EnterGame(1);
        var level = _data.LevelData[1];
        Assert.Equal([(143, 0), (142, 1), (143, 0), (142, 1)], level.SlotData.Select(p => (p.ID, p.Color)));
        _world.Until(() => _game.CurrentState == EPuzzleGameState.Idle, 1000);
        Assert.Equal(4, _world.View.Slots.Count(s => !s.IsEmpty));
        Assert.Equal(-1, _handler.GetBlockId(4));
    }

    [Fact]
    public void A_miss_is_judged_once_every_piece_is_down_and_the_same_pieces_are_dealt_again_without_a_show()
    {
        _game.EnterGame(0);
        _world.Until(() => _game.CurrentState == EPuzzleGameState.Idle, 1000);
        // Baselines are taken after the opening show, which has already added to both counts.
        int shows = _world.View.Shown.Count;
        int clears = _world.View.BoardClears;
        var first = Targets();
        // The piece aimed at (3, 3) lands one cell lower; the others on their targets.
        PlaceAll((slot, target) => target == new Vector2Int(3, 3) ? new Vector2Int(3, 4) : target);
        // One more clear after five drops means the round was judged once, not per piece.
        Assert.Equal(clears + 1, _world.View.BoardClears);
        Assert.Equal(shows, _world.View.Shown.Count);
        Assert.Equal(0, _world.Bricks);
        _world.ToIdle();
        Assert.Equal(5, _world.View.Slots.Count(s => !s.IsEmpty));
        Assert.Equal(0, _game.LevelId);
        // Both sides are sorted, so only the set of cells matters, not the order of slots or keys.
        Assert.Equal(first.Select(f => f.Target).OrderBy(c => c.x).ThenBy(c => c.y), _game.InGameData.RoundData.PosBlock.Keys.OrderBy(c => c.x).ThenBy(c => c.y));
        Assert.Empty(_world.View.Tips);
    }

    [Fact]
    public void Full_lines_stay_and_winning_levels_runs_0_1_2_0_two_seconds_apart()
    {
        _game.EnterGame(0);
        var order = new List<int>();
        // Four rounds are needed to see level 2 lead back to 0.
        for (int round = 0; round < 4; round++)
        {
            order.Add(_game.LevelId);
            _world.Until(() => _game.CurrentState == EPuzzleGameState.Idle, 1000);
            int before = _world.Bricks;
            // Counts the cells of every listed piece; finding them all on the board afterwards
            // shows that no line was removed.
            int cells = _data.LevelData[_game.LevelId].SlotData.Sum(p => global::Config.ConfBlockShape.Get(p.ID)!.Shape.Length);
            PlaceAll();
            if (round == 0) Assert.Equal(before + cells, _world.Bricks);
            Assert.Equal("Success!", _world.View.Tips[^1]);
            int level = _game.LevelId;
            // `&&` binds first: the wait ends on a new level id, or on a level start with an empty
            // board should the id stay the same.
            int frames = _world.Until(() => _game.LevelId != level || _game.CurrentState == EPuzzleGameState.LevelStart && _world.Bricks == 0, 400);
            // Frames ticked inside `PlaceAll` after the last drop aren't counted, so the result
            // may fall slightly under two seconds.
            Assert.InRange(frames * _world.Step, 1.9f, 2.1f);
        }
        Assert.Equal([0, 1, 2, 0], order);
    }

    [Fact]
    public void A_press_and_a_failed_drag_are_left_alone()
    {
        _game.EnterGame(0);
        _world.Until(() => _game.CurrentState == EPuzzleGameState.Idle, 1000);
        foreach (var status in new[] { EDragStatus.EnterAutoDrag, EDragStatus.Fail })
        {
            _world.View.Slots[0].DragStatus = status;
            _world.Frames(3);
            // A deal or a drag reset would set the status to Idle, so an unchanged value after
            // three frames shows the slot was not touched.
            Assert.Equal(status, _world.View.Slots[0].Status);
            Assert.Equal(0, _world.Bricks);
        }
    }
}
