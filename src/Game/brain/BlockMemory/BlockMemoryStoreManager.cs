using Config;
using Engine;
using Store;

namespace Game.BlockMemory;

/// <summary>
/// Binds the Memory game's three records of the save tree. A daily record no run can have written (a negative
/// progress, a level group the table lacks) restarts the day at the default group with no level won, with one warning.
/// </summary>
public sealed class BlockMemoryStoreManager
{
    public BlockMemoryStore Store { get; private set; } = new();

    public void Init() => Bind(StoreRoot.Inst.BlockMemoryStore ??= new BlockMemoryStore());

    /// <summary>Binds a record (tests give their own); missing parts of a damaged record are made afresh.</summary>
    public void Bind(BlockMemoryStore store)
    {
        Store = store;
        store.PlayerStore ??= new BlockMemoryPlayerStore();
        store.DailyStore ??= new BlockMemoryDailyStore();
        store.GameStore ??= new BlockMemoryGameStore();
        store.GameStore.ClickedBlockList ??= new List<BlockInfo>();
        store.GameStore.BoardBlockList ??= new List<BoardBlockInfo>();
        store.GameStore.BoardBlockList.RemoveAll(static b => b == null);
        var daily = store.DailyStore;
        if (daily.Progress < 0 || ConfBlockMemoryGroup.Data != null && ConfBlockMemoryGroup.Get(daily.LevelGroupId) == null)
        {
            Debug.LogWarning(BlockMemoryDefine.LogTag + $"the day record (group {daily.LevelGroupId}, progress {daily.Progress}) is damaged; the day starts again");
            daily.LevelGroupId = BlockMemoryDefine.DefaultLevelGroup;
            daily.Progress = 0;
        }
    }

    public void Release()
    {
    }

    public bool IsTutorialShow() => Store.PlayerStore.IsTutorialShow;

    public void SetTutorialHasShow(bool hasShow) => Store.PlayerStore.IsTutorialShow |= hasShow;

    public int GetLevelGroupId() => Store.DailyStore.LevelGroupId;

    public int GetProgressIndex() => Store.DailyStore.Progress;

    public long GetDayId() => Store.DailyStore.DayId;

    public bool IsValidDailyData(long dayId) => dayId == Store.DailyStore.DayId;

    public void UpdateOnSuccess() => Store.DailyStore.Progress++;

    public void DebugCrossDay()
    {
        Store.GameStore.Reset();
        Store.DailyStore.LevelGroupId = BlockMemoryDefine.DefaultLevelGroup;
        Store.DailyStore.Progress = 0;
    }
}
