using Bundle;
using Engine;
using Game.Tests.App;

namespace Game.Tests.Bundle;

public class ManifestTests : IDisposable
{
    private readonly BundleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static Manifest M(int code, string version, string minApp = "1.0.0") =>
        new() { BundleCode = code, BundleVersion = version, MinAppVersion = minApp };

    [Theory]
    [InlineData(1, "1.0", 1, "1.0", "1.0", true)] // same code and version
    [InlineData(1, "1.0", 2, "1.0", "1.0", true)] // higher code
    [InlineData(2, "1.0", 1, "1.0", "1.0", false)] // lower code
    [InlineData(1, "1.1", 1, "1.0", "1.0", false)] // another version
    [InlineData(1, "1.0", 1, "1.0.0", "1.0", false)] // 1.0 is below 1.0.0
    [InlineData(1, "1.0", 1, "1.0", "1.1.5", false)] // needs a newer app
    [InlineData(1, "1.0", 1, "1.0", "1.1.4", true)] // exactly the app's version
    [InlineData(1, "1.0", 1, "1.0", "not-a-version", false)]
    [InlineData(1, "1.0", 1, "", "1.0", false)]
    public void ManifestValidity(int sourceCode, string sourceVersion, int targetCode, string targetVersion, string minApp, bool valid)
    {
        var source = M(sourceCode, sourceVersion);
        var target = M(targetCode, targetVersion, minApp);
        Assert.Equal(valid, ManifestSet.IsValid(source, target, "1.1.4"));
    }

    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.1.4", "1.1.4", 0)]
    [InlineData("0.0.1", "1.1.4", -1)]
    [InlineData("1.2.3.4", "1.2.3", 1)]
    public void DottedVersionsComparePartByPart(string a, string b, int sign)
        => Assert.Equal(sign, Math.Sign(DottedVersion.Compare(a, b)));

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("a.b")]
    public void TextsThatAreNotVersionsAreErrors(string text)
        => Assert.Throws<FormatException>(() => DottedVersion.Compare(text, "1.0"));

    [Theory]
    // downloaded file, remote only, shipped name, expected
    [InlineData(true, false, true, BundleFileStatus.Downloaded)] // downloaded copy wins over the shipped one
    [InlineData(true, true, false, BundleFileStatus.Downloaded)]
    [InlineData(false, false, true, BundleFileStatus.InPackage)]
    [InlineData(false, true, true, BundleFileStatus.NeedDownload)] // remote only, even with a shipped name
    [InlineData(false, false, false, BundleFileStatus.NeedDownload)]
    public void FileStatus(bool downloaded, bool remoteOnly, bool shipped, BundleFileStatus expected)
    {
        var manifest = new Manifest { BundleVersion = "1.0", BundleCode = 1, MinAppVersion = "1.0" };
        if (shipped) manifest.BundleInfos.Add(new BundleInfo { BundleName = "pack" });
        _fx.WriteShippedManifest(manifest);
        var set = new ManifestSet(_fx.DownloadFolder);
        if (downloaded)
        {
            Directory.CreateDirectory(_fx.DownloadFolder);
            File.WriteAllText(Path.Combine(_fx.DownloadFolder, "pack"), "x");
        }

        var status = set.GetFileStatus(set.DownloadPathOf("pack"), new BundleInfo { BundleName = "pack", IsRemoteOnly = remoteOnly });

        Assert.Equal(expected, status);
    }

    [Fact]
    public void WithoutAShippedManifestEveryMissingFileNeedsDownload()
    {
        var set = new ManifestSet(_fx.DownloadFolder);
        Assert.False(set.LoadShippedManifest());
        Assert.Equal(BundleFileStatus.NeedDownload, set.GetFileStatus(set.DownloadPathOf("pack"), new BundleInfo { BundleName = "pack" }));
    }

    [Fact]
    public void AnEmptyShippedManifestIsStillLoaded()
    {
        _fx.WriteShippedManifest(new Manifest { BundleVersion = "1.0", BundleCode = 1, MinAppVersion = "1.0" });
        var set = new ManifestSet(_fx.DownloadFolder);
        Assert.True(set.LoadShippedManifest());
        Assert.Empty(set.PackageSet!);
    }

    [Fact]
    public void ABrokenTargetManifestIsNotLoaded()
    {
        Directory.CreateDirectory(_fx.DownloadFolder);
        File.WriteAllText(Path.Combine(_fx.DownloadFolder, "manifest.json"), "{ not json");
        using var log = new LogCapture();
        var set = new ManifestSet(_fx.DownloadFolder);
        Assert.False(set.LoadTargetManifest());
        Assert.Null(set.TargetManifest);
    }

    [Theory]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"../evil\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"/tmp/evil\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"a\\\\b\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"..\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"a\"},{\"BundleName\":\"a\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"a\",\"Size\":-1}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"a\",\"Dependencies\":[\"../b\"]}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"a\",\"Addressables\":[\"Config/../../x\"]}]}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void ManifestsWithUnsafeOrBrokenEntriesAreRejected(string json)
    {
        using var log = new LogCapture();
        Assert.Null(ManifestCodec.Decode(json));
    }

    [Fact]
    public void AWellFormedManifestDecodesWithEveryField()
    {
        var manifest = ManifestCodec.Decode("""
            {"BundleVersion":"1.0.0","BundleCode":3,"MinAppVersion":"1.1.0","BundleInfos":[
              {"BundleName":"config","Size":12,"Hash":"ab","IsRemoteOnly":true,"IsManualOnly":true,
               "Dependencies":["sprite_a"],"Addressables":["Config/Core/config.bytes"]}]}
            """);
        Assert.NotNull(manifest);
        var info = Assert.Single(manifest!.BundleInfos);
        Assert.Equal(("config", 12L, "ab", true, true), (info.BundleName, info.Size, info.Hash, info.IsRemoteOnly, info.IsManualOnly));
        Assert.Equal(new[] { "sprite_a" }, info.Dependencies);
        Assert.Equal(new[] { "Config/Core/config.bytes" }, info.Addressables);
        Assert.Equal(3, manifest.BundleCode);
    }

    [Theory]
    [InlineData("config", true)]
    [InlineData("sprite_common", true)]
    [InlineData("a.b", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData(" lead", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PlainNames(string? name, bool plain) => Assert.Equal(plain, BundleNames.IsPlainName(name));

    [Theory]
    [InlineData("Prefab/HomePage/Home.prefab", true)]
    [InlineData("manifest", true)]
    [InlineData("Prefab//Home.prefab", false)]
    [InlineData("/Prefab/Home.prefab", false)]
    [InlineData("Prefab/../Home.prefab", false)]
    [InlineData("Prefab/Home.prefab/", false)]
    public void SafeAssetPaths(string path, bool safe) => Assert.Equal(safe, BundleNames.IsSafeAssetPath(path));

    [Fact]
    public void PathUnderStaysInsideItsRoot()
    {
        Assert.Equal(Path.Combine(_fx.DownloadFolder, "config"), BundleNames.PathUnder(_fx.DownloadFolder, "config"));
        Assert.Null(BundleNames.PathUnder(_fx.DownloadFolder, "../config"));
    }
}
