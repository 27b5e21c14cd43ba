/*
 * Checks the jigsaw's rules without opening its page. Map texts in memory go through the manifest
 * into a pool per level, and a map is then drawn or loaded by id, with the built-in level as the
 * fallback. The outline is compared as text, and the board and game handlers are fed hand-made
 * pieces and saves. The played list belongs to the caller and is changed in place by a draw, so
 * the tests inspect both it and the pools.
 */
using System.Text;
using Engine;
using Game.Jigsaw;
using Game.Jigsaw.Ret;
using Game.MorvikCore.Blocks;
using Store;
using Utils;

namespace Game.Tests.Brain;

/// <summary>Jigsaw's map files and pools, board rules, outline and game model on their own.</summary>
public sealed class JigsawModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own world, and
    /// Dispose takes it down afterwards.
    /// </summary>
    private readonly BrainWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The smallest playable map used here: shape 110 at (0, 0) covers exactly the four silhouette
    /// cells. The empty third row and column just make the board larger than the piece.
    /// </summary>
    private const string SquareMap = """{"Board":[[1,1,0],[1,1,0],[0,0,0]],"Slots":[{"SlotId":110,"PosX":0,"PosY":0}]}""";

    /// <summary>A config handler over in-memory files: the manifest and map texts by asset path.</summary>
    private static JigsawConfigHandler Handler(Dictionary<string, string> files, Func<int, int>? draw = null) => new()
    {
        LoadText = path => files.TryGetValue(path, out var t) ? t : null,
        Draw = draw ?? (_ => 0),
    };

    /// <summary>
    /// With two dollar signs the double braces are the holes and single braces stay as JSON. Names
    /// go in unescaped, so they must not hold quotes or backslashes.
    /// </summary>
    private static string Manifest(params (int Level, int Id, string File)[] entries) =>
        "[" + string.Join(",", entries.Select(e => $$"""{"LevelId":{{e.Level}},"MapId":{{e.Id}},"FileName":"{{e.File}}"}""")) + "]";

    private static Dictionary<string, string> Files(string manifest, params (int Level, string File, string Text)[] maps)
    {
        // Keys are built with the same path functions the game uses, so a lookup finds a text only
        // if the handler asks for the right asset.
        var d = new Dictionary<string, string> { [JigsawDefine.JigsawManifestPath] = manifest };
        foreach (var m in maps) d[JigsawDefine.MapPath(m.Level, m.File)] = m.Text;
        return d;
    }

    /// <summary>
    /// The default draw returns index 0, so the first map in the pool is taken each time: 11, then
    /// 12.
    /// </summary>
    [Fact]
    public void Two_draws_take_the_last_two_maps_and_the_second_refills_the_level()
    {
        var files = Files(Manifest((1, 11, "a"), (1, 12, "b"), (2, 21, "c")), (1, "a", SquareMap), (1, "b", SquareMap), (2, "c", SquareMap));
        // Map 21 belongs to level 2 and is there to show that refilling level 1 leaves the other
        // levels' entries alone.
        var played = new List<int> { 21 };
        var h = Handler(files);
        h.LoadJigsawManifest(played);
        Assert.Equal([11, 12], h.Pool(1));
        int id = 0;
        // With true the handler picks a map, writes its id back through the ref argument, removes
        // it from the pool and adds it to the played list.
        h.GetJigsawConfig(played, 1, true, ref id, out bool found);
        Assert.True(found);
        Assert.Equal(11, id);
        Assert.Equal([21, 11], played);
        // This draw empties the pool, so ids 11 and 12 leave the played list and both return to
        // the pool.
        h.GetJigsawConfig(played, 1, true, ref id, out found);
        Assert.Equal(12, id);
        // The level's pool is full again, the just-played map included, and no level-1 id is in the played list.
        Assert.Equal([11, 12], h.Pool(1).Order());
        Assert.Equal([21], played);
        // Level 2's single map was played before loading, so its pool is empty. Loading does not
        // refill; a draw does.
        Assert.Empty(h.Pool(2));
    }

    [Fact]
    public void A_resumed_map_loads_without_drawing_and_the_played_list_survives_a_restart()
    {
        var files = Files(Manifest((1, 11, "a"), (1, 12, "b")), (1, "a", SquareMap), (1, "b", SquareMap));
        var played = new List<int> { 11 };
        // A draw that throws turns any attempt to pick a map during a resume into a failure.
        var h = Handler(files, _ => throw new InvalidOperationException("no draw for a resumed game"));
        h.LoadJigsawManifest(played);
        // Loading the manifest leaves out the ids already in the played list, which is how played
        // maps stay out of the pool after a restart.
        Assert.Equal([12], h.Pool(1));
        int id = 11;
        // With false the id passed in is loaded as it is. The map is found although it is no
        // longer in the pool, and pool and list stay unchanged.
        var map = h.GetJigsawConfig(played, 1, false, ref id, out bool found);
        Assert.True(found);
        Assert.Equal(11, id);
        Assert.Equal([11], played);
        Assert.Equal([12], h.Pool(1));
        Assert.NotNull(map.Board);
    }

    /// <summary>
    /// Each row is a case name, the map file's text (null for no file) and a part of the expected
    /// refusal message (null where there is no map to check). The six-piece row also repeats shape
    /// 101, but the message looked for is the one about the count.
    /// </summary>
    public static TheoryData<string, string?, string?> Fallbacks => new()
    {
        { "missing file", null, null },
        { "unreadable file", "{not json", null },
        { "not square", """{"Board":[[1,1],[1]],"Slots":[{"SlotId":102,"PosX":0,"PosY":0}]}""", "not square" },
        { "over 8 x 8", "{\"Board\":[" + string.Join(",", Enumerable.Repeat("[1,1,1,1,1,1,1,1,1]", 9)) + "],\"Slots\":[{\"SlotId\":101,\"PosX\":0,\"PosY\":0}]}", "over 8" },
        { "six pieces", """{"Board":[[1,1,1,1,1,1],[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0]],"Slots":[{"SlotId":101,"PosX":0,"PosY":0},{"SlotId":101,"PosX":0,"PosY":1},{"SlotId":101,"PosX":0,"PosY":2},{"SlotId":101,"PosX":0,"PosY":3},{"SlotId":101,"PosX":0,"PosY":4},{"SlotId":101,"PosX":0,"PosY":5}]}""", "6 pieces" },
        { "repeated shape", """{"Board":[[1,1],[0,0]],"Slots":[{"SlotId":101,"PosX":0,"PosY":0},{"SlotId":101,"PosX":0,"PosY":1}]}""", "twice" },
        { "unknown shape", """{"Board":[[1,0],[0,0]],"Slots":[{"SlotId":999,"PosX":0,"PosY":0}]}""", "unknown" },
        { "piece off the silhouette", """{"Board":[[1,0],[0,0]],"Slots":[{"SlotId":102,"PosX":0,"PosY":0}]}""", "leaves" },
        { "overlap", """{"Board":[[1,1],[0,0]],"Slots":[{"SlotId":102,"PosX":0,"PosY":0},{"SlotId":101,"PosX":0,"PosY":1}]}""", "overlaps" },
        { "cell left uncovered", """{"Board":[[1,1],[1,0]],"Slots":[{"SlotId":102,"PosX":0,"PosY":0}]}""", "not covered" },
    };

    /// <summary>
    /// Runs each bad map twice: through the handler, which must fall back, and through the
    /// validator alone, which must give the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_map_that_cannot_be_played_gives_the_built_in_level(string what, string? text, string? reason)
    {
        // The name just labels the case in the test report; the discard marks the parameter as
        // used.
        _ = what;
        // The manifest lists map 11 but no text is stored for it, so without the next line the
        // file is missing.
        var files = Files(Manifest((1, 11, "a")));
        if (text != null) files[JigsawDefine.MapPath(1, "a")] = text;
        var played = new List<int>();
        var h = Handler(files);
        h.LoadJigsawManifest(played);
        int id = 0;
        var map = h.GetJigsawConfig(played, 1, true, ref id, out bool found);
        Assert.False(found);
        // The configs are compared by their shape ids, which is enough to tell the built-in level
        // from the map in the file.
        Assert.Equal(JigsawConfigHandler.GetDefaultConfig().Slots!.Select(s => s.SlotId), map.Slots!.Select(s => s.SlotId));
        // The played list stays as it was: a refused map is not counted as played.
        Assert.Empty(played);
        // The handler tells only that no map was found, so the reason is read from the validator
        // directly.
        if (reason != null) Assert.Contains(reason, JigsawMapValidator.Check(JsonHelper.Decode<JigsawConfig>(text!)));
    }

    /// <summary>
    /// Two ways to have no map: id 99 is in no manifest entry, and level 3 has no entries to draw
    /// from.
    /// </summary>
    [Fact]
    public void A_missing_id_and_a_level_without_maps_give_the_built_in_level()
    {
        var files = Files(Manifest((1, 11, "a"), (2, 21, "b")), (1, "a", SquareMap), (2, "b", SquareMap));
        var played = new List<int>();
        var h = Handler(files);
        h.LoadJigsawManifest(played);
        int id = 99;
        h.GetJigsawConfig(played, 1, false, ref id, out bool found);
        Assert.False(found);
        id = 0;
        h.GetJigsawConfig(played, 3, true, ref id, out found);
        Assert.False(found);
    }

    [Fact]
    public void Bad_manifest_entries_are_dropped_and_the_rest_kept()
    {
        // One good entry, then level 0, level 4, a repeat of id 11, a name that climbs out of the
        // folder and an empty name. Level 1 must end up with 11 once and nothing else.
        var files = Files(Manifest((1, 11, "a"), (0, 12, "a"), (4, 13, "a"), (1, 11, "a"), (1, 14, "../x"), (1, 15, "")), (1, "a", SquareMap));
        var h = Handler(files);
        h.LoadJigsawManifest(new List<int>());
        Assert.Equal([11], h.Pool(1));
        Assert.Empty(h.Pool(2));
    }

    [Fact]
    public void The_built_in_level_passes_the_checks_and_the_shipped_files_pass_the_content_step()
    {
        Assert.Null(JigsawMapValidator.Check(JigsawConfigHandler.GetDefaultConfig()));
        // Reads the real level files under the repository root, so a bad shipped map fails here as
        // it would in the content step.
        Assert.Empty(ContentBuilder.LevelsStep.CheckJigsaw(Game.Tests.Config.ConfigTestBase.RepoRoot));
    }

    // --- outline ------------------------------------------------------------------------------------------------

    /// <summary>The board from rows of '#' (silhouette) and '.', as a level file stores it (column first).</summary>
    private static int[][] Board(params string[] rows)
    {
        // The number of rows gives both sides, so each row needs at least that many characters; a
        // shorter one throws.
        int n = rows.Length;
        var b = new int[n][];
        for (int x = 0; x < n; x++)
        {
            b[x] = new int[n];
            // Turns text rows into columns: "#." over "##" becomes [1, 1] for column 0 and [0, 1]
            // for column 1.
            for (int y = 0; y < n; y++) b[x][y] = rows[y][x] == '#' ? 1 : 0;
        }
        return b;
    }

    /// <summary>
    /// One character per quarter of an outline cell; any value not named here prints as a dot.
    /// </summary>
    private static char Q(EJigsawBoardEdge e) => e switch
    {
        EJigsawBoardEdge.VerticalEdge => '|',
        EJigsawBoardEdge.HorizontalEdge => '-',
        EJigsawBoardEdge.Nook => 'n',
        EJigsawBoardEdge.Corner => 'c',
        _ => '.',
    };

    /// <summary>Each outline cell as two rows of two quarters; a cell with no entry as spaces.</summary>
    private static string Ascii(JigsawBoardEdge?[,] grid)
    {
        // The grid is indexed row first, unlike the board. It has a margin of one cell on each
        // side, so a 3 x 3 board prints as 5 cell rows, which is 10 lines.
        var sb = new StringBuilder();
        for (int r = 0; r < grid.GetLength(0); r++)
        {
            var top = new StringBuilder();
            var bottom = new StringBuilder();
            for (int c = 0; c < grid.GetLength(1); c++)
            {
                var e = grid[r, c];
                top.Append(e == null ? "  " : $"{Q(e.LeftTop)}{Q(e.RightTop)}").Append(' ');
                bottom.Append(e == null ? "  " : $"{Q(e.LeftBottom)}{Q(e.RightBottom)}").Append(' ');
            }
            // Trailing blanks are cut, so a row without entries becomes two empty lines, as at the
            // end of the single-cell text.
            sb.Append(top.ToString().TrimEnd()).Append('\n').Append(bottom.ToString().TrimEnd()).Append('\n');
        }
        return sb.ToString();
    }

    // Each outline cell is two rows of its quarters (| vertical, - horizontal, n nook, c corner, . none); the
    // silhouette cells and cells without an entry are blank.
    public static TheoryData<string, string[], string> Outlines => new()
    {
        { "single cell", [".#.", "...", "..."], "   .. .. ..\n   .c -- c.\n   .|    |.\n   .|    |.\n   .c -- c.\n   .. .. ..\n\n\n\n\n" },
        { "L with a nook", ["#.", "##"], ".. .. ..\n.c -- c.\n.|    |. ..\n.|    n- c.\n.|       |.\n.|       |.\n.c -- -- c.\n.. .. .. ..\n" },
        { "left column", ["#..", "#..", "..."], ".. .. ..\n.c -- c.\n.|    |.\n.|    |.\n.|    |.\n.|    |.\n.c -- c.\n.. .. ..\n\n\n" },
    };

    /// <summary>
    /// In the L case the empty cell (1, 0) reads "|." over "n-": the upper arm's side runs down its
    /// left, meets the nook, and the foot's top edge leads off to the right.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outlines))]
    public void The_outline_matches_its_golden_grid(string what, string[] rows, string expected)
    {
        _ = what;
        Assert.Equal(expected, Ascii(JigsawOutline.CalculateBoardEdge(Board(rows))));
    }

    [Fact]
    public void An_empty_row_between_two_parts_still_frames_the_lower_part()
    {
        // The middle row has no silhouette cell, which must not end the tracing early.
        var grid = JigsawOutline.CalculateBoardEdge(Board("#..", "...", "#.."));
        // The lower part's cell (0, 2) has its frame on the left (margin column) and below (margin row).
        Assert.Equal(EJigsawBoardEdge.VerticalEdge, grid[3, 0]!.RightTop);
        // An entry's quarters describe the side they touch, so the margin cell under the part
        // carries the line in its top half.
        Assert.Equal(EJigsawBoardEdge.HorizontalEdge, grid[4, 1]!.LeftTop);
        // Both parts get their frame above and below the empty row between them.
        Assert.Equal(EJigsawBoardEdge.HorizontalEdge, grid[2, 1]!.LeftTop);
        // The same cell serves both parts: its top half closes the upper one and its bottom half
        // opens the lower one.
        Assert.Equal(EJigsawBoardEdge.HorizontalEdge, grid[2, 1]!.LeftBottom);
    }

    [Fact]
    public void The_built_in_levels_outline_has_all_four_margins()
    {
        var board = JigsawConfigHandler.GetDefaultConfig().Board!;
        var grid = JigsawOutline.CalculateBoardEdge(board);
        // The built-in board has 6 cells a side, and a margin on both ends makes 8.
        Assert.Equal(8, grid.GetLength(0));
        Assert.NotNull(grid[0, 1]);  // above (0, 0)
        Assert.NotNull(grid[1, 0]);  // left of (0, 0)
        Assert.Equal(EJigsawBoardEdge.HorizontalEdge, grid[5, 1]!.LeftTop);  // below (0, 3)
        Assert.Equal(EJigsawBoardEdge.Nook, grid[4, 2]!.LeftTop);  // the nook at (1, 3) under (1, 2), right of (0, 3)
        // Every silhouette cell's four neighbours off the silhouette carry an entry.
        for (int x = 0; x < board.Length; x++)
        for (int y = 0; y < board.Length; y++)
        {
            if (board[x][y] != 1) continue;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, ny = y + dy;
                // The bounds are tested before the board is read, so a neighbour beyond the rim
                // counts as off the silhouette instead of throwing.
                bool inside = nx >= 0 && ny >= 0 && nx < board.Length && ny < board.Length && board[nx][ny] == 1;
                // Cell (x, y) is at [y + 1, x + 1] in the grid: the nook at (1, 3) is [4, 2], and
                // a neighbour at -1 falls on index 0.
                if (!inside) Assert.NotNull(grid[ny + 1, nx + 1]);
            }
        }
    }

    // --- board rules and the game model -------------------------------------------------------------------------

    private static BlockSlot Slot(int index, int shape)
    {
        // The index is the piece's tray number, by which the board later removes it and lists it
        // for saving.
        var s = new BlockSlot(index);
        s.ResetBlockId(shape, 0);
        return s;
    }

    private static JigsawBoardHandler Board2x4()
    {
        // Two columns by four rows of silhouette on an 8 x 8 board: eight cells, which two squares
        // fill exactly. The fixed seed keeps runs repeatable.
        var h = new JigsawBoardHandler(8, 8, new GameRandom(1));
        h.Load(JigsawGameHandler.LoadMap(Board("##..", "##..", "##..", "##..")));
        return h;
    }

    [Fact]
    public void A_piece_is_lifted_before_its_fit_test_and_keeps_its_offsets()
    {
        var h = Board2x4();
        var square = Slot(0, 110);
        var ret = new JigsawFillRet();
        Assert.True(h.Fill(0, 0, square, ret));
        // One row down overlaps its own former cells: accepted, since it is lifted first.
        ret.SlotGridInBoard.Clear();
        // The old and new places share (0, 1) and (1, 1), so testing the fit with the piece still
        // down would refuse it.
        Assert.True(h.Fill(0, 1, square, ret));
        // The list was emptied before this fill, so the four cells come from the second placement.
        Assert.Equal([new(0, 1), new(1, 1), new(0, 2), new(1, 2)], ret.SlotGridInBoard);
        h.RemoveSlot(0);
        // After being placed at (0, 1) and taken off, the bricks must still count from (0, 0).
        // Board coordinates left in the shape would shift its next placement.
        Assert.Equal([(0, 0), (1, 0), (0, 1), (1, 1)], square.Shape.Bricks.Select(b => (b.PosX, b.PosY)));
    }

    [Fact]
    public void Refused_drops_and_any_covering_wins()
    {
        var h = Board2x4();
        var a = Slot(0, 110);
        var b = Slot(1, 110);
        var ret = new JigsawFillRet();
        Assert.False(h.Fill(1, 0, a, ret));   // half off the silhouette
        Assert.False(h.Fill(-1, 0, a, ret));  // off the board
        Assert.True(h.Fill(0, 1, a, ret));
        // The second square needs rows 2 and 3, while the first holds rows 1 and 2, so they clash
        // in row 2.
        Assert.False(h.Fill(0, 2, b, ret));   // on the other piece
        Assert.False(h.IsFull());
        // A square at row 3 also needs row 4, which the board has but the silhouette does not.
        Assert.True(h.Fill(0, 3, b, ret) == false);  // over the board's silhouette end
        h.RemoveSlot(0);
        Assert.True(h.Fill(0, 0, a, ret));
        Assert.True(h.Fill(0, 2, b, ret));
        // Full means that all silhouette cells are covered; no right places were given to this
        // board, so any arrangement that covers it counts.
        Assert.True(h.IsFull());
        Assert.Equal([0, 1], h.StoreSlots().Select(s => s.SlotId));
    }

    private JigsawGameHandler NewGame(JigsawPlayStore store, out JigsawStartGameRet ret, JigsawConfig? map = null)
    {
        var data = new JigsawDataManager();
        // The same store object is bound to the data manager and passed to Load, so handler and
        // manager work from one save.
        data.Bind(new JigsawStore { InGame = store });
        var handler = new JigsawGameHandler(data);
        ret = new JigsawStartGameRet();
        handler.Load(store, map ?? JigsawConfigHandler.GetDefaultConfig(), ret);
        return handler;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(523)]
    public void Tray_colours_are_two_different_random_ones_then_the_rest_in_order(int seed)
    {
        // The seed source is static and shared with other tests, so it is replaced just for this
        // block.
        JigsawGameHandler.SeedSource = () => seed;
        try
        {
            var colours = NewGame(new JigsawPlayStore(), out _).GameData.Color!;
            Assert.NotEqual(colours[0], colours[1]);
            // Sorted, the seven values are 0 to 6, so no colour is missing or repeated.
            Assert.Equal(Enumerable.Range(0, 7), colours.Order());
            // Beyond the first two the order is ascending, as in 3, 1, 0, 2, 4, 5, 6.
            Assert.Equal(colours.Skip(2), colours.Skip(2).Order());
            // A second game from the same seed must give the same colours, so nothing but the seed
            // may influence them.
            Assert.Equal(colours, NewGame(new JigsawPlayStore(), out _).GameData.Color);
        }
        finally
        {
            // Goes back to a source that reads the clock even if an assertion failed, or later
            // tests would run on with the fixed seed.
            JigsawGameHandler.SeedSource = () => Clock.Now.Millisecond;
        }
    }

    [Fact]
    public void A_resume_recounts_correct_pieces_and_keeps_colours_time_and_remakes_and_drops_placements_that_do_not_fit()
    {
        var store = new JigsawPlayStore
        {
            GameId = "g", LevelId = 2, MapId = 5, CostTime = 12.5f, UseRemakeCount = 2, GameStatus = JigsawGameStatus.GameStatusPlaying,
            Color = [3, 4, 0, 1, 2, 5, 6],
            // Slot 0 at its correct cell, slot 2 elsewhere on free cells, slot 1 on top of slot 0 (from another map).
            SlotInBoard = [new(0, 0, 0), new(2, 1, 1), new(1, 0, 0)],
        };
        var handler = NewGame(store, out var ret);
        // Counted again from the restored board, as the save holds no such number. Slot 0 is the
        // one piece at its right cell.
        Assert.Equal(1, ret.CorrectCount);
        Assert.Equal(3, ret.TargetCount);
        // Slots 1 and 2 do not come back: their places at (0, 0) and (1, 1) need cells held by the
        // square of slot 0.
        Assert.Equal([0], ret.SlotInBoardFillRet.Select(r => r.SlotIndex));
        Assert.Equal(3, handler.GameData.Color![0]);
        Assert.Equal(12.5f, handler.GameData.CostTime);
        Assert.Equal(2, handler.GameData.UseRemakeCount);
        // One flag for each of the five tray places: slot 0 is on the board, slots 1 and 2 wait in
        // the tray and enter with the animation, and 3 and 4 have no piece.
        Assert.Equal([false, true, true, false, false], ret.IsNeedBornAnim);
    }

    [Fact]
    public void Remake_takes_back_only_misplaced_pieces_and_the_hint_is_due_when_every_waiting_piece_is_blocked()
    {
        // The built-in level: the square belongs at (0, 0), the two-cell bar at (0, 2) and the
        // T-piece at (2, 1).
        var handler = NewGame(new JigsawPlayStore(), out _);
        var fill = new JigsawFillRet();
        // The square at (1, 1) is not its place (0, 0), and it blocks the T-piece's place and its own.
        handler.FillToBoard(0, 1, 1, fill);
        Assert.True(fill.IsFillSuccess);
        Assert.False(fill.IsFillCorrect);
        Assert.False(handler.CalculateNeedShowRemakeTip());  // the bar still fits at (0, 2)
        // The result object is reset between fills so that the second reading holds nothing of the
        // first.
        fill.OnRecycle();
        handler.FillToBoard(1, 0, 2, fill);
        Assert.True(fill.IsFillCorrect);
        Assert.True(handler.CalculateNeedShowRemakeTip());   // only the T waits, and its place is covered
        // The return value lists the tray numbers taken back. The bar at its right place stays on
        // the board.
        Assert.Equal([0], handler.RemakeGame());
        Assert.Equal(1, handler.GameData.UseRemakeCount);
        // With no misplaced piece left nothing is taken back, and the use count below stays at 1.
        Assert.Empty(handler.RemakeGame());
        Assert.Equal(1, handler.GameData.UseRemakeCount);
    }

    /// <summary>
    /// Columns are levels finished today, level to play, index reported at the end, and whether the
    /// day's set is done. With 5 finished the level stays at 3 while the index goes on to 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 2, 2, false)]
    [InlineData(2, 3, 3, true)]
    [InlineData(5, 3, 6, true)]
    public void Level_number_and_end_record_follow_todays_count(int finished, int level, int index, bool finish)
    {
        var data = new JigsawDataManager();
        data.Bind(new JigsawStore { DailyStore = new JigsawDailyStore { FinishedLevelCount = finished } });
        var handler = new JigsawGameHandler(data);
        // Read before the win is recorded, since the level number follows the finished count,
        // which OnSuccess raises.
        Assert.Equal(level, handler.GetCurrentLevel());
        handler.OnSuccess();
        var end = new JigsawEndRet();
        handler.GetEndRet(end);
        // The index is the count after the win: with 2 finished it becomes 3, the first at which
        // the finish flag is set.
        Assert.Equal(index, end.LevelIndex);
        Assert.Equal(finish, end.IsFinish);
    }
}
