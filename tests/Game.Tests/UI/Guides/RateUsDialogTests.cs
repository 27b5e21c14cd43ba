/*
 * Tests the rate-us dialog from its opening to its end on a freshly booted game. OpenAndRate waits
 * out the star intro and taps a star, which decides which bottom button shows; the tests then tap
 * that button or Close and check the page, the rated flag, the events and the calls to the service
 * kits. Support does not answer by itself here, because GuidePageKit tells it not to. A test that
 * wants it started has to have the start requested first and then call AnswerSupport.
 */
using AndroidSim.Kits;
using Engine;
using Services;
using UI;

namespace Game.Tests.UI.Guides;

/// <summary>The rate-us dialog (page 21) after a cold start: stars, its buttons and the wait for customer support.</summary>
public sealed class RateUsDialogTests : IDisposable
{
    private const string NetworkError = "Network error. Please try again later.";
    private readonly GuidePageKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private static RateUsDialogLogic Dialog => GuidePageKit.Page<RateUsDialogLogic>(UIType.RateUsDialog);
    private static RateusDialog View => (RateusDialog)Dialog.BaseUI;
    private static bool IsOpen => GuidePageKit.Ui.IsPageOpen(UIType.RateUsDialog);
    private static bool IsRated => global::Store.StoreRoot.Inst.Popup.RateUsData.IsRated;
    /// <summary>
    /// Counted from 1: tapping Star(4) lights four stars.
    /// </summary>
    private static RectTransform Star(int k) => (RectTransform)View.RateStarRateStar.StarButton(k)!.transform;

    /// <summary>
    /// Joins the names of the active buttons, so comparing with a single name also proves that the
    /// other three are hidden.
    /// </summary>
    private static string Shown =>
        string.Join(",", new[] { ("grey", View.BtnGreyGo), ("great", View.BtnGreatGo), ("feedback", View.BtnFeedbackGo), ("loading", View.BtnLoadingGo) }
            .Where(b => b.Item2.activeSelf).Select(b => b.Item1));

    private static int LitStars => View.RateStarRateStar.Starts.Count(s => s.gameObject.activeSelf);

    /// <summary>
    /// The 1.2 seconds outlast the star intro. A tap at 0.3 seconds is ignored, and the button the
    /// caller goes on to tap would then not show.
    /// </summary>
    private void OpenAndRate(int stars)
    {
        GuidePageKit.Ui.OpenPage(UIType.RateUsDialog);
        _kit.Host.RunSeconds(1.2);
        _kit.Tap(Star(stars));
    }

    [Fact]
    public void Stars_take_touches_only_after_their_intro_then_four_offer_feedback_and_five_the_review()
    {
        GuidePageKit.Ui.OpenPage(UIType.RateUsDialog);
        _kit.Host.RunSeconds(0.3);
        _kit.Tap(Star(5));
        Assert.Equal(0, LitStars);
        Assert.Equal("grey", Shown);

        // Brings the time since opening to about 1.3 seconds, past the intro, so the same kind of
        // tap now counts.
        _kit.Host.RunSeconds(1.0);
        _kit.Tap(Star(4));
        Assert.Equal(4, LitStars);
        Assert.Equal("feedback", Shown);
        _kit.Tap(Star(5));
        Assert.Equal(5, LitStars);
        Assert.Equal("great", Shown);

        // Every opening starts again from no stars and rebinds the stars once.
        _kit.Tap(View.CloseTrans);
        _kit.Settle();
        GuidePageKit.Ui.OpenPage(UIType.RateUsDialog);
        _kit.Host.RunSeconds(1.2);
        Assert.Equal(0, LitStars);
        // A binding added at each opening without removing the last would give 2 here and handle
        // one tap twice.
        Assert.Equal(1, View.RateStarRateStar.StarButton(3)!.onClick.listenerCount);
    }

    /// <summary>The support kit answers its start (it was told never to by itself); returns once the manager heard it.</summary>
    private void AnswerSupport()
    {
        ServiceKits.Support.AnswerStart();
        Startup.GameBoot.RunUntilAnswered(_kit.Host, () => Logic.GameManager.Instance!.AIHelpMgr!.IsInited(), "support did not start");
    }

    public enum Support { Ready, ReadyOffline, StartsInTime, NeverStarts, ClosedWhileWaiting }

    /// <summary>
    /// Each row ends the feedback path in its own way, while the checks after the wait are shared:
    /// page closed, no listener left, and the expected events, toast and support entrance. Only
    /// Ready skips the waiting state.
    /// </summary>
    [Theory]
    [InlineData(Support.Ready, "btn_click feedback_btn rateus_dlg", "C001", "")]
    [InlineData(Support.ReadyOffline, "btn_click feedback_btn rateus_dlg", "", NetworkError)]
    [InlineData(Support.StartsInTime, "btn_click feedback_btn rateus_dlg", "C001", "")]
    [InlineData(Support.NeverStarts, "btn_click feedback_btn rateus_dlg", "", NetworkError)]
    [InlineData(Support.ClosedWhileWaiting, "btn_click feedback_btn rateus_dlg|btn_click close_btn rateus_dlg", "", "")]
    public void Feedback_opens_support_or_waits_five_seconds_and_stops_listening_whatever_the_end(Support support,
        string events, string opened, string toast)
    {
        var help = Logic.GameManager.Instance!.AIHelpMgr!;
        if (support is Support.Ready or Support.ReadyOffline)
        {
            // The start has to be requested before the kit can answer it; after both calls the
            // manager counts as started before the dialog opens.
            help.InitSDK();
            AnswerSupport();
        }
        Application.internetReachability = support == Support.ReadyOffline
            ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        OpenAndRate(2);
        // Drops the events of opening and rating, so the list begins with the feedback tap.
        ServiceKits.Analytics.ClearSent();
        _kit.Tap(View.BtnFeedbackTrans);
        // The tap alone marks the player as rated, before it is known whether support will open.
        Assert.True(IsRated);

        if (support != Support.Ready)
        {
            Assert.True(Dialog.IsWaitingAiHelp);
            Assert.Equal("loading", Shown);
            // With ReadyOffline support has already started, so the dialog waits for the network
            // and no start is running.
            Assert.Equal(support != Support.ReadyOffline, Logic.GameManager.Instance!.AIHelpMgr!.IsStarting);
            // A stars' touch while waiting changes nothing.
            _kit.Tap(Star(5));
            Assert.Equal(2, LitStars);
            // The spinner turns: four whole turns over the wait, so an eighth in it stands half a turn round.
            _kit.Host.RunSeconds(RateUsDialogLogic.AiHelpWaitTime / 8 - 0.1);
            // The double remainder folds the angle into 0 to 360 whichever way the spinner turns:
            // -190 becomes 170, which is 10 away from half a turn and within the 20 allowed.
            float z = View.AiHelpLoadingTrans.localEulerAngles.z;
            Assert.InRange(Math.Abs(((z % 360f) + 360f) % 360f - 180f), 0f, 20f);
            if (support == Support.StartsInTime)
            {
                // The answer comes while the dialog is still waiting, so support opens in place of
                // the network toast.
                _kit.Host.RunSeconds(3.0);
                AnswerSupport();
            }
            if (support == Support.ClosedWhileWaiting) _kit.Tap(View.CloseTrans);
            // A whole wait more, so the deadline has passed in every case and a toast still due
            // would have appeared.
            _kit.Host.RunSeconds(RateUsDialogLogic.AiHelpWaitTime);
        }
        _kit.Settle();

        Assert.False(IsOpen);
        // A listener left behind would open support when the late start-up below is answered.
        Assert.Equal(0, Logic.GameManager.Instance!.AIHelpMgr!.InitListenerCount);
        Assert.Equal(events.Split('|'), GuidePageKit.Events("btn_click"));
        Assert.Equal(toast.Length == 0 ? [] : new[] { toast }, _kit.Toasts);
        Assert.Equal(opened.Length == 0 ? [] : new[] { opened }, ServiceKits.Support.Shown);

        // Support finishing its start-up later opens nothing over whatever shows then.
        AnswerSupport();
        _kit.Settle();
        Assert.Equal(opened.Length == 0 ? [] : new[] { opened }, ServiceKits.Support.Shown);
        Assert.False(IsOpen);
    }

    /// <summary>
    /// Close sends its event but asks for no review and leaves the player unrated, even with three
    /// stars lit.
    /// </summary>
    [Theory]
    [InlineData(5, "great", "btn_click rate_btn rateus_dlg", 1, true)]
    [InlineData(3, "close", "btn_click close_btn rateus_dlg", 0, false)]
    public void Great_asks_for_the_review_and_Close_only_closes(int stars, string button, string events, int reviews, bool rated)
    {
        OpenAndRate(stars);
        ServiceKits.Analytics.ClearSent();
        _kit.Tap(button == "great" ? View.BtnGreatTrans : View.CloseTrans);
        _kit.Settle();
        Assert.False(IsOpen);
        Assert.Equal([events], GuidePageKit.Events("btn_click"));
        // The kit resets this counter before it boots, so the number belongs to this test alone.
        Assert.Equal(reviews, ServiceKits.NativeUtil.ReviewRequests);
        Assert.Equal(rated, IsRated);
    }
}
