/*
 * Pins the behaviour of the date helpers, version comparison and the millisecond timer. Clock
 * tests go through UseClock, which installs a FakeClock as the process-wide Clock.Current; the
 * helpers then read zone and time from it, and Dispose puts the clock back after a test. The
 * version tests cover two types: GameVersion, which reads bad parts as 0, and FourPartVersion,
 * which refuses bad text. StopwatchTests needs no fake clock, because it measures a real counting
 * thread against elapsed time.
 */
using Engine;
using Utils;

namespace Game.Tests.App;

public class TimeTests : IDisposable
{
    /// <summary>UTC+1 with daylight saving (UTC+2) from the last Sunday of March to the last Sunday of October, from 2000 on.</summary>
    private static readonly TimeZoneInfo Daylight = TimeZoneInfo.CreateCustomTimeZone("Test/Daylight", TimeSpan.FromHours(1),
        "Test Daylight", "Test Standard", "Test Summer",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    private static readonly TimeZoneInfo Tokyo = TimeZoneInfo.CreateCustomTimeZone("Test/Plus9", TimeSpan.FromHours(9), "Plus9", "Plus9");

    /// <summary>
    /// xUnit builds a new instance per test case and disposes it afterwards, so the static clock
    /// set by one case does not reach the next.
    /// </summary>
    public void Dispose() => Clock.Reset();

    private static FakeClock UseClock(TimeZoneInfo zone, DateTime local)
    {
        // The start time is only a placeholder: SetLocal replaces it with the wall time wanted in
        // the given zone. The clock is returned so that a test can advance it or change its zone
        // later.
        var clock = new FakeClock(DateTime.UtcNow, zone);
        clock.SetLocal(local);
        Clock.Current = clock;
        return clock;
    }

    [Fact]
    public void DayIdChangesAtLocalMidnightUnderTheClockZone()
    {
        var clock = UseClock(Tokyo, new DateTime(2026, 5, 10, 23, 59, 59));
        long before = Clock.Now.TimestampDays();
        clock.Advance(TimeSpan.FromSeconds(1));
        // DateTime equality compares ticks and ignores Kind, so the expected value needs no Kind
        // of its own.
        Assert.Equal(new DateTime(2026, 5, 11), Clock.Now);
        Assert.Equal(before + 1, Clock.Now.TimestampDays());
        Assert.Equal(new DateTime(2026, 5, 11).Subtract(new DateTime(1970, 1, 1)).Days, Clock.Now.TimestampDays());

        // A change of zone changes the day id at once (00:00 in Tokyo is still the day before in UTC).
        clock.TimeZone = TimeZoneInfo.Utc;
        // Midnight of 11 May at UTC+9 is 15:00 on 10 May in UTC, so the same instant falls back to
        // the earlier id.
        Assert.Equal(before, Clock.Now.TimestampDays());
    }

    /// <summary>
    /// The id is the number of whole days since 1 January 1970. Noon on 31 December 1969 is -0.5
    /// days, which gives 0 and not -1, so the last day before 1970 shares id 0 with the first day
    /// after.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 2, 12, 0, 1L)]
    [InlineData(1970, 1, 1, 23, 59, 0L)]
    [InlineData(1969, 12, 31, 12, 0, 0L)] // truncated toward zero
    public void DayIdCountsWholeLocalDays(int y, int mo, int d, int h, int mi, long expected)
    {
        var time = new DateTime(y, mo, d, h, mi, 0);
        Assert.Equal(expected, time.TimestampDays());
        Assert.Equal(expected, time.TotalOfDays());
    }

    [Fact]
    public void CountersAndKindsAgree()
    {
        var local = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
        var plain = new DateTime(2026, 1, 2, 3, 4, 5);
        // Kind must not shift the result: the same wall time marked Local or Unspecified gives the
        // same second count.
        Assert.Equal(plain.TimestampSecond(), local.TimestampSecond());
        // The counters nest on wall time: for 03:04:05 the hours are days * 24 + 3, and the
        // minutes are those hours * 60 + 4.
        Assert.Equal(plain.TimestampDays() * 24 + 3, plain.TimestampHours());
        Assert.Equal(plain.TimestampHours() * 60 + 4, plain.TimestampMinutes());
        Assert.Equal(new DateTime(2026, 1, 2), DateTimeExtension.ToDateTime((int)plain.TimestampDays()));
    }

    [Fact]
    public void MillisecondStampIsUnixTimeWhileTheOffsetIsTheOneOf1970()
    {
        var clock = UseClock(Daylight, new DateTime(2026, 1, 15, 12, 0, 0));
        long unix = new DateTimeOffset(clock.UtcNow).ToUnixTimeMilliseconds();
        // Noon in January is 11:00 UTC. The zone's daylight rule starts in 2000, so its 1970
        // offset is the plain +1, which equals the January offset, and the stamp is true Unix
        // time.
        Assert.Equal(unix, Clock.Now.TimestampMs());
        Assert.Equal(Clock.Now, DateTimeExtension.ConvertToDateTime(Clock.Now.TimestampMs()));

        clock.SetLocal(new DateTime(2026, 7, 15, 12, 0, 0));
        unix = new DateTimeOffset(clock.UtcNow).ToUnixTimeMilliseconds();
        // Noon in July is 10:00 UTC under summer time, but the stamp still subtracts the single
        // hour of 1970 and lands on 11:00, one hour (3,600,000 ms) ahead of Unix time. Such stamps
        // suit comparison with each other, not with outside Unix times.
        Assert.Equal(unix + 3_600_000, Clock.Now.TimestampMs());
    }

    [Fact]
    public void ClockSetBackGivesAnEarlierDayIdAndStamp()
    {
        var clock = UseClock(Tokyo, new DateTime(2026, 5, 10, 0, 30, 0));
        long day = Clock.Now.TimestampDays();
        long ms = Clock.Now.TimestampMs();
        clock.Advance(TimeSpan.FromHours(-1));
        // Going from 00:30 back to 23:30 crosses midnight, so the id drops by one; nothing holds
        // it at the highest value seen.
        Assert.Equal(day - 1, Clock.Now.TimestampDays());
        Assert.Equal(ms - 3_600_000, Clock.Now.TimestampMs());
    }

    /// <summary>
    /// Weeks run from Monday to Sunday, and a pair less than seven days apart can still be in
    /// different weeks.
    /// </summary>
    public static TheoryData<DateTime, DateTime, bool> Weeks => new()
    {
        { new DateTime(2026, 12, 21, 0, 0, 0), new DateTime(2026, 12, 27, 23, 0, 0), true },   // Monday .. Sunday
        { new DateTime(2026, 12, 27, 23, 0, 0), new DateTime(2026, 12, 28, 1, 0, 0), false },  // Sunday 23:00, Monday 01:00
        { new DateTime(2026, 12, 28, 1, 0, 0), new DateTime(2026, 12, 27, 23, 0, 0), false },  // either order
        { new DateTime(2026, 12, 26, 12, 0, 0), new DateTime(2026, 12, 28, 12, 0, 0), false }, // Saturday, Monday
        { new DateTime(2026, 12, 23, 23, 0, 0), new DateTime(2026, 12, 24, 1, 0, 0), true },   // mid-week
        { new DateTime(2026, 12, 21, 9, 0, 0), new DateTime(2026, 12, 28, 8, 0, 0), false },   // a week apart
    };

    [Theory]
    [MemberData(nameof(Weeks))]
    public void SameWeekComparesCalendarWeeks(DateTime a, DateTime b, bool expected)
    {
        Assert.Equal(expected, TimeUtils.IsInSameWeek(a, b));
        // Stamps are made and read back under the clock's zone, so a zone with a fixed offset is
        // installed before the stamp overload is tried; it must then agree with the DateTime
        // overload.
        Clock.Current = new FakeClock(DateTime.UtcNow, Tokyo);
        Assert.Equal(expected, TimeUtils.IsInSameWeek(a.TimestampMs(), b.TimestampMs()));
    }

    [Theory]
    [InlineData(2, 59, 1, "3", "0")]
    [InlineData(0, 10, 0, "0", "10")]
    [InlineData(23, 59, 30, "24", "0")]
    [InlineData(5, 0, 0, "5", "0")]
    public void HoursAndMinutesLeft(int h, int m, int s, string hours, string minutes)
    {
        // Started minutes are rounded up, but the extra 400 ms must not count as a started second:
        // 2:59:01.4 becomes 3 and 0, while 0:10:00.4 stays 0 and 10. Hours do not wrap, so
        // 23:59:30 gives 24.
        TimeUtils.FormatHHmm(new TimeSpan(h, m, s) + TimeSpan.FromMilliseconds(400), out var hh, out var mm);
        Assert.Equal((hours, minutes), (hh, mm));
    }

    [Fact]
    public void TimeToMidnightAndTexts()
    {
        Assert.Equal(TimeSpan.FromSeconds(1), TimeUtils.TimeSpanToMidNight(new DateTime(2026, 3, 1, 23, 59, 59)));
        Assert.Equal("05:07:30", TimeUtils.FormatTime(5, 7, 30));
        Assert.Equal("12:00:05", TimeUtils.FormatTime(12, 0, 5));
        // A zero is put before the signed number, so -1 becomes "0-1", where a D2 format would
        // give "-01".
        Assert.Equal("0-1:09", TimeUtils.FormatTime(-1, 9));
    }

    [Fact]
    public void WeekdayHelpers()
    {
        var wednesday = new DateTime(2026, 12, 23, 10, 0, 0);
        // SetDayOfWeek moves within a week that starts on Sunday and keeps the time of day: from
        // Wednesday the 23rd, Sunday is the 20th and Saturday the 26th. IsInSameWeek counts from
        // Monday instead, so the two must not be mixed.
        Assert.Equal(new DateTime(2026, 12, 20, 10, 0, 0), wednesday.SetDayOfWeek(DayOfWeek.Sunday));
        Assert.Equal(new DateTime(2026, 12, 26, 10, 0, 0), wednesday.SetDayOfWeek(DayOfWeek.Saturday));
        Assert.Equal(DayOfWeek.Saturday, DateTimeExtension.IntToDayOfWeek(6));
        // Values outside 0 to 6 give Sunday rather than an exception.
        Assert.Equal(DayOfWeek.Sunday, DateTimeExtension.IntToDayOfWeek(7));
        Assert.Equal(DayOfWeek.Sunday, DateTimeExtension.IntToDayOfWeek(-1));
    }

    [Fact]
    public void RangeTestsOnDayIds()
    {
        var now = new DateTime(2026, 5, 10, 12, 0, 0);
        // A date 30 days back passes a limit of 1, so the limit does not bound the past here. The
        // future check differs: it refuses the same day and includes its upper limit, as the hour
        // check does.
        Assert.True(now.IsInDays(now.AddDays(-30), 1));
        Assert.True(now.IsInFutureDays(now.AddDays(2), 2));
        Assert.False(now.IsInFutureDays(now, 2));
        Assert.True(now.IsInHours(now.AddHours(3), 3));
        Assert.False(now.IsInHours(now.AddHours(4), 3));
    }

    /// <summary>
    /// Parsing does not fail: an unreadable or empty part becomes 0 and the later parts keep their
    /// places, a fourth part is dropped, and null or empty text gives 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.2", 1, 2, 0)]
    [InlineData("1.x.3", 1, 0, 3)]
    [InlineData("1.2.3.4", 1, 2, 3)]
    [InlineData("1..3", 1, 0, 3)]
    [InlineData("", 0, 0, 0)]
    [InlineData(null, 0, 0, 0)]
    [InlineData("1.1.4", 1, 1, 4)]
    public void VersionParsing(string? text, int major, int minor, int patch)
    {
        var v = new VersionTools.GameVersion(text);
        Assert.Equal((major, minor, patch), (v.Major, v.Minor, v.Patch));
    }

    /// <summary>
    /// The first argument is the one tested for being the same or later, although it is called rhs
    /// here.
    /// </summary>
    [Theory]
    [InlineData("1.1.4", "1.1.4", true)]
    [InlineData("1.2.0", "1.1.9", true)]
    [InlineData("1.1.3", "1.1.4", false)]
    [InlineData("2.0.0", "1.9.9", true)]
    [InlineData("0.9.9", "1.0.0", false)]
    public void VersionOrder(string rhs, string lhs, bool expected) =>
        Assert.Equal(expected, VersionTools.IsSameOrLater(new VersionTools.GameVersion(rhs), new VersionTools.GameVersion(lhs)));

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9.9 and 01 equals 1. Since an absent part is
    /// not the same as 0, 1.0.7 ranks below 1.0.7.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.7", "1.0.7.0", -1)]      // an absent part ranks below any present one
    [InlineData("1.0.7.0", "1.0.7.1", -1)]
    [InlineData("1.0.7.9", "1.0.8", -1)]
    [InlineData("1.1.4", "1.1.5", -1)]
    [InlineData("1.10", "1.9.9", 1)]
    [InlineData("2", "1.99.99.99", 1)]
    [InlineData("1", "1.0", -1)]
    [InlineData("1.1.5", "1.1.5", 0)]
    [InlineData("01.1.5", "1.1.5", 0)]
    public void FourPartVersionsCompareByPartAndAnAbsentPartRanksLowest(string a, string b, int sign)
    {
        Assert.True(VersionTools.FourPartVersion.TryParse(a, out var va));
        Assert.True(VersionTools.FourPartVersion.TryParse(b, out var vb));
        // Only the sign of CompareTo is compared, and the swapped call must give the opposite
        // sign.
        Assert.Equal(sign, Math.Sign(va.CompareTo(vb)));
        Assert.Equal(-sign, Math.Sign(vb.CompareTo(va)));
        Assert.Equal(sign < 0, VersionTools.IsLowerThan(va, b));
        Assert.Equal(sign >= 0, VersionTools.IsSameOrLaterThan(va, b));
    }

    /// <summary>
    /// Nothing is repaired here, unlike GameVersion: signs, spaces, empty parts, a fifth part and a
    /// number too big for 32 bits are refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1..3")]
    [InlineData("1.x")]
    [InlineData("-1.0")]
    [InlineData("+1.0")]
    [InlineData(" 1.0")]
    [InlineData("1.0.")]
    [InlineData("1.2.3.4.5")]
    [InlineData("99999999999.0")]
    public void TextsThatAreNotVersionsDoNotParse(string? text) =>
        Assert.False(VersionTools.FourPartVersion.TryParse(text, out _));

    [Fact]
    public void AGateThatIsNotAVersionIsAProgrammingError()
    {
        VersionTools.FourPartVersion.TryParse("1.1.4", out var v);
        // A malformed gate throws instead of answering false, so a typing error in a gate cannot
        // pass for a version result.
        Assert.Throws<ArgumentException>(() => VersionTools.IsLowerThan(v, "1.1.x"));
    }
}

/// <summary>
/// These tests run in real time, so they wait with long limits and compare against bounds instead
/// of exact durations.
/// </summary>
public class StopwatchTests
{
    [Fact]
    public void CountsInTenMillisecondStepsPausesAndIgnoresASecondStart()
    {
        // The namespace is spelled out because the plain name would also match
        // System.Threading.Timer.
        var timer = new Utils.Timer();
        timer.Start();
        Assert.True(SpinWait.SpinUntil(() => timer.Time >= 30, 5000));
        Assert.Equal(0, timer.Time % 10);

        timer.Start(); // already running: keeps counting
        Assert.True(timer.Time >= 30);

        timer.Pause(true);
        // A step already under way may still be added after the pause, so the value is read only
        // after a short wait; the longer second wait then proves that it stands still.
        Thread.Sleep(30);
        int paused = timer.Time;
        Thread.Sleep(60);
        Assert.Equal(paused, timer.Time);

        timer.Pause(false);
        Assert.True(SpinWait.SpinUntil(() => timer.Time > paused, 5000));
        timer.Stop();
        Thread.Sleep(40);
        int stopped = timer.Time;
        Thread.Sleep(60);
        Assert.Equal(stopped, timer.Time);
    }

    [Fact]
    public void RestartRightAfterStopLeavesOneCountingThread()
    {
        var timer = new Utils.Timer();
        timer.Start();
        Thread.Sleep(25);
        timer.Stop();
        // Started at once, while the old thread may still be in its last sleep; that thread has to
        // end instead of joining in.
        timer.Start();
        // Two threads would count twice as fast; measure against a generous bound.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(300);
        // The counter is read before the elapsed time, so a delay between the two reads can only
        // widen the upper bound. Two threads would reach about 600 in these 300 ms, far above a
        // bound near 320.
        int counted = timer.Time;
        long elapsed = watch.ElapsedMilliseconds;
        timer.Stop();
        Assert.InRange(counted, 10, elapsed + 20);
    }
}
