using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.Generators;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.CombineMode;
using Game.Common;
using Game.CommonView;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Game.Rank4Fill.Data;
using Game.Rank4Fill.GameRet;
using Game.Rank4Fill.State;
using Game.Rank4Fill.View;
using Presentation;
using UI;
using UI.Rank4FillPage;
using Utils;
using StartGameRet = Game.Rank4Fill.GameRet.StartGameRet;
using Rank4FillPlayPageLogic = UI.Rank4FillPage.Rank4FillPlayPageLogic;

namespace Game.Rank4Fill
{
    public static class Rank4FillDefine
    {
        public const int GameStatePlaying = CombineStatus.Playing;
        public const int GameStateSuccess = CombineStatus.Success;
        public const int SizeX = 8;
        public const int SizeY = 4;
        /// <summary>The shape dealt when the generator gives no usable second pick twice.</summary>
        public const int FallbackShape = 101;
    }

    public enum ERank4FillGameState
    {
        LevelStart = ECombineGameState.LevelStart,
        RoundStart = ECombineGameState.RoundStart,
        Idle = ECombineGameState.Idle,
        RoundEnd = ECombineGameState.RoundEnd,
        Success = ECombineGameState.Success,
    }

    /// <summary>
    /// Rank4Fill's rules on an 8 x 4 board: one generated piece in the middle slot; a piece may land partly over
    /// filled cells (those bricks are dropped) as long as every brick is on the board and one lands on an empty cell;
    /// only full lines along x clear.
    /// </summary>
    public sealed class Rank4FillHandler
    {
        public const string BlockGeneratorParam = SideModeHandler.BlockGeneratorParam;

        public readonly GameRandom Random;
        private readonly PlayTable _table;
        private readonly BlockSlotHandler _blockSlotHandler;
        private readonly GenericBlockGenerator _blockGenerator;
        private readonly int[] _colors = new int[3];

        public Rank4FillHandler(GameRandom random)
        {
            Random = random;
            _blockSlotHandler = new BlockSlotHandler(CommonDefine.SlotSize);
            _table = new PlayTable(random, Rank4FillDefine.SizeX, Rank4FillDefine.SizeY, _blockSlotHandler);
            _blockGenerator = new GenericBlockGenerator(BlockGeneratorParam);
        }

        public BoardHandler Board => _table.Board;
        public BlockSlotHandler Slots => _blockSlotHandler;

        /// <summary>An empty board and empty slots.</summary>
        public void Init(StartGameRet ret)
        {
            _table.Board.Load([], []);
            _table.Board.GetBoardRet(ret.Board);
            _blockSlotHandler.Load([]);
            _blockSlotHandler.GetSlotRet(ret.Slot);
            UpdateSlotBlockState();
        }

        /// <summary>Whether the whole piece fits on empty cells there (the overlap rule is not applied).</summary>
        public void TestFillToBoard(int slotIndex, int row, int col, TestFillRet testFillRet) =>
            _table.TestFillToBoard(slotIndex, row, col, testFillRet);

        /// <summary>The overlap fill: bricks over filled cells are dropped, the rest placed; full lines along x clear.</summary>
        public void FillToBoard(int slotIndex, int row, int col, FillRet fillRet, bool dontClear)
        {
            var slot = _blockSlotHandler.GetSlot(slotIndex);
            fillRet.MainColor = slot.Color;
            fillRet.SlotIndex = slotIndex;
            fillRet.RowCol = new Vector2Int(row, col);
            fillRet.IsFillSuccess = false;
            if (row < 0 || col < 0 || slot.IsEmpty) return;
            foreach (var brick in slot.Shape.Bricks)
            {
                int x = row + brick.PosX, y = col + brick.PosY;
                if (x < 0 || x >= Rank4FillDefine.SizeX || y < 0 || y >= Rank4FillDefine.SizeY) return;
            }
            var empty = HashSetPool<Vector2Int>.Get();
            var cells = _table.Board.GetBoardStateBool();
            for (int x = 0; x < Rank4FillDefine.SizeX; x++)
            {
                for (int y = 0; y < Rank4FillDefine.SizeY; y++)
                {
                    if (!cells[x, y]) empty.Add(new Vector2Int(x, y));
                }
            }
            fillRet.FillDetailRet.Main.IgnoreColCrush = true;
            bool placed = _table.Place(slotIndex, row, col, fillRet, empty);
            HashSetPool<Vector2Int>.Release(empty);
            if (!placed) return;
            fillRet.IsClearBoard = _table.Board.GetAllBrick().Count == 0;
            fillRet.IsGenerateMorvik = _blockSlotHandler.IsSlotsEmpty();
        }

        public void SetSlots(int[] ids, SetSlotsRet setSlotsRet)
        {
            _blockSlotHandler.Fill(ids, GenRandomColors());
            setSlotsRet.BlockSlots = _blockSlotHandler.Slots;
            UpdateSlotBlockState();
            UpdateSlotState(setSlotsRet.SlotState);
        }

        public void UpdateSlotBlockState() => _table.UpdateSlotBlockState();

        public void UpdateSlotState(List<bool> slotState)
        {
            for (int i = 0; i < _blockSlotHandler.SlotCount; i++) slotState.Add(_table.FitAnalysis.CanPut(_blockSlotHandler.GetBlockId(i)));
        }

        /// <summary>Three different block colours from the mode's random source.</summary>
        public int[] GenRandomColors()
        {
            int n = BlockColorHelper.BlockColors.Count;
            return Game.Basic.GameHandler.FixColors(Random.Range(0, n), Random.Range(0, n), Random.Range(0, n), _colors);
        }

        public int GetBlockId(int slot) => _blockSlotHandler.GetBlockId(slot);

        public void GetSlots(List<int> list) => _blockSlotHandler.GetAllBlockId(list);

        public int GetMoveCount() => _table.GetMoveCount();

        /// <summary>The round is over once the slots are empty; the game is never won or lost.</summary>
        public void CheckGameState(int scale, GameStatusRet gameStatusRet)
        {
            gameStatusRet.EmptySlot = _blockSlotHandler.GetBlockCount() == 0;
            gameStatusRet.Status = Rank4FillDefine.GameStatePlaying;
        }

        /// <summary>The generator's three picks for the board as it is.</summary>
        public int[] GenPuzzleBlock() => SideModeHandler.Generate(_blockGenerator, _table.Board.GetBoardStateBool(), Random);

        /// <summary>
        /// The round's piece: the generator's second pick; when that is no usable piece the generator runs once more,
        /// and when it fails again shape 101 is dealt, so a round always has a piece.
        /// </summary>
        public int GenRoundPiece() => PickRoundPiece(GenPuzzleBlock);

        /// <summary>The second pick of <paramref name="generate"/> when it is a usable piece, trying twice; else shape 101.</summary>
        public static int PickRoundPiece(Func<int[]> generate)
        {
            for (int attempt = 0; attempt < 2; attempt++)
            {
                var picks = generate();
                if (picks.Length > 1 && BlockSlot.IsPlaceableShape(picks[1])) return picks[1];
            }
            return Rank4FillDefine.FallbackShape;
        }
    }

    /// <summary>Rank4Fill's entry object: the data manager, the random source and the handler, then a controller per visit.</summary>
    public sealed class Rank4FillMode : CombineModeEntry<Rank4FillController, Rank4FillPlayPageLogic>
    {
        private Rank4FillDataManager _dataManager = null!;
        private Rank4FillHandler _handler = null!;

        public Rank4FillDataManager DataManager => _dataManager;
        public Rank4FillHandler Handler => _handler;

        protected override string Name => "Rank4Fill";

        protected override void CreateParts(GameRandom random)
        {
            _dataManager = new Rank4FillDataManager();
            _handler = new Rank4FillHandler(random);
        }

        protected override Rank4FillController NewController(Rank4FillPlayPageLogic page, ICombineModeViewHandler? handler)
        {
            var controller = new Rank4FillController();
            controller.Init(_dataManager, _handler, handler, page);
            return controller;
        }

        public void SetPlaceMode(EPlaceMode placeMode) => _dataManager.PlaceMode = placeMode;
    }

    /// <summary>What a Rank4Fill game needs of its view; the page's game view, or a scripted one in tests.</summary>
    public interface IRank4FillView
    {
        IReadOnlyList<ISlotView> GetSlots();
        Vector2Int GetRowColWithWorldPos(Vector3 worldPos);
        void ChangePlaceMode(EPlaceMode placeMode);
        void Init(StartGameRet ret, bool withAnim, bool waitAnimFinish, bool onlyClearAnim);
        void SetSlots(SetSlotsRet ret);
        void EnableDrag();
        void DisableDrag();
        void ShowDragHint88(int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force);
        void OnDragEnd(int slotIndex);
        void BackToZone(int slotIndex);
        void OnFill(int slotIndex, Vector3 fillPos, FillRet fillRet);
        void ShowTips(string message);
        void Tick();
        void OnExitGame();
    }

    /// <summary>One Rank4Fill game on its page.</summary>
    public sealed class Rank4FillController : CombineGameController
    {
        private Rank4FillDataManager _dataManager = null!;

        public Rank4FillHandler Handler { get; private set; } = null!;
        public IRank4FillView PlayView { get; private set; } = null!;
        public Rank4FillPlayPageLogic? UILogic { get; private set; }
        public Rank4FillDataManager DataManager => _dataManager;

        /// <summary>Takes the parts; the view is the page's game view unless one is given.</summary>
        public void Init(Rank4FillDataManager dataManager, Rank4FillHandler handler, ICombineModeViewHandler? showViewHandler, Rank4FillPlayPageLogic? page, IRank4FillView? view = null)
        {
            _dataManager = dataManager;
            Handler = handler;
            ShowViewHandler = showViewHandler;
            UILogic = page;
            PlayView = view ?? page?.GetGameView() ?? throw new ArgumentNullException(nameof(page), "Rank4Fill needs its page or a view");
            PlayView.ChangePlaceMode(dataManager.PlaceMode);
            CreateStateMachine<StateIdle, StateRoundStart>();
        }

        protected override void BeginGame()
        {
            PlayView.ChangePlaceMode(EPlaceMode.Manual);
            var ret = new StartGameRet();
            _dataManager.SlotSize = CommonDefine.SlotSize;
            _dataManager.InGameData.Init();
            Handler.Init(ret);
            PlayView.Init(ret, false, true, false);
        }

        public override void DealRound()
        {
            var record = ObjectPool<SetSlotsRet>.Get();
            Handler.SetSlots([BlockSlot.EmptyId, Handler.GenRoundPiece(), BlockSlot.EmptyId], record);
            PlayView.SetSlots(record);
            ObjectPool<SetSlotsRet>.Release(record);
        }

        public override bool SlotsEmpty()
        {
            var ret = ObjectPool<GameStatusRet>.Get();
            Handler.CheckGameState(1, ret);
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

namespace Game.Rank4Fill.Data
{
    public sealed class Rank4FillInGameData
    {
        public int GameState;
        public Queue<int> BlockCache = new();

        public void Init()
        {
            GameState = Rank4FillDefine.GameStatePlaying;
            BlockCache = new Queue<int>();
        }
    }

    public sealed class Rank4FillDataManager
    {
        public readonly Rank4FillInGameData InGameData = new();
        public int SlotSize = 3;
        public EPlaceMode PlaceMode = EPlaceMode.Manual;
    }
}

namespace Game.Rank4Fill.GameRet
{
    public sealed class StartGameRet
    {
        public readonly BoardRet Board = new();
        public readonly SlotRet Slot = new();
        public int Score;
        public int BestScore;
    }
}

namespace Game.Rank4Fill.State
{
    public sealed class StateRoundStart : StateCombineRoundStart;

    /// <summary>Rank4Fill's turn: hints only for drops that fit whole and clear a line; the drop sends n + 9 or 2.</summary>
    public sealed class StateIdle : StateCombineIdle
    {
        private Rank4FillController Controller => (Rank4FillController)Host;

        protected override IReadOnlyList<ISlotView> Slots => Controller.PlayView.GetSlots();

        protected override void EnableDrag() => Controller.PlayView.EnableDrag();

        protected override void DisableDrag() => Controller.PlayView.DisableDrag();

        protected override (int Board, Vector2Int Cell) Locate(Vector3 anchor) => (0, Controller.PlayView.GetRowColWithWorldPos(anchor));

        protected override bool TestHint(int board, int slotId, Vector2Int cell, TestFillRet ret)
        {
            Controller.Handler.TestFillToBoard(slotId, cell.x, cell.y, ret);
            return ret.CanFill && ret.DetailsRet.Main.ClearLineY.Count > 0;
        }

        protected override void ShowHint(int board, int slotId, Vector2Int cell, TestFillRet ret) =>
            Controller.PlayView.ShowDragHint88(slotId, cell, ret, false);

        protected override int Fill(int board, int slotId, Vector2Int cell, Vector3 anchor, FillRet fillRet)
        {
            Controller.Handler.FillToBoard(slotId, cell.x, cell.y, fillRet, false);
            Controller.PlayView.OnFill(slotId, anchor, fillRet);
            if (!fillRet.IsFillSuccess) return 0;
            int lines = fillRet.FillDetailRet.Main.ClearLineY.Count;
            return lines > 0 ? lines + 9 : 2;
        }

        protected override void BackToZone(int slotId)
        {
            Controller.PlayView.OnDragEnd(slotId);
            Controller.PlayView.BackToZone(slotId);
        }
    }
}

namespace Game.Rank4Fill.View
{
    /// <summary>Rank4Fill's play view: the side modes' view over the 8 x 4 board, without trash, score or heart beat.</summary>
    public sealed class Rank4FillGameView : SideModeGameView, IRank4FillView
    {
        public void Init(StartGameRet ret, bool withAnim, bool waitAnimFinish, bool onlyClearAnim) =>
            InitView(ret.Board, ret.Slot, 0, 0, false, waitAnimFinish);
    }
}
