/*
 * Describes animation jobs for block views and the result object through which each reports back.
 * CreateAniResult makes a fresh AniResult with the task's Id; the view's StartAni receives both,
 * may pick its reaction by the task's type, and raises flags at once or when an animation ends.
 */
using Engine;
using Game.Basic.Blocks;
using Game.MorvikCore.Blocks;

namespace Game.MorvikCore.Views;

/// <summary>An animation job for one block view.</summary>
public abstract class AniTask
{
    public int Id;
    public int CfgId;
    public Vector2Int Pos;
    public List<int> ClearLineX = new();
    public List<int> ClearLineY = new();

    public abstract AniResult CreateAniResult();
}

/// <summary>What the board view polls for one job.</summary>
public sealed class AniResult
{
    public int Id;
    public int CollectId;
    public bool IsFinish;
    public bool IsNeedCollect;
    public bool IsDead;

    /// <summary>
    /// One flag is enough to end the job; a collected plain brick raises all three together.
    /// </summary>
    public bool IsDone => IsFinish || IsNeedCollect || IsDead;
}

public sealed class HurtAniTask : AniTask
{
    /// <summary>
    /// 0 means nothing is collected, and NormalBrickView then plays the clear instead.
    /// </summary>
    public int CollectId;
    public Vector3 CollectPos;
    public int HpFrom;
    public int HpTo;
    public bool IsDead;
    public int CollectCount;
    public int DelayCount;

    public override AniResult CreateAniResult() => new() { Id = Id, CollectId = CollectId };
}

public sealed class BornTask : AniTask
{
    public Vector3 BornPos;
    public Vector3 TargetPos;

    public override AniResult CreateAniResult() => new() { Id = Id };
}

public class BehaviorAniTask : AniTask
{
    public override AniResult CreateAniResult() => new() { Id = Id };
}

public sealed class SinkAniTask : AniTask
{
    public bool IsSink;

    public override AniResult CreateAniResult() => new() { Id = Id };
}

public sealed class PathMoveAniTask : BehaviorAniTask
{
    /// <summary>The steps of the path, oldest first.</summary>
    public List<MoveStep<Brick>> Route = new();
}

public sealed class MovementAniTask : BehaviorAniTask
{
    public Vector2Int From;
    public Vector2Int To;
    /// <summary>
    /// Local position; CommonMovementRet leaves it unset, so it must be filled before the view
    /// starts.
    /// </summary>
    public Vector3 TargetPos;
}

public sealed class LockAniTask : BehaviorAniTask
{
    public bool LockState;
}
