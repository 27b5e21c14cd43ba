/*
 * Runs the classic result page in a headless game and checks its timed score count, its buttons
 * and what it does on the way out. The constructor boots to home, and Open clears the sound log
 * and opens the page with the given arguments. Tests then advance frames and read the texts,
 * sounds, analytics and ad placements at chosen moments. The exit-decision test replaces the
 * constructor's boot with one of its own, because the install version has to be set before the
 * start.
 */
using AndroidSim.Kits;
using Engine;
using Logic;
using Presentation;
using Services;
using UI;

namespace Game.Tests.UI;

/// <summary>The classic result page on the manual clock at 60 frames per second after a cold start.</summary>
public sealed class ResultPageTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public ResultPageTests()
    {
        _boot.Start();
        _boot.RunToHome();
        // Gives home 70 more frames, about 1.17 seconds at 60 a second, before a test opens
        // anything over it.
        Host.Run(70);
    }

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _boot.Host;
    private static UIManager Ui => GameManager.Instance!.UIMgr!;
    private static List<SoundIndex> Sounds => GameManager.Instance!.SoundMgr!.Played;
    private static Result View => (Result)Ui.GetPage<ResultLogic>(UIType.ResultPage)!.BaseUI;
    /// <summary>
    /// A record score is shown in a different text from an ordinary one, so the caller has to say
    /// which to read.
    /// </summary>
    private static string Shown(bool record) => record ? View.BreakScoreText.text : View.ResultScoreText.text;

    private void Open(params object[] args)
    {
        // Cleared before opening, so the counts and order of sounds belong to this showing alone.
        Sounds.Clear();
        Ui.OpenPage(UIType.ResultPage, null, args);
    }

    [Theory]
    [InlineData(0, 1.0f, false)]
    [InlineData(500, 1.0f, false)]
    [InlineData(1500, 1.5f, true)]
    [InlineData(5000, 2.0f, true)]
    public void The_score_counts_up_from_half_a_second_over_its_time_with_at_most_seventeen_ticks_a_second(int score, float countUp, bool record)
    {
        Assert.Equal(countUp, ResultLogic.CountUpTime(score), 3);
        Open(new ResultArgs { Score = score, BestScore = 9000, HasBreakRecord = record, TodayFinishCount = 1 });
        // Read right after opening with no frame in between, so the limits below are measured from
        // the opening.
        float start = Time.time;

        // Just short of the half-second delay: the score must still be zero and neither the record
        // sound nor a tick may have played.
        Host.RunUntil(() => Time.time - start >= 0.45f);
        Assert.Equal("0", Shown(record));
        Assert.DoesNotContain(SoundIndex.ResultNewRecord, Sounds);
        Assert.DoesNotContain(SoundIndex.ScoreAdd, Sounds);
        if (!record) Assert.Equal("9000", View.ResultBestScoreText.text);
        Assert.Equal(record, View.BreakScoreGo.activeSelf);
        Assert.Equal(!record, View.ResultScoreGo.activeSelf);

        Host.RunUntil(() => Time.time - start >= 0.52f);
        Assert.Equal(record ? 1 : 0, Sounds.Count(s => s == SoundIndex.ResultNewRecord));
        // This also proves that a tick has played: without one IndexOf gives -1 and the comparison
        // fails.
        if (record) Assert.True(Sounds.IndexOf(SoundIndex.ResultNewRecord) < Sounds.IndexOf(SoundIndex.ScoreAdd));

        // Counting began at 0.5 s, so at 1.5 s it has run for one second and the number of ticks
        // is the rate per second.
        Host.RunUntil(() => Time.time - start >= 1.5f);
        Assert.InRange(Sounds.Count(s => s == SoundIndex.ScoreAdd), 10, 17);
        // Only longer counts are still under way here. A 1.5 s count ends at 2.0 s, while a 1.0 s
        // count is just finishing and could show either value.
        if (score > 0 && countUp > 1.1f) Assert.NotEqual(score.ToString(), Shown(record));
        Assert.False(View.RestartBtnGo.activeSelf);

        // Half a second of delay, the count itself and 0.1 s of margin: a score of 1500 is checked
        // at 2.1 s.
        Host.RunUntil(() => Time.time - start >= 0.6f + countUp);
        Assert.Equal(score.ToString(), Shown(record));
        Assert.True(View.RestartBtnGo.activeSelf && View.HomeBtnGo.activeSelf);
        Assert.Contains(SoundIndex.ResultNormal, Sounds);
    }

    [Fact]
    public void Without_result_args_it_shows_zero_and_its_buttons()
    {
        // Passes an empty array, not null, so the page has to fall back to a zero score without a
        // record.
        Open();
        Host.RunSeconds(2.0);
        Assert.Equal("0", View.ResultScoreText.text);
        Assert.True(View.ResultScoreGo.activeSelf);
        Assert.True(View.RestartBtnGo.activeSelf && View.HomeBtnGo.activeSelf);
    }

    [Fact]
    public void A_second_restart_tap_during_the_curtain_does_nothing_and_the_first_closes_the_page()
    {
        Open(new ResultArgs { Score = 10 });
        Host.RunSeconds(2.0);
        ServiceKits.Analytics.ClearSent();
        // Kept in a variable so that the second tap reaches the same page object while the curtain
        // is closing it.
        var page = Ui.GetPage<ResultLogic>(UIType.ResultPage)!;

        page.OnRestartBtnClick();
        Host.Run(3);
        page.OnRestartBtnClick();
        Host.RunSeconds(1.5);

        // Single fails on none as well as on two, so it proves both that the first tap was
        // reported and that the second was not.
        var click = Assert.Single(ServiceKits.Analytics.Sent, e => e.Name == "btn_click");
        // The maker's own service, in the record's key order.
        Assert.Equal(8, click.Platforms);
        Assert.Equal([("source", (object)"ending_scr"), ("btn_name", "nextplay_btn")], click.Params.Select(p => (p.Key, p.Value)));
        Assert.False(Ui.IsPageOpen(UIType.ResultPage));
        Assert.False(Ui.IsTransitionRunning);
    }

    /// <summary>
    /// Install version, score, finished games, whether the offer was considered before: then whether the tutorial
    /// offer opens, whether the review is asked for, and whether the game-over interstitial is requested.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, bool, bool> ExitDecisions => new()
    {
        { "1.0.7", 800, 0, false, true, false, true },     // a new player's first game over: the offer, and the interstitial
        { "1.0.7", 801, 0, false, false, false, true },    // a better first game: no offer, and never later either
        { "1.0.6", 300, 0, false, false, false, true },    // installed before the tutorial existed
        { "1.0.7", 300, 0, true, false, false, true },     // considered once already
        { "1.0.6", 300, 5, false, false, true, false },    // the review instead of the interstitial
        { "1.0.7", 300, 5, false, true, false, true },     // the offer comes first; no review that time
    };

    [Theory]
    [MemberData(nameof(ExitDecisions))]
    public void On_the_way_out_it_offers_the_tutorial_once_or_asks_for_a_review_or_requests_an_interstitial(
        string install, int score, int finished, bool considered, bool offer, bool review, bool inter)
    {
        // The constructor has already booted, so that run is ended first. The install version goes
        // in between Dispose and Start, and the manager is fetched only after the new boot because
        // the old instance is gone.
        Host.Quit();
        _boot.Dispose();
        Startup.GameBoot.InstallVersion(install);
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        Host.Run(70);
        var gm = GameManager.Instance!;
        gm.DataMgr!.PlayDataMgr.SetFinishCount(finished);
        gm.DataMgr.GuideStoreMgr.SetTraditionalPopupHasChecked(considered);
        // Reports a connection in each row, so no outcome depends on being offline.
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Review requests and events are reset after the boot, so only what the result page causes
        // is counted.
        ServiceKits.NativeUtil.ResetReviewRequests();
        ServiceKits.Analytics.ClearSent();

        Open(new ResultArgs { Score = score, BestScore = 9000, TodayFinishCount = 1 });
        Host.RunSeconds(4.0);
        Assert.Equal(offer, Ui.IsPageOpen(UIType.EnterGuideTipDialog));
        Assert.Equal(offer ? 1 : 0, ServiceKits.Analytics.Sent.Count(e => e.Name == "dlg_show" && (string)e.Params["dlg_name"] == "classic_tutorial_dlg"
            && (string)e.Params["timing"] == "auto" && (string)e.Params["source"] == "ending_scr"));
        Assert.Equal(review ? 1 : 0, ServiceKits.NativeUtil.ReviewRequests);
        Assert.Equal(inter, gm.AdMgr!.InterAdPlacements.Contains(ResultLogic.InterPlacement));
        // Expected in each row, including those without an offer: one pass through the page
        // settles the question, which is why a first score of 801 gets no offer later either.
        Assert.True(gm.DataMgr.GuideStoreMgr.IsTraditionalPopupHasChecked());
        Assert.True(View.RestartBtnGo.activeSelf && View.HomeBtnGo.activeSelf);
    }

    [Fact]
    public void Over_the_play_page_the_result_page_dims_it_and_draws_nothing_opaque_across_the_screen()
    {
        Ui.ChangeScene(UIType.PlayPage, null, "home_scr");
        Host.RunSeconds(2.0);
        // Opened as a page on top, not by a scene change, so the play page stays open beneath and
        // should still be drawn.
        Open(new ResultArgs { Score = 1200, BestScore = 900, HasBreakRecord = true, TodayFinishCount = 1 });
        Host.RunSeconds(4.0);
        var list = Engine.Rendering.DrawList.current;
        var page = Ui.GetPage<ResultLogic>(UIType.ResultPage)!;
        bool playDrawn = false;
        foreach (var item in list.items)
        {
            if (item.source.GetComponentInParent<PlayPage>() != null) playDrawn = true;
            // Items are matched to a page by their parents. Those outside this result page are
            // skipped, so the play page's own background may be opaque.
            if (item.source.GetComponentInParent<ResultLogic>() != page) continue;
            var verts = list.VerticesOf(item);
            float w = verts.ToArray().Max(v => v.x) - verts.ToArray().Min(v => v.x);
            float h = verts.ToArray().Max(v => v.y) - verts.ToArray().Min(v => v.y);
            // Only items spanning at least 99% of the screen both ways are tested, so a full-width
            // strip passes. On a 1000-unit width the limit is 990, which allows for rounding at
            // the edges. An alpha of 255 is fully opaque.
            if (w >= Screen.width * 0.99f && h >= Screen.height * 0.99f)
                Assert.True(verts[0].a < 255, $"{item.source.name} covers the screen opaquely");
        }
        Assert.True(playDrawn, "the play page beneath is not drawn");
    }
}
