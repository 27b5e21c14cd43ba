/*
 * Leads the player through three forced placements on the jigsaw board, then waits for the success
 * animation and opens the completion dialog. The group is constructed, given its controller by
 * Init, started by Enter and driven by Tick, which enters, ticks and exits one step at a time. A
 * step polls the slot drags, accepts its own piece on its own cell and sends other drops back. The
 * third step stays unfinished during the success animation, so the group reports Finished only
 * after the dialog has been opened.
 */
using Engine;
using Game.Basic.Ret;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.Jigsaw.Ret;
using Gen.Analytics;
using Utils;

namespace Game.Jigsaw;

/// <summary>
/// The numbers matter: a step sends its value as the analytics step, and the value minus 1 is the
/// slot it enables. Steps 4 and 5 exist only as event numbers for the success animation and the
/// dialog.
/// </summary>
public enum EJigsawGuideStep
{
    JigsawFirstStep = 1,
    JigsawSecondStep = 2,
    JigsawThirdStep = 3,
}

/// <summary>The tutorial's three steps on the built-in level, one piece each.</summary>
public sealed class JigsawTutorialGroup
{
    private int _curStepSeq;
    /// <summary>
    /// True once the current step's OnEnter has run; cleared on its exit so that the next step is
    /// entered in turn.
    /// </summary>
    private bool _stepRunning;
    private JigsawGuideStep? _curStep;
    private JigsawGameController _controller = null!;
    private readonly List<JigsawGuideStep> _steps;

    public bool Finished { get; private set; }
    public int CurrentStep => _curStepSeq;

    /// <summary>
    /// List order is playing order. The slots 0, 1 and 2 given here must agree with the id minus 1
    /// that OnEnter enables, or the movable piece would not be the accepted one.
    /// </summary>
    public JigsawTutorialGroup() => _steps = [GenStep1(), GenStep2(), GenStep3()];

    private static JigsawGuideStep GenStep1() => Step(EJigsawGuideStep.JigsawFirstStep, 0, new Vector2Int(0, 0),
        [new(0, 0), new(0, 1), new(1, 0), new(1, 1)]);

    private static JigsawGuideStep GenStep2() => Step(EJigsawGuideStep.JigsawSecondStep, 1, new Vector2Int(0, 2), [new(0, 2), new(0, 3)]);

    /// <summary>
    /// The target (2,1) is the cell under the piece's anchor, compared on the drop; the hint cells
    /// are listed separately and need not start with it.
    /// </summary>
    private static JigsawGuideStep GenStep3() => Step(EJigsawGuideStep.JigsawThirdStep, 2, new Vector2Int(2, 1),
        [new(1, 2), new(2, 1), new(2, 2), new(3, 2)]);

    /// <summary>
    /// The hand runs from the same slot to the same cell that the step accepts, so the
    /// demonstration and the check cannot differ.
    /// </summary>
    private static JigsawGuideStep Step(EJigsawGuideStep id, int slot, Vector2Int pos, List<Vector2Int> hint) => new(id, slot, pos, hint, new TutorialStepInfo
    {
        HandAnimInfo = new HandAnimInfo
        {
            UseHand = true,
            StartPosType = EPosType.Slot,
            EndPosType = EPosType.Board,
            StartPosInfo = (slot, 0, 0),
            EndPosInfo = (pos.x, pos.y, 0),
        },
        Round = 1,
    });

    public void Init(JigsawGameController controller)
    {
        _controller = controller;
        foreach (var step in _steps) step.Init(controller);
    }

    /// <summary>
    /// The page is told true when the guide state is not yet set. All drags are disabled here, and
    /// the step's OnEnter, on the first Tick, enables its one slot.
    /// </summary>
    public void Enter()
    {
        _controller.GameUI.OnEnterGuide(!_controller.Data.GetGuideState());
        _controller.View.DisableAllDrag();
        _curStep = _steps[_curStepSeq];
    }

    /// <summary>
    /// Entering and ticking a step take separate calls. A finished step exits in the same call, and
    /// the following step is entered on the next one.
    /// </summary>
    public void Tick()
    {
        if (_curStep == null) return;
        if (!_stepRunning)
        {
            _curStep.OnEnter();
            _stepRunning = true;
        }
        else _curStep.OnTick();
        if (!_curStep.Finished) return;
        StepFinished(_curStep.OnExit());
        _stepRunning = false;
    }

    /// <summary>
    /// The group ends either on an explicit Finish or when the index runs past the last step; a
    /// null current step then makes further ticks do nothing.
    /// </summary>
    private void StepFinished(EGuideStepExitRet ret)
    {
        if (ret == EGuideStepExitRet.Finish)
        {
            Finished = true;
            _curStep = null;
            return;
        }
        _curStepSeq++;
        _curStep = _curStepSeq < _steps.Count ? _steps[_curStepSeq] : null;
        if (_curStep == null) Finished = true;
    }
}

/// <summary>One tutorial step: only its piece moves, and only to its cell.</summary>
public sealed class JigsawGuideStep
{
    private readonly EJigsawGuideStep _id;
    private readonly int _forcePutSlot;
    private readonly Vector2Int _forcePutPos;
    private readonly List<Vector2Int> _hintPos;
    private readonly TutorialStepInfo _tutorialStepInfo;
    private readonly bool _isLastStep;
    /// <summary>
    /// Taken once in Init, so the events of one run keep the same source even if the guide state
    /// changes at the third placement.
    /// </summary>
    private bool _isFirstEnter;
    private Vector2Int _showingPos = new(-1, -1);
    private JigsawGameController _controller = null!;

    public bool Finished { get; private set; }

    public JigsawGuideStep(EJigsawGuideStep id, int forcePutSlot, Vector2Int forcePutPos, List<Vector2Int> hintPos, TutorialStepInfo info)
    {
        _id = id;
        _forcePutSlot = forcePutSlot;
        _forcePutPos = forcePutPos;
        _hintPos = hintPos;
        _tutorialStepInfo = info;
        _isLastStep = id == EJigsawGuideStep.JigsawThirdStep;
    }

    public void Init(JigsawGameController controller)
    {
        _controller = controller;
        Finished = false;
        _isFirstEnter = !controller.Data.GetGuideState();
    }

    /// <summary>
    /// The slot comes from the id: step 2 enables slot 1.
    /// </summary>
    public void OnEnter()
    {
        SendStartEvent((int)_id);
        _controller.View.SetHint(_hintPos);
        SetTutorialInfo();
        _controller.View.EnableSlot((int)_id - 1);
    }

    private void SetTutorialInfo()
    {
        _controller.View.EnableHintView(true);
        _controller.View.SetHandAnim(_tutorialStepInfo.HandAnimInfo);
    }

    public void OnTick()
    {
        // Checked before the slot loop because the last step has no more drops to wait for. Step5
        // sets Finished, so the next line returns in the same tick.
        if (_isLastStep && _waitingSuccess && _controller.View.LevelCompetedAnimOver) Step5();
        if (Finished) return;
        var slots = _controller.View.GetSlots();
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterDrag:
                    UpdateDragStatus(slot);
                    slot.SetWaitDrag();
                    // The hand hint is hidden while the piece is held; BackToZone brings it back
                    // after a failed drop.
                    _controller.View.EnableHintView(false);
                    break;
                case EDragStatus.Dragging:
                    UpdateDragStatus(slot);
                    break;
                case EDragStatus.Fill:
                    TryFill(slot);
                    break;
                case EDragStatus.Fail:
                    BackToZone(slot.id);
                    break;
            }
        }
    }

    /// <summary>
    /// True between the last placement and the end of the success animation.
    /// </summary>
    private bool _waitingSuccess;

    private void UpdateDragStatus(ISlotView slot)
    {
        var cell = _controller.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        if (cell == _showingPos) return;
        _showingPos = cell;
        // A piece that is not this step's gets no fit hint, and its old one is cleared.
        if (slot.id != _forcePutSlot)
        {
            _controller.View.ClearDragHint(slot.id);
            return;
        }
        var ret = ObjectPool<TestFillRet>.Get();
        _controller.Handler.TestFillToBoard(slot.id, cell.x, cell.y, ret);
        _controller.View.ShowDragHint88(slot.id, cell, ret, true);
        ObjectPool<TestFillRet>.Release(ret);
    }

    /// <summary>
    /// Slot and cell must both match exactly: in the first step, slot 0 dropped at (0,1) goes back
    /// even if it would fit there.
    /// </summary>
    private void TryFill(ISlotView slot)
    {
        var cell = _controller.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        if (slot.id != _forcePutSlot || cell != _forcePutPos)
        {
            BackToZone(slot.id);
            return;
        }
        _controller.View.EnableHintView(false);
        var ret = ObjectPool<JigsawFillRet>.Get();
        _controller.Handler.FillToBoard(slot.id, cell.x, cell.y, ret);
        _controller.View.OnFill(slot.id, ret);
        _controller.GameUI.OnFill(ret);
        ObjectPool<JigsawFillRet>.Release(ret);
        // The last step leaves Finished false here, since Step5 sets it after the animation.
        if (_isLastStep) OnFinishStep3();
        else Finished = true;
    }

    /// <summary>
    /// Forgetting the last cell lets the next drag show its hint even if it starts over that same
    /// cell. The hand is shown again for another try.
    /// </summary>
    private void BackToZone(int slotId)
    {
        _controller.View.OnDragEnd(slotId);
        _controller.View.BackToZone(slotId, true);
        _showingPos = new Vector2Int(-1, -1);
        SetTutorialInfo();
    }

    public EGuideStepExitRet OnExit()
    {
        _controller.View.ClearHint();
        return _isLastStep ? EGuideStepExitRet.Finish : EGuideStepExitRet.Continue;
    }

    /// <summary>
    /// The handler and the page are told that the guide is done before the success animation
    /// starts, not after it.
    /// </summary>
    private void OnFinishStep3()
    {
        _controller.Handler.OnFinishGuide();
        _controller.GameUI.OnFinishGuide();
        Step4();
    }

    private void Step4()
    {
        SendStartEvent(4);
        _controller.View.OnSuccess();
        _waitingSuccess = true;
    }

    private void Step5()
    {
        _waitingSuccess = false;
        SendStartEvent(5);
        _controller.View.EnableHintView(false);
        _controller.GameUI.OpenTutorialCompleteDialog();
        Finished = true;
    }

    private void SendStartEvent(int step) =>
        JigsawEventHandler.SendTutorialStartEvent(step, _isFirstEnter ? TutorialStart.SourceEnum.SourceNew : TutorialStart.SourceEnum.SourceSetting);
}
