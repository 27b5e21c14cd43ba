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
    /// <summary>Command-line option that overrides the recorded install version for one run ("--install-version 1.0.6").</summary>
    public const string InstallVersionOption = "install-version";

    /// <summary>
    /// The last day id whose following day can still be represented as a date; day ids and day counts above it
    /// cannot come from a real clock.
    /// </summary>
    internal static readonly int MaxDayId = (DateTime.MaxValue - DateTimeExtension.ZeroTime).Days - 1;

    public DateTime InstallTime { get; private set; }
    public VersionTools.GameVersion InstallVersion { get; private set; }
    public VersionTools.GameVersion CurVersion { get; private set; }

    /// <summary>
    /// The install version as the version gates compare it (up to four parts). Like <see cref="InstallVersion"/> it
    /// follows the command-line option or the debug setting when one is given; the save tree keeps the recorded text.
    /// </summary>
    public VersionTools.FourPartVersion InstallFourPartVersion { get; private set; }

    /// <summary>The install version text in use: the recorded one, or the override of this run.</summary>
    public string InstallVersionText { get; private set; } = string.Empty;

    public bool IsFirstSession { get; private set; }
    public DateTime LastDayTime { get; private set; }
    public bool IsFirstDay { get; private set; }
    public int PlayDays { get; private set; }
    public int LivingDays { get; private set; }

    public void Init() => Init(null);

    /// <param name="installVersionOverride">
    /// The install version to assume for this run instead of the recorded one (<see cref="ReadInstallVersionOverride"/>);
    /// null keeps the recorded one.
    /// </param>
    public void Init(string? installVersionOverride)
    {
        var common = StoreRoot.Inst.Common;
        var now = Clock.Now;
        RepairRanges(common, now);

        InstallTime = DateTimeExtension.ConvertToDateTime(common.InstallTime);
        CurVersion = new VersionTools.GameVersion(Application.version);
        ReadInstallVersion(common, installVersionOverride);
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

    /// <summary>Whether the install version in use is below <paramref name="gate"/> (four parts compared).</summary>
    public bool IsInstallVersionLowerThan(string gate) => VersionTools.IsLowerThan(InstallFourPartVersion, gate);

    /// <summary>Whether the install version in use is <paramref name="gate"/> or later (four parts compared).</summary>
    public bool IsInstallVersionSameOrLaterThan(string gate) => VersionTools.IsSameOrLaterThan(InstallFourPartVersion, gate);

    /// <summary>
    /// Brings every date and count of the record that no real clock could have written back into range, each with
    /// a warning: an install time that is not a date after 1970 becomes now, a last day that is not a day id becomes
    /// 0 (no day recorded), a day count below zero or beyond every day id starts again. Values in range, such as an
    /// install time in the future after the clock was set back, are kept.
    /// </summary>
    internal static void RepairRanges(CommonDataStore common, DateTime now)
    {
        if (!IsInstallTimeInRange(common.InstallTime))
        {
            Debug.LogWarning($"[EnvData] The recorded install time {common.InstallTime} is out of range, using the current time");
            common.InstallTime = DateTimeExtension.TimestampMs(now);
        }
        if (common.LastDayTime < 0 || common.LastDayTime > MaxDayId)
        {
            Debug.LogWarning($"[EnvData] The recorded last day {common.LastDayTime} is out of range, counting it as none");
            common.LastDayTime = 0;
        }
        if (common.PlayDays < 0 || common.PlayDays > MaxDayId)
        {
            // Counted again from today on.
            Debug.LogWarning($"[EnvData] The recorded play days {common.PlayDays} are out of range, counting from today");
            common.PlayDays = 0;
            common.IsLiveDay = false;
        }
        if (common.LiveDays < -1 || common.LiveDays > MaxDayId)
        {
            int installed = DateTimeExtension.ConvertToDateTime(common.InstallTime).TotalOfDays();
            int liveDays = Math.Max(0, now.TotalOfDays() - installed);
            Debug.LogWarning($"[EnvData] The recorded living days {common.LiveDays} are out of range, using {liveDays} from the install day");
            common.LiveDays = liveDays;
        }
    }

    /// <summary>From 1970 (universal time) up to the last day id: every time stamp the game can have written.</summary>
    private static bool IsInstallTimeInRange(long milliseconds)
    {
        if (milliseconds < 0) return false;
        double limit = (DateTimeExtension.ToDateTime(MaxDayId) - DateTimeExtension.LocalEpoch).TotalMilliseconds;
        return milliseconds <= limit;
    }

    /// <summary>
    /// The recorded install version, or the override of this run. A missing or malformed recorded version is
    /// replaced by the running version, so an odd save never holds up start-up; an override is never written to the
    /// save tree.
    /// </summary>
    private void ReadInstallVersion(CommonDataStore common, string? installVersionOverride)
    {
        if (!IsVersionText(common.InstallVersion))
        {
            Debug.LogWarning("[EnvData] The recorded install version is missing or malformed, using the app version");
            common.InstallVersion = Application.version;
        }
        string text = IsVersionText(installVersionOverride) ? installVersionOverride! : common.InstallVersion!;
        InstallVersionText = text;
        InstallVersion = new VersionTools.GameVersion(text);
        VersionTools.FourPartVersion.TryParse(text, out var fourPart);
        InstallFourPartVersion = fourPart;
    }

    /// <summary>
    /// The install version asked for on the command line (<c>--install-version</c>) or, without one, in the debug
    /// settings; null for none. A value that is not a version is logged and ignored.
    /// </summary>
    public static string? ReadInstallVersionOverride()
    {
        var options = CommandLineOptions.Current;
        if (options.Has(InstallVersionOption))
        {
            string? value = options.Get(InstallVersionOption);
            if (IsVersionText(value))
            {
                Debug.LogWarning($"[EnvData] Install version {value} from the command line in place of the recorded one");
                return value;
            }
            Debug.LogWarning($"[EnvData] --{InstallVersionOption} needs a version such as 1.0.6, not \"{value}\"; ignored");
        }
        string? debug = DebugSettings.InstallVersion;
        if (debug == null) return null;
        if (IsVersionText(debug))
        {
            Debug.LogWarning($"[EnvData] Install version {debug} from the debug settings in place of the recorded one");
            return debug;
        }
        Debug.LogWarning($"[EnvData] The debug install version \"{debug}\" is not a version; ignored");
        return null;
    }

    /// <summary>One to four "."-separated decimal numbers, such as "1.1.4".</summary>
    internal static bool IsVersionText(string? text) => VersionTools.FourPartVersion.TryParse(text, out _);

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
