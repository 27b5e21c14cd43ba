/*
 * Keeps the social kit's state as plain flags and a call list; init alone also records in the
 * shared ServiceKits log and sends a message back, while the two queries return their flag and
 * leave no record.
 */
using Engine;

namespace AndroidSim.Kits;

/// <summary>"com.qelvorn.sorvan.social.SocialBridge": the social-network kit, its calls recorded in order.</summary>
public sealed class SocialSide
{
    public const string ClassName = "com.qelvorn.sorvan.social.SocialBridge";

    private readonly List<string> _calls = new();

    /// <summary>
    /// Hands out the live list, so a reference taken earlier shows later calls too.
    /// </summary>
    public IReadOnlyList<string> Calls => _calls;

    public bool Initialized { get; set; }

    /// <summary>Whether a login token is held (none by default).</summary>
    public bool AccessToken { get; set; }

    public bool TrackingEnabled { get; private set; }

    public bool isInitialized() => Initialized;

    public void init(string receiverName)
    {
        _calls.Add("init");
        ServiceKits.Record("social init");
        // Set before the message goes out, so a receiver checking isInitialized on OnInitComplete
        // finds it true.
        Initialized = true;
        PlatformMessages.Send(receiverName, "OnInitComplete", string.Empty);
    }

    public void activateApp() => _calls.Add("activateApp");

    public void setAdvertiserTrackingEnabled(bool enabled)
    {
        TrackingEnabled = enabled;
        // The bool is written capitalised: true gives "setAdvertiserTrackingEnabled True".
        _calls.Add("setAdvertiserTrackingEnabled " + enabled);
    }

    public bool hasAccessToken() => AccessToken;

    public void refreshAccessToken() => _calls.Add("refreshAccessToken");
}
