namespace Engine.Rendering;

/// <summary>
/// The frame's render step: one UI refresh (canvases, layout, meshes, the gathering in draw order), the engine's draw
/// list filled from it, and the backend's draw of that list. Runs headless too, without a backend, so tests read what
/// a frame draws. While nothing that feeds them changed (<see cref="UI.UISystem.LastDrawHolds"/>), the last refresh
/// and list stand for this frame: only the list's frame number moves on.
/// </summary>
internal static class FrameRender
{
    /// <summary>
    /// When on, every frame that keeps the last list also builds one afresh and compares the two; a difference is
    /// counted and the first one described (<see cref="mismatches"/>, <see cref="firstMismatch"/>). For tests.
    /// </summary>
    internal static bool verify;

    /// <summary>Frames that kept the last list, and how many of them differed from a fresh build (when verifying).</summary>
    internal static int keptFrames, mismatches;

    internal static string? firstMismatch;

    private static DrawList? _fresh;

    public static void Run(IRenderer? backend)
    {
        var list = DrawList.current;
        try
        {
            if (UI.UISystem.LastDrawHolds(list))
            {
                keptFrames++;
                list.frame = Time.frameCount;
                EngineLoop.stageMark?.Invoke(8);
                if (verify) Verify(list);
            }
            else
            {
                UI.UISystem.Refresh();
                EngineLoop.stageMark?.Invoke(8);
                UI.UISystem.BuildDrawList(list);
                UI.UISystem.NoteDrawn(list);
            }
            EngineLoop.stageMark?.Invoke(9);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            list.Clear();
            UI.UISystem.ForgetDrawn();
        }
        if (backend == null) return;
        try { backend.Draw(list); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Verify(DrawList kept)
    {
        var fresh = _fresh ??= new DrawList();
        UI.UISystem.Refresh();
        UI.UISystem.BuildDrawList(fresh);
        if (kept.SameAs(fresh, out var difference)) return;
        mismatches++;
        firstMismatch ??= $"frame {Time.frameCount}: {difference}";
    }

    /// <summary>Clears the verification's counts.</summary>
    internal static void ResetCounts()
    {
        keptFrames = 0;
        mismatches = 0;
        firstMismatch = null;
    }
}
