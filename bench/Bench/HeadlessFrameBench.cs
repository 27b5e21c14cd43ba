using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of a busy scene: 1,000 active nodes with a per-frame component each, and 200 routines
/// waiting (on time, on a condition, or a frame), and 200 running tweens (moves, scales, rotations, fades, value
/// tweens with an update callback, and sequences). Once warm the frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    public const int Nodes = 1000;
    public const int Routines = 200;
    public const int RunningTweens = 200;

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
        /// <summary>Never set: the routines waiting on it stay waiting, as the benchmark wants.</summary>
        public bool Ready { get; set; }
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

        AddTweens(root.transform);

        for (int i = 0; i < 120; i++) _host.Step(); // warm up: lists reach their size, caches fill
    }

    private sealed class Fader : MonoBehaviour, IFadeTarget
    {
        public float alpha { get; set; } = 1f;
    }

    private float _value;

    /// <summary>200 tweens that keep running: 160 single tweens of several kinds and 40 looping sequences.</summary>
    private void AddTweens(Transform root)
    {
        var cells = new List<Transform>();
        for (int p = 0; p < root.childCount; p++)
            for (int c = 0; c < root.GetChild(p).childCount; c++) cells.Add(root.GetChild(p).GetChild(c));
        int made = 0;
        for (int i = 0; made < RunningTweens - 40; i++, made++)
        {
            var t = cells[i % cells.Count];
            switch (i % 5)
            {
                case 0: t.DOLocalMove(new Vector3(10, 20, 0), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
                case 1: t.DOScale(1.2f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack); break;
                case 2: t.DOLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetLoops(-1).SetEase(Ease.Linear); break;
                case 3: t.gameObject.AddComponent<Fader>().DOFade(0f, 0.5f).SetLoops(-1, LoopType.Yoyo); break;
                default: Tweens.To(() => _value, v => _value = v, 1f, 0.3f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => _value += 0f); break;
            }
        }
        for (int i = 0; i < 40; i++, made++)
        {
            var t = cells[(i * 7 + 3) % cells.Count];
            Tweens.Sequence()
                .Append(t.DOLocalMoveX(5f, 0.2f).SetEase(Ease.OutQuad))
                .Join(t.DOScale(0.8f, 0.2f))
                .AppendInterval(0.1f)
                .AppendCallback(() => _value += 0f)
                .Append(t.DOLocalMoveX(0f, 0.2f))
                .Join(t.DOScale(1f, 0.2f))
                .SetLoops(-1)
                .SetTarget(t);
        }
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
