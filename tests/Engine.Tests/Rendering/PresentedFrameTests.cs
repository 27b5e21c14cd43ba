/*
 * Checks how PresentedFrame decides whether a new draw list would repeat the picture it kept. The
 * tests share one path: build a Scene, whose constructor steps the host so that DrawList.current
 * holds its drawing, call Keep, change something, step again and ask Shows. Keep and Shows also
 * take the viewport and a width and height, and a difference in those is enough to refuse a match.
 * The engine state behind DrawList.current is static, so the class joins the "Engine" collection,
 * whose test classes do not run in parallel with one another.
 */
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// The window's copy of the picture it last showed: a later frame matches it only when it would draw the very same
/// pixels, so an uncapped frame that is not drawn again never hides a change.
/// </summary>
[Collection("Engine")]
public sealed class PresentedFrameTests
{
    private static readonly RaylibRenderer.Viewport Window = RaylibRenderer.Viewport.Fit(540, 960, 1080, 1920);

    public sealed class Scene
    {
        internal readonly UiFixture f = new();
        internal readonly Image image;
        internal readonly Text label;
        /// <summary>
        /// As large as the first picture's texture (60 x 40), so swapping it in changes which
        /// texture is drawn and no geometry.
        /// </summary>
        internal readonly Texture2D other = new(60, 40, "other");

        public Scene()
        {
            image = UiFixture.Add<Image>(f.root, "Picture", new Vector2(10, 20), new Vector2(120, 80));
            image.sprite = Sprite.Create(new Texture2D(60, 40, "picture"));
            label = UiFixture.Add<Text>(f.root, "Label", new Vector2(0, -200), new Vector2(300, 60));
            label.text = "Loading";
            f.host.Step();
        }
    }

    /// <summary>
    /// The last value is the answer expected from Shows. The "nothing" row keeps the others honest:
    /// a Shows that refused everything would fail there.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Changes => new()
    {
        { "nothing", _ => { }, true },
        { "a colour", s => s.image.color = new Color(1f, 0.5f, 0.5f, 1f), false },
        { "a slight fade", s => s.image.color = new Color(1f, 1f, 1f, 0.99f), false },
        { "a move by one unit", s => s.image.rectTransform.anchoredPosition += new Vector2(1, 0), false },
        { "another texture of the same size", s => s.image.sprite = Sprite.Create(s.other), false },
        { "a text", s => s.label.text = "Loaded", false },
        { "a picture hidden", s => s.image.gameObject.SetActive(false), false },
        { "a material", s => s.image.material = new Material(), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFrameMatchesTheKeptPictureOnlyWhenItDrawsTheSame(string change, Action<Scene> apply, bool same)
    {
        var s = new Scene();
        var kept = new PresentedFrame();
        kept.Keep(DrawList.current, Window, 540, 960);
        apply(s);
        s.f.host.Step();
        Assert.True(same == kept.Shows(DrawList.current, Window, 540, 960), change);
    }

    /// <summary>
    /// Keep runs once only, so the match after the picture returns also proves that a refused Shows
    /// leaves the kept frame intact.
    /// </summary>
    [Fact]
    public void APictureShownAgainMatchesButNotThroughAnotherWindowSizeNorOnceForgotten()
    {
        var s = new Scene();
        var kept = new PresentedFrame();
        kept.Keep(DrawList.current, Window, 540, 960);
        s.image.gameObject.SetActive(false);
        s.f.host.Step();
        Assert.False(kept.Shows(DrawList.current, Window, 540, 960));
        s.image.gameObject.SetActive(true);
        s.f.host.Step();
        Assert.True(kept.Shows(DrawList.current, Window, 540, 960));

        Assert.False(kept.Shows(DrawList.current, Window, 541, 960));
        // Both sizes are as kept, but the 800-wide window puts bars of (800 - 540) / 2 = 130
        // pixels at the sides.
        Assert.False(kept.Shows(DrawList.current, RaylibRenderer.Viewport.Fit(800, 960, 1080, 1920), 540, 960));
        kept.Forget();
        Assert.False(kept.Shows(DrawList.current, Window, 540, 960));
    }

    /// <summary>
    /// The material is there before Keep, so both frames hold the same scene and the refusal comes
    /// from the material alone.
    /// </summary>
    [Fact]
    public void AListWithAMaterialNeverMatchesEvenUnchanged()
    {
        var s = new Scene();
        s.image.material = new Material();
        s.f.host.Step();
        var kept = new PresentedFrame();
        kept.Keep(DrawList.current, Window, 540, 960);
        s.f.host.Step();
        Assert.False(kept.Shows(DrawList.current, Window, 540, 960));
    }
}
