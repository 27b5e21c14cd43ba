/*
 * Shows a Trek level and plays out moves that TrekGameHandler has already worked out. Create wires
 * the slots, queue and pet and must run before Init, which loads a level's board, slots, mover and
 * keys; Tick then drives the queue and the pet. OnFill starts a coroutine that asks the handler
 * for a path and queues MoveAniTask steps followed by one MoveEndTask. Each step writes its
 * outcome back through SetMoverPos and RemoveKey, so the view's mover cell and key lists trail the
 * handler's until the walk has played.
 */
using System.Collections;
using Config;
using Engine;
using Game.Basic;
using Extras;
using Game.Basic.Ret;
using Game.Basic.View.Anim;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.View.BlockViews;
using Game.MorvikCore.Views;
using Presentation;
using UI;
using Utils;
using AniQueue = Game.Basic.View.Anim.AniPlayer;
using AniTask = Game.Basic.View.Anim.AniTask;
using TrekFillRet = Game.Trek.Ret.FillRet;

namespace Game.Trek;

/// <summary>
/// The Trek play view: board and three slots from the view kit, drag hints, the tutorial hand and board hints, the
/// pet beside the board, and the mover's walk. The walk is rebuilt after each placement from the mover cell and the
/// keys the view shows, one timed step per cell on the animation queue.
/// </summary>
[AutoGenerateUIComponent("GameView")]
public sealed class TrekGameView : MonoBehaviour, ITrekView
{
    public BoardView _boardView = null!;
    public PetView? _pet;
    public HintView? _hintView;

    /// <summary>
    /// Attach id of the mover on the shown board; 0 means the board has none, and then no walk is
    /// built.
    /// </summary>
    private int _moverId;
    /// <summary>
    /// The cell the mover has reached on screen. The handler moves its own mover at once, while
    /// this follows only as each step ends.
    /// </summary>
    private Vector2Int _moverPos;
    /// <summary>
    /// Runs parallel to _keys: the id at index i belongs to the cell at index i, so both lists must
    /// be added to and removed from together.
    /// </summary>
    private readonly List<int> _keyIds = new(8);
    private readonly List<Vector2Int> _keys = new(8);
    private ITrekPage? _logic;
    private SlotsContainer _slotsContainer = new();
    private Vector2Int _lastDragHintPos = new(-1, -1);
    private int _lastDragSlotIndex = -1;
    private AniQueue _aniPlayer = new();
    private TrekPetController _petController = new();
    /// <summary>
    /// The walk builder while it is still waiting, or null; a routine that has already ended is not
    /// kept here.
    /// </summary>
    private Coroutine? _pathMoveRoute;
    // Set while a walk is being built (its routine may end in the frame it starts).
    private bool _walkPending;
    private readonly List<Vector2Int> _hintCells = new(16);
    private readonly List<Vector2Int> _walk = new(32);
    private readonly List<Vector2Int> _planned = new(8);
    private readonly List<int> _noBricks = new(0);

    public AniQueue AniPlayer => _aniPlayer;
    public BoardView BoardView => _boardView;
    public SlotsContainer SlotsContainer => _slotsContainer;
    public TrekPetController PetController => _petController;
    public Vector2Int MoverPos => _moverPos;
    public IReadOnlyList<Vector2Int> Keys => _keys;
    public int MoverId => _moverId;

    public void Create(List<SlotView> slotViews, ITrekPage logic)
    {
        _logic = logic;
        _slotsContainer = new SlotsContainer();
        _slotsContainer.Init(slotViews);
        _boardView.Create();
        // The pad side less its rim on both sides is the room for a piece. The first slot's factor
        // serves all slots, and an empty list falls back to 1.
        float scale = slotViews.Count > 0 ? slotViews[0].FitScaleFactor(PlayTemplates.SlotPadSide - 2 * PlayTemplates.SlotPadRim) : 1f;
        for (int i = 0; i < slotViews.Count; i++) slotViews[i].Init(i, scale, EPlaceMode.Manual);
        _aniPlayer = new AniQueue();
        _petController = new TrekPetController();
        // Create hands the controller its pet view, which Init needs in order to set the default
        // motion.
        _petController.Create(_pet, logic.PetName);
        _petController.Init();
        Prewarm();
    }

    /// <summary>
    /// Builds the templates of a level's blocks and one pooled view of each when the page is created (the frame of
    /// the tap, while the curtain closes), so that the frame that opens the first level does not build them.
    /// </summary>
    private void Prewarm()
    {
        var chess = _boardView.Chess;
        foreach (int cfg in PrewarmedBlocks)
        {
            var template = chess.GetTemplate(cfg);
            if (template == null) continue;
            var obj = chess.CreateObj(template, chess.BrickParent, Vector3.zero);
            chess.RemoveObj(obj);
        }
    }

    private static readonly int[] PrewarmedBlocks =
        [CoreDefine.NormalBrickId, CoreDefine.TrekStartConfigId, CoreDefine.TrekMoverConfigId, CoreDefine.TrekKeyAttachConfigId];

    public void Init(BoardRet board, BlockSlot[] slots)
    {
        // The queue is emptied first because its steps hold ids and cells of the previous board.
        _aniPlayer.Clear();
        _boardView.ResetPanel();
        _boardView.SetBoard(board);
        _slotsContainer.FillZone(slots, false, 0);
        _keyIds.Clear();
        _keys.Clear();
        // Back to 0 so that a board without a mover does not inherit the id of the last level.
        _moverId = 0;
        if (board.BrickAttaches == null) return;
        foreach (var pair in board.BrickAttaches)
        {
            var attach = pair.Value;
            if (attach.CfgId == CoreDefine.TrekKeyAttachConfigId)
            {
                _keyIds.Add(attach.Id);
                _keys.Add(new Vector2Int(attach.PosX, attach.PosY));
            }
            else if (attach.CfgId == CoreDefine.TrekMoverConfigId)
            {
                _moverId = attach.Id;
                _moverPos = new Vector2Int(attach.PosX, attach.PosY);
            }
        }
    }

    public void Tick()
    {
        _boardView.TickBlockAniResult();
        _aniPlayer.Tick(Time.deltaTime);
        _petController.Tick();
    }

    public void OnExitGame()
    {
        // The builder is stopped before the queue is cleared; otherwise a waiting one could still
        // queue steps for a board that is gone.
        StopWalk();
        _aniPlayer.Clear();
        _petController.Clear();
        _slotsContainer.ClearSlots();
        _boardView.ClearBoard();
        _hintView?.Clear();
        _lastDragSlotIndex = -1;
    }

    public void OnEnterPage() => _petController.OnEnterPage();

    public IReadOnlyList<ISlotView> GetSlots() => _slotsContainer.Slots;

    public Vector2Int GetRowColWithWorldPos(Vector3 worldPos) => _boardView.GetRowColWithWorldPos(worldPos);

    public Vector3 GetWorldPosWithRowCol(int x, int y) => _boardView.GetWorldPosWithRowCol(x, y);

    /// <summary>
    /// The handler has already applied the placement when this runs; ret only tells what to show. A
    /// refused piece goes back to its slot and leaves a walk in progress alone.
    /// </summary>
    public void OnFill(int slot, Vector3 anchorPos, TrekFillRet ret, TrekGameHandler handler)
    {
        OnDragEnd(slot);
        if (!ret.IsFillSuccess)
        {
            BackToZone(slot);
            return;
        }
        _slotsContainer.GetSlotView(slot).RemoveSlot(false);
        _boardView.AddBlocksToChess(ret.FillDetailsRet.Main.AddList);
        Feedback.Sound(SoundIndex.Fill);
        Feedback.Haptic(TapticType.Light);
        // Ends a builder left waiting by the previous placement, so that two never queue steps
        // side by side. Steps already queued are dropped later, by the new builder.
        StopWalk();
        // A lost level gets no walk, so the mover stays where it is shown although the handler may
        // have moved its own.
        if (ret.IsFailure) return;
        // Must be set before StartCoroutine, which runs the routine up to its first yield. With
        // nothing playing the routine finishes inside that call and clears the flag, and the check
        // below then keeps the ended routine out of _pathMoveRoute.
        _walkPending = true;
        var route = StartCoroutine(PlayNewAnimation(handler, ret.GotKey >= ret.TotalKey));
        if (_walkPending) _pathMoveRoute = route;
    }

    private void StopWalk()
    {
        if (_pathMoveRoute != null) StopCoroutine(_pathMoveRoute);
        _pathMoveRoute = null;
        _walkPending = false;
    }

    /// <summary>Waits for the step that plays, then queues the walk from where the mover shows to the keys shown.</summary>
    private IEnumerator PlayNewAnimation(TrekGameHandler handler, bool isFinished)
    {
        if (_moverId <= 0)
        {
            // The flag has to be cleared on this way out too, or HasAnimation would stay true.
            EndWalkBuild();
            yield break;
        }
        // Steps that have not begun are dropped, while the one playing may finish and record its
        // cell. Keys of dropped steps are still in _keys, so the new walk picks them up.
        _aniPlayer.RemovePendingAnimation();
        while (_aniPlayer.HasPlaying()) yield return null;
        _walk.Clear();
        // The search returns the last step, linked backwards through PrevMove, so cells A, B, C
        // are collected as C, B, A and then reversed. It uses the handler's bricks but the view's
        // keys, since the handler has already removed the ones it ate.
        for (var step = handler.FindPath(_moverPos, _keys); step != null; step = step.PrevMove) _walk.Add(new Vector2Int(step.X, step.Y));
        _walk.Reverse();
        _planned.Clear();
        var chess = _boardView.Chess;
        var mover = _boardView.GetChessBlockData(_moverId)?.BlockView as TrekAttachView;
        var last = _moverPos;
        foreach (var cell in _walk)
        {
            // Drops a cell equal to the one before it, including the mover's own cell at the
            // start, which would cost a full step time without moving. A later return to a cell is
            // kept.
            if (cell == last) continue;
            last = cell;
            int keyId = -1;
            // Keys leave _keys only when their step ends, so a walk that crosses a key's cell
            // twice would find it both times. _planned makes the second crossing a plain move.
            if (HasKeyAt(cell.x, cell.y, out int id) && !_planned.Contains(cell))
            {
                keyId = id;
                _planned.Add(cell);
            }
            var bone = keyId > 0 ? _boardView.GetChessBlockData(keyId)?.BlockView as TrekKeyView : null;
            _aniPlayer.EnqueueAni(new MoveAniTask(chess, _moverId, cell, keyId, mover, bone, this));
        }
        // Queued even when the walk is empty, so that the mover always ends in its cheer or idle
        // pose.
        _aniPlayer.EnqueueAni(new MoveEndTask(mover, this, isFinished));
        EndWalkBuild();
    }

    private void EndWalkBuild()
    {
        _walkPending = false;
        _pathMoveRoute = null;
    }

    public void OnDragEnd(int slot)
    {
        // Forgetting the last slot and cell makes the next drag draw its hint again, even over the
        // same cell.
        _lastDragSlotIndex = -1;
        _lastDragHintPos = new Vector2Int(-1, -1);
        _boardView.ClearTipEffect();
        ClearDragHint(slot);
    }

    public void BackToZone(int slot)
    {
        Feedback.Haptic(TapticType.Failure);
        _slotsContainer.GetSlotView(slot).BackToZone();
    }

    /// <summary>The cells a fitting piece would cover, in the colour of its first brick; nothing for one that does not fit.</summary>
    public void ShowDragHint(int slot, Vector2Int cell, TestFillRet ret)
    {
        // Dragging reports the same cell many times; the hint is redrawn only when the slot or the
        // cell changes. A cell that does not fit is remembered as well, so it is cleared once.
        if (slot == _lastDragSlotIndex && cell == _lastDragHintPos) return;
        _lastDragSlotIndex = slot;
        _lastDragHintPos = cell;
        var shape = ret.Slot;
        if (!ret.CanFill || shape == null || shape.Bricks.Count == 0)
        {
            ClearDragHint(slot);
            return;
        }
        int color = (int)shape.Bricks[0].Color;
        _hintCells.Clear();
        // Brick positions are offsets from the piece's anchor cell: a brick at (1, 0) with the
        // anchor on (2, 3) covers (3, 3).
        foreach (var brick in shape.Bricks) _hintCells.Add(new Vector2Int(cell.x + brick.PosX, cell.y + brick.PosY));
        _boardView.SetCanPutEffect(_hintCells, color);
        // _noBricks is one shared list passed whenever no line would clear, so it must stay empty.
        _boardView.SetHintEffect(ret.BricksOnClearLine.Count > 0 ? ret.BricksOnClearLine : _noBricks, color);
    }

    public void ClearDragHint(int slot)
    {
        _boardView.ClearCanPutEffect();
        _boardView.ClearHintEffect();
        // An index outside the slots, such as -1, clears the board hints only.
        if (slot >= 0 && slot < _slotsContainer.Slots.Count) _slotsContainer.GetSlotView(slot).ClearHintEffect();
    }

    public void ShowTips(string message)
    {
        Feedback.Sound(SoundIndex.Failed);
        _boardView.ShowTips(message);
    }

    public void SetSlots(SetSlotsRet ret)
    {
        _slotsContainer.ClearSlots();
        if (ret.BlockSlots != null) _slotsContainer.FillZone(ret.BlockSlots, false, 0);
        // The state object is borrowed from a pool and given back right after use, so nothing
        // should hold on to it past this method.
        var state = ObjectPool<SlotState>.Get();
        for (int i = 0; i < ret.SlotState.Count; i++) state.SlotsState[i] = ret.SlotState[i];
        _slotsContainer.ProcessAllBlockState(state);
        ObjectPool<SlotState>.Release(state);
    }

    public void EnableDrag() => _slotsContainer.EnableDrag();

    public void DisableDrag() => _slotsContainer.DisableDrag();

    /// <summary>
    /// A negative slot enables dragging everywhere. With slot 1 of three, slots 0 and 2 are locked,
    /// and greyed if they hold a piece.
    /// </summary>
    public void EnableDragWithId(int slot)
    {
        var slots = _slotsContainer.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            bool on = slot < 0 || i == slot;
            if (on) slots[i].EnableDrag();
            else slots[i].DisableDrag();
            if (!slots[i].IsEmpty) slots[i].SetSlotGrey(!on);
        }
    }

    public void EnableHintView(bool enable) => Brain.BrainViewKit.EnableHintView(_hintView, enable);

    public void SetHandAnim(HandAnimInfo info) => Brain.BrainViewKit.SetHandAnim(_hintView, info, _boardView, _slotsContainer);

    public void CloseHandAnim() => _hintView?.ClearHandAnim();

    public void SetHint(List<Vector2Int> cells) => _boardView.SetHint(cells);

    public void ClearHint() => _boardView.ClearHint();

    public Vector3 GetPosition(EPosType type, (int, int, int) detail) => Brain.BrainViewKit.GetPosition(type, detail, _boardView, _slotsContainer);

    public void DogSay(string text) => _petController.Speak(text);

    public void DogStop() => _petController.StopSay();

    public void DogEat() => _petController.OnDogEat();

    public void OnGameEnd() => _petController.OnGameEnd();

    /// <summary>
    /// The flag covers the gap in which the last step has ended but the builder has not yet resumed
    /// to queue the new walk.
    /// </summary>
    public bool HasAnimation() => _aniPlayer.HasPlaying() || _walkPending;

    public bool IsEnterGameAnimPlaying() => _boardView.IsEnterGameAnimPlaying();

    public void StopAllAnimation()
    {
        // Stopping the coroutines cuts the builder off before EndWalkBuild, so its two fields are
        // reset by hand.
        StopAllCoroutines();
        _pathMoveRoute = null;
        _walkPending = false;
        _aniPlayer.Clear();
    }

    /// <summary>
    /// Gives the id of the key shown on the cell, or -1 with false when there is none.
    /// </summary>
    public bool HasKeyAt(int x, int y, out int keyId)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            if (_keys[i].x != x || _keys[i].y != y) continue;
            keyId = _keyIds[i];
            return true;
        }
        keyId = -1;
        return false;
    }

    /// <summary>
    /// Called for each finished step, so a cell without a key is normal and changes nothing.
    /// </summary>
    public void RemoveKey(int x, int y)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            if (_keys[i].x != x || _keys[i].y != y) continue;
            _keys.RemoveAt(i);
            _keyIds.RemoveAt(i);
            return;
        }
    }

    public void SetMoverPos(int x, int y) => _moverPos = new Vector2Int(x, y);

    public void PlayAddKeyProgress() => _logic?.PlayAddKeyProgress();
}

/// <summary>One step of the mover's walk; a step onto a key eats it after the move.</summary>
public sealed class MoveAniTask : AniTask
{
    public const float MoveTime = 0.35f;
    public const float EatTime = 1.2f;

    private readonly BoardChess _chess;
    private readonly int _attachId;
    private readonly Vector2Int _moveTo;
    private readonly int _keyId;
    private readonly TrekAttachView? _view;
    private readonly TrekKeyView? _bone;
    private readonly TrekGameView _gameView;
    private readonly bool _shouldPlayEat;
    private bool _eatIsPlayed;
    private Tween? _ani;

    /// <summary>
    /// A plain step lasts 0.35 seconds and an eating one 0.35 + 1.2 = 1.55. The same keyId &gt; 0
    /// test sets both the length and the eating behaviour, so they must agree.
    /// </summary>
    public MoveAniTask(BoardChess chess, int attachId, Vector2Int moveTo, int keyId, TrekAttachView? view, TrekKeyView? bone, TrekGameView gameView)
        : base(AniDefine.AniGroupBoard, 0f, keyId > 0 ? MoveTime + EatTime : MoveTime)
    {
        _chess = chess;
        _attachId = attachId;
        _moveTo = moveTo;
        _keyId = keyId;
        _view = view;
        _bone = bone;
        _gameView = gameView;
        _shouldPlayEat = keyId > 0;
    }

    public Vector2Int MoveTo => _moveTo;
    public bool IsEating => _shouldPlayEat;

    protected override void OnStart()
    {
        var target = (Vector3)_chess.GetLocalPosWithRowCol(_moveTo, Vector2Int.one);
        // Without a mover view nothing slides, but the step still takes its time and OnEnd still
        // updates the cell and the keys.
        if (_view != null)
        {
            _view.SetDirection(target);
            _view.Move();
            _ani = _view.transform.DOLocalMove(target, MoveTime);
            // Reads the direction the mover was given just above, so it has to come after
            // SetDirection.
            if (_shouldPlayEat) _bone?.SetDirection(_view.GetDirection());
        }
        if (_shouldPlayEat) _bone?.ReadyToEat();
    }

    protected override void OnTick()
    {
        // The bite starts on the first tick past 0.35 seconds, once the slide is over, and the
        // flag keeps it to one per step.
        if (!_shouldPlayEat || _eatIsPlayed || PlayTime <= MoveTime) return;
        _eatIsPlayed = true;
        _view?.Eat();
        _gameView.DogEat();
        _gameView.PlayAddKeyProgress();
        // Only hides the key; it leaves the board in OnEnd.
        if (_bone != null) _bone.gameObject.SetActive(false);
    }

    protected override void OnEnd()
    {
        if (_shouldPlayEat)
        {
            // If the step ends before a tick reached the bite, progress is still reported here, so
            // each eaten key counts exactly once.
            if (!_eatIsPlayed)
            {
                _eatIsPlayed = true;
                _gameView.PlayAddKeyProgress();
            }
            _chess.Remove(_keyId);
        }
        // The tween is killed before the position is set, as a live one could move the view off
        // the cell again.
        _ani?.Kill();
        _ani = null;
        if (_view != null) _view.transform.localPosition = (Vector3)_chess.GetLocalPosWithRowCol(_moveTo, Vector2Int.one);
        // The next walk is searched from this cell and the remaining keys, so both are brought up
        // to date as the step ends.
        _gameView.SetMoverPos(_moveTo.x, _moveTo.y);
        _gameView.RemoveKey(_moveTo.x, _moveTo.y);
    }
}

/// <summary>The walk's end: the mover cheers for a finished level (1 second) or stands idle.</summary>
public sealed class MoveEndTask : AniTask
{
    private readonly TrekAttachView? _view;
    private readonly TrekGameView _gameView;
    private readonly bool _isFinished;

    public MoveEndTask(TrekAttachView? view, TrekGameView gameView, bool isFinished)
        : base(AniDefine.AniGroupBoard, 0f, isFinished ? 1.0f : 0.1f)
    {
        _view = view;
        _gameView = gameView;
        _isFinished = isFinished;
    }

    protected override void OnStart()
    {
        if (_view == null) return;
        if (_isFinished) _view.Happy();
        else _view.Idle();
    }
}

/// <summary>The pet beside the Trek board: idle, a greeting when the page opens, a bite per key, a cheer at the end.</summary>
public sealed class TrekPetController
{
    public const int EnterPageAnimId = 5;
    public const int EatId = 6;
    public const int LevelSuccessAnimId = 3;
    public const int IdleAnimId = 4;

    /// <summary>
    /// Keyed by the motion ids above written as numbers: idle 0, greeting 1, bite 5, cheer 10. A
    /// motion id without an entry makes Play throw when a pet view is present, so a new constant
    /// needs a row here.
    /// </summary>
    private static readonly Dictionary<int, int> _priority = new() { [4] = 0, [5] = 1, [6] = 5, [3] = 10 };
    private PetView? _petView;
    private readonly Dictionary<int, List<PetAnimInfo>> _anims = new(4);

    public PetView? View => _petView;

    /// <summary>
    /// Without a pet view the setup stops here, and the later calls do nothing because they go
    /// through a null-conditional access.
    /// </summary>
    public void Create(PetView? petView, string petName)
    {
        _petView = petView;
        if (_petView == null) return;
        _petView.Init(petName);
        _petView.SetBtnState(false);
        _petView.EnableGameMask(true);
    }

    public void Init() => SetDefaultAnim();

    public void SetDefaultAnim() => _petView?.SetDefaultAnim(GetAnimName(IdleAnimId), _priority[IdleAnimId]);

    public void OnEnterPage() => Play(EnterPageAnimId);

    public void OnDogEat() => Play(EatId);

    public void OnGameEnd() => Play(LevelSuccessAnimId);

    private void Play(int id) => _petView?.AddAnim(GetAnimName(id), _priority[id], false, null);

    /// <summary>A one-motion list of the dog-motion row <paramref name="id"/>, built once per id.</summary>
    public List<PetAnimInfo> GetAnimName(int id)
    {
        // The same list instance is returned on each call, so changing it would alter later plays.
        // A missing row is cached as well, with an empty motion name.
        if (_anims.TryGetValue(id, out var list)) return list;
        list = new List<PetAnimInfo>(1) { new(id, ConfDogMotion.Get(id)?.Name ?? string.Empty) };
        _anims[id] = list;
        return list;
    }

    public void Speak(string text) => _petView?.Speak(text, false, 5f);

    public void StopSay() => _petView?.HideDialogBox();

    public void Clear()
    {
        _petView?.HideDialogBox();
        _petView?.Clear();
    }

    public void Tick() => _petView?.Tick();
}
