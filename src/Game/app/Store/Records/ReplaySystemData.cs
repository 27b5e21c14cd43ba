/*
 * Records the running classic game on three levels: the game, its moves, and the attempts within a
 * move. Reset runs down these levels, each one building a new child and resetting it, so
 * afterwards CurMove and CurMove.CurStep are non-null and the move lists are empty. A record that
 * was only constructed has null there.
 */
namespace Store;

/// <summary>The replay recorder's record of the running classic game.</summary>
public class ReplaySystemData : IStoreData
{
    public bool HasRunningGame;
    public string? GameId;
    public string? GroupId;
    public string? GameMode;
    public int CurSeqId;
    public int[]? GenBlocks;
    public int GenExpId;
    public int GenRoundId;
    public List<MoveData>? FinishedMove;
    public MoveData? CurMove;
    public bool HasData;
    public float TotalThinkTime;
    public float TotalDragTime;
    public float StepThinkTime;
    public float StepDragTime;

    /// <summary>
    /// GroupId, the Gen fields, HasData and the four think and drag times keep their values.
    /// </summary>
    public void Reset()
    {
        HasRunningGame = false;
        GameId = string.Empty;
        GameMode = string.Empty;
        CurSeqId = 0;
        FinishedMove = new List<MoveData>();
        CurMove = new MoveData();
        CurMove.Reset();
    }
}

/// <summary>One placed piece: where it went and how long it took.</summary>
public class MoveData
{
    public int SlotIndex;
    public int X;
    public int Y;
    public int AfterCombo;
    public int AfterScore;
    public int TotalThinkTimeInDs;
    public int TotalDragTimeInDs;
    public List<MoveDetailData>? MoveDetail;
    public MoveDetailData? CurStep;

    public void Reset()
    {
        TotalThinkTimeInDs = 0;
        TotalDragTimeInDs = 0;
        MoveDetail = new List<MoveDetailData>();
        CurStep = new MoveDetailData();
        CurStep.Reset();
    }
}

/// <summary>One attempt at placing a piece.</summary>
public class MoveDetailData
{
    public int Index;
    public int ThinkTimeInDs;
    public int DragTimeInDs;
    public int MoveX;
    public int MoveY;

    public void Reset()
    {
        // A step that was only constructed has Index 0; −1 appears once Reset has run. MoveX and
        // MoveY are left as they are.
        Index = -1;
        ThinkTimeInDs = 0;
        DragTimeInDs = 0;
    }
}
