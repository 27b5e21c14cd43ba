/*
 * Assembles skeleton data from plain calls: each builder adds bones, then slots with their atlas
 * images, then animations whose curves come from Keys. Templates read the three properties, which
 * pass a cache field and a builder to SkeletonBinding.Shared together with the board atlas. Parts
 * are tied together by strings, so a bone, slot or animation name must be changed everywhere it is
 * used, including in the views that start animations by name. Clearing the cache fields makes
 * later reads start from null again.
 */
using Engine;

namespace Presentation.Templates;

/// <summary>
/// The skeletons of the board kit, built in code over the board atlas: the Trek dog (side view, facing right),
/// the bone it eats, and the born effect of a new piece. Each is made once and shared by every player.
/// </summary>
public static class TrekSkeletons
{
    /// <summary>
    /// Null until the matching property is first read. Players share the cached object, so changing
    /// one after it is built affects every view that shows it.
    /// </summary>
    private static SkeletonData? _dog, _bone, _born;

    public static SkeletonData Dog => SkeletonBinding.Shared(ref _dog, BuildDog, BoardArt.BoardAtlas, "Board");
    public static SkeletonData Bone => SkeletonBinding.Shared(ref _bone, BuildBone, BoardArt.BoardAtlas, "Board");
    public static SkeletonData Born => SkeletonBinding.Shared(ref _born, BuildBorn, BoardArt.BoardAtlas, "Board");

    /// <summary>
    /// Turns a flat list of time, value pairs into a curve. Keys(0, 1, 0.8f, 1.035f, 1.6f, 1) gives
    /// three keys: 1 at 0 s, 1.035 at 0.8 s and 1 at 1.6 s. The halved length is an integer
    /// division, so an unpaired last number is dropped.
    /// </summary>
    private static AnimationCurve Keys(params float[] timeValue)
    {
        var keys = new Keyframe[timeValue.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValue[2 * i], timeValue[2 * i + 1]);
        return new AnimationCurve(keys);
    }

    internal static SkeletonData BuildDog()
    {
        var d = new SkeletonData("TrekDog");
        // Parents are added before their children. Body and legs hang from the hip, so moving the
        // hip lifts the whole dog, while scaling the body leaves the legs alone.
        d.AddBone("hip", null, 0, 22);
        d.AddBone("body", "hip", 0, 12);
        d.AddBone("tail", "body", -34, 8, 30);
        d.AddBone("leg_bl", "hip", -22, -2);
        d.AddBone("leg_br", "hip", -12, -2);
        d.AddBone("leg_fl", "hip", 16, -2);
        d.AddBone("leg_fr", "hip", 26, -2);
        d.AddBone("head", "body", 34, 26);
        d.AddBone("ear", "head", -8, 10);
        // Assigning the colour makes the expression a Color, not a slot, so the attachment needs a
        // separate FindSlot. These two legs are darkened to 85% and listed before the body; the
        // untinted pair comes after it.
        d.AddSlot("leg_br", "leg_br", "leg").color = new Color(0.85f, 0.85f, 0.85f, 1f);
        d.FindSlot("leg_br")!.AddAttachment("leg", "trek_dog_leg", 16, 30, 0, -12);
        d.AddSlot("leg_fr", "leg_fr", "leg").color = new Color(0.85f, 0.85f, 0.85f, 1f);
        d.FindSlot("leg_fr")!.AddAttachment("leg", "trek_dog_leg", 16, 30, 0, -12);
        d.AddSlot("tail", "tail", "tail").AddAttachment("tail", "trek_dog_tail", 22, 36, 0, 14);
        d.AddSlot("body", "body", "body").AddAttachment("body", "trek_dog_body", 88, 54);
        d.AddSlot("leg_bl", "leg_bl", "leg").AddAttachment("leg", "trek_dog_leg", 16, 30, 0, -12);
        d.AddSlot("leg_fl", "leg_fl", "leg").AddAttachment("leg", "trek_dog_leg", 16, 30, 0, -12);
        d.AddSlot("head", "head", "head").AddAttachment("head", "trek_dog_head", 66, 60, 8, 0);
        d.AddSlot("ear", "ear", "ear").AddAttachment("ear", "trek_dog_ear", 24, 38, 0, -10);

        // First and last keys match on each curve, so the loop closes without a jump. The tail
        // swings twice per 1.6 s breath.
        d.AddAnimation("dog_idle", 1.6f)
            .KeyBone("body", BoneProperty.ScaleY, Keys(0, 1, 0.8f, 1.035f, 1.6f, 1))
            .KeyBone("head", BoneProperty.Y, Keys(0, 0, 0.8f, 1.5f, 1.6f, 0))
            .KeyBone("tail", BoneProperty.Rotation, Keys(0, -12, 0.4f, 12, 0.8f, -12, 1.2f, 12, 1.6f, -12))
            .KeyBone("ear", BoneProperty.Rotation, Keys(0, 0, 0.8f, -6, 1.6f, 0));
        // Diagonal legs move together: fl and br reach 28 degrees at 0.125 s while fr and bl reach
        // -28, then they swap. The hip peaks at both of those moments, giving two bobs per cycle.
        d.AddAnimation("dog_walk", 0.5f)
            .KeyBone("leg_fl", BoneProperty.Rotation, Keys(0, 0, 0.125f, 28, 0.375f, -28, 0.5f, 0))
            .KeyBone("leg_br", BoneProperty.Rotation, Keys(0, 0, 0.125f, 28, 0.375f, -28, 0.5f, 0))
            .KeyBone("leg_fr", BoneProperty.Rotation, Keys(0, 0, 0.125f, -28, 0.375f, 28, 0.5f, 0))
            .KeyBone("leg_bl", BoneProperty.Rotation, Keys(0, 0, 0.125f, -28, 0.375f, 28, 0.5f, 0))
            .KeyBone("hip", BoneProperty.Y, Keys(0, 0, 0.125f, 4, 0.25f, 0, 0.375f, 4, 0.5f, 0))
            .KeyBone("tail", BoneProperty.Rotation, Keys(0, 10, 0.25f, -10, 0.5f, 10));
        // Equal Y keys at 0.2 and 0.8 s keep the head lowered while its rotation nods between -28
        // and -18.
        d.AddAnimation("dog_eat", 1f)
            .KeyBone("head", BoneProperty.Rotation, Keys(0, 0, 0.2f, -28, 0.4f, -18, 0.6f, -28, 0.8f, -18, 1f, 0))
            .KeyBone("head", BoneProperty.Y, Keys(0, 0, 0.2f, -10, 0.8f, -10, 1f, 0))
            .KeyBone("tail", BoneProperty.Rotation, Keys(0, -15, 0.25f, 15, 0.5f, -15, 0.75f, 15, 1f, -15));
        // The second hop is lower, 16 after 22, and the head and ear peak with each hop. The tail
        // finishes at 0 rather than at its starting -25.
        d.AddAnimation("dog_happy", 1f)
            .KeyBone("hip", BoneProperty.Y, Keys(0, 0, 0.25f, 22, 0.5f, 0, 0.75f, 16, 1f, 0))
            .KeyBone("head", BoneProperty.Rotation, Keys(0, 0, 0.25f, 12, 0.5f, 0, 0.75f, 10, 1f, 0))
            .KeyBone("tail", BoneProperty.Rotation, Keys(0, -25, 0.125f, 25, 0.25f, -25, 0.375f, 25, 0.5f, -25, 0.625f, 25, 0.75f, -25, 1f, 0))
            .KeyBone("ear", BoneProperty.Rotation, Keys(0, 0, 0.25f, 20, 0.5f, 0, 0.75f, 16, 1f, 0));
        d.AddAnimation("dog_olfactory", 1.2f)
            .KeyBone("head", BoneProperty.Rotation, Keys(0, 0, 0.3f, -22, 0.45f, -16, 0.6f, -22, 0.75f, -16, 0.9f, -22, 1.2f, 0))
            .KeyBone("head", BoneProperty.Y, Keys(0, 0, 0.3f, -8, 0.9f, -8, 1.2f, 0))
            .KeyBone("ear", BoneProperty.Rotation, Keys(0, 0, 0.3f, -10, 0.9f, -10, 1.2f, 0));
        return d;
    }

    internal static SkeletonData BuildBone()
    {
        var d = new SkeletonData("TrekBone");
        d.AddBone("bone", null, 0, 0, -18);
        d.AddSlot("bone", "bone", "bone").AddAttachment("bone", "trek_bone", 86, 43);
        d.AddAnimation("Bone_idle", 2f)
            .KeyBone("bone", BoneProperty.Y, Keys(0, 0, 1f, 4, 2f, 0))
            .KeyBone("bone", BoneProperty.Rotation, Keys(0, 0, 1f, 3, 2f, 0));
        d.AddAnimation("Bone_shaking", 0.6f)
            .KeyBone("bone", BoneProperty.Rotation, Keys(0, 0, 0.1f, 14, 0.2f, -14, 0.3f, 10, 0.4f, -10, 0.5f, 4, 0.6f, 0));
        // Swells to 1.25 and then shrinks to 0.6, staying opaque until 0.25 s and ending fully
        // transparent.
        d.AddAnimation("Bone_movement", 0.4f)
            .KeyBone("bone", BoneProperty.ScaleX, Keys(0, 1, 0.2f, 1.25f, 0.4f, 0.6f))
            .KeyBone("bone", BoneProperty.ScaleY, Keys(0, 1, 0.2f, 1.25f, 0.4f, 0.6f))
            .KeyAlpha("bone", Keys(0, 1, 0.25f, 1, 0.4f, 0));
        return d;
    }

    internal static SkeletonData BuildBorn()
    {
        var d = new SkeletonData("BornEffect");
        // All four bones are roots, so the growing ring does not scale or carry the sparks.
        d.AddBone("ring", null);
        d.AddBone("spark_a", null, -70, 40);
        d.AddBone("spark_b", null, 80, 20);
        d.AddBone("spark_c", null, 10, -80);
        var ring = d.AddSlot("ring", "ring", "ring");
        ring.blendMode = SkeletonBlendMode.Additive;
        ring.AddAttachment("ring", "born_ring", 240, 240);
        foreach (var s in new[] { "spark_a", "spark_b", "spark_c" })
        {
            var slot = d.AddSlot(s, s, "spark");
            slot.blendMode = SkeletonBlendMode.Additive;
            slot.AddAttachment("spark", "born_spark", 52, 52);
        }
        var born = d.AddAnimation("born", 0.5f)
            .KeyBone("ring", BoneProperty.ScaleX, Keys(0, 0.35f, 0.5f, 1.35f))
            .KeyBone("ring", BoneProperty.ScaleY, Keys(0, 0.35f, 0.5f, 1.35f))
            .KeyAlpha("ring", Keys(0, 0.9f, 0.2f, 0.8f, 0.5f, 0));
        // Each offset points roughly along the spark's rest position, so the sparks fly outward:
        // spark_a rests at (-70, 40) and drifts by (-40, 26), ending at (-110, 66).
        foreach (var (s, dx, dy) in new[] { ("spark_a", -40f, 26f), ("spark_b", 46f, 14f), ("spark_c", 6f, -46f) })
        {
            // Sparks start invisible, are full at 0.1 s and fade out by 0.5 s, together with the
            // ring, so the effect ends with nothing showing.
            born.KeyBone(s, BoneProperty.X, Keys(0, 0, 0.5f, dx))
                .KeyBone(s, BoneProperty.Y, Keys(0, 0, 0.5f, dy))
                .KeyBone(s, BoneProperty.Rotation, Keys(0, 0, 0.5f, 90))
                .KeyAlpha(s, Keys(0, 0, 0.1f, 1, 0.5f, 0));
        }
        return d;
    }

    /// <summary>Forgets the built skeletons (tests that change the atlases).</summary>
    internal static void ResetForTests() => _dog = _bone = _born = null;
}
