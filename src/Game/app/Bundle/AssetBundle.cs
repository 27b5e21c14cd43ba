using System.IO.Compression;

namespace Bundle;

/// <summary>
/// An open bundle: a zip archive whose entries are named by asset path ("Config/Core/config.bytes").
/// Assets are decoded on first load by the decoder registered for the asked type and shared afterwards.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Largest entry that is read (a forged size must not become a giant allocation).</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>The first buffer of an entry whose stored bytes are fewer (a compressed one).</summary>
    private const int FirstReadBytes = 64 * 1024;

    private ZipArchive? _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object> _loaded = new();

    /// <summary>The bundle name (its file name).</summary>
    public string name { get; }

    /// <summary>Whether the archive is still open.</summary>
    public bool IsOpen => _archive != null;

    private AssetBundle(string bundleName, ZipArchive archive)
    {
        name = bundleName;
        _archive = archive;
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            _entries.TryAdd(entry.FullName, entry);
        }
    }

    /// <summary>Opens the bundle file at <paramref name="path"/>; null (with an error logged) when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        FileStream? stream = null;
        try
        {
            if (!File.Exists(path)) return null;
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            return new AssetBundle(Path.GetFileName(path), archive);
        }
        catch (Exception e)
        {
            stream?.Dispose();
            Engine.Debug.LogError($"[Bundle] cannot open bundle {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens the bundle on a worker; the request finishes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(Task.Run(() => LoadFromFile(path)));

    /// <summary>The asset paths the archive holds.</summary>
    public IEnumerable<string> GetAllAssetNames() => _entries.Keys;

    public bool Contains(string assetPath) => _entries.ContainsKey(assetPath);

    /// <summary>The raw bytes of an entry, or null when the bundle has no such entry or it cannot be read.</summary>
    public byte[]? LoadBytes(string assetPath)
    {
        if (_archive == null || !_entries.TryGetValue(assetPath, out var entry)) return null;
        try
        {
            if (entry.Length > MaxEntryBytes)
            {
                Engine.Debug.LogError($"[Bundle] {assetPath} in {name} is too large ({entry.Length} bytes)");
                return null;
            }
            using var stream = entry.Open();
            // The size is the archive's word only: the buffer starts at what the stored bytes can hold and grows
            // with the bytes that really come, so an entry that claims megabytes over a few bytes costs a few bytes.
            long length = entry.Length;
            var bytes = new byte[Math.Min(length, Math.Max(entry.CompressedLength, FirstReadBytes))];
            int filled = 0;
            while (filled < length)
            {
                if (filled == bytes.Length) Array.Resize(ref bytes, (int)Math.Min(length, (long)bytes.Length * 2));
                int read = stream.Read(bytes, filled, bytes.Length - filled);
                if (read == 0) throw new EndOfStreamException($"{length - filled} of its {length} bytes are missing");
                filled += read;
            }
            return bytes;
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[Bundle] cannot read {assetPath} from {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset at a path as a <typeparamref name="T"/>, or null when absent or not decodable as that type.</summary>
    public T? LoadAsset<T>(string assetPath) where T : class => LoadAsset(assetPath, typeof(T)) as T;

    public object? LoadAsset(string assetPath, Type type)
    {
        if (_archive == null) return null;
        if (_loaded.TryGetValue((assetPath, type), out var cached)) return cached;
        if (!_entries.ContainsKey(assetPath)) return null;
        object? asset;
        try
        {
            asset = AssetDecoders.Decode(this, assetPath, type);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[Bundle] cannot load {assetPath} as {type.Name} from {name}: {e.Message}");
            asset = null;
        }
        if (asset != null) _loaded[(assetPath, type)] = asset;
        return asset;
    }

    /// <summary>Loads an asset on a later frame (the decode itself runs on the main thread when the request is polled).</summary>
    public AssetBundleRequest LoadAssetAsync(string assetPath, Type type) => new(this, assetPath, type);

    /// <summary>Closes the archive; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values)
            {
                if (asset is IBundleAsset owned) owned.OnBundleUnloaded();
            }
        }
        _loaded.Clear();
        _entries.Clear();
        _archive?.Dispose();
        _archive = null;
    }
}

/// <summary>An asset that gives up what it holds when its bundle is unloaded with its assets.</summary>
public interface IBundleAsset
{
    void OnBundleUnloaded();
}
