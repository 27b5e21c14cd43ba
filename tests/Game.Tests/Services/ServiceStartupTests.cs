/*
 * Boots the whole game to the home page over the simulated platform and checks what start-up
 * passed between the service kits. The evidence is read afterwards from the kits' recorded calls,
 * the shared call log that fixes the order across kits, and the analytics log file. Each test owns
 * a GameBoot, whose Start must come before RunToHome and whose Dispose clears the process-wide
 * state.
 */
using System.Text.Json;
using AndroidSim.Kits;
using Services;

namespace Game.Tests.Services;

/// <summary>The service kits as start-up brings them up over the simulated platform side.</summary>
public sealed class ServiceStartupTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void Start_up_hands_the_user_id_to_analytics_and_logs_every_event_as_a_json_line()
    {
        _boot.Start();
        _boot.RunToHome();
        string id = ServiceKits.Kaxid.UserId;
        Assert.Equal(id, KaxidManager.GetKaxid());
        Assert.Equal(id, ServiceKits.Analytics.Kaxid);
        Assert.Equal(GameAnalytics.GetUUID(), ServiceKits.Kaxid.Uuid);
        Assert.Equal("US", global::Analytics.TrqAnalytics.AnalyticsTrq.CountryCode);

        // Events must be on disk before the file is read, or its last lines could be missing.
        ServiceKits.Analytics.Flush();
        var lines = File.ReadAllLines(Path.Combine(_boot.DataPath, "platform", AnalyticsSide.LogFile));
        // Lines without an "event" property are other records and are left out of the comparison.
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.TryGetProperty("event", out _)).ToList();
        // Compares names in sequence, so a lost, doubled or reordered event fails here.
        Assert.Equal(ServiceKits.Analytics.Sent.Select(e => e.Name), events.Select(e => e.GetProperty("event").GetString()));
        var perf = events.Where(e => e.GetProperty("event").GetString() == "perf_monitor").ToList();
        Assert.Equal(3, perf.Count);
        Assert.All(perf, e => Assert.Equal(8, e.GetProperty("flags").GetInt32()));
        Assert.Equal(["type", "step", "cost_time", "total_time"], perf[0].GetProperty("pairs").EnumerateArray().Select(p => p.GetProperty("key").GetString()));
    }

    [Fact]
    public void Attribution_of_the_install_reaches_revenue_tracking_at_start_up()
    {
        var folder = Path.Combine(_boot.DataPath, "platform");
        Directory.CreateDirectory(folder);
        // The settings have to exist before Start, because the attribution is picked up during
        // start-up.
        File.WriteAllText(Path.Combine(folder, PlatformFolder.SettingsFile), "{\"attribution\":{\"af_status\":\"Non-organic\",\"af_c_id\":\"c9\"}}");
        _boot.Start();
        _boot.RunToHome();
        var data = Logic.GameManager.Instance!.AfConversionMgr!.AfData!;
        // The two raw keys land in typed properties: af_status in AfStatus and af_c_id in
        // CampaignId.
        Assert.Equal(("Non-organic", "c9"), (data.AfStatus, data.CampaignId));
        Assert.Equal("init", ServiceKits.Trq.Calls[0]);
        Assert.Contains("setAfData {\"af_status\":\"Non-organic\",\"af_c_id\":\"c9\"}", ServiceKits.Trq.Calls);
        Assert.True(ServiceKits.Crash.DependencyChecks == 1);
    }

    [Fact]
    public void The_kits_start_in_their_order_and_the_user_id_reaches_analytics_crash_keys_and_push_once()
    {
        _boot.Start();
        _boot.RunToHome();
        string id = ServiceKits.Kaxid.UserId;
        var log = ServiceKits.CallLog;
        string[] start = ["analytics getAfConversionData", "crash checkAndFixDependencies", "social init", "kaxid init", "kaxid generate",
            "push init", "push enablePush True"];
        // Keeping only the listed entries lets other calls fall in between, while a missing,
        // repeated or swapped step still breaks the equality.
        Assert.Equal(start, log.Where(c => start.Contains(c)));
        // Serves as the mark that the user id and the revenue tracking start must come after.
        int push = log.ToList().IndexOf("push enablePush True");
        // The id arrives on a later frame than the push start: it reaches every kit once, through the answer.
        Assert.Equal(["analytics setKaxid " + id, "push initKaxid " + id], log.Where(c => c.EndsWith(" " + id, StringComparison.Ordinal) && !c.StartsWith("crash", StringComparison.Ordinal)));
        Assert.True(log.ToList().IndexOf("push initKaxid " + id) > push);
        Assert.True(log.ToList().IndexOf("trq init") > push);
        // Skips the first recorded call, since the social kit's start is already covered by the
        // order above.
        Assert.Equal(["activateApp", "setAdvertiserTrackingEnabled True"], ServiceKits.Social.Calls.Skip(1));
        // The A/B kit's tags join the id and the install's UUID once the kit has started.
        Assert.True(SpinWait.SpinUntil(() => ServiceKits.Crash.Keys.Count == 3, 5000));
        // These reads rely on the wait above: the keys may arrive after home has opened, up to
        // five seconds of real time later.
        Assert.Equal(id, ServiceKits.Crash.Keys["KAXID"]);
        Assert.Equal(ServiceKits.AbTest.getAllTag(), ServiceKits.Crash.Keys["AB_TEST_TAG"]);
        Assert.Equal(GameAnalytics.GetUUID(), ServiceKits.Crash.Keys["UUID"]);
    }
}
