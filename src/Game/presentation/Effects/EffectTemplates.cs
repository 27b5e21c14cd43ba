using Engine;
using Engine.UI;
using Presentation.Templates;
using static Engine.UI.ViewKit;

namespace Presentation;

/// <summary>Builders of the feedback effects' template objects (inactive, under the given parent).</summary>
public static class EffectTemplates
{
    public const string ClickEffectPath = "Prefab/ClickEffect/ClickEffect.prefab";

#pragma warning disable CA2255 // the game's templates are known before anything loads them
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TemplateRegistry.Register(ClickEffectPath, BuildClickEffect);
    }

    /// <summary>The touch ripple: a ring that grows and fades in half a second each time it is shown.</summary>
    public static GameObject BuildClickEffect()
    {
        var ring = AddImage(null, "ClickEffect", new Color(1f, 1f, 1f, 0.85f), BoardArt.Get(BoardArt.FxAtlas, "ripple"));
        ring.rectTransform.sizeDelta = new Vector2(160, 160);
        ring.raycastTarget = false;
        ring.gameObject.AddComponent<RipplePlayer>();
        return ring.gameObject;
    }

    /// <summary>Height of an outline segment's glow image.</summary>
    public const float OutlineLineHeight = 44f;

    /// <summary>An outline segment: a glowing line (tinted per block colour) and a bubble stream along it.</summary>
    public static GameObject BuildOutlineSegment(Transform parent)
    {
        var root = Node(parent, "OutlineSegment");
        root.gameObject.SetActive(false);
        var sprite = BoardArt.Get(BoardArt.FxAtlas, "line_flash");
        var line = AddImage(root, "Line", Color.white, sprite);
        line.type = Image.Type.Sliced;
        line.raycastTarget = false;
        line.rectTransform.sizeDelta = new Vector2(100, OutlineLineHeight);

        var bubbles = Node(root, "Bubbles");
        var ps = bubbles.gameObject.AddComponent<ParticleSystem>();
        ps.main.duration = 1f;
        ps.main.loop = true;
        ps.main.startLifetime = new MinMaxCurve(0.4f, 0.7f);
        ps.main.startSpeed = new MinMaxCurve(20f, 60f);
        ps.main.startSize = new MinMaxCurve(8f, 18f);
        ps.main.maxParticles = 40;
        ps.shape.radius = 10f;
        ps.shape.arc = 180f;
        ps.emission.rateOverTime = 10f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1f, 1f, 1f, 0f));
        ps.Renderer.sprite = BoardArt.Get(BoardArt.FxAtlas, "particle_dot");

        var item = root.gameObject.AddComponent<OutlineEffectItem>();
        item.line = line;
        item.bubbleParticle = ps;
        item.tintLine = true;
        var sprites = new Sprite?[7];
        for (int c = 0; c < 7; c++) sprites[c] = sprite;
        (item.spriteBlue, item.spriteGreen, item.spriteYellow, item.spriteRed, item.spritePurple, item.spriteOrange, item.spriteSkyBlue) =
            (sprites[0], sprites[1], sprites[2], sprites[3], sprites[4], sprites[5], sprites[6]);
        (item.bubbleBlue, item.bubbleGreen, item.bubbleYellow, item.bubbleRed, item.bubblePurple, item.bubbleOrange, item.bubbleSkyBlue) =
            (Bubble(0), Bubble(1), Bubble(2), Bubble(3), Bubble(4), Bubble(5), Bubble(6));
        return root.gameObject;
    }

    private static SkeletonGraphic Skeleton(Transform parent, string name, SkeletonData data)
    {
        var node = Node(parent, name);
        var graphic = node.gameObject.AddComponent<SkeletonGraphic>();
        graphic.skeletonData = data;
        graphic.Initialize(true);
        return graphic;
    }

    /// <summary>A line sweep (hidden): its skeleton plays one colour name's animation.</summary>
    public static LineClearEffect BuildLineClear(Transform parent)
    {
        var root = Node(parent, "LineClearEffect");
        var effect = root.gameObject.AddComponent<LineClearEffect>();
        effect._skeleton = Skeleton(root, "Sweep", EffectSkeletons.LineSweep);
        root.gameObject.SetActive(false);
        return effect;
    }

    /// <summary>Length of the lettering's pop: it grows in with the badge and fades with it.</summary>
    public const float ComboLetteringLength = 1.1f;

    /// <summary>
    /// The combo badge: its skeleton, and over it the lettering ("Combo", and the number in one, two and three digits
    /// to its right) under one node that pops in, holds and fades with the badge.
    /// </summary>
    public static ComboEffect BuildCombo(Transform parent)
    {
        var root = Node(parent, "ComboEffect");
        var effect = root.gameObject.AddComponent<ComboEffect>();
        effect.combo = Skeleton(root, "Badge", EffectSkeletons.Combo);
        var lettering = Node(root, "Lettering");
        var label = AddText(lettering, "Label", ComboEffect.Lettering, 64, new Color(1f, 0.97f, 0.85f, 1f));
        label.rectTransform.sizeDelta = new Vector2(300, 110);
        label.raycastTarget = false;
        effect.label = label;
        var textRoot = Node(lettering, "Number");
        var text = textRoot.gameObject.AddComponent<ComboText>();
        Text Digits(string name)
        {
            var t = AddText(textRoot, name, "", 96, new Color(1f, 0.97f, 0.85f, 1f), TextAnchor.MiddleLeft);
            t.rectTransform.sizeDelta = new Vector2(200, 120);
            t.rectTransform.anchoredPosition = new Vector2(ComboEffect.NumberSeam + 10f + 100f, 4f);
            t.raycastTarget = false;
            return t;
        }
        text.SingleNumText = Digits("One");
        text.MultiNumText = Digits("Two");
        text.ThreeDigitsText = Digits("Three");
        text.SingleNumObj = text.SingleNumText.gameObject;
        text.MultiNumObj = text.MultiNumText.gameObject;
        text.ThreeDigitsObj = text.ThreeDigitsText.gameObject;

        var anim = lettering.gameObject.AddComponent<Engine.Animation>();
        anim.playAutomatically = false;
        var pop = new AnimationClip("pop", ComboLetteringLength);
        // The badge's own pop (grow past full size, settle) and its fade, so the lettering never shows without it.
        foreach (var scale in new[] { AnimProperty.ScaleX, AnimProperty.ScaleY })
            pop.SetCurve("", scale, new AnimationCurve(new Keyframe(0f, 0.3f), new Keyframe(0.15f, 1.12f), new Keyframe(0.3f, 1f), new Keyframe(ComboLetteringLength, 1f)));
        var fade = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(0.85f, 1f), new Keyframe(ComboLetteringLength, 0f));
        foreach (var node in new[] { "Label", "Number/One", "Number/Two", "Number/Three" }) pop.SetCurve(node, AnimProperty.Alpha, fade);
        anim.AddClip(pop, pop.name);
        anim.clip = pop;
        text.Anim = anim;
        effect.text = text;
        return effect;
    }

    /// <summary>A floating score text; <paramref name="highlighted"/> draws it larger in gold.</summary>
    public static ScoreAddEffect BuildScoreAdd(Transform parent, bool highlighted)
    {
        var root = Node(parent, highlighted ? "ScoreAddHigh" : "ScoreAdd");
        var effect = root.gameObject.AddComponent<ScoreAddEffect>();
        var text = AddText(root, "Text", "", highlighted ? 84 : 64, highlighted ? new Color(0.99f, 0.89f, 0.63f, 1f) : Color.white);
        text.rectTransform.sizeDelta = new Vector2(400, 110);
        text.raycastTarget = false;
        effect._text = text;
        return effect;
    }

    /// <summary>The board-cleared light (hidden).</summary>
    public static ClearBoardEffect BuildClearBoard(Transform parent)
    {
        var root = Node(parent, "ClearBoardEffect");
        var effect = root.gameObject.AddComponent<ClearBoardEffect>();
        effect._clearBoardAnim = Skeleton(root, "Light", EffectSkeletons.ClearBoard);
        root.gameObject.SetActive(false);
        return effect;
    }

    /// <summary>The heart-mode frame (its skeleton hidden until the mode starts).</summary>
    public static HeartBeat BuildHeartBeat(Transform parent)
    {
        var root = Node(parent, "HeartBeat");
        var effect = root.gameObject.AddComponent<HeartBeat>();
        effect._skeleton = Skeleton(root, "Frame", EffectSkeletons.HeartBeat);
        effect._skeleton.gameObject.SetActive(false);
        return effect;
    }

    private static Color Bubble(int color) => Color.Lerp(BlockColors.Of((Game.MorvikCore.EBlockColor)color), Color.white, 0.35f);
}

/// <summary>Grows and fades the ripple's image over half a second from each activation.</summary>
public sealed class RipplePlayer : MonoBehaviour
{
    public const float Length = 0.5f;
    private Image? _image;
    private float _age;

    protected override void OnEnable()
    {
        _image ??= GetComponent<Image>();
        _age = 0;
        Apply();
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = Mathf.Clamp01(_age / Length);
        float scale = 0.4f + 0.8f * (1f - (1f - t) * (1f - t));
        transform.localScale = new Vector3(scale, scale, 1);
        if (_image != null) _image.color = new Color(1f, 1f, 1f, 0.85f * (1f - t));
    }
}
