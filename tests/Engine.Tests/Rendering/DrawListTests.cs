using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// What a frame draws, read from the engine's draw list after a headless step. The fixture's canvas maps one canvas
/// unit to one screen pixel with the canvas centre at screen (540, 960).
/// </summary>
[Collection("Engine")]
public sealed class DrawListTests
{
    private static readonly Vector2 Centre = new(540, 960);

    private static DrawList.Item ItemOf(Component source)
    {
        Assert.True(DrawList.current.TryGetItem(source, out var item), $"{source.name} drew nothing");
        return item;
    }

    private static void Near(float expected, float actual, string what, float tol = 0.02f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"{what}: expected {expected}, got {actual}");

    private static GameObject Node(Transform parent, string name, Vector2 position)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).anchoredPosition = position;
        return go;
    }

    // ---- particles ----------------------------------------------------------------------------

    private static ParticleSystem Sparks(Transform parent, Vector2 position, Action<ParticleSystem>? setup = null)
    {
        var go = Node(parent, "Sparks", position);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 5;
        ps.main.startLifetime = 4f;
        ps.main.startSpeed = new MinMaxCurve(30f, 60f);
        ps.main.startSize = new MinMaxCurve(10f, 20f);
        ps.main.startRotation = new MinMaxCurve(0f, 90f);
        ps.main.maxParticles = 20;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, 6)];
        ps.main.loop = false;
        ps.main.duration = 10f;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>The quad a particle should draw as: its centre, half size and turn, offset by the emitter's screen position.</summary>
    private static void AssertQuadsFollow(ParticleSystem ps, Vector2 emitterScreen)
    {
        var item = ItemOf(ps);
        Assert.Equal(DrawKind.Particles, item.kind);
        var live = ps.particles;
        Assert.Equal(live.Length * 4, item.vertexCount);
        var v = DrawList.current.VerticesOf(item);
        for (int i = 0; i < live.Length; i++)
        {
            var p = live[i];
            float half = ps.GetCurrentSize(p) / 2;
            float rad = p.rotation * Mathf.Deg2Rad;
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * half;
            var ay = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * half;
            var c = emitterScreen + new Vector2(p.position.x, p.position.y);
            var expected = new[] { c - ax - ay, c - ax + ay, c + ax + ay, c + ax - ay };
            for (int k = 0; k < 4; k++)
            {
                Near(expected[k].x, v[i * 4 + k].x, $"particle {i} corner {k} x");
                Near(expected[k].y, v[i * 4 + k].y, $"particle {i} corner {k} y");
            }
            Assert.Equal(DrawList.ToByte(ps.GetCurrentColor(p).a), v[i * 4].a);
        }
    }

    [Fact]
    public void Particle_quads_follow_the_simulation_with_size_colour_and_turn_over_life()
    {
        var f = new UiFixture();
        var ps = Sparks(f.root, new Vector2(100, -50), p =>
        {
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0.25f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1, 1, 1, 0));
            p.rotationOverLifetime.enabled = true;
            p.rotationOverLifetime.angularVelocity = new MinMaxCurve(-90f, 90f);
        });
        f.host.Step();
        Assert.Equal(6, ps.particleCount);
        var emitter = Centre + new Vector2(100, -50);
        AssertQuadsFollow(ps, emitter);
        var firstBefore = DrawList.current.VerticesOf(ItemOf(ps))[0];

        f.host.Run(60); // one second later: moved, turned, smaller, fainter
        AssertQuadsFollow(ps, emitter);
        var firstAfter = DrawList.current.VerticesOf(ItemOf(ps))[0];
        Assert.NotEqual((firstBefore.x, firstBefore.y), (firstAfter.x, firstAfter.y));
        Assert.True(firstAfter.a < firstBefore.a, "fades over its life");

        // Dead particles draw nothing: after their life the emitter leaves the list.
        f.host.Run(200);
        Assert.Equal(0, ps.particleCount);
        Assert.False(DrawList.current.TryGetItem(ps, out _));
    }

    /// <summary>
    /// Under the root canvas (order 0): the image "Below", the emitter, the image "After"; then a nested canvas that
    /// overrides sorting at order 10 with the image "Above". The emitter draws at its renderer's order against them.
    /// </summary>
    [Theory]
    [InlineData(-5, new[] { "Sparks", "Below", "After", "Above" })]
    [InlineData(0, new[] { "Below", "After", "Sparks", "Above" })] // equal order: after the canvas it sits on
    [InlineData(5, new[] { "Below", "After", "Sparks", "Above" })]
    [InlineData(10, new[] { "Below", "After", "Sparks", "Above" })] // equal to the nested canvas: the emitter comes first in the tree
    [InlineData(11, new[] { "Below", "After", "Above", "Sparks" })]
    public void Particles_sort_against_canvases_by_their_renderers_order(int order, string[] expected)
    {
        var f = new UiFixture();
        UiFixture.Add<Image>(f.root, "Below", Vector2.zero, new Vector2(50, 50));
        var ps = Sparks(f.root, Vector2.zero);
        ps.Renderer.sortingOrder = order;
        UiFixture.Add<Image>(f.root, "After", Vector2.zero, new Vector2(50, 50));
        var dialog = UiFixture.Add<Image>(f.root, "Above", Vector2.zero, new Vector2(50, 50));
        var nested = dialog.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        f.host.Step();
        var drawn = DrawList.current.items.ToArray().Select(i => i.source.name).ToArray();
        Assert.Equal(expected, drawn);
        var sparks = DrawList.current.items.ToArray().Single(i => i.kind == DrawKind.Particles);
        Assert.Equal(order, sparks.sortingOrder);
    }

    [Fact]
    public void Particles_outside_canvases_draw_through_the_main_camera()
    {
        var f = new UiFixture();
        var go = new GameObject("WorldSparks");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, 1)];
        ps.main.startSpeed = 0f;
        ps.main.startSize = 1f; // one world unit: 100 canvas units, 100 pixels on the unscaled screen
        ps.shape.enabled = false;
        go.SetActive(true);
        go.transform.position = new Vector3(2f, 1f, 0f);
        f.host.Step();
        var v = DrawList.current.VerticesOf(ItemOf(ps));
        Near(540 + 200 - 50, v[0].x, "left", 0.5f);
        Near(960 + 100 - 50, v[0].y, "bottom", 0.5f);
        Near(540 + 200 + 50, v[2].x, "right", 0.5f);
    }

    // ---- skeletons ----------------------------------------------------------------------------

    /// <summary>
    /// An arm: "upper" at (100, 0) turned 90°, "lower" 50 along it; the slot on "lower" shows a 20 x 10 region centred
    /// 10 along the bone. "bend" turns "lower" from 0° to 90° over a second; "lift" raises "upper" by 30 and halves the
    /// slot's alpha.
    /// </summary>
    private static SkeletonGraphic Arm(UiFixture f)
    {
        var tex = new Texture2D(16, 16, "arm");
        var atlas = SpriteAtlas.FromTexture(tex, """{"sprites":[{"name":"r","x":0,"y":0,"w":8,"h":8}]}""", "arm");
        var data = new SkeletonData("arm");
        data.AddBone("upper", "root", 100f, 0f, rotation: 90f);
        data.AddBone("lower", "upper", 50f, 0f);
        data.AddSlot("s", "lower", "r").AddAttachment("r", null, 20f, 10f, x: 10f);
        Assert.Empty(data.BindAtlas(atlas));
        data.AddAnimation("bend", 1f).KeyBone("lower", BoneProperty.Rotation, AnimationCurve.Linear(0f, 0f, 1f, 90f));
        data.AddAnimation("lift", 1f).KeyBone("upper", BoneProperty.Y, AnimationCurve.Constant(0f, 1f, 30f))
            .KeyAlpha("s", AnimationCurve.Constant(0f, 1f, 0.5f));
        var go = Node(f.root, "Arm", Vector2.zero);
        go.SetActive(false);
        var sk = go.AddComponent<SkeletonGraphic>();
        sk.skeletonData = data;
        sk.startingAnimation = "bend";
        go.SetActive(true);
        return sk;
    }

    public static TheoryData<string, float[], byte> Poses => new()
    {
        // Corners bottom-left, top-left, top-right, bottom-right of the region (x, y pairs, canvas units), and alpha.
        { "t=0", [105, 50, 95, 50, 95, 70, 105, 70], 255 },
        // "lower" at 45°: its axes (-0.7071, 0.7071) and (-0.7071, -0.7071), the region centred at (92.929, 57.071).
        { "mid-key", [103.536f, 53.536f, 96.464f, 46.464f, 82.322f, 60.607f, 89.393f, 67.678f], 255 },
        // Mixed over to "lift": "lower" back in its setup pose, "upper" 30 higher, alpha halved.
        { "after a mix", [105, 80, 95, 80, 95, 100, 105, 100], 128 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Skeleton_slot_quads_match_the_hand_computed_pose(string pose, float[] corners, byte alpha)
    {
        var f = new UiFixture();
        var sk = Arm(f);
        switch (pose)
        {
            case "t=0":
                sk.timeScale = 0f;
                break;
            case "mid-key":
                sk.timeScale = 0f;
                sk.AnimationState.GetCurrent(0)!.TrackTime = 0.5f;
                break;
            default:
                f.host.Run(30);
                sk.AnimationState.SetAnimation(0, "lift", false).MixDuration = 0.2f;
                f.host.Run(30);
                break;
        }
        f.host.Step();
        var item = ItemOf(sk);
        Assert.Equal(DrawKind.Skeleton, item.kind);
        Assert.Equal(4, item.vertexCount);
        var v = DrawList.current.VerticesOf(item);
        for (int k = 0; k < 4; k++)
        {
            Near(Centre.x + corners[k * 2], v[k].x, $"{pose} corner {k} x");
            Near(Centre.y + corners[k * 2 + 1], v[k].y, $"{pose} corner {k} y");
            Assert.Equal(alpha, v[k].a);
        }
        // The region's UVs: the sprite's 8 x 8 pixels at the top-left of the 16 x 16 atlas.
        Assert.Equal((0f, 0.5f), (v[0].u, v[0].v));
        Assert.Equal((0.5f, 0f), (v[2].u, v[2].v));
    }

    [Fact]
    public void Skeleton_draws_its_slots_in_draw_order_and_skips_what_it_cannot_show()
    {
        var f = new UiFixture();
        var tex = new Texture2D(32, 32, "parts");
        var atlas = SpriteAtlas.FromTexture(tex, """{"sprites":[{"name":"a","x":0,"y":0,"w":8,"h":8},{"name":"b","x":8,"y":0,"w":8,"h":8}]}""", "parts");
        var data = Parts(atlas);
        var go = Node(f.root, "Parts", Vector2.zero);
        go.SetActive(false);
        var sk = go.AddComponent<SkeletonGraphic>();
        sk.skeletonData = data;
        sk.color = new Color(1, 1, 1, 0.5f);
        go.SetActive(true);
        f.host.Step();
        var v = DrawList.current.VerticesOf(ItemOf(sk));
        Assert.Equal(8, v.Length);              // "back" and "front" only
        Assert.Equal(0f, v[0].u);               // "back" first: sprite a
        Assert.Equal(0.25f, v[4].u);            // then "front": sprite b
        Assert.Equal(128, v[0].a);              // the player's colour multiplies the slot's
        // An 8 x 8 attachment centred on the bone.
        Near(Centre.x - 4, v[0].x, "left");
        Near(Centre.y - 4, v[0].y, "bottom");

        sk.skeletonData = Parts(null);          // never bound to an atlas: nothing to draw, and no failure
        sk.Initialize(true);
        f.host.Step();
        Assert.False(DrawList.current.TryGetItem(sk, out _));
    }

    /// <summary>
    /// Slots "back" (attachment a) and "front" (b) of 8 x 8 each, "hidden" showing nothing and "missing" showing a
    /// name it has no attachment for; bound to <paramref name="atlas"/> when given.
    /// </summary>
    private static SkeletonData Parts(SpriteAtlas? atlas)
    {
        var data = new SkeletonData("parts");
        data.AddSlot("back", "root", "a").AddAttachment("a", null, 8f, 8f);
        data.AddSlot("hidden", "root", null).AddAttachment("a", null, 8f, 8f);
        data.AddSlot("missing", "root", "no-such-attachment").AddAttachment("a", null, 8f, 8f);
        data.AddSlot("front", "root", "b").AddAttachment("b", null, 8f, 8f);
        if (atlas != null) Assert.Empty(data.BindAtlas(atlas));
        return data;
    }

    [Fact]
    public void A_slots_blend_mode_splits_the_skeleton_into_items_of_that_blend()
    {
        var f = new UiFixture();
        var atlas = SpriteAtlas.FromTexture(new Texture2D(8, 8), """{"sprites":[{"name":"a","x":0,"y":0,"w":8,"h":8}]}""", "blend");
        var data = new SkeletonData("blend");
        data.AddSlot("under", "root", "a").AddAttachment("a", null, 8f, 8f);
        data.AddSlot("shine", "root", "a").AddAttachment("a", null, 8f, 8f);
        data.AddSlot("shine2", "root", "a").AddAttachment("a", null, 8f, 8f);
        data.AddSlot("over", "root", "a").AddAttachment("a", null, 8f, 8f);
        data.FindSlot("shine")!.blendMode = SkeletonBlendMode.Additive;
        data.FindSlot("shine2")!.blendMode = SkeletonBlendMode.Additive;
        Assert.Empty(data.BindAtlas(atlas));
        var go = Node(f.root, "Blend", Vector2.zero);
        go.SetActive(false);
        var sk = go.AddComponent<SkeletonGraphic>();
        sk.skeletonData = data;
        sk.material = new Material(null, BlendMode.Multiply);
        go.SetActive(true);
        f.host.Step();

        var runs = new List<(BlendMode blend, int quads)>();
        foreach (var it in DrawList.current.items)
            if (ReferenceEquals(it.source, sk)) runs.Add((it.blendMode, it.vertexCount / 4));
        // Normal slots take the player's material's blend; the two additive slots in a row make one item.
        Assert.Equal(new (BlendMode, int)[] { (BlendMode.Multiply, 1), (BlendMode.Additive, 2), (BlendMode.Multiply, 1) }, runs);
    }

    // ---- blend modes, clips and materials ------------------------------------------------------

    public enum Source { Image, Particles, Skeleton }

    [Theory]
    [InlineData(Source.Image, BlendMode.Alpha)]
    [InlineData(Source.Image, BlendMode.Additive)]
    [InlineData(Source.Image, BlendMode.Multiply)]
    [InlineData(Source.Particles, BlendMode.Additive)]
    [InlineData(Source.Skeleton, BlendMode.Multiply)]
    public void Blend_modes_and_clip_rectangles_reach_the_list(Source source, BlendMode blend)
    {
        var f = new UiFixture();
        var view = UiFixture.Add<Image>(f.root, "View", new Vector2(100, 0), new Vector2(200, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var material = new Material(null, blend);
        Component drawn;
        switch (source)
        {
            case Source.Image:
                var img = UiFixture.Add<Image>(view.transform, "Glow", Vector2.zero, new Vector2(50, 50));
                img.material = material;
                drawn = img;
                break;
            case Source.Particles:
                var ps = Sparks(view.transform, Vector2.zero);
                ps.Renderer.material = material;
                drawn = ps;
                break;
            default:
                var data = new SkeletonData("one");
                data.AddSlot("s", "root", "a").AddAttachment("a", null, 8f, 8f);
                Assert.Empty(data.BindAtlas(SpriteAtlas.FromTexture(new Texture2D(8, 8), """{"sprites":[{"name":"a","x":0,"y":0,"w":8,"h":8}]}""", "one")));
                var go = Node(view.transform, "Shadow", Vector2.zero);
                go.SetActive(false);
                var sk = go.AddComponent<SkeletonGraphic>();
                sk.skeletonData = data;
                sk.material = material;
                go.SetActive(true);
                drawn = sk;
                break;
        }
        f.host.Step();
        var item = ItemOf(drawn);
        Assert.Equal(blend, item.blendMode);
        Assert.Same(material, item.material);
        var batch = DrawList.current.batches[item.batch];
        Assert.Equal(blend, batch.blendMode);
        // Emitters draw unclipped, as their own renderers; graphics and skeletons take the mask's rectangle.
        if (source == Source.Particles) Assert.False(item.clipped);
        else
        {
            Assert.True(item.clipped);
            Assert.Equal(new Rect(540, 910, 200, 100), item.clip);
            Assert.True(batch.clipped);
        }
        // The view's own image: plain alpha, not clipped by its own mask.
        var own = ItemOf(view);
        Assert.Equal(BlendMode.Alpha, own.blendMode);
        Assert.False(own.clipped);
    }

    [Fact]
    public void A_shared_plain_material_batches_and_a_shader_material_draws_graphic_by_graphic_with_its_rectangle()
    {
        var f = new UiFixture();
        var glow = new Material(null, BlendMode.Additive);
        var shade = new Material(Engine.Rendering.Shader.Find(Engine.Rendering.Shader.RectShadeName));
        shade.SetVector("_MaskPos", new Vector4(0.25f, 0.25f, 0.75f, 0.75f));
        var images = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            var img = UiFixture.Add<Image>(f.root, "I" + i, new Vector2(-300 + i * 200, 0), new Vector2(100, 60));
            img.material = i < 2 ? glow : shade;
            images.Add(img);
        }
        f.host.Step();
        var items = images.Select(ItemOf).ToArray();
        Assert.Equal(items[0].batch, items[1].batch);    // one draw for both glows
        Assert.NotEqual(items[2].batch, items[3].batch); // each shaded image alone
        var batch = DrawList.current.batches[items[3].batch];
        Assert.Equal(new Rect(540 + 300 - 50, 960 - 30, 100, 60), batch.rect);
        Assert.Same(shade, batch.material);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), batch.material!.GetVector("_MaskPos"));
    }

    [Fact]
    public void Materials_keep_named_floats_and_vectors_and_copies_are_independent()
    {
        var grey = Engine.Rendering.Shader.Find(Engine.Rendering.Shader.GreyName);
        Assert.NotNull(grey);
        var m = new Material(grey);
        m.SetFloat("_Keep", 0.25f);
        m.SetVector("_MaskPos", new Vector4(1, 2, 3, 4));
        m.SetColor("_Tint", new Color(0.5f, 0.5f, 0.5f, 1f));
        var copy = new Material(m);
        copy.SetFloat("_Keep", 0.75f);
        Assert.Equal(0.25f, m.GetFloat("_Keep"));
        Assert.Equal(0.75f, copy.GetFloat("_Keep"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_MaskPos"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), copy.GetColor("_Tint"));
        Assert.True(m.IsFloatProperty(0));
        Assert.False(m.IsFloatProperty(1));
        Assert.Equal(0f, m.GetFloat("_Unset"));
        Assert.False(m.HasProperty("_Unset"));
        Assert.Same(grey, copy.shader);
    }

    // ---- the frame's one refresh ----------------------------------------------------------------

    [Fact]
    public void The_ui_refreshes_once_per_frame_with_the_pointer_moving_over_a_button()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Button", Vector2.zero, new Vector2(300, 200));
        img.gameObject.AddComponent<Button>();
        f.host.Step();
        int before = UISystem.refreshCount, keptBefore = FrameRender.keptFrames;
        f.host.PointerPress(f.Screen(0, 0));
        for (int i = 0; i < 10; i++)
        {
            f.host.PointerMove(f.Screen(i * 5, 0));
            f.host.Step();
        }
        f.host.PointerRelease();
        f.host.Step();
        // Each frame either refreshes once or keeps the last frame's pass when nothing changed.
        Assert.Equal(11, UISystem.refreshCount - before + FrameRender.keptFrames - keptBefore);
    }
}
