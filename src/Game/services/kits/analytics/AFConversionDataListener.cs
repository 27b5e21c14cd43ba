using Engine;

namespace Services;

/// <summary>The install-attribution ("conversion") data the platform side obtains, and its one listener.</summary>
public static class AFConversionDataListener
{
    private static Dictionary<string, object>? _savedData;
    private static Action<Dictionary<string, object>> _action = _ => { };
    private static string? _failData;
    private static readonly Action<string> _failAction = _ => { };

    public static void Init(string? afData)
    {
        AnalyticsSorvanHelper.Create();
        SetupAfSuccessData(afData);
    }

    /// <summary>
    /// Reads the text as one JSON object and hands it to the listener. Empty text changes nothing; text that is not
    /// a JSON object is logged and the previous data kept.
    /// </summary>
    public static void SetupAfSuccessData(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        Dictionary<string, object> parsed;
        try
        {
            parsed = Utils.JsonObjectReader.Read(data);
        }
        catch (Exception e)
        {
            Debug.LogError($"{AnalyticsLog.Prefix}attribution data is not a JSON object, kept the previous data: {e.Message}");
            return;
        }
        _savedData = parsed;
        try
        {
            _action(parsed);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public static void SetupAfFailData(string? data)
    {
        _failData = data;
        try
        {
            _failAction(data ?? string.Empty);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public static Dictionary<string, object>? GetData() => _savedData;

    /// <summary>The last failure text.</summary>
    public static string? FailData => _failData;

    /// <summary>Replaces the listener; it hears the saved data at once when that holds an entry.</summary>
    public static void SetListener(Action<Dictionary<string, object>> action)
    {
        _action = action ?? (_ => { });
        if (_savedData is { Count: > 0 } data) _action(data);
    }

    internal static void ResetForTests()
    {
        _savedData = null;
        _failData = null;
        _action = _ => { };
    }
}
