/*
 * Picks three shape ids for a board by chaining scans: each batch takes the best-scoring placement
 * under its own weights, and the board with that placement feeds the next batch. RunInternalBatch
 * is the shared step; it stores the batch's weights in a field, which the DoScore callback reads
 * back while BlockPoolFactory.Scan runs. An instance therefore holds state during a generation and
 * cannot serve two at once. The derived generators change what a failed batch does, which grade is
 * scored, or how the third id is chosen. Weights are parsed from a parameter string in the
 * constructors.
 */
using Config;

namespace Game.Basic.BlockGenerator.Generators;

/// <summary>101: three chained best-scoring placements, each batch scored with its own weights.</summary>
public class GenericBlockGenerator : AbsBlockGenerator
{
    private readonly BatchWeightSet[] _batchWeights = new BatchWeightSet[3];
    private BatchWeightSet _currentWeights;
    /// <summary>
    /// Holds one delegate for the instance's lifetime, so a scan does not allocate a new one.
    /// </summary>
    private readonly WeightedAction _doScore;

    /// <summary>Up to three batches separated by '|'; one that cannot be read ends the reading (the rest stay zero).</summary>
    public GenericBlockGenerator(string param) : this()
    {
        string[] parts = param.Split('|');
        for (int i = 0; i < parts.Length && i < 3; i++)
        {
            try
            {
                _batchWeights[i] = BatchWeightSet.FromFormatString(parts[i]);
            }
            catch (FormatException e)
            {
                Logger?.LogError(e);
                break;
            }
        }
    }

    protected GenericBlockGenerator() => _doScore = DoScore;

    public BatchWeightSet[] BatchWeight => _batchWeights;

    /// <summary>Scores with the combo grade instead of the grade (104).</summary>
    protected virtual bool UseComboGrade => false;

    public override bool Generate(GenInput input, out int[] result)
    {
        // Both names refer to one array, so a failure still hands out what was found: if the
        // second batch finds nothing, the result is the first id, -1 and 0.
        var ids = result = new int[3];
        var dims = BoardDims.Of(input.Board);
        ulong board = GenBits.FromBoard(input.Board, dims);
        ids[0] = RunInternalBatch(board, dims, input.Shapes, _batchWeights[0], out ulong after1);
        if (ids[0] >= 0)
        {
            // Full lines stay on after1, but HasClear counts only new ones: with one line already
            // full, a placement must bring the count to two.
            ids[1] = RunInternalBatch(after1, dims, input.Shapes, _batchWeights[1], out ulong after2);
            if (ids[1] >= 0)
            {
                ids[2] = RunInternalBatch(after2, dims, input.Shapes, _batchWeights[2], out _);
                if (ids[2] >= 0) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The shape of the first placement that scores above every earlier one, or -1; <paramref name="after"/> gets the
    /// board with it placed (no line cleared), empty when there is none.
    /// </summary>
    private protected int RunInternalBatch(ulong board, in BoardDims dims, List<ConfBlockShape> shapes, BatchWeightSet weights, out ulong after)
    {
        // Must be set before the scan, which calls DoScore.
        _currentWeights = weights;
        // Passing the weights lets the scan skip placements by an upper bound built from the same
        // terms as ScoreFillByWeights, so a changed term must change in ScanWeighted too.
        var pool = BlockPoolFactory.Scan(board, dims, shapes, _doScore, CreationStrategy.DetailOnly, ScanFeatures.All, weights.GradeMask, weights, UseComboGrade);
        after = pool.HasBest ? pool.BestBoard : 0;
        return pool.BlockId;
    }

    protected float DoScore(BlockFillInfo info)
    {
        // The scan needs a score strictly above float.MinValue, so a rejected shape can never
        // become the best.
        if (!GeneratorHelper.TestGradeMask(info.BlockGrade, _currentWeights.GradeMask)) return float.MinValue;
        return ScoreFillByWeights(info, _currentWeights, UseComboGrade);
    }

    public static float ScoreFillByWeights(BlockFillInfo info, BatchWeightSet w, bool comboGrade = false)
    {
        // A sigmoid of 0 is 0.5, so a zero feature still adds half its weight, while the two flags
        // add nothing or their full weight.
        float score = w.EdgeDrop * GenBits.Sigmoid(info.EdgeDropValueSpecial);
        score += w.Recommended * GenBits.Sigmoid(comboGrade ? info.ComboRecommendedValue : info.RecommendedValue);
        score += w.SizeIncrease * GenBits.Sigmoid(info.SizeIncrease);
        score += w.SpecialShape * info.SpecialShape;
        score += w.HasClear * info.HasClear;
        score += w.Reminds * GenBits.Sigmoid(info.RemindsValue);
        return score;
    }

    public static float Sigmoid(float x) => 1f / (1f + MathF.Exp(-x));
}

/// <summary>103: as 101, but every batch runs and it never fails; a batch that finds nothing leaves -1.</summary>
public class GenericSpecialEdgeGenerator : GenericBlockGenerator
{
    public GenericSpecialEdgeGenerator(string param) : base(param) { }

    public override bool Generate(GenInput input, out int[] result)
    {
        var ids = result = new int[3];
        var dims = BoardDims.Of(input.Board);
        ulong board = GenBits.FromBoard(input.Board, dims);
        var w = BatchWeight;
        ids[0] = RunInternalBatch(board, dims, input.Shapes, w[0], out ulong after1);
        // If the first batch found nothing, after1 is 0 and this batch scans an empty board.
        ids[1] = RunInternalBatch(after1, dims, input.Shapes, w[1], out ulong after2);
        ids[2] = RunInternalBatch(after2, dims, input.Shapes, w[2], out _);
        return true;
    }
}

/// <summary>104: as 103, scoring the shape's combo grade in place of its grade.</summary>
public sealed class GenericRecommendGenerator : GenericSpecialEdgeGenerator
{
    public GenericRecommendGenerator(string param) : base(param) { }

    /// <summary>
    /// Reaches both the scorer and the scan's bound through RunInternalBatch, keeping the two in
    /// step.
    /// </summary>
    protected override bool UseComboGrade => true;
}

/// <summary>102: two chained best-scoring placements, the third a uniform pick among shapes matching a mask pair.</summary>
public sealed class GenericCombineGenerator : GenericBlockGenerator
{
    private readonly BatchWeightSet[] _batchWeight = new BatchWeightSet[2];
    private int _batch3GradeMask;
    private int _batch3FillStatusMask;
    private readonly List<int> _pool = [];

    public GenericCombineGenerator(string param)
    {
        string[] parts = param.Split('|');
        try
        {
            if (parts.Length < 1) return;
            _batchWeight[0] = BatchWeightSet.FromFormatString(parts[0]);
            if (parts.Length < 2) return;
            _batchWeight[1] = BatchWeightSet.FromFormatString(parts[1]);
            if (parts.Length < 3) return;
            string[] masks = parts[2].Split(';');
            // Both masks are parsed before either is stored, so "3;x" leaves both at 0.
            if (masks.Length < 2 || !TryParseInt(masks[0], out int grade) || !TryParseInt(masks[1], out int fit)) return;
            _batch3GradeMask = grade;
            _batch3FillStatusMask = fit;
        }
        catch (FormatException e)
        {
            Logger?.LogError(e);
        }
    }

    public override bool Generate(GenInput input, out int[] result)
    {
        var ids = result = new int[3];
        var dims = BoardDims.Of(input.Board);
        ulong board = GenBits.FromBoard(input.Board, dims);
        var shapes = input.Shapes;
        // The statuses live in a pool that this thread's next scan resets, so _pool must be filled
        // before the batches run.
        var scan = BlockPoolFactory.Scan(board, dims, shapes, null, CreationStrategy.OptimalSolutionOnly);
        _pool.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            if (GeneratorHelper.TestGradeMask(shapes[i].Grade, _batch3GradeMask)
                && GeneratorHelper.TestFillMask(scan.Statuses[i], _batch3FillStatusMask))
                _pool.Add(shapes[i].ID);
        }
        if (_pool.Count == 0) return false;
        ids[0] = RunInternalBatch(board, dims, shapes, _batchWeight[0], out ulong after1);
        ids[1] = RunInternalBatch(after1, dims, shapes, _batchWeight[1], out _);
        // Fit was judged on the starting board, not after the first two placements, and the pick
        // may repeat one of their shapes.
        ids[2] = RandomSelector<int>.Get(input.Random, _pool);
        return true;
    }
}
