namespace Engine.UI;

/// <summary>
/// Counts changes that can move a layout: sizes, anchors, pivots and scales of rect transforms, children added,
/// removed, reordered or switched on and off, components switched, and layout sizes of graphics and layout settings.
/// The UI runs its layout groups and size fitters only while it moves; positions alone do not count.
/// </summary>
internal static class LayoutEpoch
{
    internal static int value;

    internal static void Changed() => value++;
}

/// <summary>Padding of a layout group in canvas units.</summary>
public sealed class RectOffset
{
    private int _left, _right, _top, _bottom;
    public int left { get => _left; set { _left = value; LayoutEpoch.Changed(); } }
    public int right { get => _right; set { _right = value; LayoutEpoch.Changed(); } }
    public int top { get => _top; set { _top = value; LayoutEpoch.Changed(); } }
    public int bottom { get => _bottom; set { _bottom = value; LayoutEpoch.Changed(); } }
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { _left = left; _right = right; _top = top; _bottom = bottom; }
    public int horizontal => _left + _right;
    public int vertical => _top + _bottom;
}

/// <summary>
/// Something that reports layout sizes (−1 leaves a size to others). Among the live layout elements of an object,
/// for each size the one with the highest <see cref="layoutPriority"/> that sets it wins; ties take the larger value.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

/// <summary>Overrides the sizes a layout group reads for this object (−1 leaves a size unset).</summary>
public sealed class LayoutElement : MonoBehaviour, ILayoutElement
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private int _layoutPriority = 1;

    public bool ignoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; LayoutEpoch.Changed(); } }
    public float minWidth { get => _minWidth; set { _minWidth = value; LayoutEpoch.Changed(); } }
    public float minHeight { get => _minHeight; set { _minHeight = value; LayoutEpoch.Changed(); } }
    public float preferredWidth { get => _preferredWidth; set { _preferredWidth = value; LayoutEpoch.Changed(); } }
    public float preferredHeight { get => _preferredHeight; set { _preferredHeight = value; LayoutEpoch.Changed(); } }
    public float flexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; LayoutEpoch.Changed(); } }
    public float flexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; LayoutEpoch.Changed(); } }
    public int layoutPriority { get => _layoutPriority; set { _layoutPriority = value; LayoutEpoch.Changed(); } }

    float ILayoutElement.minWidth => minWidth;
    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.flexibleWidth => flexibleWidth;
    float ILayoutElement.minHeight => minHeight;
    float ILayoutElement.preferredHeight => preferredHeight;
    float ILayoutElement.flexibleHeight => flexibleHeight;
    int ILayoutElement.layoutPriority => layoutPriority;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Sizes of layout children, read from their layout elements (layout elements, groups, texts, images, effects).</summary>
public static class LayoutUtility
{
    private enum Prop { Min, Preferred, Flexible }

    internal static bool Ignores(RectTransform rt)
    {
        var comps = rt.gameObject._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is LayoutElement { ignoreLayout: true } le && le.isActiveAndEnabled) return true;
        return false;
    }

    private static float Get(RectTransform rt, int axis, Prop prop, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rt.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || (comps[i] is Behaviour b && !b.isActiveAndEnabled)) continue;
            float v = (axis, prop) switch
            {
                (0, Prop.Min) => e.minWidth,
                (0, Prop.Preferred) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, Prop.Min) => e.minHeight,
                (_, Prop.Preferred) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > bestPriority || (p == bestPriority && v > best)) { best = v; bestPriority = p; }
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Min, 0);

    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(GetMinSize(rt, axis), Get(rt, axis, Prop.Preferred, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Flexible, 0);

    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetMinHeight(RectTransform rt) => GetMinSize(rt, 1);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
    public static float GetFlexibleWidth(RectTransform rt) => GetFlexibleSize(rt, 0);
    public static float GetFlexibleHeight(RectTransform rt) => GetFlexibleSize(rt, 1);
}

/// <summary>Places its active children in a row or a column. Runs every frame before drawing, or at once on request.</summary>
public abstract class LayoutGroup : MonoBehaviour, ILayoutElement
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private float _spacing;
    private bool _childControlWidth, _childControlHeight;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _reverseArrangement;

    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); LayoutEpoch.Changed(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; LayoutEpoch.Changed(); } }
    public float spacing { get => _spacing; set { _spacing = value; LayoutEpoch.Changed(); } }
    public bool childControlWidth { get => _childControlWidth; set { _childControlWidth = value; LayoutEpoch.Changed(); } }
    public bool childControlHeight { get => _childControlHeight; set { _childControlHeight = value; LayoutEpoch.Changed(); } }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; LayoutEpoch.Changed(); } }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; LayoutEpoch.Changed(); } }
    public bool reverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; LayoutEpoch.Changed(); } }

    protected abstract bool vertical { get; }

    public RectTransform rectTransform => (RectTransform)transform;

    public virtual float minWidth => Total(0, min: true);
    public virtual float preferredWidth => Total(0, min: false);
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => Total(1, min: true);
    public virtual float preferredHeight => Total(1, min: false);
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    private int ChildCount(out int first)
    {
        first = -1;
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is RectTransform c && c.gameObject.activeSelf && !LayoutUtility.Ignores(c)) { if (first < 0) first = i; n++; }
        }
        return n;
    }

    /// <summary>Total minimum or preferred size along an axis, padding included.</summary>
    internal float Total(int axis, bool min)
    {
        bool main = (axis == 1) == vertical;
        float sum = 0, max = 0;
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.gameObject.activeSelf || LayoutUtility.Ignores(c)) continue;
            bool controlled = axis == 0 ? childControlWidth : childControlHeight;
            float s = controlled
                ? (min ? LayoutUtility.GetMinSize(c, axis) : LayoutUtility.GetPreferredSize(c, axis))
                : c.rect.size[axis] * (axis == 0 ? c.localScale.x : c.localScale.y);
            sum += s;
            max = MathF.Max(max, s);
            n++;
        }
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        return main ? pad + sum + spacing * Math.Max(0, n - 1) : pad + max;
    }

    /// <summary>Positions (and, where controlled, sizes) the children now.</summary>
    public virtual void SetLayout()
    {
        int n = ChildCount(out _);
        if (n == 0) return;
        var rect = rectTransform.rect;
        int mainAxis = vertical ? 1 : 0, crossAxis = 1 - mainAxis;
        bool controlMain = mainAxis == 0 ? childControlWidth : childControlHeight;
        bool controlCross = crossAxis == 0 ? childControlWidth : childControlHeight;
        bool expandMain = mainAxis == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = crossAxis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float padStartMain = mainAxis == 0 ? padding.left : padding.top;
        float padMain = mainAxis == 0 ? padding.horizontal : padding.vertical;
        float padStartCross = crossAxis == 0 ? padding.left : padding.top;
        float padCross = crossAxis == 0 ? padding.horizontal : padding.vertical;
        float available = rect.size[mainAxis] - padMain - spacing * (n - 1);
        float availableCross = rect.size[crossAxis] - padCross;

        // Sizes along the main axis, then share the space that is left by flexibility.
        float sum = 0, flexSum = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!IsLayoutChild(t, i, out var c)) continue;
            sum += controlMain ? LayoutUtility.GetPreferredSize(c, mainAxis) : Scaled(c, mainAxis);
            if (controlMain) flexSum += MathF.Max(LayoutUtility.GetFlexibleSize(c, mainAxis), expandMain ? 1 : 0);
        }
        float surplus = available - sum;
        float alignMain = mainAxis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        float alignCross = crossAxis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        float pos = padStartMain + (flexSum > 0 && surplus > 0 ? 0 : MathF.Max(0, surplus) * alignMain);
        if (!controlMain && expandMain && surplus > 0) pos = padStartMain;
        float slack = !controlMain && expandMain && surplus > 0 ? surplus / n : 0;

        for (int k = 0; k < t.childCount; k++)
        {
            int i = reverseArrangement ? t.childCount - 1 - k : k;
            if (!IsLayoutChild(t, i, out var c)) continue;
            float size = controlMain ? LayoutUtility.GetPreferredSize(c, mainAxis) : Scaled(c, mainAxis);
            if (controlMain && surplus > 0 && flexSum > 0)
                size += surplus * MathF.Max(LayoutUtility.GetFlexibleSize(c, mainAxis), expandMain ? 1 : 0) / flexSum;
            float cell = size + slack;
            Place(c, mainAxis, pos + (cell - size) * 0.5f, size, controlMain);

            float crossSize = controlCross
                ? (expandCross || LayoutUtility.GetFlexibleSize(c, crossAxis) > 0 ? availableCross : MathF.Min(availableCross, LayoutUtility.GetPreferredSize(c, crossAxis)))
                : Scaled(c, crossAxis);
            float crossPos = padStartCross + (availableCross - crossSize) * alignCross;
            Place(c, crossAxis, crossPos, crossSize, controlCross);
            pos += cell + spacing;
        }
    }

    internal static bool IsLayoutChild(Transform t, int i, out RectTransform c)
    {
        c = null!;
        if (t.GetChild(i) is not RectTransform r || !r.gameObject.activeSelf || LayoutUtility.Ignores(r)) return false;
        c = r;
        return true;
    }

    private static float Scaled(RectTransform c, int axis) => c.rect.size[axis] * (axis == 0 ? c.localScale.x : c.localScale.y);

    /// <summary>Puts a child at <paramref name="pos"/> from the parent's left (x) or top (y) edge, inset by padding already.</summary>
    internal static void Place(RectTransform c, int axis, float pos, float size, bool setSize)
    {
        var amin = c.anchorMin; var amax = c.anchorMax;
        if (axis == 0) { amin.x = 0; amax.x = 0; } else { amin.y = 1; amax.y = 1; }
        if (c.anchorMin != amin) c.anchorMin = amin;
        if (c.anchorMax != amax) c.anchorMax = amax;
        var sd = c.sizeDelta;
        if (setSize && sd[axis] != size) { sd[axis] = size; c.sizeDelta = sd; }
        float scale = axis == 0 ? c.localScale.x : c.localScale.y;
        float actual = setSize ? size : c.rect.size[axis] * scale;
        var ap = c.anchoredPosition;
        float v = axis == 0 ? pos + actual * c.pivot.x : -pos - actual * (1 - c.pivot.y);
        if (ap[axis] != v) { ap[axis] = v; c.anchoredPosition = ap; }
    }
}

public class HorizontalLayoutGroup : LayoutGroup { protected override bool vertical => false; }

public class VerticalLayoutGroup : LayoutGroup { protected override bool vertical => true; }

/// <summary>
/// Places its active children in a grid of <see cref="cellSize"/> cells with a fixed column count, from the top-left
/// corner inside the padding, <see cref="LayoutGroup.spacing"/> apart on both axes. Column-first fill puts the k-th
/// child at column k div rows, row k mod rows (rows = children / columns, rounded up); row-first fill at column
/// k mod columns, row k div columns. Children keep their own size and are centred in their cells.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }

    private Vector2 _cellSize = new(100f, 100f);
    private int _constraintCount = 1;
    private Axis _startAxis = Axis.Horizontal;

    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; LayoutEpoch.Changed(); } }
    /// <summary>The fixed number of columns (at least 1).</summary>
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); LayoutEpoch.Changed(); } }
    /// <summary>Vertical fills column after column; horizontal row after row.</summary>
    public Axis startAxis { get => _startAxis; set { _startAxis = value; LayoutEpoch.Changed(); } }

    protected override bool vertical => false;

    public override float minWidth => preferredWidth;
    public override float preferredWidth => padding.horizontal + _constraintCount * _cellSize.x + spacing * Math.Max(0, _constraintCount - 1);
    public override float minHeight => preferredHeight;
    public override float preferredHeight
    {
        get
        {
            int rows = Rows(CountChildren());
            return padding.vertical + rows * _cellSize.y + spacing * Math.Max(0, rows - 1);
        }
    }

    private int CountChildren()
    {
        int n = 0;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) if (IsLayoutChild(t, i, out _)) n++;
        return n;
    }

    private int Rows(int n) => (n + _constraintCount - 1) / _constraintCount;

    /// <summary>The (column, row) of the k-th laid-out child among <paramref name="n"/>.</summary>
    public Vector2Int CellOf(int k, int n)
    {
        if (_startAxis == Axis.Vertical)
        {
            int rows = Math.Max(1, Rows(n));
            return new Vector2Int(k / rows, k % rows);
        }
        return new Vector2Int(k % _constraintCount, k / _constraintCount);
    }

    public override void SetLayout()
    {
        var t = transform;
        int n = CountChildren();
        if (n == 0) return;
        int k = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!IsLayoutChild(t, i, out var c)) continue;
            var cell = CellOf(k++, n);
            float x = padding.left + cell.x * (_cellSize.x + spacing);
            float y = padding.top + cell.y * (_cellSize.y + spacing);
            float w = c.rect.width * c.localScale.x, h = c.rect.height * c.localScale.y;
            Place(c, 0, x + (_cellSize.x - w) * 0.5f, w, false);
            Place(c, 1, y + (_cellSize.y - h) * 0.5f, h, false);
        }
    }
}

/// <summary>Sizes its own rect to its content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : MonoBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    private FitMode _horizontalFit, _verticalFit;
    public FitMode horizontalFit { get => _horizontalFit; set { _horizontalFit = value; LayoutEpoch.Changed(); } }
    public FitMode verticalFit { get => _verticalFit; set { _verticalFit = value; LayoutEpoch.Changed(); } }

    public void SetLayout()
    {
        if (transform is not RectTransform rt) return;
        Fit(rt, 0, horizontalFit);
        Fit(rt, 1, verticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (MathF.Abs(rt.rect.size[axis] - size) > 1e-3f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Runs layout now instead of before the next draw.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="root"/> and everything below it at once, parents before children.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root == null) return;
        Rebuild(root);
    }

    private static void Rebuild(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ContentSizeFitter f && f.isActiveAndEnabled) f.SetLayout();
        for (int i = 0; i < comps.Count; i++) if (comps[i] is LayoutGroup g && g.isActiveAndEnabled) g.SetLayout();
        for (int i = 0; i < t.childCount; i++) Rebuild(t.GetChild(i));
    }

    /// <summary>Asks for layout to run before the next draw (a layout element's sizes changed in a way the UI cannot see).</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => LayoutEpoch.Changed();
}
