using BenchmarkDotNet.Attributes;
using Config;
using Data;
using Game.Basic;
using Game.Basic.Ret;
using Store;
using Utils;

namespace Bench.Classic;

/// <summary>
/// The main-thread part of one classic move (bar: under 50 µs, nothing allocated once warm): the what-if test
/// at the drop cell, the placement with a one-line clear, the fit refresh of the pieces on hand, combo, score
/// and round statistics. A move needs a fresh deal, which allocates its pieces, so the move is measured with
/// its deal beside the deal alone: the difference in time is the move's, and equal allocations mean the move
/// allocates nothing. (Last run: deal 19.2 µs, deal and move 24.9 µs, both 7.79 KB.)
/// </summary>
[MemoryDiagnoser]
public class ClassicMoveBench
{
    private readonly ClassicMoveState _state = new();

    [GlobalSetup]
    public void Setup() => _state.Setup();

    [Benchmark(Baseline = true)]
    public void DealOnly() => _state.Deal();

    [Benchmark]
    public bool DealAndMove()
    {
        _state.Deal();
        return _state.Move();
    }
}

/// <summary>A handler on the shipped configuration, a fixed board and deal, and one move.</summary>
public sealed class ClassicMoveState
{
    private GameHandler _handler = null!;
    private readonly int[,] _grid = new int[8, 8];

    /// <summary>The repository's shipped configuration and a fresh save tree, as the classic benchmarks need them.</summary>
    public static void LoadShippedGame()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Game.slnx"))) dir = Path.GetDirectoryName(dir);
        if (dir == null) throw new InvalidOperationException("run the benchmark from inside the repository");
        Engine.Resources.SetRoot(Path.Combine(dir, "assets", "Resources"));
        new ConfigManager().Init(true);
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
    }

    public void Setup()
    {
        LoadShippedGame();
        var play = new PlayDataManager();
        play.Init();
        _handler = new GameHandler(play);
        _handler.Load(new BasicPlayStore());
        for (var i = 0; i < 8; i++)
        {
            for (var j = 0; j < 8; j++) _grid[i, j] = (i == 0 && j < 4) || (i > 3 && (i + j) % 3 == 0) ? 2 : -1;
        }
        for (var k = 0; k < 50; k++)
        {
            Deal();
            Move();
        }
    }

    public void Deal()
    {
        _handler.SetBoard(_grid);
        _handler.SetSlots([111, 105, 101]);
    }

    public bool Move()
    {
        var test = ObjectPool<TestFillRet>.Get();
        _handler.TestFillToBoard(0, 0, 4, test);
        ObjectPool<TestFillRet>.Release(test);
        var fill = ObjectPool<FillRet>.Get();
        _handler.FillToBoard(0, 0, 4, fill);
        var ok = fill.IsFillSuccess;
        ObjectPool<FillRet>.Release(fill);
        return ok;
    }
}
