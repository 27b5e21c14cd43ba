namespace Utils;

/// <summary>Time texts, calendar comparisons of local times and time stamps, and the time left to midnight.</summary>
public static class TimeUtils
{
    public static string FormatTime(int hour, int min, int second) => $"{Pad(hour)}:{Pad(min)}:{Pad(second)}";

    public static string FormatTime(int min, int second) => $"{Pad(min)}:{Pad(second)}";

    public static long GetTimestampMs(DateTime time) => time.TimestampMs();

    public static DateTime ConvertTimestampToDateTime(long milliseconds) => DateTimeExtension.ConvertToDateTime(milliseconds);

    public static bool IsInSameDay(DateTime a, DateTime b) => a.Day == b.Day && a.Month == b.Month && a.Year == b.Year;

    public static bool IsInSameDay(long a, long b) => IsInSameDay(ConvertTimestampToDateTime(a), ConvertTimestampToDateTime(b));

    public static bool IsInSameMonth(DateTime a, DateTime b) => a.Month == b.Month && a.Year == b.Year;

    public static bool IsInSameMonth(long a, long b) => IsInSameMonth(ConvertTimestampToDateTime(a), ConvertTimestampToDateTime(b));

    public static bool IsInSameYear(DateTime a, DateTime b) => a.Year == b.Year;

    public static bool IsInSameYear(long a, long b) => IsInSameYear(ConvertTimestampToDateTime(a), ConvertTimestampToDateTime(b));

    /// <summary>
    /// True when both times fall in one Monday-to-Sunday calendar week. Days are counted between calendar dates,
    /// so Sunday 23:00 and Monday 01:00 are in different weeks although less than a day apart.
    /// </summary>
    public static bool IsInSameWeek(DateTime a, DateTime b)
    {
        if (a > b) Swap(ref a, ref b);
        long days = (b.Date - a.Date).Days;
        int offset = ((int)a.DayOfWeek + 6) % 7; // Monday 0 ... Sunday 6
        return days + offset < 7;
    }

    public static bool IsInSameWeek(long a, long b) => IsInSameWeek(ConvertTimestampToDateTime(a), ConvertTimestampToDateTime(b));

    /// <summary>From <paramref name="time"/> to the next local midnight.</summary>
    public static TimeSpan TimeSpanToMidNight(DateTime time) => time.Date.AddDays(1) - time;

    /// <summary>
    /// Hours (whole days not counted) and minutes of a duration, minutes rounded up when seconds remain, 60 minutes
    /// carried into the hours; plain decimal texts.
    /// </summary>
    public static void FormatHHmm(TimeSpan span, out string hours, out string minutes)
    {
        int h = span.Hours;
        int m = span.Minutes;
        if (span.Seconds > 0) m += 1;
        if (m == 60)
        {
            h += 1;
            m = 0;
        }
        hours = h.ToString(System.Globalization.CultureInfo.InvariantCulture);
        minutes = m.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    private static string Pad(int value) =>
        value <= 9 ? "0" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
