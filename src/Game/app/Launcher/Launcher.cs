using System.Collections;
using System.Globalization;
using Engine;
using Engine.EventSystems;
using Locale;
using Logic;
using Logic.SDK.Crash;
using Platform.Device;
using Platform.Native.Android;
using Res;
using Services;
using UI;
using Analytics;
using Gen.Analytics;

namespace Launcher;

/// <summary>
/// The first scene's component: prepares logging, culture and the loading page, then brings the game from a cold
/// start to the home page one step per frame.
/// </summary>
public sealed class Launcher : MonoBehaviour
{
    public const int DefaultMiddleWidth = 720;
    public const int DefaultLowWidth = 640;

    private readonly Utils.Timer _timer = new();
    private LoadingUI? _loadingUI;

    /// <summary>
    /// Classes whose library generics over value types a loading step would otherwise compile in its own frame, their
    /// code compiled on a worker from the launcher's preparation on (<see cref="PlayCodeWarmUp"/>): the configuration
    /// tables keyed by id (one table class stands for all of them: the code over a class argument is shared).
    /// </summary>
    internal static readonly Type[] LoadingWarmUpTypes = [typeof(Config.ConfBlockCollection)];

    /// <summary>The start-up stopwatch (milliseconds, paused while the app is paused).</summary>
    public Utils.Timer StartupTimer => _timer;

    /// <summary>True once the start routine has opened the home page.</summary>
    public bool Finished { get; private set; }

    /// <summary>Log level asked for on the command line; null keeps the release filter (errors only).</summary>
    public static LogType? RequestedLogLevel { get; set; }

    protected override void Awake()
    {
        // The home page's skeleton files and the UI font are read on workers while start-up runs; the page only
        // binds the skeletons, and the first text only makes the font of the bytes read.
        HomeTemplates.ReadAheadSkeletons();
        PlayCodeWarmUp.Start(Array.Empty<string>(), PlayCodeWarmUp.Part.Generic, LoadingWarmUpTypes, out _);
        Font.ReadDefaultAhead();
        UIManager.ResizeMatch();
        SetupLog();
        SetupCulture();
        StartLoading();
        AnalyticsPerfMonitor.Init();
        _timer.Start();
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    protected override void OnApplicationPause(bool pause) => _timer.Pause(pause);

    protected override void OnDestroy() => _timer.Stop();

    private IEnumerator StartRoutine()
    {
        DeviceDefine.Init();
        GameManager.Trace(nameof(DeviceDefine));
        yield return GameManager.WaitFrame();

        AndroidNativeBridge.HideSplash();
        SetGraphic(GameDef.QualityLevel, GameDef.TargetFPS);
        SetPixelDragThreshold(GameDef.DragThreshold);
        GameManager.Trace("graphics");
        yield return GameManager.WaitFrame();

        GameManager.Create();
        GameManager.Trace(nameof(GameManager));
        yield return StartCoroutine(GameManager.Instance!.Init(_timer));

        AnalyticsPerfMonitor.SendPerfMonitorEvent(_timer.Time, PerfMonitor.StepEnum.StepGameInited);
        var gm = GameManager.Instance;
        yield return StartCoroutine(gm.ShowPrivacyDlg());
        // A manager that start-up could not make is passed over (its failure is in the log).
        if (gm.AndroidPushManager != null) yield return StartCoroutine(gm.AndroidPushManager.ShowAndroid13PushDlg());
        yield return StartCoroutine(gm.ShowAttDlg());
        if (gm.LocalSurveyMgr != null) yield return StartCoroutine(gm.LocalSurveyMgr.CheckLocalSurvey());
        if (_loadingUI != null)
        {
            // The full collection takes a frame of its own, after the frame of the last start-up step and before the
            // home page is made (whose frames then start from an empty young generation).
            yield return null;
            CollectStartupGarbage();
        }
        yield return StartCoroutine(gm.PrepareHomePage());
        yield return StartCoroutine(EndLoading());

        gm.StartGame();
        _timer.Stop();
        Finished = true;
    }

    public static void SetupLog()
    {
        Debug.Level = RequestedLogLevel ?? LogType.Error;
        CrashReporter.Init();
    }

    /// <summary>
    /// Number and date text never follows the device language: every culture becomes the invariant one. The
    /// device's UI culture is kept first, so that the start language can still follow it.
    /// </summary>
    public static void SetupCulture()
    {
        LocalizationManager.CaptureDeviceCulture(CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
    }

    private void StartLoading()
    {
        var canvas = GameObject.Find("UICanvas");
        if (canvas == null)
        {
            Debug.LogError("[Launcher] no \"UICanvas\" in the first scene; starting without a loading page");
            return;
        }
        _loadingUI = ResManager.Load<GameObject>(ResDefine.LoadingPage, canvas.transform)?.GetComponent<LoadingUI>();
        _loadingUI?.StartLoading(0);
    }

    public static void SetGraphic(int qualityIndex, int fps)
    {
        Input.multiTouchEnabled = false;
        Application.targetFrameRate = fps;
        QualitySettings.SetQualityLevel(qualityIndex);
        if (DeviceDefine.GetDeviceLevel() != DeviceLevel.High) SetScreenResolution();
    }

    /// <summary>Narrows a wide screen of a low device to 720 or 640 pixels, keeping the aspect ratio.</summary>
    public static void SetScreenResolution()
    {
        if (ComputeScreenResolution(Screen.width, Screen.height) is not var (w, h, scale)) return;
        Screen.SetResolution(w, h, true);
        GameDef.ResolutionScale = scale;
    }

    /// <summary>The reduced resolution and its scale, or null when the width stays.</summary>
    public static (int Width, int Height, float Scale)? ComputeScreenResolution(int w, int h)
    {
        int t;
        if (w > DefaultMiddleWidth) t = DefaultMiddleWidth;
        else if (w > DefaultLowWidth) t = DefaultLowWidth;
        else return null;
        int height = (int)((float)h / w * t);
        return (t, height, (float)t / w);
    }

    public static void SetPixelDragThreshold(float dragThreshold)
    {
        var events = EventSystem.current;
        if (events != null) events.pixelDragThreshold = ComputeDragThreshold(Screen.width, Screen.height, dragThreshold);
    }

    public static int ComputeDragThreshold(int w, int h, float dragThreshold) => (int)(Math.Min(w, h) * dragThreshold);

    /// <summary>
    /// One full collection while the loading page still covers the screen: start-up leaves megabytes of garbage and
    /// every object it made young, so the process's first collection would otherwise come in the first game and copy
    /// them all there, in one long pause.
    /// </summary>
    private static void CollectStartupGarbage()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Debug.Log($"[Launcher] start-up garbage collected in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms");
        // From here on the young generations are collected a little at a time, in frames with time to spare.
        GarbagePacer.Enabled = true;
    }

    private IEnumerator EndLoading()
    {
        if (_loadingUI == null) yield break;
        while (_timer.Time < GameDef.LoadingTimeInMS) yield return null;
        GameManager.Trace("end loading");
        _loadingUI.EndLoading();
        _loadingUI = null;
    }
}
