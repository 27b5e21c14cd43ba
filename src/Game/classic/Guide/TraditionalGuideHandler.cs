using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Utils;
using Game.MorvikCore;
using Game.MorvikCore.Config;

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
    private readonly PlayTable _table;
    private readonly BoardHandler _boardHandler;
    private readonly BlockSlotHandler _blockSlotHandler;
    private readonly ComboHandler _comboHandler = new();
    private readonly RoundHandler _roundHandler = new();
    private readonly GameData _data = new() { GameStatus = GameDataDefine.GameStatusPlaying };
    private readonly List<BlockSlotInfo> _slotLoad = new(CoreDefine.SlotCount);

    public TraditionalGuideHandler()
    {
        _table = new PlayTable(new GameRandom(Clock.Now.Millisecond));
        _boardHandler = _table.Board;
        _blockSlotHandler = _table.SlotHandler;
    }

    public BoardHandler Board => _boardHandler;
    public BlockSlotHandler SlotHandler => _blockSlotHandler;
    public BlockStateHandler FitAnalysis => _table.FitAnalysis;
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

    public void TestFillToBoard(int slotIndex, int row, int col, TestFillRet ret) => _table.TestFillToBoard(slotIndex, row, col, ret);

    /// <summary>
    /// Puts the slot's piece on the board as the classic game does (lines clear, the piece leaves its slot, the fit
    /// analysis follows; a failed placement changes nothing). The combo and score parts of <paramref name="ret"/>
    /// keep their reset values.
    /// </summary>
    public void FillToBoard(int slotIndex, int row, int col, FillRet ret)
    {
        if (!_table.Place(slotIndex, row, col, ret)) return;
        ret.IsClearBoard = _boardHandler.GetAllBrick().Count == 0;
    }

    public void CheckGameState(GameStatusRet ret)
    {
        _table.CheckGameState(ret);
        _data.GameStatus = ret.Status;
    }

    /// <summary>The cells the slot's piece covers with its anchor on <paramref name="anchor"/> (none for an empty slot).</summary>
    public void GetPieceCells(int slotIndex, Vector2Int anchor, List<Vector2Int> into)
    {
        into.Clear();
        _blockSlotHandler.GetBlockShape(slotIndex).GetShapes(into);
        for (int i = 0; i < into.Count; i++) into[i] += anchor;
    }
}
