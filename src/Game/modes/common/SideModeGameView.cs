/*
 * Draws a side mode's play page and turns the game states' calls into board, slot, hint and trash
 * feedback. Create has to run first, as it builds the animation queue, slots container and drag
 * hint that the other methods use. InitView then shows a level, ShowDragHint88 follows a drag, and
 * OnFill ends it by returning the piece or putting its bricks on the board and starting
 * PlayFillAnimation. That coroutine queues timed tasks, which advance only through Tick, and
 * finishes with the AfterHitAnimation hook. The picture variant uses this hook and AfterBoardShown
 * to uncover an image under cleared lines.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.Basic.GameRet;
using Game.Basic.Ret;
using Game.Basic.View.Anim;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.Common;
using Game.MorvikCore.Views;
using Game.MorvikCore.Ret;
using Presentation;
using UI;
using Utils;
using AniQueue = Game.Basic.View.Anim.AniPlayer;
using AniTask = Game.Basic.View.Anim.AniTask;

namespace Game.CommonView;

/// <summary>The trash area beside the slots: a piece dropped over it is discarded; its image lights while one hovers.</summary>
public sealed class TrashSlot : MonoBehaviour
{
    public static readonly Color Lit = new(1f, 1f, 1f, 1f);
    public static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 1f);

    public RectTransform SelfTrans = null!;
    public Image Image = null!;

    /// <summary>
    /// The world point goes to screen space and then into the rectangle's own space through the
    /// same camera, so the test holds wherever the trash area sits. Points exactly on an edge count
    /// as inside; a missing rectangle or a failed conversion counts as outside.
    /// </summary>
    public bool IsInTrashSlot(Vector3 worldPos)
    {
        if (SelfTrans == null) return false;
        var camera = Logic.GameManager.Instance?.UIMgr?.UICamera;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, worldPos);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(SelfTrans, screen, camera, out var local)) return false;
        var r = SelfTrans.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    public void SetLight()
    {
        if (Image != null) Image.color = Lit;
    }

    public void ClearLight()
    {
        if (Image != null) Image.color = Dimmed;
    }
}

/// <summary>
/// The play view of a side mode: board, slots, drag hints, the trash slot and the placement feedback through the
/// shared schedule (no pet, no haptics). The states drive it; modes add their steps through the hooks.
/// </summary>
public abstract class SideModeGameView : MonoBehaviour, ISideModeView
{
    /// <summary>The side modes' placement schedule: the clear-board feature later than the classic one, no burst.</summary>
    public static readonly FillAnimation.ScheduleStyle Style = new() { ClearBoardFrames = 13, Boom = false, ScoreBesideWord = false, ShakePage = UIType.PlayPage };

    protected BoardView _boardView = null!;
    protected SlotsContainer _slotsContainer = null!;
    protected HintView? _hintView;
    /// <summary>
    /// The optional parts from here to the trash slot may stay null, and the calls on them are then
    /// skipped. This one has to be assigned before Create, which is where it receives the board and
    /// the centre.
    /// </summary>
    public BoardEffects? effects;
    public HeartBeat? heart;
    public ScorePanel? score;
    public ScoreRecordPanel? bestScore;
    public TrashSlot? trashSlot;
    /// <summary>
    /// The last hint request, compared in ShowDragHint88 to skip repeats. The -1 values match no
    /// real slot or cell, so the first request of a drag gets through.
    /// </summary>
    private Vector2Int _lastDragHintPos = new(-1, -1);
    private int _lastDragSlotIndex = -1;
    private DragHint _dragHint = null!;
    protected AniQueue _aniPlayer = null!;
    private Action<AniTask> _queueTask = null!;
    /// <summary>
    /// Midpoint of cells (3,3) and (4,4), the middle of an 8 x 8 board; CenterPos falls back to it
    /// when given no cells.
    /// </summary>
    protected Vector2 _center;

    public AniQueue AniPlayer => _aniPlayer;
    public BoardView BoardView => _boardView;
    public SlotsContainer SlotsContainer => _slotsContainer;

    /// <summary>Where the placement tasks go; tests put a recorder here.</summary>
    public Action<AniTask> QueueTask
    {
        get => _queueTask;
        set => _queueTask = value;
    }

    public void Create(BoardView boardView, List<SlotView> slotViews, HintView? hintView)
    {
        _aniPlayer = new AniQueue();
        // Bound to the queue made just above, so a replacement set through QueueTask has to come
        // after Create or it is overwritten.
        _queueTask = _aniPlayer.PlayAni;
        _boardView = boardView;
        _hintView = hintView;
        _slotsContainer = new SlotsContainer();
        _slotsContainer.Init(slotViews);
        boardView.Create();
        _dragHint = new DragHint(boardView);
        // Measured after the board is created, because it asks the board for cell positions, and
        // before the effects, which take it as an argument.
        _center = CenterPos([new Vector2Int(3, 3), new Vector2Int(4, 4)], 3, 4);
        effects?.Create(boardView, _center);
    }

    /// <summary>The midpoint of the cells' outer corners, pulled horizontally toward the board's middle columns.</summary>
    public Vector2 CenterPos(List<Vector2Int> fillAndClear, int minXLimit, int maxXLimit)
    {
        if (fillAndClear.Count == 0) return _center;
        FillAnimation.ClearCenter(fillAndClear, out var min, out var max);
        // Only x is limited, each end on one side. With limits 3 and 4, cells spanning x 0 to 7
        // use 3 and 4, giving 3.5; cells at x 6 to 7 use 6 and 4, giving 5 instead of 6.5.
        var p1 = _boardView.GetWorldPosWithRowCol(new Vector2Int(Math.Max(min.x, minXLimit), min.y));
        var p2 = _boardView.GetWorldPosWithRowCol(new Vector2Int(Math.Min(max.x, maxXLimit), max.y));
        return (p1 + p2) * 0.5f;
    }

    /// <summary>Shows a level's start: board, scores, the (empty) slots after the board's entry, the hint hidden.</summary>
    protected void InitView(BoardRet board, SlotRet slot, int currentScore, int best, bool inHeartBeat, bool waitAnimFinish)
    {
        // Queued tasks and the heartbeat of the previous level are dropped before the board is
        // rebuilt, so they do not play over the new one.
        _aniPlayer.Clear();
        heart?.ExitMode();
        _boardView.ResetPanel();
        _boardView.SetBoard(board);
        AfterBoardShown();
        score?.SetScore(currentScore);
        bestScore?.SetScore(best);
        // A null slot array leaves the slot zone as it is.
        if (slot.Slots != null) _slotsContainer.FillZone(slot.Slots, false, waitAnimFinish ? 1.8f : 0f);
        if (_hintView != null)
        {
            _hintView.Init();
            _hintView.gameObject.SetActive(false);
        }
        if (inHeartBeat) heart?.EnterMode();
    }

    /// <summary>A hook right after the level's board is shown.</summary>
    protected virtual void AfterBoardShown()
    {
    }

    /// <summary>
    /// The controller calls this even while paused or between levels, so queued feedback keeps
    /// running when the state machine stands still.
    /// </summary>
    public void Tick()
    {
        _boardView.Tick();
        _aniPlayer.Tick(Time.deltaTime);
    }

    public void OnExitGame()
    {
        _aniPlayer.Clear();
        _slotsContainer.ClearSlots();
        _boardView.ClearBoard();
        _hintView?.Clear();
        // Ends any PlayFillAnimation still waiting, which would otherwise resume on the cleared
        // board.
        StopAllCoroutines();
    }

    /// <summary>
    /// The controller calls this as soon as it takes the view, so Create must already have made the
    /// slots container.
    /// </summary>
    public void ChangePlaceMode(EPlaceMode placeMode)
    {
        foreach (var slot in _slotsContainer.Slots) slot.ChangePlaceMode(placeMode);
    }

    public void SetSlots(SetSlotsRet ret) => _slotsContainer.SetSlots(ret);

    public void ProcessSlotState(List<bool> slotState) => _slotsContainer.ProcessSlotState(slotState);

    public void RemoveSlot(int index) => _slotsContainer.RemoveSlot(index);

    public void EnableDrag() => _slotsContainer.EnableDrag();

    public void DisableDrag() => _slotsContainer.DisableDrag();

    public IReadOnlyList<ISlotView> GetSlots() => _slotsContainer.Slots;

    public Draggable GetDraggable(int index) => _slotsContainer.GetSlotView(index).Draggable;

    public Vector2Int GetRowColWithWorldPos(Vector3 pos) => _boardView.GetRowColWithWorldPos(pos);

    public Vector2 GetWorldPosWithRowCol(Vector2Int rowCol) => _boardView.GetWorldPosWithRowCol(rowCol);

    public void ShowDragHint88(int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force)
    {
        // Polling with the same slot and cell does no work unless forced. The pair is stored
        // before CanFill is checked, so a refusing cell clears the hint once and is then skipped
        // too.
        if (slotIndex == _lastDragSlotIndex && rowCol == _lastDragHintPos && !force) return;
        _lastDragSlotIndex = slotIndex;
        _lastDragHintPos = rowCol;
        if (!testFillRet.CanFill)
        {
            ClearDragHint(slotIndex);
            return;
        }
        _dragHint.Show(_slotsContainer.GetSlotView(slotIndex), rowCol, testFillRet);
    }

    /// <summary>
    /// An index outside the slots passes null, so the hint can be cleared without a slot view.
    /// </summary>
    public void ClearDragHint(int slotIndex) =>
        _dragHint.Clear(slotIndex >= 0 && slotIndex < _slotsContainer.Slots.Count ? _slotsContainer.GetSlotView(slotIndex) : null);

    public void OnDragEnd(int slotIndex)
    {
        _lastDragHintPos = new Vector2Int(-1, -1);
        _lastDragSlotIndex = -1;
        _boardView.ClearTipEffect();
        ClearDragHint(slotIndex);
    }

    public void BackToZone(int slotIndex) => _slotsContainer.GetSlotView(slotIndex).BackToZone();

    public void OnFill(int slotIndex, Vector3 fillPos, FillRet fillRet)
    {
        // Drag state is reset before the outcome is looked at, so a refused drop leaves no hint
        // behind either.
        OnDragEnd(slotIndex);
        if (!fillRet.IsFillSuccess)
        {
            BackToZone(slotIndex);
            return;
        }
        // The piece leaves its slot and its bricks join the board in the same call; clearing full
        // lines is left to the coroutine.
        _slotsContainer.GetSlotView(slotIndex).RemoveSlot(false);
        _boardView.AddBlocksToChess(fillRet.FillDetailRet.Main.AddList);
        Feedback.Sound(SoundIndex.Fill);
        StartCoroutine(PlayFillAnimation(fillRet));
    }

    /// <summary>Queues the placement's feedback at once, then, after the first wait, the cleared bricks' hit animation.</summary>
    public IEnumerator PlayFillAnimation(FillRet fillRet)
    {
        var main = fillRet.FillDetailRet.Main;
        // Lines and hurts are copied because they are used after the waits below, when a pooled
        // record may already have been refilled. Whatever else is needed from fillRet is read
        // before the first yield.
        var clearX = new List<int>(main.ClearLineX);
        var clearY = new List<int>(main.ClearLineY);
        var hurts = FillAnimation.CopyHurts(main.BlockHurts);
        var cells = main.FillAndClearBricks();
        var pos = CenterPos(cells, 3, 4);
        var clearCenter = FillAnimation.ClearCenter(cells);
        UpdateClearBlockColor(main, fillRet.MainColor);
        if (heart != null)
        {
            // The heartbeat mode follows each placement's record; the extra pulse needs at least
            // one cleared row or column.
            if (fillRet.ComboRet.HeartMode)
            {
                heart.EnterMode();
                if (clearX.Count + clearY.Count > 0) heart.PlayHeartbeat();
            }
            else heart.ExitMode();
        }
        float wait = FillAnimation.QueueFeedback(fillRet, pos, clearCenter,
            new FillAnimation.ScheduleTargets(_boardView, effects, score, bestScore, _center), Style, _queueTask, out _);
        // Even without a wait one frame passes, so the hit animation does not start in the frame
        // of the placement.
        if (wait > 0) yield return WaitForTool.Seconds(wait);
        else yield return null;
        _boardView.PlayBlockHitAnim(hurts);
        var after = AfterHitAnimation(clearX, clearY);
        if (after != null) yield return after;
    }

    /// <summary>A step after the cleared bricks' hit animation, with the cleared columns and rows; none by default.</summary>
    protected virtual IEnumerator? AfterHitAnimation(List<int> clearX, List<int> clearY) => null;

    public void UpdateClearBlockColor(FillResult result, int clearColor) => _boardView.UpdateBlockColor(result, clearColor);

    public void ShowTips(string message) => _boardView.ShowTips(message);

    public bool IsInTrashSlot(Vector3 worldPos) => trashSlot != null && trashSlot.IsInTrashSlot(worldPos);

    public void SetTrashLight() => trashSlot?.SetLight();

    public void ClearTrashLight() => trashSlot?.ClearLight();

    /// <summary>
    /// Covers the queue only; the coroutine waits in PlayFillAnimation and its follow-up step are
    /// not counted.
    /// </summary>
    public bool IsAnimPlaying() => _aniPlayer.HasPlaying();

    public bool IsEnterGameAnimPlaying() => _boardView.IsEnterGameAnimPlaying();

    public void EnableHintView(bool enable)
    {
        if (_hintView == null) return;
        if (enable) _hintView.Init();
        else _hintView.Clear();
        _hintView.gameObject.SetActive(enable);
    }

    /// <summary>
    /// A board position reads the first two numbers as the cell, a slot position only the first as
    /// its index; other types give zero.
    /// </summary>
    public Vector3 GetPosition(EPosType type, (int, int, int) detail) => type switch
    {
        EPosType.Board => _boardView.GetWorldPosWithRowCol(detail.Item1, detail.Item2),
        EPosType.Slot => _slotsContainer.GetSlotPos(detail.Item1),
        _ => Vector3.zero,
    };

    public void DebugSetScore(int currentScore) => score?.SetScore(currentScore);

    public void DebugSetBestScore(int currentBestScore) => bestScore?.SetScore(currentBestScore);
}

/// <summary>
/// A side-mode view with a picture under the board: every tile takes the level's picture at the start and stays
/// hidden; a placement that clears lines shows their tiles one second after the hit animation.
/// </summary>
public abstract class PictureRevealGameView : SideModeGameView
{
    /// <summary>The wait after the hit animation before cleared lines show their picture strips.</summary>
    public const float RevealDelay = 1f;

    private Sprite? _sprite;

    protected void InitPicture(SideModeStartRet ret, Sprite? sprite, bool waitAnimFinish)
    {
        // Stored before InitView, which calls AfterBoardShown midway, and that hook reads it.
        _sprite = sprite;
        InitView(ret.Board, ret.Slot, ret.Score, ret.BestScore, ret.InHeartBeat, waitAnimFinish);
    }

    protected override void AfterBoardShown() => _boardView.SetCrushImage(_sprite);

    protected override IEnumerator? AfterHitAnimation(List<int> clearX, List<int> clearY)
    {
        // Returning null ends the placement coroutine at once, without the reveal delay.
        if (clearX.Count + clearY.Count == 0) return null;
        return Reveal(clearX, clearY);
    }

    private IEnumerator Reveal(List<int> clearX, List<int> clearY)
    {
        // PlayFillAnimation yields on this routine, so the second counts from the start of the hit
        // animation, after the schedule's own wait.
        yield return WaitForTool.Seconds(RevealDelay);
        _boardView.SetImageVisible(clearX, clearY, true);
    }
}
