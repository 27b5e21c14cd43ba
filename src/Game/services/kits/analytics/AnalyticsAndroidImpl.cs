/*
 * Carries analytics calls from GameAnalytics to a Java class. An event is a transaction:
 * BeginTransaction yields an id, the AddEventPair methods attach typed values to it, and Send
 * closes the sequence with its destinations. No state is kept here beyond the class handle, so
 * callers must hold the id and keep that order.
 */
using Engine;

namespace Services;

/// <summary>The analytics kit's platform side, operations in slot order.</summary>
public interface AnalyticsBase
{
    void SetUserProperty(string name, string value);
    void SetEventProperty(string name, string value);
    void SetKAXID(string id);
    /// <summary>
    /// The id comes from the platform side and must be passed to each later call for this event.
    /// </summary>
    long BeginTransaction(string name);
    /// <summary>
    /// GameAnalytics filters out null and empty values before calling this.
    /// </summary>
    void AddEventPairString(long transactionId, string key, string value);
    void AddEventPairInt(long transactionId, string key, int value);
    void AddEventPairFloat(long transactionId, string key, float value);
    void AddEventPairBool(long transactionId, string key, bool value);
    /// <summary>
    /// Also receives long values outside the int range, such as 3000000000.
    /// </summary>
    void AddEventPairDouble(long transactionId, string key, double value);
    /// <summary>
    /// Platform is the integer form of AnalyticsPlatform flags: AppsFlyer with Firebase is 1 + 4 =
    /// 5.
    /// </summary>
    void Send(long transactionId, int platform);
    string GetUUID();
    string? GetAfConversionData();
}

/// <summary>Each operation is one static call on the kit's Android class.</summary>
public sealed class AnalyticsAndroidImpl : AnalyticsBase
{
    public static readonly string AndroidClassName = "com.qelvorn.sorvan.analytics.GameAnalytics";

    /// <summary>
    /// Created with the object, so the class lookup happens inside GameAnalytics.Init.
    /// </summary>
    private readonly AndroidJavaClass clazz = new(AndroidClassName);

    public void SetUserProperty(string name, string value) => clazz.CallStatic("setUserProperty", name, value);

    public void SetEventProperty(string name, string value) => clazz.CallStatic("setEventProperty", name, value);

    public void SetKAXID(string id) => clazz.CallStatic("setKaxid", id);

    public long BeginTransaction(string name) => clazz.CallStatic<long>("beginTransaction", name);

    public void AddEventPairString(long transactionId, string key, string value) =>
        clazz.CallStatic("addEventPairString", transactionId, key, value);

    public void AddEventPairInt(long transactionId, string key, int value) =>
        clazz.CallStatic("addEventPairInt", transactionId, key, value);

    public void AddEventPairFloat(long transactionId, string key, float value) =>
        clazz.CallStatic("addEventPairFloat", transactionId, key, value);

    public void AddEventPairBool(long transactionId, string key, bool value) =>
        clazz.CallStatic("addEventPairBool", transactionId, key, value);

    public void AddEventPairDouble(long transactionId, string key, double value) =>
        clazz.CallStatic("addEventPairDouble", transactionId, key, value);

    public void Send(long transactionId, int platform) => clazz.CallStatic("send", transactionId, platform);

    public string GetUUID() => clazz.CallStatic<string>("getUUID");

    /// <summary>
    /// May be null; AFConversionDataListener ignores null and empty text.
    /// </summary>
    public string? GetAfConversionData() => clazz.CallStatic<string>("getAfConversionData");
}
