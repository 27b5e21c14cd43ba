/*
 * Keeps the blocks of one board reachable both by cell and by id. The grid stores only plots; a
 * brick or plot attachment hangs from its plot and a brick attachment from its brick, so blocks go
 * on in that order. Adding or removing a block updates its cell links and id table together, plus
 * its group list and, for bricks, the fill counts in EliminateChecker. Blocks taken off the board
 * can wait in a separate out-of-board store until MoveBlockInBoard places them again. The Add and
 * Move methods do not test the target, so callers ask CanFill, IsInRange or CanBrickAttachFill
 * first.
 */
using Engine;
using Utils;

namespace Game.MorvikCore.Blocks;

/// <summary>One board cell: the plot that grounds it, if any.</summary>
public struct Cell
{
    /// <summary>
    /// Cell is a struct, so this must be assigned through the grid element itself; writing to a
    /// local copy would leave the board unchanged.
    /// </summary>
    public Plot? Plot;
}

/// <summary>The layered cell grid: plots, plot attachments, bricks and brick attachments, with id tables
/// kept in insertion order and per-line fill counters.</summary>
public sealed class BlockBoard
{
    private readonly int _xLength;
    private readonly int _yLength;
    private readonly Cell[,] _grid;
    private readonly OrderedDictionary<int, Plot> _plots = new(81);
    private readonly OrderedDictionary<int, Brick> _bricks = new(100);
    private readonly OrderedDictionary<int, BrickAttach> _blockAttaches = new();
    private readonly OrderedDictionary<int, PlotAttach> _cellAttaches = new();
    /// <summary>
    /// Blocks here have State OutBoard and cannot be reached through the grid, only by id.
    /// </summary>
    private readonly OrderedDictionary<int, Block> _outBoardBlocks = new();
    private readonly Dictionary<EBlockGroupType, List<Block>> _blockGroups = new(2);
    private readonly Dictionary<EBlockGroupType, BlockGroup> _blockGroupMap = new();

    /// <summary>
    /// Told of each cell a brick gains or loses. An instance set here while bricks are on the board
    /// hears only of later changes, so its counts must already match the board.
    /// </summary>
    public EliminateChecker EliminateChecker { get; set; }

    public BlockBoard(int x, int y)
    {
        _xLength = x;
        _yLength = y;
        _grid = new Cell[x, y];
        EliminateChecker = new EliminateChecker(x, y);
    }

    public int XLength => _xLength;
    public int YLength => _yLength;

    /// <summary>Empties cells, tables and fill counts; the line runs stay.</summary>
    public void Clear()
    {
        // The bricks below are detached without RemoveBrick, which would normally lower the counts
        // cell by cell, so they are reset in one go.
        EliminateChecker.ClearFillCount();
        for (var x = 0; x < _xLength; x++)
        {
            for (var y = 0; y < _yLength; y++)
            {
                var plot = _grid[x, y].Plot;
                if (plot != null)
                {
                    plot.Clear();
                    _grid[x, y].Plot = null;
                }
            }
        }
        // Collected before the tables are emptied, because out-of-board blocks hang from no cell
        // and would otherwise be missed. The list is pooled and must not be kept after its
        // release.
        var all = ListPool<Block>.Get();
        foreach (var pair in _bricks) all.Add(pair.Value);
        foreach (var pair in _blockAttaches) all.Add(pair.Value);
        foreach (var pair in _cellAttaches) all.Add(pair.Value);
        foreach (var pair in _outBoardBlocks) all.Add(pair.Value);
        foreach (var pair in _plots) all.Add(pair.Value);
        _bricks.Clear();
        _blockAttaches.Clear();
        _cellAttaches.Clear();
        _outBoardBlocks.Clear();
        _blockGroups.Clear();
        _plots.Clear();
        // A brick may already have been cleared through its plot, and a plot covering several
        // cells once per cell, so a Clear override has to tolerate repeated calls.
        foreach (var block in all)
        {
            block.Clear();
        }
        ListPool<Block>.Release(all);
    }

    public void Release()
    {
    }

    // ---- placing and removing ----

    public void AddPlot(int x, int y, Plot plot)
    {
        plot.PosX = x;
        plot.PosY = y;
        // Each covered cell points to the same plot: a 2 x 2 plot at (3, 4) fills (3, 4), (3, 5),
        // (4, 4) and (4, 5).
        for (var i = x; i < x + plot.SizeX; i++)
        {
            for (var j = y; j < y + plot.SizeY; j++)
            {
                _grid[i, j].Plot = plot;
            }
        }
        _plots.Add(plot.Id, plot);
        AddToGroup(plot);
    }

    /// <summary>
    /// Returns null for an unknown id. The plot keeps its Brick and Attach links, and those blocks
    /// stay in their own tables, so take them off first if they should leave too.
    /// </summary>
    public Plot? RemovePlot(int plotId)
    {
        if (!_plots.Remove(plotId, out var plot))
        {
            return null;
        }
        RemoveFromGroup(plot);
        for (var i = plot.PosX; i < plot.PosX + plot.SizeX; i++)
        {
            for (var j = plot.PosY; j < plot.PosY + plot.SizeY; j++)
            {
                // Clears only cells that still hold this plot, so another plot placed over part of
                // it survives.
                if (InBoard(i, j) && _grid[i, j].Plot == plot)
                {
                    _grid[i, j].Plot = null;
                }
            }
        }
        return plot;
    }

    /// <summary>
    /// Needs a plot without a brick under each covered cell. A missing plot throws midway, with
    /// earlier cells already linked and counted; an occupied cell would be counted a second time
    /// while the old brick stayed in its table.
    /// </summary>
    public void AddBrick(int x, int y, Brick brick)
    {
        brick.PosX = x;
        brick.PosY = y;
        for (var i = x; i < x + brick.SizeX; i++)
        {
            for (var j = y; j < y + brick.SizeY; j++)
            {
                _grid[i, j].Plot!.Brick = brick;
                // Counted per cell, not per brick: a 2 x 2 brick adds four.
                EliminateChecker.Add(i, j);
            }
        }
        _bricks.Add(brick.Id, brick);
        AddToGroup(brick);
    }

    /// <summary>
    /// Leaves the brick's attachment linked and in its own table; MoveBrick therefore takes the
    /// attachment off beforehand.
    /// </summary>
    public Brick? RemoveBrick(int id)
    {
        if (!_bricks.Remove(id, out var brick))
        {
            return null;
        }
        RemoveFromGroup(brick);
        for (var i = brick.PosX; i < brick.PosX + brick.SizeX; i++)
        {
            for (var j = brick.PosY; j < brick.PosY + brick.SizeY; j++)
            {
                var plot = InBoard(i, j) ? _grid[i, j].Plot : null;
                // The count drops only where this brick was really linked, which keeps each Remove
                // paired with an earlier Add.
                if (plot != null && plot.Brick == brick)
                {
                    plot.Brick = null;
                    EliminateChecker.Remove(i, j);
                }
            }
        }
        return brick;
    }

    /// <summary>
    /// The brick must already stand at (x, y). Without one, the error is logged and the attachment
    /// stays in no table, though its position has already changed.
    /// </summary>
    public void AddBrickAttach(int x, int y, BrickAttach attach)
    {
        attach.PosX = x;
        attach.PosY = y;
        var brick = GetBrick(x, y);
        if (brick == null)
        {
            Debug.LogError($"[BlockBoard] no brick under attachment {attach.Id} at ({x}, {y})");
            return;
        }
        brick.Attach = attach;
        _blockAttaches.Add(attach.Id, attach);
        AddToGroup(attach);
    }

    public BrickAttach? RemoveBrickAttach(int id)
    {
        if (!_blockAttaches.Remove(id, out var attach))
        {
            return null;
        }
        RemoveFromGroup(attach);
        // The brick is found through the attachment's stored position, so this must run while the
        // brick is still on the board; otherwise brick.Attach keeps its link.
        var brick = InBoard(attach.PosX, attach.PosY) ? GetBrick(attach.PosX, attach.PosY) : null;
        if (brick != null && brick.Attach == attach)
        {
            brick.Attach = null;
        }
        return attach;
    }

    /// <summary>
    /// Each covered cell needs a plot, as a missing one throws.
    /// </summary>
    public void AddPlotAttach(int x, int y, PlotAttach attach)
    {
        attach.PosX = x;
        attach.PosY = y;
        for (var i = x; i < x + attach.SizeX; i++)
        {
            for (var j = y; j < y + attach.SizeY; j++)
            {
                _grid[i, j].Plot!.Attach = attach;
            }
        }
        _cellAttaches.Add(attach.Id, attach);
        AddToGroup(attach);
    }

    public PlotAttach? RemovePlotAttach(int id)
    {
        if (!_cellAttaches.Remove(id, out var attach))
        {
            return null;
        }
        RemoveFromGroup(attach);
        for (var i = attach.PosX; i < attach.PosX + attach.SizeX; i++)
        {
            for (var j = attach.PosY; j < attach.PosY + attach.SizeY; j++)
            {
                var plot = InBoard(i, j) ? _grid[i, j].Plot : null;
                if (plot != null && plot.Attach == attach)
                {
                    plot.Attach = null;
                }
            }
        }
        return attach;
    }

    /// <summary>
    /// Blocks of group None are not listed. GroupType must not change while the block is on the
    /// board, or RemoveFromGroup would search the wrong list.
    /// </summary>
    private void AddToGroup(Block block)
    {
        if (block.GroupType == EBlockGroupType.None)
        {
            return;
        }
        if (!_blockGroups.TryGetValue(block.GroupType, out var list))
        {
            list = new List<Block>();
            _blockGroups.Add(block.GroupType, list);
        }
        list.Add(block);
    }

    private void RemoveFromGroup(Block block)
    {
        if (block.GroupType != EBlockGroupType.None && _blockGroups.TryGetValue(block.GroupType, out var list))
        {
            list.Remove(block);
        }
    }

    // ---- lookups ----

    public Plot? GetPlot(int id) => _plots.TryGetValue(id, out var v) ? v : null;
    public Brick? GetBrick(int id) => _bricks.TryGetValue(id, out var v) ? v : null;
    public BrickAttach? GetBlockAttach(int id) => _blockAttaches.TryGetValue(id, out var v) ? v : null;
    public PlotAttach? GetPlotAttach(int id) => _cellAttaches.TryGetValue(id, out var v) ? v : null;
    public Block? GetBlockFromOutBoard(int id) => _outBoardBlocks.TryGetValue(id, out var v) ? v : null;

    /// <summary>
    /// The lookups by cell index the grid directly, so coordinates outside the board throw, while
    /// an empty layer gives null. Lookups by id return null for an unknown id.
    /// </summary>
    public Plot? GetPlot(int x, int y) => _grid[x, y].Plot;
    public Brick? GetBrick(int x, int y) => _grid[x, y].Plot?.Brick;
    public BrickAttach? GetBlockAttach(int x, int y) => _grid[x, y].Plot?.Brick?.Attach;
    public PlotAttach? GetPlotAttach(int x, int y) => _grid[x, y].Plot?.Attach;

    /// <summary>
    /// These getters hand out the live tables, not copies; collect the ids first if the loop adds,
    /// moves or removes blocks.
    /// </summary>
    public OrderedDictionary<int, Plot> GetAllPlots() => _plots;
    public OrderedDictionary<int, Brick> GetAllBricks() => _bricks;
    public OrderedDictionary<int, BrickAttach> GetAllBrickAttaches() => _blockAttaches;
    public OrderedDictionary<int, PlotAttach> GetAllCellAttaches() => _cellAttaches;
    public OrderedDictionary<int, Block> GetAllOutBoardBlock() => _outBoardBlocks;
    public Dictionary<EBlockGroupType, List<Block>> GetAllGroups() => _blockGroups;

    // ---- moving and the out-of-board store ----

    public void MoveBlock(Block block, int toX, int toY)
    {
        // Tested first because a stored block is in no layer table, so the branches below would
        // place it without taking it out of the store. Plots and plot attachments already on the
        // board are not moved.
        if (block.State == EBlockState.OutBoard)
        {
            MoveBlockInBoard(block.Id, toX, toY);
        }
        else if (block is BrickAttach attach)
        {
            RemoveBrickAttach(attach.Id);
            AddBrickAttach(toX, toY, attach);
        }
        else if (block is Brick)
        {
            MoveBrick(block.Id, toX, toY);
        }
    }

    /// <summary>
    /// Brings a stored block back, with State reset to Normal before it is placed. An unknown id
    /// gives null, which matches no case, so nothing happens.
    /// </summary>
    public void MoveBlockInBoard(int id, int toX, int toY)
    {
        var block = RemoveBlockFromOutBoard(id);
        switch (block)
        {
            case Plot plot:
                AddPlot(toX, toY, plot);
                break;
            case PlotAttach plotAttach:
                AddPlotAttach(toX, toY, plotAttach);
                break;
            case Brick brick:
                AddBrick(toX, toY, brick);
                break;
            case BrickAttach brickAttach:
                AddBrickAttach(toX, toY, brickAttach);
                break;
        }
    }

    public void MoveBrick(int id, int toX, int toY)
    {
        var brick = GetBrick(id);
        if (brick == null)
        {
            return;
        }
        var attach = brick.Attach;
        // The attachment comes off while its brick can still be found and goes back once the brick
        // stands at the target, since both steps look the brick up by cell.
        if (attach != null)
        {
            RemoveBrickAttach(attach.Id);
            RemoveBrick(id);
            AddBrick(toX, toY, brick);
            AddBrickAttach(toX, toY, attach);
        }
        else
        {
            // Removing before adding allows overlapping moves: a 2 x 1 brick going from (3, 0) to
            // (4, 0) frees cells 3 and 4, then takes 4 and 5. It also puts the brick last in table
            // order.
            RemoveBrick(id);
            AddBrick(toX, toY, brick);
        }
    }

    public void MoveBrickAttach(int id, int toX, int toY)
    {
        var attach = RemoveBrickAttach(id);
        if (attach != null)
        {
            AddBrickAttach(toX, toY, attach);
        }
    }

    /// <summary>
    /// The block keeps its PosX and PosY, so its last cell can still be read while it is stored.
    /// For a block that was not on the board the removal finds nothing and it is simply stored.
    /// </summary>
    public void MoveBlockOutBoard(Block block)
    {
        switch (block.BlockType)
        {
            case EBlockType.Plot:
                RemovePlot(block.Id);
                break;
            case EBlockType.PlotAttach:
                RemovePlotAttach(block.Id);
                break;
            case EBlockType.Brick:
                RemoveBrick(block.Id);
                break;
            case EBlockType.BrickAttach:
                RemoveBrickAttach(block.Id);
                break;
        }
        AddBlockToOutBoard(block);
    }

    public void AddBlockToOutBoard(Block block)
    {
        _outBoardBlocks[block.Id] = block;
        block.State = EBlockState.OutBoard;
        block.IsNoWhereToPut = false;
    }

    public Block? RemoveBlockFromOutBoard(int id)
    {
        if (!_outBoardBlocks.Remove(id, out var block))
        {
            return null;
        }
        block.State = EBlockState.Normal;
        block.IsNoWhereToPut = false;
        return block;
    }

    /// <summary>
    /// Only sets the flag; the block stays in the store, and storing it again or taking it out
    /// resets the flag.
    /// </summary>
    public void MakeOutBoardBlockDead(int id)
    {
        if (_outBoardBlocks.TryGetValue(id, out var block))
        {
            block.IsNoWhereToPut = true;
        }
    }

    public void AddBrickToOutBoard(Brick brick) => AddBlockToOutBoard(brick);

    /// <summary>
    /// The type is tested before removal, so the id of another kind of block returns null and
    /// leaves that block stored.
    /// </summary>
    public Brick? RemoveBrickFromOutBoard(int id) =>
        _outBoardBlocks.TryGetValue(id, out var block) && block is Brick ? (Brick?)RemoveBlockFromOutBoard(id) : null;

    public void MakeOutBoardBrickDead(int id)
    {
        if (_outBoardBlocks.TryGetValue(id, out var block) && block is Brick)
        {
            block.IsNoWhereToPut = true;
        }
    }

    // ---- tests ----

    private bool InBoard(int x, int y) => x >= 0 && y >= 0 && x < _xLength && y < _yLength;

    /// <summary>
    /// Tests the whole rectangle: on a board 9 wide, a size of 2 allows x up to 7, covering cells 7
    /// and 8.
    /// </summary>
    public bool IsInRange(int x, int y, int sizeX, int sizeY) =>
        x >= 0 && y >= 0 && x <= _xLength - sizeX && y <= _yLength - sizeY;

    /// <summary>
    /// The range test must come first, because the single-cell overload indexes the grid unchecked.
    /// </summary>
    public bool CanFill(int x, int y, int sizeX, int sizeY)
    {
        if (!IsInRange(x, y, sizeX, sizeY))
        {
            return false;
        }
        for (var i = x; i < x + sizeX; i++)
        {
            for (var j = y; j < y + sizeY; j++)
            {
                if (!CanFill(i, j))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// A cell without a plot or with a sunk one cannot be filled. A plot attachment does not block
    /// filling.
    /// </summary>
    public bool CanFill(int x, int y)
    {
        var plot = _grid[x, y].Plot;
        return plot != null && plot.State != EBlockState.Sink && plot.Brick == null;
    }

    public bool CheckHasBrick(int x, int y) => InBoard(x, y) && _grid[x, y].Plot?.Brick != null;

    /// <summary>
    /// The sizes must match exactly, so a 1 x 1 attachment does not fit a 2 x 2 brick, and a brick
    /// carries one attachment at a time.
    /// </summary>
    public bool CanBrickAttachFill(int x, int y, int sizeX, int sizeY)
    {
        if (!IsInRange(x, y, sizeX, sizeY))
        {
            return false;
        }
        var brick = _grid[x, y].Plot?.Brick;
        return brick != null && brick.Attach == null && brick.SizeX == sizeX && brick.SizeY == sizeY;
    }

    public bool IsBlockInGroup(EBlockGroupType groupType) => _blockGroups.ContainsKey(groupType);

    public BlockGroup? GetBlockGroup(EBlockGroupType type) => _blockGroupMap.TryGetValue(type, out var group) ? group : null;

    // ---- occupancy grids ----

    public int[,] GetCells()
    {
        var ret = new int[_xLength, _yLength];
        GetCells(ret);
        return ret;
    }

    public bool[,] GetCellsBool()
    {
        var ret = new bool[_xLength, _yLength];
        for (var x = 0; x < _xLength; x++)
        {
            for (var y = 0; y < _yLength; y++)
            {
                ret[x, y] = _grid[x, y].Plot?.Brick != null;
            }
        }
        return ret;
    }

    /// <summary>
    /// Writes each board cell, zeros included, so an array can be reused without clearing; it must
    /// be at least as large as the board. A cut-out cell and an empty plot both read 0.
    /// </summary>
    public void GetCells(int[,] ret)
    {
        for (var x = 0; x < _xLength; x++)
        {
            for (var y = 0; y < _yLength; y++)
            {
                ret[x, y] = _grid[x, y].Plot?.Brick != null ? 1 : 0;
            }
        }
    }
}
