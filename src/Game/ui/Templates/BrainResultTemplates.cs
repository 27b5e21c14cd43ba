/*
 * Turns the plain result template of the two brain result views into its finished page, working on
 * the node tree in place. Dress is the entry: it restyles the root and content, then has
 * DressCard, DressFlag and DressButtons find or add nodes below the content, and builds the
 * buttons' entrance clip last. Each helper hands what it made to BrainCommonView, BrainPanel,
 * ProgressBar or BrainView through their fields, which is how the page's logic reaches it later.
 * Nothing is played here: the clips are added with automatic play off, the buttons start inactive
 * and the lit lobes start transparent. Curve paths and node names are plain strings, so renaming a
 * node means changing its lookups and curves too.
 */
using Brain;
using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished look of the brain result page, laid over its plain template: the card with the game's name on a
/// ribbon, the brain picture (a grey brain whose three lobes light up or glow), the day's three level bars, the flag
/// with its petals for a success, and the buttons. The clips are built here: the buttons' entrance, the lobes' light
/// and glow, the card's fade-in.
/// </summary>
internal static class BrainResultTemplates
{
    /// <summary>
    /// Language keys for the four buttons' labels; DressButtons passes them on to Term.
    /// </summary>
    public const string TermBack = "train_result_back";
    public const string TermNext = "train_result_next";
    public const string TermRestart = "train_result_restart";
    public const string TermAllFinish = "train_result_all_finish";
    public const string CardShowClip = "BrainCardShow";
    /// <summary>
    /// The clip lengths are in seconds and also serve as the time of each clip's last key, so
    /// changing one moves the end of the motion but not the fixed keys before it. Keep this one
    /// above 0.3, the time of the scale's overshoot key.
    /// </summary>
    public const float BtnAppearLength = 0.45f;
    public const float CardShowLength = 0.35f;
    public const float LightLength = 0.8f;
    public const float GlowLength = 1.4f;

    /// <summary>
    /// Holds the same four components as BrainTemplates.Ink in a separate field, so a change to one
    /// does not reach the other.
    /// </summary>
    private static readonly Color Ink = new(0.388f, 0.165f, 0.020f, 1f);
    private static readonly Vector2 CardCentre = new(0f, 220f);
    /// <summary>
    /// The brain is placed in the content, not in the card, so moving the card means moving this by
    /// the same amount. At 380 with a height of 420 it covers y 170 to 590, inside the card's -260
    /// to 700.
    /// </summary>
    private static readonly Vector2 BrainCentre = new(0f, 380f);

    private static Sprite? Brain(string name) => BrainTemplates.BrainArt(name);

    /// <summary>
    /// Needs a template that already has the root's Image, "BG", and a "Content" carrying
    /// BrainCommonView and Animation; the lookups below use them without a fallback. Run it once
    /// per template, because the helpers add nodes and components rather than reuse earlier ones.
    /// </summary>
    public static void Dress(string view, RectTransform root)
    {
        // Both result views share one layout; a root of another view is left untouched.
        if (view != nameof(BrainResult) && view != nameof(BlockMemoryResult)) return;
        root.GetComponent<Image>()!.color = new Color(0.05f, 0.06f, 0.14f, 0.78f);
        var bg = Require<Image>(root, "BG");
        Stretch(bg.rectTransform);
        bg.color = new Color(0.20f, 0.25f, 0.62f, 0.45f);
        var content = (RectTransform)root.Find("Content")!;
        HideCaption(content);
        Stretch(content);
        if (content.GetComponent<Image>() is { } plain)
        {
            // The content only groups the card and the buttons; its own image would hide the page below.
            plain.color = new Color(0f, 0f, 0f, 0f);
            plain.enabled = false;
        }

        // The panel component is created while the card is dressed, so the common view can receive
        // it only after this call.
        var panel = DressCard(content);
        var common = content.GetComponent<BrainCommonView>()!;
        common._brainPanel = panel;
        DressFlag(content, common);
        DressButtons(content, common);
        var anim = content.GetComponent<Animation>()!;
        // The clip takes its name from BrainResultLogic.BtnAnim, the key it can be played by. Its
        // "Button" path is relative to the content, so the row moves as a whole: opaque at 0.25 s,
        // scaled from 0.6 to 1.06 at 0.3 s, then settling at 1 at 0.45 s.
        var appear = new AnimationClip(BrainResultLogic.BtnAnim, BtnAppearLength);
        appear.SetCurve("Button", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, 0.25f, 1f));
        appear.SetCurve("Button", AnimProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.3f, 1.06f), new Keyframe(BtnAppearLength, 1f)));
        appear.SetCurve("Button", AnimProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.3f, 1.06f), new Keyframe(BtnAppearLength, 1f)));
        anim.AddClip(appear, appear.name);
        anim.playAutomatically = false;
    }

    /// <summary>The card under the brain: its ribbon with the game's name and the three level bars.</summary>
    private static BrainPanel DressCard(RectTransform content)
    {
        var card = Node(content, "Card");
        // Siblings draw in order, so the new card must go first or it would cover the brain, the
        // flag and the buttons that the template already holds.
        card.SetAsFirstSibling();
        Place(card, CardCentre, new Vector2(880f, 960f));
        var face = Picture(card, "Face", Brain("brain_card"), Vector2.zero, new Vector2(880f, 960f));
        face.type = Image.Type.Sliced;
        // The group's alpha covers everything under the card: face, ribbon, name and bars. The
        // brain is a sibling of the card, so it does not fade with it.
        var group = card.gameObject.AddComponent<CanvasGroup>();
        var ribbon = Picture(card, "Ribbon", Ui("ribbon"), new Vector2(0f, 470f), new Vector2(700f, 170f));
        ribbon.type = Image.Type.Sliced;
        // Left empty here; the panel gets this text as TypeText, to be filled for the game that
        // was played.
        var type = AddText(card, "TypeText", string.Empty, 76, Color.white);
        type.font = DisplayFont();
        type.raycastTarget = false;
        Place(type.rectTransform, new Vector2(0f, 484f), new Vector2(560f, 120f));
        DropShadow(type, new Color(0.45f, 0.12f, 0.02f, 0.7f), 5f);

        var bars = new ProgressBar[3];
        // Centres the middle bar: i = 0, 1, 2 gives x = -260, 0, 260. With bars 230 wide that
        // leaves gaps of 30, and the bars are numbered 1 to 3.
        for (int i = 0; i < 3; i++) bars[i] = Bar(card, "Progress" + (i + 1), new Vector2((i - 1) * 260f, -290f), i + 1);

        var show = card.gameObject.AddComponent<Animation>();
        var clip = new AnimationClip(CardShowClip, CardShowLength);
        clip.SetCurve("", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, CardShowLength, 1f));
        clip.SetCurve("", AnimProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0.9f), new Keyframe(CardShowLength, 1f)));
        clip.SetCurve("", AnimProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 0.9f), new Keyframe(CardShowLength, 1f)));
        show.AddClip(clip, clip.name);
        // Making it the default clip as well lets the animation be played without giving a name.
        show.clip = clip;
        show.playAutomatically = false;

        // The brain picture: the panel's own skeleton (a halo) behind the grey brain and its three lobes.
        var brainNode = (RectTransform)content.Find("BrainPanel")!;
        Place(brainNode, BrainCentre, new Vector2(420f, 420f));
        var ske = brainNode.GetComponent<SkeletonGraphic>()!;
        ske.skeletonData = Resources.Load<SkeletonData>("Skeleton/BrainPanel");
        var baseBrain = Picture(brainNode, "Base", Brain("brain_base"), Vector2.zero, new Vector2(400f, 400f));
        // The grey brain is added after the template's lobe nodes, so it has to be moved behind
        // them or it would hide them.
        baseBrain.transform.SetAsFirstSibling();
        var panel = brainNode.gameObject.AddComponent<BrainPanel>();
        panel._skeletonGraphic = ske;
        // Each call pairs a template node with the lobe's part of the sprite names: "memory" leads
        // to brain_memory_lit and brain_memory_glow.
        panel.BrainMemory = Lobe(brainNode, "MemoryBrainIcon", "memory");
        panel.BrainAttention = Lobe(brainNode, "AttentionBrainIcon", "attention");
        panel.BrainLogic = Lobe(brainNode, "LogicBrainIcon", "logic");
        panel.TypeText = type;
        (panel.Progress1, panel.Progress2, panel.Progress3) = (bars[0], bars[1], bars[2]);
        panel.ContentShowAnim = show;
        panel.ContentCanvas = group;
        return panel;
    }

    /// <summary>One level bar: the track, the win and the fail fills (each filled from the left), the level's number.</summary>
    private static ProgressBar Bar(RectTransform parent, string name, Vector2 position, int number)
    {
        var node = Node(parent, name);
        Place(node, position, new Vector2(230f, 70f));
        var track = Picture(node, "Track", Ui("progress_bg"), Vector2.zero, new Vector2(230f, 70f));
        track.type = Image.Type.Sliced;
        var bar = node.gameObject.AddComponent<ProgressBar>();
        // Both fills lie at the same spot, so the one added second covers the first while both are
        // active. The bar gets each as an image, for its fill amount, and as an object, for
        // switching it on or off.
        bar.FillImage = Fill(node, "Fill", "bar_win");
        bar.UnFillGoImage = Fill(node, "UnFill", "bar_fail");
        bar.FillGo = bar.FillImage.gameObject;
        bar.UnFillGo = bar.UnFillGoImage.gameObject;
        var label = AddText(node, "Number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, Ink);
        label.font = DisplayFont();
        label.raycastTarget = false;
        Place(label.rectTransform, new Vector2(0f, 80f), new Vector2(120f, 70f));
        return bar;
    }

    private static Image Fill(RectTransform parent, string name, string sprite)
    {
        // Four units smaller than the 230 x 70 track on every side, so the track shows as a rim.
        var image = Picture(parent, name, Brain(sprite), Vector2.zero, new Vector2(222f, 62f));
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        // Starts full; a bar that is to grow must have its amount lowered first.
        image.fillAmount = 1f;
        return image;
    }

    /// <summary>A lobe: its lit look, and over it its glow, which the two clips animate.</summary>
    private static BrainView Lobe(RectTransform brain, string node, string lobe)
    {
        // The template's node must already carry both an Image and an Animation; BrainView is
        // added here.
        var image = Require<Image>(brain, node);
        Place(image.rectTransform, Vector2.zero, new Vector2(400f, 400f));
        image.sprite = Brain("brain_" + lobe + "_lit");
        // The lit sprite starts invisible over the grey brain. Neither clip below changes this
        // alpha, so playing them alone does not reveal it.
        image.color = new Color(1f, 1f, 1f, 0f);
        image.raycastTarget = false;
        var glow = Picture(image.transform, "Glow", Brain("brain_" + lobe + "_glow"), Vector2.zero, new Vector2(400f, 400f), new Color(1f, 1f, 1f, 0f));
        var anim = image.GetComponent<Animation>()!;
        // Played once, the lobe swells to 1.12 at 0.3 s and is back at 1 at 0.8 s, while the glow
        // peaks at 0.25 s and ends at zero.
        var light = new AnimationClip(BrainView.FinishAnimName, LightLength);
        light.SetCurve("", AnimProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.3f, 1.12f), new Keyframe(LightLength, 1f)));
        light.SetCurve("", AnimProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.3f, 1.12f), new Keyframe(LightLength, 1f)));
        light.SetCurve("Glow", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f), new Keyframe(LightLength, 0f)));
        // Loops without a jump because the first and last keys are both 0.25; the peak falls
        // halfway, at 0.7 s.
        var glowClip = new AnimationClip(BrainView.CurrentAnimName, GlowLength) { wrapMode = WrapMode.Loop };
        glowClip.SetCurve("Glow", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0.25f), new Keyframe(GlowLength / 2f, 1f), new Keyframe(GlowLength, 0.25f)));
        anim.AddClip(light, light.name);
        anim.AddClip(glowClip, glowClip.name);
        anim.playAutomatically = false;
        // The glow stays active and is hidden by its zero alpha, so the curves on "Glow" can show
        // it without switching the object on.
        glow.gameObject.SetActive(true);
        var view = image.gameObject.AddComponent<BrainView>();
        view.Image = image;
        view.Anim = anim;
        return view;
    }

    /// <summary>The flag at the card's top right, and the petals that fall from three places of a success.</summary>
    private static void DressFlag(RectTransform content, BrainCommonView common)
    {
        var flag = (RectTransform)content.Find("Flag")!;
        // Fits the card's top right: x 230 to 430 beside the card's edge at 440, and y up to 700,
        // the card's top.
        Place(flag, new Vector2(330f, 570f), new Vector2(200f, 260f));
        var ske = flag.GetComponent<SkeletonGraphic>()!;
        ske.skeletonData = Resources.Load<SkeletonData>("Skeleton/BrainFlag");
        common._flagAnim = ske;
        common._flag = flag.gameObject;
        // The petal emitters are children of the flag, so the flag and the flowers are the same
        // object, and switching either one switches both.
        common._flowers = flag.gameObject;
        var petals = new List<ParticleSystem>(3);
        // The offsets are from the flag's centre at (330, 570). In the content they come to (-430,
        // 490) and (410, 490), near the card's side edges, and (0, 830), above its middle. Moving
        // the flag moves all three.
        foreach (var (name, x, y) in new[] { ("LeftScatterFlowers", -760f, -80f), ("RightScatterFlowers", 80f, -80f), ("TopScatterFlowers", -330f, 260f) })
        {
            var node = Place((RectTransform)flag.Find(name)!, new Vector2(x, y), new Vector2(40f, 40f));
            // The top emitter sits over the card's middle and gets a radius of 360 to span most of
            // its width; the side ones use 90.
            petals.Add(Petals(node, name == "TopScatterFlowers" ? 360f : 90f));
        }
        common._petals = [.. petals];
    }

    /// <summary>A shower of pink petals that drift down and turn.</summary>
    private static ParticleSystem Petals(RectTransform node, float spread)
    {
        var ps = node.gameObject.AddComponent<ParticleSystem>();
        // One burst: 12 petals a second for 2.5 s makes 30, which matches maxParticles. The last
        // ones live up to 2.4 s more, so the shower is over after about 4.9 s.
        ps.main.duration = 2.5f;
        ps.main.loop = false;
        ps.main.startLifetime = new MinMaxCurve(1.6f, 2.4f);
        ps.main.startSpeed = new MinMaxCurve(120f, 260f);
        ps.main.startSize = new MinMaxCurve(26f, 44f);
        ps.main.maxParticles = 30;
        ps.main.gravityModifier = 0.35f;
        ps.shape.radius = spread;
        ps.shape.arc = 180f;
        ps.emission.rateOverTime = 12f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.FromTo(Color.white, new Color(1f, 1f, 1f, 0f));
        ps.Renderer.sprite = Brain("petal");
        ps.main.playOnAwake = false;
        return ps;
    }

    private static void DressButtons(RectTransform content, BrainCommonView common)
    {
        // The clip built in Dress animates this row by its name "Button", so the buttons have to
        // stay its children to take part in the entrance.
        var buttons = Place((RectTransform)content.Find("Button")!, new Vector2(0f, -560f), new Vector2(880f, 200f));
        common._backBtnGo = DressButton(Require<Image>(buttons, "BackBtn"), new Vector2(-225f, 0f), "btn_blue", "icon_back", TermBack);
        common._nextLevelBtnGo = DressButton(Require<Image>(buttons, "NextLevelBtn"), new Vector2(225f, 0f), "btn_green", "icon_play", TermNext);
        // Shares its place with the next-level button, and the all-finish button at the centre
        // overlaps both sides, so the page must show a combination that does not collide: back
        // with next or restart, or all-finish alone.
        common._restartBtnGo = DressButton(Require<Image>(buttons, "RestartBtn"), new Vector2(225f, 0f), "btn_green", "icon_restart", TermRestart);
        common._allFinishBtnGo = DressButton(Require<Image>(buttons, "AllFinishBtn"), Vector2.zero, "btn_green", "icon_check", TermAllFinish);
    }

    private static GameObject DressButton(Image image, Vector2 position, string sprite, string icon, string term)
    {
        var size = new Vector2(410f, 160f);
        Face(image, Ui(sprite), position, size, Image.Type.Sliced);
        image.gameObject.AddComponent<ButtonScale>();
        // For a width of 410 the icon's centre is at -205 + 70 = -135, and the label's box, 300
        // wide around 45, starts at -105.
        Picture(image.transform, "Icon", Icon(icon), new Vector2(-size.x / 2f + 70f, 6f), new Vector2(76f, 76f));
        var label = Term(image.transform, "Label", term, 54, Color.white, new Vector2(45f, 6f), new Vector2(size.x - 110f, size.y));
        // Lets touches on the words reach the button's own image.
        label.raycastTarget = false;
        DropShadow(label, new Color(0f, 0f, 0f, 0.3f), 4f);
        // Every button starts hidden; the returned object is what the view switches on.
        image.gameObject.SetActive(false);
        return image.gameObject;
    }
}
