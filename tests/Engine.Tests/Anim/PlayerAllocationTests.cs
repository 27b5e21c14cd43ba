using Engine.Tests.Tween;

namespace Engine.Tests.Anim;

[Collection("Engine")]
public class PlayerAllocationTests
{
    /// <summary>A looping clip, a looping skeleton with a frame strip, and an emitter at a steady rate, all at once.</summary>
    [Fact]
    public void RunningPlayersAllocateNothingOnceWarm()
    {
        using var w = new TweenWorld(1.0 / 60);

        var spinner = new GameObject("spinner");
        spinner.SetActive(false);
        var clip = new AnimationClip("spin", 1f, WrapMode.Loop);
        clip.SetCurve("", AnimProperty.RotationZ, AnimationCurve.Linear(0f, 0f, 1f, 360f));
        var anim = spinner.AddComponent<Animation>();
        anim.clip = clip;
        anim.AddClip(clip, "spin");
        spinner.SetActive(true);

        var data = new SkeletonData("dog");
        data.AddBone("body", "root", 0f, 10f);
        data.AddSlot("face", "body", "face_0");
        data.AddAnimation("idle", 0.5f).KeyBone("body", BoneProperty.Rotation, AnimationCurve.Linear(0, 0, 0.5f, 90))
            .FrameStrip("face", 0.125f, "face_0", "face_1");
        var dog = new GameObject("dog");
        dog.SetActive(false);
        var skeleton = dog.AddComponent<SkeletonGraphic>();
        skeleton.skeletonData = data;
        dog.SetActive(true);
        skeleton.AnimationState.SetAnimation(0, "idle", true);

        var sparks = new GameObject("sparks");
        sparks.SetActive(false);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.randomSeed = 3;
        ps.emission.rateOverTime = 30f;
        ps.main.startLifetime = 0.5f;
        ps.main.maxParticles = 100;
        sparks.SetActive(true);

        w.host.Run(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.host.Run(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(anim.isPlaying);
        // 420 frames of 1/60 s: 7 s, so the clip and the skeleton are back at the start of a loop; one more step moves them.
        float spin = spinner.transform.localRotationZ, bone = skeleton.Skeleton.FindBone("body")!.rotation;
        w.host.Step();
        Assert.NotEqual(spin, spinner.transform.localRotationZ);
        Assert.NotEqual(bone, skeleton.Skeleton.FindBone("body")!.rotation);
        Assert.InRange(ps.particleCount, 10, 20);
        Assert.Empty(w.errors);
    }

    /// <summary>
    /// Effects restart their animations again and again (set over a playing one, with and without a mix, and after the
    /// track was cleared): once warm that makes no garbage, and an entry handed out again starts clean (no earlier
    /// subscriber, its own time) while an entry still blending out is never handed out.
    /// </summary>
    [Fact]
    public void RestartedAnimationsReuseTheirEndedEntries()
    {
        var data = new SkeletonData("sweep");
        data.AddBone("bar", "root", 0f, 0f);
        data.AddAnimation("run", 0.5f).KeyBone("bar", BoneProperty.X, AnimationCurve.Linear(0, 0, 0.5f, 100));
        data.AddAnimation("fade", 0.5f).KeyBone("bar", BoneProperty.X, AnimationCurve.Linear(0, 200, 0.5f, 200));
        data.SetMix("run", "fade", 0.2f);
        var skeleton = new Skeleton(data);
        var state = new SkeletonAnimationState(data);

        int staleCompletes = 0;
        var first = state.SetAnimation(0, "run", false);
        first.Complete += _ => staleCompletes++;
        var mixing = state.SetAnimation(0, "fade", false);
        state.Update(0.1f);
        Assert.Same(first, mixing.MixingFrom);
        var during = state.SetAnimation(0, "fade", false); // "first" still blends under "mixing": not handed out
        Assert.NotSame(first, during);
        state.Update(0.3f);                                   // every mix over

        void Cycle()
        {
            state.SetAnimation(0, "run", false).MixDuration = 0;
            state.Update(0.05f);
            state.SetAnimation(0, "fade", false);
            state.Update(0.25f);
            state.ClearTracks();
            state.SetAnimation(0, "run", false);
            state.Update(0.6f);
            state.Apply(skeleton);
        }
        for (int i = 0; i < 4; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var again = state.SetAnimation(0, "run", false);
        again.MixDuration = 0;
        Assert.Equal(0f, again.TrackTime);
        Assert.False(again.IsComplete);
        state.Update(0.6f);
        Assert.True(again.IsComplete);
        Assert.Equal(0, staleCompletes);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Assert.Equal(100f, skeleton.FindBone("bar")!.x, 3);
    }
}
