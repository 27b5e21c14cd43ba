/*
 * Runs the generator simulation from the command line and turns its outcome into an exit code.
 * Main reads the options, parses the expected level shares from the readme, loads the game
 * configuration, and only then builds the Simulation, whose constructor already reads the
 * configured shapes. Run fills the counters that Report, WriteCorpus and the share comparison read
 * afterwards, so it has to come first. RepoRoot finds the folder from which the readme path is
 * built.
 */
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
    /// <summary>
    /// The defaults and the deal-time bars are plain text here, so a change to SimOptions.Standard
    /// or to the WarmP99BarMicros and WarmMaxBarMicros constants (300 and 2000 µs) must be repeated
    /// by hand.
    /// </summary>
    private const string Usage = """
        usage: GenSim [--games N] [--seed S] [--players P] [--max-moves M] [--easy SHARE] [--capture FILE] [--per-bucket K]

        Plays seeded classic games with bots against the piece generator and reports what it dealt, how long each deal
        took and the level shares against the table in content/config/README.md.

          --games N        games to play (default 128)
          --seed S         seed of the games' random sources (default 1)
          --players P      player profiles the games cycle through (default 64)
          --max-moves M    moves after which a game is stopped (default 500)
          --easy SHARE     share of players with the easy mode on, 0 to 1 (default 0)
          --capture FILE   writes a corpus of generator inputs by board fill to FILE
          --per-bucket K   inputs kept per fill bucket in the corpus (default 40)
          --help           this text

        Deal times (CPU time of the dealing thread, so a busy machine's preemption does not count, less the pause of a
        garbage collection that falls in a deal, which is reported apart with the deals' allocations): the first game is
        reported apart (its first deal loads the generator's code); the warm deals of the other games have bars (p99
        under 300 µs, max under 2 ms) and the ten slowest are listed with game, deal, algorithm and board fill. Exit codes: 0 done, 1 the configuration or the table cannot be read, 2 a bad
        argument, 3 a level share outside its band in the standard run.
        """;

    public static int Main(string[] args)
    {
        var standard = SimOptions.Standard;
        int games = standard.Games, seed = standard.Seed, players = standard.Players, maxMoves = standard.MaxMoves, perBucket = standard.CapturePerBucket;
        double easy = standard.EasyShare;
        string? capture = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Looks ahead to the option's value; the extra i++ in each case that takes one keeps
            // the loop from reading that value as an option.
            string next = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--games": games = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--seed": seed = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--players": players = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--max-moves": maxMoves = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                // The invariant culture makes 0.5 mean one half whatever decimal separator the
                // machine uses.
                case "--easy": easy = double.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--capture": capture = next; i++; break;
                case "--per-bucket": perBucket = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument \"{args[i]}\"");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        string? root = RepoRoot();
        List<LevelShareRow> table;
        try
        {
            // Parsed before any game is played, so an unreadable table ends the program at once
            // instead of after a long run.
            table = LevelShareTable.Parse(File.ReadAllText(LevelShareTable.ReadmePath(root ?? ".")));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the level-share table of content/config/README.md cannot be read: {e.Message}");
            return 1;
        }
        Debug.Level = LogType.Error;
        new ConfigManager().Init(true);
        // Each generator input takes this instance as non-null, so a failed load has to stop here.
        if (Config.Wrap.ConstantWrapper.Instance == null)
        {
            Console.Error.WriteLine("the configuration did not load");
            return 1;
        }
        var options = new SimOptions(games, seed, players, maxMoves, easy, capture, perBucket);
        var sim = new Simulation(options);
        // Game g draws from seed * 1,000,003 + g, so the standard run's first game uses 1000003.
        // Run also replaces the global clock and generation scheduler.
        sim.Run();
        sim.Report(Console.Out);
        // Boards are gathered during Run only if the options held a capture path.
        if (capture != null) sim.WriteCorpus(capture);
        var shares = new LevelShareReport(table, sim.Shares);
        shares.Write(Console.Out);
        // Records compare by value. The capture settings are reset first because capturing only
        // copies inputs and leaves the games unchanged: --capture alone still counts as standard,
        // --seed 2 does not.
        bool isStandard = options with { CapturePath = null, CapturePerBucket = standard.CapturePerBucket } == standard;
        if (!isStandard) Console.WriteLine("(the bands describe the standard run, the default options; this run used others)");
        return shares.AllInBand || !isStandard ? 0 : 3;
    }

    /// <summary>The folder holding Game.slnx, above the executable or else the current folder.</summary>
    internal static string? RepoRoot()
    {
        // The executable's folder and its parents are searched first, so the current folder
        // matters only when none of them holds the file.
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
