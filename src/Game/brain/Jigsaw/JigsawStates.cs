/*
 * Runs a jigsaw level as a state machine whose states cover the start tip, the play, the win and
 * the tutorial, and which reach the game through Host. ShowTip moves to Idle once its tip has been
 * shown, and Idle moves to Success when the handler's running state says so; Success and Guide
 * request no change of state. Idle polls the drag status of the slots on each tick and turns it
 * into calls on the handler, the view and the page, in that order for a placement. Pooled result
 * objects carry the answers and go back to the pool in the method that took them.
 */
using Brain;
using Brain.Result;
using Engine;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.Jigsaw.Ret;
using Gen.Analytics;
using Util.FSM;
using Utils;

namespace Game.Jigsaw.State;

public enum EJigsawState
{
    Idle = 0,
    Success = 1,
    Guide = 2,
    ShowTip = 3,
}

/// <summary>Base of the Jigsaw states: the machine's hooks as four operations.</summary>
public abstract class JigsawState : HookedState<JigsawGameController, EJigsawState>;

/// <summary>The play: drags become fit hints, placements and returns.</summary>
public sealed class StateIdle : JigsawState
{
    /// <summary>
    /// Slot whose drag start has been handled, or -1 for none. It is cleared on Fill or Fail, so
    /// the next drag of the same piece is handled afresh.
    /// </summary>
    private int _showingSlotId = -1;
    /// <summary>
    /// Cell of the last drag hint, so an anchor moving inside one cell costs no new fit test.
    /// </summary>
    private Vector2Int _showingPos = new(-1, -1);

    protected override void OnInit()
    {
    }

    protected override void OnEnter()
    {
        _showingSlotId = -1;
        Host.Handler.RunningState = ERunningState.Running;
    }

    protected override void OnExit()
    {
    }

    protected override void OnTick()
    {
        var slots = Host.View.GetSlots();
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterDrag:
                    UpdateDragStatusOnEnterDrag(slot);
                    slot.SetWaitDrag();
                    break;
                case EDragStatus.Dragging:
                    UpdateDragStatus(slot);
                    break;
                case EDragStatus.Fill:
                    // CheckState comes after the placement so that a win it brings about changes
                    // the state in the same tick.
                    TryFill(slot);
                    if (slot.id == _showingSlotId) _showingSlotId = -1;
                    CheckState();
                    break;
                case EDragStatus.Fail:
                    BackToZone(slot.id);
                    if (slot.id == _showingSlotId) _showingSlotId = -1;
                    break;
            }
        }
    }

    /// <summary>
    /// A piece already on the board is taken off when its drag starts, so the fit tests that follow
    /// run against a board without it.
    /// </summary>
    private void UpdateDragStatusOnEnterDrag(ISlotView slot)
    {
        if (slot.id == _showingSlotId) return;
        if (Host.Handler.BoardHandler.IsSlotInBoard(slot.id))
        {
            Host.Handler.BoardHandler.RemoveSlot(slot.id);
            Host.GameUI.TryStopShowRemakeTip();
        }
        _showingSlotId = slot.id;
    }

    /// <summary>
    /// Tests the fit only when the cell under the anchor changes: moving from (2,1) to (2,2) gives
    /// one new test and one new hint.
    /// </summary>
    private void UpdateDragStatus(ISlotView slot)
    {
        var cell = Host.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        if (cell == _showingPos) return;
        _showingPos = cell;
        var ret = ObjectPool<TestFillRet>.Get();
        Host.Handler.TestFillToBoard(slot.id, cell.x, cell.y, ret);
        Host.View.ShowDragHint88(slot.id, cell, ret, false);
        ObjectPool<TestFillRet>.Release(ret);
    }

    /// <summary>
    /// The cell is worked out again from the drop position. The view and the page receive the
    /// result whether the fill succeeded or not; only a success goes on to save.
    /// </summary>
    private void TryFill(ISlotView slot)
    {
        var cell = Host.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        var ret = ObjectPool<JigsawFillRet>.Get();
        Host.Handler.FillToBoard(slot.id, cell.x, cell.y, ret);
        Host.View.OnFill(slot.id, ret);
        Host.GameUI.OnFill(ret);
        if (ret.IsFillSuccess) OnFillSuccess();
        ObjectPool<JigsawFillRet>.Release(ret);
    }

    /// <summary>
    /// The stored flag limits the remake tip to one showing, and once it is set the need for the
    /// tip is no longer calculated.
    /// </summary>
    private void OnFillSuccess()
    {
        Host.SaveGame();
        var store = Host.Data.Store;
        if (store.HaveShowedRemakeTip || !Host.Handler.CalculateNeedShowRemakeTip()) return;
        store.HaveShowedRemakeTip = true;
        Host.GameUI.TryShowRemakeTip();
    }

    private void CheckState()
    {
        if (Host.Handler.RunningState == ERunningState.Success) ChangeState(EJigsawState.Success);
    }

    /// <summary>
    /// A piece lifted from the board was removed when the drag began, so its return is saved as
    /// well.
    /// </summary>
    private void BackToZone(int slotId)
    {
        Host.View.OnDragEnd(slotId);
        Host.View.BackToZone(slotId, true);
        Host.SaveGame();
    }
}

/// <summary>The win: bookkeeping, events, the success effect, then the result page once.</summary>
public sealed class StateSuccess : JigsawState
{
    private bool _isShowedResult;

    protected override void OnInit()
    {
    }

    /// <summary>
    /// The handler processes the win before the end result and the finished level count are read
    /// for the events.
    /// </summary>
    protected override void OnEnter()
    {
        _isShowedResult = false;
        var end = ObjectPool<JigsawTrainEndRet>.Get();
        Host.Handler.OnSuccess();
        Host.Handler.GetTrainEndRet(end);
        JigsawEventHandler.SendTrainEndEvent(end, TrainEnd.EndTypeEnum.EndTypeWin);
        JigsawEventHandler.SendSuccessInfo(Host.Data.GetFinishedLevelCount());
        Host.GameUI.EnableAllButton(false);
        Host.View.OnSuccess();
        Host.SaveGame();
        ObjectPool<JigsawTrainEndRet>.Release(end);
    }

    protected override void OnExit()
    {
    }

    /// <summary>
    /// Waits for the view's completion animation, then opens the page once. The end type is Finish
    /// or Success, never Failed, and the values are copied into the argument before the pooled
    /// result is released.
    /// </summary>
    protected override void OnTick()
    {
        if (_isShowedResult || !Host.View.LevelCompetedAnimOver) return;
        var end = ObjectPool<JigsawEndRet>.Get();
        Host.Handler.GetEndRet(end);
        Host.GameUI.OpenResult(new BrainResultArg
        {
            EndType = end.IsFinish ? EEndType.Finish : EEndType.Success,
            ModeType = EBrainTrainingType.Attention,
            LevelIndex = end.LevelIndex,
            OnNextLevelClick = Host.StartNextGame,
        });
        ObjectPool<JigsawEndRet>.Release(end);
        _isShowedResult = true;
    }
}

/// <summary>The tutorial, run by its step group.</summary>
public sealed class StateGuide : JigsawState
{
    private JigsawTutorialGroup? _guideGroup;
    private bool _running;

    public JigsawTutorialGroup? Group => _guideGroup;

    protected override void OnInit() => _running = false;

    /// <summary>
    /// A new group is built on each entry because the steps keep their progress in fields. Init
    /// must precede Enter, which uses the controller.
    /// </summary>
    protected override void OnEnter()
    {
        _guideGroup = new JigsawTutorialGroup();
        _guideGroup.Init(Host);
        _guideGroup.Enter();
        _running = true;
    }

    protected override void OnExit()
    {
    }

    /// <summary>
    /// Stops ticking the group once it has finished; the state itself stays Guide until something
    /// else changes it.
    /// </summary>
    protected override void OnTick()
    {
        if (!_running || _guideGroup == null) return;
        _guideGroup.Tick();
        if (_guideGroup.Finished) _running = false;
    }
}

/// <summary>The start tip of a new game, with the page's buttons off.</summary>
public sealed class StateShowTip : JigsawState
{
    protected override void OnInit()
    {
    }

    protected override void OnEnter()
    {
        Host.GameUI.ShowStartTip();
        Host.GameUI.EnableAllButton(false);
    }

    /// <summary>
    /// Undoes both effects of OnEnter, so the buttons work again in the next state.
    /// </summary>
    protected override void OnExit()
    {
        Host.GameUI.HideStartTip();
        Host.GameUI.EnableAllButton(true);
    }

    protected override void OnTick()
    {
        if (Host.GameUI.IsShowedTip) ChangeState(EJigsawState.Idle);
    }
}
