using Engine;
using Engine.UI;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Presentation;
using Presentation.Templates;
using Res;
using Utils;

namespace Game.Testing;

/// <summary>
/// A board and one slot on the headless host over the shipped bundles and configuration, a seeded board handler
/// with a mid-game board, and a poller that reads the slot's drag status each frame as the classic idle state does
/// (a lifted or moved piece shows its landing hint). <see cref="FingerFor"/> gives the screen point at which the
/// held finger puts the piece's anchor on a cell, so a drag can visit every cell.
/// </summary>
internal sealed class BoardDragRig : IDisposable
{
    private static readonly string[] Rows =
    [
        "........",
        "..1.....",
        "......5.",
        "00....51",
        "344...11",
        "2226.633",
        "04...415",
        "6001..22",
    ];

    public readonly HeadlessHost Host;
    public readonly BoardView Board;
    public readonly SlotView Slot;
    public readonly BoardHandler Handler;
    public readonly BlockSlot Model = new(0);
    public readonly DragHint Hint;
    public int HintUpdates => _poller.Updates;
    private readonly Poller _poller;
    private readonly ShippedKit _kit;

    private sealed class Poller : MonoBehaviour
    {
        public BoardDragRig Rig = null!;
        public int Updates;

        protected override void Update()
        {
            var slot = Rig.Slot;
            if (slot.IsEmpty) return;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterDrag:
                    Show();
                    slot.SetWaitDrag();
                    break;
                case EDragStatus.Dragging:
                    Show();
                    break;
                case EDragStatus.Fill:
                case EDragStatus.Fail:
                    Rig.Hint.Clear(slot);
                    slot.BackToZone();
                    break;
            }
        }

        private void Show()
        {
            var cell = Rig.Board.GetRowColWithWorldPos(Rig.Slot.GetAnchorPos());
            if (cell == Rig.Hint.ShownCell && Rig.Hint.ShownSlot == Rig.Slot.Id) return;
            var ret = ObjectPool<TestFillRet>.Get();
            ret.Slot = Rig.Model.Shape;
            ret.CanFill = Rig.Handler.TestFill(cell.x, cell.y, Rig.Model.Shape, ret);
            if (ret.CanFill)
            {
                var main = ret.DetailsRet.Main;
                Rig.Handler.GetBrickOnLine(ret.BricksOnClearLine, main.ClearLineX, main.ClearLineY);
            }
            Rig.Hint.Show(Rig.Slot, cell, ret);
            ObjectPool<TestFillRet>.Release(ret);
            Updates++;
        }
    }

    /// <summary>Builds the rig with a piece of the given shape id in the slot.</summary>
    public BoardDragRig(int shapeId = 103)
    {
        _kit = new ShippedKit("GameManager");
        Host = _kit.Host;
        _poller = _kit.Owner.AddComponent<Poller>();
        _poller.Rig = this;

        var page = ViewKit.Node(_kit.Canvas.transform, "Page");
        ViewKit.Stretch(page);
        var board = Engine.Object.Instantiate(ResManager.LoadTemplate(BoardTemplates.BoardViewPath)!, page);
        ((RectTransform)board.transform).anchoredPosition = new Vector2(0, 120);
        Board = board.GetComponent<BoardView>()!;
        Board.Create();
        Hint = new DragHint(Board);
        var slot = Engine.Object.Instantiate(ResManager.LoadTemplate(BoardTemplates.SlotViewPath)!, page);
        ((RectTransform)slot.transform).anchoredPosition = new Vector2(-340, -590);
        Slot = slot.GetComponent<SlotView>()!;
        Slot.Init(0, 0.8f, EPlaceMode.Manual);

        Handler = new BoardHandler(8, 8, new GameRandom(7));
        var grid = new int[8, 8];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                grid[x, y] = Rows[y][x] == '.' ? -1 : Rows[y][x] - '0';
        Handler.SetBoard(grid);
        var record = new BoardRet();
        Handler.GetBoardRet(record);
        Board.SetBoard(record);
        Model.ResetBlockId(shapeId, (int)EBlockColor.Orange);
        Slot.FillZone(Model.Shape, false, 0f, false);
        Host.Step();
    }

    /// <summary>The slot's centre on the screen (where a press lifts the piece).</summary>
    public Vector2 SlotScreen => new(270 - 170, 480 - 295);

    /// <summary>
    /// The screen point at which the held finger puts the piece's anchor on the centre of a cell (the piece lifted,
    /// its offsets as <see cref="PosHelper"/> holds them for this drag).
    /// </summary>
    public Vector2 FingerFor(int x, int y) => FingerFor(Slot, Board, new Vector2Int(x, y));

    /// <summary>The screen point at which the held finger puts the lifted piece of <paramref name="slot"/> with its anchor on a cell of <paramref name="board"/>.</summary>
    public static Vector2 FingerFor(SlotView slot, BoardView board, Vector2Int cell)
    {
        var parent = slot.Draggable.transform.parent!;
        var cellWorld = board.GetWorldPosWithRowCol(cell.x, cell.y);
        var anchorOffset = slot.Draggable.transform.position - slot.GetAnchorPos();
        var pieceLocal = parent.InverseTransformPoint(cellWorld + anchorOffset);
        float fingerX = pieceLocal.x - PosHelper.StaticOffset.x;
        float fingerY = (pieceLocal.y - PosHelper.StaticOffset.y) / (1f + PosHelper.M2C);
        var world = parent.TransformPoint(new Vector3(fingerX, fingerY, 0));
        return RectTransformUtility.WorldToScreenPoint(ViewCamera.UICamera, world);
    }

    public void Dispose() => _kit.Dispose();
}
