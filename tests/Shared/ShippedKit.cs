using Bundle;
using Config;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Game.MorvikCore;
using Game.Pool;
using Presentation;
using Presentation.Templates;
using Res;

namespace Game.Testing;

/// <summary>
/// The shipped bundles and configuration on a 540 x 960 headless host over a temporary data folder and the
/// repository's assets, with the UI canvas, an event system and an owner object that ran the bundle load. Starts
/// from empty process-wide caches and clears them again on dispose.
/// </summary>
internal sealed class ShippedKit : IDisposable
{
    private sealed class RoutineOwner : MonoBehaviour { }

    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly GameObject Owner;
    private readonly string _data;

    public ShippedKit(string ownerName)
    {
        _data = Path.Combine(Path.GetTempPath(), "shipped-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        Host = new HeadlessHost { ScreenWidth = 540, ScreenHeight = 960 };
        Application.SetDataPath(_data);
        Application.SetAssetsPath(RepoAssets());
        Resources.SetRoot(null);
        ResManager.ResetForTests();
        BundleManager.ResetForTests();
        SceneObjectPool.ResetInstance();
        TrekSkeletons.ResetForTests();
        PosHelper.ResetForTests();
        ViewCamera.UICameraSource = null;
        Canvas = Launcher.FirstScene.BuildCanvas();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Owner = new GameObject(ownerName);
        var bundles = BundleManager.Create(Owner);
        Owner.AddComponent<RoutineOwner>().StartCoroutine(bundles.Init(false));
        if (!Host.RunUntil(() => bundles.HasInit, 120)) throw new InvalidOperationException("the shipped bundles did not load");
        Configs.ResetAll();
        Game.Basic.Util.BlockShapeHelper.Reset();
        new ConfigManager().Init(true);
    }

    /// <summary>The repository's assets folder, found above the running assembly.</summary>
    public static string RepoAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("no Game.slnx above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        ViewCamera.UICameraSource = null;
        PosHelper.ResetForTests();
        EngineRuntime.Reset();
        SceneObjectPool.ResetInstance();
        TrekSkeletons.ResetForTests();
        BundleManager.ResetForTests();
        ResManager.ResetForTests();
        Configs.ResetAll();
        Game.Basic.Util.BlockShapeHelper.Reset();
        Application.SetDataPath(null);
        Application.SetAssetsPath(null);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
