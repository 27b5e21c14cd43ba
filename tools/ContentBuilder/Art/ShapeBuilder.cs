/*
 * Builds Skia paths from JSON shape descriptions. Build finds the one kind key, Basic makes the
 * geometry for it, and Transform then applies the shape's modifiers. List kinds call Build for
 * each member, so a member is already scaled, turned, moved and repeated before it is combined,
 * and the list's own modifiers act on the combined result. The class keeps no state between calls:
 * values are read through the RecipeScope, and input it refuses ends in a RecipeException.
 */
using System.Text.Json;
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>
/// Turns a recipe shape into a path. A shape is an object with one kind key:
/// <c>rect [x,y,w,h]</c> (with <c>r</c>: corner radius, or four radii top-left, top-right, bottom-right, bottom-left),
/// <c>circle [cx,cy,r]</c>, <c>ellipse [cx,cy,rx,ry]</c>, <c>ring [cx,cy,outer,inner]</c>,
/// <c>poly [[x,y],...]</c> (with <c>r</c>: rounded corners), <c>star [cx,cy,outer,inner]</c> (with <c>points</c>, <c>r</c>),
/// <c>line [[x,y],...]</c> (a stroke of <c>width</c>, with <c>cap</c> round, butt or square),
/// <c>arc [cx,cy,r]</c> (<c>from</c>, <c>sweep</c> in degrees clockwise from 3 o'clock, <c>width</c>, <c>cap</c>),
/// <c>path "M ... Z"</c> (SVG path data), and the combinations <c>union</c>, <c>minus</c> (the first shape less the
/// others), <c>intersect</c> and <c>xor</c> over a list of shapes. Any shape may add <c>rotate</c> (degrees, about
/// <c>around</c> or its centre), <c>scale</c> (one or two factors, about <c>around</c> or its centre), <c>move</c> [dx,dy],
/// and <c>repeat</c> n with <c>step</c> degrees about <c>around</c> (the union of n turned copies).
/// </summary>
public static class ShapeBuilder
{
    /// <summary>
    /// A name added here also needs a case in Basic. Without one it falls to the default branch
    /// there, which reads it as a list of shapes and combines them with Xor.
    /// </summary>
    private static readonly string[] Kinds =
        ["rect", "circle", "ellipse", "ring", "poly", "star", "line", "arc", "path", "union", "minus", "intersect", "xor"];

    public static SKPath Build(JsonElement shape, RecipeScope scope)
    {
        shape = scope.Resolve(shape);
        if (shape.ValueKind != JsonValueKind.Object) throw new RecipeException($"a shape must be an object, found {RecipeScope.Describe(shape)}");
        string? kind = null;
        // Goes through the whole table instead of stopping at the first hit, so a shape with both
        // rect and circle is refused rather than drawn as whichever comes first. A key counts as
        // present whatever its value, even null.
        foreach (var k in Kinds)
        {
            if (!shape.TryGetProperty(k, out _)) continue;
            if (kind != null) throw new RecipeException($"a shape has both \"{kind}\" and \"{k}\"");
            kind = k;
        }
        if (kind == null)
        {
            var keys = string.Join(", ", shape.EnumerateObject().Select(p => p.Name));
            throw new RecipeException($"unknown shape (keys {keys}); a shape is one of {string.Join(", ", Kinds)}");
        }
        var path = RecipeScope.Scoped(kind, () => Basic(kind, shape, scope));
        return Transform(path, shape, scope);
    }

    private static SKPath Basic(string kind, JsonElement s, RecipeScope scope)
    {
        var v = s.GetProperty(kind);
        SKPath path;
        switch (kind)
        {
            case "rect":
            {
                var r = scope.Numbers(v, 4);
                var rect = SKRect.Create(r[0], r[1], r[2], r[3]);
                if (!s.TryGetProperty("r", out var radius)) { path = Make(b => b.AddRect(rect)); break; }
                radius = scope.Resolve(radius);
                var rr = new SKRoundRect();
                if (radius.ValueKind == JsonValueKind.Array)
                {
                    var c = scope.Numbers(radius, 4);
                    rr.SetRectRadii(rect, [new SKPoint(c[0], c[0]), new SKPoint(c[1], c[1]), new SKPoint(c[2], c[2]), new SKPoint(c[3], c[3])]);
                }
                else
                {
                    float c = scope.Number(radius);
                    rr.SetRect(rect, c, c);
                }
                path = Make(b => b.AddRoundRect(rr));
                break;
            }
            case "circle":
            {
                var c = scope.Numbers(v, 3);
                path = Make(b => b.AddCircle(c[0], c[1], c[2]));
                break;
            }
            case "ellipse":
            {
                var e = scope.Numbers(v, 4);
                // Centre and radii become a corner and a size: [50, 40, 20, 10] gives left 30, top
                // 30, width 40, height 20.
                path = Make(b => b.AddOval(SKRect.Create(e[0] - e[2], e[1] - e[3], e[2] * 2, e[3] * 2)));
                break;
            }
            case "ring":
            {
                var c = scope.Numbers(v, 4);
                path = Make(b =>
                {
                    b.AddCircle(c[0], c[1], c[2]);
                    // Runs against the outer circle, so under the winding fill rule the two counts
                    // cancel (1 - 1 = 0) and the middle stays open. With both in one direction the
                    // ring would fill in as a disc.
                    b.AddCircle(c[0], c[1], c[3], SKPathDirection.CounterClockwise);
                });
                break;
            }
            case "poly":
            {
                var pts = Points(v, scope, 3);
                path = Rounded(Make(b => b.AddPoly(pts, true)), s, scope);
                break;
            }
            case "star":
            {
                var c = scope.Numbers(v, 4);
                int n = (int)scope.Number(s, "points", 5);
                if (n < 2 || n > 64) throw new RecipeException($"points must be 2 to 64, found {n}");
                var pts = new SKPoint[n * 2];
                for (int i = 0; i < n * 2; i++)
                {
                    // Y grows downwards, so -90 degrees puts the first tip at the top. Tips and
                    // notches alternate in steps of 180/n degrees: 5 points give corners at -90
                    // (outer), -54 (inner), -18 (outer) and so on, ten in all.
                    double a = -Math.PI / 2 + i * Math.PI / n;
                    float rad = i % 2 == 0 ? c[2] : c[3];
                    pts[i] = new SKPoint(c[0] + rad * (float)Math.Cos(a), c[1] + rad * (float)Math.Sin(a));
                }
                path = Rounded(Make(b => b.AddPoly(pts, true)), s, scope);
                break;
            }
            case "line":
            {
                var pts = Points(v, scope, 2);
                // Only a centre line with no area. Stroked makes a separate outline path from it,
                // which is why this one can be disposed when the case ends.
                using var line = Make(b =>
                {
                    b.MoveTo(pts[0]);
                    for (int i = 1; i < pts.Length; i++) b.LineTo(pts[i]);
                });
                path = Stroked(line, s, scope);
                break;
            }
            case "arc":
            {
                var c = scope.Numbers(v, 3);
                float from = scope.Number(s, "from", 0), sweep = scope.Number(s, "sweep", 360);
                using var arc = Make(b => b.AddArc(SKRect.Create(c[0] - c[2], c[1] - c[2], c[2] * 2, c[2] * 2), from, sweep));
                path = Stroked(arc, s, scope);
                break;
            }
            case "path":
            {
                string d = scope.Text(v);
                path = SKPath.ParseSvgPathData(d) ?? throw new RecipeException($"cannot read the path data \"{d}\"");
                break;
            }
            default:
            {
                var list = scope.Resolve(v);
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() < 1)
                    throw new RecipeException("expected a list of shapes");
                // Each step combines the running result with the next shape in list order. For
                // minus, shapes 2, 3 and on are taken out of the first; for xor, what remains is
                // the area covered by an odd number of shapes.
                var op = kind switch
                {
                    "union" => SKPathOp.Union,
                    "minus" => SKPathOp.Difference,
                    "intersect" => SKPathOp.Intersect,
                    _ => SKPathOp.Xor,
                };
                SKPath? acc = null;
                int i = 0;
                foreach (var item in list.EnumerateArray())
                {
                    var p = RecipeScope.Scoped($"shape {i++ + 1}", () => Build(item, scope));
                    // The first shape only seeds the result, so a list of one returns that shape
                    // unchanged. The length check above ensures acc is set once the loop ends.
                    if (acc == null) { acc = p; continue; }
                    acc = acc.Op(p, op) ?? throw new RecipeException($"cannot combine shape {i}");
                }
                path = acc!;
                break;
            }
        }
        return path;
    }

    /// <summary>A path made with a builder.</summary>
    public static SKPath Make(Action<SKPathBuilder> build)
    {
        // Detach hands the finished path over, so it outlives the builder disposed here and
        // belongs to the caller.
        using var builder = new SKPathBuilder();
        build(builder);
        return builder.Detach();
    }

    private static SKPoint[] Points(JsonElement v, RecipeScope scope, int min)
    {
        v = scope.Resolve(v);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min)
            throw new RecipeException($"expected at least {min} points [x, y]");
        return v.EnumerateArray().Select(p => { var xy = scope.Numbers(p, 2); return new SKPoint(xy[0], xy[1]); }).ToArray();
    }

    /// <summary>
    /// Returns the very path it was given when r is missing, zero or negative, so a caller must not
    /// dispose its input after the call.
    /// </summary>
    private static SKPath Rounded(SKPath path, JsonElement s, RecipeScope scope)
    {
        float r = scope.Number(s, "r", 0);
        if (r <= 0) return path;
        using var effect = SKPathEffect.CreateCorner(r);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        return paint.GetFillPath(path);
    }

    /// <summary>
    /// Converts a centre line into the outline of its stroke, because the rest of the code fills,
    /// clips and combines areas. Width defaults to 0, so leaving it out is refused just as a zero
    /// is.
    /// </summary>
    private static SKPath Stroked(SKPath centre, JsonElement s, RecipeScope scope)
    {
        float width = scope.Number(s, "width", 0);
        if (width <= 0) throw new RecipeException("a line or arc needs a width above 0");
        string cap = s.TryGetProperty("cap", out var c) ? scope.Text(c) : "round";
        using var paint = new SKPaint
        {
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = cap switch
            {
                "round" => SKStrokeCap.Round,
                "butt" => SKStrokeCap.Butt,
                "square" => SKStrokeCap.Square,
                _ => throw new RecipeException($"unknown cap \"{cap}\""),
            },
            StrokeJoin = SKStrokeJoin.Round,
        };
        var outline = paint.GetFillPath(centre);
        // The stroke's own overlaps would leave holes under the even-odd rule and seams in combinations.
        return outline.Simplify() ?? outline;
    }

    /// <summary>
    /// Applies scale, rotate, move and repeat in this fixed order, whatever their order in the
    /// JSON. The first three alter the given path in place, so it must belong to this shape alone.
    /// </summary>
    private static SKPath Transform(SKPath path, JsonElement s, RecipeScope scope)
    {
        // Looks at path when called, so without around the pivot is the centre of the shape as
        // changed so far. TightBounds measures the curve itself; Bounds would also take in control
        // points and could shift the centre.
        SKPoint Around()
        {
            if (s.TryGetProperty("around", out var a)) { var xy = scope.Numbers(a, 2); return new SKPoint(xy[0], xy[1]); }
            var b = path.TightBounds;
            return new SKPoint(b.MidX, b.MidY);
        }

        if (s.TryGetProperty("scale", out var sc))
        {
            sc = scope.Resolve(sc);
            float sx, sy;
            if (sc.ValueKind == JsonValueKind.Array) { var f = scope.Numbers(sc, 2); sx = f[0]; sy = f[1]; }
            else sx = sy = scope.Number(sc);
            var p = Around();
            path.Transform(SKMatrix.CreateScale(sx, sy, p.X, p.Y));
        }
        if (s.TryGetProperty("rotate", out var rot))
        {
            float deg = RecipeScope.Scoped("rotate", () => scope.Number(rot));
            var p = Around();
            path.Transform(SKMatrix.CreateRotationDegrees(deg, p.X, p.Y));
        }
        if (s.TryGetProperty("move", out var mv))
        {
            var d = RecipeScope.Scoped("move", () => scope.Numbers(mv, 2));
            // Comes after scale and rotate, so dx and dy are themselves neither scaled nor turned.
            path.Transform(SKMatrix.CreateTranslation(d[0], d[1]));
        }
        if (s.TryGetProperty("repeat", out var rep))
        {
            int n = (int)RecipeScope.Scoped("repeat", () => scope.Number(rep));
            if (n < 1 || n > 360) throw new RecipeException($"repeat must be 1 to 360, found {n}");
            // By default the copies share a full turn evenly. A circle [50, 20, 5] with around
            // [50, 50] and repeat 4 gets a step of 90 and lands at (50, 20), (80, 50), (50, 80)
            // and (20, 50). Without around, the copies turn in place about the shape's own centre.
            float step = scope.Number(s, "step", 360f / n);
            var p = Around();
            var acc = new SKPath(path);
            // Copy 0 is already in acc. Each further copy is turned from the unturned path by step
            // * i, so rounding does not build up from copy to copy.
            for (int i = 1; i < n; i++)
            {
                var copy = new SKPath(path);
                copy.Transform(SKMatrix.CreateRotationDegrees(step * i, p.X, p.Y));
                acc = acc.Op(copy, SKPathOp.Union) ?? throw new RecipeException("cannot join the repeated copies");
            }
            path = acc;
        }
        return path;
    }
}
