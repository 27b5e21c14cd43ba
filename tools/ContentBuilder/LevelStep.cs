using Game.ClearPuzzle.Data;
using Game.ClearPuzzleJigsaw.Data;
using Game.Common;

namespace ContentBuilder;

/// <summary>
/// Reads every side-mode level file under content/levels with the game's own loader and checks it as the game does
/// (cells on the 8 x 8 board, no cell filled twice, colours in the palette), and for slot counts and a picture beside
/// each ClearPic level. The files ship as they are (the bundles step packs them), so writing and checking are the same here.
/// </summary>
public static class LevelStep
{
    public const string SourceFolder = "content/levels";
    public const string PictureFolder = "assets/Resources/Atlas/pictures";

    public static int Run(string root, bool check, TextWriter output)
    {
        var problems = new List<string>();
        int count = 0;
        foreach (var (folder, file) in Files(root))
        {
            count++;
            string name = folder + "/" + Path.GetFileName(file);
            string text = File.ReadAllText(file);
            SideModeLevelData? level = folder == PuzzleJigsawDataManager.LevelFolder
                ? SideModeDataManager<PuzzleJigsawLevelData>.Parse(text)
                : SideModeDataManager<PuzzleLevelData>.Parse(text);
            if (level == null)
            {
                problems.Add($"{name}: not a level file");
                continue;
            }
            problems.AddRange(Check(level).Select(p => $"{name}: {p}"));
            if (folder == PuzzleJigsawDataManager.LevelFolder)
            {
                string picture = Path.Combine(root, PictureFolder, Path.ChangeExtension(Path.GetFileName(file), ".png"));
                if (!File.Exists(picture)) problems.Add($"{name}: no picture {Path.GetFileName(picture)} in {PictureFolder}");
            }
        }
        foreach (var p in problems) output.WriteLine("levels: " + p);
        output.WriteLine(problems.Count == 0 ? $"levels: {count} level files read" : $"levels: {problems.Count} problems in {count} files");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The side modes' level files, by their folder under content/levels (the Jigsaw folder has its own check).</summary>
    public static IEnumerable<(string Folder, string File)> Files(string root)
    {
        string source = Path.Combine(root, SourceFolder);
        if (!Directory.Exists(source)) yield break;
        string jigsaw = Path.GetFileName(LevelsStep.JigsawFolder);
        foreach (var dir in Directory.GetDirectories(source).OrderBy(d => d, StringComparer.Ordinal))
            if (Path.GetFileName(dir) != jigsaw)
            foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                yield return (Path.GetFileName(dir), file);
    }

    /// <summary>What is wrong with a level that reads: what the game refuses, and a slot count other than the pages'.</summary>
    public static IEnumerable<string> Check(SideModeLevelData level)
    {
        if (level.SlotSize != CommonDefine.SlotSize) yield return $"SlotSize {level.SlotSize}, the pages have {CommonDefine.SlotSize} slots";
        foreach (var problem in level.Problems()) yield return problem;
    }
}
