/*
 * Gives the questionnaire its looks in two ways. Register hands the template registry builders
 * that make the three question views from nothing, while Dress restyles the guide, finish and main
 * dialogs whose nodes already exist. The dialogs share Popup for the card and ribbon, and the
 * question views share QuestionRoot and Field. Node names matter throughout, since the dialogs are
 * dressed by path. In the built views the page and option components are added last, when their
 * child nodes are in place.
 */
using Engine;
using Engine.UI;
using Res;
using UI.Survey;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The questionnaire's looks: the guide, survey and thank-you dialogs as cream cards with a ribbon title like the
/// other dialogs, and the three question views (single choice, multiple choice, free text) the survey page stacks.
/// An option is a rounded strip with a round marker that turns into a green check strip when chosen.
/// </summary>
internal static class SurveyTemplates
{
    public const string TermTitle = "survey_title";
    public const string TermNext = "survey_next";
    public const string TermSubmit = "survey_submit";
    public const string TermPrevious = "survey_previous";
    public const string TermLater = "survey_later";
    public const string TermStart = "survey_start";
    public const string TermClaim = "survey_claim";

    /// <summary>
    /// Main text colour on the cream cards; Soft is for secondary text such as the info line and
    /// the counter.
    /// </summary>
    private static readonly Color Ink = PlainTemplates.BrownColor;
    private static readonly Color Soft = new(0.55f, 0.35f, 0.15f, 1f);
    /// <summary>
    /// Fully transparent, for images that should catch touches or stay in the tree without being
    /// seen.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);
    /// <summary>
    /// The main dialog's title, pill, close button and bottom row are all placed from this size.
    /// The scroll area and its slider have fixed numbers and need adjusting by hand if it changes.
    /// </summary>
    private static readonly Vector2 MainSize = new(960f, 1600f);

    public static void Register()
    {
        // The registry receives a function, not a built object, so nothing is created at this
        // point.
        TemplateRegistry.Register(ResDefine.SurveyPage.SinglePage, () => BuildChoice<SurveySinglePage, SingleOption>("SinglePage"));
        TemplateRegistry.Register(ResDefine.SurveyPage.MultiplePage, () => BuildChoice<SurveyMultiplePage, MultipleOption>("MultiplePage"));
        TemplateRegistry.Register(ResDefine.SurveyPage.InputPage, BuildInput);
    }

    public static void Dress(string view, RectTransform root)
    {
        // There is no default case: a view with another name is left as it is.
        switch (view)
        {
            case nameof(SurveyGuide): DressGuide(root); break;
            case nameof(SurveyFinish): DressFinish(root); break;
            case nameof(SurveyMain): DressMain(root); break;
        }
    }

    /// <summary>The node becomes a sliced cream card of <paramref name="size"/> with a ribbon behind its title.</summary>
    private static RectTransform Popup(RectTransform card, Vector2 size, Text? title)
    {
        HideCaption(card);
        Place(card, Vector2.zero, size);
        var panel = ImageOf(card);
        panel.sprite = Ui("popup");
        panel.type = Image.Type.Sliced;
        panel.color = Color.white;
        // The card takes touches itself, so a tap on its empty parts does not reach something
        // drawn beneath it.
        panel.raycastTarget = true;
        // The ribbon keeps 60 free on each side but is never wider than 720. A card 860 wide gets
        // 720, since 740 is over the cap; the width only shrinks on cards narrower than 840.
        var ribbon = Picture(card, "Ribbon", Ui("ribbon"), new Vector2(0f, size.y / 2f - 10f), new Vector2(Math.Min(720f, size.x - 120f), 160f));
        // Moved to the back of the card's children so that the title and the other content draw
        // over it.
        ribbon.transform.SetAsFirstSibling();
        // The main dialog passes null because it makes its own title under Top.
        if (title != null)
        {
            Place(title.rectTransform, new Vector2(0f, size.y / 2f), new Vector2(560f, 110f));
            title.color = Color.white;
            title.alignment = TextAnchor.MiddleCenter;
            // Keeps the font the text already has when no display font is available.
            title.font = DisplayFont() ?? title.font;
            Fit(title, 60, 34);
        }
        return card;
    }

    private static Text Body(Text text, Vector2 position, Vector2 box, int size)
    {
        Place(text.rectTransform, position, box);
        text.color = Ink;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        return Fit(text, size, 30);
    }

    /// <summary>The reward line: a gift and "x5" in the display font.</summary>
    private static void Reward(Text count, Vector2 position)
    {
        // The gift is added beside the count, not under it, so both offsets are measured in the
        // same parent, which must exist.
        var holder = count.transform.parent!;
        // The pair is set around the given position: the gift spans -125 to -15 and the count -5
        // to 155, leaving 10 between them.
        Picture(holder, "Gift", Icon("icon_gift"), position + new Vector2(-70f, 0f), new Vector2(110f, 110f));
        Place(count.rectTransform, position + new Vector2(75f, 0f), new Vector2(160f, 100f));
        count.font = DisplayFont() ?? count.font;
        count.fontSize = 60;
        count.color = new Color(0.93f, 0.45f, 0.05f, 1f);
        count.alignment = TextAnchor.MiddleLeft;
    }

    private static void DressGuide(RectTransform root)
    {
        var size = new Vector2(860f, 860f);
        var card = Popup(Require<RectTransform>(root, "Dialog"), size, Require<Text>(root, "Dialog/Title"));
        Body(Require<Text>(card, "Content"), new Vector2(0f, 140f), new Vector2(700f, 260f), 48);
        Reward(Require<Text>(card, "RewardCount"), new Vector2(0f, -50f));
        DialogTemplates.BigButton(Require<RectTransform>(card, "Yes"), new Vector2(0f, -210f), new Vector2(540f, 160f), "btn_green", null, TermStart, 58);
        var later = Require<RectTransform>(card, "Later");
        Place(later, new Vector2(0f, -350f), new Vector2(420f, 90f));
        // The link has no visible box, so a transparent image gives it a touch area of 420 by 90
        // instead of the bare letters.
        var hit = ImageOf(later);
        hit.color = Clear;
        hit.raycastTarget = true;
        Term(later, "Label", TermLater, 42, Soft, Vector2.zero, new Vector2(420f, 90f));
    }

    private static void DressFinish(RectTransform root)
    {
        var size = new Vector2(860f, 800f);
        var closeBg = Require<Image>(root, "CloseBg");
        Stretch(closeBg.rectTransform);
        closeBg.color = Clear;
        // An unseen full-size layer that still receives taps around the card.
        closeBg.raycastTarget = true;
        var card = Popup(Require<RectTransform>(root, "Content"), size, Require<Text>(root, "Content/Title"));
        Body(Require<Text>(card, "Desc"), new Vector2(0f, 130f), new Vector2(700f, 220f), 48);
        Reward(Require<Text>(card, "RewardCount"), new Vector2(0f, -60f));
        DialogTemplates.BigButton(Require<RectTransform>(card, "Yes"), new Vector2(0f, -240f), new Vector2(520f, 160f), "btn_green", null, TermClaim, 60);
    }

    private static void DressMain(RectTransform root)
    {
        var blur = Require<Image>(root, "SimpleBlurBG");
        Stretch(blur.rectTransform);
        blur.color = Clear;
        // The card is dressed before its parts, and the later offsets count from its centre, where
        // the top edge is at 800.
        var card = Popup(Require<RectTransform>(root, "Content"), MainSize, null);
        var top = Require<RectTransform>(card, "Top");
        // Top fills the whole card instead of a strip at its head, so its children use the card's
        // own coordinates.
        Stretch(top);
        var title = Term(top, "Title", TermTitle, 60, Color.white, new Vector2(0f, MainSize.y / 2f), new Vector2(560f, 110f));
        title.font = DisplayFont() ?? title.font;
        Fit(title, 60, 34);
        DialogTemplates.CloseButton(card, "Top/Close", MainSize);

        // The progress in a pill under the ribbon.
        var pill = Picture(top, "ProgressPill", Ui("pill"), new Vector2(0f, MainSize.y / 2f - 150f), new Vector2(220f, 84f));
        // The progress text is already under Top, so the pill has to go to the back or it would
        // hide the numbers.
        pill.transform.SetAsFirstSibling();
        var progress = Require<Text>(card, "Top/ProgressText");
        Place(progress.rectTransform, new Vector2(0f, MainSize.y / 2f - 148f), new Vector2(220f, 84f));
        progress.font = DisplayFont() ?? progress.font;
        progress.fontSize = 48;
        progress.color = Color.white;
        progress.alignment = TextAnchor.MiddleCenter;

        var playBg = Require<RectTransform>(card, "PlaypageBG");
        Stretch(playBg);
        // This background must exist in the tree, but it is switched off for this look.
        playBg.gameObject.SetActive(false);

        // The questions scroll between the progress and the buttons.
        var scrollNode = Require<RectTransform>(card, "ScrollView");
        // Spans y from -550 to 570. The pill ends at 608 and the buttons begin at -595, so the
        // area clears both; growing it by much more would run under them.
        Place(scrollNode, new Vector2(0f, 10f), new Vector2(840f, 1120f));
        // Cuts off the parts of the questions that reach outside the scroll area.
        scrollNode.gameObject.AddComponent<RectMask2D>();
        var hit = ImageOf(scrollNode);
        hit.color = Clear;
        // Lets a touch that lands between the questions still reach the scroll area.
        hit.raycastTarget = true;
        var content = Require<RectTransform>(card, "ScrollView/PageContent");
        // Pinned to the top edge with its pivot there, so added height extends downwards. It
        // starts with no height of its own.
        Anchor(content, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 0f));
        var scroll = scrollNode.GetComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.viewport = scrollNode;
        // Both axes start switched off and the slider is hidden further down; this method turns
        // neither on.
        scroll.horizontal = false;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var sliderNode = Require<RectTransform>(card, "ScrollView/Slider");
        Anchor(sliderNode, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-2f, 0f), new Vector2(14f, 1060f));
        Picture(sliderNode, "Track", Ui("progress_bg"), Vector2.zero, new Vector2(14f, 1060f));
        var handle = Picture(sliderNode, "Handle", Ui("progress_fill"), Vector2.zero, new Vector2(14f, 160f));
        var slider = sliderNode.GetComponent<Slider>()!;
        // With this direction the value 1 puts the handle at the top, which is where the questions
        // start.
        slider.direction = Slider.Direction.BottomToTop;
        slider.handleRect = handle.rectTransform;
        // Set without notifying, so listeners on the slider do not react while the dialog is being
        // dressed.
        slider.SetValueWithoutNotify(1f);
        sliderNode.gameObject.SetActive(false);

        var bottom = Require<RectTransform>(card, "Bottom");
        Stretch(bottom);
        // 130 above the card's lower edge: -800 + 130 = -670.
        float y = -MainSize.y / 2f + 130f;
        var previous = Require<RectTransform>(card, "Bottom/Previous");
        DialogTemplates.BigButton(previous, new Vector2(-225f, y), new Vector2(380f, 150f), "btn_cream", null, TermPrevious, 54);
        // Done after BigButton has dressed the button, because dark text is wanted on the cream
        // face.
        Require<Text>(previous, "Label").color = Ink;
        // Next and Submit take the same spot, and each has a Normal and a Gray face of equal size,
        // found as "NextNormal", "NextGray" and so on. None is hidden here, so the page has to
        // choose which one shows.
        foreach (var (group, term) in new[] { ("Next", TermNext), ("Submit", TermSubmit) })
        {
            var node = Require<RectTransform>(card, "Bottom/" + group);
            Place(node, new Vector2(225f, y), new Vector2(380f, 150f));
            DialogTemplates.BigButton(Require<RectTransform>(node, group + "Normal"), Vector2.zero, new Vector2(380f, 150f), "btn_green", null, term, 54);
            DialogTemplates.BigButton(Require<RectTransform>(node, group + "Gray"), Vector2.zero, new Vector2(380f, 150f), "btn_gray", null, term, 54);
            // The gray face is only a picture and lets touches pass.
            Require<Image>(node, group + "Gray").raycastTarget = false;
        }
    }

    // ---- question views ------------------------------------------------------------------------

    private static RectTransform QuestionRoot(string name)
    {
        var root = Node(null, name);
        // Hangs from the top centre of its parent, so a y offset gives the distance of the
        // question's upper edge.
        Anchor(root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(SurveyLayout.Width, 400f));
        var title = AddText(root, "Title", string.Empty, 48, Ink, TextAnchor.MiddleLeft);
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        title.font = DisplayFont() ?? title.font;
        Fit(title, 48, 30);
        title.raycastTarget = false;
        // Info is a holder whose text stretches to fill it, so sizing the holder sizes the text.
        // Title, Info and Options get no position in this builder.
        var info = Node(root, "Info");
        var infoText = AddText(info, "Text", string.Empty, 36, Soft, TextAnchor.MiddleLeft);
        Stretch(infoText.rectTransform);
        infoText.horizontalOverflow = HorizontalWrapMode.Wrap;
        Fit(infoText, 36, 26);
        infoText.raycastTarget = false;
        return root;
    }

    private static GameObject BuildChoice<TPage, TOption>(string name) where TPage : SurveyQuestionView where TOption : SurveyOption
    {
        var root = QuestionRoot(name);
        var options = Node(root, "Options");
        // One option row is built, whatever the number of answers.
        BuildOption<TOption>(options);
        root.gameObject.AddComponent<TPage>();
        return root.gameObject;
    }

    private static void BuildOption<TOption>(RectTransform parent) where TOption : SurveyOption
    {
        var option = Node(parent, "Option");
        var strip = option.gameObject.AddComponent<Image>();
        strip.sprite = Ui("option");
        strip.type = Image.Type.Sliced;
        strip.color = Color.white;
        strip.raycastTarget = true;
        option.gameObject.AddComponent<Button>();

        var top = new Vector2(0f, 1f);
        var unselect = Node(option, "UnSelect");
        // A box 120 wide with the mark in its middle, so the unselected mark is centred at x = 60,
        // the same as the selected one.
        Anchor(unselect, top, top, new Vector2(0f, 1f), Vector2.zero, new Vector2(120f, SurveyLayout.OptionHeight));
        Picture(unselect, "Mark", Ui("btn_round_cream"), Vector2.zero, new Vector2(64f, 64f));

        var select = Node(option, "Select");
        // Select spans the full width but has a fixed height from the top, so it covers only the
        // answer line if the row grows taller for its input.
        Anchor(select, top, new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, SurveyLayout.OptionHeight));
        var chosen = Picture(select, "Strip", Ui("option_selected"));
        Stretch(chosen.rectTransform);
        chosen.type = Image.Type.Sliced;
        var mark = Picture(select, "Mark", Ui("btn_round_green"));
        Anchor(mark.rectTransform, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(64f, 64f));
        // With the pivot in the centre, the 60 is measured to the middle of the mark, and the swap
        // between the two states does not shift it.
        mark.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var check = Picture(select, "Check", Icon("icon_check"));
        Anchor(check.rectTransform, new Vector2(0f, 0.5f), new Vector2(60f, 2f), new Vector2(46f, 46f));
        check.rectTransform.pivot = new Vector2(0.5f, 0.5f);

        var label = AddText(option, "Content", string.Empty, 42, Ink, TextAnchor.MiddleLeft);
        // Starts 120 from the left, clear of the mark, and is 150 narrower than the row, which
        // leaves 30 free on the right.
        Anchor(label.rectTransform, top, new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(120f, 0f), new Vector2(-150f, SurveyLayout.OptionHeight));
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        Fit(label, 42, 28);
        label.raycastTarget = false;

        var input = Field(option, "Input", 40);
        // Begins 6 above the lower end of the answer line and keeps 24 free on each side; it stays
        // inactive until something shows it.
        Anchor((RectTransform)input.transform, top, new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -SurveyLayout.OptionHeight + 6f),
            new Vector2(-48f, SurveyLayout.OptionInputHeight - 24f));
        input.SetActive(false);

        // Added after all the children, so that a lookup by name can find them.
        option.gameObject.AddComponent<TOption>();
    }

    /// <summary>A text field node: the cream input box, its text and a faint "..." hint, and the scroll pass-through.</summary>
    private static GameObject Field(Transform parent, string name, int fontSize)
    {
        var node = Node(parent, name);
        var box = node.gameObject.AddComponent<Image>();
        box.sprite = Ui("input");
        box.type = Image.Type.Sliced;
        box.color = Color.white;
        box.raycastTarget = true;
        var field = node.gameObject.AddComponent<InputField>();
        var value = AddText(node, "Text", string.Empty, fontSize, Ink, TextAnchor.UpperLeft);
        Stretch(value.rectTransform, 24f);
        // Tags typed by the player stay plain characters instead of changing the look of the text.
        value.supportRichText = false;
        value.horizontalOverflow = HorizontalWrapMode.Wrap;
        var hint = AddText(node, "Placeholder", "...", fontSize, new Color(Ink.r, Ink.g, Ink.b, 0.35f), TextAnchor.UpperLeft);
        Stretch(hint.rectTransform, 24f);
        // The field needs to be told which text it edits and which it shows while empty; both use
        // the same inset of 24, so the hint sits where typing begins.
        field.textComponent = value;
        field.placeholder = hint;
        field.characterLimit = SurveyLayout.CharacterLimit;
        // Long answers wrap over several lines, while Enter submits instead of starting a new
        // line.
        field.lineType = InputField.LineType.MultiLineSubmit;
        node.gameObject.AddComponent<SurveyInputField>();
        return node.gameObject;
    }

    private static GameObject BuildInput()
    {
        var root = QuestionRoot("InputPage");
        Field(root, "Field", 42);
        // The starting text is written out in full; it is not derived from
        // SurveyLayout.CharacterLimit, which Field applies to the input.
        var count = AddText(root, "Count", "0/80", 34, Soft, TextAnchor.MiddleRight);
        count.raycastTarget = false;
        root.gameObject.AddComponent<SurveyInputPage>();
        return root.gameObject;
    }
}
