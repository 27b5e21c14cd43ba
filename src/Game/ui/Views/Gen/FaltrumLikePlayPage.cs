/*
 * Binds the parts of a board play page: background, content canvas, two score labels, the board
 * component and three slots. Create looks up one path after another and stores what it finds in
 * public fields, which are null before that call. No score, board or slot logic lives here; the
 * class only hands out references.
 */
using Engine;
using Engine.UI;
using Game.MorvikCore.Views;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 8 bound nodes.</summary>
public sealed class FaltrumLikePlayPage : BaseUI
{
    public GameObject BgGo = null!;
    public RectTransform BgTrans = null!;
    public Image BgImg = null!;
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public Canvas ContentCanvas = null!;
    public GameObject TextGo = null!;
    public RectTransform TextTrans = null!;
    /// <summary>
    /// The name joins the node name and the component suffix, so this is the Text component on the
    /// node called Text, under ScoreRecord/Score.
    /// </summary>
    public Text TextText = null!;
    public GameObject CurScoreGo = null!;
    public RectTransform CurScoreTrans = null!;
    public Text CurScoreText = null!;
    /// <summary>
    /// The current score label has a Canvas of its own, separate from ContentCanvas on its ancestor
    /// node.
    /// </summary>
    public Canvas CurScoreCanvas = null!;
    public GameObject ChessGo = null!;
    public RectTransform ChessTrans = null!;
    public BoardChess ChessBoardChess = null!;
    public GameObject SlotGo = null!;
    public RectTransform SlotTrans = null!;
    public GameObject Slot1Go = null!;
    public RectTransform Slot1Trans = null!;
    public GameObject Slot2Go = null!;
    public RectTransform Slot2Trans = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("BG/Bg");
        BgGo = node.gameObject;
        BgTrans = (RectTransform)node;
        BgImg = node.GetComponent<Image>()!;
        node = Node("Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        ContentCanvas = node.GetComponent<Canvas>()!;
        node = Node("Content/Top/Head/ScoreRecord/Score/Text");
        TextGo = node.gameObject;
        TextTrans = (RectTransform)node;
        TextText = node.GetComponent<Text>()!;
        node = Node("Content/Top/Head/CurScore");
        CurScoreGo = node.gameObject;
        CurScoreTrans = (RectTransform)node;
        CurScoreText = node.GetComponent<Text>()!;
        CurScoreCanvas = node.GetComponent<Canvas>()!;
        node = Node("Content/ChessBoard/Chess");
        ChessGo = node.gameObject;
        ChessTrans = (RectTransform)node;
        ChessBoardChess = node.GetComponent<BoardChess>()!;
        // The three slots are siblings, and the first has no digit in its name, so a path built
        // from an index has to treat it specially. They are bound by object and transform only.
        node = Node("Content/Slots/Content/Slot");
        SlotGo = node.gameObject;
        SlotTrans = (RectTransform)node;
        node = Node("Content/Slots/Content/Slot1");
        Slot1Go = node.gameObject;
        Slot1Trans = (RectTransform)node;
        node = Node("Content/Slots/Content/Slot2");
        Slot2Go = node.gameObject;
        Slot2Trans = (RectTransform)node;
    }
}
