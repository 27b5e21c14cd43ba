using System.Numerics;
using Config;
using Engine;

namespace Game.Basic.BlockGenerator.Generators;

/// <summary>
/// The common search of the puzzle generators: a candidate shape that fits nowhere (the stuck piece) at an
/// anchor whose blocked cells (the sticking points) are aligned, then partners that free those cells. The
/// searches skip candidates that cannot free every sticking point (each one needs its row or its column filled),
/// so they find the same first result as a full trial of every candidate.
/// </summary>
public abstract class PuzzleGeneratorBase : AbsBlockGenerator
{
    /// <summary>One stuck shape at one anchor with its sticking points.</summary>
    public struct StinkingResult
    {
        public ConfBlockShape Block;
        public Vector2Int Pos;

        /// <summary>The sticking points as board bits (cell (r, c) is bit r * 8 + c).</summary>
        public ulong StinkMask;

        public readonly List<Vector2Int> StinkPos
        {
            get
            {
                var list = new List<Vector2Int>();
                for (ulong m = StinkMask; m != 0; m &= m - 1)
                {
                    int bit = BitOperations.TrailingZeroCount(m);
                    list.Add(new Vector2Int(bit / BoardDims.Stride, bit % BoardDims.Stride));
                }
                return list;
            }
        }
    }

    protected readonly List<ConfBlockShape> _stuck = [];
    protected readonly List<ConfBlockShape> _fitting = [];
    protected readonly List<StinkingResult> _possibilities = [];

    // The sticking points of the entry being searched: the empty cells of each one's row and column.
    private protected readonly ulong[] _rowNeed = new ulong[64];
    private protected readonly ulong[] _colNeed = new ulong[64];
    private protected int _needCount;

    private protected ulong Board;
    private protected BoardDims Dims;
    private protected ulong StuckCells;

    /// <summary>Counts the generations; what a generator works out once per board it may keep while this stays.</summary>
    private protected int GenerationStamp;

    public override bool Generate(GenInput input, out int[] result)
    {
        var ids = result = new int[3];
        var candidates = Candidates(input.Shapes);
        if (!PreCheck(candidates)) return false;

        Dims = BoardDims.Of(input.Board);
        Board = GenBits.FromBoard(input.Board, Dims);
        GenerationStamp++;
        var scan = BlockPoolFactory.Scan(Board, Dims, candidates, null, CreationStrategy.OptimalSolutionOnly);
        _stuck.Clear();
        _fitting.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            if (scan.Statuses[i] == FillStatus.CannotFill) _stuck.Add(candidates[i]);
            else if (scan.Statuses[i] == FillStatus.CanFill) _fitting.Add(candidates[i]);
        }
        GeneratorHelper.Shuffle(input.Random, _stuck);
        if (_stuck.Count > 5) _stuck.RemoveRange(5, _stuck.Count - 5);

        if (!FindStickingPoint(Board, _stuck, _possibilities)) return false;
        foreach (var entry in _possibilities)
        {
            if (!ShapeBits.Of(entry.Block).At(entry.Pos.x, entry.Pos.y, Dims, out StuckCells)) continue;
            PrepareNeeds(entry.StinkMask);
            if (FindPartners(input, entry, ids))
            {
                ids[0] = entry.Block.ID;
                return true;
            }
        }
        return false;
    }

    /// <summary>False when the candidates cannot make this puzzle at all.</summary>
    protected virtual bool PreCheck(List<ConfBlockShape> candidates) => true;

    /// <summary>Sets ids[1] and ids[2] when partners for the entry exist.</summary>
    protected abstract bool FindPartners(GenInput input, StinkingResult entry, int[] ids);

    /// <summary>Every stuck shape at every anchor (row-major) whose sticking points are aligned.</summary>
    public bool FindStickingPoint(ulong board, List<ConfBlockShape> shapes, List<StinkingResult> possibilities)
    {
        possibilities.Clear();
        foreach (var shape in shapes)
        {
            for (int row = 0; row < Dims.Rows; row++)
            {
                for (int col = 0; col < Dims.Cols; col++)
                {
                    if (GeneratorHelper.StickingPoints(board, Dims, shape, row, col, out ulong points))
                        possibilities.Add(new StinkingResult { Block = shape, Pos = new Vector2Int(row, col), StinkMask = points });
                }
            }
        }
        return possibilities.Count > 0;
    }

    private void PrepareNeeds(ulong points)
    {
        _needCount = 0;
        ulong empty = ~Board & Dims.Cells;
        for (ulong m = points; m != 0; m &= m - 1)
        {
            int bit = BitOperations.TrailingZeroCount(m);
            int r = bit / BoardDims.Stride, c = bit % BoardDims.Stride;
            _rowNeed[_needCount] = empty & ((ulong)Dims.RowBits << (r * BoardDims.Stride));
            _colNeed[_needCount] = empty & (0x0101_0101_0101_0101UL << c);
            _needCount++;
        }
    }

    /// <summary>Whether cells could free every sticking point: each needs its row or its column filled by them.</summary>
    protected bool CanCover(ulong cells)
    {
        for (int k = 0; k < _needCount; k++)
        {
            if ((_rowNeed[k] & ~cells) != 0 && (_colNeed[k] & ~cells) != 0) return false;
        }
        return true;
    }

    /// <summary>Whether the board after the placements frees the sticking points and takes the stuck shape.</summary>
    protected bool Frees(ulong after, ulong points) => (after & points) == 0 && (after & StuckCells) == 0;

    // The placements of the input's shapes that complete a line on the board of the running generation: only those
    // can free an occupied cell. By shape, then anchor row by row.
    private int[] _clearingShape = new int[64];
    private ulong[] _clearingCells = new ulong[64], _clearingAfter = new ulong[64];
    private int _clearingCount, _clearingStamp = -1;

    /// <summary>
    /// The first placements (at most <paramref name="wanted"/>, in shape then anchor order) that free the sticking
    /// points on their own (306, 307); their shapes' ids go into <paramref name="ids"/> from <paramref name="at"/>.
    /// </summary>
    protected int FindFreeingAlone(List<ConfBlockShape> shapes, ulong points, int[] ids, int at, int wanted)
    {
        if (_clearingStamp != GenerationStamp) FindClearing(shapes);
        _clearingStamp = GenerationStamp;
        int hits = 0;
        for (int e = 0; e < _clearingCount && hits < wanted; e++)
        {
            if (!CanCover(_clearingCells[e]) || !Frees(_clearingAfter[e], points)) continue;
            ids[at + hits++] = shapes[_clearingShape[e]].ID;
        }
        return hits;
    }

    private void FindClearing(List<ConfBlockShape> shapes)
    {
        _clearingCount = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var anchors = ShapeAnchors.Of(shapes[i], Dims);
            for (int k = 0; k < anchors.Count; k++)
            {
                ulong cells = anchors.Cells[k];
                if ((cells & Board) != 0) continue;
                ulong after = GenBits.PlaceAndClear(Board, cells, Dims);
                // Nothing cleared: every occupied cell stays.
                if (after == (Board | cells)) continue;
                if (_clearingCount == _clearingCells.Length)
                {
                    Array.Resize(ref _clearingShape, _clearingCount * 2);
                    Array.Resize(ref _clearingCells, _clearingCount * 2);
                    Array.Resize(ref _clearingAfter, _clearingCount * 2);
                }
                _clearingShape[_clearingCount] = i;
                _clearingCells[_clearingCount] = cells;
                _clearingAfter[_clearingCount] = after;
                _clearingCount++;
            }
        }
    }
}

/// <summary>302: the stuck piece with two different fitting pieces that free it together.</summary>
public sealed class OnlySolutionGenerator : PuzzleGeneratorBase
{
    private ulong[] _anchors = new ulong[64 * 64];
    private int[] _anchorCount = new int[64];
    private int[] _cellCount = new int[64];
    private ulong[] _rest = new ulong[64 * 2];

    // By fitting piece: its free anchors as bits, and for every cell the anchors whose cells hold it.
    private ulong[] _allAnchors = new ulong[64];
    private ulong[] _covering = new ulong[64 * 64];

    // By anchor of the first piece, the sticking points (bit k) whose row or column it takes cells of; by second piece
    // and sticking point, its anchors that fill the point's row or column; by second piece, its anchors that fill one
    // of each point.
    private readonly ulong[] _touches = new ulong[64];
    private readonly int[] _touching = new int[64], _untouching = new int[64];
    private ulong[] _pointCover = new ulong[64 * 8];
    private ulong[] _alone = new ulong[64];
    private bool[] _aloneKnown = new bool[64];
    private readonly int[] _leastCells = new int[64];
    private int _anchoredStamp = -1;

    protected override bool FindPartners(GenInput input, StinkingResult entry, int[] ids)
    {
        if (!FindOtherTwoCombination(entry, out int first, out int second)) return false;
        ids[1] = first;
        ids[2] = second;
        return true;
    }

    private bool FindOtherTwoCombination(StinkingResult entry, out int first, out int second)
    {
        first = second = 0;
        int n = _fitting.Count;
        if (_anchoredStamp != GenerationStamp) AnchorFittingPieces(n);
        _anchoredStamp = GenerationStamp;

        ulong points = entry.StinkMask;
        int needs = _needCount;
        if (_rest.Length < 64 * needs * 2) _rest = new ulong[64 * needs * 2];
        // A sticking point whose row and column an anchor of the first piece leaves alone asks the same of the second
        // piece whatever that anchor is: which of the second piece's anchors fill them is worked out once per piece.
        if (_pointCover.Length < n * needs) _pointCover = new ulong[n * needs];
        Array.Clear(_aloneKnown, 0, n);
        for (int i = 0; i < n; i++)
        {
            // What each anchor of the first piece leaves of every sticking point's row and column for the second to
            // fill, and the fewest cells that takes; a second piece with fewer cells cannot free it.
            int leastPartner = int.MaxValue, touching = 0, untouching = 0;
            for (int a = 0; a < _anchorCount[i]; a++)
            {
                ulong cellsA = _anchors[i * 64 + a];
                int need = 0;
                ulong touch = 0;
                for (int k = 0; k < needs; k++)
                {
                    ulong row = _rowNeed[k] & ~cellsA, col = _colNeed[k] & ~cellsA;
                    _rest[(a * needs + k) * 2] = row;
                    _rest[(a * needs + k) * 2 + 1] = col;
                    if (row != _rowNeed[k] || col != _colNeed[k]) touch |= 1UL << k;
                    need = Math.Max(need, Math.Min(BitOperations.PopCount(row), BitOperations.PopCount(col)));
                }
                _leastCells[a] = need;
                _touches[a] = touch;
                if (touch != 0) _touching[touching++] = a;
                else _untouching[untouching++] = a;
                leastPartner = Math.Min(leastPartner, need);
            }
            for (int j = i + 1; j < n; j++)
            {
                int cellsOfJ = _cellCount[j];
                if (cellsOfJ < leastPartner) continue;
                if (!_aloneKnown[j]) CoverPoints(j, needs);
                // Only whether two anchors of the pieces free the points decides, not which: the first piece's anchors
                // that leave every point's row and column alone all meet the same anchors of the second piece.
                bool pair = false;
                if (_alone[j] != 0)
                {
                    for (int u = 0; u < untouching && !pair; u++)
                    {
                        int a = _untouching[u];
                        if (cellsOfJ >= _leastCells[a]) pair = PairFrees(i, a, j, _alone[j], points);
                    }
                }
                for (int t = 0; t < touching && !pair; t++)
                {
                    int a = _touching[t];
                    if (cellsOfJ < _leastCells[a]) continue;
                    ulong completing = Completing(j, a, needs);
                    if (completing != 0) pair = PairFrees(i, a, j, completing, points);
                }
                if (pair)
                {
                    first = _fitting[i].ID;
                    second = _fitting[j].ID;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether the first piece at its anchor <paramref name="a"/> and the second at one of the <paramref name="completing"/> anchors free the points.</summary>
    private bool PairFrees(int i, int a, int j, ulong completing, ulong points)
    {
        ulong afterA = GenBits.PlaceAndClear(Board, _anchors[i * 64 + a], Dims);
        for (; completing != 0; completing &= completing - 1)
        {
            ulong cellsB = _anchors[j * 64 + BitOperations.TrailingZeroCount(completing)];
            if ((afterA & cellsB) == 0 && Frees(GenBits.PlaceAndClear(afterA, cellsB, Dims), points)) return true;
        }
        return false;
    }

    /// <summary>The free anchors of every fitting piece on the board, the same for each stuck entry of a generation.</summary>
    private void AnchorFittingPieces(int n)
    {
        if (_anchorCount.Length < n)
        {
            _anchorCount = new int[n];
            _cellCount = new int[n];
            _anchors = new ulong[n * 64];
            _allAnchors = new ulong[n];
            _alone = new ulong[n];
            _aloneKnown = new bool[n];
            _covering = new ulong[n * 64];
        }
        for (int i = 0; i < n; i++)
        {
            var anchors = ShapeAnchors.Of(_fitting[i], Dims);
            int count = 0;
            for (int k = 0; k < anchors.Count; k++)
            {
                ulong cells = anchors.Cells[k];
                if ((cells & Board) == 0) _anchors[i * 64 + count++] = cells;
            }
            _anchorCount[i] = count;
            _allAnchors[i] = count == 64 ? ulong.MaxValue : (1UL << count) - 1;
            Array.Clear(_covering, i * 64, 64);
            for (int b = 0; b < count; b++)
            {
                for (ulong m = _anchors[i * 64 + b]; m != 0; m &= m - 1) _covering[i * 64 + BitOperations.TrailingZeroCount(m)] |= 1UL << b;
            }
            _cellCount[i] = count > 0 ? BitOperations.PopCount(_anchors[i * 64]) : 0;
        }
    }

    /// <summary>For every sticking point, the anchors of piece <paramref name="j"/> that fill its row or its column; and those that fill one of each.</summary>
    private void CoverPoints(int j, int needs)
    {
        ulong all = _allAnchors[j];
        ulong alone = all;
        for (int k = 0; k < needs; k++)
        {
            ulong cover = _pointCover[j * needs + k] = Covering(j, all, _rowNeed[k]) | Covering(j, all, _colNeed[k]);
            alone &= cover;
        }
        _alone[j] = alone;
        _aloneKnown[j] = true;
    }

    /// <summary>
    /// The anchors of piece <paramref name="j"/> (bit b for its free anchor b) whose cells fill, for every sticking point,
    /// what the first piece's anchor <paramref name="a"/> left of its row or of its column.
    /// </summary>
    private ulong Completing(int j, int a, int needs)
    {
        ulong all = _allAnchors[j];
        ulong found = all;
        ulong touch = _touches[a];
        // The points the anchor leaves alone first: their anchors are known.
        for (int k = 0; k < needs && found != 0; k++)
        {
            if ((touch >> k & 1) == 0) found &= _pointCover[j * needs + k];
        }
        int at = a * needs * 2;
        for (int k = 0; k < needs && found != 0; k++)
        {
            if ((touch >> k & 1) != 0) found &= Covering(j, all, _rest[at + k * 2]) | Covering(j, all, _rest[at + k * 2 + 1]);
        }
        return found;
    }

    /// <summary>The anchors of piece <paramref name="j"/> whose cells hold every cell of <paramref name="cells"/>.</summary>
    private ulong Covering(int j, ulong all, ulong cells)
    {
        ulong found = all;
        for (ulong m = cells; m != 0 && found != 0; m &= m - 1) found &= _covering[j * 64 + BitOperations.TrailingZeroCount(m)];
        return found;
    }
}

/// <summary>306: the stuck piece, one piece that frees it alone, and a random small piece.</summary>
public sealed class Puzzle306Generator : PuzzleGeneratorBase
{
    private readonly List<int> _smallPool = [];

    protected override bool PreCheck(List<ConfBlockShape> candidates)
    {
        _smallPool.Clear();
        foreach (var shape in candidates)
        {
            if (shape.Count is 2 or 3) _smallPool.Add(shape.ID);
        }
        return _smallPool.Count > 0;
    }

    protected override bool FindPartners(GenInput input, StinkingResult entry, int[] ids)
    {
        if (FindFreeingAlone(input.Shapes, entry.StinkMask, ids, 1, 1) == 0) return false;
        ids[2] = RandomSelector<int>.Get(input.Random, _smallPool);
        return true;
    }
}

/// <summary>
/// 307: the stuck piece with two placements that each free it alone (possibly one shape at two anchors). The
/// partners are searched among the input's shapes, as 306 does: a shape that fits without completing a line
/// can never free a sticking point.
/// </summary>
public sealed class Puzzle307Generator : PuzzleGeneratorBase
{
    protected override bool PreCheck(List<ConfBlockShape> candidates)
    {
        foreach (var shape in candidates)
        {
            if (shape.Count < 4) return true;
        }
        return false;
    }

    protected override bool FindPartners(GenInput input, StinkingResult entry, int[] ids) =>
        FindFreeingAlone(input.Shapes, entry.StinkMask, ids, 1, 2) == 2;
}
