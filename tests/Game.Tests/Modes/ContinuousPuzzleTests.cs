/*
 * Plays the chained puzzle through its real controller, handler and data manager, with a scripted
 * view that records fills, previews and tips. Most tests build small levels with Level, Rows or
 * OneDrop and hand them to Play, which replaces the chapter's levels, starts the game and waits
 * until a drop is accepted. They then drop pieces through the world and read the board or the
 * recorded calls. Rows count downwards, with row 7 at the bottom of an eight-wide board. Delays
 * are measured as stepped frames times the world's step.
 */
using Engine;
using Game.Common;
using Game.ContinuousPuzzle;
using Game.ContinuousPuzzle.Data;
using Game.Testing;
using Utils;
using Block = Game.Common.Block;
using SlotData = Game.Common.SlotData;

namespace Game.Tests.Modes;

/// <summary>The chained puzzle over its real data manager, handler and states on a scripted view.</summary>
public sealed class ContinuousPuzzleTests : IDisposable
{
    /// <summary>
    /// Supplies the scripted view and drives whichever controller it is given, so the constructor
    /// must hand over the game before any drop or frame.
    /// </summary>
    private readonly ModeWorld _world = new();
    private readonly ContinuousPuzzleDataManager _data = new();
    /// <summary>
    /// The fixed seed makes random choices repeat from run to run.
    /// </summary>
    private readonly ContinuousPuzzleHandler _handler = new(new GameRandom(3));
    private readonly ContinuousPuzzleController _game = new();

    public ContinuousPuzzleTests()
    {
        _game.Init(_data, _handler, null, _world.View);
        _world.Controller = _game;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A level in board rows: the listed bricks in colour 1, the pieces in rounds of three.</summary>
    private static ContinuousPuzzleLevelData Level(IEnumerable<(int X, int Y)> bricks, params Block[] pieces)
    {
        var level = new ContinuousPuzzleLevelData { Id = 0, Scale = 4, SlotSize = 3 };
        level.Board = bricks.Select(b => new BrickData(0, b.X, b.Y, 1)).ToList();
        for (int i = 0; i < pieces.Length; i += 3) level.Slot.Add(new SlotData { Blocks = pieces.Skip(i).Take(3).ToArray() });
        return level;
    }

    /// <summary>
    /// Fills the rows from first to last, both included, leaving one column open. Each row gives
    /// seven bricks, so rows 4 to 7 make 28.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Rows(int first, int last, int holeColumn) =>
        from y in Enumerable.Range(first, last - first + 1) from x in Enumerable.Range(0, 8) where x != holeColumn select (x, y);

    /// <summary>Rows 4 to 7 full but for column 0, which one four-long bar fills: one drop finishes it.</summary>
    private static ContinuousPuzzleLevelData OneDrop(int tag = 0)
    {
        var level = Level(Rows(4, 7, 0), new Block(111, 0, 4, 0));
        level.Id = tag;
        return level;
    }

    /// <summary>
    /// The level range and the chapter list have to be in place before StartGame reads them. The
    /// list is cleared first, so levels from an earlier load cannot remain. Waiting for idle lets
    /// the first pieces be dealt, so the caller can drop at once.
    /// </summary>
    private void Play(params ContinuousPuzzleLevelData[] levels)
    {
        _data.FirstLevel = 0;
        _data.LastLevel = levels.Length - 1;
        _data.ChapterData.LevelData.Clear();
        _data.ChapterData.LevelData.AddRange(levels);
        _game.StartGame();
        _world.ToIdle();
    }

    /// <summary>
    /// The built-in levels are recognisable by their Id of 1, while the loaded ones run from 0 to
    /// 9. The shipped file is parsed a second time without the shift, so its bricks and its piece
    /// targets can be compared with the loaded ones, three rows apart.
    /// </summary>
    [Fact]
    public void Missing_files_give_ten_built_in_levels_and_the_shipped_files_lie_three_rows_lower()
    {
        _data.FirstLevel = 0;
        _data.LastLevel = 9;
        _data.LoadMap("NoSuchChapter");
        Assert.Equal(10, _data.ChapterData.LevelData.Count);
        Assert.All(_data.ChapterData.LevelData, l =>
        {
            Assert.Equal(1, l.Id);
            // SlotBlocks is filled by this call from the level's rounds, so it has to run before
            // the list is read.
            l.GenSlotBlocks();
            Assert.Equal([(101, 0, 4), (101, 0, 5), (101, 0, 6)], l.SlotBlocks.Select(b => (b.ID, b.TargetX, b.TargetY)));
            Assert.Equal(29, l.Board.Count);
        });

        _data.LoadMap(ContinuousPuzzleMode.MapName);
        var text = File.ReadAllText(Path.Combine(ShippedKit.RepoAssets(), "../content/levels/QuennelPuzzle/FaltrumLike0.json"));
        var file = SideModeDataManager<ContinuousPuzzleLevelData>.Parse(text)!;
        var loaded = _data.ChapterData.LevelData[0];
        Assert.Equal(0, loaded.Id);
        Assert.Equal(file.Board.Select(b => (b.X, b.Y + 3)), loaded.Board.Select(b => (b.X, b.Y)));
        file.GenSlotBlocks();
        loaded.GenSlotBlocks();
        Assert.Equal(file.SlotBlocks.Select(b => (b.ID, b.TargetX, b.TargetY + 3)), loaded.SlotBlocks.Select(b => (b.ID, b.TargetX, b.TargetY)));
        Assert.Equal(Enumerable.Range(0, 10), _data.ChapterData.LevelData.Select(l => l.Id));
    }

    public static TheoryData<string, bool> LevelFiles => new()
    {
        // Two pieces dealt together on one target: refused.
        { """{"ID":0,"SlotSize":3,"Board":[],"Slot":[{"Blocks":[{"ID":101,"TargetX":1,"TargetY":1},{"ID":102,"TargetX":1,"TargetY":1}]}]}""", false },
        // The same target in two rounds: fine.
        { """{"ID":0,"SlotSize":3,"Board":[],"Slot":[{"Blocks":[{"ID":101,"TargetX":1,"TargetY":1},{"ID":101,"TargetX":2,"TargetY":1},{"ID":101,"TargetX":3,"TargetY":1}]},{"Blocks":[{"ID":101,"TargetX":1,"TargetY":1}]}]}""", true },
        // The fourth piece is dealt with the next round even though the file groups it with the first three.
        { """{"ID":0,"SlotSize":3,"Board":[],"Slot":[{"Blocks":[{"ID":101,"TargetX":1,"TargetY":1},{"ID":101,"TargetX":2,"TargetY":1}]},{"Blocks":[{"ID":101,"TargetX":2,"TargetY":1}]}]}""", false },
        // A brick at file row 5 lands below the board.
        { """{"ID":0,"SlotSize":3,"Board":[{"X":0,"Y":5,"Color":1}],"Slot":[]}""", false },
        { """{"ID":0,"SlotSize":3,"Board":[{"X":7,"Y":4,"Color":1}],"Slot":[]}""", true },
    };

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void A_level_file_is_refused_when_its_cells_leave_the_board_or_one_round_shares_a_target(string text, bool playable)
    {
        // The check runs on shifted rows, as the board will see them. File row 4 becomes 7, the
        // last row, and passes; file row 5 becomes 8 and is refused. A null problem means the
        // level is playable.
        var level = ContinuousPuzzleDataManager.Shifted(SideModeDataManager<ContinuousPuzzleLevelData>.Parse(text)!);
        Assert.Equal(playable, ContinuousPuzzleDataManager.ProblemOf(level) == null);
    }

    /// <summary>
    /// Column 0 is empty, so a single cell would fit at (0, 5). It must still be turned back
    /// without reaching the board: no fill is recorded, the slot keeps its piece and both targets
    /// stay open. The same piece on (0, 4) then lands.
    /// </summary>
    [Fact]
    public void A_drop_off_its_target_goes_back_even_where_it_fits()
    {
        // The target (0, 5) belongs to the two-long bar of slot 1, not to slot 0's single cell.
        Play(Level(Rows(4, 7, 0), new Block(101, 0, 4, 0), new Block(102, 0, 5, 0)));
        int bricks = _world.Bricks;
        _world.Drop(0, new Vector2Int(0, 5));
        Assert.Equal(bricks, _world.Bricks);
        Assert.Empty(_world.View.Fills);
        Assert.False(_world.View.Slots[0].IsEmpty);
        Assert.Equal(2, _game.InGameData.RoundData.BlockPos.Count);
        _world.Drop(0, new Vector2Int(0, 4));
        Assert.Equal(bricks + 1, _world.Bricks);
    }

    /// <summary>
    /// Rows clear together once the level's four are full. The three single cells bring 28 bricks
    /// to 31 with no line counted, and the fourth takes away all 32.
    /// </summary>
    [Fact]
    public void Three_full_rows_stay_and_the_drop_that_fills_the_fourth_clears_them_all()
    {
        Play(Level(Rows(4, 7, 0), new Block(101, 0, 4, 0), new Block(101, 0, 5, 0), new Block(101, 0, 6, 0), new Block(101, 0, 7, 0)));
        for (int i = 0; i < 3; i++) _world.Drop(i, new Vector2Int(0, 4 + i));
        Assert.Equal(31, _world.Bricks);
        Assert.All(_world.View.Fills, f => Assert.Equal(0, f.Lines));
        // The fourth piece belongs to the second round, so it is in slot 0 only after the next
        // deal.
        _world.ToIdle();
        _world.Drop(0, new Vector2Int(0, 7));
        Assert.Equal(0, _world.Bricks);
        Assert.Equal(4, _world.View.Fills[^1].Lines);
    }

    /// <summary>
    /// Here the drop is on its target, so it does reach the board and is recorded as a failed fill,
    /// unlike a drop off target. The target must survive, or the piece could never be placed
    /// afterwards.
    /// </summary>
    [Fact]
    public void A_refused_drop_on_its_target_keeps_the_target()
    {
        // The target cell (0, 7) holds a brick of the pile, so the board refuses the piece there.
        Play(Level(Rows(4, 7, 0).Append((0, 7)), new Block(101, 0, 7, 0), new Block(101, 0, 4, 0)));
        _world.Drop(0, new Vector2Int(0, 7));
        Assert.Equal([(0, false, 0)], _world.View.Fills);
        Assert.True(_game.InGameData.RoundData.BlockPos.ContainsKey(new Vector2Int(0, 7)));
    }

    /// <summary>
    /// Bricks in rows 0 to 2 do not hold a level back, and an empty board counts as finished. One
    /// brick at row 3 is enough to keep the status at 0, even with another at row 2.
    /// </summary>
    public static TheoryData<int[], int> FinishRule => new()
    {
        { [], 1 },
        { [0, 1, 2], 1 },
        { [2, 3], 0 },
        { [7], 0 },
    };

    [Theory]
    [MemberData(nameof(FinishRule))]
    public void A_level_is_finished_once_nothing_lies_below_the_top_three_rows(int[] rows, int status)
    {
        Play(Level(rows.Select(y => (4, y)), new Block(101, 0, 0, 0)));
        var ret = new Game.Basic.Ret.GameStatusRet();
        // The handler is asked directly, so the answer comes from the board as dealt, with no drop
        // or change of state in between.
        _handler.CheckGameState(4, ret);
        Assert.Equal(status, ret.Status);
    }

    /// <summary>
    /// The preview shows the pile after the current one, moved up by the scale of 4, and cells that
    /// would end above row 0 are left out. In the third level (2, 3) would go to -1 and disappears,
    /// while (5, 4) becomes (5, 0) and (6, 7) becomes (6, 3).
    /// </summary>
    [Fact]
    public void The_next_pile_comes_a_second_after_the_finish_with_its_preview_raised_by_the_scale()
    {
        var second = Level(Rows(3, 7, 1), new Block(111, 1, 4, 0));
        var third = Level([(2, 3), (5, 4), (6, 7)], new Block(101, 0, 0, 0));
        Play(OneDrop(), second, third);
        Assert.Equal(Rows(3, 7, 1).Where(b => b.Y - 4 >= 0).Select(b => (b.X, b.Y - 4)).OrderBy(p => p), _world.View.Previews[0].OrderBy(p => p));
        _world.Drop(0, new Vector2Int(0, 4));
        Assert.Equal(0, _world.Bricks);
        int frames = _world.Until(() => _world.View.Previews.Count == 2);
        Assert.InRange(frames * _world.Step, 1f, 1.1f);
        Assert.Equal(1, _game.LevelId);
        // The second pile is now on the board: five rows of seven bricks.
        Assert.Equal(35, _world.Bricks);
        Assert.Equal([(5, 0), (6, 3)], _world.View.Previews[1].OrderBy(p => p));
    }

    /// <summary>
    /// Each level needs one bar in column 0. After the first nine the test waits for the level
    /// number to move on; after the last it looks for the tip and then the restart.
    /// </summary>
    [Fact]
    public void After_the_tenth_level_success_starts_the_chapter_again()
    {
        Play(Enumerable.Range(0, 10).Select(OneDrop).ToArray());
        for (int level = 0; level < 10; level++)
        {
            Assert.Equal(level, _game.LevelId);
            _world.ToIdle();
            _world.Drop(0, new Vector2Int(0, 4));
            if (level < 9) _world.Until(() => _game.LevelId == level + 1);
        }
        _world.Frames(2);
        Assert.Equal(["Success!"], _world.View.Tips);
        // Waits for both the level number and the 28 bricks, so the first pile has really been
        // laid again. The count starts after the two frames already run.
        int frames = _world.Until(() => _game.LevelId == 0 && _world.Bricks == 28);
        Assert.InRange(frames * _world.Step, 1.7f, 1.85f);
    }
}
