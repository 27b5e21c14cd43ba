using Engine;

namespace Config;

/// <summary>
/// Where the configuration container comes from. Today the container is a built-in resource
/// ("Config/Core/config" under assets/Resources); when it moves into an asset bundle only
/// <see cref="ReadContainer"/> changes.
/// </summary>
internal static class ConfigSource
{
    /// <summary>The shipped container, also the fallback when a loaded one is unusable.</summary>
    public const string ShippedPath = ConfigManager.CoreConfigPath;

    /// <summary>Replaces every read in tests: asset path to bytes (null = absent).</summary>
    internal static Func<string, byte[]?>? Override;

    /// <summary>Reads the container at an asset path such as "Config/Core/config.bytes".</summary>
    public static byte[]? ReadContainer(string path) => ReadBuiltIn(path);

    public static byte[]? ReadShipped() => ReadBuiltIn(ShippedPath);

    /// <summary>
    /// A built-in resource by its asset path (resources are addressed without the extension); null when
    /// it does not exist. The loaded asset is released again, the bytes stay. Runs whose executable has
    /// no assets beside it (tests, tools started from their build folder) read the repository's assets.
    /// </summary>
    public static byte[]? ReadBuiltIn(string path)
    {
        if (Override != null) return Override(path);
        if (!IsPlainRelativePath(path)) return null;
        var asset = Resources.Load<TextAsset>(WithoutExtension(path));
        if (asset != null)
        {
            byte[] bytes = asset.bytes;
            Resources.UnloadAsset(asset);
            return bytes;
        }
        return ReadFromRepositoryAssets(path);
    }

    private static string WithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    /// <summary>Only plain relative names: no rooted paths, no "." or "..", no empty parts, no backslashes.</summary>
    private static bool IsPlainRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (string part in path.Split('/'))
        {
            if (part is "" or "." or "..") return false;
        }
        return true;
    }

    private static byte[]? ReadFromRepositoryAssets(string path)
    {
        if (Directory.Exists(Resources.root)) return null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            string file = Path.Combine(dir.FullName, "assets", "Resources", path);
            try
            {
                return File.Exists(file) ? File.ReadAllBytes(file) : null;
            }
            catch (IOException)
            {
                return null;
            }
        }
        return null;
    }
}
