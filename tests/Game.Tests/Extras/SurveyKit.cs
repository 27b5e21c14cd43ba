using Config;
using Survey;
using Survey.Data;

namespace Game.Tests.Extras;

/// <summary>Small questionnaires for the tests, and a survey page that keeps what the controller told it.</summary>
internal static class SurveyKit
{
    public static OptionConfig O(int id, int next = 0, bool exclusive = false, bool input = false, string property = "", string value = "") => new()
    {
        Id = id,
        Type = (int)(input ? EOptionType.Input : EOptionType.Normal),
        NextId = next,
        MultiSingleCheck = exclusive,
        PropertyId = property,
        PropertyValue = value,
        Content = "option " + id,
    };

    public static QuestionConfig Q(int id, int page, EQuestionType type, int next, bool force = true, params OptionConfig[] options) => new()
    {
        Id = id,
        PageId = page,
        Type = (int)type,
        NextId = next,
        IsForce = force,
        Title = "question " + id,
        Options = type == EQuestionType.Input ? null : options.ToList(),
    };

    /// <summary>A device of version 1.5.0 in Germany, three days after the install, at timestamp 1000.</summary>
    public static SurveyEnvironment Device() => new()
    {
        LivingDays = () => 3,
        AppVersion = () => "1.5.0",
        Country = () => "DE",
        Language = () => "DE",
        Attribution = () => null,
        AbTestIsOn = _ => false,
        Now = () => 1_000,
    };

    /// <summary>A released survey for everyone, all the time, with these questions.</summary>
    public static SurveyConfig MakeSurvey(int id, params QuestionConfig[] questions) => new()
    {
        Id = id,
        IsReleased = true,
        StartLivingdays = 0,
        EndLivingdays = 1000,
        StartTime = 0,
        EndTime = long.MaxValue,
        Question = questions.ToList(),
    };

    /// <summary>Pages 1 to 4: page 1 leads to 2 (option 11) or 4 (option 12), 2 to 3, 3 to 4; 4 is the only last page.</summary>
    public static SurveyConfig FourPages(int id = 7) => MakeSurvey(id,
        Q(1, 1, EQuestionType.Single, 2, true, O(11, next: 2), O(12, next: 4)),
        Q(2, 2, EQuestionType.Multiple, 3, true, O(21), O(22), O(23, input: true), O(24, exclusive: true)),
        Q(3, 3, EQuestionType.Input, 4, false),
        Q(4, 4, EQuestionType.Single, 0, true, O(41), O(42)));

    /// <summary>Three pages in a row; page 1 has two forced questions.</summary>
    public static SurveyConfig ThreePages(int id = 5) => MakeSurvey(id,
        Q(1, 1, EQuestionType.Single, 2, true, O(11, property: "p_time", value: "morning"), O(12)),
        Q(2, 1, EQuestionType.Input, 3, true),
        Q(3, 2, EQuestionType.Single, 4, true, O(31)),
        Q(4, 3, EQuestionType.Single, 0, true, O(41)));
}

internal sealed class FakeSurveyPage : ISurveyPage
{
    public List<int> Questions = new();
    public bool IsLast;
    public bool CanNext;
    public string Progress = "";

    public void RefreshPage(List<QuestionConfig> configs, PageRecord? pageRecord, bool showInfo) => Questions = configs.Select(q => q.Id).ToList();
    public void RefreshPageState(bool isFirst, bool isLast) => IsLast = isLast;
    public void RefreshNextBtnState(bool canClickNext) => CanNext = canClickNext;
    public void RefreshProgress(int curPage, int allPage) => Progress = allPage > 0 ? $"{curPage}/{allPage}" : $"{curPage}";
}
