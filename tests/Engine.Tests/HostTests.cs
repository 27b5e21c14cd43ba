/*
 * Tests the headless host's frame loop and, in the second class, the frame statistics. The host
 * tests change input, clock or screen size between steps and check what the next step makes of it.
 * The statistics tests either pass frames to Record by hand or let the loop record them between
 * FrameStats.Start and Stop; the object Start returns stays readable after Stop.
 */
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class HostTests
{
    [Fact]
    public void WallClockMovesWithTheVirtualClockWhenAttached()
    {
        var host = new HeadlessHost(stepSeconds: 0.5);
        var clock = new FakeClock(new DateTime(2026, 3, 1, 23, 59, 59, DateTimeKind.Utc));
        Clock.Current = clock;
        try
        {
            host.WallClock = clock;
            // Four steps of 0.5 s move the clock by two seconds, from 23:59:59 over midnight to
            // 00:00:01.
            host.Run(4);
            Assert.Equal(new DateTime(2026, 3, 2, 0, 0, 1, DateTimeKind.Utc), Clock.UtcNow);
        }
        finally { Clock.Reset(); }
    }

    [Fact]
    public void RunUntilStopsWhenTheConditionHoldsOrGivesUp()
    {
        var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => Time.frameCount >= 5));
        Assert.Equal(5, Time.frameCount);
        // A condition that never holds uses up exactly the three frames allowed, so the count goes
        // from 5 to 8.
        Assert.False(host.RunUntil(() => false, maxFrames: 3));
        Assert.Equal(8, Time.frameCount);
    }

    [Fact]
    public void PointerAndKeyEdgesLastOneFrame()
    {
        var host = new HeadlessHost();
        host.PointerPress(new Vector2(10, 20));
        host.SetKey(KeyCode.Escape, true);
        // Input set between frames is seen by the step that follows.
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        // The press edge is over after one frame, but the button still counts as held until
        // PointerRelease.
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        host.PointerRelease();
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void SetResolutionIsReportedAndKeptByTheHeadlessHost()
    {
        var host = new HeadlessHost();
        Screen.SetResolution(720, 1280, true);
        host.Step();
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -5f)]
    public void SmoothDampReachesTheTargetWithoutOvershoot(float from, float to)
    {
        float v = 0, x = from;
        // 600 steps of 1/60 s make ten seconds, long against the smoothing time of 0.3 s, so the
        // value has settled by the end.
        for (int i = 0; i < 600; i++)
        {
            x = Mathf.SmoothDamp(x, to, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            // Overshoot means passing the target in the direction of travel, so the comparison
            // flips for a falling value; 1e-4 allows for float rounding.
            Assert.True(to > from ? x <= to + 1e-4f : x >= to - 1e-4f);
        }
        Assert.Equal(to, x, 3);
    }
}

/// <summary>
/// Tests FrameStats first with hand-fed numbers that can be checked exactly, then with frames
/// recorded by the running loop.
/// </summary>
[Collection("Engine")]
public class FrameStatsTests
{
    [Fact]
    public void PercentilesComeFromTheRecordedFramesToTenMicroseconds()
    {
        var stats = FrameStats.Start();
        // Stopped at once, so the loop adds nothing and the object holds only the frames recorded
        // by hand below.
        FrameStats.Stop();
        // 90 frames of 10 ms, 9 of 20 ms and one of 400 ms (past the histogram, kept as the maximum).
        for (int i = 0; i < 90; i++) stats.Record(0.010, 0.002);
        for (int i = 0; i < 9; i++) stats.Record(0.020, 0.005);
        stats.Record(0.400, 0.300);

        Assert.Equal(100, stats.Frames);
        Assert.Equal(0.010, stats.FrameTime(0.5), 5);
        Assert.Equal(0.010, stats.FrameTime(0.9), 5);
        // In order of length, frames 1 to 90 take 10 ms, 91 to 99 take 20 ms and the 100th takes
        // 400 ms. So 0.9 still gives 10 ms, 0.99 gives 20 ms and only 1.0 reaches the longest.
        Assert.Equal(0.020, stats.FrameTime(0.99), 5);
        Assert.Equal(0.400, stats.FrameTime(1.0), 5);
        Assert.Equal(0.400, stats.MaxFrameTime, 9);
        // 90 x 0.010 = 0.9 s, 9 x 0.020 = 0.18 s and one of 0.4 s make 1.48 s, a mean of 14.8 ms.
        Assert.Equal((0.9 + 0.18 + 0.4) / 100, stats.MeanFrameTime, 9);
        Assert.Equal(0.002, stats.Cpu(0.5), 5);
        Assert.Equal(0.005, stats.Cpu(0.95), 5);
        Assert.Equal(0.300, stats.MaxCpu, 9);
        Assert.Contains("Frame statistics, 100 frames:", stats.Report());
        Assert.Contains("p50 10.00  p90 10.00  p99 20.00  max 400.00", stats.Report());
    }

    [Fact]
    public void TheLoopRecordsEveryFrameWithItsCpuAndCollectionsWithoutAllocating()
    {
        var host = new HeadlessHost();
        var stats = FrameStats.Start();
        try
        {
            // Lets compilation and first-use allocations happen before measuring, so the 300
            // frames that follow can be held to exactly zero bytes.
            host.Run(20); // warm
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(300);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Forced between two frames; the extra step gives the loop a frame in which to record
            // it.
            GC.Collect(0);
            host.Step();
        }
        finally { FrameStats.Stop(); }

        // 20 warm-up frames, 300 measured ones and the single step after the collection.
        Assert.Equal(321, stats.Frames);
        Assert.True(stats.Collections(0) >= 1);
        var worst = stats.Worst.ToArray();
        Assert.Equal(FrameStats.WorstKept, worst.Length);
        // The worst frames must come costliest first by CPU time. LINQ's sort is stable, so equal
        // costs keep their order and cannot fail the comparison.
        Assert.Equal(worst.OrderByDescending(f => f.CpuSeconds).Select(f => f.Frame), worst.Select(f => f.Frame));
        Assert.Equal(worst.Length, worst.Select(f => f.Frame).Distinct().Count());
        Assert.True(stats.FrameTime(0.5) <= stats.FrameTime(0.99) && stats.FrameTime(0.99) <= stats.MaxFrameTime);
        if (ThreadCpuClock.Available)
        {
            // A frame that spins for 20 ms of thread CPU shows up as one, as the process's own counter confirms,
            // and its frame time is no shorter.
            new GameObject("Busy").AddComponent<Spin>();
            var process = System.Diagnostics.Process.GetCurrentProcess();
            var processBefore = process.TotalProcessorTime;
            // A new recording of a single frame, so the spinning frame must be number 1 and also
            // the worst.
            stats = FrameStats.Start();
            host.Step();
            FrameStats.Stop();
            // Process caches its figures, so without Refresh the later reading could equal the
            // earlier one.
            process.Refresh();
            Assert.InRange(stats.MaxCpu, 0.020, 1.0);
            Assert.Equal(1, stats.Worst[0].Frame);
            Assert.Equal(stats.MaxCpu, stats.Worst[0].CpuSeconds);
            Assert.Contains("costliest frames", stats.Report());
            // Slightly under the 20 ms spun, to allow for a difference between the two counters.
            Assert.True((process.TotalProcessorTime - processBefore).TotalSeconds >= 0.019);
            // Frame time and CPU time come from different clocks, hence the margin of one percent.
            Assert.True(stats.MaxFrameTime >= stats.MaxCpu * 0.99, $"{stats.MaxFrameTime} < {stats.MaxCpu}");
        }
    }

    [Fact]
    public void A_costliest_frame_counts_the_methods_the_main_thread_compiled_in_it()
    {
        var host = new HeadlessHost();
        host.Run(20); // the loop's own code compiled
        var stats = FrameStats.Start();
        try
        {
            // A plain frame comes first, so the recording holds one without the compiling
            // component and one with it.
            host.Step();
            var compiler = new GameObject("Compiles").AddComponent<CompileOne>();
            host.Step();
            Object.Destroy(compiler.gameObject);
        }
        finally { FrameStats.Stop(); }
        var worst = stats.Worst.ToArray();
        Assert.Contains(worst, f => f.Jitted >= 1);
        Assert.Contains(" compiled", stats.Report());
    }

    /// <summary>Compiles and runs a new method in each frame it updates in.</summary>
    private sealed class CompileOne : MonoBehaviour
    {
        protected override void Update()
        {
            // A new dynamic method has no machine code yet, so each update makes the runtime
            // compile once more; reusing one method would count only the first time.
            var method = new System.Reflection.Emit.DynamicMethod("Fresh", typeof(int), Type.EmptyTypes);
            var il = method.GetILGenerator();
            il.Emit(System.Reflection.Emit.OpCodes.Ldc_I4_7);
            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            _ = ((Func<int>)method.CreateDelegate(typeof(Func<int>)))();
        }
    }

    private sealed class Spin : MonoBehaviour
    {
        protected override void Update()
        {
            // Spins on thread CPU time, so time spent waiting for a processor does not shorten the
            // load. The test adds this component only where that clock is available.
            double start = ThreadCpuClock.Seconds();
            while (ThreadCpuClock.Seconds() - start < 0.020) { }
        }
    }
}
