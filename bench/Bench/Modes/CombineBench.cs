/*
 * Times three workloads in turn and combines their verdicts into one exit code, 0 when all pass
 * and 1 otherwise. Report handles the two repeated calls, piece choice and deal, and judges them
 * by their median. Automaton times a growing structure instead, so it judges the final, largest
 * step and checks the pool's object count. The shipped game is loaded before any of them runs.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.CombineMode;
using Game.MultiBoardFill;
using Game.Rank4Fill;
using Utils;

namespace Bench.Modes;

/// <summary>
/// <c>combine-modes</c>: MultiBoardFill's piece choice over empty, half and full boards (bar: under 0.2 ms), Rank4Fill's
/// deal of the round's piece (bar: under 1 ms), and the automaton grown to 128 generations, one <c>Upgrade</c> at a time
/// (bar: under 2 ms, no cell objects made beyond the pool's growth), printed as percentiles.
/// </summary>
public static class CombinePercentiles
{
    public static int Run(int runs = 400)
    {
        Classic.ClassicMoveState.LoadShippedGame();
        bool ok = true;
        var generator = new MultiBoardBlockGenerator();
        var empty = new int[3, 3];
        var half = new int[3, 3];
        var full = new int[3, 3];
        // Index i maps to column i % 3 and row i / 3, so i = 5 is [2, 1]. Even indices fill five
        // of the nine cells of half: the corners and the centre.
        for (int i = 0; i < 9; i++)
        {
            full[i % 3, i / 3] = 1;
            if (i % 2 == 0) half[i % 3, i / 3] = 1;
        }
        // The half case keeps its third board empty. Using &= rather than && lets later cases run
        // and print after one has failed.
        foreach (var (name, boards) in new[] { ("empty", new List<int[,]> { empty, empty, empty }), ("half", [half, half, empty]), ("full", [full, full, full]) })
            ok &= Report("GenBlock " + name, runs, () => generator.GenBlock(boards), 200);

        var handler = new Rank4FillHandler(new GameRandom(3));
        handler.Init(new Game.Rank4Fill.GameRet.StartGameRet());
        ok &= Report("Rank4Fill deal", runs, () => handler.GenRoundPiece(), 1000);

        ok &= Automaton();
        Console.WriteLine(ok ? "within the bars" : "OVER A BAR");
        return ok ? 0 : 1;
    }

    private static bool Report(string name, int runs, Action act, double barMicros)
    {
        var times = new List<double>(runs);
        // The first 20 calls are run but not recorded, which keeps first-call costs such as JIT
        // compilation out of the percentiles.
        for (int i = 0; i < runs + 20; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            act();
            if (i >= 20) times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        times.Sort();
        // Picks from the sorted list: with 400 samples, q = 0.5 reads index 200. Math.Min keeps q
        // = 1 on the last element.
        double Q(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-22} n={1}  p50 {2,8:0.0} µs  p99 {3,8:0.0} µs  max {4,8:0.0} µs  (bar {5} µs)",
            name, times.Count, Q(0.5), Q(0.99), times[^1], barMicros));
        // Only the median decides; p99 and the maximum are printed for information.
        return Q(0.5) < barMicros;
    }

    /// <summary>The automaton on a headless host: each of 128 upgrades timed; cells made only by the pool's growth.</summary>
    private static bool Automaton()
    {
        var host = new HeadlessHost();
        var root = new GameObject("Automaton", typeof(RectTransform));
        ((RectTransform)root.transform).sizeDelta = new Vector2(812f, 400f);
        var cell = new GameObject("Cell", typeof(RectTransform));
        cell.transform.SetParent(root.transform, false);
        cell.AddComponent<Engine.UI.Image>();
        var cellView = cell.AddComponent<CellView>();
        cellView.SelfTrans = (RectTransform)cell.transform;
        // The cell serves as the view's template, so it is switched off and does not show as a
        // live cell itself.
        cell.SetActive(false);
        var view = root.AddComponent<CellularAutomationView>();
        view.Cell = cell;
        view.ContentTrans = (RectTransform)root.transform;
        view.CellParent = root.transform;
        host.Step();
        view.Init(1);
        var times = new List<double>(128);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Init(1) supplies the first generation, so 127 single upgrades reach 128.
        for (int i = 0; i < 127; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            view.Upgrade(1);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // Taken while times is still in call order; after sorting, the last element would be the
        // slowest upgrade, not the final one.
        double last = times[^1];
        int live = view.Cells.Sum(r => r.Count);
        // Rounds the live count up to a whole number of pool increments. With an increment of 50,
        // 130 live cells give (130 + 49) / 50 = 3, so exactly 150 created cells pass.
        bool pooled = view.CreatedCount == (live + CellularAutomationView.PoolIncNum - 1) / CellularAutomationView.PoolIncNum * CellularAutomationView.PoolIncNum;
        var sorted = times.OrderBy(t => t).ToList();
        times = sorted;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Upgrade, generations 2 to 128: p50 {0:0.000} ms, max {1:0.000} ms; the upgrade to generation 128: {2:0.000} ms (bar 2 ms); {3} live cells, {4} made ({5})",
            times[times.Count / 2], times[^1], last, live, view.CreatedCount, pooled ? "pool growth only" : "MORE THAN THE POOL'S GROWTH"));
        _ = before;
        return last < 2.0 && pooled;
    }
}
