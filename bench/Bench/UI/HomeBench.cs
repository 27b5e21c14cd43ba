using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;

namespace Bench.UI;

/// <summary>
/// The game booted to its home page with the pager idle, from a fresh data folder whose player has agreed to the
/// terms. <c>home-headless [frames]</c>: time and bytes allocated per frame on the headless host (bars: at most
/// 0.5 ms median and 0 bytes once warm). <c>home-window [frames]</c> (under a display such as Xvfb): median and p99
/// wall time and main-thread CPU per frame in a 540 x 960 window (bar: median at most 5 ms). Exits 1 above a bar.
/// </summary>
internal static class HomeBench
{
    public const double HeadlessMedianBarMs = 0.5;
    public const double WindowMedianBarMs = 5.0;

    public static int Run(string[] args)
    {
        bool window = args[0] == "home-window";
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 10 ? n : 600;
        var data = Directory.CreateTempSubdirectory("home-bench");
        Engine.Debug.ConsoleEnabled = false;
        Application.SetDataPath(data.FullName);
        Application.SetAssetsPath(Game.Testing.ShippedKit.RepoAssets());
        Services.PrivacyPolicyManager.Agree();
        try
        {
            return window ? RunWindow(frames) : RunHeadless(frames);
        }
        finally
        {
            Application.SetDataPath(null);
            Application.SetAssetsPath(null);
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    private static bool AtHome => Logic.GameManager.Instance?.UIMgr?.IsPageOpen(global::UI.UIType.HomePage) ?? false;

    private static void Boot()
    {
        AndroidSim.Device.DeviceClasses.Register();
        AndroidSim.Kits.AdSdkClasses.Register();
        Launcher.FirstScene.Build();
    }

    private static int RunHeadless(int frames)
    {
        var host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        Boot();
        if (!host.RunUntil(() => AtHome, 600)) throw new InvalidOperationException("start-up did not reach the home page");
        host.Run(300);   // the launch splash has gone and every path of the idle frame is warm
        var times = new List<double>(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double median = Samples.Quantile(times, 0.5), p99 = Samples.Quantile(times, 0.99);
        Console.WriteLine($"Home page, pager idle, headless: {frames} frames, median {median:F3} ms, p99 {p99:F3} ms, {bytes} bytes allocated");
        host.Quit();
        bool ok = median <= HeadlessMedianBarMs && bytes == 0;
        Console.WriteLine(ok ? $"within the bars (median at most {HeadlessMedianBarMs} ms, 0 bytes)" : "OVER A BAR");
        return ok ? 0 : 1;
    }

    private static int RunWindow(int frames)
    {
        using var window = new RaylibWindowHost(540, 960, "Home benchmark", vsync: false);
        Boot();
        for (int i = 0; i < 600 && !AtHome; i++) EngineLoop.RunFrame(1.0 / 60);
        if (!AtHome) throw new InvalidOperationException("start-up did not reach the home page");
        for (int i = 0; i < 300; i++) EngineLoop.RunFrame(1.0 / 60);
        var wall = new List<double>(frames);
        var cpu = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            double c0 = ThreadCpuClock.Seconds();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.RunFrame(1.0 / 60);
            wall.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            cpu.Add((ThreadCpuClock.Seconds() - c0) * 1000);
        }
        double wallMed = Samples.Quantile(wall, 0.5), cpuMed = Samples.Quantile(cpu, 0.5);
        Console.WriteLine($"Home page, pager idle, window 540x960: {frames} frames, wall median {wallMed:F2} ms, p99 {Samples.Quantile(wall, 0.99):F2} ms; CPU median {cpuMed:F2} ms, p99 {Samples.Quantile(cpu, 0.99):F2} ms");
        bool ok = wallMed <= WindowMedianBarMs;
        Console.WriteLine(ok ? $"within the bar (median at most {WindowMedianBarMs} ms)" : "OVER A BAR");
        return ok ? 0 : 1;
    }
}
