using System.Diagnostics;
using System.Globalization;
using Game.Basic;
using Game.Basic.BlockGenerator.Generators;
using Utils;

namespace Bench.Generator;

/// <summary>
/// Times every single generation over the corpus (several seeds, as captured and forced to a puzzle level)
/// and prints p50, p99 and the maximum per fill bucket. Run with: dotnet run -c Release --project bench/Bench -- gen-percentiles
/// </summary>
public static class GenPercentiles
{
    public static void Run(int seeds = 25)
    {
        var entries = GenCorpus.All;
        var generator = new Game.Basic.BlockGenerator.BlockGenerator();
        // Warm up: every board once, so that the code is compiled and the scratch state exists.
        foreach (var e in entries) generator.Gen(GenCorpus.Fresh(e, new GameRandom(0)));

        var all = new List<double>();
        foreach (bool puzzle in new[] { false, true })
        {
            foreach (int bucket in new[] { 0, 30, 60, 85 })
            {
                var times = new List<double>();
                foreach (var e in entries.Where(x => x.Bucket == bucket))
                {
                    for (int seed = 1; seed <= seeds; seed++)
                    {
                        GeneratorFactory.ResetCache();
                        var input = GenCorpus.Fresh(e, new GameRandom(seed));
                        if (puzzle) input = input with { PuzzleScore = -1_000_000, FinishCount = 50 };
                        long t0 = Stopwatch.GetTimestamp();
                        generator.Gen(input);
                        times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                    }
                }
                all.AddRange(times);
                Print($"{(puzzle ? "puzzle level" : "as captured")}, {bucket,2} % fill", times);
            }
        }
        Print("all", all);
    }

    private static void Print(string name, List<double> times)
    {
        times.Sort();
        double Q(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} n={1,5}  p50 {2,8:0.0} µs  p99 {3,8:0.0} µs  max {4,8:0.0} µs",
            name, times.Count, Q(0.5), Q(0.99), times[^1]));
    }
}
