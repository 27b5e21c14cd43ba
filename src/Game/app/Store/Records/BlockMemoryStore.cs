/*
 * Groups three records of the Memory game that BlockMemoryStore.Reset restores together, first
 * creating any that is null. The daily record can also be restarted alone through
 * InitializeOnNewDay, which leaves the tutorial flag and the game record untouched.
 */
using Game.BlockMemory;

namespace Store;

/// <summary>The Memory game's records: tutorial flag, day progress and the running or last game.</summary>
public class BlockMemoryStore : IStoreData
{
    public BlockMemoryPlayerStore PlayerStore = new();
    public BlockMemoryDailyStore DailyStore = new();
    public BlockMemoryGameStore GameStore = new();

    public void Reset()
    {
        PlayerStore ??= new BlockMemoryPlayerStore();
        DailyStore ??= new BlockMemoryDailyStore();
        GameStore ??= new BlockMemoryGameStore();
        PlayerStore.Reset();
        DailyStore.Reset();
        GameStore.Reset();
    }
}

public class BlockMemoryPlayerStore
{
    public bool IsTutorialShow;

    public void Reset() => IsTutorialShow = false;
}

public class BlockMemoryDailyStore
{
    /// <summary>Level group used every day.</summary>
    internal static int DefaultLevelGroup => BlockMemoryDefine.DefaultLevelGroup;

    public long DayId;
    public int LevelGroupId;
    public int Progress;

    public void Reset()
    {
        DayId = 0;
        LevelGroupId = DefaultLevelGroup;
        Progress = 0;
    }

    public void InitializeOnNewDay(long dayId, bool force)
    {
        // Any different day restarts the progress, an earlier one included. With DayId 5 and
        // Progress 3, (5, false) keeps the 3, while (5, true) and (4, false) both set Progress to
        // 0.
        if (dayId == DayId && !force) return;
        DayId = dayId;
        LevelGroupId = DefaultLevelGroup;
        Progress = 0;
    }
}

public class BlockMemoryGameStore
{
    public int LevelId;
    public long DayId;
    public string? GameId;
    public float CostTime;
    public int LevelNum;
    public EBlockMemoryGameState GameState;
    public int RoundNum;
    public List<BlockInfo> ClickedBlockList = new();
    public List<BoardBlockInfo> BoardBlockList = new();

    /// <summary>Clears the game; the stale play time stays, since a new game sets it.</summary>
    public void Reset()
    {
        GameId = string.Empty;
        LevelId = 0;
        DayId = 0;
        LevelNum = 0;
        // NoInit is outside the two resumable states, so a cleared game does not count as
        // resumable.
        GameState = EBlockMemoryGameState.NoInit;
        // The two lists below are emptied in place, so other holders of them see them empty too; a
        // null list is replaced.
        RoundNum = 0;
        (ClickedBlockList ??= new List<BlockInfo>()).Clear();
        (BoardBlockList ??= new List<BoardBlockInfo>()).Clear();
    }
}
