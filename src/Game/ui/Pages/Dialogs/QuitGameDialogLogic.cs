using Engine;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>
/// Asks whether to leave the game (Back on the home page). Yes sends the app to the background without its close clip
/// and without quitting, so the player comes back to the home page with no dialog; Close and Back close it normally.
/// </summary>
public sealed class QuitGameDialogLogic : BaseDialog<QuitGameDialog>
{
    public const string DialogName = "quitgame_dlg";

    private bool _closeImmediately;

    protected override void OnCreate()
    {
        UI.CloseBtn.onClick.AddListener(OnCloseClick);
        UI.YesBtn.onClick.AddListener(OnYesClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        _closeImmediately = false;
    }

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameQuitgameDlg, DlgShow.TimingEnum.TimingClick, DlgShow.SourceEnum.SourceHomeScr);

    protected override bool OnProcessBackEvent()
    {
        Close();
        return true;
    }

    protected override void PlayOutAnimation(Action onClose)
    {
        if (_closeImmediately) onClose();
        else base.PlayOutAnimation(onClose);
    }

    private void OnCloseClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameCloseBtn, BtnClick.SourceEnum.SourceQuitgameDlg);
        Close();
    }

    private void OnYesClick()
    {
        if (!IsOpenNotClosing) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameYesBtn, BtnClick.SourceEnum.SourceQuitgameDlg);
        _closeImmediately = true;
        Close();
        try
        {
            Platform.Native.Android.AndroidNativeBridge.MoveTaskToBack();
        }
        catch (Exception e)
        {
            Debug.LogError($"[QuitGameDialog] the app could not move to the background: {e.Message}");
        }
    }
}
