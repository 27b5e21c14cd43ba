/*
 * Drives a Trek level as a state machine hosted by TrekGameController. The tip leads to a deal,
 * the deal to the player's turn, and empty slots lead through RoundEnd to the next deal; after a
 * deal or a drop, the Handler's RunningState can end the level instead. Both end states wait a
 * moment and then open the result page, whose callbacks restart, continue or go home. The guide
 * state runs the tutorial apart from this loop and is left by starting the real game. The Handler
 * decides the outcome, and the states pass its records to the View.
 */
using Analytics;
using Brain;
using Gen.Analytics;
using Brain.Result;
using Engine;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.Trek.Ret;
using Locale;
using Presentation;
using Services;
using Util.FSM;
using Utils;
using TrekFillRet = Game.Trek.Ret.FillRet;

namespace Game.Trek.State;

public enum ETrekState
{
    Idle = 0,
    Failure = 1,
    RoundStart = 2,
    RoundEnd = 3,
    Success = 4,
    Guide = 5,
    Tips = 6,
}

/// <summary>Base of the Trek states: the machine's hooks as four operations.</summary>
public abstract class TrekState : HookedState<TrekGameController, ETrekState>
{
    public const string ScreenTrainMain = "train_main_scr";
    public const string SourceTrainEnding = "train_ending_scr";

    protected void Buttons(bool on) => Host.GameUI.EnableAllButton(on);

    /// <summary>The level info of today's Logic group.</summary>
    protected LevelGroupRet LevelInfo()
    {
        var ret = new LevelGroupRet();
        Host.LevelController.GetLevelInfo(ret);
        return ret;
    }

    /// <summary>
    /// Fills a pooled record from the Handler, which still holds the level that has just ended, and
    /// gives it back after the event is sent.
    /// </summary>
    protected void SendEnd(TrainEnd.EndTypeEnum endType)
    {
        var state = ObjectPool<GameStateRet>.Get();
        Host.Handler.GetState(state);
        TrekEventHandler.SendTrainEnd(state, endType);
        ObjectPool<GameStateRet>.Release(state);
    }

    protected void GoHome() => Host.GameUI.GoHome(SourceTrainEnding);
}

/// <summary>The opening tip; the pieces come 2 seconds after it starts.</summary>
public sealed class TipsState : TrekState
{
    public const float TipSeconds = 2.0f;
    private float _time;

    protected override void OnEnter()
    {
        _time = 0f;
        Host.GameUI.ShowTips();
        Buttons(false);
    }

    protected override void OnTick()
    {
        _time += Time.deltaTime;
        // The comparison is strict and time adds up per tick: with ticks of 0.5 s the deal starts
        // on the fifth, at 2.5 s.
        if (_time > TipSeconds) ChangeState(ETrekState.RoundStart);
    }

    /// <summary>
    /// The buttons come back on exit rather than on the timer, so they also return when something
    /// else ends the tip early.
    /// </summary>
    protected override void OnExit() => Buttons(true);
}

/// <summary>A deal: a new round, its pieces from a worker, dealt once the board's entrance has played.</summary>
public sealed class StateRoundStart : TrekState
{
    private GenTask? _task;

    /// <summary>
    /// Each entry counts one round and starts one generation task; OnTick collects the result.
    /// </summary>
    protected override void OnEnter()
    {
        Host.Handler.AddRound();
        _task = Host.Handler.StartGenBlockTask();
    }

    protected override void OnTick()
    {
        // Two waits end here in either order, the worker's task and the board's entrance
        // animation. Until both are over the tick does nothing, so the main thread is not blocked.
        if (_task == null || !_task.IsComplete || Host.View.IsEnterGameAnimPlaying()) return;
        var result = _task.GetResult();
        // Cleared as soon as the result is taken, so a later tick cannot deal the same pieces
        // twice.
        _task = null;
        var ret = ObjectPool<SetSlotsRet>.Get();
        Host.Handler.SetSlots(result!, ret);
        Host.View.SetSlots(ret);
        ObjectPool<SetSlotsRet>.Release(ret);
        // Has to follow SetSlots, since the state is to be judged with the new pieces in place; a
        // deal can therefore end the level before the player moves.
        Host.Handler.UpdateRunningState();
        var state = Host.Handler.RunningState;
        // Success is tested first because the next test treats whatever lies above Running as a
        // failure. If the slots are empty although the level runs on, RoundEnd leads to another
        // deal.
        if (state == ERunningState.Success) ChangeState(ETrekState.Success);
        else if (state > ERunningState.Running) ChangeState(ETrekState.Failure);
        else if (Host.Handler.IsSlotEmpty()) ChangeState(ETrekState.RoundEnd);
        else ChangeState(ETrekState.Idle);
    }

    /// <summary>A deal still running when the state is left is dropped with it.</summary>
    protected override void OnExit() => _task = null;
}

/// <summary>
/// A pass-through between two deals: entering it moves straight on to RoundStart, so it needs no
/// tick and holds no data.
/// </summary>
public sealed class StateRoundEnd : TrekState
{
    protected override void OnEnter() => ChangeState(ETrekState.RoundStart);
}

/// <summary>The player's turn: drags show where a piece would land, a drop on the board places it.</summary>
public sealed class StateIdle : TrekState
{
    private Dictionary<int, EDragStatus> _lastDragStatus = null!;
    /// <summary>
    /// Together with _showingPos, remembers which slot and cell the current hint belongs to; -1
    /// stands for no slot and forces the next hint to be worked out.
    /// </summary>
    private int _showingSlotId = -1;
    private Vector2Int _showingPos;

    protected override void OnInit() => _lastDragStatus = new Dictionary<int, EDragStatus>(3);

    protected override void OnEnter()
    {
        _showingSlotId = -1;
        Host.View.EnableDrag();
    }

    protected override void OnExit() => Host.View.DisableDrag();

    protected override void OnTick()
    {
        // Counts play time in whole milliseconds and only in this state, so tips, deals and
        // endings do not add to it. The fraction is cut off: a frame of 0.0167 s adds 16.
        Host.Handler.AddCostTime((int)(Time.deltaTime * 1000f));
        var slots = Host.View.GetSlots();
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            var status = slot.DragStatus;
            switch (status)
            {
                case EDragStatus.EnterDrag:
                    UpdateDragStatus(slot);
                    slot.SetWaitDrag();
                    break;
                case EDragStatus.Dragging:
                    UpdateDragStatus(slot);
                    break;
                case EDragStatus.Fill:
                    TryFill(slot);
                    // When the drop changed the state, the loop must end at once, as the remaining
                    // slots would otherwise be handled by a state that has already been left.
                    if (CheckState()) return;
                    break;
                case EDragStatus.Fail:
                    Host.View.OnDragEnd(slot.id);
                    Host.View.BackToZone(slot.id);
                    break;
            }
            _lastDragStatus[slot.id] = status;
        }
    }

    /// <summary>
    /// Works out a hint only when the slot or the cell has changed. The old hint is cleared before
    /// the new one is tested and drawn, and the record returns to the pool after the view has read
    /// it.
    /// </summary>
    private void UpdateDragStatus(ISlotView slot)
    {
        var cell = Host.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        if (slot.id == _showingSlotId && cell == _showingPos) return;
        _showingSlotId = slot.id;
        _showingPos = cell;
        Host.View.ClearDragHint(slot.id);
        var ret = ObjectPool<TestFillRet>.Get();
        Host.Handler.TestFillToBoard(slot.id, cell.x, cell.y, ret);
        Host.View.ShowDragHint(slot.id, cell, ret);
        ObjectPool<TestFillRet>.Release(ret);
    }

    /// <summary>
    /// Forgets the shown hint, because a drop can change the board and the next drag has to be
    /// tested afresh. Unlike the tutorial's version, it lets the Handler judge each cell.
    /// </summary>
    private void TryFill(ISlotView slot)
    {
        _showingSlotId = -1;
        var cell = Host.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        var ret = ObjectPool<TrekFillRet>.Get();
        Host.Handler.FillToBoard(slot.id, cell.x, cell.y, ret);
        Host.View.OnFill(slot.id, slot.GetAnchorPos(), ret, Host.Handler);
        ObjectPool<TrekFillRet>.Release(ret);
    }

    /// <summary>True when the level ended or the round is over.</summary>
    private bool CheckState()
    {
        var state = Host.Handler.RunningState;
        if (state == ERunningState.Success) ChangeState(ETrekState.Success);
        else if (state > ERunningState.Running) ChangeState(ETrekState.Failure);
        else if (Host.Handler.IsSlotEmpty()) ChangeState(ETrekState.RoundEnd);
        else return false;
        return true;
    }
}

/// <summary>No waiting piece fits: the board's failure tip, then the result page after 1.5 seconds.</summary>
public sealed class StateFailure : TrekState
{
    public const float ResultDelay = 1.5f;
    private float _time;
    private bool _finished;

    /// <summary>
    /// Running animations are stopped before ShowTips, so the stop does not reach the tip that
    /// follows.
    /// </summary>
    protected override void OnEnter()
    {
        _time = 0f;
        _finished = false;
        Buttons(false);
        SendEnd(TrainEnd.EndTypeEnum.EndTypeLose);
        Host.LevelController.OnLevelFailed();
        Host.View.StopAllAnimation();
        Host.View.ShowTips(string.Empty);
    }

    protected override void OnTick()
    {
        if (_finished) return;
        _time += Time.deltaTime;
        // Strictly more than the delay has to pass: ticks of 0.5 s reach 1.5 and still wait, and
        // the page opens at 2.0. _finished is set first, so it opens only once per entry.
        if (_time <= ResultDelay) return;
        _finished = true;
        var info = LevelInfo();
        // The callbacks run later from the result page, so they hold the controller itself instead
        // of reading Host through this state. The failed level is not among the finished ones,
        // hence the + 1: with 4 finished, level 5 is shown.
        var host = Host;
        host.GameUI.OpenResult(new BrainResultArg
        {
            EndType = EEndType.Failed,
            ModeType = EBrainTrainingType.Logic,
            LevelIndex = info.FinishedLevelCount + 1,
            OnRestartBtnClick = () =>
            {
                AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, ScrShow.SourceEnum.SourceTrainEndingScr);
                host.Restart();
            },
            OnGotoHomeClick = () => host.GameUI.GoHome(SourceTrainEnding),
        });
    }

    protected override void OnExit() => Buttons(true);
}

/// <summary>No key left: the walk ends, the banner shows, and 2 seconds later the result page.</summary>
public sealed class StateSuccess : TrekState
{
    public const float ResultDelay = 2.0f;
    private float _time;
    private bool _finished;
    private bool _isShowComplete;

    /// <summary>
    /// The level is recorded as complete on entry, so the level info read later in OnTick is taken
    /// after that call.
    /// </summary>
    protected override void OnEnter()
    {
        Host.LevelController.OnLevelComplete();
        _time = 0f;
        _finished = false;
        _isShowComplete = false;
        Buttons(false);
        SendEnd(TrainEnd.EndTypeEnum.EndTypeWin);
    }

    protected override void OnTick()
    {
        // Time stands still while the view animates, so the banner waits for the walk to end.
        // Ticks of 0.5 s without animation open the page on the fourth, when the sum is exactly
        // 2.0.
        if (_finished || Host.View.HasAnimation()) return;
        if (!_isShowComplete)
        {
            _isShowComplete = true;
            Host.GameUI.ShowComplete();
        }
        _time += Time.deltaTime;
        if (_time < ResultDelay) return;
        _finished = true;
        Host.GameUI.CloseComplete();
        // FinishedLevelCount is used without the + 1 of StateFailure, as OnLevelComplete has
        // already run. When no next level exists, the end type is Finish instead of Success.
        var info = LevelInfo();
        var host = Host;
        host.GameUI.OpenResult(new BrainResultArg
        {
            EndType = info.NextLevel.HasNextLevel ? EEndType.Success : EEndType.Finish,
            ModeType = EBrainTrainingType.Logic,
            LevelIndex = info.FinishedLevelCount,
            OnNextLevelClick = () =>
            {
                AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainMainScr, ScrShow.SourceEnum.SourceTrainEndingScr);
                host.Start(TrainStart.SourceEnum.SourceTrainEndingScr);
            },
            OnRestartBtnClick = host.Restart,
            OnGotoHomeClick = () => host.GameUI.GoHome(SourceTrainEnding),
        });
    }

    protected override void OnExit() => Buttons(true);
}

/// <summary>The tutorial level: three guided placements, the banner and the dialog into the real game.</summary>
public sealed class StateGuide : TrekState
{
    public const string GreetingTerm = "tutorial_logic_1";
    private TrekGuideGroup _group = null!;
    private TutorialStart.SourceEnum _source = TutorialStart.SourceEnum.SourceSetting;
    private bool _isStop;
    private Action _onSkip = null!;

    public TrekGuideGroup Group => _group;

    /// <summary>
    /// The group and the skip delegate are made once and reused; the same delegate is added in
    /// OnEnter and removed in OnExit.
    /// </summary>
    protected override void OnInit()
    {
        _group = new TrekGuideGroup();
        _onSkip = OnSkipClick;
    }

    protected override void OnEnter()
    {
        if (Host.IsGuideFromRestart)
        {
            _source = TutorialStart.SourceEnum.SourceSetting;
            Host.GameUI.SetUIMode(EUIMode.Guide);
        }
        else
        {
            _source = TutorialStart.SourceEnum.SourceNew;
            Host.GameUI.SetUIMode(EUIMode.GuideWithoutSkip);
        }
        // The order matters: the group's Enter loads the tutorial board into the Handler,
        // GetStartGameRet reads it back, and View.Init shows it. The first step is entered only by
        // the first tick, when the view is ready.
        _group.Enter(Host, _source);
        var start = ObjectPool<TrekStartGameRet>.Get();
        Host.Handler.GetStartGameRet(start);
        Host.View.Init(start.Board, start.Slot.Slots ?? []);
        ObjectPool<TrekStartGameRet>.Release(start);
        Host.GameUI.AddSkipListener(_onSkip);
        Host.GameUI.UpdateKeyProgress(0, 3);
        Host.View.DogSay(TrekPlayTexts.Format(LocalizationManager.GetTranslation(GreetingTerm), Host.GameUI.PetName));
        _isStop = false;
    }

    protected override void OnTick()
    {
        if (!_isStop) _group.Tick(Host);
    }

    /// <summary>
    /// Restores the normal page however the tutorial ends. Normal mode also lets UpdateLevelId
    /// write level names again, and the group's Exit cleans up a step that was interrupted.
    /// </summary>
    protected override void OnExit()
    {
        Host.GameUI.SetUIMode(EUIMode.Normal);
        Host.GameUI.RemoveSkipListener(_onSkip);
        Host.GameUI.CloseComplete();
        Host.View.DogStop();
        _group.Exit(Host);
    }

    /// <summary>
    /// The first click stops the steps and begins the transition; _isStop makes further clicks do
    /// nothing, so the game is started once. Skipping finishes the guide just as the completed step
    /// does.
    /// </summary>
    public void OnSkipClick()
    {
        if (_isStop) return;
        _isStop = true;
        Host.Data.FinishGuide();
        var host = Host;
        host.GameUI.PlayTransition(() => host.Start(TrainStart.SourceEnum.SourceTrainTutorial));
    }
}

/// <summary>Texts with the pet's name in them.</summary>
public static class TrekPlayTexts
{
    /// <summary>
    /// Puts the highlighted name in place of {0}. A text with a stray brace or a {1} raises
    /// FormatException, which is logged, and the text is then shown as it stands.
    /// </summary>
    public static string Format(string format, string name)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, RichTextHelper.HighlightName(name));
        }
        catch (FormatException)
        {
            Debug.LogError($"[Trek] the text \"{format}\" is not a valid format");
            return format;
        }
    }
}
