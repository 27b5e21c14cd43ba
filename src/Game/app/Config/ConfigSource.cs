using Engine;

namespace Config;

/// <summary>
/// Where the configuration container comes from: the asset bundles ("config" bundle), with the built-in
/// resource ("Config/Core/config" under assets/Resources) as the shipped fallback.
/// </summary>
internal static class ConfigSource
{
    /// <summary>The shipped container, also the fallback when a loaded one is unusable.</summary>
    public const string ShippedPath = ConfigManager.CoreConfigPath;

    /// <summary>Replaces every read in tests: asset path to bytes (null = absent).</summary>
    internal static Func<string, byte[]?>? Override;

    /// <summary>
    /// Reads the container at an asset path such as "Config/Core/config.bytes" from the asset bundles, releasing the
    /// asset afterwards; null when the bundles do not hold it.
    /// </summary>
    public static byte[]? ReadContainer(string path)
    {
        if (Override != null) return Override(path);
        var asset = Res.ResManager.LoadAsset<TextAsset>(path);
        if (asset == null) return null;
        byte[] bytes = asset.bytes;
        Res.ResManager.UnloadAsset(path);
        return bytes;
    }

    public static byte[]? ReadShipped() => ReadBuiltIn(ShippedPath);

    /// <summary>
    /// A built-in resource by its asset path (the extension is dropped: resources are addressed without
    /// it); null when it does not exist. The loaded asset is released again, the bytes stay.
    /// </summary>
    public static byte[]? ReadBuiltIn(string path)
    {
        if (Override != null) return Override(path);
        string resource = WithoutExtension(path);
        var asset = Resources.Load<TextAsset>(resource);
        if (asset == null) return null;
        byte[] bytes = asset.bytes;
        Resources.UnloadAsset(asset);
        return bytes;
    }

    private static string WithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
