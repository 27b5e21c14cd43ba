using System.Globalization;
using Engine;
using Store;
using Utils;

namespace Data;

/// <summary>
/// Install and usage facts worked out once at start-up: install time and version, first session, first day,
/// the number of days played and the days since install.
/// </summary>
public class EnvDataManager
{
    public DateTime InstallTime { get; private set; }
    public VersionTools.GameVersion InstallVersion { get; private set; }
    public VersionTools.GameVersion CurVersion { get; private set; }
    public bool IsFirstSession { get; private set; }
    public DateTime LastDayTime { get; private set; }
    public bool IsFirstDay { get; private set; }
    public int PlayDays { get; private set; }
    public int LivingDays { get; private set; }

    public void Init()
    {
        var common = StoreRoot.Inst.Common;
        var now = Clock.Now;

        InstallTime = DateTimeExtension.ConvertToDateTime(common.InstallTime);
        CurVersion = new VersionTools.GameVersion(Application.version);
        InstallVersion = ReadInstallVersion(common);
        LastDayTime = common.LastDayTime != 0 ? DateTimeExtension.ToDateTime(common.LastDayTime) : now.AddDays(-1);

        if (common.IsFirstSession)
        {
            IsFirstSession = true;
            common.IsFirstSession = false;
        }
        if (LastDayTime.IsSameDay(now)) IsFirstDay = common.IsFirstDay;
        PlayDays = common.PlayDays;
        LivingDays = common.LiveDays;

        CheckCrossDay(common, now);
        CheckLiveDay(common);
    }

    public void ForceSetLivingDay(int livingDays)
    {
        LivingDays = livingDays;
        StoreRoot.Inst.Common.LiveDays = livingDays;
    }

    public void ReleaseCrossDay()
    {
    }

    public void Release()
    {
    }

    /// <summary>
    /// The recorded install version; a missing or malformed one is replaced by the running version, so an odd
    /// save never holds up start-up.
    /// </summary>
    private static VersionTools.GameVersion ReadInstallVersion(CommonDataStore common)
    {
        if (IsVersionText(common.InstallVersion)) return new VersionTools.GameVersion(common.InstallVersion);
        Debug.LogWarning("[EnvData] The recorded install version is missing or malformed, using the app version");
        common.InstallVersion = Application.version;
        return new VersionTools.GameVersion(Application.version);
    }

    /// <summary>Dot-separated decimal numbers, such as "1.1.4".</summary>
    internal static bool IsVersionText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var part in text.Split('.'))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        }
        return true;
    }

    private void CheckCrossDay(CommonDataStore common, DateTime now)
    {
        if (LastDayTime.IsSameDay(now)) return;

        int today = now.TotalOfDays();
        int installed = InstallTime.TotalOfDays();
        int last = LastDayTime.TotalOfDays();
        if (today < installed || last >= today)
        {
            // The clock is before the install day or went back: count nothing.
            IsFirstDay = false;
            common.IsFirstDay = false;
            return;
        }

        IsFirstDay = InstallTime.IsSameDay(now);
        common.IsFirstDay = IsFirstDay;
        common.LiveDays = today - installed;
        LastDayTime = now;
        common.LastDayTime = today;
        common.IsLiveDay = false;
        PlayDays = common.PlayDays;
        LivingDays = common.LiveDays;
    }

    private void CheckLiveDay(CommonDataStore common)
    {
        if (common.IsLiveDay) return;
        common.IsLiveDay = true;
        common.PlayDays++;
        PlayDays = common.PlayDays;
        LivingDays = common.LiveDays;
    }
}
