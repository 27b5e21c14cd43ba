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
}
