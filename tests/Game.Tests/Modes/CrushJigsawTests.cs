using Engine;
using Game.Basic.Ret;
using Game.Common;
using Game.CrushJigsaw;
using Game.CrushJigsaw.Data;
using Utils;

namespace Game.Tests.Modes;

/// <summary>CrushJigsaw's lock rule, win, loss and waits over its real parts on a scripted view.</summary>
public sealed class CrushJigsawTests : IDisposable
{
    private readonly ModeWorld _world = new();
    private readonly CrushJigsawDataManager _data = new();
    private readonly CrushJigsawGameHandler _handler = new(new GameRandom(5));
    private readonly CrushJigsawGameController _game = new();

    public CrushJigsawTests()
    {
        _game.Init(_data, _handler, null, _world.View);
        _world.Controller = _game;
        _game.EnterGame();
        _world.ToIdle();
    }

    public void Dispose() => _world.Dispose();

    private HashSet<Vector2Int> Locked => _game.InGameData.LockedPos;

    /// <summary>Slot 0 holds shape <paramref name="shape"/>; the others are empty.</summary>
    private void Deal(int shape)
    {
        var ret = new SetSlotsRet();
        _handler.SetSlots([shape, -1, -1], [0, 1, 2], ret);
        _world.View.SetSlots(ret);
    }

    private void Fill(Vector2Int cell, FillRet ret) => _game.Fill(0, cell, ret);

    public static TheoryData<int, int, int, int[], int, bool> LockRule => new()
    {
        // A 2 x 2 square with its left column over unlocked cells: the two right bricks only.
        { 110, 3, 3, [3], 2, true },
        // A 2 x 2 square all over unlocked cells: refused, whole.
        { 110, 3, 3, [3, 4], 0, false },
        // A five-long bar hanging over the right edge: the three bricks on the board.
        { 114, 5, 0, [], 3, true },
    };

    /// <param name="unlockColumns">Columns unlocked before the drop.</param>
    [Theory]
    [MemberData(nameof(LockRule))]
    public void Bricks_land_only_on_locked_cells(int shape, int x, int y, int[] unlockColumns, int placed, bool success)
    {
        foreach (int column in unlockColumns)
            for (int row = 0; row < 8; row++) Locked.Remove(new Vector2Int(column, row));
        Deal(shape);
        var ret = ObjectPool<FillRet>.Get();
        Fill(new Vector2Int(x, y), ret);
        Assert.Equal(success, ret.IsFillSuccess);
        Assert.Equal(placed, _world.Bricks);
        Assert.Equal(success, _handler.GetBlockId(0) == -1);
        Assert.All(_handler.Board.GetAllBrick().Values, b => Assert.True(b.PosX < 8));
    }

    [Fact]
    public void Bricks_over_locked_cells_that_meet_occupied_ones_are_refused_and_the_piece_stays_whole()
    {
        Deal(101);
        Fill(new Vector2Int(4, 4), ObjectPool<FillRet>.Get());
        Deal(103);
        var ret = ObjectPool<FillRet>.Get();
        Fill(new Vector2Int(3, 4), ret);
        Assert.False(ret.IsFillSuccess);
        Assert.Equal(2, _handler.Slots.GetBlockShape(0).Bricks.Count);
        Assert.Equal(1, _world.Bricks);
    }

    [Fact]
    public void Unlocking_the_last_cells_wins_at_once_with_pieces_left_and_the_level_starts_over_after_two_seconds()
    {
        // Everything but row 7 is unlocked, and row 7 lacks one cell.
        Locked.RemoveWhere(c => c.y != 7);
        var ret = ObjectPool<FillRet>.Get();
        for (int x = 0; x < 7; x++)
        {
            Deal(101);
            Fill(new Vector2Int(x, 7), ret);
        }
        var slots = new SetSlotsRet();
        _handler.SetSlots([101, 102, 103], [0, 1, 2], slots);
        _world.View.SetSlots(slots);
        _world.Drop(0, new Vector2Int(7, 7));
        Assert.Empty(Locked);
        Assert.False(_world.View.Slots[1].IsEmpty);
        _world.Frames(2);
        Assert.Equal(["Success!"], _world.View.Tips);
        int frames = _world.Until(() => Locked.Count == 64);
        Assert.InRange(frames * _world.Step, 2f, 2.1f);
        _world.ToIdle();
        Assert.Equal(0, _world.Bricks);
    }

    [Fact]
    public void Pieces_that_fit_nowhere_lose_and_the_level_starts_over_after_two_seconds()
    {
        // A checkerboard leaves no two neighbouring cells free; only single cells would fit.
        foreach (var cell in Locked.ToList())
        {
            if ((cell.x + cell.y) % 2 != 0) continue;
            Deal(101);
            Fill(cell, ObjectPool<FillRet>.Get());
        }
        var slots = new SetSlotsRet();
        _handler.SetSlots([110, 110, -1], [0, 1, 2], slots);
        _world.View.SetSlots(slots);
        // A refused drop runs the check: pieces on hand, none fits.
        _world.Drop(0, new Vector2Int(0, 0));
        _world.Frames(2);
        Assert.Equal(["Failed!"], _world.View.Tips);
        int frames = _world.Until(() => _world.Bricks == 0);
        Assert.InRange(frames * _world.Step, 1.9f, 2.1f);
        Assert.Equal(64, Locked.Count);
    }

    [Fact]
    public void Three_generated_pieces_come_in_three_different_colours_and_a_press_moves_nothing()
    {
        Assert.All(_world.View.Slots, s => Assert.False(s.IsEmpty));
        var colours = Enumerable.Range(0, 3).Select(_handler.Slots.GetBlockColor).ToList();
        Assert.Equal(3, colours.Distinct().Count());
        _world.View.Slots[0].DragStatus = Game.Classic.View.EDragStatus.EnterAutoDrag;
        _world.Frames(5);
        Assert.Equal(Game.Classic.View.EDragStatus.EnterAutoDrag, _world.View.Slots[0].Status);
        Assert.Equal(0, _world.Bricks);
        Assert.Equal(CrushJigsawDataManager.PicturePath, _data.LevelData[0].ImagePath);
        Assert.NotNull(_data.LevelData[0].GetSprite());
    }
}
