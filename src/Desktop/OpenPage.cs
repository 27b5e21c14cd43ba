using Brain;
using Logic;
using UI;

namespace Desktop;

/// <summary>
/// <c>--open-page NAME</c>: after the first home frame, opens a page by its page-table name as a player would. The
/// Trek, Jigsaw and Memory play pages go through the brain hub (the Logic, Attention and Memory cards' start); a side mode's page changes scene to it
/// through the curtain; any other page opens over the home page. Either takes the <c>--page-arg</c> text as its one
/// open argument when given. <c>--open-page list</c> prints the side-mode pages it takes.
/// </summary>
internal static class OpenPage
{
    /// <summary>The ten side modes' play pages.</summary>
    public static readonly UIType[] SideModePages =
    [
        UIType.ContinuousPuzzlePlayPage, UIType.ClearPuzzleModePlayPage, UIType.PuzzleJigsawPlayPage, UIType.PixelJigsawPlayPage,
        UIType.CrushJigsawPlayPage, UIType.PosMemoryPlayPage, UIType.Rank4FillPlayPage, UIType.MultiBoardFillPlayPage,
        UIType.HatTrickPlayPage, UIType.BoardMemoryPlayPage,
    ];

    public const string ListName = "list";

    public static bool TryParse(string name, out UIType page) =>
        Enum.TryParse(name, ignoreCase: false, out page) && Enum.IsDefined(page) && page.ToString() == name;

    /// <summary>The pages <c>--open-page list</c> prints: the side-mode pages, the pixel gallery, then the Trek page, one a line.</summary>
    public static void List(TextWriter output)
    {
        foreach (var page in SideModePages) output.WriteLine($"{page} ({(int)page})");
        output.WriteLine($"{UIType.JigsawSelectPage} ({(int)UIType.JigsawSelectPage})");
        output.WriteLine($"{UIType.TrekPlayPage} ({(int)UIType.TrekPlayPage})");
    }

    /// <summary>The pixel level at position <paramref name="arg"/> (0 by default) of the chapter held, chosen as the gallery would.</summary>
    private static void OpenPixelLevel(string? arg)
    {
        var mode = GameManager.Instance?.PixelJigsawMode;
        if (mode == null) return;
        if (mode.DataManager.MapName == null) mode.LoadMap(Game.PixelJigsaw.PixelJigsawMode.DefaultChapter);
        int level = int.TryParse(arg, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
        if (!mode.OnChapterLevelClick(level)) Console.WriteLine($"Pixel level {level} is locked or missing; nothing opens");
    }

    public static void Open(UIType page, string? arg = null)
    {
        var ui = GameManager.Instance?.UIMgr;
        if (ui == null) return;
        Console.WriteLine($"Opening {page}");
        if (page == UIType.TrekPlayPage)
        {
            BrainTrainingHandler.StartLevel(EBrainTrainingType.Logic);
            return;
        }
        if (page == UIType.JigsawPlayPage)
        {
            BrainTrainingHandler.StartLevel(EBrainTrainingType.Attention);
            return;
        }
        if (page == UIType.BlockMemoryPlayPage)
        {
            BrainTrainingHandler.StartLevel(EBrainTrainingType.Memory);
            return;
        }
        if (page == UIType.BoardMemoryPlayPage)
        {
            // The page takes the screen as the other side-mode pages do; its module then starts the game on it.
            ui.ChangeScene(page, null);
            GameManager.Instance!.StartCoroutine(EnterBoardMemory(ui));
            return;
        }
        if (page == UIType.PixelJigsawPlayPage)
        {
            OpenPixelLevel(arg);
            return;
        }
        object[] args = arg != null ? [arg] : [];
        // The combine pages take the view kind; without one they show the automaton.
        if (page is UIType.Rank4FillPlayPage or UIType.MultiBoardFillPlayPage)
        {
            args = [int.TryParse(arg, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int kind) ? kind : 0];
        }
        // A side mode's page (and the pixel gallery) takes the screen as a play page does: through the curtain, the home page closed.
        if (Array.IndexOf(SideModePages, page) >= 0 || page == UIType.JigsawSelectPage) ui.ChangeScene(page, null, args);
        else ui.OpenPage(page, null, args);
    }

    private static System.Collections.IEnumerator EnterBoardMemory(UIManager ui)
    {
        while (!ui.IsPageOpen(UIType.BoardMemoryPlayPage) || ui.IsTransitionRunning) yield return null;
        GameManager.Instance?.BoardMemoryModule?.Enter(0);
    }
}
