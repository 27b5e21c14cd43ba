namespace Engine.Tests.UI;

/// <summary>A stand-in glyph rasterizer that records the requests and hands out one texture per pixel size.</summary>
internal sealed class RecordingRasterizer : IGlyphRasterizer
{
    public readonly Dictionary<int, Texture2D> atlases = new();
    public int requests;

    public float screenZoom => 1f;

    public bool TryGetGlyph(Font font, int pixelSize, int codepoint, out GlyphImage glyph)
    {
        requests++;
        if (!atlases.TryGetValue(pixelSize, out var tex) || tex.isReleased)
            atlases[pixelSize] = tex = Texture2D.FromDevice(new object(), 256, 256, $"atlas@{pixelSize}");
        glyph = new GlyphImage { texture = tex, uv = new Rect(0, 0, 0.1f, 0.1f), left = 0.05f, top = 0.7f, width = 0.5f, height = 0.7f };
        return true;
    }
}
