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
    private readonly TempFolder _data = new();
    private HeadlessHost _host = null!;

    public StartupTests() => Boot();

    private Launcher.Launcher Boot(bool keepData = true)
    {
        _host = new HeadlessHost();
        Application.SetDataPath(_data.Path);
        Application.SetAssetsPath(StoreTestKit.AssetsFolder());
        DeviceClasses.Register();
        Messager.Clear();
        GameManager.Instance = null;
        GameManager.StartupTrace = new List<string>();
        GameAnalytics.ClearSent();
        return Launcher.FirstScene.Build();
    }

    public void Dispose()
    {
        GameManager.StartupTrace = null;
        GameManager.Instance = null;
        Messager.Clear();
        EngineRuntime.Reset();
        Application.SetDataPath(null);
        Application.SetAssetsPath(null);
        _data.Dispose();
    }

    private Launcher.Launcher RunToHome()
    {
        var launcher = UnityLikeFind<Launcher.Launcher>("Launcher");
        Assert.True(_host.RunUntil(() => launcher.Finished, 600), "start-up did not reach the home page");
        return launcher;
    }

    private static T UnityLikeFind<T>(string name) where T : class => GameObject.Find(name)!.GetComponent<T>()!;

    private static readonly string[] ExpectedOrder =
    {
        "DeviceDefine", "frame", "graphics", "frame", "GameManager",
        "SessionManager", "BackgroundSceneManager", "SDKManager", "frame",
        "AfConversionManager", "frame",
        "GameABTest", "BundleManager", "LocaleManager", "frame",
        "ConfigManager", "frame", "StoreManager", "frame", "DataManager", "frame",
        "GuideManager", "ClickEffectManager", "TimerManager", "frame",
        "UIManager", "frame", "PfxManager", "frame",
        "SchedulerHelper", "ScreenShakeManager", "SoundManager", "frame",
        "VibrateManager", "GameAdManager", "AIHelpManager", "PopupManager",
        "BasicModule", "ClearPuzzleMode", "PixelJigsawMode", "ContinuousPuzzleMode", "PosMemoryMode",
        "ClearPuzzleJigsawMode", "HatTrickMode", "BoardMemoryModule", "Rank4FillMode", "MultiBoardFillMode",
        "PrivacyManager", "AdTrackerManager", "Android13PushManager", "LocalSurveyManager", "BrainTrainingManager",
        "end loading", "open HomePage",
    };

    [Fact]
    public void ColdStartCreatesEveryManagerInOrderAndOpensHomeAfterTheLoadingPageCloses()
    {
        var loading = GameObject.Find("UICanvas")!.GetComponentInChildren<LoadingUI>()!;
        Assert.True(loading.IsLoading);
        RunToHome();

        Assert.Equal(ExpectedOrder, GameManager.StartupTrace);
        var gm = GameManager.Instance!;
        Assert.True(gm.IsInitialized);
        Assert.True(loading.EndRequested);
        Assert.True(gm.UIMgr!.IsOpen(UIType.HomePage));
        Assert.NotNull(GameObject.Find("HomePage"));
    }

    [Fact]
    public void TimingEventsArriveInOrderWithTheirCosts()
    {
        RunToHome();
        var perf = GameAnalytics.Sent.Where(e => e.Name == "perf_monitor").ToList();
        Assert.Equal(new[] { "sdk_inited", "framework_inited", "game_inited" }, perf.Select(e => (string)e.Params["step"]));
        int previous = 0;
        foreach (var e in perf)
        {
            int total = (int)e.Params["total_time"];
            Assert.Equal("app_start", e.Params["type"]);
            Assert.Equal(total - previous, (int)e.Params["cost_time"]);
            previous = total;
        }
        var shows = GameAnalytics.Sent.Where(e => e.Name == "scr_show").Select(e => $"{e.Params["scr_name"]}<{e.Params["source"]}").ToList();
        Assert.Equal(new[] { "splash_scr<app_start", "loading_scr<splash_scr" }, shows);
    }

    [Fact]
    public void PauseBeforeInitialisationDoesNothingAndAfterItSavesTheGameThenTheStore()
    {
        var launcher = UnityLikeFind<Launcher.Launcher>("Launcher");
        _host.RunUntil(() => GameManager.Instance?.StoreMgr != null, 600);
        Assert.False(GameManager.Instance!.IsInitialized);
        _host.Minimised = true;
        _host.Step();
        _host.Minimised = false;
        string storeFolder = Path.Combine(_data.Path, "Store");
        Assert.False(Directory.Exists(storeFolder) && Directory.EnumerateFiles(storeFolder).Any());

        Assert.True(_host.RunUntil(() => launcher.Finished, 600));
        var gm = GameManager.Instance!;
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
        _host.Quit();
        Assert.Null(gm.BasicModule!.Controller);

        Boot();
        RunToHome();
        Assert.Equal("Biscuit", global::Store.StoreRoot.Inst.Pet.PetName);
    }

    [Fact]
    public void ModulesTickOnlyOnceInitialisedAndTouchIsCheckedOncePerFrame()
    {
        var launcher = UnityLikeFind<Launcher.Launcher>("Launcher");
        _host.RunUntil(() => GameManager.Instance?.TimerMgr != null, 600);
        Assert.Null(GameManager.Instance!.BasicModule);
        Assert.True(_host.RunUntil(() => launcher.Finished, 600));
        var gm = GameManager.Instance!;
        Assert.NotNull(gm.BasicModule!.Handler);
        int ticks = gm.MultiBoardFillMode!.Ticks;
        int touches = gm.AdMgr!.UserTouchCalls;
        _host.Run(3);
        Assert.Equal(ticks + 3, gm.MultiBoardFillMode!.Ticks);
        Assert.Equal(touches, gm.AdMgr.UserTouchCalls);
        _host.PointerPress(new Vector2(100, 100));
        _host.Run(2);
        _host.PointerRelease();
        _host.Step();
        Assert.InRange(gm.AdMgr.UserTouchCalls - touches, 2, 3);
    }

    [Fact]
    public void CreateTwiceKeepsTheOneApplicationObject()
    {
        RunToHome();
        var gm = GameManager.Instance;
        GameManager.Create();
        Assert.Same(gm, GameManager.Instance);
        Assert.Single(AllNamed("GameManager"));
    }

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
        var r = Launcher.Launcher.ComputeScreenResolution(w, h);
        Assert.NotNull(r);
        Assert.Equal(tw, r.Value.Width);
        Assert.Equal(th, r.Value.Height);
        Assert.Equal(scale, r.Value.Scale, 6);
    }

    [Fact]
    public void NarrowScreensKeepTheirResolutionAndTheDesktopIsAHighDevice()
    {
        Assert.Null(Launcher.Launcher.ComputeScreenResolution(640, 1136));
        Assert.Equal(10, Launcher.Launcher.ComputeDragThreshold(1080, 2400, 0.01f));
        RunToHome();
        Assert.Equal(Platform.Device.DeviceLevel.High, Platform.Device.DeviceDefine.GetDeviceLevel());
        Assert.Equal(1f, global::Launcher.GameDef.ResolutionScale);
    }
}
