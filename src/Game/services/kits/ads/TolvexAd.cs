/*
 * Starts and drives an ad-mediation kit from the game. A caller fills a TolvexAdSettings, fetches
 * the scene object with TolvexAd.Get and passes the settings to Init, which checks them and hands
 * them to the implementation that Setup created. The ad operations on TolvexAd then forward to
 * that same TolvexAdBase, here TolvexAdAndroid, which turns them into static calls on two Java
 * classes, one for settings and one for commands. Questions such as IsReady return nothing
 * directly: the callback is first registered with EventCallback, and the resulting id and receiver
 * name travel with the bridge call.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Tolvex.Ad;

/// <summary>An A/B key the ad kit knows.</summary>
public sealed class AdABTestKey
{
    /// <summary>
    /// May be null; the JSON writer then uses an empty name. The class defines no equality, so
    /// dictionaries compare keys by reference: to overwrite an entry, reuse the same key object
    /// rather than a new one with the same text.
    /// </summary>
    public string Value;

    public AdABTestKey(string value) => Value = value;
}

/// <summary>
/// The numbers are part of the contract with the Java side, because ShowBannerAD casts the value to
/// int. Renaming a member is harmless there, renumbering it is not.
/// </summary>
public enum BannerPosition
{
    BOTTOM = 0,
    TOP = 1,
}

/// <summary>The start settings of the ad kit; every setter returns the record, so calls chain.</summary>
public sealed class TolvexAdSettings
{
    private bool _isDebug;
    private bool _isTestMode;
    private bool _isShowLog;
    /// <summary>
    /// No setter exists, so IsForceLocal reports false and Init passes false on.
    /// </summary>
    private readonly bool _isForceLocal = false;
    private IEventListener? _eventListener;
    private IInitListener? _initListener;
    /// <summary>
    /// Required: TolvexAd.Init throws when this is null or empty. The setter itself checks nothing.
    /// </summary>
    private string? _productionId;
    private string? _uuid;
    private string? _campaignId;
    private string? _mediaSource;
    /// <summary>
    /// Stays null, so the campaign baseline taken in TolvexAdAndroid.Init has a null status until
    /// RequestForCampaign supplies one.
    /// </summary>
    private readonly string? _afStatus = null;
    /// <summary>
    /// Holds DateTime's default, 0001-01-01, until SetInstallTime is called.
    /// </summary>
    private DateTime _installTime;
    private string? _appStoreUrl;
    private string? _appStoreId;
    private readonly List<string> _testDeviceIds = new(5);
    /// <summary>
    /// Turned into text once, while TolvexAdAndroid.Init runs. Entries added through
    /// GetABTestValues after that reach the platform only with another Init.
    /// </summary>
    private readonly Dictionary<AdABTestKey, int> _abTestValues = new();

    public TolvexAdSettings SetTestMode(bool on) { _isTestMode = on; return this; }
    public TolvexAdSettings SetEventListener(IEventListener? listener) { _eventListener = listener; return this; }
    public TolvexAdSettings SetInitListener(IInitListener? listener) { _initListener = listener; return this; }
    public TolvexAdSettings SetShowLog(bool on) { _isShowLog = on; return this; }
    public TolvexAdSettings SetDebug(bool on) { _isDebug = on; return this; }
    public TolvexAdSettings SetProductionId(string? id) { _productionId = id; return this; }

    public TolvexAdSettings SetAppStoreUrl(string? appStoreUrl, string? appStoreId)
    {
        _appStoreUrl = appStoreUrl;
        _appStoreId = appStoreId;
        return this;
    }

    public TolvexAdSettings SetCampaignId(string? id) { _campaignId = id; return this; }
    public TolvexAdSettings SetMediaSource(string? source) { _mediaSource = source; return this; }
    public TolvexAdSettings SetInstallTime(DateTime time) { _installTime = time; return this; }
    public TolvexAdSettings SetUuid(string? uuid) { _uuid = uuid; return this; }

    public bool IsTestMode() => _isTestMode;
    public bool IsShowLog() => _isShowLog;
    public bool IsDebug() => _isDebug;
    public IEventListener? GetEventListener() => _eventListener;
    public IInitListener? GetInitListener() => _initListener;
    public string? GetProductionId() => _productionId;
    public bool IsForceLocal() => _isForceLocal;
    public string? GetCampaignId() => _campaignId;
    public string? GetMediaSource() => _mediaSource;
    public string? GetAfStatus() => _afStatus;
    public DateTime GetInstallTime() => _installTime;
    public string? GetUuid() => _uuid;
    internal string? GetAppStoreUrl() => _appStoreUrl;
    internal string? GetAppStoreId() => _appStoreId;
    internal int TestDeviceCount => _testDeviceIds.Count;

    /// <summary>The live A/B values; a caller may add entries.</summary>
    public Dictionary<AdABTestKey, int> GetABTestValues() => _abTestValues;

    /// <summary>The A/B values as one JSON object, keys' texts to ints, in the dictionary's order.</summary>
    public string GetABTestValuesJsonString()
    {
        // Builds the object by hand to keep the dictionary's order. Keys "a" = 1 and "b" = 2 give
        // {"a":1,"b":2}; an empty dictionary gives {}.
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (key, value) in _abTestValues)
        {
            // The comma goes before every entry but the first, so none trails at the end.
            if (!first) sb.Append(',');
            first = false;
            // The serializer adds the quotes and escapes special characters in the key, and the
            // invariant culture keeps a negative number's sign valid JSON under any device locale.
            sb.Append(System.Text.Json.JsonSerializer.Serialize(key.Value ?? string.Empty)).Append(':')
              .Append(value.ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }
}

/// <summary>The ad kit's operations; one implementation per platform.</summary>
public abstract class TolvexAdBase
{
    public abstract void SetADListener(string placementId, IADListener? listener);
    public abstract void SetAdImpressionListener(Action<AdImpressionData>? adImpressionListener);
    public abstract void SetMuteAd(bool mute);
    public abstract void Load(string placementId);
    public abstract void SetBannerSize(string placementId, int bannerSize);
    public abstract float GetBannerSizePixel(string placementId);
    public abstract float GetBannerOffsetPixel(string placementId);
    /// <summary>
    /// The result goes to the callback, not to a return value, so code after the call must not
    /// assume that the answer is known. GetValidAdInfo and IsReady follow the same pattern.
    /// </summary>
    public abstract void IsValid(string placementId, string positionId, Action<bool>? validCallback);
    public abstract void GetValidAdInfo(string placementId, string positionId, Action<AdUnitInfo>? valueCallback);
    public abstract void IsReady(string placementId, string positionId, string adShowId, Action<bool>? validCallback);
    public abstract void Show(string placementId, string positionId, string adShowId);
    /// <summary>
    /// An implementation must map these parameters by meaning: the Java method takes them in a
    /// different order.
    /// </summary>
    public abstract void ShowBannerAD(string placementId, string positionId, BannerPosition position, int offset, bool relativeSafeArea, string bgColor);
    public abstract void HideBanner(string placementId);
    public abstract void RequestForCampaign(string? mediaSource, string? campaignId, string? afStatus);
    public abstract void ShowNetworkDebugger();
    public abstract void Init(TolvexAdSettings settings);
}

/// <summary>
/// The front of the ad-mediation kit: a persistent scene object "TolvexAd" whose operations forward to the platform
/// implementation. Answers come back through the receivers of <see cref="EventCallback"/>.
/// </summary>
public sealed class TolvexAd : MonoBehaviour
{
    public const string ObjectName = "TolvexAd";

    /// <summary>
    /// Shared by the whole process and filled by Get; the world reset handler clears it so that the
    /// next Get builds a new object.
    /// </summary>
    private static TolvexAd? _instance;

    // A new world (a new process, for the engine) starts without the kit's object.
    static TolvexAd() => EngineRuntime.WorldReset += () => _instance = null;

    /// <summary>
    /// Null until an Init call passes the production id check.
    /// </summary>
    private TolvexAdSettings? _settings;
    private TolvexAdBase? _impl;
#pragma warning disable CS0169, CS0649 // kept for the kit's shape; nothing sets or reads it
    private IInitListener? _initListener;
#pragma warning restore CS0169, CS0649

    /// <summary>
    /// Creates the object on first use and returns the same one afterwards. It is usable for
    /// forwarding at once, but the kit itself starts only with Init.
    /// </summary>
    public static TolvexAd Get()
    {
        if (!_instance)
        {
            var go = new GameObject(ObjectName);
            // Keeps the object across scene changes, so that the implementation and its campaign
            // state live on with it.
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<TolvexAd>();
            // Called directly so that the implementation exists before Get returns, without
            // relying on an engine lifecycle method.
            _instance.Setup();
        }
        return _instance!;
    }

    /// <summary>
    /// Can be repeated: a second call keeps the existing implementation, with its bridge objects
    /// and remembered campaign values.
    /// </summary>
    public void Setup() => _impl ??= new TolvexAdAndroid();

    internal TolvexAdSettings? Settings => _settings;

    /// <summary>
    /// Guards against a component that was added to an object by hand and never had Setup called;
    /// Get does both.
    /// </summary>
    private TolvexAdBase Impl => _impl ?? throw new InvalidOperationException("TolvexAd is not set up");

    /// <summary>
    /// Checks the settings, then starts the platform side. Settings must not be null, as they are
    /// read at once. The log switch is applied before the check, so it takes effect even when the
    /// call throws; the stored settings and the event listener change only after the check passes.
    /// </summary>
    public void Init(TolvexAdSettings settings)
    {
        AdLog.SetLog(settings.IsShowLog());
        // Only null and empty are refused; a string of spaces passes.
        if (string.IsNullOrEmpty(settings.GetProductionId()))
            throw new ArgumentException("TolvexAd.Init: ProductionId is invalid!!!!!!!!!!");
        _settings = settings;
        // This listener goes to AdEventHelper and not over the bridge. It is set before the
        // platform starts, so events raised during start-up can already find it.
        AdEventHelper.SetEventListener(settings.GetEventListener());
        Impl.Init(settings);
    }

    /// <summary>A new ad show id: a random GUID in lower-case hexadecimal, 8-4-4-4-12.</summary>
    public string CreateAdShowId() => Guid.NewGuid().ToString("D");

    public void SetADListener(string placementId, IADListener? listener) => Impl.SetADListener(placementId, listener);
    public void SetAdImpressionListener(Action<AdImpressionData>? listener) => Impl.SetAdImpressionListener(listener);
    public void SetMuteAd(bool mute) => Impl.SetMuteAd(mute);
    public void Load(string placementId) => Impl.Load(placementId);
    public void SetBannerSize(string placementId, int bannerSize) => Impl.SetBannerSize(placementId, bannerSize);
    public float GetBannerSizePixel(string placementId) => Impl.GetBannerSizePixel(placementId);
    public float GetBannerOffsetPixel(string placementId) => Impl.GetBannerOffsetPixel(placementId);
    public void IsValid(string placementId, string positionId, Action<bool>? validCallback) => Impl.IsValid(placementId, positionId, validCallback);
    public void GetValidAdInfo(string placementId, string positionId, Action<AdUnitInfo>? valueCallback) => Impl.GetValidAdInfo(placementId, positionId, valueCallback);
    public void IsReady(string placementId, string positionId, string adShowId, Action<bool>? validCallback) => Impl.IsReady(placementId, positionId, adShowId, validCallback);
    public void Show(string placementId, string positionId, string adShowId) => Impl.Show(placementId, positionId, adShowId);

    public void ShowBannerAD(string placementId, string positionId, BannerPosition position, int offset, bool relativeSafeArea, string colorStr) =>
        Impl.ShowBannerAD(placementId, positionId, position, offset, relativeSafeArea, colorStr);

    public void HideBanner(string placementId) => Impl.HideBanner(placementId);
    public void RequestForCampaign(string? mediaSource, string? campaignId, string? afStatus) => Impl.RequestForCampaign(mediaSource, campaignId, afStatus);
    public void ShowNetworkDebugger() => Impl.ShowNetworkDebugger();

}

/// <summary>The Android implementation: static calls on the kit's two bridge classes.</summary>
public sealed class TolvexAdAndroid : TolvexAdBase
{
    public const string BridgeClass = "com.kelvane.sorvan.adsdk.AdSdkBridge";
    public const string BridgeSettingsClass = "com.kelvane.sorvan.adsdk.AdSdkBridgeSettings";
    public const string LocalConfigPath = "ad/adConfig/";

    /// <summary>
    /// Both Java classes are looked up on first use, so creating this object in Setup touches
    /// neither of them.
    /// </summary>
    private AndroidJavaClass? _bridge;
    private AndroidJavaClass? _bridgeSettings;
    /// <summary>
    /// The campaign values last given to the Java side, by Init or by RequestForCampaign. They
    /// serve only to detect a repeated request.
    /// </summary>
    private string? _campaignId, _mediaSource, _afStatus;

    private AndroidJavaClass Bridge => _bridge ??= new AndroidJavaClass(BridgeClass);
    private AndroidJavaClass BridgeSettings => _bridgeSettings ??= new AndroidJavaClass(BridgeSettingsClass);

    /// <summary>
    /// Pushes each setting to the settings class and calls "init" last, so the kit starts with all
    /// of them in place. A new setting belongs above that final call.
    /// </summary>
    public override void Init(TolvexAdSettings settings)
    {
        AdLog.SetLog(settings.IsShowLog());
        // These three values become the baseline for RequestForCampaign, since the setters below
        // already deliver them to the Java side.
        _campaignId = settings.GetCampaignId();
        _mediaSource = settings.GetMediaSource();
        _afStatus = settings.GetAfStatus();
        var s = BridgeSettings;
        s.CallStatic("setProductionId", settings.GetProductionId());
        s.CallStatic("setLocalDomainConfigPath", LocalConfigPath);
        s.CallStatic("setDebug", settings.IsDebug());
        s.CallStatic("setShowLog", settings.IsShowLog());
        s.CallStatic("setTestMode", settings.IsTestMode());
        s.CallStatic("setForceLocal", settings.IsForceLocal());
        s.CallStatic("setMediaSource", settings.GetMediaSource());
        s.CallStatic("setCampaignId", settings.GetCampaignId());
        s.CallStatic("setAfStatus", settings.GetAfStatus());
        s.CallStatic("setUuid", settings.GetUuid());
        // Takes a snapshot of the A/B dictionary as text; the Java side gets no link to the live
        // object.
        s.CallStatic("setAbTestJson", settings.GetABTestValuesJsonString());
        s.CallStatic("setInstallTime", InstallTimeMs(settings.GetInstallTime()));
        // The listener is registered in EventCallback first, and what that returns is handed to
        // Java. This has to precede "init" so that the outcome has somewhere to go.
        s.CallStatic("setInitListenerCallback", EventCallback.RegisterInitListener(settings.GetInitListener()));
        Bridge.CallStatic("init");
    }

    /// <summary>The install time, read as a local clock time, in milliseconds from 1970-01-01 00:00 UTC on the local clock.</summary>
    internal static long InstallTimeMs(DateTime installTime) => Utils.DateTimeExtension.TimestampMs(installTime);

    /// <summary>
    /// A null listener only drops the registration held in EventCallback, with no bridge call.
    /// Otherwise the listener is registered while the arguments are evaluated, so it is in place
    /// before Java hears of it.
    /// </summary>
    public override void SetADListener(string placementId, IADListener? listener)
    {
        if (listener == null)
        {
            EventCallback.RemoveAdListener(placementId);
            return;
        }
        Bridge.CallStatic("setADListener", placementId, EventCallback.RegisterAdListener(placementId, listener));
    }

    public override void SetAdImpressionListener(Action<AdImpressionData>? adImpressionListener)
    {
        // Null is ignored: unlike SetADListener, this removes nothing that was registered earlier.
        if (adImpressionListener == null) return;
        Bridge.CallStatic("setAdImpressionListener", EventCallback.RegisterImpressionListener(adImpressionListener));
    }

    public override void SetMuteAd(bool mute) => Bridge.CallStatic("setMuteAd", mute);

    public override void Load(string placementId) => Bridge.CallStatic("load", placementId);

    public override void SetBannerSize(string placementId, int bannerSize) => Bridge.CallStatic("setBannerSize", placementId, bannerSize);

    /// <summary>
    /// The Java method returns the banner's height, so the "size" here is one dimension only.
    /// </summary>
    public override float GetBannerSizePixel(string placementId) => Bridge.CallStatic<float>("getBannerHeightPixel", placementId);

    public override float GetBannerOffsetPixel(string placementId) => Bridge.CallStatic<float>("getBannerOffsetPixel", placementId);

    public override void IsValid(string placementId, string positionId, Action<bool>? validCallback)
    {
        // Registration comes first because the Java side needs the id and receiver name to address
        // its answer, and the entry must exist before an answer can arrive. A null callback is
        // registered too, and the question is still asked.
        int id = EventCallback.RegisterIsValid(placementId, validCallback, out string receiver);
        Bridge.CallStatic("isValid", placementId, positionId, receiver, id);
    }

    public override void GetValidAdInfo(string placementId, string positionId, Action<AdUnitInfo>? valueCallback)
    {
        // EventCallback delivers text for this question, so the caller's typed callback is wrapped
        // in a reader. With no callback there is nothing to parse, and null is registered instead.
        Action<string>? read = valueCallback == null ? null : text =>
        {
            AdUnitInfo info;
            try
            {
                info = AdUnitInfo.FromJson(text);
            }
            catch (FormatException e)
            {
                // Unreadable text is logged and the caller's callback is not run, so callers
                // cannot count on an answer to every question.
                Debug.LogError($"[{EventCallback.TAG}] unreadable ad unit info \"{text}\": {e.Message}");
                return;
            }
            // Stands outside the try block so that a FormatException thrown by the caller's own
            // code is not reported as unreadable ad info.
            valueCallback(info);
        };
        int id = EventCallback.RegisterValidAdInfo(placementId, read, out string receiver);
        Bridge.CallStatic("getValidAdInfo", placementId, positionId, receiver, id);
    }

    public override void IsReady(string placementId, string positionId, string adShowId, Action<bool>? validCallback)
    {
        // Same order as in IsValid: register, then ask. The show id goes only to Java and plays no
        // part in the registration.
        int id = EventCallback.RegisterIsReady(placementId, validCallback, out string receiver);
        Bridge.CallStatic("isReady", placementId, positionId, adShowId, receiver, id);
    }

    public override void Show(string placementId, string positionId, string adShowId) =>
        Bridge.CallStatic("show", placementId, positionId, adShowId);

    /// <summary>
    /// Position and offset come before the position id on the Java side. ("p", "pos", TOP, 20,
    /// true, "c") is sent as "p", 1, 20, "pos", true, "c".
    /// </summary>
    public override void ShowBannerAD(string placementId, string positionId, BannerPosition position, int offset, bool relativeSafeArea, string bgColor) =>
        Bridge.CallStatic("showBanner", placementId, (int)position, offset, positionId, relativeSafeArea, bgColor);

    public override void HideBanner(string placementId) => Bridge.CallStatic("hideBanner", placementId);

    /// <summary>
    /// Calls out only when at least one value differs from those last sent. After Init with source
    /// "a" and campaign "b", a request ("a", "b", null) does nothing, while ("a", "b", "x") is sent
    /// and becomes the new baseline.
    /// </summary>
    public override void RequestForCampaign(string? mediaSource, string? campaignId, string? afStatus)
    {
        // The comparison is case-sensitive, and null equals null but differs from an empty string.
        if (string.Equals(mediaSource, _mediaSource, StringComparison.Ordinal)
            && string.Equals(campaignId, _campaignId, StringComparison.Ordinal)
            && string.Equals(afStatus, _afStatus, StringComparison.Ordinal)) return;
        _mediaSource = mediaSource;
        _campaignId = campaignId;
        _afStatus = afStatus;
        Bridge.CallStatic("requestForCampaign", _mediaSource, _campaignId, _afStatus);
    }

    public override void ShowNetworkDebugger() => Bridge.CallStatic("showNetworkDebugger");
}
