using System.Collections;
using Engine;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Views;

namespace Presentation;

/// <summary>
/// The moving part of a slot, carrying the piece's container: at rest in its slot at a small scale, it lifts above
/// the finger with a short scale-up when touched, follows the finger (the offset of <see cref="PosHelper"/>), never
/// sinks below its floor, glides back to rest when a drag fails, and plays the born effect of a new piece.
/// Positions are local to the slot's rectangle, in canvas units.
/// </summary>
public sealed class Draggable : MonoBehaviour
{
    public const int DefaultSpace = 0;
    public const int DragSpace = 0;
    public const float LiftTime = 0.1f;
    public const float BackTime = 0.08f;
    public const string BornAnimName = "born";

    internal SlotChess _slotChess = null!;
    internal Vector3 _defaultScale = new(0.35f, 0.35f, 1f);
    internal Vector3 _dragScale = new(0.45f, 0.45f, 1f);
    internal Vector3 _idleScale;
    internal float _idleScaleFactor = 1f;
    internal SkeletonGraphic? BornAnim;
    internal TweenAnimation? bornTween;
    private Sequence? _scaleSeq;
    private Sequence? _backSeq;
    internal float _propHeight;
    internal bool _canPut = true;
    internal float _minPos = float.MinValue;
    private Transform _trans = null!;
    private RectTransform _selfRect = null!;

    // The lift carries the piece from where it was to where the finger wants it. The distance still to go shrinks
    // with the lift while the target follows the finger, so a finger that moves during the lift moves the piece by
    // as much, in the frame of the move.
    private bool _lifting;
    private float _lift;
    private Vector2 _liftDelta;
    private Vector2 _followTarget;

    public SlotChess SlotChess => _slotChess;
    public Vector3 IdleScale => _idleScale;
    public Vector3 DragScale => _dragScale;
    public float PropHeight => _propHeight;
    public bool CanPut => _canPut;
    public float MinPos => _minPos;
    public RectTransform SelfRet => _selfRect;
    public bool IsReturning => _backSeq.IsActive() && _backSeq.IsPlaying();
    public bool IsLifting => _lifting;

    protected override void Awake()
    {
        _trans = transform;
        _selfRect = (RectTransform)transform;
        _slotChess.ClearHintEffect();
        _idleScale = _defaultScale * _idleScaleFactor;
        _trans.localScale = _idleScale;
        if (BornAnim != null)
        {
            BornAnim.gameObject.SetActive(false);
            if (BornAnim.valid) BornAnim.AnimationState.Complete += HideBornAnimObj;
        }
    }

    public void Init(float scaleFactor)
    {
        _idleScale = _defaultScale * scaleFactor;
        _idleScaleFactor = scaleFactor;
        _trans.localScale = _idleScale;
    }

    /// <summary>Shows a shape at rest; the pop height follows the piece's size.</summary>
    public void SetBlockSlot(BlockShape blockShape)
    {
        _slotChess.SetBlockSlot(blockShape);
        _slotChess.SetSpace(DefaultSpace);
        _slotChess.ClearDrag();
        _propHeight = GetPopHeight();
    }

    /// <summary>One cell, half the piece and 50 units: the finger stays clear of the lifted piece.</summary>
    public float GetPopHeight() => _slotChess.BlockSizeY + (_slotChess.Height * 0.5f + 50f);

    public void EnterDrag(Vector2 mouseUguiPos, bool withOffset)
    {
        PlayDragTween(mouseUguiPos, withOffset);
        HideShadow();
        _slotChess.EnableBlockOutline(false);
        if (_canPut) _slotChess.SetDragSprite();
    }

    private void PlayDragTween(Vector2 finger, bool withOffset)
    {
        PosHelper.AddFingerPos(finger);
        float x0 = withOffset ? 0f : _selfRect.anchoredPosition.x;
        float y0 = Floor(finger.y + _propHeight);
        PosHelper.SetStaticOffset(new Vector2(x0 - finger.x, y0 - finger.y));
        _followTarget = new Vector2(x0, y0);
        KillLift();
        var seq = Tweens.Sequence();
        seq.Append(_trans.DOScale(_dragScale, LiftTime).SetEase(Ease.OutQuad))
            .Join(Tweens.To(SetLift, 0f, 1f, LiftTime).SetEase(Ease.OutQuad))
            .AppendCallback(OnLiftDone)
            .SetTarget(this);
        _scaleSeq = seq;
        _lifting = true;
        _lift = 0f;
        if (_backSeq.IsActive())
        {
            _backSeq.Complete();
            _backSeq.Kill();
        }
        _backSeq = null;
        _liftDelta = _selfRect.anchoredPosition - _followTarget;
        _slotChess.SetSpace(DragSpace);
    }

    private void SetLift(float value)
    {
        _lift = value;
        if (_lifting) _selfRect.anchoredPosition = LiftPosition();
    }

    private Vector2 LiftPosition()
    {
        var p = _followTarget + _liftDelta * (1f - _lift);
        return new Vector2(p.x, Floor(p.y));
    }

    private void OnLiftDone()
    {
        _lifting = false;
        _selfRect.anchoredPosition = _followTarget;
        OnDragTweenFinish();
    }

    private void KillLift()
    {
        if (_scaleSeq.IsActive()) _scaleSeq.Kill();
        _scaleSeq = null;
        _lifting = false;
    }

    /// <summary>Follows the finger at once: finger plus the fixed and the dynamic offset, above the floor.</summary>
    public void TickDrag(Vector2 fingerPos)
    {
        PosHelper.AddFingerPos(fingerPos);
        float y = Floor(fingerPos.y + PosHelper.StaticOffset.y + PosHelper.DynamicOffset.y);
        _followTarget = new Vector2(fingerPos.x + PosHelper.StaticOffset.x + PosHelper.DynamicOffset.x, y);
        _selfRect.anchoredPosition = _lifting ? LiftPosition() : _followTarget;
    }

    /// <summary>A centre y raised so that the piece's bottom edge is not below the floor.</summary>
    private float Floor(float y)
    {
        float bottom = y - _slotChess.Height * 0.5f;
        return bottom < _minPos ? y + (_minPos - bottom) : y;
    }

    public Vector2 GetBoundedPos(float x, float y) => new(x, Floor(y));

    /// <summary>Glides back to rest; the outline comes back when it arrives.</summary>
    public void BackToZone()
    {
        if (_scaleSeq.IsActive() && _scaleSeq.IsPlaying()) _scaleSeq.Kill();
        _scaleSeq = null;
        _lifting = false;
        _backSeq?.Kill();
        var seq = Tweens.Sequence();
        seq.Append(_trans.DOLocalMove(Vector3.zero, BackTime).SetEase(Ease.OutQuad))
            .Join(_trans.DOScale(_idleScale, BackTime).SetEase(Ease.OutQuad))
            .OnComplete(() => _slotChess.EnableBlockOutline(true))
            .SetTarget(this);
        _backSeq = seq;
        _slotChess.SetSpace(DefaultSpace);
        _slotChess.ClearDrag();
        PosHelper.Reset();
    }

    /// <summary>Scale-up without lift, for the automatic move.</summary>
    public void EnterAutoDrag()
    {
        KillLift();
        var seq = Tweens.Sequence();
        seq.Append(_trans.DOScale(_dragScale, LiftTime).SetEase(Ease.OutQuad))
            .AppendCallback(OnDragTweenFinish)
            .SetTarget(this);
        _scaleSeq = seq;
        if (_backSeq.IsActive())
        {
            _backSeq.Complete();
            _backSeq.Kill();
        }
        _backSeq = null;
        _slotChess.SetSpace(DragSpace);
        _slotChess.EnableBlockOutline(false);
        if (_canPut) _slotChess.SetDragSprite();
    }

    /// <summary>The piece leaves: at rest, no blocks.</summary>
    public void OnRemove()
    {
        if (_scaleSeq.IsActive() && _scaleSeq.IsPlaying()) _scaleSeq.Kill();
        _scaleSeq = null;
        _lifting = false;
        _backSeq?.Kill();
        _backSeq = null;
        _selfRect.anchoredPosition = Vector2.zero;
        _trans.localScale = _idleScale;
        _slotChess.Clear();
    }

    public Vector3 GetAnchorPos() => _slotChess.GetAnchorWorldPos();

    /// <summary>Drag scale, moved in world space so that the anchor lies on <paramref name="anchorPos"/>.</summary>
    public void SetAnchorPosWithDragScale(Vector3 anchorPos)
    {
        _trans.localScale = _dragScale;
        var delta = anchorPos - GetAnchorPos();
        _trans.position += delta;
    }

    public void HideShadow() => _slotChess.EnableBlockOutline(false);

    public void SetSlotGrey(bool isShowGray)
    {
        if (isShowGray) _slotChess.SetGrayEffect();
        else _slotChess.ClearGrayEffect();
    }

    /// <summary>
    /// A new piece: invisible for <paramref name="delay"/> seconds, then grows from nothing to its idle scale with an
    /// overshoot, the skeleton's born clip starting with it; <paramref name="onGrown"/> runs once it has grown. A tween
    /// runs it, no routine, its callbacks made once.
    /// </summary>
    public void PlayBornAnim(float delay, Action? onGrown)
    {
        var target = bornTween != null ? bornTween.transform : _trans;
        bornTween?.DOKill();
        _bornScale?.Kill();
        target.localScale = Vector3.zero;
        float duration = bornTween != null ? bornTween.duration : 0.3f;
        // Recycled once it dies: every reference to it is dropped then (BornScaleGone), so each deal takes a pooled tween.
        var tween = target.DOScale(_idleScale, duration).SetEase(Ease.OutBack).SetDelay(delay).SetRecyclable()
            .OnStart(_startBornSkeleton ??= StartBornSkeleton).OnKill(_bornScaleGone ??= BornScaleGone).OnComplete(onGrown);
        _bornScale = tween;
        if (bornTween != null) bornTween.tween = tween;
    }

    /// <summary>Stops a born animation that is waiting or growing, the piece left at its idle scale, its callback not run.</summary>
    public void StopBornAnim()
    {
        if (_bornScale == null) return;
        _bornScale.Kill();
        (bornTween != null ? bornTween.transform : _trans).localScale = _idleScale;
    }

    // The scale tween of the born animation while it lives (forgotten when it dies, here and by the born tween's
    // settings, so that a later stop kills nothing else: the dead tween goes back to the pool).
    private Tween? _bornScale;
    private Action? _startBornSkeleton, _bornScaleGone;

    private void BornScaleGone()
    {
        if (bornTween != null && bornTween.tween == _bornScale) bornTween.tween = null;
        _bornScale = null;
    }

    private void StartBornSkeleton()
    {
        if (BornAnim == null) return;
        BornAnim.gameObject.SetActive(true);
        if (BornAnim.valid && BornAnim.skeletonData!.FindAnimation(BornAnimName) != null)
            BornAnim.AnimationState.SetAnimation(0, BornAnimName, false);
        else
            BornAnim.gameObject.SetActive(false);
    }

    public void EnterHolding() => AppendScale(_dragScale);

    public void ExitHolding() => AppendScale(_idleScale);

    // A running sequence cannot take more tweens; the holding scale replaces it.
    private void AppendScale(Vector3 scale)
    {
        KillLift();
        _scaleSeq = Tweens.Sequence().Append(_trans.DOScale(scale, 0.1f).SetEase(Ease.OutQuad)).SetTarget(this);
    }

    public void HideBornAnimObj(TrackEntry entry) => BornAnim?.gameObject.SetActive(false);

    public void UpdateTheme(SkeletonData? data)
    {
        if (BornAnim == null) return;
        if (BornAnim.valid) BornAnim.AnimationState.Complete -= HideBornAnimObj;
        BornAnim.skeletonData = data;
        BornAnim.Initialize(true);
        BornAnim.gameObject.SetActive(false);
        if (BornAnim.valid) BornAnim.AnimationState.Complete += HideBornAnimObj;
    }

    public void ResetPosition() => _selfRect.anchoredPosition = Vector2.zero;

    public void UpdatePosition(Vector2 mouseUguiPos) =>
        _selfRect.anchoredPosition = new Vector2(_selfRect.anchoredPosition.x, mouseUguiPos.y + _propHeight);

    public void BackToZoneImmediately()
    {
        _trans.localPosition = Vector3.zero;
        _trans.localScale = _idleScale;
        _slotChess.SetSpace(DefaultSpace);
        _slotChess.ClearDrag();
    }

    public void ProcessBlockState(bool canPut) => _canPut = canPut;

    public void SetMinPosition(float minYPos) => _minPos = minYPos;

    public Vector3 BlockAnchorOffset() => _trans.position - GetAnchorPos();

    public Vector3 GetGeometryPos() => _slotChess.transform.position;

    public void OnDragTweenFinish()
    {
    }

    public void ShowShadow()
    {
    }

    public void EnterRotate()
    {
    }

    public void ExitRotate()
    {
    }
}
