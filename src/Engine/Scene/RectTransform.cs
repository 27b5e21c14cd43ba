namespace Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent rect), a pivot
/// (fraction of its own rect), a size delta and an anchored position (pivot offset from the anchor point).
/// Its local position follows from these and moves with the parent's rect.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Rect _rect;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); UI.LayoutEpoch.Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); UI.LayoutEpoch.Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; MarkDirty(); UI.LayoutEpoch.Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); UI.LayoutEpoch.Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _localPosition.z);
        set
        {
            _anchoredPosition = new Vector2(value.x, value.y);
            _localPosition.z = value.z;
            MarkDirty();
        }
    }

    /// <summary>Lower-left corner relative to the anchors.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += Vector2.Scale(d, Vector2.one - _pivot);
            MarkDirty();
            UI.LayoutEpoch.Changed();
        }
    }

    /// <summary>Upper-right corner relative to the anchors.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            MarkDirty();
            UI.LayoutEpoch.Changed();
        }
    }

    /// <summary>This rectangle in its own local space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            EnsureClean();
            return _rect;
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            EnsureClean();
            return _localPosition;
        }
        set
        {
            var reference = AnchorReference(ParentRect());
            _anchoredPosition = new Vector2(value.x - reference.x, value.y - reference.y);
            _localPosition = value;
            MarkDirty();
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var s = _sizeDelta;
        int i = (int)axis;
        s[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = s;
    }

    /// <summary>Fills <paramref name="corners"/> with the local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Fills <paramref name="corners"/> with the world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    private Rect ParentRect()
    {
        if (_parent is RectTransform pr) return pr.rect;
        return default;
    }

    private Vector2 AnchorReference(Rect parentRect) => new(
        parentRect.x + parentRect.width * (_anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x),
        parentRect.y + parentRect.height * (_anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y));

    private protected override void PrepareLocal()
    {
        var pr = _parent is RectTransform p ? p._rect : default;
        float w = pr.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x;
        float h = pr.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y;
        _rect = new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
        var reference = AnchorReference(pr);
        _localPosition.x = reference.x + _anchoredPosition.x;
        _localPosition.y = reference.y + _anchoredPosition.y;
    }

    /// <summary>Takes the place of a plain transform, keeping its local position.</summary>
    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        localPosition = other._localPosition;
    }

    internal void CopyLayout(RectTransform r)
    {
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _sizeDelta = r._sizeDelta;
        _anchoredPosition = r._anchoredPosition;
        MarkDirtyForce();
        UI.LayoutEpoch.Changed();
    }
}
