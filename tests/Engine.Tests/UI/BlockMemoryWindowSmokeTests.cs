using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The Memory page in a 540 x 960 window, opened as the Memory card opens it: the tutorial's first page for a player
/// who has not seen it, and over the prepared brain player the board with the first round's coloured blocks.
/// </summary>
[Collection("Engine")]
public sealed class BlockMemoryWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public BlockMemoryWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static int Max(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B));
    private static int Min(Raylib_cs.Color c) => Math.Min(c.R, Math.Min(c.G, c.B));
    /// <summary>A block face: bright and saturated (the board's cells are a dark blue-violet).</summary>
    private static bool Block(Raylib_cs.Color c) => Max(c) > 170 && Max(c) - Min(c) > 90;

    /// <summary>The hue family of a block pixel: which channel leads, and whether red and green are both high.</summary>
    private static string Hue(Raylib_cs.Color c) =>
        c.R > 170 && c.G > 150 && c.B < 110 ? "yellow"
        : c.R > c.G && c.R > c.B ? (c.B > c.G + 40 ? "purple" : "red")
        : c.G > c.B ? "green" : "blue";

    private static void Prepare(string save, string dll, string data)
    {
        var run = Run("dotnet", $"\"{dll}\" --headless --prepare-save {save} --data-dir \"{data}\"", null, Path.GetDirectoryName(data)!);
        Assert.True(run.code == 0, run.output);
    }

    [WindowFact]
    public void A_player_new_to_the_game_sees_the_tutorials_first_page()
    {
        RunScript("memory-tutorial.txt", "--open-page BlockMemoryPlayPage", (dir, output) =>
        {
            Assert.Contains("Opening BlockMemoryPlayPage", output);
            WithImage(Path.Combine(dir, "memory-tutorial.png"), at =>
            {
                // The page's cream card beside its text, and in its picture the blue block of the first round.
                var card = at(80, 600);
                Assert.True(card.R > 200 && card.G > 180 && card.B > 120, $"no tutorial card at (80, 600): {card}");
                var block = at(177, 387);
                Assert.True(block.B > block.R + 60 && block.B > 150, $"no blue block in the picture at (177, 387): {block}");
                var board = at(301, 511);
                Assert.True(Max(board) < 130 && board.B > board.R, $"the picture's board is not dark blue at (301, 511): {board}");
            });
        }, _out, prepare: (dll, data) => Prepare("home", dll, data));
    }

    [WindowFact]
    public void The_first_round_shows_coloured_blocks_on_the_board()
    {
        RunScript("memory-board.txt", "--open-page BlockMemoryPlayPage", (dir, output) =>
        {
            Assert.Contains("Opening BlockMemoryPlayPage", output);
            WithImage(Path.Combine(dir, "memory-board.png"), at =>
            {
                int blocks = 0, cells = 0;
                var hues = new HashSet<string>();
                for (int y = 300; y < 770; y += 3)
                for (int x = 36; x < 504; x += 3)
                {
                    var c = at(x, y);
                    if (Block(c))
                    {
                        blocks++;
                        hues.Add(Hue(c));
                    }
                    else if (c.B > c.R && c.B > c.G && Max(c) < 130) cells++;
                }
                // Two blocks of two to five cells each: at least two cells' worth of faces in two colours.
                Assert.True(blocks > 500, $"hardly any block faces on the board: {blocks} samples");
                Assert.True(hues.Count >= 2, $"the blocks show one colour: {string.Join(", ", hues)}");
                Assert.True(cells > 5000, $"the empty board cells do not show: {cells} samples");
            });
        }, _out, prepare: (dll, data) => Prepare("brain", dll, data));
    }
}
