/*
 * Answers the tracking-consent questions of start-up through one facade, which forwards its calls
 * to the tracker its constructor builds. That tracker is the Android one, so showing the prompt
 * does nothing and the four status questions answer false. The iOS tracker passes the same calls
 * to the privacy kit, and its listeners relay the kit's events and user properties to the
 * analytics.
 */
using Engine;
using Services;

namespace Logic.AdTracker;

/// <summary>An app-tracking consent prompt.</summary>
public interface IAdTracker
{
    void Init();
    void ShowAtt();
    bool IsAttNotDetermined();
    bool IsAttDenied();
    bool IsAttRestricted();
    bool IsAttAuthorized();
}

/// <summary>Android has no tracking prompt: nothing shows and every question answers false.</summary>
public sealed class AndroidAdTracker : IAdTracker
{
    public void Init()
    {
    }

    public void ShowAtt()
    {
    }

    /// <summary>
    /// This is false like the other three, so a caller cannot conclude from three false answers
    /// that the fourth state holds.
    /// </summary>
    public bool IsAttNotDetermined() => false;
    public bool IsAttDenied() => false;
    public bool IsAttRestricted() => false;
    public bool IsAttAuthorized() => false;
}

/// <summary>The tracking prompt over the iOS privacy kit; nothing in this Android game constructs it.</summary>
public sealed class IOSAdTracker : IAdTracker
{
    public void Init() => iOSAdTracking.Init(OnRequestRectListener, OnEventListener, OnPropertiesListener);

    public void ShowAtt() => iOSAdTracking.ShowAttDialog("att_guide_scr", null);

    /// <summary>
    /// The status is asked of the kit anew at each call and not kept here, so the answer can change
    /// once the player has decided.
    /// </summary>
    public bool IsAttNotDetermined() => iOSAdTracking.GetStatus() == EATTStatus.NotDetermined;
    public bool IsAttDenied() => iOSAdTracking.GetStatus() == EATTStatus.Denied;
    public bool IsAttRestricted() => iOSAdTracking.GetStatus() == EATTStatus.Restricted;
    public bool IsAttAuthorized() => iOSAdTracking.GetStatus() == EATTStatus.Authorized;

    public void Clear()
    {
    }

    public void Destroy()
    {
    }

    private static void OnRequestRectListener(Rect rect)
    {
    }

    private static void OnEventListener(string eventName, Dictionary<string, object>? value)
    {
        // An event without a dictionary or a name is dropped, while an empty dictionary still goes
        // out.
        if (value != null && !string.IsNullOrEmpty(eventName)) GameAnalytics.SendEvent(eventName, value, AnalyticsPlatform.Default);
    }

    private static void OnPropertiesListener(string name, string value)
    {
        if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(value)) GameAnalytics.SetUserProperty(name, value);
    }
}

/// <summary>The facade of the tracking prompt; the tracking step of start-up asks it.</summary>
public sealed class AdTrackerManager
{
    private readonly IAdTracker _tracker;

    /// <summary>
    /// The platform is chosen here alone; the forwarding methods know only the interface.
    /// </summary>
    public AdTrackerManager() => _tracker = new AndroidAdTracker();

    public void Init() => _tracker.Init();
    public void ShowAtt() => _tracker.ShowAtt();
    public bool IsAttNotDetermined() => _tracker.IsAttNotDetermined();
    public bool IsAttDenied() => _tracker.IsAttDenied();
    public bool IsAttRestricted() => _tracker.IsAttRestricted();
    public bool IsAttAuthorized() => _tracker.IsAttAuthorized();

    public void Release()
    {
    }
}
