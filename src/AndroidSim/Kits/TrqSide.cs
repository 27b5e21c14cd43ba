/*
 * Keeps what is passed to two revenue-tracking classes in memory, so that it can be read back. The
 * settings class holds the latest value from each setter, while the bridge appends one string per
 * call, in call order; init also reports itself to ServiceKits.
 */
namespace AndroidSim.Kits;

/// <summary>"com.qelvorn.sorvan.trq.BridgeSettings": the revenue-tracking settings, recorded.</summary>
public sealed class TrqSettingsSide
{
    public const string ClassName = "com.qelvorn.sorvan.trq.BridgeSettings";

    public string? ProductionId { get; private set; }
    public bool IsDebug { get; private set; }
    public bool ShowLog { get; private set; }
    public long InstallTime { get; private set; }

    public void setProductionId(string id) => ProductionId = id;
    public void setDebug(bool debug) => IsDebug = debug;
    public void setShowLog(bool show) => ShowLog = show;
    public void setInstallTime(long milliseconds) => InstallTime = milliseconds;
}

/// <summary>"com.qelvorn.sorvan.trq.QelvornTrqBridge": every call recorded in order ("init", "setAfData {...}").</summary>
public sealed class TrqSide
{
    public const string ClassName = "com.qelvorn.sorvan.trq.QelvornTrqBridge";

    private readonly List<string> _calls = new();

    /// <summary>
    /// The live list behind a read-only interface: a caller that keeps it sees later calls too.
    /// </summary>
    public IReadOnlyList<string> Calls => _calls;

    public void init()
    {
        _calls.Add("init");
        ServiceKits.Record("trq init");
    }

    public void setAfData(string json) => _calls.Add("setAfData " + json);
}
