/*
 * Tests the pool of scene objects, its timed despawner, its preloader and the scheduler component
 * inside a HeadlessHost, which advances frames and time on demand. SpawnSync takes a spare copy of
 * a template or makes one and puts it under the given parent; Despawn switches it off and parks it
 * under the hidden Root. GetCount covers copies in use and spares together, GetSpareCount only the
 * parked ones. Pool and preloader are static, so both are reset around each test.
 */
using Engine;
using Game.Pool;
using Logic;
using Utils;

namespace Game.Tests.App;

public class SceneObjectPoolTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameObject _template;
    private readonly Transform _parent;

    public SceneObjectPoolTests()
    {
        SceneObjectPool.ResetInstance();
        SceneObjectPoolPreloader.Reset();
        _template = new GameObject("Cell");
        _parent = new GameObject("Board").transform;
        _parent.localScale = new Vector3(2, 2, 1);
    }

    public void Dispose()
    {
        SceneObjectPool.ResetInstance();
        SceneObjectPoolPreloader.Reset();
    }

    private static SceneObjectPool Pool => SceneObjectPool.Instance;

    [Fact]
    public void TheRootIsHiddenAndSurvives()
    {
        Assert.False(Pool.Root.gameObject.activeSelf);
        Assert.Same(Pool, SceneObjectPool.Instance);
    }

    [Fact]
    public void AFirstSpawnMakesACountedCopyUnderTheParent()
    {
        var a = Pool.SpawnSync(_template, _parent);
        Assert.NotSame(_template, a);
        Assert.Same(_parent, a.transform.parent);
        Assert.True(a.activeInHierarchy);
        Assert.Equal(1, Pool.GetCount(_template));
        Assert.Equal(0, Pool.GetSpareCount(_template));
        // A template the pool has not met counts as zero and does not throw.
        Assert.Equal(0, Pool.GetCount(new GameObject("never")));
    }

    [Fact]
    public void ADespawnedCopyComesBackResetAndIsReused()
    {
        var a = Pool.SpawnSync(_template, _parent);
        // Moves, scales and turns the copy so that the next spawn shows what gets reset: position
        // and scale do, while the rotation of 45 degrees stays.
        a.transform.localPosition = new Vector3(30, -40, 0);
        a.transform.localScale = new Vector3(0.2f, 3, 1);
        a.transform.localEulerAngles = new Vector3(0, 0, 45);
        Pool.Despawn(a);
        Assert.False(a.activeSelf);
        Assert.Same(Pool.Root, a.transform.parent);

        var other = new GameObject("Other").transform;
        var b = Pool.SpawnSync(_template, other);
        Assert.Same(a, b);
        Assert.Same(other, b.transform.parent);
        Assert.Equal(Vector3.zero, b.transform.localPosition);
        Assert.Equal(Vector3.one, b.transform.localScale);
        Assert.Equal(45f, b.transform.localEulerAngles.z, 3); // rotation is not reset
        Assert.True(b.activeSelf);
        // Reuse must not raise the total; a 2 here would mean a second copy was made.
        Assert.Equal(1, Pool.GetCount(_template));
    }

    [Fact]
    public void SparesComeOutLastInFirstOut()
    {
        var a = Pool.SpawnSync(_template, _parent);
        var b = Pool.SpawnSync(_template, _parent);
        Pool.Despawn(a);
        Pool.Despawn(b);
        Assert.Same(b, Pool.SpawnSync(_template, _parent));
        Assert.Same(a, Pool.SpawnSync(_template, _parent));
    }

    [Fact]
    public void ForeignAndRepeatedDespawnsHaveNoEffect()
    {
        var stranger = new GameObject("Stranger");
        // The pool did not make this object, so Despawn must neither switch it off nor move it.
        stranger.transform.SetParent(_parent, false);
        Pool.Despawn(stranger);
        Assert.True(stranger.activeSelf);
        Assert.Same(_parent, stranger.transform.parent);

        var a = Pool.SpawnSync(_template, _parent);
        Pool.Despawn(a);
        // A second spare entry for the same copy would let two later spawns share one object.
        Pool.Despawn(a);
        Assert.Equal(1, Pool.GetSpareCount(_template));
    }

    /// <summary>
    /// The number given to Preload is the wanted total of spares, not an amount to add. With 1
    /// spare and 3 wanted it makes 2 more; with 4 and 3 it makes none and removes none. No copies
    /// are in use in these rows, so both expected figures agree.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, 3)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(4, 3, 4, 4)]
    [InlineData(0, 2, 2, 2)]
    public void PreloadFillsUpToTheWantedSpares(int spares, int num, int expectedSpares, int expectedCount)
    {
        if (spares > 0)
        {
            // ToList forces all spawns to happen before the first despawn. Run lazily, each spawn
            // would pick up the copy just returned and only one would ever exist.
            var made = Enumerable.Range(0, spares).Select(_ => Pool.SpawnSync(_template, _parent)).ToList();
            made.ForEach(Pool.Despawn);
        }
        Pool.Preload(_template, num);
        Assert.Equal(expectedSpares, Pool.GetSpareCount(_template));
        Assert.Equal(expectedCount, Pool.GetCount(_template));
        // activeSelf is checked because activeInHierarchy would be false anyway under the hidden
        // Root.
        Assert.All(Enumerable.Range(0, Pool.Root.childCount), i => Assert.False(Pool.Root.GetChild(i).gameObject.activeSelf));
    }

    [Fact]
    public void SpawnCallsOnload()
    {
        GameObject? got = null;
        // The result is checked right after the call, so the callback must run before Spawn
        // returns. A null callback is allowed, as the last line shows.
        Pool.Spawn(_template, _parent, go => got = go);
        Assert.NotNull(got);
        Pool.Spawn(_template, _parent, null);
    }

    [Fact]
    public void TheDespawnerReturnsItsObjectAfterItsTime()
    {
        // Added to the template so that each copy carries its own despawner.
        _template.AddComponent<SceneObjectPoolDespawner>().time = 0.5f;
        var a = Pool.SpawnSync(_template, _parent);
        _host.RunSeconds(0.3);
        Assert.True(a.activeSelf);
        // 0.3 plus 0.4 seconds passes the limit of 0.5.
        _host.RunSeconds(0.4);
        Assert.False(a.activeSelf);
        Assert.Same(Pool.Root, a.transform.parent);

        // Every activation starts a new wait.
        Assert.Same(a, Pool.SpawnSync(_template, _parent));
        _host.RunSeconds(0.7);
        Assert.False(a.activeSelf);
    }

    [Fact]
    public void ThePreloaderStepsPerFrameUpToTheTarget()
    {
        var runner = new GameObject("Runner").AddComponent<SchedulerHelper>();
        // A copy in use counts towards the target, so only 5 more are needed to reach 6.
        var inUse = Pool.SpawnSync(_template, _parent);
        SceneObjectPoolPreloader.tasks.Enqueue(new SceneObjectPoolPreloader.PreloadTask { template = _template, targetCount = 6, loadPerFrame = 2 });
        SceneObjectPoolPreloader.StartPreloading(runner);
        Assert.True(SceneObjectPoolPreloader.preloading);
        // The first batch of 2 is made inside StartPreloading: 1 in use plus 2 is 3. The later
        // frames add the other 3 and stop at 6 although the batch size is 2. The copy in use is no
        // spare, which leaves 5.
        Assert.Equal(3, Pool.GetCount(_template));
        _host.Run(5);
        Assert.Equal(6, Pool.GetCount(_template));
        Assert.Equal(5, Pool.GetSpareCount(_template));
        Assert.False(SceneObjectPoolPreloader.preloading);
        Assert.True(inUse.activeSelf);
    }

    [Fact]
    public void WaitsAreSharedAndCachedByExactDuration()
    {
        // Equal durations share one wait object, but T300MS is a separate instance with the same
        // length.
        Assert.Same(WaitForTool.Seconds(0.3f), WaitForTool.Seconds(0.3f));
        Assert.NotSame(WaitForTool.T300MS, WaitForTool.Seconds(0.3f));
        Assert.Equal(0.3f, WaitForTool.T300MS.seconds);
    }
}

/// <summary>
/// Runs SchedulerHelper as a component, where the host's frames do the draining instead of direct
/// calls to Drain.
/// </summary>
public class SchedulerComponentTests
{
    [Fact]
    public void TheComponentDrainsInItsUpdateAndRunsEarlyPostsInItsFirstFrame()
    {
        var host = new HeadlessHost();
        SchedulerHelper.Reset();
        var ran = new List<string>();
        // Posted before any component exists. The first step runs nothing, and the post stays
        // queued until the component's first frame.
        SchedulerHelper.RunOnMainThread(() => ran.Add("early"));
        host.Step();
        Assert.Empty(ran);

        SchedulerHelper.Create(new GameObject("GameManager"));
        host.Step();
        Assert.Equal(new[] { "early" }, ran);

        using var log = new LogCapture();
        // The throw ends that frame's drain, so "behind" needs the second step.
        SchedulerHelper.RunOnMainThread(() => throw new InvalidOperationException("x"));
        SchedulerHelper.RunOnMainThread(() => ran.Add("behind"));
        host.Step();
        host.Step();
        Assert.Equal(new[] { "early", "behind" }, ran);
        // This class has no Dispose, so the test clears the static queue itself.
        SchedulerHelper.Reset();
    }
}
