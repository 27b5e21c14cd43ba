using Engine;
using Engine.UI;
using Presentation.Templates;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// What the brain games' play pages share in their looks: the brain atlas, the ink and shade of their texts, the
/// level-completed banner with its pop, the opening tip's two clips and the counter icon's swell.
/// </summary>
public static class BrainTemplates
{
    public const string BrainAtlas = "Atlas/brain";
    public const string TermCompleted = "train_level_completed";
    public const string TermSkip = "tutorial_skip";
    public const float TipAppearLength = 0.5f;
    public const float TipDisappearLength = 0.4f;
    public const float CompletedLength = 0.6f;
    public const float ExplodeLength = 0.4f;

    public static readonly Color Ink = new(0.388f, 0.165f, 0.020f, 1f);
    public static readonly Color Shade = new(0.08f, 0.06f, 0.25f, 0.8f);

    public static Sprite? BrainArt(string name) => BoardArt.Get(BrainAtlas, name);

    /// <summary>
    /// The level-completed banner (hidden) under <paramref name="effects"/> at <paramref name="y"/>: rays behind a
    /// green banner with the completed text; its clip <paramref name="clipName"/> pops it in and turns the rays.
    /// </summary>
    public static Animation LevelCompleted(RectTransform effects, string nodeName, float y, string clipName)
    {
        var done = Node(effects, nodeName);
        Place(done, new Vector2(0f, y), new Vector2(900f, 300f));
        Picture(done, "Rays", Fx("rays"), Vector2.zero, new Vector2(760f, 760f), new Color(1f, 0.92f, 0.55f, 0.75f));
        var banner = Picture(done, "Banner", BrainArt("trek_banner"), Vector2.zero, new Vector2(900f, 280f));
        banner.type = Image.Type.Sliced;
        var text = Term(done, "Title", TermCompleted, 76, Color.white, new Vector2(0f, 24f), new Vector2(640f, 140f));
        text.font = DisplayFont();
        text.raycastTarget = false;
        DropShadow(text, new Color(0.1f, 0.35f, 0.1f, 0.7f), 5f);
        var anim = done.gameObject.AddComponent<Animation>();
        var clip = new AnimationClip(clipName, CompletedLength);
        var pop = new AnimationCurve(new Keyframe(0f, 0.3f), new Keyframe(0.35f, 1.12f), new Keyframe(CompletedLength, 1f));
        clip.SetCurve("", AnimProperty.ScaleX, pop);
        clip.SetCurve("", AnimProperty.ScaleY, pop);
        clip.SetCurve("Rays", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, CompletedLength, 0.75f));
        clip.SetCurve("Rays", AnimProperty.RotationZ, AnimationCurve.Linear(0f, 0f, CompletedLength, 25f));
        anim.AddClip(clip, clip.name);
        anim.playAutomatically = false;
        done.gameObject.SetActive(false);
        return anim;
    }

    /// <summary>
    /// The opening tip's clips: <paramref name="appear"/> grows the node at <paramref name="scaled"/> from 0.4 past
    /// 1.06 to full size while each faded node comes in by its time; <paramref name="disappear"/> shrinks it to 0.6
    /// and fades them out.
    /// </summary>
    public static void AddTipClips(Animation anim, string appear, string disappear, string scaled, params (string Path, float FadeInEnd)[] faded)
    {
        var grow = new AnimationCurve(new Keyframe(0f, 0.4f), new Keyframe(0.3f, 1.06f), new Keyframe(TipAppearLength, 1f));
        var appearClip = new AnimationClip(appear, TipAppearLength);
        appearClip.SetCurve(scaled, AnimProperty.ScaleX, grow);
        appearClip.SetCurve(scaled, AnimProperty.ScaleY, grow);
        var disappearClip = new AnimationClip(disappear, TipDisappearLength);
        disappearClip.SetCurve(scaled, AnimProperty.ScaleX, AnimationCurve.Linear(0f, 1f, TipDisappearLength, 0.6f));
        disappearClip.SetCurve(scaled, AnimProperty.ScaleY, AnimationCurve.Linear(0f, 1f, TipDisappearLength, 0.6f));
        foreach (var (path, fadeInEnd) in faded)
        {
            appearClip.SetCurve(path, AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, fadeInEnd, 1f));
            disappearClip.SetCurve(path, AnimProperty.Alpha, AnimationCurve.Linear(0f, 1f, TipDisappearLength, 0f));
        }
        anim.AddClip(appearClip, appearClip.name);
        anim.AddClip(disappearClip, disappearClip.name);
    }

    /// <summary>The counter icon's swell when something flies into it, its rays flashing ("Image", "eff_zha").</summary>
    public static void AddExplode(Animation anim, string clipName)
    {
        anim.playAutomatically = false;
        var clip = new AnimationClip(clipName, ExplodeLength);
        var swell = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.15f, 1.35f), new Keyframe(ExplodeLength, 1f));
        clip.SetCurve("Image", AnimProperty.ScaleX, swell);
        clip.SetCurve("Image", AnimProperty.ScaleY, swell);
        clip.SetCurve("eff_zha", AnimProperty.ScaleX, AnimationCurve.Linear(0f, 0.4f, ExplodeLength, 1.2f));
        clip.SetCurve("eff_zha", AnimProperty.ScaleY, AnimationCurve.Linear(0f, 0.4f, ExplodeLength, 1.2f));
        clip.SetCurve("eff_zha/Rays", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(ExplodeLength, 0f)));
        anim.AddClip(clip, clip.name);
    }
}
