using System.Collections;
using Engine;
using Logic;
using Presentation;

namespace UI;

/// <summary>The open argument of the toast: the message, already in the player's language.</summary>
public sealed class ToastArgs
{
    public string Text = string.Empty;

    public ToastArgs() { }

    public ToastArgs(string text) => Text = text ?? string.Empty;
}

/// <summary>
/// A short message low on the screen that closes itself when its clip has played. It never takes touches (its
/// input stays off, so touches reach the pages below) and, on the Overlay layer, outlives scene changes. Opened again
/// while showing, it takes the new text, buzzes again and restarts its clip and its wait; it stays one page.
/// </summary>
public sealed class ToastDialogLogic : BasePage
{
    private ToastDialog _ui = null!;
    private ToastArgs? _toastArgs;
    private Coroutine? _showRoutine;
    private float _animInterval;
    private AnimationState? _animState;
    private WaitForSeconds? _wait;

    /// <summary>Seconds a toast shows: the length of its clip.</summary>
    public float AnimInterval => _animInterval;

    /// <summary>The text shown last (null before the first toast with a text).</summary>
    public string? CurrentText => _toastArgs?.Text;

    protected override void OnCreate()
    {
        _ui = (ToastDialog)BaseUI;
        var clip = _ui.ToastItemAnimation.clip;
        if (clip != null)
        {
            _animInterval = clip.length;
            _animState = _ui.ToastItemAnimation[clip.name];
        }
        _wait = new WaitForSeconds(_animInterval);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        if (DialogKit.TryTake<ToastArgs>(args, nameof(ToastDialogLogic), out var arg)) _toastArgs = arg;
        if (_toastArgs != null) _ui.ToastTextText.text = _toastArgs.Text;
        GameManager.Instance?.VibrateMgr?.PlayVibrate(TapticType.Warning);
    }

    /// <summary>Plays the toast clip from its start and closes after it; the show is never reported done.</summary>
    protected override void PlayInAnimation(Action onShow)
    {
        if (_showRoutine != null) StopCoroutine(_showRoutine);
        _showRoutine = StartCoroutine(ShowRoutine());
    }

    private IEnumerator ShowRoutine()
    {
        var anim = _ui.ToastItemAnimation;
        anim.Play();
        if (_animState != null) _animState.time = 0f;
        anim.Sample();
        yield return _wait;
        _showRoutine = null;
        UIManager.ClosePage(UIType.ToastDialog);
    }
}
