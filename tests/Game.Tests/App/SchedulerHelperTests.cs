/*
 * Checks the static queue that carries work from any thread to the thread that calls Drain.
 * RunOnMainThread only stores the callable; Drain runs those that were waiting when it began. The
 * tests call Drain by hand, each call standing for one frame, and read the order from _log. Reset
 * before and after each test keeps posts from leaking.
 */
using Engine;
using Logic;

namespace Game.Tests.App;

public class SchedulerHelperTests : IDisposable
{
    private readonly List<string> _log = new();

    public SchedulerHelperTests() => SchedulerHelper.Reset();

    public void Dispose() => SchedulerHelper.Reset();

    [Fact]
    public void PostsFromAWorkerRunInOrderInOneDrain()
    {
        var worker = new Thread(() =>
        {
            foreach (var name in new[] { "A", "B", "C" }) SchedulerHelper.RunOnMainThread(() => _log.Add(name));
        });
        worker.Start();
        // Once the worker has ended, all three posts are in the queue. The empty log then proves
        // that posting alone runs nothing.
        worker.Join();
        Assert.Empty(_log);
        SchedulerHelper.Drain();
        Assert.Equal(new[] { "A", "B", "C" }, _log);
    }

    [Fact]
    public void APostFromARunningCallableWaitsForTheNextDrain()
    {
        SchedulerHelper.RunOnMainThread(() =>
        {
            _log.Add("outer");
            // Must wait for the next drain, or a callable that keeps posting itself would hold one
            // drain forever.
            SchedulerHelper.RunOnMainThread(() => _log.Add("inner"));
        });
        SchedulerHelper.Drain();
        Assert.Equal(new[] { "outer" }, _log);
        SchedulerHelper.Drain();
        Assert.Equal(new[] { "outer", "inner" }, _log);
    }

    [Fact]
    public void AFailingCallableDoesNotStrandTheOnesBehindIt()
    {
        using var log = new LogCapture();
        SchedulerHelper.RunOnMainThread(() => _log.Add("A"));
        SchedulerHelper.RunOnMainThread(() => { _log.Add("B"); throw new InvalidOperationException("B failed"); });
        SchedulerHelper.RunOnMainThread(() => _log.Add("C"));

        SchedulerHelper.Drain();
        // The failure is logged and does not leave Drain, but it ends this pass, so C is still
        // waiting.
        Assert.Equal(new[] { "A", "B" }, _log);
        Assert.Single(log.Of(LogType.Exception));

        // Nothing new was posted, and C still runs on the next frame.
        SchedulerHelper.Drain();
        Assert.Equal(new[] { "A", "B", "C" }, _log);
        SchedulerHelper.Drain();
        Assert.Equal(3, _log.Count);
        // B is not tried again after its failure; nothing stays queued.
        Assert.Equal(0, SchedulerHelper.PendingCount);
    }

    [Fact]
    public void LeftOversRunBeforeNewerPosts()
    {
        using var log = new LogCapture();
        SchedulerHelper.RunOnMainThread(() => throw new InvalidOperationException());
        SchedulerHelper.RunOnMainThread(() => _log.Add("C"));
        SchedulerHelper.Drain();
        // C is left over from the failed pass and was posted before D, so it has to run first to
        // keep the posting order.
        SchedulerHelper.RunOnMainThread(() => _log.Add("D"));
        SchedulerHelper.Drain();
        Assert.Equal(new[] { "C", "D" }, _log);
    }
}
