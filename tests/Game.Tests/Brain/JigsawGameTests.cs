/*
 * Plays the jigsaw inside the booted game, from the home card to the result page and through a
 * restart. The helpers open the page, put tray pieces down by setting the drag view's position and
 * status, and run frames. The tests then read the outcome from the controller, page texts, store,
 * sent analytics and drawn positions. A test that wants a level sets the finished-guide flag
 * before opening the page, then waits for the Idle state before it touches a piece.
 */
using AndroidSim.Kits;
using Brain;
using Brain.Result;
using Engine;
using Game.Classic.View;
using Game.Jigsaw;
using Game.Jigsaw.State;
using Logic;
using Services;
using Store;
using UI;
using static Game.Tests.Startup.GameBoot;

namespace Game.Tests.Brain;

/// <summary>Jigsaw in the whole game: the Attention card, the tutorial and its dialog, levels to the result page, resume.</summary>
public sealed class JigsawGameTests : BrainGameBoot
{
    /// <summary>
    /// These properties look their object up on each read, so the restart test reaches the module,
    /// page and store of the second boot instead of references held from the first.
    /// </summary>
    private static JigsawModule Jigsaw => (JigsawModule)Gm.BrainTrainingMgr!.GetModule(EBrainTrainingType.Attention);
    private static JigsawGameController Controller => Jigsaw.Controller!;
    /// <summary>
    /// Usable once the page is open; before that a null from the lookup would surface as a null
    /// reference in the calling test.
    /// </summary>
    private static JigsawPlayPageLogic Page => Ui.GetPage<JigsawPlayPageLogic>(UIType.JigsawPlayPage)!;
    private static JigsawPlayPage PageUi => (JigsawPlayPage)Page.BaseUI;
    private static JigsawStore Store => StoreRoot.Inst.JigsawStore;

    private void OpenJigsaw() => OpenByCard(home => home.AttentionUIButton, UIType.JigsawPlayPage);

    /// <summary>A drop as the player makes it: the piece's anchor over the cell, then released.</summary>
    private void Drop(int slot, Vector2Int cell)
    {
        // The slot is the tray index. The cell is column in x and row in y, counted from the
        // board's top left.
        var view = Page.View.SlotsContainer.GetSlotView(slot);
        // The position has to be set before the status, because the status change stands for the
        // release and the piece must already be over its cell by then.
        view.Draggable.SetAnchorPosWithDragScale(Page.View.BoardView.GetWorldPosWithRowCol(cell.x, cell.y));
        view.DragStatus = EDragStatus.Fill;
        // Two frames let the drop reach the handler and the page, so callers can assert right
        // after the call.
        Host.Run(2);
    }

    /// <summary>
    /// The board cells the bricks of a tray piece are drawn over, in order; a brick drawn off a cell's centre (by a
    /// tenth of the cell pitch or more) fails the test.
    /// </summary>
    private static List<Vector2Int> BrickCells(int slot)
    {
        var board = Page.View.BoardView;
        // The first argument moves the point along the x axis, so the pair goes in as column, row
        // whatever the method's name says. The difference of two neighbours is the cell pitch.
        float pitch = board.GetWorldPosWithRowCol(1, 0).x - board.GetWorldPosWithRowCol(0, 0).x;
        var cells = new List<Vector2Int>();
        // Passing false leaves out inactive children, so hidden bricks are not counted as drawn.
        foreach (var brick in Page.View.SlotsContainer.GetSlotView(slot).GetComponentsInChildren<global::Presentation.BlockView>(false))
        {
            var p = brick.transform.position;
            // The position is turned into a cell and that cell back into its centre. A brick that
            // is slightly displaced still maps to a cell, and the distance check below is what
            // catches it.
            var cell = board.GetRowColWithWorldPos(p);
            var centre = board.GetWorldPosWithRowCol(cell.x, cell.y);
            Assert.True(Math.Abs(p.x - centre.x) < pitch / 10f && Math.Abs(p.y - centre.y) < pitch / 10f, $"slot {slot}: a brick at {p} is off the centre {centre} of cell {cell}");
            cells.Add(cell);
        }
        // Sorted by column, then row, so that the expected lists do not depend on the order of the
        // brick objects in the hierarchy.
        cells.Sort((a, b) => a.x != b.x ? a.x.CompareTo(b.x) : a.y.CompareTo(b.y));
        return cells;
    }

    /// <summary>Every piece of the level at its correct cell, in tray order.</summary>
    private void SolveLevel()
    {
        var handler = Controller.Handler;
        for (int i = 0; i < handler.GameData.SlotCount; i++)
        {
            // Correct positions are keyed by shape id, not by tray index. That is unambiguous
            // because the map check refuses a level that uses a shape twice.
            var shape = handler.SlotHandler.GetBlockId(i);
            // A piece already on the board is left where it is, so the method can also finish a
            // partly played level.
            if (handler.BoardHandler.IsSlotInBoard(i)) continue;
            Drop(i, handler.GameData.SlotCorrectPos[shape]);
        }
    }

    /// <summary>
    /// Joins step and source of each event still in the sent list, in sending order, giving entries
    /// such as "1/new".
    /// </summary>
    private static List<string> TutorialSteps() =>
        ServiceKits.Analytics.Sent.Where(e => e.Name == "tutorial_start").Select(e => e.Params["step"] + "/" + e.Params["source"]).ToList();

    [Fact]
    public void A_first_visit_plays_the_tutorial_and_its_dialog_then_a_level_to_the_result_page_and_next_starts_level_2()
    {
        // No flag is set beforehand, so this opening must land in the tutorial.
        OpenJigsaw();
        Assert.Equal(EJigsawState.Guide, Controller.CurrentState);
        Assert.Equal("0/3", PageUi.TargetCountText.text);
        Assert.False(PageUi.SkipBtn.gameObject.activeSelf);
        Assert.True(PageUi.GuideTextGo.activeSelf);
        // A wrong cell sends the piece back; the three right drops count up to 3/3.
        Drop(0, new Vector2Int(1, 1));
        Assert.Equal("0/3", PageUi.TargetCountText.text);
        Assert.False(Controller.Handler.BoardHandler.IsSlotInBoard(0));
        Drop(0, new Vector2Int(0, 0));
        Assert.Equal("1/3", PageUi.TargetCountText.text);
        Drop(1, new Vector2Int(0, 2));
        Assert.Equal("2/3", PageUi.TargetCountText.text);
        Drop(2, new Vector2Int(2, 1));
        Assert.Equal("3/3", PageUi.TargetCountText.text);
        // The flag is already set by the third right drop, before the dialog opens, so leaving at
        // that point would not depend on the dialog's button.
        Assert.True(Store.HaveFinishedGuide);
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BrainTutorialCompleteDialog), 4), "no tutorial-complete dialog");
        // The whole list is compared, so a step sent twice, for instance by the refused drop,
        // would fail here.
        Assert.Equal(["1/new", "2/new", "3/new", "4/new", "5/new"], TutorialSteps());

        Ui.GetPage<BrainTutorialCompleteDialogLogic>(UIType.BrainTutorialCompleteDialog)!.OnPlayBtnClick();
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 8), "the first level did not start");
        // Only the ending is compared, which leaves the text in front of the level number free to
        // change.
        Assert.EndsWith("-1", PageUi.LevelNameText.text);
        Assert.Equal("train_tutorial", ServiceKits.Analytics.Sent.Last(e => e.Name == "train_start").Params["source"]);
        SolveLevel();
        // No waiting here: the state must be Success within the two frames that follow the last
        // drop, while the result page may come later.
        Assert.Equal(EJigsawState.Success, Controller.CurrentState);
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BrainResultPage), 4), "no result page after the win");
        // The win is counted by the time the result page is open, not when the next level is asked
        // for.
        Assert.Equal(1, Store.DailyStore.FinishedLevelCount);
        Assert.Equal("win", ServiceKits.Analytics.Sent.Last(e => e.Name == "train_end").Params["end_type"]);
        // The button is pressed after the page's entry has played out, as a press during it is not
        // what this test is about.
        Assert.True(Until(() => !Result.IsEntryPlaying, 6));
        Result.View.NextLevelBtnBtn.onClick.Invoke();
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 8), "level 2 did not start");
        Assert.EndsWith("-2", PageUi.LevelNameText.text);
        Assert.Equal(2, Store.InGame.LevelId);
    }

    /// <summary>The lit twins of the grass outline: off while a level is played, fading in on the win.</summary>
    private static List<CanvasGroup> OutlineLights() =>
        Page.View.EdgeEffect.InPlay.Select(v => v.EffectGroup!).ToList();

    /// <summary>
    /// Samples the lights at three moments: during play, about half way through the fade, and after
    /// its end.
    /// </summary>
    [Fact]
    public void The_outline_lights_stay_off_through_a_level_and_fade_in_fully_on_the_win()
    {
        Store.HaveFinishedGuide = true;
        OpenJigsaw();
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 8), "no level");
        var lights = OutlineLights();
        Assert.NotEmpty(lights);
        // Running on for a second shows that the lights stay off during play and not just in the
        // first frame.
        Host.RunSeconds(1);
        Assert.All(lights, l => Assert.False(l.gameObject.activeInHierarchy));
        SolveLevel();
        Assert.Equal(EJigsawState.Success, Controller.CurrentState);
        // Half the fade time must give an alpha strictly between 0 and 1, which rules out a light
        // that jumps straight to full.
        Host.RunSeconds(JigsawBoardEdgeView.FadeTime / 2f);
        Assert.All(lights, l => Assert.True(l.gameObject.activeInHierarchy && l.alpha > 0f && l.alpha < 1f, $"alpha {l.alpha} half way"));
        // Adds a full fade time to the half already run, one and a half in all. The fade is then
        // surely over, and alpha must have stopped at exactly 1.
        Host.RunSeconds(JigsawBoardEdgeView.FadeTime);
        Assert.All(lights, l => Assert.Equal(1f, l.alpha));
    }

    /// <summary>
    /// The outline's single draw holds, in the cells' order, exactly the quads the shown edge and tuft images draw
    /// when switched on to draw themselves: the same screen corners, texture coordinates (mirrored quarters
    /// included) and colours. Checked on the level as opened and again after the outline is laid out afresh for an
    /// off-centre map on the moved board.
    /// </summary>
    [Fact]
    public void The_grass_outline_draws_as_one_item_the_very_quads_its_edge_and_tuft_images_would_draw()
    {
        // Compares the outline with its images twice, since the second layout reuses a page that
        // has already drawn one level.
        Store.HaveFinishedGuide = true;
        OpenJigsaw();
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 8), "no level");
        Host.Run(2);
        AssertOutlineDrawsItsImagesQuads(8);

        var board = new int[8][];
        for (int x = 0; x < 8; x++) board[x] = new int[8];
        // Ten cells, indexed column first: four for the square 110 at (4, 4), two for shape 102 at
        // (4, 6) and four for shape 132 at (6, 5).
        foreach (var (x, y) in new[] { (4, 4), (4, 5), (4, 6), (4, 7), (5, 4), (5, 5), (5, 6), (6, 5), (6, 6), (7, 6) }) board[x][y] = 1;
        var map = new JigsawConfig { Board = board, Slots = [new BoardSlot(110, 4, 4), new BoardSlot(102, 4, 6), new BoardSlot(132, 6, 5)] };
        var view = Page.View;
        // The opened level is cleared from the view before another is given to it, otherwise its
        // pieces and edges would mix with the new ones.
        view.Clear();
        var ret = new Game.Jigsaw.Ret.JigsawStartGameRet();
        // A separate handler fills the result object straight from this map, so nothing is drawn
        // from the level pools and the layout is known exactly.
        new JigsawGameHandler(Gm.DataMgr!.JigsawDataMgr).Load(new JigsawPlayStore { GameId = "g", LevelId = 1 }, map, ret);
        view.Init(ret, false);
        Host.Run(2);
        AssertOutlineDrawsItsImagesQuads(8);
    }

    /// <summary>
    /// Takes the outline's own draw first, then switches the images on and compares their quads
    /// with it, vertex by vertex.
    /// </summary>
    private void AssertOutlineDrawsItsImagesQuads(int minCells)
    {
        var edges = Page.View.EdgeEffect;
        Assert.True(edges.InPlay.Count >= minCells, $"only {edges.InPlay.Count} outline cells");
        var outline = edges.EdgeParent!.GetComponent<JigsawOutlineGraphic>()!;
        var list = Engine.Rendering.DrawList.current;
        Assert.True(list.TryGetItem(outline, out var item), "the outline drew nothing");
        // Copied to an array because a further frame is run below before the vertices are
        // compared.
        var drawn = list.VerticesOf(item).ToArray();
        var texture = item.texture;
        var images = edges.InPlay.SelectMany(v => v.DrawnByOutline).ToList();
        // While the outline draws for them, the images must not appear in the draw list, or the
        // grass would be drawn twice.
        Assert.All(images, i => Assert.False(list.TryGetItem(i, out _), $"{i.name} drew itself"));

        var quarters = edges.InPlay.Select(v => v.transform.Find(JigsawBoardEdgeView.QuartersNode)!.gameObject).ToList();
        foreach (var q in quarters) q.SetActive(true);
        // One frame is needed for the switched-on images to enter the draw list themselves.
        Host.Run(1);
        // Runs on through all images and is not reset per image. Three shown images would leave it
        // at 12, and this is how the order of the quads gets checked.
        int k = 0;
        foreach (var image in images.Where(i => i.gameObject.activeSelf))
        {
            Assert.True(list.TryGetItem(image, out var own), $"{image.name} of {image.transform.parent!.parent!.name} drew nothing by itself");
            // A single draw item has one texture, so the images can be merged only if they share
            // it.
            Assert.Same(texture, own.texture);
            var verts = list.VerticesOf(own);
            Assert.Equal(4, verts.Length);
            foreach (var v in verts)
            {
                Assert.True(k < drawn.Length, "the outline has fewer quads than images shown");
                var d = drawn[k++];
                // Positions may differ by rounding, while texture coordinates and colours below
                // have to be equal to the bit.
                Assert.True(Math.Abs(d.x - v.x) < 1e-3f && Math.Abs(d.y - v.y) < 1e-3f, $"{image.name}: ({d.x}, {d.y}) against ({v.x}, {v.y})");
                Assert.True(d.u == v.u && d.v == v.v && d.r == v.r && d.g == v.g && d.b == v.b && d.a == v.a, $"{image.name}: texture coordinates or colour differ");
            }
        }
        // Catches the opposite error to the check in the loop: quads in the outline that no shown
        // image accounts for.
        Assert.Equal(drawn.Length, k);
        // Switched off again so that the next call starts with the outline drawing alone.
        foreach (var q in quarters) q.SetActive(false);
    }

    [Fact]
    public void A_release_after_the_tutorial_and_a_level_ends_the_drag_once_as_a_drop()
    {
        OpenJigsaw();
        // Leaves the tutorial directly, without its three drops or the dialog.
        Jigsaw.EnterGameFromGuide();
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 8), "no level");
        // The press waits for the entry animation, so that the piece is at rest when the drag
        // begins.
        Assert.True(Until(() => !Page.View.SlotsContainer.GetSlotView(0).IsPlayingBornAnim, 3), "the piece did not enter");
        // The view has set up the tray twice (tutorial, level): one release must still be one end of the drag.
        var slot = Page.View.SlotsContainer.GetSlotView(0);
        // The same event object serves press, drag and release, all at one point. The test is
        // about how the drag ends, not where.
        var e = new Engine.EventSystems.PointerEventData(null) { position = new Vector2(10f, 10f) };
        slot.DragInput.OnPointerDown(e);
        slot.DragInput.OnDrag(e);
        slot.DragInput.OnPointerUp(e);
        Assert.Equal(EDragStatus.Fill, slot.DragStatus);
    }

    /// <summary>
    /// True minimises the game for a step before quitting and false quits at once. Progress has to
    /// survive both ways of leaving.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_mid_game_and_restarting_resumes_the_same_map_pieces_colours_and_time(bool pause)
    {
        Store.HaveFinishedGuide = true;
        OpenJigsaw();
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 8), "no level");
        var handler = Controller.Handler;
        Drop(0, handler.GameData.SlotCorrectPos[handler.SlotHandler.GetBlockId(0)]);
        Host.RunSeconds(1);
        int map = Store.InGame.MapId;
        // Copied, so the comparison after the restart is with the colours as they were and not
        // with a live array.
        var colours = handler.GameData.Color!.ToArray();
        float time = handler.GameData.CostTime;
        // A second was played, so half a second is a comfortable lower bound. It also keeps the
        // later comparison from passing on zero.
        Assert.True(time > 0.5f);
        if (pause)
        {
            Host.Minimised = true;
            Host.Step();
        }
        Host.Quit();

        Boot.Start();
        Boot.RunToHome();
        Assert.Equal(JigsawGameStatus.GameStatusPlaying, Store.InGame.GameStatus);
        // Emptied after the boot, so the analytics checks below see just what the resume itself
        // sends.
        ServiceKits.Analytics.ClearSent();
        BrainTrainingHandler.StartLevel(EBrainTrainingType.Attention);
        Assert.True(Until(() => Ui.IsPageOpen(UIType.JigsawPlayPage)));
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 2));
        var resumed = Controller.Handler;
        Assert.Equal(map, resumed.GameData.MapId);
        Assert.Equal(colours, resumed.GameData.Color);
        // At least the saved time, not equal to it, since play may go on counting before this line
        // is reached.
        Assert.True(resumed.GameData.CostTime >= time);
        Assert.True(resumed.BoardHandler.IsSlotInBoard(0));
        Assert.Equal("1/" + resumed.GameData.SlotCount, PageUi.TargetCountText.text);
        // Taking a game up again must not be reported as a new start. The page is still reported
        // as shown, with its own source.
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name == "train_start");
        Assert.Contains(ServiceKits.Analytics.Sent, e => e.Name == "scr_show" && (string?)e.Params["source"] == "train_scr");
    }
    [Fact]
    public void On_an_off_centre_silhouette_a_restored_piece_its_cell_lights_and_the_hands_end_lie_over_their_cells()
    {
        Store.HaveFinishedGuide = true;
        OpenJigsaw();
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 8), "no level");
        // The built-in level moved to the board's bottom right corner, its square restored at its place (4, 4).
        var board = new int[8][];
        for (int x = 0; x < 8; x++) board[x] = new int[8];
        foreach (var (x, y) in new[] { (4, 4), (4, 5), (4, 6), (4, 7), (5, 4), (5, 5), (5, 6), (6, 5), (6, 6), (7, 6) }) board[x][y] = 1;
        var map = new JigsawConfig { Board = board, Slots = [new BoardSlot(110, 4, 4), new BoardSlot(102, 4, 6), new BoardSlot(132, 6, 5)] };
        Assert.Null(JigsawMapValidator.Check(map));
        // The saved placement is tray index, column, row: piece 0 at (4, 4), its right place on
        // the moved map.
        var saved = new JigsawPlayStore { GameId = "g", LevelId = 1, GameStatus = JigsawGameStatus.GameStatusPlaying, SlotInBoard = [new(0, 4, 4)] };
        var view = Page.View;
        view.Clear();
        var ret = new Game.Jigsaw.Ret.JigsawStartGameRet();
        new JigsawGameHandler(Gm.DataMgr!.JigsawDataMgr).Load(saved, map, ret);
        view.Init(ret, false);
        Host.Run(2);

        // Where each cell's plot is drawn.
        var plots = ret.Board.Plots!.Values.ToDictionary(p => new Vector2Int(p.PosX, p.PosY), p => view.BoardView.Chess.Get(p.Id)!.BlockView!.transform.position);
        Assert.Equal(10, plots.Count);
        // Measured between two drawn plots instead of asked from the board, so the tolerances rest
        // on what is really on screen.
        float pitch = plots[new(5, 4)].x - plots[new(4, 4)].x;
        Assert.True(pitch > 0f);
        // The silhouette spans columns and rows 4 to 7, so its middle is (5.5, 5.5) against the
        // usual (3.5, 2.5). That is 2 columns and 3 rows, about 3.6 pitches on square cells.
        Assert.True(view.BoardOffset.magnitude > 2f * pitch, $"the board hardly moved: {view.BoardOffset}, cells {pitch} apart");
        bool Over(Vector3 a, Vector3 b) => Math.Abs(a.x - b.x) < pitch / 20f && Math.Abs(a.y - b.y) < pitch / 20f;
        void Near(Vector3 expected, Vector3 actual, string what) => Assert.True(Over(expected, actual), $"{what}: {actual} is not over {expected}");

        Near(plots[new(4, 4)], view.SlotsContainer.GetSlotView(0).GetAnchorPos(), "the restored square's anchor");
        Assert.Equal([new(4, 4), new(4, 5), new(5, 4), new(5, 5)], BrickCells(0));
        var lit = view.EdgeLight.InPlay.Select(l => l.transform.position).ToList();
        // Four lights and four cells a full pitch apart: with the loop below, each cell of the
        // square has exactly one light.
        Assert.Equal(4, lit.Count);
        foreach (var cell in new Vector2Int[] { new(4, 4), new(5, 4), new(4, 5), new(5, 5) })
            Assert.Contains(lit, l => Over(l, plots[cell]));
        Near(plots[new(6, 5)], view.GetPosition(Game.Classic.Guide.EPosType.Board, (6, 5, 0)), "the hand's end point");
        // The silhouette's middle lies where every level's does: between cells (3, 2) and (4, 3) of the unmoved board.
        var target = (Vector3)view.CenterPos(new(3, 2), new(4, 3)) - view.BoardOffset;
        Near(target, view.CenterPos(ret.MinPos, ret.MaxPos), "the silhouette's middle");
    }
    [Fact]
    public void A_resumed_game_shows_its_placed_pieces_over_their_cells()
    {
        // The screen size is changed and given a few frames before the page opens, so the page is
        // laid out for it from the start.
        Host.ScreenWidth = 540;
        Host.ScreenHeight = 960;
        Host.Run(5);
        Store.HaveFinishedGuide = true;
        // The day number comes from the game's own clock, so the record belongs to the day on
        // which the page is opened.
        Store.DailyStore.DayId = Utils.DateTimeExtension.TimestampDays(Clock.Now);
        // A map in play is already in the played list, because drawing it puts it there; the
        // hand-made save keeps to that.
        Store.IsPlayedMap = [101];
        Store.InGame = new JigsawPlayStore
        {
            GameId = "g", LevelId = 1, MapId = 101, GameStatus = JigsawGameStatus.GameStatusPlaying,
            Color = [3, 1, 0, 2, 4, 5, 6], SlotInBoard = [new(0, 4, 0), new(1, 4, 1)],
        };
        OpenJigsaw();
        Assert.True(Until(() => Controller.CurrentState == EJigsawState.Idle, 8), "no level");
        var view = Page.View;
        Assert.Equal(101, Controller.Handler.GameData.MapId);
        // Time for any entry movement to end, so the bricks are measured at rest.
        Host.RunSeconds(3);
        // Shape 131 is (0, 0), (1, 0), (1, 1), (1, 2); shape 129 is (0, 0), (0, 1), (0, 2), (1, 2).
        Assert.Equal([new(4, 0), new(5, 0), new(5, 1), new(5, 2)], BrickCells(0));
        // Piece 1 was saved at (4, 1), so the offset (1, 2) of its last brick must come out at (5,
        // 3).
        Assert.Equal([new(4, 1), new(4, 2), new(4, 3), new(5, 3)], BrickCells(1));
    }
}
