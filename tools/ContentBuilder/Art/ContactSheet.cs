/*
 * Renders the built atlases to PNG files for checking by eye. Write is the entry point: it saves
 * one sheet per atlas, then fills a SpriteKit from the atlases and hands it, with the label
 * typeface, to Mockups for three screens. SpriteKit finds sprites by name and turns their pixels
 * into an image at the first draw, keeping it for later ones. A name it doesn't know draws
 * nothing, so a mock-up still comes out when a sprite is absent. Save takes over the image it is
 * given and disposes it.
 */
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>
/// Pictures of the built art for looking at, not shipped: every sprite of every atlas on a dark and a light
/// ground with its name, and mock-ups of a play screen and a dialog put together from the sprites.
/// </summary>
public static class ContactSheet
{
    /// <summary>
    /// The folder must already exist, since File.WriteAllBytes does not create it; files of the
    /// same name are overwritten.
    /// </summary>
    public static void Write(List<BuiltAtlas> atlases, string folder)
    {
        using var typeface = LabelFace();
        foreach (var atlas in atlases) Save(Sheet(atlas, typeface), Path.Combine(folder, atlas.Name + "-sheet.png"));
        var kit = new SpriteKit(atlases);
        Save(Mockups.PlayScreen(kit, typeface), Path.Combine(folder, "mock-play.png"));
        Save(Mockups.Dialog(kit, typeface), Path.Combine(folder, "mock-dialog.png"));
        Save(Mockups.Home(kit, typeface), Path.Combine(folder, "mock-home.png"));
    }

    /// <summary>
    /// Climbs from the program's own folder towards the root until a parent holds the font, so the
    /// depth of the build output folder doesn't matter. Without the font, labels use the default
    /// face.
    /// </summary>
    private static SKTypeface LabelFace()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "assets", "Resources", "Fonts", "DejaVuSans.ttf");
            if (File.Exists(p)) return SKTypeface.FromFile(p);
        }
        return SKTypeface.Default;
    }

    private static void Save(SKImage image, string path)
    {
        using (image)
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(path, data.ToArray());
    }

    private static SKImage Sheet(BuiltAtlas atlas, SKTypeface typeface)
    {
        const int label = 18, gap = 12, tileW = 220, tileH = 220, fit = 200;
        // A tile pair with its gap is 452 wide, so 1800 allows 3 columns at most; the lower bound
        // of 1 keeps the division below valid for an empty atlas.
        int columns = Math.Max(1, Math.Min(atlas.Sprites.Count, 1800 / (tileW * 2 + gap)));
        // Rounds up: 7 sprites in 3 columns give (7 + 2) / 3 = 3 rows.
        int rows = (atlas.Sprites.Count + columns - 1) / columns;
        int width = columns * (tileW * 2 + gap) + gap, height = rows * (tileH + label + gap) + gap + 30;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x80, 0x80, 0x88));
        using var font = new SKFont(typeface, 13);
        using var title = new SKFont(typeface, 18);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawText($"{atlas.Name}: {atlas.Width} x {atlas.Height}, {atlas.Sprites.Count} sprites", gap, 22, SKTextAlign.Left, title, ink);
        using var dark = new SKPaint { Color = new SKColor(0x1f, 0x22, 0x50) };
        using var light = new SKPaint { Color = new SKColor(0xff, 0xf4, 0xdc) };
        using var border = new SKPaint { Color = new SKColor(255, 80, 80, 160), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        for (int i = 0; i < atlas.Sprites.Count; i++)
        {
            var s = atlas.Sprites[i];
            // Fills row by row below the 30 units kept for the title: with 3 columns, i = 4 is
            // column 1, row 1, so cx = 464 and cy = 292.
            int cx = gap + i % columns * (tileW * 2 + gap), cy = 30 + gap + i / columns * (tileH + label + gap);
            canvas.DrawRect(cx, cy, tileW, tileH, dark);
            canvas.DrawRect(cx + tileW, cy, tileW, tileH, light);
            using var img = SKImage.FromBitmap(s.Pixels);
            // Shrinks to fit 200 but never enlarges: 400 x 100 gets k = 0.5, while a 40 x 40
            // sprite stays at its own size.
            float k = Math.Min(1f, Math.Min((float)fit / s.Pixels.Width, (float)fit / s.Pixels.Height));
            float w = s.Pixels.Width * k, h = s.Pixels.Height * k;
            foreach (int ox in new[] { cx, cx + tileW })
            {
                float x = ox + (tileW - w) / 2f, y = cy + (tileH - h) / 2f;
                canvas.DrawImage(img, SKRect.Create(x, y, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                if (ox == cx && s.Border.Any(b => b > 0))
                {
                    // Border holds left, bottom, right, top in that order, in sprite pixels, hence
                    // the factor k. Index 3 is measured from the top edge and index 1 from the
                    // bottom.
                    canvas.DrawLine(x + s.Border[0] * k, y, x + s.Border[0] * k, y + h, border);
                    canvas.DrawLine(x + w - s.Border[2] * k, y, x + w - s.Border[2] * k, y + h, border);
                    canvas.DrawLine(x, y + s.Border[3] * k, x + w, y + s.Border[3] * k, border);
                    canvas.DrawLine(x, y + h - s.Border[1] * k, x + w, y + h - s.Border[1] * k, border);
                }
            }
            canvas.DrawText($"{s.Name} {s.Pixels.Width}x{s.Pixels.Height}", cx, cy + tileH + 14, SKTextAlign.Left, font, ink);
        }
        return surface.Snapshot();
    }
}

/// <summary>The built sprites by name, with nine-slice drawing as the game does it.</summary>
public sealed class SpriteKit
{
    private readonly Dictionary<string, DrawnSprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SKImage> _images = new(StringComparer.Ordinal);

    public SpriteKit(IEnumerable<BuiltAtlas> atlases)
    {
        // Names share one table across atlases, so a later sprite replaces an earlier one of the
        // same name.
        foreach (var a in atlases) foreach (var s in a.Sprites) _sprites[s.Name] = s;
    }

    public bool Has(string name) => _sprites.ContainsKey(name);

    public SKImage? Image(string name)
    {
        if (_images.TryGetValue(name, out var img)) return img;
        if (!_sprites.TryGetValue(name, out var s)) return null;
        img = SKImage.FromBitmap(s.Pixels);
        _images[name] = img;
        return img;
    }

    /// <summary>Draws a sprite into a rectangle: nine-sliced when it has borders, else stretched.</summary>
    public void Draw(SKCanvas canvas, string name, SKRect rect, float opacity = 1, SKColor? tint = null, SKBlendMode blend = SKBlendMode.SrcOver)
    {
        var img = Image(name);
        if (img == null) return;
        var s = _sprites[name];
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(opacity * 255)), BlendMode = blend };
        // Modulate multiplies the channels: white pixels take the tint, black ones stay black, and
        // a white tint changes nothing.
        if (tint is { } t) paint.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
        using var sampled = new SKPaint();
        if (s.Border.Any(b => b > 0))
        {
            // The stretchable middle in pixels, from Border's left, bottom, right, top order: a
            // 100 x 80 sprite with borders 20, 10, 30, 16 gives (20, 16, 70, 70).
            var center = new SKRectI((int)s.Border[0], (int)s.Border[3], s.Pixels.Width - (int)s.Border[2], s.Pixels.Height - (int)s.Border[1]);
            canvas.DrawImageNinePatch(img, center, rect, SKFilterMode.Linear, paint);
        }
        else canvas.DrawImage(img, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>
    /// Centres the sprite on (cx, cy). The scale sets just the target rectangle, so a sprite with
    /// borders is still nine-sliced and its corners are not enlarged with it.
    /// </summary>
    public void DrawAt(SKCanvas canvas, string name, float cx, float cy, float scale = 1, float opacity = 1, SKColor? tint = null, SKBlendMode blend = SKBlendMode.SrcOver)
    {
        if (!_sprites.TryGetValue(name, out var s)) return;
        float w = s.Pixels.Width * scale, h = s.Pixels.Height * scale;
        Draw(canvas, name, SKRect.Create(cx - w / 2, cy - h / 2, w, h), opacity, tint, blend);
    }
}
