using System.Globalization;
using Engine;

namespace Addons.PlayerReplaySystem.Runtime.Utils;

/// <summary>Small helpers of the replay codecs and the viewer.</summary>
public static class Misc
{
    /// <summary>The name of the scene on screen; the game's own pages run without one, the viewer is "Replay".</summary>
    public static string? ActiveScene { get; internal set; }

    /// <summary>True while the app runs and the scene on screen is <paramref name="sceneName"/>.</summary>
    public static bool IsSceneOpen(string sceneName) => Application.isPlaying && string.Equals(ActiveScene, sceneName, StringComparison.Ordinal);

    /// <summary>"mm:ss" of a time in milliseconds (hours dropped).</summary>
    public static string FormatMs(long ms)
    {
        if (ms < 0) ms = 0;
        long seconds = ms / 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60 % 60, seconds % 60);
    }

    /// <summary>The largest element (the first when there is one).</summary>
    public static int MaxOfAll(int[] all)
    {
        int max = all[0];
        for (int i = 1; i < all.Length; i++)
            if (all[i] > max) max = all[i];
        return max;
    }
}
