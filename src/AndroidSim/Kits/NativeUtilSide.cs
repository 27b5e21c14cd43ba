using System.Text.Json;
using Engine;

namespace AndroidSim.Kits;

/// <summary>
/// "com.qelvorn.sorvan.nativeutil.NativeUtils": the device's country and language, and the store's review flow,
/// which answers on the next frame with a "Callback" message to "NativeUtilsVantrel".
/// </summary>
public sealed class NativeUtilSide
{
    public const string ClassName = "com.qelvorn.sorvan.nativeutil.NativeUtils";
    public const string ReceiverName = "NativeUtilsVantrel";

    public NativeUtilSide(string country, string language)
    {
        Country = country;
        Language = language;
    }

    /// <summary>The device country as the platform answers it (for example "US"; tests may give "us").</summary>
    public string Country { get; set; }

    /// <summary>The device language as the platform answers it ("en").</summary>
    public string Language { get; set; }

    /// <summary>Review flows asked for.</summary>
    public int ReviewRequests { get; private set; }

    internal void ResetReviewRequests() => ReviewRequests = 0;

    /// <summary>The content the review flow ends with ("0" success, "1" failure, "2" an error); null never answers.</summary>
    public string? ReviewAnswer { get; set; } = "0";

    public string getDeviceCountry() => Country;

    public string getDeviceLanguage() => Language;

    public void showRateActivity(int callbackId)
    {
        ReviewRequests++;
        if (ReviewAnswer != null) PlatformMessages.Send(ReceiverName, "Callback", Answer(callbackId, "OnReviewComplete", ReviewAnswer));
    }

    /// <summary>A "Callback" message's JSON text.</summary>
    public static string Answer(int id, string method, string content)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("NativeUtils_id", id);
            w.WriteString("NativeUtils_method", method);
            w.WriteString("NativeUtils_content", content);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// "com.qelvorn.sorvan.kaxid.KaxidHelper": the install's user id, kept in the platform folder, answered with an
/// "OnGenerate" message to the named receiver on the next frame.
/// </summary>
public sealed class KaxidSide
{
    public const string ClassName = "com.qelvorn.sorvan.kaxid.KaxidHelper";

    private readonly PlatformFolder _folder;

    public KaxidSide(PlatformFolder folder) => _folder = folder;

    /// <summary>The UUID the kit was started with; none before "init".</summary>
    public string? Uuid { get; private set; }

    public bool IsDebug { get; private set; }

    public int InitCalls { get; private set; }

    public int GenerateCalls { get; private set; }

    /// <summary>When set, "generate" is never answered.</summary>
    public bool NeverAnswers { get; set; }

    /// <summary>The install's user id.</summary>
    public string UserId => _folder.UserId;

    public void init(Device.AndroidApplication context, bool isDebug, string uuid)
    {
        ArgumentNullException.ThrowIfNull(context);
        InitCalls++;
        IsDebug = isDebug;
        Uuid = uuid;
    }

    public void generate(string receiverName)
    {
        GenerateCalls++;
        if (Uuid == null) Debug.LogWarning("[Platform] user id asked for before init");
        if (!NeverAnswers) PlatformMessages.Send(receiverName, "OnGenerate", _folder.UserId);
    }
}
