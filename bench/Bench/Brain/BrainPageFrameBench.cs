using System.Diagnostics;
using Engine;

namespace Bench.Brain;

/// <summary>
/// The frames of a brain game's page on the headless host: the game booted to its home page, then the page opened
/// through the brain hub as its card does, up to its first playable state, then time and bytes allocated per frame
/// (bar: 0 bytes once warm, from 12 s of game time on); the first frames that allocate are named. Exits 1 above the bar.
/// </summary>
internal static class BrainPageFrameBench
{
    /// <summary>What differs between the brain games' pages.</summary>
    public sealed record Game(string Name, global::Brain.EBrainTrainingType Type, global::UI.UIType Page, Action SkipTutorial, Func<global::Brain.IBrainGameModule, bool> Playable);

    /// <summary>Trek past its opening tip and the first deal, with the pieces waiting.</summary>
    public static readonly Game Trek = new("Trek", global::Brain.EBrainTrainingType.Logic, global::UI.UIType.TrekPlayPage,
        () => Store.StoreRoot.Inst.TrekGameStore.GuideFinished = true,
        module => ((global::Game.Trek.TrekModule)module).Controller?.CurrentState == global::Game.Trek.State.ETrekState.Idle);

    /// <summary>Jigsaw past its start tip, with the pieces waiting.</summary>
    public static readonly Game Jigsaw = new("Jigsaw", global::Brain.EBrainTrainingType.Attention, global::UI.UIType.JigsawPlayPage,
        () => Store.StoreRoot.Inst.JigsawStore.HaveFinishedGuide = true,
        module => ((global::Game.Jigsaw.JigsawModule)module).Controller?.CurrentState == global::Game.Jigsaw.State.EJigsawState.Idle);

    /// <summary><c>memory-headless [frames]</c>: the Memory page past its tutorial, the first round's blocks waiting for a tap.</summary>
    public static readonly Game Memory = new("Memory", global::Brain.EBrainTrainingType.Memory, global::UI.UIType.BlockMemoryPlayPage,
        () => Store.StoreRoot.Inst.BlockMemoryStore.PlayerStore.IsTutorialShow = true,
        module => module is global::Game.BlockMemory.BlockMemoryModule { Controller.CurrentState: global::Game.BlockMemory.State.EBlockMemoryState.Idle } m
            && m.Controller.GetData().BoardBlockList.Count > 0);

    /// <summary>Game time by which every start-up timer of the app has run once.</summary>
    public const float StartupTimersOver = 12f;

    public static int Run(string[] args, Game game)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 10 ? n : 600;
        var data = BrainBenchRun.Prepare(game.Name.ToLowerInvariant() + "-bench");
        try
        {
            var host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
            BrainBenchRun.Boot();
            var ui = () => Logic.GameManager.Instance?.UIMgr;
            if (!host.RunUntil(() => ui()?.IsPageOpen(global::UI.UIType.HomePage) == true, 600)) throw new InvalidOperationException("no home page");
            host.Run(120);
            game.SkipTutorial();
            global::Brain.BrainTrainingHandler.StartLevel(game.Type);
            var module = Logic.GameManager.Instance!.BrainTrainingMgr!.GetModule(game.Type)!;
            for (int i = 0; i < 900 && !game.Playable(module); i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (ms > 16.7) Console.WriteLine($"  slow frame {i} while the page opens: {ms:F2} ms");
            }
            if (!game.Playable(module)) throw new InvalidOperationException($"no level on the {game.Name} page");
            host.Run(300);
            // The app's own start-up timers (the ad load's 10 s retry among them) are over before the count starts.
            while (Time.time < StartupTimersOver) host.Step();
            var times = new List<double>(frames);
            // The frames that allocate, named by number (the first few), to find what allocates.
            var allocating = new List<(int Frame, long Bytes)>(8);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (a > 0 && allocating.Count < allocating.Capacity) allocating.Add((i, a));
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var (frame, b) in allocating) Console.WriteLine($"  frame {frame} allocated {b} bytes");
            times.Sort();
            Console.WriteLine($"{game.Name} page, headless: {frames} frames, median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, {bytes} bytes allocated ({(double)bytes / frames:F1} per frame)");
            return bytes == 0 ? 0 : 1;
        }
        finally
        {
            BrainBenchRun.End(data);
        }
    }
}
