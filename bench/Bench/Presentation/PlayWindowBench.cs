using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;

namespace Bench.Presentation;

/// <summary>
/// The play demo's script in a window, flat out (<c>play-window [rounds]</c>, under a display such as Xvfb): the
/// three moves are played from the prepared save, round after round, and only the frames of the six-line move are
/// timed, from the frame the bar is released until the last feedback task has ended. Prints the median and p99 of
/// the wall time and the main-thread CPU of those frames, for the first (cold) round and for the warm rounds.
/// Bars on the warm rounds: median at most 8 ms and p99 at most 16 ms, for wall time and CPU alike; exits 1 above.
/// </summary>
internal static class PlayWindowBench
{
    public const double MedianBarMs = 8.0;
    public const double P99BarMs = 16.0;
    /// <summary>Frames after the last feedback task has started before a round gives up waiting for the end.</summary>
    private const int MaxMoveFrames = 600;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out int n) && n >= 2 ? n : 6;
        string assets = Game.Testing.ShippedKit.RepoAssets();
        var script = InputScript.Load(Path.Combine(Path.GetDirectoryName(assets)!, "src", "Desktop", "Scripts", "play-six-lines.txt"));
        int dropFrame = script.Commands.Where(c => c.Kind == InputScript.Kind.Release).Select(c => c.Frame).ElementAt(2);
        string data = Path.Combine(Path.GetTempPath(), "play-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.SetDataPath(data);
        Application.SetAssetsPath(assets);
        Engine.Debug.ConsoleEnabled = false;
        try
        {
            using var window = new RaylibWindowHost(540, 960, "Play benchmark", vsync: false);
            var demo = Desktop.DemoPlay.Build();
            var cold = (Wall: new List<double>(), Cpu: new List<double>());
            var warm = (Wall: new List<double>(), Cpu: new List<double>());
            int gainedTotal = 0;
            for (int round = 0; round < rounds; round++)
            {
                if (round > 0) demo.Restart();
                window.Script = new ScriptPlayer(script);
                var into = round == 0 ? cold : warm;
                int before = 0;
                int frame = 0;
                // Up to the drop: start-up (first round only), the first two moves and the bar's drag, untimed.
                while (frame < dropFrame - 1)
                {
                    window.Script.Advance(++frame);
                    EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
                    if (frame == 60 && !demo.Ready) throw new InvalidOperationException("the play demo did not start");
                }
                before = demo.Module.Handler.Score.GetScore();
                // The drop and every frame of its feedback, until the queue holds no task.
                var player = demo.View.AniPlayer;
                for (int k = 0; k < MaxMoveFrames; k++)
                {
                    window.Script.Advance(++frame);
                    double c0 = ThreadCpuClock.Seconds();
                    long t0 = Stopwatch.GetTimestamp();
                    EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
                    into.Wall.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    into.Cpu.Add((ThreadCpuClock.Seconds() - c0) * 1000);
                    if (k > 0 && player.PendingCount == 0 && player.PlayingCount == 0) break;
                }
                int gained = demo.Module.Handler.Score.GetScore() - before;
                if (gained < 500) throw new InvalidOperationException($"round {round}: the six-line move gained {gained} points only");
                gainedTotal += gained;
            }
            Console.WriteLine($"Play demo window benchmark: the six-line move (+{gainedTotal / rounds}) from its drop to the end of its feedback, {rounds} rounds");
            Console.WriteLine($"  first round (cold), {cold.Wall.Count} frames: wall p50 {Samples.Quantile(cold.Wall, 0.5):F2} ms, p99 {Samples.Quantile(cold.Wall, 0.99):F2} ms; CPU p50 {Samples.Quantile(cold.Cpu, 0.5):F2} ms, p99 {Samples.Quantile(cold.Cpu, 0.99):F2} ms");
            double wallMed = Samples.Quantile(warm.Wall, 0.5), wallP99 = Samples.Quantile(warm.Wall, 0.99);
            double cpuMed = Samples.Quantile(warm.Cpu, 0.5), cpuP99 = Samples.Quantile(warm.Cpu, 0.99);
            Console.WriteLine($"  warm rounds, {warm.Wall.Count} frames: wall p50 {wallMed:F2} ms, p99 {wallP99:F2} ms, max {warm.Wall.Max():F2} ms; CPU p50 {cpuMed:F2} ms, p99 {cpuP99:F2} ms, max {warm.Cpu.Max():F2} ms");
            bool ok = wallMed <= MedianBarMs && cpuMed <= MedianBarMs && wallP99 <= P99BarMs && cpuP99 <= P99BarMs;
            Console.WriteLine(ok ? $"within the bars (p50 at most {MedianBarMs} ms, p99 at most {P99BarMs} ms)" : "OVER A BAR");
            return ok ? 0 : 1;
        }
        finally
        {
            Application.SetDataPath(null);
            Application.SetAssetsPath(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
