/*
 * Moves 2-D points and directions through a linear part (a, b, c, d) and an offset (tx, ty). TRS
 * builds a map, the * operator chains two, and inverse undoes one, computed afresh at each read. A
 * default instance is all zeros and sends every point to the origin, so start from identity
 * instead.
 */
namespace Engine;

/// <summary>2-D affine map: x' = a·x + c·y + tx, y' = b·x + d·y + ty.</summary>
public struct Affine2D
{
    public float a, b, c, d, tx, ty;

    public Affine2D(float a, float b, float c, float d, float tx, float ty)
    {
        this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty;
    }

    public static Affine2D identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>Translate · rotate (degrees, counter-clockwise) · scale.</summary>
    public static Affine2D TRS(float x, float y, float degrees, float sx, float sy)
    {
        float cos, sin;
        if (degrees == 0f) { cos = 1f; sin = 0f; }
        else
        {
            float r = degrees * Mathf.Deg2Rad;
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
        }
        // Scale acts before rotation: TRS(10, 0, 90, 2, 1) takes (1, 0) to (2, 0), then (0, 2),
        // then (10, 2).
        return new Affine2D(cos * sx, sin * sx, -sin * sy, cos * sy, x, y);
    }

    /// <summary>The map that applies <paramref name="r"/> first, then <paramref name="l"/>.</summary>
    public static Affine2D operator *(in Affine2D l, in Affine2D r) => new(
        l.a * r.a + l.c * r.b,
        l.b * r.a + l.d * r.b,
        l.a * r.c + l.c * r.d,
        l.b * r.c + l.d * r.d,
        l.a * r.tx + l.c * r.ty + l.tx,
        l.b * r.tx + l.d * r.ty + l.ty);

    public readonly Vector2 MultiplyPoint(Vector2 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty);
    /// <summary>
    /// Leaves out tx and ty, because a direction has no position to shift.
    /// </summary>
    public readonly Vector2 MultiplyVector(Vector2 v) => new(a * v.x + c * v.y, b * v.x + d * v.y);
    public readonly float determinant => a * d - b * c;

    public readonly Affine2D inverse
    {
        get
        {
            float det = a * d - b * c;
            // A map that flattens the plane has no inverse; identity comes back instead of
            // infinities, so check determinant to tell the cases apart.
            if (det == 0f) return identity;
            float inv = 1f / det;
            float na = d * inv, nb = -b * inv, nc = -c * inv, nd = a * inv;
            // The offset is undone after the linear part, hence negated and mapped: scale 2 with
            // tx 10 inverts to scale 0.5 with tx -5.
            return new Affine2D(na, nb, nc, nd, -(na * tx + nc * ty), -(nb * tx + nd * ty));
        }
    }

    public override readonly string ToString() => $"[{a:F3} {c:F3} {tx:F3}; {b:F3} {d:F3} {ty:F3}]";
}
