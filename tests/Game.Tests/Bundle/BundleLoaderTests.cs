/*
 * Pins down how bundles are opened, counted and closed when assets are loaded and unloaded by
 * path. The usual course is to ship a layout into a temporary folder, start the manager, load
 * through the static resource front or the manager, then read reference counts from the manager's
 * loader. Shipping must come before start-up, because start-up runs initialisation to its end and
 * without a manifest the manager stays uninitialised. The expected counts follow from the standard
 * layout, where both the page bundle and the atlas bundle depend on the sprite bundle.
 */
using Bundle;
using ContentBuilder;
using Engine;
using Game.Tests.App;
using Res;

namespace Game.Tests.Bundle;

public class BundleLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each one gets its own
    /// folder and reset static managers, and counts always start from nothing.
    /// </summary>
    private readonly BundleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void LoadingAnAssetOpensItsBundleWithItsDependencies()
    {
        // hello.json lies in prefab_home, which depends on sprite_common, so one load gives each
        // of them one reference. atlas_common also depends on sprite_common, but opening a bundle
        // does not open those that depend on it.
        _fx.Ship();
        var manager = _fx.StartManager();
        var loader = BundleFixture.Loader(manager);
        Assert.True(manager.HasInit);
        Assert.Equal("1.0.0", manager.BundleVersion);

        var text = ResManager.LoadAsset<TextAsset>(BundleFixture.HelloText);

        Assert.NotNull(text);
        Assert.Equal("{\"Greeting\":\"hello\"}", text!.text);
        Assert.Equal(1, loader.GetRefCount("prefab_home"));
        Assert.Equal(1, loader.GetRefCount("sprite_common"));
        Assert.False(loader.IsBundleOpen("atlas_common"));
    }

    [Fact]
    public void JsonAssetsOfTheGameAreReadFromTheBundles()
    {
        _fx.Ship();
        var loader = BundleFixture.Loader(_fx.StartManager());

        // Read twice so that a repeated read is covered too. A path in no bundle gives an empty
        // dictionary, not null, so callers can index or enumerate without a null check.
        var hello = Utils.FileHelper.LoadStorageFromBundle<Dictionary<string, string>>(BundleFixture.HelloText);
        var again = Utils.FileHelper.LoadStorageFromBundle<Dictionary<string, string>>(BundleFixture.HelloText);
        var missing = Utils.FileHelper.LoadStorageFromBundle<Dictionary<string, string>>("Config/None/none.json");

        Assert.Equal("hello", hello["Greeting"]);
        Assert.Equal("hello", again["Greeting"]);
        Assert.Empty(missing);
        // Reading a JSON asset keeps no bundle open.
        Assert.False(loader.IsBundleOpen("prefab_home"));
        Assert.False(loader.IsBundleOpen("sprite_common"));
    }

    [Fact]
    public void ReferenceCountsFollowLoadsAndUnloads()
    {
        _fx.Ship();
        var loader = BundleFixture.Loader(_fx.StartManager());

        Assert.NotNull(ResManager.LoadAsset<Sprite>(BundleFixture.StarSprite));
        Assert.NotNull(ResManager.LoadAsset<Sprite>(BundleFixture.MoonSprite));
        // Two different assets of one bundle count as two references: 2 after both loads, 1 after
        // the star is unloaded, and the bundle closes only when the moon goes as well.
        Assert.Equal(2, loader.GetRefCount("sprite_common"));

        ResManager.UnloadAsset(BundleFixture.StarSprite);
        Assert.True(loader.IsBundleOpen("sprite_common"));
        Assert.Equal(1, loader.GetRefCount("sprite_common"));

        ResManager.UnloadAsset(BundleFixture.MoonSprite);
        Assert.False(loader.IsBundleOpen("sprite_common"));
    }

    [Fact]
    public void UnloadingAPageReleasesItsDependencyToo()
    {
        _fx.Ship();
        var loader = BundleFixture.Loader(_fx.StartManager());
        ResManager.LoadAsset<Sprite>(BundleFixture.StarSprite);
        ResManager.LoadAsset<TextAsset>(BundleFixture.HelloText);
        // One reference comes from the star loaded directly and one from prefab_home, opened for
        // hello.json.
        Assert.Equal(2, loader.GetRefCount("sprite_common"));

        // Takes prefab_home from 1 to 0, which closes it, and sprite_common from 2 to 1. The
        // star's own reference must survive.
        ResManager.UnloadAsset(BundleFixture.HelloText);

        Assert.False(loader.IsBundleOpen("prefab_home"));
        Assert.Equal(1, loader.GetRefCount("sprite_common"));
    }

    [Fact]
    public void TemplatesLoadOnceAndInstantiateAsCopies()
    {
        _fx.Ship();
        var loader = BundleFixture.Loader(_fx.StartManager());

        var first = ResManager.LoadTemplate(BundleFixture.HomeTemplate);
        var second = ResManager.LoadTemplate(BundleFixture.HomeTemplate);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.True(first!.isTemplate);
        // The second call returned the same object and took no further reference, so the count is
        // 1 and not 2.
        Assert.Equal(1, loader.GetRefCount("prefab_home"));

        var parent = new GameObject("UICanvas");
        var copy = Engine.Object.Instantiate(first, parent.transform);
        Assert.NotSame(first, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        // The Title child comes from the factory the fixture registers for this template, so
        // finding it shows that children are copied along with the root.
        Assert.NotNull(copy.transform.Find("Title"));
    }

    [Fact]
    public void AMissingTemplateIsCachedAsNone()
    {
        _fx.Ship();
        _fx.StartManager();
        using var log = new LogCapture();

        Assert.Null(ResManager.LoadTemplate("Prefab/Nope/Nope.prefab"));
        // Asked again so that the repeat, like the first lookup, must give null without logging an
        // error.
        Assert.Null(ResManager.LoadTemplate("Prefab/Nope/Nope.prefab"));
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void APathInNoBundleGivesNothingAndChangesNoCount()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        var loader = BundleFixture.Loader(manager);

        Assert.Null(manager.Load<TextAsset>("Config/None/none.json"));
        Assert.Empty(loader.LoadedBundles);
        Assert.False(manager.Exist("Config/None/none.json", false));
        Assert.True(manager.Exist(BundleFixture.HelloText, false));
    }

    [Fact]
    public void ExistIsFalseBeforeInit()
    {
        _fx.Ship();
        // Made directly and never given a manifest through Build, so it must answer lookups
        // without throwing even though bundles have been shipped.
        var loader = new BundleLoader();
        Assert.False(loader.Exist(BundleFixture.HelloText, false));
        Assert.Equal("", loader.GetBundleName(BundleFixture.HelloText));
    }

    [Fact]
    public void AtlasRequestLoadsTheAtlasAndHoldsItsSpriteBundleOnce()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        var loader = BundleFixture.Loader(manager);
        SpriteAtlas? answered = null;

        // No frame is stepped before the checks, so the callback must run before RequestAtlas
        // returns.
        Assert.True(SpriteAtlasManager.RequestAtlas("Common", a => answered = a));

        Assert.NotNull(answered);
        Assert.Equal(2, answered!.spriteCount);
        Assert.NotNull(answered.GetSprite("moon"));
        Assert.Equal(1, loader.GetRefCount("atlas_common"));
        // The atlas keeps its sprite bundle open without adding to its count, so open with a count
        // of 0 is a valid state here. Code must not take a zero count to mean closed.
        Assert.Equal(0, loader.GetRefCount("sprite_common"));
        Assert.True(loader.IsBundleOpen("sprite_common"));
    }

    [Fact]
    public void AnUnknownAtlasIsNotAnswered()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        bool called = false;
        manager.RequestAtlas("Nope", _ => called = true);
        Assert.False(called);
    }

    [Fact]
    public void ReleasingTheLastSpriteBundleReferenceClosesItsAtlasBundle()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        var loader = BundleFixture.Loader(manager);
        manager.RequestAtlas("Common", _ => { });
        ResManager.LoadAsset<Sprite>(BundleFixture.StarSprite);
        // The atlas request left sprite_common at 0, so this single reference is the star's.
        Assert.Equal(1, loader.GetRefCount("sprite_common"));

        // Drops sprite_common from 1 to 0. That closes the atlas bundle over it too, although
        // nothing unloaded the atlas itself.
        ResManager.UnloadAsset(BundleFixture.StarSprite);

        Assert.False(loader.IsBundleOpen("sprite_common"));
        Assert.False(loader.IsBundleOpen("atlas_common"));
    }

    [Fact]
    public void ABundleReachedTwiceInATreeIsCountedTwice()
    {
        var layout = BundleFixture.StandardLayout();
        // prefab_home -> sprite_common, atlas_common -> sprite_common
        layout.Bundles[2].Dependencies.Add("atlas_common");
        _fx.Ship(layout);
        var loader = BundleFixture.Loader(_fx.StartManager());

        ResManager.LoadAsset<TextAsset>(BundleFixture.HelloText);
        // One reference comes straight from prefab_home and one through atlas_common. Unloading
        // must walk the same tree and take off both, or the bundle would stay open at 1.
        Assert.Equal(2, loader.GetRefCount("sprite_common"));
        Assert.Equal(1, loader.GetRefCount("atlas_common"));

        ResManager.UnloadAsset(BundleFixture.HelloText);
        Assert.Empty(loader.LoadedBundles);
    }

    [Fact]
    public void ALongDependencyChainOpensAndReleasesWithoutRecursion()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        var loader = BundleFixture.Loader(manager);
        // Deep enough that a walk recursing once per bundle would risk overflowing the stack,
        // which ends the whole .NET test process instead of failing one test.
        const int length = 50_000;
        const string top = "Config/Chain/top.txt";
        var chain = new Manifest { BundleVersion = "1.0.0", BundleCode = 1, MinAppVersion = "1.0.0" };
        for (int i = 0; i < length; i++)
        {
            var info = new BundleInfo { BundleName = "c" + i, IsRemoteOnly = true };
            // Links c0 to c1 and so on up to c49999, whose dependency is sprite_common.
            info.Dependencies.Add(i + 1 < length ? "c" + (i + 1) : "sprite_common");
            chain.BundleInfos.Add(info);
        }
        // Only c0 holds the asset, so loading it has to pass through the entire chain.
        chain.BundleInfos[0].Addressables.Add(top);
        // The end of the chain also leads back to its start: a cycle through all of it.
        chain.BundleInfos[^1].Dependencies.Add("c0");
        using var log = new LogCapture();

        // Replaces the manifest read at start-up, so from here on lookups go by the chain.
        loader.Build(chain);

        // The bundle number in the message is length - 1, so changing the length means changing
        // this text.
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("dependency cycle: c49999 -> c0"));
        // The chain's bundles are not downloaded; the shipped bundle at its end is reached and opened.
        Assert.Null(ResManager.LoadAsset<TextAsset>(top));
        Assert.Equal(1, loader.GetRefCount("sprite_common"));
        // The load gave null but still left a reference at the end of the chain, so the path has
        // to be unloaded all the same.
        ResManager.UnloadAsset(top);
        Assert.Empty(loader.LoadedBundles);

        AssetRequest? seen = null;
        var request = manager.LoadAsync<TextAsset>(top, r => seen = r);
        _fx.StepUntil(() => seen != null);
        Assert.Null(request!.GetAsset<TextAsset>());
        Assert.Equal(1, loader.GetRefCount("sprite_common"));
        // An asynchronous load is released through its request, not by path, and this holds even
        // when its asset is null.
        manager.Unload(request, false);
        Assert.Empty(loader.LoadedBundles);
    }

    [Fact]
    public void ARemoteOnlyBundleIsNotLoadedUntilDownloaded()
    {
        var layout = BundleFixture.StandardLayout();
        layout.Bundles.Add(new BundleStep.BundleLayout
        {
            BundleName = "extra",
            IsRemoteOnly = true,
            Files = { BundleFixture.File("Config/Extra/extra.txt", "extra.txt") },
        });
        _fx.Ship(layout);
        var manager = _fx.StartManager();

        // With false, being listed in the manifest is enough; with true, a remote-only bundle that
        // has not been downloaded makes the answer false.
        Assert.True(manager.Exist("Config/Extra/extra.txt", false));
        Assert.False(manager.Exist("Config/Extra/extra.txt", true));
        Assert.Null(ResManager.LoadAsset<TextAsset>("Config/Extra/extra.txt"));
    }

    [Fact]
    public void ATruncatedBundleGivesNothingAndLogsAnError()
    {
        _fx.Ship();
        string file = Path.Combine(_fx.ShippedFolder, "prefab_home");
        var bytes = File.ReadAllBytes(file);
        // Cut in half after shipping, so the manifest still lists the bundle and the failure only
        // shows when the file is opened.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        var manager = _fx.StartManager();
        // Opened after start-up, so the error found below comes from the load.
        using var log = new LogCapture();

        Assert.Null(ResManager.LoadAsset<TextAsset>(BundleFixture.HelloText));

        Assert.Contains(log.Of(LogType.Error), m => m.Contains("prefab_home"));
        // The dependency opened on the way keeps its reference, as a failed open leaves it.
        Assert.Equal(1, BundleFixture.Loader(manager).GetRefCount("sprite_common"));
    }

    [Fact]
    public void AsyncLoadFinishesWithTheAssetAndCountsLikeASyncLoad()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        var loader = BundleFixture.Loader(manager);
        AssetRequest? seen = null;

        var request = manager.LoadAsync<TextAsset>(BundleFixture.HelloText, r => seen = r);

        Assert.NotNull(request);
        // The request needs frames to finish; the wait fails the test if the callback has not come
        // within 2000 of them.
        _fx.StepUntil(() => seen != null);
        Assert.Equal("{\"Greeting\":\"hello\"}", request!.GetAsset<TextAsset>()!.text);
        Assert.Equal(1, loader.GetRefCount("prefab_home"));
        Assert.Equal(1, loader.GetRefCount("sprite_common"));

        manager.Unload(request, false);
        Assert.Empty(loader.LoadedBundles);
    }

    [Fact]
    public void WithoutAnyManifestTheManagerStaysUninitialisedButInitEnds()
    {
        using var log = new LogCapture();
        // Nothing was shipped, so there is no manifest. StartManager itself asserts that the
        // start-up routine ends.
        var manager = _fx.StartManager();

        Assert.False(manager.HasInit);
        Assert.False(manager.Exist(BundleFixture.HelloText, false));
        Assert.Null(ResManager.LoadAsset<TextAsset>(BundleFixture.HelloText));
    }

    [Fact]
    public void ManualDownloadWithAPathInNoBundleReportsFalse()
    {
        _fx.Ship();
        var manager = _fx.StartManager();
        bool? result = null;
        manager.ManualDownloadBundle(new[] { BundleFixture.HelloText, "Config/None/none.json" }, ok => result = ok);
        // One unknown path makes the whole request report false, even beside a known one. The
        // result is nullable so that a callback that never ran, leaving null, fails here too.
        Assert.False(result);
    }

    [Fact]
    public void SoundEffectsLoadAsClipsWithTheirLength()
    {
        var layout = BundleFixture.StandardLayout();
        layout.Bundles.Add(new BundleStep.BundleLayout { BundleName = "sound", Files = { BundleFixture.File("Audio/Sfx/click.wav", "click.wav") } });
        // Called before adding the clip because Build writes the standard sources only when the
        // content folder is missing. Creating the folder just for click.wav would leave the
        // sprites and texts unwritten.
        _fx.WriteContent();
        File.WriteAllBytes(Path.Combine(_fx.Content, "click.wav"), Wave(sampleRate: 8000, samples: 4000));
        _fx.Ship(layout);
        _fx.StartManager();

        var clip = ResManager.LoadAsset<AudioClip>("Audio/Sfx/click.wav");

        Assert.NotNull(clip);
        Assert.Equal("click", clip!.name);
        // 4000 samples at 8000 per second last 0.5 seconds, compared to three decimals.
        Assert.Equal(0.5f, clip.length, 3);
    }

    /// <summary>
    /// Builds a silent 16-bit mono PCM wave file in memory. For 4000 samples the data takes 8000
    /// bytes and the RIFF size field holds 8036, the data plus the 36 header bytes that follow that
    /// field.
    /// </summary>
    private static byte[] Wave(int sampleRate, int samples)
    {
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory);
        int data = samples * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // The casts to short matter: these fields are two bytes wide, and a plain int would write
        // four and shift everything after it. The u8 literals write bare bytes, whereas a string
        // would get a length prefix.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return memory.ToArray();
    }

    /// <summary>
    /// Covers a leading parent step, an absolute path, parent steps that climb out from the middle
    /// of a path, and backslash separators.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("Config/../../secret")]
    [InlineData("Config\\Core\\config.bytes")]
    public void UnsafeAssetPathsAreRefusedBeforeAnyLookup(string path)
    {
        _fx.Ship();
        _fx.StartManager();
        using var log = new LogCapture();

        Assert.Null(ResManager.LoadAsset<TextAsset>(path));
        Assert.Null(ResManager.Load<TextAsset>(path));
        // A null result could also mean that the asset is simply missing; the logged message is
        // what shows that the path was refused.
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("refused asset path"));
    }
}
