/*
 * Drives the review prompt and the tracking prompt of a `PopupManager` against a store in a
 * temporary folder and simulated platform kits. The constructor sets the data path, installs a new
 * `StoreRoot.Inst`, initialises the data manager, then the popups, then the kits. The tests set up
 * finished games, reachability and the saved flag, call the popup, and read the outcome from the
 * store and from the kits' request count and event list. The store, the kits and `Application` are
 * static, so `Dispose` has to clean up after each case.
 */
using Game.Testing;
using AndroidSim.Kits;
using Data;
using Engine;
using Game.Tests.Store;
using Services;
using Store;
using UI;

namespace Game.Tests.Guide;

/// <summary>The end-of-game prompts: the in-app review once per install, and the tracking prompt that never shows.</summary>
public sealed class PopupTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so both managers are constructed while
    /// `StoreRoot.Inst` is not yet set up. Only their `Init` calls come after the store is in
    /// place.
    /// </summary>
    private readonly DataManager _dataMgr = new();
    private readonly PopupManager _popups = new();

    public PopupTests()
    {
        Application.SetDataPath(_data.Path);
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        _dataMgr.Init();
        _popups.Init(_dataMgr);
        SimulatedKits.Start(_data.Path);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // The cases compare exact counts of requests and events held by static kits, so both are
        // emptied here. Leftovers would turn an expected 0 into 1.
        ServiceKits.NativeUtil?.ResetReviewRequests();
        ServiceKits.Analytics?.ClearSent();
        Application.SetDataPath(null);
        _data.Dispose();
    }

    private static void Online(bool online) => Application.internetReachability =
        online ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;

    private void FinishGames(int n)
    {
        // Adds to the count already reached: three games and then one more make four.
        for (int i = 0; i < n; i++) _dataMgr.PlayDataMgr.AddFinishedCount();
    }

    /// <summary>
    /// The name is tested first, so `dlg_name` is looked up only on `dlg_show` events.
    /// </summary>
    private static int ReviewShows() => ServiceKits.Analytics.Sent.Count(e => e.Name == "dlg_show" && (string)e.Params["dlg_name"] == "rateus_dlg");

    /// <summary>
    /// The rows sit just below the threshold (2), on it (3) and above it (7), then block the third
    /// game once by being offline and once by an earlier rating.
    /// </summary>
    [Theory]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, false, true)]
    [InlineData(7, true, false, true)]
    [InlineData(3, false, false, false)]
    [InlineData(3, true, true, false)]
    public void The_review_is_asked_for_online_after_three_games_unless_it_was_before(int finished, bool online, bool rated, bool asked)
    {
        FinishGames(finished);
        Online(online);
        StoreRoot.Inst.Popup.RateUsData.IsRated = rated;

        Assert.Equal(asked, _popups.RateUsPopup.ShowRateUsPopupIfNeed());
        Assert.Equal(asked ? 1 : 0, ServiceKits.NativeUtil.ReviewRequests);
        // Offline with no earlier rating the flag has to stay false, so a failed attempt does not
        // use up the one request.
        Assert.Equal(asked || rated, StoreRoot.Inst.Popup.RateUsData.IsRated);
        Assert.Equal(asked ? 1 : 0, ReviewShows());
        if (asked)
        {
            var e = ServiceKits.Analytics.Sent.Single(s => s.Name == "dlg_show");
            Assert.Equal(("rateus_dlg", "auto", "ending_scr"), ((string)e.Params["dlg_name"], (string)e.Params["timing"], (string)e.Params["source"]));
        }
    }

    [Fact]
    public void Offline_at_the_third_game_the_review_waits_for_the_next_online_result_and_then_never_again()
    {
        // The count goes 3 offline (refused), 4 online (asked), then 5, 6 and 7 online (refused
        // each time).
        FinishGames(3);
        Online(false);
        Assert.False(_popups.RateUsPopup.ShowRateUsPopupIfNeed());
        FinishGames(1);
        Online(true);
        Assert.True(_popups.RateUsPopup.ShowRateUsPopupIfNeed());
        for (int i = 0; i < 3; i++)
        {
            FinishGames(1);
            Assert.False(_popups.RateUsPopup.ShowRateUsPopupIfNeed());
        }
        Assert.Equal(1, ServiceKits.NativeUtil.ReviewRequests);
        Assert.Equal(1, ReviewShows());

        // The flag lives in the save tree: a restart on the saved tree asks no more.
        var root = Utils.JsonHelper.DecodeSeparately<StoreRoot>(StoreSerializer.Encode(StoreRoot.Inst));
        // New managers are built on the decoded tree, so the refusal can come only from what was
        // saved, not from objects that were already asked.
        root.Init();
        StoreRoot.Inst = root;
        var data = new DataManager();
        data.Init();
        var popups = new PopupManager();
        popups.Init(data);
        Assert.False(popups.RateUsPopup.ShowRateUsPopupIfNeed());
    }

    [Fact]
    public void The_tracking_prompt_never_shows_and_remembers_the_last_show_range()
    {
        var att = _popups.AttPopup;
        Assert.False(att.NeedShowAttPopup(0));
        Assert.False(att.NeedShowAttPopup(30));
        att.ShowAttPopupIfNeed(1);
        Assert.Empty(ServiceKits.Analytics.Sent);

        Assert.False(att.IsSameShowRangeId(4));      // a new range is stored
        Assert.Equal(4, _dataMgr.PopupDataMgr.GetLastShowRangeId());
        Assert.True(att.IsSameShowRangeId(4));
        // The call compares and stores in one step, so repeating it changes the answer: 4 gives
        // false, 4 again gives true, 5 gives false and leaves 5 in the store.
        Assert.False(att.IsSameShowRangeId(5));
        Assert.Equal(5, StoreRoot.Inst.Popup.AttData.LastShowRangeId);
    }
}
