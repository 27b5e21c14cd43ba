using System.Collections;
using Brain;
using Bundle;
using Config;
using Data;
using Engine;
using Extras;
using Game.Classic;
using Game.ClearPuzzle;
using Game.ClearPuzzleJigsaw;
using Game.BoardMemory;
using Game.ContinuousPuzzle;
using Game.HatTrick;
using Game.MultiBoardFill;
using Game.PixelJigsaw;
using Game.PosMemory;
using Game.Rank4Fill;
using Locale;
using Logic.AdTracker;
using Logic.BackgroundScene;
using Logic.Privacy;
using Logic.SDK;
using Logic.Session;
using Logic.Timer;
using Presentation;
using Logic.SDK.AD;
using Services;
using Store;
using UI;
using Analytics;
using Gen.Analytics;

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
    private bool _basicManagerFailed;

    /// <summary>Records each start-up action ("create X", "wait frame", ...) when set; used to check the order.</summary>
    internal static List<string>? StartupTrace;

    /// <summary>Called with each start-up step's name as the step begins, when set; lets a test make one step fail.</summary>
    internal static Action<string>? StepStarting;

    public bool IsInitialized => _isInitialized;

    /// <summary>True when a basic manager threw during start-up; nothing is saved in such a run.</summary>
    public bool BasicManagerFailed => _basicManagerFailed;

    public EnvDataManager? EnvDataMgr => DataMgr?.EnvDataMgr;
    public SettingsDataManager? SettingsDataMgr => DataMgr?.SettingsDataMgr;
    public PlayDataManager? PlayDataMgr => DataMgr?.PlayDataMgr;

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

    /// <summary>
    /// A wait of one frame between start-up steps that the order itself would run in one frame: the splash's frames
    /// each stay a frame's work, and the young garbage of the steps before is collected at the end of a light one.
    /// </summary>
    internal static object? SplitFrame()
    {
        Trace("split");
        return null;
    }

    public IEnumerator Init(Utils.Timer timer)
    {
        Step(nameof(SessionManager), () =>
        {
            var session = new SessionManager();
            session.Init(Launcher.GameDef.SessionIdRefreshMinutes);
            SessionMgr = session;
            Trace(nameof(SessionManager));
        });
        Step(nameof(BackgroundSceneManager), () =>
        {
            var scene = new BackgroundSceneManager();
            scene.Init();
            BackgroundSceneMgr = scene;
            Trace(nameof(BackgroundSceneManager));
        });
        Step(nameof(SDKManager), () =>
        {
            var sdk = new SDKManager();
            sdk.Init();
            SDKMgr = sdk;
            Trace(nameof(SDKManager));
        });
        yield return WaitFrame();

        Step(nameof(AfConversionManager), () =>
        {
            var conversion = new AfConversionManager();
            conversion.Init();
            AfConversionMgr = conversion;
            Trace(nameof(AfConversionManager));
        });
        yield return WaitFrame();

        // The kit's and the bundles' routines run under the engine, which logs one that throws and resumes the wait.
        if (Step(nameof(GameABTest), () => AbTest = Made(new GameABTest())))
            yield return WaitWithLimit(AbTest!.Init(), "the A/B-test kit");

        Step("sdk_inited", () =>
        {
            AnalyticsPerfMonitor.SendPerfMonitorEvent(timer.Time, PerfMonitor.StepEnum.StepSdkInited);
            AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameSplashScr, ScrShow.SourceEnum.SourceAppStart);
            AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameLoadingScr, ScrShow.SourceEnum.SourceSplashScr);
        });
        if (Step(nameof(BundleManager), () =>
            {
                BundleMgr = BundleManager.Create(gameObject);
                Trace(nameof(BundleManager));
            }))
            yield return StartCoroutine(BundleMgr!.Init(false));

        Step(nameof(LocaleManager), () =>
        {
            LocaleManager.Init(gameObject);
            Trace(nameof(LocaleManager));
        });
        yield return WaitFrame();

        yield return StartCoroutine(InitBasicManagers());

        Step("framework_inited", () =>
        {
            AnalyticsPerfMonitor.SendPerfMonitorEvent(timer.Time, PerfMonitor.StepEnum.StepFrameworkInited);
            Analytics.TrqAnalytics.AnalyticsTrq.Create();
        });
        Step(nameof(BasicModule), () =>
        {
            var module = Made(new BasicModule());
            module.Init();
            BasicModule = module;
        });
        yield return SplitFrame();

        ClearPuzzleMode = InitMode(new ClearPuzzleMode());
        PixelJigsawMode = InitMode(new PixelJigsawMode());
        ContinuousPuzzleMode = InitMode(new ContinuousPuzzleMode());
        PosMemoryMode = InitMode(new PosMemoryMode());
        yield return SplitFrame();

        ClearPuzzleJigsawMode = InitMode(new ClearPuzzleJigsawMode());
        HatTrickMode = InitMode(new HatTrickMode());
        BoardMemoryModule = InitMode(new BoardMemoryModule());
        Rank4FillMode = InitMode(new Rank4FillMode());
        MultiBoardFillMode = InitMode(new MultiBoardFillMode());
        Step(nameof(PrivacyManager), () => PrivacyManager = Made(new PrivacyManager()));
        Step(nameof(AdTrackerManager), () =>
        {
            var tracker = Made(new AdTrackerManager());
            tracker.Init();
            AdTrackerManager = tracker;
        });
        Step(nameof(Android13PushManager), () => AndroidPushManager = Made(new Android13PushManager()));
        Step(nameof(LocalSurveyManager), () =>
        {
            var survey = Made(new LocalSurveyManager());
            survey.Init();
            LocalSurveyMgr = survey;
        });
        Step(nameof(BrainTrainingManager), () =>
        {
            var brain = Made(new BrainTrainingManager());
            brain.Init();
            BrainTrainingMgr = brain;
        });
        _isInitialized = true;
    }

    /// <summary>
    /// Runs one start-up step. A step that throws is logged with its exception and start-up goes on without it: a
    /// manager whose step failed stays empty, and everything that needs it skips it. False when the step failed.
    /// </summary>
    private static bool Step(string name, Action step)
    {
        try
        {
            StepStarting?.Invoke(name);
            step();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"[GameManager] {name} failed at start-up, going on without it: {e.Message}");
            Debug.LogException(e);
            return false;
        }
    }

    /// <summary>A step of the basic managers; when it fails, nothing is saved for the rest of the run.</summary>
    private void BasicStep(string name, Action step)
    {
        if (!Step(name, step)) _basicManagerFailed = true;
    }

    private static T Made<T>(T manager) where T : class
    {
        Trace(typeof(T).Name);
        return manager;
    }

    private static T? InitMode<T>(T mode) where T : class, Game.Common.ISideMode
    {
        T? made = null;
        Step(typeof(T).Name, () =>
        {
            Trace(typeof(T).Name);
            mode.Init();
            made = mode;
        });
        return made;
    }

    public IEnumerator InitBasicManagers()
    {
        BasicStep(nameof(ConfigManager), () =>
        {
            var config = Made(new ConfigManager());
            config.Init(true);
            ConfigMgr = config;
        });
        yield return WaitFrame();

        BasicStep(nameof(StoreManager), () =>
        {
            var store = Made(new StoreManager());
            store.Init();
            StoreMgr = store;
        });
        yield return WaitFrame();

        BasicStep(nameof(DataManager), () =>
        {
            var data = Made(new DataManager { InstallVersionOverride = EnvDataManager.ReadInstallVersionOverride() });
            data.Init();
            DataMgr = data;
        });
        yield return WaitFrame();

        BasicStep(nameof(GuideManager), () =>
        {
            var guide = Made(new GuideManager());
            guide.Init();
            GuideManager = guide;
        });
        BasicStep("A/B test data", () => (AbTest ?? new GameABTest()).InitAbTestData());
        BasicStep(nameof(ClickEffectManager), () =>
        {
            ClickEffectMgr = ClickEffectManager.Create(GameObject.Find("MainCamera"), gameObject);
            Trace(nameof(ClickEffectManager));
            ClickEffectMgr.Init();
        });
        BasicStep(nameof(TimerManager), () =>
        {
            var timer = Made(new TimerManager());
            timer.Init();
            TimerMgr = timer;
        });
        yield return WaitFrame();

        BasicStep(nameof(UIManager), () =>
        {
            UIMgr = UIManager.Create(gameObject);
            Trace(nameof(UIManager));
        });
        yield return WaitFrame();

        BasicStep(nameof(PfxManager), () =>
        {
            PfxMgr = PfxManager.Create(gameObject);
            Trace(nameof(PfxManager));
            PfxMgr.Init();
        });
        yield return WaitFrame();

        // Without the settings data the switches keep their fresh-tree value: on.
        var settings = DataMgr?.SettingsDataMgr;
        BasicStep(nameof(Logic.SchedulerHelper), () =>
        {
            Logic.SchedulerHelper.Create(gameObject);
            Trace(nameof(Logic.SchedulerHelper));
        });
        BasicStep(nameof(ScreenShakeManager), () =>
        {
            ScreenShakeMgr = ScreenShakeManager.Create(gameObject);
            Trace(nameof(ScreenShakeManager));
            ScreenShakeMgr.Init();
        });
        BasicStep(nameof(SoundManager), () =>
        {
            SoundMgr = SoundManager.Create(gameObject, settings?.IsAudio ?? true, settings?.IsMusic ?? true);
            Trace(nameof(SoundManager));
        });
        yield return WaitFrame();

        BasicStep(nameof(VibrateManager), () =>
        {
            var vibrate = Made(new VibrateManager());
            vibrate.Init(settings?.IsVibrate ?? true);
            VibrateMgr = vibrate;
        });
        BasicStep("notifications", PushHelper.ScheduleAllNotification);
        yield return SplitFrame();

        BasicStep("revenue tracking", () => SDKMgr!.InitTrq());
        BasicStep(nameof(GameAdManager), () =>
        {
            var ads = Made(new GameAdManager());
            ads.Init();
            AdMgr = ads;
        });
        BasicStep(nameof(AIHelpManager), () =>
        {
            var help = Made(new AIHelpManager());
            help.Init();
            AIHelpMgr = help;
        });
        BasicStep(nameof(PopupManager), () =>
        {
            var popups = Made(new PopupManager());
            popups.Init();
            PopupMgr = popups;
        });
        BasicStep("first-round manifest", () => DataMgr!.FirstRoundDataMgr.CreateManifest());

        if (_basicManagerFailed) StoreMgr?.HoldSaves("a basic manager failed at start-up");
    }

    public IEnumerator ShowPrivacyDlg()
    {
        if (PrivacyManager == null) yield break;
        // No time limit here: the wait is a player reading the consent dialog, and home must not open under it.
        var asking = StartCoroutine(PrivacyManager.WaitCheckPrivacyPolicy());
        while (!asking.isDone) yield return null;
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
        var tracker = AdTrackerManager;
        if (tracker == null) yield break;
        tracker.ShowAtt();
        bool ask = tracker.IsAttNotDetermined() || tracker.IsAttDenied();
        if (EnvDataMgr?.LivingDays == 0 && ask) DataMgr?.PopupDataMgr?.SetAttIsAllow(true);
        if (ask) yield return AttWait;
    }

    /// <summary>
    /// Makes the home page ahead of its opening, hidden under the splash, one step a frame (its template, the page,
    /// then its images and glyph atlases to the device a few milliseconds a step), so that the frame that opens it only
    /// opens it. An image still decoding is not waited for: it goes to the device at its first draw, under the splash.
    /// Ends at once without a page manager.
    /// </summary>
    public IEnumerator PrepareHomePage()
    {
        if (UIMgr == null) yield break;
        Trace("prepare " + nameof(UIType.HomePage));
        // The page's steps begin in a frame of their own, after the loading collection's.
        yield return null;
        while (!UIMgr.PreparePageStep(UIType.HomePage, sharedTemplatesFirst: false, skipDecodingImages: true)) yield return null;
    }

    public void StartGame()
    {
        if (UIMgr == null)
        {
            Debug.LogError("[GameManager] There is no page manager; the home page cannot open");
            return;
        }
        Trace("open " + nameof(UIType.HomePage));
        UIMgr.OpenPage(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceLoadingScr }, new HomeArgs { FromStartup = true });
    }

    protected override void Update()
    {
        GuideManager?.Update();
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
        SessionMgr?.PauseSessionId(paused);
        if (!paused)
        {
            TimerMgr?.CheckTime();
            return;
        }
        SaveAll();
    }

    protected override void OnApplicationQuit()
    {
        if (!_isInitialized) return;
        BasicModule?.OnInterrupt();
        SaveAll();
    }

    /// <summary>The open classic and brain games into the tree, then the tree to disk (refused while saves are held).</summary>
    public void SaveAll()
    {
        if (!_isInitialized) return;
        BasicModule?.SaveGame();
        BrainTrainingMgr?.SaveOpenGame();
        StoreMgr?.Save();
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
