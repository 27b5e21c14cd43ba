using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of a busy scene: 1,000 active nodes with a per-frame component each, and 200 routines
/// waiting (on time, on a condition, or a frame). Once warm the frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    public const int Nodes = 1000;
    public const int Routines = 200;

    private HeadlessHost _host = null!;

    private sealed class Spinner : MonoBehaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.deltaTime;
    }

    private sealed class RoutineHost : MonoBehaviour
    {
        private static readonly WaitForSeconds Quarter = new(0.25f);
        private static readonly WaitForSecondsRealtime Tenth = new(0.1f);
        public bool Ready;
        private WaitUntil? _untilReady;

        public IEnumerator Waiting(int kind)
        {
            _untilReady ??= new WaitUntil(() => Ready);
            while (true)
            {
                switch (kind % 4)
                {
                    case 0: yield return Quarter; break;
                    case 1: yield return Tenth; break;
                    case 2: yield return _untilReady; break;
                    default: yield return null; break;
                }
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _host = new HeadlessHost();
        // 20 panels of 49 nodes under one root: 1 + 20 + 980 - 1 = 1,000 nodes, each with a component.
        var root = new GameObject("Root", typeof(RectTransform));
        root.AddComponent<Spinner>();
        int made = 1;
        for (int p = 0; p < 20 && made < Nodes; p++)
        {
            var panel = new GameObject("Panel" + p, typeof(RectTransform));
            panel.transform.SetParent(root.transform, false);
            panel.AddComponent<Spinner>();
            made++;
            for (int c = 0; c < 49 && made < Nodes; c++, made++)
            {
                var cell = new GameObject("Cell" + c, typeof(RectTransform));
                cell.transform.SetParent(panel.transform, false);
                cell.AddComponent<Spinner>();
            }
        }
        var routineHost = root.AddComponent<RoutineHost>();
        for (int i = 0; i < Routines; i++) routineHost.StartCoroutine(routineHost.Waiting(i));

        // Tweens: the 200 running tweens of the frame budget are added here once the tween system exists.

        for (int i = 0; i < 120; i++) _host.Step(); // warm up: lists reach their size, caches fill
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
