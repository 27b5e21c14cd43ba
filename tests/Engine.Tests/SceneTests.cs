/*
 * Exercises the object model: component lookup, templates, copying, application callbacks, frame
 * times and clearing the scene. Small probe components record in public fields what their
 * callbacks saw, and the tests read those fields afterwards, since the order of wiring and waking
 * is what matters. A template test registers a builder under a path, which Instantiate and Load
 * then use, and clears the static registry when done. BuildTests covers the other side of the same
 * mechanism: what a running builder does to objects outside its template. Both classes use the
 * "Engine" collection because they share the engine's static state.
 */
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class SceneTests
{
    private interface IMarker { }
    private class BaseThing : MonoBehaviour, IMarker { }
    private sealed class DerivedThing : BaseThing { }

    /// <summary>
    /// Awake copies what the fields held at that moment, which shows whether they were wired before
    /// it ran. The count starts at -1, so "never awake" differs from "awake with an empty list".
    /// </summary>
    private sealed class Wired : MonoBehaviour
    {
        public Transform? Target;
        public List<int> Numbers = new();
        public int AwakeSawNumbers = -1;
        public string? AwakeSawTarget;
        protected override void Awake()
        {
            AwakeSawNumbers = Numbers.Count;
            AwakeSawTarget = Target?.name;
        }
    }

    [Fact]
    public void GetComponentMatchesSubclassesAndInterfaces()
    {
        _ = new HeadlessHost();
        var go = new GameObject("x");
        var d = go.AddComponent<DerivedThing>();
        Assert.Same(d, go.GetComponent<BaseThing>());
        Assert.Same(d, go.GetComponent<IMarker>());
        // Adds a second DerivedThing, yet the lookup still returns the first one.
        Assert.Same(d, go.AddComponent(typeof(DerivedThing)) is DerivedThing ? go.GetComponent<MonoBehaviour>() : null);
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var inChild = child.AddComponent<Wired>();
        Assert.Same(inChild, go.GetComponentInChildren<Wired>());
        Assert.Same(d, child.GetComponentInParent<BaseThing>());
    }

    /// <summary>
    /// The builder sets Target and Numbers after AddComponent, so Awake can see them only because
    /// waking is held back until the build is over.
    /// </summary>
    [Fact]
    public void TemplateBuilderWiresFieldsBeforeAwakeAndInstancesGoUnderTheParent()
    {
        _ = new HeadlessHost();
        TemplateRegistry.Register("Prefab/Test/Wired.prefab", () =>
        {
            var root = new GameObject("Wired");
            var target = new GameObject("Target");
            target.transform.SetParent(root.transform, false);
            var w = root.AddComponent<Wired>();
            w.Target = target.transform;
            w.Numbers.Add(7);
            return root;
        });
        var parent = new GameObject("Parent").transform;
        var made = TemplateRegistry.Instantiate("Prefab/Test/Wired.prefab", parent)!;
        var wired = made.GetComponent<Wired>()!;
        Assert.Equal("Wired(Clone)", made.name);
        Assert.Same(parent, made.transform.parent);
        Assert.Equal(1, wired.AwakeSawNumbers);
        Assert.Equal("Target", wired.AwakeSawTarget);
        // Only Parent counts as a root: the instance lies beneath it and the registry's stored
        // copy is not in the scene.
        Assert.Equal(1, EngineRuntime.RootCount);

        // The stored copy is outside the scene and never awake; copies of it are.
        var stored = TemplateRegistry.Load("Prefab/Test/Wired.prefab")!;
        Assert.Same(stored, Resources.Load<GameObject>("Prefab/Test/Wired.prefab"));
        Assert.False(stored.activeInHierarchy);
        Assert.Equal(-1, stored.GetComponent<Wired>()!.AwakeSawNumbers);
        var copy = Object.Instantiate(stored, parent);
        Assert.Equal(1, copy.GetComponent<Wired>()!.AwakeSawNumbers);
        Assert.Equal(2, parent.childCount);
        TemplateRegistry.Clear();
    }

    /// <summary>
    /// An unknown path yields null rather than an exception and leaves no object behind. The
    /// console is off only while the expected message is logged.
    /// </summary>
    [Fact]
    public void UnknownTemplateGivesNullAndLogs()
    {
        _ = new HeadlessHost();
        Debug.ConsoleEnabled = false;
        Assert.Null(TemplateRegistry.Instantiate("Prefab/None.prefab"));
        Debug.ConsoleEnabled = true;
        Assert.Equal(0, EngineRuntime.RootCount);
    }

    /// <summary>
    /// A reference to an object inside the copied tree is redirected to its copy, while one that
    /// points outside the tree is kept as it is. Lists are duplicated, so adding to one component's
    /// Numbers does not alter the other's.
    /// </summary>
    [Fact]
    public void InstantiateCopiesTheTreeAndPointsInnerReferencesAtTheCopies()
    {
        var host = new HeadlessHost();
        var root = new GameObject("Root");
        var target = new GameObject("Target");
        target.transform.SetParent(root.transform, false);
        target.transform.localPosition = new Vector3(4, 5, 0);
        var outside = new GameObject("Outside");
        var w = root.AddComponent<Wired>();
        w.Target = target.transform;
        w.Numbers.Add(1);

        // Instantiating a component copies its whole object with the children and returns the
        // matching component of the copy.
        var copy = Object.Instantiate(w);
        Assert.NotSame(w, copy);
        Assert.Equal("Root(Clone)", copy.name);
        Assert.NotSame(target.transform, copy.Target);
        Assert.Same(copy.transform.Find("Target"), copy.Target);
        Assert.Equal(new Vector3(4, 5, 0), copy.Target!.localPosition);
        Assert.NotSame(w.Numbers, copy.Numbers);
        Assert.Equal(1, copy.AwakeSawNumbers);

        w.Target = outside.transform;
        var second = Object.Instantiate(root);
        Assert.Same(outside.transform, second.GetComponent<Wired>()!.Target);
        host.Step();
    }

    private sealed class PauseProbe : MonoBehaviour
    {
        public readonly List<string> Log = new();
        protected override void OnApplicationPause(bool pause) => Log.Add("pause:" + pause);
        protected override void OnApplicationQuit() => Log.Add("quit");
    }

    /// <summary>
    /// The app counts as paused while it is unfocused or minimised, and only a change of that state
    /// is reported. Two unfocused frames give one "pause:True"; swapping unfocused for minimised
    /// between frames gives nothing; restoring the window gives "pause:False". Three frames after
    /// the close request still give a single "quit".
    /// </summary>
    [Fact]
    public void FocusLossPausesAndCloseQuitsOnce()
    {
        var host = new HeadlessHost();
        var p = new GameObject("p").AddComponent<PauseProbe>();
        host.Step();
        host.Focused = false;
        host.Run(2);
        host.Focused = true;
        host.Minimised = true;
        host.Step();
        host.Minimised = false;
        host.Step();
        host.CloseRequested = true;
        host.Run(3);
        Assert.Equal(new[] { "pause:True", "pause:False", "quit" }, p.Log);
        Assert.True(EngineLoop.HasQuit);
    }

    /// <summary>
    /// A 2 s frame is cut to 1/3 s for the unscaled delta, and the time scale of 0.5 then makes 1/6
    /// s of it. The real-time clock is not cut and shows the full 2 s.
    /// </summary>
    [Fact]
    public void DeltaTimeIsClampedAndScaled()
    {
        var host = new HeadlessHost(stepSeconds: 2.0);
        Time.timeScale = 0.5f;
        host.Step();
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1f / 6f, Time.deltaTime, 5);
        Assert.Equal(2f, Time.realtimeSinceStartup, 5);
        Assert.Equal(1, Time.frameCount);
    }

    /// <summary>
    /// The mark is set on a child, yet its root survives with it. Only "Drop" goes, which leaves
    /// one root.
    /// </summary>
    [Fact]
    public void ClearSceneKeepsObjectsMarkedDontDestroyOnLoad()
    {
        var host = new HeadlessHost();
        var keep = new GameObject("Keep");
        var child = new GameObject("Child");
        child.transform.SetParent(keep.transform);
        Object.DontDestroyOnLoad(child);
        new GameObject("Drop");
        EngineRuntime.ClearScene();
        host.Step();
        Assert.Equal(1, EngineRuntime.RootCount);
        Assert.Same(keep, GameObject.Find("Keep"));
    }
}

/// <summary>
/// Follows objects that existed before a build and are changed by the builder: waking them waits
/// for the end of the build, while disabling them does not.
/// </summary>
[Collection("Engine")]
public class BuildTests
{
    /// <summary>
    /// Counts calls instead of setting flags, so an object woken twice would show up as 2.
    /// </summary>
    private sealed class Counter : MonoBehaviour
    {
        public int Awakes, Enables, Disables;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void ObjectsTouchedByABuilderWakeWhenTheBuildEnds()
    {
        _ = new HeadlessHost();
        var existing = new GameObject("Existing");
        existing.SetActive(false);
        var waiting = existing.AddComponent<Counter>();
        var live = new GameObject("Live").AddComponent<Counter>();
        Counter? added = null;
        // Starts at -1, so the 0 checked later proves both that the builder ran and that neither
        // component was awake inside it.
        int awakesSeenInsideBuild = -1;
        TemplateRegistry.Register("Prefab/Test/Toucher.prefab", () =>
        {
            existing.SetActive(true);          // an existing object activated while building
            added = live.gameObject.AddComponent<Counter>(); // a component added to a live object
            live.gameObject.SetActive(false);  // disabling is not held back
            awakesSeenInsideBuild = waiting.Awakes + added.Awakes;
            return new GameObject("Root");
        });
        TemplateRegistry.Instantiate("Prefab/Test/Toucher.prefab");
        Assert.Equal(0, awakesSeenInsideBuild);
        Assert.Equal((1, 1), (waiting.Awakes, waiting.Enables));
        Assert.Equal(1, live.Disables);
        Assert.Equal(0, added!.Awakes); // its object is inactive now: it wakes when activated
        live.gameObject.SetActive(true);
        // Activating the object delivers the held-back Awake and OnEnable, once each.
        Assert.Equal((1, 1), (added.Awakes, added.Enables));
        TemplateRegistry.Clear();
    }
}
