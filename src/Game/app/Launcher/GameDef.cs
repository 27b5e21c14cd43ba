/*
 * Holds the fixed start-up settings and supplies the app's identity texts. The constants are
 * compiled in, whereas the identity properties share one Identity object that is loaded from the
 * settings resource on first read and then cached. A failed load is logged and leaves empty texts,
 * so readers get no exception but must expect empty values.
 */
using Engine;
using Utils;

namespace Launcher;

/// <summary>Start-up constants and the app's own identity values (read from the "Settings/GameDef" resource).</summary>
public static class GameDef
{
    public const string SettingsPath = "Settings/GameDef";

    public const bool Debug = false;
    public const bool PreRelease = false;
    public const bool Release = true;
    public const int LoadingTimeInMS = 0;
    public const int TargetFPS = 60;
    public const int QualityLevel = 3;
    public const float DragThreshold = 0.01f;
    public const int SessionIdRefreshMinutes = 30;

    /// <summary>Factor by which start-up reduced the screen width; 1 when unchanged.</summary>
    public static float ResolutionScale = 1f;

    private static Identity? _identity;

    public static string ProductionId => Id.ProductionId;
    public static string AppStoreUrl => Id.AppStoreUrl;
    public static string AppStoreId => Id.AppStoreId;
    public static string UrlPrivacy => Id.UrlPrivacy;
    public static string UrlService => Id.UrlService;
    public static string UrlRuxaGroup => Id.UrlRuxaGroup;

    /// <summary>
    /// The fallback object is cached as well, so a failed load is logged once and not tried again
    /// until the cache is cleared.
    /// </summary>
    private static Identity Id => _identity ??= LoadIdentity();

    /// <summary>The identity values; every field is a plain text of the settings file.</summary>
    public sealed class Identity
    {
        public string ProductionId = string.Empty;
        public string AppStoreUrl = string.Empty;
        public string AppStoreId = string.Empty;
        public string UrlPrivacy = string.Empty;
        public string UrlService = string.Empty;
        public string UrlRuxaGroup = string.Empty;
    }

    private static Identity LoadIdentity()
    {
        // A missing resource gives null text here, which is handled together with unreadable text
        // below.
        var text = Resources.Load<TextAsset>(SettingsPath)?.text;
        // The null check also covers text that decodes to no object.
        if (!JsonHelper.TryDecode<Identity>(text, out var id) || id == null)
        {
            // Written with its namespace because the constant Debug of this class hides the
            // engine's class of that name.
            Engine.Debug.LogError($"[GameDef] settings \"{SettingsPath}\" missing or unreadable; identity values are empty");
            return new Identity();
        }
        return id;
    }

    internal static void ResetForTests()
    {
        // Makes the next identity read load the resource again.
        _identity = null;
        ResolutionScale = 1f;
    }
}
