/*
 * Binds the parts of a rating dialog: the content group, title, close button and description, the
 * star control, and a bottom area that holds several alternative buttons and a loading display.
 * Create walks the hierarchy path by path and stores objects, transforms and components in public
 * fields, which are null until it has run. The class holds no rating and picks no button; code
 * that uses it reads the stars and switches the bottom nodes.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 21 (<see cref="UIType.RateUsDialog"/>): 11 bound nodes.</summary>
public sealed class RateusDialog : BaseUI
{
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
    public GameObject MainDescGo = null!;
    public RectTransform MainDescTrans = null!;
    public Text MainDescText = null!;
    public GameObject RateStarGo = null!;
    public RectTransform RateStarTrans = null!;
    /// <summary>
    /// The doubled name is the node RateStar plus the component type RateStar. The component shares
    /// its node with RateStarAnimation.
    /// </summary>
    public RateStar RateStarRateStar = null!;
    public Animation RateStarAnimation = null!;
    public GameObject BottomGo = null!;
    public RectTransform BottomTrans = null!;
    /// <summary>
    /// This Animation belongs to the container of the bottom nodes and is separate from the one on
    /// the stars, so each can be played without the other.
    /// </summary>
    public Animation BottomAnimation = null!;
    public GameObject BtnGreatGo = null!;
    public RectTransform BtnGreatTrans = null!;
    public Image BtnGreatImg = null!;
    public Button BtnGreatBtn = null!;
    public GameObject BtnFeedbackGo = null!;
    public RectTransform BtnFeedbackTrans = null!;
    public Image BtnFeedbackImg = null!;
    public Button BtnFeedbackBtn = null!;
    /// <summary>
    /// BtnGrey has its own Image and Button, so it needs its own handler if it is to react; it does
    /// not share the listeners of BtnGreat or BtnFeedback.
    /// </summary>
    public GameObject BtnGreyGo = null!;
    public RectTransform BtnGreyTrans = null!;
    public Image BtnGreyImg = null!;
    public Button BtnGreyBtn = null!;
    public GameObject BtnLoadingGo = null!;
    public RectTransform BtnLoadingTrans = null!;
    /// <summary>
    /// No Button is bound for the loading node, unlike its three siblings, so there is no click
    /// field to hook up for it.
    /// </summary>
    public Image BtnLoadingImg = null!;
    public GameObject AiHelpLoadingGo = null!;
    public RectTransform AiHelpLoadingTrans = null!;
    public Image AiHelpLoadingImg = null!;

    public override void Create()
    {
        base.Create();
        // No block uses the node found by the one before it, since the paths are written out in
        // full. Whole blocks can therefore be reordered, but the lines of a block must stay with
        // their own Node call.
        Transform node;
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
        node = Node("Dialog/Content/Middle/MainDesc");
        MainDescGo = node.gameObject;
        MainDescTrans = (RectTransform)node;
        MainDescText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/RateStar");
        RateStarGo = node.gameObject;
        RateStarTrans = (RectTransform)node;
        RateStarRateStar = node.GetComponent<RateStar>()!;
        RateStarAnimation = node.GetComponent<Animation>()!;
        node = Node("Dialog/Content/Bottom");
        BottomGo = node.gameObject;
        BottomTrans = (RectTransform)node;
        BottomAnimation = node.GetComponent<Animation>()!;
        node = Node("Dialog/Content/Bottom/BtnGreat");
        BtnGreatGo = node.gameObject;
        BtnGreatTrans = (RectTransform)node;
        BtnGreatImg = node.GetComponent<Image>()!;
        BtnGreatBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Bottom/BtnFeedback");
        BtnFeedbackGo = node.gameObject;
        BtnFeedbackTrans = (RectTransform)node;
        BtnFeedbackImg = node.GetComponent<Image>()!;
        BtnFeedbackBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Bottom/BtnGrey");
        BtnGreyGo = node.gameObject;
        BtnGreyTrans = (RectTransform)node;
        BtnGreyImg = node.GetComponent<Image>()!;
        BtnGreyBtn = node.GetComponent<Button>()!;
        node = Node("Dialog/Content/Bottom/BtnLoading");
        BtnLoadingGo = node.gameObject;
        BtnLoadingTrans = (RectTransform)node;
        BtnLoadingImg = node.GetComponent<Image>()!;
        // This image is nested inside BtnLoading, so moving or renaming that parent breaks this
        // path as well as the parent's own.
        node = Node("Dialog/Content/Bottom/BtnLoading/AiHelpLoading");
        AiHelpLoadingGo = node.gameObject;
        AiHelpLoadingTrans = (RectTransform)node;
        AiHelpLoadingImg = node.GetComponent<Image>()!;
    }
}
