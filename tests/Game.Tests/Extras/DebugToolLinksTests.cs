/*
 * Presses the links of the developer panel in a game at home and checks what becomes of the game
 * and its save files. The replay viewer and the pet test take the place of the running game, while
 * the A/B panel opens over it. Each test boots to home, creates the panel and registers the links,
 * then finds a link by its label and opens it. For the two replacing tools the save files are read
 * right after the press and again later, and the bytes must match.
 */
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.DataSender;
using Addons.PlayerReplaySystem.Runtime.Player;
using Addons.PlayerReplaySystem.Runtime.Utils;
using DebugTools;
using Engine;
using Extras;
using Logic;
using UI;
using static Game.Tests.Replay.ReplayKit;

namespace Game.Tests.Extras;

/// <summary>The developer panel's links, pressed in a game at home: each tool replaces the game, which leaves its save alone.</summary>
public sealed class DebugToolLinksTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _boot.Host;

    private DebugPanel BootToHome()
    {
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        Host.RunSeconds(1.0);
        var panel = DebugPanel.Create();
        // Must come before Press, which looks for its link in the static list on DebugPanel.
        DebugToolLinks.Register();
        return panel;
    }

    /// <summary>The save files' bytes, by name.</summary>
    private Dictionary<string, byte[]> Saves() =>
        Directory.EnumerateFiles(_boot.DataPath, "*StoreData*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes);

    /// <summary>
    /// Single throws when the label is missing or listed twice, so a wrong registration fails right
    /// here.
    /// </summary>
    private static void Press(string label) => DebugPanel.Links.Single(l => l.Label == label).Open();

    /// <summary>
    /// Writes a replay of one game with one round and one move. The score goes into that move, and
    /// the viewer later reports it as the final score.
    /// </summary>
    private static void WriteReplay(string name, int score)
    {
        var sender = new JsonDataSender(name);
        sender.Send(new NewGameAction { GameId = name });
        sender.Send(new RoundAction { GameId = name, SeqId = 1, GenBlocks = [101, 101, 102], Moves = [Move(0, 2, 3, score)] });
        Assert.True(sender.Save());
    }

    [Fact]
    public void The_panel_lists_the_replay_viewer_the_pet_test_and_the_ab_panel()
    {
        BootToHome();
        // The comparison covers the order of the links as well as their labels.
        Assert.Equal([DebugToolLinks.ReplayLabel, DebugToolLinks.PetTestLabel, DebugToolLinks.AbPanelLabel], DebugPanel.Links.Select(l => l.Label));
    }

    [Fact]
    public void The_ab_link_opens_the_ab_panel_over_the_running_game()
    {
        BootToHome();
        Press(DebugToolLinks.AbPanelLabel);
        _boot.Host.Run(3);
        Assert.NotNull(global::Services.ABTestDebugTool.Current);
        // Unlike the other two tools, this one leaves the game manager alive.
        Assert.NotNull(Logic.GameManager.Instance);
    }

    [Fact]
    public void Without_a_replay_file_the_viewer_link_only_says_so_and_the_game_goes_on()
    {
        var panel = BootToHome();
        Press(DebugToolLinks.ReplayLabel);
        Assert.Equal("replay viewer: no replay file in PlayerReplay/", panel.LastMessage);
        Host.Run(5);
        Assert.True(GameManager.Instance!.UIMgr!.IsPageOpen(UIType.HomePage));
        // No hold reason means the game may still save, so the failed attempt has not left it half
        // switched over.
        Assert.Null(GameManager.Instance.StoreMgr!.HoldReason);
    }

    [Fact]
    public void The_viewer_link_plays_the_newest_replay_in_place_of_the_game_with_the_save_held()
    {
        var panel = BootToHome();
        WriteReplay("older.json", 1);
        // Both files are written within moments of each other, so the older one is dated back five
        // minutes to leave no doubt about which is newest.
        File.SetLastWriteTimeUtc(Path.Combine(_boot.DataPath, "PlayerReplay", "older.json"), DateTime.UtcNow.AddMinutes(-5));
        WriteReplay("newer.json", 4);
        // Kept to show later that the viewer runs on a different game manager from the one at
        // home.
        var home = GameManager.Instance!;

        Press(DebugToolLinks.ReplayLabel);
        // Read after the press, so whatever was written while the game closed belongs to the
        // baseline and only later writes would show.
        var saves = Saves();
        // Without at least one file the comparison below would pass on two empty sets.
        Assert.NotEmpty(saves);
        Assert.Equal("replay viewer: newer.json", panel.LastMessage);
        var scene = Object.FindObjectOfType<ReplayScene>();
        Assert.NotNull(scene);
        Assert.True(Host.RunUntil(() => scene!.Summary.Length > 0 && scene.Player is { IsStop: false }, 600), "the viewer did not start playing");
        Assert.StartsWith("Replay newer.json: 1 moves", scene!.Summary);
        Assert.EndsWith("final score 4", scene.Summary);
        Assert.NotSame(home, GameManager.Instance);
        Assert.NotNull(GameManager.Instance!.StoreMgr!.HoldReason);
        Assert.False(Misc.IsSceneOpen("Home"));

        Host.RunSeconds(3.0);
        // Saving is asked for outright, so unchanged files show that the hold stops the write and
        // not merely that no save was due.
        GameManager.Instance.SaveAll();
        Assert.Equal(saves, Saves());

        // The panel stays, on the viewer's canvas.
        Host.PressKey(DebugPanel.ToggleKey);
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void The_pet_test_link_opens_the_pet_scene_in_place_of_the_game_and_writes_no_save()
    {
        var panel = BootToHome();
        Press(DebugToolLinks.PetTestLabel);
        var saves = Saves();
        // The game manager is gone as soon as the link returns, and the check after two more
        // seconds shows that none has come back.
        Assert.Null(GameManager.Instance);
        var scene = Object.FindObjectOfType<PetTestScene>();
        Assert.NotNull(scene);
        // The tool's animations are read only after the scene reports that it is ready.
        Assert.True(Host.RunUntil(() => scene!.Ready, 600), "the pet test scene did not load");
        Assert.NotEmpty(scene!.Tool.Anims);
        Assert.Equal("pet test", panel.LastMessage);
        Host.RunSeconds(2.0);
        Assert.Null(GameManager.Instance);
        Assert.Equal(saves, Saves());
        Assert.Null(GameObject.Find("HomePage"));
    }
}
