/*
 * Measures block generation on up to 40 corpus boards for each Fill bucket, first the pool scans
 * alone and then a whole generation. Each Setup loads its boards before timing starts, and every
 * benchmark walks the whole list and divides by OperationsPerInvoke. The figures are per board
 * only if the bucket supplies all 40. The returned sums keep the measured results in use.
 */
using BenchmarkDotNet.Attributes;
using Config;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.Generators;
using Utils;

namespace Bench.Generator;

/// <summary>The detailed fit scan (every shape at every anchor, a scored fill record per placement) per board.</summary>
[MemoryDiagnoser]
public class GenFitScanBenchmarks
{
    private const int Boards = 40;
    private List<bool[,]> _boards = [];
    private List<ConfBlockShape> _shapes = [];
    /// <summary>
    /// One 8 x 8 buffer handed to every detailed Create call, so the benchmark itself allocates
    /// none per board.
    /// </summary>
    private bool[,] _after = new bool[8, 8];
    private WeightedAction _scorer = null!;

    [Params(0, 30, 60, 85)]
    public int Fill;

    [GlobalSetup]
    public void Setup()
    {
        _boards = GenCorpus.Bucket(Fill).Take(Boards).Select(e => e.Input.Board).ToList();
        _shapes = global::Config.Wrap.GenConfigWrapper.Shapes;
        var w = BatchWeightSet.FromFormatString("1.5,0.08,0.5,0.3,0,0,14");
        // A placement whose grade fails the mask gets float.MinValue, ranking it below any
        // ordinary score without calling ScoreFillByWeights.
        _scorer = info => GeneratorHelper.TestGradeMask(info.BlockGrade, w.GradeMask) ? GenericBlockGenerator.ScoreFillByWeights(info, w) : float.MinValue;
    }

    [Benchmark(OperationsPerInvoke = Boards)]
    public int DetailedScan()
    {
        int sum = 0;
        foreach (var board in _boards) sum += BlockPoolFactory.Create(board, _shapes, _scorer, CreationStrategy.DetailOnly, _after).BlockId;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Boards)]
    public int FitStatusScan()
    {
        int sum = 0;
        // Passes neither scorer nor buffer, unlike DetailedScan, so the two results compare the
        // strategies over identical boards and shapes.
        foreach (var board in _boards) sum += BlockPoolFactory.Create(board, _shapes, null, CreationStrategy.OptimalSolutionOnly, null).BlockCount;
        return sum;
    }
}

/// <summary>A whole generation per board (as captured, and forced to a puzzle level so the puzzle searches run).</summary>
[MemoryDiagnoser]
public class GenWholeBenchmarks
{
    private const int Boards = 40;
    private List<GenCorpus.Entry> _entries = [];
    private readonly BlockGenerator _generator = new();
    private readonly GameRandom _random = new(5);

    [Params(0, 30, 60, 85)]
    public int Fill;

    [Params(false, true)]
    public bool PuzzleLevel;

    [GlobalSetup]
    public void Setup() => _entries = GenCorpus.Bucket(Fill).Take(Boards).ToList();

    [Benchmark(OperationsPerInvoke = Boards)]
    public int Gen()
    {
        int sum = 0;
        foreach (var e in _entries)
        {
            var input = GenCorpus.Fresh(e, _random);
            // The with expression changes a copy, leaving the captured entry as it was for the
            // next invocation.
            if (PuzzleLevel) input = input with { PuzzleScore = -1_000_000, FinishCount = 50 };
            sum += _generator.Gen(input).GeneratedBlockIds![0];
        }
        return sum;
    }
}
