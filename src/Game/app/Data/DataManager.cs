using Engine;
using Game.Basic.FirstRound;
using Store;
using UI;

namespace Data;

/// <summary>
/// Creates and holds the data managers over the save tree, after the tree has been read. The managers of the
/// features not built yet (guides, brain games) take their places in this order when they are added: the guide store
/// after the version-update data, the three brain-game stores after the pet data.
/// </summary>
public class DataManager
{
    public EnvDataManager EnvDataMgr = null!;
    public SettingsDataManager SettingsDataMgr = null!;
    public VersionUpdateDataManager VersionUpdateDataMgr = null!;
    public GuideStoreManager GuideStoreMgr = null!;
    public PopupDataManager PopupDataMgr = null!;
    public PlayDataManager PlayDataMgr = null!;
    public PetDataManager PetDataMgr = null!;
    public Game.BlockMemory.BlockMemoryStoreManager BlockMemoryStoreMgr = null!;
    public Game.Jigsaw.JigsawDataManager JigsawDataMgr = null!;
    public Game.Trek.TrekDataManager TrekDataManager = null!;
    public FirstRoundDataManager FirstRoundDataMgr = null!;

    /// <summary>The install version to assume for this run instead of the recorded one; null keeps the recorded one.</summary>
    public string? InstallVersionOverride;

    public void Init()
    {
        var root = StoreRoot.Inst;
        EnvDataMgr = Made(new EnvDataManager());
        EnvDataMgr.Init(InstallVersionOverride);
        SettingsDataMgr = Made(new SettingsDataManager());
        // The classic play data compares its day with the living days, so it comes after the environment data.
        RepairPlayRecords(root);
        PlayDataMgr = Made(new PlayDataManager());
        PlayDataMgr.Init();
        VersionUpdateDataMgr = Made(new VersionUpdateDataManager());
        VersionUpdateDataMgr.Init();
        GuideStoreMgr = Made(new GuideStoreManager());
        GuideStoreMgr.Init();
        PopupDataMgr = Made(new PopupDataManager());
        PopupDataMgr.Init();
        PetDataMgr = Made(new PetDataManager());
        PetDataMgr.Init();
        BlockMemoryStoreMgr = Made(new Game.BlockMemory.BlockMemoryStoreManager());
        BlockMemoryStoreMgr.Init();
        JigsawDataMgr = Made(new Game.Jigsaw.JigsawDataManager());
        JigsawDataMgr.Init();
        TrekDataManager = Made(new Game.Trek.TrekDataManager());
        TrekDataManager.Init();
        RepairFirstRoundRecord(root.FirstRoundStore);
        FirstRoundDataMgr = Made(new FirstRoundDataManager());
        FirstRoundDataMgr.Init();
    }

    public void Release()
    {
        PlayDataMgr?.Release();
        VersionUpdateDataMgr?.Release();
        GuideStoreMgr?.Release();
        BlockMemoryStoreMgr?.Release();
        JigsawDataMgr?.Release();
        TrekDataManager?.Release();
    }

    private static T Made<T>(T manager) where T : class
    {
        Logic.GameManager.Trace(typeof(T).Name);
        return manager;
    }

    /// <summary>
    /// Counts of the classic play records that no game can have written (below zero) start from zero again, each
    /// with a warning, before the play data binds to them.
    /// </summary>
    internal static void RepairPlayRecords(StoreRoot root)
    {
        root.GlobalGame.BestScore = NotNegative(root.GlobalGame.BestScore, "best score");
        root.GlobalGame.FinishedCount = NotNegative(root.GlobalGame.FinishedCount, "finished games");
        root.DailyGame.FinishedCount = NotNegative(root.DailyGame.FinishedCount, "games finished today");
    }

    /// <summary>A position below zero in the first-round list starts the list again.</summary>
    internal static void RepairFirstRoundRecord(FirstRoundStore record) =>
        record.CurrentIndex = NotNegative(record.CurrentIndex, "first-round position");

    internal static int NotNegative(int value, string what)
    {
        if (value >= 0) return value;
        Debug.LogWarning($"[DataManager] The recorded {what} {value} is out of range, using 0");
        return 0;
    }
}
