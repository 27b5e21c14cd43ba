/*
 * Two headless measurements that share one host and one canvas, ending in an exit code. Run builds
 * the canvas, times mesh rebuilds of a mirrored tiled image, then counts the bytes allocated while
 * a loop list is dragged and left to glide. Each measurement first repeats its own work
 * unmeasured, so that one-time costs stay out of the figures. The image test goes first and
 * deactivates its image, which keeps it out of the list's frames.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using UI;

namespace Bench.UI;

/// <summary>
/// The mirrored image and the loop list on the headless host (`widgets`): the time of one mesh rebuild of a tiled image
/// 50 x 50 tiles large mirrored in quarters (bar: under 1 ms), and the bytes allocated by the frames of a loop list
/// dragged and then gliding through 1000 entries, recycling its items (bar: 0 once warm).
/// </summary>
public static class WidgetsBench
{
    /// <summary>
    /// Returns 0 when both measurements meet their bars and 1 otherwise. The times are in seconds,
    /// hence the factor 1000 in the printout and 0.001 as the 1 ms bar.
    /// </summary>
    public static int Run()
    {
        Debug.ConsoleEnabled = false;
        var host = new HeadlessHost { ScreenWidth = 1080, ScreenHeight = 1920 };
        var canvasGo = new GameObject("UICanvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var root = (RectTransform)canvasGo.transform;

        var (mean, best, verts) = MirrorRebuild(host, root);
        Console.WriteLine($"mirror rebuild, 50 x 50 tiles ({verts} vertices): mean {mean * 1000:F3} ms, best {best * 1000:F3} ms");

        var (dragBytes, dragFrames, glideBytes, glideFrames, updates) = LoopScroll(host, root);
        Console.WriteLine($"loop list: {dragBytes} bytes over {dragFrames} drag frames, {glideBytes} bytes over {glideFrames} gliding frames ({updates} item refills)");

        host.Quit();
        // A list that never moved would also allocate nothing, so at least one refill is required
        // for the zero byte counts to mean anything.
        bool ok = mean < 0.001 && dragBytes == 0 && glideBytes == 0 && updates > 0;
        Console.WriteLine(ok ? "within the bars" : "OVER A BAR");
        return ok ? 0 : 1;
    }

    private static (double Mean, double Best, int Verts) MirrorRebuild(HeadlessHost host, RectTransform root)
    {
        var tex = new Texture2D(20, 20, "tile");
        var sprite = Sprite.Create(tex, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f), 100);
        var img = ViewKit.Add<Image>(root, "Floor", Vector2.zero, new Vector2(1000, 1000));
        img.sprite = sprite;
        img.type = Image.Type.Tiled;
        img.gameObject.AddComponent<ImageMirror>().MirrorMode = MirrorModeType.Quarter;
        host.Step();
        // The grid follows from 1000 / 20 = 50 tiles per axis; any other tile size would time a
        // different amount of work, so the run stops here.
        if (!img.GetTileGrid(out _, out var tile) || tile != new Vector2(20, 20)) throw new InvalidOperationException("not a 50 x 50 grid");

        // Untimed rebuilds, so that JIT compilation and first-use setup do not count in the
        // batches.
        for (int i = 0; i < 200; i++) img.Rebuild();
        const int batches = 20, perBatch = 100;
        double total = 0, best = double.MaxValue;
        for (int b = 0; b < batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBatch; i++) img.Rebuild();
            // Averaged over 100 rebuilds, so the best figure is the fastest batch's average and
            // not the fastest single rebuild.
            double each = Stopwatch.GetElapsedTime(start).TotalSeconds / perBatch;
            total += each;
            best = Math.Min(best, each);
        }
        // One warm rebuild is checked for allocations; the result is only printed and does not
        // change the exit code.
        long before = GC.GetAllocatedBytesForCurrentThread();
        img.Rebuild();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes != 0) Console.WriteLine($"mirror rebuild allocated {bytes} bytes");
        int verts = img.mesh.currentVertCount;
        img.gameObject.SetActive(false);
        return (total / batches, best, verts);
    }

    private static (long DragBytes, int DragFrames, long GlideBytes, int GlideFrames, int Updates) LoopScroll(HeadlessHost host, RectTransform root)
    {
        var view = ViewKit.Add<HorizontalLoopView>(root, "List", Vector2.zero, new Vector2(1000, 240));
        var content = ViewKit.Node(view.transform, "Content");
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        view.Viewport = (RectTransform)view.transform;
        view.Content = content;
        view.ItemSize = new Vector2(200, 200);
        view.ItemSpace = 20;
        var colours = new Color[] { new(1f, 0.8f, 0.5f), new(0.6f, 0.85f, 1f), new(0.7f, 1f, 0.7f) };
        int updates = 0;
        host.Step();
        // The first callback builds an item and keeps its Image as Param, so the last one can
        // recolour a recycled item without a component lookup. The refill callback also counts its
        // calls for Run's check.
        view.Initialize(1000, 0, i =>
            {
                var go = new GameObject("Item", typeof(RectTransform));
                ((RectTransform)go.transform).sizeDelta = new Vector2(200, 200);
                var image = go.AddComponent<Image>();
                return new LoopViewItem(go, image);
            },
            item => Engine.Object.Destroy(item.Obj),
            (i, item) =>
            {
                updates++;
                ((Image)item.Param!).color = colours[i % colours.Length];
            });

        // One event object serves every drag, so the measured frames do not allocate one of their
        // own.
        var pointer = new PointerEventData(null) { button = InputButton.Left };
        int frame = 0;
        // Plays one leftward drag from x = 1000, 30 per frame: 970 after the first frame and -500
        // after the fiftieth. The start position is set before OnBeginDrag so that the drag does
        // not begin where the previous one ended.
        void DragFrames(int frames)
        {
            pointer.position = new Vector2(1000, 500);
            view.OnBeginDrag(pointer);
            for (int i = 0; i < frames; i++)
            {
                frame++;
                pointer.position = new Vector2(1000 - 30 * (i + 1), 500);
                view.OnDrag(pointer);
                host.Step();
            }
            view.OnEndDrag(pointer);
        }

        // Warm both paths, then measure a drag across several items and the glide after it.
        for (int r = 0; r < 3; r++)
        {
            // The same frame counts as the measured round, so the warm-up covers a drag and a
            // glide of equal length.
            DragFrames(50);
            host.Run(120);
        }
        // Drops the warm-up's refills, so the count covers the measured frames only.
        updates = 0;
        const int dragFrames = 50, glideFrames = 120;
        long before = GC.GetAllocatedBytesForCurrentThread();
        DragFrames(dragFrames);
        long drag = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read again so that the drag's bytes are not counted in the glide. The counter covers the
        // current thread only.
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(glideFrames);
        long glide = GC.GetAllocatedBytesForCurrentThread() - before;
        return (drag, dragFrames, glide, glideFrames, updates);
    }
}
