using Engine.EventSystems;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Switches touches on or off for its canvas; off, touches pass through to the canvases below.</summary>
public sealed class GraphicRaycaster : MonoBehaviour
{
    public bool ignoreReversedGraphics = true;
}

/// <summary>Clips the graphics below it to its rectangle.</summary>
public sealed class RectMask2D : MonoBehaviour
{
    private Vector4 _padding;

    /// <summary>Insets of the clip rectangle from the object's rectangle: left, bottom, right, top.</summary>
    public Vector4 padding { get => _padding; set { if (_padding != value) { _padding = value; DrawChanges.Changed(); } } }
}

/// <summary>Clips the graphics below it to its own graphic's rectangle; the graphic itself shows unless turned off.</summary>
public sealed class Mask : MonoBehaviour
{
    private bool _show = true;
    public bool showMaskGraphic { get => _show; set { if (_show != value) { _show = value; DrawChanges.Changed(); } } }
}

/// <summary>
/// The canvas system's frame work, once per frame at the render step: sizes root canvases, runs layout, gathers every
/// visible graphic, particle emitter and skeleton in draw order (sorting order, then hierarchy order), builds the
/// meshes that changed and fills the frame's draw list. Pointer events of the next frame raycast against what was
/// gathered, which is what the screen shows. Allocates nothing once its buffers have grown.
/// </summary>
internal static class UISystem
{
    private enum EntryKind : byte { Graphic, Particles, Skeleton }

    private struct Entry
    {
        public Graphic graphic;
        public Component source;
        public EntryKind kind;
        public float alpha;
        public bool hittable;
        public bool clipped;
        public bool visible;
        public Rect clip;
        public Affine2D toScreen;
    }

    private sealed class Group
    {
        /// <summary>The canvas the group draws on (none for emitters and skeletons outside canvases).</summary>
        public Canvas? canvas;
        /// <summary>Whether the group is a root canvas's (its matrix comes from the canvas's camera).</summary>
        public bool root;
        public int order;
        public int seq;
        public Affine2D worldToScreen;
        public int[] entries = new int[32];
        public int count;

        public void Add(int e)
        {
            if (count == entries.Length) Array.Resize(ref entries, count * 2);
            entries[count++] = e;
        }
    }

    private static Entry[] _entries = new Entry[256];
    private static int _entryCount;
    private static readonly List<Group> _groupPool = new();
    private static Group[] _sorted = new Group[16];
    private static int _groupCount;
    private static bool _registered;
    private static float _refScale = -1f;
    private static int _settledEpoch = int.MinValue;

    /// <summary>Whether layout may have moved since the last pass that settled it.</summary>
    private static bool LayoutPending => LayoutEpoch.value != _settledEpoch;

    private sealed class PointerStep : IFrameStep
    {
        public void Run()
        {
            if (Canvas.Active.Count == 0 && EventSystem.current == null) return;
            EventSystem.EnsureCurrent()?.Process();
        }
    }

    /// <summary>Number of full refreshes so far (the render step's and the forced ones), for tests and benchmarks.</summary>
    internal static int refreshCount;

    private static readonly PointerStep Step = new();

    internal static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        EngineLoop.AddStep(FrameStage.PointerEvents, Step);
        EngineRuntime.WorldReset += ResetAll;
    }

    internal static void ResetAll()
    {
        Canvas.Active.Clear();
        Camera.ResetAll();
        EventSystem.ResetAll();
        Array.Clear(_entries, 0, _entryCount);
        _entryCount = 0;
        _animatedEntries = 0;
        _groupCount = 0;
        _refScale = -1f;
        _settledEpoch = int.MinValue;
        _drawn = false;
        Graphic.fadesEndScaled = Graphic.fadesEndUnscaled = float.NegativeInfinity;
        Text.settlesBy = float.NegativeInfinity;
        DrawList.current.Clear();
        ParticleSystem.EnabledCount = 0;
        SkeletonAnimation.EnabledCount = 0;
        SkeletonDrawing.ResetReports();
        EngineLoop.AddStep(FrameStage.PointerEvents, Step);
    }

    /// <summary>Scale factor of the first root canvas (what the UI camera sizes itself by).</summary>
    internal static float ReferenceScaleFactor()
    {
        if (_refScale > 0) return _refScale;
        foreach (var c in Canvas.Active)
        {
            if (!c.isRootCanvas) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : c.scaleFactor;
        }
        return Screen.height / 1920f;
    }

    /// <summary>Number of graphics gathered by the last refresh.</summary>
    public static int graphicCount { get; private set; }

    /// <summary>Whether anything could be drawn: a canvas, an emitter or a skeleton is enabled.</summary>
    internal static bool HasContent => Canvas.Active.Count > 0 || ParticleSystem.EnabledCount > 0 || SkeletonAnimation.EnabledCount > 0;

    /// <summary>Sizes canvases, runs layout and gathers what is drawn, in draw order; builds the meshes that changed.</summary>
    public static void Refresh()
    {
        refreshCount++;
        for (int i = 0; i < _entryCount; i++) { _entries[i].graphic = null!; _entries[i].source = null!; }
        _entryCount = 0;
        _animatedEntries = 0;
        _groupCount = 0;
        graphicCount = 0;
        _refScale = -1f;
        if (!HasContent) return;
        int epoch = LayoutEpoch.value;
        float zoom = Font.glyphRasterizer?.screenZoom ?? 1f;
        int roots = EngineRuntime.RootCount;
        for (int i = 0; i < roots; i++)
        {
            var t = EngineRuntime.GetRoot(i);
            if (t.gameObject.activeInHierarchy) Visit(t, null, 1f, true, true, false, default);
        }
        // Layout settled when a pass that ran it changed nothing; until something changes again it is skipped.
        if (LayoutEpoch.value == epoch) _settledEpoch = epoch;
        SortGroups();
        int depth = 0;
        for (int gi = 0; gi < _groupCount; gi++)
        {
            var g = _sorted[gi];
            float nominal = g.canvas != null ? g.canvas.scaleFactor * zoom : zoom;
            for (int k = 0; k < g.count; k++)
            {
                ref var e = ref _entries[g.entries[k]];
                e.toScreen = g.worldToScreen * e.source.transform.localToWorldMatrix;
                if (e.kind != EntryKind.Graphic) continue;
                e.graphic.depth = depth++;
                e.graphic.OnScreenScale(MathF.Sqrt(MathF.Abs(e.toScreen.determinant)) * zoom, nominal);
                if (e.graphic.NeedsRebuild()) e.graphic.Rebuild();
            }
        }
    }

    /// <summary>Whether the last pass gathered an emitter or a skeleton.</summary>
    internal static bool passAnimates => _animatedEntries > 0;

    private static int _animatedEntries;

    // What the last full pass and draw-list build saw, to tell whether they still hold.
    private static bool _drawn;
    private static int _drawnVersion, _drawnLayout, _drawnFonts, _drawnWidth, _drawnHeight;
    private static float _drawnZoom, _drawnTime, _drawnUnscaledTime;
    private static object? _drawnRasterizer;
    private static Camera? _drawnMain;

    /// <summary>Notes what the pass and the draw list just built saw.</summary>
    internal static void NoteDrawn(DrawList list)
    {
        _drawn = true;
        _drawnVersion = DrawChanges.version;
        _drawnLayout = LayoutEpoch.value;
        _drawnFonts = Font.generation;
        _drawnWidth = list.screenWidth;
        _drawnHeight = list.screenHeight;
        _drawnRasterizer = Font.glyphRasterizer;
        _drawnZoom = Font.glyphRasterizer?.screenZoom ?? 1f;
        _drawnTime = Time.time;
        _drawnUnscaledTime = Time.unscaledTime;
        _drawnMain = Camera.main;
    }

    /// <summary>Forgets the last pass, so the next render step builds afresh.</summary>
    internal static void ForgetDrawn() => _drawn = false;

    /// <summary>
    /// Whether the last UI pass still gathers the scene as it is: nothing that feeds it changed since
    /// (<see cref="DrawChanges"/>, layout, the screen, fonts, the main camera and its background, the root canvases'
    /// scale factors and cameras), no tint fade is under way and no text is still settling at a new scale. The draw
    /// list built from it holds too unless the pass gathered emitters or skeletons (<see cref="passAnimates"/>),
    /// whose quads move every frame they play.
    /// </summary>
    internal static bool LastPassHolds(DrawList list)
    {
        if (!_drawn || DrawChanges.version != _drawnVersion || LayoutEpoch.value != _drawnLayout || LayoutPending) return false;
        if (Screen.width != _drawnWidth || Screen.height != _drawnHeight || Font.generation != _drawnFonts) return false;
        var rasterizer = Font.glyphRasterizer;
        if (!ReferenceEquals(rasterizer, _drawnRasterizer) || (rasterizer?.screenZoom ?? 1f) != _drawnZoom) return false;
        if (Graphic.fadesEndScaled >= _drawnTime || Graphic.fadesEndUnscaled >= _drawnUnscaledTime || Text.settlesBy >= _drawnUnscaledTime) return false;
        var main = Camera.main;
        if (!ReferenceEquals(main, _drawnMain) || (main?.backgroundColor ?? Color.black) != list.clearColor) return false;
        for (int gi = 0; gi < _groupCount; gi++)
        {
            var g = _sorted[gi];
            if (!g.root || g.canvas == null) continue;
            var canvas = g.canvas;
            var scaler = canvas.GetComponent<CanvasScaler>();
            if (scaler != null && scaler.enabled && scaler.ComputeScaleFactor(Screen.width, Screen.height) != canvas.scaleFactor) return false;
            var cam = canvas.EffectiveCamera();
            if (!DrawList.SameMatrix(cam != null ? cam.WorldToScreenMatrix() : Affine2D.identity, g.worldToScreen)) return false;
        }
        return true;
    }

    private static Group NewGroup(Canvas? canvas, int order, in Affine2D worldToScreen)
    {
        if (_groupCount == _groupPool.Count) _groupPool.Add(new Group());
        var g = _groupPool[_groupCount];
        g.canvas = canvas;
        g.order = order;
        g.seq = _groupCount;
        g.worldToScreen = worldToScreen;
        g.root = false;
        g.count = 0;
        if (_groupCount == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
        _sorted[_groupCount] = g;
        _groupCount++;
        return g;
    }

    private static void Visit(Transform t, Group? group, float alpha, bool blocks, bool raycast, bool clipped, Rect clip)
    {
        var go = t.gameObject;
        var comps = go._components;
        int kinds = go._uiKinds >= 0 ? go._uiKinds : go._uiKinds = KindsOf(comps);
        // Canvases, groups and layout apply to this object's own graphics and to everything below.
        for (int i = 0; (kinds & (KindCanvas | KindGroup)) != 0 && i < comps.Count; i++)
        {
            var c = comps[i];
            // A switched-off nested canvas draws nothing below it, so nothing below it takes a touch either.
            if (c is Canvas off && !off.enabled && group != null) return;
            if (c is Canvas canvas && canvas.isActiveAndEnabled)
            {
                if (group == null)
                {
                    var scaler = go.GetComponent<CanvasScaler>();
                    if (scaler != null && scaler.enabled) scaler.Apply(canvas);
                    if (_refScale < 0) _refScale = canvas.scaleFactor;
                    canvas.FitToScreen();
                    var cam = canvas.EffectiveCamera();
                    group = NewGroup(canvas, canvas.sortingOrder, cam != null ? cam.WorldToScreenMatrix() : Affine2D.identity);
                    group.root = true;
                    raycast = true;
                }
                else if (canvas.overrideSorting)
                {
                    group = NewGroup(canvas, canvas.sortingOrder, group.worldToScreen);
                }
                var rc = go.GetComponent<GraphicRaycaster>();
                if (rc != null) raycast = rc.enabled;
            }
            else if (c is CanvasGroup cg && cg.isActiveAndEnabled)
            {
                if (cg.ignoreParentGroups) { alpha = cg.alpha; blocks = cg.blocksRaycasts; }
                else { alpha *= cg.alpha; blocks &= cg.blocksRaycasts; }
            }
        }
        for (int i = 0; (kinds & (KindParticles | KindSkeleton)) != 0 && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is ParticleSystem ps && ps.isActiveAndEnabled && ps.particleCount > 0)
            {
                // An emitter draws at its renderer's sorting order, against the canvases; outside canvases the
                // main camera maps it to the screen.
                Affine2D toScreen;
                if (group != null) toScreen = group.worldToScreen;
                else
                {
                    toScreen = MainCameraMatrix(out bool ok);
                    if (!ok) continue;
                }
                var pg = NewGroup(group?.canvas, ps.Renderer.sortingOrder, toScreen);
                AddEntry(pg, null, ps, EntryKind.Particles, 1f, false, false, default, true);
            }
            else if (c is SkeletonAnimation sk && sk.isActiveAndEnabled && sk.valid)
            {
                if (group != null) AddEntry(group, null, sk, EntryKind.Skeleton, alpha, false, clipped, clip, true);
                else
                {
                    var m = MainCameraMatrix(out bool ok);
                    if (ok) AddEntry(NewGroup(null, 0, m), null, sk, EntryKind.Skeleton, 1f, false, false, default, true);
                }
            }
        }
        if (group != null)
        {
            if (LayoutPending && (kinds & (KindFitter | KindLayoutGroup)) != 0)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is ContentSizeFitter f && f.isActiveAndEnabled) f.SetLayout();
                }
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is LayoutGroup lg && lg.isActiveAndEnabled) lg.SetLayout();
                }
            }
            for (int i = 0; (kinds & KindGraphic) != 0 && i < comps.Count; i++)
            {
                if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
                {
                    bool visible = true;
                    for (int k = 0; (kinds & KindMask) != 0 && k < comps.Count; k++) if (comps[k] is Mask m && m.isActiveAndEnabled && !m.showMaskGraphic) visible = false;
                    AddEntry(group, gr, gr, EntryKind.Graphic, alpha, blocks && raycast, clipped, clip, visible);
                    graphicCount++;
                }
            }
            for (int i = 0; (kinds & (KindRectMask | KindMask)) != 0 && i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is RectMask2D rm && rm.isActiveAndEnabled && t is RectTransform rrt)
                {
                    var r = rrt.rect;
                    r = Rect.MinMaxRect(r.xMin + rm.padding.x, r.yMin + rm.padding.y, r.xMax - rm.padding.z, r.yMax - rm.padding.w);
                    Intersect(ref clipped, ref clip, RectTransformUtility.Bounds(group.worldToScreen * t.localToWorldMatrix, r));
                }
                else if (c is Mask mk && mk.isActiveAndEnabled && t is RectTransform mrt)
                {
                    Intersect(ref clipped, ref clip, RectTransformUtility.Bounds(group.worldToScreen * t.localToWorldMatrix, mrt.rect));
                }
            }
        }
        int n = t.childCount;
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.activeSelf) Visit(child, group, alpha, blocks, raycast, clipped, clip);
        }
    }

    private const int KindCanvas = 1, KindGroup = 2, KindParticles = 4, KindSkeleton = 8, KindFitter = 16, KindLayoutGroup = 32,
        KindGraphic = 64, KindRectMask = 128, KindMask = 256;

    /// <summary>
    /// The kinds of component the visit looks for on an object, kept on the object until its components change, so
    /// that the many objects with none of them (or only one) are passed without testing every component each frame.
    /// </summary>
    private static int KindsOf(List<Component> comps)
    {
        int kinds = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            kinds |= comps[i] switch
            {
                Canvas => KindCanvas,
                CanvasGroup => KindGroup,
                ParticleSystem => KindParticles,
                SkeletonAnimation => KindSkeleton,
                ContentSizeFitter => KindFitter,
                LayoutGroup => KindLayoutGroup,
                Graphic => KindGraphic,
                RectMask2D => KindRectMask,
                Mask => KindMask,
                _ => 0,
            };
        }
        return kinds;
    }

    private static void Intersect(ref bool clipped, ref Rect clip, Rect r)
    {
        if (!clipped) { clipped = true; clip = r; return; }
        float x0 = MathF.Max(clip.xMin, r.xMin), y0 = MathF.Max(clip.yMin, r.yMin);
        float x1 = MathF.Min(clip.xMax, r.xMax), y1 = MathF.Min(clip.yMax, r.yMax);
        clip = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private static Affine2D MainCameraMatrix(out bool ok)
    {
        var cam = Camera.main;
        ok = cam != null;
        return cam != null ? cam.WorldToScreenMatrix() : Affine2D.identity;
    }

    private static void AddEntry(Group group, Graphic? g, Component source, EntryKind kind, float alpha, bool hittable, bool clipped, Rect clip, bool visible)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        if (kind != EntryKind.Graphic) _animatedEntries++;
        _entries[_entryCount] = new Entry
        {
            graphic = g!, source = source, kind = kind, alpha = alpha, hittable = hittable, clipped = clipped, clip = clip, visible = visible,
        };
        group.Add(_entryCount++);
    }

    private static void SortGroups()
    {
        for (int i = 1; i < _groupCount; i++)
        {
            var g = _sorted[i];
            int j = i - 1;
            while (j >= 0 && (_sorted[j].order > g.order || (_sorted[j].order == g.order && _sorted[j].seq > g.seq)))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = g;
        }
    }

    /// <summary>The topmost graphic that catches a touch at the screen point.</summary>
    public static RaycastResult RaycastTop(Vector2 screen)
    {
        for (int gi = _groupCount - 1; gi >= 0; gi--)
        {
            var g = _sorted[gi];
            for (int k = g.count - 1; k >= 0; k--)
            {
                ref var e = ref _entries[g.entries[k]];
                if (Hits(ref e, screen)) return Result(ref e, g, screen);
            }
        }
        return default;
    }

    /// <summary>Every graphic that catches a touch at the screen point, topmost first.</summary>
    public static void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        for (int gi = _groupCount - 1; gi >= 0; gi--)
        {
            var g = _sorted[gi];
            for (int k = g.count - 1; k >= 0; k--)
            {
                ref var e = ref _entries[g.entries[k]];
                if (Hits(ref e, screen)) results.Add(Result(ref e, g, screen));
            }
        }
    }

    private static RaycastResult Result(ref Entry e, Group g, Vector2 screen) => new()
    {
        gameObject = e.graphic.gameObject,
        graphic = e.graphic,
        sortingOrder = g.order,
        depth = e.graphic.depth,
        screenPosition = screen,
    };

    private static bool Hits(ref Entry e, Vector2 screen)
    {
        if (e.kind != EntryKind.Graphic) return false;
        var g = e.graphic;
        if (!e.hittable || !g.raycastTarget || !g || !g.isActiveAndEnabled) return false;
        if (e.clipped && !(screen.x >= e.clip.xMin && screen.x <= e.clip.xMax && screen.y >= e.clip.yMin && screen.y <= e.clip.yMax)) return false;
        if (MathF.Abs(e.toScreen.determinant) < 1e-12f) return false;
        var local = e.toScreen.inverse.MultiplyPoint(screen);
        return g.Raycast(local);
    }

    /// <summary>Fills the draw list with what was gathered, in draw order.</summary>
    public static void BuildDrawList(DrawList list)
    {
        list.Clear();
        list.screenWidth = Screen.width;
        list.screenHeight = Screen.height;
        list.frame = Time.frameCount;
        list.clearColor = Camera.main?.backgroundColor ?? Color.black;
        for (int gi = 0; gi < _groupCount; gi++)
        {
            var g = _sorted[gi];
            for (int k = 0; k < g.count; k++)
            {
                ref var e = ref _entries[g.entries[k]];
                if (!e.visible) continue;
                switch (e.kind)
                {
                    case EntryKind.Particles:
                        ParticleDrawing.Draw(list, (ParticleSystem)e.source, e.toScreen, g.order);
                        break;
                    case EntryKind.Skeleton:
                        if (e.alpha > 0f) SkeletonDrawing.Draw(list, (SkeletonAnimation)e.source, e.toScreen, e.alpha, e.clipped, e.clip, g.order);
                        break;
                    default:
                    {
                        var gr = e.graphic;
                        var tint = gr.tint;
                        float a = e.alpha * tint.a;
                        if (a <= 0f) continue;
                        var kind = gr.drawKind;
                        if (kind == DrawKind.Quad && gr._mesh.currentVertCount != 4) kind = DrawKind.Mesh;
                        list.AddGraphic(kind, gr, e.toScreen, new Color(tint.r, tint.g, tint.b, a), e.clipped, e.clip, g.order);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Graphics in draw order, for tests: the object names from bottom to top.</summary>
    internal static void DrawOrder(List<Graphic> into)
    {
        into.Clear();
        for (int gi = 0; gi < _groupCount; gi++)
        {
            var g = _sorted[gi];
            for (int k = 0; k < g.count; k++)
            {
                ref var e = ref _entries[g.entries[k]];
                if (e.visible && e.kind == EntryKind.Graphic) into.Add(e.graphic);
            }
        }
    }
}
