using System.Collections;
using Engine;
using Engine.UI;
using Presentation;

namespace UI;

/// <summary>The single open argument of the revival dialog.</summary>
public sealed class RevivalArgs : UIParam
{
    /// <summary>Told true when the player continues, false once when the offer runs out.</summary>
    public Action<bool>? Callback;
    /// <summary>Length of the offer in seconds.</summary>
    public float CountdownTime;

    public static RevivalArgs Create(Action<bool>? callback, float countDownTime) => new() { Callback = callback, CountdownTime = countDownTime };
}

/// <summary>
/// The offer to continue a failed classic game: a ring that empties with the time left, a tick each second and a
/// Continue button. Continue tells the opener true and closes; when the time is up the opener is told false once and
/// the dialog closes. The backdrop appears and goes at once.
/// </summary>
public sealed class RevivalDialogLogic : BasePage<RevivalDialog>
{
    public const string RebornAnim = "reborn";
    private const float TickEpsilon = 1e-3f;
    private static readonly WaitForSeconds TickWait = new(1f);

    private Action<bool>? _callback;
    private CanvasGroup _canvasGroup = null!;
    private GraphicRaycaster? _raycaster;
    private Coroutine? _ringRoutine;
    private Coroutine? _tickRoutine;

    protected override void OnCreate()
    {
        _canvasGroup = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _raycaster = gameObject.GetComponent<GraphicRaycaster>();
        UI.ContinueBtn.onClick.AddListener(OnWatchAdClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        StopCountdown();
        _callback = null;
        if (args is not { Length: > 0 } || args[0] is not RevivalArgs arg) return;
        _callback = arg.Callback;
        var skeleton = UI.AnimNodeSkeletonGraphic;
        if (skeleton != null && skeleton.skeletonData?.FindAnimation(RebornAnim) != null)
            skeleton.AnimationState.SetAnimation(0, RebornAnim, false);
        UI.CountdownBGImg.fillAmount = 1f;
        _ringRoutine = StartCoroutine(RingCountdown(arg.CountdownTime));
        _tickRoutine = StartCoroutine(TickCountdown(arg.CountdownTime));
    }

    protected override void PlayInAnimation(Action onShow)
    {
        _canvasGroup.alpha = 1f;
        if (_raycaster != null) _raycaster.enabled = true;
        onShow();
    }

    protected override void PlayOutAnimation(Action onClose)
    {
        _canvasGroup.alpha = 0f;
        if (_raycaster != null) _raycaster.enabled = false;
        onClose();
    }

    protected override void OnClose()
    {
        base.OnClose();
        StopCountdown();
        _callback = null;
    }

    /// <summary>Continue: the opener is told true once and the dialog closes.</summary>
    public void OnWatchAdClick()
    {
        StopCountdown();
        Report(true);
    }

    private void Report(bool revived)
    {
        var callback = _callback;
        _callback = null;
        Manager.ClosePage(UIType.RevivalDialog);
        callback?.Invoke(revived);
    }

    private void StopCountdown()
    {
        if (_ringRoutine != null) StopCoroutine(_ringRoutine);
        if (_tickRoutine != null) StopCoroutine(_tickRoutine);
        _ringRoutine = _tickRoutine = null;
    }

    private IEnumerator RingCountdown(float time)
    {
        float left = time;
        while (left > 0f)
        {
            UI.CountdownBGImg.fillAmount = left / time;
            left -= Time.deltaTime;
            yield return null;
        }
        UI.CountdownBGImg.fillAmount = 0f;
        _ringRoutine = null;
        // The offer ran out: the opener hears false once and the dialog goes.
        if (_tickRoutine != null) StopCoroutine(_tickRoutine);
        _tickRoutine = null;
        Report(false);
    }

    private IEnumerator TickCountdown(float time)
    {
        float left = time;
        // A remainder below a millisecond is rounding of the frame times, not time left.
        while (left > TickEpsilon)
        {
            left -= Time.deltaTime + 1f;
            Logic.GameManager.Instance?.SoundMgr?.PlaySound(SoundIndex.ReviveCountDown);
            yield return TickWait;
        }
        _tickRoutine = null;
    }
}
