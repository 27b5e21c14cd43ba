using Engine;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;

namespace Presentation;

/// <summary>
/// The landing hint of a dragged piece on a board: the piece's cells where it would land, the board's bricks on the
/// lines it would clear lit in its colour with the lines framed, and the piece's own bricks on those lines lit in
/// its slot. Shows nothing new while the slot and cell stay the same; everything it uses is kept for reuse.
/// </summary>
public sealed class DragHint
{
    private readonly BoardView _board;
    private readonly List<Vector2Int> _cells = new(16);
    private readonly List<int> _pieceIds = new(16);
    private int _slot = -1;
    private Vector2Int _cell;
    private SlotView? _slotView;

    public DragHint(BoardView board) => _board = board;

    /// <summary>The slot whose hint shows, or -1.</summary>
    public int ShownSlot => _slot;
    public Vector2Int ShownCell => _cell;

    /// <summary>The landing cells last shown.</summary>
    public IReadOnlyList<Vector2Int> Cells => _cells;

    public void Show(SlotView slot, Vector2Int cell, TestFillRet ret)
    {
        if (slot.Id == _slot && cell == _cell) return;
        _slot = slot.Id;
        _cell = cell;
        _slotView = slot;
        var shape = ret.Slot;
        if (!ret.CanFill || shape == null || shape.Bricks.Count == 0)
        {
            ClearLooks(slot);
            return;
        }
        int color = (int)shape.Bricks[0].Color;
        _cells.Clear();
        _pieceIds.Clear();
        var main = ret.DetailsRet.Main;
        for (int i = 0; i < shape.Bricks.Count; i++)
        {
            var brick = shape.Bricks[i];
            var at = new Vector2Int(cell.x + brick.PosX, cell.y + brick.PosY);
            _cells.Add(at);
            if (main.ClearLineX.Contains(at.x) || main.ClearLineY.Contains(at.y)) _pieceIds.Add(brick.Id);
        }
        _board.SetCanPutEffect(_cells, color);
        _board.SetHintEffect(ret.BricksOnClearLine, color);
        if (main.ClearLineX.Count > 0 || main.ClearLineY.Count > 0) _board.SetClearLine(main.ClearLineX, main.ClearLineY, (EBlockColor)color);
        else _board.ClearOutlines();
        slot.SetHintEffect(_pieceIds, color);
    }

    /// <summary>Forgets the shown slot and cell and clears every look on the board and in the slot.</summary>
    public void Clear(SlotView? slot = null)
    {
        ClearLooks(slot ?? _slotView);
        _slot = -1;
        _slotView = null;
        _cells.Clear();
    }

    private void ClearLooks(SlotView? slot)
    {
        _board.ClearCanPutEffect();
        _board.ClearHintEffect();
        _board.ClearOutlines();
        slot?.ClearHintEffect();
    }
}
