/*
 * Checks how an app version is weighed against an update manifest, when the resulting dialog may
 * show, and how a manifest fetched over HTTP comes to replace the cached one. The decision is
 * tested directly through a table, while the download tests go through Start, which initialises a
 * manager on the test's temp folder, and Run, which steps the host until a local server has seen
 * the expected requests. Managers started one after another in the same test share that folder, so
 * a later one reads what an earlier one cached. The scheduler and engine are static and are
 * therefore reset around the tests.
 */
using Engine;
using Game.Tests.App;
using Game.Tests.Store;
using Logic;
using VersionUpdate.Runtime;

namespace Game.Tests.Extras;

public sealed class VersionUpdateTests : IDisposable
{
    private readonly TempFolder _data = new();

    public VersionUpdateTests() => SchedulerHelper.Reset();

    public void Dispose()
    {
        SchedulerHelper.Reset();
        EngineRuntime.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// An empty force list is passed on as null, so the rows that name no forced version also cover
    /// a manifest without a list.
    /// </summary>
    private static VersionUpdateManifest M(string minForce = "", string minTip = "", params string[] force) =>
        new() { MinForceVersion = minForce, MinTipVersion = minTip, ForceVersions = force.Length == 0 ? null : force.ToList() };

    /// <summary>
    /// In the second row 1.2.0 is above the minimum of 1.0.0 and is still forced, because the list
    /// names it. The third and fourth rows pin the tip bound as exclusive: 1.2.0 is below 1.2.1 and
    /// gets a tip, but a bound of 1.2.0 gives none.
    /// </summary>
    public static TheoryData<string, VersionUpdateManifest?, VersionUpdateState> Decisions() => new()
    {
        { "1.2.0", M("1.3.0"), VersionUpdateState.Force },
        { "1.2.0", M("1.0.0", "", "1.1.0", "1.2.0"), VersionUpdateState.Force },
        { "1.2.0", M("1.0.0", "1.2.1"), VersionUpdateState.Tip },
        { "1.2.0", M("1.0.0", "1.2.0"), VersionUpdateState.None },
        { "1.2", M("1.2.0"), VersionUpdateState.Force },               // a missing part counts below 0
        { "1.2.0.1", M("1.2.0.2"), VersionUpdateState.Force },
        { "1.2.0", null, VersionUpdateState.None },
        { "dev", M("9.0.0"), VersionUpdateState.None },                // an app version that is no version never forces
        { "1.2.0", M("1.x"), VersionUpdateState.None },                // nor does a manifest whose gate is none
        { "1", M("2.0.0"), VersionUpdateState.None },                  // one part is not a version here
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_decision_table(string app, VersionUpdateManifest? manifest, VersionUpdateState expected) =>
        Assert.Equal(expected, VersionUpdateManager.Decide(manifest, app));

    [Theory]
    [InlineData(VersionUpdateState.Force, false, true)]
    [InlineData(VersionUpdateState.Force, true, true)]
    [InlineData(VersionUpdateState.Tip, false, true)]
    [InlineData(VersionUpdateState.Tip, true, false)]
    [InlineData(VersionUpdateState.None, false, false)]
    public void A_tip_shows_once_a_day_and_a_forced_update_always(VersionUpdateState state, bool shownToday, bool canShow)
    {
        _ = new HeadlessHost();
        var manager = new GameObject("Check").AddComponent<VersionUpdateManager>();
        manager.State = state;
        // Replacing the delegate fixes the answer, so the case depends on neither the clock nor a
        // stored date.
        manager.HasShownTipToday = () => shownToday;
        Assert.Equal(canShow, manager.CanShowDialog());
    }

    /// <summary>
    /// The version and connection delegates are set before Init, because Init already decides from
    /// the cache: callers read State straight after this returns, before a frame has run.
    /// </summary>
    private VersionUpdateManager Start(HeadlessHost host, string serverUrl, string app)
    {
        var manager = new GameObject("Check").AddComponent<VersionUpdateManager>();
        manager.AppVersion = () => app;
        manager.IsConnect = () => true;
        var settings = new VersionUpdateSettings { Host = serverUrl.TrimEnd('/'), ProjectName = "ruxa", CheckRemoteDelayTime = 0, RequestTimeout = 5 };
        manager.Init(isDebug: false, settings, _data.Path);
        return manager;
    }

    /// <summary>
    /// The server counts requests over its whole life, so callers pass the running total (1, 2, 3),
    /// not the number for one start. After ten seconds the wait ends without failing, and the
    /// caller's assertions have to notice.
    /// </summary>
    private static void Run(HeadlessHost host, int requests, LocalHttpServer server)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (server.Requests.Count < requests && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(2);
        }
        // A recorded request does not mean that its reply has been handled. Twenty more rounds of
        // at least 10 ms each give the reply time to arrive and its follow-up work time to run.
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(10);
            SchedulerHelper.Drain();
            host.Step();
        }
    }

    [Fact]
    public void A_downloaded_manifest_is_cached_and_a_failed_or_broken_download_keeps_the_earlier_decision_and_file()
    {
        // The server's handler captures reply and status as variables, so assigning them later
        // changes the answer to the next request.
        string reply = Utils.JsonHelper.Encode(M("1.3.0"));
        int status = 200;
        using var server = new LocalHttpServer((_, res) => LocalHttpServer.Write(res, status, reply));
        var host = new HeadlessHost();

        var first = Start(host, server.BaseUrl, "1.2.0");
        Assert.Equal(VersionUpdateState.None, first.State);            // nothing cached yet
        Run(host, 1, server);
        Assert.Equal("/ruxa/VersionUpdate/release/Android/1.0.0/VersionUpdateManifest.json", server.Requests[0].Url!.AbsolutePath);
        Assert.Equal(VersionUpdateState.Force, first.State);
        string cached = File.ReadAllText(first.CachePath);

        // The next start decides from the cache at once; a 500 and then a body that is no manifest change nothing.
        status = 500;
        var second = Start(host, server.BaseUrl, "1.2.0");
        Assert.Equal(VersionUpdateState.Force, second.State);
        Run(host, 2, server);
        Assert.Equal(VersionUpdateState.Force, second.State);
        status = 200;
        reply = "<html>maintenance</html>";
        var third = Start(host, server.BaseUrl, "1.2.0");
        Run(host, 3, server);
        Assert.Equal(VersionUpdateState.Force, third.State);
        Assert.Equal(cached, File.ReadAllText(third.CachePath));
    }

    [Fact]
    public void An_empty_host_asks_nothing()
    {
        var host = new HeadlessHost();
        // The counter is static and may already include requests of other tests, so it is compared
        // with its earlier value and not with zero.
        int before = Utils.HttpHelper.RequestsSent;
        var manager = Start(host, "", "1.2.0");
        host.Run(5);
        Assert.Equal(string.Empty, manager.ManifestUrl);
        Assert.Equal(before, Utils.HttpHelper.RequestsSent);
    }
}
