/*
 * Plays animations on a small skeleton built in code and checks queueing, callbacks, time scales,
 * bone followers and copies. Dog builds the data, Player puts it on an active object, and each
 * test gives orders through AnimationState, runs frames with w.host and reads the resulting
 * Skeleton. A frame of TweenWorld lasts 0.1 s by default, so frame counts in the checks are tenths
 * of a second.
 */
using Engine.Tests.Tween;

namespace Engine.Tests.Anim;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because they share static
/// state such as Time.frameCount.
/// </summary>
[Collection("Engine")]
public class SkeletonTests
{
    private static SkeletonData Dog()
    {
        var d = new SkeletonData("dog");
        d.AddBone("body", "root", 0f, 10f);
        d.AddBone("head", "body", 5f, 0f);
        d.AddSlot("face", "head", "face_0");
        // The keys are added to the set-up pose: the body stands at y 10 and rises to 20 over 1 s,
        // so it is at 15 after half a second.
        d.AddAnimation("strong", 1f).KeyBone("body", BoneProperty.Y, AnimationCurve.Linear(0, 0, 1, 10));
        // Turns 180 degrees a second, and the strip changes the face picture every 0.25 s.
        d.AddAnimation("idle", 0.5f).KeyBone("body", BoneProperty.Rotation, AnimationCurve.Linear(0, 0, 0.5f, 90))
            .FrameStrip("face", 0.25f, "face_0", "face_1");
        d.AddAnimation("end", 0.3f).KeyAlpha("face", AnimationCurve.Linear(0, 1, 0.3f, 0));
        return d;
    }

    private static SkeletonAnimation Player(SkeletonData data)
    {
        var go = new GameObject("ske");
        // The data is assigned before the object becomes active, so the player's state is ready
        // when this method returns.
        go.SetActive(false);
        var p = go.AddComponent<SkeletonGraphic>();
        p.skeletonData = data;
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void QueuedAnimationWithDelayStartsThatLongAfterThePreviousStarts()
    {
        using var w = new TweenWorld();
        var p = Player(Dog());
        var log = new List<string>();
        p.AnimationState.Start += e => log.Add($"start {e} @{Time.frameCount}");
        p.AnimationState.Complete += e => log.Add($"complete {e} @{Time.frameCount}");
        p.AnimationState.End += e => log.Add($"end {e} @{Time.frameCount}");
        p.AnimationState.SetAnimation(0, "strong", false);
        // The delay counts from the start of "strong" and is shorter than its 1 s, so "strong" is
        // cut off at frame 7: it ends but does not complete.
        p.AnimationState.AddAnimation(0, "idle", true, 0.7f);
        // Start is raised inside SetAnimation, before any frame has run.
        Assert.Equal(new[] { "start strong @0" }, log);
        w.host.Run(7);
        Assert.Equal("idle", p.AnimationState.GetCurrent(0)!.ToString());
        Assert.Equal(new[] { "start strong @0", "end strong @7", "start idle @7" }, log);
        w.host.Run(5); // idle loops once (0.5 s)
        Assert.Contains("complete idle @12", log);
        Assert.DoesNotContain(log, l => l.StartsWith("complete strong"));
    }

    [Fact]
    public void QueuedWithoutDelayFollowsTheEndAndCompleteFires()
    {
        using var w = new TweenWorld();
        var p = Player(Dog());
        int completes = 0;
        var first = p.AnimationState.SetAnimation(0, "strong", false);
        first.Complete += _ => completes++;
        var next = p.AnimationState.AddAnimation(0, "idle", true, 0f);
        // A delay of 0 is turned into the time left until the previous animation ends, here the
        // whole 1 s of "strong".
        Assert.Equal(1f, next.Delay);
        w.host.Run(9);
        Assert.False(first.IsComplete);
        // After 0.9 s the body has risen by 9 from its set-up height of 10.
        Assert.Equal(19f, p.Skeleton.FindBone("body")!.y, 3);
        // The tenth frame reaches 1 s, and in that same frame "strong" completes and "idle" takes
        // over.
        w.host.Run(1);
        Assert.Equal(1, completes);
        Assert.True(first.IsComplete);
        Assert.Same(next, p.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void TimeScalesMultiplyAndZeroUpdateAppliesAtOnce()
    {
        using var w = new TweenWorld();
        var p = Player(Dog());
        p.timeScale = 2f;
        p.AnimationState.TimeScale = 0.5f;
        var e = p.AnimationState.SetAnimation(0, "idle", true);
        e.TimeScale = 2f;
        // Applies the pose without moving time on, so the rotation is still that of the first key.
        p.Update(0f);
        Assert.Equal(0f, p.Skeleton.FindBone("body")!.rotation);
        w.host.Run(1); // 0.1 s × 2 × 0.5 × 2 = 0.2 s
        // 0.2 s at 180 degrees a second.
        Assert.Equal(36f, p.Skeleton.FindBone("body")!.rotation, 3);
        w.host.Run(1); // 0.4 s: second frame of the strip
        Assert.Equal("face_1", p.Skeleton.FindSlot("face")!.sprite);
    }

    [Fact]
    public void SetAnimationReplacesTheQueueAndEmptyReturnsToSetupPose()
    {
        using var w = new TweenWorld();
        var p = Player(Dog());
        var ends = new List<string>();
        p.AnimationState.End += e => ends.Add(e.ToString());
        p.AnimationState.SetAnimation(0, "strong", false);
        p.AnimationState.AddAnimation(0, "idle", true, 0.2f);
        w.host.Run(1);
        p.AnimationState.SetAnimation(0, "end", false);
        // "strong" ends at once, within the call. The queued "idle" had not started, so it leaves
        // without an End.
        Assert.Equal(new[] { "strong" }, ends);
        // Runs past the moment "idle" was due, so finding "end" still current below proves that
        // the queue was dropped. It also takes "end" to its last key at 0.3 s, where alpha is 0.
        w.host.Run(3);
        Assert.Equal(0f, p.Skeleton.FindSlot("face")!.color.a, 4);
        Assert.Equal("end", p.AnimationState.GetCurrent(0)!.ToString()); // holds its last pose
        p.AnimationState.SetEmptyAnimation(0, 0f); // at once; a mix duration above 0 fades back (see SkeletonPoseTests)
        // The change shows on the skeleton only once the state is applied, which this does without
        // waiting for a frame.
        p.Update(0f);
        Assert.Equal(1f, p.Skeleton.FindSlot("face")!.color.a);
        Assert.Equal(10f, p.Skeleton.FindBone("body")!.y);
    }

    [Fact]
    public void UnknownAnimationIsLoggedNotThrown()
    {
        using var w = new TweenWorld();
        var p = Player(Dog());
        var e = p.AnimationState.SetAnimation(0, "nope", false);
        // The caller still gets an entry, so code that sets properties on the result keeps
        // working.
        Assert.NotNull(e);
        Assert.Single(w.errors);
        // The frames after the failed call must run without throwing as well.
        w.host.Run(2);
    }

    [Fact]
    public void BoneFollowerRidesTheBone()
    {
        using var w = new TweenWorld();
        var p = Player(Dog());
        p.transform.position = new Vector3(100, 0, 0);
        var label = new GameObject("label");
        label.transform.SetParent(p.transform, false);
        var f = label.AddComponent<BoneFollower>();
        f.skeleton = p;
        f.boneName = "head";
        // Has no parent, unlike the label, so it must be placed in world space: 100 for the player
        // plus 5 for the head.
        var outside = new GameObject("outside").AddComponent<BoneFollower>();
        outside.skeleton = p;
        outside.boneName = "head";
        p.AnimationState.SetAnimation(0, "strong", false);
        w.host.Run(5);
        Assert.Equal(5f, label.transform.localPosition.x, 3);
        // Body at 10, plus 5 from half of "strong"; the head adds nothing to y.
        Assert.Equal(15f, label.transform.localPosition.y, 3);
        Assert.Equal(105f, outside.transform.position.x, 3);
        // Mirrors the skeleton, so the head's x of 5 becomes -5 for the follower in the next
        // frame.
        p.Skeleton.ScaleX = -1f; // facing the other way
        w.host.Step();
        Assert.Equal(-5f, label.transform.localPosition.x, 3);
    }

    [Fact]
    public void CopiesPlayOnTheirOwn()
    {
        using var w = new TweenWorld();
        var p = Player(Dog());
        var clip = new AnimationClip("grow");
        // The empty path means the object that carries the Animation, so each copy must scale its
        // own transform.
        clip.SetCurve("", AnimProperty.ScaleY, AnimationCurve.Linear(0, 1, 1, 3));
        var anim = p.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(clip, "grow");
        // Copied after the original has its state, so a state shared by both would show in the
        // checks below.
        var copy = Object.Instantiate(p.gameObject);
        var cp = copy.GetComponent<SkeletonAnimation>()!;
        Assert.NotSame(p.AnimationState, cp.AnimationState);
        cp.AnimationState.SetAnimation(0, "strong", false);
        copy.GetComponent<Animation>()!.Play("grow");
        // Half a second is half of both: scale 1 to 3 gives 2, and body y 10 to 20 gives 15. The
        // original must show neither.
        w.host.Run(5);
        Assert.Null(p.AnimationState.GetCurrent(0));
        Assert.Equal(15f, cp.Skeleton.FindBone("body")!.y, 3);
        Assert.False(anim.isPlaying);
        Assert.Equal(2f, copy.transform.localScale.y, 3);
        Assert.Equal(1f, p.transform.localScale.y);
    }
}
