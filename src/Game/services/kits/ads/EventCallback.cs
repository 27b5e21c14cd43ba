/*
 * Carries the platform side's text messages to the game's listeners and callbacks. The static
 * Register methods find or create a receiver object, store the listener or pending callback on it,
 * and hand back the object's name, plus an id for one-time answers. A message later arrives at an
 * instance method, which parses it and calls what was stored, so registration must come first. The
 * static dictionary ties each placement id, or the shared name, to its receiver. Unreadable
 * messages are logged and dropped, except init errors, which still reach the listener with
 * substitute values.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Tolvex.Ad;

/// <summary>
/// A receiver of the ad kit's answers: a persistent scene object named "EventCallback_" + placement id (one per
/// placement) or "EventCallback_Listener" (the shared one), to which the platform side sends its messages. Pending
/// answers are matched by callback ids counting from 1 per receiver and per kind.
/// </summary>
public sealed class EventCallback : MonoBehaviour
{
    public const string TAG = "EventCallback";
    public const string EventNameJsonKey = "eventNameKey";
    public const string EventPropertyKey = "EventPropertyKey";
    public const string EventPropertyValue = "EventPropertyValue";

    /// <summary>Name of the shared receiver (init answers, impressions, the kit's events).</summary>
    public const string ListenerName = "EventCallback_Listener";

    /// <summary>Prefix of a placement's receiver name.</summary>
    public const string PlacementPrefix = "EventCallback_";

    /// <summary>
    /// Keyed by placement id or ListenerName, not by the placement's object name: placement "p1"
    /// has key "p1" and object "EventCallback_p1".
    /// </summary>
    private static readonly Dictionary<string, EventCallback> _dictionary = new(StringComparer.Ordinal);

    // A new world (a new process, for the engine) starts without receivers; their answers went with the old one.
    static EventCallback() => EngineRuntime.WorldReset += _dictionary.Clear;

    private string? _placementId;
    private IADListener? _iadListener;
    private IInitListener? _initListener;
    private Action<AdImpressionData>? _adImpressionListener;

    /// <summary>
    /// One dictionary per kind because the ids of each kind count separately: an IsValid and an
    /// IsReady answer may both be waiting under id 1. A null callback is stored as well and still
    /// uses up an id.
    /// </summary>
    private readonly Dictionary<int, Action<bool>?> _isValidListenerDict = new(4);
    private readonly Dictionary<int, Action<string>?> _validAdInfoListenerDict = new(4);
    private readonly Dictionary<int, Action<bool>?> _isReadyListenerDict = new(4);
    /// <summary>
    /// Incremented before use, so the first id is 1. They are not reset while the receiver lives,
    /// so a late answer cannot hit a newer request; a newly created receiver starts over.
    /// </summary>
    private int isValidCallbackIndex, validAdInfoCallbackIndex, isReadyCallbackIndex;

    // --- registration ---------------------------------------------------------------------------------------

    /// <summary>The live receiver under <paramref name="key"/> (a placement id or the shared name), or null.</summary>
    internal static EventCallback? Find(string key) => _dictionary.TryGetValue(key, out var r) && r ? r : null;

    private static EventCallback Obtain(string key, string objectName)
    {
        // Find treats a destroyed receiver as absent, so a stale entry leads to a new object
        // instead of being reused.
        if (Find(key) is { } live) return live;
        var go = new GameObject(objectName);
        // Keeps the object through scene changes; otherwise its listeners and pending answers
        // would be lost with the scene.
        DontDestroyOnLoad(go);
        var receiver = go.AddComponent<EventCallback>();
        // The indexer replaces a stale entry under the same key, where Add would throw.
        _dictionary[key] = receiver;
        return receiver;
    }

    private static EventCallback ForPlacement(string placementId)
    {
        var r = Obtain(placementId, PlacementPrefix + placementId);
        r._placementId = placementId;
        return r;
    }

    private static EventCallback Shared() => Obtain(ListenerName, ListenerName);

    /// <summary>The placement's receiver now holds <paramref name="listener"/>; its name is returned.</summary>
    public static string RegisterAdListener(string placementId, IADListener listener)
    {
        var r = ForPlacement(placementId);
        // One listener per placement: a later call replaces it and leaves pending answers alone.
        r._iadListener = listener;
        return r.gameObject.name;
    }

    /// <summary>Forgets the placement's receiver, pending answers included, and destroys its object.</summary>
    public static void RemoveAdListener(string placementId)
    {
        // The entry goes first, so a registration made right afterwards gets a fresh receiver
        // whether or not the old object is gone yet.
        if (!_dictionary.Remove(placementId, out var r) || r == null) return;
        // Cuts off ad events that still reach the object before its destruction takes effect.
        r._iadListener = null;
        Destroy(r.gameObject);
    }

    /// <summary>
    /// Init and impression listeners sit on the same shared receiver in separate fields, so setting
    /// one does not disturb the other. Null clears the init listener.
    /// </summary>
    public static string RegisterInitListener(IInitListener? listener)
    {
        var r = Shared();
        r._initListener = listener;
        return ListenerName;
    }

    public static string RegisterImpressionListener(Action<AdImpressionData> listener)
    {
        var r = Shared();
        r._adImpressionListener = listener;
        return ListenerName;
    }

    public static string GetEventListenerNotifyName()
    {
        // Just makes sure the receiver exists; the event listener itself is held by AdEventHelper.
        Shared();
        return ListenerName;
    }

    /// <summary>Stores a pending "IsValid" answer; the callback id is returned.</summary>
    public static int RegisterIsValid(string placementId, Action<bool>? callback, out string receiverName)
    {
        // On a new receiver the first call returns 1 and the next 2. The message "True 1" then
        // runs the first callback with true and leaves the second waiting.
        var r = ForPlacement(placementId);
        receiverName = r.gameObject.name;
        r._isValidListenerDict[++r.isValidCallbackIndex] = callback;
        return r.isValidCallbackIndex;
    }

    /// <summary>
    /// The callback gets the ad info as raw JSON text, which AdUnitInfo.FromJson can read, instead
    /// of a parsed object.
    /// </summary>
    public static int RegisterValidAdInfo(string placementId, Action<string>? callback, out string receiverName)
    {
        var r = ForPlacement(placementId);
        receiverName = r.gameObject.name;
        r._validAdInfoListenerDict[++r.validAdInfoCallbackIndex] = callback;
        return r.validAdInfoCallbackIndex;
    }

    public static int RegisterIsReady(string placementId, Action<bool>? callback, out string receiverName)
    {
        var r = ForPlacement(placementId);
        receiverName = r.gameObject.name;
        r._isReadyListenerDict[++r.isReadyCallbackIndex] = callback;
        return r.isReadyCallbackIndex;
    }

    /// <summary>
    /// Changes the stored id alone; the dictionary key and the object's name stay as they were.
    /// </summary>
    public void SetPlacementId(string placementId) => _placementId = placementId;

    public void SetInitListener(IInitListener? listener) => _initListener = listener;

    public void SetAdListener(IADListener? listener) => _iadListener = listener;

    public void SetAdImpressionListener(Action<AdImpressionData>? listener) => _adImpressionListener = listener;

    /// <summary>Pending answers of each kind (for inspection).</summary>
    internal int PendingCount => _isValidListenerDict.Count + _validAdInfoListenerDict.Count + _isReadyListenerDict.Count;

    internal string? PlacementId => _placementId;

    /// <summary>
    /// Covers destruction that did not go through RemoveAdListener. It searches by instance, not by
    /// key, so a receiver destroyed late does not take out a newer one registered under the same
    /// placement.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var (key, r) in _dictionary)
            if (r == this)
            {
                // Obtain stores a receiver under one key, so there is nothing further to find.
                // Leaving at once also avoids enumerating a dictionary that has just changed.
                _dictionary.Remove(key);
                break;
            }
    }

    // --- messages ---------------------------------------------------------------------------------------------

    public void OnADLoaded(string platform) => _iadListener?.OnADLoaded(platform);

    public void OnADShow(string platform) => _iadListener?.OnADShow(platform);

    public void OnADClick(string platform) => _iadListener?.OnADClick(platform);

    public void OnADClose(string platform) => _iadListener?.OnADClose(platform);

    public void OnRewardedVideoCompleted(string platform) => _iadListener?.OnRewardedVideoCompleted(platform);

    public void OnError(string text)
    {
        var listener = _iadListener;
        // With no listener the text is not parsed, so even a malformed message passes without a
        // log line.
        if (listener == null) return;
        string platform, msg;
        int code;
        try
        {
            using var doc = AdJson.ParseObject(text);
            var o = doc.RootElement;
            platform = AdJson.String(o, "platform") ?? throw new FormatException("no \"platform\"");
            // The code may come as a number or a string, since AdJson.String gives text for both;
            // 1.5 or "abc" then fails the integer parse below and the message is dropped.
            string codeText = AdJson.String(o, "code") ?? throw new FormatException("no \"code\"");
            msg = AdJson.String(o, "msg") ?? throw new FormatException("no \"msg\"");
            if (!int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out code))
                throw new FormatException($"code \"{codeText}\" is not an integer");
        }
        catch (FormatException e)
        {
            Dropped(nameof(OnError), text, e.Message);
            return;
        }
        // Called outside the try, so that a FormatException thrown by the listener is not mistaken
        // for a bad message. {"platform":"admob","code":1200,"msg":"no fill"} arrives as "admob"
        // with a new AdError of code 1200.
        listener.OnError(platform, new AdError(code, msg));
    }

    public void OnInitSuccess() => _initListener?.OnSuccess();

    public void OnInitError(string text)
    {
        var listener = _initListener;
        if (listener == null) return;
        AdLog.Log("EventCallbackOnInitError " + text);
        // Unlike OnError, this does not drop unreadable text: the game must learn that the start
        // failed, even without details.
        listener.OnError(ParseInitError(text));
    }

    /// <summary>"code:message": every text gives an error (code 0 when unreadable, message "null" when missing).</summary>
    internal static AdError ParseInitError(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new AdError(0, "null");
        // "1001:bad key" gives code 1001 and "bad key"; "12" gives 12 and "null"; "abc:x" gives 0
        // and "x". The message ends at a second colon, if there is one.
        var parts = text.Split(':');
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
        {
            Console.WriteLine($"[{TAG}] init error code \"{parts[0]}\" is not an integer");
            code = 0;
        }
        return new AdError(code, parts.Length >= 2 ? parts[1] : "null");
    }

    public void SendEvent(string text)
    {
        if (!AdEventHelper.IsActive()) return;
        // Null is noted in the kit's log, which can be switched off; an empty string goes on to
        // ParseObject and is reported by Dropped.
        if (text == null)
        {
            AdLog.Log("EventCallback SendEvent error: eventJson is null");
            return;
        }
        string name;
        var rest = new Dictionary<string, object>();
        try
        {
            using var doc = AdJson.ParseObject(text);
            string? found = null;
            // Splits the event's name from its properties: {"eventNameKey":"show","n":3,"r":0.5}
            // becomes "show" with n as the long 3 and r as the double 0.5. Where a member name
            // repeats, the last one wins. Nested nodes are cloned by AdJson.Value, so they outlive
            // the document.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.NameEquals(EventNameJsonKey)) found = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
                else rest[p.Name] = AdJson.Value(p.Value);
            }
            name = found ?? throw new FormatException($"no \"{EventNameJsonKey}\"");
        }
        catch (FormatException e)
        {
            Dropped(nameof(SendEvent), text, e.Message);
            return;
        }
        AdEventHelper.SendEvent(name, rest);
    }

    public void SetEventProperty(string text)
    {
        if (!AdEventHelper.IsActive()) return;
        if (string.IsNullOrEmpty(text))
        {
            AdLog.Log("EventCallback SetEventProperty error: propertyJson is null");
            return;
        }
        string key, value;
        try
        {
            using var doc = AdJson.ParseObject(text);
            // Both members are required, and a value that is not a string is passed as its JSON
            // text: 5 becomes "5".
            key = AdJson.String(doc.RootElement, EventPropertyKey) ?? throw new FormatException($"no \"{EventPropertyKey}\"");
            value = AdJson.String(doc.RootElement, EventPropertyValue) ?? throw new FormatException($"no \"{EventPropertyValue}\"");
        }
        catch (FormatException e)
        {
            Dropped(nameof(SetEventProperty), text, e.Message);
            return;
        }
        AdEventHelper.SetEventProperty(key, value);
    }

    /// <summary>
    /// The message's method picks the dictionary, as the text carries just the value and the id.
    /// </summary>
    public void IsValid(string text) => AnswerBool(nameof(IsValid), text, _isValidListenerDict);

    public void IsReady(string text) => AnswerBool(nameof(IsReady), text, _isReadyListenerDict);

    private void AnswerBool(string message, string? text, Dictionary<int, Action<bool>?> pending)
    {
        if (!TryReadBoolAnswer(text, out bool value, out int id))
        {
            Dropped(message, text, "expected a bool and a callback id separated by one blank");
            return;
        }
        // Removed before the call, so an answer is delivered at most once and the callback may
        // register a new request itself. An unknown or already answered id is ignored without a
        // log line.
        if (!pending.Remove(id, out var callback)) return;
        callback?.Invoke(value);
    }

    /// <summary>"True 3": a bool in any letter case, one blank, an integer id.</summary>
    internal static bool TryReadBoolAnswer(string? text, out bool value, out int id)
    {
        value = false;
        id = 0;
        if (text == null) return false;
        // Splits at the first blank: in "True 3" it is at index 4, giving "True" and "3". A
        // leading blank leaves an empty first half, which is no bool.
        int blank = text.IndexOf(' ');
        if (blank < 0) return false;
        // "1 3" fails because bool.TryParse accepts just true and false. For "True x" the result
        // is false though value is already true, so the outputs count only on success.
        return bool.TryParse(text.AsSpan(0, blank), out value)
               && int.TryParse(text.AsSpan(blank + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out id);
    }

    public void GetValidAdInfo(string text)
    {
        int id;
        string info;
        try
        {
            using var doc = AdJson.ParseObject(text);
            var o = doc.RootElement;
            // TryGetInt32 returns false for a fraction or an overflow but throws
            // InvalidOperationException for a non-number such as "3" in quotes; the catch below
            // takes both exception types for that reason.
            if (!o.TryGetProperty("CallbackId", out var idNode) || !idNode.TryGetInt32(out id))
                throw new FormatException("no integer \"CallbackId\"");
            // The raw text is taken while the document is still open. A missing member becomes
            // "{}", which AdUnitInfo.FromJson reads as no valid ad.
            info = o.TryGetProperty("AdUnitInfo", out var infoNode) ? infoNode.GetRawText() : "{}";
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Dropped(nameof(GetValidAdInfo), text, e.Message);
            return;
        }
        if (!_validAdInfoListenerDict.Remove(id, out var callback)) return;
        callback?.Invoke(info);
    }

    public void OnAdImpression(string text)
    {
        var listener = _adImpressionListener;
        if (listener == null) return;
        AdImpressionData data;
        try
        {
            data = AdImpressionData.FromJson(text);
        }
        catch (FormatException e)
        {
            Dropped(nameof(OnAdImpression), text, e.Message);
            return;
        }
        // Outside the try, so an exception from the listener is not logged as a dropped
        // impression.
        listener(data);
    }

    /// <summary>
    /// The common report for unreadable messages. It logs instead of throwing, so one bad message
    /// leaves the receiver and its pending answers as they were.
    /// </summary>
    private void Dropped(string message, string? text, string why) =>
        Debug.LogError($"[{TAG}] {gameObject.name} dropped {message} \"{text}\": {why}");
}
