using BenchmarkDotNet.Attributes;
using Config;
using Game.Basic.Ret;
using Game.Basic.Util;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Utils;

using Game.Testing;

namespace Bench.Board;

/// <summary>Block and shape rows for the board benchmarks, registered in code.</summary>
internal static class BoardBenchConfig
{
    private static bool _loaded;

    /// <summary>The plain piece brick and three piece shapes: a 3x3 square, an L and a line of four.</summary>
    public static void EnsureConfig()
    {
        if (_loaded) return;
        _loaded = true;
        var entities = new List<Dictionary<string, object?>>
        {
            new() { ["ID"] = BlockShapeHelper.PieceBrickId, ["Type"] = 3, ["LogicType"] = 2001, ["SizeX"] = 1, ["SizeY"] = 1, ["HP"] = 1 },
        };
        ConfBlockEntity.Create(new ConfigLoader(entities.Count, new RowLoader(entities)));
        static Dictionary<string, object?> Shape(int id, params (int x, int y)[] cells) => new()
        {
            ["ID"] = id,
            ["Shape"] = cells.Select(c => (ConfigIdCount?)new ConfigIdCount(c.x, c.y)).ToArray(),
        };
        var shapes = new List<Dictionary<string, object?>>
        {
            Shape(1, (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2)),
            Shape(2, (0, 0), (0, 1), (0, 2), (1, 2)),
            Shape(3, (0, 0), (1, 0), (2, 0), (3, 0)),
            Shape(4, (0, 0)),
        };
        ConfBlockShape.Create(new ConfigLoader(shapes.Count, new RowLoader(shapes)));
        BlockShapeHelper.Create(ConfBlockShape.Data!.Values);
    }
}

/// <summary>The move pipeline on a busy 8x8 board.</summary>
[MemoryDiagnoser]
public class BoardMoveBench
{
    private BoardHandler _handler = null!;
    private BlockShape _piece = null!;
    private Brick _pieceBrick = null!;
    private readonly List<(int x, int y, Brick brick)> _lineBricks = new();
    private BlockStateHandler _states = null!;
    private readonly HashSet<int> _threeShapes = [1, 2, 3];
    private BlockShape _testPiece = null!;
    private BoardHandler _emptyHandler = null!;

    [GlobalSetup]
    public void Setup()
    {
        BoardBenchConfig.EnsureConfig();
        _handler = new BoardHandler(8, 8, new GameRandom(1));
        _handler.Load(new(), new());
        // Column 2 and row 5 full but for (2, 0); a scatter of bricks elsewhere that completes nothing.
        for (var y = 1; y < 8; y++) _lineBricks.Add((2, y, NewBrick()));
        for (var x = 0; x < 8; x++) if (x != 2) _lineBricks.Add((x, 5, NewBrick()));
        foreach (var (x, y, brick) in _lineBricks) _handler.AddBrick(x, y, x % 7, brick);
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 8; y++)
                if (x != 2 && y != 5 && (x * 3 + y) % 4 != 0 && x < 7)
                    _handler.AddBrick(x, y, 1, NewBrick());
        _pieceBrick = NewBrick();
        _piece = new BlockShape();
        _piece.AddBrick(0, 0, _pieceBrick);
        _states = new BlockStateHandler(ConfBlockShape.Data!.Values.ToList(), 8, 8);
        _testPiece = BlockShapeHelper.Get(4)!;
        _emptyHandler = new BoardHandler(8, 8, new GameRandom(1));
        _emptyHandler.Load(new(), new());
        // Warm the pools, and make sure the move measured is the one meant.
        for (var i = 0; i < 100; i++)
        {
            if (FillTwoLines() != 2 || !TestFill())
            {
                throw new InvalidOperationException("the benchmark board does not clear two lines");
            }
            UpdateStatesThreeShapes();
            UpdateStatesThreeShapesEmptyBoard();
        }
    }

    private static Brick NewBrick() => (Brick)Block.Create(BlockShapeHelper.PieceBrickId);

    /// <summary>One move that clears a column and a row (15 bricks), then the board put back as it was.</summary>
    [Benchmark]
    public int FillTwoLines()
    {
        var ret = ObjectPool<FillDetailsRet>.Get();
        _handler.Fill(2, 0, _piece, ret, false);
        var cleared = ret.Main.GetClearedLineCount();
        ObjectPool<FillDetailsRet>.Release(ret);
        foreach (var (x, y, brick) in _lineBricks)
        {
            brick.Hp = 1;
            _handler.AddBrick(x, y, x % 7, brick);
        }
        _pieceBrick.Hp = 1;
        _piece.AddBrick(0, 0, _pieceBrick);
        return cleared;
    }

    [Benchmark]
    public bool UpdateStatesThreeShapes()
    {
        _states.UpdateStates(_handler, _threeShapes);
        return _states.CanPut(1);
    }

    /// <summary>The worst case: every cell is an origin.</summary>
    [Benchmark]
    public bool UpdateStatesThreeShapesEmptyBoard()
    {
        _states.UpdateStates(_emptyHandler, _threeShapes);
        return _states.CanPut(1);
    }

    /// <summary>The what-if placement of a drag hint at a place that completes two lines.</summary>
    [Benchmark]
    public bool TestFill()
    {
        var ret = ObjectPool<TestFillRet>.Get();
        var ok = _handler.TestFill(2, 0, _testPiece, ret);
        ObjectPool<TestFillRet>.Release(ret);
        return ok;
    }
}
