/*
 * Holds independent widgets that turn pointer events into callbacks, state and visual feedback.
 * UIButton is the central one: pointer down starts a timing coroutine, and up, exit and click
 * share its press flags to decide which actions fire. The two toggles keep an on/off state and
 * slide a handle to match. The scale, text and sound helpers are components placed beside a button
 * or event trigger. Resting looks are mostly captured from the scene, so objects should be at rest
 * when these components start.
 */
using System.Collections;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace UI;

public enum IconTransitionMode { Sprite = 0, Color = 1 }

/// <summary>
/// The app's button: click with an optional cool-down, press and release, long press (on real time), double and
/// multi click, enter and exit, and an optional pressed look (icon, label colour, content scale).
/// </summary>
[AutoGenerateUIComponent("UIButton")]
public class UIButton : Button
{
    /// <summary>
    /// In seconds, like clickCd; both are compared with real time, so a paused or slowed game time
    /// does not affect them.
    /// </summary>
    public double longPressTime = 1;
    public double clickCd;
    public bool autoTween = true;
    public bool playClickSound = true;

    public bool UseIconTransition;
    public Image? Icon;
    public IconTransitionMode IconTransMode = IconTransitionMode.Sprite;
    public Sprite? IconPressed;
    public Color IconColorPressed = Color.white;
    public bool UseTextTransition;
    public Text? BtnName;
    public Color TextColorPressed = Color.white;
    public bool UseScaleZoom;
    public RectTransform? BtnContent;
    public Vector3 ZoomScale = Vector3.one;

    /// <summary>
    /// Resting look, read in Start and put back on release. An icon, colour or scale assigned later
    /// from outside is overwritten by these values at the next release.
    /// </summary>
    private Sprite? _originIcon;
    private Color _originIconColor = Color.white;
    private Color _originTextColor = Color.white;
    private Vector3 _originScale = Vector3.one;

    public bool isPress, isLongPress;
    public double prevClickTime;
    /// <summary>
    /// Tells "no click yet" apart from a prevClickTime of 0, which would otherwise make a click
    /// just after launch look like a repeat.
    /// </summary>
    private bool _clicked;
    public PointerEventData? eventData;

    public Action? actionPress, actionRelease, actionClick, actionLongPress, actionLongPressEnter, actionLongPressBrake,
        actionLongPressEnd, actionDoubleClick, actionEnter, actionExit;
    public Action<double>? actionLongPressThresholdTick;
    public Action<int>? actionMultiClick;

    private static double Now => Time.realtimeSinceStartupAsDouble;

    protected override void Start()
    {
        base.Start();
        if (UseIconTransition && Icon != null)
        {
            if (IconTransMode == IconTransitionMode.Sprite) _originIcon = Icon.sprite;
            else _originIconColor = Icon.color;
        }
        if (UseTextTransition && BtnName != null) _originTextColor = BtnName.color;
        if (UseScaleZoom && BtnContent != null) _originScale = BtnContent.localScale;
    }

    /// <summary>Fires the click listeners when the button is active and interactable.</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>
    /// Flags are reset before the coroutine starts, since its loop ends as soon as isPress is
    /// false. The coroutine runs only when actionLongPress is set at this moment, so the enter,
    /// tick and brake actions never fire without it.
    /// </summary>
    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        eventData = data;
        if (IsInteractable())
        {
            isPress = true;
            isLongPress = false;
            if (actionLongPress != null) StartCoroutine(LongPressRoutine());
            actionPress?.Invoke();
        }
        // Outside the interactable check, so the look also changes on a disabled button.
        ApplyPressedLook(true);
    }

    /// <summary>
    /// Times one press. With longPressTime 1, a press held 0.4 s reports 0.4 to the tick action and
    /// waits another frame; at 1.02 s it fires actionLongPress once and stops. If isPress is
    /// cleared earlier, the loop ends and actionLongPressBrake fires instead.
    /// </summary>
    private IEnumerator LongPressRoutine()
    {
        double start = Now;
        actionLongPressEnter?.Invoke();
        while (isPress)
        {
            double held = Now - start;
            if (held <= longPressTime)
            {
                actionLongPressThresholdTick?.Invoke(held);
                yield return null;
                continue;
            }
            isLongPress = true;
            actionLongPress?.Invoke();
            // Leaves without reaching the brake action: from here the press counts as completed,
            // and its end is reported by OnPointerUp.
            yield break;
        }
        actionLongPressBrake?.Invoke();
    }

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        eventData = data;
        if (IsInteractable())
        {
            // Also makes a pending long-press coroutine leave its loop when it next resumes.
            isPress = false;
            // The count comes from the event: 2 fires the double click, 3 or more the multi click
            // with the number. A triple click therefore reports both in turn, first 2 and then 3.
            if (data.clickCount == 2) actionDoubleClick?.Invoke();
            else if (data.clickCount > 2) actionMultiClick?.Invoke(data.clickCount);
            actionRelease?.Invoke();
            // isLongPress is left set on purpose of the click handler, which uses it to swallow
            // the click that ends a long press.
            if (isLongPress) actionLongPressEnd?.Invoke();
        }
        ApplyPressedLook(false);
    }

    /// <summary>
    /// onClick listeners run first through Press, so the long-press and cool-down checks below hold
    /// back actionClick alone. With clickCd 0.5 and clicks at 10.0, 10.3 and 10.6, the second is
    /// dropped (0.3) and the third passes (0.6), because a dropped click does not move
    /// prevClickTime.
    /// </summary>
    public override void OnPointerClick(PointerEventData data)
    {
        eventData = data;
        Press();
        if (isLongPress) { isLongPress = false; return; }
        if (!IsInteractable()) return;
        double now = Now;
        // The first click is never held back by the cool-down, however soon after start it comes.
        if (_clicked && now - prevClickTime <= clickCd) return;
        _clicked = true;
        prevClickTime = now;
        actionClick?.Invoke();
    }

    public override void OnPointerEnter(PointerEventData data)
    {
        base.OnPointerEnter(data);
        eventData = data;
        if (IsInteractable()) actionEnter?.Invoke();
    }

    /// <summary>
    /// Leaving the button abandons the press: a waiting long press ends in its brake action, and
    /// one that already fired gets no end action on the later pointer up. The pressed look is not
    /// touched here; OnPointerUp restores it.
    /// </summary>
    public override void OnPointerExit(PointerEventData data)
    {
        base.OnPointerExit(data);
        eventData = data;
        if (!IsInteractable()) return;
        actionExit?.Invoke();
        isPress = false;
        isLongPress = false;
    }

    protected override void OnDestroy()
    {
        actionPress = actionRelease = actionClick = actionLongPress = actionDoubleClick = actionExit = null;
        actionMultiClick = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Each part needs both its Use flag and its target object; a missing target skips that part
    /// and leaves the others working.
    /// </summary>
    private void ApplyPressedLook(bool pressed)
    {
        if (UseIconTransition && Icon != null)
        {
            if (IconTransMode == IconTransitionMode.Sprite) Icon.sprite = pressed ? IconPressed : _originIcon;
            else Icon.color = pressed ? IconColorPressed : _originIconColor;
        }
        if (UseTextTransition && BtnName != null) BtnName.color = pressed ? TextColorPressed : _originTextColor;
        if (UseScaleZoom && BtnContent != null) BtnContent.localScale = pressed ? ZoomScale : _originScale;
    }
}

/// <summary>An on/off switch with a sliding knob and an object shown per state.</summary>
[AutoGenerateUIComponent("SwitchToggle")]
public sealed class SwitchToggle : MonoBehaviour
{
    public const float SlideSeconds = 0.2f;

    public RectTransform? Handle;
    public bool DefaultState;
    public Vector3 OnPos, OffPos;
    public GameObject? OnInfo, OffInfo;

    private bool _curState;
    private Tween? _runningAnimation;

    protected override void Awake() => Switch(DefaultState, true);

    public bool GetCurState() => _curState;

    /// <summary>
    /// The state and the info objects change at once; only the handle takes time, so GetCurState is
    /// already correct during the slide.
    /// </summary>
    public void Switch(bool toState, bool withAnim)
    {
        _curState = toState;
        // Stops the previous slide so two tweens do not pull the handle to different ends. The
        // field is null on the first call, so Kill has to accept null.
        _runningAnimation.Kill();
        _runningAnimation = null;
        OnInfo?.SetActive(toState);
        OffInfo?.SetActive(!toState);
        if (Handle == null) return;
        var p = toState ? OnPos : OffPos;
        // Only x and y count; the z of OnPos and OffPos is dropped.
        var target = new Vector2(p.x, p.y);
        if (withAnim) _runningAnimation = Handle.DOAnchorPos(target, SlideSeconds);
        else Handle.anchoredPosition = target;
    }
}

/// <summary>A switch with a fill and a sliding handle; a click flips it and reports the new state.</summary>
public class UIToggle : Selectable, IPointerClickHandler
{
    public const float SlideSeconds = 0.1f;

    public Action<bool>? actionChange;
    private bool _isOn;
    public Image? _fill;
    public RectTransform? _handle;
    /// <summary>
    /// Distance of the handle from centre: on is +x, off is -x.
    /// </summary>
    public float _handleInitX = 40;

    protected override void Awake()
    {
        base.Awake();
        // The handle must be placed at its "on" side in the scene. An x of 40 gives the ends 40
        // and -40, while an x of -40 is clamped to 0 and both ends coincide.
        if (_handle != null) _handleInitX = Math.Max(0, _handle.anchoredPosition.x);
        ShowState();
    }

    public bool isOn
    {
        get => _isOn;
        // Setting from code updates the visuals but does not call actionChange, so loading a saved
        // value does not echo back as a user change. An equal value starts no tween.
        set { if (_isOn == value) return; _isOn = value; ShowState(); }
    }

    public void Set(bool value) => isOn = value;

    public void OnPointerClick(PointerEventData data)
    {
        _isOn = !_isOn;
        ShowState();
        actionChange?.Invoke(_isOn);
    }

    private void ShowState()
    {
        if (_fill is { } fill)
        {
            fill.DOKill();
            // The fill tween starts at the current amount, so a quick second flip reverses
            // smoothly. SetTarget ties this getter/setter tween to the image; without it the
            // DOKill above could not find it.
            Tweens.To(() => fill.fillAmount, v => fill.fillAmount = v, _isOn ? 1f : 0f, SlideSeconds).SetTarget(fill);
        }
        if (_handle != null) { _handle.DOKill(); _handle.DOAnchorPosX(_isOn ? _handleInitX : -_handleInitX, SlideSeconds); }
    }

    protected override void OnDestroy() { actionChange = null; base.OnDestroy(); }
}

/// <summary>Shrinks the button (or a chosen transform) while it is pressed.</summary>
public sealed class ButtonScale : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 PressScale = new(0.95f, 0.95f);
    private Button? _button;
    public Transform? _designatedScaleTrans;

    protected override void OnEnable() => _button = GetComponent<Button>();

    /// <summary>
    /// An assigned transform wins over the button's own. A Button on this object is still required,
    /// as both handlers return early without one.
    /// </summary>
    private Transform? Target => _designatedScaleTrans != null ? _designatedScaleTrans : _button?.transform;

    public void OnPointerDown(PointerEventData data)
    {
        if (_button == null || !_button.IsInteractable() || Target is not { } t) return;
        t.localScale = new Vector3(PressScale.x, PressScale.y, 1);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (_button == null || !_button.IsInteractable() || Target is not { } t) return;
        // Goes back to scale 1, not to a remembered scale, so the target has to rest at 1.
        t.localScale = Vector3.one;
    }
}

/// <summary>Squashes its object a little while pressed and springs back on release or when the pointer leaves.</summary>
public sealed class ButtonScaleAnim : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float PressSeconds = 0.1f, ReleaseSeconds = 0.07f;

    private Transform? _animTrans;
    private Vector3 _originScale = Vector3.one, _animScale = Vector3.one;
    private Button? _button;
    private bool _hasBtn, _isPressing;

    protected override void OnEnable()
    {
        _animTrans = transform;
        _originScale = _animTrans.localScale;
        // Wider and flatter: a resting scale of (1, 1, 1) becomes (1.05, 0.9, 1).
        _animScale = new Vector3(_originScale.x * 1.05f, _originScale.y * 0.9f, _originScale.z);
        if (_button == null)
        {
            _button = GetComponent<Button>();
            _hasBtn = _button != null;
        }
    }

    /// <summary>
    /// An object without a Button is never blocked, so the effect also works on plain graphics.
    /// </summary>
    private bool Blocked => _hasBtn && _button != null && !_button.IsInteractable();

    public void OnPointerDown(PointerEventData data)
    {
        if (Blocked || _animTrans == null) return;
        _animTrans.DOKill();
        _animTrans.DOScale(_animScale, PressSeconds);
        _isPressing = true;
    }

    public void OnPointerUp(PointerEventData data) => Release();

    public void OnPointerExit(PointerEventData data)
    {
        // The check keeps a pointer that merely passes over from starting a release tween.
        if (_isPressing) Release();
    }

    /// <summary>
    /// Can run twice for one press, on exit and again on up; the second run just tweens to the same
    /// resting scale. The flag is cleared even when the button is blocked.
    /// </summary>
    private void Release()
    {
        if (!Blocked && _animTrans != null)
        {
            _animTrans.DOKill();
            _animTrans.DOScale(_originScale, ReleaseSeconds);
        }
        _isPressing = false;
    }

    /// <summary>
    /// Snaps back to rest before the object goes inactive. OnEnable reads the scale again, so a
    /// half-squashed value left here would become the new resting scale.
    /// </summary>
    protected override void OnDisable()
    {
        if (_animTrans == null) return;
        _animTrans.DOKill();
        _animTrans.localScale = _originScale;
    }
}

/// <summary>Recolours a text link (label, shadow, underline and its shadow) while it is pressed.</summary>
public sealed class TextButtonEffect : MonoBehaviour
{
    private EventTrigger? _eventTrigger;
    public Text? _text;
    private Shadow? _shadow;
    public Image? _underLine;
    private Shadow? _underLineShadow;

    public Color _textNormalColor = Rgb(99, 42, 5);
    public Color _textPressedColor = Rgb(253, 226, 160);
    public Color _shadowNormalColor = Rgb(255, 234, 179);
    public Color _shadowPressedColor = Rgb(0, 0, 0);
    public Color _underLineNormalColor = Rgb(99, 42, 5);
    public Color _underLinePressedColor = Rgb(253, 226, 160);
    public Color _underLineShadowNormalColor = Rgb(255, 234, 179);
    /// <summary>
    /// Despite its name, this is the pressed colour of the underline's shadow, as OnClickDown
    /// passes it last to Paint.
    /// </summary>
    public Color _underLinePressedPressedColor = Rgb(0, 0, 0);

    /// <summary>
    /// Turns 0-255 channels into the 0-1 range, opaque: 99 becomes about 0.39.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// Finds the parts and hooks the press events. Nothing is painted here, so the scene's own
    /// colours show until the first press. Without an EventTrigger no events are hooked, and the
    /// colours change only if OnClickDown and OnClickUp are called from elsewhere.
    /// </summary>
    protected override void Start()
    {
        _eventTrigger = GetComponent<EventTrigger>();
        if (_text == null) _text = GetComponent<Text>();
        // The shadow is looked up on this object, not on _text, which matters when _text points to
        // another object.
        if (_text != null) _shadow = GetComponent<Shadow>();
        if (_underLine != null) _underLineShadow = _underLine.GetComponent<Shadow>();
        if (_eventTrigger == null) return;
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(_ => OnClickDown());
        var up = new EventTrigger.Entry { eventID = EventTriggerType.PointerUp };
        up.callback.AddListener(_ => OnClickUp());
        _eventTrigger.triggers.Add(down);
        _eventTrigger.triggers.Add(up);
    }

    public void OnClickDown() => Paint(_textPressedColor, _shadowPressedColor, _underLinePressedColor, _underLinePressedPressedColor);

    public void OnClickUp() => Paint(_textNormalColor, _shadowNormalColor, _underLineNormalColor, _underLineShadowNormalColor);

    /// <summary>
    /// Missing parts are skipped, so a link without underline or shadow still recolours the rest.
    /// </summary>
    private void Paint(Color text, Color shadow, Color underLine, Color underLineShadow)
    {
        if (_text != null) _text.color = text;
        if (_shadow != null) _shadow.effectColor = shadow;
        if (_underLine != null) _underLine.color = underLine;
        if (_underLineShadow != null) _underLineShadow.effectColor = underLineShadow;
    }
}

/// <summary>Plays a click sound and the selection haptic on every click of the button on its object.</summary>
public sealed class ButtonSound : MonoBehaviour
{
    private Button? _button;
    public Presentation.SoundIndex _soundType;

    /// <summary>
    /// Paired with OnDisable: without the removal, each re-enable would add another listener and
    /// one click would sound several times.
    /// </summary>
    protected override void OnEnable()
    {
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(PlayClickSound);
    }

    protected override void OnDisable() => _button?.onClick.RemoveListener(PlayClickSound);

    /// <summary>
    /// Driven by onClick, so on a UIButton it also runs for clicks that the cool-down keeps from
    /// actionClick.
    /// </summary>
    public void PlayClickSound()
    {
        Game.Basic.View.Anim.Feedback.Sound(_soundType);
        Game.Basic.View.Anim.Feedback.Haptic(QV.Taptic.TapticType.Selection);
    }
}
