/*
 * Measures the landing hint while a piece is held over the board. The rig supplies the host, slot,
 * board and hint, and works out which finger position puts the piece over a given cell. Each test
 * presses the slot, waits for the lift, then moves the pointer and runs one frame before it reads
 * the hint.
 */
using Engine;
using Game.Testing;

namespace Game.Tests.Views;

/// <summary>A held piece dragged over every cell of the board, its landing hint following, frame by frame.</summary>
[Collection("Views")]
public sealed class DragSweepTests : IDisposable
{
    private readonly BoardDragRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Visits the 64 cells row by row, one move and one frame each. Without a callback no
    /// assertions run, which keeps their allocations out of the measured pass.
    /// </summary>
    private void Sweep(Action<int, int>? afterCell = null)
    {
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                _rig.Host.PointerMove(_rig.FingerFor(x, y));
                _rig.Host.Step();
                afterCell?.Invoke(x, y);
            }
        }
    }

    [Fact]
    public void A_drag_over_every_cell_updates_the_hint_at_each_and_allocates_nothing_once_warm()
    {
        _rig.Host.PointerPress(_rig.SlotScreen);
        _rig.Host.Run(12);
        Sweep((x, y) =>
        {
            Assert.Equal(new Vector2Int(x, y), _rig.Board.GetRowColWithWorldPos(_rig.Slot.GetAnchorPos()));
            Assert.Equal(new Vector2Int(x, y), _rig.Hint.ShownCell);
        });
        // Repeats the sweep without assertions, so that whatever is set up on first use exists
        // before the counters are read.
        Sweep();
        int updates = _rig.HintUpdates;
        // This counter covers the current thread only, the one the sweep runs on.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sweep();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One update for each of the 8 x 8 cells shows that the hint really worked during the pass
        // that allocated nothing.
        Assert.Equal(64, _rig.HintUpdates - updates);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Over_a_fitting_cell_the_landing_cells_show_and_the_row_it_completes_lights_up()
    {
        _rig.Host.PointerPress(_rig.SlotScreen);
        _rig.Host.Run(12);
        // Row 7 lacks (4, 7) and (5, 7): the horizontal two there completes it.
        _rig.Host.PointerMove(_rig.FingerFor(4, 7));
        _rig.Host.Step();
        Assert.Equal([new Vector2Int(4, 7), new Vector2Int(5, 7)], _rig.Hint.Cells);
        var items = _rig.Board.Chess.ChessEffect.CanPutEffectList;
        Assert.True(items[0].gameObject.activeSelf && items[1].gameObject.activeSelf);
        // The row has eight cells and the piece fills two of them, so six blocks light up.
        Assert.Equal(6, _rig.Board.Chess.CurEffectBlocks.Count);
        Assert.All(_rig.Board.Chess.CurEffectBlocks, b => Assert.True(b.IsHintShown));
        Assert.Equal(4, _rig.Board.Chess.ClearLineOutlineEffect!.Segments.Count); // the row's two caps and two sides

        // A free cell that completes nothing: landing cells only.
        _rig.Host.PointerMove(_rig.FingerFor(2, 2));
        _rig.Host.Step();
        Assert.Equal([new Vector2Int(2, 2), new Vector2Int(3, 2)], _rig.Hint.Cells);
        Assert.Empty(_rig.Board.Chess.CurEffectBlocks);
        Assert.Empty(_rig.Board.Chess.ClearLineOutlineEffect!.Segments);

        // Over an occupied cell nothing shows.
        _rig.Host.PointerMove(_rig.FingerFor(0, 3));
        _rig.Host.Step();
        Assert.All(items, i => Assert.False(i.gameObject.activeSelf));
    }
}
