using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A tiled image reports the grid its mesh repeats on, and a sprite the UVs of its inside.</summary>
[Collection("Engine")]
public sealed class TileGridTests
{
    private static Sprite Sprite(int w, int h, Vector4 border = default) =>
        Engine.Sprite.Create(new Texture2D(128, 64, "t"), new Rect(32, 0, w, h), new Vector2(0.5f, 0.5f), 100, border);

    [Theory]
    // rect w, h; border l, b, r, t; ppu multiplier; expected area x0, y0, x1, y1 and tile w, h (rect centred on the origin)
    [InlineData(100, 60, 0, 0, 0, 0, 1, -50, -30, 50, 30, 20, 20)]
    [InlineData(100, 60, 0, 0, 0, 0, 2, -50, -30, 50, 30, 10, 10)]
    [InlineData(100, 60, 5, 4, 3, 2, 1, -45, -26, 47, 28, 12, 14)]
    [InlineData(10, 60, 10, 0, 10, 0, 1, -5, -30, -5, 30, 0, 20)] // borders wider than the rect leave no inside
    public void The_grid_matches_the_tiles_the_mesh_is_built_from(float w, float h, float l, float b, float r, float t, float ppu,
        float x0, float y0, float x1, float y1, float tw, float th)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Floor", Vector2.zero, new Vector2(w, h));
        img.sprite = Sprite(20, 20, new Vector4(l, b, r, t));
        img.type = Image.Type.Tiled;
        img.pixelsPerUnitMultiplier = ppu;
        bool ok = img.GetTileGrid(out var area, out var tile);
        if (x1 <= x0)
        {
            Assert.False(ok);
            return;
        }
        Assert.True(ok);
        Assert.Equal((x0, y0, x1, y1), (area.xMin, area.yMin, area.xMax, area.yMax));
        Assert.Equal(new Vector2(tw, th), tile);

        // Every inside quad of the built mesh starts on the grid.
        f.host.Step();
        var v = default(UIVertex);
        for (int i = 0; i < img.mesh.currentVertCount; i++)
        {
            img.mesh.PopulateUIVertex(ref v, i);
            if (v.position.x <= area.xMin || v.position.x >= area.xMax) continue;
            float k = (v.position.x - area.xMin) / tile.x;
            Assert.True(MathF.Abs(k - MathF.Round(k)) < 1e-4f || v.position.x == area.xMax, $"x {v.position.x} is off the grid");
        }
    }

    [Fact]
    public void Other_image_types_and_images_without_a_sprite_have_no_grid()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Img", Vector2.zero, new Vector2(100, 100));
        img.type = Image.Type.Tiled;
        Assert.False(img.GetTileGrid(out _, out _));
        img.sprite = Sprite(20, 20);
        img.type = Image.Type.Sliced;
        Assert.False(img.GetTileGrid(out _, out _));
    }

    [Fact]
    public void Inner_uvs_leave_out_the_borders()
    {
        // 20 x 20 pixels at x 32 of a 128 x 64 texture; v runs down from the top, so the top border moves v min.
        var s = Sprite(20, 20, new Vector4(2, 4, 6, 8));
        var inner = s.innerUV;
        Assert.Equal(34f / 128, inner.xMin, 5);
        Assert.Equal(46f / 128, inner.xMax, 5);
        Assert.Equal(8f / 64, inner.yMin, 5);
        Assert.Equal(16f / 64, inner.yMax, 5);
        Assert.Equal(s.uv, Sprite(20, 20).innerUV);
    }
}
