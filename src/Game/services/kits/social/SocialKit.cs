using Engine;

namespace Services;

/// <summary>
/// The social-network kit's calls, static calls on its platform class: initialise (answered by a message on the
/// next frame), activate the app, the advertiser-tracking flag and the login token's refresh.
/// </summary>
public static class SocialKit
{
    public const string AndroidClassName = "com.qelvorn.sorvan.social.SocialBridge";

    private static Action? _onInit;
    private static AndroidJavaClass? _clazz;

    private static AndroidJavaClass Clazz => _clazz ??= new AndroidJavaClass(AndroidClassName);

    public static bool IsInitialized() => Clazz.CallStatic<bool>("isInitialized");

    /// <summary>Initialises the kit; <paramref name="onInit"/> runs when it reports back.</summary>
    public static void Init(Action onInit, Action<bool> onHideUnity)
    {
        _onInit = onInit;
        Clazz.CallStatic("init", SocialKitCallback.GetObjectName());
    }

    public static void ActivateApp() => Clazz.CallStatic("activateApp");

    public static void SetAdvertiserTrackingEnabled(bool enabled) => Clazz.CallStatic("setAdvertiserTrackingEnabled", enabled);

    public static bool HasAccessToken() => Clazz.CallStatic<bool>("hasAccessToken");

    public static void RefreshAccessToken() => Clazz.CallStatic("refreshAccessToken");

    internal static void OnInitComplete()
    {
        var action = _onInit;
        _onInit = null;
        action?.Invoke();
    }

    internal static void ResetForTests()
    {
        _onInit = null;
        _clazz = null;
    }
}

/// <summary>The social-network kit's receiver, on the persistent object "SocialKitCallback".</summary>
public sealed class SocialKitCallback : MonoBehaviour
{
    public const string ObjectName = "SocialKitCallback";

    private static SocialKitCallback? _instance;

    public static string GetObjectName()
    {
        ReceiverObjects.Ensure(ObjectName, ref _instance);
        return ObjectName;
    }

    public void OnInitComplete(string text) => SocialKit.OnInitComplete();
}
