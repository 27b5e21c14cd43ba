using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Game.MorvikCore.Ret;
using Store;
using Utils;

namespace Game.Trek;

/// <summary>
/// The board of a Trek level: pieces are placed through the board core's rules with line clearing switched off,
/// then every brick attachment runs its after-fill rule (the mover and the keys do nothing); so a placement never
/// clears, damages or spawns. Adds the mover and key questions and moves.
/// </summary>
public sealed class TrekBoardHandler
{
    private readonly BoardHandler _core;
    private readonly BlockBoard _board;
    private readonly GameRandom _gameRandom;
    private readonly List<BrickAttach> _attachScratch = new(16);
    // Trek keeps no blocks outside the board.
    private static readonly List<BlockInfo> NoOutBoardBlocks = new(0);

    public TrekBoardHandler(int x, int y, GameRandom random)
    {
        _core = new BoardHandler(x, y, random);
        _board = _core.Board;
        _gameRandom = random;
    }

    public BlockBoard Board => _board;

    public bool CanFill(int x, int y, BlockShape shape) => _core.CanFill(x, y, shape);

    /// <summary>True when the shape fits with its anchor at some cell (x outer, y inner).</summary>
    public bool CanFill(BlockShape shape)
    {
        for (int x = 0; x < _board.XLength; x++)
        for (int y = 0; y < _board.YLength; y++)
            if (_core.CanFill(x, y, shape)) return true;
        return false;
    }

    /// <summary>The placement; false (nothing changes) when the shape does not fit.</summary>
    public bool Fill(int x, int y, BlockShape shape, FillDetailsRet ret, bool dontClear)
    {
        if (!_core.Fill(x, y, shape, ret, dontClear)) return false;
        AfterFill(ret.Main);
        return true;
    }

    private void AfterFill(FillResult ret)
    {
        _attachScratch.Clear();
        foreach (var pair in _board.GetAllBrickAttaches()) _attachScratch.Add(pair.Value);
        foreach (var attach in _attachScratch) attach.OnFill(_board, _gameRandom, ret.BehaviorResult);
        _attachScratch.Clear();
    }

    public bool TestFill(int x, int y, BlockShape shape, TestFillRet ret) => _core.TestFill(x, y, shape, ret);

    /// <summary>
    /// Rebuilds the board from saved blocks; false when the save cannot make a Trek board: a block that could not
    /// be restored (an unknown configuration, an overlap, a cell off the board) or no mover.
    /// </summary>
    public bool Load(List<BlockInfo>? blocks)
    {
        if (!_core.Load(blocks, NoOutBoardBlocks)) return false;
        if (blocks == null) return true;
        int expected = 0;
        foreach (var b in blocks)
            if (b != null && b.BlockType is (int)EBlockType.Brick or (int)EBlockType.BrickAttach or (int)EBlockType.PlotAttach) expected++;
        int loaded = _board.GetAllBricks().Count + _board.GetAllBrickAttaches().Count + _board.GetAllCellAttaches().Count;
        return loaded == expected && GetTrekMover() != null;
    }

    /// <summary>Bricks, then brick attachments, into the record's block list.</summary>
    public void StoreBoard(TrekGameStore store)
    {
        store.Blocks ??= new List<BlockInfo>(64);
        foreach (var info in store.Blocks) ObjectPool<BlockInfo>.Release(info);
        store.Blocks.Clear();
        foreach (var pair in _board.GetAllBricks()) _core.AddBlockToList(store.Blocks, pair.Value);
        foreach (var pair in _board.GetAllBrickAttaches()) _core.AddBlockToList(store.Blocks, pair.Value);
    }

    public void GetBlockBoard(BoardRet ret) => _core.GetBoardRet(ret);

    public BrickAttach? GetTrekMover()
    {
        foreach (var pair in _board.GetAllBrickAttaches())
            if (pair.Value.CfgId == CoreDefine.TrekMoverConfigId) return pair.Value;
        return null;
    }

    public Vector2Int GetMoverPos()
    {
        var mover = GetTrekMover();
        return mover == null ? Vector2Int.zero : new Vector2Int(mover.PosX, mover.PosY);
    }

    public void MoveMover(Vector2Int cell)
    {
        var mover = GetTrekMover();
        if (mover != null) _board.MoveBlock(mover, cell.x, cell.y);
    }

    public void TryRemoveKeyAt(int x, int y)
    {
        if (!_board.CheckHasBrick(x, y)) return;
        var attach = _board.GetBlockAttach(x, y);
        if (attach != null && attach.CfgId == CoreDefine.TrekKeyAttachConfigId) _board.RemoveBrickAttach(attach.Id);
    }

    public int GetKeyCount()
    {
        int n = 0;
        foreach (var pair in _board.GetAllBrickAttaches())
            if (pair.Value.CfgId == CoreDefine.TrekKeyAttachConfigId) n++;
        return n;
    }

    /// <summary>The key cells into <paramref name="into"/> (cleared first), in the board's table order.</summary>
    public void GetKeyPositions(List<Vector2Int> into)
    {
        into.Clear();
        foreach (var pair in _board.GetAllBrickAttaches())
            if (pair.Value.CfgId == CoreDefine.TrekKeyAttachConfigId) into.Add(new Vector2Int(pair.Value.PosX, pair.Value.PosY));
    }

    public List<Vector2Int> GetKeyPositions()
    {
        var list = new List<Vector2Int>();
        GetKeyPositions(list);
        return list;
    }

    public bool[,] GetCellsBool() => _board.GetCellsBool();

    /// <summary>Fills <paramref name="map"/> (the board's size) with true where a cell holds a brick.</summary>
    public void GetCellsBool(bool[,] map)
    {
        for (int x = 0; x < _board.XLength; x++)
        for (int y = 0; y < _board.YLength; y++)
            map[x, y] = _board.CheckHasBrick(x, y);
    }
}
