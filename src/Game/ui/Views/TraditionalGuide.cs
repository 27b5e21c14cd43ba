/*
 * Binds the classic tutorial page: board, hint, three slots, skip and close buttons, and the
 * finish and fill tips. Nearly everything hangs below "GamePlay", which also carries the tutorial
 * view itself. Create resolves it all after the base set-up and must run before any field is read.
 * It leaves the nullable fields unset, so check those for null.
 */
using Engine;
using Engine.UI;
using Game.Classic.Guide;
using Presentation;

namespace UI;

/// <summary>The view of the classic tutorial page (page 42, <see cref="UIType.TraditionalGuide"/>), written by hand.</summary>
public sealed class TraditionalGuide : BaseUI
{
    public BoardView BoardView = null!;
    public HintView HintView = null!;
    public GameObject TopPanel = null!;
    public RectTransform TopPanelTrans = null!;
    public Image Background = null!;
    public RectTransform GamePlayTrans = null!;
    public Canvas GamePlayCanvas = null!;
    public RectTransform BoardTrans = null!;
    /// <summary>The three slot views "Slot1", "Slot2", "Slot3", in that order.</summary>
    public List<SlotView> SlotViews = null!;
    /// <summary>The classic tutorial view on "GamePlay".</summary>
    public GuideView GuideView = null!;
    public Button SkipBtn = null!;
    public Button CloseBtn = null!;
    public GameObject FinishTip = null!;
    public Animation FinishTipAnim = null!;
    public GameObject FillTip = null!;
    public ParticleLayerAdjuster ClearBoardParticle = null!;

    // Set in the template only.
    public GraphicRaycaster? ContentGraphic;
    public Canvas? SlotCanvas;
    public Image? SettingBtnImage;

    public override void Create()
    {
        base.Create();
        // Kept in a local because the same node gives both BoardView and BoardTrans.
        var board = Node("GamePlay/ChessBoard");
        BoardView = board.GetComponent<BoardView>()!;
        HintView = Node("GamePlay/Effects/HintView").GetComponent<HintView>()!;
        var top = Node("GamePlay/Top");
        TopPanel = top.gameObject;
        TopPanelTrans = (RectTransform)top;
        Background = Node("BG/Bg").GetComponent<Image>()!;
        var gamePlay = Node("GamePlay");
        GamePlayTrans = (RectTransform)gamePlay;
        GamePlayCanvas = gamePlay.GetComponent<Canvas>()!;
        BoardTrans = (RectTransform)board;
        // Numbering starts at 1 here, so list index 0 is "Slot1" and index 2 is "Slot3"; the other
        // play pages call their first slot "Slot".
        SlotViews =
        [
            Node("GamePlay/Slots/Slot1").GetComponent<SlotView>()!,
            Node("GamePlay/Slots/Slot2").GetComponent<SlotView>()!,
            Node("GamePlay/Slots/Slot3").GetComponent<SlotView>()!,
        ];
        // GuideView is taken from the GamePlay node, not from the page root.
        GuideView = gamePlay.GetComponent<GuideView>()!;
        // The skip button sits inside Top, so hiding TopPanel hides it too.
        SkipBtn = Node("GamePlay/Top/Main/Buttons/SkipBtn").GetComponent<Button>()!;
        // The close button is a child of FinishTip, so it can be clicked only while that tip is
        // active.
        CloseBtn = Node("GamePlay/FinishTip/CloseBtn").GetComponent<Button>()!;
        var finish = Node("GamePlay/FinishTip");
        FinishTip = finish.gameObject;
        FinishTipAnim = finish.GetComponent<Animation>()!;
        FillTip = Node("GamePlay/FillTip").gameObject;
        ClearBoardParticle = Node("GamePlay/BoardEffect/ChessClear").GetComponent<ParticleLayerAdjuster>()!;
    }
}
