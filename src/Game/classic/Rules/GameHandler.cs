/*
 * Runs the rules of one classic game by passing each step through the board, slot, fit, combo,
 * score and round handlers in the order they depend on each other. A round starts with
 * StartNewRound and StartGenBlockTask; its result goes to SetSlots, then to OnGenFinished, and
 * placements follow through FillToBoard until OnRoundEnd reads the statistics. Every change to the
 * board or slots has to be followed by a refresh of the fit analysis, on which the fit answers
 * rest. Load and SaveGame move the state between the handlers and one save record.
 */
using Config.Wrap;
using Data;
using Engine;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Data;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Config;
using Store;
using Utils;

namespace Game.Basic;

public static class GameDataDefine
{
    /// <summary>
    /// The status is written into saves as a number and taken back unchanged by Load, so
    /// renumbering these would change what existing saves mean.
    /// </summary>
    public const int GameStatusNotRun = 0;
    public const int GameStatusPlaying = 1;
    public const int GameStatusGameOver = 2;
}

/// <summary>The running classic game's own facts.</summary>
public sealed class GameData
{
    public string GameId = string.Empty;
    public int InterruptTimes;
    public int StartBestScore;
    public long StartTime;
    public int GameStatus;
    /// <summary>
    /// Feeds back from round to round, as R1 and R2 do: OnGenFinished takes the value from one
    /// result and CreateGenInput hands it to the next generation.
    /// </summary>
    public int PuzzleScore;
    public int ExpId;
    public float GameTime;
    public int R1;
    public int R2;

    public void UpdateGameTime(float dt) => GameTime += dt;
}

/// <summary>
/// The rule model of the classic game: board, slots, fit analysis, score, combo, round and revival rules, the
/// piece generator and the running game's data. It knows nothing of views or states; callers pass pooled
/// records in and read them back.
/// </summary>
public sealed class GameHandler
{
    private readonly PlayTable _table;
    /// <summary>
    /// The board, slots and fit analysis are the table's own objects, so a change made through
    /// these fields is what the table sees on its next move.
    /// </summary>
    private readonly BoardHandler _boardHandler;
    private readonly BlockSlotHandler _blockSlotHandler;
    private readonly BlockStateHandler _blockStateHandler;
    private readonly ScoreHandler _scoreHandler;
    private readonly ComboHandler _comboHandler;
    private readonly RoundHandler _roundHandler;
    private readonly RevivalHandler _revivalHandler;
    private IGenerator _blockGenerator;
    private readonly GameRandom _random;
    private GameData _data;
    /// <summary>
    /// Load replaces the game data but not this flag, so a worker started for a game that has since
    /// been left still counts as busy.
    /// </summary>
    private readonly GenBusyFlag _isTaskRunning = new();
    private bool _enableEasy;

    private readonly PlayDataManager _playData;
    /// <summary>
    /// GenRandomColors returns this same array each time, so its colours must be used before the
    /// next draw; Fill does so at once.
    /// </summary>
    private readonly int[] _colors = new int[CoreDefine.SlotCount];
    private static readonly ConstantWrapper EmptyConstants = new(new Dictionary<string, int>());

    public GameHandler(PlayDataManager playData)
    {
        _playData = playData;
        _random = new GameRandom(Clock.Now.Millisecond);
        // The table, the colour draws and the generator input share this one source, so a draw in
        // one place shifts the numbers the others get.
        _table = new PlayTable(_random);
        _boardHandler = _table.Board;
        _blockSlotHandler = _table.SlotHandler;
        _blockStateHandler = _table.FitAnalysis;
        _scoreHandler = new ScoreHandler(playData);
        _comboHandler = new ComboHandler();
        _roundHandler = new RoundHandler();
        _revivalHandler = new RevivalHandler();
        _blockGenerator = new BlockGenerator.BlockGenerator();
        _data = new GameData();
    }

    public GameData Data => _data;
    public BoardHandler Board => _boardHandler;
    public BlockSlotHandler SlotHandler => _blockSlotHandler;
    public ScoreHandler Score => _scoreHandler;
    public ComboHandler Combo => _comboHandler;
    public RoundHandler Round => _roundHandler;
    public PlayDataManager PlayData => _playData;
    public bool IsTaskRunning => _isTaskRunning.IsSet;

    public int RandomSeed => _random.Seed;

    /// <summary>The game clock runs while a game is being played.</summary>
    public void Tick()
    {
        if (_data.GameStatus == GameDataDefine.GameStatusPlaying) _data.UpdateGameTime(Time.deltaTime);
    }

    // ---- round and game bookkeeping ----

    public void TickRound(float dt) => _roundHandler.Tick(dt);

    /// <summary>
    /// Wipes the statistics of the former round, so OnRoundEnd has to read them first. The line
    /// count and fill rate are taken from the board as it stands at this call.
    /// </summary>
    public void StartNewRound() => _roundHandler.NewRound(_boardHandler.GetAllLineCount(), _boardHandler.GetFillRate());

    public void OnRoundEnd(RoundEndRet ret)
    {
        ret.GameId = _data.GameId;
        ret.ExpId = _data.ExpId;
        ret.Score = _scoreHandler.GetScore();
        ret.ComboNum = _comboHandler.GetComboCount();
        _roundHandler.GetRoundEndInfo(ret);
        // The time is already in the record; clearing it keeps the same seconds from being
        // reported with a later round.
        _roundHandler.Data.CostTime = 0f;
    }

    public void OnGameOver(EndGameRet ret)
    {
        var startBest = _data.StartBestScore;
        // Must come before the counts are read below, so that they include the game that is
        // ending.
        _playData.AddFinishedCount();
        _data.GameStatus = GameDataDefine.GameStatusNotRun;
        var score = _scoreHandler.GetScore();
        ret.Score = score;
        ret.BestScore = _playData.GetBestScore();
        // Uses the best from the start of the game, since the live best has already followed the
        // score and could not be passed. A first game with a start best of 0 reports no break, and
        // equalling the old best is not enough.
        ret.HasBreakRecord = startBest > 0 && startBest < score;
        ret.TodayFinishCount = _playData.GetTodayFinishCount();
        ret.TotalFinishCount = _playData.GetFinishCount();
        ret.GameId = _data.GameId;
        ret.GameTime = _data.GameTime;
        _comboHandler.GetGameEndComboInfo(ret);
    }

    public void ResetComboState() => _comboHandler.ResetComboState();

    public void OnInterrupt()
    {
        _data.InterruptTimes++;
        _comboHandler.OnInterrupt();
    }

    // ---- placements ----

    public void TestFillToBoard(int slotIndex, int row, int col, TestFillRet ret) => _table.TestFillToBoard(slotIndex, row, col, ret);

    /// <summary>The classic placement: board move, fit refresh, combo, score, round statistics, record break.</summary>
    public void FillToBoard(int slotIndex, int row, int col, FillRet ret)
    {
        // A refused placement ends here, so it uses up no combo step and changes neither score nor
        // round statistics.
        if (!_table.Place(slotIndex, row, col, ret)) return;
        // Read after the move, when the cleared lines are gone, and before AddScore, which grants
        // the empty-board bonus by this flag.
        ret.IsClearBoard = _boardHandler.GetAllBrick().Count == 0;
        // Has to run before AddScore, which multiplies the clear points by the combo written here.
        _comboHandler.CheckCombo(ret, ret.ComboRet);
        _scoreHandler.AddScore(ret, ret.ScoreRet);
        _roundHandler.UpdateCrush(ret.FillDetailRet.Main.GetClearedLineCount());
        if (ret.ScoreRet.IsBreakRecord)
        {
            ret.BreakRecordRet.GameId = _data.GameId;
            ret.BreakRecordRet.BestScore = ret.ScoreRet.BestScore;
        }
    }

    /// <summary>The placement of the scripted tutorial rounds: no combo, no empty-board bonus, no record break.</summary>
    public void FillToBoardBasicRules(int slotIndex, int row, int col, FillRet ret)
    {
        if (!_table.Place(slotIndex, row, col, ret)) return;
        // A pooled FillRet keeps this flag from its last use, so it is set outright to rule out
        // the bonus. The combo is not checked, and a recycled ComboRet holds 0, so one cleared
        // line is worth 10. The all-time best still follows the score.
        ret.IsClearBoard = false;
        _scoreHandler.AddScore(ret, ret.ScoreRet);
        _roundHandler.UpdateCrush(ret.FillDetailRet.Main.GetClearedLineCount());
    }

    // ---- state and fit ----

    public void CheckGameState(GameStatusRet ret)
    {
        _table.CheckGameState(ret);
        // A PLAYING status lets Tick run the game clock; other values stop it.
        _data.GameStatus = ret.Status;
    }

    /// <summary>Marks the game as over without a state check (a deal that gave no piece).</summary>
    public void SetGameOver() => _data.GameStatus = GameDataDefine.GameStatusGameOver;

    /// <summary>Distinct shapes on hand that fit somewhere.</summary>
    public int GetMoveCount() => _table.GetMoveCount();

    public void UpdateSlotBlockState() => _table.UpdateSlotBlockState();

    public void UpdateSlotState(List<bool> list)
    {
        // Appends one entry per slot, so the caller must pass an empty list for the indexes to
        // match. An empty slot gives false without asking the fit analysis.
        foreach (var slot in _blockSlotHandler.Slots) list.Add(!slot.IsEmpty && _blockStateHandler.CanPut(slot.CurBlockId));
    }

    public bool CanPut(int shapeId) => _blockStateHandler.CanPut(shapeId);

    public BlockStateHandler FitAnalysis => _blockStateHandler;

    // ---- deals ----

    /// <summary>Three different colours drawn from the game's random source (the returned array is reused).</summary>
    public int[] GenRandomColors()
    {
        var n = BlockColorHelper.BlockColors.Count;
        int i1, i2, i3;
        // A generation of an abandoned game may still be drawing from the same source.
        using (GenerationGate.Enter())
        {
            i1 = _random.Range(0, n);
            i2 = _random.Range(0, n);
            i3 = _random.Range(0, n);
        }
        return FixColors(i1, i2, i3, _colors);
    }

    /// <summary>Makes three colour draws distinct: the second steps past the first, the third past both.</summary>
    public static int[] FixColors(int i1, int i2, int i3, int[] into)
    {
        var n = BlockColorHelper.BlockColors.Count;
        // The steps wrap around the palette: with eight colours, draws of 7, 7 and 0 become 7, 0
        // and 1. The palette needs at least three colours, or the loop below would find no free
        // index.
        if (i2 == i1) i2 = (i1 + 1) % n;
        while (i3 == i1 || i3 == i2) i3 = (i3 + 1) % n;
        into[0] = (int)BlockColorHelper.BlockColors[i1];
        into[1] = (int)BlockColorHelper.BlockColors[i2];
        into[2] = (int)BlockColorHelper.BlockColors[i3];
        return into;
    }

    public void SetSlots(int[] ids)
    {
        _blockSlotHandler.Fill(ids, GenRandomColors());
        UpdateSlotBlockState();
    }

    public void SetSlots(GenResult result, SetSlotsRet record)
    {
        // A result without ids becomes an empty array, for which Fill touches no slot, so the
        // slots keep what they held.
        _blockSlotHandler.Fill(result.GeneratedBlockIds ?? [], GenRandomColors());
        record.BlockSlots = _blockSlotHandler.Slots;
        // Must come between filling the slots and reading their state, or the flags would describe
        // the pieces of the former deal.
        UpdateSlotBlockState();
        UpdateSlotState(record.SlotState);
    }

    public void GetSlotRet(SetSlotsRet record)
    {
        record.BlockSlots = _blockSlotHandler.Slots;
        UpdateSlotState(record.SlotState);
    }

    public bool IsSlotEmpty() => _blockSlotHandler.IsSlotsEmpty();

    public void OnGenFinished(GenResult result, SetSlotsRet record)
    {
        _data.PuzzleScore = result.PuzzleScore;
        _data.ExpId = result.ExpId;
        _data.R1 = result.NewR1;
        _data.R2 = result.NewR2;
        // Reads the slots out of the record, so SetSlots or GetSlotRet must have filled it;
        // without slots the round keeps its former block ids.
        _roundHandler.SetRoundData(result, record);
    }

    // ---- generation ----

    public GenInput CreateGenInput()
    {
        var easy = _enableEasy;
        // Scores, times and counters are copied as they are now, so later moves do not reach a
        // worker that already has this input. Random is passed as the shared object, and easy mode
        // swaps the rate, level and algorithm rules together.
        return new GenInput
        {
            IsEasyModeEnable = easy,
            FinishCount = _playData.GetFinishCount(),
            StartTimestamp = _data.StartTime,
            StartBestScore = _data.StartBestScore,
            CurrentScore = _scoreHandler.GetScore(),
            Board = _boardHandler.GetBoardStateBool(),
            ExceptionCount = _data.InterruptTimes,
            PuzzleScore = _data.PuzzleScore,
            Random = _random,
            R1 = _data.R1,
            R2 = _data.R2,
            Constant = ConstantWrapper.Instance ?? EmptyConstants,
            Experiences = ConfExperiencesWrapper.List,
            RateRules = easy ? ConfRateRulesWrapper.ListEasyMode : ConfRateRulesWrapper.List,
            LevelRules = easy ? LevelRulesWrapper.ContentEasyMode : LevelRulesWrapper.Content,
            Algorithms = easy ? RoundAlgorithmWrapper.ContentEasyMode : RoundAlgorithmWrapper.Content,
            Shapes = GenConfigWrapper.Shapes,
        };
    }

    /// <summary>
    /// Starts the round's generation on a worker (the busy flag is set as it is queued). While an earlier worker
    /// is still queued or running, the plain random deal is made here instead and the task comes back complete.
    /// </summary>
    public GenTask StartGenBlockTask() => GenWorker.Start(_blockGenerator, CreateGenInput(), _isTaskRunning);

    // ---- snapshot and set-up ----

    public void GetGameRet(StartGameRet ret)
    {
        ret.GameId = _data.GameId;
        ret.GroupId = GetGroupId().ToString(System.Globalization.CultureInfo.InvariantCulture);
        ret.Score = _scoreHandler.GetScore();
        ret.BestScore = _playData.GetBestScore();
        ret.InHeartBeat = _comboHandler.GetComboCount() > 1;
        _boardHandler.GetBoardRet(ret.Board);
        ret.Slot.Slots = _blockSlotHandler.Slots;
    }

    /// <summary>
    /// The group depends on the same input as a deal, so a full one is built for each call.
    /// </summary>
    public int GetGroupId() => _blockGenerator.GetGroupId(CreateGenInput());

    public void SetBoard(int[,] grid)
    {
        _boardHandler.SetBoard(grid);
        UpdateSlotBlockState();
    }

    public void LoadBoard(List<BlockInfo> blocks, BoardRet ret)
    {
        _boardHandler.Load(blocks, new List<BlockInfo>());
        _boardHandler.GetBoardRet(ret);
        UpdateSlotBlockState();
    }

    public void LoadSlot(List<BlockSlotInfo> slots, SlotRet ret)
    {
        _blockSlotHandler.Load(slots);
        _blockSlotHandler.GetSlotRet(ret);
        UpdateSlotBlockState();
    }

    public void SetScore(int score) => _scoreHandler.SetScore(score);

    public int GetLineCount() => _boardHandler.GetAllLineCount();

    public float GetFillRate() => _boardHandler.GetFillRate();

    // ---- save and resume ----

    /// <summary>Replaces the whole game by the record: data, score, combo, round, board, slots, fit analysis.</summary>
    public void Load(BasicPlayStore record)
    {
        // A new object replaces the old one, so a reference taken earlier from Data keeps showing
        // the former game and must be fetched again.
        _data = new GameData
        {
            GameId = record.GameId ?? string.Empty,
            InterruptTimes = record.InterruptTimes,
            StartBestScore = ScoreHandler.NotNegative(record.StartBestScore, "start best score"),
            StartTime = record.StartTime,
            GameStatus = record.GameStatus,
            PuzzleScore = record.PuzzleScore,
            ExpId = record.ExpId,
            GameTime = record.GameTime,
            R1 = record.R1,
            R2 = record.R2,
        };
        _scoreHandler.Load(record.Score ??= new ScoreStore());
        if (record.Combo == null)
        {
            record.Combo = new ComboStore();
            // The handler copies the store's values as they are, and to CheckCombo only a negative
            // last clear means none, so a new store is reset before it is loaded.
            record.Combo.Reset();
        }
        _comboHandler.Load(record.Combo);
        if (record.Round == null)
        {
            record.Round = new RoundStore();
            record.Round.Reset();
        }
        _roundHandler.Load(record.Round);
        _revivalHandler.Load(record.Revival);
        _boardHandler.Load(record.Blocks, record.OutBoardBlocks);
        _blockSlotHandler.Load(record.Slots);
        // Comes last because the fit analysis depends on both the board and the slots just loaded.
        UpdateSlotBlockState();
    }

    /// <summary>Copies the whole game into the record (in memory; the store is written elsewhere).</summary>
    public void SaveGame(BasicPlayStore record)
    {
        record.GameId = _data.GameId;
        record.InterruptTimes = _data.InterruptTimes;
        record.StartBestScore = _data.StartBestScore;
        record.StartTime = _data.StartTime;
        record.GameStatus = _data.GameStatus;
        record.PuzzleScore = _data.PuzzleScore;
        record.ExpId = _data.ExpId;
        record.GameTime = _data.GameTime;
        record.R1 = _data.R1;
        record.R2 = _data.R2;
        // Missing parts are created and existing ones overwritten in place, so a new record and a
        // reused one both end up complete.
        _comboHandler.Store(record.Combo ??= new ComboStore());
        _scoreHandler.Store(record.Score ??= new ScoreStore());
        _roundHandler.Store(record.Round ??= new RoundStore());
        _boardHandler.StoreBoard(record);
        _blockSlotHandler.StoreSlots(record);
    }

    // ---- debug tools and replay viewer ----

    public void ForceSetCombo(int n) => _comboHandler.ForceSetCombo(n);
    public int GetComboCount() => _comboHandler.GetComboCount();
    public void SetEnterComboTimes(int n) => _comboHandler.ForceSetEnterComboTimes(n);
    public void AddScore(int add, ScoreRet ret) => _scoreHandler.ForceAddScore(add, ret);
    /// <summary>
    /// Lasts until the next OnGenFinished, which replaces it with the value from the result.
    /// </summary>
    public void SetPuzzleScore(int v) => _data.PuzzleScore = v;
    public void SetExpId(int v) => _data.ExpId = v;
    /// <summary>
    /// Applies from the next start or group lookup; a worker already started was handed the former
    /// generator.
    /// </summary>
    public void SetGenerator(IGenerator generator) => _blockGenerator = generator;
    public IGenerator Generator => _blockGenerator;
    /// <summary>
    /// Takes effect when the next input is built, not for a generation already under way.
    /// </summary>
    public void SetEasyMode(bool enable) => _enableEasy = enable;
    public void GetSlots(List<int> list) => _blockSlotHandler.GetAllBlockId(list);
    public void Revival(RevivalRet ret) => _revivalHandler.Revival(ret);

    public void Clear()
    {
    }
}
