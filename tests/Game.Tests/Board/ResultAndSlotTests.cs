/*
 * Checks the records that a board change leaves behind, the slot that deals pieces, and the shape
 * and colour helpers. Result objects are taken from ObjectPool, filled by hand, read and released,
 * so what a release clears or hands back is tested as well as the contents. Slot tests deal a
 * shape by id and then look at its bricks, ids and colour. Tests of rejected ids also listen to
 * the static log event and detach from it in a finally block. The constructor runs Setup before
 * each case, so shapes and block rows are already registered.
 */
using Engine;
using Game.Basic.GameRet;
using Game.Basic.Util;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Ret;
using Game.PixelJigsaw.Data;
using Utils;
using static Game.Tests.Board.BoardFixture;

namespace Game.Tests.Board;

public class ResultAndSlotTests
{
    public ResultAndSlotTests() => Setup();

    [Fact]
    public void A_released_fill_result_comes_back_empty_with_an_empty_behaviour_result()
    {
        var ret = ObjectPool<FillResult>.Get();
        Assert.NotNull(ret.BehaviorResult);
        ret.ClearLineX.Add(2);
        ret.IgnoreRowCrush = true;
        ret.SnapshotBefore(Block.Create(Plain));
        ret.Collects[1] = new DropInfo(5, 1);
        ret.BehaviorResult.Behaviors.Add(new EntityLockRet());
        ObjectPool<FillResult>.Release(ret);

        var again = ObjectPool<FillResult>.Get();
        // The pool has to hand back the very instance just released, so anything the release
        // failed to clear would show in the checks below. It also means that code must not keep
        // using a result after releasing it.
        Assert.Same(ret, again);
        Assert.Empty(again.ClearLineX);
        Assert.Empty(again.BlockHurts);
        Assert.Empty(again.Collects);
        Assert.Empty(again.AddList);
        Assert.False(again.IgnoreRowCrush || again.IgnoreColCrush);
        Assert.Empty(again.BehaviorResult.Behaviors);
        ObjectPool<FillResult>.Release(again);
    }

    [Fact]
    public void Counts_hurt_effects_and_snapshots()
    {
        var ret = ObjectPool<FillResult>.Get();
        ret.ClearLineX.Add(2);
        ret.ClearLineY.AddRange([5, 6]);
        // One column and two rows make 3. A cell counts as cleared when either coordinate matches:
        // (2, 0) lies on column 2, while (3, 4) misses column 2 and rows 5 and 6.
        Assert.Equal(3, ret.GetClearedLineCount());
        Assert.True(ret.IsClearContainsPos(2, 0));
        Assert.False(ret.IsClearContainsPos(3, 4));

        var invincible = Block.Create(Invincible);
        ret.SnapshotBefore(invincible);
        ret.SnapshotAfter(invincible);
        // A hurt effect is a difference between the two snapshots, so a block that was hit but
        // kept its HP does not count.
        Assert.False(ret.HasHurtEffect());
        // Both snapshots of a block write to one record found by its id, so asking twice must not
        // create a second one.
        Assert.Same(ret.GetHurt(invincible.Id), ret.GetHurt(invincible.Id));
        var plain = Block.Create(Hp3);
        ret.SnapshotBefore(plain);
        // HP is lowered by hand between the snapshots, which is enough to make the record show 3
        // to 2.
        plain.Hp = 2;
        ret.SnapshotAfter(plain);
        Assert.True(ret.HasHurtEffect());
        // Each number in a line list is followed by a comma, the last one too, and the hurts
        // appear in the order of their first snapshot.
        Assert.Equal($"ClearLineX:2,{Environment.NewLine}ClearLineY:5,6,{Environment.NewLine}" +
                     $"{invincible.Id}, [Id:{Invincible}][HPFrom:999][HPTo:999][IsDead:False]{Environment.NewLine}" +
                     $"{plain.Id}, [Id:{Hp3}][HPFrom:3][HPTo:2][IsDead:False]{Environment.NewLine}", ret.ToString());
        ObjectPool<FillResult>.Release(ret);
        Assert.False(new BlockHurtRet().HasHurt());
    }

    [Fact]
    public void SnapshotBefore_lists_the_block_local_lines_that_cross_it()
    {
        var ret = ObjectPool<FillResult>.Get();
        ret.ClearLineX.Add(4);
        ret.ClearLineY.Add(7);
        var big = Block.Create(Big2x2);
        big.PosX = 3;
        big.PosY = 4;
        // The position has to be set before this call, because lines are stored relative to the
        // block. The block covers columns 3 to 4 and rows 4 to 5, so column 4 becomes 4 - 3 = 1
        // and row 7 misses it.
        var hurt = ret.SnapshotBefore(big);
        Assert.Equal(new[] { 1 }, hurt.HurtLineX);
        Assert.Empty(hurt.HurtLineY);
        ObjectPool<FillResult>.Release(ret);
    }

    [Theory]
    [InlineData(5, -1, true)]
    [InlineData(-1, 2, true)]
    [InlineData(4, 3, false)]
    public void FillAndClearBricks_lists_placed_bricks_on_cleared_lines(int column, int row, bool listed)
    {
        var ret = ObjectPool<FillResult>.Get();
        // A negative value in the test data means that no line is cleared in that direction.
        if (column >= 0) ret.ClearLineX.Add(column);
        if (row >= 0) ret.ClearLineY.Add(row);
        var brick = Block.Create(Plain);
        brick.PosX = 5;
        brick.PosY = 2;
        var born = ObjectPool<BlockBornRet>.Get();
        born.Block = brick;
        ret.AddList.Add(born);
        // The brick stands at (5, 2), and one crossing line is enough to list it: column 5 alone
        // or row 2 alone. Column 4 with row 3 misses it on both sides.
        Assert.Equal(listed ? new[] { new Vector2Int(5, 2) } : [], ret.FillAndClearBricks());
        ObjectPool<FillResult>.Release(ret);
    }

    [Fact]
    public void A_board_change_result_gives_its_passes_back_on_release()
    {
        var change = ObjectPool<ChangeBoardResult>.Get();
        var a = ObjectPool<FillResult>.Get();
        var b = ObjectPool<FillResult>.Get();
        change.Passives.AddRange([a, b]);
        change.AddSinkState();
        // Read after both passes were taken out, so the release of the outer result must raise it
        // by exactly two. The pool is static and other tests use it too, hence a difference and
        // not a fixed number.
        var before = ObjectPool<FillResult>.CountInactive;
        ObjectPool<ChangeBoardResult>.Release(change);
        Assert.Empty(change.Passives);
        Assert.Empty(change.ChangedState);
        Assert.Equal(before + 2, ObjectPool<FillResult>.CountInactive);
    }

    [Fact]
    public void Behaviour_records_make_their_animation_tasks()
    {
        var move = new CommonMovementRet { Id = 5, CfgId = 6, From = new Vector2Int(1, 2), To = new Vector2Int(3, 4) };
        var task = Assert.IsType<Game.MorvikCore.Views.MovementAniTask>(move.CopyToAniTask());
        Assert.Equal((5, 6, new Vector2Int(3, 4)), (task.Id, task.CfgId, task.To));
        // The Id in this text is the CfgId, 6, and not the record's own Id, 5.
        Assert.Equal("[Id:6][Move][From:(1, 2)][To:(3, 4)]", move.ToString());
        var lockTask = Assert.IsType<Game.MorvikCore.Views.LockAniTask>(new EntityLockRet { Id = 1, LockState = true }.CopyToAniTask());
        Assert.True(lockTask.LockState);
        // The id is carried from the record through the task to the animation result.
        Assert.Equal(1, lockTask.CreateAniResult().Id);
    }

    [Fact]
    public void A_new_slot_is_empty_and_deals_coloured_bricks_with_fresh_ids()
    {
        var slot = new BlockSlot(2);
        Assert.True(slot.IsEmpty);
        Assert.Empty(slot.Shape.Bricks);

        slot.ResetBlockId(ShapeRow3, (int)EBlockColor.Red);
        Assert.False(slot.IsEmpty);
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0) }, slot.Shape.Bricks.Select(b => (b.PosX, b.PosY)));
        Assert.All(slot.Shape.Bricks, b => Assert.Equal(EBlockColor.Red, b.Color));
        Assert.Equal(3, slot.Shape.Bricks.Select(b => b.Id).Distinct().Count());
        // ToList is needed because the next deal changes slot.Shape; a lazy query would read the
        // new ids and compare them with themselves.
        var firstIds = slot.Shape.Bricks.Select(b => b.Id).ToList();
        slot.ResetBlockId(ShapeRow3, (int)EBlockColor.Red);
        Assert.Empty(slot.Shape.Bricks.Select(b => b.Id).Intersect(firstIds));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(-2, true)]
    [InlineData(int.MinValue, true)]
    [InlineData(ShapeNoBricks, true)]
    public void Ids_that_are_no_shape_with_bricks_leave_the_slot_empty_and_all_but_the_empty_id_are_logged(int id, bool logged)
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }
        var slot = new BlockSlot(0);
        // The slot is filled first, so the test shows that a rejected id empties it and does not
        // just leave it as it was.
        slot.ResetBlockId(ShapeRow3, 1);
        Debug.LogMessageReceived += OnLog;
        try
        {
            slot.ResetBlockId(id, 4);
        }
        finally
        {
            // The event is static, so without this the handler would stay attached and go on
            // collecting messages during later tests.
            Debug.LogMessageReceived -= OnLog;
        }
        Assert.True(slot.IsEmpty);
        // Both ids fall back to EmptyId and do not keep the rejected id, while the colour passed
        // with it is still stored.
        Assert.Equal((BlockSlot.EmptyId, BlockSlot.EmptyId), (slot.CurBlockId, slot.OriginalBlockId));
        Assert.Empty(slot.Shape.Bricks);
        Assert.Equal(4, slot.Color);
        Assert.Equal(logged ? 1 : 0, errors.Count);
        if (logged) Assert.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture), errors[0]);
        Assert.False(BlockSlot.IsPlaceableShape(id));
    }

    [Fact]
    public void A_piece_without_bricks_fits_nowhere()
    {
        var board = NewBoard();
        var empty = new BlockShape();
        // A piece without bricks has no cell that could collide, so a plain check of its cells
        // would let it fit anywhere. The board and the state checker must both refuse it, and Fill
        // must add nothing.
        Assert.False(board.CanFill(0, 0, empty));
        var ret = ObjectPool<Game.Basic.Ret.FillDetailsRet>.Get();
        Assert.False(board.Fill(3, 3, empty, ret, false));
        Assert.Empty(ret.Main.AddList);
        ObjectPool<Game.Basic.Ret.FillDetailsRet>.Release(ret);
        var checker = new BoardStateChecker(8, 8);
        Assert.False(checker.CanFill(0, 0, empty));
        Assert.True(BlockSlot.IsPlaceableShape(ShapeRow3));
    }

    [Fact]
    public void An_unknown_shape_id_is_logged_and_leaves_the_slot_empty()
    {
        var logs = new List<string>();
        void OnLog(string message, string stack, LogType type) => logs.Add(message);
        Debug.LogMessageReceived += OnLog;
        try
        {
            var slot = new BlockSlot(0);
            slot.ResetBlockId(4242, 1);
            Assert.True(slot.IsEmpty);
            Assert.Empty(slot.Shape.Bricks);
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        // Contains on a list compares whole entries, so the message text has to match exactly.
        Assert.Contains("block config is null : 4242", logs);
    }

    [Fact]
    public void SetRGB_reaches_every_brick_and_GetShapes_appends()
    {
        var slot = new BlockSlot(0);
        slot.ResetBlockId(ShapeCol2, 0);
        slot.SetRGB(true, new Pixel(1, 2, 3));
        Assert.All(slot.Shape.Bricks, b => Assert.True(b.UseRGB && b.RGB == new Pixel(1, 2, 3)));
        var cells = new List<Vector2Int>();
        slot.Shape.GetShapes(cells);
        slot.Shape.GetShapes(cells);
        // GetShapes adds to the list without clearing it: two cells on each of two calls make 4. A
        // caller that reuses a list has to clear it first.
        Assert.Equal(4, cells.Count);
        // The first component goes into the lowest byte, then the second and the third, with 0xFF
        // on top: 1, 2, 3 gives 0xFF030201.
        Assert.Equal(0xFF030201u, new Pixel(1, 2, 3).GetColor());
    }

    [Fact]
    public void Shape_templates_are_registered_once_and_colours_are_in_order()
    {
        Assert.True(BlockShapeHelper.Exist(Shape2x2));
        Assert.Null(BlockShapeHelper.Get(4242));
        Assert.Equal(4, BlockShapeHelper.Get(Shape2x2)!.Bricks.Count);
        // Setup has already registered these rows, and registering an id twice throws, so a reload
        // needs a Reset first.
        Assert.Throws<ArgumentException>(() => BlockShapeHelper.Create(global::Config.ConfBlockShape.Data!.Values));
        Assert.Equal(7, BlockColorHelper.GetColorCount());
        // The colours are the values 0 to 6 without gaps, so an index into these lists is also the
        // enum value.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (EBlockColor)i), BlockColorHelper.GetColors());
        Assert.Equal("SkyBlue", BlockColorHelper.GetColorNames()[6]);
        var copy = BlockColorHelper.GetColorArray();
        copy[0] = EBlockColor.Red;
        // GetColorArray returns a copy, so writing to it must not change what the next caller
        // gets.
        Assert.Equal(EBlockColor.Blue, BlockColorHelper.GetColorArray()[0]);
    }
}
