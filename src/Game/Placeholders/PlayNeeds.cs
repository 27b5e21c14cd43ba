using System.Runtime.CompilerServices;
using Store;

// What the classic play page calls of neighbours that are not built yet: the settings dialog's open argument, the
// guide store's red-point rules and the interstitial request. Each answers from the save tree or records the call.

namespace UI
{
    /// <summary>The single open argument of the in-game settings dialog (page 14).</summary>
    public sealed class GameSettingsDialogArgs
    {
        /// <summary>Run whenever the dialog closes through any of its buttons.</summary>
        public Action? CloseAction;
        /// <summary>Run by the Restart button.</summary>
        public Action? RestartAction;
        /// <summary>Run by the Home button.</summary>
        public Action? BackHomeAction;
        /// <summary>Show the tutorial button highlighted (the settings red point was shown).</summary>
        public bool HighLightTutorialBtn;
    }

    /// <summary>The guide store's red-point rules over the save tree's guide section.</summary>
    public sealed class GuideStoreManager
    {
        /// <summary>Installs below this version are old players'.</summary>
        public const string OldUserVersionGate = "1.0.7";
        public const int OldUserBestScore = 3000;

        internal static readonly GuideStoreManager Shared = new();

        private static TraditionalGuideStore Store
        {
            get
            {
                var guide = StoreRoot.Inst.Guide;
                return guide.TraditionalGuideStore ??= new TraditionalGuideStore();
            }
        }

        public bool IsRedPointSettingAllowed() => !Store.RedPointNotAllowed;

        public void SetSettingRedPointAllowed(bool allowed) => Store.RedPointNotAllowed = !allowed;

        /// <summary>A player with a best score of at most 3000 who installed before 1.0.7.</summary>
        public bool IsOldUserForRedPoint(int bestScore, string installVersion) =>
            bestScore <= OldUserBestScore
            && Utils.VersionTools.FourPartVersion.TryParse(installVersion, out var version)
            && Utils.VersionTools.IsLowerThan(version, OldUserVersionGate);
    }

    public static class GuideStoreAccess
    {
        extension(Data.DataManager data)
        {
            /// <summary>The guide store of the data managers.</summary>
            public GuideStoreManager GuideStoreMgr => GuideStoreManager.Shared;
        }
    }
}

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
