using Game.MorvikCore.Blocks;
using Game.MorvikCore.Ret;
using Utils;

namespace Game.Basic.Ret;

/// <summary>One whole move: the placement's own pass and the chain passes, in order.</summary>
public sealed class FillDetailsRet : IPoolObject
{
    public FillResult Main;
    public readonly List<FillResult> PassiveRets = new();

    public FillDetailsRet() => Main = ObjectPool<FillResult>.Get();

    public void OnSpawn() => Main ??= ObjectPool<FillResult>.Get();

    public void OnRecycle()
    {
        ObjectPool<FillResult>.Release(Main);
        Main = null!;
        foreach (var passive in PassiveRets)
        {
            ObjectPool<FillResult>.Release(passive);
        }
        PassiveRets.Clear();
    }
}

/// <summary>A what-if placement: whether it fits and which lines it would fill.</summary>
public sealed class TestFillRet : IPoolObject
{
    public readonly List<int> BricksOnClearLine = new(64);
    public bool CanFill;
    public BlockShape? Slot;
    public FillDetailsRet DetailsRet;

    public TestFillRet() => DetailsRet = new FillDetailsRet();

    public void OnSpawn() => DetailsRet ??= ObjectPool<FillDetailsRet>.Get();

    public void OnRecycle()
    {
        ObjectPool<FillDetailsRet>.Release(DetailsRet);
        DetailsRet = null!;
        BricksOnClearLine.Clear();
        CanFill = false;
    }
}

/// <summary>The board's live id tables, by reference, for the view to draw from.</summary>
public sealed class BoardRet : IPoolObject
{
    public OrderedDictionary<int, Brick>? Bricks;
    public OrderedDictionary<int, BrickAttach>? BrickAttaches;
    public OrderedDictionary<int, Block>? OutBoardBlocks;
    public OrderedDictionary<int, Plot>? Plots;
    public OrderedDictionary<int, PlotAttach>? PlotAttaches;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        Bricks = null;
        BrickAttaches = null;
        OutBoardBlocks = null;
        Plots = null;
        PlotAttaches = null;
    }
}
