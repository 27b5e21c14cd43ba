using System.Globalization;

namespace Engine;

/// <summary>
/// Command-line options: <c>--name value</c>, <c>--name=value</c> and flags (<c>--headless</c>).
/// Known flags never take a value; any other option takes the next word unless it starts with "--".
/// </summary>
public sealed class CommandLineOptions
{
    /// <summary>Options that are always flags.</summary>
    public static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "headless", "help", "window", "stats" };

    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);
    private readonly List<string> _positional = new();
    private readonly List<string> _errors = new();

    /// <summary>The options the process was started with (empty until the host sets them).</summary>
    public static CommandLineOptions Current { get; set; } = new();

    public IReadOnlyList<string> Positional => _positional;

    /// <summary>Problems found while parsing or reading values, for the host to report.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                o._positional.Add(a);
                continue;
            }
            var body = a[2..];
            int eq = body.IndexOf('=');
            if (eq >= 0)
            {
                o._values[body[..eq]] = body[(eq + 1)..];
                continue;
            }
            if (!Flags.Contains(body) && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                o._values[body] = args[++i];
            else
                o._values[body] = null;
        }
        return o;
    }

    public bool Has(string name) => _values.ContainsKey(name);

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public int? GetInt(string name)
    {
        var v = Get(name);
        if (v == null) return null;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        Report($"--{name} needs a whole number, not \"{v}\"");
        return null;
    }

    private void Report(string error)
    {
        if (!_errors.Contains(error)) _errors.Add(error);
    }

    // --- the engine's own options --------------------------------------------------------------

    public bool Headless => Has("headless");
    /// <summary>Frames to run before quitting; null runs until closed.</summary>
    public int? Frames
    {
        get
        {
            if (GetInt("frames") is not int n) return null;
            if (n >= 0) return n;
            Report($"--frames needs a count of 0 or more, not {n}");
            return null;
        }
    }
    public string? DataDir => Get("data-dir");
    public string? LogLevel => Get("log-level");
    public string? AssetsDir => Get("assets-dir");
    public string? Screenshot => Get("screenshot");
    /// <summary>Print frame statistics at exit.</summary>
    public bool Stats => Has("stats");
    /// <summary>A script of input and screenshots to play (see <see cref="InputScript"/>).</summary>
    public string? Script => Get("script");
}

/// <summary>Applies the engine options: data folder, assets folder, log level and the log file in the data folder.</summary>
public static class EngineSetup
{
    public const string LogFileName = "game.log";
    private const long MaxLogBytes = 2 * 1024 * 1024;

    public static void Apply(CommandLineOptions options, bool logToFile = true)
    {
        CommandLineOptions.Current = options;
        if (!string.IsNullOrWhiteSpace(options.DataDir)) Application.SetDataPath(options.DataDir);
        if (!string.IsNullOrWhiteSpace(options.AssetsDir)) Application.SetAssetsPath(options.AssetsDir);
        if (options.LogLevel != null)
        {
            if (Debug.TryParseLevel(options.LogLevel, out var level)) Debug.Level = level;
            else Console.Error.WriteLine($"Unknown --log-level \"{options.LogLevel}\" (log, warning or error); errors only");
        }
        if (logToFile) OpenLogFile();
    }

    /// <summary>Opens the log file in the data folder; a file grown past 2 MB is kept as game.log.old and a new one begun.</summary>
    public static void OpenLogFile()
    {
        var path = Path.Combine(Application.persistentDataPath, LogFileName);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxLogBytes) File.Move(path, path + ".old", overwrite: true);
        }
        catch (IOException) { }
        Debug.SetLogFile(path);
    }
}
