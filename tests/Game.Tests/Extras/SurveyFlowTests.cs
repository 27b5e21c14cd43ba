/*
 * Tests the survey controller, the configuration check and the answer texts in memory, with no
 * files or game. Start builds a controller over a small questionnaire from SurveyKit and attaches
 * a fake page, which keeps the last values the controller sent it. Tests then answer questions by
 * id, click through the pages and read the fake page or the record. The survey's shape matters
 * throughout: an option can lead to a page of its own, and that decides both the route and the
 * progress shown.
 */
using Config;
using Survey;
using Survey.Data;
using static Game.Tests.Extras.SurveyKit;

namespace Game.Tests.Extras;

/// <summary>
/// Each test builds its own controller and record; the one static value changed here is the user
/// property sink, which its test puts back.
/// </summary>
public sealed class SurveyFlowTests
{
    /// <summary>
    /// Without a record the survey starts fresh on a new one carrying the configuration's id.
    /// InitUI already refreshes the page, so the fake page can be read as soon as this returns.
    /// </summary>
    private static (SurveyController Controller, FakeSurveyPage Page) Start(SurveyConfig config, SurveyRecord? record = null)
    {
        var controller = new SurveyController(config, record ?? new SurveyRecord { ConfigId = config.Id });
        var page = new FakeSurveyPage();
        controller.InitUI(page);
        return (controller, page);
    }

    [Fact]
    public void Next_stays_off_until_both_forced_questions_of_the_page_are_answered()
    {
        var (c, page) = Start(ThreePages());
        Assert.Equal([1, 2], page.Questions);
        Assert.False(page.CanNext);
        c.OnSingleSelect(1, 11);
        Assert.False(page.CanNext);
        c.OnInput(2, 1, "abc");
        Assert.True(page.CanNext);
        // Clearing the text takes the answer back, so Next must go off again and not stay on from
        // the earlier input.
        c.OnInput(2, 1, "");
        Assert.False(page.CanNext);
        c.OnClickNext();
        Assert.Equal(1, c.CurPageId);                                // refused while Next is off
    }

    [Fact]
    public void The_exclusive_option_clears_the_others_and_another_option_clears_it()
    {
        var (c, _) = Start(FourPages());
        // Option 11 leads to page 2, which holds the multiple choice; option 12 would skip to page
        // 4.
        c.OnSingleSelect(1, 11);
        c.OnClickNext();
        Assert.Equal(2, c.CurPageId);
        var q = c.GetRecord()!.GetQuestionRecord(2, 2)!;
        string Chosen() => string.Join(",", q.Selects.Where(s => s.Value.IsSelected).Select(s => s.Key));
        // The last argument is the id of the exclusive option, 24. Selecting 21 and 22 keeps both,
        // 24 then stands alone, 23 replaces it, and a second 23 switches itself off and leaves
        // nothing chosen.
        c.OnMultiSelect(2, 21, 24);
        c.OnMultiSelect(2, 22, 24);
        Assert.Equal("21,22", Chosen());
        c.OnMultiSelect(2, 24, 24);
        Assert.Equal("24", Chosen());
        c.OnMultiSelect(2, 23, 24);
        Assert.Equal("23", Chosen());
        c.OnMultiSelect(2, 23, 24);
        Assert.Equal("", Chosen());
    }

    [Theory]
    [InlineData(12, new[] { "1/2", "2/2" })]                     // page 1 straight to the last page 4
    [InlineData(11, new[] { "1/2", "2/4", "3/4", "4/4" })]       // page 1, 2, 3, 4
    public void The_progress_counts_the_pages_behind_and_the_fewest_still_to_go(int firstAnswer, string[] expected)
    {
        var (c, page) = Start(FourPages());
        var seen = new List<string> { page.Progress };
        c.OnSingleSelect(1, firstAnswer);
        // Page 2 has a forced question and needs an answer before Next works; page 3 is not forced
        // and is passed blank. The total is pages behind, plus this one, plus the fewest to go: on
        // page 1 that is 0 + 1 + 1 = 2 by way of option 12, on page 2 it is 1 + 1 + 2 = 4.
        while (!page.IsLast)
        {
            if (c.CurPageId == 2) c.OnMultiSelect(2, 21, 24);
            c.OnClickNext();
            seen.Add(page.Progress);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Three_pages_in_a_row_show_one_of_three_first()
    {
        var (_, page) = Start(ThreePages());
        Assert.Equal("1/3", page.Progress);
    }

    [Fact]
    public void Without_a_last_page_the_progress_shows_the_page_number_only_instead_of_overflowing()
    {
        // Every question leads on: the target count is the largest int, and done + target + 1 would wrap.
        var config = MakeSurvey(3, Q(1, 1, EQuestionType.Single, 2, false, O(11)), Q(2, 2, EQuestionType.Single, 1, false, O(21)));
        var (c, page) = Start(config);
        Assert.Equal(SurveyConfigParser.NoLastPage, c.Parser.GetTargetCount(1));
        // The fake page leaves the total out when it is not above zero, so a bare number shows
        // that the controller sent no usable total.
        Assert.Equal("1", page.Progress);
        // Neither question is forced, so Next works without an answer.
        c.OnClickNext();
        Assert.Equal("2", page.Progress);
    }

    [Fact]
    public void A_resumed_survey_goes_back_along_the_pages_in_order_and_Previous_on_page_one_does_nothing()
    {
        // The record holds page 1 and page 3 only (page 3 was reached from 1); the resumed chain is 3, 2, 1.
        var record = new SurveyRecord { ConfigId = 7, HasChange = true };
        // PrevId 0 stands for the start of the chain. Page 3 is stored with PrevId 1, yet going
        // back from it must pass through page 2.
        record.AddPageRecord(new PageRecord { Id = 1, PrevId = 0 });
        record.AddPageRecord(new PageRecord { Id = 3, PrevId = 1 });
        // The record goes through JSON and back, as it would between two runs of the app.
        var text = Utils.JsonHelper.Encode(record);
        var (c, page) = Start(FourPages(), Utils.JsonHelper.Decode<SurveyRecord>(text));
        Assert.Equal(3, c.CurPageId);
        var visited = new List<int> { c.CurPageId };
        // Two steps reach page 1; the third must leave the survey there.
        for (int i = 0; i < 3; i++)
        {
            c.OnClickPrevious();
            visited.Add(c.CurPageId);
        }
        Assert.Equal([3, 2, 1, 1], visited);
        Assert.Equal("1/2", page.Progress);
    }

    [Fact]
    public void Next_and_Submit_hand_the_record_over_for_saving_and_set_the_chosen_options_user_properties()
    {
        var (c, _) = Start(ThreePages());
        int saves = 0, submits = 0;
        c.OnRecordChanged = r => saves++;
        c.OnSubmitted = () => submits++;
        var properties = new List<string>();
        // The sink is static, so the old one is kept and put back in the finally block; otherwise
        // a failed assertion would leave later tests writing into this list.
        var sink = SurveyController.UserPropertySink;
        SurveyController.UserPropertySink = (name, value) => properties.Add(name + "=" + value);
        try
        {
            c.OnSingleSelect(1, 11);
            c.OnInput(2, 1, "x");
            c.OnClickNext();
            c.OnSingleSelect(3, 31);
            c.OnClickNext();
            // Three answers and two clicks on Next give two saves, so answering alone does not
            // save; Submit adds the third.
            Assert.Equal(2, saves);
            c.OnSingleSelect(4, 41);
            c.OnClickSubmit();
        }
        finally
        {
            SurveyController.UserPropertySink = sink;
        }
        Assert.Equal((3, 1), (saves, submits));
        Assert.True(c.GetRecord()!.HasChange);
        // Only option 11 carries a property id. Options 31 and 41 have an empty one and must set
        // nothing.
        Assert.Equal(["p_time=morning"], properties);
    }

    [Fact]
    public void Answer_texts_by_question_type()
    {
        var record = new QuestionRecord { Type = EQuestionType.Multiple };
        record.Selects[21] = new OptionRecord { Type = EOptionType.Normal, IsSelected = true };
        record.Selects[22] = new OptionRecord { Type = EOptionType.Normal };
        record.Selects[23] = new OptionRecord { Type = EOptionType.Input, IsSelected = true, Input = "cats" };
        record.Selects[25] = new OptionRecord { Type = EOptionType.Normal, IsSelected = true };
        // Chosen plain options come first and the free-text option after them with its text in
        // brackets, so 23 follows 25; option 22 is not selected and is left out.
        Assert.Equal("21,25,23,(cats)", SurveyReporter.GetMultipleAnalyze(record));
        var single = new QuestionRecord { Type = EQuestionType.Single };
        single.Selects[14] = new OptionRecord { Type = EOptionType.Input, IsSelected = true, Input = "late" };
        Assert.Equal("14,(late)", SurveyReporter.GetSingleAnalyze(single));
        Assert.Equal("null", SurveyReporter.GetSingleAnalyze(new QuestionRecord { Type = EQuestionType.Single }));
        Assert.Equal("(hello)", SurveyReporter.GetFillAnalyze(new QuestionRecord { Input = "hello" }));
        Assert.Equal("(null)", SurveyReporter.GetFillAnalyze(null));

        var config = ThreePages();
        var whole = new SurveyReporter().GetAllAnalyzeDict(config, new SurveyRecord());
        // This is the id of the survey, 5, and not of a question; the survey has only four of
        // those.
        Assert.Equal(5, whole["question_id"]);
        Assert.Equal("null", whole["q4"]);
    }

    /// <summary>
    /// Each row pairs a part of the expected reason with a survey broken in that one way. In the
    /// page gap row the questions lie on pages 1 and 3, so page 2 is empty.
    /// </summary>
    public static TheoryData<string, SurveyConfig> Refused() => new()
    {
        { "the question id 1 is used twice", MakeSurvey(1, Q(1, 1, EQuestionType.Single, 0, true, O(11)), Q(1, 2, EQuestionType.Single, 0, true, O(12))) },
        { "the option id 11 is used twice in question 1", MakeSurvey(1, Q(1, 1, EQuestionType.Single, 0, true, O(11), O(11))) },
        { "leads to the missing question 9", MakeSurvey(1, Q(1, 1, EQuestionType.Single, 9, true, O(11))) },
        { "page 2 has no question", MakeSurvey(1, Q(1, 1, EQuestionType.Single, 2, true, O(11)), Q(2, 3, EQuestionType.Input, 0)) },
        { "choice question 1 has no options", MakeSurvey(1, Q(1, 1, EQuestionType.Multiple, 0)) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_configuration_with_repeated_ids_or_dangling_links_is_refused_with_its_reason(string reason, SurveyConfig config)
    {
        var problem = SurveyConfigParser.Validate(config);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
        // The constructor refuses the same survey by throwing, so a controller cannot exist over a
        // configuration that fails the check.
        Assert.Throws<InvalidDataException>(() => new SurveyController(config, new SurveyRecord()));
    }
}
