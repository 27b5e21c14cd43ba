/*
 * Follows a slot's drag status through presses, moves, releases, loss of focus and replaced
 * pieces. Input goes through the fixture and the status is read after the step. A press gives
 * EnterDrag, movement beyond the threshold gives Dragging, and the release ends in Fill after a
 * drag or Fail without one. Other tests guard the born animations of neighbouring slots against
 * each other and check how a press on the board is routed to the input that claims the cell.
 */
using Engine;
using Engine.UI;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Presentation;

namespace Game.Tests.Views;

/// <summary>Pointer sequences on the headless host, read after each frame as the classic idle state reads them.</summary>
[Collection("Views")]
public sealed class SlotDragStatusTests : IDisposable
{
    private readonly ViewFixture _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>The status the state sees after the frame, then what it writes back (EnterDrag becomes WaitingDrag).</summary>
    private EDragStatus Poll(SlotView slot)
    {
        var seen = slot.DragStatus;
        // Polling changes the slot, so it is part of the sequence: in "pwr" the second status is
        // WaitingDrag only because the first poll wrote it.
        if (seen == EDragStatus.EnterDrag) slot.SetWaitDrag();
        return seen;
    }

    /// <summary>
    /// A gesture on slot 0 (p press on the piece, m a move of 40 px, s a move of 3 px, within the drag threshold,
    /// r release, w a frame without input) and the statuses seen after each step.
    /// </summary>
    [Theory]
    [InlineData("pr", new[] { EDragStatus.EnterDrag, EDragStatus.Fail })]
    [InlineData("pwr", new[] { EDragStatus.EnterDrag, EDragStatus.WaitingDrag, EDragStatus.Fail })]
    [InlineData("pmmr", new[] { EDragStatus.EnterDrag, EDragStatus.Dragging, EDragStatus.Dragging, EDragStatus.Fill })]
    [InlineData("psr", new[] { EDragStatus.EnterDrag, EDragStatus.WaitingDrag, EDragStatus.Fail })]
    [InlineData("pmwwr", new[] { EDragStatus.EnterDrag, EDragStatus.Dragging, EDragStatus.Dragging, EDragStatus.Dragging, EDragStatus.Fill })]
    public void Gestures_give_the_drag_statuses_the_game_reads(string gesture, EDragStatus[] expected)
    {
        var slot = _kit.Fill(0, ViewFixture.Shape(EBlockColor.Green, (0, 0), (1, 0)));
        var at = _kit.SlotScreen(0);
        var seen = new List<EDragStatus>();
        foreach (char step in gesture)
        {
            // Moves add up in the running position. An m step of (20, 35) is about 40 pixels long
            // and starts the drag; an s step of (2, 2) is under 3 pixels and leaves the status at
            // WaitingDrag, so the release after it reads Fail.
            switch (step)
            {
                case 'p': _kit.Press(at); break;
                case 'm': at += new Vector2(20, 35); _kit.Move(at); break;
                case 's': at += new Vector2(2, 2); _kit.Move(at); break;
                case 'r': _kit.Release(); break;
                case 'w': _kit.Host.Step(); break;
            }
            seen.Add(Poll(slot));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_press_during_the_born_animation_is_ignored_and_the_piece_drags_right_after()
    {
        var slot = _kit.Slots[1];
        // The last argument asks for the born animation, which begins at scale zero; calls that
        // pass false show the piece at its rest scale at once.
        slot.FillZone(ViewFixture.Shape(EBlockColor.Red, (0, 0)), false, 0.2f, true);
        Assert.True(slot.IsPlayingBornAnim);
        Assert.Equal(Vector3.zero, slot.Draggable.transform.localScale);
        _kit.Press(_kit.SlotScreen(1));
        // A move of 50 pixels would be enough to start a drag, so the Idle status afterwards shows
        // that the press itself was not taken.
        _kit.Move(_kit.SlotScreen(1) + new Vector2(30, 40));
        Assert.Equal(EDragStatus.Idle, slot.DragStatus);
        _kit.Release();
        Assert.Equal(EDragStatus.Idle, slot.DragStatus);

        // RunUntil gives up after 120 frames, which turns an animation that never ends into a
        // failed assertion. Two more frames pass before the scale is compared with the rest scale.
        Assert.True(_kit.Host.RunUntil(() => !slot.IsPlayingBornAnim, 120));
        _kit.Host.Run(2);
        Assert.Equal(slot.Draggable.IdleScale, slot.Draggable.transform.localScale);
        _kit.Press(_kit.SlotScreen(1));
        Assert.Equal(EDragStatus.EnterDrag, slot.DragStatus);
    }

    [Fact]
    public void A_piece_replaced_during_its_born_animation_leaves_the_born_animation_of_another_slot_playing()
    {
        var first = _kit.Slots[0];
        var second = _kit.Slots[1];
        first.FillZone(ViewFixture.Shape(EBlockColor.Red, (0, 0)), false, 0.2f, true);
        // Takes the piece away in the middle of its animation; the playing flag must fall with it,
        // or the slot would go on ignoring presses.
        first.RemoveSlot(true);
        Assert.False(first.IsPlayingBornAnim);
        _kit.Host.Step();
        // Another slot's born animation starts, then the first slot gets a piece without one.
        second.FillZone(ViewFixture.Shape(EBlockColor.Blue, (0, 0)), false, 0.1f, true);
        // Filling the first slot must not touch the animation that started in the second one
        // meanwhile. The second slot still has to be playing, at scale zero, and later reach its
        // rest scale.
        first.FillZone(ViewFixture.Shape(EBlockColor.Green, (0, 0)), false, 0f, false);
        Assert.Equal(first.Draggable.IdleScale, first.Draggable.transform.localScale);
        Assert.True(second.IsPlayingBornAnim);
        Assert.Equal(Vector3.zero, second.Draggable.transform.localScale);

        Assert.True(_kit.Host.RunUntil(() => !second.IsPlayingBornAnim, 120));
        _kit.Host.Run(2);
        Assert.Equal(second.Draggable.IdleScale, second.Draggable.transform.localScale);
        Assert.False(first.IsPlayingBornAnim);
    }

    [Fact]
    public void A_new_pop_in_in_one_slot_leaves_another_slot_s_pop_in_that_took_over_the_first_one_s_finished_tween_playing()
    {
        var first = _kit.Slots[0];
        var second = _kit.Slots[1];
        first.FillZone(ViewFixture.Shape(EBlockColor.Red, (0, 0)), false, 0f, true);
        // The first animation has to finish completely here, so that its tween is free for the
        // second slot to take over.
        Assert.True(_kit.Host.RunUntil(() => !first.IsPlayingBornAnim, 120));
        _kit.Host.Run(2);
        second.FillZone(ViewFixture.Shape(EBlockColor.Blue, (0, 0)), false, 0.1f, true);
        // The first slot starts a new animation while the second may be using the tween that the
        // first one had before. Stopping it through an old reference would freeze the second
        // piece, so both slots are followed to their rest scale.
        first.FillZone(ViewFixture.Shape(EBlockColor.Green, (0, 0)), false, 0f, true);
        Assert.True(second.IsPlayingBornAnim);

        Assert.True(_kit.Host.RunUntil(() => !second.IsPlayingBornAnim && !first.IsPlayingBornAnim, 120));
        _kit.Host.Run(2);
        Assert.Equal(second.Draggable.IdleScale, second.Draggable.transform.localScale);
        Assert.Equal(first.Draggable.IdleScale, first.Draggable.transform.localScale);
    }

    [Fact]
    public void A_pause_mid_drag_sends_the_piece_back_and_no_drag_resumes()
    {
        var slot = _kit.Fill(2, ViewFixture.Shape(EBlockColor.Orange, (0, 0), (0, 1)));
        var at = _kit.SlotScreen(2);
        _kit.Press(at);
        _kit.Move(at + new Vector2(-40, 120));
        Assert.Equal(EDragStatus.Dragging, slot.DragStatus);
        Assert.NotEqual(Vector2.zero, slot.Draggable.SelfRet.anchoredPosition);

        // Losing focus for a single frame is enough to cancel the drag: the status returns to Idle
        // and the input reports no drag.
        _kit.Host.Focused = false;
        _kit.Host.Step();
        Assert.Equal(EDragStatus.Idle, slot.DragStatus);
        Assert.False(slot.DragInput.IsDrag());
        _kit.Host.Focused = true;
        // This move comes without a new press, so it must not pick the piece up again, and the
        // release after it must not report a Fill or Fail.
        _kit.Move(at + new Vector2(-80, 200));
        _kit.Release();
        _kit.Host.Run(10);
        Assert.Equal(EDragStatus.Idle, slot.DragStatus);
        Assert.Equal(Vector2.zero, slot.Draggable.SelfRet.anchoredPosition);
        Assert.Equal(slot.Draggable.IdleScale, slot.Draggable.transform.localScale);
    }

    [Fact]
    public void Disabling_drag_sends_a_lifted_piece_back_but_leaves_one_on_the_board()
    {
        var lifted = _kit.Fill(0, ViewFixture.Shape(EBlockColor.Blue, (0, 0)));
        var onBoard = _kit.Fill(1, ViewFixture.Shape(EBlockColor.Purple, (0, 0)));
        _kit.Press(_kit.SlotScreen(0));
        Assert.Equal(EDragStatus.EnterDrag, lifted.DragStatus);
        var cell = _kit.Board.GetWorldPosWithRowCol(4, 4);
        onBoard.PutOnBoard(cell);
        Assert.Equal(EDragStatus.OnBoard, onBoard.DragStatus);
        // Compares with a small tolerance, since the position passes through floating-point
        // conversions on its way to the board and back.
        Assert.True((onBoard.GetAnchorPos() - cell).magnitude < 1e-3f);

        // Both slots get the same call and their status decides the outcome: the lifted piece goes
        // back to Idle, the one on the board keeps OnBoard.
        lifted.DisableDrag();
        onBoard.DisableDrag();
        Assert.Equal(EDragStatus.Idle, lifted.DragStatus);
        Assert.Equal(EDragStatus.OnBoard, onBoard.DragStatus);
        // The pointer has been down since the press above. Its release now belongs to a cancelled
        // drag and has to leave the status at Idle.
        _kit.Release();
        Assert.Equal(EDragStatus.Idle, lifted.DragStatus);
    }

    [Fact]
    public void A_new_piece_for_a_slot_that_holds_one_replaces_it_at_rest()
    {
        var slot = _kit.Fill(0, ViewFixture.Shape(EBlockColor.Blue, (0, 0), (1, 0), (2, 0)));
        _kit.Press(_kit.SlotScreen(0));
        _kit.Move(_kit.SlotScreen(0) + new Vector2(0, 80));
        var next = ViewFixture.Shape(EBlockColor.Red, (0, 0));
        // The old piece of three bricks is still being dragged at this point. A count of 1
        // afterwards shows that its bricks are gone, since keeping them would give 4.
        slot.FillZone(next, false, 0f, false);
        Assert.Equal(EDragStatus.Idle, slot.DragStatus);
        Assert.Equal(1, slot.Draggable.SlotChess.BlockCount);
        Assert.Equal(Vector2.zero, slot.Draggable.SelfRet.anchoredPosition);
        Assert.False(slot.IsEmpty);
    }

    [Fact]
    public void A_pressed_board_cell_goes_to_the_first_input_that_claims_it_and_a_drag_from_the_board_ends_by_movement()
    {
        var board = _kit.Board;
        // Gives the board a surface that pointer events can hit, with zero alpha so that nothing
        // is drawn.
        var area = board.gameObject.AddComponent<Image>();
        area.color = new Color(1, 1, 1, 0);
        var router = board.gameObject.AddComponent<ChessBoardDragInput>();
        router.Init(board);
        var first = _kit.Fill(0, ViewFixture.Shape(EBlockColor.Green, (0, 0)));
        var second = _kit.Fill(1, ViewFixture.Shape(EBlockColor.Red, (0, 0)));
        first.PutOnBoard(board.GetWorldPosWithRowCol(2, 3));
        second.PutOnBoard(board.GetWorldPosWithRowCol(2, 3));
        // Both inputs claim (2, 3) and both pieces lie there, so only the order of these two calls
        // decides which one gets the press.
        router.AddDraggableInput(first.DragInput, [new(2, 3)]);
        router.AddDraggableInput(second.DragInput, [new(2, 3), new(5, 5)]);
        var cell = ViewFixture.ScreenOfWorld(board.GetWorldPosWithRowCol(2, 3));

        _kit.Press(cell);
        Assert.Same(first.DragInput, router.ActiveInput);
        Assert.Equal(EDragStatus.EnterDrag, first.DragStatus);
        Assert.Equal(EDragStatus.OnBoard, second.DragStatus);
        _kit.Release();
        Assert.Equal(EDragStatus.Fail, first.DragStatus);

        var other = ViewFixture.ScreenOfWorld(board.GetWorldPosWithRowCol(5, 5));
        // Only the second input claims (5, 5), although its piece lies on (2, 3): the router goes
        // by the claimed cells and not by where the piece is.
        _kit.Press(other);
        Assert.Same(second.DragInput, router.ActiveInput);
        _kit.Move(other + new Vector2(30, 30));
        _kit.Release();
        // The move of about 42 pixels makes this release a Fill, whereas the press on (2, 3) was
        // released without movement and gave Fail.
        Assert.Equal(EDragStatus.Fill, second.DragStatus);
        Assert.Null(router.ActiveInput);

        // Neither input claims this cell, so the press leaves the router without an active input.
        _kit.Press(ViewFixture.ScreenOfWorld(board.GetWorldPosWithRowCol(0, 0)));
        Assert.Null(router.ActiveInput);
        _kit.Release();
    }
}
