/*
 * Holds the named numbers of the piece generator and linear searches over row lists that the
 * caller passes in, so the same lookups serve the normal and the easy-mode lists. A second static
 * class keeps the shape rows in static fields: Create rebuilds them from ConfBlockShape.Data, and
 * GetAllBlocks hands out an empty list until it has run on a loaded table. ParseDepart and
 * ParseOntDepart turn delimited text into nested integer lists and touch none of that state.
 */
using System.Globalization;
using Config.Wrap;

namespace Config.ConfigHelper;

/// <summary>Named values and table lookups of the piece generator.</summary>
public static class GenConfigHelper
{
    public const int GameExperienceGroupDefault = -1;
    public const int GameExperienceGroup1 = 1;
    public const int GameExperienceGroup2 = 2;
    public const int GameExperienceGroup3 = 3;
    public const int GameExperienceGroup4 = 4;
    public const int GameExperienceGroup5 = 5;
    public const int GameExperienceGroup6 = 6;
    public const int GameExperienceGroupOnError = 4;
    public const int LevelExperienceGroupFallBack = 101;
    public const int LevelExperienceGroupFallBackHard = 102;
    public const int LevelExperienceGroupFallBackEasyMode = 103;
    public const int LevelExperienceGroupFallBackPInf = 201;
    public const int LevelIdCount = 16;
    public const int TcType4RandomMin = 500;
    public const int TcType4RandomMax = 2001;
    /// <summary>
    /// GeneratorFactory tests for this value before it searches for a row, so -1 gives no generator
    /// instead of the exception for an unknown round id.
    /// </summary>
    public const int RoundTagPass = -1;
    /// <summary>
    /// GeneratorFactory.Create switches on literal numbers, not on these names, so changing a value
    /// here does not change which generator is made.
    /// </summary>
    public const int AlgorithmGeneric = 101;
    public const int AlgorithmGenericCombine = 102;
    public const int AlgorithmGenericEdgeSpecial = 103;
    public const int AlgorithmGenericRecommend = 104;
    public const int AlgorithmGenericReplace = 105;
    public const int AlgorithmBoardStatus = 201;
    public const int AlgorithmBoardStatus2Slots = 202;
    public const int AlgorithmBoardStatusDistinct = 203;
    public const int AlgorithmClear = 301;
    public const int AlgorithmOnlySolution = 302;
    public const int AlgorithmNoHeartbeat = 303;
    public const int AlgorithmArea = 304;
    public const int AlgorithmRandom = 305;
    public const int AlgorithmPuzzle306 = 306;
    public const int AlgorithmPuzzle307 = 307;
    public const int AlgorithmRandomTag = 52;
    public const int RateRulesSelectType1 = 1;
    public const int RateRulesSelectType2 = 2;
    public const int RateRulesSelectType3 = 3;
    public const int RateRulesSelectType4 = 4;
    public const int RateRulesSelectOnError = 1;
    public const int MinBlockId = 101;
    public const int MaxBlockId = 154;
    public const int DefaultBlockId = 101;

    /// <summary>
    /// Returns a new list, empty when no row matches, so the caller may alter it without touching
    /// the table's list.
    /// </summary>
    public static List<ConfRateRulesWrapper> GetMatchingRateRules(int levelId, List<ConfRateRulesWrapper> list)
    {
        var matching = new List<ConfRateRulesWrapper>();
        GetMatchingRateRules(levelId, list, matching);
        return matching;
    }

    /// <summary>Appends the rows of the level to <paramref name="into"/>, in order.</summary>
    public static void GetMatchingRateRules(int levelId, List<ConfRateRulesWrapper> list, List<ConfRateRulesWrapper> into)
    {
        foreach (var row in list)
        {
            // The target is not emptied first, so a caller that reuses a list must clear it.
            // Passing one list as both source and target throws once a row matches, because it
            // changes while being enumerated.
            if (row.LevelExperience == levelId) into.Add(row);
        }
    }

    /// <summary>
    /// The first row in list order wins when two share level and round type; null means that no row
    /// matches.
    /// </summary>
    public static LevelRulesWrapper? GetMatchingLevelRules(int levelId, int roundType, List<LevelRulesWrapper> list)
    {
        foreach (var row in list)
        {
            if (row.LevelExperience == levelId && row.RoundType == roundType) return row;
        }
        return null;
    }

    /// <summary>
    /// Searches by RoundId, not by ID, and the first match wins. GeneratorFactory turns a null
    /// result into an exception.
    /// </summary>
    public static RoundAlgorithmWrapper? GetMatchingAlgorithm(int roundId, List<RoundAlgorithmWrapper> list)
    {
        foreach (var row in list)
        {
            if (row.RoundId == roundId) return row;
        }
        return null;
    }

    /// <summary>
    /// Searches by the row's ID, unlike GetMatchingAlgorithm. A null list or an unknown ID counts
    /// as no puzzle.
    /// </summary>
    public static bool IsPuzzle(List<RoundAlgorithmWrapper>? list, int id)
    {
        if (list == null) return false;
        foreach (var row in list)
        {
            if (row.ID == id) return row.IsPuzzle;
        }
        return false;
    }

    /// <summary>
    /// True for 101, 102 and 103, the first three fallback level groups; 100 and 201 give false.
    /// </summary>
    public static bool IsPuzzleLevel(int levelId) => levelId > 100 && levelId <= 103;

    public static bool IsEasyGroup(int groupId) => groupId is 5 or 6;
}

/// <summary>The block-shape rows as the configuration manager collects them.</summary>
public static class BlockShapeConfigHelper
{
    private static Dictionary<int, List<List<int>>> _departDict = new();
    private static Dictionary<int, List<ConfBlockShape>> _typeDict = new();
    internal static List<ConfBlockShape> _allBlocks = [];

    public static void Create()
    {
        _departDict = new Dictionary<int, List<List<int>>>();
        _typeDict = new Dictionary<int, List<ConfBlockShape>>();
        var all = new List<ConfBlockShape>();
        if (ConfBlockShape.Data != null) all.AddRange(ConfBlockShape.Data.Values);
        // The new list replaces the old one instead of refilling it, so a list handed out earlier
        // keeps its content.
        _allBlocks = all;
    }

    /// <summary>
    /// Hands out the stored list itself, so a caller that changes it changes it for every later
    /// caller.
    /// </summary>
    public static List<ConfBlockShape> GetAllBlocks() => _allBlocks;

    public static List<ConfBlockShape>? GetConfByType(int type) => _typeDict.TryGetValue(type, out var list) ? list : null;

    public static List<List<int>>? GetDepart(int blockId) => _departDict.TryGetValue(blockId, out var list) ? list : null;

    public static void ParseTypeDict(ConfBlockShape shape) { }

    public static void ParseDepartDict(ConfBlockShape shape) { }

    /// <summary>
    /// Example: "1;2|3" gives [[1, 2], [3]]. A trailing '|' leaves an empty part, on which
    /// ParseOntDepart throws.
    /// </summary>
    public static List<List<int>> ParseDepart(string text)
    {
        var result = new List<List<int>>();
        if (text.Contains('|'))
        {
            foreach (string part in text.Split('|')) result.Add(ParseOntDepart(part));
        }
        else
        {
            result.Add(ParseOntDepart(text));
        }
        return result;
    }

    /// <summary>
    /// Strict, unlike the TryParse readers of the generators: an empty or non-numeric piece throws
    /// FormatException, and one outside the int range throws OverflowException.
    /// </summary>
    public static List<int> ParseOntDepart(string text)
    {
        var result = new List<int>();
        foreach (string piece in text.Split(';'))
            result.Add(int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>
    /// Reads the table again instead of emptying the list, so the result depends on what
    /// ConfBlockShape.Data holds at that moment.
    /// </summary>
    internal static void Reset() => Create();
}
