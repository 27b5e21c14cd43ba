using Engine;

namespace UI;

/// <summary>
/// The curtain's skeleton, posed here until it has a skeleton file: eight long leaf-green bands, tilted, that sweep in
/// from the right one after another and cover the whole screen by 0.45 s, then sweep on out to the left from 0.55 s
/// and are gone at 1 s ("trans_leaf"). Each band has a light rim along its upper edge on a child bone. The bands
/// overlap, so no gap shows on any screen shape the canvas takes.
/// </summary>
internal static class TransitionSkeleton
{
    public const int LeafCount = 8;
    /// <summary>Size of a band in canvas units: longer than any canvas is wide or tall, with room for the tilt.</summary>
    public const float LeafLength = 3400f;
    public const float LeafWidth = 560f;
    /// <summary>Vertical distance between two band centres; less than a band's height at its tilt, so they overlap.</summary>
    public const float LeafSpacing = 440f;
    public const float LeafAngle = 18f;
    /// <summary>How far right of the centre the bands wait, and how far left of it they leave to.</summary>
    public const float Offscreen = 3600f;
    public const float Stagger = 0.025f;
    public const float SweepTime = 0.275f;
    /// <summary>When the last band arrives (the screen is covered) and when the first one leaves.</summary>
    public const float CoveredFrom = (LeafCount - 1) * Stagger + SweepTime;
    public const float OpenFrom = 0.55f;
    public const string LeafSprite = "leaf";
    public const string RimSprite = "leaf_rim";
    public const float RimWidth = 18f;

    /// <summary>Leaf greens, light and dark alternating, so the bands read as layered leaves.</summary>
    public static readonly Color[] LeafColors =
    {
        new(0.298f, 0.784f, 0.353f), // #4cc85a
        new(0.212f, 0.596f, 0.271f),
        new(0.404f, 0.839f, 0.447f),
        new(0.247f, 0.682f, 0.306f),
        new(0.298f, 0.784f, 0.353f),
        new(0.212f, 0.596f, 0.271f),
        new(0.404f, 0.839f, 0.447f),
        new(0.247f, 0.682f, 0.306f),
    };

    public static string BoneName(int i) => "leaf" + i;

    public static string RimName(int i) => "leaf" + i + "_rim";

    /// <summary>The size a slot's picture takes, in canvas units.</summary>
    public static Vector2 SlotSize(SlotData slot) =>
        new(LeafLength, slot.sprite == RimSprite ? RimWidth : LeafWidth);

    public static SkeletonData Build()
    {
        var data = new SkeletonData("Transition");
        for (int i = 0; i < LeafCount; i++)
        {
            float y = ((LeafCount - 1) * 0.5f - i) * LeafSpacing;
            data.AddBone(BoneName(i), null, Offscreen, y, LeafAngle);
            var color = LeafColors[i % LeafColors.Length];
            data.AddSlot(BoneName(i), BoneName(i), LeafSprite).color = color;
            data.AddBone(RimName(i), BoneName(i), 0f, (LeafWidth - RimWidth) * 0.5f);
            data.AddSlot(RimName(i), RimName(i), RimSprite).color = Color.Lerp(color, Color.white, 0.35f);
        }
        var anim = data.AddAnimation(TransitionHelper.AnimName, TransitionHelper.TransTime);
        for (int i = 0; i < LeafCount; i++)
        {
            // Top band first: in with an ease-out, a rest while the screen is covered, out with an ease-in.
            float inStart = i * Stagger, inEnd = inStart + SweepTime;
            float outStart = OpenFrom + i * Stagger, outEnd = outStart + SweepTime;
            float speed = 2f * -Offscreen / SweepTime;
            anim.KeyBone(BoneName(i), BoneProperty.X, new AnimationCurve(
                new Keyframe(0f, 0f),
                new Keyframe(inStart, 0f, 0f, speed),
                new Keyframe(inEnd, -Offscreen, 0f, 0f),
                new Keyframe(outStart, -Offscreen, 0f, 0f),
                new Keyframe(outEnd, -2f * Offscreen, speed, 0f)));
        }
        return data;
    }
}
