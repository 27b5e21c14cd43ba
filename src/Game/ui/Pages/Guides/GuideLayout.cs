using Engine;

namespace UI;

/// <summary>Lays guide widgets over the home page's real ones, in world space.</summary>
internal static class GuideLayout
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The four world corners of <paramref name="target"/> (bottom-left first, clockwise), in a new array.</summary>
    public static Vector3[] WorldCorners(RectTransform target)
    {
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The world centre of <paramref name="target"/>'s rectangle.</summary>
    public static Vector3 WorldCenter(RectTransform target)
    {
        target.GetWorldCorners(Corners);
        return (Corners[0] + Corners[2]) * 0.5f;
    }

    /// <summary>Moves <paramref name="follower"/> onto <paramref name="target"/> and gives it the target's world size.</summary>
    public static void Cover(RectTransform follower, RectTransform target)
    {
        target.GetWorldCorners(Corners);
        var center = (Corners[0] + Corners[2]) * 0.5f;
        var scale = follower.parent != null ? follower.parent.lossyScale : Vector3.one;
        float sx = Math.Abs(scale.x) > 1e-6f ? scale.x : 1f, sy = Math.Abs(scale.y) > 1e-6f ? scale.y : 1f;
        follower.sizeDelta = new Vector2((Corners[2].x - Corners[0].x) / sx, (Corners[2].y - Corners[0].y) / sy);
        // With the follower's pivot off centre the centre sits pivot-offset away from its position.
        var pivotOffset = new Vector3((follower.pivot.x - 0.5f) * (Corners[2].x - Corners[0].x),
            (follower.pivot.y - 0.5f) * (Corners[2].y - Corners[0].y), 0f);
        follower.position = center + pivotOffset;
    }
}
