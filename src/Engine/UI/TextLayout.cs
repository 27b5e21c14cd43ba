/*
 * Turns text into positioned glyph quads in three stages that share the instance's buffers.
 * SetCharacters fills parallel arrays of codepoints and colours, Layout picks a size and breaks
 * the codepoints into lines, and Emit walks those lines to add quads. They must run in that order,
 * since each reads what the one before left. PreferredSize also rewrites the lines, without
 * touching the resolved size or height, so Layout has to run again before Emit.
 */
namespace Engine.UI;

public enum TextAnchor
{
    /// <summary>
    /// The order is relied on: Emit takes the column as value % 3 and the row as value / 3, so
    /// MiddleRight (5) is column 2, row 1.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// Lays text out in a rectangle: rich-text colour tags, word wrap, line spacing, alignment and best fit.
/// One instance per text component; its buffers grow once and are reused, so a re-layout allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Grown together with _colors and indexed alike; entries from _count on are leftovers of
    /// earlier texts.
    /// </summary>
    private int[] _cps = new int[64];
    private Color[] _colors = new Color[64];
    private int _count;

    /// <summary>
    /// A half-open range into _cps, with trailing spaces already left out of both end and width.
    /// </summary>
    private struct Line { public int start, end; public float width; }
    private Line[] _lines = new Line[8];
    private int _lineCount;
    /// <summary>
    /// Colours of the color tags still open, innermost last; the base colour is not on it.
    /// </summary>
    private Color[] _colorStack = new Color[8];

    /// <summary>Size chosen by the last <see cref="Layout"/> (the best-fit size or the given size).</summary>
    public int resolvedSize { get; private set; }
    /// <summary>Width of the widest line and height of the lines at the resolved size.</summary>
    public float textWidth { get; private set; }
    public float textHeight { get; private set; }
    public int lineCount => _lineCount;

    /// <summary>Parses the text into codepoints with colours; tags are removed when rich text is on.</summary>
    public void SetText(string? text, Color baseColor, bool richText) => SetCharacters(text.AsSpan(), baseColor, richText);

    /// <summary>As <see cref="SetText"/>, from characters that need not be a string.</summary>
    public void SetCharacters(ReadOnlySpan<char> text, Color baseColor, bool richText)
    {
        _count = 0;
        if (text.IsEmpty) return;
        int depth = 0;
        Color current = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (richText && ch == '<' && TryTag(text, i, ref depth, ref current, baseColor, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int cp = ch;
            // A surrogate pair becomes one codepoint, so one entry stands for one glyph to measure
            // and draw; a lone surrogate is kept as it is.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(ch, text[++i]);
            // Dropped so that a "\r\n" pair breaks the line once, at the '\n'.
            if (cp == '\r') continue;
            if (_count == _cps.Length)
            {
                // _cps is resized first because the next line takes its new length.
                Array.Resize(ref _cps, _cps.Length * 2);
                Array.Resize(ref _colors, _cps.Length);
            }
            _cps[_count] = cp;
            _colors[_count++] = current;
        }
    }

    /// <summary>
    /// True means the tag is to be removed, with end at its '&gt;', from where the caller's loop
    /// steps on. False leaves the '&lt;' to be drawn as an ordinary character, as happens with
    /// unknown tags, unknown colours or a missing '&gt;'.
    /// </summary>
    private bool TryTag(ReadOnlySpan<char> s, int at, ref int depth, ref Color current, Color baseColor, out int end)
    {
        int close = s[(at + 1)..].IndexOf('>');
        end = close < 0 ? -1 : at + 1 + close;
        if (end < 0) return false;
        var tag = s.Slice(at + 1, end - at - 1);
        // Bold and italic tags are removed but change neither colour nor measure.
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
            return true;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing open is still removed, and the colour stays.
            if (depth == 0) return true;
            depth--;
            // Returns to the enclosing tag's colour: closing blue inside red leaves depth 1, so
            // entry 0, red, applies again.
            current = depth == 0 ? baseColor : _colorStack[depth - 1];
            return true;
        }
        if (tag.Length > 6 && tag[..6].Equals("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim('"').Trim('\'');
            if (!TryParseColor(value, out var c)) return false;
            // Scales by the base alpha so that fading the whole text fades tagged parts too: 0.5
            // in the tag and 0.5 in the base give 0.25.
            c.a *= baseColor.a;
            if (depth == _colorStack.Length) Array.Resize(ref _colorStack, depth * 2);
            _colorStack[depth++] = c;
            current = c;
            return true;
        }
        return false;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is 3 or 4)
            {
                Span<char> full = stackalloc char[hex.Length * 2];
                // Doubles each digit of the short form: f80 becomes ff8800.
                for (int i = 0; i < hex.Length; i++) full[i * 2] = full[i * 2 + 1] = hex[i];
                return ParseHex(full, out c);
            }
            return ParseHex(hex, out c);
        }
        switch (v.ToString().ToLowerInvariant())
        {
            case "red": c = Color.red; return true;
            // As in the HTML colour names, green is half bright and lime is the full green.
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "lime": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "grey": case "gray": c = new Color(0.5f, 0.5f, 0.5f); return true;
            case "orange": c = new Color(1, 0.647f, 0); return true;
            case "purple": c = new Color(0.5f, 0, 0.5f); return true;
            case "cyan": case "aqua": c = new Color(0, 1, 1); return true;
            case "magenta": case "fuchsia": c = new Color(1, 0, 1); return true;
            default: return false;
        }
    }

    private static bool ParseHex(ReadOnlySpan<char> hex, out Color c)
    {
        c = Color.white;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and FF fills the lowest: FF8000
        // becomes FF8000FF, opaque.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Spaces, the ideographic one (0x3000) included, are where a line may wrap; they advance the
    /// pen but get no quad.
    /// </summary>
    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>
    /// Refills _lines for one size and returns the widest line's width. It is greedy: with advances
    /// of 10 and a box of 45, "ab cdef" overflows at 'd' (50) and becomes "ab" and "cdef".
    /// </summary>
    private float BreakLines(Font font, float size, float maxWidth, bool wrap)
    {
        _lineCount = 0;
        float widest = 0;
        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i <= _count; i++)
        {
            // Runs one index past the end to close the last line, so an empty text still gives one
            // empty line, and a text ending in '\n' a further one.
            if (i == _count || _cps[i] == '\n')
            {
                widest = Math.Max(widest, AddLine(lineStart, i, font, size));
                lineStart = i + 1; lastBreak = -1; width = 0;
                continue;
            }
            int cp = _cps[i];
            float adv = font.Advance(cp, size);
            // Spaces may run past the edge, as AddLine trims them. A line's first character is
            // placed even when it is wider than the box, which avoids empty lines.
            if (wrap && !IsSpace(cp) && width + adv > maxWidth + 0.01f && i > lineStart)
            {
                // Wraps at the last space, or in front of the current character when a single word
                // fills the line.
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                widest = Math.Max(widest, AddLine(lineStart, breakAt, font, size));
                lineStart = breakAt;
                while (lineStart < _count && IsSpace(_cps[lineStart])) lineStart++;
                width = 0;
                // The characters carried over from the broken line already take up room on the new
                // one, so they are measured again.
                for (int k = lineStart; k < i; k++) width += font.Advance(_cps[k], size);
                lastBreak = -1;
            }
            if (IsSpace(cp)) lastBreak = i;
            width += adv;
        }
        return widest;
    }

    private float AddLine(int start, int end, Font font, float size)
    {
        // Trimming keeps trailing spaces from shifting centred and right-aligned lines.
        int e = end;
        while (e > start && IsSpace(_cps[e - 1])) e--;
        float w = 0;
        for (int k = start; k < e; k++) w += font.Advance(_cps[k], size);
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { start = start, end = e, width = w };
        return w;
    }

    /// <summary>
    /// Only the steps between lines are scaled by the spacing: three lines of height 20 at 1.5 take
    /// 20 * (1 + 2 * 1.5) = 80.
    /// </summary>
    private float BlockHeight(Font font, float size, float lineSpacing, int lines)
        => lines == 0 ? 0 : font.LineHeight(size) * (1 + (lines - 1) * lineSpacing);

    /// <summary>
    /// Lays the text out in a box of the given size. With best fit the largest whole size from
    /// <paramref name="minSize"/> to <paramref name="maxSize"/> whose lines fit the box is used (the minimum when none fits).
    /// </summary>
    public void Layout(Font font, int fontSize, float boxWidth, float boxHeight, float lineSpacing,
        HorizontalWrapMode hWrap, VerticalWrapMode vWrap, bool bestFit, int minSize, int maxSize)
    {
        bool wrap = hWrap == HorizontalWrapMode.Wrap;
        int size = Math.Max(0, fontSize);
        if (bestFit)
        {
            // Keeps the range valid: at least 1, and with swapped limits such as 40 and 10 only 10
            // is tried.
            int lo = Math.Max(1, Math.Min(minSize, maxSize)), hi = Math.Max(lo, maxSize);
            size = lo;
            while (lo <= hi)
            {
                // A binary search, which counts on smaller sizes fitting whenever a larger one
                // does: in 10..40, if 25 fits, 33 is tried next.
                int mid = (lo + hi) / 2;
                float w = BreakLines(font, mid, boxWidth, wrap);
                bool fits = w <= boxWidth + 0.01f && BlockHeight(font, mid, lineSpacing, _lineCount) <= boxHeight + 0.01f;
                if (fits) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        resolvedSize = size;
        // The search's last trial may not be the chosen size, so the lines are broken again at
        // that one.
        textWidth = BreakLines(font, size, boxWidth, wrap);
        // Whole lines are dropped from the bottom until the block fits, but the first stays. Best
        // fit skips this, so at its minimum size the text may overflow.
        if (vWrap == VerticalWrapMode.Truncate && !bestFit)
        {
            while (_lineCount > 1 && BlockHeight(font, size, lineSpacing, _lineCount) > boxHeight + 0.01f) _lineCount--;
        }
        textHeight = BlockHeight(font, size, lineSpacing, _lineCount);
    }

    /// <summary>Width and height the text needs unwrapped at the given size.</summary>
    public Vector2 PreferredSize(Font font, int size, float lineSpacing)
    {
        float w = BreakLines(font, size, float.MaxValue, false);
        return new Vector2(w, BlockHeight(font, size, lineSpacing, _lineCount));
    }

    /// <summary>Adds one quad per visible glyph of the last layout to the mesh; returns the atlas texture used.</summary>
    public Texture2D? Emit(VertexHelper vh, Font font, Rect box, TextAnchor anchor, float lineSpacing, int pixelSize)
    {
        int size = resolvedSize;
        if (size <= 0 || _lineCount == 0) return null;
        var raster = Font.glyphRasterizer;
        float lineHeight = font.LineHeight(size);
        int col = (int)anchor % 3, row = (int)anchor / 3;
        // Y grows upward, so this is the upper edge of the block: 40 units of text in the middle
        // of a box from 0 to 100 start at 70 and end at 30.
        float top = row switch
        {
            0 => box.yMax,
            1 => box.y + (box.height + textHeight) * 0.5f,
            _ => box.y + textHeight,
        };
        Texture2D? texture = null;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            float x = col switch
            {
                0 => box.x,
                1 => box.x + (box.width - line.width) * 0.5f,
                _ => box.xMax - line.width,
            };
            float baseline = top - font.Ascent(size) - l * lineHeight * lineSpacing;
            for (int i = line.start; i < line.end; i++)
            {
                int cp = _cps[i];
                float adv = font.Advance(cp, size);
                if (!IsSpace(cp))
                {
                    // Glyph metrics are fractions of the font size, so quads have the layout's
                    // size whatever pixelSize the images were made at. A glyph the rasterizer
                    // cannot give is not drawn, but its advance still counts.
                    if (raster != null && raster.TryGetGlyph(font, pixelSize, cp, out var g))
                    {
                        if (g.width > 0 && g.height > 0)
                        {
                            texture ??= g.texture;
                            float gx = x + g.left * size, gy = baseline + g.top * size;
                            vh.AddQuad(gx, gy - g.height * size, gx + g.width * size, gy,
                                g.uv.x, g.uv.y, g.uv.xMax, g.uv.yMax, _colors[i]);
                        }
                    }
                    else if (raster == null)
                    {
                        // Without a rasterizer each glyph is a plain box over the full texture
                        // range, and the returned texture stays null.
                        var b = font.GlyphBox(cp, size);
                        if (b.width > 0 && b.height > 0)
                            vh.AddQuad(x + b.x, baseline + b.y, x + b.xMax, baseline + b.yMax, 0, 0, 1, 1, _colors[i]);
                    }
                }
                x += adv;
            }
        }
        return texture;
    }
}
