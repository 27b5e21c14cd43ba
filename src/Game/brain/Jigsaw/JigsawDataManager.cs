/*
 * Gives the game one access point to the saved Jigsaw progress: Init binds the record from the
 * save root, and the other methods read or change that same object. CheckDailyData starts a new
 * day's count.
 */
using Store;

namespace Game.Jigsaw;

/// <summary>The Jigsaw record of the save tree, bound at start-up.</summary>
public sealed class JigsawDataManager
{
    private JigsawStore _jigsawStore = new();

    public JigsawStore Store => _jigsawStore;

    /// <summary>
    /// A missing record is also assigned to the save root, so later changes land in the tree.
    /// </summary>
    public void Init() => Bind(StoreRoot.Inst.JigsawStore ??= new JigsawStore());

    /// <summary>Binds a record (tests give their own); missing parts of a damaged record are made afresh.</summary>
    public void Bind(JigsawStore store)
    {
        _jigsawStore = store;
        store.DailyStore ??= new JigsawDailyStore();
        store.InGame ??= new JigsawPlayStore();
        // Must follow the line that ensures InGame exists.
        store.InGame.SlotInBoard ??= new List<JigsawSlotInBoard>();
        store.IsPlayedMap ??= new List<int>();
        if (store.DailyStore.FinishedLevelCount < 0) store.DailyStore.FinishedLevelCount = 0;
    }

    public void Release()
    {
    }

    public JigsawPlayStore GetInGameStore() => _jigsawStore.InGame;

    public List<int> GetMapList() => _jigsawStore.IsPlayedMap;

    public int GetFinishedLevelCount() => _jigsawStore.DailyStore.FinishedLevelCount;

    public void OnFinishLevel() => _jigsawStore.DailyStore.FinishedLevelCount++;

    public bool GetGuideState() => _jigsawStore.HaveFinishedGuide;

    public void CheckDailyData(long dayId)
    {
        var daily = _jigsawStore.DailyStore;
        // Any different day id resets, even an earlier one; the played maps and guide state are
        // left alone.
        if (daily.DayId == dayId) return;
        _jigsawStore.InGame.Reset();
        daily.DayId = dayId;
        daily.FinishedLevelCount = 0;
    }
}
