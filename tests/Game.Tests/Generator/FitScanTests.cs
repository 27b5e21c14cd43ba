/*
 * Checks the two forms of the board measures against each other, the bit versions in GenBits
 * against the cell-by-cell ones in GridHelper, and then the placement scan of BlockPoolFactory.
 * The scan tests use the scorer callback as a probe: it records what each trial reports, and the
 * value it returns steers which placement wins. Smaller classes after them pin how many random
 * draws the weighted pick and the shuffle take, and how grade and fit masks are tested. Boards,
 * shapes and the draw counter come from GenFixture, and the base class resets the generator's
 * process-wide state around the tests that derive from it.
 */
using Config;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.Generators;
using static Game.Tests.Generator.GenFixture;

namespace Game.Tests.Generator;

public class FitScanTests : GenTestBase
{
    /// <summary>
    /// A cell is filled when r + c is even, so no two side-by-side cells are alike and each of the
    /// 2 × 7 × 8 = 112 inner cell borders is a boundary.
    /// </summary>
    private static readonly string[] Checkerboard = Enumerable.Range(0, 8)
        .Select(r => new string(Enumerable.Range(0, 8).Select(c => (r + c) % 2 == 0 ? '#' : '.').ToArray())).ToArray();

    /// <summary>
    /// A segment is a straight run of border between a filled and an empty cell. The board's own
    /// edge adds none, so a corner cell has 2 and an inner cell 4. A run ends where the filled side
    /// flips: the left half gives one run of length 8, while the checkerboard gives 112 separate
    /// ones and not 14 long ones.
    /// </summary>
    public static TheoryData<string, string[], int> SegmentBoards => new()
    {
        { "empty", Enumerable.Repeat("........", 8).ToArray(), 0 },
        { "left half", Enumerable.Repeat("####....", 8).ToArray(), 1 },
        { "checkerboard", Checkerboard, 112 },
        { "one cell", ["........", "...#....", "........", "........", "........", "........", "........", "........"], 4 },
        { "corner cell", ["#.......", "........", "........", "........", "........", "........", "........", "........"], 2 },
    };

    [Theory]
    [MemberData(nameof(SegmentBoards))]
    public void Boundary_segments_count_each_straight_run_once(string name, string[] rows, int expected)
    {
        var board = Grid(rows);
        // Compared through Assert.True so that a failure prints the name of the board, which
        // Assert.Equal would not show.
        Assert.True(expected == GridHelper.GetLineCount(board), name);
        var dims = BoardDims.Of(board);
        Assert.Equal(expected, GenBits.LineCount(GenBits.FromBoard(board, dims), dims));
    }

    /// <summary>
    /// The area is the number of full rows times 8: 3 rows give 24 and set the flag, 2 rows give 16
    /// and do not. An empty board has area 0.
    /// </summary>
    [Theory]
    [InlineData(3, true, 24)]
    [InlineData(2, false, 16)]
    [InlineData(0, false, 0)]
    public void Three_neighbouring_full_rows_set_the_special_shape_flag(int fullRows, bool flag, int area)
    {
        var board = Empty();
        for (int r = 0; r < fullRows; r++)
        {
            // The rows start at index 2, so the block of three lies at rows 2 to 4 and touches
            // neither the top nor the bottom edge.
            for (int c = 0; c < 8; c++) board[2 + r, c] = true;
        }
        Assert.Equal(area, GridHelper.FindLargestRectangle(board, out bool special));
        Assert.Equal(flag, special);
        var dims = BoardDims.Of(board);
        Assert.Equal(area, GenBits.LargestRect(GenBits.FromBoard(board, dims), dims, out bool fast));
        Assert.Equal(flag, fast);
    }

    /// <summary>
    /// The first two boards both have area 24, yet just the one whose rectangle runs from edge to
    /// edge sets the flag, so the flag cannot be derived from the area. The third has three full
    /// rows, but with gaps between them the largest rectangle is a single row of 8.
    /// </summary>
    public static TheoryData<string, string[], bool, int> RectBoards => new()
    {
        { "three full columns", Enumerable.Repeat("..###...", 8).ToArray(), true, 24 },
        { "a 4 by 6 block", ["######..", "######..", "######..", "######..", "........", "........", "........", "........"], false, 24 },
        { "three full rows apart", ["########", "........", "########", "........", "########", "........", "........", "........"], false, 8 },
    };

    [Theory]
    [MemberData(nameof(RectBoards))]
    public void Only_a_rectangle_spanning_the_board_sets_the_special_shape_flag(string name, string[] rows, bool flag, int area)
    {
        var board = Grid(rows);
        Assert.True(area == GridHelper.FindLargestRectangle(board, out bool special), name);
        Assert.True(flag == special, name);
        var dims = BoardDims.Of(board);
        Assert.Equal(area, GenBits.LargestRect(GenBits.FromBoard(board, dims), dims, out bool fast));
        Assert.True(flag == fast, name);
    }

    [Fact]
    public void The_bit_measures_agree_with_the_grid_measures_on_random_boards()
    {
        var random = new Random(7);
        foreach (var (rows, cols) in new[] { (8, 8), (8, 4), (3, 3) })
        {
            // The fill rate is drawn anew for each board, so the 1500 boards of each size range
            // from nearly empty to nearly full. The sizes below 8 × 8 catch a measure that assumes
            // 8 columns or 8 rows.
            for (int n = 0; n < 1500; n++)
            {
                var board = RandomBoard(random, random.NextDouble(), rows, cols);
                // Rows and columns full more often than chance makes them.
                if (n % 3 == 0) for (int c = 0; c < cols; c++) board[random.Next(rows), c] = true;
                // Fills the three leftmost columns to raise the special-shape flag often. It needs
                // at least 3 columns, which the narrowest size, 3 × 3, just has.
                if (n % 5 == 0) for (int r = 0; r < rows; r++) { board[r, 0] = board[r, 1] = board[r, 2] = true; }
                var dims = BoardDims.Of(board);
                ulong bits = GenBits.FromBoard(board, dims);
                Assert.Equal(GridHelper.GetLineCount(board), GenBits.LineCount(bits, dims));
                int area = GridHelper.FindLargestRectangle(board, out bool flag);
                Assert.Equal(area, GenBits.LargestRect(bits, dims, out bool fastFlag));
                Assert.Equal(flag, fastFlag);
                // Told the largest rectangle of a board with fewer cells, the search finds the same.
                ulong fewer = bits & (ulong)random.NextInt64();
                // Removing cells can only shrink the largest rectangle, so the area of the thinned
                // board is a valid lower bound. It may already equal the answer, and the flag must
                // still come out right then, although no larger rectangle remains to be found.
                Assert.Equal(area, GenBits.LargestRect(bits, dims, GenBits.LargestRect(fewer, dims, out _), out bool boundFlag));
                Assert.Equal(flag, boundFlag);
                GenBits.FullLines(bits, dims, out uint fullRows, out uint fullCols);
                // Bit r of fullRows stands for row r, and the next line checks fullCols by column
                // in the same way. The shift binds tighter than the &, so the bit is moved down
                // first and then masked.
                for (int r = 0; r < rows; r++) Assert.Equal(Enumerable.Range(0, cols).All(c => board[r, c]), (fullRows >> r & 1) != 0);
                for (int c = 0; c < cols; c++) Assert.Equal(Enumerable.Range(0, rows).All(r => board[r, c]), (fullCols >> c & 1) != 0);
            }
        }
    }

    [Fact]
    public void The_sigmoid_table_gives_the_computed_values()
    {
        // The comparison is exact, not within a tolerance. The range runs far past the point where
        // the float exponential overflows: at -300 it is infinite and the result is 0, at 300 it
        // vanishes and the result is 1.
        for (int x = -300; x <= 300; x++) Assert.Equal(1f / (1f + MathF.Exp(-(float)x)), GenBits.Sigmoid(x));
    }

    /// <summary>
    /// Told the scorer's weights, the scan passes over placements that cannot beat the best so far: it picks the same
    /// placement as a scan that measures every one, with weights of either sign and either grade.
    /// </summary>
    [Theory]
    [InlineData("1,1,1,1,1,1,-1", false)]
    [InlineData("2.5,-1,3,0.5,-2,1.5,-1", true)]
    [InlineData("-1,0.3,-2,-1,4,0,-1", false)]
    [InlineData("0,0,5,3,0,0,-1", true)]
    public void A_scan_told_its_weights_picks_the_same_best(string batch, bool comboGrade)
    {
        var weights = BatchWeightSet.FromFormatString(batch);
        // Shape 4 has a cell at column -1 relative to its origin, so its origin cannot stand in
        // column 0 when it fits. The mix of sizes and grades gives the scan many placements it
        // could pass over.
        var shapes = Shapes((1, 2, Row(3)), (2, 3, [(0, 0), (1, 0), (1, 1)]), (3, 4, Square(2)), (4, 2, [(0, 0), (1, -1), (1, 0)]),
            (5, 3, Row(5)), (6, 1, Square(3)), (7, 4, Col(4)));
        // The scorer closes over the same weights and grade choice that the second scan is told.
        // They must agree, because the scan skips trials on the strength of the weights while the
        // scorer decides the winner.
        WeightedAction scorer = info => GenericBlockGenerator.ScoreFillByWeights(info, weights, comboGrade);
        var random = new Random(11);
        var dims = new BoardDims(8, 8);
        for (int n = 0; n < 300; n++)
        {
            ulong board = GenBits.FromBoard(RandomBoard(random, 0.7 * random.NextDouble()), dims);
            // This scan gets no weights and serves as the reference. Its fields are copied out
            // before the second scan starts, so the comparison does not depend on whether the scan
            // reuses its result object.
            var all = BlockPoolFactory.Scan(board, dims, shapes, scorer, CreationStrategy.DetailOnly);
            (int id, ulong after, bool has) = (all.BlockId, all.BestBoard, all.HasBest);
            var bounded = BlockPoolFactory.Scan(board, dims, shapes, scorer, CreationStrategy.DetailOnly, weights: weights, comboGrade: comboGrade);
            Assert.Equal((id, after, has), (bounded.BlockId, bounded.BestBoard, bounded.HasBest));
        }
    }

    /// <summary>Every trial's record equals one computed cell by cell with the grid measures.</summary>
    [Fact]
    public void Each_trial_record_matches_the_grid_measures()
    {
        var shapes = Shapes((1, 2, Row(3)), (2, 3, [(0, 0), (1, 0), (1, 1)]), (3, 4, Square(2)), (4, 2, [(0, 0), (1, -1), (1, 0)]), (5, 3, Row(8)));
        var random = new Random(3);
        for (int n = 0; n < 60; n++)
        {
            var board = RandomBoard(random, 0.2 + 0.6 * random.NextDouble());
            var seen = new List<BlockFillInfo>();
            // Each record is copied at once, so the list stays right even if the scan refills one
            // instance for each trial. All trials score 0 and no weights are passed, so there is
            // no ground for skipping any.
            BlockPoolFactory.Create(board, shapes, info =>
            {
                var copy = new BlockFillInfo();
                copy.CopyFrom(info);
                seen.Add(copy);
                return 0f;
            }, CreationStrategy.DetailOnly, null);

            var expected = new List<BlockFillInfo>();
            // The values before placement belong to the board alone, so they are measured once. A
            // random board may already hold full lines, hence HasClear below asks whether the
            // count rose and not whether it is above zero.
            int linesBefore = GridHelper.GetLineCount(board);
            int rectBefore = GridHelper.FindLargestRectangle(board, out _);
            int fullBefore = GridHelper.CountFullRowsAndCols(board, [], []);
            var scratch = new bool[8, 8];
            foreach (var shape in shapes)
            {
                // x is the row and y the column of the shape's origin. The expected list is built
                // by shape, then row, then column, and it is compared index by index, so the
                // scan's visiting order is checked as well.
                for (int x = 0; x < 8; x++)
                {
                    for (int y = 0; y < 8; y++)
                    {
                        // TryFill leaves the board with the piece on it in scratch, which the
                        // measures below read. A placement that does not fit gives no record at
                        // all.
                        if (!GridHelper.TryFill(board, shape, x, y, scratch)) continue;
                        int linesAfter = GridHelper.GetLineCount(scratch);
                        var rows = new List<int>();
                        var cols = new List<int>();
                        int full = GridHelper.CountFullRowsAndCols(scratch, rows, cols);
                        int edge = linesBefore - linesAfter;
                        // The edge drop is positive when the placement removes boundary segments.
                        // With 6 segments before and 2 after it is 4, and the special value is 2
                        // because at most two segments remain.
                        expected.Add(new BlockFillInfo
                        {
                            BlockId = shape.ID, BlockGrade = shape.Grade, PosX = x, PosY = y,
                            EdgeDropValue = edge, EdgeDropValueSpecial = linesAfter <= 2 ? edge - 2 : edge,
                            RecommendedValue = shape.Grade, ComboRecommendedValue = shape.GradeCombo,
                            SizeIncrease = GridHelper.FindLargestRectangle(scratch, out bool special) - rectBefore,
                            SpecialShape = special ? 1 : 0, HasClear = full - fullBefore > 0 ? 1 : 0,
                            RemindsValue = GridHelper.GetFillReminds(rows, cols, shape, x, y),
                        });
                    }
                }
            }
            Assert.Equal(expected.Count, seen.Count);
            for (int i = 0; i < expected.Count; i++) Assert.Equivalent(expected[i], seen[i]);
        }
    }

    [Fact]
    public void On_an_empty_board_every_shape_fits_and_a_full_row_piece_eliminates()
    {
        // The row of 9 cells is wider than the board and so the one that fits nowhere. The row of
        // 8 completes a line wherever it is put.
        var shapes = Shapes((1, 2, Row(3)), (2, 3, Square(3)), (3, 4, Row(8)), (4, 4, Row(9)));
        var pool = BlockPoolFactory.Create(Empty(), shapes, null, CreationStrategy.OptimalSolutionOnly, null);

        Assert.Equal([FillStatus.CanFill, FillStatus.CanFill, FillStatus.FillAndEliminate, FillStatus.CannotFill], pool.BestSolution.Values);
        Assert.Equal([1, 2, 3, 4], pool.BestSolution.Keys);
        // The four shapes split into 1 clearing, 2 merely fitting and 1 not fitting. A shape that
        // clears is not counted among the fillable ones as well.
        Assert.Equal((4, 1, 2, 1), (pool.BlockCount, pool.ClearableBlockCount, pool.FillableBlockCount, pool.UnfillableBlockCount));
        // Without a scorer no best placement is chosen, and the block id stays at -1.
        Assert.Equal(-1, pool.BlockId);
    }

    [Fact]
    public void A_placement_that_completes_a_row_leaves_its_other_cells_as_reminds()
    {
        // Row 0 lacks (0, 7); an L of four cells fills it with one cell and leaves three below.
        var board = Grid("#######.", "........", "........", "........", "........", "........", "........", "........");
        var shapes = Shapes((1, 3, [(0, 0), (1, 0), (2, 0), (3, 0)]));
        var records = new List<(int X, int Y, int Reminds, int Clear)>();
        BlockPoolFactory.Create(board, shapes, i => { records.Add((i.PosX, i.PosY, i.RemindsValue, i.HasClear)); return 0; }, CreationStrategy.DetailOnly, null);

        Assert.Contains((0, 7, 3, 1), records);
        // One row lower the piece covers rows 1 to 4 of the last column and completes nothing, so
        // all four of its cells remain.
        Assert.Contains((1, 7, 4, 0), records);
    }

    [Fact]
    public void Edge_drop_special_is_two_below_when_the_board_after_has_at_most_two_segments()
    {
        // An empty board has no segments, so the edge drop is minus the number of segments
        // afterwards: 0 - 2 = -2 in the corner, and two lower again for the special value.
        var shapes = Shapes((1, 2, [(0, 0)]));
        var records = new List<(int X, int Y, int Edge, int Special)>();
        BlockPoolFactory.Create(Empty(), shapes, i => { records.Add((i.PosX, i.PosY, i.EdgeDropValue, i.EdgeDropValueSpecial)); return 0; }, CreationStrategy.DetailOnly, null);

        Assert.Contains((0, 0, -2, -4), records);   // a corner cell: two segments
        Assert.Contains((0, 3, -3, -3), records);   // an edge cell: three
        Assert.Contains((3, 3, -4, -4), records);   // an inner cell: four
    }

    [Fact]
    public void The_best_placement_is_the_first_of_equal_scores_and_its_board_is_written_out()
    {
        var shapes = Shapes((1, 2, Row(2)), (2, 2, Col(2)));
        var after = new bool[8, 8];
        // Every placement with its origin in row 5 scores 1, for both shapes. The first one
        // visited is shape 1 at (5, 0), and a later equal score, such as the vertical piece at the
        // same cell, must not replace it.
        var pool = BlockPoolFactory.Create(Empty(), shapes, i => i.PosX == 5 ? 1f : 0f, CreationStrategy.DetailOnly, after);

        Assert.Equal(1, pool.BlockId);
        Assert.True(after[5, 0] && after[5, 1]);
        Assert.Equal(2, after.Cast<bool>().Count(b => b));
        // DetailOnly alone leaves every shape at CannotFill.
        Assert.All(pool.BestSolution.Values, s => Assert.Equal(FillStatus.CannotFill, s));
    }

    [Fact]
    public void A_warm_scan_allocates_nothing()
    {
        var shapes = Shapes((1, 2, Row(3)), (2, 3, Square(2)), (3, 4, [(0, 0), (1, 0), (1, 1)]));
        var dims = new BoardDims(8, 8);
        ulong board = GenBits.FromBoard(RandomBoard(new Random(1), 0.4), dims);
        WeightedAction scorer = i => i.SizeIncrease + i.EdgeDropValue;
        var weights = BatchWeightSet.FromFormatString("1,0.5,1,1,0.5,0.2,-1");
        WeightedAction weighted = i => GenericBlockGenerator.ScoreFillByWeights(i, weights);
        // One scan of each kind runs before the measurement so that one-time allocations are
        // already made. The scorers and weights are created up front for the same reason.
        BlockPoolFactory.Scan(board, dims, shapes, scorer, CreationStrategy.CreateBoth);
        BlockPoolFactory.Scan(board, dims, shapes, weighted, CreationStrategy.DetailOnly, weights: weights);
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it. Work that a scan handed to another thread would not be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 10; n++)
        {
            BlockPoolFactory.Scan(board, dims, shapes, scorer, CreationStrategy.CreateBoth);
            BlockPoolFactory.Scan(board, dims, shapes, weighted, CreationStrategy.DetailOnly, weights: weights);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Boards_larger_than_eight_by_eight_are_refused()
    {
        var shapes = Shapes((1, 2, Row(2)));
        // A 9 × 8 board has 72 cells, more than the 64 bits of the ulong that holds a board.
        Assert.Throws<ArgumentException>(() => BlockPoolFactory.Create(new bool[9, 8], shapes, null, CreationStrategy.OptimalSolutionOnly, null));
    }
}

/// <summary>
/// Counts draws as well as results, since the stages of a deal share one random source and one draw
/// more or less would shift whatever is drawn after it.
/// </summary>
public class SelectorTests : GenTestBase
{
    [Theory]
    [InlineData(new[] { 0f, 0f, 5f }, 3)]      // only a draw of exactly 0 would give the first
    [InlineData(new[] { 0f, 0f, 0f }, 1)]      // nothing to draw over: the first
    [InlineData(new[] { 2f, 0f, 0f }, 1)]
    public void The_weighted_pick_walks_the_running_sum(float[] weights, int expected)
    {
        // Items are numbered from 1, so the expected value 3 is the third weight. For weights 0,
        // 0, 5 the running sum stays at 0 until the third item, which a draw above 0 therefore
        // reaches.
        var items = weights.Select((w, i) => (i + 1, w)).ToList();
        for (int seed = 1; seed <= 40; seed++)
        {
            // The inner assertion checks the pick and the outer one the cost: one draw, even when
            // the weights add up to 0.
            Assert.Equal(1, CountDraws(seed, r => Assert.Equal(expected, WeightedRandomSelector<int>.Get(r, items, null))));
        }
    }

    [Fact]
    public void Empty_lists_give_the_default_without_a_draw()
    {
        Assert.Equal(0, CountDraws(3, r => Assert.Equal(0, WeightedRandomSelector<int>.Get(r, [], null))));
        Assert.Equal(0, CountDraws(3, r => Assert.Equal(0, RandomSelector<int>.Get(r, new List<int>()))));
    }

    [Fact]
    public void A_shuffle_of_three_draws_an_index_below_3_then_one_below_2()
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var list = new List<int> { 10, 20, 30 };
            var used = new Utils.GameRandom(seed);
            GeneratorHelper.Shuffle(used, list);
            // A second source with the same seed replays by hand the swaps the shuffle should
            // make: first the last slot with an index below 3, then the middle slot with an index
            // below 2.
            var r = new Utils.GameRandom(seed);
            int[] expected = [10, 20, 30];
            int j = r.Range(0, 3);
            (expected[2], expected[j]) = (expected[j], expected[2]);
            j = r.Range(0, 2);
            (expected[1], expected[j]) = (expected[j], expected[1]);
            Assert.Equal(expected, list);
            // Equal next draws show that the shuffle took exactly the two draws replayed here.
            Assert.Equal(r.Range(0, 1 << 30), used.Range(0, 1 << 30));
        }
        Assert.Equal(0, CountDraws(1, r => GeneratorHelper.Shuffle(r, new List<int> { 7 })));
    }
}

public class MaskTests
{
    /// <summary>
    /// 14 is binary 1110, so bits 1 to 3 are set and grades 2 to 4 pass. Grade 5 would need bit 4,
    /// worth 16. Grade 33 shifts by 32, which wraps to 0 and hits the lowest bit.
    /// </summary>
    [Theory]
    [InlineData(2, 14, true)]
    [InlineData(4, 14, true)]
    [InlineData(1, 14, false)]
    [InlineData(5, 14, false)]
    [InlineData(0, int.MinValue, true)]   // grade 0 tests bit 31
    [InlineData(0, 14, false)]
    [InlineData(33, 1, true)]             // the shift is taken modulo 32
    public void A_grade_mask_holds_bit_grade_minus_one(int grade, int mask, bool expected) =>
        Assert.Equal(expected, GeneratorHelper.TestGradeMask(grade, mask));

    /// <summary>
    /// A status passes when its own value is part of the mask: 5 = 4 + 1 leaves CanFill out, 6 = 4
    /// + 2 takes FillAndEliminate in, and a mask of 0 does not act as a wildcard.
    /// </summary>
    [Theory]
    [InlineData(FillStatus.CannotFill, 1, true)]
    [InlineData(FillStatus.CanFill, 5, false)]
    [InlineData(FillStatus.FillAndEliminate, 6, true)]
    [InlineData(FillStatus.CanFill, 0, false)]
    public void A_fit_mask_is_a_sum_of_statuses(FillStatus status, int mask, bool expected) =>
        Assert.Equal(expected, GeneratorHelper.TestFillMask(status, mask));
}
