using System.Collections;
using Engine;
using Engine.UI;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Views;
using Presentation;

namespace Game.MorvikCore.View.BlockViews;

/// <summary>
/// The plain coloured cell of boards and pieces: its block image (normal, hint, drag and grey looks), a sink
/// overlay and a shadow drawn under it in a waiting piece. It has no machine.
/// </summary>
public class NormalBrickView : BlockView
{
    /// <summary>The body node.</summary>
    internal GameObject Go = null!;
    internal Image Image = null!;
    internal BlockEffect BlockEffect = null!;
    internal Sprite? ClearSprite;
    internal GameObject? SinkNode;
    internal GameObject? shadow;
    protected AniResult? _aniResult;
    protected Tween? _tween;

    public BlockEffect Effect => BlockEffect;
    public bool IsShadowShown => shadow != null && shadow.activeSelf;

    protected override void OnInit(Block block)
    {
        Go.SetActive(true);
        BlockEffect.Init(block.CfgId, block.Color, block.UseRGB, block.RGB);
        SinkNode?.SetActive(block.State == EBlockState.Sink);
        var t = Image.transform;
        t.localScale = Vector3.one;
        t.localEulerAngles = Vector3.zero;
        if (!block.UseRGB) Image.color = Color.white;
        Image.gameObject.SetActive(true);
        shadow?.SetActive(true);
    }

    public override void SetGray(bool isShowGray, float delayTime, bool isNeedAni)
    {
        if (BlockEffect == null) return;
        if (isShowGray) BlockEffect.SetGray(delayTime, isNeedAni);
        else BlockEffect.ClearGray();
    }

    public void SetColor(int color) => BlockEffect.SetSelfColor(color);

    public void SetShadow(bool show) => shadow?.SetActive(show);

    public void SetSprite(int line, bool isSlot) => BlockEffect.SetDefaultImage();

    public void SetDrag() => BlockEffect.SetDragSprite();

    public void ClearDrag() => BlockEffect.SetDefaultImage();

    public void SetHint(int color) => BlockEffect.SetHint(color);

    public void ClearHint() => BlockEffect.ClearHint();

    /// <summary>Seconds of the slide of a born brick from the block it came out of.</summary>
    public const float BornTime = 0.3f;

    /// <summary>
    /// A hurt plays the clear (a collected brick hides at its turn in the wave and is dead); a sink task shows or
    /// hides the sink overlay; a movement puts the view on its target; a born brick slides from the block it came
    /// out of to its cell. Each is finished, the living brick keeping its view. Any other task (lock, path) or
    /// none leaves the brick dead, so the board removes its view.
    /// </summary>
    protected override void StartAni(AniTask aniTask, AniResult aniResult)
    {
        _aniResult = aniResult;
        switch (aniTask)
        {
            case HurtAniTask hurt:
                PlayHurt(hurt, aniResult);
                break;
            case SinkAniTask sink:
                SinkNode?.SetActive(sink.IsSink);
                aniResult.IsFinish = true;
                break;
            case MovementAniTask move:
                transform.localPosition = move.TargetPos;
                aniResult.IsFinish = true;
                break;
            case BornTask born:
                _tween?.Kill();
                transform.localPosition = born.BornPos;
                _tween = transform.DOLocalMove(born.TargetPos, BornTime).SetEase(Ease.OutQuad).OnComplete(() => aniResult.IsFinish = true);
                break;
            default:
                aniResult.IsDead = true;
                aniResult.IsFinish = true;
                break;
        }
    }

    private void PlayHurt(HurtAniTask task, AniResult result)
    {
        bool onLine = task.ClearLineX.Contains(task.Pos.x) || task.ClearLineY.Contains(task.Pos.y);
        if (!onLine)
        {
            // Nothing of this brick clears; the task ends so that the brick's next one can run.
            result.IsFinish = true;
            return;
        }
        float delay = BlocksAniHelper.GetStartTimeForBatch(BlocksAniHelper.GetDelayCount(task.Pos, task.ClearLineX, task.ClearLineY));
        StartCoroutine(task.CollectId != 0 ? CollectAfter(delay, result) : ClearAfter(delay, result));
    }

    private IEnumerator CollectAfter(float delay, AniResult result)
    {
        if (delay != 0) yield return Utils.WaitForTool.Seconds(delay);
        Go.SetActive(false);
        result.IsDead = true;
        result.IsFinish = true;
        result.IsNeedCollect = true;
    }

    // The clear itself is drawn by the line effects; the brick's part ends at its turn in the wave.
    private IEnumerator ClearAfter(float delay, AniResult result)
    {
        if (delay != 0) yield return Utils.WaitForTool.Seconds(delay);
        PlayClearAni();
        result.IsFinish = true;
    }

    public void PlayClearAni()
    {
    }

    public void PlayFinishAni()
    {
    }

    public override void Clear()
    {
        _tween?.Kill();
        _tween = null;
        _aniResult = null;
        base.Clear();
    }
}
