using Engine;
using Engine.RaylibBackend;
using Engine.UI;
using UI;

namespace Bench.UI;

/// <summary>
/// The mirrored images and a gliding loop list in a window, for a look at what the backend draws
/// (`widgets-window [screenshot.png]`, under a display): top row a simple image mirrored horizontally, in quarters and
/// vertically (a dome, a disc, a half disc from one quarter-disc sprite); then a tiled strip of arrows whose odd
/// tiles point back; a sliced panel whose dark left border is mirrored to the right; a loop list of cards gliding left.
/// </summary>
internal static class WidgetsWindow
{
    public static int Run(string[] args)
    {
        string shot = args.Length > 1 ? args[1] : "widgets-window.png";
        Engine.Debug.ConsoleEnabled = true;
        using var window = new RaylibWindowHost(540, 960, "Widgets", vsync: false);
        var canvas = UiBenchPage.NewCanvas();
        var root = canvas.rectTransform;

        var bg = ViewKit.Add<Image>(root, "Background", Vector2.zero, Vector2.zero);
        ViewKit.Stretch(bg.rectTransform);
        bg.color = new Color(0.99f, 0.95f, 0.87f);

        var quarter = Sprite.Create(QuarterDisc(), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        Mirrored(root, quarter, Image.Type.Simple, MirrorModeType.Horizontal, new Vector2(-340, 700), new Vector2(280, 140));
        Mirrored(root, quarter, Image.Type.Simple, MirrorModeType.Quarter, new Vector2(0, 700), new Vector2(280, 280));
        Mirrored(root, quarter, Image.Type.Simple, MirrorModeType.Vertical, new Vector2(340, 700), new Vector2(140, 280));

        var arrow = Sprite.Create(Arrow(), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        Mirrored(root, arrow, Image.Type.Tiled, MirrorModeType.Horizontal, new Vector2(0, 360), new Vector2(960, 128));

        var panel = Sprite.Create(Panel(), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(24, 8, 0, 8));
        Mirrored(root, panel, Image.Type.Sliced, MirrorModeType.Horizontal, new Vector2(0, 80), new Vector2(900, 200));

        var list = ViewKit.Add<HorizontalLoopView>(root, "List", new Vector2(0, -400), new Vector2(1000, 300));
        var content = ViewKit.Node(list.transform, "Content");
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        list.Viewport = (RectTransform)list.transform;
        list.Content = content;
        list.ItemSize = new Vector2(220, 260);
        list.ItemSpace = 30;
        list.ItemOffset = 20;
        Color[] colours = [new(0.96f, 0.55f, 0.25f), new(0.36f, 0.67f, 0.93f), new(0.45f, 0.78f, 0.42f), new(0.93f, 0.42f, 0.55f)];
        list.Initialize(100, 0, i =>
            {
                var go = new GameObject("Card", typeof(RectTransform));
                ((RectTransform)go.transform).sizeDelta = list.ItemSize;
                var img = go.AddComponent<Image>();
                img.sprite = panel;
                img.type = Image.Type.Sliced;
                return new LoopViewItem(go, img);
            },
            item => Engine.Object.Destroy(item.Obj),
            (i, item) => ((Image)item.Param!).color = colours[i % colours.Length]);
        list.SetVelocity(new Vector2(-2500, 0), 0.1f);

        window.Run(45, shot);
        Console.WriteLine($"screenshot: {window.LastScreenshot}; loop list at entry {list.CurrentIndex} with {list.ViewItemCount} objects");
        return 0;
    }

    private static void Mirrored(RectTransform root, Sprite sprite, Image.Type type, MirrorModeType mode, Vector2 pos, Vector2 size)
    {
        var img = ViewKit.Add<Image>(root, mode.ToString(), pos, size);
        img.sprite = sprite;
        img.type = type;
        img.gameObject.AddComponent<ImageMirror>().MirrorMode = mode;
    }

    private static Texture2D Paint(string name, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = at(x, y);
                int i = (y * n + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = c;
            }
        return Texture2D.FromPixels(n, n, px, name);
    }

    /// <summary>A quarter disc centred on the texture's lower-right corner, ringed, shaded towards the middle.</summary>
    private static Texture2D QuarterDisc() => Paint("quarter", (x, y) =>
    {
        float d = MathF.Sqrt((63 - x) * (63 - x) + (63 - y) * (63 - y));
        if (d > 62) return (0, 0, 0, 0);
        if (d > 54) return (200, 90, 40, 255);
        byte g = (byte)(120 + d * 2);
        return (245, g, 60, 255);
    });

    /// <summary>A right-pointing arrow on a light tile.</summary>
    private static Texture2D Arrow() => Paint("arrow", (x, y) =>
    {
        bool inArrow = x >= 12 && x <= 52 && MathF.Abs(y - 31.5f) <= (52 - x) * 0.55f;
        return inArrow ? ((byte)60, (byte)110, (byte)200, (byte)255) : ((byte)235, (byte)225, (byte)205, (byte)255);
    });

    /// <summary>The left half of a panel: a dark 24-pixel band on the left, light edges above and below, open on the right.</summary>
    private static Texture2D Panel() => Paint("panel", (x, y) =>
    {
        if (x < 24) return (150, 75, 35, 255);
        if (y < 8 || y > 55) return (230, 200, 160, 255);
        return (255, 250, 240, 255);
    });
}
