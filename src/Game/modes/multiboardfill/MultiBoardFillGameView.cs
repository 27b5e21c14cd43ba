/*
 * Drives three small boards as one play area, with calls addressed by a board index and a slot
 * index that pick from parallel lists. Create must run first, since it builds the animation queue,
 * the slot container, the drag hints and the centres that the other methods use; Init then loads a
 * game's boards. During a drag the hint methods redraw only when the target changes. OnFill ends
 * the drag, puts the piece on its board and starts a coroutine for the feedback. Tick advances the
 * boards and the queue, and OnExitGame empties them.
 */
using System.Collections;
using Engine;
using Game.Basic.Ret;
using Game.Basic.View.Anim;
using Game.Classic.View;
using Game.CommonView;
using Game.MorvikCore.Ret;
using Presentation;
using Utils;
using AniQueue = Game.Basic.View.Anim.AniPlayer;
using StartGameRet = Game.MultiBoardFill.GameRet.StartGameRet;

namespace Game.MultiBoardFill.View;

/// <summary>
/// MultiBoardFill's play view: three 3 x 3 board views side by side, one slot, the drag hint and the placement
/// feedback, each board with its own effects centred on its middle cell.
/// </summary>
public sealed class MultiBoardFillGameView : MonoBehaviour, IMultiBoardFillView
{
    /// <summary>The board row ("Content/ChessBoard"): the drop's x is read in its frame.</summary>
    public RectTransform BoardRow = null!;
    /// <summary>One set of board effects per board, in board order.</summary>
    public List<BoardEffects> effects = new();

    private List<BoardView> _boardViews = new();
    private readonly List<DragHint> _dragHints = new();
    private SlotsContainer _slotsContainer = null!;
    private HintView? _hintView;
    /// <summary>
    /// With the two indices below, remembers the target last passed to the hint code, so a drag
    /// resting on one cell does no work; -1 means no target.
    /// </summary>
    private Vector2Int _lastDragHintPos = new(-1, -1);
    private int _lastDragSlotIndex = -1;
    private int _lastDragBoard = -1;
    private AniQueue _aniPlayer = null!;
    /// <summary>
    /// Starts as the queue's own PlayAni. Create sets it again, so a replacement has to be assigned
    /// after Create.
    /// </summary>
    private Action<AniTask> _queueTask = null!;
    private Vector2[] _centers = [];

    public IReadOnlyList<BoardView> BoardViews => _boardViews;
    public IReadOnlyList<Vector2> Centers => _centers;
    public AniQueue AniPlayer => _aniPlayer;
    public SlotsContainer SlotsContainer => _slotsContainer;

    /// <summary>Where the placement tasks go; tests put a recorder here.</summary>
    public Action<AniTask> QueueTask
    {
        get => _queueTask;
        set => _queueTask = value;
    }

    public void Create(List<BoardView> boardViews, List<SlotView> slotViews, HintView? hintView)
    {
        _aniPlayer = new AniQueue();
        _queueTask = _aniPlayer.PlayAni;
        _boardViews = boardViews;
        _hintView = hintView;
        _slotsContainer = new SlotsContainer();
        _slotsContainer.Init(slotViews);
        _centers = new Vector2[boardViews.Count];
        // Emptied first because hints are looked up by board index; leftovers from an earlier
        // Create would shift the new ones.
        _dragHints.Clear();
        for (int i = 0; i < boardViews.Count; i++)
        {
            var board = boardViews[i];
            board.Create();
            _dragHints.Add(new DragHint(board));
            // The middle cell of a 3 x 3 board.
            _centers[i] = board.GetWorldPosWithRowCol(new Vector2Int(1, 1));
            // Boards beyond the end of the effects list go without effects, and PlayFillAnimation
            // allows for that with the same bound.
            if (i < effects.Count) effects[i].Create(board, _centers[i]);
        }
    }

    public void Init(StartGameRet ret)
    {
        // Tasks still queued from the previous game would otherwise play over the new boards.
        _aniPlayer.Clear();
        for (int i = 0; i < _boardViews.Count; i++)
        {
            _boardViews[i].ResetPanel();
            // With fewer boards in the result than views, the remaining views stay as ResetPanel
            // left them.
            if (i < ret.Boards.Count) _boardViews[i].SetBoard(ret.Boards[i]);
        }
        if (_hintView != null)
        {
            _hintView.Init();
            _hintView.gameObject.SetActive(false);
        }
    }

    /// <summary>The board a point goes to, by its x in the board row's frame.</summary>
    public int PosToBoardIndex(Vector3 worldPos)
    {
        // Only x is passed on, so a point above or below the row is treated like one on it.
        // Quotients of 0.99998 and 1.00003 both round to 1 and so choose the same board.
        var local = BoardRow.InverseTransformPoint(worldPos);
        // Rounded to a thousandth of a unit: a drop on an edge reads the same whatever float error the transforms add.
        return MultiBoardFillDefine.BoardOf(MathF.Round(local.x / MultiBoardFillDefine.DropUnit, 3));
    }

    public Vector2Int GetRowColWithWorldPos(int boardIndex, Vector3 pos) => _boardViews[boardIndex].GetRowColWithWorldPos(pos);

    public Vector2 GetWorldPosWithRowCol(int boardIndex, Vector2Int rowCol) => _boardViews[boardIndex].GetWorldPosWithRowCol(rowCol);

    public IReadOnlyList<ISlotView> GetSlots() => _slotsContainer.Slots;

    public void SetSlots(SetSlotsRet ret) => _slotsContainer.SetSlots(ret);

    public void EnableDrag() => _slotsContainer.EnableDrag();

    public void DisableDrag() => _slotsContainer.DisableDrag();

    public void ChangePlaceMode(EPlaceMode placeMode)
    {
        foreach (var slot in _slotsContainer.Slots) slot.ChangePlaceMode(placeMode);
    }

    public void ShowDragHint88(int boardIndex, int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force)
    {
        if (boardIndex == _lastDragBoard && slotIndex == _lastDragSlotIndex && rowCol == _lastDragHintPos && !force) return;
        // A hint moves from one board to another as a whole.
        if (_lastDragBoard >= 0 && _lastDragBoard != boardIndex) _dragHints[_lastDragBoard].Clear(SlotOf(slotIndex));
        // Stored before the fill test, so a cell that can't take the piece clears its hint once
        // and is then skipped by the check above until the target changes or force is set.
        _lastDragBoard = boardIndex;
        _lastDragSlotIndex = slotIndex;
        _lastDragHintPos = rowCol;
        if (!testFillRet.CanFill)
        {
            _dragHints[boardIndex].Clear(SlotOf(slotIndex));
            return;
        }
        // Unlike the clearing paths, this one looks the slot up without a range check, so
        // slotIndex must name an existing slot.
        _dragHints[boardIndex].Show(_slotsContainer.GetSlotView(slotIndex), rowCol, testFillRet);
    }

    /// <summary>
    /// Gives null for an index outside the slots, such as -1, so hints can be cleared without a
    /// valid slot.
    /// </summary>
    private SlotView? SlotOf(int slotIndex) =>
        slotIndex >= 0 && slotIndex < _slotsContainer.Slots.Count ? _slotsContainer.GetSlotView(slotIndex) : null;

    public void ClearDragHint(int slotIndex)
    {
        foreach (var hint in _dragHints) hint.Clear(SlotOf(slotIndex));
    }

    public void OnDragEnd(int slotIndex)
    {
        // Forgetting the target lets the next drag draw its hint even when it begins with the same
        // slot over the same cell.
        _lastDragHintPos = new Vector2Int(-1, -1);
        _lastDragSlotIndex = -1;
        _lastDragBoard = -1;
        foreach (var board in _boardViews) board.ClearTipEffect();
        ClearDragHint(slotIndex);
    }

    public void BackToZone(int slotIndex) => _slotsContainer.GetSlotView(slotIndex).BackToZone();

    public void OnFill(int boardIndex, int slotIndex, Vector3 fillPos, FillRet fillRet)
    {
        // Runs before the outcome is looked at, so hints go away on success and failure alike, and
        // while the slot still holds its piece.
        OnDragEnd(slotIndex);
        if (!fillRet.IsFillSuccess)
        {
            BackToZone(slotIndex);
            return;
        }
        _slotsContainer.GetSlotView(slotIndex).RemoveSlot(false);
        // The new blocks go on before the coroutine starts, because its recolouring and hit
        // animation work on this board's blocks.
        _boardViews[boardIndex].AddBlocksToChess(fillRet.FillDetailRet.Main.AddList);
        Feedback.Sound(SoundIndex.Fill);
        StartCoroutine(PlayFillAnimation(boardIndex, fillRet));
    }

    /// <summary>The placement's feedback on its own board: the sweeps and word at the board's middle, then the hit animation.</summary>
    public IEnumerator PlayFillAnimation(int boardIndex, FillRet fillRet)
    {
        var board = _boardViews[boardIndex];
        var main = fillRet.FillDetailRet.Main;
        // Taken at the start because the hits are played only after the wait below.
        var hurts = FillAnimation.CopyHurts(main.BlockHurts);
        var cells = main.FillAndClearBricks();
        var clearCenter = FillAnimation.ClearCenter(cells);
        UpdateClearBlockColor(boardIndex, main, fillRet.MainColor);
        var boardEffects = boardIndex < effects.Count ? effects[boardIndex] : null;
        // Queues the feedback tasks through _queueTask and returns the seconds to hold back the
        // hit animation; at zero or less it still waits one frame.
        float wait = FillAnimation.QueueFeedback(fillRet, _centers[boardIndex], clearCenter,
            new FillAnimation.ScheduleTargets(board, boardEffects, null, null, _centers[boardIndex]), SideModeGameView.Style, _queueTask, out _);
        if (wait > 0) yield return WaitForTool.Seconds(wait);
        else yield return null;
        board.PlayBlockHitAnim(hurts);
    }

    public void UpdateClearBlockColor(int boardIndex, FillResult result, int clearColor) => _boardViews[boardIndex].UpdateBlockColor(result, clearColor);

    public void ShowTips(string message) => _boardViews[0].ShowTips(message);

    public void Tick()
    {
        foreach (var board in _boardViews) board.Tick();
        // The queue moves only here, so queued feedback stands still unless the owner keeps
        // calling Tick.
        _aniPlayer.Tick(Time.deltaTime);
    }

    public void OnExitGame()
    {
        _aniPlayer.Clear();
        _slotsContainer.ClearSlots();
        foreach (var board in _boardViews) board.ClearBoard();
        _hintView?.Clear();
        // A placement still waiting to play its hit animation would otherwise resume on a cleared
        // board.
        StopAllCoroutines();
    }

    /// <summary>
    /// Asks the queue alone: a coroutine's wait, or tasks sent to a replaced QueueTask, don't
    /// count.
    /// </summary>
    public bool IsAnimPlaying() => _aniPlayer.HasPlaying();
}
