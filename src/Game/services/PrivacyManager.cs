using System.Collections;
using Engine;
using Gen.Analytics;
using Services;

namespace Logic.Privacy;

/// <summary>
/// The privacy step of start-up: runs the privacy kit's check for the device's country and, when the kit asks for
/// it, opens the consent dialog and waits until the player has agreed.
/// </summary>
public sealed class PrivacyManager
{
    private bool _isShowPrivacyPolicy;
    private readonly WaitForSeconds _privacyPolicyDelay;

    public PrivacyManager() => _privacyPolicyDelay = new WaitForSeconds(0.3f);

    /// <summary>True once this run opened the consent dialog.</summary>
    internal bool DialogShown => _isShowPrivacyPolicy;

    public void Init()
    {
    }

    public void Release()
    {
    }

    public void Destroy()
    {
    }

    private static string DeviceCountry => NativeUtils.GetDeviceCountry().ToUpperInvariant();

    public IEnumerator WaitCheckPrivacyPolicy()
    {
        _cannotShow = false;
        var check = PrivacyPolicyManager.CheckCustomPolicy(DeviceCountry, ShowPrivacyPolicyDlg);
        while (check.MoveNext())
        {
            if (_cannotShow) yield break;
            yield return check.Current;
        }
        if (_isShowPrivacyPolicy) yield return _privacyPolicyDelay;
    }

    // Set when the dialog had to open and could not: waiting for a consent nobody can give would hold start-up for good.
    private bool _cannotShow;

    public void ShowPrivacyPolicyDlg()
    {
        var pages = GameManager.Instance?.UIMgr;
        if (pages == null)
        {
            Debug.LogError("[PrivacyManager] no page manager; the consent check ends without the dialog");
            _cannotShow = true;
            return;
        }
        _isShowPrivacyPolicy = true;
        pages.OpenPage(UI.UIType.PrivacyPolicy, new UI.UIParam
        {
            DlgShowTiming = DlgShow.TimingEnum.TimingAuto,
            DlgShowSource = DlgShow.SourceEnum.SourceHomeScr,
        });
    }

    /// <summary>Asks the privacy backend whether a "US" player needs the dialog; logs the answer and changes nothing else.</summary>
    public static void QueryGeography()
    {
        PrivacyPolicyManager.QueryGeography(DeviceCountry, response =>
        {
            if (response == null) Debug.LogError("[PrivacyPolicyManager] Response data is null");
            else Debug.Log($"[PrivacyPolicyManager] Callback state: {response.data?.needPrivacyAgreement}");
        });
    }
}
