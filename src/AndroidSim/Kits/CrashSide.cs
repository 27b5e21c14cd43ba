using System.Text.Json;
using Engine;

namespace AndroidSim.Kits;

/// <summary>
/// "com.qelvorn.sorvan.crash.CrashReportBridge": the crash-report service. Its dependency check answers on a worker
/// thread after a delay ("available" or "missing"); reports, custom keys and the user id go as JSON lines to the
/// crash log in the platform folder and stay in memory. Thread-safe.
/// </summary>
public sealed class CrashSide
{
    public const string ClassName = "com.qelvorn.sorvan.crash.CrashReportBridge";
    public const string LogFile = "crash.jsonl";

    private readonly object _gate = new();
    private readonly JsonLinesLog _log;
    private readonly List<(string Message, string StackTrace)> _reports = new();
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    public CrashSide(PlatformFolder folder, PlatformSettings settings)
    {
        _log = new JsonLinesLog(folder.Path, LogFile, 4 * 1024 * 1024);
        if (settings.Root is { } root)
        {
            if (root.TryGetProperty("crashDependencies", out var d) && d.ValueKind == JsonValueKind.String)
                DependenciesAvailable = d.GetString() == "available";
            if (root.TryGetProperty("crashDelayMs", out var ms) && ms.ValueKind == JsonValueKind.Number && ms.TryGetInt32(out int delay) && delay >= 0)
                AnswerDelayMs = delay;
        }
    }

    /// <summary>The answer of the dependency check: available, or not.</summary>
    public bool DependenciesAvailable { get; set; } = true;

    /// <summary>How long the check takes before its answer; negative never answers.</summary>
    public int AnswerDelayMs { get; set; } = 100;

    private volatile bool _disposed;

    /// <summary>When set, reporting logs an error itself (a service that logs while it reports).</summary>
    public bool LogsWhileReporting { get; set; }

    public bool CollectionEnabled { get; private set; }

    public string? UserId { get; private set; }

    public int DependencyChecks { get; private set; }

    /// <summary>The reports received, oldest first.</summary>
    public IReadOnlyList<(string Message, string StackTrace)> Reports
    {
        get { lock (_gate) return _reports.ToArray(); }
    }

    public IReadOnlyDictionary<string, string> Keys
    {
        get { lock (_gate) return new Dictionary<string, string>(_keys); }
    }

    public string LogPath => _log.Path;

    public void Flush() => _log.Flush();

    /// <summary>Closes the log; a dependency check still under way then gives no answer (the service is gone).</summary>
    public void Dispose()
    {
        _disposed = true;
        _log.Dispose();
    }

    public void checkAndFixDependencies(Action<string> onResult)
    {
        DependencyChecks++;
        ServiceKits.Record("crash checkAndFixDependencies");
        int delay = AnswerDelayMs;
        if (delay < 0) return;
        string answer = DependenciesAvailable ? "available" : "missing";
        var thread = new Thread(() =>
        {
            Thread.Sleep(delay);
            if (!_disposed) onResult(answer);
        })
        { IsBackground = true, Name = "crash-dependencies" };
        thread.Start();
    }

    public string getDefaultAppName() => "[DEFAULT]";

    public void recordException(string message, string stackTrace)
    {
        lock (_gate)
        {
            _reports.Add((message, stackTrace));
            _log.Write((message, stackTrace), static (w, r) =>
            {
                w.WriteString("report", r.message);
                w.WriteString("stack", r.stackTrace);
            });
        }
        if (LogsWhileReporting) Debug.LogError("[Platform] crash service: report stored");
    }

    public void setCustomKey(string key, string value)
    {
        ServiceKits.Record($"crash setCustomKey {key} {value}");
        lock (_gate)
        {
            _keys[key] = value;
            _log.Write((key, value), static (w, k) =>
            {
                w.WriteString("key", k.key);
                w.WriteString("value", k.value);
            });
        }
    }

    public void setUserId(string userId)
    {
        lock (_gate)
        {
            UserId = userId;
            _log.Write(userId, static (w, id) => w.WriteString("userId", id));
        }
    }

    public void setCrashlyticsCollectionEnabled(bool enabled)
    {
        lock (_gate) CollectionEnabled = enabled;
    }
}
