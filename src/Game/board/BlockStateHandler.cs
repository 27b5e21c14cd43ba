/*
 * Measures by trial placement how each piece shape fits the current board. UpdateStates copies the
 * board's cells into a BoardStateChecker, tries each shape template at the origins the board
 * handler lists, and sums the results into tables by shape id. The getters, CanPut and GetBlocks
 * only read those tables, so their answers are a snapshot that lasts until the next UpdateStates
 * or Reset. GetBlockCanClearPos reloads the same grid but leaves the tables alone. Grid and
 * current shape are shared working space, so calls on one handler must not overlap.
 */
using System.Runtime.InteropServices;
using System.Text;
using Config;
using Engine;
using Game.Basic.Util;
using Game.MorvikCore.Blocks;
using Utils;

namespace Game.MorvikCore;

public interface IBlockStateHandler
{
    /// <summary>Appends every id for which filter(id, best clear count, fill count) holds.</summary>
    void GetBlocks(Func<int, int, int, bool> filter, List<int> list);

    /// <summary>
    /// Answers from the last update; before the first one it is false for all ids.
    /// </summary>
    bool CanPut(int blockId);
}

/// <summary>The what-if result of one placement in the fit analysis.</summary>
public sealed class StateFillRet : IPoolObject
{
    public bool CanFill;
    public readonly List<int> ClearX = new();
    public readonly List<int> ClearY = new();

    public void Clear()
    {
        CanFill = false;
        ClearX.Clear();
        ClearY.Clear();
    }

    /// <summary>
    /// Counts rows and columns together, so a piece that completes one of each scores 2.
    /// </summary>
    public int GetClearedLineCount() => ClearX.Count + ClearY.Count;

    public void OnSpawn()
    {
    }

    public void OnRecycle() => Clear();
}

/// <summary>A small what-if grid with its own line counters.</summary>
public sealed class BoardStateChecker
{
    private readonly int _xLength;
    private readonly int _yLength;
    private readonly int[,] _chess;
    private readonly int[] _fillX;
    private readonly int[] _fillY;

    public BoardStateChecker(int x, int y)
    {
        _xLength = x;
        _yLength = y;
        _chess = new int[x, y];
        _fillX = new int[x];
        _fillY = new int[y];
    }

    /// <summary>
    /// Loads the board from scratch, treating values above 0 as filled. If the sizes differ only
    /// the overlap is read, and the remaining cells of this grid stay empty.
    /// </summary>
    public void SetBoard(int[,] board)
    {
        Clear();
        var xs = Math.Min(board.GetLength(0), _xLength);
        var ys = Math.Min(board.GetLength(1), _yLength);
        for (var i = 0; i < xs; i++)
        {
            for (var j = 0; j < ys; j++)
            {
                if (board[i, j] > 0)
                {
                    Add(i, j);
                }
            }
        }
    }

    public void Clear()
    {
        Array.Clear(_chess);
        Array.Clear(_fillX);
        Array.Clear(_fillY);
    }

    /// <summary>
    /// The cell must be in range and empty: adding a filled cell would raise its counters a second
    /// time while the grid stays at 1, and the line test would then be wrong.
    /// </summary>
    public void Add(int x, int y)
    {
        _chess[x, y] = 1;
        _fillX[x]++;
        _fillY[y]++;
    }

    public void Remove(int x, int y)
    {
        _chess[x, y] = 0;
        _fillX[x]--;
        _fillY[y]--;
    }

    /// <summary>Whether the shape fits at (x, y); a shape without bricks fits nowhere.</summary>
    public bool CanFill(int x, int y, BlockShape shape)
    {
        var bricks = shape.Bricks;
        // Without this check the loop below would find no obstacle and report a fit everywhere.
        if (bricks.Count == 0)
        {
            return false;
        }
        for (var i = 0; i < bricks.Count; i++)
        {
            var cx = x + bricks[i].PosX;
            var cy = y + bricks[i].PosY;
            if (cx < 0 || cy < 0 || cx >= _xLength || cy >= _yLength || _chess[cx, cy] != 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Does no checks of its own, so CanFill must have accepted the same shape and position first.
    /// </summary>
    public void AddShape(int x, int y, BlockShape shape)
    {
        var bricks = shape.Bricks;
        for (var i = 0; i < bricks.Count; i++)
        {
            Add(x + bricks[i].PosX, y + bricks[i].PosY);
        }
    }

    public void RemoveShape(int x, int y, BlockShape shape)
    {
        var bricks = shape.Bricks;
        for (var i = 0; i < bricks.Count; i++)
        {
            Remove(x + bricks[i].PosX, y + bricks[i].PosY);
        }
    }

    public void CheckClear(StateFillRet ret)
    {
        for (var x = 0; x < _xLength; x++)
        {
            // A line of constant x has _yLength cells, so the lengths are compared crosswise. On a
            // 4 by 6 grid, an x line is full at 6 and a y line at 4.
            if (_fillX[x] == _yLength)
            {
                ret.ClearX.Add(x);
            }
        }
        for (var y = 0; y < _yLength; y++)
        {
            if (_fillY[y] == _xLength)
            {
                ret.ClearY.Add(y);
            }
        }
    }

    /// <summary>
    /// Places the shape, reads the full lines and takes it off again, so the grid is the same
    /// before and after. Lines are appended to ret, so the caller must clear it between trials.
    /// Lines already full before the placement are counted too.
    /// </summary>
    public void TestFill(int x, int y, BlockShape shape, StateFillRet ret)
    {
        if (!CanFill(x, y, shape))
        {
            ret.CanFill = false;
            return;
        }
        ret.CanFill = true;
        AddShape(x, y, shape);
        CheckClear(ret);
        RemoveShape(x, y, shape);
    }

    public bool IsPosValid(int x, int y) => x >= 0 && y >= 0 && x < _xLength && y < _yLength;
}

/// <summary>For each waiting piece shape: whether, how often and how well it fits the board.</summary>
public sealed class BlockStateHandler : IBlockStateHandler
{
    public sealed class FillState
    {
        /// <summary>
        /// Kept below 0 so that a shape that fits nowhere differs from one that fits but clears no
        /// line, and so that any fit beats it.
        /// </summary>
        public const int NoFill = -1;

        public int PosX;
        public int PosY;
        public int ClearCount = NoFill;

        public void Reset()
        {
            PosX = 0;
            PosY = 0;
            ClearCount = NoFill;
        }

        public bool CanFill() => ClearCount != NoFill;
    }

    private BlockShape? _shape;
    private readonly List<int> _blocks = new(32);
    /// <summary>
    /// In this and the next three count tables a missing id reads as 0, which is why Reset can
    /// simply empty them.
    /// </summary>
    private readonly Dictionary<int, int> _fillCount = new(32);
    private readonly Dictionary<int, int> _comboCount = new(32);
    private readonly Dictionary<int, int> _clearCount = new(32);
    private readonly Dictionary<int, int> _justFillCount = new(32);
    /// <summary>
    /// Records are reset in place rather than removed, so a registered id keeps one even when it
    /// fits nowhere.
    /// </summary>
    private readonly Dictionary<int, FillState> _bestFill = new(32);
    private readonly BoardStateChecker _checker;
    private readonly int[,] _boardState;
    private readonly List<int> _blockList = new(32);

    public BlockStateHandler(List<ConfBlockShape> list, int x, int y)
    {
        var index = new OrderedDictionary<int, ConfBlockShape>();
        foreach (var row in list)
        {
            // Add refuses a repeated id, so the list must hold each id once; registration then
            // follows the list's order.
            index.Add(row.ID, row);
        }
        foreach (var pair in index)
        {
            Register(pair.Key);
        }
        _boardState = new int[x, y];
        _checker = new BoardStateChecker(x, y);
    }

    public BlockStateHandler(IReadOnlyDictionary<int, ConfBlockShape> dict)
    {
        foreach (var pair in dict)
        {
            Register(pair.Key);
        }
        // This constructor takes no size and works on a fixed grid of 8 by 8.
        _boardState = new int[8, 8];
        _checker = new BoardStateChecker(8, 8);
    }

    private void Register(int id)
    {
        _blocks.Add(id);
        _fillCount[id] = 0;
        _bestFill[id] = new FillState();
    }

    /// <summary>Recomputes every count for the given shape ids (all known ids when none are given).</summary>
    public void UpdateStates(BoardHandler board, HashSet<int>? blockList)
    {
        // Ids left out of a partial update are wiped as well and then read as not fitting, so the
        // results of two partial updates cannot be combined.
        Reset();
        var origins = ListPool<Vector2Int>.Get();
        board.GetEmptyPos(origins);
        board.GetBoardState(_boardState);
        _checker.SetBoard(_boardState);

        var ids = _blocks;
        if (blockList != null)
        {
            _blockList.Clear();
            foreach (var id in blockList)
            {
                _blockList.Add(id);
            }
            ids = _blockList;
        }

        var ret = ObjectPool<StateFillRet>.Get();
        foreach (var id in ids)
        {
            _shape = BlockShapeHelper.Get(id);
            // An id without a template is skipped and keeps its reset values: fill count 0 and, if
            // registered, best clear count -1.
            if (_shape == null)
            {
                continue;
            }
            foreach (var origin in origins)
            {
                ret.Clear();
                _checker.TestFill(origin.x, origin.y, _shape, ret);
                if (!ret.CanFill)
                {
                    continue;
                }
                // Adds a missing id with 0 and increments it through the reference in one lookup.
                // The reference is used at once because later changes to the table can invalidate
                // it.
                CollectionsMarshal.GetValueRefOrAddDefault(_fillCount, id, out _)++;
                if (!_bestFill.TryGetValue(id, out var state))
                {
                    state = new FillState();
                    _bestFill.Add(id, state);
                }
                var n = ret.GetClearedLineCount();
                // Starting from -1, the first fit is stored even if it clears nothing, and a tie
                // keeps the earlier origin. Fits clearing 0, 2 and 2 lines leave the second as the
                // best.
                if (state.ClearCount < n)
                {
                    state.PosX = origin.x;
                    state.PosY = origin.y;
                    state.ClearCount = n;
                }
                // Each fit lands in exactly one table: three or more lines count as combo, one or
                // two as clear, none as just fill. The three counts therefore add up to the fill
                // count.
                var table = n > 2 ? _comboCount : n <= 0 ? _justFillCount : _clearCount;
                CollectionsMarshal.GetValueRefOrAddDefault(table, id, out _)++;
            }
        }
        _shape = null;
        ObjectPool<StateFillRet>.Release(ret);
        ListPool<Vector2Int>.Release(origins);
    }

    /// <summary>Forgets the last update.</summary>
    public void Reset()
    {
        _fillCount.Clear();
        _comboCount.Clear();
        _clearCount.Clear();
        _justFillCount.Clear();
        foreach (var pair in _bestFill)
        {
            pair.Value.Reset();
        }
    }

    public bool CanPut(int id) => _fillCount.TryGetValue(id, out var count) && count > 0;

    public int GetFillCount(int block) => _fillCount.GetValueOrDefault(block);

    /// <summary>
    /// A registered shape that fits nowhere gives -1, while an id without a record gives 0, the
    /// same as a fit that clears nothing; CanPut tells these apart.
    /// </summary>
    public int GetBestClearCount(int block) => _bestFill.TryGetValue(block, out var state) ? state.ClearCount : 0;

    public int GetComboCount(int blockId) => _comboCount.GetValueOrDefault(blockId);

    public int GetClearCount(int blockId) => _clearCount.GetValueOrDefault(blockId);

    public int GetJustFillCount(int blockId) => _justFillCount.GetValueOrDefault(blockId);

    /// <summary>
    /// True means that the id has a record, not that it fits. A shape without a fit reports (0, 0),
    /// so check CanPut before using the position.
    /// </summary>
    public bool TryGetBestFillPos(int id, out int x, out int y)
    {
        if (_bestFill.TryGetValue(id, out var state))
        {
            x = state.PosX;
            y = state.PosY;
            return true;
        }
        x = -1;
        y = -1;
        return false;
    }

    public void GetBlocks(Func<int, int, int, bool> filter, List<int> list)
    {
        // Goes over registered ids in registration order, whichever ids the last update covered.
        // For a shape that did not fit, the filter receives -1 and 0.
        foreach (var id in _blocks)
        {
            if (filter(id, GetBestClearCount(id), GetFillCount(id)))
            {
                list.Add(id);
            }
        }
    }

    /// <summary>Appends every origin at which the shape fits and clears at least one line.</summary>
    public void GetBlockCanClearPos(BoardHandler board, int blockId, List<Vector2Int> result)
    {
        // Works on the board as it is now, independent of the last UpdateStates. An unknown shape
        // id adds nothing, and earlier entries in result are kept.
        var origins = ListPool<Vector2Int>.Get();
        board.GetEmptyPos(origins);
        board.GetBoardState(_boardState);
        _checker.SetBoard(_boardState);
        _shape = BlockShapeHelper.Get(blockId);
        var ret = ObjectPool<StateFillRet>.Get();
        if (_shape != null)
        {
            foreach (var origin in origins)
            {
                ret.Clear();
                _checker.TestFill(origin.x, origin.y, _shape, ret);
                if (ret.CanFill && ret.GetClearedLineCount() > 0)
                {
                    result.Add(origin);
                }
            }
        }
        _shape = null;
        ObjectPool<StateFillRet>.Release(ret);
        ListPool<Vector2Int>.Release(origins);
    }

    public BlockShape? GetSlot(int blockId) => BlockShapeHelper.Get(blockId);

    public void LogAllBlockState(BoardHandler board) => LogBlockState(board, _blocks);

    public void LogBlockState(BoardHandler board, List<int> blocks)
    {
        var origins = ListPool<Vector2Int>.Get();
        board.GetEmptyPos(origins);
        var ret = ObjectPool<StateFillRet>.Get();
        var positions = new List<string>();
        foreach (var id in blocks)
        {
            positions.Clear();
            var shape = BlockShapeHelper.Get(id);
            if (shape != null)
            {
                foreach (var origin in origins)
                {
                    ret.Clear();
                    _checker.TestFill(origin.x, origin.y, shape, ret);
                    if (ret.CanFill && ret.GetClearedLineCount() > 0)
                    {
                        // Positions are printed counting from 1, so origin (0, 0) appears as (1,
                        // 1).
                        positions.Add($"({origin.x + 1}, {origin.y + 1})");
                    }
                }
            }
            Debug.Log(positions.Count == 0
                ? string.Format("block : {0}, canClear : false", id)
                : string.Format("block : {0}, canClear : true, clearPos : {1}", id, string.Join(" ", positions)));
        }
        ObjectPool<StateFillRet>.Release(ret);
        ListPool<Vector2Int>.Release(origins);
    }
}
