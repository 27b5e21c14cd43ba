namespace Engine.Rendering;

/// <summary>
/// The frame's render step: one UI refresh (canvases, layout, meshes, the gathering in draw order), the engine's draw
/// list filled from it, and the backend's draw of that list. Runs headless too, without a backend, so tests read what
/// a frame draws. While nothing that feeds them changed (<see cref="UI.UISystem.LastPassHolds"/>), the last refresh
/// stands for this frame, and so does the last list unless emitters or skeletons drew in it (then it is built again
/// from the kept refresh); a kept list only gets this frame's number.
/// </summary>
internal static class FrameRender
{
    /// <summary>
    /// When on, every frame that keeps the last list or pass also builds one afresh and compares the two; a difference is
    /// counted and the first one described (<see cref="mismatches"/>, <see cref="firstMismatch"/>). For tests.
    /// </summary>
    internal static bool verify;

    /// <summary>
    /// Frames that kept the last list; frames that kept the last UI pass and built the list from it again; and how many
    /// of either differed from a fresh build (when verifying).
    /// </summary>
    internal static int keptFrames, keptPasses, mismatches;

    internal static string? firstMismatch;

    private static DrawList? _fresh;

    public static void Run(IRenderer? backend)
    {
        var list = DrawList.current;
        try
        {
            if (!UI.UISystem.LastPassHolds(list))
            {
                UI.UISystem.Refresh();
                EngineLoop.stageMark?.Invoke(8);
                UI.UISystem.BuildDrawList(list);
                UI.UISystem.NoteDrawn(list);
            }
            else if (UI.UISystem.passAnimates)
            {
                // Emitters and skeletons move every frame: the list is built again from the kept pass.
                keptPasses++;
                EngineLoop.stageMark?.Invoke(8);
                UI.UISystem.BuildDrawList(list);
                if (verify) Verify(list);
            }
            else
            {
                keptFrames++;
                list.frame = Time.frameCount;
                EngineLoop.stageMark?.Invoke(8);
                if (verify) Verify(list);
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
        keptPasses = 0;
        mismatches = 0;
        firstMismatch = null;
    }
}
