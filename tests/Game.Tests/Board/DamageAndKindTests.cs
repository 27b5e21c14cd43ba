/*
 * Pins down how blocks take damage, what their records keep and how they move between rounds. The
 * damage tests either call OnHurt or Hurt directly or complete a line through Fill, then read the
 * outcome from the blocks and from the per-block entries in BlockHurts. The movement tests run
 * PlayBlockBehavior, which lets blocks act at the end of a round and lists what they did in order.
 * Result objects are rented from ObjectPool and released after the last assertion that reads them.
 */
using Config;
using Game.Basic.Blocks;
using Game.Basic.GameRet;
using Game.Basic.Plots;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Game.MorvikCore.Ret;
using Utils;
using static Game.Tests.Board.BoardFixture;

namespace Game.Tests.Board;

public class DamageAndKindTests
{
    /// <summary>
    /// Loads the common configuration for each test case. A test that needs an extra entity calls
    /// Setup again, before it creates a board or block.
    /// </summary>
    public DamageAndKindTests() => Setup();

    /// <summary>
    /// An ordinary attachment absorbs a hit only if its hit points cover all of it. With 2 points,
    /// a hit of 2 is swallowed, but a hit of 3 passes on all 3, not the remaining 1. An unlocked
    /// shell absorbs one point and stops at 1 hit point: a hit of 2 passes on 1, whether it had 2
    /// points or 1.
    /// </summary>
    [Theory]
    // kind, hp, unlocked shell, damage -> hp after, damage passed on
    [InlineData(Attach2, 2, false, 1, 1, 0)]
    [InlineData(Attach2, 2, false, 2, 0, 0)]
    [InlineData(Attach2, 2, false, 3, 0, 3)]
    [InlineData(Ice, 2, false, 3, 0, 3)]
    [InlineData(Shell2, 2, true, 2, 1, 1)]
    [InlineData(Shell2, 1, true, 1, 1, 0)]
    [InlineData(Shell2, 1, true, 2, 1, 1)]
    [InlineData(Shell2, 2, false, 5, 2, 0)] // locked: shields completely
    [InlineData(TrekKey, 1, false, 3, 1, 0)]
    [InlineData(TrekMover, 1, false, 3, 1, 0)]
    [InlineData(Gopher, 1, false, 1, 0, 0)]
    public void Attachments_absorb_damage_by_their_kind(int cfg, int hp, bool unlocked, int damage, int hpAfter, int passed)
    {
        // The lock is set through the record, where State = 1 means an unlocked shell. Leaving
        // State out gives a locked one.
        var attach = (BrickAttach)Block.Create(unlocked
            ? new BlockInfo { CfgId = cfg, Hp = hp, State = 1, BlockType = 4 }
            : new BlockInfo { CfgId = cfg, Hp = hp, BlockType = 4 });
        var ret = ObjectPool<FillResult>.Get();
        Assert.Equal(passed, attach.OnHurt(damage, ret));
        Assert.Equal(hpAfter, attach.Hp);
        ObjectPool<FillResult>.Release(ret);
    }

    [Fact]
    public void An_out_of_board_gopher_passes_every_point_on()
    {
        var attach = (BrickAttach)Block.Create(Gopher);
        // Away from the board the gopher shields nothing and loses nothing. On the board the same
        // block would absorb a hit of 1 and drop to 0.
        attach.State = EBlockState.OutBoard;
        var ret = ObjectPool<FillResult>.Get();
        Assert.Equal(3, attach.OnHurt(3, ret));
        Assert.Equal(1, attach.Hp);
        ObjectPool<FillResult>.Release(ret);
    }

    /// <summary>A brick (with an optional attachment) on row 0, hurt by completing that row and,
    /// when asked, column 0 as well.</summary>
    private static (Brick brick, BrickAttach? attach, FillDetailsRet ret) HitCorner(int brickCfg, int attachCfg, bool alsoColumn)
    {
        // The corner brick sits at (0,0) and the cell at (1,0) stays open, so the placement is
        // what completes row 0. The fillers have 1000 hit points, so they outlast the hit.
        var handler = NewBoard();
        var brick = Put(handler, 0, 0, brickCfg);
        var attach = attachCfg == 0 ? null : Hang(handler, 0, 0, attachCfg);
        for (var x = 2; x < 8; x++) Put(handler, x, 0, Hp1000);
        if (alsoColumn) for (var y = 2; y < 8; y++) Put(handler, 0, y, Hp1000);
        var ret = ObjectPool<FillDetailsRet>.Get();
        // For two lines the gaps are (1,0) and (0,1). The piece is placed at (0,1), and its second
        // cell, offset (1,-1), lands on (1,0). Both lines are completed at once and the corner
        // takes 2 points; with the row alone it takes 1.
        Assert.True(alsoColumn
            ? handler.Fill(0, 1, Piece(Hp1000, (0, 0), (1, -1)), ret, false)
            : handler.Fill(1, 0, Piece(Hp1000, (0, 0)), ret, false));
        // The result is still rented at this point, so the caller has to release it.
        return (brick, attach, ret);
    }

    /// <summary>
    /// An invincible brick keeps its 999, but its attachment still pays for the hit: 2 points
    /// become 1, and 1 becomes 0 and dies. The -1 in the first row is never checked, because that
    /// row has no attachment.
    /// </summary>
    [Theory]
    // brick, attachment, column too -> hit points after the placement's own pass, dead flags
    [InlineData(Plain, 0, true, 0, -1, true, false)]        // 1 hp, 2 damage: ends at 0, not -1
    [InlineData(Hp3, Attach1, true, 1, 0, false, true)]     // attachment of 1 hit for 2: brick loses 2
    [InlineData(Hp3, Attach2, true, 3, 0, false, true)]     // attachment of 2 hit for 2: brick loses nothing
    [InlineData(Hp3, Shell2, true, 3, 2, false, false)]     // a locked shell shields completely
    [InlineData(Invincible, Attach2, false, 999, 1, false, false)]
    [InlineData(Invincible, Attach1, false, 999, 0, false, true)]
    [InlineData(Hp3, TrekKey, true, 3, 1, false, false)]    // a Trek key makes its brick immune
    [InlineData(Plain, Attach2, false, 1, 1, false, false)] // 1 point absorbed: the brick keeps its hit point
    public void Bricks_take_what_their_attachment_lets_through(int brickCfg, int attachCfg, bool alsoColumn,
        int brickHp, int attachHp, bool brickDead, bool attachDead)
    {
        var (brick, attach, ret) = HitCorner(brickCfg, attachCfg, alsoColumn);
        // Reads the entries of the placement's own pass, not the live hit points of the blocks.
        var hurts = ret.Main.BlockHurts;
        Assert.Equal(brickHp, hurts[brick.Id].HpTo);
        Assert.Equal(brickDead, hurts[brick.Id].IsDead);
        if (attach != null)
        {
            Assert.Equal(attachHp, hurts[attach.Id].HpTo);
            Assert.Equal(attachDead, hurts[attach.Id].IsDead);
        }
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void A_dying_brick_takes_its_attachment_which_still_rolls_a_hurt_drop()
    {
        // The extra attachment has 5 hit points and a collection of entity 777. It must be
        // configured before the board and the block are created.
        Setup(7, ExtraEntity(30200, 1001, 5, collectType: 1, collections: [(777, 1)]));
        var board = NewBoard();
        var b2 = Put(board, 0, 0, Plain);
        var a2 = (BrickAttach)Block.Create(new BlockInfo { CfgId = 30200, Hp = 5, BlockType = 4 });
        board.AddBrickAttach(0, 0, a2);
        var fill = ObjectPool<FillResult>.Get();
        // Marks column 0 as cleared, which is where the single point of damage comes from. The 500
        // given to Hurt is not the damage: the attachment only falls from 5 to 4.
        fill.ClearLineX.Add(0);
        b2.Hp = 0; // a brick already at 0 dies in its next hurt whatever the attachment absorbs
        b2.Hurt(500, board.Board, fill);
        Assert.True(fill.BlockHurts[b2.Id].IsDead);
        // The attachment is reported dead although it still has 4 hit points, because it can't
        // outlive its brick.
        Assert.True(fill.BlockHurts[a2.Id].IsDead);
        Assert.Equal(4, a2.Hp);
        // The drop names the attachment, not the brick, as its parent.
        var born = Assert.Single(fill.AddList);
        Assert.Equal((a2.Id, 777), (born.ParentId, born.BlockCfgId));
        ObjectPool<FillResult>.Release(fill);
    }

    [Fact]
    public void A_big_brick_crossed_by_one_column_is_hurt_once_for_one_point()
    {
        var handler = NewBoard();
        // The brick covers x 3 to 4 and y 0 to 1, so column 3 passes through two of its cells.
        // Damage is counted per line and not per cell, hence 5 becomes 4.
        var big = Put(handler, 3, 0, Big2x2);
        big.Hp = 5;
        for (var y = 2; y < 8; y++) Put(handler, 3, y);
        var fill = ObjectPool<FillResult>.Get();
        fill.ClearLineX.Add(3);
        handler.TakeClearEffect(fill);
        Assert.Equal(4, big.Hp);
        // The entry holds 0 and not board column 3, which matches the column's offset within the
        // brick (3 - 3).
        Assert.Equal(new[] { 0 }, fill.BlockHurts[big.Id].HurtLineX);
        ObjectPool<FillResult>.Release(fill);
    }

    [Fact]
    public void A_high_score_brick_keeps_its_hit_points_and_its_record_carries_the_score()
    {
        var handler = NewBoard();
        // Built from a record because the score of 30 is set there. The plain bricks in the same
        // row report a score of 1.
        var brick = (Brick)Block.Create(new BlockInfo { CfgId = HighScore, Hp = 5, Score = 30, BlockType = 3 });
        handler.AddBrick(0, 0, 0, brick);
        for (var x = 2; x < 8; x++) Put(handler, x, 0);
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(1, 0, Piece((0, 0)), ret, false));
        Assert.Equal(5, brick.Hp);
        Assert.Equal(30, ret.Main.BlockHurts[brick.Id].Score);
        Assert.Equal(1, ret.Main.BlockHurts.Values.First(h => h.BlockId != brick.Id).Score);
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void Block_ids_are_consecutive_from_1000_and_shared_with_plain_plots()
    {
        // The id counter is shared by blocks and plots, so the three objects must be created
        // directly after the reset and in this order to get 1000, 1001 and 1002.
        Block.ResetBlockCount();
        var a = Block.Create(Plain);
        var plot = new NormalPlot();
        var b = Block.Create(Hp3);
        Assert.Equal((1000, 1001, 1002), (a.Id, plot.Id, b.Id));
    }

    [Fact]
    public void A_block_from_a_record_keeps_its_hit_points_and_position()
    {
        // A record overrides the configured 3 hit points and the default position (0,0); creating
        // by id alone uses both.
        var fromRecord = Block.Create(new BlockInfo { CfgId = Hp3, Hp = 2, PosX = 4, PosY = 6, BlockType = 3 });
        var fresh = Block.Create(Hp3);
        Assert.Equal((2, 4, 6), (fromRecord.Hp, fromRecord.PosX, fromRecord.PosY));
        Assert.Equal((3, 0, 0), (fresh.Hp, fresh.PosX, fresh.PosY));
        Assert.Equal($"[Id:{fresh.Id}][CfgId:{Hp3}][HP:3][Size:1,1][Pos:0,0]", fresh.ToString());
    }

    /// <summary>
    /// The rule is an exact match on 999 and not a threshold: 998 and 1000 both get the normal
    /// component and lose hit points.
    /// </summary>
    [Theory]
    [InlineData(Invincible, typeof(InvincibleHurtComponent))]
    [InlineData(Hp998, typeof(NormalBrickHurtComponent))]
    [InlineData(Hp1000, typeof(NormalBrickHurtComponent))]
    public void Only_999_hit_points_make_a_normal_brick_invincible(int cfg, Type component)
    {
        var brick = (NormalBrick)Block.Create(cfg);
        Assert.IsType(component, brick.HurtCom);
    }

    [Fact]
    public void An_unknown_logic_type_is_refused_with_its_number()
    {
        // Block.Create throws for such an entity, and the message carries the logic type, not the
        // configuration id. A board load has to turn the same case into a logged, skipped record.
        var e = Assert.Throws<InvalidOperationException>(() => Block.Create(UnknownLogic));
        Assert.Equal("can't find logic_id:7777", e.Message);
    }

    [Fact]
    public void A_shell_keeps_its_lock_through_a_record()
    {
        var fresh = (ShellBrickAttach)Block.Create(Shell2);
        var restored = (ShellBrickAttach)Block.Create(new BlockInfo { CfgId = Shell2, Hp = 2, State = 1, BlockType = 4 });
        Assert.True(fresh.IsLocked);
        Assert.False(restored.IsLocked);
        var info = new BlockInfo();
        restored.StoreTo(info);
        Assert.Equal((1, 4, Shell2), (info.State, info.BlockType, info.CfgId));
        // The same record is reused while it still holds State = 1, so this passes only if a
        // locked shell writes 0 explicitly.
        fresh.StoreTo(info);
        Assert.Equal(0, info.State);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_shell_with_a_move_moves_at_every_round_end_whatever_its_condition(int condition)
    {
        // The condition varies from 1 to 3 while everything else stays fixed, so an equal outcome
        // in all rows shows that shells ignore it.
        Setup(7, ExtraEntity(30300, 1002, 2, move: (3, condition)));
        var handler = NewBoard();
        Put(handler, 0, 0);
        // This is the only other brick on the board, so the shell has a single possible target and
        // the random seed can't affect the result.
        Put(handler, 5, 5);
        var shell = Hang(handler, 0, 0, 30300);
        var ret = ObjectPool<BehaviorResult>.Get();
        handler.PlayBlockBehavior(ret, new GameRandom(3));
        Assert.Equal((5, 5), (shell.PosX, shell.PosY));
        Assert.IsType<CommonMovementRet>(ret.Behaviors[0]);
        // The move is listed before the lock change. The new shell was locked, so LockState is
        // false after it has acted.
        var lockRet = Assert.IsType<EntityLockRet>(ret.Behaviors[1]);
        Assert.False(lockRet.LockState);
        ObjectPool<BehaviorResult>.Release(ret);
    }

    [Theory]
    // configuration, hurt in the round -> moved at the round end
    [InlineData(MoveRound, false, true)]
    [InlineData(MoveRound, true, true)]
    [InlineData(MoveNoClear, false, true)]
    [InlineData(MoveNoClear, true, false)]
    [InlineData(MoveClear, false, false)]
    public void Bricks_move_at_the_round_end_by_their_condition(int cfg, bool hurt, bool moves)
    {
        var handler = NewBoard();
        var brick = Put(handler, 4, 4, cfg);
        if (hurt)
        {
            // Hurts the brick directly, without a placement, so that the round end is what decides
            // about the move. The brick must survive the hit to be able to move.
            var fill = ObjectPool<FillResult>.Get();
            fill.ClearLineX.Add(4);
            brick.Hurt(900, handler.Board, fill);
            ObjectPool<FillResult>.Release(fill);
        }
        var ret = ObjectPool<BehaviorResult>.Get();
        handler.PlayBlockBehavior(ret, new GameRandom(1));
        Assert.Equal(moves, (brick.PosX, brick.PosY) != (4, 4));
        // A brick that stays put must not leave an entry either.
        Assert.Equal(moves ? 1 : 0, ret.Behaviors.Count);
        ObjectPool<BehaviorResult>.Release(ret);
    }

    [Fact]
    public void A_brick_with_condition_clear_moves_right_after_a_hurt()
    {
        var handler = NewBoard();
        var brick = Put(handler, 4, 0, MoveClear);
        // Fills row 0 except for x = 4, which holds the moving brick, and x = 0, which the piece
        // will complete.
        for (var x = 0; x < 8; x++) if (x != 4 && x != 0) Put(handler, x, 0);
        var ret = ObjectPool<FillDetailsRet>.Get();
        Assert.True(handler.Fill(0, 0, Piece((0, 0)), ret, false));
        // The move appears in the result of the placement itself, with no call to
        // PlayBlockBehavior. The brick went from 3 hit points to 2, so it was hurt and survived.
        var move = Assert.IsType<CommonMovementRet>(Assert.Single(ret.Main.BehaviorResult.Behaviors));
        Assert.Equal(brick.Id, move.Id);
        Assert.Equal((4, 0), (move.From.x, move.From.y));
        Assert.Equal((brick.PosX, brick.PosY), (move.To.x, move.To.y));
        Assert.Equal(2, brick.Hp);
        ObjectPool<FillDetailsRet>.Release(ret);
    }

    [Fact]
    public void A_gopher_whose_cell_now_holds_another_size_has_nowhere_to_go_and_dies_in_the_next_pass()
    {
        var handler = NewBoard();
        var brick = Put(handler, 2, 2);
        var gopher = Hang(handler, 2, 2, Gopher);
        var round = ObjectPool<BehaviorResult>.Get();
        // In the first round the gopher leaves its brick for the out-of-board store, and the last
        // entry reports it as locked.
        handler.PlayBlockBehavior(round, new GameRandom(1));
        Assert.Equal(EBlockState.OutBoard, gopher.State);
        Assert.True(((EntityLockRet)round.Behaviors[^1]).LockState);
        ObjectPool<BehaviorResult>.Release(round);

        // Swaps the 1x1 brick for a 2x2 one at the same cell. The gopher needs a brick of its own
        // size there, so the next round only marks it as having nowhere to go.
        handler.RemoveBrick(brick.Id);
        Put(handler, 2, 2, Big2x2);
        round = ObjectPool<BehaviorResult>.Get();
        handler.PlayBlockBehavior(round, new GameRandom(1));
        Assert.True(gopher.IsNoWhereToPut);
        ObjectPool<BehaviorResult>.Release(round);

        var pass = ObjectPool<FillResult>.Get();
        // Death comes in this separate pass, not in the round that set the mark. The pass both
        // records the hurt and takes the gopher out of the store.
        handler.CheckBoardMatch(0, pass);
        Assert.True(pass.BlockHurts[gopher.Id].IsDead);
        Assert.Empty(handler.GetAllOutBoardBlocks());
        ObjectPool<FillResult>.Release(pass);
    }

    [Fact]
    public void A_gopher_comes_back_onto_a_free_brick_of_its_size_at_its_own_cell()
    {
        var handler = NewBoard();
        Put(handler, 2, 2);
        var gopher = Hang(handler, 2, 2, Gopher);
        var round = ObjectPool<BehaviorResult>.Get();
        handler.PlayBlockBehavior(round, new GameRandom(1));
        // The first call sends the gopher away and the second brings it back, since its 1x1 brick
        // is still there and free.
        handler.PlayBlockBehavior(round, new GameRandom(1));
        Assert.Equal(EBlockState.Normal, gopher.State);
        // The same object returns to the cell, so its id and hit points do not start afresh.
        Assert.Same(gopher, handler.Board.GetBlockAttach(2, 2));
        ObjectPool<BehaviorResult>.Release(round);
    }
}
