/*
 * Covers engine services that live in static state: the random source, the device description,
 * minimising and the fixed-step clock. xUnit creates a new instance of the class for each test, so
 * each one starts with its own HeadlessHost. Dispose then resets the runtime, so that a seed or a
 * device name set by one test does not reach the next. The probe components log callbacks with the
 * frame number, and the tests compare the whole log to check order as well as count.
 */
namespace Engine.Tests;

/// <summary>The shared random source, the device description, minimising and the fixed step.</summary>
[Collection("Engine")]
public sealed class ServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// ToArray makes the draws happen at once. A lazy query would draw only when compared, after
    /// the caller had seeded or reset the source again.
    /// </summary>
    private static int[] Draws(int count) => Enumerable.Range(0, count).Select(_ => Random.Range(0, 1_000_000)).ToArray();

    [Fact]
    public void TheSharedRandomRepeatsForASeedAndIsUnseededAfterAReset()
    {
        Random.InitState(42);
        var first = Draws(8);
        Random.InitState(42);
        Assert.Equal(first, Draws(8));

        EngineRuntime.Reset();
        var a = Draws(8);
        EngineRuntime.Reset();
        // Eight draws out of a million values each make a chance match practically impossible.
        Assert.NotEqual(a, Draws(8));
    }

    /// <summary>
    /// Each row holds min, max and the lowest and highest values expected. The upper bound is
    /// excluded, so 0 and 3 give 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, 2)]
    [InlineData(5, 5, 5, 5)]   // equal bounds: the lower
    [InlineData(4, 1, 2, 4)]   // reversed: from max + 1 up to min
    [InlineData(-2, 0, -2, -1)]
    [InlineData(int.MaxValue, int.MaxValue - 2, int.MaxValue - 1, int.MaxValue)]
    public void WholeRangesKeepTheirBoundsAndReachEveryValue(int min, int max, int lowest, int highest)
    {
        Random.InitState(7);
        var seen = new HashSet<int>();
        // No row spans more than three values, so 400 draws are ample to meet them all, and the
        // fixed seed makes each run the same.
        for (int i = 0; i < 400; i++)
        {
            int v = Random.Range(min, max);
            Assert.InRange(v, lowest, highest);
            seen.Add(v);
        }
        // Counting in long keeps the width of the range from overflowing int, however far apart
        // the bounds are.
        Assert.Equal(highest - (long)lowest + 1, seen.Count);
    }

    [Fact]
    public void FloatRangesValuesAndTheUnitCircleStayInsideTheirBounds()
    {
        Random.InitState(3);
        double sumX = 0, sumR2 = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(Random.value, 0f, 1f);
            Assert.InRange(Random.Range(0.4f, 0.75f), 0.4f, 0.75f);
            Assert.InRange(Random.Range(2f, -2f), -2f, 2f);
            var p = Random.insideUnitCircle;
            // The small excess over 1 allows for float rounding at the rim.
            Assert.True(p.x * p.x + p.y * p.y <= 1.0001f, $"{p} lies outside the unit circle");
            sumX += p.x;
            sumR2 += p.x * p.x + p.y * p.y;
        }
        Assert.Equal(3f, Random.Range(3f, 3f));
        Assert.InRange(sumX / n, -0.02, 0.02);   // centred
        // Points spread evenly over the disc have a mean squared radius of 1/2. Choosing the
        // radius itself evenly would crowd the centre, give 1/3 and fail here.
        Assert.InRange(sumR2 / n, 0.48, 0.52);   // even over the area: mean squared radius 1/2
    }

    [Fact]
    public void TheOperatingSystemNamesTheApiLevelAfterItsFirstDash()
    {
        string os = SystemInfo.operatingSystem;
        int dash = os.IndexOf('-');
        // Takes three characters after the first dash and trims them: "API-33 (" gives "33 " and
        // so 33. Text that put another dash earlier would break this parse.
        Assert.Equal(SystemInfo.DefaultApiLevel, int.Parse(os.Substring(dash + 1, 3).Trim()));
        Assert.StartsWith("Android OS 13 / API-33 (", os);
        // A blank second argument is replaced by "desktop" in the brackets.
        Assert.Equal("Android OS 11 / API-30 (desktop)", SystemInfo.DefaultOperatingSystem(30, " "));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));

        // The override holds until the runtime is reset, after which the text read at the start
        // returns.
        SystemInfo.SetDevice("Android OS 9 / API-28 (test)", "iPad Pro");
        Assert.Equal("Android OS 9 / API-28 (test)", SystemInfo.operatingSystem);
        Assert.Equal("iPad Pro", SystemInfo.deviceModel);
        EngineRuntime.Reset();
        Assert.Equal(os, SystemInfo.operatingSystem);
    }

    /// <summary>
    /// The files are written to a temporary directory, so the result does not depend on the machine
    /// running the test. A null means the file is absent. The trailing line break must not reach
    /// the result, and a vendor without a product is not used: the name falls back to "Desktop".
    /// </summary>
    [Theory]
    [InlineData("ThinkPad X1", "LENOVO", "ThinkPad X1 (LENOVO)")]
    [InlineData("Dell XPS 13", "Dell", "Dell XPS 13")]  // a vendor the product names already is left out
    [InlineData("Box", null, "Box")]
    [InlineData(null, "ACME", "Desktop")]
    public void TheDeviceModelComesFromTheFirmwareTables(string? product, string? vendor, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("dmi");
        try
        {
            if (product != null) File.WriteAllText(Path.Combine(dir.FullName, "product_name"), product + "\n");
            if (vendor != null) File.WriteAllText(Path.Combine(dir.FullName, "sys_vendor"), vendor + "\n");
            Assert.Equal(expected, SystemInfo.ReadDeviceModel(dir.FullName));
        }
        finally { dir.Delete(true); }
    }

    private sealed class PauseLog : MonoBehaviour
    {
        public readonly List<string> Log = new();
        protected override void OnApplicationPause(bool pause) => Log.Add($"pause {pause} @{Time.frameCount}");
    }

    /// <summary>
    /// The request is only noted when made, so the log is still empty after frame 2. Frame 3
    /// reports the pause, and frame 4 the return.
    /// </summary>
    [Fact]
    public void MinimiseSendsTheAppToTheBackgroundFromTheNextFrame()
    {
        var log = new GameObject("app").AddComponent<PauseLog>();
        _host.Run(2);
        Application.Minimise();
        Assert.Empty(log.Log);
        _host.Step();
        Assert.Equal(new[] { "pause True @3" }, log.Log);
        _host.Minimised = false; // the player brings the window back
        _host.Step();
        Assert.Equal(new[] { "pause True @3", "pause False @4" }, log.Log);

        // Detaches the host from the engine loop for the call below.
        EngineLoop.InputSource = null;
        Application.Minimise(); // without a host: nothing to minimise, nothing thrown
    }

    private sealed class Stepper : MonoBehaviour
    {
        public readonly List<string> Log = new();
        public float Seconds;
        protected override void Start() => Log.Add("start");
        /// <summary>
        /// Inside a fixed step deltaTime is the fixed step, and Time.time is the fixed clock: the
        /// first frame logs 0.02 and 0.04 although it ends at 0.05.
        /// </summary>
        protected override void FixedUpdate()
        {
            Assert.True(Time.inFixedTimeStep);
            Assert.Equal(Time.fixedDeltaTime, Time.deltaTime);
            Seconds += Time.deltaTime;
            Log.Add($"fixed {Time.frameCount} {Time.time:0.00}");
        }
        protected override void Update() => Log.Add($"update {Time.frameCount}");
    }

    /// <summary>
    /// Time left over is carried on. Frame 1 has 0.05 s, runs two steps of 0.02 s and keeps 0.01 s;
    /// frame 2 adds 0.05 s and so has room for three.
    /// </summary>
    [Fact]
    public void FixedStepsRunBeforeUpdateOncePerStepOfScaledTime()
    {
        _host.StepSeconds = 0.05;
        var s = new GameObject("s").AddComponent<Stepper>();
        _host.Run(2); // 0.05 s, 0.10 s: steps at 0.02, 0.04 | 0.06, 0.08, 0.10
        Assert.Equal(new[]
        {
            "start", "fixed 1 0.02", "fixed 1 0.04", "update 1",
            "fixed 2 0.06", "fixed 2 0.08", "fixed 2 0.10", "update 2",
        }, s.Log);
        Assert.False(Time.inFixedTimeStep);

        Time.timeScale = 0f;
        _host.Run(5);
        // Still the five steps from before: at time scale 0 frames pass but no scaled time builds
        // up.
        Assert.Equal(5, s.Log.Count(l => l.StartsWith("fixed")));

        Time.timeScale = 1f;
        _host.StepSeconds = 1.0 / 60;
        s.Seconds = 0;
        _host.Run(60);
        // The three-decimal tolerance is far smaller than one step, so a single step lost or added
        // over the 60 frames would fail.
        Assert.Equal(1f, s.Seconds, 3); // 50 steps of 0.02 s
        Time.fixedDeltaTime = 0.1f;
        s.Seconds = 0;
        _host.Run(60);
        Assert.Equal(1f, s.Seconds, 3); // 10 steps of 0.1 s
    }
}
