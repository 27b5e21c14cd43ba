using System.Diagnostics;
using Engine;

namespace Bench.Brain;

/// <summary>
/// <c>jigsaw-headless [frames]</c>: the game booted to its home page, then the Jigsaw page opened through the brain hub
/// as the Attention card does, past its start tip, with the pieces waiting; time and bytes
/// allocated per frame on the headless host (bar: 0 bytes once warm). Exits 1 above the bar.
/// </summary>
internal static class JigsawFrameBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 10 ? n : 600;
        var data = Directory.CreateTempSubdirectory("jigsaw-bench");
        Engine.Debug.ConsoleEnabled = false;
        Application.SetDataPath(data.FullName);
        Application.SetAssetsPath(Game.Testing.ShippedKit.RepoAssets());
        Services.PrivacyPolicyManager.Agree();
        try
        {
            var host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
            AndroidSim.Device.DeviceClasses.Register();
            Launcher.FirstScene.Build();
            var ui = () => Logic.GameManager.Instance?.UIMgr;
            if (!host.RunUntil(() => ui()?.IsPageOpen(global::UI.UIType.HomePage) == true, 600)) throw new InvalidOperationException("no home page");
            host.Run(120);
            Store.StoreRoot.Inst.JigsawStore.HaveFinishedGuide = true;
            global::Brain.BrainTrainingHandler.StartLevel(global::Brain.EBrainTrainingType.Attention);
            var jigsaw = (Game.Jigsaw.JigsawModule)Logic.GameManager.Instance!.BrainTrainingMgr!.GetModule(global::Brain.EBrainTrainingType.Attention);
            double worst = 0;
            for (int i = 0; i < 900 && jigsaw.Controller?.CurrentState != Game.Jigsaw.State.EJigsawState.Idle; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (ms > 16.7) Console.WriteLine($"  slow frame {i} while the page opens: {ms:F2} ms");
                worst = Math.Max(worst, ms);
            }
            if (jigsaw.Controller?.CurrentState != Game.Jigsaw.State.EJigsawState.Idle) throw new InvalidOperationException("no level on the Jigsaw page");
            host.Run(300);
            var times = new List<double>(frames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times.Sort();
            Console.WriteLine($"Jigsaw page, headless: {frames} frames, median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, {bytes} bytes allocated ({(double)bytes / frames:F1} per frame)");
            return bytes == 0 ? 0 : 1;
        }
        finally
        {
            Application.SetDataPath(null);
            Application.SetAssetsPath(null);
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
