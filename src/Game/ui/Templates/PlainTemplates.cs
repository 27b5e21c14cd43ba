using Engine;
using Engine.UI;
using Res;
using static Engine.UI.ViewKit;

namespace UI;

/// <summary>
/// Plain templates of the registered views, built from <see cref="ViewNodeTable"/>: every node at its path with its
/// components, a root canvas and raycaster, a backdrop and the view's name as a caption; dialogs and toasts carry
/// the "CommonDialogOpen" and "CommonDialogClose" clips. Graphics of the nodes start invisible and take no touches.
/// A page's finished template replaces its plain one under the same path.
/// </summary>
public static class PlainTemplates
{
    public static readonly Color PageColor = new(0.13f, 0.16f, 0.27f, 1f);
    public static readonly Color PlayAreaColor = new(0.169f, 0.184f, 0.420f, 1f); // #2b2f6b
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color CreamColor = new(1f, 0.918f, 0.702f, 1f);       // #ffeab3
    public static readonly Color BrownColor = new(0.388f, 0.165f, 0.020f, 1f);   // #632a05
    public static readonly Color PlayGreen = new(0.298f, 0.784f, 0.353f, 1f);    // #4cc85a
    public const float OpenClipLength = 0.25f;
    public const float CloseClipLength = 0.2f;
    public const string CaptionNode = "Caption";

    /// <summary>Registers the plain template of every registered view whose path has no builder yet.</summary>
    public static void RegisterAll()
    {
        foreach (var (_, _, _, view) in PageTable.Rows)
        {
            string name = view.Name, path = ResDefine.GetUIAsset(name);
            if (path.Length == 0 || TemplateRegistry.Exists(path)) continue;
            TemplateRegistry.Register(path, () => Build(ViewNodeTable.Find(name)
                ?? throw new InvalidOperationException($"the node table has no view {name}")));
        }
    }

    /// <summary>Builds the template of one view row.</summary>
    public static GameObject Build(ViewNodes row)
    {
        var root = Node(null, row.View);
        var go = root.gameObject;
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var backdrop = go.AddComponent<Image>();
        foreach (var node in row.Nodes)
        {
            var t = EnsurePath(root, node.Path);
            foreach (var type in node.Components)
                if (t.gameObject.GetComponent(type) == null) Plain(t.gameObject.AddComponent(type));
        }

        var target = row.AnimTarget != null ? root.Find(row.AnimTarget) as RectTransform : null;
        switch (row.Look)
        {
            case ViewLook.Page:
                backdrop.color = PageColor;
                Caption(root, row.View, 96, Color.white);
                break;
            case ViewLook.PlayArea:
                backdrop.color = PlayAreaColor;
                Caption(root, row.View, 96, Color.white);
                break;
            case ViewLook.Dialog:
                backdrop.color = DimColor;
                var panel = target ?? root;
                if (target != null) Panel(target, CreamColor, new Vector2(900f, 760f));
                Caption(panel, row.View, 56, target != null ? BrownColor : Color.white);
                break;
            case ViewLook.Toast:
                backdrop.color = new Color(0f, 0f, 0f, 0f);
                backdrop.raycastTarget = false;
                var strip = target ?? root;
                if (target != null)
                {
                    Panel(target, new Color(0.1f, 0.1f, 0.12f, 0.85f), new Vector2(840f, 140f));
                    target.anchoredPosition = new Vector2(0f, -560f);
                }
                Caption(strip, row.View, 44, Color.white);
                break;
        }
        if (row.Look is ViewLook.Dialog or ViewLook.Toast) AddDialogClips(go, row.AnimTarget != null && target != null ? row.AnimTarget : null);
        HomeTemplates.Dress(row.View, root);
        ResultTemplates.Dress(row.View, root);
        DialogTemplates.Dress(row.View, root);
        GuidePageTemplates.Dress(row.View, root);
        BrainResultTemplates.Dress(row.View, root);
        BlockMemoryTemplates.Dress(row.View, root);
        SurveyTemplates.Dress(row.View, root);
        return go;
    }

    /// <summary>The node at a slash path, making the missing ones.</summary>
    private static Transform EnsurePath(RectTransform root, string path)
    {
        Transform node = root;
        if (path.Length == 0) return node;
        foreach (var segment in path.Split('/'))
            node = node.Find(segment) ?? Node(node, segment);
        return node;
    }

    /// <summary>A new graphic starts invisible and takes no touches until a page's own template dresses it.</summary>
    private static void Plain(Component component)
    {
        switch (component)
        {
            case Image image:
                image.color = new Color(1f, 1f, 1f, 0f);
                image.raycastTarget = false;
                break;
            case Text text:
                text.text = string.Empty;
                text.raycastTarget = false;
                break;
        }
    }

    private static void Panel(RectTransform node, Color color, Vector2 size)
    {
        var image = node.GetComponent<Image>() ?? node.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = true;
        node.sizeDelta = size;
    }

    private static void Caption(Transform parent, string text, int size, Color color)
    {
        var caption = AddText(parent, CaptionNode, text, size, color);
        Stretch(caption.rectTransform);
    }

    /// <summary>An animator with the open and close clips: the target node grows in and fades in, the backdrop fades with it.</summary>
    internal static void AddDialogClips(GameObject root, string? targetPath)
    {
        var backdrop = root.GetComponent<Image>()!;
        float dim = backdrop.color.a;
        var open = new AnimationClip(BasePage.CommonDialogOpen, OpenClipLength);
        var close = new AnimationClip(BasePage.CommonDialogClose, CloseClipLength);
        open.SetCurve("", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, OpenClipLength, dim));
        close.SetCurve("", AnimProperty.Alpha, AnimationCurve.Linear(0f, dim, CloseClipLength, 0f));
        if (targetPath != null)
        {
            var target = root.transform.Find(targetPath)!;
            if (target.GetComponent<CanvasGroup>() == null) target.gameObject.AddComponent<CanvasGroup>();
            foreach (var scale in new[] { AnimProperty.ScaleX, AnimProperty.ScaleY })
            {
                // A small overshoot on the way in, a straight shrink on the way out.
                open.SetCurve(targetPath, scale, new AnimationCurve(
                    new Keyframe(0f, 0.85f), new Keyframe(OpenClipLength * 0.7f, 1.04f), new Keyframe(OpenClipLength, 1f)));
                close.SetCurve(targetPath, scale, AnimationCurve.Linear(0f, 1f, CloseClipLength, 0.85f));
            }
            open.SetCurve(targetPath, AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, OpenClipLength * 0.6f, 1f));
            close.SetCurve(targetPath, AnimProperty.Alpha, AnimationCurve.Linear(0f, 1f, CloseClipLength, 0f));
        }
        var controller = new RuntimeAnimatorController { name = root.name };
        controller.AddState("Idle", null);
        controller.AddState(BasePage.CommonDialogOpen, open);
        controller.AddState(BasePage.CommonDialogClose, close);
        root.AddComponent<Animator>().runtimeAnimatorController = controller;
    }
}
