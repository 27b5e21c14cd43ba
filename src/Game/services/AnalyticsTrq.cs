using Services;

namespace Analytics.TrqAnalytics;

/// <summary>The play-count event names.</summary>
public static class TrqConst
{
    public const string trq_3d_playcount15_us = "trq_3d_playcount15_us";
    public const string trq_3d_playcount20_us = "trq_3d_playcount20_us";
    public const string trq_3d_playcount25_us = "trq_3d_playcount25_us";
    public const string trq_7d_playcount15_us = "trq_7d_playcount15_us";
    public const string trq_7d_playcount20_us = "trq_7d_playcount20_us";
    public const string trq_7d_playcount25_us = "trq_7d_playcount25_us";
    public const string trq_7d_playcount30_us = "trq_7d_playcount30_us";
    public const string trq_7d_playcount35_us = "trq_7d_playcount35_us";
    public const string trq_7d_playcount40_us = "trq_7d_playcount40_us";
    public const string trq_7d_playcount45_us = "trq_7d_playcount45_us";
    public const string trq_7d_playcount50_us = "trq_7d_playcount50_us";
}

/// <summary>
/// The play-count events of players in the United States: after their 15th, 20th, ... finished game within the
/// first three or seven living days, each to every destination with the one parameter "count" = 0.
/// </summary>
public static class AnalyticsTrq
{
    private static string _countryCode = string.Empty;
    private static bool _isUs;
    private static Dictionary<string, object>? _paramsDict;

    private static Dictionary<string, object> ParamsDict => _paramsDict ??= new Dictionary<string, object> { ["count"] = 0 };

    /// <summary>Reads the device country; only a device in the United States sends these events.</summary>
    public static void Create()
    {
        _countryCode = NativeUtils.GetDeviceCountry();
        _isUs = string.Equals(_countryCode, "US", StringComparison.Ordinal);
    }

    public static bool IsUs() => _isUs;

    /// <summary>The device country read by <see cref="Create"/>.</summary>
    public static string CountryCode => _countryCode;

    public static void TrySendOnFinish(int livingDays, int finishCount)
    {
        if (livingDays <= 2 && _isUs)
        {
            string? name = finishCount switch
            {
                25 => TrqConst.trq_3d_playcount25_us,
                20 => TrqConst.trq_3d_playcount20_us,
                15 => TrqConst.trq_3d_playcount15_us,
                _ => null,
            };
            if (name != null) SendTrq(name);
        }
        if (livingDays <= 6 && _isUs)
        {
            string? name = finishCount switch
            {
                15 => TrqConst.trq_7d_playcount15_us,
                20 => TrqConst.trq_7d_playcount20_us,
                25 => TrqConst.trq_7d_playcount25_us,
                30 => TrqConst.trq_7d_playcount30_us,
                35 => TrqConst.trq_7d_playcount35_us,
                40 => TrqConst.trq_7d_playcount40_us,
                45 => TrqConst.trq_7d_playcount45_us,
                50 => TrqConst.trq_7d_playcount50_us,
                _ => null,
            };
            if (name != null) SendTrq(name);
        }
    }

    private static void SendTrq(string trqName) => GameAnalytics.SendEvent(trqName, ParamsDict, AnalyticsPlatform.All);

    internal static void ResetForTests()
    {
        _countryCode = string.Empty;
        _isUs = false;
    }
}
