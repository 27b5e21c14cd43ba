using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Rasterizes glyphs into one atlas per font and pixel size. The atlas starts with Latin, punctuation and "∞" and
/// grows when a text shows a character the font (or a font behind it, <see cref="Engine.Font.FaceFor"/>) has but the
/// atlas lacks; texts are then rebuilt next frame. A fallback font's glyphs go into the same atlas, so a text still
/// draws from one texture.
/// </summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private sealed class Atlas
    {
        public Engine.Texture2D? texture;
        public readonly HashSet<int> codepoints = new();
        public readonly Dictionary<int, GlyphImage> glyphs = new();
        public bool stale = true;
    }

    private readonly Dictionary<(Engine.Font, int), Atlas> _atlases = new();

    public float screenZoom { get; set; } = 1f;

    /// <summary>Characters every atlas starts with; others join the atlas when a text first shows them.</summary>
    internal static IEnumerable<int> BaseSet()
    {
        for (int c = 32; c < 127; c++) yield return c;
        foreach (int c in "·–—‘’“”•…€×∞") yield return c;
    }

    public bool TryGetGlyph(Engine.Font font, int pixelSize, int codepoint, out GlyphImage glyph)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_atlases.TryGetValue((font, pixelSize), out var atlas))
        {
            atlas = new Atlas();
            foreach (int c in BaseSet()) if (font.CanDraw(c)) atlas.codepoints.Add(c);
            _atlases[(font, pixelSize)] = atlas;
        }
        if (!atlas.codepoints.Contains(codepoint) && font.CanDraw(codepoint))
        {
            atlas.codepoints.Add(codepoint);
            atlas.stale = true;
        }
        if (atlas.stale) Build(font, pixelSize, atlas);
        return atlas.glyphs.TryGetValue(codepoint, out glyph);
    }

    private void Build(Engine.Font font, int emPixels, Atlas atlas)
    {
        atlas.stale = false;
        if (atlas.texture != null)
        {
            RaylibTextures.UnloadLater(atlas.texture);
            Font.generation++;
        }
        atlas.glyphs.Clear();
        // Each face rasterizes its own characters; all of them are packed into one image.
        var faces = new List<(Engine.Font face, int[] cps)>();
        foreach (var group in atlas.codepoints.GroupBy(c => font.FaceFor(c)))
            faces.Add((group.Key, group.Order().ToArray()));
        int total = faces.Sum(f => f.cps.Length);
        if (total == 0) return;
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var faceOf = new int[total];
        var em = new float[faces.Count];
        var ascentPx = new float[faces.Count];
        int filled = 0, largest = 1;
        for (int f = 0; f < faces.Count; f++)
        {
            var (face, cps) = faces[f];
            var m = face.metrics;
            // Raylib sizes a font by its ascender-to-descender height; ask for the height that gives this em size.
            float heightUnits = m.ascender - m.descender;
            int rayPx = Math.Max(1, (int)MathF.Round(emPixels * heightUnits / m.unitsPerEm));
            float scale = rayPx / heightUnits; // pixels per font unit, as the rasterizer applies it
            em[f] = m.unitsPerEm * scale;      // pixels per em
            ascentPx[f] = m.ascender * scale;
            largest = Math.Max(largest, rayPx);
            GlyphInfo* glyphs;
            fixed (byte* data = face.data)
            fixed (int* points = cps)
                glyphs = Raylib.LoadFontData(data, face.data.Length, rayPx, points, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                Debug.LogError($"[Font] cannot rasterize {face.name} at {emPixels} px");
                continue;
            }
            for (int i = 0; i < cps.Length; i++)
            {
                all[filled] = glyphs[i];
                faceOf[filled++] = f;
            }
            Raylib.MemFree(glyphs); // the glyph images now belong to the combined list
        }
        if (filled == 0)
        {
            Raylib.MemFree(all);
            return;
        }
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(all, &recs, filled, largest, 2, 0);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0 || recs == null)
        {
            Debug.LogError($"[Font] cannot rasterize {font.name} at {emPixels} px");
            Raylib.UnloadFontData(all, filled);
            if (recs != null) Raylib.MemFree(recs);
            return;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var tex = RaylibTextures.Wrap(texture, $"{font.name}@{emPixels}");
        atlas.texture = tex;
        float tw = texture.Width, th = texture.Height;
        for (int i = 0; i < filled; i++)
        {
            var gi = all[i];
            var rec = recs[i];
            float e = em[faceOf[i]];
            atlas.glyphs[gi.Value] = new GlyphImage
            {
                texture = tex,
                uv = new Engine.Rect(rec.X / tw, rec.Y / th, rec.Width / tw, rec.Height / th),
                left = gi.OffsetX / e,
                top = (ascentPx[faceOf[i]] - gi.OffsetY) / e,
                width = rec.Width / e,
                height = rec.Height / e,
            };
        }
        // The atlas texture stays; the glyph images and rectangles were copied out.
        Raylib.UnloadFontData(all, filled);
        Raylib.MemFree(recs);
    }

    /// <summary>Drops every atlas (the window's zoom changed); texts rebuild at the new size.</summary>
    public void Clear()
    {
        foreach (var a in _atlases.Values) if (a.texture != null) RaylibTextures.UnloadLater(a.texture);
        _atlases.Clear();
        Font.generation++;
    }
}
