using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;
using UI;

namespace Bench.Modes;

/// <summary>
/// <c>modes-window [frames]</c> (under a display such as Xvfb): the launched game in a 540 x 960 window, the classic
/// play page and then each side-mode page built so far (ClearPuzzle, the chained puzzle, the picture crush, a pixel
/// level, the spot memory) and the pixel gallery opened through the curtain as a player would, each timed over the
/// same number of frames once its opening has settled (bar: every page's median frame at most 1.2 times the classic
/// page's, main-thread CPU and wall alike, in the same run).
/// </summary>
public static class ModesWindowBench
{
    public const double Ratio = 1.2;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 10 ? n : 600;
        var data = Directory.CreateTempSubdirectory("modes-bench");
        Engine.Debug.ConsoleEnabled = false;
        Application.SetDataPath(data.FullName);
        Application.SetAssetsPath(Game.Testing.ShippedKit.RepoAssets());
        Services.PrivacyPolicyManager.Agree();
        try
        {
            using var window = new RaylibWindowHost(540, 960, "Side modes benchmark", vsync: false);
            AndroidSim.Device.DeviceClasses.Register();
            Launcher.FirstScene.Build();
            var ui = () => Logic.GameManager.Instance?.UIMgr;
            for (int i = 0; i < 600 && !(ui()?.IsPageOpen(UIType.HomePage) ?? false); i++) EngineLoop.RunFrame(1.0 / 60);
            for (int i = 0; i < 300; i++) EngineLoop.RunFrame(1.0 / 60);
            var classic = Time(ui()!, UIType.PlayPage, frames, "home_scr");
            Print("classic play page", classic);
            var level = Logic.GameManager.Instance!.PixelJigsawMode!.GetChapterData().GetLevelData(0);
            (string Name, UIType Page, object Arg)[] pages =
            [
                ("ClearPuzzle page", UIType.ClearPuzzleModePlayPage, "home_scr"),
                ("chained puzzle page", UIType.ContinuousPuzzlePlayPage, "home_scr"),
                ("picture crush page", UIType.CrushJigsawPlayPage, "home_scr"),
                ("pixel level page", UIType.PixelJigsawPlayPage, level),
                ("spot memory page", UIType.PosMemoryPlayPage, "home_scr"),
                ("pixel gallery", UIType.JigsawSelectPage, "Pixel"),
                ("Rank4Fill page, automaton", UIType.Rank4FillPlayPage, 0),
                ("Rank4Fill page, picture", UIType.Rank4FillPlayPage, 1),
                ("MultiBoardFill page, layers", UIType.MultiBoardFillPlayPage, 2),
                ("HatTrick page", UIType.HatTrickPlayPage, "home_scr"),
                ("BoardMemory page", UIType.BoardMemoryPlayPage, "home_scr"),
            ];
            bool ok = true;
            foreach (var (name, page, arg) in pages)
            {
                var timed = Time(ui()!, page, frames, arg);
                Print(name, timed);
                double cpuRatio = Samples.Quantile(timed.Cpu, 0.5) / Samples.Quantile(classic.Cpu, 0.5);
                double wallRatio = Samples.Quantile(timed.Wall, 0.5) / Samples.Quantile(classic.Wall, 0.5);
                Console.WriteLine($"{name} / classic: CPU median x{cpuRatio:F2}, wall median x{wallRatio:F2}");
                ok &= cpuRatio <= Ratio && wallRatio <= Ratio;
            }
            Console.WriteLine(ok ? $"within the bar (at most x{Ratio})" : "OVER A BAR");
            return ok ? 0 : 1;
        }
        finally
        {
            Application.SetDataPath(null);
            Application.SetAssetsPath(null);
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    private static (List<double> Wall, List<double> Cpu) Time(UIManager ui, UIType page, int frames, object arg)
    {
        ui.ChangeScene(page, null, arg);
        for (int i = 0; i < 600 && !(ui.IsPageOpen(page) && !ui.IsTransitionRunning); i++) EngineLoop.RunFrame(1.0 / 60);
        // BoardMemory's module starts its game on the open page.
        if (page == UIType.BoardMemoryPlayPage) Logic.GameManager.Instance?.BoardMemoryModule?.Enter(0);
        for (int i = 0; i < 120; i++) EngineLoop.RunFrame(1.0 / 60);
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
        return (wall, cpu);
    }

    private static void Print(string name, (List<double> Wall, List<double> Cpu) t) =>
        Console.WriteLine($"{name}: {t.Wall.Count} frames, wall median {Samples.Quantile(t.Wall, 0.5):F2} ms, p99 {Samples.Quantile(t.Wall, 0.99):F2} ms; CPU median {Samples.Quantile(t.Cpu, 0.5):F2} ms, p99 {Samples.Quantile(t.Cpu, 0.99):F2} ms");
}
