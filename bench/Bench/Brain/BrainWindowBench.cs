using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;
using UI;

namespace Bench.Brain;

/// <summary>
/// <c>trek-window</c>, <c>jigsaw-window</c> and <c>memory-window [frames]</c> (under a display such as Xvfb): the game in a
/// 540 x 960 window, flat out, in one run: the classic play page opened from home and left idle with its pieces, then
/// home again and the brain game's page opened through the brain hub as its card does and left idle with its pieces.
/// Prints the median and p99 of the main-thread CPU per frame of both, and how long the brain page took from the
/// card's start to its first frame. Bars: the brain page's median at most 1.2 times the classic page's, the page open
/// within 1.0 s (the curtain) plus one frame, and no frame from the start to the first playable state above 16.7 ms
/// of CPU. Exits 1 above a bar.
/// </summary>
internal static class BrainWindowBench
{
    public const double RatioBar = 1.2;
    public const double OpenBarSeconds = 1.0 + 1.0 / 60.0;
    public const double FrameBarMs = 16.7;

    public static int Run(string[] args, BrainPageFrameBench.Game game)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 30 ? n : 600;
        var data = BrainBenchRun.Prepare(game.Name.ToLowerInvariant() + "-window-bench");
        try
        {
            using var window = new RaylibWindowHost(540, 960, game.Name + " benchmark", vsync: false);
            BrainBenchRun.Boot();
            UIManager Ui() => Logic.GameManager.Instance!.UIMgr!;
            Until(() => Logic.GameManager.Instance?.UIMgr?.IsPageOpen(UIType.HomePage) == true, 900, "no home page");
            Frames(120);

            Ui().ChangeScene(UIType.PlayPage, null, "home_scr");
            Until(() => Ui().IsPageOpen(UIType.PlayPage) && !Ui().IsTransitionRunning, 600, "no play page");
            Frames(240);
            var classic = Measure(frames);

            Ui().ChangeScene(UIType.HomePage, null);
            Until(() => Ui().IsPageOpen(UIType.HomePage) && !Ui().IsTransitionRunning, 600, "not home again");
            Frames(60);
            game.SkipTutorial();
            var module = Logic.GameManager.Instance!.BrainTrainingMgr!.GetModule(game.Type)!;
            global::Brain.BrainTrainingHandler.StartLevel(game.Type);
            double open = 0, worst = 0;
            int frameNo = 0;
            while (!Ui().IsPageOpen(game.Page))
            {
                double t = TimedFrame();
                if (t > FrameBarMs) Console.WriteLine($"  slow frame {frameNo} before the page opened: {t:F2} ms");
                frameNo++;
                worst = Math.Max(worst, t);
                open += RaylibWindowHost.ScriptStepSeconds;
                if (open > 5) throw new InvalidOperationException("no " + game.Name + " page");
            }
            for (int i = 0; i < 900 && !(game.Playable(module) && !Ui().IsTransitionRunning); i++)
            {
                double t = TimedFrame();
                if (t > FrameBarMs) Console.WriteLine($"  slow frame {i} after the page opened: {t:F2} ms");
                worst = Math.Max(worst, t);
            }
            Frames(240);
            var brain = Measure(frames);

            double ratio = Samples.Quantile(brain, 0.5) / Math.Max(1e-6, Samples.Quantile(classic, 0.5));
            Console.WriteLine($"{game.Name} window benchmark, {frames} idle frames each, CPU per frame:");
            Console.WriteLine($"  classic play page: p50 {Samples.Quantile(classic, 0.5):F2} ms, p99 {Samples.Quantile(classic, 0.99):F2} ms");
            Console.WriteLine($"  {game.Name + " play page:",-19}p50 {Samples.Quantile(brain, 0.5):F2} ms, p99 {Samples.Quantile(brain, 0.99):F2} ms (x{ratio:F2})");
            Console.WriteLine($"  card start to the {game.Name} page's first frame: {open:F3} s of game time; the slowest frame from the start to the first playable state {worst:F2} ms");
            bool ok = ratio <= RatioBar && open <= OpenBarSeconds + 1e-6 && worst <= FrameBarMs;
            Console.WriteLine(ok ? "within the bars" : "OVER A BAR");
            return ok ? 0 : 1;
        }
        finally
        {
            BrainBenchRun.End(data);
        }
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
    }

    private static void Until(Func<bool> condition, int max, string what)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return;
            EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
        }
        throw new InvalidOperationException(what);
    }

    private static double TimedFrame()
    {
        double c0 = ThreadCpuClock.Seconds();
        EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
        return (ThreadCpuClock.Seconds() - c0) * 1000;
    }

    private static List<double> Measure(int frames)
    {
        var cpu = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            double c0 = ThreadCpuClock.Seconds();
            EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
            cpu.Add((ThreadCpuClock.Seconds() - c0) * 1000);
        }
        return cpu;
    }
}
