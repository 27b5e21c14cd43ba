using Data;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.Generators;
using Game.Basic.FirstRound;
using Game.Basic.Ret;
using Game.Classic.Analytics;
using Game.Classic.State;
using Game.Classic.View;
using Store;
using Util.FSM;
using Utils;
using Gen.Analytics;

namespace Game.Classic;

/// <summary>
/// One visit to the classic play page: wires the handler to the page's view, the analytics sender, the replay
/// recorder and the tutorial runner, owns the classic state machine and decides how a game begins.
/// </summary>
public sealed class GameController
{
    /// <summary>The guide id of the first-game tutorial.</summary>
    public const int FirstGameGuide = 10000;

    private FsmMachine<GameController, EGameState> _sm = null!;
    public GameHandler Handler = null!;
    public GameEventHandler EventHandler = null!;
    public IGameView View = null!;
    public IPlayPage GameUI = null!;
    public DebugTools.DebugHandler DebugHandler = null!;
    public IPlayerReplaySystem Replay = null!;
    public UI.FirstGameGuideRunner? GuideRunner;
    public FirstRoundHandler FirstRoundHandler = null!;

    public readonly PlayDataManager PlayData;
    public readonly FirstRoundDataManager FirstRoundData;
    public readonly ClassicServices Services;

    public GameController(PlayDataManager playData, FirstRoundDataManager firstRoundData, ClassicServices services)
    {
        PlayData = playData;
        FirstRoundData = firstRoundData;
        Services = services;
    }

    /// <summary>The running state's id, or null when the machine is stopped.</summary>
    public EGameState? CurrentState => _sm?.Current?.Type;

    internal FsmMachine<GameController, EGameState> Machine => _sm;

    public void Init(GameHandler handler, IPlayPage page)
    {
        FirstRoundHandler = new FirstRoundHandler(FirstRoundData);
        EventHandler = new GameEventHandler(PlayData, Services);
        Handler = handler;
        GameUI = page;
        View = page.GetGameView();
        DebugHandler = new DebugTools.DebugHandler(handler, View, this);
        Replay = Services.CreateReplay();
        Replay.Init();
        View.PetController?.OnEnterPage();
        _sm = new FsmMachine<GameController, EGameState>(this);
        _sm.AddState(EGameState.Idle, new StateIdle());
        _sm.AddState(EGameState.RoundStart, new StateRoundStart());
        _sm.AddState(EGameState.RoundStartFirstRound, new StateRoundStartFirstRound());
        _sm.AddState(EGameState.RoundEnd, new StateRoundEnd());
        _sm.AddState(EGameState.Failure, new StateFailure());
        _sm.AddState(EGameState.Revival, new StateRevival());
        _sm.AddState(EGameState.Guide, new StateGuide());
    }

    /// <summary>The first-game tutorial while it may run, otherwise a resumed or new game.</summary>
    public void EnterGame(string source)
    {
        if (Services.Guides.IsGuideRunnable(UI.EGuideType.FirstGameGuide, false))
        {
            GuideRunner = new UI.FirstGameGuideRunner(this);
            Services.Guides.EnterGuide(UI.EGuideType.FirstGameGuide, GuideRunner);
            return;
        }
        StartGame(source, false);
    }

    /// <summary>Starts a new game or resumes the saved one; a forced start always begins a new game.</summary>
    public void StartGame(string source, bool forceRestart)
    {
        GeneratorFactory.ResetCache();
        var firstRound = new FirstRoundRet();
        var startRet = new StartGameRet();
        var record = PlayData.InGame;

        bool needRestart, needEndGame;
        if (forceRestart)
        {
            needRestart = true;
            needEndGame = record.GameStatus == GameDataDefine.GameStatusPlaying;
        }
        else
        {
            needRestart = record.GameStatus != GameDataDefine.GameStatusPlaying;
            needEndGame = false;
        }

        if (needEndGame)
        {
            PlayData.AddFinishedCount();
            EventHandler.EndLastGame(record, RoundEnd.RoundResultEnum.RoundResultFail, GameEnd.EndTypeEnum.EndTypeRestart);
            Replay.OnGameEnd();
        }
        else if (record.GameStatus == GameDataDefine.GameStatusGameOver)
        {
            // The game ended on the board, but the save was taken before the game-over bookkeeping ran.
            PlayData.AddFinishedCount();
            EventHandler.EndLastGameOver(record);
            Replay.OnGameEnd();
        }

        if (needRestart)
        {
            BeginRecord(record);
            record.Score.StartBestScore = record.StartBestScore;
            FirstRoundHandler.LoadFirstRoundData(firstRound);
        }
        else
        {
            Replay.Resume(record.GameId ?? string.Empty);
        }

        Handler.Load(record);
        if (firstRound.HasData)
        {
            Handler.SetBoard(firstRound.Chess);
            Handler.SetSlots(firstRound.Slots);
        }
        Handler.ResetComboState();
        Handler.GetGameRet(startRet);
        View.Init(startRet);

        if (needRestart)
        {
            Services.StainInitBoard();
            EventHandler.SendNewGameStart(source, startRet, firstRound.Id);
            Replay.OnGameStart(startRet);
        }
        GameUI.EnableTopButton(true);

        if (firstRound.HasData) _sm.ChangeState(EGameState.RoundStartFirstRound);
        else FindNextState(true);
    }

    /// <summary>Starts the first-game tutorial on a fresh record; the recorder hears of the game when it ends.</summary>
    public void StartGuide()
    {
        var record = PlayData.InGame;
        BeginRecord(record);
        Handler.Load(record);
        var startRet = new StartGameRet();
        Handler.GetGameRet(startRet);
        View.Init(startRet);
        _sm.ChangeState(EGameState.Guide);
        EventHandler.SendNewGameStart(NewGameStart.SourceEnum.SourceFirstHomeScr.Value!, startRet, "-1");
    }

    private void BeginRecord(BasicPlayStore record)
    {
        record.Reset();
        record.GameId = Guid.NewGuid().ToString("D");
        record.GameStatus = GameDataDefine.GameStatusPlaying;
        record.StartTime = Clock.Now.TimestampMs();
        record.StartBestScore = PlayData.GetBestScore();
    }

    /// <summary>The next state after a start, a deal or a placement.</summary>
    public void FindNextState(bool isFromStartGame)
    {
        var ret = ObjectPool<GameStatusRet>.Get();
        Handler.CheckGameState(ret);
        if (ret.Status == GameDataDefine.GameStatusGameOver)
        {
            _sm.ChangeState(EGameState.RoundEnd, ERoundEndEnterReason.GameOver);
        }
        else if (!ret.EmptySlot)
        {
            _sm.ChangeState(EGameState.Idle);
        }
        else if (isFromStartGame)
        {
            _sm.ChangeState(EGameState.RoundStart);
        }
        else
        {
            _sm.ChangeState(EGameState.RoundEnd, ERoundEndEnterReason.EmptySlot);
        }
        ObjectPool<GameStatusRet>.Release(ret);
    }

    /// <summary>Ends the game from a deal that gave no piece: round end with "fail", then game over.</summary>
    public void EndGameWithoutPieces()
    {
        Handler.SetGameOver();
        _sm.ChangeState(EGameState.RoundEnd, ERoundEndEnterReason.GameOver);
    }

    public void Tick()
    {
        _sm.Tick();
        Handler.Tick();
        View.Tick();
        Replay.Tick();
    }

    /// <summary>Copies the game into the running-game record (the store file is written by pause and quit).</summary>
    public void SaveGame() => Handler.SaveGame(PlayData.InGame);

    /// <summary>
    /// Ends this visit: the machine stops and the view is told. A first-game tutorial still running is broken off at
    /// once, so it does not hold the guide manager against the other guides, and runs again on the next visit.
    /// </summary>
    public void Clear()
    {
        if (GuideRunner is { State: UI.ERunnerState.Running }) Services.Guides.BreakGuide(GuideRunner);
        GuideRunner = null;
        _sm.Clear();
        View.OnExitGame();
    }

    public void OnInterrupt() => Handler.OnInterrupt();

    public void DebugSetFailure() => _sm.ChangeState(EGameState.RoundEnd, ERoundEndEnterReason.GameOver);
}
