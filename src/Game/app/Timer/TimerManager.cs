using Engine;
using Logic.Message;
using Utils;

namespace Logic.Timer;

/// <summary>
/// Watches the local clock and announces a new day, hour or minute on the bus, each only when its count grew,
/// always in the order day, hour, minute.
/// </summary>
public sealed class TimerManager
{
    public long Day { get; private set; }
    public long Hour { get; private set; }
    public long Minutes { get; private set; }

    private float _nextCheckTime;

    public void Init()
    {
        var now = Clock.Now;
        Day = now.TimestampDays();
        Hour = now.TimestampHours();
        Minutes = now.TimestampMinutes();
        _nextCheckTime = 60 - now.Second;
    }

    /// <summary>Per-frame step: counts down to the next whole minute.</summary>
    public void OnUpdate() => OnUpdate(Time.deltaTime);

    internal void OnUpdate(float deltaTime)
    {
        _nextCheckTime -= deltaTime;
        if (_nextCheckTime > 0f) return;
        CheckTime();
    }

    public void CheckTime()
    {
        var now = Clock.Now;
        long day = now.TimestampDays();
        long hour = now.TimestampHours();
        long minutes = now.TimestampMinutes();
        if (day > Day)
        {
            Day = day;
            Messager.Dispatch(MessageCmd.TimerDayChange);
        }
        if (hour > Hour)
        {
            Hour = hour;
            Messager.Dispatch(MessageCmd.TimerHourChange);
        }
        if (minutes > Minutes)
        {
            Minutes = minutes;
            Messager.Dispatch(MessageCmd.TimerMinutesChange);
        }
        _nextCheckTime = 60 - now.Second;
    }

    public void Release()
    {
    }
}
