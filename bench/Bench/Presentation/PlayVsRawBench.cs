using Engine;
using Engine.RaylibBackend;
using Engine.Rendering;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Bench.Presentation;

/// <summary>
/// The idle play page's frame against a plain Raylib-cs program drawing the same picture (<c>play-vs-raw</c>, under a
/// display such as Xvfb). The play demo runs in a 540 x 960 window; one of its frames' draw lists (vertices, indices,
/// batches with their textures) is copied, and the plain program replays it each frame with Raylib's own immediate
/// mode, one texture switch per batch, in the same window and process. Blocks of game frames and replayed frames
/// alternate, with blocks of the backend's draw of the same list alone; each frame's main-thread CPU is timed. Prints
/// the medians and the ratio of game to plain. Bar: the game's median at most 1.1 times the plain program's.
/// </summary>
internal static class PlayVsRawBench
{
    public const double Bar = 1.1;
    private const int Blocks = 6, FramesPerBlock = 120;

    public static int Run(string[] args)
    {
        string assets = Game.Testing.ShippedKit.RepoAssets();
        string data = Path.Combine(Path.GetTempPath(), "play-vs-raw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.SetDataPath(data);
        Application.SetAssetsPath(assets);
        Engine.Debug.ConsoleEnabled = false;
        try
        {
            using var window = new RaylibWindowHost(540, 960, "Play against raw Raylib", vsync: false);
            var demo = Desktop.DemoPlay.Build();
            for (int i = 0; i < 600 && !demo.Ready; i++) EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
            if (!demo.Ready) throw new InvalidOperationException("the play demo did not start");
            for (int i = 0; i < 180; i++) EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds); // its entry animations end
            var picture = Picture.Copy(DrawList.current);

            int keptBefore = Engine.Rendering.FrameRender.keptFrames;
            var game = new List<double>();
            var raw = new List<double>();
            var backend = new List<double>();
            for (int block = 0; block < Blocks; block++)
            {
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    double c0 = ThreadCpuClock.Seconds();
                    EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
                    game.Add((ThreadCpuClock.Seconds() - c0) * 1000);
                }
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    double c0 = ThreadCpuClock.Seconds();
                    window.Draw(DrawList.current);
                    backend.Add((ThreadCpuClock.Seconds() - c0) * 1000);
                }
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    double c0 = ThreadCpuClock.Seconds();
                    picture.Draw();
                    raw.Add((ThreadCpuClock.Seconds() - c0) * 1000);
                }
            }
            int kept = Engine.Rendering.FrameRender.keptFrames - keptBefore;
            var stages = StageTimes();
            double g = Samples.Quantile(game, 0.5), r = Samples.Quantile(raw, 0.5);
            double ratio = g / Math.Max(r, 1e-6);
            Console.WriteLine($"idle play page, {picture.Quads} quads in {picture.Batches} batches, {game.Count} frames each:");
            Console.WriteLine($"  game:      main-thread CPU p50 {g:F3} ms, p90 {Samples.Quantile(game, 0.9):F3} ms ({kept} of its frames kept the last draw list)");
            Console.WriteLine($"  its backend's draw alone: p50 {Samples.Quantile(backend, 0.5):F3} ms, p90 {Samples.Quantile(backend, 0.9):F3} ms");
            Console.WriteLine($"  plain Raylib replay: p50 {r:F3} ms, p90 {Samples.Quantile(raw, 0.9):F3} ms");
            Console.Write("  the game's frame by step, p50 µs (frames timed apart):");
            for (int i = 0; i < StageNames.Length; i++) Console.Write($" {StageNames[i]} {Samples.Quantile(stages[i], 0.5) * 1e3:F0}");
            Console.WriteLine();
            Console.WriteLine($"  game / plain: {ratio:F2} (bar {Bar:F1}): {(ratio <= Bar ? "within" : "OVER")}");
            return ratio <= Bar ? 0 : 1;
        }
        finally
        {
            Application.SetDataPath(null);
            Application.SetAssetsPath(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static readonly string[] StageNames =
        ["input", "platform", "pointer", "update", "routines", "tweens", "late", "ui-refresh", "draw-list", "backend"];

    /// <summary>
    /// Wall time of each step of the game's frame, over frames of their own (the step marks cost a clock read each, so
    /// the frames above run without them).
    /// </summary>
    private static List<double>[] StageTimes()
    {
        var lists = new List<double>[StageNames.Length];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<double>();
        long last = 0;
        EngineLoop.stageMark = stage =>
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            lists[stage - 1].Add((now - last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            last = now;
        };
        try
        {
            for (int i = 0; i < Blocks * FramesPerBlock; i++)
            {
                last = System.Diagnostics.Stopwatch.GetTimestamp();
                EngineLoop.RunFrame(RaylibWindowHost.ScriptStepSeconds);
            }
        }
        finally
        {
            EngineLoop.stageMark = null;
        }
        return lists;
    }

    /// <summary>A copied draw list, drawn with Raylib's immediate mode.</summary>
    private sealed class Picture
    {
        private DrawList.Vertex[] _vertices = [];
        private int[] _indices = [];
        private (uint Texture, int Start, int Count)[] _batches = [];
        private int _height;

        public int Batches => _batches.Length;
        public int Quads => _indices.Length / 6;

        public static Picture Copy(DrawList list)
        {
            var p = new Picture
            {
                _vertices = list.vertices.ToArray(),
                _indices = list.indices.ToArray(),
                _height = list.screenHeight,
            };
            var batches = new List<(uint, int, int)>();
            foreach (ref readonly var b in list.batches)
            {
                uint id = b.texture?.deviceTexture is RTexture t ? t.Id : 0;
                batches.Add((id, b.indexStart, b.indexCount));
            }
            p._batches = batches.ToArray();
            return p;
        }

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // The screen's y runs down here, so the list's triangles turn the other way round: with Raylib's default
            // back-face culling the replay would draw nothing at all.
            Rlgl.DisableBackfaceCulling();
            foreach (var (texture, start, count) in _batches)
            {
                // Raylib starts a draw of a new mode with its default texture: name the texture again after Begin.
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
                for (int i = start; i < start + count; i++)
                {
                    ref readonly var v = ref _vertices[_indices[i]];
                    Rlgl.Color4ub(v.r, v.g, v.b, v.a);
                    Rlgl.TexCoord2f(v.u, v.v);
                    Rlgl.Vertex2f(v.x, _height - v.y);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndDrawing();
        }
    }
}
