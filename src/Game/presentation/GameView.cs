/*
 * Draws a running classic game and turns the results handed to it into board changes, score
 * feedback, sounds and haptics. Create has to run first, since it builds the queue, slots, drag
 * hint and pet controller the other methods use; Init then loads a game, Tick drives the
 * animations and OnExitGame clears the view. A placed piece goes through OnFill, which changes the
 * board at once and leaves the timed effects to a coroutine and the shared animation queue. A
 * finished game goes through OnFailure, whose coroutine waits for the board before it opens the
 * result page. The tutorial hand of HintView is optional.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Extras;
using Game.Basic.Ret;
using Game.Basic.View.AniPlayer.Ani;
using Game.Basic.View.Anim;
using Game.Classic;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Services;
using UI;
using Utils;
using AniQueue = Game.Basic.View.Anim.AniPlayer;
using Gen.Analytics;

namespace Presentation;

/// <summary>The tutorial hand: a pooled effect moving a hand between two points.</summary>
[AutoGenerateUIComponent("HintView")]
public sealed class HintView : MonoBehaviour
{
    public Transform? AnimRoot;
    public Button? SkipButton;
    /// <summary>
    /// Kept next to the behaviour because recycling the effect takes both.
    /// </summary>
    private PfxInfo _handPfxInfo;
    private PfxBehaviour? _handPfxBehaviour;

    public bool IsHandShown => _handPfxBehaviour != null;
    public PfxBehaviour? Hand => _handPfxBehaviour;

    public void Init()
    {
    }

    public void AddEvent()
    {
    }

    public void ShowHandAnim(Vector3 startPos, Vector3 endPos)
    {
        // Only one hand is tracked, so the old one goes back to the pool before its reference is
        // overwritten; otherwise nothing here could recycle it.
        ClearHandAnim();
        var mgr = Logic.GameManager.Instance?.PfxMgr;
        if (mgr == null) return;
        _handPfxInfo = new PfxInfo(PfxDefine.PfxType.TutorialHand)
        {
            InfoAssetType = PfxDefine.PfxInfoAssetType.TutorialHandInfo,
            Parent = AnimRoot != null ? AnimRoot : transform,
            IsWorld = true,
            OriginPos = startPos,
            TargetPos = endPos,
        };
        _handPfxBehaviour = mgr.CreatePfx(_handPfxInfo);
        // If no effect was created the field stays null, so IsHandShown reads false and
        // ClearHandAnim has nothing to recycle.
        if (_handPfxBehaviour != null) mgr.Show(_handPfxInfo, _handPfxBehaviour);
    }

    public void ClearHandAnim()
    {
        if (_handPfxBehaviour == null) return;
        Logic.GameManager.Instance?.PfxMgr?.RecyclePfx(_handPfxInfo, _handPfxBehaviour, true);
        _handPfxBehaviour = null;
    }

    /// <summary>
    /// No listener is registered here, so this takes off the ones other code has added to the
    /// button.
    /// </summary>
    public void RemoveEvent() => SkipButton?.onClick.RemoveAllListeners();

    public void Clear()
    {
        RemoveEvent();
        ClearHandAnim();
    }
}

/// <summary>
/// The classic play view: board, three slots, score panels, board effects, pet and tutorial hand. The classic game
/// calls it and polls it; every move is shown through timed feedback tasks on its animation queue.
/// </summary>
public sealed class GameView : MonoBehaviour, IGameView
{
    /// <summary>
    /// Null until Create has run, as are the slots, the drag hint, the queue and the pet
    /// controller; the methods use them without a check.
    /// </summary>
    internal BoardView _boardView = null!;
    internal SlotsContainer _slotsContainer = null!;
    internal HintView? _hintView;
    internal GamePagePetController _petController = null!;
    public BoardEffects effects = null!;
    public ScorePanel score = null!;
    public ScoreRecordPanel bestScore = null!;
    public PetView? pet;
    private DragHint _dragHint = null!;
    private AniQueue _aniPlayer = null!;
    /// <summary>
    /// Holds PlayAni as one delegate, so that a move does not allocate a new one when it queues its
    /// feedback.
    /// </summary>
    private Action<Game.Basic.View.Anim.AniTask> _queueTask = null!;
    private Vector2 _center;

    public AniQueue AniPlayer => _aniPlayer;
    public BoardView BoardView => _boardView;
    public SlotsContainer SlotsContainer => _slotsContainer;
    public Vector2 Center => _center;
    public IGamePagePetController? PetController => _petController;
    public GamePagePetController Pet => _petController;

    public void Create(BoardView boardView, List<SlotView> slotViews, HintView? hintView)
    {
        _aniPlayer = new AniQueue();
        _queueTask = _aniPlayer.PlayAni;
        _boardView = boardView;
        _hintView = hintView;
        _slotsContainer = new SlotsContainer();
        _slotsContainer.Init(slotViews);
        boardView.Create();
        _dragHint = new DragHint(boardView);
        _petController = new GamePagePetController();
        _petController.Create(pet);
        // Cell position (3.5, 3.5), the middle of eight rows and columns counted from zero. It is
        // measured after the board's Create and before the effects are set up, because they
        // receive it.
        _center = boardView.GetWorldMidpoint(new Vector2Int(3, 3), new Vector2Int(4, 4));
        // Effects are built to the board's block size only where none are assigned; both kinds
        // then go through the same Create.
        if (effects == null) effects = BoardEffects.Build(boardView.transform, boardView.Chess.BlockSizeX);
        effects.Create(boardView, _center);
    }

    /// <summary>The world midpoint of the outermost cells, and their centre in cell units.</summary>
    public Vector2 CenterPos(List<Vector2Int> fillAndClear, out Vector2 creatClearBricksCenter)
    {
        creatClearBricksCenter = FillAnimation.ClearCenter(fillAndClear, out var min, out var max);
        // An empty list has no outermost cells to measure, so the board centre is returned for it.
        return fillAndClear.Count == 0 ? _center : _boardView.GetWorldMidpoint(min, max);
    }

    public void Init(StartGameRet startGameRet)
    {
        // Cleared first, so that feedback still queued from an earlier game does not play over the
        // new board.
        _aniPlayer.Clear();
        _boardView.ResetPanel();
        _boardView.SetBoard(startGameRet.Board);
        score?.SetScore(startGameRet.Score);
        bestScore?.SetScore(startGameRet.BestScore);
        // A null list leaves the slots as they are.
        if (startGameRet.Slot.Slots != null) _slotsContainer.FillZone(startGameRet.Slot.Slots, false, 0);
        if (_hintView != null) _hintView.gameObject.SetActive(false);
        _petController.Init(startGameRet.InHeartBeat);
    }

    public void Tick()
    {
        _boardView.TickBlockAniResult();
        // The queue gets its time here, so queued feedback depends on Tick being called every
        // frame.
        _aniPlayer.Tick(Time.deltaTime);
        _petController.Tick();
    }

    public bool IsEnterGameAnimPlaying() => _boardView.IsEnterGameAnimPlaying();

    public void SetSlots(SetSlotsRet setSlotsRet) => _slotsContainer.SetSlots(setSlotsRet);

    public void ProcessSlotState(List<bool> slotState) => _slotsContainer.ProcessSlotState(slotState);

    public void EnableDrag() => _slotsContainer.EnableDrag();

    public void DisableDrag() => _slotsContainer.DisableDrag();

    public IReadOnlyList<ISlotView> GetSlots() => _slotsContainer.Slots;

    public List<SlotView> GetSlotViews() => _slotsContainer.Slots;

    public Draggable GetDraggable(int index) => _slotsContainer.GetSlotView(index).Draggable;

    public Vector2Int GetRowColWithWorldPos(Vector3 pos) => _boardView.GetRowColWithWorldPos(pos);

    public Vector2 GetWorldPosWithRowCol(Vector2Int rowCol) => _boardView.GetWorldPosWithRowCol(rowCol);

    public void ShowDragHint(int slotIndex, Vector2Int rowCol, TestFillRet testFillRet) =>
        _dragHint.Show(_slotsContainer.GetSlotView(slotIndex), rowCol, testFillRet);

    /// <summary>
    /// An index outside the list passes null instead of asking for a slot view: with three slots,
    /// -1 and 3 clear the hint without one, while 0 to 2 hand over their own.
    /// </summary>
    public void ClearDragHint(int slotIndex) =>
        _dragHint.Clear(slotIndex >= 0 && slotIndex < _slotsContainer.Slots.Count ? _slotsContainer.GetSlotView(slotIndex) : null);

    public void OnDragEnd(int slotIndex)
    {
        _boardView.ClearTipEffect();
        ClearDragHint(slotIndex);
    }

    public void BackToZone(int slotIndex)
    {
        Feedback.Haptic(TapticType.Failure);
        _slotsContainer.GetSlotView(slotIndex).BackToZone();
    }

    /// <summary>
    /// The drag is ended before the result is looked at, so tips and hint go away for a refused
    /// piece too. A refused piece only returns to its slot; an accepted one leaves the slot, and
    /// its blocks are on the board before any effect is queued.
    /// </summary>
    public void OnFill(int slotIndex, Vector3 fillPos, FillRet fillRet)
    {
        OnDragEnd(slotIndex);
        if (!fillRet.IsFillSuccess)
        {
            BackToZone(slotIndex);
            return;
        }
        _slotsContainer.GetSlotView(slotIndex).RemoveSlot(false);
        _boardView.AddBlocksToChess(fillRet.FillDetailRet.Main.AddList);
        _petController.OnFill(fillRet);
        Feedback.Sound(SoundIndex.Fill);
        Feedback.Haptic(TapticType.Light);
        // A coroutine runs up to its first yield inside this call, so the recolouring and the
        // queueing of feedback happen in the same frame as the placing.
        StartCoroutine(PlayFillAnimation(fillRet));
    }

    /// <summary>Queues the move's feedback, then removes the cleared blocks in the frame their sweeps start.</summary>
    private IEnumerator PlayFillAnimation(FillRet fillRet)
    {
        var main = fillRet.FillDetailRet.Main;
        // The lambda at the end may run in a later frame, so it works on this copy and not on the
        // list inside the move's result.
        var hurts = FillAnimation.CopyHurts(main.BlockHurts);
        // Two centres of the same cells, one in world space and one in cell units; the feedback
        // takes both.
        var v = CenterPos(main.FillAndClearBricks(), out var cc);
        _boardView.UpdateBlockColor(main, fillRet.MainColor);
        FillAnimation.QueueFeedback(fillRet, v, cc, new FillAnimation.ScheduleTargets(_boardView, effects, score, bestScore, _center),
            FillAnimation.Classic, _queueTask, out var sweeps);

        yield return FillAnimation.RemoveWithSweeps(_aniPlayer, sweeps, () => _boardView.PlayBlockHitAnim(hurts));
    }

    public void OnFailure(EndGameRet ret)
    {
        // The first finished game counts as a record: TotalFinishCount 1 gives true even if the
        // result's own flag is false, while at 2 that flag alone decides.
        var args = new ResultArgs
        {
            Score = ret.Score,
            BestScore = ret.BestScore,
            HasBreakRecord = ret.HasBreakRecord || ret.TotalFinishCount == 1,
            TodayFinishCount = ret.TodayFinishCount,
        };
        _petController.OnGameEnd(ret);
        Feedback.Haptic(TapticType.Success);
        StartCoroutine(FailureRoutine(args));
    }

    /// <summary>The arguments the result page was last opened with (or would have been, without a page manager).</summary>
    public ResultArgs? LastResultArgs { get; private set; }

    /// <summary>
    /// The waits run one after the other: the board turns grey once CheckBlockAnimFinish holds, and
    /// only then does the wait on CheckAllAnimFinish begin, after which the page opens.
    /// </summary>
    private IEnumerator FailureRoutine(ResultArgs args)
    {
        yield return StartCoroutine(SetGrayEffect());
        yield return StartCoroutine(ShowResult(args));
    }

    private IEnumerator SetGrayEffect()
    {
        // The check comes before each wait, so a board already at rest turns grey without waiting.
        // The first pass only yields: if the third check succeeds, two frames were waited and one
        // preparation step was made.
        for (bool first = true; !_boardView.CheckBlockAnimFinish(); first = false)
        {
            if (!first) PrepareResultStep();
            yield return null;
        }
        _boardView.SetGrayEffect();
    }

    private IEnumerator ShowResult(ResultArgs args)
    {
        // The first pass is counted anew here, so this wait also begins with a frame that makes no
        // preparation step.
        for (bool first = true; !_boardView.CheckAllAnimFinish(); first = false)
        {
            if (!first) PrepareResultStep();
            yield return null;
        }
        ShowFailedUI(args);
    }

    /// <summary>
    /// While the last board animations play, the result page is made a step a frame (its template, the page, its
    /// textures' uploads), from the frame after the game ended on, so that the frame that opens it only opens it.
    /// What is not made by then is made at the open.
    /// </summary>
    private static void PrepareResultStep()
    {
        var ui = Logic.GameManager.Instance?.UIMgr;
        // No step is made while a page transition runs; the waiting loop simply asks again in the
        // next frame.
        if (ui != null && !ui.IsTransitionRunning) ui.PreparePageStep(UIType.ResultPage);
    }

    private void ShowFailedUI(ResultArgs args)
    {
        LastResultArgs = args;
        Logic.GameManager.Instance?.UIMgr?.OpenPage(UIType.ResultPage,
            new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceMainScr }, args);
    }

    public void EnableHintView(bool enable)
    {
        if (_hintView == null) return;
        // Cleared before the object is switched off. This recycles the hand and removes the skip
        // button's listeners, and enabling the view again brings back neither.
        if (!enable) _hintView.Clear();
        _hintView.gameObject.SetActive(enable);
    }

    public void SetHandAnim(HandAnimInfo info)
    {
        if (_hintView == null) return;
        if (info.UseHand) _hintView.ShowHandAnim(GetPosition(info.StartPosType, info.StartPosInfo), GetPosition(info.EndPosType, info.EndPosInfo));
        else _hintView.ClearHandAnim();
    }

    /// <summary>
    /// The meaning of the numbers depends on the type: for Board, (3, 4, 0) is row 3, column 4; for
    /// Slot, (1, 0, 0) is the slot with index 1. Other types give the world origin.
    /// </summary>
    public Vector3 GetPosition(EPosType type, (int, int, int) detail) => type switch
    {
        EPosType.Board => _boardView.GetWorldPosWithRowCol(detail.Item1, detail.Item2),
        EPosType.Slot => _slotsContainer.GetSlotPos(detail.Item1),
        _ => Vector3.zero,
    };

    public void OnExitGame()
    {
        _aniPlayer.Clear();
        _slotsContainer.ClearSlots();
        _boardView.ClearBoard();
        _hintView?.Clear();
        _petController.Clear();
        // Also ends a waiting FailureRoutine or fill coroutine, so the result page does not open,
        // and no block is hit, after the game has been left.
        StopAllCoroutines();
    }

    public void DebugPlayCombo(int count)
    {
        if (count == 0) return;
        _aniPlayer.PlayAni(new ComboAni(0.1f, count, Vector2.zero, effects, false));
    }

    public void OnEnterPage() => _petController.OnEnterPage();

    /// <summary>
    /// Asks the animation queue alone, so animations the board runs by itself are not counted.
    /// </summary>
    public bool IsAnimPlaying() => _aniPlayer.HasPlaying();

    public void CloseHandAnim() => _hintView?.ClearHandAnim();

    public void UpdateClearBlockColor(Game.MorvikCore.Ret.FillResult result, int clearColor) => _boardView.UpdateBlockColor(result, clearColor);

    public void DebugSetScore(int value) => score?.SetScore(value);

    public void DebugSetBestScore(int value) => bestScore?.SetScore(value);

    /// <summary>Replays the fill and clear effects of <paramref name="fillRet"/>; they copy what they need at once.</summary>
    public void DebugPlayFillAnimation(FillRet fillRet) => StartCoroutine(PlayFillAnimation(fillRet));
}
