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

    /// <summary>The hue of a pixel in 15-degree steps (0 to 23): the seven block colours fall into distinct steps.</summary>
    private static int HueStep(Raylib_cs.Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = Math.Max(r, Math.Max(g, b)), d = max - Math.Min(r, Math.Min(g, b));
        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        return (int)((h * 60f + 360f) % 360f / 15f);
    }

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
                var hues = new Dictionary<int, int>();
                for (int y = 300; y < 770; y += 3)
                for (int x = 36; x < 504; x += 3)
                {
                    var c = at(x, y);
                    if (Block(c))
                    {
                        blocks++;
                        hues[HueStep(c)] = hues.GetValueOrDefault(HueStep(c)) + 1;
                    }
                    else if (c.B > c.R && c.B > c.G && Max(c) < 130) cells++;
                }
                // Two blocks of two to five cells each: at least two cells' worth of faces in two colours.
                Assert.True(blocks > 500, $"hardly any block faces on the board: {blocks} samples");
                // Each block has a colour of its own: two hues at least, each over a good part of a cell.
                var colours = hues.Where(h => h.Value > 60).Select(h => h.Key * 15).ToList();
                Assert.True(colours.Count >= 2, $"the blocks show one colour: hues {string.Join(", ", hues.Select(h => $"{h.Key * 15}: {h.Value}"))}");
                Assert.True(cells > 5000, $"the empty board cells do not show: {cells} samples");
            });
        }, _out, prepare: (dll, data) => Prepare("brain", dll, data));
    }
}
