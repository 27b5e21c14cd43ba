using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Opens the game's web links (Rate Us, Privacy, Terms, Join) in the system's browser. Only an interactive window
/// does: scripted, frame-limited and CI runs leave <see cref="Application.OpenURL"/> recording instead.
/// </summary>
internal static class SystemBrowser
{
    /// <summary>True when a player sits at this window: no input script, no frame limit, not under CI.</summary>
    public static bool IsInteractive(bool scripted, int? frames) =>
        !scripted && frames == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static void Install() => Application.OpenUrlHandler = Open;

    /// <summary>Hands an http or https address (checked by the engine) to the system's opener, as one argument.</summary>
    public static void Open(string url)
    {
        if (!Application.IsWebAddress(url)) return;
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!psi.UseShellExecute)
        {
            psi.ArgumentList.Add(url);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
        }
        try
        {
            using var process = Process.Start(psi);
            if (process == null) return;
            if (!psi.UseShellExecute)
            {
                // Drain the opener's chatter so that it never blocks on a full pipe; nothing of it is needed.
                process.OutputDataReceived += static (_, _) => { };
                process.ErrorDataReceived += static (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Engine.Debug.LogWarning($"[Desktop] the browser could not be opened for {url}: {e.Message}");
        }
    }
}
