namespace Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic builds its triangle list in its rect's local space when it
/// changes (<see cref="OnPopulateMesh"/>), lets the mesh modifiers on its object rewrite it, and is drawn in
/// canvas order. With <see cref="raycastTarget"/> it catches touches over its rectangle.
/// </summary>
public abstract class Graphic : MonoBehaviour, IFadeTarget, IColorTarget
{
    private Color _color = Color.white;
    private Color _tint = Color.white;
    private bool _raycastTarget = true;

    internal readonly VertexHelper _mesh = new();
    internal bool _dirty = true;
    private Rect _builtRect;
    internal Texture2D? _builtTexture;
    internal float _pixelScale = 1f;
    private Rendering.Material? _material;

    /// <summary>Changes with every mesh build.</summary>
    internal int _meshVersion;

    /// <summary>The mesh in screen pixels as last drawn, reused while the mesh, its screen matrix and its tint stay.</summary>
    internal Rendering.DrawList.Vertex[]? _screenVerts;
    internal int _screenMeshVersion = -1;
    internal Affine2D _screenMatrix;
    internal Color _screenTint;
    internal Rect _screenBounds;

    /// <summary>Draw index of the last frame (higher draws later, on top).</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The colour, with alpha; fades set it.</summary>
    public virtual Color color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>The colour's alpha (what fade tweens drive).</summary>
    public float alpha
    {
        get => color.a;
        set { var c = color; c.a = value; color = c; }
    }

    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Expands (positive) or shrinks the area that catches touches: left, bottom, right, top.</summary>
    public Vector4 raycastPadding;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var comps = t.gameObject._components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// What the graphic is drawn with: blend mode and an optional shader with its properties. None draws with plain
    /// alpha blending. Graphics sharing one material may be drawn together.
    /// </summary>
    public virtual Rendering.Material? material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            Rendering.DrawChanges.Changed();
        }
    }

    /// <summary>The shape of the drawn geometry, as the draw list reports it.</summary>
    internal virtual Rendering.DrawKind drawKind => Rendering.DrawKind.Mesh;

    /// <summary>Called by each refresh with the graphic's screen pixels per local unit and its canvas's (without the nodes' own scales).</summary>
    internal virtual void OnScreenScale(float pixelScale, float canvasPixelScale) => _pixelScale = pixelScale;

    /// <summary>Texture the mesh samples; white for untextured graphics.</summary>
    public virtual Texture2D mainTexture => Texture2D.whiteTexture;

    /// <summary>
    /// Uploads the texture the graphic draws with to the device now, so that its first draw does not (a page made
    /// ahead of showing it). Nothing without a device, or when the texture is uploaded already; true when it did work.
    /// </summary>
    public virtual bool PrepareTexture() => mainTexture.PrepareOnDevice();

    /// <summary>Whether the texture <see cref="PrepareTexture"/> would upload is still being decoded off the main thread (uploading it now would wait).</summary>
    public virtual bool textureDecoding => mainTexture.isDecoding;

    /// <summary>Extra colour multiplied at draw time (widgets' pressed and disabled looks, cross-fades).</summary>
    internal Color tint
    {
        get
        {
            if (_fadeDuration <= 0f) return _tint;
            float now = _fadeUnscaled ? Time.unscaledTime : Time.time;
            float t = (now - _fadeStart) / _fadeDuration;
            if (t >= 1f) { _fadeDuration = 0f; return _tint; }
            return Color.Lerp(_fadeFrom, _tint, t);
        }
    }

    private Color _fadeFrom;
    private float _fadeStart, _fadeDuration;
    private bool _fadeUnscaled;

    private void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        var from = tint;
        if (_tint != target) Rendering.DrawChanges.Changed();
        _tint = target;
        if (duration <= 0f || from == target) { _fadeDuration = 0f; return; }
        Rendering.DrawChanges.Changed();
        _fadeFrom = from;
        _fadeUnscaled = ignoreTimeScale;
        _fadeStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        _fadeDuration = duration;
        if (ignoreTimeScale) fadesEndUnscaled = MathF.Max(fadesEndUnscaled, _fadeStart + duration);
        else fadesEndScaled = MathF.Max(fadesEndScaled, _fadeStart + duration);
    }

    /// <summary>When the latest of the tint fades started so far ends, in scaled and in unscaled time.</summary>
    internal static float fadesEndScaled = float.NegativeInfinity, fadesEndUnscaled = float.NegativeInfinity;

    /// <summary>Fades the draw-time tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = tint;
        StartFade(useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, current.a), duration, ignoreTimeScale);
    }

    /// <summary>Fades the draw-time tint's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = tint;
        c.a = Mathf.Clamp01(alpha);
        var target = _tint;
        target.a = c.a;
        StartFade(target, duration, ignoreTimeScale);
    }

    public virtual void SetVerticesDirty()
    {
        _dirty = true;
        Rendering.DrawChanges.Changed();
    }
    public virtual void SetMaterialDirty() { }
    /// <summary>The graphic's layout sizes may have changed: layout runs again before the next draw.</summary>
    public virtual void SetLayoutDirty() => LayoutEpoch.Changed();
    public void SetAllDirty() { SetVerticesDirty(); SetLayoutDirty(); }

    public virtual void SetNativeSize() { }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetAllDirty();

    /// <summary>Whether the mesh must be rebuilt before drawing.</summary>
    internal virtual bool NeedsRebuild() => _dirty || _builtRect != rectTransform.rect;

    internal void Rebuild()
    {
        _meshVersion++;
        _dirty = false;
        _builtRect = rectTransform.rect;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
            var comps = gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMeshModifier m && comps[i] && (comps[i] is not Behaviour b || b.enabled)) m.ModifyMesh(_mesh);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            _mesh.Clear();
        }
        _builtTexture = BuiltTexture();
    }

    /// <summary>Texture of the mesh just built (text uses its font atlas).</summary>
    internal virtual Texture2D? BuiltTexture() => mainTexture;

    /// <summary>Builds the triangle list in the rect's local space (pivot at the origin).</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, 0, 0, 1, 1, color);
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Whether a point in local space catches the touch (inside the rectangle by default).</summary>
    public virtual bool Raycast(Vector2 localPoint)
    {
        var r = rectTransform.rect;
        return localPoint.x >= r.xMin - raycastPadding.x && localPoint.x <= r.xMax + raycastPadding.z
            && localPoint.y >= r.yMin - raycastPadding.y && localPoint.y <= r.yMax + raycastPadding.w;
    }

    /// <summary>The mesh as last built, for tests and tools: vertices in local space.</summary>
    internal VertexHelper mesh => _mesh;
}

/// <summary>A graphic that masks above it clip (all of the drawn widgets are).</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable = true;
}

/// <summary>A component that rewrites a graphic's triangle list before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}

/// <summary>Base of mesh effects on the same object as a graphic; the graphic rebuilds when the effect changes.</summary>
public abstract class BaseMeshEffect : MonoBehaviour, IMeshModifier
{
    protected Graphic? graphic => GetComponent<Graphic>();

    protected override void OnEnable() => graphic?.SetVerticesDirty();
    protected override void OnDisable() => graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}

/// <summary>Draws a copy of the graphic's mesh behind it, offset and tinted (a drop shadow).</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);

    public Color effectColor { get => _effectColor; set { _effectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => _effectDistance; set { _effectDistance = value; graphic?.SetVerticesDirty(); } }
    public bool useGraphicAlpha = true;

    private readonly VertexHelper _copy = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        _copy.Clear();
        _copy.Append(vh);
        vh.Clear();
        AddCopies(vh, _copy);
        vh.Append(_copy);
    }

    /// <summary>
    /// Shadows the vertices in [start, end) of a triangle stream: their untouched copies are appended at the end and the
    /// range itself becomes the offset copy in the effect colour, so the shadow draws first.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color color, int start, int end, float x, float y)
    {
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.position = new Vector3(v.position.x + x, v.position.y + y, v.position.z);
            var c = color;
            if (useGraphicAlpha) c.a *= verts[i].color.a;
            v.color = c;
            verts[i] = v;
        }
    }

    /// <summary>Adds the tinted copies that go behind the original.</summary>
    protected virtual void AddCopies(VertexHelper target, VertexHelper original) => AddShifted(target, original, _effectDistance.x, _effectDistance.y);

    protected void AddShifted(VertexHelper target, VertexHelper original, float dx, float dy)
    {
        int start = target.currentVertCount;
        target.Append(original);
        var v = default(UIVertex);
        for (int i = start; i < target.currentVertCount; i++)
        {
            target.PopulateUIVertex(ref v, i);
            v.position = new Vector3(v.position.x + dx, v.position.y + dy, v.position.z);
            var c = _effectColor;
            if (useGraphicAlpha) c.a *= v.color.a;
            v.color = c;
            target.SetUIVertex(v, i);
        }
    }
}

/// <summary>Draws four shifted copies of the graphic behind it (an outline).</summary>
public class Outline : Shadow
{
    protected override void AddCopies(VertexHelper target, VertexHelper original)
    {
        var d = effectDistance;
        AddShifted(target, original, d.x, d.y);
        AddShifted(target, original, d.x, -d.y);
        AddShifted(target, original, -d.x, d.y);
        AddShifted(target, original, -d.x, -d.y);
    }
}
