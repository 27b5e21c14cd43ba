/*
 * Gives page code typed access to the backdrop, texts and confirm button of the survey's closing
 * page. Create runs the base set-up, then looks up each node by path and stores its object,
 * transform and components. Fields are null before Create, so code that fills texts or adds click
 * listeners must run after it.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 19 (<see cref="UIType.SurveyFinish"/>): 6 bound nodes.</summary>
public sealed class SurveyFinish : BaseUI
{
    public GameObject CloseBgGo = null!;
    public RectTransform CloseBgTrans = null!;
    public Image CloseBgImg = null!;
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public GameObject TitleGo = null!;
    public RectTransform TitleTrans = null!;
    public Text TitleText = null!;
    public GameObject DescGo = null!;
    public RectTransform DescTrans = null!;
    public Text DescText = null!;
    public GameObject RewardCountGo = null!;
    public RectTransform RewardCountTrans = null!;
    public Text RewardCountText = null!;
    public GameObject YesGo = null!;
    public RectTransform YesTrans = null!;
    public Image YesImg = null!;
    public Button YesBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("CloseBg");
        CloseBgGo = node.gameObject;
        CloseBgTrans = (RectTransform)node;
        // CloseBg is kept as an Image without a Button, so this view offers no click event for it.
        CloseBgImg = node.GetComponent<Image>()!;
        // Content is the parent of the title, description, reward and Yes nodes: deactivating
        // ContentGo hides all four, while CloseBg, its sibling, stays visible.
        node = Node("Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        node = Node("Content/Title");
        TitleGo = node.gameObject;
        TitleTrans = (RectTransform)node;
        TitleText = node.GetComponent<Text>()!;
        node = Node("Content/Desc");
        DescGo = node.gameObject;
        DescTrans = (RectTransform)node;
        DescText = node.GetComponent<Text>()!;
        node = Node("Content/RewardCount");
        RewardCountGo = node.gameObject;
        RewardCountTrans = (RectTransform)node;
        RewardCountText = node.GetComponent<Text>()!;
        node = Node("Content/Yes");
        YesGo = node.gameObject;
        YesTrans = (RectTransform)node;
        YesImg = node.GetComponent<Image>()!;
        // The ! silences the nullable warning and checks nothing; without a Button on the node the
        // field is null and fails at its first use.
        YesBtn = node.GetComponent<Button>()!;
    }
}
