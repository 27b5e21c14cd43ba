/*
 * Checks how FrameRender reuses frames by reading its static counters: keptFrames, keptPasses,
 * mismatches. The constructor resets them and switches verify on before each test. The
 * table-driven test builds a Page, applies one entry of Cases to it, and compares a Snapshot taken
 * beforehand with DrawList.current afterwards. Two further tests cover an emitter, whose frames
 * keep the pass but not the list, and a step taken after UISystem.ForgetDrawn. Each test first
 * lets the page settle, because the counts mean something only once idle frames are being kept.
 */
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// The render step keeps the last frame's draw list while nothing that feeds it changed. Each case below changes one
/// such thing on a small page; every later frame that keeps its list is compared with one built afresh, and the change
/// must reach the screen.
/// </summary>
[Collection("Engine")]
public sealed class KeptDrawListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so this setup and Dispose
    /// wrap every single case.
    /// </summary>
    public KeptDrawListTests()
    {
        // The counters are static: without the reset, a mismatch in one case would fail the later
        // ones too, and a check such as keptFrames > 0 could pass on an earlier test's frames.
        FrameRender.ResetCounts();
        FrameRender.verify = true;
        // Glyph images, so that a text settled at a new scale asks for glyphs of another size.
        Font.glyphRasterizer = new RecordingRasterizer();
    }

    public void Dispose()
    {
        // Both settings are static and would otherwise carry over into whichever test runs next in
        // the same process.
        FrameRender.verify = false;
        Font.glyphRasterizer = null;
    }

    /// <summary>
    /// The scene every case starts from. The readonly fields are the handles that the entries in
    /// Cases use to make their change.
    /// </summary>
    private sealed class Page
    {
        public readonly UiFixture f = new();
        public readonly Image back, icon, clippedIcon;
        public readonly Text label;
        public readonly CanvasGroup group;
        public readonly RectMask2D rectMask;
        public readonly Mask mask;
        public readonly Canvas nested, worldCanvas;
        /// <summary>
        /// Used by the icon alone, and changed in place by the "material blend" and "material
        /// shader" cases, so the change has to be noticed without the image being given another
        /// material.
        /// </summary>
        public readonly Material material = new();

        public Page()
        {
            back = UiFixture.Add<Image>(f.root, "Back", Vector2.zero, new Vector2(600, 400));
            var panel = UiFixture.Add<RectTransform>(f.root, "Panel", new Vector2(0, 300), new Vector2(500, 300));
            group = panel.gameObject.AddComponent<CanvasGroup>();
            icon = UiFixture.Add<Image>(panel, "Icon", new Vector2(-100, 0), new Vector2(120, 120));
            icon.sprite = Sprite.Create(new Texture2D(32, 32, "icon"));
            icon.material = material;
            label = UiFixture.Add<Text>(panel, "Label", new Vector2(100, 0), new Vector2(300, 80));
            label.font = Font.defaultFont;
            label.fontSize = 40;
            label.text = "Score";
            var clip = UiFixture.Add<RectTransform>(f.root, "Clip", new Vector2(0, -300), new Vector2(200, 200));
            rectMask = clip.gameObject.AddComponent<RectMask2D>();
            // Sticks out of the clip on purpose: the clip spans x from -100 to 100, this image
            // from -40 to 160, so 60 units on the right are cut off.
            clippedIcon = UiFixture.Add<Image>(clip, "Clipped", new Vector2(60, 0), new Vector2(200, 100));
            var masked = UiFixture.Add<Image>(f.root, "Masked", new Vector2(300, -300), new Vector2(150, 150));
            mask = masked.gameObject.AddComponent<Mask>();
            UiFixture.Add<Image>(masked.transform, "Inside", Vector2.zero, new Vector2(300, 50));
            var top = UiFixture.Add<Image>(f.root, "Top", new Vector2(-300, -300), new Vector2(100, 100));
            nested = top.gameObject.AddComponent<Canvas>();
            // A canvas in the world, which the camera's moves and size move on the screen.
            var world = new GameObject("World", typeof(RectTransform));
            // Turns canvas units into world units: the sign at (100, 100) lands at (2, 2) in the
            // world and is 80 * 0.02 = 1.6 wide.
            world.transform.localScale = new Vector3(0.02f, 0.02f, 1);
            worldCanvas = world.AddComponent<Canvas>();
            worldCanvas.renderMode = RenderMode.WorldSpace;
            worldCanvas.worldCamera = f.camera;
            UiFixture.Add<Image>(world.transform, "Sign", new Vector2(100, 100), new Vector2(80, 80));
            f.host.Run(30); // the label settles at its first scale
        }
    }

    /// <summary>
    /// Before puts the page in a state where Change can be seen: fillAmount, for example, is tried
    /// on an image already set to Filled. Frames is how long the change takes to show in full.
    /// TouchOnly marks a change that alters what a touch hits, so the test looks at raycasts and
    /// not at the picture.
    /// </summary>
    private readonly record struct Case(Action<Page> Change, Action<Page>? Before = null, int Frames = 1, bool TouchOnly = false);

    /// <summary>One change each (after what it starts from), with the frames it needs to show in full: fades and settling texts take several.</summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["moved"] = new(p => p.icon.rectTransform.anchoredPosition += new Vector2(7, 3)),
        ["rotated"] = new(p => p.icon.rectTransform.localEulerAngles = new Vector3(0, 0, 15)),
        ["scaled"] = new(p => p.icon.rectTransform.localScale = new Vector3(1.5f, 1.5f, 1)),
        ["parent moved"] = new(p => p.group.transform.localPosition += new Vector3(0, 40, 0)),
        ["resized"] = new(p => p.icon.rectTransform.sizeDelta = new Vector2(200, 90)),
        ["hidden"] = new(p => p.icon.gameObject.SetActive(false)),
        ["shown again"] = new(p => p.icon.gameObject.SetActive(true), p => p.icon.gameObject.SetActive(false)),
        ["switched off"] = new(p => p.icon.enabled = false),
        ["sibling order"] = new(p => p.icon.rectTransform.SetAsLastSibling()),
        ["reparented"] = new(p => p.icon.rectTransform.SetParent(p.f.root, false)),
        ["destroyed"] = new(p => Object.Destroy(p.icon.gameObject), Frames: 2),
        ["component destroyed"] = new(p => Object.Destroy(p.icon), Frames: 2),
        ["added"] = new(p => UiFixture.Add<Image>(p.f.root, "New", new Vector2(0, -600), new Vector2(50, 50))),
        ["colour"] = new(p => p.icon.color = new Color(1, 0, 0, 1)),
        ["sprite"] = new(p => p.icon.sprite = Sprite.Create(new Texture2D(16, 16, "other"))),
        ["fill"] = new(p => p.icon.fillAmount = 0.4f, p => p.icon.type = Image.Type.Filled),
        ["material"] = new(p => p.back.material = new Material(null, BlendMode.Additive)),
        ["material blend"] = new(p => p.material.blendMode = BlendMode.Additive),
        ["material shader"] = new(p => p.material.shader = Shader.Create("Test/Plain", "void main() {}")),
        ["text"] = new(p => p.label.text = "Best"),
        ["text scaled and settling"] = new(p => p.label.rectTransform.localScale = new Vector3(2.5f, 2.5f, 1), Frames: 40),
        ["cross-fade"] = new(p => p.icon.CrossFadeAlpha(0.2f, 0.3f, false), Frames: 30),
        ["cross-fade unscaled"] = new(p => p.back.CrossFadeColor(new Color(0.2f, 0.8f, 0.2f, 1), 0.3f, true, true), Frames: 30),
        ["group alpha"] = new(p => p.group.alpha = 0.5f),
        ["group ignores parents"] = new(p => p.group.ignoreParentGroups = true, p => p.f.root.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f),
        ["group blocks touches"] = new(p => p.group.blocksRaycasts = false, TouchOnly: true),
        ["clip padding"] = new(p => p.rectMask.padding = new Vector4(10, 20, 30, 40)),
        ["mask graphic hidden"] = new(p => p.mask.showMaskGraphic = false),
        ["nested canvas order"] = new(p => p.nested.sortingOrder = -5, p => p.nested.overrideSorting = true),
        ["nested canvas overrides"] = new(p => p.nested.overrideSorting = true, p => p.nested.sortingOrder = -5),
        ["camera moved"] = new(p => p.f.camera.transform.position += new Vector3(0.5f, 0, 0)),
        ["camera size"] = new(p => p.f.camera.orthographicSize = 12f),
        ["camera background"] = new(p => p.f.camera.backgroundColor = new Color(0.5f, 0.1f, 0.1f, 1)),
        ["canvas render mode"] = new(p => p.worldCanvas.renderMode = RenderMode.ScreenSpaceCamera),
        ["scaler reference"] = new(p => p.f.scaler.referenceResolution = new Vector2(720, 1280), Frames: 30),
        ["scaler match"] = new(p => p.f.scaler.matchWidthOrHeight = 1f, p => p.f.host.ScreenWidth = 1200, Frames: 30),
        ["screen size"] = new(p => p.f.host.ScreenWidth = 900, Frames: 30),
    };

    /// <summary>
    /// Rows carry only the key, since a public test method can't take the private Case as a
    /// parameter; the test looks it up by name.
    /// </summary>
    public static TheoryData<string> Changes => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_reaches_the_screen_and_every_kept_list_matches_a_fresh_one(string change)
    {
        var c = Cases[change];
        var p = new Page();
        c.Before?.Invoke(p);
        // Lets the effects of Before settle, so that they are not mistaken for those of Change.
        p.f.host.Run(30);
        int kept = FrameRender.keptFrames;
        p.f.host.Step();
        // Proves the page was idle and keeping its list, without which the change would have no
        // kept list to invalidate.
        Assert.True(FrameRender.keptFrames > kept, "an idle frame built its list again");
        var before = Copy(DrawList.current);
        // The icon's centre: the panel sits at (0, 300) and the icon at (-100, 0) inside it.
        // "Back" reaches up only to y = 200, so it does not lie behind this point.
        var touch = p.f.Screen(-100, 300);
        var hit = UISystem.RaycastTop(touch).graphic;
        c.Change(p);
        // Three frames beyond what the case needs. A 0.3 second fade takes about 18 frames at 60 a
        // second, well inside its 30 + 3.
        p.f.host.Run(c.Frames + 3);
        Assert.True(FrameRender.mismatches == 0, FrameRender.firstMismatch);
        if (c.TouchOnly) Assert.NotSame(hit, UISystem.RaycastTop(touch).graphic);
        else Assert.False(before.Matches(DrawList.current), $"{change}: the screen did not change");
        // Settled again: the frames after keep their list.
        kept = FrameRender.keptFrames;
        p.f.host.Run(3);
        // Exact equality: a single rebuilt frame among the three fails the case.
        Assert.Equal(kept + 3, FrameRender.keptFrames);
        Assert.True(FrameRender.mismatches == 0, FrameRender.firstMismatch);
    }

    [Fact]
    public void An_emitter_that_plays_has_its_list_built_every_frame_from_the_kept_pass()
    {
        var p = new Page();
        var ps = UiFixture.Add<ParticleSystem>(p.f.root, "Sparks", Vector2.zero, new Vector2(10, 10));
        ps.main.loop = true;
        ps.main.startLifetime = 1f;
        // About one spark every two frames at 60 frames a second, so the five frames below already
        // leave some to move.
        ps.emission.rateOverTime = 30f;
        p.f.host.Run(5);
        int kept = FrameRender.keptFrames, passes = FrameRender.keptPasses;
        var before = Copy(DrawList.current);
        p.f.host.Run(10);
        // The pass holds, the list is built from it again each frame: the sparks move.
        Assert.Equal(kept, FrameRender.keptFrames);
        Assert.True(FrameRender.keptPasses > passes, "the emitter's frames built the whole pass again");
        Assert.False(before.Matches(DrawList.current), "the sparks did not move");
        ps.gameObject.SetActive(false);
        p.f.host.Run(3);
        // The count stood still while the emitter played, so any rise comes from the frames after
        // it was hidden.
        Assert.True(FrameRender.keptFrames > kept);
        Assert.True(FrameRender.mismatches == 0, FrameRender.firstMismatch);
    }

    [Fact]
    public void A_failed_build_is_not_kept()
    {
        var p = new Page();
        p.f.host.Step();
        // Shows that frames were being kept; otherwise the equality at the end would hold for a
        // page that never kept one.
        Assert.True(FrameRender.keptFrames > 0);
        // Nothing on the page changes between the two steps, so this call alone must stop the next
        // frame from being kept.
        UISystem.ForgetDrawn();
        int kept = FrameRender.keptFrames;
        p.f.host.Step();
        Assert.Equal(kept, FrameRender.keptFrames);
    }

    /// <summary>What a list draws: its vertices, clear colour, screen and batches (texture, material, blend, clip, shader rectangle).</summary>
    private sealed record Snapshot(DrawList.Vertex[] Vertices, Color Clear, int Width, List<(Texture2D, Material?, BlendMode, bool, Rect, Rect)> Batches)
    {
        /// <summary>
        /// Needed because a record's own equality compares the array and the list by reference. The
        /// comparison is exact and in order, so the same batches drawn in another sequence do not
        /// match.
        /// </summary>
        public bool Matches(DrawList l) =>
            Clear == l.clearColor && Width == l.screenWidth && Vertices.AsSpan().SequenceEqual(l.vertices) && Batches.SequenceEqual(BatchesOf(l));
    }

    /// <summary>
    /// Copies the blend mode and rectangle beside the material, because a material changed in place
    /// is the same object before and after and would not show the difference itself.
    /// </summary>
    private static List<(Texture2D, Material?, BlendMode, bool, Rect, Rect)> BatchesOf(DrawList l)
    {
        var list = new List<(Texture2D, Material?, BlendMode, bool, Rect, Rect)>();
        foreach (ref readonly var b in l.batches) list.Add((b.texture, b.material, b.blendMode, b.clipped, b.clip, b.rect));
        return list;
    }

    /// <summary>
    /// ToArray detaches the vertices from the list, so later frames cannot alter the snapshot.
    /// </summary>
    private static Snapshot Copy(DrawList l) => new(l.vertices.ToArray(), l.clearColor, l.screenWidth, BatchesOf(l));
}
