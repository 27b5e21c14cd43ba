using System.Text;
using Engine;

namespace Bundle;

/// <summary>The engine's asset kinds as they are read from bundle entries.</summary>
public static class BundleAssetKinds
{
    private const string TemplateMarkerPrefix = "template:";

    /// <summary>The content of a template's bundle entry (templates themselves are built by the template registry).</summary>
    public static string TemplateMarker(string path) => TemplateMarkerPrefix + path;

    internal static void RegisterAll()
    {
        AssetDecoders.Register<TextAsset>((bundle, path) =>
        {
            var bytes = bundle.LoadBytes(path);
            return bytes == null ? null : new TextAsset(Path.GetFileNameWithoutExtension(path), bytes);
        });
        AssetDecoders.Register<GameObject>((bundle, path) => TemplateRegistry.Exists(path) ? TemplateRegistry.Load(path) : null);
        AssetDecoders.Register<Texture2D>((bundle, path) =>
        {
            var bytes = bundle.LoadBytes(path);
            return bytes == null ? null : Texture2D.FromPng(bytes, Path.GetFileNameWithoutExtension(path));
        });
        AssetDecoders.Register<Sprite>((bundle, path) =>
        {
            var texture = bundle.LoadAsset<Texture2D>(path);
            return texture == null ? null : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, default, texture.name);
        });
        AssetDecoders.Register<SpriteAtlas>(LoadAtlas);
        AssetDecoders.Register<AudioClip>((bundle, path) =>
        {
            var bytes = bundle.LoadBytes(path);
            return bytes == null ? null : WaveClip(bytes, Path.GetFileNameWithoutExtension(path));
        });
    }

    /// <summary>
    /// A clip of a RIFF/WAVE file: its length from the format and data chunks, the encoded file kept as the clip's
    /// backend data for the audio device to decode. Null when the bytes are not a readable wave file.
    /// </summary>
    public static AudioClip? WaveClip(byte[] bytes, string name)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            Debug.LogError($"[Bundle] {name} is not a wave file");
            return null;
        }
        uint byteRate = 0;
        long dataSize = -1;
        int offset = 12;
        while (offset + 8 <= span.Length)
        {
            var id = span.Slice(offset, 4);
            long size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(offset + 4, 4));
            int body = offset + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= span.Length)
                byteRate = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 8, 4));
            else if (id.SequenceEqual("data"u8))
                dataSize = Math.Min(size, span.Length - body);
            long next = body + size + (size & 1);
            if (next > span.Length) break; // the last chunk: what follows is past the file (and its offset past any int)
            offset = (int)next;
        }
        if (byteRate == 0 || dataSize < 0)
        {
            Debug.LogError($"[Bundle] {name} has no readable format or data chunk");
            return null;
        }
        return new AudioClip(name, (float)((double)dataSize / byteRate), bytes);
    }

    /// <summary>
    /// A ".spriteatlas" entry is the atlas's sprite list (named rectangles) with a "texture" key naming the PNG entry
    /// of the same bundle that holds the packed image.
    /// </summary>
    private static SpriteAtlas? LoadAtlas(AssetBundle bundle, string path)
    {
        var json = bundle.LoadAsset<string>(path);
        if (json == null) return null;
        string? texturePath = null;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(json);
            if (document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && document.RootElement.TryGetProperty("texture", out var texture)
                && texture.ValueKind == System.Text.Json.JsonValueKind.String)
                texturePath = texture.GetString();
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError($"[Bundle] atlas {path} is not JSON: {e.Message}");
            return null;
        }
        if (!BundleNames.IsSafeAssetPath(texturePath))
        {
            Debug.LogError($"[Bundle] atlas {path} names no usable texture");
            return null;
        }
        var png = bundle.LoadBytes(texturePath!);
        if (png == null)
        {
            Debug.LogError($"[Bundle] atlas {path}: texture {texturePath} is not in {bundle.name}");
            return null;
        }
        return SpriteAtlas.FromBytes(png, json, Path.GetFileNameWithoutExtension(path));
    }
}
