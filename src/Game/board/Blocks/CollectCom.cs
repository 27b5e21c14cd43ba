/*
 * Decides what a block drops on an event and finds a free place on the board for a dropped block.
 * GenerateCollect looks up the drop table of the block's configuration, checks that the event type
 * matches, then either rolls by weight or steps through the list in order. TryGetPosForBlock
 * gathers all legal origins for the block's size and kind and picks one at random. The tables, the
 * in-order positions and the random source are static, so they are shared by all boards, and
 * OnNewLevelMap must run between levels to restart the in-order drops.
 */
using Config;
using Engine;
using Utils;

namespace Game.MorvikCore.Blocks;

/// <summary>One drop roll's outcome.</summary>
public readonly struct CollectResult
{
    public readonly bool HasCollect;
    /// <summary>The drop is a block to be born, not a collected item.</summary>
    public readonly bool IsBlock;
    public readonly int TargetId;

    public CollectResult(bool hasCollect, bool isBlock, int targetId)
    {
        HasCollect = hasCollect;
        IsBlock = isBlock;
        TargetId = targetId;
    }

    /// <summary>
    /// HasCollect is false and TargetId is 0, so check HasCollect before using the id.
    /// </summary>
    public static readonly CollectResult Empty = default;
}

/// <summary>The drop table of one block configuration, and the free-place search for dropped blocks.</summary>
public sealed class CollectCom
{
    public const int InvalidCollectId = 0;

    private static GameRandom _random = new(Clock.Now.Millisecond);
    private static readonly Dictionary<int, CollectCom> _collects = new();
    /// <summary>
    /// Keyed by block id, not configuration id: two blocks of one configuration step through the
    /// list independently. The value is the index of the next entry to drop.
    /// </summary>
    private static readonly Dictionary<int, int> _collectIndex = new();
    private static readonly Dictionary<int, bool> _collectFull = new();
    private static float _dropCompleteReduce = 1f;

    /// <summary>
    /// Stands in for a missing configuration row. Its empty list makes GenerateCollect return 0 for
    /// whatever event type is asked.
    /// </summary>
    private static readonly CollectCom EmptyCom = new(0, []);

    internal readonly int _collectType;
    internal readonly List<CollectInfo> _hurtCollect;

    public sealed class CollectInfo
    {
        public int Id;
        public int Weight;

        public CollectInfo(int id, int weight)
        {
            Id = id;
            Weight = weight;
        }
    }

    private CollectCom(int collectType, List<CollectInfo> collects)
    {
        _collectType = collectType;
        _hurtCollect = collects;
    }

    /// <summary>The cached component of a configuration; built from its row on first use.</summary>
    public static CollectCom Get(int blockCfgId)
    {
        if (_collects.TryGetValue(blockCfgId, out var com))
        {
            return com;
        }
        var cfg = ConfBlockEntity.Get(blockCfgId);
        if (cfg == null)
        {
            // Not cached, so a later call looks the row up again.
            return EmptyCom;
        }
        com = Parse(cfg.CollectType, cfg.Collections);
        _collects.Add(blockCfgId, com);
        return com;
    }

    /// <summary>
    /// Keeps the entries in row order, which the in-order drop relies on. Null entries are left
    /// out, and a null array gives an empty list, meaning no drop.
    /// </summary>
    public static CollectCom Parse(int collectType, ConfigIdCount?[]? entries)
    {
        var list = new List<CollectInfo>();
        if (entries != null)
        {
            foreach (var entry in entries)
            {
                if (entry != null)
                {
                    list.Add(new CollectInfo(entry.Id, entry.Count));
                }
            }
        }
        return new CollectCom(collectType, list);
    }

    /// <summary>The dropped configuration id for the event, or 0.</summary>
    public static int GenerateCollect(int blockId, int blockCfgId, int type)
    {
        var com = Get(blockCfgId);
        // The empty-list test also protects GetDropIdInOrder, which divides by the list's length.
        if (type != com._collectType || com._hurtCollect.Count == 0)
        {
            return InvalidCollectId;
        }
        // Event 5 drops in list order for this block; other events draw by weight and keep no
        // memory of earlier drops.
        return type == 5 ? com.GetDropIdInOrder(blockId) : Roll(com._hurtCollect);
    }

    public static CollectResult GetCollectBlock(BlockBoard blockBoard, int originBlockId, int blockCfgId, int type)
    {
        var id = GenerateCollect(originBlockId, blockCfgId, type);
        return id != InvalidCollectId ? new CollectResult(true, true, id) : CollectResult.Empty;
    }

    /// <summary>The death drop (event 3) of a block.</summary>
    public static CollectResult GetCollectDead(int blockId, int blockCfgId)
    {
        var id = GenerateCollect(blockId, blockCfgId, 3);
        return id != InvalidCollectId ? new CollectResult(true, false, id) : CollectResult.Empty;
    }

    /// <summary>Weighted choice: the first entry after whose weight the draw is at most 0.</summary>
    public static int Roll(List<CollectInfo> list)
    {
        var total = 0;
        foreach (var info in list)
        {
            total += WeightOf(info);
        }
        // With weights 2 and 3 the total is 5. A draw of 2 becomes 0 at the first entry and picks
        // it; a draw of 3 leaves 1 there, then becomes -2 and picks the second.
        var r = _random.Range(0, total);
        foreach (var info in list)
        {
            var weight = WeightOf(info);
            // Without this skip, a draw of 0 would pick a leading entry of weight 0. When all
            // weights are 0, every entry is skipped and the result is 0, no drop.
            if (weight == 0)
            {
                continue;
            }
            r -= weight;
            if (r <= 0)
            {
                return info.Id;
            }
        }
        return InvalidCollectId;
    }

    private static int WeightOf(CollectInfo info) =>
        _collectFull.TryGetValue(info.Id, out var full) && full
            ? (int)MathF.Floor(_dropCompleteReduce * info.Weight)
            : info.Weight;

    /// <summary>Each block cycles through the list from its first entry.</summary>
    public int GetDropIdInOrder(int blockId)
    {
        // The list must not be empty, or the remainder below divides by zero. With three entries,
        // successive calls for one block return entries 0, 1, 2 and then 0 again.
        var count = _hurtCollect.Count;
        if (!_collectIndex.TryGetValue(blockId, out var index))
        {
            _collectIndex[blockId] = 1 % count;
            return _hurtCollect[0].Id;
        }
        // The stored index may come from a longer list if the same block id was last used with
        // another configuration, so it is brought back into range.
        if (index >= count)
        {
            index = 0;
        }
        _collectIndex[blockId] = (index + 1) % count;
        return _hurtCollect[index].Id;
    }

    /// <summary>A random free place for a block of that configuration; false and (0, 0) when there is none.</summary>
    public static bool TryGetPosForBlock(int blockCfgId, BlockBoard board, out Vector2Int cell)
    {
        cell = default;
        var cfg = ConfBlockEntity.Get(blockCfgId);
        if (cfg == null)
        {
            return false;
        }
        var candidates = ListPool<Vector2Int>.Get();
        try
        {
            FindPosForBlock(cfg, board, candidates);
            if (candidates.Count == 0)
            {
                return false;
            }
            // The chosen cell is copied out before the pooled list is released in the finally
            // block, which also runs on the early return.
            cell = candidates[_random.Range(0, candidates.Count)];
            return true;
        }
        finally
        {
            ListPool<Vector2Int>.Release(candidates);
        }
    }

    public static void FindPosForBlock(ConfBlockEntity cfg, BlockBoard board, List<Vector2Int> candidates)
    {
        // A type without a case adds no candidates, so TryGetPosForBlock reports that there is no
        // place.
        switch ((EBlockType)cfg.Type)
        {
            case EBlockType.PlotAttach:
                FindPosForPlotAttach(cfg.SizeX, cfg.SizeY, board, candidates);
                break;
            case EBlockType.Brick:
                FindPosForBrick(cfg.SizeX, cfg.SizeY, board, candidates);
                break;
            case EBlockType.BrickAttach:
                FindPosForBrickAttach(cfg.SizeX, cfg.SizeY, cfg.TargetId, board, candidates);
                break;
        }
    }

    public static void FindPosForBrick(int sizeX, int sizeY, BlockBoard board, List<Vector2Int> candidates) =>
        FindPos(sizeX, sizeY, board, candidates, static (plot, _) => plot.Brick == null, 0);

    public static void FindPosForPlotAttach(int sizeX, int sizeY, BlockBoard board, List<Vector2Int> candidates) =>
        FindPos(sizeX, sizeY, board, candidates, static (plot, _) => plot.Attach == null, 0);

    /// <summary>
    /// Every covered cell must hold a brick that is not a boss and has no attachment. A targetId of
    /// 0 accepts any brick configuration; otherwise the brick's CfgId must match.
    /// </summary>
    public static void FindPosForBrickAttach(int sizeX, int sizeY, int targetId, BlockBoard board, List<Vector2Int> candidates) =>
        FindPos(sizeX, sizeY, board, candidates, static (plot, target) =>
            plot.Brick is { } brick && brick.BrickType != EBrickType.Boss && brick.Attach == null &&
            (target == 0 || brick.CfgId == target), targetId);

    /// <summary>
    /// Collects origins, meaning the lowest x and y of the area, where all cells pass the test. The
    /// target id is passed through as an argument because the static lambdas cannot capture it.
    /// </summary>
    private static void FindPos(int sizeX, int sizeY, BlockBoard board, List<Vector2Int> candidates,
        Func<Plot, int, bool> test, int targetId)
    {
        // An area without cells would pass AreaPasses untested and make every origin a candidate.
        if (sizeX <= 0 || sizeY <= 0)
        {
            return;
        }
        // The last origin still keeps the whole area on the board: length 8 and size 2 give x from
        // 0 to 6.
        for (var x = 0; x <= board.XLength - sizeX; x++)
        {
            for (var y = 0; y <= board.YLength - sizeY; y++)
            {
                if (AreaPasses(x, y, sizeX, sizeY, board, test, targetId))
                {
                    candidates.Add(new Vector2Int(x, y));
                }
            }
        }
    }

    private static bool AreaPasses(int x, int y, int sizeX, int sizeY, BlockBoard board, Func<Plot, int, bool> test, int targetId)
    {
        for (var i = 0; i < sizeX; i++)
        {
            for (var j = 0; j < sizeY; j++)
            {
                var plot = board.GetPlot(x + i, y + j);
                // A missing or sunk plot rules out the whole area before the test runs, so the
                // tests never receive null.
                if (plot == null || plot.State == EBlockState.Sink || !test(plot, targetId))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Forgets every in-order index.</summary>
    public static void OnNewLevelMap() => _collectIndex.Clear();

    public static void SetDropCompleteReduce(float factor) => _dropCompleteReduce = factor;

    /// <summary>Drops the caches and reseeds the shared source; tests only.</summary>
    internal static void ResetForTests(int seed)
    {
        // Also makes Get rebuild its components from the configuration rows, so rows replaced
        // between tests take effect.
        _collects.Clear();
        _collectIndex.Clear();
        _collectFull.Clear();
        _dropCompleteReduce = 1f;
        _random = new GameRandom(seed);
    }
}
