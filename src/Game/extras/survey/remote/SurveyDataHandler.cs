/*
 * Changes the answers in a SurveyRecord on behalf of SurveyController. OnNextPage must give a page
 * its record before OnSelect or OnInput can store anything there, since both ignore a question
 * without one. The PrevId it sets forms the chain that GetCompletePageCount follows. After Clear
 * the record is null and these calls do nothing.
 */
using Config;
using Survey.Data;

namespace Survey;

/// <summary>The selection rules applied to the answers record.</summary>
public sealed class SurveyDataHandler
{
    private SurveyRecord? _record;

    public SurveyDataHandler(SurveyRecord record) => _record = record;

    public SurveyRecord? Record => _record;

    /// <summary>Gives page <paramref name="next"/> a record when it has none (one per question, one per option); otherwise only its way back.</summary>
    public void OnNextPage(int current, int next, List<QuestionConfig>? questions)
    {
        if (_record == null) return;
        var page = _record.GetPageRecord(next);
        if (page != null)
        {
            // Answers already given stay, so a player who goes back and then on again finds them.
            page.PrevId = current;
            return;
        }
        page = new PageRecord { Id = next, PrevId = current };
        foreach (var q in questions ?? [])
        {
            var question = new QuestionRecord { Id = q.Id, Type = (EQuestionType)q.Type };
            // Input questions get no option records, as their text is kept on the question itself.
            if (q.Type != (int)EQuestionType.Input && q.Options != null)
                foreach (var o in q.Options) question.Selects.TryAdd(o.Id, new OptionRecord { Type = (EOptionType)o.Type });
            page.AddQuestionRecord(question);
        }
        _record.AddPageRecord(page);
    }

    public void OnSelect(int pageId, int questionId, int selectId, int multiSingleId)
    {
        var question = _record?.GetQuestionRecord(pageId, questionId);
        if (question == null) return;
        switch (question.Type)
        {
            case EQuestionType.Single:
                foreach (var (id, option) in question.Selects) option.IsSelected = id == selectId;
                break;
            case EQuestionType.Multiple:
                // With 1 and 2 selected and 9 exclusive, a tap on 9 clears both and selects 9; a
                // tap on 2 then clears 9 and selects 2. The touched option is left out of the
                // clearing, so the toggle below works from its earlier state and a second tap
                // deselects it.
                if (selectId == multiSingleId)
                {
                    foreach (var (id, option) in question.Selects)
                        if (id != selectId) option.IsSelected = false;
                }
                else if (question.GetOptionRecord(multiSingleId) is { } exclusive)
                {
                    exclusive.IsSelected = false;
                }
                if (question.GetOptionRecord(selectId) is { } touched) touched.IsSelected = !touched.IsSelected;
                break;
        }
    }

    public void OnInput(int pageId, int questionId, int selectId, string content)
    {
        var question = _record?.GetQuestionRecord(pageId, questionId);
        if (question == null) return;
        if (question.Type == EQuestionType.Input) question.Input = content ?? string.Empty;
        else if (question.GetOptionRecord(selectId) is { } option) option.Input = content ?? string.Empty;
    }

    /// <summary>The number of pages behind the current one, following the way back to the first page.</summary>
    public int GetCompletePageCount(int pageId)
    {
        int count = 0;
        var seen = new HashSet<int>();
        var page = _record?.GetPageRecord(pageId);
        // The set of seen pages stops a loop. After the way 1, 2, 3, 2, pages 2 and 3 name each
        // other as previous, and the count from page 2 ends at 2.
        while (page != null && page.PrevId != 0 && seen.Add(page.Id))
        {
            count++;
            page = _record!.GetPageRecord(page.PrevId);
        }
        return count;
    }

    /// <summary>
    /// Drops this reference only; the manager still holds the record.
    /// </summary>
    public void Clear() => _record = null;
}
