/*
 * Drives the Logic brain game through the fully booted game: it opens the page by its card, forces
 * an end on the module, presses the result page's buttons and reads back views, store and
 * analytics. BrainGameBoot supplies the host and Until, which steps frames until a condition holds
 * or its time runs out. The static accessors look the live objects up on each read, so the same
 * expressions serve after a second Boot.Start. Tests that need a dealt level set GuideFinished
 * before opening the page, and result buttons are pressed only after IsEntryPlaying turns false.
 */
using AndroidSim.Kits;
using Brain;
using Brain.Result;
using Engine;
using Game.Trek;
using Game.Trek.State;
using Logic;
using Services;
using Store;
using UI;
using static Game.Tests.Startup.GameBoot;

namespace Game.Tests.Brain;

/// <summary>Brain training in the whole game: the tab, the Trek page, the result page, pause, quit and a new process.</summary>
public sealed class BrainGameTests : BrainGameBoot
{
    /// <summary>
    /// Resolved through the current GameManager on each read, so it must not be used before the
    /// boot has built the hub; the cast throws if Logic is served by another module type.
    /// </summary>
    private static TrekModule Trek => (TrekModule)Gm.BrainTrainingMgr!.GetModule(EBrainTrainingType.Logic);
    private static TrekGameController Controller => Trek.Controller!;
    private static TrekPlayPageLogic Page => Ui.GetPage<TrekPlayPageLogic>(UIType.TrekPlayPage)!;
    private static TrekGameStore Store => StoreRoot.Inst.TrekGameStore;

    /// <summary>The Logic card of the brain tab, as a player taps it; the page opens behind the curtain.</summary>
    private void OpenTrek() => OpenByCard(home => home.LogicUIButton, UIType.TrekPlayPage);

    [Fact]
    public void The_first_visit_plays_the_tutorial_with_its_board_dog_and_bones()
    {
        OpenTrek();
        Assert.Equal(ETrekState.Guide, Controller.CurrentState);
        var view = Page.View;
        Assert.Equal(new Vector2Int(0, 5), view.MoverPos);
        Assert.Equal(3, view.Keys.Count);
        Assert.False(((TrekPlayPage)Page.BaseUI).SkipBtnGo.activeSelf);
        Assert.False(((TrekPlayPage)Page.BaseUI).SettingBtnGo.activeSelf);
        // Last throws when no such event exists, and the base constructor cleared the log after
        // reaching home, so this also proves the event was sent by opening the page.
        Assert.Equal("1", ServiceKits.Analytics.Sent.Last(e => e.Name == "tutorial_start").Params["step"]);
    }

    [Fact]
    public void A_lost_level_restarts_from_the_result_page_and_a_won_one_goes_on_to_the_next_then_home()
    {
        // Must come before the page opens: with the guide unfinished the controller goes to Guide,
        // as in the test above, instead of dealing a level.
        Store.GuideFinished = true;
        OpenTrek();
        Assert.True(Until(() => Controller.CurrentState == ETrekState.Idle), "no deal");
        var ui = (TrekPlayPage)Page.BaseUI;
        Assert.EndsWith("-1", ui.LevelNameText.text);
        Assert.Equal(3, Page.View.SlotsContainer.Slots.Count(s => !s.IsEmpty));

        // Ends the level without playing a move. The result page follows after a delay, so it is
        // polled for at most 2.5 * 60 = 150 frames.
        Trek.SetFailed();
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BrainResultPage), 2.5), "no result page after the loss");
        // This reference is kept for all three openings of the result page below, so the later
        // checks rely on the page reusing its view.
        var result = Result.View;
        Assert.True(Until(() => !Result.IsEntryPlaying, 6));
        Assert.True(result.BackBtnGo.activeSelf && result.RestartBtnGo.activeSelf);
        Assert.False(result.NextLevelBtnGo.activeSelf || result.AllFinishBtnGo.activeSelf);
        // The lost level fills its bar through UnFillGoImage; a won one uses FillImage, as checked
        // after the win.
        Assert.Equal(1f, result.ContentBrainCommonView.Panel.Progress1.UnFillGoImage.fillAmount);
        Assert.False(result.FlagGo.activeSelf);
        // Kept to show after the restart and the win that the game on the board is no longer the
        // lost one.
        string lostGame = Controller.Handler.GameId;
        result.RestartBtnBtn.onClick.Invoke();
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.BrainResultPage)), "the result page stayed");
        Assert.True(Until(() => Controller.CurrentState == ETrekState.Idle), "no new deal");
        Assert.Equal("train_main_scr", ServiceKits.Analytics.Sent.Last(e => e.Name == "train_start").Params["source"]);

        Trek.SetSuccess();
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BrainResultPage), 4), "no result page after the win");
        Assert.True(Until(() => !Result.IsEntryPlaying, 6));
        Assert.True(result.NextLevelBtnGo.activeSelf && result.BackBtnGo.activeSelf && result.FlagGo.activeSelf);
        Assert.Equal(1f, result.ContentBrainCommonView.Panel.Progress1.FillImage.fillAmount);
        result.NextLevelBtnBtn.onClick.Invoke();
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.BrainResultPage)));
        Assert.True(Until(() => Controller.CurrentState == ETrekState.Idle));
        Assert.EndsWith("-2", ui.LevelNameText.text);
        Assert.NotEqual(lostGame, Controller.Handler.GameId);

        // The second win must fill the second bar: the loss in between took no bar of its own.
        Trek.SetSuccess();
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BrainResultPage), 4));
        Assert.True(Until(() => !Result.IsEntryPlaying, 6));
        Assert.Equal(1f, result.ContentBrainCommonView.Panel.Progress2.FillImage.fillAmount);
        result.BackBtnBtn.onClick.Invoke();
        Assert.True(Until(() => Ui.IsPageOpen(UIType.HomePage) && !Ui.IsPageOpen(UIType.TrekPlayPage)), "Back did not go home");
        // GetLevelInfo writes into the object passed in. Three ends were forced, but only the two
        // wins count as finished levels.
        var info = new LevelGroupRet();
        Gm.BrainTrainingMgr!.GetLevelInfo(EBrainTrainingType.Logic, info);
        Assert.Equal(2, info.FinishedLevelCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_or_a_quit_with_the_page_open_leaves_the_level_on_disk_and_a_new_process_resumes_it(bool pause)
    {
        Store.GuideFinished = true;
        OpenTrek();
        Assert.True(Until(() => Controller.CurrentState == ETrekState.Idle), "no deal");
        // ToArray runs the query now; a lazy one would read the slots only at the comparison,
        // after the restart.
        var slots = Controller.Handler.SlotHandler.Slots.Select(s => s.CurBlockId).ToArray();
        var mover = Controller.Handler.BoardHandler.GetMoverPos();
        string game = Controller.Handler.GameId;
        if (pause)
        {
            // The single frame lets the game react to being minimised before the quit that both
            // cases share.
            Host.Minimised = true;
            Host.Step();
        }
        Host.Quit();

        // A second start on the same boot object plays the new process. No guides are passed this
        // time, so the state checked below has to come from what the first run saved.
        Boot.Start();
        Boot.RunToHome();
        // The store is checked before any page opens, which separates a level that was not saved
        // from one that was saved but not resumed.
        Assert.True(Store.Playing);
        Assert.Equal(game, Store.GameId);
        Assert.Equal(slots, Store.Slots.Select(s => s.ShapeId));
        // Drops whatever the restart sent, so the absence of train_start at the end speaks for the
        // resume alone.
        ServiceKits.Analytics.ClearSent();
        BrainTrainingHandler.StartLevel(EBrainTrainingType.Logic);
        Assert.True(Until(() => Ui.IsPageOpen(UIType.TrekPlayPage)));
        Assert.Equal(ETrekState.Idle, Controller.CurrentState);
        Assert.Equal(mover, Controller.Handler.BoardHandler.GetMoverPos());
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name == "train_start");
    }

    [Fact]
    public void The_result_page_opened_without_its_argument_offers_the_way_home_and_throws_nothing()
    {
        // The argument is a string where the page is normally given a BrainResultArg, so there are
        // no callbacks; a press of restart must still close the page.
        Ui.OpenPage(UIType.BrainResultPage, null, "not an argument");
        Assert.True(Until(() => !Result.IsEntryPlaying, 6));
        Assert.True(Result.View.BackBtnGo.activeSelf);
        Result.View.RestartBtnBtn.onClick.Invoke();
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.BrainResultPage)));
    }

    // End, level: the bars after the entry (W shown full in the win colour, L in the fail colour, - hidden), the
    // buttons (B back, N next, R restart, A all finished), the flag and petals, the progress sound.
    [Theory]
    [InlineData(EEndType.Success, 1, "W--", "BN", true, true)]
    [InlineData(EEndType.Success, 2, "WW-", "BN", true, true)]
    [InlineData(EEndType.Failed, 2, "WL-", "BR", false, false)]
    [InlineData(EEndType.Failed, 1, "L--", "BR", false, false)]
    [InlineData(EEndType.Finish, 3, "WWW", "A", true, true)]
    [InlineData(EEndType.Finish, 7, "WWW", "A", true, true)]
    [InlineData(EEndType.Success, 0, "---", "BN", true, true)]
    public void The_result_page_shows_the_bars_buttons_and_flag_of_its_end(EEndType end, int level, string bars, string buttons, bool flag, bool sound)
    {
        // Opened before the page, so that sounds played during the entry are caught.
        using var log = new Presentation.FeedbackLog();
        int next = 0, restart = 0, home = 0;
        var arg = new BrainResultArg
        {
            EndType = end, ModeType = EBrainTrainingType.Logic, LevelIndex = level,
            OnNextLevelClick = () => next++, OnRestartBtnClick = () => restart++, OnGotoHomeClick = () => home++,
        };
        Ui.OpenPage(UIType.BrainResultPage, null, arg);
        Assert.True(Until(() => !Result.IsEntryPlaying, 6));
        var panel = Result.View.ContentBrainCommonView.Panel;
        // Reads each bar as a letter. A lost level 2 gives a full win bar, a full fail bar and a
        // hidden one, hence "WL-". A bar that is visible but not full gives '?', which matches no
        // expected row.
        var shown = string.Concat(new[] { panel.Progress1, panel.Progress2, panel.Progress3 }.Select(bar =>
            bar.FillGo.activeSelf && bar.FillImage.fillAmount >= 1f ? 'W' : bar.UnFillGo.activeSelf && bar.UnFillGoImage.fillAmount >= 1f ? 'L'
            : bar.FillGo.activeSelf || bar.UnFillGo.activeSelf ? '?' : '-'));
        // The level is clamped to a bar: 0 uses the first, 7 gives index 3 - 1 = 2, the last. The
        // var pattern always matches and only names that bar for both branches. For level 0 the
        // bar is hidden, yet its fill must still be 1.
        Assert.Equal(1f, panel.ProgressBarList[Math.Clamp(level, 1, 3) - 1] is var played && end == EEndType.Failed ? played.UnFillGoImage.fillAmount : played.FillImage.fillAmount);
        Assert.Equal(bars, shown);
        var v = Result.View;
        // The letters are joined in the fixed order B, N, R, A, so the expected strings must keep
        // it.
        Assert.Equal(buttons, string.Concat(
            v.BackBtnGo.activeSelf ? "B" : "", v.NextLevelBtnGo.activeSelf ? "N" : "", v.RestartBtnGo.activeSelf ? "R" : "", v.AllFinishBtnGo.activeSelf ? "A" : ""));
        Assert.Equal(flag, v.FlagGo.activeSelf);
        Assert.Equal(sound, log.Entries.Any(e => e.What == "sound BrainResultProgressAdd"));
        Assert.Contains(log.Entries, e => e.What == "sound ResultNormal");
        Assert.Contains("inter logic_game_end", ServiceCalls.Log);

        // Each action runs once, whatever is tapped again.
        if (v.NextLevelBtnGo.activeSelf)
        {
            // The second call goes straight to the handler, past the button. The wait after each
            // call gives a delayed callback time to run, so a repeat would show up in the count.
            v.NextLevelBtnBtn.onClick.Invoke();
            Host.RunSeconds(1.2);
            Result.OnNextLevelClick();
            Host.RunSeconds(1.2);
            Assert.Equal(1, next);
        }
        else if (v.RestartBtnGo.activeSelf)
        {
            v.RestartBtnBtn.onClick.Invoke();
            Host.RunSeconds(1.2);
            Result.OnRestartClick();
            Host.RunSeconds(1.2);
            Assert.Equal(1, restart);
        }
        else
        {
            // The home callback is expected at once, with no frames stepped in between.
            v.AllFinishBtnBtn.onClick.Invoke();
            Assert.Equal(1, home);
        }
        // Each branch above pressed one button, so this holds for next, restart and all finished
        // alike.
        Assert.Equal("train_ending_scr", ServiceKits.Analytics.Sent.Last(e => e.Name == "btn_click").Params["source"]);
    }
}
