namespace Game.Basic.BlockGenerator;

/// <summary>
/// The log object handed through one generation. Generation writes nothing to any log: every operation
/// discards its arguments (the worker logs a failed generation itself).
/// </summary>
public sealed class GenLogger
{
    public const string Tag = "BlockGenerator";

    public void LogTitle(string text) { }
    public void LogSubTitle(string text) { }
    public void Log(string key, string value) { }
    public void Log(string key, bool value) { }
    public void Log(string key, float value) { }
    public void Log(string key, double value) { }
    public void Log(string key, long value) { }
    public void Log(string key, int value) { }
    public void LogError(string text) { }
    public void LogError(Exception exception) { }
}
