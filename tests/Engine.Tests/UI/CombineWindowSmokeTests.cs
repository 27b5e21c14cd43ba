using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The combine modes, BoardMemory and HatTrick in a 540 x 960 window (under Xvfb when there is no display), opened
/// with --open-page over a prepared home player and played by mouse, over fixed deals (--seed) where the check needs
/// them: Rank4Fill's 8 x 4 board, its one piece and the automaton's seed cell, then a row cleared and the automaton
/// grown; a MultiBoardFill piece landing on the board it is let go over; BoardMemory's show and its win; HatTrick's
/// hats at rest after the swaps, with the piece to find on its pad, then lifted by taps over their pieces.
/// </summary>
[Collection("Engine")]
public sealed class CombineWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public CombineWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static bool IsGold(Raylib_cs.Color c) => c.R > 200 && c.G > 120 && c.B < 120;
    private static bool IsHat(Raylib_cs.Color c) => c.B > 100 && c.B > c.G + 50 && c.R > 30;
    private static bool IsBright(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 150;

    [WindowFact]
    public void Rank4Fill_shows_its_eight_by_four_board_and_a_mouse_cleared_row_grows_the_automaton()
    {
        RunScript("modes-rank4fill.txt", "--open-page Rank4FillPlayPage --page-arg 0 --seed 7", (dir, output) =>
        {
            Assert.Contains("Opening Rank4FillPlayPage", output);
            WithImage(Path.Combine(dir, "modes-rank4-start.png"), at =>
            {
                // The seed cell at the apex of the automaton's area.
                Assert.True(Enumerable.Range(-12, 25).Any(dy => IsGold(at(270, 250 + dy))), "no seed cell at the apex");
                // Eight empty cells across, four down: dark, no brick.
                for (int x = 0; x < 8; x++)
                    for (int y = 0; y < 4; y++)
                        Assert.False(IsBright(at(95 + 50 * x, 480 + 50 * y)), $"a brick on the empty board at ({x}, {y})");
                // Above and below the 8 x 4 board the play background shows, not cells.
                Assert.False(IsBright(at(95, 420)), "cells above the board");
                // The middle slot holds a piece; the outer ones stay empty.
                bool PieceAt(int px) => Enumerable.Range(-8, 17).Any(i => Enumerable.Range(-8, 17).Any(j => IsBright(at(px + 6 * i, 805 + 6 * j))));
                Assert.True(PieceAt(270), "no piece in the middle slot");
                foreach (int px in new[] { 100, 440 }) Assert.False(PieceAt(px), $"a piece in the slot at x {px}");
            });
            WithImage(Path.Combine(dir, "modes-rank4-cleared.png"), at =>
            {
                // Row 3 filled by the dragged pieces has cleared; rows 0 to 2 keep the three bars over columns 0 to 5.
                for (int x = 0; x < 8; x++)
                {
                    Assert.False(IsBright(at(95 + 50 * x, 630)), $"cleared: a brick left in row 3 at column {x}");
                    for (int y = 0; y < 3; y++)
                        Assert.Equal((x, y, x < 6), (x, y, IsBright(at(95 + 50 * x, 480 + 50 * y))));
                }
                // The clear grew the automaton: the seed cell still at the apex, the second generation one cell to
                // either side a row below it, and nothing straight under the seed.
                Assert.True(Enumerable.Range(-12, 25).Any(dy => IsGold(at(270, 250 + dy))), "cleared: no seed cell at the apex");
                foreach (int px in new[] { 225, 315 })
                    Assert.True(Enumerable.Range(-12, 25).Any(dy => IsGold(at(px, 290 + dy))), $"cleared: no second generation cell at x {px}");
                Assert.False(IsGold(at(270, 290)), "cleared: a cell straight under the seed");
            });
        }, _out, PrepareHome);
    }

    [WindowFact]
    public void HatTrick_shows_three_hats_at_rest_after_the_swaps_and_taps_lift_them_over_their_pieces()
    {
        RunScript("modes-hattrick.txt", "--open-page HatTrickPlayPage --seed 7", (dir, output) =>
        {
            Assert.Contains("Opening HatTrickPlayPage", output);
            WithImage(Path.Combine(dir, "modes-hat-swapped.png"), at =>
            {
                foreach (int px in new[] { 105, 270, 435 })
                    Assert.True(Enumerable.Range(-20, 41).Count(dx => IsHat(at(px + dx, 600))) > 20, $"no hat at rest at x {px}");
                // Between the places only the background.
                Assert.False(IsHat(at(188, 600)), "a hat between the first two places");
                // The piece to find on its pad under the title: its shape is drawn at random, so the whole pad is searched.
                Assert.True(Enumerable.Range(0, 26).Any(i => Enumerable.Range(0, 26).Any(j => IsBright(at(200 + 6 * i, 245 + 6 * j)))), "no piece to find");
            });
            // The hat's purple cloth, not a blue brick (whose green is far higher).
            static bool IsCloth(Raylib_cs.Color c) => c.B > c.G + 90 && c.R > c.G;
            static bool IsYellow(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 90;
            WithImage(Path.Combine(dir, "modes-hat-found.png"), at =>
            {
                // The left hat lifted: the yellow L to find, in its own shape; the other two places still covered.
                foreach (var (x, y) in new[] { (83, 588), (83, 610), (83, 632), (105, 632), (127, 632) })
                    Assert.True(IsYellow(at(x, y)), $"found: no yellow brick of the L at ({x}, {y}): {at(x, y)}");
                Assert.False(IsYellow(at(105, 588)), "found: a brick outside the L");
                Assert.False(Enumerable.Range(-20, 41).Any(dx => IsCloth(at(105 + dx, 600))), "found: the left hat is still down");
                foreach (int px in new[] { 270, 435 })
                    Assert.True(Enumerable.Range(-20, 41).Count(dx => IsCloth(at(px + dx, 600))) > 20, $"found: no hat at x {px}");
            });
            WithImage(Path.Combine(dir, "modes-hat-lifted.png"), at =>
            {
                // Every hat lifted: no cloth left across the row, a piece on each place, none of them yellow but the L.
                Assert.False(Enumerable.Range(40, 460).Any(x => IsCloth(at(x, 600)) || IsCloth(at(x, 580))), "lifted: a hat is still down");
                foreach (int px in new[] { 105, 270, 435 })
                    Assert.True(Enumerable.Range(-40, 81).Any(dx => Enumerable.Range(-40, 61).Any(dy => IsBright(at(px + dx, 610 + dy)))), $"lifted: no piece at x {px}");
                foreach (int px in new[] { 270, 435 })
                    Assert.False(Enumerable.Range(-40, 81).Any(dx => IsYellow(at(px + dx, 610))), $"lifted: a second yellow piece at x {px}");
            });
        }, _out, PrepareHome);
    }

    [WindowFact]
    public void MultiBoardFill_takes_a_dragged_piece_on_the_board_it_is_dropped_over()
    {
        RunScript("modes-multiboard.txt", "--open-page MultiBoardFillPlayPage", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "modes-multiboard-dropped.png"), at =>
            {
                // Boards of 3 x 3 cells 46 pixels apart, centred at x 97, 270 and 443 and y 557. The piece is drawn
                // at random, so only where its bricks are is checked: on the left board, none on the other two.
                int Bricks(int centre) => Enumerable.Range(-1, 3).Sum(i => Enumerable.Range(-1, 3).Count(j => IsBright(at(centre + 46 * i, 557 + 46 * j))));
                Assert.True(Bricks(97) > 0, "dropped: no brick on the left board");
                Assert.Equal((0, 0), (Bricks(270), Bricks(443)));
                // The next round's piece in the slot.
                Assert.True(Enumerable.Range(0, 21).Any(i => Enumerable.Range(0, 21).Any(j => IsBright(at(210 + 6 * i, 745 + 6 * j)))), "dropped: no next piece");
            });
        }, _out, PrepareHome);
    }

    /// <summary>The pieces of BoardMemory's first game under seed 7: name, colour test and brick centres in pixels on their boards.</summary>
    private static readonly (string Name, Func<Raylib_cs.Color, bool> Is, (int X, int Y)[] Cells)[] MemoryPieces =
    [
        ("green hook", c => c.G > 150 && c.R < 120 && c.B < 130, [(65, 270), (97, 270), (97, 300), (65, 333), (97, 333)]),
        ("yellow T", c => c.R > 200 && c.G > 150 && c.B < 90, [(240, 270), (270, 270), (303, 270), (270, 300), (270, 333)]),
        ("blue S", c => c.B > 200 && c.R < 100 && c.G < 160, [(415, 270), (415, 300), (445, 300), (445, 333)]),
    ];

    [WindowFact]
    public void BoardMemory_shows_where_the_pieces_belong_and_is_won_by_dragging_each_to_its_board()
    {
        RunScript("modes-boardmemory.txt", "--open-page BoardMemoryPlayPage --seed 7", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "modes-boardmemory-show.png"), at =>
            {
                // Mid-show: the hook has come back to its slot, the T and the S still sit on their boards.
                foreach (var (name, isColour, cells) in MemoryPieces)
                    foreach (var (x, y) in cells)
                        Assert.True(isColour(at(x, y)) == (name != "green hook"), $"show: the {name} at ({x}, {y}): {at(x, y)}");
                Assert.True(Enumerable.Range(0, 11).Any(i => MemoryPieces[0].Is(at(150 + 4 * i, 760))), "show: the hook is not back in its slot");
            });
            WithImage(Path.Combine(dir, "modes-boardmemory-won.png"), at =>
            {
                // Each piece lies on its own board, in its place, and the row of slots is empty.
                foreach (var (name, isColour, cells) in MemoryPieces)
                    foreach (var (x, y) in cells)
                        Assert.True(isColour(at(x, y)), $"won: the {name} is not at ({x}, {y}): {at(x, y)}");
                foreach (var (x, y) in new[] { (60, 300), (300, 333), (480, 270) })
                    Assert.False(IsBright(at(x, y)), $"won: a brick at ({x}, {y}) off the pieces");
                foreach (int px in new[] { 65, 168, 270, 372, 474 })
                    Assert.False(Enumerable.Range(-6, 13).Any(i => Enumerable.Range(-6, 13).Any(j => IsBright(at(px + 4 * i, 760 + 4 * j)))), $"won: a piece left in the slot at x {px}");
            });
        }, _out, PrepareHome);
    }
}
