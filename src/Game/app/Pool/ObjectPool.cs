namespace Utils;

/// <summary>
/// Process-wide pool of records of one type. <see cref="Get"/> hands out a spare record (the one released last)
/// or a new one; <see cref="Release"/> takes it back. Main thread only, no size limit.
/// </summary>
public static class ObjectPool<T> where T : class, IPoolObject, new()
{
    private static readonly Stack<T> _stack = new(16);
    private static readonly PoolGuard<T> Guard = new();

    static ObjectPool() => PoolRegistry.Register(Reset);

    /// <summary>Number of spare records waiting in the pool.</summary>
    public static int CountInactive => _stack.Count;

    public static T Get()
    {
        if (!_stack.TryPop(out var item)) item = new T();
        else Guard.OnGet(item);
        item.OnSpawn();
        return item;
    }

    /// <summary>Takes a record back; null is ignored. A record already in the pool is refused.</summary>
    public static void Release(T? data)
    {
        if (data is null) return;
        Guard.OnRelease(data, nameof(ObjectPool<T>));
        data.OnRecycle();
        _stack.Push(data);
    }

    /// <summary>Creates <paramref name="count"/> new records and puts each into the pool.</summary>
    public static void Init(int count)
    {
        for (int i = 0; i < count; i++) Release(new T());
    }

    internal static void Reset()
    {
        _stack.Clear();
        Guard.Clear();
    }
}
