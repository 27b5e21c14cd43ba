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
        }, _out, prepare: (dll, data) =>
        {
            var run = Run("dotnet", $"\"{dll}\" --headless --prepare-save brain --data-dir \"{data}\"", null, Path.GetDirectoryName(data)!);
            Assert.True(run.code == 0, run.output);
        });
    }
}
