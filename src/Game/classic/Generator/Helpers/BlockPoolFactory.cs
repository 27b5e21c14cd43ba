using System.Numerics;
using Config;

namespace Game.Basic.BlockGenerator;

/// <summary>
/// The fit scan: every shape at every anchor of the board, with each shape's best fit status and, on
/// request, a scored fill record per placement. The pool and the record are scratch objects of the calling
/// thread, reused by its next scan; a scan allocates nothing once warm.
/// </summary>
/// <summary>Which fields of the fill record a scorer reads.</summary>
internal enum ScanFeatures
{
    /// <summary>Every feature.</summary>
    All,

    /// <summary>Only the shape, its grade, the anchor and <see cref="BlockFillInfo.HasClear"/>; the other fields are stale.</summary>
    PlacementOnly,
}

public static class BlockPoolFactory
{
    /// <summary>What one thread's scans reuse: the pool, the fill record, the placement lists and each scanned list's anchors.</summary>
    private sealed class Scratch
    {
        public readonly BlockPool Pool = new(64);
        public readonly BlockFillInfo Info = new();
        public int[] Placed = [];
        public float[] Bounds = [];
        private ConfBlockShape?[] _shapes = [];
        private ShapeAnchors?[] _anchors = [];

        /// <summary>The anchors of every shape of the list, by index, for the board size.</summary>
        public ShapeAnchors?[] AnchorsOf(List<ConfBlockShape> shapes, in BoardDims d)
        {
            if (_shapes.Length < shapes.Count)
            {
                _shapes = new ConfBlockShape?[shapes.Count];
                _anchors = new ShapeAnchors?[shapes.Count];
            }
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                var anchors = _anchors[i];
                if (!ReferenceEquals(_shapes[i], shape) || anchors == null || anchors.Rows != d.Rows || anchors.Cols != d.Cols)
                {
                    _shapes[i] = shape;
                    _anchors[i] = ShapeAnchors.Of(shape, d);
                }
            }
            return _anchors;
        }
    }

    [ThreadStatic] private static Scratch? _scratch;

    /// <summary>
    /// Scans <paramref name="shapes"/> over <paramref name="board"/>. With <see cref="CreationStrategy.DetailOnly"/>
    /// the best-scoring placement's board (no line cleared) is written into <paramref name="afterBoard"/>.
    /// </summary>
    public static BlockPool Create(bool[,] board, List<ConfBlockShape> shapes, WeightedAction? scorer, CreationStrategy strategy, bool[,]? afterBoard)
    {
        var dims = BoardDims.Of(board);
        var pool = Scan(GenBits.FromBoard(board, dims), dims, shapes, scorer, strategy);
        if (afterBoard != null && pool.HasBest) GenBits.ToBoard(pool.BestBoard, afterBoard, dims);
        return pool;
    }

    /// <summary>The scan over a bit board; the best placement's board is <see cref="BlockPool.BestBoard"/>.</summary>
    /// <remarks>
    /// <paramref name="scoredGrades"/> is a grade mask (as <see cref="GeneratorHelper.TestGradeMask"/> reads it) for a
    /// scorer that gives every placement of a shape outside it <see cref="float.MinValue"/>: a detail-only scan skips
    /// those shapes' placements, which could never be the best.
    /// </remarks>
    /// <para>
    /// <paramref name="weights"/>, when given, are the weights the scorer scores with (as
    /// <see cref="Generators.GenericBlockGenerator.ScoreFillByWeights"/> does): a placement whose score cannot beat the
    /// best so far whatever its largest rectangle is then not measured further, which leaves the best the same (a
    /// detail-only scan).
    /// </para>
    internal static BlockPool Scan(ulong board, in BoardDims d, List<ConfBlockShape> shapes, WeightedAction? scorer, CreationStrategy strategy,
        ScanFeatures features = ScanFeatures.All, int scoredGrades = -1, Generators.BatchWeightSet? weights = null, bool comboGrade = false)
    {
        var scratch = _scratch ??= new Scratch();
        var pool = scratch.Pool;
        var info = scratch.Info;
        var anchorsOf = scratch.AnchorsOf(shapes, d);
        pool.Reset();
        pool.EnsureStatuses(shapes.Count);

        bool optimal = (strategy & CreationStrategy.OptimalSolutionOnly) != 0;
        bool detail = (strategy & CreationStrategy.DetailOnly) != 0;
        int linesBefore = 0, rectBefore = 0, fullBefore = 0;
        if (detail && features == ScanFeatures.PlacementOnly)
        {
            GenBits.FullLines(board, d, out uint rowsBefore, out uint colsBefore);
            fullBefore = BitOperations.PopCount(rowsBefore) + BitOperations.PopCount(colsBefore);
        }
        else if (detail)
        {
            linesBefore = GenBits.LineCount(board, d);
            rectBefore = GenBits.LargestRect(board, d, out _);
            GenBits.FullLines(board, d, out uint rowsBefore, out uint colsBefore);
            fullBefore = BitOperations.PopCount(rowsBefore) + BitOperations.PopCount(colsBefore);
        }
        if (weights.HasValue && detail && !optimal && scorer != null && features == ScanFeatures.All)
        {
            ScanWeighted(scratch, anchorsOf, board, d, shapes, scorer, scoredGrades, weights.GetValueOrDefault(), comboGrade, linesBefore, rectBefore, fullBefore);
            return pool;
        }
        float best = float.MinValue;

        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var status = FillStatus.CannotFill;
            if (!optimal && !GeneratorHelper.TestGradeMask(shape.Grade, scoredGrades)) goto shapeDone;
            var anchors = anchorsOf[i]!;
            for (int k = 0; k < anchors.Count; k++)
            {
                ulong cells = anchors.Cells[k];
                if ((cells & board) != 0) continue;
                int x = anchors.X[k], y = anchors.Y[k];
                ulong after = board | cells;
                GenBits.FullLines(after, d, out uint fullRows, out uint fullCols);
                int full = BitOperations.PopCount(fullRows) + BitOperations.PopCount(fullCols);
                if (optimal)
                {
                    var s = full > 0 ? FillStatus.FillAndEliminate : FillStatus.CanFill;
                    if (s > status) status = s;
                }
                if (!detail)
                {
                    // Nothing beats a clearing fit: the shape's status is known.
                    if (status == FillStatus.FillAndEliminate) goto shapeDone;
                    continue;
                }

                float score = 0f;
                if (scorer != null && features == ScanFeatures.PlacementOnly)
                {
                    info.BlockId = shape.ID;
                    info.BlockGrade = shape.Grade;
                    info.PosX = x;
                    info.PosY = y;
                    info.HasClear = full - fullBefore > 0 ? 1 : 0;
                    score = scorer(info);
                }
                else if (scorer != null)
                {
                    Fill(info, shape, x, y, cells, after, fullRows, fullCols, d, linesBefore, rectBefore, fullBefore);
                    score = scorer(info);
                }
                if (score > best)
                {
                    pool.BestBoard = after;
                    pool.HasBest = true;
                    pool.BlockId = shape.ID;
                    best = score;
                }
            }
            shapeDone:
            pool.BlockCount++;
            switch (status)
            {
                case FillStatus.FillAndEliminate: pool.ClearableBlockCount++; break;
                case FillStatus.CanFill: pool.FillableBlockCount++; break;
                default: pool.UnfillableBlockCount++; break;
            }
            pool.Ids[i] = shape.ID;
            pool.Statuses[i] = status;
        }
        return pool;
    }


    /// <summary>
    /// The detail scan of a scorer that scores by <paramref name="w"/>: the same best placement as trying every one in
    /// order, found with fewer full measures. A first pass bounds every placement's score from its cheap features (the
    /// rectangle terms at their most); the placement with the highest bound is measured first, and every placement
    /// whose bound stays under a measured score is passed over, since it cannot be the best. The others are measured
    /// in scan order, the first of equal scores winning as before.
    /// </summary>
    private static void ScanWeighted(Scratch scratch, ShapeAnchors?[] anchorsOf, ulong board, in BoardDims d, List<ConfBlockShape> shapes, WeightedAction scorer,
        int scoredGrades, Generators.BatchWeightSet w, bool comboGrade, int linesBefore, int rectBefore, int fullBefore)
    {
        int capacity = shapes.Count * d.Rows * d.Cols;
        var pool = scratch.Pool;
        var info = scratch.Info;
        if (scratch.Placed.Length < capacity)
        {
            scratch.Placed = new int[capacity];
            scratch.Bounds = new float[capacity];
        }
        var placed = scratch.Placed;
        var bounds = scratch.Bounds;
        // The most the size increase adds (a sigmoid from 0.5 to below 1); the special flag needs three full lines.
        float sizeMost = w.SizeIncrease >= 0f ? w.SizeIncrease : w.SizeIncrease * 0.5f;
        float specialMost = MathF.Max(0f, w.SpecialShape);
        int n = 0, top = -1;
        float topBound = float.MinValue;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            pool.BlockCount++;
            pool.UnfillableBlockCount++;
            pool.Ids[i] = shape.ID;
            pool.Statuses[i] = FillStatus.CannotFill;
            if (!GeneratorHelper.TestGradeMask(shape.Grade, scoredGrades)) continue;
            var anchors = anchorsOf[i]!;
            float shapePart = w.Recommended * GenBits.Sigmoid(comboGrade ? shape.GradeCombo : shape.Grade);
            for (int k = 0; k < anchors.Count; k++)
            {
                ulong cells = anchors.Cells[k];
                if ((cells & board) != 0) continue;
                ulong after = board | cells;
                GenBits.FullLines(after, d, out uint fullRows, out uint fullCols);
                int full = BitOperations.PopCount(fullRows) + BitOperations.PopCount(fullCols);
                int linesAfter = GenBits.LineCount(after, d);
                int edge = linesBefore - linesAfter;
                int edgeSpecial = linesAfter <= 2 ? edge - 2 : edge;
                int reminds = full == 0
                    ? BitOperations.PopCount(cells)
                    : BitOperations.PopCount(cells & ~GenBits.LineCells(fullRows, fullCols, d));
                float most = w.EdgeDrop * GenBits.Sigmoid(edgeSpecial)
                    + shapePart
                    + sizeMost + (full >= 3 ? specialMost : 0f)
                    + w.HasClear * (full - fullBefore > 0 ? 1 : 0)
                    + w.Reminds * GenBits.Sigmoid(reminds);
                // Well clear of rounding: a placement this far under a measured score cannot be the best.
                most += BoundMargin * (1f + MathF.Abs(most));
                placed[n] = i << 8 | k;
                bounds[n] = most;
                if (most > topBound)
                {
                    topBound = most;
                    top = n;
                }
                n++;
            }
        }
        if (n == 0) return;
        float floor = Measure(info, board, d, shapes, anchorsOf, scorer, placed[top], linesBefore, rectBefore, fullBefore, out _);
        float best = float.MinValue;
        for (int e = 0; e < n; e++)
        {
            if (bounds[e] < floor || bounds[e] < best) continue;
            float score = Measure(info, board, d, shapes, anchorsOf, scorer, placed[e], linesBefore, rectBefore, fullBefore, out ulong after);
            if (score > best)
            {
                pool.BestBoard = after;
                pool.HasBest = true;
                pool.BlockId = shapes[placed[e] >> 8].ID;
                best = score;
            }
        }
    }

    /// <summary>The scorer's score of one placement (shape index and anchor packed as in the weighted scan), every feature measured.</summary>
    private static float Measure(BlockFillInfo info, ulong board, in BoardDims d, List<ConfBlockShape> shapes, ShapeAnchors?[] anchorsOf, WeightedAction scorer, int at,
        int linesBefore, int rectBefore, int fullBefore, out ulong after)
    {
        var shape = shapes[at >> 8];
        var anchors = anchorsOf[at >> 8]!;
        int k = at & 0xFF;
        ulong cells = anchors.Cells[k];
        after = board | cells;
        GenBits.FullLines(after, d, out uint fullRows, out uint fullCols);
        Fill(info, shape, anchors.X[k], anchors.Y[k], cells, after, fullRows, fullCols, d, linesBefore, rectBefore, fullBefore);
        return scorer(info);
    }

    /// <summary>Every feature of the fill record for the shape's <paramref name="cells"/> at (x, y), <paramref name="after"/> the board with them.</summary>
    private static void Fill(BlockFillInfo info, ConfBlockShape shape, int x, int y, ulong cells, ulong after, uint fullRows, uint fullCols, in BoardDims d,
        int linesBefore, int rectBefore, int fullBefore)
    {
        int full = BitOperations.PopCount(fullRows) + BitOperations.PopCount(fullCols);
        int linesAfter = GenBits.LineCount(after, d);
        info.BlockId = shape.ID;
        info.BlockGrade = shape.Grade;
        info.PosX = x;
        info.PosY = y;
        info.EdgeDropValue = linesBefore - linesAfter;
        info.EdgeDropValueSpecial = linesAfter <= 2 ? info.EdgeDropValue - 2 : info.EdgeDropValue;
        info.RecommendedValue = shape.Grade;
        info.ComboRecommendedValue = shape.GradeCombo;
        info.SizeIncrease = GenBits.LargestRect(after, d, rectBefore, out bool special) - rectBefore;
        info.SpecialShape = special ? 1 : 0;
        info.HasClear = full - fullBefore > 0 ? 1 : 0;
        info.RemindsValue = full == 0
            ? BitOperations.PopCount(cells)
            : BitOperations.PopCount(cells & ~GenBits.LineCells(fullRows, fullCols, d));
    }

    /// <summary>The relative margin a score bound keeps from the best before a placement is passed over.</summary>
    private const float BoundMargin = 1e-4f;

    internal static void ResetForTests()
    {
        _scratch = null;
    }
}
