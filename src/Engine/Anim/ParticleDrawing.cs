/*
 * Turns one emitter's live particles into screen-space quads within a single draw item, so they
 * share one texture, material and sorting order. Draw reads size and colour from the particle
 * system, builds each quad from a centre and two half axes, and Set fills four vertices that are
 * reused for each particle.
 */
using Engine.Rendering;

namespace Engine;

/// <summary>Puts an emitter's live particles into the draw list: one quad each, in one item.</summary>
internal static class ParticleDrawing
{
    public static void Draw(DrawList list, ParticleSystem ps, in Affine2D toScreen, int sortingOrder)
    {
        var live = ps.particles;
        if (live.Length == 0) return;
        // Reading Renderer can add the component to the emitter, which the empty check above
        // avoids when nothing is live.
        var renderer = ps.Renderer;
        var sprite = renderer.sprite;
        var uv = sprite?.uv ?? new Rect(0, 0, 1, 1);
        float u0 = uv.xMin, u1 = uv.xMax, vTop = uv.yMin, vBottom = uv.yMax;
        list.BeginItem(DrawKind.Particles, ps, sprite?.texture, renderer.material, false, default, sortingOrder);
        // An upper bound of four vertices and six indices per particle; those skipped below use
        // none.
        list.Reserve(live.Length * 4, live.Length * 6);
        var m = toScreen;
        DrawList.Vertex v0 = default, v1 = default, v2 = default, v3 = default;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float half = ps.GetCurrentSize(p) * 0.5f;
            // Written as a negated test so that a NaN size is skipped along with zero and negative
            // ones.
            if (!(half > 0f)) continue;
            var c = ps.GetCurrentColor(p);
            byte r = DrawList.ToByte(c.r), g = DrawList.ToByte(c.g), b = DrawList.ToByte(c.b), a = DrawList.ToByte(c.a);
            if (a == 0) continue;
            // Half axes of the quad in local space, turned by the particle's rotation, then mapped to the screen.
            float ax = half, ay = 0f, bx = 0f, by = half;
            // At 90 degrees with half 1, a becomes (0, 1) and b becomes (-1, 0); unrotated
            // particles skip the trigonometry.
            if (p.rotation != 0f)
            {
                float rad = p.rotation * Mathf.Deg2Rad;
                float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                ax = cos * half; ay = sin * half;
                bx = -sin * half; by = cos * half;
            }
            // Only the centre takes the translation; the half axes are directions, so they use
            // just the matrix's linear part.
            float cx = m.a * p.position.x + m.c * p.position.y + m.tx;
            float cy = m.b * p.position.x + m.d * p.position.y + m.ty;
            float sax = m.a * ax + m.c * ay, say = m.b * ax + m.d * ay;
            float sbx = m.a * bx + m.c * by, sby = m.b * bx + m.d * by;
            Set(ref v0, cx - sax - sbx, cy - say - sby, u0, vBottom, r, g, b, a); // bottom-left
            Set(ref v1, cx - sax + sbx, cy - say + sby, u0, vTop, r, g, b, a);    // top-left
            Set(ref v2, cx + sax + sbx, cy + say + sby, u1, vTop, r, g, b, a);    // top-right
            Set(ref v3, cx + sax - sbx, cy + say - sby, u1, vBottom, r, g, b, a); // bottom-right
            list.AddQuad(v0, v1, v2, v3);
        }
        list.EndItem();
    }

    private static void Set(ref DrawList.Vertex v, float x, float y, float u, float vv, byte r, byte g, byte b, byte a)
    {
        v.x = x; v.y = y; v.u = u; v.v = vv; v.r = r; v.g = g; v.b = b; v.a = a;
    }
}
