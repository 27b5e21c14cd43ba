using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The developer panel in a 540 x 960 window (under Xvfb when there is no display), started with --debug-tools over a
/// returning player: F12, "Sample survey" shows the survey's first page as a cream card with its ribbon, its four
/// options and a grey Next; after Play, "Preset 1" draws the first preset board: free column 0 and rows 1 and 4, bricks
/// elsewhere.
/// </summary>
[Collection("Engine")]
public sealed class DebugToolsWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public DebugToolsWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static int Max(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B));
    private static bool Cream(Raylib_cs.Color c) => c.R > 235 && c.G > 210 && c.B is > 140 and < 225;
    private static bool Orange(Raylib_cs.Color c) => c.R > 200 && c.G is > 80 and < 170 && c.B < 80;
    private static bool Grey(Raylib_cs.Color c) => Math.Abs(c.R - c.G) < 25 && Math.Abs(c.G - c.B) < 30 && c.R is > 120 and < 210;

    [WindowFact]
    public void The_panel_opens_the_sample_survey_and_loads_a_preset_board()
    {
        RunScript("debug-survey.txt", "--debug-tools", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "debug-survey-page1.png"), at =>
            {
                Assert.True(Orange(at(200, 75)), $"no ribbon at (200, 75): {at(200, 75)}");
                Assert.True(Cream(at(470, 700)), $"no cream card at (470, 700): {at(470, 700)}");
                for (int i = 0; i < 4; i++)
                {
                    var strip = at(440, 318 + 67 * i);
                    Assert.True(strip.R > 230 && strip.G > 220, $"no option strip {i} at (440, {318 + 67 * i}): {strip}");
                }
                Assert.True(Grey(at(330, 812)), $"Next is not grey: {at(330, 812)}");
            });
            WithImage(Path.Combine(dir, "debug-preset1.png"), at =>
            {
                // Cell (x, y) has its centre at (95 + 50 x, 285 + 50 y); bricks are bright, free cells dark.
                foreach (var (x, y, brick) in new[] { (0, 0, false), (1, 0, true), (1, 1, false), (2, 2, true), (7, 3, true), (4, 4, false), (0, 7, false), (7, 7, true) })
                {
                    var c = at(95 + 50 * x, 285 + 50 * y);
                    Assert.True(brick ? Max(c) > 150 : Max(c) < 110, $"cell ({x}, {y}) should {(brick ? "hold a brick" : "be free")}: {c}");
                }
            });
        }, _out, prepare: (dll, data) =>
        {
            var prepared = Run("dotnet", $"\"{dll}\" --headless --prepare-save play --data-dir \"{data}\"", null, RepoRoot(), TimeSpan.FromMinutes(1));
            Assert.True(prepared.code == 0, $"--prepare-save: exit {prepared.code}: {prepared.output}");
        });
    }
}
