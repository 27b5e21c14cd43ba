using System.Collections;
using Engine;

namespace UI;

/// <summary>
/// The curtain: a full-screen skeleton animation that covers the screen for half a second while the app switches
/// pages or runs an action. Inactive except while a transition runs; while shown it takes every touch.
/// </summary>
public sealed class TransitionHelper : MonoBehaviour
{
    /// <summary>The whole curtain animation, closing and opening, in seconds.</summary>
    public const float TransTime = 1.0f;
    /// <summary>The animation played.</summary>
    public const string AnimName = "trans_leaf";

    /// <summary>The curtain's animation (set in the template).</summary>
    public SkeletonGraphic? _skeletonGraphic;
    /// <summary>Nodes that follow the skeleton's bones (set in the template); posed again as soon as the animation starts.</summary>
    public List<BoneFollower> _followers = new();
    /// <summary>Time from the start of the animation until the screen is covered.</summary>
    public float _inAnimInterval;
    /// <summary>Time from the start of the opening until the curtain is removed.</summary>
    public float _outAnimInterval;

    [NonSerialized] private WaitForSeconds? _inWait;
    [NonSerialized] private WaitForSeconds? _outWait;

    /// <summary>Half a second each way, whatever the template held; the curtain starts hidden.</summary>
    public void Init()
    {
        _inAnimInterval = TransTime * 0.5f;
        _outAnimInterval = TransTime * 0.5f;
        _inWait = new WaitForSeconds(_inAnimInterval);
        _outWait = new WaitForSeconds(_outAnimInterval);
        gameObject.SetActive(false);
    }

    /// <summary>Shows the curtain and starts "trans_leaf"; the routine ends when the screen is covered.</summary>
    public Coroutine PlayInAnim()
    {
        gameObject.SetActive(true);
        return StartCoroutine(StartPlayInAnim());
    }

    /// <summary>Waits while the animation opens the curtain, then hides it.</summary>
    public Coroutine PlayOutAnim() => StartCoroutine(StartPlayOutAnim());

    public bool IsShown => gameObject.activeSelf;

    private IEnumerator StartPlayInAnim()
    {
        if (_skeletonGraphic != null)
        {
            _skeletonGraphic.AnimationState.SetAnimation(0, AnimName, false);
            _skeletonGraphic.Update(0f);
            foreach (var follower in _followers) follower.Follow();
        }
        yield return _inWait ??= new WaitForSeconds(_inAnimInterval);
    }

    private IEnumerator StartPlayOutAnim()
    {
        yield return _outWait ??= new WaitForSeconds(_outAnimInterval);
        gameObject.SetActive(false);
    }
}
