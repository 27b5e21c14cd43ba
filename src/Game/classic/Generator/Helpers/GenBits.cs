using System.Numerics;
using System.Runtime.CompilerServices;
using Config;

namespace Game.Basic.BlockGenerator;

/// <summary>The size of a board of at most 8 × 8 cells and its bit masks. Cell (r, c) is bit r * 8 + c.</summary>
internal readonly struct BoardDims
{
    public const int Stride = 8;

    public readonly int Rows;
    public readonly int Cols;

    /// <summary>Every cell of the board.</summary>
    public readonly ulong Cells;

    /// <summary>Cells with a right neighbour.</summary>
    public readonly ulong ColPair;

    /// <summary>Cells with a neighbour below.</summary>
    public readonly ulong RowPair;

    /// <summary>The cells of one full row, as the low byte.</summary>
    public readonly uint RowBits;

    public BoardDims(int rows, int cols)
    {
        if (rows < 1 || cols < 1 || rows > Stride || cols > Stride)
            throw new ArgumentException($"the generator's boards are at most 8 × 8 cells (this one is {rows} × {cols})");
        Rows = rows;
        Cols = cols;
        RowBits = (1u << cols) - 1;
        ulong cells = 0, colPair = 0, rowPair = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                ulong bit = 1UL << (r * Stride + c);
                cells |= bit;
                if (c < cols - 1) colPair |= bit;
                if (r < rows - 1) rowPair |= bit;
            }
        }
        Cells = cells;
        ColPair = colPair;
        RowPair = rowPair;
    }

    public static BoardDims Of(bool[,] board) => new(board.GetLength(0), board.GetLength(1));
}

/// <summary>A shape as a bit mask, normalised to its bounding box, with its offsets' extent.</summary>
internal struct ShapeBits
{
    public ulong Mask;
    public int MinR, MaxR, MinC, MaxC;
    public int Cells;

    public static ShapeBits Of(ConfBlockShape shape)
    {
        var s = new ShapeBits();
        var cells = shape.Shape;
        bool any = false;
        foreach (var cell in cells)
        {
            if (cell == null) continue;
            if (!any)
            {
                s.MinR = s.MaxR = cell.Id;
                s.MinC = s.MaxC = cell.Count;
                any = true;
            }
            else
            {
                s.MinR = Math.Min(s.MinR, cell.Id);
                s.MaxR = Math.Max(s.MaxR, cell.Id);
                s.MinC = Math.Min(s.MinC, cell.Count);
                s.MaxC = Math.Max(s.MaxC, cell.Count);
            }
        }
        if (!any || s.MaxR - s.MinR >= BoardDims.Stride || s.MaxC - s.MinC >= BoardDims.Stride)
        {
            // No cell, or wider than any board: the mask stays empty and Place decides by the extent alone.
            s.Mask = 0;
            return s;
        }
        foreach (var cell in cells)
        {
            if (cell == null) continue;
            ulong bit = 1UL << ((cell.Id - s.MinR) * BoardDims.Stride + (cell.Count - s.MinC));
            if ((s.Mask & bit) == 0) s.Cells++;
            s.Mask |= bit;
        }
        return s;
    }

    /// <summary>The shape's cells at anchor (x, y); false when a cell lies outside the board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool At(int x, int y, in BoardDims d, out ulong mask)
    {
        int top = x + MinR, left = y + MinC;
        if (top < 0 || x + MaxR >= d.Rows || left < 0 || y + MaxC >= d.Cols)
        {
            mask = 0;
            return false;
        }
        mask = Mask << (top * BoardDims.Stride + left);
        return true;
    }
}

/// <summary>
/// Every anchor at which a shape lies inside a board of one size, row by row then column by column (the order of the
/// scans), with the shape's cells there. Kept per shape by each thread that asks, for the last board size it asked.
/// </summary>
internal sealed class ShapeAnchors
{
    private const int CacheLimit = 1024;
    [ThreadStatic] private static Dictionary<ConfBlockShape, ShapeAnchors>? _cache;

    public readonly int Rows, Cols;
    public readonly int Count;
    public readonly ulong[] Cells;
    public readonly byte[] X, Y;

    private ShapeAnchors(ConfBlockShape shape, in BoardDims d)
    {
        Rows = d.Rows;
        Cols = d.Cols;
        var bits = ShapeBits.Of(shape);
        Cells = new ulong[d.Rows * d.Cols];
        X = new byte[Cells.Length];
        Y = new byte[Cells.Length];
        for (int x = 0; x < d.Rows; x++)
        {
            for (int y = 0; y < d.Cols; y++)
            {
                if (!bits.At(x, y, d, out ulong cells)) continue;
                Cells[Count] = cells;
                X[Count] = (byte)x;
                Y[Count] = (byte)y;
                Count++;
            }
        }
    }

    public static ShapeAnchors Of(ConfBlockShape shape, in BoardDims d)
    {
        var cache = _cache ??= new Dictionary<ConfBlockShape, ShapeAnchors>(ReferenceEqualityComparer.Instance);
        if (cache.TryGetValue(shape, out var anchors) && anchors.Rows == d.Rows && anchors.Cols == d.Cols) return anchors;
        if (cache.Count >= CacheLimit) cache.Clear();
        return cache[shape] = new ShapeAnchors(shape, d);
    }
}

/// <summary>Board measures on bit boards; the same results as <see cref="GridHelper"/> on flag arrays.</summary>
internal static class GenBits
{
    private static readonly byte[] LongestRun = BuildRuns();

    /// <summary>The logistic function at whole numbers from -<see cref="SigmoidRange"/> to <see cref="SigmoidRange"/>, computed as <see cref="Sigmoid"/> computes it.</summary>
    private const int SigmoidRange = 128;
    private static readonly float[] SigmoidTable = BuildSigmoids();

    private static float[] BuildSigmoids()
    {
        var table = new float[SigmoidRange * 2 + 1];
        for (int i = 0; i < table.Length; i++) table[i] = Logistic(i - SigmoidRange);
        return table;
    }

    private static float Logistic(int x) => 1f / (1f + MathF.Exp(-(float)x));

    /// <summary>1 / (1 + e^-x) at a whole number, the same float as computing it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sigmoid(int x) => (uint)(x + SigmoidRange) < (uint)SigmoidTable.Length ? SigmoidTable[x + SigmoidRange] : Logistic(x);

    private static byte[] BuildRuns()
    {
        var runs = new byte[256];
        for (int m = 0; m < 256; m++)
        {
            int best = 0, run = 0;
            for (int b = 0; b < 8; b++)
            {
                run = (m >> b & 1) != 0 ? run + 1 : 0;
                best = Math.Max(best, run);
            }
            runs[m] = (byte)best;
        }
        return runs;
    }

    public static ulong FromBoard(bool[,] board, in BoardDims d)
    {
        ulong bits = 0;
        for (int r = 0; r < d.Rows; r++)
        {
            for (int c = 0; c < d.Cols; c++)
            {
                if (board[r, c]) bits |= 1UL << (r * BoardDims.Stride + c);
            }
        }
        return bits;
    }

    public static void ToBoard(ulong bits, bool[,] board, in BoardDims d)
    {
        for (int r = 0; r < d.Rows; r++)
        {
            for (int c = 0; c < d.Cols; c++)
            {
                board[r, c] = (bits >> (r * BoardDims.Stride + c) & 1) != 0;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Has(ulong bits, int r, int c) => (bits >> (r * BoardDims.Stride + c) & 1) != 0;

    /// <summary>Boundary segments between filled and empty neighbours (the border not counted).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int LineCount(ulong b, in BoardDims d)
    {
        // Column pairs (c, c + 1), walked down the rows: a segment starts where the sign changes to non-zero.
        ulong right = b >> 1;
        ulong p = b & ~right & d.ColPair;
        ulong n = ~b & right & d.ColPair;
        int count = BitOperations.PopCount(p & ~(p << BoardDims.Stride)) + BitOperations.PopCount(n & ~(n << BoardDims.Stride));
        // Row pairs (r, r + 1), walked along the columns.
        ulong below = b >> BoardDims.Stride;
        ulong p2 = b & ~below & d.RowPair;
        ulong n2 = ~b & below & d.RowPair;
        const ulong notCol0 = 0xFEFE_FEFE_FEFE_FEFEUL;
        count += BitOperations.PopCount(p2 & ~((p2 << 1) & notCol0)) + BitOperations.PopCount(n2 & ~((n2 << 1) & notCol0));
        return count;
    }

    /// <summary>Full rows and columns as bit sets (bit r, bit c).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void FullLines(ulong b, in BoardDims d, out uint fullRows, out uint fullCols)
    {
        if (d.Cells == ulong.MaxValue)
        {
            // 8 × 8: a row is full when its byte is; bit 8r of r8 is the AND of row r's eight bits.
            ulong r8 = b & (b >> 4);
            r8 &= r8 >> 2;
            r8 &= r8 >> 1;
            fullRows = (uint)(((r8 & 0x0101_0101_0101_0101UL) * 0x0102_0408_1020_4080UL) >> 56);
            ulong c8 = b & (b >> 32);
            c8 &= c8 >> 16;
            c8 &= c8 >> 8;
            fullCols = (uint)(c8 & 0xFF);
            return;
        }
        uint rows = 0, cols = d.RowBits;
        for (int r = 0; r < d.Rows; r++)
        {
            uint line = (uint)(b >> (r * BoardDims.Stride)) & d.RowBits;
            if (line == d.RowBits) rows |= 1u << r;
            cols &= line;
        }
        fullRows = rows;
        fullCols = cols;
    }

    /// <summary>The cells of the given full rows and columns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong LineCells(uint fullRows, uint fullCols, in BoardDims d)
    {
        ulong cells = 0;
        while (fullRows != 0)
        {
            int r = BitOperations.TrailingZeroCount(fullRows);
            fullRows &= fullRows - 1;
            cells |= (ulong)d.RowBits << (r * BoardDims.Stride);
        }
        if (fullCols != 0)
        {
            ulong colMask = 0;
            for (int r = 0; r < d.Rows; r++) colMask |= (ulong)fullCols << (r * BoardDims.Stride);
            cells |= colMask;
        }
        return cells;
    }

    /// <summary>
    /// The largest filled rectangle; the flag marks a filled rectangle of at least 24 cells that spans all 8
    /// columns or all 8 rows (three neighbouring full rows or columns).
    /// </summary>
    public static int LargestRect(ulong b, in BoardDims d, out bool hasFullRect) => LargestRect(b, d, 0, out hasFullRect);

    /// <summary>
    /// As <see cref="LargestRect(ulong, in BoardDims, out bool)"/>, told that the board holds a filled rectangle of at
    /// least <paramref name="atLeast"/> cells (the board before cells were added, say): only larger ones are looked for.
    /// </summary>
    public static int LargestRect(ulong b, in BoardDims d, int atLeast, out bool hasFullRect)
    {
        int best = atLeast;
        int rows = d.Rows;
        for (int r1 = 0; r1 < rows; r1++)
        {
            if (best >= (rows - r1) * d.Cols) break;
            uint m = d.RowBits;
            for (int r2 = r1; r2 < rows; r2++)
            {
                m &= (uint)(b >> (r2 * BoardDims.Stride)) & 0xFF;
                int run = LongestRun[m];
                // Lower rows only narrow the run: no rectangle from r1 down beats this bound.
                if (run * (rows - r1) <= best) break;
                int area = run * (r2 - r1 + 1);
                if (area > best) best = area;
            }
        }
        hasFullRect = false;
        if (best >= 24)
        {
            FullLines(b, d, out uint fullRows, out uint fullCols);
            hasFullRect = (d.Cols == 8 && (fullRows & fullRows >> 1 & fullRows >> 2) != 0)
                || (d.Rows == 8 && (fullCols & fullCols >> 1 & fullCols >> 2) != 0);
        }
        return best;
    }

    /// <summary>Places the cells (expected empty) and clears full rows, then the columns full on the row-cleared board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong PlaceAndClear(ulong b, ulong cells, in BoardDims d)
    {
        b |= cells;
        uint cols = d.RowBits;
        for (int r = 0; r < d.Rows; r++)
        {
            int shift = r * BoardDims.Stride;
            uint line = (uint)(b >> shift) & d.RowBits;
            if (line == d.RowBits)
            {
                b &= ~((ulong)d.RowBits << shift);
                line = 0;
            }
            cols &= line;
        }
        if (cols != 0) b &= ~LineCells(0, cols, d);
        return b;
    }
}
