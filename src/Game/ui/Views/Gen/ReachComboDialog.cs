/*
 * Binds the parts of a dialog for reaching a combo: the content group, two milestone nodes and the
 * confirm button. Create resolves them by path and fills the public fields, which are null
 * beforehand. Which milestone is shown is not decided here.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 4 bound nodes.</summary>
public sealed class ReachComboDialog : BaseUI
{
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public CanvasGroup ContentCanvasGroup = null!;
    /// <summary>
    /// Reach5 and Reach10 are siblings bound by object and transform only, so the caller has to
    /// switch both when it wants just one of them visible.
    /// </summary>
    public GameObject Reach5Go = null!;
    public RectTransform Reach5Trans = null!;
    public GameObject Reach10Go = null!;
    public RectTransform Reach10Trans = null!;
    public GameObject ConfirmGo = null!;
    public RectTransform ConfirmTrans = null!;
    public Image ConfirmImg = null!;
    public Button ConfirmBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Dialog/Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        ContentCanvasGroup = node.GetComponent<CanvasGroup>()!;
        node = Node("Dialog/Content/Middle/Reach5");
        Reach5Go = node.gameObject;
        Reach5Trans = (RectTransform)node;
        node = Node("Dialog/Content/Middle/Reach10");
        Reach10Go = node.gameObject;
        Reach10Trans = (RectTransform)node;
        node = Node("Dialog/Content/Bottom/Confirm");
        ConfirmGo = node.gameObject;
        ConfirmTrans = (RectTransform)node;
        ConfirmImg = node.GetComponent<Image>()!;
        ConfirmBtn = node.GetComponent<Button>()!;
    }
}
