/*
 * Plays the classic game's first-game tutorial from entry to hand-over, in a test world whose
 * tutorial is not yet done, and checks what the view, the score, the analytics and the guide store
 * report. A test enters the mode, steps the host once so the scripted board is laid out, then
 * drags the middle piece to a cell. One test plays three rounds into the real game, one leaves
 * after the first round, and one has another guide occupy the guide manager. The helpers look
 * inside the running guide state, so they need the machine to be in that state.
 */
using AndroidSim.Kits;
using Engine;
using Game.Classic;
using Game.Classic.Guide;
using Game.Classic.State;
using Game.Basic.Ret;
using Services;
using UI;
using Utils;

namespace Game.Tests.Classic;

/// <summary>The first-game tutorial: three scripted rounds inside the classic state machine.</summary>
public sealed class FirstGameTutorialTests : IDisposable
{
    /// <summary>
    /// With tutorialDone false, Enter leads to the Guide state; xUnit builds a new instance for
    /// each test, so no test sees another's progress.
    /// </summary>
    private readonly ClassicWorld _w = new(tutorialDone: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The casts hold only while StateGuide is current and a group with a step is running; after
    /// the hand-over this property throws.
    /// </summary>
    private TutorialRound1To3 Step => (TutorialRound1To3)((StateGuide)_w.Controller.Machine.Current!).Group!.CurrentStep!;

    /// <summary>
    /// Called right after an accepted drop, when the step must already be in WaitToExit. It returns
    /// when the step is Idle again, ready for a next round, or when the guide state has been left.
    /// </summary>
    private void WaitForStepEnd()
    {
        Assert.Equal(TutorialRound1To3.EState.WaitToExit, Step.CurrentState);
        // The state test comes first on purpose: once the guide is left, the short circuit keeps
        // Step from being evaluated, and its cast from throwing.
        Assert.True(_w.Host.RunUntil(() => _w.Controller.CurrentState != EGameState.Guide ||
                                           Step.CurrentState == TutorialRound1To3.EState.Idle, 200));
    }

    [Fact]
    public void The_tutorial_plays_three_rounds_to_their_scores_and_hands_over_to_the_first_real_round()
    {
        _w.Enter();
        Assert.Equal(EGameState.Guide, _w.Controller.CurrentState);
        // The tutorial start reports its own source; a plain game reports "home_scr" instead, as
        // the last test shows.
        Assert.Equal("first_home_scr", _w.LastEvent("new_game_start")["source"]);
        Assert.Equal("-1", _w.LastEvent("new_game_start")["start_board"]);
        Assert.Equal(1, _w.Record.GameStatus);

        _w.Step();
        Assert.False(_w.Page.TopButton);
        Assert.Equal(21, _w.Handler.Board.GetFillCount());
        // The score starts at the number of bricks laid out, so 21 bricks give 21 points before a
        // move is made.
        Assert.Equal(21, _w.View.Score);
        Assert.True(_w.View.HintViewShown);
        // Only the middle slot holds a piece, which is why the drags below all start from slot 1.
        Assert.True(_w.View.Slots[0].IsEmpty);
        Assert.False(_w.View.Slots[1].IsEmpty);
        Assert.True(_w.View.Slots[2].IsEmpty);
        // The hand points from slot 1 to (4, 4), while the drop accepted in this round is given as
        // cell (3, 4) below.
        Assert.Equal((EPosType.Slot, (1, 0, 0), EPosType.Board, (4, 4, 0)),
            (_w.View.Hand!.Value.StartPosType, _w.View.Hand.Value.StartPosInfo, _w.View.Hand.Value.EndPosType, _w.View.Hand.Value.EndPosInfo));

        // Any other cell: no hint, sent back, the hand shown again, no score.
        _w.DragAndDrop(1, new Vector2Int(0, 0));
        Assert.Empty(_w.View.Hints);
        Assert.Contains("BackToZone", _w.View.Calls);
        Assert.True(_w.View.HintViewShown);
        Assert.Equal(21, _w.Handler.Score.GetScore());
        Assert.Empty(_w.View.Fills);

        // Counted after the refused drop and before the three accepted ones, so the later
        // comparison measures just those placements.
        var spareFills = ObjectPool<FillRet>.CountInactive;
        var scores = new List<int>();
        // The one accepted drop cell of each round, in order.
        var cells = new[] { new Vector2Int(3, 4), new Vector2Int(3, 2), new Vector2Int(6, 5) };
        for (var round = 0; round < 3; round++)
        {
            _w.DragAndDrop(1, cells[round]);
            Assert.Equal((1, cells[round], true), _w.View.Hints[^1]);     // the forced cell shows its hint
            // The score starts afresh with each round's bricks and does not add up over rounds:
            // round two gives 28 + 4 + 120 = 152, with nothing left of the 84 before it.
            scores.Add(_w.Handler.Score.GetScore());
            var e = _w.LastEvent("round_end");
            // Clearing lines counts no combo here: the event carries -1 and the fill record,
            // checked below, 0.
            Assert.Equal(-1, e["combo_num"]);
            Assert.Equal("0", e["experience_id"]);
            Assert.Equal((round + 1).ToString(), e["round_id"]);
            Assert.Equal("next", e["round_result"]);
            // Rounds 0, 1 and 2 clear 3, 4 and 5 lines in a single placement, so the first event
            // has "3,-1,-1" with one crush and three lines.
            var lines = 3 + round;
            Assert.Equal(($"{lines},-1,-1", 1, lines, _w.Handler.Score.GetScore()), (e["crush_rows"], e["total_crush_times"], e["total_crush_rows"], e["score"]));
            // One entry per slot, with -1 for the two empty ones around the piece.
            Assert.Equal(round == 0 ? "-1,105,-1" : round == 1 ? "-1,111,-1" : "-1,153,-1", e["block_id"]);
            Assert.False(_w.View.Fills[^1].ClearBoard);
            Assert.Equal(0, _w.View.Fills[^1].Combo);
            WaitForStepEnd();
            // One more step lays out the next round; after the third there is none to lay out.
            if (round < 2) _w.Step();
        }
        // 21 bricks + 3 cells + 3 lines (60); 28 + 4 + 4 columns (120); 28 + 6 + 5 lines (200), board emptied, no bonus.
        Assert.Equal([84, 152, 234], scores);
        // An empty pool has to create a record on the first placement and ends with one spare;
        // otherwise the count returns to where it was. Hence the maximum with 1.
        Assert.Equal(Math.Max(spareFills, 1), ObjectPool<FillRet>.CountInactive);   // each placement's record went back once
        Assert.Equal(0, _w.Handler.Board.GetFillCount());
        Assert.Equal(3, ServiceKits.Analytics.Sent.Count(s => s.Name == "round_end"));

        // The group has ended: a deferred change to the round start, then the classic game goes on.
        Assert.True(_w.Host.RunUntil(() => _w.Controller.CurrentState == EGameState.Idle, 10));
        Assert.True(_w.Page.TopButton);
        Assert.Equal(234, _w.Handler.Score.GetScore());
        Assert.True(_w.Data.GuideStoreMgr.IsGuideFinished(EGuideType.FirstGameGuide));
        Assert.Contains(_w.Replay.Calls, c => c.StartsWith("OnGameStart:"));
        // The hand-over continues the same game, so the start event is not sent a second time.
        Assert.Single(ServiceKits.Analytics.Sent, s => s.Name == "new_game_start");
        Assert.Equal(3, StoreRoot().Guide.ElementData.Single(e => e.Id == 10000).Info);

        // Leaving and coming back now resumes the game the tutorial left.
        _w.Module.ExitMode();
        _w.Page = new FakePlayPage();
        _w.Enter();
        Assert.Equal(234, _w.Handler.Score.GetScore());
        Assert.Single(ServiceKits.Analytics.Sent, s => s.Name == "new_game_start");
    }

    [Fact]
    public void Leaving_during_the_tutorial_leaves_it_unfinished_and_the_next_visit_runs_it_again()
    {
        _w.Enter();
        _w.Step();
        // One round is played, so there is progress that the next visit must not pick up.
        _w.DragAndDrop(1, new Vector2Int(3, 4));
        _w.Module.ExitMode();
        Assert.False(_w.Data.GuideStoreMgr.IsGuideFinished(EGuideType.FirstGameGuide));
        // The runner was broken off on leaving: it holds the guide manager against no other guide.
        Assert.Null(_w.Services.Guides.CurGuide);
        Assert.True(_w.Services.Guides.IsGuideRunnable(EGuideType.NamePetGuide, false));
        _w.Page = new FakePlayPage();
        _w.Enter();
        Assert.Equal(EGameState.Guide, _w.Controller.CurrentState);
        _w.Step();
        // 21 is the opening score of round one, so the tutorial began again and did not resume
        // from the 84 points reached before leaving.
        Assert.Equal(21, _w.Handler.Score.GetScore());
    }

    [Fact]
    public void While_an_equally_urgent_guide_holds_the_manager_the_visit_starts_a_plain_game_and_the_next_runs_the_tutorial()
    {
        // Another guide's runner takes the manager before the mode is entered, so the tutorial
        // cannot claim it.
        var holder = new Game.Tests.Guide.RecordingRunner();
        _w.Services.Guides.EnterGuide(EGuideType.NewUserStartGameGuide, holder);
        _w.Enter();
        Assert.NotEqual(EGameState.Guide, _w.Controller.CurrentState);
        Assert.Null(_w.Controller.GuideRunner);
        Assert.Equal("home_scr", _w.LastEvent("new_game_start")["source"]);
        Assert.Same(holder, _w.Services.Guides.CurGuideRunner);

        // Once the runner reports Finish, the next step lets the manager drop it, and the
        // following visit can run the tutorial.
        holder.State = ERunnerState.Finish;
        _w.Step();
        _w.Module.ExitMode();
        _w.Page = new FakePlayPage();
        _w.Enter();
        Assert.Equal(EGameState.Guide, _w.Controller.CurrentState);
    }

    private static global::Store.StoreRoot StoreRoot() => global::Store.StoreRoot.Inst;
}
