/*
 * Checks keyframe curves, the clips built from them, and the Animation and Animator components
 * that play clips. The curve tests evaluate bare curves. The others open a TweenWorld before
 * creating game objects, sample or play a clip on them, and read back scale, position, alpha,
 * rotation or the active flag. Time moves only through the world's host, in steps of 0.1 s here,
 * so the expected values follow from the step counts.
 */
using Engine.Tests.Tween;

namespace Engine.Tests.Anim;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these tests never
/// overlap with others marked "Engine".
/// </summary>
[Collection("Engine")]
public class CurveAndClipTests
{
    /// <summary>
    /// The line rises by 2 per second, so 0.25 gives 0.5; times before the first key or after the
    /// last take that key's value, so -1 gives 0 and 3 gives 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)]
    public void LinearCurveIsStraightAndClampedOutside(float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void TangentsShapeTheCurveAndKeysStayInTimeOrder()
    {
        var c = new AnimationCurve();
        c.AddKey(new Keyframe(1f, 1f));
        // Added second but earlier in time, so it must become index 0. Its outgoing slope of 4
        // lifts the curve above the straight line, which would be only 0.1 at time 0.1.
        c.AddKey(new Keyframe(0f, 0f, 0f, 4f));
        Assert.Equal(0f, c[0].time);
        Assert.True(c.Evaluate(0.1f) > 0.1f); // steep start
        Assert.Equal(-1, c.AddKey(1f, 5f)); // same time refused
        // Index 1 is the key at time 1 because keys are sorted by time and the refused key was not
        // inserted.
        c.MoveKey(1, new Keyframe(1f, 3f));
        Assert.Equal(3f, c.Evaluate(1f));
        // An infinite outgoing tangent makes a step: the value stays 1 right up to the next key
        // and becomes 5 exactly on it.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    /// <summary>
    /// The empty path addresses the object being sampled, and the others are child names joined by
    /// slashes, so they must match the names in Tree. The curves end at different times; the
    /// longest gives the clip its length of 1 s.
    /// </summary>
    private static AnimationClip PopClip()
    {
        var clip = new AnimationClip("pop");
        clip.SetCurve("", AnimProperty.ScaleX, AnimationCurve.Linear(0f, 0f, 1f, 2f));
        clip.SetCurve("Child", AnimProperty.PositionY, AnimationCurve.Linear(0f, 10f, 0.5f, 20f));
        clip.SetCurve("Child", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("Child/Deep", AnimProperty.Active, new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(0.6f, 1)));
        return clip;
    }

    /// <summary>
    /// Needs an open TweenWorld. The child carries a graphic so that the clip's alpha curve has
    /// something to write to.
    /// </summary>
    private static (GameObject root, Transform child, FakeGraphic g, GameObject deep) Tree()
    {
        var root = new GameObject("root");
        var child = new GameObject("Child").transform;
        child.SetParent(root.transform, false);
        var g = child.gameObject.AddComponent<FakeGraphic>();
        var deep = new GameObject("Deep");
        deep.transform.SetParent(child, false);
        return (root, child, g, deep);
    }

    [Fact]
    public void ClipSamplingSetsEveryKeyedProperty()
    {
        using var w = new TweenWorld();
        var (root, child, g, deep) = Tree();
        var clip = PopClip();
        Assert.Equal(1f, clip.length);
        // At 0.25 s the child is halfway from 10 to 20, giving 15, and the stepped Active curve is
        // still 0, so the deep object is switched off.
        clip.SampleAnimation(root, 0.25f);
        Assert.Equal(0.5f, root.transform.localScale.x, 5);
        Assert.Equal(15f, child.localPosition.y, 4);
        Assert.Equal(0.25f, g.alpha, 5);
        Assert.False(deep.activeSelf);
        // At 0.8 s the position curve has been over since 0.5 s and holds 20, and the Active step
        // at 0.6 s has passed.
        clip.SampleAnimation(root, 0.8f);
        Assert.Equal(20f, child.localPosition.y);
        Assert.True(deep.activeSelf);
    }

    [Fact]
    public void OnceClipPlaysToItsEndPoseAndStops()
    {
        using var w = new TweenWorld();
        var (root, child, g, _) = Tree();
        var anim = root.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(PopClip(), "pop");
        Assert.False(anim.isPlaying);
        Assert.True(anim.Play("pop"));
        Assert.Equal(0f, root.transform.localScale.x); // sampled at once
        w.host.Run(5);
        Assert.True(anim.IsPlaying("pop"));
        Assert.Equal(1f, root.transform.localScale.x, 4);
        // Eleven steps make 1.1 s, past the 1 s clip; the pose must rest on the last keys, not
        // reset or overshoot.
        w.host.Run(6);
        Assert.False(anim.isPlaying);
        Assert.Equal(2f, root.transform.localScale.x);
        Assert.Equal(1f, g.alpha);
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void LoopingDefaultClipPlaysOnEnableWithSpeed()
    {
        using var w = new TweenWorld();
        var root = new GameObject("root");
        // Kept inactive during setup so that enabling it starts the default clip with the clip and
        // its speed already in place.
        root.SetActive(false);
        var clip = new AnimationClip("spin", 1f, WrapMode.Loop);
        clip.SetCurve("", AnimProperty.RotationZ, AnimationCurve.Linear(0f, 0f, 1f, 360f));
        var anim = root.AddComponent<Animation>();
        anim.clip = clip;
        anim.AddClip(clip, "spin");
        anim["spin"]!.speed = 2f;
        root.SetActive(true);
        Assert.True(anim.isPlaying);
        w.host.Run(6); // 0.6 s at double speed: 1.2 s into a 1 s loop
        // 1.2 s wraps to 0.2 s, and 0.2 of 360 degrees is 72.
        Assert.Equal(72f, root.transform.localRotationZ, 2);
        Assert.True(anim.isPlaying);
        anim.Stop();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void AnimatorFollowsBoolAndTriggerTransitions()
    {
        using var w = new TweenWorld();
        var go = new GameObject("a");
        var idle = new AnimationClip("idle", 1f, WrapMode.Loop);
        idle.SetCurve("", AnimProperty.ScaleX, AnimationCurve.Constant(0, 1, 1f));
        var on = new AnimationClip("on", 0.5f);
        on.SetCurve("", AnimProperty.ScaleX, AnimationCurve.Constant(0, 0.5f, 3f));
        var flash = new AnimationClip("flash", 0.2f);
        flash.SetCurve("", AnimProperty.ScaleX, AnimationCurve.Constant(0, 0.2f, 9f));
        var c = new RuntimeAnimatorController { name = "ctl" };
        c.AddState("Idle", idle);
        c.AddState("On", on);
        c.AddState("Flash", flash);
        c.AddParameter("Active", AnimatorControllerParameterType.Bool);
        c.AddParameter("Clear", AnimatorControllerParameterType.Trigger);
        c.AddTransition("Idle", "On", new AnimatorCondition(AnimatorConditionMode.If, "Active"));
        c.AddTransition("On", "Idle", new AnimatorCondition(AnimatorConditionMode.IfNot, "Active"));
        // A null source lets this transition start from whichever state is current; below it fires
        // from On.
        c.AddTransition(null, "Flash", new AnimatorCondition(AnimatorConditionMode.If, "Clear"));
        // Without a condition, the exit time alone ends Flash once its clip has played.
        c.AddTransition("Flash", "Idle").hasExitTime = true;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        Assert.Equal(new[] { "idle", "on", "flash" }, c.animationClips.Select(k => k.name));

        w.host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.SetBool("Active", true);
        w.host.Step();
        Assert.Equal(3f, go.transform.localScale.x);
        animator.SetTrigger(Animator.StringToHash("Clear"));
        w.host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Flash"));
        // Three steps make 0.3 s, enough for the 0.2 s flash to end and for Idle to pass on to On.
        w.host.Run(3);
        Assert.False(animator.GetBool("Clear")); // used up
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("On")); // back to Idle, Active still on
        // Rebind puts parameters back to their defaults and returns to the first state added,
        // without needing a step.
        animator.Rebind();
        Assert.False(animator.GetBool("Active"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Starts Flash at half its length; the state info shows this at once, before time moves.
        animator.Play("Flash", 0, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }
}
