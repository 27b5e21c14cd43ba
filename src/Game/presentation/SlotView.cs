using System.Collections;
using Engine;
using Engine.EventSystems;
using Game.Classic.View;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Views;

namespace Presentation;

public enum EPlaceMode
{
    Auto = 0,
    Manual = 1,
}

/// <summary>
/// One waiting piece below the board: turns the player's touches on it into the drag status that the game states
/// poll once per frame, and moves the piece through its <see cref="Draggable"/>.
/// </summary>
public class SlotView : MonoBehaviour, ISlotView
{
    /// <summary>Seconds of the automatic move.</summary>
    public static float AnimLength = 0.6f;

    public RectTransform SelfTrans = null!;
    internal Draggable _draggable = null!;
    internal DraggableInput _draggableInput = null!;
    protected bool _isPlayingBornAnim;
    protected bool _isDragEnable;
    protected int _id;
    protected Tween? _autoDragTween;
    private Action<PointerEventData> _onEnterDrag = null!;
    private Action<PointerEventData> _onTickDrag = null!;
    private Action<PointerEventData> _onEndDrag = null!;
    private Action<PointerEventData> _onPointerDown = null!;
    private Action<PointerEventData> _onPointerUp = null!;

    public Draggable Draggable => _draggable;
    public DraggableInput DragInput => _draggableInput;
    public int Id => _id;
    public int id => _id;
    public bool IsEmpty { get; protected set; } = true;
    public EDragStatus DragStatus { get; set; } = EDragStatus.Idle;
    public EPlaceMode PlaceMode { get; protected set; }
    public bool IsPlayingBornAnim => _isPlayingBornAnim;
    public bool IsDragEnable => _isDragEnable;

    protected override void Awake()
    {
        _onEnterDrag = EnterDrag;
        _onTickDrag = TickDrag;
        _onEndDrag = EndDrag;
        _onPointerDown = PointerDown;
        _onPointerUp = PointerUp;
    }

    public virtual void Init(int id, float scaleFactor, EPlaceMode placeMode)
    {
        _id = id;
        _draggable.Init(scaleFactor);
        _draggableInput.enabled = true;
        _isPlayingBornAnim = false;
        _isDragEnable = true;
        PlaceMode = placeMode;
        AddAction();
    }

    public void AddAction()
    {
        _draggableInput.AddEnterDragAction(_onEnterDrag);
        _draggableInput.AddDragTickAction(_onTickDrag);
        _draggableInput.AddEndDragAction(_onEndDrag);
        _draggableInput.AddPointerDownAction(_onPointerDown);
        _draggableInput.AddPointerUpAction(_onPointerUp);
    }

    public void RemoveAction()
    {
        _draggableInput.RemoveEnterDragAction(_onEnterDrag);
        _draggableInput.RemoveDragTickAction(_onTickDrag);
        _draggableInput.RemoveEndDragAction(_onEndDrag);
        _draggableInput.RemovePointerDownAction(_onPointerDown);
        _draggableInput.RemovePointerUpAction(_onPointerUp);
    }

    /// <summary>
    /// The largest slot scale factor, at most <paramref name="limit"/>, at which every shape of the shape table lies
    /// at rest inside a centred square of side <paramref name="side"/> (units of the slot's parent rectangle). The
    /// widest and the tallest shape decide it: a five-long bar is five cells at rest, and the rest scale is a fixed
    /// share of the drag scale, which matches the board's cells.
    /// </summary>
    public float FitScaleFactor(float side, float limit = 1f)
    {
        int cells = LargestShapeExtent();
        var chess = _draggable._slotChess;
        var chessScale = chess.transform.localScale;
        float space = Draggable.DefaultSpace;
        float width = (cells * chess.BlockSizeX + (cells - 1) * space) * chessScale.x * _draggable._defaultScale.x;
        float height = (cells * chess.BlockSizeY + (cells - 1) * space) * chessScale.y * _draggable._defaultScale.y;
        float extent = Math.Max(width, height);
        return extent <= 0 ? limit : Math.Min(limit, side / extent);
    }

    /// <summary>The most cells any shape of the shape table spans in one direction (1 when the table is missing).</summary>
    public static int LargestShapeExtent()
    {
        int largest = 1;
        if (Config.ConfBlockShape.Data == null) return largest;
        foreach (var row in Config.ConfBlockShape.Data.Values)
        {
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            foreach (var cell in row.Shape)
            {
                if (cell == null) continue;
                minX = Math.Min(minX, cell.Id);
                maxX = Math.Max(maxX, cell.Id);
                minY = Math.Min(minY, cell.Count);
                maxY = Math.Max(maxY, cell.Count);
            }
            if (minX > maxX) continue;
            largest = Math.Max(largest, Math.Max(maxX - minX + 1, maxY - minY + 1));
        }
        return largest;
    }

    /// <summary>The lowest y of the piece's bottom edge, given as a screen height.</summary>
    public void SetMinYPosition(int yPosInScreen)
    {
        if (ToPieceParent(new Vector2(0, yPosInScreen), out var local)) _draggable._minPos = local.y;
    }

    /// <summary>Manual mode, dragging enabled, no born animation, a piece held.</summary>
    protected bool DragConditions() => PlaceMode == EPlaceMode.Manual && CanDrag();

    public void PointerDown(PointerEventData e)
    {
        if (DragConditions() && DragStatus == EDragStatus.Idle) DragStatus = EDragStatus.EnterAutoDrag;
    }

    public void EnterDrag(PointerEventData e)
    {
        if (!DragConditions()) return;
        transform.SetAsLastSibling();
        ToPieceParent(e.position, out var local);
        _draggable.EnterDrag(local, DragStatus != EDragStatus.OnBoard);
        ViewSound.Play(SoundIndex.DragUp);
        DragStatus = EDragStatus.EnterDrag;
    }

    public void TickDrag(PointerEventData e)
    {
        if (DragStatus is not (EDragStatus.EnterDrag or EDragStatus.WaitingDrag or EDragStatus.Dragging)) return;
        if (!DragConditions()) return;
        ToPieceParent(e.position, out var local);
        _draggable.TickDrag(local);
        DragStatus = EDragStatus.Dragging;
    }

    /// <summary>A tap (a press released before the piece moved) asks for the automatic move instead of failing.</summary>
    public bool TapAutoMoves { get; set; }

    public void EndDrag(PointerEventData e)
    {
        if (!DragConditions()) return;
        if (DragStatus == EDragStatus.Dragging) DragStatus = EDragStatus.Fill;
        else DragStatus = TapAutoMoves && DragStatus is EDragStatus.EnterDrag or EDragStatus.WaitingDrag ? EDragStatus.EnterAutoDrag : EDragStatus.Fail;
    }

    public void PointerUp(PointerEventData e)
    {
    }

    /// <summary>A screen point in the piece's parent rectangle, through the UI camera.</summary>
    protected bool ToPieceParent(Vector2 screen, out Vector2 local)
    {
        var parent = _draggable.transform.parent as RectTransform ?? SelfTrans;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, ViewCamera.UICamera, out local);
    }

    public void SetWaitDrag()
    {
        if (DragStatus == EDragStatus.EnterDrag) DragStatus = EDragStatus.WaitingDrag;
    }

    public Vector3 GetAnchorPos() => _draggable.GetAnchorPos();

    public void AutoDragToPos(Vector3 pos)
    {
        DragStatus = EDragStatus.AutoDragging;
        StartCoroutine(InnerMoveToPos(pos));
    }

    /// <summary>
    /// Moves the piece's anchor along a straight line to <paramref name="pos"/>, eased, while the piece scales up and its
    /// bricks spread to the drag spacing: each frame the piece is placed from where its anchor is now, so the anchor
    /// lands on the point whatever the scale does meanwhile.
    /// </summary>
    private IEnumerator InnerMoveToPos(Vector3 pos)
    {
        var from = _draggable.GetAnchorPos();
        _draggable.EnterAutoDrag();
        _autoDragTween?.Kill();
        _autoDragTween = null;
        float t = 0f;
        while (true)
        {
            t += Time.deltaTime;
            float k = t >= AnimLength ? 1f : (1f - MathF.Cos(MathF.PI * t / AnimLength)) * 0.5f;
            var anchor = _draggable.GetAnchorPos();
            var piece = _draggable.transform.position;
            piece.x += from.x + (pos.x - from.x) * k - anchor.x;
            piece.y += from.y + (pos.y - from.y) * k - anchor.y;
            _draggable.transform.position = piece;
            if (k >= 1f) break;
            yield return null;
        }
        DragStatus = EDragStatus.Fill;
    }

    public void OnAutoMoveReached() => DragStatus = EDragStatus.Fill;

    public void ChangePlaceMode(EPlaceMode placeMode)
    {
        PlaceMode = placeMode;
        BackToZone();
    }

    /// <summary>Shows a new piece (the old one removed first), with its born animation when asked.</summary>
    public void FillZone(BlockShape blockShape, bool canRotate, float delay, bool isNeedBornAnim)
    {
        if (!IsEmpty) RemoveSlot(false);
        IsEmpty = false;
        _draggable.SetBlockSlot(blockShape);
        if (isNeedBornAnim) PlayBornAnim(delay);
    }

    /// <summary>The new piece grows in after <paramref name="delay"/> seconds; it cannot be dragged until it has grown.</summary>
    public void PlayBornAnim(float delay)
    {
        _isPlayingBornAnim = true;
        _draggable.PlayBornAnim(delay, _bornAnimEnded ??= BornAnimEnded);
    }

    private Action? _bornAnimEnded;

    private void BornAnimEnded() => _isPlayingBornAnim = false;

    public void RemoveSlot(bool force)
    {
        StopAllCoroutines();
        _draggable.StopBornAnim();
        _isPlayingBornAnim = false;
        _autoDragTween?.Kill();
        _autoDragTween = null;
        if (!IsEmpty || force)
        {
            IsEmpty = true;
            DragStatus = EDragStatus.Idle;
            _draggable.OnRemove();
        }
    }

    public void Clear()
    {
        RemoveSlot(false);
        RemoveAction();
    }

    public void BackToZone()
    {
        DragStatus = EDragStatus.Idle;
        _draggable.BackToZone();
    }

    public void EnableDrag()
    {
        DragStatus = EDragStatus.Idle;
        _isDragEnable = true;
    }

    public void DisableDrag()
    {
        if (DragStatus != EDragStatus.Idle && DragStatus != EDragStatus.OnBoard) BackToZone();
        _isDragEnable = false;
    }

    protected override void OnApplicationPause(bool pause) => OnPauseDrag();

    /// <summary>A lifted piece goes back and no drag survives the pause.</summary>
    public void OnPauseDrag()
    {
        if (IsEmpty) return;
        if (DragStatus != EDragStatus.Idle && DragStatus != EDragStatus.OnBoard) BackToZone();
        _draggableInput.ResetState();
    }

    public void PutOnBoard(Vector3 anchorPos)
    {
        _draggable.SetAnchorPosWithDragScale(anchorPos);
        _draggable.HideShadow();
        DragStatus = EDragStatus.OnBoard;
        _draggableInput.enabled = false;
    }

    public void PutOutOfBoard() => _draggableInput.enabled = true;

    public void SetSlotGrey(bool isShowGray) => _draggable.SetSlotGrey(isShowGray);

    public void SetHintEffect(List<int> blockIds, int color)
    {
        _draggable.SlotChess.ClearHintEffect();
        _draggable.SlotChess.SetHintEffect(blockIds, color);
    }

    public void ClearHintEffect() => _draggable.SlotChess.ClearHintEffect();

    public bool CanDrag() => _isDragEnable && !_isPlayingBornAnim && !IsEmpty;

    public bool IsDrag() => !IsEmpty && _draggableInput.IsDrag();

    public void ProcessBlockState(bool canPut)
    {
        if (!IsEmpty) _draggable._canPut = canPut;
    }

    public void UpdateTheme(SkeletonData? data) => _draggable.UpdateTheme(data);

    public void Rotate()
    {
    }

    public void EndRotate()
    {
    }
}

/// <summary>The slot views of one play view, in slot-index order.</summary>
public sealed class SlotsContainer
{
    private List<SlotView> _slots = new();

    public List<SlotView> Slots
    {
        get => _slots;
        set => _slots = value ?? new List<SlotView>();
    }

    public void Init(List<SlotView> slots) => Slots = slots;

    /// <summary>Each slot takes its piece with the born animation; an empty record empties its slot.</summary>
    public void FillZone(BlockSlot[] slots, bool modeCanRotate, float delay)
    {
        int n = Math.Min(slots.Length, _slots.Count);
        for (int i = 0; i < n; i++)
        {
            var slot = slots[i];
            if (slot == null || slot.IsSlotEmpty()) _slots[i].RemoveSlot(true);
            else _slots[i].FillZone(slot.Shape, false, delay, true);
        }
    }

    public SlotView GetSlotView(int slotId) => _slots[slotId];

    /// <summary>A deal: every slot emptied, then the dealt pieces shown at once with their placeable states.</summary>
    public void SetSlots(Game.Basic.Ret.SetSlotsRet ret)
    {
        ClearSlots();
        if (ret.BlockSlots != null) FillZone(ret.BlockSlots, false, 0);
        ProcessSlotState(ret.SlotState);
    }

    /// <summary>Marks each filled slot's piece as placeable or not, by slot index.</summary>
    public void ProcessSlotState(List<bool> slotState)
    {
        var state = Utils.ObjectPool<SlotState>.Get();
        for (int i = 0; i < slotState.Count; i++) state.SlotsState[i] = slotState[i];
        ProcessAllBlockState(state);
        Utils.ObjectPool<SlotState>.Release(state);
    }

    public void ClearSlots()
    {
        foreach (var slot in _slots) slot.RemoveSlot(false);
    }

    public void RemoveSlot(int index) => _slots[index].RemoveSlot(false);

    /// <summary>Sets the can-put flag of every listed slot that holds a piece.</summary>
    public void ProcessAllBlockState(SlotState slotState)
    {
        foreach (var pair in slotState.SlotsState)
        {
            if (pair.Key < 0 || pair.Key >= _slots.Count) continue;
            var slot = _slots[pair.Key];
            if (!slot.IsEmpty) slot.Draggable._canPut = pair.Value;
        }
    }

    public Vector3 GetSlotPos(int slotId) => _slots[slotId].transform.position;

    public void EnableDrag()
    {
        foreach (var slot in _slots) slot.EnableDrag();
    }

    public void DisableDrag()
    {
        foreach (var slot in _slots) slot.DisableDrag();
    }

    public void UpdateTheme(SkeletonData? data)
    {
        foreach (var slot in _slots) slot.UpdateTheme(data);
    }
}

/// <summary>
/// A pointer router on a whole board: pieces lying on the board are dragged again by pressing any of their cells.
/// The input of the first container, in the order they were added, that claims the pressed cell takes the gesture.
/// </summary>
[UI.AutoGenerateUIComponent("DragInput")]
public sealed class ChessBoardDragInput : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public sealed class InputContainer
    {
        public DraggableInput Input = null!;
        public List<Vector2Int> Grids = new();
    }

    private readonly List<InputContainer> _inputs = new();
    private DraggableInput? _activeInput;
    private BoardView? _chess;

    public DraggableInput? ActiveInput => _activeInput;

    public void Init(BoardView chess)
    {
        _chess = chess;
        _inputs.Clear();
    }

    public void Clear() => _inputs.Clear();

    public void AddDraggableInput(DraggableInput input, List<Vector2Int> boardGrids)
    {
        RemoveDraggableInput(input);
        _inputs.Add(new InputContainer { Input = input, Grids = boardGrids });
    }

    public void RemoveDraggableInput(DraggableInput input)
    {
        for (int i = _inputs.Count - 1; i >= 0; i--)
            if (_inputs[i].Input == input) _inputs.RemoveAt(i);
    }

    public DraggableInput? GetInput(Vector2 screenPos)
    {
        if (_chess == null) return null;
        var cam = ViewCamera.UICamera;
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(screenPos.x, screenPos.y, 0)) : new Vector3(screenPos.x, screenPos.y, 0);
        var cell = _chess.GetRowColWithWorldPos(world);
        for (int i = 0; i < _inputs.Count; i++)
            if (_inputs[i].Grids.Contains(cell)) return _inputs[i].Input;
        return null;
    }

    public void OnBeginDrag(PointerEventData eventData) => _activeInput?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => _activeInput?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => _activeInput?.OnEndDrag(eventData);

    public void OnPointerDown(PointerEventData eventData)
    {
        _activeInput = GetInput(eventData.position);
        _activeInput?.OnPointerDown(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _activeInput?.OnPointerUp(eventData);
        _activeInput = null;
    }
}
