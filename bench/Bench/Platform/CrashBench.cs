using BenchmarkDotNet.Attributes;
using Engine;
using Logic.SDK.Crash;

namespace Bench.Platform;

/// <summary>
/// The crash reporter's log handler with its queue full before the dependency answer (bar: 0 B per error entry),
/// and the ok answer reporting 65 queued entries to the simulated service (bar: under 1 ms). (Last run, on a busy
/// machine: a full-queue entry 0 B; the answer with 65 entries 0.18 ms, 2.6 KB.)
/// </summary>
[MemoryDiagnoser]
public class CrashBench
{
    private DirectoryInfo _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _ = new HeadlessHost();
        _data = Directory.CreateTempSubdirectory("crash-bench-");
        Application.SetDataPath(_data.FullName);
        Game.Testing.SimulatedKits.Start(_data.FullName);
        AndroidSim.Kits.ServiceKits.Crash.AnswerDelayMs = -1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CrashReporter.ResetForTests();
        Application.SetDataPath(null);
        try { _data.Delete(true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(ErrorWithTheQueueFull))]
    public void FillQueue()
    {
        CrashReporter.ResetForTests();
        for (int i = 0; i < 65; i++) CrashReporter.OnReceiveLogMessage("error", "at Stack", LogType.Error);
    }

    [Benchmark]
    public void ErrorWithTheQueueFull() => CrashReporter.OnReceiveLogMessage("error", "at Stack", LogType.Error);

    [IterationSetup(Target = nameof(OkAnswerReports65))]
    public void Queue65()
    {
        CrashReporter.ResetForTests();
        for (int i = 0; i < 65; i++) CrashReporter.OnReceiveLogMessage("error " + i, "at Stack", LogType.Error);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void OkAnswerReports65() => CrashReporter.CheckDependencies(true);
}
