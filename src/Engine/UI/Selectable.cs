/*
 * Gives widgets their look per state and builds the button, the toggle and the toggle group on top
 * of it. Event handlers in Selectable record pointer and selection flags, currentSelectionState
 * ranks them into one state, and ApplyState paints that state on the target graphic. Button and
 * Toggle add click and submit handling that checks interactability at that moment. Toggle and
 * ToggleGroup call each other: a toggle going on has its group switch the others off, and a toggle
 * going off asks the group whether it may.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Tint colours of a widget's states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this when changing single fields, since a plain default(ColorBlock) has a zero
    /// multiplier and would tint everything to nothing.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a widget's states for sprite swapping.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// Base of the widgets that take input: interactable (also through the canvas groups above), and a look per
/// state: normal, highlighted (pointer over), pressed, selected and disabled, by colour tint or sprite swap.
/// </summary>
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Animation }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    /// <summary>
    /// Tells a graphic set to null, which shows no state, from one not set, which is looked up on
    /// this object at each read.
    /// </summary>
    private bool _targetSet;
    /// <summary>
    /// The image's own sprite, kept at the first swap. OnDisable tests it before clearing the
    /// override.
    /// </summary>
    private Sprite? _normalSprite;

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;

    /// <summary>
    /// These flags follow the events even while the widget is not interactable, so the right state
    /// shows as soon as it becomes so.
    /// </summary>
    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>The graphic that shows the state; the graphic on this object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetSet ? _targetGraphic : GetComponent<Graphic>();
        set { _targetGraphic = value; _targetSet = true; ApplyState(true); }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    public bool interactable
    {
        get => _interactable;
        // Repaints at once, while a change through a canvas group is noticed in Update and fades.
        set { if (_interactable != value) { _interactable = value; ApplyState(true); } }
    }

    /// <summary>Interactable itself and under canvas groups that allow interaction.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    public bool IsActive() => isActiveAndEnabled;

    protected override void OnEnable() => ApplyState(true);

    protected override void OnDisable()
    {
        // Forgets the input state, so a widget disabled under the pointer does not come back
        // looking pressed or highlighted.
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        var g = targetGraphic;
        g?.CrossFadeColor(Color.white, 0, true, true);
        if (g is Image img && _normalSprite != null && transition == Transition.SpriteSwap) img.overrideSprite = null;
    }

    protected override void Update()
    {
        // Canvas groups above may change interactability at any time; keep the look in step.
        if (_lastInteractable != IsInteractable()) ApplyState(false);
    }

    private bool _lastInteractable = true;

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order is the priority. A press dragged off the widget shows as Selected or
            // Normal, and as Pressed again on return, because isPointerDown lasts until the
            // release.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected void ApplyState(bool instant)
    {
        // Stored before the early return for a missing graphic; otherwise Update would see a
        // difference and call this again every frame.
        _lastInteractable = IsInteractable();
        var state = currentSelectionState;
        var g = targetGraphic;
        if (g == null) return;
        switch (transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier;
                g.CrossFadeColor(c, instant ? 0 : colors.fadeDuration, true, true);
                break;
            // A graphic that is not an Image matches no case and is left alone. The normal state
            // has no sprite of its own and simply drops the override.
            case Transition.SpriteSwap when g is Image img:
                var s = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                _normalSprite ??= img.sprite;
                img.overrideSprite = s;
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // Skips the call when this object is already selected or a selection change is under way,
        // so that selection handlers do not start another one inside it.
        if (IsInteractable() && EventSystem.current != null && EventSystem.current.currentSelectedGameObject != gameObject
            && !EventSystem.current.alreadySelecting)
            EventSystem.current.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        isPointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ApplyState(false); }

    public virtual void Select()
    {
        var es = EventSystem.current;
        // Only asks the event system; hasSelection changes when OnSelect arrives.
        if (es != null && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
    }
}

/// <summary>A button: click listeners run on a click (press and release over it) while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick { get; set; } = new();

    private void Press()
    {
        // Checked when the click or submit arrives, so a button disabled between press and release
        // does not fire.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off switch: a click flips it, its graphic shows when on, and a group keeps one of its toggles on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The mark shown when the toggle is on.</summary>
    public Graphic? graphic;
    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one, so no group keeps a toggle that is
            // not its own. An inactive toggle is registered later by OnEnable. One that is already
            // on switches off the others in the new group.
            _group?.Unregister(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.Register(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }

    /// <summary>Sets the state without calling the change listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Refuses to switch off the last active toggle of a group: if A alone is on, clicking A
        // leaves it on and no listener runs.
        if (!value && _group != null && !_group.allowSwitchOff && _group.AnyOtherOn(this) == false && isActiveAndEnabled) return;
        _isOn = value;
        // _isOn must already be true here. The group sets the others to off, and each of them asks
        // AnyOtherOn, which has to find this toggle on or they would refuse. The others' listeners
        // therefore run before this toggle's own.
        if (_isOn && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic() => graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, 0, true);

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        // A toggle that starts off has not been through Set, so its mark is hidden here.
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        // A disabled toggle leaves the list, so it no longer counts as the one that is on.
        _group?.Unregister(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        // Goes through the property, so the group may refuse the change and listeners hear of it.
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : MonoBehaviour
{
    /// <summary>
    /// Holds active, enabled toggles: they register on enabling or on joining while active, and
    /// leave on disabling. Both routes may register the same toggle, hence the duplicate check in
    /// Register.
    /// </summary>
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return true;
        return false;
    }

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Loops over a copy because listeners may enable, disable or regroup toggles, and changing
        // the list during a foreach throws.
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() { foreach (var t in _toggles) if (t.isOn) return true; return false; }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Lifted for the loop, since otherwise the last toggle still on would refuse to go off in
        // Toggle.Set. The earlier value is put back afterwards.
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}
