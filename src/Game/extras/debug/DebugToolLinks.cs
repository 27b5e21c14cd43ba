using Addons.PlayerReplaySystem.Runtime;
using Addons.PlayerReplaySystem.Runtime.Player;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Engine;
using Extras;
using Logic;

namespace DebugTools;

/// <summary>
/// The developer panel's links to the tools a developer start opens instead of the game: the replay viewer over the
/// newest file in "PlayerReplay/", the pet test scene, and the A/B panel (over the game). From a running game a link changes scene as a start with the
/// tool's option would have it: the game is saved and its saves held, the game's objects go (the panel stays), and the
/// tool's scene is built fresh.
/// </summary>
public static class DebugToolLinks
{
    public const string ReplayLabel = "Replay viewer";
    public const string PetTestLabel = "Pet test";
    public const string AbPanelLabel = "A/B panel";
    public const string HoldReason = "a developer tool replaced the game";

    /// <summary>Adds the links to the panel (a developer start does this once).</summary>
    public static void Register()
    {
        DebugPanel.AddLink(ReplayLabel, () => OpenNewestReplay());
        DebugPanel.AddLink(PetTestLabel, OpenPetTest);
        // The A/B panel opens over the running game, as --abtest-panel opens it over home.
        DebugPanel.AddLink(AbPanelLabel, Services.ABTestDebugTool.OpenOverHome);
    }

    /// <summary>The name of the most recently written file in "PlayerReplay/"; null when the folder holds none.</summary>
    public static string? NewestReplay()
    {
        var folder = Path.Combine(Application.persistentDataPath, DataHelper.Folder.TrimEnd('/'));
        if (!Directory.Exists(folder)) return null;
        var newest = new DirectoryInfo(folder).EnumerateFiles()
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ThenBy(f => f.Name, StringComparer.Ordinal)
            .FirstOrDefault();
        return newest?.Name;
    }

    /// <summary>The replay viewer over the newest replay file; with none, or one that cannot be played, only a message.</summary>
    public static bool OpenNewestReplay()
    {
        var name = NewestReplay();
        if (name == null)
        {
            Tell($"replay viewer: no replay file in {DataHelper.Folder}");
            return false;
        }
        if (!DataHelper.TryRead(name, out var data, out var error))
        {
            Tell("replay viewer: " + error);
            return false;
        }
        SwitchTo("replay viewer: " + name, () => ReplayScene.Build(data!, name, quitAtEnd: false));
        return true;
    }

    public static void OpenPetTest() => SwitchTo("pet test", () => PetTestScene.Build());

    /// <summary>Leaves the running game for a tool's scene; the game's save stays as it was when the link was pressed.</summary>
    public static void SwitchTo(string what, Action build)
    {
        if (GameManager.Instance is { } gm)
        {
            gm.SaveAll();
            gm.StoreMgr?.HoldSaves(HoldReason);
            gm.Release();
        }
        var panel = DebugPanel.Current;
        for (int i = EngineRuntime.RootCount - 1; i >= 0; i--)
        {
            var go = EngineRuntime.GetRoot(i).gameObject;
            if (panel == null || go != panel.gameObject) Object.Destroy(go);
        }
        panel?.Show(false);
        build();
        Tell(what);
    }

    private static void Tell(string message)
    {
        if (DebugPanel.Current is { } panel) panel.Say(message);
        else Debug.Log("[Debug] " + message);
    }
}
