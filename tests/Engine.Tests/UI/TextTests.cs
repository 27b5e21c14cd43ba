/*
 * Checks the font reader and the text component against the shipped UI font. The font tests read
 * glyph metrics directly or feed damaged bytes to the parser while a log hook collects the errors.
 * The text tests build labels on a fixture's root through one helper, then either read layout
 * values such as the fitted size and line count straight away, or step the host once so that the
 * mesh is built and inspect its vertices. Expected sizes and offsets are worked out from the
 * font's own advances and line height, so they follow the font if it is replaced.
 */
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextTests
{
    /// <summary>
    /// Throws instead of returning null, so a missing font stops a test with its cause and not with
    /// a null reference further on.
    /// </summary>
    private static Font UiFont() => Font.defaultFont ?? throw new InvalidOperationException("the shipped UI font is missing");

    [Fact]
    public void Shipped_font_reads_and_covers_latin_and_infinity()
    {
        var font = UiFont();
        foreach (char c in "AZaz09?!€∞×—") Assert.True(font.HasCharacter(c), $"missing {c}");
        Assert.True(font.Advance('W', 100) > font.Advance('i', 100));
        Assert.InRange(font.LineHeight(100), 100f, 130f);
    }

    [Fact]
    public void Unreadable_font_bytes_give_null_and_an_error()
    {
        var errors = new List<string>();
        // A named local function, so the finally block can unsubscribe the same handler; left
        // subscribed to the static event, it would go on collecting the errors of later tests.
        void Hook(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogMessageReceived += Hook;
        try { Assert.Null(Font.FromBytes(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, "junk")); }
        finally { Debug.LogMessageReceived -= Hook; }
        Assert.Contains(errors, e => e.Contains("junk"));
    }

    [Theory]
    [InlineData(64)]
    [InlineData(4096)]
    [InlineData(-2)] // half the file
    [InlineData(-1)] // all but the last byte
    public void Truncated_font_gives_null_and_an_error_not_a_crash(int length)
    {
        var bytes = UiFont().data;
        // Negative lengths stand for cuts that depend on the file's size, which an attribute
        // cannot know; other values are byte counts and must not exceed the font's length, or
        // AsSpan throws.
        int keep = length switch { -2 => bytes.Length / 2, -1 => bytes.Length - 1, _ => length };
        var cut = bytes.AsSpan(0, keep).ToArray();
        var errors = new List<string>();
        void Hook(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogMessageReceived += Hook;
        // Console output is off only while errors are expected; the finally block turns it on
        // again even when an assertion fails.
        Debug.ConsoleEnabled = false;
        try
        {
            var font = Font.FromBytes(cut, "cut");
            // A cut that leaves every table whole may still read; then it must answer like the whole font.
            if (font != null) Assert.Equal(UiFont().Advance('W', 100), font.Advance('W', 100));
            else Assert.Contains(errors, e => e.Contains("cut"));
        }
        finally
        {
            Debug.LogMessageReceived -= Hook;
            Debug.ConsoleEnabled = true;
        }
    }

    private static Text MakeText(UiFixture f, string content, Vector2 size)
    {
        var t = UiFixture.Add<Text>(f.root, "Label", Vector2.zero, size);
        t.font = UiFont();
        t.text = content;
        return t;
    }

    [Theory]
    [InlineData("Score", 600, 200)]
    [InlineData("A much longer line of text that must wrap", 500, 300)]
    [InlineData("Two\nlines", 400, 150)]
    public void Best_fit_picks_the_largest_size_that_fits(string content, float w, float h)
    {
        var f = new UiFixture();
        var t = MakeText(f, content, new Vector2(w, h));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 300;
        int size = t.resolvedFontSize;
        // Strictly between the limits of 10 and 300, so the size comes from the fit and not from a
        // clamp, and size + 1 is still a size the search was allowed to pick.
        Assert.InRange(size, 11, 299);

        // Measures the same text at a fixed size, independently of best fit. Vertical overflow
        // keeps the lines past the rect in preferredHeight; the width is checked word by word,
        // because wrapping breaks at spaces and cannot narrow a single word. The 0.01 absorbs
        // float rounding.
        bool Fits(int s)
        {
            var probe = MakeText(f, content, new Vector2(w, h));
            probe.fontSize = s;
            probe.horizontalOverflow = HorizontalWrapMode.Wrap;
            probe.verticalOverflow = VerticalWrapMode.Overflow;
            return probe.preferredHeight <= h + 0.01f && WidestWord(probe, s) <= w + 0.01f;
        }
        Assert.True(Fits(size), $"size {size} does not fit");
        Assert.False(Fits(size + 1), $"size {size + 1} fits too");
    }

    private static float WidestWord(Text t, int size)
    {
        float widest = 0;
        foreach (var word in t.text.Split(' ', '\n'))
        {
            float w = 0;
            foreach (char c in word) w += t.font!.Advance(c, size);
            widest = MathF.Max(widest, w);
        }
        return widest;
    }

    [Fact]
    public void Best_fit_stays_at_the_minimum_when_nothing_fits()
    {
        var f = new UiFixture();
        var t = MakeText(f, "Nothing fits here at all", new Vector2(20, 10));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 14;
        t.resizeTextMaxSize = 60;
        // Even 14 is too large for a 20 x 10 rect, so the minimum wins over fitting.
        Assert.Equal(14, t.resolvedFontSize);
    }

    [Fact]
    public void Rich_text_colour_tags_colour_their_glyphs_and_are_not_drawn()
    {
        var f = new UiFixture();
        var plain = MakeText(f, "ab", new Vector2(400, 100));
        var rich = MakeText(f, "a<color=#ff0000>b</color>", new Vector2(400, 100));
        rich.color = Color.white;
        f.host.Step();
        // Equal counts show that the tags add no quads: both labels draw just "a" and "b".
        Assert.Equal(plain.mesh.currentVertCount, rich.mesh.currentVertCount);
        var v = default(UIVertex);
        rich.mesh.PopulateUIVertex(ref v, 0);
        Assert.Equal(Color.white, v.color);
        // Each glyph takes four vertices, so 0 to 3 belong to "a" and 4 is the first of "b".
        rich.mesh.PopulateUIVertex(ref v, 4);
        Assert.Equal(Color.red, v.color);

        // With rich text off, the tags are ordinary characters and add quads of their own.
        rich.supportRichText = false;
        f.host.Step();
        Assert.True(rich.mesh.currentVertCount > plain.mesh.currentVertCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void Alignment_places_the_text_in_the_rect(TextAnchor anchor, int hx, int vy)
    {
        var f = new UiFixture();
        var t = MakeText(f, "Hi", new Vector2(600, 400));
        t.fontSize = 40;
        t.alignment = anchor;
        f.host.Step();
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        var v = default(UIVertex);
        for (int i = 0; i < t.mesh.currentVertCount; i++)
        {
            t.mesh.PopulateUIVertex(ref v, i);
            x0 = MathF.Min(x0, v.position.x); x1 = MathF.Max(x1, v.position.x);
            y0 = MathF.Min(y0, v.position.y); y1 = MathF.Max(y1, v.position.y);
        }
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        // Reduces the centre of the text's bounds to -1, 0 or 1 per axis, y pointing up. The rect
        // reaches 300 to each side and 200 up and down, so a short 40-pixel text at an edge lies
        // well beyond the 200 and 120 limits.
        Assert.Equal(hx, cx < -200 ? -1 : cx > 200 ? 1 : 0);
        Assert.Equal(vy, cy < -120 ? -1 : cy > 120 ? 1 : 0);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Line_spacing_moves_the_following_lines_by_that_many_line_heights(float spacing)
    {
        var f = new UiFixture();
        float Bottom(Text t)
        {
            float y0 = float.MaxValue;
            var v = default(UIVertex);
            for (int i = 0; i < t.mesh.currentVertCount; i++) { t.mesh.PopulateUIVertex(ref v, i); y0 = MathF.Min(y0, v.position.y); }
            return y0;
        }
        var single = MakeText(f, "H\nH\nH", new Vector2(400, 800));
        var spaced = MakeText(f, "H\nH\nH", new Vector2(400, 800));
        foreach (var t in new[] { single, spaced }) { t.fontSize = 40; t.alignment = TextAnchor.UpperLeft; }
        spaced.lineSpacing = spacing;
        f.host.Step();
        float lineHeight = UiFont().LineHeight(40);
        // The last of three lines moves by two gaps of (spacing - 1) line heights.
        Assert.Equal(2 * (spacing - 1) * lineHeight, Bottom(single) - Bottom(spaced), 2);
        // The preferred height must change as the mesh does: three lines have two gaps, so spacing
        // 2 adds two line heights and 0.5 takes one away.
        Assert.Equal(2 * (spacing - 1) * lineHeight, spaced.preferredHeight - single.preferredHeight, 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_truncates_what_does_not_fit()
    {
        var f = new UiFixture();
        var t = MakeText(f, "one two three four five six", new Vector2(200, 1000));
        t.fontSize = 40;
        Assert.True(t.lineCount >= 3);
        t.rectTransform.sizeDelta = new Vector2(200, 50);
        // Lines at size 40 are at least 40 high, so a height of 50 has room for one and the rest
        // are cut.
        Assert.Equal(1, t.lineCount);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The tall rect is restored first, so a count of one now comes from not wrapping and not
        // from truncation.
        t.rectTransform.sizeDelta = new Vector2(200, 1000);
        Assert.Equal(1, t.lineCount);
    }

    [Fact]
    public void Characters_and_numbers_show_as_their_text_and_change_it_only_when_they_differ()
    {
        var text = new GameObject("Count", typeof(RectTransform)).AddComponent<Text>();
        text.text = "12";
        // Cleared by hand, as no host steps here to rebuild the text; a later true can then only
        // come from the call under test.
        text._dirty = false;
        text.SetNumber(12);                         // the same characters: nothing to rebuild
        Assert.False(text._dirty);
        text.SetNumber(-3405);
        Assert.True(text._dirty);
        Assert.Equal("-3405", text.text);
        text._dirty = false;
        text.text = "-3405";                         // a string equal to the characters shown changes nothing
        Assert.False(text._dirty);
        text.SetText("a longer run of characters than before".AsSpan());
        Assert.Equal("a longer run of characters than before", text.text);
        // The one long whose negation overflows, so writing a minus sign and then the negated
        // value would fail here.
        text.SetNumber(long.MinValue);
        Assert.Equal(long.MinValue.ToString(System.Globalization.CultureInfo.InvariantCulture), text.text);
        text.text = null!;
        Assert.Equal("", text.text);
    }
}
