using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Data;
using Game.Basic.Ret;
using Game.Classic.Analytics;
using Game.Classic.Guide;
using Game.Classic.View;
using Util.FSM;
using Utils;
using Gen.Analytics;

namespace Game.Classic.State;

public enum EGameState
{
    Idle = 0,
    Failure = 1,
    RoundStart = 2,
    RoundEnd = 3,
    Revival = 4,
    Guide = 5,
    RoundStartFirstRound = 6,
}

public enum ERoundEndEnterReason
{
    EmptySlot = 0,
    GameOver = 1,
}

/// <summary>Base of the classic states: the controller is the host, and every state provides the four hooks.</summary>
public abstract class GameState : HookedState<GameController, EGameState>
{
    protected abstract override void OnInit();
    protected abstract override void OnEnter();
    protected abstract override void OnExit();
    protected abstract override void OnTick();
}

/// <summary>The player may drag: drag hints, drops on the board and drops elsewhere.</summary>
public sealed class StateIdle : GameState
{
    private int _showingSlotId = -1;
    private Vector2Int _showingPos;

    protected override void OnInit()
    {
    }

    protected override void OnEnter()
    {
        _showingSlotId = -1;
        Host.View.EnableDrag();
    }

    protected override void OnExit() => Host.View.DisableDrag();

    protected override void OnTick()
    {
        Host.Handler.TickRound(Time.deltaTime);
        var view = Host.View;
        var slots = view.GetSlots();
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterDrag:
                    UpdateDragHint(slot);
                    slot.DragStatus = EDragStatus.WaitingDrag;
                    Host.Replay.OnPlayerTryFill(slot.id);
                    break;
                case EDragStatus.Dragging:
                    UpdateDragHint(slot);
                    break;
                case EDragStatus.Fill:
                    TryFill(slot);
                    // The next-state query re-enters this state or leaves it; once left, the frame is over here.
                    if (Machine?.Current != this) return;
                    break;
                case EDragStatus.Fail:
                    view.OnDragEnd(slot.id);
                    view.BackToZone(slot.id);
                    break;
            }
        }
    }

    private void UpdateDragHint(ISlotView slot)
    {
        var cell = Host.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        if (slot.id == _showingSlotId && cell == _showingPos) return;
        var ret = ObjectPool<TestFillRet>.Get();
        Host.Handler.TestFillToBoard(slot.id, cell.x, cell.y, ret);
        Host.View.ShowDragHint(slot.id, cell, ret);
        _showingSlotId = slot.id;
        _showingPos = cell;
        ObjectPool<TestFillRet>.Release(ret);
    }

    private void TryFill(ISlotView slot)
    {
        var pos = slot.GetAnchorPos();
        var ret = ObjectPool<FillRet>.Get();
        var cell = Host.View.GetRowColWithWorldPos(pos);
        Host.Handler.FillToBoard(slot.id, cell.x, cell.y, ret);
        if (ret.IsFillSuccess)
        {
            if (ret.ScoreRet.IsBreakRecord) Host.EventHandler.SendRecordBreak(ret.BreakRecordRet);
            Host.Replay.OnFillDone(ret);
        }
        else
        {
            Host.Replay.OnFillFailed(ret);
        }
        Host.View.OnFill(slot.id, pos, ret);
        // The view has copied what its placement animation needs; the record goes back here, once.
        ObjectPool<FillRet>.Release(ret);
        Host.FindNextState(false);
    }
}

/// <summary>Deals three pieces once the round's generation is done and the board's entry animation is over.</summary>
public class StateRoundStart : GameState
{
    protected GenTask? _task;

    protected override void OnInit()
    {
    }

    protected override void OnEnter()
    {
        Host.Handler.StartNewRound();
        _task = Host.Handler.StartGenBlockTask();
    }

    protected override void OnExit()
    {
    }

    protected override void OnTick()
    {
        if (_task == null || !_task.IsComplete || Host.View.IsEnterGameAnimPlaying()) return;
        var result = _task.GetResult()!;
        _task = null;
        if (Host.Handler.IsSlotEmpty() && !HoldsAPiece(result.GeneratedBlockIds))
        {
            // Dealing it would leave every slot empty and the game would go from round end to round start for ever.
            Debug.LogError("[Classic] the round's deal (" + string.Join(",", result.GeneratedBlockIds ?? []) +
                           ") holds no known shape; the game ends");
            Host.EndGameWithoutPieces();
            return;
        }
        var record = ObjectPool<SetSlotsRet>.Get();
        var dealt = Deal(result, record);
        Host.Handler.OnGenFinished(result, record);
        if (dealt) Host.View.SetSlots(record);
        // Each slot's first piece: a preset first round that keeps its pieces offers those, not the generated ones.
        if (record.BlockSlots != null) Host.Replay.OnGenBlocks(record.BlockSlots, result.ExpId, result.RoundId);
        ObjectPool<SetSlotsRet>.Release(record);
        Host.FindNextState(false);
    }

    private static bool HoldsAPiece(int[]? ids)
    {
        if (ids == null) return false;
        foreach (var id in ids)
        {
            if (Game.MorvikCore.Blocks.BlockSlot.IsPlaceableShape(id)) return true;
        }
        return false;
    }

    /// <summary>Puts the round's pieces into the slots; true when the view is to show them.</summary>
    protected virtual bool Deal(GenResult result, SetSlotsRet record)
    {
        Host.Handler.SetSlots(result, record);
        return true;
    }
}

/// <summary>The first round on a preset board: a generation runs, but the preset pieces are kept while any is on hand.</summary>
public sealed class StateRoundStartFirstRound : StateRoundStart
{
    protected override bool Deal(GenResult result, SetSlotsRet record)
    {
        if (Host.Handler.IsSlotEmpty()) return base.Deal(result, record);
        Host.Handler.GetSlotRet(record);
        return false;
    }
}

/// <summary>Between rounds and on the way to game over: the round-end event, then on to the next state a frame later.</summary>
public sealed class StateRoundEnd : GameState
{
    private ERoundEndEnterReason _reason;

    protected override void OnInit()
    {
    }

    protected override void OnEnter()
    {
        _reason = EnterParam is ERoundEndEnterReason reason ? reason : ERoundEndEnterReason.EmptySlot;
        var record = ObjectPool<RoundEndRet>.Get();
        Host.Handler.OnRoundEnd(record);
        Host.EventHandler.SendRoundEndEvent(record,
            _reason == ERoundEndEnterReason.GameOver ? RoundEnd.RoundResultEnum.RoundResultFail : RoundEnd.RoundResultEnum.RoundResultNext);
        Host.Replay.OnRoundEnd();
        ObjectPool<RoundEndRet>.Release(record);
    }

    protected override void OnExit()
    {
    }

    protected override void OnTick() =>
        ChangeState(_reason == ERoundEndEnterReason.GameOver ? EGameState.Failure : EGameState.RoundStart);
}

/// <summary>Game over: bookkeeping, the result through the view, the save and the game-end event.</summary>
public sealed class StateFailure : GameState
{
    protected override void OnInit()
    {
    }

    protected override void OnEnter()
    {
        var record = ObjectPool<EndGameRet>.Get();
        Host.GameUI.EnableTopButton(false);
        Host.Handler.OnGameOver(record);
        Host.View.OnFailure(record);
        Host.SaveGame();
        Host.EventHandler.SendGameEndEvent(record, GameEnd.EndTypeEnum.EndTypeEnding);
        ObjectPool<EndGameRet>.Release(record);
    }

    protected override void OnExit()
    {
    }

    protected override void OnTick()
    {
    }
}

/// <summary>The offer to continue after game over; nothing in the running game enters it.</summary>
public sealed class StateRevival : GameState
{
    public const float FullCountDownTime = 5.5f;

    private float _revivalCountdown;
    private bool _answered;

    protected override void OnInit()
    {
    }

    protected override void OnEnter()
    {
        _revivalCountdown = FullCountDownTime;
        _answered = false;
        Host.Services.OpenRevivalDialog(OnRevivalResult, FullCountDownTime);
    }

    protected override void OnTick()
    {
        if (_answered) return;
        _revivalCountdown -= Time.deltaTime;
        if (_revivalCountdown <= 0f) OnRevivalResult(false);
    }

    public void OnRevivalResult(bool success)
    {
        _answered = true;
        if (success)
        {
            var ret = ObjectPool<RevivalRet>.Get();
            Host.Handler.Revival(ret);
            Host.View.SetSlots(ret.SetSlotsRet);
            ObjectPool<RevivalRet>.Release(ret);
            ChangeState(EGameState.Idle);
        }
        else
        {
            ChangeState(EGameState.Failure);
        }
    }

    protected override void OnExit() => Host.Services.CloseRevivalDialog();
}

/// <summary>The first-game tutorial, run as a group of scripted rounds.</summary>
public sealed class StateGuide : GameState
{
    private TutorialGroup? _guideGroup;
    private bool _running;
    private bool _finished;

    public TutorialGroup? Group => _guideGroup;

    protected override void OnInit() => _running = false;

    protected override void OnEnter()
    {
        _guideGroup = new TutorialGroup();
        _guideGroup.Init(Host);
        _guideGroup.Enter();
        _running = true;
        _finished = false;
    }

    protected override void OnTick()
    {
        if (!_running || _guideGroup == null) return;
        _guideGroup.Tick();
        if (!_guideGroup.Finished) return;
        _guideGroup.Exit();
        Host.GuideRunner?.SetGuideFinished();
        _finished = true;
        ChangeState(_guideGroup.NextGameState);
        _running = false;
    }

    /// <summary>A finished tutorial hands its game on to the recorder; one broken off by leaving the page does not.</summary>
    protected override void OnExit()
    {
        if (!_finished) return;
        _finished = false;
        var ret = new StartGameRet();
        Host.Handler.GetGameRet(ret);
        Host.Replay.OnGameStart(ret);
    }
}
