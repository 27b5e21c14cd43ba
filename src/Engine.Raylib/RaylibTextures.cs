using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>Uploads engine textures to the graphics device on first use and frees them at shutdown.</summary>
internal static class RaylibTextures
{
    private static readonly List<RTexture> Owned = new();
    private static readonly List<Engine.Texture2D> PendingUnload = new();
    private static RTexture _white;
    private static bool _whiteReady;

    /// <summary>Device texture id for an engine texture; uploads it the first time (0 when it cannot be decoded).</summary>
    public static uint Id(Engine.Texture2D tex)
    {
        if (tex.native is RTexture t) return t.Id;
        if (ReferenceEquals(tex, Engine.Texture2D.whiteTexture)) return White().Id;
        if (tex.native is false) return White().Id;
        if (tex.encoded == null) { tex.native = false; return White().Id; }
        var img = Raylib.LoadImageFromMemory(".png", tex.encoded);
        if (!Raylib.IsImageValid(img))
        {
            Debug.LogError($"[Texture] cannot decode {tex.name}");
            tex.native = false;
            return White().Id;
        }
        var gpu = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(gpu, tex.filterBilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        tex.native = gpu;
        tex.encoded = null; // decoded once; the device keeps the pixels
        Owned.Add(gpu);
        return gpu.Id;
    }

    private static RTexture White()
    {
        if (_whiteReady) return _white;
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _whiteReady = true;
        return _white;
    }

    /// <summary>Registers a device texture the backend made itself (font atlases) so it is freed at shutdown.</summary>
    public static Engine.Texture2D Wrap(RTexture gpu, string name)
    {
        Owned.Add(gpu);
        return Engine.Texture2D.FromNative(gpu, gpu.Width, gpu.Height, name);
    }

    /// <summary>Frees a device texture after the current frame has been drawn (meshes built this frame still use it).</summary>
    public static void UnloadLater(Engine.Texture2D tex)
    {
        if (tex.native is RTexture && !PendingUnload.Contains(tex)) PendingUnload.Add(tex);
    }

    public static void EndFrame()
    {
        foreach (var tex in PendingUnload)
        {
            if (tex.native is not RTexture t) continue;
            Owned.Remove(t);
            Raylib.UnloadTexture(t);
            tex.native = false;
        }
        PendingUnload.Clear();
    }

    public static void UnloadAll()
    {
        EndFrame();
        foreach (var t in Owned) Raylib.UnloadTexture(t);
        Owned.Clear();
        if (_whiteReady) Raylib.UnloadTexture(_white);
        _whiteReady = false;
    }
}
