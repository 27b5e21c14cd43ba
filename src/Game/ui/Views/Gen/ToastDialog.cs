/*
 * Binds the toast's moving container and the label inside it, so that page code can set the
 * message and play the animation after Create has run.
 */
using Engine;
using Engine.UI;
using Locale;

namespace UI;

/// <summary>The view of page 23 (<see cref="UIType.ToastDialog"/>): 2 bound nodes.</summary>
public sealed class ToastDialog : BaseUI
{
    public GameObject ToastItemGo = null!;
    public RectTransform ToastItemTrans = null!;
    public Animation ToastItemAnimation = null!;
    public CanvasGroup ToastItemCanvasGroup = null!;
    public GameObject ToastTextGo = null!;
    public RectTransform ToastTextTrans = null!;
    public Text ToastTextText = null!;
    public Localize ToastTextLocalize = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("ToastItem");
        ToastItemGo = node.gameObject;
        ToastItemTrans = (RectTransform)node;
        ToastItemAnimation = node.GetComponent<Animation>()!;
        // The label sits below this node, so the group's alpha fades the background and text
        // together.
        ToastItemCanvasGroup = node.GetComponent<CanvasGroup>()!;
        // BG gets no field but is part of the path; renaming or moving it breaks this lookup.
        node = Node("ToastItem/BG/ToastText");
        ToastTextGo = node.gameObject;
        ToastTextTrans = (RectTransform)node;
        ToastTextText = node.GetComponent<Text>()!;
        ToastTextLocalize = node.GetComponent<Localize>()!;
    }
}
