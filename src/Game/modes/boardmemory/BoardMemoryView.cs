/*
 * Draws the BoardMemory mode and turns drags into piece moves. The page's GetGameView numbers the
 * five boards, collects the slot views and hands both to a new BoardMemoryGameView, whose Init
 * then prepares them for a game. On a drop, GetFillBoard finds the board under a piece and the
 * spot that centres it, and OnFill applies the result by moving slot views and re-pointing the
 * boards' drag inputs. A piece keeps its slot view while it lies on a board, so the slot index
 * identifies it throughout.
 */
using Engine;
using Engine.EventSystems;
using Game.Classic.View;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Views;
using Presentation;
using UI;

namespace Game.BoardMemory.View
{
    /// <summary>Passes the pointer events of a mini-board's area to the piece lying on it, or drops them.</summary>
    public sealed class MiniBoardDragInput : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
    {
        private DraggableInput? _activeInput;

        public DraggableInput? ActiveInput => _activeInput;

        public void Init() => _activeInput = null;

        public void Clear() => _activeInput = null;

        public void AddDraggableInput(DraggableInput input) => _activeInput = input;

        public void RemoveDraggableInput() => _activeInput = null;

        public void OnBeginDrag(PointerEventData eventData) => _activeInput?.OnBeginDrag(eventData);

        public void OnDrag(PointerEventData eventData) => _activeInput?.OnDrag(eventData);

        public void OnEndDrag(PointerEventData eventData) => _activeInput?.OnEndDrag(eventData);

        public void OnPointerDown(PointerEventData eventData) => _activeInput?.OnPointerDown(eventData);

        public void OnPointerUp(PointerEventData eventData) => _activeInput?.OnPointerUp(eventData);
    }

    /// <summary>One mini-board: its rectangle in its own frame (origin at the centre) and the piece shown on it.</summary>
    [AutoGenerateUIComponent("MemBoard")]
    public sealed class MemBoard : MonoBehaviour
    {
        /// <summary>Local units per cell that a piece is centred with.</summary>
        public const float PieceCell = 118f;

        public RectTransform _boardRect = null!;
        public MiniBoardDragInput _dragInput = null!;
        /// <summary>
        /// The cell sizes set the board's bounds, while pieces are centred with PieceCell; the two
        /// must stay equal, or centred pieces no longer line up with the cells.
        /// </summary>
        public int CellSizeX = 118;
        public int CellSizeY = 118;
        public int SizeX = 5;
        public int SizeY = 5;
        private float _minBoardX, _minBoardY, _maxBoardX, _maxBoardY;

        public int BoardId;
        public bool IsActive;

        public void Create(int boardId)
        {
            BoardId = boardId;
            // With the defaults, 118 * 5 / 2 gives 295, so the board spans -295 to 295 on both
            // axes. The sizes are read once here; changing them later leaves the bounds, which
            // both IsInRect overloads use, as they were.
            _maxBoardX = CellSizeX * SizeX / 2f;
            _minBoardX = -_maxBoardX;
            _maxBoardY = CellSizeY * SizeY / 2f;
            _minBoardY = -_maxBoardY;
        }

        public void Init(bool active)
        {
            IsActive = active;
            gameObject.SetActive(active);
        }

        public void AddDragInput(DraggableInput input) => _dragInput.AddDraggableInput(input);

        public void RemoveDragInput() => _dragInput.RemoveDraggableInput();

        /// <summary>
        /// Whether the piece's centre, for an anchor at <paramref name="anchorPos"/>, lies on the board (edges included);
        /// <paramref name="anchorPutPos"/> is where the anchor goes to centre the piece on the board's cell grid.
        /// </summary>
        public bool IsInRect(Vector3 anchorPos, BlockShape shape, out Vector3 anchorPutPos)
        {
            // The extents start at 0, so the box takes in the anchor cell (0, 0) even when no
            // brick sits there, and a shape without bricks counts as one cell.
            int minX = 0, maxX = 0, minY = 0, maxY = 0;
            foreach (var brick in shape.Bricks)
            {
                minX = Math.Min(minX, brick.PosX);
                maxX = Math.Max(maxX, brick.PosX);
                minY = Math.Min(minY, brick.PosY);
                maxY = Math.Max(maxY, brick.PosY);
            }
            const float half = PieceCell / 2f;
            float offX = (minX + maxX) * 0.5f * PieceCell;
            float offY = (minY + maxY) * 0.5f * PieceCell;
            var p = _boardRect.InverseTransformPoint(anchorPos);
            // PosY grows downwards while local y grows upwards, hence plus for x and minus for y;
            // the signs are reversed below to get from the centre back to the anchor.
            float cx = p.x + offX, cy = p.y - offY;
            // With 5 cells a side, the board's centre is a cell's centre, so a piece an even
            // number of cells wide must shift by half a cell. Bricks at 0 and 1 give offX 59 and
            // putX -59 - 59 = -118, which puts them at -118 and 0; bricks at 0 to 2 need no shift
            // and land on -118, 0 and 118.
            float putX = -offX - ((maxX - minX) % 2 == 1 ? half : 0f);
            float putY = offY - ((maxY - minY) % 2 == 1 ? half : 0f);
            // Set whatever the result, and independent of anchorPos: the piece goes to the middle
            // of the board wherever it was dropped. SetMap relies on this and ignores the returned
            // bool.
            anchorPutPos = _boardRect.TransformPoint(new Vector3(putX, putY, 0f));
            return cx >= _minBoardX && cx <= _maxBoardX && cy >= _minBoardY && cy <= _maxBoardY;
        }

        public bool IsInRect(Vector2 pos) => pos.x >= _minBoardX && pos.x <= _maxBoardX && pos.y >= _minBoardY && pos.y <= _maxBoardY;
    }

    /// <summary>BoardMemory's view: five mini-boards and the row of five slot views.</summary>
    public sealed class BoardMemoryGameView : IBoardMemoryView
    {
        private List<MemBoard> _boards = new();
        private readonly SlotsContainer _slotsContainer = new();

        public IReadOnlyList<MemBoard> Boards => _boards;
        public SlotsContainer SlotsContainer => _slotsContainer;

        public void Create(List<MemBoard> boards, List<SlotView> slotViews)
        {
            _boards = boards;
            _slotsContainer.Init(slotViews);
        }

        public void Init(int slotCount, BlockSlot[] slots)
        {
            var views = _slotsContainer.Slots;
            // The largest piece at rest fits inside its slot.
            float scale = views.Count > 0 ? views[0].FitScaleFactor(views[0].SelfTrans.rect.width * 0.85f) : 1f;
            // The index given to a slot view is its list position, which BackToZone's range check
            // counts on.
            for (int i = 0; i < views.Count; i++) views[i].Init(i, scale, EPlaceMode.Manual);
            _slotsContainer.FillZone(slots, false, 0f);
            for (int i = 0; i < _boards.Count; i++)
            {
                _boards[i].RemoveDragInput();
                // The first slotCount boards are shown: 3 shows boards 0 to 2 and hides 3 and 4,
                // which GetFillBoard then passes over.
                _boards[i].Init(i < slotCount);
            }
        }

        public MemBoard? GetBoard(int boardId) => _boards.Find(b => b.BoardId == boardId);

        public int GetFillBoard(Vector3 anchorPos, BlockShape shape, out Vector3 anchorPutPos)
        {
            foreach (var board in _boards)
            {
                if (board.IsActive && board.IsInRect(anchorPos, shape, out anchorPutPos)) return board.BoardId;
            }
            // Reached when no board matched, and needed because a failed IsInRect leaves its own
            // put position in the variable.
            anchorPutPos = Vector3.zero;
            return -1;
        }

        public void OnFill(int slotIndex, Vector3 fillPos, BoardMemoryFillRet ret)
        {
            if (ret.IsFillSuccess)
            {
                if (ret.HasConflict)
                {
                    // The resident piece leaves first: RemoveDragInput clears whatever the board
                    // holds, so running it after AddToBoard would cut off the new piece.
                    GetBoard(ret.BoardId)?.RemoveDragInput();
                    BackToZone(ret.ConflictSlotId);
                }
                // Also before AddToBoard: a piece dropped again on its own board has FromBoardId
                // equal to BoardId, and the reverse order would leave it without the board's
                // pointer events.
                if (!ret.IsDragFromSlot) GetBoard(ret.FromBoardId)?.RemoveDragInput();
                AddToBoard(slotIndex, ret.BoardId, fillPos);
                return;
            }
            // A rejected piece returns to its slot even if it was dragged off a board, so that
            // board must let go of it too.
            if (!ret.IsDragFromSlot) GetBoard(ret.FromBoardId)?.RemoveDragInput();
            BackToZone(slotIndex);
        }

        private void AddToBoard(int slotIndex, int boardId, Vector3 pos)
        {
            var slot = _slotsContainer.GetSlotView(slotIndex);
            GetBoard(boardId)?.AddDragInput(slot.DragInput);
            slot.PutOnBoard(pos);
        }

        public void BackToZone(int slotId)
        {
            if (slotId < 0 || slotId >= _slotsContainer.Slots.Count) return;
            var slot = _slotsContainer.GetSlotView(slotId);
            slot.PutOutOfBoard();
            slot.BackToZone();
        }

        public void SetMap(int slotId, int boardId, BlockShape shape)
        {
            var slot = _slotsContainer.GetSlotView(slotId);
            var board = GetBoard(boardId);
            if (board == null) return;
            board.IsInRect(slot.GetAnchorPos(), shape, out var put);
            slot.PutOnBoard(put);
        }

        public void ClearMap(int slotId) => BackToZone(slotId);

        public void EnableDrag() => _slotsContainer.EnableDrag();

        public IReadOnlyList<ISlotView> GetSlots() => _slotsContainer.Slots;

        public void OnExitGame()
        {
            // Detached before the slots are cleared, so a late pointer event on a board cannot
            // reach a piece of the ended game.
            foreach (var board in _boards) board.RemoveDragInput();
            _slotsContainer.ClearSlots();
        }
    }
}

namespace UI.BoardMemoryPage
{
    using Game.BoardMemory.View;

    /// <summary>BoardMemory's play page (page 31): five mini-boards, the slot row, quit and restart.</summary>
    public sealed class BoardMemoryPlayPageLogic : BasePage<BoardMemoryPlayPage>, IStagedSetUp
    {
        private PageCodeWarmUp? _warmUp;

        protected override void OnCreate()
        {
            UI.QuitBtn.onClick.AddListener(OnExit);
            UI.RestartBtn.onClick.AddListener(OnRestart);
            // The mode's code and the page's components are compiled on a worker while the curtain closes, so that
            // the frame that starts the game on the page does not compile them.
            _warmUp = new PageCodeWarmUp(gameObject, typeof(Game.BoardMemory.BoardMemoryModule).Namespace, GetType().Namespace, typeof(BoardMemoryGameView).Namespace);
        }

        /// <summary>A page made behind the curtain waits for its code's warm-up.</summary>
        public bool SetUpStep() => _warmUp?.Step() ?? true;

        /// <summary>The five boards in order with their rectangles, the five slot views, in a new view.</summary>
        public BoardMemoryGameView GetGameView()
        {
            var boards = new List<MemBoard> { UI.MiniChess0MemBoard, UI.MiniChess1MemBoard, UI.MiniChess2MemBoard, UI.MiniChess3MemBoard, UI.MiniChess4MemBoard };
            // Ids equal list positions: Init enables boards by position while GetBoard looks them
            // up by id, and both have to mean the same board.
            for (int i = 0; i < boards.Count; i++) boards[i].Create(i);
            var slots = new List<SlotView>();
            foreach (var go in new[] { UI.Slot0Go, UI.Slot1Go, UI.Slot2Go, UI.Slot3Go, UI.Slot4Go })
            {
                var slot = go.GetComponent<SlotView>() ?? go.GetComponentInChildren<SlotView>();
                if (slot != null) slots.Add(slot);
            }
            var view = new BoardMemoryGameView();
            view.Create(boards, slots);
            return view;
        }

        public void OnExit()
        {
            Logic.GameManager.Instance?.BoardMemoryModule?.Exit();
            ChangePage(UIType.HomePage, null);
        }

        public void OnRestart() => Logic.GameManager.Instance?.BoardMemoryModule?.Restart();
    }
}
