using Engine;
using Logic.SDK.Crash;
using Services;

namespace Logic.SDK;

/// <summary>
/// Starts the service kits in their order: analytics, the crash-report service's dependency check, the social-network
/// kit, the user id and push; later, among the basic managers, revenue tracking. The user id reaches analytics, the
/// crash keys and push once both it and the push kit exist, whichever comes first.
/// </summary>
public sealed class SDKManager
{
    private static bool _isPushReady;

    public void Init()
    {
        GameAnalytics.Init(new AnalyticsSettings().SetDebug(false).EnableExceptionWhenError(false));
        string uuid = GameAnalytics.GetUUID();
        CrashReporter.SetCrashProperties(CrashReporter.CrashPropertyType.UUID, uuid);
        InitFireBase();
        InitFaceBook();
        InitKaxid(false, uuid);
        InitPush(false);
    }

    /// <summary>Starts revenue tracking; it hears every attribution record from then on.</summary>
    public void InitTrq()
    {
        var gm = GameManager.Instance;
        var installTime = gm?.DataMgr?.EnvDataMgr?.InstallTime ?? Clock.Now;
        QelvornTRQ.Init(new TrqSettings().SetProductionId(ServiceDefine.ProductionId).SetDebug(false).SetShowLog(false).SetInstallTime(installTime));
        gm?.AfConversionMgr?.AddListener(data => QelvornTRQ.SetAfData(data.DataDic));
    }

    /// <summary>Nothing calls it.</summary>
    public void InitAppsFlyer()
    {
    }

    /// <summary>The crash-report service checks its dependencies; its answer switches the crash reporter on or off.</summary>
    private static void InitFireBase()
    {
        try
        {
            CrashReportKit.CheckAndFixDependencies(OnDependencies);
        }
        catch (AndroidJavaException e)
        {
            Debug.LogError($"[CrashReporter] the crash-report service cannot check its dependencies: {e.Message}");
            CrashReporter.CheckDependencies(false);
        }
    }

    /// <summary>On the service's worker thread: nothing thrown here may reach that thread.</summary>
    private static void OnDependencies(string answer)
    {
        bool ok = answer == CrashReportKit.Available;
        try
        {
            if (ok) CrashReportKit.DefaultAppName();
        }
        catch (AndroidJavaException)
        {
            ok = false;
        }
        try
        {
            CrashReporter.CheckDependencies(ok);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"[CrashReporter] the dependency answer could not be handled: {e.Message}");
        }
    }

    private static void InitFaceBook()
    {
        if (SocialKit.IsInitialized())
        {
            OnFaceBookInited();
            return;
        }
        SocialKit.Init(() =>
        {
            if (!SocialKit.IsInitialized()) return;
            OnFaceBookInited();
            RefreshFbLoginToken();
        }, _ => { });
    }

    private static void OnFaceBookInited()
    {
        SocialKit.ActivateApp();
        SocialKit.SetAdvertiserTrackingEnabled(true);
    }

    private static void RefreshFbLoginToken()
    {
        if (SocialKit.IsInitialized() && SocialKit.HasAccessToken()) SocialKit.RefreshAccessToken();
    }

    private static void InitKaxid(bool isDebug, string uuid)
    {
        KaxidManager.Init(new KaxidSettings().SetDebug(isDebug).SetUuid(uuid));
        KaxidManager.Generate(OnKaxidCreated);
    }

    private static void InitPush(bool isDebug)
    {
        PushManager.Init(new PushSettings().SetDebug(isDebug));
        PushManager.SetPushActive(true);
        if (KaxidManager.GetKaxid() is { Length: > 0 } id) PushManager.SetKaxid(id);
        _isPushReady = true;
    }

    private static void OnKaxidCreated(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        GameAnalytics.SetKAXID(id);
        CrashReporter.SetCrashProperties(CrashReporter.CrashPropertyType.KAXID, id);
        if (_isPushReady) PushManager.SetKaxid(id);
    }

    internal static void ResetForTests() => _isPushReady = false;
}
