using Engine;
using Game.Basic.Ret;
using Game.Classic.View;
using UI;
using Util.FSM;
using Utils;

namespace Game.CombineMode;

/// <summary>The states of a combine mode's endless game (there is no failure).</summary>
public enum ECombineGameState
{
    LevelStart = 0,
    RoundStart = 1,
    Idle = 2,
    RoundEnd = 3,
    Success = 4,
}

/// <summary>The status codes of a combine game.</summary>
public static class CombineStatus
{
    public const int Playing = 0;
    public const int Success = 1;
}

/// <summary>
/// One combine game on its page: the state machine (ticked while a game runs and no pause is set), the combine view's
/// handler that every placement feeds, and the game view's per-frame work. A mode gives how a game starts.
/// </summary>
public abstract class CombineGameController
{
    protected FsmMachine<CombineGameController, ECombineGameState> _sm = null!;

    /// <summary>The combine view's handler; null when the page runs without one.</summary>
    public ICombineModeViewHandler? ShowViewHandler { get; protected set; }
    public bool PauseState { get; set; }
    public bool LevelRunning { get; set; }
    public int GameState { get; set; }

    public ECombineGameState? CurrentState => _sm?.Current?.Type;

    /// <summary>Registers the states in the order LevelStart, Idle, RoundStart, RoundEnd, Success.</summary>
    protected void CreateStateMachine<TIdle, TRoundStart>()
        where TIdle : CombineState, new() where TRoundStart : CombineState, new()
    {
        _sm = new FsmMachine<CombineGameController, ECombineGameState>(this);
        _sm.AddState(ECombineGameState.LevelStart, new StateCombineLevelStart());
        _sm.AddState(ECombineGameState.Idle, new TIdle());
        _sm.AddState(ECombineGameState.RoundStart, new TRoundStart());
        _sm.AddState(ECombineGameState.RoundEnd, new StateCombineRoundEnd());
        _sm.AddState(ECombineGameState.Success, new StateCombineSuccess());
        PauseState = false;
    }

    /// <summary>The combine view starts, then the first game.</summary>
    public void EnterGame()
    {
        ShowViewHandler?.Init();
        StartGame();
    }

    /// <summary>A new game: empty boards, a new piece; the combine view keeps its state.</summary>
    public void StartGame()
    {
        GameState = CombineStatus.Playing;
        BeginGame();
        _sm.ChangeState(ECombineGameState.LevelStart);
        LevelRunning = true;
    }

    protected abstract void BeginGame();

    /// <summary>The game stops and the combine view is emptied.</summary>
    public void ExitGame()
    {
        LevelRunning = false;
        ShowViewHandler?.Clear();
    }

    public void RestartLevel() => StartGame();

    public void OnGameFailed()
    {
        ExitGame();
        StartGame();
    }

    public void OnGameSuccess()
    {
        ExitGame();
        StartGame();
    }

    public void SetPauseState(bool isPause) => PauseState = isPause;

    public void Tick()
    {
        if (!PauseState && LevelRunning) _sm.Tick();
        TickView();
    }

    public void Clear()
    {
        _sm.Clear();
        ExitView();
        PauseState = true;
    }

    /// <summary>Feeds one placement's score to the combine view.</summary>
    public void OnScoreAdd(int score) => ShowViewHandler?.OnScoreAdd(score);

    protected abstract void TickView();
    protected abstract void ExitView();

    /// <summary>Deals the round's piece (the round-start state).</summary>
    public abstract void DealRound();

    /// <summary>Whether every slot is empty (the round's piece is placed).</summary>
    public abstract bool SlotsEmpty();

    public abstract void ShowTips(string message);
}

/// <summary>Base of the combine modes' states: the controller is the host.</summary>
public abstract class CombineState : HookedState<CombineGameController, ECombineGameState>
{
    /// <summary>After a drop: the round ends once its piece is placed, otherwise the player goes on.</summary>
    protected void FindNextState()
    {
        ChangeState(Host.SlotsEmpty() ? ECombineGameState.RoundEnd : ECombineGameState.Idle);
        Host.GameState = CombineStatus.Playing;
    }
}

public sealed class StateCombineLevelStart : CombineState
{
    protected override void OnEnter() => ChangeState(ECombineGameState.RoundStart);
}

/// <summary>The deal of the round's one piece, worked out at once.</summary>
public class StateCombineRoundStart : CombineState
{
    protected override void OnEnter()
    {
        Host.DealRound();
        ChangeState(ECombineGameState.Idle);
    }
}

public sealed class StateCombineRoundEnd : CombineState
{
    protected override void OnEnter() =>
        ChangeState(Host.GameState == CombineStatus.Success ? ECombineGameState.Success : ECombineGameState.RoundStart);
}

/// <summary>"Success!" on the board, then, after more than 1.7 s of ticked frames, a new game (no game of these modes gets here).</summary>
public sealed class StateCombineSuccess : CombineState
{
    public const float WaitSeconds = 1.7f;
    private float _waitingTime;

    protected override void OnEnter()
    {
        _waitingTime = 0;
        Host.ShowTips("Success!");
    }

    protected override void OnTick()
    {
        _waitingTime += Time.deltaTime;
        if (_waitingTime > WaitSeconds) Host.OnGameSuccess();
    }
}

/// <summary>
/// The player's turn in a combine mode: for the slot holding a piece, drag hints while it moves, the drop when it is
/// released, and a piece let go without a drag goes back to its slot. A mode gives the hint and the drop.
/// </summary>
public abstract class StateCombineIdle : CombineState
{
    private int _showingSlotId = -1;
    private Vector2Int _showingPos = new(-1, -1);
    private int _showingBoard = -1;

    protected abstract IReadOnlyList<ISlotView> Slots { get; }

    protected override void OnEnter()
    {
        _showingSlotId = -1;
        _showingBoard = -1;
        EnableDrag();
    }

    protected override void OnExit() => DisableDrag();

    protected abstract void EnableDrag();
    protected abstract void DisableDrag();

    protected override void OnTick()
    {
        var slots = Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterDrag:
                    UpdateDragStatus(slot);
                    slot.SetWaitDrag();
                    break;
                case EDragStatus.Dragging:
                    UpdateDragStatus(slot);
                    break;
                case EDragStatus.Fill:
                    TryFill(slot);
                    break;
                case EDragStatus.Fail:
                    // Lifted and let go without a drag: the piece would hang where it was lifted.
                    BackToZone(slot.id);
                    break;
            }
        }
    }

    /// <summary>The board and cell under a point.</summary>
    protected abstract (int Board, Vector2Int Cell) Locate(Vector3 anchor);

    /// <summary>A test fill of a slot's piece at a cell; true when the hint is to be drawn.</summary>
    protected abstract bool TestHint(int board, int slotId, Vector2Int cell, TestFillRet ret);

    protected abstract void ShowHint(int board, int slotId, Vector2Int cell, TestFillRet ret);

    /// <summary>The drop of a slot's piece at a cell; the score it sends to the combine view (0 when it failed).</summary>
    protected abstract int Fill(int board, int slotId, Vector2Int cell, Vector3 anchor, FillRet fillRet);

    protected abstract void BackToZone(int slotId);

    public void UpdateDragStatus(ISlotView slot)
    {
        var (board, cell) = Locate(slot.GetAnchorPos());
        if (slot.id == _showingSlotId && cell == _showingPos && board == _showingBoard) return;
        var ret = ObjectPool<TestFillRet>.Get();
        if (TestHint(board, slot.id, cell, ret)) ShowHint(board, slot.id, cell, ret);
        ObjectPool<TestFillRet>.Release(ret);
        _showingPos = cell;
        _showingSlotId = slot.id;
        _showingBoard = board;
    }

    public void TryFill(ISlotView slot)
    {
        var anchor = slot.GetAnchorPos();
        var (board, cell) = Locate(anchor);
        var fillRet = ObjectPool<FillRet>.Get();
        Common.SideModeHandler.ClearScoreParts(fillRet);
        fillRet.FillDetailRet.Main.IgnoreColCrush = true;
        int score = Fill(board, slot.id, cell, anchor, fillRet);
        if (score > 0) Host.OnScoreAdd(score);
        ObjectPool<FillRet>.Release(fillRet);
        _showingSlotId = -1;
        _showingBoard = -1;
        FindNextState();
    }
}

/// <summary>
/// A combine mode's entry object: its parts made once by <see cref="Init"/>, a controller per visit of its page with
/// the combine view of the page's kind (none for the printer or an unknown kind: a warning, then the game runs alone).
/// </summary>
public abstract class CombineModeEntry<TController, TPage> : Common.ISideMode, ICombineMode
    where TController : CombineGameController
    where TPage : BasePage
{
    private readonly CombineViewSlot _view = new();
    protected GameRandom _random = null!;

    public TController? Controller { get; private set; }

    /// <summary>The combine view's handler of the running visit; null without one.</summary>
    public ICombineModeViewHandler? ViewHandler => _view.Handler;

    protected abstract string Name { get; }

    public void Init()
    {
        _random = Common.SideModeRandom.Create();
        CreateParts(_random);
    }

    protected abstract void CreateParts(GameRandom random);

    protected abstract TController NewController(TPage page, ICombineModeViewHandler? handler);

    public void EnterMode(BasePage ui, EViewType viewType)
    {
        if (ui is not TPage page)
        {
            Debug.LogError($"[{Name}] entered from a page that is not its own");
            return;
        }
        ExitMode();
        var handler = _view.Enter(Name, ui, viewType);
        Controller = NewController(page, handler);
        Controller.EnterGame();
    }

    /// <summary>Enters without a combine view (a page opened without a usable view kind).</summary>
    public void EnterWithoutView(BasePage ui)
    {
        if (ui is not TPage page) return;
        ExitMode();
        Controller = NewController(page, null);
        Controller.EnterGame();
    }

    public void ExitMode()
    {
        Controller?.Clear();
        Controller = null;
        _view.Exit();
    }

    public void OnUpdate() => Controller?.Tick();
}
