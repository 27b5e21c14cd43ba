using System.Collections;
using Engine;

namespace UI;

/// <summary>
/// The logic of a page, on the same root as its view. The page manager creates it once and drives its lifecycle:
/// <see cref="OnCreate"/> once (hidden, view bound); at each open <see cref="OnOpen"/>, <see cref="SendShowEvent"/>,
/// the open clip (input off meanwhile, then <see cref="InAnimComplete"/>) and <see cref="AddEvent"/>; every frame while
/// open <see cref="OnUpdate"/>; at each close <see cref="RemoveEvent"/>, the close clip, <see cref="OutAnimComplete"/>,
/// the page hidden, the manager's close callback and <see cref="OnClose"/>.
/// </summary>
public class BasePage : MonoBehaviour
{
    public const string CommonDialogOpen = "CommonDialogOpen";
    public const string CommonDialogClose = "CommonDialogClose";

    private AbstractUIManager _uiManager = null!;
    private Action? _closeCallback;
    private bool _hasDefaultAnim;
    private int _commonOpenAni;
    private int _commonCloseAni;
    private float _commonOpenAnimInterval;
    private float _commonCloseAnimInterval;
    private bool _hasOpenState;
    private bool _hasCloseState;
    private WaitForSeconds? _openWait;
    private WaitForSeconds? _closeWait;
    private Coroutine? _openRoutine;
    private Coroutine? _closeRoutine;
    // Each open and each close gets a number; a clip end that belongs to an older one is dropped.
    private int _openToken;
    private int _closeToken;
    private bool _closePending;

    /// <summary>The view on the same root, found at creation.</summary>
    public BaseUI BaseUI { get; protected set; } = null!;

    /// <summary>True from the start of an open until the end of the close (the close clip included).</summary>
    public bool IsOpening { get; protected set; }

    /// <summary>The page id it was last opened under.</summary>
    public UIType CurrentUIType { get; private set; }

    /// <summary>Free for the page's own use; the base never sets it.</summary>
    public UIParam? UIParam { get; protected set; }

    /// <summary>The manager that created the page.</summary>
    protected AbstractUIManager UIManager => _uiManager;

    private protected AbstractUIManager Manager => _uiManager;

    /// <summary>A close has started and its clip has not ended yet.</summary>
    public bool IsClosing => _closePending;

    /// <summary>
    /// Open and no close started: the page takes button clicks (a second click during the close is dropped) and a
    /// close now is its first.
    /// </summary>
    public bool IsOpenNotClosing => IsOpening && !_closePending;

    /// <summary>Length of the open clip ("CommonDialogOpen"); 0 without one.</summary>
    public float OpenAnimInterval => _commonOpenAnimInterval;

    /// <summary>Length of the close clip ("CommonDialogClose"); 0 without one.</summary>
    public float CloseAnimInterval => _commonCloseAnimInterval;

    // --- hooks, in the order of their slots ------------------------------------------------------------------

    /// <summary>Switches the page's input (its raycaster): off while the open and close clips play.</summary>
    protected virtual void SetInputActive(bool isActive)
    {
        if (BaseUI.Raycaster != null) BaseUI.Raycaster.enabled = isActive;
    }

    public virtual void SetVisible(bool isVisible) => gameObject.SetActive(isVisible);

    protected virtual void OnCreate() { }

    /// <summary>Sets the page canvas's sorting order; the 49 orders above it belong to the page's own child canvases.</summary>
    public virtual void SetOrder(int order) => BaseUI.Canvas.sortingOrder = order;

    /// <summary>At each open, right after the page became visible; <paramref name="args"/> may be null or empty.</summary>
    protected virtual void OnOpen(object[]? args) { }

    /// <summary>At each open, right after <see cref="OnOpen"/>; <paramref name="uiParam"/> may be null.</summary>
    protected virtual void SendShowEvent(UIParam? uiParam) { }

    protected virtual void OnClose() { }

    /// <summary>The back key, offered to the topmost open page first; true takes it.</summary>
    protected virtual bool OnProcessBackEvent() => true;

    protected virtual void OnUiDestroy() { }

    protected virtual void AddEvent() { }

    protected virtual void RemoveEvent() { }

    protected virtual void InAnimComplete() { }

    protected virtual void OutAnimComplete() { }

    public virtual void OnUpdate() { }

    /// <summary>Plays the open clip, then runs <paramref name="onShow"/>; an override must run it when done.</summary>
    protected virtual void PlayInAnimation(Action onShow)
    {
        if (!_hasDefaultAnim)
        {
            onShow();
            return;
        }
        if (_openRoutine != null) StopCoroutine(_openRoutine);
        _openRoutine = StartCoroutine(PlayClip(_hasOpenState ? _commonOpenAni : 0, _openWait!, onShow));
    }

    /// <summary>Plays the close clip, then runs <paramref name="onClose"/>; an override must run it when done.</summary>
    protected virtual void PlayOutAnimation(Action onClose)
    {
        if (!_hasDefaultAnim)
        {
            onClose();
            return;
        }
        if (_closeRoutine != null) StopCoroutine(_closeRoutine);
        _closeRoutine = StartCoroutine(PlayClip(_hasCloseState ? _commonCloseAni : 0, _closeWait!, onClose));
    }

    private IEnumerator PlayClip(int state, WaitForSeconds wait, Action done)
    {
        if (state != 0) BaseUI.BaseAnimator!.Play(state, 0, 0f);
        yield return wait;
        done();
    }

    // --- lifecycle, driven by the manager --------------------------------------------------------------------

    /// <summary>Once, by the manager, after the view is bound: stretches the page, measures its clips, hides it, <see cref="OnCreate"/>.</summary>
    internal void Create(AbstractUIManager manager)
    {
        _uiManager = manager;
        if (transform is RectTransform rect) UIDefine.NormalizeTransform(rect);
        BaseUI = GetComponent<BaseUI>() ?? throw new InvalidOperationException($"page {GetType().Name} has no view on its root");
        BaseUI.Canvas.overrideSorting = true;
        BaseUI.Canvas.sortingLayerName = UIDefine.SortingLayerName;
        var animator = BaseUI.BaseAnimator;
        _hasDefaultAnim = animator != null;
        if (animator != null)
        {
            _commonOpenAni = Animator.StringToHash(CommonDialogOpen);
            _commonCloseAni = Animator.StringToHash(CommonDialogClose);
            var controller = animator.runtimeAnimatorController;
            if (controller != null)
            {
                _hasOpenState = controller.FindState(CommonDialogOpen) != null;
                _hasCloseState = controller.FindState(CommonDialogClose) != null;
                foreach (var clip in controller.animationClips)
                {
                    if (clip.name == CommonDialogOpen) _commonOpenAnimInterval = clip.length;
                    else if (clip.name == CommonDialogClose) _commonCloseAnimInterval = clip.length;
                }
            }
            _openWait = new WaitForSeconds(_commonOpenAnimInterval);
            _closeWait = new WaitForSeconds(_commonCloseAnimInterval);
        }
        SetVisible(false);
        OnCreate();
    }

    /// <summary>Opens the page under <paramref name="uiType"/>; a close still playing its clip is called off.</summary>
    internal void Open(UIType uiType, UIParam? uiParam, object[]? args)
    {
        if (_closePending) CancelClose();
        CurrentUIType = uiType;
        UIParam = uiParam;
        IsOpening = true;
        SetVisible(true);
        OnOpen(args);
        SendShowEvent(uiParam);
        Show();
        AddEvent();
    }

    /// <summary>Closes the page: <see cref="RemoveEvent"/>, the close clip, then the page hidden and <paramref name="callback"/> run once.</summary>
    public void Close(Action? callback)
    {
        _closeCallback = callback;
        RemoveEvent();
        Hide();
    }

    public bool ProcessBackEvent() => OnProcessBackEvent();

    public void Destroy() => OnUiDestroy();

    private void Show()
    {
        int token = ++_openToken;
        SetInputActive(false);
        PlayInAnimation(() =>
        {
            if (token != _openToken || !IsOpening) return;
            _openRoutine = null;
            // A close that started meanwhile keeps the input off until it ends.
            if (!_closePending) SetInputActive(true);
            InAnimComplete();
        });
    }

    private void Hide()
    {
        int token = ++_closeToken;
        _closePending = true;
        SetInputActive(false);
        PlayOutAnimation(() =>
        {
            if (token != _closeToken || !_closePending) return;
            _closeRoutine = null;
            SetInputActive(true);
            OutAnimComplete();
            HideDone();
        });
    }

    private void HideDone()
    {
        _closePending = false;
        SetVisible(false);
        var callback = _closeCallback;
        IsOpening = false;
        _closeCallback = null;
        callback?.Invoke();
        OnClose();
    }

    private void CancelClose()
    {
        _closeToken++;
        _closePending = false;
        _closeCallback = null;
        if (_closeRoutine != null)
        {
            StopCoroutine(_closeRoutine);
            _closeRoutine = null;
        }
    }
}

/// <summary>A page logic over a view of class <typeparamref name="T"/> and the game's page manager.</summary>
public class BasePage<T> : BasePage where T : BaseUI
{
    /// <summary>The page's view as a <typeparamref name="T"/> (null when the view is of another class).</summary>
    protected T UI => (BaseUI as T)!;

    /// <summary>The page's manager as the game's manager (null when it is another manager class).</summary>
    protected new global::UI.UIManager? UIManager => base.UIManager as global::UI.UIManager;

    /// <summary>Changes scene to another page behind the curtain.</summary>
    protected void ChangePage(UIType uiType, UIParam? uiParam, params object[]? args) => UIManager?.ChangeScene(uiType, uiParam, args);

    public void Show(UIType uiType, UIParam? uiParam, params object[]? args) => UIManager?.OpenPage(uiType, uiParam, args);
}

/// <summary>A dialog: a page that can close itself through the manager.</summary>
public class BaseDialog<T> : BasePage<T> where T : BaseUI
{
    /// <summary>Closes the dialog through the manager, with its layer order and close hooks as for any close.</summary>
    public void Close() => Manager.ClosePage(CurrentUIType);
}
