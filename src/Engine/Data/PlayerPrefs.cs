using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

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
            _entries = Load(_loadedFrom);
            return _entries;
        }
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                       ?? throw new JsonException("not a JSON object");
            Read(root["ints"], Kind.Int, result);
            Read(root["floats"], Kind.Float, result);
            Read(root["strings"], Kind.String, result);
        }
        catch (Exception e)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            var aside = path + ".corrupt";
            Debug.LogError($"Stored preferences in {path} are unreadable ({e.Message}); kept as {aside}, starting empty");
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            result.Clear();
        }
        return result;
    }

    private static void Read(JsonNode? node, Kind kind, Dictionary<string, Entry> into)
    {
        if (node is not JsonObject obj) return;
        foreach (var (key, value) in obj)
        {
            if (value is not JsonValue v) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Int when v.TryGetValue(out int i): into[key] = new Entry(Kind.Int, i, 0, null); break;
                    case Kind.Float when v.TryGetValue(out double d): into[key] = new Entry(Kind.Float, 0, (float)d, null); break;
                    case Kind.Float when v.TryGetValue(out string? fs) && float.TryParse(fs, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                        into[key] = new Entry(Kind.Float, 0, f, null); break;
                    case Kind.String when v.TryGetValue(out string? s): into[key] = new Entry(Kind.String, 0, 0, s); break;
                    default: Debug.LogWarning($"Stored preference {key} has an unexpected value; skipped"); break;
                }
            }
            catch (Exception)
            {
                Debug.LogWarning($"Stored preference {key} has an unexpected value; skipped");
            }
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var key in entries.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var e = entries[key];
            switch (e.Kind)
            {
                case Kind.Int: ints[key] = e.Int; break;
                case Kind.Float:
                    if (float.IsFinite(e.Float)) floats[key] = e.Float;
                    else floats[key] = e.Float.ToString(CultureInfo.InvariantCulture);
                    break;
                default: strings[key] = e.Text; break;
            }
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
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
