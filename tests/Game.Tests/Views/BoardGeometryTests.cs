/*
 * Checks how cells, points on the board and world positions map to each other, and how the effects
 * drawn on cells are reused and hidden. A cell's x runs right and its y runs down from the top
 * left, while local points have their origin in the board's centre and y running up, so y changes
 * sign between the two. The mapping tests go from a cell to a position and back. The effect tests
 * call the board and then read the state of its items.
 */
using Engine;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Presentation;

namespace Game.Tests.Views;

[Collection("Views")]
public sealed class BoardGeometryTests : IDisposable
{
    private readonly ViewFixture _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void An_800_board_has_cells_of_99_125_and_its_first_cell_at_the_top_left()
    {
        var chess = _kit.Board.Chess;
        // The 800 units hold 8 cells and 7 gaps of 1: (800 − 7) / 8 = 99.125.
        Assert.Equal(99.125f, chess.BlockSizeX);
        Assert.Equal(99.125f, chess.BlockSizeY);
        // The pitch is 99.125 + 1 = 100.125 and a single cell sits half a pitch in: −400 + 50.0625
        // = −349.9375. The y value is the same distance down from 400.
        Assert.Equal(new Vector2(-349.9375f, 349.9375f), chess.GetLocalPosWithRowCol(new Vector2Int(0, 0), Vector2Int.one));
        // A 2 x 2 block at (6, 6): two cell pitches from its first cell's left and top edges.
        Assert.Equal(new Vector2(300.875f, -300.875f), chess.GetLocalPosWithRowCol(new Vector2Int(6, 6), new Vector2Int(2, 2)));
    }

    /// <summary>
    /// Points at (fraction of a cell from the board's left edge, from its top edge): centres map to their cells,
    /// the edge between two cells to the even one of them, points beyond the rectangle to cells off the board.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0)]
    [InlineData(7.5f, 3.5f, 7, 3)]
    [InlineData(1.0f, 0.5f, 0, 0)]   // the edge between cells 0 and 1: the even one
    [InlineData(2.0f, 0.5f, 2, 0)]   // between 1 and 2
    [InlineData(3.0f, 5.0f, 2, 4)]   // between 2 and 3, and between 4 and 5
    [InlineData(-0.5f, 0.5f, -1, 0)] // left of the board
    [InlineData(8.5f, 9.5f, 8, 9)]   // right of and below it
    public void Local_points_map_to_the_nearest_cell_halves_to_even(float fx, float fy, int x, int y)
    {
        var chess = _kit.Board.Chess;
        // Turns the fractions into a centred local point, flipping y. Taking half a cell off again
        // and rounding to even gives the cell: 1.0 becomes 0.5 and then 0, 2.0 becomes 1.5 and
        // then 2, and 3.0 becomes 2.5 and then 2.
        var local = new Vector2(fx * chess.BlockSizeX - 400f, 400f - fy * chess.BlockSizeY);
        Assert.Equal(new Vector2Int(x, y), chess.CellOfLocal(local));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 2)]
    [InlineData(7, 7)]
    [InlineData(-2, 3)]
    [InlineData(4, 9)]
    public void World_positions_map_back_to_their_cells_through_the_screen_on_and_off_the_board(int x, int y)
    {
        var chess = _kit.Board.Chess;
        var local = chess.GetLocalPosWithRowCol(new Vector2Int(x, y), Vector2Int.one);
        var world = chess.BoardRect.TransformPoint(new Vector3(local.x, local.y, 0));
        // Positions are laid out by the pitch of 100.125 but read back by the cell size of 99.125.
        // The drift stays below half a cell: for cell 7, 750.94 / 99.125 − 0.5 is about 7.08,
        // which rounds to 7.
        Assert.Equal(new Vector2Int(x, y), _kit.Board.GetRowColWithWorldPos(world));
    }

    [Fact]
    public void Only_a_board_that_cannot_map_the_point_answers_minus_one()
    {
        var board = _kit.Board;
        var world = board.GetWorldPosWithRowCol(3, 3);
        // A scale of zero squeezes the board into one point, so no position can be mapped back.
        // The world position must be taken before this.
        board.transform.localScale = Vector3.zero;
        Assert.Equal(new Vector2Int(-1, -1), board.GetRowColWithWorldPos(world));
    }

    [Fact]
    public void A_moved_board_reports_the_world_positions_of_its_new_place()
    {
        var board = _kit.Board;
        var before = board.GetWorldPosWithRowCol(2, 5);
        ((RectTransform)board.transform).anchoredPosition += new Vector2(0, -200);
        var after = board.GetWorldPosWithRowCol(2, 5);
        // The same cell must come out lower after the move and still map back to itself, so
        // neither direction may rely on a position kept from before.
        Assert.True(after.y < before.y - 1f, $"{before} then {after}");
        Assert.Equal(new Vector2Int(2, 5), board.GetRowColWithWorldPos(after));
    }

    [Fact]
    public void Highlight_items_grow_to_the_most_cells_shown_and_past_ones_hide()
    {
        var chess = _kit.Board.Chess;
        var five = new List<Vector2Int> { new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(4, 0) };
        chess.SetCanPutEffect(five, (int)EBlockColor.Red);
        // Items are reused by their index in the list. With three cells after five, the first
        // three stay shown and the last two go to None but are kept.
        chess.SetCanPutEffect(five.GetRange(0, 3), (int)EBlockColor.Red);
        var items = chess.ChessEffect.CanPutEffectList;
        Assert.Equal(5, items.Count);
        Assert.Equal([ChessBoardEffectStateId.CanPut, ChessBoardEffectStateId.CanPut, ChessBoardEffectStateId.CanPut,
            ChessBoardEffectStateId.None, ChessBoardEffectStateId.None], items.Select(i => i.LastStateId!.Value));
        Assert.Equal([true, true, true, false, false], items.Select(i => i.gameObject.activeSelf));
        Assert.Equal(chess.GetLocalPosWithRowCol(new Vector2Int(2, 0), Vector2Int.one), (Vector2)items[2].transform.localPosition);

        // An empty list hides the items that are left; none is removed.
        chess.SetCanPutEffect([], 0);
        Assert.All(items, i => Assert.Equal(ChessBoardEffectStateId.None, i.LastStateId));
        Assert.Equal(5, items.Count);
    }

    [Fact]
    public void An_item_shown_again_in_its_state_keeps_its_colour()
    {
        var chess = _kit.Board.Chess;
        chess.SetCanPutEffect([new(1, 1)], (int)EBlockColor.Green);
        var item = chess.ChessEffect.CanPutEffectList[0];
        var green = item.ShadowImage!.sprite;
        // The item is already in the state asked for, so the red of this call is not taken over.
        chess.SetCanPutEffect([new(1, 1)], (int)EBlockColor.Red);
        Assert.Equal((int)EBlockColor.Green, item.ColorIndex);
        Assert.Same(green, item.ShadowImage.sprite);
        // Without this check the comparisons would also pass if both sprites were missing.
        Assert.NotNull(green);
        Assert.Same(item.GreenSprite, green);
    }

    [Fact]
    public void A_column_and_a_row_of_the_picture_show_fifteen_tiles()
    {
        var crush = _kit.Board.Chess.CrushImageEffect!;
        // Column 2 and row 5 have 8 tiles each and share (2, 5), so 8 + 8 − 1 = 15. The columns 11
        // and −1 are off the board and add nothing.
        _kit.Board.SetImageVisible([2, 11, -1], [5], true);
        int shown = 0;
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (crush.GetTile(x, y).gameObject.activeSelf) shown++;
        Assert.Equal(15, shown);
        Assert.True(crush.GetTile(2, 0).gameObject.activeSelf && crush.GetTile(7, 5).gameObject.activeSelf);
        // Row 0 of the picture is at its top: tile (0, 0) shows the top left eighth.
        Assert.Equal(new Rect(0, 0.875f, 0.125f, 0.125f), crush.GetTile(0, 0).Image.uvRect);
    }

    [Fact]
    public void Clearing_the_hint_markers_hides_all_of_them_and_forgets_the_shown_ones()
    {
        var board = _kit.Board;
        var markers = board.Chess.BgHintBlockEffect!;
        // The cell (8, 2) is off the board, so four cells give only three markers.
        board.SetHint([new(0, 0), new(3, 4), new(7, 7), new(8, 2)]);
        Assert.Equal(3, markers.ActiveEffects.Count);
        Assert.True(markers.GetItem(3, 4).gameObject.activeSelf);
        Assert.True(markers.GetItem(3, 4).Hint!.activeSelf);

        // The markers must be both hidden and dropped from the list of active ones, so the whole
        // grid is checked as well as the list.
        board.ClearHint();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                Assert.False(markers.GetItem(x, y).gameObject.activeSelf);
        Assert.Empty(markers.ActiveEffects);
    }
}
