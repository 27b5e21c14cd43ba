/*
 * Drives a survey from its first page to submission, between the page UI, the configuration's
 * links and the stored answers. Taps arrive through the On methods, go to SurveyDataHandler with
 * the current page id, and come back to the ISurveyPage as fresh button states. Next and Submit
 * first send the page's answers to analytics, then hand the record to OnRecordChanged, through
 * which SurveyManager saves it. That record is the manager's own instance, not a copy. Until
 * InitUI is called, answers are kept but nothing is drawn.
 */
using Gen.Analytics;
using Config;
using Logic;
using Services;
using Survey.Data;
using UI;
using UI.Survey;
using Utils;

namespace Survey;

/// <summary>What the controller asks of the survey page.</summary>
public interface ISurveyPage
{
    void RefreshPage(List<QuestionConfig> configs, PageRecord? pageRecord, bool showInfo);
    void RefreshPageState(bool isFirst, bool isLast);
    void RefreshNextBtnState(bool canClickNext);
    /// <summary>Page <paramref name="curPage"/> of <paramref name="allPage"/>; an <paramref name="allPage"/> of 0 is not known.</summary>
    void RefreshProgress(int curPage, int allPage);
}

/// <summary>
/// Walks the player through one running survey: the current page's questions, the answers, which page follows
/// (branching), the pages still to go, the Next control, and the user properties of chosen options.
/// </summary>
public sealed class SurveyController
{
    private readonly SurveyConfig _config;
    private readonly SurveyDataHandler _dataHandler;
    private readonly SurveyConfigParser _configParser;
    private readonly SurveyReporter _reporter = new();
    private ISurveyPage? _ui;
    /// <summary>
    /// Not 0 once the constructor has run, since 0 stands for "no page" in GetNextPageId and in
    /// PrevId.
    /// </summary>
    private int _curPageId;

    /// <summary>Where user properties go: the analytics kit unless a test listens.</summary>
    internal static Action<string, string> UserPropertySink = GameAnalytics.SetUserProperty;

    /// <summary>Runs after each Next and at Submit, with the record to keep (the manager saves it).</summary>
    public Action<SurveyRecord>? OnRecordChanged;

    /// <summary>Runs when the player submits the last page.</summary>
    public Action? OnSubmitted;

    /// <exception cref="InvalidDataException">The configuration is not usable.</exception>
    public SurveyController(SurveyConfig config, SurveyRecord record)
    {
        _config = config;
        // The parser comes first because it throws on an unusable configuration, before the
        // options are reordered or the record is touched. InitFirstPage comes last, as it needs
        // both the parser and the data handler.
        _configParser = new SurveyConfigParser(config);
        _dataHandler = new SurveyDataHandler(record);
        ShuffleOptions();
        InitFirstPage(record);
    }

    public SurveyConfig Config => _config;
    public int CurPageId => _curPageId;
    public SurveyConfigParser Parser => _configParser;

    public void InitUI(ISurveyPage ui)
    {
        _ui = ui;
        RefreshQuestionPage(_curPageId);
    }

    public SurveyRecord? GetRecord() => _dataHandler.Record;

    public EQuestionType GetQuestionType(int id) => (EQuestionType)(_configParser.GetQuestion(id)?.Type ?? 0);

    public void OnSingleSelect(int questionId, int selectId) => Select(questionId, selectId, 0);

    /// <summary>
    /// The exclusive option's id comes in multiSingleId; 0 matches no option, since the parser
    /// refuses that id. The question's recorded type, not the select method called, decides which
    /// rule applies.
    /// </summary>
    public void OnMultiSelect(int questionId, int selectId, int multiSingleId) => Select(questionId, selectId, multiSingleId);

    /// <summary>
    /// For a choice question the text belongs to option selectId; an input question ignores
    /// selectId.
    /// </summary>
    public void OnInput(int questionId, int selectId, string content)
    {
        _dataHandler.OnInput(_curPageId, questionId, selectId, content);
        RefreshState();
    }

    public void OnClickNext()
    {
        int next = GetNextPageId(_curPageId);
        if (next == 0 || !CanClickNextBtn(_curPageId)) return;
        // Must run while _curPageId still names the page being left. The next page's record is
        // then made before RefreshQuestionPage shows it.
        ApplyPageAnswers();
        _dataHandler.OnNextPage(_curPageId, next, _configParser.GetPage(next));
        if (_dataHandler.Record is { } record)
        {
            /// <summary>
            /// With this mark SurveyManager refuses to swap the survey for a remote one with
            /// another id. It is set before the callback so that the record handed over carries it.
            /// </summary>
            record.HasChange = true;
            OnRecordChanged?.Invoke(record);
        }
        _curPageId = next;
        RefreshQuestionPage(next);
    }

    /// <summary>Back along the way the player came; nothing on the first page.</summary>
    public void OnClickPrevious()
    {
        // A missing record and a PrevId of 0 both mean there is no way back. Going back neither
        // saves nor reports.
        int prev = _dataHandler.Record?.GetPageRecord(_curPageId)?.PrevId ?? 0;
        if (prev == 0 || _configParser.GetPage(prev) == null) return;
        _curPageId = prev;
        RefreshQuestionPage(prev);
    }

    public void OnClickSubmit()
    {
        if (!CanClickNextBtn(_curPageId)) return;
        ApplyPageAnswers();
        if (_dataHandler.Record is { } record)
        {
            /// <summary>
            /// Reporting and saving come before OnSubmitted, because the manager's handler clears
            /// this record and ends the run, after which its SaveRecord writes nothing.
            /// </summary>
            _reporter.SendAllAnalyze(_config, record);
            OnRecordChanged?.Invoke(record);
        }
        OnSubmitted?.Invoke();
    }

    public void OnFinish() => _dataHandler.Clear();

    public void ShowGuide(DlgShow.SourceEnum source) =>
        GameManager.Instance?.UIMgr?.OpenPage(UIType.SurveyGuide, new UIParam { DlgShowSource = source },
            new SurveyGuideArgs { Controller = this, TitleStr = _config.StartTitle, ContentStr = _config.StartContent, RewardCount = _config.RewardCount });

    public void ShowComplete() =>
        GameManager.Instance?.UIMgr?.OpenPage(UIType.SurveyFinish, null,
            new SurveyFinishArgs { TitleStr = _config.FinishTitle, ContentStr = _config.FinishContent, RewardCount = _config.RewardCount });

    public void OnCloseGuide(bool isClickYes, bool withColorBg)
    {
    }

    public void ShowSurveyIcon(bool show)
    {
    }

    public void OnClickSurveyIcon()
    {
    }

    public void ShowSurveyMain(bool show)
    {
    }

    public void SendCloseEvent(int pageId)
    {
    }

    public void Clear()
    {
    }

    /// <summary>A single or multiple choice has a chosen option; an input question is answered by any text.</summary>
    public static bool HasSelected(QuestionRecord? record)
    {
        if (record == null) return false;
        if (record.Type == EQuestionType.Input) return !string.IsNullOrEmpty(record.Input);
        // Text typed into an option's own field does not count; without a selected option a choice
        // stays unanswered.
        foreach (var option in record.Selects.Values)
            if (option.IsSelected) return true;
        return false;
    }

    /// <summary>Every forced question of the page is answered.</summary>
    public bool CanClickNextBtn(int pageId)
    {
        var questions = _configParser.GetPage(pageId);
        if (questions == null) return false;
        // A question without a record counts as unanswered; a page with no forced question passes.
        foreach (var q in questions)
            if (q.IsForce && !HasSelected(_dataHandler.Record?.GetQuestionRecord(pageId, q.Id))) return false;
        return true;
    }

    /// <summary>The page after <paramref name="curPage"/> by the answers given; 0 when it is the last.</summary>
    public int GetNextPageId(int curPage)
    {
        var questions = _configParser.GetPage(curPage);
        if (questions == null || questions.Count == 0) return 0;
        // The page's last question alone decides the way on. If its NextId is 5 and the chosen
        // option's is 8, the page holding question 8 follows; an option with 0 leaves question 5
        // in force.
        var last = questions[^1];
        int next = last.NextId;
        if (last.Type == (int)EQuestionType.Single && GetSingleSelectId(curPage, last) is int chosen and > 0)
        {
            int optionNext = _configParser.GetOptionConfig(last.Id, chosen).NextId;
            if (optionNext != 0) next = optionNext;
        }
        return next == 0 ? 0 : _configParser.GetQuestion(next)?.PageId ?? 0;
    }

    public int GetNextQuestionId(int questionId) => _configParser.GetQuestion(questionId)?.NextId ?? 0;

    private int GetSingleSelectId(int pageId, QuestionConfig question)
    {
        var record = _dataHandler.Record?.GetQuestionRecord(pageId, question.Id);
        if (record == null) return 0;
        foreach (var (id, option) in record.Selects)
            if (option.IsSelected) return id;
        return 0;
    }

    private void Select(int questionId, int selectId, int multiSingleId)
    {
        _dataHandler.OnSelect(_curPageId, questionId, selectId, multiSingleId);
        RefreshState();
    }

    private void RefreshState()
    {
        if (_ui == null) return;
        // Whether the page is last can change with a tap: a last question with NextId 0 ends the
        // survey until an option with its own NextId is chosen. So both states are worked out
        // again after each answer.
        _ui.RefreshPageState(_curPageId == 1, GetNextPageId(_curPageId) == 0);
        _ui.RefreshNextBtnState(CanClickNextBtn(_curPageId));
    }

    private void ApplyPageAnswers()
    {
        var questions = _configParser.GetPage(_curPageId);
        if (questions == null) return;
        foreach (var question in questions)
        {
            var record = _dataHandler.Record?.GetQuestionRecord(_curPageId, question.Id);
            if (record != null && question.Options != null)
                foreach (var option in question.Options)
                    if (record.GetOptionRecord(option.Id) is { IsSelected: true }) SetUserProperty(true, question, option);
            _reporter.SendSingleAnalyze(_config, record, question);
        }
    }

    /// <summary>The option's property value goes to the option's property name, else the question's.</summary>
    private static void SetUserProperty(bool isSelect, QuestionConfig question, OptionConfig option)
    {
        // Nothing is sent for an option with no value, with the value SurveyReporter.None, or with
        // no property name on either the option or the question.
        if (string.IsNullOrEmpty(option.PropertyValue)) return;
        string value = isSelect ? option.PropertyValue : string.Empty;
        if (value.Length == 0 || value == SurveyReporter.None) return;
        string name = !string.IsNullOrEmpty(option.PropertyId) ? option.PropertyId : question.PropertyId;
        if (string.IsNullOrEmpty(name)) return;
        UserPropertySink(name, value);
    }

    private void RefreshQuestionPage(int pageId)
    {
        if (_ui == null) return;
        var questions = _configParser.GetPage(pageId) ?? [];
        _ui.RefreshPage(questions, _dataHandler.Record?.GetPageRecord(pageId), pageId == 1);
        RefreshState();
        RefreshProgress(pageId);
    }

    private void RefreshProgress(int pageId)
    {
        // With 2 pages behind and 1 still to go, the UI gets page 3 of 4; on a last page with 2
        // behind, 3 of 3. The total follows the shortest way, so it can change as the player
        // branches.
        int done = _dataHandler.GetCompletePageCount(pageId);
        int target = _configParser.GetTargetCount(pageId);
        // Counted wide: with no last page the target is the largest int, and the total is not known.
        long all = target == SurveyConfigParser.NoLastPage ? 0 : Math.Min(int.MaxValue, (long)done + target + 1);
        _ui!.RefreshProgress(done + 1, (int)all);
    }

    private void ShuffleOptions()
    {
        // Reorders the configuration's own question objects, which the parser shares, so pages
        // show the new order while lookups by option id are unaffected.
        foreach (var question in _config.Question)
        {
            if (!question.Random || question.Options == null || question.Options.Count < 2) continue;
            var stay = new List<(int Index, OptionConfig Option)>();
            var moving = new List<OptionConfig>(question.Options.Count);
            for (int i = 0; i < question.Options.Count; i++)
            {
                if (question.Options[i].StayInRandom) stay.Add((i, question.Options[i]));
                else moving.Add(question.Options[i]);
            }
            moving.Shuffle();
            // Fixed options go back in ascending index order, so each lands on its old place and
            // later inserts do not move it. From A, B, C, D with B and D fixed, A and C may
            // shuffle to C, A; B goes in at 1 and D at 3, giving C, B, A, D.
            foreach (var (index, option) in stay) moving.Insert(Math.Min(index, moving.Count), option);
            question.Options = moving;
        }
    }

    private void InitFirstPage(SurveyRecord record)
    {
        _curPageId = record.GetCurPageId();
        // A record without a current page, or on a page this configuration lacks, starts over at
        // page 1.
        if (_curPageId == 0 || _configParser.GetPage(_curPageId) == null)
        {
            record.Reset();
            _curPageId = 1;
            _dataHandler.OnNextPage(0, 1, _configParser.GetPage(1));
            return;
        }
        // The parser allows no gaps between pages, so each number up to the current one has
        // questions. Pages with a record keep their answers; the others get a blank one.
        for (int p = 0; p < _curPageId; p++) _dataHandler.OnNextPage(p, p + 1, _configParser.GetPage(p + 1));
    }
}
