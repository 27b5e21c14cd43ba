/*
 * Carries results from the game model to the view, the page and the analytics events in reusable
 * records. For a level start, the controller takes a record from `ObjectPool`, has the handler
 * fill it, passes it to the view and then releases it. Readers must therefore copy what they need
 * during the call. Recycling resets only some fields, so whoever fills a record must set the rest.
 */
using Engine;
using Game.Basic.Ret;
using Utils;

namespace Game.Jigsaw.Ret;

/// <summary>What the view and the page need to show a level from its start.</summary>
public sealed class JigsawStartGameRet : IPoolObject
{
    public string? GameId;
    public int LevelId;
    public int MapId;
    public BoardRet Board = null!;
    public SlotRet Slot = null!;
    public bool[] IsNeedBornAnim = new bool[JigsawDefine.MaxSlotCount];
    public List<JigsawSlotInBoardFillRet> SlotInBoardFillRet = new();
    public JigsawBoardEdge?[,]? JigsawBoardEdge;
    public bool IsGuide;
    public Vector2Int MinPos;
    public Vector2Int MaxPos;
    public int CorrectCount;
    public int TargetCount;

    /// <summary>
    /// Runs the spawn step so that Board and Slot are set even on a directly constructed instance.
    /// </summary>
    public JigsawStartGameRet() => OnSpawn();

    public void OnSpawn()
    {
        Board = ObjectPool<BoardRet>.Get();
        Slot = ObjectPool<SlotRet>.Get();
        SlotInBoardFillRet = new List<JigsawSlotInBoardFillRet>();
        Array.Clear(IsNeedBornAnim);
        JigsawBoardEdge = null;
    }

    /// <summary>
    /// Hands the nested Board and Slot back to their own pools, so no reference to them may outlive
    /// this record. MinPos and MaxPos keep their old values.
    /// </summary>
    public void OnRecycle()
    {
        ObjectPool<BoardRet>.Release(Board);
        ObjectPool<SlotRet>.Release(Slot);
        SlotInBoardFillRet.Clear();
        JigsawBoardEdge = null;
        GameId = null;
        IsGuide = false;
        CorrectCount = TargetCount = LevelId = MapId = 0;
    }
}

/// <summary>The outcome of one drop.</summary>
public sealed class JigsawFillRet : IPoolObject
{
    public bool IsFillSuccess;
    public bool IsFillCorrect;
    public List<Vector2Int> SlotGridInBoard = new(8);
    public int FillGridX;
    public int FillGridY;
    /// <summary>
    /// The page reads both counts only when both flags above are true; recycling leaves them as
    /// they were.
    /// </summary>
    public int CorrectCount;
    public int TargetCount;

    public void OnSpawn() => SlotGridInBoard.Clear();

    public void OnRecycle()
    {
        IsFillSuccess = false;
        IsFillCorrect = false;
        SlotGridInBoard.Clear();
    }
}

/// <summary>One piece restored onto the board from the save.</summary>
public sealed class JigsawSlotInBoardFillRet
{
    public int SlotIndex;
    public List<Vector2Int> SlotGridInBoard = new(8);
    public int FillGridX;
    public int FillGridY;
    public bool IsFillCorrect;
}

/// <summary>What the end event reports of a game.</summary>
public sealed class JigsawTrainEndRet : IPoolObject
{
    public string? GameId;
    public int LevelId;
    public int MapId;
    public float CostTime;
    public int UseRemakeCount;

    public void OnSpawn()
    {
    }

    /// <summary>
    /// Drops only the id; level, map, time and remake count stay until overwritten.
    /// </summary>
    public void OnRecycle() => GameId = null;
}

/// <summary>The day's standing after a win.</summary>
public sealed class JigsawEndRet : IPoolObject
{
    public bool IsFinish;
    public int LevelIndex;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
    }
}
