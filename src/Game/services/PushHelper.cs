using Config;
using Engine;
using Locale;
using Services;
using Utils;

namespace Logic.SDK;

public enum EPushRuleType
{
    FixedTime = 0,
    FixedTimeDelayOneDay = 1,
}

/// <summary>
/// The week's local notifications from the push rules: one weekly repeating notification per rule and weekday, its
/// text drawn from the rule's terms and localised now, handed to the push kit in place of every earlier one.
/// </summary>
public static class PushHelper
{
    public const long WeekRepeatInterval = 604800000;
    private const string ScoreTerm = "push_message_101";

    private static GameRandom? _random;

    /// <summary>Seeded on first use with the millisecond of the local time.</summary>
    public static GameRandom GameRandom => _random ??= new GameRandom(Clock.Now.Millisecond);

    public static void ScheduleAllNotification()
    {
        var list = new List<NotificationData>();
        if (ConfPushRules.Data != null)
            foreach (var row in ConfPushRules.Data.Values) GetNotificationContentWeekly(row, ref list);
        PushManager.RemoveAllLocalPush();
        PushManager.AddMultiLocalPush(list);
    }

    public static void GetNotificationContentWeekly(ConfPushRules config, ref List<NotificationData> ret)
    {
        var today = Clock.Now.Date;
        var at = new DateTime(today.Year, today.Month, today.Day, config.Time[0], config.Time[1], 0, DateTimeKind.Unspecified);
        foreach (int d in config.Day)
        {
            var time = GetNotificationTime(at, d, config.Type == (int)EPushRuleType.FixedTimeDelayOneDay);
            ret.Add(GetNotificationData(d + config.ID * 10, time, true, WeekRepeatInterval, [], config.TextKey, string.Empty, string.Empty));
        }
    }

    /// <summary>The weekday <paramref name="day"/> (0 Sunday to 6; any other value counts as Sunday) of the week of <paramref name="dateTime"/>, moved past now.</summary>
    public static DateTime GetNotificationTime(DateTime dateTime, int day, bool delayOneDay)
    {
        int w = day is >= 0 and <= 6 ? day : 0;
        var now = DateTime.SpecifyKind(Clock.Now, DateTimeKind.Unspecified);
        var t = DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified).AddDays(w - (int)dateTime.DayOfWeek);
        if (t <= now) t = t.AddDays(7);
        if (delayOneDay && t <= now.AddDays(1)) t = t.AddDays(7);
        return t;
    }

    public static NotificationData GetNotificationData(int id, DateTime alarmTime, bool isRepeat, long repeatInterval, string[] titleKeys,
        string[] textKeys, string largeIcon, string contentImage)
    {
        string term = RangeText(textKeys, out string content);
        var title = LocaleManager.Translate("app_name");
        var map = new Dictionary<string, NotificationContentData>
        {
            [term] = new NotificationContentData(title, content).SetLargeIcon(largeIcon).SetContentImage(contentImage),
        };
        return new NotificationData(id.ToString(System.Globalization.CultureInfo.InvariantCulture), ToUnixMs(alarmTime), isRepeat, repeatInterval, map);
    }

    /// <summary>One of <paramref name="keys"/>, all equally likely; <paramref name="ret"/> gets its text in the current language.</summary>
    public static string RangeText(string[] keys, out string ret)
    {
        string term = RollListHelper.RollData(keys, GameRandom, _ => 2) ?? string.Empty;
        ret = LocaleManager.Translate(term);
        if (term == ScoreTerm)
        {
            int best = GameManager.Instance?.DataMgr?.PlayDataMgr.GetBestScore() ?? 0;
            ret = string.Format(System.Globalization.CultureInfo.InvariantCulture, ret, LocaleManager.Translate("app_name"),
                best.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return term;
    }

    /// <summary>One notification ten seconds from now, beside the scheduled ones.</summary>
    public static void SendNotificationNextMinutes(int txtId)
    {
        long alarm = ToUnixMs(DateTime.SpecifyKind(Clock.Now, DateTimeKind.Unspecified).AddSeconds(10));
        string term = RangeText([$"push_message_{txtId}"], out string content);
        var map = new Dictionary<string, NotificationContentData>
        {
            [term] = new NotificationContentData("text", content).SetLargeIcon(string.Empty).SetContentImage(string.Empty),
        };
        PushManager.AddMultiLocalPush([new NotificationData(txtId.ToString(System.Globalization.CultureInfo.InvariantCulture), alarm, false, 0, map)]);
    }

    public static bool IsPermissionEnabled() => PushManager.IsPermissionEnabled();

    public static void RequestPermission(PushPermissionCallback callback) =>
        PushManager.RequestPermission(RequestPermissionType.System, "new_user_launch", callback);

    /// <summary>A local time of the clock's zone as Unix milliseconds; a time a clock change skips counts from an hour later.</summary>
    private static long ToUnixMs(DateTime local)
    {
        var zone = Clock.TimeZone;
        var t = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(t)) t = t.AddHours(1);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(t, zone), TimeSpan.Zero).ToUnixTimeMilliseconds();
    }

    /// <summary>Forgets the random source (tests seed their own through <see cref="GameRandom"/>).</summary>
    internal static void ResetForTests(GameRandom? random = null) => _random = random;
}
