/*
 * Binds a full-view background button and a white popup with its animation and canvas group.
 * Create fills the fields by path, and they are null until then.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 2 bound nodes.</summary>
public sealed class TryMoreComboTipDialog : BaseUI
{
    public GameObject BackgroundGo = null!;
    public RectTransform BackgroundTrans = null!;
    public Image BackgroundImg = null!;
    public Button BackgroundBtn = null!;
    public GameObject WhitePopupGo = null!;
    public RectTransform WhitePopupTrans = null!;
    public Animation WhitePopupAnimation = null!;
    public CanvasGroup WhitePopupCanvasGroup = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Background");
        BackgroundGo = node.gameObject;
        BackgroundTrans = (RectTransform)node;
        BackgroundImg = node.GetComponent<Image>()!;
        BackgroundBtn = node.GetComponent<Button>()!;
        // WhitePopup is a sibling of Background, not its child, so fading the popup through its
        // CanvasGroup or animating its transform leaves the background unchanged.
        node = Node("WhitePopup");
        WhitePopupGo = node.gameObject;
        WhitePopupTrans = (RectTransform)node;
        WhitePopupAnimation = node.GetComponent<Animation>()!;
        WhitePopupCanvasGroup = node.GetComponent<CanvasGroup>()!;
    }
}
