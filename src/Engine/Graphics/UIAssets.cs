using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Lets <see cref="Resources.Load{T}"/> answer for textures, sprites, atlases and fonts, and (without a sound
/// device) for WAV clips as silent clips of the right length; the window backend replaces the clip loader.
/// </summary>
internal static class UIAssets
{
#pragma warning disable CA2255 // the engine's own asset kinds are known to its resource loader from the start
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader(typeof(Texture2D), path => Texture2D.LoadPng(path), ".png");
        Resources.RegisterLoader(typeof(SpriteAtlas), path => SpriteAtlas.Load(path), ".png");
        Resources.RegisterLoader(typeof(Sprite), LoadSprite, ".png");
        Resources.RegisterLoader(typeof(Font), path => Font.Load(path), ".ttf", ".otf");
        Resources.RegisterLoader(typeof(AudioClip), LoadSilentWav, ".wav");
    }

    /// <summary>A WAV file as a clip without samples: its length from the format and data chunks.</summary>
    internal static Object? LoadSilentWav(string path)
    {
        byte[] head;
        try
        {
            using var f = File.OpenRead(path);
            head = new byte[Math.Min(f.Length, 4096)];
            f.ReadExactly(head);
            long total = f.Length;
            float seconds = WavSeconds(head, total);
            if (seconds < 0)
            {
                Debug.LogError($"[Audio] not a readable WAV file: {path}");
                return null;
            }
            return new AudioClip(Path.GetFileNameWithoutExtension(path), seconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            Debug.LogError($"[Audio] cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Seconds of sound in a WAV file whose first bytes are <paramref name="head"/>; −1 when it is not one.</summary>
    internal static float WavSeconds(ReadOnlySpan<byte> head, long fileLength)
    {
        if (head.Length < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return -1;
        int pos = 12, bytesPerSecond = 0;
        while (pos + 8 <= head.Length)
        {
            var id = head.Slice(pos, 4);
            long size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(head[(pos + 4)..]);
            if (id.SequenceEqual("fmt "u8) && pos + 16 <= head.Length)
                bytesPerSecond = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(head[(pos + 16)..]);
            else if (id.SequenceEqual("data"u8))
            {
                if (bytesPerSecond <= 0) return -1;
                long available = Math.Min(size, fileLength - pos - 8);
                return Math.Max(0, available) / (float)bytesPerSecond;
            }
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - pos);
        }
        return -1;
    }

    /// <summary>A PNG as a sprite: the sidecar's sprite of the file's own name (or its only sprite), else the whole image.</summary>
    private static Object? LoadSprite(string path)
    {
        var atlas = SpriteAtlas.Load(path);
        if (atlas == null) return null;
        var own = atlas.GetSprite(Path.GetFileNameWithoutExtension(path));
        if (own != null) return own;
        if (atlas.spriteCount == 1) return atlas.GetSprites().First();
        return Sprite.Create(atlas.texture);
    }
}
