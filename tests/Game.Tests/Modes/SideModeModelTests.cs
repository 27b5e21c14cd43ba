/*
 * Checks the ClearPuzzle rules and the jigsaw handler without pages. Most tests build levels
 * through PuzzleWorld, call Play, tick to Idle, then drop pieces and read the view's records, the
 * round data or the controller's state. A drop is resolved by later frames, so a test that wants
 * another drop first returns to Idle, while one that checks the next state counts frames instead.
 * The level-loading tests work on the data manager directly, and the jigsaw tests on a seeded
 * handler. Errors are read through a LogCapture, which has to be open before the call that logs.
 */
using Engine;
using Game.Basic.Ret;
using Game.ClearPuzzle.Data;
using Game.ClearPuzzleJigsaw;
using Game.ClearPuzzleJigsaw.Data;
using Game.Classic.View;
using Game.Common;
using Game.Tests.App;
using Utils;

namespace Game.Tests.Modes;

/// <summary>ClearPuzzle's game on a scripted view: level files, the deal, the Idle drops, the ends and the restarts.</summary>
public sealed class SideModeModelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets a world of
    /// its own and Dispose ends it.
    /// </summary>
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Without_level_files_every_level_is_the_built_in_one_with_one_error_line_per_file()
    {
        using var log = new LogCapture();
        _w.Data.StartLevelId = 0;
        _w.Data.EndLevelId = 9;
        _w.Data.LoadMap("NoSuchLevels");

        var errors = log.Of(LogType.Error);
        // The sequences are compared in order, so the missing files must be reported from level 0
        // up to level 9, each once.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"---- Config/Levels/ClearPuzzle/NoSuchLevels{i}.json 文件未找到， 使用默认关卡"), errors);
        Assert.Equal(10, _w.Data.Levels.Count);
        var levels = _w.Data.Levels.Values.ToList();
        // Ten equal-looking levels must still be ten entries: one shared object under all ids
        // would give a count of 1 here.
        Assert.Equal(10, levels.Distinct().Count());
        foreach (var level in levels)
        {
            // The built-in board is column 0 filled from y 0 to y 6, seven bricks whose colour
            // equals their y, which leaves (0, 7) open.
            Assert.Equal(Enumerable.Range(0, 7).Select(i => (0, i, i)), level.Board.Select(b => (b.X, b.Y, b.Color)));
            Assert.Equal([(101, 1, 1, 0), (101, 2, 2, 1), (101, 3, 3, 2)], level.Slot.Single().Blocks.Select(b => (b.ID, b.TargetX, b.TargetY, b.Color)));
        }
    }

    [Fact]
    public void The_shipped_levels_load_with_their_pictures_and_a_broken_file_costs_only_its_level()
    {
        using var log = new LogCapture();
        _w.Data.StartLevelId = 0;
        _w.Data.EndLevelId = 9;
        _w.Data.LoadMap("ClearPuzzle");
        Assert.Empty(log.Of(LogType.Error));
        // The built-in level has exactly seven bricks, so a count above 7 shows that the level
        // came from its file and not from the fallback.
        Assert.All(_w.Data.Levels.Values, l => Assert.True(l.Board.Count > 7 && l.Slot.Count > 0));

        var pictures = new PuzzleJigsawDataManager { StartLevel = 0, EndLevel = 9 };
        pictures.LoadMap("ClearPic");
        Assert.Empty(log.Of(LogType.Error));
        Assert.Equal("Config/Levels/JigsawPuzzle/ClearPic3.png", pictures.Levels[3].ImagePath);
        Assert.NotNull(pictures.Levels[3].GetSprite());

        // Parse answers null instead of throwing for three kinds of bad text: an object with a
        // word for a number and no closing brace, an array where an object is expected, and empty
        // text.
        Assert.Null(SideModeDataManager<PuzzleLevelData>.Parse("{\"ID\": 1, \"Board\": [ {\"X\": \"left\"} ]"));
        Assert.Null(SideModeDataManager<PuzzleLevelData>.Parse("[1, 2]"));
        Assert.Null(SideModeDataManager<PuzzleLevelData>.Parse(""));
    }

    /// <summary>A level as the tests compare it: its id, bricks and listed pieces.</summary>
    private static string Shape(PuzzleLevelData l) =>
        $"{l.ID}:{string.Join(',', l.Board.Select(b => (b.X, b.Y, b.Color)))}|{string.Join(',', l.SlotBlocks.Select(b => (b.ID, b.TargetX, b.TargetY, b.Color)))}";

    [Theory]
    [InlineData("ClearPuzzle", 0, 9, "ClearPuzzle")] // prepared for the visit: taken ready
    [InlineData("ClearPuzzle", 0, 4, "ClearPuzzle")] // prepared for another range: read again
    [InlineData("NoSuchLevels", 0, 9, "ClearPuzzle")] // prepared for other files: read again
    [InlineData("NoSuchLevels", 0, 9, "NoSuchLevels")] // prepared files missing: built-in levels, one error a file
    public void Levels_prepared_ahead_load_as_read_in_place_and_only_for_their_own_files_and_range(string prepared, int first, int last, string loaded)
    {
        // A second manager reads the same files with nothing prepared and gives the expected
        // levels. Its capture closes before the next one opens, so its errors do not enter the
        // count below.
        var reference = new PuzzleDataManager { StartLevelId = 0, EndLevelId = 9 };
        using (new LogCapture()) reference.LoadMap(loaded);

        using var log = new LogCapture();
        // The prepared name and range are passed here, while the wanted range is set on the
        // manager afterwards. A preparation for 0 to 4 therefore meets a load of 0 to 9 and must
        // not be used.
        _w.Data.PrepareMap(prepared, first, last);
        _w.Data.StartLevelId = 0;
        _w.Data.EndLevelId = 9;
        _w.Data.LoadMap(loaded);

        Assert.Equal(reference.Levels.OrderBy(p => p.Key).Select(p => Shape(p.Value)), _w.Data.Levels.OrderBy(p => p.Key).Select(p => Shape(p.Value)));
        // In the third case the prepared files are missing but the loaded ones exist, so the
        // expected count is 0: errors from an unused preparation must not be reported.
        Assert.Equal(loaded == "NoSuchLevels" ? 10 : 0, log.Of(LogType.Error).Count);
        // Taken once: the next load reads the files itself and gets fresh levels.
        var first0 = _w.Data.Levels[0];
        _w.Data.LoadMap(loaded);
        Assert.NotSame(first0, _w.Data.Levels[0]);
        Assert.Equal(Shape(first0), Shape(_w.Data.Levels[0]));
    }

    [Fact]
    public void Four_listed_pieces_deal_one_to_three_then_the_fourth_and_two_generated_with_a_target_only_for_slot_zero()
    {
        var wide = Enumerable.Range(0, 6).Select(x => (x, 7));
        // Row 7 starts with bricks at x 0 to 5. The first piece goes to (6, 7), which leaves (7,
        // 7) open, so the row does not clear and the level outlasts its first round.
        _w.Play(PuzzleWorld.Level(wide, [new Block(101, 6, 7, 0), new Block(102, 0, 0, 1), new Block(103, 2, 0, 2)], [new Block(105, 3, 3, 3)]));
        _w.ToIdle();
        Assert.Equal([101, 102, 103], _w.SlotIds());
        var inGame = _w.Data.InGameData;
        // Slot 2 holds the third listed piece, 103, so its target is the (2, 0) given with that
        // piece.
        Assert.True(inGame.RoundData.TryGetBlockTargetPos(2, out var third));
        Assert.Equal(new Vector2Int(2, 0), third);

        // The three listed pieces go where the file aims them; none clears the last brick, so a second round comes.
        foreach (var (slot, cell) in new[] { (0, new Vector2Int(6, 7)), (1, new Vector2Int(0, 0)), (2, new Vector2Int(2, 0)) })
        {
            _w.Drop(slot, cell);
            _w.ToIdle();
        }
        var ids = _w.SlotIds();
        // One listed piece is left for round 2 and takes slot 0. The other two slots are filled
        // with generated pieces, whose ids are not fixed, so they are checked only for being above
        // 0.
        Assert.Equal(105, ids[0]);
        Assert.All(ids[1..], id => Assert.True(id > 0, $"slot dealt {id}"));
        Assert.Equal(2, inGame.RoundData.Round);
        Assert.True(inGame.RoundData.TryGetBlockTargetPos(0, out _));
        // A generated piece has no aim in the level, so the lookup reports false for its slot.
        Assert.False(inGame.RoundData.TryGetBlockTargetPos(1, out _));
    }

    [Fact]
    public void A_tap_moves_a_listed_piece_to_its_target_at_most_once_a_second_and_returns_a_generated_one()
    {
        var bricks = Enumerable.Range(0, 5).Select(x => (x, 7));
        // A single piece is listed, so slot 0 gets 101 with target (6, 0) and the rest of the deal
        // is generated. Five bricks in row 7 keep the level going after the placement.
        _w.Play(PuzzleWorld.Level(bricks, [new Block(101, 6, 0, 0)]));
        _w.ToIdle();
        // Setting this status is how the tests express a tap: the Idle state picks it up on the
        // next frame.
        _w.View.Slots[0].DragStatus = EDragStatus.EnterAutoDrag;
        _w.Frame();
        Assert.Equal(EDragStatus.Fill, _w.View.Slots[0].Status);
        _w.Frames(2);
        Assert.Equal((0, true, 0), _w.View.Fills.Single());
        Assert.Contains(_w.Handler.Board.GetAllBrick().Values, b => b.PosX == 6 && b.PosY == 0);

        // Slot 1 holds a generated piece: a tap within the second waits, then only sends it back.
        _w.View.Slots[1].DragStatus = EDragStatus.EnterAutoDrag;
        // Three frames have passed since the first tap, well under a second, so the second tap
        // stays pending in EnterAutoDrag.
        _w.Frame();
        Assert.Equal(EDragStatus.EnterAutoDrag, _w.View.Slots[1].Status);
        _w.Frames(70);
        Assert.Equal(EDragStatus.Idle, _w.View.Slots[1].Status);
        // The count is still one, so sending the generated piece back made no placement.
        Assert.Single(_w.View.Fills);
    }

    [Fact]
    public void Emptying_the_board_wins_after_more_than_one_point_seven_seconds_and_level_nine_goes_on_to_level_zero()
    {
        var levels = Enumerable.Range(0, 10).Select(_ => PuzzleWorld.OneMoveLevel()).ToArray();
        _w.Play(levels);
        // Nine steps from level 0 reach level 9, the last one of the range.
        for (int i = 0; i < 9; i++) _w.Controller.NextLevel();
        Assert.Equal(9, _w.Controller.LevelId);
        _w.ToIdle();
        _w.Drop(0, new Vector2Int(7, 7));
        Assert.Equal(0, _w.Bricks);
        // The bricks are gone as soon as the drop returns, but the state machine needs frames to
        // arrive at Success.
        _w.Frames(2);
        Assert.Equal(EPuzzleGameState.Success, _w.Controller.CurrentState);
        Assert.Equal(["Success!"], _w.View.Tips);

        // 1.7 s of ticked frames is not enough; the next frame is.
        int frames = (int)Math.Round(StateEndBase.WaitSeconds / _w.Kit.Host.StepSeconds);
        // The wait must be exceeded, not just reached. The frame count is derived from the host's
        // step, so the check still holds if the step length changes.
        _w.Frames(frames - 1);
        Assert.Equal(9, _w.Controller.LevelId);
        _w.Frames(2);
        Assert.Equal(0, _w.Controller.LevelId);
        // Seven bricks mean that level 0's board was really set up again and not just its number
        // changed.
        Assert.Equal(7, _w.Bricks);
    }

    [Fact]
    public void A_restart_in_level_five_goes_to_level_zero_and_a_paused_game_waits()
    {
        _w.Play();
        for (int i = 0; i < 5; i++) _w.Controller.NextLevel();
        Assert.Equal(5, _w.Controller.LevelId);
        _w.Controller.StartGame();
        Assert.Equal(0, _w.Controller.LevelId);

        // StartGame leaves the controller in LevelStart. Without the pause, five frames would
        // carry it onwards, so staying there proves that the states are not ticked.
        _w.Controller.SetPauseState(true);
        _w.Frames(5);
        Assert.Equal(EPuzzleGameState.LevelStart, _w.Controller.CurrentState);
    }

    [Fact]
    public void Discarding_the_last_piece_into_the_trash_starts_the_next_round()
    {
        _w.Play();
        _w.ToIdle();
        // The trash is addressed like a board cell, so a discard goes through the same Drop call
        // as a placement.
        var cell = _w.View.TrashCell;
        foreach (int slot in new[] { 0, 1 })
        {
            _w.Drop(slot, cell);
            _w.ToIdle();
        }
        // An id of -1 marks an empty slot. Two slots are empty and one piece is left, so the round
        // must still be 1.
        Assert.Equal([-1, -1, 101], _w.SlotIds());
        Assert.Equal(1, _w.Data.InGameData.RoundData.Round);
        _w.Drop(2, cell);
        // Three frames cover the way through the round start and back to Idle, with three new
        // pieces dealt.
        _w.Frames(3);
        Assert.Equal(2, _w.Data.InGameData.RoundData.Round);
        Assert.Equal(EPuzzleGameState.Idle, _w.Controller.CurrentState);
        Assert.All(_w.SlotIds(), id => Assert.True(id > 0));
        // A discard uses up the piece without being recorded as a placement.
        Assert.Empty(_w.View.Fills);
        Assert.False(_w.View.TrashLit);
    }

    /// <summary>
    /// Each row holds the kind of drop, the GameState expected right after it, and the controller
    /// state that has to follow.
    /// </summary>
    public static TheoryData<string, int, EPuzzleGameState> NextStates => new()
    {
        // A drop that leaves pieces and bricks: Idle again. One that uses the last piece: the next round.
        { "miss", 0, EPuzzleGameState.Idle },
        { "last piece", 0, EPuzzleGameState.RoundStart },
        // A drop that empties the board wins at once, pieces left or not.
        { "win", 2, EPuzzleGameState.Success },
    };

    [Theory]
    [MemberData(nameof(NextStates))]
    public void After_a_drop_the_next_state_follows_the_status_and_the_empty_slots(string drop, int status, EPuzzleGameState after)
    {
        _w.Play(PuzzleWorld.OneMoveLevel());
        _w.ToIdle();
        switch (drop)
        {
            case "miss":
                // The cell (-1, -1) lies off the board, so the piece is not placed and all three
                // slots stay filled.
                _w.Drop(0, new Vector2Int(-1, -1));
                break;
            case "last piece":
                // Slots 1 and 2 are emptied first, at cells away from the gap at (7, 7), so no
                // line completes. The drop from slot 0 then leaves no piece, and Idle is not
                // awaited after it because the next state is what gets checked.
                _w.Drop(1, new Vector2Int(0, 0));
                _w.ToIdle();
                _w.Drop(2, new Vector2Int(3, 3));
                _w.ToIdle();
                _w.Drop(0, new Vector2Int(4, 4));
                break;
            case "win":
                _w.Drop(0, new Vector2Int(7, 7));
                break;
        }
        Assert.Equal(status, _w.Data.InGameData.GameState);
        // The loop stops at the first frame that shows the expected state. A fixed number of
        // frames could run past RoundStart, which soon gives way to Idle.
        for (int i = 0; i < 3 && _w.Controller.CurrentState != after; i++) _w.Frame();
        Assert.Equal(after, _w.Controller.CurrentState);
    }

    [Fact]
    public void A_file_slot_size_other_than_three_still_gives_three_slots_and_an_empty_range_is_refused()
    {
        var level = PuzzleWorld.OneMoveLevel();
        // A size of 5 in the level must not reach the slots: the count stays 3 and three pieces
        // are dealt.
        level.SlotSize = 5;
        _w.Play(level);
        Assert.Equal(3, _w.Handler.Slots.SlotCount);
        _w.ToIdle();
        Assert.Equal([101, 101, 101], _w.SlotIds());

        using var log = new LogCapture();
        // The start 5 is above the end 2, so no level can be chosen. EnterGame answers false and
        // logs the range.
        Assert.False(_w.Controller.EnterGame("ClearPuzzle", 5, 2));
        Assert.Contains("[SideMode] level range 5..2 is empty; the game does not start", log.Of(LogType.Error));
    }

    [Fact]
    public void Jigsaw_pieces_keep_only_their_bricks_over_locked_cells()
    {
        var handler = new PuzzleJigsawGameHandler(new GameRandom(3));
        var param = new PuzzleJigsawLevelParam(3);
        var start = new Game.ClearPuzzleJigsaw.GameRet.StartPuzzleJigsawRet();
        handler.Init(param, start);
        // Every cell outside row 3 is locked, 56 of the 64. A piece that crosses row 3 therefore
        // loses its brick there.
        var locked = new HashSet<Vector2Int>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (y != 3) locked.Add(new Vector2Int(x, y));
        var deal = ObjectPool<SetSlotsRet>.Get();
        handler.SetSlots([104, 105, 102], [0, 1, 2], deal);
        ObjectPool<SetSlotsRet>.Release(deal);

        (int Slot, int X, int Y, (int, int)[] Kept)[] cases =
        [
            (0, 2, 2, [(2, 2), (2, 4)]),       // a vertical three over the unlocked row 3
            (1, 6, 5, [(6, 5), (7, 5)]),       // a horizontal three hanging past the right edge
            (2, 5, 3, [(5, 4)]),               // a vertical two whose top brick is over the unlocked row
        ];
        foreach (var (slot, x, y, kept) in cases)
        {
            // The three pieces land on the same board one after another, so each case takes the
            // cells before its fill and compares only what was added.
            var before = handler.Board.GetAllBrick().Values.Select(b => (b.PosX, b.PosY)).ToHashSet();
            var ret = ObjectPool<FillRet>.Get();
            // Piece 104 at (2, 2) covers y 2, 3 and 4 and loses y 3. Piece 105 at (6, 5) covers x
            // 6, 7 and 8 and loses x 8, which is in no locked cell. Piece 102 at (5, 3) keeps only
            // (5, 4).
            handler.FillToBoard(slot, x, y, ret, locked);
            Assert.True(ret.IsFillSuccess, $"slot {slot}");
            var added = handler.Board.GetAllBrick().Values.Select(b => (b.PosX, b.PosY)).Where(c => !before.Contains(c)).OrderBy(c => c);
            Assert.Equal(kept.OrderBy(c => c), added);
            // The slot is emptied even when some bricks were dropped: the rest of the piece does
            // not stay behind.
            Assert.Equal(-1, handler.GetBlockId(slot));
            ObjectPool<FillRet>.Release(ret);
        }

        // A piece with no brick over a locked cell is refused and waits whole.
        deal = ObjectPool<SetSlotsRet>.Get();
        handler.SetSlots([103, -1, -1], [0, 0, 0], deal);
        ObjectPool<SetSlotsRet>.Release(deal);
        var refused = ObjectPool<FillRet>.Get();
        // The only locked cell is (5, 5), which the piece does not reach from (0, 3), so nothing
        // would be left to place.
        handler.FillToBoard(0, 0, 3, refused, [new Vector2Int(5, 5)]);
        Assert.False(refused.IsFillSuccess);
        // A refused fill must leave the shape uncut, with both of its bricks.
        Assert.Equal(2, handler.Slots.GetBlockShape(0).Bricks.Count);
        ObjectPool<FillRet>.Release(refused);
    }

    [Fact]
    public void A_placement_scores_nothing_whatever_the_pooled_record_held()
    {
        _w.Play(PuzzleWorld.OneMoveLevel());
        _w.ToIdle();
        var ret = ObjectPool<FillRet>.Get();
        // Pooled records are reused, so this one is given leftovers on purpose. Any value the fill
        // does not reset would show up in the final comparison.
        ret.ScoreRet.ClearAdded = 55;
        ret.ScoreRet.BestScore = 900;
        ret.ScoreRet.EmptyAdded = 300;
        ret.ComboRet.HasCombo = true;
        ret.ComboRet.Combo = 4;
        // The drop at (7, 7) empties the board, the case most likely to earn points, and even so
        // each score and combo value must come back as zero or false.
        _w.Handler.FillToBoard(0, 7, 7, ret);
        Assert.True(ret.IsFillSuccess && ret.IsClearBoard);
        Assert.Equal((0, 0, 0, false, 0), (ret.ScoreRet.ClearAdded, ret.ScoreRet.BestScore, ret.ScoreRet.EmptyAdded, ret.ComboRet.HasCombo, ret.ComboRet.Combo));
        ObjectPool<FillRet>.Release(ret);
    }

    [Fact]
    public void Jigsaw_random_colours_are_three_different_ones()
    {
        var handler = new PuzzleJigsawGameHandler(new GameRandom(11));
        // The draw is random, so one good result proves little. Fifty draws from a fixed seed give
        // a wide and repeatable sample.
        for (int i = 0; i < 50; i++)
        {
            var colours = handler.GenRandomColors();
            Assert.Equal(3, colours.Distinct().Count());
            Assert.All(colours, c => Assert.InRange(c, 0, 6));
        }
    }
}
