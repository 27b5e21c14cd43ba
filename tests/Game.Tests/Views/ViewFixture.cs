using Engine;
using Engine.UI;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.Testing;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;

namespace Game.Tests.Views;

/// <summary>
/// The board kit on the headless host: the shipped bundles and configuration, a 540 x 960 screen (half the canvas),
/// the board template at <see cref="BoardCentre"/> and three slot templates in a row below it.
/// </summary>
internal sealed class ViewFixture : IDisposable
{
    public static readonly Vector2 BoardCentre = new(0, 120);
    public const float SlotRowY = -590f;
    public const float SlotSpacing = 340f;

    private readonly ShippedKit _kit;
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly RectTransform Page;
    private BoardView? _board;
    private readonly List<SlotView> _slots = new();

    public ViewFixture()
    {
        _kit = new ShippedKit("GameManager");
        Host = _kit.Host;
        Canvas = _kit.Canvas;
        Block.ResetBlockCount();
        Page = Node(Canvas.transform, "Page");
        Stretch(Page);
        Host.Step();
    }

    public BoardView Board
    {
        get
        {
            if (_board != null) return _board;
            var template = ResManager.LoadTemplate(BoardTemplates.BoardViewPath)!;
            var go = Object.Instantiate(template, Page);
            ((RectTransform)go.transform).anchoredPosition = BoardCentre;
            _board = go.GetComponent<BoardView>()!;
            _board.Create();
            return _board;
        }
    }

    /// <summary>The slots, made with the board on first use (slot i at x = (i - 1) × 340 on the slot row).</summary>
    public IReadOnlyList<SlotView> Slots
    {
        get
        {
            if (_slots.Count > 0) return _slots;
            _ = Board;
            var row = Node(Page, "Slots");
            row.anchoredPosition = new Vector2(0, SlotRowY);
            var template = ResManager.LoadTemplate(BoardTemplates.SlotViewPath)!;
            for (int i = 0; i < 3; i++)
            {
                var slot = Object.Instantiate(template, row).GetComponent<SlotView>()!;
                ((RectTransform)slot.transform).anchoredPosition = new Vector2((i - 1) * SlotSpacing, 0);
                slot.Init(i, 1f, EPlaceMode.Manual);
                _slots.Add(slot);
            }
            Host.Step();
            return _slots;
        }
    }

    /// <summary>A canvas point (centre origin) as a point of the 540 x 960 screen.</summary>
    public static Vector2 Screen(Vector2 canvas) => new(270 + canvas.x / 2, 480 + canvas.y / 2);

    public Vector2 SlotScreen(int slot) => Screen(new Vector2((slot - 1) * SlotSpacing, SlotRowY));

    /// <summary>The screen point of a world position, through the UI camera.</summary>
    public static Vector2 ScreenOfWorld(Vector3 world) => RectTransformUtility.WorldToScreenPoint(ViewCamera.UICamera, world);

    /// <summary>A shape of plain bricks (the piece brick) at the offsets, in one colour.</summary>
    public static BlockShape Shape(EBlockColor color, params (int x, int y)[] cells)
    {
        var shape = new BlockShape();
        foreach (var (x, y) in cells)
        {
            var brick = (Brick)Block.Create(10001);
            brick.Color = color;
            shape.AddBrick(x, y, brick);
        }
        return shape;
    }

    /// <summary>Fills the slot without its born animation.</summary>
    public SlotView Fill(int slot, BlockShape shape)
    {
        var view = Slots[slot];
        view.FillZone(shape, false, 0f, false);
        return view;
    }

    public void Press(Vector2 screen)
    {
        Host.PointerPress(screen);
        Host.Step();
    }

    public void Move(Vector2 screen)
    {
        Host.PointerMove(screen);
        Host.Step();
    }

    public void Release()
    {
        Host.PointerRelease();
        Host.Step();
    }

    public void Dispose() => _kit.Dispose();
}
