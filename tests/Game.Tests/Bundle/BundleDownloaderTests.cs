/*
 * Tests the bundle downloader end to end against a real HTTP server on the loopback address, with
 * real files in a temporary fixture. A test ships a content set with _fx.Ship, publishes another
 * with Serve, may replace the first answer for a name, and then starts the manager and looks at
 * the download folder, the requests, the log and the content in use. Serve also writes the
 * settings and sets the network as reachable, so a test that wants other values must change them
 * after Serve and before the start. Answer runs on the server's side while the test steps frames,
 * so what both touch is locked, volatile or prepared beforehand.
 */
using System.Net;
using Bundle;
using ContentBuilder;
using Engine;
using Game.Tests.App;
using Res;

namespace Game.Tests.Bundle;

public class BundleDownloaderTests : IDisposable
{
    private const string ExtraText = "Config/Extra/extra.txt";
    private const string ManualText = "Config/Manual/manual.txt";
    private readonly BundleFixture _fx = new();
    private LocalHttpServer? _server;
    /// <summary>
    /// Maps a plain file name to the bytes the server sends. Serve refills it, so a test that
    /// replaces an entry does so after Serve.
    /// </summary>
    private readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal);
    private string RemoteFolder => Path.Combine(_fx.Root, "remote");

    /// <summary>Answers that replace the first answer for a name (a server that stalls, trickles or never ends).</summary>
    private readonly Dictionary<string, Func<HttpListenerResponse, Task>> _firstAnswers = new(StringComparer.Ordinal);

    /// <summary>Ends every answer still running when the test ends; no answer runs longer than <see cref="LongestAnswer"/> anyway.</summary>
    private readonly CancellationTokenSource _stop = new();
    private static readonly TimeSpan LongestAnswer = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Set by a server answer and read by the test thread, hence volatile.
    /// </summary>
    private volatile bool _clientLeft;

    public void Dispose()
    {
        // Cancel comes first, so that stalled answers end before the server that carries them is
        // disposed; the fixture and its folders go last.
        _stop.Cancel();
        _server?.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// A small bundle with one text file, which loads as "remote content". Another name also gives
    /// another asset path, such as Config/Extra/extra2.txt, so several can stand in one layout
    /// without claiming the same asset.
    /// </summary>
    private static BundleStep.BundleLayout Extra(bool remoteOnly = true, string name = "extra") => new()
    {
        BundleName = name,
        IsRemoteOnly = remoteOnly,
        Files = { BundleFixture.File(name == "extra" ? ExtraText : $"Config/Extra/{name}.txt", "extra.txt") },
    };

    /// <summary>Headers are never sent.</summary>
    private async Task Silent(HttpListenerResponse response)
    {
        try
        {
            // Holds the request open until the test ends or the limit passes. The cancellation is
            // expected and swallowed, so the abort below runs either way.
            await Task.Delay(LongestAnswer, _stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        response.Abort();
    }

    /// <summary>A status and then a body without end: <paramref name="chunk"/> bytes every <paramref name="pauseMs"/> ms.</summary>
    private Func<HttpListenerResponse, Task> Endless(int chunk, int pauseMs) => async response =>
    {
        response.StatusCode = 200;
        // Chunked sending declares no length, so the client can find out that the body is too long
        // or too slow just by reading it.
        response.SendChunked = true;
        var bytes = new byte[chunk];
        var end = DateTime.UtcNow + LongestAnswer;
        try
        {
            while (DateTime.UtcNow < end && !_stop.IsCancellationRequested)
            {
                await response.OutputStream.WriteAsync(bytes, _stop.Token);
                // Without the flush, small chunks could stay in a buffer and the client would see
                // silence where a trickle is meant.
                await response.OutputStream.FlushAsync(_stop.Token);
                await Task.Delay(pauseMs, _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or HttpListenerException or ObjectDisposedException)
        {
            // A failed write is how the server learns that the client closed the connection. A
            // test end or the time limit does not set the flag.
            _clientLeft = true;
        }
        catch (OperationCanceledException)
        {
        }
        response.Abort();
    };

    /// <summary>
    /// A manual bundle that depends on "extra", so a layout that uses it must contain that bundle
    /// too.
    /// </summary>
    private static BundleStep.BundleLayout Manual() => new()
    {
        BundleName = "manual_pack",
        IsRemoteOnly = true,
        IsManualOnly = true,
        Dependencies = { "extra" },
        Files = { BundleFixture.File(ManualText, "hello.json") },
    };

    /// <summary>Serves a content set under the remote base of version 1.0.0; the manifest text can be tampered with.</summary>
    private Manifest Serve(BundleStep.Layout layout, Func<Manifest, Manifest>? tamper = null)
    {
        // This manifest, with its remote-only and manual-only flags, is the one served; the second
        // build below supplies just the files.
        var manifest = _fx.Build(layout, RemoteFolder);
        // Remote-only bundles are not shipped, so the build leaves them out of the folder: write them for the server.
        foreach (var b in layout.Bundles.Where(b => b.IsRemoteOnly))
        {
            var copy = new BundleStep.Layout { BundleVersion = layout.BundleVersion, BundleCode = layout.BundleCode, MinAppVersion = layout.MinAppVersion };
            // The copies leave out IsRemoteOnly and IsManualOnly, so the build treats them as
            // ordinary bundles and writes their files. The manifest of this build is dropped, as
            // its flags would be wrong.
            copy.Bundles.AddRange(layout.Bundles.Select(x => new BundleStep.BundleLayout
            {
                BundleName = x.BundleName, Dependencies = x.Dependencies, Files = x.Files, Templates = x.Templates,
            }));
            _fx.Build(copy, RemoteFolder + "-all");
        }
        // Tampering happens after the build, so the files keep their true bytes and just the
        // manifest disagrees with them.
        if (tamper != null) manifest = tamper(manifest);
        _served.Clear();
        _served["manifest.json"] = System.Text.Encoding.UTF8.GetBytes(Utils.JsonHelper.Encode(manifest));
        foreach (var dir in new[] { RemoteFolder, RemoteFolder + "-all" })
        {
            if (!Directory.Exists(dir)) continue;
            // For a name found in both folders the file from the "-all" folder wins, because it is
            // read second.
            foreach (var file in Directory.GetFiles(dir)) _served[Path.GetFileName(file)] = File.ReadAllBytes(file);
        }
        // The server is made once; a second Serve changes what it sends but keeps its address and
        // its request list.
        _server ??= new LocalHttpServer(Answer);
        // A delay of -1 makes start-up itself run the update and wait for it, so most tests can
        // check the outcome as soon as StartManager returns. A positive delay moves the check to
        // that many seconds after start-up.
        _fx.WriteSettings(new BundleSettings
        {
            EnableRemoteBundle = true,
            Host = _server.BaseUrl.TrimEnd('/'),
            ProjectName = "proj",
            CheckRemoteBundleDelayTime = -1,
            RequestTimeout = 5,
            Android = new BuildVersion { Platform = global::Bundle.Platform.Android, BundleVersion = "1.0.0" },
        });
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        return manifest;
    }

    private async Task Answer(HttpListenerRequest request, HttpListenerResponse response)
    {
        const string prefix = "/proj/bundle/release/Android/1.0.0/";
        string path = request.Url!.AbsolutePath;
        // A path outside the release folder becomes the empty name, which is not served and ends
        // in a 404.
        string name = path.StartsWith(prefix) ? Uri.UnescapeDataString(path[prefix.Length..]) : "";
        Func<HttpListenerResponse, Task>? first;
        lock (_firstAnswers)
        {
            // Remove takes the special answer out in the same step that finds it, so it is used
            // once and a retry of the same name gets the normal bytes. The lock keeps two requests
            // at the same time from disturbing the dictionary.
            if (_firstAnswers.Remove(name, out first)) { }
        }
        if (first != null)
        {
            await first(response);
            return;
        }
        if (!_served.TryGetValue(name, out var bytes))
        {
            await LocalHttpServer.Write(response, 404, "");
            return;
        }
        response.StatusCode = 200;
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    private string[] RequestedPaths()
    {
        // The server adds to the list while the test runs, so the paths are copied out under its
        // lock.
        lock (_server!.Requests) return _server.Requests.Select(r => r.Url!.AbsolutePath).ToArray();
    }

    /// <summary>
    /// Counts what was asked for apart from the manifest, including repeated and failed requests.
    /// </summary>
    private int BundleRequests() => RequestedPaths().Count(p => !p.EndsWith("/manifest.json"));

    /// <summary>
    /// Changes the settings that Serve wrote and keeps the rest, so it must be called after Serve
    /// and before the start.
    /// </summary>
    private void SetTimeout(int seconds)
    {
        var settings = BundleDownloader.LoadSettings();
        settings.RequestTimeout = seconds;
        _fx.WriteSettings(settings);
    }

    /// <summary>
    /// Measures how long start-up is held up. With the delay of -1 this includes the wait for the
    /// update.
    /// </summary>
    private (BundleManager Manager, double Seconds) TimedStart()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var manager = _fx.StartManager();
        return (manager, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Records that the download folder was already cleaned for the running app version. Without it
    /// the first start cleans the folder, and a test could not tell that cleaning from the rule it
    /// checks.
    /// </summary>
    private void MarkCleaned() => PlayerPrefs.SetString(BundleDownloader.UpdateBundleOfAppVersionKey, Application.version);

    private string DownloadFile(string name) => Path.Combine(_fx.DownloadFolder, name);

    /// <summary>
    /// The plain path: code 2 beats the shipped code 1, the new bundle is fetched and checked, the
    /// manifest is stored, and the same run already uses the new content.
    /// </summary>
    [Fact]
    public void AnAutomaticUpdateDownloadsNewBundlesAndStoresTheManifest()
    {
        _fx.Ship();
        var server = BundleFixture.StandardLayout(code: 2);
        server.Bundles.Add(Extra());
        var manifest = Serve(server);

        var manager = _fx.StartManager();

        Assert.True(File.Exists(DownloadFile("extra")));
        Assert.False(File.Exists(DownloadFile("extra.part")));
        // The stored text must equal the served manifest, since the next start reads its target
        // content from this file.
        Assert.Equal(Utils.JsonHelper.Encode(manifest), File.ReadAllText(DownloadFile("manifest.json")));
        Assert.Equal(2, manager.BundleCode);
        Assert.Equal("remote content", ResManager.LoadAsset<TextAsset>(ExtraText)!.text);
        // Shipped bundles are not fetched again.
        Assert.DoesNotContain(RequestedPaths(), p => p.EndsWith("/prefab_home"));
    }

    [Fact]
    public void ADelayedUpdateRunsAfterStartUpAndIsUsedFromTheNextStart()
    {
        _fx.Ship();
        var server = BundleFixture.StandardLayout(code: 2);
        server.Bundles.Add(Extra());
        Serve(server);
        var settings = BundleDownloader.LoadSettings();
        // Two seconds move the check behind start-up, which is why no request has been made when
        // StartManager returns.
        settings.CheckRemoteBundleDelayTime = 2;
        _fx.WriteSettings(settings);

        var manager = _fx.StartManager();
        Assert.Empty(RequestedPaths());

        _fx.Host.RunSeconds(2.1);
        // The manifest is stored after the bundles, so once it exists the whole update is on disk.
        _fx.StepUntil(() => File.Exists(DownloadFile("manifest.json")));

        Assert.True(File.Exists(DownloadFile("extra")));
        // The files are there, but the running game keeps the content set it started with: code 1,
        // in which the new asset does not exist.
        Assert.Equal(1, manager.BundleCode);
        Assert.Null(ResManager.LoadAsset<TextAsset>(ExtraText));
    }

    [Theory]
    [InlineData("size")]
    [InlineData("hash")]
    public void ABundleThatDoesNotMatchTheManifestIsDiscarded(string tampered)
    {
        _fx.Ship();
        var server = BundleFixture.StandardLayout(code: 2);
        server.Bundles.Add(Extra());
        Serve(server, m =>
        {
            var extra = m.BundleInfos.Single(b => b.BundleName == "extra");
            // With Size one too high the true body is one byte short; the other case leaves the
            // size right and changes the hash, so each check is tested alone.
            if (tampered == "size") extra.Size += 1;
            else extra.Hash = new string('0', 64);
            return m;
        });
        using var log = new LogCapture();

        var manager = _fx.StartManager();

        // The bundle must have been asked for, or the missing file would prove nothing about the
        // check.
        Assert.Contains(RequestedPaths(), p => p.EndsWith("/extra"));
        Assert.False(File.Exists(DownloadFile("extra")));
        Assert.False(File.Exists(DownloadFile("extra.part")));
        // One rejected bundle keeps the manifest from being stored, so the game does not switch to
        // a content set that is incomplete.
        Assert.False(File.Exists(DownloadFile("manifest.json")));
        Assert.Equal(1, manager.BundleCode);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("extra discarded") && m.Contains(tampered));
    }

    [Fact]
    public void AServerManifestWithALowerCodeIsIgnored()
    {
        _fx.Ship(BundleFixture.StandardLayout(code: 3));
        var server = BundleFixture.StandardLayout(code: 2);
        server.Bundles.Add(Extra());
        Serve(server);

        var manager = _fx.StartManager();

        // Code 2 is below the shipped 3, so the update ends after the manifest and the new bundle
        // is not requested.
        Assert.Equal(new[] { "/proj/bundle/release/Android/1.0.0/manifest.json" }, RequestedPaths());
        Assert.False(File.Exists(DownloadFile("manifest.json")));
        Assert.Equal(3, manager.BundleCode);
    }

    [Fact]
    public void AServerManifestWithATraversalNameIsRejected()
    {
        _fx.Ship();
        var server = BundleFixture.StandardLayout(code: 2);
        server.Bundles.Add(Extra());
        Serve(server, m =>
        {
            m.BundleInfos.Single(b => b.BundleName == "extra").BundleName = "../evil";
            return m;
        });
        using var log = new LogCapture();

        var manager = _fx.StartManager();

        // A single bad name rejects the whole manifest: no bundle is requested, not even those
        // with plain names.
        Assert.Equal(new[] { "/proj/bundle/release/Android/1.0.0/manifest.json" }, RequestedPaths());
        Assert.False(File.Exists(Path.Combine(_fx.Data, "evil")));
        Assert.False(File.Exists(DownloadFile("manifest.json")));
        Assert.Equal(1, manager.BundleCode);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("../evil"));
    }

    [Fact]
    public void AServerManifestWithTheLocalCodeFetchesOnlyMissingRemoteOnlyBundles()
    {
        var shipped = BundleFixture.StandardLayout(code: 1);
        shipped.Bundles.Add(Extra());
        _fx.Ship(shipped);
        var server = BundleFixture.StandardLayout(code: 1);
        server.Bundles.Add(Extra());
        // This bundle is new on the server but not remote-only. With equal codes it must be left
        // alone, while "extra", which the shipped manifest lists but the package lacks, is
        // fetched.
        server.Bundles.Add(new BundleStep.BundleLayout { BundleName = "not_remote_only", Files = { BundleFixture.File("Config/N/n.txt", "extra.txt") } });
        Serve(server);

        _fx.StartManager();

        Assert.True(File.Exists(DownloadFile("extra")));
        Assert.False(File.Exists(DownloadFile("not_remote_only")));
        // The local content set has not changed, so there is no new manifest to store.
        Assert.False(File.Exists(DownloadFile("manifest.json")));
    }

    [Fact]
    public void AnOfflineStartMakesNoRequestButBuildsTheManualTable()
    {
        var shipped = BundleFixture.StandardLayout();
        shipped.Bundles.Add(Extra());
        _fx.Ship(shipped);
        Serve(BundleFixture.StandardLayout(code: 2));
        // Serve has just set the network as reachable, so this must come after it. The server has
        // code 2 ready, so a request would show if one were made.
        Application.internetReachability = NetworkReachability.NotReachable;

        var manager = _fx.StartManager();

        Assert.Empty(RequestedPaths());
        // The table comes from the local manifest: a remote-only bundle is listed but absent from
        // the package, while an ordinary one is in it.
        Assert.Equal(BundleFileStatus.NeedDownload, manager.Downloader!.ManualTable["extra"].FileStatus);
        Assert.Equal(BundleFileStatus.InPackage, manager.Downloader.ManualTable["prefab_home"].FileStatus);
    }

    [Fact]
    public void AManualBatchDownloadsABundleWithItsDependencies()
    {
        var shipped = BundleFixture.StandardLayout();
        shipped.Bundles.Add(Extra());
        shipped.Bundles.Add(Manual());
        _fx.Ship(shipped);
        Serve(shipped);
        var settings = BundleDownloader.LoadSettings();
        // Serve switched the automatic update on; with it off, the requests seen can come from the
        // manual batch alone.
        settings.EnableRemoteBundle = false;
        _fx.WriteSettings(settings);
        var manager = _fx.StartManager();
        bool? result = null;

        // The caller names an asset, not a bundle. The manager finds manual_pack for it, and its
        // dependency "extra" is fetched with it.
        manager.ManualDownloadBundle(ManualText, ok => result = ok);
        _fx.StepUntil(() => result != null);

        Assert.True(result);
        Assert.True(File.Exists(DownloadFile("manual_pack")));
        Assert.True(File.Exists(DownloadFile("extra")));
        // A manual download relies on the manifest already in use, so it does not ask the server
        // for one.
        Assert.DoesNotContain(RequestedPaths(), p => p.EndsWith("manifest.json"));
    }

    [Fact]
    public void ManualBatchesOfUnknownOrShippedBundles()
    {
        _fx.Ship();
        Serve(BundleFixture.StandardLayout());
        var settings = BundleDownloader.LoadSettings();
        settings.EnableRemoteBundle = false;
        _fx.WriteSettings(settings);
        var manager = _fx.StartManager();
        bool? unknown = null, shipped = null, empty = null;

        manager.Downloader!.ManualDownloadBundle(new[] { "nope" }, ok => unknown = ok);
        manager.Downloader.ManualDownloadBundle(new[] { "prefab_home" }, ok => shipped = ok);
        // An empty batch reports false. The wait below does not include it, so its callback must
        // have come by the time the other two are done.
        manager.Downloader.ManualDownloadBundle(Array.Empty<string>(), ok => empty = ok);
        _fx.StepUntil(() => unknown != null && shipped != null);

        Assert.False(unknown);
        Assert.True(shipped);
        Assert.False(empty);
        // An unknown bundle fails and a shipped one succeeds without anything being sent.
        Assert.Empty(RequestedPaths());
    }

    [Fact]
    public void TheFirstStartCleansTheDownloadFolder()
    {
        var shipped = _fx.Ship();
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile("stray"), "old");
        // A copy with the same bytes as the shipped bundle is kept by the cleaning, unlike the
        // stray file and the stored manifest.
        File.Copy(Path.Combine(_fx.ShippedFolder, "prefab_home"), DownloadFile("prefab_home"));
        File.WriteAllText(DownloadFile("manifest.json"), Utils.JsonHelper.Encode(shipped));

        var manager = _fx.StartManager();

        Assert.False(File.Exists(DownloadFile("stray")));
        Assert.False(File.Exists(DownloadFile("manifest.json")));
        Assert.True(File.Exists(DownloadFile("prefab_home")));
        Assert.Equal("1.1.4", PlayerPrefs.GetString(BundleDownloader.UpdateBundleOfAppVersionKey));
        // The mark must reach the preferences file itself; if it stayed in memory, the next run
        // would clean the folder again.
        Assert.Contains("UpdateBundleOfAppVersion", File.ReadAllText(Path.Combine(_fx.Data, PlayerPrefs.FileName)));
        Assert.True(manager.HasInit);
    }

    [Fact]
    public void AfterAnAppUpdateAnOldCopyOfAShippedBundleNoLongerShadowsIt()
    {
        _fx.Ship();
        Directory.CreateDirectory(_fx.DownloadFolder);
        // A copy downloaded under an earlier app version, with other content than the bundle shipped now.
        File.Copy(Path.Combine(_fx.ShippedFolder, "sprite_common"), DownloadFile("prefab_home"));
        // The mark names an older version than the running app, which is what makes this start
        // count as the first after an update.
        PlayerPrefs.SetString(BundleDownloader.UpdateBundleOfAppVersionKey, "1.0.0");

        var manager = _fx.StartManager();

        Assert.False(File.Exists(DownloadFile("prefab_home")));
        Assert.Equal("{\"Greeting\":\"hello\"}", ResManager.LoadAsset<TextAsset>(BundleFixture.HelloText)!.text);
    }

    [Fact]
    public void WithoutAnAppUpdateAValidTargetAndItsDownloadsStay()
    {
        var shipped = BundleFixture.StandardLayout();
        _fx.Ship(shipped);
        var target = BundleFixture.StandardLayout(code: 2);
        // Not remote-only, so the build writes its file: the download it stands for.
        target.Bundles.Add(Extra(remoteOnly: false));
        // No server is used here. The build supplies the manifest and the file that an earlier run
        // would have downloaded.
        var manifest = _fx.Build(target, RemoteFolder);
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile("manifest.json"), Utils.JsonHelper.Encode(manifest));
        File.Copy(Path.Combine(RemoteFolder, "extra"), DownloadFile("extra"));
        // With the cleaning already done for this version, the start must take the stored
        // manifest, code 2, and its bundle as they are.
        MarkCleaned();

        var manager = _fx.StartManager();

        Assert.True(File.Exists(DownloadFile("manifest.json")));
        Assert.True(File.Exists(DownloadFile("extra")));
        Assert.Equal(2, manager.BundleCode);
        Assert.Equal("remote content", ResManager.LoadAsset<TextAsset>(ExtraText)!.text);
    }

    [Fact]
    public void AnInvalidTargetManifestIsDroppedEvenWithoutAnAppUpdate()
    {
        _fx.Ship();
        // Code 2 alone is accepted in the test before this one, so here it is the version 2.0.0
        // that makes the target invalid.
        var target = BundleFixture.StandardLayout(code: 2, version: "2.0.0");
        var manifest = _fx.Build(target, RemoteFolder);
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile("manifest.json"), Utils.JsonHelper.Encode(manifest));
        // Marks the cleaning as done, so the manifest is dropped because of its own contents.
        MarkCleaned();

        var manager = _fx.StartManager();

        Assert.False(File.Exists(DownloadFile("manifest.json")));
        Assert.Equal(1, manager.BundleCode);
    }

    [Fact]
    public void DeleteRefusesNamesThatAreNotPlain()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        File.WriteAllText(Path.Combine(_fx.Data, "keep.txt"), "x");
        using var log = new LogCapture();

        // The name leads out of the download folder to a file that exists, so a deletion that
        // joined paths without checking would be noticed.
        manager.Downloader!.DeleteBundle("../keep.txt");

        Assert.True(File.Exists(Path.Combine(_fx.Data, "keep.txt")));
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("refused bundle name"));
    }

    /// <summary>
    /// Plain http is accepted for loopback hosts alone. A host without a scheme is refused, and so
    /// is another scheme such as ftp, even on loopback.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("https://cdn.example.com", true)]
    [InlineData("http://cdn.example.com", false)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("cdn.example.com", false)]
    public void OnlyHttpsOrLoopbackHostsAreAsked(string host, bool usable)
    {
        using var log = new LogCapture();
        Assert.Equal(usable, BundleDownloader.IsUsableHost(host));
    }

    [Fact]
    public void AnEmptyHostRunsOfflineWithoutRequests()
    {
        _fx.Ship();
        // The settings name neither a project nor a build version, so the remote base below shows
        // the default values of both.
        _fx.WriteSettings(new BundleSettings { EnableRemoteBundle = true, Host = "", CheckRemoteBundleDelayTime = -1 });
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var manager = _fx.StartManager();
        // The network is reachable and updates are on, so it is the empty host that keeps the
        // update from running.
        Assert.False(manager.Downloader!.AutoUpdateRunning);
        Assert.EndsWith("/project/bundle/release/Android/0.1.0", manager.Downloader.RemoteBase);
    }

    [Fact]
    public void StartUpWaitsForTheUpdateThroughTheRealHandOverAndUsesTheNewContentInTheSameRun()
    {
        _fx.Ship();
        var server = BundleFixture.StandardLayout(code: 2);
        server.Bundles.Add(Extra());
        Serve(server);
        // As at start-up step 4: the component that drains the main-thread queue does not exist yet.
        Assert.Null(_fx.Owner.GetComponent<Logic.SchedulerHelper>());

        var manager = _fx.StartManager();

        Assert.Equal(2, manager.BundleCode);
        Assert.Equal("remote content", ResManager.LoadAsset<TextAsset>(ExtraText)!.text);
        // Nothing may be left in the queue: the wait in start-up has to run the handed-over work
        // itself, as no component does it yet.
        Assert.Equal(0, Logic.SchedulerHelper.PendingCount);
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("trickle")]
    public void ARequestWithoutAnAnswerEndsAtItsTimeOutAndLeavesNoStagingFile(string server)
    {
        var shipped = BundleFixture.StandardLayout();
        // The shipped manifest lists "extra" as well, because the manual retry at the end looks
        // the bundle up in the content in use.
        shipped.Bundles.Add(Extra());
        _fx.Ship(shipped);
        var layout = BundleFixture.StandardLayout(code: 2);
        layout.Bundles.Add(Extra());
        Serve(layout);
        SetTimeout(2);
        // The trickle sends one byte every 200 ms, about ten bytes in the 2 s allowed. Data keeps
        // coming, so the time-out must cover the whole request and not just the pauses.
        _firstAnswers["extra"] = server == "silent" ? Silent : Endless(1, 200);

        var (manager, seconds) = TimedStart();

        // The bundle's own time-out (2 s) ended it, before the start-up deadline (4 s).
        Assert.InRange(seconds, 1.9, 3.5);
        Assert.Equal(1, manager.BundleCode);
        Assert.False(File.Exists(DownloadFile("manifest.json")));
        // The abandoned transfer may still be letting go of its file when start-up returns, so the
        // removal is waited for over some frames.
        _fx.StepUntil(() => _fx.WorkFiles().Length == 0);
        // Giving up must also close the connection; the server notices at its next write.
        if (server == "trickle") _fx.StepUntil(() => _clientLeft);

        // A retry of the same bundle does not meet the abandoned transfer's file.
        bool? retried = null;
        // The special answer was used up by the first request, so this one gets the real bundle.
        manager.Downloader!.ManualDownloadBundle(new[] { "extra" }, ok => retried = ok);
        _fx.StepUntil(() => retried != null);
        Assert.True(retried);
        Assert.Equal(_served["extra"], File.ReadAllBytes(DownloadFile("extra")));
        Assert.Empty(_fx.WorkFiles());
    }

    [Fact]
    public void StartUpWaitsForTheWholeUpdateUnderOneDeadline()
    {
        _fx.Ship();
        var layout = BundleFixture.StandardLayout(code: 2);
        // The four bundles are asked for one after another, so with a time-out of 1 s each they
        // need about 4 s in all.
        foreach (var name in new[] { "extra", "extra2", "extra3", "extra4" }) layout.Bundles.Add(Extra(name: name));
        Serve(layout);
        SetTimeout(1);
        foreach (var name in new[] { "extra", "extra2", "extra3", "extra4" }) _firstAnswers[name] = Silent;
        using var log = new LogCapture();

        var (manager, seconds) = TimedStart();
        int asked = BundleRequests();

        // One deadline of two request time-outs, not one time-out per silent bundle (which would be 4 s and more).
        Assert.InRange(seconds, 1.9, 3.5);
        // At one request per second, two or three have begun by the 2 s deadline. Four would mean
        // that start-up waited too long or that the requests ran side by side.
        Assert.InRange(asked, 1, 3);
        Assert.Equal(1, manager.BundleCode);
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("did not finish within 2 s"));
        // The update goes on after start-up.
        _fx.StepUntil(() => BundleRequests() == 4 && !manager.Downloader!.AutoUpdateRunning, 6000);
        // No bundle arrived, so the manifest must not be stored.
        Assert.False(File.Exists(DownloadFile("manifest.json")));
        _fx.StepUntil(() => _fx.WorkFiles().Length == 0);
    }

    [Fact]
    public void ADownloadStopsOnceItsBodyPassesTheListedSize()
    {
        _fx.Ship();
        var layout = BundleFixture.StandardLayout(code: 2);
        layout.Bundles.Add(Extra());
        Serve(layout);
        SetTimeout(5);
        // 64 KB every 5 ms passes the listed size almost at once. The time-out of 5 s is far
        // enough away that the 4 s limit below tells the two endings apart.
        _firstAnswers["extra"] = Endless(64 * 1024, 5);
        using var log = new LogCapture();

        var (manager, seconds) = TimedStart();

        Assert.True(seconds < 4, $"the download ran {seconds} s, into its time-out");
        Assert.Equal(1, manager.BundleCode);
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("/extra failed") && m.Contains("longer than"));
        // The client must hang up and not read on to the end, which for this body would not come
        // before the server's limit.
        _fx.StepUntil(() => _clientLeft);
        _fx.StepUntil(() => _fx.WorkFiles().Length == 0);
        Assert.False(File.Exists(DownloadFile("extra")));
    }

    [Fact]
    public void AServerManifestLongerThanAManifestMayBeIsNotRead()
    {
        _fx.Ship();
        var layout = BundleFixture.StandardLayout(code: 2);
        layout.Bundles.Add(Extra());
        Serve(layout);
        // Still a valid manifest, padded with white space past the limit.
        _served["manifest.json"] = [.. _served["manifest.json"], .. System.Text.Encoding.ASCII.GetBytes(new string(' ', ManifestCodec.MaxTextBytes))];
        using var log = new LogCapture();

        var manager = _fx.StartManager();

        Assert.Equal(1, manager.BundleCode);
        // "extra" is listed in that manifest; no request for it shows that the text was not used.
        Assert.DoesNotContain(RequestedPaths(), p => p.EndsWith("/extra"));
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("manifest.json failed") && m.Contains("longer than"));
    }

    [Fact]
    public void StagingFilesLeftByAnEarlierRunAreRemovedAtStart()
    {
        _fx.Ship();
        Directory.CreateDirectory(_fx.DownloadFolder);
        // One name for each kind of working file: numbered, plain, with the ".download" ending,
        // and the temporary manifest. The finished "extra" beside them must survive.
        foreach (var name in new[] { "extra.7.part", "extra.part", "extra.part.download", "manifest.json.tmp" }) File.WriteAllText(DownloadFile(name), "partial");
        File.WriteAllText(DownloadFile("extra"), "a finished download");
        // The folder counts as cleaned, so the first-start cleaning cannot be what removes the
        // files.
        MarkCleaned();

        _fx.StartManager();

        Assert.Empty(_fx.WorkFiles());
        Assert.True(File.Exists(DownloadFile("extra")));
    }

    [Theory]
    [InlineData("too long")]
    [InlineData("not json")]
    public void AnUnusableTargetManifestStartsTheDownloadFolderOverSoItIsNotReadAgain(string kind)
    {
        _fx.Ship();
        Directory.CreateDirectory(_fx.DownloadFolder);
        // The long text is complete, well-formed JSON with the padding between two fields. It
        // names code 2, so if it were read despite its length the code check below would fail.
        string text = kind == "not json" ? "{ not json" : "{\"BundleVersion\":\"1.0.0\",\"BundleCode\":2," + new string(' ', ManifestCodec.MaxTextBytes) + "\"BundleInfos\":[]}";
        File.WriteAllText(DownloadFile("manifest.json"), text);
        // A copy of a shipped bundle that belonged to the unusable content set.
        File.Copy(Path.Combine(_fx.ShippedFolder, "sprite_common"), DownloadFile("prefab_home"));
        // The version mark is current, so the folder is emptied because of the manifest and not
        // because of an app update.
        MarkCleaned();
        using var log = new LogCapture();

        var manager = _fx.StartManager();

        Assert.False(File.Exists(DownloadFile("manifest.json")));
        Assert.False(File.Exists(DownloadFile("prefab_home")));
        Assert.Equal(1, manager.BundleCode);
        Assert.Equal("{\"Greeting\":\"hello\"}", ResManager.LoadAsset<TextAsset>(BundleFixture.HelloText)!.text);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("target manifest cannot be used"));
    }

    [Fact]
    public void OneStartReadsTheTargetManifestOnceAndTheLoaderIndexesWhatTheDownloaderRead()
    {
        _fx.Ship();
        var target = BundleFixture.StandardLayout(code: 2);
        // "extra" is listed but not on disk; the target is still taken, as the code 2 below shows.
        target.Bundles.Add(Extra());
        var manifest = _fx.Build(target, RemoteFolder);
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile("manifest.json"), Utils.JsonHelper.Encode(manifest));
        MarkCleaned();

        var manager = _fx.StartManager();
        var loader = BundleFixture.Loader(manager);

        Assert.Equal(2, manager.BundleCode);
        Assert.Equal(1, manager.Downloader!.Manifests!.TargetFileReads);
        // Same checks for one object, not equal content: the loader must index the manifest the
        // downloader has already read and not parse the file a second time.
        Assert.Same(manager.Downloader.LocalManifest, loader.IndexedManifest);
    }

    /// <summary>
    /// The upper-case name shows that the comparison ignores case, which matters on file systems
    /// that treat both spellings as one file. These names are plain, so the path check alone would
    /// let them through.
    /// </summary>
    [Theory]
    [InlineData("manifest.json")]
    [InlineData("MANIFEST.JSON")]
    [InlineData("extra.1.part")]
    [InlineData("extra.part.download")]
    [InlineData("manifest.json.tmp")]
    public void DeleteRefusesTheDownloadersOwnFiles(string name)
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile(name), "x");
        using var log = new LogCapture();

        manager.Downloader!.DeleteBundle(name);

        Assert.True(File.Exists(DownloadFile(name)));
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("refused bundle name"));
    }

    [Theory]
    [InlineData("automatic")]
    [InlineData("manual")]
    public void AQuitDuringABackgroundDownloadLeavesNoStagingFile(string kind)
    {
        var shipped = BundleFixture.StandardLayout();
        if (kind == "manual") shipped.Bundles.Add(Extra());
        _fx.Ship(shipped);
        var layout = BundleFixture.StandardLayout(code: 2);
        layout.Bundles.Add(Extra());
        Serve(layout);
        var settings = BundleDownloader.LoadSettings();
        // The automatic case starts its check after 1 s. In the manual case 40 s keeps that check
        // out of the way, so the transfer seen is the manual one.
        settings.CheckRemoteBundleDelayTime = kind == "automatic" ? 1 : 40;
        // Longer than the server's own limit of 15 s, so a time-out cannot remove the files before
        // the quit does.
        settings.RequestTimeout = 30;
        _fx.WriteSettings(settings);
        // The answer starts, then stalls: the transfer has made its files and waits for the rest of the body.
        _firstAnswers["extra"] = async response =>
        {
            response.StatusCode = 200;
            response.SendChunked = true;
            await response.OutputStream.WriteAsync(new byte[1], _stop.Token);
            await response.OutputStream.FlushAsync(_stop.Token);
            await Silent(response);
        };
        var manager = _fx.StartManager();
        // The manual download looks "extra" up in the local manifest, which is why that case ships
        // a layout that lists it.
        if (kind == "manual") manager.Downloader!.ManualDownloadBundle(new[] { "extra" }, null);
        else _fx.Host.RunSeconds(1.1);
        // The quit must hit a transfer that already has a file; without this wait the folder could
        // be empty for the wrong reason.
        _fx.StepUntil(() => _fx.WorkFiles().Length > 0);

        _fx.Host.Quit();

        // At once, without another frame: the release at quit removed them.
        Assert.Empty(_fx.WorkFiles());
        Assert.False(File.Exists(DownloadFile("extra")));
    }

    /// <summary>
    /// Three ways for a file to be bad: CutShort has the wrong size, ByteChanged has the right size
    /// but the wrong hash, and NotABundle matches the manifest in both and fails just when it is
    /// opened.
    /// </summary>
    public enum DownloadDamage { CutShort, ByteChanged, NotABundle }

    [Theory]
    [InlineData(DownloadDamage.CutShort)]
    [InlineData(DownloadDamage.ByteChanged)]
    [InlineData(DownloadDamage.NotABundle)]
    public void ADamagedDownloadIsSetAsideTheShippedCopyIsUsedAndTheNextCheckDownloadsItAgain(DownloadDamage damage)
    {
        _fx.Ship();
        // The content in use (code 2) has its own page bundle, downloaded; the shipped one says hello.
        var target = BundleFixture.StandardLayout(code: 2);
        // The downloaded page bundle holds the text "remote content" under the path where the
        // shipped one says hello, so the loaded text tells which copy was used.
        target.Bundles.Single(b => b.BundleName == "prefab_home").Files[0] = BundleFixture.File(BundleFixture.HelloText, "extra.txt");
        byte[] garbage = System.Text.Encoding.ASCII.GetBytes("this is not a bundle, but the manifest lists exactly these bytes");
        var manifest = Serve(target, m =>
        {
            if (damage != DownloadDamage.NotABundle) return m;
            var home = m.BundleInfos.Single(b => b.BundleName == "prefab_home");
            home.Size = garbage.Length;
            home.Hash = ManifestSet.BytesHash(garbage);
            return m;
        });
        // Serve refills the served files from the build, so the garbage has to be put in
        // afterwards.
        if (damage == DownloadDamage.NotABundle) _served["prefab_home"] = garbage;
        byte[] good = _served["prefab_home"];
        byte[] onDisk = damage switch
        {
            DownloadDamage.CutShort => good[..(good.Length / 2)],
            DownloadDamage.ByteChanged => [.. good[..^1], (byte)(good[^1] ^ 0x20)],
            _ => garbage,
        };
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile("manifest.json"), Utils.JsonHelper.Encode(manifest));
        File.WriteAllBytes(DownloadFile("prefab_home"), onDisk);
        MarkCleaned();
        var settings = BundleDownloader.LoadSettings();
        // The delay leaves time to look at the folder right after start-up, before the check
        // downloads the bundle again.
        settings.CheckRemoteBundleDelayTime = 2;
        _fx.WriteSettings(settings);
        using var log = new LogCapture();

        var manager = _fx.StartManager();

        // The start goes on with the content in use; the page bundle comes from the shipped copy.
        Assert.Equal(2, manager.BundleCode);
        Assert.Equal("{\"Greeting\":\"hello\"}", ResManager.LoadAsset<TextAsset>(BundleFixture.HelloText)!.text);
        Assert.False(File.Exists(DownloadFile("prefab_home")));
        // The damaged bytes are kept unchanged under the set-aside name, so the bundle's own name
        // is free for the new download.
        Assert.Equal(onDisk, File.ReadAllBytes(DownloadFile("prefab_home" + BundleNames.SetAsideSuffix)));
        Assert.Contains(log.Of(LogType.Warning), m => m.Contains("prefab_home in the download folder cannot be used")
                                                     && m.Contains("set aside as prefab_home.damaged"));

        // The next check (same content code: otherwise only remote-only bundles) fetches it again.
        _fx.Host.RunSeconds(2.1);
        _fx.StepUntil(() => File.Exists(DownloadFile("prefab_home")));
        _fx.StepUntil(() => !manager.Downloader!.AutoUpdateRunning);
        // The damage leads to one new request, not to a repeated one. In the NotABundle case the
        // new file is garbage again, but it matches the manifest and is therefore stored.
        Assert.Single(RequestedPaths(), p => p.EndsWith("/prefab_home"));
        Assert.Equal(_served["prefab_home"], File.ReadAllBytes(DownloadFile("prefab_home")));
        // A good download under the real name also clears away the copy that was set aside.
        Assert.False(File.Exists(DownloadFile("prefab_home" + BundleNames.SetAsideSuffix)));
    }

    /// <summary>
    /// Both targets are on the loopback address, so the host check alone cannot separate them; the
    /// other server differs by its port.
    /// </summary>
    public enum RedirectTo { AnotherLoopbackServer, TheSameServer }

    [Theory]
    [InlineData("manifest.json", RedirectTo.AnotherLoopbackServer)]
    [InlineData("extra", RedirectTo.AnotherLoopbackServer)]
    [InlineData("manifest.json", RedirectTo.TheSameServer)]
    [InlineData("extra", RedirectTo.TheSameServer)]
    public void ARedirectIsFollowedOnlyOnTheConfiguredSchemeHostAndPort(string name, RedirectTo to)
    {
        _fx.Ship();
        var layout = BundleFixture.StandardLayout(code: 2);
        layout.Bundles.Add(Extra());
        Serve(layout);
        // Another server on the loopback address serves the same content set: followed, the game would take it.
        using var elsewhere = new LocalHttpServer(Answer);
        const string path = "proj/bundle/release/Android/1.0.0/";
        // On the same server "moved/../" is resolved away, so the redirect ends at the same name.
        // Its special answer is used up by then, and the second request gets the normal bytes.
        string target = to == RedirectTo.TheSameServer ? _server!.BaseUrl + path + "moved/../" + name : elsewhere.BaseUrl + path + name;
        _firstAnswers[name] = response =>
        {
            response.StatusCode = 302;
            response.RedirectLocation = target;
            response.Close();
            return Task.CompletedTask;
        };
        using var log = new LogCapture();

        var manager = _fx.StartManager();

        if (to == RedirectTo.AnotherLoopbackServer)
        {
            // The other server must not be contacted at all; it is not enough that its answer is
            // ignored.
            lock (elsewhere.Requests) Assert.Empty(elsewhere.Requests);
            // Holds for both names: without the manifest nothing else is asked for, and without
            // the bundle the manifest is not stored.
            Assert.False(File.Exists(DownloadFile("manifest.json")));
            Assert.False(File.Exists(DownloadFile("extra")));
            Assert.Empty(_fx.WorkFiles());
            Assert.Equal(1, manager.BundleCode);
            Assert.Contains(log.Of(LogType.Warning), m => m.Contains("refused: redirect to " + elsewhere.BaseUrl.TrimEnd('/')));
        }
        else
        {
            Assert.True(File.Exists(DownloadFile("manifest.json")));
            Assert.Equal(_served["extra"], File.ReadAllBytes(DownloadFile("extra")));
            Assert.Equal(2, manager.BundleCode);
        }
    }

    [Fact]
    public void AManualBatchOverALongDependencyChainIsCollectedInOrder()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        const int length = 50_000;
        var chain = new Manifest { BundleVersion = "1.0.0", BundleCode = 1, MinAppVersion = "1.0.0" };
        for (int i = 0; i < length; i++)
        {
            var info = new BundleInfo { BundleName = "c" + i, IsRemoteOnly = true };
            // Each bundle depends on the next one: c0 on c1, c1 on c2, up to c49999.
            if (i + 1 < length) info.Dependencies.Add("c" + (i + 1));
            chain.BundleInfos.Add(info);
        }
        // The last bundle also points back at the first: the walk takes each name once.
        chain.BundleInfos[^1].Dependencies.Add("c0");
        // Puts the chain in place of the table built at start-up, so the batch below is collected
        // from it.
        manager.Downloader!.BuildManualTable(chain);

        // On a thread with a 1 MB stack, as the worker threads of a phone have: a walk that recursed per bundle
        // would overflow it.
        var walk = new Thread(() => manager.Downloader.ManualDownloadBundle(new[] { "c0" }, null), 1024 * 1024);
        walk.Start();
        walk.Join();

        // No frame is stepped after the call, so the batch is still queued and can be examined
        // without a download.
        var batch = Assert.Single(manager.Downloader.QueuedBatches);
        // The requested bundle comes first and each dependency after the one that needs it. The
        // link back to c0 adds no second entry, so the list has exactly 50,000 names.
        Assert.Equal(Enumerable.Range(0, length).Select(i => "c" + i), batch);
    }
}
