using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;
using Debug = Engine.Debug;
using Store;

namespace Game.Tests.Store;

/// <summary>
/// A child process (this test assembly run with <see cref="ChildFlag"/>) saves a changing tree in a loop and
/// is killed at random moments; each restart must load a complete tree that was saved.
/// </summary>
public class StoreCrashTests
{
    internal const string ChildFlag = "--store-crash-child";
    private const int Kills = 55;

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
                var saved = RunAndKill(temp.Path, random.Next(0, 4), random.Next(0, 9), out int loadedByChild);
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

    private static List<int> RunAndKill(string folder, int savesBeforeKill, int delayMs, out int loaded)
    {
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(StoreCrashTests).Assembly.Location);
        info.ArgumentList.Add(ChildFlag);
        info.ArgumentList.Add(folder);

        using var child = Process.Start(info)!;
        string? first = child.StandardOutput.ReadLine();
        if (first == null || !first.StartsWith("ready "))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the child did not start: " + first + child.StandardError.ReadToEnd());
        }
        loaded = int.Parse(first!["ready ".Length..]);
        var saved = new List<int>();
        using var enough = new ManualResetEventSlim(savesBeforeKill == 0);
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("saved ")) continue;
                lock (saved)
                {
                    saved.Add(int.Parse(line["saved ".Length..]));
                    if (saved.Count >= savesBeforeKill) enough.Set();
                }
            }
        });
        Assert.True(enough.Wait(TimeSpan.FromSeconds(30)), "the child stopped saving");
        Thread.Sleep(delayMs);
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        reader.Wait(TimeSpan.FromSeconds(10));
        lock (saved) return new List<int>(saved);
    }

    /// <summary>Entry of the child process: load, then save ever newer trees until killed.</summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void ChildEntry()
    {
        string[] args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, ChildFlag);
        if (at < 0 || at + 1 >= args.Length) return;

        Debug.ConsoleEnabled = false;
        Game.Testing.TestIdentity.Set(); // module initialisers run in no set order
        var manager = OpenStore(args[at + 1]);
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
