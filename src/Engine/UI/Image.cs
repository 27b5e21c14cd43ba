/*
 * Turns a sprite or a plain texture into the quads and triangles that the base class draws.
 * Property setters only mark the mesh or the layout dirty; the next rebuild calls OnPopulateMesh,
 * which picks a builder by image type: one quad, nine slices, repeated tiles or a partial fill.
 * The builders share one convention: positions grow upwards while v grows downwards from the
 * texture's top, so a rect's bottom edge samples the larger v. Border and tile sizes are in sprite
 * pixels and are divided by pixelsPerUnit to get canvas units.
 */
namespace Engine.UI;

/// <summary>Draws a sprite: whole (simple), nine-sliced, tiled, or partly filled.</summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    /// <summary>
    /// The order of the members matters: fillOrigin holds their number as a plain int, and the
    /// radial switches in AddFilled pick the pivot point and the start angle by that number.
    /// </summary>
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _ppuMultiplier = 1f;

    public Sprite? sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }
    /// <summary>
    /// The getter falls back to the ordinary sprite, so the mesh, texture and size code reads this
    /// property and never _sprite itself. Setting null removes the override.
    /// </summary>
    public Sprite? overrideSprite { get => _overrideSprite ?? _sprite; set { _overrideSprite = value; SetAllDirty(); } }
    /// <summary>
    /// The type also decides the preferred size (see PreferredSize), so layout has to run again and
    /// not just the mesh build.
    /// </summary>
    public Type type { get => _type; set { if (_type != value) { _type = value; SetAllDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    /// <summary>
    /// A new method resets the origin to 0, since the same number names another side under another
    /// method. Set fillMethod before fillOrigin, or the origin is lost.
    /// </summary>
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }
    public float fillAmount { get => _fillAmount; set { float v = Mathf.Clamp01(value); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } } }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    /// <summary>
    /// The lower limit keeps the divisor in the sliced and tiled builders above zero. A larger
    /// multiplier makes borders and tiles smaller; simple and filled images ignore it.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { _ppuMultiplier = Mathf.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>Minimum alpha of the sprite's pixels that catches touches; the whole rectangle catches them by default.</summary>
    public float alphaHitTestMinimumThreshold;

    public bool hasBorder => overrideSprite?.hasBorder ?? false;

    public override Texture2D mainTexture => overrideSprite?.texture ?? Texture2D.whiteTexture;

    /// <summary>
    /// Has to agree with the choice in OnPopulateMesh: a sliced image whose sprite has no border is
    /// built as a single quad there and is reported as one here.
    /// </summary>
    internal override Rendering.DrawKind drawKind => _type switch
    {
        Type.Simple => Rendering.DrawKind.Quad,
        Type.Sliced when overrideSprite is { hasBorder: true } => Rendering.DrawKind.NineSlice,
        Type.Sliced => Rendering.DrawKind.Quad,
        _ => Rendering.DrawKind.Mesh,
    };

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = overrideSprite;
            // Without an enabled canvas above, 100 is assumed. A sprite of 200 pixels per unit on
            // a canvas of 100 gives 2, so 64 sprite pixels cover 32 canvas units.
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return s == null ? 1f : s.pixelsPerUnit / refPpu;
        }
    }

    /// <summary>Size of the sprite in canvas units.</summary>
    internal Vector2 NativeSize()
    {
        var s = overrideSprite;
        if (s == null) return Vector2.zero;
        float ppu = pixelsPerUnit;
        return new Vector2(s.rect.width / ppu, s.rect.height / ppu);
    }

    /// <summary>Sizes the rect to the sprite's size (anchors collapsed to the lower one).</summary>
    public override void SetNativeSize()
    {
        if (overrideSprite == null) return;
        var rt = rectTransform;
        // With the anchors at one point the parent's size no longer adds to the rect, so sizeDelta
        // is the full size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = NativeSize();
        SetAllDirty();
    }

    internal float PreferredSize(int axis)
    {
        var s = overrideSprite;
        if (s == null) return 0;
        // Sliced and tiled images ask only for room for their borders, since their inside can
        // stretch or repeat to any size; without a border that is 0.
        if (_type == Type.Sliced || _type == Type.Tiled)
            return axis == 0 ? (s.border.x + s.border.z) / pixelsPerUnit : (s.border.y + s.border.w) / pixelsPerUnit;
        return axis == 0 ? NativeSize().x : NativeSize().y;
    }

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float preferredWidth => PreferredSize(0);
    public virtual float preferredHeight => PreferredSize(1);
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = overrideSprite;
        var r = GetPixelAdjustedRect();
        var uv = s?.uv ?? new Rect(0, 0, 1, 1);
        // The guards let unsuitable cases fall to the default quad: sliced without a border, and
        // tiled without a sprite. The aspect ratio is kept only in the filled and default
        // branches.
        switch (_type)
        {
            case Type.Sliced when s != null && s.hasBorder:
                AddSliced(vh, r, s, uv);
                break;
            case Type.Tiled when s != null:
                AddTiled(vh, r, s, uv);
                break;
            case Type.Filled:
                if (_preserveAspect && s != null) r = AspectRect(r, s);
                AddFilled(vh, r, uv);
                break;
            default:
                if (_preserveAspect && s != null) r = AspectRect(r, s);
                vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
                break;
        }
    }

    /// <summary>
    /// Returns the largest rect of the sprite's proportions that fits in r, with the spare room
    /// shared out by the pivot. A square sprite in a 200 x 100 rect gets 100 x 100, and a pivot x
    /// of 0.5 moves it 50 to the right. Empty sizes return r unchanged, which avoids a division by
    /// zero.
    /// </summary>
    private Rect AspectRect(Rect r, Sprite s)
    {
        if (s.rect.width <= 0 || s.rect.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    /// <summary>Nine quads: fixed corners, edges stretched along one axis, centre stretched along both.</summary>
    private void AddSliced(VertexHelper vh, Rect r, Sprite s, Rect uv)
    {
        float ppu = pixelsPerUnit * _ppuMultiplier;
        var b = s.border;
        // The border's x, y, z and w are left, bottom, right and top.
        float l = b.x / ppu, bo = b.y / ppu, ri = b.z / ppu, t = b.w / ppu;
        // Borders larger than the rect shrink in proportion, so the corners never overlap.
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        // For example, bottom 10 and top 30 in a height of 20 give k = 0.5, hence 5 and 15; the
        // middle row is then empty and is skipped below.
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
        float tw = s.texture.width, th = s.texture.height;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        // Texture cuts use the unshrunk border over the texture's size, because uv is a fraction
        // of the whole texture, not of the sprite. A shrunken corner therefore still shows its
        // complete artwork, only smaller.
        Span<float> us = [uv.xMin, uv.xMin + b.x / tw, uv.xMax - b.z / tw, uv.xMax];
        // v runs down from the texture's top: the rect's bottom edge samples the sprite's bottom row.
        Span<float> vs = [uv.yMax, uv.yMax - b.y / th, uv.yMin + b.w / th, uv.yMin];
        var c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                // vs falls as y rises, so the cell's upper edge has vs[y + 1]; AddQuad takes the
                // upper edge's v before the lower one's.
                vh.AddQuad(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y + 1], us[x + 1], vs[y], c);
            }
        }
    }

    /// <summary>
    /// The sprite repeated at its native size from the rect's lower-left corner; the last row and column are cut. A sprite
    /// with a border keeps its corners, repeats its edges along their length and its inside in both directions.
    /// </summary>
    private void AddTiled(VertexHelper vh, Rect r, Sprite s, Rect uv)
    {
        float ppu = pixelsPerUnit * _ppuMultiplier;
        var c = color;
        if (!s.hasBorder)
        {
            Tile(vh, r.xMin, r.yMin, r.xMax, r.yMax, s.rect.width / ppu, s.rect.height / ppu, uv.xMin, uv.xMax, uv.yMin, uv.yMax, c);
            return;
        }
        var b = s.border;
        float l = b.x / ppu, bo = b.y / ppu, ri = b.z / ppu, t = b.w / ppu;
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
        float tw = s.texture.width, th = s.texture.height;
        // Columns and rows of the sprite: left border, inside, right border; v runs down from the top.
        float u0 = uv.xMin, u1 = uv.xMin + b.x / tw, u2 = uv.xMax - b.z / tw, u3 = uv.xMax;
        float vTop = uv.yMin, vInTop = uv.yMin + b.w / th, vInBottom = uv.yMax - b.y / th, vBottom = uv.yMax;
        float x0 = r.xMin, x1 = r.xMin + l, x2 = r.xMax - ri, x3 = r.xMax;
        float y0 = r.yMin, y1 = r.yMin + bo, y2 = r.yMax - t, y3 = r.yMax;
        // Size of one repeat of the sprite's inside. If the borders use up the whole sprite this
        // is 0 or less, and Tile then stretches the region instead of repeating it.
        float innerW = (s.rect.width - b.x - b.z) / ppu, innerH = (s.rect.height - b.y - b.w) / ppu;
        if (_fillCenter) Tile(vh, x1, y1, x2, y2, innerW, innerH, u1, u2, vInTop, vInBottom, c);
        // The calls below pass 0 for an axis that must not repeat: side edges repeat only upwards,
        // bottom and top edges only sideways, and corners are drawn once. Tile drops pieces
        // without area, such as the inside when shrunken borders meet.
        Tile(vh, x0, y1, x1, y2, 0, innerH, u0, u1, vInTop, vInBottom, c);   // left edge
        Tile(vh, x2, y1, x3, y2, 0, innerH, u2, u3, vInTop, vInBottom, c);   // right edge
        Tile(vh, x1, y0, x2, y1, innerW, 0, u1, u2, vInBottom, vBottom, c);  // bottom edge
        Tile(vh, x1, y2, x2, y3, innerW, 0, u1, u2, vTop, vInTop, c);        // top edge
        Tile(vh, x0, y0, x1, y1, 0, 0, u0, u1, vInBottom, vBottom, c);
        Tile(vh, x2, y0, x3, y1, 0, 0, u2, u3, vInBottom, vBottom, c);
        Tile(vh, x0, y2, x1, y3, 0, 0, u0, u1, vTop, vInTop, c);
        Tile(vh, x2, y2, x3, y3, 0, 0, u2, u3, vTop, vInTop, c);
    }

    /// <summary>
    /// Where a tiled image repeats its sprite, as its mesh is built: <paramref name="area"/> is the rectangle the repeated
    /// part covers (inside the borders of a bordered sprite, which repeat their edges along it), <paramref name="tileSize"/>
    /// the size of one repeat; tiles start at the area's lower-left corner and the last row and column are cut. False
    /// for other image types, without a sprite or for an empty rect.
    /// </summary>
    public bool GetTileGrid(out Rect area, out Vector2 tileSize)
    {
        area = default;
        tileSize = default;
        var s = overrideSprite;
        if (_type != Type.Tiled || s == null) return false;
        var r = GetPixelAdjustedRect();
        // The size and border arithmetic repeats that of AddTiled and must be changed together
        // with it, or the reported grid no longer matches the drawn tiles.
        float ppu = pixelsPerUnit * _ppuMultiplier;
        float tw, th;
        if (!s.hasBorder)
        {
            area = r;
            tw = s.rect.width / ppu;
            th = s.rect.height / ppu;
        }
        else
        {
            var b = s.border;
            float l = b.x / ppu, bo = b.y / ppu, ri = b.z / ppu, t = b.w / ppu;
            if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
            if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
            area = Rect.MinMaxRect(r.xMin + l, r.yMin + bo, r.xMax - ri, r.yMax - t);
            tw = (s.rect.width - b.x - b.z) / ppu;
            th = (s.rect.height - b.y - b.w) / ppu;
        }
        // The area may already be assigned here, so a caller should rely on the return value and
        // not on the out parameters.
        if (area.width <= 0 || area.height <= 0) return false;
        // Applies the same stretching and tile limit as the mesh, so the reported size is the one
        // really drawn; the counts are not needed.
        TileSize(area.width, area.height, ref tw, ref th, out _, out _);
        tileSize = new Vector2(tw, th);
        return true;
    }

    /// <summary>
    /// The tile size and counts that fill w x h: a size of 0 or less stretches one tile along that axis, and more than
    /// 10000 tiles become a 100 x 100 grid.
    /// </summary>
    private static void TileSize(float w, float h, ref float tileW, ref float tileH, out int nx, out int ny)
    {
        // Written as a negated comparison so that NaN is caught as well as 0 and negative sizes.
        if (!(tileW > 0)) tileW = w;
        if (!(tileH > 0)) tileH = h;
        // The small subtraction absorbs rounding: a ratio of 3.00001 gives 3 tiles, not a fourth
        // one of almost no width, while 2.5 still gives 3.
        nx = (int)MathF.Ceiling(w / tileW - 1e-4f);
        ny = (int)MathF.Ceiling(h / tileH - 1e-4f);
        // The product is taken as long because two large counts could overflow an int and slip
        // under the limit. A 300 x 300 area with tiles of 2 would need 150 x 150 = 22500, so it
        // gets 100 x 100 tiles of 3.
        if ((long)nx * ny > 10000) { tileW = w / 100; tileH = h / 100; nx = ny = 100; }
    }

    /// <summary>
    /// Fills a rectangle with copies of a texture region (u left to right, v top to bottom) of tile size
    /// <paramref name="tileW"/> x <paramref name="tileH"/> from its lower-left corner, cutting the last ones; a tile size
    /// of 0 or less stretches the region over the rectangle along that axis.
    /// </summary>
    private static void Tile(VertexHelper vh, float x0, float y0, float x1, float y1, float tileW, float tileH,
        float uLeft, float uRight, float vTop, float vBottom, Color c)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        TileSize(w, h, ref tileW, ref tileH, out int nx, out int ny);
        for (int j = 0; j < ny; j++)
        {
            // The last row ends at the rectangle's edge, and fy is the share of the tile that is
            // left. A height of 250 with tiles of 100 gives rows of 100, 100 and 50, the last with
            // fy = 0.5.
            float ya = y0 + j * tileH, yb = MathF.Min(ya + tileH, y1);
            float fy = (yb - ya) / tileH;
            for (int i = 0; i < nx; i++)
            {
                float xa = x0 + i * tileW, xb = MathF.Min(xa + tileW, x1);
                float fx = (xb - xa) / tileW;
                // A cut tile also samples less of the texture, its left and bottom part, so the
                // pattern keeps its scale instead of being squeezed.
                vh.AddQuad(xa, ya, xb, yb, uLeft, vBottom - (vBottom - vTop) * fy, uLeft + (uRight - uLeft) * fx, vBottom, c);
            }
        }
    }

    private void AddFilled(VertexHelper vh, Rect r, Rect uv)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        var c = color;
        if (_fillMethod == FillMethod.Horizontal)
        {
            // Position and texture are cut by the same share, so the fill uncovers the sprite
            // rather than squashing it. Origins other than Right count as Left.
            float w = r.width * f, uw = uv.width * f;
            if (_fillOrigin == (int)OriginHorizontal.Right)
                vh.AddQuad(r.xMax - w, r.yMin, r.xMax, r.yMax, uv.xMax - uw, uv.yMin, uv.xMax, uv.yMax, c);
            else
                vh.AddQuad(r.xMin, r.yMin, r.xMin + w, r.yMax, uv.xMin, uv.yMin, uv.xMin + uw, uv.yMax, c);
            return;
        }
        if (_fillMethod == FillMethod.Vertical)
        {
            // As v runs downwards, a fill from the top keeps the start of the v range and one from
            // the bottom keeps its end.
            float h = r.height * f, vhgt = uv.height * f;
            if (_fillOrigin == (int)OriginVertical.Top)
                vh.AddQuad(r.xMin, r.yMax - h, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMin + vhgt, c);
            else
                vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMin + h, uv.xMin, uv.yMax - vhgt, uv.xMax, uv.yMax, c);
            return;
        }
        // A complete radial fill covers the whole rect whatever its origin or direction, so one
        // quad replaces the fan.
        if (f >= 1f)
        {
            vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, c);
            return;
        }
        // Radial fills: a fan from the centre (a corner, an edge's midpoint or the middle) over the filled angle.
        Vector2 centre;
        float start, range;
        // Keeps the origin within 0 to 3 whatever was set: 5 becomes 1 and -1 becomes 3.
        int o = _fillOrigin & 3;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => new(r.xMin, r.yMin), 1 => new(r.xMin, r.yMax), 2 => new(r.xMax, r.yMax), _ => new(r.xMax, r.yMin) };
                // The switch gives the direction from the corner into the rect; half the range is
                // added or taken off to reach the edge where the fill begins. From the bottom
                // left, clockwise starts at 45 + 45 = 90 (straight up) and turns to 0, while
                // counterclockwise starts at 0.
                start = o switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f } + (_fillClockwise ? 45f : -45f);
                range = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(r.center.x, r.yMin), 1 => new(r.xMin, r.center.y), 2 => new(r.center.x, r.yMax), _ => new(r.xMax, r.center.y) };
                start = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f } + (_fillClockwise ? 90f : -90f);
                range = 180f;
                break;
            default:
                centre = r.center;
                start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                range = 360f;
                break;
        }
        // Angles grow counterclockwise, so a clockwise sweep is negative. A 360 fill from the
        // bottom at 0.25 runs clockwise from -90 to -180, which covers the lower left quarter.
        float sweep = range * f * (_fillClockwise ? -1f : 1f);
        AddFan(vh, r, uv, centre, start, start + sweep, c);
    }

    /// <summary>
    /// Builds a fan of triangles from the centre to the rect's outline between two angles. Rect
    /// corners inside the sweep become extra outline points, since a straight line between the end
    /// points would cut them off. There are at most 4 corners and 2 ends, which fits the fixed
    /// buffers.
    /// </summary>
    private static void AddFan(VertexHelper vh, Rect r, Rect uv, Vector2 centre, float a0, float a1, Color c)
    {
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = a0;
        float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
        Span<Vector2> corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        Span<float> cornerAngles = stackalloc float[6];
        int m = 0;
        foreach (var k in corners)
        {
            var d = k - centre;
            // A corner that is itself the centre, as in a 90 degree fill, has no direction and is
            // left out.
            if (d.sqrMagnitude < 1e-8f) continue;
            // Atan2 yields -180 to 180, while the sweep may lie outside that range, so whole turns
            // are added or removed until the angle is in the turn that begins just above lo. With
            // a sweep from 90 to 270, a corner at -135 becomes 225 and is found.
            float a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            while (a <= lo) a += 360f;
            while (a - 360f > lo) a -= 360f;
            if (a > lo && a < hi && m < cornerAngles.Length) cornerAngles[m++] = a;
        }
        var ca = cornerAngles[..m];
        ca.Sort();
        // The outline points must follow the direction of the sweep; in ascending order a
        // clockwise fan would jump back and its triangles would overlap.
        if (a1 < a0) ca.Reverse();
        foreach (float a in ca) angles[n++] = a;
        angles[n++] = a1;
        // Triangle indices count from here, so the fan stays correct when the mesh already holds
        // vertices.
        int centreIndex = vh.currentVertCount;
        vh.AddVert(new Vector3(centre.x, centre.y), c, UvAt(r, uv, centre));
        for (int i = 0; i < n; i++)
        {
            // Outline point i becomes vertex centreIndex + i + 1, so each triangle joins the
            // centre to the previous point and this one; the first point has no predecessor.
            var p = Boundary(r, centre, angles[i]);
            vh.AddVert(new Vector3(p.x, p.y), c, UvAt(r, uv, p));
            if (i > 0) vh.AddTriangle(centreIndex, centreIndex + i, centreIndex + i + 1);
        }
    }

    /// <summary>
    /// Follows a ray from c to the nearest edge it meets. In a 100 x 100 rect seen from its middle,
    /// 45 degrees gives t = 50 / 0.707 = 70.7 and so the corner at (50, 50) from the centre.
    /// </summary>
    private static Vector2 Boundary(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        // Tiny components count as zero. The cosine of 90 degrees is not exactly 0 in floats, and
        // with the centre on the left edge it could give t = 0 and pull the point back onto the
        // centre.
        if (dx > 1e-6f) t = MathF.Min(t, (r.xMax - c.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (r.xMin - c.x) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (r.yMax - c.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (r.yMin - c.y) / dy);
        // A ray that meets no edge, or only one behind it, yields the centre itself.
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(c.x + dx * t, c.y + dy * t);
    }

    /// <summary>
    /// Maps a point of the rect to the matching texture point, turning the height over because v
    /// runs downwards. A side without length maps to its lower end, which avoids a division by
    /// zero.
    /// </summary>
    private static Vector2 UvAt(Rect r, Rect uv, Vector2 p)
    {
        float fx = r.width > 0 ? (p.x - r.xMin) / r.width : 0, fy = r.height > 0 ? (p.y - r.yMin) / r.height : 0;
        return new Vector2(uv.xMin + uv.width * fx, uv.yMax - uv.height * fy);
    }
}

/// <summary>Draws a texture through a UV rectangle (origin at the texture's lower-left corner, as for images).</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture { get => _texture; set { if (_texture != value) { _texture = value; SetVerticesDirty(); } } }
    public Rect uvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture2D mainTexture => _texture ?? Texture2D.whiteTexture;

    internal override Rendering.DrawKind drawKind => Rendering.DrawKind.Quad;

    public override void SetNativeSize()
    {
        if (_texture == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        // One texture pixel becomes one canvas unit, with no pixels-per-unit scaling. A texture
        // 256 wide with a uvRect width of 0.5 gives 128. The base class notices the changed rect
        // and rebuilds the mesh.
        rt.sizeDelta = new Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        // uvRect counts from the texture's bottom but the mesh's v from its top, hence the flip:
        // the lower half (y 0, height 0.5) gives vTop 0.5 and vBottom 1.
        float vTop = 1f - (_uvRect.y + _uvRect.height), vBottom = 1f - _uvRect.y;
        vh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, _uvRect.xMin, vTop, _uvRect.xMax, vBottom, color);
    }
}
