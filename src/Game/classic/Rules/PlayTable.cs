using Config.Wrap;
using Engine;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Ret;
using Game.MorvikCore;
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

    public PlayTable(GameRandom random)
    {
        _boardHandler = new BoardHandler(CoreDefine.SizeX, CoreDefine.SizeY, random);
        _blockSlotHandler = new BlockSlotHandler(CoreDefine.SlotCount);
        _blockStateHandler = new BlockStateHandler(GenConfigWrapper.Shapes, CoreDefine.SizeX, CoreDefine.SizeY);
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
    public bool Place(int slotIndex, int row, int col, FillRet ret)
    {
        var slot = _blockSlotHandler.GetSlot(slotIndex);
        ret.MainColor = slot.Color;
        ret.SlotIndex = slotIndex;
        ret.RowCol = new Vector2Int(row, col);
        ret.IsFillSuccess = false;
        // A slot without bricks is never placed: it would "succeed" without changing the board.
        if (row < 0 || col < 0 || slot.IsEmpty || slot.Shape.Bricks.Count == 0) return false;
        // The board rules draw from the game's random source, which a still-running generation may hold.
        using (GenerationGate.Enter())
        {
            if (!_boardHandler.Fill(row, col, slot.Shape, ret.FillDetailRet, false)) return false;
        }
        _blockSlotHandler.RemoveBlockFromSlot(slotIndex);
        UpdateSlotBlockState();
        ret.IsFillSuccess = true;
        ret.IsGenerateMorvik = _blockSlotHandler.IsSlotsEmpty();
        return true;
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
