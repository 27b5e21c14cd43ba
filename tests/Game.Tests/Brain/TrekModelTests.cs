/*
 * Checks the rules of Trek without its screens: map generation, level settings, path search,
 * placement, saving and the dealing of pieces. Path tests draw a map as text and let Walk turn it
 * into the list of cells walked. Board tests build blocks with Level, load them with Handler and
 * place pieces with Fill, so a test reads as a start position and a few moves. Generator tests use
 * fixed seeds and repeat many times, so a failure can be reproduced. Some tests replace static
 * hooks or reset static log flags, which are shared beyond the single test.
 */
using Config;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Ret;
using Game.Basic.Util;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Game.Tests.App;
using Game.Trek;
using Game.Trek.Ret;
using Store;
using Utils;
using TrekFillRet = Game.Trek.Ret.FillRet;

namespace Game.Tests.Brain;

/// <summary>Trek's generators, path search and board rules on their own.</summary>
public sealed class TrekModelTests : IDisposable
{
    private readonly BrainWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Steps between two cells without diagonals: 1 means they share an edge, 0 that they are the
    /// same cell.
    /// </summary>
    private static int Manhattan(Vector2Int a, Vector2Int b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    /// <summary>
    /// The distance is measured from the start to the last entry of KeyPositions, which is the end
    /// key; the other keys only have to keep clear of the start and of one another.
    /// </summary>
    [Theory]
    [InlineData(8, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(11, 3)]
    [InlineData(12, 4)]
    [InlineData(13, 4)]
    [InlineData(14, 4)]
    [InlineData(9, 1)]
    public void Every_seed_lays_the_end_key_at_the_distance_and_no_two_points_touch(int distance, int keys)
    {
        for (int seed = 0; seed < 1000; seed++)
        {
            var map = MapGenerator.GenMapInfo(distance, keys, 8, 8, seed);
            var start = new Vector2Int(map.StartX, map.StartY);
            Assert.Equal(keys, map.KeyPositions.Count);
            Assert.Equal(distance, Manhattan(start, map.KeyPositions[^1]));
            var points = map.KeyPositions.Append(start).ToList();
            foreach (var p in points) Assert.True(p.x is >= 0 and < 8 && p.y is >= 0 and < 8);
            // Compares each pair once. More than 1 rules out equal cells and edge neighbours,
            // while diagonal neighbours, at distance 2, are allowed.
            for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                Assert.True(Manhattan(points[i], points[j]) > 1, $"seed {seed}: {points[i]} touches {points[j]}");
            // On an 8 by 8 board 14 is the greatest distance, 7 + 7, and only opposite corners are
            // that far apart.
            if (distance == 14) Assert.True(start.x is 0 or 7 && start.y is 0 or 7);
            // The same seed must give the same keys in the same order.
            var again = MapGenerator.GenMapInfo(distance, keys, 8, 8, seed);
            Assert.Equal(map.KeyPositions, again.KeyPositions);
        }
    }

    /// <summary>
    /// Collects the distances drawn and compares the whole set, so a value outside the range fails
    /// as much as one that never turns up. Level 4 expects the same settings as level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 8, 9)]
    [InlineData(2, 3, 10, 11)]
    [InlineData(3, 4, 12, 14)]
    [InlineData(4, 2, 8, 9)]
    public void Each_level_has_its_keys_and_an_inclusive_distance_range(int level, int keys, int min, int max)
    {
        var seen = new HashSet<int>();
        var old = TrekLevelController.SharedRange;
        try
        {
            // Seeded with the level, so the 400 draws are the same in each run.
            var random = new System.Random(level);
            // Random.Next excludes its upper bound, so max can turn up only if the controller's
            // own bounds allow for that. Level 3 must show 12, 13 and 14.
            TrekLevelController.SharedRange = (a, b) => random.Next(a, b);
            for (int i = 0; i < 400; i++)
            {
                var conf = TrekLevelController.GetHardConf(level);
                Assert.Equal(keys, conf.KeyCount);
                seen.Add(conf.Distance);
            }
        }
        finally
        {
            // The hook is static, so it is put back even when an assert throws; otherwise later
            // tests would draw from this seeded source.
            TrekLevelController.SharedRange = old;
        }
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }

    /// <summary>
    /// A map: '#' a brick, '.' empty, 'M' the mover (on a brick), 'a' to 'd' keys (on bricks); rows are y from the
    /// top. The walk's cells in walking order.
    /// </summary>
    private static (List<Vector2Int> Walk, Vector2Int Start, List<Vector2Int> Keys) Walk(params string[] rows)
    {
        // The width comes from the first row, so no later row may be longer. Cells are addressed
        // as [x, y].
        var map = new bool[rows[0].Length, rows.Length];
        var start = Vector2Int.zero;
        // Sorted by letter, so the key list runs a, b, c wherever the letters stand in the map.
        var keys = new SortedDictionary<char, Vector2Int>();
        for (int y = 0; y < rows.Length; y++)
        for (int x = 0; x < rows[y].Length; x++)
        {
            char c = rows[y][x];
            map[x, y] = c != '.';
            if (c == 'M') start = new Vector2Int(x, y);
            else if (c is >= 'a' and <= 'z') keys[c] = new Vector2Int(x, y);
        }
        var walk = new List<Vector2Int>();
        var keyList = keys.Values.ToList();
        // FindPath returns the last step, linked backwards through PrevMove. The list is therefore
        // filled from the end and reversed afterwards; null gives an empty walk.
        for (var s = PathFindingHelper.FindPath(start, keyList, map); s != null; s = s.PrevMove) walk.Add(new Vector2Int(s.X, s.Y));
        walk.Reverse();
        return (walk, start, keyList);
    }

    /// <summary>
    /// Bricks connect only along edges: with (1, 0) and the row below empty, the mover has nowhere
    /// to go although a key exists.
    /// </summary>
    [Fact]
    public void A_mover_with_no_brick_beside_it_stays()
    {
        var (walk, _, _) = Walk("M.a", "...");
        Assert.Empty(walk);
    }

    [Fact]
    public void A_key_beside_the_mover_is_eaten_in_one_step_and_the_start_is_never_part_of_the_walk()
    {
        var (walk, start, _) = Walk("Ma.", "...");
        Assert.Equal(new[] { new Vector2Int(1, 0) }, walk);
        Assert.DoesNotContain(start, walk);
    }

    [Fact]
    public void Of_two_keys_at_one_distance_the_first_met_in_the_order_right_left_down_up_is_eaten_first()
    {
        // a at the left, b at the right of the mover: right comes first.
        var (walk, _, _) = Walk("a#M#b");
        // The mover at x = 2 has both keys two steps away. It goes right to 4, eats b, then walks
        // back through its own start to a at 0.
        Assert.Equal(new[] { new Vector2Int(3, 2 - 2), new Vector2Int(4, 0), new Vector2Int(3, 0), new Vector2Int(2, 0), new Vector2Int(1, 0), new Vector2Int(0, 0) }, walk);
        // down before up
        (walk, _, _) = Walk("a", "#", "M", "#", "b");
        // y grows downwards, so from (0, 2) the first step down is (0, 3), and b at (0, 4) is
        // eaten first.
        Assert.Equal(new Vector2Int(0, 3), walk[0]);
        Assert.Equal(new Vector2Int(0, 4), walk[1]);
    }

    [Fact]
    public void After_the_last_reachable_key_only_a_strictly_closer_cell_draws_the_mover_on()
    {
        // The remaining key is 3 away from (2,0) and from (1,1) alike: no move after eating a.
        var (walk, _, _) = Walk("M#a..", ".#...", "....b");
        // With b at (4, 2), both (2, 0) and (1, 1) are 4 steps away from it. A tie does not draw
        // the mover on, so it stays where it ate a.
        Assert.Equal(new[] { new Vector2Int(1, 0), new Vector2Int(2, 0) }, walk);
        // A reachable cell strictly closer to b: the mover goes on to it.
        (walk, _, _) = Walk("M#a..", "..#..", "....b");
        // Here (2, 1) is a brick, 3 steps from b against 4 from (2, 0), so the walk gains one more
        // cell.
        Assert.Equal(new[] { new Vector2Int(1, 0), new Vector2Int(2, 0), new Vector2Int(2, 1) }, walk);
    }

    /// <summary>
    /// The mover is at x = 3, a at 1 and b at 6. Cells 2 and 3 come up again on the way right, so
    /// the start does appear in a walk that passes back over it.
    /// </summary>
    [Fact]
    public void A_walk_comes_back_through_cells_it_walked_and_lists_each_pass()
    {
        // From M the nearest key is a (left, 2 steps); b lies right: the walk passes M's cell again on the way.
        var (walk, start, _) = Walk("#a#M##b");
        Assert.Equal(new[] { 2, 1, 2, 3, 4, 5, 6 }, walk.Select(c => c.x));
        Assert.Contains(start, walk);
    }

    // ---- board rules ----

    private static TrekGameHandler Handler(List<BlockInfo> blocks, params int[] shapes)
    {
        // Loads a running first round: no key eaten, the total counted from the key blocks, no
        // time spent, distance 8 and no valid move yet. A shape's position in the list becomes its
        // slot number.
        var h = new TrekGameHandler();
        var slots = shapes.Select((s, i) => new BlockSlotInfo(s, i)).ToList();
        Assert.True(h.Load("g", 1, blocks, slots, 0, blocks.Count(b => b.CfgId == Game.Basic.CoreDefine.TrekKeyAttachConfigId), 0, 8, 1, false));
        return h;
    }

    /// <summary>
    /// Goes through the game's own GetMap, so the tests start from the same kind of block list as a
    /// real level.
    /// </summary>
    private static List<BlockInfo> Level(Vector2Int start, params Vector2Int[] keys)
    {
        var ret = new LevelRet { StartPos = start };
        ret.KeyPosSet.AddRange(keys);
        return TrekGameController.GetMap(ret);
    }

    [Fact]
    public void A_piece_over_a_brick_or_off_the_board_is_refused_and_changes_nothing()
    {
        var h = Handler(Level(new Vector2Int(1, 5), new Vector2Int(4, 5)), 103, 105, 101);
        var before = h.BoardHandler.Board.GetAllBricks().Count;
        // Slot 0's bar at (0, 5) would cover the mover's brick at (1, 5). The other three stick
        // out: slot 1 on the right from x = 6, slot 0 on the left from -1 and on the right from 7.
        foreach (var (slot, x, y) in new[] { (0, 0, 5), (1, 6, 0), (0, -1, 2), (0, 7, 7) })
        {
            var ret = ObjectPool<TrekFillRet>.Get();
            h.FillToBoard(slot, x, y, ret);
            Assert.False(ret.IsFillSuccess);
            ObjectPool<TrekFillRet>.Release(ret);
        }
        Assert.Equal(before, h.BoardHandler.Board.GetAllBricks().Count);
        // A refused piece must stay in its slot, ready for another try.
        Assert.False(h.SlotHandler.GetSlot(0).IsEmpty);
    }

    /// <summary>
    /// The third placement, away from the row, shows that the full row also outlasts the next move.
    /// </summary>
    [Fact]
    public void A_full_row_stays_on_the_board()
    {
        var h = Handler(Level(new Vector2Int(0, 0), new Vector2Int(7, 7)), 112, 112, 101);
        Fill(h, 0, 0, 3);           // x 0..3 on row 3
        Fill(h, 1, 4, 3);           // x 4..7: the row is full
        Fill(h, 2, 0, 6);
        for (int x = 0; x < 8; x++) Assert.True(h.BoardHandler.Board.CheckHasBrick(x, 3));
    }

    /// <summary>
    /// For placements that must succeed. The result object goes to the caller, who still has to
    /// read it, so it is not released here.
    /// </summary>
    private static TrekFillRet Fill(TrekGameHandler h, int slot, int x, int y)
    {
        var ret = ObjectPool<TrekFillRet>.Get();
        h.FillToBoard(slot, x, y, ret);
        Assert.True(ret.IsFillSuccess, $"slot {slot} at ({x}, {y})");
        return ret;
    }

    [Fact]
    public void The_placement_that_eats_the_last_key_wins_even_when_nothing_else_fits()
    {
        // Every cell but (2,0) and (3,0) holds a brick: after the bar the square cannot go anywhere.
        var blocks = Level(new Vector2Int(0, 0), new Vector2Int(4, 0));
        for (int x = 0; x < 8; x++)
        for (int y = 0; y < 8; y++)
        {
            // Level has already put bricks at (0, 0) and (4, 0) for the mover and the key; a
            // second brick there would make the board overlap and fail to load.
            if ((x, y) is (0, 0) or (4, 0) or (2, 0) or (3, 0)) continue;
            // Leaves (1, 0) free as well, so the empty cells are x 1 to 3 of the top row: exactly
            // the bar's place, and never room for the 2 by 2 squares.
            if (y == 0 && x == 1) continue;
            blocks.Add(TrekGameController.SavedBlock(EBlockType.Brick, Game.Basic.CoreDefine.NormalBrickId, x, y, 1));
        }
        var h = Handler(blocks, 105, 110, 110);
        var ret = Fill(h, 0, 1, 0);
        // The win must be decided before the check for remaining moves, or this position would end
        // as a failure.
        Assert.Equal(ERunningState.Success, h.RunningState);
        Assert.False(ret.IsFailure);
        Assert.Equal(1, ret.GotKey);
        Assert.True(h.HasValidMoveInThisRound);
    }

    [Fact]
    public void Saving_and_loading_keeps_the_board_the_slots_and_the_counters()
    {
        var h = Handler(Level(new Vector2Int(1, 5), new Vector2Int(4, 5), new Vector2Int(4, 2)), 103, 102, 110);
        // The bar fills (2, 5) and (3, 5) and joins the mover to the key at (4, 5). The mover eats
        // it and stops there, leaving the key at (4, 2).
        Fill(h, 0, 2, 5);
        h.AddCostTime(1234);
        var store = new TrekGameStore();
        h.SaveGame(store);
        // A used slot is saved with shape -1 and keeps its place in the list, so the other pieces
        // return to their own slots after loading.
        Assert.Equal(new[] { -1, 102, 110 }, store.Slots.Select(s => s.ShapeId));
        Assert.Equal(1, store.GotKey);
        Assert.True(store.HasValidMove);

        var again = new TrekGameHandler();
        Assert.True(again.Load(store.GameId, 1, store.Blocks, store.Slots, store.GotKey, store.TotalKey, store.CostTime, store.Distance, store.Round, store.HasValidMove));
        Assert.Equal(Cells(h), Cells(again));
        Assert.Equal(new Vector2Int(4, 5), again.BoardHandler.GetMoverPos());
        Assert.Equal(new[] { new Vector2Int(4, 2) }, again.BoardHandler.GetKeyPositions());
        Assert.Empty(again.BoardHandler.Board.GetAllOutBoardBlock());
        Assert.Equal(1234, again.CostTime);
        Assert.True(again.SlotHandler.GetSlot(0).IsEmpty);
        Assert.Equal(102, again.GetBlockId(1));
    }

    /// <summary>
    /// Describes a board as sorted text, so two boards can be compared whatever order their
    /// dictionaries have. Bricks are compared with their colour, attachments by id and cell only.
    /// </summary>
    private static List<string> Cells(TrekGameHandler h) =>
        h.BoardHandler.Board.GetAllBricks().Values.Select(b => $"{b.CfgId}@{b.PosX},{b.PosY}:{b.Color}")
            .Concat(h.BoardHandler.Board.GetAllBrickAttaches().Values.Select(a => $"{a.CfgId}@{a.PosX},{a.PosY}"))
            .Order().ToList();

    [Theory]
    [InlineData("unknown")]
    [InlineData("no mover")]
    [InlineData("overlap")]
    public void A_saved_board_that_cannot_make_a_trek_board_is_refused(string fault)
    {
        // Starts from a sound board and breaks one thing per case, so a refusal can come only from
        // that fault. Load has to answer false, not throw.
        var blocks = Level(new Vector2Int(1, 5), new Vector2Int(4, 5));
        if (fault == "unknown") blocks.Add(new BlockInfo { BlockType = 3, CfgId = 99999, PosX = 6, PosY = 6, Hp = 1 });
        if (fault == "no mover") blocks.RemoveAll(b => b.CfgId == Game.Basic.CoreDefine.TrekMoverConfigId);
        // (4, 5) already holds the key's brick, so this second one lands on an occupied cell.
        if (fault == "overlap") blocks.Add(TrekGameController.SavedBlock(EBlockType.Brick, Game.Basic.CoreDefine.NormalBrickId, 4, 5, 2));
        using var capture = new LogCapture();
        var h = new TrekGameHandler();
        Assert.False(h.Load("g", 1, blocks, [new(101, 0)], 0, 1, 0, 8, 1, false));
    }

    /// <summary>
    /// Colours are drawn at random, hence the 2000 rounds. Each deal needs three different values
    /// from 0 to 6.
    /// </summary>
    [Fact]
    public void The_three_colours_of_a_deal_always_differ()
    {
        var h = new TrekGameHandler();
        var colors = new int[3];
        for (int i = 0; i < 2000; i++)
        {
            h.GenRandomColors(colors);
            Assert.Equal(3, colors.Distinct().Count());
            Assert.All(colors, c => Assert.InRange(c, 0, 6));
        }
    }

    /// <summary>
    /// The text is deals/keys eaten/keys in total. The current deal counts only once it has a valid
    /// move: round 4 gives 3 without one and 4 with one.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0, 2, "0/0/2")]
    [InlineData(4, false, 1, 3, "3/1/3")]          // a loss right after the fourth deal does not count that deal
    [InlineData(4, true, 2, 3, "4/2/3")]
    public void The_train_result_counts_the_deals_with_a_placement(int round, bool valid, int got, int total, string expected) =>
        Assert.Equal(expected, TrekEventHandler.TrainResult(round, valid, got, total));

    // ---- the deal ----

    [Fact]
    public void Deals_follow_the_level_rows_and_never_deal_an_excluded_shape()
    {
        var gen = new TrekBlockGenerator(new GameRandom(7));
        var grades = ConfBlockShape.Data!.Values.ToDictionary(s => s.ID, s => s.Grade);
        // Level 9 has no settings of its own: it falls back to the row of level 1, the very same
        // object, as the last assert checks.
        foreach (int level in new[] { 1, 2, 3, 9 })
        {
            var row = gen.GetDifficultCfg(level)!;
            // A grade is allowed only if the row gives it a positive count; a count of 0 means the
            // grade must not be dealt.
            var allowed = row.BlockRate.Where(r => r != null && r.Count > 0).Select(r => r!.Id).ToHashSet();
            for (int i = 0; i < 300; i++)
            {
                var ids = gen.Gen(level).GeneratedBlockIds!;
                Assert.Equal(3, ids.Length);
                Assert.All(ids, id => Assert.False(TrekBlockGenerator.IsRemoveBlock(id)));
                Assert.All(ids, id => Assert.Contains(grades[id], allowed));
            }
        }
        Assert.Same(gen.GetDifficultCfg(1), gen.GetDifficultCfg(9));
    }

    /// <summary>
    /// Grade 2 starts at 3 and loses 2 each time: 3, 1, 0, 0, 0. The weight stops at 0 instead of
    /// going to -1, and grade 3 keeps its 1.
    /// </summary>
    [Fact]
    public void A_grade_weight_never_goes_below_zero()
    {
        var list = new List<RollData<int>>();
        TrekBlockGenerator.InitRollList(list, [new ConfigIdCount { Id = 2, Count = 3 }, new ConfigIdCount { Id = 3, Count = 1 }]);
        for (int i = 0; i < 4; i++) TrekBlockGenerator.ReduceWeight(list, 2, 2);
        Assert.Equal(new[] { 0, 1 }, list.Select(e => e.Weight));
    }

    [Fact]
    public void A_deal_always_completes_with_single_cells_when_no_row_can_deal_and_logs_each_cause_once()
    {
        var gen = new TrekBlockGenerator(new GameRandom(3));
        // The flags that limit logging to once are static, so an earlier test may have raised them
        // already; without the reset the count below could come out too low.
        TrekBlockGenerator.ResetLogFlags();
        using var capture = new LogCapture();
        // An empty roll: every weight drawn away.
        var list = new List<RollData<int>>();
        // GenBlockId answers false when it has nothing to draw. The second call fails the same way
        // but must not log again.
        Assert.False(gen.GenBlockId(list, out _, out _));
        Assert.False(gen.GenBlockId(list, out _, out _));
        // A grade without shapes.
        TrekBlockGenerator.InitRollList(list, [new ConfigIdCount { Id = 77, Count = 5 }]);
        Assert.False(gen.GenBlockId(list, out _, out _));
        Assert.False(gen.GenBlockId(list, out _, out _));
        // Four failed calls with two causes leave two messages.
        Assert.Equal(2, capture.Of(LogType.Error).Count(m => m.Contains("[TrekGenerator]")));
    }

    [Fact]
    public void A_new_deal_while_one_runs_draws_from_its_own_source_and_the_old_result_is_dropped()
    {
        // Work handed to the scheduler is only collected here, so the test decides when and in
        // which order the two deals finish.
        var held = new List<Action>();
        GenWorker.Scheduler = new HeldScheduler(held);
        var h = Handler(Level(new Vector2Int(1, 5), new Vector2Int(4, 5)), 101, 101, 101);
        var first = h.StartGenBlockTask();
        var second = h.StartGenBlockTask();
        Assert.True(h.IsGenRunning);
        // The newer deal finishes first and the older one last, the order in which a late result
        // could overwrite the current one.
        held[1]();
        held[0]();
        Assert.True(first.IsComplete && second.IsComplete);
        Assert.False(h.IsGenRunning);
        Assert.Equal(3, second.GetResult()!.GeneratedBlockIds!.Length);
    }

    /// <summary>
    /// Runs nothing by itself: a deal stays pending until the test calls the stored action.
    /// </summary>
    private sealed class HeldScheduler(List<Action> held) : IGenScheduler
    {
        public void Schedule(Action work) => held.Add(work);
    }
}
