/*
 * Boots the whole game, enters the classic tutorial from home through the guide manager, and
 * checks what its Skip button does during and after the page transition. EnterFromHome has to run
 * first, because View and Events read live global state: the page under UICanvas and the analytics
 * sent so far. The host is then stepped by frames, and each wait has a frame limit so a stuck
 * transition fails the test.
 */
using Gen.Analytics;
using AndroidSim.Kits;
using Engine;
using Game.Classic.Analytics;
using Game.Classic.Guide;
using Game.Tests.Startup;
using Logic;
using Services;
using Store;
using UI;

namespace Game.Tests.Classic;

/// <summary>The classic tutorial on the running game: entered from home by scene change, left through its page's buttons.</summary>
public sealed class ClassicTutorialPageTests : IDisposable
{
    private readonly GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _boot.Host;
    private static UIManager Ui => GameManager.Instance!.UIMgr!;

    private TraditionalExtraGuideRunner EnterFromHome()
    {
        GameBoot.InstallVersion("1.1.5");   // no guide over home: the tutorial may start
        _boot.Start(finishedGuides: GameBoot.ReturningPlayer);
        _boot.RunToHome();
        Assert.True(Host.RunUntil(() => !Ui.IsTransitionRunning, 120));
        var runner = new TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum.SourceSettingDlg);
        using var log = new Game.Tests.App.LogCapture();
        GameManager.Instance!.GuideManager!.EnterGuide(EGuideType.TraditionalExtraGuide, runner);
        // Arguments are evaluated left to right, so the message gathers the warnings and errors
        // logged during the wait.
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.TraditionalGuide), 120),
            "the tutorial page did not open: " + string.Join(" | ", log.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Message)));
        Assert.False(Ui.IsPageOpen(UIType.HomePage));
        return runner;
    }

    /// <summary>
    /// Includes inactive objects; Single throws unless exactly one tutorial page exists.
    /// </summary>
    private static TraditionalGuide View() =>
        GameObject.Find("UICanvas")!.GetComponentsInChildren<TraditionalGuide>(true).Single();

    private static List<(string Step, string Result)> Events() =>
        ServiceKits.Analytics.Sent.Where(e => e.Name == "classic_tutorial_end").Select(e => ((string)e.Params["step"], (string)e.Params["result"])).ToList();

    [Fact]
    public void Skip_while_the_curtain_still_moves_is_dropped_and_afterwards_leaves_for_the_classic_play_page()
    {
        var runner = EnterFromHome();
        Assert.True(runner.IsGameRunning); // the page, once open, started the tutorial on itself
        // The page counts as open before its transition ends, which gives the first click its
        // moment.
        Assert.True(Ui.IsTransitionRunning);
        var view = View();

        view.SkipBtn.onClick.Invoke();
        Host.Run(2);
        Assert.Equal(ERunnerState.Running, runner.State);
        Assert.Empty(Events());

        Assert.True(Host.RunUntil(() => !Ui.IsTransitionRunning, 120));
        Assert.Equal(EGuideState.Idle, runner.Controller!.CurrentState);
        view.SkipBtn.onClick.Invoke();
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage) && !Ui.IsTransitionRunning, 180), "the play page did not open");

        Assert.False(Ui.IsPageOpen(UIType.TraditionalGuide));
        // Two clicks but one event: the dropped click reported nothing, and the step is still the
        // first.
        Assert.Equal(new[] { ("1_1", "skip") }, Events());
        Assert.Equal(ERunnerState.Break, runner.State);
        // Skipping breaks the runner off, so guide 40000 must not be recorded as finished.
        Assert.DoesNotContain(StoreRoot.Inst.Guide.ElementData, e => e.Id == 40000 && e.Finished);
        Assert.True(view.SlotViews.All(s => s.IsEmpty));
    }
}
