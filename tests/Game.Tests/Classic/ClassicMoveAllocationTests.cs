using Game.Basic;
using Game.Basic.Ret;
using Utils;

namespace Game.Tests.Classic;

/// <summary>The main-thread part of a move allocates nothing once warm.</summary>
public sealed class ClassicMoveAllocationTests : IDisposable
{
    private readonly ClassicWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Row 0 filled in columns 0 to 3, a few other bricks, and the pieces 111 (a row of four), 105, 101.</summary>
    internal static void Prepare(GameHandler h, int[,] grid)
    {
        h.SetBoard(grid);
        h.SetSlots([111, 105, 101]);
    }

    internal static int[,] Grid()
    {
        var grid = new int[8, 8];
        for (var i = 0; i < 8; i++)
        {
            for (var j = 0; j < 8; j++) grid[i, j] = (i == 0 && j < 4) || (i > 3 && (i + j) % 3 == 0) ? 2 : -1;
        }
        return grid;
    }

    /// <summary>What-if test at the drop cell, the placement with its line clear, fit refresh and score.</summary>
    internal static bool Move(GameHandler h)
    {
        var test = ObjectPool<TestFillRet>.Get();
        h.TestFillToBoard(0, 0, 4, test);
        ObjectPool<TestFillRet>.Release(test);
        var fill = ObjectPool<FillRet>.Get();
        h.FillToBoard(0, 0, 4, fill);
        var ok = fill.IsFillSuccess && fill.FillDetailRet.Main.GetClearedLineCount() == 1;
        ObjectPool<FillRet>.Release(fill);
        return ok;
    }

    [Fact]
    public void A_warm_move_allocates_nothing()
    {
        var h = _w.Handler;
        h.Load(new global::Store.BasicPlayStore());
        var grid = Grid();
        for (var i = 0; i < 20; i++)
        {
            Prepare(h, grid);
            Assert.True(Move(h));
        }
        long total = 0;
        for (var i = 0; i < 20; i++)
        {
            Prepare(h, grid);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(Move(h));
            total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, total);
    }
}
