/*
 * Tests two modes below the level of their pages. The BoardMemory tests drive a real module
 * through FakeMemoryView and a clock held in a field: a test sets the time, calls one update, then
 * reads the view's call log and the handler. The mini-board tests build real MemBoard objects on a
 * headless canvas and check which drop points they accept and where the piece lands. The HatTrick
 * tests run the swap logic straight on the handler, the level choice on a recording view, and the
 * taps on the real view with frames stepped by the host.
 */
using Config;
using Engine;
using Game.BoardMemory;
using Game.BoardMemory.View;
using Game.Classic.View;
using Game.HatTrick;
using Game.HatTrick.Data;
using Game.HatTrick.View;
using Game.MorvikCore.Blocks;
using Game.Testing;
using Game.Tests.Classic;
using Res;
using Utils;

namespace Game.Tests.Modes;

/// <summary>A scripted BoardMemory view: it records the show and the returns, and answers drops by a board chosen by the test.</summary>
internal sealed class FakeMemoryView : IBoardMemoryView
{
    /// <summary>
    /// Five slots at all times, whatever the number of pieces dealt; Init reads the game's slot
    /// array at the same five indices, so that array may not be shorter.
    /// </summary>
    public readonly FakeSlotView[] Slots = [new(0), new(1), new(2), new(3), new(4)];
    public readonly List<string> Calls = new();
    public int ActiveBoards;
    /// <summary>
    /// Keeps its value between drops, so a test sets it anew before each one; -1 stands for no
    /// board.
    /// </summary>
    public int DropBoard = -1;

    public void Init(int slotCount, BlockSlot[] slots)
    {
        ActiveBoards = slotCount;
        for (int i = 0; i < Slots.Length; i++) Slots[i].IsEmpty = slots[i].IsEmpty;
    }

    public IReadOnlyList<ISlotView> GetSlots() => Slots;

    public int GetFillBoard(Vector3 anchorPos, BlockShape shape, out Vector3 anchorPutPos)
    {
        anchorPutPos = Vector3.zero;
        // A board index at or above the number in play counts as a miss: with three boards,
        // DropBoard 4 gives -1, which is how a test drops a piece beside the boards.
        return DropBoard < ActiveBoards ? DropBoard : -1;
    }

    public void OnFill(int slotIndex, Vector3 fillPos, BoardMemoryFillRet ret)
    {
        // The whole outcome goes into one string that tests compare exactly, so its wording and
        // order are part of the tests. Without a conflict the last number is -1, as ConflictSlotId
        // is read only when HasConflict is set.
        Calls.Add($"fill {slotIndex} {ret.IsFillSuccess} from {ret.FromBoardId} to {ret.BoardId} conflict {(ret.HasConflict ? ret.ConflictSlotId : -1)}");
        // The slot has to leave the Fill status here in both outcomes, or it would still look like
        // a fresh drop at the next update.
        if (ret.IsFillSuccess) Slots[slotIndex].Status = EDragStatus.OnBoard;
        else Slots[slotIndex].BackToZone();
    }

    /// <summary>
    /// Tests pick log entries by their first word, "show" or "back", so the prefixes must stay
    /// distinct from those of the other entries.
    /// </summary>
    public void SetMap(int slotId, int boardId, BlockShape shape) => Calls.Add($"show {slotId} on {boardId}");
    public void ClearMap(int slotId) => Calls.Add($"back {slotId}");
    /// <summary>
    /// Writes nothing to Calls, so a piece sent back this way never hides the fill entry that tests
    /// read as the last one.
    /// </summary>
    public void BackToZone(int slotId) => Slots[slotId].BackToZone();
    public void EnableDrag() => Calls.Add("drag on");
    public void OnExitGame() { }
}

/// <summary>BoardMemory's game on a scripted view and its mini-boards' rectangles.</summary>
public sealed class BoardMemoryTests : IDisposable
{
    private readonly ShippedKit _kit = new("board-memory");
    private readonly FakeMemoryView _view = new();
    private readonly BoardMemoryModule _module = new();
    /// <summary>
    /// Game time in seconds; the module reads it through the lambda passed in Enter, so a new value
    /// counts from the next update on.
    /// </summary>
    private float _now;

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Usable only after Enter, which makes the module create its controller.
    /// </summary>
    private BoardMemoryGameController Game => _module.Controller!;

    private void Enter()
    {
        _module.EnterWith(_view, () => _now);
    }

    /// <summary>
    /// Runs exactly one update however far the time jumps, so a test that wants several timed
    /// events has to visit a time for each of them.
    /// </summary>
    private void TickAt(float t)
    {
        _now = t;
        _module.OnUpdate();
    }

    [Fact]
    public void Games_deal_three_four_five_then_three_pieces_and_show_only_their_boards()
    {
        Enter();
        var counts = new List<int> { Game.Count };
        Assert.Equal(3, _view.ActiveBoards);
        Assert.Equal([false, false, false, true, true], _view.Slots.Select(s => s.IsEmpty));
        // Each StartGame moves on to the next count: 3 at entry, then 4, 5 and back to 3.
        for (int i = 0; i < 3; i++)
        {
            Game.StartGame();
            counts.Add(Game.Count);
        }
        Assert.Equal([3, 4, 5, 3], counts);
        // Looks at the last deal only: no shape occurs twice in it.
        Assert.Equal(Game.Shapes.Count, Game.Shapes.Distinct().Count());
    }

    [Fact]
    public void The_pieces_show_after_one_second_and_return_one_a_second_from_four_seconds_then_the_player_moves()
    {
        Enter();
        // The map is dealt on entry, before the first update; its key is a board and its value the
        // slot whose piece belongs there.
        var map = Game.Handler.GetMap()!;
        TickAt(0f);
        TickAt(1.0f);
        Assert.DoesNotContain(_view.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
        TickAt(1.01f);
        Assert.Equal(map.Select(p => $"show {p.Value} on {p.Key}"), _view.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)));
        // Pairs each return with the time of the update that caused it.
        var backs = new List<(float, string)>();
        foreach (var t in new[] { 3.99f, 4.0f, 4.5f, 5.02f, 5.9f, 6.0f, 6.99f })
        {
            // Taking the log's length before the update lets Skip leave out older entries, so a
            // return is credited to the right time.
            int before = _view.Calls.Count;
            TickAt(t);
            backs.AddRange(_view.Calls.Skip(before).Where(c => c.StartsWith("back", StringComparison.Ordinal)).Select(c => (t, c)));
        }
        // Nothing at 4.5 or 5.9, and the return at 6.0 comes only 0.98 s after the one at 5.02.
        // The due times are thus fixed at 4, 5 and 6, and a late update does not push the next one
        // back.
        Assert.Equal([4.0f, 5.02f, 6.0f], backs.Select(b => b.Item1));
        Assert.Equal(map.Values.Select(s => $"back {s}"), backs.Select(b => b.Item2));
        // All three pieces are back by 6.0, yet at 6.99 the player still may not move.
        Assert.Equal(EBoardMemoryState.RoundStart, Game.CurrentState);
        TickAt(7.0f);
        TickAt(7.02f);
        Assert.Equal(EBoardMemoryState.Idle, Game.CurrentState);
        Assert.Contains("drag on", _view.Calls);
    }

    /// <summary>
    /// Visits one time per step of the opening: start, show, three returns, and the hand-over after
    /// 7 s. It leaves the clock at 7.1, from which Drop counts on.
    /// </summary>
    private void ToIdle()
    {
        Enter();
        foreach (var t in new[] { 0f, 1.1f, 4f, 5f, 6f, 7f, 7.1f }) TickAt(t);
        Assert.Equal(EBoardMemoryState.Idle, Game.CurrentState);
    }

    /// <summary>
    /// The board and the slot's Fill status are both set before the update, because the game
    /// handles the drop within it. The 0.02 s keeps time moving forward.
    /// </summary>
    private void Drop(int slot, int board)
    {
        _view.DropBoard = board;
        _view.Slots[slot].Status = EDragStatus.Fill;
        TickAt(_now + 0.02f);
    }

    [Fact]
    public void Each_piece_on_its_own_board_wins_and_a_piece_moved_away_empties_its_board()
    {
        ToIdle();
        var map = Game.Handler.GetMap()!.ToDictionary(p => p.Key, p => p.Value);
        int boardOf0 = map.First(p => p.Value == 0).Key;
        // The next board, wrapping round: from board 2 of three it is board 0.
        int other = (boardOf0 + 1) % 3;
        Drop(0, boardOf0);
        Drop(0, other);
        // Fill holds for each board the slot lying on it, or -1 when it is empty.
        Assert.Equal(-1, Game.Handler.Fill[boardOf0]);
        Assert.Equal(0, Game.Handler.Fill[other]);
        Assert.Contains($"fill 0 True from {boardOf0} to {other} conflict -1", _view.Calls);
        // Works in any map order. If the owner of the other board comes first, it pushes piece 0
        // back to its zone, and piece 0 gets its own board on its turn; otherwise piece 0 simply
        // moves over.
        foreach (var (board, slot) in map) Drop(slot, board);
        TickAt(_now + 0.02f);
        Assert.Equal(EBoardMemoryState.Success, Game.CurrentState);
        Assert.Equal(ERunningState.Success, Game.Handler.GetGameState());
    }

    [Fact]
    public void A_drop_on_a_held_board_pushes_the_held_piece_back_and_a_drop_beside_the_boards_fails()
    {
        ToIdle();
        Drop(0, 1);
        // Board 1 already holds piece 0, so the drop succeeds and names slot 0 as the conflict.
        Drop(2, 1);
        Assert.Equal("fill 2 True from -1 to 1 conflict 0", _view.Calls[^1]);
        Assert.Equal(-1, Game.Handler.GetBoard(0));
        // Board 4 is not among the three in play, so the view answers -1 and the slot returns to
        // Idle.
        Drop(1, 4);
        Assert.Equal("fill 1 False from -1 to -1 conflict -1", _view.Calls[^1]);
        Assert.Equal(EDragStatus.Idle, _view.Slots[1].Status);
    }

    [Fact]
    public void A_restart_keeps_the_count_and_the_pieces_and_shows_them_again()
    {
        ToIdle();
        // Copied before the restart, so the check does not compare a list with itself should the
        // controller reuse it.
        var shapes = Game.Shapes.ToList();
        _module.Restart();
        Assert.Equal(3, Game.Count);
        Assert.Equal(shapes, Game.Shapes);
        TickAt(_now + 0.02f);
        Assert.Equal(EBoardMemoryState.RoundStart, Game.CurrentState);
    }

    /// <summary>
    /// The node is scaled by half and moved off the centre on purpose: a board that mixed up world
    /// and local points would fail the checks. Its side of 590 is five cells of 118.
    /// </summary>
    private MemBoard Board()
    {
        var node = Engine.UI.ViewKit.Node(_kit.Canvas.transform, "MiniChess");
        node.sizeDelta = new Vector2(590f, 590f);
        node.localScale = new Vector3(0.5f, 0.5f, 1f);
        node.anchoredPosition = new Vector2(100f, 50f);
        var board = node.gameObject.AddComponent<MemBoard>();
        board._boardRect = node;
        board._dragInput = node.gameObject.AddComponent<MiniBoardDragInput>();
        board.Create(0);
        _kit.Host.Step();
        return board;
    }

    /// <summary>
    /// Borrows a throwaway slot to turn a block id into its shape.
    /// </summary>
    private static BlockShape Shape(int id)
    {
        var slot = new BlockSlot(0);
        slot.ResetBlockId(id, 0);
        return slot.Shape;
    }

    /// <summary>
    /// The half side is 295, so 290 is still on the board and 296 is off it. The landing point
    /// depends on the shape and not on the drop: 101 dropped at (290, -290) still lands at (0, 0).
    /// The refused row expects a landing point as well.
    /// </summary>
    public static TheoryData<int, float, float, bool, float, float> Rects => new()
    {
        // shape, local drop x, y, accepted, put x, put y (local)
        { 101, 0f, 0f, true, 0f, 0f },
        { 101, 290f, -290f, true, 0f, 0f },
        { 101, 296f, 0f, false, 0f, 0f },
        { 110, 0f, 0f, true, -118f, 0f },
        { 110, -59f, 59f, true, -118f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_piece_is_taken_when_its_centre_is_on_the_board_and_lands_centred_on_the_cell_grid(int shape, float x, float y, bool accepted, float putX, float putY)
    {
        var board = Board();
        var rect = board._boardRect;
        var s = Shape(shape);
        // IsInRect takes and gives world points; the test converts on the way in and back on the
        // way out, so the table can stay in the board's own units.
        Assert.Equal(accepted, board.IsInRect(rect.TransformPoint(new Vector3(x, y, 0f)), s, out var put));
        var local = rect.InverseTransformPoint(put);
        // A 2 x 2 piece's anchor is its top-left brick: half a cell left of the centre and half a cell up of it,
        // which is (-59 - 59, +59 - 59) with the brick offsets.
        Assert.Equal(putX, local.x, 2);
        Assert.Equal(putY, local.y, 2);
    }

    [Fact]
    public void A_hidden_board_refuses_a_piece_and_the_first_of_two_boards_takes_it()
    {
        var a = Board();
        var b = Board();
        // Board() gives every board index 0, so the second one needs its own before the view gets
        // both.
        b.Create(1);
        var view = new BoardMemoryGameView();
        view.Create([a, b], []);
        a.Init(false);
        b.Init(true);
        // Both boards lie at the same place, so one point tests them both, and only visibility and
        // order decide.
        var centre = a._boardRect.TransformPoint(Vector3.zero);
        Assert.Equal(1, view.GetFillBoard(centre, Shape(101), out _));
        b.Init(false);
        Assert.Equal(-1, view.GetFillBoard(centre, Shape(101), out var none));
        Assert.Equal(Vector3.zero, none);
        a.Init(true);
        b.Init(true);
        // With both shown and both hit, the earlier board in the list wins.
        Assert.Equal(0, view.GetFillBoard(centre, Shape(101), out _));
    }
}

/// <summary>HatTrick's swaps and levels, and its view from the page's template on a headless host.</summary>
public sealed class HatTrickTests : IDisposable
{
    private readonly ShippedKit _kit = new("hat-trick");

    public void Dispose() => _kit.Dispose();

    private static ConfHatTrick Row(int id) => ConfHatTrick.Get(id)!;

    [Fact]
    public void A_game_swaps_hat_zero_three_times_first_then_random_pairs_in_order_and_never_fewer_than_three()
    {
        var handler = new HatTrickHandler();
        // One generator serves all rows, so what a row draws depends on the rows before it.
        var random = new GameRandom(3);
        foreach (var row in ConfHatTrick.Data!.Values)
        {
            var map = HatTrickMapGenerator.CreateMap(row, random);
            var ret = new HatSwapRet();
            handler.Load(map, row, random, ret);
            // A row asking for fewer than three exchanges still gets three records.
            Assert.Equal(Math.Max(3, row.ExchangeTimes), ret.SwapRecords.Count);
            Assert.All(ret.SwapRecords.Take(3), s => Assert.Equal(0, s.SwapId1));
            Assert.All(ret.SwapRecords.Skip(3), s => Assert.True(s.SwapId1 < s.SwapId2 && s.SwapId2 < row.BlockNum));
            Assert.Equal((row.BlockNum, (float)row.ExchangeDuration), (ret.HatCount, ret.WaitTime));
            Assert.Single(map.Entries, e => e.IsAnswer);
            Assert.Equal(row.BlockNum, map.Entries.Select(e => e.BlockId).Distinct().Count());
            // The places are a permutation that follows the records.
            var places = Enumerable.Range(0, row.BlockNum).ToArray();
            // Replays the records: index i stands for hat i and the value for its place. With
            // three hats, a record (0, 2) turns [0, 1, 2] into [2, 1, 0].
            foreach (var s in ret.SwapRecords) (places[s.SwapId1], places[s.SwapId2]) = (places[s.SwapId2], places[s.SwapId1]);
            Assert.Equal(places, map.Entries.Select(e => e.Pos));
        }
    }

    private sealed class RecordingView : IHatTrickView
    {
        public readonly List<HatSwapRet> Dealt = new();
        /// <summary>
        /// Stores a copy, because the record passed in is pooled and may be filled again by a later
        /// deal.
        /// </summary>
        public void Init(HatSwapRet ret) => Dealt.Add(ret.Copy());
        /// <summary>
        /// A negative id means that no hat was tapped.
        /// </summary>
        public int TakeSelectHatId() => -1;
        public void ShowResult(HatResultRet ret) { }
        public void Clear() { }
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(99, 1)]
    [InlineData(-1, 1)]
    public void A_level_the_table_lacks_deals_row_one_and_is_stored_as_one(int asked, int dealt)
    {
        var data = new HatTrickDataManager();
        var view = new RecordingView();
        var game = new HatTrickGameController();
        game.Init(null, new HatTrickHandler(), data, new GameRandom(1), view);
        game.EnterGame(asked);
        Assert.Equal(dealt, data.LevelId);
        Assert.Equal(Row(dealt).BlockNum, view.Dealt[^1].HatCount);
    }

    /// <summary>
    /// Instantiates the page's template and steps the host once before looking for the view; the
    /// search includes inactive objects.
    /// </summary>
    private HatTrickGameView View()
    {
        var template = ResManager.LoadTemplate(ResDefine.GetUIAsset(nameof(global::UI.HatTrickPlayPage)))!;
        var page = Engine.Object.Instantiate(template, _kit.Canvas.transform);
        _kit.Host.Step();
        return page.GetComponentInChildren<HatTrickGameView>(true)!;
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes.
    /// </summary>
    private void Seconds(float s)
    {
        int frames = (int)MathF.Ceiling(s / (float)_kit.Host.StepSeconds);
        for (int i = 0; i < frames; i++) _kit.Host.Step();
    }

    [Fact]
    public void Taps_are_ignored_during_the_swaps_each_hat_answers_once_and_two_taps_in_a_frame_are_both_kept()
    {
        var view = View();
        var game = new HatTrickGameController();
        var data = new HatTrickDataManager();
        game.Init(null, new HatTrickHandler(), data, new GameRandom(9), view);
        game.EnterGame(1);
        Assert.Equal(3, view.HatViews.Count);
        Seconds(2.5f);
        // Tapped while hats still move: the tap must not be kept, or this Tick would turn it into
        // a result.
        view.HatViews[1].OnHatClick();
        game.Tick();
        Assert.Null(game.LastResult);
        Seconds(4f);
        Assert.True(view.SwapsDone);

        int answer = Array.FindIndex(data.Map!.Entries, e => e.IsAnswer);
        // Any hat but the answer: for answer 2 of three this is hat 0.
        int wrong = (answer + 1) % 3;
        view.HatViews[answer].OnHatClick();
        view.HatViews[wrong].OnHatClick();
        view.HatViews[answer].OnHatClick();
        var seen = new List<(int, bool)>();
        // Empties the view's tap queue by hand, with no Tick in between that would consume it. The
        // third tap, a repeat on the answer, must not show up, and the order is that of the taps.
        for (int id = view.TakeSelectHatId(); id >= 0; id = view.TakeSelectHatId())
        {
            var ret = new HatResultRet();
            game.Handler.CheckResult(data.Map, id, ret);
            seen.Add((ret.DataIndex, ret.Success));
        }
        Assert.Equal([(answer, true), (wrong, false)], seen);
    }

    [Fact]
    public void The_view_keeps_its_own_record_of_the_swaps_after_the_pooled_one_goes_back()
    {
        var view = View();
        var game = new HatTrickGameController();
        game.Init(null, new HatTrickHandler(), new HatTrickDataManager(), new GameRandom(4), view);
        game.EnterGame(2);
        var swaps = view.Record!.SwapRecords.ToList();
        Assert.Equal(5, swaps.Count);
        // The next deal takes the pooled record again; the view's copy does not change under it.
        var pooled = ObjectPool<HatSwapRet>.Get();
        // A swap of hat 2 with itself is never dealt, so it would stand out if the view still
        // shared the pooled list.
        pooled.SwapRecords.Add(new SwapRecord(2, 2));
        Assert.Equal(swaps, view.Record.SwapRecords);
        ObjectPool<HatSwapRet>.Release(pooled);
        game.Restart();
        Seconds(0.1f);
        Assert.Equal(3, view.HatViews.Count);
        // The answer, the template and the three hats of this deal; the last deal's hats are gone.
        Assert.Equal(5, view.GetComponentsInChildren<HatView>(true).Length);
    }
}
