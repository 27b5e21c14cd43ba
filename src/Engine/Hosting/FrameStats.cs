using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// CPU time used by the calling thread, in seconds. Under a software renderer or a paced loop the wall clock hides
/// how much the main thread itself works; this does not. <see cref="Available"/> is false where the system gives no
/// per-thread clock (then <see cref="Seconds"/> is 0).
/// </summary>
public static class ThreadCpuClock
{
    private static readonly int ClockId = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1; // CLOCK_THREAD_CPUTIME_ID
    private static bool _failed;

    public static bool Available => !_failed && (ClockId >= 0 || OperatingSystem.IsWindows());

    public static double Seconds()
    {
        if (_failed) return 0;
        try
        {
            if (ClockId >= 0)
            {
                if (clock_gettime(ClockId, out var ts) == 0) return ts.sec + ts.nsec * 1e-9;
            }
            else if (OperatingSystem.IsWindows())
            {
                if (GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user)) return (kernel + user) * 1e-7;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _failed = true;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint sec;
        public nint nsec;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clockId, out TimeSpec ts);

    [DllImport("kernel32")]
    private static extern nint GetCurrentThread();

    [DllImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);
}

/// <summary>
/// Frame statistics of a run (the <c>--stats</c> option): frame time (from the end of one frame to the end of the
/// next, so pacing and waiting for the display count), main-thread CPU per frame, bytes allocated on the main
/// thread and garbage collections per generation. Recording allocates nothing: times go into histograms of 10 µs bins.
/// </summary>
public sealed class FrameStats
{
    private const double BinSeconds = 10e-6;
    private const int Bins = 25_000; // 250 ms; longer frames count in the last bin and in the maximum

    /// <summary>How many of the costliest frames are kept with their frame number, bytes and collections.</summary>
    public const int WorstKept = 8;

    private readonly Series _wall = new();
    private readonly Series _cpu = new();
    private readonly WorstFrame[] _worst = new WorstFrame[WorstKept];
    private int _worstCount;
    private readonly int[] _gcAtFrame = new int[3];
    private readonly int[] _gcAtStart = new int[3];
    private readonly long _allocatedAtStart;
    private double _lastWall, _lastCpu;
    private long _lastAllocated;
    private long _lastJitted;
    private bool _started;

    /// <summary>The statistics the frame loop records into; null records nothing.</summary>
    public static FrameStats? Active { get; private set; }

    /// <summary>Starts recording every following frame (from now), replacing any earlier recording.</summary>
    public static FrameStats Start() => Active = new FrameStats();

    /// <summary>Stops recording; the statistics so far stay readable.</summary>
    public static FrameStats? Stop()
    {
        var s = Active;
        Active = null;
        return s;
    }

    private FrameStats()
    {
        for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public int Frames => _wall.Count;

    /// <summary>Called by the frame loop as a frame begins; only the first call matters (the start of the first frame).</summary>
    internal void FrameBegins()
    {
        if (_started) return;
        _started = true;
        _lastWall = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        _lastCpu = ThreadCpuClock.Seconds();
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        _lastJitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        for (int g = 0; g < 3; g++) _gcAtFrame[g] = GC.CollectionCount(g);
    }

    /// <summary>Called by the frame loop when a frame is done.</summary>
    internal void FrameEnds()
    {
        if (!_started)
        {
            // Started within a frame (by a script): recording begins with the next one.
            FrameBegins();
            return;
        }
        double wall = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        double cpu = ThreadCpuClock.Seconds();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Record(wall - _lastWall, cpu - _lastCpu);
        int gen0 = GC.CollectionCount(0) - _gcAtFrame[0], gen1 = GC.CollectionCount(1) - _gcAtFrame[1], gen2 = GC.CollectionCount(2) - _gcAtFrame[2];
        for (int g = 0; g < 3; g++) _gcAtFrame[g] = GC.CollectionCount(g);
        KeepIfWorst(new WorstFrame(Frames, cpu - _lastCpu, wall - _lastWall, allocated - _lastAllocated, gen0, gen1, gen2, jitted - _lastJitted));
        _lastWall = wall;
        _lastJitted = jitted;
        _lastCpu = cpu;
        _lastAllocated = allocated;
    }

    /// <summary>One of the costliest frames: its number (from 1), main-thread CPU and frame time in seconds, bytes allocated on the main thread, collections per generation and methods compiled on the main thread.</summary>
    public readonly record struct WorstFrame(int Frame, double CpuSeconds, double WallSeconds, long Bytes, int Gen0, int Gen1, int Gen2, long Jitted = 0);

    /// <summary>The costliest frames by main-thread CPU (by frame time where there is no thread clock), costliest first.</summary>
    public ReadOnlySpan<WorstFrame> Worst => _worst.AsSpan(0, _worstCount);

    private static double Cost(in WorstFrame f) => ThreadCpuClock.Available ? f.CpuSeconds : f.WallSeconds;

    private void KeepIfWorst(in WorstFrame frame)
    {
        double cost = Cost(frame);
        int at = _worstCount;
        while (at > 0 && Cost(_worst[at - 1]) < cost) at--;
        if (at >= WorstKept) return;
        int last = Math.Min(_worstCount, WorstKept - 1);
        for (int i = last; i > at; i--) _worst[i] = _worst[i - 1];
        _worst[at] = frame;
        if (_worstCount < WorstKept) _worstCount++;
    }

    /// <summary>Counts one frame of <paramref name="wallSeconds"/> taking <paramref name="cpuSeconds"/> of main-thread CPU.</summary>
    internal void Record(double wallSeconds, double cpuSeconds)
    {
        _wall.Add(wallSeconds);
        _cpu.Add(cpuSeconds);
    }

    /// <summary>Frame time in seconds at quantile <paramref name="q"/> (0..1), to the 10 µs bin.</summary>
    public double FrameTime(double q) => _wall.Quantile(q);

    /// <summary>Main-thread CPU seconds of a frame at quantile <paramref name="q"/>.</summary>
    public double Cpu(double q) => _cpu.Quantile(q);

    public double MeanFrameTime => _wall.Mean;
    public double MeanCpu => _cpu.Mean;
    public double MaxFrameTime => _wall.Max;
    public double MaxCpu => _cpu.Max;

    /// <summary>Collections of generation <paramref name="generation"/> (0..2) since recording began.</summary>
    public int Collections(int generation) => GC.CollectionCount(generation) - _gcAtStart[generation];

    /// <summary>Bytes allocated on the main thread from the start of recording to the end of the last frame.</summary>
    public long AllocatedBytes => (_started ? _lastAllocated : GC.GetAllocatedBytesForCurrentThread()) - _allocatedAtStart;

    /// <summary>The report printed at exit: a few lines, times in milliseconds.</summary>
    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"Frame statistics, {Frames} frames:\n");
        if (Frames > 0)
        {
            sb.Append(c, $"  frame time (ms)            p50 {Ms(FrameTime(0.5))}  p90 {Ms(FrameTime(0.9))}  p99 {Ms(FrameTime(0.99))}  max {Ms(MaxFrameTime)}  mean {Ms(MeanFrameTime)}\n");
            if (ThreadCpuClock.Available)
                sb.Append(c, $"  main-thread CPU (ms/frame) p50 {Ms(Cpu(0.5))}  p90 {Ms(Cpu(0.9))}  p99 {Ms(Cpu(0.99))}  max {Ms(MaxCpu)}  mean {Ms(MeanCpu)}\n");
            else
                sb.Append("  main-thread CPU: no per-thread clock on this system\n");
        }
        sb.Append(c, $"  allocated on the main thread: {AllocatedBytes / 1024.0:F1} KB ({(Frames > 0 ? AllocatedBytes / Frames : 0)} bytes per frame)\n");
        sb.Append(c, $"  garbage collections: gen0 {Collections(0)}, gen1 {Collections(1)}, gen2 {Collections(2)}");
        if (_worstCount > 0)
        {
            sb.Append("\n  costliest frames (frame: main-thread CPU / frame time ms, KB allocated, collections, methods compiled):");
            foreach (var f in Worst)
            {
                sb.Append(c, $"\n    {f.Frame,6}: {Ms(f.CpuSeconds)} / {Ms(f.WallSeconds)}  {f.Bytes / 1024.0:F1} KB");
                if (f.Gen0 + f.Gen1 + f.Gen2 > 0) sb.Append(c, $"  gen0 {f.Gen0} gen1 {f.Gen1} gen2 {f.Gen2}");
                if (f.Jitted > 0) sb.Append(c, $"  {f.Jitted} compiled");
            }
        }
        return sb.ToString();
    }

    private static string Ms(double seconds) => (seconds * 1000).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>A count, a sum, a maximum and a histogram of durations.</summary>
    private sealed class Series
    {
        private readonly int[] _bins = new int[Bins];
        public int Count;
        private double _sum;
        public double Max;

        public double Mean => Count == 0 ? 0 : _sum / Count;

        public void Add(double seconds)
        {
            if (seconds < 0) seconds = 0;
            int bin = (int)Math.Min(Bins - 1, Math.Round(seconds / BinSeconds));
            _bins[bin]++;
            Count++;
            _sum += seconds;
            if (seconds > Max) Max = seconds;
        }

        /// <summary>The duration of the bin holding the quantile (the maximum when that is lower, or in the last bin).</summary>
        public double Quantile(double q)
        {
            if (Count == 0) return 0;
            long rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(q, 0, 1) * Count));
            long seen = 0;
            for (int i = 0; i < Bins; i++)
            {
                seen += _bins[i];
                if (seen >= rank) return i == Bins - 1 ? Max : Math.Min(Max, i * BinSeconds);
            }
            return Max;
        }
    }
}
