using Engine;
using Engine.UI;
using Presentation;

namespace UI;

/// <summary>The view of the classic play page (page 9, <see cref="UIType.PlayPage"/>): board, three slots, settings button.</summary>
public sealed class PlayPage : BaseUI
{
    public Button SettingBtn = null!;
    public GameObject SettingRedPointGo = null!;
    public BoardView BoardView = null!;
    public HintView HintView = null!;
    public Image Background = null!;
    /// <summary>The three slot views, in slot order.</summary>
    public List<SlotView> SlotViews = null!;
    /// <summary>The classic play view on the page object itself.</summary>
    public GameView GameView = null!;
    public Canvas SlotCanvas = null!;
    public ParticleLayerAdjuster ClearBoardParticle = null!;

    // Declared only; nothing sets or reads them.
    public Button? GuideBtn;
    public Canvas? ContentCanvas;
    public GraphicRaycaster? ContentGraphic;
    public Image? SettingBtnImage;

    public override void Create()
    {
        base.Create();
        SettingBtn = Node("Content/Top/Main/Buttons/SettingBtn").GetComponent<Button>()!;
        SettingRedPointGo = Node("Content/Top/Main/Buttons/SettingBtn/SettingRedPoint").gameObject;
        BoardView = Node("Content").GetComponent<BoardView>()!;
        HintView = Node("Content/Effects/HintView").GetComponent<HintView>()!;
        Background = Node("BG/Bg").GetComponent<Image>()!;
        SlotViews =
        [
            Node("Content/Slots/Content/Slot").GetComponent<SlotView>()!,
            Node("Content/Slots/Content/Slot1").GetComponent<SlotView>()!,
            Node("Content/Slots/Content/Slot2").GetComponent<SlotView>()!,
        ];
        GameView = GetComponent<GameView>()!;
        SlotCanvas = Node("Content/Slots").GetComponent<Canvas>()!;
        ClearBoardParticle = Node("Content/BoardEffect/ChessClear").GetComponent<ParticleLayerAdjuster>()!;
    }
}
