using Engine;

namespace Presentation;

/// <summary>
/// The skeletons the game builds in code over one of its atlases, shared by every player: each is built and bound
/// to its atlas once. While the atlas is not loaded (the bundles not read yet) a skeleton is handed out unbound, so
/// nothing of it is drawn, and it is not kept: the next use after the bundles load builds and binds it.
/// </summary>
internal static class SkeletonBinding
{
    /// <summary>The skeleton kept in <paramref name="slot"/>, else one built now and kept once it is bound.</summary>
    public static SkeletonData Shared(ref SkeletonData? slot, Func<SkeletonData> build, string atlasName, string logTag)
    {
        if (slot != null) return slot;
        var data = build();
        var atlas = Res.ResManager.LoadSpriteAtlas(atlasName);
        if (atlas == null) return data;
        var missing = data.BindAtlas(atlas);
        if (missing.Count > 0) Debug.LogError($"[{logTag}] skeleton {data.name}: the atlas {atlasName} lacks {string.Join(", ", missing)}");
        slot = data;
        return data;
    }
}
