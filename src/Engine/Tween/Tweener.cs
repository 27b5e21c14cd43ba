/*
 * Interpolates up to four floats, or a point along a path, and hands the result to a setter
 * delegate or a property of the target object. SetEnd or SetWaypoints stores the destination
 * first; Startup then reads the current value and works out the change or the path's length table.
 * ApplyTime depends on those results: it turns loop time into an eased fraction, computes the
 * value and passes it to Write. ReadCurrent and Write switch on the same property tag and must
 * agree on which slot holds which component. Instances are pooled, so Reset has to bring back the
 * defaults between uses.
 */
namespace Engine;

/// <summary>What a <see cref="Tweener"/> drives.</summary>
internal enum TweenProp : byte
{
    /// <summary>
    /// Matches no case in ReadCurrent or Write, so a tweener left at this value reads zeros and
    /// writes nothing.
    /// </summary>
    None,
    /// <summary>
    /// VirtualFloat has a setter but no getter, so its start value has to be supplied and
    /// hasStartValue set before Startup.
    /// </summary>
    CustomFloat, CustomInt, CustomVector2, CustomVector3, CustomColor, VirtualFloat,
    LocalPosition, LocalPositionX, LocalPositionY, LocalPositionZ,
    Position, PositionX, PositionY, PositionZ,
    LocalScale, LocalScaleX, LocalScaleY, LocalScaleZ,
    LocalRotation, Rotation,
    AnchorPos, AnchorPosX, AnchorPosY, SizeDelta,
    Alpha, Color,
    LocalPath, Path,
}

/// <summary>
/// A tween of one value (a float, an int, up to four components of a vector or colour) or of a point along a path.
/// Values are kept as plain floats, so one pooled class serves every property and nothing boxes.
/// </summary>
public sealed class Tweener : Tween
{
    internal TweenProp prop;
    internal object? obj;
    internal Delegate? getter;
    internal Delegate? setter;
    internal int dims;
    /// <summary>
    /// Slots follow component order: x, y, z or r, g, b, a. A single-axis property keeps its own
    /// axis slot (Y uses slot 1), a rotation uses slot 2, and alpha or a lone number uses slot 0.
    /// </summary>
    internal float s0, s1, s2, s3;
    internal float e0, e1, e2, e3;
    /// <summary>
    /// Change over one loop, end minus start, computed by Startup once both ends are final.
    /// </summary>
    internal float c0, c1, c2, c3;
    internal bool snapping;
    internal RotateMode rotateMode;
    /// <summary>
    /// When true, Startup keeps the s values already stored instead of reading them from the
    /// target.
    /// </summary>
    internal bool hasStartValue;

    // Path data (kept between uses of a pooled tweener).
    internal Vector3[] pathPoints = Array.Empty<Vector3>();
    /// <summary>
    /// Points in use, including the start in slot 0. The pooled array may be longer, so loop to
    /// this count and not to the array's length.
    /// </summary>
    internal int pathCount;
    /// <summary>
    /// Running path length at each sample, never decreasing, with 0 at index 0. PathPoint searches
    /// it to turn a distance into a segment and fraction.
    /// </summary>
    internal float[] pathArc = Array.Empty<float>();
    internal int pathArcCount;
    internal PathType pathType;
    internal PathMode pathMode;
    internal int pathResolution = 10;
    internal float pathZ;

    internal override bool IsSequence => false;

    internal override void Reset()
    {
        base.Reset();
        // Clearing the object and delegates also stops a pooled tweener from keeping them alive.
        prop = TweenProp.None; obj = null; getter = null; setter = null; dims = 0;
        s0 = s1 = s2 = s3 = 0f; e0 = e1 = e2 = e3 = 0f; c0 = c1 = c2 = c3 = 0f;
        snapping = false; rotateMode = RotateMode.Fast; hasStartValue = false;
        // Only the counts go back to zero; the arrays stay allocated for the next path.
        pathCount = 0; pathArcCount = 0; pathType = PathType.Linear; pathMode = PathMode.Full3D; pathResolution = 10; pathZ = 0f;
    }

    internal override bool TargetDestroyed => (obj is Object o && o._destroyed) || base.TargetDestroyed;

    /// <summary>
    /// Components go into the slots Write reads, so the end of a Y-only tween belongs in b and a
    /// rotation in c.
    /// </summary>
    internal void SetEnd(float a, float b = 0f, float c = 0f, float d = 0f) { e0 = a; e1 = b; e2 = c; e3 = d; }

    /// <summary>
    /// Returns false when the target is gone or its getter throws; the exception is logged, not
    /// passed on.
    /// </summary>
    internal override bool Startup()
    {
        if (TargetDestroyed) return false;
        bool isPath = prop is TweenProp.Path or TweenProp.LocalPath;
        if (!hasStartValue)
        {
            try { ReadCurrent(out s0, out s1, out s2, out s3); }
            catch (Exception e) { Debug.LogException(e); return false; }
        }
        // Paths leave here, so the relative, rotation and from steps below don't touch them, and
        // the c values stay unused.
        if (isPath) return BuildPath();

        // Must come before the rotation and swap steps, which need an absolute end.
        if (isRelative) { e0 += s0; e1 += s1; e2 += s2; e3 += s3; }
        // Fast mode takes the shorter way round: from 350 to 10 the end becomes 370, a turn of 20
        // and not -340. The mode test covers both properties, because the "or" belongs to the
        // pattern.
        if (prop is TweenProp.LocalRotation or TweenProp.Rotation && rotateMode == RotateMode.Fast)
            e2 = s2 + DeltaAngle(s2, e2);
        if (isFrom)
        {
            (s0, e0) = (e0, s0); (s1, e1) = (e1, s1); (s2, e2) = (e2, s2); (s3, e3) = (e3, s3);
        }
        // Has to follow the swap, or a from-tween would move in the wrong direction.
        c0 = e0 - s0; c1 = e1 - s1; c2 = e2 - s2; c3 = e3 - s3;
        return true;
    }

    private static float DeltaAngle(float from, float to)
    {
        // The remainder keeps the sign of the difference and lies strictly between -360 and 360,
        // so one correction brings it within -180 to 180. From 0 to 270 gives -90.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    internal override void ApplyTime(float fromPosition, int loopIndex, float local, bool fireCallbacks)
    {
        if (TargetDestroyed)
        {
            // A tween inside a sequence is not killed here; it just skips the write.
            if (!isSequenced) TweenManager.KillTween(this, false);
            return;
        }
        // A zero duration counts as finished, which also avoids dividing by zero.
        float fraction = duration > 0f ? local / duration : 1f;
        // Odd loops run backwards. Mirroring before easing retraces the same curve: a quarter into
        // loop 1 gives the value at 0.75 of loop 0.
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) fraction = 1f - fraction;
        float eased = EaseAt(fraction);
        int increments = loopType == LoopType.Incremental ? loopIndex + loopOffset : 0;

        float v0, v1, v2, v3;
        if (prop is TweenProp.Path or TweenProp.LocalPath)
        {
            var p = PathPoint(eased);
            v0 = p.x; v1 = p.y; v2 = pathMode == PathMode.Ignore3D ? pathZ : p.z; v3 = 0f;
        }
        else if (increments == 0 && eased == 1f) { v0 = e0; v1 = e1; v2 = e2; v3 = e3; }
        else if (increments == 0 && eased == 0f) { v0 = s0; v1 = s1; v2 = s2; v3 = s3; }
        else
        {
            // Each finished loop adds one whole change: start 10, change 5, two loops done and
            // eased 0.5 give 10 + 5 * 2.5 = 22.5. The branches above return the stored ends
            // exactly, free of float rounding.
            float k = increments + eased;
            v0 = s0 + c0 * k; v1 = s1 + c1 * k; v2 = s2 + c2 * k; v3 = s3 + c3 * k;
        }
        // Halves round to the even neighbour here, so 2.5 becomes 2.
        if (snapping) { v0 = MathF.Round(v0); v1 = MathF.Round(v1); v2 = MathF.Round(v2); v3 = MathF.Round(v3); }

        try { Write(v0, v1, v2, v3); }
        catch (Exception e)
        {
            // The tween is killed after a failed write, so the same exception isn't raised on
            // later updates.
            Debug.LogException(e);
            TweenManager.KillTween(this, false);
        }
    }

    private void ReadCurrent(out float a, out float b, out float c, out float d)
    {
        a = b = c = d = 0f;
        switch (prop)
        {
            // The casts need the delegate's exact type to match the tag; a mismatch throws, and
            // Startup catches it.
            case TweenProp.CustomFloat: a = ((Func<float>)getter!)(); break;
            case TweenProp.CustomInt: a = ((Func<int>)getter!)(); break;
            case TweenProp.CustomVector2: { var v = ((Func<Vector2>)getter!)(); a = v.x; b = v.y; break; }
            case TweenProp.CustomVector3: { var v = ((Func<Vector3>)getter!)(); a = v.x; b = v.y; c = v.z; break; }
            case TweenProp.CustomColor: { var v = ((Func<Color>)getter!)(); a = v.r; b = v.g; c = v.b; d = v.a; break; }
            case TweenProp.LocalPosition: case TweenProp.LocalPositionX: case TweenProp.LocalPositionY: case TweenProp.LocalPositionZ:
            case TweenProp.LocalPath:
            { var v = ((Transform)obj!).localPosition; a = v.x; b = v.y; c = v.z; break; }
            case TweenProp.Position: case TweenProp.PositionX: case TweenProp.PositionY: case TweenProp.PositionZ:
            case TweenProp.Path:
            { var v = ((Transform)obj!).position; a = v.x; b = v.y; c = v.z; break; }
            case TweenProp.LocalScale: case TweenProp.LocalScaleX: case TweenProp.LocalScaleY: case TweenProp.LocalScaleZ:
            { var v = ((Transform)obj!).localScale; a = v.x; b = v.y; c = v.z; break; }
            case TweenProp.LocalRotation: c = ((Transform)obj!).localRotationZ; break;
            case TweenProp.Rotation: c = ((Transform)obj!).eulerAngles.z; break;
            case TweenProp.AnchorPos: case TweenProp.AnchorPosX: case TweenProp.AnchorPosY:
            { var v = ((RectTransform)obj!).anchoredPosition; a = v.x; b = v.y; break; }
            case TweenProp.SizeDelta: { var v = ((RectTransform)obj!).sizeDelta; a = v.x; b = v.y; break; }
            case TweenProp.Alpha: a = ((IFadeTarget)obj!).alpha; break;
            case TweenProp.Color: { var v = ((IColorTarget)obj!).color; a = v.r; b = v.g; c = v.b; d = v.a; break; }
        }
    }

    private void Write(float a, float b, float c, float d)
    {
        switch (prop)
        {
            case TweenProp.CustomFloat: ((Action<float>)setter!)(a); break;
            case TweenProp.VirtualFloat: ((Action<float>)setter!)(a); break;
            // Rounds rather than truncates, with halves going away from zero: 2.5 gives 3 and -2.5
            // gives -3.
            case TweenProp.CustomInt: ((Action<int>)setter!)((int)MathF.Round(a, MidpointRounding.AwayFromZero)); break;
            case TweenProp.CustomVector2: ((Action<Vector2>)setter!)(new Vector2(a, b)); break;
            case TweenProp.CustomVector3: ((Action<Vector3>)setter!)(new Vector3(a, b, c)); break;
            case TweenProp.CustomColor: ((Action<Color>)setter!)(new Color(a, b, c, d)); break;
            case TweenProp.LocalPosition: case TweenProp.LocalPath: ((Transform)obj!).localPosition = new Vector3(a, b, c); break;
            case TweenProp.Position: case TweenProp.Path: ((Transform)obj!).position = new Vector3(a, b, c); break;
            // Single-axis cases re-read the vector on each write and replace one component, so
            // changes made elsewhere to the other axes survive.
            case TweenProp.LocalPositionX: { var t = (Transform)obj!; var v = t.localPosition; v.x = a; t.localPosition = v; break; }
            case TweenProp.LocalPositionY: { var t = (Transform)obj!; var v = t.localPosition; v.y = b; t.localPosition = v; break; }
            case TweenProp.LocalPositionZ: { var t = (Transform)obj!; var v = t.localPosition; v.z = c; t.localPosition = v; break; }
            case TweenProp.PositionX: { var t = (Transform)obj!; var v = t.position; v.x = a; t.position = v; break; }
            case TweenProp.PositionY: { var t = (Transform)obj!; var v = t.position; v.y = b; t.position = v; break; }
            case TweenProp.PositionZ: { var t = (Transform)obj!; var v = t.position; v.z = c; t.position = v; break; }
            case TweenProp.LocalScale: ((Transform)obj!).localScale = new Vector3(a, b, c); break;
            case TweenProp.LocalScaleX: { var t = (Transform)obj!; var v = t.localScale; v.x = a; t.localScale = v; break; }
            case TweenProp.LocalScaleY: { var t = (Transform)obj!; var v = t.localScale; v.y = b; t.localScale = v; break; }
            case TweenProp.LocalScaleZ: { var t = (Transform)obj!; var v = t.localScale; v.z = c; t.localScale = v; break; }
            case TweenProp.LocalRotation: ((Transform)obj!).localRotationZ = c; break;
            case TweenProp.Rotation: ((Transform)obj!).eulerAngles = new Vector3(0f, 0f, c); break;
            case TweenProp.AnchorPos: ((RectTransform)obj!).anchoredPosition = new Vector2(a, b); break;
            case TweenProp.AnchorPosX: { var t = (RectTransform)obj!; var v = t.anchoredPosition; v.x = a; t.anchoredPosition = v; break; }
            case TweenProp.AnchorPosY: { var t = (RectTransform)obj!; var v = t.anchoredPosition; v.y = b; t.anchoredPosition = v; break; }
            case TweenProp.SizeDelta: ((RectTransform)obj!).sizeDelta = new Vector2(a, b); break;
            case TweenProp.Alpha: ((IFadeTarget)obj!).alpha = a; break;
            case TweenProp.Color: ((IColorTarget)obj!).color = new Color(a, b, c, d); break;
        }
    }

    // --- paths -------------------------------------------------------------------------------------

    /// <summary>Stores the waypoints after a free first slot that receives the start point at start-up.</summary>
    internal void SetWaypoints(Vector3[] waypoints)
    {
        int n = waypoints.Length + 1;
        if (pathPoints.Length < n) pathPoints = new Vector3[n];
        for (int i = 0; i < waypoints.Length; i++) pathPoints[i + 1] = waypoints[i];
        pathCount = n;
    }

    private bool BuildPath()
    {
        // Needs SetWaypoints to have run, since the initial array is empty and has no slot 0.
        pathPoints[0] = new Vector3(s0, s1, s2);
        pathZ = s2;
        if (pathMode == PathMode.Ignore3D)
            for (int i = 1; i < pathCount; i++) pathPoints[i].z = s2;
        int segments = pathCount - 1;
        // A straight segment needs only its end point; a curve is measured as short chords. Three
        // waypoints at resolution 10 make 3 * 10 + 1 = 31 samples.
        int res = pathType == PathType.CatmullRom ? Math.Max(1, pathResolution) : 1;
        int samples = segments * res + 1;
        if (pathArc.Length < samples) pathArc = new float[samples];
        pathArcCount = samples;
        pathArc[0] = 0f;
        var prev = pathPoints[0];
        for (int k = 1; k < samples; k++)
        {
            // Subtracting 1 makes a joint the end of the earlier segment: at resolution 10, k = 10
            // gives segment 0 at t = 1, and k = 11 gives segment 1 at t = 0.1. The last sample
            // therefore never asks for a segment past the end.
            var p = SegmentPoint((k - 1) / res, ((k - 1) % res + 1) / (float)res);
            pathArc[k] = pathArc[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        return true;
    }

    private Vector3 PathPoint(float eased)
    {
        int segments = pathCount - 1;
        // With no waypoints the path is just its start point.
        if (segments <= 0) return pathPoints[0];
        // Eases that overshoot are held at the path's ends, here and in the check for zero below.
        if (eased >= 1f) return pathPoints[pathCount - 1];
        float total = pathArc[pathArcCount - 1];
        if (eased <= 0f || total <= 0f) return pathPoints[0];
        int res = (pathArcCount - 1) / segments;
        float d = eased * total;
        int lo = 0, hi = pathArcCount - 1;
        // Narrows to neighbouring samples with the length at lo no greater than d. For lengths 0,
        // 1, 4 and eased 0.5, d is 2, lo ends at 1 and f is 1/3, so speed is even along the path
        // whatever the waypoint spacing.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (pathArc[mid] <= d) lo = mid; else hi = mid;
        }
        float span = pathArc[hi] - pathArc[lo];
        float f = span > 0f ? (d - pathArc[lo]) / span : 0f;
        // Converts the sample index back: lo = 13, f = 0.5 and resolution 10 give segment 1 at t =
        // 0.35.
        return SegmentPoint(lo / res, (lo % res + f) / res);
    }

    /// <summary>Point at fraction t of segment i (from point i to point i + 1).</summary>
    private Vector3 SegmentPoint(int i, float t)
    {
        var p1 = pathPoints[i];
        var p2 = pathPoints[i + 1];
        if (pathType == PathType.Linear) return Vector3.LerpUnclamped(p1, p2, t);
        // The first and last segments lack an outer neighbour, so the end point stands in for it.
        var p0 = i > 0 ? pathPoints[i - 1] : p1;
        var p3 = i + 2 < pathCount ? pathPoints[i + 2] : p2;
        float t2 = t * t, t3 = t2 * t;
        // Catmull-Rom cubic: it gives p1 at t = 0 and p2 at t = 1, so the curve passes through the
        // waypoints.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
