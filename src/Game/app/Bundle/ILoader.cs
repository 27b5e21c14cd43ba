/*
 * BundleManager runs Init to its end, copies the version values once, then forwards loads and
 * unloads here by asset path; LoadedAssetBundle pairs an open bundle with its count.
 */
using System.Collections;
using Engine;

namespace Bundle;

/// <summary>Loads assets from bundles by asset path, opening bundles with their dependencies and counting references.</summary>
public interface ILoader
{
    bool HasInit { get; }
    string BundleVersion { get; }
    int BundleCode { get; }
    /// <summary>
    /// Atlas name to the asset path that BundleManager.RequestAtlas loads.
    /// </summary>
    IReadOnlyDictionary<string, string> SpriteAtlasInfoDict { get; }

    IEnumerator Init(MonoBehaviour host, bool isDebug);
    bool Exist(string path, bool checkFile);
    /// <summary>
    /// An empty result means no bundle was found, and callers then skip the download or delete.
    /// </summary>
    string GetBundleName(string path);
    T? Load<T>(string path) where T : class;
    AssetRequest? LoadAsync<T>(string path, Action<AssetRequest>? callback) where T : class;
    void UnloadAllBundles();
    void UnloadSelectedBundles(string[] names, bool unloadAssets);
    void UnloadByBundleName(string name, bool unloadAssets);
    void Unload(string path, bool unloadAssets);
    void Unload(AssetRequest? request, bool unloadAssets);
    void UpdateBundleDependenciesRefCount(string assetPath, int count);
    /// <summary>
    /// Can run while Init is still yielding, since BundleManager assigns the loader first.
    /// </summary>
    void OnTick();
    void Release();
}

/// <summary>An open bundle shared by reference count.</summary>
public sealed class LoadedAssetBundle
{
    public string BundleName;
    public AssetBundle? Bundle;
    public int RefCount;

    public LoadedAssetBundle(string bundleName, AssetBundle bundle)
    {
        BundleName = bundleName;
        Bundle = bundle;
        // Starts at 1, so the creator already holds a reference.
        RefCount = 1;
    }
}
