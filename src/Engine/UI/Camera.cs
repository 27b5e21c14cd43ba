namespace Engine;

/// <summary>
/// The orthographic UI camera. It looks at its position; by default it shows the root canvas at one world unit per
/// 100 canvas units (<see cref="orthographicSize"/> follows the screen and the canvas scale). Screen points have
/// their origin at the bottom left, y up, in pixels.
/// </summary>
public sealed class Camera : MonoBehaviour
{
    private static readonly List<Camera> Cameras = new();

    public bool orthographic = true;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;

    private float _orthographicSize = -1f;

    /// <summary>
    /// Half the visible height in world units. Unless set, it is the screen height over 200 canvas scale factors,
    /// so one world unit is 100 canvas units.
    /// </summary>
    public float orthographicSize
    {
        get => _orthographicSize > 0 ? _orthographicSize : Screen.height / (200f * UI.UISystem.ReferenceScaleFactor());
        set
        {
            if (_orthographicSize == value) return;
            _orthographicSize = value;
            Rendering.DrawChanges.Changed();
        }
    }

    /// <summary>The enabled camera tagged or named "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].CompareTag("MainCamera") || Cameras[i].gameObject.name == "MainCamera") return Cameras[i];
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    public static Camera[] allCameras => Cameras.ToArray();

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;

    protected override void OnEnable()
    {
        if (!Cameras.Contains(this)) Cameras.Add(this);
        Rendering.DrawChanges.Changed();
    }

    protected override void OnDisable()
    {
        Cameras.Remove(this);
        Rendering.DrawChanges.Changed();
    }

    internal static void ResetAll() => Cameras.Clear();

    internal float WorldUnitsPerPixel() => 2f * orthographicSize / Math.Max(1, Screen.height);

    /// <summary>World to screen as an affine map (the camera does not rotate).</summary>
    internal Affine2D WorldToScreenMatrix()
    {
        float ppu = 1f / WorldUnitsPerPixel();
        var p = transform.position;
        return new Affine2D(ppu, 0, 0, ppu, Screen.width * 0.5f - p.x * ppu, Screen.height * 0.5f - p.y * ppu);
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var m = WorldToScreenMatrix();
        var s = m.MultiplyPoint(new Vector2(position.x, position.y));
        return new Vector3(s.x, s.y, position.z - transform.position.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var m = WorldToScreenMatrix().inverse;
        var w = m.MultiplyPoint(new Vector2(position.x, position.y));
        return new Vector3(w.x, w.y, transform.position.z + position.z);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var s = WorldToScreenPoint(position);
        return new Vector3(s.x / Math.Max(1, Screen.width), s.y / Math.Max(1, Screen.height), s.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position) =>
        ScreenToWorldPoint(new Vector3(position.x * Screen.width, position.y * Screen.height, position.z));

    public Vector3 ScreenToViewportPoint(Vector3 position) =>
        new(position.x / Math.Max(1, Screen.width), position.y / Math.Max(1, Screen.height), position.z);

    public Vector3 ViewportToScreenPoint(Vector3 position) =>
        new(position.x * Screen.width, position.y * Screen.height, position.z);
}

/// <summary>Conversions between screen points and rect transforms.</summary>
public static class RectTransformUtility
{
    private static Affine2D WorldToScreen(Camera? cam) => cam != null ? cam.WorldToScreenMatrix() : Affine2D.identity;

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        WorldToScreen(cam).MultiplyPoint(new Vector2(worldPoint.x, worldPoint.y));

    /// <summary>The screen point in the rect's local space (pivot at the origin); false when the rect is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (rect == null) return false;
        var toScreen = WorldToScreen(cam) * rect.localToWorldMatrix;
        if (MathF.Abs(toScreen.determinant) < 1e-12f) return false;
        localPoint = toScreen.inverse.MultiplyPoint(screenPoint);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        worldPoint = rect.TransformPoint(new Vector3(local.x, local.y, 0));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>Screen-space bounding box of a rect transform.</summary>
    public static Rect PixelAdjustRect(RectTransform rect, Camera? cam)
    {
        var m = WorldToScreen(cam) * rect.localToWorldMatrix;
        return Bounds(m, rect.rect);
    }

    internal static Rect Bounds(in Affine2D m, Rect r)
    {
        var a = m.MultiplyPoint(new Vector2(r.xMin, r.yMin));
        var b = m.MultiplyPoint(new Vector2(r.xMin, r.yMax));
        var c = m.MultiplyPoint(new Vector2(r.xMax, r.yMax));
        var d = m.MultiplyPoint(new Vector2(r.xMax, r.yMin));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
