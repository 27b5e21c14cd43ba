using Engine;
using Engine.UI;
using Game.Basic.Blocks;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.View.Fsm;
using Game.MorvikCore.Views;
using Presentation;

namespace Game.MorvikCore.View.BlockViews;

/// <summary>What the brick and attachment machines ask of their views.</summary>
public interface IAnimatedBlockView
{
    /// <summary>Loops an animation at a speed.</summary>
    void PlayAni(string aniName, int hp, float speed);

    /// <summary>Plays an animation once and calls back when it ends (at once where the view plays nothing).</summary>
    void PlayAniWithCallBack(string aniName, Action? callBack, float speed);

    /// <summary>Flies the collected item to the target; calls back at the end (at once when there is no flight).</summary>
    void DoCollectAni(int collectId, float time, Vector3 target, Action? callBack);
}

/// <summary>Plays skeleton animations by name; a skeleton without data or without the animation ends at once.</summary>
internal static class SkeletonPlay
{
    public static TrackEntry? Play(SkeletonAnimation? ske, string aniName, bool loop, float speed)
    {
        if (ske == null || ske.skeletonData == null || ske.skeletonData.FindAnimation(aniName) == null) return null;
        var entry = ske.AnimationState.SetAnimation(0, aniName, loop);
        entry.TimeScale = speed;
        return entry;
    }

    public static void PlayOnce(SkeletonAnimation? ske, string aniName, float speed, Action? callBack)
    {
        var entry = Play(ske, aniName, false, speed);
        if (entry == null)
        {
            callBack?.Invoke();
            return;
        }
        if (callBack != null) entry.Complete += _ => callBack();
    }

    /// <summary>Sink and rise show or hide the sink node at once; any other animation plays once on the skeleton.</summary>
    public static void PlayOnceOrSink(SkeletonAnimation? ske, GameObject? sinkNode, string aniName, float speed, Action? callBack)
    {
        bool sink = aniName.Contains(AniName.Sink);
        if (sink || aniName.Contains(AniName.Rise))
        {
            sinkNode?.SetActive(sink);
            callBack?.Invoke();
            return;
        }
        PlayOnce(ske, aniName, speed, callBack);
    }
}

/// <summary>The collect flight of a block view: shown under the view, removed when it lands.</summary>
internal sealed class CollectFlight
{
    public BlockCollect? Effect;

    /// <summary>Starts the flight; without a flight template (already logged) the callback runs at once.</summary>
    public void Start(Transform parent, int collectId, float time, Vector3 target, Action? callBack)
    {
        Clear();
        var effect = BlocksAniHelper.CreateBlockCollect(collectId, parent);
        if (effect == null)
        {
            callBack?.Invoke();
            return;
        }
        Effect = effect;
        effect.DoCollectAni(time, target, () =>
        {
            if (Effect == effect) Clear();
            callBack?.Invoke();
        });
    }

    public void Clear()
    {
        if (Effect == null) return;
        Effect.Clear();
        if (Effect) Object.Destroy(Effect.gameObject);
        Effect = null;
    }
}

/// <summary>
/// A block drawn by a skeleton: loops and one-shot animations on it (a sunk block shows its sink node instead) and
/// collect flights that hide its body.
/// </summary>
public abstract class SkeletonBlockView : BlockView, IAnimatedBlockView
{
    internal string _blockName = string.Empty;
    internal SkeletonAnimation? _ske;
    internal GameObject? _sinkNode;
    protected Tween? _tween;
    private readonly CollectFlight _blockCollect = new();

    /// <summary>Shows the sink node as the block's state asks and gives the machine's start data.</summary>
    protected FsmInitData StartData(Block block)
    {
        _sinkNode?.SetActive(block.State == EBlockState.Sink);
        return new FsmInitData { AniName = _blockName, Health = block.Hp, IsLock = false };
    }

    public virtual void PlayAni(string aniName, int hp, float speed) => SkeletonPlay.Play(_ske, aniName, true, speed);

    public virtual void PlayAniWithCallBack(string aniName, Action? callBack, float speed) =>
        SkeletonPlay.PlayOnceOrSink(_ske, _sinkNode, aniName, speed, callBack);

    public void DoCollectAni(int collectId, float time, Vector3 target, Action? callBack)
    {
        _rootNode?.SetActive(false);
        _blockCollect.Start(transform, collectId, time, target, callBack);
    }

    public void ClearBlockCollect() => _blockCollect.Clear();

    public override void Clear()
    {
        base.Clear();
        _tween?.Kill();
        _tween = null;
        _blockCollect.Clear();
    }
}

/// <summary>A brick drawn by a skeleton, driven by its <see cref="BrickFsm"/>.</summary>
public class BrickView : SkeletonBlockView
{
    protected BrickFsm _fsm = null!;

    public BrickFsm Machine => _fsm;

    protected override void OnInit(Block block)
    {
        var start = StartData(block);
        _fsm = new BrickFsm();
        _fsm.Init(start, this);
    }

    protected override void StartAni(AniTask aniTask, AniResult aniResult) => _fsm.DoAniTask(aniTask, aniResult);

    public override void Clear()
    {
        base.Clear();
        _fsm?.Clear();
    }
}

/// <summary>A brick placeholder without skeleton art: a label with its description and hit points.</summary>
public class BrickTempView : BrickView
{
    internal Text? _text;
    protected string _desStr = string.Empty;

    protected override void OnInit(Block block)
    {
        _desStr = _text?.text ?? string.Empty;
        base.OnInit(block);
    }

    public override void PlayAni(string aniName, int hp, float speed)
    {
        if (_text != null) _text.text = _desStr + HpText(hp);
    }

    public override void PlayAniWithCallBack(string aniName, Action? callBack, float speed) => callBack?.Invoke();

    public override void Clear()
    {
        base.Clear();
        if (_text != null) _text.text = _desStr;
    }

    internal static string HpText(int hp) => hp == 999 ? "∞" : hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A brick attachment drawn by a skeleton, driven by its <see cref="BrickAttachFsm"/>.</summary>
public class BrickAttachView : SkeletonBlockView
{
    /// <summary>Seconds of the born slide from the parent's cell.</summary>
    public const float BornTime = 0.3f;

    protected BrickAttachFsm _fsm = null!;
    /// <summary>1 slides, 2 jumps.</summary>
    internal int _moveType = 1;

    public BrickAttachFsm Machine => _fsm;

    protected override void OnInit(Block block)
    {
        var start = StartData(block);
        _fsm = new BrickAttachFsm();
        _fsm.Init(start, this);
    }

    protected override void StartAni(AniTask aniTask, AniResult aniResult) => _fsm.DoAniTask(aniTask, aniResult);

    /// <summary>Jumps (move type 2) or slides (1) to a local target.</summary>
    public virtual void DoMoveAni(float time, Vector3 target)
    {
        _tween?.Kill();
        _tween = _moveType switch
        {
            2 => BlocksAniHelper.DoJumpAni(transform, time, target),
            1 => transform.DOLocalMove(target, time),
            _ => null,
        };
    }

    /// <summary>Slides from the born position to the target and calls back.</summary>
    public void PlayBornAni(Action? callback, BornTask task)
    {
        _tween?.Kill();
        transform.localPosition = task.BornPos;
        _tween = transform.DOLocalMove(task.TargetPos, BornTime).OnComplete(() => callback?.Invoke());
    }

    public override void Clear()
    {
        base.Clear();
        _fsm?.Clear();
    }
}

/// <summary>An attachment placeholder without skeleton art: a label with its description and hit points.</summary>
public class BrickAttachTempView : BrickAttachView
{
    internal Text? _desText;
    protected string _desStr = string.Empty;

    public string Label => _desText?.text ?? string.Empty;

    protected override void OnInit(Block block)
    {
        _desStr = _desText?.text ?? string.Empty;
        base.OnInit(block);
    }

    public override void PlayAni(string aniName, int hp, float speed)
    {
        if (_desText != null) _desText.text = _desStr + BrickTempView.HpText(hp);
    }

    public override void PlayAniWithCallBack(string aniName, Action? callBack, float speed) => callBack?.Invoke();

    public override void Clear()
    {
        base.Clear();
        if (_desText != null) _desText.text = _desStr;
    }
}

/// <summary>The shell's placeholder: its label carries "lock" while the shell is locked.</summary>
public class LockAttachTempView : BrickAttachTempView
{
    public const string LockMark = "lock";

    protected override void OnInit(Block block)
    {
        base.OnInit(block);
        if (block is ShellBrickAttach shell) SetLock(shell.IsLocked);
    }

    public void SetLock(bool isLock)
    {
        if (_desText == null) return;
        if (isLock)
        {
            if (!_desText.text.EndsWith(LockMark, StringComparison.Ordinal)) _desText.text += LockMark;
        }
        else
        {
            _desText.text = _desText.text.Replace(LockMark, string.Empty);
        }
    }

    public override void PlayAniWithCallBack(string aniName, Action? callBack, float speed)
    {
        if (aniName.StartsWith(AniName.Lock, StringComparison.Ordinal)) SetLock(true);
        else if (aniName.StartsWith(AniName.Unlock, StringComparison.Ordinal)) SetLock(false);
        callBack?.Invoke();
    }
}

/// <summary>The out-of-board attachment's placeholder: hidden while the attachment is out of the board.</summary>
public class OutBoardAttachTempView : BrickAttachTempView
{
    protected override void OnInit(Block block)
    {
        base.OnInit(block);
        if (block.State == EBlockState.Normal) _rootNode?.SetActive(true);
        else if (block.State == EBlockState.OutBoard) _rootNode?.SetActive(false);
    }

    public void SetOutBoard(bool isOut)
    {
        if (isOut) _rootNode?.SetActive(false);
    }

    public override void DoMoveAni(float time, Vector3 target)
    {
        base.DoMoveAni(time, target);
        transform.localPosition = target;
    }

    public override void PlayAniWithCallBack(string aniName, Action? callBack, float speed)
    {
        if (aniName.StartsWith(AniName.Lock, StringComparison.Ordinal)) _rootNode?.SetActive(false);
        else if (aniName.StartsWith(AniName.Unlock, StringComparison.Ordinal)) _rootNode?.SetActive(true);
        callBack?.Invoke();
    }
}

/// <summary>The boss brick: no animations of its own, collect flights without hiding its body.</summary>
public class BossBrickView : BlockView, IAnimatedBlockView
{
    internal string _blockName = string.Empty;
    internal GameObject? _sinkNode;
    protected BossBrickFsm _fsm = null!;
    protected Tween? _tween;
    private readonly CollectFlight _blockCollect = new();

    public BossBrickFsm Machine => _fsm;

    protected override void OnInit(Block block)
    {
        _sinkNode?.SetActive(block.State == EBlockState.Sink);
        _fsm = new BossBrickFsm();
        _fsm.Init(new FsmInitData { AniName = _blockName, Health = block.Hp, IsLock = false }, this);
    }

    protected override void StartAni(AniTask aniTask, AniResult aniResult) => _fsm.DoAniTask(aniTask, aniResult);

    public void PlayAni(string aniName, int hp, float speed)
    {
    }

    public void PlayAniWithCallBack(string aniName, Action? callBack, float speed) => callBack?.Invoke();

    public void DoCollectAni(int collectId, float time, Vector3 target, Action? callBack) =>
        _blockCollect.Start(transform, collectId, time, target, callBack);

    public override void Clear()
    {
        base.Clear();
        _tween?.Kill();
        _tween = null;
        _blockCollect.Clear();
        _fsm?.Clear();
    }
}

/// <summary>The high-score brick shows its score; its tasks end at once.</summary>
public class HighScoreBrickView : BlockView
{
    internal Text? _scoreText;

    protected override void OnInit(Block block)
    {
        if (_scoreText != null && block is IBrickScore score)
            _scoreText.text = score.GetScore().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void StartAni(AniTask aniTask, AniResult aniResult) => aniResult.IsFinish = true;
}

/// <summary>A configured plot: its image in the normal or the sunk colour.</summary>
public class PlotView : BlockView
{
    internal Image? _selfImage;
    protected PlotFsm _fsm = null!;
    internal Color _sinkColor = new(0f, 0f, 0f, 0.7f);
    internal Color _normalColor = new(2f / 255f, 65f / 255f, 2f / 255f, 0.7f);

    public PlotFsm Machine => _fsm;
    public Color ImageColor => _selfImage?.color ?? Color.clear;

    protected override void OnInit(Block block)
    {
        if (_selfImage != null) _selfImage.color = block.State == EBlockState.Sink ? _sinkColor : _normalColor;
        _fsm = new PlotFsm();
        _fsm.Init(new FsmInitData { DefaultState = FsmStateId.Idle }, this);
    }

    protected override void StartAni(AniTask aniTask, AniResult aniResult) => _fsm.DoAniTask(aniTask, aniResult);

    public void PlayAni(string aniName, int hp, float speed)
    {
    }

    public void PlayAniWithCallBack(string aniName, Action? callBack, float speed)
    {
        if (_selfImage != null)
        {
            if (aniName.Contains(AniName.Sink)) _selfImage.color = _sinkColor;
            else if (aniName.Contains(AniName.Rise)) _selfImage.color = _normalColor;
        }
        callBack?.Invoke();
    }

    public override void Clear()
    {
        base.Clear();
        _fsm?.Clear();
    }
}

/// <summary>
/// A plot attachment. It has no animations, so every animation it is asked for ends at once (no kind of it exists
/// in the game, but its machine must not wait for ever).
/// </summary>
public class PlotAttachView : BlockView
{
    protected PlotAttachFsm _fsm = null!;

    public PlotAttachFsm Machine => _fsm;

    protected override void OnInit(Block block)
    {
        _fsm = new PlotAttachFsm();
        _fsm.Init(new FsmInitData { AniName = string.Empty, Health = block.Hp }, this);
    }

    protected override void StartAni(AniTask aniTask, AniResult aniResult) => _fsm.DoAniTask(aniTask, aniResult);

    public void PlayAni(string aniName, int hp, float speed)
    {
    }

    public void PlayAniWithCallBack(string aniName, Action? callBack, float speed) => callBack?.Invoke();

    public override void Clear()
    {
        base.Clear();
        _fsm?.Clear();
    }
}
