namespace Engine;

/// <summary>
/// Templates ("prefabs"): C# builders registered under asset paths such as "Prefab/HomePage/Home.prefab".
/// A builder makes the node tree with its components and wires their fields; Awake and OnEnable of the new
/// copy run after the builder returns and the copy is placed under its parent.
/// </summary>
public static class TemplateRegistry
{
    private static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> Stored = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    [ThreadStatic] private static Stack<string>? _building;

    /// <summary>The template whose builder is running on this thread (the innermost one), else null.</summary>
    public static string? Building => _building is { Count: > 0 } b ? b.Peek() : null;

    /// <summary>
    /// Registers (or replaces) the builder of <paramref name="path"/>; it returns the root it built. Registering the
    /// builder already there again changes nothing, so the stored copy is kept.
    /// </summary>
    public static void Register(string path, Func<GameObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(builder);
        lock (Gate)
        {
            if (Builders.TryGetValue(path, out var existing) && existing.Equals(builder)) return;
            Builders[path] = builder;
            Stored.Remove(path);
        }
    }

    public static bool Exists(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        lock (Gate) return Builders.ContainsKey(path);
    }

    public static IReadOnlyCollection<string> Paths
    {
        get { lock (Gate) return Builders.Keys.ToArray(); }
    }

    /// <summary>
    /// The stored copy of a template (built once, outside the scene, never awakened), for
    /// <see cref="Object.Instantiate{T}(T, Transform?, bool)"/>; null when no builder is registered.
    /// </summary>
    public static GameObject? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (Gate)
            if (Stored.TryGetValue(path, out var existing) && !existing._destroyed) return existing;
        var world = World.Current;
        world.Suspend();
        GameObject? stored;
        try
        {
            stored = Build(path);
            if (stored != null)
            {
                stored._templatePath = path;
                stored._transform.DetachFromScene();
            }
        }
        finally
        {
            world.Resume();
        }
        if (stored == null) return null;
        lock (Gate) Stored[path] = stored;
        return stored;
    }

    /// <summary>Builds a new copy of the template under <paramref name="parent"/> (a root when null); null when unknown.</summary>
    public static GameObject? Instantiate(string path, Transform? parent = null, bool worldPositionStays = false)
    {
        var world = World.Current;
        world.Suspend();
        try
        {
            var root = BuildInstance(path);
            if (root == null) return null;
            root.name += "(Clone)";
            if (parent != null) root._transform.SetParent(parent, worldPositionStays);
            return root;
        }
        finally
        {
            world.Resume();
        }
    }

    /// <summary>Builds a copy in the scene root; the caller holds the lifecycle suspended.</summary>
    internal static GameObject? BuildInstance(string path) => Build(path);

    private static GameObject? Build(string path)
    {
        Func<GameObject>? builder;
        lock (Gate) Builders.TryGetValue(path, out builder);
        if (builder == null)
        {
            Debug.LogError($"No template registered for {path}");
            return null;
        }
        int rootsBefore = World.Current.RootCount;
        var building = _building ??= new Stack<string>();
        building.Push(path);
        try
        {
            var root = builder();
            if (root == null) throw new InvalidOperationException($"template builder for {path} returned nothing");
            if (root._transform._parent != null) root._transform.SetParent(null, false);
            root._builtFrom = path;
            return root;
        }
        catch (Exception e)
        {
            Debug.LogError($"Template {path} failed to build: {e.Message}");
            Debug.LogException(e);
            var world = World.Current;
            for (int i = world.RootCount - 1; i >= rootsBefore; i--) world.Destroy(world.GetRoot(i).gameObject);
            return null;
        }
        finally
        {
            building.Pop();
        }
    }

    /// <summary>Drops the stored copies (they belong to the world being replaced).</summary>
    internal static void ClearCache()
    {
        lock (Gate) Stored.Clear();
    }

    /// <summary>Removes every builder (tests that register their own).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Builders.Clear();
            Stored.Clear();
        }
    }
}
