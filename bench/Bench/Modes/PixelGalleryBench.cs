using System.Diagnostics;
using Engine;
using Engine.UI;
using UI;
using UI.JigsawSelect;

namespace Bench.Modes;

/// <summary>
/// <c>pixel-gallery</c>: the gallery's picture of a 40 x 40 chapter and its entries built on the page's own template
/// and laid out (bars: under 30 ms the first time, all frames of its building together, and no frame of it over
/// 16.7 ms; under 5 ms on a reopening, which makes no new object), printed as the first opening's frames and the
/// reopenings' median and worst.
/// </summary>
public static class PixelGalleryBench
{
    public static int Run(int reopenings = 30)
    {
        var kit = new Game.Testing.ShippedKit("pixel-gallery-bench");
        try
        {
            var chapter = Game.PixelJigsaw.Data.PixelJigsawDataManager.GetDefaultLevel();
            // A first page of its own takes the code's first-run costs, so the timed page's first opening is the pool's.
            var warm = Engine.Object.Instantiate(JigsawSelectTemplates.BuildPage(), kit.Canvas.transform);
            var warmSelector = warm.GetComponentInChildren<PartSelector>()!;
            warmSelector.Init(chapter);
            while (!warmSelector.IsBuilt) warmSelector.BuildStep();
            Engine.Object.Destroy(warm);
            var page = Engine.Object.Instantiate(JigsawSelectTemplates.BuildPage(), kit.Canvas.transform);
            var selector = page.GetComponentInChildren<PartSelector>()!;
            var frame = (RectTransform)selector.transform;

            var frames = new List<double>();
            long t0 = Stopwatch.GetTimestamp();
            selector.Init(chapter);
            LayoutRebuilder.ForceRebuildLayoutImmediate(frame);
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            while (!selector.IsBuilt)
            {
                t0 = Stopwatch.GetTimestamp();
                selector.BuildStep();
                LayoutRebuilder.ForceRebuildLayoutImmediate(frame);
                frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            double first = frames.Sum();
            int objects = Objects(page.transform);

            var times = new List<double>(reopenings);
            bool grew = false;
            for (int i = 0; i < reopenings; i++)
            {
                selector.ClearCurrentView();
                long t1 = Stopwatch.GetTimestamp();
                selector.Init(chapter);
                LayoutRebuilder.ForceRebuildLayoutImmediate(frame);
                times.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
                grew |= Objects(page.transform) != objects;
            }
            times.Sort();
            Console.WriteLine($"first opening {first:F2} ms in {frames.Count} frames (worst {frames.Max():F2} ms); reopenings median {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms; {objects} objects{(grew ? ", MORE ON A REOPENING" : ", none new on reopening")}");
            bool ok = first < 30 && frames.Max() < 16.7 && times[^1] < 5 && !grew;
            Console.WriteLine(ok ? "within the bars" : "OVER A BAR");
            return ok ? 0 : 1;
        }
        finally
        {
            kit.Dispose();
        }
    }

    private static int Objects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += Objects(t.GetChild(i));
        return n;
    }
}
