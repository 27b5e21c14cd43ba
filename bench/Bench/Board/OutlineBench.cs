using BenchmarkDotNet.Attributes;
using Engine;
using Game.MorvikCore;
using Game.Testing;

namespace Bench.Board;

/// <summary>
/// The line-clear outline around every column and row of an 8x8 board, redrawn from the shared object pool.
/// Must stay under 0.2 ms and allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class OutlineBench
{
    private BoardDragRig _rig = null!;
    private readonly List<int> _all = [0, 1, 2, 3, 4, 5, 6, 7];
    private readonly List<int> _some = [2, 5];

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _rig = new BoardDragRig();
        for (int i = 0; i < 16; i++) ShowAll();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public void ShowAll() => _rig.Board.Chess.ShowLineClearOutline(_all, _all, EBlockColor.Purple);

    [Benchmark]
    public void ShowCrossing() => _rig.Board.Chess.ShowLineClearOutline(_some, _some, EBlockColor.Green);
}
