using System.Collections;
using Engine;
using Game.MorvikCore.Views;
using Presentation;

namespace Game.MorvikCore.View.Fsm;

/// <summary>One registered state of a block view's machine.</summary>
public sealed class FsmState
{
    public readonly FsmStateData StateData;

    public FsmState(FsmStateData stateData) => StateData = stateData;

    public FsmStateId StateId => StateData.StateId;

    public void EnterState() => StateData.EnterFunc?.Invoke(StateData.AniName);

    public FsmStateId ChangeState(FsmStateId input) =>
        StateData.ChangeStateConditionFunc?.Invoke(input) ?? FsmStateId.None;

    public void ExitState() => StateData.ExitFunc?.Invoke();
}

/// <summary>
/// The state machine of an animated block view: turns the block's animation tasks into named animations and
/// reports through the task's result when the block is done, must be collected or is dead.
/// </summary>
public abstract class Fsm<T> where T : BlockView
{
    protected T _blockView = null!;
    protected Dictionary<FsmStateId, FsmState> _stateDict = null!;
    protected FsmState? _curState;
    protected Vector2Int _size;
    protected AniTask? _curAniTask;
    protected AniResult? _curAniResult;

    public T BlockView => _blockView;

    /// <summary>The state the machine is in, or None before it has one.</summary>
    public FsmStateId CurrentState => _curState?.StateId ?? FsmStateId.None;

    public void Init(FsmInitData initData, T blockView)
    {
        _blockView = blockView;
        _stateDict = new Dictionary<FsmStateId, FsmState>();
        _size = initData.Size;
        InitStates();
        OnInit(initData);
    }

    protected abstract void OnInit(FsmInitData initData);

    protected abstract void InitStates();

    /// <summary>Waits for the block's turn in the clear wave, then plays the hurt.</summary>
    protected virtual IEnumerator StartHurtAni(HurtAniTask task)
    {
        float delay = BlocksAniHelper.GetMinDelayTime(task.Pos, _size, task.ClearLineX, task.ClearLineY);
        if (delay > 0) yield return Utils.WaitForTool.Seconds(delay);
        DoHurtAni(task);
    }

    protected abstract void DoHurtAni(HurtAniTask task);
    protected abstract void DoBehaviorAni(BehaviorAniTask task);
    protected abstract void DoSinkAni(SinkAniTask aniTask);
    protected abstract void DoBornAni(BornTask aniTask);
    public abstract void Clear();

    /// <summary>Registers a state; an id registered twice throws.</summary>
    public void AddState(FsmStateId stateId, string aniName, Action<string>? enter, Func<FsmStateId, FsmStateId>? condition, Action? exit) =>
        _stateDict.Add(stateId, new FsmState(new FsmStateData(stateId, aniName, enter, condition, exit)));

    /// <summary>Makes a registered state current and enters it (the previous one is not exited).</summary>
    public void SetState(FsmStateId stateId)
    {
        if (!_stateDict.TryGetValue(stateId, out var state)) return;
        _curState = state;
        state.EnterState();
    }

    /// <summary>
    /// Exits the current state and asks it for the next one; a registered next state becomes current and is
    /// entered, otherwise the exited state stays current.
    /// </summary>
    public void ChangeState(FsmStateId input)
    {
        var current = _curState;
        if (current == null) return;
        current.ExitState();
        var next = current.ChangeState(input);
        if (_stateDict.TryGetValue(next, out var state))
        {
            _curState = state;
            state.EnterState();
        }
    }

    /// <summary>The views' entry point for a task.</summary>
    public void DoAniTask(AniTask? aniTask, AniResult? aniResult)
    {
        _curAniTask = aniTask;
        _curAniResult = aniResult;
        switch (aniTask)
        {
            case null:
                return;
            case HurtAniTask hurt:
                _blockView.StartCoroutine(StartHurtAni(hurt));
                break;
            case BehaviorAniTask behavior:
                DoBehaviorAni(behavior);
                break;
            case SinkAniTask sink:
                DoSinkAni(sink);
                break;
            case BornTask born:
                DoBornAni(born);
                break;
        }
    }

    public int GetBlockId() => _curAniTask?.Id ?? 0;

    protected HurtAniTask? HurtTask => _curAniTask as HurtAniTask;

    protected void FinishResult()
    {
        if (_curAniResult != null) _curAniResult.IsFinish = true;
    }

    /// <summary>Sink when the task sinks, rise otherwise.</summary>
    protected void ChangeForSink(SinkAniTask task) => ChangeState(task.IsSink ? FsmStateId.Sink : FsmStateId.Rise);
}
