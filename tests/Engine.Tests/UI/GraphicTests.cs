/*
 * Checks the meshes that UI images produce, and how those meshes are merged into draw batches. A
 * test adds a graphic under a UiFixture root, sets its sprite and mode, and steps the host before
 * it reads the mesh; only the native-size test needs no step, as it reads the rect's size. Quads
 * reduces a mesh to one box per four vertices, so expectations are plain edges and texture
 * coordinates. Mesh positions are relative to the graphic's centre with y up, while v grows
 * downwards, so a sprite's bottom edge has v = 1. Draw list positions are offset by the root's
 * centre, (540, 960).
 */
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class GraphicTests
{
    private static Texture2D Tex(int w, int h) => new(w, h, "t");

    /// <summary>
    /// Boxes each run of four vertices by its smallest and largest position and uv, so the order of
    /// corners within a quad does not matter. Since v runs against y, v1 belongs to the bottom edge
    /// y0. It holds only for meshes whose quads are four consecutive vertices; the radial test sums
    /// triangles instead.
    /// </summary>
    private static List<(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)> Quads(Graphic g)
    {
        var quads = new List<(float, float, float, float, float, float, float, float)>();
        var vh = g.mesh;
        var v = default(UIVertex);
        // The i + 3 bound ignores a last group of fewer than four vertices, so an empty mesh gives
        // an empty list.
        for (int i = 0; i + 3 < vh.currentVertCount; i += 4)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                vh.PopulateUIVertex(ref v, i + k);
                x0 = MathF.Min(x0, v.position.x); x1 = MathF.Max(x1, v.position.x);
                y0 = MathF.Min(y0, v.position.y); y1 = MathF.Max(y1, v.position.y);
                u0 = MathF.Min(u0, v.uv0.x); u1 = MathF.Max(u1, v.uv0.x);
                v0 = MathF.Min(v0, v.uv0.y); v1 = MathF.Max(v1, v.uv0.y);
            }
            quads.Add((x0, y0, x1, y1, u0, v0, u1, v1));
        }
        return quads;
    }

    [Fact]
    public void Sliced_image_keeps_corners_and_stretches_edges_and_centre()
    {
        var f = new UiFixture();
        var sprite = Sprite.Create(Tex(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 20, 10, 20));
        var img = UiFixture.Add<Image>(f.root, "Panel", Vector2.zero, new Vector2(300, 200));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        f.host.Step();

        var q = Quads(img);
        // Two borders and a middle on each axis make 3 x 3 quads; switching fillCenter off below
        // removes just the middle one.
        Assert.Equal(9, q.Count);
        // Bottom-left corner: 10 x 20 units at the rect's corner, sampling the sprite's bottom-left 10 x 20 pixels.
        var bl = q.Single(x => x.x0 == -150 && x.y0 == -100);
        Assert.Equal((-140f, -80f), (bl.x1, bl.y1));
        Assert.Equal(0f, bl.u0, 4); Assert.Equal(10f / 64, bl.u1, 4);
        Assert.Equal(1f - 20f / 64, bl.v0, 4); Assert.Equal(1f, bl.v1, 4);
        // Centre: stretched over what the borders leave.
        var centre = q.Single(x => x.x0 == -140 && x.y0 == -80);
        Assert.Equal((140f, 80f), (centre.x1, centre.y1));
        // The middle runs from pixel 10 to pixel 64 - 10 = 54 of the sprite, whatever the width of
        // the rect.
        Assert.Equal(10f / 64, centre.u0, 4); Assert.Equal(54f / 64, centre.u1, 4);

        img.fillCenter = false;
        f.host.Step();
        Assert.Equal(8, Quads(img).Count);
    }

    [Fact]
    public void Sliced_borders_shrink_when_the_rect_is_smaller_than_they_are()
    {
        var f = new UiFixture();
        var sprite = Sprite.Create(Tex(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(30, 30, 30, 30));
        var img = UiFixture.Add<Image>(f.root, "Small", Vector2.zero, new Vector2(30, 120));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        f.host.Step();
        var q = Quads(img);
        // Borders of 30 + 30 do not fit a width of 30, so both are scaled by 30 / 60 to 15 and
        // meet at x = 0. The strict x1 > x0 also rejects a middle column left in the mesh with no
        // width.
        Assert.All(q, x => Assert.True(x.x0 >= -15 && x.x1 <= 15 && x.x1 > x.x0));
        // Two columns by three rows: the height of 120 still leaves 60 between the top and bottom
        // borders.
        Assert.Equal(6, q.Count); // no middle column left
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_at_its_size_and_cuts_the_last_row_and_column()
    {
        var f = new UiFixture();
        var sprite = Sprite.Create(Tex(64, 64), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100);
        var img = UiFixture.Add<Image>(f.root, "Floor", Vector2.zero, new Vector2(150, 100));
        img.sprite = sprite;
        img.type = Image.Type.Tiled;
        f.host.Step();

        // Tiling starts at the lower left, (-75, -50), so the cut tiles lie right and top: the
        // last column begins at -75 + 2 * 64 = 53, the last row at -50 + 64 = 14.
        var q = Quads(img);
        Assert.Equal(6, q.Count); // columns of 64, 64, 22 units; rows of 64, 36
        var whole = q.Single(x => x.x0 == -75 && x.y0 == -50);
        Assert.Equal((-11f, 14f, 0f, 0f, 1f, 1f), (whole.x1, whole.y1, whole.u0, whole.v0, whole.u1, whole.v1));
        // The top-right tile is cut to 22 x 36 and samples only the sprite's lower-left 22 x 36 pixels.
        var corner = q.Single(x => x.x0 == 53 && x.y0 == 14);
        Assert.Equal((75f, 50f), (corner.x1, corner.y1));
        Assert.Equal(0f, corner.u0, 4); Assert.Equal(22f / 64, corner.u1, 4);
        Assert.Equal(1f - 36f / 64, corner.v0, 4); Assert.Equal(1f, corner.v1, 4);
    }

    [Fact]
    public void Tiled_image_with_a_border_keeps_its_corners_and_repeats_its_edges_and_inside()
    {
        var f = new UiFixture();
        // 30 x 30 pixels with a 10-pixel border: corners 10 x 10, an inside tile of 10 x 10.
        var sprite = Sprite.Create(Tex(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var img = UiFixture.Add<Image>(f.root, "Frame", Vector2.zero, new Vector2(70, 50));
        img.sprite = sprite;
        img.type = Image.Type.Tiled;
        f.host.Step();

        var q = Quads(img);
        // Inside 50 x 30: 5 x 3 tiles; top and bottom edges 5 each; left and right edges 3 each; 4 corners.
        Assert.Equal(15 + 10 + 6 + 4, q.Count);
        var bottomLeft = q.Single(x => x.x0 == -35 && x.y0 == -25);
        Assert.Equal((-25f, -15f), (bottomLeft.x1, bottomLeft.y1));
        // Returns u0, u1, v0, v1 in that order, unlike the tuples of Quads. Tuples are compared
        // exactly, so the thirds are rounded to four digits on both sides.
        static (double, double, double, double) Uv((float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1) t) =>
            (Math.Round(t.u0, 4), Math.Round(t.u1, 4), Math.Round(t.v0, 4), Math.Round(t.v1, 4));
        var third = Math.Round(1.0 / 3, 4);
        var twoThirds = Math.Round(2.0 / 3, 4);
        Assert.Equal((0, third, twoThirds, 1), Uv(bottomLeft));
        // Edge tiles repeat the border strip along the edge: every bottom-edge tile samples the same 10 x 10 pixels.
        var bottom = q.Where(x => x.y0 == -25 && x.x0 >= -25 && x.x1 <= 25).ToList();
        // The x limits leave out the two bottom corners, which span -35 to -25 and 25 to 35; the
        // 50 units between them hold five tiles of 10.
        Assert.Equal(5, bottom.Count);
        Assert.All(bottom, x => Assert.Equal((third, twoThirds, twoThirds, 1), Uv(x)));
        // Inside tiles sample the sprite's middle.
        var inside = q.Single(x => x.x0 == -25 && x.y0 == -15);
        Assert.Equal((third, twoThirds, third, twoThirds), Uv(inside));

        img.fillCenter = false;
        f.host.Step();
        // Only the 15 inside tiles go; edges and corners stay.
        Assert.Equal(10 + 6 + 4, Quads(img).Count);
    }

    /// <summary>
    /// Origin 0 keeps the left or bottom part and origin 1 the right or top part. For example, 0.25
    /// of a width of 100 is 25 units: -50 to -25 from the left, 25 to 50 from the right.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -50f, -50f, -25f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 25f, -50f, 50f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -50f, -50f, 50f, 0f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, -50f, 0f, 50f, 50f)]
    public void Linear_fills_cut_the_quad(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Fill", Vector2.zero, new Vector2(100, 100));
        img.sprite = Sprite.Create(Tex(10, 10));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        f.host.Step();
        var q = Assert.Single(Quads(img));
        Assert.Equal((x0, y0, x1, y1), (q.x0, q.y0, q.x1, q.y1));
    }

    [Theory]
    [InlineData(0.25f, 2500f)]
    [InlineData(0.5f, 5000f)]
    [InlineData(0.7f, 7000f)]
    public void Radial_fill_covers_its_share_of_the_rect(float amount, float area)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Radial", Vector2.zero, new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillAmount = amount;
        f.host.Step();
        // A radial cut leaves slanted shapes that a bounding box would overstate, so the area is
        // summed from the triangle stream, three vertices per triangle.
        var vh = img.mesh;
        var list = new List<UIVertex>();
        vh.GetUIVertexStream(list);
        float sum = 0;
        for (int i = 0; i < list.Count; i += 3)
        {
            var a = list[i].position; var b = list[i + 1].position; var c = list[i + 2].position;
            // Half the cross product of two sides is the triangle's area; Abs makes the winding
            // irrelevant.
            sum += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
        }
        // A square's area grows linearly with the angle only at the quarter marks; 0.7 lies between 0.625 and 0.75.
        if (amount == 0.7f) Assert.InRange(sum, 6250f, 7500f);
        else Assert.Equal(area, sum, 0);
    }

    [Fact]
    public void Set_native_size_uses_the_sprite_pixels()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Icon", Vector2.zero, new Vector2(10, 10));
        img.sprite = Sprite.Create(Tex(256, 128), new Rect(0, 0, 120, 80), new Vector2(0.5f, 0.5f), 100);
        img.SetNativeSize();
        // The size comes from the sprite's 120 x 80 rect, not from the 256 x 128 texture, and is
        // not divided by the 100 pixels per unit.
        Assert.Equal(new Vector2(120, 80), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Wide", Vector2.zero, new Vector2(200, 200));
        img.sprite = Sprite.Create(Tex(100, 50));
        img.preserveAspect = true;
        f.host.Step();
        var q = Assert.Single(Quads(img));
        // The scale is the smaller of 200 / 100 and 200 / 50, so the sprite becomes 200 x 100 and
        // stays centred, with 50 units free above and below.
        Assert.Equal((-100f, -50f, 100f, 50f), (q.x0, q.y0, q.x1, q.y1));
    }

    /// <summary>
    /// Halves the height about the graphic's centre and adds a triangle over existing vertices, so
    /// positions and index count change while the vertex count does not. It needs at least three
    /// vertices for the added triangle.
    /// </summary>
    private sealed class Squash : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = default(UIVertex);
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.position = new Vector3(v.position.x, v.position.y * 0.5f, 0);
                // v is a local copy, so the change reaches the mesh only when it is written back.
                vh.SetUIVertex(v, i);
            }
            vh.AddTriangle(0, 1, 2); // one more triangle
        }
    }

    [Fact]
    public void Mesh_modifier_rewrites_the_triangle_list_before_drawing()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Squashed", Vector2.zero, new Vector2(100, 100));
        var squash = img.gameObject.AddComponent<Squash>();
        f.host.Step();
        // Two triangles of the quad plus the added one: 6 + 3 indices.
        Assert.Equal(9, img.mesh.currentIndexCount);
        var list = new Engine.Rendering.DrawList();
        UISystem.BuildDrawList(list);
        float maxY = 0;
        foreach (var v in list.vertices) maxY = MathF.Max(maxY, v.y);
        // The top edge at 50 is halved to 25, then offset by the root's centre, which shows that
        // the draw list takes the modified mesh.
        Assert.Equal(960 + 25, maxY, 1);

        squash.enabled = false;
        f.host.Step();
        // Disabling the effect must rebuild the mesh from the plain quad, not squash the earlier
        // result again.
        Assert.Equal(6, img.mesh.currentIndexCount);
    }

    [Fact]
    public void Shadow_and_outline_add_copies_behind_the_graphic()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Shadowed", Vector2.zero, new Vector2(100, 100));
        var shadow = img.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(5, -5);
        f.host.Step();
        Assert.Equal(8, img.mesh.currentVertCount);
        var v = default(UIVertex);
        img.mesh.PopulateUIVertex(ref v, 0);
        Assert.Equal(-45f, v.position.x); // the copy comes first, so it draws behind
        Object.Destroy(shadow);
        img.gameObject.AddComponent<Outline>();
        f.host.Step();
        // Four outline copies plus the graphic itself, at four vertices each. Had the destroyed
        // shadow still been applied, the count would be doubled to 40.
        Assert.Equal(20, img.mesh.currentVertCount);
    }

    [Fact]
    public void Raw_image_uv_rect_maps_from_the_lower_left()
    {
        var f = new UiFixture();
        var raw = UiFixture.Add<RawImage>(f.root, "Raw", Vector2.zero, new Vector2(100, 100));
        raw.texture = Tex(8, 8);
        raw.uvRect = new Rect(0.5f, 0f, 0.5f, 0.25f);
        f.host.Step();
        var q = Assert.Single(Quads(raw));
        // The uv rect's y counts from the bottom, so its 0 to 0.25 becomes v from 1 - 0.25 = 0.75
        // to 1.
        Assert.Equal((0.5f, 0.75f, 1f, 1f), (q.u0, q.v0, q.u1, q.v1));
    }
}

/// <summary>
/// Neighbours in draw order share a batch only while both texture and clip stay the same; a change
/// of either starts a new one.
/// </summary>
[Collection("Engine")]
public sealed class DrawListTests
{
    [Fact]
    public void Graphics_share_batches_by_texture_and_clip_in_draw_order()
    {
        var f = new UiFixture();
        var texA = new Texture2D(4, 4, "a");
        var texB = new Texture2D(4, 4, "b");
        Image Img(Transform parent, string name, Texture2D tex, float x)
        {
            var i = UiFixture.Add<Image>(parent, name, new Vector2(x, 0), new Vector2(50, 50));
            i.sprite = Sprite.Create(tex);
            return i;
        }
        Img(f.root, "A1", texA, -300);
        Img(f.root, "A2", texA, -200);
        Img(f.root, "B1", texB, -100);
        var view = UiFixture.Add<Image>(f.root, "View", new Vector2(200, 0), new Vector2(100, 100));
        // The mask's image uses the same texture as B1 and as its own child, so only the clip can
        // separate the last two batches.
        view.sprite = Sprite.Create(texB);
        view.gameObject.AddComponent<RectMask2D>();
        Img(view.transform, "Clipped", texB, 0);
        f.host.Step();

        var list = new Engine.Rendering.DrawList();
        UISystem.BuildDrawList(list);
        var batches = list.batches.ToArray();
        Assert.Equal(3, batches.Length);
        Assert.Same(texA, batches[0].texture);
        Assert.Equal(12, batches[0].indexCount); // A1 and A2 together
        Assert.Same(texB, batches[1].texture);
        Assert.False(batches[1].clipped);       // B1 and the mask's own image
        Assert.True(batches[2].clipped);
        // The view is 100 wide around x = 200, so its clip starts at 200 - 50 = 150 from the
        // root's centre.
        Assert.Equal(new Rect(540 + 150, 960 - 50, 100, 100), batches[2].clip);
    }
}
