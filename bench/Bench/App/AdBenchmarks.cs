using BenchmarkDotNet.Attributes;
using Logic.SDK.AD;

namespace Bench.App;

/// <summary>
/// The ad manager's per-frame work: the forced-end check every frame and the touch check after a frame with a touch,
/// with no interstitial up and with one up that neither check ends yet. Bar: 0 B and under 1 µs each.
/// </summary>
[MemoryDiagnoser]
public class AdManagerBenchmarks
{
    private readonly GameAdManager _idle = new();
    private readonly GameAdManager _showing = new();
    private float _now = 10f;

    [GlobalSetup]
    public void Setup()
    {
        _showing.RealTimeSource = () => _now;
        _showing.OnNewInterShow(_ => { });        // shown with an end callback: 5 s to a touch end, 60 s to the time-out
    }

    [Benchmark]
    public void OnUpdateIdle() => _idle.OnUpdate();

    [Benchmark]
    public void UserTouchIdle() => _idle.UserTouch();

    [Benchmark]
    public void OnUpdateShowing() => _showing.OnUpdate();

    [Benchmark]
    public void UserTouchShowing() => _showing.UserTouch();
}
