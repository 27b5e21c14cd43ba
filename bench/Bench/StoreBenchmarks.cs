/*
 * Times a filled save tree on its way to disk and back. Setup creates a uniquely named temporary
 * folder, builds the tree and saves it, so the read benchmark has a file even when it is run
 * alone. Both benchmarks share that file object, and cleanup deletes the folder with all it holds.
 */
using BenchmarkDotNet.Attributes;
using Game.MorvikCore.Config;
using Store;
using Utils;

namespace Bench;

/// <summary>
/// One save and one start-up read of a full save tree (a 64-block board, 200 replay moves).
/// Bars: save (encode, scramble, write) under 15 ms; load (read, unscramble, decode) under 30 ms.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private const string Password = "Kq4!vR8#Lm2$Tz6%Pw9&Hx3*Nc7(Bj5)Ds";

    /// <summary>
    /// Keeps flags in memory for the life of the instance; Save has nothing to write, so flag
    /// storage adds no disk work to the timings.
    /// </summary>
    private sealed class NoFlags : IStoreFlags
    {
        private readonly Dictionary<string, int> _values = new();
        public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out int v) ? v : defaultValue;
        public void SetInt(string key, int value) => _values[key] = value;
        public void Save() { }
    }

    private string _folder = null!;
    private StoreFile _file = null!;
    private StoreRoot _tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "store-bench-" + Guid.NewGuid().ToString("N"));
        _file = new StoreFile(StoreManager.FileName, Password, _folder, new NoFlags());
        _tree = FullTree();
        _file.Save(StoreSerializer.Encode(_tree));
        // With one save already in place, this one and the measured ones write over existing data.
        _file.Save(StoreSerializer.Encode(_tree));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    /// <summary>
    /// Encoding is inside the measured call, so its cost and allocations count too.
    /// </summary>
    [Benchmark]
    public bool EncodeScrambleWrite() => _file.Save(StoreSerializer.Encode(_tree));

    [Benchmark]
    public StoreRoot ReadDecode()
    {
        // Decodes into a new root on each call and leaves the shared tree alone; Init is timed as
        // part of the read.
        var root = JsonHelper.DecodeSeparately<StoreRoot>(_file.Load());
        root.Init();
        return root;
    }

    private static StoreRoot FullTree()
    {
        var root = new StoreRoot();
        // Must come before the filling below, which uses the root's sections without null checks.
        root.Init();
        var play = root.BasicPlay;
        play.GameId = Guid.NewGuid().ToString();
        // Fills an 8 by 8 board row by row: i = 10 gives PosX 2, PosY 1 and Color 3.
        for (int i = 0; i < 64; i++)
            play.Blocks.Add(new BlockInfo { CfgId = 10001, Hp = 1, BlockType = 3, PosX = i % 8, PosY = i / 8, Color = i % 7 });
        for (int i = 0; i < 3; i++) play.Slots.Add(new BlockSlotInfo(100 + i, i));
        play.Combo.EachComboCount = new List<int> { 1, 2, 3 };
        var replay = root.ReplaySystemData;
        replay.GenBlocks = new[] { 5, 9, 14 };
        for (int i = 0; i < 200; i++)
        {
            // The last remainder keeps Y on the board once i passes 63: i = 70 gives X 6, Y 0,
            // slot 1 and think time 190.
            replay.FinishedMove!.Add(new MoveData
            {
                SlotIndex = i % 3, X = i % 8, Y = i / 8 % 8, AfterCombo = i % 4, AfterScore = 10 * i,
                TotalThinkTimeInDs = 120 + i, TotalDragTimeInDs = 45 + i,
                MoveDetail = new List<MoveDetailData> { new() { Index = i % 3, ThinkTimeInDs = 120, DragTimeInDs = 45, MoveX = i % 8, MoveY = 1 } },
                CurStep = new MoveDetailData { Index = -1 },
            });
        }
        // Ids run from 10000 to 50000 in steps of 10000.
        for (int i = 0; i < 5; i++) root.Guide.ElementData.Add(new GuideElementData { Id = 10000 * (i + 1), Finished = true, Info = i });
        root.Version = StoreManager.Version;
        return root;
    }
}
