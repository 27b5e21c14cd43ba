/*
 * Implements algorithms 201 to 203, 301 and 303 to 305, each as a class whose Generate assigns a
 * fresh array of three ids and returns whether it is a proposal. The 201 family scans the shapes
 * once and sorts their ids into one list per mask pair; 301 and 303 see the placements through a
 * callback that the scan invokes; 304 and 305 draw from the candidates without reading the board.
 * Instances are cached and keep scratch state between calls, so one instance must not run two
 * generations at once. Draws come from the game's shared random source, so changing their number
 * or order changes what the game draws later.
 */
using Config;

namespace Game.Basic.BlockGenerator.Generators;

/// <summary>201: slot k is a uniform pick among the shapes matching mask pair k (grade mask; fit mask).</summary>
public class BoardStatusGenerator : AbsBlockGenerator
{
    /// <summary>
    /// Entry k belongs to list k. ReadMaskPairs stops at the first unreadable pair, so that entry
    /// and the later ones stay 0 in both arrays.
    /// </summary>
    protected readonly int[] _gradleMask = new int[3];
    protected readonly int[] _fillStatusMask = new int[3];
    /// <summary>
    /// Scratch lists that BuildLists refills on each call; 202 uses the first two.
    /// </summary>
    protected readonly List<int>[] _lists = [[], [], []];

    public BoardStatusGenerator(string param) : this(param, 3) { }

    protected BoardStatusGenerator(string param, int groups) => ReadMaskPairs(param, _gradleMask, _fillStatusMask, groups);

    public override bool Generate(GenInput input, out int[] result)
    {
        // Both names refer to one array. When the method returns false its content is no proposal,
        // so callers must test the return value first.
        var ids = result = new int[3];
        if (!BuildLists(input, 3)) return false;
        // Each slot draws independently, so one shape can fill several slots when it is in several
        // lists.
        for (int k = 0; k < 3; k++) ids[k] = RandomSelector<int>.Get(input.Random, _lists[k]);
        return true;
    }

    /// <summary>Fills the first <paramref name="count"/> lists in scan order; false when one stays empty.</summary>
    protected bool BuildLists(GenInput input, int count)
    {
        var dims = BoardDims.Of(input.Board);
        var shapes = input.Shapes;
        // Statuses are read by shape position below, so the scan must get the same list that the
        // loop walks. The full list is used instead of Candidates, which leaves the choice of
        // grades to the masks.
        var scan = BlockPoolFactory.Scan(GenBits.FromBoard(input.Board, dims), dims, shapes, null, CreationStrategy.OptimalSolutionOnly);
        for (int k = 0; k < count; k++) _lists[k].Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            // There is no break on a match, because one shape may belong to several lists.
            for (int k = 0; k < count; k++)
            {
                if (GeneratorHelper.TestGradeMask(shapes[i].Grade, _gradleMask[k])
                    && GeneratorHelper.TestFillMask(scan.Statuses[i], _fillStatusMask[k]))
                    _lists[k].Add(shapes[i].ID);
            }
        }
        for (int k = 0; k < count; k++)
        {
            // This check comes before any draw, so a failure here leaves the random sequence
            // untouched.
            if (_lists[k].Count == 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the first id that is neither a nor b; passing the same id twice excludes just that
    /// one. Example: [101, 105] with a = b = 101 gives 105. Test found, not the id, since a failed
    /// search returns 0.
    /// </summary>
    protected static int FirstOther(List<int> list, int a, int b, out bool found)
    {
        foreach (int id in list)
        {
            if (id != a && id != b)
            {
                found = true;
                return id;
            }
        }
        found = false;
        return 0;
    }
}

/// <summary>202: two different shapes from two mask pairs; the third repeats one of them.</summary>
public sealed class BoardStatusGenerator2Slots : BoardStatusGenerator
{
    public BoardStatusGenerator2Slots(string param) : base(param, 2) { }

    public override bool Generate(GenInput input, out int[] result)
    {
        var ids = result = new int[3];
        if (!BuildLists(input, 2)) return false;
        GeneratorHelper.Shuffle(input.Random, _lists[0]);
        GeneratorHelper.Shuffle(input.Random, _lists[1]);
        ids[0] = _lists[0][0];
        ids[1] = FirstOther(_lists[1], ids[0], ids[0], out bool found);
        // Drawn before found is returned, so a failed proposal uses up this draw too.
        ids[2] = input.Random.Range(0, 2) == 0 ? ids[0] : ids[1];
        return found;
    }
}

/// <summary>203: three different shapes from three mask pairs.</summary>
public sealed class BoardStatusGeneratorDistinct : BoardStatusGenerator
{
    public BoardStatusGeneratorDistinct(string param) : base(param, 3) { }

    public override bool Generate(GenInput input, out int[] result)
    {
        var ids = result = new int[3];
        if (!BuildLists(input, 3)) return false;
        // Shuffling first makes the first acceptable entry of each list a random choice.
        for (int k = 0; k < 3; k++) GeneratorHelper.Shuffle(input.Random, _lists[k]);
        ids[0] = _lists[0][0];
        ids[1] = FirstOther(_lists[1], ids[0], ids[0], out bool found1);
        // Earlier picks are not revised. With the lists [101, 102], [101] and [103], an order that
        // puts 101 first fails, while one that puts 102 first gives 102, 101, 103.
        ids[2] = FirstOther(_lists[2], ids[0], ids[1], out bool found2);
        return found1 && found2;
    }
}

/// <summary>301: three different shapes that each complete a line, at three different anchors.</summary>
public sealed class ClearGenerator : AbsBlockGenerator
{
    private readonly List<(int BlockId, int PosX, int PosY)> _infos = [];
    private readonly WeightedAction _doScore;
    private readonly List<int> _anchors = [];
    private readonly List<int> _shapes = [];

    /// <summary>
    /// Binding the callback once lets each scan reuse the same delegate instead of creating a new
    /// one.
    /// </summary>
    public ClearGenerator() => _doScore = DoScore;

    public override bool Generate(GenInput input, out int[] result)
    {
        _infos.Clear();
        var ids = result = new int[3];
        var dims = BoardDims.Of(input.Board);
        // Called for its callbacks: DoScore fills _infos during the scan and the returned pool is
        // not needed. That is why _infos must be cleared beforehand.
        BlockPoolFactory.Scan(GenBits.FromBoard(input.Board, dims), dims, Candidates(input.Shapes), _doScore,
            CreationStrategy.DetailOnly, ScanFeatures.PlacementOnly);
        GeneratorHelper.Shuffle(input.Random, _infos);
        _anchors.Clear();
        _shapes.Clear();
        int taken = 0;
        foreach (var info in _infos)
        {
            // Packs the position into one number, for example (3, 4) into 34. Positions stay
            // distinct as long as PosY is below 10.
            int anchor = info.PosX * 10 + info.PosY;
            // Skips a placement if either its anchor or its shape is taken. After shape 101 at 34,
            // both 101 at 50 and 105 at 34 are passed over.
            if (_anchors.Contains(anchor) || _shapes.Contains(info.BlockId)) continue;
            _anchors.Add(anchor);
            _shapes.Add(info.BlockId);
            ids[taken++] = info.BlockId;
            if (taken == 3) break;
        }
        return taken == 3;
    }

    private float DoScore(BlockFillInfo info)
    {
        // Collects the placement as a side effect; the constant score is not used to choose
        // anything.
        if (info.HasClear == 1) _infos.Add((info.BlockId, info.PosX, info.PosY));
        return 0f;
    }
}

/// <summary>303: three chained placements, each picked at random among the feasible ones.</summary>
public sealed class NoHeartbeatGenerator : AbsBlockGenerator
{
    private Utils.GameRandom? _random;
    private readonly WeightedAction _doScore;

    public NoHeartbeatGenerator() => _doScore = DoScore;

    public override bool Generate(GenInput input, out int[] result)
    {
        result = new int[3];
        var dims = BoardDims.Of(input.Board);
        var shapes = Candidates(input.Shapes);
        ulong board = GenBits.FromBoard(input.Board, dims);
        // Each step scans the board left by the step before, so the order of the three calls
        // matters. The ids are copied into result after all three succeed, so a failure leaves
        // zeros there.
        if (!GetNoClearBlock(input.Random, board, dims, shapes, out int id0, out ulong after1)) return false;
        if (!GetNoClearBlock(input.Random, after1, dims, shapes, out int id1, out ulong after2)) return false;
        if (!GetNoClearBlock(input.Random, after2, dims, shapes, out int id2, out _)) return false;
        result[0] = id0;
        result[1] = id1;
        result[2] = id2;
        return true;
    }

    private bool GetNoClearBlock(Utils.GameRandom random, ulong before, in BoardDims dims, List<ConfBlockShape> shapes, out int id, out ulong after)
    {
        // Kept in a field because the scan calls DoScore with the placement alone. It must be set
        // before the scan starts.
        _random = random;
        id = 0;
        var pool = BlockPoolFactory.Scan(before, dims, shapes, _doScore, CreationStrategy.DetailOnly, ScanFeatures.PlacementOnly);
        after = pool.HasBest ? pool.BestBoard : 0;
        // The id -1 marks a scan without a pick; the caller then stops and does not use after.
        if (pool.BlockId == -1) return false;
        id = pool.BlockId;
        return true;
    }

    /// <summary>
    /// A random score per placement makes the scan's best one a random pick. The placement itself
    /// is not examined, so one that clears a line competes like any other. One draw is spent per
    /// call, so the number of draws depends on the board.
    /// </summary>
    private float DoScore(BlockFillInfo info) => _random!.Range(0f, 1000f);
}

/// <summary>304: three uniform picks among the candidate shapes of fewer than 4 cells.</summary>
public sealed class SmallBlockGenerator : AbsBlockGenerator
{
    private readonly List<int> _pool = [];

    public override bool Generate(GenInput input, out int[] result)
    {
        var ids = result = new int[3];
        _pool.Clear();
        foreach (var shape in Candidates(input.Shapes))
        {
            if (shape.Count < 4) _pool.Add(shape.ID);
        }
        if (_pool.Count == 0) return false;
        // Picks may repeat, and since the board is not consulted, a picked shape need not fit.
        for (int k = 0; k < 3; k++) ids[k] = RandomSelector<int>.Get(input.Random, _pool);
        return true;
    }
}

/// <summary>305: three uniform picks among the candidate shapes (101, 101, 101 when there is none). Never fails.</summary>
public sealed class RandomGenerator : AbsBlockGenerator
{
    public override bool Generate(GenInput input, out int[] result)
    {
        var ids = result = new int[3];
        var pool = Candidates(input.Shapes);
        // This case makes no draw, so the random sequence does not advance.
        if (pool.Count == 0)
        {
            Logger?.LogError("no candidate shape; dealing 101");
            ids[0] = ids[1] = ids[2] = Config.ConfigHelper.GenConfigHelper.DefaultBlockId;
            return true;
        }
        // The upper bound of Range is exclusive, which keeps the index within the list.
        for (int k = 0; k < 3; k++) ids[k] = pool[input.Random.Range(0, pool.Count)].ID;
        return true;
    }
}
