using Engine.RaylibBackend;

namespace Engine.Tests.Rendering;

/// <summary>Where the 540 x 960 game screen lies in a window of another size.</summary>
public sealed class LetterboxTests
{
    /// <summary>
    /// The screen covers whole window pixels from its left edge to the right bar, so a quad over the whole screen (a
    /// dialog's dim) leaves no column between itself and the bar, and the bars are as even as whole pixels allow.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]    // a letterbox of odd width: 337.5 pixels at the exact zoom
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1001, 777)]
    [InlineData(333, 1200)]   // bars above and below
    public void The_game_screen_fills_whole_pixels_up_to_the_bars(int windowWidth, int windowHeight)
    {
        var vp = RaylibRenderer.Viewport.Fit(windowWidth, windowHeight, 540, 960);
        Assert.Equal(vp.x, MathF.Floor(vp.x));
        Assert.Equal(vp.y, MathF.Floor(vp.y));
        // The screen's right and top edges map onto the first pixel of the bar beyond them.
        var right = vp.x + 540 * vp.zoomX;
        var bottom = vp.y + 960 * vp.zoomY;
        Assert.Equal(vp.x + vp.pixelWidth, right, 3);
        Assert.Equal(vp.y + vp.pixelHeight, bottom, 3);
        Assert.InRange(windowWidth - vp.pixelWidth - 2 * vp.x, 0, 1);
        Assert.InRange(windowHeight - vp.pixelHeight - 2 * vp.y, 0, 1);
        // Within a pixel of the exact fit, so nothing is visibly stretched.
        Assert.InRange(vp.pixelWidth, 540 * vp.zoom - 0.5f, 540 * vp.zoom + 0.5f);
        Assert.InRange(vp.pixelHeight, 960 * vp.zoom - 0.5f, 960 * vp.zoom + 0.5f);
        // A window pixel at the screen's far corner reads back as the screen's corner.
        var corner = vp.WindowToScreen(vp.x + vp.pixelWidth, vp.y);
        Assert.Equal(540f, corner.x, 2);
        Assert.Equal(960f, corner.y, 2);
    }
}
