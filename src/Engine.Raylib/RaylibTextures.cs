using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// The window's texture device: engine textures are uploaded on first draw and freed when released (after the frame
/// that may still draw them) or when the window closes. A texture's image is decoded on a worker as soon as the
/// texture exists, so its first draw, on the main thread, only uploads the pixels.
/// </summary>
internal sealed class RaylibTextures : ITextureDevice
{
    public static readonly RaylibTextures Device = new();

    private readonly HashSet<Engine.Texture2D> _owned = new();
    private readonly List<RTexture> _pendingUnload = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Engine.Texture2D, Task<Image?>> _decoding = new();

    public void Prepare(Engine.Texture2D texture, byte[] png) => _decoding[texture] = Task.Run(() => Decode(png));

    public bool IsDecoding(Engine.Texture2D texture) => _decoding.TryGetValue(texture, out var task) && !task.IsCompleted;

    private static unsafe Image? Decode(ReadOnlySpan<byte> png)
    {
        sbyte* fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        Image img;
        fixed (byte* p = png)
        {
            img = Raylib.LoadImageFromMemory(fileType, p, png.Length);
        }
        if (Raylib.IsImageValid(img)) return img;
        Raylib.UnloadImage(img);
        return null;
    }

    /// <summary>Drops a decode that was started for a texture never uploaded, freeing its image once it is done.</summary>
    private void DropDecode(Engine.Texture2D texture)
    {
        if (!_decoding.TryRemove(texture, out var task)) return;
        task.ContinueWith(t => { if (t.Result is Image img) Raylib.UnloadImage(img); }, TaskScheduler.Default);
    }

    /// <summary>Device texture id of an engine texture; uploads it the first time (the white texture when it cannot be decoded).</summary>
    public static uint Id(Engine.Texture2D tex) =>
        tex.deviceTexture is RTexture t ? t.Id : Engine.Texture2D.whiteTexture.deviceTexture is RTexture w ? w.Id : 0;

    public object? Upload(Engine.Texture2D texture, ReadOnlySpan<byte> png)
    {
        Image? decoded = _decoding.TryRemove(texture, out var task) ? task.Result : Decode(png);
        if (decoded is not Image img)
        {
            Debug.LogError($"[Texture] cannot decode {texture.name}");
            return null;
        }
        if (img.Width != texture.width || img.Height != texture.height)
        {
            // A file whose pixels disagree with the header the texture was sized by is refused, not drawn askew.
            Raylib.UnloadImage(img);
            Debug.LogError($"[Texture] {texture.name}: decoded size differs from its header");
            return null;
        }
        var gpu = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return Own(texture, gpu);
    }

    public unsafe object? UploadPixels(Engine.Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        RTexture gpu;
        fixed (byte* p = rgba)
        {
            var img = new Image
            {
                Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(img); // copies the pixels to the device; the image stays ours
        }
        if (gpu.Id == 0)
        {
            Debug.LogError($"[Texture] cannot upload {texture.name}");
            return null;
        }
        return Own(texture, gpu);
    }

    private object Own(Engine.Texture2D texture, RTexture gpu)
    {
        Raylib.SetTextureFilter(gpu, texture.filterBilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        // Meshes never repeat a texture through their UVs (tiles are quads of their own): filtering at a texture's
        // edge reads the edge itself, not the opposite side.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        _owned.Add(texture);
        return gpu;
    }

    public void Release(Engine.Texture2D texture, object deviceTexture)
    {
        DropDecode(texture);
        _owned.Remove(texture);
        if (deviceTexture is RTexture t) _pendingUnload.Add(t);
    }

    /// <summary>Registers a device texture the backend made itself (glyph atlases), freed when released or at shutdown.</summary>
    public Engine.Texture2D Wrap(RTexture gpu, string name)
    {
        var tex = Engine.Texture2D.FromDevice(gpu, gpu.Width, gpu.Height, name);
        _owned.Add(tex);
        return tex;
    }

    /// <summary>Frees the textures released during the frame just drawn.</summary>
    public void EndFrame()
    {
        foreach (var t in _pendingUnload) Raylib.UnloadTexture(t);
        _pendingUnload.Clear();
    }

    /// <summary>Frees everything (the window closes); the engine textures upload again into a later window.</summary>
    public void UnloadAll()
    {
        EndFrame();
        foreach (var texture in _decoding.Keys) DropDecode(texture);
        foreach (var tex in _owned)
        {
            if (tex.deviceTexture is RTexture t) Raylib.UnloadTexture(t);
            tex.ForgetDeviceTexture();
        }
        _owned.Clear();
    }
}
