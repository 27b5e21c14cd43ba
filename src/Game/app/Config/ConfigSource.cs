namespace Config;

/// <summary>
/// Where the configuration container comes from. Today the container is a built-in resource under
/// assets/Resources; when it moves into an asset bundle only <see cref="ReadContainer"/> changes.
/// </summary>
internal static class ConfigSource
{
    /// <summary>The shipped container, also the fallback when a loaded one is unusable.</summary>
    public const string ShippedPath = ConfigManager.CoreConfigPath;

    /// <summary>Replaces every read in tests: path to bytes (null = absent).</summary>
    internal static Func<string, byte[]?>? Override;

    /// <summary>Reads the container at an asset path such as "Config/Core/config.bytes".</summary>
    public static byte[]? ReadContainer(string path) => ReadBuiltIn(path);

    public static byte[]? ReadShipped() => ReadBuiltIn(ShippedPath);

    /// <summary>A built-in resource by its path under assets/Resources; null when it does not exist.</summary>
    public static byte[]? ReadBuiltIn(string path)
    {
        if (Override != null) return Override(path);
        string? root = ResourcesRoot();
        if (root == null || !IsPlainRelativePath(path)) return null;
        string file = Path.Combine(root, path);
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Only plain relative names: no rooted paths, no "..", no empty parts.</summary>
    private static bool IsPlainRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Contains('\\')) return false;
        }
        return true;
    }

    private static string? _resourcesRoot;

    /// <summary>The assets/Resources folder beside the executable or above it (development runs).</summary>
    internal static string? ResourcesRoot()
    {
        if (_resourcesRoot != null) return _resourcesRoot;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return _resourcesRoot = candidate;
        }
        return null;
    }
}
