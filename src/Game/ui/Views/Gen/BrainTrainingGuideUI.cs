/*
 * Binds the nodes of a guide dialog, from its two backgrounds down to its buttons, to public
 * fields. Create walks from the outer nodes to the inner ones, taking the game object and the
 * transform first and then the components wanted from that node. Until it has run the fields are
 * null, whatever their non-nullable types say.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 35 (<see cref="UIType.BrainTrainGuideUI"/>): 7 bound nodes.</summary>
public sealed class BrainTrainingGuideUI : BaseUI
{
    public GameObject BlockedClickBackgroundGo = null!;
    public RectTransform BlockedClickBackgroundTrans = null!;
    public Image BlockedClickBackgroundImg = null!;
    public GameObject BGGo = null!;
    public RectTransform BGTrans = null!;
    public Image BGImg = null!;
    public GameObject DialogGo = null!;
    public RectTransform DialogTrans = null!;
    public CanvasGroup DialogCanvasGroup = null!;
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public CanvasGroup ContentCanvasGroup = null!;
    public GameObject CloseGo = null!;
    public RectTransform CloseTrans = null!;
    public Button CloseBtn = null!;
    public Image CloseImg = null!;
    public GameObject QuestionGo = null!;
    public RectTransform QuestionTrans = null!;
    public Text QuestionText = null!;
    /// <summary>
    /// Field names are the node's name plus a suffix for what is held, so the button on node
    /// "OkBtn" becomes OkBtnBtn, while the one on node "Close" is CloseBtn.
    /// </summary>
    public GameObject OkBtnGo = null!;
    public RectTransform OkBtnTrans = null!;
    public Image OkBtnImg = null!;
    public Button OkBtnBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("BlockedClickBackground");
        BlockedClickBackgroundGo = node.gameObject;
        BlockedClickBackgroundTrans = (RectTransform)node;
        BlockedClickBackgroundImg = node.GetComponent<Image>()!;
        node = Node("BG");
        BGGo = node.gameObject;
        BGTrans = (RectTransform)node;
        BGImg = node.GetComponent<Image>()!;
        node = Node("Dialog");
        DialogGo = node.gameObject;
        DialogTrans = (RectTransform)node;
        DialogCanvasGroup = node.GetComponent<CanvasGroup>()!;
        // Node gets the path alone and knows nothing of the node found before, so the path names
        // Dialog again.
        node = Node("Dialog/Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        ContentCanvasGroup = node.GetComponent<CanvasGroup>()!;
        // Top has no field but is part of the path: renaming it in the template means changing
        // this string too.
        node = Node("Dialog/Content/Top/Close");
        CloseGo = node.gameObject;
        CloseTrans = (RectTransform)node;
        CloseBtn = node.GetComponent<Button>()!;
        CloseImg = node.GetComponent<Image>()!;
        node = Node("Dialog/Content/Middle/Question");
        QuestionGo = node.gameObject;
        QuestionTrans = (RectTransform)node;
        QuestionText = node.GetComponent<Text>()!;
        // Image and button are read from this same node, so the template must carry both on OkBtn
        // itself, not on a child.
        node = Node("Dialog/Content/Bottom/OkBtn");
        OkBtnGo = node.gameObject;
        OkBtnTrans = (RectTransform)node;
        OkBtnImg = node.GetComponent<Image>()!;
        OkBtnBtn = node.GetComponent<Button>()!;
    }
}
