/*
 * Checks that a coroutine waiting through GameManager.WaitWithLimit goes on when its inner wait
 * ends, and gives up with a warning after 5 s when it does not. Probe wraps the wait and raises
 * Done once it gets past it, while the headless host advances the frames. Dispose clears the
 * static manager and engine state between tests.
 */
using System.Collections;
using Engine;
using Game.Tests.App;
using Logic;

namespace Game.Tests.Startup;

public sealed class StartupWaitLimitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        GameManager.Instance = null;
        EngineRuntime.Reset();
    }

    private sealed class Probe : MonoBehaviour
    {
        public bool Done;

        public IEnumerator Run(GameManager gm, IEnumerator inner)
        {
            yield return gm.WaitWithLimit(inner, "the test kit");
            Done = true;
        }
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    [Fact]
    public void AWaitThatNeverEndsGivesUpAfterFiveSecondsWithAWarning()
    {
        using var log = new LogCapture();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        var probe = new GameObject("Probe").AddComponent<Probe>();
        probe.StartCoroutine(probe.Run(gm, Forever()));
        // 4.9 s and then 0.2 s more bracket the limit: still waiting at 4.9, released by 5.1.
        _host.RunSeconds(4.9);
        Assert.False(probe.Done);
        _host.RunSeconds(0.2);
        Assert.True(probe.Done);
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("the test kit did not answer within 5 s"));
        // Giving up must also end the inner routine, or Forever would still be counted here.
        Assert.Equal(0, EngineRuntime.RunningRoutineCount);
    }

    [Fact]
    public void AWaitThatEndsInTimeGoesOnAtOnceWithoutAWarning()
    {
        using var log = new LogCapture();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        var probe = new GameObject("Probe").AddComponent<Probe>();
        probe.StartCoroutine(probe.Run(gm, Frames(3)));
        _host.Run(5);
        Assert.True(probe.Done);
        Assert.Empty(log.Of(LogType.Warning));
    }
}
