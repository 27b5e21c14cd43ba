namespace Store;

/// <summary>
/// Where the store records which of its two files was written last: the stored preferences in the game,
/// a fake in tests.
/// </summary>
public interface IStoreFlags
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);

    /// <summary>Makes the values set so far durable.</summary>
    void Save();
}
