/*
 * Collects the parts of the Jigsaw play page that game code drives: game view, board, hint, drag
 * input, slots, buttons, texts and three brick items. Create resolves them once by path, after the
 * base set-up, and later code reads the fields instead of searching. All are null before that. No
 * listeners or start values are set here.
 */
using Brain;
using Game.Jigsaw;
using Engine;
using Engine.UI;
using Presentation;

namespace UI;

/// <summary>The view of the Jigsaw play page (page 29, <see cref="UIType.JigsawPlayPage"/>), written by hand.</summary>
public sealed class JigsawPlayPage : BaseUI
{
    public JigsawGameView GameView = null!;
    public BoardView BoardView = null!;
    public Canvas SlotsCanvas = null!;
    public HintView HintView = null!;
    public ChessBoardDragInput ChessBoardDragInputDragInput = null!;
    public RectTransform ChessBoardDragInputTrans = null!;
    public Canvas ChessBoardDragInputCanvas = null!;
    /// <summary>The five slot views: "Slot", then "Slot1" to "Slot4".</summary>
    public List<SlotView> SlotViews = null!;
    public GameObject GuideTextGo = null!;
    public GameObject StartTipGo = null!;
    public Animation StartTipAnim = null!;
    public Button RemakeBtn = null!;
    public GameObject RemakeGlowGo = null!;
    public Animation RemakeBtnAnim = null!;
    public Button SkipBtn = null!;
    public Button SettingBtnBtn = null!;
    public Text LevelNameText = null!;
    public Text TargetCountText = null!;
    public RectTransform BrickItemTargetTrans = null!;
    public Animation BrickItemAnim = null!;
    public GameObject eff_zhaGo = null!;
    public RectTransform BrickItemStartTrans = null!;
    public GameObject BrickItemStartGo = null!;
    public RectTransform BrickItemTrans = null!;
    public GameObject BrickItemGo = null!;

    /// <summary>
    /// The first name has no number, so list index and suffix agree from 1 on: index 0 is "Slot",
    /// index 3 is "Slot3". Reordering the names changes which view each slot index reaches.
    /// </summary>
    private static readonly string[] Slots = ["Slot", "Slot1", "Slot2", "Slot3", "Slot4"];

    public override void Create()
    {
        base.Create();
        // The game view is a component of the page root, so it is fetched from this object and not
        // through a child path.
        GameView = GetComponent<JigsawGameView>()!;
        BoardView = Node("Content").GetComponent<BoardView>()!;
        SlotsCanvas = Node("Content/Slots").GetComponent<Canvas>()!;
        HintView = Node("Content/Effects/HintView").GetComponent<HintView>()!;
        // One node supplies the input component, the transform and the canvas, so it is looked up
        // once and reused.
        var drag = Node("Content/ChessBoard/Chess/BoardRect/ChessBoardDragInput");
        ChessBoardDragInputDragInput = drag.GetComponent<ChessBoardDragInput>()!;
        ChessBoardDragInputTrans = (RectTransform)drag;
        ChessBoardDragInputCanvas = drag.GetComponent<Canvas>()!;
        SlotViews = new List<SlotView>(Slots.Length);
        foreach (var slot in Slots) SlotViews.Add(Node("Content/Slots/Content/" + slot).GetComponent<SlotView>()!);
        GuideTextGo = Node("Content/Top/Main/GuideBg").gameObject;
        var startTip = Node("Content/StartTip");
        StartTipGo = startTip.gameObject;
        StartTipAnim = startTip.GetComponent<Animation>()!;
        var remake = Node("Content/RemakeBtn");
        RemakeBtn = remake.GetComponent<Button>()!;
        // The glow is a child of the remake button: it disappears with the button but can be
        // switched on its own.
        RemakeGlowGo = Node("Content/RemakeBtn/Eff_icon_glow").gameObject;
        RemakeBtnAnim = remake.GetComponent<Animation>()!;
        SkipBtn = Node("Content/Top/Main/Buttons/SkipBtn").GetComponent<Button>()!;
        SettingBtnBtn = Node("Content/Top/Main/Buttons/SettingBtn").GetComponent<Button>()!;
        LevelNameText = Node("Content/Top/Main/Text/LevelName").GetComponent<Text>()!;
        TargetCountText = Node("Content/Top/Main/Text/TargetBg/TargetCount").GetComponent<Text>()!;
        // Three separate brick items exist: this one in the target counter, one on the start tip's
        // board and one directly under Content.
        var target = Node("Content/Top/Main/Text/TargetBg/BrickItem");
        BrickItemTargetTrans = (RectTransform)target;
        BrickItemAnim = target.GetComponent<Animation>()!;
        eff_zhaGo = Node("Content/Top/Main/Text/TargetBg/BrickItem/eff_zha").gameObject;
        // Being inside StartTip, this brick is shown only while StartTipGo is active.
        var start = Node("Content/StartTip/board/TipBoard/TargetItem");
        BrickItemStartTrans = (RectTransform)start;
        BrickItemStartGo = start.gameObject;
        // Its parent is Content, so it stays visible and keeps its place when the start tip is
        // hidden or the top bar moves.
        var flying = Node("Content/BrickItem");
        BrickItemTrans = (RectTransform)flying;
        BrickItemGo = flying.gameObject;
    }
}
