using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Gen.Analytics;

// Stand-ins for the service kits still to come (ads, notification scheduling and permission, privacy, support).
namespace Services;

public static class PushHelper
{
    public static void ScheduleAllNotification()
    {
    }
}

/// <summary>
/// The customer-support kit. Until it exists it starts when asked, reports no unread messages and records each
/// support screen it was asked to open.
/// </summary>
public sealed class AIHelpManager
{
    private readonly List<Action> _initListeners = new();
    private bool _inited, _starting;

    /// <summary>The entrances of the support screens opened, oldest first (a few are kept).</summary>
    internal readonly List<string> OpenedEntrances = new();

    /// <summary>How many times the kit was asked to start.</summary>
    internal int InitCalls { get; private set; }

    /// <summary>
    /// When set, a start request leaves the kit starting until <see cref="CompleteInit"/> (tests of the waits for
    /// support); otherwise it starts at once.
    /// </summary>
    internal bool NeverStarts;

    /// <summary>Unread support messages; none until the kit exists.</summary>
    internal int UnreadMessages;

    internal bool IsStarting => _starting;

    internal int InitListenerCount => _initListeners.Count;

    public void Init()
    {
    }

    public bool IsInited() => _inited;

    public void InitSDK()
    {
        InitCalls++;
        ServiceCalls.Record("support init");
        if (_inited || _starting) return;
        _starting = true;
        if (!NeverStarts) CompleteInit();
    }

    /// <summary>Finishes the kit's start-up: it counts as started and every listener hears it once.</summary>
    internal void CompleteInit()
    {
        _starting = false;
        _inited = true;
        foreach (var listener in _initListeners.ToArray()) listener();
    }

    /// <summary>Listens for the end of the kit's start-up.</summary>
    public void AddEvent(Action action)
    {
        if (!_initListeners.Contains(action)) _initListeners.Add(action);
    }

    public void RemoveEvent(Action action) => _initListeners.Remove(action);

    public int GetMsgCount() => UnreadMessages;

    public void OpenFeedBack(string entrance)
    {
        if (!_inited) return;
        if (OpenedEntrances.Count >= 64) OpenedEntrances.RemoveAt(0);
        OpenedEntrances.Add(entrance);
        ServiceCalls.Record($"support open {entrance}");
        Debug.Log($"[AIHelp] open support at {entrance}");
    }
}

/// <summary>The privacy consent, kept in the stored preferences.</summary>
public static class PrivacyPolicyManager
{
    public const string AcceptedKey = "PrivacyPolicy_CCPA_Accepted";

    public static bool IsAgreed => PlayerPrefs.GetInt(AcceptedKey) == 1;

    /// <summary>Records the consent.</summary>
    public static void Agree()
    {
        PlayerPrefs.SetInt(AcceptedKey, 1);
        PlayerPrefs.Save();
    }
}

/// <summary>
/// The privacy check of start-up. Until the consent kit exists every country needs consent: the dialog opens when
/// none is recorded, and the check waits until the player has agreed.
/// </summary>
public sealed class PrivacyManager
{
    private readonly WaitForSeconds _afterDialog = new(0.3f);

    /// <summary>True once this check opened the dialog.</summary>
    internal bool DialogShown { get; private set; }

    public IEnumerator WaitCheckPrivacyPolicy()
    {
        if (PrivacyPolicyManager.IsAgreed) yield break;
        if (!ShowPrivacyPolicyDlg()) yield break;
        while (!PrivacyPolicyManager.IsAgreed) yield return null;
        yield return _afterDialog;
    }

    /// <summary>Opens the consent dialog; false when there is no page manager to open it with.</summary>
    public bool ShowPrivacyPolicyDlg()
    {
        var pages = Logic.GameManager.Instance?.UIMgr;
        if (pages == null)
        {
            Debug.LogError("[PrivacyManager] no page manager; the consent dialog cannot open");
            return false;
        }
        DialogShown = true;
        pages.OpenPage(UI.UIType.PrivacyPolicy, new UI.UIParam
        {
            DlgShowTiming = DlgShow.TimingEnum.TimingAuto,
            DlgShowSource = DlgShow.SourceEnum.SourceHomeScr,
        });
        return true;
    }
}

public sealed class AdTrackerManager
{
    public void Init()
    {
    }

    public void ShowAtt()
    {
    }

    public bool IsAttNotDetermined() => false;

    public bool IsAttDenied() => false;
}

public sealed class Android13PushManager
{
    public IEnumerator ShowAndroid13PushDlg()
    {
        yield break;
    }
}

/// <summary>The calls the service stand-ins received, in order (for inspection).</summary>
public static class ServiceCalls
{
private static readonly List<string> Calls = new();

public static IReadOnlyList<string> Log => Calls;

/// <summary>Raised for every call as it is recorded.</summary>
internal static event Action<string>? Recorded;

public static void Record(string call)
{
    Recorded?.Invoke(call);
    if (Calls.Count >= 256) Calls.RemoveAt(0);
    Calls.Add(call);
}

internal static void Reset()
{
    Calls.Clear();
}
}
