/*
 * Plays the classic game in a simulated world, saves it, restarts the application and checks what
 * the resumed game contains, also for damaged records. The second half covers preset first rounds,
 * whose JSON lives in _files and reaches the game through the static
 * FirstRoundConfigHelper.TextLoader. Manifest and Level write those entries, and FirstRounds then
 * selects a group and loads its manifest, so they have to run in that order. Progress through the
 * levels is kept in the store's FirstRoundStore, which the tests read through Root().
 */
using AndroidSim.Kits;
using Engine;
using Game.Basic;
using Game.Basic.FirstRound;
using Game.Basic.Ret;
using Game.Classic.State;
using Services;
using Store;
using Utils;

namespace Game.Tests.Classic;

/// <summary>Save, application restart and resume; preset first rounds.</summary>
public sealed class ClassicSaveAndFirstRoundTests : IDisposable
{
    /// <summary>
    /// Not readonly, because a restart returns a new world that the test must assign back here.
    /// Handlers taken from the old world do not show the resumed game, and Dispose ends the world
    /// held last.
    /// </summary>
    private ClassicWorld _w = new();
    /// <summary>
    /// File contents by path. A path with no entry loads as null, which stands for a missing file.
    /// </summary>
    private readonly Dictionary<string, string> _files = new();
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body puts the test's
    /// own loader in place.
    /// </summary>
    private readonly Func<string, string?> _oldLoader = FirstRoundConfigHelper.TextLoader;

    public ClassicSaveAndFirstRoundTests() => FirstRoundConfigHelper.TextLoader = path => _files.GetValueOrDefault(path);

    public void Dispose()
    {
        // The loader is static and would otherwise keep serving this instance's _files to later
        // tests.
        FirstRoundConfigHelper.TextLoader = _oldLoader;
        _w.Dispose();
    }

    private static string Snapshot(GameHandler h) => ClassicWorld.Snapshot(h);

    /// <summary>Writes the tree as the store does, and starts a new application run on what it reads back.</summary>
    private ClassicWorld RestartApplication() => _w.RestartApplication();

    /// <summary>
    /// Plays two rounds and one drop more, so the save falls in the middle of a round with the
    /// first slot used. The resumed game must match the one that was left, and must not announce
    /// itself as a new game.
    /// </summary>
    [Fact]
    public void Quit_mid_round_and_resume_gives_an_equal_game()
    {
        _w.Enter();
        _w.Step();
        for (var round = 0; round < 2; round++)
        {
            for (var slot = 0; slot < 3; slot++)
            {
                // A drop needs the Idle state; the dealt pieces are not scripted here, so the loop
                // stops when the game has left that state.
                if (_w.Controller.CurrentState != EGameState.Idle) break;
                _w.Drop(slot, _w.FitCell(slot));
            }
            _w.Step(3);
        }
        // One drop into the third round leaves slot 0 empty, which the last assertion looks for
        // after the resume.
        if (_w.Controller.CurrentState == EGameState.Idle) _w.Drop(0, _w.FitCell(0));
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        _w.Module.OnInterrupt();                                // quit: interruption counted, game copied
        _w.Module.SaveGame();
        // Resuming breaks the combo chain, so the live game's chain is reset too before the
        // snapshot; otherwise the two snapshots could differ in combo state alone.
        _w.Handler.ResetComboState();
        var before = Snapshot(_w.Handler);
        var gameTime = _w.Handler.Data.GameTime;
        Assert.True(gameTime > 0);
        Assert.True(_w.Handler.Round.Data.CostTime > 0);

        _w = RestartApplication();
        _w.Enter();
        // A resumed game sends no event, in particular no new_game_start.
        Assert.Empty(ServiceKits.Analytics.Sent);
        Assert.Equal(before, Snapshot(_w.Handler));
        Assert.Equal(gameTime, _w.Handler.Data.GameTime);
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.True(_w.View.Slots[0].IsEmpty);
    }

    [Fact]
    public void Quit_with_empty_slots_resumes_into_a_new_deal()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 101, 101]);
        _w.Enter();
        _w.Step();
        for (var slot = 0; slot < 3; slot++) _w.Drop(slot, new Vector2Int(0, slot));
        // Saved before another step can deal again, so the record holds three empty slots. The
        // resumed game therefore enters RoundStart, and its first step deals.
        _w.Module.SaveGame();

        _w = RestartApplication();
        _w.Enter();
        Assert.Equal(EGameState.RoundStart, _w.Controller.CurrentState);
        Assert.Empty(ServiceKits.Analytics.Sent);
        _w.Step();
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        // The three single cells placed before the quit are worth one point each, and the new deal
        // neither adds to nor resets them.
        Assert.Equal(3, _w.Handler.Score.GetScore());
    }

    [Fact]
    public void After_a_game_over_the_next_start_is_a_new_game_counted_once()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 153, 153]);
        _w.Enter();
        var grid = new int[8, 8];
        for (var i = 0; i < 8; i++)
        {
            // Only the diagonal is free (-1 is empty, 0 a colour). The 101 at (0, 0) fills and
            // clears row 0 and column 0, and neither remaining 153 fits what is left, so the game
            // ends.
            for (var j = 0; j < 8; j++) grid[i, j] = i == j ? -1 : 0;
        }
        _w.Handler.SetBoard(grid);
        _w.Step();
        _w.Drop(0, new Vector2Int(0, 0));
        _w.Step(2);
        Assert.Equal(EGameState.Failure, _w.Controller.CurrentState);
        // The game over has been counted by now. Saving it must not leave a record that resumes or
        // is counted again, hence one new_game_start and a finish count of 1 after the restart.
        _w.Module.SaveGame();                                   // pause

        _w = RestartApplication();
        _w.Enter();
        Assert.Equal(["new_game_start"], ServiceKits.Analytics.Sent.Select(e => e.Name));
        Assert.Equal(1, _w.Data.PlayDataMgr.GetFinishCount());
        Assert.Equal(0, _w.Handler.Score.GetScore());
    }

    [Fact]
    public void A_corrupt_running_record_loads_what_it_can_and_plays_on()
    {
        // GameStatus 1 marks a running game, so Enter resumes the record instead of starting a new
        // one.
        _w.Record.GameStatus = 1;
        _w.Record.GameId = "saved";
        _w.Record.Combo = null!;
        _w.Record.Round = null!;
        // The brick has an unknown config id and lies at x = 40 on an 8×8 board, so it is dropped.
        // The null sections and the unknown slot id do not stop the load either, and GameId
        // survives.
        _w.Record.Blocks = [new Game.MorvikCore.Config.BlockInfo { CfgId = 999999, BlockType = 3, PosX = 40, PosY = 2 }];
        _w.Record.Slots = [new(-1, 0), new(424242, 3)];
        _w.Enter();
        Assert.Equal("saved", _w.Handler.Data.GameId);
        Assert.Equal(0, _w.Handler.Board.GetFillCount());
        Assert.True(_w.Handler.IsSlotEmpty());
        // With no usable piece left the game goes to RoundStart, and the next step deals a new
        // hand.
        Assert.Equal(EGameState.RoundStart, _w.Controller.CurrentState);
        _w.Step();
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
    }

    /// <summary>Saved slot ids that are no shape: each slot is empty on resume, logged once.</summary>
    public static TheoryData<string, int> CorruptSlotIds => new()
    {
        { "zero", 0 },
        { "negative other than empty", -2 },
        { "most negative", int.MinValue },
        { "unknown shape", 424242 },
    };

    [Theory]
    [MemberData(nameof(CorruptSlotIds))]
    public void A_saved_slot_id_that_is_no_shape_resumes_as_an_empty_slot(string what, int id)
    {
        using var log = new Game.Tests.App.LogCapture();
        _w.Record.GameStatus = 1;
        _w.Record.GameId = "saved";
        // The other two slots are empty (-1), so the bad id decides alone. Taken for a piece that
        // fits nowhere, it would end the game on resume; taken as empty, it leads to a new deal.
        _w.Record.Slots = [new(id, 2), new(-1, 0), new(-1, 0)];
        _w.Enter();
        Assert.True(_w.Handler.IsSlotEmpty(), what);
        Assert.Equal(0, _w.Data.PlayDataMgr.GetFinishCount());       // the resumed game did not end at once
        Assert.Equal(EGameState.RoundStart, _w.Controller.CurrentState);
        // Exactly one error names the id, so the slot is reported once and not again by later
        // steps.
        Assert.Single(log.Of(LogType.Error), m => m.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _w.Step();
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.Equal("saved", _w.Handler.Data.GameId);
    }

    [Theory]
    [MemberData(nameof(CorruptSlotIds))]
    public void A_slot_that_is_no_shape_is_never_placed(string what, int id)
    {
        var h = _w.Handler;
        // Loaded straight into the handler, without Enter and its new deal, so slot 0 still holds
        // the bad id when the drop is tried.
        h.Load(new BasicPlayStore { Slots = [new(id, 1), new(101, 2), new(-1, 0)] });
        var ret = ObjectPool<FillRet>.Get();
        // The board is empty and (3, 3) is free, so the refusal comes from the slot. It leaves no
        // brick behind and does not count as a step.
        h.FillToBoard(0, 3, 3, ret);
        Assert.False(ret.IsFillSuccess, what);
        Assert.Equal(0, h.Board.GetFillCount());
        Assert.Equal(0, h.Combo.Data.StepCount);
        ObjectPool<FillRet>.Release(ret);
        var test = ObjectPool<TestFillRet>.Get();
        h.TestFillToBoard(0, 3, 3, test);
        Assert.False(test.CanFill);
        ObjectPool<TestFillRet>.Release(test);
    }

    /// <summary>
    /// An empty slot keeps its colour through load and save. Colours run from 0 to 6, and others
    /// move to the nearer end with one warning each: 9 becomes 6, -3 becomes 0.
    /// </summary>
    [Fact]
    public void Save_load_save_gives_the_same_slot_entries_and_a_colour_outside_the_palette_is_clamped()
    {
        var h = _w.Handler;
        var record = new BasicPlayStore { Slots = [new(-1, 5), new(101, 3), new(-1, 6)] };
        h.Load(record);
        var saved = new BasicPlayStore();
        h.SaveGame(saved);
        Assert.Equal([(-1, 5), (101, 3), (-1, 6)], saved.Slots.Select(s => (s.ShapeId, s.Color)));

        using var log = new Game.Tests.App.LogCapture();
        h.Load(new BasicPlayStore { Slots = [new(101, 9), new(-1, -3), new(102, int.MaxValue)] });
        // Saving into the record used before replaces its slot entries; appending would leave six.
        h.SaveGame(saved);
        Assert.Equal([(101, 6), (-1, 0), (102, 6)], saved.Slots.Select(s => (s.ShapeId, s.Color)));
        Assert.Equal(3, log.Of(LogType.Warning).Count);
        // The bricks of the loaded shape take the clamped colour as well, not just the slot.
        Assert.All(h.SlotHandler.Slots[0].Shape.Bricks, b => Assert.Equal(Game.MorvikCore.EBlockColor.SkyBlue, b.Color));
    }

    [Fact]
    public void A_saved_score_near_the_integer_maximum_does_not_wrap_at_the_next_placement()
    {
        var gen = _w.UseScriptedGenerator();
        gen.Deals.Enqueue([101, 101, 101]);
        _w.Record.GameStatus = 1;
        _w.Record.GameId = "rich";
        // One below the maximum: the first single cell lands exactly on it, and the second would
        // wrap to a negative score if the sum were not held.
        _w.Record.Score = new ScoreStore { Score = int.MaxValue - 1 };
        _w.Enter();
        _w.Step();
        _w.Drop(0, new Vector2Int(0, 0));
        Assert.True(_w.View.Fills.Single().Success);
        Assert.Equal(int.MaxValue, _w.Handler.Score.GetScore());
        _w.Drop(1, new Vector2Int(0, 1));
        Assert.Equal(int.MaxValue, _w.Handler.Score.GetScore());
    }

    // ---- first rounds ----

    private void Manifest(int group, int hash, params string[] ids)
    {
        // Only adds the entry; the game sees it at the next CreateManifest. The hash decides there
        // whether earlier progress is kept.
        _files[FirstRoundConfigHelper.ManifestPath(group)] = JsonHelper.Encode(new FirstRoundManifest { Hash = hash, MapList = ids });
    }

    /// <summary>
    /// Chess and slots may be null or malformed; they are encoded as given, which the bad-level
    /// cases rely on.
    /// </summary>
    private void Level(string id, int[] chess, int[] slots) =>
        _files[FirstRoundConfigHelper.LevelRoot + id + ".json"] = JsonHelper.Encode(new FirstRoundItem { Id = id, Chess = chess, Slots = slots });

    /// <summary>
    /// Builds the 64 board values of a level, -1 for empty and the given colour at each listed
    /// index. Index 9 is the cell (1, 1), as 9 = 1 × 8 + 1.
    /// </summary>
    private static int[] Chess(int colour, params int[] cells)
    {
        var chess = Enumerable.Repeat(-1, 64).ToArray();
        foreach (var c in cells) chess[c] = colour;
        return chess;
    }

    /// <summary>
    /// Only groups 1 and 2 are reported as having presets. Calling it again plays the next
    /// application run: the manifest is read anew and its hash compared with the stored one.
    /// </summary>
    private FirstRoundDataManager FirstRounds(int group)
    {
        var manager = _w.Data.FirstRoundDataMgr;
        manager.GroupSource = () => (group is 1 or 2, group);
        manager.CreateManifest();
        return manager;
    }

    [Fact]
    public void A_manifest_cycles_through_its_levels_and_reshuffles_after_each_pass()
    {
        Manifest(1, 77, "a", "b", "c");
        foreach (var id in new[] { "a", "b", "c" }) Level(id, Chess(1, 0), [101, 102, 105]);
        var manager = FirstRounds(1);
        Assert.True(manager.HasConfig());
        var store = _w.Root().FirstRoundStore;
        Assert.Equal(77, store.ManifestHash);
        // Copied, because the order in the store changes once the pass is complete.
        var firstOrder = store.MapList.ToArray();
        Assert.Equal(["a", "b", "c"], firstOrder.Order());

        var handler = new FirstRoundHandler(manager);
        var taken = new List<string>();
        for (var game = 0; game < 3; game++)
        {
            var ret = new FirstRoundRet();
            handler.LoadFirstRoundData(ret);
            Assert.True(ret.HasData);
            taken.Add(ret.Id);
        }
        Assert.Equal(firstOrder, taken);
        // CurrentIndex counts takes and does not go back to 0 after a pass; with three levels,
        // take 3 is place 0 of the second pass.
        Assert.Equal(3, store.CurrentIndex);
        // The third take has already reshuffled, so this is the order the fourth take follows.
        var secondOrder = store.MapList.ToArray();             // reshuffled after the third take
        var fourth = new FirstRoundRet();
        handler.LoadFirstRoundData(fourth);
        Assert.Equal(secondOrder[0], fourth.Id);

        // The same hash on the next run keeps the progress; a new one starts over.
        FirstRounds(1);
        Assert.Equal(4, store.CurrentIndex);
        Manifest(1, 78, "a", "b");
        FirstRounds(1);
        // Hash 78 differs from the stored 77, so the count restarts and the list holds the two new
        // ids.
        Assert.Equal((0, 78, 2), (store.CurrentIndex, store.ManifestHash, store.MapList.Length));
    }

    [Fact]
    public void Every_pass_takes_each_level_once_and_the_passes_come_in_new_orders()
    {
        Manifest(2, 11, "a", "b", "c");
        foreach (var id in new[] { "a", "b", "c" }) Level(id, Chess(1, 0), [101, 102, 105]);
        var handler = new FirstRoundHandler(FirstRounds(2));
        var store = _w.Root().FirstRoundStore;
        var orders = new HashSet<string>();
        for (var pass = 0; pass < 40; pass++)
        {
            // Read before the pass begins, since its last take already replaces the order with the
            // next one.
            var expected = string.Join(",", store.MapList);
            var taken = new List<string>();
            for (var game = 0; game < 3; game++)
            {
                var ret = new FirstRoundRet();
                handler.LoadFirstRoundData(ret);
                taken.Add(ret.Id);
            }
            Assert.Equal(expected, string.Join(",", taken));
            orders.Add(expected);
        }
        // Without a reshuffle every pass would repeat the first order; 40 equal shuffles of three in a row do not happen.
        Assert.True(orders.Count > 1);
        // 40 passes of three takes each; the index keeps growing across reshuffles.
        Assert.Equal(120, store.CurrentIndex);
    }

    [Fact]
    public void A_level_read_ahead_is_the_one_the_next_take_hands_out_and_its_file_is_read_once()
    {
        Manifest(1, 21, "a", "b", "c");
        Level("a", Chess(1, 0), [101, 102, 105]);
        Level("b", Chess(2, 5), [105, 111, 153]);
        Level("c", Chess(3, 9), [101, 101, 101]);
        var reads = new List<string>();
        // Replaces the constructor's loader with one that also records each path, so the test can
        // count file reads.
        FirstRoundConfigHelper.TextLoader = path =>
        {
            reads.Add(path);
            return _files.GetValueOrDefault(path);
        };
        var manager = FirstRounds(1);
        var store = _w.Root().FirstRoundStore;
        var handler = new FirstRoundHandler(manager);
        string first = store.MapList[0], second = store.MapList[1], third = store.MapList[2];
        // Drops the manifest read made by FirstRounds, leaving only level files in the list.
        reads.Clear();

        manager.ReadAhead();
        manager.ReadAhead();
        // The second ReadAhead finds the level already held and reads nothing.
        Assert.Equal([FirstRoundConfigHelper.LevelRoot + first + ".json"], reads);
        var ret = new FirstRoundRet();
        handler.LoadFirstRoundData(ret);
        Assert.Equal((true, first), (ret.HasData, ret.Id));
        Assert.Single(reads);

        // A level read ahead that is no longer next (the place moved on meanwhile) is not handed out.
        manager.ReadAhead();
        // The second level is held at this point, but moving the index on makes the third one
        // next. The take has to notice the mismatch and read the third file, which gives three
        // reads in all.
        store.CurrentIndex++;
        ret = new FirstRoundRet();
        handler.LoadFirstRoundData(ret);
        Assert.Equal((true, third), (ret.HasData, ret.Id));
        Assert.Equal(new[] { first, second, third }.Select(id => FirstRoundConfigHelper.LevelRoot + id + ".json"), reads);
    }

    [Fact]
    public void A_damaged_level_read_ahead_is_reported_once_and_gives_no_preset()
    {
        Manifest(1, 22, "x");
        // The JSON breaks off inside the array, so it cannot be parsed.
        _files[FirstRoundConfigHelper.LevelRoot + "x.json"] = "{ \"Id\": \"x\", \"Chess\": [1, 2";
        var manager = FirstRounds(1);
        using var log = new Game.Tests.App.LogCapture();
        manager.ReadAhead();
        var ret = new FirstRoundRet();
        new FirstRoundHandler(manager).LoadFirstRoundData(ret);
        Assert.False(ret.HasData);
        // ReadAhead logs the error and the take that follows does not log it again, yet the take
        // still uses up the place.
        Assert.Single(log.Of(LogType.Error));
        Assert.Equal(1, _w.Root().FirstRoundStore.CurrentIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Groups_without_presets_take_no_level(int group)
    {
        // Manifest and level are both valid, so the group alone keeps them from being used. Unlike
        // a bad level, this leaves the index at 0.
        Manifest(group, 5, "a");
        Level("a", Chess(1, 0), [101, 102, 105]);
        var manager = FirstRounds(group);
        Assert.False(manager.HasConfig());
        var ret = new FirstRoundRet();
        new FirstRoundHandler(manager).LoadFirstRoundData(ret);
        Assert.False(ret.HasData);
        Assert.Equal(0, _w.Root().FirstRoundStore.CurrentIndex);
    }

    /// <summary>
    /// A usable level has exactly 64 board values from -1 to 6 and three known shape ids. Each row
    /// breaks one of these rules, some just past a limit: 63 and 65 values, colour 7, value -2.
    /// </summary>
    public static TheoryData<string, int[]?, int[]?> BadLevels => new()
    {
        { "unknown second slot", Chess(1, 0), [101, 999, 105] },
        { "two slots", Chess(1, 0), [101, 102] },
        { "no slots", Chess(1, 0), null },
        { "no chess", null, [101, 102, 105] },
        { "short chess", Enumerable.Repeat(-1, 63).ToArray(), [101, 102, 105] },
        { "long chess", Enumerable.Repeat(-1, 65).ToArray(), [101, 102, 105] },
        { "colour out of range", Chess(9, 3), [101, 102, 105] },
        { "first value past the colours", Chess(7, 3), [101, 102, 105] },
        { "below empty", Chess(-2, 3), [101, 102, 105] },
        { "far below empty", Chess(int.MinValue, 63), [101, 102, 105] },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_is_skipped_and_still_consumes_its_place(string why, int[]? chess, int[]? slots)
    {
        Manifest(2, 9, "x");
        Level("x", chess!, slots!);
        var manager = FirstRounds(2);
        var ret = new FirstRoundRet();
        new FirstRoundHandler(manager).LoadFirstRoundData(ret);
        Assert.False(ret.HasData, why);
        Assert.Equal("-1", ret.Id);
        // The place is used up although nothing was handed out; otherwise the same bad level would
        // come up again at every new game.
        Assert.Equal(1, _w.Root().FirstRoundStore.CurrentIndex);
    }

    [Fact]
    public void A_missing_level_file_or_a_path_like_id_gives_no_preset()
    {
        // Neither id has an entry in _files, so no level can load; both takes still move the
        // index.
        Manifest(1, 9, "missing", "../Store/A");
        var manager = FirstRounds(1);
        var handler = new FirstRoundHandler(manager);
        for (var i = 0; i < 2; i++)
        {
            var ret = new FirstRoundRet();
            handler.LoadFirstRoundData(ret);
            Assert.False(ret.HasData);
        }
        Assert.Equal(2, _w.Root().FirstRoundStore.CurrentIndex);
    }

    [Fact]
    public void A_new_game_with_a_preset_starts_on_its_board_and_keeps_its_pieces_for_the_first_round()
    {
        Manifest(1, 3, "p1");
        Level("p1", Chess(4, 0, 9, 63), [105, 111, 153]);
        // Has to run before Enter, which takes the level when it starts the new game.
        FirstRounds(1);
        var gen = _w.UseScriptedGenerator();
        // The deal differs from the preset's pieces on purpose, so the slot check below shows
        // which of the two was kept.
        gen.Deals.Enqueue([101, 101, 101]);
        var stained = 0;
        _w.Services.StainInitBoard = () => stained++;

        _w.Enter();
        Assert.Equal(EGameState.RoundStartFirstRound, _w.Controller.CurrentState);
        Assert.Equal("p1", _w.LastEvent("new_game_start")["start_board"]);
        Assert.Equal(1, stained);
        Assert.Equal(3, _w.Handler.Board.GetFillCount());
        Assert.Equal(4, (int)_w.Handler.Board.Board.GetBrick(1, 1)!.Color);
        _w.Step();
        Assert.Equal(EGameState.Idle, _w.Controller.CurrentState);
        Assert.Equal([105, 111, 153], _w.Handler.SlotHandler.Slots.Select(s => s.CurBlockId));
        Assert.Equal(1, gen.Calls);                             // the generation ran and set the round
        Assert.Equal(7, _w.Handler.Round.Data.RoundId);
        // The round's block text names the preset's pieces, not the dealt 101s, although the other
        // round values come from the generator.
        Assert.Equal("105,111,153", _w.Handler.Round.Data.BlockId);
        Assert.Equal((4, 5), (_w.Handler.Data.R1, _w.Handler.Data.R2));
        Assert.DoesNotContain("SetSlots", _w.View.Calls);
        Assert.Equal(3, _w.Handler.SlotHandler.Slots.Select(s => s.Color).Distinct().Count());
    }

    /// <summary>
    /// A level is ready for the group, but the running record wins: no place is used, and the state
    /// is RoundStart, not RoundStartFirstRound.
    /// </summary>
    [Fact]
    public void A_resumed_game_never_takes_a_level()
    {
        Manifest(1, 3, "p1");
        Level("p1", Chess(4, 0), [105, 111, 153]);
        FirstRounds(1);
        _w.Record.GameStatus = 1;
        _w.Record.GameId = "resumed";
        _w.Enter();
        Assert.Equal(0, _w.Root().FirstRoundStore.CurrentIndex);
        Assert.Equal(EGameState.RoundStart, _w.Controller.CurrentState);
    }
}

internal static class WorldExtensions
{
    /// <summary>
    /// The world argument is not used: the result is whatever store StoreRoot.Inst holds at the
    /// time of the call, so a reference kept from before a restart may be out of date.
    /// </summary>
    public static StoreRoot Root(this ClassicWorld w) => StoreRoot.Inst;
}
