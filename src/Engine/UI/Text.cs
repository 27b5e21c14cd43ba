namespace Engine.UI;

/// <summary>
/// Draws text with a TrueType font: size, colour, alignment, line spacing, rich-text colour tags
/// (<c>&lt;color=#ff0000&gt;red&lt;/color&gt;</c>), word wrap, and best fit between a minimum and a maximum size.
/// Shadow and outline come from the <see cref="Shadow"/> and <see cref="Outline"/> effects on the same object.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _text = string.Empty;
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
    private float _builtPixelScale = -1f;

    public virtual string text
    {
        get => _text;
        set { value ??= string.Empty; if (_text != value) { _text = value; Changed(); } }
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

    private void Changed() => SetVerticesDirty();

    public Text() { raycastTarget = true; }

    public override Texture2D mainTexture => _builtTexture ?? Texture2D.whiteTexture;

    internal override Texture2D? BuiltTexture() => _atlas;

    private Texture2D? _atlas;

    internal override bool NeedsRebuild() =>
        base.NeedsRebuild() || _builtGeneration != Font.generation || MathF.Abs(_builtPixelScale - _pixelScale) > 1e-3f;

    private bool Measure(float width, float height)
    {
        var f = font;
        if (f == null) return false;
        _layout.SetText(_text, color, _richText);
        _layout.Layout(f, _fontSize, width, height, _lineSpacing, _hOverflow, _vOverflow, _bestFit, bestFitMinSize, _maxSize);
        return true;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        _builtGeneration = Font.generation;
        _builtPixelScale = _pixelScale;
        _atlas = null;
        var r = GetPixelAdjustedRect();
        if (!Measure(r.width, r.height)) return;
        _atlas = _layout.Emit(vh, font!, r, _alignment, _lineSpacing, _pixelScale);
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
            _layout.SetText(_text, color, _richText);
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
            _layout.SetText(_text, color, _richText);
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
