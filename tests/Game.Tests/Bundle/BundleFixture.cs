using System.Buffers.Binary;
using System.Collections;
using Bundle;
using ContentBuilder;
using Engine;
using Res;

namespace Game.Tests.Bundle;

/// <summary>
/// A temporary data folder and shipped-assets folder with bundles built by the content tool from a small layout,
/// a headless host, and helpers to run the bundle manager's start-up.
/// </summary>
internal sealed class BundleFixture : IDisposable
{
    public const string HomeTemplate = "Prefab/TestPage/TestHome.prefab";
    public const string HelloText = "Config/Test/hello.json";
    public const string StarSprite = "Art/Sprite/Common/star.png";
    public const string MoonSprite = "Art/Sprite/Common/moon.png";
    public const string CommonAtlas = "Art/Atlas/Common.spriteatlas";

    public readonly string Root = Directory.CreateTempSubdirectory("bundles-").FullName;
    public string Content => Path.Combine(Root, "content");
    public string Assets => Path.Combine(Root, "assets");
    public string Data => Path.Combine(Root, "data");
    public string ShippedFolder => Path.Combine(Assets, "AssetBundle");
    public string DownloadFolder => Path.Combine(Data, "AssetBundle");
    public readonly HeadlessHost Host;
    public readonly GameObject Owner;

    public BundleFixture()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(Assets, "Resources"));
        Host = new HeadlessHost();
        Application.SetDataPath(Data);
        Application.SetAssetsPath(Assets);
        Resources.SetRoot(null);
        ResManager.ResetForTests();
        BundleManager.ResetForTests();
        Application.internetReachability = NetworkReachability.NotReachable;
        // Bundle requests are polled by their routines; nothing here drains the main-thread queue, as at start-up.
        Logic.SchedulerHelper.Reset();
        TemplateRegistry.Register(HomeTemplate, () =>
        {
            var go = new GameObject("Home");
            new GameObject("Title").transform.SetParent(go.transform, false);
            return go;
        });
        Owner = new GameObject("GameManager");
    }

    /// <summary>The three shipped bundles of the tests: a sprite bundle, an atlas over it, and a page that uses it.</summary>
    public static BundleStep.Layout StandardLayout(int code = 1, string version = "1.0.0") => new()
    {
        BundleVersion = version,
        BundleCode = code,
        MinAppVersion = "1.0.0",
        Bundles =
        {
            new BundleStep.BundleLayout
            {
                BundleName = "sprite_common",
                Files = { File(StarSprite, "star.png"), File(MoonSprite, "moon.png") },
            },
            new BundleStep.BundleLayout
            {
                BundleName = "atlas_common",
                Dependencies = { "sprite_common" },
                Files = { File(CommonAtlas, "Common.spriteatlas"), File("Art/Atlas/Common.png", "Common.png") },
            },
            new BundleStep.BundleLayout
            {
                BundleName = "prefab_home",
                Dependencies = { "sprite_common" },
                Files = { File(HelloText, "hello.json") },
                Templates = { HomeTemplate },
            },
        },
    };

    public static BundleStep.FileSource File(string asset, string source) => new() { Asset = asset, Source = "content/" + source };

    /// <summary>Writes the content sources the layouts use.</summary>
    public void WriteContent()
    {
        Directory.CreateDirectory(Content);
        System.IO.File.WriteAllBytes(Path.Combine(Content, "star.png"), Png(4, 4));
        System.IO.File.WriteAllBytes(Path.Combine(Content, "moon.png"), Png(8, 8));
        System.IO.File.WriteAllBytes(Path.Combine(Content, "Common.png"), Png(16, 16));
        System.IO.File.WriteAllText(Path.Combine(Content, "Common.spriteatlas"),
            "{\"texture\":\"Art/Atlas/Common.png\",\"sprites\":[{\"name\":\"star\",\"x\":0,\"y\":0,\"w\":4,\"h\":4},{\"name\":\"moon\",\"x\":4,\"y\":0,\"w\":8,\"h\":8}]}");
        System.IO.File.WriteAllText(Path.Combine(Content, "hello.json"), "{\"Greeting\":\"hello\"}");
        System.IO.File.WriteAllText(Path.Combine(Content, "extra.txt"), "remote content");
    }

    /// <summary>Builds a layout into a folder and returns its manifest.</summary>
    public Manifest Build(BundleStep.Layout layout, string folder)
    {
        if (!Directory.Exists(Content)) WriteContent();
        return BundleStep.Build(Root, layout, folder);
    }

    /// <summary>Builds the shipped bundles and writes the shipped manifest resource.</summary>
    public Manifest Ship(BundleStep.Layout? layout = null)
    {
        var manifest = Build(layout ?? StandardLayout(), ShippedFolder);
        WriteShippedManifest(manifest);
        return manifest;
    }

    /// <summary>Ships a language bundle with English (the first language) and German, each with the term "tutorial_title".</summary>
    public void ShipLanguages()
    {
        string folder = Path.Combine(Content, "language");
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, "Languages.json"),
            "[{\"Code\":\"en\",\"Name\":\"English\",\"Region\":\"United States\",\"RegionCode\":\"US\",\"Culture\":\"en-US\"},"
            + "{\"Code\":\"de\",\"Name\":\"Deutsch\",\"Region\":\"Deutschland\",\"RegionCode\":\"DE\",\"Culture\":\"de-DE\"}]");
        System.IO.File.WriteAllText(Path.Combine(folder, "en.json"), "{\"Code\":\"en\",\"Terms\":{\"tutorial_title\":\"Tutorial\"}}");
        System.IO.File.WriteAllText(Path.Combine(folder, "de.json"), "{\"Code\":\"de\",\"Terms\":{\"tutorial_title\":\"Anleitung\"}}");
        var layout = new BundleStep.Layout { BundleVersion = "1.0.0", BundleCode = 1, MinAppVersion = "1.0.0" };
        layout.Bundles.Add(new BundleStep.BundleLayout
        {
            BundleName = "language",
            Folders = { new BundleStep.FolderSource { Source = "content/language", AssetPrefix = "Config/Language" } },
            Templates = { ResDefine.LanguageSource },
        });
        Ship(layout);
    }

    public void WriteShippedManifest(Manifest manifest)
    {
        System.IO.File.WriteAllText(Path.Combine(Assets, "Resources", "manifest.json"), Utils.JsonHelper.Encode(manifest));
        Resources.SetRoot(null);
    }

    public void WriteSettings(BundleSettings settings)
    {
        System.IO.File.WriteAllText(Path.Combine(Assets, "Resources", "BundleSettings.json"), Utils.JsonHelper.Encode(settings));
        Resources.SetRoot(null);
    }

    /// <summary>Creates the bundle manager and runs its start-up to the end.</summary>
    public BundleManager StartManager()
    {
        var manager = BundleManager.Create(Owner);
        Run(manager, manager.Init(false));
        return manager;
    }

    /// <summary>Runs a routine on a component frame by frame until it ends.</summary>
    public void Run(MonoBehaviour host, IEnumerator routine, int maxFrames = 2000)
    {
        bool done = false;
        host.StartCoroutine(Wrap(routine, () => done = true));
        for (int i = 0; i < maxFrames && !done; i++)
        {
            Host.Step();
            if (!done) Thread.Sleep(1);
        }
        Assert.True(done, "the routine did not end");
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (real time passes too, for HTTP).</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition did not come true");
    }

    private static IEnumerator Wrap(IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    public static BundleLoader Loader(BundleManager manager) => (BundleLoader)manager.Loader!;

    /// <summary>The downloader's staging, partial and temporary files in the download folder.</summary>
    public string[] WorkFiles() => Directory.Exists(DownloadFolder)
        ? Directory.GetFiles(DownloadFolder).Select(f => Path.GetFileName(f)).Where(BundleNames.IsWorkFile).ToArray()
        : [];

    /// <summary>A PNG header of the given size (what the headless engine reads of an image).</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    public void Dispose()
    {
        BundleManager.Instance?.Release();
        BundleManager.ResetForTests();
        ResManager.ResetForTests();
        Logic.SchedulerHelper.Reset();
        Utils.FileHelper.AssetTextLoader = null;
        EngineRuntime.Reset();
        Application.SetDataPath(null);
        Application.SetAssetsPath(null);
        Resources.SetRoot(null);
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
