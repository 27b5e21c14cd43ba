/*
 * Plays two desktop input scripts in a window and judges their screenshots by the colour of single
 * pixels. RunScript starts the program in a fresh folder, requires exit code 0 and only then calls
 * the check, where WithImage opens a picture and hands over a pixel reader. The colour predicates
 * turn a sampled pixel into yes or no, so a change of layout or palette means adjusting sample
 * points or ranges.
 */
using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The consent dialog on a first start in Germany, and the support screen from the settings tab, each in a 540 x 960
/// window (under Xvfb when there is no display).
/// </summary>
[Collection("Engine")]
public sealed class ConsentAndSupportWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public ConsentAndSupportWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    private static bool Green(Raylib_cs.Color c) => c.G > 150 && c.G > c.R + 60 && c.G > c.B + 50;
    /// <summary>
    /// The blue ceiling of 215 keeps white out: (255, 255, 255) passes Paper but fails here.
    /// </summary>
    private static bool Cream(Raylib_cs.Color c) => c.R > 235 && c.G > 210 && c.B is > 150 and < 215;
    private static bool Navy(Raylib_cs.Color c) => c.B > c.R + 20 && c.R < 60 && c.G < 60;
    private static bool Sky(Raylib_cs.Color c) => c.B > 200 && c.G > 150 && c.R < 200;
    private static bool Bar(Raylib_cs.Color c) => c.B > 160 && c.R < 80 && c.G is > 80 and < 130;
    private static bool Paper(Raylib_cs.Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    [WindowFact]
    public void A_first_start_in_germany_shows_the_consent_dialog_over_the_splash_and_accept_leads_home()
    {
        // No prepare step is passed, so the data folder holds no save and the program meets a new
        // player.
        RunScript("privacy-consent.txt", "--country DE", (dir, output) =>
        {
            WithImage(Path.Combine(dir, "privacy-consent.png"), at =>
            {
                Assert.True(Navy(at(20, 900)), $"no splash behind the dialog: {at(20, 900)}");
                Assert.True(Cream(at(80, 470)), $"no cream card: {at(80, 470)}");
                Assert.True(Green(at(200, 667)), $"no Accept button: {at(200, 667)}");
            });
            WithImage(Path.Combine(dir, "privacy-consent-home.png"), at =>
            {
                Assert.True(Sky(at(20, 300)), $"no home sky: {at(20, 300)}");
                Assert.True(Green(at(200, 690)), $"no Play button: {at(200, 690)}");
            });
            Assert.Contains("home page at frame", output);
        }, _out);
    }

    [WindowFact]
    public void The_settings_feedback_row_opens_the_support_screen_at_the_settings_entrance()
    {
        RunScript("support.txt", "", (dir, _) =>
        {
            WithImage(Path.Combine(dir, "support.png"), at =>
            {
                Assert.True(Bar(at(300, 50)), $"no support title bar: {at(300, 50)}");
                Assert.True(Paper(at(270, 700)), $"no support page: {at(270, 700)}");
            });
            WithImage(Path.Combine(dir, "support-closed.png"), at =>
                Assert.True(Cream(at(300, 320)), $"Close did not return to the settings tab: {at(300, 320)}"));
            // The whole text is compared, so a second line or a CRLF ending fails too.
            Assert.Equal("E001\n", File.ReadAllText(Path.Combine(dir, "data", "platform", "support-screens.txt")));
        }, _out, prepare: (dll, data) =>
        {
            // Runs before the window starts, on the same data folder. A run over one minute
            // returns code -1 and fails the assertion below.
            var prepared = Run("dotnet", $"\"{dll}\" --headless --prepare-save home --data-dir \"{data}\"", null, RepoRoot(), TimeSpan.FromMinutes(1));
            Assert.True(prepared.code == 0, $"--prepare-save: exit {prepared.code}: {prepared.output}");
        });
    }
}
