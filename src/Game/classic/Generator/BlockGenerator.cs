/*
 * Turns one board and player snapshot into the next three pieces. Gen scans the board first and
 * keeps four piece counts in fields, then narrows step by step: player group, experience level,
 * round type, and finally three candidate algorithms. RunGenerator tries those in order, and
 * PostGenStage settles the puzzle score and rearranges the ids. The counts and scratch collections
 * are shared instance state, so PickRoundType has meaning only after the scan of the same
 * generation.
 */
using Config;
using Config.ConfigHelper;
using Config.Wrap;
using Engine;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.BlockGenerator.Generators;
using Utils;

namespace Game.Basic.BlockGenerator;

/// <summary>The three generators a round may use, tried in this order.</summary>
public sealed class GeneratorCollection
{
    public readonly AbsBlockGenerator? HighPriorityGenerator;
    public readonly AbsBlockGenerator? MediumPriorityGenerator;
    public readonly AbsBlockGenerator? FallbackGenerator;

    /// <summary>
    /// A tier may be null; RunGenerator skips it and goes on to the next.
    /// </summary>
    public GeneratorCollection(AbsBlockGenerator? high, AbsBlockGenerator? medium, AbsBlockGenerator? fallback)
    {
        HighPriorityGenerator = high;
        MediumPriorityGenerator = medium;
        FallbackGenerator = fallback;
    }
}

/// <summary>
/// The classic game's adaptive piece generator: from the player's skill and the board it chooses a level and
/// a round type, then the algorithms that may deal the next three pieces. A whole generation holds the
/// generation gate, so it never shares the game's random source, the generator cache or the cached
/// generators with another generation, a cache reset or the main-thread fallback deal.
/// </summary>
public class BlockGenerator : IGenerator
{
    /// <summary>
    /// Scratch collections, reused to spare allocations. Each user clears its own before filling
    /// it, so nothing in them may be relied on after the method that filled it returns.
    /// </summary>
    private readonly Dictionary<int, int> _areaDict = new(3);
    private readonly List<ConfRateRulesWrapper> _rules = [];
    private readonly List<(ConfRateRulesWrapper Item, float Weight)> _ruleWeights = [];
    private readonly List<(int Item, float Weight)> _roundWeights = [];
    private readonly List<ConfBlockShape> _replacements = [];

    // What the fit scan of the running generation found (the scan's pool is reused by the generators).
    private int _blockCount, _clearableCount, _fillableCount, _unfillableCount;

    public virtual GenResult Gen(GenInput input)
    {
        using (GenerationGate.Enter())
        {
            var logger = new GenLogger();
            var dims = BoardDims.Of(input.Board);
            var pool = BlockPoolFactory.Scan(GenBits.FromBoard(input.Board, dims), dims, input.Shapes, null, CreationStrategy.OptimalSolutionOnly);
            // Copied out before any generator runs, because PickLevelId needs the unfillable count
            // and PickRoundType weighs its rules with all four.
            _blockCount = pool.BlockCount;
            _clearableCount = pool.ClearableBlockCount;
            _fillableCount = pool.FillableBlockCount;
            _unfillableCount = pool.UnfillableBlockCount;

            // The steps draw from the same random source in this order, so moving one changes the
            // deal that a given random state leads to. Each step also needs the one before it: the
            // level needs the group, and the round type needs the level.
            int group = PickGroupId(input);
            int level = PickLevelId(input, group, _unfillableCount > 0);
            int roundType = PickRoundType(input, level);
            var collection = GetGeneratorGroupInfo(input, level, roundType, logger);
            var result = RunGenerator(collection, input, logger);
            PostGenStage(input, group, level, result);
            result.ExpId = level;
            return result;
        }
    }

    public virtual int GetGroupId(GenInput input) => PickGroupId(input);

    public virtual GeneratorCollection GetGeneratorGroupInfo(GenInput input, int levelId, int roundType, GenLogger genLogger)
    {
        if (input.LevelRules.Count == 0) throw new InvalidOperationException("the level rules are empty");
        // When no rule matches the level and round type, the first rule of the list stands in, so
        // the round still gets its algorithms.
        var rule = GenConfigHelper.GetMatchingLevelRules(levelId, roundType, input.LevelRules) ?? input.LevelRules[0];
        _roundWeights.Clear();
        foreach (var entry in rule.PrRound)
        {
            if (entry != null) _roundWeights.Add((entry.Id, entry.Count));
        }
        // Only the middle tier is drawn by weight, from the rule's PrRound entries; the high and
        // fallback tiers are fixed by RoundIdA and RoundIdB.
        int roundTag = WeightedRandomSelector<int>.Get(input.Random, _roundWeights, genLogger);
        var high = GeneratorFactory.Create(input.Algorithms, rule.RoundIdA, genLogger);
        var medium = GeneratorFactory.Create(input.Algorithms, roundTag, genLogger);
        var fallback = GeneratorFactory.Create(input.Algorithms, rule.RoundIdB, genLogger);
        return new GeneratorCollection(high, medium, fallback);
    }

    /// <summary>
    /// Nothing to drop between games: the scratch collections are cleared where they are used and
    /// the counts are overwritten by each scan.
    /// </summary>
    public void Clear() { }

    public void SetPuzzleScore(int add, GenInput input, GenResult result) => result.PuzzleScore = add + input.PuzzleScore;

    // ---- group and level ------------------------------------------------------------------------

    internal static int PickGroupId(GenInput input)
    {
        // Each limit belongs to the group above it: a best score equal to TargetScoreMin already
        // falls in group 3.
        var c = input.Constant;
        int best = input.StartBestScore;
        int group = best < c.TargetScoreNewUser ? GenConfigHelper.GameExperienceGroup1
            : best < c.TargetScoreMin ? GenConfigHelper.GameExperienceGroup2
            : best < c.TargetScoreMax ? GenConfigHelper.GameExperienceGroup3
            : GenConfigHelper.GameExperienceGroup4;
        // With easy mode on, one game in fifteen is eased: finish counts 14, 29, 44 and so on.
        // Only groups 3 and 4 have an easy counterpart, so the two lower groups stay as they are.
        if (input.IsEasyModeEnable && input.FinishCount % 15 == 14)
        {
            if (group == GenConfigHelper.GameExperienceGroup3) group = GenConfigHelper.GameExperienceGroup5;
            else if (group == GenConfigHelper.GameExperienceGroup4) group = GenConfigHelper.GameExperienceGroup6;
        }
        return group;
    }

    /// <summary>
    /// The experience level of the round, or a puzzle level when the action score is above the row's <c>L</c>.
    /// A puzzle level is only taken while some piece fits nowhere on the board (<paramref name="pieceStuck"/>):
    /// every puzzle is built around such a piece, so on a board where everything fits the puzzle level could only
    /// deal its plain fallback round, and the player, still ahead, would stay there round after round. The
    /// experience level deals those rounds instead, and the puzzle comes once the board holds a stuck piece.
    /// </summary>
    internal static int PickLevelId(GenInput input, int group, bool pieceStuck)
    {
        var row = GetMatchingLevelExperienceId(group, input.CurrentScore, input.StartBestScore, input.Constant, input.Experiences, input.Random);
        int level = row.LevelId;
        int action = GetActionScore(input, row);
        bool easy = GenConfigHelper.IsEasyGroup(group);
        // The finish count is tested before the easy group, so an easy-group player with at most
        // HardGameNum finished games still gets the hard puzzle level.
        if (action > row.L && pieceStuck)
        {
            level = input.FinishCount <= input.Constant.HardGameNum ? GenConfigHelper.LevelExperienceGroupFallBackHard
                : easy ? GenConfigHelper.LevelExperienceGroupFallBackEasyMode
                : GenConfigHelper.LevelExperienceGroupFallBack;
        }
        // Comes last on purpose of order: for an easy group, an action score under PInf replaces
        // whatever level was chosen above, a puzzle level included.
        if (easy && action < row.PInf) level = GenConfigHelper.LevelExperienceGroupFallBackPInf;
        return level;
    }

    /// <summary>The pace of the running game: score, seconds played and interruptions, less the puzzle score.</summary>
    internal static int GetActionScore(GenInput input, ConfExperiencesWrapper row)
    {
        // A clock that reads earlier than the start time counts as zero time played, not as
        // negative time. Part seconds are dropped, so 1999 ms count as 1 second.
        long elapsed = Math.Max(0L, DateTimeExtension.TimestampMs(Clock.Now) - input.StartTimestamp);
        long seconds = elapsed / 1000;
        float x = row.KScore * input.CurrentScore;
        x += (float)(row.KTime * seconds);
        x += (float)(row.KException * input.ExceptionCount);
        x -= input.PuzzleScore;
        // The cast cuts toward zero. With KScore 1, score 500, KTime -2, 60 seconds, no
        // interruptions and puzzle score 100, the result is 500 - 120 - 100 = 280.
        return (int)x;
    }

    /// <summary>
    /// Finds the group's row whose score range holds the current score. The range ends are
    /// placeholders, worked out from a target, a second mark tc and a step that depend on the
    /// group. All random draws happen before the loop, so the rows are compared against the same
    /// three values and their ranges fit together.
    /// </summary>
    internal static ConfExperiencesWrapper GetMatchingLevelExperienceId(int group, int currentScore, int bestScore, ConstantWrapper c,
        List<ConfExperiencesWrapper> experiences, GameRandom random)
    {
        int targetGame, tc, step;
        switch (group)
        {
            case 1:
                targetGame = c.TargetScoreNewUser;
                tc = targetGame + c.ScoreConstant;
                step = c.Sep1;
                break;
            case 2:
                targetGame = bestScore;
                tc = targetGame + c.ScoreConstant;
                step = c.Sep2;
                break;
            case 3:
                // RecordRate acts as a percentage: a best score of 10000 with rate 80 gives a
                // target of 8000.
                targetGame = (int)((float)(bestScore * c.RecordRate) * 0.01f);
                tc = bestScore;
                step = random.Range(750, 1250);
                break;
            case 4:
                targetGame = c.RecordConstant;
                tc = targetGame + random.Range(GenConfigHelper.TcType4RandomMin, GenConfigHelper.TcType4RandomMax);
                step = random.Range(500, 1000);
                break;
            case 5:
                targetGame = (int)((float)(bestScore * c.RecordRate) * 0.01f);
                tc = bestScore;
                // The factor is half of the one above, so the step is half the target: 4000 for a
                // target of 8000.
                step = (int)((float)(bestScore * c.RecordRate) * 0.005f);
                break;
            case 6:
                targetGame = random.Range(1750, 2250);
                tc = random.Range(3500, 4500);
                step = random.Range(750, 1250);
                break;
            default:
                targetGame = 0;
                tc = targetGame + random.Range(GenConfigHelper.TcType4RandomMin, GenConfigHelper.TcType4RandomMax);
                step = 0;
                break;
        }
        foreach (var row in experiences)
        {
            if (row.GroupId != group) continue;
            int min = ConfExperiencesWrapper.EvalValue(row.MinValuePlaceHolder, c, tc, targetGame, step);
            int max = ConfExperiencesWrapper.EvalValue(row.MaxValuePlaceHolder, c, tc, targetGame, step);
            // The lower end is included and the upper end is not, so a score on the border of two
            // adjoining ranges matches just the higher one. The first match in table order wins.
            if (min <= currentScore && currentScore < max) return row;
        }
        // A score outside the group's ranges gets the table's first row, whatever group that row
        // belongs to; with no rows there is nothing to return.
        if (experiences.Count == 0) throw new InvalidOperationException("the experience table is empty");
        return experiences[0];
    }

    // ---- round type ------------------------------------------------------------------------------

    internal int PickRoundType(GenInput input, int level)
    {
        _rules.Clear();
        GenConfigHelper.GetMatchingRateRules(level, input.RateRules, _rules);
        float fillRate = GridHelper.GetFillRate(input.Board);
        _ruleWeights.Clear();
        // Negative configured weights are raised to 0 before the draw.
        foreach (var rule in _rules) _ruleWeights.Add((rule, Math.Max(0f, GetRateRuleWeight(rule, fillRate))));
        var picked = WeightedRandomSelector<ConfRateRulesWrapper>.Get(input.Random, _ruleWeights, null)
            ?? throw new InvalidOperationException($"level {level} has no rate rule");
        return picked.RoundType;
    }

    private float GetRateRuleWeight(ConfRateRulesWrapper rule, float fillRate)
    {
        // Round type 1 is weighed by the clearable pieces, 3 by those that fit nowhere, 2 and 4 by
        // the fillable ones; other types count 0.
        int count = rule.RoundType switch
        {
            1 => _clearableCount,
            3 => _unfillableCount,
            2 or 4 => _fillableCount,
            _ => 0,
        };
        // A whole percentage, rounded down: 1 of 3 pieces gives 33. With no pieces scanned the raw
        // count is used, which avoids dividing by zero.
        float share = _blockCount > 0 ? MathF.Floor(count * 100 / (float)_blockCount) : count;
        int w1 = 0;
        foreach (var item in rule.Rules)
        {
            // MaxRate is exclusive, so a share of 100 matches only an entry whose MaxRate is above
            // 100.
            if (item.MinRate <= share && share < item.MaxRate)
            {
                w1 = item.Weight;
                break;
            }
        }
        float fillShare = MathF.Floor(fillRate * 100f);
        int w2 = 0;
        foreach (var item in rule.FillRules)
        {
            if (item.MinRate <= fillShare && fillShare < item.MaxRate)
            {
                w2 = item.Weight;
                break;
            }
        }
        // The two tables add up: a share entry of weight 5 and a fill entry of weight 3 give 8. A
        // table without a matching entry adds 0.
        return w1 + w2;
    }

    // ---- running the generators --------------------------------------------------------------------

    internal GenResult RunGenerator(GeneratorCollection collection, GenInput input, GenLogger logger)
    {
        int[] ids = new int[3];
        bool success = false;
        int algorithmId = 0, roundId = 0;
        Span<AbsBlockGenerator?> tiers = [collection.HighPriorityGenerator, collection.MediumPriorityGenerator, collection.FallbackGenerator];
        foreach (var g in tiers)
        {
            if (success) break;
            if (g == null) continue;
            try
            {
                for (int attempt = 0; attempt < g.TryCount && !success; attempt++)
                {
                    // An attempt counts only if its pieces also cover at least MinArea cells. A
                    // rejected attempt's ids are overwritten by the next one.
                    bool ok = g.Generate(input, out ids) && GetArea(input, ids) >= g.MinArea;
                    if (ok)
                    {
                        success = true;
                        algorithmId = g.Id;
                        roundId = g.RoundId;
                    }
                }
            }
            catch (Exception e)
            {
                // The catch sits outside the attempt loop, so an exception gives up this tier's
                // remaining tries, and the next tier still gets its turn.
                logger.LogError(e);
            }
        }
        if (!success)
        {
            // The last resort has no area check. If it fails as well, the algorithm and round ids
            // stay 0 and the ids are whatever it put out.
            var random = new RandomGenerator();
            if (random.Generate(input, out ids))
            {
                algorithmId = GenConfigHelper.AlgorithmRandom;
                roundId = GenConfigHelper.AlgorithmRandomTag;
            }
        }
        return new GenResult { GeneratedBlockIds = ids, GeneratedAlgorithmId = algorithmId, RoundId = roundId };
    }

    /// <summary>The summed cell count of the ids (0 and unknown ids count 0).</summary>
    internal int GetArea(GenInput input, int[] ids)
    {
        // Rebuilt on each call, so it follows the shapes of the current input. A repeated id is
        // counted each time: cell counts 4, 4 and 9 give 17.
        _areaDict.Clear();
        foreach (var shape in input.Shapes) _areaDict[shape.ID] = shape.Count;
        int area = 0;
        foreach (int id in ids)
        {
            if (id != 0 && _areaDict.TryGetValue(id, out int count)) area += count;
        }
        return area;
    }

    // ---- post stage -----------------------------------------------------------------------------------

    internal void PostGenStage(GenInput input, int group, int level, GenResult result)
    {
        if (GenConfigHelper.IsEasyGroup(group))
        {
            result.PuzzleScore = input.PuzzleScore + SetRValues(input, level, result);
        }
        else
        {
            // Each dealt puzzle pays for "P_constant" points of action score before the next one is due.
            result.PuzzleScore = GenConfigHelper.IsPuzzle(input.Algorithms, result.GeneratedAlgorithmId)
                ? input.PuzzleScore + input.Constant.PConstant
                : input.PuzzleScore;
        }
        // Must run before the shuffle: the replacement goes into the third place, and the shuffle
        // then keeps it from always being dealt there. Both work on the result's own array.
        EnsureThreeBlocksNotSame(input, result.GeneratedBlockIds!);
        GeneratorHelper.Shuffle(input.Random, result.GeneratedBlockIds!);
    }

    internal static int SetRValues(GenInput input, int level, GenResult result)
    {
        if (!GenConfigHelper.IsPuzzleLevel(level))
        {
            // Leaving the puzzle levels starts both counters again from 0.
            result.NewR1 = 0;
            result.NewR2 = 0;
            return 0;
        }
        if (!GenConfigHelper.IsPuzzle(input.Algorithms, result.GeneratedAlgorithmId))
        {
            // On a puzzle level R1 grows with each round, while R2 grows only when a puzzle was
            // really dealt.
            result.NewR1 = input.R1 + 1;
            result.NewR2 = input.R2;
            return 0;
        }
        result.NewR1 = input.R1 + 1;
        result.NewR2 = input.R2 + 1;
        // Uses the counters from before this round. With R1 3, R2 2 and PConstantTest 100 it gives
        // 4 * (100 + 30) = 520, so the points double with each puzzle dealt.
        return (int)Math.Floor(Math.Pow(2, input.R2) * (input.Constant.PConstantTest + 10.0 * input.R1));
    }

    /// <summary>Three equal ids: the third becomes a uniform pick among the other shapes of grade 2 to 4.</summary>
    private void EnsureThreeBlocksNotSame(GenInput input, int[] ids)
    {
        if (ids[0] != ids[1] || ids[1] != ids[2]) return;
        _replacements.Clear();
        foreach (var shape in input.Shapes)
        {
            if (GeneratorHelper.TestGradeMask(shape.Grade, GeneratorHelper.CandidateGradeMask) && shape.ID != ids[0]) _replacements.Add(shape);
        }
        // With no candidate shape the three equal pieces stay, and no random number is drawn.
        if (_replacements.Count > 0) ids[2] = RandomSelector<ConfBlockShape>.Get(input.Random, _replacements)!.ID;
    }
}
