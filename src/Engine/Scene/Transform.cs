/*
 * Stores local position, rotation and scale as the source values and derives cached world values
 * from them. Setters call MarkDirty, which spreads down the tree; world reads call EnsureClean,
 * which first cleans the parents and then recomputes this node. The world setters convert their
 * input to local values through the parent. SetParent, DetachFromScene and CopyFrom keep _parent,
 * the child lists and the world's roots in step, and tell the world that the tree changed.
 * RectTransform joins in by overriding localPosition, PrepareLocal and CopyFrom.
 */
namespace Engine;

/// <summary>
/// Position, z rotation and scale of a scene object in its parent's space (2-D, y up), and its place in the tree.
/// World values are cached and recomputed on demand after a change anywhere above.
/// </summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new(0);
    internal Vector3 _localPosition;
    internal float _localRotation;
    internal Vector3 _localScale = Vector3.one;

    /// <summary>
    /// Starts true so that the first read computes the world values below.
    /// </summary>
    private bool _dirty = true;
    private Affine2D _world;
    private float _worldRotation;
    private Vector3 _lossyScale;
    private float _worldZ;

    // --- tree ----------------------------------------------------------------------------------

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{name} has {_children.Count} children, no index {index}");
        return _children[index];
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this node under <paramref name="newParent"/> (the scene root when null) as its last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // Naming the current parent again changes nothing, not even the sibling order. Null is
        // tested further down, because a detached node has no parent either but still has to be
        // added to the roots.
        if (newParent == this._parent && newParent is not null) return;
        // A cycle would make upward walks such as root and IsChildOf endless.
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
        {
            Debug.LogError($"Cannot parent {name} under {newParent.name}: it would make a cycle");
            return;
        }
        if (newParent is null && _parent is null && _go._inScene && _go._world.IsRoot(this)) return;

        Vector3 worldPos = default, worldScale = default;
        float worldRot = 0;
        // World values have to be read before the links change, because they are computed through
        // the old parent.
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = WorldRotation;
            worldScale = lossyScale;
        }

        var world = _go._world;
        if (_parent != null) _parent._children.Remove(this);
        else world.RemoveRoot(this);

        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else world.AddRoot(this);
        world.TreeChanged();
        bool inScene = newParent == null || newParent._go._inScene;
        if (_go._inScene != inScene) SetInScene(this, inScene);
        MarkDirty();
        UI.LayoutEpoch.Changed();

        // Turns the saved world values into local ones under the new parent. The node was marked
        // dirty above, so reads from here on use the new links. Scale is divided axis by axis: a
        // world scale of 6 under a parent of 2 gives a local 3.
        if (worldPositionStays)
        {
            position = worldPos;
            SetWorldRotation(worldRot);
            var ps = _parent?.lossyScale ?? Vector3.one;
            localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        OnParentChanged();
        world.RefreshActive(this);
    }

    /// <summary>
    /// No local scale can make up for a parent scale of zero, so the world scale is kept as it is
    /// instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private static void SetInScene(Transform t, bool inScene)
    {
        t._go._inScene = inScene;
        foreach (var c in t._children) SetInScene(c, inScene);
    }

    /// <summary>Takes a root out of the scene (templates' stored copies live there).</summary>
    internal void DetachFromScene()
    {
        // Unlike SetParent with null, this removes the node without adding it to the roots. The
        // scene flag is cleared on the whole branch before RefreshActive runs.
        if (_parent != null) _parent._children.Remove(this);
        else _go._world.RemoveRoot(this);
        _go._world.TreeChanged();
        _parent = null;
        SetInScene(this, false);
        _go._world.RefreshActive(this);
    }

    private protected virtual void OnParentChanged() { }

    /// <summary>
    /// A node counts as its own child here, which SetParent's cycle check can build on.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    private List<Transform> SiblingList => _parent != null ? _parent._children : _go._world.RootList(this);

    public int GetSiblingIndex() => SiblingList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList;
        int current = list.IndexOf(this);
        if (current < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == current) return;
        // The index refers to the list after the removal, so the node ends exactly there: moving A
        // to 2 in [A, B, C, D] gives [B, C, A, D].
        list.RemoveAt(current);
        list.Insert(index, this);
        _go._world.TreeChanged();
        UI.LayoutEpoch.Changed();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash path of child names ("a/b"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        // Each turn takes one part of the path and goes to the first live child of that name; a
        // later child of the same name is not tried if the rest fails. An empty part stays where
        // it is, so "a//b" finds the same as "a/b", and "a/" finds a. An empty path finds nothing.
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        var rest = path.AsSpan();
        while (current != null)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            if (part.Length == 0) next = current;
            else
            {
                var children = current._children;
                for (int i = 0; i < children.Count; i++)
                {
                    var child = children[i];
                    if (!child._go._destroyed && part.SequenceEqual(child._go.name)) { next = child; break; }
                }
            }
            current = next;
            if (slash < 0) break;
            rest = rest[(slash + 1)..];
        }
        return current;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent removes an entry from the list being walked.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Enumerates the children without allocating.</summary>
    public struct Enumerator
    {
        private readonly Transform _owner;
        private int _index;
        internal Enumerator(Transform owner) { _owner = owner; _index = -1; }
        public Transform Current => _owner._children[_index];
        /// <summary>
        /// The count is read at each step, so a loop that removes the current child passes over the
        /// one that moves into its place.
        /// </summary>
        public bool MoveNext() => ++_index < _owner._children.Count;
    }

    // --- local values ----------------------------------------------------------------------------

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles; only z is used (degrees, counter-clockwise, read back in 0..360).</summary>
    public Vector3 localEulerAngles
    {
        get => new(0, 0, Normalize(_localRotation));
        set
        {
            _localRotation = value.z;
            MarkDirty();
        }
    }

    /// <summary>Local z rotation in degrees as set (not wrapped).</summary>
    public float localRotationZ
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
            UI.LayoutEpoch.Changed();
        }
    }

    // --- world values ----------------------------------------------------------------------------

    public Vector3 position
    {
        get
        {
            EnsureClean();
            return new Vector3(_world.tx, _world.ty, _worldZ);
        }
        set
        {
            // Without a parent, world and local are the same. Otherwise the point goes back
            // through the parent's inverse: under an unrotated parent at (10, 0) with scale 2,
            // world (12, 3) becomes local (1, 1.5), while z is only offset. Writing through the
            // virtual localPosition lets a RectTransform turn the result into an anchored
            // position.
            if (_parent == null)
            {
                localPosition = value;
                return;
            }
            _parent.EnsureClean();
            var p = _parent._world.inverse.MultiplyPoint(new Vector2(value.x, value.y));
            localPosition = new Vector3(p.x, p.y, value.z - _parent._worldZ);
        }
    }

    public Vector3 eulerAngles
    {
        get => new(0, 0, Normalize(WorldRotation));
        set => SetWorldRotation(value.z);
    }

    internal float WorldRotation
    {
        get
        {
            EnsureClean();
            return _worldRotation;
        }
    }

    /// <summary>
    /// World rotation is the sum of the local ones, so the parent's share is subtracted: 90 wanted
    /// under a parent at 30 sets 60.
    /// </summary>
    private void SetWorldRotation(float degrees) => localRotationZ = degrees - (_parent?.WorldRotation ?? 0f);

    /// <summary>
    /// The product of the scales up the tree, axis by axis; rotation in between does not enter into
    /// it.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureClean();
            return _lossyScale;
        }
    }

    public Affine2D localToWorldMatrix
    {
        get
        {
            EnsureClean();
            return _world;
        }
    }

    public Affine2D worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 right
    {
        get
        {
            float r = WorldRotation * Mathf.Deg2Rad;
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
        }
    }

    public Vector3 up
    {
        get
        {
            float r = WorldRotation * Mathf.Deg2Rad;
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
        }
    }

    /// <summary>
    /// The matrix covers x and y only; z is added to the node's world z without scaling.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        EnsureClean();
        var w = _world.MultiplyPoint(new Vector2(p.x, p.y));
        return new Vector3(w.x, w.y, _worldZ + p.z);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        EnsureClean();
        var l = _world.inverse.MultiplyPoint(new Vector2(p.x, p.y));
        return new Vector3(l.x, l.y, p.z - _worldZ);
    }

    /// <summary>A direction turned by the world rotation (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 v)
    {
        float r = WorldRotation * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector3(cos * v.x - sin * v.y, sin * v.x + cos * v.y, v.z);
    }

    /// <summary>
    /// Undoes TransformDirection by turning through the negated angle.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 v)
    {
        float r = -WorldRotation * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Vector3(cos * v.x - sin * v.y, sin * v.x + cos * v.y, v.z);
    }

    /// <summary>A vector turned and scaled by the world transform (translation ignored).</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        EnsureClean();
        var w = _world.MultiplyVector(new Vector2(v.x, v.y));
        return new Vector3(w.x, w.y, v.z);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        EnsureClean();
        var l = _world.inverse.MultiplyVector(new Vector2(v.x, v.y));
        return new Vector3(l.x, l.y, v.z);
    }

    public void Translate(Vector3 delta) => position = position + delta;

    public void Rotate(float degreesZ) => localRotationZ = _localRotation + degreesZ;

    // --- caching ---------------------------------------------------------------------------------

    /// <summary>Marks this node and everything below it for recomputation.</summary>
    internal void MarkDirty()
    {
        // Reported before the early return, so a change to a node that is already dirty still
        // counts as a drawing change.
        Rendering.DrawChanges.Changed();
        // The walk can stop here because everything below a dirty node is dirty too: EnsureClean
        // never cleans a node before its parents.
        if (_dirty) return;
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    internal bool IsDirty => _dirty;

    internal void EnsureClean()
    {
        if (!_dirty) return;
        // The parent comes first, since PrepareLocal in a RectTransform and the lines below read
        // its cached fields directly.
        _parent?.EnsureClean();
        PrepareLocal();
        var local = Affine2D.TRS(_localPosition.x, _localPosition.y, _localRotation, _localScale.x, _localScale.y);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
            _worldZ = _localPosition.z;
        }
        else
        {
            // With the parent's matrix on the left, a point passes through the local transform
            // first.
            _world = _parent._world * local;
            _worldRotation = _parent._worldRotation + _localRotation;
            var ps = _parent._lossyScale;
            _lossyScale = new Vector3(ps.x * _localScale.x, ps.y * _localScale.y, ps.z * _localScale.z);
            _worldZ = _parent._worldZ + _localPosition.z;
        }
        _dirty = false;
    }

    /// <summary>Called while recomputing, after the parent is clean; rect transforms derive their local position here.</summary>
    private protected virtual void PrepareLocal() { }

    /// <summary>
    /// Puts this transform in the place of the other one: same parent, same slot in the parent's
    /// list, and the same children, now pointing here. The owner must already be set, as the world
    /// is reached through it.
    /// </summary>
    internal virtual void CopyFrom(Transform other)
    {
        _parent = other._parent;
        _children.AddRange(other._children);
        foreach (var c in _children) c._parent = this;
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        if (_parent != null) _parent._children[_parent._children.IndexOf(other)] = this;
        else _go._world.ReplaceRoot(other, this);
        _go._world.TreeChanged();
        _dirty = false;
        MarkDirtyForce();
    }

    /// <summary>
    /// A new transform is already dirty, so plain MarkDirty would stop at it and leave adopted
    /// children with stale caches. Clearing the flag first forces the walk down.
    /// </summary>
    internal void MarkDirtyForce()
    {
        _dirty = false;
        MarkDirty();
    }

    private static float Normalize(float deg)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 and is lifted to 270, while
        // 450 gives 90.
        float r = deg % 360f;
        if (r < 0) r += 360f;
        return r;
    }
}
