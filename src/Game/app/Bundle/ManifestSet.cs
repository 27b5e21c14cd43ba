using System.Security.Cryptography;

namespace Bundle;

/// <summary>
/// The manifests of the download folder and the app, with the operations the downloader and the loader share:
/// the shipped manifest and its package set, the target manifest, file status and validity. The bundle manager
/// hands the downloader's set to the loader, so each file is read once per start and the loader indexes exactly
/// the content the downloader settled on.
/// </summary>
public sealed class ManifestSet
{
    /// <summary>Name of the shipped manifest resource and, with ".json", of the target manifest file.</summary>
    public const string ShippedManifestResource = "manifest";
    public const string TargetManifestFileName = "manifest.json";

    public Manifest? ShippedManifest { get; private set; }
    public HashSet<string>? PackageSet { get; private set; }
    public Manifest? TargetManifest { get; private set; }

    /// <summary>The download folder: the data folder + "AssetBundle".</summary>
    public string DownloadFolder { get; }

    /// <summary>The target manifest file in the download folder.</summary>
    public string TargetManifestPath { get; }

    public ManifestSet(string downloadFolder)
    {
        DownloadFolder = downloadFolder;
        TargetManifestPath = Path.Combine(downloadFolder, TargetManifestFileName);
    }

    private bool _shippedRead;
    private bool _targetRead;

    /// <summary>
    /// True when a target manifest file is there but could not be used (unreadable, too long or not a manifest);
    /// the downloader then starts the download folder over, so the file is not tried again at every start.
    /// </summary>
    public bool TargetManifestUnusable { get; private set; }

    /// <summary>How often the target manifest file was read (for tests).</summary>
    internal int TargetFileReads { get; private set; }

    /// <summary>
    /// Reads the shipped manifest once (a failed read is not repeated); false (and nothing set) when it is absent or
    /// does not decode.
    /// </summary>
    public bool LoadShippedManifest()
    {
        if (_shippedRead) return ShippedManifest != null;
        _shippedRead = true;
        var manifest = ManifestCodec.Decode(BundleDefine.ReadShippedManifestText());
        if (manifest == null) return false;
        ShippedManifest = manifest;
        PackageSet = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in manifest.BundleInfos) PackageSet.Add(info.BundleName);
        return true;
    }

    /// <summary>
    /// Reads the target manifest file once (the downloader and the loader share this set, so one start reads it
    /// once); false when the file is absent or cannot be used. A file longer than a manifest may be is not read.
    /// </summary>
    public bool LoadTargetManifest()
    {
        if (_targetRead) return TargetManifest != null;
        _targetRead = true;
        string? text = null;
        bool present = false;
        try
        {
            var file = new FileInfo(TargetManifestPath);
            present = file.Exists;
            if (present && file.Length > ManifestCodec.MaxTextBytes)
                Engine.Debug.LogError($"[Bundle] {TargetManifestPath} is {file.Length} bytes, longer than a manifest may be");
            else if (present)
            {
                TargetFileReads++;
                text = File.ReadAllText(TargetManifestPath);
            }
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[Bundle] cannot read {TargetManifestPath}: {e.Message}");
        }
        TargetManifest = text == null ? null : ManifestCodec.Decode(text);
        TargetManifestUnusable = present && TargetManifest == null;
        return TargetManifest != null;
    }

    /// <summary>Deletes the target manifest file and forgets it.</summary>
    public void DeleteTargetManifest()
    {
        TargetManifest = null;
        TargetManifestUnusable = false;
        _targetRead = true;
        try
        {
            if (File.Exists(TargetManifestPath)) File.Delete(TargetManifestPath);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"[Bundle] cannot delete {TargetManifestPath}: {e.Message}");
        }
    }

    /// <summary>Makes a manifest just downloaded the target manifest.</summary>
    public void SetTargetManifest(Manifest manifest)
    {
        TargetManifest = manifest;
        TargetManifestUnusable = false;
        _targetRead = true;
    }

    /// <summary>The download-folder path of a bundle, or null for a name that is not a plain file name.</summary>
    public string? DownloadPathOf(string name) => BundleNames.PathUnder(DownloadFolder, name);

    /// <summary>
    /// Status of an entry: <see cref="BundleFileStatus.Downloaded"/> when its file is in the download folder,
    /// else <see cref="BundleFileStatus.NeedDownload"/> when it is remote-only or not shipped, else in the package.
    /// </summary>
    public BundleFileStatus GetFileStatus(string? downloadPath, BundleInfo info)
    {
        if (downloadPath != null && File.Exists(downloadPath)) return BundleFileStatus.Downloaded;
        if (info.IsRemoteOnly) return BundleFileStatus.NeedDownload;
        if (!LoadShippedManifest() || !PackageSet!.Contains(info.BundleName)) return BundleFileStatus.NeedDownload;
        return BundleFileStatus.InPackage;
    }

    /// <summary>
    /// Whether <paramref name="target"/> may replace <paramref name="source"/>: an equal or greater code,
    /// the same bundle version, and a minimum app version the running app reaches.
    /// A version text that does not parse makes the pair invalid.
    /// </summary>
    public static bool IsValid(Manifest source, Manifest target, string appVersion)
    {
        if (target.BundleCode < source.BundleCode) return false;
        if (!DottedVersion.TryParse(target.BundleVersion, out var tv) || !DottedVersion.TryParse(source.BundleVersion, out var sv))
            return false;
        if (tv.CompareTo(sv) != 0) return false;
        if (!DottedVersion.TryParse(appVersion, out var app) || !DottedVersion.TryParse(target.MinAppVersion, out var min))
            return false;
        return app.CompareTo(min) >= 0;
    }

    /// <summary>SHA-256 of a file as lower-case hex.</summary>
    public static string FileHash(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>SHA-256 of bytes as lower-case hex.</summary>
    public static string BytesHash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
