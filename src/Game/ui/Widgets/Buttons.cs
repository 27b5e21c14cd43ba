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

    private Sprite? _originIcon;
    private Color _originIconColor = Color.white;
    private Color _originTextColor = Color.white;
    private Vector3 _originScale = Vector3.one;

    public bool isPress, isLongPress;
    public double prevClickTime;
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
        ApplyPressedLook(true);
    }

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
            isPress = false;
            if (data.clickCount == 2) actionDoubleClick?.Invoke();
            else if (data.clickCount > 2) actionMultiClick?.Invoke(data.clickCount);
            actionRelease?.Invoke();
            if (isLongPress) actionLongPressEnd?.Invoke();
        }
        ApplyPressedLook(false);
    }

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

    public void Switch(bool toState, bool withAnim)
    {
        _curState = toState;
        _runningAnimation.Kill();
        _runningAnimation = null;
        OnInfo?.SetActive(toState);
        OffInfo?.SetActive(!toState);
        if (Handle == null) return;
        var p = toState ? OnPos : OffPos;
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
    public float _handleInitX = 40;

    protected override void Awake()
    {
        base.Awake();
        if (_handle != null) _handleInitX = Math.Max(0, _handle.anchoredPosition.x);
        ShowState();
    }

    public bool isOn
    {
        get => _isOn;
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

    private Transform? Target => _designatedScaleTrans != null ? _designatedScaleTrans : _button?.transform;

    public void OnPointerDown(PointerEventData data)
    {
        if (_button == null || !_button.IsInteractable() || Target is not { } t) return;
        t.localScale = new Vector3(PressScale.x, PressScale.y, 1);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (_button == null || !_button.IsInteractable() || Target is not { } t) return;
        t.localScale = Vector3.one;
    }
}
