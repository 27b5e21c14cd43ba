/*
 * Turns the bare nodes of the questionnaire dialog into its finished look. DressSurvey takes the
 * dialog's root, builds the card, then finds the existing nodes by path and gives them pictures,
 * text styles and positions. The SurveyPages table drives the middle part: each row names a page
 * node and its option nodes, and SurveyOptionLook dresses them one at a time. Node names and their
 * order in that table also decide which text key each option gets, so table, node tree and keys
 * must change together.
 */
using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

// The first-launch questionnaire (page 41): a tall cream card with Skip at the top right, the question under the
// ribbon, one column of large options per question, and Back with the "1/3" progress at the foot.
internal static partial class DialogTemplates
{
    public const string TermQuestionSkip = "question_skip";
    public const string TermQuestionBack = "question_back";
    public static readonly Vector2 SurveyCard = new(920f, 1480f);
    /// <summary>An option's size; the gap between two options.</summary>
    public static readonly Vector2 SurveyOption = new(760f, 132f);
    public const float SurveyOptionGap = 22f;

    /// <summary>The option nodes of each question's page, in the order of their answer numbers.</summary>
    public static readonly (string Page, string[] Options)[] SurveyPages =
    [
        ("Page1", ["Under45", "Age45", "Age55", "Age65", "Age75", "AgeNotSay"]),
        ("Page2", ["Male", "Female", "GenderNotBinary", "GenderNotToSay"]),
        ("Page3", ["Yes", "No"]),
    ];

    /// <summary>
    /// Sets the style of the question and progress texts but not their wording; only Skip, Back and
    /// the option labels are given text keys here.
    /// </summary>
    private static void DressSurvey(RectTransform root)
    {
        var content = Card(root, SurveyCard, null);
        // Half the card is (460, 740), so positions below are written as distances from its edges:
        // half.x - 130 is 330, near the right side, and -half.y + 100 is -640, near the foot.
        var half = SurveyCard / 2f;
        var ribbon = Picture(Require<RectTransform>(content, "Top"), "Ribbon", Ui("ribbon"), new Vector2(0f, half.y - 20f), new Vector2(640f, 150f));
        // Siblings draw in order, so the ribbon goes first to stay behind the Skip button and the
        // question, which share its parent.
        ribbon.transform.SetAsFirstSibling();
        Picture(ribbon.transform, "Icon", Icon("icon_question"), new Vector2(0f, 8f), new Vector2(86f, 86f));

        var skip = Require<RectTransform>(content, "Top/Skip");
        Face(ImageOf(skip), Ui("btn_cream"), new Vector2(half.x - 130f, half.y - 120f), new Vector2(200f, 96f), Image.Type.Sliced);
        Term(skip, "Label", TermQuestionSkip, 42, Ink, new Vector2(0f, 4f), new Vector2(180f, 90f));

        var question = Require<Text>(content, "Top/Question");
        Place(question.rectTransform, new Vector2(0f, half.y - 250f), new Vector2(SurveyCard.x - 120f, 150f));
        question.fontSize = 60;
        question.color = Ink;
        question.alignment = TextAnchor.MiddleCenter;
        question.horizontalOverflow = HorizontalWrapMode.Wrap;
        question.raycastTarget = false;
        question.font = DisplayFont();
        Fit(question, 60, 36);

        var middle = Require<RectTransform>(content, "Middle");
        foreach (var (page, options) in SurveyPages)
        {
            var pageNode = Stretch(Require<RectTransform>(middle, page));
            // The page number is whatever follows the four letters of "Page", so "Page3" gives 3;
            // a name without a number there makes the parse throw.
            int number = int.Parse(page[4..], System.Globalization.CultureInfo.InvariantCulture);
            // The options stand in one column, centred a little below the card's middle.
            float step = SurveyOption.y + SurveyOptionGap;
            // Half the column's span is added to -30 so that the column is centred there. With a
            // step of 154, six options run from 355 down to -415, and two stand at 47 and -107.
            float top = -30f + step * (options.Length - 1) / 2f;
            // The array index picks both the place and the key: "Age45" is second on Page1, so it
            // gets question1_1_answer2. Reordering the names changes which answer text each node
            // shows.
            for (int i = 0; i < options.Length; i++)
                SurveyOptionLook(Require<RectTransform>(pageNode, options[i]), new Vector2(0f, top - i * step),
                    $"question1_{number}_answer{i + 1}");
        }

        var back = Require<RectTransform>(content, "Bottom/Back");
        Face(ImageOf(back), Ui("btn_blue"), new Vector2(-half.x + 170f, -half.y + 100f), new Vector2(240f, 110f), Image.Type.Sliced);
        Picture(back, "Icon", Icon("icon_back"), new Vector2(-70f, 4f), new Vector2(60f, 60f));
        Term(back, "Label", TermQuestionBack, 44, Color.white, new Vector2(30f, 4f), new Vector2(140f, 100f));

        var progress = Require<Text>(content, "Bottom/Process");
        Place(progress.rectTransform, new Vector2(0f, -half.y + 100f), new Vector2(260f, 100f));
        progress.fontSize = 56;
        progress.color = SoftInk;
        progress.alignment = TextAnchor.MiddleCenter;
        progress.raycastTarget = false;
        progress.font = DisplayFont();
    }

    private static readonly Color SoftInk = new(0.56f, 0.36f, 0.20f, 1f);

    /// <summary>One option: child 0 its normal look, child 1 its selected look (orange, with a tick), then its label.</summary>
    private static void SurveyOptionLook(RectTransform option, Vector2 position, string term)
    {
        Place(option, position, SurveyOption);
        var hit = ImageOf(option);
        // The option's own image draws nothing and serves only as the touch area; the two child
        // pictures carry the look and let touches through.
        hit.sprite = null;
        hit.color = Clear;
        hit.raycastTarget = true;
        var button = option.GetComponent<Button>();
        // The button's own transition would act on a graphic, while here the state is shown by
        // child pictures, so it is turned off.
        if (button != null) button.transition = Selectable.Transition.None;
        var normal = Picture(option, "Normal", Ui("option"), Vector2.zero, SurveyOption);
        normal.type = Image.Type.Sliced;
        normal.raycastTarget = false;
        normal.transform.SetSiblingIndex(0);
        var selected = Picture(option, "Selected", Ui("option_selected"), Vector2.zero, SurveyOption);
        selected.type = Image.Type.Sliced;
        selected.raycastTarget = false;
        selected.transform.SetSiblingIndex(1);
        var tick = Picture(selected.transform, "Tick", Icon("icon_check"), new Vector2(SurveyOption.x / 2f - 80f, 0f), new Vector2(70f, 70f));
        tick.raycastTarget = false;
        // The tick is a child of this picture, so switching the one object shows or hides both;
        // every option starts unselected.
        selected.gameObject.SetActive(false);
        var label = Term(option, "Label", term, 50, Ink, new Vector2(0f, 2f), new Vector2(SurveyOption.x - 200f, SurveyOption.y - 20f));
        label.raycastTarget = false;
        Fit(label, 50, 30);
    }
}
