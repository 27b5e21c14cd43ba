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

    // Downloaded files found to match an entry this run: name -> the hash they were checked against.
    private readonly Dictionary<string, string> _verified = new(StringComparer.Ordinal);

    /// <summary>
    /// Checks every file of the download folder that <paramref name="manifest"/> (the manifest in use) lists: its
    /// length must be the entry's size and its SHA-256 the entry's hash. A file that does not match is set aside, so
    /// the entry falls back to the shipped copy (or needs a download). Each file is hashed once per run and hash.
    /// </summary>
    public void VerifyDownloads(Manifest manifest)
    {
        foreach (var info in manifest.BundleInfos)
        {
            string? path = DownloadPathOf(info.BundleName);
            if (path == null || !BundleNames.IsBundleName(info.BundleName)) continue;
            if (_verified.TryGetValue(info.BundleName, out var hash) && hash == info.Hash) continue;
            string? fault;
            try
            {
                var file = new FileInfo(path);
                if (!file.Exists) continue;
                fault = file.Length != info.Size ? $"{file.Length} bytes where the manifest lists {info.Size}"
                    : string.IsNullOrEmpty(info.Hash) ? "the manifest lists no hash for it"
                    : !string.Equals(FileHash(path), info.Hash, StringComparison.OrdinalIgnoreCase) ? "its hash is not the one the manifest lists"
                    : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fault = $"it cannot be read ({e.Message})";
            }
            if (fault == null) MarkVerified(info);
            else SetAside(info.BundleName, fault);
        }
    }

    /// <summary>Records that the downloaded file of <paramref name="info"/> matches it (a download just checked).</summary>
    public void MarkVerified(BundleInfo info) => _verified[info.BundleName] = info.Hash;

    /// <summary>
    /// Moves a downloaded bundle out of the way ("name.damaged", replacing an older one) with a warning: the shipped
    /// copy is used in its place, and the next check downloads it again. False when it could not be moved.
    /// </summary>
    public bool SetAside(string name, string why)
    {
        _verified.Remove(name);
        string? path = DownloadPathOf(name);
        if (path == null) return false;
        try
        {
            if (!File.Exists(path)) return true;
            File.Move(path, path + BundleNames.SetAsideSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogError($"[Bundle] {name} in the download folder cannot be used ({why}) nor set aside: {e.Message}");
            return false;
        }
        Engine.Debug.LogWarning($"[Bundle] {name} in the download folder cannot be used ({why}); set aside as {name}{BundleNames.SetAsideSuffix}, "
                                + "the shipped copy is used and the next check downloads it again");
        return true;
    }

    /// <summary>Whether a download of the bundle was set aside and has not been replaced yet.</summary>
    public bool IsSetAside(string name)
    {
        string? path = DownloadPathOf(name);
        return path != null && File.Exists(path + BundleNames.SetAsideSuffix);
    }

    /// <summary>Forgets a set-aside download once the bundle was downloaded again.</summary>
    public void ClearSetAside(string name)
    {
        string? path = DownloadPathOf(name);
        if (path == null) return;
        try
        {
            File.Delete(path + BundleNames.SetAsideSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning($"[Bundle] cannot delete {name}{BundleNames.SetAsideSuffix}: {e.Message}");
        }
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
