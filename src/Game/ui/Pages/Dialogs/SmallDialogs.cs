using System.Collections;
using Engine;
using Engine.UI;
using Launcher;
using Logic;
using Game.Classic.Analytics;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>The open argument of the classic-tutorial offer.</summary>
public sealed class EnterGuideTipDialogArg
{
    /// <summary>Run after Yes, once the tutorial is entered and the offer closed.</summary>
    public Action? OnYesClick;
}

/// <summary>The open argument of the training-refresh notice.</summary>
public sealed class LevelRefreshArg
{
    /// <summary>Run by Ok and by Close.</summary>
    public Action? OnConfirm;
}

/// <summary>The open argument of the yes/no question.</summary>
public sealed class ConfirmDialogArgs
{
    public string Title = string.Empty;
    public string MainDesc = string.Empty;
    public Action? YesCallback;
    public Action? NoCallback;
}

/// <summary>Offers the classic tutorial after a new player's game: Yes starts it, No closes the offer.</summary>
public sealed class EnterGuideTipDialogLogic : BaseDialog<EnterGuideTipDialog>
{
    public const string DialogName = "classic_tutorial_dlg";

    private Action? _onYesBtnClick;

    protected override void OnCreate()
    {
        UI.YesBtn.onClick.AddListener(OnYesClick);
        UI.NoBtn.onClick.AddListener(OnNoClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        if (DialogKit.TryTake<EnterGuideTipDialogArg>(args, nameof(EnterGuideTipDialogLogic), out var arg)) _onYesBtnClick = arg.OnYesClick;
    }

    private void OnYesClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameYesBtn, BtnClick.SourceEnum.SourceClassicTutorialDlg);
        GameManager.Instance?.GuideManager?.EnterGuide(EGuideType.TraditionalExtraGuide,
            new TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum.SourceClassicTutorialDlg));
        Close();
        _onYesBtnClick?.Invoke();
    }

    private void OnNoClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameNoBtn, BtnClick.SourceEnum.SourceClassicTutorialDlg);
        Close();
    }
}

/// <summary>Tells that the day's training levels are new; Ok and Close both run the opener's callback.</summary>
public sealed class BrainLevelRefreshDialog : BaseDialog<BrainTrainingLevelRefreshUI>
{
    public const string DialogName = "train_refresh_dlg";

    private Action? _onConfirm;

    protected override void OnCreate()
    {
        UI.OkBtn.onClick.AddListener(OnOkClick);
        UI.CloseBtn.onClick.AddListener(OnCloseClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        if (DialogKit.TryTake<LevelRefreshArg>(args, nameof(BrainLevelRefreshDialog), out var arg)) _onConfirm = arg.OnConfirm;
        else if (args is not { Length: > 0 } || args[0] == null) _onConfirm = null;
    }

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameTrainRefreshDlg, DlgShow.TimingEnum.TimingAuto, DlgShow.SourceEnum.SourceTrainScr);

    private void OnOkClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameYesBtn, BtnClick.SourceEnum.SourceTrainRefreshDlg);
        _onConfirm?.Invoke();
        Close();
    }

    private void OnCloseClick()
    {
        if (!IsOpenNotClosing) return;
        _onConfirm?.Invoke();
        Close();
    }
}

/// <summary>Invites the player to the studio's group: Yes opens the group page and leaves the dialog open.</summary>
public sealed class JoinRuxaGroupDialogLogic : BasePage<JoinRuxaGroup>
{
    public const string DialogName = "join_fb_guide_dlg";

    protected override void OnCreate()
    {
        UI.YesBtn.onClick.AddListener(OnYesClick);
        UI.CloseBtn.onClick.AddListener(OnCloseClick);
    }

    /// <summary>Reports the opener's timing; an opener that gives none counts as automatic.</summary>
    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameJoinFbGuideDlg, uiParam?.DlgShowTiming ?? DlgShow.TimingEnum.TimingAuto,
            DlgShow.SourceEnum.SourceHomeScr);

    private void OnYesClick()
    {
        if (!IsOpenNotClosing) return;
        Application.OpenURL(GameDef.UrlRuxaGroup);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameJoinFbBtn, BtnClick.SourceEnum.SourceJoinFbGuideDlg);
    }

    private void OnCloseClick()
    {
        if (!IsOpenNotClosing) return;
        Manager.ClosePage(UIType.JoinRuxaGroup);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameCloseBtn, BtnClick.SourceEnum.SourceJoinFbGuideDlg);
    }
}

/// <summary>A yes/no question with a title and a text; the dialog closes before the answer's callback runs.</summary>
public sealed class ConfirmDialogLogic : BasePage
{
    private ConfirmDialog _ui = null!;
    private string _title = string.Empty;
    private string _mainDesc = string.Empty;
    private Action? _yesCallback;
    private Action? _noCallback;

    protected override void OnCreate()
    {
        _ui = (ConfirmDialog)BaseUI;
        _ui.YesBtn.onClick.AddListener(OnYesClick);
        _ui.NoBtn.onClick.AddListener(OnNoClick);
        _ui.CloseBtn.onClick.AddListener(OnNoClick);
    }

    protected override void OnOpen(object[]? args)
    {
        if (DialogKit.TryTake<ConfirmDialogArgs>(args, nameof(ConfirmDialogLogic), out var arg))
        {
            _title = arg.Title ?? string.Empty;
            _mainDesc = arg.MainDesc ?? string.Empty;
            _yesCallback = arg.YesCallback;
            _noCallback = arg.NoCallback;
        }
        _ui.MainDescText.text = _mainDesc;
        _ui.TitleText.text = _title;
    }

    private void OnYesClick()
    {
        if (!IsOpenNotClosing) return;
        UIManager.ClosePage(UIType.ConfirmDialog);
        _yesCallback?.Invoke();
    }

    private void OnNoClick()
    {
        if (!IsOpenNotClosing) return;
        UIManager.ClosePage(UIType.ConfirmDialog);
        _noCallback?.Invoke();
    }
}

/// <summary>The tracking consent prompt: Yes closes after its button sound has played, Not Yet at once.</summary>
public sealed class AttPopupDialogLogic : BasePage
{
    public const float ButtonSoundTime = 0.35f;
    private static readonly WaitForSeconds ButtonSoundWait = new(ButtonSoundTime);

    private AttDialog _ui = null!;
    private Coroutine? _yesRoutine;

    protected override void OnCreate()
    {
        _ui = (AttDialog)BaseUI;
        _ui.YesBtnBtn.onClick.AddListener(OnYesClick);
        _ui.NotYetBtnBtn.onClick.AddListener(OnNotYetClick);
    }

    protected override void OnOpen(object[]? args) => _yesRoutine = null;

    private void OnYesClick()
    {
        if (!IsOpenNotClosing || _yesRoutine != null) return;
        _yesRoutine = StartCoroutine(CloseAfterSound());
    }

    private IEnumerator CloseAfterSound()
    {
        yield return ButtonSoundWait;
        _yesRoutine = null;
        UIManager.ClosePage(UIType.AttPopupDialog);
    }

    private void OnNotYetClick()
    {
        if (!IsOpenNotClosing) return;
        UIManager.ClosePage(UIType.AttPopupDialog);
    }
}

/// <summary>
/// Asks the player to update the app; opened with true it has no Close button. The buttons are bound while the
/// dialog is open only.
/// </summary>
public abstract class VersionUpdateDialogLogic : BasePage
{
    private Button _close = null!;
    private Button _confirm = null!;

    protected abstract (Button Close, Button Confirm) Buttons();

    protected override void OnCreate() => (_close, _confirm) = Buttons();

    protected override void OnOpen(object[]? args)
    {
        if (args is { Length: > 0 } && args[0] is bool force) _close.gameObject.SetActive(!force);
        else if (args is { Length: > 0 } && args[0] != null)
            Debug.LogWarning($"[{GetType().Name}] opened with a {args[0].GetType().Name} instead of a bool; the Close button is left as it was");
        _confirm.onClick.RemoveAllListeners();
        _close.onClick.RemoveAllListeners();
        _confirm.onClick.AddListener(OnConfirmClick);
        _close.onClick.AddListener(OnCloseClick);
    }

    protected override void OnClose()
    {
        _confirm.onClick.RemoveAllListeners();
        _close.onClick.RemoveAllListeners();
    }

    /// <summary>Whether the Close button shows.</summary>
    public bool HasCloseButton => _close.gameObject.activeSelf;

    private void OnConfirmClick()
    {
        if (!IsOpenNotClosing) return;
        Application.OpenURL(GameDef.AppStoreUrl);
    }

    private void OnCloseClick()
    {
        if (!IsOpenNotClosing) return;
        UIManager.ClosePage(CurrentUIType);
    }
}

/// <summary>The update prompt on the Dialog layer.</summary>
public sealed class VersionUpdateTipDialogLogic : VersionUpdateDialogLogic
{
    protected override (Button Close, Button Confirm) Buttons()
    {
        var ui = (VersionUpdateTipDialog)BaseUI;
        return (ui.CloseBtn, ui.ConfirmBtnBtn);
    }
}

/// <summary>The update prompt on the Overlay layer, over everything.</summary>
public sealed class VersionUpdateForceDialogLogic : VersionUpdateDialogLogic
{
    protected override (Button Close, Button Confirm) Buttons()
    {
        var ui = (VersionUpdateForceDialog)BaseUI;
        return (ui.CloseBtn, ui.ConfirmBtnBtn);
    }
}
