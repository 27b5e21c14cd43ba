namespace Engine.UI;

/// <summary>
/// Sets its root canvas's scale factor from the screen size. With <see cref="ScaleMode.ScaleWithScreenSize"/> the
/// canvas keeps the reference resolution (1080 x 1920) along the axis chosen by <see cref="matchWidthOrHeight"/>
/// (0 width, 1 height, logarithmic blend between). Settable at run time.
/// </summary>
public sealed class CanvasScaler : MonoBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;
    public float defaultSpriteDPI = 96f;

    private float _match;

    public float matchWidthOrHeight { get => _match; set => _match = Mathf.Clamp01(value); }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                return scaleFactor > 0 ? scaleFactor : 1f;
            case ScaleMode.ConstantPhysicalSize:
                return Screen.dpi > 0 && defaultSpriteDPI > 0 ? Screen.dpi / defaultSpriteDPI : 1f;
        }
        if (referenceResolution.x <= 0 || referenceResolution.y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float rw = screenWidth / referenceResolution.x, rh = screenHeight / referenceResolution.y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(rw, rh);
            case ScreenMatchMode.Shrink: return MathF.Max(rw, rh);
            default:
                float lw = MathF.Log2(rw), lh = MathF.Log2(rh);
                return MathF.Pow(2f, lw + (lh - lw) * _match);
        }
    }

    internal void Apply(Canvas canvas)
    {
        canvas.scaleFactor = ComputeScaleFactor(Screen.width, Screen.height);
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}
