using Engine;
using Game.Basic.Blocks;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Ret;
using Game.MorvikCore.Views;
using Utils;

namespace Game.Basic.GameRet;

public enum EBlockSource
{
    /// <summary>The player placed it.</summary>
    UserPut = 0,
    /// <summary>Another block dropped it.</summary>
    BlockHurt = 1,
}

/// <summary>A block that comes onto the board in a pass. Pooled by the pass result that holds it.</summary>
public sealed class BlockBornRet : IPoolObject
{
    public EBlockSource Source;
    public int ParentId;
    public int BlockCfgId;
    public Block? Block;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        Source = EBlockSource.UserPut;
        ParentId = 0;
        BlockCfgId = 0;
        Block = null;
    }
}

/// <summary>The hurt of one block in one pass. Pooled by the pass result that holds it.</summary>
public sealed class BlockHurtRet : IPoolObject
{
    public int BlockId;
    public int CfgId;
    public EBlockType BlockType;
    public int HpFrom;
    public int HpTo;
    public bool IsDead;
    public EBlockState State;
    public int Score;
    /// <summary>Block-local indexes of the cleared columns crossing the block.</summary>
    public readonly List<int> HurtLineX = new();
    /// <summary>Block-local indexes of the cleared rows crossing the block.</summary>
    public readonly List<int> HurtLineY = new();

    public bool HasHurt() => HpFrom != HpTo;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        BlockId = 0;
        CfgId = 0;
        BlockType = 0;
        HpFrom = 0;
        HpTo = 0;
        IsDead = false;
        State = EBlockState.Normal;
        Score = 0;
        HurtLineX.Clear();
        HurtLineY.Clear();
    }

    public override string ToString() => $"[Id:{CfgId}][HPFrom:{HpFrom}][HPTo:{HpTo}][IsDead:{IsDead}]";
}

/// <summary>One thing a block's behaviour did.</summary>
public abstract class BlockBehaviorRet
{
    public int Id;
    public int CfgId;

    /// <summary>A new animation task for the block's view.</summary>
    public abstract AniTask CopyToAniTask();
}

public sealed class CommonMovementRet : BlockBehaviorRet
{
    public Vector2Int From;
    public Vector2Int To;

    public override AniTask CopyToAniTask() => new MovementAniTask
    {
        Id = Id, CfgId = CfgId, From = From, To = To,
    };

    public override string ToString() => $"[Id:{CfgId}][Move][From:{From}][To:{To}]";
}

public sealed class EntityLockRet : BlockBehaviorRet
{
    public bool LockState;

    public override AniTask CopyToAniTask() => new LockAniTask { Id = Id, CfgId = CfgId, LockState = LockState };

    public override string ToString() => $"[Id:{CfgId}][Lock:{LockState}]";
}

public sealed class PathMoveRet : BlockBehaviorRet
{
    /// <summary>The newest step of the path; older steps through PrevMove.</summary>
    public MoveStep<Brick>? Route;

    /// <summary>Continues the existing route with the given path.</summary>
    public void AppendPath(MoveStep<Brick> path)
    {
        var oldest = path;
        while (oldest.PrevMove != null)
        {
            oldest = oldest.PrevMove;
        }
        if (oldest != Route)
        {
            oldest.PrevMove = Route;
        }
        Route = path;
    }

    public int GetRouteCount()
    {
        var count = 0;
        for (var step = Route; step != null; step = step.PrevMove)
        {
            count++;
        }
        return count;
    }

    public override AniTask CopyToAniTask()
    {
        var task = new PathMoveAniTask { Id = Id, CfgId = CfgId };
        for (var step = Route; step != null; step = step.PrevMove)
        {
            task.Route.Add(step);
        }
        task.Route.Reverse();
        return task;
    }
}

/// <summary>One cell's change in a board-shape change, and the ids of what lies on it.</summary>
public sealed class SinkState
{
    public bool IsSink;
    public int PlotId;
    public int PlotAttachId;
    public int BrickId;
    public int BrickAttachId;
}

/// <summary>The result of a board-shape change.</summary>
public sealed class ChangeBoardResult : IPoolObject
{
    public readonly List<SinkState> ChangedState = new();
    public readonly List<FillResult> Passives = new();

    public SinkState AddSinkState()
    {
        var state = new SinkState();
        ChangedState.Add(state);
        return state;
    }

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        ChangedState.Clear();
        for (var i = Passives.Count - 1; i >= 0; i--)
        {
            ObjectPool<FillResult>.Release(Passives[i]);
        }
        Passives.Clear();
    }
}

/// <summary>The result of a level-map change.</summary>
public sealed class ChangeBossResult : IPoolObject
{
    public readonly List<Block> RemovedBlocks = new();
    public readonly List<Block> AddedBlocks = new();

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        AddedBlocks.Clear();
        RemovedBlocks.Clear();
    }
}
