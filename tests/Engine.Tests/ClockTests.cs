/*
 * Checks that Clock converts between UTC and the zone of the installed FakeClock.
 */
using Engine;

namespace Engine.Tests;

public class ClockTests
{
    [Fact]
    public void FakeClockReadsLocalTimeInItsZone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Plus2", TimeSpan.FromHours(2), "Plus2", "Plus2");
        var clock = new FakeClock(new DateTime(2026, 1, 1, 23, 30, 0, DateTimeKind.Utc), zone);
        Clock.Current = clock;
        try
        {
            // 23:30 UTC plus two hours falls on the next day.
            Assert.Equal(new DateTime(2026, 1, 2, 1, 30, 0), Clock.Now);
            clock.SetLocal(new DateTime(2026, 3, 1, 0, 0, 0));
            // Local midnight minus two hours falls in the previous month.
            Assert.Equal(new DateTime(2026, 2, 28, 22, 0, 0), Clock.UtcNow);
        }
        finally { Clock.Reset(); }
    }
}
