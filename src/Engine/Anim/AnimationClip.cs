namespace Engine;

/// <summary>How a clip continues when its time passes its length.</summary>
public enum WrapMode
{
    /// <summary>The clip's own setting (for a clip: once).</summary>
    Default = 0,
    /// <summary>Plays to the end, holds the end pose and stops.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Plays to the end and keeps holding the end pose while still counted as playing.</summary>
    ClampForever = 8,
}

/// <summary>A property of a scene node that a clip can key.</summary>
public enum AnimProperty
{
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,
    RotationZ,
    /// <summary>Alpha of the node's <see cref="IFadeTarget"/> (image, text, canvas group).</summary>
    Alpha,
    /// <summary>The node's active flag: on while the curve is at 0.5 or above.</summary>
    Active,
    AnchoredX, AnchoredY,
}

/// <summary>
/// A named animation of a small node tree: curves keyed on properties of the node and of its descendants (addressed
/// by slash path from the animated node, "" for the node itself). Clips are data shared by every player.
/// </summary>
public sealed class AnimationClip
{
    internal readonly struct Binding
    {
        public readonly string path;
        public readonly AnimProperty property;
        public readonly AnimationCurve curve;
        public Binding(string path, AnimProperty property, AnimationCurve curve) { this.path = path; this.property = property; this.curve = curve; }
    }

    internal readonly List<Binding> bindings = new();

    public string name;

    /// <summary>Seconds; grows to the last key of any curve set, and may be set longer by hand.</summary>
    public float length;

    public WrapMode wrapMode;

    public AnimationClip() : this("") { }

    public AnimationClip(string name, float length = 0f, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name;
        this.length = length;
        this.wrapMode = wrapMode;
    }

    /// <summary>Keys a property of the node at relativePath (null or "" for the animated node); replaces an earlier curve.</summary>
    public AnimationClip SetCurve(string? relativePath, AnimProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        relativePath ??= "";
        for (int i = 0; i < bindings.Count; i++)
        {
            if (bindings[i].path == relativePath && bindings[i].property == property)
            {
                bindings.RemoveAt(i);
                break;
            }
        }
        bindings.Add(new Binding(relativePath, property, curve));
        if (curve.length > 0)
        {
            float last = curve[curve.length - 1].time;
            if (last > length) length = last;
        }
        return this;
    }

    public void ClearCurves() => bindings.Clear();

    public int curveCount => bindings.Count;

    /// <summary>Applies the clip at time to the tree under root (paths resolved each call; players cache them).</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var node = b.path.Length == 0 ? root.transform : root.transform.Find(b.path);
            if (node != null) Apply(node, b.property, b.curve.Evaluate(time), null);
        }
    }

    /// <summary>Time inside the clip for a play time, by wrap mode.</summary>
    internal static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop: return time >= 0f ? time % length : length + time % length;
            case WrapMode.PingPong: return Mathf.PingPong(time, length);
            default: return time < 0f ? 0f : time > length ? length : time;
        }
    }

    internal static void Apply(Transform node, AnimProperty property, float v, IFadeTarget? fade)
    {
        switch (property)
        {
            case AnimProperty.PositionX: { var p = node.localPosition; p.x = v; node.localPosition = p; break; }
            case AnimProperty.PositionY: { var p = node.localPosition; p.y = v; node.localPosition = p; break; }
            case AnimProperty.PositionZ: { var p = node.localPosition; p.z = v; node.localPosition = p; break; }
            case AnimProperty.ScaleX: { var s = node.localScale; s.x = v; node.localScale = s; break; }
            case AnimProperty.ScaleY: { var s = node.localScale; s.y = v; node.localScale = s; break; }
            case AnimProperty.ScaleZ: { var s = node.localScale; s.z = v; node.localScale = s; break; }
            case AnimProperty.RotationZ: node.localRotationZ = v; break;
            case AnimProperty.Alpha:
                fade ??= node.GetComponent<IFadeTarget>();
                if (fade != null) fade.alpha = v;
                break;
            case AnimProperty.Active:
            {
                bool on = v >= 0.5f;
                if (node.gameObject.activeSelf != on) node.gameObject.SetActive(on);
                break;
            }
            case AnimProperty.AnchoredX:
                if (node is RectTransform rx) { var a = rx.anchoredPosition; a.x = v; rx.anchoredPosition = a; }
                break;
            case AnimProperty.AnchoredY:
                if (node is RectTransform ry) { var a = ry.anchoredPosition; a.y = v; ry.anchoredPosition = a; }
                break;
        }
    }
}

/// <summary>Applies a clip to one node tree with the node lookups done once.</summary>
internal sealed class ClipBinder
{
    public readonly AnimationClip clip;
    private readonly Transform?[] _nodes;
    private readonly IFadeTarget?[] _fades;

    public ClipBinder(AnimationClip clip, Transform root)
    {
        this.clip = clip;
        int n = clip.bindings.Count;
        _nodes = new Transform?[n];
        _fades = new IFadeTarget?[n];
        for (int i = 0; i < n; i++)
        {
            var b = clip.bindings[i];
            var node = b.path.Length == 0 ? root : root.Find(b.path);
            _nodes[i] = node;
            if (node != null && b.property == AnimProperty.Alpha) _fades[i] = node.GetComponent<IFadeTarget>();
        }
    }

    public bool Matches(AnimationClip c) => ReferenceEquals(c, clip) && c.bindings.Count == _nodes.Length;

    public void Sample(float time)
    {
        var list = clip.bindings;
        for (int i = 0; i < _nodes.Length && i < list.Count; i++)
        {
            var node = _nodes[i];
            if (node == null || node._destroyed) continue;
            AnimationClip.Apply(node, list[i].property, list[i].curve.Evaluate(time), _fades[i]);
        }
    }
}
