using Config;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;

namespace Game.Basic.Plots;

/// <summary>The plain plot the board handler makes for every cell.</summary>
public sealed class NormalPlot : Plot
{
    public NormalPlot()
    {
        Id = NextId();
        SizeX = 1;
        SizeY = 1;
        Hp = 1;
        State = EBlockState.Normal;
        CfgId = 0;
    }

    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }
}

/// <summary>The plot of the jigsaw modes (logic type 5001).</summary>
public sealed class JigsawPlot : Plot
{
    public override void OnInit(ConfBlockEntity cfg, BlockInfo? blockStoreInfo)
    {
    }

    public override void OnStoreTo(BlockInfo storeInfo)
    {
    }
}
