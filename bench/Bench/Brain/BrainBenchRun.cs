using Engine;

namespace Bench.Brain;

/// <summary>What the brain pages' timing programs share: a data folder of their own, the shipped assets, consent and
/// the questionnaire passed, the simulated platform, and the first scene.</summary>
internal static class BrainBenchRun
{
    public static DirectoryInfo Prepare(string name)
    {
        var data = Directory.CreateTempSubdirectory(name);
        Engine.Debug.ConsoleEnabled = false;
        Application.SetDataPath(data.FullName);
        Application.SetAssetsPath(global::Game.Testing.ShippedKit.RepoAssets());
        Services.PrivacyPolicyManager.Agree();
        global::Data.DebugSettings.LocalSurveyDone = true;
        return data;
    }

    /// <summary>The simulated device and service kits, then the first scene (after the host exists).</summary>
    public static void Boot()
    {
        AndroidSim.Device.DeviceClasses.Register();
        AndroidSim.Kits.ServiceKits.Register();
        Launcher.FirstScene.Build();
    }

    public static void End(DirectoryInfo data)
    {
        Application.SetDataPath(null);
        Application.SetAssetsPath(null);
        try { data.Delete(true); } catch (IOException) { }
    }
}
