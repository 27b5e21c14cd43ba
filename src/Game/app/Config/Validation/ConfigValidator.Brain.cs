/*
 * Checks that the Trek and BlockMemory tables can supply what their games ask for, adding text to
 * the shared error list. CheckTrek ties difficulty rows to the shapes Trek may deal, while
 * CheckBlockMemory follows groups to levels to rounds, then compares the largest round with the
 * number of block categories. Both dereference Data directly, so the tables must be loaded first.
 */
namespace Config;

// The tables of the brain-training games Trek and BlockMemory.
public static partial class ConfigValidator
{
    private const int TrekLevels = 3;
    private static int BlockMemoryDefaultGroup => Game.BlockMemory.BlockMemoryDefine.DefaultLevelGroup;
    private const int BlockMemoryMaxBlocks = Game.BlockMemory.BlockMemoryDefine.MaxBlockNum;

    private static void CheckTrek(List<string> errors)
    {
        // Grades that still have a shape once those matched by IsRemoveBlock are left out; the
        // weight test below looks them up.
        var grades = ConfBlockShape.Data!.Values.Where(s => !Game.Trek.TrekBlockGenerator.IsRemoveBlock(s.ID)).Select(s => s.Grade).ToHashSet();
        for (int level = 1; level <= TrekLevels; level++)
        {
            if (!ConfTrekDifficult.Data!.Values.Any(t => t.Level == level)) errors.Add($"trekdifficult: level {level} has no row");
        }
        foreach (var t in ConfTrekDifficult.Data!.Values)
        {
            string where = $"trekdifficult {t.ID}";
            CheckWeights(errors, where, t.BlockRate, "BlockRate", "grade", rate =>
            {
                // A weight of 0 is let through, even for a grade without a shape.
                if (rate.Count > 0 && !grades.Contains(rate.Id)) errors.Add($"{where}: grade {rate.Id} has no shape Trek may deal");
            });
            if (t.GradeDuplicateReduce < 0) errors.Add($"{where}: GradeDuplicateReduce is negative");
        }
    }

    private static void CheckBlockMemory(List<string> errors)
    {
        var group = ConfBlockMemoryGroup.Get(BlockMemoryDefaultGroup);
        if (group == null) errors.Add($"blockmemorygroup: the default group {BlockMemoryDefaultGroup} is missing");
        foreach (var g in ConfBlockMemoryGroup.Data!.Values)
        {
            if (g.Levels.Length == 0) errors.Add($"blockmemorygroup {g.ID}: no levels");
            foreach (int level in g.Levels)
            {
                if (ConfBlockMemoryLevel.Get(level) == null) errors.Add($"blockmemorygroup {g.ID}: level {level} is missing");
            }
        }
        int maxBlocks = 0;
        foreach (var level in ConfBlockMemoryLevel.Data!.Values)
        {
            string where = $"blockmemorylevel {level.ID}";
            if (level.Rounds.Length == 0) errors.Add($"{where}: no rounds");
            for (int r = 0; r < level.Rounds.Length; r++)
            {
                // Rounds of 1 and 1 fail at r = 1, since n is 1 and round 2 needs at least 2.
                int n = level.Rounds[r];
                // Round r + 1 shows the r blocks tapped so far and at least one new block.
                if (n < r + 1 || n > BlockMemoryMaxBlocks) errors.Add($"{where}: round {r + 1} shows {n} blocks, not {r + 1} to {BlockMemoryMaxBlocks}");
                maxBlocks = Math.Max(maxBlocks, n);
            }
        }
        var types = new HashSet<int>();
        foreach (var block in ConfBlockMemoryBlock.Data!.Values)
        {
            types.Add(block.Type);
            var shape = ConfBlockShape.Get(block.ID);
            if (shape == null) errors.Add($"blockmemoryblock {block.ID}: no shape of that id");
        }
        // The largest round needs a distinct Type per block: with 4 blocks in that round, a table
        // of 3 types gives an error, however many blocks it lists.
        if (types.Count < maxBlocks) errors.Add($"blockmemoryblock: {types.Count} categories cannot fill a round of {maxBlocks} blocks");
    }
}
