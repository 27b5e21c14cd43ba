using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The A/B developer panel (--abtest-panel) in a 540 x 960 window over a returning player's home: the card with the
/// current id label and field over the dimmed home, the group table after Calculate, and home again after Enter.
/// </summary>
[Collection("Engine")]
public sealed class ABTestPanelWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public ABTestPanelWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static int DarkPixels(Func<int, int, Raylib_cs.Color> at, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = at(x, y);
                if (c.R < 140 && c.G < 100 && c.B < 60) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_panel_shows_the_id_over_home_lists_the_groups_and_closes_on_Enter()
    {
        RunScript("abtest-panel.txt", "--abtest-panel", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "abtest-panel.png"), at =>
            {
                var card = at(270, 620);
                Assert.True(card.R > 240 && card.G > 215 && card.B is > 150 and < 210, $"no cream card at (270, 620): {card}");
                // The dimmed home tab bar below the card (the loading screen's blue would be bluer than red).
                var bar = at(270, 920);
                Assert.True(bar.R > bar.B + 30, $"home does not show below the panel at (270, 920): {bar}");
                Assert.True(DarkPixels(at, 60, 185, 110, 215) > 40, "the current id label \"当前ID：\" is not drawn");
                Assert.True(DarkPixels(at, 120, 185, 300, 215) > 80, "the label shows no id");
                Assert.True(DarkPixels(at, 75, 240, 260, 270) > 80, "the id field is empty");
            });
            WithImage(Path.Combine(dir, "abtest-calculated.png"), at =>
            {
                // Three lines, one per value of the one experiment, in the result area.
                int rows = 0;
                for (int y = 500; y < 720; y++)
                    if (DarkPixels(at, 70, y, 470, y + 1) > 20) rows++;
                Assert.True(rows > 20, $"the group table is not listed ({rows} rows of text)");
                Assert.True(DarkPixels(at, 70, 640, 470, 715) < 20, "the table runs longer than three values");
            });
            WithImage(Path.Combine(dir, "abtest-closed.png"), at =>
            {
                var play = at(200, 662);
                Assert.True(play.G > 150 && play.G > play.R + 60, $"home's Play button does not show after Enter at (200, 662): {play}");
            });
        }, _out, prepare: (dll, data) =>
        {
            var run = Run("dotnet", $"\"{dll}\" --headless --prepare-save home --data-dir \"{data}\"", null, Path.GetTempPath());
            Assert.True(run.code == 0, run.output);
        });
    }
}
