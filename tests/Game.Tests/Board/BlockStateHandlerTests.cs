/*
 * Checks the statistics that tell where shapes fit on a board and how many lines they would clear.
 * The handler is built from the shape rows and a board size; UpdateStates then scans a board for
 * the given shape ids, or for the known shapes when the list is null. The queries only report what
 * the last update found, so a test updates after its last brick and asks afterwards.
 */
using Config;
using Game.MorvikCore;
using Utils;
using static Game.Tests.Board.BoardFixture;

namespace Game.Tests.Board;

public class BlockStateHandlerTests
{
    public BlockStateHandlerTests() => Setup();

    /// <summary>
    /// Takes the shape rows from the table filled by Setup, including the row without cells. A test
    /// with another board size must pass that size here too.
    /// </summary>
    private static BlockStateHandler NewHandler(int x = 8, int y = 8) =>
        new(ConfBlockShape.Data!.Values.ToList(), x, y);

    [Fact]
    public void A_single_cell_fits_everywhere_on_an_empty_board()
    {
        var board = NewBoard();
        var states = NewHandler();
        states.UpdateStates(board, [Shape1x1]);
        Assert.True(states.CanPut(Shape1x1));
        Assert.Equal(64, states.GetFillCount(Shape1x1));
        // Fits that clear nothing are counted apart from those that clear a line, so on an empty
        // board both numbers are 64. With no better place, the first cell scanned, (0, 0), is the
        // best.
        Assert.Equal(64, states.GetJustFillCount(Shape1x1));
        Assert.Equal(0, states.GetBestClearCount(Shape1x1));
        Assert.True(states.TryGetBestFillPos(Shape1x1, out var x, out var y));
        Assert.Equal((0, 0), (x, y));
    }

    [Fact]
    public void A_row_with_one_hole_gives_57_fits_and_the_best_at_the_hole()
    {
        var board = NewBoard();
        for (var x = 0; x < 8; x++) if (x != 3) Put(board, x, 7);
        var states = NewHandler();
        states.UpdateStates(board, [Shape1x1]);
        // Seven bricks leave 64 - 7 = 57 free cells. One of them, the hole, completes row 7, and
        // the other 56 only fill.
        Assert.Equal(57, states.GetFillCount(Shape1x1));
        Assert.Equal(1, states.GetClearCount(Shape1x1));
        Assert.Equal(56, states.GetJustFillCount(Shape1x1));
        Assert.Equal(1, states.GetBestClearCount(Shape1x1));
        Assert.True(states.TryGetBestFillPos(Shape1x1, out var bx, out var by));
        Assert.Equal((3, 7), (bx, by));
    }

    [Fact]
    public void The_first_of_two_equal_best_places_in_x_major_order_wins()
    {
        var board = NewBoard();
        // Holes at (1,2) and (5,6): each completes its column and its row.
        for (var x = 0; x < 8; x++) for (var y = 0; y < 8; y++)
            if (x == 1 || x == 5 || y == 2 || y == 6)
                if ((x, y) != (1, 2) && (x, y) != (5, 6) && (x, y) != (1, 6) && (x, y) != (5, 2))
                    Put(board, x, y);
        // The loop left out the four crossings of columns 1 and 5 with rows 2 and 6. Filling two
        // of them leaves (1, 2) and (5, 6) open, and either one completes two lines.
        Put(board, 1, 6);
        Put(board, 5, 2);
        var states = NewHandler();
        states.UpdateStates(board, null);
        Assert.Equal(2, states.GetBestClearCount(Shape1x1));
        Assert.True(states.TryGetBestFillPos(Shape1x1, out var x0, out var y0));
        Assert.Equal((1, 2), (x0, y0));
    }

    [Fact]
    public void A_column_and_two_rows_count_as_combo()
    {
        var board = NewBoard();
        for (var y = 0; y < 8; y++) if (y != 3 && y != 4) Put(board, 0, y);
        for (var x = 1; x < 8; x++) { Put(board, x, 3); Put(board, x, 4); }
        var states = NewHandler();
        // Placed at (0, 3), the two-cell column fills the gap in column 0 and the last cells of
        // rows 3 and 4, which makes three lines from one position.
        states.UpdateStates(board, [ShapeCol2]);
        Assert.Equal(1, states.GetComboCount(ShapeCol2));
        Assert.Equal(3, states.GetBestClearCount(ShapeCol2));
    }

    [Fact]
    public void Nothing_fits_a_full_board()
    {
        var board = NewBoard();
        for (var x = 0; x < 8; x++) for (var y = 0; y < 8; y++) Put(board, x, y);
        var states = NewHandler();
        states.UpdateStates(board, null);
        foreach (var id in new[] { Shape1x1, ShapeRow3, Shape2x2, ShapeCol2, ShapeCol3 })
        {
            Assert.False(states.CanPut(id));
            // A known shape without a place answers -1, while an unknown id answers 0, the same as
            // a shape that fits but clears nothing. Use CanPut to tell these cases apart.
            Assert.Equal(-1, states.GetBestClearCount(id));
            Assert.Equal(0, states.GetFillCount(id));
        }
        Assert.Equal(0, states.GetBestClearCount(9999));
        Assert.False(states.TryGetBestFillPos(9999, out var nx, out var ny));
        Assert.Equal((-1, -1), (nx, ny));
    }

    [Fact]
    public void An_id_left_out_of_the_update_has_no_counts()
    {
        var board = NewBoard();
        var states = NewHandler();
        states.UpdateStates(board, null);
        Assert.True(states.CanPut(Shape2x2));
        // An update replaces the earlier results: shapes left out lose their counts instead of
        // keeping those of the last scan.
        states.UpdateStates(board, [Shape1x1]);
        Assert.False(states.CanPut(Shape2x2));
        Assert.Equal(0, states.GetFillCount(Shape2x2));
        var ids = new List<int>();
        states.GetBlocks((id, best, fills) => fills > 0, ids);
        Assert.Equal(new[] { Shape1x1 }, ids);
    }

    [Fact]
    public void An_8x4_board_has_its_own_what_if_grid()
    {
        var board = NewBoard(8, 4);
        // Column 6 has bricks at y 0 to 2 and is one short of its four cells. The board is not
        // square, so swapped axes or a fixed size of 8 would give wrong numbers here.
        for (var y = 0; y < 3; y++) Put(board, 6, y);
        var states = NewHandler(8, 4);
        states.UpdateStates(board, [ShapeCol3, Shape1x1]);
        // a column of three fits at y 0 and 1 only, and never on column 6
        Assert.Equal(7 * 2, states.GetFillCount(ShapeCol3));
        Assert.Equal(1, states.GetClearCount(Shape1x1)); // (6,3) completes column 6 of 4 cells
        var clearing = new List<Engine.Vector2Int>();
        states.GetBlockCanClearPos(board, Shape1x1, clearing);
        Assert.Equal(new[] { new Engine.Vector2Int(6, 3) }, clearing);
    }

    /// <summary>
    /// Shape ids are keys, so a second row with the same id must stop construction and not silently
    /// replace the first.
    /// </summary>
    [Fact]
    public void A_repeated_shape_id_fails_construction()
    {
        var rows = ConfBlockShape.Data!.Values.ToList();
        rows.Add(rows[0]);
        Assert.Throws<ArgumentException>(() => new BlockStateHandler(rows, 8, 8));
    }
}
