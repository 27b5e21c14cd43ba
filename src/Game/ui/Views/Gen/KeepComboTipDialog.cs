/*
 * Exposes the close button of a tip dialog, the one node bound here, through public fields that
 * Create fills; the click handler has to be attached elsewhere, after that call.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 1 bound nodes.</summary>
public sealed class KeepComboTipDialog : BaseUI
{
    public GameObject CloseButtonGo = null!;
    public RectTransform CloseButtonTrans = null!;
    public Image CloseButtonImg = null!;
    public Button CloseButtonBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("CloseButton");
        CloseButtonGo = node.gameObject;
        CloseButtonTrans = (RectTransform)node;
        CloseButtonImg = node.GetComponent<Image>()!;
        CloseButtonBtn = node.GetComponent<Button>()!;
    }
}
