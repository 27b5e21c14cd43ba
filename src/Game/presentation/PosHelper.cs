using Engine;

namespace Presentation;

/// <summary>
/// The finger offset of the one piece being dragged: a fixed offset taken when the drag starts, and a dynamic one
/// recomputed on every finger sample (by default a fifth of the finger's height, so the piece rides higher as the
/// finger travels up towards the board, never below the lift height and at most twice it).
/// </summary>
public static class PosHelper
{
    public static bool HasData;
    public static Vector2 Finger;
    public static Vector2 StaticOffset;
    public static Vector2 DynamicOffset;
    public static float LastT;
    public static Vector2 LastP;
    public static Vector2 LastV;
    public static Vector2 LastA;

    /// <summary>The offset mode: 1 speed-driven, 2 height-driven, 3 a blend of both.</summary>
    public static int M = 2;
    public static float M1V = 600f;
    public static float M1C = 0.007f;
    public static float M1P = 200f;
    public static float M1S = 200f;
    public static float M2C = 0.2f;
    public static float M3T = 0.5f;

    /// <summary>
    /// Takes a finger sample at the engine's time. The velocity and acceleration come from the previous sample; a
    /// second sample at the same time keeps the last velocity and acceleration rather than dividing by zero.
    /// </summary>
    public static void AddFingerPos(Vector2 fingerPos)
    {
        Finger = fingerPos;
        float now = Time.time;
        Vector2 v, a;
        if (HasData)
        {
            float dt = now - LastT;
            if (dt > 0f)
            {
                v = (Finger - LastP) / dt;
                a = (v - LastV) / dt;
            }
            else
            {
                v = LastV;
                a = LastA;
            }
        }
        else
        {
            v = Vector2.zero;
            a = Vector2.zero;
        }
        LastT = now;
        LastP = Finger;
        LastV = v;
        LastA = a;
        var d = DynamicOffset;
        switch (M)
        {
            case 1:
                d = GetM1(d);
                break;
            case 2:
                d = GetM2(d);
                break;
            case 3:
                var m1 = GetM1(d);
                var m2 = GetM2(m1);
                d = m1 + (m2 - m1) * Mathf.Clamp01(M3T);
                break;
        }
        DynamicOffset = GetBounded(d);
        HasData = true;
    }

    public static void SetStaticOffset(Vector2 staticOffset) => StaticOffset = staticOffset;

    public static void Reset() => HasData = false;

    public static Vector2 GetM1(Vector2 dy)
    {
        if (MathF.Abs(LastV.y) > M1V) dy.y += LastV.y * M1C;
        float f = Mathf.Clamp01(MathF.Max(LastP.y - M1P, 0f) / M1S);
        return dy * f;
    }

    public static Vector2 GetM2(Vector2 dy) => new(0f, Finger.y * M2C);

    public static Vector2 GetBounded(Vector2 o)
    {
        float y = MathF.Max(o.y, 0f);
        y = MathF.Min(y, StaticOffset.y);
        return new Vector2(o.x, y);
    }

    /// <summary>Everything back to the start values (tests).</summary>
    internal static void ResetForTests()
    {
        HasData = false;
        Finger = StaticOffset = DynamicOffset = LastP = LastV = LastA = Vector2.zero;
        LastT = 0f;
        M = 2;
        M1V = 600f;
        M1C = 0.007f;
        M1P = 200f;
        M1S = 200f;
        M2C = 0.2f;
        M3T = 0.5f;
    }
}
