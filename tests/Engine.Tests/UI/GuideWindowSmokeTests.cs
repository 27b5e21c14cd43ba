using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// A new player's first home page in a 540 x 960 window (under Xvfb when there is no display): the Play guide covers
/// home but the Play button, with its tip above the button, the hand on it and the tab bar gone.
/// </summary>
[Collection("Engine")]
public sealed class GuideWindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public GuideWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    [WindowFact]
    public void A_new_player_sees_the_Play_guide_over_home()
    {
        RunScript("guide-over-home.txt", "", (dir, _) => WithImage(Path.Combine(dir, "guide-over-home.png"), at =>
        {
            var tip = at(270, 562);
            Assert.True(Math.Max(tip.R, Math.Max(tip.G, tip.B)) < 80, $"no dark tip above Play at (270, 562): {tip}");
            var play = at(200, 662);
            Assert.True(play.G > 150 && play.G > play.R + 60, $"the Play button does not show at (200, 662): {play}");
            var hand = at(300, 720);
            Assert.True(hand.R > 220 && hand.G > 220 && hand.B > 210, $"no hand on the Play button at (300, 720): {hand}");
            // The tab bar's icons (brain, home, settings) are gone with the bar.
            foreach (int x in new[] { 90, 270, 450 })
            {
                var bar = at(x, 885);
                Assert.True(bar.R > 240 && bar.G > 215 && bar.B is > 170 and < 200, $"a tab shows at ({x}, 885): {bar}");
            }
        }), _out, prepare: (_, data) =>
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"ints\": { \"PrivacyPolicy_CCPA_Accepted\": 1, \"DebugLocalSurveyDone\": 1 } }");
        });
    }
}
