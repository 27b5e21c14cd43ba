/*
 * Tests which guide the GuideManager lets run and how it treats the one that is running.
 * EnterGuide offers a runner, and each Update ticks the current runner and then acts on its State:
 * Finish is stored and exited, Break is broken off, other states leave it in place, and an
 * exception drops it. RecordingRunner writes down the calls it gets, while the test sets State by
 * hand in place of a guide page. The constructor puts a new StoreRoot in place, starts the store
 * on it and only then hands the store to the manager.
 */
using Engine;
using Game.Tests.App;
using Store;
using UI;

namespace Game.Tests.Guide;

/// <summary>A runner that records what the manager calls and reports the state the test gives it.</summary>
internal sealed class RecordingRunner : BaseGuideRunner
{
    /// <summary>
    /// Kept in call order, so one comparison checks the order of the calls as well as their number.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Runs inside OnTick, after the tick is noted, so a test can change State or throw in the
    /// middle of an Update.
    /// </summary>
    public Action? DuringTick;

    /// <summary>
    /// The runner sets Running itself, so a test that wants another state must set it after
    /// entering.
    /// </summary>
    public override void OnEnter()
    {
        Calls.Add("enter");
        State = ERunnerState.Running;
    }

    public override void OnTick()
    {
        Calls.Add("tick");
        DuringTick?.Invoke();
    }

    public override void OnBreak()
    {
        Calls.Add("break");
        State = ERunnerState.Break;
    }

    public override void OnExit() => Calls.Add("exit");
}

/// <summary>The guide manager over a guide store on a fresh save tree.</summary>
public sealed class GuideManagerTests
{
    private readonly GuideStoreManager _store = new();
    private readonly GuideManager _guides = new();

    /// <summary>
    /// StoreRoot.Inst is static; xUnit builds this class anew for each test, so replacing it here
    /// gives each test an empty guide list.
    /// </summary>
    public GuideManagerTests()
    {
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        _store.Init();
        _guides.Init(_store);
    }

    /// <summary>
    /// Returns the runner whether it was accepted or not; a refused one has no calls.
    /// </summary>
    private RecordingRunner Enter(EGuideType type)
    {
        var runner = new RecordingRunner();
        _guides.EnterGuide(type, runner);
        return runner;
    }

    // Priorities: 20000 and 10000 are 0, 30000 is 1, 40000 is 2; only a strictly smaller number gets in.
    [Theory]
    [InlineData(null, EGuideType.NewUserStartGameGuide, true)]
    [InlineData(null, EGuideType.FirstGameGuide, true)]
    [InlineData(null, EGuideType.NamePetGuide, true)]
    [InlineData(null, EGuideType.TraditionalExtraGuide, true)]
    [InlineData(null, EGuideType.BrainTrain, false)]        // not registered: its page marks it in the store
    [InlineData(null, EGuideType.JoinRuxaGroup, false)]
    [InlineData(EGuideType.NewUserStartGameGuide, EGuideType.FirstGameGuide, false)]
    [InlineData(EGuideType.NewUserStartGameGuide, EGuideType.NewUserStartGameGuide, false)]
    [InlineData(EGuideType.NewUserStartGameGuide, EGuideType.NamePetGuide, false)]
    [InlineData(EGuideType.NewUserStartGameGuide, EGuideType.TraditionalExtraGuide, false)]
    [InlineData(EGuideType.FirstGameGuide, EGuideType.NewUserStartGameGuide, false)]
    [InlineData(EGuideType.FirstGameGuide, EGuideType.TraditionalExtraGuide, false)]
    [InlineData(EGuideType.NamePetGuide, EGuideType.NewUserStartGameGuide, true)]
    [InlineData(EGuideType.NamePetGuide, EGuideType.FirstGameGuide, true)]
    [InlineData(EGuideType.NamePetGuide, EGuideType.NamePetGuide, false)]
    [InlineData(EGuideType.NamePetGuide, EGuideType.TraditionalExtraGuide, false)]
    [InlineData(EGuideType.TraditionalExtraGuide, EGuideType.NamePetGuide, true)]
    [InlineData(EGuideType.TraditionalExtraGuide, EGuideType.FirstGameGuide, true)]
    [InlineData(EGuideType.TraditionalExtraGuide, EGuideType.TraditionalExtraGuide, false)]
    [InlineData(EGuideType.TraditionalExtraGuide, EGuideType.BrainTrain, false)]
    public void A_guide_gets_in_only_when_more_urgent_than_the_running_one(EGuideType? running, EGuideType entering, bool accepted)
    {
        var old = running is { } r ? Enter(r) : null;
        // Asked before entering, because the answer must match what EnterGuide then does. With
        // NamePetGuide (1) running, FirstGameGuide (0) gets in since 0 < 1, but a second
        // NamePetGuide does not, since 1 < 1 is false.
        Assert.Equal(accepted, _guides.IsGuideRunnable(entering, false));

        var runner = Enter(entering);

        if (accepted)
        {
            Assert.Equal(["enter"], runner.Calls);
            Assert.Same(runner, _guides.CurGuideRunner);
            Assert.Equal(entering, _guides.CurGuide!.Type);
            // The displaced runner hears OnBreak but not OnExit, so its cleaning up has to be
            // reachable from OnBreak.
            if (old != null) Assert.Equal(["enter", "break"], old.Calls);
        }
        else
        {
            Assert.Empty(runner.Calls);
            Assert.Same(old, _guides.CurGuideRunner);
            // A refused guide leaves the running one undisturbed.
            if (old != null) Assert.Equal(["enter"], old.Calls);
        }
    }

    [Fact]
    public void A_finished_guide_is_not_runnable_but_can_still_be_entered_and_runs_again()
    {
        _store.SetGuideFinish(EGuideType.TraditionalExtraGuide);
        Assert.False(_guides.IsGuideRunnable(EGuideType.TraditionalExtraGuide, false));
        // With true as second argument the finished mark is disregarded; the priority rule is not
        // tested here, as no guide is running.
        Assert.True(_guides.IsGuideRunnable(EGuideType.TraditionalExtraGuide, true));

        var runner = Enter(EGuideType.TraditionalExtraGuide);   // the settings dialog's tutorial button
        // EnterGuide does not look at the finished mark, so a caller that wants a guide shown only
        // once must ask IsGuideRunnable first.
        Assert.Equal(["enter"], runner.Calls);
        runner.State = ERunnerState.Finish;
        _guides.Update();
        // The tick comes before State is read, so a finish reported between frames still costs one
        // more tick before the exit.
        Assert.Equal(["enter", "tick", "exit"], runner.Calls);
        Assert.Null(_guides.CurGuide);
        // Finishing again reuses the element from the first time instead of adding a second.
        Assert.Single(StoreRoot.Inst.Guide.ElementData);
    }

    [Fact]
    public void Each_frame_ticks_the_runner_and_a_reported_finish_is_stored_and_exited_on_that_tick()
    {
        int finished = 0;
        _store.AddGuideFinishedListener(() => finished++);
        var runner = Enter(EGuideType.NewUserStartGameGuide);
        _guides.Update();
        _guides.Update();
        Assert.Equal(["enter", "tick", "tick"], runner.Calls);

        runner.State = ERunnerState.Finish;                        // the page reports between frames
        // Setting State stores nothing by itself; the finish is written on the next Update.
        Assert.False(_store.IsGuideFinished(EGuideType.NewUserStartGameGuide));
        _guides.Update();
        Assert.Equal(["enter", "tick", "tick", "tick", "exit"], runner.Calls);
        Assert.True(_store.IsGuideFinished(EGuideType.NewUserStartGameGuide));
        Assert.Equal(1, finished);
        Assert.Null(_guides.CurGuideRunner);

        // After finishing: not runnable for a page that tests the flag, and the next guide gets in.
        Assert.False(_guides.IsGuideRunnable(EGuideType.NewUserStartGameGuide, false));
        Assert.True(_guides.IsGuideRunnable(EGuideType.TraditionalExtraGuide, false));
        _guides.Update();
        // Enter, three ticks and exit make five; a sixth call would mean that Update still reaches
        // a runner that has left.
        Assert.Equal(5, runner.Calls.Count);
    }

    [Theory]
    [InlineData(ERunnerState.Running)]
    [InlineData(ERunnerState.NotRunning)]
    public void A_running_or_waiting_runner_stays_current(ERunnerState state)
    {
        var runner = Enter(EGuideType.NamePetGuide);
        runner.State = state;
        for (int i = 0; i < 3; i++) _guides.Update();
        Assert.Same(runner, _guides.CurGuideRunner);
        // One enter and three ticks. NotRunning counts as waiting, not as an end, so the runner is
        // ticked on and keeps its place.
        Assert.Equal(4, runner.Calls.Count);
    }

    [Fact]
    public void A_reported_break_is_broken_off_once_more_and_leaves_the_guide_unfinished()
    {
        var runner = Enter(EGuideType.NamePetGuide);
        runner.DuringTick = () => runner.State = ERunnerState.Break;   // set during the tick: read on that tick
        _guides.Update();
        // OnBreak is called although the runner reported the break itself, so an OnBreak must cope
        // with State being Break already.
        Assert.Equal(["enter", "tick", "break"], runner.Calls);
        Assert.Null(_guides.CurGuide);
        Assert.False(_store.IsGuideFinished(EGuideType.NamePetGuide));
        // A break writes no element at all, which is why the guide can be entered again below.
        Assert.Empty(StoreRoot.Inst.Guide.ElementData);

        var again = Enter(EGuideType.NamePetGuide);
        Assert.Equal(["enter"], again.Calls);
    }

    [Fact]
    public void A_runner_that_throws_is_dropped_with_an_error_and_does_not_block_other_guides()
    {
        using var log = new LogCapture();
        var runner = Enter(EGuideType.FirstGameGuide);
        runner.DuringTick = () => throw new InvalidOperationException("boom");
        // The exception must not come out of Update, or it would end the test here.
        _guides.Update();
        Assert.Null(_guides.CurGuide);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("FirstGameGuide") && m.Contains("boom"));
        Assert.False(_store.IsGuideFinished(EGuideType.FirstGameGuide));

        // The least urgent guide gets in, which shows that the failed one no longer holds the
        // place.
        var next = Enter(EGuideType.TraditionalExtraGuide);
        Assert.Same(next, _guides.CurGuideRunner);
    }

    [Fact]
    public void A_runner_that_throws_while_broken_off_still_lets_the_more_urgent_guide_in()
    {
        using var log = new LogCapture();
        var old = new ThrowingBreakRunner();
        // Entered directly, because the Enter helper makes only recording runners.
        _guides.EnterGuide(EGuideType.TraditionalExtraGuide, old);
        // Priority 1 displaces 2, so the manager calls the old runner's OnBreak, which throws;
        // that is logged under the old guide's name and the entry goes on.
        var pet = Enter(EGuideType.NamePetGuide);
        Assert.Equal(["enter"], pet.Calls);
        Assert.Same(pet, _guides.CurGuideRunner);
        Assert.Single(log.Of(LogType.Error), m => m.Contains("TraditionalExtraGuide"));
    }

    private sealed class ThrowingBreakRunner : BaseGuideRunner
    {
        public override void OnBreak() => throw new InvalidOperationException("break");
        public override void OnExit() { }
    }

    [Fact]
    public void Breaking_or_clearing_with_no_guide_running_does_nothing()
    {
        // With no current runner each of these calls, and Update after them, must return without
        // throwing.
        _guides.BreakCurGuide();
        _guides.ExitCurGuide();
        _guides.ClearCurGuide();
        _guides.Update();
        Assert.Null(_guides.CurGuide);

        var runner = Enter(EGuideType.TraditionalExtraGuide);
        // Clearing forgets the runner without calling OnBreak or OnExit, so it closes nothing that
        // the runner may have opened.
        _guides.ClearCurGuide();
        Assert.Equal(["enter"], runner.Calls);                      // not told
        // BreakGuide acts only on the current runner, so a late call from an old one cannot break
        // off its successor.
        _guides.BreakGuide(runner);                                 // no longer current: nothing
        Assert.Equal(["enter"], runner.Calls);
    }
}
