/*
 * Pins the order in which the engine calls behaviours, by stepping a HeadlessHost frame by frame
 * and comparing what small private behaviours wrote to a list. Each test makes its host first,
 * then builds objects, steps, and checks the exact sequence. LifecycleTests covers the callbacks
 * of single objects, tree order and destruction; FrameOrderTests covers the stages inside one
 * frame, things created in the middle of a frame, and timing.
 */
using Engine;

namespace Engine.Tests;

/// <summary>
/// The engine's state is static, as is Recorder.Log. Tests in one xUnit collection do not run in
/// parallel with each other, which keeps classes under this name from disturbing one another.
/// </summary>
[Collection("Engine")]
public class LifecycleTests
{
    private sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Shared by all Recorder instances and kept between tests, so a test clears it before it
        /// records.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Tag = "";
        protected override void Awake() => Log.Add(Tag + ":Awake");
        protected override void OnEnable() => Log.Add(Tag + ":OnEnable");
        protected override void Start() => Log.Add(Tag + ":Start");
        protected override void Update() => Log.Add(Tag + ":Update");
        protected override void LateUpdate() => Log.Add(Tag + ":LateUpdate");
        protected override void OnDisable() => Log.Add(Tag + ":OnDisable");
        protected override void OnDestroy() => Log.Add(Tag + ":OnDestroy");
    }

    [Fact]
    public void StartRunsBeforeTheFirstUpdate()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        var r = new GameObject("a").AddComponent<Recorder>();
        host.Run(2);
        // Start appears once, ahead of the first Update; the two frames then give one Update and
        // LateUpdate pair each.
        Assert.Equal(new[] { ":Awake", ":OnEnable", ":Start", ":Update", ":LateUpdate", ":Update", ":LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void UpdateOrderIsTreeOrder()
    {
        var host = new HeadlessHost();
        var order = new List<string>();
        GameObject Make(string n, Transform? parent)
        {
            var go = new GameObject(n);
            if (parent != null) go.transform.SetParent(parent, false);
            go.AddComponent<Probe>().Action = () => order.Add(n);
            return go;
        }
        // B is made before A, so the expected order shows that roots run in creation order and not
        // by name.
        var b = Make("B", null);
        var a = Make("A", null);
        Make("B2", b.transform);
        var b1 = Make("B1", b.transform);
        // B1 is made after B2 and then moved ahead of it, so sibling position, not age, must
        // decide the order.
        b1.transform.SetAsFirstSibling();
        Make("A1", a.transform);
        host.Step();
        // Depth first: a parent runs before its children, and B's whole branch before A.
        Assert.Equal(new[] { "B", "B1", "B2", "A", "A1" }, order);
    }

    private sealed class Probe : MonoBehaviour
    {
        public Action? Action;
        protected override void Update() => Action?.Invoke();
    }

    /// <summary>
    /// Overrides no callback, so an object that carries only this has no work to do in a frame.
    /// </summary>
    private sealed class Quiet : MonoBehaviour
    {
    }

    private sealed class LateProbe : MonoBehaviour
    {
        public Action? Action;
        protected override void LateUpdate() => Action?.Invoke();
    }

    [Fact]
    public void A_per_frame_behaviour_added_to_a_quiet_object_in_a_settled_tree_runs_from_its_next_frame_in_tree_order()
    {
        var host = new HeadlessHost();
        var order = new List<string>();
        var quiet = new GameObject("Q");
        quiet.AddComponent<Quiet>();
        var child = new GameObject("Q1");
        child.transform.SetParent(quiet.transform, false);
        child.AddComponent<Quiet>();
        new GameObject("Z").AddComponent<Probe>().Action = () => order.Add("Z");
        // Lets the tree settle for three frames in which only Z has anything to run, before the
        // new behaviours arrive.
        host.Run(3);
        Assert.Equal(new[] { "Z", "Z", "Z" }, order);
        order.Clear();
        // Added during an update, as a view adding its own driver does.
        var adder = new GameObject("Adder").AddComponent<Probe>();
        adder.Action = () =>
        {
            // Adder updates every frame; without this check it would add another pair of probes
            // each time.
            if (child.GetComponent<LateProbe>() != null) return;
            child.AddComponent<Probe>().Action = () => order.Add("Q1");
            child.AddComponent<LateProbe>().Action = () => order.Add("Q1 late");
        };
        host.Run(3);
        // In the first frame only Z logs: the LateProbe also waits, though that frame's late pass
        // is still to come. The next two frames each give Q1, Z, then Q1 late, as Q stands before
        // Z in the tree.
        Assert.Equal(new[] { "Z", "Q1", "Z", "Q1 late", "Q1", "Z", "Q1 late" }, order);
    }

    [Fact]
    public void DestroyIsFlaggedAtOnceAndFinishedAtTheEndOfTheFrame()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        var go = new GameObject("x");
        go.AddComponent<Recorder>();
        host.Step();
        // Drops the start-up entries, so that what follows can come only from the destruction.
        Recorder.Log.Clear();
        Object.Destroy(go);
        // The variable still holds a reference, so this relies on the engine's own == operator,
        // which reports a destroyed object as null. Assert.Null would look at the reference and
        // fail.
        Assert.True(go == null);
        Assert.Null(GameObject.Find("x"));
        Assert.Empty(Recorder.Log);
        host.Step();
        Assert.Equal(new[] { ":OnDisable", ":OnDestroy" }, Recorder.Log);
        Assert.Equal(0, EngineRuntime.RootCount);
    }

    [Fact]
    public void ComponentAddedToInactiveObjectAwakesWhenActivated()
    {
        var host = new HeadlessHost();
        Recorder.Log.Clear();
        var go = new GameObject("x");
        // Deactivated before the component is added; on an active object Awake would not wait for
        // SetActive.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Log);
        go.SetActive(true);
        // Both callbacks run inside SetActive, with no step in between; Start is not among them
        // yet.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Log);
    }
}

[Collection("Engine")]
public class FrameOrderTests
{
    private sealed class Spawner : MonoBehaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Frame numbers in these tests are absolute, so they depend on the count starting afresh
        /// with each new host.
        /// </summary>
        public int SpawnOnFrame = 2;
        protected override void Update()
        {
            if (Time.frameCount != SpawnOnFrame) return;
            var late = gameObject.AddComponent<Late>();
            late.Log = Log;
            // StartCoroutine runs the routine up to its first yield at once, so its first entry
            // carries the spawning frame.
            StartCoroutine(Routine());
        }

        private System.Collections.IEnumerator Routine()
        {
            Log.Add("routine started " + Time.frameCount);
            yield return null;
            Log.Add("routine resumed " + Time.frameCount);
        }
    }

    private sealed class Late : MonoBehaviour
    {
        /// <summary>
        /// Must be set before the first Start or Update. Setting it after AddComponent is early
        /// enough, because neither runs inside that call.
        /// </summary>
        public List<string> Log = null!;
        protected override void Start() => Log.Add("late start " + Time.frameCount);
        protected override void Update() => Log.Add("late update " + Time.frameCount);
    }

    /// <summary>Records each stage of the frame it sees; the platform message for the next frame is sent from LateUpdate.</summary>
    private sealed class StageProbe : MonoBehaviour, IFrameStep
    {
        public readonly List<string> Log = new();
        protected override void Start()
        {
            StartCoroutine(Routine());
            // The tween lasts ten seconds so that it is still running, and logging, in the frame
            // the test measures.
            transform.DOLocalMoveX(100f, 10f).OnUpdate(() => Log.Add("tween"));
        }
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate()
        {
            Log.Add("late");
            // Delivered at the start of the next frame, which is why "message" comes first in the
            // measured one.
            PlatformMessages.Send(name, nameof(OnMessage), "");
        }
        public void OnMessage(string _) => Log.Add("message");
        public void Run() => Log.Add("pointer");

        private System.Collections.IEnumerator Routine()
        {
            while (true)
            {
                // Yields before it logs, so starting the routine leaves no entry of its own.
                yield return null;
                Log.Add("routine");
            }
        }
    }

    [Fact]
    public void OneFrameRunsMessagesPointerUpdateRoutinesTweensThenLateUpdate()
    {
        var host = new HeadlessHost();
        var probe = new GameObject("Probe").AddComponent<StageProbe>();
        EngineLoop.AddStep(FrameStage.PointerEvents, probe);
        try
        {
            // Two warm-up frames get Start over with, set the routine and tween going, and leave a
            // message waiting for the third frame, the one recorded.
            host.Run(2);
            probe.Log.Clear();
            host.Step();
        }
        finally
        {
            // Steps are registered statically, so a probe left behind would go on running in later
            // tests.
            EngineLoop.RemoveStep(FrameStage.PointerEvents, probe);
        }
        Assert.Equal(new[] { "message", "pointer", "update", "routine", "tween", "late" }, probe.Log);
    }

    [Fact]
    public void ThingsBornDuringUpdateWaitForTheNextFrame()
    {
        var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<Spawner>();
        host.Run(3);
        // Late is added in frame 2 but starts and updates in frame 3, before the routine resumes
        // in that same frame.
        Assert.Equal(new[] { "routine started 2", "late start 3", "late update 3", "routine resumed 3" }, s.Log);
    }

    [Fact]
    public void DelayedDestroyHappensAfterTheDelay()
    {
        var host = new HeadlessHost(stepSeconds: 0.1);
        var go = new GameObject("x");
        Object.Destroy(go, 0.35f);
        // Three steps of 0.1 s reach 0.3 s, short of the 0.35 s delay; the fourth reaches 0.4 s
        // and destroys the object.
        host.Run(3);
        Assert.True(go != null);
        host.Step();
        Assert.True(go == null);
        Assert.Equal(0, EngineRuntime.RootCount);
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdateAndKeepsItsRoutines()
    {
        var host = new HeadlessHost();
        var go = new GameObject("x");
        var log = new List<string>();
        var late = go.AddComponent<Late>();
        late.Log = log;
        int ticks = 0;
        System.Collections.IEnumerator R() { while (true) { ticks++; yield return null; } }
        late.StartCoroutine(R());
        host.Step();
        late.enabled = false;
        host.Run(2);
        Assert.Equal(new[] { "late start 1", "late update 1" }, log);
        // One tick comes from StartCoroutine itself and one from each of the three steps, the two
        // disabled ones included.
        Assert.Equal(4, ticks);
    }
}
