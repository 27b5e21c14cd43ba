using Analytics;
using Brain;
using Brain.Result;
using Engine;
using Game.Jigsaw.Ret;
using Game.Jigsaw.State;
using Gen.Analytics;
using Services;
using Store;
using UI;
using Util.FSM;
using Utils;

namespace Game.Jigsaw;

/// <summary>The Attention group of the daily training: plays, ticks and refreshes the Jigsaw game.</summary>
public sealed class JigsawModule : IBrainGameModule
{
    private JigsawDataManager _jigsawDataMgr = null!;
    private JigsawGameController? _controller;
    private bool _isRunning;

    public JigsawGameController? Controller => _controller;
    public bool IsRunning => _isRunning;
    public JigsawDataManager Data => _jigsawDataMgr;

    public void Init() => Init(Logic.GameManager.Instance?.DataMgr?.JigsawDataMgr ?? Bound());

    public void Init(JigsawDataManager data) => _jigsawDataMgr = data;

    private static JigsawDataManager Bound()
    {
        var mgr = new JigsawDataManager();
        mgr.Init();
        return mgr;
    }

    public void Play(long dayId)
    {
        _jigsawDataMgr.CheckDailyData(dayId);
        var ui = Logic.GameManager.Instance?.UIMgr;
        if (ui == null) return;
        // The page and the controller are made behind the curtain a step a frame (the page's staged set-up), or at
        // the latest when the page opens: the click frame only starts the curtain.
        ui.ChangeScene(UIType.JigsawPlayPage, null, this);
    }

    /// <summary>The controller over a page; made once, so the manifest is read once a run.</summary>
    public JigsawGameController CreateController(IJigsawPage page)
    {
        if (_controller != null) return _controller;
        _controller = new JigsawGameController(_jigsawDataMgr);
        _controller.Create(page);
        return _controller;
    }

    public void OnUpdate()
    {
        if (_isRunning) _controller?.Tick();
    }

    public void RefreshLevel(long dayId)
    {
        if (_isRunning) return;
        var inGame = _jigsawDataMgr.GetInGameStore();
        if (inGame.GameStatus == JigsawGameStatus.GameStatusPlaying) JigsawEventHandler.SendLastDayGameEvent(inGame);
        _jigsawDataMgr.CheckDailyData(dayId);
    }

    public void GetLevelInfo(LevelGroupRet ret)
    {
        int done = _jigsawDataMgr.GetFinishedLevelCount();
        ret.FinishedLevelCount = Math.Min(done, JigsawDefine.LevelCount);
        ret.TotalLevelCount = JigsawDefine.LevelCount;
        ret.NextLevel.HasNextLevel = done < JigsawDefine.LevelCount;
    }

    /// <summary>The page opened: the saved game resumes or a level starts, or the first visit's tutorial runs.</summary>
    public void EnterGame()
    {
        if (_controller == null) return;
        _isRunning = true;
        if (_jigsawDataMgr.GetGuideState())
            _controller.StartGame(false, TrainStart.SourceEnum.SourceTrainScr, JigsawGameController.ScrTrainScr);
        else _controller.StartGuide();
    }

    /// <summary>The tutorial again from the settings dialog (<paramref name="isFirst"/> false: the game is saved first).</summary>
    public void EnterGuide(bool isFirst)
    {
        if (_controller == null) return;
        if (!isFirst)
        {
            _controller.SaveGame();
            _controller.Clear();
        }
        _controller.StartGuide();
    }

    public void EnterGameFromGuide()
    {
        if (_controller == null) return;
        _controller.Clear();
        _controller.StartGame(false, TrainStart.SourceEnum.SourceTrainTutorial, JigsawGameController.ScrTrainMainScr);
    }

    public void ExitGame()
    {
        if (_controller == null) return;
        _controller.SaveGame();
        _controller.Exit();
        _isRunning = false;
    }

    public void SaveGame() => _controller?.SaveGame();

    public void RemakeGame()
    {
        if (_controller == null) return;
        _controller.RemakeGame();
        _controller.SaveGame();
    }

    public void RestartGame() => _controller?.RestartGame();

    public void OnRestartOver()
    {
        if (_controller == null) return;
        _controller.Clear();
        _controller.StartGame(true, TrainStart.SourceEnum.SourceTrainMainScr, JigsawGameController.ScrTrainSettingDlg);
    }

    public void DebugSuccess() => _controller?.DebugSuccess();
}

/// <summary>
/// Owns the Jigsaw game while its page is open: the state machine, the model, the map pools, the view and the page;
/// starts, resumes, restarts and ends games and runs the tutorial.
/// </summary>
public sealed class JigsawGameController
{
    public static readonly ScrShow.SourceEnum ScrTrainScr = ScrShow.SourceEnum.SourceTrainScr;
    public static readonly ScrShow.SourceEnum ScrTrainMainScr = ScrShow.SourceEnum.SourceTrainMainScr;
    public static readonly ScrShow.SourceEnum ScrTrainEndingScr = ScrShow.SourceEnum.SourceTrainEndingScr;
    public static readonly ScrShow.SourceEnum ScrTrainSettingDlg = ScrShow.SourceEnum.SourceTrainSettingDlg;

    private FsmMachine<JigsawGameController, EJigsawState> _sm = null!;
    private readonly JigsawDataManager _data;

    public JigsawGameHandler Handler { get; private set; } = null!;
    public JigsawConfigHandler ConfigHandler { get; private set; } = null!;
    public IJigsawView View { get; private set; } = null!;
    public IJigsawPage GameUI { get; private set; } = null!;
    public JigsawDataManager Data => _data;
    public EJigsawState? CurrentState => _sm?.Current?.Type;
    /// <summary>Frame time given to the model's play clock; tests step it.</summary>
    internal Func<float> DeltaTime = static () => Time.deltaTime;

    public JigsawGameController(JigsawDataManager data) => _data = data;

    public void Create(IJigsawPage ui) => Create(ui, null);

    /// <summary>Builds the model, takes the view from the page, and reads the manifest (through <paramref name="configHandler"/> when given).</summary>
    public void Create(IJigsawPage ui, JigsawConfigHandler? configHandler)
    {
        Handler = new JigsawGameHandler(_data);
        GameUI = ui;
        View = ui.GetGameView();
        CreateStateMachine();
        ConfigHandler = configHandler ?? new JigsawConfigHandler();
        ConfigHandler.LoadJigsawManifest(_data.GetMapList());
    }

    public void CreateStateMachine()
    {
        _sm = new FsmMachine<JigsawGameController, EJigsawState>(this);
        _sm.AddState(EJigsawState.Idle, new StateIdle());
        _sm.AddState(EJigsawState.Success, new StateSuccess());
        _sm.AddState(EJigsawState.Guide, new StateGuide());
        _sm.AddState(EJigsawState.ShowTip, new StateShowTip());
    }

    public void Tick()
    {
        _sm.Tick();
        Handler.Tick(DeltaTime());
        View.Tick();
    }

    public void Clear()
    {
        Handler.Clear();
        View.Clear();
    }

    public void StartGame(bool forceRestart, TrainStart.SourceEnum startSource, ScrShow.SourceEnum scrSource)
    {
        var record = _data.GetInGameStore();
        var played = _data.GetMapList();
        int level = Handler.GetCurrentLevel();
        ConfigHandler.CheckMapIsAllPlayed(level, played);
        bool newGame = forceRestart || record.GameStatus != JigsawGameStatus.GameStatusPlaying;
        if (newGame)
        {
            record.Reset();
            record.GameId = Guid.NewGuid().ToString();
            record.LevelId = level;
            record.GameStatus = JigsawGameStatus.GameStatusPlaying;
        }
        int mapId = record.MapId;
        var config = ConfigHandler.GetJigsawConfig(played, level, newGame, ref mapId, out bool found);
        record.MapId = mapId;
        if (!newGame && !found)
        {
            // The saved map is gone: its placements and colours mean nothing on another map, so a new game starts.
            Debug.LogWarning(JigsawDefine.LogTag + $"the saved game's map {mapId} cannot be loaded; a new game starts");
            StartGame(true, startSource, scrSource);
            return;
        }
        var ret = ObjectPool<JigsawStartGameRet>.Get();
        Handler.Load(record, config, ret);
        View.Init(ret, newGame);
        GameUI.InitUI(level, ret.CorrectCount, ret.TargetCount);
        if (scrSource.Value != ScrTrainMainScr.Value) AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, scrSource);
        if (newGame) JigsawEventHandler.SendTrainStartEvent(ret, startSource);
        ObjectPool<JigsawStartGameRet>.Release(ret);
        _sm.ChangeState(newGame ? EJigsawState.ShowTip : EJigsawState.Idle);
    }

    public void StartNextGame()
    {
        Clear();
        StartGame(true, TrainStart.SourceEnum.SourceTrainEndingScr, ScrTrainEndingScr);
    }

    public void RestartGame()
    {
        var end = ObjectPool<JigsawTrainEndRet>.Get();
        Handler.GetTrainEndRet(end);
        JigsawEventHandler.SendTrainEndEvent(end, TrainEnd.EndTypeEnum.EndTypeRestart);
        ObjectPool<JigsawTrainEndRet>.Release(end);
        _data.GetInGameStore().Reset();
    }

    public void Exit()
    {
        _sm.Stop();
        Clear();
    }

    /// <summary>Copies the game into the save tree; never while the tutorial runs, so an interrupted game survives a replay.</summary>
    public void SaveGame()
    {
        if (CurrentState is EJigsawState.Guide or null) return;
        if (Handler.GameData.GameId == null) return;
        Handler.SaveGame();
    }

    public void RemakeGame()
    {
        var back = Handler.RemakeGame();
        View.RemakeGame(back);
    }

    public void StartGuide()
    {
        var ret = ObjectPool<JigsawStartGameRet>.Get();
        Handler.LoadGuide(ret);
        View.Init(ret, false);
        ObjectPool<JigsawStartGameRet>.Release(ret);
        _sm.ChangeState(EJigsawState.Guide);
    }

    public void DebugSuccess() => _sm.ChangeState(EJigsawState.Success);
}
