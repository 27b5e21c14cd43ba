/*
 * Turns the loaded configuration tables into the objects that the generator receives through
 * GenInput. The table wrappers share one pattern: a static Create builds the complete new content
 * from the raw rows and assigns the static property last, so an exception while parsing leaves the
 * previous content in place, and Reset puts back the empty state. The Create methods read the raw
 * tables and not each other's results, so the tables must be loaded first but the order of the
 * calls is free. Range and rate texts are split here, while score placeholders are resolved later,
 * by EvalValue, with values of the running game.
 */
using System.Globalization;

namespace Config.Wrap;

/// <summary>One wrapper per loaded table row, in table order (none when the table is not loaded).</summary>
internal static class WrapRows
{
    /// <summary>
    /// Returns a new list even for a null table, so callers need no null check. An exception from
    /// wrap passes through and the partly filled list is dropped.
    /// </summary>
    public static List<TWrap> Of<TRow, TWrap>(OrderedDictionary<int, TRow>? data, Func<TRow, TWrap> wrap)
    {
        var list = new List<TWrap>(data?.Count ?? 0);
        if (data != null)
        {
            foreach (var row in data.Values) list.Add(wrap(row));
        }
        return list;
    }
}

/// <summary>The generator constants of the "constants" table, by name.</summary>
public sealed class ConstantWrapper
{
    /// <summary>The wrapper built at start-up; absent before.</summary>
    public static ConstantWrapper? Instance { get; private set; }

    public int TargetScoreNewUser;
    public int TargetScoreMin;
    public int TargetScoreMax;
    public int ScoreConstant;
    public int PConstant;
    public int RecordConstant;
    public int RecordRate;
    public int Sep1;
    public int Sep2;
    public int HardGameNum;
    public int PConstantTest;

    /// <summary>Every constant by key, in table order.</summary>
    public readonly Dictionary<string, int> Dict;

    public ConstantWrapper(Dictionary<string, int> dict)
    {
        // The dictionary is kept, not copied, while the fields below are read from it once. A
        // later change to it would reach EvalValue, which reads Dict, but not these fields.
        Dict = dict;
        TargetScoreNewUser = Value("target_newuser");
        TargetScoreMin = Value("target_min");
        TargetScoreMax = Value("target_max");
        ScoreConstant = Value("score_constant");
        PConstant = Value("P_constant");
        RecordConstant = Value("Record_constant");
        RecordRate = Value("Record_rate");
        Sep1 = Value("Sep_1");
        Sep2 = Value("Sep_2");
        HardGameNum = Value("HardGameNum");
        PConstantTest = Value("P_constant_test");
    }

    /// <summary>
    /// A missing key reads as 0, so the fields cannot tell an absent row from one whose value is 0;
    /// Dict can.
    /// </summary>
    private int Value(string key) => Dict.TryGetValue(key, out int value) ? value : 0;

    /// <summary>Builds <see cref="Instance"/> from the loaded table; a key used twice throws and keeps the old one.</summary>
    public static void Create()
    {
        // Ordinal comparison makes keys case-sensitive: "Sep_1" and "sep_1" would be two
        // constants, and Value finds the exact spelling alone.
        var dict = new Dictionary<string, int>(StringComparer.Ordinal);
        if (ConfConstants.Data != null)
        {
            foreach (var row in ConfConstants.Data.Values)
            {
                if (!dict.TryAdd(row.Key, row.Value))
                    throw new FormatException($"constants: key \"{row.Key}\" is used twice");
            }
        }
        Instance = new ConstantWrapper(dict);
    }

    /// <summary>
    /// Puts back the state before start-up, in which GeneratorWarmUp.Run returns without
    /// generating.
    /// </summary>
    internal static void Reset() => Instance = null;
}

/// <summary>One experience level of a player group, with its score range placeholders.</summary>
public sealed class ConfExperiencesWrapper
{
    /// <summary>Every experience row in table order.</summary>
    public static List<ConfExperiencesWrapper> List { get; private set; } = [];

    public readonly int GroupId;
    public readonly int LevelId;
    public readonly string MaxValuePlaceHolder;
    public readonly string MinValuePlaceHolder;

    /// <summary>The table row this wrapper was built from; absent for a hand-built wrapper.</summary>
    public readonly ConfExperiences? Experiences;

    // The row's coefficients, copied so that a wrapper can also be built by hand.
    public readonly int KTime;
    public readonly float KScore;
    public readonly int KException;
    public readonly int L;
    public readonly int PInf;

    /// <summary>
    /// Leaves Experiences null, so code that must also accept hand-built wrappers has to read the
    /// copied coefficients and not the row.
    /// </summary>
    public ConfExperiencesWrapper(int groupId, int levelId, string minValuePlaceHolder, string maxValuePlaceHolder,
        int kTime, float kScore, int kException, int l, int pInf)
    {
        GroupId = groupId;
        LevelId = levelId;
        MinValuePlaceHolder = minValuePlaceHolder;
        MaxValuePlaceHolder = maxValuePlaceHolder;
        KTime = kTime;
        KScore = kScore;
        KException = kException;
        L = l;
        PInf = pInf;
    }

    public ConfExperiencesWrapper(ConfExperiences row)
    {
        // Example: "target_min;TC" gives the minimum "target_min" and the maximum "TC". The names
        // are not checked here, so a misspelt one shows up later as 0 from EvalValue. Parts after
        // the second are ignored.
        string[] parts = row.LevelRange.Split(';');
        if (parts.Length < 2)
            throw new FormatException($"experiences {row.ID}: LevelRange \"{row.LevelRange}\" has no ';'");
        GroupId = row.GroupId;
        LevelId = row.LevelExperience;
        MinValuePlaceHolder = parts[0];
        MaxValuePlaceHolder = parts[1];
        Experiences = row;
        KTime = row.k_time;
        KScore = row.k_score;
        KException = row.k_Exception;
        L = row.L;
        PInf = row.P_inf;
    }

    public static void Create()
    {
        // One malformed row makes the whole call throw before the assignment, so List keeps its
        // earlier rows.
        List = WrapRows.Of(ConfExperiences.Data, row => new ConfExperiencesWrapper(row));
    }

    /// <summary>
    /// The value of a range placeholder: a constant key, "TC", "target_game", "Sep", or an integer
    /// (0 when it is none of these; -1 means no bound).
    /// </summary>
    public static int EvalValue(string name, ConstantWrapper constant, int tcValue, int targetGame, int step)
    {
        // Constants are looked up first, so a constants row with the key "TC", "target_game" or
        // "Sep" would hide the argument of that name.
        if (constant.Dict.TryGetValue(name, out int value)) return value;
        switch (name)
        {
            case "TC": return tcValue;
            case "target_game": return targetGame;
            case "Sep": return step;
        }
        // "2000" gives 2000. A number outside the int range fails to parse and gives 0, just like
        // an unknown name.
        if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return 0;
        // This applies to -1 written as a literal; a constant whose value is -1 has already been
        // returned unchanged above. Other negative numbers pass through as they are.
        return number == -1 ? int.MaxValue : number;
    }

    /// <summary>
    /// Resolved anew on each call, because tc, targetGame and step are arguments and the same
    /// wrapper serves different values of them.
    /// </summary>
    public int GetMinValue(ConstantWrapper constant, int tc, int targetGame, int step) =>
        EvalValue(MinValuePlaceHolder, constant, tc, targetGame, step);

    public int GetMaxValue(ConstantWrapper constant, int tc, int targetGame, int step) =>
        EvalValue(MaxValuePlaceHolder, constant, tc, targetGame, step);

    internal static void Reset() => List = [];
}

/// <summary>One band of a rate rule: min ≤ value &lt; max gives the weight.</summary>
public sealed class RateRulesPickItem
{
    public int MinRate;
    public int MaxRate;
    public int Weight;

    public RateRulesPickItem(int minRate, int maxRate, int weight)
    {
        MinRate = minRate;
        MaxRate = maxRate;
        Weight = weight;
    }
}

/// <summary>The weights of one round type at one level, by the share of shapes and the board's fill.</summary>
public sealed class ConfRateRulesWrapper
{
    public static List<ConfRateRulesWrapper> List { get; private set; } = [];
    public static List<ConfRateRulesWrapper> ListEasyMode { get; private set; } = [];

    public readonly int ID;
    public readonly int LevelExperience;
    public readonly int RoundType;
    /// <summary>
    /// Create fills this from the PrGrouptype column and FillRules from PrFillrate; both use the
    /// text format that CreateRules reads.
    /// </summary>
    public readonly List<RateRulesPickItem> Rules;
    public readonly List<RateRulesPickItem> FillRules;

    public ConfRateRulesWrapper(int id, int levelExperience, int roundType, List<RateRulesPickItem> rules, List<RateRulesPickItem> fillRules)
    {
        ID = id;
        LevelExperience = levelExperience;
        RoundType = roundType;
        Rules = rules;
        FillRules = fillRules;
    }

    public static void Create()
    {
        // Both lists are built before either property is set, so a bad text in the easy-mode table
        // cannot leave new normal rules beside old easy-mode ones.
        var list = WrapRows.Of(ConfRateRules.Data,
            r => new ConfRateRulesWrapper(r.ID, r.LevelExperience, r.RoundType, CreateRules(r.PrGrouptype), CreateRules(r.PrFillrate)));
        var easy = WrapRows.Of(ConfRateRules105.Data,
            r => new ConfRateRulesWrapper(r.ID, r.LevelExperience, r.RoundType, CreateRules(r.PrGrouptype), CreateRules(r.PrFillrate)));
        List = list;
        ListEasyMode = easy;
    }

    /// <summary>"min;max;weight" parts separated by '|'; anything else throws.</summary>
    public static List<RateRulesPickItem> CreateRules(string text)
    {
        // Example: "0;30;5|30;101;1" gives weight 5 for 0 to 29 and weight 1 for 30 to 100. Bands
        // keep their text order and are not checked for gaps or overlaps.
        var items = new List<RateRulesPickItem>();
        foreach (string part in text.Split('|'))
        {
            string[] pieces = part.Split(';');
            // Empty text also ends here, because splitting it gives one part with a single piece.
            // Pieces after the third are ignored.
            if (pieces.Length < 3) throw new FormatException($"rate rule \"{text}\": part \"{part}\" is not min;max;weight");
            items.Add(new RateRulesPickItem(ParseInt(pieces[0], text), ParseInt(pieces[1], text), ParseInt(pieces[2], text)));
        }
        return items;
    }

    /// <summary>
    /// The text argument serves the error message alone: it shows the whole rule, by which the
    /// faulty table cell can be found.
    /// </summary>
    private static int ParseInt(string piece, string text) =>
        int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"rate rule \"{text}\": \"{piece}\" is not an integer");

    internal static void Reset()
    {
        List = [];
        ListEasyMode = [];
    }
}

/// <summary>The shapes every board mode may deal: the "blockshape" rows of a grade other than 0.</summary>
public static class GenConfigWrapper
{
    public static List<ConfBlockShape> Shapes { get; private set; } = [];

    public static void Create()
    {
        var shapes = new List<ConfBlockShape>();
        if (ConfBlockShape.Data != null)
        {
            foreach (var row in ConfBlockShape.Data.Values)
            {
                // Table order is kept and the row objects are shared, not copied. Rows of grade 0
                // stay reachable through BlockShapeConfigHelper.GetAllBlocks.
                if (row.Grade != 0) shapes.Add(row);
            }
        }
        // A new list object matters here: AbsBlockGenerator.Candidates refilters when the list
        // reference or its count changes, so an edit in place that kept the count would leave
        // cached generators with stale candidates.
        Shapes = shapes;
    }

    internal static void Reset() => Shapes = [];
}

/// <summary>Which rounds a level plays for one round type.</summary>
public sealed class LevelRulesWrapper
{
    public static List<LevelRulesWrapper> Content { get; private set; } = [];
    public static List<LevelRulesWrapper> ContentEasyMode { get; private set; } = [];

    public readonly int ID;
    public readonly int LevelExperience;
    public readonly int RoundType;
    public readonly int RoundIdA;
    /// <summary>
    /// Stored as handed in, without a copy. Entries may be null, so readers must check each one.
    /// </summary>
    public readonly ConfigIdCount?[] PrRound;
    public readonly int RoundIdB;

    public LevelRulesWrapper(int id, int levelExperience, int roundType, int roundIdA, ConfigIdCount?[] prRound, int roundIdB)
    {
        ID = id;
        LevelExperience = levelExperience;
        RoundType = roundType;
        RoundIdA = roundIdA;
        PrRound = prRound;
        RoundIdB = roundIdB;
    }

    public static void Create()
    {
        var list = WrapRows.Of(ConfLevelRules.Data, r => new LevelRulesWrapper(r.ID, r.LevelExperience, r.RoundType, r.RoundIdA, r.PrRound, r.RoundIdB));
        var easy = WrapRows.Of(ConfLevelRules105.Data, r => new LevelRulesWrapper(r.ID, r.LevelExperience, r.RoundType, r.RoundIdA, r.PrRound, r.RoundIdB));
        // Assigned after both tables are wrapped, so the normal and the easy-mode rules change
        // together or not at all.
        Content = list;
        ContentEasyMode = easy;
    }

    internal static void Reset()
    {
        Content = [];
        ContentEasyMode = [];
    }
}

/// <summary>One round: the algorithm that deals it, its parameter text, tries and least area.</summary>
public sealed class RoundAlgorithmWrapper
{
    public static List<RoundAlgorithmWrapper> Content { get; private set; } = [];
    public static List<RoundAlgorithmWrapper> ContentEasyMode { get; private set; } = [];

    /// <summary>
    /// Identifies the row: GeneratorFactory caches generators under it and IsPuzzle searches by it.
    /// RoundId is the value that GetMatchingAlgorithm searches by.
    /// </summary>
    public readonly int ID;
    public readonly int RoundId;
    public readonly int Algorithm;
    /// <summary>
    /// Left as raw text. The factory passes it to the constructors of algorithms 101 to 104 and 201
    /// to 203, so a text that cannot be read has its effect there and not while the table loads.
    /// </summary>
    public readonly string List;
    public readonly bool IsPuzzle;
    public readonly int TryCount;
    public readonly int MinArea;

    public RoundAlgorithmWrapper(int id, int roundId, int algorithm, string list, bool isPuzzle, int tryCount, int minArea)
    {
        ID = id;
        RoundId = roundId;
        Algorithm = algorithm;
        List = list;
        IsPuzzle = isPuzzle;
        TryCount = tryCount;
        MinArea = minArea;
    }

    /// <summary>
    /// Generators already cached keep the parameters, TryCount and MinArea of the old rows until
    /// GeneratorFactory.ResetCache runs.
    /// </summary>
    public static void Create()
    {
        var list = WrapRows.Of(ConfRoundAlgorithm.Data, r => new RoundAlgorithmWrapper(r.ID, r.RoundId, r.Algorithm, r.List, r.IsPuzzle, r.TryCount, r.MinArea));
        var easy = WrapRows.Of(ConfRoundAlgorithm105.Data, r => new RoundAlgorithmWrapper(r.ID, r.RoundId, r.Algorithm, r.List, r.IsPuzzle, r.TryCount, r.MinArea));
        Content = list;
        ContentEasyMode = easy;
    }

    internal static void Reset()
    {
        Content = [];
        ContentEasyMode = [];
    }
}
