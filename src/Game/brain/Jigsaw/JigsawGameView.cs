/*
 * Draws one Jigsaw level and turns the model's replies into movement, sound and light. Create
 * wires the parts once; Init then sets up each level from a start reply, and Clear stops effects
 * and puts the board back. During a drag ShowDragHint88 marks the target cells, and OnFill either
 * lays the piece on the board or sends it back to the tray. A piece on the board is still its tray
 * view, registered with the board's drag input so that it can be picked up again until it is
 * correct. OnSuccess starts a coroutine that raises LevelCompetedAnimOver when the effect has run.
 */
using System.Collections;
using Engine;
using Extras;
using Game.Basic.Ret;
using Game.Basic.View.Anim;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.Jigsaw.Ret;
using Game.MorvikCore.Blocks;
using Presentation;
using Utils;

namespace Game.Jigsaw;

/// <summary>
/// The Jigsaw play view: the silhouette centred on screen in its grass outline, the tray of pieces dragged from the
/// tray and from the board, fit hints, placements and returns with sound and haptics, cell lights on correct pieces,
/// the tutorial hand, the success effect and the page's pet. The states and the tutorial call it.
/// </summary>
public sealed class JigsawGameView : MonoBehaviour, IJigsawView
{
    public const string LevelCompletedAnimName = "LevelCompleted";

    /// <summary>The board's cell pitch in canvas units.</summary>
    public float PlotSize = 127f;
    public PetView? _pet;
    /// <summary>Carries the board; moved so the silhouette's centre lies where the level wants it.</summary>
    public RectTransform _boardRect = null!;
    public JigsawEdgeEffect _edgeEffect = null!;
    public BlockEdgeLight _blockEdgeLight = null!;
    /// <summary>Where the cell lights live: over the pieces, which the tray draws after the board.</summary>
    public RectTransform? _lightParent;
    public Animation? _levelCompletedAnim;

    private BoardView _boardView = null!;
    private ChessBoardDragInput _boardDragInput = null!;
    private HintView? _hintView;
    private RectTransform? _chessBoardDragInputTrans;
    /// <summary>
    /// Seconds the tray's entrance waits when Init is asked to delay it.
    /// </summary>
    private float _slotBornDelayTime;
    private SlotsContainer _slotsContainer = new();
    private readonly JigsawPlayPagePetController _petController = new();
    private float _levelCompletedAnimTime;
    /// <summary>
    /// World point where a normal level's silhouette is centred, measured in Create; _guideCenter
    /// is its counterpart for the tutorial.
    /// </summary>
    private Vector2 _center;
    private Vector2 _guideCenter;
    /// <summary>
    /// The board's last shift by InitBoardPos, in world units; zero after Clear.
    /// </summary>
    private Vector3 _boardOffset;
    /// <summary>
    /// The cell and slot of the last hint drawn, with -1 for none, so that a drag resting on one
    /// cell does not redraw it.
    /// </summary>
    private Vector2Int _lastDragHintPos = new(-1, -1);
    private int _lastDragSlotIndex = -1;
    private Coroutine? _successRoutine;
    /// <summary>
    /// Refilled for each hint instead of making a new list while dragging.
    /// </summary>
    private readonly List<Vector2Int> _hintCells = new(8);
    private readonly List<Vector2Int> _cells = new(2);

    /// <summary>
    /// False from Init or Clear until the success effect has finished, so callers can wait on it.
    /// </summary>
    public bool LevelCompetedAnimOver { get; private set; }
    public BoardView BoardView => _boardView;
    public SlotsContainer SlotsContainer => _slotsContainer;
    public Vector3 BoardOffset => _boardOffset;
    public JigsawEdgeEffect EdgeEffect => _edgeEffect;
    public BlockEdgeLight EdgeLight => _blockEdgeLight;
    public HintView? HintView => _hintView;

    public void Create(BoardView boardView, ChessBoardDragInput input, List<SlotView> slotViews, HintView? hintView,
        RectTransform chessBoardDragInputTrans, float slotBornDelayTime)
    {
        _boardView = boardView;
        _boardDragInput = input;
        _hintView = hintView;
        _chessBoardDragInputTrans = chessBoardDragInputTrans;
        _slotBornDelayTime = slotBornDelayTime;
        // Without the animation or its clip the length is 0, and the success effect then lasts
        // just its extra second.
        _levelCompletedAnimTime = _levelCompletedAnim?[LevelCompletedAnimName]?.length ?? 0f;
        _petController.Create(_pet);
        // The board view is created before CenterPos below asks it for cell positions.
        _boardView.Create();
        _edgeEffect.Create(_boardRect);
        _blockEdgeLight.Create(_lightParent != null ? _lightParent : _boardRect);
        _slotsContainer = new SlotsContainer();
        _slotsContainer.Init(slotViews);
        // The point midway between these two cells, column 3.5 and row 2.5 in cell terms. The
        // tutorial's point on the next line lies at 3.5 and 3.5, one row further on.
        _center = CenterPos(new Vector2Int(3, 2), new Vector2Int(4, 3));
        _guideCenter = CenterPos(new Vector2Int(3, 3), new Vector2Int(4, 4));
    }

    /// <summary>The midpoint of the world positions of the smallest and the largest cell of the two.</summary>
    public Vector2 CenterPos(Vector2Int a, Vector2Int b)
    {
        var min = new Vector2Int(Math.Min(a.x, b.x), Math.Min(a.y, b.y));
        var max = new Vector2Int(Math.Max(a.x, b.x), Math.Max(a.y, b.y));
        var p = _boardView.GetWorldPosWithRowCol(min.x, min.y);
        var q = _boardView.GetWorldPosWithRowCol(max.x, max.y);
        return new Vector2((p.x + q.x) / 2f, (p.y + q.y) / 2f);
    }

    public void Init(JigsawStartGameRet ret, bool needDelaySlotBorn)
    {
        // Measured before the board moves; the drag area and the shift both use this value. The
        // outline is also built on the unmoved board, while the tray scale and the saved pieces
        // follow the move.
        var c = CenterPos(ret.MinPos, ret.MaxPos);
        _boardView.ResetPanel();
        _boardView.SetBoard(ret.Board);
        InitDragInputTrans(ret, c);
        InitBoardEdge(ret);
        InitBoardPos(ret.IsGuide, c);
        // The lights read cell positions after the board's move: no further shift.
        _blockEdgeLight.Offset = Vector3.zero;
        float delay = needDelaySlotBorn ? _slotBornDelayTime : 0f;
        var slots = _slotsContainer.Slots;
        // The first slot's factor serves all slots, so the resting pieces share one scale; an
        // empty tray uses 1.
        float scale = slots.Count > 0 ? slots[0].FitScaleFactor(TrayPad) : 1f;
        for (int i = 0; i < slots.Count; i++)
        {
            // Init registers the slot's pointer handlers: the last level's come off first, or a release would end
            // the drag twice (a drop, then a failure).
            slots[i].RemoveAction();
            slots[i].Init(i, scale, EPlaceMode.Manual);
            MatchDragScaleToBoard(slots[i]);
            slots[i].EnableDrag();
            slots[i].SetSlotGrey(false);
        }
        FillZone(ret.Slot.Slots ?? [], ret.IsNeedBornAnim, delay);
        // Saved pieces are moved out of the tray, so the tray has to be filled first.
        foreach (var placed in ret.SlotInBoardFillRet) InitSlotInBoard(placed);
        _petController.Init();
        LevelCompetedAnimOver = false;
        _levelCompletedAnim?.gameObject.SetActive(false);
    }

    /// <summary>
    /// A piece laid on the board stays a tray piece drawn at its drag scale, so that scale makes its bricks exactly as
    /// far apart as the board's cells (measured after the board's move, in world units).
    /// </summary>
    private void MatchDragScaleToBoard(SlotView slot)
    {
        var draggable = slot.Draggable;
        var chess = draggable.SlotChess;
        var parent = draggable.transform.parent;
        // World distance between two neighbouring bricks at drag scale 1: the parent's scale is
        // used because the draggable's own is what is being worked out. Brick size 100, gap 2,
        // chess scale 0.5 and parent scale 1 give 51; with cells 102 apart the drag scale becomes
        // 2.
        float brickPitch = (chess.BlockSizeX + chess.Space) * chess.transform.localScale.x * (parent != null ? parent.lossyScale.x : 1f);
        float cellPitch = _boardView.GetWorldPosWithRowCol(1, 0).x - _boardView.GetWorldPosWithRowCol(0, 0).x;
        // A pitch of zero or less gives no usable ratio, so the slot keeps its former drag scale.
        if (brickPitch <= 0f || cellPitch <= 0f) return;
        float s = cellPitch / brickPitch;
        draggable._dragScale = new Vector3(s, s, 1f);
    }

    /// <summary>The side of a tray place the resting pieces fit into.</summary>
    public float TrayPad = 180f;

    /// <summary>
    /// The last tray contents and entrance flags, kept so that DelayTrayEntrance can fill the tray
    /// again without a new start reply.
    /// </summary>
    private BlockSlot[] _traySlots = [];
    private readonly bool[] _trayBorn = new bool[JigsawDefine.MaxSlotCount];

    /// <summary>
    /// The tray's pieces enter again after <paramref name="delay"/> seconds: a new level whose start tip had to wait
    /// for the curtain lets its pieces in after the tip all the same.
    /// </summary>
    public void DelayTrayEntrance(float delay) => FillZone(_traySlots, _trayBorn, delay);

    private void FillZone(BlockSlot[] slots, bool[] born, float delay)
    {
        _traySlots = slots;
        // DelayTrayEntrance passes _trayBorn itself, which needs no copy. Other arrays are copied,
        // up to the shorter length, so later changes to the reply do not reach this view.
        if (!ReferenceEquals(born, _trayBorn)) Array.Copy(born, _trayBorn, Math.Min(born.Length, _trayBorn.Length));
        var views = _slotsContainer.Slots;
        int n = Math.Min(slots.Length, views.Count);
        for (int i = 0; i < views.Count; i++)
        {
            // Views beyond the reply's slots, and those whose slot is null or empty, are emptied,
            // so no piece of the last level stays behind. A place without a flag enters with
            // false.
            if (i >= n || slots[i] == null || slots[i].IsSlotEmpty()) views[i].RemoveSlot(true);
            else views[i].FillZone(slots[i].Shape, false, delay, i < born.Length && born[i]);
        }
    }

    private void InitDragInputTrans(JigsawStartGameRet ret, Vector2 c)
    {
        if (_chessBoardDragInputTrans == null) return;
        // The corners are inclusive, hence the added 1: min (2,1) and max (4,4) span 3 by 4 cells,
        // which is 381 by 508 at a pitch of 127.
        _chessBoardDragInputTrans.sizeDelta = new Vector2(PlotSize * (ret.MaxPos.x - ret.MinPos.x + 1), PlotSize * (ret.MaxPos.y - ret.MinPos.y + 1));
        _chessBoardDragInputTrans.position = new Vector3(c.x, c.y, 0f);
    }

    private void InitBoardEdge(JigsawStartGameRet ret)
    {
        var grid = ret.JigsawBoardEdge;
        if (grid == null) return;
        for (int r = 0; r < grid.GetLength(0); r++)
        for (int col = 0; col < grid.GetLength(1); col++)
        {
            var e = grid[r, col];
            if (e == null) continue;
            // The grid is indexed row first while the board view takes x first, so the two indexes
            // swap places. Null entries have no outline piece.
            _edgeEffect.GenerateEdge(_boardView.GetWorldPosWithRowCol(col, r), e.LeftTop, e.LeftBottom, e.RightTop, e.RightBottom);
        }
        // Moves the whole outline one cell pitch left and one up, after its pieces were placed at
        // unshifted grid indexes.
        if (_edgeEffect.EdgeParent != null) _edgeEffect.EdgeParent.localPosition = new Vector3(-PlotSize, PlotSize, 0f);
    }

    private void InitBoardPos(bool isGuide, Vector2 c)
    {
        var target = isGuide ? _guideCenter : _center;
        // The way from the silhouette's present centre to the wanted one. Since the centre was
        // measured where the board stands now, adding this shift reaches the target even if the
        // board had been moved before.
        var world = new Vector3(target.x - c.x, target.y - c.y, 0f);
        // The shift is measured in world units; the board's parent may scale, so it is moved in its parent's space.
        var parent = _boardRect.parent;
        var local = parent != null ? parent.InverseTransformVector(world) : world;
        _boardOffset = world;
        _boardRect.localPosition += local;
    }

    private void InitSlotInBoard(JigsawSlotInBoardFillRet ret)
    {
        var view = _slotsContainer.GetSlotView(ret.SlotIndex);
        // Restoring skips the sound, the haptics and the pet's reaction that OnFill and
        // OnFillCorrect give a fresh placement.
        view.PutOnBoard(_boardView.GetWorldPosWithRowCol(ret.FillGridX, ret.FillGridY));
        AddToBoardInput(ret.SlotIndex, ret.SlotGridInBoard);
        if (!ret.IsFillCorrect) return;
        // A correct piece is locked, in line with the model, which counts it once and does not
        // take it back. Its lights get false where a fresh placement passes true.
        view.DisableDrag();
        foreach (var cell in ret.SlotGridInBoard) _blockEdgeLight.ShowEdgeLight(cell, false, false);
    }

    public void Clear()
    {
        // Stopped first: a routine left running would raise LevelCompetedAnimOver again in the
        // middle of the next level.
        if (_successRoutine != null) StopCoroutine(_successRoutine);
        _successRoutine = null;
        _boardOffset = Vector3.zero;
        _boardRect.localPosition = Vector3.zero;
        LevelCompetedAnimOver = false;
        foreach (var slot in _slotsContainer.Slots) slot.RemoveSlot(false);
        _boardDragInput.Clear();
        _boardView.ClearBoard();
        _petController.Clear();
        _edgeEffect.Clear();
        _blockEdgeLight.Clear();
        _hintView?.ClearHandAnim();
        _lastDragSlotIndex = -1;
        _lastDragHintPos = new Vector2Int(-1, -1);
    }

    public void OnEnterPage() => _petController.OnEnterPage();

    public IReadOnlyList<ISlotView> GetSlots() => _slotsContainer.Slots;

    public Vector2Int GetRowColWithWorldPos(Vector3 worldPos) => _boardView.GetRowColWithWorldPos(worldPos);

    public void OnFill(int slotIndex, JigsawFillRet ret)
    {
        // Hints and the drag memory are cleared before the outcome is looked at, so a refused drop
        // leaves no highlight either.
        OnDragEnd(slotIndex);
        if (!ret.IsFillSuccess)
        {
            BackToZone(slotIndex, true);
            return;
        }
        // Snaps the piece to the cell the model accepted, not to where the finger let go.
        _slotsContainer.GetSlotView(slotIndex).PutOnBoard(_boardView.GetWorldPosWithRowCol(ret.FillGridX, ret.FillGridY));
        // From here on the piece can be picked up through the cells it covers.
        AddToBoardInput(slotIndex, ret.SlotGridInBoard);
        Feedback.Sound(SoundIndex.Fill);
        Feedback.Haptic(TapticType.Light);
        if (ret.IsFillCorrect) OnFillCorrect(slotIndex, ret.SlotGridInBoard);
    }

    private void OnFillCorrect(int slotIndex, List<Vector2Int> cells)
    {
        // Locks the piece in place; the model has already added it to its correct count.
        _slotsContainer.GetSlotView(slotIndex).DisableDrag();
        _petController.OnFillCorrect();
        foreach (var cell in cells) _blockEdgeLight.ShowEdgeLight(cell, true, false);
    }

    public void OnDragEnd(int slotIndex)
    {
        // Forgetting the last cell lets the next drag draw its hint even when it begins on that
        // same cell with the same slot.
        _lastDragHintPos = new Vector2Int(-1, -1);
        _lastDragSlotIndex = -1;
        _boardView.ClearTipEffect();
        ClearDragHint(slotIndex);
    }

    public void BackToZone(int slotIndex, bool playVibrate)
    {
        if (playVibrate) Feedback.Haptic(TapticType.Failure);
        // Its board cells stop answering to this piece before it leaves, otherwise a touch on them
        // could still start its drag.
        RemoveFromBoardInput(slotIndex);
        var view = _slotsContainer.GetSlotView(slotIndex);
        view.PutOutOfBoard();
        view.BackToZone();
    }

    public void RemakeGame(List<int> errorSlotIndex)
    {
        // The player asked for these returns, so they come without the failure haptic.
        foreach (int index in errorSlotIndex) BackToZone(index, false);
    }

    public void OnSuccess()
    {
        _petController.OnSuccess();
        Feedback.Sound(SoundIndex.BrainLevelComplete);
        // A second call restarts the wait rather than leaving two routines to set the same flag.
        if (_successRoutine != null) StopCoroutine(_successRoutine);
        _successRoutine = StartCoroutine(ShowSuccessEffect());
    }

    private IEnumerator ShowSuccessEffect()
    {
        if (_levelCompletedAnim != null)
        {
            _levelCompletedAnim.gameObject.SetActive(true);
            _levelCompletedAnim.Play(LevelCompletedAnimName);
        }
        _edgeEffect.ShowSuccessEffect();
        // Waits for the clip's length plus one second: a clip of 2 seconds raises the flag after
        // about 3. The wait runs even without an animation, so callers are not left waiting.
        float until = Time.time + _levelCompletedAnimTime + 1f;
        while (Time.time < until) yield return null;
        LevelCompetedAnimOver = true;
        _successRoutine = null;
    }

    public void Tick()
    {
        _boardView.Tick();
        _petController.Tick();
    }

    public void ShowDragHint88(int slotIndex, Vector2Int rowCol, TestFillRet ret, bool force)
    {
        // The same slot over the same cell is already drawn; force redraws it, for use when the
        // board may have changed under a resting drag.
        if (slotIndex == _lastDragSlotIndex && rowCol == _lastDragHintPos && !force) return;
        _lastDragSlotIndex = slotIndex;
        _lastDragHintPos = rowCol;
        var shape = ret.Slot;
        if (!ret.CanFill || shape == null || shape.Bricks.Count == 0)
        {
            // The position was stored above, so a blocked cell is cleared once and not again on
            // each call while the drag rests there.
            ClearDragHint(slotIndex);
            return;
        }
        _hintCells.Clear();
        // Brick positions are offsets from the anchor cell: anchor (3,2) with brick (1,0) marks
        // cell (4,2). The first brick's colour serves for the whole hint.
        foreach (var brick in shape.Bricks) _hintCells.Add(new Vector2Int(rowCol.x + brick.PosX, rowCol.y + brick.PosY));
        _boardView.SetCanPutEffect(_hintCells, (int)shape.Bricks[0].Color);
    }

    public void ClearDragHint(int slotIndex)
    {
        _boardView.ClearCanPutEffect();
        _boardView.ClearHintEffect();
        // An index outside the tray, such as the -1 for no drag, still clears the board's effects
        // and skips only the slot's own.
        if (slotIndex >= 0 && slotIndex < _slotsContainer.Slots.Count) _slotsContainer.GetSlotView(slotIndex).ClearHintEffect();
    }

    public void EnableHintView(bool enable) => Brain.BrainViewKit.EnableHintView(_hintView, enable);

    public void SetHandAnim(HandAnimInfo info) => Brain.BrainViewKit.SetHandAnim(_hintView, info, _boardView, _slotsContainer);

    public Vector3 GetPosition(EPosType type, (int, int, int) detail) => Brain.BrainViewKit.GetPosition(type, detail, _boardView, _slotsContainer);

    public void DisableAllDrag()
    {
        // Locks and greys the whole tray; EnableSlot then opens a chosen piece, so a tutorial step
        // can leave just one usable.
        foreach (var slot in _slotsContainer.Slots)
        {
            slot.DisableDrag();
            slot.SetSlotGrey(true);
        }
    }

    public void EnableSlot(int slotIndex)
    {
        // An index outside the tray is ignored without a message.
        if (slotIndex < 0 || slotIndex >= _slotsContainer.Slots.Count) return;
        var slot = _slotsContainer.GetSlotView(slotIndex);
        slot.EnableDrag();
        slot.SetSlotGrey(false);
    }

    public void SetHint(List<Vector2Int> cells) => _boardView.SetHint(cells);

    public void ClearHint() => _boardView.ClearHint();

    public void AddToBoardInput(int slotIndex, List<Vector2Int> gridPos) =>
        _boardDragInput.AddDraggableInput(_slotsContainer.GetSlotView(slotIndex).DragInput, new List<Vector2Int>(gridPos));

    /// <summary>
    /// Removal goes by the same DragInput that AddToBoardInput registered, so the cells need not be
    /// given again.
    /// </summary>
    public void RemoveFromBoardInput(int slotIndex) => _boardDragInput.RemoveDraggableInput(_slotsContainer.GetSlotView(slotIndex).DragInput);
}
