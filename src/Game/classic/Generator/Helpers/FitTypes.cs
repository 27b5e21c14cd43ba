namespace Game.Basic.BlockGenerator;

/// <summary>How well a shape fits a board; the values combine as bit flags in fit masks.</summary>
public enum FillStatus
{
    CannotFill = 1,
    CanFill = 2,
    FillAndEliminate = 4,
}

/// <summary>What a fit scan computes.</summary>
[Flags]
public enum CreationStrategy
{
    /// <summary>Each shape's best fit status and the counts.</summary>
    OptimalSolutionOnly = 1,

    /// <summary>A fill record per placement, scored by the caller's scorer.</summary>
    DetailOnly = 2,

    CreateBoth = 3,
}

/// <summary>Scores one trial placement.</summary>
public delegate float WeightedAction(BlockFillInfo info);

/// <summary>The features of one trial placement. One record is reused for every trial of a scan.</summary>
public sealed class BlockFillInfo
{
    public int BlockId;
    public int BlockGrade;
    public int PosX;
    public int PosY;
    public int EdgeDropValue;
    public int EdgeDropValueSpecial;
    public int RecommendedValue;
    public int ComboRecommendedValue;
    public int SizeIncrease;
    public int SpecialShape;
    public int HasClear;
    public int RemindsValue;

    public void CopyFrom(BlockFillInfo other)
    {
        BlockId = other.BlockId;
        BlockGrade = other.BlockGrade;
        PosX = other.PosX;
        PosY = other.PosY;
        EdgeDropValue = other.EdgeDropValue;
        EdgeDropValueSpecial = other.EdgeDropValueSpecial;
        RecommendedValue = other.RecommendedValue;
        ComboRecommendedValue = other.ComboRecommendedValue;
        SizeIncrease = other.SizeIncrease;
        SpecialShape = other.SpecialShape;
        HasClear = other.HasClear;
        RemindsValue = other.RemindsValue;
    }
}

/// <summary>The outcome of one fit scan. The scan's pool is reused by the next scan on the same thread.</summary>
public sealed class BlockPool
{
    public int BlockCount;
    public int ClearableBlockCount;
    public int FillableBlockCount;
    public int UnfillableBlockCount;

    /// <summary>Each shape's best fit status by shape id, in scan order (made from the scan's statuses when first read).</summary>
    public OrderedDictionary<int, FillStatus> BestSolution
    {
        get
        {
            if (!_bestSolutionMade)
            {
                _bestSolution.Clear();
                for (int i = 0; i < BlockCount; i++) _bestSolution[Ids[i]] = Statuses[i];
                _bestSolutionMade = true;
            }
            return _bestSolution;
        }
    }

    private readonly OrderedDictionary<int, FillStatus> _bestSolution;
    private bool _bestSolutionMade;

    /// <summary>The shape id of the best-scoring placement; -1 when none.</summary>
    public int BlockId;

    /// <summary>Each shape's best status by its index in the scanned list.</summary>
    internal FillStatus[] Statuses = [];

    /// <summary>Each scanned shape's id by its index in the list.</summary>
    internal int[] Ids = [];

    /// <summary>The board after the best-scoring placement (no line cleared), valid when <see cref="HasBest"/>.</summary>
    internal ulong BestBoard;

    internal bool HasBest;

    public BlockPool(int capacity)
    {
        _bestSolution = new OrderedDictionary<int, FillStatus>(capacity);
        BlockId = -1;
    }

    public void Reset()
    {
        BlockId = -1;
        _bestSolutionMade = false;
        BlockCount = 0;
        ClearableBlockCount = 0;
        FillableBlockCount = 0;
        UnfillableBlockCount = 0;
        HasBest = false;
        BestBoard = 0;
    }

    internal void EnsureStatuses(int count)
    {
        if (Statuses.Length >= count) return;
        Statuses = new FillStatus[Math.Max(count, Statuses.Length * 2)];
        Ids = new int[Statuses.Length];
    }
}
