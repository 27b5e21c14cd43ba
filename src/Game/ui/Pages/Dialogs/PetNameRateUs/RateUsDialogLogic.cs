using System.Collections;
using Data;
using Engine;
using Locale;
using Logic;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>
/// The rate-us dialog (page 21): five stars, after their intro. Five lead to the platform's review, fewer to customer
/// support. When support is not ready, a spinner waits at most <see cref="AiHelpWaitTime"/> seconds for it; a wait that
/// runs out, or no network, ends in the network-error toast, and the dialog stops listening for the support kit.
/// </summary>
public sealed class RateUsDialogLogic : BasePage
{
    public const float AiHelpWaitTime = 5f;
    public const string AiHelpEntrance = "C001";
    public const string DlgName = "rateus_dlg";
    public const string TermNetworkError = "toast_txt_networkerror";
    public const float SpinnerAngle = -1440f;

    private RateusDialog _ui = null!;
    private PopupDataManager? _dataManager;
    private bool _isWaitingAiHelp;
    private Coroutine? _waitRoutine;
    private Coroutine? _introRoutine;
    private Tween? _spin;
    private readonly Action _onInitComplete;

    public RateUsDialogLogic() => _onInitComplete = OnAiHelpInitComplete;

    /// <summary>True while the dialog waits for customer support to start.</summary>
    public bool IsWaitingAiHelp => _isWaitingAiHelp;

    private static AIHelpManager? Support => GameManager.Instance?.AIHelpMgr;

    protected override void OnCreate()
    {
        base.OnCreate();
        _ui = (RateusDialog)BaseUI;
        _dataManager = GameManager.Instance?.DataMgr?.PopupDataMgr;
        _ui.BtnGreatBtn.onClick.AddListener(OnGreatClick);
        _ui.BtnFeedbackBtn.onClick.AddListener(OnFeedbackClick);
        _ui.CloseBtn.onClick.AddListener(OnCloseClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        var stars = _ui.RateStarRateStar;
        stars.Init(OnRated);
        stars.EnableControl(false);
        _ui.BtnGreyGo.SetActive(true);
        _ui.BtnFeedbackGo.SetActive(false);
        _ui.BtnGreatGo.SetActive(false);
        _ui.BtnLoadingGo.SetActive(false);
        _isWaitingAiHelp = false;
        if (_introRoutine != null) StopCoroutine(_introRoutine);
        _introRoutine = StartCoroutine(EnableStarsAfterIntro());
    }

    private IEnumerator EnableStarsAfterIntro()
    {
        float intro = _ui.RateStarAnimation.clip?.length ?? 0f;
        if (intro > 0f) yield return new WaitForSeconds(intro);
        _introRoutine = null;
        _ui.RateStarRateStar.EnableControl(true);
    }

    private void OnRated(int rate)
    {
        _ui.BtnGreyGo.SetActive(false);
        _ui.BtnLoadingGo.SetActive(false);
        _ui.BtnGreatGo.SetActive(rate == RateStar.StarCount);
        _ui.BtnFeedbackGo.SetActive(rate != RateStar.StarCount);
    }

    public void OnGreatClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameRateBtn, BtnClick.SourceEnum.SourceRateusDlg);
        NativeUtils.ReviewInApp(null);
        _dataManager?.SetRateUsIsRated(true);
        ClosePage();
    }

    public void OnCloseClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameCloseBtn, BtnClick.SourceEnum.SourceRateusDlg);
        ClosePage();
    }

    /// <summary>Feedback: support opens at once when it is ready and reachable, else the wait starts.</summary>
    public void OnFeedbackClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameFeedbackBtn, BtnClick.SourceEnum.SourceRateusDlg);
        if (_isWaitingAiHelp) return;
        _dataManager?.SetRateUsIsRated(true);
        var support = Support;
        if (support != null && support.IsInited())
        {
            if (Application.internetReachability != NetworkReachability.NotReachable)
            {
                support.OpenFeedBack(AiHelpEntrance);
                ClosePage();
            }
            else
            {
                StartWait();
            }
            return;
        }
        StartWait();
        if (support == null) return;
        support.AddEvent(_onInitComplete);
        support.InitSDK();
    }

    private void StartWait()
    {
        _isWaitingAiHelp = true;
        _ui.BtnFeedbackGo.SetActive(false);
        _ui.BtnLoadingGo.SetActive(true);
        _ui.RateStarRateStar.EnableControl(false);
        var spinner = _ui.AiHelpLoadingTrans;
        _spin?.Kill();
        spinner.localEulerAngles = Vector3.zero;
        // Four whole turns: taken by the shortest way the end angle equals the start and nothing would turn.
        _spin = spinner.DOLocalRotate(new Vector3(0f, 0f, SpinnerAngle), AiHelpWaitTime, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        if (_waitRoutine != null) StopCoroutine(_waitRoutine);
        _waitRoutine = StartCoroutine(WaitForAiHelp());
    }

    private IEnumerator WaitForAiHelp()
    {
        float waited = 0f;
        while (waited < AiHelpWaitTime)
        {
            yield return null;
            waited += Time.deltaTime;
        }
        _waitRoutine = null;
        OnAiHelpFailed();
    }

    private void StopWaiting()
    {
        Support?.RemoveEvent(_onInitComplete);
        if (_waitRoutine != null) StopCoroutine(_waitRoutine);
        _waitRoutine = null;
        _spin?.Kill();
        _spin = null;
    }

    private void EndWaitLook()
    {
        _isWaitingAiHelp = false;
        _ui.BtnFeedbackGo.SetActive(true);
        _ui.BtnLoadingGo.SetActive(false);
        _ui.RateStarRateStar.EnableControl(true);
    }

    private void OnAiHelpInitComplete()
    {
        StopWaiting();
        EndWaitLook();
        ClosePage();
        Support?.OpenFeedBack(AiHelpEntrance);
    }

    private void OnAiHelpFailed()
    {
        // A support start-up that completes after this has failed must not open support over whatever is shown then.
        StopWaiting();
        NamePetDialogLogic.ShowToast(LocaleManager.Translate(TermNetworkError));
        EndWaitLook();
        ClosePage();
    }

    /// <summary>Any close while waiting (Close, a scene change) first drops the registration and the wait.</summary>
    protected override void RemoveEvent()
    {
        base.RemoveEvent();
        if (_isWaitingAiHelp || _waitRoutine != null)
        {
            StopWaiting();
            EndWaitLook();
        }
        if (_introRoutine != null) StopCoroutine(_introRoutine);
        _introRoutine = null;
    }

    // The manager does nothing for a page that is closed or already closing.
    private void ClosePage() => UIManager.ClosePage(CurrentUIType);
}
