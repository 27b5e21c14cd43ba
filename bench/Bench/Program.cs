/*
 * Chooses what to run from the first argument. A known name starts that benchmark in this process
 * and its result becomes the exit code; with no argument or another word, the whole array goes to
 * BenchmarkDotNet's switcher, which reads it as its own options. Names are compared exactly, case
 * included.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Timing programs of their own, outside BenchmarkDotNet's child processes.
        if (args.Length > 0 && args[0] == "ui-window") return UI.UiWindowCompare.Run(args);
        // Both names lead to one runner; the array is passed whole, so the runner can still see
        // which was asked for.
        if (args.Length > 0 && args[0] is "home-headless" or "home-window") return UI.HomeBench.Run(args);
        if (args.Length > 0 && args[0] == "board-window") return Board.BoardWindowBench.Run(args);
        if (args.Length > 0 && args[0] == "play-headless") return Presentation.PlayFeedbackBench.Run();
        // The name stays at args[0], so a runner's own options begin at args[1]: "play-window 10"
        // plays 10 rounds, while a missing count or one below 2 gives 6.
        if (args.Length > 0 && args[0] == "play-window") return Presentation.PlayWindowBench.Run(args);
        if (args.Length > 0 && args[0] == "scene-change") return UI.SceneChangeBench.Run();
        if (args.Length > 0 && args[0] == "ten-games") return Classic.TenGamesBench.Run(args);
        if (args.Length > 0 && args[0] == "count-up") return UI.CountUpBench.Run();
        if (args.Length > 0 && args[0] == "play-vs-raw") return Presentation.PlayVsRawBench.Run(args);
        if (args.Length > 0 && args[0] == "text-tween") return UI.TextTweenWindow.Run(args);
        if (args.Length > 0 && args[0] == "widgets") return UI.WidgetsBench.Run();
        if (args.Length > 0 && args[0] == "trek-headless") return Brain.TrekFrameBench.Run(args);
        if (args.Length > 0 && args[0] == "jigsaw-headless") return Brain.JigsawFrameBench.Run(args);
        // One window runner serves several pages; the second argument selects the page.
        if (args.Length > 0 && args[0] == "trek-window") return Brain.BrainWindowBench.Run(args, Brain.BrainPageFrameBench.Trek);
        if (args.Length > 0 && args[0] == "jigsaw-window") return Brain.BrainWindowBench.Run(args, Brain.BrainPageFrameBench.Jigsaw);
        if (args.Length > 0 && args[0] == "memory-window") return Brain.BrainWindowBench.Run(args, Brain.BrainPageFrameBench.Memory);
        if (args.Length > 0 && args[0] == "memory-headless") return Brain.BrainPageFrameBench.Run(args, Brain.BrainPageFrameBench.Memory);
        if (args.Length > 0 && args[0] == "widgets-window") return UI.WidgetsWindow.Run(args);
        if (args.Length > 0 && args[0] == "side-modes") return Modes.GenPuzzlePercentiles.Run();
        if (args.Length > 0 && args[0] == "combine-modes") return Modes.CombinePercentiles.Run();
        if (args.Length > 0 && args[0] == "modes-window") return Modes.ModesWindowBench.Run(args);
        if (args.Length > 0 && args[0] == "pixel-gallery") return Modes.PixelGalleryBench.Run();
        if (args.Length > 0 && args[0] == "gen-percentiles")
        {
            // No result is taken from this run, so reaching its end counts as success.
            Generator.GenPercentiles.Run();
            return 0;
        }
        // The returned summaries are not examined, so the exit code here says nothing about
        // timings.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
