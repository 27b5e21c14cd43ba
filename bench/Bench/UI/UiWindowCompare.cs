using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;
using Engine.UI;
using Raylib_cs;

namespace Bench.UI;

/// <summary>
/// Compares, in one window run, the frame time and the main-thread CPU per frame of the benchmark page drawn by the
/// engine (scene walk, layout, meshes, draw list, quads) with drawing the same quads and strings by plain Raylib calls
/// (under a software renderer the wall time is mostly the renderer's, so the CPU column shows the engine's own cost). Run under a display
/// (Xvfb): <c>dotnet run -c Release --project bench/Bench -- ui-window [frames]</c>. Exits 1 when the engine costs
/// more than 1.5 times plain Raylib.
/// </summary>
internal static class UiWindowCompare
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 600;
        string? shots = args.Length > 2 ? args[2] : null; // folder for one screenshot of each way, to compare them
        Engine.Debug.ConsoleEnabled = true;
        using var window = new RaylibWindowHost(540, 960, "UI benchmark", vsync: false);
        var texture = UiBenchPage.AtlasTexture();
        var canvas = UiBenchPage.Build(texture);
        for (int i = 0; i < 10; i++) EngineLoop.RunFrame(1.0 / 60); // warm: meshes, atlases, uploads

        // Plain Raylib: the same texture, the same rectangles and colours, and the same strings at the same pixel size.
        uint texId = RaylibTextures.Id(texture);
        var rlTexture = (Raylib_cs.Texture2D)texture.native!;
        var font = Engine.Font.defaultFont!;
        float zoom = 1f;
        int pixelSize = (int)MathF.Round(UiBenchPage.TextSize * canvas.scaleFactor * zoom);
        var codepoints = Enumerable.Range(32, 95).Append('·').ToArray();
        var rlFont = Raylib.LoadFontFromMemory(".ttf", font.data, (int)MathF.Round(pixelSize * 1.164f), codepoints, codepoints.Length);
        var rects = new (System.Numerics.Vector2 pos, Raylib_cs.Color color)[UiBenchPage.Images];
        var texts = new (string text, System.Numerics.Vector2 pos)[UiBenchPage.Texts];
        var graphics = new List<Graphic>();
        UISystem.DrawOrder(graphics);
        int ri = 0, ti = 0;
        foreach (var g in graphics)
        {
            var screen = RectTransformUtility.WorldToScreenPoint(Camera.main, g.transform.position);
            var p = new System.Numerics.Vector2(screen.x, 960 - screen.y);
            if (g is Engine.UI.Image img && ri < rects.Length) rects[ri++] = (p, RaylibRenderer.ToRl(img.color));
            else if (g is Text t && ti < texts.Length) texts[ti++] = (t.text, p);
        }
        _ = texId;

        bool shotPending = shots != null;
        void PlainFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var src = new Rectangle(0, 0, 48, 48);
            float size = 48 * canvas.scaleFactor;
            foreach (var (pos, color) in rects)
                Raylib.DrawTexturePro(rlTexture, src, new Rectangle(pos.X - size / 2, pos.Y - size / 2, size, size), System.Numerics.Vector2.Zero, 0, color);
            foreach (var (text, pos) in texts)
                Raylib.DrawTextEx(rlFont, text, new System.Numerics.Vector2(pos.X - 85, pos.Y - 10), rlFont.BaseSize, 0, Raylib_cs.Color.White);
            if (shotPending)
            {
                shotPending = false;
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, Path.Combine(shots!, "plain.png"));
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }

        if (shots != null) window.RequestScreenshot(Path.Combine(shots, "engine.png"));
        static void EngineFrame() => EngineLoop.RunFrame(1.0 / 60);

        // Alternating blocks, and the median block of each way, so that load from elsewhere on the machine
        // weighs on both alike.
        const int blocks = 20;
        int perBlock = Math.Max(1, frames / blocks);
        var plainTimes = new double[blocks];
        var engineTimes = new double[blocks];
        var plainCpu = new double[blocks];
        var engineCpu = new double[blocks];
        for (int i = 0; i < 30; i++) { PlainFrame(); EngineFrame(); }
        for (int b = 0; b < blocks; b++)
        {
            (plainTimes[b], plainCpu[b]) = Measure(perBlock, PlainFrame);
            (engineTimes[b], engineCpu[b]) = Measure(perBlock, EngineFrame);
        }
        double plain = Median(plainTimes), engine = Median(engineTimes);
        double plainCpuMs = Median(plainCpu) * 1000, engineCpuMs = Median(engineCpu) * 1000;

        Raylib.UnloadFont(rlFont);
        double ratio = engine / plain;
        Console.WriteLine($"UI window benchmark, {frames} frames each in {blocks} alternating blocks (median block), {UiBenchPage.Images} images and {UiBenchPage.Texts} texts:");
        Console.WriteLine($"  plain Raylib calls: {plain * 1000:F3} ms per frame, main-thread CPU {plainCpuMs:F3} ms");
        Console.WriteLine($"  engine frame:       {engine * 1000:F3} ms per frame, main-thread CPU {engineCpuMs:F3} ms");
        Console.WriteLine($"  ratio engine / plain: {ratio:F2} wall (bar: at most 1.50), {engineCpuMs / plainCpuMs:F2} main-thread CPU");
        return ratio <= 1.5 ? 0 : 1;
    }

    private static double Median(double[] values)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Wall seconds and main-thread CPU seconds per frame.</summary>
    private static (double wall, double cpu) Measure(int frames, Action frame)
    {
        double cpu = ThreadCpuClock.Seconds();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return (sw.Elapsed.TotalSeconds / frames, (ThreadCpuClock.Seconds() - cpu) / frames);
    }
}
