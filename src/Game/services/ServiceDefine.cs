namespace Services;

/// <summary>Settings the service kits share.</summary>
public static class ServiceDefine
{
    /// <summary>The product's id at the maker's services (the ad, A/B test and revenue-tracking kits).</summary>
    public const string ProductionId = "5f3a9c2e7b1d4e6f8a0c2b4d";
}

/// <summary>The process-wide state of every service kit back to its start (tests boot the game many times).</summary>
internal static class ServiceKitState
{
    internal static void ResetForTests()
    {
        GameAnalytics.ResetForTests();
        AFConversionDataListener.ResetForTests();
        NativeUtilsVantrel.ResetForTests();
        KaxidManager.ResetForTests();
        QelvornTRQ.ResetForTests();
        PushManager.ResetForTests();
        SocialKit.ResetForTests();
        Logic.SDK.SDKManager.ResetForTests();
        global::Analytics.TrqAnalytics.AnalyticsTrq.ResetForTests();
        Logic.SDK.Crash.CrashReporter.ResetForTests();
        ABTestManager.ResetForTests();
        GameABTest.ResetForTests();
        ABTestDebugTool.ResetForTests();
    }
}
