/*
 * Gives the plain dialog templates their finished look by finding their nodes by path and
 * restyling them in place. Dress picks a method by the view's name; most of those call Card first,
 * then place a close button, a description, switch rows and buttons on it. Card stretches the
 * template's groups over the whole card, so the positions those methods use are measured from the
 * card's centre whichever group a node is in. The toast has its own path: it skips Card, builds
 * its show clip and replaces the motion of the page's close state. The look is laid on once per
 * template, since the helpers add child nodes on each call.
 */
using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished looks of the settings dialogs, the settings page and the small dialogs, laid over their plain
/// templates: a cream card with a ribbon title, a round close button, switch rows and large buttons, all texts as
/// language terms. The toast is a dark rounded strip low on the screen with its own show clip.
/// </summary>
internal static partial class DialogTemplates
{
    /// <summary>
    /// Language keys, handed to Term or Localized by the methods below; the visible words are not
    /// kept here.
    /// </summary>
    public const string TermSettingsTitle = "settings_title";
    public const string TermSound = "settings_sound";
    public const string TermMusic = "settings_music";
    public const string TermVibration = "settings_vibration";
    public const string TermTutorial = "settings_tutotrial";
    public const string TermHome = "settings_home";
    public const string TermRestart = "settings_restart";
    public const string TermTraining = "settings_training";
    public const string TermRename = "settings_rename";
    public const string TermFeedback = "settings_feedback";
    public const string TermRateUs = "settings_rateus";
    public const string TermTerms = "privacy_terms_btn";
    public const string TermPrivacy = "privacy_policy_btn";
    public const string TermQuitTitle = "quit_title";
    public const string TermQuitDesc = "quit_desc";
    public const string TermQuitYes = "quit_yes";
    public const string TermTipTitle = "tutorial_tip_title";
    public const string TermTipDesc = "tutorial_tip_desc";
    public const string TermTipYes = "tutorial_tip_yes";
    public const string TermTipNo = "tutorial_tip_no";
    public const string TermRefreshTitle = "train_refresh_title";
    public const string TermRefreshDesc = "train_refresh_desc";
    public const string TermOk = "common_ok";
    public const string TermYes = "common_yes";
    public const string TermNo = "common_no";
    public const string TermGroupTitle = "group_title";
    public const string TermGroupDesc = "group_desc";
    public const string TermGroupJoin = "group_join";
    public const string TermAttTitle = "att_title";
    public const string TermAttDesc = "att_desc";
    public const string TermAttAllow = "att_allow";
    public const string TermAttNotYet = "att_not_yet";
    public const string TermUpdateTitle = "update_title";
    public const string TermUpdateDesc = "update_desc";
    public const string TermUpdateBtn = "update_btn";

    /// <summary>Name of the toast's show clip (its length is how long a toast shows).</summary>
    public const string ToastClip = "ToastShow";
    /// <summary>
    /// In seconds. The clip's fade-out is counted back from this value, so a longer toast holds
    /// longer and fades at the same speed. It must stay above 0.5 to keep the clip's keys in order.
    /// </summary>
    public const float ToastSeconds = 2.2f;
    /// <summary>Name of the highlighted tutorial button's pulse.</summary>
    public const string PulseClip = "TutorialPulse";

    private static readonly Color Ink = new(0.388f, 0.165f, 0.020f, 1f);
    /// <summary>
    /// Fully transparent, for images that must take touches without being seen: with raycastTarget
    /// on, such an image still catches them.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    /// <summary>Dresses the template of <paramref name="view"/> when it is one of these dialogs.</summary>
    public static void Dress(string view, RectTransform root)
    {
        // Views are matched by class name, so renaming a dialog class carries over here. A view
        // without a case keeps its plain template, and the two update dialogs share one look.
        switch (view)
        {
            case nameof(GameSettingDialog): DressGameSetting(root); break;
            case nameof(BrainSettingDialog): DressBrainSetting(root); break;
            case nameof(HomeSettingPage): DressHomeSetting(root); break;
            case nameof(QuitGameDialog): DressQuit(root); break;
            case nameof(EnterGuideTipDialog): DressTutorialTip(root); break;
            case nameof(BrainTrainingLevelRefreshUI): DressRefresh(root); break;
            case nameof(JoinRuxaGroup): DressGroup(root); break;
            case nameof(ConfirmDialog): DressConfirm(root); break;
            case nameof(AttDialog): DressAtt(root); break;
            case nameof(VersionUpdateTipDialog):
            case nameof(VersionUpdateForceDialog): DressUpdate(root); break;
            case nameof(ToastDialog): DressToast(root); break;
            case nameof(LocalSurveyDialog): DressSurvey(root); break;
        }
    }

    /// <summary>
    /// The card: the content node becomes a sliced cream popup of <paramref name="size"/>, its Top, Middle and Bottom
    /// groups cover it, a ribbon crosses its top edge with the title; the backdrop's backing button, when there is
    /// one, covers the screen without showing.
    /// </summary>
    private static RectTransform Card(RectTransform root, Vector2 size, string? titleTerm, float yOffset = 0f)
    {
        // The template must have "Dialog/Content"; the groups, the backdrop and the title are
        // optional. The returned content node is the root of the paths the callers look up next.
        var content = Require<RectTransform>(root, "Dialog/Content");
        // The plain template's caption would otherwise show on the finished card.
        HideCaption(content);
        Place(content, new Vector2(0f, yOffset), size);
        var panel = ImageOf(content);
        panel.sprite = Ui("popup");
        panel.type = Image.Type.Sliced;
        panel.color = Color.white;
        // The card takes touches itself, so a tap between its buttons does not fall through to the
        // backdrop button behind it.
        panel.raycastTarget = true;
        // Stretched groups share the card's centre and size, which lets callers use card
        // coordinates inside any of them. Groups a template lacks are skipped; "Button" is the one
        // the refresh dialog uses.
        foreach (var group in new[] { "Top", "Middle", "Bottom", "Button" })
            if (content.Find(group) is RectTransform g) Stretch(g);
        var bg = root.Find("BG") as RectTransform;
        if (bg != null)
        {
            // The transparent backdrop fills its parent and catches touches beside the card. It
            // must be the first sibling, or it would lie over the dialog and take the card's
            // touches too.
            Stretch(bg);
            var image = ImageOf(bg);
            image.color = Clear;
            image.raycastTarget = true;
            bg.SetAsFirstSibling();
        }
        // A null term leaves out both ribbon and title; DressConfirm and DressAtt pass null and
        // build their own around the template's title text.
        if (titleTerm != null)
        {
            var top = content.Find("Top") as RectTransform ?? content;
            // The width is capped at 720 and leaves at least 60 free on each side of a narrow
            // card: 860 gives min(720, 740) = 720, while a card of 700 would get 580. The centre
            // lies 10 below the card's top edge, so the ribbon straddles it.
            var ribbon = Picture(top, "Ribbon", Ui("ribbon"), new Vector2(0f, size.y / 2f - 10f), new Vector2(Math.Min(720f, size.x - 120f), 160f));
            // Goes behind the group's other children, so the title and the close button draw over
            // it.
            ribbon.transform.SetAsFirstSibling();
            // A title text already in the template is reused, so references to it stay valid; one
            // is added when there is none.
            var title = top.Find("Title")?.GetComponent<Text>();
            if (title == null) title = AddText(top, "Title", string.Empty, 64, Color.white);
            Place(title.rectTransform, new Vector2(0f, size.y / 2f), new Vector2(560f, 110f));
            title.fontSize = 64;
            title.color = Color.white;
            title.alignment = TextAnchor.MiddleCenter;
            title.raycastTarget = false;
            Fit(title, 64, 36);
            Localized(title, titleTerm);
        }
        return content;
    }

    /// <summary>The round orange close button on the card's top-right corner.</summary>
    internal static void CloseButton(RectTransform content, string path, Vector2 cardSize)
    {
        // cardSize has to be the size given to Card, because the corner is worked out from it: 860
        // x 700 puts the button at (390, 320).
        var close = Require<RectTransform>(content, path);
        Face(ImageOf(close), Ui("btn_round_orange"), new Vector2(cardSize.x / 2f - 40f, cardSize.y / 2f - 30f), new Vector2(120f, 120f),
            Image.Type.Simple);
        Picture(close, "Icon", Icon("icon_close"), new Vector2(0f, 4f), new Vector2(64f, 64f));
        // Keeps the button above its siblings, the ribbon and title among them, both to the eye
        // and for touches.
        close.SetAsLastSibling();
    }

    /// <summary>A large button: sliced sprite, optional icon at its left, a label.</summary>
    internal static void BigButton(RectTransform node, Vector2 position, Vector2 size, string sprite, string? icon, string term, int fontSize = 52)
    {
        Face(ImageOf(node), Ui(sprite), position, size, Image.Type.Sliced);
        // Decides between two kinds of node. One that carries a Text itself keeps it as its label
        // and returns early, so icon and fontSize have no effect there; the others get a child
        // label.
        var label = node.GetComponent<Text>();
        if (label != null)
        {
            // A text button draws its own label: the backing image goes to a child.
            label.raycastTarget = true;
            Localized(label, term);
            return;
        }
        // Without an icon the label is centred with 20 free on each side. With one it moves right:
        // on a button 760 wide the icon ends at -380 + 72 + 39 = -269, and the label's box, 610
        // wide around 40, starts at -265.
        float labelX = 0f, labelW = size.x - 40f;
        if (icon != null)
        {
            Picture(node, "Icon", Icon(icon), new Vector2(-size.x / 2f + 72f, 6f), new Vector2(78f, 78f));
            labelX = 40f;
            labelW = size.x - 150f;
        }
        // The box is 20 lower than the button and the text may shrink to 30, so long translations
        // stay inside.
        Fit(Term(node, "Label", term, fontSize, Color.white, new Vector2(labelX, 6f), new Vector2(labelW, size.y - 20f)), fontSize, 30);
    }

    /// <summary>A plain text link: brown, underlined by a divider, taking touches over its box.</summary>
    private static void LinkButton(RectTransform node, Vector2 position, Vector2 size, string term)
    {
        // What shows is the label alone; the node's own image is made transparent and kept for
        // catching touches over the whole box.
        Place(node, position, size);
        var image = ImageOf(node);
        image.color = Clear;
        image.raycastTarget = true;
        Term(node, "Label", term, 40, new Color(0.16f, 0.42f, 0.86f, 1f), Vector2.zero, size);
    }

    /// <summary>
    /// Adds the description under Middle, or straight on the card when there is no such group; y
    /// counts from the card's centre either way. Lines wrap within the box, and the size may go
    /// down to 30 for long translations.
    /// </summary>
    private static Text Desc(RectTransform content, string term, float y, Vector2 box, int size = 50)
    {
        var middle = content.Find("Middle") as RectTransform ?? content;
        var text = Term(middle, "Desc", term, size, Ink, new Vector2(0f, y), box);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        return Fit(text, size, 30);
    }

    /// <summary>
    /// One switch row (Sound, Music or VIbration group under Middle): an inset strip with the round icon (on and off
    /// pictures), the label, the sliding switch at the right and a see-through button over the whole row.
    /// </summary>
    private static void SwitchRow(RectTransform content, string group, float y, string iconName, string term)
    {
        // The group's name is the stem of the node names below: "Sound" leads to Middle/Sound,
        // SoundIcon, SoundIconOn, SoundIconOff, SoundSwitchToggle and SoundToggleButton. It must
        // match the template letter for letter, which is why callers pass "VIbration" with two
        // capitals.
        var row = Require<RectTransform>(content, "Middle/" + group);
        Place(row, new Vector2(0f, y), new Vector2(760f, 160f));
        // Added last but moved to the back, so the icon, label and switch stay visible on it.
        Picture(row, "Strip", Ui("panel_inset"), Vector2.zero, new Vector2(760f, 160f)).transform.SetAsFirstSibling();

        var icon = Require<RectTransform>(row, group + "Icon");
        Place(icon, new Vector2(-290f, 0f), new Vector2(116f, 116f));
        Picture(icon, "Disc", Ui("btn_round_blue"), Vector2.zero, new Vector2(116f, 116f)).transform.SetAsFirstSibling();
        // Both state pictures get the same place and size, so the icon does not shift when one
        // replaces the other. Which one shows is not decided here.
        foreach (var (state, sprite) in new[] { ("On", iconName + "_on"), ("Off", iconName + "_off") })
        {
            var picture = Require<Image>(icon, group + "Icon" + state);
            picture.sprite = Icon(sprite);
            picture.color = Color.white;
            picture.raycastTarget = false;
            Place(picture.rectTransform, new Vector2(0f, 4f), new Vector2(76f, 76f));
        }
        Term(row, "Label", term, 54, Ink, new Vector2(-40f, 0f), new Vector2(320f, 100f), TextAnchor.MiddleLeft);

        var switchNode = Require<RectTransform>(row, group + "SwitchToggle");
        Place(switchNode, new Vector2(250f, 0f), new Vector2(180f, 90f));
        // The switch component comes with the template; here it gets the new parts it has to move
        // and swap.
        var toggle = switchNode.GetComponent<SwitchToggle>()!;
        var on = Picture(switchNode, "TrackOn", Ui("toggle_on"), Vector2.zero, new Vector2(180f, 90f));
        var off = Picture(switchNode, "TrackOff", Ui("toggle_off"), Vector2.zero, new Vector2(180f, 90f));
        // Starts at the on position. The knob is 84 wide around 45, so it reaches 87 of the
        // track's 90 and keeps a margin of 3; the off position mirrors this. Change the offset
        // here and in OnPos together.
        var knob = Picture(switchNode, "Knob", Ui("toggle_knob"), new Vector2(45f, 0f), new Vector2(84f, 84f));
        toggle.Handle = knob.rectTransform;
        toggle.OnPos = new Vector3(45f, 0f, 0f);
        toggle.OffPos = new Vector3(-45f, 0f, 0f);
        // The two tracks lie on top of each other and are told apart by these references, one for
        // each state.
        toggle.OnInfo = on.gameObject;
        toggle.OffInfo = off.gameObject;
        toggle.DefaultState = true;

        // The button covers the whole row and comes last, so a tap on the icon, the label or the
        // switch lands on it. A picture added after this could take those touches.
        var button = Require<RectTransform>(row, group + "ToggleButton");
        Stretch(button);
        var hit = ImageOf(button);
        hit.color = Clear;
        hit.raycastTarget = true;
        button.SetAsLastSibling();
    }

    /// <summary>A slow pulse of the tutorial button while it is highlighted.</summary>
    private static void Pulse(Animation animation)
    {
        // The first and last keys are both 1, so the 1.2 s loop has no visible seam; the swell
        // peaks at 1.07 halfway.
        var clip = new AnimationClip(PulseClip, 1.2f, WrapMode.Loop);
        var curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 1.07f), new Keyframe(1.2f, 1f));
        clip.SetCurve("", AnimProperty.ScaleX, curve);
        clip.SetCurve("", AnimProperty.ScaleY, curve);
        animation.clip = clip;
        animation.playAutomatically = false;
        // The animation is switched off here, so whoever wants the pulse must enable it before
        // playing it; until then the button keeps its normal scale.
        animation.enabled = false;
    }

    /// <summary>
    /// The badge's node name is a parameter because the templates differ: "TutorialBtnLight" in the
    /// game settings, "Highlight" in the training settings. The button must also carry an
    /// Animation, which Pulse fills.
    /// </summary>
    private static void TutorialButton(RectTransform content, string lightName, Vector2 position, Vector2 size)
    {
        var button = Require<RectTransform>(content, "Bottom/TutorialBtn");
        BigButton(button, position, size, "btn_orange", "icon_question", TermTutorial);
        var light = Require<Image>(button, lightName);
        light.sprite = Ui("badge");
        light.type = Image.Type.Simple;
        light.color = Color.white;
        light.raycastTarget = false;
        // Sits on the top-right corner: a 760 x 160 button puts it at (358, 58).
        Place(light.rectTransform, new Vector2(size.x / 2f - 22f, size.y / 2f - 22f), new Vector2(60f, 60f));
        // BigButton has just added an icon and a label after the template's badge, so the badge
        // has to be brought to the front again.
        light.transform.SetAsLastSibling();
        Pulse(button.GetComponent<Animation>()!);
    }

    private static void DressGameSetting(RectTransform root)
    {
        // The same size goes to Card and CloseButton so that the close button meets the corner.
        var size = new Vector2(900f, 1000f);
        var content = Card(root, size, TermSettingsTitle);
        CloseButton(content, "Top/Close", size);
        // Rows 160 high at 270 and 90 leave a gap of 20. A further row needs the buttons below
        // moved down and the card made taller.
        SwitchRow(content, "Sound", 270f, "icon_sound", TermSound);
        SwitchRow(content, "VIbration", 90f, "icon_vibrate", TermVibration);
        TutorialButton(content, "TutorialBtnLight", new Vector2(0f, -110f), new Vector2(760f, 160f));
        // The pair shares one line: two widths of 370 centred at -195 and 195 leave 20 between
        // them and line up with the 760 of the rows above.
        BigButton(Require<RectTransform>(content, "Bottom/HomeBtn"), new Vector2(-195f, -320f), new Vector2(370f, 160f), "btn_blue", "icon_home", TermHome);
        BigButton(Require<RectTransform>(content, "Bottom/RestartBtn"), new Vector2(195f, -320f), new Vector2(370f, 160f), "btn_green", "icon_restart", TermRestart);
    }

    /// <summary>
    /// Keeps the layout of the game settings, with a way to the training page in place of the home
    /// button.
    /// </summary>
    private static void DressBrainSetting(RectTransform root)
    {
        var size = new Vector2(900f, 1000f);
        var content = Card(root, size, TermSettingsTitle);
        CloseButton(content, "Top/Close", size);
        SwitchRow(content, "Sound", 270f, "icon_sound", TermSound);
        SwitchRow(content, "VIbration", 90f, "icon_vibrate", TermVibration);
        TutorialButton(content, "Highlight", new Vector2(0f, -110f), new Vector2(760f, 160f));
        // The training dialog never highlights its tutorial button.
        Require<RectTransform>(content, "Bottom/TutorialBtn/Highlight").gameObject.SetActive(false);
        // The label is set at 46 instead of the default 52 to suit a width of 370 less the icon's
        // share, 220 in all.
        BigButton(Require<RectTransform>(content, "Bottom/BrainBtn"), new Vector2(-195f, -320f), new Vector2(370f, 160f), "btn_blue", "icon_brain", TermTraining, 46);
        BigButton(Require<RectTransform>(content, "Bottom/RestartBtn"), new Vector2(195f, -320f), new Vector2(370f, 160f), "btn_green", "icon_restart", TermRestart);
    }

    /// <summary>
    /// The tallest card, 820 from centre to edge, with the settings as one column: the app's name
    /// and version, three switch rows 180 apart, three buttons 170 apart and the two links at -640.
    /// </summary>
    private static void DressHomeSetting(RectTransform root)
    {
        var size = new Vector2(920f, 1640f);
        var content = Card(root, size, TermSettingsTitle);
        CloseButton(content, "Top/Close", size);
        // The logo is made of two parts, a round green button face on the node itself and a block
        // icon added as its child.
        var logo = Require<RectTransform>(content, "Top/Logo");
        Place(logo, new Vector2(-250f, 620f), new Vector2(130f, 130f));
        var logoImage = ImageOf(logo);
        logoImage.sprite = Ui("btn_round_green");
        logoImage.color = Color.white;
        Picture(logo, "Blocks", Icon("icon_tab_collection"), Vector2.zero, new Vector2(84f, 84f));
        var appName = Require<Text>(content, "Top/AppName");
        Localized(appName, "app_name");
        Place(appName.rectTransform, new Vector2(60f, 640f), new Vector2(460f, 80f));
        appName.fontSize = 54;
        appName.color = Ink;
        appName.alignment = TextAnchor.MiddleLeft;
        // Only the look is set; the version text itself is left as it is.
        var version = Require<Text>(content, "Top/VersionValue");
        Place(version.rectTransform, new Vector2(60f, 580f), new Vector2(460f, 60f));
        version.fontSize = 38;
        version.color = new Color(0.55f, 0.35f, 0.15f, 1f);
        version.alignment = TextAnchor.MiddleLeft;

        SwitchRow(content, "Sound", 430f, "icon_sound", TermSound);
        SwitchRow(content, "Music", 250f, "icon_music", TermMusic);
        SwitchRow(content, "VIbration", 70f, "icon_vibrate", TermVibration);
        BigButton(Require<RectTransform>(content, "Bottom/RenameDogBtn"), new Vector2(0f, -120f), new Vector2(740f, 150f), "btn_orange", "icon_bone", TermRename);
        BigButton(Require<RectTransform>(content, "Bottom/FeedBackBtn"), new Vector2(0f, -290f), new Vector2(740f, 150f), "btn_blue", "icon_info", TermFeedback);
        BigButton(Require<RectTransform>(content, "Bottom/RateUsBtn"), new Vector2(0f, -460f), new Vector2(740f, 150f), "btn_green", "icon_star", TermRateUs);
        // The links stand side by side: 380 wide at -200 and 200, which leaves 20 between their
        // touch areas.
        LinkButton(Require<RectTransform>(content, "Bottom/TermsOfServiceBtn"), new Vector2(-200f, -640f), new Vector2(380f, 90f), TermTerms);
        LinkButton(Require<RectTransform>(content, "Bottom/PrivacyPolicyBtn"), new Vector2(200f, -640f), new Vector2(380f, 90f), TermPrivacy);
    }

    private static void DressQuit(RectTransform root)
    {
        var size = new Vector2(860f, 700f);
        var content = Card(root, size, TermQuitTitle);
        CloseButton(content, "Top/Close", size);
        // The box is 220 high around 90, so it ends at -20, well above the button's top edge at
        // -90.
        Desc(content, TermQuitDesc, 90f, new Vector2(700f, 220f));
        BigButton(Require<RectTransform>(content, "Bottom/Yes"), new Vector2(0f, -170f), new Vector2(520f, 160f), "btn_red", null, TermQuitYes, 58);
    }

    private static void DressTutorialTip(RectTransform root)
    {
        var size = new Vector2(860f, 820f);
        var content = Card(root, size, TermTipTitle);
        // The tip's close button has no effect of its own; the No button answers.
        Require<RectTransform>(content, "Top/Close").gameObject.SetActive(false);
        // The picture is added to the card itself, not to a group, so it is drawn after the groups
        // that were already there.
        Picture(content, "Hand", Icon("hand"), new Vector2(0f, 190f), new Vector2(150f, 150f));
        Desc(content, TermTipDesc, 20f, new Vector2(700f, 160f));
        BigButton(Require<RectTransform>(content, "Bottom/Yes"), new Vector2(0f, -180f), new Vector2(560f, 160f), "btn_green", null, TermTipYes, 58);
        var no = Require<RectTransform>(content, "Bottom/No");
        // The No answer is a quieter text link under the large Yes button, but its touch area is
        // still 420 x 90.
        LinkButton(no, new Vector2(0f, -320f), new Vector2(420f, 90f), TermTipNo);
        // LinkButton creates the label in its own blue, so the brown can be set only after that
        // call.
        no.Find("Label")!.GetComponent<Text>()!.color = new Color(0.55f, 0.35f, 0.15f, 1f);
    }

    private static void DressRefresh(RectTransform root)
    {
        var size = new Vector2(860f, 780f);
        var content = Card(root, size, TermRefreshTitle);
        CloseButton(content, "Top/Close", size);
        Picture(content, "Brain", Icon("icon_brain"), new Vector2(0f, 170f), new Vector2(160f, 160f));
        Desc(content, TermRefreshDesc, 0f, new Vector2(700f, 160f));
        // This template keeps its button under "Button", not "Bottom"; Card stretches that group
        // too, so the position still counts from the card's centre.
        BigButton(Require<RectTransform>(content, "Button/Ok"), new Vector2(0f, -220f), new Vector2(480f, 160f), "btn_green", null, TermOk, 60);
    }

    private static void DressGroup(RectTransform root)
    {
        var size = new Vector2(860f, 800f);
        var content = Card(root, size, TermGroupTitle);
        CloseButton(content, "Top/Close", size);
        Picture(content, "Heart", Icon("icon_heart"), new Vector2(0f, 180f), new Vector2(140f, 140f));
        Desc(content, TermGroupDesc, 0f, new Vector2(700f, 180f));
        // The button's top edge is at -220 + 80 = -140, below the description's box, which ends at
        // -90.
        BigButton(Require<RectTransform>(content, "Bottom/Yes"), new Vector2(0f, -220f), new Vector2(520f, 160f), "btn_blue", null, TermGroupJoin, 60);
    }

    private static void DressConfirm(RectTransform root)
    {
        var size = new Vector2(860f, 720f);
        // This dialog's title and message have no fixed language term: null keeps Card from
        // setting one, and the texts below are styled while their words are left alone.
        var content = Card(root, size, null);
        var ribbon = Picture(Require<RectTransform>(content, "Top"), "Ribbon", Ui("ribbon"), new Vector2(0f, size.y / 2f - 10f), new Vector2(720f, 160f));
        ribbon.transform.SetAsFirstSibling();
        // Unlike Card, which can add a title, this needs the template's own text and keeps it as
        // the place for the caller's words.
        var title = Require<Text>(content, "Top/Title");
        Place(title.rectTransform, new Vector2(0f, size.y / 2f), new Vector2(560f, 110f));
        Fit(title, 60, 36);
        title.color = Color.white;
        title.alignment = TextAnchor.MiddleCenter;
        CloseButton(content, "Top/Close", size);
        var desc = Require<Text>(content, "Middle/MainDesc");
        Place(desc.rectTransform, new Vector2(0f, 60f), new Vector2(700f, 260f));
        Fit(desc, 50, 30);
        desc.color = Ink;
        desc.alignment = TextAnchor.MiddleCenter;
        // Messages vary in length, so lines wrap within 700 and the size may drop from 50 to 30.
        desc.horizontalOverflow = HorizontalWrapMode.Wrap;
        BigButton(Require<RectTransform>(content, "Bottom/No"), new Vector2(-195f, -200f), new Vector2(360f, 160f), "btn_cream", null, TermNo, 56);
        // BigButton makes labels white, which would hardly show on the cream face; the ink colour
        // has to be set after it.
        Require<Text>(content, "Bottom/No/Label").color = Ink;
        BigButton(Require<RectTransform>(content, "Bottom/Yes"), new Vector2(195f, -200f), new Vector2(360f, 160f), "btn_green", null, TermYes, 56);
    }

    private static void DressAtt(RectTransform root)
    {
        var size = new Vector2(860f, 860f);
        // The title is built here as in DressConfirm, with 60 as its largest size instead of
        // Card's 64, but with a fixed term.
        var content = Card(root, size, null);
        var ribbon = Picture(Require<RectTransform>(content, "Top"), "Ribbon", Ui("ribbon"), new Vector2(0f, size.y / 2f - 10f), new Vector2(720f, 160f));
        ribbon.transform.SetAsFirstSibling();
        var title = Localized(Require<Text>(content, "Top/Title"), TermAttTitle);
        Place(title.rectTransform, new Vector2(0f, size.y / 2f), new Vector2(560f, 110f));
        Fit(title, 60, 36);
        title.color = Color.white;
        title.alignment = TextAnchor.MiddleCenter;
        var desc = Localized(Require<Text>(content, "Middle/MainDesc"), TermAttDesc);
        Place(desc.rectTransform, new Vector2(0f, 120f), new Vector2(700f, 260f));
        Fit(desc, 48, 30);
        desc.color = Ink;
        desc.alignment = TextAnchor.MiddleCenter;
        desc.horizontalOverflow = HorizontalWrapMode.Wrap;
        // The two answers are stacked, the large button ending at -270 and the text below it
        // starting at -285. No close button is dressed for this dialog.
        BigButton(Require<RectTransform>(content, "Bottom/YesBtn"), new Vector2(0f, -190f), new Vector2(560f, 160f), "btn_green", null, TermAttAllow, 56);
        // The node carries the Text itself, so it is styled directly and no child label is added.
        var notYet = Require<RectTransform>(content, "Bottom/NotYetBtn");
        Place(notYet, new Vector2(0f, -330f), new Vector2(420f, 90f));
        var label = Localized(notYet.GetComponent<Text>()!, TermAttNotYet);
        label.fontSize = 42;
        label.color = new Color(0.55f, 0.35f, 0.15f, 1f);
        label.alignment = TextAnchor.MiddleCenter;
        // The words are the button's touch surface here; with this off, the text would no longer
        // catch the tap.
        label.raycastTarget = true;
    }

    private static void DressUpdate(RectTransform root)
    {
        var size = new Vector2(860f, 780f);
        var content = Card(root, size, TermUpdateTitle);
        CloseButton(content, "Top/Close", size);
        Picture(content, "Gift", Icon("icon_gift"), new Vector2(0f, 170f), new Vector2(150f, 150f));
        Desc(content, TermUpdateDesc, 0f, new Vector2(700f, 160f));
        // The button belongs to the Middle group in this template, which makes no difference to
        // its place because Middle covers the card.
        BigButton(Require<RectTransform>(content, "Middle/ConfirmBtn"), new Vector2(0f, -220f), new Vector2(520f, 160f), "btn_green", null, TermUpdateBtn, 60);
    }

    /// <summary>
    /// The toast: a dark rounded strip above the slots' row with the message in white. Its show clip fades and lifts it
    /// in, holds, and fades it out; the page's own open and close clips are dropped (the show clip does both).
    /// </summary>
    private static void DressToast(RectTransform root)
    {
        // The toast's template has no "Dialog/Content", so none of Card's steps apply and the
        // strip is dressed directly.
        var item = Require<RectTransform>(root, "ToastItem");
        HideCaption(item);
        // The y of -420 is repeated in the clip's second height key below; the clip sets absolute
        // heights, so move both together.
        Place(item, new Vector2(0f, -420f), new Vector2(880f, 180f));
        var strip = ImageOf(item);
        strip.sprite = Ui("toast");
        strip.type = Image.Type.Sliced;
        strip.color = new Color(1f, 1f, 1f, 0.94f);
        // Neither the strip nor its text takes touches, so a message does not block what lies
        // under it.
        strip.raycastTarget = false;
        // BG must cover the strip because the text's inset of 28 is measured from it.
        Stretch(Require<RectTransform>(item, "BG"));
        var text = Require<Text>(item, "BG/ToastText");
        Stretch(text.rectTransform, 28f);
        Fit(text, 46, 30);
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.raycastTarget = false;

        var clip = new AnimationClip(ToastClip, ToastSeconds);
        // With 2.2 s the strip is opaque from 0.2 to 1.9 s and gone at the end. The hold's end is
        // worked out from ToastSeconds, so the fade-out stays 0.3 s long.
        clip.SetCurve("", AnimProperty.Alpha, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.2f, 1f), new Keyframe(ToastSeconds - 0.3f, 1f), new Keyframe(ToastSeconds, 0f)));
        // Rises 40 units quickly during the fade-in, then drifts up another 20 for the rest of the
        // time, so the strip keeps moving slightly while it is read.
        clip.SetCurve("", AnimProperty.AnchoredY, new AnimationCurve(
            new Keyframe(0f, -460f), new Keyframe(0.2f, -420f), new Keyframe(ToastSeconds, -400f)));
        var animation = item.GetComponent<Animation>()!;
        animation.clip = clip;
        animation.playAutomatically = false;

        // The show clip has already faded the strip out when the page closes, and the page's animator keeps holding
        // its last state's pose: the close clip leaves the strip alone (a plain one would flash it back and then hold
        // it hidden under the next toast). The open clip is never played: the toast plays its own.
        var close = root.GetComponent<Animator>()?.runtimeAnimatorController?.FindState(BasePage.CommonDialogClose);
        // When the animator, its controller, the close state or its motion is missing, the step is
        // skipped and the page keeps what it has.
        if (close?.motion is { } plain)
        {
            // Keeps the name and length of the clip it replaces, so the closing takes the same
            // time as before.
            var still = new AnimationClip(BasePage.CommonDialogClose, plain.length);
            // The empty path is the page's root, where the animator sits, not ToastItem. The value
            // is zero throughout, so the root shows no fade of its own.
            still.SetCurve("", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, plain.length, 0f));
            close.motion = still;
        }
    }
}
