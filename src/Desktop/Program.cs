using System.Collections;
using Engine;

namespace Desktop;

public static class Program
{
    /// <summary>Frames the demo runs when no --frames is given.</summary>
    private const int DefaultDemoFrames = 300;

    public static int Main(string[] args)
    {
        var options = CommandLineOptions.Parse(args);
        if (options.Has("help"))
        {
            Console.WriteLine("BlockGame [--headless] [--frames N] [--data-dir DIR] [--log-level log|warning|error]");
            return 0;
        }
        EngineSetup.Apply(options);
        int? frames = options.Frames;
        foreach (var error in options.Errors) Console.Error.WriteLine(error);
        if (options.Errors.Count > 0) return 2;

        if (!options.Headless)
            Console.WriteLine("The window host is not part of this build yet; running the engine demo headless.");
        return RunHeadless(frames ?? DefaultDemoFrames);
    }

    /// <summary>Runs the demo scene on the headless host for <paramref name="frames"/> frames, then quits.</summary>
    private static int RunHeadless(int frames)
    {
        var host = new HeadlessHost();
        var demo = DemoScene.Build();
        host.Run(frames);
        host.Quit();
        Console.WriteLine($"Ran {Time.frameCount} frames ({Time.time:F2} s); {demo.Summary()}");
        Debug.SetLogFile(null);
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
