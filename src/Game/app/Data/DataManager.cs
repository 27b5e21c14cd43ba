using Game.Basic.FirstRound;

namespace Data;

/// <summary>
/// Creates and holds the data managers over the save tree, after the tree has been read. The managers of
/// the features (guides, classic play data, brain games, first rounds) take their places in this order as
/// those features are added.
/// </summary>
public class DataManager
{
    public EnvDataManager EnvDataMgr = null!;
    public SettingsDataManager SettingsDataMgr = null!;
    public VersionUpdateDataManager VersionUpdateDataMgr = null!;
    public PopupDataManager PopupDataMgr = null!;
    public PetDataManager PetDataMgr = null!;
    public PlayDataManager PlayDataMgr = null!;
    public FirstRoundDataManager FirstRoundDataMgr = null!;

    public void Init()
    {
        EnvDataMgr = new EnvDataManager();
        EnvDataMgr.Init();
        SettingsDataMgr = new SettingsDataManager();
        VersionUpdateDataMgr = new VersionUpdateDataManager();
        VersionUpdateDataMgr.Init();
        PopupDataMgr = new PopupDataManager();
        PopupDataMgr.Init();
        PetDataMgr = new PetDataManager();
        PetDataMgr.Init();
        PlayDataMgr = new PlayDataManager();
        PlayDataMgr.Init();
        FirstRoundDataMgr = new FirstRoundDataManager();
        FirstRoundDataMgr.Init();
    }

    public void Release()
    {
        VersionUpdateDataMgr?.Release();
    }
}
