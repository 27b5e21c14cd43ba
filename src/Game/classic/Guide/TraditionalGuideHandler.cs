using Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Config;
using Utils;

namespace Game.Classic.Guide;

/// <summary>What a tutorial step laid out, for the view.</summary>
public sealed class StartStepRet
{
    public int StepIndex;
    public string StageTerm = string.Empty;
    public string InfoTerm = string.Empty;
    public bool SetBoard;
    public bool SetSlot;
    public readonly BoardRet Board = new();
    public readonly SlotRet Slot = new();
}

/// <summary>
/// The rules of the classic tutorial: the classic board, three slots and the fit analysis, with a step loader. Its
/// placements clear lines like the classic ones but count no combo, no score and no record.
/// </summary>
public sealed class TraditionalGuideHandler
{
    private readonly GameRandom _random;
    private readonly BoardHandler _boardHandler;
    private readonly BlockSlotHandler _blockSlotHandler;
    private readonly BlockStateHandler _blockStateHandler;
    private readonly ComboHandler _comboHandler = new();
    private readonly RoundHandler _roundHandler = new();
    private readonly GameData _data = new() { GameStatus = GameDataDefine.GameStatusPlaying };
    private readonly List<BlockSlotInfo> _slotLoad = new(CoreDefine.SlotCount);

    public TraditionalGuideHandler()
    {
        _random = new GameRandom(Clock.Now.Millisecond);
        _boardHandler = new BoardHandler(CoreDefine.SizeX, CoreDefine.SizeY, _random);
        _blockSlotHandler = new BlockSlotHandler(CoreDefine.SlotCount);
        _blockStateHandler = new BlockStateHandler(GenConfigWrapper.Shapes, CoreDefine.SizeX, CoreDefine.SizeY);
    }

    public BoardHandler Board => _boardHandler;
    public BlockSlotHandler SlotHandler => _blockSlotHandler;
    public BlockStateHandler FitAnalysis => _blockStateHandler;
    public GameData Data => _data;
    public RoundHandler Round => _roundHandler;

    /// <summary>The tutorial's clock runs while its game is being played.</summary>
    public void Tick()
    {
        if (_data.GameStatus == GameDataDefine.GameStatusPlaying) _data.UpdateGameTime(Time.deltaTime);
    }

    public void TickRound(float dt) => _roundHandler.Tick(dt);

    public int GetComboCount() => _comboHandler.GetComboCount();

    /// <summary>Lays out a step's board and pieces (each only when the step sets it) and describes them in <paramref name="ret"/>.</summary>
    public void StartStep(GuideStepData step, StartStepRet ret)
    {
        if (step.SetBoard)
        {
            // Cleared and refilled with piece bricks of the given colours.
            _boardHandler.SetBoard(step.Board);
            ret.SetBoard = true;
        }
        if (step.SetSlot)
        {
            _slotLoad.Clear();
            foreach (var slot in step.Slots) _slotLoad.Add(new BlockSlotInfo(slot.SlotId, (int)slot.Color));
            _blockSlotHandler.Load(_slotLoad);
            ret.SetSlot = true;
        }
        ret.StageTerm = step.StageTerm;
        ret.InfoTerm = step.InfoTerm;
        _boardHandler.GetBoardRet(ret.Board);
        _blockSlotHandler.GetSlotRet(ret.Slot);
    }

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
    /// failure. The combo and score parts of <paramref name="ret"/> keep their reset values.
    /// </summary>
    public void FillToBoard(int slotIndex, int row, int col, FillRet ret)
    {
        var slot = _blockSlotHandler.GetSlot(slotIndex);
        ret.MainColor = slot.Color;
        ret.SlotIndex = slotIndex;
        ret.RowCol = new Vector2Int(row, col);
        ret.IsFillSuccess = false;
        if (row < 0 || col < 0 || slot.IsEmpty || slot.Shape.Bricks.Count == 0) return;
        using (GenerationGate.Enter())
        {
            if (!_boardHandler.Fill(row, col, slot.Shape, ret.FillDetailRet, false)) return;
        }
        _blockSlotHandler.RemoveBlockFromSlot(slotIndex);
        UpdateSlotBlockState();
        ret.IsFillSuccess = true;
        ret.IsClearBoard = _boardHandler.GetAllBrick().Count == 0;
        ret.IsGenerateMorvik = _blockSlotHandler.IsSlotsEmpty();
    }

    public void CheckGameState(GameStatusRet ret)
    {
        var count = _blockSlotHandler.GetBlockCount();
        var status = count == 0 ? GameDataDefine.GameStatusPlaying
            : GetMoveCount() == 0 ? GameDataDefine.GameStatusGameOver : GameDataDefine.GameStatusPlaying;
        _data.GameStatus = status;
        ret.EmptySlot = count == 0;
        ret.Status = status;
    }

    private int GetMoveCount()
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

    /// <summary>The cells a configured shape covers with its anchor on <paramref name="anchor"/> (empty for an unknown shape).</summary>
    public static void GetShapeCells(int shapeId, Vector2Int anchor, List<Vector2Int> into)
    {
        into.Clear();
        var table = Config.ConfBlockShape.Data;
        if (table == null || !table.TryGetValue(shapeId, out var row)) return;
        foreach (var cell in row.Shape)
        {
            if (cell != null) into.Add(new Vector2Int(anchor.x + cell.Id, anchor.y + cell.Count));
        }
    }
}
