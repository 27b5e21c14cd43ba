/*
 * Measures the small utilities that game code calls often: seeded random numbers, weighted picks,
 * object and list pools, and state machines. Each class is a separate benchmark fixture, and where
 * it has a `GlobalSetup`, that builds the tables, pool or machines before timing starts. State is
 * not reset between calls, so random sequences move on and machines keep their current state.
 * Benchmarks with a result return it, so the measured work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Util.FSM;
using Utils;

namespace Bench.App;

/// <summary>GameRandom against .NET's seeded System.Random, which runs the same subtractive generator.</summary>
[MemoryDiagnoser]
public class AppRandomBenchmarks
{
    private readonly Random _system = new(12345);
    private readonly GameRandom _game = new(12345);

    [Benchmark(Baseline = true)]
    public int SystemRandomNext() => _system.Next(0, 1000);

    [Benchmark]
    public int GameRandomRange() => _game.Range(0, 1000);

    /// <summary>
    /// The span here is 4294967295, too large for an int, whereas the row above spans only 1000.
    /// </summary>
    [Benchmark]
    public int GameRandomRangeWide() => _game.Range(int.MinValue, int.MaxValue);
}

/// <summary>Weighted picks over 32 entries.</summary>
[MemoryDiagnoser]
public class AppWeightedRollBenchmarks
{
    private readonly GameRandom _random = new(7);
    private readonly int[] _weights = new int[32];
    private readonly List<Vector2Int> _pairs = new();
    private readonly List<RollData<int>> _entries = new();
    private readonly List<int> _items = new();
    /// <summary>
    /// Gives weights 1 to 5 and never zero, so items 0 to 31 total 93, against 78 in the tables
    /// built by `Setup`.
    /// </summary>
    private readonly Func<int, int> _weightOf = x => x % 5 + 1;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 32; i++)
        {
            // Multiples of 7 (0, 7, 14, 21, 28) get weight zero, so the rolls also meet entries
            // that carry no weight, the first one included. Others cycle through 1 to 5: entry 8
            // gets 8 % 5 + 1 = 4.
            int w = i % 7 == 0 ? 0 : i % 5 + 1;
            _weights[i] = w;
            _pairs.Add(new Vector2Int(i, w));
            _entries.Add(new RollData<int> { Id = i, Weight = w });
            _items.Add(i);
        }
    }

    [Benchmark]
    public int RollIndex32() => RollListHelper.RollIndex(_weights, _random);

    [Benchmark]
    public Vector2Int RollPairs32() => Vector2IntRoll.Roll(_pairs, _random);

    [Benchmark]
    public int RollData32()
    {
        Vector2IntRoll.RollData(_entries, _random, out int id);
        return id;
    }

    [Benchmark]
    public int RollCollection32() => RollListHelper.RollData(_items, _random, _weightOf);
}

/// <summary>Type pool get and release.</summary>
[MemoryDiagnoser]
public class AppPoolBenchmarks
{
    private sealed class Record : IPoolObject
    {
        public int Value;
        public void OnSpawn() { }
        public void OnRecycle() => Value = 0;
    }

    [GlobalSetup]
    public void Setup() => ObjectPool<Record>.Init(4);

    [Benchmark]
    public int ObjectPoolGetRelease()
    {
        var r = ObjectPool<Record>.Get();
        r.Value = 1;
        ObjectPool<Record>.Release(r);
        return r.Value;
    }

    [Benchmark]
    public int ListPoolGetRelease()
    {
        var l = ListPool<int>.Get();
        l.Add(1);
        // Read while the list is still held, because after `Release` it belongs to the pool.
        int n = l.Count;
        ListPool<int>.Release(l);
        return n;
    }
}

/// <summary>State machine tick of a running state, and a deferred switch.</summary>
[MemoryDiagnoser]
public class AppFsmBenchmarks
{
    public enum EState { Idle, Play, Done }

    private sealed class Host
    {
        public int Ticks;
    }

    private sealed class Counting : State<Host, EState>
    {
        public override void Tick() => Host.Ticks++;
    }

    /// <summary>
    /// Requests a change on every tick, so a machine built from two of these pointing at each other
    /// never settles.
    /// </summary>
    private sealed class PingPong : State<Host, EState>
    {
        public EState Next;
        public override void Tick() => ChangeState(Next);
    }

    private FsmMachine<Host, EState> _machine = null!;
    private FsmMachine<Host, EState> _switching = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new Host();
        _machine = new FsmMachine<Host, EState>(host);
        _machine.AddState(EState.Idle, new Counting());
        _machine.AddState(EState.Play, new Counting());
        // `Counting` never requests a change, so this machine stays in `Play` and `FsmTick`
        // measures a tick without any switching.
        _machine.ChangeState(EState.Play, null);

        _switching = new FsmMachine<Host, EState>(host);
        _switching.AddState(EState.Idle, new PingPong { Next = EState.Play });
        _switching.AddState(EState.Play, new PingPong { Next = EState.Idle });
        _switching.ChangeState(EState.Idle, null);
    }

    [Benchmark]
    public void FsmTick() => _machine.Tick();

    /// <summary>Alternates a state's request and the machine's switch.</summary>
    [Benchmark]
    public void FsmTickWithSwitches() => _switching.Tick();
}
