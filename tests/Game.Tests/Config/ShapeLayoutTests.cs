/*
 * Checks the shipped block shape table by playing scripted positions on an 8 by 8 board and
 * comparing which lines clear, which cells connect or what is covered. The constructor loads the
 * shipped configuration first, since the tests look shapes up by number in ConfBlockShape. Board
 * does the playing: Cover turns a shape and an anchor into cells, Fits tests them, and Place
 * asserts the fit, sets the cells and reports the cleared lines. The last three tests use no board
 * and compare extents, grades and layouts across the table itself.
 */
using Config;

namespace Game.Tests.Config;

/// <summary>
/// The shipped shapes against the scripted boards that fix them: the first-game tutorial, the extra
/// classic tutorial, the Trek and Jigsaw tutorials and the built-in PosMemory levels. Cells are
/// (x, y); a shape's entries give x as Id and y as Count.
/// </summary>
public class ShapeLayoutTests : ConfigTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the tables are set up again before each
    /// one runs.
    /// </summary>
    public ShapeLayoutTests()
    {
        Configs.Init();
        ConfigLoader.LoadConfig(ShippedContainer);
    }

    /// <summary>A small 8 by 8 board: placing sets cells, then full x-lines and y-lines clear together.</summary>
    private sealed class Board
    {
        public readonly bool[,] Cells = new bool[8, 8];

        public int Count => Cells.Cast<bool>().Count(c => c);

        public Board Fill(IEnumerable<(int X, int Y)> cells)
        {
            foreach (var (x, y) in cells) Cells[x, y] = true;
            return this;
        }

        /// <summary>
        /// Entries are offsets from the anchor and can be negative, so the anchor need not be the
        /// top left cell: shape 132 at (2, 1) covers (1, 2) through the offset (-1, 1). Nothing is
        /// checked here, so the result may lie off the board.
        /// </summary>
        public static IEnumerable<(int, int)> Cover(int shapeId, int ax, int ay) =>
            ConfBlockShape.Get(shapeId)!.Shape.Select(c => (ax + c!.Id, ay + c.Count));

        /// <summary>
        /// The range tests must come before the lookup in Cells, which would throw for a cell off
        /// the board.
        /// </summary>
        public bool Fits(int shapeId, int ax, int ay) =>
            Cover(shapeId, ax, ay).All(c => c.Item1 is >= 0 and < 8 && c.Item2 is >= 0 and < 8 && !Cells[c.Item1, c.Item2]);

        public bool FitsAnywhere(int shapeId)
        {
            for (int x = 0; x < 8; x++)
            {
                for (int y = 0; y < 8; y++)
                {
                    if (Fits(shapeId, x, y)) return true;
                }
            }
            return false;
        }

        /// <summary>Places the shape and clears; gives the x-lines and y-lines that cleared, as "x:.. y:..".</summary>
        public string Place(int shapeId, int ax, int ay, bool clear = true)
        {
            // An overlap or a cell off the board fails the test here, so callers that ignore the
            // returned text still check the fit.
            Assert.True(Fits(shapeId, ax, ay), $"shape {shapeId} does not fit at ({ax}, {ay})");
            Fill(Cover(shapeId, ax, ay));
            if (!clear) return "x: y:";
            int[] xs = Enumerable.Range(0, 8).Where(x => Enumerable.Range(0, 8).All(y => Cells[x, y])).ToArray();
            int[] ys = Enumerable.Range(0, 8).Where(y => Enumerable.Range(0, 8).All(x => Cells[x, y])).ToArray();
            foreach (int x in xs) for (int y = 0; y < 8; y++) Cells[x, y] = false;
            foreach (int y in ys) for (int x = 0; x < 8; x++) Cells[x, y] = false;
            return $"x:{string.Join(",", xs)} y:{string.Join(",", ys)}";
        }
    }

    private static IEnumerable<(int, int)> Grid(IEnumerable<int> xs, IEnumerable<int> ys) =>
        from x in xs from y in ys select (x, y);

    /// <summary>Board rows as drawn: row y from the top, a character per x, '.' empty.</summary>
    private static IEnumerable<(int, int)> Picture(params string[] rows) =>
        from y in Enumerable.Range(0, rows.Length) from x in Enumerable.Range(0, rows[y].Length) where rows[y][x] != '.' select (x, y);

    [Fact]
    public void FirstGameTutorialRoundsClearTheirLines()
    {
        // Three x-lines lack just their cell at y = 4, so 3 * 7 = 21 cells are set and the piece
        // must supply (3, 4), (4, 4) and (5, 4).
        var round1 = new Board().Fill(Grid([3, 4, 5], [0, 1, 2, 3, 5, 6, 7]));
        Assert.Equal(21, round1.Count);
        Assert.Equal("x:3,4,5 y:", round1.Place(105, 3, 4));
        Assert.Equal(0, round1.Count);

        var round2 = new Board().Fill(Grid([0, 1, 2, 4, 5, 6, 7], [2, 3, 4, 5]));
        Assert.Equal(28, round2.Count);
        Assert.Equal("x: y:2,3,4,5", round2.Place(111, 3, 2));

        // The gap is the 2 by 3 corner at (6, 5). The piece brings 28 cells to 34, and the five
        // crossing lines hold 2 * 8 + 3 * 8 - 6 = 34, so the board ends empty.
        var round3 = new Board().Fill(Grid([0, 1, 2, 3, 4, 5], [5, 6, 7])).Fill(Grid([6, 7], [0, 1, 2, 3, 4]));
        Assert.Equal(28, round3.Count);
        Assert.Equal("x:6,7 y:5,6,7", round3.Place(153, 6, 5));
        Assert.Equal(0, round3.Count);
    }

    [Fact]
    public void ExtraTutorialStageOneClearsAColumnThenRowsToAnEmptyBoard()
    {
        // The digits only make the drawing readable; Picture treats any character but '.' as a set
        // cell.
        var board = new Board().Fill(Picture(
            "33......",
            "33......",
            "33......",
            "33......",
            "33......",
            "33......",
            "33.1..11",
            ".....111"));

        Assert.Equal("x:0,1 y:", board.Place(128, 2, 6));
        // This piece completes no line, but it refills the left end of rows 6 and 7 that the first
        // clear emptied, which the last piece needs to finish both rows.
        Assert.Equal("x: y:", board.Place(110, 0, 6));
        Assert.Equal("x: y:6,7", board.Place(123, 4, 6));
        Assert.Equal(0, board.Count);
    }

    [Fact]
    public void ExtraTutorialStageTwoFreesSpaceForTheStuckPiece()
    {
        var board = new Board().Fill(Picture(
            "..66....",
            "..66....",
            "..66....",
            "..66....",
            "..66....",
            "..66.222",
            "...66...",
            "....6..."));

        // The full columns 2 and 3 split the free space into a strip 2 wide and an area 4 wide.
        // Clearing them joins the two, which gives the piece room at (0, 0).
        Assert.False(board.FitsAnywhere(114));
        Assert.Equal("x:2,3 y:", board.Place(108, 2, 6));
        Assert.True(board.Fits(114, 0, 0));
    }

    [Fact]
    public void TrekTutorialPiecesLeadTheMoverToEachKeyInTurn()
    {
        var board = new Board().Fill([(0, 5), (4, 5), (7, 5), (7, 3)]);
        (int, int)[] keys = [(4, 5), (7, 5), (7, 3)];
        (int Shape, int X, int Y)[] steps = [(105, 1, 5), (103, 5, 5), (108, 6, 3)];

        // Clearing is off because the second piece completes the line y = 5, and removing it would
        // cut the path. After step i the keys up to i must be reachable and the later ones must
        // not, so a piece that connects too much fails as well.
        for (int i = 0; i < steps.Length; i++)
        {
            board.Place(steps[i].Shape, steps[i].X, steps[i].Y, clear: false);
            var reached = Reachable(board, (0, 5));
            for (int k = 0; k < keys.Length; k++) Assert.Equal(k <= i, reached.Contains(keys[k]));
        }
    }

    /// <summary>
    /// Flood fill over set cells through their four side neighbours. The start counts as reached
    /// without a look at its cell.
    /// </summary>
    private static HashSet<(int, int)> Reachable(Board board, (int, int) start)
    {
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int, int)>([start]);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var n in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
            {
                // Add gives false for a cell seen before, so a cell is queued once and the loop
                // ends.
                if (n.Item1 is >= 0 and < 8 && n.Item2 is >= 0 and < 8 && board.Cells[n.Item1, n.Item2] && seen.Add(n)) queue.Enqueue(n);
            }
        }
        return seen;
    }

    [Fact]
    public void JigsawTutorialPiecesCoverTheSilhouetteExactly()
    {
        // The outer index is x and the inner one y, so the drawing lies on its side. It has 4 + 3
        // + 2 + 1 = 10 cells, matching pieces of 4, 2 and 4.
        int[][] silhouette = [[1, 1, 1, 1, 0, 0], [1, 1, 1, 0, 0, 0], [0, 1, 1, 0, 0, 0], [0, 0, 1, 0, 0, 0]];
        var target = new HashSet<(int, int)>(
            from x in Enumerable.Range(0, silhouette.Length) from y in Enumerable.Range(0, 6) where silhouette[x][y] == 1 select (x, y));
        var board = new Board();

        board.Place(110, 0, 0, clear: false);
        // Sorting both sides keeps the order of a shape's entries out of the comparison.
        Assert.Equal([(0, 0), (0, 1), (1, 0), (1, 1)], Board.Cover(110, 0, 0).Order());
        board.Place(102, 0, 2, clear: false);
        Assert.Equal([(0, 2), (0, 3)], Board.Cover(102, 0, 2).Order());
        board.Place(132, 2, 1, clear: false);
        Assert.Equal([(1, 2), (2, 1), (2, 2), (3, 2)], Board.Cover(132, 2, 1).Order());

        var covered = Grid(Enumerable.Range(0, 8), Enumerable.Range(0, 8)).Where(c => board.Cells[c.Item1, c.Item2]).ToHashSet();
        Assert.True(covered.SetEquals(target));
    }

    /// <summary>
    /// Indexes into the levels array of the test below; a level added there runs only when its
    /// index is added here.
    /// </summary>
    public static TheoryData<int> PosMemoryLevels => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(PosMemoryLevels))]
    public void PosMemoryLevelsLayTheirPiecesSideBySide(int level)
    {
        (int Shape, int X, int Y)[][] levels =
        [
            [(115, 5, 0), (116, 0, 0), (117, 0, 5), (118, 7, 5), (110, 3, 3)],
            [(143, 0, 1), (142, 3, 5), (143, 5, 4), (142, 6, 0)],
            [(113, 1, 3), (102, 2, 0), (110, 3, 6), (102, 5, 0), (113, 6, 3)],
        ];
        var board = new Board();
        // The check is the assert inside Place: a piece that overlaps an earlier one or leaves the
        // board fails.
        foreach (var (shape, x, y) in levels[level]) board.Place(shape, x, y, clear: false);
    }

    [Fact]
    public void MultiBoardShapesFitItsThreeByThreeBoards()
    {
        // Covers the numbers 101 to 110 and 124 to 135. A difference below 3 between the outermost
        // offsets means at most three cells along that axis, wherever the anchor lies.
        foreach (int id in Enumerable.Range(101, 10).Concat(Enumerable.Range(124, 12)))
        {
            var cells = ConfBlockShape.Get(id)!.Shape;
            Assert.True(cells.Max(c => c!.Id) - cells.Min(c => c!.Id) < 3 && cells.Max(c => c!.Count) - cells.Min(c => c!.Count) < 3, $"shape {id}");
        }
    }

    [Fact]
    public void GradesGrowWithPieceSize()
    {
        // Grade 0 shapes are left out, so the mode copies do not take part in the comparison.
        var dealt = ConfBlockShape.Data!.Values.Where(s => s.Grade > 0).ToList();
        foreach (var small in dealt)
        {
            foreach (var large in dealt)
            {
                // Sizes one cell apart may have grades in either order: a 3-cell shape is held
                // against shapes of 5 cells or more, not against those of 4.
                if (small.Count + 2 <= large.Count) Assert.True(small.Grade <= large.Grade, $"{small.ID} ({small.Count} cells) vs {large.ID} ({large.Count} cells)");
            }
        }
        Assert.Equal(1, ConfBlockShape.Get(101)!.Grade);
        Assert.Equal(4, ConfBlockShape.Get(119)!.Grade);
    }

    [Fact]
    public void EveryShapeLayoutIsDistinctExceptTheModeCopiesOfTheRectangles()
    {
        // The key is the sorted list of offsets, so entry order does not matter but the anchor
        // does: the same outline stored around another anchor counts as a different layout.
        var byLayout = ConfBlockShape.Data!.Values
            .GroupBy(s => string.Join(" ", s.Shape.Select(c => (c!.Id, c.Count)).Order()))
            .Where(g => g.Count() > 1)
            .Select(g => g.Select(s => s.ID).Order().ToArray())
            .ToList();
        Assert.Equal([[142, 153], [143, 154]], byLayout);
        Assert.Equal(0, ConfBlockShape.Get(142)!.Grade);
        Assert.Equal(0, ConfBlockShape.Get(143)!.Grade);
    }
}
