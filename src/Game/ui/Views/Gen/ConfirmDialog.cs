/*
 * Holds typed references to the parts of a confirm dialog, so that other code can set its title
 * and description and reach its three buttons without looking up paths. Create fills the fields in
 * one pass: Node resolves a path, and the game object, RectTransform and components are then taken
 * from that one node. The fields are null until Create has run. No texts are set and no click
 * handlers are attached here.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 17 (<see cref="UIType.ConfirmDialog"/>): 6 bound nodes.</summary>
public sealed class ConfirmDialog : BaseUI
{
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public CanvasGroup ContentCanvasGroup = null!;
    public GameObject TitleGo = null!;
    public RectTransform TitleTrans = null!;
    public Text TitleText = null!;
    public GameObject CloseGo = null!;
    public RectTransform CloseTrans = null!;
    /// <summary>
    /// Close is bound without an Image, whereas Yes and No expose both their Button and their
    /// Image.
    /// </summary>
    public Button CloseBtn = null!;
    public GameObject MainDescGo = null!;
    public RectTransform MainDescTrans = null!;
    public Text MainDescText = null!;
    public GameObject YesGo = null!;
    public RectTransform YesTrans = null!;
    public Image YesImg = null!;
    public Button YesBtn = null!;
    public GameObject NoGo = null!;
    public RectTransform NoTrans = null!;
    public Image NoImg = null!;
    public Button NoBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Dialog/Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        // The ! only silences the nullable warning and checks nothing at run time, so a null from
        // GetComponent would show up at the first use of the field.
        ContentCanvasGroup = node.GetComponent<CanvasGroup>()!;
        node = Node("Dialog/Content/Top/Title");
        TitleGo = node.gameObject;
        TitleTrans = (RectTransform)node;
        TitleText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Top/Close");
        CloseGo = node.gameObject;
        CloseTrans = (RectTransform)node;
        CloseBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Middle/MainDesc");
        MainDescGo = node.gameObject;
        MainDescTrans = (RectTransform)node;
        MainDescText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Bottom/Yes");
        YesGo = node.gameObject;
        YesTrans = (RectTransform)node;
        YesImg = node.GetComponent<Image>()!;
        YesBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Bottom/No");
        NoGo = node.gameObject;
        NoTrans = (RectTransform)node;
        NoImg = node.GetComponent<Image>()!;
        NoBtn = node.GetComponent<Button>()!;
    }
}
