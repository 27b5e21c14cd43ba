using Bundle;
using Engine;

namespace Res;

/// <summary>
/// The one entry for assets by path: built-in resources (path without extension) and the asset bundles
/// (full asset path with extension). Keeps loaded templates by path and sprite atlases by name.
/// </summary>
public static class ResManager
{
    private static readonly Dictionary<string, GameObject?> _templateCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SpriteAtlas?> _atlases = new(32, StringComparer.Ordinal);

    /// <summary>
    /// Loads a built-in resource. A scene object is instantiated under <paramref name="parent"/> (at the top level when
    /// none) and the copy returned; other kinds are returned as loaded. Null when there is none.
    /// </summary>
    public static T? Load<T>(string path, Transform? parent = null) where T : class
    {
        if (!CheckPath(path)) return null;
        var asset = Resources.Load(path, typeof(T));
        if (asset == null) return null;
        if (asset is GameObject template && typeof(T) == typeof(GameObject))
            return Engine.Object.Instantiate(template, parent) as T;
        return asset as T;
    }

    /// <summary>Loads an asset from the bundles; never instantiates. Null when there is none.</summary>
    public static T? LoadAsset<T>(string path) where T : class
    {
        if (!CheckPath(path)) return null;
        return BundleManager.Instance?.Load<T>(path);
    }

    /// <summary>
    /// The text of a text asset in the bundles, or null when there is none (the JSON asset helper reads through this).
    /// Only the text is kept: the reference taken on the asset's bundles is given back at once.
    /// </summary>
    public static string? LoadAssetText(string path)
    {
        var asset = LoadAsset<TextAsset>(path);
        if (asset == null) return null;
        string text = asset.text;
        UnloadAsset(path);
        return text;
    }

    public static void UnloadAsset(string path)
    {
        if (!CheckPath(path)) return;
        BundleManager.Instance?.Unload(path, false);
    }

    public static bool ExistAsset(string path) => CheckPath(path) && BundleManager.Instance != null && BundleManager.Instance.Exist(path, false);

    /// <summary>
    /// The template at a bundle path, loaded once: later calls answer from the cache, a path that failed included.
    /// The template is not instantiated.
    /// </summary>
    public static GameObject? LoadTemplate(string path)
    {
        if (path == null) return null;
        if (_templateCache.TryGetValue(path, out var cached)) return cached;
        var template = LoadAsset<GameObject>(path);
        _templateCache[path] = template;
        return template;
    }

    /// <summary>Whether <see cref="LoadTemplate"/> has loaded (or failed to load) the template already.</summary>
    public static bool IsTemplateLoaded(string path) => path != null && _templateCache.ContainsKey(path);

    public static void UnloadTemplate(string path)
    {
        if (path == null || !_templateCache.Remove(path)) return;
        UnloadAsset(path);
    }

    /// <summary>A sprite atlas from the built-in resources, loaded once (a missing one included).</summary>
    public static SpriteAtlas? LoadSpriteAtlas(string atlas)
    {
        if (atlas == null) return null;
        if (_atlases.TryGetValue(atlas, out var cached)) return cached;
        var loaded = LoadBuiltInAtlas(atlas);
        _atlases[atlas] = loaded;
        return loaded;
    }

    /// <summary>
    /// Starts reading a built-in atlas's files on a worker (see <see cref="SpriteAtlas.ReadAhead"/>), so that its
    /// first <see cref="LoadSpriteAtlas"/> only makes its texture and sprites; nothing for an atlas already loaded.
    /// </summary>
    public static void ReadAheadSpriteAtlas(string atlas)
    {
        if (_atlases.ContainsKey(atlas) || !BundleNames.IsSafeAssetPath(atlas)) return;
        SpriteAtlas.ReadAhead(Path.Combine(Resources.root, atlas + ".png"));
    }

    // A built-in atlas is a PNG with its JSON sprite list beside it.
    private static SpriteAtlas? LoadBuiltInAtlas(string atlas)
    {
        if (!CheckPath(atlas)) return null;
        string png = Path.Combine(Resources.root, atlas + ".png");
        return File.Exists(png) ? SpriteAtlas.Load(png) : null;
    }

    public static Sprite? GetSpriteFromSpriteAtlas(string atlas, string sprite) => LoadSpriteAtlas(atlas)?.GetSprite(sprite);

    /// <summary>
    /// Forgets a cached atlas and unloads it: the atlas and its texture are destroyed, so what still refers to them
    /// sees them gone, and the next <see cref="LoadSpriteAtlas"/> reads the atlas again.
    /// </summary>
    public static void UnloadSpriteAtlas(string atlas)
    {
        if (atlas == null || !_atlases.Remove(atlas, out var loaded) || loaded == null) return;
        var texture = loaded.texture;
        Resources.UnloadAsset(loaded);
        Engine.Object.Destroy(loaded);
        if (texture != null && !ReferenceEquals(texture, Texture2D.whiteTexture))
        {
            Resources.UnloadAsset(texture);
            Engine.Object.Destroy(texture);
        }
    }

    // Paths that come from configuration or level data are checked before they reach the file system.
    private static bool CheckPath(string? path)
    {
        if (BundleNames.IsSafeAssetPath(path)) return true;
        if (!string.IsNullOrEmpty(path)) Debug.LogError($"[Res] refused asset path \"{path}\"");
        return false;
    }

    /// <summary>Test hook: empties both caches.</summary>
    internal static void ResetForTests()
    {
        _templateCache.Clear();
        _atlases.Clear();
    }
}
