using System.Globalization;
using Bundle;
using Config;
using Engine;
using Utils;

namespace Game.Jigsaw;

public static class JigsawDefine
{
    /// <summary>Tray slots, and the most pieces a map may have.</summary>
    public const int MaxSlotCount = 5;
    /// <summary>Levels a day.</summary>
    public const int LevelCount = 3;
    /// <summary>The rule model's board side, and the largest map side.</summary>
    public const int BoardSize = 8;
    public const string JigsawManifestPath = "Config/Jigsaw/Manifest.json";
    public const string JigsawLevelFilesPath = "Config/Jigsaw/Level";
    public const string MapPathFormat = "{0}{1}/{2}.json";
    public const string LogTag = "[Jigsaw] ";

    public static string MapPath(int level, string fileName) =>
        string.Format(CultureInfo.InvariantCulture, MapPathFormat, JigsawLevelFilesPath, level, fileName);
}

/// <summary>One manifest entry: a map's level (1 to 3), id (one id space for all levels) and file name.</summary>
public sealed class JigsawMapInfo
{
    public int LevelId;
    public int MapId;
    public string? FileName;

    public JigsawMapInfo()
    {
    }

    public JigsawMapInfo(int levelId, int mapId, string fileName)
    {
        LevelId = levelId;
        MapId = mapId;
        FileName = fileName;
    }
}

/// <summary>A piece of a map: its shape id and the anchor cell of its one correct position.</summary>
public sealed class BoardSlot
{
    public int SlotId;
    public int PosX;
    public int PosY;

    public BoardSlot()
    {
    }

    public BoardSlot(int slotId, int posX, int posY)
    {
        SlotId = slotId;
        PosX = posX;
        PosY = posY;
    }
}

/// <summary>A map file: the silhouette (<c>Board[x][y]</c>, 1 a silhouette cell) and the pieces in tray order.</summary>
public sealed class JigsawConfig
{
    public string? LevelId;
    public int[][]? Board;
    public BoardSlot[]? Slots;
}

/// <summary>
/// The rules a map must meet before it is played: a square board of at most 8 x 8, one to five pieces of distinct
/// known shapes, whose cells at their correct positions cover the silhouette exactly. The game checks every map it
/// loads with this, and the content tool checks the shipped ones.
/// </summary>
public static class JigsawMapValidator
{
    /// <summary>Null when the map is sound, else why it is refused.</summary>
    public static string? Check(JigsawConfig? map) => Check(map, ShapeCellsFromTable);

    public static string? Check(JigsawConfig? map, Func<int, IReadOnlyList<Vector2Int>?> shapeCells)
    {
        if (map?.Board == null || map.Board.Length == 0) return "it has no board";
        int n = map.Board.Length;
        if (n > JigsawDefine.BoardSize) return $"its board is {n} columns wide, over {JigsawDefine.BoardSize}";
        foreach (var column in map.Board)
            if (column == null || column.Length != n) return "its board is not square";
        if (map.Slots == null || map.Slots.Length == 0) return "it has no pieces";
        if (map.Slots.Length > JigsawDefine.MaxSlotCount) return $"it has {map.Slots.Length} pieces, over {JigsawDefine.MaxSlotCount}";
        var covered = new bool[n, n];
        var shapes = new HashSet<int>();
        foreach (var slot in map.Slots)
        {
            if (slot == null) return "it has an empty piece";
            if (!shapes.Add(slot.SlotId)) return $"shape {slot.SlotId} is there twice";
            var cells = shapeCells(slot.SlotId);
            if (cells == null || cells.Count == 0) return $"shape {slot.SlotId} is unknown";
            foreach (var c in cells)
            {
                int x = slot.PosX + c.x, y = slot.PosY + c.y;
                if (x < 0 || y < 0 || x >= n || y >= n || map.Board[x][y] != 1)
                    return $"shape {slot.SlotId} at ({slot.PosX}, {slot.PosY}) leaves the silhouette";
                if (covered[x, y]) return $"shape {slot.SlotId} at ({slot.PosX}, {slot.PosY}) overlaps another piece";
                covered[x, y] = true;
            }
        }
        for (int x = 0; x < n; x++)
        for (int y = 0; y < n; y++)
            if (map.Board[x][y] == 1 && !covered[x, y]) return $"cell ({x}, {y}) of the silhouette is not covered";
        return null;
    }

    /// <summary>The brick offsets of a shape of the loaded shape table; null for an unknown shape.</summary>
    public static IReadOnlyList<Vector2Int>? ShapeCellsFromTable(int shapeId)
    {
        var row = shapeId > 0 ? ConfBlockShape.Get(shapeId) : null;
        if (row == null) return null;
        var list = new List<Vector2Int>(row.Shape.Length);
        foreach (var entry in row.Shape)
            if (entry != null) list.Add(new Vector2Int(entry.Id, entry.Count));
        return list;
    }

    /// <summary>
    /// The manifest's sound entries in file order: an entry whose file name is not a plain name, whose level is not 1
    /// to 3, or whose map id is already listed is dropped with one log line.
    /// </summary>
    public static List<JigsawMapInfo> SoundEntries(IReadOnlyList<JigsawMapInfo?>? manifest, Action<string> log)
    {
        var list = new List<JigsawMapInfo>(manifest?.Count ?? 0);
        if (manifest == null) return list;
        var ids = new HashSet<int>();
        foreach (var entry in manifest)
        {
            if (entry == null) { log("an empty manifest entry is dropped"); continue; }
            if (!BundleNames.IsPlainName(entry.FileName)) { log($"map {entry.MapId} is dropped: its file name \"{entry.FileName}\" is not a plain name"); continue; }
            if (entry.LevelId < 1 || entry.LevelId > JigsawDefine.LevelCount) { log($"map {entry.MapId} is dropped: level {entry.LevelId} is not 1 to {JigsawDefine.LevelCount}"); continue; }
            if (!ids.Add(entry.MapId)) { log($"map {entry.MapId} is dropped: its id is listed twice"); continue; }
            list.Add(entry);
        }
        return list;
    }
}

/// <summary>
/// The map pools: reads the manifest once, keeps per level the maps not played yet, draws one for each new game,
/// refills a level when its pool runs out, and plays the built-in level when no map can be had.
/// </summary>
public sealed class JigsawConfigHandler
{
    private readonly Dictionary<int, JigsawMapInfo>[] _levelMap = new Dictionary<int, JigsawMapInfo>[JigsawDefine.LevelCount];
    private readonly HashSet<int> _isPlayedMap = new();
    private readonly List<int>[] _canBePlayedMapList = new List<int>[JigsawDefine.LevelCount];

    /// <summary>Reads a text asset by path; tests replace it. Null means the asset is missing.</summary>
    public Func<string, string?> LoadText { get; set; } = path => FileHelper.AssetTextLoader?.Invoke(path);

    /// <summary>Draws an index from 0 to the bound (excluded); the engine's shared source unless a test replaces it.</summary>
    public Func<int, int> Draw { get; set; } = n => Engine.Random.Range(0, n);

    public JigsawConfigHandler()
    {
        for (int i = 0; i < JigsawDefine.LevelCount; i++)
        {
            _levelMap[i] = new Dictionary<int, JigsawMapInfo>();
            _canBePlayedMapList[i] = new List<int>();
        }
    }

    public IReadOnlyList<int> Pool(int levelId) => _canBePlayedMapList[LevelIndex(levelId)];

    public void LoadJigsawManifest(List<int> isPlayedMap)
    {
        for (int i = 0; i < JigsawDefine.LevelCount; i++)
        {
            _canBePlayedMapList[i].Clear();
            _levelMap[i].Clear();
        }
        var text = LoadText(JigsawDefine.JigsawManifestPath);
        List<JigsawMapInfo?>? raw = null;
        if (text == null) Debug.LogError(JigsawDefine.LogTag + "the manifest " + JigsawDefine.JigsawManifestPath + " is missing; the built-in level is played");
        else
        {
            if (!JsonHelper.TryDecode(text, out raw) || raw == null) Debug.LogError(JigsawDefine.LogTag + "the manifest " + JigsawDefine.JigsawManifestPath + " cannot be read; the built-in level is played");
        }
        _isPlayedMap.Clear();
        foreach (int id in isPlayedMap) _isPlayedMap.Add(id);
        foreach (var entry in JigsawMapValidator.SoundEntries(raw, m => Debug.LogError(JigsawDefine.LogTag + m)))
        {
            int level = entry.LevelId - 1;
            _levelMap[level][entry.MapId] = entry;
            if (!_isPlayedMap.Contains(entry.MapId)) _canBePlayedMapList[level].Add(entry.MapId);
        }
    }

    /// <summary>
    /// Reads, decodes and checks the first listed map file once and throws it away, logging nothing (a broken file
    /// is reported when it is played): the first level's load then finds the asset reader, the decoder, the checks
    /// and the outline ready.
    /// </summary>
    public void WarmUp()
    {
        foreach (var level in _levelMap)
        foreach (var info in level.Values)
        {
            var text = LoadText(JigsawDefine.MapPath(info.LevelId, info.FileName!));
            if (JsonHelper.TryDecode(text, out JigsawConfig? map) && JigsawMapValidator.Check(map) == null) JigsawOutline.CalculateBoardEdge(map!.Board!);
            return;
        }
    }

    private static int LevelIndex(int levelId) => levelId >= 1 && levelId <= JigsawDefine.LevelCount ? levelId - 1 : 0;

    /// <summary>
    /// A new map for the level (its id into <paramref name="mapId"/>) or the map <paramref name="mapId"/>; the
    /// built-in level when none can be had.
    /// </summary>
    public JigsawConfig GetJigsawConfig(List<int> isPlayedMap, int levelId, bool useNewMapId, ref int mapId) =>
        GetJigsawConfig(isPlayedMap, levelId, useNewMapId, ref mapId, out _);

    /// <summary>As above; <paramref name="found"/> is false when the built-in level stands in.</summary>
    public JigsawConfig GetJigsawConfig(List<int> isPlayedMap, int levelId, bool useNewMapId, ref int mapId, out bool found)
    {
        found = false;
        int level = LevelIndex(levelId);
        var pool = _canBePlayedMapList[level];
        int index = -1;
        if (useNewMapId)
        {
            if (pool.Count == 0) return GetDefaultConfig();
            index = Draw(pool.Count);
            if (index < 0 || index >= pool.Count) index = 0;
            mapId = pool[index];
        }
        if (!_levelMap[level].TryGetValue(mapId, out var info))
        {
            if (!useNewMapId) Debug.LogWarning(JigsawDefine.LogTag + $"map {mapId} of level {level + 1} is not listed; the built-in level is played");
            return GetDefaultConfig();
        }
        var config = ReadMap(level + 1, info);
        if (config == null) return GetDefaultConfig();
        if (useNewMapId)
        {
            _isPlayedMap.Add(mapId);
            isPlayedMap.Add(mapId);
            pool[index] = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            CheckMapIsAllPlayed(level + 1, isPlayedMap);
        }
        found = true;
        return config;
    }

    /// <summary>The map file, or null (one error line naming it) when it is missing, unreadable or unsound.</summary>
    private JigsawConfig? ReadMap(int level, JigsawMapInfo info)
    {
        string path = JigsawDefine.MapPath(level, info.FileName!);
        var text = LoadText(path);
        JigsawConfig? config = null;
        bool read = text != null && JsonHelper.TryDecode(text, out config) && config != null;
        string? fault = text == null ? "it is missing" : !read ? "it cannot be read" : JigsawMapValidator.Check(config);
        if (fault == null) return config!;
        Debug.LogError(JigsawDefine.LogTag + $"map file {path} is refused ({fault}); the built-in level is played");
        return null;
    }

    public void CheckMapIsAllPlayed(int levelId, List<int> isPlayedMap)
    {
        int level = LevelIndex(levelId);
        var pool = _canBePlayedMapList[level];
        if (pool.Count > 0) return;
        foreach (int id in _levelMap[level].Keys)
        {
            _isPlayedMap.Remove(id);
            pool.Add(id);
        }
        isPlayedMap.Clear();
        foreach (int id in _isPlayedMap) isPlayedMap.Add(id);
    }

    /// <summary>The built-in level, also the tutorial's, on a 6 x 6 board.</summary>
    public static JigsawConfig GetDefaultConfig() => new()
    {
        Board =
        [
            [1, 1, 1, 1, 0, 0], [1, 1, 1, 0, 0, 0], [0, 1, 1, 0, 0, 0],
            [0, 0, 1, 0, 0, 0], [0, 0, 0, 0, 0, 0], [0, 0, 0, 0, 0, 0],
        ],
        Slots = [new BoardSlot(110, 0, 0), new BoardSlot(102, 0, 2), new BoardSlot(132, 2, 1)],
    };

    /// <summary>A 6 x 6 board of silhouette cells only, for trying things out.</summary>
    public static JigsawConfig DebugGetMaxMap()
    {
        var board = new int[6][];
        for (int x = 0; x < 6; x++) board[x] = [1, 1, 1, 1, 1, 1];
        return new JigsawConfig { Board = board, Slots = [new BoardSlot(110, 0, 0), new BoardSlot(102, 0, 2), new BoardSlot(119, 2, 1)] };
    }
}
