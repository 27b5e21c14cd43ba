using System.Collections;

namespace Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : Object
{
    internal GameObject _go = null!;

    public GameObject gameObject => _go;
    public Transform transform => _go._transform;

    public override string name
    {
        get => _go?.name ?? base.name;
        set { if (_go != null) _go.name = value; else base.name = value; }
    }

    public string tag { get => _go.tag; set => _go.tag = value; }
    public bool CompareTag(string t) => _go.tag == t;

    public T? GetComponent<T>() where T : class => _go.GetComponent<T>();
    public Component? GetComponent(Type type) => _go.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => _go.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _go.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _go.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _go.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _go.GetComponentInParent<T>();
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            UI.LayoutEpoch.Changed();
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _go != null && _go.activeInHierarchy;

    private protected virtual void OnEnabledChanged() { }
}

/// <summary>
/// Base of scripted components. The engine calls the lifecycle methods; each call is guarded so a
/// throwing callback is logged and the frame goes on.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool _awoken;
    internal bool _enableCalled;
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyCalled;
    internal LifecycleFlags _flags;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    /// <summary>Once per fixed time step (<see cref="Time.fixedDeltaTime"/> of scaled time), before Update; none, one or several per frame.</summary>
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationQuit() { }

    private protected override void OnEnabledChanged() => _go?._world.OnBehaviourEnabledChanged(this);

    // --- routines --------------------------------------------------------------------------

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => _go._world.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine._host == this) routine.Stop();
    }

    /// <summary>Stops the routine that is running <paramref name="routine"/> on this component, if any.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null) _go._world.Routines.StopEnumerator(this, routine);
    }

    public void StopAllCoroutines() => _go?._world.Routines.StopAll(this);

    // --- engine entry points ---------------------------------------------------------------

    internal void CallAwake() { _awoken = true; try { Awake(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallOnEnable() { _enableCalled = true; try { OnEnable(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallOnDisable() { _enableCalled = false; try { OnDisable(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallStart() { _started = true; try { Start(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallOnDestroy() { _destroyCalled = true; try { OnDestroy(); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallPause(bool pause) { try { OnApplicationPause(pause); } catch (Exception e) { Debug.LogException(e); } }
    internal void CallQuit() { try { OnApplicationQuit(); } catch (Exception e) { Debug.LogException(e); } }
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Start = 4,
    FixedUpdate = 8,
}

/// <summary>Which lifecycle methods a behaviour type overrides, so the frame skips empty calls.</summary>
internal static class LifecycleCache
{
    // Read on every component added, from any thread that builds objects: looked up without a lock.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LifecycleFlags> Cache = new();
    private static readonly Func<Type, LifecycleFlags> Compute = type =>
    {
        var f = LifecycleFlags.None;
        if (Overrides(type, "Update")) f |= LifecycleFlags.Update;
        if (Overrides(type, "LateUpdate")) f |= LifecycleFlags.LateUpdate;
        if (Overrides(type, "Start")) f |= LifecycleFlags.Start;
        if (Overrides(type, "FixedUpdate")) f |= LifecycleFlags.FixedUpdate;
        return f;
    };

    public static LifecycleFlags For(Type type) => Cache.TryGetValue(type, out var f) ? f : Cache.GetOrAdd(type, Compute);

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                        System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly,
                                        null, Type.EmptyTypes, null);
            if (m != null) return true;
        }
        return false;
    }
}
