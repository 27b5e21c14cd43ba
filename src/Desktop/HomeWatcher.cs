using System.Diagnostics;
using Engine;
using Logic;
using UI;

namespace Desktop;

/// <summary>Notes when the home page first shows (time since the process started) and can end the run there.</summary>
internal sealed class HomeWatcher : MonoBehaviour
{
    public bool QuitAtHome;
    /// <summary>Called once, in the first home-page frame.</summary>
    public Action? AtHome;

    private int _homeFrame = -1;
    private double _homeMs;

    protected override void Update()
    {
        if (_homeFrame >= 0)
        {
            if (QuitAtHome && Time.frameCount > _homeFrame) Application.Quit();
            return;
        }
        if (GameManager.Instance?.UIMgr?.IsPageOpen(UIType.HomePage) != true) return;
        _homeFrame = Time.frameCount;
        _homeMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"First home frame {_homeFrame}: {_homeMs:F0} ms after the process started, {Program.SinceMain.Elapsed.TotalMilliseconds:F0} ms after start-up began");
        AtHome?.Invoke();
    }

    public string Summary() => _homeFrame < 0 ? "the home page was not reached" : $"home page at frame {_homeFrame} ({_homeMs:F0} ms)";
}
