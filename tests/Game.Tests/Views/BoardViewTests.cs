/*
 * Checks what a board view builds, moves and removes when blocks reach it singly, as birth results
 * or as a whole board record. A test puts blocks in through the fixture's board, finds their views
 * by block id, then moves time on with the fixture's host or the board's own tick, which is where
 * finished animation results leave the watched list. Further tests load templates for the
 * configured resources and replace the block table or the clock, both of which are static. A
 * second class starts the board components on a bare page node and expects a clean log.
 */
using Config;
using Engine;
using Game.Basic.GameRet;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Ret;
using Game.MorvikCore.View.BlockViews;
using Game.MorvikCore.Views;
using Game.Testing;
using Game.Tests.App;
using Presentation;
using Presentation.Templates;
using Utils;

namespace Game.Tests.Views;

/// <summary>
/// Test classes that share this xUnit collection do not run in parallel, which they need because
/// the tests change static state such as the clock, the block table and the object pools.
/// </summary>
[Collection("Views")]
public sealed class BoardViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees blocks that
    /// another one left on this board.
    /// </summary>
    private readonly ViewFixture _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Sets the position and colour on the block alone; nothing is drawn until the test hands it to
    /// the board. Tests look it up by its Id, since bricks made here share the configuration id
    /// 10001.
    /// </summary>
    private static Brick BrickAt(int x, int y, EBlockColor color = EBlockColor.Red)
    {
        var brick = (Brick)Block.Create(10001);
        brick.PosX = x;
        brick.PosY = y;
        brick.Color = color;
        return brick;
    }

    /// <summary>
    /// Builds the birth result that AddBlocksToChess reads. The parent id decides where the new
    /// view starts: at the parent's cell if the parent has a view, otherwise at the block's own
    /// cell.
    /// </summary>
    private static BlockBornRet Born(Block block, int parentId)
    {
        var born = ObjectPool<BlockBornRet>.Get();
        born.Block = block;
        born.BlockCfgId = block.CfgId;
        born.ParentId = parentId;
        born.Source = EBlockSource.BlockHurt;
        return born;
    }

    [Fact]
    public void A_brick_born_out_of_another_slides_from_its_parent_and_keeps_its_view()
    {
        var board = _kit.Board;
        var parent = BrickAt(1, 1);
        board.AddBlockToChess(parent);
        // Parent and child differ in both column and row, so a start at the child's own cell could
        // not pass for a start at the parent's.
        var child = BrickAt(4, 2, EBlockColor.Green);
        board.AddBlocksToChess([Born(child, parent.Id)]);
        var view = board.GetChessBlockData(child.Id)!.BlockView!;
        var from = board.Chess.GetLocalPosWithRowCol(new Vector2Int(1, 1), Vector2Int.one);
        Assert.Equal(from, (Vector2)view.transform.localPosition);
        Assert.Single(board.WatchedResults);

        // Runs slightly past the born time so that the slide is over; the ticks after it let the
        // board notice the finished result and stop watching it.
        _kit.Host.RunSeconds(NormalBrickView.BornTime + 0.05);
        for (int i = 0; i < 3; i++) board.Tick();
        Assert.Same(view, board.GetChessBlockData(child.Id)?.BlockView);
        Assert.Equal(board.Chess.GetLocalPosWithRowCol(new Vector2Int(4, 2), Vector2Int.one), (Vector2)view.transform.localPosition);
        Assert.Empty(board.WatchedResults);
    }

    [Fact]
    public void A_born_brick_whose_parent_has_no_view_grows_from_its_own_cell()
    {
        var board = _kit.Board;
        var child = BrickAt(6, 0);
        // Only the child is ever added, so this parent id finds no view on the board.
        board.AddBlocksToChess([Born(child, 987_654)]);
        var view = board.GetChessBlockData(child.Id)!.BlockView!;
        // No time has passed since the block was added, so this is the starting position and not
        // the end of a slide.
        Assert.Equal(board.Chess.GetLocalPosWithRowCol(new Vector2Int(6, 0), Vector2Int.one), (Vector2)view.transform.localPosition);
    }

    [Fact]
    public void Results_of_views_that_are_gone_are_dropped_and_queued_tasks_wait_for_the_board()
    {
        var board = _kit.Board;
        var parent = BrickAt(0, 0);
        var child = BrickAt(2, 2);
        board.AddBlockToChess(parent);
        board.AddBlocksToChess([Born(child, parent.Id)]);
        // The child goes while its born result is still being watched. The next tick has to drop
        // that entry, because no view is left to finish it.
        board.RemoveBlock(child.Id);
        board.Tick();
        Assert.Empty(board.WatchedResults);

        // Two tasks in one frame: the second waits until the board has seen the first finish.
        var view = board.GetChessBlockData(parent.Id)!.BlockView!;
        // The first task finishes at once, yet the second stays queued: a finished task makes way
        // for the next only when the board has seen it.
        var first = view.DoAniTask(new SinkAniTask { Id = parent.Id, IsSink = true });
        var second = view.DoAniTask(new SinkAniTask { Id = parent.Id, IsSink = false });
        Assert.True(first.IsFinish);
        Assert.False(second.IsDone);
        Assert.Equal(1, view.QueuedTaskCount);
        // The tasks were started on the view itself, so the test enters them in the watched list
        // by hand. The cast holds only while WatchedResults hands out its live List.
        var list = (List<AniResult>)board.WatchedResults;
        list.Add(first);
        list.Add(second);
        // This tick sees the first task finished, which lets the second run to its end; the tick
        // after it leaves the list empty.
        board.Tick();
        Assert.True(second.IsFinish);
        board.Tick();
        Assert.Empty(board.WatchedResults);
    }

    [Fact]
    public void Plain_plots_get_no_view_and_a_board_record_draws_bricks_and_attachments_on_their_layers()
    {
        var handler = new BoardHandler(8, 8, new GameRandom(3));
        var grid = new int[8, 8];
        // Fills columns 0 to 4 of row 7 with the values 0 to 4 and the other 59 cells with -1,
        // which yields five bricks.
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                grid[x, y] = y == 7 && x < 5 ? x % 7 : -1;
        handler.SetBoard(grid);
        // The attachment joins the brick at (2, 7), so the record holds 5 bricks + 1 attachment =
        // 6 blocks with views.
        handler.AddBrickAttach(2, 7, (BrickAttach)Block.Create(10038));
        var record = new Game.Basic.Ret.BoardRet();
        handler.GetBoardRet(record);
        var board = _kit.Board;
        board.SetBoard(record);
        Assert.Equal(6, board.Chess.BlockCount);
        Assert.Equal(5, board.Chess.BrickParent.childCount);
        Assert.Equal(1, board.Chess.BoardRect.Find(Chess.BrickAttachParentName)!.childCount);
        // The plain plots have no views: once the board's staged set-up is done, the plot layer holds only the
        // picture's 64 tiles.
        while (!board.Chess.SetUpStep()) { }
        Assert.Equal(64, board.Chess.BoardRect.Find(Chess.PlotParentName)!.childCount);

        // Setting the same record again must replace the views: adding to them would give 12
        // blocks instead of 6.
        board.SetBoard(record);
        Assert.Equal(6, board.Chess.BlockCount);
    }

    [Fact]
    public void Hit_views_go_only_once_some_entry_was_hurt_and_recolouring_spares_other_views()
    {
        var board = _kit.Board;
        var a = BrickAt(0, 0);
        var b = BrickAt(1, 0);
        board.AddBlockToChess(a);
        board.AddBlockToChess(b);
        var ret = ObjectPool<FillResult>.Get();
        var hurtA = ret.GetHurt(a.Id);
        // Equal values from and to describe a hit that costs no hit points. With both entries like
        // this, the colour stays red and both views stay on the board.
        hurtA.HpFrom = hurtA.HpTo = 1;
        var hurtB = ret.GetHurt(b.Id);
        hurtB.HpFrom = hurtB.HpTo = 1;
        board.UpdateBlockColor(ret, (int)EBlockColor.Blue);
        Assert.Equal(EBlockColor.Red, ((NormalBrickView)board.GetChessBlockData(a.Id)!.BlockView!).Effect.Color);
        board.PlayBlockHitAnim(ret.BlockHurts);
        Assert.Equal(2, board.Chess.BlockCount);

        // Now one entry falls from 1 to 0 while the other stays at 1 to 1. That one loss is enough
        // for brick a to turn blue and for both views to go, so the condition covers the whole set
        // of hurts and not each entry.
        hurtB.HpTo = 0;
        board.UpdateBlockColor(ret, (int)EBlockColor.Blue);
        Assert.Equal(EBlockColor.Blue, ((NormalBrickView)board.GetChessBlockData(a.Id)!.BlockView!).Effect.Color);
        // Comes after the colour check, because this call removes the view which that check reads.
        board.PlayBlockHitAnim(ret.BlockHurts);
        Assert.Equal(0, board.Chess.BlockCount);
        // Goes back to the pool only at the end, as the hurt entries used above belong to it.
        ObjectPool<FillResult>.Release(ret);
    }

    /// <summary>
    /// Builds one row of the block table, keyed by column name. The type is worked out from the
    /// logic type, so the two columns always agree.
    /// </summary>
    private static Dictionary<string, object?> Entity(int id, int logic, string resPath) => new()
    {
        ["ID"] = id, ["Type"] = (int)Block.GetTypeOfLogic(logic), ["LogicType"] = logic, ["SizeX"] = 1, ["SizeY"] = 1,
        ["HP"] = 1, ["ResPath"] = resPath,
    };

    /// <summary>
    /// The names include a rooted path, parent folder steps at the start and in the middle, and a
    /// plain name without a template. Each must end the same way, with no view and one logged
    /// error.
    /// </summary>
    [Theory]
    [InlineData("/etc/NormalBrick")]
    [InlineData("../Blocks/NormalBrick")]
    [InlineData("Blocks/../NormalBrick")]
    [InlineData("NoSuchBlock")]
    [InlineData("")]
    public void A_block_whose_resource_name_is_refused_or_has_no_template_gets_no_view_and_one_error(string resPath)
    {
        // Row 10001 keeps a usable resource name so that BrickAt still gives a brick that can be
        // drawn; row 55001 carries the name under test.
        var rows = new List<Dictionary<string, object?>> { Entity(10001, 2001, "NormalBrick"), Entity(55001, 2001, resPath) };
        ConfBlockEntity.Create(new ConfigLoader(rows.Count, new RowLoader(rows)));
        var board = _kit.Board;
        using var log = new LogCapture();
        var bad = (Brick)Block.Create(55001);
        // A second block of the same kind fails in the same way, but Assert.Single below allows
        // one error in total, so the failure must not be logged per block.
        var again = (Brick)Block.Create(55001);
        again.PosX = 3;
        board.AddBlockToChess(bad);
        board.AddBlockToChess(again);
        board.AddBlockToChess(BrickAt(5, 5));
        Assert.Null(board.GetChessBlockData(bad.Id));
        Assert.Equal(1, board.Chess.BlockCount);
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains("55001", error);
    }

    [Fact]
    public void Every_configured_block_resource_has_a_template_in_the_bundles_with_the_view_of_its_kind()
    {
        // Maps each resource name to the exact view type its template must carry. A new name in
        // the block table needs an entry here, or the lookup in the loop throws.
        var expected = new Dictionary<string, Type>
        {
            ["NormalBrick"] = typeof(NormalBrickView), ["TrekStartBrick"] = typeof(NormalBrickView),
            ["TrekMover"] = typeof(TrekAttachView), ["TrekKey"] = typeof(TrekKeyView), ["JigsawPlot"] = typeof(PlotView),
        };
        foreach (var row in ConfBlockEntity.Data!.Values)
        {
            var template = global::Res.ResManager.LoadTemplate(BlockPath.GetBlockPath(row.ResPath));
            Assert.True(template != null, $"no template for {row.ResPath} (block {row.ID})");
            // IsType accepts the exact type only, so a template with a subclass of the expected
            // view fails.
            Assert.IsType(expected[row.ResPath], template.GetComponent<BlockView>());
        }
        Assert.IsType<PlotView>(global::Res.ResManager.LoadTemplate(BlockPath.PlotPrefabPath)!.GetComponent<BlockView>());
        var bone = ConfBlockCollection.Data![1];
        Assert.NotNull(global::Res.ResManager.LoadTemplate(BlockPath.GetCollectPath(bone.ResPath))!.GetComponent<BlockCollect>());
        Assert.NotNull(global::Res.ResManager.LoadTemplate(BoardTemplates.BoardViewPath)!.GetComponent<BoardView>());
        Assert.NotNull(global::Res.ResManager.LoadTemplate(BoardTemplates.SlotViewPath)!.GetComponent<SlotView>());
    }

    [Fact]
    public void The_trek_dog_turns_only_for_targets_more_than_a_unit_aside_and_the_bone_shakes_on_its_cycle()
    {
        // A fixed start in UTC makes the shaking times repeatable. The clock is static, hence the
        // reset in the finally block, which runs even if an assertion fails.
        var clock = new FakeClock(new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);
        Clock.Current = clock;
        try
        {
            var board = _kit.Board;
            var dog = Block.Create(10036);
            dog.PosX = 4;
            var key = Block.Create(10038);
            key.PosX = 1;
            board.AddBlockToChess(dog);
            board.AddBlockToChess(key);
            var dogView = (TrekAttachView)board.GetChessBlockData(dog.Id)!.BlockView!;
            Assert.Equal(-1f, dogView.GetDirection());
            Assert.Equal(TrekAttachView.IdleAni, dogView.CurrentAnimation);
            // Targets are measured from the dog's own x: one 0.5 to the right leaves it at -1, one
            // 2 to the right turns it to 1.
            var x = dogView.transform.localPosition.x;
            dogView.SetDirection(new Vector3(x + 0.5f, 0, 0));
            Assert.Equal(-1f, dogView.GetDirection());
            dogView.SetDirection(new Vector3(x + 2f, 0, 0));
            Assert.Equal(1f, dogView.GetDirection());

            var keyView = (TrekKeyView)board.GetChessBlockData(key.Id)!.BlockView!;
            var seen = new List<(int second, string? animation)>();
            string? last = keyView.CurrentAnimation;
            // Each round moves the clock by one second and then runs a frame, so the view can
            // react to the new time. Changes are noted with seconds counted from 1: shaking from 4
            // to 6 and from 9 to 11, which is two seconds of shaking in a cycle of five.
            for (int s = 0; s < 12; s++)
            {
                clock.Advance(TimeSpan.FromSeconds(1));
                _kit.Host.Step();
                if (keyView.CurrentAnimation != last) seen.Add((s + 1, last = keyView.CurrentAnimation));
            }
            Assert.Equal([(4, TrekKeyView.ShakingAni), (6, TrekKeyView.IdleAni), (9, TrekKeyView.ShakingAni), (11, TrekKeyView.IdleAni)], seen);
        }
        finally
        {
            Clock.Reset();
        }
    }
}

[Collection("Views")]
public sealed class BoundViewComponentTests : IDisposable
{
    private readonly ViewFixture _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>Pages bind the kit's components on nodes of their own; adding them there reports nothing.</summary>
    [Fact]
    public void The_kits_components_on_a_bare_page_node_start_without_errors()
    {
        // Opened before the first component is added, so that errors raised during the adding
        // count as well as those from the two frames that follow.
        using var log = new LogCapture();
        var node = Engine.UI.ViewKit.Node(_kit.Page, "Content");
        node.sizeDelta = new Vector2(600, 600);
        node.gameObject.AddComponent<Game.MorvikCore.Views.BoardChess>();
        node.gameObject.AddComponent<BoardView>();
        node.gameObject.AddComponent<ChessBoardDragInput>();
        Engine.UI.ViewKit.Node(_kit.Page, "Slot").gameObject.AddComponent<SlotView>();
        _kit.Host.Run(2);
        Assert.Empty(log.Of(LogType.Error));
        Assert.Empty(log.Of(LogType.Exception));
    }
}
