using System.Collections;
using Engine;

namespace Bundle;

/// <summary>
/// Indexes the manifest in use by asset path, opens bundles (dependencies first) from the shipped folder or the
/// download folder, counts references per open bundle and closes a bundle when its count falls to zero.
/// </summary>
public sealed class BundleLoader : ILoader
{
    private const string SpriteBundleMark = "sprite_";
    private const string SpriteAtlasExtension = ".spriteatlas";

    private MonoBehaviour? _host;
    private ManifestSet? _manifests;

    private readonly Dictionary<string, string> _assetIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleInfoEx> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _spriteAtlasInfo = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _spriteToAtlas = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, LoadedAssetBundle> _loaded = new(StringComparer.Ordinal);
    private readonly List<AssetRequest> _requests = new();
    private readonly List<Coroutine> _routines = new();
    // Scratch of the synchronous walks (main thread only; none of them runs inside another).
    private readonly List<string> _openOrder = new();
    private readonly Stack<(string Name, int Next)> _openStack = new();
    private readonly Stack<(List<string> Deps, int Next)> _releaseStack = new();
    private AssetRequest? _pendingUnload;
    private bool _pendingUnloadAssets;

    public bool HasInit { get; private set; }
    public string BundleVersion { get; private set; } = "0.0.1";
    public int BundleCode { get; private set; }
    public IReadOnlyDictionary<string, string> SpriteAtlasInfoDict => _spriteAtlasInfo;

    /// <summary>The open bundles by name (for inspection).</summary>
    internal IReadOnlyDictionary<string, LoadedAssetBundle> LoadedBundles => _loaded;

    /// <summary>The reference count of an open bundle, 0 when it is not open.</summary>
    public int GetRefCount(string bundleName) => _loaded.TryGetValue(bundleName, out var b) ? b.RefCount : 0;

    public bool IsBundleOpen(string bundleName) => _loaded.ContainsKey(bundleName);

    /// <summary>The manifest the index was built from.</summary>
    internal Manifest? IndexedManifest { get; private set; }

    internal ManifestSet? Manifests => _manifests;

    public BundleLoader()
    {
    }

    /// <summary>A loader that reads its manifests from <paramref name="manifests"/> (the downloader's, already read).</summary>
    public BundleLoader(ManifestSet? manifests) => _manifests = manifests;

    public IEnumerator Init(MonoBehaviour host, bool isDebug)
    {
        _host = host;
        _manifests ??= new ManifestSet(BundleDefine.DownloadFolder);
        _manifests.LoadShippedManifest();
        yield return null;

        Manifest? manifest = _manifests.LoadTargetManifest() ? _manifests.TargetManifest : _manifests.ShippedManifest;
        if (manifest == null)
        {
            Debug.LogError("[Bundle] no manifest can be read; bundles are not available");
            yield break;
        }
        Build(manifest);
    }

    /// <summary>Indexes <paramref name="manifest"/> and marks the loader initialised.</summary>
    internal void Build(Manifest manifest)
    {
        Index(manifest);
        IndexedManifest = manifest;
        BundleVersion = manifest.BundleVersion;
        BundleCode = manifest.BundleCode;
        HasInit = true;
    }

    private void Index(Manifest manifest)
    {
        // Downloads that do not match this manifest are set aside first, so their entries fall back to the shipped copy.
        _manifests!.VerifyDownloads(manifest);
        foreach (var info in manifest.BundleInfos)
        {
            if (_bundles.ContainsKey(info.BundleName)) continue;
            _bundles[info.BundleName] = new BundleInfoEx(_manifests!.GetFileStatus(_manifests.DownloadPathOf(info.BundleName), info), info);
            _dependencies[info.BundleName] = new List<string>(info.Dependencies);
            foreach (var path in info.Addressables)
            {
                if (!_assetIndex.TryAdd(path, info.BundleName)) continue;
                IndexAtlas(path, info.BundleName);
            }
        }
        BreakCycles();
    }

    private void IndexAtlas(string path, string bundleName)
    {
        if (!path.EndsWith(SpriteAtlasExtension, StringComparison.Ordinal)) return;
        string atlasName = Path.GetFileNameWithoutExtension(path);
        if (!_spriteAtlasInfo.TryAdd(atlasName, path)) return;
        foreach (var dep in _dependencies[bundleName])
        {
            if (!_spriteToAtlas.TryAdd(dep, bundleName) && _spriteToAtlas[dep] != bundleName)
                Debug.LogWarning($"[Bundle] {dep} already serves atlas bundle {_spriteToAtlas[dep]}; {bundleName} is not tracked for it");
        }
    }

    // A dependency cycle would make the open and release walks endless: drop the edge that closes it. Depth first
    // from each bundle in table order, dependencies from the last to the first, with an explicit stack so that a
    // long chain cannot exhaust the thread's stack.
    private void BreakCycles()
    {
        var state = new Dictionary<string, int>(_dependencies.Count, StringComparer.Ordinal); // 1 visiting, 2 done
        var stack = new Stack<(string Name, int Next)>();
        foreach (var root in _dependencies.Keys.ToList())
        {
            if (state.ContainsKey(root)) continue;
            Enter(root);
            while (stack.Count > 0)
            {
                var (name, next) = stack.Pop();
                if (next < 0)
                {
                    state[name] = 2;
                    continue;
                }
                var deps = _dependencies[name];
                stack.Push((name, next - 1));
                string dep = deps[next];
                if (!state.TryGetValue(dep, out int ds))
                {
                    Enter(dep);
                }
                else if (ds == 1)
                {
                    Debug.LogError($"[Bundle] dependency cycle: {name} -> {dep}; the edge is ignored");
                    deps.RemoveAt(next);
                }
            }
        }

        void Enter(string name)
        {
            state[name] = 1;
            if (_dependencies.TryGetValue(name, out var deps)) stack.Push((name, deps.Count - 1));
            else state[name] = 2;
        }
    }

    /// <summary>
    /// The bundles a load of <paramref name="name"/> opens, in opening order: each bundle after its dependencies,
    /// the dependencies in list order, a bundle reached twice listed twice; the bundle itself last.
    /// </summary>
    private void OpenOrder(string name, List<string> order)
    {
        order.Clear();
        var stack = _openStack;
        stack.Clear();
        stack.Push((name, 0));
        while (stack.Count > 0)
        {
            var (current, next) = stack.Pop();
            if (_dependencies.TryGetValue(current, out var deps) && next < deps.Count)
            {
                stack.Push((current, next + 1));
                stack.Push((deps[next], 0));
                continue;
            }
            order.Add(current);
        }
    }

    public bool Exist(string path, bool checkFile)
    {
        if (!HasInit || path == null || !_assetIndex.TryGetValue(path, out var name)) return false;
        if (!checkFile) return true;
        return !_bundles.TryGetValue(name, out var info) || info.FileStatus != BundleFileStatus.NeedDownload;
    }

    public string GetBundleName(string path)
        => HasInit && path != null && _assetIndex.TryGetValue(path, out var name) ? name : string.Empty;

    public T? Load<T>(string path) where T : class
    {
        if (!HasInit || path == null || !_assetIndex.TryGetValue(path, out var name)) return null;
        var loaded = LoadBundle(name);
        return loaded?.Bundle?.LoadAsset<T>(path);
    }

    /// <summary>Opens a bundle with its dependency tree, adding one reference to each bundle reached.</summary>
    private LoadedAssetBundle? LoadBundle(string name)
    {
        if (!_dependencies.TryGetValue(name, out var deps) || deps.Count == 0) return OpenOne(name);
        var order = _openOrder;
        OpenOrder(name, order);
        for (int i = 0; i < order.Count - 1; i++) OpenOne(order[i]);
        order.Clear();
        return OpenOne(name);
    }

    // Adds a reference to an open bundle, or opens it with one reference; null when it cannot be opened.
    private LoadedAssetBundle? OpenOne(string name)
    {
        if (_loaded.TryGetValue(name, out var open))
        {
            open.RefCount++;
            return open;
        }
        if (!_bundles.TryGetValue(name, out var info) || info.FileStatus == BundleFileStatus.NeedDownload) return null;
        var bundle = AssetBundle.LoadFromFile(FilePathOf(info));
        if (bundle == null && SetAsideDownload(info)) bundle = AssetBundle.LoadFromFile(FilePathOf(info));
        if (bundle == null) return null;
        var loaded = new LoadedAssetBundle(name, bundle);
        _loaded[name] = loaded;
        return loaded;
    }

    /// <summary>
    /// After a downloaded bundle failed to open: sets it aside and falls back to the shipped copy. True when there is
    /// a shipped copy to open instead.
    /// </summary>
    private bool SetAsideDownload(BundleInfoEx info)
    {
        if (info.FileStatus != BundleFileStatus.Downloaded) return false;
        string name = info.BundleInfo.BundleName;
        if (!_manifests!.SetAside(name, "it cannot be opened")) return false;
        info.FileStatus = _manifests.GetFileStatus(_manifests.DownloadPathOf(name), info.BundleInfo);
        return info.FileStatus == BundleFileStatus.InPackage;
    }

    private string FilePathOf(BundleInfoEx info)
        => info.FileStatus == BundleFileStatus.Downloaded
            ? Path.Combine(BundleDefine.DownloadFolder, info.BundleInfo.BundleName)
            : Path.Combine(BundleDefine.ShippedFolder, info.BundleInfo.BundleName);

    public AssetRequest? LoadAsync<T>(string path, Action<AssetRequest>? callback) where T : class
    {
        if (!HasInit || _host == null || path == null || !_assetIndex.TryGetValue(path, out var name)) return null;
        var request = new AssetRequest(path);
        if (callback != null) request.AddCallback(callback);
        _requests.Add(request);
        StartRoutine(LoadAsyncRoutine(name, request, path, typeof(T)));
        return request;
    }

    private void StartRoutine(IEnumerator routine)
    {
        _routines.RemoveAll(r => r.isDone);
        var handle = _host!.StartCoroutine(routine);
        if (handle != null && !handle.isDone) _routines.Add(handle);
    }

    // Opens the bundle's tree one bundle after another (each after its dependencies), waiting for each open, then
    // loads the asset. A dependency that cannot be opened is passed over; the bundle itself missing from the table
    // ends the routine with the request unfinished, and failing to open finishes it with no asset.
    private IEnumerator LoadAsyncRoutine(string name, AssetRequest request, string assetPath, Type type)
    {
        while (!request.IsStart)
        {
            if (request.IsAbort) yield break;
            yield return null;
        }
        // The routine waits between opens, so it keeps an order of its own.
        var order = new List<string>();
        OpenOrder(name, order);
        LoadedAssetBundle? open = null;
        for (int i = 0; i < order.Count; i++)
        {
            bool isMain = i == order.Count - 1;
            string bundleName = order[i];
            if (_loaded.TryGetValue(bundleName, out open))
            {
                open.RefCount++;
                continue;
            }
            if (!_bundles.TryGetValue(bundleName, out var info))
            {
                if (isMain) yield break;
                continue;
            }
            AssetBundle? bundle = null;
            if (info.FileStatus != BundleFileStatus.NeedDownload)
            {
                var create = AssetBundle.LoadFromFileAsync(FilePathOf(info));
                yield return create;
                bundle = create.assetBundle;
                if (bundle == null && SetAsideDownload(info))
                {
                    create = AssetBundle.LoadFromFileAsync(FilePathOf(info));
                    yield return create;
                    bundle = create.assetBundle;
                }
            }
            if (bundle == null)
            {
                if (isMain)
                {
                    request.Finish(null);
                    yield break;
                }
                continue;
            }
            if (_loaded.TryGetValue(bundleName, out open))
            {
                // Another load opened it meanwhile: share that one.
                bundle.Unload(false);
                open.RefCount++;
            }
            else
            {
                open = new LoadedAssetBundle(bundleName, bundle);
                _loaded[bundleName] = open;
            }
        }
        if (open?.Bundle == null)
        {
            request.Finish(null);
            yield break;
        }
        var assetLoad = open.Bundle.LoadAssetAsync(assetPath, type);
        yield return assetLoad;
        request.Finish(assetLoad.asset);
    }

    public void Unload(string path, bool unloadAssets)
    {
        if (!Exist(path, false)) return;
        UnloadByBundleName(_assetIndex[path], unloadAssets);
    }

    public void UnloadByBundleName(string name, bool unloadAssets)
    {
        if (name == null) return;
        UnloadBundle(name, unloadAssets, 1);
        ReleaseTree(name, unloadAssets, 1);
    }

    // Releases every bundle of a dependency tree: the direct dependencies, then each one's own tree, in that order,
    // with an explicit stack so that a long chain cannot exhaust the thread's stack.
    private void ReleaseTree(string name, bool unloadAssets, int n)
    {
        if (!_dependencies.TryGetValue(name, out var rootDeps) || rootDeps.Count == 0) return;
        var stack = _releaseStack;
        stack.Clear();
        ReleaseChildren(rootDeps);
        while (stack.Count > 0)
        {
            var (deps, next) = stack.Pop();
            if (next >= deps.Count) continue;
            stack.Push((deps, next + 1));
            if (_dependencies.TryGetValue(deps[next], out var childDeps) && childDeps.Count > 0) ReleaseChildren(childDeps);
        }

        void ReleaseChildren(List<string> deps)
        {
            foreach (var dep in deps) UnloadBundle(dep, unloadAssets, n);
            stack.Push((deps, 0));
        }
    }

    private void UnloadBundle(string name, bool unloadAssets, int n)
    {
        if (!_loaded.TryGetValue(name, out var loaded)) return;
        int r = loaded.RefCount - n;
        loaded.RefCount = Math.Max(r, 0);
        if (r > 0) return;
        Close(loaded, unloadAssets);
        if (name.Contains(SpriteBundleMark, StringComparison.Ordinal)) ReleaseAtlasOf(name);
    }

    private void Close(LoadedAssetBundle loaded, bool unloadAssets)
    {
        loaded.Bundle?.Unload(unloadAssets);
        loaded.Bundle = null;
        loaded.RefCount = 0;
        _loaded.Remove(loaded.BundleName);
    }

    private void ReleaseAtlasOf(string spriteBundle)
    {
        if (!_spriteToAtlas.TryGetValue(spriteBundle, out var atlasBundle)) return;
        if (_dependencies.TryGetValue(atlasBundle, out var deps))
        {
            foreach (var dep in deps)
            {
                if (_loaded.TryGetValue(dep, out var open) && open.RefCount != 0) return;
            }
        }
        if (_loaded.TryGetValue(atlasBundle, out var atlas)) Close(atlas, true);
    }

    public void Unload(AssetRequest? request, bool unloadAssets)
    {
        if (request == null) return;
        request.IsStart = true;
        if (request.PeekDone)
        {
            Unload(request.AssetPath, unloadAssets);
            return;
        }
        _pendingUnload = request;
        _pendingUnloadAssets = unloadAssets;
    }

    public void UnloadSelectedBundles(string[] names, bool unloadAssets)
    {
        if (names == null || names.Length == 0) return;
        var selected = new HashSet<string>(names, StringComparer.Ordinal);
        var open = _loaded.Values.ToArray();
        for (int i = open.Length - 1; i >= 0; i--)
        {
            var loaded = open[i];
            if (!_loaded.ContainsKey(loaded.BundleName) || loaded.Bundle == null || !selected.Contains(loaded.Bundle.name)) continue;
            ReleaseTree(loaded.BundleName, unloadAssets, loaded.RefCount);
            if (_loaded.ContainsKey(loaded.BundleName)) Close(loaded, unloadAssets);
        }
        if (_loaded.Count == 0) _loaded.Clear();
    }

    public void UnloadAllBundles()
    {
        foreach (var loaded in _loaded.Values.ToArray()) Close(loaded, true);
        _loaded.Clear();
    }

    public void UpdateBundleDependenciesRefCount(string assetPath, int count)
    {
        if (assetPath == null || !_assetIndex.TryGetValue(assetPath, out var name)) return;
        if (!_dependencies.TryGetValue(name, out var deps)) return;
        foreach (var dep in deps)
        {
            if (_loaded.TryGetValue(dep, out var open)) open.RefCount -= count;
        }
    }

    public void OnTick()
    {
        if (!HasInit || _requests.Count == 0) return;
        var head = _requests[0];
        if (!head.IsDone) return;
        _requests.RemoveAt(0);
        if (_pendingUnload != null)
        {
            var pending = _pendingUnload;
            _pendingUnload = null;
            Unload(pending, _pendingUnloadAssets);
        }
    }

    public void Release()
    {
        if (_host != null)
        {
            foreach (var routine in _routines) _host.StopCoroutine(routine);
        }
        _routines.Clear();
        _host = null;
        HasInit = false;
        _pendingUnload = null;
        foreach (var request in _requests) request.Release();
        _requests.Clear();
        UnloadAllBundles();
        _dependencies.Clear();
        _assetIndex.Clear();
        _spriteToAtlas.Clear();
        _spriteAtlasInfo.Clear();
    }
}
