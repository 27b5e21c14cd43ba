using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Rasterizes glyphs into one atlas per font and pixel size (texts ask for a few fixed sizes). An atlas starts with
/// Latin, punctuation and "∞" and grows when a text shows a character the font has but the atlas lacks; texts are then
/// rebuilt next frame. An atlas no drawn text has used for <see cref="EvictAfterFrames"/> frames is freed.
/// </summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>Frames an atlas may go undrawn before it is freed (a text showing it again rebuilds a new one).</summary>
    internal const int EvictAfterFrames = 300;

    private sealed class Atlas
    {
        public Engine.Font font = null!;
        public int pixelSize;
        public Engine.Texture2D? texture;
        public readonly HashSet<int> codepoints = new();
        public readonly Dictionary<int, GlyphImage> glyphs = new();
        public bool stale = true;
        public int lastUsed;
    }

    private readonly Dictionary<(Engine.Font, int), Atlas> _atlases = new();
    private readonly Dictionary<Engine.Texture2D, Atlas> _byTexture = new();
    private readonly List<Atlas> _evict = new();
    private int _frame;

    public float screenZoom { get; set; } = 1f;

    /// <summary>Atlases made since start (one per font and size; growing one does not count).</summary>
    internal int atlasesCreated { get; private set; }

    /// <summary>Atlases alive now.</summary>
    internal int atlasCount => _atlases.Count;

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
            atlas = new Atlas { font = font, pixelSize = pixelSize, lastUsed = _frame };
            foreach (int c in BaseSet()) if (font.HasCharacter(c)) atlas.codepoints.Add(c);
            _atlases[(font, pixelSize)] = atlas;
            atlasesCreated++;
        }
        if (!atlas.codepoints.Contains(codepoint) && font.HasCharacter(codepoint))
        {
            atlas.codepoints.Add(codepoint);
            atlas.stale = true;
        }
        if (atlas.stale) Build(atlas);
        atlas.lastUsed = _frame;
        return atlas.glyphs.TryGetValue(codepoint, out glyph);
    }

    private void Build(Atlas atlas)
    {
        atlas.stale = false;
        var font = atlas.font;
        int emPixels = atlas.pixelSize;
        if (atlas.texture != null)
        {
            _byTexture.Remove(atlas.texture);
            atlas.texture.ReleaseDeviceTexture(forGood: true);
            atlas.texture = null;
            Engine.Font.GlyphsChanged();
        }
        atlas.glyphs.Clear();
        // Raylib sizes a font by its ascender-to-descender height; ask for the height that gives this em size.
        float heightUnits = font.ascender - font.descender;
        int rayPx = Math.Max(1, (int)MathF.Round(emPixels * heightUnits / font.unitsPerEm));
        float scale = rayPx / heightUnits; // pixels per font unit, as the rasterizer applies it
        float em = font.unitsPerEm * scale; // pixels per em
        float ascentPx = font.ascender * scale;
        int[] cps = atlas.codepoints.ToArray();
        Raylib_cs.Font rf;
        sbyte* fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
        var data = font.fileData.Span;
        fixed (byte* d = data)
        fixed (int* cp = cps)
        {
            rf = Raylib.LoadFontFromMemory(fileType, d, data.Length, rayPx, cp, cps.Length);
        }
        if (rf.GlyphCount <= 0 || rf.Texture.Id == 0)
        {
            Debug.LogError($"[Font] cannot rasterize {font.name} at {emPixels} px");
            return;
        }
        Raylib.SetTextureFilter(rf.Texture, TextureFilter.Bilinear);
        var tex = RaylibTextures.Device.Wrap(rf.Texture, $"{font.name}@{emPixels}");
        atlas.texture = tex;
        _byTexture[tex] = atlas;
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

    /// <summary>Notes the atlases the frame drew; once a second frees those undrawn for <see cref="EvictAfterFrames"/> frames.</summary>
    public void FrameDrawn(DrawList list)
    {
        _frame++;
        if (_byTexture.Count == 0) return;
        foreach (ref readonly var b in list.batches)
        {
            if (b.texture != null && _byTexture.TryGetValue(b.texture, out var a)) a.lastUsed = _frame;
        }
        if (_frame % 60 != 0) return;
        foreach (var a in _atlases.Values) if (_frame - a.lastUsed > EvictAfterFrames) _evict.Add(a);
        foreach (var a in _evict)
        {
            _atlases.Remove((a.font, a.pixelSize));
            if (a.texture != null)
            {
                _byTexture.Remove(a.texture);
                a.texture.ReleaseDeviceTexture(forGood: true);
            }
        }
        _evict.Clear();
    }

    /// <summary>Drops every atlas (the window's zoom changed, or it closes); texts rebuild at the new size.</summary>
    public void Clear()
    {
        foreach (var a in _atlases.Values) a.texture?.ReleaseDeviceTexture(forGood: true);
        _atlases.Clear();
        _byTexture.Clear();
        Engine.Font.GlyphsChanged();
    }
}
