/*
 * Binds the parts of a records dialog: a close button, four score labels for different periods,
 * and a best-score and a best-combo group that are built alike. Create resolves the nodes by path
 * and fills the public fields, which are null until it has run. No record is loaded, compared or
 * formatted here, so the labels keep the text they came with until other code writes to them.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 11 bound nodes.</summary>
public sealed class RecordDialog : BaseUI
{
    public GameObject CloseGo = null!;
    public RectTransform CloseTrans = null!;
    public Button CloseBtn = null!;
    public Image CloseImg = null!;
    /// <summary>
    /// The four period labels, from today to year, are siblings under Scores and have the same
    /// three fields each, so they can be filled in the same way.
    /// </summary>
    public GameObject TodayScoreGo = null!;
    public RectTransform TodayScoreTrans = null!;
    public Text TodayScoreText = null!;
    public GameObject WeekScoreGo = null!;
    public RectTransform WeekScoreTrans = null!;
    public Text WeekScoreText = null!;
    public GameObject MonthScoreGo = null!;
    public RectTransform MonthScoreTrans = null!;
    public Text MonthScoreText = null!;
    public GameObject YearScoreGo = null!;
    public RectTransform YearScoreTrans = null!;
    public Text YearScoreText = null!;
    public GameObject BestScoreTextGo = null!;
    public RectTransform BestScoreTextTrans = null!;
    /// <summary>
    /// The first Text belongs to the node name BestScoreText and the second is the component
    /// suffix.
    /// </summary>
    public Text BestScoreTextText = null!;
    public GameObject BestScoreTabGo = null!;
    public RectTransform BestScoreTabTrans = null!;
    /// <summary>
    /// The tab is bound as an Image without a Button, so this view offers no click field for it.
    /// </summary>
    public Image BestScoreTabImg = null!;
    public GameObject BestScoreTopPercentGo = null!;
    public RectTransform BestScoreTopPercentTrans = null!;
    public Text BestScoreTopPercentText = null!;
    /// <summary>
    /// The combo group repeats the score group node for node: a label, a tab image and a percent
    /// label inside the tab. A change to the layout of one usually has to be made in the other too.
    /// </summary>
    public GameObject BestComboTextGo = null!;
    public RectTransform BestComboTextTrans = null!;
    public Text BestComboTextText = null!;
    public GameObject BestComboTabGo = null!;
    public RectTransform BestComboTabTrans = null!;
    public Image BestComboTabImg = null!;
    public GameObject BestComboTopPercentGo = null!;
    public RectTransform BestComboTopPercentTrans = null!;
    public Text BestComboTopPercentText = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Dialog/Content/Top/Close");
        CloseGo = node.gameObject;
        CloseTrans = (RectTransform)node;
        CloseBtn = node.GetComponent<Button>()!;
        CloseImg = node.GetComponent<Image>()!;
        node = Node("Dialog/Content/Middle/Scores/TodayScore");
        TodayScoreGo = node.gameObject;
        TodayScoreTrans = (RectTransform)node;
        TodayScoreText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/Scores/WeekScore");
        WeekScoreGo = node.gameObject;
        WeekScoreTrans = (RectTransform)node;
        WeekScoreText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/Scores/MonthScore");
        MonthScoreGo = node.gameObject;
        MonthScoreTrans = (RectTransform)node;
        MonthScoreText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/Scores/YearScore");
        YearScoreGo = node.gameObject;
        YearScoreTrans = (RectTransform)node;
        YearScoreText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/Best/BestScoreText");
        BestScoreTextGo = node.gameObject;
        BestScoreTextTrans = (RectTransform)node;
        BestScoreTextText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/Best/BestScoreTab");
        BestScoreTabGo = node.gameObject;
        BestScoreTabTrans = (RectTransform)node;
        BestScoreTabImg = node.GetComponent<Image>()!;
        // The percent label is a child of the tab, while the best score label is the tab's
        // sibling. Moving the tab therefore carries the percent along but leaves the score where
        // it is.
        node = Node("Dialog/Content/Middle/Best/BestScoreTab/BestScoreTopPercent");
        BestScoreTopPercentGo = node.gameObject;
        BestScoreTopPercentTrans = (RectTransform)node;
        BestScoreTopPercentText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/Best/BestComboText");
        BestComboTextGo = node.gameObject;
        BestComboTextTrans = (RectTransform)node;
        BestComboTextText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/Best/BestComboTab");
        BestComboTabGo = node.gameObject;
        BestComboTabTrans = (RectTransform)node;
        BestComboTabImg = node.GetComponent<Image>()!;
        // As in the score group, the path runs through the tab, so renaming BestComboTab means
        // changing two strings.
        node = Node("Dialog/Content/Middle/Best/BestComboTab/BestComboTopPercent");
        BestComboTopPercentGo = node.gameObject;
        BestComboTopPercentTrans = (RectTransform)node;
        BestComboTopPercentText = node.GetComponent<Text>()!;
    }
}
