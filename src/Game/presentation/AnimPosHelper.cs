using Engine;

namespace Presentation;

/// <summary>Keeps words and texts over the board horizontally on screen.</summary>
public static class AnimPosHelper
{
    public const float Padding = 2.0f;

    private static float _leftBoarder;
    private static float _rightBoarder;
    private static bool _initialized;
    private static Vector3[] _conners = new Vector3[4];

    public static bool Initialized => _initialized;

    /// <summary>The usable screen edges, from the main camera once; without one it stays uninitialised.</summary>
    public static void Init()
    {
        var cam = Camera.main;
        if (cam == null) return;
        _leftBoarder = cam.ViewportToWorldPoint(new Vector3(0, 1, cam.nearClipPlane)).x + Padding;
        _rightBoarder = cam.ViewportToWorldPoint(new Vector3(1, 1, cam.nearClipPlane)).x - Padding;
        _conners = new Vector3[4];
        _initialized = true;
    }

    /// <summary>Forgets the screen edges (tests and a changed screen).</summary>
    internal static void Reset() => _initialized = false;

    /// <summary>How far the rectangle, centred at <paramref name="centerPos"/>'s x, must move to stay on screen.</summary>
    public static float GetHorizontalOffset(RectTransform rectTrans, Vector2 centerPos)
    {
        if (!_initialized) Init();
        if (!_initialized) return 0f;
        rectTrans.GetWorldCorners(_conners);
        var c = GetCenter(_conners);
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            float x = centerPos.x - c.x + _conners[i].x;
            max = MathF.Max(max, x);
            min = MathF.Min(min, x);
        }
        if (max > _rightBoarder) return _rightBoarder - max;
        if (min < _leftBoarder) return _leftBoarder - min;
        return 0f;
    }

    public static Vector2 GetCenter(Vector3[] conners)
    {
        float x = 0, y = 0;
        for (int i = 0; i < conners.Length; i++)
        {
            x += conners[i].x;
            y += conners[i].y;
        }
        return new Vector2(x / conners.Length, y / conners.Length);
    }
}
