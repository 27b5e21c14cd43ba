/*
 * Runs the first-game tutorial, in which the player fills one marked hole on each of three
 * prepared boards before the classic game takes over. TutorialGroup walks its steps from Tick: a
 * step is entered, ticked until it sets Finished, asked for its exit result, and its id is stored
 * before the next one is chosen. Each round loads its board and slots into the controller's
 * handler, shows the same snapshot in the view, then polls the slots' drag status to accept or
 * return the piece. The expected order of calls is Init, Enter, then Tick until the group reports
 * Finished, then Exit.
 */
using System.Globalization;
using Engine;
using Game.Basic;
using Game.Basic.Data;
using Game.Basic.Ret;
using Game.Classic.Analytics;
using Game.Classic.State;
using Game.Classic.View;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Services;
using Utils;
using Gen.Analytics;

namespace Game.Classic.Guide;

public enum EPosType
{
    Slot = 0,
    Board = 1,
}

/// <summary>The tutorial hand: from a slot or board cell to another (each as three ints: slot, or row and column, then 0).</summary>
public struct HandAnimInfo
{
    public bool UseHand;
    public EPosType StartPosType;
    public EPosType EndPosType;
    /// <summary>
    /// Read according to StartPosType: with Slot, (1, 0, 0) is slot 1; EndPosInfo works the same
    /// way, so with Board (4, 4, 0) is row 4, column 4.
    /// </summary>
    public (int, int, int) StartPosInfo;
    public (int, int, int) EndPosInfo;
}

public sealed class TutorialStepInfo
{
    public HandAnimInfo HandAnimInfo;
    public int Round;
}

public enum EGuideStepExitRet
{
    Continue = 0,
    Break = 1,
    Finish = 2,
}

public sealed class GuideStepRet
{
    public EGuideStepExitRet ExitRet;
    public EGameState NextGameState;
}

/// <summary>Base of a tutorial group.</summary>
public abstract class GuideGroup
{
    public int Type;
    public bool Finished;
    public EGameState NextGameState;

    public virtual void Init(GameController controller) { }
    public virtual bool CanStart(object? param) => false;
    public virtual void Prepare(GameController controller) { }
    public virtual void Enter() { }
    public virtual void Tick() { }
    public virtual void Exit() { }
}

/// <summary>Base of a tutorial step.</summary>
public abstract class GuideStep
{
    public int Id;
    public bool Finished;
    public GameController Controller = null!;

    /// <summary>
    /// A step that keeps this default ends its whole group, because TutorialGroup.Tick sets
    /// Finished when the current step cannot start.
    /// </summary>
    public virtual bool CanStart() => false;

    /// <summary>
    /// Clears Finished as well as storing the controller; a step still marked finished would be
    /// exited on the tick it was entered.
    /// </summary>
    public virtual void Init(GameController controller)
    {
        Controller = controller;
        Finished = false;
    }

    public virtual void OnEnter() { }
    public virtual void OnTick() { }
    public virtual GuideStepRet? OnExit() => null;
}

/// <summary>The first-game tutorial: three scripted rounds, then the classic game goes on from their board.</summary>
public sealed class TutorialGroup : GuideGroup
{
    /// <summary>
    /// Stands in for a shape id in a slot without a piece, and also appears as such in the
    /// round-end event's block list.
    /// </summary>
    public const int SlotEmpty = -1;

    private GameController _controller = null!;
    private UI.GuideStoreManager _storeManager = null!;
    private int _curStepSeq;
    private GuideStep? _curStep;
    private readonly List<GuideStep> _steps;
    /// <summary>
    /// False between steps, which is what makes Tick ask CanStart and call OnEnter once for the
    /// step that follows.
    /// </summary>
    private bool _stepRunning;

    public TutorialGroup()
    {
        // Also serves as the key for stored progress: StepFinished casts it to UI.EGuideType, so
        // the constant has to agree with that enum.
        Type = GameController.FirstGameGuide;
        _curStepSeq = 0;
        _steps = [TutorialRound1To3.Round1(), TutorialRound1To3.Round2(), TutorialRound1To3.Round3()];
        Finished = false;
        NextGameState = EGameState.RoundStart;
    }

    public GuideStep? CurrentStep => _curStep;

    public IReadOnlyList<GuideStep> Steps => _steps;

    /// <summary>
    /// Has to run before Enter and before any step is ticked, since the group and its steps reach
    /// the game through the controller handed over here.
    /// </summary>
    public override void Init(GameController controller)
    {
        _controller = controller;
        _storeManager = controller.Services.GuideStore;
        foreach (var step in _steps) step.Init(controller);
    }

    public override void Enter()
    {
        _controller.GameUI.EnableTopButton(false);
        _curStepSeq = 0;
        _curStep = _steps[0];
    }

    /// <summary>
    /// At most one step is finished per call, and its successor is entered on the following call.
    /// After the last round _curStep still points at that round, so the caller has to stop ticking
    /// once Finished is set; another tick would enter the round again.
    /// </summary>
    public override void Tick()
    {
        if (_curStep == null)
        {
            Finished = true;
            return;
        }
        if (_stepRunning)
        {
            _curStep.OnTick();
        }
        else if (_curStep.CanStart())
        {
            _curStep.OnEnter();
            _stepRunning = true;
            // The first tick follows entry at once, so a step that finishes immediately can be
            // exited in the same call.
            _curStep.OnTick();
        }
        else
        {
            Finished = true;
        }
        if (_curStep.Finished)
        {
            var ret = _curStep.OnExit();
            StepFinished(ret);
            _stepRunning = false;
        }
    }

    /// <summary>
    /// Stores the step's id before looking at the result, so the last round is recorded too. Finish
    /// ends the group; a null result or any other value moves on to the next step, or ends the
    /// group when none is left.
    /// </summary>
    public void StepFinished(GuideStepRet? ret)
    {
        _storeManager.SetStep((UI.EGuideType)Type, _curStep!.Id);
        if (ret is { ExitRet: EGuideStepExitRet.Finish })
        {
            Finished = true;
            return;
        }
        _curStepSeq++;
        if (_curStepSeq < _steps.Count) _curStep = _steps[_curStepSeq];
        else Finished = true;
    }

    public override void Exit() => _controller.GameUI.EnableTopButton(true);

    /// <summary>
    /// Ends the group without running the current step's OnExit or storing its id.
    /// </summary>
    public void Complete() => Finished = true;
}

/// <summary>One scripted round: a fixed board, one piece in the middle slot, one accepted cell.</summary>
public sealed class TutorialRound1To3 : GuideStep
{
    public enum EState
    {
        None = 0,
        Idle = 1,
        WaitToExit = 2,
    }

    public const float WaitTime = 1.2f;

    private EState _state;
    /// <summary>
    /// Holds 1 for a brick and 0 for a hole, indexed by row then column. The factories fill it
    /// through Row and play does not change it, because placements go to the handler's board.
    /// </summary>
    private readonly int[,] _map = new int[8, 8];
    private readonly int[,] _color = new int[8, 8];
    private readonly int[] _slots;
    private readonly int[] _slotColor;
    private readonly int _forcePutSlot;
    private readonly Vector2Int _forcePutPos;
    private readonly TutorialStepInfo _tutorialStepInfo;
    private float _waitStartTime;
    private readonly bool _isLastStep;

    /// <summary>
    /// The drop is checked against forcePos, the cell of the piece's anchor, while handTo is just
    /// where the hand points. They differ in all three rounds: round 1 accepts (3, 4) but points at
    /// (4, 4), the middle of the hole.
    /// </summary>
    private TutorialRound1To3(int id, int shape, Vector2Int forcePos, Vector2Int handTo, bool isLast)
    {
        Id = id;
        _slots = [TutorialGroup.SlotEmpty, shape, TutorialGroup.SlotEmpty];
        // The upper bound is exclusive, so the piece gets a colour index from 0 to 6, chosen once
        // when the step is built.
        _slotColor = [0, System.Random.Shared.Next(0, 7), 0];
        _forcePutSlot = 1;
        _forcePutPos = forcePos;
        _isLastStep = isLast;
        _tutorialStepInfo = new TutorialStepInfo
        {
            Round = id,
            HandAnimInfo = new HandAnimInfo
            {
                UseHand = true,
                StartPosType = EPosType.Slot,
                StartPosInfo = (1, 0, 0),
                EndPosType = EPosType.Board,
                EndPosInfo = (handTo.x, handTo.y, 0),
            },
        };
    }

    public EState CurrentState => _state;
    public int[] SlotIds => _slots;
    public int ForcePutSlot => _forcePutSlot;
    public Vector2Int ForcePutPos => _forcePutPos;
    public TutorialStepInfo StepInfo => _tutorialStepInfo;

    /// <summary>
    /// Rows 3 to 5 are full except for column 4, which gives 21 bricks and a hole of three cells
    /// starting at the accepted cell (3, 4).
    /// </summary>
    public static TutorialRound1To3 Round1()
    {
        var step = new TutorialRound1To3(1, 105, new Vector2Int(3, 4), new Vector2Int(4, 4), false);
        foreach (var r in new[] { 3, 4, 5 })
        {
            step.Row(r, [1, 1, 1, 1, 0, 1, 1, 1], [0, 1, 2, 3, 0, 4, 5, 6]);
        }
        return step;
    }

    /// <summary>
    /// Columns 2 to 5 are filled in every row but 3, which gives 28 bricks; filling (3, 2) to (3,
    /// 5) would complete four columns.
    /// </summary>
    public static TutorialRound1To3 Round2()
    {
        var step = new TutorialRound1To3(2, 111, new Vector2Int(3, 2), new Vector2Int(3, 4), false);
        int[] map = [0, 0, 1, 1, 1, 1, 0, 0];
        step.Row(0, map, [0, 0, 0, 0, 0, 0, 0, 0]);
        foreach (var r in new[] { 1, 2 }) step.Row(r, map, [0, 0, r, r, r, r, 0, 0]);
        foreach (var r in new[] { 4, 5, 6, 7 })
        {
            // Closes the gap left by empty row 3, so rows 4 to 7 take colours 3 to 6 and no two
            // rows share one.
            var c = r - 1;
            step.Row(r, map, [0, 0, c, c, c, c, 0, 0]);
        }
        return step;
    }

    /// <summary>
    /// The hole is rows 6 and 7, columns 5 to 7. Filling it would complete both rows and all three
    /// columns, and each of the 28 bricks lies in one of them.
    /// </summary>
    public static TutorialRound1To3 Round3()
    {
        var step = new TutorialRound1To3(3, 153, new Vector2Int(6, 5), new Vector2Int(6, 6), true);
        for (var r = 0; r <= 5; r++) step.Row(r, [0, 0, 0, 0, 0, 1, 1, 1], [0, 0, 0, 0, 0, 5, 3, 4]);
        step.Row(6, [1, 1, 1, 1, 1, 0, 0, 0], [1, 1, 1, 1, 1, 0, 0, 0]);
        step.Row(7, [1, 1, 1, 1, 1, 0, 0, 0], [2, 2, 2, 2, 2, 0, 0, 0]);
        return step;
    }

    /// <summary>
    /// Both arrays need at least eight entries. A colour given for a hole has no effect, because
    /// SetBoard skips cells whose map value is not 1.
    /// </summary>
    private void Row(int row, int[] map, int[] color)
    {
        for (var c = 0; c < 8; c++)
        {
            _map[row, c] = map[c];
            _color[row, c] = color[c];
        }
    }

    public int BrickCount
    {
        get
        {
            var n = 0;
            // Summing counts the bricks because cells hold just 0 or 1.
            foreach (var v in _map) n += v;
            return n;
        }
    }

    public override bool CanStart() => true;

    public override void OnEnter()
    {
        SetBoard();
        SetTutorialInfo();
        Controller.PlayData.ForceSetBestScore(0);
        Controller.Handler.StartNewRound();
        _state = EState.Idle;
    }

    private void SetBoard()
    {
        var blocks = new List<BlockInfo>();
        var count = 0;
        for (var r = 0; r < 8; r++)
        {
            for (var c = 0; c < 8; c++)
            {
                if (_map[r, c] != 1) continue;
                var brick = Block.Create(CoreDefine.NormalBrickId);
                // The board's X is the row and Y the column, the same order as in the forced cell
                // and the hand target.
                brick.PosX = r;
                brick.PosY = c;
                if (brick is Brick b) b.Color = (Game.MorvikCore.EBlockColor)_color[r, c];
                var info = new BlockInfo();
                brick.StoreTo(info);
                // Set after StoreTo so that the record carries the map's colour index even if the
                // block is not a Brick.
                info.Color = _color[r, c];
                blocks.Add(info);
                count++;
            }
        }
        var slots = new List<BlockSlotInfo>(3);
        for (var k = 0; k < 3; k++) slots.Add(new BlockSlotInfo(_slots[k], _slotColor[k]));
        var handler = Controller.Handler;
        var snapshot = new StartGameRet();
        handler.LoadBoard(blocks, snapshot.Board);
        handler.LoadSlot(slots, snapshot.Slot);
        // The score starts at the number of bricks laid out, 21 in round 1 and 28 in the other
        // two, and the snapshot repeats it so that view and handler agree.
        handler.SetScore(count);
        snapshot.Score = count;
        snapshot.BestScore = 0;
        snapshot.GameId = handler.Data.GameId;
        // Comes last because the view is built from the snapshot, whose board and slot parts are
        // passed to the two load calls above.
        Controller.View.Init(snapshot);
    }

    private void SetTutorialInfo()
    {
        Controller.View.EnableHintView(true);
        Controller.View.SetHandAnim(_tutorialStepInfo.HandAnimInfo);
    }

    public override void OnTick()
    {
        switch (_state)
        {
            case EState.Idle:
                TickIdle();
                break;
            case EState.WaitToExit:
                // Gives the view time after the accepted drop: a piece placed at 10.0 finishes the
                // step on the first tick later than 11.2.
                if (Time.time > _waitStartTime + WaitTime)
                {
                    _state = EState.None;
                    Finished = true;
                }
                break;
        }
    }

    private void TickIdle()
    {
        Controller.Handler.TickRound(Time.deltaTime);
        var slots = Controller.View.GetSlots();
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterDrag:
                    UpdateDragStatus(slot);
                    // Moves the slot out of EnterDrag so that the start of the drag is handled
                    // once, and the hint is hidden while the player drags.
                    slot.DragStatus = EDragStatus.WaitingDrag;
                    Controller.View.EnableHintView(false);
                    break;
                case EDragStatus.Dragging:
                    UpdateDragStatus(slot);
                    break;
                case EDragStatus.Fill:
                    TryFill(slot);
                    // Leaves the loop because the drop may have changed the slots and moved the
                    // step to WaitToExit.
                    return;
                case EDragStatus.Fail:
                    BackToZone(slot.id);
                    break;
            }
        }
    }

    /// <summary>
    /// Shows a drop hint just for the forced slot over the forced cell; anywhere else the hint is
    /// cleared, even where the piece would fit.
    /// </summary>
    private void UpdateDragStatus(ISlotView slot)
    {
        var view = Controller.View;
        var cell = view.GetRowColWithWorldPos(slot.GetAnchorPos());
        if (slot.id != _forcePutSlot || cell != _forcePutPos)
        {
            view.ClearDragHint(slot.id);
            return;
        }
        var ret = ObjectPool<TestFillRet>.Get();
        Controller.Handler.TestFillToBoard(slot.id, cell.x, cell.y, ret);
        view.ShowDragHint(slot.id, cell, ret);
        // The result goes back to the pool here, so the view must not keep a reference to it after
        // ShowDragHint.
        ObjectPool<TestFillRet>.Release(ret);
    }

    /// <summary>
    /// A piece dropped anywhere but the forced cell returns to its slot and the round stays in
    /// Idle, so the player can try again without limit.
    /// </summary>
    private void TryFill(ISlotView slot)
    {
        var view = Controller.View;
        var pos = slot.GetAnchorPos();
        var cell = view.GetRowColWithWorldPos(pos);
        if (slot.id != _forcePutSlot || cell != _forcePutPos)
        {
            BackToZone(slot.id);
            return;
        }
        var ret = ObjectPool<FillRet>.Get();
        Controller.Handler.FillToBoardBasicRules(slot.id, cell.x, cell.y, ret);
        // Must be set before OnFill reads the result. These boards can be emptied by their single
        // piece, as in round 1 where all bricks lie in the three rows being completed, and the
        // view is not to be told of a cleared board.
        ret.IsClearBoard = false;
        view.OnFill(slot.id, pos, ret);
        ObjectPool<FillRet>.Release(ret);
        view.EnableHintView(false);
        SenRoundEnd();
        _state = EState.WaitToExit;
        _waitStartTime = Time.time;
    }

    /// <summary>
    /// Ends the drag before sending the piece home, then brings back the hint and the hand that
    /// were hidden when the drag began.
    /// </summary>
    private void BackToZone(int slot)
    {
        Controller.View.OnDragEnd(slot);
        Controller.View.BackToZone(slot);
        SetTutorialInfo();
    }

    /// <summary>
    /// Builds the event from the handler's round record, then overwrites the tutorial's own values:
    /// the step id as round id and the three slot shapes as block list, "-1,105,-1" in round 1.
    /// </summary>
    private void SenRoundEnd()
    {
        var record = new RoundEndRet();
        Controller.Handler.OnRoundEnd(record);
        var e = GameEventHandler.BuildRoundEnd(record, RoundEnd.RoundResultEnum.RoundResultNext);
        e.ComboNum = -1;
        e.RoundId = Id.ToString(CultureInfo.InvariantCulture);
        e.BlockId = string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", _slots[0], _slots[1], _slots[2]);
        e.ExperienceId = "0";
        GameAnalytics.SendEvent(e, GameEventHandler.Platform);
    }

    /// <summary>
    /// Finish from the last round makes StepFinished end the group directly, without advancing the
    /// step index.
    /// </summary>
    public override GuideStepRet OnExit() => new()
    {
        ExitRet = _isLastStep ? EGuideStepExitRet.Finish : EGuideStepExitRet.Continue,
        NextGameState = EGameState.RoundStart,
    };
}
