using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using Engine;

namespace Bundle;

/// <summary>
/// Keeps the download folder consistent with the app version, fetches newer content from the bundle host some time
/// after start-up, and downloads single bundles on request. Runs as routines on the bundle manager's component.
/// </summary>
public sealed class BundleDownloader
{
    /// <summary>Stored preference: the app version at which the download folder was last cleaned.</summary>
    public const string UpdateBundleOfAppVersionKey = "UpdateBundleOfAppVersion";
    public const string DefaultCleanedVersion = "0.0.1";
    private const string RemoteBaseFormat = "{0}/{1}/bundle/{2}/{3}/{4}";

    private MonoBehaviour? _host;
    private BundleSettings? _settings;
    private ManifestSet? _manifests;
    private string _remoteBase = "";
    private Manifest? _localManifest;
    private Manifest? _serverManifest;
    private string? _serverManifestText;

    private readonly Dictionary<string, BundleInfoEx> _manualTable = new(StringComparer.Ordinal);
    private readonly Queue<List<string>> _manualSets = new();
    private readonly Queue<Action<bool>?> _manualCallbacks = new();
    private readonly List<string> _downloading = new();
    private readonly HashSet<string> _scratch = new(StringComparer.Ordinal);
    private readonly List<Coroutine> _routines = new();
    private readonly List<BundleHttp> _inFlight = new();
    private static int _nextStaging;

    /// <summary>
    /// Start-up waits for an update (negative <see cref="BundleSettings.CheckRemoteBundleDelayTime"/>) at most this
    /// many request time-outs in all: one for the manifest and one for all the bundles together.
    /// </summary>
    public const int StartupWaitTimeouts = 2;

    /// <summary>How long <see cref="Release"/> waits, in all, for the transfers in flight to stop.</summary>
    internal static readonly TimeSpan ReleaseWait = TimeSpan.FromSeconds(1);

    /// <summary>The content in use: the target manifest when one is loaded, else the shipped one.</summary>
    public Manifest? LocalManifest => _localManifest;
    public string RemoteBase => _remoteBase;
    public BundleSettings? Settings => _settings;

    /// <summary>Whether the automatic update of this run has ended (or never started).</summary>
    public bool AutoUpdateRunning { get; private set; }

    internal IReadOnlyDictionary<string, BundleInfoEx> ManualTable => _manualTable;

    /// <summary>The manifests this downloader read; the loader indexes from the same set.</summary>
    internal ManifestSet? Manifests => _manifests;

    /// <summary>The queued manual batches, oldest first (for inspection).</summary>
    internal IEnumerable<IReadOnlyList<string>> QueuedBatches => _manualSets;

    public IEnumerator Init(MonoBehaviour host, bool isDebug)
    {
        _host = host;
        _settings = LoadSettings();
        _manifests = new ManifestSet(BundleDefine.DownloadFolder);
        _remoteBase = string.Format(RemoteBaseFormat, _settings.Host, _settings.ProjectName, isDebug ? "debug" : "release",
            _settings.Android.Platform.ToString(), _settings.Android.BundleVersion);
        yield return null;

        if (!_manifests.LoadShippedManifest())
        {
            Debug.LogError("[Bundle] the shipped manifest cannot be read");
            yield break;
        }
        _manifests.LoadTargetManifest();
        CleanUp();
        DeleteWorkFiles();
        _localManifest = _manifests.TargetManifest ?? _manifests.ShippedManifest;
        // A download that does not match the content in use (cut short, changed on disk) must not shadow the shipped copy.
        _manifests.VerifyDownloads(_localManifest!);

        // Reading the network state walks the interfaces; without a host there is nothing to reach, so it is not read.
        if (_settings.EnableRemoteBundle && !string.IsNullOrEmpty(_settings.Host) && BundleDefine.IsConnect && IsUsableHost(_settings.Host))
        {
            var update = StartRoutine(AutoUpdate());
            if (_settings.CheckRemoteBundleDelayTime < 0 && update != null && !update.isDone)
            {
                double limit = StartupWaitSeconds(_settings);
                var clock = Stopwatch.StartNew();
                while (!update.isDone)
                {
                    if (clock.Elapsed.TotalSeconds >= limit)
                    {
                        Debug.LogWarning($"[Bundle] the update did not finish within {limit} s; start-up goes on with the content in use, the update goes on and is used from the next start");
                        break;
                    }
                    yield return null;
                }
            }
        }

        BuildManualTable(_localManifest!);
    }

    /// <summary>How long start-up waits for the whole update, in seconds.</summary>
    public static double StartupWaitSeconds(BundleSettings settings)
        => StartupWaitTimeouts * (settings.RequestTimeout > 0 ? settings.RequestTimeout : BundleSettings.DefaultRequestTimeout);

    /// <summary>Adds every entry of <paramref name="manifest"/> not yet in the manual table, with its file status.</summary>
    internal void BuildManualTable(Manifest manifest)
    {
        foreach (var info in manifest.BundleInfos)
        {
            if (_manualTable.ContainsKey(info.BundleName)) continue;
            _manualTable[info.BundleName] = new BundleInfoEx(_manifests!.GetFileStatus(_manifests.DownloadPathOf(info.BundleName), info), info);
        }
    }

    internal static BundleSettings LoadSettings()
    {
        var asset = Resources.Load<TextAsset>(BundleSettings.ResourcePath);
        if (asset == null) return new BundleSettings();
        var settings = Utils.JsonHelper.DecodeSeparately<BundleSettings>(asset.text);
        Resources.UnloadAsset(asset);
        settings.Host = (settings.Host ?? "").TrimEnd('/');
        settings.ProjectName ??= "project";
        settings.Android ??= new BuildVersion { Platform = Platform.Android };
        return settings;
    }

    /// <summary>
    /// Whether the bundle host may be asked: an absolute http(s) address, https unless it is the loopback host.
    /// An empty host means the game runs offline.
    /// </summary>
    public static bool IsUsableHost(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri)) 
        {
            Debug.LogError($"[Bundle] bundle host is not an address: \"{host}\"");
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return true;
        Debug.LogError($"[Bundle] bundle host must use https: \"{host}\"");
        return false;
    }

    private Coroutine? StartRoutine(IEnumerator routine)
    {
        _routines.RemoveAll(r => r.isDone);
        var handle = _host!.StartCoroutine(routine);
        if (handle != null && !handle.isDone) _routines.Add(handle);
        return handle;
    }

    // After an app update (or with a target manifest that no longer fits the shipped one) the download folder
    // starts over from the shipped content.
    private void CleanUp()
    {
        string stored = PlayerPrefs.GetString(UpdateBundleOfAppVersionKey, DefaultCleanedVersion);
        bool appUpdated = !DottedVersion.TryParse(stored, out var storedVersion)
                          || !DottedVersion.TryParse(Application.version, out var appVersion)
                          || appVersion.CompareTo(storedVersion) > 0;
        var target = _manifests!.TargetManifest;
        bool targetInvalid = (target != null && !ManifestSet.IsValid(_manifests.ShippedManifest!, target, Application.version))
                             || _manifests.TargetManifestUnusable;
        if (!appUpdated && !targetInvalid) return;
        if (_manifests.TargetManifestUnusable) Debug.LogError("[Bundle] the target manifest cannot be used; the download folder starts over from the shipped content");

        _manifests.DeleteTargetManifest();
        DeleteStaleFiles();
        PlayerPrefs.SetString(UpdateBundleOfAppVersionKey, Application.version);
        PlayerPrefs.Save();
    }

    // Removes every downloaded file that is not a shipped bundle, and every downloaded copy of a shipped bundle
    // whose hash is not the one the shipped manifest lists (so a newer shipped bundle is not shadowed by an old copy).
    private void DeleteStaleFiles()
    {
        string folder = _manifests!.DownloadFolder;
        if (!Directory.Exists(folder)) return;
        var shipped = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        foreach (var info in _manifests.ShippedManifest!.BundleInfos) shipped.TryAdd(info.BundleName, info);
        string[] files;
        try
        {
            files = Directory.GetFiles(folder);
        }
        catch (Exception e)
        {
            Debug.LogError($"[Bundle] cannot list {folder}: {e.Message}");
            return;
        }
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            if (shipped.TryGetValue(name, out var info) && HashMatches(file, info)) continue;
            DeleteFile(file);
        }
    }

    // Staging, partial and temporary files left by an earlier run that ended during a download. No download is in
    // flight yet, and no bundle may have such a name.
    private void DeleteWorkFiles()
    {
        string folder = _manifests!.DownloadFolder;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var file in Directory.GetFiles(folder))
            {
                if (BundleNames.IsWorkFile(Path.GetFileName(file))) DeleteFile(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Bundle] cannot list {folder}: {e.Message}");
        }
    }

    private static bool HashMatches(string file, BundleInfo info)
    {
        if (string.IsNullOrEmpty(info.Hash)) return false;
        try
        {
            return string.Equals(ManifestSet.FileHash(file), info.Hash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e)
        {
            Debug.LogError($"[Bundle] cannot hash {file}: {e.Message}");
            return false;
        }
    }

    private static void DeleteFile(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e)
        {
            Debug.LogError($"[Bundle] cannot delete {file}: {e.Message}");
        }
    }

    private IEnumerator AutoUpdate()
    {
        AutoUpdateRunning = true;
        try
        {
            if (_settings!.CheckRemoteBundleDelayTime > 0) yield return new WaitForSeconds(_settings.CheckRemoteBundleDelayTime);

            var manifestGet = Track(BundleHttp.GetText(_remoteBase + "/" + ManifestSet.TargetManifestFileName, _settings.RequestTimeout,
                ManifestCodec.MaxTextBytes));
            yield return manifestGet;
            _inFlight.Remove(manifestGet);
            if (!manifestGet.Succeeded) yield break;
            _serverManifestText = manifestGet.Text;
            _serverManifest = ManifestCodec.Decode(_serverManifestText);
            if (_serverManifest == null || !ManifestSet.IsValid(_localManifest!, _serverManifest, Application.version))
            {
                _serverManifest = null;
                _serverManifestText = null;
                yield break;
            }

            if (!EnsureFolder()) yield break;
            bool remoteOnly = _serverManifest.BundleCode == _localManifest!.BundleCode;
            int failures = 0;
            foreach (var info in _serverManifest.BundleInfos)
            {
                if (info.IsManualOnly) continue;
                // A download set aside earlier is fetched again, even where the shipped copy now stands in for it.
                bool again = _manifests!.IsSetAside(info.BundleName);
                if (remoteOnly && !info.IsRemoteOnly && !again) continue;
                var status = _manifests.GetFileStatus(_manifests.DownloadPathOf(info.BundleName), info);
                if (status == BundleFileStatus.Downloaded || (status == BundleFileStatus.InPackage && !again)) continue;
                var get = Fetch(info);
                if (get == null)
                {
                    failures++;
                    continue;
                }
                yield return get;
                _inFlight.Remove(get);
                if (!get.Succeeded || !SaveBundle(get.FilePath!, info)) failures++;
            }

            if (failures == 0 && !remoteOnly)
            {
                try
                {
                    Engine.AtomicFile.Write(_manifests!.TargetManifestPath, System.Text.Encoding.UTF8.GetBytes(_serverManifestText!));
                }
                catch (Exception e)
                {
                    Debug.LogError($"[Bundle] cannot write {_manifests!.TargetManifestPath}: {e.Message}");
                }
                _manifests!.SetTargetManifest(_serverManifest);
                _localManifest = _serverManifest;
            }
        }
        finally
        {
            AutoUpdateRunning = false;
        }
    }

    private BundleHttp Track(BundleHttp request)
    {
        _inFlight.Add(request);
        return request;
    }

    private string BundleUrl(string bundleName) => _remoteBase + "/" + Uri.EscapeDataString(bundleName);

    private bool EnsureFolder()
    {
        try
        {
            Directory.CreateDirectory(_manifests!.DownloadFolder);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"[Bundle] cannot create {_manifests!.DownloadFolder}: {e.Message}");
            return false;
        }
    }

    // Starts the download of a bundle into a staging file of its own beside the final one ("<name>.<n>.part"), so a
    // late answer of an abandoned request and a retry of the same bundle never share a file. Null for a name that
    // is not a bundle name.
    private BundleHttp? Fetch(BundleInfo info)
    {
        string name = info.BundleName;
        string? staged = BundleNames.IsBundleName(name)
            ? _manifests!.DownloadPathOf(name + "." + Interlocked.Increment(ref _nextStaging).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part")
            : null;
        if (staged == null || _manifests!.DownloadPathOf(name) == null)
        {
            Debug.LogError($"[Bundle] refused bundle name \"{name}\"");
            return null;
        }
        return Track(BundleHttp.GetFile(BundleUrl(name), staged, _settings!.RequestTimeout, info.Size));
    }

    /// <summary>
    /// Keeps a downloaded bundle when its length is the entry's size and its SHA-256 the entry's hash: the staged file
    /// takes the bundle's name. Otherwise the staged file is deleted and the save fails.
    /// </summary>
    internal bool SaveBundle(string stagedPath, BundleInfo info)
    {
        string? path = _manifests!.DownloadPathOf(info.BundleName);
        if (path == null)
        {
            Debug.LogError($"[Bundle] refused bundle name \"{info.BundleName}\"");
            DeleteFile(stagedPath);
            return false;
        }
        if (!Keep(stagedPath, path, info)) return false;
        _manifests.MarkVerified(info);
        _manifests.ClearSetAside(info.BundleName);
        if (_manualTable.TryGetValue(info.BundleName, out var entry)) entry.FileStatus = BundleFileStatus.Downloaded;
        else _manualTable[info.BundleName] = new BundleInfoEx(BundleFileStatus.Downloaded, info);
        return true;
    }

    /// <summary>
    /// Renames a staged download over <paramref name="path"/> when its length is the entry's size and its SHA-256 the
    /// entry's hash, so the bundle's file is the old one or the new one, whole; otherwise (logged) deletes the staged file.
    /// </summary>
    internal static bool Keep(string stagedPath, string path, BundleInfo info)
    {
        try
        {
            long length = new FileInfo(stagedPath).Length;
            bool sizeOk = length == info.Size;
            bool hashOk = sizeOk && !string.IsNullOrEmpty(info.Hash)
                          && string.Equals(ManifestSet.FileHash(stagedPath), info.Hash, StringComparison.OrdinalIgnoreCase);
            if (!hashOk)
            {
                Debug.LogError($"[Bundle] {info.BundleName} discarded: its {(sizeOk ? "hash" : "size")} does not match the manifest");
                DeleteFile(stagedPath);
                return false;
            }
            File.Move(stagedPath, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"[Bundle] cannot save {path}: {e.Message}");
            DeleteFile(stagedPath);
            return false;
        }
    }

    /// <summary>Queues a manual batch: the named bundles with their dependencies; the callback gets whether all succeeded.</summary>
    public void ManualDownloadBundle(ICollection<string>? names, Action<bool>? callback)
    {
        if (names == null || names.Count == 0)
        {
            callback?.Invoke(false);
            return;
        }
        var set = new List<string>();
        _scratch.Clear();
        foreach (var name in names) AddWithDependencies(name, set);
        _scratch.Clear();
        _manualSets.Enqueue(set);
        _manualCallbacks.Enqueue(callback);
    }

    // Adds a name and, depth first in list order, every dependency the manual table lists for it, each name once.
    // The walk keeps its own stack, so a long dependency chain cannot exhaust the thread's stack.
    private void AddWithDependencies(string name, List<string> set)
    {
        var stack = new Stack<(List<string> Deps, int Next)>();
        Enter(name);
        while (stack.Count > 0)
        {
            var (deps, next) = stack.Pop();
            if (next >= deps.Count) continue;
            stack.Push((deps, next + 1));
            Enter(deps[next]);
        }

        void Enter(string? bundle)
        {
            if (bundle == null || !_scratch.Add(bundle)) return;
            set.Add(bundle);
            if (_manualTable.TryGetValue(bundle, out var info) && info.BundleInfo.Dependencies.Count > 0)
                stack.Push((info.BundleInfo.Dependencies, 0));
        }
    }

    /// <summary>Every frame: starts the oldest queued batch once at most one bundle is in flight.</summary>
    public void OnTickManualDownload()
    {
        if (_host == null || _manualSets.Count == 0 || _downloading.Count > 1) return;
        var set = _manualSets.Dequeue();
        var callback = _manualCallbacks.Dequeue();
        StartRoutine(ManualBatch(set, callback));
    }

    private IEnumerator ManualBatch(List<string> names, Action<bool>? callback)
    {
        int successes = 0;
        var result = new bool[1];
        foreach (var name in names)
        {
            while (_downloading.Contains(name)) yield return null;
            yield return SingleDownload(name, result);
            if (result[0]) successes++;
        }
        try
        {
            callback?.Invoke(successes == names.Count);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private IEnumerator SingleDownload(string name, bool[] result)
    {
        result[0] = false;
        if (!EnsureFolder()) yield break;
        if (!_manualTable.TryGetValue(name, out var info)) yield break;
        // The file may have been set aside since the table was built.
        info.FileStatus = _manifests!.GetFileStatus(_manifests.DownloadPathOf(name), info.BundleInfo);
        if (info.FileStatus != BundleFileStatus.NeedDownload)
        {
            result[0] = true;
            yield break;
        }
        var get = Fetch(info.BundleInfo);
        if (get == null) yield break;
        _downloading.Add(name);
        yield return get;
        _inFlight.Remove(get);
        result[0] = get.Succeeded && SaveBundle(get.FilePath!, info.BundleInfo);
        _downloading.Remove(name);
    }

    /// <summary>
    /// Deletes a bundle's file from the download folder; names that are not bundle names (paths, the target manifest,
    /// staging files) are refused.
    /// </summary>
    public void DeleteBundle(string? bundleName)
    {
        if (string.IsNullOrEmpty(bundleName) || _manifests == null) return;
        string? path = BundleNames.IsBundleName(bundleName) ? _manifests.DownloadPathOf(bundleName) : null;
        if (path == null)
        {
            Debug.LogError($"[Bundle] refused bundle name \"{bundleName}\"");
            return;
        }
        DeleteFile(path);
    }

    public void Release()
    {
        if (_host != null)
        {
            foreach (var routine in _routines) _host.StopCoroutine(routine);
        }
        _routines.Clear();
        // Transfers in flight are stopped and their files deleted now: the app may be quitting.
        var deadline = Stopwatch.StartNew();
        foreach (var request in _inFlight)
        {
            var left = ReleaseWait - deadline.Elapsed;
            if (!request.Release(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                Debug.LogWarning("[Bundle] a download did not stop in time at release; its files are removed at the next start");
        }
        _inFlight.Clear();
        _host = null;
        _settings = null;
        _manifests = null;
        _localManifest = null;
        _serverManifest = null;
        _serverManifestText = null;
        _manualTable.Clear();
        _scratch.Clear();
        _manualSets.Clear();
        _manualCallbacks.Clear();
        _downloading.Clear();
        AutoUpdateRunning = false;
    }
}
