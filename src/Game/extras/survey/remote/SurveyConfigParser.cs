using Config;

namespace Survey;

/// <summary>
/// The configuration indexed by question, page and option, and the shortest number of pages from each page to a
/// last page. Building it refuses a configuration whose ids repeat or whose links name nothing.
/// </summary>
public sealed class SurveyConfigParser
{
    /// <summary>The distance between two pages that no question links.</summary>
    public const int NoPath = 99999;
    /// <summary>The target count of a page when no other page of the survey is a last page.</summary>
    public const int NoLastPage = int.MaxValue;

    private readonly Dictionary<int, QuestionConfig> _questionDict = new();
    private readonly Dictionary<int, List<QuestionConfig>> _pageDict = new();
    private readonly Dictionary<int, Dictionary<int, OptionConfig>> _selectDict = new();
    private readonly Dictionary<int, int> _shortPathDict = new();

    /// <exception cref="InvalidDataException">The configuration is not usable (<see cref="Validate"/> says why).</exception>
    public SurveyConfigParser(SurveyConfig config)
    {
        if (Validate(config) is { } problem) throw new InvalidDataException($"survey {config.Id}: {problem}");
        foreach (var question in config.Question)
        {
            _questionDict[question.Id] = question;
            if (!_pageDict.TryGetValue(question.PageId, out var page)) _pageDict[question.PageId] = page = new List<QuestionConfig>();
            page.Add(question);
            if (question.Options == null) continue;
            var options = new Dictionary<int, OptionConfig>(question.Options.Count);
            foreach (var option in question.Options) options[option.Id] = option;
            _selectDict[question.Id] = options;
        }
        FindShortPath();
    }

    /// <summary>
    /// Why the configuration cannot run, or null when it can: question and option ids are unique and not 0, pages
    /// run from 1 without gaps, every link names a question of the survey, every question has a known type and a
    /// choice question has options.
    /// </summary>
    public static string? Validate(SurveyConfig config)
    {
        if (config.Question == null || config.Question.Count == 0) return "it has no questions";
        var ids = new HashSet<int>();
        var pages = new SortedSet<int>();
        foreach (var q in config.Question)
        {
            if (q == null) return "a question is empty";
            if (q.Id == 0) return "a question has the id 0";
            if (!ids.Add(q.Id)) return $"the question id {q.Id} is used twice";
            if (q.PageId < 1) return $"question {q.Id} is on page {q.PageId}; pages count from 1";
            pages.Add(q.PageId);
            if (q.Type is < (int)EQuestionType.Single or > (int)EQuestionType.Input) return $"question {q.Id} has the unknown type {q.Type}";
            bool choice = q.Type != (int)EQuestionType.Input;
            if (choice && (q.Options == null || q.Options.Count == 0)) return $"choice question {q.Id} has no options";
            if (q.Options == null) continue;
            var optionIds = new HashSet<int>();
            foreach (var o in q.Options)
            {
                if (o == null) return $"question {q.Id} has an empty option";
                if (o.Id == 0) return $"an option of question {q.Id} has the id 0";
                if (!optionIds.Add(o.Id)) return $"the option id {o.Id} is used twice in question {q.Id}";
            }
        }
        int expected = 1;
        foreach (int page in pages)
        {
            if (page != expected) return $"page {expected} has no question";
            expected++;
        }
        foreach (var q in config.Question)
        {
            if (q.NextId != 0 && !ids.Contains(q.NextId)) return $"question {q.Id} leads to the missing question {q.NextId}";
            if (q.Options == null) continue;
            foreach (var o in q.Options)
                if (o.NextId != 0 && !ids.Contains(o.NextId)) return $"option {o.Id} of question {q.Id} leads to the missing question {o.NextId}";
        }
        return null;
    }

    public QuestionConfig? GetQuestion(int id) => _questionDict.GetValueOrDefault(id);

    /// <summary>The questions of a page in configuration order; null for a page the survey does not have.</summary>
    public List<QuestionConfig>? GetPage(int pageId) => _pageDict.GetValueOrDefault(pageId);

    public OptionConfig GetOptionConfig(int questionId, int optionId) => _selectDict[questionId][optionId];

    /// <summary>The fewest pages still to go after this one; 0 for a last page or a page the survey does not have.</summary>
    public int GetTargetCount(int pageId) => _shortPathDict.GetValueOrDefault(pageId);

    /// <summary>1 when a question of page <paramref name="from"/> leads to a question of page <paramref name="to"/>, else <see cref="NoPath"/>.</summary>
    public int GetPagePath(int from, int to)
    {
        if (!_pageDict.TryGetValue(from, out var questions)) return NoPath;
        foreach (var q in questions)
        {
            if (LeadsTo(q.NextId, to)) return 1;
            if (q.Type != (int)EQuestionType.Single || q.Options == null) continue;
            foreach (var o in q.Options)
                if (LeadsTo(o.NextId, to)) return 1;
        }
        return NoPath;
    }

    /// <summary>A page at least one of whose questions ends the survey.</summary>
    public bool IsLastPage(int pageId) => _pageDict.TryGetValue(pageId, out var questions) && questions.Exists(q => q.NextId == 0);

    private bool LeadsTo(int questionId, int page) => questionId != 0 && _questionDict.TryGetValue(questionId, out var q) && q.PageId == page;

    private void FindShortPath()
    {
        var pages = _pageDict.Keys.ToList();
        int n = pages.Count;
        var d = new int[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                d[i, j] = GetPagePath(pages[i], pages[j]);
        for (int k = 0; k < n; k++)
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                    if (d[i, k] + d[k, j] < d[i, j]) d[i, j] = d[i, k] + d[k, j];
        for (int i = 0; i < n; i++)
        {
            if (IsLastPage(pages[i]))
            {
                _shortPathDict[pages[i]] = 0;
                continue;
            }
            int best = NoLastPage;
            for (int j = 0; j < n; j++)
                if (j != i && IsLastPage(pages[j])) best = Math.Min(best == NoLastPage ? NoPath : best, d[i, j]);
            _shortPathDict[pages[i]] = best;
        }
    }
}
