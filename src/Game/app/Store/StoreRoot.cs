namespace Store;

/// <summary>
/// The save tree: one record per feature. <see cref="Inst"/> is the live tree, loaded by
/// <see cref="StoreManager.Init"/>; features bind to their record and change it in place.
/// </summary>
public class StoreRoot : AbstractStoreRoot
{
    public static StoreRoot Inst = null!;

    public CommonDataStore Common = null!;
    public BasicPlayStore BasicPlay = null!;
    public GuideDataStore Guide = null!;
    public PetDataStore Pet = null!;
    public PopupDataStore Popup = null!;
    public SettingsDataStore Settings = null!;
    public VersionUpdateDataStore VersionUpdate = null!;
    public DailyGameStore DailyGame = null!;
    public GlobalGameStore GlobalGame = null!;
    public ReplaySystemData ReplaySystemData = null!;
    public LocalSurveyData LocalSurveyData = null!;
    public BlockMemoryStore BlockMemoryStore = null!;
    public JigsawStore JigsawStore = null!;
    public TrekGameStore TrekGameStore = null!;
    public BrainTrainingStore BrainTrainingStore = null!;
    public FirstRoundStore FirstRoundStore = null!;

    /// <summary>Creates every record that the loaded tree lacks; records that are present stay as loaded.</summary>
    public override void Init()
    {
        if (Common == null) { Common = new CommonDataStore(); Common.Reset(); }
        if (BasicPlay == null) { BasicPlay = new BasicPlayStore(); BasicPlay.Reset(); }
        if (Guide == null) { Guide = new GuideDataStore(); Guide.Reset(); }
        if (Pet == null) { Pet = new PetDataStore(); Pet.Reset(); }
        if (Popup == null) { Popup = new PopupDataStore(); Popup.Reset(); }
        Settings ??= new SettingsDataStore();
        VersionUpdate ??= new VersionUpdateDataStore();
        DailyGame ??= new DailyGameStore();
        GlobalGame ??= new GlobalGameStore();
        if (ReplaySystemData == null) { ReplaySystemData = new ReplaySystemData(); ReplaySystemData.Reset(); }
        LocalSurveyData ??= new LocalSurveyData();
        if (BlockMemoryStore == null) { BlockMemoryStore = new BlockMemoryStore(); BlockMemoryStore.Reset(); }
        if (JigsawStore == null) { JigsawStore = new JigsawStore(); JigsawStore.Reset(); }
        BrainTrainingStore ??= new BrainTrainingStore();
        if (TrekGameStore == null) { TrekGameStore = new TrekGameStore(); TrekGameStore.Reset(); }
        if (FirstRoundStore == null) { FirstRoundStore = new FirstRoundStore(); FirstRoundStore.Reset(); }
    }

    /// <summary>Resets every record in place (records missing from the tree are created first).</summary>
    public override void Reset()
    {
        Init();
        Common.Reset();
        BasicPlay.Reset();
        Guide.Reset();
        Pet.Reset();
        Popup.Reset();
        Settings.Reset();
        VersionUpdate.Reset();
        DailyGame.Reset();
        GlobalGame.Reset();
        ReplaySystemData.Reset();
        LocalSurveyData.Reset();
        BrainTrainingStore.Reset();
        JigsawStore.Reset();
        BlockMemoryStore.Reset();
        TrekGameStore.Reset();
        FirstRoundStore.Reset();
    }
}
