/*
 * Turns drag and wheel events into writes to the content's anchoredPosition, and animates that
 * position between events. The handlers react as events arrive, while LateUpdate springs or glides
 * the content, measures drag velocity and raises onValueChanged. Both sides share _viewBounds and
 * _contentBounds, two rectangles in the viewport's local space that UpdateBounds refreshes.
 * CalculateOffset reads them as they are, so UpdateBounds has to run first whenever the content or
 * viewport may have moved.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Scrolls its content inside a viewport by dragging: the content follows the pointer, springs back past the
/// edges (elastic) or stops at them (clamped), and glides on with inertia after release.
/// </summary>
public class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second of gliding: at 0.135, 1000 units per second
    /// falls to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public Vector2 velocity;
    public ScrollRectEvent onValueChanged { get; set; } = new();

    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds, _contentBounds;
    private bool _dragging;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    /// <summary>
    /// NaN equals no real position, so the first LateUpdate with content raises onValueChanged.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    private RectTransform viewRect => viewport ?? (RectTransform)transform;

    public bool isDragging => _dragging;

    public void StopMovement() => velocity = Vector2.zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null || eventData.button != InputButton.Left) return;
        UpdateBounds();
        // If the pointer cannot be projected onto the view, _dragging is not set and OnDrag
        // ignores the gesture.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor)) return;
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null || eventData.button != InputButton.Left) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var cursor)) return;
        UpdateBounds();
        // Measured from the start of the drag, not from the last event, so the edge resistance
        // below does not build up from event to event.
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        // The position now sits at the edge. RubberDelta has the sign of the offset, which points
        // back inside, so subtracting it lets the content pass the edge by a damped amount.
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, _viewBounds.width);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta * 20f * scrollSensitivity;
        if (vertical && !horizontal && MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
        if (horizontal && !vertical && MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
        // y is negated: a scrollDelta of (0, 1) at sensitivity 1 lowers the content by 20 units
        // and shows what lies above. Elastic content may pass the edge here, and LateUpdate
        // springs it back.
        var position = content.anchoredPosition + new Vector2(delta.x, -delta.y);
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Dampens an overshoot more the further it goes: 100 past the edge of a 200 wide view gives (1
    /// - 1 / 1.275) * 200, about 43. The result approaches viewSize, and the 1e-4 floor avoids
    /// dividing by zero for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1e-4f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        // A disabled axis keeps its current value whatever the caller computed, so callers need
        // not check the flags.
        if (!horizontal) position.x = content.anchoredPosition.x;
        if (!vertical) position.y = content.anchoredPosition.y;
        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (!_dragging && (offset != Vector2.zero || velocity != Vector2.zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // Raising the rate to the power dt keeps the slowdown independent of frame
                    // rate. Speeds under 1 become zero because the power alone only approaches it,
                    // and the glide would go on running.
                    float v = velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else velocity[axis] = 0;
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        // Samples the content's real speed during the drag, for the glide after release. Blending
        // in dt * 10 of it (about 0.17 at 60 frames per second) smooths jitter, and holding still
        // lets the velocity fade. _hasPrev keeps the first frame from measuring against an unset
        // position.
        if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, dt * 10);
        }
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
        var n = normalizedPosition;
        if (!n.Equals(_lastNormalized))
        {
            _lastNormalized = n;
            onValueChanged.Invoke(n);
        }
    }

    /// <summary>
    /// Critically damped spring step; exp approximates e^-x. With smoothTime 0.1 and dt 1/60,
    /// content at rest 50 units from its target ends the step about 47.8 away. A step that would
    /// pass the target lands on it with zero speed, so the spring does not swing.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; speed = dt > 0 ? (result - target) / dt : 0; }
        return result;
    }

    /// <summary>Scroll position from 0 (left, bottom) to 1 (right, top) along each axis.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value.x, 0); SetNormalized(value.y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>
    /// The hidden part below or left of the view over the total hidden part: content of 1000
    /// starting 400 before a 200 view gives 400 / 800 = 0.5. Content no larger than the view has
    /// nothing hidden, so it reports 0 or 1 without dividing.
    /// </summary>
    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cs = _contentBounds.size[axis], vs = _viewBounds.size[axis];
        if (cs <= vs) return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1 : 0;
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / (cs - vs);
    }

    /// <summary>
    /// Inverse of GetNormalized. The value is not clamped, and the write bypasses
    /// SetContentAnchoredPosition, so it also moves an axis whose scrolling is disabled. Zeroing
    /// the velocity stops an earlier glide from carrying the content off the new position.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        float contentMin = _viewBounds.min[axis] - value * hidden;
        float delta = contentMin - _contentBounds.min[axis];
        if (MathF.Abs(delta) < 0.01f) return;
        var p = content.anchoredPosition;
        p[axis] += delta;
        content.anchoredPosition = p;
        velocity[axis] = 0;
        UpdateBounds();
    }

    /// <summary>
    /// Scratch buffer shared by all instances; UpdateBounds fills and reads it in one run, so calls
    /// must not overlap on several threads.
    /// </summary>
    private static readonly Vector3[] Corners = new Vector3[4];

    private void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (content == null) { _contentBounds = default; return; }
        content.GetWorldCorners(Corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(Corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        var b = Rect.MinMaxRect(x0, y0, x1, y1);
        // Content smaller than the view behaves as if it filled the view, placed by its pivot.
        var pivot = content.pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float vs = _viewBounds.size[axis], cs = b.size[axis];
            if (cs >= vs) continue;
            // Grows the bounds away from the pivot: content 50 high with pivot 1 in a 200 view
            // shifts the centre down by 75, so its top edge stays put and the padding goes below.
            float centre = b.center[axis] - (pivot[axis] - 0.5f) * (vs - cs);
            if (axis == 0) b = new Rect(centre - vs / 2, b.y, vs, b.height);
            else b = new Rect(b.x, centre - vs / 2, b.width, vs);
        }
        _contentBounds = b;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to be within the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        // Bounds are at least as large as the view, so a gap can open on one side of an axis at a
        // time. With a view from 0 to 200, content moved to 30..430 gives -30.
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.xMin + delta.x, maxX = _contentBounds.xMax + delta.x;
        float minY = _contentBounds.yMin + delta.y, maxY = _contentBounds.yMax + delta.y;
        if (horizontal)
        {
            if (minX > _viewBounds.xMin) offset.x = _viewBounds.xMin - minX;
            else if (maxX < _viewBounds.xMax) offset.x = _viewBounds.xMax - maxX;
        }
        if (vertical)
        {
            if (maxY < _viewBounds.yMax) offset.y = _viewBounds.yMax - maxY;
            else if (minY > _viewBounds.yMin) offset.y = _viewBounds.yMin - minY;
        }
        return offset;
    }
}
