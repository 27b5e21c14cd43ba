namespace Utils;

/// <summary>Process-wide pool of scratch lists. A list comes out empty and keeps the capacity it had grown to.</summary>
public static class ListPool<T>
{
    private static readonly Stack<List<T>> _stack = new();
    private static readonly PoolGuard<List<T>> Guard = new();

    static ListPool() => PoolRegistry.Register(Reset);

    public static int CountInactive => _stack.Count;

    public static List<T> Get()
    {
        if (_stack.TryPop(out var list))
        {
            Guard.OnGet(list);
            return list;
        }
        return new List<T>();
    }

    /// <summary>Empties the list and takes it back; null is ignored. Debug builds refuse a list already in the pool.</summary>
    public static void Release(List<T>? list)
    {
        if (list is null) return;
        Guard.OnRelease(list, nameof(ListPool<T>));
        list.Clear();
        _stack.Push(list);
    }

    internal static void Reset()
    {
        _stack.Clear();
        Guard.Clear();
    }
}

/// <summary>Process-wide pool of scratch hash sets (default equality).</summary>
public static class HashSetPool<T>
{
    private static readonly Stack<HashSet<T>> _stack = new();
    private static readonly PoolGuard<HashSet<T>> Guard = new();

    static HashSetPool() => PoolRegistry.Register(Reset);

    public static int CountInactive => _stack.Count;

    public static HashSet<T> Get()
    {
        if (_stack.TryPop(out var set))
        {
            Guard.OnGet(set);
            return set;
        }
        return new HashSet<T>();
    }

    public static void Release(HashSet<T>? set)
    {
        if (set is null) return;
        Guard.OnRelease(set, nameof(HashSetPool<T>));
        set.Clear();
        _stack.Push(set);
    }

    internal static void Reset()
    {
        _stack.Clear();
        Guard.Clear();
    }
}

/// <summary>Process-wide pool of scratch dictionaries.</summary>
public static class DictionaryPool<TKey, TValue> where TKey : notnull
{
    private static readonly Stack<Dictionary<TKey, TValue>> _stack = new();
    private static readonly PoolGuard<Dictionary<TKey, TValue>> Guard = new();

    static DictionaryPool() => PoolRegistry.Register(Reset);

    public static int CountInactive => _stack.Count;

    public static Dictionary<TKey, TValue> Get()
    {
        if (_stack.TryPop(out var dict))
        {
            Guard.OnGet(dict);
            return dict;
        }
        return new Dictionary<TKey, TValue>();
    }

    public static void Release(Dictionary<TKey, TValue>? dict)
    {
        if (dict is null) return;
        Guard.OnRelease(dict, nameof(DictionaryPool<TKey, TValue>));
        dict.Clear();
        _stack.Push(dict);
    }

    internal static void Reset()
    {
        _stack.Clear();
        Guard.Clear();
    }
}
