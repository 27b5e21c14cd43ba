/*
 * Reads a big-endian TrueType font into arrays and a map that answer layout queries in font units.
 * TryParse is the way in, as the constructor is private: Parse finds the tables, fills the
 * advances and boxes by glyph index, then ParseCmap maps codepoints to glyphs. Callers turn a
 * codepoint into a glyph with GlyphIndex and pass that to Advance or BoundingBox. The instance
 * does not keep the font bytes, and its data does not change once parsing has succeeded.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads the metrics of a TrueType font: units per em, line metrics, and per glyph the advance and bounding box.
/// Enough to lay text out without a graphics device; the window backend rasterizes the glyphs.
/// </summary>
internal sealed class TrueTypeMetrics
{
    /// <summary>
    /// Font units per em square; a font with zero here is rejected, so dividing by it to scale is
    /// possible after a successful parse.
    /// </summary>
    public int unitsPerEm { get; private set; }
    public int ascender { get; private set; }
    public int descender { get; private set; }
    public int lineGap { get; private set; }
    public int glyphCount { get; private set; }

    /// <summary>
    /// Holds only codepoints with a real glyph: Add keeps out glyph 0 and indices at or beyond
    /// glyphCount.
    /// </summary>
    private readonly Dictionary<int, int> _cmap = new();
    private ushort[] _advance = [];
    private short[] _bbox = []; // xMin, yMin, xMax, yMax per glyph

    private TrueTypeMetrics() { }

    /// <summary>Parses the font; null when the data is not a TrueType font this reader understands.</summary>
    public static TrueTypeMetrics? TryParse(ReadOnlySpan<byte> data)
    {
        // Most offsets are not checked before use. A read past the end throws from the slice or
        // the reader, and the catch turns that into null, dropping the half-filled instance.
        try
        {
            var m = new TrueTypeMetrics();
            return m.Parse(data) ? m : null;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>
    /// An unmapped codepoint gives 0, the font's missing-glyph shape, which still has an advance
    /// and a box; HasGlyph tells the two cases apart.
    /// </summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out int g) ? g : 0;

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so a single comparison rejects
    /// both ends of the range.
    /// </summary>
    public int Advance(int glyph) => (uint)glyph < (uint)_advance.Length ? _advance[glyph] : 0;

    public void BoundingBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        if ((uint)glyph >= (uint)glyphCount) { xMin = yMin = xMax = yMax = 0; return; }
        int i = glyph * 4;
        xMin = _bbox[i]; yMin = _bbox[i + 1]; xMax = _bbox[i + 2]; yMax = _bbox[i + 3];
    }

    public IEnumerable<int> Codepoints => _cmap.Keys;

    private const int MaxCodepoint = 0x10FFFF;

    private static ushort U16(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d[o..]);
    private static short S16(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadInt16BigEndian(d[o..]);
    private static uint U32(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d[o..]);

    private bool Parse(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return false;
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != 0x74727565) return false; // TrueType outlines only
        int numTables = U16(d, 4);
        // -1 marks a table not found; loca and glyf may stay so, and then the boxes remain zero.
        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1, loca = -1, glyf = -1;
        for (int i = 0; i < numTables; i++)
        {
            int r = 12 + i * 16;
            uint tag = U32(d, r);
            int off = (int)U32(d, r + 8);
            // An offset of 2^31 or more turns negative in the cast, hence the first test.
            if (off < 0 || off >= d.Length) return false;
            switch (tag)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x6D617870: maxp = off; break; // maxp
                case 0x636D6170: cmap = off; break; // cmap
                case 0x6C6F6361: loca = off; break; // loca
                case 0x676C7966: glyf = off; break; // glyf
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || cmap < 0) return false;
        unitsPerEm = U16(d, head + 18);
        if (unitsPerEm == 0) return false;
        int longLoca = S16(d, head + 50);
        ascender = S16(d, hhea + 4);
        descender = S16(d, hhea + 6);
        lineGap = S16(d, hhea + 8);
        int numHMetrics = U16(d, hhea + 34);
        glyphCount = U16(d, maxp + 4);

        _advance = new ushort[glyphCount];
        ushort last = 0;
        for (int g = 0; g < glyphCount; g++)
        {
            // Glyphs past the last full record reuse its advance: with 3 records and 5 glyphs,
            // glyphs 3 and 4 get the advance of glyph 2.
            if (g < numHMetrics) last = U16(d, hmtx + g * 4);
            _advance[g] = last;
        }

        _bbox = new short[glyphCount * 4];
        if (loca >= 0 && glyf >= 0)
        {
            for (int g = 0; g < glyphCount; g++)
            {
                // Short entries store half the offset, so a stored 50 means byte 100. The next
                // glyph's entry marks this one's end.
                int start = longLoca != 0 ? (int)U32(d, loca + g * 4) : U16(d, loca + g * 2) * 2;
                int end = longLoca != 0 ? (int)U32(d, loca + g * 4 + 4) : U16(d, loca + g * 2 + 2) * 2;
                // A glyph without outline data, such as a space, keeps an all-zero box.
                if (end <= start) continue;
                int o = glyf + start;
                // The box starts 2 bytes in, after the contour count.
                _bbox[g * 4] = S16(d, o + 2);
                _bbox[g * 4 + 1] = S16(d, o + 4);
                _bbox[g * 4 + 2] = S16(d, o + 6);
                _bbox[g * 4 + 3] = S16(d, o + 8);
            }
        }
        return ParseCmap(d, cmap);
    }

    private bool ParseCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + i * 8;
            int platform = U16(d, r), encoding = U16(d, r + 2);
            int sub = cmap + (int)U32(d, r + 4);
            int format = U16(d, sub);
            // Format 12 outranks format 4 because it reaches codepoints above 0xFFFF. Other
            // subtables get -1 and cannot win, and among equals the first stays.
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : -1;
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return false;
        // A sound table maps each codepoint once, so no table walks more than every codepoint there is: a forged one
        // whose ranges repeat or overlap (billions of steps, a hang) is refused when it goes past that.
        int budget = MaxCodepoint + 1;
        if (U16(d, best) == 12)
        {
            long groups = U32(d, best + 12);
            // The group count is a long, so this product cannot overflow before it is compared
            // with the length.
            if (best + 16 + groups * 12 > d.Length) return false;
            for (int i = 0; i < (int)groups; i++)
            {
                int o = best + 16 + i * 12;
                long s = U32(d, o), e = Math.Min(U32(d, o + 4), MaxCodepoint), g0 = U32(d, o + 8);
                if (e >= s && (budget -= (int)(e - s + 1)) < 0) return false;
                // Glyphs run in step with codepoints: a group from 65 to 90 starting at glyph 36
                // maps 67 to 38. Capping at int.MaxValue makes Add drop a huge index instead of
                // letting it wrap to a valid one.
                for (long c = s; c <= e; c++) Add((int)c, (int)Math.Min(g0 + c - s, int.MaxValue));
            }
            return true;
        }
        int segX2 = U16(d, best + 6);
        // Four parallel arrays follow each other, with 2 padding bytes after the first. For segX2
        // = 8 (4 segments) they begin at 14, 24, 32 and 40 from the subtable's start.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2);
            int rangeOffsetPos = ranges + s * 2;
            int rangeOffset = U16(d, rangeOffsetPos);
            if (end >= start && (budget -= end - start + 1) < 0) return false;
            // 0xFFFF is left out, since the closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry, not from the start of
                    // the table.
                    int gp = rangeOffsetPos + rangeOffset + (c - start) * 2;
                    g = U16(d, gp);
                    // A stored 0 means no glyph, so the delta must not turn it into one.
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                Add(c, g);
            }
        }
        return true;
    }

    private void Add(int codepoint, int glyph)
    {
        // Needs glyphCount, so Parse sets it before reading the cmap. A codepoint given twice
        // keeps the later valid glyph.
        if (glyph > 0 && glyph < glyphCount) _cmap[codepoint] = glyph;
    }
}
