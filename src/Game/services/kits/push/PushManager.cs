/*
 * Schedules local notifications, passes the user id and delivery switch to the Android push class,
 * and runs the notification permission request. PushManager.Init must run first: it creates the
 * receiver object and the bridge that the other calls go through. Calls go out through
 * AndroidPushBridge, with notifications serialized to one JSON array. Answers come back as text
 * messages to PushMsgReceiver, which holds the tap callback and at most one pending permission
 * callback until a result or an error ends that request.
 */
using System.Text.Json;
using Engine;

namespace Services;

/// <summary>One text variant of a notification; written to JSON under its own names, in this order.</summary>
public sealed class NotificationContentData
{
    /// <summary>
    /// The field names match the JSON member names that AndroidPushBridge.ToJson writes by hand, so
    /// a new field needs a line there too.
    /// </summary>
    public string? title;
    public string? content;
    public string? largeIcon;
    public string? contentImage;

    public NotificationContentData(string? title, string? content)
    {
        this.title = title;
        this.content = content;
    }

    /// <summary>
    /// Changes this object and returns it, so calls chain; no copy is made.
    /// </summary>
    public NotificationContentData SetLargeIcon(string? icon)
    {
        largeIcon = icon;
        return this;
    }

    public NotificationContentData SetContentImage(string? image)
    {
        contentImage = image;
        return this;
    }
}

/// <summary>One scheduled notification: first delivery as Unix milliseconds, repetition, and its texts by key.</summary>
public sealed class NotificationData
{
    public string? id;
    public long alarmTime;
    public bool isRepeat;
    public long repeatInterval;
    /// <summary>
    /// Null is allowed and is written as an empty JSON object.
    /// </summary>
    public Dictionary<string, NotificationContentData>? contentMap;

    public NotificationData(string? id, long alarmTime, bool isRepeat, long repeatInterval, Dictionary<string, NotificationContentData>? contentMap)
    {
        this.id = id;
        this.alarmTime = alarmTime;
        this.isRepeat = isRepeat;
        this.repeatInterval = repeatInterval;
        this.contentMap = contentMap;
    }
}

/// <summary>
/// The numbers are sent to the platform as they are, by a cast to int in AndroidPushBridge, so
/// renumbering changes what it is asked for.
/// </summary>
public enum RequestPermissionType
{
    System = 1,
    SystemAndSetting = 2,
    Setting = 3,
}

/// <summary>A notification tap, with the tap's data.</summary>
public delegate void OnPushClick(Dictionary<string, string> data);

/// <summary>The callbacks of one permission request.</summary>
public sealed class PushPermissionCallback
{
    public enum PermissionResultStatus
    {
        Had = 0,
        Allow = 1,
        Refuse = 2,
    }

    /// <summary>
    /// PushMsgReceiver invokes these three directly instead of going through the public methods
    /// below. Each may be null, which skips that answer.
    /// </summary>
    internal readonly Action<PermissionResultStatus>? _onPermissionResult;
    internal readonly Action<string>? _onPermissionError;
    internal readonly Action? _onGotoSetting;

    public PushPermissionCallback(Action? onGotoSetting, Action<PermissionResultStatus>? onResult, Action<string>? onError)
    {
        _onGotoSetting = onGotoSetting;
        _onPermissionResult = onResult;
        _onPermissionError = onError;
    }

    public void OnGotoSetting() => _onGotoSetting?.Invoke();

    public void OnResult(int result) => _onPermissionResult?.Invoke(StatusOf(result));

    public void OnError(string errorMessage) => _onPermissionError?.Invoke(errorMessage);

    /// <summary>0 had it already, 1 allowed, anything else refused.</summary>
    public static PermissionResultStatus StatusOf(int result) => result switch
    {
        0 => PermissionResultStatus.Had,
        1 => PermissionResultStatus.Allow,
        _ => PermissionResultStatus.Refuse,
    };
}

/// <summary>
/// Read once by PushManager.Init, which copies the values; changing the object afterwards has no
/// effect.
/// </summary>
public sealed class PushSettings
{
    public bool IsDebug { get; private set; }

    /// <summary>The tap callback; never set in this game.</summary>
    public OnPushClick? OnPushClick { get; }

    public PushSettings SetDebug(bool isDebug)
    {
        IsDebug = isDebug;
        return this;
    }
}

/// <summary>The push kit's platform side, operations in slot order.</summary>
public interface IPushBridge
{
    void Init();
    void SetKaxid(string kaxid);
    void SetPushActive(bool isActive);
    void AddMultiLocalPush(List<NotificationData> notificationDataList);
    void RemoveAllLocalPush();
    bool IsPermissionEnabled();
    void RequestPermission(RequestPermissionType requestPermissionType, string position);
}

/// <summary>The push kit: local notifications, push delivery, the user id and the notification permission.</summary>
public static class PushManager
{
    public const string LogTag = "[PUSH]:";

    private static bool _isDebug;
    private static IPushBridge? _pushBridge;
    private static PushMsgReceiver? _receiver;

    /// <summary>
    /// Turns a call made before Init into a clear exception instead of a null reference.
    /// </summary>
    private static IPushBridge Bridge => _pushBridge ?? throw new InvalidOperationException("PushManager.Init must come first");

    /// <summary>
    /// Meant to run once: each call makes another receiver object and bridge and replaces the
    /// references held here.
    /// </summary>
    public static void Init(PushSettings settings)
    {
        _isDebug = settings.IsDebug;
        var go = new GameObject(PushMsgReceiver.ObjectName);
        // Keeps the receiver alive across scene loads, since taps and permission answers can
        // arrive in any scene.
        Object.DontDestroyOnLoad(go);
        _receiver = go.AddComponent<PushMsgReceiver>();
        // The receiver is in place with its tap callback before the platform side starts, so a
        // message sent during that start finds its target.
        _receiver.Init(settings.OnPushClick);
        _pushBridge = new AndroidPushBridge();
        _pushBridge.Init();
    }

    public static void SetKaxid(string? kaxid)
    {
        // Checked before Bridge is touched, so an empty id is logged and dropped even before Init,
        // while a real id at that point throws.
        if (string.IsNullOrEmpty(kaxid))
        {
            Debug.LogError("Empty kaxid set to push sdk!");
            return;
        }
        Bridge.SetKaxid(kaxid);
    }

    public static void SetPushActive(bool isActive) => Bridge.SetPushActive(isActive);

    public static void AddMultiLocalPush(List<NotificationData> list) => Bridge.AddMultiLocalPush(list);

    public static void RemoveAllLocalPush() => Bridge.RemoveAllLocalPush();

    public static bool IsPermissionEnabled() => Bridge.IsPermissionEnabled();

    /// <summary>Asks for the permission; <paramref name="callback"/> (when given) becomes the pending request.</summary>
    public static void RequestPermission(RequestPermissionType type, string position, PushPermissionCallback? callback)
    {
        // Runs first, so a call before Init throws and stores no callback.
        Bridge.RequestPermission(type, position);
        // Replaces a callback still pending, which then hears nothing more. Without a new callback
        // the earlier one stays and receives the next answer.
        if (callback != null) _receiver?.SetPushPermissionCallback(callback);
    }

    /// <summary>
    /// Silent until Init has run with debug switched on; errors in this kit go to Debug.LogError
    /// directly and show regardless.
    /// </summary>
    public static void Log(string msg)
    {
        if (_isDebug) Debug.Log(LogTag + msg);
    }

    internal static PushMsgReceiver? Receiver => _receiver;

    /// <summary>
    /// Drops the references but does not destroy the receiver's game object.
    /// </summary>
    internal static void ResetForTests()
    {
        _isDebug = false;
        _pushBridge = null;
        _receiver = null;
    }
}

/// <summary>Static calls on "com.qelvorn.sorvan.push.PushSorvanHelper".</summary>
public sealed class AndroidPushBridge : IPushBridge
{
    public const string AndroidClassName = "com.qelvorn.sorvan.push.PushSorvanHelper";

    private AndroidJavaClass? _bridge;

    /// <summary>
    /// The handle is made on first use and kept for later calls, unlike a handle released after
    /// each call.
    /// </summary>
    private AndroidJavaClass Clazz => _bridge ??= new AndroidJavaClass(AndroidClassName);

    public void Init() => Clazz.CallStatic("init");

    public void SetKaxid(string kaxid) => Clazz.CallStatic("initKaxid", kaxid);

    public void SetPushActive(bool isActive) => Clazz.CallStatic("enablePush", isActive);

    public void AddMultiLocalPush(List<NotificationData> notificationDataList) =>
        Clazz.CallStatic("addMultiLocalPush", ToJson(notificationDataList));

    public void RemoveAllLocalPush() => Clazz.CallStatic("removeAllLocalPush");

    public bool IsPermissionEnabled() => Clazz.CallStatic<bool>("isPermissionEnabled");

    public void RequestPermission(RequestPermissionType requestPermissionType, string position) =>
        Clazz.CallStatic("requestPushPermission", (int)requestPermissionType, position);

    /// <summary>The notification array, compact, absent texts as null.</summary>
    internal static string ToJson(List<NotificationData> list)
    {
        // A notification with id "a", time 1000, no repeat, interval 0 and a null map becomes
        // [{"id":"a","alarmTime":1000,"isRepeat":false,"repeatInterval":0,"contentMap":{}}]. An
        // empty list becomes [].
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed, and thereby flushed, before the
        // stream is read below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartArray();
            foreach (var n in list)
            {
                w.WriteStartObject();
                w.WriteString("id", n.id);
                w.WriteNumber("alarmTime", n.alarmTime);
                w.WriteBoolean("isRepeat", n.isRepeat);
                w.WriteNumber("repeatInterval", n.repeatInterval);
                w.WriteStartObject("contentMap");
                // Each variant becomes a member named by its map key; the loop writes nothing for
                // a null map, leaving the braces empty.
                foreach (var (key, c) in n.contentMap ?? new Dictionary<string, NotificationContentData>())
                {
                    w.WriteStartObject(key);
                    w.WriteString("title", c.title);
                    w.WriteString("content", c.content);
                    w.WriteString("largeIcon", c.largeIcon);
                    w.WriteString("contentImage", c.contentImage);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>The push kit's receiver on "PushSorvanObject": taps and permission answers.</summary>
public sealed class PushMsgReceiver : MonoBehaviour
{
    public const string ObjectName = "PushSorvanObject";

    private OnPushClick? _onPushClick;
    /// <summary>
    /// The request awaiting its answer, or null. Set by SetPushPermissionCallback and cleared by a
    /// result or an error, so each request is answered at most once.
    /// </summary>
    private PushPermissionCallback? _pushPermissionCallback;

    public void Init(OnPushClick? onPushClick) => _onPushClick = onPushClick;

    public void SetPushPermissionCallback(PushPermissionCallback? callback) => _pushPermissionCallback = callback;

    internal bool HasPendingPermission => _pushPermissionCallback != null;

    /// <summary>
    /// Decodes a tap's data and hands it to the tap callback, if one is set. Unreadable text still
    /// counts as a tap and is delivered with an empty map.
    /// </summary>
    public void ReceiveMsg(string text)
    {
        PushManager.Log("receive msg:" + text);
        Dictionary<string, string> data;
        try
        {
            // The JSON text "null" gives an empty map. A value that is not a string, as in
            // {"a":1}, makes the whole text fail, so the other members are lost as well.
            data = JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new Dictionary<string, string>();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException)
        {
            PushManager.Log("receive msg exception e : " + e.Message);
            data = new Dictionary<string, string>();
        }
        // Outside the try, so an exception thrown by the callback is not mistaken for a parse
        // failure.
        _onPushClick?.Invoke(data);
    }

    /// <summary>
    /// An intermediate step: the request stays pending, so a result or an error can still follow.
    /// </summary>
    public void OnGotoSetting()
    {
        PushManager.Log("OnGotoSetting");
        _pushPermissionCallback?._onGotoSetting?.Invoke();
    }

    /// <summary>The request's result; a text that is not a whole number is dropped and the request stays pending.</summary>
    public void ReceivePermissionResult(string text)
    {
        PushManager.Log("ReceivePermissionResult :" + text);
        // With no request pending the text is not parsed, so a stray answer logs no error.
        if (_pushPermissionCallback != null)
        {
            // The invariant culture keeps parsing independent of the device's language. "1"
            // reports Allow, "7" parses too and reports Refuse, while "yes" stops here.
            if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int result))
            {
                Debug.LogError($"{PushManager.LogTag} permission result \"{text}\" is not a whole number; the request stays pending");
                return;
            }
            _pushPermissionCallback._onPermissionResult?.Invoke(PushPermissionCallback.StatusOf(result));
        }
        _pushPermissionCallback = null;
    }

    /// <summary>
    /// Ends the request as a result does: the callback hears the message as sent and is then
    /// forgotten, so a later result reaches nobody.
    /// </summary>
    public void ReceivePermissionError(string text)
    {
        PushManager.Log("ReceivePermissionError :" + text);
        _pushPermissionCallback?._onPermissionError?.Invoke(text);
        _pushPermissionCallback = null;
    }
}

/// <summary>The push kit's build-time configuration for Android; nothing in the running game reads it.</summary>
public sealed class PushInfoAssetAndroid
{
    /// <summary>
    /// Not considered by CheckStatus, which can be true while this is false.
    /// </summary>
    public bool enable;
    public string productionId = string.Empty;
    public string keyId = string.Empty;
    public string secret = string.Empty;
    public string icon = string.Empty;

    /// <summary>True when every credential and the icon are given.</summary>
    public bool CheckStatus() => productionId.Length > 0 && keyId.Length > 0 && secret.Length > 0 && icon.Length > 0;
}

/// <summary>The push kit's build-time configuration for iOS; nothing in the running game reads it.</summary>
public sealed class PushInfoAssetIOS
{
    public bool enable;
    public string productionId = string.Empty;
    public string keyId = string.Empty;
    public string secret = string.Empty;
    public string googleServicePlistPath = string.Empty;

    /// <summary>
    /// Needs the plist path where the Android check needs an icon. The fields start empty, so the
    /// answer is false until all four are filled.
    /// </summary>
    public bool CheckStatus() => productionId.Length > 0 && keyId.Length > 0 && secret.Length > 0 && googleServicePlistPath.Length > 0;
}
