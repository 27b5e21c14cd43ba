/*
 * Builds a readable trace of each analytics event while it is being assembled. GameAnalytics calls
 * it beside the platform calls, using the same transaction ids: begin opens a container, each pair
 * appends text, and Send removes the container and logs its line.
 */
using System.Text;

namespace Services;

/// <summary>
/// Debug mode only: mirrors every transaction into one log line, "[Analyze:name][key:value]...=> [destinations]".
/// One spare container and its text buffer are reused from event to event.
/// </summary>
public static class AnalyticsEventTracer
{
    public sealed class EventContainer
    {
        public string EventName = string.Empty;
        public int ParamCount;
        internal readonly StringBuilder _builder = new();

        public override string ToString() => _builder.ToString();
    }

    /// <summary>
    /// Open transactions by id; an entry leaves on Send or Clear.
    /// </summary>
    private static readonly Dictionary<long, EventContainer> events = new();
    private static EventContainer? _cacheContainer;
    private static bool _exceptionWhenError;

    /// <summary>Whether errors should raise; kept, not consulted.</summary>
    public static bool ExceptionWhenError => _exceptionWhenError;

    public static void Init(bool exceptionWhenError) => _exceptionWhenError = exceptionWhenError;

    public static void BeginTransaction(string name, long transactionId)
    {
        // A duplicate id is reported and the first event's text stays untouched.
        if (events.ContainsKey(transactionId))
        {
            AnalyticsLog.LogError("Error in begin transaction exist [TransactionId] = " + transactionId);
            return;
        }
        var container = _cacheContainer ?? new EventContainer();
        // The spare is taken out of the cache, so two open transactions cannot write into one
        // buffer.
        _cacheContainer = null;
        // A reused buffer still holds the previous event's line.
        container._builder.Clear();
        container.EventName = name;
        container.ParamCount = 0;
        container._builder.Append("[Analyze:").Append(name).Append(']');
        events[transactionId] = container;
    }

    public static void AddEventPair(long transactionId, string key, string value, bool isStringValue)
    {
        if (!events.TryGetValue(transactionId, out var container)) return;
        // An empty value shows as [key:].
        container._builder.Append('[').Append(key).Append(':').Append(value).Append(']');
        container.ParamCount++;
    }

    public static void Send(long transactionId, int platform)
    {
        // Removing first means that a second Send of the same id logs nothing.
        if (!events.Remove(transactionId, out var container)) return;
        // Flags print by name: "login" with level 3 sent to 5 ends as [Analyze:login][level:3]=>
        // [AppsFlyer, Firebase].
        container._builder.Append("=> [").Append(((AnalyticsPlatform)platform).ToString()).Append(']');
        AnalyticsLog.Log(container._builder.ToString());
        // Kept only after the text was copied out for the log, and only if no spare is held.
        _cacheContainer ??= container;
    }

    internal static int OpenCount => events.Count;

    internal static void Clear()
    {
        events.Clear();
        _cacheContainer = null;
    }
}
