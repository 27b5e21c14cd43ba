using Survey;

namespace Survey.Data;

/// <summary>The player's answers to one survey, page by page.</summary>
public sealed class SurveyRecord
{
    public int ConfigId;
    /// <summary>Set once the player has gone on from a page.</summary>
    public bool HasChange;
    public Dictionary<int, PageRecord> PageRecords = new();

    /// <summary>The largest page id with a record; 0 when none.</summary>
    public int GetCurPageId() => PageRecords.Count == 0 ? 0 : PageRecords.Keys.Max();

    public void AddPageRecord(PageRecord record) => PageRecords.TryAdd(record.Id, record);

    public PageRecord? GetPageRecord(int pageId) => PageRecords.GetValueOrDefault(pageId);

    public QuestionRecord? GetQuestionRecord(int pageId, int id) => GetPageRecord(pageId)?.GetQuestionRecord(id);

    public void SetConfigId(int id) => ConfigId = id;

    public void Reset() => PageRecords.Clear();
}

public sealed class PageRecord
{
    public int Id;
    /// <summary>The page the player came from; 0 for the first page.</summary>
    public int PrevId;
    public Dictionary<int, QuestionRecord> QuestionRecords = new();

    public QuestionRecord? GetQuestionRecord(int id) => QuestionRecords.GetValueOrDefault(id);

    public void AddQuestionRecord(QuestionRecord record) => QuestionRecords.TryAdd(record.Id, record);

    public void RemoveQuestionRecord(int id) => QuestionRecords.Remove(id);

    public void Reset() => QuestionRecords.Clear();
}

public sealed class QuestionRecord
{
    public int Id;
    public EQuestionType Type;
    public Dictionary<int, OptionRecord> Selects = new();
    public string Input = string.Empty;

    public OptionRecord? GetOptionRecord(int id) => Selects.GetValueOrDefault(id);
}

public sealed class OptionRecord
{
    public EOptionType Type;
    public bool IsSelected;
    public string Input = string.Empty;
}
