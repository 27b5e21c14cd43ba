namespace Utils;

/// <summary>
/// The stack behind the scratch collection pools: a collection comes out empty and keeps the capacity it had grown
/// to; release empties it (dropping the references inside) and pushes it. Main thread only.
/// </summary>
internal sealed class CollectionPool<TCollection, TItem> where TCollection : class, ICollection<TItem>, new()
{
    private readonly Stack<TCollection> _stack = new();
    private readonly PoolGuard<TCollection> _guard = new();
    private readonly string _name;

    public CollectionPool(string name)
    {
        _name = name;
        PoolRegistry.Register(Reset);
    }

    public int CountInactive => _stack.Count;

    public TCollection Get()
    {
        if (_stack.TryPop(out var collection))
        {
            _guard.OnGet(collection);
            return collection;
        }
        return new TCollection();
    }

    /// <summary>Empties the collection and takes it back; null is ignored. One already in the pool is refused.</summary>
    public void Release(TCollection? collection)
    {
        if (collection is null) return;
        _guard.OnRelease(collection, _name);
        collection.Clear();
        _stack.Push(collection);
    }

    public void Reset()
    {
        _stack.Clear();
        _guard.Clear();
    }
}

/// <summary>Process-wide pool of scratch lists. A list comes out empty and keeps the capacity it had grown to.</summary>
public static class ListPool<T>
{
    private static readonly CollectionPool<List<T>, T> Pool = new(nameof(ListPool<T>));

    public static int CountInactive => Pool.CountInactive;

    public static List<T> Get() => Pool.Get();

    /// <summary>Empties the list and takes it back; null is ignored. A list already in the pool is refused.</summary>
    public static void Release(List<T>? list) => Pool.Release(list);

    internal static void Reset() => Pool.Reset();
}

/// <summary>Process-wide pool of scratch hash sets (default equality).</summary>
public static class HashSetPool<T>
{
    private static readonly CollectionPool<HashSet<T>, T> Pool = new(nameof(HashSetPool<T>));

    public static int CountInactive => Pool.CountInactive;

    public static HashSet<T> Get() => Pool.Get();

    public static void Release(HashSet<T>? set) => Pool.Release(set);

    internal static void Reset() => Pool.Reset();
}

/// <summary>Process-wide pool of scratch dictionaries.</summary>
public static class DictionaryPool<TKey, TValue> where TKey : notnull
{
    private static readonly CollectionPool<Dictionary<TKey, TValue>, KeyValuePair<TKey, TValue>> Pool =
        new(nameof(DictionaryPool<TKey, TValue>));

    public static int CountInactive => Pool.CountInactive;

    public static Dictionary<TKey, TValue> Get() => Pool.Get();

    public static void Release(Dictionary<TKey, TValue>? dict) => Pool.Release(dict);

    internal static void Reset() => Pool.Reset();
}
