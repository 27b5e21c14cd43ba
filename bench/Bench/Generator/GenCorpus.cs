/*
 * Turns the lines of a captured text corpus into inputs for the block generator and keeps them for
 * the life of the process. The first read of the list loads the configuration, then parses the
 * file; later reads and the bucket filter reuse the same entries. Those entries are shared, so a
 * run takes its own input from Fresh, which copies the board and sets the random source and start
 * time.
 */
using System.Globalization;
using Config;
using global::Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.Generators;
using Utils;

namespace Bench.Generator;

/// <summary>The generation inputs captured by the simulation tool (bench/Bench/Generator/corpus.txt), by fill bucket.</summary>
public static class GenCorpus
{
    public sealed record Entry(int Bucket, GenInput Input, long ElapsedSeconds);

    private static List<Entry>? _entries;

    public static List<Entry> All => _entries ??= Load();

    public static List<Entry> Bucket(int bucket) => All.Where(e => e.Bucket == bucket).ToList();

    private static List<Entry> Load()
    {
        // Must come first: the inputs below pick up references to the loaded configuration tables.
        LoadConfig();
        string path = Path.Combine(FindRoot(), "bench", "Bench", "Generator", "corpus.txt");
        var entries = new List<Entry>();
        foreach (string line in File.ReadLines(path))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            // Fields are split on single spaces: 0 is the bucket, 7 the elapsed seconds, 8 the
            // easy flag and 9 the board, 64 characters row by row with # for a filled cell.
            // Character 10 lands in [1, 2].
            string[] f = line.Split(' ');
            int I(int k) => int.Parse(f[k], CultureInfo.InvariantCulture);
            var board = new bool[8, 8];
            for (int k = 0; k < 64; k++) board[k / 8, k % 8] = f[9][k] == '#';
            bool easy = I(8) == 1;
            // StartTimestamp is left unset here, and the fixed seed is replaced in Fresh.
            var input = new GenInput
            {
                IsEasyModeEnable = easy,
                StartBestScore = I(1),
                CurrentScore = I(2),
                FinishCount = I(3),
                PuzzleScore = I(4),
                R1 = I(5),
                R2 = I(6),
                Board = board,
                Random = new GameRandom(1),
                Constant = ConstantWrapper.Instance!,
                Experiences = ConfExperiencesWrapper.List,
                RateRules = easy ? ConfRateRulesWrapper.ListEasyMode : ConfRateRulesWrapper.List,
                Shapes = GenConfigWrapper.Shapes,
                LevelRules = easy ? LevelRulesWrapper.ContentEasyMode : LevelRulesWrapper.Content,
                Algorithms = easy ? RoundAlgorithmWrapper.ContentEasyMode : RoundAlgorithmWrapper.Content,
            };
            entries.Add(new Entry(I(0), input, long.Parse(f[7], CultureInfo.InvariantCulture)));
        }
        return entries;
    }

    /// <summary>The input as at its capture: the game started its elapsed seconds before now.</summary>
    public static GenInput Fresh(Entry e, GameRandom random) => e.Input with
    {
        Random = random,
        StartTimestamp = DateTimeExtension.TimestampMs(Clock.Now) - e.ElapsedSeconds * 1000,
        Board = (bool[,])e.Input.Board.Clone(),
    };

    private static bool _configLoaded;

    public static void LoadConfig()
    {
        if (_configLoaded) return;
        Debug.Level = LogType.Error;
        new ConfigManager().Init(true);
        GeneratorFactory.ResetCache();
        // Set last, so a load that throws is tried again on the next call.
        _configLoaded = true;
    }

    private static string FindRoot()
    {
        // Climbs from the program's folder to the first one holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("no Game.slnx above the benchmark folder");
    }
}
