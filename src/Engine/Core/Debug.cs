using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>Severity of a log entry, ordered from least to most severe.</summary>
public enum LogType
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>
/// The engine log. Thread-safe: entries from any thread are filtered by <see cref="Level"/>,
/// written to the console and the optional log file, and offered to <see cref="LogMessageReceived"/>.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Set while this thread runs the log hook, so a hook that logs does not call itself without end.</summary>
    [ThreadStatic] private static bool _inHook;

    /// <summary>Least severe type that is written. Errors only by default.</summary>
    public static LogType Level { get; set; } = LogType.Error;

    /// <summary>Whether entries go to the console (tests switch it off to keep output short).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>
    /// Raised for every entry that passes the filter with (message, stack trace, type), on the thread that logged it.
    /// A throwing handler is swallowed so logging never fails its caller; what a handler logs itself is written
    /// but not offered to the handlers again.
    /// </summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>Opens (appending) the log file; the previous one, if any, is closed.</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (string.IsNullOrEmpty(path)) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[Log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Parses a level name as given on the command line ("log", "warning", "error").</summary>
    public static bool TryParseLevel(string? text, out LogType level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "log": case "info": case "debug": case "all": level = LogType.Log; return true;
            case "warning": case "warn": level = LogType.Warning; return true;
            case "error": level = LogType.Error; return true;
            case "exception": level = LogType.Exception; return true;
            default: level = LogType.Error; return false;
        }
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args), null);
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", Environment.StackTrace);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args), Environment.StackTrace);

    public static void LogException(Exception? exception) =>
        Write(LogType.Exception, exception is null ? "Null exception" : $"{exception.GetType().Name}: {exception.Message}",
            exception?.StackTrace ?? string.Empty);

    /// <summary>Asserts in debug builds; a failed assertion is logged as an error, never thrown.</summary>
    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) LogError("Assertion failed" + (message is null ? string.Empty : ": " + message));
    }

    private static void Write(LogType type, string message, string? stackTrace)
    {
        if (type < Level) return;
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{type}] {message}";
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                if (type >= LogType.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    if (type == LogType.Exception && !string.IsNullOrEmpty(stackTrace)) _file.WriteLine(stackTrace);
                }
                catch (IOException) { }
            }
        }
        var handlers = LogMessageReceived;
        if (handlers == null || _inHook) return;
        _inHook = true;
        try
        {
            foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
            {
                try { h(message, stackTrace ?? string.Empty, type); }
                catch (Exception e) { lock (Gate) Console.Error.WriteLine($"[Log] handler failed: {e.Message}"); }
            }
        }
        finally
        {
            _inHook = false;
        }
    }
}
