using Engine;
using Game.Basic.Ret;
using Game.MorvikCore.Config;
using Store;
using Utils;

namespace Game.Trek.Ret;

/// <summary>The difficulty of one level.</summary>
public readonly record struct HardConf(int KeyCount, int Distance);

/// <summary>A level to start: a new one from the generator or the saved one.</summary>
public sealed class LevelRet : IPoolObject
{
    public int LevelId;
    public bool IsNewGame;
    public string GameId = string.Empty;
    public int CostTime;
    public int GotKeys;
    public int TotalKeys;
    public int Distance;
    public int Round;
    public bool HasValidMove;
    public Vector2Int StartPos;
    public readonly List<Vector2Int> KeyPosSet = new(8);
    public List<BlockInfo> Blocks = new(64);
    public List<BlockSlotInfo> Slots = new(3);

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        KeyPosSet.Clear();
        // A resumed level shares the store's lists; a recycled record gets lists of its own again.
        Blocks = new List<BlockInfo>(64);
        Slots = new List<BlockSlotInfo>(3);
        LevelId = CostTime = GotKeys = TotalKeys = Distance = Round = 0;
        IsNewGame = HasValidMove = false;
        GameId = string.Empty;
        StartPos = default;
    }
}

/// <summary>What the view needs to show a level from its start.</summary>
public sealed class TrekStartGameRet : IPoolObject
{
    public readonly BoardRet Board = new();
    public readonly SlotRet Slot = new();
    public int LevelId;
    public int GotKeys;
    public int TotalKeys;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        Board.OnRecycle();
        Slot.OnRecycle();
    }
}

/// <summary>The counters of the running level, for its analytics.</summary>
public sealed class GameStateRet : IPoolObject
{
    public string GameId = string.Empty;
    public int LevelId;
    public int GotKey;
    public int Distance;
    public int Round;
    public int TotalKey;
    public int CostTime;
    public bool HasValidMoveInThisRound;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
    }
}

/// <summary>One Trek placement: whether it took and how many keys are eaten.</summary>
public sealed class FillRet : IPoolObject
{
    public FillDetailsRet FillDetailsRet = null!;
    public int StepCount;
    public bool IsFillSuccess;
    public int GotKey;
    public int TotalKey;
    public bool IsFailure;

    public void OnSpawn()
    {
        FillDetailsRet = ObjectPool<FillDetailsRet>.Get();
        IsFailure = false;
        IsFillSuccess = false;
    }

    public void OnRecycle()
    {
        ObjectPool<FillDetailsRet>.Release(FillDetailsRet);
        FillDetailsRet = null!;
    }
}
