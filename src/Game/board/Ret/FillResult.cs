/*
 * Records what one match pass did, in pooled objects that the result itself owns. The cleared
 * lines must be listed before SnapshotBefore runs, because it reads them; SnapshotAfter follows
 * the damage, and SetDead comes last to force zero hit points. These three share one record per
 * block id through GetHurt. Spawning fetches a BehaviorResult for the blocks' reactions, and
 * recycling gives it, the hurts and the born blocks back to their pools.
 */
using System.Text;
using Engine;
using Game.Basic.Blocks;
using Game.Basic.GameRet;
using Game.MorvikCore.Blocks;
using Utils;

namespace Game.MorvikCore.Ret;

/// <summary>One drop: the configuration id of what dropped and how many.</summary>
public sealed class DropInfo
{
    public int CollectId;
    public int CollectCount;

    public DropInfo()
    {
    }

    public DropInfo(int collectId, int collectCount)
    {
        CollectId = collectId;
        CollectCount = collectCount;
    }
}

/// <summary>What one match pass did: full lines, hurts, deaths, born blocks, drops and reactions.</summary>
public sealed class FillResult : IPoolObject
{
    public readonly List<BlockBornRet> AddList = new();
    public readonly Dictionary<int, DropInfo> Collects = new();
    public readonly List<int> ClearLineX = new();
    public readonly List<int> ClearLineY = new();
    /// <summary>One record per block touched, in the order the blocks were first touched.</summary>
    public readonly OrderedDictionary<int, BlockHurtRet> BlockHurts = new();
    /// <summary>
    /// Null until OnSpawn runs and again after OnRecycle.
    /// </summary>
    public BehaviorResult BehaviorResult = null!;
    public bool IgnoreColCrush;
    public bool IgnoreRowCrush;

    public void OnSpawn() => BehaviorResult = ObjectPool<BehaviorResult>.Get();

    public void OnRecycle()
    {
        Reset();
        ObjectPool<BehaviorResult>.Release(BehaviorResult);
        BehaviorResult = null!;
    }

    /// <summary>
    /// Empties the result for reuse but leaves BehaviorResult untouched. The pooled records are
    /// released here, so a reference to one must not be kept past this call.
    /// </summary>
    public void Reset()
    {
        ClearLineX.Clear();
        ClearLineY.Clear();
        foreach (var born in AddList)
        {
            ObjectPool<BlockBornRet>.Release(born);
        }
        AddList.Clear();
        foreach (var pair in BlockHurts)
        {
            ObjectPool<BlockHurtRet>.Release(pair.Value);
        }
        BlockHurts.Clear();
        Collects.Clear();
        IgnoreColCrush = false;
        IgnoreRowCrush = false;
    }

    public int GetClearedLineCount() => ClearLineX.Count + ClearLineY.Count;

    public bool IsClearContainsPos(int x, int y) => ClearLineX.Contains(x) || ClearLineY.Contains(y);

    /// <summary>The cells of the blocks of this pass that stand on a cleared column or row.</summary>
    public List<Vector2Int> FillAndClearBricks()
    {
        // Each born block gives at most one cell, its PosX and PosY: with column 3 cleared, one at
        // (3, 5) is listed, while one at (4, 5) needs row 5.
        var cells = new List<Vector2Int>();
        foreach (var born in AddList)
        {
            var block = born.Block;
            if (block != null && (ClearLineX.Contains(block.PosX) || ClearLineY.Contains(block.PosY)))
            {
                cells.Add(new Vector2Int(block.PosX, block.PosY));
            }
        }
        return cells;
    }

    /// <summary>
    /// Meaningful after SnapshotAfter or SetDead: until then HpTo is still 0 and a living block
    /// would count as hurt.
    /// </summary>
    public bool HasHurtEffect()
    {
        foreach (var pair in BlockHurts)
        {
            if (pair.Value.HpFrom != pair.Value.HpTo)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The record of a block, added when absent.</summary>
    public BlockHurtRet GetHurt(int id)
    {
        if (!BlockHurts.TryGetValue(id, out var hurt))
        {
            hurt = ObjectPool<BlockHurtRet>.Get();
            hurt.BlockId = id;
            BlockHurts.Add(id, hurt);
        }
        return hurt;
    }

    /// <summary>Fills the block's record before damage, with the cleared lines crossing it in block-local indexes.</summary>
    public BlockHurtRet SnapshotBefore(Block block)
    {
        // Call this once per block in a pass: a second call overwrites HpFrom and appends the same
        // line indexes again.
        var hurt = GetHurt(block.Id);
        hurt.HpFrom = block.Hp;
        hurt.BlockType = block.BlockType;
        hurt.CfgId = block.CfgId;
        hurt.State = block.State;
        // A block at PosX 4 with SizeX 2 covers columns 4 and 5; if column 5 is cleared, index 1
        // is stored.
        for (var i = 0; i < block.SizeX; i++)
        {
            if (ClearLineX.Contains(block.PosX + i))
            {
                hurt.HurtLineX.Add(i);
            }
        }
        for (var j = 0; j < block.SizeY; j++)
        {
            if (ClearLineY.Contains(block.PosY + j))
            {
                hurt.HurtLineY.Add(j);
            }
        }
        return hurt;
    }

    public void SnapshotAfter(Block block)
    {
        var hurt = GetHurt(block.Id);
        hurt.HpTo = block.Hp;
        // A block that does not implement IBrickScore scores 1.
        hurt.Score = block is IBrickScore score ? score.GetScore() : 1;
    }

    /// <summary>
    /// Overrides whatever hit points were recorded. SnapshotAfter called later would put the
    /// block's own Hp back into HpTo while IsDead stays true.
    /// </summary>
    public void SetDead(int id)
    {
        var hurt = GetHurt(id);
        hurt.HpTo = 0;
        hurt.IsDead = true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("ClearLineX:");
        foreach (var x in ClearLineX)
        {
            sb.Append(x).Append(',');
        }
        sb.AppendLine();
        sb.Append("ClearLineY:");
        foreach (var y in ClearLineY)
        {
            sb.Append(y).Append(',');
        }
        sb.AppendLine();
        foreach (var pair in BlockHurts)
        {
            sb.Append(pair.Key).Append(", ").Append(pair.Value).AppendLine();
        }
        return sb.ToString();
    }
}

/// <summary>The reactions of hurt blocks and the end-of-round behaviour of blocks.</summary>
public sealed class BehaviorResult : IPoolObject
{
    public readonly List<BlockBehaviorRet> Behaviors = new();
    public readonly List<BlockBornRet> AddList = new();
    public readonly Dictionary<int, DropInfo> CollectList = new();

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        // Behaviours are plain objects and are just dropped, while born blocks are pooled and must
        // be released before the list forgets them.
        Behaviors.Clear();
        foreach (var born in AddList)
        {
            ObjectPool<BlockBornRet>.Release(born);
        }
        AddList.Clear();
        CollectList.Clear();
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var behavior in Behaviors)
        {
            sb.Append(behavior).AppendLine();
        }
        return sb.ToString();
    }
}
