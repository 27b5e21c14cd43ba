using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// A Jigsaw level in a 540 x 960 window over the prepared brain player, opened as the Attention card opens it: the
/// start tip after the curtain, then the silhouette centred in its grass outline with the tray's pieces below.
/// </summary>
[Collection("Engine")]
public sealed class JigsawWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public JigsawWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    // The silhouette's empty cells: a deep green; the grass: a bright green; a piece: any bright, saturated colour.
    private static bool Plot(Raylib_cs.Color c) => c.G > c.R + 15 && c.G > c.B && c.G < 120 && c.R < 60;
    private static bool Grass(Raylib_cs.Color c) => c.G > 150 && c.G > c.R + 30 && c.G > c.B + 60;
    private static bool Piece(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 180 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80;

    /// <summary>Writes the prepared player of <paramref name="kind"/> into the run's data folder.</summary>
    private static Action<string, string> Prepared(string kind) => (dll, data) =>
    {
        var run = Run("dotnet", $"\"{dll}\" --headless --prepare-save {kind} --data-dir \"{data}\"", null, Path.GetDirectoryName(data)!);
        Assert.True(run.code == 0, run.output);
    };

    [WindowFact]
    public void The_level_shows_its_silhouette_centred_in_a_grass_outline_over_the_tray()
    {
        RunScript("jigsaw-level.txt", "--open-page JigsawPlayPage", (dir, output) =>
        {
            Assert.Contains("Opening JigsawPlayPage", output);
            WithImage(Path.Combine(dir, "jigsaw-tip.png"), at =>
            {
                // The tip's cream board over the board's top left.
                var tip = at(175, 345);
                Assert.True(tip.R > 200 && tip.G > 180 && tip.B > 140, $"no start tip at (175, 345): {tip}");
            });
            WithImage(Path.Combine(dir, "jigsaw-level.png"), at =>
            {
                int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue, grass = 0;
                for (int y = 250; y < 650; y += 2)
                for (int x = 40; x < 500; x += 2)
                {
                    var c = at(x, y);
                    if (Grass(c)) grass++;
                    if (!Plot(c)) continue;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
                Assert.True(minX < maxX, "no silhouette cells");
                // Centred on the place between cells (3, 2) and (4, 3) of the board: (270, 430) on this screen.
                Assert.InRange((minX + maxX) / 2, 245, 295);
                Assert.InRange((minY + maxY) / 2, 405, 455);
                Assert.True(grass > 200, $"hardly any grass outline: {grass} samples");
                bool piece = false;
                for (int x = 24; x < 106 && !piece; x += 3)
                for (int y = 760; y < 840 && !piece; y += 3)
                    piece = Piece(at(x, y));
                Assert.True(piece, "no piece in the tray's first place");
            });
        }, _out, prepare: Prepared("brain"));
    }
    /// <summary>
    /// The prepared player's level one piece from its end (its two placed pieces restored over their cells), the last
    /// piece dragged into place: it covers its cells, the grass outline lights up under the completed banner, and the
    /// result page opens with the first of the day's bars filled, Back and Next below.
    /// </summary>
    [WindowFact]
    public void The_last_piece_completes_the_level_the_outline_glows_and_the_result_page_opens()
    {
        static bool Red(Raylib_cs.Color c) => c.R > 200 && c.G < 130 && c.B < 130;
        static bool EmptyCell(Raylib_cs.Color c) => c.R < 40 && c.G > c.R + 20 && c.G < 90 && c.B < 60;
        static bool Blue(Raylib_cs.Color c) => c.B > 170 && c.B > c.R + 80;
        static bool Green(Raylib_cs.Color c) => c.G > c.R + 80 && c.G > c.B + 80;
        static int Light(Raylib_cs.Color c) => c.R + c.G + c.B;
        // The left part's cells (1, 1), (1, 2), (1, 3) and (2, 2), and a point of its outline's left edge.
        (int x, int y)[] cells = [(170, 405), (170, 455), (170, 505), (220, 455)];
        var outline = (x: 145, y: 400);
        int outlineBefore = 0;
        RunScript("jigsaw-win.txt", "--open-page JigsawPlayPage", (dir, output) =>
        {
            Assert.Contains("Opening JigsawPlayPage", output);
            WithImage(Path.Combine(dir, "jigsaw-resumed.png"), at =>
            {
                Assert.True(Red(at(320, 355)) && Red(at(370, 455)), $"the first piece is not over cells (4, 0) and (5, 2): {at(320, 355)}, {at(370, 455)}");
                foreach (var (x, y) in cells) Assert.True(EmptyCell(at(x, y)), $"({x}, {y}) is not an empty cell: {at(x, y)}");
                outlineBefore = Light(at(outline.x, outline.y));
            });
            WithImage(Path.Combine(dir, "jigsaw-won.png"), at =>
            {
                Assert.True(Blue(at(170, 405)), $"no piece on cell (1, 1): {at(170, 405)}");
                Assert.False(EmptyCell(at(170, 505)), $"cell (1, 3) is still empty: {at(170, 505)}");
                int glow = Light(at(outline.x, outline.y));
                Assert.True(glow > 450 && glow > outlineBefore + 250, $"the outline does not glow: {at(outline.x, outline.y)} after {outlineBefore}");
            });
            WithImage(Path.Combine(dir, "jigsaw-result.png"), at =>
            {
                Assert.True(Green(at(140, 515)), $"the first bar is not filled: {at(140, 515)}");
                Assert.True(Blue(at(157, 757)), $"no Back button: {at(157, 757)}");
                Assert.True(Green(at(380, 757)), $"no Next button: {at(380, 757)}");
            });
        }, _out, prepare: Prepared("jigsaw"));
    }
}
