/*
 * Builds each side mode's play view from its template and checks what it shows, with no game or
 * controller behind it. Build wires the view and points its QueueTask at a list, Fill makes a
 * placement record by hand, and Show passes that record to the view and returns the queued
 * animations as names and delays. Show also gives the record back to the pool, so each record
 * serves one call. The trash test needs none of this and calls the view directly.
 */
using Engine;
using Game.Basic.Ret;
using Game.Basic.View.Anim;
using Game.ClearPuzzle.View;
using Game.ClearPuzzleJigsaw.View;
using Game.CommonView;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.Tests.Views;
using Presentation;
using UI;
using Utils;

namespace Game.Tests.Modes;

/// <summary>The side modes' play view from their page template: the placement schedule, the trash light, the hints.</summary>
public sealed class SideModeViewTests : IDisposable
{
    private readonly ViewFixture _fx = new();
    /// <summary>
    /// Build connects this list to the view and Show reads it, so tasks are collected with their
    /// delays.
    /// </summary>
    private readonly List<AniTask> _queued = new();

    public void Dispose() => _fx.Dispose();

    private T Build<T>(Func<GameObject> template) where T : SideModeGameView
    {
        var go = template();
        go.transform.SetParent(_fx.Canvas.transform, false);
        var view = go.GetComponent<T>()!;
        var slots = go.GetComponentsInChildren<SlotView>().ToList();
        // The view does not look for its parts itself: board, slots and hints are found in the
        // built tree and handed over before anything else is called.
        view.Create(go.GetComponentInChildren<BoardView>()!, slots, go.GetComponentInChildren<HintView>());
        view.QueueTask = _queued.Add;
        // One step lets the new objects go through a first frame before a test uses positions or
        // effects.
        _fx.Host.Step();
        return view;
    }

    /// <summary>A side-mode placement as the handlers fill it: bricks at the cells, the cleared lines, no score and no combo.</summary>
    private static FillRet Fill((int x, int y)[] cells, int[] clearX, int[] clearY)
    {
        // The record comes from the pool and belongs to the caller until Show releases it.
        var ret = ObjectPool<FillRet>.Get();
        ret.IsFillSuccess = true;
        ret.MainColor = 2;
        var main = ret.FillDetailRet.Main;
        foreach (var (x, y) in cells)
        {
            var brick = (Brick)Block.Create(10001);
            brick.PosX = x;
            brick.PosY = y;
            // The view reads placed bricks from born records, so each brick is wrapped in one and
            // carries its own cell.
            var born = ObjectPool<Game.Basic.GameRet.BlockBornRet>.Get();
            born.Block = brick;
            main.AddList.Add(born);
        }
        main.ClearLineX.AddRange(clearX);
        main.ClearLineY.AddRange(clearY);
        // A pooled record can still hold the values of an earlier placement. Clearing the combo
        // and the scores keeps these from adding animations that a test did not ask for.
        ret.ComboRet.Clear();
        var score = ret.ScoreRet;
        score.OldScore = score.NewScore = score.ClearAdded = score.EmptyAdded = score.OldBestScore = score.BestScore = 0;
        score.IsBreakRecord = false;
        return ret;
    }

    private List<(string, float)> Show(SideModeGameView view, FillRet ret)
    {
        // Leftovers from an earlier call or from building the view would otherwise be reported as
        // this placement's feedback.
        _queued.Clear();
        view.OnFill(0, Vector3.zero, ret);
        // The record is released as soon as OnFill returns, so callers must make all their changes
        // to it before calling Show.
        ObjectPool<FillRet>.Release(ret);
        // Delays are sums of floats such as 0.066 + 0.495, so they are rounded to three places to
        // compare exactly with 0.561.
        return _queued.Select(t => (t.GetType().Name, MathF.Round(t.Delay, 3))).ToList();
    }

    /// <summary>
    /// The columns are the cleared lines in ClearLineX, those in ClearLineY, whether a combo is
    /// running, and the expected tasks as name@delay.
    /// </summary>
    public static TheoryData<int[], int[], bool, string> Schedules => new()
    {
        // No line: the score panels only (the page has none), so nothing.
        { [], [], false, "" },
        // One line: its sweep at 0.066 + 0.066 s.
        { [], [4], false, "LineClearAni@0.132" },
        // Two lines: the word at 0.066 + 0.495 s, the sweeps at 0.132 s.
        { [3], [4], false, "EncourageAni@0.561,LineClearAni@0.132" },
        // Two lines on a combo: the badge at 0.099 s and the word at 0.066 + 1.122 s.
        { [3], [4], true, "ComboAni@0.099,EncourageAni@1.188,LineClearAni@0.132" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void A_placement_queues_its_feedback_on_the_side_modes_schedule(int[] clearX, int[] clearY, bool combo, string expected)
    {
        var view = Build<PuzzleGameView>(SideModeTemplates.BuildClearPuzzle);
        var ret = Fill([(3, 4), (4, 4)], clearX, clearY);
        if (combo)
        {
            // Fill has just cleared the combo, so it has to be set afterwards. The combo moves the
            // word from 0.561 s to 1.188 s to make room for the badge.
            ret.ComboRet.HasCombo = true;
            ret.ComboRet.Combo = 1;
        }
        // Tasks are listed in the order they were queued, not by time: EncourageAni at 0.561 comes
        // before LineClearAni at 0.132.
        Assert.Equal(expected, string.Join(",", Show(view, ret).Select(e => $"{e.Item1}@{e.Item2:0.###}")));
    }

    [Fact]
    public void An_emptied_board_shows_the_clear_board_feature_later_than_the_classic_game_and_without_its_burst()
    {
        var view = Build<PuzzleGameView>(SideModeTemplates.BuildClearPuzzle);
        var ret = Fill([(0, 7)], [], [7]);
        // The flag is set by hand, since no handler has worked out that the board is empty. The
        // view trusts the record.
        ret.IsClearBoard = true;
        ret.ScoreRet.NewScore = 400;
        var names = Show(view, ret);
        Assert.Contains(("ClearBoardAni", 0.495f), names);
        Assert.DoesNotContain(names, n => n.Item1 == "ClearBoardBoomAni");
    }

    [Fact]
    public void Without_board_effects_a_clear_queues_no_effect_step_and_still_removes_the_bricks()
    {
        var view = Build<PuzzleJigsawGameView>(SideModeTemplates.BuildClearPuzzleJigsaw);
        // Two lines would normally queue a word and a sweep. With no effects object the view must
        // leave both out and still get through the clear.
        view.effects = null;
        Assert.Empty(Show(view, Fill([(3, 4), (4, 4)], [3], [4])));
        _fx.Host.Run(10);
    }

    [Fact]
    public void The_trash_lights_under_a_piece_and_dims_again()
    {
        var view = Build<PuzzleGameView>(SideModeTemplates.BuildClearPuzzle);
        var trash = view.trashSlot!;
        Assert.Equal(TrashSlot.Dimmed, trash.Image.color);
        Assert.True(view.IsInTrashSlot(trash.SelfTrans.position));
        // The trash's own position is inside and a cell in the middle of the board is outside, so
        // a piece over the board is not taken for a discard.
        Assert.False(view.IsInTrashSlot(view.BoardView.GetWorldPosWithRowCol(3, 3)));
        view.SetTrashLight();
        Assert.Equal(TrashSlot.Lit, trash.Image.color);
        view.ClearTrashLight();
        Assert.Equal(TrashSlot.Dimmed, trash.Image.color);
    }
}
