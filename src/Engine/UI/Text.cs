namespace Engine.UI;

/// <summary>
/// Draws text with a TrueType font: size, colour, alignment, line spacing, rich-text colour tags
/// (<c>&lt;color=#ff0000&gt;red&lt;/color&gt;</c>), word wrap, and best fit between a minimum and a maximum size.
/// Shadow and outline come from the <see cref="Shadow"/> and <see cref="Outline"/> effects on the same object.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string? _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;

    private readonly TextLayout _layout = new();
    private int _builtGeneration = -1;

    // The glyph size: texts rasterize at a few fixed pixel sizes and scale their quads. While the on-screen scale keeps
    // changing (a tween), the built size stays; once it has held within 0.1 % for a quarter of a second, a text whose
    // fixed size no longer matches rebuilds at the matching one.
    private const float SteadySeconds = 0.25f;
    private float _canvasPixelScale = 1f;
    private float _steadyScale = -1f;
    private float _steadySince;
    private bool _steady;
    private float _rasterScale = -1f;
    private int _builtAtlasPixels;
    private int _builtSize;

    public virtual string text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= string.Empty;
            if (_text == null ? Shown.SequenceEqual(value) : _text == value)
            {
                _text ??= value;
                return;
            }
            _text = value;
            Changed();
        }
    }

    // What SetText(chars) showed last: the text is made into a string only when read.
    private char[] _chars = [];
    private int _charCount;

    /// <summary>The characters shown, without making a string of them.</summary>
    private ReadOnlySpan<char> Shown => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Shows <paramref name="chars"/> as the text without making a string (a value shown anew each frame, such as a
    /// counting score, allocates nothing once its buffer is large enough); <see cref="text"/> makes one when read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Shown)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(16, chars.Length * 2)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _text = null;
        Changed();
    }

    /// <summary>Shows a whole number in the invariant culture, allocating nothing once warm.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(digits[..written]);
    }

    /// <summary>The font; the shipped UI font when none is set.</summary>
    public Font? font { get => _font ?? Font.defaultFont; set { if (_font != value) { _font = value; Changed(); } } }
    public int fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); Changed(); } } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Changed(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }
    public bool supportRichText { get => _richText; set { if (_richText != value) { _richText = value; Changed(); } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(); } } }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; Changed(); } } }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { if (_vOverflow != value) { _vOverflow = value; Changed(); } } }
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; Changed(); } } }
    public int resizeTextMinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; Changed(); } } }
    public int resizeTextMaxSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; Changed(); } } }
    public bool alignByGeometry;

    private void Changed() => SetAllDirty();

    public Text() { raycastTarget = true; }

    public override Texture2D mainTexture => _builtTexture ?? Texture2D.whiteTexture;

    internal override Texture2D? BuiltTexture() => _atlas;

    internal override Rendering.DrawKind drawKind => Rendering.DrawKind.Text;

    private Texture2D? _atlas;

    /// <summary>Pixel size of the glyph atlas the mesh was built from (0 before the first build or without glyph images).</summary>
    public int atlasPixelSize => _builtAtlasPixels;

    internal override void OnScreenScale(float pixelScale, float canvasPixelScale)
    {
        _pixelScale = pixelScale;
        _canvasPixelScale = canvasPixelScale;
        float now = Time.unscaledTime;
        if (MathF.Abs(pixelScale - _steadyScale) > 1e-3f * MathF.Max(_steadyScale, 1e-6f))
        {
            _steadyScale = pixelScale;
            _steadySince = now;
            _steady = false;
        }
        else if (!_steady && now - _steadySince >= SteadySeconds) _steady = true;
        if (!_steady) settlesBy = MathF.Max(settlesBy, _steadySince + SteadySeconds);
    }

    /// <summary>Unscaled time by which every text whose screen scale changed so far has held it long enough to settle.</summary>
    internal static float settlesBy = float.NegativeInfinity;

    private bool steady => _steady;

    internal override bool NeedsRebuild()
    {
        if (base.NeedsRebuild() || _builtGeneration != Font.generation) return true;
        if (_atlas != null && _atlas.isReleased) return true;
        // Settled at a scale whose fixed glyph size differs from the built one.
        return steady && _builtAtlasPixels > 0 && AtlasPixelSize(_builtSize * _pixelScale) != _builtAtlasPixels;
    }

    private bool Measure(float width, float height)
    {
        var f = font;
        if (f == null) return false;
        _layout.SetCharacters(Shown, color, _richText);
        _layout.Layout(f, _fontSize, width, height, _lineSpacing, _hOverflow, _vOverflow, _bestFit, bestFitMinSize, _maxSize);
        return true;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _builtGeneration = Font.generation;
        _atlas = null;
        _builtAtlasPixels = 0;
        // Settled, or never built: the scale it shows at (not below its canvas's, since a text often starts a tween tiny);
        // otherwise the scale of the last build, so a running tween does not make new atlases.
        if (steady) _rasterScale = _pixelScale;
        else if (_rasterScale <= 0f) _rasterScale = MathF.Max(_pixelScale, _canvasPixelScale);
        var r = GetPixelAdjustedRect();
        if (!Measure(r.width, r.height)) return;
        _builtSize = _layout.resolvedSize;
        int pixels = AtlasPixelSize(_builtSize * _rasterScale);
        _atlas = _layout.Emit(vh, font!, r, _alignment, _lineSpacing, pixels);
        if (_atlas != null) _builtAtlasPixels = pixels;
    }

    private static readonly int[] AtlasSizes =
        [8, 10, 12, 14, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, 448, 512];

    /// <summary>
    /// Builds the glyph atlas the text's first build will draw from (its font at the size its canvas's scale gives),
    /// so that a page made ahead of showing it does not build atlases in its first frame shown; a text still empty (a
    /// score its page fills in when it opens) asks for the atlas of its size as laid out empty. Nothing without a
    /// glyph rasterizer; true when it asked for an atlas.
    /// </summary>
    public override bool PrepareTexture()
    {
        var rasterizer = Font.glyphRasterizer;
        var f = font;
        if (rasterizer == null || f == null) return false;
        var canvas = GetComponentInParent<Canvas>();
        float scale = (canvas != null ? canvas.scaleFactor : 1f) * rasterizer.screenZoom;
        var r = rectTransform.rect;
        if (!Measure(r.width, r.height)) return false;
        int pixels = AtlasPixelSize(_layout.resolvedSize * scale);
        // Any character of the base set makes the atlas with the whole set; the text's own join it when it draws.
        rasterizer.TryGetGlyph(f, pixels, '0', out _);
        return true;
    }

    /// <summary>
    /// The pixel size glyphs are rasterized at for a text drawn at <paramref name="pixels"/> pixels: the nearest of a few
    /// fixed sizes at or above it (quads scale the glyphs to the exact size), so texts of many sizes and scales share a
    /// few atlases.
    /// </summary>
    public static int AtlasPixelSize(float pixels)
    {
        if (!(pixels > 0)) return AtlasSizes[0];
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixels - 0.01f) return AtlasSizes[i];
        return AtlasSizes[^1];
    }

    /// <summary>The size the best fit chose in the last build (the font size without best fit).</summary>
    public int resolvedFontSize
    {
        get
        {
            var r = rectTransform.rect;
            return Measure(r.width, r.height) ? _layout.resolvedSize : _fontSize;
        }
    }

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>The smallest size best fit may choose; subclasses may derive it from the rect.</summary>
    protected virtual int bestFitMinSize => _minSize;

    /// <summary>Width of the text on one line per paragraph, at the font size.</summary>
    public virtual float preferredWidth
    {
        get
        {
            var f = font;
            if (f == null) return 0;
            _layout.SetCharacters(Shown, color, _richText);
            return _layout.PreferredSize(f, _fontSize, _lineSpacing).x;
        }
    }

    /// <summary>Height of the text wrapped to the current width, at the font size.</summary>
    public virtual float preferredHeight
    {
        get
        {
            var f = font;
            if (f == null) return 0;
            _layout.SetCharacters(Shown, color, _richText);
            _layout.Layout(f, _fontSize, rectTransform.rect.width, float.MaxValue, _lineSpacing, _hOverflow,
                VerticalWrapMode.Overflow, false, _minSize, _maxSize);
            return _layout.textHeight;
        }
    }

    /// <summary>Number of lines in the current rect.</summary>
    public int lineCount
    {
        get
        {
            var r = rectTransform.rect;
            return Measure(r.width, r.height) ? _layout.lineCount : 0;
        }
    }
}
