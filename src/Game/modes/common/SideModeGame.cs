using Config.Wrap;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.Generators;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Config;
using Presentation;
using Util.FSM;
using Utils;

namespace Game.Common;

/// <summary>The status codes of a side-mode level.</summary>
public static class SideModeStatus
{
    public const int Playing = 0;
    public const int Failed = 1;
    public const int Success = 2;
}

/// <summary>The states of a side-mode level.</summary>
public enum EPuzzleGameState
{
    LevelStart = 0,
    RoundStart = 1,
    Idle = 2,
    RoundEnd = 3,
    Failure = 4,
    Success = 5,
    /// <summary>A chained level's pile replaces the board (the chapter modes only).</summary>
    ChangeLevel = 6,
}

/// <summary>The waiting pieces of a puzzle-family side mode: the board core's slots, sized per level.</summary>
public class SideModeSlotHandler : BlockSlotHandler
{
    public SideModeSlotHandler() : base(CommonDefine.SlotSize)
    {
    }

    public void Init(int slotNum) => Resize(slotNum);

    /// <summary>Empties every slot, then slot i takes entry i; <paramref name="slotRet"/> gets the slot array.</summary>
    public void Load(List<BlockSlotInfo> slots, SlotRet slotRet)
    {
        Load(slots);
        slotRet.Slots = Slots;
    }

    public void ClearSlot() => Clear();
}

/// <summary>
/// The rules of a puzzle-family side mode over the board core: an 8 x 8 board cleared of pre-filled bricks, the
/// slots, the fit analysis and the generator of the pieces once the listed ones are dealt.
/// </summary>
public abstract class SideModeHandler
{
    /// <summary>Three weight batches for the generator of the side modes' pieces.</summary>
    public const string BlockGeneratorParam = "1.5,0.08,0.5,0.3,0,0,15|0.1,0.08,0.5,1.5,0.3,0,15|0.8,0.05,0.25,0.5,0.2,0,15";

    private static readonly ConstantWrapper EmptyConstants = new(new Dictionary<string, int>());

    protected readonly PlayTable _table;
    protected readonly GameRandom _random;
    protected readonly GenericBlockGenerator _blockGenerator;
    protected readonly SideModeSlotHandler _blockSlotHandler;

    protected SideModeHandler(GameRandom random, SideModeSlotHandler slots)
    {
        _random = random;
        _blockSlotHandler = slots;
        _table = new PlayTable(random, CoreDefine.SizeX, CoreDefine.SizeY, slots);
        _blockGenerator = new GenericBlockGenerator(BlockGeneratorParam);
    }

    public BoardHandler Board => _table.Board;
    public SideModeSlotHandler Slots => _blockSlotHandler;

    public void Init(SideModeLevelParam param, BoardRet board, SlotRet slot)
    {
        _blockSlotHandler.Init(param.SlotSize);
        _table.Board.Load(param.Blocks, param.OutBoardBlocks);
        _table.Board.GetBoardRet(board);
        _blockSlotHandler.Load(param.SlotInfos, slot);
        UpdateSlotBlockState();
    }

    public void UpdateSlotBlockState() => _table.UpdateSlotBlockState();

    public void UpdateSlotState(List<bool> slotState)
    {
        for (int i = 0; i < _blockSlotHandler.SlotCount; i++) slotState.Add(_table.FitAnalysis.CanPut(_blockSlotHandler.GetBlockId(i)));
    }

    public void TestFillToBoard(int slotIndex, int row, int col, TestFillRet ret) => _table.TestFillToBoard(slotIndex, row, col, ret);

    /// <summary>Places a slot's piece; <paramref name="canPutPos"/> (when given) are the only cells that take bricks.</summary>
    /// <remarks>
    /// The side modes keep no score: the record's combo and score parts are zero, whatever the pool handed over. With
    /// <paramref name="dontClear"/> the piece is only added and full lines stay.
    /// </remarks>
    public void FillToBoard(int slotIndex, int row, int col, FillRet ret, HashSet<Vector2Int>? canPutPos = null, bool dontClear = false)
    {
        ClearScoreParts(ret);
        if (_table.Place(slotIndex, row, col, ret, canPutPos, dontClear))
        {
            ret.IsClearBoard = _table.Board.GetAllBrick().Count == 0;
        }
    }

    /// <summary>Zeroes a fill record's combo and score parts, whatever the pool handed over (the side modes keep no score).</summary>
    public static void ClearScoreParts(FillRet ret)
    {
        ret.ComboRet.Clear();
        var score = ret.ScoreRet;
        score.OldScore = score.NewScore = score.ScoreAdded = score.ClearAdded = score.EmptyAdded = 0;
        score.OldBestScore = score.BestScore = 0;
        score.IsBreakRecord = false;
    }

    public virtual void SetSlots(int[] result, int[] colors, SetSlotsRet ret)
    {
        _blockSlotHandler.Fill(result, colors);
        ret.BlockSlots = _blockSlotHandler.Slots;
        UpdateSlotBlockState();
        UpdateSlotState(ret.SlotState);
    }

    /// <summary>Success once no brick is left on the board; a puzzle level is never lost.</summary>
    public virtual void CheckGameState(GameStatusRet ret)
    {
        ret.EmptySlot = _blockSlotHandler.GetBlockCount() == 0;
        ret.Status = _table.Board.GetAllBrick().Count == 0 ? SideModeStatus.Success : SideModeStatus.Playing;
    }

    public int GetMoveCount() => _table.GetMoveCount();

    /// <summary>Three different block colours from the mode's random source.</summary>
    public int[] GenRandomColors()
    {
        var colours = BlockColorHelper.BlockColors;
        int n = colours.Count;
        int a = _random.Range(0, n);
        int b = _random.Range(0, n);
        int c = _random.Range(0, n);
        if (b == a) b = (a + 1) % n;
        while (c == a || c == b) c = (c + 1) % n;
        return [(int)colours[a], (int)colours[b], (int)colours[c]];
    }

    /// <summary>The mode's seeded random source.</summary>
    public GameRandom Random => _random;

    /// <summary>Three generated shape ids for the board as it is, worked out at once on the calling thread.</summary>
    public int[] GenPuzzleBlock() => Generate(_blockGenerator, _table.Board.GetBoardStateBool(), _random);

    /// <summary>One run of <paramref name="generator"/> over a board's occupancy with the configured tables; empty when it gives nothing.</summary>
    public static int[] Generate(GenericBlockGenerator generator, bool[,] board, GameRandom random)
    {
        var input = new GenInput
        {
            StartTimestamp = Clock.Now.TimestampMs(),
            Board = board,
            Random = random,
            Constant = ConstantWrapper.Instance ?? EmptyConstants,
            Experiences = ConfExperiencesWrapper.List,
            RateRules = ConfRateRulesWrapper.List,
            Shapes = GenConfigWrapper.Shapes,
            LevelRules = LevelRulesWrapper.Content,
            Algorithms = RoundAlgorithmWrapper.Content,
        };
        generator.Generate(input, out var result);
        return result ?? [];
    }

    public void RemoveSlot(int index)
    {
        _blockSlotHandler.RemoveBlockFromSlot(index);
        UpdateSlotBlockState();
    }

    public int GetBlockId(int slotIndex) => _blockSlotHandler.GetBlockId(slotIndex);

    public void GetSlots(List<int> slotIds) => _blockSlotHandler.GetAllBlockId(slotIds);
}

/// <summary>
/// The view of a side mode as its states see it: the slots they poll, the board cell under a point, the hints, the
/// placements and discards, the trash light and the end messages. It never calls back into the game.
/// </summary>
public interface ISideModeView
{
    IReadOnlyList<ISlotView> GetSlots();
    Vector2Int GetRowColWithWorldPos(Vector3 worldPos);
    Vector2 GetWorldPosWithRowCol(Vector2Int rowCol);
    void ChangePlaceMode(EPlaceMode placeMode);
    void EnableDrag();
    void DisableDrag();
    void SetSlots(SetSlotsRet ret);
    void RemoveSlot(int index);
    void ShowDragHint88(int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force);
    void OnDragEnd(int slotIndex);
    void BackToZone(int slotIndex);
    void OnFill(int slotIndex, Vector3 fillPos, FillRet fillRet);
    void ShowTips(string message);
    bool IsInTrashSlot(Vector3 worldPos);
    void SetTrashLight();
    void ClearTrashLight();
    void Tick();
    void OnExitGame();
}

/// <summary>
/// One game of a side mode on its page: owns the state machine, starts levels from the loaded table and moves on
/// after a level. The machine ticks while a level runs and no pause is set; the view ticks on every controller tick.
/// </summary>
public abstract class SideModeController
{
    protected FsmMachine<SideModeController, EPuzzleGameState> _sm = null!;

    public ISideModeView View { get; set; } = null!;
    public bool PauseState { get; set; }
    public bool LevelRunning { get; set; }

    public abstract SideModeHandler BaseHandler { get; }
    public abstract SideModeInGameData InGame { get; }
    protected abstract EPlaceMode PlaceMode { get; }

    /// <summary>The running state's id, or null when the machine is stopped.</summary>
    public EPuzzleGameState? CurrentState => _sm?.Current?.Type;

    /// <summary>Level ids of the running game.</summary>
    public abstract int LevelId { get; protected set; }
    public abstract int FirstLevel { get; }
    public abstract int LastLevel { get; }

    public void CreateStateMachine()
    {
        _sm = new FsmMachine<SideModeController, EPuzzleGameState>(this);
        AddStates(_sm);
    }

    /// <summary>Registers the states, in the order LevelStart, Idle, RoundStart, RoundEnd, Failure, Success.</summary>
    protected abstract void AddStates(FsmMachine<SideModeController, EPuzzleGameState> sm);

    /// <summary>Loads the range's levels and starts at its first; a range whose end lies below its start is refused.</summary>
    public bool EnterGame(string levelPath, int startLvlId, int endLvlId)
    {
        if (endLvlId < startLvlId)
        {
            Debug.LogError($"[SideMode] level range {startLvlId}..{endLvlId} is empty; the game does not start");
            return false;
        }
        SetRange(startLvlId, endLvlId);
        LoadMap(levelPath);
        StartGame();
        return true;
    }

    protected abstract void SetRange(int first, int last);
    protected abstract void LoadMap(string levelPath);

    public void StartGame()
    {
        LevelId = FirstLevel;
        StartLevel();
    }

    public void StartLevel()
    {
        View.ChangePlaceMode(PlaceMode);
        BeginLevel();
        _sm.ChangeState(EPuzzleGameState.LevelStart);
        LevelRunning = true;
    }

    /// <summary>Makes the level's parameters before the in-game data forces its slot count, then shows it.</summary>
    protected abstract void BeginLevel();

    public void NextLevel()
    {
        LevelId += 1;
        if (LevelId > LastLevel) LevelId = FirstLevel;
        StartLevel();
    }

    public virtual void OnGameSuccess()
    {
        LevelRunning = false;
        NextLevel();
    }

    public virtual void OnGameFailed()
    {
        LevelRunning = false;
        StartLevel();
    }

    public void Tick()
    {
        if (!PauseState && LevelRunning) _sm.Tick();
        View.Tick();
    }

    public void Clear()
    {
        _sm.Clear();
        View.OnExitGame();
        PauseState = true;
    }

    public void ExitGame() => LevelRunning = false;

    public void SetPauseState(bool isPause) => PauseState = isPause;

    /// <summary>The placement of an Idle drop on the board; a mode may restrict the cells that take bricks.</summary>
    public virtual void Fill(int slotIndex, Vector2Int cell, FillRet fillRet) =>
        BaseHandler.FillToBoard(slotIndex, cell.x, cell.y, fillRet);

    /// <summary>Whether a drop on <paramref name="cell"/> is tried at all; a refused one goes back to its slot untouched.</summary>
    public virtual bool TakesDrop(int slotIndex, Vector2Int cell) => true;

    /// <summary>Where a pressed piece moves by itself; false sends it back. By default the listed piece's target.</summary>
    public virtual bool TryGetAutoTarget(int slotIndex, out Vector2Int cell) => InGame.RoundData.TryGetBlockTargetPos(slotIndex, out cell);

    /// <summary>Whether the mode has a trash slot that discards a piece dropped over it.</summary>
    public virtual bool HasTrash => true;

    /// <summary>Whether a press (a tap) moves a piece by itself.</summary>
    public virtual bool HandlesPress => true;

    /// <summary>Whether a drag that failed to start is sent back by the Idle state.</summary>
    public virtual bool HandlesFail => true;

    /// <summary>Seconds of ticked frames the end message stays before the end hook runs (exceeded strictly).</summary>
    public virtual float EndWaitSeconds => StateEndBase.WaitSeconds;

    /// <summary>The status after a drop; by default the handler's rule.</summary>
    public virtual void CheckGameState(GameStatusRet ret) => BaseHandler.CheckGameState(ret);

    /// <summary>The settings dialog's restart; by default the game from its first level.</summary>
    public virtual void Restart() => StartGame();
}

/// <summary>
/// A side mode's controller over its own data manager, handler and page: the level range, the table and the place
/// mode come from the data manager; a mode gives its states and how a level is shown.
/// </summary>
public abstract class SideModeController<TData, THandler, TPage> : SideModeController
    where TData : ISideModeData
    where THandler : SideModeHandler
    where TPage : class
{
    private TData _dataManager = default!;

    public TData DataManager => _dataManager;
    public THandler Handler { get; private set; } = null!;
    public TPage? UILogic { get; private set; }

    public override SideModeHandler BaseHandler => Handler;
    public override SideModeInGameData InGame => _dataManager.CurrentInGame;
    protected override EPlaceMode PlaceMode => _dataManager.PlaceMode;

    public override int LevelId
    {
        get => _dataManager.LevelId;
        protected set => _dataManager.LevelId = value;
    }

    public override int FirstLevel => _dataManager.FirstLevel;
    public override int LastLevel => _dataManager.LastLevel;

    /// <summary>Takes the parts; the view is the page's game view unless one is given (tests drive a scripted one).</summary>
    public void Init(TData dataManager, THandler handler, TPage? ui, ISideModeView? view = null)
    {
        _dataManager = dataManager;
        Handler = handler;
        UILogic = ui;
        View = view ?? ViewOf(ui ?? throw new ArgumentNullException(nameof(ui), "a side mode needs its page or a view"));
        View.ChangePlaceMode(dataManager.PlaceMode);
        CreateStateMachine();
        PauseState = false;
    }

    protected abstract ISideModeView ViewOf(TPage page);

    protected override void SetRange(int first, int last)
    {
        _dataManager.FirstLevel = first;
        _dataManager.LastLevel = last;
    }

    protected override void LoadMap(string levelPath) => _dataManager.LoadMap(levelPath);

    /// <summary>Registers a mode's six states under their ids, in the pattern's order.</summary>
    protected static void Register<TLevelStart, TIdle, TRoundStart, TRoundEnd, TFailure, TSuccess>(FsmMachine<SideModeController, EPuzzleGameState> sm)
        where TLevelStart : PuzzleState, new() where TIdle : PuzzleState, new() where TRoundStart : PuzzleState, new()
        where TRoundEnd : PuzzleState, new() where TFailure : PuzzleState, new() where TSuccess : PuzzleState, new()
    {
        sm.AddState(EPuzzleGameState.LevelStart, new TLevelStart());
        sm.AddState(EPuzzleGameState.Idle, new TIdle());
        sm.AddState(EPuzzleGameState.RoundStart, new TRoundStart());
        sm.AddState(EPuzzleGameState.RoundEnd, new TRoundEnd());
        sm.AddState(EPuzzleGameState.Failure, new TFailure());
        sm.AddState(EPuzzleGameState.Success, new TSuccess());
    }
}

/// <summary>What a side-mode page asks of its mode's entry object.</summary>
public interface ISideModeEntry
{
    /// <summary>Makes ready ahead what the next <see cref="EnterMode"/> reads (its level files), while its page is built.</summary>
    void PrepareMode()
    {
    }

    void EnterMode(object? ui);
    void ExitMode();
    SideModeController? Running { get; }
}

/// <summary>
/// A side mode's entry object: the random source, data manager and handler made once, in that order; a controller
/// per visit of the mode's page, which must be the mode's own page.
/// </summary>
public abstract class SideModeEntry<TController, TPage, TData, THandler> : ISideMode, ISideModeEntry
    where TController : SideModeController<TData, THandler, TPage>, new()
    where TPage : class
    where TData : ISideModeData
    where THandler : SideModeHandler
{
    protected GameRandom _random = null!;
    private TData _dataManager = default!;
    private THandler _handler = null!;

    public TController? Controller { get; set; }
    public TData DataManager => _dataManager;
    SideModeController? ISideModeEntry.Running => Controller;

    public void Init()
    {
        _random = SideModeRandom.Create();
        _dataManager = NewData();
        _handler = NewHandler(_random);
    }

    protected abstract TData NewData();
    protected abstract THandler NewHandler(GameRandom random);

    /// <summary>The level files' name prefix.</summary>
    protected abstract string LevelPrefix { get; }

    /// <summary>The range of level ids a visit plays, looping.</summary>
    public const int FirstLevelId = 0, LastLevelId = 9;

    public void PrepareMode() => _dataManager.PrepareMap(LevelPrefix, FirstLevelId, LastLevelId);

    protected THandler Handler => _handler;

    public virtual void EnterMode(object? ui)
    {
        if (ui is not TPage page) return;
        NewController(page, null).EnterGame(LevelPrefix, FirstLevelId, LastLevelId);
    }

    /// <summary>A new controller over the mode's parts on the page's view, or on <paramref name="view"/> when given; it becomes <see cref="Controller"/>.</summary>
    protected TController NewController(TPage? page, ISideModeView? view)
    {
        Controller = new TController();
        Controller.Init(_dataManager, _handler, page, view);
        return Controller;
    }

    public void ExitMode()
    {
        if (Controller == null) return;
        Controller.Clear();
        Controller = null;
    }

    public void OnUpdate() => Controller?.Tick();

    public void SetPlaceMode(EPlaceMode placeMode) => _dataManager.SetPlaceMode(placeMode);
}
