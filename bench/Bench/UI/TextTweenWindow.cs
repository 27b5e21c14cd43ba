using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// Three texts of three sizes scaled by looping tweens between 0.05 and 1.3 for five seconds in a window: the texts
/// must keep their glyph atlases while the tweens run (at most three atlases made in all) and no frame may take more
/// than 3 ms of main-thread CPU. Run under a display (Xvfb):
/// <c>dotnet run -c Release --project bench/Bench -- text-tween [seconds]</c>. Exits 1 when either bar is missed.
/// </summary>
internal static class TextTweenWindow
{
    private const int MaxAtlases = 3;
    private const double MaxFrameCpuMs = 3.0;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 5.0;
        Engine.Debug.ConsoleEnabled = true;
        using var window = new RaylibWindowHost(540, 960, "Text tween benchmark", vsync: false);
        var raster = (RaylibGlyphRasterizer)Font.glyphRasterizer!;
        var canvasGo = UiBenchPage.NewCanvas().gameObject;

        int atlasesBefore = raster.atlasesCreated;
        (string text, int size, float y, float period)[] labels = [("Combo 12!", 48, 500, 0.9f), ("Great", 80, 0, 1.3f), ("+1250", 120, -500, 0.7f)];
        var texts = new List<Text>();
        foreach (var (label, size, y, period) in labels)
        {
            var go = new GameObject(label, typeof(RectTransform));
            go.transform.SetParent(canvasGo.transform, false);
            var rt = (RectTransform)go.transform;
            rt.anchoredPosition = new Vector2(0, y);
            rt.sizeDelta = new Vector2(900, size * 1.4f);
            var t = go.AddComponent<Text>();
            t.text = label;
            t.fontSize = size;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            rt.localScale = new Vector3(0.05f, 0.05f, 1f);
            rt.DOScale(1.3f, period).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            texts.Add(t);
        }

        // The first frame rasterizes the three atlases (and compiles the window's programs); it is reported apart.
        double first0 = ThreadCpuClock.Seconds();
        EngineLoop.RunFrame(1.0 / 60);
        double firstMs = (ThreadCpuClock.Seconds() - first0) * 1000;

        var times = new List<double>(100_000);
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !EngineLoop.HasQuit)
        {
            double cpu0 = ThreadCpuClock.Seconds();
            double now = clock.Elapsed.TotalSeconds;
            EngineLoop.RunFrame(now - last);
            last = now;
            times.Add((ThreadCpuClock.Seconds() - cpu0) * 1000);
        }
        int atlases = raster.atlasesCreated - atlasesBefore;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        double max = sorted.Length > 0 ? sorted[^1] : 0, median = sorted.Length > 0 ? sorted[sorted.Length / 2] : 0;
        int over = sorted.Count(v => v > MaxFrameCpuMs);
        Console.WriteLine($"Text tween benchmark: three texts (sizes {string.Join(", ", labels.Select(p => p.size))}) scaled 0.05 to 1.3 for {seconds:F1} s, {times.Count} frames:");
        Console.WriteLine($"  glyph atlases made: {atlases} (bar: at most {MaxAtlases}), sizes now {string.Join(", ", texts.Select(t => t.atlasPixelSize))} px; " +
            $"the first frame, which made them, took {firstMs:F1} ms");
        Console.WriteLine($"  main-thread CPU per frame: median {median:F3} ms, 99th percentile {sorted[(int)(sorted.Length * 0.99)]:F3} ms, max {max:F3} ms (bar: at most {MaxFrameCpuMs:F1}), {over} frames over");
        return atlases <= MaxAtlases && max <= MaxFrameCpuMs ? 0 : 1;
    }
}
