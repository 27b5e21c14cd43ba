/*
 * Runs the result page's pet as two chained coroutines over the dog's parts and the flag. Either
 * public method goes through StartSequence, which cancels a run in progress and starts Sequence.
 * That sets the show animation while the group is transparent, reveals the group a frame later and
 * hands over to WaitThenIdle, which switches to the looping idle. Parts without skeleton data are
 * skipped.
 */
using System.Collections;
using Engine;
using UI;

namespace Extras;

/// <summary>
/// The result page's dog and flag: a show animation once, then after a fixed wait the idle in a loop. The ordinary end
/// and the new record have a sequence each.
/// </summary>
[AutoGenerateUIComponent("PetController")]
public sealed class ResultPagePetController : MonoBehaviour
{
    public const string ScoreShowAnim = "score_end_show";
    public const string ScoreIdleAnim = "score_end_idle";
    public const string RecordShowAnim = "score_record_show";
    public const string RecordIdleAnim = "score_record_idle";
    public const float ScoreShowTime = 1.5f;
    public const float RecordShowTime = 3.0f;

    /// <summary>The dog (its lead part), the flag and the group that fades the two in (set in the scene).</summary>
    internal SkeletonGraphic? _skeletonGraphic;
    internal SkeletonGraphic? _flagSkeletonGraphic;
    internal CanvasGroup? _canvasGroup;
    /// <summary>The dog's other parts, which play the lead's animations in step.</summary>
    internal readonly List<SkeletonGraphic> _dogParts = new(4);

    private static readonly WaitForSeconds ScoreWait = new(ScoreShowTime);
    private static readonly WaitForSeconds RecordWait = new(RecordShowTime);
    /// <summary>
    /// Keyed by skeleton data name and animation, and static, so a missing animation is logged once
    /// across instances.
    /// </summary>
    private static readonly HashSet<string> Reported = new();

    /// <summary>
    /// Set only until the reveal; from then until the idle starts, _wait holds the pending
    /// coroutine instead.
    /// </summary>
    private Coroutine? _sequence;
    private Coroutine? _wait;

    public void PlayResultShowAnim() => StartSequence(ScoreShowAnim, ScoreIdleAnim, ScoreWait);

    public void PlayRecordShowAnim() => StartSequence(RecordShowAnim, RecordIdleAnim, RecordWait);

    /// <summary>
    /// Stops both handles because a run may be in either stage; a leftover wait would put its idle
    /// over the new show animation.
    /// </summary>
    private void StartSequence(string show, string idle, WaitForSeconds wait)
    {
        if (_sequence != null) StopCoroutine(_sequence);
        if (_wait != null) StopCoroutine(_wait);
        _wait = null;
        _sequence = StartCoroutine(Sequence(show, idle, wait));
    }

    private IEnumerator Sequence(string show, string idle, WaitForSeconds wait)
    {
        if (_canvasGroup != null) _canvasGroup.alpha = 0f;
        PlayAll(show, false);
        yield return null;
        if (_canvasGroup != null) _canvasGroup.alpha = 1f;
        // The wait starts one frame after the show animation, so the ordinary idle begins about
        // 1.5 seconds after the reveal, whatever the animation's length.
        _wait = StartCoroutine(WaitThenIdle(idle, wait));
        _sequence = null;
    }

    private IEnumerator WaitThenIdle(string idle, WaitForSeconds wait)
    {
        yield return wait;
        PlayAll(idle, true);
        // A zero step applies the idle's first pose in this frame without advancing its time.
        UpdateAll(0f);
        _wait = null;
    }

    private void PlayAll(string anim, bool loop)
    {
        Play(_skeletonGraphic, anim, loop);
        // The lead may also be listed among the parts; skipping it avoids setting its animation
        // twice.
        foreach (var part in _dogParts)
            if (part != _skeletonGraphic) Play(part, anim, loop);
        Play(_flagSkeletonGraphic, anim, loop);
    }

    private void UpdateAll(float dt)
    {
        if (_skeletonGraphic != null && _skeletonGraphic.skeletonData != null) _skeletonGraphic.Update(dt);
        foreach (var part in _dogParts)
            if (part != _skeletonGraphic && part.skeletonData != null) part.Update(dt);
        if (_flagSkeletonGraphic != null && _flagSkeletonGraphic.skeletonData != null) _flagSkeletonGraphic.Update(dt);
    }

    private static void Play(SkeletonGraphic? graphic, string anim, bool loop)
    {
        if (graphic == null || graphic.skeletonData == null) return;
        if (graphic.skeletonData.FindAnimation(anim) == null)
        {
            if (Reported.Add(graphic.skeletonData.name + "/" + anim))
                Debug.LogError($"[ResultPet] {graphic.skeletonData.name} has no animation \"{anim}\"");
            return;
        }
        graphic.AnimationState.SetAnimation(0, anim, loop);
    }
}
