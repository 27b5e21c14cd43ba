/*
 * Turns plain page templates that already have their nodes into finished pages, working only on
 * the node tree it is given and holding no state beyond constants and fixed colours. Dress picks
 * one method by page name; that method looks up existing nodes by path, restyles them and adds
 * pictures, labels and clips as new children. The four dialogs start from Panel and fill it with
 * Button, RoundButton and CloseButton, while the two guide overlays use Backdrop, ClearContent,
 * HitArea and Hand to point at the page below. Because children and components are added along the
 * way, a tree should be dressed once, after its plain template is complete.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Locale;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished looks of the guide pages and of the pet-name and rate-us dialogs, laid over their plain templates:
/// cream panels with a ribbon title, saturated buttons, the pointing hand and the shade with a hole over the pet.
/// </summary>
internal static class GuidePageTemplates
{
    /// <summary>
    /// These strings are localization keys, not display text. Each has to match an entry in the
    /// translations, so renaming one here alone breaks the lookup.
    /// </summary>
    public const string TermNameTitle = "name_puppy_title";
    public const string TermNameHint = "name_puppy_hint";
    public const string TermNameConfirm = "name_puppy_confirm";
    public const string TermStartTip = "guide_start_game_tip";
    public const string TermRateTitle = "rateus_title";
    public const string TermRateDesc = "rateus_desc";
    public const string TermRateGreat = "rateus_great";
    public const string TermRateFeedback = "rateus_feedback";
    public const string TermUnlockTitle = "train_unlock_title";
    public const string TermUnlockDesc = "train_unlock_desc";
    public const string TermUnlockOk = "train_unlock_ok";
    public const string TermTutorialDone = "train_tutorial_complete";
    public const string TermTutorialPlay = "train_tutorial_play";

    /// <summary>Length of the rate-us stars' intro clip; the stars take touches once it has played.</summary>
    public const float StarIntroLength = 0.8f;
    /// <summary>Length of the hand's tap loop.</summary>
    public const float HandTapLength = 0.9f;

    private static readonly Color Ink = PlainTemplates.BrownColor;
    /// <summary>
    /// Fully transparent, yet an image in this colour can still take touches while its
    /// raycastTarget is on. The pages use it both for invisible blockers and for invisible buttons.
    /// </summary>
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);
    private static readonly Color Shade = new(0.05f, 0.04f, 0.12f, 0.68f);

    /// <summary>Dresses the template of <paramref name="view"/> when it is one of these pages.</summary>
    public static void Dress(string view, RectTransform root)
    {
        // The cases compare against type names through nameof, so renaming a page class keeps its
        // case in step. A name outside this list leaves the tree untouched.
        switch (view)
        {
            case nameof(NamePetDialog): DressNamePet(root); break;
            case nameof(RateusDialog): DressRateUs(root); break;
            case nameof(StartGameGuideUI): DressStartGuide(root); break;
            case nameof(NamePetGuideUI): DressNamePetGuide(root); break;
            case nameof(BrainTrainingGuideUI): DressBrainUnlock(root); break;
            case nameof(BrainTutorialCompleteDialog): DressTutorialComplete(root); break;
        }
    }

    /// <summary>
    /// Creates a new localized text under the parent, for labels the plain template has no node
    /// for. Where the template already supplies the text node, StyleTerm is used instead.
    /// </summary>
    private static Text FitTerm(Transform parent, string name, string term, int size, Color color, Vector2 position, Vector2 box)
    {
        var text = Term(parent, name, term, size, color, position, box);
        FitLongTexts(text, size);
        return text;
    }

    /// <summary>
    /// Restyles an existing text in place, so references to that component stay valid. It does not
    /// position the text; callers do that with Place. Touches are turned off so that the label does
    /// not catch them.
    /// </summary>
    private static void StyleTerm(Text text, string term, int size, Color color)
    {
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        FitLongTexts(text, size);
        Localized(text, term);
    }

    /// <summary>A translation longer than its box shrinks to fit instead of being cut.</summary>
    private static void FitLongTexts(Text text, int size) => Fit(text, size, Math.Max(20, size / 2));

    /// <summary>The cream panel with the orange ribbon across its top and the title on the ribbon.</summary>
    private static RectTransform Panel(RectTransform root, string contentPath, Vector2 size)
    {
        // The content node itself becomes the panel, so nodes already under it, such as Top,
        // Middle and Bottom, keep their paths and can still be looked up after this call.
        var content = Require<RectTransform>(root, contentPath);
        HideCaption(content);
        content.sizeDelta = size;
        var panel = ImageOf(content);
        panel.sprite = Ui("popup");
        panel.type = Image.Type.Sliced;
        panel.color = Color.white;
        // The panel takes touches itself, so a tap between its buttons stops here instead of
        // reaching what lies behind.
        panel.raycastTarget = true;
        var ribbon = AddImage(content, "Ribbon", Color.white, Ui("ribbon"));
        // The ribbon's centre sits 10 units below the panel's top edge: a height of 820 gives y =
        // 400, 880 gives 430 and 640 gives 310. Callers write those same numbers by hand for their
        // Top node or title, so a new panel height means changing them too.
        Place(ribbon.rectTransform, new Vector2(0f, size.y / 2f - 10f), new Vector2(720f, 170f));
        ribbon.raycastTarget = false;
        // Siblings draw in order, so being first puts the ribbon behind the title and close
        // button. As a child of the content node it is still drawn over the panel picture.
        ribbon.transform.SetAsFirstSibling();
        panel.transform.SetAsFirstSibling();
        return content;
    }

    /// <summary>
    /// Gives an existing image its button face and, when a term is passed, a label inset from the
    /// edges: a 520 x 160 button gets a 460 x 140 text box, raised by 6 units. A null term leaves
    /// the face without a label, as the loading button needs for its spinner.
    /// </summary>
    private static void Button(Image image, Vector2 position, Vector2 size, string sprite, string? term, int fontSize = 56)
    {
        Face(image, Ui(sprite), position, size, Image.Type.Sliced);
        if (term != null) FitTerm(image.transform, "Label", term, fontSize, Color.white, new Vector2(0f, 6f), size - new Vector2(60f, 20f));
    }

    /// <summary>
    /// Same idea as Button, but with an unsliced square face and a picture in place of text. The
    /// icon ignores touches, so they land on the button's own image.
    /// </summary>
    private static void RoundButton(Image image, Vector2 position, float size, string sprite, string icon, float iconSize)
    {
        Face(image, Ui(sprite), position, new Vector2(size, size), Image.Type.Simple);
        var glyph = AddImage(image.transform, "Icon", Color.white, Icon(icon));
        Place(glyph.rectTransform, new Vector2(0f, 4f), new Vector2(iconSize, iconSize));
        glyph.raycastTarget = false;
    }

    private static void CloseButton(Image image, Vector2 position) => RoundButton(image, position, 124f, "btn_round_orange", "icon_close", 64f);

    /// <summary>The backdrop's alpha, in the still page and in its open and close clips.</summary>
    private static void Backdrop(RectTransform root, Color color, string? animTarget, bool keepScale)
    {
        // The root must carry an Image. The Animator is optional: without a controller the page
        // keeps just the still colour set here.
        var backdrop = root.GetComponent<Image>()!;
        backdrop.color = color;
        var controller = root.GetComponent<Animator>()?.runtimeAnimatorController;
        if (controller == null) return;
        var open = controller.FindState(BasePage.CommonDialogOpen)?.motion;
        var close = controller.FindState(BasePage.CommonDialogClose)?.motion;
        // The opening fade ends, and the closing fade starts, at the still colour's alpha. For an
        // alpha of 0.3 the clips run 0 to 0.3 and 0.3 to 0. If they differed, the backdrop would
        // jump to another darkness when a clip plays.
        open?.SetCurve("", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, PlainTemplates.OpenClipLength, color.a));
        close?.SetCurve("", AnimProperty.Alpha, AnimationCurve.Linear(0f, color.a, PlainTemplates.CloseClipLength, 0f));
        // The scale curves are replaced only when keepScale is set and a target path is given.
        // They hold 1 from start to end, so the target stays at full size while the backdrop
        // fades.
        if (!keepScale || animTarget == null) return;
        // Overlays point at things on the page below: they fade, they do not grow.
        foreach (var clip in new[] { open, close })
            foreach (var scale in new[] { AnimProperty.ScaleX, AnimProperty.ScaleY })
                clip?.SetCurve(animTarget, scale, AnimationCurve.Linear(0f, 1f, 0.01f, 1f));
    }

    /// <summary>A pointing hand whose fingertip is at its node's position, tapping in a loop.</summary>
    private static void Hand(RectTransform hand)
    {
        // The node is only an anchor for the fingertip; the visible picture is a child, so moving
        // the node moves the point being shown. This method does not choose the node's position.
        hand.sizeDelta = new Vector2(10f, 10f);
        var image = AddImage(hand, "Finger", Color.white, Icon("hand"));
        image.raycastTarget = false;
        // The sprite's fingertip sits near its top-left quarter: shift the picture so that the tip is on the node.
        Place(image.rectTransform, new Vector2(40f, -95f), new Vector2(190f, 190f));
        var animation = hand.gameObject.AddComponent<Animation>();
        var clip = new AnimationClip("HandTap", HandTapLength, WrapMode.Loop);
        // The curve path must equal the name of the child picture added above, or the clip moves
        // nothing. With a length of 0.9 s the hand shrinks to 0.86 at 0.405 s, overshoots to 1.02
        // at 0.63 s and returns to 1 at 0.9 s. Equal first and last values keep the loop free of a
        // jump.
        foreach (var scale in new[] { AnimProperty.ScaleX, AnimProperty.ScaleY })
            clip.SetCurve("Finger", scale, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(HandTapLength * 0.45f, 0.86f),
                new Keyframe(HandTapLength * 0.7f, 1.02f), new Keyframe(HandTapLength, 1f)));
        animation.clip = clip;
        animation.wrapMode = WrapMode.Loop;
        animation.playAutomatically = true;
    }

    /// <summary>
    /// Builds the naming dialog: ribbon title, bone picture, input row and confirm button. The
    /// template must already hold the InputField on NameArea, which is wired up here to two new
    /// texts.
    /// </summary>
    private static void DressNamePet(RectTransform root)
    {
        var bg = Require<Image>(root, "BG");
        Stretch(bg.rectTransform);
        bg.color = Clear;
        // The full-screen background is invisible but takes touches, which keeps them from the
        // page behind the dialog.
        bg.raycastTarget = true;
        var content = Panel(root, "Dialog/Content", new Vector2(900f, 820f));
        var top = Require<RectTransform>(content, "Top");
        Place(top, new Vector2(0f, 400f), new Vector2(900f, 180f));
        var title = Require<Text>(content, "Top/Title");
        Place(title.rectTransform, new Vector2(0f, 0f), new Vector2(600f, 110f));
        StyleTerm(title, TermNameTitle, 64, Color.white);
        CloseButton(Require<Image>(content, "Top/Close"), new Vector2(390f, -10f));

        var pet = AddImage(content, "Bone", Color.white, Icon("icon_bone"));
        Place(pet.rectTransform, new Vector2(0f, 170f), new Vector2(150f, 150f));
        pet.raycastTarget = false;

        var middle = Require<RectTransform>(content, "Middle");
        Place(middle, new Vector2(0f, -10f), new Vector2(900f, 200f));
        var area = Require<Image>(content, "Middle/NameArea");
        // The field is moved left to make room for the random button: it spans x from -370 to 230,
        // and the 150-wide button centred on 320 starts at 245. Widening either one uses up the
        // 15-unit gap.
        Place(area.rectTransform, new Vector2(-70f, 0f), new Vector2(600f, 150f));
        area.sprite = Ui("input");
        area.type = Image.Type.Sliced;
        area.color = Color.white;
        area.raycastTarget = true;
        var field = area.GetComponent<InputField>()!;
        var value = AddText(area.transform, "Text", string.Empty, 62, Ink);
        Stretch(value.rectTransform, 30f);
        // With rich text off, a typed name containing something like <b> is shown as the
        // characters entered rather than being read as formatting.
        value.supportRichText = false;
        var hint = AddText(area.transform, "Placeholder", string.Empty, 54, new Color(Ink.r, Ink.g, Ink.b, 0.4f));
        Stretch(hint.rectTransform, 30f);
        hint.gameObject.AddComponent<Localize>().Term = TermNameHint;
        // The field needs both references: it writes the typed name into the first text and shows
        // the second while the name is empty.
        field.textComponent = value;
        field.placeholder = hint;
        field.lineType = InputField.LineType.SingleLine;
        RoundButton(Require<Image>(content, "Middle/RandomBtn"), new Vector2(320f, 0f), 150f, "btn_round_blue", "icon_restart", 84f);

        var bottom = Require<RectTransform>(content, "Bottom");
        Place(bottom, new Vector2(0f, -260f), new Vector2(900f, 200f));
        Button(Require<Image>(content, "Bottom/Yes"), Vector2.zero, new Vector2(520f, 160f), "btn_green", TermNameConfirm, 60);
        // Yes and Grey share one rect, size and label, so switching between the two nodes changes
        // only the colour of the button. Keep both lines the same when moving or resizing it.
        Button(Require<Image>(content, "Bottom/Grey"), Vector2.zero, new Vector2(520f, 160f), "btn_gray", TermNameConfirm, 60);
    }

    /// <summary>
    /// Builds the rating dialog. The star row is created here and handed to the RateStar component,
    /// which must already sit on the Middle/RateStar node together with an Animation.
    /// </summary>
    private static void DressRateUs(RectTransform root)
    {
        var content = Panel(root, "Dialog/Content", new Vector2(900f, 880f));
        var top = Require<RectTransform>(content, "Top");
        Place(top, new Vector2(0f, 430f), new Vector2(900f, 180f));
        Place(Require<Text>(content, "Top/Title").rectTransform, Vector2.zero, new Vector2(600f, 110f));
        StyleTerm(Require<Text>(content, "Top/Title"), TermRateTitle, 58, Color.white);
        CloseButton(Require<Image>(content, "Top/Close"), new Vector2(390f, -10f));

        var middle = Require<RectTransform>(content, "Middle");
        Place(middle, new Vector2(0f, 60f), new Vector2(900f, 420f));
        var desc = Require<Text>(content, "Middle/MainDesc");
        Place(desc.rectTransform, new Vector2(0f, 110f), new Vector2(760f, 180f));
        StyleTerm(desc, TermRateDesc, 50, Ink);

        var starsNode = Require<RectTransform>(content, "Middle/RateStar");
        Place(starsNode, new Vector2(0f, -80f), new Vector2(800f, 170f));
        var stars = starsNode.GetComponent<RateStar>()!;
        var intro = new AnimationClip("RateStarIntro", StarIntroLength);
        // The list is emptied first so that index k - 1 holds the lit picture of star k, whatever
        // it contained before.
        stars.Starts.Clear();
        for (int k = 1; k <= RateStar.StarCount; k++)
        {
            var empty = AddImage(starsNode, "Star" + k, Color.white, Icon("icon_star_empty"));
            // Stars are spaced 150 apart around the third: k = 1 lands at -300, k = 3 at 0 and k =
            // 5 at 300. At 140 wide they leave gaps of 10. The offset of 3 centres a row of five
            // and must change with the star count.
            Place(empty.rectTransform, new Vector2((k - 3) * 150f, 0f), new Vector2(140f, 140f));
            empty.raycastTarget = true;
            // Button as a type argument means the UI component, not this class's method of the
            // same name.
            var button = empty.gameObject.AddComponent<Button>();
            var lit = AddImage(empty.transform, "On", Color.white, Icon("icon_star"));
            Stretch(lit.rectTransform);
            lit.raycastTarget = false;
            // The lit picture covers the empty star exactly and starts hidden, so the row opens
            // with no star lit. It ignores touches, leaving them to the empty star beneath that
            // carries the button.
            lit.gameObject.SetActive(false);
            stars.Starts.Add(lit);
            switch (k)
            {
                case 1: stars.Star1Button = button; break;
                case 2: stars.Star2Button = button; break;
                case 3: stars.Star3Button = button; break;
                case 4: stars.Star4Button = button; break;
                default: stars.Star5Button = button; break;
            }
            // Each star pops in a little after the one before it.
            float start = (k - 1) * 0.1f, peak = start + 0.25f, end = start + 0.4f;
            foreach (var scale in new[] { AnimProperty.ScaleX, AnimProperty.ScaleY })
                intro.SetCurve("Star" + k, scale, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(start, 0f),
                    new Keyframe(peak, 1.15f), new Keyframe(end, 1f), new Keyframe(StarIntroLength, 1f)));
        }
        var animation = starsNode.GetComponent<Animation>()!;
        animation.clip = intro;
        animation.playAutomatically = true;

        var bottom = Require<RectTransform>(content, "Bottom");
        Place(bottom, new Vector2(0f, -300f), new Vector2(900f, 200f));
        // The four buttons in this row share one position and size, so changing which is visible
        // does not shift the layout. The grey one repeats the label of the green one, and the
        // loading one has the orange face of the feedback button.
        Button(Require<Image>(content, "Bottom/BtnGreat"), Vector2.zero, new Vector2(560f, 160f), "btn_green", TermRateGreat);
        Button(Require<Image>(content, "Bottom/BtnFeedback"), Vector2.zero, new Vector2(560f, 160f), "btn_orange", TermRateFeedback);
        Button(Require<Image>(content, "Bottom/BtnGrey"), Vector2.zero, new Vector2(560f, 160f), "btn_gray", TermRateGreat);
        var loading = Require<Image>(content, "Bottom/BtnLoading");
        Button(loading, Vector2.zero, new Vector2(560f, 160f), "btn_orange", null);
        // The loading face and its spinner ignore touches, so tapping them does nothing.
        loading.raycastTarget = false;
        var spinner = Require<Image>(content, "Bottom/BtnLoading/AiHelpLoading");
        Place(spinner.rectTransform, new Vector2(0f, 6f), new Vector2(96f, 96f));
        spinner.sprite = Icon("icon_restart");
        spinner.color = Color.white;
        spinner.raycastTarget = false;
    }

    /// <summary>The overlay's content node, stretched and showing nothing itself.</summary>
    private static RectTransform ClearContent(RectTransform root)
    {
        var content = Require<RectTransform>(root, "Content");
        HideCaption(content);
        Stretch(content);
        // The image is optional here; a content node without one already shows nothing.
        var contentImage = content.GetComponent<Image>();
        if (contentImage != null)
        {
            // The open clip fades this node's first fade target; a switched-off image keeps the overlay clear.
            contentImage.color = Clear;
            contentImage.raycastTarget = false;
            contentImage.enabled = false;
        }
        return content;
    }

    /// <summary>The button takes touches over its rect without showing anything.</summary>
    private static void HitArea(Selectable button)
    {
        var hit = ImageOf(button);
        // The image is made transparent rather than disabled, because a disabled image would no
        // longer receive touches. Turning the transition off keeps pressed and highlighted states
        // from altering it.
        hit.color = Clear;
        hit.raycastTarget = true;
        button.transition = Selectable.Transition.None;
    }

    private static void DressStartGuide(RectTransform root)
    {
        // Everything but the Play button is blocked; the page below stays in full view.
        Backdrop(root, new Color(0f, 0f, 0f, 0.001f), "Content", true);
        // The root catches touches that miss the button. Content ignores them, and GuideBtn is
        // drawn above the root, so it gets its touches first.
        root.GetComponent<Image>()!.raycastTarget = true;
        var content = ClearContent(root);
        var button = Require<UIButton>(content, "GuideBtn");
        HitArea(button);
        Place((RectTransform)button.transform, new Vector2(0f, -420f), new Vector2(560f, 180f));
        var tip = AddImage(button.transform, "Tip", Color.white, Ui("toast"));
        // The tip is a child of the button, so it follows when the button moves: y = -420 plus 210
        // puts its centre at -210. Since it ignores touches, tapping the tip does not press the
        // button.
        Place(tip.rectTransform, new Vector2(0f, 210f), new Vector2(860f, 130f));
        tip.raycastTarget = false;
        FitTerm(tip.transform, "Text", TermStartTip, 48, Color.white, Vector2.zero, new Vector2(800f, 110f));
        var hand = Require<RectTransform>(content, "Hand");
        // Last among its siblings, the hand draws over the button and the tip.
        hand.SetAsLastSibling();
        Hand(hand);
    }

    /// <summary>
    /// Unlike the start overlay, the root, BG, content and shade images here all ignore touches;
    /// the pet button's invisible hit area is the one image set to take them. The button's and the
    /// hand's positions are not set in this method.
    /// </summary>
    private static void DressNamePetGuide(RectTransform root)
    {
        Backdrop(root, Clear, "Content", true);
        root.GetComponent<Image>()!.raycastTarget = false;
        var bg = Require<Image>(root, "BG");
        Stretch(bg.rectTransform);
        bg.color = Clear;
        bg.raycastTarget = false;
        var content = ClearContent(root);
        var mask = Require<Image>(content, "RectMask");
        Stretch(mask.rectTransform);
        mask.color = Shade;
        mask.raycastTarget = false;
        // A new material is made for this overlay, so values set on it do not affect other images
        // using the same shader.
        var material = new Material(Shader.Find(Shader.RectShadeName));
        // A soft edge some 60 canvas units wide (a share of the screen's height, about half that across).
        material.SetFloat("_Softness", 0.03f);
        mask.material = material;
        var shade = mask.GetComponent<RectShade>()!;
        shade.BlackBg = mask;
        shade.MaskObjectTrans = mask.rectTransform;
        // RectShade must hold the same material instance that the mask draws with, otherwise
        // changes it makes to the material would not show on screen.
        shade._material = material;
        var pet = Require<UIButton>(content, "FlexiableBtn");
        HitArea(pet);
        var hand = Require<RectTransform>(content, "Hand");
        hand.SetAsLastSibling();
        Hand(hand);
    }

    private static void DressBrainUnlock(RectTransform root)
    {
        var blocker = Require<Image>(root, "BlockedClickBackground");
        Stretch(blocker.rectTransform);
        blocker.color = Clear;
        blocker.raycastTarget = true;
        var bg = Require<Image>(root, "BG");
        Stretch(bg.rectTransform);
        bg.color = new Color(0f, 0f, 0f, 0.35f);
        // The root's 0.3 and BG's 0.35 stack: together they let through 0.7 x 0.65 = 0.455 of the
        // page below, so it is darkened by about 55 percent. As keepScale is false, the target
        // path goes unused and the dialog keeps the scale animation of its clips.
        Backdrop(root, new Color(0f, 0f, 0f, 0.3f), "Dialog/Content", false);
        var content = Panel(root, "Dialog/Content", new Vector2(900f, 820f));
        var top = Require<RectTransform>(content, "Top");
        Place(top, new Vector2(0f, 400f), new Vector2(900f, 180f));
        // The title is created here, whereas the question below is an existing node that is only
        // restyled.
        FitTerm(top, "Title", TermUnlockTitle, 62, Color.white, Vector2.zero, new Vector2(600f, 110f));
        CloseButton(Require<Image>(content, "Top/Close"), new Vector2(390f, -10f));
        var brain = AddImage(content, "Brain", Color.white, Icon("icon_brain"));
        Place(brain.rectTransform, new Vector2(0f, 150f), new Vector2(200f, 200f));
        brain.raycastTarget = false;
        var middle = Require<RectTransform>(content, "Middle");
        Place(middle, new Vector2(0f, -60f), new Vector2(900f, 200f));
        var question = Require<Text>(content, "Middle/Question");
        Place(question.rectTransform, Vector2.zero, new Vector2(760f, 200f));
        StyleTerm(question, TermUnlockDesc, 50, Ink);
        var bottom = Require<RectTransform>(content, "Bottom");
        Place(bottom, new Vector2(0f, -270f), new Vector2(900f, 200f));
        Button(Require<Image>(content, "Bottom/OkBtn"), Vector2.zero, new Vector2(520f, 160f), "btn_green", TermUnlockOk, 60);
    }

    /// <summary>
    /// The smallest of the dialogs: title, trophy and one button. The title is added straight to
    /// the panel, so its y of 310 must stay equal to the ribbon's, 640 / 2 - 10.
    /// </summary>
    private static void DressTutorialComplete(RectTransform root)
    {
        var content = Panel(root, "Dialog/Content", new Vector2(860f, 640f));
        FitTerm(content, "Title", TermTutorialDone, 60, Color.white, new Vector2(0f, 310f), new Vector2(600f, 110f));
        var trophy = AddImage(content, "Trophy", Color.white, Icon("icon_trophy"));
        Place(trophy.rectTransform, new Vector2(0f, 70f), new Vector2(220f, 220f));
        trophy.raycastTarget = false;
        Button(Require<Image>(content, "PlayBtn"), new Vector2(0f, -190f), new Vector2(520f, 160f), "btn_green", TermTutorialPlay, 64);
    }
}
