using System.Globalization;
using Config;
using Engine;
using Game.Basic.Ret;
using Store;
using Utils;

namespace Game.Basic.FirstRound;

/// <summary>The list of preset first rounds of one initial-board group.</summary>
public sealed class FirstRoundManifest
{
    public int Hash;
    public string[]? MapList;
}

/// <summary>One preset first round: a 64-cell colour grid (row-major, −1 empty) and three shape ids.</summary>
public sealed class FirstRoundItem
{
    public string? Id;
    public int[]? Chess;
    public int[]? Slots;
}

public static class FirstRoundConfigHelper
{
    public const string ConfRoot = "Config/FirstRound";
    public const string ManifestFormat = "{0}/manifest_{1}.json";
    public const string LevelRoot = "Config/FirstRound/Levels/";

    /// <summary>Reads a text asset by path; the resource loader in the game, a fake in tests.</summary>
    public static Func<string, string?> TextLoader = path => FileHelper.AssetTextLoader?.Invoke(path);

    public static string ManifestPath(int groupId) =>
        string.Format(CultureInfo.InvariantCulture, ManifestFormat, ConfRoot, groupId);

    /// <summary>The group's manifest, or an empty one when it is missing or unreadable.</summary>
    public static FirstRoundManifest GetManifest(int groupId) => Read<FirstRoundManifest>(ManifestPath(groupId));

    /// <summary>The level, or an empty item when the id is not a plain name or the file is missing or unreadable.</summary>
    public static FirstRoundItem GetItem(string id)
    {
        if (!IsPlainName(id))
        {
            Debug.LogError($"[FirstRound] level id \"{id}\" is not a plain name");
            return new FirstRoundItem();
        }
        return Read<FirstRoundItem>(LevelRoot + id + ".json");
    }

    private static bool IsPlainName(string? id) =>
        !string.IsNullOrEmpty(id) && id.IndexOfAny(['/', '\\', ':']) < 0 && id != "." && id != ".." && !id.Contains("..");

    private static T Read<T>(string path) where T : new()
    {
        string? text;
        try
        {
            text = TextLoader(path);
        }
        catch (Exception e)
        {
            Debug.LogError($"[FirstRound] {path} could not be read: {e.Message}");
            return new T();
        }
        if (string.IsNullOrEmpty(text)) return new T();
        try
        {
            return JsonHelper.Decode<T>(text) ?? new T();
        }
        catch (Exception e)
        {
            Debug.LogError($"[FirstRound] {path} is malformed: {e.Message}");
            return new T();
        }
    }
}

/// <summary>The player's walk through the preset first rounds, in a shuffled order kept in the save tree.</summary>
public class FirstRoundDataManager
{
    private FirstRoundManifest _manifest = new();
    private FirstRoundStore _data = null!;

    /// <summary>Answers the initial-board experiment's value and whether it is a group with presets (1 or 2).</summary>
    public Func<(bool IsInitialBoard, int GroupId)> GroupSource = () => (Services.GameABTest.IsInitialBoard(out var groupId), groupId);

    public FirstRoundStore Data => _data;

    public void Init() => _data = StoreRoot.Inst.FirstRoundStore;

    /// <summary>Loads the group's manifest; a new positive hash starts new, shuffled progress.</summary>
    public void CreateManifest()
    {
        var (isInitial, groupId) = GroupSource();
        if (!isInitial) return;
        _manifest = FirstRoundConfigHelper.GetManifest(groupId);
        if (_manifest.Hash <= 0) return;
        if (_manifest.Hash != _data.ManifestHash) CreateProgressData(_data, _manifest);
    }

    public void CreateProgressData(FirstRoundStore record, FirstRoundManifest manifest)
    {
        record.MapList = manifest.MapList ?? Array.Empty<string>();
        Shuffle(record.MapList);
        record.CurrentIndex = 0;
        record.ManifestHash = manifest.Hash;
    }

    /// <summary>Fisher–Yates from the end, drawn from the engine's global random source.</summary>
    public static void Shuffle(string[] list)
    {
        for (var i = list.Length - 1; i >= 1; i--)
        {
            var j = Engine.Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public bool HasConfig() => _manifest.Hash > 0 && _data.MapList is { Length: > 0 };

    /// <summary>The level read ahead of the next take, with its id; null when none is.</summary>
    private (string Id, FirstRoundItem Item)? _readAhead;

    /// <summary>
    /// Reads the level the next take hands out (a play page made behind the curtain asks for it), so that the frame
    /// that starts the game does not read and parse its file. Nothing without presets; a later take of another level
    /// (the list reshuffled meanwhile) reads its own.
    /// </summary>
    public void ReadAhead()
    {
        if (!HasConfig()) return;
        var list = _data.MapList!;
        var id = list[_data.CurrentIndex % list.Length];
        if (_readAhead is { } ahead && ahead.Id == id) return;
        _readAhead = null;
        try
        {
            _readAhead = (id, FirstRoundConfigHelper.GetItem(id));
        }
        catch (Exception)
        {
            // The take reads it again and reports what went wrong.
        }
    }

    /// <summary>Takes the next level; every take advances the index, and a full pass reshuffles.</summary>
    public bool Take(out FirstRoundItem? item)
    {
        item = null;
        var list = _data.MapList;
        if (list == null || list.Length == 0) return false;
        var readAhead = _readAhead;
        _readAhead = null;
        try
        {
            var id = list[_data.CurrentIndex % list.Length];
            item = readAhead is { } ahead && ahead.Id == id ? ahead.Item : FirstRoundConfigHelper.GetItem(id);
            _data.CurrentIndex++;
            if (_data.CurrentIndex % list.Length == 0) Shuffle(list);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"[FirstRound] level could not be taken: {e.Message}");
            _data.CurrentIndex++;
            item = null;
            return false;
        }
    }

    internal void SetManifestForTests(FirstRoundManifest manifest) => _manifest = manifest;
}

/// <summary>Hands the controller the preset board of a new game, when the player's group has presets.</summary>
public sealed class FirstRoundHandler
{
    private readonly FirstRoundDataManager _dataManager;

    public FirstRoundHandler(FirstRoundDataManager dataManager) => _dataManager = dataManager;

    public bool IsFirstRoundActive() => _dataManager.HasConfig();

    public void LoadFirstRoundData(FirstRoundRet ret)
    {
        ret.HasData = false;
        if (!_dataManager.HasConfig()) return;
        if (!_dataManager.Take(out var item) || item == null) return;
        if (!CheckData(item, out var chess, out var slots)) return;
        ret.Id = item.Id ?? "-1";
        ret.Chess = chess;
        ret.Slots = slots;
        ret.HasData = true;
    }

    /// <summary>
    /// Checks a level: three existing shape ids and exactly 64 cells, each −1 (empty) or a block colour (0 to 6). Any other
    /// level is refused, so a short, long or out-of-range grid never turns into a board of stray bricks.
    /// </summary>
    public static bool CheckData(FirstRoundItem item, out int[,] chess, out int[] slots)
    {
        chess = new int[CoreDefine.SizeX, CoreDefine.SizeY];
        slots = new int[CoreDefine.SlotCount];
        if (item.Slots == null || item.Slots.Length < CoreDefine.SlotCount || item.Chess == null) return false;
        for (var k = 0; k < CoreDefine.SlotCount; k++)
        {
            if (ConfBlockShape.Get(item.Slots[k]) == null)
            {
                Debug.LogError($"[FirstRound] level {item.Id}: slot {k} names no shape ({item.Slots[k]})");
                return false;
            }
            slots[k] = item.Slots[k];
        }
        const int cells = CoreDefine.SizeX * CoreDefine.SizeY;
        const int EmptyCell = -1;
        if (item.Chess.Length != cells)
        {
            Debug.LogError($"[FirstRound] level {item.Id}: {item.Chess.Length} cells instead of {cells}");
            return false;
        }
        for (var j = 0; j < cells; j++)
        {
            var value = item.Chess[j];
            if (value < EmptyCell || value >= Game.MorvikCore.BlockColorHelper.GetColorCount())
            {
                Debug.LogError($"[FirstRound] level {item.Id}: cell {j} holds {value}, not a block colour");
                return false;
            }
            chess[j / CoreDefine.SizeY, j % CoreDefine.SizeY] = value;
        }
        return true;
    }
}
