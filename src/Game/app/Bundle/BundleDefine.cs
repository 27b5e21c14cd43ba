using Engine;

namespace Bundle;

/// <summary>Places and facts shared by the bundle downloader and loader.</summary>
public static class BundleDefine
{
    /// <summary>Folder name of bundles under both roots.</summary>
    public const string FolderName = "AssetBundle";

    /// <summary>True when the device reports any network reachability.</summary>
    public static bool IsConnect => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>The read-only assets folder.</summary>
    public static string WebStreamingAssetsPath => Application.streamingAssetsPath;

    /// <summary>Shipped bundles: the read-only assets folder + "AssetBundle".</summary>
    public static string ShippedFolder => Path.Combine(Application.streamingAssetsPath, FolderName);

    /// <summary>Downloaded bundles and the target manifest: the data folder + "AssetBundle".</summary>
    public static string DownloadFolder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>The text of the shipped manifest resource, or null when it is absent.</summary>
    internal static string? ReadShippedManifestText()
    {
        var asset = Resources.Load<TextAsset>(ManifestSet.ShippedManifestResource);
        if (asset == null) return null;
        string text = asset.text;
        Resources.UnloadAsset(asset);
        return text;
    }
}
