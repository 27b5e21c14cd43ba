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
        ResetKits();
        SimulatedKits.Start(_data.Path);
    }

    private static void ResetKits() => ServiceKitState.ResetForTests();

    public void Dispose()
    {
        ResetKits();
        ServiceKits.Analytics.Dispose();
        EngineRuntime.Reset();
        Application.SetDataPath(null);
        _data.Dispose();
    }
}
