namespace UI;

/// <summary>
/// The play pages' rule for a return after an absence: a pause is remembered, and a resume at least three minutes
/// (<see cref="PlayPageLogic.InterAdDisplayThresholdMs"/>) later asks for an interstitial at the page's placement.
/// A resume with no pause seen on the page (it opened while the app was away) has nothing to measure.
/// </summary>
public sealed class AwayInterstitial
{
    private readonly Action<string> _show;
    private readonly string _placement;
    private long _lastLeaveTime = -1;

    public AwayInterstitial(string placement, Action<string> show)
    {
        _placement = placement;
        _show = show;
    }

    public long LastLeaveTime => _lastLeaveTime;

    public void OnPause(bool pause, long nowMs)
    {
        if (pause)
        {
            _lastLeaveTime = nowMs;
            return;
        }
        if (_lastLeaveTime >= 0 && nowMs - _lastLeaveTime >= PlayPageLogic.InterAdDisplayThresholdMs) _show(_placement);
    }
}
