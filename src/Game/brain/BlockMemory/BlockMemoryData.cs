using Config;
using Engine;
using Store;
using Utils;

namespace Game.BlockMemory;

/// <summary>The Memory game's constants: the one home of the day's level group and of the board's block limit.</summary>
public static class BlockMemoryDefine
{
    public const string LogTag = "[BlockMemory] ";

    /// <summary>The level number that completes the day's group.</summary>
    public const int MaxLevelNum = 3;

    /// <summary>The most blocks a board shows: one colour each.</summary>
    public const int MaxBlockNum = 7;

    /// <summary>The level group played every day.</summary>
    public static readonly int DefaultLevelGroup = 0;
}

/// <summary>What a round start hands to the view: the level's place and the round's blocks with their positions.</summary>
public sealed class StartRoundRet : IPoolObject
{
    public int LevelNum;
    public int RoundNum;
    public int TotalRound;
    public readonly List<BoardBlockInfo> BoardBlockInfos = new(BlockMemoryDefine.MaxBlockNum);
    public readonly List<Vector2> BlockWorldPos = new(BlockMemoryDefine.MaxBlockNum);

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        LevelNum = RoundNum = TotalRound = 0;
        BoardBlockInfos.Clear();
        BlockWorldPos.Clear();
    }
}

/// <summary>The running or saved Memory game.</summary>
public sealed class BlockMemoryGameData
{
    public string GameId = string.Empty;
    public int LevelId;
    public long DayId;
    public float CostTime;
    public int LevelNum;
    public EBlockMemoryGameState GameState;
    public int RoundNum;
    public int MaxBlockNum;
    public int TotalRound;
    public readonly List<int> RoundBlockNumsList = new(8);
    public readonly List<BlockInfo> ClickedBlockList = new(8);
    public readonly List<BoardBlockInfo> BoardBlockList = new(BlockMemoryDefine.MaxBlockNum);
    public int ClickedBlockTotalSize;

    public static bool IsResumable(EBlockMemoryGameState state) => state is EBlockMemoryGameState.NoStart or EBlockMemoryGameState.Playing;

    public bool IsResumable() => IsResumable(GameState);

    public void Init(string gameId, int levelId, long dayId, int levelNum)
    {
        GameId = gameId;
        LevelId = levelId;
        DayId = dayId;
        LevelNum = levelNum;
        CostTime = 0f;
        GameState = EBlockMemoryGameState.NoStart;
        RoundNum = 0;
        ClickedBlockList.Clear();
        BoardBlockList.Clear();
        ClickedBlockTotalSize = 0;
        ReadRounds();
    }

    /// <summary>The level's rounds from the level table; a level the table lacks leaves them empty.</summary>
    private bool ReadRounds()
    {
        RoundBlockNumsList.Clear();
        TotalRound = 0;
        MaxBlockNum = 0;
        var level = ConfBlockMemoryLevel.Get(LevelId);
        if (level == null) return false;
        RoundBlockNumsList.AddRange(level.Rounds);
        TotalRound = RoundBlockNumsList.Count;
        MaxBlockNum = TotalRound > 0 ? RoundBlockNumsList[^1] : 0;
        return TotalRound > 0;
    }

    public int GetRoundGenBlockNum() => RoundBlockNumsList[RoundNum - 1];

    /// <summary>A round was running when the game was left: its number is a round of the level and its board is whole.</summary>
    public bool HasValidRoundSave() =>
        RoundNum >= 1 && RoundNum <= TotalRound && BoardBlockList.Count == RoundBlockNumsList[RoundNum - 1];

    /// <summary>The round's tap has been taken (the board is over, even if the round has not been judged yet).</summary>
    public bool IsRoundTapTaken => RoundNum > 0 && ClickedBlockList.Count >= RoundNum;

    public bool IsBlockClicked(int id)
    {
        foreach (var b in ClickedBlockList)
            if (b.Id == id) return true;
        return false;
    }

    public void AddClickedBlock(BlockInfo info)
    {
        ClickedBlockList.Add(info);
        ClickedBlockTotalSize += info.Size;
    }

    public void AddCostTime(float dt) => CostTime += dt;

    public void AddRoundIndex() => RoundNum++;

    /// <summary>
    /// Reads the saved game. A resumable record that no run of this game can have written (a level or a block the
    /// tables lack, a round outside the level, taps that do not fit the rounds) is kept as not resumable, with one
    /// warning, so the next visit starts a new game of the day's level.
    /// </summary>
    public void LoadFrom(BlockMemoryGameStore store)
    {
        LevelId = store.LevelId;
        DayId = store.DayId;
        GameId = store.GameId ?? string.Empty;
        CostTime = float.IsFinite(store.CostTime) && store.CostTime >= 0f ? store.CostTime : 0f;
        LevelNum = store.LevelNum;
        GameState = store.GameState;
        RoundNum = store.RoundNum;
        ClickedBlockList.Clear();
        BoardBlockList.Clear();
        ClickedBlockTotalSize = 0;
        if (store.ClickedBlockList != null)
            foreach (var b in store.ClickedBlockList) AddClickedBlock(b);
        if (store.BoardBlockList != null)
            foreach (var b in store.BoardBlockList)
                if (b != null) BoardBlockList.Add(new BoardBlockInfo(b.Block) { RowCol = b.RowCol });
        bool levelKnown = ReadRounds();
        if (!Enum.IsDefined(GameState))
        {
            Debug.LogWarning(BlockMemoryDefine.LogTag + $"the saved game has the unknown state {(int)GameState}; a new game starts");
            GameState = EBlockMemoryGameState.NoInit;
            return;
        }
        if (!IsResumable()) return;
        string? fault = !levelKnown ? $"the level {LevelId} is not in the level table"
            : UnknownBlock() is { } id ? $"the block {id} is not in the block tables"
            : RoundNum < 0 || RoundNum > TotalRound ? $"the round {RoundNum} is not a round of level {LevelId}"
            : ClickedBlockList.Count > RoundNum || ClickedBlockList.Count < RoundNum - 1 ? $"{ClickedBlockList.Count} taps do not fit round {RoundNum}"
            : LevelNum < 1 || LevelNum > BlockMemoryDefine.MaxLevelNum ? $"the level number {LevelNum} is not 1 to {BlockMemoryDefine.MaxLevelNum}"
            : null;
        if (fault == null) return;
        Debug.LogWarning(BlockMemoryDefine.LogTag + "the saved game cannot be resumed (" + fault + "); a new game starts");
        GameState = EBlockMemoryGameState.NoInit;
        BoardBlockList.Clear();
    }

    private int? UnknownBlock()
    {
        foreach (var b in ClickedBlockList)
            if (!IsKnownBlock(b.Id)) return b.Id;
        foreach (var b in BoardBlockList)
            if (!IsKnownBlock(b.Block.Id)) return b.Block.Id;
        return null;
    }

    private static bool IsKnownBlock(int id) => ConfBlockMemoryBlock.Get(id) != null && ConfBlockShape.Get(id) != null;

    /// <summary>
    /// Copies the game into the save record. A board whose tap has been taken is saved empty, as the round's end
    /// leaves it, so a game saved in the frame of a tap resumes with the next round, not the same one again.
    /// </summary>
    public void SaveTo(BlockMemoryGameStore store)
    {
        store.LevelId = LevelId;
        store.DayId = DayId;
        store.GameId = GameId;
        store.CostTime = CostTime;
        store.LevelNum = LevelNum;
        store.GameState = GameState;
        store.RoundNum = RoundNum;
        (store.ClickedBlockList ??= new List<BlockInfo>()).Clear();
        store.ClickedBlockList.AddRange(ClickedBlockList);
        (store.BoardBlockList ??= new List<BoardBlockInfo>()).Clear();
        if (IsRoundTapTaken) return;
        foreach (var b in BoardBlockList) store.BoardBlockList.Add(new BoardBlockInfo(b.Block) { RowCol = b.RowCol });
    }
}

/// <summary>The day's state in memory: the training day, levels won that day and the day's level group.</summary>
public sealed class BlockMemoryLevelHandler
{
    public long RealDayId;
    public long SessionDayId;
    public int FinishedLevelCount;
    public int LevelGroupId = BlockMemoryDefine.DefaultLevelGroup;

    public void Reset(long dayId)
    {
        RealDayId = SessionDayId = dayId;
        FinishedLevelCount = 0;
        LevelGroupId = BlockMemoryDefine.DefaultLevelGroup;
    }

    public void LoadFrom(BlockMemoryDailyStore daily)
    {
        RealDayId = SessionDayId = daily.DayId;
        FinishedLevelCount = daily.Progress;
        LevelGroupId = daily.LevelGroupId;
    }

    public void SaveTo(BlockMemoryDailyStore daily)
    {
        daily.DayId = SessionDayId;
        daily.LevelGroupId = LevelGroupId;
        daily.Progress = FinishedLevelCount;
    }
}

/// <summary>The rules of a Memory game: the play clock and the rounds' boards.</summary>
public sealed class BlockMemoryHandler
{
    private readonly BlockMemoryGameData _data = new();
    private readonly BlockMemoryGenBlockHandler _genBlockHandler = new();

    public BlockMemoryGenBlockHandler Generator => _genBlockHandler;

    public void Init()
    {
    }

    public BlockMemoryGameData GetGameData() => _data;

    public void Tick(float deltaTime)
    {
        if (_data.GameState == EBlockMemoryGameState.Playing) _data.CostTime += deltaTime;
    }

    /// <summary>The next round: its number, then a new board from the generator.</summary>
    public void StartNewRound(StartRoundRet ret)
    {
        _data.RoundNum++;
        Fill(ret);
        _genBlockHandler.PickAndPosBlock(_data);
        ret.BoardBlockInfos.AddRange(_data.BoardBlockList);
    }

    /// <summary>The saved round again: same blocks, same places.</summary>
    public void RecoverRound(StartRoundRet ret)
    {
        Fill(ret);
        ret.BoardBlockInfos.AddRange(_data.BoardBlockList);
    }

    private void Fill(StartRoundRet ret)
    {
        ret.LevelNum = _data.LevelNum;
        ret.RoundNum = _data.RoundNum;
        ret.TotalRound = _data.TotalRound;
        ret.BoardBlockInfos.Clear();
    }
}
