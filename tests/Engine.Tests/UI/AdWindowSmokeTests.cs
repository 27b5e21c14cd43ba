using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The interstitial with the simulated ad network on (<c>--ad-fill</c>) in a 540 x 960 window: over the prepared
/// player one move from game over, the script ends the game once the interstitial has loaded. The first picture shows
/// the plain ad page over the whole screen; after a tap on its Close button the second shows the result page again,
/// with the banner bar along the bottom.
/// </summary>
[Collection("Engine")]
public sealed class AdWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public AdWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static bool Cream(Raylib_cs.Color c) => c.R > 245 && c.G is > 222 and < 245 && c.B is > 165 and < 195;
    private static bool Brown(Raylib_cs.Color c) => c.R is > 80 and < 120 && c.G is > 30 and < 60 && c.B < 25;
    private static bool Orange(Raylib_cs.Color c) => c.R > 220 && c.G is > 70 and < 100 && c.B < 20;
    private static bool Dark(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 120;

    [WindowFact]
    public void The_ad_page_covers_the_screen_and_its_close_returns_to_the_result_page_over_the_banner()
    {
        RunScript("ad-fill-result.txt", "--ad-fill", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "ad-page.png"), at =>
            {
                // Cream from corner to corner: nothing of the game shows around the page.
                foreach (var (x, y) in new[] { (5, 5), (535, 955), (5, 955), (270, 900), (20, 480) })
                    Assert.True(Cream(at(x, y)), $"ad page: not cream at ({x}, {y}): {at(x, y)}");
                Assert.True(Brown(at(66, 450)), $"ad page: no card rim at (66, 450): {at(66, 450)}");
                Assert.True(Orange(at(400, 40)), $"ad page: no Close button at (400, 40): {at(400, 40)}");
            });
            WithImage(Path.Combine(dir, "ad-closed.png"), at =>
            {
                // The result page over the dark play page, and the bar along the bottom edge, a thin rim above it.
                Assert.True(Dark(at(20, 20)), $"result: the top corner is not the dark play page: {at(20, 20)}");
                Assert.True(Dark(at(20, 895)), $"result: the bar reaches above the bottom 50 pixels: {at(20, 895)}");
                Assert.True(Cream(at(20, 945)), $"result: no banner bar at (20, 945): {at(20, 945)}");
                Assert.True(Cream(at(520, 955)), $"result: no banner bar at (520, 955): {at(520, 955)}");
            });
        }, _out, prepare: (dll, data) =>
        {
            var prepared = Run("dotnet", $"\"{dll}\" --headless --prepare-save result --data-dir \"{data}\"", null, RepoRoot(), TimeSpan.FromMinutes(1));
            Assert.True(prepared.code == 0, $"--prepare-save: exit {prepared.code}: {prepared.output}");
        });
    }
}
