namespace Engine.Rendering;

/// <summary>
/// Counts the changes that can alter what a frame draws or what a touch hits: transforms, the tree's shape, objects
/// destroyed, graphics' meshes, materials and tint fades, canvases, canvas groups, masks, cameras and textures freed for
/// good. The render step keeps the last frame's UI pass and draw list while the count and the inputs it reads itself
/// (screen, layout, fonts, emitters and skeletons, fades and texts still settling) stay as they were.
/// </summary>
internal static class DrawChanges
{
    internal static int version;

    internal static void Changed() => version++;
}
