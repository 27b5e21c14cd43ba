using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// The view of a page: a component on the page's root that finds the template's nodes once, when the page is created,
/// and keeps typed references to them for the page logic. Derived views run the base <see cref="Create"/> first and
/// then bind their own nodes by path.
/// </summary>
public class BaseUI : MonoBehaviour
{
    /// <summary>The canvas on the page root (required).</summary>
    public Canvas Canvas = null!;
    /// <summary>The raycaster on the page root; switching it switches the page's input.</summary>
    public GraphicRaycaster? Raycaster;
    /// <summary>The direct child named "Content".</summary>
    public RectTransform? Content;
    /// <summary>The image on the page root: the page's full-screen backdrop.</summary>
    public Image? BlackImage;
    /// <summary>The animator on the page root; present on pages with open and close clips.</summary>
    public Animator? BaseAnimator;

    /// <summary>Binds the nodes. A node missing from the template throws a <see cref="ViewBindingException"/> naming it.</summary>
    public virtual void Create()
    {
        Canvas = GetComponent<Canvas>()
            ?? throw new ViewBindingException($"View \"{GetType().Name}\": the template's root \"{name}\" has no canvas");
        Raycaster = GetComponent<GraphicRaycaster>();
        Content = DirectChild("Content") as RectTransform;
        BlackImage = GetComponent<Image>();
        BaseAnimator = GetComponent<Animator>();
    }

    /// <summary>The node at the slash path below the view's root; throws naming the template and the missing segment.</summary>
    protected Transform Node(string path) => ViewKit.Require<Transform>(transform, path);

    private Transform? DirectChild(string childName)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.name == childName) return child;
        }
        return null;
    }
}
