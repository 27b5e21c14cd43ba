/*
 * Animates bricks, attachments, the boss brick and plots through per-view state tables. A task
 * given to DoAniTask reaches a Do... override, which finishes the result at once or requests a
 * state. The state's enter action plays an animation whose callback calls ChangeState, and that
 * runs the exit action, then the condition that picks the next state. Exits and conditions write
 * the outcome into the current result. Idle goes wherever the input says; the other states ignore
 * it and pick their own successor. None is registered nowhere, so returning it leaves the machine
 * where it is.
 */
using Engine;
using Game.MorvikCore.View.BlockViews;
using Game.MorvikCore.Views;
using Presentation;

namespace Game.MorvikCore.View.Fsm;

/// <summary>
/// The states bricks and brick attachments share: idle, lock and unlock, hit (one hit animation per hit point
/// lost), collect, sink and rise, with full animation names made of the element name, the base name, the lock mark
/// and the health.
/// </summary>
public abstract class SkeletonBrickFsm<T> : Fsm<T> where T : BlockView, IAnimatedBlockView
{
    /// <summary>
    /// Replaces the speed taken from the lost points while the brick is locked.
    /// </summary>
    public const float LockedHitSpeed = 2.5f;

    protected string _elementName = string.Empty;
    protected bool _isLock;
    protected int _health;
    /// <summary>
    /// Points the current hurt takes off, used as the speed of unlocked hits: a hurt of 3 points
    /// plays three animations at speed 3.
    /// </summary>
    protected float _hitSpeed;

    public bool IsLock => _isLock;
    public int Health => _health;

    protected override void OnInit(FsmInitData initData)
    {
        // These fields come before SetState, because entering the default state builds an
        // animation name from them at once. Init has already run InitStates, which matters because
        // SetState ignores an unregistered id.
        _elementName = initData.AniName ?? string.Empty;
        _isLock = initData.IsLock;
        _health = initData.Health;
        SetState(initData.DefaultState);
    }

    /// <summary>Element name, "_", base name, then "lock" when asked and locked, then the health when asked.</summary>
    public string GetAniFullName(string aniName, bool isNeedHealth, bool isNeedLock)
    {
        // With element "E", base name "N", the lock set and health 2, both flags on give
        // "E_Nlock2" and both off give "E_N". The health is read at the call, so a hit's name
        // carries the health from before its point comes off.
        var name = _elementName + "_" + aniName;
        if (isNeedLock && _isLock) name += "lock";
        if (isNeedHealth) name += _health.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return name;
    }

    protected override void InitStates()
    {
        // Finishing the result in the exit action ties it to the end of the animation, since the
        // callback's ChangeState runs the exit. Hit and Collect use their own code instead,
        // because they also report death or collecting.
        AddState(FsmStateId.Idle, AniName.Idle, EnterIdle, input => input, null);
        AddState(FsmStateId.Lock, AniName.Lock, EnterLock, _ => FsmStateId.Idle, FinishResult);
        AddState(FsmStateId.Unlock, AniName.Unlock, EnterLock, _ => FsmStateId.Idle, FinishResult);
        AddState(FsmStateId.Hit, AniName.Hit, EnterHit, HitCondition, ExitHit);
        AddState(FsmStateId.Collect, AniName.Collect, EnterCollect, _ => FsmStateId.None, ExitCollect);
        AddState(FsmStateId.Sink, AniName.Sink, EnterSink, _ => FsmStateId.Idle, FinishResult);
        AddState(FsmStateId.Rise, AniName.Rise, EnterSink, _ => FsmStateId.Idle, FinishResult);
    }

    private void EnterIdle(string aniName) => _blockView.PlayAni(GetAniFullName(aniName, true, true), _health, 1f);

    private void EnterLock(string aniName)
    {
        // Flips the flag for Lock and Unlock alike without reading the task, so flag and state
        // agree when the state entered is the opposite of the present flag. The name is asked for
        // without the lock mark, so the flip does not alter it.
        _isLock = !_isLock;
        _blockView.PlayAniWithCallBack(GetAniFullName(aniName, true, false), () => ChangeState(FsmStateId.Idle), 1f);
    }

    private void EnterHit(string aniName)
    {
        float speed = _isLock ? LockedHitSpeed : _hitSpeed;
        _blockView.PlayAniWithCallBack(GetAniFullName(aniName, true, true), () => ChangeState(FsmStateId.None), speed);
    }

    /// <summary>
    /// Runs after ExitHit, so it sees the reduced health. From 3 to 1, the first exit leaves 2,
    /// which is above 1, and Hit is entered again; the second leaves 1, which finishes the result
    /// and returns to Idle. At zero health the brick is collected or reported dead instead.
    /// </summary>
    private FsmStateId HitCondition(FsmStateId input)
    {
        var task = HurtTask;
        // Without a hurt task the target equals the health, so no further hit is played.
        int hpTo = task?.HpTo ?? _health;
        // One hit animation per point lost; a target above the health (which no hurt gives) ends the hits too.
        if (_health > hpTo) return FsmStateId.Hit;
        if (_health > 0)
        {
            FinishResult();
            return FsmStateId.Idle;
        }
        // The result stays open here; ExitCollect finishes it once the collect animation is over.
        if (task != null && task.CollectId != 0) return FsmStateId.Collect;
        if (_curAniResult != null)
        {
            _curAniResult.IsFinish = true;
            _curAniResult.IsDead = task?.IsDead ?? false;
        }
        // Keeps the machine in Hit, so a brick at zero health does not play its idle animation
        // again.
        return FsmStateId.None;
    }

    private void ExitHit()
    {
        var task = HurtTask;
        // Takes one point per finished animation and stops at the task's target.
        if (task != null && _health > task.HpTo) _health--;
    }

    private void EnterCollect(string aniName)
    {
        var task = HurtTask;
        // This animation gets no callback, because the end of DoCollectAni is what leaves the
        // state. With a callback on both, ExitCollect would run twice.
        _blockView.PlayAniWithCallBack(GetAniFullName(aniName, false, false), null, 1f);
        _blockView.DoCollectAni(task?.CollectId ?? 0, AniConst.CollectAniTime, task?.CollectPos ?? Vector3.zero,
            () => ChangeState(FsmStateId.None));
    }

    /// <summary>
    /// Runs before the Collect condition, which returns None, so the machine stays in Collect after
    /// reporting.
    /// </summary>
    protected virtual void ExitCollect()
    {
        if (_curAniResult == null) return;
        _curAniResult.IsFinish = true;
        _curAniResult.IsNeedCollect = true;
        _curAniResult.IsDead = HurtTask?.IsDead ?? false;
    }

    private void EnterSink(string aniName) =>
        _blockView.PlayAniWithCallBack(GetAniFullName(aniName, false, false), () => ChangeState(FsmStateId.None), 1f);

    protected override void DoHurtAni(HurtAniTask task)
    {
        // Must be set before ChangeState, which enters Hit and reads the speed at once.
        _hitSpeed = _health - task.HpTo;
        ChangeState(FsmStateId.Hit);
    }

    protected override void DoSinkAni(SinkAniTask aniTask) => ChangeForSink(aniTask);

    /// <summary>
    /// Nothing needs resetting: Init builds a new state table, OnInit overwrites the element name,
    /// lock flag and health, and each hurt sets the speed.
    /// </summary>
    public override void Clear()
    {
    }
}

/// <summary>The machine of skeleton bricks.</summary>
public sealed class BrickFsm : SkeletonBrickFsm<BrickView>
{
    /// <summary>
    /// A lock task locks or unlocks. A brick has no move animation: a movement puts the view on its target at once
    /// and a path is done at once, so neither task hangs.
    /// </summary>
    protected override void DoBehaviorAni(BehaviorAniTask task)
    {
        switch (task)
        {
            case LockAniTask lockTask:
                ChangeState(lockTask.LockState ? FsmStateId.Lock : FsmStateId.Unlock);
                break;
            case MovementAniTask move:
                _blockView.transform.localPosition = move.TargetPos;
                FinishResult();
                break;
            default:
                FinishResult();
                break;
        }
    }

    protected override void DoBornAni(BornTask aniTask) => FinishResult();
}

/// <summary>The machine of skeleton brick attachments: the brick states plus a move and a born state.</summary>
public sealed class BrickAttachFsm : SkeletonBrickFsm<BrickAttachView>
{
    /// <summary>Seconds of the move between cells.</summary>
    public const float MoveTime = 1f;

    protected override void InitStates()
    {
        // Keeps the shared states. The ids added below must differ from theirs, because AddState
        // throws on a duplicate.
        base.InitStates();
        AddState(FsmStateId.Move, AniName.Move, EnterMove, _ => FsmStateId.Idle, FinishResult);
        AddState(FsmStateId.Born, AniName.Born, EnterBorn, _ => FsmStateId.Idle, FinishResult);
    }

    private void EnterMove(string aniName)
    {
        // The end of this animation, not of the slide started below, returns to Idle and finishes
        // the result.
        _blockView.PlayAniWithCallBack(GetAniFullName(aniName, true, false), () => ChangeState(FsmStateId.Idle), 1f);
        if (_curAniTask is MovementAniTask move) _blockView.DoMoveAni(MoveTime, move.TargetPos);
    }

    private void EnterBorn(string aniName)
    {
        // Without a born task no callback would come and the result would stay open, so the state
        // is left at once. ChangeState has already made Born current, so the nested call exits
        // Born.
        if (_curAniTask is BornTask born) _blockView.PlayBornAni(() => ChangeState(FsmStateId.Idle), born);
        else ChangeState(FsmStateId.Idle);
    }

    /// <summary>A collected attachment is gone whatever the task says.</summary>
    protected override void ExitCollect()
    {
        base.ExitCollect();
        // Must follow the base call, which copies IsDead from the task and would overwrite this.
        if (_curAniResult != null) _curAniResult.IsDead = true;
    }

    /// <summary>A movement moves, a lock task locks or unlocks; a path (which has no animation here) is done at once.</summary>
    protected override void DoBehaviorAni(BehaviorAniTask task)
    {
        switch (task)
        {
            case MovementAniTask:
                ChangeState(FsmStateId.Move);
                break;
            case LockAniTask lockTask:
                ChangeState(lockTask.LockState ? FsmStateId.Lock : FsmStateId.Unlock);
                break;
            default:
                FinishResult();
                break;
        }
    }

    protected override void DoBornAni(BornTask aniTask) => ChangeState(FsmStateId.Born);
}

/// <summary>The boss brick's machine: a hurt plays as many hit-and-collect cycles as the task collects.</summary>
public sealed class BossBrickFsm : Fsm<BossBrickView>
{
    private string _elementName = string.Empty;
    /// <summary>
    /// Hits counted in the current hurt: raised on leaving Hit, set back to 0 when a hurt starts.
    /// </summary>
    private int _curCollectCount;

    public int CurCollectCount => _curCollectCount;

    protected override void OnInit(FsmInitData initData)
    {
        _elementName = initData.AniName ?? string.Empty;
        SetState(initData.DefaultState);
    }

    protected override void InitStates()
    {
        AddState(FsmStateId.Idle, AniName.Idle, null, input => input, null);
        // Hit leaves from its own enter action. The nested ChangeState works because the outer one
        // sets the current state before entering it and does nothing afterwards. Sink and Rise do
        // the same, so they finish within the call that starts them.
        AddState(FsmStateId.Hit, AniName.Hit, _ => ChangeState(FsmStateId.None), _ => FsmStateId.Collect, ExitHit);
        AddState(FsmStateId.Collect, AniName.Collect, EnterCollect, CollectCondition, ExitCollect);
        AddState(FsmStateId.Sink, AniName.Sink, _ => ChangeState(FsmStateId.None), _ => FsmStateId.Idle, FinishResult);
        AddState(FsmStateId.Rise, AniName.Rise, _ => ChangeState(FsmStateId.None), _ => FsmStateId.Idle, FinishResult);
    }

    private int CollectCount => HurtTask?.CollectCount ?? 0;

    private void ExitHit()
    {
        // The cap keeps a collect count of 0 at 0, so such a hurt still passes through Collect
        // once and ends there.
        if (_curCollectCount < CollectCount) _curCollectCount++;
    }

    private void EnterCollect(string aniName)
    {
        var task = HurtTask;
        // With nothing to collect there is no callback to wait for, so the state is left at once;
        // ExitCollect still runs.
        if (task == null || task.CollectId == 0)
        {
            ChangeState(FsmStateId.None);
            return;
        }
        _blockView.DoCollectAni(task.CollectId, AniConst.CollectAniTime, task.CollectPos, () => ChangeState(FsmStateId.None));
    }

    /// <summary>
    /// With a collect count of 2, the first Hit raises the counter to 1, and 1 is not 2, so Hit
    /// follows Collect again. The second raises it to 2, and Collect then leads to Idle.
    /// </summary>
    private FsmStateId CollectCondition(FsmStateId input) =>
        _curCollectCount == CollectCount ? FsmStateId.Idle : FsmStateId.Hit;

    private void ExitCollect()
    {
        if (_curAniResult == null) return;
        // Set at the end of each cycle, while IsFinish waits for the last one, so a collect can be
        // seen before the hurt is over.
        _curAniResult.IsNeedCollect = true;
        if (_curCollectCount == CollectCount)
        {
            _curAniResult.IsFinish = true;
            _curAniResult.IsDead = HurtTask?.IsDead ?? false;
        }
    }

    protected override void DoHurtAni(HurtAniTask task)
    {
        _curCollectCount = 0;
        ChangeState(FsmStateId.Hit);
    }

    protected override void DoBehaviorAni(BehaviorAniTask task) => FinishResult();
    protected override void DoSinkAni(SinkAniTask aniTask) => ChangeForSink(aniTask);
    protected override void DoBornAni(BornTask aniTask) => FinishResult();

    public override void Clear() => _curCollectCount = 0;
}

/// <summary>
/// The plot attachment's machine. Its view plays nothing, so every animation ends at once; a hit lowers the
/// health one point per hit animation, and a hurt ends finished when the task's health is reached.
/// </summary>
public sealed class PlotAttachFsm : Fsm<PlotAttachView>
{
    private int _health;
    private string _elementName = string.Empty;
    private int _hitSpeed;

    public int Health => _health;

    protected override void OnInit(FsmInitData initData)
    {
        _health = initData.Health;
        _elementName = initData.AniName ?? string.Empty;
        SetState(initData.DefaultState);
    }

    public string GetAniFullName(string aniName, bool isNeedHealth) =>
        _elementName + "_" + aniName + (isNeedHealth ? _health.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty);

    protected override void InitStates()
    {
        AddState(FsmStateId.Idle, AniName.Idle, null, input => input, null);
        AddState(FsmStateId.Hit, AniName.Hit, EnterHit, HitCondition, ExitHit);
        AddState(FsmStateId.Sink, AniName.Sink, EnterSink, _ => FsmStateId.Idle, FinishResult);
        AddState(FsmStateId.Rise, AniName.Rise, EnterSink, _ => FsmStateId.Idle, FinishResult);
    }

    private void EnterHit(string aniName) =>
        _blockView.PlayAniWithCallBack(GetAniFullName(aniName, true), () => ChangeState(FsmStateId.None), _hitSpeed);

    private void ExitHit()
    {
        var task = HurtTask;
        if (task != null && _health > task.HpTo) _health--;
    }

    /// <summary>
    /// Sees the health after ExitHit has lowered it. The machine returns to Idle even at zero
    /// health, as it has no Collect state. IsDead is written only at zero or below; above that the
    /// result keeps the value it had.
    /// </summary>
    private FsmStateId HitCondition(FsmStateId input)
    {
        var task = HurtTask;
        if (task != null && _health > task.HpTo) return FsmStateId.Hit;
        if (_curAniResult != null)
        {
            _curAniResult.IsFinish = true;
            if (_health <= 0) _curAniResult.IsDead = task?.IsDead ?? false;
        }
        return FsmStateId.Idle;
    }

    /// <summary>
    /// Passes the bare base name, without the element name or health.
    /// </summary>
    private void EnterSink(string aniName) =>
        _blockView.PlayAniWithCallBack(aniName, () => ChangeState(FsmStateId.None), 1f);

    protected override void DoHurtAni(HurtAniTask task)
    {
        _hitSpeed = _health - task.HpTo;
        ChangeState(FsmStateId.Hit);
    }

    protected override void DoBehaviorAni(BehaviorAniTask task) => FinishResult();
    protected override void DoSinkAni(SinkAniTask aniTask) => ChangeForSink(aniTask);
    protected override void DoBornAni(BornTask aniTask) => FinishResult();

    public override void Clear()
    {
    }
}

/// <summary>The configured plot's machine: sink and rise recolour its image at once.</summary>
public sealed class PlotFsm : Fsm<PlotView>
{
    protected override void OnInit(FsmInitData initData) => SetState(initData.DefaultState);

    protected override void InitStates()
    {
        AddState(FsmStateId.Idle, AniName.Idle, null, input => input, null);
        AddState(FsmStateId.Sink, AniName.Sink, EnterSink, _ => FsmStateId.Idle, FinishResult);
        AddState(FsmStateId.Rise, AniName.Rise, EnterSink, _ => FsmStateId.Idle, FinishResult);
    }

    private void EnterSink(string aniName) => _blockView.PlayAniWithCallBack(aniName, () => ChangeState(FsmStateId.None), 1f);

    /// <summary>
    /// Tasks with no animation here still finish their result, so nothing waiting on it is held up.
    /// </summary>
    protected override void DoHurtAni(HurtAniTask task) => FinishResult();
    protected override void DoBehaviorAni(BehaviorAniTask task) => FinishResult();
    protected override void DoSinkAni(SinkAniTask aniTask) => ChangeForSink(aniTask);
    protected override void DoBornAni(BornTask aniTask) => FinishResult();

    public override void Clear()
    {
    }
}
