/*
 * Tests the puzzle block generators, which deal a shape that fits nowhere together with partners
 * whose line clears make room for it. The early tests pin the board helpers and bit boards the
 * search rests on, then try the generators on small boards that can be solved by eye. The
 * random-board test runs each generator beside ReferencePuzzle, a slow exhaustive search. Both
 * must agree on success, ids and random draws used, so ReferencePuzzle has to keep the same order
 * of candidates and draws.
 */
using Config;
using Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.Generators;
using Utils;
using static Game.Tests.Generator.GenFixture;

namespace Game.Tests.Generator;

public class PuzzleTests : GenTestBase
{
    /// <summary>
    /// Row r is full except at column r, so each row and each column lacks one cell and no two
    /// empty cells share a side.
    /// </summary>
    private static readonly string[] Diagonal = Enumerable.Range(0, 8)
        .Select(r => new string(Enumerable.Range(0, 8).Select(c => c == r ? '.' : '#').ToArray())).ToArray();

    public static TheoryData<string, (int, int)[], int, int, bool, int> StickingCases => new()
    {
        // name, shape cells, anchor, result, sticking points found
        { "one blocked cell", [(0, 0), (0, 1)], 0, 0, true, 1 },
        { "only the first cell blocked is not seen", [(0, 0), (0, 1)], 1, 0, false, 0 },
        { "two in the reference row", [(0, 0), (0, 1), (0, 2)], 0, 0, true, 2 },
        { "two in another row are refused", [(0, 0), (1, 0), (1, 1), (1, 2)], 1, 2, false, 2 },
        { "a cell outside the board", [(0, 0), (0, 1)], 0, 7, false, 0 },
        { "a single cell shape", [(0, 0)], 0, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(StickingCases))]
    public void The_sticking_point_test_wants_aligned_blocked_cells(string name, (int, int)[] cells, int row, int col, bool expected, int found)
    {
        // Blocked: (0,1), (0,2), (1,0), (2,3), (2,4).
        var board = Grid(".##.....", "#.......", "...##...", "........", "........", "........", "........", "........");
        var shape = Shapes((1, 2, cells))[0];
        var points = new List<Vector2Int>();
        Assert.True(expected == GeneratorHelper.TryPlaceShapeWithAlignedStickingPoints(board, shape, row, col, points), name);
        // The count is checked on refusals too. In the fourth case (2,3) and (2,4) are collected
        // although the result is false, so the list means something only after a true result.
        Assert.Equal(found, points.Count);
    }

    [Fact]
    public void A_placement_completing_a_row_and_a_column_clears_only_the_row()
    {
        // Row 0 and column 7 lack only (0, 7); every other row lacks one cell elsewhere.
        var board = Grid("#######.", ".#######", "#.######", "##.#####", "###.####", "####.###", "#####.##", "######.#");
        // The placement below changes the board in place, so the bit-board version needs a copy of
        // the state before the move.
        var before = (bool[,])board.Clone();
        var single = Shapes((1, 2, Row(1)))[0];
        Assert.True(GeneratorHelper.PlaceShapeOnBoard(board, single, 0, 7));
        Assert.False(board[0, 3]);
        Assert.True(board[1, 7]);   // column 7 was full only with row 0, which was cleared first
        var dims = new BoardDims(8, 8);
        var bits = GenBits.FromBoard(before, dims);
        // Bits run row * 8 + column, so (0, 7) is bit 7.
        Assert.Equal(GenBits.FromBoard(board, dims), GenBits.PlaceAndClear(bits, 1UL << 7, dims));
    }

    [Fact]
    public void Without_a_stuck_shape_every_puzzle_generator_fails()
    {
        var shapes = Shapes((1, 2, Row(2)), (2, 3, Row(3)), (3, 2, Col(2)));
        // On an empty board each of these shapes fits, so there is no stuck shape to build a
        // puzzle around.
        foreach (AbsBlockGenerator g in new AbsBlockGenerator[] { new OnlySolutionGenerator(), new Puzzle306Generator(), new Puzzle307Generator() })
            Assert.False(g.Generate(Input(Empty(), new GameRandom(1), shapes), out _));
    }

    [Fact]
    public void On_the_diagonal_board_306_pairs_the_stuck_domino_with_the_single_cell_that_frees_it()
    {
        var shapes = Shapes((1, 2, Row(1)), (2, 3, Row(2)));
        Assert.True(new Puzzle306Generator().Generate(Input(Grid(Diagonal), new GameRandom(1), shapes), out int[] ids));
        // The single cell at (r, r) completes row r, and the clear opens that row for the domino.
        // The last id is drawn from shapes of two or three cells; only the domino qualifies, so
        // the seed cannot change the answer.
        Assert.Equal([2, 1, 2], ids);
    }

    [Fact]
    public void Puzzle_307_can_succeed_with_partners_from_the_input_shapes()
    {
        // Row 0 and column 0 each lack one cell; the vertical domino at (0, 1) is stuck on (1, 1).
        var board = Grid("#.######", "########", "########", "########", "########", "########", "########", "########");
        board[1, 0] = false;
        board[0, 0] = true;
        // Empty: (0,1), (1,0). No full line. A vertical domino fits nowhere; at anchor (0,1) it is stuck on (1,1).
        var shapes = Shapes((1, 2, Row(1)), (2, 3, Col(2)), (3, 3, Row(2)));
        Assert.True(new Puzzle307Generator().Generate(Input(board, new GameRandom(2), shapes), out int[] ids));
        // Both dominoes are stuck, so the shuffle decides which one leads.
        Assert.Contains(ids[0], new[] { 2, 3 });
        // The two empty cells touch only at a corner, so the single cell is the only shape that
        // can be placed as a partner.
        Assert.Equal(1, ids[1]);
    }

    public static TheoryData<int> Kinds => new() { 302, 306, 307 };

    /// <summary>The pruned bit-board search finds what a full trial of every candidate finds, with the same draws.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_pruned_search_matches_a_full_search_on_random_boards(int kind)
    {
        LoadShipped();
        var shapes = GenConfigWrapper.Shapes;
        var random = new Random(kind);
        int successes = 0;
        for (int n = 0; n < 150; n++)
        {
            var board = RandomBoard(random, 0.55 + 0.3 * random.NextDouble());
            BreakFullLines(board, random);
            int seed = random.Next();
            AbsBlockGenerator g = kind switch { 302 => new OnlySolutionGenerator(), 306 => new Puzzle306Generator(), _ => new Puzzle307Generator() };
            var r1 = new GameRandom(seed);
            bool ok = g.Generate(Input(board, r1, shapes), out int[] ids);
            var r2 = new GameRandom(seed);
            bool expected = ReferencePuzzle(kind, board, shapes, r2, out int[] expectedIds);
            Assert.Equal(expected, ok);
            if (ok) Assert.Equal(expectedIds, ids);
            // Equal next values show that both searches used up the same draws, on failure as well
            // as on success.
            Assert.Equal(r2.Range(0, 1 << 30), r1.Range(0, 1 << 30));
            if (ok) successes++;
        }
        // Without this, a generator that fails on each board could pass by agreeing with a
        // reference that also fails.
        Assert.True(successes > 0, $"{kind} never succeeded");
    }

    private static void BreakFullLines(bool[,] board, Random random)
    {
        for (int r = 0; r < 8; r++)
        {
            if (Enumerable.Range(0, 8).All(c => board[r, c])) board[r, random.Next(8)] = false;
        }
        // Runs after the row pass and only empties cells, so it cannot make a row full again.
        for (int c = 0; c < 8; c++)
        {
            if (Enumerable.Range(0, 8).All(r => board[r, c])) board[random.Next(8), c] = false;
        }
    }

    /// <summary>The puzzle search on flag boards, every candidate tried in full.</summary>
    private static bool ReferencePuzzle(int kind, bool[,] board, List<ConfBlockShape> shapes, GameRandom random, out int[] ids)
    {
        ids = new int[3];
        var candidates = GeneratorHelper.FilterBlocksByGradeMask(shapes, 14);
        var small = candidates.Where(s => s.Count is 2 or 3).Select(s => s.ID).ToList();
        // These exits come before the shuffle, so a failure here uses no draws.
        if (kind == 306 && small.Count == 0) return false;
        if (kind == 307 && !candidates.Any(s => s.Count < 4)) return false;
        var pool = BlockPoolFactory.Create(board, candidates, null, CreationStrategy.OptimalSolutionOnly, null);
        var status = pool.BestSolution.ToDictionary(p => p.Key, p => p.Value);
        var stuck = candidates.Where(s => status[s.ID] == FillStatus.CannotFill).ToList();
        var fitting = candidates.Where(s => status[s.ID] == FillStatus.CanFill).ToList();
        // Shuffling the whole list before cutting it to five lets the seed choose which shapes
        // stay. Cutting first would change both the choice and the draws.
        GeneratorHelper.Shuffle(random, stuck);
        if (stuck.Count > 5) stuck.RemoveRange(5, stuck.Count - 5);
        // Entries follow the shuffled shapes, then anchors row by row. The first entry that works
        // wins, so this order decides the ids.
        var entries = new List<(ConfBlockShape Shape, int Row, int Col, List<Vector2Int> Points)>();
        foreach (var s in stuck)
        {
            for (int r = 0; r < 8; r++)
            {
                for (int c = 0; c < 8; c++)
                {
                    // Each entry keeps its own list, and a refused anchor may leave points behind,
                    // so the list cannot be shared.
                    var points = new List<Vector2Int>();
                    if (GeneratorHelper.TryPlaceShapeWithAlignedStickingPoints(board, s, r, c, points)) entries.Add((s, r, c, points));
                }
            }
        }
        var scratch = new bool[8, 8];
        foreach (var e in entries)
        {
            if (kind == 302)
            {
                // Starting j at i + 1 tries each pair of fitting shapes once and never pairs a
                // list entry with itself.
                for (int i = 0; i < fitting.Count; i++)
                for (int j = i + 1; j < fitting.Count; j++)
                for (int a = 0; a < 64; a++)
                {
                    if (!GeneratorHelper.IsPlaceable(board, fitting[i], a / 8, a % 8)) continue;
                    for (int b = 0; b < 64; b++)
                    {
                        if (!GeneratorHelper.IsPlaceable(board, fitting[j], b / 8, b % 8)) continue;
                        // The order matters: the second check reads the board this call leaves in
                        // scratch. It is needed because the sticking test does not report a
                        // blocked first cell.
                        if (GeneratorHelper.OnlyTogetherCanEliminateStickingPoints(board, fitting[i], a / 8, a % 8, fitting[j], b / 8, b % 8, e.Points, scratch)
                            && GeneratorHelper.IsPlaceable(scratch, e.Shape, e.Row, e.Col))
                        {
                            ids = [e.Shape.ID, fitting[i].ID, fitting[j].ID];
                            return true;
                        }
                    }
                }
                continue;
            }
            var hits = new List<int>();
            // Partners come from the full input list here, not from the grade-filtered candidates
            // used for 302.
            foreach (var s in shapes)
            {
                // Hits count placements, not shapes: one shape that works at two anchors gives two
                // hits, so 307 can deal the same partner twice.
                for (int a = 0; a < 64 && hits.Count < 2; a++)
                {
                    if (GeneratorHelper.IsPlaceable(board, s, a / 8, a % 8)
                        && GeneratorHelper.CanEliminateStickingPoints(board, s, a / 8, a % 8, e.Points, scratch)
                        && GeneratorHelper.IsPlaceable(scratch, e.Shape, e.Row, e.Col))
                        hits.Add(s.ID);
                }
                if (kind == 306 && hits.Count > 0) break;
                if (hits.Count == 2) break;
            }
            if (kind == 306 && hits.Count > 0)
            {
                // This is the only draw after the shuffle, and it happens only on success.
                ids = [e.Shape.ID, hits[0], small[random.Range(0, small.Count)]];
                return true;
            }
            // A single hit is not enough for 307; it is dropped and the next entry starts with an
            // empty list.
            if (kind == 307 && hits.Count == 2)
            {
                ids = [e.Shape.ID, hits[0], hits[1]];
                return true;
            }
        }
        return false;
    }
}
