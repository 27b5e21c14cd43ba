using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Config;
using Engine;
using Game.MorvikCore.Config;
using Game.Trek;
using Game.Trek.Ret;
using Store;
using Utils;
using TrekFillRet = Game.Trek.Ret.FillRet;

namespace Bench.Brain;

/// <summary>
/// One Trek placement on the main thread (bar: under 50 µs): the fit test at the drop cell, the placement, the
/// mover's walk over the bricks to the nearest key and on, and the no-move check of the pieces still waiting. A
/// placement needs the level loaded again, so it is measured with its load beside the load alone; the difference
/// is the placement's, and equal allocations mean the placement allocates nothing. And one deal of three pieces
/// (bar: under 20 µs), which allocates only its result. (Last run: load 7.1 µs, load and placement 10.7 µs, the
/// same 8.2 KB: the placement 3.6 µs and 0 B; deal 0.3 µs, 40 B.)
/// </summary>
[MemoryDiagnoser]
public class TrekBench
{
    private TrekGameHandler _handler = null!;
    private TrekBlockGenerator _generator = null!;
    private List<BlockInfo> _blocks = null!;
    private readonly List<BlockSlotInfo> _slots = [new(105, 1), new(110, 2), new(104, 3)];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Resources.SetRoot(Path.Combine(Path.GetDirectoryName(Game.Testing.ShippedKit.RepoAssets())!, "assets", "Resources"));
        new ConfigManager().Init(true);
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        // The dog at (0, 3), bones at (4, 3), (6, 6) and (7, 0), a path of single bricks half way to the second.
        var level = new LevelRet { StartPos = new Vector2Int(0, 3) };
        level.KeyPosSet.AddRange([new Vector2Int(4, 3), new Vector2Int(6, 6), new Vector2Int(7, 0)]);
        _blocks = TrekGameController.GetMap(level);
        foreach (var (x, y) in new[] { (4, 4), (4, 5), (5, 5), (2, 6), (1, 1) })
            _blocks.Add(TrekGameController.SavedBlock(Game.MorvikCore.Blocks.EBlockType.Brick, Game.Basic.CoreDefine.NormalBrickId, x, y, 2));
        _handler = new TrekGameHandler();
        _generator = new TrekBlockGenerator(new GameRandom(5));
        for (int i = 0; i < 50; i++)
        {
            Load();
            Place();
            Deal();
        }
    }

    [Benchmark(Baseline = true)]
    public bool LoadOnly() => Load();

    [Benchmark]
    public bool LoadAndPlace()
    {
        Load();
        return Place();
    }

    [Benchmark]
    public int Deal() => _generator.Gen(2).GeneratedBlockIds![0];

    private bool Load() => _handler.Load("bench", 2, _blocks, _slots, 0, 3, 0, 11, 1, false);

    /// <summary>The three-long bar joins the dog to the first bone: it walks, eats it and goes on towards the next.</summary>
    private bool Place()
    {
        var test = ObjectPool<Game.Basic.Ret.TestFillRet>.Get();
        _handler.TestFillToBoard(0, 1, 3, test);
        ObjectPool<Game.Basic.Ret.TestFillRet>.Release(test);
        var fill = ObjectPool<TrekFillRet>.Get();
        _handler.FillToBoard(0, 1, 3, fill);
        bool ok = fill.IsFillSuccess && fill.GotKey == 1;
        ObjectPool<TrekFillRet>.Release(fill);
        return ok;
    }
}
