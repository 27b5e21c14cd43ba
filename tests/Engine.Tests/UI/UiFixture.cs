using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a UI camera and a root canvas scaled for a 1080 x 1920 reference.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost host;
    public readonly Camera camera;
    public readonly Canvas canvas;
    public readonly CanvasScaler scaler;

    public UiFixture(int width = 1080, int height = 1920)
    {
        Debug.ConsoleEnabled = false;
        host = new HeadlessHost { ScreenWidth = width, ScreenHeight = height };
        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        camera = camGo.AddComponent<Camera>();
        var go = new GameObject("UICanvas", typeof(RectTransform));
        canvas = go.AddComponent<Canvas>();
        canvas.worldCamera = camera;
        scaler = go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        host.Step();
    }

    public RectTransform root => canvas.rectTransform;

    /// <summary>The kit's placed node, under the name the UI tests use.</summary>
    public static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component =>
        ViewKit.Add<T>(parent, name, position, size);

    /// <summary>Screen point of a canvas point (canvas centre is the origin), for the unscaled 1080 x 1920 screen.</summary>
    public Vector2 Screen(float x, float y) => RectTransformUtility.WorldToScreenPoint(camera, root.TransformPoint(new Vector3(x, y, 0)));

    public void Press(Vector2 p) { host.PointerPress(p); host.Step(); }
    public void Move(Vector2 p) { host.PointerMove(p); host.Step(); }
    public void Release() { host.PointerRelease(); host.Step(); }
    public void Tap(Vector2 p) { Press(p); Release(); }
}

/// <summary>Records the pointer events it receives, in order, into a shared log.</summary>
internal sealed class EventLog : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> log = new();
    public int lastClickCount;
    private void Add(string what) => log.Add($"{gameObject.name}:{what}");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) { lastClickCount = e.clickCount; Add("click"); }
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
}
