namespace Utils;

/// <summary>
/// Bookkeeping shared by the type pools, in every build: remembers which objects currently sit in a pool so that
/// a second release of the same object is refused (with an exception, before anything changes) instead of handing
/// it out twice later. Keyed by reference; allocation-free once its set has grown to the pool's size.
/// </summary>
internal sealed class PoolGuard<T> where T : class
{
    private readonly HashSet<T> _spare = new(ReferenceEqualityComparer.Instance);

    public void OnRelease(T item, string pool)
    {
        if (!_spare.Add(item))
            throw new InvalidOperationException($"[{pool}] the same {typeof(T).Name} was released twice");
    }

    public void OnGet(T item) => _spare.Remove(item);

    public void Clear() => _spare.Clear();
}

/// <summary>Every type pool registers its reset here, so tests can return all pools to their first state.</summary>
internal static class PoolRegistry
{
    private static readonly List<Action> Resets = new();

    internal static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Empties every type pool created so far.</summary>
    internal static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
