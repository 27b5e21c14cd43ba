/*
 * Checks, on small hand-built boards, where bricks and attachments may move and what a block may
 * drop. The setup and board helpers come from BoardFixture, and a test that needs a special block
 * registers it by calling Setup again before it creates anything from that id. Move tests hand a
 * list to a move component, then read back the result code, the records added and the final
 * position. Drop tests call CollectCom directly or play a round through the board handler. Several
 * tests build a case with one right answer and repeat it over many seeds or rolls, so that chance
 * cannot hide a wrong pick.
 */
using Engine;
using Game.Basic.Blocks;
using Game.Basic.GameRet;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Blocks.MoveComs;
using Game.MorvikCore.Ret;
using Utils;
using static Game.Tests.Board.BoardFixture;

namespace Game.Tests.Board;

public class MoveAndCollectTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so Setup also runs again before each row of
    /// a theory.
    /// </summary>
    public MoveAndCollectTests() => Setup();

    [Fact]
    public void An_adjoining_brick_in_a_corner_has_two_places_and_none_when_walled_in()
    {
        var handler = NewBoard();
        var brick = Put(handler, 0, 0, MoveRound);
        var candidates = new List<Vector2Int>();
        new AdjoinMoveCom().FindCandidates(handler.Board, brick, candidates);
        // The order counts here, because Assert.Equal compares the lists item by item: (0, 1) has
        // to come before (1, 0).
        Assert.Equal(new[] { new Vector2Int(0, 1), new Vector2Int(1, 0) }, candidates);

        Put(handler, 0, 1);
        Put(handler, 1, 0);
        var behaviours = new List<BlockBehaviorRet>();
        // With both neighbours taken, the component must report NoPos, add no record and leave the
        // brick where it was.
        Assert.Equal(MoveResult.NoPos, new AdjoinMoveCom().OnBehavior(handler.Board, new GameRandom(1), brick, behaviours));
        Assert.Empty(behaviours);
        Assert.Equal((0, 0), (brick.PosX, brick.PosY));
    }

    [Fact]
    public void An_arbitrary_move_never_picks_its_own_cell()
    {
        // The board has two cells and the brick stands on one, so one target is left. A pick that
        // counted the brick's own cell would show up as an equal From and To for some seed.
        var handler = NewBoard(2, 1);
        var brick = Put(handler, 0, 0, MoveRound);
        for (var seed = 0; seed < 20; seed++)
        {
            var behaviours = new List<BlockBehaviorRet>();
            Assert.Equal(MoveResult.Success, new ArbitrarilyMoveCom().OnBehavior(handler.Board, new GameRandom(seed), brick, behaviours));
            var move = (CommonMovementRet)behaviours[0];
            Assert.NotEqual(move.From, move.To);
        }
    }

    [Theory]
    [InlineData(0, false)]          // a target id no brick has
    [InlineData(Hp3, false)]        // no neighbour of that configuration
    [InlineData(Plain, true)]
    public void A_targeted_attachment_moves_only_onto_a_neighbouring_brick_of_its_target(int target, bool moves)
    {
        var handler = NewBoard();
        Put(handler, 3, 3);
        Put(handler, 4, 3);
        var attach = Hang(handler, 3, 3, Attach1);
        var behaviours = new List<BlockBehaviorRet>();
        // The attachment sits on the brick at (3, 3), whose one neighbour is the plain brick at
        // (4, 3). A target of Plain therefore moves it, while 0 and Hp3 match nothing and give
        // NoPos.
        var result = new AdjoinTargetBlockMoveCom(target).OnBehavior(handler.Board, new GameRandom(1), attach, behaviours);
        Assert.Equal(moves ? MoveResult.Success : MoveResult.NoPos, result);
        Assert.Equal(moves ? (4, 3) : (3, 3), (attach.PosX, attach.PosY));
        // A move has to update both the attachment's own position and the board's lookup by cell,
        // so both are checked.
        Assert.Equal(moves, handler.Board.GetBlockAttach(4, 3) == attach);
    }

    [Fact]
    public void Weighted_rolls_favour_the_first_entry_by_one_draw()
    {
        var equal = new List<CollectCom.CollectInfo> { new(1, 1), new(2, 1) };
        var skipZero = new List<CollectCom.CollectInfo> { new(1, 0), new(2, 3) };
        var none = new List<CollectCom.CollectInfo> { new(1, 0) };
        for (var i = 0; i < 50; i++)
        {
            // Weights are not plain odds: with 1 and 1 the first id wins all fifty rolls, where an
            // even split would soon return 2. An entry of weight 0 is passed over, and a list with
            // no weight at all gives 0, the value for no drop.
            Assert.Equal(1, CollectCom.Roll(equal));
            Assert.Equal(2, CollectCom.Roll(skipZero));
            Assert.Equal(0, CollectCom.Roll(none));
        }
    }

    [Fact]
    public void In_order_drops_cycle_per_block_and_other_events_drop_nothing()
    {
        Setup(7, ExtraEntity(20400, 2001, 1, collectType: 5, collections: [(1, 1), (2, 1), (3, 1)]));
        // The query is lazy: its four calls run when the assertion below enumerates it. Each call
        // moves block 5000 one place along the list, so the fourth wraps round to 1, and
        // enumerating the query again would move it further.
        var first = Enumerable.Range(0, 4).Select(_ => CollectCom.GenerateCollect(5000, 20400, 5));
        Assert.Equal(new[] { 1, 2, 3, 1 }, first);
        // The place in the list is kept per block id, so 5001 starts at the first entry although
        // 5000 has already gone round.
        Assert.Equal(1, CollectCom.GenerateCollect(5001, 20400, 5));
        Assert.Equal(0, CollectCom.GenerateCollect(5000, 20400, 1));
        Assert.False(CollectCom.GetCollectDead(5000, 20400).HasCollect);
        // The first argument can be null for this call, which still has to yield a drop marked as
        // a block.
        var block = CollectCom.GetCollectBlock(null!, 5000, 20400, 5);
        Assert.True(block.HasCollect && block.IsBlock);
    }

    [Theory]
    // collect type, hurt in the round -> a plain brick is born at the round end
    [InlineData(2, false, true)]  // a round without hurt
    [InlineData(2, true, false)]
    [InlineData(4, false, true)]  // every round
    [InlineData(4, true, true)]
    [InlineData(5, true, true)]   // every round, in list order
    [InlineData(1, false, false)] // a hurt drop never drops at a round end
    [InlineData(3, false, false)] // nor does a death drop
    public void Round_end_drops_follow_the_drop_event(int collectType, bool hurt, bool drops)
    {
        Setup(7, ExtraEntity(20500, 2001, 3, collectType: collectType, collections: [(Plain, 1)]));
        var handler = NewBoard();
        var brick = Put(handler, 4, 4, 20500);
        if (hurt)
        {
            var fill = ObjectPool<FillResult>.Get();
            // Column 4 runs through the brick at (4, 4). The brick has to survive this hurt,
            // because the fill counts below still include it.
            fill.ClearLineX.Add(4);
            brick.Hurt(900, handler.Board, fill);
            ObjectPool<FillResult>.Release(fill);
        }
        var ret = ObjectPool<BehaviorResult>.Get();
        handler.PlayBlockBehavior(ret, new GameRandom(1));
        if (drops)
        {
            var born = Assert.Single(ret.AddList);
            // A round-end drop is also recorded with the source BlockHurt, and its parent is the
            // brick that dropped it. The new block is already on the board by now, so the fill
            // count is 2: the carrier and the drop.
            Assert.Equal((EBlockSource.BlockHurt, brick.Id, Plain), (born.Source, born.ParentId, born.BlockCfgId));
            Assert.Same(born.Block, handler.Board.GetBrick(born.Block!.PosX, born.Block.PosY));
            Assert.Equal(2, handler.GetFillCount());
        }
        else
        {
            Assert.Empty(ret.AddList);
            Assert.Equal(1, handler.GetFillCount());
        }
        ObjectPool<BehaviorResult>.Release(ret);

        // The hurt flag lasts one round: the next round counts as a round without hurt.
        ret = ObjectPool<BehaviorResult>.Get();
        handler.PlayBlockBehavior(ret, new GameRandom(1));
        // The expected value depends on the type alone. Row (2, true) dropped nothing in the first
        // round but must drop here, while types 1 and 3 still give nothing.
        Assert.Equal(collectType is 2 or 4 or 5, ret.AddList.Any(b => b.ParentId == brick.Id));
        ObjectPool<BehaviorResult>.Release(ret);
    }

    [Fact]
    public void An_out_of_board_attachment_moving_anywhere_never_lands_back_on_its_own_cell()
    {
        Setup(7, ExtraEntity(30400, 1003, 1, move: (3, 1)));
        for (var seed = 0; seed < 20; seed++)
        {
            var handler = NewBoard();
            Put(handler, 2, 2);
            Put(handler, 5, 5);
            var gopher = Hang(handler, 2, 2, 30400);
            // Once the attachment is off the board, the brick at (2, 2) carries nothing and looks
            // like a valid host. The old cell must still be left out, which leaves (5, 5) for
            // every seed.
            handler.Board.MoveBlockOutBoard(gopher);
            var ret = ObjectPool<BehaviorResult>.Get();
            gopher.OnBehavior(ret, handler.Board, new GameRandom(seed));
            Assert.Equal(EBlockState.Normal, gopher.State);
            Assert.Same(gopher, handler.Board.GetBlockAttach(5, 5));
            Assert.Null(handler.Board.GetBlockAttach(2, 2));
            // The order of the records is part of the result: the movement comes first, then the
            // lock record that sets LockState to false.
            var move = Assert.IsType<CommonMovementRet>(ret.Behaviors[0]);
            Assert.Equal((new Vector2Int(2, 2), new Vector2Int(5, 5)), (move.From, move.To));
            Assert.False(Assert.IsType<EntityLockRet>(ret.Behaviors[1]).LockState);
            ObjectPool<BehaviorResult>.Release(ret);
        }
    }

    [Fact]
    public void No_free_place_on_a_full_board()
    {
        var handler = NewBoard();
        for (var x = 0; x < 8; x++) for (var y = 0; y < 8; y++) Put(handler, x, y);
        Assert.False(CollectCom.TryGetPosForBlock(Plain, handler.Board, out var cell));
        // On failure the cell is the default (0, 0), which is also a real cell, so a caller has to
        // test the returned bool and not the position.
        Assert.Equal(default, cell);
    }

    [Fact]
    public void A_wide_drop_lands_only_where_both_cells_are_free()
    {
        var handler = NewBoard();
        // Bricks on cells with an even x + y leave no two free cells side by side; keeping (4, 6)
        // open is what creates a pair. (4, 5) and (4, 7) are free too, so a check that swapped
        // width and height would give another answer.
        for (var x = 0; x < 8; x++) for (var y = 0; y < 8; y++) if ((x + y) % 2 == 0 && !(y == 6 && x == 4)) Put(handler, x, y);
        Put(handler, 3, 6); // (3,6) taken, (4,6) and (5,6) free: the only free horizontal pair
        for (var i = 0; i < 20; i++)
        {
            Assert.True(CollectCom.TryGetPosForBlock(Wide2x1, handler.Board, out var cell));
            Assert.Equal(new Vector2Int(4, 6), cell);
        }
    }

    [Fact]
    public void An_attachment_drop_never_lands_on_a_boss_or_on_a_brick_with_an_attachment()
    {
        var handler = NewBoard();
        Put(handler, 0, 0, Boss);
        Put(handler, 1, 0);
        Hang(handler, 1, 0, Attach1);
        Put(handler, 2, 0);
        var candidates = new List<Vector2Int>();
        CollectCom.FindPosForBrickAttach(1, 1, 0, handler.Board, candidates);
        // The empty cells of the board are missing from the list as well: an attachment needs a
        // brick beneath it, and (2, 0) holds the one suitable brick.
        Assert.Equal(new[] { new Vector2Int(2, 0) }, candidates);
    }

    [Fact]
    public void Trek_paths_reach_connected_bricks_breadth_first()
    {
        var handler = NewBoard();
        foreach (var (x, y) in new[] { (1, 1), (2, 1), (3, 1), (3, 2), (3, 3), (6, 6) }) Put(handler, x, y);
        // The mover is never put on the board. The search works from the board and the start cell
        // passed in.
        var mover = (TrekMoverBrickAttach)Game.MorvikCore.Blocks.Block.Create(TrekMover);
        var steps = mover.FindAllReachableBrick(handler.Board, 1, 1);
        // The chain (1, 1), (2, 1), (3, 1), (3, 2), (3, 3) gives distances 0 to 4, and (6, 6)
        // touches none of it. Starting from the empty cell (0, 0) gives no steps at all.
        Assert.Equal(5, steps.Count);
        Assert.Equal((1, 1, 0), (steps[0].X, steps[0].Y, steps[0].Distance));
        Assert.Equal(4, steps[^1].Distance);
        Assert.Empty(mover.FindAllReachableBrick(handler.Board, 0, 0));
        // This distance takes no board, so bricks play no part in it: |4 - 1| + |3 - 1| = 5.
        Assert.Equal(5, TrekMoverBrickAttach.GetDistance(1, 1, 4, 3));
    }

    [Fact]
    public void A_path_appended_to_a_route_continues_it()
    {
        // Builds a chain linked backwards and returns its last step, so the start is reached
        // through PrevMove. A count of zero would return null.
        static MoveStep<Brick> Path(int n, int x0)
        {
            MoveStep<Brick>? step = null;
            for (var i = 0; i < n; i++) step = new MoveStep<Brick> { X = x0 + i, PrevMove = step };
            return step!;
        }
        var ret = new PathMoveRet();
        ret.AppendPath(Path(2, 0));
        ret.AppendPath(Path(3, 10));
        Assert.Equal(5, ret.GetRouteCount());
        var task = (Game.MorvikCore.Views.PathMoveAniTask)ret.CopyToAniTask();
        // AppendPath receives the last step of each chain but must store the steps from start to
        // end. The second path follows the first whole, with no step dropped where they join: 2 +
        // 3 = 5.
        Assert.Equal(new[] { 0, 1, 10, 11, 12 }, task.Route.Select(s => s.X));
    }
}
