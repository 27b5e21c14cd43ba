/*
 * Draws a piece from its bricks and attachments, passes on the touches that drag it, and carries
 * the slots' can-put flags. SetBlockSlot works out the size and Offset from the brick offsets,
 * adds the blocks and picks the anchor. Positions come from GetLocalPosWithRowCol, which reads
 * Offset and the gap, so UpdateSize has to run before views are moved. Awake creates the
 * collections the rest relies on, and Clear must run between two pieces. DraggableInput knows
 * nothing of the piece: it turns pointer events into calls to registered listeners.
 */
using Engine;
using Engine.EventSystems;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.View.BlockViews;
using Game.MorvikCore.Views;
using Presentation;
using Utils;

namespace Game.MorvikCore.Views;

/// <summary>
/// Draws one piece, waiting in its slot or dragged: its bricks laid out around the anchor brick (offset (0, 0)),
/// the piece's drawn size, and the bricks' idle, drag, hint and grey looks.
/// </summary>
public class SlotChess : Chess
{
    /// <summary>
    /// Brick width in local units; together with _space it gives the step from one column to the
    /// next.
    /// </summary>
    internal float _blockSizeX = 97f;
    internal float _blockSizeY = 97f;
    protected float _space;
    /// <summary>
    /// Bricks given a hint, kept so that ClearHintEffect needs no ids. A brick hinted twice is
    /// listed and cleared twice.
    /// </summary>
    protected readonly List<NormalBrickView> _curEffectBlocks = new();
    protected BlockView? _anchor;
    protected RectTransform? _selfRect;
    protected List<Vector2Int> _shapes = null!;

    public float Width;
    public float Height;
    /// <summary>
    /// Local position of cell (0, 0), chosen so that the piece's bounding box is centred on the
    /// local origin.
    /// </summary>
    public Vector2 Offset;

    /// <summary>The soft shadow a lifted piece casts: one image per brick, under all of them.</summary>
    internal Sprite? _dropShadowSprite;
    internal Vector2 _dropShadowOffset = new(8f, -24f);
    internal float _dropShadowSize = 128f;
    /// <summary>
    /// Images reused by index: the list grows when a piece has more bricks than images, and spare
    /// ones are hidden, not destroyed.
    /// </summary>
    private readonly List<Engine.UI.Image> _dropShadows = new();
    private bool _dropShadowShown;

    /// <summary>Whether the piece casts its lifted shadow.</summary>
    public bool IsDropShadowShown => _dropShadowShown;

    public BlockView? Anchor => _anchor;
    public float BlockSizeX => _blockSizeX;
    public float BlockSizeY => _blockSizeY;
    public float Space => _space;
    public IReadOnlyList<Vector2Int> Shapes => _shapes;

    protected override void Awake()
    {
        base.Awake();
        _shapes = new List<Vector2Int>();
        _blockDict = new Dictionary<int, ChessBlockData>();
        _selfRect = transform as RectTransform;
    }

    /// <summary>Shows a piece; the previous piece's views must have been cleared first.</summary>
    public void SetBlockSlot(BlockShape shape)
    {
        _shapes.Clear();
        shape.GetShapes(_shapes);
        // Offset has to be ready before the blocks are added, since GetLocalPosWithRowCol works
        // from it.
        UpdateSize();
        foreach (var brick in shape.Bricks) Add(brick, true);
        foreach (var attach in shape.BrickAttaches) Add(attach, false);
        // Attachments come after the bricks, so one at (0, 0) with a view replaces the brick there
        // as the anchor.
        foreach (var brick in shape.Bricks) TakeAnchor(brick);
        foreach (var attach in shape.BrickAttaches) TakeAnchor(attach);
    }

    private void TakeAnchor(Block block)
    {
        if (block.PosX != 0 || block.PosY != 0) return;
        if (_blockDict.TryGetValue(block.Id, out var data) && data.BlockView != null) _anchor = data.BlockView;
    }

    private void UpdateSize()
    {
        // Without this case an empty shape would leave the extremes at int.MaxValue and
        // int.MinValue and give a meaningless size.
        if (_shapes.Count == 0)
        {
            Width = Height = 0;
            Offset = Vector2.zero;
        }
        else
        {
            int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
            foreach (var p in _shapes)
            {
                if (p.x < minX) minX = p.x;
                if (p.x > maxX) maxX = p.x;
                if (p.y < minY) minY = p.y;
                if (p.y > maxY) maxY = p.y;
            }
            float s = _space;
            // For cells (0, 0) to (1, 2) with a gap of 3, the width is 97 + 100 * 1 = 197 and the
            // height 97 + 100 * 2 = 297.
            Width = _blockSizeX + (_blockSizeX + s) * (maxX - minX);
            Height = _blockSizeY + (_blockSizeY + s) * (maxY - minY);
            // The same piece gets Offset (-50, 100). Cell (0, 0) lands there and cell (1, 2) at
            // (50, -100), its mirror image, so the piece is centred. The signs differ because rows
            // are subtracted from y. Dividing by 2f keeps the half of an odd sum.
            Offset = new Vector2(-(minX + maxX) / 2f * (_blockSizeX + s), (minY + maxY) / 2f * (_blockSizeY + s));
        }
        if (_selfRect != null) _selfRect.sizeDelta = new Vector2(Width, Height);
    }

    /// <summary>Sets the gap between bricks, then recomputes the size and re-places every view.</summary>
    public void SetSpace(int space)
    {
        _space = space;
        UpdateSize();
        foreach (var pair in _blockDict)
        {
            var data = pair.Value;
            if (data.BlockView == null) continue;
            var p = GetLocalPosWithRowCol(data.Pos, data.Size);
            data.BlockView.transform.localPosition = new Vector3(p.x, p.y, 0);
        }
        // Shadows hold positions of their own, so they have to be placed again after the gap
        // changes.
        if (_dropShadowShown) ShowDropShadows(true);
    }

    /// <summary>Shows or hides the lifted shadow, one image per brick in the layer below the bricks.</summary>
    private void ShowDropShadows(bool show)
    {
        // Records the request even when there is no sprite, so a later SetSpace runs this method
        // again.
        _dropShadowShown = show;
        int used = 0;
        if (show && _dropShadowSprite != null)
        {
            foreach (var pair in _blockDict)
            {
                if (pair.Value.BlockView is not NormalBrickView) continue;
                if (used == _dropShadows.Count)
                {
                    var img = Engine.UI.ViewKit.AddImage(_plotParentTrans, "DropShadow", Color.white, _dropShadowSprite);
                    // Keeps the shadow from catching touches.
                    img.raycastTarget = false;
                    img.rectTransform.sizeDelta = new Vector2(_dropShadowSize, _dropShadowSize);
                    _dropShadows.Add(img);
                }
                var shadow = _dropShadows[used++];
                var p = GetLocalPosWithRowCol(pair.Value.Pos, pair.Value.Size);
                shadow.transform.localPosition = new Vector3(p.x + _dropShadowOffset.x, p.y + _dropShadowOffset.y, 0);
                if (!shadow.gameObject.activeSelf) shadow.gameObject.SetActive(true);
            }
        }
        // Hides the images this pass did not use. When hiding, or without a sprite, used is still
        // 0 and all of them go.
        for (int i = used; i < _dropShadows.Count; i++)
            if (_dropShadows[i].gameObject.activeSelf) _dropShadows[i].gameObject.SetActive(false);
    }

    /// <summary>
    /// Places a block by its cell alone; the size is ignored.
    /// </summary>
    public override Vector2 GetLocalPosWithRowCol(Vector2Int pos, Vector2Int size) =>
        new(Offset.x + (_blockSizeX + _space) * pos.x, Offset.y - (_blockSizeY + _space) * pos.y);

    /// <summary>
    /// A slot has no grid to look up, so every position gives (0, 0).
    /// </summary>
    public override Vector2Int GetRowColWithWorldPos(Vector3 worldPos) => Vector2Int.zero;

    /// <summary>World position of the anchor brick: the point whose board cell decides where the piece lands.</summary>
    public Vector3 GetAnchorWorldPos() => _anchor != null && _anchor ? _anchor.transform.position : transform.position;

    public override void SetBlockSprite(NormalBrickView brickView, int line) => brickView.Effect.SetDefaultImage();

    public void SetDragSprite()
    {
        foreach (var pair in _blockDict)
            if (pair.Value.BlockView is NormalBrickView brick) brick.Effect.SetDragSprite();
        ShowDropShadows(true);
    }

    public void ClearDrag()
    {
        foreach (var pair in _blockDict)
            if (pair.Value.BlockView is NormalBrickView brick) brick.Effect.SetDefaultImage();
        ShowDropShadows(false);
    }

    public void EnableBlockOutline(bool enable) => SetShadowActive(enable);

    /// <summary>
    /// Switches the bricks' own shadow, which is separate from the drop shadow images of a lifted
    /// piece.
    /// </summary>
    public void SetShadowActive(bool active)
    {
        foreach (var pair in _blockDict)
            if (pair.Value.BlockView is NormalBrickView brick) brick.SetShadow(active);
    }

    /// <summary>The hint look on the listed bricks of the piece; other ids are skipped.</summary>
    public void SetHintEffect(List<int>? ids, int color)
    {
        // Null leaves earlier hints in place; hints add up until ClearHintEffect.
        if (ids == null) return;
        for (int i = 0; i < ids.Count; i++)
        {
            if (_blockDict.TryGetValue(ids[i], out var data) && data.BlockView is NormalBrickView brick)
            {
                brick.Effect.SetHint(color);
                _curEffectBlocks.Add(brick);
            }
        }
    }

    public void ClearHintEffect()
    {
        for (int i = 0; i < _curEffectBlocks.Count; i++)
            if (_curEffectBlocks[i]) _curEffectBlocks[i].Effect.ClearHint();
        _curEffectBlocks.Clear();
    }

    public void SetGrayEffect()
    {
        // Reaches every block view, attachments included, unlike the drag and hint looks, which
        // only touch normal bricks.
        foreach (var pair in _blockDict) pair.Value.BlockView?.SetGray(true, 0, false);
    }

    public void ClearGrayEffect()
    {
        foreach (var pair in _blockDict) pair.Value.BlockView?.SetGray(false, 0, false);
    }

    public override void Clear()
    {
        // Comes before the base clear, because the hint list refers to views this piece holds.
        ClearHintEffect();
        base.Clear();
        // Needs only the image list, not the blocks, so it can follow the base clear. The images
        // stay for the next piece.
        ShowDropShadows(false);
        // SetBlockSlot only ever assigns an anchor, so a piece with no block at (0, 0) would
        // otherwise keep the old one.
        _anchor = null;
    }
}

public enum DragState
{
    /// <summary>
    /// Zero is the default value, so a new DraggableInput starts out not dragging.
    /// </summary>
    None = 0,
    Dragging = 1,
}

/// <summary>
/// The pointer input of one piece: passes pointer and drag events on to listeners and keeps a two-state drag flag.
/// A drag starts when the finger touches the piece; the engine's begin-drag then changes nothing. Pointer up and
/// end drag both end it, the second finding nothing to end.
/// </summary>
public sealed class DraggableInput : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    private DragState _dragState;
    private readonly List<Action<PointerEventData>> _pointerDownCall = new();
    private readonly List<Action<PointerEventData>> _pointerUpCall = new();
    private readonly List<Action<PointerEventData>> _enterDragCall = new();
    private readonly List<Action<PointerEventData>> _tickDragCall = new();
    private readonly List<Action<PointerEventData>> _endDragCall = new();

    public DragState State => _dragState;

    public void Init() => _dragState = DragState.None;

    /// <summary>
    /// Drops the listeners but leaves the drag flag alone; Init and ResetState do the reverse.
    /// </summary>
    public void Clear()
    {
        _pointerDownCall.Clear();
        _pointerUpCall.Clear();
        _enterDragCall.Clear();
        _tickDragCall.Clear();
        _endDragCall.Clear();
    }

    public void AddPointerDownAction(Action<PointerEventData> listener) => _pointerDownCall.Add(listener);
    public void AddPointerUpAction(Action<PointerEventData> listener) => _pointerUpCall.Add(listener);
    public void AddEnterDragAction(Action<PointerEventData> listener) => _enterDragCall.Add(listener);
    public void AddDragTickAction(Action<PointerEventData> listener) => _tickDragCall.Add(listener);
    public void AddEndDragAction(Action<PointerEventData> listener) => _endDragCall.Add(listener);

    public void RemovePointerDownAction(Action<PointerEventData> listener) => RemoveLast(_pointerDownCall, listener);
    public void RemovePointerUpAction(Action<PointerEventData> listener) => RemoveLast(_pointerUpCall, listener);
    public void RemoveEnterDragAction(Action<PointerEventData> listener) => RemoveLast(_enterDragCall, listener);
    public void RemoveDragTickAction(Action<PointerEventData> listener) => RemoveLast(_tickDragCall, listener);
    public void RemoveEndDragAction(Action<PointerEventData> listener) => RemoveLast(_endDragCall, listener);

    private static void RemoveLast(List<Action<PointerEventData>> list, Action<PointerEventData> listener)
    {
        // Delegates compare by target and method, so passing the same method of the same object
        // again finds its entry. Of a listener added twice only the later entry goes, and an
        // unknown one is ignored.
        int i = list.LastIndexOf(listener);
        if (i >= 0) list.RemoveAt(i);
    }

    private static void Call(List<Action<PointerEventData>> list, PointerEventData e)
    {
        // Count is read again at each step, so a listener added during the round still runs in it,
        // and clearing the list ends the round. A foreach would throw on such a change.
        for (int i = 0; i < list.Count; i++) list[i](e);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // If ResetState ran between the touch and this event, the flag is None again and the drag
        // starts anew, enter listeners included.
        if (_dragState != DragState.None) return;
        Call(_enterDragCall, eventData);
        // Set after the listeners, so they still see State as None while the drag starts.
        _dragState = DragState.Dragging;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_dragState == DragState.Dragging) Call(_tickDragCall, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_dragState != DragState.Dragging) return;
        // Cleared before the listeners run, so IsDrag is already false for them.
        _dragState = DragState.None;
        Call(_endDragCall, eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Call(_pointerDownCall, eventData);
        // Down listeners hear every touch, but one that comes during a drag stops here, so the
        // enter listeners are not called again.
        if (_dragState != DragState.None) return;
        Call(_enterDragCall, eventData);
        _dragState = DragState.Dragging;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Up listeners run first and still see the drag in progress; the end listeners follow with
        // the flag cleared.
        Call(_pointerUpCall, eventData);
        if (_dragState != DragState.Dragging) return;
        _dragState = DragState.None;
        Call(_endDragCall, eventData);
    }

    /// <summary>No drag in progress, without telling any listener.</summary>
    public void ResetState() => _dragState = DragState.None;

    public bool IsDrag() => _dragState == DragState.Dragging;
}

/// <summary>The can-put flag of every slot, handed from a game view to the slots container.</summary>
public sealed class SlotState : IPoolObject
{
    public readonly OrderedDictionary<int, bool> SlotsState = new();
    public bool HolderState;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        // Empties the same dictionary instance, so the next user starts with no entries and a
        // reference kept past recycling loses them too.
        SlotsState.Clear();
        HolderState = false;
    }
}
