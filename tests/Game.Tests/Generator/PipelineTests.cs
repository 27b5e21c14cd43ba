/*
 * Follows a deal through BlockGenerator: best score to group, group and score to experience row,
 * action score to level, then round type, round, generator tiers and the final stage that
 * replaces, shuffles and scores. Early tests call single stages with hand-made rows, and later
 * ones run Gen as a whole. Many replay the draws on a second source with the same seed, because
 * the stages share one random source and their order is part of the result. Shipped tables and a
 * fixed clock are set up for each test, and private generator subclasses force chosen rounds or
 * failures.
 */
using Config;
using Config.ConfigHelper;
using Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.Generators;
using Utils;
using static Game.Tests.Generator.GenFixture;

namespace Game.Tests.Generator;

public class PipelineTests : GenTestBase
{
    public PipelineTests()
    {
        LoadShipped();
        // With a fixed clock the start time equals the current time, so seconds played add nothing
        // to the action score unless a test moves the start.
        Clock.Current = new FakeClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);
    }

    public override void Dispose()
    {
        Configs.ResetAll();
        base.Dispose();
    }

    /// <summary>
    /// A further "with" copy still refers to the same random source, so a test that runs the input
    /// twice must give each run its own source to start from the same draw.
    /// </summary>
    private static GenInput Base(int best = 0, int score = 0, int seed = 1) => Input(Empty(), new GameRandom(seed)) with
    {
        StartBestScore = best,
        CurrentScore = score,
    };

    /// <summary>
    /// The lower end of each range is inclusive: 999 is still group 1 and 1000 is group 2. Easy
    /// mode changes the group just for some finish counts: at 8000, 29 finished games give group 6
    /// while 15 leave group 4. With a best score of 500 it changes nothing.
    /// </summary>
    [Theory]
    [InlineData(999, false, 0, 1)]
    [InlineData(1000, false, 0, 2)]
    [InlineData(2999, false, 0, 2)]
    [InlineData(3000, false, 0, 3)]
    [InlineData(7999, false, 0, 3)]
    [InlineData(8000, false, 0, 4)]
    [InlineData(3000, true, 14, 5)]
    [InlineData(8000, true, 29, 6)]
    [InlineData(8000, true, 15, 4)]
    [InlineData(500, true, 14, 1)]
    public void Each_best_score_threshold_belongs_to_the_group_above_it(int best, bool easy, int finished, int group)
    {
        var input = Base(best) with { IsEasyModeEnable = easy, FinishCount = finished };
        Assert.Equal(group, new BlockGenerator().GetGroupId(input));
    }

    /// <summary>
    /// The row has rate 1 for the score and 0 for seconds and exceptions, and the puzzle score is
    /// 0, so the action score is simply the current score. Its own level is 7, which tells a kept
    /// level from a puzzle level.
    /// </summary>
    private static GenInput OneRow(int l, int finished, int score, int pInf = 0, int group = 1) => Base(score: score) with
    {
        FinishCount = finished,
        Experiences = [new ConfExperiencesWrapper(group, 7, "0", "-1", 0, 1f, 0, l, pInf)],
    };

    /// <summary>
    /// Two things are needed to leave level 7: a score strictly above L = 100 and a stuck piece.
    /// The finish count then just chooses between 102 and 101.
    /// </summary>
    [Theory]
    [InlineData(100, 0, true, 7)]      // action = L keeps the row's level
    [InlineData(101, 3, true, 102)]    // above L while FinishCount ≤ HardGameNum (3)
    [InlineData(101, 4, true, 101)]
    [InlineData(101, 4, false, 7)]     // above L, but every piece fits: no puzzle can be built
    [InlineData(101, 3, false, 7)]
    public void An_action_score_above_L_moves_to_a_puzzle_level_while_a_piece_is_stuck(int score, int finished, bool stuck, int level)
    {
        Assert.Equal(level, BlockGenerator.PickLevelId(OneRow(100, finished, score), 1, stuck));
    }

    [Fact]
    public void Easy_groups_fall_back_to_103_and_201()
    {
        Assert.Equal(103, BlockGenerator.PickLevelId(OneRow(100, 10, 101, group: 5), 5, true));
        Assert.Equal(7, BlockGenerator.PickLevelId(OneRow(100, 10, 101, group: 5), 5, false));
        // The action score 5 lies below the lower limit of 10, which leads to 201 in group 5
        // without any stuck piece. Group 1 keeps level 7 for the same numbers.
        Assert.Equal(201, BlockGenerator.PickLevelId(OneRow(100, 10, 5, pInf: 10, group: 5), 5, false));
        Assert.Equal(7, BlockGenerator.PickLevelId(OneRow(100, 10, 5, pInf: 10, group: 1), 1, true));
    }

    /// <summary>
    /// A player far ahead of the puzzles dealt: on a board where every shape fits the round stays at the
    /// experience level (the puzzle level could only deal its plain fallback there); once a piece is stuck the
    /// puzzle level deals, and a dealt puzzle adds "P_constant" to the puzzle score.
    /// </summary>
    [Fact]
    public void Gen_takes_the_puzzle_level_only_on_a_board_with_a_stuck_piece()
    {
        // Best 9000 (group 4), score 5000: the action score is far above every L of group 4.
        var open = Base(best: 9000, score: 5000) with { FinishCount = 10 };
        var result = new BlockGenerator().Gen(open);
        // Levels 13 to 16 are the shipped experience rows of group 4. Staying among them shows
        // that no puzzle level was taken, however high the action score.
        Assert.InRange(result.ExpId, 13, 16);
        Assert.Equal(0, result.PuzzleScore);

        // 44 cells, no full line and no empty 3 x 3 square: the 3 x 3 piece fits nowhere.
        var stuck = Grid(
            "##.####.",
            ".#.##.##",
            "##.####.",
            "##.#.##.",
            ".##.####",
            "##.##.#.",
            "#.####.#",
            ".###.##.");
        // The first generation has already drawn from the source in open, so this one gets a fresh
        // source. Its deal then depends on seed 5 alone.
        var crowded = open with { Board = stuck, Random = new GameRandom(5) };
        var dealt = new BlockGenerator().Gen(crowded);
        // Ten finished games are above HardGameNum, so the puzzle level is 101 and not 102.
        Assert.Equal(101, dealt.ExpId);
        Assert.True(GenConfigHelper.IsPuzzle(crowded.Algorithms, dealt.GeneratedAlgorithmId));
        Assert.Equal(ConstantWrapper.Instance!.PConstant, dealt.PuzzleScore);
    }

    [Fact]
    public void The_action_score_counts_seconds_played_and_a_future_start_counts_none()
    {
        long now = DateTimeExtension.TimestampMs(Clock.Now);
        var row = new ConfExperiencesWrapper(1, 1, "0", "-1", 2, 0.5f, 10, 0, 0);
        // 30 500 ms count as 30 whole seconds. The parts are 100 × 0.5 = 50 for the score, 30 × 2
        // = 60 for the time and 3 × 10 = 30 for the exceptions, less the puzzle score of 20, which
        // gives 120. A start in the future drops the 60 and subtracts nothing.
        var input = Base(score: 100) with { StartTimestamp = now - 30_500, ExceptionCount = 3, PuzzleScore = 20 };
        Assert.Equal(50 + 60 + 30 - 20, BlockGenerator.GetActionScore(input, row));
        Assert.Equal(50 + 30 - 20, BlockGenerator.GetActionScore(input with { StartTimestamp = now + 99_000 }, row));
    }

    /// <summary>
    /// The number of draws belongs to the group passed in. If it changes, the later stages of a
    /// deal start from another point of the source and the whole deal differs for the same seed.
    /// </summary>
    [Theory]
    [InlineData(1, 500, 0)]
    [InlineData(2, 2000, 0)]
    [InlineData(3, 5000, 1)]
    [InlineData(4, 9000, 2)]
    [InlineData(5, 5000, 0)]
    [InlineData(6, 9000, 3)]
    public void The_experience_match_draws_per_group(int group, int best, int draws)
    {
        var input = Base(best);
        Assert.Equal(draws, CountDraws(11, r => BlockGenerator.GetMatchingLevelExperienceId(group, 0, best, input.Constant, input.Experiences, r)));
    }

    [Fact]
    public void Experience_rows_match_by_group_and_score_range_else_the_first_row()
    {
        var input = Base(best: 0);
        // Group 1: Sep = 300, target_game = 1000, TC = 2500.
        var rows = ConfExperiencesWrapper.List;
        // Each boundary opens the next row: 299 matches row 1 and 300 already row 2. A group
        // without rows, such as 9 below, gets the first row of the table and not an error.
        Assert.Equal(1, BlockGenerator.GetMatchingLevelExperienceId(1, 299, 0, input.Constant, rows, new GameRandom(1)).LevelId);
        Assert.Equal(2, BlockGenerator.GetMatchingLevelExperienceId(1, 300, 0, input.Constant, rows, new GameRandom(1)).LevelId);
        Assert.Equal(3, BlockGenerator.GetMatchingLevelExperienceId(1, 1000, 0, input.Constant, rows, new GameRandom(1)).LevelId);
        Assert.Equal(4, BlockGenerator.GetMatchingLevelExperienceId(1, 2500, 0, input.Constant, rows, new GameRandom(1)).LevelId);
        Assert.Same(rows[0], BlockGenerator.GetMatchingLevelExperienceId(9, 10, 0, input.Constant, rows, new GameRandom(1)));
    }

    [Fact]
    public void The_round_type_draws_once_by_the_rate_weights_and_not_at_all_without_rules()
    {
        var g = new BlockGenerator();
        var input = Base();
        // Prime the scan counts of a generation on the empty board.
        g.Gen(input);
        // Rule 1 has weight 0 in both pick lists and rule 2 has weight 5, so type 4 must come out
        // for each seed. That lets the test count the draw apart from its outcome.
        var rule1 = new ConfRateRulesWrapper(1, 50, 1, [new RateRulesPickItem(0, 101, 0)], [new RateRulesPickItem(0, 101, 0)]);
        var rule2 = new ConfRateRulesWrapper(2, 50, 4, [new RateRulesPickItem(0, 101, 5)], [new RateRulesPickItem(0, 1, 0)]);
        var withRules = input with { RateRules = [rule1, rule2] };
        for (int seed = 1; seed < 20; seed++) Assert.Equal(4, g.PickRoundType(withRules with { Random = new GameRandom(seed) }, 50));
        Assert.Equal(1, CountDraws(3, r => g.PickRoundType(withRules with { Random = r }, 50)));
        // Level 51 has no rule among the two, and the pick throws instead of falling back to some
        // type.
        Assert.Throws<InvalidOperationException>(() => g.PickRoundType(withRules, 51));
    }

    [Fact]
    public void A_whole_generation_draws_the_stages_in_order()
    {
        // Group 1 (no draws), one round-type draw, one round-tag draw, the generator's draws, two for the shuffle.
        var fixedRound = new FixedRoundGenerator(13);   // algorithm 305: three draws
        // The source made by Base is replaced by the counted one, so all stages of this generation
        // draw from r.
        int draws = CountDraws(8, r => fixedRound.Gen(Base(seed: 0) with { Random = r }));
        // A deal of three equal pieces would take one more draw for the replacement and spoil the
        // sum below, so the seed must give a mixed deal.
        Assert.NotEqual(1, fixedRound.Last!.GeneratedBlockIds!.Distinct().Count());   // no three-alike draw
        Assert.Equal(1 + 1 + 3 + 2, draws);
    }

    [Fact]
    public void When_every_tier_fails_the_last_resort_deal_reports_305_and_round_52()
    {
        // Round -1 stands for no row, so all three tiers are empty and the last resort deals. An
        // unknown positive round such as 4242 throws instead, as a later test shows.
        var g = new FixedRoundGenerator(-1);
        var result = g.Gen(Base());
        Assert.Equal((305, 52), (result.GeneratedAlgorithmId, result.RoundId));
        Assert.Equal(3, result.GeneratedBlockIds!.Length);
        Assert.All(result.GeneratedBlockIds, id => Assert.True(ConfBlockShape.Get(id)!.Grade >= 2));
    }

    [Fact]
    public void The_algorithm_id_is_the_row_id_not_the_code()
    {
        var input = Base() with { Algorithms = RoundAlgorithmWrapper.ContentEasyMode };
        // In the easy table the row of round 13 has the id 513, while the normal table uses 305
        // for that round. The result must carry the id of the table in the input.
        var result = new FixedRoundGenerator(13).Gen(input);
        Assert.Equal((513, 13), (result.GeneratedAlgorithmId, result.RoundId));
    }

    [Fact]
    public void Three_equal_ids_are_replaced_in_the_third_slot_only_when_another_candidate_exists()
    {
        var g = new BlockGenerator();
        var result = new GenResult { GeneratedBlockIds = [104, 104, 104] };
        g.PostGenStage(Base(), 1, 1, result);
        // Counted instead of checked by position, because the shuffle runs after the replacement
        // and may move the new piece to any slot.
        Assert.Equal(2, result.GeneratedBlockIds.Count(id => id == 104));

        // The other shape has grade 1, which does not count as a candidate, so there is nothing to
        // replace the third piece with and no draw is spent on it.
        var lonely = Shapes((104, 2, Row(3)), (101, 1, Row(1)));
        var same = new GenResult { GeneratedBlockIds = [104, 104, 104] };
        int draws = CountDraws(2, r => g.PostGenStage(Base() with { Shapes = lonely, Random = r }, 1, 1, same));
        Assert.Equal([104, 104, 104], same.GeneratedBlockIds);
        Assert.Equal(2, draws);   // only the shuffle
    }

    /// <summary>
    /// In group 1 a puzzle row adds P_constant. In group 5 at a puzzle level, R1 rises from 2 to 3
    /// on each round, R2 just when a puzzle row was dealt, and the gain is 4 × 420 = 1680. At an
    /// ordinary level both go back to 0 and nothing is added.
    /// </summary>
    [Theory]
    [InlineData(1, 10, true, 1234, 0, 0)]    // P_constant
    [InlineData(1, 10, false, 0, 0, 0)]
    [InlineData(5, 101, true, 1680, 3, 3)]   // 2^2 × (400 + 10 × 2)
    [InlineData(5, 101, false, 0, 3, 2)]
    [InlineData(5, 10, true, 0, 0, 0)]
    public void The_puzzle_score_grows_for_puzzle_rows(int group, int level, bool puzzle, int added, int r1, int r2)
    {
        var constants = new ConstantWrapper(new Dictionary<string, int> { ["P_constant"] = 1234, ["P_constant_test"] = 400 });
        var input = Base() with { PuzzleScore = 50, R1 = 2, R2 = 2, Constant = constants };
        // Algorithm row 10 is a puzzle row in the shipped table and row 1 is not. PostGenStage
        // goes by the row id in the result, so no generation is needed here.
        var result = new GenResult { GeneratedBlockIds = [101, 102, 103], GeneratedAlgorithmId = puzzle ? 10 : 1 };
        new BlockGenerator().PostGenStage(input, group, level, result);
        Assert.Equal((50 + added, r1, r2), (result.PuzzleScore, result.NewR1, result.NewR2));
    }

    [Fact]
    public void Generation_is_reproducible_for_a_seed_and_fills_every_field()
    {
        var board = RandomBoard(new Random(4), 0.45);
        var input = Base(best: 5000, score: 1200) with { Board = board, FinishCount = 9 };
        var a = new BlockGenerator().Gen(input with { Random = new GameRandom(77) });
        // Generators are cached and may keep state from one round to the next. Without this reset
        // the second run could start from what the first left behind, and the same seed would not
        // be a fair comparison.
        GeneratorFactory.ResetCache();
        var b = new BlockGenerator().Gen(input with { Random = new GameRandom(77) });
        Assert.Equal(a.GeneratedBlockIds, b.GeneratedBlockIds);
        Assert.Equal((a.GeneratedAlgorithmId, a.RoundId, a.ExpId), (b.GeneratedAlgorithmId, b.RoundId, b.ExpId));
        Assert.NotEqual(0, a.GeneratedAlgorithmId);
        // A best score of 5000 belongs to group 3, whose experience rows are 9 to 12.
        Assert.InRange(a.ExpId, 9, 12);
    }

    [Fact]
    public void The_shipped_tables_generate_for_every_reachable_group_and_level()
    {
        var random = new Random(12);
        var levels = new HashSet<int>();
        // The loops give 2 × 4 × 5 × 3 × 3 = 360 inputs. The puzzle score is subtracted from the
        // action score, so -100 000 pushes it above L, towards the puzzle levels, and 100 000
        // pushes it down, towards level 201.
        foreach (bool easy in new[] { false, true })
        foreach (int best in new[] { 0, 1500, 5000, 9000 })
        foreach (int score in new[] { 0, 400, 1200, 3000, 12000 })
        foreach (int finished in new[] { 2, 14, 29 })
        foreach (int puzzle in new[] { -100_000, 0, 100_000 })
        {
            var input = Base(best, score, random.Next()) with
            {
                IsEasyModeEnable = easy,
                FinishCount = finished,
                PuzzleScore = puzzle,
                Board = RandomBoard(random, random.NextDouble() * 0.7),
                RateRules = easy ? ConfRateRulesWrapper.ListEasyMode : ConfRateRulesWrapper.List,
                LevelRules = easy ? LevelRulesWrapper.ContentEasyMode : LevelRulesWrapper.Content,
                Algorithms = easy ? RoundAlgorithmWrapper.ContentEasyMode : RoundAlgorithmWrapper.Content,
            };
            var result = new BlockGenerator().Gen(input);
            Assert.NotEqual(0, result.GeneratedAlgorithmId);
            levels.Add(result.ExpId);
        }
        // The four special levels must each have been reached at least once, otherwise the loop
        // would not have covered their tables. Ordinary levels may appear besides them.
        Assert.Superset(new HashSet<int> { 101, 102, 103, 201 }, levels);
    }

    [Fact]
    public void A_rate_rule_gap_or_a_round_without_row_fails_the_generation()
    {
        Assert.Throws<InvalidOperationException>(() => new BlockGenerator().Gen(Base() with { RateRules = [] }));
        Assert.Throws<InvalidOperationException>(() => new FixedRoundGenerator(4242).Gen(Base()));
    }

    // Hand-made tables for group 3 at level 7: rate rules of round types 1 (weight 1) and 2 (weight 3) on an empty
    // board; the high tier names a row with TryCount 0 that must never run.
    private static readonly List<ConfBlockShape> Dealt = Shapes((1, 1, Row(1)), (2, 2, Row(2)), (3, 3, Row(3)), (4, 4, Square(2)), (5, 2, Col(2)));

    /// <summary>
    /// A best score of 500 lies between target_min and target_max, which makes it group 3. The
    /// experience row has rates of 0 and an L of 1 000 000, so the level stays at 7 and no puzzle
    /// level interferes.
    /// </summary>
    private static GenInput HandTables(int seed, List<LevelRulesWrapper> levelRules, List<RoundAlgorithmWrapper> algorithms,
        List<ConfBlockShape>? shapes = null) => Base(best: 500, seed: seed) with
    {
        Constant = new ConstantWrapper(new Dictionary<string, int>
        {
            ["target_newuser"] = 100, ["target_min"] = 200, ["target_max"] = 10_000, ["Record_rate"] = 50, ["P_constant"] = 800,
        }),
        Experiences = [new ConfExperiencesWrapper(3, 7, "0", "-1", 0, 0f, 0, 1_000_000, 0)],
        RateRules =
        [
            new ConfRateRulesWrapper(1, 7, 1, [new RateRulesPickItem(0, 101, 0)], [new RateRulesPickItem(0, 101, 1)]),
            new ConfRateRulesWrapper(2, 7, 2, [new RateRulesPickItem(0, 101, 0)], [new RateRulesPickItem(0, 101, 3)]),
        ],
        LevelRules = levelRules,
        Algorithms = algorithms,
        Shapes = shapes ?? Dealt,
    };

    [Fact]
    public void A_whole_generation_draws_every_stage_in_order_from_the_one_source()
    {
        // Type 1 offers rounds 2 and 3 with equal weight. Type 2 lists round 3 first, with weight
        // 2 against 1, so mixing up the order or the weights would show in the replay below.
        var levelRules = new List<LevelRulesWrapper>
        {
            new(1, 7, 1, 9, [new ConfigIdCount(2, 1), new ConfigIdCount(3, 1)], -1),
            new(2, 7, 2, 9, [new ConfigIdCount(3, 2), new ConfigIdCount(2, 1)], -1),
        };
        var algorithms = new List<RoundAlgorithmWrapper>
        {
            new(90, 9, 305, "", false, 0, 0),   // TryCount 0: never run
            new(20, 2, 305, "", false, 1, 0),
            new(30, 3, 304, "", false, 1, 0),
        };
        int[] all = [2, 3, 4, 5], small = [2, 3, 5];
        var paths = new HashSet<(int, int)>();
        int replaced = 0;
        for (int seed = 1; seed <= 200; seed++)
        {
            // Clears the cached generators for each seed, so that no state from the deal before
            // reaches this one.
            GeneratorFactory.ResetForTests();
            var used = new GameRandom(seed);
            var result = new BlockGenerator().Gen(HandTables(seed, levelRules, algorithms) with { Random = used });

            var r = new GameRandom(seed);
            r.Range(750, 1250);                                   // group 3: the step
            // The weights add up to 4, so a draw up to 1 gives type 1 and a higher one type 2.
            int roundType = r.Range(0f, 4f) <= 1f ? 1 : 2;        // weights 1 and 3
            // Walks the running sum of the chosen rule. For type 2 a draw of 2.5 out of 3 lies
            // past the first weight of 2 and gives round 2.
            int round = roundType == 1 ? (r.Range(0f, 2f) <= 1f ? 2 : 3) : (r.Range(0f, 3f) <= 2f ? 3 : 2);
            // Round 2 may use every shape of grade 2 or more. Round 3 takes just those with fewer
            // than four cells, which leaves out the 2 × 2 square, id 4.
            int[] pool = round == 2 ? all : small;
            int[] ids = [pool[r.Range(0, pool.Length)], pool[r.Range(0, pool.Length)], pool[r.Range(0, pool.Length)]];
            if (ids[0] == ids[1] && ids[1] == ids[2])
            {
                int[] others = all.Where(id => id != ids[0]).ToArray();
                // The replacement comes from all candidates and not from the round's own pool, so
                // 2, 2, 2 in the small-piece round may become 2, 2, 4.
                ids[2] = others[r.Range(0, others.Length)];
                replaced++;
            }
            // The shuffle comes after the replacement and takes two draws, an index below 3 and
            // then one below 2. Swapping these stages would change the deals.
            int j = r.Range(0, 3);
            (ids[2], ids[j]) = (ids[j], ids[2]);
            j = r.Range(0, 2);
            (ids[1], ids[j]) = (ids[j], ids[1]);

            Assert.Equal(ids, result.GeneratedBlockIds);
            Assert.Equal((round * 10, round, 7), (result.GeneratedAlgorithmId, result.RoundId, result.ExpId));
            Assert.Equal(r.Range(0, 1 << 30), used.Range(0, 1 << 30));   // no draw more or less
            paths.Add((roundType, round));
        }
        // Guards the test itself: over the 200 seeds both round types must have led to both
        // rounds, and the replacement must have happened, or the replay would have left a branch
        // unchecked.
        Assert.Equal(4, paths.Count);
        Assert.True(replaced > 0);
    }

    [Theory]
    [InlineData(true, 850)]
    [InlineData(false, 50)]
    public void A_last_resort_deal_earns_the_puzzle_bonus_only_when_row_305_is_a_puzzle_row(bool puzzleRow, int puzzleScore)
    {
        // No candidate of fewer than 4 cells: the small-piece round fails on both tries and the last resort deals.
        var levelRules = new List<LevelRulesWrapper> { new(1, 7, 1, -1, [new ConfigIdCount(4, 1)], -1) };
        // Row 305 belongs to round 77, which no level rule names, so it does not deal here. It
        // matters because the last resort reports id 305, and the final stage looks up the puzzle
        // flag of that row: 50 + 800 = 850 with it, 50 without.
        var algorithms = new List<RoundAlgorithmWrapper>
        {
            new(40, 4, 304, "", false, 2, 0),
            new(305, 77, 101, "", puzzleRow, 1, 0),
        };
        var big = Shapes((4, 4, Square(2)), (6, 3, Row(4)));
        var result = new BlockGenerator().Gen(HandTables(3, levelRules, algorithms, big) with { PuzzleScore = 50 });
        Assert.Equal((305, 52, puzzleScore), (result.GeneratedAlgorithmId, result.RoundId, result.PuzzleScore));
        Assert.All(result.GeneratedBlockIds!, id => Assert.Contains(id, new[] { 4, 6 }));
    }

    [Fact]
    public void A_generation_waits_while_another_holds_the_generation_gate()
    {
        var entered = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        // The gate is entered and left on a thread of its own, so the generation meets a holder
        // other than itself. The wait inside has a limit, so a failed test cannot keep the gate
        // shut for good.
        var holder = new Thread(() =>
        {
            using (Game.Basic.BlockGenerator.AsyncTask.GenerationGate.Enter())
            {
                entered.Set();
                release.Wait(10_000);
            }
        }) { IsBackground = true };
        holder.Start();
        entered.Wait();
        try
        {
            var gen = Task.Run(() => new BlockGenerator().Gen(Base()));
#pragma warning disable xUnit1031 // the test is about a generation that blocks: it waits on it with time limits on purpose
            // The holder is known to be inside the gate by now, so a generation that finishes
            // within 100 ms did not wait for it.
            Assert.False(gen.Wait(100));
            release.Set();
            Assert.True(gen.Wait(10_000));
#pragma warning restore xUnit1031
        }
        finally
        {
            // Repeated here so that a failed assertion still frees the holder. The join then makes
            // sure the gate has been left before another test needs it.
            release.Set();
            holder.Join();
        }
    }

    /// <summary>
    /// Plays one tier with a fixed outcome: true, false, or an exception when the outcome is null.
    /// Calls goes up before the outcome is decided, so a throwing try is counted too.
    /// </summary>
    private sealed class ScriptedGenerator(bool? outcome, int id) : AbsBlockGenerator
    {
        public int Calls;

        public override bool Generate(GenInput input, out int[] result)
        {
            Calls++;
            result = [104, 104, 104];   // three cells each
            return outcome ?? throw new InvalidOperationException("broken row");
        }

        public ScriptedGenerator Tries(int tryCount, int minArea = 0)
        {
            TryCount = tryCount;
            MinArea = minArea;
            Id = id;
            // The round id differs from the row id by one, so a result that mixed the two up would
            // fail the comparison.
            RoundId = id + 1;
            return this;
        }
    }

    [Fact]
    public void A_throwing_tier_ends_at_once_a_failing_one_uses_its_tries_and_the_area_test_counts_as_failure()
    {
        // The three pieces cover 3 × 3 = 9 cells. A minimum of 10 rejects them on both tries and a
        // minimum of 9 lets them through on the first. The throwing tier has 5 tries but loses the
        // rest after one exception, and the next tier still runs.
        var throwing = new ScriptedGenerator(null, 10).Tries(5);
        var tooSmall = new ScriptedGenerator(true, 20).Tries(2, minArea: 10);
        var fine = new ScriptedGenerator(true, 30).Tries(4, minArea: 9);
        var result = new BlockGenerator().RunGenerator(new GeneratorCollection(throwing, tooSmall, fine), Base(), new GenLogger());
        Assert.Equal((1, 2, 1), (throwing.Calls, tooSmall.Calls, fine.Calls));
        Assert.Equal((30, 31), (result.GeneratedAlgorithmId, result.RoundId));

        var never = new ScriptedGenerator(true, 40).Tries(0);
        var failing = new ScriptedGenerator(false, 50).Tries(3);
        // A tier with no tries and an empty slot are both passed over. Once the last tier has used
        // its 3 tries, the last resort answers with 305 and round 52.
        var last = new BlockGenerator().RunGenerator(new GeneratorCollection(never, null, failing), Base(), new GenLogger());
        Assert.Equal((0, 3), (never.Calls, failing.Calls));
        Assert.Equal((305, 52), (last.GeneratedAlgorithmId, last.RoundId));
    }

    /// <summary>A generator that plays one round id in the medium tier only.</summary>
    private sealed class FixedRoundGenerator(int roundId) : BlockGenerator
    {
        public GenResult? Last;

        /// <summary>
        /// Keeps the result for tests that call Gen inside a draw-counting callback, where the
        /// return value is lost.
        /// </summary>
        public override GenResult Gen(GenInput input) => Last = base.Gen(input);

        public override GeneratorCollection GetGeneratorGroupInfo(GenInput input, int levelId, int roundType, GenLogger genLogger)
        {
            // Keep the round-tag draw of the normal path.
            input.Random.Range(0f, 1f);
            return new GeneratorCollection(null, GeneratorFactory.Create(input.Algorithms, roundId, genLogger), null);
        }
    }

    /// <summary>A few rounds of one seeded game: the dealt ids, each on a board left by the deal before.</summary>
    private static List<string> Deals(int seed)
    {
        GeneratorFactory.ResetCache();
        var generator = new BlockGenerator();
        var random = new GameRandom(seed);
        var board = Empty();
        var dealt = new List<string>();
        for (int round = 0; round < 12; round++)
        {
            // The generator gets a copy of the board, since the loop changes its own board after
            // each round. The one source runs on through all rounds, so a draw too many in one of
            // them shows in those that follow.
            var result = generator.Gen(Input((bool[,])board.Clone(), random) with { CurrentScore = round * 900 });
            dealt.Add(string.Join(",", result.GeneratedBlockIds!) + "/" + result.ExpId);
            // Sets one cell per row along a wrapping diagonal: round 0 fills (r, r), round 1 fills
            // column (3 + r) % 8. Every fourth round empties its diagonal instead, so the board
            // does not just fill up.
            for (int r = 0; r < 8; r++) board[r, (round * 3 + r) % 8] = round % 4 != 3;
        }
        return dealt;
    }

    [Fact]
    public void The_loading_warm_up_changes_no_deal_and_leaves_the_cache_empty()
    {
        var errors = new List<string>();
        // Collects logged errors, because a warm-up that logs a failure instead of throwing it
        // would otherwise pass unnoticed.
        void Record(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        }
        var before = Deals(11);
        Debug.LogMessageReceived += Record;
        try
        {
            GeneratorWarmUp.Run();
        }
        finally
        {
            // The event is static, so the handler has to come off even when the warm-up throws, or
            // it would go on recording during other tests.
            Debug.LogMessageReceived -= Record;
        }
        Assert.Empty(errors);
        // Checked before the second call of Deals, which resets the cache itself and would hide
        // anything the warm-up left there.
        Assert.Equal(0, GeneratorFactory.CachedCount);
        Assert.Equal(before, Deals(11));
    }
}
