using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Rasterizes glyphs into one atlas per font and pixel size. The atlas starts with Latin, punctuation and "∞" and
/// grows when a text shows a character the font has but the atlas lacks; texts are then rebuilt next frame.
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
            foreach (int c in BaseSet()) if (font.HasCharacter(c)) atlas.codepoints.Add(c);
            _atlases[(font, pixelSize)] = atlas;
        }
        if (!atlas.codepoints.Contains(codepoint) && font.HasCharacter(codepoint))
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
        var m = font.metrics;
        // Raylib sizes a font by its ascender-to-descender height; ask for the height that gives this em size.
        float heightUnits = m.ascender - m.descender;
        int rayPx = Math.Max(1, (int)MathF.Round(emPixels * heightUnits / m.unitsPerEm));
        float scale = rayPx / heightUnits; // pixels per font unit, as the rasterizer applies it
        float em = m.unitsPerEm * scale;  // pixels per em
        float ascentPx = m.ascender * scale;
        int[] cps = atlas.codepoints.ToArray();
        var rf = Raylib.LoadFontFromMemory(".ttf", font.data, rayPx, cps, cps.Length);
        if (rf.GlyphCount <= 0 || rf.Texture.Id == 0)
        {
            Debug.LogError($"[Font] cannot rasterize {font.name} at {emPixels} px");
            return;
        }
        Raylib.SetTextureFilter(rf.Texture, TextureFilter.Bilinear);
        var tex = RaylibTextures.Wrap(rf.Texture, $"{font.name}@{emPixels}");
        atlas.texture = tex;
        float tw = rf.Texture.Width, th = rf.Texture.Height;
        for (int i = 0; i < rf.GlyphCount; i++)
        {
            var gi = rf.Glyphs[i];
            var rec = rf.Recs[i];
            atlas.glyphs[gi.Value] = new GlyphImage
            {
                texture = tex,
                uv = new Engine.Rect(rec.X / tw, rec.Y / th, rec.Width / tw, rec.Height / th),
                left = gi.OffsetX / em,
                top = (ascentPx - gi.OffsetY) / em,
                width = rec.Width / em,
                height = rec.Height / em,
            };
        }
        // The atlas texture stays; the glyph images and rectangles were copied out.
        Raylib.UnloadFontData(rf.Glyphs, rf.GlyphCount);
        Raylib.MemFree(rf.Recs);
    }

    /// <summary>Drops every atlas (the window's zoom changed); texts rebuild at the new size.</summary>
    public void Clear()
    {
        foreach (var a in _atlases.Values) if (a.texture != null) RaylibTextures.UnloadLater(a.texture);
        _atlases.Clear();
        Font.generation++;
    }
}
