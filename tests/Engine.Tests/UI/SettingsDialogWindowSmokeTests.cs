using System.Diagnostics;
using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The in-game settings dialog in a 540 x 960 window (under Xvfb when there is no display): its input script goes
/// from the home page to the classic play page, opens the dialog with the play page's settings button, then taps the
/// sound row. The first picture shows the card over the dimmed play page with both switches on; the second the sound
/// switch off.
/// </summary>
[Collection("Engine")]
public sealed class SettingsDialogWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public SettingsDialogWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    [WindowFact]
    public void The_settings_dialog_shows_over_the_play_page_and_its_sound_switch_turns_off()
    {
        RunScript("settings-dialog.txt", "", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "settings-dialog.png"), at => CheckDialog(at, soundOn: true));
            WithImage(Path.Combine(dir, "settings-dialog-sound-off.png"), at => CheckDialog(at, soundOn: false));
        }, _out, prepare: (dll, data) =>
        {
            // A returning player, past the first-run guides, with consent given.
            var prepared = Run("dotnet", $"\"{dll}\" --headless --prepare-save home --data-dir \"{data}\"", null, RepoRoot(), TimeSpan.FromMinutes(1));
            Assert.True(prepared.code == 0, $"--prepare-save: exit {prepared.code}: {prepared.output}");
        });
    }

    private static bool Green(Raylib_cs.Color c) => c.G > 150 && c.G > c.R + 60 && c.G > c.B + 50;
    private static bool Orange(Raylib_cs.Color c) => c.R > 200 && c.G is > 80 and < 170 && c.B < 80;
    private static bool Blue(Raylib_cs.Color c) => c.B > 200 && c.B > c.R + 100;
    private static bool Cream(Raylib_cs.Color c) => c.R > 235 && c.G > 210 && c.B is > 150 and < 215;
    private static bool Light(Raylib_cs.Color c) => c.R > 225 && c.G > 225 && c.B > 215;

    /// <summary>Points of the card (image pixels, y down), each with what it must show.</summary>
    private static void CheckDialog(Func<int, int, Raylib_cs.Color> at, bool soundOn)
    {
        string name = soundOn ? "open" : "sound off";
        // The play page behind is dimmed.
        var dim = at(20, 900);
        Assert.True(Math.Max(dim.R, Math.Max(dim.G, dim.B)) < 70, $"{name}: the backdrop is not dimmed: {dim}");
        Assert.True(Cream(at(80, 470)), $"{name}: no cream card at (80, 470): {at(80, 470)}");
        Assert.True(Orange(at(180, 250)), $"{name}: no ribbon at (180, 250): {at(180, 250)}");
        Assert.True(Orange(at(200, 555)), $"{name}: no tutorial button at (200, 555): {at(200, 555)}");
        Assert.True(Blue(at(110, 660)), $"{name}: no Home button at (110, 660): {at(110, 660)}");
        Assert.True(Green(at(430, 660)), $"{name}: no Restart button at (430, 660): {at(430, 660)}");
        // The vibration switch stays on: green track left, white knob right.
        Assert.True(Green(at(360, 435)) && Light(at(428, 435)), $"{name}: vibration switch not on: {at(360, 435)} {at(428, 435)}");
        // The sound switch: on like vibration, or off with the knob left over a grey track.
        var left = at(360, 345);
        var right = at(428, 345);
        if (soundOn) Assert.True(Green(left) && Light(right), $"sound switch not on: {left} {right}");
        else Assert.True(Light(left) && !Green(right) && !Light(right), $"sound switch not off: {left} {right}");
    }
}
