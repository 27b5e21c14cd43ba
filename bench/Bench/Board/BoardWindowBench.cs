using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.RaylibBackend;

namespace Bench.Board;

/// <summary>
/// The board demo in a window, flat out: after its start a held finger drags the first slot's piece back and
/// forth over the board for the given number of frames (the landing hint following), and the median frame time
/// and main-thread CPU of blocks of frames are reported. Run under a display (Xvfb):
/// <c>dotnet run -c Release --project bench/Bench -- board-window [frames]</c>. Exits 1 when the median frame is
/// above 6 ms.
/// </summary>
internal static class BoardWindowBench
{
    public const double BarMs = 6.0;
    private const int StartFrames = 60;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 600;
        string data = Path.Combine(Path.GetTempPath(), "board-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.SetDataPath(data);
        Application.SetAssetsPath(Game.Testing.ShippedKit.RepoAssets());
        Engine.Debug.ConsoleEnabled = true;
        try
        {
            using var window = new RaylibWindowHost(540, 960, "Board benchmark", vsync: false);
            window.Script = new ScriptPlayer(InputScript.Parse(DragScript(frames), "board-window"));
            var demo = Desktop.DemoBoard.Build();
            int frame = 0;
            void Frame()
            {
                window.Script!.Advance(++frame);
                EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
            }
            for (int i = 0; i < StartFrames; i++) Frame();
            if (!demo.Ready) throw new InvalidOperationException("the board demo did not start");

            const int blocks = 20;
            int perBlock = Math.Max(1, frames / blocks);
            var wall = new double[blocks];
            var cpu = new double[blocks];
            for (int b = 0; b < blocks; b++)
            {
                double c0 = ThreadCpuClock.Seconds();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < perBlock; i++) Frame();
                wall[b] = sw.Elapsed.TotalMilliseconds / perBlock;
                cpu[b] = (ThreadCpuClock.Seconds() - c0) * 1000 / perBlock;
            }
            double wallMs = Samples.Median(wall), cpuMs = Samples.Median(cpu);
            Console.WriteLine($"Board demo window benchmark, {blocks * perBlock} dragging frames in {blocks} blocks (median block):");
            Console.WriteLine($"  frame {wallMs:F3} ms (bar: at most {BarMs:F1}), main-thread CPU {cpuMs:F3} ms; first slot {demo.Slots[0].DragStatus}; {demo.Summary()}");
            return wallMs <= BarMs ? 0 : 1;
        }
        finally
        {
            Application.SetDataPath(null);
            Application.SetAssetsPath(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A press on the first slot, then a move every frame along a zigzag over the board, never released.</summary>
    private static string DragScript(int frames)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"{StartFrames - 10} press 100 185");
        int total = StartFrames + frames + 40;
        for (int f = StartFrames - 8, k = 0; f < total; f++, k++)
        {
            // Across five columns of the board and up and down over its rows, a step of a few pixels a frame.
            double t = k / 90.0;
            float x = 150 + 120 * (float)(0.5 - 0.5 * Math.Cos(t * Math.PI));
            float y = 220 + 110 * (float)(0.5 - 0.5 * Math.Cos(t * Math.PI * 0.37));
            sb.AppendLine(CultureInfo.InvariantCulture, $"{f} move {x:F1} {y:F1}");
        }
        return sb.ToString();
    }
}
