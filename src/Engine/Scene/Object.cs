namespace Engine;

/// <summary>
/// Base of everything the engine owns by reference: scene objects, components and loaded assets.
/// A destroyed object compares equal to null, as game code expects.
/// </summary>
public abstract class Object
{
    private static int _nextInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref _nextInstanceId);
    private string _name = string.Empty;
    internal bool _destroyed;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public int GetInstanceID() => _instanceId;

    /// <summary>Destroys a scene object or component at the end of the current frame (flagged destroyed at once).</summary>
    public static void Destroy(Object? obj) => World.Current.Destroy(obj);

    /// <summary>Destroys <paramref name="obj"/> once <paramref name="delay"/> seconds of scaled time have passed.</summary>
    public static void Destroy(Object? obj, float delay) => World.Current.DestroyLater(obj, delay);

    /// <summary>Keeps a root scene object (and its children) alive when the scene is cleared.</summary>
    public static void DontDestroyOnLoad(Object? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go == null) return;
        go.transform.root.gameObject._dontDestroyOnLoad = true;
    }

    /// <summary>Makes a copy of a scene object or component (with its scene object and children).</summary>
    public static T Instantiate<T>(T original) where T : Object => Instantiation.Instantiate(original, null, false);

    /// <summary>Makes a copy placed under <paramref name="parent"/>; the local position is kept unless <paramref name="worldPositionStays"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object =>
        Instantiation.Instantiate(original, parent, worldPositionStays);

    /// <summary>Makes a copy at a world position and z rotation (degrees), optionally under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, float rotationZ, Transform? parent = null) where T : Object
    {
        var copy = Instantiation.Instantiate(original, parent, false);
        var t = copy switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null)
        {
            t.position = position;
            t.eulerAngles = new Vector3(0, 0, rotationZ);
        }
        return copy;
    }

    /// <summary>First active component of type <typeparamref name="T"/> in the scene, in tree order.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? obj) => obj is not null && !obj._destroyed;

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && _destroyed;
    public override int GetHashCode() => _instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>Marks a private field that copies made with <see cref="Object.Instantiate{T}(T)"/> carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute;
