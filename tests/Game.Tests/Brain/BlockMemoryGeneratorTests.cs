/*
 * Checks the generator that picks and places the blocks of a Memory round, with no page or view
 * involved. Most tests fill a BlockMemoryGameData, run PickAndPosBlock on it and examine the board
 * left in BoardBlockList; others call the budget, pick or placement step alone. Level builds data
 * from a real level and HostileRound swaps in a table of large shapes. The config tables and the
 * engine's random source are shared static state, so the constructor loads and seeds them and
 * Dispose restores them.
 */
using Config;
using Engine;
using Game.BlockMemory;
using Game.Testing;
using Game.Tests.Classic;

namespace Game.Tests.Brain;

/// <summary>The Memory round generator over the shipped tables and a hostile block table.</summary>
public sealed class BlockMemoryGeneratorTests : IDisposable
{
    private readonly BlockMemoryGenBlockHandler _gen = new();

    /// <summary>
    /// Copies of the ID and Type of each row, taken before a test can replace the table; Dispose
    /// rebuilds the table from them.
    /// </summary>
    private readonly List<Dictionary<string, object?>> _shippedBlocks;

    public BlockMemoryGeneratorTests()
    {
        ClassicWorld.LoadConfig();
        _shippedBlocks = ConfBlockMemoryBlock.Data!.Values.Select(r => new Dictionary<string, object?> { ["ID"] = r.ID, ["Type"] = r.Type }).ToList();
        // A fixed seed makes the random picks of each test repeatable.
        Engine.Random.InitState(7);
    }

    public void Dispose()
    {
        // A test that swapped the block table gets the shipped rows back; the shared random source is unseeded again.
        ConfBlockMemoryBlock.Create(new ConfigLoader(_shippedBlocks.Count, new RowLoader(_shippedBlocks)));
        Engine.Random.Reset();
    }

    /// <summary>
    /// A round ends with one tap, so the round to generate is one past the taps given: two taps
    /// mean round 3.
    /// </summary>
    private static BlockMemoryGameData Level(int levelId, params BlockInfo[] taps)
    {
        var data = new BlockMemoryGameData();
        data.Init("g", levelId, 1, 1);
        foreach (var t in taps) data.AddClickedBlock(t);
        data.RoundNum = taps.Length + 1;
        return data;
    }

    /// <summary>
    /// Takes the size from the shape table and the type from the block table, so the id must exist
    /// in both.
    /// </summary>
    private static BlockInfo Row(int id, int color) =>
        new(id, color, ConfBlockShape.Get(id)!.Count, ConfBlockMemoryBlock.Get(id)!.Type);

    /// <summary>
    /// Null shape entries are skipped. In the others Id is the x offset and Count the y offset from
    /// the block's position: a block at (3, 2) with an entry of Id 1 and Count 0 covers (4, 2).
    /// </summary>
    private static IEnumerable<(int X, int Y)> Cells(BoardBlockInfo b) =>
        ConfBlockShape.Get(b.Block.Id)!.Shape.Where(o => o != null).Select(o => (b.RowCol.x + o!.Id, b.RowCol.y + o.Count));

    /// <summary>Every cell of every block on the board, none twice; true when two blocks touch by an edge.</summary>
    private static bool Touching(List<BoardBlockInfo> blocks)
    {
        // Maps each cell to the index of its block. The assertions while filling it hold even for
        // callers that ignore the result: cells lie within 0 to 7 and no two blocks share one.
        var owner = new Dictionary<(int, int), int>();
        for (int i = 0; i < blocks.Count; i++)
            foreach (var c in Cells(blocks[i]))
            {
                Assert.InRange(c.Item1, 0, 7);
                Assert.InRange(c.Item2, 0, 7);
                Assert.True(owner.TryAdd(c, i), $"two blocks on cell {c}");
            }
        // Looking only at the next cell in x and in y is enough, since a touching pair is found
        // from one of its two cells. Contact at a corner does not count.
        foreach (var ((x, y), i) in owner)
            foreach (var n in new[] { (x + 1, y), (x, y + 1) })
                if (owner.TryGetValue(n, out int j) && j != i) return true;
        return false;
    }

    // The budget of each pick: the level's average times the blocks then on the board, in single precision with ties
    // to even, less the cells already there. Every target of the three averages, k = blocks after the pick.
    [Theory]
    [InlineData(7, 1, 4)] [InlineData(7, 2, 7)] [InlineData(7, 3, 10)] [InlineData(7, 4, 14)] [InlineData(7, 5, 18)] [InlineData(7, 6, 21)] [InlineData(7, 7, 24)]
    [InlineData(6, 1, 4)] [InlineData(6, 2, 9)] [InlineData(6, 3, 13)] [InlineData(6, 4, 18)] [InlineData(6, 5, 22)] [InlineData(6, 6, 26)]
    [InlineData(5, 1, 5)] [InlineData(5, 2, 10)] [InlineData(5, 3, 16)] [InlineData(5, 4, 21)] [InlineData(5, 5, 26)]
    public void The_cumulative_cell_targets_round_in_single_precision_with_ties_to_even(int maxBlocks, int k, int target)
    {
        // The second argument is the number of blocks already placed, k - 1. The budget may go
        // below zero: for (7, 2, 7) it is 7 on an empty count and 7 - 8 = -1 with eight cells
        // taken.
        Assert.Equal(target, BlockMemoryGenBlockHandler.GetBudget(maxBlocks, k - 1, 0));
        Assert.Equal(target - 8, BlockMemoryGenBlockHandler.GetBudget(maxBlocks, k - 1, 8));
    }

    /// <summary>
    /// The 40 cells passed as already placed do not lower the 99, unlike in the levels that have an
    /// average.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_level_whose_last_round_has_no_average_gives_every_pick_the_budget_99(int maxBlocks) =>
        Assert.Equal(99, BlockMemoryGenBlockHandler.GetBudget(maxBlocks, 3, 40));

    [Fact]
    public void A_pick_over_budget_takes_the_smallest_candidate_and_never_a_tapped_id_or_category()
    {
        // Eight cells on a seven-block level after two blocks: the third pick's budget is 10 - 8 = 2.
        var data = Level(3, Row(110, 0), Row(104, 1));
        // PickUpBlock is called directly here, so Init must first give the generator the level
        // whose taps it has to avoid.
        _gen.Init(data);
        // The smallest size still allowed, worked out from the tables without the generator:
        // tapped ids and their categories are left out.
        int smallest = ConfBlockMemoryBlock.Data!.Values
            .Where(r => r.ID != 110 && r.ID != 104 && r.Type != ConfBlockMemoryBlock.Get(110)!.Type && r.Type != ConfBlockMemoryBlock.Get(104)!.Type)
            .Min(r => ConfBlockShape.Get(r.ID)!.Count);
        for (int i = 0; i < 50; i++)
        {
            var pick = _gen.PickUpBlock(7, 2, 8, 5)!;
            Assert.Equal(5, pick.Block.Color);
            Assert.NotEqual(ConfBlockMemoryBlock.Get(110)!.Type, pick.Block.Type);
            Assert.NotEqual(ConfBlockMemoryBlock.Get(104)!.Type, pick.Block.Type);
            // Max covers both outcomes: a pick within the budget of 2, or, if no allowed block is
            // that small, one of the smallest.
            Assert.True(pick.Block.Size <= Math.Max(2, smallest), $"picked {pick.Block.Id} of {pick.Block.Size} cells");
            Assert.Equal(ConfBlockShape.Get(pick.Block.Id)!.Count, pick.Block.Size);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    public void A_rounds_board_keeps_the_tapped_blocks_and_adds_new_ones_of_new_shapes_categories_and_colours(int levelId, int round)
    {
        var shipped = ConfBlockMemoryBlock.Data!.Values.ToList();
        for (int run = 0; run < 40; run++)
        {
            // Starts at a different row in each of three runs, takes every third row and keeps one
            // per category, so the taps never clash with each other. Round 4 gets three taps,
            // coloured 0, 1 and 2.
            var taps = shipped.Where((r, i) => i % 3 == run % 3).GroupBy(r => r.Type).Select(g => g.First())
                .Take(round - 1).Select((r, i) => Row(r.ID, i)).ToArray();
            var data = Level(levelId, taps);
            _gen.PickAndPosBlock(data);
            var board = data.BoardBlockList;
            Assert.Equal(data.RoundBlockNumsList[round - 1], board.Count);
            // The tapped blocks come first on the board, in the order they were tapped; the new
            // ones follow.
            Assert.Equal(taps, board.Take(taps.Length).Select(b => b.Block));
            Assert.Equal(board.Count, board.Select(b => b.Block.Id).Distinct().Count());
            Assert.Equal(board.Count, board.Select(b => b.Block.Type).Distinct().Count());
            Assert.Equal(board.Count, board.Select(b => b.Block.Color).Distinct().Count());
            Assert.All(board, b => Assert.Equal(ConfBlockMemoryBlock.Get(b.Block.Id)!.Type, b.Block.Type));
            Assert.False(Touching(board), "the shipped levels always fit without contact");
            Assert.Equal(0, _gen.LastRepicks);
        }
    }

    [Fact]
    public void Blocks_that_cannot_all_stand_apart_are_placed_touching_but_never_overlapping()
    {
        // Six 2 x 2 squares stand apart easily on the 8 x 8 board; ten cannot (at most nine ever can).
        var square = ConfBlockShape.Data!.Values.First(s => s.Count == 4 && s.Shape.All(o => o == null || (o.Id is 0 or 1 && o.Count is 0 or 1)));
        // GenPos only places blocks, so the picker's rule of distinct shapes does not apply and
        // all of them can share one id.
        var apart = Enumerable.Range(0, 6).Select(i => new BoardBlockInfo(new BlockInfo(square.ID, i % 7, 4, i))).ToList();
        Assert.True(_gen.GenPos(apart));
        Assert.False(Touching(apart));
        var crowd = Enumerable.Range(0, 10).Select(i => new BoardBlockInfo(new BlockInfo(square.ID, i % 7, 4, i))).ToList();
        // The call still succeeds with ten squares, because contact is accepted when standing
        // apart is impossible.
        Assert.True(_gen.GenPos(crowd));
        Assert.True(Touching(crowd));
    }

    /// <summary>Seven categories of four- and five-cell shapes only, two shapes each, and a level of one seven-block round.</summary>
    private static BlockMemoryGameData HostileRound()
    {
        // Fourteen shapes over seven categories put shapes i and i + 7 together. A round of seven
        // blocks with distinct categories must then take one from each.
        var big = ConfBlockShape.Data!.Values.Where(s => s.Count >= 4 && s.Count <= 5).Select(s => s.ID).Take(14).ToArray();
        var rows = big.Select((id, i) => new Dictionary<string, object?> { ["ID"] = id, ["Type"] = i % 7 + 1 }).ToList();
        ConfBlockMemoryBlock.Create(new ConfigLoader(rows.Count, new RowLoader(rows)));
        var data = new BlockMemoryGameData { RoundNum = 1, MaxBlockNum = 99, TotalRound = 1 };
        data.RoundBlockNumsList.Add(7);
        return data;
    }

    [Fact]
    public void On_a_hostile_table_each_search_stops_at_its_budget_and_the_round_still_places_seven_blocks()
    {
        var data = HostileRound();
        for (int run = 0; run < 20; run++)
        {
            _gen.PickAndPosBlock(data);
            Assert.Equal(7, data.BoardBlockList.Count);
            // Called for its assertions on bounds and overlap; contact itself is allowed on this
            // table.
            Touching(data.BoardBlockList);
            // Without a re-pick at most two searches run, one apart and one touching, each limited
            // by Budget. A re-pick starts further searches, so the bound is tested only when there
            // was none.
            if (_gen.LastRepicks == 0) Assert.True(_gen.LastSearchNodes <= 2 * _gen.Budget, $"{_gen.LastSearchNodes} placement tests");
        }
    }

    [Fact]
    public void When_both_searches_run_out_the_new_blocks_are_picked_again_from_the_smallest()
    {
        var data = HostileRound();
        int smallest = ConfBlockMemoryBlock.Data!.Values.Min(r => ConfBlockShape.Get(r.ID)!.Count);
        // Fewer placement tests than blocks: both searches fail, and so do both after the re-pick.
        _gen.Budget = 5;
        for (int run = 0; run < 10; run++)
        {
            _gen.PickAndPosBlock(data);
            // Even with the searches failing after the re-pick, the round ends with seven blocks
            // of distinct categories and no overlap.
            Assert.Equal(2, _gen.LastRepicks);
            Assert.Equal(7, data.BoardBlockList.Count);
            Assert.Equal(7, data.BoardBlockList.Select(b => b.Block.Type).Distinct().Count());
            Assert.All(data.BoardBlockList, b => Assert.Equal(smallest, b.Block.Size));
            Touching(data.BoardBlockList);
        }
    }

    [Fact]
    public void Rounds_seeded_through_the_engines_random_source_repeat()
    {
        // Seeds first and then uses a new handler, so the seed and the level data alone decide the
        // result. The tuples compare by value, so equal lists mean the same blocks, colours and
        // positions.
        List<(int, int, Vector2Int)> Round(int seed)
        {
            Engine.Random.InitState(seed);
            var data = Level(3, Row(101, 2), Row(110, 4));
            new BlockMemoryGenBlockHandler().PickAndPosBlock(data);
            return data.BoardBlockList.Select(b => (b.Block.Id, b.Block.Color, b.RowCol)).ToList();
        }
        Assert.Equal(Round(11), Round(11));
        Assert.NotEqual(Round(11), Round(12));
    }
}
