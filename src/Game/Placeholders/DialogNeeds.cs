using Services;

// What the settings and small dialogs call of the ad manager until it is built: the same names, doing the least the dialogs need and recording each
// call so that its order can be seen. The real ones replace this file.
namespace UI
{

/// <summary>The calls the stand-ins received, in order (for inspection).</summary>
public static class DialogNeeds
{
    private static readonly List<string> Calls = new();
    // The ad manager's "no ad ready" end code.
    private const EInterAdResult NoValidAd = (EInterAdResult)2;

    public static IReadOnlyList<string> Log => Calls;

    /// <summary>Raised for every call as it is recorded.</summary>
    internal static event Action<string>? Recorded;

    public static void Record(string call)
    {
        Recorded?.Invoke(call);
        if (Calls.Count >= 256) Calls.RemoveAt(0);
        Calls.Add(call);
    }

    internal static void Reset()
    {
        Calls.Clear();
    }

    extension(GameAdManager ads)
    {
        /// <summary>No interstitial is ready yet: the callback comes at once.</summary>
        public void ShowInterWithCD(Action<EInterAdResult>? onInterEnd, string position)
        {
            Record($"inter {position}");
            onInterEnd?.Invoke(NoValidAd);
        }
    }
}
}
