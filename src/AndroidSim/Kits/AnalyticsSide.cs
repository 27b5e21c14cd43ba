using System.Collections;
using System.Text.Json;
using Engine;

namespace AndroidSim.Kits;

/// <summary>One event as the analytics side received it: its name, its pairs in order (typed values) and its flags.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Params, int Platforms);

/// <summary>
/// "com.qelvorn.sorvan.analytics.GameAnalytics": transactions of typed pairs, sent with destination flags. Each sent
/// event goes as one JSON line to the analytics log in the platform folder; the latest 4,096 also stay in memory,
/// and a hook hears each one as it is sent. Thread-safe.
/// </summary>
public sealed class AnalyticsSide : IDisposable
{
    public const string ClassName = "com.qelvorn.sorvan.analytics.GameAnalytics";
    public const string LogFile = "analytics.jsonl";
    public const string ReceiverName = "AnalyticsSorvanHelper";

    /// <summary>How many of the latest events stay in memory.</summary>
    public const int KeptEvents = 4096;

    /// <summary>A log grown past this is kept as ".old" when the side starts, and a new one begun.</summary>
    private const long MaxLogBytes = 8 * 1024 * 1024;

    private sealed class Transaction(string name)
    {
        public readonly string Name = name;
        public readonly Dictionary<string, object> Pairs = new(16, StringComparer.Ordinal);
    }

    private readonly object _gate = new();
    private readonly PlatformFolder _folder;
    private readonly Dictionary<long, Transaction> _open = new();
    private readonly RingList<AnalyticsEvent> _sent = new(KeptEvents);
    private readonly JsonLinesLog _log;
    private long _nextId = 1;

    public AnalyticsSide(PlatformFolder folder, PlatformSettings settings)
    {
        _folder = folder;
        _log = new JsonLinesLog(folder.Path, LogFile, MaxLogBytes);
        Attribution = settings.Attribution;
        AttributionLater = settings.AttributionLater;
    }

    /// <summary>The latest events sent, oldest first (at most <see cref="KeptEvents"/>).</summary>
    public IReadOnlyList<AnalyticsEvent> Sent => _sent;

    public void ClearSent()
    {
        lock (_gate) _sent.Clear();
    }

    /// <summary>Hears every event as it is sent, on the sending thread.</summary>
    public event Action<AnalyticsEvent>? EventSent;

    /// <summary>The attribution JSON text of this install (none by default).</summary>
    public string? Attribution { get; set; }

    /// <summary>When set, the start's answer is empty and the attribution arrives as a success message on the next frame.</summary>
    public bool AttributionLater { get; set; }

    public Dictionary<string, string> UserProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised for every user property as it is set, in order (a property set twice is heard twice).</summary>
    public event Action<string, string>? UserPropertySet;
    public Dictionary<string, string> EventProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>The user id handed over, or none.</summary>
    public string? Kaxid { get; private set; }

    /// <summary>Transactions begun and not sent.</summary>
    public int OpenTransactions
    {
        get { lock (_gate) return _open.Count; }
    }

    public string LogPath => _log.Path;

    // --- the platform class's static methods ---------------------------------------------------

    public void setUserProperty(string name, string value)
    {
        lock (_gate)
        {
            UserProperties[name] = value;
            WriteSetting("user_property", name, value);
        }
        UserPropertySet?.Invoke(name, value);
    }

    public void setEventProperty(string name, string value)
    {
        lock (_gate)
        {
            EventProperties[name] = value;
            WriteSetting("event_property", name, value);
        }
    }

    public void setKaxid(string id)
    {
        ServiceKits.Record("analytics setKaxid " + id);
        lock (_gate)
        {
            Kaxid = id;
            WriteSetting("kaxid", null, id);
        }
    }

    public long beginTransaction(string name)
    {
        lock (_gate)
        {
            long id = _nextId++;
            _open[id] = new Transaction(name ?? string.Empty);
            return id;
        }
    }

    public void addEventPairString(long id, string key, string value) => AddPair(id, key, value);
    public void addEventPairInt(long id, string key, int value) => AddPair(id, key, value);
    public void addEventPairFloat(long id, string key, float value) => AddPair(id, key, value);
    public void addEventPairBool(long id, string key, bool value) => AddPair(id, key, value);
    public void addEventPairDouble(long id, string key, double value) => AddPair(id, key, value);

    public void send(long id, int platform)
    {
        AnalyticsEvent e;
        lock (_gate)
        {
            if (!_open.Remove(id, out var t))
            {
                Debug.LogWarning($"[Platform] analytics send of unknown transaction {id} dropped");
                return;
            }
            e = new AnalyticsEvent(t.Name, t.Pairs, platform);
            _sent.Add(e);
            WriteEvent(e);
        }
        EventSent?.Invoke(e);
    }

    public string getUUID() => _folder.Uuid;

    public string getAfConversionData()
    {
        ServiceKits.Record("analytics getAfConversionData");
        string? data = Attribution;
        if (!AttributionLater) return data ?? string.Empty;
        if (!string.IsNullOrEmpty(data)) PlatformMessages.Send(ReceiverName, "OnAppsflyerConversionDataSucceed", data);
        return string.Empty;
    }

    // --- the log ------------------------------------------------------------------------------

    private void AddPair(long id, string key, object value)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(id, out var t)) t.Pairs[key] = value;
            else Debug.LogWarning($"[Platform] analytics pair {key} for unknown transaction {id} dropped");
        }
    }

    private void WriteEvent(AnalyticsEvent e) => _log.Write(e, static (json, e) =>
    {
        json.WriteString("event", e.Name);
        json.WriteNumber("flags", e.Platforms);
        json.WriteStartArray("pairs");
        foreach (var (key, value) in e.Params)
        {
            json.WriteStartObject();
            json.WriteString("key", key);
            switch (value)
            {
                case string s:
                    json.WriteString("type", "string");
                    json.WriteString("value", s);
                    break;
                case int i:
                    json.WriteString("type", "int");
                    json.WriteNumber("value", i);
                    break;
                case bool b:
                    json.WriteString("type", "bool");
                    json.WriteBoolean("value", b);
                    break;
                case float f:
                    json.WriteString("type", "float");
                    WriteNumber(json, f);
                    break;
                case double d:
                    json.WriteString("type", "double");
                    WriteNumber(json, d);
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
    });

    /// <summary>A number; one that JSON cannot hold (NaN, infinities) as its text.</summary>
    private static void WriteNumber(Utf8JsonWriter json, double d)
    {
        if (double.IsFinite(d)) json.WriteNumber("value", d);
        else json.WriteString("value", d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void WriteSetting(string what, string? name, string? value) => _log.Write((what, name, value), static (json, s) =>
    {
        json.WriteString("set", s.what);
        if (s.name != null) json.WriteString("name", s.name);
        json.WriteString("value", s.value);
    });

    /// <summary>Writes what the log holds in its buffer to the file.</summary>
    public void Flush() => _log.Flush();

    public void Dispose() => _log.Dispose();
}

/// <summary>The latest items up to a capacity, oldest first; adding past it drops the oldest.</summary>
public sealed class RingList<T> : IReadOnlyList<T>
{
    private readonly T[] _items;
    private int _start;
    private int _count;

    public RingList(int capacity) => _items = new T[capacity];

    public int Count => _count;

    public int Capacity => _items.Length;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_start + index) % _items.Length];
        }
    }

    public void Add(T item)
    {
        if (_count < _items.Length)
        {
            _items[(_start + _count) % _items.Length] = item;
            _count++;
            return;
        }
        _items[_start] = item;
        _start = (_start + 1) % _items.Length;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        _count = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[(_start + i) % _items.Length];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
