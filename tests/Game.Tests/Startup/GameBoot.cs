using AndroidSim.Device;
using Engine;
using Game.Tests.Store;
using Logic;
using Logic.Message;
using Services;

namespace Game.Tests.Startup;

/// <summary>
/// The whole game on the headless host over a temporary data folder and the repository's assets: builds the first
/// scene (again for a restart, keeping the data folder) and cleans every process-wide trace up afterwards.
/// </summary>
internal sealed class GameBoot : IDisposable
{
    private readonly TempFolder _data = new();

    public HeadlessHost Host { get; private set; } = null!;
    public string DataPath => _data.Path;

    /// <summary>
    /// A cold start up to (not through) the first frame; the launcher is returned. Unless <paramref name="consented"/>
    /// is false the player has already agreed to the terms, so the consent dialog does not open.
    /// </summary>
    public Launcher.Launcher Start(bool traceStartup = false, bool consented = true)
    {
        Host = new HeadlessHost();
        Application.SetDataPath(_data.Path);
        if (consented) PrivacyPolicyManager.Agree();
        Application.SetAssetsPath(StoreTestKit.AssetsFolder());
        DeviceClasses.Register();
        Messager.Clear();
        GameManager.Instance = null;
        GameManager.StartupTrace = traceStartup ? new List<string>() : null;
        GameAnalytics.ClearSent();
        return Launcher.FirstScene.Build();
    }

    /// <summary>Runs frames until the launcher has opened the home page.</summary>
    public Launcher.Launcher RunToHome()
    {
        var launcher = GameObject.Find("Launcher")!.GetComponent<Launcher.Launcher>()!;
        Assert.True(Host.RunUntil(() => launcher.Finished, 600), "start-up did not reach the home page");
        return launcher;
    }

    public void Dispose()
    {
        GameManager.StartupTrace = null;
        GameManager.StepStarting = null;
        CommandLineOptions.Current = new CommandLineOptions();
        Launcher.Launcher.RequestedLogLevel = null;
        GameManager.Instance = null;
        Messager.Clear();
        EngineRuntime.Reset();
        Application.SetDataPath(null);
        Application.SetAssetsPath(null);
        _data.Dispose();
    }
}
