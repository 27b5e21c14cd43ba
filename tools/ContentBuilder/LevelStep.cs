using System.Text.Json;
using Game.ClearPuzzle.Data;
using Game.ClearPuzzleJigsaw.Data;
using Game.Common;
using Game.ContinuousPuzzle.Data;
using Game.PixelJigsaw.Data;
using SkiaSharp;

namespace ContentBuilder;

/// <summary>
/// Reads every side-mode level file under content/levels with the game's own loader and checks it as the game does
/// (cells on the 8 x 8 board, no cell filled twice, colours in the palette), and for slot counts and a picture beside
/// each ClearPic level. The files ship as they are (the bundles step packs them), so writing and checking are the same
/// here; only the pixel chapters are written: from the 40 x 40 chapter pictures of the art step and the anchor list, so
/// each level's colours are its part of the picture.
/// </summary>
public static class LevelStep
{
    public const string SourceFolder = "content/levels";
    public const string PictureFolder = "assets/Resources/Atlas/pictures";

    public const string ChapterList = "content/levels/PixelChapters.json";
    public const string ChapterFolder = "content/levels/Pixel";
    public const string ChapterPictures = "assets/Resources/Atlas/pixelart";

    public static int Run(string root, bool check, TextWriter output)
    {
        var problems = new List<string>();
        problems.AddRange(Chapters(root, check, output));
        int count = 0;
        foreach (var (folder, file) in Files(root))
        {
            count++;
            string name = folder + "/" + Path.GetFileName(file);
            string text = File.ReadAllText(file);
            SideModeLevelData? level = folder switch
            {
                PuzzleJigsawDataManager.LevelFolder => SideModeDataManager<PuzzleJigsawLevelData>.Parse(text),
                ContinuousPuzzleDataManager.LevelFolder => SideModeDataManager<ContinuousPuzzleLevelData>.Parse(text),
                _ => SideModeDataManager<PuzzleLevelData>.Parse(text),
            };
            if (level == null)
            {
                problems.Add($"{name}: not a level file");
                continue;
            }
            problems.AddRange(Check(level).Select(p => $"{name}: {p}"));
            if (level is ContinuousPuzzleLevelData chained && ContinuousPuzzleDataManager.ProblemOf(ContinuousPuzzleDataManager.Shifted(chained)) is { } refused)
                problems.Add($"{name}: {refused}");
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
        string chapters = Path.GetFileName(ChapterFolder);
        foreach (var dir in Directory.GetDirectories(source).OrderBy(d => d, StringComparer.Ordinal))
            if (Path.GetFileName(dir) != jigsaw && Path.GetFileName(dir) != chapters)
            foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                yield return (Path.GetFileName(dir), file);
    }

    /// <summary>What is wrong with a level that reads: what the game refuses, and a slot count other than the pages'.</summary>
    public static IEnumerable<string> Check(SideModeLevelData level)
    {
        if (level.SlotSize != CommonDefine.SlotSize) yield return $"SlotSize {level.SlotSize}, the pages have {CommonDefine.SlotSize} slots";
        foreach (var problem in level.Problems()) yield return problem;
    }

    private static readonly JsonDocumentOptions ListOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Writes (or, checking, compares) each listed chapter's file; the problems found.</summary>
    public static List<string> Chapters(string root, bool check, TextWriter output)
    {
        var problems = new List<string>();
        string list = Path.Combine(root, ChapterList);
        if (!File.Exists(list)) return problems;
        using var doc = JsonDocument.Parse(File.ReadAllText(list), ListOptions);
        int written = 0;
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            string name = entry.Name;
            string picture = Path.Combine(root, ChapterPictures, "pixel_chapter_" + name + ".png");
            if (!File.Exists(picture))
            {
                problems.Add($"chapter {name}: no picture {Path.GetFileName(picture)} in {ChapterPictures}");
                continue;
            }
            var anchors = entry.Value.GetProperty("Anchors").EnumerateArray().Select(a => new Anchor(a[0].GetInt32(), a[1].GetInt32())).ToList();
            var chapter = Chapter(picture, entry.Value.GetProperty("Id").GetInt32(), entry.Value.GetProperty("FreeChoice").GetBoolean(), anchors);
            if (chapter.Problem() is { } problem)
            {
                problems.Add($"chapter {name}: {problem}");
                continue;
            }
            string text = Utils.JsonHelper.Encode(chapter) + "\n";
            string target = Path.Combine(root, ChapterFolder, name + ".json");
            if (check)
            {
                if (!File.Exists(target) || File.ReadAllText(target) != text) problems.Add($"chapter {name}: {ChapterFolder}/{name}.json is not up to date");
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllText(target, text);
                written++;
            }
        }
        if (!check) output.WriteLine($"levels: {written} pixel chapters written");
        return problems;
    }

    /// <summary>A chapter of the picture's cells (every channel rounded to one of eight steps) with a level per anchor.</summary>
    public static PixelJigsawChapterData Chapter(string picturePath, int id, bool freeChoice, List<Anchor> anchors)
    {
        using var bitmap = SKBitmap.Decode(picturePath);
        var chapter = new PixelJigsawChapterData { Id = id, Width = bitmap.Width, Height = bitmap.Height, FreeChoice = freeChoice };
        chapter.Pixels = new Pixel[bitmap.Width, bitmap.Height];
        for (int x = 0; x < bitmap.Width; x++)
        {
            for (int y = 0; y < bitmap.Height; y++)
            {
                var c = bitmap.GetPixel(x, y);
                chapter.Pixels[x, y] = new Pixel(Step(c.Red), Step(c.Green), Step(c.Blue));
            }
        }
        for (int i = 0; i < anchors.Count; i++)
        {
            var a = anchors[i];
            bool inside = a.X >= 0 && a.Y >= 0 && a.X + PixelJigsawDefine.SizeX <= chapter.Width && a.Y + PixelJigsawDefine.SizeY <= chapter.Height;
            chapter.LevelData.Add(new PixelJigsawLevelData
            {
                ChapterId = id,
                LevelID = i,
                Anchor = a,
                BlockColors = inside ? chapter.GetPartColor(a, PixelJigsawDefine.SizeX, PixelJigsawDefine.SizeY) : new Pixel[0, 0],
            });
        }
        return chapter;
    }

    /// <summary>A channel rounded to the nearest of 0, 36, 73, ..., 255.</summary>
    private static int Step(byte value) => (int)MathF.Round(MathF.Round(value / 255f * 7f) * 255f / 7f);
}
