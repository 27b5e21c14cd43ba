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
    private readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal);
    private string RemoteFolder => Path.Combine(_fx.Root, "remote");

    public void Dispose()
    {
        _server?.Dispose();
        _fx.Dispose();
    }

    private static BundleStep.BundleLayout Extra(bool remoteOnly = true) => new()
    {
        BundleName = "extra",
        IsRemoteOnly = remoteOnly,
        Files = { BundleFixture.File(ExtraText, "extra.txt") },
    };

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
        var manifest = _fx.Build(layout, RemoteFolder);
        // Remote-only bundles are not shipped, so the build leaves them out of the folder: write them for the server.
        foreach (var b in layout.Bundles.Where(b => b.IsRemoteOnly))
        {
            var copy = new BundleStep.Layout { BundleVersion = layout.BundleVersion, BundleCode = layout.BundleCode, MinAppVersion = layout.MinAppVersion };
            copy.Bundles.AddRange(layout.Bundles.Select(x => new BundleStep.BundleLayout
            {
                BundleName = x.BundleName, Dependencies = x.Dependencies, Files = x.Files, Templates = x.Templates,
            }));
            _fx.Build(copy, RemoteFolder + "-all");
        }
        if (tamper != null) manifest = tamper(manifest);
        _served.Clear();
        _served["manifest.json"] = System.Text.Encoding.UTF8.GetBytes(Utils.JsonHelper.Encode(manifest));
        foreach (var dir in new[] { RemoteFolder, RemoteFolder + "-all" })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir)) _served[Path.GetFileName(file)] = File.ReadAllBytes(file);
        }
        _server ??= new LocalHttpServer(Answer);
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
        if (!path.StartsWith(prefix) || !_served.TryGetValue(Uri.UnescapeDataString(path[prefix.Length..]), out var bytes))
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
        lock (_server!.Requests) return _server.Requests.Select(r => r.Url!.AbsolutePath).ToArray();
    }

    private void MarkCleaned() => PlayerPrefs.SetString(BundleDownloader.UpdateBundleOfAppVersionKey, Application.version);

    private string DownloadFile(string name) => Path.Combine(_fx.DownloadFolder, name);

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
        settings.CheckRemoteBundleDelayTime = 2;
        _fx.WriteSettings(settings);

        var manager = _fx.StartManager();
        Assert.Empty(RequestedPaths());

        _fx.Host.RunSeconds(2.1);
        _fx.StepUntil(() => File.Exists(DownloadFile("manifest.json")));

        Assert.True(File.Exists(DownloadFile("extra")));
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
            if (tampered == "size") extra.Size += 1;
            else extra.Hash = new string('0', 64);
            return m;
        });
        using var log = new LogCapture();

        var manager = _fx.StartManager();

        Assert.Contains(RequestedPaths(), p => p.EndsWith("/extra"));
        Assert.False(File.Exists(DownloadFile("extra")));
        Assert.False(File.Exists(DownloadFile("extra.part")));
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
        server.Bundles.Add(new BundleStep.BundleLayout { BundleName = "not_remote_only", Files = { BundleFixture.File("Config/N/n.txt", "extra.txt") } });
        Serve(server);

        _fx.StartManager();

        Assert.True(File.Exists(DownloadFile("extra")));
        Assert.False(File.Exists(DownloadFile("not_remote_only")));
        Assert.False(File.Exists(DownloadFile("manifest.json")));
    }

    [Fact]
    public void AnOfflineStartMakesNoRequestButBuildsTheManualTable()
    {
        var shipped = BundleFixture.StandardLayout();
        shipped.Bundles.Add(Extra());
        _fx.Ship(shipped);
        Serve(BundleFixture.StandardLayout(code: 2));
        Application.internetReachability = NetworkReachability.NotReachable;

        var manager = _fx.StartManager();

        Assert.Empty(RequestedPaths());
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
        settings.EnableRemoteBundle = false;
        _fx.WriteSettings(settings);
        var manager = _fx.StartManager();
        bool? result = null;

        manager.ManualDownloadBundle(ManualText, ok => result = ok);
        _fx.StepUntil(() => result != null);

        Assert.True(result);
        Assert.True(File.Exists(DownloadFile("manual_pack")));
        Assert.True(File.Exists(DownloadFile("extra")));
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
        manager.Downloader.ManualDownloadBundle(Array.Empty<string>(), ok => empty = ok);
        _fx.StepUntil(() => unknown != null && shipped != null);

        Assert.False(unknown);
        Assert.True(shipped);
        Assert.False(empty);
        Assert.Empty(RequestedPaths());
    }

    [Fact]
    public void TheFirstStartCleansTheDownloadFolder()
    {
        var shipped = _fx.Ship();
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile("stray"), "old");
        File.Copy(Path.Combine(_fx.ShippedFolder, "prefab_home"), DownloadFile("prefab_home"));
        File.WriteAllText(DownloadFile("manifest.json"), Utils.JsonHelper.Encode(shipped));

        var manager = _fx.StartManager();

        Assert.False(File.Exists(DownloadFile("stray")));
        Assert.False(File.Exists(DownloadFile("manifest.json")));
        Assert.True(File.Exists(DownloadFile("prefab_home")));
        Assert.Equal("1.1.4", PlayerPrefs.GetString(BundleDownloader.UpdateBundleOfAppVersionKey));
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
        target.Bundles.Add(Extra());
        var manifest = _fx.Build(target, RemoteFolder);
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile("manifest.json"), Utils.JsonHelper.Encode(manifest));
        File.WriteAllText(DownloadFile("extra"), "kept");
        MarkCleaned();

        var manager = _fx.StartManager();

        Assert.True(File.Exists(DownloadFile("manifest.json")));
        Assert.True(File.Exists(DownloadFile("extra")));
        Assert.Equal(2, manager.BundleCode);
    }

    [Fact]
    public void AnInvalidTargetManifestIsDroppedEvenWithoutAnAppUpdate()
    {
        _fx.Ship();
        var target = BundleFixture.StandardLayout(code: 2, version: "2.0.0");
        var manifest = _fx.Build(target, RemoteFolder);
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(DownloadFile("manifest.json"), Utils.JsonHelper.Encode(manifest));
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

        manager.Downloader!.DeleteBundle("../keep.txt");

        Assert.True(File.Exists(Path.Combine(_fx.Data, "keep.txt")));
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("refused bundle name"));
    }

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
        _fx.WriteSettings(new BundleSettings { EnableRemoteBundle = true, Host = "", CheckRemoteBundleDelayTime = -1 });
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var manager = _fx.StartManager();
        Assert.False(manager.Downloader!.AutoUpdateRunning);
        Assert.EndsWith("/project/bundle/release/Android/0.1.0", manager.Downloader.RemoteBase);
    }
}
