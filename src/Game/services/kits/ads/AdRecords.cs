/*
 * Turns the ad kit's JSON messages into typed values and holds the error, network and listener
 * types that go with them. Text enters through a FromJson method, AdJson.ParseObject checks that
 * it is one object, and AdImpressionData.Read copies the members out, with AdPlatform.FromName
 * resolving the network. Text that cannot be read ends in a FormatException, so callers have one
 * exception type to handle. AdEventHelper and AdLog keep process-wide static state: the current
 * event listener and the log switch. Events sent while no listener is set are discarded, not
 * queued.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Tolvex.Ad;

/// <summary>The listener of one placement's ad events; <c>platform</c> is the ad network that served the ad.</summary>
public abstract class IADListener
{
    public virtual void OnADLoaded(string platform) { }

    /// <summary>
    /// Abstract, unlike the other events, so a listener cannot leave failures unhandled without
    /// saying so; the rest default to doing nothing.
    /// </summary>
    public abstract void OnError(string platform, AdError adError);

    public virtual void OnADShow(string platform) { }

    public virtual void OnADClick(string platform) { }

    public virtual void OnADClose(string platform) { }

    public virtual void OnRewardedVideoCompleted(string platform) { }
}

/// <summary>The kit's start answer.</summary>
public interface IInitListener
{
    void OnSuccess();

    void OnError(AdError adError);
}

/// <summary>Where the kit's own analytics events go.</summary>
public interface IEventListener
{
    void SendEvent(string eventName, Dictionary<string, object> dict);

    void SetEventProperty(string key, string value);
}

/// <summary>An error of the ad kit: a code and a message.</summary>
public sealed class AdError
{
    /// <summary>
    /// These shared instances are immutable, but AdError does not override Equals. An error built
    /// from a message with code 250 is therefore a different object from this one; compare Code,
    /// not the reference.
    /// </summary>
    public static readonly AdError Wft = new(250, "wtf error");
    public static readonly AdError JustError = new(251, "just error");
    public static readonly AdError NetwrokError = new(260, "network error");
    public static readonly AdError Timeout = new(270, "timeout");
    public static readonly AdError PlatformInitFail = new(1000, "ad platform init fail");
    public static readonly AdError AdsdkInitFail = new(1001, "adsdk init fail");
    public static readonly AdError InvalidAd = new(1100, "try to show an invalid ad");
    public static readonly AdError AdTypeMismatch = new(1101, "ad type not match");
    public static readonly AdError WeakRefActivityNull = new(1102, "activity weak ref null");
    public static readonly AdError AdIsLoading = new(1103, "ad is loading");
    public static readonly AdError NoFill = new(1200, "no fill");
    public static readonly AdError AdNotAvailable = new(1201, "ad disabled or not available");
    public static readonly AdError AdgroupAllFail = new(1300, "adgroup adunits all fail");
    public static readonly AdError EmptyAdgoups = new(1302, "try to load empty adgroups in placementAdUnit");
    public static readonly AdError NoValidAdunit = new(1303, "no valid adUnit to show");
    public static readonly AdError EmptyAdunits = new(1304, "try to load empty adUnits in adgroup");
    public static readonly AdError AdLoadFail = new(2010, "ad load fail");
    public static readonly AdError AdShowFail = new(2110, "ad show fail");

    public int Code { get; }
    public string Msg { get; }

    public AdError(int code, string msg)
    {
        Code = code;
        Msg = msg;
    }

    /// <summary>
    /// NoFill gives "errorCode=1200:msg=no fill". The invariant culture keeps the number's form the
    /// same on every device.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "errorCode={0}:msg={1}", Code, Msg);
}

/// <summary>An ad network by its name; every instance is registered by name as it is made.</summary>
public sealed class AdPlatform
{
    /// <summary>
    /// Must stay above the instances below: static initialisers run in textual order, and the
    /// constructor writes into this dictionary. Moved under them, it would still be null when ADMOB
    /// is made and the type would fail to initialise.
    /// </summary>
    private static readonly Dictionary<string, AdPlatform> _platformNameDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Names must be written in lower case, because FromName lowers its input and then looks it up
    /// ordinally; a name with a capital could not be found.
    /// </summary>
    public static readonly AdPlatform ADMOB = new("admob");
    public static readonly AdPlatform ADMOBMEDIATION = new("admobmediation");
    public static readonly AdPlatform FACEBOOK = new("facebook");
    public static readonly AdPlatform SORVAN = new("sorvanads");
    public static readonly AdPlatform APPLOVIN = new("applovin");
    /// <summary>
    /// Lookup goes by the string, not the field name: "MAX" finds this network, while "applovinmax"
    /// gives UNKNOWN.
    /// </summary>
    public static readonly AdPlatform APPLOVINMAX = new("max");
    public static readonly AdPlatform VUNGLE = new("vungle");
    public static readonly AdPlatform ADCOLONY = new("adcolony");
    public static readonly AdPlatform CHARTBOOST = new("chartboost");
    public static readonly AdPlatform IRONSOURCE = new("ironsource");
    public static readonly AdPlatform GDTAD = new("gdtad");
    public static readonly AdPlatform BUAD = new("buad");
    public static readonly AdPlatform PANGLE = new("pangle");
    public static readonly AdPlatform MOPUB = new("mopub");
    public static readonly AdPlatform SMAATO = new("smaato");
    public static readonly AdPlatform CRITEO = new("criteo");
    public static readonly AdPlatform FYBER = new("fyber");
    public static readonly AdPlatform BIDDERDESK = new("bidderdesk");
    public static readonly AdPlatform INMOBI = new("inmobi");
    public static readonly AdPlatform AMAZON = new("amazon");
    public static readonly AdPlatform MINTEGRAL = new("mintegral");
    public static readonly AdPlatform TAPJOY = new("tapjoy");
    public static readonly AdPlatform YANDEX = new("yandex");
    public static readonly AdPlatform SIGMOB = new("sigmob");
    public static readonly AdPlatform KUAISHOU = new("kuaishou");
    public static readonly AdPlatform PUBMATIC = new("pubmatic");
    public static readonly AdPlatform QELVORN = new("qelvorn");
    public static readonly AdPlatform BIDMACHINE = new("bidmachine");
    public static readonly AdPlatform OPPO = new("oppo");
    public static readonly AdPlatform MAIO = new("maio");
    public static readonly AdPlatform TOPON = new("topon");
    public static readonly AdPlatform NEND = new("nend");
    public static readonly AdPlatform ABUAD = new("abuad");
    public static readonly AdPlatform APS = new("aps");
    public static readonly AdPlatform MYTARGET = new("mytarget");
    public static readonly AdPlatform UNKNOWN = new("unknown");

    public string Name { get; }

    /// <summary>
    /// Private, so the set of networks is fixed by the fields above. The indexer overwrites, so a
    /// second instance with the same name would silently take over the first one's entry.
    /// </summary>
    private AdPlatform(string name)
    {
        Name = name;
        _platformNameDic[name] = this;
    }

    /// <summary>Every registered network, by name.</summary>
    internal static IReadOnlyDictionary<string, AdPlatform> All => _platformNameDic;

    /// <summary>The network of that name in any letter case; <see cref="UNKNOWN"/> for an absent or unregistered name.</summary>
    public static AdPlatform FromName(string? name)
    {
        if (name == null) return UNKNOWN;
        // Lowering is invariant so that "INMOBI" becomes "inmobi" even under a Turkish culture,
        // whose own rule would yield a dotless i. Blanks are not trimmed: " admob" gives UNKNOWN.
        return _platformNameDic.TryGetValue(name.ToLowerInvariant(), out var platform) ? platform : UNKNOWN;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Ordinal to agree with Equals, which compares names ordinally; equal names must give equal
    /// hashes.
    /// </summary>
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is AdPlatform other && other.Name == Name;
}

/// <summary>One filled ad.</summary>
public class AdFilledData
{
    public string defaultstring = string.Empty;
    public string? placementId;
    public string? position;
    /// <summary>
    /// Stays non-null after parsing too, since FromName answers UNKNOWN where the text names no
    /// known network.
    /// </summary>
    public AdPlatform platform = AdPlatform.UNKNOWN;
    public string? adUnitId;
    public string? adType;
    public double ecpm;
    public string? secondaryNetwork;
    public string? secondaryAdUnitId;
}

/// <summary>One impression, as the kit reports it.</summary>
public sealed class AdImpressionData : AdFilledData
{
    /// <summary>Reads one impression object; <see cref="FormatException"/> when the text is no object or lacks "Ecpm".</summary>
    public static AdImpressionData FromJson(string? infoJson)
    {
        // Disposing the document on return is fine because Read takes out strings and a number,
        // and no JsonElement survives in the result.
        using var doc = AdJson.ParseObject(infoJson);
        return Read(doc.RootElement);
    }

    /// <summary>
    /// Shared with AdUnitInfo.FromJson. The element must be a JSON object, which both callers check
    /// first, as TryGetProperty throws on other kinds.
    /// </summary>
    internal static AdImpressionData Read(JsonElement o)
    {
        // The one required member. Names are case-sensitive and the kind must be a number, so both
        // "ecpm":1.5 and "Ecpm":"1.5" are refused. The text members may be absent and then become
        // null.
        if (!o.TryGetProperty("Ecpm", out var ecpm) || ecpm.ValueKind != JsonValueKind.Number)
            throw new FormatException("impression without a numeric \"Ecpm\"");
        return new AdImpressionData
        {
            placementId = AdJson.String(o, "PlacementId"),
            position = AdJson.String(o, "Position"),
            platform = AdPlatform.FromName(AdJson.String(o, "Platform")),
            adUnitId = AdJson.String(o, "AdUnitId"),
            adType = AdJson.String(o, "AdType"),
            ecpm = ecpm.GetDouble(),
            secondaryNetwork = AdJson.String(o, "SecondaryNetwork"),
            secondaryAdUnitId = AdJson.String(o, "SecondaryAdUnitId"),
        };
    }
}

/// <summary>Whether a placement holds a valid ad, and which.</summary>
public sealed class AdUnitInfo
{
    public bool isValid;
    public AdFilledData adFilledData = new();

    public static AdUnitInfo FromJson(string? infoJson)
    {
        using var doc = AdJson.ParseObject(infoJson);
        var o = doc.RootElement;
        var info = new AdUnitInfo();
        // Just the JSON literal true counts; "true" in quotes, 1 or an absent member leaves the
        // placement not valid.
        if (o.TryGetProperty("IsValid", out var valid)) info.isValid = valid.ValueKind == JsonValueKind.True;
        // An absent, null or non-object member keeps the default data (UNKNOWN network, ecpm 0),
        // so the field is not null. An object without a numeric "Ecpm" makes Read throw, and the
        // whole parse fails with it.
        if (o.TryGetProperty("AdFilledData", out var filled) && filled.ValueKind == JsonValueKind.Object)
            info.adFilledData = AdImpressionData.Read(filled);
        return info;
    }
}

/// <summary>Hands the kit's own analytics events to the game.</summary>
public static class AdEventHelper
{
    /// <summary>
    /// A single slot: setting a listener replaces the previous one, and null turns event delivery
    /// off.
    /// </summary>
    private static IEventListener? _eventListener;

    public static void SetEventListener(IEventListener? listener) => _eventListener = listener;

    /// <summary>
    /// Lets a receiver skip parsing a message that nobody would get.
    /// </summary>
    public static bool IsActive() => _eventListener != null;

    public static void SendEvent(string eventName, Dictionary<string, object> dictionary) => _eventListener?.SendEvent(eventName, dictionary);

    public static void SetEventProperty(string key, string value) => _eventListener?.SetEventProperty(key, value);

    internal static void ResetForTests() => _eventListener = null;
}

/// <summary>The ad kit's log: "[ADSDK]: ..." at information level while on.</summary>
public static class AdLog
{
    public const string TAG = "ADSDK";

    public static bool isDebug = true;

    public static void SetLog(bool on) => isDebug = on;

    /// <summary>Writes the content, formatted with <paramref name="args"/> when there are any (braces stand as they are otherwise).</summary>
    public static void Log(string content, params object[] args)
    {
        // Checked before formatting, so a muted log costs no string work.
        if (!isDebug || Debug.Level > LogType.Log) return;
        // Without arguments, JSON such as {"a":1} can be logged as it is; string.Format would
        // reject its braces. With arguments, literal braces in the content must be doubled.
        string text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, content, args) : content;
        Debug.Log("[" + TAG + "]: " + text);
    }
}

/// <summary>The kit's JSON reading: one object per message text.</summary>
internal static class AdJson
{
    /// <summary>The text as one JSON object; <see cref="FormatException"/> for anything else.</summary>
    public static JsonDocument ParseObject(string? text)
    {
        // JsonDocument.Parse throws ArgumentNullException for a null string; this check turns that
        // case into the FormatException callers catch.
        if (string.IsNullOrEmpty(text)) throw new FormatException("empty text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // Translated so that callers need not know about JsonException, which is kept as the
            // inner exception.
            throw new FormatException(e.Message, e);
        }
        // "[1]" and "5" are valid JSON but have no members to read. The document is disposed here
        // because the caller never receives it.
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new FormatException("not a JSON object");
        }
        // The caller owns the document and must dispose it; elements taken from it are unusable
        // afterwards unless cloned.
        return doc;
    }

    /// <summary>A member's text: strings as they are, other values as their JSON text; null when absent.</summary>
    public static string? String(JsonElement o, string name)
    {
        // An explicit null counts as absent. Other kinds become text, so "code":260 and
        // "code":"260" both read as "260".
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
    }

    /// <summary>One member's value: strings, whole numbers as longs, fractions as doubles, booleans, else the node.</summary>
    public static object Value(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Number => v.TryGetInt64(out long l) ? (object)l : v.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => v.Clone(),
    };
}
