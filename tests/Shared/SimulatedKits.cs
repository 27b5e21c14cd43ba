using AndroidSim.Device;
using AndroidSim.Kits;
using Services;

namespace Game.Testing;

/// <summary>
/// The simulated platform for code that runs without the game's start-up: the device classes and the service kits
/// registered over the current data folder, the device in the United States, and the analytics facade started as
/// start-up starts it.
/// </summary>
internal static class SimulatedKits
{
    /// <summary>Where the platform side keeps its files when the caller names no data folder: one per process.</summary>
    public static readonly string DefaultFolder =
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"ruxablock-sim-{Environment.ProcessId}", "platform");

    /// <summary>
    /// Registers the simulated platform with the platform side's files in <paramref name="dataFolder"/> (its
    /// "platform" folder), or in a temporary folder of this process, never in the player's own data folder.
    /// </summary>
    public static void Start(string? dataFolder = null, string country = "US")
    {
        DeviceClasses.Register();
        ServiceKits.Register(dataFolder != null ? System.IO.Path.Combine(dataFolder, "platform") : DefaultFolder);
        ServiceKits.NativeUtil.Country = country;
        GameAnalytics.Init(new AnalyticsSettings());
    }

    /// <summary>The events the simulated analytics side received, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Sent => ServiceKits.Analytics.Sent;

    /// <summary>The senders' argument order of the page events: the keys a description lists first.</summary>
    private static readonly Dictionary<string, string[]> ArgumentOrder = new(StringComparer.Ordinal)
    {
        ["btn_click"] = ["btn_name", "source"],
        ["sw_click"] = ["sw_name", "state", "source"],
        ["scr_show"] = ["scr_name", "source"],
        ["dlg_show"] = ["dlg_name", "timing", "source"],
    };

    /// <summary>
    /// "name value value ...": a page event's values in its sender's argument order ("dlg_show dog_name_dlg click
    /// home_scr"), any other event's in the order they were sent.
    /// </summary>
    public static string Describe(AnalyticsEvent e)
    {
        var values = new List<string> { e.Name };
        if (ArgumentOrder.TryGetValue(e.Name, out var keys))
        {
            foreach (var key in keys)
                if (e.Params.TryGetValue(key, out var v)) values.Add(v.ToString() ?? "");
            foreach (var (key, v) in e.Params)
                if (Array.IndexOf(keys, key) < 0) values.Add(v.ToString() ?? "");
        }
        else foreach (var v in e.Params.Values) values.Add(v.ToString() ?? "");
        return string.Join(' ', values);
    }
}
