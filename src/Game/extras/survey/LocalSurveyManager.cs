using System.Collections;
using System.Globalization;
using Data;
using Engine;
using Services;
using Store;
using UI;

namespace Extras;

/// <summary>Turns questionnaire answers into the analytics user-property values; false and "" when there is none.</summary>
public static class SurveyDataHelper
{
    public static bool GetAgeAnswer(int answer, out string result)
    {
        result = answer switch
        {
            1 => "0-45",
            2 => "45-54",
            3 => "55-64",
            4 => "65-74",
            5 => "75+",
            _ => string.Empty,
        };
        return result.Length > 0;
    }

    public static bool GetGenderAnswer(int answer, out string result)
    {
        result = answer switch
        {
            1 => "male",
            2 => "female",
            3 => "non-binary",
            _ => string.Empty,
        };
        return result.Length > 0;
    }
}

/// <summary>
/// The first-launch questionnaire: three questions (age band, gender, played such games before) asked in a dialog
/// during loading. Each answer is saved at once and reported; age and gender become user properties, sent again on
/// every later launch. A skipped or completed questionnaire is never shown again.
/// </summary>
public sealed class LocalSurveyManager
{
    public const string QuestionEvent = "question_click";
    public const string AgeProperty = "age";
    public const string GenderProperty = "gender";
    /// <summary>Seconds the step waits after the last answer before loading goes on.</summary>
    public const float FinishWait = 0.5f;

    private static readonly WaitForSeconds AfterFinish = new(FinishWait);

    private LocalSurveyData _data = new();

    public void Init() => _data = StoreRoot.Inst?.LocalSurveyData ?? new LocalSurveyData();

    public int CurrentQuestion() => _data.CurrentProgress;

    public bool IsFinished() => _data.Finished;

    public int GetAnswer(int qId) => qId switch
    {
        1 => _data.AgeAnswer,
        2 => _data.GenderAnswer,
        3 => _data.EverPlayed,
        _ => -1,
    };

    /// <summary>The launcher's step: at once when done, else the dialog until the questionnaire is finished.</summary>
    public IEnumerator CheckLocalSurvey()
    {
        if (_data.Finished || DebugSettings.LocalSurveyDone)
        {
            UpdateUserProperty();
            yield break;
        }
        var pages = Logic.GameManager.Instance?.UIMgr;
        pages?.OpenPage(UIType.LocalSurveyDialog);
        if (pages == null || !pages.IsPageOpen(UIType.LocalSurveyDialog))
        {
            Debug.LogError("[LocalSurvey] the questionnaire dialog could not open; loading goes on without it");
            yield break;
        }
        while (!_data.Finished)
        {
            if (!pages.IsPageOpen(UIType.LocalSurveyDialog))
            {
                // Closed without an end (nothing in the dialog does that): loading must not wait for ever.
                Debug.LogError("[LocalSurvey] the questionnaire dialog closed unfinished; it shows again at the next launch");
                yield break;
            }
            yield return null;
        }
        yield return AfterFinish;
    }

    public void AnswerQuestionAge(int answer)
    {
        _data.AgeAnswer = answer;
        _data.CurrentProgress = 2;
        SendQuestion(1, answer);
        UpdateUserProperty();
        SaveData();
    }

    public void AnswerQuestionGender(int answer)
    {
        _data.GenderAnswer = answer;
        _data.CurrentProgress = 3;
        SendQuestion(2, answer);
        UpdateUserProperty();
        SaveData();
    }

    public void AnswerQuestionEverPlayed(int answer)
    {
        _data.EverPlayed = answer;
        _data.CurrentProgress = 4;
        SendQuestion(3, answer);
        FinishLocalSurvey();
        SaveData();
    }

    public void FinishLocalSurvey()
    {
        _data.Finished = true;
        SaveData();
    }

    public void UpdateUserProperty()
    {
        if (SurveyDataHelper.GetAgeAnswer(_data.AgeAnswer, out var age)) GameAnalytics.SetUserProperty(AgeProperty, age);
        if (SurveyDataHelper.GetGenderAnswer(_data.GenderAnswer, out var gender)) GameAnalytics.SetUserProperty(GenderProperty, gender);
    }

    public void Clear()
    {
    }

    private static void SendQuestion(int question, int answer) =>
        GameAnalytics.SendEvent(new Gen.Analytics.QuestionClick
        {
            QuestionId = question.ToString(CultureInfo.InvariantCulture),
            AnswerText = answer.ToString(CultureInfo.InvariantCulture),
        }, AnalyticsPlatform.Qelvorn);

    private static void SaveData() => Logic.GameManager.Instance?.StoreMgr?.Save();
}
