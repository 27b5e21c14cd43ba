using Engine;
using Engine.UI;

namespace Presentation;

/// <summary>
/// The component on every pooled effect template: it places the instance for a showing and runs its move, scale,
/// turn and fade tweens, all of which it records so that leaving the showing stops them where they stand.
/// </summary>
public class PfxBehaviour : MonoBehaviour
{
    /// <summary>Canvases whose sorting order a showing may set.</summary>
    public Canvas[] _renderers = Array.Empty<Canvas>();
    public CanvasGroup? _canvasGroup;
    public bool _hasCanvasGroup;

    public bool IsAutoControl;
    public bool IsFromPool;
    public PfxInfo _info;

    internal AnimationCurve? _distanceXCurve;
    internal AnimationCurve? _distanceYCurve;
    internal readonly List<Tween> _tweeners = new(10);

    public PfxInfo Info => _info;

    public virtual void OnEnter(PfxInfo info)
    {
        _info = info;
        _tweeners.Clear();
        var t = transform;
        t.position = info.OriginPos;
        var local = t.localPosition;
        t.localPosition = new Vector3(local.x, local.y, 0f);
        t.localScale = info.Scale.IsEnable ? new Vector3(info.Scale.From.x, info.Scale.From.y, 1f) : Vector3.one;
        t.localEulerAngles = info.Rotate.IsEnable ? new Vector3(0f, 0f, info.Rotate.From) : Vector3.zero;
        if (_hasCanvasGroup && _canvasGroup != null) _canvasGroup.alpha = info.Fade.IsEnable ? info.Fade.From : 1f;
        if (info.SoringOrder > 0)
            foreach (var r in _renderers)
                if (r != null) r.sortingOrder = info.SoringOrder;
    }

    public virtual void OnPlay()
    {
    }

    public virtual void OnMove()
    {
        var move = _info.Move;
        if (!move.IsEnable) return;
        var t = transform;
        var origin = _info.OriginPos;
        var target = _info.TargetPos;
        Record(Axis(t.DOMoveX(target.x, _info.Duration), origin.x, target.x, move.Distance.x, move.Threshold.x, move.CurveX, move.EaseX, ref _distanceXCurve, true));
        Record(Axis(t.DOMoveY(target.y, _info.Duration), origin.y, target.y, move.Distance.y, move.Threshold.y, move.CurveY, move.EaseY, ref _distanceYCurve, false));
    }

    /// <summary>
    /// One axis of the move. Closer than its threshold (with a distance), it swings out by the distance at half time
    /// and settles on the target: the tween runs to origin ± distance, eased by a curve that ends at |d| ÷ distance.
    /// </summary>
    private Tween Axis(Tweener tween, float origin, float target, float distance, float threshold, AnimationCurve? curve, Ease ease,
        ref AnimationCurve? bounce, bool isX)
    {
        float d = target - origin;
        if (MathF.Abs(d) < threshold && distance != 0f)
        {
            tween.Kill();
            float end = d > 0 ? origin + distance : origin - distance;
            bounce ??= new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
            bounce.MoveKey(2, new Keyframe(1f, MathF.Abs(d) / distance, -4f, 0f));
            var t = transform;
            tween = isX ? t.DOMoveX(end, _info.Duration) : t.DOMoveY(end, _info.Duration);
            tween.SetEase(bounce);
        }
        else if (curve != null && curve.length > 0) tween.SetEase(curve);
        else tween.SetEase(ease);
        if (_info.IsLoop) tween.SetLoops(-1, _info.LoopType);
        return tween;
    }

    public virtual void OnScale()
    {
        var scale = _info.Scale;
        if (!scale.IsEnable) return;
        var t = transform;
        Record(Eased(t.DOScaleX(scale.To.x, _info.Duration), scale.CurveX, scale.EaseX));
        Record(Eased(t.DOScaleY(scale.To.y, _info.Duration), scale.CurveY, scale.EaseY));
    }

    public virtual void OnRotate()
    {
        var rotate = _info.Rotate;
        if (!rotate.IsEnable) return;
        Record(Eased(transform.DOLocalRotate(new Vector3(0f, 0f, rotate.To), _info.Duration, RotateMode.Fast), rotate.CurveZ, rotate.EaseZ));
    }

    public virtual void OnFade()
    {
        var fade = _info.Fade;
        if (!fade.IsEnable || !_hasCanvasGroup || _canvasGroup == null) return;
        Record(Eased(_canvasGroup.DOFade(fade.To, _info.Duration), fade.Curve, fade.Ease));
    }

    public virtual void OnFinish() => _info.OnFinish?.Invoke(this);

    /// <summary>Stops every tween of the showing where it stands and forgets the showing.</summary>
    public virtual void OnExit()
    {
        foreach (var tween in _tweeners) tween.Kill();
        _tweeners.Clear();
        _info = default;
    }

    /// <summary>Brings every tween of the showing to its end value.</summary>
    internal void CompleteMotions()
    {
        foreach (var tween in _tweeners) tween.Complete();
    }

    private Tween Eased(Tweener tween, AnimationCurve? curve, Ease ease)
    {
        if (curve != null && curve.length > 0) tween.SetEase(curve);
        else tween.SetEase(ease);
        if (_info.IsLoop) tween.SetLoops(-1, _info.LoopType);
        return tween;
    }

    private void Record(Tween tween) => _tweeners.Add(tween);
}

/// <summary>An effect that plays its legacy animation while it shows.</summary>
public class AnimationPfx : PfxBehaviour
{
    public Animation? _animation;

    public override void OnEnter(PfxInfo info)
    {
        base.OnEnter(info);
        _animation?.Play();
    }

    public override void OnExit()
    {
        _animation?.Stop();
        base.OnExit();
    }
}

/// <summary>An effect that shows a message (the showing's <c>arg1</c> when it is a string).</summary>
public class MessagePfx : PfxBehaviour
{
    public Text? _message;

    public override void OnEnter(PfxInfo info)
    {
        base.OnEnter(info);
        if (_message != null) _message.text = info.arg1 as string ?? string.Empty;
    }
}

/// <summary>An effect that shows a number (the showing's <c>arg0</c>).</summary>
public class NumberPfx : PfxBehaviour
{
    public Text? _number;

    public override void OnEnter(PfxInfo info)
    {
        base.OnEnter(info);
        if (_number != null) _number.text = info.arg0.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The tutorial hand of the hint.</summary>
public class TutorialHandPfx : PfxBehaviour
{
}
