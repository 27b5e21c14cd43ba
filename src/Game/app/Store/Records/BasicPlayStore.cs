/*
 * Holds the state of one classic game as a small tree: the game's own fields, the block and slot
 * lists, and nested combo, score, round and revival records. The constructor only allocates the
 * nested records and lists, so markers such as −1 appear once BasicPlayStore.Reset has run. That
 * method clears its own fields and then calls Reset on the nested records. RoundStore can also
 * turn its crush counts into a short text.
 */
using Game.MorvikCore.Config;

namespace Store;

/// <summary>The classic game in progress.</summary>
public class BasicPlayStore : IStoreData
{
    public string? GameId;
    public int InterruptTimes;
    public int StartBestScore;
    public long StartTime;
    public int GameStatus;
    public int PuzzleScore;
    public int ExpId;
    public float GameTime;
    public int R1;
    public int R2;
    public ComboStore Combo;
    public ScoreStore Score;
    public RoundStore Round;
    public RevivalStore Revival;
    public List<BlockInfo> Blocks;
    public List<BlockInfo> OutBoardBlocks;
    public List<BlockSlotInfo> Slots;

    public BasicPlayStore()
    {
        Combo = new ComboStore();
        Score = new ScoreStore();
        Round = new RoundStore();
        Revival = new RevivalStore();
        Blocks = new List<BlockInfo>(64);
        OutBoardBlocks = new List<BlockInfo>(64);
        Slots = new List<BlockSlotInfo>(3);
    }

    /// <summary>Starts a new game record; the game id and start time stay.</summary>
    public void Reset()
    {
        // New lists are assigned instead of clearing the old ones, so code that holds an old list
        // keeps its former contents. The 64 and 3 are capacities; the lists start empty.
        Blocks = new List<BlockInfo>(64);
        OutBoardBlocks = new List<BlockInfo>(64);
        Slots = new List<BlockSlotInfo>(3);
        InterruptTimes = 0;
        StartBestScore = 0;
        GameStatus = 0;
        PuzzleScore = 0;
        ExpId = 0;
        GameTime = 0f;
        R1 = 0;
        R2 = 0;
        // These calls have no null check: the four nested records must exist, as the constructor
        // ensures.
        Combo.Reset();
        Score.Reset();
        Round.Reset();
        Revival.Reset();
    }
}

public class ComboStore : IStoreData
{
    public int StepCount;
    public int LastClearStepId;
    public int ComboCount;
    public int BestComboCount;
    public int EnterComboTimes;
    public List<int>? EachComboCount;

    public void Reset()
    {
        StepCount = 0;
        // A ComboStore that was only constructed holds 0 here and a null EachComboCount.
        LastClearStepId = -1;
        ComboCount = 0;
        BestComboCount = 0;
        EnterComboTimes = 0;
        EachComboCount = new List<int>();
    }
}

public class ScoreStore : IStoreData
{
    public int Score;
    public int StartBestScore;

    public void Reset()
    {
        Score = 0;
        StartBestScore = 0;
    }
}

public class RoundStore : IStoreData
{
    public string? BlockId;
    public int RoundId;
    public float CostTime;
    public int CrushTime;
    public int CrushRows;
    public int StartEdge;
    public float StartFillRate;
    public List<int> CrushRow = new();

    public void Reset()
    {
        BlockId = string.Empty;
        RoundId = -1;
        CostTime = 0f;
        CrushTime = 0;
        CrushRows = 0;
        StartEdge = 0;
        StartFillRate = 0f;
        CrushRow = new List<int>();
    }

    /// <summary>The first three crush counts as "a,b,c"; the list is padded with −1 up to three entries.</summary>
    public string GetCrushRow()
    {
        // Padding changes the stored list itself. For example, [2] becomes [2,-1,-1] and gives
        // "2,-1,-1", while [2,0,1,3] stays as it is and gives "2,0,1".
        CrushRow ??= new List<int>();
        while (CrushRow.Count < 3) CrushRow.Add(-1);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0},{1},{2}", CrushRow[0], CrushRow[1], CrushRow[2]);
    }
}

/// <summary>Revival facts of the running game (none are kept at present).</summary>
public class RevivalStore : IStoreData
{
    public void Reset()
    {
    }
}
