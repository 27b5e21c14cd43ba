using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored preferences: typed keys (int, float, string) in one JSON file ("prefs.json") in the data folder.
/// Changes live in memory until <see cref="Save"/> (also called at quit), which writes a temporary file,
/// flushes it to disk and renames it over the old one, so a crash mid-write leaves the previous file readable.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? _entries;
    private static bool _dirty;
    private static string? _loadedFrom;

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? defaultValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public static bool HasKey(string key)
    {
        lock (Gate) return key != null && Entries.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
            if (key != null && Entries.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Entries.Clear();
            _dirty = true;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Entries[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>Writes the preferences when anything changed since the last write.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _entries == null) return;
            var path = _loadedFrom ?? FilePath;
            try
            {
                WriteAtomically(path, Serialize(_entries));
                _dirty = false;
            }
            catch (Exception e)
            {
                Debug.LogError($"Stored preferences could not be written to {path}: {e.Message}");
            }
        }
    }

    internal static void WriteAtomically(string path, byte[] content)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(content);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static Dictionary<string, Entry> Entries
    {
        get
        {
            if (_entries != null) return _entries;
            _loadedFrom = FilePath;
            _entries = Load(_loadedFrom, out bool setAside);
            // The entries kept from a file set aside are written again at the next save.
            if (setAside) _dirty = true;
            return _entries;
        }
    }

    private static readonly JsonReaderOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>
    /// Reads the file entry by entry: the last of a repeated key wins, an entry whose name or value cannot be read is
    /// skipped with a warning and the others are kept. Where the file stops being JSON, what came before it is kept
    /// and the file itself is kept aside as ".corrupt" for inspection.
    /// </summary>
    private static Dictionary<string, Entry> Load(string path, out bool setAside)
    {
        setAside = false;
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        string? fault;
        try
        {
            fault = Parse(File.ReadAllBytes(path), result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = e.Message;
        }
        if (fault == null) return result;
        var aside = path + ".corrupt";
        Debug.LogError($"Stored preferences in {path} are unreadable past some point ({fault}); {result.Count} entries kept, the file kept as {aside}");
        try
        {
            File.Move(path, aside, overwrite: true);
            setAside = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Stored preferences in {path} could not be kept aside: {e.Message}");
        }
        return result;
    }

    /// <summary>Reads the three sections into <paramref name="into"/>; the fault where the text stops being readable, or null.</summary>
    private static string? Parse(ReadOnlySpan<byte> utf8, Dictionary<string, Entry> into)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, ReadOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                Kind? kind = NameOf(ref reader) switch
                {
                    "ints" => Kind.Int,
                    "floats" => Kind.Float,
                    "strings" => Kind.String,
                    _ => null,
                };
                reader.Read();
                if (kind is Kind k && reader.TokenType == JsonTokenType.StartObject) ReadSection(ref reader, k, into);
                else reader.Skip();
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private static void ReadSection(ref Utf8JsonReader reader, Kind kind, Dictionary<string, Entry> into)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key = NameOf(ref reader);
            reader.Read();
            Entry? entry = key == null ? null : ValueOf(ref reader, kind);
            reader.Skip();
            if (entry is Entry e)
            {
                into[key!] = e;
                continue;
            }
            Debug.LogWarning(key == null
                ? "Stored preference with a name that is not text (a lone surrogate or bytes that are not UTF-8); skipped"
                : $"Stored preference {key} has an unexpected value; skipped");
        }
    }

    /// <summary>The property name at the reader, or null when it is not text.</summary>
    private static string? NameOf(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Entry? ValueOf(ref Utf8JsonReader reader, Kind kind)
    {
        try
        {
            switch (kind)
            {
                case Kind.Int when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i):
                    return new Entry(Kind.Int, i, 0, null);
                case Kind.Float when reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double d):
                    return new Entry(Kind.Float, 0, (float)d, null);
                case Kind.Float when reader.TokenType == JsonTokenType.String
                                     && float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                    return new Entry(Kind.Float, 0, f, null);
                case Kind.String when reader.TokenType == JsonTokenType.String:
                    return new Entry(Kind.String, 0, 0, reader.GetString());
                default:
                    return null;
            }
        }
        catch (InvalidOperationException)
        {
            // A text value with a lone surrogate or bytes that are not UTF-8.
            return null;
        }
    }

    // Written straight to a JSON writer: the serializer's object model would build its type metadata (tens of
    // milliseconds) on the first save, which a fresh install makes during start-up.
    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var keys = entries.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + keys.Length * 48);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
            {
                writer.WriteStartObject(kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" });
                foreach (var key in keys)
                {
                    var e = entries[key];
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: writer.WriteNumber(key, e.Int); break;
                        case Kind.Float when float.IsFinite(e.Float): writer.WriteNumber(key, e.Float); break;
                        case Kind.Float: writer.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture)); break;
                        default:
                            if (e.Text == null) writer.WriteNull(key);
                            else writer.WriteString(key, e.Text);
                            break;
                    }
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Forgets the in-memory preferences without writing; they are read again from the data folder on next use.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _entries = null;
            _dirty = false;
            _loadedFrom = null;
        }
    }
}
