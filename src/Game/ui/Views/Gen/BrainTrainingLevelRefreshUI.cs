/*
 * Binds the close and confirm buttons of a dialog to public fields, which are null until Create
 * has looked the two nodes up by path.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 36 (<see cref="UIType.BrainLevelRefreshDialog"/>): 2 bound nodes.</summary>
public sealed class BrainTrainingLevelRefreshUI : BaseUI
{
    public GameObject CloseGo = null!;
    public RectTransform CloseTrans = null!;
    public Button CloseBtn = null!;
    public Image CloseImg = null!;
    public GameObject OkGo = null!;
    public RectTransform OkTrans = null!;
    /// <summary>
    /// The Button component of node "Ok"; in BrainTrainingGuideUI "OkBtn" is a node's name instead,
    /// and its button is OkBtnBtn.
    /// </summary>
    public Button OkBtn = null!;
    public Image OkImg = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Dialog/Content/Top/Close");
        CloseGo = node.gameObject;
        CloseTrans = (RectTransform)node;
        CloseBtn = node.GetComponent<Button>()!;
        CloseImg = node.GetComponent<Image>()!;
        node = Node("Dialog/Content/Button/Ok");
        OkGo = node.gameObject;
        OkTrans = (RectTransform)node;
        OkBtn = node.GetComponent<Button>()!;
        OkImg = node.GetComponent<Image>()!;
    }
}
