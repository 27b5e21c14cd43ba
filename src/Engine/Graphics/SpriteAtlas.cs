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

    /// <summary>Atlas from a PNG file and the ".json" file of the same name beside it; null when the image is unreadable.</summary>
    public static SpriteAtlas? Load(string pngPath)
    {
        var tex = Texture2D.LoadPng(pngPath);
        if (tex == null) return null;
        string json = "";
        string side = Path.ChangeExtension(pngPath, ".json");
        try { if (File.Exists(side)) json = File.ReadAllText(side); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError($"[Atlas] cannot read {side}: {e.Message}"); }
        return FromTexture(tex, json, Path.GetFileNameWithoutExtension(pngPath));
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
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("sprites", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError($"[Atlas] {atlasName}: no sprite list");
                return atlas;
            }
            foreach (var e in list.EnumerateArray()) atlas.AddEntry(e);
        }
        catch (JsonException e)
        {
            Debug.LogError($"[Atlas] {atlasName}: sidecar is not JSON: {e.Message}");
        }
        return atlas;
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
