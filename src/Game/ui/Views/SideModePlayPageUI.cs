using Engine;
using Engine.UI;
using Game.ClearPuzzle.View;
using Game.ClearPuzzleJigsaw.View;
using Game.ContinuousPuzzle.View;
using Game.CrushJigsaw.View;
using Game.PixelJigsaw.View;
using Game.PosMemory.View;
using Game.Rank4Fill.View;
using Presentation;

namespace UI;

/// <summary>
/// The play view of a side mode (written by hand; one class per mode with the mode's own game view on the page root):
/// the settings button, board, hint, top panel, background and the slot row.
/// </summary>
public abstract class SideModePlayPageUI<TGameView> : BaseUI, ISideModePlayPageUI where TGameView : Component
{
    public Button SettingBtn = null!;
    public BoardView BoardView = null!;
    public HintView HintView = null!;
    public GameObject TopPanel = null!;
    public Image Background = null!;
    public Image SettingBtnImage = null!;
    /// <summary>The slot views in path order: "Slot", "Slot1", "Slot2" (and more on modes with more slots).</summary>
    public List<SlotView> SlotViews = null!;
    /// <summary>The mode's game view on the page root.</summary>
    public TGameView GameView = null!;
    public Canvas SlotCanvas = null!;

    // Set in the template only.
    public Button? GuideBtn;
    public Canvas? ContentCanvas;
    public GraphicRaycaster? ContentGraphic;

    List<SlotView> ISideModePlayPageUI.Slots => SlotViews;
    BoardView ISideModePlayPageUI.Board => BoardView;
    HintView ISideModePlayPageUI.Hint => HintView;
    Button ISideModePlayPageUI.Setting => SettingBtn;
    Canvas ISideModePlayPageUI.Slot => SlotCanvas;
    Component ISideModePlayPageUI.View => GameView;

    private static readonly string[] ThreeSlots = ["Slot", "Slot1", "Slot2"];

    /// <summary>The names of the slot nodes under "Content/Slots/Content".</summary>
    protected virtual IReadOnlyList<string> SlotNames => ThreeSlots;

    public override void Create()
    {
        base.Create();
        SettingBtn = Node("Content/Top/Head/SettingBtn").GetComponent<Button>()!;
        BoardView = Node("Content").GetComponent<BoardView>()!;
        HintView = Node("Content/Effects/HintView").GetComponent<HintView>()!;
        TopPanel = Node("Content/Top/Head").gameObject;
        Background = Node("BG/Bg").GetComponent<Image>()!;
        SettingBtnImage = Node("Content/Top/Head/SettingBtn/Image").GetComponent<Image>()!;
        var names = SlotNames;
        SlotViews = new List<SlotView>(names.Count);
        foreach (var slot in names) SlotViews.Add(Node("Content/Slots/Content/" + slot).GetComponent<SlotView>()!);
        GameView = GetComponent<TGameView>()!;
        SlotCanvas = Node("Content/Slots").GetComponent<Canvas>()!;
        // Looked up so the template must have them; nothing of them is kept.
        Node("Content/Top/LevelName");
        Node("Content/Top/CollectRect/CollectPanel");
        Node("Content/LeftBlockBar");
    }
}

/// <summary>The view of page 0 (<see cref="UIType.ContinuousPuzzlePlayPage"/>).</summary>
public sealed class ContinuousPuzzlePlayPageUI : SideModePlayPageUI<ContinuousPuzzleGameView>;

/// <summary>The view of page 1 (<see cref="UIType.ClearPuzzleModePlayPage"/>).</summary>
public sealed class ClearPuzzlePlayPageUI : SideModePlayPageUI<PuzzleGameView>;

/// <summary>The view of page 2 (<see cref="UIType.PuzzleJigsawPlayPage"/>).</summary>
public sealed class ClearPuzzleJigsawPlayPageUI : SideModePlayPageUI<PuzzleJigsawGameView>;

/// <summary>The view of page 3 (<see cref="UIType.PixelJigsawPlayPage"/>).</summary>
public sealed class PixelJigsawPlayPageUI : SideModePlayPageUI<PixelJigsawGameView>;

/// <summary>The view of page 4 (<see cref="UIType.CrushJigsawPlayPage"/>).</summary>
public sealed class CrushJigsawPlayPageUI : SideModePlayPageUI<CrushJigsawGameView>;

/// <summary>The view of page 5 (<see cref="UIType.PosMemoryPlayPage"/>): five slots.</summary>
public sealed class PosMemoryPlayPageUI : SideModePlayPageUI<PosMemoryGameView>
{
    private static readonly string[] FiveSlots = ["Slot", "Slot1", "Slot2", "Slot3", "Slot4"];

    protected override IReadOnlyList<string> SlotNames => FiveSlots;
}

/// <summary>The view of page 6 (<see cref="UIType.Rank4FillPlayPage"/>): also keeps the parent of its extra views.</summary>
public sealed class Rank4FillPlayPageUI : SideModePlayPageUI<Rank4FillGameView>
{
    public Transform ViewParent = null!;

    public override void Create()
    {
        base.Create();
        ViewParent = Node("Content/Top/ViewParent");
    }
}
