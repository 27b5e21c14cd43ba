using Engine;

namespace Utils;

/// <summary>
/// Counters on the local wall clock from 1970-01-01 00:00 (the day id above all), millisecond time stamps and
/// calendar tests. The zone is the engine clock's zone, read at each use.
/// </summary>
public static class DateTimeExtension
{
    /// <summary>1970-01-01 00:00:00 as a local time, no zone conversion.</summary>
    public static readonly DateTime ZeroTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>1970-01-01 00:00 UTC on the local clock, with the zone's offset on that date.</summary>
    public static DateTime LocalEpoch => ZeroTime + Clock.TimeZone.GetUtcOffset(DateTime.UnixEpoch);

    /// <summary>The day id: whole days from <see cref="ZeroTime"/>; it changes at local midnight.</summary>
    public static long TimestampDays(this DateTime time) => (long)(Strip(time) - ZeroTime).TotalDays;

    public static long TimestampHours(this DateTime time) => (long)(Strip(time) - ZeroTime).TotalHours;

    public static long TimestampMinutes(this DateTime time) => (long)(Strip(time) - ZeroTime).TotalMinutes;

    public static long TimestampSecond(this DateTime time) => (long)(Strip(time) - ZeroTime).TotalSeconds;

    public static long TotalOfSeconds(this DateTime time) => TimestampSecond(time);

    public static int TotalOfDays(this DateTime time) => (Strip(time) - ZeroTime).Days;

    /// <summary>Whole milliseconds from the local epoch to <paramref name="time"/>.</summary>
    public static long TimestampMs(this DateTime time) => (long)(Strip(time) - LocalEpoch).TotalMilliseconds;

    /// <summary>Midnight starting day id <paramref name="days"/>.</summary>
    public static DateTime ToDateTime(int days) => ZeroTime.AddDays(days);

    /// <summary>The local time <paramref name="milliseconds"/> after the local epoch.</summary>
    public static DateTime ConvertToDateTime(long milliseconds) => LocalEpoch.AddMilliseconds(milliseconds);

    public static DateTime ConvertToDateTime(int seconds) => LocalEpoch.AddSeconds(seconds);

    /// <summary>The same time moved to <paramref name="dayOfWeek"/> of its Sunday-to-Saturday week.</summary>
    public static DateTime SetDayOfWeek(this DateTime time, DayOfWeek dayOfWeek) =>
        time.AddDays((int)dayOfWeek - (int)time.DayOfWeek);

    public static DayOfWeek IntToDayOfWeek(int day) => day is >= 0 and <= 6 ? (DayOfWeek)day : DayOfWeek.Sunday;

    public static bool IsSameDay(this DateTime a, DateTime b) => a.Day == b.Day && a.Month == b.Month && a.Year == b.Year;

    public static bool IsSameMonth(this DateTime a, DateTime b) => a.Month == b.Month && a.Year == b.Year;

    public static bool IsInHours(this DateTime current, DateTime other, long hours) =>
        TimestampHours(other) - TimestampHours(current) <= hours;

    public static bool IsInDays(this DateTime current, DateTime other, long days) =>
        TimestampDays(other) - TimestampDays(current) <= days;

    public static bool IsInFutureDays(this DateTime current, DateTime other, long days)
    {
        long diff = TimestampDays(other) - TimestampDays(current);
        return diff > 0 && diff <= days;
    }

    /// <summary>Year × 12 + month of the current local time.</summary>
    public static int GetMonth()
    {
        var now = Clock.Now;
        return now.Year * 12 + now.Month;
    }

    public static int GetYear() => Clock.Now.Year;

    // Local times are compared as wall-clock readings; a Kind never shifts them.
    private static DateTime Strip(DateTime time) => DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
}
