using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Gen.Analytics;

// Stand-ins for the service kits still to come (ads, A/B tests).
namespace Services;

public sealed class GameABTest
{
    internal bool IsReady { get; private set; }

    /// <summary>The kit is ready at once; the routine ends in the frame it starts.</summary>
    public IEnumerator Init()
    {
        IsReady = true;
        yield break;
    }

    public void InitAbTestData()
    {
    }

    public bool IsInitialBoard(out int groupId)
    {
        groupId = 0;
        return false;
    }

    public void StainInitBoard()
    {
    }

    public bool InEasyMode() => false;
}

public enum EInterAdResult
{
    TimeOut = 6,
    UserTouch = 7,
}

public sealed class GameAdManager
{
    /// <summary>Touch checks seen after frames (no interstitial is ever showing yet).</summary>
    internal int UserTouchCalls { get; private set; }

    public void Init()
    {
    }

    public void OnUpdate()
    {
    }

    /// <summary>Screen pixels the bottom banner covers; no banner shows yet.</summary>
    public int GetBannerInteractiveHeightPx() => 0;

    /// <summary>No interstitial is ever showing yet, so a touch ends nothing.</summary>
    public void UserTouch() => UserTouchCalls++;

    /// <summary>True while a curtain transition runs (the banner stays closed meanwhile).</summary>
    internal bool IsInSceneTrans { get; private set; }

    /// <summary>Every change of the transition flag, in order (a few are kept, for inspection).</summary>
    internal readonly List<bool> SceneTransChanges = new();

    /// <summary>True while the home page is open.</summary>
    internal bool IsInHome { get; private set; }

    /// <summary>Records whether the home page is open.</summary>
    public void SetInHome(bool inHome) => IsInHome = inHome;

    /// <summary>Records whether a curtain transition is running.</summary>
    public void SetInSceneTrans(bool inTrans)
    {
        IsInSceneTrans = inTrans;
        if (SceneTransChanges.Count >= 64) SceneTransChanges.RemoveAt(0);
        SceneTransChanges.Add(inTrans);
    }
}

/// <summary>The interstitial requests of the ad manager: recorded in order, none is ever shown yet.</summary>
public static class InterAdRequests
{
    private static readonly ConditionalWeakTable<GameAdManager, List<string>> Requests = new();

    extension(GameAdManager ads)
    {
        /// <summary>The placements asked for so far, oldest first.</summary>
        public List<string> InterAdPlacements => Requests.GetOrCreateValue(ads);

        /// <summary>Requests an interstitial at <paramref name="position"/>; none shows, so <paramref name="onInterEnd"/> is never run.</summary>
        public void ShowInterAd(Action<EInterAdResult>? onInterEnd, string position)
        {
            var list = Requests.GetOrCreateValue(ads);
            if (list.Count >= 256) list.RemoveAt(0);
            list.Add(position);
        }
    }
}

/// <summary>The ad manager's cooled-down interstitial: none is ready yet, so it ends at once.</summary>
public static class InterAdCooldown
{
    // The ad manager's "no ad ready" end code.
    private const EInterAdResult NoValidAd = (EInterAdResult)2;

    extension(GameAdManager ads)
    {
        /// <summary>No interstitial is ready yet: the callback comes at once.</summary>
        public void ShowInterWithCD(Action<EInterAdResult>? onInterEnd, string position)
        {
            ServiceCalls.Record($"inter {position}");
            onInterEnd?.Invoke(NoValidAd);
        }
    }
}

// added for support: the experiment tags the support kit is told about (none until the A/B kit exists)
public static class ABTestTags
{
    public static string GetAllTag() => string.Empty;

    public static string GetStainedTag() => string.Empty;
}
