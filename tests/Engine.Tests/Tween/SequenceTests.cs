/*
 * Checks how sequences place their elements in time and how they loop, complete, restart and die.
 * Each test builds a TweenWorld, lays out a sequence on fresh nodes, steps the host by whole
 * frames and compares positions and callback logs with values worked out by hand. The default
 * frame is 0.1 s, so Run(5) moves time on by 0.5 s. Runs meant to finish a sequence go at least a
 * frame past its length, so no result hangs on rounding at the exact end.
 */
namespace Engine.Tests.Tween;

[Collection("Engine")]
public class SequenceTests
{
    [Fact]
    public void JoinRunsWithThePreviousElementAndAppendAfterTheEnd()
    {
        using var w = new TweenWorld();
        var a = w.Node("a");
        var b = w.Node("b");
        var c = w.Node("c");
        var log = new List<string>();
        // Layout: a runs 0 to 1 s, b joins it from 0 to 0.5 s, and c runs 1 to 2 s, because Append
        // goes after the sequence's end and not after the shorter joined tween.
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).OnStart(() => log.Add($"a@{Time.frameCount}")))
            .Join(b.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add($"b@{Time.frameCount}")))
            .Append(c.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).OnStart(() => log.Add($"c@{Time.frameCount}")));
        Assert.Equal(2f, seq.Duration(), 5);
        w.host.Run(5);
        Assert.Equal(0.5f, a.localPosition.x, 4);
        Assert.Equal(1f, b.localPosition.x);
        Assert.Equal(0f, c.localPosition.x);
        w.host.Run(10);
        Assert.Equal(1f, a.localPosition.x);
        // After 15 frames, 1.5 s, c is half way through its own second.
        Assert.Equal(0.5f, c.localPosition.x, 4);
        w.host.Run(6);
        Assert.Equal(1f, c.localPosition.x);
        Assert.False(seq.IsActive());
        // The log holds frame numbers: a and b start in the first frame, and c in frame 10, the
        // one that reaches 1.0 s.
        Assert.Equal(new[] { "a@1", "b@1", "c@10" }, log);
    }

    [Fact]
    public void AppendedTweensOfOnePropertyChainFromEachOthersEnd()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(4f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(a.DOLocalMoveX(-2f, 0.5f).SetEase(Ease.Linear));
        // 0.8 s falls inside the interval, where the first tween's end value has to hold.
        w.host.Run(8);
        Assert.Equal(4f, a.localPosition.x);
        w.host.Run(2);
        Assert.Equal(4f, a.localPosition.x, 4);
        w.host.Run(3);
        // 0.3 s into the second move is 60 percent of the way from 4 to -2, so 4 - 3.6 = 0.4. A
        // start value read at creation would be 0 and give -1.2 instead.
        Assert.Equal(0.4f, a.localPosition.x, 4);
        w.host.Run(3);
        Assert.Equal(-2f, a.localPosition.x);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void CallbacksFireInTimeOrderOnceEach()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        var log = new List<string>();
        // Layout: "start" at 0, the scale from 0 to 0.3 s, "after scale" at 0.3 s, the interval to
        // 0.5 s. InsertCallback uses an absolute time, so "mid" lands at 0.15 s although it is
        // added later.
        Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(a.DOScale(2f, 0.3f).OnComplete(() => log.Add("scaled")))
            .AppendCallback(() => log.Add("after scale"))
            .InsertCallback(0.15f, () => log.Add("mid"))
            .AppendInterval(0.2f)
            .OnComplete(() => log.Add("done"));
        w.host.Run(10);
        // "scaled" and "after scale" fall on the same moment; the child's completion has to come
        // before the callback appended behind it.
        Assert.Equal(new[] { "start", "mid", "scaled", "after scale", "done" }, log);
    }

    [Fact]
    public void BigStepJumpsOverWholeChildrenAndStillLandsThem()
    {
        // One frame of 1 s covers the whole 0.2 s sequence, so neither child ever sees a frame in
        // its middle.
        using var w = new TweenWorld(1.0);
        var a = w.Node();
        var hits = 0;
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(3f, 0.1f))
            .AppendCallback(() => hits++)
            .Append(a.DOLocalMoveY(7f, 0.1f));
        w.host.Step();
        // Both moves still have to write their exact end values, and the callback between them
        // must run once.
        Assert.Equal(new Vector3(3, 7, 0), a.localPosition);
        Assert.Equal(1, hits);
        Assert.False(seq.IsActive());
    }

    [Theory]
    [InlineData(false, false, 0.5f)]
    [InlineData(true, true, 1f)]
    public void KillOrKillCompletingASequence(bool complete, bool callbackRuns, float endX)
    {
        using var w = new TweenWorld();
        var a = w.Node();
        bool cb = false, done = false;
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => cb = true)
            .OnComplete(() => done = true);
        w.host.Run(5);
        // At 0.5 s a plain kill freezes x at 0.5 and drops the pending callbacks. Killing with
        // completion jumps to the end, runs the callback there and then OnComplete.
        seq.Kill(complete);
        // The extra two seconds show that nothing moves or fires after the kill.
        w.host.Run(20);
        Assert.Equal(callbackRuns, cb);
        Assert.Equal(callbackRuns, done);
        Assert.Equal(endX, a.localPosition.x, 4);
    }

    [Fact]
    public void RestartLoopsPutChildrenBackAtTheirStart()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        int calls = 0;
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(a.DOLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2);
        w.host.Run(12); // 1.2 s: second loop, 0.2 s in
        // x is 0.2 / 0.5 = 0.4 of the way again, and y, which ended the first loop at 1, must be
        // back at 0 although its tween has not started in this loop.
        Assert.Equal(0.4f, a.localPosition.x, 4);
        Assert.Equal(0f, a.localPosition.y, 4);
        Assert.Equal(1, calls);
        w.host.Run(10);
        Assert.Equal(new Vector3(1, 1, 0), a.localPosition);
        // The callback belongs to the loop body, so it runs once per loop.
        Assert.Equal(2, calls);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void YoyoSequencePlaysBackwards()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(a.DOLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        w.host.Run(13); // 0.3 s back: y going down
        // Backwards, the y move is undone first: 1 - 0.3 / 0.5 = 0.4. x stays at 1 until the first
        // half second comes up again.
        Assert.Equal(1f, a.localPosition.x, 4);
        Assert.Equal(0.4f, a.localPosition.y, 4);
        w.host.Run(10);
        // An even number of yoyo loops ends where it began.
        Assert.Equal(Vector3.zero, a.localPosition);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void NestedLoopsAndWholeSequenceEase()
    {
        // A hop: x runs straight while y goes up and back down twice as fast, with the sequence eased as a whole.
        using var w = new TweenWorld(1.0 / 60.0);
        var a = w.Node();
        float maxY = 0f;
        // The joined y tween lasts two loops of 0.5 s, so it spans the same second as x. OutQuad
        // shapes each hop leg, while InQuad bends the time of the whole sequence.
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(6f, 1f).SetEase(Ease.Linear))
            .Join(a.DOLocalMoveY(2f, 0.5f).SetRelative().SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo))
            .SetEase(Ease.InQuad)
            .SetTarget(a)
            .OnUpdate(() => maxY = MathF.Max(maxY, a.localPosition.y));
        w.host.RunUntil(() => !seq.IsActive(), 200);
        Assert.Equal(new Vector3(6, 0, 0), a.localPosition);
        // Frames need not hit the peak of 2 exactly, hence the lower bound.
        Assert.True(maxY > 1.9f, $"peak {maxY}");
    }

    [Fact]
    public void StartedSequenceRefusesNewElementsAndTheTweenPlaysOnItsOwn()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        var warnings = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        // The level is opened up so that warnings reach the handler; the finally block puts it
        // back, as both are static and outlive the test.
        Debug.Level = LogType.Log;
        Debug.LogMessageReceived += OnLog;
        try
        {
            var seq = Tweens.Sequence().Append(a.DOLocalMoveX(1f, 1f));
            // The first step starts the sequence, and from then on its layout is fixed.
            w.host.Step();
            var late = a.DOScale(2f, 0.1f);
            // The refused Append logs one warning and leaves the tween as it was, free to run by
            // itself.
            seq.Append(late);
            Assert.Single(warnings);
            w.host.Run(3);
            Assert.Equal(2f, a.localScale.x);
            // Only 0.4 s of the sequence's one second has passed, so the refusal did not disturb
            // it.
            Assert.True(seq.IsPlaying());
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
            Debug.Level = LogType.Error;
        }
    }

    [Fact]
    public void PrependAndInsertPlaceElements()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        var log = new List<string>();
        // Prepend pushes x to 0.2 s, Insert puts the scale at 0.1 s, and PrependInterval then
        // shifts them all by 0.1 s: y starts at 0.1, scale at 0.2 and x at 0.3 s, ending at 0.5 s.
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(1f, 0.2f).OnStart(() => log.Add("x")))
            .Prepend(a.DOLocalMoveY(1f, 0.2f).OnStart(() => log.Add("y")))
            .Insert(0.1f, a.DOScale(2f, 0.1f).OnStart(() => log.Add("scale")))
            .PrependInterval(0.1f);
        Assert.Equal(0.5f, seq.Duration(), 5);
        w.host.Run(6);
        Assert.Equal(new[] { "y", "scale", "x" }, log);
    }

    [Fact]
    public void RestartReplaysFromTheStartCallbacksIncluded()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        int starts = 0;
        var seq = Tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(a.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .SetAutoKill(false);
        w.host.Run(6);
        // With auto-kill off the finished sequence stays alive, which Restart relies on.
        Assert.True(seq.IsComplete());
        seq.Restart();
        // Restart writes the start values at once, before any frame runs.
        Assert.Equal(0f, a.localPosition.x);
        w.host.Run(3);
        Assert.Equal(2, starts);
        // 0.3 s into the 0.5 s move gives 0.6.
        Assert.Equal(0.6f, a.localPosition.x, 4);
    }

    [Fact]
    public void EndlessChildPlaysOnceInsideASequence()
    {
        using var w = new TweenWorld();
        var a = w.Node();
        var seq = Tweens.Sequence()
            .Append(a.DOLocalMoveX(1f, 0.5f).SetLoops(-1))
            .Append(a.DOLocalMoveY(1f, 0.5f));
        // An endless child would leave no place for the next element, so it counts as one loop:
        // 0.5 + 0.5 = 1 s.
        Assert.Equal(1f, seq.Duration(), 5);
        w.host.Run(12);
        Assert.Equal(new Vector3(1, 1, 0), a.localPosition);
        Assert.False(seq.IsActive());
    }
}
