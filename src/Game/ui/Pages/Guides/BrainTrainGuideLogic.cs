using System.Collections;
using Engine;
using Engine.UI;
using Logic;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>The brain-training unlock dialog's open argument.</summary>
public sealed class BrainTrainGuideArg
{
    /// <summary>The brain tab's lock object.</summary>
    public GameObject? LockObj;
    /// <summary>Runs after the unlock animation, as the dialog closes (the home page moves to the brain tab).</summary>
    public Action? OnGuideClose;
}

/// <summary>
/// The brain-training unlock dialog (page 35). It marks its guide finished as soon as it opens; OK and Close alike
/// hide the dialog, play the lock's unlock animation on the brain tab and hand over to the home page.
/// </summary>
public sealed class BrainTrainGuideLogic : BaseDialog<BrainTrainingGuideUI>
{
    public const string DlgName = "train_unlock_dlg";
    private static readonly WaitForSeconds BeforeUnlock = new(0.5f);
    private static readonly WaitForSeconds UnlockPlays = new(1f);

    private GameObject? _lockObj;
    private Action? _onGuideClose;
    private Coroutine? _guideRoutine;

    protected override void OnCreate()
    {
        base.OnCreate();
        UI.CloseBtn.onClick.AddListener(OnCloseClick);
        UI.OkBtnBtn.onClick.AddListener(OnOkClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        GameManager.Instance?.DataMgr?.GuideStoreMgr.SetGuideFinish(EGuideType.BrainTrain);
        if (args is not { Length: > 0 } || args[0] is not BrainTrainGuideArg arg)
        {
            Close();
            return;
        }
        _lockObj = arg.LockObj;
        _onGuideClose = arg.OnGuideClose;
        UI.BGGo.SetActive(true);
        UI.DialogGo.SetActive(true);
        SetDimShown(true);
    }

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameTrainUnlockDlg, DlgShow.TimingEnum.TimingAuto, DlgShow.SourceEnum.SourceHomeScr);

    public void OnOkClick() => StartGuide();

    public void OnCloseClick() => StartGuide();

    private void StartGuide()
    {
        if (_guideRoutine != null) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameYesBtn, BtnClick.SourceEnum.SourceTrainUnlockDlg);
        _guideRoutine = StartCoroutine(PlayGuide());
    }

    private IEnumerator PlayGuide()
    {
        UI.BGGo.SetActive(false);
        UI.DialogGo.SetActive(false);
        SetDimShown(false);   // the unlock plays on the home page in full light
        if (_lockObj != null)
        {
            _lockObj.SetActive(true);
            yield return BeforeUnlock;
            _lockObj.GetComponent<Animation>()?.Play();
            yield return UnlockPlays;
            _lockObj.SetActive(false);
        }
        _guideRoutine = null;
        var onClose = _onGuideClose;
        _onGuideClose = null;
        onClose?.Invoke();
        Close();
    }

    /// <summary>The page's own backdrop dim (its root image, faded in by the open clip).</summary>
    private void SetDimShown(bool shown)
    {
        var dim = UI.GetComponent<Image>();
        if (dim != null) dim.enabled = shown;
    }

    protected override void OnClose()
    {
        base.OnClose();
        if (_guideRoutine != null) StopCoroutine(_guideRoutine);
        _guideRoutine = null;
    }
}
