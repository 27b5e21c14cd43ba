/*
 * Holds the playing board of a jigsaw level: a grid of plots plus a list of the pieces lying on
 * it. Load rebuilds the grid from block data; Fill and FillSlotInBoard then test a piece with
 * CanFill, write its bricks to the grid with AddSlot and record its anchor in the list, and
 * RemoveSlot undoes all of that. A piece's bricks hold offsets from the anchor while it is off the
 * board and board cells while it lies there, so grid, list and brick positions must change
 * together.
 */
using Engine;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Store;
using Utils;
using Game.Jigsaw.Ret;

namespace Game.Jigsaw;

/// <summary>A piece lying on the board: its tray slot and anchor cell.</summary>
public sealed class JigsawBlockSlot
{
    /// <summary>
    /// Both methods that create an entry set this to true; whether a piece is on the board is
    /// decided by its presence in the handler's list.
    /// </summary>
    public bool IsInBoard;
    /// <summary>
    /// The anchor is kept because RemoveSlot subtracts it to turn board cells back into offsets.
    /// </summary>
    public int BoardPosX;
    public int BoardPosY;
    public BlockSlot Slot = null!;
}

/// <summary>
/// The Jigsaw board rules: plots form the silhouette; a piece fits where every brick lands on a plot of the board
/// that no placed piece covers. Nothing ever clears or takes damage.
/// </summary>
public sealed class JigsawBoardHandler
{
    private readonly int _xLength;
    private readonly int _yLength;
    private readonly BlockBoard _board;
    /// <summary>
    /// Kept in placement order. The constant is only the starting capacity, not a limit.
    /// </summary>
    private readonly List<JigsawBlockSlot> _slots = new(JigsawDefine.MaxSlotCount);
    private readonly GameRandom _gameRandom;
    /// <summary>
    /// These empty collections are static and handed out by GetBlockRet, so every handler shares
    /// them and a receiver must not add to them.
    /// </summary>
    private static readonly OrderedDictionary<int, Brick> NoBricks = new();
    private static readonly OrderedDictionary<int, BrickAttach> NoAttaches = new();
    private static readonly OrderedDictionary<int, Block> NoOutBoard = new();
    private static readonly OrderedDictionary<int, PlotAttach> NoPlotAttaches = new();

    public JigsawBoardHandler(int x, int y, GameRandom random)
    {
        _xLength = x;
        _yLength = y;
        _board = new BlockBoard(x, y);
        _gameRandom = random;
    }

    public BlockBoard Board => _board;
    public IReadOnlyList<JigsawBlockSlot> Placed => _slots;

    public void Load(List<BlockInfo> blocks)
    {
        // Clearing comes first so that no piece or block of the previous level survives. The
        // passes then go by type, not list order: an attachment is added only where its brick or
        // plot already exists, so it may precede its carrier in the data.
        ClearBoard();
        _board.EliminateChecker.ResetShape(BlockBoardShape.Shape2);
        foreach (var info in blocks)
            if (info.BlockType == (int)EBlockType.Plot) AddPlot(info);
        foreach (var info in blocks)
            if (info.BlockType == (int)EBlockType.Brick) AddBrick(info, info.Color);
        foreach (var info in blocks)
            if (info.BlockType == (int)EBlockType.BrickAttach) AddBrickAttach(info);
        foreach (var info in blocks)
            if (info.BlockType == (int)EBlockType.PlotAttach) AddCellAttach(info);
    }

    public void ClearBoard()
    {
        _slots.Clear();
        _board.Clear();
    }

    private static Block? Create(BlockInfo info)
    {
        // Null for an unknown configuration id; the callers' type patterns then reject null and a
        // block of the wrong type alike.
        var cfg = Config.ConfBlockEntity.Get(info.CfgId);
        return cfg == null ? null : Block.CreateBlock(cfg, info, true);
    }

    public void AddPlot(BlockInfo info)
    {
        // A block that is no plot, or that reaches outside the board, is skipped silently.
        if (Create(info) is not Plot plot || !_board.IsInRange(info.PosX, info.PosY, plot.SizeX, plot.SizeY)) return;
        plot.UseRGB = true;
        _board.AddPlot(info.PosX, info.PosY, plot);
    }

    public void AddBrick(BlockInfo info, int color)
    {
        // Unlike the other add methods, this one throws when no brick can be made; a brick that
        // merely cannot be filled in is skipped.
        if (Create(info) is not Brick brick) throw new InvalidOperationException("no brick of configuration " + info.CfgId);
        brick.Color = (EBlockColor)color;
        if (_board.CanFill(info.PosX, info.PosY, brick.SizeX, brick.SizeY)) _board.AddBrick(info.PosX, info.PosY, brick);
    }

    public void AddBrickAttach(BlockInfo info)
    {
        if (Create(info) is BrickAttach attach && _board.GetBrick(info.PosX, info.PosY) != null) _board.AddBrickAttach(info.PosX, info.PosY, attach);
    }

    public void AddCellAttach(BlockInfo info)
    {
        if (Create(info) is PlotAttach attach && _board.GetPlot(info.PosX, info.PosY) != null) _board.AddPlotAttach(info.PosX, info.PosY, attach);
    }

    /// <summary>A drop: a piece on the board is lifted first; false when it does not fit (it stays off the board).</summary>
    public bool Fill(int x, int y, BlockSlot slot, JigsawFillRet ret)
    {
        // Lifting comes before the fit test: it turns the bricks back into offsets and keeps the
        // piece from colliding with its own old place.
        if (IsSlotInBoard(slot.SlotId)) RemoveSlot(slot.SlotId);
        if (!CanFill(x, y, slot.Shape)) return false;
        AddSlot(x, y, slot.Shape);
        slot.Shape.GetShapes(ret.SlotGridInBoard);
        _slots.Add(new JigsawBlockSlot { IsInBoard = true, BoardPosX = x, BoardPosY = y, Slot = slot });
        return true;
    }

    /// <summary>A saved placement, restored only where it fits; false (nothing placed) otherwise.</summary>
    public bool FillSlotInBoard(int x, int y, BlockSlot slot, JigsawSlotInBoardFillRet ret)
    {
        // A piece already on the board is refused here, not moved, so a repeated saved entry
        // leaves the first placement alone.
        if (slot.IsEmpty || IsSlotInBoard(slot.SlotId) || !CanFill(x, y, slot.Shape)) return false;
        AddSlot(x, y, slot.Shape);
        slot.Shape.GetShapes(ret.SlotGridInBoard);
        _slots.Add(new JigsawBlockSlot { IsInBoard = true, BoardPosX = x, BoardPosY = y, Slot = slot });
        return true;
    }

    /// <summary>
    /// Expects brick positions as offsets, so the shape must be off the board. With the anchor at
    /// (2, 1), a brick at offset (1, 0) is tested at cell (3, 1). A shape without bricks never
    /// fits.
    /// </summary>
    public bool CanFill(int x, int y, BlockShape shape)
    {
        if (shape.Bricks.Count == 0) return false;
        foreach (var brick in shape.Bricks)
        {
            int cx = x + brick.PosX, cy = y + brick.PosY;
            if (!_board.IsInRange(cx, cy, brick.SizeX, brick.SizeY) || _board.GetPlot(cx, cy) == null) return false;
        }
        foreach (var brick in shape.Bricks)
            if (!CheckConflictSlotInner(x + brick.PosX, y + brick.PosY)) return false;
        return true;
    }

    /// <summary>True when no placed piece has a brick at the cell.</summary>
    private bool CheckConflictSlotInner(int x, int y)
    {
        // Placed bricks already hold board cells, so they are compared directly, without adding
        // their anchor.
        foreach (var placed in _slots)
            foreach (var brick in placed.Slot.Shape.Bricks)
                if (brick.PosX == x && brick.PosY == y) return false;
        return true;
    }

    public bool IsSlotInBoard(int slotId) => GetSlot(slotId) != null;

    public JigsawBlockSlot? GetSlot(int slotId)
    {
        foreach (var s in _slots)
            if (s.Slot.SlotId == slotId) return s;
        return null;
    }

    public void RemoveSlot(int slotId)
    {
        var entry = GetSlot(slotId);
        if (entry == null) return;
        // An unknown id is ignored. Attachments leave before the bricks that carry them, the
        // reverse of AddSlot. For a piece anchored at (2, 3), a brick on cell (3, 3) goes back to
        // offset (1, 0), ready for the next drop.
        _slots.Remove(entry);
        var shape = entry.Slot.Shape;
        foreach (var attach in shape.BrickAttaches)
        {
            _board.RemoveBrickAttach(attach.Id);
            attach.PosX -= entry.BoardPosX;
            attach.PosY -= entry.BoardPosY;
        }
        foreach (var brick in shape.Bricks)
        {
            _board.RemoveBrick(brick.Id);
            brick.PosX -= entry.BoardPosX;
            brick.PosY -= entry.BoardPosY;
        }
    }

    public void AddSlot(int x, int y, BlockShape shape)
    {
        // Does not test the fit or record the piece; the fill methods do both around this call.
        // Bricks go first because an attachment is added only where a brick is found.
        foreach (var brick in shape.Bricks) _board.AddBrick(x + brick.PosX, y + brick.PosY, brick);
        foreach (var attach in shape.BrickAttaches)
            if (_board.GetBrick(x + attach.PosX, y + attach.PosY) != null) _board.AddBrickAttach(x + attach.PosX, y + attach.PosY, attach);
    }

    /// <summary>Every plot carries a brick (a board without plots counts as full).</summary>
    public bool IsFull()
    {
        foreach (var pair in _board.GetAllPlots())
            if (pair.Value.Brick == null) return false;
        return true;
    }

    public List<JigsawSlotInBoard> StoreSlots()
    {
        // Only the id and anchor are saved, in placement order, so restoring through
        // FillSlotInBoard needs the matching tray slot supplied by the caller.
        var list = new List<JigsawSlotInBoard>(_slots.Count);
        foreach (var s in _slots) list.Add(new JigsawSlotInBoard(s.Slot.SlotId, s.BoardPosX, s.BoardPosY));
        return list;
    }

    /// <summary>The silhouette only: placed pieces are drawn by their slot views.</summary>
    public void GetBlockRet(BoardRet ret)
    {
        ret.Plots = _board.GetAllPlots();
        ret.Bricks = NoBricks;
        ret.BrickAttaches = NoAttaches;
        ret.OutBoardBlocks = NoOutBoard;
        ret.PlotAttaches = NoPlotAttaches;
    }
}
