using System.Runtime.CompilerServices;

// What the classic play page and the result page call of the ad manager until it is built: the interstitial
// request, recorded.

namespace Services
{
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
}
