using System.Diagnostics;
using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The classic tutorial in a 540 x 960 window (under Xvfb when there is no display), from a fresh data folder: the
/// game enters it on its first home frame and the input script plays its four steps, then Play on the finish card.
/// Step 1 shows the target markers and the hand at once; in step 2 the praise shows while the second piece, lifted
/// over its target, lights the two rows it will clear; the finish card follows the last step.
/// </summary>
[Collection("Engine")]
public sealed class TutorialWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public TutorialWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    [WindowFact]
    public void The_script_plays_the_four_steps_and_the_finish_card_returns_to_the_play_page()
    {
        RunScript("tutorial-steps.txt", "--demo-tutorial --country DE", (dir, output) =>
        {
            // Close after the last step finished the guide and left the tutorial.
            Assert.Contains("step 4, runner Finish", output);
            CheckStep1(Path.Combine(dir, "tutorial-step1-hand.png"));
            CheckStep2(Path.Combine(dir, "tutorial-step2-welldone.png"));
            CheckFinish(Path.Combine(dir, "tutorial-finish.png"));
        }, _out);
    }

    private static int Brightness(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B));

    private static bool Cream(Raylib_cs.Color c) => c.R > 230 && c.G > 220 && c.B > 160 && c.B < 230;

    private static void CheckStep1(string path) => WithImage(path, at =>
    {
        // The markers on the four target cells (2, 6), (0, 7), (1, 7), (2, 7): cream rings on the dark board.
        foreach (var (x, y) in new[] { (195, 640), (95, 690), (145, 690), (195, 690) })
            Assert.True(Cream(at(x, y)), $"step 1: no marker at ({x}, {y}): {at(x, y)}");
        // The cells around stay dark: an empty one at (3, 7) and one above the gap at (5, 2).
        Assert.True(Brightness(at(245, 690)) < 100, $"step 1: (3, 7) is lit: {at(245, 690)}");
        Assert.True(Brightness(at(345, 440)) < 100, $"step 1: (5, 2) is lit: {at(345, 440)}");
        // The yellow piece in the middle slot, and the white hand over the slot row.
        var piece = at(297, 815);
        Assert.True(piece.R > 200 && piece.G > 160 && piece.B < 90, $"step 1: no yellow piece at (297, 815): {piece}");
        int white = 0;
        for (int x = 200; x < 340; x += 2)
            for (int y = 760; y < 920; y += 2)
                if (at(x, y) is { R: > 235, G: > 235, B: > 225 }) white++;
        Assert.True(white > 20, $"step 1: no hand over the slot ({white} white pixels)");
    });

    private static void CheckStep2(string path) => WithImage(path, at =>
    {
        // The gold praise across the board's middle.
        int gold = 0;
        for (int x = 120; x < 420; x += 2)
        {
            var c = at(x, 490);
            if (c.R > 230 && c.G > 180 && c.B < 120) gold++;
        }
        Assert.True(gold > 20, $"step 2: no praise along y 490 ({gold} gold pixels)");
        // Rows 6 and 7 lit in the piece's purple from one end to the other: the drop will clear both.
        foreach (var (x, y) in new[] { (95, 640), (445, 640), (95, 690), (445, 690) })
        {
            var c = at(x, y);
            Assert.True(c.B > 180 && c.R > 120 && c.G < 150, $"step 2: ({x}, {y}) is not lit purple: {c}");
        }
    });

    private static void CheckFinish(string path) => WithImage(path, at =>
    {
        // The ribbon's orange over the card, the green Play button, and Skip gone from the dimmed top right.
        var ribbon = at(130, 260);
        Assert.True(ribbon.R > 220 && ribbon.G > 90 && ribbon.B < 80, $"finish: no ribbon at (130, 260): {ribbon}");
        var play = at(200, 578);
        Assert.True(play.G > 150 && play.R < 120 && play.B < 120, $"finish: no green Play button at (200, 578): {play}");
        Assert.True(Brightness(at(470, 77)) < 80, $"finish: Skip still shows: {at(470, 77)}");
    });
}
