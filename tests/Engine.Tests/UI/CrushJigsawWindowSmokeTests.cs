using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// CrushJigsaw in a 540 x 960 window (under Xvfb when there is no display), opened with --open-page over a prepared
/// home player and played by mouse to its win over a fixed deal (--seed 7): the locked board at the start, a row
/// unlocked over the picture, the whole picture under "Success!" and the level starting over, locked again.
/// </summary>
[Collection("Engine")]
public sealed class CrushJigsawWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public CrushJigsawWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static int Brightness(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B));

    /// <summary>The centre of board cell (x, y) in the window's pixels (y down).</summary>
    private static (int X, int Y) Cell(int x, int y) => (95 + 50 * x, 285 + 50 * y);

    /// <summary>An empty locked cell: the board's dark blue, nothing of the picture or a brick.</summary>
    private static bool IsLocked(Raylib_cs.Color c) => Brightness(c) < 100 && c.B > c.R + 30;

    private static bool IsBrick(Raylib_cs.Color c) => Brightness(c) > 150;

    /// <summary>The picture's sea: a middle blue, darker than a brick.</summary>
    private static bool IsSea(Raylib_cs.Color c) => c.B is > 110 and < 200 && c.B > c.R + 80 && c.R < 60;

    /// <summary>The picture's evening sky: orange.</summary>
    private static bool IsSky(Raylib_cs.Color c) => c.R > 230 && c.G is > 120 and < 200 && c.B < 130;

    private static void AllLocked(Func<int, int, Raylib_cs.Color> at, string shot)
    {
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                Assert.True(IsLocked(at(Cell(x, y).X, Cell(x, y).Y)), $"{shot}: ({x}, {y}) is not a locked empty cell: {at(Cell(x, y).X, Cell(x, y).Y)}");
        // Three pieces wait on their pads.
        foreach (int px in new[] { 100, 270, 440 })
            Assert.True(Enumerable.Range(-30, 61).Any(dx => IsBrick(at(px + dx, 805))), $"{shot}: no piece on the pad at x {px}");
    }

    [WindowFact]
    public void CrushJigsaw_is_won_by_mouse_row_by_row_and_shows_the_whole_picture_then_starts_over_locked()
    {
        RunScript("modes-crush-jigsaw.txt", "--open-page CrushJigsawPlayPage --seed 7", (dir, output) =>
        {
            Assert.Contains("Opening CrushJigsawPlayPage", output);
            WithImage(Path.Combine(dir, "modes-crush-start.png"), at => AllLocked(at, "start"));
            WithImage(Path.Combine(dir, "modes-crush-row.png"), at =>
            {
                // Row 7 shows the sea; the second bar lies over columns 0 to 4 of row 6 and nothing more is placed.
                for (int x = 0; x < 8; x++)
                {
                    var sea = at(Cell(x, 7).X, Cell(x, 7).Y);
                    Assert.True(IsSea(sea), $"row: ({x}, 7) does not show the sea: {sea}");
                    var c = at(Cell(x, 6).X, Cell(x, 6).Y);
                    Assert.True(x < 5 ? IsBrick(c) : IsLocked(c), $"row: ({x}, 6) is {c}");
                }
                for (int y = 0; y < 6; y++)
                    for (int x = 0; x < 8; x++)
                        Assert.True(IsLocked(at(Cell(x, y).X, Cell(x, y).Y)), $"row: ({x}, {y}) is not locked and empty");
            });
            WithImage(Path.Combine(dir, "modes-crush-won.png"), at =>
            {
                // No locked cell or brick is left: sky over the top rows, sea under the message.
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                    {
                        var c = at(Cell(x, y).X, Cell(x, y).Y);
                        Assert.False(IsLocked(c), $"won: ({x}, {y}) is still locked: {c}");
                    }
                foreach (int y in new[] { 0, 2 })
                    for (int x = 0; x < 8; x++)
                        Assert.True(IsSky(at(Cell(x, y).X, Cell(x, y).Y)), $"won: ({x}, {y}) is not the sky: {at(Cell(x, y).X, Cell(x, y).Y)}");
                foreach (int y in new[] { 6, 7 })
                    for (int x = 0; x < 8; x++)
                        Assert.True(IsSea(at(Cell(x, y).X, Cell(x, y).Y)), $"won: ({x}, {y}) is not the sea: {at(Cell(x, y).X, Cell(x, y).Y)}");
                // "Success!" in white across the board's middle band.
                Assert.True(Enumerable.Range(190, 160).Count(x => Brightness(at(x, 460)) > 220) > 10, "won: no message");
            });
            WithImage(Path.Combine(dir, "modes-crush-again.png"), at => AllLocked(at, "again"));
        }, _out, PrepareHome);
    }
}
