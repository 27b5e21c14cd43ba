/*
 * Binds a play page that has three boards but one slot row and one hint view. Create fills the
 * public fields, and the explicit ISideModePlayPageUI members expose them to code shared with
 * other side modes. Both are usable only after Create.
 */
using Engine;
using Engine.UI;
using Game.MultiBoardFill.View;
using Presentation;

namespace UI;

/// <summary>The view of page 7 (<see cref="UIType.MultiBoardFillPlayPage"/>): three boards over one slot row.</summary>
public sealed class MultiBoardFillPlayPageUI : BaseUI, ISideModePlayPageUI
{
    public Transform ViewParent = null!;
    public Button SettingBtn = null!;
    /// <summary>The board views of "Chess", "Chess1" and "Chess2", in that order.</summary>
    public List<BoardView> BoardViews = null!;
    public HintView HintView = null!;
    public List<SlotView> SlotViews = null!;
    public MultiBoardFillGameView GameView = null!;
    public Canvas SlotCanvas = null!;

    public override void Create()
    {
        base.Create();
        ViewParent = Node("Content/ViewParent");
        SettingBtn = Node("Content/Top/Head/SettingBtn").GetComponent<Button>()!;
        // The order is the board index, and index 0 is also the board that the shared interface
        // reports.
        BoardViews =
        [
            Node("Content/ChessBoard/Chess").GetComponent<BoardView>()!,
            Node("Content/ChessBoard/Chess1").GetComponent<BoardView>()!,
            Node("Content/ChessBoard/Chess2").GetComponent<BoardView>()!,
        ];
        HintView = Node("Content/Effects/HintView").GetComponent<HintView>()!;
        SlotViews =
        [
            Node("Content/Slots/Content/Slot").GetComponent<SlotView>()!,
            Node("Content/Slots/Content/Slot1").GetComponent<SlotView>()!,
            Node("Content/Slots/Content/Slot2").GetComponent<SlotView>()!,
        ];
        GameView = GetComponent<MultiBoardFillGameView>()!;
        SlotCanvas = Node("Content/Slots").GetComponent<Canvas>()!;
        // Hands the parent of the three boards to the game view. It must follow the GameView
        // assignment, or it would dereference null.
        GameView.BoardRow = (RectTransform)Node("Content/ChessBoard");
    }

    List<SlotView> ISideModePlayPageUI.Slots => SlotViews;
    /// <summary>
    /// The interface has room for one board, so callers going through it see the first; the others
    /// are reached through BoardViews.
    /// </summary>
    BoardView ISideModePlayPageUI.Board => BoardViews[0];
    HintView ISideModePlayPageUI.Hint => HintView;
    Button ISideModePlayPageUI.Setting => SettingBtn;
    /// <summary>
    /// Slot is the canvas of the whole row, while Slots is the list of slot views.
    /// </summary>
    Canvas ISideModePlayPageUI.Slot => SlotCanvas;
    /// <summary>
    /// Typed as a plain Component, so callers need a cast to use the mode's own members.
    /// </summary>
    Component ISideModePlayPageUI.View => GameView;
}
