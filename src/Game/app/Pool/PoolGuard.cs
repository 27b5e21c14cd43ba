namespace Utils;

/// <summary>
/// Debug-build bookkeeping shared by the type pools: remembers which objects currently sit in a pool so that a
/// second release of the same object is refused instead of handing it out twice later. Release builds skip it.
/// </summary>
internal sealed class PoolGuard<T> where T : class
{
#if DEBUG
    private readonly HashSet<T> _spare = new(ReferenceEqualityComparer.Instance);
#endif

    [System.Diagnostics.Conditional("DEBUG")]
    public void OnRelease(T item, string pool)
    {
#if DEBUG
        if (!_spare.Add(item))
            throw new InvalidOperationException($"[{pool}] the same {typeof(T).Name} was released twice");
#endif
    }

    [System.Diagnostics.Conditional("DEBUG")]
    public void OnGet(T item)
    {
#if DEBUG
        _spare.Remove(item);
#endif
    }

    [System.Diagnostics.Conditional("DEBUG")]
    public void Clear()
    {
#if DEBUG
        _spare.Clear();
#endif
    }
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
