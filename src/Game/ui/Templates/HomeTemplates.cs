/*
 * Turns the plain node tree of the home page into its finished look, in place. Dress is the entry
 * point: it ignores other views, sets up the background and the pager with its three sub-pages,
 * then hands each tab and the tab bar to its own method. Those methods look up existing nodes by
 * name, add pictures and texts around them and fill the fields of the view components, so the
 * plain template must be complete beforehand and its node names are a contract. Since components
 * and nodes are added without checking for earlier ones, a tree should be dressed once.
 * ReadAheadSkeletons stands apart and helps only when called before the page is built.
 */
using Engine;
using Engine.UI;
using Presentation.Templates;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished look of the home page, laid over its plain template: a warm sky, the title, the pet dog and a big
/// Play button on the home tab, the brain-training tab with its cards, the settings tab as a list of large rows,
/// and the tab bar with icons. Texts are language terms.
/// </summary>
internal static class HomeTemplates
{
    public const string TermPlay = "home_play";
    public const string TermTabBrain = "home_tab_brain";
    public const string TermTabHome = "home_tab_home";
    public const string TermTabSettings = "home_tab_settings";
    public const string TermBrainTitle = "home_brain_title";
    public const string TermBrainLocked = "home_brain_locked";
    public const string TermSettingsTitle = "home_settings_title";
    public const string TermSound = "settings_sound";
    public const string TermVibration = "settings_vibration";
    public const string TermFeedback = "settings_feedback";
    public const string TermRename = "settings_rename_pet";
    public const string TermRate = "settings_rate_us";
    public const string TermPrivacy = "settings_privacy";
    public const string TermTerms = "settings_terms";
    public const string TermJoin = "settings_join_group";
    public const string TermTitle = "app_name";
    /// <summary>
    /// Read by index together with the icons and names arrays in DressBrainTab: Memory, Attention,
    /// Logic. The order has to match there.
    /// </summary>
    public static readonly string[] CardTerms = ["train_button_play_1", "train_button_play_2", "train_button_play_3"];

    /// <summary>
    /// Used for the bar itself and for the space Dress keeps free under the tabs, so the two always
    /// meet.
    /// </summary>
    public const float TabBarHeight = 250f;

    public static readonly Color Ink = new(0.388f, 0.165f, 0.020f, 1f);
    public static readonly Color SoftInk = new(0.56f, 0.36f, 0.20f, 1f);
    public static readonly Color Orange = new(0.95f, 0.47f, 0.10f, 1f);
    /// <summary>
    /// Fully transparent, for images that exist only to take touches.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    private const string Pages = "Content/Main/ViewRoot/";

    /// <summary>The home tab's sky: the sun and the drifting clouds.</summary>
    public const string HomeSkySkeleton = "Skeleton/HomeBg";

    /// <summary>Dresses the template of <paramref name="view"/> when it is the home page.</summary>
    public static void Dress(string view, RectTransform root)
    {
        // Pages are told apart by view name alone; a tree of another view leaves here untouched.
        if (view != nameof(Home)) return;
        HideCaption(root);
        root.GetComponent<Image>()!.color = new Color(1f, 0.93f, 0.78f, 1f);
        var bg = Require<Image>(root, "Background");
        Stretch(bg.rectTransform);
        bg.sprite = Ui("bg_home_day");
        bg.type = Image.Type.Simple;
        bg.color = Color.white;

        // The null-forgiving marks on these lookups check nothing at run time: a node missing from
        // the plain template ends in an exception while dressing.
        var content = Stretch((RectTransform)root.Find("Content")!);
        var main = (RectTransform)content.Find("Main")!;
        // Fills the parent except for the tab bar. The height shrinks by 250 and the centre moves
        // up by 125, so on a 1920 canvas the area runs from 250 to 1920 above the bottom edge.
        Anchor(main, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(0f, TabBarHeight / 2f), new Vector2(0f, -TabBarHeight));
        var catcher = main.gameObject.AddComponent<Image>();   // takes the drags between the controls
        catcher.color = Clear;
        var strip = (RectTransform)main.Find("ViewRoot")!;
        // The height of 1670 is the 1920 canvas less the 250 of the tab bar, so it must follow
        // when TabBarHeight changes.
        Place(strip, Vector2.zero, new Vector2(3270f, 1670f));

        var brain = (RectTransform)strip.Find("BrainTraining")!;
        var home = (RectTransform)strip.Find("Home")!;
        var settings = (RectTransform)strip.Find("Settings")!;
        var pager = main.GetComponent<HomeMainView>()!;
        pager.pageParent = strip;
        pager.enableDrag = true;
        pager.MinlDistanceToChangeIndex = 2;
        // The order sets each page's index: brain 0, home 1, settings 2. It matches the tabs from
        // left to right in DressTabBar.
        pager.pageElements =
        [
            brain.gameObject.AddComponent<BrainTrainingSubPage>(),
            home.gameObject.AddComponent<HomeSubPage>(),
            settings.gameObject.AddComponent<SettingSubPage>(),
        ];

        DressHomeTab(home);
        DressBrainTab(brain);
        DressSettingsTab(settings);
        DressTabBar((RectTransform)content.Find("PageTab")!);
    }

    // --- helpers ---------------------------------------------------------------------------------------------

    /// <summary>Gives a node's own image a sprite and a size and lets it take touches.</summary>
    private static Image Dress(Image image, Sprite? sprite, Vector2 position, Vector2 size) =>
        Face(image, sprite, position, size, sprite != null && sprite.border != Vector4.zero ? Image.Type.Sliced : Image.Type.Simple);

    /// <summary>
    /// Shared by the brain and settings tabs. The home tab's title repeats the same shadow and
    /// outline colours in DressHomeTab, so a new colour has to go into both places.
    /// </summary>
    private static Text Header(Transform page, string term)
    {
        var text = Term(page, "Header", term, 92, Color.white, new Vector2(0f, 700f), new Vector2(900f, 130f));
        DropShadow(text, new Color(0.80f, 0.38f, 0.05f, 0.9f), 5f);
        text.gameObject.AddComponent<Outline>().effectColor = new Color(0.93f, 0.50f, 0.10f, 1f);
        return text;
    }

    /// <summary>
    /// Starts reading the home page's skeleton files (the sky and the pet's parts) on worker threads, so that the
    /// page's first build only binds them to their atlases.
    /// </summary>
    public static void ReadAheadSkeletons()
    {
        // Must name the same path that DressHomeTab later loads, or the early read gains nothing.
        SkeletonJson.ReadAhead(HomeSkySkeleton);
        PetTemplates.ReadAheadSkeletons();
    }

    // --- home tab --------------------------------------------------------------------------------------------

    private static void DressHomeTab(RectTransform home)
    {
        var page = Stretch((RectTransform)home.Find("ClassicPage")!);
        // Clips the scenery to the tab. The front hill reaches 980 to the right of the centre,
        // well past half of the 1080 canvas, and would otherwise show over the neighbouring tab.
        page.gameObject.AddComponent<RectMask2D>();
        Stretch((RectTransform)page.Find("BG")!);
        var bgAnim = Stretch((RectTransform)page.Find("BG/BgAnim")!);
        // The sky moves: the sun's glow breathes and the clouds drift across ("bg_home", looping).
        var sky = bgAnim.GetComponent<SkeletonGraphic>()!;
        sky.skeletonData = Resources.Load<SkeletonData>(HomeSkySkeleton);
        page.Find("BG")!.GetComponent<BgAnimationController>()!.Skeleton = sky;
        // Soft hills behind the pet.
        var scenery = page.Find("BG")!;
        // These pictures are added after the sky node under the same parent, so they are drawn
        // over it, and the order of the three calls runs from back to front.
        Picture(scenery, "HillBack", Ui("home_hill"), new Vector2(-300f, -300f), new Vector2(1200f, 420f), new Color(0.86f, 0.95f, 0.80f, 1f));
        Picture(scenery, "HillFront", Ui("home_hill"), new Vector2(380f, -360f), new Vector2(1200f, 380f));
        // Its upper edge lies at -470, above the lower edges of both hills (-510 and -550), so it
        // covers them and no sky shows between. Without a sprite it is a flat green rectangle.
        var meadow = Picture(scenery, "Meadow", null, new Vector2(0f, -680f), new Vector2(1100f, 420f), new Color(0.424f, 0.749f, 0.322f, 1f));
        meadow.sprite = null;

        var title = Term(page, "Title", TermTitle, 120, Color.white, new Vector2(0f, 640f), new Vector2(1000f, 170f));
        DropShadow(title, new Color(0.80f, 0.38f, 0.05f, 0.9f), 5f);
        title.gameObject.AddComponent<Outline>().effectColor = new Color(0.93f, 0.50f, 0.10f, 1f);
        var logo = Node(page, "Logo");
        Place(logo, new Vector2(0f, 760f), new Vector2(300f, 100f));
        string[] colors = ["red", "yellow", "green", "blue"];
        for (int i = 0; i < colors.Length; i++)
        {
            // Puts the blocks at -111, -37, 37 and 111: each is 70 wide with a gap of 4, and the
            // row is centred in the logo.
            var block = Picture(logo, "Block" + i, BoardArt.Get(BoardArt.BlocksAtlas, "block_" + colors[i]), new Vector2(-111f + 74f * i, 0f), new Vector2(70f, 70f));
            // Without a sprite the block would be a white square, so it gets a warm tint instead.
            // The green part climbs from 0.5 to 0.8 over the four blocks, which keeps them
            // distinguishable.
            if (block.sprite == null) block.color = new Color(0.95f, 0.5f + 0.1f * i, 0.2f, 1f);
        }
        var scene = Require<Text>(page, "Scene");
        Place(scene.rectTransform, new Vector2(0f, 500f), new Vector2(900f, 80f));
        scene.fontSize = 48;
        scene.color = Ink;

        var pet = (RectTransform)page.Find("Pet")!;
        // The shadow, the dog and the bubble are offsets within this node, so moving it moves them
        // all. PetArea below reaches from -285 to 585, which takes in the bubble's upper edge at
        // 582.
        Place(pet, new Vector2(0f, 40f), new Vector2(620f, 620f));
        var shade = Picture(pet, "Shadow", Fx("glow"), new Vector2(0f, -230f), new Vector2(520f, 130f), new Color(0.30f, 0.18f, 0.05f, 0.35f));
        // Picture adds the shadow behind the existing children in order, which would draw it over
        // them, so it is moved to the front of the list to lie underneath.
        shade.transform.SetAsFirstSibling();
        // The dog sits on the shadow; the bubble stands centred over its head, wide enough for a whole line (a longer
        // line shrinks to fit).
        PetTemplates.Dress(pet, new Vector2(0f, -230f), 1.9f, new Vector2(420f, 760f),
            new PetTemplates.BubbleLayout(new Vector2(0f, 502f), new Vector2(740f, 160f), 40));
        // The whole dog, ears and tail included, and its bubble, with room around them: the naming guide lights them
        // and takes taps there.
        Place((RectTransform)pet.Find("PetArea")!, new Vector2(0f, 150f), new Vector2(780f, 870f));

        var play = Dress(Require<Image>(page, "PlayBtn"), Ui("btn_green"), new Vector2(0f, -500f), new Vector2(660f, 220f));
        play.gameObject.AddComponent<ButtonScale>();
        Picture(play.transform, "Icon", Icon("icon_play"), new Vector2(-190f, 8f), new Vector2(110f, 110f));
        var label = Term(play.transform, "Label", TermPlay, 96, Color.white, new Vector2(50f, 8f), new Vector2(420f, 200f));
        DropShadow(label, new Color(0.1f, 0.4f, 0.1f, 0.5f), 5f);
        var hand = (RectTransform)play.transform.Find("Hand")!;
        // The icon and the label were added after the hand, so it has to go last again to be drawn
        // over them.
        hand.SetAsLastSibling();
        Place(hand, new Vector2(230f, -90f), new Vector2(170f, 170f));
        Picture(hand, "Image", Icon("hand"), Vector2.zero, new Vector2(170f, 170f));
        // The pointing hand starts hidden; the button works without it.
        hand.gameObject.SetActive(false);
    }

    // --- brain tab -------------------------------------------------------------------------------------------

    private static void DressBrainTab(RectTransform brain)
    {
        var page = Stretch((RectTransform)brain.Find("BrainExercisePage")!);
        Header(page, TermBrainTitle);

        var shape = (RectTransform)page.Find("BrainShape")!;
        Place(shape, new Vector2(0f, 400f), new Vector2(420f, 360f));
        var disc = Picture(shape, "Disc", Ui("btn_round_cream"), Vector2.zero, new Vector2(400f, 400f));
        // The parts of the brain already exist under this node, so the new disc has to move below
        // them. The order ends up as disc, base, the coloured glows, then the lit brain.
        disc.transform.SetAsFirstSibling();
        var baseBrain = Picture(shape, "Base", Icon("icon_brain"), Vector2.zero, new Vector2(300f, 300f), new Color(0.78f, 0.70f, 0.62f, 1f));
        // Index 1 is directly above the disc. At index 0 the base would slip under the larger disc
        // and vanish.
        baseBrain.transform.SetSiblingIndex(1);
        PartGlow(Require<Image>(shape, "BrainContentRed"), new Vector2(-80f, 40f), new Color(1f, 0.35f, 0.30f, 0.9f));
        PartGlow(Require<Image>(shape, "BrainContentGreen"), new Vector2(80f, 40f), new Color(0.35f, 0.85f, 0.35f, 0.9f));
        PartGlow(Require<Image>(shape, "BrainContentBlue"), new Vector2(0f, -70f), new Color(0.30f, 0.60f, 1f, 0.9f));
        var lit = Require<Image>(shape, "BrainShapeActive");
        // Drawn last and at the same 300 square as the base, so once shown it covers the dull
        // brain exactly. It starts hidden.
        lit.transform.SetAsLastSibling();
        Place(lit.rectTransform, Vector2.zero, new Vector2(300f, 300f));
        lit.sprite = Icon("icon_brain");
        lit.color = Color.white;
        lit.gameObject.SetActive(false);
        AddBrainClips(shape.GetComponent<Animation>()!);

        var info = Require<Text>(page, "BrainInfo");
        Place(info.rectTransform, new Vector2(0f, 150f), new Vector2(920f, 100f));
        info.fontSize = 54;
        info.color = Ink;
        info.alignment = TextAnchor.MiddleCenter;

        var items = (RectTransform)page.Find("Items")!;
        Place(items, new Vector2(0f, -230f), new Vector2(920f, 640f));
        string[] icons = ["icon_star", "icon_hint", "icon_key"];
        string[] names = ["Memory", "Attention", "Logic"];
        // The cards stand at 215, 0 and -215. At a height of 190 they leave gaps of 25 and reach
        // 310 from the centre, just within the 640 of the box. Another name needs an entry in both
        // icons and CardTerms, or the index runs out of range.
        for (int i = 0; i < names.Length; i++)
            DressCard((RectTransform)items.Find(names[i])!, new Vector2(0f, 215f - 215f * i), icons[i], CardTerms[i]);
        var guide = (RectTransform)items.Find("HandGuide")!;
        // Moves the hand above the cards, so that they do not cover it where they overlap.
        guide.SetAsLastSibling();
        Place(guide, new Vector2(300f, 150f), new Vector2(150f, 150f));
        Picture(guide, "Image", Icon("hand"), Vector2.zero, new Vector2(150f, 150f));

        var bottom = (RectTransform)page.Find("Bottom")!;
        Place(bottom, new Vector2(0f, -650f), new Vector2(920f, 90f));
        var group = bottom.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childAlignment = TextAnchor.MiddleCenter;
        group.spacing = 16f;
        // Without forced expansion the group does not spread the spare width over its children:
        // the icon, the spacing and the text take 70 + 16 + 560 = 646 and stay centred as one
        // block in the 920 row.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var clock = Require<Image>(bottom, "CountDownIcon");
        clock.sprite = Icon("icon_calendar");
        clock.color = Orange;
        clock.rectTransform.sizeDelta = new Vector2(70f, 70f);
        clock.gameObject.AddComponent<LayoutElement>().preferredWidth = 70f;
        var count = Require<Text>(bottom, "CountDown");
        count.fontSize = 46;
        count.color = SoftInk;
        count.rectTransform.sizeDelta = new Vector2(560f, 80f);
        // Fixes the width, so the icon does not shift as the countdown text gets longer or
        // shorter.
        count.gameObject.AddComponent<LayoutElement>().preferredWidth = 560f;
        count.alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// Prepares one coloured part of the brain and leaves it hidden. The glows are 220 wide while
    /// the red and green centres are 160 apart, so lit parts blend into each other.
    /// </summary>
    private static void PartGlow(Image image, Vector2 position, Color color)
    {
        Place(image.rectTransform, position, new Vector2(220f, 220f));
        image.sprite = Fx("glow");
        image.color = color;
        image.gameObject.SetActive(false);
    }

    /// <summary>Length of the lock's unlock clip: the brain unlock shows the lock for 0.5 s before it and hides it 1 s after.</summary>
    public const float UnlockClipLength = 1f;

    /// <summary>
    /// The lock's unlock, its default clip: it shakes, pops a little larger and rises as it fades away. Its first pose
    /// is the lock at rest, so the locked tab looks the same before it plays.
    /// </summary>
    private static void AddUnlockClip(Animation animation)
    {
        var clip = new AnimationClip("Unlock", UnlockClipLength);
        // The swings shrink from 16 degrees to 0 and stop at 0.48 s, the moment the scale curve
        // starts to grow, so the shake and the pop follow one another.
        clip.SetCurve("", AnimProperty.RotationZ, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.08f, -16f), new Keyframe(0.18f, 14f), new Keyframe(0.28f, -10f),
            new Keyframe(0.38f, 6f), new Keyframe(0.48f, 0f)));
        var scale = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.48f, 1f), new Keyframe(0.62f, 1.35f), new Keyframe(0.92f, 1.2f));
        clip.SetCurve("", AnimProperty.ScaleX, scale);
        clip.SetCurve("", AnimProperty.ScaleY, scale);
        // Rise and fade act on the child named Image, which DressTabBar creates just before
        // calling this; under another name the curves would find no target. Both end at 0.92 s, so
        // the lock is invisible before the clip runs out.
        clip.SetCurve("Image", AnimProperty.AnchoredY, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.55f, 0f), new Keyframe(0.92f, 36f)));
        clip.SetCurve("Image", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1f), new Keyframe(0.92f, 0f)));
        // The clip must wait for an explicit play, or the lock would fade as soon as the tab bar
        // appears.
        animation.playAutomatically = false;
        animation.clip = clip;
        animation.AddClip(clip, clip.name);
    }

    /// <summary>The brain's reveal clips: a short swell for each part and a longer one for the whole brain.</summary>
    private static void AddBrainClips(Animation animation)
    {
        // The clip names come from the sub-page's own constants, so the names it uses and the
        // names registered here cannot drift apart.
        foreach (var (name, length) in new[]
        {
            (BrainTrainingSubPage.AnimationRed, 0.5f), (BrainTrainingSubPage.AnimationBlue, 0.5f),
            (BrainTrainingSubPage.AnimationGreen, 0.5f), (BrainTrainingSubPage.AnimationAll, 0.8f),
        })
        {
            var clip = new AnimationClip(name, length);
            // The peak of 1.12 comes at 40 percent of the length: after 0.2 s in the short clips
            // and 0.32 s in the long one. Both axes use equal keys, so the shape keeps its
            // proportions, and it ends at its normal size.
            foreach (var axis in new[] { AnimProperty.ScaleX, AnimProperty.ScaleY })
                clip.SetCurve("", axis, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(length * 0.4f, 1.12f), new Keyframe(length, 1f)));
            animation.AddClip(clip, name);
        }
        animation.playAutomatically = false;
    }

    /// <summary>
    /// Styles one exercise card and hands its parts to BrainTrainingView. The fields set here are
    /// references to new nodes, so removing a picture or text means removing its field as well.
    /// </summary>
    private static void DressCard(RectTransform card, Vector2 position, string icon, string term)
    {
        Dress(card.GetComponent<Image>()!, Ui("panel"), position, new Vector2(920f, 190f));
        var view = card.GetComponent<BrainTrainingView>()!;
        view.bgButton = card.GetComponent<UIButton>();
        var badge = Picture(card, "IconBg", Ui("btn_round_orange"), new Vector2(-350f, 0f), new Vector2(130f, 130f));
        view.gameIcon = Picture(badge.transform, "Icon", Icon(icon), Vector2.zero, new Vector2(90f, 90f));
        Term(card, "Name", term, 56, Ink, new Vector2(-90f, 28f), new Vector2(380f, 80f), TextAnchor.MiddleLeft);
        view.progress = AddText(card, "Progress", "0/3", 44, SoftInk, TextAnchor.MiddleLeft);
        Place(view.progress.rectTransform, new Vector2(-90f, -38f), new Vector2(380f, 60f));
        // Lies exactly on top of the plain progress text, so only one of the two may be visible at
        // a time; the green one starts hidden.
        view.greenProgress = AddText(card, "GreenProgress", "3/3", 44, new Color(0.2f, 0.62f, 0.2f, 1f), TextAnchor.MiddleLeft);
        Place(view.greenProgress.rectTransform, new Vector2(-90f, -38f), new Vector2(380f, 60f));
        view.greenProgress.gameObject.SetActive(false);
        var go = AddImage(card, "Go", Color.white, Ui("btn_green"));
        Place(go.rectTransform, new Vector2(310f, 0f), new Vector2(220f, 130f));
        view.goButton = go.gameObject.AddComponent<Button>();
        Picture(go.transform, "Icon", Icon("icon_play"), new Vector2(0f, 5f), new Vector2(70f, 70f));
        // Shares its position with the Go button at x 310, so the two are alternatives. The check
        // mark starts hidden.
        var done = Picture(card, "Finished", Icon("icon_check"), new Vector2(310f, 0f), new Vector2(110f, 110f));
        view.finishedTag = done.gameObject;
        done.gameObject.SetActive(false);
    }

    // --- settings tab ----------------------------------------------------------------------------------------

    private static void DressSettingsTab(RectTransform settings)
    {
        var page = Stretch((RectTransform)settings.Find("HomeSettingPage")!);
        var content = Stretch((RectTransform)page.Find("Content")!);
        Header(content, TermSettingsTitle);
        // Each later row subtracts the step inside its own argument and uses the lowered value:
        // 530, 362, 194 and so on down to -646 for the eighth. Rows are 150 high, which leaves
        // gaps of 18. Removing or inserting a line shifts the rows after it.
        float y = 530f;
        const float step = 168f;
        DressSwitchRow(content, "Sound", new Vector2(0f, y), TermSound, "icon_sound_on", "icon_sound_off");
        DressSwitchRow(content, "VIbration", new Vector2(0f, y -= step), TermVibration, "icon_vibrate_on", "icon_vibrate_off");

        // No icon is passed because this row brings two of its own, placed next on the same spot:
        // the normal one, and a spinning one that starts hidden.
        var feedback = DressRow(Require<Image>(content, "FeedBack"), new Vector2(0f, y -= step), TermFeedback, null);
        var normal = Require<Image>(feedback, "FeedbackNormalIcon");
        RowIcon(normal, "icon_question");
        var waiting = Require<Image>(feedback, "FeedbackEnteringIcon");
        RowIcon(waiting, "icon_restart");
        waiting.gameObject.AddComponent<Spinner>();
                waiting.gameObject.SetActive(false);
        var red = (RectTransform)feedback.Find("FeedBackRedPoint")!;
        // DressRow has just added the label and chevron, so the red point moves to the end to stay
        // on top.
        red.SetAsLastSibling();
        Place(red, new Vector2(-330f, 45f), new Vector2(44f, 44f));
        Picture(red, "Dot", Ui("badge"), Vector2.zero, new Vector2(44f, 44f), new Color(0.95f, 0.25f, 0.2f, 1f));
        red.gameObject.SetActive(false);

        DressRow(Require<Image>(content, "RenameDogBtn"), new Vector2(0f, y -= step), TermRename, "icon_bone");
        DressRow(Require<Image>(content, "RateUsBtn"), new Vector2(0f, y -= step), TermRate, "icon_star");
        DressRow(Require<Image>(content, "PrivacyPolicyBtn"), new Vector2(0f, y -= step), TermPrivacy, "icon_info");
        DressRow(Require<Image>(content, "TermsOfServiceBtn"), new Vector2(0f, y -= step), TermTerms, "icon_check");
        DressRow(Require<Image>(content, "JoinRUxaBlockBtn"), new Vector2(0f, y -= step), TermJoin, "icon_heart");
    }

    // The plain white glyphs take the warm orange on the cream rows; the coloured ones keep their colours.
    private static readonly HashSet<string> Glyphs = ["icon_sound_on", "icon_sound_off", "icon_vibrate_on", "icon_vibrate_off", "icon_question", "icon_info", "icon_check", "icon_restart"];

    /// <summary>
    /// Shared by plain rows and switch rows, so the icons line up in one column. Touches pass
    /// through the icon to the panel, which is the button.
    /// </summary>
    private static void RowIcon(Image image, string icon)
    {
        Place(image.rectTransform, new Vector2(-370f, 0f), new Vector2(96f, 96f));
        image.sprite = Icon(icon);
        // The sprite is multiplied by this colour, so white leaves it unchanged. A new white glyph
        // has to be listed in Glyphs, or it stays white on the cream panel.
        image.color = Glyphs.Contains(icon) ? Orange : Color.white;
        image.raycastTarget = false;
    }

    /// <summary>A row: the panel is the button; icon left, label, a chevron right for links.</summary>
    private static RectTransform DressRow(Image image, Vector2 position, string term, string? icon)
    {
        Dress(image, Ui("panel"), position, new Vector2(940f, 150f));
        var row = image.rectTransform;
        // The image is created without a sprite because RowIcon sets the sprite, size and colour
        // together.
        if (icon != null) RowIcon(AddImage(row, "Icon", Color.white), icon);
        Term(row, "Label", term, 54, Ink, new Vector2(20f, 0f), new Vector2(620f, 120f), TextAnchor.MiddleLeft);
        var chevron = Picture(row, "Chevron", Icon("icon_back"), new Vector2(400f, 0f), new Vector2(64f, 64f), SoftInk);
        // A negative horizontal scale mirrors the back arrow, so it points right without a sprite
        // of its own.
        chevron.rectTransform.localScale = new Vector3(-1f, 1f, 1f);
        return row;
    }

    /// <summary>
    /// Child names are put together from the row's name: Sound leads to SoundToggleButton,
    /// SoundIcon, SoundIconOn, SoundIconOff and SoundSwitchToggle. The plain template must use the
    /// same pattern.
    /// </summary>
    private static void DressSwitchRow(RectTransform content, string name, Vector2 position, string term, string onIcon, string offIcon)
    {
        var row = (RectTransform)content.Find(name)!;
        Place(row, position, new Vector2(940f, 150f));
        var button = Require<Image>(row, name + "ToggleButton");
        // The button's panel fills the whole row, so it has to be the first child; otherwise it
        // would be drawn over the icons.
        button.transform.SetAsFirstSibling();
        Dress(button, Ui("panel"), Vector2.zero, new Vector2(940f, 150f));
        var icons = Place((RectTransform)row.Find(name + "Icon")!, Vector2.zero, new Vector2(940f, 150f));
        RowIcon(Require<Image>(icons, name + "IconOn"), onIcon);
        RowIcon(Require<Image>(icons, name + "IconOff"), offIcon);
        Term(row, "Label", term, 54, Ink, new Vector2(20f, 0f), new Vector2(620f, 120f), TextAnchor.MiddleLeft);

        var toggle = (RectTransform)row.Find(name + "SwitchToggle")!;
        toggle.SetAsLastSibling();
        Place(toggle, new Vector2(330f, 0f), new Vector2(180f, 90f));
        var on = Picture(toggle, "On", Ui("toggle_on"), Vector2.zero, new Vector2(180f, 90f));
        var off = Picture(toggle, "Off", Ui("toggle_off"), Vector2.zero, new Vector2(180f, 90f));
        // The knob is added last, above both tracks, and starts at 45, which agrees with OnPos and
        // the default state below. With a width of 84 it reaches 87 at either end, just inside the
        // track's half-width of 90.
        var knob = Picture(toggle, "Knob", Ui("toggle_knob"), new Vector2(45f, 0f), new Vector2(84f, 84f));
        var sw = toggle.GetComponent<SwitchToggle>()!;
        sw.Handle = knob.rectTransform;
        sw.OnPos = new Vector3(45f, 0f, 0f);
        sw.OffPos = new Vector3(-45f, 0f, 0f);
        sw.OnInfo = on.gameObject;
        sw.OffInfo = off.gameObject;
        sw.DefaultState = true;
    }

    // --- tab bar ---------------------------------------------------------------------------------------------

    private static void DressTabBar(RectTransform bar)
    {
        Anchor(bar, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.zero, new Vector2(0f, TabBarHeight));
        var back = AddImage(bar, "Bar", Color.white, Ui("tabbar"));
        // Grows the background by 40 both ways and lowers it by 20: the top stays level with the
        // bar, the sides overhang by 20 and the bottom by 40.
        Anchor(back.rectTransform, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(40f, 40f));
        back.transform.SetAsFirstSibling();

        // Passes no icon because this tab has an existing Slot image, whose Animator drives the
        // highlight.
        var brain = DressTab(bar, "Brain", -360f, TermTabBrain, null);
        var slot = Require<Image>(brain.transform, "Slot");
        slot.transform.SetAsLastSibling();
        Place(slot.rectTransform, new Vector2(0f, 30f), new Vector2(120f, 120f));
        slot.sprite = Icon("icon_brain");
        slot.color = new Color(0.82f, 0.74f, 0.66f, 1f);
        slot.raycastTarget = false;
        AddHighlight(slot.GetComponent<Animator>()!);
        var lockNode = (RectTransform)brain.transform.Find("Lock")!;
        // Each of slot, lock and tips is moved to the end in turn, so the lock lies over the brain
        // icon and the tip over both.
        lockNode.SetAsLastSibling();
        Place(lockNode, new Vector2(50f, 0f), new Vector2(70f, 70f));
        Picture(lockNode, "Image", Icon("icon_lock_gold"), Vector2.zero, new Vector2(70f, 70f));
        AddUnlockClip(lockNode.GetComponent<Animation>()!);
        var tips = (RectTransform)brain.transform.Find("LockTips")!;
        tips.SetAsLastSibling();
        // The tab sits at -360, so the tip's centre is at -220 on the bar and its left edge at
        // -530, still inside the canvas half-width of 540.
        Place(tips, new Vector2(140f, 230f), new Vector2(620f, 150f));
        var tip = Node(tips, "Tip");
        Stretch(tip);
        AddImage(tip, "Panel", Color.white, Ui("toast")).rectTransform.sizeDelta = new Vector2(620f, 150f);
        Term(tip, "Text", TermBrainLocked, 40, Color.white, Vector2.zero, new Vector2(570f, 130f));
        // Only the inner node is hidden. The tips node carries the InfoDisplayer and stays active,
        // so it can show its InfoObj later.
        tip.gameObject.SetActive(false);
        tips.GetComponent<InfoDisplayer>()!.InfoObj = tip.gameObject;

        // Home starts as the selected tab and the other two are switched off below, so the bar
        // opens with one selection. SetState comes after DressTab because that is where the on and
        // off nodes are assigned.
        DressTab(bar, "Home", 0f, TermTabHome, "icon_tab_home").SetState(true);
        var settings = DressTab(bar, "Settings", 360f, TermTabSettings, "icon_settings");
        var red = (RectTransform)settings.transform.Find("SettingRedPoint")!;
        red.SetAsLastSibling();
        Place(red, new Vector2(60f, 85f), new Vector2(40f, 40f));
        Picture(red, "Dot", Ui("badge"), Vector2.zero, new Vector2(40f, 40f), new Color(0.95f, 0.25f, 0.2f, 1f));
        red.gameObject.SetActive(false);
        brain.SetState(false);
        settings.SetState(false);
    }

    /// <summary>
    /// Builds what the three tabs share and returns the TabElement, leaving its first state to the
    /// caller. Tabs are 340 wide in steps of 360, so their touch areas do not overlap.
    /// </summary>
    private static TabElement DressTab(RectTransform bar, string name, float x, string term, string? icon)
    {
        var node = (RectTransform)bar.Find(name)!;
        Place(node, new Vector2(x, -5f), new Vector2(340f, 230f));
        var hit = node.gameObject.AddComponent<Image>();
        // A button needs a graphic to be hit, so the node gets an invisible one that covers the
        // whole tab.
        hit.color = Clear;
        var tab = node.GetComponent<TabElement>()!;
        tab.TabBtn = node.gameObject.AddComponent<Button>();
        var on = Node(node, "On");
        Stretch(on);
        // On and Off take places 0 and 1, beneath the children from the plain template such as the
        // lock and the red point, which would otherwise be hidden by the bubble.
        on.SetAsFirstSibling();
        Picture(on, "Bubble", Ui("tab_selected"), new Vector2(0f, 10f), new Vector2(300f, 210f));
        Term(on, "Label", term, 42, new Color(0.72f, 0.30f, 0.02f, 1f), new Vector2(0f, -65f), new Vector2(300f, 60f));
        var off = Node(node, "Off");
        Stretch(off);
        off.SetSiblingIndex(1);
        Term(off, "Label", term, 40, SoftInk, new Vector2(0f, -65f), new Vector2(300f, 60f));
        if (icon != null)
        {
            // The icon hangs on the tab itself and not under On or Off, so it stays visible in
            // both states.
            var glyph = Picture(node, "Icon", Icon(icon), new Vector2(0f, 30f), new Vector2(120f, 120f));
            if (icon == "icon_settings") glyph.color = Orange;   // the white gear on the cream bar
        }
        tab.ActiveObj = on.gameObject;
        tab.InActiveObj = off.gameObject;
        return tab;
    }

    /// <summary>The brain tab's highlight: a gentle pulse while the animator's "Active" is set.</summary>
    private static void AddHighlight(Animator animator)
    {
        var pulse = new AnimationClip("Highlight", 1f) { wrapMode = WrapMode.Loop };
        // The first and last keys are equal, so the loop repeats without a jump.
        foreach (var axis in new[] { AnimProperty.ScaleX, AnimProperty.ScaleY })
            pulse.SetCurve("", axis, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.12f), new Keyframe(1f, 1f)));
        var controller = new RuntimeAnimatorController { name = "BrainTab" };
        controller.AddState("Idle", null);
        controller.AddState("Highlight", pulse);
        // The two transitions are opposites on the same parameter, so the pulse follows Active in
        // both directions. The state names must match those added above, and the parameter name
        // must match the one set on the animator.
        controller.AddTransition("Idle", "Highlight", new AnimatorCondition(AnimatorConditionMode.If, "Active"));
        controller.AddTransition("Highlight", "Idle", new AnimatorCondition(AnimatorConditionMode.IfNot, "Active"));
        animator.runtimeAnimatorController = controller;
    }
}
