/*
 * Defines how four kinds of brick attachment react to damage and to the end of a round. OnHurt
 * lowers Hp and returns the damage that the attachment does not stop; OnHurtBehavior and
 * OnBehavior then move it, mostly through a MoveCom built from the configuration in OnInit. Plain,
 * ice and on-board gopher attachments share the damage rule in NormalBrickAttach.Absorb, while the
 * shell has its own. Moves and lock changes are reported through the BehaviorResult passed in.
 */
using Config;
using Game.Basic.GameRet;
using Game.MorvikCore.Blocks.MoveComs;
using Game.MorvikCore.Config;
using Game.MorvikCore.Ret;
using Utils;

namespace Game.MorvikCore.Blocks;

/// <summary>The plain brick attachment (logic type 1001): absorbs damage first.</summary>
public class NormalBrickAttach : BrickAttach
{
    protected MoveCom? _moveCom;
    protected int _moveCondition;
    /// <summary>
    /// Set by a hit and cleared by OnBehavior, so the round-end move learns whether the attachment
    /// was hit since the previous round end.
    /// </summary>
    protected bool _hasHurt;

    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
        _moveCom = MoveCom.FromConfig(cfg, out _moveCondition);
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }

    public override int OnHurt(int damage, FillResult ret)
    {
        _hasHurt = true;
        return Absorb(this, damage);
    }

    /// <summary>The overflow rule: below the damage the attachment drops to 0 and passes the whole damage on.</summary>
    internal static int Absorb(Block attach, int damage)
    {
        // With 3 Hp, damage 2 leaves 1 and returns 0, and damage 3 leaves 0 and returns 0. With 1
        // Hp, damage 2 leaves 0 and returns the full 2, not the remaining 1.
        if (attach.Hp < damage)
        {
            attach.Hp = 0;
            return damage;
        }
        attach.Hp -= damage;
        return 0;
    }

    public override void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret) =>
        MoveCom.MoveAfterHurt(_moveCom, _moveCondition, board, random, this, ret);

    public override void OnBehavior(BehaviorResult ret, BlockBoard board, GameRandom random)
    {
        MoveCom.MoveAtRoundEnd(_moveCom, _moveCondition, _hasHurt, board, random, this, ret);
        _hasHurt = false;
    }

    public override void Clear() => _moveCom = null;
}

/// <summary>The shell (logic type 1002): locked it absorbs everything, unlocked it keeps at least 1 hit point.</summary>
public class ShellBrickAttach : BrickAttach
{
    protected MoveCom? _moveCom;
    protected int _moveCondition;
    protected bool _locked;

    public bool IsLocked => _locked;

    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
        // A shell without a record starts locked, as does one stored with State 0; any other value
        // means unlocked. OnStoreTo writes the same 0 and 1, so the lock survives saving and
        // loading.
        _locked = blockStoreInfo == null || blockStoreInfo.State == 0;
        _moveCom = MoveCom.FromConfig(cfg, out _moveCondition);
    }

    public override void OnStoreTo(BlockInfo storeInfo) => storeInfo.State = _locked ? 0 : 1;

    public override int OnHurt(int damage, FillResult ret)
    {
        if (_locked)
        {
            return 0;
        }
        // Only the points above 1 can be spent. With 3 Hp, damage 2 leaves 1 and returns 0; damage
        // 4 also leaves 1 but returns 4 - 1 = 3.
        if (Hp - 1 >= damage)
        {
            Hp -= damage;
            return 0;
        }
        Hp = 1;
        return damage - 1;
    }

    public override void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret) =>
        MoveCom.MoveAfterHurt(_moveCom, _moveCondition, board, random, this, ret);

    public override void OnBehavior(BehaviorResult ret, BlockBoard board, GameRandom random)
    {
        _moveCom?.OnBehavior(board, random, this, ret.Behaviors);
        // The lock flips on each call, whether or not the shell moved. It flips before the record
        // is added, so the record carries the new state.
        _locked = !_locked;
        ret.Behaviors.Add(new EntityLockRet { Id = Id, CfgId = CfgId, LockState = _locked });
    }

    public override void Clear() => _moveCom = null;
}

/// <summary>The gopher (logic type 1003): leaves the board at a round end and comes back at the next.</summary>
public class OutBoardBrickAttach : BrickAttach
{
    protected MoveCom? _moveCom;
    protected int _moveCondition;

    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
        _moveCom = MoveCom.FromConfig(cfg, out _moveCondition);
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }

    /// <summary>
    /// While off the board it shields nothing: the full damage is returned and its own Hp stays
    /// untouched.
    /// </summary>
    public override int OnHurt(int damage, FillResult ret) =>
        State == EBlockState.OutBoard ? damage : NormalBrickAttach.Absorb(this, damage);

    public override void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret) =>
        MoveCom.MoveAfterHurt(_moveCom, _moveCondition, board, random, this, ret);

    public override void OnBehavior(BehaviorResult ret, BlockBoard board, GameRandom random)
    {
        switch (State)
        {
            case EBlockState.Normal:
                board.MoveBlockOutBoard(this);
                break;
            case EBlockState.OutBoard:
                // Coming back is tried in order: first a move by the MoveCom, then the cell in its
                // own PosX and PosY, and if neither works the attachment is made dead.
                var moved = _moveCom != null && _moveCom.OnBehavior(board, random, this, ret.Behaviors) == MoveResult.Success;
                if (!moved)
                {
                    var brick = board.IsInRange(PosX, PosY, SizeX, SizeY) ? board.GetBrick(PosX, PosY) : null;
                    // The old cell is usable only if its brick carries no other attachment and has
                    // the same size; the range check above keeps GetBrick from being asked about a
                    // cell outside the board.
                    if (brick != null && brick.Attach == null && brick.SizeX == SizeX && brick.SizeY == SizeY)
                    {
                        board.MoveBlock(this, PosX, PosY);
                    }
                    else
                    {
                        board.MakeOutBoardBlockDead(Id);
                    }
                }
                break;
        }
        // State is read after the switch, so the record shows where the attachment ended up, not
        // where it began the round.
        ret.Behaviors.Add(new EntityLockRet { Id = Id, CfgId = CfgId, LockState = State == EBlockState.OutBoard });
    }

    public override void Clear() => _moveCom = null;
}

/// <summary>Ice (logic type 1004): absorbs with the overflow rule and moves every round.</summary>
public class IceBrickAttach : BrickAttach
{
    protected MoveCom? _moveCom;

    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
        // The move condition is discarded because ice moves in OnBehavior whether or not it was
        // hit, and does nothing in OnHurtBehavior.
        _moveCom = MoveCom.FromConfig(cfg, out _);
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }

    public override int OnHurt(int damage, FillResult ret) => NormalBrickAttach.Absorb(this, damage);

    public override void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret)
    {
    }

    public override void OnBehavior(BehaviorResult ret, BlockBoard board, GameRandom random) =>
        _moveCom?.OnBehavior(board, random, this, ret.Behaviors);

    /// <summary>
    /// Later OnBehavior calls do nothing until OnInit builds a new MoveCom.
    /// </summary>
    public override void Clear() => _moveCom = null;
}
