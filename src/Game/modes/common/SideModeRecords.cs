using Engine;
using Game.MorvikCore.Config;
using Presentation;
using Res;

namespace Game.Common;

/// <summary>A side mode as the application object sees it: set up once at start-up, stepped every frame.</summary>
public interface ISideMode
{
    void Init();
    void OnUpdate();
}

/// <summary>One pre-filled brick of a level's board at cell (<see cref="X"/>, <see cref="Y"/>).</summary>
public struct BrickData
{
    public int BlockId;
    public int X;
    public int Y;
    public int Color;

    public BrickData(int id, int x, int y, int color)
    {
        BlockId = id;
        X = x;
        Y = y;
        Color = color;
    }
}

/// <summary>One listed piece: its shape, colour and the cell an automatic move places it on.</summary>
public struct Block
{
    public int ID;
    public int Color;
    public int TargetX;
    public int TargetY;

    public Block(int id, int x, int y, int color)
    {
        ID = id;
        TargetX = x;
        TargetY = y;
        Color = color;
    }
}

/// <summary>One listed round: the pieces dealt together, in slot order.</summary>
public struct SlotData
{
    public Block[] Blocks;

    public SlotData(int b1, int x1, int y1, int b2, int x2, int y2, int b3, int x3, int y3) =>
        Blocks = [new Block(b1, x1, y1, 0), new Block(b2, x2, y2, 0), new Block(b3, x3, y3, 0)];

    public SlotData(int a, int b, int c) : this(a, 1, 1, b, 2, 2, c, 3, 3)
    {
    }
}

public static class CommonDefine
{
    /// <summary>The number of waiting-piece slots of the side modes.</summary>
    public static int SlotSize = 3;

    /// <summary>The plain brick the level boards are made of.</summary>
    public const int PlainBrickId = 10001;

    /// <summary>The level files' folder prefix.</summary>
    public const string LevelRoot = "Config/Levels";
}

/// <summary>What every puzzle-family level has: its id, slot count, pre-filled board and listed rounds.</summary>
public abstract class SideModeLevelData
{
    public int ID;
    public int SlotSize;
    public List<BrickData> Board = new();
    public List<SlotData> Slot = new();
    public List<Block> SlotBlocks = new();

    /// <summary>Flattens the listed rounds into the dealing order.</summary>
    public void GenSlotBlocks()
    {
        SlotBlocks = new List<Block>();
        if (Slot == null) return;
        foreach (var round in Slot)
        {
            if (round.Blocks == null) continue;
            foreach (var block in round.Blocks) SlotBlocks.Add(block);
        }
    }

    /// <summary>The seven-brick left column of the built-in level: cell (0, i) in colour i, its bottom cell empty.</summary>
    /// <summary>
    /// What keeps the level from being played: bricks off the 8 x 8 board or two on one cell, colours off the
    /// palette, rounds listing no piece or more than the slots hold. Empty for a sound level.
    /// </summary>
    public IEnumerable<string> Problems()
    {
        var cells = new HashSet<(int, int)>();
        foreach (var b in Board ?? [])
        {
            if (b.X is < 0 or > 7 || b.Y is < 0 or > 7) yield return $"brick at ({b.X}, {b.Y}) is off the board";
            else if (!cells.Add((b.X, b.Y))) yield return $"cell ({b.X}, {b.Y}) holds two bricks";
            if (b.Color is < 0 or > 6) yield return $"brick at ({b.X}, {b.Y}) has colour {b.Color}";
        }
        foreach (var round in Slot ?? [])
        {
            if (round.Blocks == null || round.Blocks.Length == 0) yield return "a round lists no piece";
            else if (round.Blocks.Length > CommonDefine.SlotSize) yield return $"a round lists {round.Blocks.Length} pieces";
            else
                foreach (var piece in round.Blocks)
                    if (piece.Color is < 0 or > 6) yield return $"piece {piece.ID} has colour {piece.Color}";
        }
    }

    public static List<BrickData> DefaultBoard()
    {
        var board = new List<BrickData>(7);
        for (int i = 0; i < 7; i++) board.Add(new BrickData(0, 0, i, i));
        return board;
    }
}

/// <summary>The lock rule of the picture modes: bricks go only on locked cells, and the lines they clear unlock.</summary>
public static class LockedCells
{
    public static void LockAll(HashSet<Vector2Int> locked)
    {
        locked.Clear();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++) locked.Add(new Vector2Int(x, y));
    }

    /// <summary>Places the slot's bricks that land on <paramref name="locked"/>; on success the cleared columns, then rows, unlock.</summary>
    public static void Fill(SideModeHandler handler, int slotIndex, Vector2Int cell, Game.Basic.Ret.FillRet fillRet, HashSet<Vector2Int> locked)
    {
        handler.FillToBoard(slotIndex, cell.x, cell.y, fillRet, locked);
        if (!fillRet.IsFillSuccess) return;
        var main = fillRet.FillDetailRet.Main;
        foreach (int x in main.ClearLineX)
            for (int y = 0; y < 8; y++) locked.Remove(new Vector2Int(x, y));
        foreach (int y in main.ClearLineY)
            for (int x = 0; x < 8; x++) locked.Remove(new Vector2Int(x, y));
    }
}

/// <summary>A level with no pre-filled board and no listed pieces: what the list-free modes' running data points at.</summary>
public sealed class UnlistedLevel : SideModeLevelData;

/// <summary>The start parameters of a level: slot count and the board's bricks (the slots start empty).</summary>
public class SideModeLevelParam
{
    public int SlotSize;
    public List<BlockSlotInfo> SlotInfos = new();
    public List<BlockInfo> Blocks = new(64);
    public List<BlockInfo> OutBoardBlocks = new(64);

    public SideModeLevelParam(int slotSize) => SlotSize = slotSize;

    /// <summary>Parameters of a level: plain bricks at the level's cells, the level's own brick ids unused.</summary>
    public static T From<T>(SideModeLevelData data, Func<int, T> make) where T : SideModeLevelParam
    {
        var param = make(data.SlotSize);
        if (data.Board == null) return param;
        foreach (var b in data.Board)
        {
            param.Blocks.Add(new BlockInfo
            {
                BlockType = 3,
                PosX = b.X,
                PosY = b.Y,
                Color = b.Color,
                CfgId = CommonDefine.PlainBrickId,
            });
        }
        return param;
    }
}

/// <summary>The rounds dealt so far in a level and the target cells of the listed pieces of the current round.</summary>
public class SideModeRoundData
{
    public int Round;
    public List<Vector2Int> PosBlockDic = new(3);

    public void Init() => Round = 0;

    public void Clear() => PosBlockDic.Clear();

    public int UpdateNewRound(SideModeInGameData inGameData)
    {
        Round += 1;
        PosBlockDic.Clear();
        var level = inGameData.Level;
        var listed = level.SlotBlocks;
        for (int i = inGameData.CurSlotIndex; i < inGameData.CurSlotIndex + level.SlotSize && i < listed.Count; i++)
        {
            PosBlockDic.Add(new Vector2Int(listed[i].TargetX, listed[i].TargetY));
        }
        return Round;
    }

    public bool TryGetBlockTargetPos(int id, out Vector2Int pos)
    {
        pos = Vector2Int.zero;
        if (id < 0 || id >= PosBlockDic.Count) return false;
        pos = PosBlockDic[id];
        return true;
    }
}

/// <summary>The running level of a side mode: its record, rounds, status and the queue of generated pieces.</summary>
public abstract class SideModeInGameData
{
    public SideModeRoundData RoundData = new();
    public int GameState;
    public bool AutoGenerate;
    public int CurSlotIndex;
    public Queue<int> BlockCache = new();

    /// <summary>The level being played.</summary>
    public abstract SideModeLevelData Level { get; }

    protected void InitCommon(SideModeLevelData level, SideModeRoundData roundData)
    {
        RoundData = roundData;
        GameState = 0;
        AutoGenerate = false;
        CurSlotIndex = 0;
        BlockCache = new Queue<int>();
        level.SlotSize = CommonDefine.SlotSize;
        level.GenSlotBlocks();
        CurSlotIndex = 0;
    }
}

/// <summary>What a side-mode controller reads and moves in its data manager.</summary>
public interface ISideModeData
{
    int LevelId { get; set; }
    int FirstLevel { get; set; }
    int LastLevel { get; set; }
    EPlaceMode PlaceMode { get; }
    SideModeInGameData CurrentInGame { get; }
    void LoadMap(string fileName);
    void SetPlaceMode(EPlaceMode placeMode);

    /// <summary>Reads the level files of <paramref name="fileName"/> from <paramref name="first"/> to <paramref name="last"/> ahead of <see cref="LoadMap"/>.</summary>
    void PrepareMap(string fileName, int first, int last)
    {
    }
}

/// <summary>
/// The level table, place mode and level range of a side mode. Levels load from "Config/Levels/{folder}/{prefix}{id}.json";
/// a level whose file is missing or unreadable is the mode's built-in level, with one error line.
/// </summary>
public abstract class SideModeDataManager<TLevel> : ISideModeData where TLevel : SideModeLevelData
{
    public Dictionary<int, TLevel> Levels = new();
    public EPlaceMode PlaceMode = EPlaceMode.Manual;

    public int LevelId { get; set; }

    EPlaceMode ISideModeData.PlaceMode => PlaceMode;

    /// <summary>The folder under "Config/Levels" the mode's level files are in.</summary>
    protected abstract string Folder { get; }

    public abstract int FirstLevel { get; set; }
    public abstract int LastLevel { get; set; }

    public abstract TLevel LoadDefaultLevel();

    public abstract SideModeInGameData CurrentInGame { get; }

    public void SetPlaceMode(EPlaceMode placeMode) => PlaceMode = placeMode;

    public static string LevelPath(string folder, string prefix, int id) =>
        CommonDefine.LevelRoot + "/" + folder + "/" + prefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";

    private Task<TLevel?[]>? _prepared;
    private (string File, int First, int Last) _preparedRange;

    /// <summary>
    /// Reads the range's level files now and decodes them on a worker, so that the next <see cref="LoadMap"/> of the
    /// same files and range (made while a page is built behind the curtain, say) takes them ready.
    /// </summary>
    public void PrepareMap(string fileName, int first, int last)
    {
        if (last < first) return;
        var texts = new string?[last - first + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = ReadText(LevelPath(Folder, fileName, first + i));
        _preparedRange = (fileName, first, last);
        _prepared = Task.Run(() => Array.ConvertAll(texts, Parse));
    }

    /// <summary>The levels <see cref="PrepareMap"/> decoded for this range, taken once; null when there are none.</summary>
    private TLevel?[]? TakePrepared(string fileName)
    {
        var prepared = _prepared;
        if (prepared == null) return null;
        _prepared = null;
        if (_preparedRange != (fileName, FirstLevel, LastLevel)) return null;
        try
        {
            return prepared.Result;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    public void LoadMap(string fileName)
    {
        var prepared = TakePrepared(fileName);
        Levels.Clear();
        LevelId = 0;
        for (int id = FirstLevel; id <= LastLevel; id++)
        {
            string path = LevelPath(Folder, fileName, id);
            var level = Checked(path, prepared != null ? prepared[id - FirstLevel] : Parse(ReadText(path)));
            if (level == null)
            {
                level = LoadDefaultLevel();
            }
            else
            {
                OnLevelRead(level, fileName, id);
                if (Problem(level) is { } problem)
                {
                    Debug.LogError("---- " + path + " 文件未找到， 使用默认关卡 (" + problem + ")");
                    level = LoadDefaultLevel();
                }
            }
            Levels[id] = level;
        }
        OnMapLoaded();
    }

    /// <summary>What makes a read level unplayable in this mode (it is refused for the built-in one); none by default.</summary>
    protected virtual string? Problem(TLevel level) => null;

    /// <summary>A hook after every level of the range is in the table.</summary>
    protected virtual void OnMapLoaded()
    {
    }

    /// <summary>
    /// The level of a file's text when it can be played (<see cref="SideModeLevelData.Problems"/> finds nothing);
    /// otherwise null, with the one error line naming the file that a missing file gets too.
    /// </summary>
    public static TLevel? Load(string path, string? text) => Checked(path, Parse(text));

    private static TLevel? Checked(string path, TLevel? level)
    {
        if (level != null && !level.Problems().Any()) return level;
        Debug.LogError("---- " + path + " 文件未找到， 使用默认关卡");
        return null;
    }

    /// <summary>A level file read with the game's loader; null when it is missing or not a level.</summary>
    public static TLevel? Read(string path) => Parse(ReadText(path));

    /// <summary>A level file's text; null when it is missing or cannot be read.</summary>
    private static string? ReadText(string path)
    {
        try
        {
            return ResManager.LoadAssetText(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A level from its file's text; null when the text is not a level.</summary>
    public static TLevel? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Utils.JsonHelper.TryDecode<TLevel>(text, out var level) || level == null) return null;
        level.Board ??= new List<BrickData>();
        level.Slot ??= new List<SlotData>();
        level.SlotBlocks ??= new List<Block>();
        return level;
    }

    /// <summary>A hook for what a mode adds to a level read from its file.</summary>
    protected virtual void OnLevelRead(TLevel level, string fileName, int id)
    {
    }
}

/// <summary>What a level's view starts from: the board and the (empty) slots; the side modes keep no score.</summary>
public abstract class SideModeStartRet : Utils.IPoolObject
{
    public readonly Game.Basic.Ret.BoardRet Board = new();
    public readonly Game.Basic.Ret.SlotRet Slot = new();
    public int Score;
    public int BestScore;
    public bool InHeartBeat;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        Board.OnRecycle();
        Slot.OnRecycle();
        Score = 0;
        BestScore = 0;
    }
}
