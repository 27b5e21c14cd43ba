using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.DataSender;
using Engine;
using Game.Basic.Ret;
using Game.Classic;
using Game.MorvikCore.Blocks;
using Store;

namespace Addons.PlayerReplaySystem.Runtime;

/// <summary>
/// Records how the classic game is played: per piece the think time before the pick-up and the drag time, every
/// attempt (failed drops included) and every placed piece of the round, kept in the save tree so that a round broken
/// off by closing the app goes on when the same game resumes. One record per game start and one per round go to the
/// sender. Whatever goes wrong in here is logged and never reaches the classic game.
/// </summary>
public sealed class PlayerReplaySystem : IPlayerReplaySystem
{
    public const string ClassicMode = "Classic";

    private IDataSender _sender = null!;
    private readonly IDataSender? _givenSender;
    private ReplaySystemData _data = null!;
    private EPlayState _playerState = EPlayState.None;

    /// <summary>A recorder that sends to the analytics service.</summary>
    public PlayerReplaySystem() { }

    /// <summary>A recorder that sends to <paramref name="sender"/> instead.</summary>
    public PlayerReplaySystem(IDataSender sender) => _givenSender = sender;

    public EPlayState PlayState => _playerState;

    /// <summary>The record being written (the save tree's, unless the tree had none).</summary>
    public ReplaySystemData Data => _data;

    public void Init()
    {
        try
        {
            LoadReplayData();
            _sender = _givenSender ?? new AnalyticDataSender();
            _playerState = EPlayState.None;
        }
        catch (Exception e) { Fault(nameof(Init), e); }
    }

    /// <summary>The save tree's record; a tree without one gets a fresh record that lives in memory only.</summary>
    private void LoadReplayData()
    {
        var data = StoreRoot.Inst?.ReplaySystemData;
        if (data == null)
        {
            data = new ReplaySystemData();
            data.Reset();
        }
        _data = data;
        if (Repair(data) is { } repaired)
            Debug.LogWarning(PlayerReplayDefine.LogTag + "the saved replay record had no " + repaired + "; repaired");
    }

    /// <summary>Fills what a damaged save left empty; the names of what was repaired, or null.</summary>
    internal static string? Repair(ReplaySystemData data)
    {
        List<string>? fixedParts = null;
        void Note(string part) => (fixedParts ??= new List<string>()).Add(part);
        data.GameId ??= string.Empty;
        data.GroupId ??= string.Empty;
        data.GameMode ??= string.Empty;
        if (data.FinishedMove == null)
        {
            data.FinishedMove = new List<MoveData>();
            Note(nameof(data.FinishedMove));
        }
        else if (data.FinishedMove.RemoveAll(static m => m == null) > 0) Note(nameof(data.FinishedMove) + " entry");
        if (data.CurMove == null)
        {
            data.CurMove = NewMove();
            Note(nameof(data.CurMove));
        }
        if (data.CurMove.MoveDetail == null)
        {
            data.CurMove.MoveDetail = new List<MoveDetailData>();
            Note(nameof(MoveData.MoveDetail));
        }
        else if (data.CurMove.MoveDetail.RemoveAll(static s => s == null) > 0) Note(nameof(MoveData.MoveDetail) + " entry");
        if (data.CurMove.CurStep == null)
        {
            data.CurMove.CurStep = NewStep();
            Note(nameof(MoveData.CurStep));
        }
        if (data.GenBlocks == null)
        {
            data.GenBlocks = EmptyGenBlocks();
            Note(nameof(data.GenBlocks));
        }
        return fixedParts == null ? null : string.Join(", ", fixedParts);
    }

    // ---- calls of the classic game ----

    public void OnGameStart(StartGameRet gameRet)
    {
        try
        {
            if (_data.HasRunningGame && _data.HasData)
            {
                SendRoundAction();
                _data.HasRunningGame = false;
            }
            CreateNewGameData(gameRet.GameId ?? string.Empty, gameRet.GroupId ?? string.Empty);
            CreateNewRoundData();
            SendNewGameAction();
            EnterThinkingMode();
        }
        catch (Exception e) { Fault(nameof(OnGameStart), e); }
    }

    /// <summary>The stored game goes on: time counts again only when it is the game being recorded.</summary>
    public void Resume(string startDataGameId)
    {
        try
        {
            if (startDataGameId != null && string.Equals(startDataGameId, _data.GameId, StringComparison.Ordinal)) EnterThinkingMode();
        }
        catch (Exception e) { Fault(nameof(Resume), e); }
    }

    public void OnGenBlocks(BlockSlot[] genBlocks, int genExpId, int genRoundId)
    {
        try
        {
            if (genBlocks == null) return;
            var ids = new int[genBlocks.Length];
            for (int i = 0; i < genBlocks.Length; i++) ids[i] = genBlocks[i]?.OriginalBlockId ?? BlockSlot.EmptyId;
            _data.GenBlocks = ids;
            _data.GenExpId = genExpId;
            _data.GenRoundId = genRoundId;
        }
        catch (Exception e) { Fault(nameof(OnGenBlocks), e); }
    }

    public void OnPlayerTryFill(int id)
    {
        try { EnterDraggingMode(id); }
        catch (Exception e) { Fault(nameof(OnPlayerTryFill), e); }
    }

    public void OnFillFailed(FillRet fillRet)
    {
        try
        {
            RecordStep(fillRet);
            EnterThinkingMode();
        }
        catch (Exception e) { Fault(nameof(OnFillFailed), e); }
    }

    public void OnFillDone(FillRet fillRet)
    {
        try
        {
            RecordStep(fillRet);
            RecordMove(fillRet);
            EnterThinkingMode();
        }
        catch (Exception e) { Fault(nameof(OnFillDone), e); }
    }

    public void OnRoundEnd()
    {
        try
        {
            if (_data.HasData) SendRoundAction();
            CreateNewRoundData();
        }
        catch (Exception e) { Fault(nameof(OnRoundEnd), e); }
    }

    public void OnGameEnd()
    {
        try
        {
            if (_data.HasRunningGame && _data.HasData)
            {
                SendRoundAction();
                _data.HasRunningGame = false;
            }
        }
        catch (Exception e) { Fault(nameof(OnGameEnd), e); }
        _playerState = EPlayState.None;
    }

    /// <summary>The recorded game is over for the recorder (nothing in the running game calls it).</summary>
    public void EndGame() => _data.HasRunningGame = false;

    /// <summary>The board was replaced as a whole (nothing in the running game calls it).</summary>
    public void OnBoardChange(StartGameRet startData)
    {
        try { SendBoardChangeAction(startData); }
        catch (Exception e) { Fault(nameof(OnBoardChange), e); }
    }

    /// <summary>Counts the frame's game time as thinking or dragging; allocates nothing.</summary>
    public void Tick()
    {
        if (_data == null) return;
        float dt = Time.deltaTime;
        switch (_playerState)
        {
            case EPlayState.Thinking:
                _data.TotalThinkTime += dt;
                _data.StepThinkTime += dt;
                break;
            case EPlayState.Dragging:
                _data.TotalDragTime += dt;
                _data.StepDragTime += dt;
                break;
        }
    }

    // ---- steps ----

    private void CreateNewGameData(string gameId, string groupId)
    {
        _data.GameId = gameId;
        _data.GameMode = ClassicMode;
        _data.GroupId = groupId;
        _data.CurSeqId = 0;
        _data.HasRunningGame = true;
    }

    private void CreateNewRoundData()
    {
        _data.GenBlocks = EmptyGenBlocks();
        if (_data.FinishedMove == null) _data.FinishedMove = new List<MoveData>();
        else _data.FinishedMove.Clear();
        _data.CurMove = NewMove();
        _data.TotalThinkTime = 0;
        _data.TotalDragTime = 0;
        _data.HasData = false;
    }

    private void SendNewGameAction() => _sender.Send(new NewGameAction
    {
        GameId = _data.GameId ?? string.Empty,
        GameMode = _data.GameMode ?? string.Empty,
        ReplaySystemVersion = PlayerReplayDefine.Version,
        GroupId = _data.GroupId ?? string.Empty,
    });

    private void EnterThinkingMode()
    {
        _playerState = EPlayState.Thinking;
        CurMove().CurStep!.ThinkTimeInDs = 0;
        _data.StepThinkTime = 0;
    }

    private void EnterDraggingMode(int id)
    {
        _playerState = EPlayState.Dragging;
        CurMove().CurStep!.Index = id;
        _data.StepDragTime = 0;
    }

    private void RecordStep(FillRet fillRet)
    {
        var move = CurMove();
        if (move.MoveDetail!.Count < PlayerReplayDefine.MaxStep)
        {
            var step = move.CurStep!;
            step.ThinkTimeInDs = ToDs(_data.StepThinkTime);
            step.DragTimeInDs = ToDs(_data.StepDragTime);
            step.MoveX = fillRet.RowCol.x;
            step.MoveY = fillRet.RowCol.y;
            move.MoveDetail.Add(step);
        }
        move.CurStep = NewStep();
    }

    private void RecordMove(FillRet fillRet)
    {
        var move = CurMove();
        move.SlotIndex = fillRet.SlotIndex;
        move.X = fillRet.RowCol.x;
        move.Y = fillRet.RowCol.y;
        move.TotalThinkTimeInDs = ToDs(_data.TotalThinkTime);
        move.TotalDragTimeInDs = ToDs(_data.TotalDragTime);
        move.AfterCombo = fillRet.ComboRet.Combo;
        move.AfterScore = fillRet.ScoreRet.NewScore;
        _data.TotalThinkTime = 0;
        _data.TotalDragTime = 0;
        (_data.FinishedMove ??= new List<MoveData>()).Add(move);
        _data.CurMove = NewMove();
        _data.HasData = true;
    }

    private void SendRoundAction()
    {
        _data.CurSeqId += 1;
        _sender.Send(new RoundAction
        {
            GameId = _data.GameId ?? string.Empty,
            SeqId = _data.CurSeqId,
            GenBlocks = _data.GenBlocks,
            GenExpId = _data.GenExpId,
            GenRoundId = _data.GenRoundId,
            Moves = _data.FinishedMove,
        });
    }

    private void SendBoardChangeAction(StartGameRet startData)
    {
        _data.CurSeqId += 1;
        var grid = new bool[PlayerReplayDefine.GridSize];
        if (startData.Board?.Bricks is { } bricks)
        {
            foreach (var brick in bricks.Values)
            {
                if (brick.PosX is < 0 or > 7 || brick.PosY is < 0 or > 7) continue;
                grid[Utils.PosUtils.PosToIndex(brick.PosX, brick.PosY, 8)] = true;
            }
        }
        _sender.Send(new BoardChangeAction { GameId = _data.GameId ?? string.Empty, SeqId = _data.CurSeqId, Score = startData.Score, Grid = grid });
    }

    /// <summary>The piece being worked on, made whole again when a damaged save left parts of it empty.</summary>
    private MoveData CurMove()
    {
        var move = _data.CurMove ??= NewMove();
        move.MoveDetail ??= new List<MoveDetailData>();
        move.CurStep ??= NewStep();
        return move;
    }

    /// <summary>Seconds as whole hundredths, truncated toward zero.</summary>
    public static int ToDs(float seconds) => (int)(seconds * 100f);

    private static int[] EmptyGenBlocks() => [BlockSlot.EmptyId, BlockSlot.EmptyId, BlockSlot.EmptyId];

    private static MoveData NewMove()
    {
        var move = new MoveData();
        move.Reset();
        return move;
    }

    private static MoveDetailData NewStep()
    {
        var step = new MoveDetailData();
        step.Reset();
        return step;
    }

    private static void Fault(string operation, Exception e) =>
        Debug.LogError(PlayerReplayDefine.LogTag + operation + " failed: " + e.Message);
}
