/*
 * Tests the moves of the game board: placing a piece, clearing full lines, the chain of further
 * passes, drops, mask changes and the queries on top. A typical test builds lines with Put, takes
 * a result record from an ObjectPool, calls Fill, checks the board and the record, and releases
 * the record. Within the record, Main holds the first pass and PassiveRets the chain passes that
 * were kept. Bricks on a cleared line lose hit points and leave the board at zero, so the numbers
 * here follow from hit points and line crossings.
 */
using Game.Basic.GameRet;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Ret;
using Utils;
using static Game.Tests.Board.BoardFixture;

namespace Game.Tests.Board;

public class BoardHandlerTests
{
    public BoardHandlerTests() => Setup();

    /// <summary>Column 2 and row 5 filled except (2, 0), plus two bricks that complete nothing.</summary>
    private static BoardHandler CrossBoard(int crossCfg = Plain)
    {
        var handler = NewBoard();
        // The crossing cell (2, 5) is filled by this loop and skipped by the next, so it holds one
        // brick. The cross has 7 + 7 bricks and lacks only (2, 0); a brick there completes the
        // column and, with it, the whole pattern.
        for (var y = 1; y < 8; y++) Put(handler, 2, y, y == 5 ? crossCfg : Plain);
        for (var x = 0; x < 8; x++) if (x != 2) Put(handler, x, 5);
        Put(handler, 0, 0);
        Put(handler, 7, 7);
        return handler;
    }

    [Theory]
    [InlineData(3, 3)] // a brick under the piece
    [InlineData(7, 0)] // off the board
    [InlineData(0, 2)] // a sunk plot under the piece
    public void A_refused_fill_changes_nothing(int x, int y)
    {
        var handler = NewBoard();
        Put(handler, 4, 3);
        handler.Board.GetPlot(1, 2)!.State = EBlockState.Sink;
        var before = Picture(handler);
        // Two cells side by side: at (3, 3) the second one meets the brick at (4, 3), at (7, 0) it
        // would be in column 8, and at (0, 2) it meets the sunk plot at (1, 2).
        var piece = Piece((0, 0), (1, 0));
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.False(handler.Fill(x, y, piece, ret, false));
        Assert.Equal(before, Picture(handler));
        // The piece keeps its bricks and their offsets, so it can be tried again elsewhere.
        Assert.Equal(2, piece.Bricks.Count);
        Assert.Equal((1, 0), (piece.Bricks[1].PosX, piece.Bricks[1].PosY));
        Assert.Empty(ret.Main.AddList);
        Assert.Empty(ret.Main.BlockHurts);
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void A_column_and_a_row_clear_together_and_the_crossing_brick_is_hurt_once()
    {
        var handler = CrossBoard();
        var piece = Piece((0, 0));
        // The walk order of the hurt: column 2 from y 0, then row 5 from x 0, the crossing brick met once.
        var walk = new List<int> { piece.Bricks[0].Id };
        // The ids are noted before the fill, because the bricks are gone from the board
        // afterwards.
        for (var y = 1; y < 8; y++) walk.Add(handler.Board.GetBrick(2, y)!.Id);
        for (var x = 0; x < 8; x++) if (x != 2) walk.Add(handler.Board.GetBrick(x, 5)!.Id);
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(2, 0, piece, ret, false));

        // The order of the keys matters here, not just the set: hurts are recorded in the order in
        // which they are dealt.
        Assert.Equal(walk, ret.Main.BlockHurts.Keys);
        Assert.Equal(new[] { 2 }, ret.Main.ClearLineX);
        Assert.Equal(new[] { 5 }, ret.Main.ClearLineY);
        // Eight cells of the column and eight of the row share one, which gives 8 + 8 - 1 = 15.
        Assert.Equal(15, ret.Main.BlockHurts.Count);
        Assert.All(ret.Main.BlockHurts.Values, h => Assert.True(h.IsDead));
        var cross = ret.Main.BlockHurts.Values.Single(h => h.HurtLineX.Count == 1 && h.HurtLineY.Count == 1);
        // Two lines hit this brick, but it had a single hit point, so the recorded value ends at 0
        // and not at -1.
        Assert.Equal((1, 0), (cross.HpFrom, cross.HpTo));
        Assert.Equal(2, handler.GetFillCount());
        Assert.Empty(ret.PassiveRets);
        Assert.Equal("X: Y:", FullLines(handler.Board));
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void The_crossing_brick_takes_two_points_in_one_hurt()
    {
        var handler = CrossBoard(Hp3);
        var cross = handler.Board.GetBrick(2, 5)!;
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(2, 0, Piece((0, 0)), ret, false));
        // The column and the row take one point each: 3 - 2 = 1. The brick survives beside the two
        // loose ones, which makes three in all, and since no line is full any more no chain pass
        // follows.
        Assert.Equal(1, cross.Hp);
        Assert.Equal((3, 1, false), (ret.Main.BlockHurts[cross.Id].HpFrom, ret.Main.BlockHurts[cross.Id].HpTo, ret.Main.BlockHurts[cross.Id].IsDead));
        Assert.Equal(3, handler.GetFillCount());
        Assert.Empty(ret.PassiveRets);
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void IgnoreColCrush_keeps_the_column_and_is_carried_into_chain_passes()
    {
        var handler = NewBoard();
        for (var y = 1; y < 8; y++) Put(handler, 2, y, Hp3);
        for (var x = 0; x < 8; x++) if (x != 2) Put(handler, x, 5, Hp3);
        var ret = ObjectPool<FillDetailsRet>.Get();
        // The flag belongs to the record and is set between Get and Fill, which reads it for the
        // first pass and hands it on to the chain.
        ret.Main.IgnoreColCrush = true;
        Assert.True(handler.Fill(2, 0, Piece(Hp3, (0, 0)), ret, false));

        Assert.Empty(ret.Main.ClearLineX);
        Assert.Equal(new[] { 5 }, ret.Main.ClearLineY);
        // Row 5 goes from 3 to 2 in Main, to 1 in the first chain pass and to 0 in the second.
        // Column 2 is full as well during that time but is left alone.
        Assert.Equal(2, ret.PassiveRets.Count);
        Assert.All(ret.PassiveRets, p => Assert.True(p.IgnoreColCrush));
        Assert.All(ret.PassiveRets, p => Assert.Empty(p.ClearLineX));
        Assert.True(handler.Board.EliminateChecker.IsFullInLineX(2) == false); // (2,5) died with row 5
        Assert.Equal(7, handler.GetFillCount()); // column 2 without its crossing cell
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void IgnoreColCrush_leaves_a_full_column_on_the_board()
    {
        var handler = NewBoard();
        for (var y = 1; y < 8; y++) Put(handler, 2, y);
        var ret = ObjectPool<FillDetailsRet>.Get();
        ret.Main.IgnoreColCrush = true;
        Assert.True(handler.Fill(2, 0, Piece((0, 0)), ret, false));
        Assert.Empty(ret.Main.ClearLineX);
        Assert.Empty(ret.Main.BlockHurts);
        // The bricks have one hit point each, so a column that was cleared by mistake would be
        // gone; it must stay full.
        Assert.True(handler.Board.EliminateChecker.IsFullInLineX(2));
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void DontClear_places_and_leaves_the_lines_full()
    {
        var handler = NewBoard();
        for (var x = 1; x < 8; x++) Put(handler, x, 4);
        var ret = ObjectPool<FillDetailsRet>.Get();
        // The last argument turns clearing off: the bricks are placed and counted, but the full
        // row is neither reported nor hurt.
        Assert.True(handler.Fill(0, 4, Piece((0, 0)), ret, true));
        Assert.Empty(ret.Main.ClearLineY);
        Assert.Empty(ret.Main.BlockHurts);
        Assert.True(handler.Board.EliminateChecker.IsFullInLineY(4));
        Assert.Equal(8, handler.GetFillCount());
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Theory]
    [InlineData(Hp3, 2, 0)]        // hurt in Main and two chain passes; the third hurt kills
    [InlineData(Hp10, 5, 8)]       // the chain stops after five kept passes though more would hurt
    [InlineData(Invincible, 0, 8)] // hit points never change: no pass is kept and the row stays
    public void Chain_passes_hurt_surviving_full_lines(int cfg, int passives, int bricksLeft)
    {
        // The row is hurt once in Main and once more per chain pass for as long as it is full.
        // With 3 points it dies in the second chain pass.
        var handler = NewBoard();
        for (var x = 1; x < 8; x++) Put(handler, x, 6, cfg);
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(0, 6, Piece(cfg, (0, 0)), ret, false));
        Assert.Equal(passives, ret.PassiveRets.Count);
        Assert.All(ret.PassiveRets, p => Assert.Equal(new[] { 6 }, p.ClearLineY));
        Assert.Equal(bricksLeft, handler.GetFillCount());
        if (cfg == Hp10)
        {
            // One hurt in Main and five in the chain take 10 down to 4.
            Assert.All(handler.GetAllBrick().Values, b => Assert.Equal(4, b.Hp));
        }
        ObjectPool<FillDetailsRet>.Release(ret);

        if (cfg == Invincible)
        {
            var again = ObjectPool<FillResult>.Get();
            // Shows that the chain did not stop for lack of a full line: the row can still be
            // matched after the move.
            handler.CheckBoardMatch(0, again);
            Assert.Equal(new[] { 6 }, again.ClearLineY);
            ObjectPool<FillResult>.Release(again);
        }
    }

    [Fact]
    public void AddList_lists_the_placed_bricks_last_first_and_the_piece_is_emptied()
    {
        var handler = NewBoard();
        var piece = Piece((0, 0), (1, 0), (2, 0));
        // The ids are copied first, because a successful fill takes the bricks out of the piece.
        var ids = piece.Bricks.Select(b => b.Id).ToArray();
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(3, 3, piece, ret, false));
        // The placed bricks are reported from the last to the first, so code that relies on the
        // order of AddList must expect it reversed.
        Assert.Equal(ids.Reverse(), ret.Main.AddList.Select(a => a.Block!.Id));
        Assert.All(ret.Main.AddList, a => Assert.Equal(EBlockSource.UserPut, a.Source));
        Assert.Empty(piece.Bricks);
        // The third brick had offset (2, 0), so a placement at (3, 3) puts it at (5, 3).
        Assert.Equal((5, 3), (handler.Board.GetBrick(ids[2])!.PosX, handler.Board.GetBrick(ids[2])!.PosY));
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void TestFill_reports_the_lines_and_leaves_board_piece_and_counts_unchanged()
    {
        var handler = NewBoard();
        for (var x = 0; x < 8; x++) if (x != 3) Put(handler, x, 7);
        var before = Picture(handler);
        var piece = Piece((0, 0));
        var test = ObjectPool<TestFillRet>.Get();
        // The trial has to undo itself completely: the cells, the offsets of the piece and the
        // line counters must all be as before.
        Assert.True(handler.TestFill(3, 7, piece, test));
        Assert.Equal(new[] { 7 }, test.DetailsRet.Main.ClearLineY);
        Assert.Equal(before, Picture(handler));
        Assert.Equal((0, 0), (piece.Bricks[0].PosX, piece.Bricks[0].PosY));
        Assert.Equal(7, handler.Board.EliminateChecker.GetLineY(7).CountInRange);
        // The upper cell (2, 6) is free but (2, 7) holds a brick, so the trial is refused. The
        // same record is used again for it.
        Assert.False(handler.TestFill(2, 6, Piece((0, 0), (0, 1)), test));
        ObjectPool<TestFillRet>.Release(test);

        var ret = ObjectPool<FillDetailsRet>.Get();
        // Placing the piece for real proves that the trial left it usable and left no completed
        // line behind.
        Assert.True(handler.Fill(0, 0, piece, ret, false));
        Assert.Empty(ret.Main.ClearLineY);
        Assert.Empty(ret.Main.ClearLineX);
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Theory]
    [InlineData(false, false, "3", "7")]
    [InlineData(true, false, "", "7")]
    [InlineData(false, true, "3", "")]
    public void TestFill_into_a_fill_result_honours_its_ignore_flags(bool ignoreCol, bool ignoreRow, string columns, string rows)
    {
        var handler = NewBoard();
        // Row 7 lacks only x 3, and column 3 lacks only y 7, so one brick at (3, 7) completes both
        // and the flags alone decide which is reported.
        for (var x = 0; x < 8; x++) if (x != 3) Put(handler, x, 7);
        for (var y = 0; y < 7; y++) Put(handler, 3, y);
        var before = Picture(handler);
        var ret = ObjectPool<FillResult>.Get();
        ret.IgnoreColCrush = ignoreCol;
        ret.IgnoreRowCrush = ignoreRow;
        Assert.True(handler.TestFill(3, 7, Piece((0, 0)), ret));
        Assert.Equal(columns, string.Join(",", ret.ClearLineX));
        Assert.Equal(rows, string.Join(",", ret.ClearLineY));
        // This overload reports the lines but works out no hurts.
        Assert.Empty(ret.BlockHurts);
        Assert.Equal(before, Picture(handler));
        Assert.Equal("X: Y:", FullLines(handler.Board));
        ObjectPool<FillResult>.Release(ret);
    }

    [Fact]
    public void GetBrickOnLine_lists_a_crossing_brick_once_per_line_and_skips_bad_indexes()
    {
        var handler = NewBoard();
        var corner = Put(handler, 0, 0);
        var other = Put(handler, 0, 4);
        var list = new List<int>();
        // Columns come first, then rows. Column 0 gives both bricks and row 0 gives the corner
        // again, while -1, 9 and 8 lie off the board and are passed over without an error.
        handler.GetBrickOnLine(list, [0, -1, 9], [0, 8]);
        Assert.Equal(new[] { corner.Id, other.Id, corner.Id }, list);
    }

    [Fact]
    public void SetBoard_with_minus_one_gives_an_empty_board_with_working_lines()
    {
        var handler = new BoardHandler(8, 8, new GameRandom(1));
        var grid = new int[8, 8];
        // The grid needs -1 written into its cells, since a new array holds 0, which is not the
        // mark for empty.
        for (var x = 0; x < 8; x++) for (var y = 0; y < 8; y++) grid[x, y] = -1;
        grid[2, 3] = 4;
        handler.SetBoard(grid);
        Assert.Equal(64, handler.GetAllPlots().Count);
        Assert.Equal(1, handler.GetFillCount());
        Assert.Equal(EBlockColor.Purple, handler.Board.GetBrick(2, 3)!.Color);
        // No Load was called on this handler, so a row that fills shows that SetBoard has set up
        // the lines by itself.
        for (var x = 0; x < 8; x++) if (x != 2) Put(handler, x, 3);
        Assert.True(handler.Board.EliminateChecker.IsFullInLineY(3));
    }

    /// <summary>
    /// Only edges between a filled and an empty cell count, and edges in a straight line merge. One
    /// brick has four, and two side by side still form one rectangle with four. Column 0 touches
    /// empty cells only on its right, so it has one, because the rim of the board does not count.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("3,3", 4)]
    [InlineData("3,3 4,3", 4)]
    [InlineData("col0", 1)]
    [InlineData("full", 0)]
    public void GetLineCount_counts_straight_boundary_stretches(string cells, int expected)
    {
        var handler = NewBoard();
        if (cells == "full")
        {
            for (var x = 0; x < 8; x++) for (var y = 0; y < 8; y++) Put(handler, x, y);
        }
        else if (cells == "col0")
        {
            for (var y = 0; y < 8; y++) Put(handler, 0, y);
        }
        else
        {
            // Empty text yields no cells once empty entries are removed, so that case leaves the
            // board empty.
            foreach (var cell in cells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = cell.Split(',');
                Put(handler, int.Parse(p[0]), int.Parse(p[1]));
            }
        }
        Assert.Equal(expected, handler.GetAllLineCount());
    }

    [Fact]
    public void A_hurt_drop_is_born_on_a_free_cell_and_counts_in_the_next_pass()
    {
        var handler = NewBoard();
        for (var x = 1; x < 8; x++) Put(handler, x, 0, x == 4 ? DropOnHurt : Plain);
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(0, 0, Piece((0, 0)), ret, false));
        // AddList also holds the brick the player placed, so the source is needed to pick out the
        // drop.
        var born = ret.Main.AddList.Where(a => a.Source == EBlockSource.BlockHurt).ToList();
        Assert.Single(born);
        var dropper = ret.Main.BlockHurts.Values.Single(h => h.CfgId == DropOnHurt);
        // The drop points back to the brick that caused it; here that brick goes from 2 points to
        // 1 and stays on the board.
        Assert.Equal(dropper.BlockId, born[0].ParentId);
        Assert.Equal(Plain, born[0].Block!.CfgId);
        Assert.Same(born[0].Block, handler.Board.GetBrick(born[0].Block!.PosX, born[0].Block!.PosY));
        Assert.Equal(2, handler.GetFillCount()); // the survivor and its drop
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void A_drop_without_a_place_turns_into_the_death_drop_of_the_would_be_block()
    {
        // Runs Setup a second time to add two rows: a brick that drops a 2x2 brick when hurt, and
        // that 2x2 brick with a death drop of item 888.
        Setup(7, ExtraEntity(20104, 2001, 2, collectType: 1, collections: [(20105, 1)]),
            ExtraEntity(20105, 2001, 1, 2, 2, collectType: 3, collections: [(888, 1)]));
        var handler = NewBoard();
        // Every free 2x2 area is broken up, so the 2x2 drop has no place.
        for (var x = 0; x < 8; x++) for (var y = 1; y < 8; y++) if ((x + y) % 2 == 0) Put(handler, x, y);
        for (var x = 1; x < 8; x++) Put(handler, x, 0, x == 3 ? 20104 : Plain);
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(0, 0, Piece((0, 0)), ret, false));
        Assert.DoesNotContain(ret.Main.AddList, a => a.Source == EBlockSource.BlockHurt);
        var parent = ret.Main.BlockHurts.Values.Single(h => h.CfgId == 20104).BlockId;
        // The item is booked under the id of the hurt brick, since the block that should have
        // carried it was never placed.
        Assert.Equal(888, ret.Main.Collects[parent].CollectId);
        Assert.Equal(1, ret.Main.Collects[parent].CollectCount);
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void A_dying_brick_leaves_its_death_drop_and_a_second_one_for_the_same_id_is_ignored()
    {
        var handler = NewBoard();
        for (var x = 1; x < 8; x++) Put(handler, x, 0, x == 2 ? DropOnDeath : Plain);
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(0, 0, Piece((0, 0)), ret, false));
        var dead = ret.Main.BlockHurts.Values.Single(h => h.CfgId == DropOnDeath);
        Assert.Equal(777, ret.Main.Collects[dead.BlockId].CollectId);
        var brick = (Brick)Block.Create(DropOnDeath);
        // Collects holds one entry per block id, so a repeated death drop must neither add to it
        // nor replace it.
        brick.CollectDead(dead.BlockId, DropOnDeath, ret.Main);
        Assert.Single(ret.Main.Collects);
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void HurtLine_hurts_one_column_and_one_row_and_refuses_cells_off_the_board()
    {
        var handler = NewBoard();
        var a = Put(handler, 1, 0, Hp3);
        var b = Put(handler, 5, 3, Hp3);
        var c = Put(handler, 1, 3, Hp3);
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.False(handler.HurtLine(8, 0, ret));
        // The two lines need not be full. Column 1 hits a and c, and row 3 hits b and c, so c
        // loses two points and the others one.
        Assert.True(handler.HurtLine(1, 3, ret));
        Assert.Equal((2, 2, 1), (a.Hp, b.Hp, c.Hp));
        Assert.Empty(ret.PassiveRets); // no line of the board is actually full
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void A_mask_change_sinks_plots_and_reports_each_changed_cell()
    {
        var handler = NewBoard(9, 9);
        var brick = Put(handler, 0, 0);
        var open = Put(handler, 0, 4);
        var ret = ObjectPool<ChangeBoardResult>.Get();
        handler.ChangeBlockBoardShape(BlockBoardShape.Shape3, ret);
        // The mask leaves 36 of 81 cells open. Only plots whose state changes are listed, which
        // here are the 45 that sink.
        Assert.Equal(81 - 36, ret.ChangedState.Count);
        var first = ret.ChangedState[0];
        Assert.True(first.IsSink);
        Assert.Equal(brick.Id, first.BrickId);
        // A brick on a sunk plot stays on the board and takes over the sunk state, instead of
        // being removed.
        Assert.Equal(EBlockState.Sink, brick.State);
        Assert.Equal(EBlockState.Normal, open.State);
        // The new runs are counted again: x-line 0 runs over y 3..5 and holds the open brick only.
        Assert.Equal(1, handler.Board.EliminateChecker.GetLineX(0).CountInRange);
        // The brick at y 4 was there before the change, so adding y 3 and 5 fills the run of
        // three.
        for (var y = 3; y <= 5; y++) if (y != 4) Put(handler, 0, y);
        Assert.True(handler.Board.EliminateChecker.IsFullInLineX(0));
        var empty = new List<Engine.Vector2Int>();
        handler.GetEmptyPos(empty);
        // Sunk plots do not count as empty, so what is left is the 36 open cells less the three
        // bricks in column 0.
        Assert.Equal(36 - 3, empty.Count);
        ObjectPool<ChangeBoardResult>.Release(ret);
    }

    /// <summary>
    /// Counts the records waiting in each pool. The tuple compares by value, so one assertion
    /// covers the six pools.
    /// </summary>
    private static (int details, int tests, int fills, int behaviours, int hurts, int borns) SpareRecords() => (
        ObjectPool<FillDetailsRet>.CountInactive, ObjectPool<TestFillRet>.CountInactive,
        ObjectPool<FillResult>.CountInactive, ObjectPool<BehaviorResult>.CountInactive,
        ObjectPool<BlockHurtRet>.CountInactive, ObjectPool<BlockBornRet>.CountInactive);

    /// <summary>
    /// Plays one scenario and releases only the outermost record by hand; the nested records have
    /// to go back through that release or within the move itself.
    /// </summary>
    private static void RunAndRelease(string move)
    {
        var handler = NewBoard();
        if (move == "test")
        {
            for (var x = 1; x < 8; x++) Put(handler, x, 6);
            var test = ObjectPool<TestFillRet>.Get();
            Assert.True(handler.TestFill(0, 6, Piece((0, 0)), test));
            ObjectPool<TestFillRet>.Release(test);
            return;
        }
        if (move == "round")
        {
            // Block 20600 exists only after the extra Setup of the calling test, so this helper
            // cannot run without it.
            Put(handler, 4, 4, 20600);
            var round = ObjectPool<BehaviorResult>.Get();
            handler.PlayBlockBehavior(round, new GameRandom(1));
            Assert.Single(round.AddList);
            ObjectPool<BehaviorResult>.Release(round);
            return;
        }
        for (var x = 1; x < 8; x++) Put(handler, x, 6, move == "chain" ? Hp3 : x == 4 ? DropOnHurt : Plain);
        if (move == "nowhere")
        {
            // The drop has no free cell: the request is dropped again within the pass.
            for (var x = 0; x < 8; x++) for (var y = 0; y < 8; y++) if (y != 6) Put(handler, x, y);
        }
        var ret = ObjectPool<FillDetailsRet>.Get();
        // For the refused case the piece is aimed at (1, 6), which already holds a brick; the
        // other cases use the free cell (0, 6).
        var placed = handler.Fill(move == "refused" ? 1 : 0, 6, Piece(move == "chain" ? Hp3 : Plain, (0, 0)), ret,
            move == "dontClear");
        Assert.Equal(move != "refused", placed);
        if (move == "chain") Assert.Equal(2, ret.PassiveRets.Count);
        if (move == "drop") Assert.Contains(ret.Main.AddList, b => b.Source == EBlockSource.BlockHurt);
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Theory]
    [InlineData("chain")]     // Main, two kept chain passes and one released at once
    [InlineData("drop")]      // a hurt drop born on the board
    [InlineData("nowhere")]   // a hurt drop that finds no place
    [InlineData("refused")]
    [InlineData("dontClear")]
    [InlineData("test")]
    [InlineData("round")]     // a round-end drop born from the behaviour result
    public void Every_pooled_record_of_a_move_goes_back_exactly_once(string move)
    {
        Setup(7, ExtraEntity(20600, 2001, 3, collectType: 4, collections: [(Plain, 1)]));
        // Enough spare records that the move takes every one it needs from the pools.
        ObjectPool<FillDetailsRet>.Init(4);
        ObjectPool<TestFillRet>.Init(4);
        ObjectPool<FillResult>.Init(16);
        ObjectPool<BehaviorResult>.Init(16);
        ObjectPool<BlockHurtRet>.Init(64);
        ObjectPool<BlockBornRet>.Init(16);
        // Taken after the pools are filled. With an empty pool a move would create new records,
        // and their release would raise the count even when nothing is wrong.
        var before = SpareRecords();
        RunAndRelease(move);
        // A lower count means that a record was not returned, and a higher one that a record was
        // returned twice.
        Assert.Equal(before, SpareRecords());
    }

    [Fact]
    public void Occupancy_grids_are_indexed_x_first_with_the_board_size()
    {
        // The sides differ so that swapped indexes fail: (6, 1) does not exist in a 4 by 8 grid.
        var handler = NewBoard(8, 4);
        Put(handler, 6, 1);
        Put(handler, 0, 3);
        var ints = handler.GetBoardState();
        var bools = handler.GetBoardStateBool();
        Assert.Equal((8, 4), (ints.GetLength(0), ints.GetLength(1)));
        Assert.Equal((8, 4), (bools.GetLength(0), bools.GetLength(1)));
        var filled = new List<(int, int)>();
        for (var x = 0; x < 8; x++) for (var y = 0; y < 4; y++)
        {
            Assert.Equal(ints[x, y] == 1, bools[x, y]);
            if (bools[x, y]) filled.Add((x, y));
        }
        Assert.Equal(new[] { (0, 3), (6, 1) }, filled);
        var own = new int[8, 4];
        // Stale values are put on one filled and one empty cell; the call has to write both,
        // giving 1 and 0, so a caller may reuse its grid without clearing it.
        own[6, 1] = 5;
        own[2, 2] = 7;
        handler.GetBoardState(own);
        Assert.Equal(ints, own);
    }

    [Fact]
    public void Queries_count_cells_and_find_blocks()
    {
        var handler = NewBoard();
        var brick = Put(handler, 1, 1);
        var attach = Hang(handler, 1, 1, Attach1);
        Put(handler, 0, 0);
        // The attachment shares a cell with its brick and adds nothing to the count.
        Assert.Equal(2, handler.GetFillCount());
        Assert.Equal(64, handler.GetTotalCount());
        Assert.Equal(2f / 64, handler.GetFillRate());
        Assert.True(handler.ContainsBlock(brick.Id));
        Assert.True(handler.ContainsBlock(attach.Id));
        // Plots have ids too, but this lookup answers only for bricks and attachments.
        Assert.False(handler.ContainsBlock(handler.Board.GetPlot(5, 5)!.Id));
        // The level rises by one for each started group of four: 1 to 4 give 1, 5 to 8 give 2, and
        // 9 gives 3. A negative number gives 0.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 2, 2, 3 }, new[] { -1, 1, 2, 3, 4, 5, 8, 9 }.Select(handler.CheckSquareLevel));
        var boardRet = ObjectPool<BoardRet>.Get();
        handler.GetBoardRet(boardRet);
        // The record refers to the live table of the board and not to a copy, so its content
        // changes with the board.
        Assert.Same(handler.GetAllBrick(), boardRet.Bricks);
        ObjectPool<BoardRet>.Release(boardRet);
        // Release clears the reference, so a record waiting in the pool does not keep a board's
        // bricks alive. Read what is needed before releasing.
        Assert.Null(boardRet.Bricks);
    }
}
