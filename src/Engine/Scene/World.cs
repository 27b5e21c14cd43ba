namespace Engine;

/// <summary>
/// The scene and its frame state: roots in order, pending starts and destroys, routines and time.
/// One world exists at a time; <see cref="EngineRuntime.Reset"/> replaces it with a fresh one.
/// </summary>
internal sealed class World
{
    private static World _current = new();
    public static World Current => _current;

    internal static World Replace()
    {
        _current = new World();
        return _current;
    }

    private readonly List<Transform> _roots = new(16);
    private readonly List<GameObject> _visit = new(256);
    // The same order, only the objects with a behaviour that has an Update, a LateUpdate or a FixedUpdate.
    private readonly List<GameObject> _visitUpdate = new(128), _visitLate = new(64), _visitFixed = new(16);
    // The tree's shape, activity and destroyed flags change far less often than frames run: the flattened order is
    // kept until one of them changes (or a behaviour with a per-frame method joins an object in the scene).
    private int _treeVersion, _flatVersion = -1;
    private List<MonoBehaviour> _pendingStart = new(16);
    private List<MonoBehaviour> _startingNow = new(16);
    private readonly List<Object> _destroyQueue = new(16);
    private readonly List<(Object obj, double at)> _delayedDestroys = new();
    private readonly List<GameObject> _wakeLater = new();
    private int _suspendDepth;
    /// <summary>Set once a behaviour with a FixedUpdate joins; until then the fixed steps skip the tree.</summary>
    private bool _hasFixedUpdate;

    public readonly RoutineScheduler Routines;
    public readonly TimeState Time = new();

    public World() => Routines = new RoutineScheduler(this);

    // --- roots ---------------------------------------------------------------------------------

    public void AddRoot(Transform t) { _roots.Add(t); TreeChanged(); }
    public void RemoveRoot(Transform t) { _roots.Remove(t); TreeChanged(); }

    /// <summary>Children, sibling order, activity or a destroyed flag changed somewhere in the tree.</summary>
    internal void TreeChanged()
    {
        _treeVersion++;
        Rendering.DrawChanges.Changed();
    }
    public bool IsRoot(Transform t) => _roots.Contains(t);
    public List<Transform> RootList(Transform t) => _roots;
    public int RootCount => _roots.Count;
    public Transform GetRoot(int i) => _roots[i];

    public void ReplaceRoot(Transform old, Transform now)
    {
        int i = _roots.IndexOf(old);
        if (i >= 0) _roots[i] = now;
        TreeChanged();
    }

    // --- lifecycle -----------------------------------------------------------------------------

    /// <summary>While building templates or copies, lifecycle calls wait until the outermost build ends.</summary>
    public bool LifecycleSuspended => _suspendDepth > 0;

    public void Suspend() => _suspendDepth++;

    public void Resume()
    {
        if (--_suspendDepth > 0) return;
        if (_wakeLater.Count == 0) return;
        var created = _wakeLater.ToArray();
        _wakeLater.Clear();
        var set = new HashSet<GameObject>(created, ReferenceEqualityComparer.Instance);
        // Wake the top of each built tree, in tree order; WakeTree skips what is already awake.
        foreach (var go in created)
        {
            if (go._destroyed || !go._inScene) continue;
            var top = go._transform;
            while (top._parent != null && set.Contains(top._parent._go)) top = top._parent;
            WakeTree(top);
        }
    }

    /// <summary>Remembers an object whose lifecycle calls wait for the end of the current build.</summary>
    public void NoteCreated(GameObject go)
    {
        if (_suspendDepth > 0) _wakeLater.Add(go);
    }

    public void OnBehaviourAdded(MonoBehaviour mb)
    {
        mb._flags = LifecycleCache.For(mb.GetType());
        if ((mb._flags & LifecycleFlags.FixedUpdate) != 0) _hasFixedUpdate = true;
        if ((mb._flags & PerFrame) != 0 && mb._go._inScene) _treeVersion++;
        if (_suspendDepth > 0) { _wakeLater.Add(mb._go); return; }
        if (!mb._go.activeInHierarchy) return;
        mb.CallAwake();
        if (mb._destroyed || !mb._go.activeInHierarchy) return;
        if (mb._enabled && !mb._enableCalled) Enable(mb);
    }

    public void OnBehaviourEnabledChanged(MonoBehaviour mb)
    {
        if (_suspendDepth > 0 && mb._enabled) _wakeLater.Add(mb._go);
        if (mb._destroyed || !mb._awoken || !mb._go.activeInHierarchy) return;
        if (_suspendDepth > 0 && mb._enabled) return;
        if (mb._enabled && !mb._enableCalled) Enable(mb);
        else if (!mb._enabled && mb._enableCalled) mb.CallOnDisable();
    }

    private void Enable(MonoBehaviour mb)
    {
        mb.CallOnEnable();
        if (!mb._started && !mb._startQueued)
        {
            mb._startQueued = true;
            _pendingStart.Add(mb);
        }
    }

    /// <summary>Recomputes the active-in-hierarchy flag below <paramref name="t"/> and calls Awake/OnEnable/OnDisable.</summary>
    public void RefreshActive(Transform t)
    {
        var go = t._go;
        bool parentActive = t._parent == null ? go._inScene : t._parent._go._activeInHierarchy;
        bool now = go._activeSelf && parentActive;
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        TreeChanged();
        if (_suspendDepth == 0 && !go._destroyed)
        {
            var behaviours = go._behaviours;
            for (int i = 0; i < behaviours.Count; i++)
            {
                var mb = behaviours[i];
                if (mb._destroyed) continue;
                if (now)
                {
                    if (!mb._awoken) mb.CallAwake();
                    if (!go._activeInHierarchy) return;
                    if (mb._enabled && !mb._enableCalled) Enable(mb);
                }
                else
                {
                    if (mb._enableCalled) mb.CallOnDisable();
                    Routines.StopAll(mb);
                }
            }
        }
        else if (!now)
        {
            foreach (var mb in go._behaviours)
            {
                if (mb._enableCalled && !go._destroyed) mb.CallOnDisable();
                Routines.StopAll(mb);
            }
        }
        else if (_suspendDepth > 0) _wakeLater.Add(go);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i]);
    }

    /// <summary>Awakens and enables everything under <paramref name="t"/> that is active and not yet awake.</summary>
    public void WakeTree(Transform t)
    {
        var go = t._go;
        if (go._destroyed || !go._activeInHierarchy) return;
        var behaviours = go._behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var mb = behaviours[i];
            if (mb._destroyed) continue;
            if (!mb._awoken) mb.CallAwake();
            if (!go._activeInHierarchy) return;
            if (mb._enabled && !mb._enableCalled) Enable(mb);
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i]);
    }

    // --- destroy -------------------------------------------------------------------------------

    public void Destroy(Object? obj)
    {
        if (obj is null || obj._destroyed) return;
        Rendering.DrawChanges.Changed();
        switch (obj)
        {
            case Transform:
                Debug.LogError("A transform cannot be destroyed; destroy its game object instead");
                return;
            case GameObject go:
                FlagDestroyed(go._transform);
                break;
            case MonoBehaviour mb:
                mb._destroyed = true;
                Routines.StopAll(mb);
                break;
            case Component c:
                c._destroyed = true;
                break;
            default:
                obj._destroyed = true;
                return;
        }
        _destroyQueue.Add(obj);
    }

    private void FlagDestroyed(Transform t)
    {
        var go = t._go;
        go._destroyed = true;
        TreeChanged();
        foreach (var c in go._components)
        {
            c._destroyed = true;
            if (c is MonoBehaviour mb) Routines.StopAll(mb);
        }
        foreach (var child in t._children) FlagDestroyed(child);
    }

    public void DestroyLater(Object? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        if (delay <= 0f) { Destroy(obj); return; }
        _delayedDestroys.Add((obj, Time.time + delay));
    }

    private void ProcessDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (obj._destroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (Time.time + 1e-6 >= at)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
        // OnDisable/OnDestroy may destroy more; those are handled in this same pass.
        if (_destroyQueue.Count > 0) UI.LayoutEpoch.Changed();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go:
                    var t = go._transform;
                    FinishDestroy(t);
                    if (t._parent != null) t._parent._children.Remove(t);
                    else RemoveRoot(t);
                    TreeChanged();
                    break;
                case MonoBehaviour mb:
                    FinishBehaviour(mb);
                    Detach(mb);
                    break;
                case Component c:
                    Detach(c);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    private static void Detach(Component c)
    {
        var go = c._go;
        go._components.Remove(c);
        go._uiKinds = -1;
        if (c is MonoBehaviour mb) go._behaviours.Remove(mb);
    }

    private void FinishDestroy(Transform t)
    {
        foreach (var mb in t._go._behaviours) FinishBehaviour(mb);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) FinishDestroy(children[i]);
    }

    private static void FinishBehaviour(MonoBehaviour mb)
    {
        if (mb._destroyCalled) return;
        if (mb._enableCalled) mb.CallOnDisable();
        if (mb._awoken) mb.CallOnDestroy();
        else mb._destroyCalled = true;
    }

    /// <summary>Destroys every root scene object not kept with <see cref="Object.DontDestroyOnLoad"/>.</summary>
    public void ClearScene()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i]._go._dontDestroyOnLoad) Destroy(_roots[i]._go);
    }

    // --- find ----------------------------------------------------------------------------------

    public GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var path = name.AsSpan();
            if (path[0] == '/') { path = path[1..]; slash = path.IndexOf('/'); }
            var first = slash < 0 ? path : path[..slash];
            foreach (var r in _roots)
            {
                if (r._go._destroyed || !first.SequenceEqual(r._go.name)) continue;
                var t = slash < 0 ? r : r.Find(path[(slash + 1)..].ToString());
                if (t != null && t._go.activeInHierarchy) return t._go;
            }
            return null;
        }
        foreach (var r in _roots)
        {
            var found = FindByName(r, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        var go = t._go;
        if (go._destroyed || !go._activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in t._children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var f = r._go.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    // --- the frame -----------------------------------------------------------------------------

    private void Flatten()
    {
        if (_flatVersion == _treeVersion) return;
        _flatVersion = _treeVersion;
        _visit.Clear();
        _visitUpdate.Clear();
        _visitLate.Clear();
        _visitFixed.Clear();
        for (int i = 0; i < _roots.Count; i++) Flatten(_roots[i]);
    }

    private void Flatten(Transform t)
    {
        var go = t._go;
        if (!go._activeInHierarchy || go._destroyed) return;
        _visit.Add(go);
        var flags = LifecycleFlags.None;
        var behaviours = go._behaviours;
        for (int i = 0; i < behaviours.Count; i++) flags |= behaviours[i]._flags;
        if ((flags & LifecycleFlags.Update) != 0) _visitUpdate.Add(go);
        if ((flags & LifecycleFlags.LateUpdate) != 0) _visitLate.Add(go);
        if ((flags & LifecycleFlags.FixedUpdate) != 0) _visitFixed.Add(go);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Flatten(children[i]);
    }

    /// <summary>Start for every behaviour enabled since the last frame, the fixed steps due, then Update in tree order.</summary>
    private const LifecycleFlags PerFrame = LifecycleFlags.Update | LifecycleFlags.LateUpdate | LifecycleFlags.FixedUpdate;

    public void RunUpdate()
    {
        RunPendingStarts();
        RunFixedSteps();
        RunInTreeOrder(LifecycleFlags.Update);
    }

    /// <summary>
    /// Calls Update or LateUpdate of every started, enabled behaviour in tree order. Objects that go inactive or
    /// are destroyed on the way are skipped from then on; behaviours added during the pass wait for the next frame.
    /// </summary>
    private void RunInTreeOrder(LifecycleFlags callback)
    {
        Flatten();
        var visit = callback == LifecycleFlags.Update ? _visitUpdate : callback == LifecycleFlags.LateUpdate ? _visitLate : _visitFixed;
        for (int v = 0; v < visit.Count; v++)
        {
            var go = visit[v];
            var list = go._behaviours;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var mb = list[i];
                if ((mb._flags & callback) == 0 || !mb._started || !mb._enabled || mb._destroyed) continue;
                if (!go._activeInHierarchy || go._destroyed) break;
                if (callback == LifecycleFlags.Update) mb.CallUpdate();
                else if (callback == LifecycleFlags.FixedUpdate) mb.CallFixedUpdate();
                else mb.CallLateUpdate();
            }
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            (_startingNow, _pendingStart) = (_pendingStart, _startingNow);
            var list = _startingNow;
            for (int i = 0; i < list.Count; i++)
            {
                var mb = list[i];
                mb._startQueued = false;
                if (mb._destroyed || mb._started) continue;
                if (!mb.isActiveAndEnabled) continue; // queued again when next enabled
                mb.CallStart();
            }
            list.Clear();
        }
    }

    public void RunLateUpdate() => RunInTreeOrder(LifecycleFlags.LateUpdate);

    /// <summary>
    /// The fixed steps due this frame: FixedUpdate of every started, enabled behaviour in tree order, once per
    /// <see cref="Time.fixedDeltaTime"/> of scaled time that has passed since the last one. Time reads as fixed time meanwhile.
    /// </summary>
    public void RunFixedSteps()
    {
        var time = Time;
        while (time.BeginFixedStep())
        {
            try
            {
                if (_hasFixedUpdate) RunInTreeOrder(LifecycleFlags.FixedUpdate);
            }
            finally
            {
                time.EndFixedStep();
            }
        }
    }

    public void EndFrame() => ProcessDestroys();

    public void Broadcast(bool quit, bool pause)
    {
        Flatten();
        var visit = _visit;
        for (int v = 0; v < visit.Count; v++)
        {
            var list = visit[v]._behaviours;
            for (int i = 0; i < list.Count; i++)
            {
                var mb = list[i];
                if (mb._destroyed || !mb._awoken || !mb._go._activeInHierarchy) continue;
                if (quit) mb.CallQuit();
                else mb.CallPause(pause);
            }
        }
    }
}
