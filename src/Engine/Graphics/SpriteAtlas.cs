using System.Text.Json;

namespace Engine;

/// <summary>
/// A texture with named sprites, loaded from a PNG and its JSON sidecar:
/// <c>{"sprites":[{"name":"button","x":0,"y":0,"w":64,"h":64,"border":[l,b,r,t],"pivot":[0.5,0.5],"ppu":100}]}</c>
/// with rectangles in pixels from the image's top-left corner. Bad entries are skipped with a logged error.
/// </summary>
public sealed class SpriteAtlas : Object
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public Texture2D texture { get; }
    public int spriteCount => _sprites.Count;

    private SpriteAtlas(string name, Texture2D texture) { this.name = name; this.texture = texture; }

    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    public IEnumerable<Sprite> GetSprites() => _sprites.Values;

    /// <summary>
    /// Atlas from a PNG file and the ".json" file of the same name beside it; null when the image is unreadable. An
    /// atlas whose files <see cref="ReadAhead"/> started reading is taken from there (waiting for it when it is still
    /// being read), and only its texture and sprites are made here.
    /// </summary>
    public static SpriteAtlas? Load(string pngPath)
    {
        var files = ReadsAhead.TryRemove(Path.GetFullPath(pngPath), out var ahead) ? ahead.GetAwaiter().GetResult() : AtlasFiles.Read(pngPath);
        return files.ToAtlas();
    }

    /// <summary>Atlases whose files are being read on a worker, by the PNG file's full path.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<AtlasFiles>> ReadsAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading the PNG file at <paramref name="pngPath"/> and its sprite list beside it on a worker thread,
    /// parsing the list there, so that the first <see cref="Load"/> of the atlas only makes its texture and sprites.
    /// Reading and parsing is data work that touches no engine object; what a load logs, it logs as without this. A
    /// file that does not exist is left alone.
    /// </summary>
    public static void ReadAhead(string pngPath)
    {
        string full = Path.GetFullPath(pngPath);
        if (!File.Exists(full)) return;
        ReadsAhead.GetOrAdd(full, static file => Task.Run(() => AtlasFiles.Read(file)));
    }

    /// <summary>An atlas's two files read and its sprite list parsed, not yet made an atlas.</summary>
    private sealed class AtlasFiles
    {
        private string _pngPath = "";
        private byte[]? _png;
        private string? _pngError, _sideError, _notJson;
        private JsonDocument? _list;

        public static AtlasFiles Read(string pngPath)
        {
            var files = new AtlasFiles { _pngPath = pngPath };
            try { files._png = File.ReadAllBytes(pngPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                files._pngError = e.Message;
                return files;
            }
            string side = Path.ChangeExtension(pngPath, ".json");
            string json = "";
            try { if (File.Exists(side)) json = File.ReadAllText(side); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { files._sideError = $"[Atlas] cannot read {side}: {e.Message}"; }
            if (string.IsNullOrWhiteSpace(json)) return files;
            try { files._list = JsonDocument.Parse(json); }
            catch (JsonException e) { files._notJson = e.Message; }
            return files;
        }

        /// <summary>The atlas (null when the image is unreadable), logging what a plain load logs, in its order.</summary>
        public SpriteAtlas? ToAtlas()
        {
            if (_pngError != null)
            {
                Debug.LogError($"[Texture] cannot read {_pngPath}: {_pngError}");
                return null;
            }
            var tex = Texture2D.FromPng(_png!, Path.GetFileNameWithoutExtension(_pngPath));
            if (tex == null)
            {
                _list?.Dispose();
                return null;
            }
            if (_sideError != null) Debug.LogError(_sideError);
            var atlas = new SpriteAtlas(Path.GetFileNameWithoutExtension(_pngPath), tex);
            if (_notJson != null) Debug.LogError($"[Atlas] {atlas.name}: sidecar is not JSON: {_notJson}");
            else if (_list != null)
            {
                using (_list) atlas.AddEntries(_list);
            }
            return atlas;
        }
    }

    /// <summary>Atlas from PNG bytes and sidecar text; null when the image is unreadable.</summary>
    public static SpriteAtlas? FromBytes(byte[] png, string? json, string atlasName)
    {
        var tex = Texture2D.FromPng(png, atlasName);
        return tex == null ? null : FromTexture(tex, json, atlasName);
    }

    public static SpriteAtlas FromTexture(Texture2D texture, string? json, string atlasName)
    {
        var atlas = new SpriteAtlas(atlasName, texture);
        if (string.IsNullOrWhiteSpace(json)) return atlas;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Debug.LogError($"[Atlas] {atlasName}: sidecar is not JSON: {e.Message}");
            return atlas;
        }
        using (doc) atlas.AddEntries(doc);
        return atlas;
    }

    /// <summary>Adds the sprites of a parsed sidecar; a sidecar without a sprite list is logged and adds none.</summary>
    private void AddEntries(JsonDocument doc)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("sprites", out var list)
            || list.ValueKind != JsonValueKind.Array)
        {
            Debug.LogError($"[Atlas] {name}: no sprite list");
            return;
        }
        foreach (var e in list.EnumerateArray()) AddEntry(e);
    }

    private void AddEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(n.GetString()))
        {
            Debug.LogError($"[Atlas] {name}: sprite entry without a name skipped");
            return;
        }
        string spriteName = n.GetString()!;
        float x = Num(e, "x"), y = Num(e, "y"), w = Num(e, "w"), h = Num(e, "h");
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.width || y + h > texture.height)
        {
            Debug.LogError($"[Atlas] {name}: sprite {spriteName} lies outside the image, skipped");
            return;
        }
        var border = Vec(e, "border", 4, 0f);
        var pivot = Vec(e, "pivot", 2, 0.5f);
        if (!float.IsFinite(pivot[0]) || !float.IsFinite(pivot[1])) pivot[0] = pivot[1] = 0.5f; // a pivot beyond any number
        float ppu = e.TryGetProperty("ppu", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
        _sprites[spriteName] = Sprite.Create(texture, new Rect(x, y, w, h), new Vector2(pivot[0], pivot[1]), ppu,
            new Vector4(border[0], border[1], border[2], border[3]), spriteName);
    }

    /// <summary>A finite number of the entry, or -1 (refused by every caller) when missing or not a finite number.</summary>
    private static float Num(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : -1f;

    private static float[] Vec(JsonElement e, string key, int n, float fallback)
    {
        var r = new float[n];
        Array.Fill(r, fallback);
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array) return r;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (i >= n) break;
            if (item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out float f)) r[i] = f;
            i++;
        }
        return r;
    }
}
