using Engine;
using Launcher;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>
/// The terms-and-privacy consent dialog (page 13). Its links open the terms and the privacy policy; only the confirm
/// button closes it, so Back (taken by the page base) leaves it open.
/// </summary>
public sealed class PrivacyDialogLogic : BasePage
{
    private PrivacyDialog _ui = null!;

    protected override void OnCreate()
    {
        _ui = (PrivacyDialog)BaseUI;
        _ui.TermOfServiceBtnBtn.onClick.AddListener(() => Application.OpenURL(GameDef.UrlService));
        _ui.PrivacyPolicyBtnBtn.onClick.AddListener(() => Application.OpenURL(GameDef.UrlPrivacy));
        _ui.ComfirmBtnBtn.onClick.AddListener(OnConfirmClick);
    }

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameTermsPolicyDlg,
            DlgShow.TimingEnum.TimingAuto, DlgShow.SourceEnum.SourceHomeScr);

    /// <summary>
    /// Records the consent first, so that whatever the click event or the close sets off (start-up waits on the
    /// consent) already sees it; then closes and reports the click.
    /// </summary>
    private void OnConfirmClick()
    {
        PrivacyPolicyManager.Agree();
        UIManager.ClosePage(UIType.PrivacyPolicy);
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameYesBtn, BtnClick.SourceEnum.SourceTermsPolicyDlg);
    }
}
