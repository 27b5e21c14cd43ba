using System.Globalization;
using Config;
using Engine;

namespace GenSim;

/// <summary>
/// Plays classic games with a bot against the piece generator and reports what the generator dealt.
/// Usage: GenSim [--games N] [--seed S] [--players P] [--max-moves M] [--easy SHARE] [--capture FILE] [--per-bucket K]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int games = 400, seed = 1, players = 16, maxMoves = 2000, perBucket = 40;
        double easy = 0;
        string? capture = null;
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--games": games = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--seed": seed = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--players": players = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--max-moves": maxMoves = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--easy": easy = double.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--capture": capture = next; i++; break;
                case "--per-bucket": perBucket = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                default:
                    Console.Error.WriteLine($"unknown argument \"{args[i]}\"");
                    return 2;
            }
        }
        Debug.Level = LogType.Error;
        new ConfigManager().Init(true);
        if (Config.Wrap.ConstantWrapper.Instance == null)
        {
            Console.Error.WriteLine("the configuration did not load");
            return 1;
        }
        var sim = new Simulation(new SimOptions(games, seed, players, maxMoves, easy, capture, perBucket));
        sim.Run();
        sim.Report(Console.Out);
        if (capture != null) sim.WriteCorpus(capture);
        return 0;
    }
}
