/*
 * Checks how canvas units, world units and screen pixels convert into each other, with a camera
 * and without one. Tests change the scaler, the screen size or the object tree, call Step on the
 * host so that layout catches up, and then compare positions with values worked out by hand. The
 * last class builds its canvas without the fixture and also sends a tap through the same mapping.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters with static state such as
/// Debug.ConsoleEnabled.
/// </summary>
[Collection("Engine")]
public sealed class CoordinateTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void One_world_unit_is_a_hundred_canvas_units(int w, int h)
    {
        var f = new UiFixture(w, h);
        // Integer division: 1920 / 1080 gives 1, so height is matched; 2400 / 1080 gives 2, so
        // width is.
        f.scaler.matchWidthOrHeight = h / w < 2 ? 1 : 0;
        f.host.Step();
        var a = UiFixture.Add<Image>(f.root, "A", new Vector2(300, -200), new Vector2(10, 10));
        f.host.Step();
        Assert.Equal(3f, a.transform.position.x, 3);
        Assert.Equal(-2f, a.transform.position.y, 3);
        // The canvas centre is the screen centre.
        var centre = RectTransformUtility.WorldToScreenPoint(f.camera, Vector3.zero);
        Assert.Equal(w / 2f, centre.x, 2);
        Assert.Equal(h / 2f, centre.y, 2);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 0f)]
    [InlineData(540, 960, 123.5f, -400f)]
    [InlineData(1080, 2160, -300f, 700f)]
    public void Screen_to_local_and_world_to_screen_round_trip(int w, int h, float lx, float ly)
    {
        var f = new UiFixture(w, h);
        var parent = UiFixture.Add<Image>(f.root, "Parent", new Vector2(100, 50), new Vector2(400, 300));
        // Uneven scale, rotation and an off-centre parent make the conversion undo a full
        // transform, not just an offset.
        parent.rectTransform.localScale = new Vector3(1.5f, 0.75f, 1);
        parent.rectTransform.localEulerAngles = new Vector3(0, 0, 30);
        var child = UiFixture.Add<Image>(parent.transform, "Child", new Vector2(lx, ly), new Vector2(10, 10));
        f.host.Step();

        var screen = RectTransformUtility.WorldToScreenPoint(f.camera, child.transform.position);
        // The result is true even for a point outside the rectangle: y -400 lies well below the
        // parent's lower edge at -150.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(parent.rectTransform, screen, f.camera, out var local));
        Assert.Equal(lx, local.x, 2);
        Assert.Equal(ly, local.y, 2);

        var camScreen = f.camera.WorldToScreenPoint(child.transform.position);
        Assert.Equal(screen.x, camScreen.x, 3);
        // The whole vector goes back in, so the depth from WorldToScreenPoint is kept for the way
        // back.
        var back = f.camera.ScreenToWorldPoint(camScreen);
        Assert.Equal(child.transform.position.x, back.x, 3);
        Assert.Equal(child.transform.position.y, back.y, 3);

        var viewportTopRight = f.camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        Assert.Equal(w, f.camera.WorldToScreenPoint(viewportTopRight).x, 2);
        Assert.Equal(h, f.camera.WorldToScreenPoint(viewportTopRight).y, 2);
    }

    [Fact]
    public void Rectangle_contains_screen_point_honours_the_rect()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Box", new Vector2(200, 0), new Vector2(100, 100));
        f.host.Step();
        // The box spans x 690 to 790 and y 910 to 1010 around the screen centre (540, 960), so
        // (780, 1000) is inside and x 800 is outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(img.rectTransform, new Vector2(540 + 240, 960 + 40), f.camera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(img.rectTransform, new Vector2(540 + 260, 960), f.camera));
    }

    /// <summary>The page manager sets match 1 (height) when the screen height over width, in whole numbers, is below 2.</summary>
    [Theory]
    [InlineData(1080, 2159, 1f, 1.12448f, 960.44f, 1920f)]
    [InlineData(1080, 2160, 0f, 1f, 1080f, 2160f)]
    [InlineData(1080, 1920, 1f, 1f, 1080f, 1920f)]
    [InlineData(720, 1280, 1f, 0.6667f, 1080f, 1920f)]
    public void Scaler_match_as_the_page_manager_sets_it(int w, int h, float match, float scale, float canvasW, float canvasH)
    {
        var f = new UiFixture(w, h);
        f.scaler.matchWidthOrHeight = h / w < 2 ? 1f : 0f;
        Assert.Equal(match, f.scaler.matchWidthOrHeight);
        f.host.Step();
        // For 1080 x 2159 the height is matched: 2159 / 1920 = 1.12448, and the canvas is 1080 /
        // 1.12448 = 960.44 wide. One pixel more switches to width, with scale 1.
        Assert.Equal(scale, f.canvas.scaleFactor, 3);
        Assert.Equal(canvasW, f.root.rect.width, 1);
        Assert.Equal(canvasH, f.root.rect.height, 1);
    }

    [Fact]
    public void Scaler_can_change_at_run_time_and_the_screen_can_resize()
    {
        var f = new UiFixture(1080, 1920);
        Assert.Equal(1f, f.canvas.scaleFactor, 4);
        f.host.ScreenWidth = 540;
        f.host.ScreenHeight = 1200;
        f.scaler.matchWidthOrHeight = 0;
        f.host.Step();
        // Width is matched: 540 / 1080 = 0.5, which makes the canvas 1200 / 0.5 = 2400 units high.
        Assert.Equal(0.5f, f.canvas.scaleFactor, 4);
        Assert.Equal(2400f, f.root.rect.height, 1);
        f.scaler.matchWidthOrHeight = 1;
        f.host.Step();
        Assert.Equal(1200f / 1920f, f.canvas.scaleFactor, 4);
    }
}

[Collection("Engine")]
public sealed class CameraLessCanvasTests
{
    [Fact]
    public void A_canvas_without_a_camera_maps_world_to_screen_pixels()
    {
        Debug.ConsoleEnabled = false;
        var host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        var img = UiFixture.Add<Image>(go.transform, "Box", new Vector2(100, 0), new Vector2(100, 100));
        var log = img.gameObject.AddComponent<EventLog>();
        host.Step();
        // World x is in pixels here: half of 540, plus 100 canvas units at scale 0.5.
        Assert.Equal(270f + 50f, img.transform.position.x, 2);
        // The box's centre, 320 across and half of 960 up, so the tap must hit it.
        host.Tap(new Vector2(320, 480));
        Assert.Contains("Box:click", log.log);
    }
}
