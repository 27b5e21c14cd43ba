/*
 * Checks single tweens from creation to removal: exact end values, easing, delay, loops, kill and
 * complete, lookup by target, destroyed targets, rotation, paths, callbacks and reuse. A test
 * builds a TweenWorld, starts tweens on fresh nodes, advances time and compares the result with
 * hand-worked values. The default frame is 0.1 s, so Run(3) is 0.3 s; tests that need finer
 * sampling ask for 1/60 s. Tweens are removed when they complete unless auto-kill is off, which is
 * why many tests read IsActive as "has finished".
 */
namespace Engine.Tests.Tween;

[Collection("Engine")]
public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    public void MoveLandsExactlyOnItsEndValue(Ease ease)
    {
        using var w = new TweenWorld(1.0 / 60.0);
        var node = w.Node();
        node.localPosition = new Vector3(0.1f, -3.3f, 0f);
        var end = new Vector3(0.7f, 12.345679f, -0.3f);
        var t = node.DOLocalMove(end, 0.37f).SetEase(ease);
        // 0.37 s is about 22.2 frames, so the last frame overshoots and the tween has to clamp to
        // its end.
        Assert.True(w.host.RunUntil(() => !t.IsActive(), 100));
        // No tolerance here: the end value itself must be written, not start plus a rounded
        // difference, whatever the ease.
        Assert.Equal(end.x, node.localPosition.x);
        Assert.Equal(end.y, node.localPosition.y);
        Assert.Equal(end.z, node.localPosition.z);
    }

    [Fact]
    public void FadeScaleAndIntValueLandExactly()
    {
        using var w = new TweenWorld(1.0 / 60.0);
        var node = w.Node();
        var g = node.gameObject.AddComponent<FakeGraphic>();
        g.alpha = 0.9f;
        int score = 0;
        var seen = new List<int>();
        g.DOFade(0.3f, 0.25f);
        node.DOScale(1.7f, 0.21f).SetEase(Ease.OutBack);
        Tweens.To(() => score, v => { score = v; seen.Add(v); }, 1234, 0.5f);
        // 40 frames are about 0.67 s, longer than the slowest of the three tweens.
        w.host.Run(40);
        Assert.Equal(0.3f, g.alpha);
        Assert.Equal(new Vector3(1.7f, 1.7f, 1.7f), node.localScale);
        Assert.Equal(1234, score);
        Assert.True(seen.Count > 5);
        // Comparing with a sorted copy shows that the rounded integers never step backwards.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void StartValueIsTakenOnTheFirstStepNotAtCreation()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        var t = node.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        // The node moves after the tween is made but before its first step.
        node.localPosition = new Vector3(4f, 0, 0);
        w.host.Step();
        // A tenth of the way from 4 to 10 is 4.6; a start value taken at creation would give 1.
        Assert.Equal(4.6f, node.localPosition.x, 4);
    }

    [Fact]
    public void DelayWaitsThenPlays()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        bool started = false;
        node.DOLocalMoveY(1f, 0.5f).SetDelay(0.3f).SetEase(Ease.Linear).OnStart(() => started = true);
        w.host.Run(2);
        // OnStart belongs to the end of the delay, not to the first frame.
        Assert.False(started);
        Assert.Equal(0f, node.localPosition.y);
        w.host.Run(2); // 0.4 s: 0.1 s into the move
        Assert.True(started);
        // 0.1 s of a 0.5 s move is 0.2.
        Assert.Equal(0.2f, node.localPosition.y, 4);
    }

    [Theory]
    [InlineData("kill", false, false)]
    [InlineData("kill-complete", true, true)]
    [InlineData("complete", true, true)]
    public void KillSkipsAndCompleteRunsTheCompletion(string action, bool completed, bool atEnd)
    {
        using var w = new TweenWorld();
        var node = w.Node();
        int completes = 0, kills = 0;
        var t = node.DOLocalMoveX(5f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        // At 0.3 s x stands at 1.5, the value a plain kill must leave behind.
        w.host.Run(3);
        switch (action)
        {
            case "kill": t.Kill(); break;
            case "kill-complete": t.Kill(true); break;
            case "complete": t.Complete(); break;
        }
        w.host.Run(20);
        Assert.Equal(completed ? 1 : 0, completes);
        // OnKill runs once in all three cases, since completing also removes the tween.
        Assert.Equal(1, kills);
        Assert.False(t.IsActive());
        if (atEnd) Assert.Equal(5f, node.localPosition.x);
        else Assert.Equal(1.5f, node.localPosition.x, 4);
    }

    [Fact]
    public void KillingANullOrDeadTweenIsHarmless()
    {
        using var w = new TweenWorld();
        Engine.Tween? none = null;
        // Calling these on a null reference works only because they are extension methods; as
        // instance methods they would throw.
        none.Kill();
        Assert.False(none.IsActive());
        var t = w.Node().DOScale(2f, 0.1f);
        t.Kill();
        // Kill and Complete on a tween that is already dead must do nothing, so callers need not
        // check first.
        t.Kill(true);
        t.Complete();
        Assert.False(t.IsPlaying());
        Assert.Empty(w.errors);
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InBack, false)]
    public void BackEaseOvershoots(Ease ease, bool pastEnd)
    {
        using var w = new TweenWorld(1.0 / 60.0);
        var node = w.Node();
        node.localScale = Vector3.zero;
        float max = float.MinValue, min = float.MaxValue;
        // The extremes are sampled in OnUpdate, after the frame's value has been written to the
        // node.
        var t = node.DOScale(1f, 0.5f).SetEase(ease).OnUpdate(() =>
        {
            max = MathF.Max(max, node.localScale.x);
            min = MathF.Min(min, node.localScale.x);
        });
        w.host.RunUntil(() => !t.IsActive(), 100);
        // OutBack swings past 1 near the end, while InBack first dips below 0. The 0.05 margin
        // tells a real swing from rounding.
        if (pastEnd) Assert.True(max > 1.05f, $"max {max}");
        else Assert.True(min < -0.05f, $"min {min}");
        // Whatever the swing, the final value is exact.
        Assert.Equal(1f, node.localScale.x);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    public void EasesStartAtZeroEndAtOneAndBendTheRightWay(Ease ease)
    {
        // The ends are compared exactly, because tweens rely on 0 and 1 to hit their start and end
        // values.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // A quarter of the way in shows the bend: slow starters lie below 0.25 and fast starters
        // above it.
        float mid = EaseFunctions.Evaluate(ease, 0.25f);
        switch (ease)
        {
            case Ease.InSine: Assert.True(mid < 0.25f); break;
            case Ease.OutSine: case Ease.OutCubic: case Ease.OutBack: Assert.True(mid > 0.25f); break;
            // 2 * 0.25 * 0.25 = 0.125.
            case Ease.InOutQuad: Assert.Equal(0.125f, mid, 5); break;
            // 4 * 0.25 * 0.25 * 0.25 = 0.0625.
            case Ease.InOutCubic: Assert.Equal(0.0625f, mid, 5); break;
            default: Assert.Equal(0.25f, mid, 5); break;
        }
    }

    [Theory]
    [InlineData(2, 0f, 2)]
    [InlineData(3, 10f, 3)]
    public void YoyoLoopsGoBackAndForth(int loops, float endValue, int stepCompletes)
    {
        using var w = new TweenWorld();
        var node = w.Node();
        int steps = 0;
        var t = node.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo).OnStepComplete(() => steps++);
        w.host.Run(15); // 1.5 s: halfway back
        Assert.Equal(5f, node.localPosition.x, 3);
        // The percentage covers the current loop and not the whole run; for two loops the whole
        // would stand at 0.75.
        Assert.InRange(t.ElapsedDirectionalPercentage(), 0.49f, 0.51f);
        w.host.RunUntil(() => !t.IsActive(), 100);
        // An even loop count ends back at the start and an odd one at the far end.
        Assert.Equal(endValue, node.localPosition.x);
        // The last loop counts as a step too.
        Assert.Equal(stepCompletes, steps);
    }

    [Fact]
    public void RestartAndIncrementalLoops()
    {
        using var w = new TweenWorld();
        var a = w.Node("a");
        var b = w.Node("b");
        a.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(2);
        b.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        w.host.Run(15);
        // In its second loop the restarting tween is at 0.5 again, while the incremental one
        // builds on the first loop's end: 1 + 0.5.
        Assert.Equal(0.5f, a.localPosition.x, 3);
        Assert.Equal(1.5f, b.localPosition.x, 3);
        w.host.Run(20);
        Assert.Equal(1f, a.localPosition.x);
        // Three increments of 1 add up to 3.
        Assert.Equal(3f, b.localPosition.x, 4);
    }

    [Fact]
    public void InfiniteLoopCompletesAfterItsCurrentLoop()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        bool done = false;
        var t = node.DOLocalMoveX(2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done = true);
        // 2.5 s is half way through the third loop, which runs forwards.
        w.host.Run(25);
        Assert.True(t.IsPlaying());
        // An endless tween has no last loop, so Complete goes to the end of the current one, here
        // 2, and runs OnComplete before returning.
        t.Complete();
        Assert.True(done);
        Assert.Equal(2f, node.localPosition.x);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        using var w = new TweenWorld();
        var a = w.Node("a");
        var b = w.Node("b");
        a.DOLocalMoveX(1f, 1f);
        a.DOScale(2f, 1f);
        var tb = b.DOLocalMoveX(1f, 1f);
        // This sequence animates no object, so SetTarget is all that ties it to a.
        var seq = Tweens.Sequence().SetTarget(a).AppendInterval(1f);
        w.host.Run(2);
        Assert.True(Tweens.IsTweening(a));
        // The return value counts the tweens killed: the move, the scale and the sequence.
        Assert.Equal(3, a.DOKill());
        Assert.False(Tweens.IsTweening(a));
        Assert.False(seq.IsActive());
        Assert.True(tb.IsPlaying());
        Assert.Equal(0, a.DOKill());
    }

    [Fact]
    public void CompleteByTargetLandsOnTheEnd()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        a.DOLocalMove(new Vector3(3, 4, 0), 1f);
        w.host.Step();
        // Returns how many tweens were completed; the end value is written at once, without
        // another frame.
        Assert.Equal(1, Tweens.Complete(a));
        Assert.Equal(new Vector3(3, 4, 0), a.localPosition);
    }

    [Fact]
    public void DestroyedTargetStopsItsTweenWithoutErrors()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        bool completed = false;
        var t = node.DOLocalMoveX(5f, 1f).OnComplete(() => completed = true);
        // The node's scale runs to 0.5 s and the other's to 1 s, so the destruction at 0.2 s hits
        // the first child in mid-flight.
        var seq = Tweens.Sequence().Append(node.DOScale(2f, 0.5f)).Append(w.Node("other").DOScale(3f, 0.5f));
        w.host.Run(2);
        Object.Destroy(node.gameObject);
        w.host.Run(20);
        Assert.False(t.IsActive());
        // Losing the target ends the tween as a kill does, without OnComplete.
        Assert.False(completed);
        Assert.False(seq.IsActive()); // the sequence ran on; only the gone node was skipped
        Assert.Empty(w.errors);
    }

    [Fact]
    public void PausedTweenAndBoundSequenceOfADestroyedTargetAreDropped()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        bool called = false;
        var paused = node.DOScale(2f, 1f);
        // A paused tween is not advanced, yet it still has to be dropped when its target goes.
        paused.Pause();
        // Nothing in this sequence touches the node; SetTarget alone makes its life depend on it,
        // so the callback due at 0.5 s must not run.
        var seq = Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => called = true).SetTarget(node);
        w.host.Step();
        Object.Destroy(node.gameObject);
        w.host.Run(10);
        Assert.False(paused.IsActive());
        Assert.False(seq.IsActive());
        Assert.False(called);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void UnscaledTweensRunWhileTimeIsStopped()
    {
        using var w = new TweenWorld();
        var a = w.Node("a");
        var b = w.Node("b");
        // Scaled time now stands still, and only tweens set to unscaled time through
        // SetUpdate(true) move on.
        Time.timeScale = 0f;
        a.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear);
        b.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        w.host.Run(3);
        Assert.Equal(0f, a.localPosition.x);
        // 0.3 s of real step time over 0.5 s gives 0.6.
        Assert.Equal(0.6f, b.localPosition.x, 4);
        Time.timeScale = 1f;
    }

    [Fact]
    public void ShortestRotationDropsWholeTurns()
    {
        using var w = new TweenWorld();
        var still = w.Node("still");
        var full = w.Node("full");
        var wrap = w.Node("wrap");
        // -1440 is four whole turns, so the shortest way is no movement at all.
        still.DOLocalRotate(new Vector3(0, 0, -1440), 1f).SetEase(Ease.Linear);
        // FastBeyond360 takes the angle literally, which makes half time -720.
        full.DOLocalRotate(new Vector3(0, 0, -1440), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        wrap.localRotationZ = 350f;
        wrap.DOLocalRotate(new Vector3(0, 0, 20), 1f).SetEase(Ease.Linear);
        w.host.Run(5);
        Assert.Equal(0f, still.localRotationZ);
        Assert.Equal(-720f, full.localRotationZ, 3);
        // Half of the 30 degrees between 350 and 380 is added to 350; localRotationZ is not
        // wrapped to 0..360.
        Assert.Equal(365f, wrap.localRotationZ, 3); // 350 → 380, the short way round
        w.host.Run(10);
        Assert.Equal(-1440f, full.localRotationZ);
        // Read through localEulerAngles, because the unwrapped angle may be a whole turn away from
        // 20.
        Assert.Equal(20f, wrap.localEulerAngles.z, 3);
    }

    [Fact]
    public void RelativeAndFromTweens()
    {
        using var w = new TweenWorld();
        var a = w.Node("a");
        var b = w.Node("b");
        a.localPosition = new Vector3(2, 0, 0);
        b.localScale = Vector3.one;
        // Relative means the end is an offset: 2 + 3 = 5.
        a.DOLocalMoveX(3f, 0.5f).SetRelative();
        // From swaps the direction: the scale starts at 0 and returns to the current 1.
        b.DOScale(0f, 0.5f).From();
        w.host.Step();
        // After one frame the scale is still low, which shows the jump to the From value took
        // place.
        Assert.True(b.localScale.x < 0.5f);
        w.host.Run(10);
        Assert.Equal(5f, a.localPosition.x);
        Assert.Equal(Vector3.one, b.localScale);
    }

    [Fact]
    public void PathThroughWaypointsEndsOnTheLastOne()
    {
        using var w = new TweenWorld(1.0 / 60.0);
        var node = w.Node();
        node.position = new Vector3(0, 0, 0);
        var pts = new[] { new Vector3(5, -5, 0), new Vector3(10, 3, 1), new Vector3(2, 8, 0) };
        bool ended = false;
        var t = node.DOPath(pts, 0.8f, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(Ease.Linear).OnComplete(() => ended = true);
        // 24 frames are 0.4 s, half of the path's time.
        w.host.Run(24);
        float d = Vector3.Distance(node.position, pts[1]);
        // A loose bound on purpose: the start and the last waypoint are both more than 9 units
        // from the middle one, so neither would pass.
        Assert.True(d < 6f, $"mid-path point {node.position}");
        w.host.RunUntil(() => !t.IsActive(), 100);
        Assert.True(ended);
        Assert.Equal(pts[2], node.position);
    }

    [Fact]
    public void PausedTweenWaitsUntilPlayed()
    {
        using var w = new TweenWorld();
        var g = w.Node().gameObject.AddComponent<FakeGraphic>();
        g.alpha = 0f;
        var t = g.DOFade(1f, 0.5f).SetEase(Ease.InQuad).SetAutoKill(false);
        t.Pause();
        // The pause lasts as long as the whole fade, so time that leaked in would show.
        w.host.Run(5);
        Assert.Equal(0f, g.alpha);
        t.Play();
        w.host.Run(10);
        Assert.Equal(1f, g.alpha);
        // With auto-kill off a completed tween stays active and can be restarted.
        Assert.True(t.IsActive());
        t.Restart();
        // Restart puts the first run's start value back straight away.
        Assert.Equal(0f, g.alpha);
        w.host.Run(10);
        Assert.Equal(1f, g.alpha);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheTweenGoesOn()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        bool done = false;
        // OnUpdate throws whenever it is called; the exception must be caught around the callback,
        // or neither the move nor OnComplete would get further.
        node.DOLocalMoveX(1f, 0.3f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => done = true);
        w.host.Run(5);
        Assert.True(done);
        // TweenWorld collects messages of level Error and above.
        Assert.NotEmpty(w.errors);
    }

    [Fact]
    public void CurveEaseDrivesTheValue()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        // Out to 1 at half time, settling on 0.5: the tween ends half way to its end value.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(0.5f, 1), new Keyframe(1, 0.5f, -4, 0));
        // The curve's value is used as the fraction of the way, so 1 means x = 10 and 0.5 means x
        // = 5.
        node.DOLocalMoveX(10f, 1f).SetEase(curve);
        w.host.Run(5);
        Assert.Equal(10f, node.localPosition.x, 3);
        w.host.Run(6);
        // At completion the curve's last value decides, not the tween's end value, so x settles on
        // 5 and not on 10.
        Assert.Equal(5f, node.localPosition.x, 4);
    }

    [Fact]
    public void RecyclableTweensAreReused()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        var first = node.DOLocalMoveX(1f, 0.1f).SetRecyclable();
        // 0.3 s lets the first tween finish and go back to the pool.
        w.host.Run(3);
        Assert.False(first.IsActive());
        var second = node.DOLocalMoveY(1f, 0.1f);
        // The same object now drives another property. A reference kept from before therefore
        // points at the new tween, and killing through it would stop that one.
        Assert.Same(first, second);
        Assert.True(second.IsActive());
        w.host.Run(3);
        Assert.Equal(new Vector3(1, 1, 0), node.localPosition);
    }

    [Fact]
    public void TweenSettingsComponentShapesAndKillsItsTween()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        var settings = node.gameObject.AddComponent<TweenAnimation>();
        settings.duration = 0.4f;
        settings.easeType = Ease.Linear;
        settings.delay = 0.2f;
        node.localScale = Vector3.zero;
        // Apply hands the component's ease and delay to the tween and remembers it, so that DOKill
        // can find it later.
        settings.Apply(node.DOScale(1f, settings.duration));
        w.host.Run(4); // 0.2 s of delay, then half way
        Assert.Equal(0.5f, node.localScale.x, 4);
        settings.DOKill();
        w.host.Run(5);
        // Without the kill the scale would have reached 1 by now.
        Assert.Equal(0.5f, node.localScale.x, 4);
        // The reference is cleared, so a killed tween is not held on to.
        Assert.Null(settings.tween);
    }

    [Fact]
    public void CallbacksMayKillAndStartTweensDuringTheStep()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        var other = w.Node("other");
        var victim = other.DOLocalMoveY(1f, 1f);
        Engine.Tween? second = null;
        // The callback runs while the tween system is walking its tweens, so killing and adding
        // there must not upset the walk.
        node.DOLocalMoveX(1f, 0.2f).OnComplete(() =>
        {
            victim.Kill();
            // This also hits the tween that is just completing. It comes before the new tween is
            // made, which therefore survives.
            Tweens.Kill(node);
            second = node.DOLocalMoveX(3f, 0.2f).SetEase(Ease.Linear);
        });
        w.host.Run(2);
        Assert.False(victim.IsActive());
        Assert.True(second.IsActive());
        Assert.Equal(1f, node.localPosition.x); // the new tween moves from the next frame on
        w.host.Run(2);
        // Two frames cover the new tween's 0.2 s from 1 to 3.
        Assert.Equal(3f, node.localPosition.x);
        Assert.Empty(w.errors);
    }

    [Fact]
    public void EndlessLoopMovesSmoothlyAfterALongSession()
    {
        using var w = new TweenWorld();
        var node = w.Node();
        var t = node.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Updates go straight to the tween system without the host, to get through 40,000 s of
        // loops quickly.
        for (int i = 0; i < 400_000; i++) Tweens.Update(0.1f, 0.1f); // 40,000 s
        var steps = new List<float>();
        // At 40,000 s neighbouring float values are about 0.004 apart. Time summed up in a float
        // would make these steps of 1/60 visibly uneven, well over the 0.0001 allowed.
        for (int i = 0; i < 4; i++)
        {
            float before = node.localPosition.x;
            Tweens.Update(1f / 60f, 1f / 60f);
            steps.Add(MathF.Abs(node.localPosition.x - before));
        }
        // Each frame moves by one frame's worth (a turn may fall inside one step).
        Assert.True(steps.Count(s => MathF.Abs(s - 1f / 60f) < 1e-4f) >= 3, string.Join(", ", steps));
        // One loop lasts 1 s, so about 40,000 are expected; the margin of 10 allows for rounding
        // in the summed steps.
        Assert.InRange(t.CompletedLoops(), 39_990, 40_010);
    }
}
