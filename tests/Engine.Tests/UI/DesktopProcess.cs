using System.Diagnostics;

namespace Engine.Tests.UI;

/// <summary>Runs the desktop executable of this test configuration, as the window smoke tests do.</summary>
internal static class DesktopProcess
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public static string Configuration() =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    /// <summary>Runs a command to its end (killed after <paramref name="timeout"/>, default 3 minutes), output and errors together.</summary>
    public static (int code, string output) Run(string file, string args, string? display, string workDir, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, output + "\n(timed out)");
        }
        p.WaitForExit();
        return (p.ExitCode, output.ToString());
    }

    /// <summary>The desktop executable of this configuration, built first when missing.</summary>
    public static string DesktopDll()
    {
        string root = RepoRoot(), cfg = Configuration();
        string dll = Path.Combine(root, "src", "Desktop", "bin", cfg, "net10.0", "BlockGame.dll");
        if (!File.Exists(dll))
        {
            var build = Run("dotnet", $"build src/Desktop -c {cfg} -v q", null, root, TimeSpan.FromMinutes(4));
            if (build.code != 0) throw new InvalidOperationException("the desktop build failed:\n" + build.output);
        }
        return dll;
    }

    /// <summary>
    /// Plays one of the desktop's input scripts (src/Desktop/Scripts) in a 540 x 960 window, under Xvfb when there is
    /// no display, in a fresh folder that holds the script as "script.txt" and the data folder "data";
    /// <paramref name="prepare"/> may fill that folder first. <paramref name="check"/> gets the folder (where the
    /// screenshots land) and the run's output; the run must end with exit code 0. The folder goes afterwards.
    /// </summary>
    public static void RunScript(string script, string options, Action<string, string> check,
        Xunit.Abstractions.ITestOutputHelper log, Action<string, string>? prepare = null)
    {
        string dll = DesktopDll();
        var temp = Directory.CreateTempSubdirectory(Path.GetFileNameWithoutExtension(script) + "-window-smoke");
        Process? xvfb = null;
        try
        {
            File.Copy(Path.Combine(RepoRoot(), "src", "Desktop", "Scripts", script), Path.Combine(temp.FullName, "script.txt"));
            string data = Path.Combine(temp.FullName, "data");
            prepare?.Invoke(dll, data);
            string? display = WindowEnvironment.ExistingDisplay;
            if (display == null) (xvfb, display) = WindowEnvironment.StartXvfb();
            var run = Run("dotnet", $"\"{dll}\" {options} --script script.txt --window-size 540x960 --data-dir \"{data}\"",
                display, temp.FullName);
            log.WriteLine(run.output);
            Assert.True(run.code == 0, $"exit {run.code}: {run.output}");
            check(temp.FullName, run.output);
        }
        finally
        {
            if (xvfb != null) WindowEnvironment.StopXvfb(xvfb);
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>A <see cref="RunScript"/> preparation: the data folder holds a home player ("--prepare-save home").</summary>
    public static void PrepareHome(string dll, string data)
    {
        var run = Run("dotnet", $"\"{dll}\" --headless --prepare-save home --data-dir \"{data}\"", null, Path.GetDirectoryName(data)!);
        Assert.True(run.code == 0, run.output);
    }

    /// <summary>Reads a 540 x 960 screenshot and hands its pixels (x right, y down) to <paramref name="check"/>.</summary>
    public static void WithImage(string path, Action<Func<int, int, Raylib_cs.Color>> check)
    {
        Assert.True(File.Exists(path), $"no {Path.GetFileName(path)}");
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal((540, 960), (img.Width, img.Height));
            check((x, y) => Raylib_cs.Raylib.GetImageColor(img, x, y));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }
}
