/*
 * Starts the A/B test kit through a platform object and relays the platform's messages back to the
 * game. ABTestManager.Init makes the platform if needed, lets DataMigrationTo4130 hand over older
 * stored data, puts two receiver components on a persistent scene object, and only then starts the
 * platform. The start ends when a message reaches OnInitResult or the desktop platform sets
 * IsInited itself; callers poll that flag. Release drops the platform and the receivers, so a new
 * Init builds them again. Queries such as GetExperimentValue give null or false without a
 * platform, while GetPlayerId, GetCountry and the forced setters create one.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Services;

/// <summary>The A/B test kit's constants.</summary>
public static class ABTestDefine
{
    public const int GroupIdMax = 1000000000;
    public const string LocalCacheConfigName = "abtest_cache_config_v4";
    public const string PlayerGroupIdKey = "abtest-v4-groupId";
    public const string LogPrefixTag = "[ABTestLib]:";
    /// <summary>
    /// Both receiver components sit on one object of this name; Init also looks the name up to see
    /// whether its object is still in the scene.
    /// </summary>
    public const string ReceiverObjectName = "ABTestManager";
    /// <summary>
    /// This and the next four are member names in the platform side's JSON messages, so they must
    /// match what it sends.
    /// </summary>
    public const string EventNameKey = "eventNameKey";
    public const string UserPropertyKey = "userPropertyKey";
    public const string UserPropertyValue = "userPropertyValue";
    public const string EventPropertyKey = "eventPropertyKey";
    public const string EventPropertyValue = "eventPropertyValue";
    public const string ABTestConfigPathRelativeToAssets = "abTest/abTestConfig.json";
}

/// <summary>Where the kit takes its answer from: the local configuration (1) or the remote one (2, with a wait).</summary>
public sealed class ABTestResultMode
{
    public const int MODE_LOCAL = 1;
    public const int MODE_REMOTE = 2;

    public int Mode;
    public long WaitTimeMS;

    public static ABTestResultMode CreateLocalMode() => new() { Mode = MODE_LOCAL, WaitTimeMS = 0 };

    public static ABTestResultMode CreateRemoteMode(long waitTimeMS) => new() { Mode = MODE_REMOTE, WaitTimeMS = waitTimeMS };

    public bool IsRemoteMode() => Mode == MODE_REMOTE;

    /// <summary>
    /// A remote mode with a wait of 3000 ms becomes {"mode":2,"waitTime":3000}.
    /// </summary>
    public JsonObject SerializeToJSON() => new() { ["mode"] = Mode, ["waitTime"] = WaitTimeMS };
}

/// <summary>The kit's start settings.</summary>
public sealed class ABTestSettings
{
    private string? _productId;
    private IABTestEventListener? _eventListener;
    private bool _isDebug;
    private bool _isShowLog;
    private bool _stainingEnabled;
    private ABTestResultMode? _resultMode;
    private IABTestInitListener? _initListener;

    public ABTestSettings()
    {
    }

    public ABTestSettings(string? productId, IABTestEventListener? eventListener, bool isDebug, bool isShowLog,
        bool stainingEnabled, ABTestResultMode? resultMode, IABTestInitListener? initListener)
    {
        _productId = productId;
        _eventListener = eventListener;
        _isDebug = isDebug;
        _isShowLog = isShowLog;
        _stainingEnabled = stainingEnabled;
        _resultMode = resultMode;
        _initListener = initListener;
    }

    public string? ProductId => _productId;
    public IABTestEventListener? EventListener => _eventListener;
    public bool IsDebug => _isDebug;
    public bool IsShowLog => _isShowLog;
    public bool StainingEnabled => _stainingEnabled;
    public ABTestResultMode? ResultMode => _resultMode;
    public IABTestInitListener? InitListener => _initListener;

    /// <summary>
    /// The setters change and return this same object. The manager keeps the object, so a later
    /// change shows in its own checks, but the Android side received its settings as JSON at Init
    /// and does not see it.
    /// </summary>
    public ABTestSettings SetProductId(string? productId) { _productId = productId; return this; }
    public ABTestSettings SetEventListener(IABTestEventListener? listener) { _eventListener = listener; return this; }
    public ABTestSettings SetDebug(bool isDebug) { _isDebug = isDebug; return this; }
    public ABTestSettings SetShowLog(bool isShowLog) { _isShowLog = isShowLog; return this; }
    public ABTestSettings SetStainingEnabled(bool enabled) { _stainingEnabled = enabled; return this; }
    public ABTestSettings SetResultMode(ABTestResultMode? mode) { _resultMode = mode; return this; }
    public ABTestSettings SetInitListner(IABTestInitListener? listener) { _initListener = listener; return this; }

    public string GetFixedDefaultConfigPath() => ABTestDefine.ABTestConfigPathRelativeToAssets;

    /// <summary>
    /// The listeners are left out, since they stay on this side and are called by the receivers. An
    /// unset result mode is sent as local, {"mode":1,"waitTime":0}, and an unset product id as a
    /// JSON null.
    /// </summary>
    public JsonObject SerializeToJSON() => new()
    {
        ["productionId"] = _productId,
        ["defaultConfigFileName"] = GetFixedDefaultConfigPath(),
        ["isDebug"] = _isDebug,
        ["isShowLog"] = _isShowLog,
        ["isDyeing"] = _stainingEnabled,
        ["abResultMode"] = (_resultMode ?? ABTestResultMode.CreateLocalMode()).SerializeToJSON(),
    };
}

/// <summary>The kit's platform side, operations in slot order.</summary>
public interface IABTestPlatform
{
    void Init(ABTestSettings settings);
    void Release();
    void MigrateData(string jsonText);
    bool SetAfParams(string afStatus, string mediaSource, string campaignId);
    string? GetStainedTag();
    string? GetAllTag();
    bool StainExperiment(string experiment);
    object? GetExperimentValue(string experiment);
    Dictionary<string, object>? GetAllExperiments();
    string? GetGroupId();
    void SetGroupId(string groupId);
    void SetCountry(string country);
    string? GetCountry();
}

/// <summary>The kit's own analytics, relayed to the game.</summary>
public interface IABTestEventListener
{
    void SendEvent(string name, Dictionary<string, object> bundle);
    void SetUserProperty(string key, string value);
    void SetEventProperty(string key, string value);
}

public interface IABTestInitListener
{
    /// <summary>The kit has started; <paramref name="isRemote"/> when the answer came from the remote configuration.</summary>
    void OnInitResult(bool isRemote);
}

/// <summary>The A/B test kit: starts the platform side, which assigns the player's group and answers experiment values.</summary>
public sealed class ABTestManager
{
    private static ABTestManager? _instance;

    /// <summary>True once the platform side has reported the end of its start.</summary>
    public bool IsInited;

    private ABTestSettings? _abTestSettings;
    private IABTestPlatform? _platform;
    /// <summary>
    /// Set and cleared together with the two receiver references below, which is why Init can use
    /// them without a null check.
    /// </summary>
    private GameObject? _receiverObject;
    private ABTestEventListnerInternal? _eventListnerInternal;
    private ABTestInitListenerInternal? _initListenerInternal;

    public static ABTestManager Instance => _instance ??= new ABTestManager();

    /// <summary>The platform made when missing: the Android side.</summary>
    internal static Func<IABTestPlatform> PlatformFactory = () => new ABTestAndroid();

    /// <summary>
    /// Calls that go through this property create a missing platform; the null-conditional calls on
    /// the field do not, and fall back to null or false.
    /// </summary>
    private IABTestPlatform Platform => _platform ??= PlatformFactory();

    public ABTestManager Init(ABTestSettings settings)
    {
        var platform = Platform;
        // Runs before the platform starts, so that the old group id and cache have been handed
        // over by the time it assigns the group.
        DataMigrationTo4130.MigrateData(platform);
        // A second Init reuses the receivers. They are made anew when there are none or when the
        // scene no longer finds this very object under the name, as after an engine reset.
        if (_receiverObject == null || GameObject.Find(ABTestDefine.ReceiverObjectName) != _receiverObject)
        {
            _receiverObject = new GameObject(ABTestDefine.ReceiverObjectName);
            Object.DontDestroyOnLoad(_receiverObject);
            _eventListnerInternal = _receiverObject.AddComponent<ABTestEventListnerInternal>();
            _initListenerInternal = _receiverObject.AddComponent<ABTestInitListenerInternal>();
        }
        _abTestSettings = settings;
        // Both listeners are replaced on each Init, also by null, so those of earlier settings
        // stop being called. They are set before the platform starts because an answer that found
        // no listener would be lost.
        _eventListnerInternal!.SetListener(settings.EventListener);
        _initListenerInternal!.SetListner(settings.InitListener);
        platform.Init(settings);
        return this;
    }

    /// <summary>
    /// Clearing the platform field makes the next Init ask PlatformFactory for a new one. IsInited
    /// has to fall too, or a caller that releases, starts and polls would go on before the new
    /// start has ended.
    /// </summary>
    public void Release()
    {
        IsInited = false;
        _abTestSettings = null;
        _platform?.Release();
        _platform = null;
        _eventListnerInternal = null;
        _initListenerInternal = null;
        if (_receiverObject != null) Object.Destroy(_receiverObject);
        _receiverObject = null;
    }

    public static string? GetPlayerId() => Instance.Platform.GetGroupId();

    public static string? GetCountry() => Instance.Platform.GetCountry();

    public void ForceSetPlayerId(string id)
    {
        // Only a log: the id is set either way. With no settings, before Init or after Release,
        // the pattern does not match and nothing is logged.
        if (_abTestSettings is { IsDebug: false })
            Debug.LogError(ABTestDefine.LogPrefixTag + ": Dont call ForceSetPlayerID on release mode! This is debug only function.");
        Platform.SetGroupId(id);
    }

    public void ForceSetCountry(string country)
    {
        if (_abTestSettings is { IsDebug: false })
            Debug.LogError(ABTestDefine.LogPrefixTag + ": Dont call ForceSetCountry on release mode! This is debug only function.");
        Platform.SetCountry(country);
    }

    public void ForceSetDebugMode() => _abTestSettings?.SetDebug(true);

    public bool SetAfParams(string afStatus, string mediaSource, string campaignId) =>
        _platform?.SetAfParams(afStatus, mediaSource, campaignId) ?? false;

    public void GetStainedTag(out string? tag) => tag = _platform?.GetStainedTag();

    public void GetAllTag(out string? allTag) => allTag = _platform?.GetAllTag();

    public bool StainExperiment(string experiment) => _platform?.StainExperiment(experiment) ?? false;

    public object? GetExperimentValue(string experiment) => _platform?.GetExperimentValue(experiment);

    public Dictionary<string, object>? GetAllExperiments() => _platform?.GetAllExperiments();

    public ABTestSettings? GetAbTestSettings() => _abTestSettings;

    public static System.Collections.IEnumerator ShowDebugTool(string? configPath, string? country) =>
        ABTestDebugTool.Open(configPath, country);

    /// <summary>
    /// The same step Init runs. Repeating it after a success sends nothing, because the stored id
    /// and the file are gone.
    /// </summary>
    public void MigrateData(IABTestPlatform platform) => DataMigrationTo4130.MigrateData(platform);

    public void Log(string msg)
    {
        if (_abTestSettings is { IsShowLog: true }) Debug.Log(ABTestDefine.LogPrefixTag + ":" + msg);
    }

    public void Verbose(string msg) => Debug.Log(ABTestDefine.LogPrefixTag + ":" + msg);

    public void Error(string msg) => Debug.LogError(msg);

    /// <summary>Forgets the manager and its platform (tests, between boots).</summary>
    internal static void ResetForTests()
    {
        // Drops the instance without calling Release, so the next one starts with no settings,
        // platform or receivers and IsInited false. The factory is put back in case a test
        // replaced it.
        _instance = null;
        PlatformFactory = () => new ABTestAndroid();
    }
}

/// <summary>Static calls on "com.qelvorn.sorvan.abtest.AbTestBridge".</summary>
public sealed class ABTestAndroid : IABTestPlatform
{
    public const string AndroidClassName = "com.qelvorn.sorvan.abtest.AbTestBridge";

    private AndroidJavaClass? _clazz;

    public ABTestAndroid() => _clazz = new AndroidJavaClass(AndroidClassName);

    /// <summary>
    /// Makes the bridge again when Release has disposed it, so an instance still held after Release
    /// can go on making calls.
    /// </summary>
    private AndroidJavaClass Clazz => _clazz ??= new AndroidJavaClass(AndroidClassName);

    public void Init(ABTestSettings settings) => Clazz.CallStatic("init", settings.SerializeToJSON().ToJsonString());

    public void Release()
    {
        _clazz?.Dispose();
        _clazz = null;
    }

    public void MigrateData(string jsonText) => Clazz.CallStatic("mergeData", jsonText);

    public bool SetAfParams(string afStatus, string mediaSource, string campaignId)
    {
        Clazz.CallStatic("setAfParams", afStatus, mediaSource, campaignId);
        // True says only that the call was made; the bridge is not asked for an answer.
        // StainExperiment does the same.
        return true;
    }

    public string? GetStainedTag() => Clazz.CallStatic<string>("getDyeingTag");

    public string? GetAllTag() => Clazz.CallStatic<string>("getAllTag");

    public bool StainExperiment(string experiment)
    {
        Clazz.CallStatic("dyeingTag", experiment);
        return true;
    }

    public object? GetExperimentValue(string experiment) => Clazz.CallStatic<object>("getExperimentValue", experiment);

    /// <summary>The values of every experiment; none (and one error) when the answer is not a JSON object.</summary>
    public Dictionary<string, object>? GetAllExperiments()
    {
        string? text = Clazz.CallStatic<string>("getAbTestData");
        var values = Utils.JsonObjectReader.TryRead(text, out var problem);
        if (values == null) Debug.LogError($"{ABTestDefine.LogPrefixTag} the experiment values are not a JSON object ({problem})");
        return values;
    }

    public string? GetGroupId() => Clazz.CallStatic<string>("getGroupId");

    public void SetGroupId(string groupId) => Clazz.CallStatic("setGroupId", groupId);

    public void SetCountry(string country) => Clazz.CallStatic("setCountry", country);

    public string? GetCountry() => Clazz.CallStatic<string>("getCountry");
}

/// <summary>A desktop platform without the Android side: ready at once, fixed answers, id and country in the preferences.</summary>
public sealed class ABTestSorvanEditor : IABTestPlatform
{
    public const string GroupIdKey = "ABTestSorvanEditorGroupId";
    public const string CountryKey = "ABTestSorvanEditorCountry";

    /// <summary>
    /// Ends the start within the call and without a message, so the init listener is not called
    /// from here.
    /// </summary>
    public void Init(ABTestSettings settings) => ABTestManager.Instance.IsInited = true;
    public void Release() { }
    public void MigrateData(string jsonText) { }
    public bool SetAfParams(string afStatus, string mediaSource, string campaignId) => false;
    public string GetStainedTag() => "ABTest";
    public string GetAllTag() => "ABTest";
    public bool StainExperiment(string experiment) => false;
    public object GetExperimentValue(string experiment) => "ABTest";

    public Dictionary<string, object> GetAllExperiments() => new()
    {
        ["key1"] = "value1",
        ["key2"] = "value2",
        ["key3"] = "value3",
    };

    public string GetGroupId() => PlayerPrefs.GetString(GroupIdKey, string.Empty);
    public void SetGroupId(string groupId) => PlayerPrefs.SetString(GroupIdKey, groupId);
    public void SetCountry(string country) => PlayerPrefs.SetString(CountryKey, country);
    public string GetCountry() => PlayerPrefs.GetString(CountryKey, string.Empty);
}

/// <summary>Moves the kit's previous storage (a stored group id, a cached configuration file) to the platform side.</summary>
public static class DataMigrationTo4130
{
    /// <summary>
    /// There are four cases: with a cache and an id, the cache is sent with the id written into it;
    /// with only one of them, that one is sent; with neither, the platform is not called.
    /// </summary>
    public static void MigrateData(IABTestPlatform platform)
    {
        // -1 stands for no stored id; a negative stored value is treated the same.
        int groupId = -1;
        if (PlayerPrefs.HasKey(ABTestDefine.PlayerGroupIdKey))
        {
            groupId = PlayerPrefs.GetInt(ABTestDefine.PlayerGroupIdKey);
            // Removed as soon as it is read, so that a later Init does not send the old id again.
            PlayerPrefs.DeleteKey(ABTestDefine.PlayerGroupIdKey);
            PlayerPrefs.Save();
        }
        string path = Path.Combine(Application.persistentDataPath, ABTestDefine.LocalCacheConfigName);
        JsonObject? cache = null;
        if (File.Exists(path))
        {
            try
            {
                cache = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                        ?? throw new JsonException("not a JSON object");
                File.Delete(path);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // The old cache is left where it is; the platform side starts without it.
                Debug.LogWarning($"{ABTestDefine.LogPrefixTag} the old configuration cache could not be read and is ignored: {e.Message}");
                // The file may have parsed and only its deletion failed. Dropping the data then
                // keeps a file that is still there from being sent at each start.
                cache = null;
            }
        }
        string groupText = groupId.ToString(CultureInfo.InvariantCulture);
        if (cache != null)
        {
            // The separately stored id replaces one in the cache, as text and not as a number.
            if (groupId >= 0) cache["groupId"] = groupText;
            platform.MigrateData(cache.ToJsonString());
        }
        else if (groupId >= 0)
        {
            // Doubled braces print as single ones: id 42 gives {"groupId": "42"}.
            platform.MigrateData(string.Format(CultureInfo.InvariantCulture, "{{\"groupId\": \"{0}\"}}", groupText));
        }
    }
}

/// <summary>Receives the kit's analytics from the platform side on "ABTestManager".</summary>
public sealed class ABTestEventListnerInternal : MonoBehaviour
{
    private IABTestEventListener? _listener;

    public void SetListener(IABTestEventListener? listener) => _listener = listener;

    /// <summary>
    /// The text {"eventNameKey":"open","level":3} reaches the listener as the name "open" and a
    /// bundle holding only level.
    /// </summary>
    public void SendEvent(string text)
    {
        if (_listener == null) return;
        var values = Read(text, "SendEvent");
        if (values == null) return;
        string name = TextOf(values, ABTestDefine.EventNameKey);
        values.Remove(ABTestDefine.EventNameKey);
        _listener.SendEvent(name, values);
    }

    /// <summary>
    /// The value is passed as text whatever its JSON type: 7 arrives as "7".
    /// </summary>
    public void SetUserProperty(string text)
    {
        if (_listener == null) return;
        var values = Read(text, "SetUserProperty");
        if (values == null) return;
        _listener.SetUserProperty(TextOf(values, ABTestDefine.UserPropertyKey), TextOf(values, ABTestDefine.UserPropertyValue));
    }

    public void SetEventProperty(string text)
    {
        if (_listener == null) return;
        var values = Read(text, "SetEventProperty");
        if (values == null) return;
        _listener.SetEventProperty(TextOf(values, ABTestDefine.EventPropertyKey), TextOf(values, ABTestDefine.EventPropertyValue));
    }

    private static Dictionary<string, object>? Read(string? text, string message)
    {
        var values = Utils.JsonObjectReader.TryRead(text, out var problem);
        if (values == null) Debug.LogError($"{ABTestDefine.LogPrefixTag} \"{message}\" text dropped, not a JSON object ({problem})");
        return values;
    }

    /// <summary>
    /// A missing or null member becomes empty text, so the listener still gets the call.
    /// </summary>
    private static string TextOf(Dictionary<string, object> values, string key) =>
        values.TryGetValue(key, out var v) && v != null ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
}

/// <summary>Receives the end of the kit's start on "ABTestManager".</summary>
public sealed class ABTestInitListenerInternal : MonoBehaviour
{
    private IABTestInitListener? _listener;

    public void SetListner(IABTestInitListener? listener) => _listener = listener;

    public void OnInitResult(string? text)
    {
        // Set before the listener runs, so that a listener asking the manager finds it started,
        // and set even when the text is missing or unreadable.
        ABTestManager.Instance.IsInited = true;
        if (_listener == null) return;
        // Case and outer spaces do not matter: " True " is true, while "1" or null is false.
        bool isRemote = bool.TryParse(text?.Trim(), out bool value) && value;
        _listener.OnInitResult(isRemote);
    }
}

/// <summary>Member readers on a JSON object that may be none.</summary>
public static class JsonExtension
{
    /// <summary>
    /// Text comes back without quotes, other kinds as their JSON: 5 gives "5" and [1,2] gives
    /// "[1,2]". No object, no such member or a JSON null gives the default.
    /// </summary>
    public static string? GetString(this JsonObject? obj, string key, string? defValue)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node)) return defValue;
        if (node == null) return defValue;
        return node is JsonValue v && v.TryGetValue(out string? s) ? s : node.ToJsonString();
    }

    /// <summary>
    /// Parses the member's text, so 12 and "12" both give 12. A fraction such as 1.5 or a number
    /// beyond the range of long gives the default.
    /// </summary>
    public static long GetLong(this JsonObject? obj, string key, long defValue) =>
        long.TryParse(obj.GetString(key, null), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : defValue;

    /// <summary>
    /// The fraction is cut toward zero: 2.9 gives 2 and -2.9 gives -2. The default is returned
    /// uncut.
    /// </summary>
    public static float GetFloat(this JsonObject? obj, string key, float defValue) =>
        float.TryParse(obj.GetString(key, null), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? MathF.Truncate(v) : defValue;

    /// <summary>
    /// Goes through a float, which holds every whole number exactly up to 16,777,216, and the
    /// default takes the same way. With GetFloat's cut, 7.8 gives 7.
    /// </summary>
    public static int GetInt(this JsonObject? obj, string key, int defValue) => (int)obj.GetFloat(key, defValue);

    public static bool GetBool(this JsonObject? obj, string key, bool defValue)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node == null) return defValue;
        try
        {
            // Only a JSON true or false converts. The string "true" or the number 1 throws here
            // and so gives the default.
            return node.GetValue<bool>();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return defValue;
        }
    }

    /// <summary>
    /// A member of another kind gives null, the same as a missing one; GetJArray below works alike.
    /// </summary>
    public static JsonObject? GetJObject(this JsonObject? obj, string key) =>
        obj != null && obj.TryGetPropertyValue(key, out var node) ? node as JsonObject : null;

    public static JsonArray? GetJArray(this JsonObject? obj, string key) =>
        obj != null && obj.TryGetPropertyValue(key, out var node) ? node as JsonArray : null;
}
