/*
 * Runs a small playable 8 x 8 block game. Build starts the Boot coroutine, which loads content,
 * builds the page, fills the board and slots and then lets Update work. Update polls the slots
 * each frame and either refreshes the landing hint, places the piece through TryFill or sends it
 * back; TryFill calls Deal once the slots are empty. The game state is held twice, in _board and
 * _slots as the model and in _boardView and _slotViews as the display, so a change to one must be
 * carried over to the other.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Presentation;
using Presentation.Templates;
using Utils;
using static Engine.UI.ViewKit;

namespace Desktop;

/// <summary>
/// The board demo: a board and three slots over a seeded board handler, driven as the classic idle state drives
/// them: each frame every slot's drag status is read; a lifted or moved piece shows where it would land, a drop on
/// the board places it (full lines clear), any other drop sends it back. New pieces come when all three are used.
/// </summary>
internal sealed class DemoBoard : MonoBehaviour
{
    /// <summary>Where the board's centre and the slots' row sit on the 1080 x 1920 canvas.</summary>
    public static readonly Vector2 BoardCentre = new(0, 120);
    public const float SlotRowY = -590f;
    public const float SlotSpacing = 340f;
    public const float SlotScale = 0.8f;
    /// <summary>The score of the game the opening board stands for.</summary>
    public const int OpeningScore = 1240;

    // The opening board (x to the right, y down; -1 empty) and the three pieces it starts with.
    private static readonly string[] OpeningRows =
    [
        "........",
        "........",
        "......5.",
        "00....51",
        "344...11",
        "2226.633",
        "04...415",
        "60014.22",
    ];
    /// <summary>
    /// One piece per slot, in slot order: Boot reads this by slot index, so it needs at least as
    /// many entries as _slots.
    /// </summary>
    private static readonly (int shape, EBlockColor color)[] OpeningPieces =
    [
        (105, EBlockColor.Orange), (110, EBlockColor.Purple), (126, EBlockColor.SkyBlue),
    ];
    /// <summary>
    /// Deal picks an entry by random index. Each id is listed once; repeating one would make it
    /// come up more often.
    /// </summary>
    private static readonly int[] DealShapes = [101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111, 112, 120, 121, 125, 126, 127, 129, 130, 134, 119];

    private GameRandom _random = null!;
    private BoardHandler _board = null!;
    /// <summary>
    /// Shares its index with _slotViews, and the drag code finds the model through the view's Id,
    /// so both must keep the same order and count.
    /// </summary>
    private readonly BlockSlot[] _slots = [new(0), new(1), new(2)];
    private BoardView _boardView = null!;
    private readonly List<SlotView> _slotViews = new();
    private DragHint _hint = null!;
    private Text _scoreText = null!;
    /// <summary>
    /// Set as the last step of Boot; until then the views and the board may be null, and Update
    /// returns at once.
    /// </summary>
    private bool _ready;
    private int _score = OpeningScore;
    private int _placed;
    private int _lines;

    public bool Ready => _ready;
    public BoardView BoardView => _boardView;
    public IReadOnlyList<SlotView> Slots => _slotViews;
    public BoardHandler Board => _board;

    /// <summary>
    /// Returns without waiting for Boot to finish, so callers should wait for Ready before using
    /// the board or the slots. The random source is set before the coroutine starts because Boot
    /// hands it to the BoardHandler; Deal draws from the same one.
    /// </summary>
    public static DemoBoard Build(int seed = 2024)
    {
        var canvas = Launcher.ToolScenes.BuildCanvas();
        var demo = new GameObject("DemoBoard").AddComponent<DemoBoard>();
        demo._random = new GameRandom(seed);
        demo.StartCoroutine(demo.Boot(canvas));
        return demo;
    }

    private IEnumerator Boot(Canvas canvas)
    {
        // Loading has to finish first: BuildPage takes its templates from the bundles and throws
        // if one is missing.
        yield return Launcher.ToolScenes.LoadContent(gameObject);
        BuildPage(canvas.transform);
        _board = new BoardHandler(8, 8, _random);
        _board.SetBoard(OpeningBoard());
        // The view is filled from a record of the handler, so the handler must already hold the
        // opening board.
        _boardView.SetBoard(BoardRecord());
        for (int i = 0; i < _slots.Length; i++) _slots[i].ResetBlockId(OpeningPieces[i].shape, (int)OpeningPieces[i].color);
        ShowSlots(0f);
        _ready = true;
    }

    private static int[,] OpeningBoard() => DemoPlay.Grid(OpeningRows);

    private BoardRet BoardRecord()
    {
        var ret = new BoardRet();
        _board.GetBoardRet(ret);
        return ret;
    }

    /// <summary>
    /// Children are drawn in the order they are added, so the backdrop comes first and the board
    /// and slots last. The backdrop images take no raycasts, which leaves pointer input to the
    /// pieces.
    /// </summary>
    private void BuildPage(Transform canvas)
    {
        var page = Node(canvas, "DemoBoardPage");
        Stretch(page);
        var bg = AddImage(page, "Background", Color.white, BoardArt.Get(BoardArt.UiAtlas, "bg_play"));
        bg.type = Image.Type.Simple;
        Stretch(bg.rectTransform);
        bg.raycastTarget = false;
        var pattern = AddImage(page, "Pattern", new Color(1, 1, 1, 0.05f), BoardArt.Get(BoardArt.UiAtlas, "bg_pattern"));
        pattern.type = Image.Type.Tiled;
        Stretch(pattern.rectTransform);
        pattern.raycastTarget = false;

        var display = Resources.Load<Font>("Fonts/PuzzleRounded-ExtraBold");
        var crown = AddImage(page, "Crown", Color.white, BoardArt.Get(BoardArt.IconsAtlas, "icon_crown"));
        crown.raycastTarget = false;
        Anchor(crown.rectTransform, new Vector2(0.5f, 1f), new Vector2(-110, -110), new Vector2(80, 80));
        var best = AddText(page, "Best", "2450", 56, new Color(1f, 0.85f, 0.35f, 1f), TextAnchor.MiddleLeft);
        best.font = display;
        Anchor(best.rectTransform, new Vector2(0.5f, 1f), new Vector2(70, -105), new Vector2(240, 90));
        _scoreText = AddText(page, "Score", OpeningScore.ToString(System.Globalization.CultureInfo.InvariantCulture), 136, Color.white);
        _scoreText.font = display;
        var shadow = _scoreText.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0.08f, 0.06f, 0.25f, 0.8f);
        shadow.effectDistance = new Vector2(0, -6);
        Anchor(_scoreText.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -215), new Vector2(800, 170));

        var boardGo = Res.ResManager.LoadTemplate(BoardTemplates.BoardViewPath)
            ?? throw new InvalidOperationException("the board template is missing from the bundles");
        var board = Instantiate(boardGo, page);
        ((RectTransform)board.transform).anchoredPosition = BoardCentre;
        _boardView = board.GetComponent<BoardView>()!;
        _boardView.Create();
        _hint = new DragHint(_boardView);

        var slotRow = Node(page, "Slots");
        slotRow.anchoredPosition = new Vector2(0, SlotRowY);
        var pad = BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad");
        var slotTemplate = Res.ResManager.LoadTemplate(BoardTemplates.SlotViewPath)
            ?? throw new InvalidOperationException("the slot template is missing from the bundles");
        // The pads get a loop of their own so that they all lie beneath every slot; made in one
        // loop, a later pad would cover a piece dragged over it from an earlier slot. Centres are
        // at x = -340, 0 and 340.
        for (int i = 0; i < 3; i++)
        {
            var padImage = AddImage(slotRow, "Pad" + i, Color.white, pad);
            Place(padImage.rectTransform, new Vector2((i - 1) * SlotSpacing, 0), new Vector2(300, 300));
            padImage.raycastTarget = false;
        }
        for (int i = 0; i < 3; i++)
        {
            var slot = Instantiate(slotTemplate, slotRow).GetComponent<SlotView>()!;
            ((RectTransform)slot.transform).anchoredPosition = new Vector2((i - 1) * SlotSpacing, 0);
            slot.Init(i, SlotScale, EPlaceMode.Manual);
            slot.SetMinYPosition(4);
            _slotViews.Add(slot);
        }
    }

    /// <summary>
    /// Brings the slot views in line with _slots: an empty model clears its view, any other fills
    /// it with the shape. Dragging is enabled only after all views are updated.
    /// </summary>
    private void ShowSlots(float delay)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].IsEmpty) _slotViews[i].RemoveSlot(true);
            else _slotViews[i].FillZone(_slots[i].Shape, false, delay, true);
        }
        for (int i = 0; i < _slotViews.Count; i++) _slotViews[i].EnableDrag();
    }

    protected override void Update()
    {
        if (!_ready) return;
        for (int i = 0; i < _slotViews.Count; i++)
        {
            var slot = _slotViews[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                // The hint is already drawn in the frame the drag begins, before the slot is moved
                // on from this status.
                case EDragStatus.EnterDrag:
                    UpdateDragHint(slot);
                    slot.SetWaitDrag();
                    break;
                case EDragStatus.Dragging:
                    UpdateDragHint(slot);
                    break;
                // This can end in Deal, which refills all slots in the middle of the loop; slots
                // with a higher index are then visited in the same frame with their new pieces.
                case EDragStatus.Fill:
                    TryFill(slot);
                    break;
                case EDragStatus.Fail:
                    _hint.Clear(slot);
                    slot.BackToZone();
                    break;
            }
        }
        // Runs after the slots, so the view's tick comes after this frame's hints and placements.
        _boardView.Tick();
    }

    /// <summary>
    /// Turns the piece's anchor into a board cell and tests the shape there without placing it.
    /// Only when it fits are the bricks on the lines it would clear collected, for the hint to
    /// show.
    /// </summary>
    private void UpdateDragHint(SlotView slot)
    {
        var cell = _boardView.GetRowColWithWorldPos(slot.GetAnchorPos());
        var ret = ObjectPool<TestFillRet>.Get();
        var shape = _slots[slot.Id].Shape;
        ret.Slot = shape;
        ret.CanFill = _board.TestFill(cell.x, cell.y, shape, ret);
        if (ret.CanFill)
        {
            var main = ret.DetailsRet.Main;
            _board.GetBrickOnLine(ret.BricksOnClearLine, main.ClearLineX, main.ClearLineY);
        }
        _hint.Show(slot, cell, ret);
        // The result goes back to the pool here, so the hint must not rely on it after Show
        // returns.
        ObjectPool<TestFillRet>.Release(ret);
    }

    private void TryFill(SlotView slot)
    {
        var cell = _boardView.GetRowColWithWorldPos(slot.GetAnchorPos());
        _hint.Clear(slot);
        var model = _slots[slot.Id];
        // Counted now because the score needs it after model.Clear() has emptied the slot.
        int bricks = model.Shape.Bricks.Count;
        var ret = ObjectPool<FillDetailsRet>.Get();
        // A negative cell is rejected before Fill is called. On either failure the model keeps its
        // shape and only the view moves back, so the piece can be tried again.
        if (cell.x < 0 || cell.y < 0 || !_board.Fill(cell.x, cell.y, model.Shape, ret, false))
        {
            ObjectPool<FillDetailsRet>.Release(ret);
            slot.BackToZone();
            return;
        }
        _boardView.AddBlocksToChess(ret.Main.AddList);
        int lines = ret.Main.GetClearedLineCount();
        _boardView.PlayBlockHitAnim(ret.Main.BlockHurts);
        // Passive results follow the main one, each adding its blocks before playing its hits, and
        // their lines count towards the same move.
        foreach (var pass in ret.PassiveRets)
        {
            _boardView.AddBlocksToChess(pass.AddList);
            _boardView.PlayBlockHitAnim(pass.BlockHurts);
            lines += pass.GetClearedLineCount();
        }
        // Released only after the last read of its lists; lines is a plain number and stays valid.
        ObjectPool<FillDetailsRet>.Release(ret);
        model.Clear();
        slot.RemoveSlot(false);
        _placed++;
        _lines += lines;
        // One point per brick plus ten times the square of the lines: four bricks give 4 with no
        // line, 14 with one and 44 with two.
        _score += bricks + 10 * lines * lines;
        _scoreText.text = _score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Relies on model.Clear() above: the slot just used must already count as empty, or the
        // third piece would not trigger a deal.
        bool allUsed = true;
        foreach (var s in _slots) allUsed &= s.IsEmpty;
        if (allUsed) Deal();
    }

    /// <summary>Three new pieces from the seeded source; a board where none fits starts afresh.</summary>
    private void Deal()
    {
        // Colours run from 0 to 6, the same digits that OpeningRows uses.
        foreach (var slot in _slots)
            slot.ResetBlockId(DealShapes[_random.Range(0, DealShapes.Length)], _random.Range(0, 7));
        // One piece that fits anywhere is enough. Once found, the loop conditions stop further
        // tests, so the result is not overwritten by a later slot.
        bool anyFits = false;
        foreach (var slot in _slots)
            for (int x = 0; x < 8 && !anyFits; x++)
                for (int y = 0; y < 8 && !anyFits; y++)
                    anyFits = _board.CanFill(x, y, slot.Shape);
        if (!anyFits)
        {
            // Only the board goes back to its opening; the dealt pieces, the score and the
            // counters carry on. The handler is set before the view reads its record.
            _board.SetBoard(OpeningBoard());
            _boardView.SetBoard(BoardRecord());
        }
        ShowSlots(0.05f);
    }

    /// <summary>
    /// Can be called before Boot has made the board; the cell count is then 0.
    /// </summary>
    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"board demo: {_placed} pieces placed, {_lines} lines cleared, score {_score}, {_board?.GetFillCount() ?? 0} cells filled");
}
