using System.Collections;
using Engine;
using Engine.RaylibBackend;
using UI;

namespace Desktop;

public static class Program
{
    /// <summary>Frames the demo runs when no --frames is given.</summary>
    private const int DefaultDemoFrames = 300;
    // Headless --until-home gives up after 20 s of game time: start-up's waits for slow kits end after 5 s each.
    private const int UntilHomeFrames = 1200;

    private static bool _demo;
    private static bool _demoBoard;
    private static bool _demoPlay;
    private static bool _demoTutorial;
    private static bool _petTest;
    private static bool _untilHome;
    private static bool _debugTools;
    private static string? _prepareSave;
    private static string? _replayName;
    private static Addons.PlayerReplaySystem.Runtime.Data.ReplayJsonData? _replay;
    private static UIType? _openPage;
    private static string? _pageArg;
    private static InputScript? _script;
    private static DemoTutorial? _tutorial;
    private static bool _quitReplayAtEnd;

    /// <summary>Runs from the first line of <see cref="Main"/>.</summary>
    private static int? _seed;

    internal static readonly System.Diagnostics.Stopwatch SinceMain = System.Diagnostics.Stopwatch.StartNew();

    public static int Main(string[] args)
    {
        SinceMain.Restart();
        Application.SetIdentity(GameIdentity.Value);
        CommandLineOptions.Flags.Add("demo");
        CommandLineOptions.Flags.Add("demo-board");
        CommandLineOptions.Flags.Add("demo-play");
        CommandLineOptions.Flags.Add("demo-tutorial");
        CommandLineOptions.Flags.Add("pet-test");
        CommandLineOptions.Flags.Add("until-home");
        CommandLineOptions.Flags.Add("ad-fill");
        CommandLineOptions.Flags.Add("debug-tools");
        CommandLineOptions.Flags.Add("abtest-panel");
        var options = CommandLineOptions.Parse(args);
        if (options.Has("help"))
        {
            Console.WriteLine("BlockGame [--headless] [--frames N] [--screenshot FILE] [--script FILE] [--stats] [--window-size WxH] [--data-dir DIR] [--log-level log|warning|error] [--install-version X.Y.Z] [--country CC] [--language LL] [--until-home] [--prepare-save home|play|result|first-game|brain|jigsaw] [--replay NAME] [--open-page NAME|list] [--page-arg TEXT] [--ad-fill] [--demo] [--demo-board] [--demo-play] [--demo-tutorial] [--pet-test] [--debug-tools] [--ab-group N] [--abtest-panel] [--seed N]");
            return 0;
        }
        EngineSetup.Apply(options);
        _seed = options.GetInt("seed");
        Game.Common.SideModeRandom.FixedSeed = _seed;
        if (options.LogLevel != null) Launcher.Launcher.RequestedLogLevel = Debug.Level;
        int? frames = options.Frames;
        foreach (var error in options.Errors) Console.Error.WriteLine(error);
        if (options.Errors.Count > 0) return 2;
        _demo = options.Has("demo");
        _demoBoard = options.Has("demo-board");
        _demoPlay = options.Has("demo-play");
        _demoTutorial = options.Has("demo-tutorial");
        _petTest = options.Has("pet-test");
        _untilHome = options.Has("until-home");
        _debugTools = options.Has("debug-tools");
        _prepareSave = options.Get("prepare-save");
        if (_prepareSave != null && (!PreparedSaves.IsKind(_prepareSave) || options.DataDir == null || !options.Headless))
        {
            Console.Error.WriteLine($"--prepare-save needs --headless, --data-dir and one of {string.Join(", ", PreparedSaves.Kinds)}");
            return 2;
        }
        _replayName = options.Get("replay");
        if (_replayName != null)
        {
            // Read in full before anything starts: a file that cannot be played is one error and exit code 2.
            if (!Addons.PlayerReplaySystem.Runtime.Utils.DataHelper.TryRead(_replayName, out _replay, out var replayError))
            {
                Console.Error.WriteLine(Addons.PlayerReplaySystem.Runtime.PlayerReplayDefine.LogTag + replayError);
                return 2;
            }
        }
        if (options.Get("open-page") is { } pageName)
        {
            if (pageName == OpenPage.ListName)
            {
                OpenPage.List(Console.Out);
                return 0;
            }
            if (!OpenPage.TryParse(pageName, out var page))
            {
                Console.Error.WriteLine($"--open-page: \"{pageName}\" is not a page name (for example TrekPlayPage)");
                return 2;
            }
            _openPage = page;
            _pageArg = options.Get("page-arg");
        }
        if (options.Script != null)
        {
            try { _script = InputScript.Load(options.Script); }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"--script: {e.Message}");
                return 2;
            }
            frames ??= _script.LastFrame; // a scripted run ends with its script
        }
        if (_replay != null) StartJitProfile(ReplayJitProfileName);
        if (!IsDemo && _replay == null)
        {
            StartJitProfile(JitProfileName);
            // The splash is the game's first sight: its atlases are read on workers while the host is set up.
            UI.StartupTemplates.ReadAheadLoading();
        }
        if (options.Stats) FrameStats.Start();

        int code;
        if (options.Headless)
        {
            if (options.Screenshot != null) Console.Error.WriteLine("--screenshot needs a window; ignored with --headless");
            _quitReplayAtEnd = frames == null;
            code = RunHeadless(frames ?? (IsDemo ? DefaultDemoFrames : _untilHome ? UntilHomeFrames : null));
        }
        else code = RunWindow(frames, options.Screenshot, options.Get("window-size"));
        if (FrameStats.Stop() is { } stats) Console.WriteLine(stats.Report());
        Debug.SetLogFile(null);
        return code;
    }

    /// <summary>The start-up JIT profile, in the data folder (and as the build recorded it, beside the executable).</summary>
    internal const string JitProfileName = "startup.jitprofile";

    /// <summary>The replay viewer's own JIT profile, beside the game's: the viewer compiles other code than the game's start.</summary>
    internal const string ReplayJitProfileName = "replay.jitprofile";

    /// <summary>
    /// Starts the runtime's multi-core JIT on the data folder's start-up profile: the methods the previous start had
    /// to compile (those without precompiled code) are compiled again on a background thread, ahead of the main
    /// thread that will call them, and this start's are recorded for the next. A data folder without a profile yet
    /// (a new install) starts from the one the build recorded. Without a profile the game starts as before.
    /// </summary>
    private static void StartJitProfile(string name)
    {
        try
        {
            string folder = Application.persistentDataPath;
            Directory.CreateDirectory(folder);
            string own = Path.Combine(folder, name), shipped = Path.Combine(AppContext.BaseDirectory, name);
            if (!File.Exists(own) && File.Exists(shipped)) File.Copy(shipped, own);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The start-up JIT profile could not be used ({e.Message}); starting without it");
        }
    }

    /// <summary>Screenshot commands of the script in its first <paramref name="frames"/> frames.</summary>
    private static int ScriptScreenshots(int frames) =>
        _script?.Commands.Count(c => c.Kind == InputScript.Kind.Screenshot && c.Frame <= frames) ?? 0;

    /// <summary>The game's first scene: the launcher brings it to the home page.</summary>
    private static HomeWatcher BuildGame(Action<string>? screenshotAtHome, string? screenshot)
    {
        AndroidSim.Device.DeviceClasses.Register();
        AndroidSim.Kits.ServiceKits.Register();
        Launcher.FirstScene.Build();
        var watcher = new GameObject("HomeWatcher").AddComponent<HomeWatcher>();
        watcher.QuitAtHome = _untilHome;
        if (screenshot != null && screenshotAtHome != null && _untilHome) watcher.AtHome = () => screenshotAtHome(screenshot);
        if (_prepareSave is { } kind)
        {
            Services.PrivacyPolicyManager.Agree();       // the prepared player has given consent
            Data.DebugSettings.LocalSurveyDone = true;   // and is not asked the questionnaire on the way to home
            watcher.QuitAtHome = true;
            watcher.AtHome = () => PreparedSaves.Write(kind);
        }
        if (_openPage is { } open) watcher.AtHome += () => OpenPage.Open(open, _pageArg);
        // The developer panel (F12) exists only when asked for; no page of the game opens it.
        if (_debugTools)
        {
            DebugTools.DebugPanel.Create();
            DebugTools.DebugToolLinks.Register();
        }
        if (CommandLineOptions.Current.Has("abtest-panel")) watcher.AtHome += Services.ABTestDebugTool.OpenOverHome;
        if (_demoTutorial)
        {
            Data.DebugSettings.LocalSurveyDone = true;   // the demo goes from consent straight to home and its tutorial
            _tutorial = watcher.gameObject.AddComponent<DemoTutorial>();
            watcher.AtHome += _tutorial.Enter;
        }
        return watcher;
    }

    /// <summary>Opens the window and runs the demo until it is closed or <paramref name="frames"/> have run.</summary>
    private static int RunWindow(int? frames, string? screenshot, string? windowSize)
    {
        int ww = 0, wh = 0;
        if (windowSize != null && !TryParseSize(windowSize, out ww, out wh))
        {
            Console.Error.WriteLine($"--window-size needs WIDTHxHEIGHT, not \"{windowSize}\"");
            return 2;
        }
        RaylibWindowHost window;
        try
        {
            // Opening the window takes a good 100 ms; the game's start-up warm-up (its module initialiser) runs beside it.
            if (!IsDemo) System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Launcher.Launcher).Module.ModuleHandle);
            window = new RaylibWindowHost(540, 960, "BlockGame", ww, wh);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The window could not be opened ({e.Message}); use --headless to run without one.");
            return 1;
        }
        using (window)
        {
            if (_script != null) window.Script = new ScriptPlayer(_script);
            if (SystemBrowser.IsInteractive(_script != null, frames)) SystemBrowser.Install();
            int ran;
            if (BuildDemo() is { } demoSummary)
            {
                ran = window.Run(frames, screenshot);
                Console.WriteLine($"Ran {ran} frames; {demoSummary()}");
            }
            else
            {
                var watcher = BuildGame(window.RequestScreenshot, screenshot);
                // Loading frames run as fast as they can; the game is paced from its first home frame on. The tutorial
                // demo is paced throughout, so that its script's frames come at the same moments of the tutorial.
                window.Uncapped = !_demoTutorial;
                watcher.AtHome += () => window.Uncapped = false;
                ran = window.Run(frames, _untilHome ? null : screenshot);
                Console.WriteLine($"Ran {ran} frames; {watcher.Summary()}" + (_tutorial != null ? "; " + _tutorial.Summary() : ""));
            }
            if (screenshot != null && window.LastScreenshot == null)
            {
                Console.Error.WriteLine($"No screenshot was saved to {screenshot}");
                return 1;
            }
            int asked = ScriptScreenshots(ran), saved = window.SavedScreenshots.Count - (screenshot != null ? 1 : 0);
            if (saved < asked)
            {
                Console.Error.WriteLine($"--script: {asked - saved} of {asked} screenshots were not saved");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Any of the engine demos runs instead of the game.</summary>
    private static bool IsDemo => _demo || _demoBoard || _demoPlay || _petTest;

    /// <summary>Builds the demo the options ask for and returns what prints its outcome; null when the game runs.</summary>
    private static Func<string>? BuildDemo()
    {
        // With --seed the engine's shared source is fixed too (shuffled deals draw from it), once the host is up.
        if (_seed is int seed) Engine.Random.InitState(seed);
        if (_replay != null)
        {
            // The viewer plays the replay file instead of the game; headless without --frames, it quits at the end. It
            // runs the game's own start-up, so the platform side answers it as it answers the game.
            AndroidSim.Device.DeviceClasses.Register();
            AndroidSim.Kits.ServiceKits.Register();
            var viewer = Addons.PlayerReplaySystem.Runtime.Player.ReplayScene.Build(_replay, _replayName!, quitAtEnd: _quitReplayAtEnd);
            return viewer.Describe;
        }
        if (_demoPlay) return DemoPlay.Build().Summary;
        if (_demoBoard) return DemoBoard.Build().Summary;
        if (_petTest)
        {
            var scene = Extras.PetTestScene.Build();
            return () => scene.Ready ? $"pet test: {scene.Tool.Anims.Count} animations, playing {scene.Tool.Pet?.PlayingName ?? "nothing"}" : "pet test: not ready";
        }
        if (!_demo) return null;
        var demo = DemoScene.Build();
        var page = DemoPage.Build();
        return () => DemoSummary(demo, page);
    }

    private static string DemoSummary(DemoScene demo, DemoPage.Refs page)
    {
        var p = page.square.anchoredPosition;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{demo.Summary()}; button pressed {page.clicks} times; square at ({p.x:F1}, {p.y:F1})");
    }

    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w >= 64 && h >= 64 && w <= 8192 && h <= 8192;
    }

    /// <summary>
    /// Runs on the headless host for <paramref name="frames"/> frames (the game runs until it quits when none are
    /// given), then quits.
    /// </summary>
    private static int RunHeadless(int? frames)
    {
        var host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        int skipped = 0;
        if (_script != null)
        {
            host.Script = new ScriptPlayer(_script);
            host.ScreenshotRequested = _ => skipped++;
        }
        string summary;
        if (BuildDemo() is { } demoSummary)
        {
            if (frames == null && _replay != null)
                while (!EngineLoop.HasQuit) host.Step();
            else host.Run(frames ?? DefaultDemoFrames);
            summary = demoSummary();
        }
        else
        {
            var watcher = BuildGame(null, null);
            if (frames is int n) host.Run(n);
            else while (!EngineLoop.HasQuit) host.Step();
            summary = watcher.Summary();
        }
        if (!EngineLoop.HasQuit) host.Quit();
        Console.WriteLine($"Ran {Time.frameCount} frames ({Time.time:F2} s); {summary}");
        if (skipped > 0) Console.Error.WriteLine($"--script: {skipped} screenshots not taken: the headless host draws no picture");
        return 0;
    }
}

/// <summary>A small engine demo: a spinning ring of nodes, a routine, a platform round trip and a stored launch count.</summary>
internal sealed class DemoScene : MonoBehaviour
{
    private const string LaunchKey = "demo.launches";
    private static readonly WaitForSeconds OneSecond = new(1f);

    private readonly List<Transform> _ring = new();
    private int _ticks;
    private string _answer = "none";
    private int _launches;

    public static DemoScene Build()
    {
        AndroidBridge.RegisterClass("com.qelvorn.block.util.HarmonyOs", new HarmonySim());
        var root = new GameObject("Demo");
        var demo = root.AddComponent<DemoScene>();
        for (int i = 0; i < 12; i++)
        {
            var node = new GameObject("Node" + i).transform;
            node.SetParent(root.transform, false);
            float a = i * 30f * Mathf.Deg2Rad;
            node.localPosition = new Vector3(Mathf.Cos(a) * 300f, Mathf.Sin(a) * 300f, 0);
            demo._ring.Add(node);
        }
        return demo;
    }

    protected override void Start()
    {
        _launches = PlayerPrefs.GetInt(LaunchKey) + 1;
        PlayerPrefs.SetInt(LaunchKey, _launches);
        new AndroidJavaClass("com.qelvorn.block.util.HarmonyOs").CallStatic("askHarmony", name);
        StartCoroutine(Tick());
    }

    protected override void Update() => transform.localEulerAngles = new Vector3(0, 0, Time.time * 45f);

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return OneSecond;
            _ticks++;
            Debug.Log($"demo tick {_ticks}: first node at {_ring[0].position}");
        }
    }

    // Platform answer, delivered on the frame after the call.
    private void OnHarmony(string text) => _answer = text;

    public string Summary() => $"{_ticks} routine ticks, platform answered \"{_answer}\", launch {_launches}";

    private sealed class HarmonySim
    {
        public void askHarmony(string objectName) => PlatformMessages.Send(objectName, "OnHarmony", "false");
    }
}
