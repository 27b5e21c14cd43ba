/*
 * Checks the geometry that ImageMirror makes from an image's mesh, by comparing vertex positions
 * and UVs with worked numbers or with an unmirrored twin. The constructor sets up a host and a
 * canvas; Img then adds an image under that canvas and steps the host so that its mesh is built.
 * Stream unrolls the mesh into triangles, and Box and TileUvs reduce those to bounds or to UVs per
 * tile. After a test changes an image it must step the host again before it reads the mesh. The
 * later tests cover rebuilding, layout sizes and a graphic that is not an image.
 */
using Engine;
using Engine.UI;
using UI;

namespace Game.Tests.UI;

/// <summary>The mirrored image mesh: vertices of simple, sliced and tiled images in each mode, and its layout sizes.</summary>
public sealed class ImageMirrorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Parent of the images under test. It carries the Canvas, and the constructor steps the host
    /// once with it in place before a test adds anything.
    /// </summary>
    private readonly RectTransform _root;

    public ImageMirrorTests()
    {
        Debug.ConsoleEnabled = false;
        _host.ScreenWidth = 1000;
        _host.ScreenHeight = 1000;
        var go = new GameObject("UICanvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        _root = (RectTransform)go.transform;
        _host.Step();
    }

    /// <summary>
    /// The reset is a static call on the engine runtime, not on this host, so it has to run after
    /// each test to keep one test's engine state from reaching the next.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    /// <summary>An image whose rect runs from (0, 0) to <paramref name="size"/> in its own space (pivot at the lower-left).</summary>
    private Image Img(Vector2 size, Sprite? sprite, Image.Type type, MirrorModeType? mode)
    {
        // The pivot moves to the lower-left after creation so that local vertex positions run from
        // 0 up to the size, which lets the tests state plain coordinates. A null mode adds no
        // mirror and gives the baseline mesh. The step comes last, once sprite, type and mode are
        // set, so the mesh the caller reads reflects them.
        var img = ViewKit.Add<Image>(_root, "Img", Vector2.zero, size);
        img.rectTransform.pivot = Vector2.zero;
        img.sprite = sprite;
        img.type = type;
        if (mode is { } m) img.gameObject.AddComponent<ImageMirror>().MirrorMode = m;
        _host.Step();
        return img;
    }

    /// <summary>
    /// The border is in pixels, in the order left, bottom, right, top; the default is zero on each
    /// side. The type is written as Engine.Sprite because this method takes the short name.
    /// </summary>
    private static Sprite Sprite(int w, int h, Vector4 border = default) =>
        Engine.Sprite.Create(new Texture2D(w, h, "s"), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, border);

    /// <summary>
    /// The stream repeats shared corners, three vertices per triangle, so one quad counts as 6. The
    /// vertex counts in the tests rest on this.
    /// </summary>
    private static List<UIVertex> Stream(Graphic g)
    {
        var list = new List<UIVertex>();
        g.mesh.GetUIVertexStream(list);
        return list;
    }

    /// <summary>
    /// Bounds of count vertices from start. The box begins inside out, at the float extremes, so
    /// the first vertex sets all four sides; a count of 0 would return those extremes.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(List<UIVertex> s, int start, int count)
    {
        var b = (X0: float.MaxValue, Y0: float.MaxValue, X1: float.MinValue, Y1: float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            var p = s[i].position;
            b = (MathF.Min(b.X0, p.x), MathF.Min(b.Y0, p.y), MathF.Max(b.X1, p.x), MathF.Max(b.Y1, p.y));
        }
        return b;
    }

    [Fact]
    public void Simple_horizontal_squeezes_into_the_left_half_and_appends_the_reflection()
    {
        var plain = Stream(Img(new Vector2(100, 40), Sprite(10, 10), Image.Type.Simple, null));
        var s = Stream(Img(new Vector2(100, 40), Sprite(10, 10), Image.Type.Simple, MirrorModeType.Horizontal));

        // The reflection follows the whole first half in the same vertex order, so vertex i pairs
        // with vertex plain.Count + i.
        Assert.Equal(2 * plain.Count, s.Count);
        for (int i = 0; i < plain.Count; i++)
        {
            float x = plain[i].position.x;
            float squeezed = x / 2; // a vertex at 100 moves to 50, one at 0 stays
            Assert.Equal(squeezed, s[i].position.x, 4);
            Assert.Equal(100 - squeezed, s[plain.Count + i].position.x, 4); // its copy: 50 and 100
            Assert.Equal(plain[i].position.y, s[plain.Count + i].position.y, 4);
            Assert.Equal(plain[i].uv0, s[plain.Count + i].uv0);
        }
    }

    [Theory]
    // The box (x0, y0, x1, y1) of each copy of the quad, in stream order.
    [InlineData(MirrorModeType.Vertical, new float[] { 0, 20, 100, 40, 0, 0, 100, 20 })]
    [InlineData(MirrorModeType.HorizontalInverse, new float[] { 0, 0, 50, 40, 50, 0, 100, 40 })]
    [InlineData(MirrorModeType.VerticalInverse, new float[] { 0, 20, 100, 40, 0, 0, 100, 20 })]
    [InlineData(MirrorModeType.Quarter, new float[] { 0, 20, 50, 40, 50, 20, 100, 40, 0, 0, 50, 20, 50, 0, 100, 20 })]
    public void Simple_modes_place_each_copy_in_its_part_in_order(MirrorModeType mode, float[] boxes)
    {
        // Each copy is one quad of 6 vertices, so copy c starts at 6 * c. Quarter lists 16
        // numbers, hence 4 copies and 24 vertices, in the order upper left, upper right, lower
        // left, lower right.
        var s = Stream(Img(new Vector2(100, 40), Sprite(10, 10), Image.Type.Simple, mode));
        int copies = boxes.Length / 4;
        Assert.Equal(6 * copies, s.Count);
        for (int c = 0; c < copies; c++)
            Assert.Equal((boxes[4 * c], boxes[4 * c + 1], boxes[4 * c + 2], boxes[4 * c + 3]), Box(s, 6 * c, 6));
    }

    [Theory]
    [InlineData(MirrorModeType.HorizontalInverse)]
    [InlineData(MirrorModeType.VerticalInverse)]
    public void Inverse_modes_turn_the_copy_half_round_about_the_centre(MirrorModeType mode)
    {
        var s = Stream(Img(new Vector2(100, 40), Sprite(10, 10), Image.Type.Simple, mode));
        int n = s.Count / 2;
        for (int i = 0; i < n; i++)
        {
            // Both axes reverse about the centre (50, 20), whichever way the halves lie: a vertex
            // at (0, 0) has its copy at (100, 40). The UVs go along unchanged, which is what turns
            // the picture.
            Assert.Equal(100 - s[i].position.x, s[n + i].position.x, 4);
            Assert.Equal(40 - s[i].position.y, s[n + i].position.y, 4);
            Assert.Equal(s[i].uv0, s[n + i].uv0);
        }
    }

    [Fact]
    public void Sliced_with_the_centre_inside_the_left_border_drops_the_collapsed_part_and_mirrors_the_rest()
    {
        // Borders 60 and 20 units: columns [0, 60], [60, 80], [80, 100]; the centre line is at 50.
        var sprite = Sprite(100, 100, new Vector4(60, 10, 20, 10));
        // The cut pulls the left column's right edge in from 60 to 50. The other two columns lie
        // wholly past the centre and shrink to zero width, so their quads must vanish from the
        // stream.
        var s = Stream(Img(new Vector2(100, 100), sprite, Image.Type.Sliced, MirrorModeType.Horizontal));

        Assert.Equal(2 * 3 * 6, s.Count); // the left column's three quads, and their reflection
        int n = s.Count / 2;
        Assert.Equal((0f, 0f, 50f, 100f), Box(s, 0, n));
        Assert.Equal((50f, 0f, 100f, 100f), Box(s, n, n));
        for (int t = 0; t < s.Count; t += 3)
        {
            var a = s[t].position; var b = s[t + 1].position; var c = s[t + 2].position;
            // The cross product is twice the triangle's area. The flattest quad left is 50 by 10
            // and gives 500, while a collapsed one gives 0, so a threshold of 1 parts them
            // clearly.
            float area = MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y));
            Assert.True(area > 1, $"triangle {t / 3} is degenerate");
        }
        // The left border keeps its UVs: it is cut at the centre, not re-sampled.
        Assert.Equal(0f, s.Min(v => v.uv0.x), 4);
        // The border takes 60 of the sprite's 100 pixels, so its inner edge samples u 0.6 although
        // it now stands at x 50. Re-sampling at the cut would give 0.5.
        Assert.Equal(0.6f, s.Max(v => v.uv0.x), 4);
    }

    [Fact]
    public void Sliced_quarter_keeps_the_upper_left_corner_and_reflects_it_three_times()
    {
        // Columns split at x 10 and 90, rows at y 10 and 50, and the cut is at (50, 30). What
        // remains is columns [0, 10] and [10, 50] by rows [30, 50] and [50, 60]: four quads, or 24
        // vertices per copy.
        var sprite = Sprite(30, 30, new Vector4(10, 10, 10, 10));
        var s = Stream(Img(new Vector2(100, 60), sprite, Image.Type.Sliced, MirrorModeType.Quarter));
        int n = s.Count / 4;
        Assert.Equal(4 * 4 * 6, s.Count); // four quads of the upper-left quarter survive the cut
        Assert.Equal((0f, 30f, 50f, 60f), Box(s, 0, n));
        Assert.Equal((50f, 30f, 100f, 60f), Box(s, n, n));
        Assert.Equal((0f, 0f, 50f, 30f), Box(s, 2 * n, n));
        Assert.Equal((50f, 0f, 100f, 30f), Box(s, 3 * n, n));
    }

    [Fact]
    public void Removing_degenerate_triangles_moves_the_last_one_into_the_gap()
    {
        UIVertex V(float x, float y) => new(new Vector3(x, y), Color.white, Vector2.zero);
        var list = new List<UIVertex>
        {
            V(0, 0), V(0, 0), V(1, 1), // degenerate
            V(0, 0), V(1, 0), V(1, 1), // A
            V(5, 5), V(5, 6), V(5, 6), // degenerate, last but one
            V(2, 0), V(3, 0), V(3, 1), // B, last
        };
        // The list is edited in place and its order is not kept. B fills the first gap, the second
        // degenerate triangle is then at the end and simply drops, which leaves B, A.
        ImageMirror.RemoveDegenerateTriangles(list);
        Assert.Equal([2f, 3f, 3f], list.Take(3).Select(v => v.position.x)); // B took the first place
        Assert.Equal(6, list.Count);
        Assert.Equal(1f, list[4].position.x); // A stays second
    }

    /// <summary>u at the left edge and v at the bottom edge of each tile quad of a tiled stream, keyed by tile column and row.</summary>
    private static Dictionary<(int Col, int Row), (float ULeft, float VBottom)> TileUvs(List<UIVertex> s, float tile, float x0 = 0, float y0 = 0)
    {
        // Both triangles of a quad touch its left and bottom edges, so they compute the same key
        // and the second write repeats the first. This needs axis-aligned quads that start on
        // multiples of the tile size from (x0, y0).
        var map = new Dictionary<(int, int), (float, float)>();
        for (int t = 0; t < s.Count; t += 3)
        {
            var tri = s.GetRange(t, 3);
            float minX = tri.Min(v => v.position.x), minY = tri.Min(v => v.position.y);
            var left = tri.First(v => v.position.x == minX);
            var bottom = tri.First(v => v.position.y == minY);
            map[((int)MathF.Floor((minX - x0) / tile), (int)MathF.Floor((minY - y0) / tile))] = (left.uv0.x, bottom.uv0.y);
        }
        return map;
    }

    [Theory]
    [InlineData(MirrorModeType.Horizontal, 3, 1)]
    [InlineData(MirrorModeType.Vertical, 1, 3)]
    [InlineData(MirrorModeType.Quarter, 3, 3)]
    public void Tiled_flips_every_other_tile_through_its_uvs(MirrorModeType mode, int cols, int rows)
    {
        var img = Img(new Vector2(20 * cols, 20 * rows), Sprite(20, 20), Image.Type.Tiled, mode);
        var s = Stream(img);
        Assert.Equal(6 * cols * rows, s.Count);
        var uvs = TileUvs(s, 20);
        // Quarter flips on both axes. Columns count from the left and rows from the bottom, both
        // from 0, so with three tiles only the middle one is odd and flips.
        bool flipsX = mode != MirrorModeType.Vertical, flipsY = mode != MirrorModeType.Horizontal;
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                // Unflipped, a tile's left edge samples u 0 and its bottom edge v 1 (v runs down from the top).
                var (u, v) = uvs[(c, r)];
                Assert.Equal(flipsX && c % 2 == 1 ? 1f : 0f, u, 4);
                Assert.Equal(flipsY && r % 2 == 1 ? 0f : 1f, v, 4);
            }
        // Positions stay where the image put them.
        Assert.Equal((0f, 0f, 20f * cols, 20f * rows), Box(s, 0, s.Count));
    }

    [Fact]
    public void Tiled_with_a_border_flips_inside_tiles_within_the_inner_uvs_and_leaves_the_corners()
    {
        // 30 x 30 pixels with a 10-pixel border: the inside is one 10 x 10 tile at u 1/3 .. 2/3.
        var img = Img(new Vector2(50, 30), Sprite(30, 30, new Vector4(10, 10, 10, 10)), Image.Type.Tiled, MirrorModeType.Horizontal);
        var s = Stream(img);
        // Borders and inside tile are all 10 wide, so a step of 10 indexes the whole 5 by 3 grid:
        // column 0 and column 4 are the side borders, rows 0 and 2 the bottom and top ones.
        var uvs = TileUvs(s, 10);
        const float third = 1f / 3, twoThirds = 2f / 3;
        // Columns 1..3 are the inside (x 10..40); its middle column is odd from the inside's start and flips.
        Assert.Equal(third, uvs[(1, 1)].ULeft, 4);
        // Flipped, the tile's left edge samples the inner right limit, 2/3, and so never reaches
        // into the border's part of the sprite.
        Assert.Equal(twoThirds, uvs[(2, 1)].ULeft, 4);
        Assert.Equal(third, uvs[(3, 1)].ULeft, 4);
        // The top edge repeats along x too and flips with its column; the corners and the side edges stay.
        Assert.Equal(twoThirds, uvs[(2, 2)].ULeft, 4);
        Assert.Equal(0f, uvs[(0, 0)].ULeft, 4);
        Assert.Equal(0f, uvs[(0, 1)].ULeft, 4);
        // Column 4 also starts at 2/3, but unflipped: that is where the right border begins in the
        // sprite.
        Assert.Equal(twoThirds, uvs[(4, 2)].ULeft, 4);
    }

    [Theory]
    [InlineData(Image.Type.Filled, MirrorModeType.Horizontal)]
    [InlineData(Image.Type.Tiled, MirrorModeType.HorizontalInverse)]
    [InlineData(Image.Type.Tiled, MirrorModeType.VerticalInverse)]
    public void Filled_images_and_inverse_tiling_keep_the_mesh_as_the_image_built_it(Image.Type type, MirrorModeType mode)
    {
        var plain = Img(new Vector2(60, 40), Sprite(20, 20), type, null);
        // Img has already built the mesh, so the new fill amount needs its own step. Both images
        // get 0.4, which leaves the mirror as their only difference.
        if (type == Image.Type.Filled) { plain.fillAmount = 0.4f; _host.Step(); }
        var mirrored = Img(new Vector2(60, 40), Sprite(20, 20), type, mode);
        if (type == Image.Type.Filled) { mirrored.fillAmount = 0.4f; _host.Step(); }

        Assert.Equal(plain.mesh.currentVertCount, mirrored.mesh.currentVertCount);
        Assert.Equal(plain.mesh.currentIndexCount, mirrored.mesh.currentIndexCount);
        var a = default(UIVertex);
        var b = default(UIVertex);
        // Shared vertices are compared here by index, not as a triangle stream, so a reordered
        // mesh would fail too.
        for (int i = 0; i < plain.mesh.currentVertCount; i++)
        {
            plain.mesh.PopulateUIVertex(ref a, i);
            mirrored.mesh.PopulateUIVertex(ref b, i);
            Assert.Equal((a.position, a.uv0), (b.position, b.uv0));
        }
    }

    [Fact]
    public void Changing_the_mode_rebuilds_the_mesh_and_the_same_mode_does_not()
    {
        var img = Img(new Vector2(100, 40), Sprite(10, 10), Image.Type.Simple, MirrorModeType.Horizontal);
        var mirror = img.GetComponent<ImageMirror>()!;
        // Taken after Img has stepped, so the first build is already counted and any later change
        // of the number means another rebuild.
        int version = img._meshVersion;
        mirror.MirrorMode = MirrorModeType.Horizontal;
        _host.Step();
        Assert.Equal(version, img._meshVersion);
        mirror.MirrorMode = MirrorModeType.Quarter;
        _host.Step();
        Assert.NotEqual(version, img._meshVersion);
        Assert.Equal(24, Stream(img).Count);

        // Disabling the mirror has to bring back the image's own single quad, 6 vertices in place
        // of Quarter's 24.
        mirror.enabled = false;
        _host.Step();
        Assert.Equal(6, Stream(img).Count);
    }

    [Theory]
    [InlineData(MirrorModeType.Horizontal, 80, 30)]
    [InlineData(MirrorModeType.Vertical, 40, 60)]
    [InlineData(MirrorModeType.Quarter, 80, 60)]
    [InlineData(MirrorModeType.HorizontalInverse, 40, 30)]
    [InlineData(MirrorModeType.VerticalInverse, 40, 30)]
    public void Layout_and_native_sizes_count_the_doubling_except_in_the_inverse_modes(MirrorModeType mode, float w, float h)
    {
        var img = Img(new Vector2(7, 7), Sprite(40, 30), Image.Type.Simple, mode);
        var mirror = img.GetComponent<ImageMirror>()!;
        // The sprite is 40 by 30: Horizontal doubles the width to 80, Vertical the height to 60,
        // Quarter both. The image's own 7 by 7 rect plays no part in the preferred size.
        Assert.Equal((w, h), (mirror.preferredWidth, mirror.preferredHeight));
        Assert.Equal((w, h), (LayoutUtility.GetPreferredSize(img.rectTransform, 0), LayoutUtility.GetPreferredSize(img.rectTransform, 1)));
        Assert.Equal((0f, 0f, -1f, -1f), (mirror.minWidth, mirror.minHeight, mirror.flexibleWidth, mirror.flexibleHeight));

        // Moving anchorMax to the corner first gives SetNativeSize something to collapse. Once the
        // anchors coincide, sizeDelta is the rect's size itself.
        img.rectTransform.anchorMax = new Vector2(1, 1);
        mirror.SetNativeSize();
        Assert.Equal(img.rectTransform.anchorMin, img.rectTransform.anchorMax);
        bool inverse = mode is MirrorModeType.HorizontalInverse or MirrorModeType.VerticalInverse;
        // The inverse modes still collapse the anchors but leave the size at 7 by 7, rather than
        // taking the 40 by 30 they report as preferred.
        Assert.Equal(inverse ? new Vector2(7, 7) : new Vector2(w, h), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void A_mirror_on_a_graphic_that_is_not_an_image_changes_nothing()
    {
        var raw = ViewKit.Add<RawImage>(_root, "Raw", Vector2.zero, new Vector2(50, 50));
        var mirror = raw.gameObject.AddComponent<ImageMirror>();
        _host.Step();
        // The raw image keeps its one quad of 6 vertices, and the mirror reports a preferred size
        // of 0 by 0.
        Assert.Equal(6, Stream(raw).Count);
        Assert.Equal((0f, 0f), (mirror.preferredWidth, mirror.preferredHeight));
    }
}
