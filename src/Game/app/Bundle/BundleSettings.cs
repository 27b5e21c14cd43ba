namespace Bundle;

public enum Platform
{
    Android = 0,
    iOS = 1,
}

/// <summary>Build data of one platform.</summary>
public sealed class BuildVersion
{
    public Platform Platform;
    public string BundleVersion = "0.1.0";
    public int BundleCode = 1;
    public string MinAppVersion = "0.1.0";
}

/// <summary>The bundle settings shipped as the built-in resource "BundleSettings".</summary>
public sealed class BundleSettings
{
    public const string ResourcePath = "BundleSettings";
    public const int DefaultRequestTimeout = 5;

    /// <summary>Whether the automatic update runs (it also needs a <see cref="Host"/>).</summary>
    public bool EnableRemoteBundle;

    /// <summary>Project segment of the remote path.</summary>
    public string ProjectName = "project";

    /// <summary>Bundle host, scheme included, no trailing "/". Empty: the game runs offline.</summary>
    public string Host = "";

    /// <summary>Seconds allowed for each remote request.</summary>
    public int RequestTimeout = DefaultRequestTimeout;

    /// <summary>Seconds between start-up and the update check; negative: start-up waits for the whole update.</summary>
    public int CheckRemoteBundleDelayTime = 40;

    public List<string> RemoteOnlyFolders = new();
    public List<string> ManualOnlyFolders = new();

    public BuildVersion Android = new() { Platform = Platform.Android };
    public BuildVersion iOS = new() { Platform = Platform.iOS };
}
