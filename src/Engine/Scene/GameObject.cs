/*
 * Holds one scene node's state and leaves tree-wide work to its World. The constructor puts a
 * transform first in _components and registers the node as a root; AddComponent then creates
 * further components, and Attach records them and reports behaviours to the world. The lookups
 * read _components and follow the transforms' own links to children and parents, passing over
 * anything flagged destroyed. A later request for a RectTransform swaps the transform in place, so
 * _transform can change during the node's life.
 */
namespace Engine;

/// <summary>A node of the scene tree: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> _components = new(4);
    internal readonly List<MonoBehaviour> _behaviours = new(2);
    /// <summary>Which kinds of component the UI pass looks for this object has (see UISystem); -1 until counted again.</summary>
    internal int _uiKinds = -1;
    internal Transform _transform;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _dontDestroyOnLoad;
    /// <summary>False for a template's stored copy (not part of the scene, never awakened).</summary>
    internal bool _inScene = true;
    internal string? _templatePath;
    /// <summary>The template a copy's root was built from (null for anything else), for binder messages.</summary>
    internal string? _builtFrom;
    internal World _world;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Type.EmptyTypes) { }

    /// <summary>
    /// The transform's kind is settled first: one RectTransform among the requested types is enough
    /// to choose it. The node joins the world before the other components are added, because Attach
    /// reports behaviours to that world.
    /// </summary>
    public GameObject(string name, params Type[] components)
    {
        _world = World.Current;
        this.name = name;
        bool rect = false;
        foreach (var t in components)
            if (typeof(RectTransform).IsAssignableFrom(t)) rect = true;
        _transform = rect ? new RectTransform() : new Transform();
        _transform._go = this;
        _components.Add(_transform);
        _world.AddRoot(_transform);
        _activeInHierarchy = true;
        _world.NoteCreated(this);
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;
    public GameObject gameObject => this;
    public bool isTemplate => !_inScene;

    /// <summary>Tag as a plain string ("Untagged" by default).</summary>
    public string tag { get; set; } = "Untagged";
    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Changes this node's own flag and leaves the effective state to RefreshActive, which must run
    /// after the flag is written. Setting the current value again does nothing.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UI.LayoutEpoch.Changed();
        _world.RefreshActive(_transform);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        // A node has one transform, so asking for a transform type hands back the existing one,
        // swapped first if a RectTransform is wanted and a plain one is there.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (typeof(RectTransform).IsAssignableFrom(type) && _transform is not RectTransform) ReplaceWithRectTransform();
            return _transform;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// Shared by AddComponent and the copying code. The owner is set first so that the world can
    /// reach the node from the behaviour, and _uiKinds goes back to -1 because the earlier count
    /// may no longer hold.
    /// </summary>
    internal void Attach(Component c)
    {
        c._go = this;
        _components.Add(c);
        _uiKinds = -1;
        UI.LayoutEpoch.Changed();
        if (c is MonoBehaviour mb)
        {
            _behaviours.Add(mb);
            _world.OnBehaviourAdded(mb);
        }
    }

    /// <summary>
    /// The new transform needs its owner before CopyFrom, which reaches the world through it. It
    /// takes the old one's slot in _components, so component indexes stay the same. The old one is
    /// flagged destroyed, so a reference still held to it compares equal to null.
    /// </summary>
    private void ReplaceWithRectTransform()
    {
        var old = _transform;
        var rt = new RectTransform();
        rt._go = this;
        rt.CopyFrom(old);
        _components[_components.IndexOf(old)] = rt;
        _uiKinds = -1;
        _transform = rt;
        old._go = this;
        old._destroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed) return list[i];
        return null;
    }

    /// <summary>
    /// The null test on a type parameter compares plain references, not through Object's operator;
    /// that is enough because GetComponent has already passed over destroyed components.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren<T>(_transform, includeInactive);

    /// <summary>
    /// Searches depth first, the node itself before its children. An inactive node ends the search
    /// of its branch unless includeInactive is set; a destroyed node ends it in either case.
    /// </summary>
    private static T? FindInChildren<T>(Transform t, bool includeInactive) where T : class
    {
        var go = t._go;
        if (go._destroyed || (!includeInactive && !go.activeInHierarchy)) return null;
        var found = go.GetComponent<T>();
        if (found != null) return found;
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindInChildren<T>(children[i], includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(_transform, includeInactive, results);
    }

    private static void Collect<T>(Transform t, bool includeInactive, List<T> results) where T : class
    {
        var go = t._go;
        if (go._destroyed || (!includeInactive && !go.activeInHierarchy)) return;
        foreach (var c in go._components)
            if (c is T x && !c._destroyed) results.Add(x);
        foreach (var child in t._children) Collect(child, includeInactive, results);
    }

    /// <summary>
    /// Starts at this node and goes up without looking at active flags. The loop test uses Object's
    /// operator, so it ends at a destroyed transform as well as above the root.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t != null; t = t._parent)
        {
            var c = t._go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active scene object by name, or by a slash path from a root ("Canvas/Panel").</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);
}
