using Engine;
using Engine.EventSystems;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Presentation;

namespace Game.Tests.Views;

[Collection("Views")]
public sealed class SlotPieceTests : IDisposable
{
    private readonly ViewFixture _kit = new();

    public void Dispose() => _kit.Dispose();

    public static TheoryData<(int, int)[], float, float, Vector2, Vector2[]> Pieces => new()
    {
        // A horizontal three around its anchor: centred, bricks one width apart.
        { [(-1, 0), (0, 0), (1, 0)], 291f, 97f, new Vector2(0, 0), [new(-97, 0), new(0, 0), new(97, 0)] },
        // A square: its first brick up and to the left of the centre.
        { [(0, 0), (1, 0), (0, 1), (1, 1)], 194f, 194f, new Vector2(-48.5f, 48.5f), [new(-48.5f, 48.5f), new(48.5f, 48.5f), new(-48.5f, -48.5f), new(48.5f, -48.5f)] },
        // An L: y grows downwards.
        { [(0, 0), (0, 1), (0, 2), (1, 2)], 194f, 291f, new Vector2(-48.5f, 97f), [new(-48.5f, 97f), new(-48.5f, 0), new(-48.5f, -97f), new(48.5f, -97f)] },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_piece_is_laid_out_round_its_centre(( int, int)[] cells, float width, float height, Vector2 offset, Vector2[] bricks)
    {
        var shape = ViewFixture.Shape(EBlockColor.Red, cells);
        var slot = _kit.Fill(0, shape);
        var chess = slot.Draggable.SlotChess;
        Assert.Equal((width, height), (chess.Width, chess.Height));
        Assert.Equal(offset, chess.Offset);
        for (int i = 0; i < bricks.Length; i++)
            Assert.Equal(bricks[i], (Vector2)chess.Get(shape.Bricks[i].Id)!.BlockView!.transform.localPosition);
        int anchor = Array.IndexOf(cells, (0, 0));
        Assert.Same(chess.Get(shape.Bricks[anchor].Id)!.BlockView, chess.Anchor);
        Assert.Equal(Vector2Int.zero, chess.GetRowColWithWorldPos(new Vector3(123, -45, 0)));
    }

    [Fact]
    public void The_hint_look_goes_only_to_the_pieces_own_bricks_and_comes_off_again()
    {
        var shape = ViewFixture.Shape(EBlockColor.Blue, (0, 0), (1, 0));
        var slot = _kit.Fill(0, shape);
        var chess = slot.Draggable.SlotChess;
        var first = (Game.MorvikCore.View.BlockViews.NormalBrickView)chess.Get(shape.Bricks[0].Id)!.BlockView!;
        var second = (Game.MorvikCore.View.BlockViews.NormalBrickView)chess.Get(shape.Bricks[1].Id)!.BlockView!;
        slot.SetHintEffect([shape.Bricks[1].Id, 999_999], (int)EBlockColor.Yellow);
        Assert.False(first.Effect.IsHintShown);
        Assert.True(second.Effect.IsHintShown);
        Assert.Equal("block_yellow_lit", second.Effect.HintImage!.sprite!.name);
        slot.ClearHintEffect();
        Assert.False(second.Effect.IsHintShown);
        Assert.True(second.Effect.Image.gameObject.activeSelf);
    }

    private sealed class Counts
    {
        public int Down, Up, Enter, Tick, End;
    }

    private static (DraggableInput input, Counts counts) CountingInput()
    {
        var input = new GameObject("Input").AddComponent<DraggableInput>();
        var c = new Counts();
        input.AddPointerDownAction(_ => c.Down++);
        input.AddPointerUpAction(_ => c.Up++);
        input.AddEnterDragAction(_ => c.Enter++);
        input.AddDragTickAction(_ => c.Tick++);
        input.AddEndDragAction(_ => c.End++);
        return (input, c);
    }

    /// <summary>Event sequences (d down, b begin drag, m drag, u up, e end drag, r reset) and the listener counts.</summary>
    [Theory]
    [InlineData("du", 1, 1, 1, 0, 1)]        // a tap: the drag starts on touch and ends on release
    [InlineData("dbmmue", 1, 1, 1, 2, 1)]    // a drag: begin-drag changes nothing, up ends it, end-drag finds nothing
    [InlineData("dmeu", 1, 1, 1, 1, 1)]      // end-drag first: up finds nothing to end
    [InlineData("drmud", 2, 1, 2, 0, 0)]     // reset mid-drag: no listener, moves ignored, the next touch drags again
    [InlineData("bmme", 0, 0, 1, 2, 1)]      // a drag the engine began without a touch on the piece
    public void Pointer_events_become_one_drag_per_gesture(string events, int down, int up, int enter, int tick, int end)
    {
        var (input, c) = CountingInput();
        var e = new PointerEventData(null);
        foreach (char ev in events)
        {
            switch (ev)
            {
                case 'd': input.OnPointerDown(e); break;
                case 'u': input.OnPointerUp(e); break;
                case 'b': input.OnBeginDrag(e); break;
                case 'm': input.OnDrag(e); break;
                case 'e': input.OnEndDrag(e); break;
                case 'r': input.ResetState(); break;
            }
        }
        Assert.Equal((down, up, enter, tick, end), (c.Down, c.Up, c.Enter, c.Tick, c.End));
    }

    [Fact]
    public void A_listener_removed_goes_from_its_last_registration_only()
    {
        var input = new GameObject("Input").AddComponent<DraggableInput>();
        var calls = new List<string>();
        Action<PointerEventData> a = _ => calls.Add("a"), b = _ => calls.Add("b");
        input.AddEnterDragAction(a);
        input.AddEnterDragAction(b);
        input.AddEnterDragAction(a);
        input.RemoveEnterDragAction(a);
        input.OnPointerDown(new PointerEventData(null));
        Assert.Equal(["a", "b"], calls);
    }
}
