/*
 * Tests the rules of the Rank4Fill and MultiBoardFill modes by ticking their real controllers and
 * handlers against scripted views, with no rendered page. Start wires controller, data manager,
 * handler, combine recorder and view together and ticks to the idle state. Drop then sets a slot's
 * anchor and status, ticks once, and lets Settle run on to the next idle state. Outcomes are read
 * from three places: the scores sent to the recorder, the hints and fills sent to the view, and
 * the cell counts of the handler's boards. Handler and view keep separate slots, so tests that
 * deal a piece themselves must also mark the view's slot as filled.
 */
using Engine;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.CombineMode;
using Game.MorvikCore.Blocks;
using Game.MultiBoardFill;
using Game.MultiBoardFill.Data;
using Game.Rank4Fill;
using Game.Rank4Fill.Data;
using Game.Testing;
using Game.Tests.Classic;
using Presentation;
using Utils;
using MultiStart = Game.MultiBoardFill.GameRet.StartGameRet;
using Rank4Start = Game.Rank4Fill.GameRet.StartGameRet;

namespace Game.Tests.Modes;

/// <summary>A combine view handler that records what the game sends it.</summary>
internal sealed class RecordingViewHandler : ICombineModeViewHandler
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// One entry per score sent. The Drop helpers compare the count before and after a move, so a
    /// move that scored nothing shows as no new entry.
    /// </summary>
    public readonly List<int> Scores = new();

    public bool Create(Transform parent) => true;
    public void Init() => Calls.Add("Init");
    public void Clear() => Calls.Add("Clear");
    public void OnScoreAdd(int score) => Scores.Add(score);
    public void Destroy() => Calls.Add("Destroy");
}

/// <summary>A scripted Rank4Fill view: anchors are cells (x + 0.5, y + 0.5); it keeps slot emptiness like the real one.</summary>
internal sealed class FakeRank4View : IRank4FillView
{
    public readonly FakeSlotView[] Slots = [new(0), new(1), new(2)];
    public readonly List<Vector2Int> Hints = new();
    public readonly List<bool> Fills = new();

    public IReadOnlyList<ISlotView> GetSlots() => Slots;
    /// <summary>
    /// Floor, not a cast, keeps negative anchors off the board: -0.5 becomes -1, where a plain cast
    /// would give cell 0. A position with a negative z maps to (-1, -1).
    /// </summary>
    public Vector2Int GetRowColWithWorldPos(Vector3 p) => p.z < 0 ? new(-1, -1) : new((int)MathF.Floor(p.x), (int)MathF.Floor(p.y));
    public void ChangePlaceMode(EPlaceMode placeMode) { }
    public void Init(Rank4Start ret, bool withAnim, bool waitAnimFinish, bool onlyClearAnim) { }

    /// <summary>
    /// Expects an entry in BlockSlots for each of the three slots. Every slot returns to Idle, so a
    /// status left from the last round cannot act on the new piece.
    /// </summary>
    public void SetSlots(SetSlotsRet ret)
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            Slots[i].IsEmpty = ret.BlockSlots![i].IsEmpty;
            Slots[i].Status = EDragStatus.Idle;
        }
    }

    public void EnableDrag() { }
    public void DisableDrag() { }
    public void ShowDragHint88(int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force) => Hints.Add(rowCol);
    public void OnDragEnd(int slotIndex) { }
    public void BackToZone(int slotIndex) => Slots[slotIndex].BackToZone();

    /// <summary>
    /// Records the outcome first, then empties the slot on success or sends the piece home on
    /// failure, so a failed piece can be dropped again.
    /// </summary>
    public void OnFill(int slotIndex, Vector3 fillPos, FillRet fillRet)
    {
        Fills.Add(fillRet.IsFillSuccess);
        if (fillRet.IsFillSuccess) Slots[slotIndex].IsEmpty = true;
        else Slots[slotIndex].BackToZone();
    }

    public void ShowTips(string message) { }
    public void Tick() { }
    public void OnExitGame() { }
}

/// <summary>Rank4Fill's rules and game on a scripted view over the shipped configuration.</summary>
public sealed class Rank4FillTests : IDisposable
{
    /// <summary>
    /// Declared first because field initialisers run in order, so the configuration kit exists
    /// before the handler is built. xUnit creates a new instance of the class per test, so boards
    /// and recorded calls start empty.
    /// </summary>
    private readonly ShippedKit _kit = new("rank4fill");
    private readonly Rank4FillHandler _handler = new(new GameRandom(11));
    private readonly FakeRank4View _view = new();
    private readonly RecordingViewHandler _combine = new();
    private readonly Rank4FillController _game = new();

    public void Dispose() => _kit.Dispose();

    private void Start()
    {
        _game.Init(new Rank4FillDataManager(), _handler, _combine, null, _view);
        _game.EnterGame();
        // Start-up takes several states. The limit of ten ticks turns a game that never gets to
        // Idle into a failed assertion and not an endless loop.
        for (int i = 0; i < 10 && _game.CurrentState != ECombineGameState.Idle; i++) _game.Tick();
        Assert.Equal(ECombineGameState.Idle, _game.CurrentState);
    }

    /// <summary>Puts bricks straight on the board.</summary>
    private void Fill(params (int X, int Y)[] cells)
    {
        // Writes to the board directly, so no placement is tested, nothing is scored and a full
        // row stays where it is until a real drop.
        foreach (var (x, y) in cells) _handler.Board.AddBrick(x, y, 0, (Brick)Block.Create(Game.Basic.Util.BlockShapeHelper.PieceBrickId));
    }

    /// <summary>Ticks through the round's end and the next deal, until the player's turn.</summary>
    internal static void Settle(CombineGameController game)
    {
        // These three ticks run without a check: straight after a drop the state may still read
        // Idle, and the loop below would then stop before the round had ended.
        for (int i = 0; i < 3; i++) game.Tick();
        for (int i = 0; i < 10 && game.CurrentState != ECombineGameState.Idle; i++) game.Tick();
        Assert.Equal(ECombineGameState.Idle, game.CurrentState);
    }

    /// <summary>
    /// Changes the handler's slots and leaves the view alone; Drop and the hint test mark the
    /// view's slot as filled themselves.
    /// </summary>
    private void Deal(int shape) => _handler.SetSlots([BlockSlot.EmptyId, shape, BlockSlot.EmptyId], new SetSlotsRet());

    private int Cells => _handler.Board.GetFillCount();

    /// <summary>A drop of the middle slot's piece with its anchor at (x, y); the score the game sent, or null.</summary>
    private int? Drop(int x, int y)
    {
        // The count has to be taken before the tick, since null is returned when no score arrived
        // and a later score must not be mistaken for an older one.
        int before = _combine.Scores.Count;
        _view.Slots[1].IsEmpty = false;
        _view.Slots[1].AnchorCell = new Vector2Int(x, y);
        _view.Slots[1].Status = EDragStatus.Fill;
        _game.Tick();
        Settle(_game);
        return _combine.Scores.Count > before ? _combine.Scores[^1] : null;
    }

    /// <summary>
    /// Looks a shape up by its cells, so tests do not depend on configuration ids. An entry's Id is
    /// used as x and its Count as y, null entries are skipped, and both lists are sorted so their
    /// order does not matter. Offsets must match exactly, and a missing shape throws.
    /// </summary>
    private static int ShapeWith(params (int X, int Y)[] cells)
    {
        var want = cells.OrderBy(c => c).ToArray();
        foreach (var row in global::Config.ConfBlockShape.Data!.Values)
        {
            var have = row.Shape.Where(e => e != null).Select(e => (e!.Id, e.Count)).OrderBy(c => c).ToArray();
            if (have.SequenceEqual(want)) return row.ID;
        }
        throw new InvalidOperationException("no such shape");
    }

    /// <summary>
    /// Cells are offsets from the drop anchor: dropped at (4, 0), this bar covers x 4 to 7 of row
    /// 0.
    /// </summary>
    private static readonly (int, int)[] BarOf4 = [(0, 0), (1, 0), (2, 0), (3, 0)];
    private static readonly (int, int)[] BarOf5 = [(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)];

    /// <summary>
    /// The board is 8 wide and 4 high. In the second row the bar covers x 0 to 4 of row 2, where
    /// two cells are already filled, so five are filled afterwards, not seven. In the fourth, a
    /// drop at x 4 needs x 8, one past the last column, and nothing is placed.
    /// </summary>
    public static TheoryData<string, (int, int)[], int, int, bool, int> Overlaps => new()
    {
        // name, filled cells, drop x, drop y, succeeds, cells after
        { "empty board", [], 0, 0, true, 5 },
        { "two of five over filled cells", [(1, 2), (3, 2)], 0, 2, true, 5 },
        { "all five over filled cells", [(0, 1), (1, 1), (2, 1), (3, 1), (4, 1)], 0, 1, false, 5 },
        { "one brick at x 8", [], 4, 0, false, 0 },
        { "off the bottom", [], 0, 4, false, 0 },
        { "negative cell", [], -1, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void A_piece_may_land_over_filled_cells_while_all_its_bricks_are_on_the_board_and_one_is_on_an_empty_cell(
        string name, (int, int)[] filled, int x, int y, bool succeeds, int cellsAfter)
    {
        // Start comes before Fill and Deal, because entering the game sets up the round that the
        // test then replaces with its own bricks and piece.
        Start();
        Fill(filled);
        Deal(ShapeWith(BarOf5));
        int? score = Drop(x, y);
        Assert.True(succeeds == (score != null), name);
        Assert.Equal(cellsAfter, Cells);
        // The view must be told the same result that the score showed, on failure as well as on
        // success.
        Assert.Equal(succeeds, _view.Fills[^1]);
    }

    [Fact]
    public void Only_full_rows_clear_two_rows_send_eleven_and_a_full_column_never_clears()
    {
        Start();
        // Rows 0 and 1 full but for x 7; column 0 full.
        Fill([.. Enumerable.Range(0, 7).SelectMany(i => new[] { (i, 0), (i, 1) }), (0, 2), (0, 3)]);
        Deal(ShapeWith((0, 0), (0, 1)));
        // The upright pair fills (7, 0) and (7, 1). That makes 16 + 2 = 18 bricks; both full rows
        // clear 16, and the two lower bricks of column 0 stay although the column was full.
        Assert.Equal(11, Drop(7, 0));
        Assert.Equal(2, Cells);
        // Loading empty lists clears the board, so the second half starts without the two bricks
        // left over.
        _handler.Board.Load([], []);
        Fill((3, 0), (3, 1), (3, 2));
        Deal(ShapeWith((0, 0)));
        // The single cell completes column 3 on an otherwise empty board. The score is the 2 of a
        // plain placement, and all four bricks remain.
        Assert.Equal(2, Drop(3, 3));
        Assert.Equal(4, Cells);
    }

    [Fact]
    public void A_placement_without_a_clear_sends_two()
    {
        Start();
        Deal(ShapeWith(BarOf4));
        // Four cells in a row of eight complete nothing, so the score is that of the placement
        // alone.
        Assert.Equal(2, Drop(0, 0));
        Assert.Equal(4, Cells);
    }

    [Fact]
    public void Rounds_deal_one_piece_into_the_middle_slot_only()
    {
        Start();
        for (int round = 0; round < 6; round++)
        {
            Assert.True(_handler.Slots.GetSlot(0).IsEmpty);
            Assert.False(_handler.Slots.GetSlot(1).IsEmpty);
            Assert.True(_handler.Slots.GetSlot(2).IsEmpty);
            // The piece is whatever the game dealt, so the board is emptied each round to leave it
            // room.
            _handler.Board.Load([], []);
            // A failed drop returns null and keeps the piece, so the next anchor is tried; the
            // first one that scores ends the chain. Its Settle has then dealt the piece that the
            // next round checks.
            Assert.NotNull(Drop(2, 0) ?? Drop(3, 0) ?? Drop(2, 1));
        }
    }

    [Fact]
    public void The_drag_hint_shows_only_for_a_drop_that_fits_whole_and_clears_a_row()
    {
        Start();
        // The bar at (4, 0) completes row 0 and is hinted. At (0, 1) it fits, but row 1 would hold
        // five of eight cells. At (3, 1) and (2, 1) it covers the filled cell (5, 1).
        Fill((0, 0), (1, 0), (2, 0), (3, 0), (5, 1));
        Deal(ShapeWith(BarOf4));
        var slot = _view.Slots[1];
        slot.IsEmpty = false;
        foreach (var (cell, shows) in new[] { ((0, 1), false), ((4, 0), true), ((3, 1), false), ((2, 1), false) })
        {
            // Hints add up across the cases, so each case looks for growth since its own start.
            int before = _view.Hints.Count;
            slot.AnchorCell = new Vector2Int(cell.Item1, cell.Item2);
            slot.Status = EDragStatus.Dragging;
            _game.Tick();
            Assert.True(shows == (_view.Hints.Count > before), cell.ToString());
        }
    }

    [Fact]
    public void A_piece_let_go_without_a_drag_goes_back_to_its_slot()
    {
        Start();
        _view.Slots[1].AnchorCell = new Vector2Int(2, 2);
        // Fail stands for a release that did not become a drop. One tick must set the slot back to
        // Idle and clear its anchor.
        _view.Slots[1].Status = EDragStatus.Fail;
        _game.Tick();
        Assert.Equal(EDragStatus.Idle, _view.Slots[1].Status);
        Assert.Null(_view.Slots[1].AnchorCell);
    }

    [Fact]
    public void When_the_generator_gives_no_second_pick_twice_shape_101_is_dealt()
    {
        var shapes = global::Config.Wrap.GenConfigWrapper.Shapes;
        Assert.True(BlockSlot.IsPlaceableShape(_handler.GenRoundPiece()));
        // A board the generator cannot read gives no picks; the round still gets a piece.
        var handler = new NoPicksHandler();
        Assert.Equal(Rank4FillDefine.FallbackShape, handler.Piece());
        // Exactly two runs: the generator is asked once more after an unusable answer, and then
        // the fallback is dealt without a third try.
        Assert.Equal(2, handler.Runs);
        Assert.NotNull(shapes);
    }

    /// <summary>The round's rule over a generator that never gives a usable second pick.</summary>
    private sealed class NoPicksHandler
    {
        public int Runs;

        public int Piece() => Rank4FillHandler.PickRoundPiece(() =>
        {
            Runs++;
            // The first run gives no picks at all; the second gives three with -1 in the second
            // place. The fallback must still win over 102 and 103, which shows that the other
            // picks are not used instead.
            return Runs == 1 ? [] : [102, -1, 103];
        });
    }
}

/// <summary>A scripted MultiBoardFill view: the board from the anchor's x in drop units, the cell from its y and a per-board offset.</summary>
internal sealed class FakeMultiView : IMultiBoardFillView
{
    public readonly FakeSlotView[] Slots = [new(0)];
    public readonly List<(int Board, Vector2Int Cell)> Hints = new();
    public readonly List<(int Board, bool Success)> Fills = new();
    /// <summary>
    /// Picks the board on its own: PosToBoardIndex ignores the position it is given and reads this
    /// value, so a test sets board and cell independently of each other.
    /// </summary>
    public float AnchorX;

    public IReadOnlyList<ISlotView> GetSlots() => Slots;
    public int PosToBoardIndex(Vector3 worldPos) => MultiBoardFillDefine.BoardOf(AnchorX);
    /// <summary>
    /// The board index plays no part here, so the same anchor means the same cell on whichever
    /// board AnchorX selects.
    /// </summary>
    public Vector2Int GetRowColWithWorldPos(int boardIndex, Vector3 p) => new((int)MathF.Floor(p.x), (int)MathF.Floor(p.y));
    public void Init(MultiStart ret) { }

    public void SetSlots(SetSlotsRet ret)
    {
        Slots[0].IsEmpty = ret.BlockSlots![0].IsEmpty;
        Slots[0].Status = EDragStatus.Idle;
    }

    public void EnableDrag() { }
    public void DisableDrag() { }
    public void ShowDragHint88(int boardIndex, int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force) => Hints.Add((boardIndex, rowCol));
    public void OnDragEnd(int slotIndex) { }
    public void BackToZone(int slotIndex) => Slots[slotIndex].BackToZone();

    public void OnFill(int boardIndex, int slotIndex, Vector3 fillPos, FillRet fillRet)
    {
        Fills.Add((boardIndex, fillRet.IsFillSuccess));
        if (fillRet.IsFillSuccess) Slots[slotIndex].IsEmpty = true;
        else Slots[slotIndex].BackToZone();
    }

    public void ShowTips(string message) { }
    public void Tick() { }
    public void OnExitGame() { }
}

/// <summary>MultiBoardFill's rules and game on a scripted view over the shipped configuration.</summary>
public sealed class MultiBoardFillTests : IDisposable
{
    private readonly ShippedKit _kit = new("multiboardfill");
    private readonly MultiBoardFillHandler _handler = new(new GameRandom(5));
    private readonly FakeMultiView _view = new();
    private readonly RecordingViewHandler _combine = new();
    private readonly MultiBoardFillController _game = new();

    public void Dispose() => _kit.Dispose();

    private void Start()
    {
        _game.Init(new MultiBoardFillDataManager(), _handler, _combine, null, _view);
        _game.EnterGame();
        for (int i = 0; i < 10 && _game.CurrentState != ECombineGameState.Idle; i++) _game.Tick();
        Assert.Equal(ECombineGameState.Idle, _game.CurrentState);
        // The combine view must have been initialised once, with no Clear or Destroy, by the time
        // the player can act.
        Assert.Equal(["Init"], _combine.Calls);
    }

    private int? Drop(int shape, float x, int cellX, int cellY)
    {
        // Replaces the dealt piece with the wanted shape. This has to come before the tick, which
        // places whatever the handler's slot holds.
        _handler.SetSlots([shape], new SetSlotsRet());
        _view.Slots[0].IsEmpty = false;
        _view.AnchorX = x;
        _view.Slots[0].AnchorCell = new Vector2Int(cellX, cellY);
        _view.Slots[0].Status = EDragStatus.Fill;
        int before = _combine.Scores.Count;
        _game.Tick();
        Rank4FillTests.Settle(_game);
        return _combine.Scores.Count > before ? _combine.Scores[^1] : null;
    }

    /// <summary>
    /// The values lie on both sides of each edge: -10 still belongs to board 0 and -9.99 to board
    /// 1, while 9.49 belongs to board 1 and 9.5 to board 2.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0)]
    [InlineData(-9.99f, 1)]
    [InlineData(0f, 1)]
    [InlineData(9.49f, 1)]
    [InlineData(9.5f, 2)]
    [InlineData(30f, 2)]
    public void The_drop_x_picks_the_board(float x, int board)
    {
        Assert.Equal(board, MultiBoardFillDefine.BoardOf(x));
        Start();
        Assert.Equal(2, Drop(101, x, 0, 0));
        Assert.Equal(1, _handler.Board(board).GetFillCount());
        // A total of one over the three boards shows that the other two stayed empty.
        Assert.Equal(1, Enumerable.Range(0, 3).Sum(b => _handler.Board(b).GetFillCount()));
    }

    [Fact]
    public void Filling_a_board_clears_it_whole_and_sends_ten_while_a_full_row_alone_sends_two_and_stays()
    {
        Start();
        // Pins the shape that the configuration lookup finds, so a changed table fails here and
        // not in the counts below.
        Assert.Equal(105, BarOf3);
        // A full row on board 2 does not clear; neither does a full column.
        Assert.Equal(2, Drop(BarOf3, 10f, 0, 0));
        Assert.Equal(3, _handler.Board(2).GetFillCount());
        Assert.Equal(2, Drop(BarOf3, 10f, 0, 1));
        Assert.Equal(6, _handler.Board(2).GetFillCount());
        // At x -20 the brick lands on board 0. It is there to show that clearing board 2 leaves
        // another board alone.
        Assert.Equal(2, Drop(101, -20f, 1, 1));
        // The third bar brings board 2 from 6 to 9 cells, which fills the 3 by 3 board: all of it
        // clears, and 10 is sent in place of 2.
        Assert.Equal(10, Drop(BarOf3, 10f, 0, 2));
        Assert.Equal(0, _handler.Board(2).GetFillCount());
        Assert.Equal(1, _handler.Board(0).GetFillCount());
    }

    /// <summary>
    /// Finds the first shape in the two id ranges with three cells, all of them at y 0. The "or"
    /// belongs to the id pattern, so the cell conditions apply to both ranges. First throws if no
    /// shape qualifies.
    /// </summary>
    private static int BarOf3 => global::Config.ConfBlockShape.Data!.Values.First(r =>
        r.ID is >= 101 and <= 110 or >= 124 and <= 135 && r.Shape.Count(e => e != null) == 3 && r.Shape.All(e => e == null || e.Count == 0)).ID;

    [Fact]
    public void The_drag_hint_shows_only_for_a_drop_that_would_fill_its_board()
    {
        Start();
        // Two bars fill rows 0 and 1 of board 1, six of its nine cells. A third bar at y 0 meets
        // filled cells and gets no hint; at y 2 it would fill the board and gets one.
        Drop(BarOf3, 0f, 0, 0);
        Drop(BarOf3, 0f, 0, 1);
        _handler.SetSlots([BarOf3], new SetSlotsRet());
        var slot = _view.Slots[0];
        slot.IsEmpty = false;
        _view.AnchorX = 0f;
        foreach (var (y, shows) in new[] { (0, false), (2, true) })
        {
            int before = _view.Hints.Count;
            slot.AnchorCell = new Vector2Int(0, y);
            slot.Status = EDragStatus.Dragging;
            _game.Tick();
            Assert.True(shows == (_view.Hints.Count > before), y.ToString());
        }
    }

    [Fact]
    public void The_pieces_are_the_listed_shapes_that_fit_somewhere_and_shape_101_when_none_does()
    {
        var generator = _handler.Generator;
        Assert.All(generator.Shapes, s => Assert.True(s.ID is >= 101 and <= 110 or >= 124 and <= 135));
        Assert.NotEmpty(generator.Shapes);
        var empty = new int[3, 3];
        var full = new int[3, 3];
        for (int x = 0; x < 3; x++) for (int y = 0; y < 3; y++) full[x, y] = 1;
        var seen = new HashSet<int>();
        // Draws 400 times with the middle board empty and the outer two full, so that each shape
        // that fits has ample chance to turn up. The seeded generator makes the result the same on
        // each run.
        for (int i = 0; i < 400; i++) seen.Add(generator.GenBlock([full, empty, full])[0]);
        var fits = generator.Shapes.Where(s => MultiBoardBlockGenerator.CanFill(s, empty)).Select(s => s.ID).ToHashSet();
        // Set equality checks both directions: no shape was dealt that does not fit, and no
        // fitting shape was left out.
        Assert.Equal(fits, seen);
        // With no free cell on any board a piece is still dealt, so the round has something in its
        // slot.
        Assert.Equal([MultiBoardFillDefine.FallbackShape], generator.GenBlock([full, full, full]));
        // One free corner: only the single cell fits.
        var corner = (int[,])full.Clone();
        corner[2, 2] = 0;
        Assert.Equal(101, generator.GenBlock([full, corner, full])[0]);
    }
}
