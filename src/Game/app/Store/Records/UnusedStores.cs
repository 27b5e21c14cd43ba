/*
 * Defines two separate shapes of record: a flat classic game, with combo, round and revival values
 * side by side instead of in nested records, and a level group that holds an array of level
 * records. No Reset here calls another; each assigns only fields of its own object.
 */
using Game.MorvikCore.Config;

namespace Store;

/// <summary>A flat record of a classic game (kept with the save records; the tree holds none).</summary>
public class PlayStoreData : IStoreData
{
    public string? GameId;
    public int GameStatus;
    public int BestScoreOnStart;
    public int Score;
    public int LastClearStepId;
    public int ComboCount;
    public int BestComboCount;
    public int EnterComboTimes;
    public List<int> EachComboCount = new();
    public int StepCount;
    public int RoundCount;
    public int RevivalCount;
    public int PlayerBreakCount;
    public long StartTime;
    public int RandomSeed;
    public int PuzzleScore;
    public string? RoundBlockId;
    public int RoundRoundId;
    public float RoundCostTime;
    public int RoundCrushTime;
    public int RoundCrushRows;
    public int RoundStartEdge;
    public float RoundStartFillRate;
    public List<BlockInfo> Blocks = new(64);
    public List<BlockInfo> OutBoardBlocks = new(64);
    public List<BlockSlotInfo> Slots = new(3);
    public int BestScore;
    public int GlobalFinishCount;
    public int DailyDayId;
    public int DailyFinishCount;
    /// <summary>
    /// The 3 is a capacity, not a count: the list is empty at construction, and Reset fills in
    /// three −1 entries.
    /// </summary>
    public List<int> RoundCrushRow = new(3);

    /// <summary>
    /// The combo and step counters, the other round values, the revival count, the random seed and
    /// the finish counters keep their values.
    /// </summary>
    public void Reset()
    {
        GameId = string.Empty;
        Score = 0;
        GameStatus = 0;
        BestScoreOnStart = 0;
        EachComboCount = new List<int>();
        Blocks = new List<BlockInfo>(64);
        OutBoardBlocks = new List<BlockInfo>(64);
        Slots = new List<BlockSlotInfo>(3);
        RoundCrushRow = new List<int>(3) { -1, -1, -1 };
    }
}

/// <summary>A group of levels of one type (kept with the save records; the tree holds none).</summary>
public class LevelGroupStore : IStoreData
{
    public int LevelType;
    public LevelInfoStore[]? Levels;

    /// <summary>
    /// Drops the level records instead of resetting them one by one. Levels is then empty, not null
    /// as after construction, and LevelType stays.
    /// </summary>
    public void Reset() => Levels = Array.Empty<LevelInfoStore>();
}

public class LevelInfoStore : IStoreData
{
    public string? LevelId;
    public int GameType;
    public int HardLevel;
    public bool Playing;
    public bool Finished;

    public void Reset()
    {
        LevelId = string.Empty;
        GameType = 0;
        HardLevel = 0;
        Playing = false;
        Finished = false;
    }
}
