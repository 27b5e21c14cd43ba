using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>Finds a display for window tests: the current one, or a virtual one that the test starts with Xvfb.</summary>
internal static class WindowEnvironment
{
    public static string? ExistingDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbPath
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = Path.Combine(dir, "Xvfb");
                if (File.Exists(p)) return p;
            }
            return null;
        }
    }

    public static bool Available => ExistingDisplay != null || XvfbPath != null;

    /// <summary>
    /// Starts Xvfb on a display it picks itself (it reports the number once it accepts connections); the caller ends
    /// it with <see cref="StopXvfb"/>.
    /// </summary>
    public static (Process process, string display) StartXvfb()
    {
        var psi = new ProcessStartInfo(XvfbPath!, "-displayfd 1 -screen 0 1024x1024x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var first = p.StandardOutput.ReadLineAsync();
        if (first.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(first.Result, out int n))
        {
            _ = p.StandardOutput.ReadToEndAsync(); // keep the pipe drained
            return (p, $":{n}");
        }
        StopXvfb(p);
        throw new InvalidOperationException("Xvfb did not report a display within 10 seconds");
    }

    /// <summary>
    /// Ends Xvfb with SIGTERM so it removes its socket and lock file (a killed one leaves them behind and uses up
    /// display numbers); killed outright only when it does not end within five seconds.
    /// </summary>
    public static void StopXvfb(Process p)
    {
        if (!p.HasExited && (kill(p.Id, SigTerm) != 0 || !p.WaitForExit(5000))) p.Kill();
        p.WaitForExit(5000);
        p.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>A test that needs a display; skipped with the reason when there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowEnvironment.Available)
            Skip = "No display and no Xvfb: install the xvfb package (test.sh and .ci/run do) to run the window smoke test";
    }
}

[Collection("Engine")]
public sealed class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;
    public WindowSmokeTests(ITestOutputHelper output) { _out = output; }




    /// <summary>
    /// A fresh data folder "data" under <paramref name="folder"/> whose player has already agreed to the terms, so the
    /// consent dialog of a first start does not cover the home page.
    /// </summary>
    private static string ConsentedDataDir(string folder, string? prefsJson = null)
    {
        string data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        if (!File.Exists(prefs)) File.WriteAllText(prefs, prefsJson ?? "{ \"ints\": { \"PrivacyPolicy_CCPA_Accepted\": 1, \"DebugLocalSurveyDone\": 1 } }");
        return data;
    }

    /// <summary>Runs the desktop executable in a window (under Xvfb when there is no display) and checks its screenshot.</summary>
    /// <remarks>
    /// <paramref name="checkData"/> gets the run's data folder after the process has ended. A <paramref name="script"/>
    /// is written to "script.txt" in the run's working folder (where its screenshots land, beside the screenshot
    /// given to <paramref name="checkScreenshot"/>) and played with --script.
    /// </remarks>
    private void RunInWindow(string arguments, Action<string> checkScreenshot, Action<string>? checkOutput = null, Action<string>? checkData = null,
        string? script = null, string? prefsJson = null)
    {
        string dll = DesktopDll();
        var temp = Directory.CreateTempSubdirectory("window-smoke");
        if (script != null)
        {
            File.WriteAllText(Path.Combine(temp.FullName, "script.txt"), script);
            arguments += " --script script.txt";
        }
        Process? xvfb = null;
        try
        {
            string? display = WindowEnvironment.ExistingDisplay;
            if (display == null) (xvfb, display) = WindowEnvironment.StartXvfb();
            string shot = Path.Combine(temp.FullName, "frame.png");
            var run = Run("dotnet", $"\"{dll}\" {arguments} --screenshot \"{shot}\" --window-size 800x900 --data-dir \"{ConsentedDataDir(temp.FullName, prefsJson)}\"",
                display, temp.FullName, TimeSpan.FromMinutes(2));
            _out.WriteLine(run.output);
            Assert.True(run.code == 0, $"exit {run.code}: {run.output}");
            Assert.True(File.Exists(shot), "no screenshot saved");
            checkScreenshot(shot);
            checkOutput?.Invoke(run.output);
            checkData?.Invoke(Path.Combine(temp.FullName, "data"));
        }
        finally
        {
            if (xvfb != null) WindowEnvironment.StopXvfb(xvfb);
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A first start with consent given: the questionnaire's card holds the start over the loading page, on its first
    /// question ("1/3") with six age options, no Back button, and no home page under it.
    /// </summary>
    [WindowFact]
    public void Desktop_window_holds_a_first_start_on_the_questionnaire_over_the_loading_page() =>
        RunInWindow("--frames 150", CheckSurveyDialog, output => Assert.DoesNotContain("First home frame", output),
            prefsJson: "{ \"ints\": { \"PrivacyPolicy_CCPA_Accepted\": 1 } }");

    private static void CheckSurveyDialog(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Raylib_cs.Color Game(float x, float y)
            {
                var p = WindowPixel(new Vector2(x, y));
                return Raylib_cs.Raylib.GetImageColor(img, p.x, p.y);
            }
            static bool Cream(Raylib_cs.Color c) => c.R > 235 && c.G > 215 && c.B > 170 && c.R > c.B + 10;
            static bool Ink(Raylib_cs.Color c) => c.R < 170 && c.G < 120 && c.B < 80;
            int InkIn(float y0, float y1, float x0, float x1)
            {
                int n = 0;
                for (float y = y0; y <= y1; y++)
                    for (float x = x0; x <= x1; x++)
                        if (Ink(Game(x, y))) n++;
                return n;
            }
            // The six options stand 77 points apart from y 657 down; each is cream with its brown label.
            for (int i = 0; i < 6; i++)
            {
                float y = 657f - 77f * i;
                Assert.True(Cream(Game(100, y)), $"option {i + 1} at {y}: {Game(100, y)}");
                Assert.True(InkIn(y - 12, y + 12, 150, 390) > 20, $"option {i + 1}: no label");
            }
            Assert.True(InkIn(145, 175, 245, 295) > 15, "no progress text");                // "1/3" at the card's foot
            var back = Game(125, 160);
            Assert.False(back.B > back.R + 60, $"a Back button shows on the first question: {back}");
            var top = Game(40, 930);                                                     // the dimmed loading page
            Assert.False(top.B > 200 && top.B > top.R + 60, $"home's sky shows: {top}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void Desktop_window_draws_the_demo_page_letterboxed() => RunInWindow("--demo --frames 20", CheckPixels);

    [WindowFact]
    public void Desktop_window_boots_the_game_to_its_home_page_and_saves_when_it_closes() =>
        // The launch splash fades out over the home page until 3.4 s after start-up began; the shot is taken after it.
        RunInWindow("--frames 240", CheckHomePage, output => Assert.Contains("First home frame", output),
            data => Assert.True(File.Exists(Path.Combine(data, "Store", "AStoreData")), "no save file written on close"));

    /// <summary>
    /// A scripted tap on the home page's Play button: half a second later the leaf curtain covers the whole screen,
    /// and once it has opened again the classic play page shows.
    /// </summary>
    [WindowFact]
    public void Desktop_window_taps_Play_and_the_curtain_covers_the_screen_on_the_way_to_the_play_page() =>
        RunInWindow("", shot => CheckCurtainThenPlayPage(Path.GetDirectoryName(shot)!, shot), script: PlayTapScript);

    // The Play button sits at (270, 270) of the 540 x 960 screen; the click lands in frame 241 (the launch splash has
    // gone), the curtain covers the screen from 0.45 s to 0.55 s after it, and has gone a second after it.
    private const string PlayTapScript = """
        240 press 270 270
        241 release
        271 screenshot curtain.png
        350 end
        """;

    private static void CheckCurtainThenPlayPage(string folder, string last)
    {
        string curtain = Path.Combine(folder, "curtain.png");
        Assert.True(File.Exists(curtain), "no curtain.png");
        var img = Raylib_cs.Raylib.LoadImage(curtain);
        try
        {
            // Every point of a grid over the whole game screen shows a leaf green.
            for (int gy = 0; gy <= 12; gy++)
                for (int gx = 0; gx <= 8; gx++)
                {
                    var p = WindowPixel(new Vector2(4 + gx * 532f / 8, 4 + gy * 952f / 12));
                    var c = Raylib_cs.Raylib.GetImageColor(img, p.x, p.y);
                    Assert.True(c.G > c.R + 40 && c.G > c.B + 40, $"curtain.png: no leaf at {p}: {c}");
                }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
        img = Raylib_cs.Raylib.LoadImage(last);
        try
        {
            // The classic play page's deep-blue background, where the home page's colour and the curtain were.
            foreach (var point in new[] { new Vector2(20, 900), new Vector2(520, 40), new Vector2(20, 200) })
            {
                var p = WindowPixel(point);
                var c = Raylib_cs.Raylib.GetImageColor(img, p.x, p.y);
                Assert.True(c.B > c.R + 25 && c.B > c.G + 25 && c.R < 90, $"last frame: no play page at {p}: {c}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }


    /// <summary>Runs the desktop executable headless in a fresh folder holding "script.txt" (when given).</summary>
    private (int code, string output) RunHeadless(string arguments, string? script)
    {
        string dll = DesktopDll();
        var temp = Directory.CreateTempSubdirectory("headless-smoke");
        try
        {
            if (script != null)
            {
                File.WriteAllText(Path.Combine(temp.FullName, "script.txt"), script);
                arguments += " --script script.txt";
            }
            var run = Run("dotnet", $"\"{dll}\" --headless {arguments} --data-dir \"{ConsentedDataDir(temp.FullName)}\"", null, temp.FullName,
                TimeSpan.FromMinutes(2));
            _out.WriteLine(run.output);
            return run;
        }
        finally
        {
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The same script drags the demo's square in the window and headless: the window's mid-way screenshot shows the
    /// square under the held pointer, its last one where it was let go, and both runs report the same end position.
    /// </summary>
    [WindowFact]
    public void A_scripted_drag_moves_the_demo_square_alike_in_the_window_and_headless()
    {
        string? inWindow = null;
        RunInWindow("--demo", shot => CheckDrag(Path.GetDirectoryName(shot)!), output => inWindow = SquareAt(output), script: ScriptedDrag.Text);
        var headless = RunHeadless("--demo", ScriptedDrag.Text);
        Assert.True(headless.code == 0, headless.output);
        Assert.Contains("2 screenshots not taken", headless.output);
        var p = ScriptedDrag.EndPosition;
        Assert.Equal(FormattableString.Invariant($"square at ({p.x:F1}, {p.y:F1})"), inWindow);
        Assert.Equal(inWindow, SquareAt(headless.output));
    }

    [Fact]
    public void Desktop_stops_at_an_unreadable_script_line_and_names_it()
    {
        var run = RunHeadless("--demo", "5 press 270 160\n6 mvoe 300 200\n");
        Assert.Equal(2, run.code);
        Assert.Contains("script.txt line 2: unknown command \"mvoe\"", run.output);
        Assert.DoesNotContain("Ran ", run.output);
    }

    [Theory]
    [InlineData("seven")]
    [InlineData("7.5")]
    public void Desktop_refuses_a_seed_that_is_not_a_whole_number(string seed)
    {
        var run = RunHeadless($"--demo --frames 5 --seed {seed}", null);
        Assert.Equal(2, run.code);
        Assert.Contains($"--seed needs a whole number, not \"{seed}\"", run.output);
        Assert.DoesNotContain("Ran ", run.output);
    }

    [Fact]
    public void Desktop_prints_frame_statistics_at_exit()
    {
        var run = RunHeadless("--demo --frames 30 --stats", null);
        Assert.True(run.code == 0, run.output);
        Assert.Contains("Frame statistics, 30 frames:", run.output);
        Assert.Matches(@"frame time \(ms\) +p50 \d+\.\d\d  p90 \d+\.\d\d  p99 \d+\.\d\d  max \d+\.\d\d", run.output);
        Assert.Matches(@"main-thread CPU \(ms/frame\) p50 \d+\.\d\d", run.output);
        Assert.Matches(@"garbage collections: gen0 \d+, gen1 \d+, gen2 \d+", run.output);
    }

    private static string? SquareAt(string output) =>
        System.Text.RegularExpressions.Regex.Match(output, @"square at \([-0-9.]+, [-0-9.]+\)") is { Success: true } m ? m.Value : null;

    /// <summary>Window pixel of a game-screen point (origin bottom left) for the 540 x 960 screen in the 800 x 900 window.</summary>
    private static (int x, int y) WindowPixel(Vector2 screen) =>
        ((int)MathF.Round((800 - 540 * 0.9375f) / 2 + screen.x * 0.9375f), (int)MathF.Round((960 - screen.y) * 0.9375f));

    private static void CheckDrag(string folder)
    {
        var start = WindowPixel(new Vector2(270, 160));
        var mid = WindowPixel(ScriptedDrag.MidCentre);
        var end = WindowPixel(ScriptedDrag.EndCentre);
        foreach (var (file, redAt, notRedAt) in new[] { ("mid.png", mid, start), ("end.png", end, mid) })
        {
            string path = Path.Combine(folder, file);
            Assert.True(File.Exists(path), $"no {file}");
            var img = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                var red = Raylib_cs.Raylib.GetImageColor(img, redAt.x, redAt.y);
                var other = Raylib_cs.Raylib.GetImageColor(img, notRedAt.x, notRedAt.y);
                Assert.True(red.R > 200 && red.G < 80 && red.B < 80, $"{file}: no square at {redAt}: {red}");
                Assert.False(other.R > 200 && other.G < 80 && other.B < 80, $"{file}: square still at {notRedAt}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(img);
            }
        }
    }

    /// <summary>The same boot without a window: the launcher reaches the home page and the quit writes the store.</summary>
    [Fact]
    public void Desktop_headless_boots_the_game_to_its_home_page_and_saves_when_it_quits()
    {
        string dll = DesktopDll();
        var temp = Directory.CreateTempSubdirectory("headless-smoke");
        try
        {
            string data = ConsentedDataDir(temp.FullName);
            var run = Run("dotnet", $"\"{dll}\" --headless --until-home --data-dir \"{data}\"", null, temp.FullName, TimeSpan.FromMinutes(2));
            _out.WriteLine(run.output);
            Assert.True(run.code == 0, $"exit {run.code}: {run.output}");
            Assert.Contains("First home frame", run.output);
            Assert.True(File.Exists(Path.Combine(data, "Store", "AStoreData")), "no save file written on quit");
        }
        finally
        {
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    private static void CheckHomePage(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Raylib_cs.Color At(int x, int y) => Raylib_cs.Raylib.GetImageColor(img, x, y);
            static bool Near(Raylib_cs.Color c, int r, int g, int b, int tol = 12) =>
                Math.Abs(c.R - r) <= tol && Math.Abs(c.G - g) <= tol && Math.Abs(c.B - b) <= tol;
            // Letterbox bars; the home tab's sky at the top, its green Play button low in the middle, the cream tab
            // bar along the bottom, and the white title near the top (game screen points, origin bottom left).
            Raylib_cs.Color Game(float x, float y)
            {
                var p = WindowPixel(new Vector2(x, y));
                return At(p.x, p.y);
            }
            Assert.True(Near(At(20, 450), 0, 0, 0), $"left bar {At(20, 450)}");
            var sky = Game(40, 920);
            Assert.True(sky.B > 200 && sky.B > sky.R + 60, $"home sky {sky}");
            var play = Game(390, 295);
            Assert.True(play.G > play.R + 60 && play.G > play.B + 60, $"Play button {play}");
            var bar = Game(160, 10);
            Assert.True(bar.R > 225 && bar.G > 205 && bar.B > 160 && bar.R > bar.B + 20, $"tab bar {bar}");
            int white = 0;
            for (int y = 835; y < 880; y++)
                for (int x = 100; x < 440; x++)
                {
                    var c = Game(x, y);
                    if (Near(c, 255, 255, 255, 30)) white++;
                }
            Assert.True(white > 200, $"title pixels {white}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    private static void CheckPixels(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((800, 900), (img.Width, img.Height));
            Raylib_cs.Color At(int x, int y) => Raylib_cs.Raylib.GetImageColor(img, x, y);
            static bool Near(Raylib_cs.Color c, int r, int g, int b, int tol = 12) =>
                Math.Abs(c.R - r) <= tol && Math.Abs(c.G - g) <= tol && Math.Abs(c.B - b) <= tol;

            // The 540 x 960 screen scaled by 0.9375 to 506 x 900, centred: black bars left and right.
            Assert.True(Near(At(20, 450), 0, 0, 0), $"left bar {At(20, 450)}");
            Assert.True(Near(At(780, 450), 0, 0, 0), $"right bar {At(780, 450)}");
            int left = 0, right = 799;
            while (left < 800 && Near(At(left, 880), 0, 0, 0)) left++;
            while (right > 0 && Near(At(right, 880), 0, 0, 0)) right--;
            float aspect = (right - left + 1) / 900f;
            Assert.InRange(aspect, 0.555f, 0.570f); // 9 : 16
            Assert.InRange(left, 144, 150);

            // The page background, and the red square at (0, -640) canvas units: window (400, 750).
            Assert.True(Near(At(400, 880), 28, 36, 64), $"background {At(400, 880)}");
            Assert.True(Near(At(400, 750), 230, 51, 51), $"square {At(400, 750)}");

            // The title's white letters around window row 94, and the panel's cream fill.
            int white = 0;
            for (int y = 80; y < 110; y++)
                for (int x = 250; x < 550; x++)
                    if (Near(At(x, y), 255, 255, 255, 20)) white++;
            Assert.True(white > 300, $"title pixels {white}");
            Assert.True(Near(At(230, 400), 245, 237, 217, 14), $"panel {At(230, 400)}");
            CheckEffects(At);

            // The gradient mirrored into four quarters by negative scales around (-340, -700) canvas units: each
            // quarter's outer corner shows the texture's blue top left, its corner at the middle the yellow bottom
            // right. A quarter dropped (culled) or drawn unmirrored fails one of the two.
            Raylib_cs.Color Canvas(float cx, float cy)
            {
                var p = WindowPixel(new Vector2(270 + cx / 2, 480 + cy / 2));
                return At(p.x, p.y);
            }
            foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            {
                float qx = -340 - sx * 50, qy = -700 + sy * 50;
                var outer = Canvas(qx - sx * 38, qy + sy * 38);
                var inner = Canvas(qx + sx * 38, qy - sy * 38);
                Assert.True(outer.B > outer.R + 150 && outer.G < 160, $"quarter ({sx}, {sy}): outer corner {outer}");
                Assert.True(inner.R > inner.B + 150 && inner.G > 180, $"quarter ({sx}, {sy}): middle corner {inner}");
            }

            // "Latin 当前思考 Latin" centred at (0, -860) canvas units, window row 853: the Chinese in the middle of the
            // line comes from the fallback font packed into the UI font's atlas, the Latin on both sides.
            int Lit(int x0, int x1)
            {
                int n = 0;
                for (int y = 842; y <= 864; y++)
                    for (int x = x0; x <= x1; x++)
                        if (At(x, y) is { R: > 120, G: > 120, B: > 150 }) n++;
                return n;
            }
            Assert.True(Lit(380, 420) > 40, $"Chinese glyph pixels {Lit(380, 420)}");
            Assert.True(Lit(300, 350) > 40 && Lit(450, 500) > 40, $"Latin glyph pixels {Lit(300, 350)}, {Lit(450, 500)}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The demo's row of effects (see the desktop's DemoEffects): a canvas point (x, y from the canvas centre) is at
    /// window (146 + (270 + x / 2) · 0.9375, (480 − y / 2) · 0.9375) in the 800 x 900 window.
    /// </summary>
    private static void CheckEffects(Func<int, int, Raylib_cs.Color> at)
    {
        static (int x, int y) W(float cx, float cy) => ((int)MathF.Round(146 + (270 + cx / 2) * 0.9375f), (int)MathF.Round((480 - cy / 2) * 0.9375f));
        static bool Near(Raylib_cs.Color c, int r, int g, int b, int tol) =>
            Math.Abs(c.R - r) <= tol && Math.Abs(c.G - g) <= tol && Math.Abs(c.B - b) <= tol;
        int Count((int x, int y) centre, int half, Func<Raylib_cs.Color, bool> match)
        {
            int n = 0;
            for (int y = centre.y - half; y <= centre.y + half; y++)
                for (int x = centre.x - half; x <= centre.x + half; x++)
                    if (match(at(x, y))) n++;
            return n;
        }

        // Particles: many spark-coloured (cyan) pixels around the emitter at (-390, -460).
        int sparks = Count(W(-390, -460), 60, c => c.G > 150 && c.B > 120 && c.G - c.R > 60);
        Assert.True(sparks > 60, $"spark pixels {sparks}");

        // The skeleton, its root at (-130, -430): the body (purple) and the head (orange) where the pose puts them.
        var body = W(-130, -445);
        Assert.True(Near(at(body.x, body.y), 158, 92, 230, 24), $"skeleton body {at(body.x, body.y)}");
        var head = W(-130, -378);
        Assert.True(Near(at(head.x, head.y), 255, 140, 41, 24), $"skeleton head {at(head.x, head.y)}");
        // The arm is flat in the setup pose; the animation holds it between 25 and 65 degrees up.
        int arm = Count(W(-72, -385), 22, c => Near(c, 77, 204, 89, 30));
        Assert.True(arm > 25, $"animated arm pixels {arm}");
        var flat = W(-32, -420);
        Assert.False(Near(at(flat.x, flat.y), 77, 204, 89, 40), $"arm in the setup pose {at(flat.x, flat.y)}");

        // The additive glow over the blue tile at (130, -400): brighter than the glow's own colour (255, 153, 51) alone.
        var glow = at(W(130, -400).x, W(130, -400).y);
        Assert.True(glow.R > 240 && glow.G > 205 && glow.B > 175, $"additive glow centre {glow}");

        // The cut-out at (390, -400): the yellow tile shows in the clear middle, a quarter of it under the shade.
        var clear = W(390, -400);
        Assert.True(Near(at(clear.x, clear.y), 250, 217, 51, 20), $"cut-out window {at(clear.x, clear.y)}");
        var shaded = W(470, -400);
        Assert.True(Near(at(shaded.x, shaded.y), 62, 54, 13, 16), $"shade {at(shaded.x, shaded.y)}");
    }
}
