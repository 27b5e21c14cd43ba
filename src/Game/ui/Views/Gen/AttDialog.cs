/*
 * Looks up five nodes of a dialog by slash path and keeps their game objects, transforms and
 * components in public fields, so that other code reaches them without searching the tree again.
 * The fields hold null until Create has run; the null! initialisers only quiet the compiler.
 * Create reuses one local for the node in hand, so the lines that read it must stay below their
 * own lookup.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 22 (<see cref="UIType.AttPopupDialog"/>): 5 bound nodes.</summary>
public sealed class AttDialog : BaseUI
{
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public CanvasGroup ContentCanvasGroup = null!;
    public GameObject TitleGo = null!;
    public RectTransform TitleTrans = null!;
    public Text TitleText = null!;
    public GameObject MainDescGo = null!;
    public RectTransform MainDescTrans = null!;
    public Text MainDescText = null!;
    public GameObject YesBtnGo = null!;
    public RectTransform YesBtnTrans = null!;
    public Image YesBtnImg = null!;
    public Button YesBtnBtn = null!;
    public GameObject NotYetBtnGo = null!;
    public RectTransform NotYetBtnTrans = null!;
    public Text NotYetBtnText = null!;
    public Button NotYetBtnBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Dialog/Content");
        ContentGo = node.gameObject;
        // The cast throws InvalidCastException on a node with a plain Transform, so the bound
        // nodes need a RectTransform.
        ContentTrans = (RectTransform)node;
        // The ! checks nothing at run time: a null result is stored as it is and fails only where
        // the field is used.
        ContentCanvasGroup = node.GetComponent<CanvasGroup>()!;
        node = Node("Dialog/Content/Top/Title");
        TitleGo = node.gameObject;
        TitleTrans = (RectTransform)node;
        TitleText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/MainDesc");
        MainDescGo = node.gameObject;
        MainDescTrans = (RectTransform)node;
        MainDescText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Bottom/YesBtn");
        YesBtnGo = node.gameObject;
        YesBtnTrans = (RectTransform)node;
        YesBtnImg = node.GetComponent<Image>()!;
        YesBtnBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Bottom/NotYetBtn");
        NotYetBtnGo = node.gameObject;
        NotYetBtnTrans = (RectTransform)node;
        NotYetBtnText = node.GetComponent<Text>()!;
        NotYetBtnBtn = node.GetComponent<Button>()!;
    }
}
