using Engine;

namespace Bundle;

/// <summary>
/// Late-bound sprite atlases: a view that needs an atlas by name asks here, and the registered handler
/// (the bundle manager while it is enabled) answers through the callback.
/// </summary>
public static class SpriteAtlasManager
{
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested;

    /// <summary>Asks the handlers for an atlas; false when no handler is registered.</summary>
    public static bool RequestAtlas(string atlasName, Action<SpriteAtlas> callback)
    {
        var handlers = atlasRequested;
        if (handlers == null) return false;
        handlers(atlasName, callback);
        return true;
    }
}
