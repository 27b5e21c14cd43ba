using Engine;
using Game.Basic.Util;
using Game.Basic;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.BlockGenerator.Generators;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Config;
using Game.Trek.Ret;
using Store;
using Utils;
using TrekFillRet = Game.Trek.Ret.FillRet;

namespace Game.Trek;

/// <summary>Where a level stands: running, won (no key left) or lost (no waiting piece fits).</summary>
public enum ERunningState
{
    None = 0,
    Success = 1,
    Running = 2,
    Failure = 3,
    NoMoreMove = 4,
    NoMoreStep = 5,
}

/// <summary>
/// The model of one running Trek level: the board, the three slots and the piece generator, the level's identity
/// and counters. A placement walks the mover over the bricks and eats every key it reaches. Pieces are dealt on a
/// worker; two deals never draw from one random source at once.
/// </summary>
public sealed class TrekGameHandler
{
    public const int SizeX = 8;
    public const int SizeY = 8;

    private string _gameId = string.Empty;
    private int _levelId;
    private int _gotKeys;
    private int _totalKeys;
    private int _stepCount;
    private int _stepCountLimit = int.MaxValue;
    private int _costTime;
    private int _distance;
    private int _round;
    private bool _hasValidMoveInThisRound;
    private ERunningState _runningState = ERunningState.None;
    private readonly TrekBoardHandler _boardHandler;
    private readonly BlockSlotHandler _blockSlotHandler = new(3);
    private readonly TrekBlockGenerator _blockGenerator;
    private GameRandom _random;
    private int _jobsRunning;

    private readonly HashSet<int> _shapeScratch = new(3);
    private readonly List<Vector2Int> _keyScratch = new(8);
    private readonly bool[,] _map = new bool[SizeX, SizeY];
    private readonly int[] _colors = new int[3];

    public TrekGameHandler()
    {
        var random = new GameRandom(Clock.Now.Millisecond);
        _boardHandler = new TrekBoardHandler(SizeX, SizeY, random);
        _blockGenerator = new TrekBlockGenerator(random);
        _random = new GameRandom(Clock.Now.Millisecond);
    }

    public TrekBoardHandler BoardHandler => _boardHandler;
    public BlockSlotHandler SlotHandler => _blockSlotHandler;
    public ERunningState RunningState => _runningState;
    public int LevelId => _levelId;
    public int GotKeys => _gotKeys;
    public int TotalKeys => _totalKeys;
    public int Round => _round;
    public int CostTime => _costTime;
    public string GameId => _gameId;
    public bool HasValidMoveInThisRound => _hasValidMoveInThisRound;

    /// <summary>True while a deal runs on a worker.</summary>
    public bool IsGenRunning => Volatile.Read(ref _jobsRunning) > 0;

    /// <summary>Loads a level; false when its saved board cannot make a Trek board (the caller starts afresh).</summary>
    public bool Load(string? gameId, int levelId, List<BlockInfo>? blocks, List<BlockSlotInfo>? slots, int gotKeys, int totalKeys,
        int costTime, int distance, int round, bool hasValidMove)
    {
        _gameId = gameId ?? string.Empty;
        _levelId = levelId;
        _gotKeys = gotKeys;
        _totalKeys = totalKeys;
        _costTime = costTime;
        _distance = distance;
        _round = round;
        _hasValidMoveInThisRound = hasValidMove;
        _stepCount = 0;
        _stepCountLimit = int.MaxValue;
        bool ok = _boardHandler.Load(blocks);
        _blockSlotHandler.Load(slots);
        _random = new GameRandom(Clock.Now.Millisecond);
        _runningState = ERunningState.Running;
        return ok;
    }

    public void Clear() => _runningState = ERunningState.None;

    public void SetRunningState(ERunningState state) => _runningState = state;

    public void SaveGame(TrekGameStore store)
    {
        _boardHandler.StoreBoard(store);
        store.Slots ??= new List<BlockSlotInfo>(3);
        store.Slots.Clear();
        foreach (var slot in _blockSlotHandler.Slots) store.Slots.Add(new BlockSlotInfo(slot.CurBlockId, slot.Color));
        store.GotKey = _gotKeys;
        store.TotalKey = _totalKeys;
        store.GameId = _gameId;
        store.CostTime = _costTime;
        store.Distance = _distance;
        store.Round = _round;
        store.HasValidMove = _hasValidMoveInThisRound;
    }

    public void GetStartGameRet(TrekStartGameRet ret)
    {
        ret.LevelId = _levelId;
        ret.GotKeys = _gotKeys;
        ret.TotalKeys = _totalKeys;
        _boardHandler.GetBlockBoard(ret.Board);
        _blockSlotHandler.GetSlotRet(ret.Slot);
    }

    public void GetState(GameStateRet ret)
    {
        ret.GameId = _gameId;
        ret.LevelId = _levelId;
        ret.GotKey = _gotKeys;
        ret.TotalKey = _totalKeys;
        ret.CostTime = _costTime;
        ret.Distance = _distance;
        ret.Round = _round;
        ret.HasValidMoveInThisRound = _hasValidMoveInThisRound;
    }

    public bool TestFillToBoard(int slot, int x, int y, TestFillRet ret)
    {
        var shape = _blockSlotHandler.GetBlockShape(slot);
        ret.Slot = shape;
        ret.CanFill = !_blockSlotHandler.GetSlot(slot).IsEmpty && _boardHandler.TestFill(x, y, shape, ret);
        return ret.CanFill;
    }

    /// <summary>The placement and the mover's walk; a refused one changes nothing.</summary>
    public void FillToBoard(int slot, int x, int y, TrekFillRet ret)
    {
        ret.IsFillSuccess = false;
        if (x < 0 || y < 0 || slot < 0 || slot >= _blockSlotHandler.SlotCount || _blockSlotHandler.GetSlot(slot).IsEmpty) return;
        if (!_boardHandler.Fill(x, y, _blockSlotHandler.GetBlockShape(slot), ret.FillDetailsRet, true)) return;
        _blockSlotHandler.RemoveBlockFromSlot(slot);
        _stepCount++;
        MoverTakeAllKeys();
        UpdateRunningState();
        _gotKeys = _totalKeys - _boardHandler.GetKeyCount();
        ret.GotKey = _gotKeys;
        ret.TotalKey = _totalKeys;
        ret.IsFillSuccess = true;
        ret.IsFailure = _runningState > ERunningState.Running;
        _hasValidMoveInThisRound = true;
    }

    /// <summary>The walk from <paramref name="start"/> over the board's bricks to <paramref name="keys"/>; valid until the next search.</summary>
    public Step? FindPath(Vector2Int start, List<Vector2Int> keys)
    {
        _boardHandler.GetCellsBool(_map);
        return PathFindingHelper.FindPath(start, keys, _map);
    }

    public void MoverTakeAllKeys()
    {
        _boardHandler.GetKeyPositions(_keyScratch);
        var path = FindPath(_boardHandler.GetMoverPos(), _keyScratch);
        if (path == null) return;
        for (var step = path; step != null; step = step.PrevMove) _boardHandler.TryRemoveKeyAt(step.X, step.Y);
        _boardHandler.MoveMover(new Vector2Int(path.X, path.Y));
    }

    public void UpdateRunningState()
    {
        if (IsAllKeyUnlocked()) _runningState = ERunningState.Success;
        else if (_stepCount >= _stepCountLimit) _runningState = ERunningState.NoMoreStep;
        else if (HasNoMoreMove()) _runningState = ERunningState.NoMoreMove;
        else _runningState = ERunningState.Running;
    }

    public bool IsAllKeyUnlocked() => _boardHandler.GetKeyCount() == 0;

    /// <summary>Some piece waits and none of the waiting shapes fits anywhere.</summary>
    public bool HasNoMoreMove()
    {
        if (IsSlotEmpty()) return false;
        _shapeScratch.Clear();
        _blockSlotHandler.GetAllBlockInSlots(_shapeScratch, false);
        foreach (int id in _shapeScratch)
            if (CanPut(id)) return false;
        return true;
    }

    public bool CanPut(int shapeId)
    {
        var shape = BlockShapeHelper.Get(shapeId);
        return shape != null && _boardHandler.CanFill(shape);
    }

    public bool IsSlotEmpty() => _blockSlotHandler.IsSlotsEmpty();

    public int GetBlockId(int slot) => _blockSlotHandler.GetBlockId(slot);

    public void AddRound()
    {
        _round++;
        _hasValidMoveInThisRound = false;
    }

    public void AddCostTime(int ms) => _costTime += ms;

    /// <summary>
    /// Starts a deal on a worker and returns its task at once; the task always completes. A deal started while an
    /// earlier one still runs (a restart in mid-deal) draws from a fresh source of its own.
    /// </summary>
    public GenTask StartGenBlockTask()
    {
        var task = new GenTask();
        var generator = Interlocked.Increment(ref _jobsRunning) > 1 ? _blockGenerator.Fork(new GameRandom(Clock.Now.Millisecond)) : _blockGenerator;
        int level = _levelId;
        GenWorker.Scheduler.Schedule(() =>
        {
            try
            {
                task.SetResult(generator.Gen(level));
            }
            catch (Exception e)
            {
                Debug.LogError("[TrekGenerator] a deal failed: " + e);
                task.SetResult(new GenResult { GeneratedBlockIds = [TrekBlockGenerator.FallbackShapeId, TrekBlockGenerator.FallbackShapeId, TrekBlockGenerator.FallbackShapeId] });
            }
            finally
            {
                Interlocked.Decrement(ref _jobsRunning);
            }
        });
        return task;
    }

    /// <summary>Deals the result's shapes in three different colours and records, per slot, whether its piece fits.</summary>
    public void SetSlots(GenResult result, SetSlotsRet ret)
    {
        GenRandomColors(_colors);
        var ids = result.GeneratedBlockIds ?? [TrekBlockGenerator.FallbackShapeId, TrekBlockGenerator.FallbackShapeId, TrekBlockGenerator.FallbackShapeId];
        _blockSlotHandler.Fill(ids, _colors);
        ret.BlockSlots = _blockSlotHandler.Slots;
        foreach (var slot in _blockSlotHandler.Slots) ret.SlotState.Add(!slot.IsEmpty && CanPut(slot.CurBlockId));
    }

    /// <summary>Three different colour indexes drawn from the handler's own source.</summary>
    public void GenRandomColors(int[] colors)
    {
        int n = BlockColorHelper.BlockColors.Count;
        int i0 = _random.Range(0, n), i1 = _random.Range(0, n), i2 = _random.Range(0, n);
        if (i1 == i0) i1 = (i0 + 1) % n;
        while (i2 == i0 || i2 == i1) i2 = (i2 + 1) % n;
        colors[0] = (int)BlockColorHelper.BlockColors[i0];
        colors[1] = (int)BlockColorHelper.BlockColors[i1];
        colors[2] = (int)BlockColorHelper.BlockColors[i2];
    }
}
