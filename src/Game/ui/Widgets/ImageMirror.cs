using Engine;
using Engine.UI;
using Utils;

namespace UI;

/// <summary>How <see cref="ImageMirror"/> completes a picture drawn from part of a sprite.</summary>
public enum MirrorModeType
{
    /// <summary>The left half, reflected into the right half.</summary>
    Horizontal = 0,
    /// <summary>The upper half, reflected into the lower half.</summary>
    Vertical = 1,
    /// <summary>The upper-left quarter, reflected into the other three.</summary>
    Quarter = 2,
    /// <summary>The left half, turned half round about the centre into the right half.</summary>
    HorizontalInverse = 3,
    /// <summary>The upper half, turned half round about the centre into the lower half.</summary>
    VerticalInverse = 4,
}

/// <summary>
/// Lets an image draw a symmetric picture from half (or a quarter) of its sprite: it rebuilds the image's mesh into
/// the drawn part and its reflected copy, and reports layout sizes that count the doubling. Simple images are squeezed
/// into the drawn part, sliced images are cut at the centre (their borders keep their size), and tiled images flip
/// every other tile through its UVs. Filled images are left as they are.
/// </summary>
public sealed class ImageMirror : BaseMeshEffect, ILayoutElement
{
    private MirrorModeType _mirrorMode = MirrorModeType.Horizontal;

    public MirrorModeType MirrorMode
    {
        get => _mirrorMode;
        set
        {
            if (_mirrorMode == value) return;
            _mirrorMode = value;
            var g = graphic;
            if (g != null)
            {
                g.SetVerticesDirty();
                g.SetLayoutDirty();
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        graphic?.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        var list = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(list);
        if (Modify(list))
        {
            vh.Clear();
            vh.AddUIVertexTriangleStream(list);
        }
        ListPool<UIVertex>.Release(list);
    }

    /// <summary>Rewrites a triangle stream of the image; false when this image type and mode are left as built.</summary>
    private bool Modify(List<UIVertex> verts)
    {
        if (graphic is not Image image) return false;
        var rect = image.GetPixelAdjustedRect();
        return image.type switch
        {
            Image.Type.Simple => MirrorSimple(verts, rect, _mirrorMode),
            Image.Type.Sliced => MirrorSliced(verts, rect, _mirrorMode),
            Image.Type.Tiled => MirrorTiled(verts, image, _mirrorMode),
            _ => false,
        };
    }

    // --- simple: squeeze into the drawn part, then reflect ----------------------------------------------------------

    internal static bool MirrorSimple(List<UIVertex> verts, Rect rect, MirrorModeType mode)
    {
        int n = verts.Count;
        switch (mode)
        {
            case MirrorModeType.Horizontal:
            case MirrorModeType.HorizontalInverse:
                for (int i = 0; i < n; i++)
                {
                    var v = verts[i];
                    v.position.x = (rect.xMin + v.position.x) / 2;
                    verts[i] = v;
                }
                Reserve(verts, 2 * n);
                if (mode == MirrorModeType.Horizontal) ReflectX(verts, rect.center.x);
                else ReflectPoint(verts, rect.center);
                return true;
            case MirrorModeType.Vertical:
            case MirrorModeType.VerticalInverse:
                for (int i = 0; i < n; i++)
                {
                    var v = verts[i];
                    v.position.y = rect.height / 2 + (rect.yMin + v.position.y) / 2;
                    verts[i] = v;
                }
                Reserve(verts, 2 * n);
                if (mode == MirrorModeType.Vertical) ReflectY(verts, rect.center.y);
                else ReflectPoint(verts, rect.center);
                return true;
            case MirrorModeType.Quarter:
                for (int i = 0; i < n; i++)
                {
                    var v = verts[i];
                    v.position.x = (rect.xMin + v.position.x) / 2;
                    v.position.y = rect.height / 2 + (rect.yMin + v.position.y) / 2;
                    verts[i] = v;
                }
                Reserve(verts, 4 * n);
                ReflectX(verts, rect.center.x);
                ReflectY(verts, rect.center.y);
                return true;
            default:
                return false;
        }
    }

    // --- sliced: cut at the centre so the borders keep their size, then reflect -------------------------------------

    internal static bool MirrorSliced(List<UIVertex> verts, Rect rect, MirrorModeType mode)
    {
        int n = verts.Count;
        float cx = rect.center.x, cy = rect.center.y;
        switch (mode)
        {
            case MirrorModeType.Horizontal:
            case MirrorModeType.HorizontalInverse:
                for (int i = 0; i < n; i++)
                {
                    var v = verts[i];
                    v.position.x = MathF.Min(v.position.x, cx);
                    verts[i] = v;
                }
                RemoveDegenerateTriangles(verts);
                Reserve(verts, 2 * n);
                if (mode == MirrorModeType.Horizontal) ReflectX(verts, cx);
                else ReflectPoint(verts, rect.center);
                return true;
            case MirrorModeType.Vertical:
            case MirrorModeType.VerticalInverse:
                for (int i = 0; i < n; i++)
                {
                    var v = verts[i];
                    v.position.y = MathF.Max(v.position.y, cy);
                    verts[i] = v;
                }
                RemoveDegenerateTriangles(verts);
                Reserve(verts, 2 * n);
                if (mode == MirrorModeType.Vertical) ReflectY(verts, cy);
                else ReflectPoint(verts, rect.center);
                return true;
            case MirrorModeType.Quarter:
                for (int i = 0; i < n; i++)
                {
                    var v = verts[i];
                    v.position.x = MathF.Min(v.position.x, cx);
                    v.position.y = MathF.Max(v.position.y, cy);
                    verts[i] = v;
                }
                RemoveDegenerateTriangles(verts);
                Reserve(verts, 4 * n);
                ReflectX(verts, cx);
                ReflectY(verts, cy);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Drops the triangles two of whose corners coincide (closer than 1e-5): each is overwritten by the last remaining
    /// triangle and the same place is tested again, so the order of what remains may change.
    /// </summary>
    internal static void RemoveDegenerateTriangles(List<UIVertex> verts)
    {
        int end = verts.Count - verts.Count % 3;
        int i = 0;
        while (i < end)
        {
            var a = verts[i].position;
            var b = verts[i + 1].position;
            var c = verts[i + 2].position;
            if (Apart(a, b) && Apart(b, c) && Apart(a, c))
            {
                i += 3;
                continue;
            }
            end -= 3;
            if (i < end)
            {
                verts[i] = verts[end];
                verts[i + 1] = verts[end + 1];
                verts[i + 2] = verts[end + 2];
            }
        }
        verts.RemoveRange(end, verts.Count - end);
    }

    private static bool Apart(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return dx * dx + dy * dy + dz * dz >= 1e-10f;
    }

    // --- tiled: every other tile flips through its UVs; positions stay ----------------------------------------------

    /// <summary>
    /// Flips the UVs of the tiles in odd columns (horizontal) and odd rows (vertical) of the image's tile grid, within
    /// the sprite's inner UVs. The grid is the one the image tiles with (from the inside's lower-left corner, one
    /// repeat per tile); the fixed corners and the edges that do not repeat along an axis are not flipped along it.
    /// </summary>
    internal static bool MirrorTiled(List<UIVertex> verts, Image image, MirrorModeType mode)
    {
        var sprite = image.overrideSprite;
        if (sprite == null || verts.Count < 3) return false;
        bool flipX = mode is MirrorModeType.Horizontal or MirrorModeType.Quarter;
        bool flipY = mode is MirrorModeType.Vertical or MirrorModeType.Quarter;
        if (!flipX && !flipY) return false;
        if (!image.GetTileGrid(out var area, out var tile)) return false;
        var inner = sprite.innerUV;
        float uSum = inner.xMin + inner.xMax, vSum = inner.yMin + inner.yMax;
        int end = verts.Count - verts.Count % 3;
        for (int i = 0; i < end; i += 3)
        {
            var a = verts[i];
            var b = verts[i + 1];
            var c = verts[i + 2];
            bool fx = flipX && OddCell(a.position.x, b.position.x, c.position.x, area.xMin, area.xMax, tile.x);
            bool fy = flipY && OddCell(a.position.y, b.position.y, c.position.y, area.yMin, area.yMax, tile.y);
            if (!fx && !fy) continue;
            if (fx) { a.uv0.x = uSum - a.uv0.x; b.uv0.x = uSum - b.uv0.x; c.uv0.x = uSum - c.uv0.x; }
            if (fy) { a.uv0.y = vSum - a.uv0.y; b.uv0.y = vSum - b.uv0.y; c.uv0.y = vSum - c.uv0.y; }
            verts[i] = a;
            verts[i + 1] = b;
            verts[i + 2] = c;
        }
        return true;
    }

    /// <summary>Whether the middle of a triangle's range on one axis lies in an odd tile of the repeated area.</summary>
    private static bool OddCell(float p0, float p1, float p2, float min, float max, float tile)
    {
        float centre = (MathF.Min(p0, MathF.Min(p1, p2)) + MathF.Max(p0, MathF.Max(p1, p2))) / 2;
        if (centre < min || centre > max) return false;
        return ((int)MathF.Floor((centre - min) / tile) & 1) == 1;
    }

    // --- reflections: each appends a reflected copy of every vertex present when it starts ---------------------------

    private static void ReflectX(List<UIVertex> verts, float cx)
    {
        int n = verts.Count;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            v.position.x = 2 * cx - v.position.x;
            verts.Add(v);
        }
    }

    private static void ReflectY(List<UIVertex> verts, float cy)
    {
        int n = verts.Count;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            v.position.y = 2 * cy - v.position.y;
            verts.Add(v);
        }
    }

    /// <summary>A half turn about the centre.</summary>
    private static void ReflectPoint(List<UIVertex> verts, Vector2 centre)
    {
        int n = verts.Count;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            v.position.x = 2 * centre.x - v.position.x;
            v.position.y = 2 * centre.y - v.position.y;
            verts.Add(v);
        }
    }

    private static void Reserve(List<UIVertex> verts, int count)
    {
        if (verts.Capacity < count) verts.Capacity = count;
    }

    // --- layout -----------------------------------------------------------------------------------------------------

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public float preferredWidth
    {
        get
        {
            if (graphic is not Image image) return 0;
            float w = image.preferredWidth;
            return _mirrorMode is MirrorModeType.Horizontal or MirrorModeType.Quarter ? 2 * w : w;
        }
    }

    public float preferredHeight
    {
        get
        {
            if (graphic is not Image image) return 0;
            float h = image.preferredHeight;
            return _mirrorMode is MirrorModeType.Vertical or MirrorModeType.Quarter ? 2 * h : h;
        }
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Sizes the image's rect to its sprite with the reflected part added (anchors collapsed to the lower one); the two
    /// inverse modes keep the size.
    /// </summary>
    public void SetNativeSize()
    {
        if (graphic is not Image image || image.overrideSprite is not { } sprite) return;
        float ppu = image.pixelsPerUnit;
        float w = sprite.rect.width / ppu, h = sprite.rect.height / ppu;
        var rt = image.rectTransform;
        rt.anchorMax = rt.anchorMin;
        switch (_mirrorMode)
        {
            case MirrorModeType.Quarter: rt.sizeDelta = new Vector2(2 * w, 2 * h); break;
            case MirrorModeType.Vertical: rt.sizeDelta = new Vector2(w, 2 * h); break;
            case MirrorModeType.Horizontal: rt.sizeDelta = new Vector2(2 * w, h); break;
        }
        image.SetVerticesDirty();
    }
}
