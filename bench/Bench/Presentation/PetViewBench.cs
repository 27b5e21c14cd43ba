/*
 * Builds a pet from four skeleton parts, gives it an idle list and a line of speech, then steps
 * the host and ticks the view once, so the measured Tick runs on a view already set up. The host
 * made in setup stays alive until cleanup quits it.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Extras;

namespace Bench.Presentation;

/// <summary>One frame of the pet view's arbitration with its looping idle playing on four parts: nothing allocated.</summary>
[MemoryDiagnoser]
public class PetViewBench
{
    private HeadlessHost _host = null!;
    private PetView _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var data = new SkeletonData("bench-pet");
        data.AddBone("x", null);
        // The key runs straight from 0 to 10 over two seconds, so X is 2.5 at 0.5 s.
        data.AddAnimation("idle", 2f).KeyBone("x", BoneProperty.X, AnimationCurve.Linear(0f, 0f, 2f, 10f));
        var go = new GameObject("Pet");
        _view = go.AddComponent<PetView>();
        SkeletonGraphic Part(string name)
        {
            var part = new GameObject(name).AddComponent<SkeletonGraphic>();
            part.transform.SetParent(go.transform, false);
            // The four parts share this one data object.
            part.skeletonData = data;
            return part;
        }
        _view._petHead = Part("PetHead");
        _view._petBody = Part("PetBody");
        _view._petFlower = Part("PetFlower");
        _view._petEffect = Part("PetEffect");
        _view.Init("Rex");
        _view.SetDefaultAnim([new PetAnimInfo(4, "idle")], 0);
        _view.Speak("Woof", true, 1000f);
        _host.Step();
        _view.Tick();
    }

    [Benchmark]
    public void Tick() => _view.Tick();

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}
