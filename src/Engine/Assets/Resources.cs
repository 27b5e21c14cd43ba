/*
 * Loads assets by relative path and remembers the outcome. Load hands GameObject requests, and
 * plain Object requests whose path has a registered template, to TemplateRegistry; the rest go
 * through Cache to LoadFile, which tries the matching loaders and then falls back to a TextAsset.
 * Gate guards Loaders and Cache and stays held while a file loads, so file loads run one at a
 * time. Changing the folder or adding a loader empties Cache, since either can change what a path
 * resolves to.
 */
namespace Engine;

/// <summary>A loaded file: its text (UTF-8) and bytes.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    /// <summary>
    /// Null until text is first read; the decoded string is then kept, so later writes to the byte
    /// array do not show in it.
    /// </summary>
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes ?? Array.Empty<byte>();
    }

    /// <summary>
    /// A null text leaves _text null, and the getter then decodes the empty array to an empty
    /// string.
    /// </summary>
    public TextAsset(string text) : this(string.Empty, System.Text.Encoding.UTF8.GetBytes(text ?? string.Empty)) => _text = text;

    public byte[] bytes => _bytes;

    public string text => _text ??= DecodeText(_bytes);

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // GetString would keep a UTF-8 byte order mark as a leading U+FEFF character, so EF BB BF
        // 7B must lose three bytes to read as "{".
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}

/// <summary>
/// Built-in resources under the assets folder's "Resources", addressed by path without extension
/// ("Prefab/Loading/LoadingUI", "manifest"). Registered templates answer for scene objects; loaders for
/// other kinds (textures, sounds) are added by the backend.
/// </summary>
public static class Resources
{
    /// <summary>Loads an asset of a kind from a file; returns null when the file does not hold one.</summary>
    public delegate Object? Loader(string fullPath);

    private static readonly Dictionary<Type, (string[] extensions, Loader load)> Loaders = new();
    /// <summary>
    /// Keyed by requested type too, so one file asked for as Object and as TextAsset has two
    /// entries. A null value records a miss.
    /// </summary>
    private static readonly Dictionary<(string, Type), Object?> Cache = new();
    private static readonly object Gate = new();
    private static string? _rootOverride;

    /// <summary>The folder resources come from.</summary>
    public static string root => _rootOverride ?? Path.Combine(Application.streamingAssetsPath, "Resources");

    /// <summary>Points resources at another folder (tests); null goes back to the assets folder.</summary>
    public static void SetRoot(string? folder)
    {
        _rootOverride = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);
        ClearCache();
    }

    /// <summary>Adds a loader for <paramref name="type"/> over files with the given extensions (".png").</summary>
    public static void RegisterLoader(Type type, Loader load, params string[] extensions)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(load);
        lock (Gate)
        {
            Loaders[type] = (extensions ?? Array.Empty<string>(), load);
            // Remembered misses and text fallbacks would otherwise hide the new loader.
            ClearCacheLocked();
        }
    }

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static Object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (type == typeof(GameObject) || (type == typeof(Object) && TemplateRegistry.Exists(path)))
            return TemplateRegistry.Exists(path) ? TemplateRegistry.Load(path) : null;
        lock (Gate)
        {
            // A remembered miss returns null without touching the disk; a destroyed asset is
            // loaded again.
            if (Cache.TryGetValue((path, type), out var cached) && (cached is null || !cached._destroyed)) return cached;
            var loaded = LoadFile(path, type);
            Cache[(path, type)] = loaded;
            return loaded;
        }
    }

    private static Object? LoadFile(string path, Type type)
    {
        var folder = root;
        var full = ResolveUnder(folder, path);
        if (full == null) return null;
        var dir = Path.GetDirectoryName(full)!;
        var stem = Path.GetFileName(full);
        if (!Directory.Exists(dir)) return null;

        foreach (var (kind, (extensions, load)) in Loaders)
        {
            if (!type.IsAssignableFrom(kind) && type != kind) continue;
            foreach (var ext in extensions)
            {
                // Extensions are appended as given, so they need their dot: "coin" + ".png".
                var candidate = Path.Combine(dir, stem + ext);
                if (!File.Exists(candidate)) continue;
                try
                {
                    var asset = load(candidate);
                    // A null result or an exception moves on to the next extension, then the next
                    // matching kind.
                    if (asset != null)
                    {
                        if (string.IsNullOrEmpty(asset.name)) asset.name = stem;
                        return asset;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogError($"Resource {path} failed to load: {e.Message}");
                }
            }
        }

        if (!type.IsAssignableFrom(typeof(TextAsset))) return null;
        var files = Directory.GetFiles(dir, stem + ".*");
        // Sorting makes the choice repeatable: data.json comes before data.txt. The stem check
        // below drops data.v2.json, which the pattern also matches, and a file named exactly as
        // requested wins.
        Array.Sort(files, StringComparer.Ordinal);
        string? file = File.Exists(full) ? full : files.FirstOrDefault(f => Path.GetFileNameWithoutExtension(f) == stem);
        if (file == null) return null;
        try
        {
            return new TextAsset(stem, File.ReadAllBytes(file));
        }
        catch (Exception e)
        {
            Debug.LogError($"Resource {path} failed to read: {e.Message}");
            return null;
        }
    }

    /// <summary>Resolves a relative resource path under <paramref name="folder"/>; null when it would leave it.</summary>
    internal static string? ResolveUnder(string folder, string path)
    {
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return null;
        // Empty parts reject doubled, leading and trailing slashes, as in "a//b".
        foreach (var part in path.Split('/'))
            if (part is "" or "." or "..") return null;
        var rootFull = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(rootFull, path));
        // The closing separator stops a sibling such as "ResourcesOld" from passing as a child of
        // "Resources".
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public static void UnloadAsset(Object? asset)
    {
        if (asset is null) return;
        lock (Gate)
        {
            // Keys are gathered first so Cache is not changed while it is walked; one asset may
            // sit under several keys. The asset itself is not destroyed.
            List<(string, Type)>? keys = null;
            foreach (var (key, cached) in Cache)
                if (ReferenceEquals(cached, asset)) (keys ??= new()).Add(key);
            if (keys != null)
                foreach (var key in keys) Cache.Remove(key);
        }
    }

    internal static void ClearCache()
    {
        lock (Gate) ClearCacheLocked();
    }

    /// <summary>
    /// The caller must hold Gate.
    /// </summary>
    private static void ClearCacheLocked() => Cache.Clear();
}
