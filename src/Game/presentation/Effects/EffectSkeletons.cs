using Engine;
using Presentation.Templates;

namespace Presentation;

/// <summary>
/// The skeletons of the clear, combo and board effects, built in code over the effects atlas and shared by every
/// player: the line sweep (one animation per colour name), the combo badge, the board-cleared light and the
/// heart-mode frame.
/// </summary>
public static class EffectSkeletons
{
    /// <summary>The sweep's animation names, each tinted in its block colour (index = colour).</summary>
    public static readonly string[] SweepNames = ["lan", "lv", "yellow", "red", "zi", "ju", "tianlan"];

    private static SkeletonData? _sweep, _combo, _clearBoard, _heartBeat;

    public static SkeletonData LineSweep => SkeletonBinding.Shared(ref _sweep, BuildSweep, BoardArt.FxAtlas, "Effects");
    public static SkeletonData Combo => SkeletonBinding.Shared(ref _combo, BuildCombo, BoardArt.FxAtlas, "Effects");
    public static SkeletonData ClearBoard => SkeletonBinding.Shared(ref _clearBoard, BuildClearBoard, BoardArt.FxAtlas, "Effects");
    public static SkeletonData HeartBeat => SkeletonBinding.Shared(ref _heartBeat, BuildHeartBeat, BoardArt.FxAtlas, "Effects");

    internal static void ResetForTests() => _sweep = _combo = _clearBoard = _heartBeat = null;

    private static AnimationCurve Keys(params float[] timeValue)
    {
        var keys = new Keyframe[timeValue.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValue[2 * i], timeValue[2 * i + 1]);
        return new AnimationCurve(keys);
    }

    private static SkeletonClip Tint(SkeletonClip clip, string slot, Color c) =>
        clip.KeyColor(slot, Keys(0, c.r), Keys(0, c.g), Keys(0, c.b), null);

    /// <summary>
    /// A bright head running from right to left along a 1000-unit line (mirrored by the sweep's scale), leaving a flash;
    /// the line already glows in its first frame, the frame its bricks go, so they go under it.
    /// </summary>
    internal static SkeletonData BuildSweep()
    {
        var d = new SkeletonData("LineSweep");
        d.AddBone("flash", null, 0, 0);
        d.AddBone("head", null, 0, 0);
        // Tall enough that the bar's soft glow covers the whole row it runs over; both glow additively.
        d.AddSlot("flash", "flash", "flash").AddAttachment("flash", "line_flash", 1560, 380);
        d.AddSlot("head", "head", "head").AddAttachment("head", "line_sweep", 600, 260);
        d.FindSlot("flash")!.blendMode = SkeletonBlendMode.Additive;
        d.FindSlot("head")!.blendMode = SkeletonBlendMode.Additive;
        string huang = "huang";
        for (int i = 0; i <= SweepNames.Length; i++)
        {
            string name = i < SweepNames.Length ? SweepNames[i] : huang;
            var color = Color.Lerp(BlockColors.Of((Game.MorvikCore.EBlockColor)(i < SweepNames.Length ? i : 2)), Color.white, 0.3f);
            var clip = d.AddAnimation(name, 0.6f)
                .KeyBone("head", BoneProperty.X, Keys(0, 520, 0.45f, -520))
                .KeyAlpha("head", Keys(0, 0.5f, 0.06f, 0.85f, 0.4f, 0.85f, 0.5f, 0))
                .KeyAlpha("flash", Keys(0, 0.5f, 0.12f, 0.65f, 0.6f, 0))
                .KeyBone("flash", BoneProperty.ScaleY, Keys(0, 0.85f, 0.15f, 1.1f, 0.6f, 0.3f));
            Tint(clip, "head", color);
            Tint(clip, "flash", color);
        }
        return d;
    }

    /// <summary>The badge's peak size per animation (combo1 .. combo4): it grows a little more with the chain.</summary>
    public static readonly float[] ComboPeaks = [1.05f, 1.15f, 1.25f, 1.35f];

    /// <summary>The badge's tint per animation: it warms from gold towards orange with the chain.</summary>
    private static readonly Color[] ComboWarmth =
    [
        new(1f, 1f, 1f, 1f), new(1f, 0.92f, 0.78f, 1f), new(1f, 0.83f, 0.62f, 1f), new(1f, 0.74f, 0.5f, 1f),
    ];

    /// <summary>The badge pops in, bigger, brighter and warmer for bigger combos, and fades.</summary>
    internal static SkeletonData BuildCombo()
    {
        var d = new SkeletonData("Combo");
        d.AddBone("rays", null, 0, 0);
        d.AddBone("badge", null, 0, 0);
        d.AddSlot("rays", "rays", "rays").AddAttachment("rays", "rays", 520, 520);
        d.AddSlot("badge", "badge", "badge").AddAttachment("badge", "combo_badge", 420, 180);
        for (int i = 0; i < ComboPeaks.Length; i++)
        {
            float p = ComboPeaks[i];
            var clip = d.AddAnimation("combo" + (i + 1), 1.1f)
                .KeyBone("badge", BoneProperty.ScaleX, Keys(0, 0.3f, 0.15f, p, 0.3f, 1, 1.1f, 1))
                .KeyBone("badge", BoneProperty.ScaleY, Keys(0, 0.3f, 0.15f, p, 0.3f, 1, 1.1f, 1))
                .KeyAlpha("badge", Keys(0, 0, 0.1f, 1, 0.85f, 1, 1.1f, 0))
                .KeyAlpha("rays", Keys(0, 0, 0.15f, 0.25f * (i + 1), 1.1f, 0))
                .KeyBone("rays", BoneProperty.Rotation, Keys(0, 0, 1.1f, 40 + 15 * i));
            Tint(clip, "badge", ComboWarmth[i]);
        }
        return d;
    }

    internal static SkeletonData BuildClearBoard()
    {
        var d = new SkeletonData("ClearBoard");
        d.AddBone("glow", null, 0, 0);
        d.AddBone("rays", null, 0, 0);
        d.AddSlot("rays", "rays", "rays").AddAttachment("rays", "rays", 1100, 1100);
        d.AddSlot("glow", "glow", "glow").AddAttachment("glow", "glow", 1000, 1000);
        d.AddAnimation("clear", 1.2f)
            .KeyBone("glow", BoneProperty.ScaleX, Keys(0, 0.2f, 0.3f, 1.1f, 1.2f, 1.3f))
            .KeyBone("glow", BoneProperty.ScaleY, Keys(0, 0.2f, 0.3f, 1.1f, 1.2f, 1.3f))
            .KeyAlpha("glow", Keys(0, 0, 0.2f, 1, 1.2f, 0))
            .KeyAlpha("rays", Keys(0, 0, 0.3f, 0.8f, 1.2f, 0))
            .KeyBone("rays", BoneProperty.Rotation, Keys(0, 0, 1.2f, 90));
        return d;
    }

    internal static SkeletonData BuildHeartBeat()
    {
        var d = new SkeletonData("HeartBeat");
        d.AddBone("glow", null, 0, 0);
        d.AddSlot("glow", "glow", "glow").AddAttachment("glow", "glow", 1100, 1100);
        var red = BlockColors.Of(Game.MorvikCore.EBlockColor.Red);
        Tint(d.AddAnimation("strong", 0.7f)
            .KeyBone("glow", BoneProperty.ScaleX, Keys(0, 0.9f, 0.15f, 1.08f, 0.7f, 1))
            .KeyBone("glow", BoneProperty.ScaleY, Keys(0, 0.9f, 0.15f, 1.08f, 0.7f, 1))
            .KeyAlpha("glow", Keys(0, 0, 0.15f, 0.9f, 0.7f, 0.5f)), "glow", red);
        Tint(d.AddAnimation("idle", 1f)
            .KeyAlpha("glow", Keys(0, 0.5f, 0.5f, 0.7f, 1, 0.5f)), "glow", red);
        Tint(d.AddAnimation("end", 0.4f)
            .KeyAlpha("glow", Keys(0, 0.5f, 0.4f, 0)), "glow", red);
        return d;
    }
}
