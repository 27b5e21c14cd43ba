using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace UI;

/// <summary>One item object of a <see cref="LoopView"/> and whatever its list attaches to it.</summary>
public sealed class LoopViewItem
{
    public GameObject Obj { get; }
    public object? Param { get; }

    public LoopViewItem(GameObject obj, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Obj = obj;
        Param = param;
    }
}

/// <summary>
/// A scrolling list of equally sized items that keeps only as many item objects as fit in the view plus one or two:
/// when the content scrolls, the object leaving one end moves to the other and is refilled for its new entry. It drags
/// with elastic edges and glides on with inertia by itself. It does nothing until <see cref="Initialize"/>.
/// </summary>
public abstract class LoopView : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>An item object as the view tracks it: the entry it shows, −1 while new.</summary>
    public sealed class ItemEntity
    {
        public LoopViewItem Item { get; }
        public RectTransform ObjRectTrans { get; }
        public int Index { get; set; } = -1;

        public ItemEntity(LoopViewItem item)
        {
            Item = item;
            ObjRectTrans = item.Obj.transform as RectTransform ?? item.Obj.AddComponent<RectTransform>();
        }
    }

    /// <summary>The visible window.</summary>
    public RectTransform? Viewport;
    /// <summary>The moving parent of the item objects.</summary>
    public RectTransform? Content;
    /// <summary>Item width and height.</summary>
    public Vector2 ItemSize;
    /// <summary>Gap between items.</summary>
    public float ItemSpace;
    /// <summary>Space before the first item.</summary>
    public float ItemOffset;
    /// <summary>Smoothing time of the spring back from an edge, in seconds.</summary>
    public float Elasticity = 0.1f;
    /// <summary>Number of list entries.</summary>
    public int TotalCount;

    /// <summary>Keep moving after a release.</summary>
    public bool _inertia = true;
    /// <summary>Velocity factor per second of inertia.</summary>
    public float _decelerationRate = 0.135f;

    protected int _viewItemCount;
    protected Rect _viewBounds, _contentBounds;
    protected readonly Vector3[] _corners = new Vector3[4];
    protected Vector2 _velocity;
    protected Vector2 _pointerStartLocalCursor, _contentStartPosition;
    protected bool _dragging;
    protected Vector2 _prevPosition;
    protected int _currentIndex, _previousIndex;
    protected bool _isInit;
    protected readonly List<ItemEntity> _itemList = new();
    protected Func<int, LoopViewItem>? _onCreateItem;
    protected Action<LoopViewItem>? _onDeleteItem;
    protected Action<int, LoopViewItem>? _onUpdateItem;
    /// <summary>Smoothing time of the drag velocity, in seconds.</summary>
    protected float _speed = 0.1f;

    /// <summary>The number of item objects.</summary>
    public int ViewItemCount => _viewItemCount;

    /// <summary>The first entry the item objects show.</summary>
    public int CurrentIndex => _previousIndex;

    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    /// <summary>The item objects in display order.</summary>
    public IReadOnlyList<ItemEntity> Items => _itemList;

    /// <summary>Active only while the engine runs it and after <see cref="Initialize"/>.</summary>
    public virtual bool IsActive() => isActiveAndEnabled && _isInit;

    /// <summary>Item size along the scrolling axis.</summary>
    protected abstract float AxisItemSize { get; }

    /// <summary>Distance from one item to the next; only a positive, finite step scrolls.</summary>
    protected float Step => AxisItemSize + ItemSpace;

    protected bool HasStep => Step > 0 && float.IsFinite(Step);

    protected RectTransform ViewRect => Viewport ?? (RectTransform)transform;

    /// <summary>
    /// Shows <paramref name="totalCount"/> entries from <paramref name="index"/>. The callbacks make an item object for an
    /// entry, dispose of one, and fill one for an entry; a <paramref name="viewCount"/> below 0 counts the objects that
    /// fit in the view, plus <paramref name="viewCountOffset"/>.
    /// </summary>
    public void Initialize(int totalCount, int index, Func<int, LoopViewItem> createItem, Action<LoopViewItem>? deleteItem,
        Action<int, LoopViewItem>? updateItem, int viewCount = -1, int viewCountOffset = 0)
    {
        ArgumentNullException.ThrowIfNull(createItem);
        if (Content == null)
        {
            Debug.LogError($"[LoopView] {name} has no content to scroll");
            return;
        }
        if (_isInit) DeInitialize();
        totalCount = Math.Max(0, totalCount);
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)transform);
        _viewBounds = ViewRect.rect;
        if (viewCount < 0) viewCount = InternalCalculateViewItemCount() + viewCountOffset;
        _viewItemCount = Math.Max(0, viewCount);
        Content.sizeDelta = InternalCalculateContentSize();
        UpdateBounds();
        if (totalCount < _viewItemCount) _viewItemCount = totalCount;
        TotalCount = totalCount;
        Content.sizeDelta = InternalCalculateContentSize();
        int start = Math.Clamp(index, 0, TotalCount - _viewItemCount);
        _currentIndex = _previousIndex = start;
        _onCreateItem = createItem;
        _onDeleteItem = deleteItem;
        _onUpdateItem = updateItem;
        _dragging = false;
        _prevPosition = Vector2.zero;
        _velocity = Vector2.zero;
        _isInit = true;
        FillItemList();
    }

    /// <summary>Stops the view and deletes its item objects.</summary>
    public virtual void DeInitialize()
    {
        if (!_isInit) return;
        _isInit = false;
        ClearItemList();
    }

    /// <summary>Jumps to an entry; past the last start position the content overshoots by up to three items and springs back.</summary>
    public virtual void SetCurrentIndex(int index)
    {
        if (!_isInit) return;
        int c = Math.Clamp(index, 0, TotalCount - _viewItemCount);
        _currentIndex = _previousIndex = c;
        FillItemList();
        if (c + 3 < index) InternalSetContentAnchoredPosition(InternalCalculatePositionWithIndex(c + 3));
    }

    public void StopMotion() => _velocity = Vector2.zero;

    public void SetVelocity(Vector2 velocity, float speed)
    {
        _velocity = velocity;
        _speed = speed;
    }

    public void ResetSpeed() => _speed = 10f;

    public void SetSpeed(float speed) => _speed = speed;

    protected virtual void ClearItemList()
    {
        for (int i = 0; i < _itemList.Count; i++) InternalDeleteItem(_itemList[i].Item);
        _itemList.Clear();
    }

    protected virtual void FillItemList()
    {
        ClearItemList();
        for (int i = 0; i < _viewItemCount; i++)
        {
            var entity = InternalCreateItem(_currentIndex + i);
            if (entity == null) continue;
            _itemList.Add(entity);
            UpdateItem(entity, _currentIndex + i);
        }
        InternalSetContentAnchoredPosition(InternalCalculatePositionWithIndex(_currentIndex));
    }

    /// <summary>Moves item objects from the end left behind to the end scrolled towards, refilling each for its new entry.</summary>
    protected virtual void UpdateItemList()
    {
        int c = Math.Clamp(_currentIndex, 0, Math.Max(0, TotalCount - _viewItemCount));
        if (c == _previousIndex) return;
        int n = _itemList.Count;
        if (n > 0)
        {
            int moves = Math.Abs(c - _previousIndex);
            if (c > _previousIndex)
            {
                for (int i = 0; i < moves; i++)
                {
                    var first = _itemList[0];
                    _itemList.RemoveAt(0);
                    _itemList.Add(first);
                    UpdateItem(first, _previousIndex + i + _viewItemCount);
                }
            }
            else
            {
                for (int i = 0; i < moves; i++)
                {
                    var last = _itemList[n - 1];
                    _itemList.RemoveAt(n - 1);
                    _itemList.Insert(0, last);
                    UpdateItem(last, _previousIndex - 1 - i);
                }
            }
        }
        _previousIndex = c;
    }

    private void UpdateItem(ItemEntity entity, int index)
    {
        if (entity.Index == index) return;
        entity.Index = index;
        entity.ObjRectTrans.anchoredPosition = InternalGetItemPosition(index);
        _onUpdateItem?.Invoke(index, entity.Item);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to stay within the view.</summary>
    protected abstract Vector2 InternalCalculateOffset(Vector2 delta);

    // --- dragging ---------------------------------------------------------------------------------------------------

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive() || Content == null || !HasStep) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera,
                out _pointerStartLocalCursor)) return;
        _contentStartPosition = Content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !_dragging || !IsActive() || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera,
                out var cursor)) return;
        UpdateBounds();
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        var offset = InternalCalculateOffset(position - Content.anchoredPosition);
        position += offset;
        if (!Mathf.Approximately(offset.x, 0)) position.x -= RubberDelta(offset.x, _viewBounds.width);
        if (!Mathf.Approximately(offset.y, 0)) position.y -= RubberDelta(offset.y, _viewBounds.height);
        InternalSetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _dragging = false;
    }

    /// <summary>How far the content follows a pull of <paramref name="overStretching"/> past an edge: less the further it goes.</summary>
    internal static float RubberDelta(float overStretching, float viewSize)
    {
        if (!(viewSize > 0)) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    // --- each frame: spring back from the edges, glide with inertia, follow the drag's velocity -----------------------

    protected override void LateUpdate()
    {
        if (!IsActive() || Content == null) return;
        if (!HasStep)
        {
            _velocity = Vector2.zero;
            return;
        }
        float dt = Time.unscaledDeltaTime;
        UpdateBounds();
        var offset = InternalCalculateOffset(Vector2.zero);
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = Content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (Mathf.Approximately(offset[axis], 0))
                {
                    if (_inertia)
                    {
                        float v = _velocity[axis] * MathF.Pow(_decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        _velocity[axis] = v;
                        position[axis] += v * dt;
                    }
                    else _velocity[axis] = 0;
                }
                else
                {
                    float speed = _velocity[axis];
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity,
                        float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    _velocity[axis] = speed;
                }
            }
            InternalSetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            var newVelocity = (Content.anchoredPosition - _prevPosition) / dt;
            float k = _speed > 0 ? Math.Clamp(dt / _speed, 0f, 1f) : 1f;
            _velocity += (newVelocity - _velocity) * k;
        }
        _prevPosition = Content.anchoredPosition;
    }

    protected override void OnDestroy() => DeInitialize();

    // --- bounds and content position ----------------------------------------------------------------------------------

    /// <summary>The view's and the content's boxes in viewport space; a content smaller than the view counts as the view's size, placed by its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.rect;
        if (Content == null)
        {
            _contentBounds = default;
            return;
        }
        Content.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(_corners[i]);
            x0 = MathF.Min(x0, p.x);
            y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x);
            y1 = MathF.Max(y1, p.y);
        }
        var b = Rect.MinMaxRect(x0, y0, x1, y1);
        var pivot = Content.pivot;
        float vw = _viewBounds.width, vh = _viewBounds.height;
        if (b.width < vw)
        {
            float centre = b.center.x - (pivot.x - 0.5f) * (vw - b.width);
            b = new Rect(centre - vw / 2, b.y, vw, b.height);
        }
        if (b.height < vh)
        {
            float centre = b.center.y - (pivot.y - 0.5f) * (vh - b.height);
            b = new Rect(b.x, centre - vh / 2, b.width, vh);
        }
        _contentBounds = b;
    }

    /// <summary>Moves the content (along the scrolling axis only), then recycles the item objects for the new first entry.</summary>
    protected virtual void InternalSetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        position = FilterContentPosition(position);
        var current = Content.anchoredPosition;
        float dx = position.x - current.x, dy = position.y - current.y;
        if (dx * dx + dy * dy < 1e-10f) return;
        Content.anchoredPosition = position;
        UpdateBounds();
        _currentIndex = InternalCalculateIndex(position);
        UpdateItemList();
    }

    /// <summary>Keeps the content's current value on the axis that does not scroll.</summary>
    protected abstract Vector2 FilterContentPosition(Vector2 position);

    // --- orientation ----------------------------------------------------------------------------------------------------

    /// <summary>The number of item objects that cover the loop view's own length, with one more for a part showing.</summary>
    protected virtual int InternalCalculateViewItemCount()
    {
        if (!HasStep) return 1;
        float x = OwnLength / Step;
        if (!float.IsFinite(x) || x <= 0) return 1;
        float c = MathF.Ceiling(x);
        return (int)c + (x + 0.7f > c ? 1 : 0);
    }

    /// <summary>The loop view's own size along the scrolling axis.</summary>
    protected abstract float OwnLength { get; }

    protected abstract Vector2 InternalCalculateContentSize();

    /// <summary>Makes an item object for an entry and puts it under the content.</summary>
    protected virtual ItemEntity? InternalCreateItem(int index)
    {
        if (_onCreateItem == null || Content == null) return null;
        var item = _onCreateItem(index);
        if (item == null) return null;
        var entity = new ItemEntity(item);
        entity.ObjRectTrans.SetParent(Content, false);
        entity.ObjRectTrans.anchorMin = entity.ObjRectTrans.anchorMax = ItemAnchor;
        return entity;
    }

    /// <summary>Where an item object is anchored in the content.</summary>
    protected abstract Vector2 ItemAnchor { get; }

    protected virtual void InternalDeleteItem(LoopViewItem item) => _onDeleteItem?.Invoke(item);

    /// <summary>The anchored position of the item object showing an entry.</summary>
    protected abstract Vector2 InternalGetItemPosition(int index);

    /// <summary>The first entry shown at a content position.</summary>
    protected abstract int InternalCalculateIndex(Vector2 position);

    /// <summary>The content position that shows an entry first.</summary>
    protected abstract Vector2 InternalCalculatePositionWithIndex(int index);

    /// <summary>floor(value), held within int range; the current entry when the items take no room.</summary>
    protected int FloorIndex(float value)
    {
        if (!HasStep || float.IsNaN(value)) return _currentIndex;
        return (int)Math.Clamp(MathF.Floor(value), int.MinValue / 2, int.MaxValue / 2);
    }
}

/// <summary>A <see cref="LoopView"/> that scrolls left and right; items are anchored at the content's left edge.</summary>
public class HorizontalLoopView : LoopView
{
    protected override float AxisItemSize => ItemSize.x;

    protected override float OwnLength => ((RectTransform)transform).rect.width;

    protected override Vector2 InternalCalculateContentSize() => new(ItemOffset + Step * TotalCount, 0);

    protected override Vector2 ItemAnchor => new(0, 0.5f);

    protected override Vector2 InternalGetItemPosition(int index) => new(ItemOffset + AxisItemSize / 2 + Step * index, 0);

    protected override int InternalCalculateIndex(Vector2 position) => FloorIndex((-position.x - ItemOffset) / Step);

    protected override Vector2 InternalCalculatePositionWithIndex(int index) => new(-Step * index, 0);

    protected override Vector2 InternalCalculateOffset(Vector2 delta)
    {
        float left = _contentBounds.xMin + delta.x, right = _contentBounds.xMax + delta.x;
        if (left > _viewBounds.xMin) return new Vector2(_viewBounds.xMin - left, 0);
        if (right < _viewBounds.xMax) return new Vector2(_viewBounds.xMax - right, 0);
        return Vector2.zero;
    }

    protected override Vector2 FilterContentPosition(Vector2 position) => new(position.x, Content!.anchoredPosition.y);
}

/// <summary>
/// A <see cref="LoopView"/> that scrolls up and down; items are anchored at the content's top edge, the first at the
/// top. The space before the first item counts in the content's length and in the entry found at a position.
/// </summary>
public class VerticalLoopView : LoopView
{
    protected override float AxisItemSize => ItemSize.y;

    protected override float OwnLength => ((RectTransform)transform).rect.height;

    protected override Vector2 InternalCalculateContentSize() => new(0, ItemOffset + Step * TotalCount);

    protected override Vector2 ItemAnchor => new(0.5f, 1);

    protected override Vector2 InternalGetItemPosition(int index) => new(0, -Step * index - AxisItemSize / 2 - ItemOffset);

    protected override int InternalCalculateIndex(Vector2 position) => FloorIndex((position.y - ItemOffset) / Step);

    protected override Vector2 InternalCalculatePositionWithIndex(int index) => new(0, Step * index);

    protected override Vector2 InternalCalculateOffset(Vector2 delta)
    {
        float top = _contentBounds.yMax + delta.y, bottom = _contentBounds.yMin + delta.y;
        if (top < _viewBounds.yMax) return new Vector2(0, _viewBounds.yMax - top);
        if (bottom > _viewBounds.yMin) return new Vector2(0, _viewBounds.yMin - bottom);
        return Vector2.zero;
    }

    protected override Vector2 FilterContentPosition(Vector2 position) => new(Content!.anchoredPosition.x, position.y);
}
