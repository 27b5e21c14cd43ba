/*
 * Checks that a board survives being written out and read back, and that loading copes with
 * damaged data. BusyBoard builds a board with plain, damaged, large and invincible bricks, two
 * attachments and one block in the out-of-board store. StoreBoard turns it into two lists of
 * BlockInfo, a test may send those through JSON or spoil them, and Load rebuilds a board from
 * them. Describe reduces a board to text, so two boards count as equal when their strings match.
 * The last two tests leave saving aside and cover an unknown slot shape and a map change.
 */
using Engine;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Game.Basic.GameRet;
using Game.MorvikCore.Ret;
using Utils;
using static Game.Tests.Board.BoardFixture;

namespace Game.Tests.Board;

public class BoardSaveLoadTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the configuration is set up again
    /// before each fact and each theory row.
    /// </summary>
    public BoardSaveLoadTests() => Setup();

    /// <summary>
    /// Keeps both lists in one object so that a single JSON text carries the bricks with their
    /// attachments and the out-of-board blocks.
    /// </summary>
    private sealed class SavedBoard
    {
        public List<BlockInfo> Blocks = new();
        public List<BlockInfo> OutBoardBlocks = new();
    }

    /// <summary>A description of everything a player could see of the board: cells, colours, hit points,
    /// attachments with their lock, the out-of-board store and the full lines.</summary>
    private static string Describe(BoardHandler handler)
    {
        // Ids are left out on purpose, because loaded blocks receive new ones. Bricks are sorted
        // by position so that the order in which they were added cannot make equal boards look
        // different.
        var parts = new List<string>();
        foreach (var brick in handler.GetAllBrick().Values.OrderBy(b => (b.PosX, b.PosY)))
        {
            // The lock letter appears only for shells. The unlocked shell on the damaged brick of
            // BusyBoard gives a cell starting "2,2:20003/2/" and ending "+30010/2U".
            var attach = brick.Attach == null ? "" :
                $"+{brick.Attach.CfgId}/{brick.Attach.Hp}{(brick.Attach is ShellBrickAttach s ? (s.IsLocked ? "L" : "U") : "")}";
            parts.Add($"{brick.PosX},{brick.PosY}:{brick.CfgId}/{brick.Hp}/{brick.Color}{attach}");
        }
        foreach (var block in handler.GetAllOutBoardBlocks().Values)
        {
            parts.Add($"out:{block.CfgId}/{block.Hp}/{block.State}");
        }
        parts.Add(FullLines(handler.Board));
        // The repair test counts the parts by splitting on spaces, so a brick's part must not
        // contain one.
        return string.Join(" ", parts);
    }

    private static BoardHandler BusyBoard()
    {
        var handler = NewBoard();
        // Fills row 7 completely, with colours 0 to 6 and then 0 again at x = 7. The full row is
        // what makes the line report end in "Y:7".
        for (var x = 0; x < 8; x++) Put(handler, x, 7, Plain, x % 7);
        // Hit points below the configured 3 show whether a load keeps the saved value or falls
        // back to the configuration.
        Put(handler, 2, 2, Hp3, 3).Hp = 2;
        Put(handler, 4, 4, Big2x2, 5);
        Put(handler, 6, 1, Invincible, 6);
        // A new shell is locked, so it has to act once before the saved state differs from the
        // default. Calling the shell directly keeps the other blocks out of this round.
        var shell = (ShellBrickAttach)Hang(handler, 2, 2, Shell2);
        var round = ObjectPool<BehaviorResult>.Get();
        shell.OnBehavior(round, handler.Board, new GameRandom(1)); // unlock it
        ObjectPool<BehaviorResult>.Release(round);
        Hang(handler, 6, 1, Attach2).Hp = 1;
        handler.Board.AddBlockToOutBoard(Block.Create(Gopher));
        return handler;
    }

    [Fact]
    public void Save_to_JSON_and_load_back_gives_an_equal_board()
    {
        var handler = BusyBoard();
        var saved = new SavedBoard();
        // Eleven bricks and two attachments go to the first list, the gopher to the second.
        handler.StoreBoard(saved.Blocks, saved.OutBoardBlocks);
        var json = JsonHelper.Encode(saved);
        Assert.DoesNotContain("BossInfo", json);

        var decoded = JsonHelper.Decode<SavedBoard>(json)!;
        var restored = NewBoard();
        Assert.True(restored.Load(decoded.Blocks, decoded.OutBoardBlocks));
        Assert.Equal(Describe(handler), Describe(restored));
        Assert.Contains("+30010/2U", Describe(restored));
        Assert.Contains("out:30020/1/OutBoard", Describe(restored));
        Assert.Contains("X: Y:7", Describe(restored));
        // Load creates new blocks instead of reusing ids, so code holding an id from before a load
        // can't use it to find the brick afterwards.
        Assert.Empty(restored.GetAllBrick().Keys.Intersect(handler.GetAllBrick().Keys)); // fresh ids

        // Saving the restored board must reproduce the same text. This is stricter than Describe,
        // since it also compares the order of the records and each field that is written to the
        // JSON.
        var again = new SavedBoard();
        restored.StoreBoard(again.Blocks, again.OutBoardBlocks);
        Assert.Equal(json, JsonHelper.Encode(again));
    }

    [Fact]
    public void The_running_game_record_round_trips_through_the_save_tree_JSON()
    {
        // Uses the StoreBoard overload that takes the whole game record, then loads from that
        // record's own two lists after the JSON step.
        var handler = BusyBoard();
        var record = new global::Store.BasicPlayStore();
        record.Blocks.Add(new BlockInfo { CfgId = 1 }); // stale content is replaced
        handler.StoreBoard(record);
        var decoded = JsonHelper.Decode<global::Store.BasicPlayStore>(JsonHelper.Encode(record))!;
        var restored = NewBoard();
        Assert.True(restored.Load(decoded.Blocks, decoded.OutBoardBlocks));
        Assert.Equal(Describe(handler), Describe(restored));
    }

    [Fact]
    public void Bricks_come_first_in_the_save_and_an_attachment_listed_first_still_loads()
    {
        var handler = BusyBoard();
        var saved = new SavedBoard();
        handler.StoreBoard(saved.Blocks, saved.OutBoardBlocks);
        // Type 3 marks a brick and 4 an attachment. The eleven bricks are the eight of row 7 plus
        // those at (2,2), (4,4) and (6,1).
        Assert.Equal(new[] { 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 4, 4 }, saved.Blocks.Select(b => b.BlockType));
        // Reversing puts both attachments ahead of the bricks that carry them, so Load can't
        // depend on the order of the list to find a carrier.
        saved.Blocks.Reverse();
        var restored = NewBoard();
        Assert.True(restored.Load(saved.Blocks, saved.OutBoardBlocks));
        Assert.Equal(Describe(handler), Describe(restored));
    }

    [Fact]
    public void Absent_lists_give_an_empty_board_of_plain_plots()
    {
        var handler = BusyBoard();
        var saved = new SavedBoard();
        handler.StoreBoard(saved.Blocks, saved.OutBoardBlocks);
        // One missing list is enough: the brick list is present here, yet no brick is loaded. The
        // call still reports success, and it runs on the busy board itself, so the old contents
        // must go as well.
        Assert.True(handler.Load(saved.Blocks, null));
        Assert.Equal(0, handler.GetFillCount());
        // The board is 8 by 8, so all 64 cells must have a plot again.
        Assert.Equal(64, handler.GetAllPlots().Count);
        Assert.Empty(handler.GetAllOutBoardBlocks());
    }

    /// <summary>
    /// Each row spoils one thing about a record. xUnit reads this data before it constructs the
    /// class, so it may hold only ids and plain records, not blocks that need the configuration.
    /// The overlapping brick at (7,7) has colour 0 and 1 hit point, just like the saved brick there
    /// (7 % 7 = 0), so the description is the same whichever of the two is kept.
    /// </summary>
    public static TheoryData<string, BlockInfo> CorruptRecords => new()
    {
        { "unknown configuration", new BlockInfo { CfgId = 55555, Hp = 1, BlockType = 3, PosX = 0, PosY = 0 } },
        { "unknown logic type", new BlockInfo { CfgId = UnknownLogic, Hp = 1, BlockType = 3 } },
        { "attachment saved as a brick", new BlockInfo { CfgId = Attach1, Hp = 1, BlockType = 3, PosX = 1, PosY = 1 } },
        { "brick saved as an attachment", new BlockInfo { CfgId = Plain, Hp = 1, BlockType = 4, PosX = 7, PosY = 7 } },
        { "off the board", new BlockInfo { CfgId = Plain, Hp = 1, BlockType = 3, PosX = 8, PosY = 0 } },
        { "negative position", new BlockInfo { CfgId = Plain, Hp = 1, BlockType = 3, PosX = -1, PosY = 3 } },
        { "big brick hanging over", new BlockInfo { CfgId = Big2x2, Hp = 1, BlockType = 3, PosX = 7, PosY = 3 } },
        { "overlapping brick", new BlockInfo { CfgId = Plain, Hp = 1, BlockType = 3, PosX = 7, PosY = 7 } },
        { "attachment without a brick", new BlockInfo { CfgId = Attach1, Hp = 1, BlockType = 4, PosX = 3, PosY = 3 } },
        { "second attachment on one brick", new BlockInfo { CfgId = Attach1, Hp = 1, BlockType = 4, PosX = 2, PosY = 2 } },
        { "attachment off the board", new BlockInfo { CfgId = Attach1, Hp = 1, BlockType = 4, PosX = 9, PosY = 9 } },
    };

    [Theory]
    [MemberData(nameof(CorruptRecords))]
    public void A_corrupt_record_is_skipped_and_logged_and_the_rest_loads(string what, BlockInfo bad)
    {
        var handler = BusyBoard();
        var saved = new SavedBoard();
        handler.StoreBoard(saved.Blocks, saved.OutBoardBlocks);
        var expected = Describe(handler);
        // Bad attachment records go last, so that the second attachment meets a brick already
        // holding its shell. The others go first, which shows that an early failure does not stop
        // the records after it.
        saved.Blocks.Insert(what.Contains("attachment") && bad.BlockType == 4 ? saved.Blocks.Count : 0, bad);

        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }
        // The log event is static, so the handler has to be removed even if Load throws; otherwise
        // it would go on collecting messages from other tests.
        Debug.LogMessageReceived += OnLog;
        bool ok;
        var restored = NewBoard();
        try
        {
            ok = restored.Load(saved.Blocks, saved.OutBoardBlocks);
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        Assert.True(ok, what);
        Assert.Equal(expected, Describe(restored));
        // One bad record must give exactly one error, without follow-up errors for the records
        // around it.
        Assert.Single(errors);
        Assert.StartsWith("[BoardHandler]", errors[0]);
    }

    /// <summary>
    /// Unlike the corrupt records, these are kept with the value moved to the nearest allowed one.
    /// Colours run from 0 to 6, so 7 becomes 6 (SkyBlue) and -4 becomes 0 (Blue). Hit points of 0
    /// or less become 1, not the configured amount: the brick configured with 3 comes back with 1.
    /// </summary>
    public static TheoryData<string, BlockInfo, string> RepairedRecords => new()
    {
        { "colour above the palette", new BlockInfo { CfgId = Plain, Hp = 1, BlockType = 3, PosX = 3, PosY = 3, Color = 7 }, "3,3:10001/1/SkyBlue" },
        { "colour far above the palette", new BlockInfo { CfgId = Plain, Hp = 1, BlockType = 3, PosX = 3, PosY = 3, Color = int.MaxValue }, "3,3:10001/1/SkyBlue" },
        { "negative colour", new BlockInfo { CfgId = Plain, Hp = 1, BlockType = 3, PosX = 3, PosY = 3, Color = -4 }, "3,3:10001/1/Blue" },
        { "brick without hit points", new BlockInfo { CfgId = Hp3, Hp = 0, BlockType = 3, PosX = 3, PosY = 3, Color = 2 }, "3,3:20003/1/Yellow" },
        { "brick with negative hit points", new BlockInfo { CfgId = Plain, Hp = -7, BlockType = 3, PosX = 3, PosY = 3, Color = 2 }, "3,3:10001/1/Yellow" },
        { "attachment without hit points", new BlockInfo { CfgId = Attach2, Hp = 0, BlockType = 4, PosX = 0, PosY = 7 }, "0,7:10001/1/Blue+30002/1" },
    };

    [Theory]
    [MemberData(nameof(RepairedRecords))]
    public void An_out_of_range_value_is_clamped_with_a_warning_and_the_rest_loads(string what, BlockInfo bad, string expectedCell)
    {
        var handler = BusyBoard();
        var saved = new SavedBoard();
        handler.StoreBoard(saved.Blocks, saved.OutBoardBlocks);
        saved.Blocks.Add(bad);

        var restored = NewBoard();
        using (var log = new Game.Tests.App.LogCapture())
        {
            Assert.True(restored.Load(saved.Blocks, saved.OutBoardBlocks), what);
            // The log must hold a single entry, so a repair that also reported an error would fail
            // here.
            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogType.Warning, warning.Type);
            Assert.StartsWith("[BoardHandler]", warning.Message);
        }
        var described = Describe(restored);
        // The added space pins the end of the cell's text, so that an unexpected attachment or a
        // longer number can't pass as a match.
        Assert.Contains(expectedCell + " ", described);
        // An added brick contributes one more part, while an added attachment only lengthens the
        // text of the brick at (0,7). An equal count otherwise shows that nothing was lost.
        Assert.Equal(Describe(handler).Split(' ').Length + (bad.BlockType == 3 ? 1 : 0), described.Split(' ').Length);


        // The repaired board saves in range.
        var again = new SavedBoard();
        restored.StoreBoard(again.Blocks, again.OutBoardBlocks);
        Assert.All(again.Blocks, b => Assert.True(b.Hp > 0 && b.Color is >= 0 and <= 6, what));
    }

    [Fact]
    public void An_unknown_out_of_board_record_and_null_records_are_skipped()
    {
        // One usable record in each list is enough for success, and the unusable ones beside it
        // cost nothing but themselves.
        var restored = NewBoard();
        var blocks = new List<BlockInfo> { null!, new() { CfgId = Plain, Hp = 1, BlockType = 3, PosX = 1, PosY = 1 } };
        var outs = new List<BlockInfo> { new() { CfgId = 55555, BlockType = 4 }, new() { CfgId = Gopher, Hp = 1, BlockType = 4 } };
        Assert.True(restored.Load(blocks, outs));
        Assert.Equal(1, restored.GetFillCount());
        Assert.Single(restored.GetAllOutBoardBlocks());
    }

    [Fact]
    public void A_save_of_which_nothing_can_be_rebuilt_is_reported_as_a_failure()
    {
        var restored = NewBoard();
        // This brick must be gone after the failed load, which shows that failure leaves an empty
        // board and does not bring back the previous one.
        Put(restored, 0, 0);
        var blocks = new List<BlockInfo>
        {
            new() { CfgId = 55555, Hp = 1, BlockType = 3 },
            new() { CfgId = Plain, Hp = 1, BlockType = 3, PosX = 20, PosY = 20 },
        };
        Assert.False(restored.Load(blocks, new()));
        Assert.Equal(0, restored.GetFillCount());
        Assert.Equal(64, restored.GetAllPlots().Count);
        // the board still plays after the failure
        for (var x = 1; x < 8; x++) Put(restored, x, 0);
        // With x = 1 to 7 filled, the single cell at (0,0) completes row 0. Clearing it proves
        // that the plots were rebuilt in a usable state.
        var ret = ObjectPool<Game.Basic.Ret.FillDetailsRet>.Get();
        Assert.True(restored.Fill(0, 0, Piece((0, 0)), ret, false));
        Assert.Equal(new[] { 0 }, ret.Main.ClearLineY);
        ObjectPool<Game.Basic.Ret.FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void An_empty_save_is_a_success()
    {
        // Load returns false only when there were records and none could be used; with no records
        // nothing was lost.
        var restored = NewBoard();
        Assert.True(restored.Load(new(), new()));
    }

    [Fact]
    public void A_saved_slot_with_an_unknown_shape_becomes_an_empty_slot()
    {
        // The JSON itself decodes without trouble. It is ResetBlockId that meets the unknown shape
        // and leaves the slot empty instead of throwing.
        var info = JsonHelper.Decode<BlockSlotInfo>("{\"ShapeId\":9876,\"Color\":2}")!;
        var slot = new BlockSlot(0);
        slot.ResetBlockId(info.ShapeId, info.Color);
        Assert.True(slot.IsEmpty);
    }

    [Fact]
    public void A_map_change_replaces_special_bricks_and_attachments()
    {
        var handler = BusyBoard();
        var map = new LevelMapCfg();
        map.Blocks.Add(new BlockInfo { CfgId = Hp3, Hp = 3, BlockType = 3, PosX = 0, PosY = 7 });
        // This cell lies under the 2x2 brick placed at (4,4), so the old special bricks have to be
        // removed before the map's bricks are added.
        map.Blocks.Add(new BlockInfo { CfgId = Boss, Hp = 1, BlockType = 3, PosX = 5, PosY = 5 });
        var ret = ObjectPool<ChangeBossResult>.Get();
        handler.ChangeMap(map, ret);
        Assert.Empty(handler.GetAllBrickAttaches());
        Assert.Equal(2, ret.AddedBlocks.Count);
        // shell, attachment, then the special bricks (Hp3, Big2x2, Invincible) and the plain brick at (0,7)
        Assert.Equal(6, ret.RemovedBlocks.Count);
        Assert.Equal(Hp3, handler.Board.GetBrick(0, 7)!.CfgId);
        Assert.Equal(9, handler.GetAllBrick().Count); // seven plain bricks of row 7, the map brick at (0,7), the boss
        ObjectPool<ChangeBossResult>.Release(ret);
    }
}
