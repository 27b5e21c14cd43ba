using Game.Basic.View.Anim;

namespace Game.Tests.Presentation;

public sealed class AniPlayerTests
{
    /// <summary>A task that logs its callbacks with the tick they ran on, and throws where told.</summary>
    private sealed class LogTask : AniTask
    {
        public readonly List<string> Log;
        public readonly string Name;
        public int Tick;
        public bool ThrowOnStart, ThrowOnTick, ThrowOnEnd;

        public LogTask(List<string> log, string name, float delay, float duration) : base(AniDefine.AniGroupBoard, delay, duration)
        {
            Log = log;
            Name = name;
        }

        protected override void OnStart()
        {
            Log.Add($"{Name}.start@{Tick}");
            if (ThrowOnStart) throw new InvalidOperationException("start");
        }

        protected override void OnTick()
        {
            Log.Add($"{Name}.tick@{Tick}");
            if (ThrowOnTick) throw new InvalidOperationException("tick");
        }

        protected override void OnEnd()
        {
            Log.Add($"{Name}.end@{Tick}");
            if (ThrowOnEnd) throw new InvalidOperationException("end");
        }
    }

    private static void Run(AniPlayer player, IEnumerable<LogTask> tasks, float step, int ticks)
    {
        for (int i = 1; i <= ticks; i++)
        {
            foreach (var t in tasks) t.Tick = i;
            player.Tick(step);
        }
    }

    [Theory]
    // delay, duration, step, ticks run, expected log
    [InlineData(0.066f, 0.01f, 1f / 60, 5, "a.start@4,a.end@4")]
    [InlineData(0f, 0.2f, 0.25f, 2, "a.start@1,a.end@1")]
    [InlineData(0f, 0.05f, 1f / 60, 5, "a.start@1,a.tick@1,a.tick@2,a.end@3")]
    public void TasksStartAndEndOnTheirTicks(float delay, float duration, float step, int ticks, string expected)
    {
        var log = new List<string>();
        var player = new AniPlayer();
        var task = new LogTask(log, "a", delay, duration);
        player.PlayAni(task);
        Run(player, [task], step, ticks);
        Assert.Equal(expected, string.Join(",", log));
        Assert.False(player.HasPlaying());
    }

    [Fact]
    public void ATaskOfTwoTenthsTicksEveryFrameUntilItsTimeIsUp()
    {
        var log = new List<string>();
        var player = new AniPlayer();
        var task = new LogTask(log, "a", 0f, 0.2f);
        player.PlayAni(task);
        Run(player, [task], 1f / 60, 14);
        Assert.Equal("a.start@1", log[0]);
        Assert.Equal(11, log.Count(l => l.StartsWith("a.tick", StringComparison.Ordinal)));
        Assert.Equal("a.end@12", log[^1]);
    }

    [Fact]
    public void EnqueueWaitsForEverythingQueuedOrPlaying()
    {
        var player = new AniPlayer();
        var log = new List<string>();
        var first = new LogTask(log, "a", 0f, 1f);
        player.EnqueueAni(first);
        Assert.Equal(0f, first.Delay);

        var other = new AniPlayer();
        var pending = new LogTask(log, "p", 0.5f, 1.0f);
        other.PlayAni(pending);
        other.Tick(0.2f);
        var chained = new LogTask(log, "c", 9f, 0.1f);
        other.EnqueueAni(chained);
        Assert.Equal(1.3f, chained.Delay, 4);
        Assert.Equal(0f, chained.WaitTime);
    }

    [Fact]
    public void ClearEndsPlayingTasksAndDropsPendingOnesSilently()
    {
        var log = new List<string>();
        var player = new AniPlayer();
        var a = new LogTask(log, "a", 0f, 5f);
        var b = new LogTask(log, "b", 0f, 5f);
        var late = new LogTask(log, "late", 3f, 1f);
        player.PlayAni(a);
        player.PlayAni(b);
        player.PlayAni(late);
        Run(player, [a, b, late], 0.1f, 1);
        Assert.True(player.HasPlaying());
        player.Clear();
        Assert.False(player.HasPlaying());
        // Due on the same tick, the one queued last starts first (and ticks last); Clear ends in list order; the pending
        // one never runs.
        Assert.Equal("b.start@1,a.start@1,a.tick@1,b.tick@1,b.end@1,a.end@1", string.Join(",", log));
    }

    [Fact]
    public void HasPlayingHoldsWhileATaskWaitsOutItsDelay()
    {
        var player = new AniPlayer();
        player.PlayAni(new LogTask(new List<string>(), "a", 1f, 0.1f));
        player.Tick(0.5f);
        Assert.True(player.HasPlaying());
        Assert.Equal(0, player.PlayingCount);
        player.PlayAni(null);
        player.EnqueueAni(null);
        Assert.Equal(1, player.PendingCount);
    }

    [Fact]
    public void ThrowingCallbacksNeverEscapeAndEachStartedTaskEndsOnce()
    {
        var log = new List<string>();
        var player = new AniPlayer();
        var badStart = new LogTask(log, "s", 0f, 1f) { ThrowOnStart = true };
        var badTick = new LogTask(log, "t", 0f, 1f) { ThrowOnTick = true };
        var badEnd = new LogTask(log, "e", 0f, 0.01f) { ThrowOnEnd = true };
        foreach (var t in new[] { badStart, badTick, badEnd }) player.PlayAni(t);
        Run(player, [badStart, badTick, badEnd], 0.1f, 3);
        Assert.False(player.HasPlaying());
        Assert.DoesNotContain("s.end@1", log);
        Assert.Equal(1, log.Count(l => l.StartsWith("t.end", StringComparison.Ordinal)));
        Assert.Equal(1, log.Count(l => l.StartsWith("e.end", StringComparison.Ordinal)));
        Assert.Contains("t.end@1", log);
    }

    [Fact]
    public void AFailingTaskIsLoggedInDebugBuilds()
    {
        using var capture = new App.LogCapture();
        var player = new AniPlayer();
        player.PlayAni(new LogTask(new List<string>(), "s", 0f, 1f) { ThrowOnStart = true });
        player.Tick(0.1f);
#if DEBUG
        Assert.Contains(capture.Of(Engine.LogType.Error), e => e.Contains("[AniPlayer]", StringComparison.Ordinal) && e.Contains("OnStart", StringComparison.Ordinal));
#else
        Assert.DoesNotContain(capture.Of(Engine.LogType.Error), e => e.Contains("[AniPlayer]", StringComparison.Ordinal));
#endif
    }
}
