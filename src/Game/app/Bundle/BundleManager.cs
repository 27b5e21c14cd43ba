using System.Collections;
using Engine;

namespace Bundle;

/// <summary>
/// The facade of asset bundles: owns the downloader and the loader, initialises them in order, steps them every
/// frame, answers late-bound sprite atlas requests and forwards every load and unload.
/// </summary>
public sealed class BundleManager : MonoBehaviour
{
    public static BundleManager? Instance { get; private set; }

    private BundleDownloader? _downloader;
    private ILoader? _loader;

    public bool HasInit { get; private set; }
    public string BundleVersion { get; private set; } = "";
    public int BundleCode { get; private set; }

    /// <summary>Bundle name → scene objects holding a <see cref="BundleAssetHandle"/> for it.</summary>
    public readonly Dictionary<string, List<GameObject>> BundleGoListManager = new(StringComparer.Ordinal);

    public BundleDownloader? Downloader => _downloader;
    public ILoader? Loader => _loader;

    /// <summary>Adds the manager to a scene object (the application object's own) and makes it the instance.</summary>
    public static BundleManager Create(GameObject owner)
    {
        var manager = owner.AddComponent<BundleManager>();
        Instance = manager;
        // JSON assets (level files, manifests of game content) are read from the bundles from now on.
        Utils.FileHelper.AssetTextLoader = Res.ResManager.LoadAssetText;
        return manager;
    }

    public IEnumerator Init(bool isDebug)
    {
        _downloader = new BundleDownloader();
        yield return _downloader.Init(this, isDebug);
        // The loader indexes from the manifests the downloader read (and, after a waited update, the new target).
        _loader = new BundleLoader(_downloader.Manifests);
        yield return _loader.Init(this, isDebug);
        HasInit = _loader.HasInit;
        BundleVersion = _loader.BundleVersion;
        BundleCode = _loader.BundleCode;
    }

    protected override void Update()
    {
        _downloader?.OnTickManualDownload();
        _loader?.OnTick();
    }

    /// <summary>At quit the downloads in flight are released, so no staging file outlives the run.</summary>
    protected override void OnApplicationQuit() => _downloader?.Release();

    protected override void OnEnable() => SpriteAtlasManager.atlasRequested += RequestAtlas;

    protected override void OnDisable() => SpriteAtlasManager.atlasRequested -= RequestAtlas;

    public bool Exist(string path, bool checkFile) => _loader != null && _loader.Exist(path, checkFile);

    public T? Load<T>(string path) where T : class
    {
        var asset = _loader?.Load<T>(path);
        if (asset is Engine.Object obj && !obj) return null;
        return asset;
    }

    public AssetRequest? LoadAsync<T>(string path, Action<AssetRequest>? callback) where T : class
        => _loader?.LoadAsync<T>(path, callback);

    public void Unload(string path, bool unloadAssets) => _loader?.Unload(path, unloadAssets);
    public void Unload(AssetRequest? request, bool unloadAssets) => _loader?.Unload(request, unloadAssets);
    public void UnloadByBundleName(string name, bool unloadAssets) => _loader?.UnloadByBundleName(name, unloadAssets);
    public void UnloadSelectedBundles(string[] names, bool unloadAssets) => _loader?.UnloadSelectedBundles(names, unloadAssets);
    public void UnloadAllBundles() => _loader?.UnloadAllBundles();

    /// <summary>Downloads the bundle holding <paramref name="path"/> (with its dependencies).</summary>
    public void ManualDownloadBundle(string path, Action<bool>? callback)
    {
        string name = _loader?.GetBundleName(path) ?? "";
        if (name.Length == 0 || _downloader == null)
        {
            callback?.Invoke(false);
            return;
        }
        _downloader.ManualDownloadBundle(new[] { name }, callback);
    }

    /// <summary>Downloads the bundles holding the paths as one batch; any path without a bundle fails the whole call.</summary>
    public void ManualDownloadBundle(string[]? paths, Action<bool>? callback)
    {
        if (paths == null || paths.Length == 0 || _loader == null || _downloader == null)
        {
            callback?.Invoke(false);
            return;
        }
        var names = new List<string>();
        foreach (var path in paths)
        {
            string name = _loader.GetBundleName(path);
            if (name.Length == 0)
            {
                callback?.Invoke(false);
                return;
            }
            if (!names.Contains(name)) names.Add(name);
        }
        _downloader.ManualDownloadBundle(names, callback);
    }

    /// <summary>Deletes the downloaded file of the bundle holding <paramref name="path"/>.</summary>
    public void DeleteBundle(string path)
    {
        string name = _loader?.GetBundleName(path) ?? "";
        if (name.Length > 0) _downloader?.DeleteBundle(name);
    }

    /// <summary>Loads a late-bound atlas by name; names no manifest lists are not answered.</summary>
    public void RequestAtlas(string atlasName, Action<SpriteAtlas> callback)
    {
        if (_loader == null || atlasName == null || !_loader.SpriteAtlasInfoDict.TryGetValue(atlasName, out var path)) return;
        var atlas = Load<SpriteAtlas>(path);
        if (atlas != null) callback(atlas);
        _loader.UpdateBundleDependenciesRefCount(path, 1);
    }

    public static void Destroy()
    {
        var instance = Instance;
        if (instance == null) return;
        instance.Release();
        Engine.Object.Destroy(instance);
        Instance = null;
    }

    public void Release()
    {
        _loader?.Release();
        _downloader?.Release();
        BundleGoListManager.Clear();
    }

    /// <summary>Test hook: forgets the instance without touching the scene.</summary>
    internal static void ResetForTests() => Instance = null;
}

/// <summary>Ties a scene object to a bundle: when the last such object is destroyed, the bundle is unloaded with its assets.</summary>
public sealed class BundleAssetHandle : MonoBehaviour
{
    public string BundleName = "";

    public void Register(string bundleName)
    {
        BundleName = bundleName;
        var manager = BundleManager.Instance;
        if (manager == null) return;
        if (!manager.BundleGoListManager.TryGetValue(bundleName, out var list))
        {
            list = new List<GameObject>();
            manager.BundleGoListManager[bundleName] = list;
        }
        list.Add(gameObject);
    }

    protected override void OnDestroy()
    {
        var manager = BundleManager.Instance;
        if (manager == null || !manager.BundleGoListManager.TryGetValue(BundleName, out var list)) return;
        if (!list.Remove(gameObject)) return;
        if (list.Count == 0) manager.UnloadByBundleName(BundleName, true);
    }
}
