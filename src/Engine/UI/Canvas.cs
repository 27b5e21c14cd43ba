namespace Engine;

public enum RenderMode
{
    /// <summary>World space is screen pixels (no camera).</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>The canvas sits in front of the UI camera; one world unit is 100 canvas units.</summary>
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>
/// A surface that UI graphics draw on. A root canvas fills the screen: its size is the screen divided by its
/// scale factor (set by a <see cref="UI.CanvasScaler"/>). A nested canvas with <see cref="overrideSorting"/> draws in
/// its own place of the global order; draw order is sorting order, then hierarchy order.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    internal static readonly List<Canvas> Active = new();

    private RenderMode _renderMode = RenderMode.ScreenSpaceCamera;
    private Camera? _worldCamera;

    public RenderMode renderMode { get => _renderMode; set { if (_renderMode != value) { _renderMode = value; Rendering.DrawChanges.Changed(); } } }
    public Camera? worldCamera { get => _worldCamera; set { if (!ReferenceEquals(_worldCamera, value)) { _worldCamera = value; Rendering.DrawChanges.Changed(); } } }
    public string sortingLayerName = "Default";
    public int sortingLayerID;
    public float referencePixelsPerUnit = 100f;
    public float planeDistance = 100f;

    private bool _overrideSorting;
    private int _sortingOrder;
    private float _scaleFactor = 1f;

    /// <summary>Nested canvases only: when on, this canvas takes its own place in the draw order.</summary>
    public bool overrideSorting { get => _overrideSorting; set { if (_overrideSorting != value) { _overrideSorting = value; Rendering.DrawChanges.Changed(); } } }

    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; Rendering.DrawChanges.Changed(); } } }

    /// <summary>Screen pixels per canvas unit (root canvases; nested ones report their root's).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            float f = value > 0 ? value : 1f;
            if (f == _scaleFactor) return;
            _scaleFactor = f;
            Rendering.DrawChanges.Changed();
        }
    }

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    public bool isRootCanvas => ParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The sorting order this canvas draws at: its own when root or overriding, else its parent canvas's.</summary>
    public int renderOrder => isRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas()!.renderOrder;

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Sizes the canvases and runs layout now, so positions read before the next frame are current.</summary>
    public static void ForceUpdateCanvases() => UI.UISystem.Refresh();

    /// <summary>Screen-pixel area of the canvas.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    protected override void Awake()
    {
        // A canvas lays out its children in its rect: a plain transform becomes a rect transform.
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
        UI.UISystem.EnsureRegistered();
    }

    protected override void OnDisable() => Active.Remove(this);

    /// <summary>The camera this canvas maps world to screen with (none for overlay canvases).</summary>
    internal Camera? EffectiveCamera()
    {
        var root = rootCanvas;
        if (root.renderMode == RenderMode.ScreenSpaceOverlay) return null;
        return root.worldCamera ?? Camera.main;
    }

    /// <summary>Sizes and places a root canvas over the screen for this frame.</summary>
    internal void FitToScreen()
    {
        if (transform is not RectTransform rt) return;
        float sf = _scaleFactor;
        var size = new Vector2(Screen.width / sf, Screen.height / sf);
        if (rt.sizeDelta != size || rt.anchorMin != new Vector2(0.5f, 0.5f) || rt.anchorMax != new Vector2(0.5f, 0.5f)
            || rt.pivot != new Vector2(0.5f, 0.5f))
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
        }
        if (renderMode == RenderMode.WorldSpace) return;
        Vector3 pos, scale;
        var cam = renderMode == RenderMode.ScreenSpaceOverlay ? null : worldCamera ?? Camera.main;
        if (cam == null)
        {
            // Overlay, or a camera canvas without any camera: world space is screen pixels.
            pos = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
            scale = new Vector3(sf, sf, 1);
        }
        else
        {
            var cp = cam.transform.position;
            float s = cam.WorldUnitsPerPixel() * sf;
            pos = new Vector3(cp.x, cp.y, 0);
            scale = new Vector3(s, s, 1);
        }
        if (rt.localPosition != pos) rt.localPosition = pos;
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.localEulerAngles != Vector3.zero) rt.localEulerAngles = Vector3.zero;
    }
}

/// <summary>
/// Fades, disables and lets touches pass for a whole subtree: its alpha multiplies every graphic below it,
/// <see cref="interactable"/> off makes the widgets below ignore input, <see cref="blocksRaycasts"/> off makes the
/// graphics below invisible to touches.
/// </summary>
public sealed class CanvasGroup : MonoBehaviour, IFadeTarget
{
    private float _alpha = 1f;

    private bool _blocksRaycasts = true, _ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        set
        {
            float a = Mathf.Clamp01(value);
            if (a == _alpha) return;
            _alpha = a;
            Rendering.DrawChanges.Changed();
        }
    }

    public bool interactable = true;
    public bool blocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; Rendering.DrawChanges.Changed(); } } }
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; Rendering.DrawChanges.Changed(); } } }

    /// <summary>Whether the groups above <paramref name="t"/> (itself included) allow interaction.</summary>
    internal static bool AllowsInteraction(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
