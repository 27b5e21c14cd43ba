using Engine;

namespace Logic.SDK.Crash;

/// <summary>
/// The crash-report service kit's calls, static calls on its platform class: the dependency check (answered on a
/// worker thread), non-fatal reports, custom keys, the user id and the collection switch.
/// </summary>
public static class CrashReportKit
{
    public const string AndroidClassName = "com.qelvorn.sorvan.crash.CrashReportBridge";

    /// <summary>The check's answer when the service can run.</summary>
    public const string Available = "available";

    private static AndroidJavaClass? _clazz;

    private static AndroidJavaClass Clazz => _clazz ??= new AndroidJavaClass(AndroidClassName);

    /// <summary>Asks the service to check and fix its dependencies; <paramref name="onResult"/> hears the answer on a worker thread.</summary>
    public static void CheckAndFixDependencies(Action<string> onResult) => Clazz.CallStatic("checkAndFixDependencies", onResult);

    /// <summary>The name of the service's default app, made when first asked for.</summary>
    public static string DefaultAppName() => Clazz.CallStatic<string>("getDefaultAppName");

    public static void ReportException(Exception e) => Clazz.CallStatic("recordException", e.Message, e.StackTrace ?? string.Empty);

    public static void SetCustomKey(string key, string value) => Clazz.CallStatic("setCustomKey", key, value);

    public static void SetUserId(string userId) => Clazz.CallStatic("setUserId", userId);

    public static void SetCollectionEnabled(bool enabled) => Clazz.CallStatic("setCrashlyticsCollectionEnabled", enabled);
}
