/*
 * Drives the Trek game controller through its states without a real screen and checks the view
 * calls, page calls, sent events and saved state that result. A test prepares the saved state in
 * _w.Trek, calls Start directly or through Resume, then acts through View.Drop or a page callback
 * and lets frames pass with Run. ResumeWalled builds boards that are almost full, so that a single
 * placement decides between a win and a loss. The world, the page and the controller are shared by
 * the helpers and built anew for every test, because xUnit creates a new instance per test.
 */
using Brain;
using Brain.Result;
using Engine;
using Game.Basic;
using Game.Classic.View;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Game.Trek;
using Game.Trek.Ret;
using Game.Trek.State;
using Store;

namespace Game.Tests.Brain;

/// <summary>The Trek states over a scripted view and page: the tip, the deal, placements, the ends and the tutorial.</summary>
public sealed class TrekStateTests : IDisposable
{
    private readonly BrainWorld _w = new();
    private readonly FakeTrekPage _page = new();
    private readonly TrekGameController _c;

    public TrekStateTests()
    {
        _w.StartHub();
        _c = new TrekGameController(_w.Data.TrekDataManager);
        _c.Init(_page);
    }

    public void Dispose() => _w.Dispose();

    private FakeTrekView View => _page.View;

    /// <summary>
    /// Simulates time at 60 frames per second, rounded to whole frames: Run(0.05) is 3 frames and
    /// Run(1.95) is 117. The host steps before the controller ticks in a frame, so the controller
    /// sees the time of that frame.
    /// </summary>
    private void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            _w.Host.Step();
            _c.Tick();
        }
    }

    /// <summary>Every cell holds a brick but the holes; the mover on its start at (0, 0), one key.</summary>
    private void ResumeWalled(Vector2Int key, Vector2Int[] holes, params int[] slots)
    {
        var ret = new LevelRet { StartPos = Vector2Int.zero };
        ret.KeyPosSet.Add(key);
        var blocks = TrekGameController.GetMap(ret);
        for (int x = 0; x < 8; x++)
        for (int y = 0; y < 8; y++)
        {
            var cell = new Vector2Int(x, y);
            // The start and key cells are left to the blocks from GetMap; a brick there would put
            // a second block on the same cell.
            if (cell == Vector2Int.zero || cell == key || holes.Contains(cell)) continue;
            blocks.Add(TrekGameController.SavedBlock(EBlockType.Brick, CoreDefine.NormalBrickId, x, y, 3));
        }
        Resume(blocks, slots, 1);
    }

    /// <summary>
    /// Writes a game in progress straight into the saved data and then starts. Start reads this
    /// data, so everything must be set before the call. GameId "saved" reappears in the end event,
    /// which proves that the old game went on.
    /// </summary>
    private void Resume(List<BlockInfo> blocks, int[] slots, int totalKeys)
    {
        var t = _w.Trek;
        t.GuideFinished = true;
        t.Id = 1;
        t.Playing = true;
        t.GameId = "saved";
        t.TotalKey = totalKeys;
        t.Round = 1;
        t.Blocks = blocks;
        t.Slots = slots.Select((s, i) => new BlockSlotInfo(s, i)).ToList();
        _c.Start("train_scr");
    }

    /// <summary>
    /// The two seconds are closed in from both sides: after 117 frames the tip still stands, and 6
    /// more frames pass the 120 that make two seconds.
    /// </summary>
    [Fact]
    public void A_new_level_shows_its_tip_for_two_seconds_with_the_buttons_off_then_deals()
    {
        _w.Trek.GuideFinished = true;
        _w.Trek.Id = 1;
        _c.Start("train_scr");
        Assert.Equal(ETrekState.Tips, _c.CurrentState);
        Assert.Contains("ShowTips", _page.Calls);
        Assert.False(_page.ButtonsOn);
        var start = _w.Sent("train_start").Single().P;
        Assert.Equal("train_scr", start["source"]);
        Assert.Equal("1", start["level_id"]);
        Assert.Matches("^2/(8|9)$", (string)start["group_id"]);
        Assert.True(_w.Trek.Playing);
        Run(1.95);
        Assert.Equal(ETrekState.Tips, _c.CurrentState);
        Run(0.1);
        Assert.True(_page.ButtonsOn);
        Run(0.05);
        Assert.Equal(ETrekState.Idle, _c.CurrentState);
        Assert.Contains("SetSlots", View.Calls);
        Assert.All(View.Slots, s => Assert.False(s.IsEmpty));
        Assert.Equal(1, _c.Handler.Round);
    }

    [Fact]
    public void A_placement_that_leaves_no_piece_fitting_fails_and_opens_the_result_once_after_one_and_a_half_seconds()
    {
        // Slots 1 and 2 hold the square piece. A two-by-two area among the five holes would also
        // need (0, 0), (2, 1) or (1, 2), which hold the mover or a brick, so nothing fits once
        // slot 0 is used.
        ResumeWalled(new Vector2Int(7, 7), [new(1, 0), new(0, 1), new(2, 0), new(1, 1), new(0, 2)], 101, 110, 110);
        Assert.Equal(ETrekState.Idle, _c.CurrentState);
        Assert.Empty(_w.Sent("train_start"));                 // a resume sends no start
        View.Drop(0, new Vector2Int(1, 0));
        Run(0.05);
        Assert.Equal(ETrekState.Failure, _c.CurrentState);
        Assert.Contains("StopAllAnimation", View.Calls);
        Assert.Contains("ShowTips", View.Calls);
        Assert.False(_page.ButtonsOn);
        var end = _w.Sent("train_end").Single().P;
        Assert.Equal("lose", end["end_type"]);
        Assert.Equal("saved", end["game_id"]);
        Assert.Equal("1/0/1", end["train_result"]);
        Assert.False(_w.Trek.Playing);
        // The drop's 0.05 s plus 1.4 s is 1.45 s, just short of the delay; the next 0.2 s passes
        // it.
        Run(1.4);
        Assert.Empty(_page.Results);
        Run(0.2);
        var arg = Assert.Single(_page.Results);
        Assert.Equal(EEndType.Failed, arg.EndType);
        Assert.Equal(EBrainTrainingType.Logic, arg.ModeType);
        Assert.Equal(1, arg.LevelIndex);
        Assert.Null(arg.OnNextLevelClick);
        // Three further seconds show that the state does not open the result again on later
        // frames.
        Run(3);
        Assert.Single(_page.Results);

        arg.OnRestartBtnClick!();
        Assert.Equal(ETrekState.Tips, _c.CurrentState);
        // Single holds here because the resumed game sent no start event, so the restart's event
        // is the first.
        Assert.Equal("train_main_scr", _w.Sent("train_start").Single().P["source"]);
        arg.OnGotoHomeClick!();
        Assert.Equal("train_ending_scr", _page.WentHome);
    }

    [Fact]
    public void The_placement_that_eats_the_last_key_wins_with_nothing_fitting_and_the_result_waits_for_the_walk_and_two_seconds()
    {
        // The key lies beside the hole that is filled, so this drop takes the last key and leaves
        // two squares that do not fit. The win must therefore be decided before the check for a
        // fitting piece.
        ResumeWalled(new Vector2Int(2, 0), [new(1, 0), new(0, 1), new(1, 1), new(0, 2)], 101, 110, 110);
        View.Drop(0, new Vector2Int(1, 0));
        Run(0.05);
        Assert.Equal(ETrekState.Success, _c.CurrentState);
        Assert.Equal("win", _w.Sent("train_end").Single().P["end_type"]);
        Assert.Equal(2, _w.Trek.Id);                           // the next level is today's second
        float walk = View.AnimationLeft;
        Assert.InRange(walk, 1.6f, 1.7f);
        // The times are measured from the walk's end: first 0.1 s before it, then 0.1 s after it,
        // then 1.9 s with no result yet, then 2.2 s with the result open.
        Run(walk - 0.1);
        Assert.DoesNotContain("ShowComplete", _page.Calls);
        Run(0.2);
        Assert.Contains("ShowComplete", _page.Calls);
        Run(1.8);
        Assert.Empty(_page.Results);
        Run(0.3);
        var arg = Assert.Single(_page.Results);
        Assert.Equal(EEndType.Success, arg.EndType);
        // The result names the level just won, 1, although the saved Id has already moved on to 2.
        Assert.Equal(1, arg.LevelIndex);
        Assert.Contains("CloseComplete", _page.Calls);
        arg.OnNextLevelClick!();
        Assert.Equal("train_ending_scr", _w.Sent("train_start").Last().P["source"]);
        Assert.Equal("2", _w.Sent("train_start").Last().P["level_id"]);
    }

    [Fact]
    public void The_days_third_win_finishes_the_group_and_offers_only_the_way_home()
    {
        _w.Trek.Id = 3;
        ResumeWalled(new Vector2Int(2, 0), [new(1, 0), new(0, 1), new(1, 1), new(0, 2)], 101, 110, 110);
        // Resume sets Id to 1, so the day's third level has to be chosen after it and before the
        // winning drop.
        _w.Trek.Id = 3;
        View.Drop(0, new Vector2Int(1, 0));
        // Six seconds cover the walk of about 1.7 s and the two seconds before the result.
        Run(6);
        var arg = Assert.Single(_page.Results);
        Assert.Equal(EEndType.Finish, arg.EndType);
        Assert.Equal(3, arg.LevelIndex);
        // Playing stays true beside Finished; the day refresh looks at both, so a finished group
        // is not reported as lost.
        Assert.True(_w.Trek.Playing && _w.Trek.Finished);
        Assert.Equal(1, _w.Record.GroupFinishedDayCount);
        var info = new LevelGroupRet();
        _c.LevelController.GetLevelInfo(info);
        Assert.False(info.NextLevel.HasNextLevel);
    }

    [Fact]
    public void A_drop_off_the_board_returns_the_piece_and_only_the_idle_time_counts()
    {
        ResumeWalled(new Vector2Int(7, 7), [new(1, 0), new(0, 1), new(2, 0), new(1, 1), new(0, 2)], 101, 110, 110);
        // One second of idling must add about 1000, so the cost is counted in milliseconds; the
        // range allows for frame rounding.
        Run(1);
        int cost = _c.Handler.CostTime;
        Assert.InRange(cost, 950, 1010);
        // A null cell stands for a piece released outside the board.
        View.Drop(0, null);
        Run(0.05);
        Assert.Contains("BackToZone 0", View.Calls);
        Assert.Equal(ETrekState.Idle, _c.CurrentState);
        View.Drop(1, new Vector2Int(1, 0));                    // a square that does not fit there
        Run(0.05);
        Assert.Equal((1, false, 0), View.Fills.Last());
        Assert.Equal(ETrekState.Idle, _c.CurrentState);
    }

    [Fact]
    public void A_save_between_a_rounds_last_placement_and_the_deal_resumes_into_the_deal()
    {
        // A slot value of -1 is an empty slot. With all three empty there is nothing left to
        // place, so the resume must go to the deal and not to Idle.
        ResumeWalled(new Vector2Int(7, 7), [new(1, 0), new(0, 1), new(2, 0), new(1, 1), new(0, 2)], -1, -1, -1);
        Assert.Equal(ETrekState.RoundStart, _c.CurrentState);
        Run(0.05);
        Assert.Contains("SetSlots", View.Calls);
    }

    [Fact]
    public void A_saved_board_without_its_mover_starts_the_level_again()
    {
        var ret = new LevelRet { StartPos = new Vector2Int(1, 1) };
        ret.KeyPosSet.Add(new Vector2Int(5, 5));
        // The saved blocks lack the mover, so the game cannot go on from them. The new start
        // reports "train_main_scr", not the "train_scr" that Resume passed in.
        var blocks = TrekGameController.GetMap(ret).Where(b => b.CfgId != CoreDefine.TrekMoverConfigId).ToList();
        Resume(blocks, [101, 101, 101], 1);
        Assert.Equal(ETrekState.Tips, _c.CurrentState);
        Assert.Equal("train_main_scr", _w.Sent("train_start").Single().P["source"]);
        Assert.NotNull(_c.Handler.BoardHandler.GetTrekMover());
    }

    [Fact]
    public void The_tutorial_allows_each_piece_only_at_its_cell_and_sends_steps_one_to_five()
    {
        // GuideFinished is not set here, and that sends Start into the tutorial in place of the
        // tip.
        _c.Start("train_scr");
        Assert.Equal(ETrekState.Guide, _c.CurrentState);
        Assert.Equal(EUIMode.GuideWithoutSkip, _page.Mode);
        Assert.Equal((0, 3), _page.Keys);
        Assert.NotNull(View.Said);
        Run(0.05);
        Assert.True(View.Slots[1].Grey && View.Slots[2].Grey && !View.Slots[0].Grey);
        Assert.NotNull(View.Hand);
        // The hint lists the three cells that the first piece covers when dropped at (1, 5), so
        // the drop cell is its lowest x.
        Assert.Equal(new[] { new Vector2Int(1, 5), new Vector2Int(2, 5), new Vector2Int(3, 5) }, View.Hint);

        View.Drop(0, new Vector2Int(2, 5));                    // not its cell
        Run(0.05);
        Assert.False(View.Fills.Last().Success);
        Assert.NotNull(View.Hand);
        Assert.False(_w.Trek.GuideFinished);

        foreach (var (slot, cell) in new[] { (0, new Vector2Int(1, 5)), (1, new Vector2Int(5, 5)), (2, new Vector2Int(6, 3)) })
        {
            View.Drop(slot, cell);
            Run(0.05);
            Assert.True(View.Fills.Last().Success, $"slot {slot}");
            // The walk must end before the next drop, since the next piece is offered after it;
            // the extra 0.05 s lets the state move on.
            Run(View.AnimationLeft + 0.05);
        }
        Assert.Equal(3, _c.Handler.GotKeys);
        Assert.True(_w.Trek.GuideFinished);
        Run(1.6);
        Assert.Contains("HideSkip", _page.Calls);
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, _w.Sent("tutorial_start").Select(e => (string)e.P["step"]));
        Assert.All(_w.Sent("tutorial_start"), e => Assert.Equal("new", e.P["source"]));
        Assert.Empty(_w.Sent("train_start"));

        _page.TutorialStart!();
        Assert.Equal(ETrekState.Tips, _c.CurrentState);
        Assert.Equal("train_tutorial", _w.Sent("train_start").Single().P["source"]);
    }

    [Fact]
    public void The_tutorial_from_the_settings_shows_skip_and_skip_starts_the_game()
    {
        _w.Trek.GuideFinished = true;
        _c.StartGuide(true);
        Assert.Equal(EUIMode.Guide, _page.Mode);
        Run(0.05);
        // Opened from the settings, the tutorial reports "setting" as its source and can be
        // skipped; on a first start it reports "new" and cannot.
        Assert.Equal("setting", _w.Sent("tutorial_start").Single().P["source"]);
        _page.Skip();
        Assert.Equal(ETrekState.Tips, _c.CurrentState);
        Assert.Equal(EUIMode.Normal, _page.Mode);
        Assert.Equal("train_tutorial", _w.Sent("train_start").Single().P["source"]);
        _page.Skip();                                           // no listener any more: nothing
        Assert.Single(_w.Sent("train_start"));
    }

    [Fact]
    public void The_day_refresh_ends_yesterdays_unfinished_level_as_lost_only_when_it_was_playing()
    {
        var t = _w.Trek;
        t.Id = 2;
        t.Playing = true;
        t.GameId = "old";
        // Refresh reports the open level before it resets Id and Playing, so the event still
        // carries the old level and game.
        _c.LevelController.Refresh();
        Assert.Equal("lose", _w.Sent("train_end").Single().P["end_type"]);
        // The first half turns a level_id of "2" into "1" and any other into "x", so it passes
        // just when the event names level 2, the one that was open.
        Assert.Equal(("1", "old"), ((string)_w.Sent("train_end")[0].P["level_id"] == "2" ? "1" : "x", (string)_w.Sent("train_end")[0].P["game_id"]));
        Assert.Equal(1, t.Id);
        Assert.False(t.Playing);
        t.Id = 3;
        t.Playing = true;
        t.Finished = true;
        // With Finished set, the second refresh resets Id but adds no event, so the single one
        // from before is still the only one.
        _c.LevelController.Refresh();
        Assert.Single(_w.Sent("train_end"));
        Assert.Equal(1, t.Id);
    }
}
