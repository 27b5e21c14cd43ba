using BenchmarkDotNet.Attributes;
using Engine;
using Gen.Analytics;
using Services;

namespace Bench.Platform;

/// <summary>
/// One analytics event through the facade and the simulated platform side: a "round_end" record of fourteen pairs,
/// opened, filled and sent as the classic game sends it, with its JSON line written to the buffered log and kept in
/// memory (bar: under 10 µs and 3 KB). Beside it the receiver's per-frame drain of an empty queue (bar: 0 B).
/// (Last run, on a busy machine: 14-pair record 8.2 µs, 2.1 KB; empty drain 13 ns, 0 B; one bridge call 0.26 µs,
/// 120 B. Before the bridge cached its method matches a bridge call took 0.44 µs and 590 B.)
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    private DirectoryInfo _data = null!;
    private HeadlessHost _host = null!;
    private RoundEnd _record;
    private AndroidJavaClass _clazz = null!;
    private long _openId;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _host = new HeadlessHost();
        _data = Directory.CreateTempSubdirectory("analytics-bench-");
        Application.SetDataPath(_data.FullName);
        Game.Testing.SimulatedKits.Start(_data.FullName);
        _clazz = new AndroidJavaClass(AnalyticsAndroidImpl.AndroidClassName);
        _openId = GameAnalytics.BeginTransaction("open");
        _record = new RoundEnd
        {
            CostTime = 1733, Score = 2981, GameId = "game-1", RoundResult = RoundEnd.RoundResultEnum.RoundResultNext, LineNum = "4",
            ComboNum = 2, FillRate = "0.375", RoundId = "12", BlockId = "105,111,153", ExperienceId = "3", CrushRows = "2,0,-1",
            TotalCrushTimes = 5, TotalCrushRows = 7, IsRevive = RoundEnd.IsReviveEnum.IsRevive0,
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AndroidSim.Kits.ServiceKits.Analytics.Dispose();
        Application.SetDataPath(null);
        try { _data.Delete(true); } catch (IOException) { }
    }

    [Benchmark]
    public void SendRoundEnd() => GameAnalytics.SendEvent(_record, AnalyticsPlatform.Qelvorn);

    [Benchmark]
    public void DrainEmptyQueue() => AnalyticsSorvanHelper.Drain();

    /// <summary>One typed pair through the bridge alone, into a transaction that stays open.</summary>
    [Benchmark]
    public void OneBridgeCall() => _clazz.CallStatic("addEventPairInt", _openId, "score", 2981);
}
