/*
 * Turns one-line calls on transforms, rect transforms and fade or colour targets into tweens. The
 * creating methods go through Tweens.Property, naming the animated property with a TweenProp and
 * passing the end value as up to four floats, then set extras such as snapping, rotate mode or
 * waypoints on the tweener they get back. That tweener is returned so callers can chain more
 * settings; delay, loops, relative and from must be chained before its first step, because later
 * calls only log a warning. The control methods at the end hold no state and pass the component to
 * Tweens as the key.
 */
namespace Engine;

/// <summary>Tweens of transforms, rect transforms and fade/colour targets. Each tween's target is the object tweened.</summary>
public static class ShortcutExtensions
{
    // --- position ----------------------------------------------------------------------------------

    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.Position, duration, endValue.x, endValue.y, endValue.z).SetSnapping(snapping);

    /// <summary>
    /// SetSnapping hands back the same tweener, so passing it through keeps the chain open, and
    /// snapping false simply leaves values unrounded.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.PositionX, duration, endValue).SetSnapping(snapping);

    /// <summary>
    /// The end value keeps the slot its axis has in DOMove, with 0f filling the places before it:
    /// DOMoveY(5f, 1f) passes 0, 5 and DOMoveZ(5f, 1f) passes 0, 0, 5. PositionY is what limits the
    /// tween to one axis, so the property and the slot must be changed together.
    /// </summary>
    public static Tweener DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.PositionY, duration, 0f, endValue).SetSnapping(snapping);

    public static Tweener DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.PositionZ, duration, 0f, 0f, endValue).SetSnapping(snapping);

    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.LocalPosition, duration, endValue.x, endValue.y, endValue.z).SetSnapping(snapping);

    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.LocalPositionX, duration, endValue).SetSnapping(snapping);

    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.LocalPositionY, duration, 0f, endValue).SetSnapping(snapping);

    public static Tweener DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.LocalPositionZ, duration, 0f, 0f, endValue).SetSnapping(snapping);

    /// <summary>Moves through the waypoints in world space, starting from the current position, at even speed.</summary>
    public static Tweener DOPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        PathTween(t, TweenProp.Path, path, duration, pathType, pathMode, resolution);

    /// <summary>Moves through the waypoints in local space, starting from the current local position.</summary>
    public static Tweener DOLocalPath(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        PathTween(t, TweenProp.LocalPath, path, duration, pathType, pathMode, resolution);

    /// <summary>
    /// Shared by the world and local path methods, which differ only in the TweenProp they pass.
    /// </summary>
    private static Tweener PathTween(Transform t, TweenProp prop, Vector3[] path, float duration, PathType pathType,
        PathMode pathMode, int resolution)
    {
        // Checked before the tween is requested, so a null path throws without leaving a
        // half-configured tween behind.
        ArgumentNullException.ThrowIfNull(path);
        // The 0f only fills the end value argument; the route comes from the waypoints set next.
        var tw = Tweens.Property(t, prop, duration, 0f);
        tw.SetWaypoints(path);
        tw.pathType = pathType;
        tw.pathMode = pathMode;
        // Resolution is kept at 1 or more: 0 or -5 becomes 1, while the default 10 passes through.
        tw.pathResolution = resolution < 1 ? 1 : resolution;
        return tw;
    }

    // --- scale -------------------------------------------------------------------------------------

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.Property(t, TweenProp.LocalScale, duration, endValue.x, endValue.y, endValue.z);

    /// <summary>
    /// Uniform scale: the one value fills all three axes, so 2f ends at (2, 2, 2).
    /// </summary>
    public static Tweener DOScale(this Transform t, float endValue, float duration) =>
        Tweens.Property(t, TweenProp.LocalScale, duration, endValue, endValue, endValue);

    public static Tweener DOScaleX(this Transform t, float endValue, float duration) =>
        Tweens.Property(t, TweenProp.LocalScaleX, duration, endValue);

    public static Tweener DOScaleY(this Transform t, float endValue, float duration) =>
        Tweens.Property(t, TweenProp.LocalScaleY, duration, 0f, endValue);

    public static Tweener DOScaleZ(this Transform t, float endValue, float duration) =>
        Tweens.Property(t, TweenProp.LocalScaleZ, duration, 0f, 0f, endValue);

    // --- rotation (z only in this 2-D engine) -------------------------------------------------------

    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // Only endValue.z reaches the tween, in the third slot; x and y are dropped, so (10, 20,
        // 90) turns to 90 just as (0, 0, 90) does.
        var tw = Tweens.Property(t, TweenProp.LocalRotation, duration, 0f, 0f, endValue.z);
        tw.rotateMode = mode;
        return tw;
    }

    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = Tweens.Property(t, TweenProp.Rotation, duration, 0f, 0f, endValue.z);
        // The mode is a plain field on the tweener, set here before the caller receives it.
        tw.rotateMode = mode;
        return tw;
    }

    // --- rect transforms ---------------------------------------------------------------------------

    public static Tweener DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.AnchorPos, duration, endValue.x, endValue.y).SetSnapping(snapping);

    public static Tweener DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.AnchorPosX, duration, endValue).SetSnapping(snapping);

    public static Tweener DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.AnchorPosY, duration, 0f, endValue).SetSnapping(snapping);

    /// <summary>
    /// Both axes are always animated, so to change only the width pass the current height as
    /// endValue.y.
    /// </summary>
    public static Tweener DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Tweens.Property(t, TweenProp.SizeDelta, duration, endValue.x, endValue.y).SetSnapping(snapping);

    // --- graphics ----------------------------------------------------------------------------------

    /// <summary>Fades an image, text or canvas group (anything with an alpha) to endValue.</summary>
    public static Tweener DOFade(this IFadeTarget target, float endValue, float duration)
    {
        // An extension method can be called on a null reference, so this check makes the error
        // surface at the call rather than inside the tween.
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Property(target, TweenProp.Alpha, duration, endValue);
    }

    public static Tweener DOColor(this IColorTarget target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Alpha is the fourth value and is animated with the rest: a half-transparent target given
        // a colour with a = 1 ends opaque. Pass the current alpha to keep it.
        return Tweens.Property(target, TweenProp.Color, duration, endValue.r, endValue.g, endValue.b, endValue.a);
    }

    // --- control by target -------------------------------------------------------------------------

    /// <summary>Kills every tween whose target is this object. Returns the count.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>
    /// Like DOKill, this passes the component itself as the key, not its game object, and returns
    /// the count from Tweens unchanged.
    /// </summary>
    public static int DOComplete(this Component target) => Tweens.Complete(target);

    public static int DOPause(this Component target) => Tweens.Pause(target);

    public static int DOPlay(this Component target) => Tweens.Play(target);
}
