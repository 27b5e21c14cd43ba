using System.Globalization;
using Config;
using Config.Wrap;

namespace Game.Basic.BlockGenerator.Generators;

/// <summary>The base of every generator algorithm: proposes three shape ids from the board in the input.</summary>
public abstract class AbsBlockGenerator
{
    /// <summary>The log object of the generation that created it; absent for a generator made outside the factory.</summary>
    public GenLogger? Logger;

    public int TryCount;
    public int MinArea;

    /// <summary>The algorithm row's ID.</summary>
    public int Id;

    public int RoundId;

    private List<ConfBlockShape>? _candidateSource;
    private int _candidateSourceCount = -1;
    private readonly List<ConfBlockShape> _candidates = [];

    /// <summary>Replaces <paramref name="result"/> with a new array of three and fills it; true when it is a proposal.</summary>
    public abstract bool Generate(GenInput input, out int[] result);

    public void Init(GenLogger? logger, int tryCount, int minArea)
    {
        Logger = logger;
        TryCount = tryCount;
        MinArea = minArea;
    }

    public void SetId(int id) => Id = id;

    public void SetRoundId(int roundId) => RoundId = roundId;

    /// <summary>The shapes of grade 2, 3 or 4, in list order (kept while the same list is passed in).</summary>
    protected List<ConfBlockShape> Candidates(List<ConfBlockShape> shapes)
    {
        if (!ReferenceEquals(shapes, _candidateSource) || shapes.Count != _candidateSourceCount)
        {
            _candidates.Clear();
            GeneratorHelper.FilterBlocksByGradeMask(shapes, GeneratorHelper.CandidateGradeMask, _candidates);
            _candidateSource = shapes;
            _candidateSourceCount = shapes.Count;
        }
        return _candidates;
    }

    internal static bool TryParseInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Reads "grade;fit" mask pairs separated by '|' into the arrays, at most <paramref name="max"/> of them;
    /// a pair that cannot be read ends the reading. Returns the pairs read.
    /// </summary>
    internal static int ReadMaskPairs(string text, int[] gradeMasks, int[] fitMasks, int max)
    {
        string[] groups = text.Split('|');
        int read = 0;
        for (int k = 0; k < groups.Length && k < max; k++)
        {
            string[] pieces = groups[k].Split(';');
            if (pieces.Length < 2 || !TryParseInt(pieces[0], out int grade) || !TryParseInt(pieces[1], out int fit)) break;
            gradeMasks[k] = grade;
            fitMasks[k] = fit;
            read++;
        }
        return read;
    }
}

/// <summary>The weights of one batch of the weighted generators.</summary>
public struct BatchWeightSet
{
    public float EdgeDrop;
    public float Recommended;
    public float SizeIncrease;
    public float SpecialShape;
    public float HasClear;
    public float Reminds;
    public int GradeMask;

    /// <summary>Seven numbers separated by ','; an unreadable number gives 0, fewer than seven throw.</summary>
    public static BatchWeightSet FromFormatString(string text)
    {
        string[] fields = text.Split(',');
        if (fields.Length < 7) throw new FormatException($"weight batch \"{text}\" has fewer than seven fields");
        return new BatchWeightSet
        {
            EdgeDrop = ReadFloat(fields[0]),
            Recommended = ReadFloat(fields[1]),
            SizeIncrease = ReadFloat(fields[2]),
            SpecialShape = ReadFloat(fields[3]),
            HasClear = ReadFloat(fields[4]),
            Reminds = ReadFloat(fields[5]),
            GradeMask = AbsBlockGenerator.TryParseInt(fields[6], out int mask) ? mask : 0,
        };
    }

    private static float ReadFloat(string text) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0f;
}

/// <summary>Makes generators from algorithm rows and keeps one per row for the running game.</summary>
public static class GeneratorFactory
{
    private static Dictionary<int, AbsBlockGenerator>? _cachedGenerators;

    /// <summary>A new generator for the row (a uniform random one when there is no row or its code is unknown).</summary>
    public static AbsBlockGenerator Create(GenLogger? logger, RoundAlgorithmWrapper? row)
    {
        if (row == null)
        {
            var random = new RandomGenerator();
            random.Init(logger, 1, 0);
            return random;
        }
        AbsBlockGenerator generator = row.Algorithm switch
        {
            101 => new GenericBlockGenerator(row.List),
            102 => new GenericCombineGenerator(row.List),
            103 => new GenericSpecialEdgeGenerator(row.List),
            104 => new GenericRecommendGenerator(row.List),
            201 => new BoardStatusGenerator(row.List),
            202 => new BoardStatusGenerator2Slots(row.List),
            203 => new BoardStatusGeneratorDistinct(row.List),
            301 => new ClearGenerator(),
            302 => new OnlySolutionGenerator(),
            303 => new NoHeartbeatGenerator(),
            304 => new SmallBlockGenerator(),
            306 => new Puzzle306Generator(),
            307 => new Puzzle307Generator(),
            _ => new RandomGenerator(),
        };
        if (generator is RandomGenerator && row.Algorithm != 305)
            logger?.LogError($"algorithm {row.Algorithm} of row {row.ID} is dealt at random");
        generator.TryCount = row.TryCount;
        generator.MinArea = row.MinArea;
        generator.SetId(row.ID);
        generator.SetRoundId(row.RoundId);
        generator.Logger = logger;
        return generator;
    }

    /// <summary>
    /// The cached generator of a round id (none for -1), made on first use and kept under its row's ID. A
    /// round id without a row throws: the generation fails as a whole.
    /// </summary>
    public static AbsBlockGenerator? Create(List<RoundAlgorithmWrapper> algorithms, int roundTag, GenLogger? logger)
    {
        _cachedGenerators ??= new Dictionary<int, AbsBlockGenerator>(algorithms.Count);
        if (roundTag == Config.ConfigHelper.GenConfigHelper.RoundTagPass) return null;
        var row = Config.ConfigHelper.GenConfigHelper.GetMatchingAlgorithm(roundTag, algorithms)
            ?? throw new InvalidOperationException($"round id {roundTag} has no algorithm row");
        if (!_cachedGenerators.TryGetValue(row.ID, out var generator))
        {
            generator = Create(logger, row);
            _cachedGenerators[row.ID] = generator;
        }
        return generator;
    }

    /// <summary>Empties the cache (at the start of every game); waits for a running generation first.</summary>
    public static void ResetCache()
    {
        using (AsyncTask.GenerationGate.Enter())
        {
            _cachedGenerators?.Clear();
        }
    }

    internal static int CachedCount => _cachedGenerators?.Count ?? 0;

    internal static void ResetForTests()
    {
        using (AsyncTask.GenerationGate.Enter())
        {
            _cachedGenerators = null;
        }
    }
}
