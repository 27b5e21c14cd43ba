namespace Store;

/// <summary>
/// Base of a save tree written by <see cref="StoreFile"/> and <see cref="StoreSerializer"/>.
/// </summary>
public abstract class AbstractStoreRoot
{
    /// <summary>Format version, set just before every save.</summary>
    public int Version;

    /// <summary>Completes a freshly loaded tree: every missing record is created with its defaults.</summary>
    public abstract void Init();

    /// <summary>Resets every record of the tree in place.</summary>
    public abstract void Reset();
}
