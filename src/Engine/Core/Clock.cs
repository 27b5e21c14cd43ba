namespace Engine;

/// <summary>Source of wall-clock time. The game reads "now" only through <see cref="Clock"/>.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo TimeZone { get; }
}

/// <summary>The machine's own clock and zone.</summary>
public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>A settable clock for tests: time only moves when told to.</summary>
public sealed class FakeClock : IClock
{
    public FakeClock(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        TimeZone = zone ?? TimeZoneInfo.Utc;
    }

    public DateTime UtcNow { get; set; }
    public TimeZoneInfo TimeZone { get; set; }
    public void Advance(TimeSpan span) => UtcNow = UtcNow + span;

    /// <summary>Sets the clock so that local time in its zone reads <paramref name="local"/>.</summary>
    public void SetLocal(DateTime local) =>
        UtcNow = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), TimeZone);
}

/// <summary>Injectable wall clock: local now, UTC now and the time zone.</summary>
public static class Clock
{
    private static IClock _current = new SystemClock();

    public static IClock Current
    {
        get => _current;
        set => _current = value ?? new SystemClock();
    }

    public static DateTime UtcNow => _current.UtcNow;
    public static TimeZoneInfo TimeZone => _current.TimeZone;

    /// <summary>Local wall-clock time in the clock's zone (Kind is Local for the system zone, Unspecified otherwise).</summary>
    public static DateTime Now
    {
        get
        {
            var zone = _current.TimeZone;
            var local = TimeZoneInfo.ConvertTimeFromUtc(_current.UtcNow, zone);
            return zone == TimeZoneInfo.Local ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
        }
    }

    public static void Reset() => _current = new SystemClock();
}
