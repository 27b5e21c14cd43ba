/*
 * Checks the rules a bundle manifest must meet before it is used: version order, whether a target
 * may replace a source, where a bundle file comes from, what the decoder refuses and which names
 * and paths are accepted. The version, name and decoding tests call static helpers with literal
 * values. The tests of files on disk go through the fixture: they write a shipped manifest or
 * files in its download folder, then build a ManifestSet on that folder and ask it. xUnit builds a
 * new instance of the class for each test case, so nothing written by one case reaches the next
 * through the fixture field.
 */
using Bundle;
using Engine;
using Game.Tests.App;

namespace Game.Tests.Bundle;

public class ManifestTests : IDisposable
{
    private readonly BundleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The default minimum app version lies below the 1.1.4 that the validity test passes, so a
    /// manifest built without one is not refused for the app's age.
    /// </summary>
    private static Manifest M(int code, string version, string minApp = "1.0.0") =>
        new() { BundleCode = code, BundleVersion = version, MinAppVersion = minApp };

    /// <summary>
    /// A target passes when its code is not lower than the source's, its bundle version compares
    /// equal and its minimum app version is not above the app's. Text that is no version must give
    /// false here, although DottedVersion.Compare throws on such text.
    /// </summary>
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

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9, and a missing part ranks below a zero, so
    /// 1.2 is under 1.2.0. Math.Sign keeps the test to the sign of the result, not its size.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.1.4", "1.1.4", 0)]
    [InlineData("0.0.1", "1.1.4", -1)]
    [InlineData("1.2.3.4", "1.2.3", 1)]
    public void DottedVersionsComparePartByPart(string a, string b, int sign)
        => Assert.Equal(sign, Math.Sign(DottedVersion.Compare(a, b)));

    /// <summary>
    /// One part is too few and five are too many. Assert.Throws wants exactly FormatException, so a
    /// derived exception type would fail too.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("a.b")]
    public void TextsThatAreNotVersionsAreErrors(string text)
        => Assert.Throws<FormatException>(() => DottedVersion.Compare(text, "1.0"));

    /// <summary>
    /// The rows fix the order of the checks: a file on disk decides first, then the remote-only
    /// flag, then the shipped manifest, and what is left must be downloaded.
    /// </summary>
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
        // Written even when "pack" is not shipped, so those rows meet a manifest that lacks the
        // name, not a missing manifest. The test never calls LoadShippedManifest, so the status
        // must come out right without that call.
        _fx.WriteShippedManifest(manifest);
        var set = new ManifestSet(_fx.DownloadFolder);
        if (downloaded)
        {
            Directory.CreateDirectory(_fx.DownloadFolder);
            // The content is arbitrary, as the BundleInfo asked about sets neither size nor hash.
            File.WriteAllText(Path.Combine(_fx.DownloadFolder, "pack"), "x");
        }

        var status = set.GetFileStatus(set.DownloadPathOf("pack"), new BundleInfo { BundleName = "pack", IsRemoteOnly = remoteOnly });

        Assert.Equal(expected, status);
    }

    /// <summary>
    /// No shipped manifest is written here, so loading reports false instead of throwing, and the
    /// status query still answers.
    /// </summary>
    [Fact]
    public void WithoutAShippedManifestEveryMissingFileNeedsDownload()
    {
        var set = new ManifestSet(_fx.DownloadFolder);
        Assert.False(set.LoadShippedManifest());
        Assert.Equal(BundleFileStatus.NeedDownload, set.GetFileStatus(set.DownloadPathOf("pack"), new BundleInfo { BundleName = "pack" }));
    }

    /// <summary>
    /// A manifest with no bundles differs from a missing one: loading returns true and PackageSet
    /// is an empty set, not null.
    /// </summary>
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
        // The file exists but does not parse, so the load must return false and leave
        // TargetManifest null instead of letting a parse error out.
        File.WriteAllText(Path.Combine(_fx.DownloadFolder, "manifest.json"), "{ not json");
        using var log = new LogCapture();
        var set = new ManifestSet(_fx.DownloadFolder);
        Assert.False(set.LoadTargetManifest());
        Assert.Null(set.TargetManifest);
    }

    /// <summary>
    /// One bad entry makes Decode return null for the whole manifest. The rows cover bundle names,
    /// dependencies and addressable paths, a repeated name, a negative size and a root that is no
    /// object. Names equal to manifest.json or ending in .part, .download or .tmp are refused too,
    /// whatever their case.
    /// </summary>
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
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"manifest.json\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"Manifest.JSON\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"config.part\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"config.download\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"config.TMP\"}]}")]
    [InlineData("{\"BundleInfos\":[{\"BundleName\":\"a\",\"Dependencies\":[\"b.part\"]}]}")]
    public void ManifestsWithUnsafeOrBrokenEntriesAreRejected(string json)
    {
        using var log = new LogCapture();
        Assert.Null(ManifestCodec.Decode(json));
    }

    /// <summary>A manifest text of bundles "b0" to "b{count-1}", each depending on the ones <paramref name="deps"/> gives.</summary>
    private static string ManifestText(int count, Func<int, IEnumerable<int>> deps)
    {
        var manifest = new Manifest { BundleVersion = "1.0.0", BundleCode = 1, MinAppVersion = "1.0.0" };
        for (int i = 0; i < count; i++)
        {
            var info = new BundleInfo { BundleName = "b" + i };
            // Dependencies are given by index and are not checked against count, so a caller can
            // name a bundle that is not in the list.
            info.Dependencies.AddRange(deps(i).Select(d => "b" + d));
            manifest.BundleInfos.Add(info);
        }
        return Utils.JsonHelper.Encode(manifest);
    }

    /// <summary>
    /// Links each bundle to the one after it and the last to none: a count of 33 gives b0 to b32, a
    /// chain 33 levels deep.
    /// </summary>
    private static IEnumerable<int> Next(int i, int count) => i + 1 < count ? [i + 1] : [];

    /// <summary>
    /// The first value picks the text built in the test below, the second is the part of the error
    /// message that names the limit reached.
    /// </summary>
    public static TheoryData<string, string> OversizedManifests => new()
    {
        // A chain of 50,000 bundles is a text of several megabytes.
        { "50,000-bundle chain", "longer than 1048576 bytes" },
        { "4,097 bundles", "4097 bundles, more than 4096" },
        { "33-deep chain", "deeper than 32 levels" },
        // Each of 20 levels depends twice on the next: a tree of about two million entries in a small text.
        { "lattice", "more than 65536 entries" },
    };

    [Theory]
    [MemberData(nameof(OversizedManifests))]
    public void ManifestsBeyondTheLimitsAreRejected(string kind, string expected)
    {
        // The lattice is the default arm, so a new row without an arm of its own would silently
        // test the lattice.
        string text = kind switch
        {
            "50,000-bundle chain" => ManifestText(50_000, i => Next(i, 50_000)),
            "4,097 bundles" => ManifestText(4097, _ => []),
            "33-deep chain" => ManifestText(33, i => Next(i, 33)),
            _ => ManifestText(20, i => i + 1 < 20 ? [i + 1, i + 1] : []),
        };
        // Capture starts before Decode so that its error is recorded; a null result alone would
        // not tell which limit refused the text.
        using var log = new LogCapture();

        Assert.Null(ManifestCodec.Decode(text));

        Assert.Contains(log.Of(LogType.Error), m => m.Contains(expected));
    }

    [Fact]
    public void ManifestsWithinTheLimitsDecode()
    {
        // 32 levels and 4096 bundles are the largest values allowed, one below the rejected rows.
        Assert.NotNull(ManifestCodec.Decode(ManifestText(32, i => Next(i, 32))));
        Assert.NotNull(ManifestCodec.Decode(ManifestText(4096, _ => [])));
        // Counting the tree under each bundle, 15 levels give 2^16 - 17 = 65,519 entries, just
        // under 65,536; one more level would give 131,054.
        Assert.NotNull(ManifestCodec.Decode(ManifestText(15, i => i + 1 < 15 ? [i + 1, i + 1] : [])));
        // A cycle is left to the loader, which drops the edge that closes it; a dependency nobody lists is a leaf.
        Assert.NotNull(ManifestCodec.Decode(ManifestText(3, i => [(i + 1) % 3, 7])));
    }

    /// <summary>
    /// Flags, size, code and lists all differ from the C# defaults, so a checked field lost in
    /// decoding shows up.
    /// </summary>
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

    /// <summary>
    /// A dot inside a name is fine, but a name of dots alone, a separator, a colon or a leading
    /// space is not. Null gives false, not an exception.
    /// </summary>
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

    /// <summary>
    /// Unlike bundle names, asset paths may contain slashes, but no empty segment, which also rules
    /// out a leading or trailing slash, and no "..".
    /// </summary>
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
        // Leaving the root is reported as null, so callers must check the result before using it
        // as a path.
        Assert.Null(BundleNames.PathUnder(_fx.DownloadFolder, "../config"));
    }
}
