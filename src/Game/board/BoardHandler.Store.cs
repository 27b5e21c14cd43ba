/*
 * Writes the board into flat record lists, rebuilds it from them, and swaps in the bricks of a new
 * map. Storing walks the board's collections and fills one pooled record per block. Loading resets
 * the board, then adds bricks, brick attachments, plot attachments and out-of-board blocks in that
 * order, since a brick attachment is accepted only over a brick already placed. CreateSaved is the
 * common gate that turns a record into a block for both loading and map changes; a null from it
 * means the record is skipped.
 */
using Config;
using Engine;
using Game.Basic.GameRet;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Store;
using Utils;

namespace Game.MorvikCore;

public sealed partial class BoardHandler
{
    private const string LogTag = "[BoardHandler] ";

    /// <summary>Rewrites the running game's block lists from the board.</summary>
    public void StoreBoard(BasicPlayStore currentData)
    {
        currentData.Blocks ??= new List<BlockInfo>();
        currentData.OutBoardBlocks ??= new List<BlockInfo>();
        StoreBoard(currentData.Blocks, currentData.OutBoardBlocks);
    }

    /// <summary>Rewrites the two lists from the board: all bricks, then all brick attachments; the out-of-board store.</summary>
    public void StoreBoard(List<BlockInfo> blocks, List<BlockInfo> outBoardBlocks)
    {
        // Both lists are emptied first, so storing twice gives the same records and not each block
        // twice.
        blocks.Clear();
        outBoardBlocks.Clear();
        foreach (var pair in _board.GetAllBricks())
        {
            AddBlockToList(blocks, pair.Value);
        }
        foreach (var pair in _board.GetAllBrickAttaches())
        {
            AddBlockToList(blocks, pair.Value);
        }
        foreach (var pair in _board.GetAllOutBoardBlock())
        {
            AddBlockToList(outBoardBlocks, pair.Value);
        }
    }

    /// <summary>
    /// The record comes from the pool and may have been used before, so StoreTo has to set each
    /// value that loading reads.
    /// </summary>
    public void AddBlockToList(List<BlockInfo> list, Block block)
    {
        var info = ObjectPool<BlockInfo>.Get();
        block.StoreTo(info);
        list.Add(info);
    }

    /// <summary>Replaces the board by saved blocks. A saved board is outside input: a record that cannot be
    /// rebuilt where it says (unknown configuration, a kind that does not match its type, a position off the
    /// board, an overlap, an attachment without its brick) is skipped and logged. Returns false when the save
    /// could not be rebuilt at all; the board is then left empty and the caller can start fresh.</summary>
    public bool Load(List<BlockInfo>? blocks, List<BlockInfo>? outBlocks)
    {
        try
        {
            // The reset comes before the null test, so a missing list also ends in a plain, empty
            // board. That counts as success: having no save is not a failed save.
            ResetToPlainBoard();
            if (blocks == null || outBlocks == null)
            {
                return true;
            }
            // records counts the saved blocks tried, loaded those that were restored. Together
            // they tell a partly damaged save from a useless one.
            var records = 0;
            var loaded = 0;
            // Bricks go first because LoadBrickAttach refuses a cell without a brick. In these
            // three loops a null record matches no type and is passed over uncounted.
            foreach (var record in blocks)
            {
                if (record?.BlockType == (int)EBlockType.Brick)
                {
                    records++;
                    loaded += LoadBrick(record) ? 1 : 0;
                }
            }
            foreach (var record in blocks)
            {
                if (record?.BlockType == (int)EBlockType.BrickAttach)
                {
                    records++;
                    loaded += LoadBrickAttach(record) ? 1 : 0;
                }
            }
            foreach (var record in blocks)
            {
                if (record?.BlockType == (int)EBlockType.PlotAttach)
                {
                    records++;
                    loaded += LoadPlotAttach(record) ? 1 : 0;
                }
            }
            // No position is checked for out-of-board blocks, and any known layer is accepted (0).
            // A null record counts as tried here, and CreateSaved logs it.
            foreach (var record in outBlocks)
            {
                records++;
                var block = CreateSaved(record, 0);
                if (block != null)
                {
                    _board.AddBlockToOutBoard(block);
                    loaded++;
                }
            }
            // One block restored out of ten is still a success; none out of ten is a failure. Two
            // empty lists give 0 records and so return true with an empty board.
            if (records > 0 && loaded == 0)
            {
                Debug.LogError(LogTag + "no saved block could be restored");
                ResetToPlainBoard();
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(LogTag + "saved board could not be rebuilt: " + e.Message);
            // The exception may have come halfway through, so blocks already placed are cleared
            // away.
            ResetToPlainBoard();
            return false;
        }
    }

    /// <summary>
    /// The footprint tested is the size of the created brick at the saved position. Of two
    /// overlapping records the later one is dropped, because the earlier brick already holds the
    /// cells.
    /// </summary>
    private bool LoadBrick(BlockInfo record)
    {
        if (CreateSaved(record, EBlockType.Brick) is not Brick brick)
        {
            return false;
        }
        if (!_board.CanFill(record.PosX, record.PosY, brick.SizeX, brick.SizeY))
        {
            Debug.LogError(LogTag + $"saved brick {record.CfgId} at ({record.PosX}, {record.PosY}) is off the board or overlaps; skipped");
            return false;
        }
        RepairHitPoints(record, brick);
        AddBrick(record.PosX, record.PosY, ValidColor(record), brick);
        return true;
    }

    /// <summary>A block on the board is alive: saved hit points of 0 or less become 1, with a warning.</summary>
    private static void RepairHitPoints(BlockInfo record, Block block)
    {
        if (block.Hp > 0)
        {
            return;
        }
        Debug.LogWarning(LogTag + $"saved block {record.CfgId} at ({record.PosX}, {record.PosY}) has {record.Hp} hit points; 1 is used");
        block.Hp = 1;
    }

    /// <summary>The saved colour, clamped into the palette with a warning when it lies outside.</summary>
    private static int ValidColor(BlockInfo record)
    {
        var clamped = BlockColorHelper.ClampColor(record.Color);
        if (clamped == record.Color)
        {
            return clamped;
        }
        Debug.LogWarning(LogTag + $"saved brick {record.CfgId} at ({record.PosX}, {record.PosY}) has colour {record.Color}, not a block colour; {clamped} is used");
        return clamped;
    }

    private bool LoadBrickAttach(BlockInfo record)
    {
        if (CreateSaved(record, EBlockType.BrickAttach) is not BrickAttach attach)
        {
            return false;
        }
        // The range test stands first, so the two cell lookups run only for a position inside the
        // board. The third condition keeps one attachment per cell: a second record for it is
        // skipped.
        if (!_board.IsInRange(record.PosX, record.PosY, attach.SizeX, attach.SizeY) ||
            !_board.CheckHasBrick(record.PosX, record.PosY) ||
            _board.GetBlockAttach(record.PosX, record.PosY) != null)
        {
            Debug.LogError(LogTag + $"saved attachment {record.CfgId} at ({record.PosX}, {record.PosY}) has no free brick under it; skipped");
            return false;
        }
        RepairHitPoints(record, attach);
        _board.AddBrickAttach(record.PosX, record.PosY, attach);
        return true;
    }

    private bool LoadPlotAttach(BlockInfo record)
    {
        if (CreateSaved(record, EBlockType.PlotAttach) is not PlotAttach attach)
        {
            return false;
        }
        if (!_board.IsInRange(record.PosX, record.PosY, attach.SizeX, attach.SizeY))
        {
            Debug.LogError(LogTag + $"saved plot attachment {record.CfgId} at ({record.PosX}, {record.PosY}) is off the board; skipped");
            return false;
        }
        // Each covered cell must be free of another plot attachment. A 2x2 one saved at (3, 4)
        // checks (3, 4), (3, 5), (4, 4) and (4, 5), and one taken cell rejects the whole.
        for (var i = 0; i < attach.SizeX; i++)
        {
            for (var j = 0; j < attach.SizeY; j++)
            {
                if (_board.GetPlotAttach(record.PosX + i, record.PosY + j) != null)
                {
                    Debug.LogError(LogTag + $"saved plot attachment {record.CfgId} at ({record.PosX}, {record.PosY}) overlaps; skipped");
                    return false;
                }
            }
        }
        AddCellAttach(record.PosX, record.PosY, attach);
        return true;
    }

    /// <summary>Creates a saved block, or logs and gives none when its configuration is unknown or names
    /// another layer than the one wanted (0 = any layer).</summary>
    private static Block? CreateSaved(BlockInfo? record, EBlockType wanted)
    {
        if (record == null)
        {
            Debug.LogError(LogTag + "empty saved block record; skipped");
            return null;
        }
        var cfg = ConfBlockEntity.Get(record.CfgId);
        if (cfg == null || !Block.IsKnownLogicType(cfg.LogicType))
        {
            Debug.LogError(LogTag + $"saved block with unknown configuration {record.CfgId}; skipped");
            return null;
        }
        // The layer comes from the configured logic type, not from the record, so a brick record
        // whose configuration names an attachment is caught here.
        var type = Block.GetTypeOfLogic(cfg.LogicType);
        if (wanted != 0 && type != wanted)
        {
            Debug.LogError(LogTag + $"saved block {record.CfgId} is not of its saved type {record.BlockType}; skipped");
            return null;
        }
        // With a size of 0 the overlap loop in LoadPlotAttach would run no times and let the block
        // through, so such a size is refused before creation.
        if (cfg.SizeX <= 0 || cfg.SizeY <= 0)
        {
            Debug.LogError(LogTag + $"saved block {record.CfgId} has no size; skipped");
            return null;
        }
        return Block.CreateBlock(cfg, record, true);
    }

    /// <summary>Replaces the special bricks and every attachment by the map's bricks.</summary>
    public void ChangeMap(LevelMapCfg map, ChangeBossResult ret)
    {
        // Ids are gathered in sets first and removed later, so nothing is taken off the board
        // while its collections are being enumerated, and a block found twice is removed once.
        var bricks = HashSetPool<int>.Get();
        var attaches = HashSetPool<int>.Get();
        foreach (var pair in _board.GetAllBricks())
        {
            var brick = pair.Value;
            if (brick.Attach != null)
            {
                attaches.Add(brick.Attach.Id);
            }
            // Ordinary piece bricks stay, unless the conflict search below finds one under a map
            // brick.
            if (brick.CfgId != Game.Basic.Util.BlockShapeHelper.PieceBrickId)
            {
                bricks.Add(brick.Id);
            }
        }
        foreach (var pair in _board.GetAllBrickAttaches())
        {
            attaches.Add(pair.Key);
        }
        foreach (var record in map.Blocks)
        {
            if (record.BlockType == (int)EBlockType.Brick)
            {
                GetConflictBrickAndAttach(record, _board, attaches, bricks);
            }
        }
        // Attachments leave before the bricks that carry them. Only blocks the board really gives
        // back are reported in ret.
        foreach (var id in attaches)
        {
            var removed = _board.RemoveBrickAttach(id);
            if (removed != null)
            {
                ret.RemovedBlocks.Add(removed);
            }
        }
        foreach (var id in bricks)
        {
            var removed = _board.RemoveBrick(id);
            if (removed != null)
            {
                ret.RemovedBlocks.Add(removed);
            }
        }
        HashSetPool<int>.Release(attaches);
        HashSetPool<int>.Release(bricks);
        // A map brick that cannot be created, or whose cells are still not free, is left out
        // without failing the change.
        foreach (var record in map.Blocks)
        {
            if (record.BlockType != (int)EBlockType.Brick)
            {
                continue;
            }
            if (CreateSaved(record, EBlockType.Brick) is not Brick brick ||
                !_board.CanFill(record.PosX, record.PosY, brick.SizeX, brick.SizeY))
            {
                continue;
            }
            _board.AddBrick(record.PosX, record.PosY, brick);
            ret.AddedBlocks.Add(brick);
        }
    }

    /// <summary>Collects the bricks (and their attachments) lying inside a map brick's area.</summary>
    public void GetConflictBrickAndAttach(BlockInfo blockInfo, BlockBoard board, HashSet<int> attachList, HashSet<int> brickList)
    {
        var cfg = ConfBlockEntity.Get(blockInfo.CfgId);
        if (cfg == null || cfg.Type != (int)EBlockType.Brick)
        {
            return;
        }
        // The whole footprint is searched, so a brick that touches just one cell of it is caught:
        // a 2x2 map brick at (4, 4) also finds a brick starting at (5, 5). The sets keep a brick
        // met in several cells single.
        for (var i = 0; i < cfg.SizeX; i++)
        {
            for (var j = 0; j < cfg.SizeY; j++)
            {
                var x = blockInfo.PosX + i;
                var y = blockInfo.PosY + j;
                if (!board.CheckHasBrick(x, y))
                {
                    continue;
                }
                var brick = board.GetBrick(x, y)!;
                brickList.Add(brick.Id);
                if (brick.Attach != null)
                {
                    attachList.Add(brick.Attach.Id);
                }
            }
        }
    }
}
