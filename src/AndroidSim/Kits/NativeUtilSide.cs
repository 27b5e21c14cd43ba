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
