/*
 * Pointer presses and drags, and assignments to the value or its fraction, all end in Set, which
 * clamps the input, stops if nothing changed, moves the anchors and only then runs the listeners.
 * The pointer's place in a rect becomes a fraction, and UpdateVisuals turns the stored value back
 * into a fraction for the anchors, so both must treat the direction alike. Changing a limit, the
 * rounding or the direction redraws without notifying.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along its rect. The fill rect grows to the
/// value and the handle rect sits at it; the change listeners run when the value changes.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public sealed class SliderEvent : UIEvent<float> { }

    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private Direction _direction;

    /// <summary>
    /// Plain fields: assigning a rect moves nothing until the next UpdateVisuals.
    /// </summary>
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderEvent onValueChanged { get; set; } = new();

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the clamped value stays the same, yet its fraction may have moved,
    /// hence the second UpdateVisuals: 5 in 0..10 sits at 0.5, and at 0.75 once the minimum is -10.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }

    public float value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The value as a fraction from minimum (0) to maximum (1).</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    private float Clamp(float v)
    {
        // The limits may be swapped (minimum 10, maximum 0), so they are ordered before clamping.
        v = Mathf.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Compares after clamping and rounding, so a drag within one whole step does not notify
        // again.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (fillRect != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            // With n = 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed; the other axis
            // stays stretched.
            if (reversed) amin[a] = 1 - n; else amax[a] = n;
            fillRect.anchorMin = amin;
            fillRect.anchorMax = amax;
        }
        if (handleRect != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            amin[a] = amax[a] = reversed ? 1 - n : n;
            handleRect.anchorMin = amin;
            handleRect.anchorMax = amax;
        }
    }

    private void UpdateDrag(PointerEventData e)
    {
        // Anchors are fractions of the parent's rect, so the pointer is measured in that same
        // rect.
        var area = handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? (RectTransform)transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, e.pressEventCamera, out var local)) return;
        var r = area.rect;
        int a = axis;
        float size = r.size[a];
        if (size <= 0) return;
        // In a rect from -50 to 50, a local 20 gives 70 / 100 = 0.7; past either end it holds at 0
        // or 1.
        float t = Mathf.Clamp01((local[a] - r.min[a]) / size);
        normalizedValue = reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable() && eventData.button == InputButton.Left) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable() && eventData.button == InputButton.Left) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
