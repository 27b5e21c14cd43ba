/*
 * Plays the Memory game through the whole booted app on a headless host: clicks go in, and pages,
 * stores and sent analytics events are checked. The constructor boots the game and runs it to the
 * home page; most tests then open the play page with OpenMemory and play rounds with Tap. The
 * static accessors look pages and stores up at each use, so they still work after the resume test
 * quits and boots again. Waits run host frames until a condition holds. The last test skips play
 * and opens the result page directly with taps it builds itself.
 */
using AndroidSim.Kits;
using Brain;
using Brain.Result;
using Engine;
using Game.BlockMemory;
using Game.BlockMemory.State;
using Game.BlockMemory.View;
using Logic;
using Store;
using UI;
using static Game.Tests.Startup.GameBoot;

namespace Game.Tests.Brain;

/// <summary>The Memory game in the whole game: the Memory card, the tutorial pager and its dialog, levels to page 40, resume.</summary>
public sealed class BlockMemoryGameTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public BlockMemoryGameTests()
    {
        Startup.GameBoot.InstallVersion("1.1.0");
        // The BrainTrain guide is passed as finished on top of the returning player's guides. The
        // Memory tutorial has a flag of its own, PlayerStore.IsTutorialShow, which this leaves
        // false.
        _boot.Start(finishedGuides: [.. ReturningPlayer, EGuideType.BrainTrain]);
        _boot.RunToHome();
        Host.Run(70);
        // Events sent during boot are dropped last, so event lists and counts in a test begin at
        // the home page.
        ServiceKits.Analytics.ClearSent();
    }

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _boot.Host;
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;
    private static BlockMemoryModule Memory => (BlockMemoryModule)Gm.BrainTrainingMgr!.GetModule(EBrainTrainingType.Memory);
    private static BlockMemoryController Controller => Memory.Controller;
    private static BlockMemoryPlayPageLogic Page => Ui.GetPage<BlockMemoryPlayPageLogic>(UIType.BlockMemoryPlayPage)!;
    private static BlockMemoryPlayPageUI PageUi => Page.PageUI;
    private static BlockMemoryResultLogic Result => Ui.GetPage<BlockMemoryResultLogic>(UIType.BlockMemoryResultPage)!;
    private static BlockMemoryStore Store => StoreRoot.Inst.BlockMemoryStore;

    /// <summary>
    /// Runs frames until the condition holds and returns whether it did. Seconds become a frame
    /// limit at 60 per second, so the default of 8 allows 480 frames. The result must be asserted,
    /// since a timeout does not throw here.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds = 8) => Host.RunUntil(condition, (int)(seconds * 60));

    /// <summary>
    /// Goes to Memory by the home page's own button. Whether the tutorial or a level then shows
    /// depends on PlayerStore.IsTutorialShow, so a test that wants a level sets that flag before
    /// calling this.
    /// </summary>
    private void OpenMemory()
    {
        var home = (Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;
        home.MainHomeView.ChangeIndex(HomePageLogic.BrainPageIndex, false);
        Host.RunSeconds(1.5);
        home.MemoryUIButton.onClick.Invoke();
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BlockMemoryPlayPage)), "the Memory page did not open");
        Host.RunSeconds(0.6);
    }

    private static IReadOnlyList<ClickableBlock> Blocks => Page.View.Blocks.CurBlocks;

    /// <summary>Waits for the round's blocks to show, then taps one as a player would (a new one, or a repeated one).</summary>
    private void Tap(bool repeat = false)
    {
        // Idle alone is not enough: the blocks' parent must be visible too. Because the wait is
        // here, callers can tap round after round without waiting for the next board.
        Assert.True(Until(() => Controller.CurrentState == EBlockMemoryState.Idle && Page.View.Blocks.BlockParent.gameObject.activeInHierarchy, 6),
            "the round's blocks did not show");
        var data = Controller.GetData();
        // Takes the first block whose tapped state equals repeat. First throws when there is none,
        // so repeat: true needs an earlier tap in the level.
        var block = Blocks.First(b => data.IsBlockClicked(b.SelfInfo.Id) == repeat);
        block.BlockBtn.onClick.Invoke();
        // Two frames are needed: the first records the tap and the second moves the machine on to
        // the round's end.
        Host.Run(2);
    }

    /// <summary>
    /// Joins step and source of each tutorial_start event in sending order, for example "2/new" for
    /// the second step on a first visit.
    /// </summary>
    private static List<string> TutorialSteps() =>
        ServiceKits.Analytics.Sent.Where(e => e.Name == "tutorial_start").Select(e => e.Params["step"] + "/" + e.Params["source"]).ToList();

    [Fact]
    public void A_first_visit_runs_the_pager_and_its_dialog_then_a_level_to_page_40_and_next_plays_level_2()
    {
        OpenMemory();
        var tutorial = Page.Tutorial;
        Assert.True(Page.IsTutorialOpen);
        Assert.False(PageUi.SkipBtnGo.activeSelf);
        Assert.False(PageUi.SettingBtnGo.activeSelf);
        Assert.False(PageUi.LastPageGo.activeSelf);
        Assert.Equal(4, tutorial.GetPageCount());
        // While the pager is open the info panel carries the tutorial's own count, round 1 of 2,
        // and not the four rounds of level 1.
        Assert.Equal(("1", "2"), (Page.View.InfoPanel.CurRoundLabel.text, Page.View.InfoPanel.TotalRoundLabel.text));
        PageUi.NextPageBtn.onClick.Invoke();
        PageUi.NextPageBtn.onClick.Invoke();
        Assert.Equal(2, tutorial.CurIndex);
        Assert.Equal("2", Page.View.InfoPanel.CurRoundLabel.text);
        Assert.True(PageUi.LastPageGo.activeSelf);
        PageUi.LastPageBtn.onClick.Invoke();
        Assert.Equal(1, tutorial.CurIndex);
        PageUi.NextPageBtn.onClick.Invoke();
        PageUi.NextPageBtn.onClick.Invoke();
        // Reaching the last page, index 3, does not yet count as having seen the tutorial; the
        // Next click on that page sets the flag.
        Assert.False(Store.PlayerStore.IsTutorialShow);
        Assert.False(Memory.IsGameRunning());
        PageUi.NextPageBtn.onClick.Invoke();
        Assert.True(Store.PlayerStore.IsTutorialShow);
        // Steps count from 1 and going back is reported as well: opening sends 1, two Next clicks
        // 2 and 3, Last sends 2, two more Next clicks 3 and 4, and the closing click 5.
        Assert.Equal(["1/new", "2/new", "3/new", "2/new", "3/new", "4/new", "5/new"], TutorialSteps());
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BrainTutorialCompleteDialog), 3), "no tutorial-complete dialog");

        Ui.GetPage<BrainTutorialCompleteDialogLogic>(UIType.BrainTutorialCompleteDialog)!.OnPlayBtnClick();
        Assert.True(Until(() => Memory.IsGameRunning() && !Page.IsTutorialOpen, 4), "the first level did not start");
        Assert.Equal("train_tutorial", ServiceKits.Analytics.Sent.Last(e => e.Name == "train_start").Params["source"]);
        Assert.True(PageUi.SettingBtnGo.activeSelf);
        // Each pass wins one of the four rounds. The tap list grows by one per round, and exactly
        // one block on the board is lit.
        for (int round = 1; round <= 4; round++)
        {
            Tap();
            Assert.Equal(round, Controller.GetData().ClickedBlockList.Count);
            Assert.True(Page.View.Hint.RightHintGo.activeSelf);
            Assert.Single(Blocks, b => b.Lights.Count > 0);
        }
        Assert.EndsWith("-1", Page.View.InfoPanel.LevelLabel.text);
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BlockMemoryResultPage), 4), "no result page after the win");
        Assert.Equal(1, Store.DailyStore.Progress);
        var items = Result.View.MemoryResultPanelBlockMemoryResultView.Items;
        Assert.Equal(4, items.Count);
        // Item contents appear one after another, so they are checked only once the entry
        // animation is over.
        Assert.True(Until(() => !Result.IsEntryPlaying, 8));
        Assert.All(items, i => Assert.True(i.IsContentShown && !i.IsError));
        Assert.True(Result.View.NextLevelBtnGo.activeSelf);
        Assert.False(Result.View.RestartBtnGo.activeSelf);
        Result.View.NextLevelBtnBtn.onClick.Invoke();
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.BlockMemoryResultPage), 3), "page 40 did not close");
        Tap();
        Assert.Equal((2, 2), (Controller.GetData().LevelId, Controller.GetData().LevelNum));
        // The first round of level 2 has three blocks, which shows that the round list was loaded
        // anew for the level.
        Assert.Equal(3, Controller.GetData().RoundBlockNumsList[0]);
    }

    [Fact]
    public void A_lost_level_marks_the_repeated_block_in_red_and_offers_restart_only()
    {
        Store.PlayerStore.IsTutorialShow = true;
        OpenMemory();
        Tap();
        Tap();
        // Round 3 still shows the blocks tapped before, so a repeated tap is possible and loses
        // the level.
        Tap(repeat: true);
        Assert.True(Page.View.Hint.WrongHintGo.activeSelf);
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BlockMemoryResultPage), 4), "no result page after the loss");
        Assert.True(Until(() => !Result.IsEntryPlaying, 8));
        var items = Result.View.MemoryResultPanelBlockMemoryResultView.Items;
        Assert.Equal(4, items.Count);
        var taps = Controller.GetData().ClickedBlockList;
        // The losing tap repeats tap 0 or tap 1, and first is the index of that one. 1 - first is
        // then the other: if first is 1, items 1 and 2 are red and item 0 is not. Item 3 stands
        // for the round never played and stays empty.
        int first = taps.FindIndex(b => b.Id == taps[2].Id);
        Assert.True(items[2].IsError);
        Assert.True(items[first].IsError);
        Assert.False(items[1 - first].IsError);
        Assert.True(items[3].IsEmpty);
        Assert.True(Result.View.RestartBtnGo.activeSelf);
        Assert.False(Result.View.NextLevelBtnGo.activeSelf);
        Assert.False(Result.View.AllFinishBtnGo.activeSelf);
        string lost = Controller.GetData().GameId;
        Result.View.RestartBtnBtn.onClick.Invoke();
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.BlockMemoryResultPage), 3));
        Tap();
        // A restart is a new game with its own id, but it stays on the same level of the day.
        Assert.NotEqual(lost, Controller.GetData().GameId);
        Assert.Equal(1, Controller.GetData().LevelNum);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_mid_round_and_coming_back_the_same_day_shows_the_same_round(bool quit)
    {
        Store.PlayerStore.IsTutorialShow = true;
        OpenMemory();
        Tap();
        Assert.True(Until(() => Controller.GetData().RoundNum == 2 && Page.View.Blocks.BlockParent.gameObject.activeInHierarchy, 6));
        // Snapshot of ids, colours and world positions in view order, taken before the page goes
        // away; the comparison after the resume is by value and by order.
        var board = Blocks.Select(b => (b.SelfInfo.Id, b.SelfInfo.Color, b.transform.position)).ToList();
        string id = Controller.GetData().GameId;
        if (quit)
        {
            // This branch sends the app to the background for a frame, quits it and boots it
            // again, so the round can only come back from saved data. The other branch leaves by
            // the dialog and keeps the process alive.
            Host.Minimised = true;
            Host.Step();
            Host.Quit();
            _boot.Start();
            _boot.RunToHome();
            Host.Run(70);
        }
        else
        {
            Page.OnDialogClickBackHome();
            Assert.True(Until(() => !Ui.IsPageOpen(UIType.BlockMemoryPlayPage) && !Ui.IsTransitionRunning, 3), "the play page did not close");
        }
        Assert.Equal(2, Store.GameStore.RoundNum);
        Assert.Equal(board.Count, Store.GameStore.BoardBlockList.Count);
        // Cleared here so that the final check for train_start speaks only of the resume: coming
        // back must not count as a new start.
        ServiceKits.Analytics.ClearSent();
        BrainTrainingHandler.StartLevel(EBrainTrainingType.Memory);
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BlockMemoryPlayPage)));
        Assert.True(Until(() => Controller.CurrentState == EBlockMemoryState.Idle, 3));
        Assert.Equal(id, Controller.GetData().GameId);
        Assert.True(Page.View.Blocks.BlockParent.gameObject.activeInHierarchy, "a resumed round shows its blocks at once");
        Assert.Equal(board, Blocks.Select(b => (b.SelfInfo.Id, b.SelfInfo.Color, b.transform.position)).ToList());
        Assert.Equal(("2", "4"), (Page.View.InfoPanel.CurRoundLabel.text, Page.View.InfoPanel.TotalRoundLabel.text));
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name == "train_start");
    }

    [Fact]
    public void The_settings_tutorial_pauses_the_round_offers_skip_and_returns_to_the_same_round()
    {
        Store.PlayerStore.IsTutorialShow = true;
        OpenMemory();
        Tap();
        Assert.True(Until(() => Controller.GetData().RoundNum == 2 && Controller.CurrentState == EBlockMemoryState.Idle, 6));
        Page.OnSettingClick();
        Host.Run(2);
        // Calls the action handed to the settings dialog instead of clicking through the dialog.
        Page.LastSettingsArgs!.TutorialAction!();
        Assert.True(Until(() => Page.IsTutorialOpen, 2));
        Assert.True(PageUi.SkipBtnGo.activeSelf);
        Assert.Equal("1/setting", TutorialSteps()[^1]);
        // The play time must not move by even one frame during a second of tutorial, hence the
        // exact comparison.
        float time = Controller.GetData().CostTime;
        Host.RunSeconds(1);
        Assert.Equal(time, Controller.GetData().CostTime);
        PageUi.SkipBtnBtn.onClick.Invoke();
        Assert.True(Until(() => !Page.IsTutorialOpen, 2));
        Host.Run(3);
        Assert.Equal(2, Controller.GetData().RoundNum);
        // The only train_start is the one from opening the level; leaving the tutorial carries on
        // with the same game.
        Assert.Single(ServiceKits.Analytics.Sent, e => e.Name == "train_start");
        Assert.Equal(("2", "4"), (Page.View.InfoPanel.CurRoundLabel.text, Page.View.InfoPanel.TotalRoundLabel.text));
    }
    /// <summary>
    /// Seven items shrink to 800 / 7 / 160, about 0.714. For four the same sum would give 1.25, yet
    /// the scale stays at 1. The last reveal is at (taps - 1) x 0.5 s, so 3 s for seven taps and 1
    /// s for three. In the lost row both taps of 101 are marked and the fourth item is empty.
    /// </summary>
    public static TheoryData<bool, int[], int, float, float, bool[]> ResultRows => new()
    {
        // success, tapped ids, rounds, item scale, reveal time, error marks of the items
        { true, [101], 1, 1f, 0f, [false] },
        { true, [101, 102, 104, 106, 110, 111, 120], 7, 800f / 7f / 160f, 3f, [false, false, false, false, false, false, false] },
        { false, [101, 102, 101], 4, 1f, 1f, [true, false, true, false] },
    };

    [Theory]
    [MemberData(nameof(ResultRows))]
    public void Page_40_reveals_the_taps_every_half_second_scaled_to_the_row_with_the_repeated_block_in_red(
        bool success, int[] ids, int rounds, float scale, float reveal, bool[] errors)
    {
        var taps = ids.Select((id, i) => new BlockInfo(id, i % 7, global::Config.ConfBlockShape.Get(id)!.Count, global::Config.ConfBlockMemoryBlock.Get(id)!.Type)).ToList();
        Ui.OpenPage(UIType.BlockMemoryResultPage, null, new BlockMemoryResultArg
        {
            EndType = success ? EEndType.Success : EEndType.Failed,
            LevelIndex = 1,
            ClickedBlockList = taps,
            TotalBlock = rounds,
        });
        Host.Run(1);
        var view = Result.View.MemoryResultPanelBlockMemoryResultView;
        Assert.Equal(rounds, view.Items.Count);
        Assert.Equal(scale, view.ItemScale.x, 3);
        // The reveal shows one tap per half second: the last one (taps - 1) x 0.5 s after the first.
        var shownAt = new float?[ids.Length];
        float start = Time.time;
        // The cap of 300 frames is about five seconds, above the longest reveal of 3 s. Items are
        // looked at before each step, so the first can count at time 0.
        for (int f = 0; f < 300 && view.IsRevealing; f++)
        {
            for (int i = 0; i < ids.Length; i++)
                if (shownAt[i] == null && view.Items[i].IsContentShown) shownAt[i] = Time.time - start;
            Host.Step();
        }
        for (int i = 0; i < ids.Length; i++)
        {
            // The step that shows the last item can also end the reveal and with it the loop,
            // before that item is noted; it then gets the current time.
            shownAt[i] ??= Time.time - start;
            Assert.InRange(shownAt[i]!.Value, i * 0.5f - 0.05f, i * 0.5f + 0.05f);
        }
        Assert.InRange(shownAt[^1]!.Value, reveal - 0.05f, reveal + 0.05f);
        Assert.Equal(errors, view.Items.Select(i => i.IsError).ToArray());
        Assert.All(view.Items.Where(i => !i.IsEmpty), i => Assert.Equal(scale, i.SelfTrans.localScale.x, 3));
        // The last tapped item is not always the last of the row: with three taps in four rounds
        // it is item 2.
        var last = view.Items[ids.Length - 1];
        Assert.Equal(!success, last.ErrorHintGo.activeSelf);
        Assert.Equal(success, last.RightHintGo.activeSelf);
        Assert.True(Until(() => !Result.IsEntryPlaying, 8));
        Assert.Equal(success, Result.View.BackBtnGo.activeSelf && !Result.View.RestartBtnGo.activeSelf);
    }
}
