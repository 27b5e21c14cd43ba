/*
 * Feeds hand-drawn boards and small shape lists to the block generators and checks the three ids
 * they deal, whether they succeed and, in places, how many random numbers they draw. In builds the
 * input with a seeded random, so a case repeats exactly, and some tests sweep many seeds to show
 * that a rule does not hang on one draw. The last tests cover the factory, which turns
 * configuration rows into generators and caches them.
 */
using Config;
using Config.Wrap;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.Generators;
using Utils;
using static Game.Tests.Generator.GenFixture;

namespace Game.Tests.Generator;

/// <summary>
/// Masks in these tests select grades by bit, with grade g at 1 &lt;&lt; (g - 1): 2, 4 and 8 stand
/// for grades 2, 3 and 4, and 14 for the three together.
/// </summary>
public class AlgorithmTests : GenTestBase
{
    // Grades 2 to 4 are candidates; 1 is not.
    private static readonly List<ConfBlockShape> Mixed = Shapes(
        (1, 1, Row(1)), (2, 2, Row(2)), (3, 2, Col(2)), (4, 3, Row(3)), (5, 3, [(0, 0), (1, 0), (1, 1)]), (6, 4, Square(2)), (7, 4, Row(5)));

    private static GenInput In(bool[,] board, int seed = 1, List<ConfBlockShape>? shapes = null) =>
        Input(board, new GameRandom(seed), shapes ?? Mixed);

    [Fact]
    public void An_edge_drop_batch_chooses_the_first_placement_with_the_largest_special_edge_drop()
    {
        var board = Grid("###.....", "###.....", "###.....", "........", "........", "........", "......##", "......##");
        var best = (Value: int.MinValue, Id: 0);
        // The pool factory serves as an enumerator here: its callback sees the placements in order
        // and the pool is discarded. The strict comparison keeps the first of equal values, the
        // tie rule expected of the generator.
        BlockPoolFactory.Create(board, Mixed, i =>
        {
            if (i.BlockGrade >= 2 && i.EdgeDropValueSpecial > best.Value) best = (i.EdgeDropValueSpecial, i.BlockId);
            return 0;
        }, CreationStrategy.DetailOnly, null);

        // One batch per slot, separated by bars: six weights, then the grade mask. Only the first
        // weight, for edge drop, is set, so nothing else can influence the choice.
        var g = new GenericBlockGenerator("1,0,0,0,0,0,14|1,0,0,0,0,0,14|1,0,0,0,0,0,14");
        Assert.True(g.Generate(In(board), out int[] ids));
        Assert.Equal(best.Id, ids[0]);
        // Shape 1 has grade 1, whose bit is not in mask 14.
        Assert.All(ids, id => Assert.NotEqual(1, id));
    }

    [Fact]
    public void With_a_zero_grade_mask_101_fails_after_its_first_batch_while_103_deals_three_empty_slots()
    {
        // The weights are set but the masks are zero, so no shape can qualify for a batch.
        const string zero = "1,1,1,1,1,1,0|1,1,1,1,1,1,0|1,1,1,1,1,1,0";
        Assert.False(new GenericBlockGenerator(zero).Generate(In(Empty()), out int[] a));
        // The first slot is marked -1 and the generator gives up, leaving the other two at the
        // array's default of 0.
        Assert.Equal([-1, 0, 0], a);
        // Success does not mean that there are pieces: this generator returns true with -1 in all
        // slots.
        Assert.True(new GenericSpecialEdgeGenerator(zero).Generate(In(Empty()), out int[] b));
        Assert.Equal([-1, -1, -1], b);
    }

    [Fact]
    public void The_recommend_generator_scores_the_combo_grade_where_103_scores_the_grade()
    {
        // The tuple holds id, grade, combo grade and cells. The two shapes have their grades
        // swapped, so shape 2 wins by grade and shape 1 by combo grade, 4 against 2 each time.
        var shapes = ShapesWithCombo((1, 2, 4, Row(2)), (2, 4, 2, Col(2)));
        // Only the second weight, for recommendation, is set.
        const string recommended = "0,1,0,0,0,0,14|0,1,0,0,0,0,14|0,1,0,0,0,0,14";
        Assert.True(new GenericSpecialEdgeGenerator(recommended).Generate(In(Empty(), 1, shapes), out int[] byGrade));
        Assert.True(new GenericRecommendGenerator(recommended).Generate(In(Empty(), 1, shapes), out int[] byCombo));
        Assert.Equal([2, 2, 2], byGrade);
        Assert.Equal([1, 1, 1], byCombo);
    }

    [Fact]
    public void Weighted_batches_chain_on_the_board_left_by_the_previous_pick_without_clearing()
    {
        // Row 0 lacks (0,6) and (0,7), column 6 lacks (0,6): only the horizontal domino at (0,6) completes lines.
        // The second batch then sees both lines still full: the eight-cell row fits nowhere and the first
        // placement of the vertical domino wins. Had the lines been cleared the empty board would take the
        // eight-cell row (it completes a row); without the chain the horizontal domino would win again.
        var board = Grid("######..", "......#.", "......#.", "......#.", "......#.", "......#.", "......#.", "......#.");
        // The order of the shapes settles ties: the vertical domino is listed before the
        // horizontal one, so it comes first when neither completes a further line.
        var shapes = Shapes((9, 2, Row(8)), (3, 2, Col(2)), (2, 2, Row(2)));
        var g = new GenericBlockGenerator("0,0,0,0,1,0,14|0,0,0,0,1,0,14|0,0,0,0,1,0,14");
        Assert.True(g.Generate(In(board, 1, shapes), out int[] ids));
        // The third batch sees the same two full lines and one more domino, so it ends in the same
        // tie as the second.
        Assert.Equal([2, 3, 3], ids);
    }

    [Fact]
    public void A_broken_batch_keeps_the_batches_read_before_it()
    {
        // The middle batch has three fields instead of seven. Reading stops there, so the
        // well-formed third batch also keeps its zeros.
        var g = new GenericBlockGenerator("1,2,3,4,5,6,14|1,2,x|7,7,7,7,7,7,7");
        Assert.Equal(14, g.BatchWeight[0].GradeMask);
        Assert.Equal(6f, g.BatchWeight[0].Reminds);
        Assert.Equal(0, g.BatchWeight[1].GradeMask);
        Assert.Equal(0, g.BatchWeight[2].GradeMask);
        // A field that is not a number counts as zero: abc, the empty field and the final x become
        // 0, while 1e1 is read as 10. Too few fields, by contrast, throw, as the last line shows.
        var tolerant = BatchWeightSet.FromFormatString("0.5,abc,1e1,,2,3,x");
        Assert.Equal((0.5f, 0f, 10f, 0f, 0), (tolerant.EdgeDrop, tolerant.Recommended, tolerant.SizeIncrease, tolerant.SpecialShape, tolerant.GradeMask));
        Assert.Throws<FormatException>(() => BatchWeightSet.FromFormatString("1,2,3"));
    }

    [Fact]
    public void The_combine_generator_picks_its_third_piece_from_the_mask_pair()
    {
        // Grade 4 (mask 8) shapes that can fill: 6 and 7.
        var g = new GenericCombineGenerator("1,0,0,0,0,0,14|1,0,0,0,0,0,14|8;2");
        for (int seed = 1; seed < 20; seed++)
        {
            Assert.True(g.Generate(In(Empty(), seed), out int[] ids));
            Assert.Contains(ids[2], new[] { 6, 7 });
        }
        // The same string with the second number of the pair changed from 2 to 1 must fail.
        Assert.False(new GenericCombineGenerator("1,0,0,0,0,0,14|1,0,0,0,0,0,14|8;1").Generate(In(Empty()), out _));
    }

    [Fact]
    public void Board_status_picks_each_slot_from_its_own_list_and_zero_masks_fail()
    {
        // Masks 2, 4 and 8 give the slots grades 2, 3 and 4, which are ids 2 and 3, 4 and 5, 6 and
        // 7 in Mixed.
        var g = new BoardStatusGenerator("2;2|4;2|8;2");
        Assert.True(g.Generate(In(Empty()), out int[] ids));
        Assert.Contains(ids[0], new[] { 2, 3 });
        Assert.Contains(ids[1], new[] { 4, 5 });
        Assert.Contains(ids[2], new[] { 6, 7 });
        // With two entries the third slot has no mask, so the whole deal fails.
        Assert.False(new BoardStatusGenerator("2;2|4;2").Generate(In(Empty()), out _));
    }

    [Fact]
    public void The_two_slot_generator_fails_when_its_second_list_holds_only_the_first_id_and_still_draws_once()
    {
        // Both lists hold only shape 2 (the only grade-2 shape).
        var shapes = Shapes((2, 2, Row(2)), (9, 3, Row(3)));
        var g = new BoardStatusGenerator2Slots("2;2|2;2");
        // The draw count is pinned even for a failure, because each draw moves the random sequence
        // on for whatever reads it next.
        int draws = CountDraws(5, r => Assert.False(g.Generate(Input(Empty(), r, shapes), out _)));
        Assert.Equal(1, draws);   // lists of one item shuffle without drawing; the third entry draws once
    }

    [Fact]
    public void The_distinct_generator_deals_three_different_shapes()
    {
        var g = new BoardStatusGeneratorDistinct("14;2|14;2|14;2");
        for (int seed = 1; seed < 30; seed++)
        {
            Assert.True(g.Generate(In(Empty(), seed), out int[] ids));
            Assert.Equal(3, ids.Distinct().Count());
        }
        // The first two lists hold shape 2 alone, so the second slot has nothing different to
        // take, although the third list would.
        Assert.False(new BoardStatusGeneratorDistinct("2;2|2;2|14;2").Generate(In(Empty(), 1, Shapes((2, 2, Row(2)), (9, 3, Row(3)))), out _));
    }

    [Fact]
    public void The_clear_generator_never_repeats_an_anchor_or_a_shape()
    {
        var board = Grid("######..", "######..", "######..", "######..", "........", "........", "........", "........");
        var g = new ClearGenerator();
        int successes = 0;
        for (int seed = 1; seed < 40; seed++)
        {
            // A seed may lead to a dead end, so failures are skipped; the count checked after the
            // loop keeps the test from passing without a single deal.
            if (!g.Generate(In(board, seed), out int[] ids)) continue;
            successes++;
            Assert.Equal(3, ids.Distinct().Count());
            Assert.All(ids, id => Assert.NotEqual(1, id));
        }
        Assert.True(successes > 0);
        // Nothing can complete a line on an empty board with pieces of at most five cells.
        Assert.False(g.Generate(In(Empty()), out _));

        // Three different shapes complete row 0, but all of them only at anchor (0, 7): one anchor, one piece.
        var oneAnchor = Shapes((1, 2, Row(1)), (2, 2, Col(2)), (3, 3, Col(3)));
        var gap = Grid("#######.", "........", "........", "........", "........", "........", "........", "........");
        for (int seed = 1; seed < 10; seed++) Assert.False(g.Generate(In(gap, seed, oneAnchor), out _));
    }

    [Fact]
    public void The_no_heartbeat_generator_draws_once_per_feasible_placement()
    {
        var shapes = Shapes((2, 2, Square(3)));
        var board = Grid("........", "........", "........", "...#####", "...#####", "...#####", "...#####", "...#####");
        // The square fits in 11 places: six along the three empty top rows and six down the three
        // empty left columns, with the corner shared.
        int feasible = 0;
        BlockPoolFactory.Create(board, shapes, _ => { feasible++; return 0; }, CreationStrategy.DetailOnly, null);
        var g = new NoHeartbeatGenerator();
        int[] ids = [];
        int draws = CountDraws(9, r => g.Generate(Input(board, r, shapes), out ids));
        Assert.True(draws > feasible);   // the second and third choices draw too
        // The first choice alone draws exactly once per feasible placement.
        var single = Shapes((2, 2, Row(8)));
        int d1 = CountDraws(9, r => new NoHeartbeatGenerator().Generate(Input(Empty(), r, single), out _));
        // That makes 21. If a full row were cleared, each choice would again find 8 places and the
        // count would be 24.
        Assert.Equal(8 + 7 + 6, d1);   // 8 rows, then 7 (one row is full but not cleared), then 6
    }

    [Fact]
    public void Small_and_random_generators_follow_their_pools()
    {
        // The list has no shape of grade 2 or 3, the grades this generator deals from: ids 2 to 5
        // in Mixed.
        var noSmall = Shapes((6, 4, Square(2)), (1, 1, Row(1)));
        Assert.False(new SmallBlockGenerator().Generate(In(Empty(), 1, noSmall), out _));
        Assert.True(new SmallBlockGenerator().Generate(In(Empty()), out int[] small));
        Assert.All(small, id => Assert.Contains(id, new[] { 2, 3, 4, 5 }));

        var noCandidate = Shapes((1, 1, Row(1)));
        Assert.True(new RandomGenerator().Generate(In(Empty(), 1, noCandidate), out int[] fallback));
        // With no candidate the generator still succeeds and deals the fixed id 101, which is not
        // in the list it was given.
        Assert.Equal([101, 101, 101], fallback);
        // One draw for each of the three slots.
        Assert.Equal(3, CountDraws(4, r => new RandomGenerator().Generate(Input(Empty(), r, Mixed), out _)));
    }

    [Fact]
    public void The_factory_makes_each_code_with_the_row_fields_and_code_105_deals_at_random()
    {
        // The row carries id 77, round 9, code 105, the parameter string, a flag, the try count 4
        // and the minimum area 6.
        var row = new RoundAlgorithmWrapper(77, 9, 105, "", false, 4, 6);
        var g = GeneratorFactory.Create(new GenLogger(), row);
        Assert.IsType<RandomGenerator>(g);
        Assert.Equal((77, 9, 4, 6), (g.Id, g.RoundId, g.TryCount, g.MinArea));
        Assert.NotNull(g.Logger);
        // A missing row and the unknown code 999 both fall back to the random generator instead of
        // throwing, and the logger may be null.
        Assert.IsType<RandomGenerator>(GeneratorFactory.Create(null, null));
        Assert.IsType<Puzzle307Generator>(GeneratorFactory.Create(null, new RoundAlgorithmWrapper(1, 1, 307, "", true, 1, 0)));
        Assert.IsType<RandomGenerator>(GeneratorFactory.Create(null, new RoundAlgorithmWrapper(1, 1, 999, "", false, 1, 0)));
    }

    [Fact]
    public void The_cache_keeps_one_generator_per_row_until_it_is_reset()
    {
        var rows = new List<RoundAlgorithmWrapper>
        {
            new(10, 1, 101, "1,0,0,0,0,0,14|1,0,0,0,0,0,14|1,0,0,0,0,0,14", false, 3, 6),
            new(11, 1, 305, "", false, 1, 0),
            new(12, 2, 201, "14;2|14;2|14;2", false, 2, 0),
        };
        // The number asks for a round, not a position. Two rows belong to round 1 and the first
        // one, with id 10, is used.
        var first = GeneratorFactory.Create(rows, 1, null);
        Assert.Same(first, GeneratorFactory.Create(rows, 1, null));
        Assert.IsType<GenericBlockGenerator>(first);
        Assert.Equal(10, first!.Id);
        Assert.Null(GeneratorFactory.Create(rows, -1, null));
        // No row has round 3, which throws, whereas -1 above gives null.
        Assert.Throws<InvalidOperationException>(() => GeneratorFactory.Create(rows, 3, null));

        // The cache is static and outlasts a call, so a new generator for the same round appears
        // only after this reset.
        GeneratorFactory.ResetCache();
        Assert.NotSame(first, GeneratorFactory.Create(rows, 1, null));
    }
}
