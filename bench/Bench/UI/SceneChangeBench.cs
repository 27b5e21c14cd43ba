using Engine;
using Logic;
using UI;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Bench.UI;

/// <summary>
/// The home-to-play scene change of the whole game on the headless host (`scene-change`), timed as a 60 Hz window
/// shows it: each frame stays on screen for a whole number of refreshes (one, or as many as its work took; the bench
/// waits out the rest of the refresh as the window does), and the next frame is stepped by that time. Measured from the frame whose release clicks Play (its work included) to the
/// frame in which the curtain goes: the first time, when the play page and its classic play view are created, and
/// again after going home. Bar: each lasts at most 1.0 s plus one frame.
/// </summary>
public static class SceneChangeBench
{
    private const double Frame = 1.0 / 60.0;

    public static int Run()
    {
        Debug.ConsoleEnabled = false;
        var data = Directory.CreateTempSubdirectory("scene-change-bench");
        try
        {
            var host = new HeadlessHost();
            Application.SetDataPath(data.FullName);
            Services.PrivacyPolicyManager.Agree();
            Application.SetAssetsPath(Game.Testing.ShippedKit.RepoAssets());
            AndroidSim.Device.DeviceClasses.Register();
            AndroidSim.Kits.AdSdkClasses.Register();
            var launcher = Launcher.FirstScene.Build();
            if (!host.RunUntil(() => launcher.Finished, 2000)) throw new InvalidOperationException("start-up did not reach the home page");
            host.RunSeconds(4.0);                                  // the splash has gone
            var ui = GameManager.Instance!.UIMgr!;

            var first = TapPlay(host, ui);
            var home = Change(host, ui, UIType.HomePage);
            host.RunSeconds(0.5);
            var again = TapPlay(host, ui);
            host.Quit();

            Console.WriteLine($"home to play, first (page created): {first}");
            Console.WriteLine($"home to play, again: {again}");
            Console.WriteLine($"play to home: {home}");
            bool ok = first.Within && again.Within;
            Console.WriteLine(ok ? "within the bars" : "OVER A BAR");
            return ok ? 0 : 1;
        }
        finally
        {
            Application.SetDataPath(null);
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    private readonly record struct Result(double Seconds, int Frames, double LongestFrameMs, double OpenFrameMs)
    {
        public bool Within => Seconds <= 1.0 + Frame + 1e-6;

        public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Seconds:F3} s over {Frames} frames (bar {1.0 + Frame:F3} s); longest frame {LongestFrameMs:F1} ms; the frame that opened the page {OpenFrameMs:F1} ms");
    }

    private static Result TapPlay(HeadlessHost host, UIManager ui)
    {
        var homePage = (Home)ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;
        var corners = new Vector3[4];
        homePage.PlayBtnTrans.GetWorldCorners(corners);
        var play = RectTransformUtility.WorldToScreenPoint(ui.UICamera, (corners[0] + corners[2]) * 0.5f);
        host.StepSeconds = Frame;
        host.PointerPress(play);
        host.Step();
        host.PointerRelease();
        // The frame whose release clicks Play starts the change; the time counts from it, its own work included.
        var clock = Stopwatch.StartNew();
        host.Step();
        double cost = clock.Elapsed.TotalSeconds;
        Wait(clock, OnScreen(cost));
        if (!ui.IsTransitionRunning) throw new InvalidOperationException("the Play tap started no scene change");
        return Follow(host, ui, UIType.PlayPage, cost);
    }

    private static Result Change(HeadlessHost host, UIManager ui, UIType target)
    {
        host.StepSeconds = Frame;
        ui.ChangeScene(target, null);
        return Follow(host, ui, target, 0);
    }

    /// <summary>Waits, as a window waits for its refresh, until the frame has been on screen for <paramref name="onScreen"/> seconds.</summary>
    private static void Wait(Stopwatch sinceFrameStart, double onScreen)
    {
        double left = onScreen - sinceFrameStart.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (sinceFrameStart.Elapsed.TotalSeconds < onScreen) Thread.SpinWait(50);
    }

    /// <summary>How long a frame whose work took <paramref name="cost"/> seconds stays on screen: whole refreshes, at least one.</summary>
    private static double OnScreen(double cost) => Math.Max(1, Math.Ceiling(cost / Frame - 1e-9)) * Frame;

    /// <summary>
    /// The frames of a change that has begun (<paramref name="startCost"/>: the work of the frame that began it, 0 when
    /// it began between frames) up to the one in which the curtain goes: the time they take on screen, each stepped by
    /// the time the one before it stayed there.
    /// </summary>
    private static Result Follow(HeadlessHost host, UIManager ui, UIType target, double startCost)
    {
        double shown = 0, longest = startCost * 1000, open = 0;
        int frames = 0;
        host.StepSeconds = startCost > 0 ? OnScreen(startCost) : Frame;
        do
        {
            bool before = ui.IsPageOpen(target);
            shown += host.StepSeconds;
            var clock = Stopwatch.StartNew();
            host.Step();
            double cost = clock.Elapsed.TotalSeconds;
            frames++;
            host.StepSeconds = OnScreen(cost);
            Wait(clock, host.StepSeconds);
            longest = Math.Max(longest, cost * 1000);
            if (!before && ui.IsPageOpen(target)) open = cost * 1000;
            if (frames > 600) throw new InvalidOperationException("the curtain did not go");
        }
        while (ui.IsTransitionRunning);
        host.StepSeconds = Frame;
        return new Result(shown, frames, longest, open);
    }
}
