using Config;
using Engine;
using Game.MorvikCore;
using Utils;

namespace Game.BlockMemory;

/// <summary>
/// Builds the board of one Memory round: the level's tapped blocks again, new blocks up to the round's count whose
/// shapes, categories and colours do not repeat and whose cells stay near the level's average, and a place on the
/// 8 x 8 board for every block, first with no two blocks touching by an edge, then with touching allowed. Each
/// search has a node budget; when both run out, the new blocks are picked again from the smallest candidates, so a
/// round never starts with a block lacking its place.
/// </summary>
public sealed class BlockMemoryGenBlockHandler
{
    public const int BoardSize = 8;
    public const int MaxSize = 99;

    /// <summary>Placement tests one search may make before it gives up.</summary>
    public const int SearchBudget = 20000;

    /// <summary>Average cells per block, by the blocks of the level's last round.</summary>
    public static readonly IReadOnlyDictionary<int, float> AverageSizeLimit = new Dictionary<int, float> { [7] = 3.5f, [6] = 4.4f, [5] = 5.2f };

    private readonly List<Vector2Int> _posList = new(BoardSize * BoardSize);
    private readonly HashSet<int> _existId = new();
    private readonly HashSet<int> _existType = new();
    private readonly HashSet<int> _existColor = new();
    private readonly List<BlockInfo> _candidates = new(32);
    private readonly List<int> _freeColors = new(BlockMemoryDefine.MaxBlockNum);
    private readonly Vector2Int[] _found = new Vector2Int[BlockMemoryDefine.MaxBlockNum * 2];
    private readonly int[,] _grid = new int[BoardSize, BoardSize];
    private int _budget;

    /// <summary>Placement tests the last round's searches made, all attempts together.</summary>
    public int LastSearchNodes { get; private set; }

    /// <summary>How many times the last round picked its new blocks again because no placement was found.</summary>
    public int LastRepicks { get; private set; }

    /// <summary>Search budget per attempt; tests and benchmarks may lower it.</summary>
    internal int Budget = SearchBudget;

    public void Init(BlockMemoryGameData data)
    {
        _existId.Clear();
        _existType.Clear();
        _existColor.Clear();
        foreach (var b in data.ClickedBlockList) Add(b);
    }

    private void Add(BlockInfo b)
    {
        _existId.Add(b.Id);
        _existColor.Add(b.Color);
        _existType.Add(b.Type);
    }

    /// <summary>Fills the board of round <c>data.RoundNum</c>.</summary>
    public void PickAndPosBlock(BlockMemoryGameData data)
    {
        Init(data);
        data.BoardBlockList.Clear();
        LastSearchNodes = 0;
        LastRepicks = 0;
        int n = data.GetRoundGenBlockNum();
        _freeColors.Clear();
        foreach (var c in BlockColorHelper.BlockColors)
            if (!_existColor.Contains((int)c)) _freeColors.Add((int)c);
        _freeColors.Shuffle();
        foreach (var tapped in data.ClickedBlockList) data.BoardBlockList.Add(new BoardBlockInfo(tapped));
        int tappedCount = data.ClickedBlockList.Count;
        PickNew(data, n - tappedCount, false);
        if (GenPos(data.BoardBlockList)) return;
        // No place for every block within the budget: the new blocks again, the smallest first, then the search
        // once more with touching allowed and no budget (small blocks on an 8 x 8 board always fit).
        LastRepicks++;
        data.BoardBlockList.RemoveRange(tappedCount, data.BoardBlockList.Count - tappedCount);
        Init(data);
        PickNew(data, n - tappedCount, true);
        if (GenPos(data.BoardBlockList)) return;
        LastRepicks++;
        ResetGrid();
        _budget = int.MaxValue;
        if (FindPos(0, data.BoardBlockList, true)) SetPlaces(data.BoardBlockList);
        else Debug.LogError(BlockMemoryDefine.LogTag + $"no place for the {data.BoardBlockList.Count} blocks of round {data.RoundNum}");
    }

    private void PickNew(BlockMemoryGameData data, int count, bool smallest)
    {
        int curSize = data.ClickedBlockTotalSize;
        int tapped = data.ClickedBlockList.Count;
        for (int i = 0; i < count && i < _freeColors.Count; i++)
        {
            var block = smallest ? PickSmallest(_freeColors[i]) : PickUpBlock(data.MaxBlockNum, tapped + i, curSize, _freeColors[i]);
            if (block == null)
            {
                Debug.LogError(BlockMemoryDefine.LogTag + $"no block row is left for block {tapped + i + 1} of round {data.RoundNum}");
                return;
            }
            curSize += block.Block.Size;
            data.BoardBlockList.Add(block);
            Add(block.Block);
        }
    }

    /// <summary>The cells the next pick may add: the level's average times the blocks then on the board, less the cells there.</summary>
    public static int GetBudget(int maxBlockNum, int curBlockNum, int curSize)
    {
        if (!AverageSizeLimit.TryGetValue(maxBlockNum, out float limit)) return MaxSize;
        float target = limit * (curBlockNum + 1);
        return (int)MathF.Round(target, MidpointRounding.ToEven) - curSize;
    }

    /// <summary>One new block of <paramref name="color"/>: the first shuffled candidate within the budget, else the smallest.</summary>
    public BoardBlockInfo? PickUpBlock(int maxBlockNum, int curBlockNum, int curSize, int color)
    {
        int budget = GetBudget(maxBlockNum, curBlockNum, curSize);
        Candidates(color);
        if (_candidates.Count == 0) return null;
        _candidates.Shuffle();
        int smallest = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i].Size <= budget) return new BoardBlockInfo(_candidates[i]);
            if (_candidates[i].Size < _candidates[smallest].Size) smallest = i;
        }
        return new BoardBlockInfo(_candidates[smallest]);
    }

    private BoardBlockInfo? PickSmallest(int color)
    {
        Candidates(color);
        if (_candidates.Count == 0) return null;
        _candidates.Shuffle();
        int smallest = 0;
        for (int i = 1; i < _candidates.Count; i++)
            if (_candidates[i].Size < _candidates[smallest].Size) smallest = i;
        return new BoardBlockInfo(_candidates[smallest]);
    }

    /// <summary>Every block row whose shape and category are not on the board yet, in table order.</summary>
    private void Candidates(int color)
    {
        _candidates.Clear();
        var rows = ConfBlockMemoryBlock.Data;
        if (rows == null) return;
        foreach (var row in rows.Values)
        {
            if (_existId.Contains(row.ID) || _existType.Contains(row.Type)) continue;
            var shape = ConfBlockShape.Get(row.ID);
            if (shape == null) continue;
            _candidates.Add(new BlockInfo(row.ID, color, shape.Count, row.Type));
        }
    }

    /// <summary>Places every block: without edge contact, then with it; false when both searches run out.</summary>
    public bool GenPos(List<BoardBlockInfo> boardBlocks)
    {
        if (_posList.Count != BoardSize * BoardSize)
        {
            _posList.Clear();
            for (int x = 0; x < BoardSize; x++)
            for (int y = 0; y < BoardSize; y++) _posList.Add(new Vector2Int(x, y));
        }
        _posList.Shuffle();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            bool adjoin = attempt == 1;
            ResetGrid();
            _budget = Budget;
            if (!FindPos(0, boardBlocks, adjoin)) continue;
            SetPlaces(boardBlocks);
            return true;
        }
        return false;
    }

    private void SetPlaces(List<BoardBlockInfo> blocks)
    {
        for (int i = 0; i < blocks.Count; i++) blocks[i].RowCol = _found[i];
    }

    private void ResetGrid() => Array.Clear(_grid);

    private bool FindPos(int index, List<BoardBlockInfo> blocks, bool allowAdjoin)
    {
        if (index == blocks.Count) return true;
        int id = blocks[index].Block.Id;
        var shape = ConfBlockShape.Get(id);
        if (shape == null) return false;
        foreach (var cell in _posList)
        {
            if (_budget <= 0) return false;
            _budget--;
            LastSearchNodes++;
            if (!CanFill(shape, cell.x, cell.y, _grid, allowAdjoin)) continue;
            Mark(shape, cell.x, cell.y, _grid, 1);
            if (FindPos(index + 1, blocks, allowAdjoin))
            {
                _found[index] = cell;
                return true;
            }
            Mark(shape, cell.x, cell.y, _grid, 0);
        }
        return false;
    }

    public static bool CanFill(int blockId, int x, int y, int[,] board, bool allowAdjoin) =>
        ConfBlockShape.Get(blockId) is { } shape && CanFill(shape, x, y, board, allowAdjoin);

    private static bool CanFill(ConfBlockShape shape, int x, int y, int[,] board, bool allowAdjoin)
    {
        foreach (var offset in shape.Shape)
        {
            if (offset == null) continue;
            int cx = x + offset.Id, cy = y + offset.Count;
            if (!On(cx, cy) || board[cx, cy] != 0) return false;
            if (allowAdjoin) continue;
            if (Taken(board, cx - 1, cy) || Taken(board, cx + 1, cy) || Taken(board, cx, cy - 1) || Taken(board, cx, cy + 1)) return false;
        }
        return true;
    }

    private static bool On(int x, int y) => x >= 0 && x < BoardSize && y >= 0 && y < BoardSize;

    private static bool Taken(int[,] board, int x, int y) => On(x, y) && board[x, y] != 0;

    public static void Fill(int blockId, int x, int y, int[,] board)
    {
        if (ConfBlockShape.Get(blockId) is { } shape) Mark(shape, x, y, board, 1);
    }

    public static void UnFill(int blockId, int x, int y, int[,] board)
    {
        if (ConfBlockShape.Get(blockId) is { } shape) Mark(shape, x, y, board, 0);
    }

    private static void Mark(ConfBlockShape shape, int x, int y, int[,] board, int value)
    {
        foreach (var offset in shape.Shape)
            if (offset != null) board[x + offset.Id, y + offset.Count] = value;
    }
}
