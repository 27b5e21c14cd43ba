namespace Engine.UI;

/// <summary>
/// Building and binding views in code, as an editor would lay them out: rect nodes, stretching, anchoring and
/// placing, adding a component with its set-up, image, text and button shortcuts, and <see cref="Require{T}(Transform, string)"/>
/// for finding a template's nodes by path. Meant for <c>using static Engine.UI.ViewKit;</c> in template builders.
/// </summary>
public static class ViewKit
{
    // --- nodes -----------------------------------------------------------------------------------

    /// <summary>A new node with a rect transform under <paramref name="parent"/> (a root when null).</summary>
    public static RectTransform Node(Transform? parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>A new rect node under <paramref name="parent"/> (a root when null) carrying a new <typeparamref name="T"/>.</summary>
    public static T Add<T>(Transform? parent, string name) where T : Component => Node(parent, name).gameObject.AddComponent<T>();

    /// <summary>A new rect node with a <typeparamref name="T"/>, set up by <paramref name="setUp"/> before it is returned.</summary>
    public static T Add<T>(Transform? parent, string name, Action<T> setUp) where T : Component
    {
        var c = Add<T>(parent, name);
        setUp(c);
        return c;
    }

    /// <summary>A new rect node with a <typeparamref name="T"/>, at <paramref name="position"/> (from its anchor) with <paramref name="size"/>.</summary>
    public static T Add<T>(Transform? parent, string name, Vector2 position, Vector2 size) where T : Component
    {
        var rt = Node(parent, name);
        Place(rt, position, size);
        return rt.gameObject.AddComponent<T>();
    }

    // --- layout ----------------------------------------------------------------------------------

    /// <summary>Fills the parent, <paramref name="inset"/> canvas units in from each edge.</summary>
    public static RectTransform Stretch(RectTransform rt, float inset = 0f)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    /// <summary>Sets the position (from the anchor) and the size.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Pins the rect to one point of its parent (0,0 bottom left, 1,1 top right), pivoting on the same point, and
    /// places it: <c>Anchor(rt, new Vector2(0, 1), new Vector2(20, -20), size)</c> sits 20 units in from the top left.
    /// </summary>
    public static RectTransform Anchor(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) =>
        Anchor(rt, anchor, anchor, anchor, position, size);

    /// <summary>Sets anchors and pivot, then places the rect (the size is added to the anchors' span).</summary>
    public static RectTransform Anchor(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        return Place(rt, position, size);
    }

    // --- widgets ---------------------------------------------------------------------------------

    /// <summary>An image node; sliced when the sprite has borders, simple otherwise.</summary>
    public static Image AddImage(Transform? parent, string name, Color color, Sprite? sprite = null)
    {
        var img = Add<Image>(parent, name);
        img.color = color;
        if (sprite != null)
        {
            img.sprite = sprite;
            if (sprite.border != Vector4.zero) img.type = Image.Type.Sliced;
        }
        return img;
    }

    /// <summary>A text node that takes no touches.</summary>
    public static Text AddText(Transform? parent, string name, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Add<Text>(parent, name);
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// A button: an image node (the button's graphic, which takes the touches) with a stretched text child named
    /// "Label"; <paramref name="onClick"/> is added as a listener when given.
    /// </summary>
    public static Button AddButton(Transform? parent, string name, Color color, string label, int fontSize, Color labelColor,
        Action? onClick = null, Sprite? sprite = null)
    {
        var img = AddImage(parent, name, color, sprite);
        var button = img.gameObject.AddComponent<Button>();
        Stretch(AddText(img.transform, "Label", label, fontSize, labelColor).rectTransform);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    // --- binding ---------------------------------------------------------------------------------

    /// <summary>
    /// The <typeparamref name="T"/> at the slash path under <paramref name="root"/> ("" or "." is the root itself).
    /// Throws a <see cref="ViewBindingException"/> naming the template and the first path segment that is missing,
    /// or the node that lacks the component.
    /// </summary>
    public static T Require<T>(Transform root, string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(path);
        var node = root;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0 && !segment.SequenceEqual("."))
            {
                var next = Child(node, segment);
                if (next == null)
                {
                    string where = PathOf(node, root);
                    throw new ViewBindingException(
                        $"{Describe(root)} has no \"{path}\" ({typeof(T).Name}): no \"{segment}\" under \"{where}\"");
                }
                node = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return node.gameObject.GetComponent<T>()
            ?? throw new ViewBindingException($"{Describe(root)}: \"{path}\" has no {typeof(T).Name}");
    }

    /// <inheritdoc cref="Require{T}(Transform, string)"/>
    public static T Require<T>(GameObject root, string path) where T : class => Require<T>(root.transform, path);

    /// <inheritdoc cref="Require{T}(Transform, string)"/>
    public static T Require<T>(Component root, string path) where T : class => Require<T>(root.transform, path);

    private static Transform? Child(Transform node, ReadOnlySpan<char> name)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.gameObject._destroyed && name.SequenceEqual(child.name)) return child;
        }
        return null;
    }

    private static string PathOf(Transform node, Transform root)
    {
        var name = node.name;
        for (var t = node; t != root && t.parent != null; t = t.parent) name = t.parent.name + "/" + name;
        return name;
    }

    /// <summary>"Template "path"" for a tree built from a template (or being built by one), else the root's name.</summary>
    private static string Describe(Transform root)
    {
        for (var t = root; t != null; t = t.parent)
            if (t.gameObject._builtFrom is { } built) return $"Template \"{built}\"";
        if (TemplateRegistry.Building is { } building) return $"Template \"{building}\"";
        return $"View \"{root.name}\"";
    }
}

/// <summary>A view's node or component that its binder needs is not there.</summary>
public sealed class ViewBindingException(string message) : InvalidOperationException(message);
