using Engine;
using Res;

namespace Game.PixelJigsaw.Data;

public static class PixelJigsawDefine
{
    public const int SizeX = 8;
    public const int SizeY = 8;
    public const int GameStatePlaying = 0;
    public const int GameStateFailed = 1;
    public const int GameStateSuccess = 2;
}

/// <summary>The top-left picture cell of a level's 8 x 8 part.</summary>
public struct Anchor
{
    public int X;
    public int Y;

    public Anchor(int x, int y)
    {
        X = x;
        Y = y;
    }
}

/// <summary>One level of a picture chapter: the 8 x 8 part at <see cref="Anchor"/> and the colour each board cell must get.</summary>
public sealed class PixelJigsawLevelData
{
    public int ChapterId;
    /// <summary>The level's position in its chapter's list.</summary>
    public int LevelID;
    public bool Finished;
    public Anchor Anchor;
    /// <summary>[i, j] is the colour of board cell (i, j): picture cell (Anchor.X + i, Anchor.Y + j).</summary>
    public Pixel[,] BlockColors = new Pixel[PixelJigsawDefine.SizeX, PixelJigsawDefine.SizeY];
    public int SlotSize;
}

/// <summary>One picture of Width x Height cells (first index the column from the left, second the row from the top) and its levels.</summary>
public sealed class PixelJigsawChapterData
{
    public int Id;
    public int Width;
    public int Height;
    public Pixel[,] Pixels = new Pixel[0, 0];
    public List<PixelJigsawLevelData> LevelData = new();
    /// <summary>True: any level may be chosen; false: the levels open one after the other.</summary>
    public bool FreeChoice = true;

    public void LevelSuccess(int index)
    {
        if (index >= 0 && index < LevelData.Count) LevelData[index].Finished = true;
    }

    /// <summary>The position of the first unfinished level; the number of levels when all are finished.</summary>
    public int GetFinishedLevel()
    {
        for (int i = 0; i < LevelData.Count; i++)
            if (!LevelData[i].Finished) return i;
        return LevelData.Count;
    }

    public PixelJigsawLevelData GetLevelData(int index) => LevelData[index];

    /// <summary>The colours of the part at <paramref name="anchor"/>; the part must lie inside the picture.</summary>
    public Pixel[,] GetPartColor(Anchor anchor, int sizeX, int sizeY)
    {
        var part = new Pixel[sizeX, sizeY];
        for (int i = 0; i < sizeX; i++)
            for (int j = 0; j < sizeY; j++) part[i, j] = Pixels[anchor.X + i, anchor.Y + j];
        return part;
    }

    public void ClearProgress()
    {
        foreach (var level in LevelData) level.Finished = false;
    }

    /// <summary>What makes a read chapter unplayable: a picture not of its size, level ids off their positions, parts off the picture, colour grids not 8 x 8.</summary>
    public string? Problem()
    {
        if (Width <= 0 || Height <= 0) return $"picture size {Width} x {Height}";
        if (Pixels == null || Pixels.GetLength(0) != Width || Pixels.GetLength(1) != Height)
            return $"the picture is not {Width} x {Height} cells";
        if (LevelData == null) return "no level list";
        for (int i = 0; i < LevelData.Count; i++)
        {
            var level = LevelData[i];
            if (level == null) return $"level {i} is empty";
            if (level.LevelID != i) return $"level {i} has the id {level.LevelID}";
            var a = level.Anchor;
            if (a.X < 0 || a.Y < 0 || a.X + PixelJigsawDefine.SizeX > Width || a.Y + PixelJigsawDefine.SizeY > Height)
                return $"level {i}'s part at ({a.X}, {a.Y}) leaves the picture";
            if (level.BlockColors == null || level.BlockColors.GetLength(0) != PixelJigsawDefine.SizeX || level.BlockColors.GetLength(1) != PixelJigsawDefine.SizeY)
                return $"level {i}'s colours are not {PixelJigsawDefine.SizeX} x {PixelJigsawDefine.SizeY}";
        }
        return null;
    }
}

/// <summary>
/// The mode's chapter: a file "Config/Levels/Pixel/{name}.json" or, when it is missing or unplayable, the built-in
/// blue ramp (one error line).
/// </summary>
public sealed class PixelJigsawDataManager : Game.Common.ISideModeData
{
    public const string Folder = "Config/Levels/Pixel/";

    public PixelJigsawChapterData ChapterData;
    public readonly PixelJigsawInGameData InGameData = new();
    public Presentation.EPlaceMode PlaceMode = Presentation.EPlaceMode.Manual;

    /// <summary>The name of the chapter file last loaded (the default chapter's is the one asked for).</summary>
    public string? MapName { get; private set; }

    public PixelJigsawDataManager() => ChapterData = GetDefaultLevel();

    /// <summary>The running level's position in the chapter.</summary>
    public int LevelId { get; set; }
    public int FirstLevel { get => 0; set { } }
    public int LastLevel { get => ChapterData.LevelData.Count - 1; set { } }
    Presentation.EPlaceMode Game.Common.ISideModeData.PlaceMode => PlaceMode;
    public Game.Common.SideModeInGameData CurrentInGame => InGameData;
    public void SetPlaceMode(Presentation.EPlaceMode placeMode) => PlaceMode = placeMode;

    public static string ChapterPath(string mapName) => Folder + mapName + ".json";

    private Task<(PixelJigsawChapterData? Chapter, string? Problem)>? _prepared;
    private string? _preparedName;

    /// <summary>
    /// Reads the chapter file of <paramref name="mapName"/> now and decodes it on a worker, so that the next
    /// <see cref="LoadMap"/> of the same chapter (made while the gallery is built behind the curtain) takes it ready.
    /// </summary>
    public void PrepareMap(string mapName)
    {
        string path = ChapterPath(mapName);
        string? text;
        string? readProblem = null;
        try
        {
            text = ResManager.LoadAssetText(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            text = null;
            readProblem = e.Message;
        }
        _preparedName = mapName;
        _prepared = readProblem != null
            ? Task.FromResult<(PixelJigsawChapterData?, string?)>((null, readProblem))
            : Task.Run(() => (Parse(text, out string? problem), problem));
    }

    /// <summary>Whether a chapter <see cref="PrepareMap"/> started is still being decoded.</summary>
    public bool IsPreparing => _prepared is { IsCompleted: false };

    /// <summary>The chapter <see cref="PrepareMap"/> decoded for <paramref name="mapName"/>, taken once; false when there is none for that name.</summary>
    private bool TakePrepared(string mapName, out PixelJigsawChapterData? chapter, out string? problem)
    {
        var prepared = _prepared;
        bool same = prepared != null && _preparedName == mapName;
        _prepared = null;
        _preparedName = null;
        chapter = null;
        problem = null;
        if (!same) return false;
        try
        {
            (chapter, problem) = prepared!.Result;
            return true;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    public void LoadMap(string mapName)
    {
        MapName = mapName;
        string path = ChapterPath(mapName);
        if (!TakePrepared(mapName, out var chapter, out string? problem)) chapter = Read(path, out problem);
        if (chapter == null)
        {
            Debug.LogError("---- " + path + " 文件未找到， 使用默认关卡" + (problem != null ? " (" + problem + ")" : string.Empty));
            chapter = GetDefaultLevel();
        }
        ChapterData = chapter;
    }

    /// <summary>A chapter file read and checked; null (with the reason when the text was there) when it cannot be played.</summary>
    public static PixelJigsawChapterData? Read(string path, out string? problem)
    {
        problem = null;
        string? text;
        try
        {
            text = ResManager.LoadAssetText(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        return Parse(text, out problem);
    }

    public static PixelJigsawChapterData? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Utils.JsonHelper.TryDecode<PixelJigsawChapterData>(text, out var chapter) || chapter == null)
        {
            problem = "not a chapter";
            return null;
        }
        problem = chapter.Problem();
        return problem == null ? chapter : null;
    }

    /// <summary>A new built-in chapter: 40 x 40 cells of a blue ramp across the columns, three levels, free choice.</summary>
    public static PixelJigsawChapterData GetDefaultLevel()
    {
        const int size = 40;
        var chapter = new PixelJigsawChapterData { Id = 0, Width = size, Height = size, FreeChoice = true, Pixels = new Pixel[size, size] };
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++) chapter.Pixels[x, y] = new Pixel(0, 0, 6 * x);
        Anchor[] anchors = [new(3, 6), new(26, 11), new(20, 31)];
        for (int i = 0; i < anchors.Length; i++)
        {
            chapter.LevelData.Add(new PixelJigsawLevelData
            {
                ChapterId = 0,
                LevelID = i,
                Finished = false,
                Anchor = anchors[i],
                SlotSize = 0,
                BlockColors = chapter.GetPartColor(anchors[i], PixelJigsawDefine.SizeX, PixelJigsawDefine.SizeY),
            });
        }
        return chapter;
    }
}

/// <summary>The rounds dealt in the running level.</summary>
public sealed class RoundData
{
    public int Round;
}

/// <summary>The running level: the cells still to fill with their colours, in board order.</summary>
public sealed class PixelJigsawInGameData : Game.Common.SideModeInGameData
{
    private static readonly Game.Common.UnlistedLevel NoListedPieces = new();

    public PixelJigsawLevelData LevelData = null!;
    public RoundData Round = new();
    /// <summary>Cell → target colour of every empty cell; kept in insertion order so seeded draws repeat.</summary>
    public OrderedDictionary<Vector2Int, Pixel> LeftPlace = new(64);

    public override Game.Common.SideModeLevelData Level => NoListedPieces;

    public void Init(PixelJigsawLevelData level)
    {
        LevelData = level;
        InitCommon(NoListedPieces, new Game.Common.SideModeRoundData());
        Round = new RoundData();
        GameState = PixelJigsawDefine.GameStatePlaying;
        level.SlotSize = Game.Common.CommonDefine.SlotSize;
        LeftPlace.Clear();
        for (int i = 0; i < PixelJigsawDefine.SizeX; i++)
            for (int j = 0; j < PixelJigsawDefine.SizeY; j++) LeftPlace.Add(new Vector2Int(i, j), level.BlockColors[i, j]);
    }
}

public static class PixelJigsawUtil
{
    /// <summary>The cells of <paramref name="canPutPlace"/> whose colour is <paramref name="color"/>, in its order.</summary>
    public static List<Vector2Int> GetValidPlace(Pixel color, OrderedDictionary<Vector2Int, Pixel> canPutPlace)
    {
        var cells = new List<Vector2Int>();
        foreach (var (cell, c) in canPutPlace)
            if (c == color) cells.Add(cell);
        return cells;
    }
}
