namespace Engine;

/// <summary>
/// The backend's store of textures (the window's graphics device): it turns an image into a device texture and frees
/// it again. None headless.
/// </summary>
public interface ITextureDevice
{
    /// <summary>The device texture of an image given as PNG bytes; null when they cannot be decoded.</summary>
    object? Upload(Texture2D texture, ReadOnlySpan<byte> png);

    /// <summary>The device texture of raw pixels: four bytes per pixel (RGBA), rows from the top.</summary>
    object? UploadPixels(Texture2D texture, ReadOnlySpan<byte> rgba);

    /// <summary>Frees a device texture made by <see cref="Upload"/> or handed to <see cref="Texture2D.FromDevice"/>.</summary>
    void Release(Texture2D texture, object deviceTexture);

    /// <summary>
    /// A new texture exists that will likely be drawn soon: the device may start decoding its image off the main
    /// thread, so that its first draw only uploads it.
    /// </summary>
    void Prepare(Texture2D texture, byte[] png) { }

    /// <summary>Whether the image of <paramref name="texture"/> is still being decoded off the main thread (its upload would wait for it).</summary>
    bool IsDecoding(Texture2D texture) => false;
}

/// <summary>
/// A bitmap image. Headless it only knows its size; the window backend uploads the encoded image to the graphics
/// device on first draw, through <see cref="device"/> (<see cref="deviceTexture"/>).
/// </summary>
public sealed class Texture2D : Object
{
    public readonly int width;
    public readonly int height;

    /// <summary>Encoded PNG bytes the backend decodes, when the texture came from a file.</summary>
    internal byte[]? encoded;

    /// <summary>Raw RGBA pixels the backend uploads as they are, when the texture came from pixels.</summary>
    internal byte[]? pixels;

    /// <summary>Whether the device is still decoding this texture's image off the main thread; false without a device or once uploaded.</summary>
    public bool isDecoding => native == null && device != null && device.IsDecoding(this);

    /// <summary>Device-side object of the backend (a GPU texture); null until uploaded, false when it could not be.</summary>
    internal object? native;

    /// <summary>Where textures are uploaded; set by the window backend.</summary>
    public static ITextureDevice? device { get; set; }

    /// <summary>True once the device texture was released for good (a dropped glyph atlas); a graphic showing it rebuilds.</summary>
    public bool isReleased { get; private set; }

    /// <summary>
    /// The device texture, uploaded on first use; null without a device, or when the image cannot be decoded (the
    /// failure is remembered, so it is reported once).
    /// </summary>
    public object? deviceTexture
    {
        get
        {
            if (native is false) return null;
            if (native != null) return native;
            var d = device;
            if (d == null || isReleased) return null;
            if (pixels != null) native = d.UploadPixels(this, pixels) ?? (object)false;
            else if (encoded != null) native = d.Upload(this, encoded) ?? (object)false;
            else return null;
            return native is false ? null : native;
        }
    }

    /// <summary>
    /// Uploads the texture to the device now, so that its first draw does not (a page made ahead of showing it).
    /// Nothing without a device, or when it is uploaded already; true when it did work.
    /// </summary>
    public bool PrepareOnDevice()
    {
        if (device == null || native != null || isReleased) return false;
        _ = deviceTexture;
        return true;
    }

    /// <summary>Frees the device texture; it is uploaded again on next use, unless <paramref name="forGood"/> (then <see cref="isReleased"/>).</summary>
    public void ReleaseDeviceTexture(bool forGood = false)
    {
        var n = native;
        native = null;
        if (forGood && !isReleased)
        {
            isReleased = true;
            Rendering.DrawChanges.Changed();
        }
        if (n != null && n is not false) device?.Release(this, n);
    }

    /// <summary>Forgets the device texture without freeing it (the device itself went away).</summary>
    public void ForgetDeviceTexture() => native = null;

    /// <summary>Wraps a texture the backend created itself (glyph atlases, render targets).</summary>
    public static Texture2D FromDevice(object deviceTexture, int width, int height, string name)
    {
        ArgumentNullException.ThrowIfNull(deviceTexture);
        return new(width, height, name) { native = deviceTexture };
    }

    /// <summary>Sampling: true for bilinear filtering (default), false for nearest.</summary>
    public bool filterBilinear = true;

    public Texture2D(int width, int height, string name = "")
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        this.name = name;
    }

    /// <summary>
    /// The most pixels an image file may hold (4,096 x 4,096, 64 MiB decoded): every shipped atlas fits, and a
    /// forged header asking for more is refused before anything is decoded.
    /// </summary>
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>Texture of a PNG image; null (with a logged error) when the bytes are not a readable PNG, or larger than <see cref="MaxPixels"/>.</summary>
    public static Texture2D? FromPng(byte[] png, string name = "")
    {
        if (!Png.TryReadSize(png, out int w, out int h))
        {
            Debug.LogError($"[Texture] not a PNG image of at most {MaxPixels} pixels: {name}");
            return null;
        }
        var texture = new Texture2D(w, h, name) { encoded = png };
        device?.Prepare(texture, png);
        return texture;
    }

    /// <summary>Texture of a PNG file; null (with a logged error) when missing or unreadable.</summary>
    public static Texture2D? LoadPng(string path)
    {
        try
        {
            return FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Texture] cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Texture of raw pixels: <paramref name="rgba"/> holds four bytes per pixel, rows from the top. The pixels are
    /// copied, and uploaded as they are on first draw (nothing to decode).
    /// </summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length < width * height * 4)
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        return new Texture2D(width, height, name) { pixels = rgba.AsSpan(0, width * height * 4).ToArray() };
    }

    /// <summary>A 1 x 1 white texture, the texture of untextured graphics.</summary>
    public static Texture2D whiteTexture { get; } = FromPixels(1, 1, [255, 255, 255, 255], "white");

    public override string ToString() => $"Texture2D({name}, {width}x{height})";
}

/// <summary>Reads what the headless engine needs of a PNG file (its size) and writes RGBA images.</summary>
internal static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature)) return false;
        if (data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R') return false;
        long w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        long h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384 || w * h > Texture2D.MaxPixels) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}
