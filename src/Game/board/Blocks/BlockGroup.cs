using Engine;
using Game.MorvikCore.Ret;

namespace Game.MorvikCore.Blocks;

/// <summary>A behaviour for a whole group of blocks of one group type. No group kind exists yet.</summary>
public abstract class BlockGroup
{
    protected abstract void OnHurt(FillResult ret, BlockBoard board, List<Block> blocks);

    protected abstract void OnBehavior(BehaviorResult ret, BlockBoard board, List<Block> blocks);

    public void Hurt(FillResult ret, BlockBoard board, List<Block> blocks) => OnHurt(ret, board, blocks);

    public void Behavior(BehaviorResult ret, BlockBoard board, List<Block> blocks) => OnBehavior(ret, board, blocks);
}

/// <summary>Lists the neighbouring bricks a block could spread to; keeps nothing.</summary>
public sealed class BlockSpreadComponent
{
    public void OnBehavior(Block block, BlockBoard board)
    {
    }

    public void OnSpreadBehavior(BehaviorResult ret, BlockBoard board, Block block)
    {
        var candidates = Utils.ListPool<Vector2Int>.Get();
        MoveCom.AdjoinAttachCandidates(board, block, -1, candidates);
        Utils.ListPool<Vector2Int>.Release(candidates);
    }
}
