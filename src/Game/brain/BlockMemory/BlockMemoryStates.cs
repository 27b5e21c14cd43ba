/*
 * Runs one level of the Memory game as a state machine, from its start to the result page. A level
 * passes LevelStart, then RoundStart, Idle and RoundEnd for each round, and RoundEnd either loops
 * back to RoundStart or goes on to LevelEnd. The states keep only their own timers and flags; the
 * facts of the level live in the controller's game data, whose GameState, changed in Idle or
 * RoundEnd, decides the branch. The states drive the view through the controller and raise
 * GameDataDirty there when the data has moved on.
 */
using Analytics;
using Brain;
using Brain.Result;
using Engine;
using Game.Basic.View.Anim;
using Gen.Analytics;
using Presentation;
using QV.Taptic;
using Services;
using Util.FSM;
using Utils;

namespace Game.BlockMemory.State;

public enum EBlockMemoryState
{
    LevelStart = 0,
    RoundStart = 1,
    Idle = 2,
    RoundEnd = 3,
    LevelEnd = 4,
}

/// <summary>Base of the Memory states: the machine's hooks as four operations, over the controller.</summary>
public abstract class BlockMemoryState : HookedState<BlockMemoryController, EBlockMemoryState>
{
    protected BlockMemoryGameData Data => Host.GetData();
}

/// <summary>The level begins: the game is being played from now on.</summary>
public sealed class StateLevelStart : BlockMemoryState
{
    protected override void OnEnter()
    {
        Data.GameState = EBlockMemoryGameState.Playing;
        ChangeState(EBlockMemoryState.RoundStart);
    }

    protected override void OnExit() => Host.GameDataDirty = true;
}

/// <summary>
/// A round's board: the saved round again when the game was left in it, otherwise the next round from the
/// generator. A round whose tap was taken but not judged yet (the game was saved in the frame of the tap) is judged.
/// </summary>
public sealed class StateRoundStart : BlockMemoryState
{
    protected override void OnEnter()
    {
        var data = Data;
        // With no saved board and the last round already dealt, RoundEnd settles the level: at
        // round 10 of 10 with GameState still Playing it records the win, and no eleventh round is
        // generated.
        if (!data.HasValidRoundSave() && data.RoundNum >= data.TotalRound)
        {
            ChangeState(EBlockMemoryState.RoundEnd);
            return;
        }
        // The handler's call comes before the view's because the view reads what it left in this
        // pooled object. Nothing may hold on to the object after its release below.
        var ret = ObjectPool<StartRoundRet>.Get();
        if (data.HasValidRoundSave())
        {
            Host.Handler.RecoverRound(ret);
            Host.View.RecoverRound(ret);
        }
        else
        {
            Host.Handler.StartNewRound(ret);
            Host.View.StartNewRound(ret);
        }
        ObjectPool<StartRoundRet>.Release(ret);
        Host.View.UpdateTopInfo(data.LevelNum, data.RoundNum, data.TotalRound);
        // Idle is entered at once, even while the view still shows the slogan; early taps cannot
        // come because the view keeps a new round's blocks inactive until the slogan is over.
        ChangeState(EBlockMemoryState.Idle);
    }

    protected override void OnExit() => Host.GameDataDirty = true;
}

/// <summary>Waits for one tap: the first tapped block in the view's order is judged, the rest of the round's taps are dropped.</summary>
public sealed class StateIdle : BlockMemoryState
{
    /// <summary>
    /// Lowered after the first judged tap, so a tick that still reaches this state cannot judge a
    /// second one.
    /// </summary>
    private bool _waitingAction;

    protected override void OnEnter() => _waitingAction = true;

    protected override void OnExit() => Host.GameDataDirty = true;

    protected override void OnTick()
    {
        if (!_waitingAction) return;
        var blocks = Host.View.CurBlocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            if (!blocks[i].Clicked) continue;
            OnBlockClick(blocks[i]);
            _waitingAction = false;
            return;
        }
    }

    private void OnBlockClick(IClickableBlock block)
    {
        block.Clicked = false;
        block.LightBlock();
        Feedback.Haptic(TapticType.Medium);
        Feedback.Sound(SoundIndex.ClickMemory);
        var data = Data;
        var info = block.SelfInfo;
        // Asked before the tap is recorded below; the other way round, a new block would already
        // count as tapped. A repeated id fails the level, a new one leaves GameState at Playing.
        if (data.IsBlockClicked(info.Id))
        {
            data.GameState = EBlockMemoryGameState.Failed;
            Host.View.ShowHint(false, block.GetCenter());
        }
        else
        {
            Host.View.ShowHint(true, block.GetCenter());
            Host.View.PetOnRightClick();
        }
        data.AddClickedBlock(info);
        ChangeState(EBlockMemoryState.RoundEnd);
    }
}

/// <summary>The round is over: its board is emptied; a won or lost level is reported; then a pause before what comes next.</summary>
public sealed class StateRoundEnd : BlockMemoryState
{
    public const float DefaultWaitingTime = 1.5f;
    public const float FinishWaitingTime = 0.5f;

    private bool _waitingEffect;
    private float _waitingTime;

    public float WaitingTime => _waitingTime;

    protected override void OnEnter()
    {
        var data = Data;
        data.BoardBlockList.Clear();
        float wait = DefaultWaitingTime;
        if (data.GameState == EBlockMemoryGameState.Success)
        {
            OnGameSuccess();
            wait = FinishWaitingTime;
        }
        else if (data.GameState != EBlockMemoryGameState.Playing)
        {
            // Any value other than Success or Playing is handled as a loss.
            OnGameFailed();
            wait = FinishWaitingTime;
        }
        else if (data.RoundNum >= data.TotalRound)
        {
            // Idle leaves GameState at Playing after a right tap, so winning the last round is
            // recognised only here, by the round count.
            data.GameState = EBlockMemoryGameState.Success;
            OnGameSuccess();
            wait = FinishWaitingTime;
        }
        _waitingEffect = true;
        // Entered at time 20, a level that goes on leaves at 21.5 and a decided one at 20.5;
        // LevelEnd then adds its own 1.5 seconds before the result page.
        _waitingTime = Time.time + wait;
        // Marked on entry, unlike in the other states, so the emptied board and the verdict need
        // not wait for the pause to end.
        Host.GameDataDirty = true;
    }

    protected override void OnTick()
    {
        if (!_waitingEffect || Time.time < _waitingTime) return;
        _waitingEffect = false;
        if (Data.GameState != EBlockMemoryGameState.Playing)
        {
            ChangeState(EBlockMemoryState.LevelEnd);
            return;
        }
        // The blocks stay on screen through the pause and go only now; for a decided level
        // LevelEnd removes them after its own wait.
        Host.View.ClearBlocks();
        ChangeState(EBlockMemoryState.RoundStart);
    }

    private void OnGameSuccess()
    {
        var data = Data;
        Host.LevelHandler.FinishedLevelCount++;
        BlockMemoryEventHelper.SendGameEnd(data, TrainEnd.EndTypeEnum.EndTypeWin);
        if (data.LevelNum == BlockMemoryDefine.MaxLevelNum) BrainTrainingHandler.FinishGroup(EBrainTrainingType.Memory);
        else BrainTrainingHandler.FinishLevel(EBrainTrainingType.Memory);
        Host.UpdateDailyData = true;
        Host.View.SetPetEndAnim(true);
        Host.View.ShowFinishEffect(true);
    }

    private void OnGameFailed()
    {
        BlockMemoryEventHelper.SendGameEnd(Data, TrainEnd.EndTypeEnum.EndTypeLose);
        Host.View.SetPetEndAnim(false);
        Host.View.ShowFinishEffect(false);
    }
}

/// <summary>The level's end: its effect, then the result page with the level's taps.</summary>
public sealed class StateLevelEnd : BlockMemoryState
{
    public const float FinishAnimTime = 1.5f;

    private bool _waitingAnim;
    private float _waitingEndTime;

    protected override void OnEnter()
    {
        _waitingAnim = true;
        _waitingEndTime = Time.time + FinishAnimTime;
        var state = Data.GameState;
        if (state == EBlockMemoryGameState.Success) Host.View.PlayFinishEffect();
        else if (state == EBlockMemoryGameState.Failed) Host.View.PlayFailedEffect();
    }

    protected override void OnExit() => Host.GameDataDirty = true;

    protected override void OnTick()
    {
        if (!_waitingAnim || Time.time <= _waitingEndTime) return;
        _waitingAnim = false;
        Host.View.ClearBlocks();
        var data = Data;
        if (data.GameState == EBlockMemoryGameState.Failed) ShowResult(false);
        else if (data.GameState == EBlockMemoryGameState.Success) ShowResult(true);
    }

    /// <summary>
    /// A loss gives Failed with only the restart callback, a win below MaxLevelNum gives Success
    /// with only the next-level callback, and a win at MaxLevelNum gives Finish with neither.
    /// </summary>
    private void ShowResult(bool success)
    {
        var data = Data;
        bool last = data.LevelNum == BlockMemoryDefine.MaxLevelNum;
        Host.UILogic.OpenResult(new BlockMemoryResultArg
        {
            EndType = !success ? EEndType.Failed : last ? EEndType.Finish : EEndType.Success,
            ModeType = EBrainTrainingType.Memory,
            LevelIndex = data.LevelNum,
            OnNextLevelClick = success && !last ? NextLevel : null,
            OnRestartBtnClick = success ? null : Restart,
            ClickedBlockList = data.ClickedBlockList,
            TotalBlock = data.RoundBlockNumsList.Count,
        });
    }

    private void NextLevel()
    {
        Host.EnterGame(TrainStart.SourceEnum.SourceTrainEndingScr);
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, ScrShow.SourceEnum.SourceTrainEndingScr);
    }

    private void Restart()
    {
        Host.RestartGame(TrainStart.SourceEnum.SourceTrainEndingScr);
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, ScrShow.SourceEnum.SourceTrainEndingScr);
    }
}
