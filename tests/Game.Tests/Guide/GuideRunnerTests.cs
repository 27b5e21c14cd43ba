/*
 * Runs the guide runners inside a booted headless game. The constructor goes to the home page and
 * breaks off the guide that Home entered, so that each test starts with the place free. A test
 * then enters a runner through the manager, steps the host frame by frame, and checks the open
 * pages, the stored finish and the analytics events. Entering and breaking act at once, whereas
 * pages open and close over later frames, so page checks come after a step or a RunUntil.
 */
using Gen.Analytics;
using AndroidSim.Kits;
using Engine;
using Services;
using Game.Classic.Analytics;
using Game.Classic.Guide;
using Logic;
using Store;
using UI;

namespace Game.Tests.Guide;

/// <summary>The guide runners in the running game: their pages, the manager's one tick per frame, and the tutorial's road.</summary>
public sealed class GuideRunnerTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public GuideRunnerTests()
    {
        _boot.Start();
        _boot.RunToHome();
        // Home has entered the new player's Play guide; the tests enter the guides they drive themselves.
        Guides.BreakCurGuide();
        // Lets pages settle after the break before a test looks at them.
        Host.Run(30);
    }

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Looked up on each use, like the properties below, since the game's objects exist only once
    /// the constructor has booted it.
    /// </summary>
    private HeadlessHost Host => _boot.Host;
    private static GuideManager Guides => GameManager.Instance!.GuideManager!;
    private static GuideStoreManager Store => GameManager.Instance!.DataMgr!.GuideStoreMgr;
    private static UIManager Ui => GameManager.Instance!.UIMgr!;
    private static Home HomeView => (Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;

    /// <summary>
    /// A condition not met within the limit fails the test with the given text instead of looping
    /// for ever.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what) => Assert.True(Host.RunUntil(condition, 240), what);

    [Fact]
    public void The_application_ticks_the_guide_manager_once_a_frame_and_it_uses_the_data_managers_store()
    {
        Assert.Same(Store, Guides.StoreManager);
        Assert.Same(Guides, GameManager.Instance!.BasicModule!.Services.Guides);
        var runner = new RecordingRunner();
        Guides.EnterGuide(EGuideType.NamePetGuide, runner);
        Host.Run(5);
        // Five frames must give exactly five ticks; a second caller of Update would show up as
        // ten.
        Assert.Equal(5, runner.Calls.Count(c => c == "tick"));
    }

    [Fact]
    public void The_play_guide_shows_its_page_with_its_argument_and_closes_it_on_the_tick_after_the_play_tap()
    {
        var runner = new StartGameGuideRunner(HomeView.PlayBtnBtn, HomeView.PageTabGo);
        // The runner puts itself into its argument when it is built, before any page opens, so
        // that the page can report back to it.
        Assert.Same(runner, runner.Arg.Runner);
        Guides.EnterGuide(EGuideType.NewUserStartGameGuide, runner);
        Host.Step();
        Assert.True(Ui.IsPageOpen(UIType.StartGameGuideUI));
        Assert.Equal(ERunnerState.Running, runner.State);

        // The pet-naming guide is no more urgent: dropped, its page never opens.
        var pet = new NamePetGuideRunner(new NamePatGuideArg());
        Guides.EnterGuide(EGuideType.NamePetGuide, pet);
        Assert.Same(runner, Guides.CurGuideRunner);
        // The state it had before entering: a refused runner's OnEnter is not called.
        Assert.Equal(ERunnerState.NotRunning, pet.State);

        // Only marks the runner as finished; the page stays open until the next tick reads the
        // mark.
        runner.SetFinished();
        Assert.True(Ui.IsPageOpen(UIType.StartGameGuideUI));
        Host.Step();
        // A page that is still closing may count as open, so either closed or closing passes.
        // GetPage is reached only while the page is open.
        Assert.False(Ui.IsPageOpen(UIType.StartGameGuideUI) && !Ui.GetPage<StartGameGuideLogic>(UIType.StartGameGuideUI)!.IsClosing);
        Assert.True(Store.IsGuideFinished(EGuideType.NewUserStartGameGuide));
        Assert.Null(Guides.CurGuide);
    }

    [Fact]
    public void A_broken_pet_guide_closes_its_page_and_stays_unfinished()
    {
        var arg = new NamePatGuideArg();
        var runner = new NamePetGuideRunner(arg);
        Assert.Same(runner, arg.Runner);
        Guides.EnterGuide(EGuideType.NamePetGuide, runner);
        Host.Step();
        Assert.True(Ui.IsPageOpen(UIType.NamePetGuideUI));

        // Set from outside, as a page would report it; the next tick then makes the manager break
        // the guide off, which closes the page.
        runner.State = ERunnerState.Break;
        RunUntil(() => !Ui.IsPageOpen(UIType.NamePetGuideUI), "page 34 did not close");
        Assert.Equal(ERunnerState.Break, runner.State);
        Assert.Null(Guides.CurGuide);
        Assert.False(Store.IsGuideFinished(EGuideType.NamePetGuide));
    }

    /// <summary>
    /// Returns only when the tutorial page is open, the transition is over and three more frames
    /// have passed, so callers can go straight to the runner's controller.
    /// </summary>
    private TraditionalExtraGuideRunner EnterTutorial(ClassicTutorialEnd.SourceEnum source)
    {
        var runner = new TraditionalExtraGuideRunner(source);
        Guides.EnterGuide(EGuideType.TraditionalExtraGuide, runner);
        RunUntil(() => Ui.IsPageOpen(UIType.TraditionalGuide) && !Ui.IsTransitionRunning, "the tutorial page did not open");
        Assert.False(Ui.IsPageOpen(UIType.HomePage));
        Host.Run(3);
        return runner;
    }

    /// <summary>
    /// Counts over the events kept since the last ClearSent, so a test clears them just before the
    /// step it measures.
    /// </summary>
    private static int Skips => ServiceKits.Analytics.Sent.Count(e => e.Name == "classic_tutorial_end" && (string)e.Params["result"] == "skip");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tutorial_runs_on_its_page_and_returns_to_the_play_page_finished_or_skipped(bool finish)
    {
        var runner = EnterTutorial(ClassicTutorialEnd.SourceEnum.SourceSettingDlg);
        // Kept in a local because the runner gives up its Controller on leaving, and the test
        // still inspects the controller afterwards.
        var controller = runner.Controller!;
        Assert.Equal("setting_dlg", controller.Source.Value);
        Assert.True(runner.IsGameRunning);
        Assert.NotNull(controller.CurrentState);
        ServiceKits.Analytics.ClearSent();

        runner.ExitGame(finish);
        // The game stops inside ExitGame, while the change to the play page needs further frames.
        Assert.False(runner.IsGameRunning);
        RunUntil(() => Ui.IsPageOpen(UIType.PlayPage) && !Ui.IsTransitionRunning, "the play page did not open");
        // Leaving with true sends no skip event, leaving with false sends exactly one.
        Assert.Equal(finish ? 0 : 1, Skips);
        Assert.Null(controller.CurrentState);                  // the tutorial's game was cleared
        Assert.False(Ui.IsPageOpen(UIType.TraditionalGuide));
        Assert.Null(runner.Controller);
        Assert.Equal(finish, Store.IsGuideFinished(EGuideType.TraditionalExtraGuide));
        Assert.NotEqual(EGuideType.TraditionalExtraGuide, Guides.CurGuide?.Type);   // a new player's first game may take over

        // Finished or not, the settings button can start it again once no more urgent guide runs.
        Guides.BreakCurGuide();
        Host.Step();
        Assert.True(Guides.IsGuideRunnable(EGuideType.TraditionalExtraGuide, true));
    }

    [Fact]
    public void The_pet_guide_breaks_off_the_tutorial_which_sends_skip_and_returns_to_play()
    {
        var tutorial = EnterTutorial(ClassicTutorialEnd.SourceEnum.SourceClassicTutorialDlg);
        var controller = tutorial.Controller!;
        ServiceKits.Analytics.ClearSent();
        var pet = new RecordingRunner();
        // Priority 1 is more urgent than the tutorial's 2, so the tutorial is broken off within
        // this call.
        Guides.EnterGuide(EGuideType.NamePetGuide, pet);
        Assert.Same(pet, Guides.CurGuideRunner);
        // Checked before any frame has run: the skip event and the clearing of the game belong to
        // the break itself, and only the page change below takes time.
        Assert.Equal(1, Skips);
        Assert.Null(controller.CurrentState);
        RunUntil(() => Ui.IsPageOpen(UIType.PlayPage) && !Ui.IsTransitionRunning, "the play page did not open");
        Assert.False(Store.IsGuideFinished(EGuideType.TraditionalExtraGuide));

        tutorial.OnBreak();                                   // a second break finds no game: nothing more
        Assert.Equal(1, Skips);
    }
}
