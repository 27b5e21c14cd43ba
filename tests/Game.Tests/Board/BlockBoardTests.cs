/*
 * Exercises the block board below the level of game moves: placing, moving and removing bricks,
 * the per-line counters that tell a full line, the masks, and the store for blocks kept off the
 * board. A test starts from the rows that Setup registers and a board of plain plots from
 * PlainBoard. ResetShape then gives the lines their runs; without that call they do not report
 * full. Later checks read the counters through EliminateChecker or the FullLines text.
 */
using Game.Basic.Plots;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Utils;
using static Game.Tests.Board.BoardFixture;

namespace Game.Tests.Board;

public class BlockBoardTests
{
    /// <summary>
    /// Block.Create reads the tables that Setup registers, so this has to run before a test makes
    /// its first brick.
    /// </summary>
    public BlockBoardTests() => Setup();

    /// <summary>
    /// Adds plots only and leaves the lines without runs, unlike BoardFixture.NewBoard; tests that
    /// need full lines call ResetShape themselves.
    /// </summary>
    private static BlockBoard PlainBoard(int x, int y)
    {
        var board = new BlockBoard(x, y);
        for (var i = 0; i < x; i++)
        {
            for (var j = 0; j < y; j++)
            {
                board.AddPlot(i, j, new NormalPlot());
            }
        }
        return board;
    }

    private static Brick NewBrick(int cfg = Plain) => (Brick)Block.Create(cfg);

    [Fact]
    public void Lines_never_fill_before_a_mask_is_applied()
    {
        var board = PlainBoard(8, 8);
        for (var y = 0; y < 8; y++) board.AddBrick(3, y, NewBrick());
        Assert.False(board.EliminateChecker.IsFullInLineX(3));
    }

    [Fact]
    public void A_full_column_is_full_until_one_brick_leaves_and_runs_survive_Clear()
    {
        var board = PlainBoard(8, 8);
        board.EliminateChecker.ResetShape(BlockBoardShape.Shape2);
        var bricks = new List<Brick>();
        for (var y = 0; y < 8; y++)
        {
            var brick = NewBrick();
            bricks.Add(brick);
            board.AddBrick(3, y, brick);
        }
        Assert.Equal("X:3 Y:", FullLines(board));
        // Removal by id must lower the line counter as well: the column drops from 8 to 7 and is
        // no longer full.
        board.RemoveBrick(bricks[4].Id);
        Assert.Equal("X: Y:", FullLines(board));

        // Clear takes the plots and bricks away but not the mask, so ResetShape is deliberately
        // not called again before the second check.
        board.Clear();
        Assert.Empty(board.GetAllPlots());
        // A cleared board keeps its runs: re-adding plots and the column gives the same full line.
        for (var i = 0; i < 8; i++) for (var j = 0; j < 8; j++) board.AddPlot(i, j, new NormalPlot());
        for (var y = 0; y < 8; y++) board.AddBrick(3, y, NewBrick());
        Assert.Equal("X:3 Y:", FullLines(board));
    }

    [Fact]
    public void A_wide_brick_counts_once_per_column_and_twice_in_its_row()
    {
        var board = PlainBoard(8, 8);
        board.EliminateChecker.ResetShape(BlockBoardShape.Shape2);
        board.AddBrick(0, 2, NewBrick(Wide2x1));
        for (var x = 2; x < 8; x++) board.AddBrick(x, 2, NewBrick());
        // The wide brick at (0, 2) covers two cells of row 2 and one cell each of columns 0 and 1.
        // With six single bricks the row reaches 2 + 6 = 8, so a counter that counted bricks
        // instead of cells would stop at 7.
        Assert.True(board.EliminateChecker.IsFullInLineY(2));
        Assert.Equal(1, board.EliminateChecker.GetLineX(0).CountInRange);
        Assert.Equal(1, board.EliminateChecker.GetLineX(1).CountInRange);
        Assert.Equal(8, board.EliminateChecker.GetLineY(2).CountInRange);
    }

    [Fact]
    public void Shape3_gives_short_runs_and_lines_with_a_gap_never_fill()
    {
        var board = PlainBoard(9, 9);
        board.EliminateChecker.ResetShape(BlockBoardShape.Shape3);
        var line0 = board.EliminateChecker.GetLineX(0);
        // Under this mask column 0 is open only from y 3 to 5, so three bricks fill it although
        // the board is nine cells high.
        Assert.Equal((3, 5, 3, true), (line0.StartIndex, line0.EndIndex, line0.CountTotal, line0.Active));
        for (var y = 3; y <= 5; y++) board.AddBrick(0, y, NewBrick());
        Assert.True(board.EliminateChecker.IsFullInLineX(0));

        // Column 3 has bricks in its nine cells and still does not fill: an inactive line is never
        // full, whatever lies on it.
        for (var y = 0; y < 9; y++) board.AddBrick(3, y, NewBrick());
        Assert.False(board.EliminateChecker.GetLineX(3).Active);
        Assert.False(board.EliminateChecker.IsFullInLineX(3));
    }

    /// <summary>
    /// The coordinates are the top left cell of the area, so (7, 0) would also need column 8, and
    /// (2, 2) reaches the sunk plot at (3, 3).
    /// </summary>
    [Theory]
    [InlineData(7, 0, false)] // hangs over the right edge
    [InlineData(0, 7, false)] // hangs over the bottom edge
    [InlineData(2, 2, false)] // covers the sunk plot at (3, 3)
    [InlineData(4, 4, false)] // covers the brick at (5, 5)
    [InlineData(0, 0, true)]
    [InlineData(-1, 0, false)]
    public void CanFill_2x2_checks_bounds_sunk_plots_and_bricks(int x, int y, bool expected)
    {
        var board = PlainBoard(8, 8);
        board.GetPlot(3, 3)!.State = EBlockState.Sink;
        board.AddBrick(5, 5, NewBrick());
        Assert.Equal(expected, board.CanFill(x, y, 2, 2));
    }

    [Fact]
    public void Bounds_and_unknown_ids_answer_false_or_none_and_change_nothing()
    {
        var board = PlainBoard(8, 8);
        board.EliminateChecker.ResetShape(BlockBoardShape.Shape2);
        // Seven of eight cells are filled, so a failed removal that touched the counters would
        // show up as a count other than 7.
        for (var x = 0; x < 7; x++) board.AddBrick(x, 0, NewBrick());
        Assert.False(board.CheckHasBrick(-1, 0));
        Assert.False(board.CheckHasBrick(8, 0));
        Assert.Null(board.RemoveBrick(123456));
        Assert.Null(board.RemoveBrickAttach(123456));
        Assert.Null(board.RemoveBlockFromOutBoard(123456));
        Assert.Equal(7, board.EliminateChecker.GetLineY(0).CountInRange);
    }

    [Fact]
    public void The_out_of_board_store_replaces_a_block_with_the_same_id_and_sets_states()
    {
        var board = PlainBoard(8, 8);
        var first = NewBrick();
        var second = NewBrick();
        // Ids normally come from Block.Create; copying one forces the collision that the store has
        // to resolve.
        second.Id = first.Id;
        board.AddBlockToOutBoard(first);
        board.MakeOutBoardBlockDead(first.Id);
        Assert.True(first.IsNoWhereToPut);
        board.AddBlockToOutBoard(second);
        Assert.Same(second, board.GetBlockFromOutBoard(first.Id));
        Assert.Single(board.GetAllOutBoardBlock());
        // Entering the store sets OutBoard and leaving it sets Normal again, so callers do not set
        // the state themselves.
        Assert.Equal(EBlockState.OutBoard, second.State);
        Assert.Same(second, board.RemoveBlockFromOutBoard(first.Id));
        Assert.Equal(EBlockState.Normal, second.State);
    }

    [Fact]
    public void MoveBrick_carries_its_attachment_and_the_line_counts()
    {
        var board = PlainBoard(8, 8);
        board.EliminateChecker.ResetShape(BlockBoardShape.Shape2);
        var brick = NewBrick();
        board.AddBrick(1, 1, brick);
        var attach = (BrickAttach)Block.Create(Attach1);
        board.AddBrickAttach(1, 1, attach);
        // One move has to update three things together: the cells, the attachment's own position,
        // and the counters of the lines left and entered.
        board.MoveBrick(brick.Id, 4, 6);
        Assert.Null(board.GetBrick(1, 1));
        Assert.Same(brick, board.GetBrick(4, 6));
        Assert.Same(attach, board.GetBlockAttach(4, 6));
        Assert.Equal((4, 6), (attach.PosX, attach.PosY));
        Assert.Equal(0, board.EliminateChecker.GetLineX(1).CountInRange);
        Assert.Equal(1, board.EliminateChecker.GetLineX(4).CountInRange);
    }

    [Fact]
    public void Id_tables_keep_insertion_order_after_removals()
    {
        var board = PlainBoard(8, 8);
        var bricks = Enumerable.Range(0, 5).Select(_ => NewBrick()).ToList();
        for (var i = 0; i < 5; i++) board.AddBrick(i, 0, bricks[i]);
        board.RemoveBrick(bricks[1].Id);
        var late = NewBrick();
        board.AddBrick(1, 0, late);
        // The late brick must come last even though an earlier entry was removed. A plain
        // Dictionary tends to reuse the freed slot and would list it second, so the order here is
        // a promise of the table.
        Assert.Equal(new[] { bricks[0], bricks[2], bricks[3], bricks[4], late }, board.GetAllBricks().Values);
    }

    [Fact]
    public void Masks_have_the_documented_cells()
    {
        // A value above 0 marks an open cell and 0 a closed one. GetShape hands out the shared
        // instance, not a copy, and answers null for an unknown number.
        Assert.Equal(64, BlockBoardShape.Shape2.Array.Count(v => v > 0));
        Assert.Equal(1, BlockBoardShape.Shape1[3, 3]);
        Assert.Equal(0, BlockBoardShape.Shape1[0, 3]);
        Assert.Equal(1, BlockBoardShape.Shape4[0, 0]);
        Assert.Equal(0, BlockBoardShape.Shape4[3, 0]);
        Assert.Null(BlockBoardShape.GetShape(5));
        Assert.Same(BlockBoardShape.Shape2, BlockBoardShape.GetShape(2));
    }
}
