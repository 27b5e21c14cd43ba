using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// A Trek level in a 540 x 960 window over the prepared brain player, opened as the Logic card opens it: the dog on
/// its start, the bones and three pieces; the dog walking over a placed piece; then the result page of the won level
/// with its first bar filled and its Back and Next buttons.
/// </summary>
[Collection("Engine")]
public sealed class TrekWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public TrekWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static bool Warm(Raylib_cs.Color c) => c.R > 170 && c.R > c.B + 50;
    private static bool Bluish(Raylib_cs.Color c) => c.B > c.R + 60;
    private static bool Greenish(Raylib_cs.Color c) => c.G > c.R + 50 && c.G > c.B + 20;

    [WindowFact]
    public void The_dog_walks_over_a_placed_piece_to_the_bones_and_the_won_level_shows_its_result()
    {
        RunScript("trek-level.txt", "--open-page TrekPlayPage", (dir, output) =>
        {
            Assert.Contains("Opening TrekPlayPage", output);
            WithImage(Path.Combine(dir, "trek-level.png"), at =>
            {
                foreach (var (x, y) in new[] { (296, 410), (296, 560) })
                {
                    var bone = at(x, y);
                    Assert.True(bone.R > 200 && bone.G > 190 && bone.B > 150, $"no bone at ({x}, {y}): {bone}");
                }
                var dog = at(146, 540);
                Assert.True(Warm(dog), $"no dog on its start at (146, 540): {dog}");
                var orange = at(86, 805);
                Assert.True(orange.R > 200 && orange.G is > 90 and < 190 && orange.B < 100, $"no orange bar in the first slot: {orange}");
                var purple = at(270, 792);
                Assert.True(purple.B > 150 && purple.R > purple.G + 40, $"no purple bar in the second slot: {purple}");
                var cyan = at(428, 792);
                Assert.True(cyan.B > 170 && cyan.G > 150 && cyan.R < 130, $"no square in the third slot: {cyan}");
            });
            WithImage(Path.Combine(dir, "trek-walk.png"), at =>
            {
                var start = at(146, 565);
                Assert.True(Bluish(start), $"the dog is still on its start: {start}");
                // Above the placed bar, where only the dog can be bright and warm.
                bool dog = false;
                for (int x = 196; x <= 256 && !dog; x += 4)
                for (int y = 515; y <= 535 && !dog; y += 4)
                    dog = Warm(at(x, y));
                Assert.True(dog, "no dog over the placed bar");
                var bar = at(196, 565);
                Assert.True(bar.R > 200 && bar.B < 100, $"the bar is not on the board: {bar}");
            });
            WithImage(Path.Combine(dir, "trek-result.png"), at =>
            {
                var first = at(140, 518);
                Assert.True(Greenish(first), $"the first bar is not filled: {first}");
                var second = at(270, 518);
                Assert.False(Greenish(second), $"the second bar is filled: {second}");
                var back = at(130, 756);
                Assert.True(Bluish(back), $"no Back button: {back}");
                var next = at(400, 756);
                Assert.True(Greenish(next), $"no Next button: {next}");
            });
        }, _out, prepare: (dll, data) =>
        {
            var run = Run("dotnet", $"\"{dll}\" --headless --prepare-save brain --data-dir \"{data}\"", null, Path.GetDirectoryName(data)!);
            Assert.True(run.code == 0, run.output);
        });
    }
}
