using Engine;

namespace Services;

/// <summary>How an in-app review flow ended.</summary>
public enum EReviewResult
{
    Success = 0,
    Fail = 1,
    Exception = 2,
    NoCallback = 3,
}

/// <summary>The device facts and the review flow of one platform, operations in slot order.</summary>
public interface IPlatformTools
{
    string GetCountry();
    string GetLanguage();
    void ReviewInApp(Action<EReviewResult>? onComplete);
}

/// <summary>The native-utility kit: device country and language, and the store's in-app review.</summary>
public static class NativeUtils
{
    public const string LogTag = "[NativeUtils]:";

    private static IPlatformTools _platformTools = new PlatformToolsAndroid();

    /// <summary>The device's country code, upper-cased ("US"); failures of the platform call pass to the caller.</summary>
    public static string GetDeviceCountry() => (_platformTools.GetCountry() ?? string.Empty).ToUpperInvariant();

    /// <summary>The device's language code, upper-cased ("EN").</summary>
    public static string GetDeviceLanguage() => (_platformTools.GetLanguage() ?? string.Empty).ToUpperInvariant();

    /// <summary>Starts the store's review flow; <paramref name="onComplete"/> hears how it ended.</summary>
    public static void ReviewInApp(Action<EReviewResult>? onComplete) => _platformTools.ReviewInApp(onComplete);

    /// <summary>Swaps the platform implementation (tests of the desktop answers).</summary>
    internal static IPlatformTools PlatformTools
    {
        get => _platformTools;
        set => _platformTools = value;
    }
}

/// <summary>Static calls on the kit's Android class, each on a handle of its own that is released after the call.</summary>
public sealed class PlatformToolsAndroid : IPlatformTools
{
    public const string AndroidClassName = "com.qelvorn.sorvan.nativeutil.NativeUtils";
    public const string ReviewMethod = "OnReviewComplete";

    public string GetCountry()
    {
        using var clazz = new AndroidJavaClass(AndroidClassName);
        return clazz.CallStatic<string>("getDeviceCountry");
    }

    public string GetLanguage()
    {
        using var clazz = new AndroidJavaClass(AndroidClassName);
        return clazz.CallStatic<string>("getDeviceLanguage");
    }

    public void ReviewInApp(Action<EReviewResult>? onComplete)
    {
        int id = NativeUtilsVantrel.Register(ReviewMethod, content => onComplete?.Invoke(ReviewResultOf(content)));
        using var clazz = new AndroidJavaClass(AndroidClassName);
        clazz.CallStatic("showRateActivity", id);
    }

    /// <summary>"0" is success, "1" failure, any other text an exception.</summary>
    public static EReviewResult ReviewResultOf(string? content) => content switch
    {
        "0" => EReviewResult.Success,
        "1" => EReviewResult.Fail,
        _ => EReviewResult.Exception,
    };
}

/// <summary>Fixed answers for a desktop editor run.</summary>
public sealed class PlatformToolsEditor : IPlatformTools
{
    public string GetCountry() => "US";

    public string GetLanguage() => "EN";

    public void ReviewInApp(Action<EReviewResult>? onComplete)
    {
        Debug.Log(NativeUtils.LogTag + " ShowRateInApp");
        onComplete?.Invoke(EReviewResult.NoCallback);
    }
}
