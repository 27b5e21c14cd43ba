/*
 * Binds the parts of a naming dialog: a clickable background, the content group, title and close
 * button, a name input with a button next to it, and two bottom buttons. Create resolves each node
 * by path and stores its object, RectTransform and chosen components in public fields. Those
 * fields are null until it has run, so listeners can be attached only afterwards. Reading the
 * typed name, and choosing which bottom button to show, is up to the code that uses the view.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 32 (<see cref="UIType.NamePetDialog"/>): 8 bound nodes.</summary>
public sealed class NamePetDialog : BaseUI
{
    public GameObject BGGo = null!;
    public RectTransform BGTrans = null!;
    public Image BGImg = null!;
    public Canvas BGCanvas = null!;
    /// <summary>
    /// The background carries a Button as well as its Image and Canvas, so a click on it can be
    /// handled apart from CloseBtn.
    /// </summary>
    public Button BGBtn = null!;
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public CanvasGroup ContentCanvasGroup = null!;
    public GameObject TitleGo = null!;
    public RectTransform TitleTrans = null!;
    public Text TitleText = null!;
    public GameObject CloseGo = null!;
    public RectTransform CloseTrans = null!;
    public Button CloseBtn = null!;
    public Image CloseImg = null!;
    public GameObject NameAreaGo = null!;
    public RectTransform NameAreaTrans = null!;
    public Image NameAreaImg = null!;
    /// <summary>
    /// The typed text is reached through this InputField; NameAreaImg is the Image on the same
    /// node.
    /// </summary>
    public InputField NameAreaInputField = null!;
    public GameObject RandomBtnGo = null!;
    public RectTransform RandomBtnTrans = null!;
    public Image RandomBtnImg = null!;
    public Button RandomBtnBtn = null!;
    public GameObject YesGo = null!;
    public RectTransform YesTrans = null!;
    public Image YesImg = null!;
    public Button YesBtn = null!;
    /// <summary>
    /// Grey is a separate node beside Yes with its own Image and Button, not a state of YesBtn, so
    /// a handler added to one does not cover the other.
    /// </summary>
    public GameObject GreyGo = null!;
    public RectTransform GreyTrans = null!;
    public Image GreyImg = null!;
    public Button GreyBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        // BG lies outside the Dialog branch, so changes made to ContentCanvasGroup do not reach it
        // through the hierarchy.
        node = Node("BG");
        BGGo = node.gameObject;
        BGTrans = (RectTransform)node;
        BGImg = node.GetComponent<Image>()!;
        BGCanvas = node.GetComponent<Canvas>()!;
        BGBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        ContentCanvasGroup = node.GetComponent<CanvasGroup>()!;
        node = Node("Dialog/Content/Top/Title");
        TitleGo = node.gameObject;
        TitleTrans = (RectTransform)node;
        TitleText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Top/Close");
        CloseGo = node.gameObject;
        CloseTrans = (RectTransform)node;
        CloseBtn = node.GetComponent<Button>()!;
        CloseImg = node.GetComponent<Image>()!;
        node = Node("Dialog/Content/Middle/NameArea");
        NameAreaGo = node.gameObject;
        NameAreaTrans = (RectTransform)node;
        NameAreaImg = node.GetComponent<Image>()!;
        NameAreaInputField = node.GetComponent<InputField>()!;
        node = Node("Dialog/Content/Middle/RandomBtn");
        RandomBtnGo = node.gameObject;
        RandomBtnTrans = (RectTransform)node;
        RandomBtnImg = node.GetComponent<Image>()!;
        RandomBtnBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Bottom/Yes");
        YesGo = node.gameObject;
        YesTrans = (RectTransform)node;
        YesImg = node.GetComponent<Image>()!;
        YesBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Bottom/Grey");
        GreyGo = node.gameObject;
        GreyTrans = (RectTransform)node;
        GreyImg = node.GetComponent<Image>()!;
        GreyBtn = node.GetComponent<Button>()!;
    }
}
