using System.Diagnostics;
using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The play demo in a 540 x 960 window (under Xvfb when there is no display): its input script plays the prepared
/// save's three pieces, the last clearing six lines on a combo. Half a second after that drop the sweeps run over
/// the five cleared rows and the cleared column under the combo badge; 1.4 s after it the word and the score text show.
/// </summary>
[Collection("Engine")]
public sealed class PlayWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public PlayWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    [WindowFact]
    public void The_six_line_move_shows_sweeps_under_the_combo_badge_then_the_word_and_the_score_text()
    {
        RunScript("play-six-lines.txt", "--demo-play", (dir, output) =>
        {
            // 1240 saved, one line (+11), one cell (+1), six lines on a combo (+605): seven cells are left.
            Assert.Contains("score 1857, 7 cells filled", output);
            CheckSweeps(Path.Combine(dir, "play-sweeps.png"));
            CheckWord(Path.Combine(dir, "play-word.png"));
        }, _out);
    }

    private static int Brightness(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B));

    /// <summary>The brightest pixel along a segment (image pixels, y down).</summary>
    private static int Brightest(Func<int, int, Raylib_cs.Color> at, int x0, int y0, int x1, int y1)
    {
        int best = 0;
        for (int i = 0; i <= 40; i++)
            best = Math.Max(best, Brightness(at(x0 + (x1 - x0) * i / 40, y0 + (y1 - y0) * i / 40)));
        return best;
    }

    private static void CheckSweeps(string path) => WithImage(path, at =>
    {
        // An empty cell that nothing sweeps over stays dark: (6, 6), in the lower right of the board.
        Assert.True(Brightness(at(395, 575)) < 90, $"sweeps: (6, 6) is lit: {at(395, 575)}");
        // Each of the five cleared rows carries a bright sweep across the board's right half.
        foreach (int y in new[] { 275, 325, 375, 425, 475 })
            Assert.True(Brightest(at, 380, y, 465, y) > 200, $"sweeps: no sweep on the row at y {y}");
        // The cleared column 3 carries one too, below the badge.
        Assert.True(Brightest(at, 245, 500, 245, 640) > 200, "sweeps: no sweep down column 3");
        // The combo badge over the placed bar: orange gold in its right half.
        var badge = at(305, 372);
        Assert.True(badge.R > 220 && badge.G > 130 && badge.B < 120, $"sweeps: no combo badge at (305, 372): {badge}");
    });

    private static void CheckWord(string path) => WithImage(path, at =>
    {
        // The word stands across the board's sixth row: bright letters with dark outlines along its middle.
        int bright = 0, dark = 0;
        for (int x = 40; x < 390; x += 2)
        {
            var c = at(x, 500);
            if (Brightness(c) > 170) bright++;
            if (Brightness(c) < 110) dark++;
        }
        Assert.True(bright > 25 && dark > 10, $"word: {bright} bright and {dark} dark pixels along y 500");
        // The highlighted score text "+605" above the cleared rows, kept inside the board's top row, in pale gold:
        // bright, and warm rather than white.
        bool gold = false;
        for (int x = 200; x < 330 && !gold; x++)
            for (int y = 262; y < 302 && !gold; y++)
            {
                var c = at(x, y);
                gold = c.R > 230 && c.G > 195 && c.R - c.B > 60;
            }
        Assert.True(gold, "word: no gold score text near (265, 282)");
        // The sweeps have ended: the rows are dark again.
        Assert.True(Brightest(at, 380, 325, 465, 325) < 120, "word: a sweep is still showing");
    });
}
