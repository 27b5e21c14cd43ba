/*
 * Checks the static Debug log through its two outputs, the log file and the LogMessageReceived
 * hook. WithLog sets up a temporary file and a level, runs the test's body and puts the settings
 * back. Each body logs, unhooks its handler, detaches the file with SetLogFile(null) and only then
 * reads the text back.
 */
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class LogTests
{
    /// <summary>Runs the body with the console quiet, a log file in a temporary folder and the given level.</summary>
    private static void WithLog(LogType level, Action<string> body)
    {
        // Disposed when the method ends, after the finally block has detached the log file from
        // this folder.
        using var dir = new TempDir();
        var path = dir.File("log.txt");
        var oldLevel = Debug.Level;
        Debug.Level = level;
        Debug.ConsoleEnabled = false;
        Debug.SetLogFile(path);
        try { body(path); }
        finally
        {
            Debug.SetLogFile(null);
            Debug.ConsoleEnabled = true;
            Debug.Level = oldLevel;
        }
    }

    [Theory]
    [InlineData(LogType.Log, 3)]
    [InlineData(LogType.Warning, 2)]
    [InlineData(LogType.Error, 1)]
    public void LevelFiltersTheFileAndTheHook(LogType level, int expected)
    {
        var seen = new List<LogType>();
        void OnLog(string m, string s, LogType t) => seen.Add(t);
        WithLog(level, path =>
        {
            Debug.LogMessageReceived += OnLog;
            try
            {
                Debug.Log("plain");
                Debug.LogWarning("careful");
                Debug.LogError("broken");
            }
            finally { Debug.LogMessageReceived -= OnLog; }
            // Ends writing to the file before it is read; WithLog makes the same call again on its
            // way out.
            Debug.SetLogFile(null);
            var lines = File.ReadAllLines(path);
            Assert.Equal(expected, lines.Length);
            Assert.Equal(expected, seen.Count);
            // An error passes at each of the three levels, so this line must be there in every
            // case.
            Assert.Contains(lines, l => l.Contains("[Error] broken"));
        });
    }

    [Fact]
    public void EntriesFromManyThreadsAreWrittenWholeLineByLine()
    {
        int hooked = 0;
        // Entries come from many threads, and a plain increment could lose counts between them.
        void OnLog(string m, string s, LogType t) => Interlocked.Increment(ref hooked);
        WithLog(LogType.Log, path =>
        {
            Debug.LogMessageReceived += OnLog;
            try { Parallel.For(0, 500, i => Debug.Log($"entry {i:D3} done")); }
            finally { Debug.LogMessageReceived -= OnLog; }
            Debug.SetLogFile(null);
            var lines = File.ReadAllLines(path);
            Assert.Equal(500, lines.Length);
            Assert.All(lines, l => Assert.Matches(@"\[Log\] entry \d{3} done$", l));
            // Each line ends in three digits and " done", five characters, so [^8..^5] cuts out
            // the number, such as 042. 500 distinct values mean that no entry was lost or doubled.
            Assert.Equal(500, lines.Select(l => l[^8..^5]).Distinct().Count());
            Assert.Equal(500, hooked);
        });
    }

    [Fact]
    public void AHookThatLogsIsNotCalledAgainByItsOwnEntry()
    {
        int calls = 0;
        void OnLog(string m, string s, LogType t)
        {
            calls++;
            // Logs from inside the hook: if this entry called the hook again, the calls would
            // never end. The entry must still reach the file.
            Debug.LogError("hook saw: " + m);
        }
        WithLog(LogType.Log, path =>
        {
            Debug.LogMessageReceived += OnLog;
            try { Debug.LogError("first"); }
            finally { Debug.LogMessageReceived -= OnLog; }
            Debug.SetLogFile(null);
            Assert.Equal(1, calls);
            Assert.Contains(File.ReadAllLines(path), l => l.EndsWith("hook saw: first"));
        });
    }

    [Fact]
    public void ExceptionsKeepTheirStackInTheFileAndANullOneIsStillAnEntry()
    {
        WithLog(LogType.Log, path =>
        {
            // Thrown for real, because an exception that was only constructed has no stack trace.
            try { throw new InvalidOperationException("bad state"); }
            catch (Exception e) { Debug.LogException(e); }
            Debug.LogException(null);
            Debug.SetLogFile(null);
            var text = File.ReadAllText(path);
            Assert.Contains("[Exception] InvalidOperationException: bad state", text);
            // The exception's message does not hold this test's name, so it can come only from the
            // stack trace.
            Assert.Contains(nameof(ExceptionsKeepTheirStackInTheFileAndANullOneIsStillAnEntry), text);
            Assert.Contains("[Exception] Null exception", text);
        });
    }
}
