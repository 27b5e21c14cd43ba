/*
 * Gives a plain brick its damage rule and its optional movement, both picked from the
 * configuration row in OnInit. A hurt goes to the damage component and sets a flag that lasts
 * until the round end, where it decides whether a brick that moves only in unhurt rounds may move.
 * The boss brick differs only in its brick type.
 */
using Config;
using Game.MorvikCore.Blocks.MoveComs;
using Game.MorvikCore.Config;
using Game.MorvikCore.Ret;
using Utils;

namespace Game.MorvikCore.Blocks;

/// <summary>The plain brick (logic type 2001): hurt by line clears, optionally moving.</summary>
public class NormalBrick : Brick
{
    protected BrickHurtComponent? _hurtCom;
    protected MoveCom? _moveCom;
    protected int _moveCondition;
    /// <summary>Hurt since the last round.</summary>
    protected bool _roundHurt;

    internal BrickHurtComponent? HurtCom => _hurtCom;

    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
        // Hit points of exactly 999 choose the component that never lowers Hp.
        _hurtCom = cfg.HP == InvincibleHurtComponent.InvincibleHp
            ? new InvincibleHurtComponent()
            : new NormalBrickHurtComponent();
        _moveCom = MoveCom.FromConfig(cfg, out _moveCondition);
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }

    public override void OnHurt(BlockBoard board, FillResult ret)
    {
        _roundHurt = true;
        _hurtCom?.OnHurt(this, ret);
    }

    public override void OnHurtBehavior(BlockBoard board, GameRandom random, BehaviorResult ret) =>
        MoveCom.MoveAfterHurt(_moveCom, _moveCondition, board, random, this, ret);

    public override void OnBrickBehavior(BehaviorResult ret, BlockBoard board, GameRandom random)
    {
        MoveCom.MoveAtRoundEnd(_moveCom, _moveCondition, _roundHurt, board, random, this, ret);
        // Reset only after the move step has read it, so a later hurt counts for the next round.
        _roundHurt = false;
    }

    public override void Clear()
    {
        base.Clear();
        _hurtCom = null;
        _moveCom = null;
    }
}

/// <summary>The boss brick (logic type 2002): a normal brick of brick type Boss.</summary>
public class BossBrick : NormalBrick
{
    public override EBrickType BrickType => EBrickType.Boss;
}
