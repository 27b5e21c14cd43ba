using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Which glyph sizes a text asks the rasterizer for while its scale changes: a stand-in rasterizer records the
/// requests and hands out one texture per pixel size.
/// </summary>
[Collection("Engine")]
public sealed class TextAtlasTests : IDisposable
{
    private readonly RecordingRasterizer _raster = new();

    public TextAtlasTests() { Font.glyphRasterizer = _raster; }

    public void Dispose() { Font.glyphRasterizer = null; }

    private static Text Label(UiFixture f, int size)
    {
        var t = UiFixture.Add<Text>(f.root, "Label", Vector2.zero, new Vector2(600, 200));
        t.text = "Combo";
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    [Fact]
    public void A_text_under_a_scale_tween_keeps_its_glyph_size_and_takes_the_matching_one_once_it_settles()
    {
        var f = new UiFixture();
        var text = Label(f, 40);
        text.transform.localScale = new Vector3(0.05f, 0.05f, 1);
        f.host.Step();
        // Shown tiny at the tween's start, it rasterizes at the size its canvas gives it, not at 2 pixels.
        Assert.Equal(40, text.atlasPixelSize);

        // Two seconds of scaling up and down between 0.05 and 1.3: no other size is asked for.
        for (int i = 0; i <= 120; i++)
        {
            float k = 0.05f + 1.25f * (0.5f - 0.5f * MathF.Cos(i / 60f * MathF.PI));
            text.transform.localScale = new Vector3(k, k, 1);
            f.host.Step();
            Assert.Equal(40, text.atlasPixelSize);
        }
        Assert.Equal([40], _raster.atlases.Keys);

        // Held at 1.3 (52 pixels): a quarter of a second later it rebuilds at the fixed size above, once.
        text.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        f.host.Run(30);
        Assert.Equal(56, text.atlasPixelSize);
        Assert.Equal([40, 56], _raster.atlases.Keys.Order());
        int requests = _raster.requests;
        f.host.Run(30);
        Assert.Equal(requests, _raster.requests);
    }

    [Theory]
    [InlineData(40, 1f, false)]
    [InlineData(31, 1f, false)]
    [InlineData(40, 0.05f, false)]   // a text whose entry tween starts it tiny
    [InlineData(96, 1f, true)]       // a score left empty until its page opens and fills it in
    [InlineData(31, 1f, true)]
    public void A_text_prepared_while_hidden_asks_for_the_atlas_its_first_build_draws_from(int size, float startScale, bool emptyUntilShown)
    {
        var f = new UiFixture();
        var text = Label(f, size);
        if (emptyUntilShown) text.text = "";
        text.transform.localScale = new Vector3(startScale, startScale, 1);
        text.gameObject.SetActive(false);
        Assert.True(text.PrepareTexture());
        var prepared = _raster.atlases.Keys.ToArray();
        Assert.Single(prepared);

        if (emptyUntilShown) text.text = "2981";
        text.gameObject.SetActive(true);
        f.host.Step();
        Assert.Equal(prepared[0], text.atlasPixelSize);
        Assert.Equal(prepared, _raster.atlases.Keys);
    }

    [Fact]
    public void Texts_of_nearby_sizes_share_fixed_atlas_sizes()
    {
        var f = new UiFixture();
        foreach (int size in new[] { 30, 31, 32, 33, 38, 40 }) Label(f, size);
        f.host.Run(20);
        Assert.Equal([32, 40], _raster.atlases.Keys.Order());
        Assert.Equal(32, Text.AtlasPixelSize(30.5f));
        Assert.Equal(8, Text.AtlasPixelSize(0));
        Assert.Equal(512, Text.AtlasPixelSize(5000));
    }

    [Fact]
    public void A_text_whose_atlas_was_dropped_rebuilds_before_it_draws_again()
    {
        var f = new UiFixture();
        var text = Label(f, 40);
        f.host.Step();
        var first = text.mainTexture;
        Assert.Same(_raster.atlases[40], first);
        int requests = _raster.requests;
        f.host.Step();
        Assert.Equal(requests, _raster.requests); // nothing changed: no rebuild

        first.ReleaseDeviceTexture(forGood: true); // the backend freed an atlas no text drew for a while
        f.host.Step();
        Assert.True(_raster.requests > requests);
        Assert.NotSame(first, text.mainTexture);
        Assert.False(text.mainTexture.isReleased);
    }
}
