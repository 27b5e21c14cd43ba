using System.Collections;
using Engine;
using Engine.UI;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Views;
using Presentation;
using Utils;

namespace Game.MorvikCore.View.BlockViews;

/// <summary>The Trek mover, shown as the dog: walks, eats, cheers, and sniffs now and then while idle.</summary>
public class TrekAttachView : BrickAttachView
{
    public const int IdleCycle = 5;
    public const int IdleCycleShaking = 1;
    public const int IdleCycleOlfactory = 2;

    public const string IdleAni = "dog_idle";
    public const string WalkAni = "dog_walk";
    public const string EatAni = "dog_eat";
    public const string HappyAni = "dog_happy";
    public const string OlfactoryAni = "dog_olfactory";

    internal SkeletonAnimation? main;
    protected bool _isIdle;
    protected long _playTime;
    protected long _startTime;
    protected Tween? _playingAnimation;

    public bool IsIdle => _isIdle;

    /// <summary>The animation on the skeleton's first track, or null.</summary>
    public string? CurrentAnimation => main != null && main.valid ? main.AnimationState.GetCurrent(0)?.Animation.name : null;

    protected static long Now => Clock.Now.TimestampSecond();

    protected override void OnInit(Block block)
    {
        _startTime = Now + 3;
        _isIdle = false;
        SetFacing(transform.localPosition.x >= 0 ? -1f : 1f);
        Idle();
    }

    public void Idle()
    {
        if (_isIdle) return;
        _isIdle = true;
        SkeletonPlay.Play(main, IdleAni, true, 1f);
    }

    /// <summary>The Trek game walks the dog itself; a board task is done at once.</summary>
    protected override void StartAni(AniTask aniTask, AniResult aniResult) => aniResult.IsFinish = true;

    public void Move()
    {
        _isIdle = false;
        ViewSound.Play(SoundIndex.DogMove);
        SkeletonPlay.Play(main, WalkAni, false, 1f);
    }

    public void Eat()
    {
        _isIdle = false;
        StartCoroutine(EatSound());
        SkeletonPlay.Play(main, EatAni, false, 1f);
    }

    private static IEnumerator EatSound()
    {
        yield return WaitForTool.T500MS;
        ViewSound.Play(SoundIndex.DogEat);
    }

    public void Happy()
    {
        _isIdle = false;
        SkeletonPlay.Play(main, HappyAni, false, 1f);
        transform.localScale = Vector3.one;
        _playingAnimation?.Kill();
        _playingAnimation = transform.DOScale(1.2f, 0.5f).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>Turns towards a local target more than one unit to the side.</summary>
    public void SetDirection(Vector3 target)
    {
        float x = transform.localPosition.x;
        float facing = GetDirection();
        if (target.x - x > 1f && facing < 0) SetFacing(1f);
        else if (x - target.x > 1f && facing > 0) SetFacing(-1f);
    }

    /// <summary>1 facing right, -1 facing left.</summary>
    public float GetDirection() => main != null ? MathF.Sign(main.transform.localScale.x) : 1f;

    private void SetFacing(float scaleX)
    {
        if (main == null) return;
        var s = main.transform.localScale;
        main.transform.localScale = new Vector3(scaleX * MathF.Abs(s.x == 0 ? 1 : s.x), s.y, s.z);
    }

    protected override void Update()
    {
        if (!_isIdle) return;
        long now = Now;
        if (now == _playTime || now < _startTime) return;
        long phase = (now - _startTime) % IdleCycle;
        if (phase == IdleCycleOlfactory)
        {
            SkeletonPlay.Play(main, OlfactoryAni, false, 1f);
            // Back to the idle loop once the sniff has played.
            if (main != null && main.valid && main.skeletonData?.FindAnimation(IdleAni) != null)
                main.AnimationState.AddAnimation(0, IdleAni, true, 0f);
            _playTime = now;
        }
    }

    public override void Clear()
    {
        _playingAnimation?.Kill();
        _playingAnimation = null;
        StopAllCoroutines();
        base.Clear();
    }
}

/// <summary>A Trek key, shown as a bone: shakes now and then while idle, and moves when the dog comes to eat it.</summary>
public class TrekKeyView : BrickAttachView
{
    public const string IdleAni = "Bone_idle";
    public const string MovementAni = "Bone_movement";
    public const string ShakingAni = "Bone_shaking";

    internal SkeletonAnimation? main;
    protected bool _isIdle;
    protected long _playTime;
    protected long _startTime;

    public bool IsIdle => _isIdle;
    public string? CurrentAnimation => main != null && main.valid ? main.AnimationState.GetCurrent(0)?.Animation.name : null;

    protected override void OnInit(Block block)
    {
        SetDirection(1f);
        _startTime = Clock.Now.TimestampSecond() + 3;
        _isIdle = false;
        Idle();
    }

    public void Idle()
    {
        if (_isIdle) return;
        _isIdle = true;
        SkeletonPlay.Play(main, IdleAni, true, 1f);
    }

    public void SetDirection(float scale)
    {
        if (main == null) return;
        var s = main.transform.localScale;
        main.transform.localScale = new Vector3(scale, s.y, s.z);
    }

    public void ReadyToEat()
    {
        _isIdle = false;
        SkeletonPlay.Play(main, MovementAni, false, 1f);
    }

    protected override void Update()
    {
        if (!_isIdle) return;
        long now = Clock.Now.TimestampSecond();
        if (now == _playTime || now < _startTime) return;
        long phase = (now - _startTime) % TrekAttachView.IdleCycle;
        if (phase == TrekAttachView.IdleCycleShaking)
        {
            SkeletonPlay.Play(main, ShakingAni, false, 1f);
            _playTime = now;
        }
        else if (phase == TrekAttachView.IdleCycleShaking + 2)
        {
            SkeletonPlay.Play(main, IdleAni, false, 1f);
            _playTime = now;
        }
    }

    /// <summary>The Trek game moves the key itself; a board task is done at once.</summary>
    protected override void StartAni(AniTask aniTask, AniResult aniResult) => aniResult.IsFinish = true;
}

/// <summary>The end of a Trek path: its armour count and a lock image.</summary>
public class TrekEndView : BlockView
{
    internal Text? _armorCount;
    internal Image? _lock;
    protected int _maxHp;
    protected int _curHp;
    protected AniResult? _result;
    protected Tween? _tween;

    protected override void OnInit(Block block)
    {
        _maxHp = block.Hp;
        _curHp = block.Hp;
        if (_armorCount != null) _armorCount.text = _maxHp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_lock != null) _lock.fillAmount = 1f;
    }

    /// <summary>Nothing animates here; a task is done at once so that it cannot hold the block.</summary>
    protected override void StartAni(AniTask aniTask, AniResult aniResult)
    {
        _result = aniResult;
        aniResult.IsFinish = true;
    }

    public override void Clear()
    {
        base.Clear();
        _tween?.Kill();
        _tween = null;
    }
}
