/*
 * Renders one sprite recipe into a new bitmap. Paint sets up the canvas, the unit scale and any
 * opacity or gray for the whole sprite, then calls DrawContent, which either steps into a named
 * style or passes each layer to DrawLayer. DrawLayer draws one shape built by ShapeBuilder, or
 * goes back to DrawContent for a group, so styles and groups can nest. One canvas is shared all
 * the way down, so a method that saves its state must restore it before returning. The style table
 * is the object's only state, and it is only read.
 */
using System.Text.Json;
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>
/// Draws one sprite of a recipe. A sprite has a <c>size</c> [w, h] in pixels, an optional <c>view</c> [w, h] (the
/// units its layers are written in, scaled to the size), an optional <c>opacity</c> and <c>gray</c> (desaturated), and
/// its <c>layers</c> (or a <c>style</c> with <c>args</c>), drawn in order. A layer draws one shape (the whole sprite
/// when it names none) in one way:
/// <list type="bullet">
/// <item><c>fill</c>: a paint (a colour, or <c>{"linear": [x0,y0,x1,y1]}</c> / <c>{"radial": [cx,cy,r]}</c> with
/// <c>stops</c> colours and optional <c>pos</c>).</item>
/// <item><c>stroke</c>: a paint along the outline, <c>width</c> wide, <c>align</c> center, inside or outside.</item>
/// <item><c>shadow</c>: a colour under the shape, <c>blur</c> (sigma), <c>offset</c> [dx, dy], <c>spread</c>; with
/// <c>cut</c> the shape's own area stays clear (a glow around a see-through shape).</item>
/// <item><c>inner</c>: a colour cast inward from the edge (bevels, inner glows): <c>blur</c>, <c>offset</c>, <c>spread</c>.</item>
/// <item><c>layers</c>: a group drawn together; <c>style</c> with <c>args</c>: a named style's layers.</item>
/// </list>
/// Every layer may add <c>clip</c> (a shape it stays inside), <c>opacity</c> and <c>blend</c> (a Skia blend mode
/// name such as screen, multiply, plus, overlay, softlight, dstout).
/// </summary>
public sealed class SpritePainter
{
    private readonly IReadOnlyDictionary<string, JsonElement> _styles;

    public SpritePainter(IReadOnlyDictionary<string, JsonElement> styles) { _styles = styles; }

    /// <summary>
    /// The pixel size comes from the arguments; the recipe's size is not read here. The caller owns
    /// the returned bitmap.
    /// </summary>
    public SKBitmap Paint(JsonElement sprite, RecipeScope scope, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using var canvas = new SKCanvas(bitmap);
        var full = SKRect.Create(width, height);
        if (sprite.TryGetProperty("view", out var viewEl))
        {
            var view = RecipeScope.Scoped("view", () => scope.Numbers(viewEl, 2));
            if (view[0] <= 0 || view[1] <= 0) throw new RecipeException("view: both sides must be above 0");
            // A 128 by 128 bitmap with a view of [64, 64] scales by 2, so x = 10 in a layer lands
            // on pixel 20. The sides scale separately, so a view of other proportions stretches
            // the drawing. From here on, full is in view units too.
            canvas.Scale(width / view[0], height / view[1]);
            full = SKRect.Create(view[0], view[1]);
        }
        float opacity = scope.Number(sprite, "opacity", 1);
        bool gray = scope.Bool(sprite, "gray", false);
        // The layers are drawn together first and faded or grayed once as a whole. Fading each one
        // instead would let them show through each other: two overlapping opaque shapes at 0.5
        // would cover 75% where they meet, not 50%.
        bool wrapped = opacity < 1 || gray;
        if (wrapped)
        {
            using var wrap = new SKPaint { Color = SKColors.White.WithAlpha(ToByte(opacity)) };
            if (gray) wrap.ColorFilter = Desaturate();
            canvas.SaveLayer(wrap);
        }
        DrawContent(canvas, sprite, scope, full, "sprite");
        if (wrapped) canvas.Restore();
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Reads only style, args and layers from the owner. Its opacity, clip and blend must already
    /// be in force on the canvas, set by Paint or DrawLayer.
    /// </summary>
    private void DrawContent(SKCanvas canvas, JsonElement owner, RecipeScope scope, SKRect full, string where)
    {
        bool hasStyle = owner.TryGetProperty("style", out var styleEl);
        bool hasLayers = owner.TryGetProperty("layers", out var layersEl);
        // Equal flags mean both keys or neither, and each of those is an error.
        if (hasStyle == hasLayers) throw new RecipeException($"{where} needs either \"layers\" or \"style\"");
        if (hasStyle)
        {
            string name = scope.Text(styleEl);
            if (!_styles.TryGetValue(name, out var style)) throw new RecipeException($"no style \"{name}\"");
            // The caller's arguments are worked out where they are written; the style's defaults fill in the rest.
            var given = owner.TryGetProperty("args", out var givenEl) ? scope.Bind(Args(givenEl, scope)) : [];
            var styleScope = scope;
            if (style.TryGetProperty("args", out var defaults)) styleScope = styleScope.With(Args(defaults, scope));
            styleScope = styleScope.WithBound(given);
            // A style is drawn as an owner in its own right, so it may hold layers or name a
            // further style. The 0 is only there because Scoped takes a function that returns a
            // value.
            RecipeScope.Scoped($"style {name}", () => { DrawContent(canvas, style, styleScope, full, $"style {name}"); return 0; });
            return;
        }
        layersEl = scope.Resolve(layersEl);
        if (layersEl.ValueKind != JsonValueKind.Array) throw new RecipeException("layers must be a list");
        int i = 0;
        foreach (var layer in layersEl.EnumerateArray())
        {
            i++;
            RecipeScope.Scoped($"layer {i}", () => { DrawLayer(canvas, layer, scope, full); return 0; });
        }
    }

    /// <summary>
    /// Resolves the args object itself but passes the member values on as written; working them out
    /// is left to the scope that receives them.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonElement>> Args(JsonElement args, RecipeScope scope)
    {
        args = scope.Resolve(args);
        if (args.ValueKind != JsonValueKind.Object) throw new RecipeException("args must be an object");
        return args.EnumerateObject().Select(p => new KeyValuePair<string, JsonElement>(p.Name, p.Value)).ToList();
    }

    /// <summary>
    /// These keys also select the case in DrawLayer. A name added here without a case there would
    /// pass the check and draw nothing, as that switch has no default.
    /// </summary>
    private static readonly string[] Ways = ["fill", "stroke", "shadow", "inner", "layers", "style"];

    private void DrawLayer(SKCanvas canvas, JsonElement layer, RecipeScope scope, SKRect full)
    {
        layer = scope.Resolve(layer);
        if (layer.ValueKind != JsonValueKind.Object) throw new RecipeException("a layer must be an object");
        // Tested before the other checks, so a layer that is switched off is not examined for its
        // way of drawing, clip or shape.
        if (layer.TryGetProperty("when", out var when) && !Truthy(scope.Resolve(when))) return;
        var ways = Ways.Where(w => layer.TryGetProperty(w, out _)).ToList();
        // A layer with both keys passes this count as a style, but still fails: DrawContent
        // refuses an owner that has both.
        if (ways.Count == 2 && ways.Contains("layers") && ways.Contains("style")) ways.Remove("layers");
        if (ways.Count != 1)
            throw new RecipeException(ways.Count == 0
                ? $"a layer needs one of {string.Join(", ", Ways)}"
                : $"a layer has more than one of {string.Join(", ", ways)}");
        string way = ways[0];

        // The clips set below, by clip, align, cut or inner, can only narrow the drawing area. The
        // matching Restore at the end lifts them, so they do not leak into the next layer.
        canvas.Save();
        if (layer.TryGetProperty("clip", out var clipEl))
        {
            using var clip = RecipeScope.Scoped("clip", () => ShapeBuilder.Build(clipEl, scope));
            canvas.ClipPath(clip, SKClipOperation.Intersect, antialias: true);
        }
        float opacity = scope.Number(layer, "opacity", 1);
        var blend = layer.TryGetProperty("blend", out var blendEl) ? Blend(scope.Text(blendEl)) : SKBlendMode.SrcOver;

        if (way is "layers" or "style")
        {
            // Opacity and blend act on the finished group, so its layers blend with each other
            // first and meet the picture below only when the group is restored. Any shape key on a
            // group is not read.
            using var group = new SKPaint { Color = SKColors.White.WithAlpha(ToByte(opacity)), BlendMode = blend };
            canvas.SaveLayer(group);
            DrawContent(canvas, layer, scope, full, "group");
            // Two restores for two saves: this one composites the group while the clip still
            // holds, the next one lifts the clip.
            canvas.Restore();
            canvas.Restore();
            return;
        }

        using var shape = layer.TryGetProperty("shape", out var shapeEl)
            ? RecipeScope.Scoped("shape", () => ShapeBuilder.Build(shapeEl, scope))
            : Whole(full);
        switch (way)
        {
            case "fill":
            {
                using var paint = MakePaint(layer.GetProperty("fill"), scope, opacity, blend);
                canvas.DrawPath(shape, paint);
                break;
            }
            case "stroke":
            {
                float width = scope.Number(layer, "width", 2);
                string align = layer.TryGetProperty("align", out var a) ? scope.Text(a) : "center";
                using var paint = MakePaint(layer.GetProperty("stroke"), scope, opacity, blend);
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeJoin = SKStrokeJoin.Round;
                // A stroke straddles the outline, half on each side. For inside and outside it is
                // drawn at double width and the unwanted half is clipped off: width 4 is stroked 8
                // wide, leaving 4 on the chosen side.
                switch (align)
                {
                    case "center": paint.StrokeWidth = width; break;
                    case "inside": paint.StrokeWidth = width * 2; canvas.ClipPath(shape, SKClipOperation.Intersect, true); break;
                    case "outside": paint.StrokeWidth = width * 2; canvas.ClipPath(shape, SKClipOperation.Difference, true); break;
                    default: throw new RecipeException($"unknown align \"{align}\"");
                }
                canvas.DrawPath(shape, paint);
                break;
            }
            case "shadow":
            {
                var color = RecipeScope.Scoped("shadow", () => scope.Color(layer.GetProperty("shadow")));
                float blur = scope.Number(layer, "blur", 0), spread = scope.Number(layer, "spread", 0);
                var offset = Offset(layer, scope);
                // Cuts out the shape as given, before spread and offset, so a moved or grown
                // shadow shows only where it sticks out from under the shape.
                if (scope.Bool(layer, "cut", false)) canvas.ClipPath(shape, SKClipOperation.Difference, true);
                using var cast = Grow(shape, spread);
                cast.Transform(SKMatrix.CreateTranslation(offset.X, offset.Y));
                using var paint = Soft(color, blur, opacity, blend);
                canvas.DrawPath(cast, paint);
                break;
            }
            case "inner":
            {
                var color = RecipeScope.Scoped("inner", () => scope.Color(layer.GetProperty("inner")));
                float blur = scope.Number(layer, "blur", 0), spread = scope.Number(layer, "spread", 0);
                var offset = Offset(layer, scope);
                canvas.ClipPath(shape, SKClipOperation.Intersect, true);
                // The colour is cast by a large frame whose hole is the shape, shrunk by spread
                // and moved by offset, and the clip keeps only what falls inside the shape. An
                // offset of [0, 2] moves the hole down and bares a band 2 units high along the top
                // edge.
                using var hole = Grow(shape, -spread);
                hole.Transform(SKMatrix.CreateTranslation(offset.X, offset.Y));
                var bounds = shape.Bounds;
                // Keeps the frame's outer edge so far away that its own blur cannot thin the
                // colour inside the shape; a blur fades out at about three sigma. Blur 4, offset
                // [0, 2] and spread 1 give 12 + 0 + 2 + 1 + 4 = 19.
                float margin = blur * 3 + Math.Abs(offset.X) + Math.Abs(offset.Y) + Math.Abs(spread) + 4;
                using var outside = ShapeBuilder.Make(b => b.AddRect(SKRect.Inflate(bounds, margin, margin)));
                using var frame = outside.Op(hole, SKPathOp.Difference) ?? throw new RecipeException("cannot build the inner edge");
                using var paint = Soft(color, blur, opacity, blend);
                canvas.DrawPath(frame, paint);
                break;
            }
        }
        canvas.Restore();
    }

    /// <summary>
    /// Decides whether a when value lets the layer draw. Zero, an empty string, false and null
    /// switch it off; a list or object counts as true even when empty.
    /// </summary>
    private static bool Truthy(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False or JsonValueKind.Null => false,
        JsonValueKind.Number => e.GetDouble() != 0,
        JsonValueKind.String => e.GetString()!.Length > 0,
        _ => true,
    };

    private static SKPath Whole(SKRect full)
    {
        return ShapeBuilder.Make(b => b.AddRect(full));
    }

    private static SKPoint Offset(JsonElement layer, RecipeScope scope)
    {
        if (!layer.TryGetProperty("offset", out var o)) return SKPoint.Empty;
        var d = RecipeScope.Scoped("offset", () => scope.Numbers(o, 2));
        return new SKPoint(d[0], d[1]);
    }

    /// <summary>The shape grown (or, for a negative amount, shrunk) by <paramref name="amount"/> on every side.</summary>
    private static SKPath Grow(SKPath shape, float amount)
    {
        // Must be a copy, not the shape itself: callers move and dispose the result while the
        // original still serves for clipping and bounds.
        if (amount == 0) return new SKPath(shape);
        // Half of the stroke falls on each side of the outline, so growing by 3 needs a stroke 6
        // wide. Adding that band grows the shape and removing it shrinks it; shrinking by more
        // than the shape's half thickness leaves an empty path.
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = Math.Abs(amount) * 2, StrokeJoin = SKStrokeJoin.Round };
        using var edge = paint.GetFillPath(shape);
        var grown = amount > 0 ? shape.Op(edge, SKPathOp.Union) : shape.Op(edge, SKPathOp.Difference);
        return grown ?? throw new RecipeException("cannot grow the shape");
    }

    /// <summary>
    /// Makes the paint for shadow and inner. The colour's own alpha is multiplied by the layer
    /// opacity: alpha 128 at 0.5 gives 64. A blur of 0 or less leaves a hard edge.
    /// </summary>
    private static SKPaint Soft(SKColor color, float blur, float opacity, SKBlendMode blend)
    {
        var paint = new SKPaint
        {
            IsAntialias = true,
            Color = color.WithAlpha(ToByte(color.Alpha / 255f * opacity)),
            BlendMode = blend,
        };
        if (blur > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return paint;
    }

    /// <summary>
    /// A string is read as a plain colour and an object as a gradient. The paint comes back in fill
    /// style, which the stroke case then changes, and the caller disposes it.
    /// </summary>
    private static SKPaint MakePaint(JsonElement paintEl, RecipeScope scope, float opacity, SKBlendMode blend)
    {
        paintEl = scope.Resolve(paintEl);
        var paint = new SKPaint { IsAntialias = true, BlendMode = blend, Style = SKPaintStyle.Fill };
        if (paintEl.ValueKind == JsonValueKind.String)
        {
            var c = scope.Color(paintEl);
            paint.Color = c.WithAlpha(ToByte(c.Alpha / 255f * opacity));
            return paint;
        }
        if (paintEl.ValueKind != JsonValueKind.Object) throw new RecipeException($"a paint is a colour or a gradient, found {RecipeScope.Describe(paintEl)}");
        if (!paintEl.TryGetProperty("stops", out var stopsEl)) throw new RecipeException("a gradient needs stops");
        stopsEl = scope.Resolve(stopsEl);
        if (stopsEl.ValueKind != JsonValueKind.Array || stopsEl.GetArrayLength() < 2) throw new RecipeException("a gradient needs two or more stops");
        var colors = stopsEl.EnumerateArray().Select(scope.Color).ToArray();
        float[]? pos = null;
        if (paintEl.TryGetProperty("pos", out var posEl))
        {
            // Asks for exactly one position per colour. Without pos the null array makes Skia
            // space the colours evenly. Two equal neighbours are allowed and give a sharp change
            // of colour.
            pos = scope.Numbers(posEl, colors.Length);
            for (int i = 1; i < pos.Length; i++)
                if (pos[i] < pos[i - 1]) throw new RecipeException("gradient positions must not fall");
        }
        // With a shader set, Skia takes the colours from the gradient and only the alpha from this
        // colour, so this is how opacity reaches a gradient.
        paint.Color = SKColors.White.WithAlpha(ToByte(opacity));
        // Points and radius are in the layer's units, not relative to the shape, and Clamp carries
        // the end colours on beyond them. If both keys are present, linear is used.
        if (paintEl.TryGetProperty("linear", out var lin))
        {
            var l = scope.Numbers(lin, 4);
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(l[0], l[1]), new SKPoint(l[2], l[3]), colors, pos, SKShaderTileMode.Clamp);
        }
        else if (paintEl.TryGetProperty("radial", out var rad))
        {
            var r = scope.Numbers(rad, 3);
            if (r[2] <= 0) throw new RecipeException("a radial gradient needs a radius above 0");
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(r[0], r[1]), r[2], colors, pos, SKShaderTileMode.Clamp);
        }
        else throw new RecipeException("a gradient is \"linear\" or \"radial\"");
        return paint;
    }

    private static SKBlendMode Blend(string name)
    {
        // Matches names only, ignoring case, so softlight finds SoftLight, while a number such as
        // "3" is refused.
        foreach (var mode in Enum.GetValues<SKBlendMode>())
            if (string.Equals(mode.ToString(), name, StringComparison.OrdinalIgnoreCase)) return mode;
        throw new RecipeException($"unknown blend \"{name}\"");
    }

    private static SKColorFilter Desaturate()
    {
        // The weights add up to 1, so white stays white and black stays black. Three equal rows
        // give red, green and blue the same value, with pure red (255) becoming 76, and the last
        // row leaves alpha as it was.
        float r = 0.299f, g = 0.587f, b = 0.114f;
        return SKColorFilter.CreateColorMatrix(
        [
            r, g, b, 0, 0,
            r, g, b, 0, 0,
            r, g, b, 0, 0,
            0, 0, 0, 1, 0,
        ]);
    }

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306, held at 255 instead of
    /// turning into 50.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255), 0, 255);
}
