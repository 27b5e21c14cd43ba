/*
 * Runs a fill mode with three 3 x 3 boards that share one piece slot. The mode object builds the
 * data manager and the rules handler once, and gives them to every controller it makes, so boards
 * and slot outlive a single controller and are reset by Init when a game begins. A round copies
 * board occupancy into grids, picks a shape that fits some board, and hands it to the view. The
 * idle state turns a drop position into a board and cell, tests the fill, then places the piece,
 * clearing only when the board would be full.
 */
using Config;
using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.CombineMode;
using Game.Common;
using Game.MorvikCore;
using Game.MorvikCore.Config;
using Game.MultiBoardFill.Data;
using Game.MultiBoardFill.State;
using Game.MultiBoardFill.View;
using Presentation;
using Utils;
using StartGameRet = Game.MultiBoardFill.GameRet.StartGameRet;
using MultiBoardFillPlayPageLogic = UI.MultiBoardFillPage.MultiBoardFillPlayPageLogic;

namespace Game.MultiBoardFill
{
    public static class MultiBoardFillDefine
    {
        /// <summary>
        /// Taken from the shared combine status, so the value stored in GameState compares equal to
        /// the one shared code uses.
        /// </summary>
        public const int GameStatePlaying = CombineStatus.Playing;
        public const int GameStateSuccess = CombineStatus.Success;
        /// <summary>
        /// BoardOf returns the literal indexes 0, 1 and 2, so changing this count alone would leave
        /// boards that no drop can reach, or indexes with no board.
        /// </summary>
        public const int BoardCount = 3;
        /// <summary>
        /// Width and height of each board and of its occupancy grid. StateIdle compares cleared
        /// lines with the literals 2 and 3, which rely on this being 3 and must change with it.
        /// </summary>
        public const int BoardSize = 3;
        /// <summary>The drop's x is read in the board row's frame in units of this many canvas units.</summary>
        public const float DropUnit = 20f;
        /// <summary>At or left of this the drop goes to board 0; at or right of <see cref="RightEdge"/> to board 2.</summary>
        public const float LeftEdge = -10f;
        /// <summary>
        /// In canvas units the middle board takes x strictly between -200 (-10 * 20) and 190 (9.5 *
        /// 20), so the edges are not symmetric. An x of exactly 9.5 goes to board 2, and 9.4 to
        /// board 1.
        /// </summary>
        public const float RightEdge = 9.5f;
        public const int FallbackShape = 101;

        /// <summary>The board a drop at <paramref name="x"/> (in drop units) goes to.</summary>
        public static int BoardOf(float x) => x <= LeftEdge ? 0 : x >= RightEdge ? 2 : 1;
    }

    public enum EMultiBoardFillGameState
    {
        LevelStart = ECombineGameState.LevelStart,
        RoundStart = ECombineGameState.RoundStart,
        Idle = ECombineGameState.Idle,
        RoundEnd = ECombineGameState.RoundEnd,
        Success = ECombineGameState.Success,
    }

    /// <summary>
    /// The pieces of MultiBoardFill: shapes 101 to 110 and 124 to 135 of the shape table, each that fits somewhere on
    /// a board equally likely, however many boards it fits.
    /// </summary>
    public sealed class MultiBoardBlockGenerator
    {
        public readonly List<ConfBlockShape> Shapes = new();
        /// <summary>
        /// Holds the same ids as the set below, but can be indexed for the random pick and keeps a
        /// fixed order: what fits board 0 first, then what only later boards add.
        /// </summary>
        private readonly List<int> _ordered = new(32);
        private readonly HashSet<int> _seen = new();
        private readonly int[] _result = new int[1];

        public MultiBoardBlockGenerator()
        {
            // The table is read only here, so it must be loaded before the handler is built.
            // Otherwise Shapes stays empty and GenBlock returns 101 on every call.
            if (ConfBlockShape.Data == null) return;
            foreach (var shape in ConfBlockShape.Data.Values)
            {
                // "and" binds tighter than "or", so this reads as two inclusive ranges: 110 and
                // 124 are taken, 111 to 123 are left out.
                if (shape.ID is >= 101 and <= 110 or >= 124 and <= 135) Shapes.Add(shape);
            }
        }

        /// <summary>One shape id among those that fit on some board (the engine's random source); 101 when none does.</summary>
        /// <remarks>The returned array is reused by the next call.</remarks>
        public int[] GenBlock(List<int[,]> boards)
        {
            // Both collections are kept between calls to avoid new allocations. Without clearing,
            // shapes that fitted an earlier round would stay in the draw.
            _ordered.Clear();
            _seen.Clear();
            foreach (var board in boards) Collect(board, _seen, _ordered);
            // The upper bound is exclusive, so with 5 candidates the index runs from 0 to 4. The
            // empty case is tested first because there would be nothing to index.
            _result[0] = _ordered.Count == 0 ? MultiBoardFillDefine.FallbackShape : _ordered[Engine.Random.Range(0, _ordered.Count)];
            return _result;
        }

        /// <summary>Adds, in table order, each shape not yet in <paramref name="result"/> that fits on <paramref name="board"/>.</summary>
        public void GenSingleBoardResult(int[,] board, HashSet<int> result) => Collect(board, result, null);

        private void Collect(int[,] board, HashSet<int> result, List<int>? ordered)
        {
            foreach (var shape in Shapes)
            {
                // The set lookup comes first: it skips the fit search for a shape an earlier board
                // accepted, and keeps that shape from entering the list twice, which would double
                // its chance.
                if (result.Contains(shape.ID) || !CanFill(shape, board)) continue;
                result.Add(shape.ID);
                ordered?.Add(shape.ID);
            }
        }

        /// <summary>Whether some anchor cell takes every cell of the shape inside the board on cells without a brick.</summary>
        public static bool CanFill(ConfBlockShape shape, int[,] board)
        {
            int w = board.GetLength(0), h = board.GetLength(1);
            for (int i = 0; i < w; i++)
            {
                for (int j = 0; j < h; j++)
                {
                    if (FitsAt(shape, board, i, j, w, h)) return true;
                }
            }
            return false;
        }

        private static bool FitsAt(ConfBlockShape shape, int[,] board, int i, int j, int w, int h)
        {
            foreach (var cell in shape.Shape)
            {
                if (cell == null) continue;
                // The cell's Id is its x offset from the anchor and its Count the y offset. With
                // the anchor at (2, 0), an offset of (1, 0) gives x = 3, which is off a board of
                // width 3.
                int x = i + cell.Id, y = j + cell.Count;
                // The bounds are tested before the array is read, and the short circuit keeps an
                // outside cell from throwing. Only the value 1 blocks a cell.
                if (x < 0 || y < 0 || x >= w || y >= h || board[x, y] == 1) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// MultiBoardFill's rules: three 3 x 3 boards side by side, one slot; a board clears only when it is full, and then
    /// entirely.
    /// </summary>
    public sealed class MultiBoardFillHandler
    {
        public readonly GameRandom Random;
        private readonly List<PlayTable> _boardHandlers = new(MultiBoardFillDefine.BoardCount);
        /// <summary>
        /// One slot handler is passed to all three tables, so the dealt piece can be tested and
        /// placed on any board.
        /// </summary>
        private readonly BlockSlotHandler _blockSlotHandler = new(1);
        private readonly MultiBoardBlockGenerator _blockGenerator;
        /// <summary>
        /// Reused grids, one per board in the same order, wholly rewritten by GenCanPutBlock before
        /// each search.
        /// </summary>
        private readonly List<int[,]> _occupancy = new(MultiBoardFillDefine.BoardCount);
        private readonly int[] _colors = new int[3];

        public MultiBoardFillHandler(GameRandom random)
        {
            Random = random;
            for (int i = 0; i < MultiBoardFillDefine.BoardCount; i++)
            {
                _boardHandlers.Add(new PlayTable(random, MultiBoardFillDefine.BoardSize, MultiBoardFillDefine.BoardSize, _blockSlotHandler));
                _occupancy.Add(new int[MultiBoardFillDefine.BoardSize, MultiBoardFillDefine.BoardSize]);
            }
            _blockGenerator = new MultiBoardBlockGenerator();
        }

        public BoardHandler Board(int index) => _boardHandlers[index].Board;
        public BlockSlotHandler Slots => _blockSlotHandler;
        public MultiBoardBlockGenerator Generator => _blockGenerator;

        /// <summary>
        /// The tables live as long as the handler, so a new game has to reload each one with empty
        /// lists. Boards are added in table order, so a position in ret.Boards is also the board
        /// index used by the fill methods.
        /// </summary>
        public void Init(StartGameRet ret)
        {
            ret.Boards.Clear();
            foreach (var table in _boardHandlers)
            {
                table.Board.Load([], []);
                var board = new BoardRet();
                table.Board.GetBoardRet(board);
                ret.Boards.Add(board);
            }
            _blockSlotHandler.Load([]);
            _blockSlotHandler.GetSlotRet(ret.Slot);
        }

        /// <summary>
        /// The board index is used unchecked, here and in FillToBoard: a value outside 0 to 2
        /// throws.
        /// </summary>
        public void TestFillToBoard(int boardIndex, int slotIndex, int row, int col, TestFillRet testFillRet) =>
            _boardHandlers[boardIndex].TestFillToBoard(slotIndex, row, col, testFillRet);

        /// <summary>The fill on one board; with <paramref name="dontClear"/> no line is tested or cleared.</summary>
        public void FillToBoard(int boardIndex, int slotIndex, int row, int col, FillRet fillRet, bool dontClear)
        {
            var table = _boardHandlers[boardIndex];
            // When the piece is not placed, IsClearBoard keeps whatever value the caller's record
            // held.
            if (!table.Place(slotIndex, row, col, fillRet, null, dontClear)) return;
            // Counted after Place has done any clearing, so it is true only when the board ends up
            // without a brick.
            fillRet.IsClearBoard = table.Board.GetAllBrick().Count == 0;
        }

        public void SetSlots(int[] ids, SetSlotsRet setSlotsRet)
        {
            _blockSlotHandler.Fill(ids, GenRandomColors());
            setSlotsRet.BlockSlots = _blockSlotHandler.Slots;
        }

        public int[] GenRandomColors()
        {
            // Three colours are drawn per deal although there is one slot. Each draw advances the
            // handler's random source, so changing their number shifts every later draw from it.
            int n = BlockColorHelper.BlockColors.Count;
            return Game.Basic.GameHandler.FixColors(Random.Range(0, n), Random.Range(0, n), Random.Range(0, n), _colors);
        }

        public void CheckGameState(GameStatusRet gameStatusRet)
        {
            gameStatusRet.EmptySlot = _blockSlotHandler.GetBlockCount() == 0;
            // The status is Playing whatever the boards hold; only EmptySlot varies with the game.
            gameStatusRet.Status = MultiBoardFillDefine.GameStatePlaying;
        }

        /// <summary>The round's piece for the boards as they are.</summary>
        public int[] GenCanPutBlock()
        {
            for (int b = 0; b < _boardHandlers.Count; b++)
            {
                var cells = _boardHandlers[b].Board.GetBoardStateBool();
                var grid = _occupancy[b];
                for (int x = 0; x < MultiBoardFillDefine.BoardSize; x++)
                {
                    // Writes 1 for a brick and 0 otherwise, the coding FitsAt tests for. Every
                    // cell is written, so nothing remains from the last round.
                    for (int y = 0; y < MultiBoardFillDefine.BoardSize; y++) grid[x, y] = cells[x, y] ? 1 : 0;
                }
            }
            return _blockGenerator.GenBlock(_occupancy);
        }

        public int GetBlockId(int slot) => _blockSlotHandler.GetBlockId(slot);
    }

    /// <summary>MultiBoardFill's entry object.</summary>
    public sealed class MultiBoardFillMode : CombineModeEntry<MultiBoardFillController, MultiBoardFillPlayPageLogic>
    {
        private MultiBoardFillDataManager _dataManager = null!;
        private MultiBoardFillHandler _handler = null!;

        public MultiBoardFillHandler Handler => _handler;

        protected override string Name => "MultiBoardFill";

        protected override void CreateParts(GameRandom random)
        {
            _dataManager = new MultiBoardFillDataManager();
            _handler = new MultiBoardFillHandler(random);
        }

        /// <summary>
        /// Uses the parts made in CreateParts, which must have run first. Each controller is new
        /// but receives the same data manager and handler.
        /// </summary>
        protected override MultiBoardFillController NewController(MultiBoardFillPlayPageLogic page, ICombineModeViewHandler? handler)
        {
            var controller = new MultiBoardFillController();
            controller.Init(_dataManager, _handler, handler, page);
            return controller;
        }
    }

    /// <summary>What a MultiBoardFill game needs of its view.</summary>
    public interface IMultiBoardFillView
    {
        IReadOnlyList<ISlotView> GetSlots();
        /// <summary>
        /// The result is used directly as an index into the handler's tables, so an implementation
        /// must return 0, 1 or 2.
        /// </summary>
        int PosToBoardIndex(Vector3 worldPos);
        Vector2Int GetRowColWithWorldPos(int boardIndex, Vector3 worldPos);
        void Init(StartGameRet ret);
        void SetSlots(SetSlotsRet ret);
        void EnableDrag();
        void DisableDrag();
        void ShowDragHint88(int boardIndex, int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force);
        void OnDragEnd(int slotIndex);
        void BackToZone(int slotIndex);
        void OnFill(int boardIndex, int slotIndex, Vector3 fillPos, FillRet fillRet);
        void ShowTips(string message);
        void Tick();
        void OnExitGame();
    }

    /// <summary>One MultiBoardFill game on its page.</summary>
    public sealed class MultiBoardFillController : CombineGameController
    {
        private MultiBoardFillDataManager _dataManager = null!;

        public MultiBoardFillHandler Handler { get; private set; } = null!;
        public IMultiBoardFillView PlayView { get; private set; } = null!;
        public MultiBoardFillPlayPageLogic? UILogic { get; private set; }

        public void Init(MultiBoardFillDataManager dataManager, MultiBoardFillHandler handler, ICombineModeViewHandler? showViewHandler, MultiBoardFillPlayPageLogic? page, IMultiBoardFillView? view = null)
        {
            _dataManager = dataManager;
            Handler = handler;
            ShowViewHandler = showViewHandler;
            UILogic = page;
            // An explicit view wins over the page's, which lets a game run without a page. With
            // neither, it throws here rather than at the first use of the view.
            PlayView = view ?? page?.GetGameView() ?? throw new ArgumentNullException(nameof(page), "MultiBoardFill needs its page or a view");
            // Comes last because StateIdle reaches the view and the handler through this
            // controller.
            CreateStateMachine<StateIdle, StateRoundStart>();
        }

        protected override void BeginGame()
        {
            var ret = new StartGameRet();
            _dataManager.InGameData.GameState = MultiBoardFillDefine.GameStatePlaying;
            // Fills ret, so it has to run before the view is initialised from it.
            Handler.Init(ret);
            PlayView.Init(ret);
        }

        /// <summary>Does nothing: the settings dialog's restart starts a new game through <see cref="RestartLevel"/>.</summary>
        public void RestartGame()
        {
        }

        public override void DealRound()
        {
            var record = ObjectPool<SetSlotsRet>.Get();
            Handler.SetSlots(Handler.GenCanPutBlock(), record);
            PlayView.SetSlots(record);
            // The record returns to the pool here and may be handed out again, so the view must
            // take what it needs during SetSlots and not keep the record.
            ObjectPool<SetSlotsRet>.Release(record);
        }

        /// <summary>
        /// More than a query: it also stores the reported status in GameState.
        /// </summary>
        public override bool SlotsEmpty()
        {
            var ret = ObjectPool<GameStatusRet>.Get();
            Handler.CheckGameState(ret);
            // Read before the release, since a pooled record may be reset or reused afterwards.
            bool empty = ret.EmptySlot;
            _dataManager.InGameData.GameState = ret.Status;
            ObjectPool<GameStatusRet>.Release(ret);
            return empty;
        }

        public override void ShowTips(string message) => PlayView.ShowTips(message);

        protected override void TickView() => PlayView.Tick();

        protected override void ExitView() => PlayView.OnExitGame();
    }
}

namespace Game.MultiBoardFill.Data
{
    public sealed class MultiBoardFillInGameData
    {
        public int GameState;
    }

    public sealed class MultiBoardFillDataManager
    {
        public readonly MultiBoardFillInGameData InGameData = new();
    }
}

namespace Game.MultiBoardFill.GameRet
{
    public sealed class StartGameRet
    {
        public readonly List<BoardRet> Boards = new(MultiBoardFillDefine.BoardCount);
        public readonly SlotRet Slot = new();
    }
}

namespace Game.MultiBoardFill.State
{
    public sealed class StateRoundStart : StateCombineRoundStart;

    /// <summary>MultiBoardFill's turn: the board from the drop's x, a hint only for a drop that fills its board, 10 or 2.</summary>
    public sealed class StateIdle : StateCombineIdle
    {
        /// <summary>
        /// The cast throws if the state is hosted by any other controller type.
        /// </summary>
        private MultiBoardFillController Controller => (MultiBoardFillController)Host;

        protected override IReadOnlyList<ISlotView> Slots => Controller.PlayView.GetSlots();

        protected override void EnableDrag() => Controller.PlayView.EnableDrag();

        protected override void DisableDrag() => Controller.PlayView.DisableDrag();

        public int PosToBoardIndex(Vector3 position) => Controller.PlayView.PosToBoardIndex(position);

        protected override (int Board, Vector2Int Cell) Locate(Vector3 anchor)
        {
            // The board comes first because the cell is worked out relative to that board.
            int board = PosToBoardIndex(anchor);
            return (board, Controller.PlayView.GetRowColWithWorldPos(board, anchor));
        }

        protected override bool TestHint(int board, int slotId, Vector2Int cell, TestFillRet ret)
        {
            Controller.Handler.TestFillToBoard(board, slotId, cell.x, cell.y, ret);
            // Three complete lines cover all nine cells of a 3 x 3 board. A drop that completes
            // one or two lines can still be placed but gets no hint. Keep this limit in step with
            // the one in Fill.
            return ret.CanFill && ret.DetailsRet.Main.ClearLineY.Count > 2;
        }

        protected override void ShowHint(int board, int slotId, Vector2Int cell, TestFillRet ret) =>
            Controller.PlayView.ShowDragHint88(board, slotId, cell, ret, false);

        protected override int Fill(int board, int slotId, Vector2Int cell, Vector3 anchor, FillRet fillRet)
        {
            var test = ObjectPool<TestFillRet>.Get();
            Controller.Handler.TestFillToBoard(board, slotId, cell.x, cell.y, test);
            // Tested before placing, because clearing must be decided beforehand. A piece
            // completing two lines gives 2 < 3, so its bricks stay and the result is 2; one
            // completing all three is placed with clearing on and gives 10.
            bool dontClear = !test.CanFill || test.DetailsRet.Main.ClearLineY.Count < 3;
            ObjectPool<TestFillRet>.Release(test);
            Controller.Handler.FillToBoard(board, slotId, cell.x, cell.y, fillRet, dontClear);
            // The view is told of the outcome even when the fill failed, so it has to check
            // fillRet itself. A failed fill then returns 0.
            Controller.PlayView.OnFill(board, slotId, anchor, fillRet);
            if (!fillRet.IsFillSuccess) return 0;
            return dontClear ? 2 : 10;
        }

        protected override void BackToZone(int slotId)
        {
            // The view ends the drag for this slot before it is asked to send the piece back.
            Controller.PlayView.OnDragEnd(slotId);
            Controller.PlayView.BackToZone(slotId);
        }
    }
}
