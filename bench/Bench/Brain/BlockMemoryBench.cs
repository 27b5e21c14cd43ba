using BenchmarkDotNet.Attributes;
using Config;
using Game.BlockMemory;
using Game.Testing;

namespace Bench.Brain;

/// <summary>
/// One Memory round's board on the main thread: <c>PickAndPosBlock</c> for the last round of each shipped level (the
/// most blocks it shows, with the earlier rounds' taps). Bar: under 1 ms. (Last run: 5.6, 5.2 and 12.7 µs.)
/// </summary>
[MemoryDiagnoser]
public class BlockMemoryBench
{
    private readonly BlockMemoryGenBlockHandler _gen = new();
    private BlockMemoryGameData _data = null!;

    [Params(1, 2, 3)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        Load();
        _data = new BlockMemoryGameData();
        _data.Init("bench", Level, 1, Level);
        // The taps of every round before the last, one block of a new category each.
        foreach (var row in ConfBlockMemoryBlock.Data!.Values.GroupBy(r => r.Type).Select(g => g.First()).Take(_data.TotalRound - 1))
            _data.AddClickedBlock(new BlockInfo(row.ID, _data.ClickedBlockList.Count, ConfBlockShape.Get(row.ID)!.Count, row.Type));
        _data.RoundNum = _data.TotalRound;
    }

    internal static void Load()
    {
        Engine.Resources.SetRoot(Path.Combine(Path.GetDirectoryName(ShippedKit.RepoAssets())!, "assets", "Resources"));
        new ConfigManager().Init(true);
    }

    [Benchmark]
    public int LastRound()
    {
        _gen.PickAndPosBlock(_data);
        return _data.BoardBlockList.Count;
    }
}

/// <summary>
/// <c>PickAndPosBlock</c> on a hostile block table: seven categories of four- and five-cell shapes only, seven blocks
/// in one round, so no contact-free placement is likely and the search budget is in force. Bar: under 10 ms. (Last run:
/// 145 µs.)
/// </summary>
[MemoryDiagnoser]
public class BlockMemoryHostileBench
{
    private readonly BlockMemoryGenBlockHandler _gen = new();
    private BlockMemoryGameData _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        BlockMemoryBench.Load();
        var big = ConfBlockShape.Data!.Values.Where(s => s.Count >= 4 && s.Count <= 5).Select(s => s.ID).Take(14).ToArray();
        var rows = big.Select((id, i) => new Dictionary<string, object?> { ["ID"] = id, ["Type"] = i % 7 + 1 }).ToList();
        ConfBlockMemoryBlock.Create(new ConfigLoader(rows.Count, new RowLoader(rows)));
        _data = new BlockMemoryGameData { RoundNum = 1, MaxBlockNum = 7, TotalRound = 1 };
        _data.RoundBlockNumsList.Add(7);
    }

    [Benchmark]
    public int SevenLargeBlocks()
    {
        _gen.PickAndPosBlock(_data);
        return _data.BoardBlockList.Count;
    }
}
