using AndroidSim.Kits;
using Engine;
using Game.Testing;
using Game.Tests.Store;
using Services;

namespace Game.Tests.Services;

/// <summary>
/// A headless host over a temporary data folder with the simulated kits registered and the analytics facade
/// started; afterwards every kit's process-wide state goes back to its start.
/// </summary>
internal sealed class KitRig : IDisposable
{
    private readonly TempFolder _data = new();
    public readonly HeadlessHost Host = new();

    public KitRig()
    {
        Application.SetDataPath(_data.Path);
        SimulatedKits.Start(_data.Path);
        ResetKits();
    }

    private static void ResetKits()
    {
        NativeUtilsVantrel.ResetForTests();
        KaxidManager.ResetForTests();
        AFConversionDataListener.ResetForTests();
        global::Analytics.TrqAnalytics.AnalyticsTrq.ResetForTests();
    }

    public void Dispose()
    {
        ResetKits();
        ServiceKits.Analytics.Dispose();
        GameAnalytics.ResetForTests();
        EngineRuntime.Reset();
        Application.SetDataPath(null);
        _data.Dispose();
    }
}
