using System.Globalization;
using System.Text.Json;
using Engine;

namespace Services;

/// <summary>The revenue-tracking kit's start settings; setters return the record so calls chain.</summary>
public sealed class TrqSettings
{
    private bool _isDebug;
    private bool _isShowLog;
    private string _productionId = string.Empty;
    private DateTime _installTime;

    public TrqSettings SetShowLog(bool showLog)
    {
        _isShowLog = showLog;
        return this;
    }

    public TrqSettings SetDebug(bool isDebug)
    {
        _isDebug = isDebug;
        return this;
    }

    public TrqSettings SetProductionId(string productionId)
    {
        _productionId = productionId ?? string.Empty;
        return this;
    }

    public TrqSettings SetInstallTime(DateTime installTime)
    {
        _installTime = installTime;
        return this;
    }

    public bool IsShowLog() => _isShowLog;

    public bool IsDebug() => _isDebug;

    public string GetProductionId() => _productionId;

    /// <summary>The install time (a local clock time) in milliseconds since 1970-01-01 00:00 local, truncated.</summary>
    public long GetInstallTime()
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        return (long)(_installTime - epoch).TotalMilliseconds;
    }
}

/// <summary>The revenue-tracking kit's platform side, operations in slot order.</summary>
public interface ITrqBridge
{
    void Init(TrqSettings settings);
    void SetAfData(Dictionary<string, object> dic);
}

/// <summary>The revenue-tracking kit: starts its platform side and forwards the attribution data.</summary>
public static class QelvornTRQ
{
    private static ITrqBridge? _bridge;
    private static TrqMsgReceiver? _receiver;

    /// <summary>Starts the kit once; later calls do nothing.</summary>
    public static void Init(TrqSettings settings)
    {
        if (_bridge == null)
        {
            var bridge = new AndroidTrqBridge();
            bridge.Init(settings);
            _bridge = bridge;
        }
        ReceiverObjects.Ensure(TrqMsgReceiver.ObjectName, ref _receiver);
    }

    /// <summary>Forwards the whole attribution data; nothing before <see cref="Init"/>.</summary>
    public static void SetAfData(Dictionary<string, object> dic) => _bridge?.SetAfData(dic);

    internal static TrqMsgReceiver? Receiver => _receiver;

    internal static void ResetForTests()
    {
        _bridge = null;
        _receiver = null;
    }
}

/// <summary>Static calls on the kit's two Android classes.</summary>
public sealed class AndroidTrqBridge : ITrqBridge
{
    public const string BridgeClass = "com.qelvorn.sorvan.trq.QelvornTrqBridge";
    public const string SettingsClass = "com.qelvorn.sorvan.trq.BridgeSettings";

    private AndroidJavaClass? _bridge;
    private AndroidJavaClass? _bridgeSettings;

    private AndroidJavaClass Bridge => _bridge ??= new AndroidJavaClass(BridgeClass);
    private AndroidJavaClass BridgeSettings => _bridgeSettings ??= new AndroidJavaClass(SettingsClass);

    public void Init(TrqSettings settings)
    {
        BridgeSettings.CallStatic("setProductionId", settings.GetProductionId());
        BridgeSettings.CallStatic("setDebug", settings.IsDebug());
        BridgeSettings.CallStatic("setShowLog", settings.IsShowLog());
        BridgeSettings.CallStatic("setInstallTime", settings.GetInstallTime());
        Bridge.CallStatic("init");
    }

    public void SetAfData(Dictionary<string, object> dic) => Bridge.CallStatic("setAfData", ToJson(dic));

    /// <summary>One JSON object: the keys as member names, the values as JSON values (a value it cannot write as null).</summary>
    internal static string ToJson(Dictionary<string, object> dic)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach (var (key, value) in dic)
            {
                w.WritePropertyName(key);
                try
                {
                    JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object));
                }
                catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    w.WriteNullValue();
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>The revenue-tracking kit's receiver, on the persistent object "TrqMsgReceiver": one LTV figure per listener.</summary>
public sealed class TrqMsgReceiver : MonoBehaviour
{
    public const string ObjectName = "TrqMsgReceiver";

    private Action<double>? _action;

    public void SetLTVListener(Action<double>? action) => _action = action;

    /// <summary>
    /// The listener hears the figure once and is then forgotten. A text that is not a number is logged and the
    /// listener kept for the next message.
    /// </summary>
    public void GetLTV(string text)
    {
        if (_action == null) return;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double ltv))
        {
            Debug.LogError($"[TRQ] GetLTV: \"{text}\" is not a number; the listener waits for the next value");
            return;
        }
        var action = _action;
        _action = null;
        action(ltv);
    }
}
