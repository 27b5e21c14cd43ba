/*
 * Starts the whole game with a chosen country and consent state and watches how the privacy step
 * holds up start-up. The first test lets start-up get past the step and then runs it once more by
 * hand, to see that it ends at once. The second stays inside start-up's own step, waits with the
 * dialog open, accepts, and times how long start-up takes to reach the survey dialog.
 */
using Engine;
using Logic;
using Logic.Privacy;
using Services;
using UI;

namespace Game.Tests.Startup;

/// <summary>Start-up's privacy step over the running game: how long it holds and what the dialog is opened with.</summary>
public sealed class PrivacyStepTests : IDisposable
{
    private readonly GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    [Theory]
    [InlineData("US", false)]
    [InlineData("JP", false)]
    [InlineData("DE", true)]
    public void A_skipped_or_agreed_step_ends_in_its_frame(string country, bool agreedBefore)
    {
        var launcher = _boot.Start(consented: agreedBefore, country: country, finishedGuides: GameBoot.ReturningPlayer);
        // Start-up may stop at the survey dialog instead of finishing, so either state shows that
        // the privacy step is behind it.
        Assert.True(_boot.Host.RunUntil(() => launcher.Finished || GameManager.Instance?.UIMgr?.IsPageOpen(UIType.LocalSurveyDialog) == true, 600));
        var step = GameManager.Instance!.StartCoroutine(new PrivacyManager().WaitCheckPrivacyPolicy());
        // StartCoroutine runs a routine up to its first wait, so being done here means the step
        // never waited for a frame.
        Assert.True(step.isDone);
        Assert.False(GameManager.Instance.UIMgr!.IsPageOpen(UIType.PrivacyPolicy));
        // The skip mark is written only where no consent was asked: 1 for US and JP, and 0 for DE,
        // where the player had agreed.
        Assert.Equal(agreedBefore ? 0 : 1, PlayerPrefs.GetInt(PrivacyPolicyDefine.HasSkippedKey, 0));
        if (!agreedBefore)
        {
            // Reading the file shows that the mark reached the disk and not just the preferences
            // in memory.
            string prefs = File.ReadAllText(Path.Combine(_boot.DataPath, "prefs.json"));
            Assert.Contains("\"PrivacyPolicyHasSkippedKey\"", prefs);
        }
    }

    [Fact]
    public void A_needed_consent_opens_the_dialog_as_automatic_from_home_and_goes_on_three_tenths_after_the_accept()
    {
        var launcher = _boot.Start(consented: false, country: "DE");
        var host = _boot.Host;
        Assert.True(host.RunUntil(() => GameManager.Instance?.UIMgr?.IsPageOpen(UIType.PrivacyPolicy) == true, 600));
        var ui = GameManager.Instance!.UIMgr!;
        var page = ui.GetPage<PrivacyDialogLogic>(UIType.PrivacyPolicy)!;
        Assert.Equal(Gen.Analytics.DlgShow.TimingEnum.TimingAuto, page.UIParam!.DlgShowTiming);
        Assert.Equal(Gen.Analytics.DlgShow.SourceEnum.SourceHomeScr, page.UIParam.DlgShowSource);
        Assert.True(GameManager.Instance.PrivacyManager!.DialogShown);

        host.RunSeconds(6);                                   // past start-up's wait limit for kits
        Assert.True(ui.IsPageOpen(UIType.PrivacyPolicy));
        Assert.False(ui.IsPageOpen(UIType.LocalSurveyDialog));

        PrivacyPolicyManager.Agree();
        double agreedAt = Time.realtimeSinceStartupAsDouble;
        Assert.True(host.RunUntil(() => ui.IsPageOpen(UIType.LocalSurveyDialog), 600), "start-up did not go on");
        // The delay is 0.3 seconds; the upper bound leaves room for the frames in which the wait
        // is noticed and the next dialog opens.
        Assert.InRange(Time.realtimeSinceStartupAsDouble - agreedAt, 0.3, 0.4);
        // An accepted dialog is not a skipped one, so the mark stays unset.
        Assert.Equal(0, PlayerPrefs.GetInt(PrivacyPolicyDefine.HasSkippedKey, 0));
        Assert.False(launcher.Finished);
    }
}
