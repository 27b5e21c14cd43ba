/*
 * Runs the daily Logic training game of three levels, from the hub's calls down to the saved
 * record. TrekModule passes the hub's calls to a TrekGameController, which builds a handler and a
 * state machine for the open page. TrekLevelController reads the shared TrekGameStore to choose
 * between resuming a level and generating one, and handles its daily progress. Calls must run in
 * order: the module's Init, then OnGameUIOpen, which binds the page before it starts a level, then
 * OnUpdate for each tick. Exit stops the ticks, saves and clears.
 */
using Brain;
using Brain.Common;
using Engine;
using Game.Basic;
using Game.MorvikCore.Blocks;
using Game.MorvikCore;
using Game.MorvikCore.Config;
using Game.Trek.Ret;
using Game.Trek.State;
using Services;
using Store;
using UI;
using Util.FSM;
using Utils;

namespace Game.Trek;

/// <summary>The Logic game as the hub sees it: plays, ticks and refreshes Trek.</summary>
public sealed class TrekModule : IBrainGameModule
{
    public const string SourceTrainScr = TrainStart.SourceEnum.SourceTrainScr;

    /// <summary>
    /// Null until Init; the forwarding methods test for that, so a hub call that comes too early
    /// does nothing.
    /// </summary>
    private TrekGameController? _controller;
    private bool _active;

    public TrekGameController? Controller => _controller;
    public bool IsActive => _active;

    public void Init() => _controller = new TrekGameController();

    /// <summary>Opens the play page with this module (or, when it is open, starts there); the day is not used.</summary>
    public void Play(long dayId)
    {
        var ui = Logic.GameManager.Instance?.UIMgr;
        if (ui == null) return;
        // An open page gets no scene change, so the level is started on it directly; otherwise the
        // scene change carries this module along with it.
        if (ui.IsPageOpen(UIType.TrekPlayPage) && ui.GetPage<TrekPlayPageLogic>(UIType.TrekPlayPage) is { } page)
        {
            OnGameUIOpen(page);
            return;
        }
        ui.ChangeScene(UIType.TrekPlayPage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceTrainScr }, this);
    }

    public void OnUpdate()
    {
        if (_active) _controller?.Tick();
    }

    public void RefreshLevel(long dayId) => _controller?.LevelController.Refresh();

    public void GetLevelInfo(LevelGroupRet ret) => _controller?.LevelController.GetLevelInfo(ret);

    public void OnGameUIOpen(ITrekPage page)
    {
        if (_controller == null) return;
        // Must precede Start: until Init has built the state machine, every state change is
        // silently dropped.
        _controller.Init(page);
        _controller.Start(SourceTrainScr);
        _active = true;
    }

    /// <summary>The page closed: the level is saved and the controller cleared.</summary>
    public void Exit()
    {
        _active = false;
        _controller?.Clear();
        var ui = Logic.GameManager.Instance?.UIMgr;
        // Goes home only while the page is still open, not closing, and no transition runs, so an
        // exit caused by the page's own closing does not ask for a second scene change.
        if (ui != null && ui.GetPage<TrekPlayPageLogic>(UIType.TrekPlayPage) is { IsOpenNotClosing: true } && !ui.IsTransitionRunning)
            ui.ChangeScene(UIType.HomePage, null);
    }

    public void StartGuide() => _controller?.StartGuide(true);

    public void SetGameFailed() => _controller?.SetLevelFailed();

    public void Restart() => _controller?.Restart();

    public void SaveGame() => _controller?.SaveGame();

    public void Clear()
    {
    }

    /// <summary>Ends the running level as won or lost at once (a tool for tests and demos).</summary>
    public void SetSuccess() => _controller?.ForceSetStates(ETrekState.Success);

    public void SetFailed() => _controller?.ForceSetStates(ETrekState.Failure);

    /// <summary>Replaces one slot's piece and deals the slots again.</summary>
    public void SetSlots(int index, int id)
    {
        // The handler has three slots, hence 0 to 2; the piece id is passed on unchecked.
        if (_controller == null || index < 0 || index > 2) return;
        _controller.Handler.SlotHandler.SetSlot(index, id);
        _controller.ShowSlots();
    }

    /// <summary>Starts the level last kept for debugging again.</summary>
    public void RestartThisLevel()
    {
        if (_controller == null || TrekLevelController.LastLevel == null) return;
        _controller.StartLevel(TrekGameController.SourceTrainMainScr, TrekLevelController.LastLevel);
    }
}

/// <summary>Daily progress and difficulty: which level is next, and what a won or lost level changes.</summary>
public sealed class TrekLevelController
{
    private readonly TrekDataManager _mgr;

    /// <summary>The engine's shared source for key counts and distances; tests replace it.</summary>
    internal static Func<int, int, int> SharedRange = Engine.Random.Range;

    public static LevelRet? LastLevel;

    public TrekLevelController(TrekDataManager mgr) => _mgr = mgr;

    /// <summary>
    /// Read through the manager on each use, so it follows the manager when its Init binds another
    /// record.
    /// </summary>
    private TrekGameStore Store => _mgr.InGame;

    public void GetLevel(LevelRet ret)
    {
        if (Store.Playing) CreateResumeLevel(ret);
        else CreateNewLevel(ret);
    }

    /// <summary>
    /// Only fills the record; the store stays as it is until StartLevel marks the level as playing.
    /// </summary>
    public void CreateNewLevel(LevelRet ret)
    {
        ret.IsNewGame = true;
        // A lost level leaves Finished false, so a retry keeps its number: Id 2 gives level 2
        // again.
        ret.LevelId = Store.Id + (Store.Finished ? 1 : 0);
        ret.GameId = Guid.NewGuid().ToString();
        ret.CostTime = 0;
        // Drawn once and kept, because the distance is random: a second call could record a
        // distance the map was not built with.
        var conf = GetHardConf(ret.LevelId);
        var map = MapGenerator.GenMapInfo(conf.Distance, conf.KeyCount, TrekGameHandler.SizeX, TrekGameHandler.SizeY);
        ret.GotKeys = 0;
        ret.TotalKeys = conf.KeyCount;
        ret.Distance = conf.Distance;
        ret.Round = 0;
        ret.HasValidMove = false;
        ret.StartPos = new Vector2Int(map.StartX, map.StartY);
        ret.KeyPosSet.Clear();
        ret.KeyPosSet.AddRange(map.KeyPositions);
    }

    /// <summary>
    /// StartPos and KeyPosSet are left alone, since a resumed board comes whole from Blocks.
    /// </summary>
    public void CreateResumeLevel(LevelRet ret)
    {
        ret.IsNewGame = false;
        ret.LevelId = Store.Id;
        ret.CostTime = Store.CostTime;
        ret.GameId = Store.GameId ?? string.Empty;
        ret.GotKeys = Store.GotKey;
        ret.TotalKeys = Store.TotalKey;
        ret.Distance = Store.Distance;
        ret.Round = Store.Round;
        ret.HasValidMove = Store.HasValidMove;
        // These are the store's own lists, not copies. A SaveGame before the handler has loaded
        // them would overwrite them, as it clears and refills the store's slots.
        ret.Blocks = Store.Blocks;
        ret.Slots = Store.Slots;
    }

    /// <summary>Level 3: 4 keys at 12 to 14; level 2: 3 keys at 10 to 11; any other: 2 keys at 8 to 9 (inclusive).</summary>
    public static HardConf GetHardConf(int level) => level switch
    {
        3 => new HardConf(4, SharedRange(12, 15)),
        2 => new HardConf(3, SharedRange(10, 12)),
        _ => new HardConf(2, SharedRange(8, 10)),
    };

    /// <summary>A new training day: an unfinished level of the old day ends as lost; the day starts at level 1.</summary>
    public void Refresh()
    {
        // Level 3 stays marked Playing after a win, so the Finished test keeps a won level from
        // being reported as lost. The report must go out before ResetDay sets the level number
        // back to 1.
        if (Store.Playing && !Store.Finished)
        {
            TrekEventHandler.SendTrainEnd(Store);
            Store.Playing = false;
        }
        // Resets only the level number and the two flags. The old board and counters remain in the
        // store but are not resumed, because GetLevel builds a new level while Playing is false.
        _mgr.ResetDay();
    }

    public void GetLevelInfo(LevelGroupRet ret)
    {
        ret.NextLevel.HasNextLevel = Store.Id < 3 || !Store.Finished;
        // Id is the current level, so one is taken off: Id 2 unfinished gives 1, Id 3 finished
        // gives 3, and Id 0 would give -1 and is raised to 0.
        ret.FinishedLevelCount = Math.Max(0, Store.Id + (Store.Finished ? 1 : 0) - 1);
        ret.TotalLevelCount = 3;
    }

    public bool HasNextLevel() => Store.Id < 3 || !Store.Finished;

    public int CurrentProgress() => Store.Id;

    /// <summary>
    /// Levels 1 and 2 move on to the next number with both flags cleared. Level 3 keeps its number
    /// and its Finished flag, which is what makes HasNextLevel false for the rest of the day.
    /// </summary>
    public void OnLevelComplete()
    {
        Store.Finished = true;
        BrainTrainingHandler.FinishLevel(EBrainTrainingType.Logic);
        if (Store.Id >= 3)
        {
            BrainTrainingHandler.FinishGroup(EBrainTrainingType.Logic);
            return;
        }
        Store.Id++;
        Store.Playing = false;
        Store.Finished = false;
    }

    /// <summary>
    /// The level number stays, so the next GetLevel generates a new board for the same level.
    /// </summary>
    public void OnLevelFailed()
    {
        Store.Playing = false;
        Store.Finished = false;
    }
}

/// <summary>
/// Owns a level's state machine: starts, resumes, restarts and saves levels, and runs the tutorial. A new handler
/// and machine are built each time the play page opens.
/// </summary>
public sealed class TrekGameController
{
    public const string SourceTrainMainScr = TrainStart.SourceEnum.SourceTrainMainScr;

    private FsmMachine<TrekGameController, ETrekState>? _fsm;

    /// <summary>
    /// Replaced at each Init, so a reference kept from an earlier opening points to a handler no
    /// longer in play.
    /// </summary>
    public TrekGameHandler Handler { get; private set; } = new();
    public ITrekView View { get; private set; } = null!;
    public ITrekPage GameUI { get; private set; } = null!;
    public TrekLevelController LevelController { get; }
    public TrekDataManager Data { get; }
    public bool IsGuideFromRestart { get; private set; }

    public TrekGameController() : this(Logic.GameManager.Instance?.DataMgr?.TrekDataManager ?? Bound())
    {
    }

    public TrekGameController(TrekDataManager data)
    {
        Data = data;
        LevelController = new TrekLevelController(data);
    }

    /// <summary>
    /// Init is needed before use because InGame is null until then; it binds the record held by
    /// StoreRoot, so progress still reaches the save data.
    /// </summary>
    private static TrekDataManager Bound()
    {
        var mgr = new TrekDataManager();
        mgr.Init();
        return mgr;
    }

    public ETrekState? CurrentState => _fsm?.Current?.Type;

    /// <summary>
    /// Registers the states without entering one; Start or StartGuide picks the first.
    /// </summary>
    public void Init(ITrekPage page)
    {
        Handler = new TrekGameHandler();
        GameUI = page;
        View = page.GetGameView();
        _fsm = new FsmMachine<TrekGameController, ETrekState>(this);
        _fsm.AddState(ETrekState.Idle, new StateIdle());
        _fsm.AddState(ETrekState.RoundStart, new StateRoundStart());
        _fsm.AddState(ETrekState.RoundEnd, new StateRoundEnd());
        _fsm.AddState(ETrekState.Failure, new StateFailure());
        _fsm.AddState(ETrekState.Success, new StateSuccess());
        _fsm.AddState(ETrekState.Guide, new StateGuide());
        _fsm.AddState(ETrekState.Tips, new TipsState());
    }

    public void Tick()
    {
        _fsm?.Tick();
        View?.Tick();
    }

    public void Clear()
    {
        // Comes before the clearing because SaveGame looks at the machine's current state to
        // decide whether to write.
        SaveGame();
        _fsm?.Clear();
        View?.OnExitGame();
    }

    public void SaveGame()
    {
        // The tutorial is never written, so the store keeps the real level as it was last saved.
        if (_fsm == null || CurrentState == ETrekState.Guide) return;
        // Load sets Running; a won, lost or exited level has another value and leaves the stored
        // board untouched.
        if (Handler.RunningState == ERunningState.Running) Handler.SaveGame(Data.InGame);
    }

    public void Start(string source)
    {
        if (!Data.InGame.GuideFinished)
        {
            StartGuide(false);
            return;
        }
        var ret = ObjectPool<LevelRet>.Get();
        LevelController.GetLevel(ret);
        StartLevel(source, ret);
        // Can be released although a resumed level shares the store's lists: recycling gives the
        // record new lists instead of clearing the shared ones.
        ObjectPool<LevelRet>.Release(ret);
    }

    public void StartGuide(bool isFromRestart)
    {
        // Must come before ExitGame, which sets the running state to None and would turn this save
        // into a no-op.
        SaveGame();
        ExitGame();
        IsGuideFromRestart = isFromRestart;
        ChangeState(ETrekState.Guide);
    }

    public void StartLevel(string source, LevelRet ret)
    {
        // Does not save: a caller that wants to keep the running level must call SaveGame first,
        // as StartGuide does.
        ExitGame();
        if (ret.IsNewGame)
        {
            StartNewGame(ret);
            // From here on GetLevel resumes this level instead of generating another.
            Data.InGame.Playing = true;
            TrekEventHandler.SendTrainStartEvent(source, ret);
        }
        else if (!ContinueGame(ret)) return;
        // Skipped when ContinueGame returns false, because its Restart has by then gone through
        // StartLevel and shown the replacement level.
        ShowLevel();
    }

    /// <summary>The view and the page show the handler's level.</summary>
    internal void ShowLevel()
    {
        var start = ObjectPool<TrekStartGameRet>.Get();
        Handler.GetStartGameRet(start);
        View.Init(start.Board, start.Slot.Slots ?? []);
        GameUI.UpdateLevelId(start.LevelId);
        GameUI.UpdateKeyProgress(start.GotKeys, start.TotalKeys);
        GameUI.SetUIMode(EUIMode.Normal);
        ObjectPool<TrekStartGameRet>.Release(start);
    }

    /// <summary>The view shows the handler's slots again.</summary>
    internal void ShowSlots()
    {
        var ret = ObjectPool<Game.Basic.Ret.SetSlotsRet>.Get();
        ret.BlockSlots = Handler.SlotHandler.Slots;
        // One entry per slot, in slot order: true only when the slot holds a piece that fits
        // somewhere on the current board.
        foreach (var slot in Handler.SlotHandler.Slots) ret.SlotState.Add(!slot.IsEmpty && Handler.CanPut(slot.CurBlockId));
        View.SetSlots(ret);
        ObjectPool<Game.Basic.Ret.SetSlotsRet>.Release(ret);
    }

    public void ExitGame()
    {
        Handler.SetRunningState(ERunningState.None);
        View?.OnExitGame();
    }

    public void StartNewGame(LevelRet ret)
    {
        var blocks = GetMap(ret);
        // The slot list is empty because nothing has been dealt yet; the zeros are the eaten keys,
        // the cost time and the round.
        Handler.Load(ret.GameId, ret.LevelId, blocks, new List<BlockSlotInfo>(3), 0, ret.TotalKeys, 0, ret.Distance, 0, false);
        ChangeState(ETrekState.Tips);
    }

    /// <summary>
    /// Resumes the saved level. A save without slots, or whose board cannot make a Trek board, starts the level
    /// number again (false). A save between the last placement of a round and the next deal enters the deal.
    /// </summary>
    public bool ContinueGame(LevelRet ret)
    {
        if (IsBadStore(ret))
        {
            Restart();
            return false;
        }
        if (!Handler.Load(ret.GameId, ret.LevelId, ret.Blocks, ret.Slots, ret.GotKeys, ret.TotalKeys, ret.CostTime, ret.Distance, ret.Round, ret.HasValidMove))
        {
            Debug.LogWarning("[Trek] the saved board cannot be played (an unknown block or no mover); the level starts again");
            Restart();
            return false;
        }
        // With one of three pieces left the player goes on in Idle; with none left a new round is
        // dealt.
        ChangeState(Handler.IsSlotEmpty() ? ETrekState.RoundStart : ETrekState.Idle);
        return true;
    }

    /// <summary>
    /// SaveGame writes an entry for each slot, even an empty one, so a count of zero means no saved
    /// slots at all and not a round whose pieces are used up.
    /// </summary>
    public static bool IsBadStore(LevelRet ret) => ret.Slots == null || ret.Slots.Count == 0;

    public void Restart()
    {
        var ret = ObjectPool<LevelRet>.Get();
        // Calls CreateNewLevel directly: after a failed resume Playing is still true, so GetLevel
        // would pick the same bad save again and never end.
        LevelController.CreateNewLevel(ret);
        StartLevel(SourceTrainMainScr, ret);
        ObjectPool<LevelRet>.Release(ret);
    }

    /// <summary>The key bricks with their keys, the mover, then the start brick.</summary>
    public static List<BlockInfo> GetMap(LevelRet ret)
    {
        // Two blocks per key plus the mover and the start brick: 4 keys make 10.
        var list = new List<BlockInfo>(2 * ret.KeyPosSet.Count + 2);
        foreach (var key in ret.KeyPosSet)
        {
            list.Add(SavedBlock(EBlockType.Brick, CoreDefine.NormalBrickId, key.x, key.y, 0));
            list.Add(SavedBlock(EBlockType.BrickAttach, CoreDefine.TrekKeyAttachConfigId, key.x, key.y, 0));
        }
        list.Add(SavedBlock(EBlockType.BrickAttach, CoreDefine.TrekMoverConfigId, ret.StartPos.x, ret.StartPos.y, 0));
        list.Add(SavedBlock(EBlockType.Brick, CoreDefine.TrekStartConfigId, ret.StartPos.x, ret.StartPos.y, 0));
        return list;
    }

    /// <summary>A saved block of a new board, with its configuration's hit points.</summary>
    internal static BlockInfo SavedBlock(EBlockType type, int cfgId, int x, int y, int color) => new()
    {
        BlockType = (int)type,
        CfgId = cfgId,
        Hp = Math.Max(1, Config.ConfBlockEntity.Get(cfgId)?.HP ?? 1),
        PosX = x,
        PosY = y,
        Color = color,
    };

    /// <summary>
    /// Reports the handler's counters as ended by a restart and clears the stored flags. It changes
    /// neither the state machine nor the running state, so starting the next level is left to the
    /// caller.
    /// </summary>
    public void SetLevelFailed()
    {
        var state = ObjectPool<GameStateRet>.Get();
        Handler.GetState(state);
        TrekEventHandler.SendTrainEnd(state, TrainEnd.EndTypeEnum.EndTypeRestart);
        ObjectPool<GameStateRet>.Release(state);
        LevelController.OnLevelFailed();
    }

    /// <summary>
    /// Enters the state without checking the board; the handler's running state is not set here.
    /// </summary>
    public void ForceSetStates(ETrekState state) => ChangeState(state);

    internal void ChangeState(ETrekState state) => _fsm?.ChangeState(state);
}
