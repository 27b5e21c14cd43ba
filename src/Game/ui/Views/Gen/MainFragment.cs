/*
 * Binds two record labels and two buttons of a fragment, so that other code can write the numbers
 * and hook up the clicks. Create fetches the nodes by path, first the labels under Score and then
 * the buttons under Buttons. Until it has run the fields are null.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 4 bound nodes.</summary>
public sealed class MainFragment : BaseUI
{
    public GameObject BestScoreNumGo = null!;
    public RectTransform BestScoreNumTrans = null!;
    /// <summary>
    /// The labels are Text components, so a number has to be formatted as a string before it is
    /// shown.
    /// </summary>
    public Text BestScoreNumText = null!;
    public GameObject ComboRecordNumGo = null!;
    public RectTransform ComboRecordNumTrans = null!;
    public Text ComboRecordNumText = null!;
    public GameObject NewGameBtnGo = null!;
    public RectTransform NewGameBtnTrans = null!;
    public Image NewGameBtnImg = null!;
    /// <summary>
    /// The doubled ending comes from the node name NewGameBtn plus the Button suffix;
    /// ContinueBtnBtn is formed the same way.
    /// </summary>
    public Button NewGameBtnBtn = null!;
    public GameObject ContinueBtnGo = null!;
    public RectTransform ContinueBtnTrans = null!;
    public Image ContinueBtnImg = null!;
    public Button ContinueBtnBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Score/BestScoreNum");
        BestScoreNumGo = node.gameObject;
        BestScoreNumTrans = (RectTransform)node;
        BestScoreNumText = node.GetComponent<Text>()!;
        node = Node("Score/ComboRecordNum");
        ComboRecordNumGo = node.gameObject;
        ComboRecordNumTrans = (RectTransform)node;
        ComboRecordNumText = node.GetComponent<Text>()!;
        node = Node("Buttons/NewGameBtn");
        NewGameBtnGo = node.gameObject;
        NewGameBtnTrans = (RectTransform)node;
        NewGameBtnImg = node.GetComponent<Image>()!;
        NewGameBtnBtn = node.GetComponent<Button>()!;
        node = Node("Buttons/ContinueBtn");
        ContinueBtnGo = node.gameObject;
        ContinueBtnTrans = (RectTransform)node;
        ContinueBtnImg = node.GetComponent<Image>()!;
        ContinueBtnBtn = node.GetComponent<Button>()!;
    }
}
