namespace Engine;

/// <summary>
/// A TrueType font. Layout uses the font's own metrics, so text measures the same with and without a window;
/// the window backend turns glyphs into atlas images through <see cref="glyphRasterizer"/>.
/// </summary>
public sealed class Font : Object
{

    /// <summary>The TTF file's bytes (the backend rasterizes from them).</summary>
    internal byte[] data { get; }

    /// <summary>The font file as loaded (TrueType or OpenType), for the glyph rasterizer.</summary>
    public ReadOnlyMemory<byte> fileData => data;

    internal TrueTypeMetrics metrics { get; }

    /// <summary>The backend that rasterizes glyphs; none headless (texts then draw plain boxes of their glyphs' outlines).</summary>
    public static IGlyphRasterizer? glyphRasterizer { get; set; }

    /// <summary>Changes whenever rasterized glyphs move (atlas rebuilt, window scale changed); texts then rebuild.</summary>
    public static int generation { get; private set; }

    /// <summary>Tells the texts that glyph images moved (an atlas was rebuilt or dropped): every text rebuilds before it next draws.</summary>
    public static void GlyphsChanged() => generation++;

    /// <summary>Font units per em, and the ascender and descender (negative below the baseline) in font units.</summary>
    public int unitsPerEm => metrics.unitsPerEm;
    public int ascender => metrics.ascender;
    public int descender => metrics.descender;

    private Font(string name, byte[] data, TrueTypeMetrics metrics) { this.name = name; this.data = data; this.metrics = metrics; }

    /// <summary>Font of TTF bytes; null (with a logged error) when they are not a TrueType font.</summary>
    public static Font? FromBytes(byte[] ttf, string name)
    {
        var m = TrueTypeMetrics.TryParse(ttf);
        if (m == null)
        {
            Debug.LogError($"[Font] not a TrueType font: {name}");
            return null;
        }
        return new Font(name, ttf, m);
    }

    /// <summary>Font of a TTF file; null (with a logged error) when missing or unreadable.</summary>
    public static Font? Load(string path) => Read(path).ToFont();

    /// <summary>A font file read and its metrics parsed, not yet made a font: data work that touches no engine object.</summary>
    private readonly record struct FontFile(string Path, byte[]? Bytes, TrueTypeMetrics? Metrics, string? ReadError)
    {
        /// <summary>The font, or null with the same logged error a plain load gives.</summary>
        public Font? ToFont()
        {
            string name = System.IO.Path.GetFileNameWithoutExtension(Path);
            if (ReadError != null) Debug.LogError($"[Font] cannot read {Path}: {ReadError}");
            else if (Metrics == null) Debug.LogError($"[Font] not a TrueType font: {name}");
            else return new Font(name, Bytes!, Metrics);
            return null;
        }
    }

    private static FontFile Read(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new FontFile(path, bytes, TrueTypeMetrics.TryParse(bytes), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FontFile(path, null, null, e.Message);
        }
    }

    private static Font? _default;
    private static bool _defaultTried;

    /// <summary>The shipped font behind the UI font: the characters of the shipped texts it lacks (Chinese among them).</summary>
    public const string FallbackFontFile = "NotoSansCJKsc-Subset.ttf";

    /// <summary>
    /// The shipped UI font (assets/Resources/Fonts/DejaVuSans.ttf), loaded once, with the shipped fallback font
    /// (<see cref="FallbackFontFile"/>, beside it) behind it when that is there; null when the UI font is missing.
    /// </summary>
    public static Font? defaultFont
    {
        get
        {
            if (_default != null || _defaultTried) return _default;
            _defaultTried = true;
            var ahead = _defaultAhead;
            _defaultAhead = null;
            var (ui, behind) = ahead != null ? ahead.GetAwaiter().GetResult() : ReadDefaultFiles();
            if (ui is { } uiFile)
            {
                _default = uiFile.ToFont();
                if (_default != null && behind is { } behindFile) _default._fallback = behindFile.ToFont();
            }
            if (_default == null) Debug.LogError("[Font] the UI font assets/Resources/Fonts/DejaVuSans.ttf was not found");
            return _default;
        }
        set { _default = value; _defaultTried = true; _defaultAhead = null; }
    }

    /// <summary>The default font's files being read on a worker (see <see cref="ReadDefaultAhead"/>).</summary>
    private static Task<(FontFile? Ui, FontFile? Behind)>? _defaultAhead;

    /// <summary>
    /// Starts reading the default font's files (the UI font and the fallback behind it) and parsing their metrics on
    /// a worker thread, so that the first <see cref="defaultFont"/> only makes the fonts. It finds, reads and logs
    /// exactly as that first use would have; nothing when the default font is already known.
    /// </summary>
    public static void ReadDefaultAhead()
    {
        if (_default != null || _defaultTried || _defaultAhead != null) return;
        string[] dirs = CandidateAssetDirs().ToArray();
        _defaultAhead = Task.Run(() => ReadDefaultFiles(dirs));
    }

    /// <summary>Forgets the default font, so that its next use finds and reads it again (tests).</summary>
    internal static void ForgetDefault()
    {
        _default = null;
        _defaultTried = false;
        _defaultAhead = null;
    }

    /// <summary>The UI font file of the first asset folder that has one, and the fallback font file beside it when there.</summary>
    private static (FontFile? Ui, FontFile? Behind) ReadDefaultFiles() => ReadDefaultFiles(CandidateAssetDirs());

    private static (FontFile? Ui, FontFile? Behind) ReadDefaultFiles(IEnumerable<string> dirs)
    {
        foreach (var dir in dirs)
        {
            string p = Path.Combine(dir, "Resources", "Fonts", "DejaVuSans.ttf");
            if (!File.Exists(p)) continue;
            var ui = Read(p);
            string behind = Path.Combine(dir, "Resources", "Fonts", FallbackFontFile);
            return (ui, ui.Metrics != null && File.Exists(behind) ? Read(behind) : null);
        }
        return (null, null);
    }

    private Font? _fallback;
    private bool _fallbackSet;

    /// <summary>
    /// The font that draws the characters this one lacks. Unless set, a font falls back to <see cref="defaultFont"/>
    /// (and so to the default font's own fallback); the default font falls back to the shipped fallback font.
    /// </summary>
    public Font? fallback
    {
        get => _fallbackSet || ReferenceEquals(this, _default) ? _fallback : defaultFont;
        set { _fallback = value; _fallbackSet = true; generation++; }
    }

    /// <summary>The font whose glyph draws a character: this one when it has it, else the first down the fallback chain that has it, else this one.</summary>
    public Font FaceFor(int codepoint)
    {
        if (metrics.HasGlyph(codepoint)) return this;
        var f = fallback;
        for (int depth = 0; depth < 4 && f != null && !ReferenceEquals(f, this); depth++)
        {
            if (f.metrics.HasGlyph(codepoint)) return f;
            f = f.fallback;
        }
        return this;
    }

    /// <summary>True when this font or one behind it has the character.</summary>
    public bool CanDraw(int codepoint) => FaceFor(codepoint).metrics.HasGlyph(codepoint);

    private static IEnumerable<string> CandidateAssetDirs()
    {
        yield return Application.streamingAssetsPath;
        yield return Path.Combine(AppContext.BaseDirectory, "assets");
        // Running from the source tree (tests, benchmarks): walk up to the repository's assets folder.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        for (int i = 0; i < 12 && d != null; i++, d = d.Parent)
            yield return Path.Combine(d.FullName, "assets");
    }

    /// <summary>True when this font itself has the character (see <see cref="CanDraw"/> for its fallbacks too).</summary>
    public bool HasCharacter(int codepoint) => metrics.HasGlyph(codepoint);

    /// <summary>Distance from one baseline to the next at the given size, in the same units as the size.</summary>
    public float LineHeight(float size) => (metrics.ascender - metrics.descender + metrics.lineGap) * size / metrics.unitsPerEm;

    public float Ascent(float size) => metrics.ascender * size / metrics.unitsPerEm;

    public float Descent(float size) => -metrics.descender * size / metrics.unitsPerEm;

    /// <summary>
    /// Horizontal advance of a character at the given size, from the font that draws it (<see cref="FaceFor"/>;
    /// a character no font has uses this font's missing-glyph box).
    /// </summary>
    public float Advance(int codepoint, float size)
    {
        var m = FaceFor(codepoint).metrics;
        return m.Advance(m.GlyphIndex(codepoint)) * size / m.unitsPerEm;
    }

    /// <summary>Outline box of a character at the given size, relative to pen position and baseline (y up), from the font that draws it.</summary>
    public Rect GlyphBox(int codepoint, float size)
    {
        var m = FaceFor(codepoint).metrics;
        m.BoundingBox(m.GlyphIndex(codepoint), out int x0, out int y0, out int x1, out int y1);
        float s = size / m.unitsPerEm;
        return new Rect(x0 * s, y0 * s, (x1 - x0) * s, (y1 - y0) * s);
    }

    public override string ToString() => $"Font({name})";
}

/// <summary>A rasterized glyph: the atlas texture and UV rectangle, and the image box in ems (fractions of the font size).</summary>
public struct GlyphImage
{
    public Texture2D texture;
    /// <summary>UV rectangle (u right, v down from the atlas's top-left corner).</summary>
    public Rect uv;
    /// <summary>Left edge of the image relative to the pen.</summary>
    public float left;
    /// <summary>Top edge of the image above the baseline.</summary>
    public float top;
    public float width;
    public float height;
}

/// <summary>
/// Turns glyphs into atlas images at a pixel size; implemented by the window backend. Texts ask for a few fixed pixel
/// sizes (<see cref="UI.Text.AtlasPixelSize"/>) and scale the quads, so a text under a scale tween keeps its atlas.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>Device pixels per screen pixel (the window's zoom of the game screen).</summary>
    float screenZoom { get; }

    /// <summary>The image of a character at an em size of <paramref name="pixelSize"/> device pixels; false when the font lacks it.</summary>
    bool TryGetGlyph(Font font, int pixelSize, int codepoint, out GlyphImage glyph);
}
