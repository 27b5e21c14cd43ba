/*
 * Answers tracking-consent calls with fixed values and carries the prompt's messages to listeners.
 * An event or user property reaches ATTDialog as JSON text, is decoded by ReadObject and goes on
 * through ATTEventHelper's static listeners. The rectangle and the close answer go to callbacks
 * held on the single ATTDialog instance. The iOSAdTracking facade uses neither of these two
 * classes.
 */
using System.Text.Json;
using Engine;

namespace Services;

public enum EATTStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
    /// <summary>
    /// Lies outside 0 to 3, the values iOS itself uses for the tracking status, so it cannot
    /// collide with a real answer.
    /// </summary>
    IOSVersionUnder14 = 100,
}

/// <summary>The iOS tracking prompt's facade. On Android it only logs and answers fixed values.</summary>
public static class iOSAdTracking
{
    /// <summary>
    /// The three callbacks are neither stored nor called, so a caller must not wait for the
    /// rectangle.
    /// </summary>
    public static void Init(Action<Rect>? onRectInited, Action<string, Dictionary<string, object>?>? eventListener,
        Action<string, string>? userPropertiesListener) => Debug.Log("iOSAdTracking.SetEventListener");

    /// <summary>Logs; there is no prompt on Android, so <paramref name="onInited"/> is never called.</summary>
    public static void ShowAttDialog(string source, Action<EATTStatus>? onInited) => Debug.Log("iOSAdTracking.ShowAttDialog");

    public static EATTStatus GetStatus() => EATTStatus.Authorized;

    public static Rect GetRect() => new(0f, 0f, 0f, 0f);
}

/// <summary>Relays the prompt's events and user properties to listeners; nothing in this game sets them.</summary>
public static class ATTEventHelper
{
    internal static Action<string, Dictionary<string, object>>? _eventListener;
    internal static Action<string, string>? _userPropertiesListener;

    public static void SendEvent(string eventName, Dictionary<string, object> dictionary) => _eventListener?.Invoke(eventName, dictionary);

    public static void SetUserProperty(string upName, string upValue) => _userPropertiesListener?.Invoke(upName, upValue);
}

/// <summary>The receiver of the iOS prompt's messages ("ATTDialog"); never reached on Android.</summary>
public sealed class ATTDialog : MonoBehaviour
{
    public const string ObjectName = "ATTDialog";
    public const string EventNameJsonKey = "eventNameKey";
    public const string UpNameJsonKey = "upName";
    public const string UpValueJsonKey = "upValue";

    private static ATTDialog? _instance;
    private Action<EATTStatus>? _onAttClose;
    private Action<Rect>? _onRect;

    /// <summary>
    /// The first ShowAttDialog or GetRect call creates the object and its component; later calls
    /// reuse them.
    /// </summary>
    private static ATTDialog Instance => _instance != null ? _instance : _instance = new GameObject(ObjectName).AddComponent<ATTDialog>();

    /// <summary>
    /// Stores the callback for OnDialogClose and opens nothing itself. A later call replaces the
    /// earlier callback, and it is not cleared after use.
    /// </summary>
    public static void ShowAttDialog(Action<EATTStatus> onAttClose) => Instance._onAttClose = onAttClose;

    public static void GetRect(Action<Rect> onRect) => Instance._onRect = onRect;

    /// <summary>
    /// Splits the name from the parameters: {"eventNameKey":"show","count":3} is sent on as "show"
    /// with count = 3. Text that is not a JSON object is dropped.
    /// </summary>
    public void SendEvent(string text)
    {
        var values = ReadObject(text);
        if (values == null) return;
        string name = values.TryGetValue(EventNameJsonKey, out var n) ? n?.ToString() ?? string.Empty : string.Empty;
        // Leaves the listener with the event's parameters alone.
        values.Remove(EventNameJsonKey);
        ATTEventHelper.SendEvent(name, values);
    }

    public void SetUserProperty(string text)
    {
        var values = ReadObject(text);
        if (values == null) return;
        ATTEventHelper.SetUserProperty(TextOf(values, UpNameJsonKey), TextOf(values, UpValueJsonKey));
    }

    public void OnRect(string text) => _onRect?.Invoke(new Rect(0f, 0f, 0f, 0f));

    public void OnDialogClose(string text) => _onAttClose?.Invoke(EATTStatus.Authorized);

    /// <summary>
    /// A missing key gives an empty text; a number or boolean is turned into text.
    /// </summary>
    private static string TextOf(Dictionary<string, object> values, string key) =>
        values.TryGetValue(key, out var v) ? v?.ToString() ?? string.Empty : string.Empty;

    /// <summary>The members of a JSON object as texts and numbers; logged and none when the text is not one.</summary>
    private static Dictionary<string, object>? ReadObject(string? text)
    {
        try
        {
            // Null becomes an empty text, which the parser rejects with a JsonException, so it
            // ends in the catch below.
            using var doc = JsonDocument.Parse(text ?? string.Empty);
            // Thrown inside the try so that an array or a bare value takes the same path as
            // malformed text.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            var values = new Dictionary<string, object>();
            // A repeated name keeps its last value. 3 becomes a long and 3.5 a double; arrays,
            // objects and null keep their raw JSON text, so null arrives as "null".
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number when p.Value.TryGetInt64(out long l) => l,
                    JsonValueKind.Number => p.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => p.Value.GetRawText(),
                };
            return values;
        }
        catch (JsonException e)
        {
            Debug.LogError($"[ATTDialog] message is not a JSON object: {e.Message}");
            return null;
        }
    }
}
