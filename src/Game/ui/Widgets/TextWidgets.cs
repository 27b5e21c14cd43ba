using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;

namespace UI;

/// <summary>Scales its object by the measured rect's height against a reference height, within bounds.</summary>
public sealed class ScaleAdjustText : MonoBehaviour
{
    public RectTransform? Trans;
    public int StanderHeight = 1;
    public float MaxScale = 1, MinScale = 1;

    protected override void Start()
    {
        if (Trans == null || StanderHeight <= 0) return;
        float s = ScaleFor(Trans.rect.height, StanderHeight, MinScale, MaxScale);
        transform.localScale = new Vector3(s, s, 1);
    }

    /// <summary>The height ratio clamped up to the minimum, then down to the maximum (the maximum wins when they cross).</summary>
    internal static float ScaleFor(float height, int standerHeight, float minScale, float maxScale)
    {
        float s = height / standerHeight;
        if (s < minScale) s = minScale;
        return Math.Min(maxScale, s);
    }
}

/// <summary>A text whose best fit may shrink it as far as an even spread of its characters over the rect needs.</summary>
public class ResizeText : Text
{
    protected override int bestFitMinSize
    {
        get
        {
            var r = rectTransform.rect;
            return FitMinSize(resizeTextForBestFit, text, r.width, r.height, lineSpacing, base.bestFitMinSize);
        }
    }

    internal int effectiveMinSize => bestFitMinSize;

    /// <summary>
    /// lines = ceil(sqrt(n × 1.2 × h ÷ w)); minimum = h ÷ lines − line spacing. Without best fit, with an empty text, or
    /// with a rect that has no area the base minimum stands.
    /// </summary>
    internal static int FitMinSize(bool bestFit, string? text, float width, float height, float lineSpacing, int baseMin)
    {
        if (!bestFit || string.IsNullOrEmpty(text)) return baseMin;
        if (!(width > 0) || !(height > 0)) return baseMin;
        double lines = Math.Ceiling(Math.Sqrt(text.Length * 1.2 * height / width));
        return Math.Max(1, (int)(height / lines - lineSpacing));
    }
}

/// <summary>A tip shown for a while on game time; showing it again while it is up does not extend it.</summary>
[AutoGenerateUIComponent("InfoDisplayer")]
public sealed class InfoDisplayer : MonoBehaviour
{
    public GameObject? InfoObj;
    public RectTransform? InfoTrans;
    public bool Showing { get; set; }
    private float _hideTime;

    public void Show(float time)
    {
        if (Showing) return;
        Showing = true;
        _hideTime = Time.time + time;
        InfoObj?.SetActive(true);
    }

    public void Hide()
    {
        InfoObj?.SetActive(false);
        Showing = false;
    }

    protected override void Update()
    {
        if (Showing && Time.time > _hideTime) Hide();
    }
}

/// <summary>A shade that leaves a rectangle of content uncovered, through the "_MaskPos" property of its material.</summary>
[AutoGenerateUIComponent("RectShade")]
public sealed class RectShade : MonoBehaviour
{
    public const string MaskPosProperty = "_MaskPos";

    public RectTransform? MaskObjectTrans;
    public Image? BlackBg;
    public Material? _material;
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void Awake()
    {
        if (_material == null && BlackBg != null) _material = BlackBg.material;
    }

    /// <summary>Leaves the content with these four world corners (bottom-left first, clockwise) uncovered.</summary>
    public void Init(Vector3[] contentWorldPos)
    {
        if (_material == null || MaskObjectTrans == null || contentWorldPos is not { Length: >= 3 }) return;
        MaskObjectTrans.GetWorldCorners(_corners);
        float left = _corners[0].x, bottom = _corners[0].y;
        float width = _corners[2].x - left, height = _corners[1].y - bottom;
        if (!(width > 0) || !(height > 0)) return;
        var c0 = contentWorldPos[0];
        var c2 = contentWorldPos[2];
        _material.SetVector(MaskPosProperty, new Vector4((c0.x - left) / width, (c0.y - bottom) / height,
            (c2.x - left) / width, (c2.y - bottom) / height));
    }

    public static float Normalize(float num) => Math.Clamp(num, 0f, 1f);
}

/// <summary>A text input field that reports pointer presses.</summary>
public class StateInputField : InputField, IPointerDownHandler
{
    public UIEvent OnPointDownEvent { get; } = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        OnPointDownEvent.Invoke();
    }
}

/// <summary>An invisible area that still catches pointer events.</summary>
public class UIRaycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

/// <summary>An outline with its own distance on each side: four tinted copies drawn behind the graphic.</summary>
public class FourDirectionOutline : Shadow
{
    private float _right, _left, _up, _down;

    public float Right { get => _right; set { _right = value; graphic?.SetVerticesDirty(); } }
    public float Left { get => _left; set { _left = value; graphic?.SetVerticesDirty(); } }
    public float Up { get => _up; set { _up = value; graphic?.SetVerticesDirty(); } }
    public float Down { get => _down; set { _down = value; graphic?.SetVerticesDirty(); } }

    public void SetOutline(float r, float l, float u, float d)
    {
        Right = r;
        Left = l;
        Up = u;
        Down = d;
    }

    public void ClearOutline() => SetOutline(0, 0, 0, 0);

    protected override void AddCopies(VertexHelper target, VertexHelper original)
    {
        AddShifted(target, original, _right, _up);
        AddShifted(target, original, _right, -_down);
        AddShifted(target, original, -_left, _up);
        AddShifted(target, original, -_left, -_down);
    }
}

/// <summary>Puts every particle system under it (found once, at creation) on one sorting layer, or hides them all.</summary>
[AutoGenerateUIComponent("ParticleLayerAdjuster")]
public sealed class ParticleLayerAdjuster : MonoBehaviour
{
    private ParticleSystem[] _particleSystems = [];

    protected override void Awake() => _particleSystems = GetComponentsInChildren<ParticleSystem>(true);

    public void SetLayer(int layer)
    {
        foreach (var ps in _particleSystems) ps.Renderer.sortingOrder = layer;
    }

    public void HideAllParticle()
    {
        foreach (var ps in _particleSystems) ps.gameObject.SetActive(false);
    }
}
