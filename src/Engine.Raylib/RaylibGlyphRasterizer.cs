using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Rasterizes glyphs into one atlas per font and pixel size (texts ask for a few fixed sizes). An atlas starts with
/// Latin, punctuation and "∞" and grows when a text shows a character the font (or a font behind it,
/// <see cref="Engine.Font.FaceFor"/>) has but the atlas lacks; texts are then rebuilt next frame. A fallback font's
/// glyphs go into the same atlas, so a text still draws from one texture. Atlases stay while they fit in
/// <see cref="BudgetBytes"/>; past it, the least recently drawn of those undrawn for <see cref="EvictAfterFrames"/>
/// frames are freed first, so the few sizes a game uses are built once, not again each time a page comes back.
/// </summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>Frames an atlas must have gone undrawn before it may be freed (a text showing it again rebuilds a new one).</summary>
    internal const int EvictAfterFrames = 300;

    /// <summary>The device memory the atlases may hold (4 bytes a pixel) before undrawn ones are freed.</summary>
    internal const long BudgetBytes = 24L << 20;

    private sealed class Atlas
    {
        public Engine.Font font = null!;
        public int pixelSize;
        public Engine.Texture2D? texture;
        public readonly HashSet<int> codepoints = new();
        public readonly Dictionary<int, GlyphImage> glyphs = new();
        public bool stale = true;
        public int lastUsed;
        public long bytes;
    }

    private readonly Dictionary<(Engine.Font, int), Atlas> _atlases = new();
    private readonly Dictionary<Engine.Texture2D, Atlas> _byTexture = new();
    private readonly List<Atlas> _evict = new();
    private int _frame;
    private long _bytes;

    /// <summary>Device memory the atlases alive hold, in bytes.</summary>
    internal long atlasBytes => _bytes;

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
            foreach (int c in BaseSet()) if (font.CanDraw(c)) atlas.codepoints.Add(c);
            _atlases[(font, pixelSize)] = atlas;
            atlasesCreated++;
        }
        if (!atlas.codepoints.Contains(codepoint) && font.CanDraw(codepoint))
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
            _bytes -= atlas.bytes;
            atlas.bytes = 0;
            Engine.Font.GlyphsChanged();
        }
        atlas.glyphs.Clear();
        // Each face rasterizes its own characters (in code order), the faces in the order the atlas first meets
        // them; all of them are packed into one image. Plain loops: this runs in the first frames, where every
        // query method over these types would first have to be compiled.
        var faceList = new List<Engine.Font>();
        var cpsList = new List<List<int>>();
        int total = 0;
        foreach (int c in atlas.codepoints)
        {
            var face = font.FaceFor(c);
            int at = faceList.IndexOf(face);
            if (at < 0)
            {
                at = faceList.Count;
                faceList.Add(face);
                cpsList.Add(new List<int>());
            }
            cpsList[at].Add(c);
            total++;
        }
        if (total == 0) return;
        var faces = new (Engine.Font face, int[] cps)[faceList.Count];
        for (int f = 0; f < faces.Length; f++)
        {
            cpsList[f].Sort();
            faces[f] = (faceList[f], cpsList[f].ToArray());
        }
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var faceOf = new int[total];
        var em = new float[faces.Length];
        var ascentPx = new float[faces.Length];
        int filled = 0, largest = 1;
        for (int f = 0; f < faces.Length; f++)
        {
            var (face, cps) = faces[f];
            // Raylib sizes a font by its ascender-to-descender height; ask for the height that gives this em size.
            float heightUnits = face.ascender - face.descender;
            int rayPx = Math.Max(1, (int)MathF.Round(emPixels * heightUnits / face.unitsPerEm));
            float scale = rayPx / heightUnits; // pixels per font unit, as the rasterizer applies it
            em[f] = face.unitsPerEm * scale;   // pixels per em
            ascentPx[f] = face.ascender * scale;
            largest = Math.Max(largest, rayPx);
            GlyphInfo* glyphs;
            var data = face.fileData.Span;
            fixed (byte* d = data)
            fixed (int* points = cps)
                glyphs = Raylib.LoadFontData(d, data.Length, rayPx, points, cps.Length, FontType.Default);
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
        var tex = RaylibTextures.Device.Wrap(texture, $"{font.name}@{emPixels}");
        atlas.texture = tex;
        atlas.bytes = 4L * texture.Width * texture.Height;
        _bytes += atlas.bytes;
        _byTexture[tex] = atlas;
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

    /// <summary>
    /// Notes the atlases the frame drew; once a second, while the atlases hold more than <see cref="BudgetBytes"/>,
    /// frees the least recently drawn of those undrawn for <see cref="EvictAfterFrames"/> frames.
    /// </summary>
    public void FrameDrawn(DrawList list)
    {
        _frame++;
        if (_byTexture.Count == 0) return;
        foreach (ref readonly var b in list.batches)
        {
            if (b.texture != null && _byTexture.TryGetValue(b.texture, out var a)) a.lastUsed = _frame;
        }
        if (_frame % 60 != 0 || _bytes <= BudgetBytes) return;
        foreach (var a in _atlases.Values) if (_frame - a.lastUsed > EvictAfterFrames) _evict.Add(a);
        _evict.Sort(static (x, y) => x.lastUsed.CompareTo(y.lastUsed));
        foreach (var a in _evict)
        {
            if (_bytes <= BudgetBytes) break;
            _atlases.Remove((a.font, a.pixelSize));
            if (a.texture != null)
            {
                _byTexture.Remove(a.texture);
                a.texture.ReleaseDeviceTexture(forGood: true);
                _bytes -= a.bytes;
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
        _bytes = 0;
        Engine.Font.GlyphsChanged();
    }
}
