using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bundle;
using Engine;
using Engine.EventSystems;
using Res;
using UI;

namespace Bench.UI;

/// <summary>The game's canvas and its shipped bundles on the headless host, for the page manager benchmarks.</summary>
internal sealed class PageBenchScene
{
    public readonly HeadlessHost Host;
    public readonly Transform CanvasRoot;
    public readonly GameObject Owner;

    public PageBenchScene()
    {
        Debug.ConsoleEnabled = false;
        Host = new HeadlessHost();
        string root = RepoRoot();
        Application.SetDataPath(Directory.CreateTempSubdirectory("page-bench-").FullName);
        Application.SetAssetsPath(Path.Combine(root, "assets"));
        Game.Testing.SimulatedKits.Start(Application.persistentDataPath);   // the pages send their show events
        Owner = new GameObject("GameManager");
        var bundles = BundleManager.Create(Owner);
        bundles.StartCoroutine(bundles.Init(false));
        if (!Host.RunUntil(() => bundles.HasInit, 600)) throw new InvalidOperationException("the bundles did not start");
        CanvasRoot = Launcher.FirstScene.BuildCanvas().transform;
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}

/// <summary>
/// The first creation of the home page (50 bound nodes): its template built and instanced, the view bound, the page
/// logic created. Each run starts from a new manager with the template caches dropped. Must stay under 30 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class PageCreationBench
{
    private PageBenchScene _scene = null!;
    private UIManager? _fresh;
    private int _canvasChildren;
    private static readonly string HomePath = ResDefine.GetUIAsset(nameof(Home));

    [GlobalSetup]
    public void Setup()
    {
        _scene = new PageBenchScene();
        _canvasChildren = _scene.CanvasRoot.childCount;
    }

    [IterationSetup]
    public void FreshManager()
    {
        ResManager.ResetForTests();
        TemplateRegistry.Register(HomePath, () => PlainTemplates.Build(ViewNodeTable.Find(nameof(Home))!));
        _fresh = UIManager.Create(new GameObject("Pages"));
    }

    [IterationCleanup]
    public void DropManager()
    {
        Engine.Object.Destroy(_fresh!.gameObject);
        for (int i = _scene.CanvasRoot.childCount - 1; i >= _canvasChildren; i--) Engine.Object.Destroy(_scene.CanvasRoot.GetChild(i).gameObject);
        _scene.Host.Step();
    }

    [Benchmark]
    public BasePage FirstHomeCreation() => _fresh!.GetPage<BasePage>(UIType.HomePage)!;
}

/// <summary>
/// The cached home page opened and closed again (must stay under 1 ms), and the manager's frame work with the play
/// page and two dialogs open: its walk over the pages and the back key's walk (both must allocate nothing).
/// </summary>
[MemoryDiagnoser]
public class PageManagerBench
{
    private PageBenchScene _scene = null!;
    private UIManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new PageBenchScene();
        _manager = UIManager.Create(_scene.Owner);
        _manager.PreloadPage(UIType.HomePage);
        _manager.OpenPage(UIType.PlayPage);
        _manager.OpenPage(UIType.GameSettingDialog);
        _manager.OpenPage(UIType.QuitGameDialog);
        _scene.Host.Run(60);
    }

    [Benchmark]
    public void ReopenHomePage()
    {
        _manager.OpenPage(UIType.HomePage);
        _manager.ClosePage(UIType.HomePage);
    }

    [Benchmark]
    public void FrameWalk() => _manager.Tick();

    [Benchmark]
    public void BackKeyWalk() => _manager.ProcessBackEvent();
}
