using Config.Wrap;
using Engine;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Utils;

namespace Game.Basic;

/// <summary>
/// The classic board, its three slots and the fit analysis, with the rules every game on them shares: the trial
/// and the placement of a slot's piece, the moves left and the game state they give. Score, combo and round rules
/// are the caller's.
/// </summary>
public sealed class PlayTable
{
    private readonly BoardHandler _boardHandler;
    private readonly BlockSlotHandler _blockSlotHandler;
    private readonly BlockStateHandler _blockStateHandler;

    public PlayTable(GameRandom random) : this(random, CoreDefine.SizeX, CoreDefine.SizeY, new BlockSlotHandler(CoreDefine.SlotCount))
    {
    }

    /// <summary>A board of <paramref name="sizeX"/> by <paramref name="sizeY"/> with the given slots.</summary>
    public PlayTable(GameRandom random, int sizeX, int sizeY, BlockSlotHandler slots)
    {
        _boardHandler = new BoardHandler(sizeX, sizeY, random);
        _blockSlotHandler = slots;
        _blockStateHandler = new BlockStateHandler(GenConfigWrapper.Shapes, sizeX, sizeY);
    }

    public BoardHandler Board => _boardHandler;
    public BlockSlotHandler SlotHandler => _blockSlotHandler;
    public BlockStateHandler FitAnalysis => _blockStateHandler;

    public void TestFillToBoard(int slotIndex, int row, int col, TestFillRet ret)
    {
        var shape = _blockSlotHandler.GetBlockShape(slotIndex);
        ret.Slot = shape;
        ret.CanFill = !_blockSlotHandler.GetSlot(slotIndex).IsEmpty && _boardHandler.TestFill(row, col, shape, ret);
        if (ret.CanFill)
        {
            var main = ret.DetailsRet.Main;
            _boardHandler.GetBrickOnLine(ret.BricksOnClearLine, main.ClearLineX, main.ClearLineY);
        }
    }

    /// <summary>
    /// Puts the slot's piece on the board: lines clear, the piece leaves its slot and the fit analysis follows. A
    /// cell off the board, an empty slot or a piece that does not fit leaves everything as it was and reports
    /// failure.
    /// </summary>
    /// <remarks>
    /// With <paramref name="canPut"/> only the piece's bricks that land on those cells are placed (the others, over
    /// other cells or off the board, are dropped); a piece with none there is refused and stays whole.
    /// </remarks>
    /// <remarks>With <paramref name="dontClear"/> the piece is only added: no line is tested or cleared.</remarks>
    public bool Place(int slotIndex, int row, int col, FillRet ret, IReadOnlySet<Vector2Int>? canPut = null, bool dontClear = false)
    {
        var slot = _blockSlotHandler.GetSlot(slotIndex);
        ret.MainColor = slot.Color;
        ret.SlotIndex = slotIndex;
        ret.RowCol = new Vector2Int(row, col);
        ret.IsFillSuccess = false;
        // A slot without bricks is never placed: it would "succeed" without changing the board.
        if (row < 0 || col < 0 || slot.IsEmpty || slot.Shape.Bricks.Count == 0) return false;
        var shape = canPut == null ? slot.Shape : KeptPart(slot.Shape, row, col, canPut);
        if (shape == null) return false;
        bool placed;
        // The board rules draw from the game's random source, which a still-running generation may hold.
        using (GenerationGate.Enter())
        {
            placed = _boardHandler.Fill(row, col, shape, ret.FillDetailRet, dontClear);
        }
        if (!placed)
        {
            // The kept bricks go back, so the piece waits whole in its slot.
            if (shape != slot.Shape) slot.Shape.Bricks.AddRange(shape.Bricks);
            return false;
        }
        _blockSlotHandler.RemoveBlockFromSlot(slotIndex);
        UpdateSlotBlockState();
        ret.IsFillSuccess = true;
        ret.IsGenerateMorvik = _blockSlotHandler.IsSlotsEmpty();
        return true;
    }

    /// <summary>The bricks of <paramref name="shape"/> at (x, y) that land on <paramref name="canPut"/>, taken out of it; null when none does.</summary>
    private static BlockShape? KeptPart(BlockShape shape, int x, int y, IReadOnlySet<Vector2Int> canPut)
    {
        BlockShape? kept = null;
        for (int i = 0; i < shape.Bricks.Count; i++)
        {
            var brick = shape.Bricks[i];
            if (!canPut.Contains(new Vector2Int(x + brick.PosX, y + brick.PosY))) continue;
            kept ??= new BlockShape();
            kept.Bricks.Add(brick);
        }
        if (kept == null) return null;
        foreach (var brick in kept.Bricks) shape.Bricks.Remove(brick);
        return kept;
    }

    /// <summary>Fills <paramref name="ret"/>: over when pieces are on hand and none fits, playing otherwise.</summary>
    public void CheckGameState(GameStatusRet ret)
    {
        var count = _blockSlotHandler.GetBlockCount();
        ret.EmptySlot = count == 0;
        ret.Status = count == 0 ? GameDataDefine.GameStatusPlaying
            : GetMoveCount() == 0 ? GameDataDefine.GameStatusGameOver : GameDataDefine.GameStatusPlaying;
    }

    /// <summary>Distinct shapes on hand that fit somewhere.</summary>
    public int GetMoveCount()
    {
        var set = HashSetPool<int>.Get();
        _blockSlotHandler.GetAllBlockInSlots(set, false);
        var moves = 0;
        foreach (var id in set)
        {
            if (_blockStateHandler.CanPut(id)) moves++;
        }
        HashSetPool<int>.Release(set);
        return moves;
    }

    public void UpdateSlotBlockState()
    {
        var set = HashSetPool<int>.Get();
        _blockSlotHandler.GetAllBlockInSlots(set, false);
        _blockStateHandler.UpdateStates(_boardHandler, set);
        HashSetPool<int>.Release(set);
    }
}
