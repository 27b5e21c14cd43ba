using BenchmarkDotNet.Attributes;
using Engine;
using Game.Testing;

namespace Bench.Board;

/// <summary>
/// One headless frame of a drag over the board: the held finger moves the lifted piece onto the next cell (all 64
/// in turn), the slot's drag status is read as the classic idle state reads it, the fit is tested and the landing
/// hint redrawn (landing cells, lit bricks on the lines it would clear, their frames, the piece's own marks).
/// Must stay under 0.3 ms per frame (median) and allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BoardDragBench
{
    private BoardDragRig _rig = null!;
    private readonly Vector2[] _fingers = new Vector2[64];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _rig = new BoardDragRig();
        _rig.Host.PointerPress(_rig.SlotScreen);
        _rig.Host.Run(12);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                _fingers[y * 8 + x] = _rig.FingerFor(x, y);
        for (int i = 0; i < 256; i++) DragFrame(); // warm: every cell visited, the highlight items made
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public void DragFrame()
    {
        _rig.Host.PointerMove(_fingers[_next]);
        _next = (_next + 1) & 63;
        _rig.Host.Step();
    }
}
