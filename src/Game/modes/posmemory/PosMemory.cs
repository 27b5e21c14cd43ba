using Engine;
using Game.Basic.Ret;
using Game.Common;
using Game.CommonView;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Block = Game.Common.Block;
using Brick = Game.MorvikCore.Blocks.Brick;
using Game.PosMemory.Data;
using Game.PosMemory.GameRet;
using Game.PosMemory.State;
using Presentation;
using UI.PosMemoryPage;
using Util.FSM;
using Utils;

namespace Game.PosMemory
{
    public static class PosMemoryDefine
    {
        public const int GameStatePlaying = 0;
        public const int GameStateSuccess = 2;
        /// <summary>The slot row of this mode.</summary>
        public const int SlotCount = 5;
    }

    /// <summary>PosMemory's rules: five slots, pieces only added (nothing ever clears), an empty board at each deal.</summary>
    public sealed class PosMemoryHandler : SideModeHandler
    {
        public PosMemoryHandler(GameRandom random) : base(random, new SideModeSlotHandler())
        {
        }

        public void Init(StartPosMemoryRet ret) => Init(new SideModeLevelParam(PosMemoryDefine.SlotCount), ret.Board, ret.Slot);

        public bool IsSlotEmpty() => _blockSlotHandler.GetBlockCount() == 0;

        /// <summary>The board emptied and its plain cells made again.</summary>
        public void ClearBoard()
        {
            Board.ClearBoard();
            Board.GenerateNormalPlot();
        }
    }

    /// <summary>PosMemory's entry object: the three built-in levels, from level 0 at every opening of its page.</summary>
    public sealed class PosMemoryMode : SideModeEntry<PosMemoryGameController, PosMemoryPlayPageLogic, PosMemoryGameDataManager, PosMemoryHandler>
    {
        protected override string LevelPrefix => string.Empty;

        protected override PosMemoryGameDataManager NewData() => new();

        protected override PosMemoryHandler NewHandler(GameRandom random) => new(random);

        public override void EnterMode(object? ui)
        {
            if (ui is PosMemoryPlayPageLogic page) EnterMode(page, null);
        }

        public void EnterMode(PosMemoryPlayPageLogic? page, ISideModeView? view) => NewController(page, view).EnterGame(0);
    }

    /// <summary>What the show phase and a wrong round need of the view: bricks drawn without the board model, and a clear.</summary>
    public interface ITargetShowView
    {
        void ShowTargetBlock(List<Brick> bricks);
        void ClearBoard();
    }

    /// <summary>One PosMemory game: the show phase, the shuffled deal, no judgement until every piece is down.</summary>
    public sealed class PosMemoryGameController : SideModeController<PosMemoryGameDataManager, PosMemoryHandler, PosMemoryPlayPageLogic>
    {
        public const float EndWait = 2f;

        public PosMemoryInGameData InGameData => DataManager.InGameData;

        protected override ISideModeView ViewOf(PosMemoryPlayPageLogic page) => page.GetGameView();

        protected override void AddStates(FsmMachine<SideModeController, EPuzzleGameState> sm)
        {
            sm.AddState(EPuzzleGameState.LevelStart, new StateLevelStart());
            sm.AddState(EPuzzleGameState.Idle, new StateIdle());
            sm.AddState(EPuzzleGameState.RoundStart, new StateRoundStart());
            sm.AddState(EPuzzleGameState.RoundEnd, new StateRoundEnd());
            sm.AddState(EPuzzleGameState.Success, new StateSuccess());
        }

        public override bool HasTrash => false;
        public override bool HandlesPress => false;
        public override bool HandlesFail => false;
        public override float EndWaitSeconds => EndWait;

        public void EnterGame(int level)
        {
            LevelId = level;
            StartLevel();
        }

        protected override void BeginLevel()
        {
            var ret = new StartPosMemoryRet();
            InGameData.Init(DataManager.LevelData[LevelId]);
            Handler.Init(ret);
            (View as View.PosMemoryGameView)?.Init(ret, false, true, false);
        }

        public void RefreshLevel() => StartLevel();

        public void RestartLevel() => StartLevel();

        public override void Restart() => RefreshLevel();

        public override void Fill(int slotIndex, Vector2Int cell, FillRet fillRet)
        {
            int shape = Handler.GetBlockId(slotIndex);
            Handler.FillToBoard(slotIndex, cell.x, cell.y, fillRet, null, dontClear: true);
            if (fillRet.IsFillSuccess) InGameData.RoundData.PutBlock(shape, cell.x, cell.y);
        }

        /// <summary>Judged only once the slots are empty: won when every piece lies on its target.</summary>
        public override void CheckGameState(GameStatusRet ret)
        {
            ret.EmptySlot = Handler.IsSlotEmpty();
            ret.Status = ret.EmptySlot && InGameData.RoundData.PosBlock.Count == 0 ? PosMemoryDefine.GameStateSuccess : PosMemoryDefine.GameStatePlaying;
        }
    }
}

namespace Game.PosMemory.Data
{
    public sealed class PosMemoryLevelData
    {
        public int Id;
        /// <summary>Seconds each shown piece is on its own before the next is added.</summary>
        public float BlockShowTime = 1f;
        /// <summary>Seconds the whole shown set stays before the board clears.</summary>
        public float BoardStayTime = 1f;
        /// <summary>The pieces: shape, colour and the cell of the piece's anchor.</summary>
        public List<Block> SlotData = new();
    }

    /// <summary>The pieces of the current round not yet lying on their targets: cell → shape id.</summary>
    public sealed class PosMemoryRoundData
    {
        public OrderedDictionary<Vector2Int, int> PosBlock = new();

        public void Init() => PosBlock = new OrderedDictionary<Vector2Int, int>();

        public void NewRound(List<Block> blocks)
        {
            PosBlock.Clear();
            foreach (var block in blocks) PosBlock[new Vector2Int(block.TargetX, block.TargetY)] = block.ID;
        }

        /// <summary>A piece of shape <paramref name="blockId"/> now lies at (x, y): it counts only on a target of its shape.</summary>
        public void PutBlock(int blockId, int x, int y)
        {
            var cell = new Vector2Int(x, y);
            if (PosBlock.TryGetValue(cell, out int id) && id == blockId) PosBlock.Remove(cell);
        }
    }

    public sealed class PosMemoryInGameData : SideModeInGameData
    {
        private static readonly UnlistedLevel NoListedPieces = new();

        public PosMemoryLevelData LevelData = null!;
        public new PosMemoryRoundData RoundData = new();

        public override SideModeLevelData Level => NoListedPieces;

        /// <summary>Starts a level; later pieces of a shape take the colour of its first piece, in the level record itself.</summary>
        public void Init(PosMemoryLevelData level)
        {
            LevelData = level;
            InitCommon(NoListedPieces, new SideModeRoundData());
            GameState = PosMemoryDefine.GameStatePlaying;
            RoundData = new PosMemoryRoundData();
            var colours = new Dictionary<int, int>();
            for (int i = 0; i < level.SlotData.Count; i++)
            {
                var piece = level.SlotData[i];
                if (!colours.TryGetValue(piece.ID, out int colour)) colours[piece.ID] = piece.Color;
                else if (colour != piece.Color) level.SlotData[i] = new Block(piece.ID, piece.TargetX, piece.TargetY, colour);
            }
        }
    }

    /// <summary>PosMemory's three built-in levels, played in a loop.</summary>
    public sealed class PosMemoryGameDataManager : ISideModeData
    {
        public readonly Dictionary<int, PosMemoryLevelData> LevelData = new();
        public readonly PosMemoryInGameData InGameData = new();
        public EPlaceMode PlaceMode = EPlaceMode.Manual;

        public PosMemoryGameDataManager()
        {
            Add(0, (115, 5, 0, 0), (116, 0, 0, 6), (117, 0, 5, 4), (118, 7, 5, 3), (110, 3, 3, 5));
            Add(1, (143, 0, 1, 0), (142, 3, 5, 1), (143, 5, 4, 2), (142, 6, 0, 3));
            Add(2, (113, 1, 3, 5), (102, 2, 0, 4), (110, 3, 6, 3), (102, 5, 0, 2), (113, 6, 3, 1));
        }

        private void Add(int id, params (int Shape, int X, int Y, int Colour)[] pieces) =>
            LevelData[id] = new PosMemoryLevelData { Id = id, SlotData = pieces.Select(p => new Block(p.Shape, p.X, p.Y, p.Colour)).ToList() };

        public int LevelId { get; set; }
        public int FirstLevel { get => 0; set { } }
        public int LastLevel { get => LevelData.Count - 1; set { } }
        EPlaceMode ISideModeData.PlaceMode => PlaceMode;
        public SideModeInGameData CurrentInGame => InGameData;

        public void LoadMap(string fileName)
        {
        }

        public void SetPlaceMode(EPlaceMode placeMode) => PlaceMode = placeMode;
    }
}

namespace Game.PosMemory.GameRet
{
    public sealed class StartPosMemoryRet : SideModeStartRet;
}

namespace Game.PosMemory.State
{
    /// <summary>The show phase's steps.</summary>
    public enum EAnimState
    {
        None = 0,
        Waiting = 1,
        PlayBlockAnim = 2,
        BlockShowing = 3,
        BoardShowing = 4,
    }

    /// <summary>The show phase: after a second the pieces appear at their targets one a second, stay a second, and the board clears.</summary>
    public sealed class StateLevelStart : PuzzleState
    {
        private EAnimState _animState;
        private int _showBlockIndex;
        private float _lastNodeTime;
        private readonly float _waitingTime = 1f;
        private PosMemoryLevelData _levelData = null!;

        public EAnimState AnimState => _animState;

        private PosMemoryGameController Mode => (PosMemoryGameController)Host;

        private static float Now => Time.realtimeSinceStartup;

        protected override void OnEnter()
        {
            _levelData = Mode.InGameData.LevelData;
            _animState = EAnimState.Waiting;
            _lastNodeTime = Now;
            _showBlockIndex = 0;
            Mode.InGameData.RoundData.Init();
        }

        protected override void OnExit() => _animState = EAnimState.None;

        protected override void OnTick()
        {
            float now = Now;
            switch (_animState)
            {
                case EAnimState.Waiting:
                    if (now > _lastNodeTime + _waitingTime) _animState = EAnimState.PlayBlockAnim;
                    break;
                case EAnimState.PlayBlockAnim:
                    var piece = _levelData.SlotData[_showBlockIndex];
                    ShowTargetBlock(piece.ID, piece.TargetX, piece.TargetY, piece.Color);
                    _lastNodeTime = now;
                    _animState = EAnimState.BlockShowing;
                    break;
                case EAnimState.BlockShowing:
                    if (now > _lastNodeTime + _levelData.BlockShowTime)
                    {
                        _showBlockIndex += 1;
                        if (_showBlockIndex < _levelData.SlotData.Count) _animState = EAnimState.PlayBlockAnim;
                        else
                        {
                            _lastNodeTime = now;
                            _animState = EAnimState.BoardShowing;
                        }
                    }
                    break;
                case EAnimState.BoardShowing:
                    if (now > _lastNodeTime + _levelData.BoardStayTime)
                    {
                        (Host.View as ITargetShowView)?.ClearBoard();
                        ChangeState(EPuzzleGameState.RoundStart);
                    }
                    break;
            }
        }

        /// <summary>Plain bricks of the shape's cells at (x, y) in the colour, on the board view only.</summary>
        public void ShowTargetBlock(int blockId, int x, int y, int color)
        {
            var bricks = new List<Brick>();
            var shape = Config.ConfBlockShape.Get(blockId);
            if (shape?.Shape != null)
            {
                foreach (var cell in shape.Shape)
                {
                    if (cell == null) continue;
                    var brick = (Brick)global::Game.MorvikCore.Blocks.Block.Create(global::Game.ContinuousPuzzle.Data.ContinuousPuzzleLevelData.BrickInfo(x + cell.Id, y + cell.Count, color));
                    brick.Color = (EBlockColor)color;
                    bricks.Add(brick);
                }
            }
            (Host.View as ITargetShowView)?.ShowTargetBlock(bricks);
        }
    }

    /// <summary>The deal: the level's pieces shuffled (the order stays for the next show), one a slot.</summary>
    public sealed class StateRoundStart : PuzzleState
    {
        protected override void OnEnter()
        {
            var game = (PosMemoryGameController)Host;
            var record = ObjectPool<SetSlotsRet>.Get();
            var pieces = game.InGameData.LevelData.SlotData;
            ListExtentions.Shuffle((IList<Block>)pieces);
            var result = pieces.Select(p => p.ID).ToArray();
            var colors = pieces.Select(p => p.Color).ToArray();
            game.InGameData.RoundData.NewRound(pieces);
            game.Handler.SetSlots(result, colors, record);
            Host.View.SetSlots(record);
            ObjectPool<SetSlotsRet>.Release(record);
            ChangeState(EPuzzleGameState.Idle);
        }
    }

    public sealed class StateIdle : StateIdleBase;

    /// <summary>All pieces down: won, or the board cleared and the same pieces dealt again.</summary>
    public sealed class StateRoundEnd : PuzzleState
    {
        protected override void OnEnter()
        {
            var game = (PosMemoryGameController)Host;
            switch (game.InGameData.GameState)
            {
                case PosMemoryDefine.GameStateSuccess:
                    ChangeState(EPuzzleGameState.Success);
                    break;
                case PosMemoryDefine.GameStatePlaying:
                    game.Handler.ClearBoard();
                    (Host.View as ITargetShowView)?.ClearBoard();
                    ChangeState(EPuzzleGameState.RoundStart);
                    break;
            }
        }
    }

    public sealed class StateSuccess : StateSuccessBase;
}

namespace Game.PosMemory.View
{
    /// <summary>PosMemory's play view: no trash; the shown targets are bricks on the board view only.</summary>
    public sealed class PosMemoryGameView : SideModeGameView, ITargetShowView
    {
        public void Init(StartPosMemoryRet ret, bool withAnim, bool waitAnimFinish, bool onlyClearAnim) =>
            InitView(ret.Board, ret.Slot, ret.Score, ret.BestScore, false, waitAnimFinish);

        public void ClearBoard()
        {
            _aniPlayer.Clear();
            _boardView.ResetPanel();
        }

        public void ShowTargetBlock(List<Brick> bricks) => _boardView.AddBricks(bricks);

        public void ClearAllTargetBlock() => ClearBoard();
    }
}
