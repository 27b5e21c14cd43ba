using Brain;
using Logic;
using UI;

namespace Desktop;

/// <summary>
/// <c>--open-page NAME</c>: after the first home frame, opens a page by its page-table name as a player would. The
/// Trek and Jigsaw play pages go through the brain hub (the Logic and Attention cards' start); any other page opens over the home page
/// without arguments.
/// </summary>
internal static class OpenPage
{
    public static bool TryParse(string name, out UIType page) =>
        Enum.TryParse(name, ignoreCase: false, out page) && Enum.IsDefined(page) && page.ToString() == name;

    public static void Open(UIType page)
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
        ui.OpenPage(page);
    }
}
