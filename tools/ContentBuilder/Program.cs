using ContentBuilder.Config;

namespace ContentBuilder;

/// <summary>
/// Builds the shipped assets from content/. Usage: ContentBuilder [step ...] [--root DIR] [--check].
/// With no step every step runs. --check compares with the committed files instead of writing.
/// </summary>
public static class Program
{
    private static readonly (string Name, Func<string, bool, TextWriter, int> Run)[] Steps =
    [
        ("config", ConfigStep.Run),
        ("fonts", Fonts.FontStep.Run),
        ("art", Art.ArtStep.Run),
        ("sound", Sound.SoundStep.Run),
        // The side modes' level files, then the Jigsaw manifest and maps, each read with the game's own loader.
        ("levels", (root, check, output) => Math.Max(LevelStep.Run(root, check, output), LevelsStep.Run(root, check, output))),
        ("bundles", BundleStep.Run),
        ("skeletons", SkeletonStep.Run),
        ("abtest", AbTestStep.Run),
    ];

    public static int Main(string[] args)
    {
        var chosen = new List<string>();
        string? root = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                case "-h" or "--help":
                    PrintUsage(Console.Out);
                    return 0;
                default:
                    if (args[i].StartsWith('-') || Array.FindIndex(Steps, s => s.Name == args[i]) < 0)
                    {
                        Console.Error.WriteLine($"unknown argument \"{args[i]}\"");
                        PrintUsage(Console.Error);
                        return 2;
                    }
                    chosen.Add(args[i]);
                    break;
            }
        }
        root ??= FindRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("no Game.slnx found above the current folder; pass --root");
            return 2;
        }
        int exit = 0;
        foreach (var (name, run) in Steps)
        {
            if (chosen.Count > 0 && !chosen.Contains(name)) continue;
            exit = Math.Max(exit, run(root, check, Console.Out));
        }
        return exit;
    }

    private static void PrintUsage(TextWriter output)
    {
        output.WriteLine("usage: ContentBuilder [step ...] [--root DIR] [--check]");
        output.WriteLine("steps: " + string.Join(", ", Steps.Select(s => s.Name)));
    }

    /// <summary>The repository root: the first folder upwards that holds Game.slnx.</summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        }
        return null;
    }
}
