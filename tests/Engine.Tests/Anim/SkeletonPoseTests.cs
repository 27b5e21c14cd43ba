using Engine.Tests.Tween;

namespace Engine.Tests.Anim;

/// <summary>
/// Poses of the fixture skeleton (see <see cref="SkeletonFixture"/>) checked against world transforms worked out by
/// hand: the bone matrix [a b; c d] and position, and the corners of the hand's picture.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonPoseTests
{
    private const int Digits = 3;

    private static (Skeleton skeleton, SkeletonAnimationState state) Posed()
    {
        var data = SkeletonFixture.Read();
        return (new Skeleton(data), new SkeletonAnimationState(data));
    }

    private static void Step(Skeleton skeleton, SkeletonAnimationState state, float seconds)
    {
        state.Update(seconds);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    private static void AssertBone(Bone bone, float a, float b, float c, float d, float x, float y)
    {
        Assert.Equal(a, bone.a, Digits);
        Assert.Equal(b, bone.b, Digits);
        Assert.Equal(c, bone.c, Digits);
        Assert.Equal(d, bone.d, Digits);
        Assert.Equal(x, bone.worldX, Digits);
        Assert.Equal(y, bone.worldY, Digits);
    }

    private static Vector2[] Corners(Skeleton skeleton, string slotName)
    {
        var slot = skeleton.FindSlot(slotName)!;
        var corners = new Vector2[4];
        slot.attachment!.ComputeWorldVertices(slot.bone, corners);
        return corners;
    }

    private static void AssertPoint(float x, float y, Vector2 p)
    {
        Assert.Equal(x, p.x, Digits);
        Assert.Equal(y, p.y, Digits);
    }

    [Fact]
    public void AtTheStartTheAnimationShowsTheSetupPose()
    {
        var (sk, state) = Posed();
        state.SetAnimation(0, "wave", false);
        Step(sk, state, 0f);

        AssertBone(sk.FindBone("hip")!, 1, 0, 0, 1, 0, 100);
        // The arm turned 90 degrees: its x axis points up.
        AssertBone(sk.FindBone("arm")!, 0, -1, 1, 0, 50, 100);
        // Hand 10 x 6 centred 20 along the arm: (50, 120), lying across it.
        var hand = Corners(sk, "hand");
        AssertPoint(53, 115, hand[0]);
        AssertPoint(53, 125, hand[1]);
        AssertPoint(47, 125, hand[2]);
        AssertPoint(47, 115, hand[3]);
        Assert.Equal("hand", sk.FindSlot("hand")!.sprite);
        Assert.Equal(SkeletonBlendMode.Additive, sk.FindSlot("hand")!.data.blendMode);
        Assert.NotNull(sk.FindSlot("hand")!.attachment!.sprite); // bound to the atlas region
    }

    [Fact]
    public void MidKeyBlendsLinearAndSmoothKeysAndSwitchesTheAttachment()
    {
        var (sk, state) = Posed();
        state.SetAnimation(0, "wave", false);
        Step(sk, state, 0.5f);

        // Hip: smooth lift, half way at half time: 10.
        AssertBone(sk.FindBone("hip")!, 1, 0, 0, 1, 0, 110);
        // Arm: 90 + 45 = 135 degrees; cos = -0.7071, sin = 0.7071.
        AssertBone(sk.FindBone("arm")!, -0.70711f, -0.70711f, 0.70711f, -0.70711f, 50, 110);
        var slot = sk.FindSlot("hand")!;
        Assert.Equal("fist", slot.sprite);
        // The fist (8 x 8) centred 20 along the arm at (50 - 14.142, 110 + 14.142), its corners 4 x 1.414 = 5.657 away
        // along the diagonals: the arm's x axis points up-left.
        var fist = Corners(sk, "hand");
        AssertPoint(41.515f, 124.142f, fist[0]);
        AssertPoint(35.858f, 129.799f, fist[1]);
        AssertPoint(30.201f, 124.142f, fist[2]);
        AssertPoint(35.858f, 118.485f, fist[3]);
        Assert.Equal(1f, slot.color.r, Digits);
        Assert.Equal(0.5f, slot.color.g, Digits);
        Assert.Equal(0.5f, slot.color.b, Digits);
        Assert.Equal((1f + 128f / 255f) / 2f, slot.color.a, Digits);
    }

    [Fact]
    public void AMixBlendsFromTheOutgoingPoseAndEndsOnTheIncomingOne()
    {
        var (sk, state) = Posed();
        state.SetAnimation(0, "wave", false);
        Step(sk, state, 0.5f);
        var sit = state.SetAnimation(0, "sit", false);
        Assert.Equal(0.4f, sit.MixDuration);
        Step(sk, state, 0.2f); // wave at 0.7 s fading out, sit at 0.2 s, half mixed

        // Hip: rotation 0 -> 30 by half = 15; scale y 1 -> 0.8 (sit at 0.2 s) by half = 0.9;
        // lift (wave only) 15.68 at 0.7 s, faded by half = 7.84.
        var hip = sk.FindBone("hip")!;
        Assert.Equal(15f, hip.rotation, Digits);
        Assert.Equal(0.9f, hip.scaleY, Digits);
        AssertBone(hip, 0.96593f, -0.23294f, 0.25882f, 0.86933f, 0, 107.84f);
        // Arm (wave only): 90 + 63 at 0.7 s, faded by half back to 90: 121.5 under the hip.
        Assert.Equal(121.5f, sk.FindBone("arm")!.rotation, Digits);
        AssertBone(sk.FindBone("arm")!, -0.70331f, -0.70188f, 0.60600f, -0.67490f, 48.29629f, 120.78095f);
        // Attachments follow the incoming animation at once: sit keys none, so the setup hand shows.
        Assert.Equal("hand", sk.FindSlot("hand")!.sprite);
        var hand = Corners(sk, "hand");
        AssertPoint(34.23016f, 132.90087f, new Vector2((hand[0].x + hand[2].x) / 2, (hand[0].y + hand[2].y) / 2));
        // Colour (wave only) half way back to white: g at 0.7 s is 0.3, faded to 0.65.
        Assert.Equal(0.65f, sk.FindSlot("hand")!.color.g, Digits);

        Step(sk, state, 0.3f); // mix over, sit at 0.5 s
        Assert.Null(sit.MixingFrom);
        AssertBone(sk.FindBone("hip")!, 0.86603f, -0.25f, 0.5f, 0.43301f, 0, 100);
        Assert.Equal(90f, sk.FindBone("arm")!.rotation, Digits);
        Assert.Equal(43.30127f, sk.FindBone("arm")!.worldX, Digits);
        Assert.Equal(125f, sk.FindBone("arm")!.worldY, Digits);
        Assert.Equal(Color.white, sk.FindSlot("hand")!.color);
    }

    [Fact]
    public void WithoutMixingTheNextAnimationShowsAtOnceAndAnEmptyAnimationFadesToTheSetupPose()
    {
        var (sk, state) = Posed();
        state.SetAnimation(0, "wave", false);
        Step(sk, state, 0.5f);
        state.SetAnimation(0, "sit", false).MixDuration = 0f; // "without mixing"
        Step(sk, state, 0f);
        Assert.Equal(30f, sk.FindBone("hip")!.rotation, Digits);
        Assert.Equal(90f, sk.FindBone("arm")!.rotation, Digits);

        state.SetEmptyAnimation(0, 0.5f);
        Step(sk, state, 0.25f);
        Assert.Equal(15f, sk.FindBone("hip")!.rotation, Digits);
        Step(sk, state, 0.25f);
        Assert.Equal(0f, sk.FindBone("hip")!.rotation, Digits);
        Assert.Equal(1f, sk.FindBone("hip")!.scaleY, Digits);
    }

    [Fact]
    public void EventsFireOnceWhenPassedAlsoAcrossLoopsAndNotWhileMixedOut()
    {
        using var w = new TweenWorld();
        var (sk, state) = Posed();
        var log = new List<string>();
        state.Event += (e, ev) => log.Add($"{e} {ev.name} {ev.intValue} {ev.stringValue} @{e.TrackTime:0.00}");

        var wave = state.SetAnimation(0, "wave", false);
        int own = 0;
        wave.Event += (_, _) => own++;
        Step(sk, state, 0.4f);
        Assert.Empty(log);
        Step(sk, state, 0.2f);
        Assert.Equal(new[] { "wave clap 1 loud @0.60" }, log);
        Assert.Equal(1, own);

        log.Clear();
        state.SetAnimation(0, "beats", true);
        Step(sk, state, 0.5f);  // 0 fires, 0.5 not yet
        Step(sk, state, 0.75f); // 0.5, the end of the first loop and the start of the second
        Step(sk, state, 1.0f);  // the rest of the second loop and the start of the third
        Assert.Equal(new[]
        {
            "beats beat 0  @0.50",
            "beats beat 2  @1.25", "beats beat 3  @1.25", "beats beat 0  @1.25",
            "beats beat 2  @2.25", "beats beat 3  @2.25", "beats beat 0  @2.25",
        }, log);

        // A wave mixed out by a new wave keeps running but fires nothing.
        log.Clear();
        state.SetAnimation(0, "wave", false);
        Step(sk, state, 0.45f);
        state.SetAnimation(0, "sit", false).MixDuration = 1f;
        Step(sk, state, 0.2f);
        Assert.Empty(log);
        Assert.Empty(w.errors);
    }

    [Fact]
    public void ALoopWithEventsAndAFinishedMixAllocatesNothingOnceWarm()
    {
        using var w = new TweenWorld(1.0 / 60);
        var go = new GameObject("dog");
        go.SetActive(false);
        var player = go.AddComponent<SkeletonGraphic>();
        player.skeletonData = SkeletonFixture.Read();
        go.SetActive(true);
        int beats = 0;
        player.AnimationState.Event += (_, e) => { if (e.name == "beat") beats++; };
        player.AnimationState.SetAnimation(0, "wave", true);
        player.AnimationState.SetAnimation(1, "beats", true);
        w.host.Run(30);
        player.AnimationState.SetAnimation(0, "sit", true); // mixes in over 0.4 s, then plays alone
        w.host.Run(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.host.Run(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 7.5 s: one at the start, two at each whole second (a loop's end and the next one's start), one at each half.
        Assert.Equal(1 + 7 * 2 + 8, beats);
        Assert.Empty(w.errors);
    }
}
