using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;
using Engine.UI;
using Raylib_cs;

namespace Bench.UI;

/// <summary>
/// Compares, in one window run, the frame of the benchmark page drawn by the engine (300 images, 60 texts, 500
/// particles simulated and 4 skeletons posed, the scene walk, layout, meshes, draw list and its upload) with drawing
/// the same quads and strings by plain Raylib calls, in main-thread CPU time and in wall time (under the software
/// renderer the wall time includes its rasterizer threads, which hides the engine's own cost). Run under a display
/// (Xvfb): <c>dotnet run -c Release --project bench/Bench -- ui-window [frames]</c>. Exits 1 when the engine takes
/// more than 1.1 times the main-thread CPU of plain Raylib.
/// </summary>
internal static class UiWindowCompare
{
    private const double CpuBar = 1.10;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 600;
        string? shots = args.Length > 2 ? args[2] : null; // folder for one screenshot of each way, to compare them
        Engine.Debug.ConsoleEnabled = true;
        using var window = new RaylibWindowHost(540, 960, "UI benchmark", vsync: false);
        var texture = UiBenchPage.AtlasTexture();
        var canvas = UiBenchPage.Build(texture);
        EffectsBenchPage.Build(canvas, texture);
        for (int i = 0; i < 10; i++) EngineLoop.RunFrame(1.0 / 60); // warm: meshes, atlases, uploads
        RenderFrameBench.Check();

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
        // The particle and skeleton quads of the frame, each as one rotated textured rectangle.
        var sprites = new List<(Rectangle src, Rectangle dest, System.Numerics.Vector2 origin, float rotation, Raylib_cs.Color color)>();
        var list = Engine.Rendering.DrawList.current;
        foreach (var it in list.items.ToArray())
        {
            if (it.kind != Engine.Rendering.DrawKind.Particles && it.kind != Engine.Rendering.DrawKind.Skeleton) continue;
            var v = list.VerticesOf(it);
            for (int q = 0; q + 3 < v.Length; q += 4)
            {
                var (bl, tl, tr, br) = (v[q], v[q + 1], v[q + 2], v[q + 3]);
                float w = MathF.Sqrt((br.x - bl.x) * (br.x - bl.x) + (br.y - bl.y) * (br.y - bl.y));
                float h = MathF.Sqrt((tl.x - bl.x) * (tl.x - bl.x) + (tl.y - bl.y) * (tl.y - bl.y));
                float cx = (bl.x + tr.x) / 2, cy = 960 - (bl.y + tr.y) / 2;
                float angle = -MathF.Atan2(br.y - bl.y, br.x - bl.x) * 180f / MathF.PI;
                var src = new Rectangle(bl.u * texture.width, tl.v * texture.height, (br.u - bl.u) * texture.width, (bl.v - tl.v) * texture.height);
                sprites.Add((src, new Rectangle(cx, cy, w, h), new System.Numerics.Vector2(w / 2, h / 2), angle, new Raylib_cs.Color(bl.r, bl.g, bl.b, bl.a)));
            }
        }
        var spriteArray = sprites.ToArray();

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
            foreach (var (spriteSrc, dest, origin, rotation, color) in spriteArray)
                Raylib.DrawTexturePro(rlTexture, spriteSrc, dest, origin, rotation, color);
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
        double plain = Samples.Median(plainTimes), engine = Samples.Median(engineTimes);
        double plainC = Samples.Median(plainCpu), engineC = Samples.Median(engineCpu);

        Raylib.UnloadFont(rlFont);
        double ratio = engine / plain, cpuRatio = engineC / plainC;
        Console.WriteLine($"UI window benchmark, {frames} frames each in {blocks} alternating blocks (median block), {UiBenchPage.Images} images, " +
            $"{UiBenchPage.Texts} texts, {EffectsBenchPage.Emitters * EffectsBenchPage.ParticlesPerEmitter} particles, {EffectsBenchPage.Skeletons} skeletons:");
        Console.WriteLine($"  plain Raylib calls: {plainC * 1000:F3} ms main-thread CPU, {plain * 1000:F3} ms wall per frame");
        Console.WriteLine($"  engine frame:       {engineC * 1000:F3} ms main-thread CPU, {engine * 1000:F3} ms wall per frame");
        Console.WriteLine($"  ratio engine / plain: {cpuRatio:F2} main-thread CPU (bar: at most {CpuBar:F2}), {ratio:F2} wall");
        return cpuRatio <= CpuBar ? 0 : 1;
    }

    /// <summary>Wall seconds and main-thread CPU seconds per frame over <paramref name="frames"/> frames.</summary>
    private static (double wall, double cpu) Measure(int frames, Action frame)
    {
        double cpu0 = ThreadCpuClock.Seconds();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        double wall = sw.Elapsed.TotalSeconds / frames;
        return (wall, (ThreadCpuClock.Seconds() - cpu0) / frames);
    }
}
