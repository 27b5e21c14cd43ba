/*
 * Walks the player through the three survey questions, with LocalSurveyManager holding the answers
 * and the progress. A click on an option records the answer there first, which saves it and sets
 * the next question, and then a coroutine shows the selected look before FindNextQuestion reads
 * that progress back and either shows the page or closes. Back changes only the page on screen,
 * while Skip marks the survey finished and closes at once. OnOpen must fetch the manager before
 * any of this, since a missing one closes the dialog.
 */
using System.Collections;
using Engine;
using Analytics;
using Engine.UI;
using Gen.Analytics;
using Locale;
using Logic;
using Services;
using UI;

namespace Extras;

/// <summary>
/// The questionnaire dialog (page 41): one page of options per question, Skip, Back and the "n/3" progress. An option
/// shows its selected look for half a second before the next question (or the end) follows.
/// </summary>
public sealed class LocalSurveyLogic : BaseDialog<LocalSurveyDialog>
{
    public const string DialogName = "question_dlg";
    public const float SelectedShowTime = 0.5f;
    public static readonly string[] QuestionTerms = ["question1_1", "question1_2", "question1_3"];

    private static readonly WaitForSeconds SelectedWait = new(SelectedShowTime);

    private LocalSurveyManager? _mgr;
    private Button[] _ageOptions = [];
    private Button[] _genderOptions = [];
    private Button[] _everPlayedOptions = [];
    private Button[] _allOptions = [];
    /// <summary>
    /// Counted from 1. After Back it is lower than the manager's CurrentProgress until the player
    /// answers again.
    /// </summary>
    private int _uiQuestion = 1;
    private Coroutine? _next;

    /// <summary>The question on screen.</summary>
    public int UIQuestion => _uiQuestion;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Position decides the recorded answer, index + 1, so the order must match
        // SurveyDataHelper: Age45Btn is 2 and gives "45-54", while AgeNotSayBtn is 6 and sets no
        // age property.
        _ageOptions = [UI.Under45Btn, UI.Age45Btn, UI.Age55Btn, UI.Age65Btn, UI.Age75Btn, UI.AgeNotSayBtn];
        _genderOptions = [UI.MaleBtn, UI.FemaleBtn, UI.GenderNotBinaryBtn, UI.GenderNotToSayBtn];
        _everPlayedOptions = [UI.YesBtn, UI.NoBtn];
        _allOptions = [.. _ageOptions, .. _genderOptions, .. _everPlayedOptions];
        Bind(_ageOptions, answer => Answer(_ageOptions, answer, m => m.AnswerQuestionAge(answer)));
        Bind(_genderOptions, answer => Answer(_genderOptions, answer, m => m.AnswerQuestionGender(answer)));
        Bind(_everPlayedOptions, answer => Answer(_everPlayedOptions, answer, m => m.AnswerQuestionEverPlayed(answer)));
        UI.BackBtn.onClick.AddListener(BackClick);
        UI.SkipBtn.onClick.AddListener(SkipBtnClick);
        foreach (var option in _allOptions) SetSelected(option, false);
    }

    private static void Bind(Button[] options, Action<int> onAnswer)
    {
        for (int i = 0; i < options.Length; i++)
        {
            // A copy per pass, because the lambdas would otherwise share the loop variable: after
            // six options each click would report 7.
            int answer = i + 1;
            options[i].onClick.AddListener(() => onAnswer(answer));
        }
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        _mgr = GameManager.Instance?.LocalSurveyMgr;
        // A dialog closed during the selected-look wait leaves its buttons disabled, so they are
        // enabled again here.
        SetInteractable(true);
        FindNextQuestion();
    }

    protected override void SendShowEvent(UIParam? uiParam) => AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameQuestionDlg, DlgShow.TimingEnum.TimingAuto, DlgShow.SourceEnum.SourceSplashScr);

    protected override void OnClose()
    {
        base.OnClose();
        // Stops a pending step, which would otherwise act on the closed dialog.
        if (_next != null) StopCoroutine(_next);
        _next = null;
    }

    public void FindNextQuestion()
    {
        if (_mgr == null || _mgr.IsFinished())
        {
            Close();
            return;
        }
        _uiQuestion = _mgr.CurrentQuestion();
        ShowQuestion(_uiQuestion, -1);
    }

    /// <summary>Shows question 3, 2, or else the age page, every option in its normal look but <paramref name="answerId"/>.</summary>
    public void ShowQuestion(int qId, int answerId)
    {
        int page = qId is 2 or 3 ? qId : 1;
        UI.Page1Go.SetActive(page == 1);
        UI.Page2Go.SetActive(page == 2);
        UI.Page3Go.SetActive(page == 3);
        UI.BackGo.SetActive(page != 1);
        UI.QuestionText.text = LocaleManager.Translate(QuestionTerms[page - 1]);
        UI.ProcessText.text = page + "/3";
        var options = OptionsOf(page);
        for (int i = 0; i < options.Length; i++) SetSelected(options[i], i + 1 == answerId);
    }

    private Button[] OptionsOf(int page) => page switch
    {
        2 => _genderOptions,
        3 => _everPlayedOptions,
        _ => _ageOptions,
    };

    private void Answer(Button[] options, int answer, Action<LocalSurveyManager> record)
    {
        if (_mgr == null) return;
        record(_mgr);
        if (_next != null) StopCoroutine(_next);
        _next = StartCoroutine(NextQuestion(options, answer));
    }

    private IEnumerator NextQuestion(Button[] options, int answer)
    {
        // Blocks a second answer or Back during the wait; Skip stays clickable.
        SetInteractable(false);
        if (answer > 0 && answer <= options.Length)
        {
            SetSelected(options[answer - 1], true);
            yield return SelectedWait;
        }
        SetInteractable(true);
        // Cleared before FindNextQuestion, which may close the dialog, so that OnClose does not
        // stop the coroutine it is being called from.
        _next = null;
        FindNextQuestion();
    }

    public void BackClick()
    {
        // The manager's progress stays untouched: going from question 3 to 2 and answering sets it
        // to 3 again, so question 3 follows.
        if (_uiQuestion <= 1) return;
        _uiQuestion--;
        ShowQuestion(_uiQuestion, -1);
    }

    public void SkipBtnClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameCloseBtn, BtnClick.SourceEnum.SourceQuestionDlg);
        // Finished is set before closing because CheckLocalSurvey treats a closed page with an
        // unfinished survey as an error.
        _mgr?.FinishLocalSurvey();
        Close();
    }

    private void SetInteractable(bool on)
    {
        foreach (var option in _allOptions) option.interactable = on;
        UI.BackBtn.interactable = on;
    }

    /// <summary>Child 0 of an option is its normal look, child 1 its selected look.</summary>
    internal static void SetSelected(Button option, bool selected)
    {
        var t = option.transform;
        if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(!selected);
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(selected);
    }

    /// <summary>True when the option shows its selected look.</summary>
    internal static bool IsSelected(Button option) => option.transform.childCount > 1 && option.transform.GetChild(1).gameObject.activeSelf;
}
