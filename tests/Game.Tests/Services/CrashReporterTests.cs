/*
 * Checks how CrashReporter takes error logs, keys and a user id, and passes them to the simulated
 * crash service once CheckDependencies has given its answer. Before the answer, errors collect in
 * a bounded queue; a good answer sends them out and a bad one empties the queue and turns the
 * reporter off. The reporter's state is static, so it is reset both before and after each test.
 */
using AndroidSim.Kits;
using Engine;
using Game.Tests.App;
using Logic.SDK.Crash;

namespace Game.Tests.Services;

/// <summary>The crash reporter over the simulated crash-report service: the queue before the dependency answer, the keys, the off state.</summary>
public sealed class CrashReporterTests : IDisposable
{
    private readonly KitRig _rig = new();

    public CrashReporterTests()
    {
        // The rig's field initializer has already reset and started the kits when this body runs,
        // so the delay set below is not overwritten by that start.
        CrashReporter.ResetForTests();
        ServiceKits.Crash.AnswerDelayMs = -1;      // the tests answer themselves
    }

    public void Dispose()
    {
        CrashReporter.ResetForTests();
        _rig.Dispose();
    }

    /// <summary>
    /// The number appears in both the message and the stack trace, so a report can be matched to
    /// the call that made it. The stack is not empty because an entry without one is not meant to
    /// be reported.
    /// </summary>
    private static void Error(int i) => CrashReporter.OnReceiveLogMessage("error " + i, "at Stack" + i, LogType.Error);

    [Fact]
    public void Entries_before_an_ok_answer_wait_and_go_out_newest_first_at_most_65()
    {
        // The queue keeps the first 65 entries and drops 66 to 70. Sending runs from the newest
        // kept entry back, so error 65 comes out first and error 1 last.
        for (int i = 1; i <= 70; i++) Error(i);
        CrashReporter.OnReceiveLogMessage("no stack", "", LogType.Error);
        foreach (var type in new[] { LogType.Log, LogType.Warning, LogType.Exception })
            CrashReporter.OnReceiveLogMessage("other level", "at Stack", type);
        Assert.Empty(ServiceKits.Crash.Reports);

        CrashReporter.CheckDependencies(true);
        var reports = ServiceKits.Crash.Reports;
        Assert.Equal(Enumerable.Range(1, 65).Reverse().Select(i => "error " + i), reports.Select(r => r.Message));
        Assert.Equal("at Stack65", reports[0].StackTrace);
        Assert.True(ServiceKits.Crash.CollectionEnabled);
        Assert.Equal(0, CrashReporter.QueuedCount);

        Error(71);                                   // once usable, at once
        Assert.Equal("error 71", ServiceKits.Crash.Reports[^1].Message);
    }

    [Fact]
    public void Eight_threads_logging_at_once_fill_the_queue_to_exactly_65_without_a_deadlock()
    {
        // Eight threads make 80,000 calls in total, far more than the queue holds, so they compete
        // for the last free places. A count above 65 would mean that the limit check and the
        // insertion were not one step.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 10_000; i++) Error(t * 10_000 + i);
        })).ToList();
        var answer = new Thread(() =>
        {
            Thread.Sleep(1);
            CrashReporter.CheckDependencies(true);
        });
        foreach (var t in threads) t.Start();
        // The time limit turns a deadlock into a failed assertion instead of a test run that
        // hangs.
        foreach (var t in threads) Assert.True(t.Join(20_000));
        Assert.Equal(65, CrashReporter.QueuedCount);
        answer.Start();
        Assert.True(answer.Join(20_000));
        Assert.Equal(65, ServiceKits.Crash.Reports.Count);
    }

    [Fact]
    public void Keys_wait_for_the_answer_the_last_value_wins_and_an_empty_one_is_unknown()
    {
        // The empty UUID is later sent as "unknown", the second AB_TEST_TAG replaces the first,
        // and NONE produces no key at all.
        CrashReporter.SetCrashProperties(CrashReporter.CrashPropertyType.UUID, "");
        CrashReporter.SetCrashProperties(CrashReporter.CrashPropertyType.AB_TEST_TAG, "a");
        CrashReporter.SetCrashProperties(CrashReporter.CrashPropertyType.AB_TEST_TAG, "b");
        CrashReporter.SetCrashProperties(CrashReporter.CrashPropertyType.NONE, "x");
        CrashReporter.SetUserId("user-1");
        Assert.Empty(ServiceKits.Crash.Keys);

        CrashReporter.CheckDependencies(true);
        Assert.Equal(new Dictionary<string, string> { ["AB_TEST_TAG"] = "b", ["UUID"] = "unknown" }, ServiceKits.Crash.Keys);
        Assert.Equal("user-1", ServiceKits.Crash.UserId);

        // After the answer a key goes straight to the service, with no further CheckDependencies
        // call.
        CrashReporter.SetCrashProperties(CrashReporter.CrashPropertyType.KAXID, "kx1");
        Assert.Equal("kx1", ServiceKits.Crash.Keys["KAXID"]);
    }

    [Fact]
    public void A_failed_answer_switches_the_reporter_off_for_the_process()
    {
        // Init is what connects the reporter to the engine's log, so from here Debug.LogError
        // reaches it without a direct call to OnReceiveLogMessage.
        CrashReporter.Init();
        Debug.LogError("queued before the answer");
        Assert.Equal(1, CrashReporter.QueuedCount);
        CrashReporter.CheckDependencies(false);
        Assert.Equal(0, CrashReporter.QueuedCount);

        using var log = new LogCapture();
        Debug.LogError("after the answer");
        CrashReporter.Init();                       // another launcher: still off
        Debug.LogError("after another start");
        Assert.Equal(0, CrashReporter.QueuedCount);
        Assert.Empty(ServiceKits.Crash.Reports);
    }

    [Fact]
    public void Every_launcher_starts_the_reporter_but_each_error_is_taken_once()
    {
        // Two starts must not lead to two subscriptions, or the one error below would be queued
        // twice.
        CrashReporter.Init();
        CrashReporter.Init();
        using var log = new LogCapture();
        Debug.LogError("one error");
        Assert.Equal(1, CrashReporter.QueuedCount);
    }

    [Fact]
    public void A_service_that_logs_while_it_reports_is_not_heard_again()
    {
        CrashReporter.Init();
        CrashReporter.CheckDependencies(true);
        ServiceKits.Crash.LogsWhileReporting = true;
        using var log = new LogCapture();
        Debug.LogError("the game's error");
        // The service's own error is written to the log but offered to no handler: it is not reported in turn.
        Assert.Equal(["the game's error"], ServiceKits.Crash.Reports.Select(r => r.Message));
        Assert.Equal(["the game's error"], log.Of(LogType.Error));
    }

    [Fact]
    public void The_simulated_check_answers_on_a_worker_thread_after_its_delay()
    {
        ServiceKits.Crash.AnswerDelayMs = 10;
        var answered = new ManualResetEventSlim();
        int thread = -1;
        string? answer = null;
        // The event is set last, after both variables are written, so the test thread sees their
        // values once Wait returns.
        CrashReportKit.CheckAndFixDependencies(a =>
        {
            answer = a;
            thread = Environment.CurrentManagedThreadId;
            answered.Set();
        });
        Assert.True(answered.Wait(5000));
        Assert.Equal(CrashReportKit.Available, answer);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }
}
