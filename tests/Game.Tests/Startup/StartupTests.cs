/*
 * Boots the game on the headless host and follows it from the state before the first frame to the
 * open home page, then through pause, resume, quit and restart. The constructor has already called
 * Start when a test begins, but no frame has run, so a test chooses how far to go: RunUntil stops
 * inside start-up and RunToHome goes through it. Calling Boot again in a test starts a second run
 * on the same data folder. Asserts read the start-up trace, the analytics events, the store files
 * and the managers reached through GameManager.Instance.
 */
using Logic.SDK.Crash;
using AndroidSim.Kits;
using AndroidSim.Device;
using Engine;
using Game.Tests.App;
using Game.Tests.Store;
using Logic;
using Logic.Message;
using Services;
using UI;

namespace Game.Tests.Startup;

/// <summary>Cold starts of the whole game on the headless host.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly GameBoot _boot = new();

    public StartupTests() => Boot();

    private HeadlessHost _host => _boot.Host;

    /// <summary>
    /// Tracing is switched on so that GameManager.StartupTrace records the steps that the order
    /// test compares.
    /// </summary>
    private Launcher.Launcher Boot() => _boot.Start(traceStartup: true);

    public void Dispose() => _boot.Dispose();

    private Launcher.Launcher RunToHome() => _boot.RunToHome();

    /// <summary>
    /// Finds an object by name and takes its component; if the object is missing, the call fails at
    /// once with a null reference.
    /// </summary>
    private static T UnityLikeFind<T>(string name) where T : class => GameObject.Find(name)!.GetComponent<T>()!;

    /// <summary>
    /// The trace mixes step names with the marks "frame" and "split", and the whole list is
    /// compared. A manager that moves across a mark therefore fails just like two that swap places,
    /// and a new start-up step needs its entry here.
    /// </summary>
    private static readonly string[] ExpectedOrder =
    {
        "DeviceDefine", "frame", "graphics", "frame", "GameManager",
        "SessionManager", "BackgroundSceneManager", "SDKManager", "frame",
        "AfConversionManager", "frame",
        "GameABTest", "BundleManager", "LocaleManager", "frame",
        "ConfigManager", "frame", "StoreManager", "frame",
        "DataManager", "EnvDataManager", "SettingsDataManager", "PlayDataManager", "VersionUpdateDataManager", "GuideStoreManager",
        "PopupDataManager", "PetDataManager", "BlockMemoryStoreManager", "JigsawDataManager", "TrekDataManager", "FirstRoundDataManager", "frame",
        "GuideManager", "ClickEffectManager", "TimerManager", "frame",
        "UIManager", "frame", "PfxManager", "frame",
        "SchedulerHelper", "ScreenShakeManager", "SoundManager", "frame",
        "VibrateManager", "split", "GameAdManager", "AIHelpManager", "PopupManager",
        "BasicModule", "split", "ClearPuzzleMode", "PixelJigsawMode", "ContinuousPuzzleMode", "PosMemoryMode", "split",
        "ClearPuzzleJigsawMode", "HatTrickMode", "BoardMemoryModule", "Rank4FillMode", "MultiBoardFillMode",
        "PrivacyManager", "AdTrackerManager", "Android13PushManager", "LocalSurveyManager", "BrainTrainingManager",
        "prepare HomePage", "end loading", "open HomePage",
    };

    [Fact]
    public void BeforeTheFirstFrameLoggingCultureLoadingPageAndStopwatchAreSetUp()
    {
        // The constructor has already booted once, so the engine is reset and given a wrong log
        // level and a German culture, which the second boot must replace.
        EngineRuntime.Reset();
        Debug.Level = LogType.Log;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        var launcher = Boot();

        Assert.Equal(LogType.Error, Debug.Level);
        Assert.True(CrashReporter.Initialized);
        Assert.Equal("1.5", 1.5.ToString());
        var scaler = GameObject.Find("UICanvas")!.GetComponent<Engine.UI.CanvasScaler>()!;
        Assert.Equal(UIDefine.MatchHeight, scaler.matchWidthOrHeight); // 1920 / 1080 is below 2
        var loading = GameObject.Find("UICanvas")!.GetComponentInChildren<LoadingUI>()!;
        Assert.True(loading.IsLoading);
        Assert.True(launcher.StartupTimer.IsRunning);
        Assert.Null(GameManager.Instance);                         // the start routine has not begun
        // The list exists but is empty: tracing is ready and no step has run.
        Assert.Empty(GameManager.StartupTrace!);
    }

    [Fact]
    public void ColdStartCreatesEveryManagerInOrderAndOpensHomeAfterTheLoadingPageCloses()
    {
        // The page is fetched before the run, so the later check on EndRequested reads the page
        // that was loading and not whatever a later search finds.
        var loading = GameObject.Find("UICanvas")!.GetComponentInChildren<LoadingUI>()!;
        Assert.True(loading.IsLoading);
        RunToHome();

        Assert.Equal(ExpectedOrder, GameManager.StartupTrace);
        var gm = GameManager.Instance!;
        Assert.True(gm.IsInitialized);
        Assert.True(loading.EndRequested);
        Assert.True(gm.UIMgr!.IsPageOpen(UIType.HomePage));
        Assert.True(gm.UIMgr.GetPage<HomePageLogic>(UIType.HomePage)!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void TheHomePageIsMadeHiddenUnderTheSplashInFramesBeforeTheOneThatOpensIt()
    {
        var loading = GameObject.Find("UICanvas")!.GetComponentInChildren<LoadingUI>()!;
        // The wait stops as soon as the page exists, which falls before the frame that opens it;
        // the checks up to the next Step describe that gap.
        Assert.True(_host.RunUntil(() => GameManager.Instance?.UIMgr?.IsPageCreated(UIType.HomePage) == true, 600));
        var ui = GameManager.Instance!.UIMgr!;
        var home = ui.GetPage<HomePageLogic>(UIType.HomePage)!;
        Assert.False(home.gameObject.activeInHierarchy);
        Assert.False(ui.IsPageOpen(UIType.HomePage));
        Assert.False(loading.EndRequested);
        Assert.True(GarbagePacer.Enabled);                     // the loading collection came before the page
        _host.Step();                                          // the next frame only opens it
        Assert.True(ui.IsPageOpen(UIType.HomePage));
        // The same object must be shown that was prepared under the splash; a second one would
        // waste the work done ahead.
        Assert.Same(home, ui.GetPage<HomePageLogic>(UIType.HomePage));
        Assert.True(home.gameObject.activeInHierarchy);
        Assert.True(loading.EndRequested);
    }

    [Fact]
    public void TimingEventsArriveInOrderWithTheirCosts()
    {
        RunToHome();
        var perf = ServiceKits.Analytics.Sent.Where(e => e.Name == "perf_monitor").ToList();
        Assert.Equal(new[] { "sdk_inited", "framework_inited", "game_inited" }, perf.Select(e => (string)e.Params["step"]));
        // Each cost is the time since the event before, so the first is measured from 0. Totals of
        // 100, 250 and 400 would need costs of 100, 150 and 150.
        int previous = 0;
        foreach (var e in perf)
        {
            int total = (int)e.Params["total_time"];
            Assert.Equal("app_start", e.Params["type"]);
            Assert.Equal(total - previous, (int)e.Params["cost_time"]);
            previous = total;
        }
        var shows = ServiceKits.Analytics.Sent.Where(e => e.Name == "scr_show").Select(e => $"{e.Params["scr_name"]}<{e.Params["source"]}").ToList();
        // Each entry is a screen and where it was reached from, so every source has to be the
        // screen named before it.
        Assert.Equal(new[] { "splash_scr<app_start", "loading_scr<splash_scr", "home_scr<loading_scr" }, shows);
    }

    [Fact]
    public void PauseBeforeInitialisationDoesNothingAndAfterItSavesTheGameThenTheStore()
    {
        var launcher = UnityLikeFind<Launcher.Launcher>("Launcher");
        // With the store manager present and initialisation unfinished, a pause could already
        // write a half-built tree, which makes this the moment to test.
        _host.RunUntil(() => GameManager.Instance?.StoreMgr != null, 600);
        var early = GameManager.Instance!;
        Assert.False(early.IsInitialized);
        string sessionId = early.SessionMgr!.SessionId;
        _host.Minimised = true;
        _host.Step();
        Assert.True(launcher.StartupTimer.IsPaused);             // paused time is not counted
        _host.Minimised = false;
        _host.Step();
        Assert.False(launcher.StartupTimer.IsPaused);
        string storeFolder = Path.Combine(_boot.DataPath, "Store");
        // Either no folder or an empty one passes; what must not exist is a file written by the
        // early pause.
        Assert.False(Directory.Exists(storeFolder) && Directory.EnumerateFiles(storeFolder).Any());
        // The early pause and resume must also leave the session as it was, with the same id and a
        // record of 1.
        Assert.Equal(sessionId, early.SessionMgr.SessionId);
        Assert.Equal(1, early.SessionMgr.SessionRecord);

        Assert.True(_host.RunUntil(() => launcher.Finished, 600));
        var gm = GameManager.Instance!;
        // The same pause after start-up has finished does write the store, which shows that
        // initialisation makes the difference.
        _host.Minimised = true;
        _host.Step();
        Assert.Null(gm.BasicModule!.Controller);                 // no game open: nothing to copy
        Assert.True(File.Exists(Path.Combine(storeFolder, "AStoreData")));
    }

    [Fact]
    public void QuitInterruptsSavesAndWritesTheStoreAndARestartReadsItBack()
    {
        RunToHome();
        var gm = GameManager.Instance!;
        global::Store.StoreRoot.Inst.Pet.PetName = "Biscuit";
        // No pause comes before the quit, so the name can reach the disk only through the save
        // made on quitting.
        _host.Quit();
        Assert.Null(gm.BasicModule!.Controller);

        Boot();
        RunToHome();
        Assert.Equal("Biscuit", global::Store.StoreRoot.Inst.Pet.PetName);
    }

    [Fact]
    public void FramesDuringStartUpSkipWhatIsNotCreatedYetAndEachTouchFrameIsCheckedOnce()
    {
        var launcher = UnityLikeFind<Launcher.Launcher>("Launcher");
        Assert.True(_host.RunUntil(() => GameManager.Instance?.StoreMgr != null, 600));
        Assert.Null(GameManager.Instance!.TimerMgr);               // not ticked before basic 4
        Assert.True(_host.RunUntil(() => GameManager.Instance.TimerMgr != null, 600));
        Assert.Null(GameManager.Instance.BasicModule);             // nor the modes before Init 7
        Assert.Null(GameManager.Instance.MultiBoardFillMode);
        Assert.True(_host.RunUntil(() => launcher.Finished, 600));
        var gm = GameManager.Instance;
        Assert.NotNull(gm.BasicModule!.Handler);

        // The counter may have moved during start-up, so later checks compare against this value
        // and not against zero.
        int touches = gm.AdMgr!.UserTouchCalls;
        _host.Run(3);
        Assert.Equal(touches, gm.AdMgr.UserTouchCalls);            // no touch, no call
        _host.PointerPress(new Vector2(100, 100));
        _host.Run(2);
        _host.PointerRelease();
        _host.Step();                                              // the release frame still reports the touch
        _host.Run(2);
        // Two frames with the finger down and the release frame make three calls; the two frames
        // after the release add none.
        Assert.Equal(touches + 3, gm.AdMgr.UserTouchCalls);
    }

    [Fact]
    public void PauseCopiesTheRunningGameIntoTheTreeBeforeTheTreeIsWritten()
    {
        RunToHome();
        var module = GameManager.Instance!.BasicModule!;
        global::Store.StoreRoot.Inst.Guide.ElementData.Add(new global::Store.GuideElementData { Id = 10000, Finished = true });
        var page = new Classic.FakePlayPage();
        module.EnterMode(page, "home_scr");
        // The first blocks are ready only once the controller is idle, so the slots are not read
        // before that.
        Assert.True(WaitForGeneration(() => module.Controller!.CurrentState == Game.Classic.State.EGameState.Idle));
        int slot = Enumerable.Range(0, 3).First(i => !page.View.Slots[i].IsEmpty);
        // The game's own analysis names a cell where the block fits, so the drop below is a legal
        // move on whatever board was generated.
        Assert.True(module.Handler.FitAnalysis.TryGetBestFillPos(module.Handler.SlotHandler.GetBlockId(slot), out var x, out var y));
        page.View.Slots[slot].AnchorCell = new Vector2Int(x, y);
        // Setting the cell and the Fill status by hand stands for a finished drag, which the next
        // frame turns into a placed block.
        page.View.Slots[slot].DragStatus = Game.Classic.View.EDragStatus.Fill;
        _host.Step();
        int score = module.Handler.Score.GetScore();
        string gameId = module.Handler.Data.GameId;
        // A score above zero proves that the move counted; with 0 the comparison after the restart
        // could pass on an empty game.
        Assert.True(score > 0);

        _host.Minimised = true;                                    // pause only: no quit, no further save
        _host.Step();

        Boot();
        RunToHome();
        module = GameManager.Instance!.BasicModule!;
        module.EnterMode(new Classic.FakePlayPage(), "home_scr");
        // Entering the mode with a new page must resume the stored game; an equal id tells it from
        // a fresh one.
        Assert.Equal(gameId, module.Handler.Data.GameId);
        Assert.Equal(score, module.Handler.Score.GetScore());
    }

    /// <summary>
    /// Steps frames until the condition holds or 20 seconds of real time have passed, and returns
    /// false on a timeout. The condition is tested before the step, so one that already holds uses
    /// no frame. The short sleep gives time to work on other threads, which a bare frame count
    /// would not.
    /// </summary>
    private bool WaitForGeneration(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            _host.Step();
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void ResumeAfterALongPauseHasTheNewSessionBeforeAnyClockMessage()
    {
        var clock = new FakeClock(new DateTime(2026, 5, 1, 9, 10, 20, DateTimeKind.Utc), TimeZoneInfo.Utc);
        // The clock is replaced before start-up runs, so the managers take their first times from
        // it and see only the jump made below.
        Clock.Current = clock;
        try
        {
            RunToHome();
            var gm = GameManager.Instance!;
            string before = gm.SessionMgr!.SessionId;
            var seen = new List<(MessageCmd Cmd, string Session)>();
            foreach (var cmd in new[] { MessageCmd.TimerDayChange, MessageCmd.TimerHourChange, MessageCmd.TimerMinutesChange })
                Messager.Add(cmd, () => seen.Add((cmd, gm.SessionMgr.SessionId)));

            _host.Minimised = true;
            _host.Step();
            // From 9:10:20 the clock goes to 10:45:20 on the same day, so the hour and the minute
            // change and the day does not.
            clock.Advance(TimeSpan.FromMinutes(95));
            _host.Minimised = false;
            _host.Step();

            Assert.NotEqual(before, gm.SessionMgr.SessionId);
            Assert.Equal(1, gm.SessionMgr.SessionRecord);
            // The list is compared in order: the hour message comes before the minute message,
            // once each, with no day message.
            Assert.Equal(new[] { MessageCmd.TimerHourChange, MessageCmd.TimerMinutesChange }, seen.Select(s => s.Cmd));
            Assert.All(seen, s => Assert.Equal(gm.SessionMgr.SessionId, s.Session));
        }
        finally
        {
            // The clock is static, so it is put back even when an assert fails, or later tests
            // would run on the fake time.
            Clock.Reset();
        }
    }

    [Fact]
    public void TheTrackingStepOnAndroidEndsInItsFrameAndLeavesThePopupData()
    {
        RunToHome();
        var gm = GameManager.Instance!;
        Assert.Equal(0, gm.EnvDataMgr!.LivingDays);                // the install day
        Assert.False(gm.DataMgr!.PopupDataMgr.GetAttIsAllow());
        var routine = gm.StartCoroutine(gm.ShowAttDlg());
        // Being done straight after the start means the routine ended without waiting for a frame
        // or a dialog.
        Assert.True(routine.isDone);
        Assert.False(gm.DataMgr.PopupDataMgr.GetAttIsAllow());
    }

    [Fact]
    public void CreateTwiceKeepsTheOneApplicationObject()
    {
        RunToHome();
        var gm = GameManager.Instance;
        GameManager.Create();
        Assert.Same(gm, GameManager.Instance);
        // The instance check alone would miss a second object left in the scene, so the roots of
        // that name are counted too.
        Assert.Single(AllNamed("GameManager"));
    }

    /// <summary>
    /// Looks at root objects only; a child with the same name is not counted.
    /// </summary>
    private static List<GameObject> AllNamed(string name)
    {
        var found = new List<GameObject>();
        for (int i = 0; i < EngineRuntime.RootCount; i++)
        {
            var go = EngineRuntime.GetRoot(i).gameObject;
            if (go.name == name) found.Add(go);
        }
        return found;
    }

    [Theory]
    [InlineData(1080, 2400, 720, 1600, 0.6666667f)]
    [InlineData(700, 1560, 640, 1426, 0.9142857f)]
    public void LowDeviceResolutionIsNarrowed(int w, int h, int tw, int th, float scale)
    {
        // The calculation takes plain numbers, so no screen or device level plays a part: 720 /
        // 1080 is 0.6666667, and 2400 times that is 1600.
        var r = Launcher.Launcher.ComputeScreenResolution(w, h);
        Assert.NotNull(r);
        Assert.Equal(tw, r.Value.Width);
        Assert.Equal(th, r.Value.Height);
        Assert.Equal(scale, r.Value.Scale, 6);
    }

    [Fact]
    public void NarrowScreensKeepTheirResolutionAndTheDesktopIsAHighDevice()
    {
        // Null is the answer for "leave the screen as it is", here for a width of 640.
        Assert.Null(Launcher.Launcher.ComputeScreenResolution(640, 1136));
        Assert.Equal(10, Launcher.Launcher.ComputeDragThreshold(1080, 2400, 0.01f));
        RunToHome();
        Assert.Equal(Platform.Device.DeviceLevel.High, Platform.Device.DeviceDefine.GetDeviceLevel());
        // A scale of 1 after a full start shows that the narrowing was not applied to the High
        // device of the host.
        Assert.Equal(1f, global::Launcher.GameDef.ResolutionScale);
    }
}
