using System.Globalization;
using Config;
using Engine;

namespace GenSim;

/// <summary>
/// Plays classic games with a bot against the piece generator and reports what the generator dealt, ending with the
/// level-share table of content/config/README.md against the measured shares. The defaults are the standard run that
/// table describes; that run exits with 3 when a share is outside its band.
/// Usage: GenSim [--games N] [--seed S] [--players P] [--max-moves M] [--easy SHARE] [--capture FILE] [--per-bucket K]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var standard = SimOptions.Standard;
        int games = standard.Games, seed = standard.Seed, players = standard.Players, maxMoves = standard.MaxMoves, perBucket = standard.CapturePerBucket;
        double easy = standard.EasyShare;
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
        string? root = RepoRoot();
        List<LevelShareRow> table;
        try
        {
            table = LevelShareTable.Parse(File.ReadAllText(LevelShareTable.ReadmePath(root ?? ".")));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the level-share table of content/config/README.md cannot be read: {e.Message}");
            return 1;
        }
        Debug.Level = LogType.Error;
        new ConfigManager().Init(true);
        if (Config.Wrap.ConstantWrapper.Instance == null)
        {
            Console.Error.WriteLine("the configuration did not load");
            return 1;
        }
        var options = new SimOptions(games, seed, players, maxMoves, easy, capture, perBucket);
        var sim = new Simulation(options);
        sim.Run();
        sim.Report(Console.Out);
        if (capture != null) sim.WriteCorpus(capture);
        var shares = new LevelShareReport(table, sim.Shares);
        shares.Write(Console.Out);
        bool isStandard = options with { CapturePath = null, CapturePerBucket = standard.CapturePerBucket } == standard;
        if (!isStandard) Console.WriteLine("(the bands describe the standard run, the default options; this run used others)");
        return shares.AllInBand || !isStandard ? 0 : 3;
    }

    /// <summary>The folder holding Game.slnx, above the executable or else the current folder.</summary>
    internal static string? RepoRoot()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
            }
        }
        return null;
    }
}
