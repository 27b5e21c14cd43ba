using System.Globalization;
using Engine;
using Game.Basic.Ret;
using Game.Classic.Analytics;
using Game.Classic.View;
using Services;
using Util.FSM;
using Utils;
using Gen.Analytics;

namespace Game.Classic.Guide;

/// <summary>The tutorial page as the classic tutorial sees it.</summary>
public interface ITraditionalGuidePage
{
    GuideView GetGuideGameView();

    /// <summary>Every step is done: the page shows its finish display.</summary>
    void OnFinish();
}

public enum EGuideState
{
    StepStart = 0,
    Idle = 1,
    StepEnd = 2,
    Finish = 3,
}

/// <summary>
/// The optional classic tutorial: four scripted steps on the tutorial page. It owns the step walker, the tutorial's
/// rules and the page's tutorial view, and runs them through a four-state machine ticked by the guide runner.
/// </summary>
public sealed class TraditionalGuideController
{
    public GuideStepHandler StepHandler = null!;
    public TraditionalGuideHandler Handler = null!;
    public GuideView View = null!;
    private ITraditionalGuidePage _gameUI = null!;
    private readonly ClassicTutorialEnd.SourceEnum _source;
    private FsmMachine<TraditionalGuideController, EGuideState>? _sm;

    public TraditionalGuideController(ClassicTutorialEnd.SourceEnum source) => _source = source;

    /// <summary>The script the controller plays (the tutorial's own, or a test's).</summary>
    internal IReadOnlyList<GuideStepData> Steps { get; set; } = TraditionalExtraGuideStepData.StepData;

    public ClassicTutorialEnd.SourceEnum Source => _source;
    public ITraditionalGuidePage GameUI => _gameUI;

    /// <summary>The running state's id, or null before the start and after <see cref="Clear"/>.</summary>
    public EGuideState? CurrentState => _sm?.Current?.Type;

    internal FsmMachine<TraditionalGuideController, EGuideState>? Machine => _sm;

    public void Init(ITraditionalGuidePage page)
    {
        Handler = new TraditionalGuideHandler();
        View = page.GetGuideGameView();
        _gameUI = page;
        StepHandler = new GuideStepHandler(Steps);
        View.OnEnterPage();
        _sm = new FsmMachine<TraditionalGuideController, EGuideState>(this);
        _sm.AddState(EGuideState.StepStart, new StateStepStart());
        _sm.AddState(EGuideState.Idle, new StateIdle());
        _sm.AddState(EGuideState.StepEnd, new StateStepEnd());
        _sm.AddState(EGuideState.Finish, new StateFinish());
    }

    public void EnterGuide() => _sm?.ChangeState(EGuideState.StepStart);

    public void OnUpdate()
    {
        if (_sm == null) return;
        _sm.Tick();
        Handler.Tick();
        View.Tick();
    }

    /// <summary>Stops the machine wherever it is and empties the view; a second call does nothing.</summary>
    public void Clear()
    {
        if (_sm == null) return;
        _sm.Clear();
        _sm = null;
        View.OnExitGame();
    }

    /// <summary>The tutorial-end event for the current step (the first one before any has started).</summary>
    public void SendGuideEvent(ClassicTutorialEnd.ResultEnum result)
    {
        var step = StepHandler?.GetCurData() ?? Steps[0];
        GameAnalytics.SendEvent(new ClassicTutorialEnd
        {
            Step = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", step.StageIndex, step.StepIndex),
            Source = _source,
            Result = result,
        }, GameEventHandler.Platform);
    }

    public void FinishGuide() => _gameUI.OnFinish();
}

/// <summary>Base of the tutorial's states: the controller is the host, and every state provides the four hooks.</summary>
public abstract class GuideState : HookedState<TraditionalGuideController, EGuideState>;

/// <summary>Lays out the next step and hands over to the idle state.</summary>
public sealed class StateStepStart : GuideState
{
    protected override void OnEnter()
    {
        var steps = Host.StepHandler;
        steps.OnStartStep();
        var step = steps.GetCurData();
        if (step == null)
        {
            ChangeState(EGuideState.Finish);
            return;
        }
        var ret = new StartStepRet { StepIndex = steps.CurStepIndex };
        Host.Handler.StartStep(step, ret);
        Host.View.StartStep(ret);
        ChangeState(EGuideState.Idle);
    }
}

/// <summary>What a slot holds, for the tips of the idle state.</summary>
public enum ESlotState
{
    /// <summary>No piece, or already placed.</summary>
    Empty = 0,
    /// <summary>A piece not yet dropped on a wrong cell.</summary>
    NeverUse = 1,
    /// <summary>A piece that was dropped on a wrong but valid cell.</summary>
    Used = 2,
}

/// <summary>
/// The player drags: drop hints, scripted placements (a forced one only on its target), praise, instruction texts,
/// the hand and the target markers, and the step's end check after every successful drop.
/// </summary>
public sealed class StateIdle : GuideState
{
    private readonly Dictionary<int, EDragStatus> _lastDragStatus = new(3);
    private readonly Dictionary<int, ESlotState> _slotStates = new(3);
    private readonly OrderedDictionary<int, PutInfo> _putInfoDic = new(3);
    private readonly List<Vector2Int> _markerCells = new(8);
    private int _showingSlotId = -1;
    private Vector2Int _showingPos;
    private int _lastOpSlot = -1;
    private int _blockPutted;
    private GuideStepData _stepData = null!;

    public int LastOpSlot => _lastOpSlot;
    public int BlockPutted => _blockPutted;
    public IReadOnlyDictionary<int, ESlotState> SlotStates => _slotStates;
    public int PlacementsLeft => _putInfoDic.Count;

    protected override void OnEnter()
    {
        _lastOpSlot = -1;
        _blockPutted = 0;
        _stepData = Host.StepHandler.GetCurData()!;
        _putInfoDic.Clear();
        foreach (var put in _stepData.PutInfos) _putInfoDic[put.Slot] = put;
        _slotStates.Clear();
        _lastDragStatus.Clear();
        var slots = Host.View.GetSlots();
        bool anyPiece = false;
        for (int i = 0; i < slots.Count; i++)
        {
            _slotStates[slots[i].id] = slots[i].IsEmpty ? ESlotState.Empty : ESlotState.NeverUse;
            anyPiece |= !slots[i].IsEmpty;
        }
        Host.View.EnableDrag();
        ShowIdleTips();
        // A step that begins with no piece on hand (the previous step's spare piece was placed early) can never be
        // played: it ends at once instead of leaving the player only Skip.
        if (!anyPiece) ChangeState(EGuideState.StepEnd);
    }

    protected override void OnExit() => Host.View.DisableDrag();

    protected override void OnTick()
    {
        Host.Handler.TickRound(Time.deltaTime);
        var slots = Host.View.GetSlots();
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterDrag:
                    OnDragStart(slot);
                    slot.SetWaitDrag();
                    break;
                case EDragStatus.Dragging:
                    ShowDropHint(slot);
                    break;
                case EDragStatus.Fill:
                    OnDrop(slot);
                    break;
                case EDragStatus.Fail:
                    Host.View.OnDragEnd(slot.id);
                    Host.View.BackToZone(slot.id);
                    ShowIdleTips();
                    break;
            }
            _lastDragStatus[slot.id] = slot.DragStatus;
            if (IsComplete) return;
        }
    }

    private void OnDragStart(ISlotView slot)
    {
        _lastOpSlot = slot.id;
        // A new drag draws its hint even over the cell the last one ended on (the view forgot it at that drag's end).
        _showingSlotId = -1;
        ShowDropHint(slot);
        Host.View.CloseHandAnim();
        if (!_lastDragStatus.TryGetValue(slot.id, out var last) || last != EDragStatus.Dragging) ShowDragTips();
    }

    private void ShowDropHint(ISlotView slot)
    {
        var cell = Host.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        if (slot.id == _showingSlotId && cell == _showingPos) return;
        var ret = ObjectPool<TestFillRet>.Get();
        Host.Handler.TestFillToBoard(slot.id, cell.x, cell.y, ret);
        Host.View.ShowDragHint(slot.id, cell, ret, false);
        _showingSlotId = slot.id;
        _showingPos = cell;
        ObjectPool<TestFillRet>.Release(ret);
    }

    private void OnDrop(ISlotView slot)
    {
        var view = Host.View;
        var pos = slot.GetAnchorPos();
        var cell = view.GetRowColWithWorldPos(pos);
        var test = ObjectPool<TestFillRet>.Get();
        Host.Handler.TestFillToBoard(slot.id, cell.x, cell.y, test);
        bool valid = test.CanFill;
        ObjectPool<TestFillRet>.Release(test);

        bool hasPut = _putInfoDic.TryGetValue(slot.id, out var put);
        bool success;
        if (hasPut && put.Force && cell != put.TargetPos)
        {
            view.OnDragEnd(slot.id);
            view.BackToZone(slot.id);
            success = false;
        }
        else
        {
            var fill = ObjectPool<FillRet>.Get();
            Host.Handler.FillToBoard(slot.id, cell.x, cell.y, fill);
            view.OnFill(slot.id, pos, fill);
            if (fill.FillDetailRet.Main.GetClearedLineCount() > 0) Host.StepHandler.SetHasCrushInStep(true);
            success = fill.IsFillSuccess;
            // The view has copied what its animation needs; the record goes back here, once.
            ObjectPool<FillRet>.Release(fill);
        }

        if (success) _slotStates[slot.id] = ESlotState.Empty;
        else if (valid && _slotStates.TryGetValue(slot.id, out var state) && state == ESlotState.NeverUse) _slotStates[slot.id] = ESlotState.Used;
        ShowIdleTips();

        if (success)
        {
            if (hasPut)
            {
                var tips = _stepData.FillTipTerm;
                if (tips != null && _blockPutted < tips.Count && !string.IsNullOrEmpty(tips[_blockPutted])) view.ShowSlogan(tips[_blockPutted]);
                if (!string.IsNullOrEmpty(put.RightFillInfoTerm)) view.SetTopInfo(put.RightFillInfoTerm);
                view.PlayPetTryFillAnim(true);
                _putInfoDic.Remove(slot.id);
                _blockPutted++;
            }
            CheckStepEnd();
        }
        else if (valid && hasPut)
        {
            if (!string.IsNullOrEmpty(put.WrongFillInfoTerm)) view.SetTopInfo(put.WrongFillInfoTerm);
            view.PlayPetTryFillAnim(false);
        }
    }

    private void CheckStepEnd()
    {
        var ret = ObjectPool<GameStatusRet>.Get();
        Host.Handler.CheckGameState(ret);
        bool done = _stepData.EndCondition == EEndCondition.PutInfoEmpty ? _putInfoDic.Count == 0 : ret.EmptySlot;
        ObjectPool<GameStatusRet>.Release(ret);
        if (done) ChangeState(EGuideState.StepEnd);
    }

    private bool HoldsPiece(int slot) => _slotStates.TryGetValue(slot, out var s) && s != ESlotState.Empty;

    /// <summary>Hand and markers for the piece last worked with, or else for the first placement still on hand that has any.</summary>
    private void ShowIdleTips()
    {
        HideTips();
        if (_lastOpSlot >= 0 && HoldsPiece(_lastOpSlot) && _putInfoDic.TryGetValue(_lastOpSlot, out var last))
        {
            ShowTips(last, last.HandTip, last.NormalTip);
            return;
        }
        foreach (var put in _stepData.PutInfos)
        {
            if (!_putInfoDic.ContainsKey(put.Slot) || !HoldsPiece(put.Slot)) continue;
            if (!put.HandTip && !put.NormalTip) continue;
            ShowTips(put, put.HandTip, put.NormalTip);
            _lastOpSlot = put.Slot;
            return;
        }
    }

    /// <summary>While dragging: the markers, for a piece already dropped wrongly (with drag tips) or one that always shows them.</summary>
    private void ShowDragTips()
    {
        HideTips();
        if (_lastOpSlot < 0 || !_putInfoDic.TryGetValue(_lastOpSlot, out var put)) return;
        bool used = _slotStates.TryGetValue(_lastOpSlot, out var s) && s == ESlotState.Used;
        if ((used && put.DragTip) || put.NormalTip) ShowTips(put, false, true);
    }

    private void HideTips()
    {
        Host.View.CloseHandAnim();
        Host.View.ClearHint();
    }

    private void ShowTips(PutInfo put, bool hand, bool markers)
    {
        var view = Host.View;
        if (hand)
        {
            view.SetHandAnim(new HandAnimInfo
            {
                UseHand = true,
                StartPosType = EPosType.Slot,
                StartPosInfo = (put.Slot, 0, 0),
                EndPosType = EPosType.Board,
                EndPosInfo = (put.TargetPos.x, put.TargetPos.y, 0),
            });
        }
        if (markers)
        {
            Host.Handler.GetPieceCells(put.Slot, put.TargetPos, _markerCells);
            view.ShowHint(_markerCells);
        }
    }
}

/// <summary>A step is done: shake and pet as the step says, its event, then the next step or the finish after its delay.</summary>
public sealed class StateStepEnd : GuideState
{
    private bool _waiting;
    private float _waitEndTime;

    protected override void OnEnter()
    {
        var step = Host.StepHandler.GetCurData()!;
        if (step.ShackScreenWhenFinish) Host.View.PlayShackAnim(Host.Handler.GetComboCount());
        if (step.DogAnim) Host.View.PlayPetClearStageAnim();
        if (step.DelayToEndRound > 0f)
        {
            _waiting = true;
            _waitEndTime = Time.time + step.DelayToEndRound;
        }
        else
        {
            _waiting = false;
            Next();
        }
        bool crush = Host.StepHandler.IsLastStep() && Host.StepHandler.HasCrushInStep();
        Host.SendGuideEvent(crush ? ClassicTutorialEnd.ResultEnum.ResultCrush : ClassicTutorialEnd.ResultEnum.ResultFinish);
    }

    protected override void OnTick()
    {
        if (!_waiting || Time.time < _waitEndTime) return;
        _waiting = false;
        Next();
    }

    private void Next() => ChangeState(Host.StepHandler.IsLastStep() ? EGuideState.Finish : EGuideState.StepStart);
}

/// <summary>Every step is done: the page's finish display; the player leaves through Close.</summary>
public sealed class StateFinish : GuideState
{
    protected override void OnEnter() => Host.GameUI.OnFinish();
}
