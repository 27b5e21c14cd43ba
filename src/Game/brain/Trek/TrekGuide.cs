/*
 * Runs the Trek tutorial as a fixed list of steps that share four calls: Enter, Tick, IsFinished
 * and Exit. TrekGuideGroup owns the steps and walks through them; StateGuide calls its Enter once,
 * its Tick every frame and its Exit at the end. The placement steps poll the slot views and place
 * a piece through the controller's Handler, the next step waits for the animations and shows the
 * banner, and the last opens a dialog whose callback starts the real game. The board, the slots
 * and the steps' slot indexes and target cells depend on each other and have to be changed
 * together.
 */
using Brain.Common;
using Engine;
using Game.Basic;
using Game.MorvikCore.Blocks;
using Game.Basic.Ret;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Config;
using Presentation;
using Utils;
using TrekFillRet = Game.Trek.Ret.FillRet;

namespace Game.Trek.State;

/// <summary>One step of the Trek tutorial.</summary>
public interface ITrekStep
{
    /// <summary>
    /// Has to reset the progress a step keeps, because the step objects live as long as the group
    /// and are entered again when the tutorial is replayed.
    /// </summary>
    void Enter(TrekGameController controller);
    void Tick(TrekGameController controller);
    /// <summary>
    /// Also reached in the middle of a step, through TrekGuideGroup.Exit, so it has to cope with a
    /// step that has not finished.
    /// </summary>
    void Exit(TrekGameController controller);
    /// <summary>
    /// Polled before Tick, so a step that finishes during its own Tick is left on the group's next
    /// Tick.
    /// </summary>
    bool IsFinished(TrekGameController controller);
}

/// <summary>
/// The tutorial level: a fixed board with the mover and three keys, three fixed pieces, three guided placements
/// (each only at its own cell), the level-completed banner, then the dialog into the real game.
/// </summary>
public sealed class TrekGuideGroup
{
    private readonly List<ITrekStep> _steps = new(5);
    private bool _active;
    private int _index;
    /// <summary>
    /// Null from the group's Enter until the first Tick, which enters the first step.
    /// </summary>
    private ITrekStep? _curr;
    private string _source = TutorialStart.SourceEnum.SourceNew;

    /// <summary>
    /// The order here is the order of play. A placement step takes the id sent to analytics, an
    /// index into GetSlot and the target cell: step 1 wants slot 0 dropped at (1, 5).
    /// </summary>
    public TrekGuideGroup()
    {
        _steps.Add(new TrekCommonStep(1, 0, new Vector2Int(1, 5), this));
        _steps.Add(new TrekCommonStep(2, 1, new Vector2Int(5, 5), this));
        _steps.Add(new TrekCommonStep(3, 2, new Vector2Int(6, 3), this));
        _steps.Add(new TrekCompleteStep());
        _steps.Add(new TrekDialogStep());
    }

    public string Source => _source;
    public int Index => _index;
    public ITrekStep? Current => _curr;

    /// <summary>
    /// Loads the tutorial board into the Handler but enters no step. StateGuide initialises the
    /// view from that board after this call, and the first step needs both the view and the
    /// Handler's slots.
    /// </summary>
    public void Enter(TrekGameController controller, string source)
    {
        _source = source;
        _index = 0;
        _curr = null;
        controller.Handler.Load(string.Empty, 0, GetBoard(), GetSlot(), 0, 3, 0, 0, 0, false);
        _active = true;
    }

    /// <summary>
    /// The first call enters a step, tests it and ticks it. When a step finishes, the call exits
    /// it, enters the next and returns, so the new step is first tested and ticked on the following
    /// call.
    /// </summary>
    public void Tick(TrekGameController controller)
    {
        if (!_active) return;
        if (_curr == null)
        {
            _curr = _steps[_index];
            _curr.Enter(controller);
        }
        if (_curr.IsFinished(controller))
        {
            _curr.Exit(controller);
            _index++;
            if (_index >= _steps.Count)
            {
                Exit(controller);
                return;
            }
            _curr = _steps[_index];
            _curr.Enter(controller);
            return;
        }
        _curr.Tick(controller);
    }

    /// <summary>
    /// The current step gets its Exit first, so the hints, the hand and the drag limit it set are
    /// removed when the player skips.
    /// </summary>
    public void Exit(TrekGameController controller)
    {
        if (_active) _curr?.Exit(controller);
        _curr = null;
        _active = false;
    }

    /// <summary>
    /// Each occupied cell takes two entries with the same coordinates, a brick and what sits on it:
    /// the mover at (0, 5), keys at (4, 5), (7, 5) and (7, 3). StateGuide shows the counter as 0 of
    /// 3, which has to match the keys here.
    /// </summary>
    public static List<BlockInfo> GetBoard() =>
    [
        Brick(0, 5, EBlockColor.Green), Attach(CoreDefine.TrekMoverConfigId, 0, 5),
        Brick(4, 5, EBlockColor.Green), Attach(CoreDefine.TrekKeyAttachConfigId, 4, 5),
        Brick(7, 5, EBlockColor.Purple), Attach(CoreDefine.TrekKeyAttachConfigId, 7, 5),
        Brick(7, 3, EBlockColor.Green), Attach(CoreDefine.TrekKeyAttachConfigId, 7, 3),
    ];

    /// <summary>
    /// The position in this list is the slot index the placement steps use: 0 is the orange piece,
    /// 1 the purple one, 2 the blue one.
    /// </summary>
    public static List<BlockSlotInfo> GetSlot() =>
        [new BlockSlotInfo(105, (int)EBlockColor.Orange), new BlockSlotInfo(103, (int)EBlockColor.Purple), new BlockSlotInfo(108, (int)EBlockColor.Blue)];

    private static BlockInfo Brick(int x, int y, EBlockColor color) =>
        TrekGameController.SavedBlock(EBlockType.Brick, CoreDefine.NormalBrickId, x, y, (int)color);

    private static BlockInfo Attach(int cfgId, int x, int y) => TrekGameController.SavedBlock(EBlockType.BrickAttach, cfgId, x, y, 0);
}

/// <summary>A guided placement: only its slot may be dragged, and only its target cell takes the piece.</summary>
public sealed class TrekCommonStep : ITrekStep
{
    private readonly int _id;
    private readonly int _slotIndex;
    private readonly Vector2Int _targetPos;
    private readonly TrekGuideGroup _group;
    private readonly HandAnimInfo _handAnim;
    private readonly List<Vector2Int> _hintCells = new(8);
    /// <summary>
    /// The cell the drag hint was last worked out for; (-1, -1) stands for none, so the next update
    /// draws a hint.
    /// </summary>
    private Vector2Int _showingPos = new(-1, -1);

    public bool Finished { get; private set; }

    public TrekCommonStep(int id, int slotIndex, Vector2Int target, TrekGuideGroup group)
    {
        _id = id;
        _slotIndex = slotIndex;
        _targetPos = target;
        _group = group;
        _handAnim = new HandAnimInfo
        {
            UseHand = true,
            StartPosType = EPosType.Slot,
            StartPosInfo = (slotIndex, 0, 0),
            EndPosType = EPosType.Board,
            EndPosInfo = (target.x, target.y, 0),
        };
    }

    public int SlotIndex => _slotIndex;
    public Vector2Int Target => _targetPos;

    public bool IsFinished(TrekGameController controller) => Finished;

    public void Enter(TrekGameController controller)
    {
        _showingPos = new Vector2Int(-1, -1);
        Finished = false;
        TrekEventHandler.SendTutorialStart(_id.ToString(System.Globalization.CultureInfo.InvariantCulture), _group.Source);
        var view = controller.View;
        view.EnableDragWithId(_slotIndex);
        view.EnableHintView(true);
        view.SetHandAnim(_handAnim);
        _hintCells.Clear();
        // The hint is the piece's shape moved to the target: a cell's Id is added to x and its
        // Count to y. With target (1, 5), a cell of Id 1 and Count 0 marks (2, 5). Without a shape
        // the hint list stays empty.
        var shape = Config.ConfBlockShape.Get(controller.Handler.GetBlockId(_slotIndex));
        if (shape != null)
            foreach (var cell in shape.Shape)
                if (cell != null) _hintCells.Add(new Vector2Int(_targetPos.x + cell.Id, _targetPos.y + cell.Count));
        view.SetHint(_hintCells);
    }

    public void Tick(TrekGameController controller)
    {
        var view = controller.View;
        var slots = view.GetSlots();
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.IsEmpty) continue;
            switch (slot.DragStatus)
            {
                case EDragStatus.EnterDrag:
                    ViewSound.Play(SoundIndex.DragUp);
                    UpdateDragHint(controller, slot);
                    view.CloseHandAnim();
                    slot.SetWaitDrag();
                    break;
                case EDragStatus.Dragging:
                    UpdateDragHint(controller, slot);
                    break;
                case EDragStatus.Fill:
                    TryFill(controller, slot);
                    break;
                // After a drag that failed, the hand comes back and the remembered cell is
                // forgotten, so the same piece over the same cell gets its hint again.
                case EDragStatus.Fail:
                    view.SetHandAnim(_handAnim);
                    _showingPos = new Vector2Int(-1, -1);
                    view.ClearDragHint(_slotIndex);
                    view.OnDragEnd(slot.id);
                    view.BackToZone(slot.id);
                    break;
            }
        }
    }

    /// <summary>
    /// Tests the placement only when the piece has moved to another cell, so a piece held still
    /// costs one comparison a frame.
    /// </summary>
    private void UpdateDragHint(TrekGameController controller, ISlotView slot)
    {
        var cell = controller.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        if (cell == _showingPos) return;
        _showingPos = cell;
        controller.View.ClearDragHint(slot.id);
        var ret = ObjectPool<TestFillRet>.Get();
        controller.Handler.TestFillToBoard(slot.id, cell.x, cell.y, ret);
        controller.View.ShowDragHint(slot.id, cell, ret);
        ObjectPool<TestFillRet>.Release(ret);
    }

    /// <summary>
    /// The Handler is asked only for the right slot on the right cell. For other drops the record
    /// keeps the IsFillSuccess = false set by its OnSpawn, and OnFill still receives it so the view
    /// can handle the failed drop.
    /// </summary>
    private void TryFill(TrekGameController controller, ISlotView slot)
    {
        _showingPos = new Vector2Int(-1, -1);
        var cell = controller.View.GetRowColWithWorldPos(slot.GetAnchorPos());
        var ret = ObjectPool<TrekFillRet>.Get();
        if (cell == _targetPos && slot.id == _slotIndex) controller.Handler.FillToBoard(slot.id, cell.x, cell.y, ret);
        controller.View.OnFill(slot.id, slot.GetAnchorPos(), ret, controller.Handler);
        // Copied before the release, because a pooled record must not be read once it has gone
        // back.
        bool placed = ret.IsFillSuccess;
        ObjectPool<TrekFillRet>.Release(ret);
        if (placed)
        {
            controller.View.ClearHint();
            Finished = true;
        }
        else controller.View.SetHandAnim(_handAnim);
    }

    /// <summary>
    /// Undoes what Enter and the drags set on the view; -1 lifts the limit to one slot.
    /// </summary>
    public void Exit(TrekGameController controller)
    {
        var view = controller.View;
        view.ClearDragHint(_slotIndex);
        view.EnableHintView(false);
        view.CloseHandAnim();
        view.ClearHint();
        view.EnableDragWithId(-1);
    }
}

/// <summary>The tutorial is done: once the walk has ended, the level-completed banner.</summary>
public sealed class TrekCompleteStep : ITrekStep
{
    public const float ShowSeconds = 1.4f;
    private float _time;
    private bool _hasShowComplete;

    public void Enter(TrekGameController controller)
    {
        // Called on entry, so finishing the guide does not wait for the banner or the dialog.
        controller.Data.FinishGuide();
        _time = 0f;
        _hasShowComplete = false;
    }

    /// <summary>
    /// Time counts only while the view has no animation, and the first such tick shows the banner.
    /// With ticks of 0.5 s the sum goes 0.5, 1.0, 1.5, so the step is finished after the third.
    /// </summary>
    public void Tick(TrekGameController controller)
    {
        if (controller.View.HasAnimation()) return;
        _time += Time.deltaTime;
        if (_hasShowComplete) return;
        _hasShowComplete = true;
        TrekEventHandler.SendTutorialStart("4", CurrentSource(controller));
        controller.GameUI.ShowComplete();
    }

    /// <summary>
    /// Chooses by the same flag as StateGuide, so this event carries the same source as those of
    /// the placement steps.
    /// </summary>
    private string CurrentSource(TrekGameController controller) =>
        controller.IsGuideFromRestart ? TutorialStart.SourceEnum.SourceSetting : TutorialStart.SourceEnum.SourceNew;

    public bool IsFinished(TrekGameController controller) => _time > ShowSeconds;

    public void Exit(TrekGameController controller)
    {
    }
}

/// <summary>The dialog that leads into the real game; the Guide state ends when the game starts.</summary>
public sealed class TrekDialogStep : ITrekStep
{
    public void Enter(TrekGameController controller)
    {
        controller.View.DogStop();
        controller.GameUI.HideSkip();
        TrekEventHandler.SendTutorialStart("5", controller.IsGuideFromRestart ? TutorialStart.SourceEnum.SourceSetting : TutorialStart.SourceEnum.SourceNew);
        // Nothing starts until the dialog calls back; the game then starts inside the page
        // transition.
        controller.GameUI.OpenTutorialComplete(() =>
            controller.GameUI.PlayTransition(() => controller.Start(TrainStart.SourceEnum.SourceTrainTutorial)));
    }

    public void Tick(TrekGameController controller)
    {
    }

    public void Exit(TrekGameController controller)
    {
    }

    /// <summary>
    /// Stays false so the group rests on this step; the tutorial ends when the guide state is left
    /// and calls the group's Exit.
    /// </summary>
    public bool IsFinished(TrekGameController controller) => false;
}
