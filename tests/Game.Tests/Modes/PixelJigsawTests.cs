/*
 * Tests PixelJigsaw from its data up to a whole level. The first tests cover the packed colour,
 * the chapter's JSON form, what the parser refuses, and how the data manager loads, falls back and
 * reads ahead. The later ones play with the real handler and controller on ModeWorld's scripted
 * view: Start opens a level and waits for Idle, then pieces are dropped or tapped and the board,
 * the view's log and LeftPlace are checked. LeftPlace, the map from each empty cell to its wanted
 * colour, links the deals to the drops.
 */
using Engine;
using Game.Common;
using Game.PixelJigsaw;
using Game.PixelJigsaw.Data;
using Game.PixelJigsaw.State;
using Utils;

namespace Game.Tests.Modes;

/// <summary>The colour record, the chapter files and the PixelJigsaw level over its real parts on a scripted view.</summary>
public sealed class PixelJigsawTests : IDisposable
{
    private readonly ModeWorld _world = new();
    private readonly PixelJigsawDataManager _data = new();
    /// <summary>
    /// A fixed seed makes the deals of each run the same.
    /// </summary>
    private readonly PixelJigsawGameHandler _handler = new(new GameRandom(11));
    private readonly PixelJigsawGameController _game = new();

    /// <summary>
    /// Init joins data, handler and view first; the world then gets the finished controller, which
    /// it drives in its frames.
    /// </summary>
    public PixelJigsawTests()
    {
        _game.Init(_data, _handler, null, _world.View);
        _world.Controller = _game;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_colour_keeps_the_low_byte_of_each_channel_and_packs_red_lowest_under_opaque_alpha()
    {
        var p = new Pixel(300, -1, 6);
        // Only the low byte stays: 300 - 256 = 44, and -1 becomes 255.
        Assert.Equal((44, 255, 6), (p.R, p.G, p.B));
        uint packed = new Pixel(0, 0, 6).GetColor();
        // Reads the number's bytes from the lowest up, as on a little-endian machine: red, green,
        // blue, then alpha 255.
        Assert.Equal(new byte[] { 0, 0, 6, 255 }, BitConverter.GetBytes(packed));
        // Each right-hand channel is 256 higher, so both sides keep the same bytes.
        Assert.True(new Pixel(1, 2, 3) == new Pixel(257, 258, 259));
    }

    [Fact]
    public void A_chapter_goes_through_the_game_json_setup_and_back_unchanged()
    {
        var chapter = PixelJigsawDataManager.GetDefaultLevel();
        // Values other than the defaults, so a field lost on the way would change the text.
        chapter.FreeChoice = false;
        chapter.LevelData[1].Finished = true;
        string text = JsonHelper.Encode(chapter);
        var back = PixelJigsawDataManager.Parse(text, out string? problem)!;
        Assert.Null(problem);
        Assert.Equal(text, JsonHelper.Encode(back));
        // Blue is six times the picture's column, so column 39 gives 234.
        Assert.Equal(new Pixel(0, 0, 234), back.Pixels[39, 5]);
        // Level 1 starts at column 26, so its column 1 is picture column 27, with blue 162.
        Assert.Equal(new Pixel(0, 0, 6 * 27), back.LevelData[1].BlockColors[1, 7]);
        Assert.Equal(new Anchor(20, 31), back.LevelData[2].Anchor);
        Assert.False(back.FreeChoice);
        // The outer array runs over columns and the inner one over rows; chapter files depend on
        // that order.
        Assert.Contains("\"Pixels\":[[{\"R\":0,\"G\":0,\"B\":0}", text);
    }

    /// <summary>
    /// The second string just names the case for the reader; the parser never sees it.
    /// </summary>
    public static TheoryData<string, string> BrokenChapters => new()
    {
        { "not json", "text" },
        { """{"Id":0,"Width":2,"Height":1,"Pixels":[[{"R":1,"G":2,"B":300}],[{"R":0,"G":0,"B":0}]]}""", "a channel over 255" },
        { """{"Id":0,"Width":2,"Height":1,"Pixels":[[{"R":1,"G":2,"B":-1}],[{"R":0,"G":0,"B":0}]]}""", "a channel below 0" },
        { """{"Id":0,"Width":2,"Height":2,"Pixels":[[{"R":1}],[{"R":0},{"R":0}]]}""", "columns of unequal length" },
        { """{"Id":0,"Width":3,"Height":1,"Pixels":[[{"R":1}],[{"R":0}]]}""", "a picture not of its size" },
        { Chapter(levelId: 1), "a level id off its position" },
        { Chapter(anchorX: 1), "a part leaving the picture" },
        { Chapter(grid: 7), "a colour grid not 8 x 8" },
    };

    /// <summary>
    /// With its defaults this is a valid 8 x 8 chapter with one level, and each argument breaks a
    /// single rule. An anchorX of 1 makes the part end at column 9 of 8. The text has no FreeChoice
    /// key, which another test relies on.
    /// </summary>
    private static string Chapter(int levelId = 0, int anchorX = 0, int grid = 8)
    {
        string cell = """{"R":9,"G":9,"B":9}""";
        string column(int n) => "[" + string.Join(",", Enumerable.Repeat(cell, n)) + "]";
        string pixels = "[" + string.Join(",", Enumerable.Repeat(column(8), 8)) + "]";
        string colours = "[" + string.Join(",", Enumerable.Repeat(column(grid), grid)) + "]";
        return $$"""{"Id":4,"Width":8,"Height":8,"Pixels":{{pixels}},"LevelData":[{"LevelID":{{levelId}},"Anchor":{"X":{{anchorX}},"Y":0},"BlockColors":{{colours}}}]}""";
    }

    [Theory]
    [MemberData(nameof(BrokenChapters))]
    public void An_unplayable_chapter_is_refused(string text, string fault)
    {
        Assert.Null(PixelJigsawDataManager.Parse(text, out _));
        // The unbroken chapter must pass, which shows that a refusal comes from the one change and
        // not from the helper's text.
        Assert.NotNull(PixelJigsawDataManager.Parse(Chapter(), out _));
        Assert.NotEmpty(fault);
    }

    [Fact]
    public void A_missing_chapter_gives_a_new_default_one_each_time_and_a_file_without_free_choice_key_is_free()
    {
        _data.LoadMap("NoSuchChapter");
        var first = _data.ChapterData;
        // Marks the first copy as finished, so a shared default would show up as a finished level
        // after the second load.
        first.LevelSuccess(0);
        _data.LoadMap("NoSuchChapter");
        Assert.NotSame(first, _data.ChapterData);
        Assert.False(_data.ChapterData.LevelData[0].Finished);
        Assert.Equal([new Anchor(3, 6), new Anchor(26, 11), new Anchor(20, 31)], _data.ChapterData.LevelData.Select(l => l.Anchor));
        Assert.True(PixelJigsawDataManager.Parse(Chapter(), out _)!.FreeChoice);
        // This chapter has a file of its own, which sets free choice to false.
        _data.LoadMap("Pixel");
        Assert.Equal(1, _data.ChapterData.Id);
        Assert.False(_data.ChapterData.FreeChoice);
    }

    /// <summary>A chapter read ahead (decoded on a worker) and the chapter then loaded: the load shows what a plain load of its own name shows.</summary>
    public static TheoryData<string, string> PreparedChapters => new()
    {
        { "Pixel", "Pixel" },
        { "Pixel", "Pixel1" },
        { "Pixel1", "Pixel" },
        { "NoSuchChapter", "NoSuchChapter" },
        { "NoSuchChapter", "Pixel" },
    };

    [Theory]
    [MemberData(nameof(PreparedChapters))]
    public void A_chapter_read_ahead_is_taken_only_by_a_load_of_its_own_name_and_only_once(string prepared, string loaded)
    {
        // A second manager that never reads ahead supplies the expected content.
        var plain = new PixelJigsawDataManager();
        plain.LoadMap(loaded);
        _data.PrepareMap(prepared);
        _data.LoadMap(loaded);
        Assert.Equal(loaded, _data.MapName);
        // Holds for a load of another name too: the load ends the reading ahead either way.
        Assert.False(_data.IsPreparing);
        // Compares the JSON text, which covers pixels, levels and flags at once.
        Assert.Equal(JsonHelper.Encode(plain.ChapterData), JsonHelper.Encode(_data.ChapterData));
        // The chapter read ahead is used once: loading again reads a new copy, so finished marks do not carry over.
        var first = _data.ChapterData;
        first.LevelSuccess(0);
        _data.LoadMap(loaded);
        Assert.NotSame(first, _data.ChapterData);
        Assert.False(_data.ChapterData.LevelData[0].Finished);
    }

    /// <summary>
    /// Later finished levels do not matter. With all three finished the result is 3, one past the
    /// last index, and an empty chapter gives 0, which is no valid index either.
    /// </summary>
    public static TheoryData<bool[], int> FinishedLevels => new()
    {
        { [true, false, true], 1 },
        { [true, true, true], 3 },
        { [false, true, true], 0 },
        { [], 0 },
    };

    [Theory]
    [MemberData(nameof(FinishedLevels))]
    public void The_current_level_is_the_first_unfinished_one(bool[] finished, int current)
    {
        var chapter = new PixelJigsawChapterData();
        foreach (bool f in finished) chapter.LevelData.Add(new PixelJigsawLevelData { Finished = f });
        Assert.Equal(current, chapter.GetFinishedLevel());
    }

    private void Start(int level = 0)
    {
        _game.StartLevel(_data.ChapterData.GetLevelData(level));
        _world.ToIdle();
    }

    private Pixel Colour(int slot) => _handler.GetBlockRGB(slot);

    /// <summary>Drops every dealt piece on the first empty cell of its colour; the number placed.</summary>
    private int PlaceRound()
    {
        int placed = 0;
        for (int slot = 0; slot < 3; slot++)
        {
            if (_world.View.Slots[slot].IsEmpty) continue;
            // Looked up anew for each piece, since the drop before it took a cell out of
            // LeftPlace. The index 0 needs at least one cell left of that colour, which the deal
            // has to guarantee.
            var cell = PixelJigsawUtil.GetValidPlace(Colour(slot), _game.InGameData.LeftPlace)[0];
            _world.Drop(slot, cell);
            placed++;
        }
        // Gives the game time to react to the last drop before the caller counts bricks.
        _world.Frames(2);
        return placed;
    }

    [Fact]
    public void A_piece_drops_only_on_an_empty_cell_of_its_own_colour()
    {
        Start();
        var colour = Colour(0);
        // Level 0's part column i is blue 6 * (3 + i) all the way down.
        int column = colour.B / 6 - 3;
        Assert.Equal(new Pixel(0, 0, colour.B), colour);
        // The neighbouring column has another colour; the remainder takes column 7 round to 0.
        _world.Drop(0, new Vector2Int((column + 1) % 8, 2));
        Assert.Equal(0, _world.Bricks);
        Assert.Empty(_world.View.Fills);
        // A refused drop leaves all 64 cells open.
        Assert.Equal(64, _game.InGameData.LeftPlace.Count);
        _world.Drop(0, new Vector2Int(column, 5));
        Assert.True(_world.HasBrick(column, 5));
        Assert.False(_game.InGameData.LeftPlace.ContainsKey(new Vector2Int(column, 5)));
        Assert.True(_handler.Board.GetAllBrick().Values.Single().UseRGB);
    }

    [Fact]
    public void Deals_come_three_at_a_time_until_the_last_cells_nothing_clears_and_the_64th_cell_wins()
    {
        Start();
        var dealt = new List<int>();
        int placed = 0;
        while (placed < 64)
        {
            // Counted before the round is placed, as placing empties the slots.
            dealt.Add(_world.View.Slots.Count(s => !s.IsEmpty));
            // Every dealt piece has a cell of its colour left.
            for (int s = 0; s < 3; s++)
                if (!_world.View.Slots[s].IsEmpty) Assert.NotEmpty(PixelJigsawUtil.GetValidPlace(Colour(s), _game.InGameData.LeftPlace));
            placed += PlaceRound();
            Assert.Equal(placed, _world.Bricks);
            // Skipped after the last cell, because the won game does not go back to Idle.
            if (placed < 64) _world.ToIdle();
        }
        // 64 cells are 21 deals of three and one of a single piece.
        Assert.Equal(22, dealt.Count);
        Assert.All(dealt.Take(21), n => Assert.Equal(3, n));
        Assert.Equal(1, dealt[21]);
        Assert.Equal(["Success!"], _world.View.Tips);
        Assert.Equal(EPuzzleGameState.Success, _game.CurrentState);
    }

    [Fact]
    public void A_deal_draws_distinct_empty_cells_with_the_game_roll_in_board_order()
    {
        Start();
        // Nine cells stay in the map after the loop below: the eight of row 0 and (3, 4).
        var data = _game.InGameData;
        // Leave the cells of row 0 (weight 0 in the roll) and one more: the roll never picks row 0 while another remains.
        foreach (var cell in data.LeftPlace.Keys.Where(c => c.y != 0 && c != new Vector2Int(3, 4)).ToList()) data.LeftPlace.Remove(cell);
        var (ids, colours) = StateRoundStart.GenSlot(data, new GameRandom(5), 3);
        Assert.Equal([101, 101, 101], ids);
        Assert.Equal(data.LeftPlace[new Vector2Int(3, 4)], colours[0]);
        // Needs a new generator with the same seed, as the first has moved on. Equal colours also
        // show that dealing takes no cell out of LeftPlace; only a drop does.
        var again = StateRoundStart.GenSlot(data, new GameRandom(5), 3);
        Assert.Equal(colours, again.Colours);
    }

    [Fact]
    public void A_press_sends_the_piece_to_a_cell_of_its_colour_at_most_once_a_second()
    {
        Start();
        // Sets the status of a tap; the game picks the target cell itself.
        _world.View.Slots[0].DragStatus = Game.Classic.View.EDragStatus.EnterAutoDrag;
        _world.Frames(3);
        Assert.Equal(1, _world.Bricks);
        var brick = _handler.Board.GetAllBrick().Values.Single();
        Assert.Equal(_data.ChapterData.LevelData[0].BlockColors[brick.PosX, brick.PosY], brick.RGB);
        _world.View.Slots[1].DragStatus = Game.Classic.View.EDragStatus.EnterAutoDrag;
        int frames = _world.Until(() => _world.Bricks == 2);
        // The wait is a little under a second because frames had already passed since the first
        // press; the range leaves room for that and for the piece's way to its cell.
        Assert.InRange(frames * _world.Step, 0.8f, 1.1f);
    }
}
