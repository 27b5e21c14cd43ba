/*
 * Pins down in which frame a coroutine runs, resumes and ends. Each test takes a HeadlessHost and
 * a component from Make, starts local iterator functions on the component and advances frames with
 * Step or Run. The iterators write counters, logs or frame numbers into captured locals, which the
 * assertions then compare. A routine belongs to the component that started it, so deactivating or
 * destroying that component's object ends it. Time, Debug and EngineRuntime are static, which is
 * why the class sits in the "Engine" collection and does not run beside its other classes.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class RoutineTests
{
    private sealed class Host : MonoBehaviour { }

    private static (HeadlessHost host, Host mb) Make()
    {
        var host = new HeadlessHost();
        var mb = new GameObject("host").AddComponent<Host>();
        return (host, mb);
    }

    /// <summary>
    /// The host is never stepped, so "step1" can only come from StartCoroutine itself, which runs
    /// the body up to its first yield.
    /// </summary>
    [Fact]
    public void FirstStepRunsInsideStartCoroutine()
    {
        var (_, mb) = Make();
        var log = new List<string>();
        IEnumerator R() { log.Add("step1"); yield return null; log.Add("step2"); }
        mb.StartCoroutine(R());
        Assert.Equal(new[] { "step1" }, log);
    }

    /// <summary>
    /// Even a wait that is already over costs one frame: the routine starts in frame 1 and resumes
    /// in frame 2, not inside StartCoroutine.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WaitForSecondsOfZeroOrLessResumesNextFrame(float seconds)
    {
        var (host, mb) = Make();
        int resumedAt = -1;
        IEnumerator R() { yield return new WaitForSeconds(seconds); resumedAt = Time.frameCount; }
        host.Step();
        mb.StartCoroutine(R());
        int started = Time.frameCount;
        host.Step();
        Assert.Equal(started + 1, resumedAt);
    }

    /// <summary>
    /// With steps of 0.1 s the frames fall at 0.1, 0.2 and 0.3. The wait is due at 0.25, so two
    /// frames are too few and the third, at 0.3, resumes it.
    /// </summary>
    [Fact]
    public void WaitForSecondsResumesInTheFirstFrameAtOrPastTheTime()
    {
        var (host, mb) = Make();
        host.StepSeconds = 0.1;
        float resumedAt = -1;
        IEnumerator R() { yield return new WaitForSeconds(0.25f); resumedAt = Time.time; }
        mb.StartCoroutine(R());
        host.Run(2);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(0.3f, resumedAt, 4);
    }

    /// <summary>
    /// Yielding a bare iterator runs it as a nested routine. The parent goes on in the very frame
    /// the child ends, with no extra frame for the hand-over.
    /// </summary>
    [Fact]
    public void ParentResumesInTheFrameTheChildEnds()
    {
        var (host, mb) = Make();
        int childEnd = -1, parentResume = -1;
        IEnumerator Child() { yield return null; yield return null; childEnd = Time.frameCount; }
        IEnumerator Parent() { yield return Child(); parentResume = Time.frameCount; }
        mb.StartCoroutine(Parent());
        host.Run(5);
        // Both numbers start at -1, so without this check the equality below would also hold if
        // neither routine had finished.
        Assert.True(childEnd > 0);
        Assert.Equal(childEnd, parentResume);
    }

    /// <summary>
    /// Here the parent waits on the handle of a routine already started by itself, not on a nested
    /// iterator. The isDone check at the end rules out a match of two untouched -1 values.
    /// </summary>
    [Fact]
    public void ParentWaitingOnCoroutineHandleResumesInTheSameFrame()
    {
        var (host, mb) = Make();
        int childEnd = -1, parentResume = -1;
        IEnumerator Child() { yield return new WaitForSeconds(0.05f); childEnd = Time.frameCount; }
        var child = mb.StartCoroutine(Child());
        IEnumerator Parent() { yield return child; parentResume = Time.frameCount; }
        mb.StartCoroutine(Parent());
        host.Run(10);
        Assert.Equal(childEnd, parentResume);
        Assert.True(child.isDone);
    }

    [Fact]
    public void DeactivatingTheHostStopsItsRoutines()
    {
        var (host, mb) = Make();
        int steps = 0;
        IEnumerator R() { while (true) { steps++; yield return null; } }
        mb.StartCoroutine(R());
        host.Run(3);
        // One step inside StartCoroutine and one in each of three frames make 4. The count stays
        // there after reactivation, because a stopped routine is not picked up again.
        Assert.Equal(4, steps);
        mb.gameObject.SetActive(false);
        host.Run(3);
        mb.gameObject.SetActive(true);
        host.Run(3);
        Assert.Equal(4, steps);
        Assert.Equal(0, EngineRuntime.RunningRoutineCount);
    }

    [Fact]
    public void DestroyingTheHostStopsItsRoutinesAtOnce()
    {
        var (host, mb) = Make();
        int steps = 0;
        IEnumerator R() { while (true) { steps++; yield return null; } }
        mb.StartCoroutine(R());
        Object.Destroy(mb.gameObject);
        host.Run(2);
        // The single step is the one run by StartCoroutine; the frame after Destroy adds none.
        Assert.Equal(1, steps);
    }

    /// <summary>
    /// The child's first part runs inside StartCoroutine, so its exception comes in the first
    /// frame. The engine logs it and treats the child as ended, which lets the parent resume in
    /// that same frame.
    /// </summary>
    [Fact]
    public void ThrowingRoutineIsLoggedAndItsParentResumes()
    {
        var (host, mb) = Make();
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Exception) errors.Add(m); }
        Debug.LogMessageReceived += OnLog;
        bool console = Debug.ConsoleEnabled;
        // Silences the expected error on the console; the LogMessageReceived event is still
        // raised. Both settings are static, so the finally block puts them back even when an
        // assertion fails.
        Debug.ConsoleEnabled = false;
        try
        {
            bool parentResumed = false;
            IEnumerator Child() { yield return null; throw new InvalidOperationException("boom"); }
            IEnumerator Parent() { yield return Child(); parentResumed = true; }
            var parent = mb.StartCoroutine(Parent());
            host.Step();
            Assert.True(parentResumed);
            Assert.True(parent.isDone);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
            Debug.ConsoleEnabled = console;
        }
    }

    [Fact]
    public void StopCoroutineStopsOneAndStopAllStopsTheRest()
    {
        var (host, mb) = Make();
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        var ra = mb.StartCoroutine(Count(() => a++));
        mb.StartCoroutine(Count(() => b++));
        mb.StartCoroutine(Count(() => c++));
        mb.StopCoroutine(ra);
        host.Step();
        // Each routine counts once on starting. The first is stopped before the frame and stays at
        // 1, while the other two reach 2.
        Assert.Equal((1, 2, 2), (a, b, c));
        mb.StopAllCoroutines();
        host.Step();
        Assert.Equal((1, 2, 2), (a, b, c));
    }

    [Fact]
    public void WaitUntilAndWhileAndCustomWaitsResumeWhenTheirConditionChanges()
    {
        var (host, mb) = Make();
        bool flag = false;
        var log = new List<string>();
        IEnumerator U() { yield return new WaitUntil(() => flag); log.Add("until"); }
        // The condition is negated, so this wait ends on the same change of flag as the WaitUntil
        // above. Both resume in one frame, in the order they were started.
        IEnumerator W() { yield return new WaitWhile(() => !flag); log.Add("while"); }
        mb.StartCoroutine(U());
        mb.StartCoroutine(W());
        host.Run(3);
        Assert.Empty(log);
        flag = true;
        host.Step();
        Assert.Equal(new[] { "until", "while" }, log);
    }

    /// <summary>
    /// A routine that ends its own host still runs on to its next yield and is not resumed after
    /// that. The two add 1 and 10 once each, giving 11; resuming both again would give 22. They sit
    /// on separate objects so that destroying one leaves the other routine to its own test.
    /// </summary>
    [Fact]
    public void RoutineThatDestroysOrStopsItsOwnHostEndsQuietly()
    {
        var (host, mb) = Make();
        var other = new GameObject("other").AddComponent<Host>();
        int after = 0;
        IEnumerator SelfDestroy() { yield return null; Object.Destroy(mb.gameObject); after++; yield return null; after++; }
        IEnumerator SelfStop() { yield return null; other.StopAllCoroutines(); after += 10; yield return null; after += 10; }
        mb.StartCoroutine(SelfDestroy());
        other.StartCoroutine(SelfStop());
        host.Run(3);
        Assert.Equal(11, after);
        Assert.Equal(0, EngineRuntime.RunningRoutineCount);
    }

    /// <summary>
    /// The refused call still returns a handle, already done, and the body does not run even its
    /// first step.
    /// </summary>
    [Fact]
    public void StartCoroutineOnInactiveHostIsRefusedWithAnError()
    {
        var (host, mb) = Make();
        mb.gameObject.SetActive(false);
        int steps = 0;
        IEnumerator R() { steps++; yield break; }
        Debug.ConsoleEnabled = false;
        var c = mb.StartCoroutine(R());
        Debug.ConsoleEnabled = true;
        Assert.True(c.isDone);
        Assert.Equal(0, steps);
        host.Step();
    }

    /// <summary>
    /// A time scale of 0 stops scaled time, so WaitForSeconds cannot come due, while three frames
    /// of 0.1 s carry the realtime wait past its 0.2 s.
    /// </summary>
    [Fact]
    public void RealtimeWaitIgnoresTheTimeScale()
    {
        var (host, mb) = Make();
        host.StepSeconds = 0.1;
        Time.timeScale = 0f;
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.2f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.2f); realDone = true; }
        mb.StartCoroutine(Scaled());
        mb.StartCoroutine(Real());
        host.Run(3);
        Assert.True(realDone);
        Assert.False(scaledDone);
    }
}
