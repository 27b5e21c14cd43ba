using Config;
using Config.Wrap;
using Engine;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.BlockGenerator.Generators;
using Utils;

namespace Game.Basic.BlockGenerator;

/// <summary>
/// Runs the piece generator on a few boards on a worker while the game loads, so that the first deal of the first
/// game finds its code compiled and its scratch tables made. The boards, the random source and the generators are
/// the warm-up's own; the generator cache it fills is emptied again (every game starts with an empty one).
/// </summary>
public static class GeneratorWarmUp
{
    /// <summary>The fills of the warm-up boards, in %.</summary>
    private static readonly int[] Fills = [0, 30, 55];

    private static int _started;

    /// <summary>Whether the last warm-up has finished (tests and benchmarks wait for it).</summary>
    public static bool Done { get; private set; }

    /// <summary>Starts the warm-up on the generation worker, once per process; nothing when deals run inline (tests).</summary>
    public static void Start()
    {
        if (GenWorker.Scheduler is not ThreadPoolGenScheduler) return;
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        GenWorker.Scheduler.Schedule(() =>
        {
            try
            {
                Run();
            }
            catch (Exception e)
            {
                Debug.Log($"[Generator] the warm-up stopped: {e.Message}");
            }
            finally
            {
                Done = true;
            }
        });
    }

    /// <summary>Every algorithm of both tables on each warm-up board, then a few whole generations.</summary>
    internal static void Run()
    {
        var shapes = GenConfigWrapper.Shapes;
        var constant = ConstantWrapper.Instance;
        if (shapes.Count == 0 || constant == null || ConfExperiencesWrapper.List.Count == 0) return;
        var random = new GameRandom(1);
        var boards = Fills.Select(fill => Board(random, fill)).ToList();
        var seen = new HashSet<int>();
        using (GenerationGate.Enter())
        {
            foreach (var row in RoundAlgorithmWrapper.Content.Concat(RoundAlgorithmWrapper.ContentEasyMode))
            {
                if (!seen.Add(row.Algorithm)) continue;
                var generator = GeneratorFactory.Create(null, row);
                foreach (var board in boards) generator.Generate(Input(board, random, shapes, constant, 0), out _);
            }
            var whole = new BlockGenerator();
            foreach (var board in boards)
            {
                foreach (int score in (int[])[0, 2000, 20000]) GenWorker.Run(whole, Input(board, random, shapes, constant, score));
            }
            GeneratorFactory.ResetCache();
        }
    }

    private static bool[,] Board(GameRandom random, int fill)
    {
        var board = new bool[8, 8];
        for (int r = 0; r < 8; r++)
        {
            for (int c = 0; c < 8; c++) board[r, c] = random.Range(0, 100) < fill;
        }
        return board;
    }

    private static GenInput Input(bool[,] board, GameRandom random, List<ConfBlockShape> shapes, ConstantWrapper constant, int score) => new()
    {
        Board = (bool[,])board.Clone(),
        Random = random,
        CurrentScore = score,
        StartBestScore = score,
        Constant = constant,
        Experiences = ConfExperiencesWrapper.List,
        RateRules = ConfRateRulesWrapper.List,
        LevelRules = LevelRulesWrapper.Content,
        Algorithms = RoundAlgorithmWrapper.Content,
        Shapes = shapes,
    };
}
