using Engine;
using Presentation;
using Utils;

namespace Game.MorvikCore.Views;

/// <summary>One block view on a board or in a piece: its first cell (or offset), the cells it covers, the view.</summary>
public sealed class ChessBlockData : IPoolObject
{
    public Vector2Int Pos;
    public Vector2Int Size;
    public BlockView? BlockView;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        BlockView = null;
        Pos = Vector2Int.zero;
    }
}

/// <summary>One sprite per block colour; Blue answers for every colour it does not know.</summary>
public sealed class BlockSpriteSet : MonoBehaviour
{
    public Sprite? BlueSprite;
    public Sprite? GreenSprite;
    public Sprite? YellowSprite;
    public Sprite? RedSprite;
    public Sprite? PurpleSprite;
    public Sprite? OrangeSprite;
    public Sprite? SkyBlueSprite;

    public Sprite? GetSprite(EBlockColor color) => color switch
    {
        EBlockColor.Green => GreenSprite,
        EBlockColor.Yellow => YellowSprite,
        EBlockColor.Red => RedSprite,
        EBlockColor.Purple => PurpleSprite,
        EBlockColor.Orange => OrangeSprite,
        EBlockColor.SkyBlue => SkyBlueSprite,
        _ => BlueSprite,
    };
}

/// <summary>The states a block view's machine can be in.</summary>
public enum FsmStateId
{
    None = 0,
    Idle = 1,
    Lock = 2,
    Unlock = 3,
    Hit = 4,
    Move = 5,
    Collect = 6,
    Grow = 7,
    Sink = 8,
    Rise = 9,
    Born = 10,
}

/// <summary>One state of a block view's machine: its animation name and what happens on enter, change and exit.</summary>
public sealed class FsmStateData
{
    public FsmStateId StateId;
    public string AniName;
    public Action<string>? EnterFunc;
    public Func<FsmStateId, FsmStateId>? ChangeStateConditionFunc;
    public Action? ExitFunc;

    public FsmStateData(FsmStateId stateId, string aniName, Action<string>? enterFunc,
        Func<FsmStateId, FsmStateId>? changeStateConditionFunc, Action? exitFunc)
    {
        StateId = stateId;
        AniName = aniName;
        EnterFunc = enterFunc;
        ChangeStateConditionFunc = changeStateConditionFunc;
        ExitFunc = exitFunc;
    }

    public override string ToString() => AniName;
}

/// <summary>What a block view's machine starts from.</summary>
public sealed class FsmInitData
{
    public string AniName = string.Empty;
    public int Health;
    public Vector2Int Size;
    public bool IsLock;
    public FsmStateId DefaultState = FsmStateId.Idle;
}

public static class AniConst
{
    /// <summary>Seconds of a collect flight.</summary>
    public const float CollectAniTime = 0.8f;
}

/// <summary>Base names of the block animations.</summary>
public static class AniName
{
    public const string Idle = "idle";
    public const string Lock = "lock";
    public const string Unlock = "unlock";
    public const string Hit = "hit";
    public const string Move = "move";
    public const string Collect = "collect";
    public const string Grow = "Growth";
    public const string Sink = "sink";
    public const string Rise = "rise";
    public const string Born = "born";
}

/// <summary>Template paths of block views and collect flights.</summary>
public static class BlockPath
{
    /// <summary>{0} is the block's configured resource name.</summary>
    public const string BlockPrefabPath = "Prefab/Blocks/{0}.prefab";
    public const string PlotPrefabPath = "Prefab/Blocks/Plot.prefab";
    /// <summary>{0} is the collected item's configured resource name.</summary>
    public const string BlockCollectPath = "Prefab/BlockCollect/{0}.prefab";

    public static string GetBlockPath(string resPath) => string.Format(BlockPrefabPath, resPath);

    public static string GetCollectPath(string resPath) => string.Format(BlockCollectPath, resPath);
}
