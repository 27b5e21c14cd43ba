using Engine;
using Game.Basic.Ret;
using Game.Classic.View;
using Util.FSM;
using Utils;

namespace Game.Common;

/// <summary>Base of the side-mode states: the controller is the host, and every state provides the four hooks.</summary>
public abstract class PuzzleState : HookedState<SideModeController, EPuzzleGameState>
{
    protected SideModeInGameData InGame => Host.InGame;
}

/// <summary>A level begins: no round dealt yet.</summary>
public class StateLevelStartBase : PuzzleState
{
    protected override void OnEnter()
    {
        InGame.RoundData.Round = 0;
        ChangeState(EPuzzleGameState.RoundStart);
    }
}

/// <summary>
/// The deal: the level's listed pieces first, three a round in file order, then generated ones in random colours.
/// </summary>
public class StateRoundStartBase : PuzzleState
{
    protected override void OnEnter()
    {
        var record = ObjectPool<SetSlotsRet>.Get();
        var data = InGame;
        var level = data.Level;
        data.RoundData.UpdateNewRound(data);
        int size = level.SlotSize;
        var result = new int[size];
        var colors = new int[size];
        Array.Fill(result, -1);
        for (int i = 0; i < size; i++)
        {
            if (data.CurSlotIndex < level.SlotBlocks.Count)
            {
                var listed = level.SlotBlocks[data.CurSlotIndex];
                result[i] = listed.ID;
                colors[i] = listed.Color;
                data.CurSlotIndex += 1;
                continue;
            }
            if (data.BlockCache.Count == 0)
            {
                foreach (var id in Host.BaseHandler.GenPuzzleBlock()) data.BlockCache.Enqueue(id);
            }
            result[i] = data.BlockCache.Count > 0 ? data.BlockCache.Dequeue() : -1;
            colors[i] = Engine.Random.Range(0, 7);
        }
        Host.BaseHandler.SetSlots(result, colors, record);
        Host.View.SetSlots(record);
        ObjectPool<SetSlotsRet>.Release(record);
        ChangeState(EPuzzleGameState.Idle);
    }
}

/// <summary>
/// The player's turn: drag hints while a piece moves, drops on the board or the trash, presses that move a listed
/// piece to its target (at most one a second), and the state check after each drop.
/// </summary>
public class StateIdleBase : PuzzleState
{
    private int _showingSlotId = -1;
    private Vector2Int _showingPos;
    private float _autoMoveCd = 1f;
    private float _lastAutoMoveTime = -1f;

    /// <summary>The cooldown between automatic moves, in seconds.</summary>
    public float AutoMoveCooldown => _autoMoveCd;

    protected override void OnInit()
    {
        _autoMoveCd = 1f;
        _lastAutoMoveTime = -1f;
    }

    protected override void OnEnter()
    {
        _showingSlotId = -1;
        Host.View.EnableDrag();
    }

    protected override void OnExit() => Host.View.DisableDrag();

    protected override void OnTick()
    {
        var slots = Host.View.GetSlots();
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterAutoDrag when Host.HandlesPress:
                    StartAutoFill(slot);
                    break;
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
                case EDragStatus.Fail when Host.HandlesFail:
                    BackToZone(slot.id);
                    break;
            }
        }
    }

    /// <summary>Seconds since the application started; tests move it.</summary>
    protected virtual float Now => Time.realtimeSinceStartup;

    public void StartAutoFill(ISlotView slot)
    {
        float now = Now;
        if (_lastAutoMoveTime >= 0 && now < _lastAutoMoveTime + _autoMoveCd) return;
        _lastAutoMoveTime = now;
        if (Host.TryGetAutoTarget(slot.id, out var pos) && pos.x is >= 0 and <= 7 && pos.y is >= 0 and <= 7)
        {
            var world = Host.View.GetWorldPosWithRowCol(pos);
            slot.AutoDragToPos(new Vector3(world.x, world.y, 0f));
        }
        else
        {
            slot.BackToZone();
        }
    }

    public void UpdateDragStatus(ISlotView slot)
    {
        var anchor = slot.GetAnchorPos();
        var cell = Host.View.GetRowColWithWorldPos(anchor);
        if (Host.HasTrash)
        {
            if (Host.View.IsInTrashSlot(anchor)) Host.View.SetTrashLight();
            else Host.View.ClearTrashLight();
        }
        if (slot.id == _showingSlotId && cell == _showingPos) return;
        var ret = ObjectPool<TestFillRet>.Get();
        Host.BaseHandler.TestFillToBoard(slot.id, cell.x, cell.y, ret);
        Host.View.ShowDragHint88(slot.id, cell, ret, false);
        _showingPos = cell;
        _showingSlotId = slot.id;
        ObjectPool<TestFillRet>.Release(ret);
    }

    public void TryFill(ISlotView slot)
    {
        var anchor = slot.GetAnchorPos();
        var fillRet = ObjectPool<FillRet>.Get();
        var cell = Host.View.GetRowColWithWorldPos(anchor);
        if (Host.HasTrash) Host.View.ClearTrashLight();
        if (Host.HasTrash && Host.View.IsInTrashSlot(anchor))
        {
            Host.View.OnDragEnd(slot.id);
            Host.BaseHandler.RemoveSlot(slot.id);
            Host.View.RemoveSlot(slot.id);
        }
        else if (!Host.TakesDrop(slot.id, cell))
        {
            BackToZone(slot.id);
        }
        else
        {
            Host.Fill(slot.id, cell, fillRet);
            Host.View.OnFill(slot.id, anchor, fillRet);
        }
        ObjectPool<FillRet>.Release(fillRet);
        FindNextState();
    }

    public void BackToZone(int slotId)
    {
        Host.View.OnDragEnd(slotId);
        Host.View.BackToZone(slotId);
    }

    /// <summary>After a drop: round end when the slots are empty or the level is decided, Idle again otherwise.</summary>
    public void FindNextState()
    {
        var ret = ObjectPool<GameStatusRet>.Get();
        Host.CheckGameState(ret);
        switch (ret.Status)
        {
            case SideModeStatus.Playing:
                ChangeState(ret.EmptySlot ? EPuzzleGameState.RoundEnd : EPuzzleGameState.Idle);
                break;
            case SideModeStatus.Failed:
            case SideModeStatus.Success:
                ChangeState(EPuzzleGameState.RoundEnd);
                break;
        }
        InGame.GameState = ret.Status;
        ObjectPool<GameStatusRet>.Release(ret);
    }
}

/// <summary>After a round: the level's end, or the next round (generated pieces once the listed rounds are dealt).</summary>
public class StateRoundEndBase : PuzzleState
{
    protected override void OnEnter()
    {
        switch (InGame.GameState)
        {
            case SideModeStatus.Success:
                ChangeState(EPuzzleGameState.Success);
                break;
            case SideModeStatus.Failed:
                ChangeState(EPuzzleGameState.Failure);
                break;
            case SideModeStatus.Playing:
                if (InGame.RoundData.Round >= InGame.Level.Slot.Count) InGame.AutoGenerate = true;
                ChangeState(EPuzzleGameState.RoundStart);
                break;
        }
    }
}

/// <summary>A level's end: its message on the board, then, after the mode's wait (1.7 s by default) of ticked frames, the hook.</summary>
public abstract class StateEndBase : PuzzleState
{
    /// <summary>The default wait before the next level starts, in seconds (exceeded strictly).</summary>
    public const float WaitSeconds = 1.7f;

    private float _waitingTime;

    protected abstract string Message { get; }
    protected abstract void OnWaited();

    protected override void OnEnter()
    {
        _waitingTime = 0;
        Host.View.ShowTips(Message);
    }

    protected override void OnTick()
    {
        _waitingTime += Time.deltaTime;
        if (_waitingTime > Host.EndWaitSeconds) OnWaited();
    }
}

/// <summary>The level is lost: "Failed!", then the same level again.</summary>
public class StateFailureBase : StateEndBase
{
    protected override string Message => "Failed!";

    protected override void OnWaited() => Host.OnGameFailed();
}

/// <summary>The level is won: "Success!", then the next level.</summary>
public class StateSuccessBase : StateEndBase
{
    protected override string Message => "Success!";

    protected override void OnWaited() => Host.OnGameSuccess();
}
