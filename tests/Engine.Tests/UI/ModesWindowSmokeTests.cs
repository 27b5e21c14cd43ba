using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The side modes in a 540 x 960 window (under Xvfb when there is no display), opened with --open-page over a prepared
/// home player and played by mouse: ClearPuzzle's pre-filled rows and dealt pieces, its win and next level;
/// ClearPuzzleJigsaw's picture strip under a cleared row; the chained puzzle's targets and next pile; the pixel
/// gallery's built-in chapter and a pixel level's coloured pieces; the spot memory's shown targets, five-piece deal and
/// its win by mouse over a fixed deal (--seed).
/// </summary>
[Collection("Engine")]
public sealed class ModesWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public ModesWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static int Brightness(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B));

    /// <summary>The centre of board cell (x, y) in the window's pixels (y down).</summary>
    private static (int X, int Y) Cell(int x, int y) => (95 + 50 * x, 285 + 50 * y);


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
        }, _out, PrepareHome);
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
        }, _out, PrepareHome);
    }

    /// <summary>The centre of cell (x, y) of the gallery's 40 x 40 picture (1,280 units scaled to 1,000, centred 60 units low).</summary>
    private static (int X, int Y) PictureCell(int x, int y) => (20 + (int)((x + 0.5f) * 12.5f), 260 + (int)((y + 0.5f) * 12.5f));

    [WindowFact]
    public void The_pixel_gallery_shows_the_built_in_blue_ramp_with_its_three_entries()
    {
        RunScript("modes-pixel-gallery.txt", "--open-page JigsawSelectPage --page-arg NoSuchChapter", (dir, output) =>
        {
            WithImage(Path.Combine(dir, "modes-gallery.png"), at =>
            {
                // Blue 6 * x, no red or green: darker on the left, rising column by column.
                int last = -1;
                foreach (int x in new[] { 1, 10, 20, 30, 38 })
                {
                    var c = at(PictureCell(x, 1).X, PictureCell(x, 1).Y);
                    Assert.True(c.R < 40 && c.G < 40, $"gallery: cell ({x}, 1) is not blue: {c}");
                    Assert.True(Math.Abs(c.B - 6 * x) < 24, $"gallery: cell ({x}, 1) is not blue {6 * x}: {c}");
                    Assert.True(c.B > last, $"gallery: the ramp does not rise at column {x}");
                    last = c.B;
                }
                // The entries to play, centred on parts (3, 6), (26, 11) and (20, 31): each shows its golden play disc.
                foreach (var (x, y) in new[] { (3, 6), (26, 11), (20, 31) })
                {
                    var (px, py) = PictureCell(x + 4, y + 4);
                    var c = at(px, py - 12);
                    Assert.True(c.R > 200 && c.G > 140 && c.B < 140, $"gallery: no play disc on the part at ({x}, {y}): {c}");
                }
            });
        }, _out, PrepareHome);
    }

    [WindowFact]
    public void A_pixel_level_takes_its_pieces_by_mouse_in_their_colours()
    {
        RunScript("modes-pixel-level.txt", "--open-page PixelJigsawPlayPage", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "modes-pixel.png"), at =>
            {
                // The shipped chapter's first part is the low sun over the sea: light yellow and sea blue.
                int placed = 0;
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                    {
                        var c = at(Cell(x, y).X, Cell(x, y).Y);
                        bool sun = c.R > 220 && c.G > 180 && c.B > 100 && c.B < 190;
                        bool sea = c.B > 150 && c.R < 90 && c.G > 80 && c.G < 140;
                        if (sun || sea) placed++;
                    }
                Assert.True(placed == 3, $"pixel: {placed} cells show a placed piece's full colour, not 3");
                // The empty cells show the part faintly: the sea row darker than a piece but bluer than the board.
                var guide = at(Cell(0, 7).X, Cell(0, 7).Y);
                Assert.True(guide.B > guide.R + 30, $"pixel: no faint sea under row 7: {guide}");
            });
        }, _out, PrepareHome);
    }

    [WindowFact]
    public void The_chained_puzzle_takes_its_pieces_on_their_targets_and_brings_the_next_pile()
    {
        RunScript("modes-chain-puzzle.txt", "--open-page ContinuousPuzzlePlayPage", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "modes-chain-round.png"), at =>
            {
                // The first round's targets of FaltrumLike0 (three rows down on the board) now hold bricks.
                foreach (var (x, y) in new[] { (3, 3), (3, 4), (4, 4), (7, 5), (6, 5), (6, 7) })
                    Assert.True(IsBrick(at(Cell(x, y).X, Cell(x, y).Y)), $"round: no brick at ({x}, {y})");
                // The long bar's column is still open.
                Assert.False(IsBrick(at(Cell(1, 6).X, Cell(1, 6).Y)), "round: (1, 6) is filled");
            });
            WithImage(Path.Combine(dir, "modes-chain-next.png"), at =>
            {
                // FaltrumLike1's pile: (0, 7) and (3, 5) filled, (2, 5) open.
                Assert.True(IsBrick(at(Cell(0, 7).X, Cell(0, 7).Y)), "next: no brick at (0, 7)");
                Assert.True(IsBrick(at(Cell(3, 5).X, Cell(3, 5).Y)), "next: no brick at (3, 5)");
                Assert.False(IsBrick(at(Cell(2, 5).X, Cell(2, 5).Y)), "next: (2, 5) is filled");
            });
        }, _out, PrepareHome);
    }

    [WindowFact]
    public void The_spot_memory_shows_its_targets_deals_five_pieces_and_is_won_by_dragging_each_home()
    {
        RunScript("modes-spot-memory.txt", "--open-page PosMemoryPlayPage --seed 7", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "modes-spot-show.png"), at =>
            {
                // Level 0's first piece, shape 115 at (5, 0): (5..7, 0) and (7, 1..2).
                foreach (var (x, y) in new[] { (5, 0), (7, 0), (7, 2) })
                    Assert.True(IsBrick(at(Cell(x, y).X, Cell(x, y).Y)), $"show: no brick at ({x}, {y})");
                Assert.False(IsBrick(at(Cell(3, 4).X, Cell(3, 4).Y)), "show: (3, 4) is filled");
            });
            WithImage(Path.Combine(dir, "modes-spot-deal.png"), at =>
            {
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                        Assert.False(IsBrick(at(Cell(x, y).X, Cell(x, y).Y)), $"deal: ({x}, {y}) still filled");
                // Five pads, 102 pixels apart, each with a piece.
                foreach (int px in new[] { 66, 168, 270, 372, 474 })
                    Assert.True(Enumerable.Range(-40, 81).Any(dx => Enumerable.Range(-40, 81).Any(dy => IsBrick(at(px + dx, 805 + dy)))), $"deal: no piece in the slot at x {px}");
            });
            WithImage(Path.Combine(dir, "modes-spot-won.png"), at =>
            {
                // The four corner pieces lie on their targets (rows 3 and 4 are under the message band).
                foreach (var (x, y) in new[] { (0, 0), (2, 0), (0, 2), (5, 0), (7, 0), (7, 2), (0, 5), (0, 7), (2, 7), (7, 5), (5, 7), (7, 7) })
                    Assert.True(IsBrick(at(Cell(x, y).X, Cell(x, y).Y)), $"won: no brick at ({x}, {y})");
                foreach (var (x, y) in new[] { (3, 0), (1, 1), (4, 7), (3, 6), (6, 6) })
                    Assert.False(IsBrick(at(Cell(x, y).X, Cell(x, y).Y)), $"won: a brick at ({x}, {y}) off the targets");
                // The slots are empty and "Success!" shows in white across the board's middle band.
                foreach (int px in new[] { 66, 168, 270, 372, 474 })
                    Assert.False(Enumerable.Range(-10, 21).Any(i => IsBrick(at(px + 4 * i, 805))), $"won: a piece left in the slot at x {px}");
                Assert.True(Enumerable.Range(190, 160).Count(x => Brightness(at(x, 460)) > 220) > 10, "won: no message");
            });
        }, _out, PrepareHome);
    }
}
