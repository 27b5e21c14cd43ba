namespace Bundle;

/// <summary>The bundle list of one content set, as shipped ("manifest") or served ("manifest.json").</summary>
public sealed class Manifest
{
    /// <summary>Dotted version; a content set replaces only one of the same version.</summary>
    public string BundleVersion = "";

    /// <summary>Content revision; a replacing set has an equal or greater code.</summary>
    public int BundleCode;

    /// <summary>Lowest app version (dotted) that may use this content.</summary>
    public string MinAppVersion = "";

    public List<BundleInfo> BundleInfos = new();
}

/// <summary>One bundle of a manifest.</summary>
public sealed class BundleInfo
{
    /// <summary>File name of the bundle, unique within its manifest.</summary>
    public string BundleName = "";

    /// <summary>File size in bytes.</summary>
    public long Size;

    /// <summary>SHA-256 of the file, lower-case hex.</summary>
    public string Hash = "";

    /// <summary>Not shipped with the app; only ever downloaded.</summary>
    public bool IsRemoteOnly;

    /// <summary>Downloaded only on request, never by the automatic update.</summary>
    public bool IsManualOnly;

    /// <summary>Bundles whose assets this bundle references.</summary>
    public List<string> Dependencies = new();

    /// <summary>Asset paths held by the bundle (the keys callers load by).</summary>
    public List<string> Addressables = new();
}

/// <summary>Where a bundle's file is to be found.</summary>
public enum BundleFileStatus
{
    InPackage = 0,
    Downloaded = 1,
    NeedDownload = 2,
}

/// <summary>A manifest entry with the file status found for it.</summary>
public sealed class BundleInfoEx
{
    public BundleFileStatus FileStatus;
    public BundleInfo BundleInfo;

    public BundleInfoEx(BundleFileStatus status, BundleInfo info)
    {
        FileStatus = status;
        BundleInfo = info;
    }

    public bool IsPersistentDataPath => FileStatus == BundleFileStatus.Downloaded;
    public bool IsInPackage => FileStatus == BundleFileStatus.InPackage;
}
