/*
 * Turns recorded answers into the strings a survey's analytics would carry. GetAnalyzeDict covers
 * one question and GetAllAnalyzeDict a whole survey; both reach AnswerText, which picks a
 * formatter by question type. The formatters read the records without changing them, and the class
 * holds no state, so calls may come in any order. A missing answer is still written, as text, so a
 * question does not drop out of the result.
 */
using System.Globalization;
using Config;
using Survey.Data;

namespace Survey;

/// <summary>The answers as texts, per question and for a whole survey.</summary>
public sealed class SurveyReporter
{
    /// <summary>
    /// This is the four-letter text, not a null reference, so callers can store or join it without
    /// a null check.
    /// </summary>
    public const string None = "null";

    public Dictionary<string, object> GetAnalyzeDict(SurveyConfig config, QuestionRecord? record, QuestionConfig question) => new()
    {
        ["id"] = config.Id,
        ["question_id"] = "q" + question.Id.ToString(CultureInfo.InvariantCulture),
        ["answer_text"] = AnswerText(record, (EQuestionType)question.Type),
    };

    public Dictionary<string, object> GetAllAnalyzeDict(SurveyConfig config, SurveyRecord record)
    {
        // Keys are set through the indexer, so two questions sharing an id would leave the later
        // one's answer instead of throwing.
        var dict = new Dictionary<string, object> { ["question_id"] = config.Id };
        foreach (var question in config.Question)
        {
            var answer = record.GetQuestionRecord(question.PageId, question.Id);
            // The null test comes before AnswerText so that an unanswered input question gives
            // "null" here; GetFillAnalyze would give "(null)", as it does through GetAnalyzeDict.
            dict["q" + question.Id.ToString(CultureInfo.InvariantCulture)] = answer == null ? None : AnswerText(answer, (EQuestionType)question.Type);
        }
        return dict;
    }

    /// <summary>
    /// The type comes from the question's config, not from the record's own Type; a number that
    /// matches none of the three cases ends as "null".
    /// </summary>
    public static string AnswerText(QuestionRecord? record, EQuestionType type) => type switch
    {
        EQuestionType.Single => GetSingleAnalyze(record),
        EQuestionType.Multiple => GetMultipleAnalyze(record),
        EQuestionType.Input => GetFillAnalyze(record),
        _ => None,
    };

    /// <summary>The chosen option's id, "id,(text)" for an input option; "null" when none is chosen.</summary>
    public static string GetSingleAnalyze(QuestionRecord? record)
    {
        if (record == null) return None;
        // Stops at the first selected option it meets, so further selected ones are ignored.
        foreach (var (id, option) in record.Selects)
            if (option.IsSelected) return option.Type == EOptionType.Input ? InputOption(id, option) : Id(id);
        return None;
    }

    /// <summary>The chosen normal options' ids, then the chosen input options as "id,(text)", all joined by ","; "null" when none.</summary>
    public static string GetMultipleAnalyze(QuestionRecord? record)
    {
        if (record == null) return None;
        var normal = record.Selects.Where(p => p.Value.IsSelected && p.Value.Type != EOptionType.Input).Select(p => Id(p.Key));
        var inputs = record.Selects.Where(p => p.Value.IsSelected && p.Value.Type == EOptionType.Input).Select(p => InputOption(p.Key, p.Value));
        // Empty groups are dropped before joining so that no stray comma appears: options 1 and 3
        // plus input option 4 with "abc" give "1,3,4,(abc)", and option 4 alone gives "4,(abc)".
        var parts = new[] { string.Join(",", normal), string.Join(",", inputs) }.Where(p => p.Length > 0).ToList();
        return parts.Count == 0 ? None : string.Join(",", parts);
    }

    /// <summary>"(text)"; "(null)" without a record.</summary>
    public static string GetFillAnalyze(QuestionRecord? record) => "(" + (record == null ? None : record.Input) + ")";

    /// <summary>Builds the question's answers; they are not sent anywhere.</summary>
    public void SendSingleAnalyze(SurveyConfig config, QuestionRecord? record, QuestionConfig question) => Log(GetAnalyzeDict(config, record, question));

    public void SendAllAnalyze(SurveyConfig config, SurveyRecord record) => Log(GetAllAnalyzeDict(config, record));

    public void Log(Dictionary<string, object> dict) => _ = Utils.JsonHelper.Encode(dict);

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The player's text goes in as typed; commas and brackets in it are not escaped.
    /// </summary>
    private static string InputOption(int id, OptionRecord option) => string.Create(CultureInfo.InvariantCulture, $"{id},({option.Input})");
}
