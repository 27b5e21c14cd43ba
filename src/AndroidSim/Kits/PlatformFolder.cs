using System.Globalization;
using System.Text.Json;
using Engine;

namespace AndroidSim.Kits;

/// <summary>
/// The simulated platform side's own files, in the data folder's "platform" folder: "settings.json" (written by
/// hand or by tests: country, language, attribution), "state.json" (the install's UUID and user id, written by the
/// side) and the analytics log. A state file that cannot be read is moved aside and logged, never overwritten unseen.
/// </summary>
public sealed class PlatformFolder
{
    public const string FolderName = "platform";
    public const string SettingsFile = "settings.json";
    public const string StateFile = "state.json";

    private readonly object _gate = new();
    // Writes of the state file follow one another under a lock of their own: a write under way (its flush to disk
    // takes milliseconds) never holds up a caller reading the ids.
    private readonly object _writeGate = new();
    private string? _uuid;
    private string? _userId;
    private bool _stateRead;

    public PlatformFolder(string path) => Path = path;

    /// <summary>The folder (made when first written).</summary>
    public string Path { get; }

    public string SettingsPath => System.IO.Path.Combine(Path, SettingsFile);
    public string StatePath => System.IO.Path.Combine(Path, StateFile);

    /// <summary>The folder under the current data folder.</summary>
    public static PlatformFolder ForDataFolder() => new(System.IO.Path.Combine(Application.persistentDataPath, FolderName));

    /// <summary>The install's UUID, made and kept on first use.</summary>
    public string Uuid
    {
        get
        {
            lock (_gate)
            {
                EnsureState();
                return _uuid!;
            }
        }
    }

    /// <summary>The install's user id, made and kept on first use.</summary>
    public string UserId
    {
        get
        {
            lock (_gate)
            {
                EnsureState();
                return _userId!;
            }
        }
    }

    /// <summary>Reads the state once; an install without its ids gets both, written in one go.</summary>
    private void EnsureState()
    {
        ReadState();
        if (_uuid != null && _userId != null) return;
        _uuid ??= Guid.NewGuid().ToString("D");
        _userId ??= "kx" + Guid.NewGuid().ToString("N")[..16];
        // The ids hold from now on; the file is written off the caller's thread (the game's start-up frame).
        string uuid = _uuid, userId = _userId;
        Later(() =>
        {
            lock (_writeGate) WriteState(uuid, userId);
        });
    }

    private readonly object _laterGate = new();
    private Task? _pendingWrite;

    /// <summary>Runs <paramref name="write"/> on a worker after every write queued before it.</summary>
    private void Later(Action write)
    {
        lock (_laterGate)
            _pendingWrite = _pendingWrite == null ? Task.Run(write) : _pendingWrite.ContinueWith(_ => write(), TaskScheduler.Default);
    }

    /// <summary>
    /// Writes <paramref name="text"/> as the new content of the folder's file <paramref name="path"/> off the caller's
    /// thread, whole or not at all (<see cref="AtomicFile"/>), after every write queued before it: the file ends up
    /// holding the text queued last. A failed write is logged as "[Platform] <paramref name="what"/> cannot be
    /// written". For files the platform side makes again at every start, whose loss in a crash costs nothing kept.
    /// </summary>
    public void WriteLater(string path, string text, string what)
    {
        Later(() =>
        {
            try
            {
                AtomicFile.WriteText(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[Platform] {what} cannot be written: {e.Message}");
            }
        });
    }

    /// <summary>Waits for the writes under way (tests, at exit, and before the files are read by hand).</summary>
    public void WaitForWrites()
    {
        Task? pending;
        lock (_laterGate) pending = _pendingWrite;
        pending?.Wait();
    }

    private void ReadState()
    {
        if (_stateRead) return;
        _stateRead = true;
        string path = StatePath;
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            _uuid = StringOf(doc.RootElement, "uuid");
            _userId = StringOf(doc.RootElement, "userId");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            string aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Debug.LogError($"[Platform] the platform state {path} could not be read ({e.Message}); kept as {aside}, a new install id is made");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[Platform] the platform state {path} could not be read ({e.Message}) nor moved aside ({moveError.Message})");
            }
        }
    }

    private static string? StringOf(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;

    private void WriteState(string uuid, string userId)
    {
        try
        {
            var state = new MemoryStream();
            using (var writer = new Utf8JsonWriter(state, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteString("uuid", uuid);
                writer.WriteString("userId", userId);
                writer.WriteEndObject();
            }
            AtomicFile.Write(StatePath, state.GetBuffer().AsSpan(0, (int)state.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Platform] the platform state could not be written: {e.Message}");
        }
    }

    /// <summary>The settings file's members; none when it is missing; logged and none when it cannot be read.</summary>
    public PlatformSettings ReadSettings()
    {
        var settings = new PlatformSettings();
        string path = SettingsPath;
        if (!File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            settings.Country = StringOf(root, "country");
            settings.Language = StringOf(root, "language");
            if (root.TryGetProperty("attribution", out var attribution) && attribution.ValueKind != JsonValueKind.Null)
                settings.Attribution = attribution.ValueKind == JsonValueKind.String ? attribution.GetString() : attribution.GetRawText();
            settings.AttributionLater = root.TryGetProperty("attributionLater", out var later) && later.ValueKind == JsonValueKind.True;
            settings.Root = root.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Platform] the platform settings {path} could not be read ({e.Message}); the defaults are used");
        }
        return settings;
    }
}

/// <summary>What "settings.json" can set.</summary>
public sealed class PlatformSettings
{
    public string? Country;
    public string? Language;
    /// <summary>The attribution JSON text the analytics side answers with (none by default).</summary>
    public string? Attribution;
    /// <summary>When set, the attribution comes as a success message after the start instead of the start's answer.</summary>
    public bool AttributionLater;
    /// <summary>The whole settings object, for the kits that read more.</summary>
    public JsonElement? Root;

    /// <summary>The country of a device culture: its region, "US" for a culture without one ("IV").</summary>
    public static string CountryOf(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name)) return "US";
        try
        {
            string code = new RegionInfo(culture.Name).TwoLetterISORegionName;
            return code.Length != 2 || code == "IV" ? "US" : code;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }

    /// <summary>The language of a device culture ("de"); "en" for the invariant one.</summary>
    public static string LanguageOf(CultureInfo culture)
    {
        string code = culture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(code) || code == "iv" ? "en" : code;
    }
}
