/*
 * Checks how far a slot's piece lifts above the finger, how it follows and how it returns to rest.
 * Most tests fill a slot, send pointer input through the fixture and compare anchored positions,
 * while two feed finger samples straight to PosHelper. That helper is static, so those tests reset
 * it and set the lift height before adding samples.
 */
using Engine;
using Game.Classic.View;
using Game.MorvikCore;
using Presentation;

namespace Game.Tests.Views;

[Collection("Views")]
public sealed class DraggableTests : IDisposable
{
    private readonly ViewFixture _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_pop_height_is_a_cell_half_the_piece_and_fifty_units()
    {
        var slot = _kit.Fill(0, ViewFixture.Shape(EBlockColor.Red, (0, 0), (0, 1), (0, 2)));
        var chess = slot.Draggable.SlotChess;
        Assert.Equal(97f * 3, chess.Height);
        // For three cells of 97 the height is 291, and the lift is 97 + 145.5 + 50 = 292.5.
        Assert.Equal(97f + 97f * 3 / 2f + 50f, slot.Draggable.PropHeight);

        // With 100-unit cells a piece 300 units high lifts 300 above the finger.
        chess._blockSizeX = chess._blockSizeY = 100f;
        chess.SetSpace(0);
        Assert.Equal(300f, chess.Height);
        // The same sum with the new cell size: 100 + 300 / 2 + 50 = 300.
        Assert.Equal(300f, slot.Draggable.GetPopHeight());
    }

    /// <summary>Height-driven offset: a fifth of the finger's height, at least none and at most the lift height.</summary>
    [Theory]
    [InlineData(400f, 380f)]
    [InlineData(2000f, 600f)]
    [InlineData(-250f, 300f)]
    [InlineData(0f, 300f)]
    public void The_piece_rides_higher_as_the_finger_goes_up(float fingerY, float above)
    {
        PosHelper.Reset();
        PosHelper.SetStaticOffset(new Vector2(0, 300));
        PosHelper.AddFingerPos(new Vector2(15, fingerY));
        // The lift is 300 and a fifth of the finger's height is added, held between 0 and 300: 400
        // adds 80 and gives 380, 2000 would add 400 but gets 300, and -250 adds nothing.
        Assert.Equal(above, PosHelper.StaticOffset.y + PosHelper.DynamicOffset.y, 3);
        Assert.Equal(0f, PosHelper.DynamicOffset.x);
    }

    [Fact]
    public void Two_finger_samples_at_one_time_keep_the_last_velocity()
    {
        PosHelper.M = 1;
        PosHelper.Reset();
        PosHelper.SetStaticOffset(new Vector2(0, 300));
        PosHelper.AddFingerPos(new Vector2(0, 100));
        // One frame between the samples gives them a time difference, so a rise of 300 makes a
        // velocity of 300 divided by the frame's length.
        _kit.Host.Step();
        PosHelper.AddFingerPos(new Vector2(0, 400));
        var v = PosHelper.LastV;
        Assert.Equal(300f / (float)_kit.Host.StepSeconds, v.y, 0);
        // No frame has run since the last sample, so the elapsed time is zero and a division by it
        // would not be finite. The old velocity has to stand, and acceleration and offset must
        // stay finite.
        PosHelper.AddFingerPos(new Vector2(0, 450));
        Assert.Equal(v, PosHelper.LastV);
        Assert.True(float.IsFinite(PosHelper.LastA.y) && float.IsFinite(PosHelper.DynamicOffset.y), $"{PosHelper.LastA} {PosHelper.DynamicOffset}");
        Assert.InRange(PosHelper.DynamicOffset.y, 0f, 300f);
    }

    [Fact]
    public void A_slot_factor_of_0_8_gives_a_rest_scale_of_0_28()
    {
        var slot = _kit.Slots[0];
        slot.Init(0, 0.8f, EPlaceMode.Manual);
        // The factor 0.8 is multiplied by 0.35 for x and y, while z takes the factor itself.
        Assert.Equal(new Vector3(0.28f, 0.28f, 0.8f), slot.Draggable.IdleScale);
        Assert.Equal(new Vector3(0.28f, 0.28f, 0.8f), slot.Draggable.transform.localScale);
    }

    [Fact]
    public void A_lifted_piece_never_shows_its_bottom_edge_below_the_floor()
    {
        var slot = _kit.Fill(1, ViewFixture.Shape(EBlockColor.Yellow, (0, 0), (0, 1)));
        slot.SetMinYPosition(100);
        var draggable = slot.Draggable;
        var at = _kit.SlotScreen(1);
        _kit.Press(at);
        // The heights jump down past the bottom of the screen and back, ending at 0, where the
        // last assertion expects the piece to rest exactly on its floor.
        foreach (var y in new[] { 120f, -300f, 40f, 5f, 0f })
        {
            _kit.Move(new Vector2(at.x + 10, y));
            // The anchored position is the middle of the piece, so its lower edge lies half a
            // height below.
            float bottom = draggable.SelfRet.anchoredPosition.y - draggable.SlotChess.Height * 0.5f;
            Assert.True(bottom >= draggable.MinPos - 1e-3f, $"finger at {y}: bottom {bottom} below {draggable.MinPos}");
        }
        Assert.Equal(draggable.MinPos, draggable.SelfRet.anchoredPosition.y - draggable.SlotChess.Height * 0.5f, 3);
    }

    [Fact]
    public void The_piece_is_at_the_new_finger_position_in_the_frame_of_the_move()
    {
        var slot = _kit.Fill(0, ViewFixture.Shape(EBlockColor.Blue, (0, 0), (1, 0)));
        var draggable = slot.Draggable;
        var start = _kit.SlotScreen(0);
        _kit.Press(start);
        // During the lift and after it: each move shows the piece where this frame's finger puts it.
        foreach (var step in new[] { new Vector2(40, 30), new Vector2(60, 90), new Vector2(-30, 40) })
        {
            var before = draggable.SelfRet.anchoredPosition;
            // Read before the move, because the frame run by the move may be the one that ends the
            // lift. While the lift is on, it changes y as well, so only x can be predicted.
            bool lifting = draggable.IsLifting;
            start += step;
            _kit.Move(start);
            var now = draggable.SelfRet.anchoredPosition;
            // Screen pixels are two canvas units; the height-driven offset adds a fifth of the rise.
            Assert.Equal(before.x + step.x * 2, now.x, 2);
            if (!lifting) Assert.Equal(before.y + step.y * 2 * 1.2f, now.y, 2);
        }
        _kit.Host.Run(10);
        Assert.False(draggable.IsLifting);
        var local = draggable.SelfRet.anchoredPosition;
        start += new Vector2(25, 25);
        _kit.Move(start);
        // From 25 pixels each way, x gains 25 * 2 = 50 and y gains 25 * 2 * 1.2 = 60.
        Assert.Equal(local + new Vector2(50, 60), draggable.SelfRet.anchoredPosition);
        Assert.Equal(draggable.DragScale, draggable.transform.localScale);
    }

    [Fact]
    public void Touching_a_returning_piece_completes_the_return_and_lifts_from_rest()
    {
        var slot = _kit.Fill(2, ViewFixture.Shape(EBlockColor.Green, (0, 0)));
        var draggable = slot.Draggable;
        var at = _kit.SlotScreen(2);
        _kit.Press(at);
        _kit.Move(at + new Vector2(0, 100));
        _kit.Release();
        // The release alone does not bring the piece home; this call starts the return, and the
        // single frame after it leaves the piece part of the way.
        slot.BackToZone();
        _kit.Host.Step();
        Assert.True(draggable.IsReturning);
        Assert.NotEqual(Vector2.zero, draggable.SelfRet.anchoredPosition);

        _kit.Press(at);
        Assert.False(draggable.IsReturning);
        Assert.Equal(EDragStatus.EnterDrag, slot.DragStatus);
        _kit.Host.Run(10);
        // Lifted straight up from the slot's origin by the pop height.
        Assert.Equal(0f, draggable.SelfRet.anchoredPosition.x, 3);
        // The finger is back at the point of the first press, so a lift from rest ends at the pop
        // height with no sideways shift. A lift from the half-finished return would end elsewhere.
        Assert.Equal(draggable.PropHeight, draggable.SelfRet.anchoredPosition.y, 1);
    }

    [Fact]
    public void A_lifted_piece_takes_its_drag_look_and_casts_a_shadow_and_drops_both_when_it_returns()
    {
        var shape = ViewFixture.Shape(EBlockColor.Purple, (0, 0), (1, 0));
        var slot = _kit.Fill(0, shape);
        var chess = slot.Draggable.SlotChess;
        // Fetched once before the press, so the later checks follow the same brick view through
        // the lift and the return.
        var brick = (Game.MorvikCore.View.BlockViews.NormalBrickView)chess.Get(shape.Bricks[0].Id)!.BlockView!;
        Assert.True(brick.IsShadowShown);
        _kit.Press(_kit.SlotScreen(0));
        Assert.True(brick.Effect.IsDragLook);
        // The two shadows take turns: the brick's own one shows at rest, the drop shadow of the
        // whole piece while it is lifted.
        Assert.False(brick.IsShadowShown);
        Assert.True(chess.IsDropShadowShown);
        _kit.Release();
        slot.BackToZone();
        _kit.Host.Run(10);
        Assert.False(brick.Effect.IsDragLook);
        Assert.False(chess.IsDropShadowShown);
        Assert.True(brick.IsShadowShown);
    }
}
