using Engine;

namespace Logic.Session;

/// <summary>Session id and counter; a pause longer than the refresh time starts a new session.</summary>
public sealed class SessionManager
{
    public string SessionId { get; private set; } = string.Empty;
    public int SessionRecord { get; private set; }

    private int _refreshDuration;
    private DateTime _lastSessionTime;

    public void Init(int refreshDuration)
    {
        _refreshDuration = refreshDuration;
        SessionId = Guid.NewGuid().ToString("D");
        SessionRecord = 1;
    }

    /// <summary>Stamps a pause, or on resume renews the session when the pause lasted too long. True when renewed.</summary>
    public bool PauseSessionId(bool isPause)
    {
        if (isPause)
        {
            _lastSessionTime = Clock.Now;
            return false;
        }
        if ((Clock.Now - _lastSessionTime).TotalMinutes > _refreshDuration)
        {
            SessionId = Guid.NewGuid().ToString("D");
            SessionRecord = 1;
            return true;
        }
        SessionRecord++;
        return false;
    }
}
