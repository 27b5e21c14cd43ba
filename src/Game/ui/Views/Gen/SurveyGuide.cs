/*
 * Binds the survey invitation's title, body text, reward count and its Yes and Later buttons.
 * Create resolves them by path after the base set-up, and it attaches no click handlers, so
 * whoever opens the page must add them once Create is done.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 18 (<see cref="UIType.SurveyGuide"/>): 5 bound nodes.</summary>
public sealed class SurveyGuide : BaseUI
{
    public GameObject TitleGo = null!;
    public RectTransform TitleTrans = null!;
    public Text TitleText = null!;
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public Text ContentText = null!;
    public GameObject RewardCountGo = null!;
    public RectTransform RewardCountTrans = null!;
    public Text RewardCountText = null!;
    public GameObject YesGo = null!;
    public RectTransform YesTrans = null!;
    public Image YesImg = null!;
    public Button YesBtn = null!;
    public GameObject LaterGo = null!;
    public RectTransform LaterTrans = null!;
    public Image LaterImg = null!;
    public Button LaterBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Dialog/Title");
        TitleGo = node.gameObject;
        TitleTrans = (RectTransform)node;
        TitleText = node.GetComponent<Text>()!;
        // Content is a text label here, a sibling of the title and buttons, so hiding ContentGo
        // leaves the rest of the dialog showing.
        node = Node("Dialog/Content");
        ContentGo = node.gameObject;
        // The cast throws if the node carries a plain Transform, so every bound node has to be a
        // UI element with a RectTransform.
        ContentTrans = (RectTransform)node;
        ContentText = node.GetComponent<Text>()!;
        node = Node("Dialog/RewardCount");
        RewardCountGo = node.gameObject;
        RewardCountTrans = (RectTransform)node;
        RewardCountText = node.GetComponent<Text>()!;
        node = Node("Dialog/Yes");
        YesGo = node.gameObject;
        YesTrans = (RectTransform)node;
        YesImg = node.GetComponent<Image>()!;
        YesBtn = node.GetComponent<Button>()!;
        // Yes and Later are separate siblings with their own Image and Button, so one can be
        // hidden or disabled without touching the other.
        node = Node("Dialog/Later");
        LaterGo = node.gameObject;
        LaterTrans = (RectTransform)node;
        LaterImg = node.GetComponent<Image>()!;
        LaterBtn = node.GetComponent<Button>()!;
    }
}
