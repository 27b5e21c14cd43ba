using System.Collections;
using Engine;
using Utils;

namespace VersionUpdate.Runtime;

public enum VersionUpdateState
{
    None = 0,
    Force = 1,
    Tip = 2,
}

public enum VersionUpdatePlatform
{
    Android = 0,
    iOS = 1,
}

/// <summary>The manifest the maker publishes per project, build mode and platform.</summary>
public sealed class VersionUpdateManifest
{
    /// <summary>Versions below it must update.</summary>
    public string MinForceVersion = string.Empty;
    /// <summary>Version texts that must update, whatever their order.</summary>
    public List<string>? ForceVersions;
    /// <summary>Versions below it are advised to update.</summary>
    public string MinTipVersion = string.Empty;
}

/// <summary>What the build tools publish for one platform.</summary>
public sealed class BuildDesc
{
    public VersionUpdatePlatform Platform;
    public string MinForceVersion = "1.0.0";
    public List<string> ForceVersions = new();
    public string MinTipVersion = "1.0.0";
}

/// <summary>The check's settings, shipped as the built-in resource "VersionUpdateSettings".</summary>
public sealed class VersionUpdateSettings
{
    public const string ResourcePath = "VersionUpdateSettings";

    public string ProjectName = "project";
    /// <summary>The content server, scheme included, no trailing "/"; empty: nothing is requested.</summary>
    public string Host = string.Empty;
    /// <summary>Seconds allowed for the manifest's request.</summary>
    public int RequestTimeout = 5;
    /// <summary>Seconds between the start and the request.</summary>
    public int CheckRemoteDelayTime = 40;
    public BuildDesc Android = new() { Platform = VersionUpdatePlatform.Android };
    public BuildDesc iOS = new() { Platform = VersionUpdatePlatform.iOS };

    public BuildDesc Desc => Android;

    /// <summary>The shipped settings; defaults when the resource is missing or unreadable (logged).</summary>
    public static VersionUpdateSettings Load()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset == null) return new VersionUpdateSettings();
        var settings = JsonHelper.DecodeSeparately<VersionUpdateSettings>(asset.text);
        Resources.UnloadAsset(asset);
        settings.Host = (settings.Host ?? string.Empty).TrimEnd('/');
        settings.ProjectName = string.IsNullOrEmpty(settings.ProjectName) ? "project" : settings.ProjectName;
        settings.Android ??= new BuildDesc { Platform = VersionUpdatePlatform.Android };
        return settings;
    }
}

public static class VersionUpdateDefine
{
    public const string ManifestEditorFolder = "Editor/VersionUpdate";
    public const string ManifestRuntimeFolder = "VersionUpdate";
    public const string ManifestName = "VersionUpdateManifest.json";
    public const string UrlTemplate = "{0}/{1}/VersionUpdate/{2}/{3}/{4}";
    public const string VersionUpdateModeDebug = "debug";
    public const string VersionUpdateModeRelease = "release";
    public const string DataFormatVersion = "1.0.0";

    public static bool IsConnect => Application.internetReachability != NetworkReachability.NotReachable;
}

/// <summary>
/// Tells whether the installed app must update (force), should update (tip) or is current, from the manifest on
/// the content server; the last copy is cached for the next start. Nothing in the running game makes one; the
/// developer panel does.
/// </summary>
public sealed class VersionUpdateManager : MonoBehaviour
{
    public VersionUpdateState State;
    private VersionUpdateSettings? _settings;
    private string _bundleUrl = string.Empty;
    private string _targetDir = string.Empty;
    private string _targetPath = string.Empty;

    /// <summary>The installed app's version text; the app's own unless a test says otherwise.</summary>
    internal Func<string> AppVersion = () => Application.version;
    /// <summary>Whether the tip dialog was shown today.</summary>
    internal Func<bool> HasShownTipToday = () => Logic.GameManager.Instance?.DataMgr?.VersionUpdateDataMgr?.HasShowDialog ?? false;
    /// <summary>Whether the device can reach the internet.</summary>
    internal Func<bool> IsConnect = () => VersionUpdateDefine.IsConnect;

    public string ManifestUrl => _bundleUrl;
    public string CachePath => _targetPath;

    /// <summary>Adds a manager to <paramref name="owner"/> and starts it.</summary>
    public static VersionUpdateManager Create(GameObject owner, bool isDebug, VersionUpdateSettings? settings = null, string? dataFolder = null)
    {
        var manager = owner.AddComponent<VersionUpdateManager>();
        manager.Init(isDebug, settings, dataFolder);
        return manager;
    }

    public void Init(bool isDebug, VersionUpdateSettings? settings = null, string? dataFolder = null)
    {
        _settings = settings ?? VersionUpdateSettings.Load();
        string mode = isDebug ? VersionUpdateDefine.VersionUpdateModeDebug : VersionUpdateDefine.VersionUpdateModeRelease;
        _bundleUrl = _settings.Host.Length == 0
            ? string.Empty
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, VersionUpdateDefine.UrlTemplate, _settings.Host, _settings.ProjectName, mode,
                _settings.Desc.Platform, VersionUpdateDefine.DataFormatVersion) + "/" + VersionUpdateDefine.ManifestName;
        _targetDir = Path.Combine(dataFolder ?? Application.persistentDataPath, VersionUpdateDefine.ManifestRuntimeFolder);
        _targetPath = Path.Combine(_targetDir, VersionUpdateDefine.ManifestName);
        string text = File.Exists(_targetPath) ? FileHelper.LoadTextFromFile(_targetPath) ?? string.Empty : string.Empty;
        State = CheckStateResult(DecodeManifest(text));
        StartCoroutine(RequestForConfig(null));
    }

    public void Release() => _settings = null;

    public bool IsForceUpdate() => State == VersionUpdateState.Force;

    /// <summary>Always for a forced update; once a day for a tip.</summary>
    public bool CanShowDialog() => State == VersionUpdateState.Force || State == VersionUpdateState.Tip && !HasShownTipToday();

    public void CheckShowUpdateDialog()
    {
    }

    /// <summary>The manifest of <paramref name="text"/>; none for an empty text or one that does not parse.</summary>
    public static VersionUpdateManifest? DecodeManifest(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (JsonHelper.TryDecode<VersionUpdateManifest>(text, out var manifest) && manifest != null) return manifest;
        Debug.LogError("[VersionUpdate] the manifest does not parse; no update is asked for");
        return null;
    }

    /// <summary>
    /// Force below <c>MinForceVersion</c> or when listed in <c>ForceVersions</c>, tip below <c>MinTipVersion</c>,
    /// else none. An app or manifest version that is not two to four dotted numbers decides nothing (never force).
    /// </summary>
    public VersionUpdateState CheckStateResult(VersionUpdateManifest? manifest) => Decide(manifest, AppVersion());

    public static VersionUpdateState Decide(VersionUpdateManifest? manifest, string appText)
    {
        if (manifest == null) return VersionUpdateState.None;
        if (!TryVersion(appText, out var app))
        {
            Debug.LogError($"[VersionUpdate] the app version \"{appText}\" is not a version; no update is asked for");
            return VersionUpdateState.None;
        }
        if (!TryGate(manifest.MinForceVersion, out var minForce) || !TryGate(manifest.MinTipVersion, out var minTip))
        {
            Debug.LogError("[VersionUpdate] the manifest's versions are not versions; no update is asked for");
            return VersionUpdateState.None;
        }
        if (minForce is { } force && app < force) return VersionUpdateState.Force;
        if (manifest.ForceVersions != null && manifest.ForceVersions.Contains(appText)) return VersionUpdateState.Force;
        if (minTip is { } tip && app < tip) return VersionUpdateState.Tip;
        return VersionUpdateState.None;
    }

    /// <summary>Two to four dot-separated numbers.</summary>
    private static bool TryVersion(string? text, out VersionTools.FourPartVersion version) =>
        VersionTools.FourPartVersion.TryParse(text, out version) && version.Minor >= 0;

    /// <summary>An empty gate is no gate; anything else must be a version.</summary>
    private static bool TryGate(string? text, out VersionTools.FourPartVersion? gate)
    {
        gate = null;
        if (string.IsNullOrEmpty(text)) return true;
        if (!TryVersion(text, out var v)) return false;
        gate = v;
        return true;
    }

    /// <summary>After the delay, fetches the manifest; a manifest is cached and decides the state, a failure leaves both.</summary>
    public IEnumerator RequestForConfig(Action<VersionUpdateState>? callback)
    {
        if (!IsConnect() || _settings == null || _bundleUrl.Length == 0)
        {
            callback?.Invoke(VersionUpdateState.None);
            yield break;
        }
        if (_settings.CheckRemoteDelayTime > 0) yield return new WaitForSeconds(_settings.CheckRemoteDelayTime);
        bool done = false;
        string? body = null;
        HttpHelper.RequestText(_bundleUrl, null, (text, _) =>
        {
            body = text;
            done = true;
        }, TimeSpan.FromSeconds(Math.Max(1, _settings.RequestTimeout)));
        while (!done) yield return null;
        // A failed request, and an answer that is no manifest, leave the cached decision and its file as they were.
        var manifest = DecodeManifest(body);
        if (manifest == null)
        {
            callback?.Invoke(VersionUpdateState.None);
            yield break;
        }
        if (!FileHelper.SaveStorageToPath(_targetPath, manifest)) Debug.LogError($"[VersionUpdate] the manifest cache {_targetPath} could not be written");
        State = CheckStateResult(manifest);
        callback?.Invoke(State);
    }
}
