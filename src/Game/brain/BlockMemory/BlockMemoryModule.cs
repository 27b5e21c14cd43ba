/*
 * Runs the Memory game between the save records and the open play page. BlockMemoryModule is the
 * outer face: Init loads the records, Play opens the page, and the page then calls EnterGame and,
 * on closing, ExitGame. BlockMemoryController does the work behind it, driving a state machine
 * over the game data held by its Handler and the day progress held by its LevelHandler. Changes
 * travel back through two dirty flags: game code raises them and the module's OnUpdate copies the
 * flagged data into the store after each tick. Init must come before any other call, because it
 * creates the controller.
 */
using Brain;
using Engine;
using Game.BlockMemory.State;
using Gen.Analytics;
using Store;
using UI;
using Util.FSM;

namespace Game.BlockMemory;

/// <summary>The Memory group of the daily training: plays, ticks, saves and refreshes the BlockMemory game.</summary>
public sealed class BlockMemoryModule : IBrainGameModule
{
    private BlockMemoryStoreManager _storeManager = null!;
    private BlockMemoryController _controller = null!;
    /// <summary>
    /// True from Play until ExitGame; RefreshLevel reads it so that a day change does not close a
    /// game that is being played.
    /// </summary>
    private bool _inGame;

    public BlockMemoryController Controller => _controller;
    public bool InGame => _inGame;

    /// <summary>
    /// Uses the game manager's store when there is one, and otherwise builds and initialises its
    /// own through Bound.
    /// </summary>
    public void Init() => Init(Logic.GameManager.Instance?.DataMgr?.BlockMemoryStoreMgr ?? Bound());

    /// <summary>Starts over the given records (tests give their own).</summary>
    public void Init(BlockMemoryStoreManager storeManager)
    {
        _inGame = false;
        _storeManager = storeManager;
        _controller = new BlockMemoryController();
        // Needs the controller made just above, since the day progress is loaded into its
        // LevelHandler.
        LoadDailyData();
        _controller.GetData().LoadFrom(_storeManager.Store.GameStore);
    }

    private static BlockMemoryStoreManager Bound()
    {
        var mgr = new BlockMemoryStoreManager();
        mgr.Init();
        return mgr;
    }

    /// <summary>
    /// Only opens the page; the level starts when the page, given this module as its argument,
    /// calls EnterGame. A day other than the session's resets the level handler first, so that new
    /// game data takes its level from the right day.
    /// </summary>
    public void Play(long dayId)
    {
        _inGame = true;
        if (dayId != _controller.LevelHandler.SessionDayId) _controller.UpdateDayInfo(dayId);
        Logic.GameManager.Instance?.UIMgr?.ChangeScene(UIType.BlockMemoryPlayPage,
            new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceTrainScr }, this);
    }

    public void OnUpdate()
    {
        // The tick comes before the dirty check, so what a state changes in this frame reaches the
        // records in the same frame.
        _controller.Tick();
        CheckDataDirty();
    }

    /// <summary>Copies what the frame changed into the save records.</summary>
    public void CheckDataDirty()
    {
        if (_controller.GameDataDirty)
        {
            _controller.GetData().SaveTo(_storeManager.Store.GameStore);
            _controller.GameDataDirty = false;
        }
        if (_controller.UpdateDailyData)
        {
            _controller.LevelHandler.SaveTo(_storeManager.Store.DailyStore);
            _controller.UpdateDailyData = false;
        }
    }

    public void RefreshLevel(long dayId)
    {
        // The day must be compared before Reset is given the new one. The game data changed here
        // is only flagged, and is copied by a later CheckDataDirty, while the day record is saved
        // directly below.
        if (!_inGame && dayId != _controller.LevelHandler.SessionDayId) _controller.SendUnFinishGameEnd();
        _controller.LevelHandler.Reset(dayId);
        _controller.LevelHandler.SaveTo(_storeManager.Store.DailyStore);
    }

    public void GetLevelInfo(LevelGroupRet ret)
    {
        // Reads the saved day record, not the live handler, so progress shows here once
        // CheckDataDirty has copied it. With 5 levels in the group and a progress of 5,
        // HasNextLevel is false.
        var daily = _storeManager.Store.DailyStore;
        var group = Config.ConfBlockMemoryGroup.Get(daily.LevelGroupId);
        ret.TotalLevelCount = group?.Levels.Length ?? BlockMemoryDefine.MaxLevelNum;
        ret.FinishedLevelCount = daily.Progress;
        ret.NextLevel.HasNextLevel = daily.Progress < ret.TotalLevelCount;
    }

    public void EnterGame(IBlockMemoryPage page, TrainStart.SourceEnum source)
    {
        // Init gives the controller its view and state machine, both of which EnterGame uses.
        _controller.Init(page);
        _controller.EnterGame(source);
    }

    public void ExitGame()
    {
        _inGame = false;
        // The view is told first, then Clear drops the state machine and leaves the controller
        // paused until the next Init or restart.
        _controller.ExitGame();
        _controller.Clear();
    }

    public void EnterGuide() => _controller.PauseState = true;

    public void ExitGuide() => _controller.ExitGuide();

    public void EndCurGame(TrainEnd.EndTypeEnum endType)
    {
        // Ending also clears LevelRunning, so ticks do nothing until EnterGame sets it again; the
        // page and state machine stay ready for RestartGame.
        _controller.EndCurGame(endType);
        _controller.ExitGame();
    }

    public void RestartGame(TrainStart.SourceEnum source) => _controller.RestartGame(source);

    public bool IsGameRunning() => _controller.LevelRunning;

    /// <summary>The game into its save record now (the app goes to the background or quits).</summary>
    public void SaveGame()
    {
        // Copies whether or not the flag is up, then lowers it so the next CheckDataDirty does not
        // repeat the copy. The day record is not part of this save.
        _controller.GetData().SaveTo(_storeManager.Store.GameStore);
        _controller.GameDataDirty = false;
    }

    public void LoadDailyData() => _controller.LevelHandler.LoadFrom(_storeManager.Store.DailyStore);

    public BlockMemoryStoreManager GetDataManager() => _storeManager;

    public void FinishCurLevel() => _controller.FinishCurLevel();

    public void FailCurLevel() => _controller.FailCurLevel();
}

/// <summary>
/// Owns a Memory level while its page is open: the state machine, the rules, the day state, the view and the page;
/// starts, resumes, restarts and ends games.
/// </summary>
public sealed class BlockMemoryController
{
    /// <summary>
    /// Null before Init and after Clear; Tick then does nothing and state changes are skipped.
    /// </summary>
    private FsmMachine<BlockMemoryController, EBlockMemoryState>? _sm;

    public BlockMemoryHandler Handler { get; } = new();
    public BlockMemoryLevelHandler LevelHandler { get; } = new();
    public IBlockMemoryView View { get; private set; } = null!;
    public IBlockMemoryPage UILogic { get; private set; } = null!;
    public bool GameDataDirty;
    public bool UpdateDailyData;
    /// <summary>
    /// Starts true, so nothing ticks before a page is attached; the tutorial raises it again to
    /// hold a running level.
    /// </summary>
    public bool PauseState = true;
    public bool LevelRunning;

    public EBlockMemoryState? CurrentState => _sm?.Current?.Type;

    /// <summary>Frame time given to the play clock; tests step it.</summary>
    internal Func<float> DeltaTime = static () => Time.deltaTime;

    public BlockMemoryController() => Handler.Init();

    public void Init(IBlockMemoryPage page)
    {
        UILogic = page;
        View = page.GetGameView();
        CreateStateMachine();
        PauseState = false;
    }

    /// <summary>
    /// Clears any earlier machine before replacing it. No state is entered here; StartLevel does
    /// that.
    /// </summary>
    public void CreateStateMachine()
    {
        _sm?.Clear();
        _sm = new FsmMachine<BlockMemoryController, EBlockMemoryState>(this);
        _sm.AddState(EBlockMemoryState.LevelStart, new StateLevelStart());
        _sm.AddState(EBlockMemoryState.Idle, new StateIdle());
        _sm.AddState(EBlockMemoryState.RoundStart, new StateRoundStart());
        _sm.AddState(EBlockMemoryState.RoundEnd, new StateRoundEnd());
        _sm.AddState(EBlockMemoryState.LevelEnd, new StateLevelEnd());
    }

    public void Clear()
    {
        _sm?.Clear();
        _sm = null;
        PauseState = true;
    }

    public void Tick()
    {
        if (PauseState || !LevelRunning || _sm == null) return;
        // The states run before the play clock gets this frame's time.
        _sm.Tick();
        Handler.Tick(DeltaTime());
    }

    public BlockMemoryGameData GetData() => Handler.GetGameData();

    public static bool IsValidGameData(BlockMemoryGameData data) => data.IsResumable();

    public void EnterGame(TrainStart.SourceEnum source)
    {
        // Resumable data is kept and played on, without a start event; otherwise new data is made
        // and the start reported. Both ways go through LevelStart.
        if (!IsValidGameData(GetData()))
        {
            InitNewGameData();
            BlockMemoryEventHelper.SendNewGameStart(GetData(), source);
        }
        StartLevel();
        LevelRunning = true;
    }

    public void InitNewGameData()
    {
        // The finished count serves as the zero-based index of the next level. With 2 finished,
        // the level id is Levels[2] and the level number passed on is 3.
        int progress = LevelHandler.FinishedLevelCount;
        int levelId = GetLevelId(LevelHandler.LevelGroupId, progress);
        GetData().Init(Guid.NewGuid().ToString(), levelId, LevelHandler.SessionDayId, progress + 1);
    }

    /// <summary>
    /// An unknown group falls back to the default one, and 0 comes back when that is missing too or
    /// has no levels. An index outside the group gives its first level: in a group of 5, index 5
    /// returns Levels[0].
    /// </summary>
    public static int GetLevelId(int groupId, int index)
    {
        var group = Config.ConfBlockMemoryGroup.Get(groupId) ?? Config.ConfBlockMemoryGroup.Get(BlockMemoryDefine.DefaultLevelGroup);
        if (group == null || group.Levels.Length == 0) return 0;
        return index >= 0 && index < group.Levels.Length ? group.Levels[index] : group.Levels[0];
    }

    public void StartLevel()
    {
        View.Init();
        _sm?.ChangeState(EBlockMemoryState.LevelStart);
    }

    public void ExitGame()
    {
        LevelRunning = false;
        View?.OnExitGame();
    }

    public void EndCurGame(TrainEnd.EndTypeEnum endType)
    {
        var data = GetData();
        // Data that is not resumable is left alone and sends no end event, so RestartGame can call
        // this whether or not a game is open.
        if (!IsValidGameData(data)) return;
        data.GameState = EBlockMemoryGameState.NoInit;
        BlockMemoryEventHelper.SendGameEnd(data, endType);
        GameDataDirty = true;
    }

    public void RestartGame(TrainStart.SourceEnum source)
    {
        EndCurGame(TrainEnd.EndTypeEnum.EndTypeRestart);
        // Clear may have dropped the machine; it can be rebuilt only if a page was attached
        // before.
        if (_sm == null && UILogic != null) CreateStateMachine();
        PauseState = false;
        EnterGame(source);
    }

    public void EnterGuide() => PauseState = true;

    public void ExitGuide()
    {
        PauseState = false;
        // The view is redrawn from the game data only when a level is running; on a first visit
        // the tutorial ends before one has started.
        if (LevelRunning) View.RecoverInfo(GetData());
    }

    /// <summary>A game left on an earlier day: "lose" when it was being played, and not resumable in any case.</summary>
    public void SendUnFinishGameEnd()
    {
        var data = GetData();
        // The state must be tested before it is overwritten below, or no end would be reported.
        if (data.GameState == EBlockMemoryGameState.Playing) BlockMemoryEventHelper.SendGameEnd(data, TrainEnd.EndTypeEnum.EndTypeLose);
        data.GameState = EBlockMemoryGameState.Failed;
        GameDataDirty = true;
    }

    public void UpdateDayInfo(long dayId) => LevelHandler.Reset(dayId);

    public void FinishCurLevel()
    {
        // The outcome is written before the change of state, so it is already in the data when
        // RoundEnd is entered. FailCurLevel keeps the same order.
        GetData().GameState = EBlockMemoryGameState.Success;
        _sm?.ChangeState(EBlockMemoryState.RoundEnd);
    }

    public void FailCurLevel()
    {
        GetData().GameState = EBlockMemoryGameState.Failed;
        _sm?.ChangeState(EBlockMemoryState.RoundEnd);
    }

    /// <summary>
    /// Only raises the flag; the module's CheckDataDirty does the copy, so several calls in one
    /// frame cost one save.
    /// </summary>
    public void SaveGameData() => GameDataDirty = true;

    public void ReportDailyDataDirty() => UpdateDailyData = true;
}
