/*
 * Loads the real configuration and checks that each block row can be created and each shape can be
 * placed. The configuration and shape tables are static, so they are reset before loading and
 * again in Dispose, which keeps these rows out of other tests.
 */
using Config;
using Game.Basic.Ret;
using Game.Basic.Util;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Utils;

namespace Game.Tests.Board;

/// <summary>The board core over the shipped configuration rows.</summary>
public sealed class ShippedConfigTests : IDisposable
{
    public ShippedConfigTests()
    {
        Configs.ResetAll();
        BlockShapeHelper.Reset();
        CollectCom.ResetForTests(3);
        new ConfigManager().Init(true);
        // Create throws on an id that is already registered, so the first key is probed in case
        // Init has filled the table.
        if (!BlockShapeHelper.Exist(ConfBlockShape.Data!.Keys.First()))
        {
            BlockShapeHelper.Create(ConfBlockShape.Data.Values);
        }
    }

    public void Dispose()
    {
        Configs.ResetAll();
        BlockShapeHelper.Reset();
    }

    [Fact]
    public void Every_shipped_block_row_makes_a_block_of_its_layer()
    {
        foreach (var row in ConfBlockEntity.Data!.Values)
        {
            var block = Block.Create(row.ID);
            Assert.Equal((EBlockType)row.Type, block.BlockType);
            Assert.Equal((row.SizeX, row.SizeY, row.HP), (block.SizeX, block.SizeY, block.Hp));
        }
        Assert.IsType<NormalBrick>(Block.Create(BlockShapeHelper.PieceBrickId));
    }

    [Fact]
    public void Every_shipped_shape_is_anchored_at_its_first_cell_and_plays_on_an_empty_board()
    {
        var states = new BlockStateHandler(ConfBlockShape.Data!.Values.ToList(), 8, 8);
        var board = new BoardHandler(8, 8, new GameRandom(1));
        foreach (var row in ConfBlockShape.Data.Values)
        {
            // Loading empty data clears the previous shape. UpdateStates has to follow, because
            // CanPut and TryGetBestFillPos answer from the states it works out.
            Assert.True(board.Load(new(), new()));
            states.UpdateStates(board, [row.ID]);
            Assert.True(states.CanPut(row.ID), $"shape {row.ID}");
            var slot = new BlockSlot(0);
            slot.ResetBlockId(row.ID, 2);
            Assert.Equal((0, 0), (slot.Shape.Bricks[0].PosX, slot.Shape.Bricks[0].PosY));
            var cells = slot.Shape.Bricks.Count;
            var ret = ObjectPool<FillDetailsRet>.Get();
            Assert.True(states.TryGetBestFillPos(row.ID, out var x, out var y));
            Assert.True(board.Fill(x, y, slot.Shape, ret, false), $"shape {row.ID}");
            // The board was empty, so the count equals the shape's bricks only if each one landed
            // and none was cleared.
            Assert.Equal(cells, board.GetFillCount());
            ObjectPool<FillDetailsRet>.Release(ret);
        }
    }
}
