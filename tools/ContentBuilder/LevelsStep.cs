using System.Text.Json;
using Engine;
using Game.Jigsaw;
using Utils;

namespace ContentBuilder;

/// <summary>
/// Checks the Jigsaw level files under content/levels/jigsaw with the checks the game runs when it loads them: every
/// manifest entry is sound, and every listed map is there, readable and exactly covered by its pieces. Writes
/// nothing; a fault fails the step with the file named.
/// </summary>
public static class LevelsStep
{
    public const string JigsawFolder = "content/levels/jigsaw";

    public static int Run(string root, bool check, TextWriter log)
    {
        var faults = CheckJigsaw(root);
        foreach (var fault in faults) log.WriteLine("levels: " + fault);
        if (faults.Count > 0) return 1;
        log.WriteLine("levels: the Jigsaw manifest and its maps pass");
        return 0;
    }

    /// <summary>Every fault of the Jigsaw level files, one line each; empty when they pass.</summary>
    public static List<string> CheckJigsaw(string root)
    {
        var faults = new List<string>();
        var shapes = ReadShapes(Path.Combine(root, "content/config/blockshape.json"));
        string folder = Path.Combine(root, JigsawFolder);
        string manifestPath = Path.Combine(folder, "Manifest.json");
        if (!File.Exists(manifestPath))
        {
            faults.Add(manifestPath + " is missing");
            return faults;
        }
        if (!JsonHelper.TryDecode(File.ReadAllText(manifestPath), out List<JigsawMapInfo?>? raw) || raw == null)
        {
            faults.Add(manifestPath + " cannot be read");
            return faults;
        }
        var entries = JigsawMapValidator.SoundEntries(raw, m => faults.Add("Manifest.json: " + m));
        var perLevel = new int[JigsawDefine.LevelCount];
        foreach (var entry in entries)
        {
            perLevel[entry.LevelId - 1]++;
            string file = Path.Combine(folder, $"Level{entry.LevelId}", entry.FileName + ".json");
            if (!File.Exists(file)) { faults.Add(file + " is missing"); continue; }
            if (!JsonHelper.TryDecode(File.ReadAllText(file), out JigsawConfig? map) || map == null) { faults.Add(file + " cannot be read"); continue; }
            var fault = JigsawMapValidator.Check(map, id => shapes.TryGetValue(id, out var cells) ? cells : null);
            if (fault != null) faults.Add($"{file}: {fault}");
        }
        for (int i = 0; i < perLevel.Length; i++)
            if (perLevel[i] == 0) faults.Add($"level {i + 1} has no map");
        return faults;
    }

    private static Dictionary<int, IReadOnlyList<Vector2Int>> ReadShapes(string path)
    {
        var shapes = new Dictionary<int, IReadOnlyList<Vector2Int>>();
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            var cells = new List<Vector2Int>();
            foreach (var cell in row.GetProperty("Shape").EnumerateArray()) cells.Add(new Vector2Int(cell[0].GetInt32(), cell[1].GetInt32()));
            shapes[row.GetProperty("ID").GetInt32()] = cells;
        }
        return shapes;
    }
}
