using Engine;

namespace Logic.SDK.Crash;

/// <summary>
/// Forwards the game's error log entries to the crash-report service as non-fatal reports and sets its custom keys.
/// The service is usable only after its dependency check, which answers on a worker thread; until then entries
/// (at most 65) and key values wait here. A failed check switches the reporter off for the process. One lock, the
/// queue itself, guards the queue, the state and every call into the service.
/// </summary>
public static class CrashReporter
{
    public const string DEFAULT_PROPERTY = "unknown";

    /// <summary>Entries beyond this many waiting ones are dropped (the queue holds one more: 65).</summary>
    private const int QueueLimit = 64;

    public enum CrashPropertyType
    {
        NONE = 0,
        KAXID = 1,
        AB_TEST_TAG = 2,
        UUID = 3,
    }

    /// <summary>A logged error as the service sees it: the log text as its message, the logged stack as its stack.</summary>
    public sealed class CustomException : Exception
    {
        private readonly string _message;
        private readonly string _stackTrace;

        public CustomException(string message, string stackTrace)
        {
            _message = message;
            _stackTrace = stackTrace;
        }

        public override string Message => _message;

        public override string StackTrace => _stackTrace;
    }

    private static readonly List<CustomException> _customExceptions = new(8);
    private static bool _dependenciesCompleted;
    private static bool _subscribed;
    private static bool _off;
    private static string? _kaxid, _abtestTag, _uuid;
    private static string? _userId;

    /// <summary>True once a launcher has hooked the reporter to the log.</summary>
    internal static bool Initialized { get; private set; }

    /// <summary>Hooks the reporter to the log; every launcher calls it, it subscribes once.</summary>
    public static void Init()
    {
        Initialized = true;
        lock (_customExceptions)
        {
            if (_subscribed || _off) return;
            _subscribed = true;
        }
        Debug.LogMessageReceived += OnReceiveLogMessage;
    }

    /// <summary>Takes error entries only (the engine's error level); queues them until the service is usable.</summary>
    public static void OnReceiveLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error) return;
        try
        {
            lock (_customExceptions)
            {
                if (string.IsNullOrEmpty(stackTrace)) return;
                if (_dependenciesCompleted) CrashReportKit.ReportException(new CustomException(condition, stackTrace));
                else if (_customExceptions.Count <= QueueLimit) _customExceptions.Add(new CustomException(condition, stackTrace));
            }
        }
        catch (Exception)
        {
            // The reporter never makes logging fail.
        }
    }

    /// <summary>The service's dependency answer, on its worker thread.</summary>
    public static void CheckDependencies(bool ok)
    {
        bool unsubscribe = false;
        lock (_customExceptions)
        {
            _dependenciesCompleted = ok;
            if (ok)
            {
                // On the service's worker thread: a service that fails here must not end that thread.
                try
                {
                    SetCrashReportState();
                    for (int i = _customExceptions.Count - 1; i >= 0; i--)
                    {
                        CrashReportKit.ReportException(_customExceptions[i]);
                        _customExceptions.RemoveAt(i);
                    }
                    AppendProperties();
                }
                catch (AndroidJavaException e)
                {
                    Debug.LogWarning($"[CrashReporter] the crash-report service failed while sending what waited: {e.Message}");
                }
            }
            else
            {
                _customExceptions.Clear();
                _off = true;
                unsubscribe = _subscribed;
                _subscribed = false;
            }
        }
        if (unsubscribe) Debug.LogMessageReceived -= OnReceiveLogMessage;
    }

    public static void SetCrashProperties(CrashPropertyType type, string? v)
    {
        if (type == CrashPropertyType.NONE) return;
        if (string.IsNullOrEmpty(v)) v = DEFAULT_PROPERTY;
        lock (_customExceptions)
        {
            if (_dependenciesCompleted)
            {
                Safely(static kv => CrashReportKit.SetCustomKey(kv.Key, kv.Value), (Key: type.ToString(), Value: v));
                return;
            }
            switch (type)
            {
                case CrashPropertyType.UUID: _uuid = v; break;
                case CrashPropertyType.AB_TEST_TAG: _abtestTag = v; break;
                case CrashPropertyType.KAXID: _kaxid = v; break;
            }
        }
    }

    /// <summary>Sets the service's user id, or keeps it until the service is usable.</summary>
    public static void SetUserId(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        lock (_customExceptions)
        {
            if (_dependenciesCompleted) Safely(static id => CrashReportKit.SetUserId(id), userId);
            else _userId = userId;
        }
    }

    public static bool MessageFilter(string message) => true;

    /// <summary>A call into the service; a failing service is logged as a warning (not reported in turn) and passed over.</summary>
    private static void Safely<T>(Action<T> call, T arg)
    {
        try
        {
            call(arg);
        }
        catch (AndroidJavaException e)
        {
            Debug.LogWarning($"[CrashReporter] the crash-report service failed: {e.Message}");
        }
    }

    private static void SetCrashReportState()
    {
        if (_dependenciesCompleted) CrashReportKit.SetCollectionEnabled(true);
    }

    private static void AppendProperties()
    {
        if (!_dependenciesCompleted) return;
        Append(CrashPropertyType.KAXID, ref _kaxid);
        Append(CrashPropertyType.AB_TEST_TAG, ref _abtestTag);
        Append(CrashPropertyType.UUID, ref _uuid);
        if (!string.IsNullOrEmpty(_userId))
        {
            CrashReportKit.SetUserId(_userId);
            _userId = null;
        }
    }

    private static void Append(CrashPropertyType type, ref string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        CrashReportKit.SetCustomKey(type.ToString(), value);
        value = null;
    }

    /// <summary>Entries waiting for the dependency answer.</summary>
    internal static int QueuedCount
    {
        get { lock (_customExceptions) return _customExceptions.Count; }
    }

    /// <summary>Back to the state before any launcher (tests).</summary>
    internal static void ResetForTests()
    {
        Debug.LogMessageReceived -= OnReceiveLogMessage;
        lock (_customExceptions)
        {
            _customExceptions.Clear();
            _dependenciesCompleted = false;
            _subscribed = false;
            _off = false;
            _kaxid = _abtestTag = _uuid = _userId = null;
        }
        Initialized = false;
    }
}
