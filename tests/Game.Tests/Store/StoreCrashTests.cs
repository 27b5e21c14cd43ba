using Engine;
using Debug = Engine.Debug;
using Store;

namespace Game.Tests.Store;

/// <summary>
/// A child process (through <see cref="KillHarness"/>) saves a changing tree in a loop and is killed at random
/// moments; each restart must load a complete tree that was saved.
/// </summary>
public class StoreCrashTests
{
    /// <summary>Kills of a CI run; the soak (<see cref="KillHarness.Soak"/>) runs 500.</summary>
    private static readonly int Kills = KillHarness.Soak ? 500 : 55;

    /// <summary>The tree of save number <paramref name="generation"/>; its size changes from save to save.</summary>
    internal static StoreRoot CrashTree(int generation)
    {
        var root = StoreTestKit.FullTree(generation);
        var moves = root.ReplaySystemData.FinishedMove!;
        moves.RemoveRange(0, generation * 37 % 200);
        return root;
    }

    /// <summary>Starts the store as the game does: data folder, shipped settings asset, stored preferences.</summary>
    internal static StoreManager OpenStore(string folder)
    {
        Application.SetDataPath(folder);
        Application.SetAssetsPath(StoreTestKit.AssetsFolder());
        var manager = new StoreManager();
        manager.Init();
        return manager;
    }

    [Fact]
    public void KilledSavesAlwaysLeaveACompleteSavedTree()
    {
        using var temp = new TempFolder();
        var random = new Random(20261227);
        int confirmed = 0;
        int killsAfterSaves = 0;
        Debug.ConsoleEnabled = false;
        try
        {
            for (int kill = 0; kill < Kills; kill++)
            {
                // Kill after 0 to 3 further saves plus up to 8 ms, so kills land before, between and inside writes.
                var saved = KillHarness.RunAndKill("store", temp.Path, random.Next(0, 4), random.Next(0, 9), out int loadedByChild);
                AssertLoadable(loadedByChild, confirmed, "child start " + kill);
                // What the child loaded is on disk: a later start may not go back behind it, even when the
                // child was killed before it could report a save of its own.
                confirmed = Math.Max(confirmed, loadedByChild);
                if (saved.Count > 0)
                {
                    confirmed = saved[^1];
                    killsAfterSaves++;
                }

                OpenStore(temp.Path);
                int generation = StoreRoot.Inst.Common.PlayDays;
                AssertLoadable(generation, confirmed, "restart " + kill);
                if (generation > 0)
                    Assert.Equal(StoreSerializer.Encode(CrashTree(generation)), StoreSerializer.Encode(StoreRoot.Inst));
            }
        }
        finally
        {
            Debug.ConsoleEnabled = true;
            Application.SetDataPath(null);
            Application.SetAssetsPath(null);
        }
        Assert.True(killsAfterSaves >= Kills / 2, $"only {killsAfterSaves} kills came after a save");
    }

    /// <summary>A restart finds the last confirmed save or the one being written when the process died.</summary>
    private static void AssertLoadable(int generation, int confirmed, string when)
    {
        if (confirmed > 0) Assert.True(generation > 0, $"{when}: a fresh tree after save {confirmed}");
        Assert.True(generation == confirmed || generation == confirmed + 1,
            $"{when}: loaded save {generation}, last confirmed {confirmed}");
    }

    /// <summary>The child's side (through <see cref="KillHarness"/>): load, then save ever newer trees until killed.</summary>
    internal static void ChildLoop(string folder)
    {
        Game.Testing.TestIdentity.Set(); // module initialisers run in no set order
        var manager = OpenStore(folder);
        int generation = StoreRoot.Inst.Common.PlayDays;
        StoreSerializer.Encode(CrashTree(generation)); // warm up, so the kills fall among the saves
        var output = Console.Out;
        output.WriteLine("ready " + generation);
        output.Flush();
        while (true)
        {
            generation++;
            StoreRoot.Inst = CrashTree(generation);
            output.WriteLine(manager.Save() ? "saved " + generation : "failed " + generation);
            output.Flush();
        }
    }
}
