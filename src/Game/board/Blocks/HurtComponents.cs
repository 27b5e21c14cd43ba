using Game.Basic.GameRet;
using Game.MorvikCore.Ret;

namespace Game.MorvikCore.Blocks;

/// <summary>The damage step of one brick in one pass.</summary>
public abstract class BrickHurtComponent
{
    public abstract BlockHurtRet OnHurt(Brick brick, FillResult ret);

    /// <summary>One point for every cleared column and every cleared row that crosses the brick.</summary>
    public static int CalculateDamage(BlockHurtRet hurt, Brick brick)
    {
        var damage = 0;
        for (var i = 0; i < brick.SizeX; i++)
        {
            if (hurt.HurtLineX.Contains(i))
            {
                damage++;
            }
        }
        for (var j = 0; j < brick.SizeY; j++)
        {
            if (hurt.HurtLineY.Contains(j))
            {
                damage++;
            }
        }
        return damage;
    }

    /// <summary>A dead brick takes its attachment with it; an attachment without hit points dies alone.</summary>
    public static void CheckDead(Brick brick, FillResult ret)
    {
        var attach = brick.Attach;
        if (brick.Hp <= 0)
        {
            ret.SetDead(brick.Id);
            if (attach != null)
            {
                EnsureRecord(attach, ret);
                ret.SetDead(attach.Id);
            }
        }
        else if (attach != null && attach.Hp <= 0)
        {
            EnsureRecord(attach, ret);
            ret.SetDead(attach.Id);
        }
    }

    /// <summary>An attachment that took no damage this pass still needs its type and state on its record,
    /// or the removal step would not find it.</summary>
    private static void EnsureRecord(BrickAttach attach, FillResult ret)
    {
        if (!ret.BlockHurts.ContainsKey(attach.Id))
        {
            ret.SnapshotBefore(attach);
            ret.SnapshotAfter(attach);
        }
    }

    /// <summary>The damage step both kinds share: the attachment absorbs first; the brick loses what passes
    /// through only when it can lose hit points at all.</summary>
    protected static BlockHurtRet HurtBrick(Brick brick, FillResult ret, bool losesHitPoints)
    {
        var hurt = ret.SnapshotBefore(brick);
        var damage = CalculateDamage(hurt, brick);
        if (damage != 0)
        {
            var attach = brick.Attach;
            if (attach != null)
            {
                ret.SnapshotBefore(attach);
                damage = attach.OnHurt(damage, ret);
                ret.SnapshotAfter(attach);
            }
            if (losesHitPoints)
            {
                brick.Hp = Math.Max(0, brick.Hp - damage);
            }
        }
        ret.SnapshotAfter(brick);
        CheckDead(brick, ret);
        return hurt;
    }
}

/// <summary>The brick loses what its attachment lets through.</summary>
public sealed class NormalBrickHurtComponent : BrickHurtComponent
{
    public override BlockHurtRet OnHurt(Brick brick, FillResult ret) => HurtBrick(brick, ret, true);
}

/// <summary>The brick never loses hit points; its attachment still takes the damage.</summary>
public sealed class InvincibleHurtComponent : BrickHurtComponent
{
    /// <summary>The configured hit points that make a normal brick invincible.</summary>
    public const int InvincibleHp = 999;

    public override BlockHurtRet OnHurt(Brick brick, FillResult ret) => HurtBrick(brick, ret, false);
}
