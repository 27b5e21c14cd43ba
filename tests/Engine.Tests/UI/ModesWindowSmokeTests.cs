using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The two puzzle side modes in a 540 x 960 window (under Xvfb when there is no display), opened with --open-page over
/// a prepared home player and played by mouse: ClearPuzzle's pre-filled rows and dealt pieces, its win and next
/// level; ClearPuzzleJigsaw's picture strip under a cleared row.
/// </summary>
[Collection("Engine")]
public sealed class ModesWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public ModesWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static int Brightness(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B));

    /// <summary>The centre of board cell (x, y) in the window's pixels (y down).</summary>
    private static (int X, int Y) Cell(int x, int y) => (95 + 50 * x, 285 + 50 * y);

    private static void Prepare(string dll, string data)
    {
        var run = Run("dotnet", $"\"{dll}\" --headless --prepare-save home --data-dir \"{data}\"", null, Path.GetDirectoryName(data)!);
        Assert.True(run.code == 0, run.output);
    }

    private static bool IsBrick(Raylib_cs.Color c) => Brightness(c) > 150;

    [WindowFact]
    public void ClearPuzzle_shows_its_bricks_and_pieces_and_three_taps_win_the_level()
    {
        RunScript("modes-clear-puzzle.txt", "--open-page ClearPuzzleModePlayPage", (dir, output) =>
        {
            Assert.Contains("Opening ClearPuzzleModePlayPage", output);
            WithImage(Path.Combine(dir, "modes-clear-start.png"), at =>
            {
                // Level 0: rows 5 to 7 filled but for their gaps (3..4, 5), (1..3, 6) and (5..7, 7).
                foreach (var (x, y) in new[] { (0, 5), (7, 5), (0, 6), (4, 6), (0, 7), (4, 7) })
                    Assert.True(IsBrick(at(Cell(x, y).X, Cell(x, y).Y)), $"start: no brick at ({x}, {y})");
                foreach (var (x, y) in new[] { (3, 5), (2, 6), (6, 7), (3, 2) })
                    Assert.False(IsBrick(at(Cell(x, y).X, Cell(x, y).Y)), $"start: a brick at ({x}, {y})");
                // The three slots hold their listed pieces (bright bricks at each pad's centre).
                foreach (int px in new[] { 100, 270, 440 })
                    Assert.True(Enumerable.Range(-30, 61).Any(dx => IsBrick(at(px + dx, 805))), $"start: no piece in the slot at x {px}");
            });
            WithImage(Path.Combine(dir, "modes-clear-success.png"), at =>
            {
                for (int y = 5; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                        Assert.False(IsBrick(at(Cell(x, y).X, Cell(x, y).Y)), $"success: a brick left at ({x}, {y})");
                // "Success!" in white across the board's middle band.
                Assert.True(Enumerable.Range(190, 160).Count(x => Brightness(at(x, 460)) > 220) > 10, "success: no message");
            });
            WithImage(Path.Combine(dir, "modes-clear-next.png"), at =>
            {
                // Level 1 fills rows 1, 4 and 6: its first bricks are in.
                Assert.True(IsBrick(at(Cell(0, 1).X, Cell(0, 1).Y)), "next: level 1 has no brick at (0, 1)");
                Assert.True(IsBrick(at(Cell(0, 6).X, Cell(0, 6).Y)), "next: level 1 has no brick at (0, 6)");
            });
        }, _out, Prepare);
    }

    [WindowFact]
    public void ClearPuzzleJigsaw_shows_the_picture_strip_of_the_cleared_row()
    {
        RunScript("modes-jigsaw.txt", "--open-page PuzzleJigsawPlayPage", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "modes-jigsaw-revealed.png"), at =>
            {
                // Row 3 shows the sky of ClearPic0 across the board: light blue, brighter than any empty cell.
                for (int x = 0; x < 8; x++)
                {
                    var c = at(Cell(x, 3).X, Cell(x, 3).Y);
                    Assert.True(c.B > 180 && c.G > 150, $"revealed: ({x}, 3) is not the picture's sky: {c}");
                }
                // Rows 4 and 5 keep their bricks, row 2 stays an empty board row.
                Assert.True(IsBrick(at(Cell(0, 4).X, Cell(0, 4).Y)), "revealed: row 4 lost its bricks");
                var empty = at(Cell(4, 2).X, Cell(4, 2).Y);
                Assert.True(Brightness(empty) < 120, $"revealed: (4, 2) is lit: {empty}");
            });
        }, _out, Prepare);
    }
}
