using System.Collections;
using System.Text.Json;
using Engine;
using Utils;

namespace Services;

public static class PrivacyPolicyDefine
{
    /// <summary>The countries in which the consent dialog always shows.</summary>
    public static readonly string[] ForceShowCountryList =
    [
        "AT", "BE", "BG", "HR", "DK", "PT", "DE", "FI", "SE", "LV", "GR", "SK", "SI", "LT", "LU", "IE", "ES", "EE", "FR",
        "PL", "HU", "NL", "IT", "RO", "CZ", "CY", "MT", "LI", "IS", "NO", "GB", "BR",
    ];

    public const string AcceptedKey = "PrivacyPolicy_CCPA_Accepted";
    public const string HasSkippedKey = "PrivacyPolicyHasSkippedKey";
    public const string UsShowKey = "UsShowPrivacyPolicy";

    /// <summary>The privacy backend's path under its host.</summary>
    public const string GeographyPath = "/plexor/v4/geography";

    /// <summary>How long the geography query may take.</summary>
    public static TimeSpan GeographyTimeout { get; internal set; } = TimeSpan.FromSeconds(15);
}

/// <summary>The platform side of the privacy kit; it declares nothing the game calls.</summary>
public interface IPrivacyPolicyImpl;

/// <summary>The Android side: its receiver object "PrivacyPolicyCallback" hears the platform's consent.</summary>
public sealed class PrivacyPolicyAndroidImpl : IPrivacyPolicyImpl
{
    /// <summary>Called once by the platform's "OnAccept"; nothing in the game sets it.</summary>
    public static Action? OnAccept;

    public PrivacyPolicyAndroidImpl()
    {
        var go = new GameObject(PrivacyPolicyCallback.ObjectName);
        go.AddComponent<PrivacyPolicyCallback>();
    }
}

/// <summary>The receiver of the privacy kit's platform messages.</summary>
public sealed class PrivacyPolicyCallback : MonoBehaviour
{
    public const string ObjectName = "PrivacyPolicyCallback";

    public void OnAccept()
    {
        var accept = PrivacyPolicyAndroidImpl.OnAccept;
        PrivacyPolicyAndroidImpl.OnAccept = null;
        accept?.Invoke();
    }
}

/// <summary>The privacy backend's answer to the geography query.</summary>
public sealed class ResponseData
{
    public HttpResult? status { get; set; }
    public InfoData? data { get; set; }
}

public sealed class HttpResult
{
    public int code { get; set; }
}

public sealed class InfoData
{
    public bool needPrivacyAgreement { get; set; }
}

public sealed class Geography;

/// <summary>
/// The privacy policy kit: whether the consent dialog must show for a country, the player's consent and the skip,
/// kept in stored preferences, and the backend's geography query.
/// </summary>
public static class PrivacyPolicyManager
{
    private const string Tag = "[PrivacyPolicyManager] ";

    private static IPrivacyPolicyImpl? _impl;
    private static bool? _isAcceptCcpa;

    /// <summary>The privacy backend's host ("https://host"); empty (the default) sends no query.</summary>
    public static string Host { get; set; } = string.Empty;

    /// <summary>The consent, read from the preferences once per process.</summary>
    public static bool IsAgreed()
    {
        _isAcceptCcpa ??= PlayerPrefs.GetInt(PrivacyPolicyDefine.AcceptedKey, 0) == 1;
        return _isAcceptCcpa.Value;
    }

    public static void Agree()
    {
        _isAcceptCcpa = true;
        PlayerPrefs.SetInt(PrivacyPolicyDefine.AcceptedKey, 1);
        PlayerPrefs.Save();
    }

    public static bool IsConnect => Application.internetReachability != NetworkReachability.NotReachable;

    public static bool NeedShowByNetwork
    {
        get => PlayerPrefs.GetInt(PrivacyPolicyDefine.UsShowKey, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(PrivacyPolicyDefine.UsShowKey, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    public static bool HasSkipped
    {
        get => PlayerPrefs.GetInt(PrivacyPolicyDefine.HasSkippedKey, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(PrivacyPolicyDefine.HasSkippedKey, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    public static bool IsForceShowCountry(string country) => Array.IndexOf(PrivacyPolicyDefine.ForceShowCountryList, country) >= 0;

    /// <summary>True (and the skip recorded) unless the country needs the dialog.</summary>
    public static bool IsSkip(string country)
    {
        if (IsForceShowCountry(country) || (country == "US" && NeedShowByNetwork)) return false;
        HasSkipped = true;
        return true;
    }

    /// <summary>Ends at once after a skip or a consent; otherwise calls <paramref name="show"/> and waits for the consent.</summary>
    public static IEnumerator CheckCustomPolicy(string country, Action? show)
    {
        _impl ??= new PrivacyPolicyAndroidImpl();
        if (HasSkipped || IsSkip(country) || IsAgreed()) yield break;
        show?.Invoke();
        while (!IsAgreed()) yield return null;
    }

    /// <summary>Asks the backend for a "US" player on the network who has no answer yet; otherwise nothing, and no callback.</summary>
    public static void QueryGeography(string country, Action<ResponseData?> callback)
    {
        if (!IsConnect || PlayerPrefs.HasKey(PrivacyPolicyDefine.UsShowKey) || country != "US") return;
        RequestGeography(callback);
    }

    /// <summary>The geography query; <paramref name="callback"/> is called exactly once, with none on any failure.</summary>
    public static void RequestGeography(Action<ResponseData?> callback)
    {
        if (string.IsNullOrEmpty(Host))
        {
            Debug.Log(Tag + "Request geography error, code: 0, error: no privacy host is set");
            callback(null);
            return;
        }
        HttpHelper.RequestText(Host.TrimEnd('/') + PrivacyPolicyDefine.GeographyPath, PrivacyPolicyDefine.GeographyTimeout,
            reply => callback(ReadReply(reply)));
    }

    private static ResponseData? ReadReply(HttpReply reply)
    {
        if (reply.Failed)
        {
            Debug.Log($"{Tag}Request geography error, code: {reply.StatusCode}, error: {reply.Error}");
            return null;
        }
        ResponseData? response;
        try
        {
            response = JsonSerializer.Deserialize<ResponseData>(reply.Body ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Debug.LogError(Tag + "Request geography parse json error: " + e.Message);
            return null;
        }
        if (response?.status == null || response.data == null)
        {
            Debug.LogError(Tag + "Request geography response is null");
            return null;
        }
        int code = response.status.code;
        if (code != 0)
        {
            Debug.LogError($"{Tag}Request geography code error: {code}");
            return null;
        }
        NeedShowByNetwork = response.data.needPrivacyAgreement;
        return response;
    }

    /// <summary>Forgets the consent read in this process (each test boot is a new start).</summary>
    internal static void ResetForTests() => _isAcceptCcpa = null;
}
