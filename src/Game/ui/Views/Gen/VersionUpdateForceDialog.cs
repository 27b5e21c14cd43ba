/*
 * Binds the close and confirm buttons of the forced-update dialog. Create fills the fields by path
 * and adds no listeners, so click behaviour has to be attached afterwards.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 16 (<see cref="UIType.VersionUpdateForceDialog"/>): 2 bound nodes.</summary>
public sealed class VersionUpdateForceDialog : BaseUI
{
    public GameObject CloseGo = null!;
    public RectTransform CloseTrans = null!;
    public Button CloseBtn = null!;
    public GameObject ConfirmBtnGo = null!;
    public RectTransform ConfirmBtnTrans = null!;
    public Image ConfirmBtnImg = null!;
    public Button ConfirmBtnBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        // The two buttons lie in different branches, Top and Middle, so hiding one branch does not
        // hide the other button.
        node = Node("Dialog/Content/Top/Close");
        CloseGo = node.gameObject;
        CloseTrans = (RectTransform)node;
        CloseBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Middle/ConfirmBtn");
        ConfirmBtnGo = node.gameObject;
        ConfirmBtnTrans = (RectTransform)node;
        ConfirmBtnImg = node.GetComponent<Image>()!;
        ConfirmBtnBtn = node.GetComponent<Button>()!;
    }
}
