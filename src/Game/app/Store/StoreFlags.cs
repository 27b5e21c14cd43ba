/*
 * Forwards integer reads and writes straight to PlayerPrefs through one shared instance, holding
 * no copy; callers request persistence separately with Save.
 */
using Engine;

namespace Store;

/// <summary>The store's flag kept in the stored preferences.</summary>
public sealed class StoreFlags : IStoreFlags
{
    public static readonly StoreFlags Prefs = new();

    private StoreFlags()
    {
    }

    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);

    public void Save() => PlayerPrefs.Save();
}
