/*
 * Runs a memory game in which pieces are shown on boards, return to their row, and must be dragged
 * back to the same boards. BoardMemoryModule gets a view and calls the controller's Init, which
 * must come before StartGame. The controller draws shapes and a board-to-slot map, loads them into
 * the handler and view, and enters RoundStart. Each OnUpdate then ticks the state machine:
 * StateRoundStart plays the show, StateIdle handles drops, and StateSuccess ends the round. The
 * states share the handler and view through Host; the handler compares the target map with the
 * current placement to detect the win.
 */
using Config;
using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Game.BoardMemory.View;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Config;
using Game.MorvikCore.Blocks;
using Presentation;
using UI;
using Util.FSM;
using Utils;
using BoardMemoryPlayPageLogic = UI.BoardMemoryPage.BoardMemoryPlayPageLogic;

namespace Game.BoardMemory
{
    /// <summary>
    /// The order of the values matters: StateIdle.CheckState treats anything greater than Running
    /// as a failure.
    /// </summary>
    public enum ERunningState
    {
        Success = 0,
        Running = 1,
        Failure = 2,
    }

    public enum EBoardMemoryState
    {
        Idle = 0,
        Failure = 1,
        RoundStart = 2,
        RoundEnd = 3,
        Success = 4,
    }

    public static class BoardMemoryDefine
    {
        /// <summary>
        /// The row has this length in every game, and a game with fewer pieces leaves the rest
        /// empty. The piece count that StartGame cycles through must not exceed it, or the map
        /// would name slots that SlotList never creates.
        /// </summary>
        public const int SlotCount = 5;
        /// <summary>The pieces jump to their boards this long after the round starts.</summary>
        public const float ShowDelay = 1.0f;
        /// <summary>The first piece comes back this long after the round starts, then one a second.</summary>
        public const float FirstReturn = 4.0f;
        public const float ReturnInterval = 1.0f;
    }

    /// <summary>The result of one drop: where the piece came from and went, and the piece it pushed off.</summary>
    public sealed class BoardMemoryFillRet : IPoolObject
    {
        public bool IsFillSuccess;
        public bool IsDragFromSlot;
        /// <summary>
        /// Holds -1 when the piece came from the row.
        /// </summary>
        public int FromBoardId;
        public int BoardId;
        public bool HasConflict;
        /// <summary>
        /// Holds -1 when no piece was pushed off; read it together with HasConflict.
        /// </summary>
        public int ConflictSlotId;

        public void OnSpawn()
        {
        }

        /// <summary>
        /// Resetting one field is enough because FillToBoard writes every field on each call, so
        /// values left from an earlier drop do not show through.
        /// </summary>
        public void OnRecycle() => IsFillSuccess = false;
    }

    /// <summary>The entry object of BoardMemory: it opens its own page and runs its own game.</summary>
    public sealed class BoardMemoryModule : Common.ISideMode
    {
        private BoardMemoryGameController? _controller;
        private BoardMemoryGameHandler? _gameHandler;
        private bool _isRunning;

        public BoardMemoryGameController? Controller => _controller;
        public bool IsRunning => _isRunning;

        public void Init()
        {
        }

        public void Clear()
        {
        }

        /// <summary>Opens the page (unless it is open) and starts a game; the level id is not used.</summary>
        public void Enter(int levelId)
        {
            // When there is no UI manager or page, no game starts and the running flag keeps its
            // value.
            if (!Prepare()) return;
            _controller!.StartGame();
            _isRunning = true;
        }

        private bool Prepare()
        {
            // Both objects are made once and kept across entries, so the controller's piece count
            // carries on from the last game instead of starting again at 3.
            _controller ??= new BoardMemoryGameController();
            _gameHandler ??= new BoardMemoryGameHandler();
            var ui = Logic.GameManager.Instance?.UIMgr;
            if (ui == null) return false;
            if (!ui.IsPageOpen(UIType.BoardMemoryPlayPage)) ui.OpenPage(UIType.BoardMemoryPlayPage, null);
            if (ui.GetPage<BoardMemoryPlayPageLogic>(UIType.BoardMemoryPlayPage) is not { } page)
            {
                Debug.LogError("[BoardMemory] the play page did not open");
                return false;
            }
            _controller.Init(_gameHandler, page);
            return true;
        }

        /// <summary>Starts with a given view (tests drive a scripted one).</summary>
        public void EnterWith(IBoardMemoryView view, Func<float>? now = null)
        {
            _controller ??= new BoardMemoryGameController();
            _gameHandler ??= new BoardMemoryGameHandler();
            _controller.Init(_gameHandler, null, view);
            // The clock has to be set before StartGame, since StateRoundStart works out its times
            // from Now on entry. Passing null keeps whichever clock the controller already has.
            if (now != null) _controller.Now = now;
            _controller.StartGame();
            _isRunning = true;
        }

        public void OnUpdate()
        {
            if (_isRunning) _controller?.Tick();
        }

        public void Exit()
        {
            // The view is told to finish while its page is still open; the page is closed after
            // that.
            _controller?.ExitGame();
            Logic.GameManager.Instance?.UIMgr?.ClosePage(UIType.BoardMemoryPlayPage);
            _isRunning = false;
        }

        public void Restart() => _controller?.Restart();
    }

    /// <summary>What the BoardMemory game needs of its view.</summary>
    public interface IBoardMemoryView
    {
        void Init(int slotCount, BlockSlot[] slots);
        IReadOnlyList<ISlotView> GetSlots();
        /// <summary>
        /// FillToBoard reads a negative result as a drop that hit no board.
        /// </summary>
        int GetFillBoard(Vector3 anchorPos, BlockShape shape, out Vector3 anchorPutPos);
        /// <summary>
        /// The ret object goes back to the pool right after this call, so an implementation must
        /// copy what it needs and not keep the reference.
        /// </summary>
        void OnFill(int slotIndex, Vector3 fillPos, BoardMemoryFillRet ret);
        void SetMap(int slotId, int boardId, BlockShape shape);
        void ClearMap(int slotId);
        void BackToZone(int slotId);
        void EnableDrag();
        void OnExitGame();
    }

    /// <summary>One BoardMemory game: the deal, the show and the player's moves.</summary>
    public sealed class BoardMemoryGameController
    {
        private FsmMachine<BoardMemoryGameController, EBoardMemoryState> _sm = null!;
        /// <summary>
        /// Starts at 5 so that the first StartGame wraps round to 3.
        /// </summary>
        private int _count = 5;
        private List<int> _shapes = new();
        /// <summary>
        /// One reusable output object: Handler.Load fills it, then Begin passes its slots to the
        /// view.
        /// </summary>
        private readonly SlotRet _slotRet = new();

        public BoardMemoryGameHandler Handler { get; private set; } = null!;
        public IBoardMemoryView View { get; private set; } = null!;
        public BoardMemoryPlayPageLogic? GameUI { get; private set; }
        public int Count => _count;
        public IReadOnlyList<int> Shapes => _shapes;
        public EBoardMemoryState? CurrentState => _sm?.Current?.Type;

        /// <summary>Game time in seconds; tests move it.</summary>
        public Func<float> Now { get; set; } = static () => Time.time;

        public void Init(BoardMemoryGameHandler gameHandler, BoardMemoryPlayPageLogic? ui, IBoardMemoryView? view = null)
        {
            Handler = gameHandler;
            GameUI = ui;
            // A view passed in wins over the page's own; with neither, Init throws before it
            // builds a state machine.
            View = view ?? ui?.GetGameView() ?? throw new ArgumentNullException(nameof(ui), "BoardMemory needs its page or a view");
            _sm = new FsmMachine<BoardMemoryGameController, EBoardMemoryState>(this);
            _sm.AddState(EBoardMemoryState.Idle, new State.StateIdle());
            _sm.AddState(EBoardMemoryState.RoundStart, new State.StateRoundStart());
            _sm.AddState(EBoardMemoryState.RoundEnd, new State.StateRoundEnd());
            _sm.AddState(EBoardMemoryState.Failure, new State.StateFailure());
            _sm.AddState(EBoardMemoryState.Success, new State.StateSuccess());
        }

        public void Tick() => _sm?.Tick();

        /// <summary>A new game: 3, 4, 5, 3, ... pieces (the first game 3), new shapes and a new map.</summary>
        public void StartGame()
        {
            ExitGame();
            // The count goes 5 to 3, 3 to 4, 4 to 5, then back to 3.
            _count = _count == 5 ? 3 : _count + 1;
            _shapes = RandomShapes(_count);
            Begin();
        }

        /// <summary>The same pieces on a new map.</summary>
        public void Restart()
        {
            ExitGame();
            Begin();
        }

        /// <summary>
        /// The order matters: Load fills _slotRet, which View.Init needs, and the state changes
        /// last so that the show finds the map and the view's slots ready.
        /// </summary>
        private void Begin()
        {
            var map = RandomMap(_count);
            Handler.Load(map, SlotList(), _slotRet);
            View.Init(_count, _slotRet.Slots ?? []);
            _sm.ChangeState(EBoardMemoryState.RoundStart);
        }

        /// <summary>
        /// Empties the handler and view but leaves the state machine in its current state; the
        /// module stops the ticks, or Begin changes the state. The null checks allow a call before
        /// Init.
        /// </summary>
        public void ExitGame()
        {
            Handler?.Clear();
            View?.OnExitGame();
        }

        /// <summary>
        /// Unlike ExitGame, this clears the state machine and leaves the handler's map and
        /// placement alone.
        /// </summary>
        public void Clear()
        {
            _sm?.Clear();
            View?.OnExitGame();
        }

        private List<BlockSlotInfo> SlotList()
        {
            var list = new List<BlockSlotInfo>(BoardMemoryDefine.SlotCount);
            for (int i = 0; i < BoardMemoryDefine.SlotCount; i++)
            {
                // The slots past the game's pieces stay empty.
                list.Add(new BlockSlotInfo { ShapeId = i < _count && i < _shapes.Count ? _shapes[i] : BlockSlot.EmptyId, Color = i });
            }
            return list;
        }

        /// <summary>n different shape ids of the shape table, in the order drawn.</summary>
        public static List<int> RandomShapes(int n)
        {
            var random = Common.SideModeRandom.Create();
            var candidates = new List<int>();
            if (ConfBlockShape.Data != null) candidates.AddRange(ConfBlockShape.Data.Keys);
            var result = new List<int>(n);
            // Each drawn id is removed from the candidates, which rules out repeats. Drawing stops
            // early when they run out, so the list can be shorter than n, and it is empty without
            // a shape table.
            for (int i = 0; i < n && candidates.Count > 0; i++)
            {
                int k = random.Range(0, candidates.Count);
                result.Add(candidates[k]);
                candidates.RemoveAt(k);
            }
            return result;
        }

        /// <summary>A random permutation: board i takes slot map[i].</summary>
        public static OrderedDictionary<int, int> RandomMap(int n)
        {
            var random = Common.SideModeRandom.Create();
            var candidates = new List<int>(n);
            for (int i = 0; i < n; i++) candidates.Add(i);
            var map = new OrderedDictionary<int, int>(n);
            for (int board = 0; board < n; board++)
            {
                // With n = 3, draws k = 1, 1, 0 take slot 1 from [0,1,2], slot 2 from [0,2] and
                // slot 0 from [0], so boards 0, 1, 2 get slots 1, 2, 0. Only slots below n occur,
                // which matches the filled slots of SlotList.
                int k = random.Range(0, candidates.Count);
                map[board] = candidates[k];
                candidates.RemoveAt(k);
            }
            return map;
        }
    }

    /// <summary>BoardMemory's rules: where each piece belongs and where the pieces are now.</summary>
    public sealed class BoardMemoryGameHandler
    {
        private ERunningState _runningState = ERunningState.Running;
        /// <summary>
        /// The target, from board to slot; null from Clear until the next Load.
        /// </summary>
        private OrderedDictionary<int, int>? _map;
        /// <summary>
        /// The current placement, from board to slot. A board that was never used has no key, and
        /// one whose piece was lifted away holds -1, so readers must handle both.
        /// </summary>
        private readonly OrderedDictionary<int, int> _fill = new();
        private readonly BlockSlotHandler _blockSlotHandler = new(BoardMemoryDefine.SlotCount);
        private GameRandom _random = Common.SideModeRandom.Create();

        public IReadOnlyDictionary<int, int> Fill => _fill;
        public BlockSlotHandler Slots => _blockSlotHandler;

        /// <summary>
        /// Keeps the caller's map itself, not a copy. The slots are loaded before GetSlotRet so
        /// that ret describes the new deal.
        /// </summary>
        public void Load(OrderedDictionary<int, int> map, List<BlockSlotInfo> slots, SlotRet ret)
        {
            _map = map;
            _fill.Clear();
            _blockSlotHandler.Load(slots);
            _blockSlotHandler.GetSlotRet(ret);
            _random = Common.SideModeRandom.Create();
            _runningState = ERunningState.Running;
        }

        public void Clear()
        {
            _fill.Clear();
            _map = null;
            _blockSlotHandler.Clear();
        }

        /// <summary>
        /// Moves a piece and reports the move in ret. Example: slot 2 on board 0 is dropped on
        /// board 1, which holds slot 1. Board 0 becomes -1, board 1 becomes 2, FromBoardId is 0 and
        /// ConflictSlotId is 1; slot 1 is then on no board, so GetBoard(1) gives -1.
        /// </summary>
        public void FillToBoard(int slotIndex, int boardId, BoardMemoryFillRet ret)
        {
            int from = GetBoard(slotIndex);
            ret.IsDragFromSlot = from < 0;
            ret.FromBoardId = from;
            // The old board is emptied before the target is looked up, so a piece dropped back on
            // its own board does not conflict with itself. It also means that a piece dropped
            // outside all boards has left its board.
            if (from >= 0) _fill[from] = -1;
            ret.BoardId = boardId;
            ret.HasConflict = false;
            ret.ConflictSlotId = -1;
            if (boardId < 0)
            {
                ret.IsFillSuccess = false;
            }
            else
            {
                ret.IsFillSuccess = true;
                if (_fill.TryGetValue(boardId, out int held))
                {
                    // A key may exist with -1 for an emptied board, so finding the key is not
                    // enough to call it a conflict.
                    ret.HasConflict = held >= 0;
                    ret.ConflictSlotId = held;
                }
                _fill[boardId] = slotIndex;
            }
            // Runs after misses too, since lifting a piece off its board also changes the
            // placement.
            UpdateRunningState();
        }

        /// <summary>The first board holding the slot's piece, or -1.</summary>
        public int GetBoard(int slotIndex)
        {
            foreach (var (board, slot) in _fill)
            {
                if (slot == slotIndex) return board;
            }
            return -1;
        }

        /// <summary>
        /// Checks only the boards in the map, and a board with no entry counts as a mismatch.
        /// Without a map there is no win.
        /// </summary>
        public bool IsSame()
        {
            if (_map == null) return false;
            foreach (var (board, slot) in _map)
            {
                if (!_fill.TryGetValue(board, out int at) || at != slot) return false;
            }
            return true;
        }

        public ERunningState GetGameState() => _runningState;

        /// <summary>
        /// Yields only Success or Running: a wrongly placed piece does not end the game, and the
        /// player can go on moving pieces.
        /// </summary>
        public void UpdateRunningState() => _runningState = IsSame() ? ERunningState.Success : ERunningState.Running;

        public IReadOnlyDictionary<int, int>? GetMap() => _map;

        public BlockShape GetSlotShape(int slotIndex) => _blockSlotHandler.GetBlockShape(slotIndex);
    }
}

namespace Game.BoardMemory.State
{
    /// <summary>Base of BoardMemory's states.</summary>
    public abstract class BoardMemoryState : HookedState<BoardMemoryGameController, EBoardMemoryState>;

    /// <summary>The show: the pieces jump to their boards after 1 s, then come back one a second from 4 s on.</summary>
    public sealed class StateRoundStart : BoardMemoryState
    {
        /// <summary>
        /// Becomes null once the pieces are shown, so the show happens once per round.
        /// </summary>
        private float? _setMapTime;
        private int _nextFallIndex;
        private float _nextFallTime;
        /// <summary>
        /// The slots in the order they were shown, which is also the order in which they return.
        /// </summary>
        private readonly List<int> _fallList = new(BoardMemoryDefine.SlotCount);

        protected override void OnEnter()
        {
            _fallList.Clear();
            _nextFallIndex = 0;
            float now = Host.Now();
            _setMapTime = now + BoardMemoryDefine.ShowDelay;
            _nextFallTime = now + BoardMemoryDefine.FirstReturn;
        }

        protected override void OnTick()
        {
            float now = Host.Now();
            // This step comes before the return step so that, even if the first tick arrives after
            // 4 s, the list is filled before it is tested; an empty list would go straight to
            // Idle.
            if (_setMapTime is float show && now > show)
            {
                if (Host.Handler.GetMap() is { } map)
                {
                    // RandomMap adds boards in ascending order and the map keeps that order, so
                    // the piece on board 0 is the first to return.
                    foreach (var (board, slot) in map)
                    {
                        _fallList.Add(slot);
                        Host.View.SetMap(slot, board, Host.Handler.GetSlotShape(slot));
                    }
                }
                _setMapTime = null;
            }
            // For 3 pieces and a start at time 10, the show comes just after 11, the returns at
            // 14, 15 and 16, and Idle at 17, one interval after the last return.
            if (now >= _nextFallTime)
            {
                if (_nextFallIndex < _fallList.Count)
                {
                    Host.View.ClearMap(_fallList[_nextFallIndex]);
                    // Adds to the planned time, not to the current time, so after a long frame the
                    // overdue pieces return one per tick until the schedule is caught up.
                    _nextFallTime += BoardMemoryDefine.ReturnInterval;
                    _nextFallIndex++;
                }
                else
                {
                    ChangeState(EBoardMemoryState.Idle);
                }
            }
        }

        protected override void OnExit() => _fallList.Clear();
    }

    /// <summary>The player's moves: drops on boards, pieces back to the row, the win.</summary>
    public sealed class StateIdle : BoardMemoryState
    {
        private readonly Dictionary<int, EDragStatus> _lastDragStatus = new(3);
        private int _showingSlotId = -1;

        /// <summary>The slot whose piece is lifted, -1 when none.</summary>
        public int ShowingSlotId => _showingSlotId;
        public IReadOnlyDictionary<int, EDragStatus> LastDragStatus => _lastDragStatus;

        protected override void OnEnter()
        {
            _showingSlotId = -1;
            // Dragging is enabled only here, once the show is over.
            Host.View.EnableDrag();
        }

        protected override void OnTick()
        {
            var slots = Host.View.GetSlots();
            for (int i = 0; i < slots.Count; i++)
            {
                var slot = slots[i];
                if (slot.IsEmpty) continue;
                switch (slot.DragStatus)
                {
                    case EDragStatus.Fail:
                        Host.View.BackToZone(slot.id);
                        break;
                    case EDragStatus.Fill:
                        // The drop is applied first because CheckState reads the result that
                        // FillToBoard has just stored.
                        TryFill(slot);
                        CheckState();
                        break;
                    case EDragStatus.EnterDrag:
                        slot.SetWaitDrag();
                        break;
                }
                // The status is read again after the switch, so this records what the handling
                // left behind, not the value that chose the case. Empty slots are skipped and keep
                // their earlier entry.
                _lastDragStatus[slot.id] = slot.DragStatus;
            }
        }

        private void TryFill(ISlotView slot)
        {
            var anchor = slot.GetAnchorPos();
            int board = Host.View.GetFillBoard(anchor, Host.Handler.GetSlotShape(slot.id), out var put);
            var ret = ObjectPool<BoardMemoryFillRet>.Get();
            // The handler decides first and fills ret; the view then moves the pieces from that
            // result, even for a miss.
            Host.Handler.FillToBoard(slot.id, board, ret);
            Host.View.OnFill(slot.id, put, ret);
            ObjectPool<BoardMemoryFillRet>.Release(ret);
        }

        private void CheckState()
        {
            var state = Host.Handler.GetGameState();
            if (state == ERunningState.Success) ChangeState(EBoardMemoryState.Success);
            else if (state > ERunningState.Running) ChangeState(EBoardMemoryState.Failure);
        }
    }

    /// <summary>
    /// Passes straight on to RoundStart, which shows the current map again without a new deal.
    /// </summary>
    public sealed class StateRoundEnd : BoardMemoryState
    {
        protected override void OnEnter() => ChangeState(EBoardMemoryState.RoundStart);
    }

    /// <summary>
    /// Adds no behaviour of its own, so the game stays here until something outside changes the
    /// state, as StartGame and Restart do.
    /// </summary>
    public sealed class StateFailure : BoardMemoryState;

    /// <summary>Every piece is on its own board; the game waits here for a restart or the exit.</summary>
    public sealed class StateSuccess : BoardMemoryState;
}
