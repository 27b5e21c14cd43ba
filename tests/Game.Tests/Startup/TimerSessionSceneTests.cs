/*
 * Drives the timer, session and background scene managers from a fake clock that moves only when a
 * test moves it. The constructor installs that clock and subscribes a recorder to four messages,
 * so _sent holds them in the order they were dispatched. Clock and Messager are static, which is
 * why Dispose resets both.
 */
using Engine;
using Logic.BackgroundScene;
using Logic.Message;
using Logic.Session;
using Logic.Timer;

namespace Game.Tests.Startup;

public sealed class TimerSessionSceneTests : IDisposable
{
    private readonly FakeClock _clock = new(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly List<MessageCmd> _sent = new();

    public TimerSessionSceneTests()
    {
        Clock.Current = _clock;
        Messager.Clear();
        foreach (var cmd in new[] { MessageCmd.TimerDayChange, MessageCmd.TimerHourChange, MessageCmd.TimerMinutesChange, MessageCmd.SceneSceneChange })
            Messager.Add(cmd, () => _sent.Add(cmd));
    }

    public void Dispose()
    {
        Messager.Clear();
        Clock.Reset();
    }

    /// <summary>
    /// Feeds the timer frame time only. The wall clock stands still in here, so callers advance
    /// _clock by the same span first.
    /// </summary>
    private static void RunFor(TimerManager timer, float seconds, float step = 0.1f)
    {
        for (float t = 0; t < seconds; t += step) timer.OnUpdate(step);
    }

    [Fact]
    public void MidnightSendsDayHourMinuteInOrderOnce()
    {
        _clock.SetLocal(new DateTime(2026, 5, 1, 23, 59, 30));
        var timer = new TimerManager();
        timer.Init();
        // 600 steps of 0.1 s cover one minute. The clock moves before each update, so the timer
        // sees both kinds of time in step.
        for (int i = 0; i < 600; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(0.1));
            timer.OnUpdate(0.1f);
        }
        // Over 23:59:30 .. 00:00:30 exactly one check is due, just after midnight.
        Assert.Equal(new[] { MessageCmd.TimerDayChange, MessageCmd.TimerHourChange, MessageCmd.TimerMinutesChange }, _sent);
    }

    [Fact]
    public void MidMinuteStartWaitsForTheNextMinuteAndSendsOnlyTheMinute()
    {
        _clock.SetLocal(new DateTime(2026, 5, 1, 10, 15, 0).AddMilliseconds(400));
        var timer = new TimerManager();
        timer.Init();
        // 10:15:00.4 plus 59.5 s is 10:15:59.9, still the same minute; the further second gives
        // 10:16:00.9.
        _clock.Advance(TimeSpan.FromSeconds(59.5));
        RunFor(timer, 59.5f);
        Assert.Empty(_sent);
        _clock.Advance(TimeSpan.FromSeconds(1));
        RunFor(timer, 1f);
        Assert.Equal(new[] { MessageCmd.TimerMinutesChange }, _sent);
    }

    [Fact]
    public void ClockSetBackSendsNothingAndForwardSendsEachOnce()
    {
        _clock.SetLocal(new DateTime(2026, 5, 1, 10, 0, 0));
        var timer = new TimerManager();
        timer.Init();
        // Back to 05:00 the hour differs, yet nothing may be sent. Three days on, one message of
        // each kind covers the whole jump, and the minute message comes although the clock reads
        // :00 both times.
        _clock.Advance(TimeSpan.FromHours(-5));
        timer.CheckTime();
        Assert.Empty(_sent);
        _clock.Advance(TimeSpan.FromDays(3));
        timer.CheckTime();
        Assert.Equal(new[] { MessageCmd.TimerDayChange, MessageCmd.TimerHourChange, MessageCmd.TimerMinutesChange }, _sent);
    }

    /// <summary>
    /// The limit is exclusive: a pause of exactly 30 minutes keeps the id and raises the record to
    /// 2, while 31 minutes gives a new id and a record of 1.
    /// </summary>
    [Theory]
    [InlineData(29.0, false, 2)]
    [InlineData(30.0, false, 2)]
    [InlineData(31.0, true, 1)]
    public void ResumeRenewsTheSessionOnlyAfterTheRefreshTime(double minutes, bool renewed, int record)
    {
        var session = new SessionManager();
        session.Init(30);
        string id = session.SessionId;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.False(session.PauseSessionId(true));
        _clock.Advance(TimeSpan.FromMinutes(minutes));
        Assert.Equal(renewed, session.PauseSessionId(false));
        Assert.Equal(record, session.SessionRecord);
        Assert.Equal(renewed, id != session.SessionId);
    }

    [Fact]
    public void ResumeWithoutPauseStartsANewSession()
    {
        var session = new SessionManager();
        session.Init(30);
        Assert.True(session.PauseSessionId(false));
    }

    [Theory]
    [InlineData(4, 5, true, EScene.Day)]
    [InlineData(19, 20, true, EScene.Night)]
    [InlineData(12, 13, false, EScene.Day)]
    public void SceneFollowsTheHourMessage(int fromHour, int toHour, bool changes, EScene after)
    {
        _clock.SetLocal(new DateTime(2026, 5, 1, fromHour, 30, 0));
        var scenes = new BackgroundSceneManager();
        scenes.Init();
        // Drops whatever Init announced, so the count below covers only the reaction to the hour
        // message.
        _sent.Clear();
        _clock.SetLocal(new DateTime(2026, 5, 1, toHour, 0, 0));
        Messager.Dispatch(MessageCmd.TimerHourChange);
        Assert.Equal(changes ? 1 : 0, _sent.Count(c => c == MessageCmd.SceneSceneChange));
        Assert.Equal(after, scenes.Current);
        scenes.Release();
    }

    [Fact]
    public void EveningStartIsNightAndAnnouncedOnce()
    {
        _clock.SetLocal(new DateTime(2026, 5, 1, 20, 30, 0));
        var scenes = new BackgroundSceneManager();
        scenes.Init();
        Assert.Equal(EScene.Night, scenes.Current);
        // Init itself announces the night scene; no hour message is dispatched in this test.
        Assert.Equal(new[] { MessageCmd.SceneSceneChange }, _sent);
        scenes.Release();
    }
}
