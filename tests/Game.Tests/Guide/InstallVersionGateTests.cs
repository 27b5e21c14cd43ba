using Brain;
using Data;
using Engine;
using Game.Tests.Startup;
using Game.Tests.Store;
using Logic;
using Store;
using UI;
using Utils;

namespace Game.Tests.Guide;

/// <summary>
/// The answers that hang on the install version: the settings red point and the classic tutorial offer (1.0.7) and
/// brain training (1.1.5), with the version given by the command-line option or the debug setting.
/// </summary>
public sealed class InstallVersionGateTests : IDisposable
{
    private static readonly DateTime Today = new(2026, 12, 27, 10, 0, 0);
    private readonly FakeClock _clock = new(DateTime.UtcNow, TimeZoneInfo.Utc);
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host = new();

    public InstallVersionGateTests()
    {
        Application.SetDataPath(_data.Path);
        Clock.Current = _clock;
        _clock.SetLocal(Today);
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        GameManager.Instance = null;
    }

    public void Dispose()
    {
        GameManager.Instance = null;
        CommandLineOptions.Current = new CommandLineOptions();
        DebugSettings.InstallVersion = null;
        EngineRuntime.Reset();
        Clock.Reset();
        Application.SetDataPath(null);
        _data.Dispose();
    }

    /// <summary>The data managers as start-up makes them: the override read from the command line or the debug setting.</summary>
    private static DataManager Start()
    {
        var data = new DataManager { InstallVersionOverride = EnvDataManager.ReadInstallVersionOverride() };
        data.Init();
        return data;
    }

    private static bool RedPoint(DataManager d) =>
        d.GuideStoreMgr.IsOldUserForRedPoint(d.PlayDataMgr.GetBestScore(), d.EnvDataMgr.InstallFourPartVersion);

    private static bool TutorialOffer(DataManager d, int score) =>
        d.GuideStoreMgr.IsNewUserForPopup(score, d.EnvDataMgr.InstallFourPartVersion);

    [Theory]
    [InlineData(new string[0], 2000, false, true)]                                   // recorded 1.1.4: a new player
    [InlineData(new[] { "--install-version", "1.0.6" }, 2000, true, false)]
    [InlineData(new[] { "--install-version", "1.0.6" }, 3001, false, false)]
    [InlineData(new[] { "--install-version=1.0.7" }, 2000, false, true)]
    [InlineData(new[] { "--install-version", "1.0.7.0" }, 2000, false, true)]
    [InlineData(new[] { "--install-version", "1.0.6.9" }, 3000, true, false)]
    public void The_command_line_version_decides_the_red_point_and_the_tutorial_offer(string[] args, int best, bool redPoint, bool offer)
    {
        CommandLineOptions.Current = CommandLineOptions.Parse(args);
        StoreRoot.Inst.GlobalGame.BestScore = best;
        var data = Start();
        Assert.Equal(redPoint, RedPoint(data));
        Assert.Equal(offer, TutorialOffer(data, 800));
        Assert.False(TutorialOffer(data, 801));
        Assert.Equal("1.1.4", StoreRoot.Inst.Common.InstallVersion);                 // never saved
    }

    [Theory]
    [InlineData("1.0.6", true, false)]
    [InlineData("1.0.7", false, true)]
    public void The_debug_setting_decides_them_too_from_the_next_start(string version, bool redPoint, bool offer)
    {
        DebugSettings.InstallVersion = version;
        Application.SetDataPath(_data.Path);                                          // read back as after a restart
        var data = Start();
        Assert.Equal(redPoint, RedPoint(data));
        Assert.Equal(offer, TutorialOffer(data, 500));
    }

    private static void WithApp(DataManager data)
    {
        GameManager.Create();
        GameManager.Instance!.DataMgr = data;
        GameManager.Instance.BrainTrainingMgr = new BrainTrainingManager();
    }

    // Brain training needs an install before 1.1.5; its guide follows the pet naming, its entry its guide.
    [Theory]
    [InlineData("1.1.4", false, false, false, false)]
    [InlineData("1.1.4", true, false, false, true)]
    [InlineData("1.1.4", true, true, true, false)]
    [InlineData("1.1.4", false, true, true, false)]
    [InlineData("1.0.6", true, false, false, true)]
    [InlineData("1.1.5", true, false, false, false)]
    [InlineData("1.1.5", true, true, false, false)]
    [InlineData("1.1.4.9", true, true, true, false)]
    [InlineData("1.1.5.0", true, true, false, false)]
    public void Brain_training_answers_from_the_guide_store_and_the_install_version(string version, bool petNamed, bool unlocked,
        bool canEnter, bool showGuide)
    {
        CommandLineOptions.Current = CommandLineOptions.Parse(["--install-version", version]);
        var data = Start();
        if (petNamed) data.GuideStoreMgr.SetGuideFinish(EGuideType.NamePetGuide);
        if (unlocked) data.GuideStoreMgr.SetGuideFinish(EGuideType.BrainTrain);
        WithApp(data);

        Assert.Equal(canEnter, BrainTrainingHandler.CanEnter());
        Assert.Equal(showGuide, BrainTrainingHandler.ShouldShowGuide());
        Assert.Equal(canEnter, BrainTrainingHandler.ShouldShowHighlightIcon());   // a tab never visited
        Assert.Equal(petNamed, BrainTrainingHandler.ShouldStain());
    }

    // Days relative to today (null: never); the highlight needs entry and goes off after a visit today, or after
    // more than three days since the first visit and the last finished level outside the first session.
    [Theory]
    [InlineData(null, null, null, false, true)]
    [InlineData(0, 0, null, false, false)]            // visited today
    [InlineData(-1, -1, null, false, true)]           // yesterday
    [InlineData(-3, -3, -3, false, false)]            // 4 days since both: above 3
    [InlineData(-2, -2, -2, false, true)]             // 3 days: not above 3
    [InlineData(-10, -10, -3, true, true)]            // the first session keeps it
    [InlineData(-10, -10, null, false, false)]        // never finished a level
    [InlineData(-10, -10, -2, false, true)]           // a level finished 3 days ago
    [InlineData(5, 5, 5, false, false)]               // days ahead (the clock went back) count as today
    public void The_entry_highlight_follows_the_visits_and_finished_levels(int? firstEntry, int? lastEntry, int? lastFinish,
        bool firstSession, bool highlight)
    {
        var today = Today.TimestampDays();
        var record = StoreRoot.Inst.BrainTrainingStore;
        record.FirstEnterPageDay = firstEntry is { } f ? today + f : -1;
        record.LatestEnterPageDay = lastEntry is { } e ? today + e : -1;
        record.LatestLevelFinishDay = lastFinish is { } l ? today + l : -1;
        if (!firstSession) StoreRoot.Inst.Common.IsFirstSession = false;
        var data = Start();
        data.GuideStoreMgr.SetGuideFinish(EGuideType.BrainTrain);
        WithApp(data);

        Assert.Equal(highlight, BrainTrainingHandler.ShouldShowHighlightIcon());
    }

    [Fact]
    public void Without_the_application_object_brain_training_stays_closed()
    {
        Assert.False(BrainTrainingHandler.IsBrainTrainingEnable());
        Assert.False(BrainTrainingHandler.CanEnter());
        Assert.False(BrainTrainingHandler.ShouldShowGuide());
        Assert.False(BrainTrainingHandler.ShouldShowHighlightIcon());
    }
}
