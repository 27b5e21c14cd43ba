namespace Engine.Rendering;

/// <summary>
/// The frame's render step: one UI refresh (canvases, layout, meshes, the gathering in draw order), the engine's draw
/// list filled from it, and the backend's draw of that list. Runs headless too, without a backend, so tests read what
/// a frame draws.
/// </summary>
internal static class FrameRender
{
    public static void Run(IRenderer? backend)
    {
        var list = DrawList.current;
        try
        {
            UI.UISystem.Refresh();
            UI.UISystem.BuildDrawList(list);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            list.Clear();
        }
        if (backend == null) return;
        try { backend.Draw(list); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
