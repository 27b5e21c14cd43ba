using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Lets <see cref="Resources.Load{T}"/> answer for textures, sprites, atlases and fonts.</summary>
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
