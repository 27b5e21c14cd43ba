using System.Collections;
using Brain;
using Bundle;
using Config;
using Data;
using Engine;
using Extras;
using Game.Classic;
using Locale;
using Logic.BackgroundScene;
using Logic.Session;
using Logic.Timer;
using Modes;
using Presentation;
using Services;
using Store;
using UI;

namespace Logic;

/// <summary>
/// The application object: creates every long-lived manager in a fixed order at start-up, ticks the per-frame ones
/// in a fixed order, and writes the running game and the save tree when the app is paused or quits.
/// </summary>
public sealed class GameManager : MonoBehaviour
{
    public const string ObjectName = "GameManager";

    public static GameManager? Instance;

    public SessionManager? SessionMgr;
    public BackgroundSceneManager? BackgroundSceneMgr;
    public BundleManager? BundleMgr;
    public ConfigManager? ConfigMgr;
    public StoreManager? StoreMgr;
    public DataManager? DataMgr;
    public UIManager? UIMgr;
    public SoundManager? SoundMgr;
    public VibrateManager? VibrateMgr;
    public TimerManager? TimerMgr;
    public GameAdManager? AdMgr;
    public SDKManager? SDKMgr;
    public GameABTest? AbTest;
    public PopupManager? PopupMgr;
    public AfConversionManager? AfConversionMgr;
    public AIHelpManager? AIHelpMgr;
    public PfxManager? PfxMgr;
    public PrivacyManager? PrivacyManager;
    public AdTrackerManager? AdTrackerManager;
    public Android13PushManager? AndroidPushManager;
    public ScreenShakeManager? ScreenShakeMgr;
    public ClickEffectManager? ClickEffectMgr;
    public LocalSurveyManager? LocalSurveyMgr;
    public GuideManager? GuideManager;
    public BrainTrainingManager? BrainTrainingMgr;
    public BasicModule? BasicModule;
    public ClearPuzzleMode? ClearPuzzleMode;
    public PixelJigsawMode? PixelJigsawMode;
    public ContinuousPuzzleMode? ContinuousPuzzleMode;
    public PosMemoryMode? PosMemoryMode;
    public ClearPuzzleJigsawMode? ClearPuzzleJigsawMode;
    public HatTrickMode? HatTrickMode;
    public BoardMemoryModule? BoardMemoryModule;
    public Rank4FillMode? Rank4FillMode;
    public MultiBoardFillMode? MultiBoardFillMode;

    private bool _isInitialized;

    /// <summary>Records each start-up action ("create X", "wait frame", ...) when set; used to check the order.</summary>
    internal static List<string>? StartupTrace;

    public bool IsInitialized => _isInitialized;

    public EnvDataManager? EnvDataMgr => DataMgr?.EnvDataMgr;
    public SettingsDataManager? SettingsDataMgr => DataMgr?.SettingsDataMgr;

    public static void Create()
    {
        if (Instance != null) return;
        var go = new GameObject(ObjectName);
        Instance = go.AddComponent<GameManager>();
        DontDestroyOnLoad(go);
    }

    internal static void Trace(string step) => StartupTrace?.Add(step);

    internal static object? WaitFrame()
    {
        Trace("frame");
        return null;
    }

    public IEnumerator Init(Utils.Timer timer)
    {
        SessionMgr = new SessionManager();
        SessionMgr.Init(Launcher.GameDef.SessionIdRefreshMinutes);
        Trace(nameof(SessionManager));
        BackgroundSceneMgr = new BackgroundSceneManager();
        BackgroundSceneMgr.Init();
        Trace(nameof(BackgroundSceneManager));
        SDKMgr = new SDKManager();
        SDKMgr.Init();
        Trace(nameof(SDKManager));
        yield return WaitFrame();

        AfConversionMgr = new AfConversionManager();
        AfConversionMgr.Init();
        Trace(nameof(AfConversionManager));
        yield return WaitFrame();

        AbTest = new GameABTest();
        Trace(nameof(GameABTest));
        yield return WaitWithLimit(AbTest.Init(), "the A/B-test kit");

        AnalyticsPerfMonitor.SendPerfMonitorEvent(timer.Time, "sdk_inited");
        AnalyticsShow.SendScrShow("splash_scr", "app_start");
        AnalyticsShow.SendScrShow("loading_scr", "splash_scr");
        BundleMgr = BundleManager.Create(gameObject);
        Trace(nameof(BundleManager));
        yield return StartCoroutine(BundleMgr.Init(false));

        LocaleManager.Init(gameObject);
        Trace(nameof(LocaleManager));
        yield return WaitFrame();

        yield return StartCoroutine(InitBasicManagers());

        AnalyticsPerfMonitor.SendPerfMonitorEvent(timer.Time, "framework_inited");
        AnalyticsTrq.Create();
        BasicModule = Made(new BasicModule());
        BasicModule.Init();
        ClearPuzzleMode = InitMode(new ClearPuzzleMode());
        PixelJigsawMode = InitMode(new PixelJigsawMode());
        ContinuousPuzzleMode = InitMode(new ContinuousPuzzleMode());
        PosMemoryMode = InitMode(new PosMemoryMode());
        ClearPuzzleJigsawMode = InitMode(new ClearPuzzleJigsawMode());
        HatTrickMode = InitMode(new HatTrickMode());
        BoardMemoryModule = InitMode(new BoardMemoryModule());
        Rank4FillMode = InitMode(new Rank4FillMode());
        MultiBoardFillMode = InitMode(new MultiBoardFillMode());
        PrivacyManager = Made(new PrivacyManager());
        AdTrackerManager = Made(new AdTrackerManager());
        AdTrackerManager.Init();
        AndroidPushManager = Made(new Android13PushManager());
        LocalSurveyMgr = Made(new LocalSurveyManager());
        LocalSurveyMgr.Init();
        BrainTrainingMgr = Made(new BrainTrainingManager());
        BrainTrainingMgr.Init();
        _isInitialized = true;
    }

    private static T Made<T>(T manager) where T : class
    {
        Trace(typeof(T).Name);
        return manager;
    }

    private static T InitMode<T>(T mode) where T : SideModePlaceholder
    {
        Trace(typeof(T).Name);
        mode.Init();
        return mode;
    }

    public IEnumerator InitBasicManagers()
    {
        ConfigMgr = Made(new ConfigManager());
        ConfigMgr.Init(true);
        yield return WaitFrame();

        StoreMgr = Made(new StoreManager());
        StoreMgr.Init();
        yield return WaitFrame();

        DataMgr = Made(new DataManager());
        DataMgr.Init();
        yield return WaitFrame();

        GuideManager = Made(new GuideManager());
        GuideManager.Init();
        AbTest!.InitAbTestData();
        ClickEffectMgr = ClickEffectManager.Create(GameObject.Find("MainCamera"), gameObject);
        Trace(nameof(ClickEffectManager));
        ClickEffectMgr.Init();
        TimerMgr = Made(new TimerManager());
        TimerMgr.Init();
        yield return WaitFrame();

        UIMgr = UIManager.Create(gameObject);
        Trace(nameof(UIManager));
        yield return WaitFrame();

        PfxMgr = PfxManager.Create(gameObject);
        Trace(nameof(PfxManager));
        PfxMgr.Init();
        yield return WaitFrame();

        Logic.SchedulerHelper.Create(gameObject);
        Trace(nameof(Logic.SchedulerHelper));
        ScreenShakeMgr = ScreenShakeManager.Create(gameObject);
        Trace(nameof(ScreenShakeManager));
        ScreenShakeMgr.Init();
        var settings = DataMgr.SettingsDataMgr;
        SoundMgr = SoundManager.Create(gameObject, settings.IsAudio, settings.IsMusic);
        Trace(nameof(SoundManager));
        yield return WaitFrame();

        VibrateMgr = Made(new VibrateManager());
        VibrateMgr.Init(settings.IsVibrate);
        PushHelper.ScheduleAllNotification();
        SDKMgr!.InitTrq();
        AdMgr = Made(new GameAdManager());
        AdMgr.Init();
        AIHelpMgr = Made(new AIHelpManager());
        AIHelpMgr.Init();
        PopupMgr = Made(new PopupManager());
        PopupMgr.Init();
        DataMgr.FirstRoundDataMgr.CreateManifest(AbTest);
    }

    public IEnumerator ShowPrivacyDlg()
    {
        yield return WaitWithLimit(PrivacyManager!.WaitCheckPrivacyPolicy(), "privacy consent");
    }

    /// <summary>How long start-up waits for an outside answer before it goes on with defaults.</summary>
    public const float StartupWaitLimitSeconds = 5f;

    /// <summary>
    /// Runs <paramref name="routine"/> and waits for it, but at most <see cref="StartupWaitLimitSeconds"/> of real
    /// time: a kit that never answers must not hold the game on the loading page.
    /// </summary>
    internal IEnumerator WaitWithLimit(IEnumerator routine, string what)
    {
        var running = StartCoroutine(routine);
        float deadline = Time.realtimeSinceStartup + StartupWaitLimitSeconds;
        while (!running.isDone)
        {
            if (Time.realtimeSinceStartup >= deadline)
            {
                StopCoroutine(running);
                Debug.LogWarning($"[GameManager] {what} did not answer within {StartupWaitLimitSeconds} s; going on with defaults");
                yield break;
            }
            yield return null;
        }
    }

    private static readonly WaitForSeconds AttWait = new(0.1f);

    public IEnumerator ShowAttDlg()
    {
        var tracker = AdTrackerManager!;
        tracker.ShowAtt();
        bool ask = tracker.IsAttNotDetermined() || tracker.IsAttDenied();
        if (EnvDataMgr?.LivingDays == 0 && ask) DataMgr!.PopupDataMgr.SetAttIsAllow(true);
        if (ask) yield return AttWait;
    }

    public void StartGame()
    {
        Trace("open " + nameof(UIType.HomePage));
        UIMgr!.OpenPage(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceLoadingScr }, new HomeArgs { FromStartup = true });
    }

    protected override void Update()
    {
        GuideManager?.OnUpdate();
        BasicModule?.OnUpdate();
        ClearPuzzleMode?.OnUpdate();
        PixelJigsawMode?.OnUpdate();
        ContinuousPuzzleMode?.OnUpdate();
        PosMemoryMode?.OnUpdate();
        ClearPuzzleJigsawMode?.OnUpdate();
        HatTrickMode?.OnUpdate();
        BoardMemoryModule?.OnUpdate();
        Rank4FillMode?.OnUpdate();
        MultiBoardFillMode?.OnUpdate();
        VibrateMgr?.OnUpdate();
        BrainTrainingMgr?.OnUpdate();
        TimerMgr?.OnUpdate();
        AdMgr?.OnUpdate();
    }

    /// <summary>After the frame's ticks: one touch check, however many fingers are down.</summary>
    protected override void LateUpdate()
    {
        if (Input.touchCount > 0) AdMgr?.UserTouch();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_isInitialized) return;
        SessionMgr!.PauseSessionId(paused);
        if (!paused)
        {
            TimerMgr!.CheckTime();
            return;
        }
        BasicModule!.SaveGame();
        StoreMgr!.Save();
    }

    protected override void OnApplicationQuit()
    {
        if (!_isInitialized) return;
        BasicModule!.OnInterrupt();
        BasicModule.SaveGame();
        StoreMgr!.Save();
    }

    public void Release()
    {
        BackgroundSceneMgr?.Release();
        SoundMgr?.Release();
        UIMgr?.Release();
        PfxMgr?.Release();
        DataMgr?.Release();
        StoreMgr?.Release();
        ConfigMgr?.Release();
        BundleManager.Destroy();
        LocaleManager.Release();
        Instance = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
