/*
 * Forwards support-chat calls from static entry points to a replaceable bridge, which hands them
 * to a Java class. A call on SupportChat reads its Bridge property, and the bridge found there
 * makes one static Java call. The bridge and its Java class handle are each created on first use
 * and then kept. Arguments and callbacks pass through unchanged, so a handler that touches engine
 * objects must switch to the main thread itself.
 */
using Engine;

namespace Services;

/// <summary>The customer-support chat kit's platform side, one static call each on "com.ruxa.support.SupportChatBridge".</summary>
public interface ISupportChatBridge
{
    void EnableLogging(bool enable);
    void SetOnInitializedCallback(Action callback);
    void SetOnSessionOpenCallback(Action callback);
    void Init(string appKey, string domain, string appId, string language);
    void UpdateLanguage(string language);
    void UpdateUserInfo(string userId, string customData);
    void ShowConversation(string entranceId);
    void StartUnreadMessageCountPolling(Action<int> callback);
}

public sealed class AndroidSupportChatBridge : ISupportChatBridge
{
    /// <summary>
    /// Looked up by name at run time, as are the method names below, so a rename on the Java side
    /// still compiles here and shows only when called.
    /// </summary>
    public const string AndroidClassName = "com.ruxa.support.SupportChatBridge";

    private AndroidJavaClass? _class;

    /// <summary>
    /// Constructing the bridge touches no Java; the class is looked up at the first forwarded call.
    /// </summary>
    private AndroidJavaClass Clazz => _class ??= new AndroidJavaClass(AndroidClassName);

    public void EnableLogging(bool enable) => Clazz.CallStatic("enableLogging", enable);
    public void SetOnInitializedCallback(Action callback) => Clazz.CallStatic("setOnInitializedCallback", callback);
    public void SetOnSessionOpenCallback(Action callback) => Clazz.CallStatic("setOnSessionOpenCallback", callback);
    /// <summary>
    /// All four arguments are strings, so swapping two compiles; their order must match the Java
    /// method's.
    /// </summary>
    public void Init(string appKey, string domain, string appId, string language) => Clazz.CallStatic("init", appKey, domain, appId, language);
    public void UpdateLanguage(string language) => Clazz.CallStatic("updateLanguage", language);
    public void UpdateUserInfo(string userId, string customData) => Clazz.CallStatic("updateUserInfo", userId, customData);
    public void ShowConversation(string entranceId) => Clazz.CallStatic("showConversation", entranceId);
    public void StartUnreadMessageCountPolling(Action<int> callback) => Clazz.CallStatic("startUnreadMessageCountPolling", callback);
}

/// <summary>
/// The customer-support chat kit: start, language, user info, the support screen by entrance and the unread-message
/// count. Its callbacks come on the kit's own thread.
/// </summary>
public static class SupportChat
{
    private static ISupportChatBridge? _bridge;

    internal static ISupportChatBridge Bridge
    {
        get => _bridge ??= new AndroidSupportChatBridge();
        // Affects later calls only: callbacks registered through the previous bridge are not
        // carried over. Assigned before the first read, it keeps the Android bridge from being
        // created.
        set => _bridge = value;
    }

    public static void EnableLogging(bool enable) => Bridge.EnableLogging(enable);
    public static void SetOnInitializedCallback(Action callback) => Bridge.SetOnInitializedCallback(callback);
    public static void SetOnSessionOpenCallback(Action callback) => Bridge.SetOnSessionOpenCallback(callback);
    public static void Init(string appKey, string domain, string appId, string language) => Bridge.Init(appKey, domain, appId, language);
    /// <summary>
    /// For example, "en" reaches Java as updateLanguage("en").
    /// </summary>
    public static void UpdateLanguage(string language) => Bridge.UpdateLanguage(language);
    public static void UpdateUserInfo(string userId, string customData) => Bridge.UpdateUserInfo(userId, customData);
    public static void ShowConversation(string entranceId) => Bridge.ShowConversation(entranceId);
    public static void StartUnreadMessageCountPolling(Action<int> callback) => Bridge.StartUnreadMessageCountPolling(callback);
}
