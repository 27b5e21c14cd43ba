/*
 * Checks how install attribution travels from JSON text to its listeners, and how the
 * revenue-tracking kit starts and answers. AfConversionManager hands each parsed record on, while
 * calls to QelvornTRQ are read back from the simulated side in ServiceKits. Answers from that side
 * are platform messages and need a host step to arrive.
 */
using AndroidSim.Kits;
using Engine;
using Game.Tests.App;
using Logic;
using Services;

namespace Game.Tests.Services;

/// <summary>The attribution record and its listeners, and the revenue-tracking kit over its simulated side.</summary>
public sealed class AttributionAndRevenueTests : IDisposable
{
    private readonly KitRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// campaign_id wins over af_c_id: with both present the result is c1, with only af_c_id it is
    /// c2. A number, boolean or null in a text field reads as an empty text.
    /// </summary>
    [Theory]
    [InlineData("{\"af_status\":\"Non-organic\",\"media_source\":\"m\",\"campaign_id\":\"c1\",\"af_c_id\":\"c2\"}", "Non-organic", "m", "c1")]
    [InlineData("{\"af_status\":\"Organic\",\"af_c_id\":\"c2\"}", "Organic", "", "c2")]
    [InlineData("{\"af_status\":3,\"media_source\":true,\"campaign_id\":null}", "", "", "")]
    [InlineData("{}", "", "", "")]
    public void The_record_reads_its_three_texts_with_the_campaign_fallback(string json, string status, string source, string campaign)
    {
        var dic = Utils.JsonObjectReader.Read(json);
        var data = AfData.Create(dic)!;
        Assert.Equal((status, source, campaign), (data.AfStatus, data.MediaSource, data.CampaignId));
        Assert.Same(dic, data.DataDic);
        Assert.Null(AfData.Create(null));
    }

    [Fact]
    public void Data_saved_before_the_manager_starts_reaches_listeners_added_later_and_new_data_reaches_them_all()
    {
        // No manager exists yet, so this text is held until Init picks it up. AddListener then
        // replays the current record at once to the listener being added.
        AFConversionDataListener.SetupAfSuccessData("{\"af_status\":\"Organic\"}");
        var manager = new AfConversionManager();
        manager.Init();
        var heard = new List<string>();
        manager.AddListener(d => heard.Add("a " + d.AfStatus));
        manager.AddListener(d => heard.Add("b " + d.AfStatus));
        Assert.Equal(["a Organic", "b Organic"], heard);

        AFConversionDataListener.SetupAfSuccessData("{\"af_status\":\"Non-organic\"}");
        Assert.Equal(["a Organic", "b Organic", "a Non-organic", "b Non-organic"], heard);
        Assert.Equal("Non-organic", manager.AfData!.AfStatus);
    }

    [Fact]
    public void Revenue_tracking_starts_once_with_its_settings_and_forwards_the_attribution_as_json()
    {
        QelvornTRQ.SetAfData(new Dictionary<string, object> { ["a"] = "ignored before the start" });
        var install = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        var settings = new TrqSettings().SetProductionId(ServiceDefine.ProductionId).SetInstallTime(install);
        // The second Init adds no call: the list below holds a single init, and the SetAfData made
        // before the start is missing from it.
        QelvornTRQ.Init(settings);
        QelvornTRQ.Init(settings);
        QelvornTRQ.SetAfData(new Dictionary<string, object> { ["af_status"] = "Organic", ["n"] = 5L, ["x"] = null! });

        Assert.Equal(["init", "setAfData {\"af_status\":\"Organic\",\"n\":5,\"x\":null}"], ServiceKits.Trq.Calls);
        Assert.Equal((ServiceDefine.ProductionId, false, false), (ServiceKits.TrqSettings.ProductionId, ServiceKits.TrqSettings.IsDebug, ServiceKits.TrqSettings.ShowLog));
        // Subtracting DateTime values ignores their Kind, so the epoch is made local like the
        // install time. One hour ahead of UTC, 01:00 is set against 12:00, which counts up to
        // 11:00 UTC.
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal((long)(install - epoch).TotalMilliseconds, ServiceKits.TrqSettings.InstallTime);
        Assert.Equal(24, ServiceDefine.ProductionId.Length);
        Assert.Matches("^[0-9a-f]{24}$", ServiceDefine.ProductionId);
    }

    [Fact]
    public void A_life_time_value_is_heard_once_and_a_text_that_is_no_number_keeps_the_listener()
    {
        QelvornTRQ.Init(new TrqSettings());
        var heard = new List<double>();
        QelvornTRQ.Receiver!.SetLTVListener(heard.Add);
        using var log = new LogCapture();
        // "abc" logs an error and leaves the listener in place, "0.25" is heard and uses it up,
        // and "0.5" then finds nobody listening.
        foreach (var text in new[] { "abc", "0.25", "0.5" })
        {
            PlatformMessages.Send(TrqMsgReceiver.ObjectName, "GetLTV", text);
            _rig.Host.Step();
        }
        Assert.Equal([0.25], heard);
        Assert.Single(log.Of(LogType.Error), m => m.Contains("\"abc\"", StringComparison.Ordinal));
    }
}
