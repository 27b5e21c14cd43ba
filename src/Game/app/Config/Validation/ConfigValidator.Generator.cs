/*
 * Cross-checks the classic generator's tables against one another and against the codes in
 * GenConfigHelper, adding a text to the shared error list for a fault and carrying on.
 * CheckGenerator reads the constants first, since experience ranges may name them, then gathers
 * the levels in use from the experience rows and the fallback levels. CheckRuleSet runs once on
 * the normal tables and once on the 105 tables, following the chain from level to rate rule, level
 * rule and round row. Parameter texts go to the small parsers at the end, which report by return
 * value and leave the error list alone.
 */
using System.Globalization;
using Config.ConfigHelper;
using Game.Basic;

namespace Config;

// The tables of the classic game's piece generator: constants, experience levels, rate and level rules, round algorithms.
public static partial class ConfigValidator
{
    /// <summary>
    /// The keys the generator's constant wrapper reads. It names them only as texts where it reads them, so the
    /// list is kept here beside them; a key it stops reading should leave this list too.
    /// </summary>
    private static readonly string[] ConstantKeys =
    [
        "target_newuser", "target_min", "target_max", "score_constant", "P_constant", "Record_constant",
        "Record_rate", "Sep_1", "Sep_2", "HardGameNum", "P_constant_test",
    ];

    /// <summary>
    /// Codes a round algorithm row may carry. A new code that takes a parameter needs a case in
    /// CheckAlgorithmParameter as well, because the default there accepts only an empty text.
    /// </summary>
    private static readonly HashSet<int> AlgorithmCodes =
    [
        GenConfigHelper.AlgorithmGeneric, GenConfigHelper.AlgorithmGenericCombine, GenConfigHelper.AlgorithmGenericEdgeSpecial,
        GenConfigHelper.AlgorithmGenericRecommend, GenConfigHelper.AlgorithmGenericReplace, GenConfigHelper.AlgorithmBoardStatus,
        GenConfigHelper.AlgorithmBoardStatus2Slots, GenConfigHelper.AlgorithmBoardStatusDistinct, GenConfigHelper.AlgorithmClear,
        GenConfigHelper.AlgorithmOnlySolution, GenConfigHelper.AlgorithmNoHeartbeat, GenConfigHelper.AlgorithmArea,
        GenConfigHelper.AlgorithmRandom, GenConfigHelper.AlgorithmPuzzle306, GenConfigHelper.AlgorithmPuzzle307,
    ];

    /// <summary>Levels the generator falls back to in normal play, and in addition in the easy rule set.</summary>
    private static readonly int[] NormalFallbackLevels = [GenConfigHelper.LevelExperienceGroupFallBack, GenConfigHelper.LevelExperienceGroupFallBackHard];
    private static readonly int[] EasyFallbackLevels = [GenConfigHelper.LevelExperienceGroupFallBackEasyMode, GenConfigHelper.LevelExperienceGroupFallBackPInf];

    private const int FirstGroup = GenConfigHelper.GameExperienceGroup1;
    private const int LastGroup = GenConfigHelper.GameExperienceGroup6;
    /// <summary>
    /// Experience rows above this group add their level to the easy set only, so the normal tables
    /// need no rules for them.
    /// </summary>
    private const int LastNormalGroup = GenConfigHelper.GameExperienceGroup4;
    private const int FirstRoundType = GenConfigHelper.RateRulesSelectType1;
    private const int LastRoundType = GenConfigHelper.RateRulesSelectType4;

    /// <summary>
    /// Runs after ValidateLoaded has returned early on any missing table, which is what the
    /// null-forgiving Data reads below rest on.
    /// </summary>
    private static void CheckGenerator(List<string> errors)
    {
        var constants = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in ConfConstants.Data!.Values)
        {
            // The first value of a repeated key stays in the map, so the later checks still have
            // one to work with.
            if (!constants.TryAdd(c.Key, c.Value)) errors.Add($"constants: key \"{c.Key}\" is used twice");
        }
        if (ConfConstants.Get(CoreDefine.ConfBlockConstantId) == null) errors.Add($"constants: row {CoreDefine.ConfBlockConstantId} is missing");
        foreach (string key in ConstantKeys)
        {
            if (!constants.ContainsKey(key)) errors.Add($"constants: key \"{key}\" is missing");
        }
        // Compared only when all three keys exist, as an absent one is already reported above.
        // Equal neighbours pass: 10, 10, 20 is accepted and 10, 30, 20 is not.
        if (constants.TryGetValue("target_newuser", out int newUser) && constants.TryGetValue("target_min", out int min)
            && constants.TryGetValue("target_max", out int max) && !(newUser <= min && min <= max))
            errors.Add("constants: target_newuser, target_min and target_max must rise");

        // Both sets start from the fallback levels, which need rules even when no experience row
        // names them. Being sorted, they give the coverage errors in ascending level order.
        var normalLevels = new SortedSet<int>(NormalFallbackLevels);
        var easyLevels = new SortedSet<int>(NormalFallbackLevels.Concat(EasyFallbackLevels));
        for (int group = FirstGroup; group <= LastGroup; group++)
        {
            if (!ConfExperiences.Data!.Values.Any(e => e.GroupId == group)) errors.Add($"experiences: group {group} has no row");
        }
        foreach (var e in ConfExperiences.Data!.Values)
        {
            string where = $"experiences {e.ID}";
            string[] parts = e.LevelRange.Split(';');
            if (parts.Length != 2) errors.Add($"{where}: LevelRange \"{e.LevelRange}\" is not \"min;max\"");
            // Runs even when the number of parts is wrong, so one bad range can give several
            // errors. "target_min;500" passes with a constant and a number; in "TC;abc" only "abc"
            // is reported.
            foreach (string part in parts)
            {
                if (!constants.ContainsKey(part) && part is not ("TC" or "target_game" or "Sep") && !ConfigText.TryParseInt(part, out _))
                    errors.Add($"{where}: placeholder \"{part}\" is neither a constant, TC, target_game, Sep nor a number");
            }
            if (e.GroupId is < FirstGroup or > LastGroup) errors.Add($"{where}: group {e.GroupId} is outside {FirstGroup} to {LastGroup}");
            if (e.GroupId <= LastNormalGroup) normalLevels.Add(e.LevelExperience);
            easyLevels.Add(e.LevelExperience);
        }

        // The normal and the 105 tables have separate row types, so the rows are projected to
        // tuples that one check can read. The suffix only completes the table names in the
        // messages.
        CheckRuleSet(errors, "", normalLevels,
            ConfRateRules.Data!.Values.Select(r => (r.ID, r.LevelExperience, r.RoundType, r.PrGrouptype, r.PrFillrate)),
            ConfLevelRules.Data!.Values.Select(r => (r.ID, r.LevelExperience, r.RoundType, r.RoundIdA, r.PrRound, r.RoundIdB)),
            ConfRoundAlgorithm.Data!.Values.Select(r => (r.ID, r.RoundId, r.Algorithm, r.List, r.TryCount, r.MinArea)));
        CheckRuleSet(errors, "105", easyLevels,
            ConfRateRules105.Data!.Values.Select(r => (r.ID, r.LevelExperience, r.RoundType, r.PrGrouptype, r.PrFillrate)),
            ConfLevelRules105.Data!.Values.Select(r => (r.ID, r.LevelExperience, r.RoundType, r.RoundIdA, r.PrRound, r.RoundIdB)),
            ConfRoundAlgorithm105.Data!.Values.Select(r => (r.ID, r.RoundId, r.Algorithm, r.List, r.TryCount, r.MinArea)));
    }

    /// <summary>
    /// Checks one set of rate, level and round tables. The levels passed in are the ones that must
    /// be covered; rules for other levels have their own fields checked but are not reported as
    /// surplus.
    /// </summary>
    private static void CheckRuleSet(
        List<string> errors,
        string suffix,
        SortedSet<int> levels,
        IEnumerable<(int ID, int Level, int RoundType, string Group, string Fill)> rateRules,
        IEnumerable<(int ID, int Level, int RoundType, int A, ConfigIdCount?[] Pr, int B)> levelRules,
        IEnumerable<(int ID, int RoundId, int Algorithm, string List, int TryCount, int MinArea)> algorithms)
    {
        // Copied to lists because the coverage loop at the end goes through them again for each
        // level.
        var rates = rateRules.ToList();
        var rules = levelRules.ToList();
        var rounds = new HashSet<int>();
        foreach (var a in algorithms)
        {
            string where = $"roundalgorithm{suffix} {a.ID}";
            // Collected before the level rules are read, and even from a row with faults, so that
            // a bad algorithm row does not also make its round look missing.
            rounds.Add(a.RoundId);
            if (!AlgorithmCodes.Contains(a.Algorithm)) errors.Add($"{where}: algorithm {a.Algorithm} is unknown");
            if (a.TryCount < 1) errors.Add($"{where}: TryCount {a.TryCount} means it never runs");
            if (a.MinArea < 0) errors.Add($"{where}: MinArea {a.MinArea} is negative");
            string? fault = CheckAlgorithmParameter(a.Algorithm, a.List);
            if (fault != null) errors.Add($"{where}: parameter \"{a.List}\" {fault}");
        }
        foreach (var r in rates)
        {
            string where = $"raterules{suffix} {r.ID}";
            if (r.RoundType is < FirstRoundType or > LastRoundType) errors.Add($"{where}: round type {r.RoundType} is outside {FirstRoundType} to {LastRoundType}");
            if (!IsRateRuleText(r.Group)) errors.Add($"{where}: PrGrouptype \"{r.Group}\" is not \"min;max;weight|...\"");
            if (!IsRateRuleText(r.Fill)) errors.Add($"{where}: PrFillrate \"{r.Fill}\" is not \"min;max;weight|...\"");
        }
        foreach (var r in rules)
        {
            string where = $"levelrules{suffix} {r.ID}";
            CheckRound(errors, where, r.A, rounds, $"roundalgorithm{suffix}");
            CheckRound(errors, where, r.B, rounds, $"roundalgorithm{suffix}");
            // CheckWeights reports absent entries itself and calls back only for present ones, so
            // entry is not null here.
            CheckWeights(errors, where, r.Pr, "PrRound", "round",
                entry => CheckRound(errors, where, entry.Id, rounds, $"roundalgorithm{suffix}"));
        }
        // Each level needs a rate rule, and each round type its rate rules offer needs a level
        // rule for the same level. A level 7 with rate rules of types 1 and 3 needs level rules
        // for (7, 1) and (7, 3). Without a rate rule the type list is empty and only that one
        // error appears.
        foreach (int level in levels)
        {
            var types = rates.Where(r => r.Level == level).Select(r => r.RoundType).Distinct().ToList();
            if (types.Count == 0) errors.Add($"raterules{suffix}: level {level} has no rate rule");
            foreach (int type in types)
            {
                if (!rules.Any(r => r.Level == level && r.RoundType == type))
                    errors.Add($"levelrules{suffix}: level {level} round type {type} has no level rule");
            }
        }
    }

    private static void CheckRound(List<string> errors, string where, int roundId, HashSet<int> rounds, string table)
    {
        // RoundTagPass is accepted without a row in the round table.
        if (roundId != GenConfigHelper.RoundTagPass && !rounds.Contains(roundId)) errors.Add($"{where}: round {roundId} has no row in {table}");
    }

    /// <summary>"min;max;weight" parts separated by '|', three integers each.</summary>
    public static bool IsRateRuleText(string text)
    {
        // An empty text, or a '|' at the end, gives a part with a single piece and so returns
        // false. "0;5;10|6;9;20" passes.
        foreach (string part in text.Split('|'))
        {
            string[] pieces = part.Split(';');
            if (pieces.Length < 3) return false;
            for (int i = 0; i < 3; i++)
            {
                if (!ConfigText.TryParseInt(pieces[i], out _)) return false;
            }
        }
        return true;
    }

    /// <summary>Null when the parameter text reads in full for the algorithm code, else what is wrong.</summary>
    public static string? CheckAlgorithmParameter(int algorithm, string text)
    {
        // An empty text splits into one empty part, so the algorithms that need a parameter reject
        // it by the count. The separators nest: '|' between parts, ',' inside a weight batch, ';'
        // inside a mask pair.
        string[] parts = text.Split('|');
        switch (algorithm)
        {
            case GenConfigHelper.AlgorithmGeneric or GenConfigHelper.AlgorithmGenericEdgeSpecial or GenConfigHelper.AlgorithmGenericRecommend:
                if (parts.Length != 3) return "must be three weight batches";
                return parts.All(IsWeightBatch) ? null : "holds a batch that is not six numbers and a grade mask";
            case GenConfigHelper.AlgorithmGenericCombine:
                if (parts.Length != 3) return "must be two weight batches and a mask pair";
                // The order matters here: the two batches come first and the mask pair last.
                return IsWeightBatch(parts[0]) && IsWeightBatch(parts[1]) && IsMaskPair(parts[2]) ? null : "does not read as two batches and a mask pair";
            case GenConfigHelper.AlgorithmBoardStatus or GenConfigHelper.AlgorithmBoardStatusDistinct:
                if (parts.Length != 3) return "must be three mask pairs";
                return parts.All(IsMaskPair) ? null : "holds a pair that is not \"gradeMask;fitMask\"";
            case GenConfigHelper.AlgorithmBoardStatus2Slots:
                if (parts.Length != 2) return "must be two mask pairs";
                return parts.All(IsMaskPair) ? null : "holds a pair that is not \"gradeMask;fitMask\"";
            // Also reached by codes missing from AlgorithmCodes, so an unknown code with a text
            // gives two errors on its row.
            default:
                return text.Length == 0 ? null : "must be empty for this algorithm";
        }
    }

    private static bool IsWeightBatch(string text)
    {
        string[] fields = text.Split(',');
        if (fields.Length != 7) return false;
        // Read with the invariant culture, so '.' is the decimal point whatever the machine's
        // locale, and ',' stays free as the field separator.
        for (int i = 0; i < 6; i++)
        {
            if (!float.TryParse(fields[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return false;
        }
        // The mask must have at least one of its four low bits set and none above them.
        // "1,0.5,0,0,2,1,15" passes; ending in 0 or 16 it fails.
        return ConfigText.TryParseInt(fields[6], out int mask) && mask is > 0 and <= 15;
    }

    private static bool IsMaskPair(string text)
    {
        string[] pieces = text.Split(';');
        // The first mask spans four bits and the second three, neither may be 0: "15;7" passes,
        // "15;8" and "0;7" fail.
        return pieces.Length == 2
            && ConfigText.TryParseInt(pieces[0], out int grade) && grade is > 0 and <= 15
            && ConfigText.TryParseInt(pieces[1], out int fit) && fit is > 0 and <= 7;
    }
}
