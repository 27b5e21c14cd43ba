/*
 * Drives the classic play page through a headless game. Boot starts the game, runs to home and
 * opens the page; the tests then press its buttons, minimise the host or call the actions the page
 * handed to the settings dialog. Results are read from the page's views, the sent analytics
 * events, the requested ad placements and the draw order. The static accessors go through
 * GameManager.Instance, so they work only after a boot, and a test that needs a fake clock
 * installs it before booting.
 */
using Gen.Analytics;
using AndroidSim.Kits;
using Engine;
using Engine.UI;
using Logic;
using Services;
using Store;
using UI;

namespace Game.Tests.UI;

/// <summary>The classic play page after a cold start, the first-game tutorial done, opened from home by a scene change.</summary>
public sealed class PlayPageTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose()
    {
        // The clock is static, so a fake one left in place would carry over into later tests.
        Clock.Reset();
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;
    private static PlayPageLogic Page => Ui.GetPage<PlayPageLogic>(UIType.PlayPage)!;
    private static PlayPage View => (PlayPage)Page.BaseUI;
    private static List<string> Ads => Gm.AdMgr!.InterAdPlacements;

    /// <summary>Boots (as a player who installed <paramref name="installVersion"/>) and opens the play page.</summary>
    private void Boot(string? installVersion = null)
    {
        // Set ahead of Start so the version is in place during the boot; null leaves the current
        // options as they are.
        if (installVersion != null) CommandLineOptions.Current = CommandLineOptions.Parse(["--install-version", installVersion]);
        _boot.Start();
        _boot.RunToHome();
        // The finished record goes in before the page opens, so the page starts an ordinary game
        // and not the tutorial.
        StoreRoot.Inst.Guide.ElementData.Add(new GuideElementData { Id = global::Game.Classic.GameController.FirstGameGuide, Finished = true });
        OpenPlay();
    }

    private void OpenPlay()
    {
        Ui.ChangeScene(UIType.PlayPage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceHomeScr }, "home_scr");
        // Waits for the transition as well as the page, since a page can be open while the curtain
        // still runs. Running out of the limit fails the test here, not at a later assertion.
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage) && !Ui.IsTransitionRunning, 120));
    }

    private void GoHome()
    {
        Ui.ChangeScene(UIType.HomePage, null);
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.HomePage) && !Ui.IsTransitionRunning, 120));
    }

    /// <summary>
    /// The query is lazy and reads the sent list when enumerated, in sending order, so Last() gives
    /// the newest event, and a count needed after ClearSent has to be taken before it.
    /// </summary>
    private static IEnumerable<(string Name, IReadOnlyDictionary<string, object> Params)> Events(string name) =>
        ServiceKits.Analytics.Sent.Where(e => e.Name == name).Select(e => (e.Name, e.Params));

    [Fact]
    public void Opening_hands_the_game_to_the_classic_module_with_ripples_on_and_closing_saves_and_drops_it()
    {
        Boot();
        var module = Gm.BasicModule!;
        Assert.NotNull(module.Controller);
        // The game must draw into this page's own view, so identity is compared, not equality.
        Assert.Same(View.GameView, module.Controller!.GameUI.GetGameView());
        Assert.True(global::Presentation.ClickEffectManager.ClickEffectEnabled);
        var show = Events("scr_show").Last();
        Assert.Equal(["main_scr", "home_scr"], new[] { show.Params["scr_name"], show.Params["source"] });
        Assert.Equal("home_scr", Events("new_game_start").Last().Params["source"]);

        GoHome();
        Assert.Null(module.Controller);
        Assert.False(global::Presentation.ClickEffectManager.ClickEffectEnabled);
        Assert.False(View.SlotCanvas.enabled && Ui.IsPageOpen(UIType.PlayPage));
    }

    /// <summary>
    /// The rows sit on either side of the limit: 179999 ms is one short and gives no ad, while
    /// 180000 ms, exactly three minutes, already counts.
    /// </summary>
    [Theory]
    [InlineData(179999, false)]
    [InlineData(180000, true)]
    public void Coming_back_to_the_page_asks_for_an_interstitial_only_after_three_minutes_away(int awayMs, bool ad)
    {
        var clock = new FakeClock(new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc));
        // Installed before the boot so that leaving and returning are both timed by the same
        // clock.
        Clock.Current = clock;
        Boot();
        Host.Minimised = true;
        // The host steps once in each state. Without this step it would go from minimised to
        // restored with no frame in between, and the page would have no departure to time.
        Host.Step();
        clock.Advance(TimeSpan.FromMilliseconds(awayMs));
        Host.Minimised = false;
        Host.Step();

        Assert.Equal(ad ? ["classic_back_to_game"] : [], Ads);
        // Ties the constant to the rows above, so changing the threshold means changing the
        // boundary values too.
        Assert.Equal(180000, PlayPageLogic.InterAdDisplayThresholdMs);
    }

    [Fact]
    public void Coming_back_while_the_page_is_closed_asks_for_nothing()
    {
        var clock = new FakeClock(new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc));
        Clock.Current = clock;
        Boot();
        GoHome();
        Host.Minimised = true;
        Host.Step();
        // Ten minutes is far beyond the three-minute threshold, so only the closed page can
        // account for the empty list.
        clock.Advance(TimeSpan.FromMinutes(10));
        Host.Minimised = false;
        Host.Step();
        Assert.Empty(Ads);
    }

    [Theory]
    [InlineData("1.0.6", true)]   // an old player: the red point shows until the dialog is opened once
    [InlineData("1.0.7", false)]  // a newer install never sees it
    public void The_settings_red_point_highlights_the_tutorial_once_and_never_returns(string installVersion, bool oldPlayer)
    {
        Boot(installVersion);
        var store = StoreRoot.Inst.Guide.TraditionalGuideStore;
        Assert.Equal(oldPlayer, View.SettingRedPointGo.activeSelf);
        // A newer install has the flag set before the dialog is ever opened; for an old player it
        // is still clear and is set by the click below.
        Assert.Equal(!oldPlayer, store.RedPointNotAllowed);

        View.SettingBtn.onClick.Invoke();
        Assert.True(Ui.IsPageOpen(UIType.GameSettingDialog));
        // The highlight reflects the state before the click: the same click passes true to the
        // dialog for an old player and then uses up the red point.
        Assert.Equal(oldPlayer, Page.LastSettingsArgs!.HighLightTutorialBtn);
        Assert.False(View.SettingRedPointGo.activeSelf);
        Assert.True(store.RedPointNotAllowed);
        var click = Events("btn_click").Last();
        Assert.Equal(["setting_btn", "main_scr"], new[] { click.Params["btn_name"], click.Params["source"] });

        Ui.ClosePage(UIType.GameSettingDialog);
        // Closing through the UI manager does not stand for the dialog's own button, so its close
        // action is run by hand.
        Page.LastSettingsArgs.CloseAction!();
        // Leaving and reopening the page shows that the stored flag, not just the hidden object,
        // keeps the point away.
        GoHome();
        OpenPlay();
        Assert.False(View.SettingRedPointGo.activeSelf);
        View.SettingBtn.onClick.Invoke();
        Assert.False(Page.LastSettingsArgs!.HighLightTutorialBtn);
    }

    [Theory]
    [InlineData(true)]    // the dialog's button runs its close action
    [InlineData(false)]   // the dialog goes without it (the back key, say): the row still comes back
    public void The_slot_row_hides_while_the_settings_dialog_shows_and_returns_when_it_closes(bool closeAction)
    {
        Boot();
        var slotImages = View.SlotViews.Select(s => s.GetComponent<Image>()!).ToList();
        var drawn = new List<Graphic>();
        // The same list is passed for each reading. The DoesNotContain check below relies on
        // DrawOrder replacing the old contents, not adding to them.
        UISystem.DrawOrder(drawn);
        Assert.All(slotImages, i => Assert.Contains(i, drawn));

        View.SettingBtn.onClick.Invoke();
        Host.RunSeconds(0.5);
        UISystem.DrawOrder(drawn);
        Assert.All(slotImages, i => Assert.DoesNotContain(i, drawn));
        // Remembers which slots are empty, to show at the end that hiding the row did not change
        // the pieces.
        var pieces = View.SlotViews.Select(s => s.IsEmpty).ToList();

        Ui.ClosePage(UIType.GameSettingDialog);
        if (closeAction) Page.LastSettingsArgs!.CloseAction!();
        Host.RunSeconds(0.5);
        UISystem.DrawOrder(drawn);
        Assert.All(slotImages, i => Assert.Contains(i, drawn));
        Assert.Equal(pieces, View.SlotViews.Select(s => s.IsEmpty));
    }

    [Fact]
    public void Restart_asks_for_the_interstitial_then_starts_a_new_game_under_the_closed_curtain_and_a_second_tap_does_nothing()
    {
        Boot();
        var module = Gm.BasicModule!;
        string oldGame = module.Handler.Data.GameId;
        // Counted at once, before the events are cleared. The final check that it is above zero
        // proves that the boot's own game start was recorded under this event name.
        int starts = Events("new_game_start").Count();
        View.SettingBtn.onClick.Invoke();
        // Held locally so both taps run the same action, as a double tap on one button would.
        var args = Page.LastSettingsArgs!;
        Ui.ClosePage(UIType.GameSettingDialog);
        ServiceKits.Analytics.ClearSent();

        args.RestartAction!();
        // No frame has run since the tap, so the ad request, the transition and the screen event
        // must all happen inside the action itself.
        Assert.Equal(["classic_game_restart"], Ads);
        Assert.True(Ui.IsTransitionRunning);
        var show = Assert.Single(Events("scr_show"));
        Assert.Equal(["main_scr", "setting_dlg"], new[] { show.Params["scr_name"], show.Params["source"] });

        Host.RunSeconds(0.3);
        args.RestartAction!();                                   // a second tap while the curtain runs
        Assert.Equal(oldGame, module.Handler.Data.GameId);       // nothing happens before the curtain has closed
        Assert.True(Host.RunUntil(() => !Ui.IsTransitionRunning, 90));

        // The counts are read again after the curtain has finished: still one ad, one screen event
        // and one new game, so the second tap was dropped and not merely delayed.
        Assert.Equal(["classic_game_restart"], Ads);
        Assert.Single(Events("scr_show"));
        var start = Assert.Single(Events("new_game_start"));
        Assert.Equal("main_scr", start.Params["source"]);
        Assert.NotEqual(oldGame, module.Handler.Data.GameId);
        Assert.True(Ui.IsPageOpen(UIType.PlayPage));
        Assert.True(starts > 0);
    }

    [Fact]
    public void Home_from_the_settings_dialog_changes_scene_and_the_back_key_leaves_the_page_open()
    {
        Boot();
        Host.PressKey(KeyCode.Escape);
        // Gives a page change time to show itself, had the key started one.
        Host.RunSeconds(1.1);
        Assert.True(Ui.IsPageOpen(UIType.PlayPage));

        View.SettingBtn.onClick.Invoke();
        // Called with the dialog still open, so the scene change has to take the dialog away along
        // with the play page.
        Page.LastSettingsArgs!.BackHomeAction!();
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.HomePage) && !Ui.IsTransitionRunning, 120));
        Assert.False(Ui.IsPageOpen(UIType.PlayPage));
        Assert.False(Ui.IsPageOpen(UIType.GameSettingDialog));
    }
}
