using Engine;
using Engine.EventSystems;
using Engine.UI;
using UI;
using static Engine.UI.ViewKit;

namespace Game.Tests.UI;

/// <summary>
/// A page manager over small test templates on the headless host: a plain page, a page with a 0.4 s open and 0.3 s
/// close clip, and a page whose view binds a node its template lacks. Pages record their hooks in <see cref="Log"/>.
/// </summary>
internal sealed class PageFixture : IDisposable
{
    public const float OpenClip = 0.4f;
    public const float CloseClip = 0.3f;

    public static readonly List<string> Log = new();

    public readonly HeadlessHost Host = new();
    public readonly TestUIManager Manager;

    public PageFixture()
    {
        Log.Clear();
        TemplateRegistry.Register(TestUIManager.PathOf(nameof(PlainView)), () => BuildPage(false));
        TemplateRegistry.Register(TestUIManager.PathOf(nameof(ClipView)), () => BuildPage(true));
        TemplateRegistry.Register(TestUIManager.PathOf(nameof(BrokenView)), () => BuildPage(false));
        var canvas = Launcher.FirstScene.BuildCanvas();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Manager = new GameObject("Pages").AddComponent<TestUIManager>();
        Manager.Init(canvas, canvas.worldCamera);
    }

    public void Register(UIType id, UILayer layer, Type view, Type? logic = null) =>
        Manager.AddInfo(new UIInfo(id, layer, logic ?? typeof(RecordingPage), view, UIPolicy.Default));

    public RecordingPage Page(UIType id) => Manager.GetPage<RecordingPage>(id)!;

    /// <summary>The sorting order of each open page of a layer, bottom to top.</summary>
    public int[] Orders(UILayer layer) => Manager.PagesInOrder(layer).Select(p => p.BaseUI.Canvas.sortingOrder).ToArray();

    public static List<string> Hooks(UIType id) =>
        Log.Where(l => l.StartsWith((int)id + ":", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(':') + 1)..]).ToList();

    private static GameObject BuildPage(bool withClips)
    {
        var root = Node(null, withClips ? "ClipPage" : "Page");
        root.gameObject.AddComponent<Canvas>();
        root.gameObject.AddComponent<GraphicRaycaster>();
        AddImage(root, "Content", Color.white);
        if (withClips)
        {
            var controller = new RuntimeAnimatorController();
            controller.AddState("Idle", null);
            controller.AddState(BasePage.CommonDialogOpen, new AnimationClip(BasePage.CommonDialogOpen, OpenClip));
            controller.AddState(BasePage.CommonDialogClose, new AnimationClip(BasePage.CommonDialogClose, CloseClip));
            root.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;
        }
        return root.gameObject;
    }

    public void Dispose()
    {
        Log.Clear();
        EngineRuntime.Reset();
    }
}

/// <summary>A page manager that finds its templates in the template registry under "Test/{view}".</summary>
internal sealed class TestUIManager : AbstractUIManager
{
    public static string PathOf(string view) => "Test/" + view;

    public override string GetAssetPath(string assetName) => assetName == nameof(NoTemplateView) ? "" : PathOf(assetName);

    public override GameObject? LoadAndCreateInstance(string path, Transform parent) => TemplateRegistry.Instantiate(path, parent);

    public override T? Load<T>(string path, Transform parent) where T : class => null;

    public void CloseScene() => CloseAllSceneAndDlg();
}

public sealed class PlainView : BaseUI { }

public sealed class ClipView : BaseUI { }

public sealed class NoTemplateView : BaseUI { }

/// <summary>Binds a node its template does not have.</summary>
public sealed class BrokenView : BaseUI
{
    public override void Create()
    {
        base.Create();
        Node("Content/Missing");
    }
}

/// <summary>Records its hooks as "{id}:{hook}"; takes the back key unless told not to.</summary>
public class RecordingPage : BasePage
{
    public bool TakesBack = true;
    public bool Quiet;
    public int Updates;

    private void Note(string hook)
    {
        if (!Quiet) PageFixture.Log.Add($"{(int)CurrentUIType}:{hook}");
    }

    protected override void OnCreate() => PageFixture.Log.Add("created");
    protected override void OnOpen(object[]? args) => Note("OnOpen");
    protected override void SendShowEvent(UIParam? uiParam) => Note("SendShowEvent");
    protected override void AddEvent() => Note("AddEvent");
    protected override void InAnimComplete() => Note("InAnimComplete");
    protected override void RemoveEvent() => Note("RemoveEvent");
    protected override void OutAnimComplete() => Note("OutAnimComplete");
    protected override void OnClose() => Note("OnClose");
    public override void OnUpdate() => Updates++;

    protected override bool OnProcessBackEvent()
    {
        Note("Back");
        return TakesBack;
    }

    /// <summary>Whether the page's input (its raycaster) is on.</summary>
    public bool InputOn => BaseUI.Raycaster!.enabled;
}

/// <summary>A page whose open hook fails.</summary>
public sealed class ThrowingPage : RecordingPage
{
    protected override void OnOpen(object[]? args) => throw new InvalidOperationException("open failed");
}
