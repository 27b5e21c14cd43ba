/*
 * Records what goes through Debug so that tests can count and filter it. The constructor saves the
 * static level and console switch, opens the level to Log and subscribes; Dispose undoes all
 * three. Use it in a using block, or the changes leak into later tests.
 */
using Engine;

namespace Game.Tests.App;

/// <summary>Collects log entries of every level while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogType _level;
    private readonly bool _console;
    public readonly List<(string Message, LogType Type)> Entries = new();

    public LogCapture()
    {
        _level = Debug.Level;
        _console = Debug.ConsoleEnabled;
        Debug.Level = LogType.Log;
        Debug.ConsoleEnabled = false;
        Debug.LogMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        // Messages may come from other threads, so Of takes the same lock.
        lock (Entries) Entries.Add((message, type));
    }

    public List<string> Of(LogType type)
    {
        lock (Entries) return Entries.Where(e => e.Type == type).Select(e => e.Message).ToList();
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Debug.Level = _level;
        Debug.ConsoleEnabled = _console;
    }
}
