using Engine;

namespace Services;

/// <summary>Destinations of an analytics event, passed to the platform side as their integer value.</summary>
[Flags]
public enum AnalyticsPlatform
{
    Default = 0,
    AppsFlyer = 1,
    Facebook = 2,
    Firebase = 4,
    Qelvorn = 8,
    All = 15,
}

/// <summary>One analytics event record: its name, and the pairs it adds to an open transaction.</summary>
public interface IAnalyticsBundle
{
    string Name { get; }

    /// <summary>Adds the record's pairs to the open transaction; true means send it.</summary>
    bool MakeTransaction(long transactionId);
}

/// <summary>The analytics kit's start settings; setters return the record so calls chain.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>Turns on the tracer and the kit's information log.</summary>
    public bool IsDebug;

    /// <summary>Copied into the tracer at start.</summary>
    public bool ExceptionWhenError;

    public AnalyticsSettings SetDebug(bool isDebug)
    {
        IsDebug = isDebug;
        return this;
    }

    public AnalyticsSettings EnableExceptionWhenError(bool enable)
    {
        ExceptionWhenError = enable;
        return this;
    }
}

/// <summary>A facade call before <see cref="GameAnalytics.Init"/>.</summary>
public sealed class AnalyticsNotInitialized : Exception
{
    public AnalyticsNotInitialized() : base("Need call GameAnalytics.init first!") { }
}

/// <summary>
/// The analytics facade: every event leaves the app as a transaction on the kit's platform side (open, add typed
/// pairs, send to a set of destinations). Main thread only.
/// </summary>
public static class GameAnalytics
{
    private static AnalyticsSettings? _settings;
    private static AnalyticsBase? _impl;
    private static bool _isDebug;

    /// <summary>The settings given to <see cref="Init"/>.</summary>
    public static AnalyticsSettings? Settings => _settings;

    public static void Init(AnalyticsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _isDebug = settings.IsDebug;
        AnalyticsLog._isDebug = settings.IsDebug;
        AnalyticsEventTracer.Init(settings.ExceptionWhenError);
        _impl = new AnalyticsAndroidImpl();
        AFConversionDataListener.Init(GetAfConversionData());
    }

    public static bool CheckInit() => _impl != null ? true : throw new AnalyticsNotInitialized();

    private static AnalyticsBase Impl => _impl ?? throw new AnalyticsNotInitialized();

    public static long BeginTransaction(string name)
    {
        long id = Impl.BeginTransaction(name);
        if (_isDebug) AnalyticsEventTracer.BeginTransaction(name, id);
        return id;
    }

    /// <summary>A null or empty value is left out of the event; the event is still sent.</summary>
    public static bool AddEventPairString(long transactionId, string key, string? value)
    {
        var impl = Impl;
        if (_isDebug) AnalyticsEventTracer.AddEventPair(transactionId, key, value ?? string.Empty, true);
        if (!string.IsNullOrEmpty(value)) impl.AddEventPairString(transactionId, key, value);
        return true;
    }

    public static bool AddEventPairInt(long transactionId, string key, int value)
    {
        var impl = Impl;
        if (_isDebug) AnalyticsEventTracer.AddEventPair(transactionId, key, value.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        impl.AddEventPairInt(transactionId, key, value);
        return true;
    }

    public static bool AddEventPairFloat(long transactionId, string key, float value)
    {
        var impl = Impl;
        if (_isDebug) AnalyticsEventTracer.AddEventPair(transactionId, key, value.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        impl.AddEventPairFloat(transactionId, key, value);
        return true;
    }

    public static bool AddEventPairDouble(long transactionId, string key, double value)
    {
        var impl = Impl;
        if (_isDebug) AnalyticsEventTracer.AddEventPair(transactionId, key, value.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        impl.AddEventPairDouble(transactionId, key, value);
        return true;
    }

    public static bool AddEventPairBool(long transactionId, string key, bool value)
    {
        var impl = Impl;
        if (_isDebug) AnalyticsEventTracer.AddEventPair(transactionId, key, value ? "True" : "False", false);
        impl.AddEventPairBool(transactionId, key, value);
        return true;
    }

    public static void SetUserProperty(string name, string value)
    {
        var impl = Impl;
        if (_isDebug) AnalyticsLog.Log($"set user property:[{name}][{value}]");
        impl.SetUserProperty(name, value);
    }

    public static void SetEventProperty(string name, string value)
    {
        var impl = Impl;
        if (_isDebug) AnalyticsLog.Log($"set event property:[{name}][{value}]");
        impl.SetEventProperty(name, value);
    }

    /// <summary>Hands the user id of the user-id kit to the platform side.</summary>
    public static void SetKAXID(string id) => Impl.SetKAXID(id);

    /// <summary>The device UUID, the same for the life of the installation.</summary>
    public static string GetUUID() => Impl.GetUUID();

    /// <summary>The platform side's attribution JSON text, or none. Only <see cref="Init"/> calls it.</summary>
    public static string? GetAfConversionData()
    {
        if (_impl == null) return null;
        if (_isDebug) AnalyticsLog.Log("GetAfConversionData : " + _impl.GetAfConversionData());
        return _impl.GetAfConversionData();
    }

    /// <summary>Sends the dictionary's values as typed pairs (see <see cref="MakeHandleTransaction"/>).</summary>
    public static void SendEvent(string eventName, Dictionary<string, object> paramsDict, AnalyticsPlatform platform)
    {
        CheckInit();
        long id = BeginTransaction(eventName);
        MakeHandleTransaction(id, paramsDict);
        InnerSend(id, platform);
    }

    public static void SendEvent(string eventName, Dictionary<string, object> paramsDict) =>
        SendEvent(eventName, paramsDict, AnalyticsPlatform.Default);

    /// <summary>Sends a record; nothing for a null record; a record that declines is left open and never sent.</summary>
    public static void SendEvent(IAnalyticsBundle? bundle, AnalyticsPlatform platform)
    {
        CheckInit();
        if (bundle == null) return;
        long id = BeginTransaction(bundle.Name);
        if (bundle.MakeTransaction(id)) InnerSend(id, platform);
    }

    public static void SendEvent(IAnalyticsBundle? bundle) => SendEvent(bundle, AnalyticsPlatform.Default);

    /// <summary>The record form for value-type records, without boxing them.</summary>
    public static void SendEvent<T>(in T bundle, AnalyticsPlatform platform) where T : struct, IAnalyticsBundle
    {
        CheckInit();
        long id = BeginTransaction(bundle.Name);
        if (bundle.MakeTransaction(id)) InnerSend(id, platform);
    }

    /// <summary>
    /// Adds a dictionary's values in its order, chosen by exact runtime type: string, double, float, long, int,
    /// bool. A long within the int range goes as an int pair, one outside it as a double pair, so it is never
    /// wrapped. Nulls and values of other types are left out.
    /// </summary>
    internal static void MakeHandleTransaction(long tid, Dictionary<string, object> paramsDict)
    {
        foreach (var (key, value) in paramsDict)
        {
            switch (value)
            {
                case null:
                    break;
                case string s:
                    AddEventPairString(tid, key, s);
                    break;
                case double d:
                    AddEventPairDouble(tid, key, d);
                    break;
                case float f:
                    AddEventPairFloat(tid, key, f);
                    break;
                case long l:
                    if (l is >= int.MinValue and <= int.MaxValue) AddEventPairInt(tid, key, (int)l);
                    else AddEventPairDouble(tid, key, l);
                    break;
                case int i:
                    AddEventPairInt(tid, key, i);
                    break;
                case bool b:
                    AddEventPairBool(tid, key, b);
                    break;
            }
        }
    }

    private static void InnerSend(long transactionId, AnalyticsPlatform platform)
    {
        if (_isDebug) AnalyticsEventTracer.Send(transactionId, (int)platform);
        Impl.Send(transactionId, (int)platform);
    }

    /// <summary>Back to the state before <see cref="Init"/> (tests).</summary>
    internal static void ResetForTests()
    {
        _impl = null;
        _settings = null;
        _isDebug = false;
        AnalyticsLog._isDebug = false;
        AnalyticsEventTracer.Clear();
    }
}

/// <summary>The kit's log: information lines only in debug mode, errors always.</summary>
public static class AnalyticsLog
{
    public const string Prefix = "[TolvexAnalytics] ";

    internal static bool _isDebug;

    public static void Log(string msg)
    {
        if (_isDebug) Debug.Log(Prefix + msg);
    }

    public static void LogError(string msg) => Debug.LogError(Prefix + msg);

    public static void SetDebug(bool isDebug) => _isDebug = isDebug;

    public static bool GetDebug() => _isDebug;
}
