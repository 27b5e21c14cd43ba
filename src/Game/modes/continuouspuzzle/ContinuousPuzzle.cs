using System.Text.Json.Serialization;
using Engine;
using Game.Basic.Ret;
using Game.Common;
using Game.CommonView;
using Game.ContinuousPuzzle.Data;
using Game.ContinuousPuzzle.GameRet;
using Game.ContinuousPuzzle.State;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Block = Game.Common.Block;
using Brick = Game.MorvikCore.Blocks.Brick;
using Game.MorvikCore.Config;
using Presentation;
using UI.ContinuousPuzzlePage;
using Util.FSM;
using Utils;

namespace Game.ContinuousPuzzle
{
    public static class ContinuousPuzzleDefine
    {
        public const int GameStatePlaying = 0;
        public const int GameStateLevelFinish = 1;
        public const int GameStateSuccess = 2;
    }

    /// <summary>ContinuousPuzzle's rules: the classic three slots, no generator, drops that clear only from four full rows.</summary>
    public sealed class ContinuousPuzzleHandler : SideModeHandler
    {
        public ContinuousPuzzleHandler(GameRandom random) : base(random, new SideModeSlotHandler())
        {
        }

        /// <summary>An empty board and empty slots.</summary>
        public void Init(StartContinuousPuzzleRet ret) => Init(new SideModeLevelParam(CommonDefine.SlotSize), ret.Board, ret.Slot);

        /// <summary>Slot i gets shape <paramref name="ids"/>[i] (−1 empty) in three different random colours.</summary>
        public void SetSlots(int[] ids, SetSlotsRet ret) => SetSlots(ids, GenRandomColors(), ret);

        /// <summary>Level finished (1) when no brick lies below the top 7 − scale rows, an empty board included; playing (0) otherwise.</summary>
        public void CheckGameState(int scale, GameStatusRet ret)
        {
            ret.EmptySlot = _blockSlotHandler.GetBlockCount() == 0;
            bool finished = true;
            foreach (var brick in Board.GetAllBrick().Values)
            {
                if (brick.PosY >= 7 - scale)
                {
                    finished = false;
                    break;
                }
            }
            ret.Status = finished ? ContinuousPuzzleDefine.GameStateLevelFinish : ContinuousPuzzleDefine.GameStatePlaying;
        }

        /// <summary>The board becomes the level's pile of plain bricks.</summary>
        public void ChangeLevel(ContinuousPuzzleLevelData level, ChangeLevelRet ret)
        {
            Board.ClearBoard();
            var blocks = new List<BlockInfo>(level.Board.Count);
            foreach (var b in level.Board) blocks.Add(ContinuousPuzzleLevelData.BrickInfo(b.X, b.Y, b.Color));
            Board.Load(blocks, new List<BlockInfo>());
            Board.GetBoardRet(ret.Board);
        }
    }

    /// <summary>ContinuousPuzzle's entry object: the chapter of the ten "FaltrumLike" levels, played over and over.</summary>
    public sealed class ContinuousPuzzleMode : SideModeEntry<ContinuousPuzzleController, ContinuousPuzzlePlayPageLogic, ContinuousPuzzleDataManager, ContinuousPuzzleHandler>
    {
        public const string MapName = "FaltrumLike";

        protected override string LevelPrefix => MapName;

        protected override ContinuousPuzzleDataManager NewData() => new();

        protected override ContinuousPuzzleHandler NewHandler(GameRandom random) => new(random);
    }

    /// <summary>What a view of chained levels does when the next pile comes: the board redrawn, then the preview bricks.</summary>
    public interface IChainedLevelView
    {
        void ChangeLevel(ChangeLevelRet ret);
    }

    /// <summary>
    /// One ContinuousPuzzle chapter on its page: each piece only on its own target, lines clear only when four rows
    /// fill at once, a level done when nothing lies below the top three rows, the next pile one second later.
    /// </summary>
    public sealed class ContinuousPuzzleController : SideModeController<ContinuousPuzzleDataManager, ContinuousPuzzleHandler, ContinuousPuzzlePlayPageLogic>
    {
        public ContinuousPuzzleInGameData InGameData => DataManager.InGameData;

        public override int LevelId
        {
            get => InGameData.CurLevel;
            protected set => InGameData.CurLevel = value;
        }

        protected override ISideModeView ViewOf(ContinuousPuzzlePlayPageLogic page) => page.GetGameView();

        protected override void AddStates(FsmMachine<SideModeController, EPuzzleGameState> sm)
        {
            sm.AddState(EPuzzleGameState.LevelStart, new StateLevelStart());
            sm.AddState(EPuzzleGameState.Idle, new StateIdle());
            sm.AddState(EPuzzleGameState.RoundStart, new StateRoundStart());
            sm.AddState(EPuzzleGameState.RoundEnd, new StateRoundEnd());
            sm.AddState(EPuzzleGameState.ChangeLevel, new StateChangeLevel());
            sm.AddState(EPuzzleGameState.Success, new StateSuccess());
        }

        public override bool HasTrash => false;

        /// <summary>The chapter from its first level, with the levels already loaded.</summary>
        protected override void BeginLevel()
        {
            var ret = new StartContinuousPuzzleRet();
            InGameData.Init(DataManager.ChapterData);
            Handler.Init(ret);
            (View as View.ContinuousPuzzleGameView)?.Init(ret, false, true, false);
        }

        public void StartChapter() => StartLevel();

        public void RestartLevel() => StartGame();

        public void RefreshLevel() => StartGame();

        public override void OnGameSuccess()
        {
            LevelRunning = false;
            RestartLevel();
        }

        public override void OnGameFailed()
        {
            LevelRunning = false;
            RestartLevel();
        }

        /// <summary>Only on a target of this round, and only the piece registered there.</summary>
        public override bool TakesDrop(int slotIndex, Vector2Int cell) =>
            InGameData.RoundData.BlockPos.TryGetValue(cell, out int id) && id == Handler.GetBlockId(slotIndex);

        /// <summary>Fewer than the level's scale of full rows only adds the piece; the target is used up once placed.</summary>
        public override void Fill(int slotIndex, Vector2Int cell, FillRet fillRet)
        {
            var level = InGameData.GetCurLevelData();
            var test = new TestFillRet();
            Handler.TestFillToBoard(slotIndex, cell.x, cell.y, test);
            bool dontClear = test.CanFill && test.DetailsRet.Main.ClearLineY.Count < level.Scale;
            Handler.FillToBoard(slotIndex, cell.x, cell.y, fillRet, null, dontClear);
            // A target the board refused stays, so the piece can still be placed there once the cell is free.
            if (fillRet.IsFillSuccess) InGameData.RoundData.BlockPos.Remove(cell);
        }

        public override bool TryGetAutoTarget(int slotIndex, out Vector2Int cell) =>
            InGameData.RoundData.TryGetBlockTargetPos(Handler.GetBlockId(slotIndex), out cell);

        public override void CheckGameState(GameStatusRet ret) => Handler.CheckGameState(InGameData.GetCurLevelData().Scale, ret);
    }
}

namespace Game.ContinuousPuzzle.Data
{
    /// <summary>One chained level: its pile (in board rows) and its pieces, each with its target.</summary>
    public sealed class ContinuousPuzzleLevelData : SideModeLevelData
    {
        /// <summary>File rows lie this many rows lower on the board.</summary>
        public const int RowShift = 3;

        /// <summary>The level number it was loaded for.</summary>
        [JsonIgnore]
        public int Id
        {
            get => ID;
            set => ID = value;
        }

        /// <summary>Full rows one drop must make before any line clears; also the depth of the finish rule.</summary>
        public int Scale = 4;

        /// <summary>A plain brick of the pile at board cell (x, y).</summary>
        public static BlockInfo BrickInfo(int x, int y, int color) => new()
        {
            BlockType = 3,
            CfgId = CommonDefine.PlainBrickId,
            PosX = x,
            PosY = y,
            Color = color,
        };
    }

    public sealed class ContinuousPuzzleChapterData
    {
        public int Id;
        public List<ContinuousPuzzleLevelData> LevelData = new();
        public int SlotSize = 3;
    }

    /// <summary>The round's targets: cell → piece id of each piece dealt and not yet placed, in deal order.</summary>
    public sealed class ContinuousPuzzleRoundData : SideModeRoundData
    {
        public int ChapterRound;
        public int LevelRound;
        public readonly OrderedDictionary<Vector2Int, int> BlockPos = new(3);

        public new void Init()
        {
            ChapterRound = 0;
            LevelRound = 0;
            BlockPos.Clear();
        }

        public void LevelChanged()
        {
            LevelRound = 0;
            BlockPos.Clear();
        }

        /// <summary>Registers the targets of the pieces about to be dealt; returns the level's round count.</summary>
        public int UpdateNewLevelRound(ContinuousPuzzleInGameData inGameData, ContinuousPuzzleLevelData level)
        {
            ChapterRound += 1;
            LevelRound += 1;
            BlockPos.Clear();
            for (int i = 0; i < inGameData.Chapter.SlotSize && inGameData.CurSlotIndex + i < level.SlotBlocks.Count; i++)
            {
                var block = level.SlotBlocks[inGameData.CurSlotIndex + i];
                BlockPos[new Vector2Int(block.TargetX, block.TargetY)] = block.ID;
            }
            return LevelRound;
        }

        /// <summary>The target of the first registered piece of shape <paramref name="id"/>; false and (0, 0) when none.</summary>
        public new bool TryGetBlockTargetPos(int id, out Vector2Int pos)
        {
            pos = Vector2Int.zero;
            foreach (var (cell, piece) in BlockPos)
            {
                if (piece != id) continue;
                pos = cell;
                return true;
            }
            return false;
        }
    }

    /// <summary>Progress through the chapter.</summary>
    public sealed class ContinuousPuzzleInGameData : SideModeInGameData
    {
        public ContinuousPuzzleChapterData Chapter = new();
        public new ContinuousPuzzleRoundData RoundData = new();
        public int CurLevel;
        public bool CurLevelStarted;

        public override SideModeLevelData Level => GetCurLevelData();

        public void Init(ContinuousPuzzleChapterData chapter)
        {
            Chapter = chapter;
            CurLevel = 0;
            CurLevelStarted = false;
            chapter.SlotSize = CommonDefine.SlotSize;
            foreach (var level in chapter.LevelData) level.GenSlotBlocks();
            RoundData = new ContinuousPuzzleRoundData();
            base.RoundData = RoundData;
            GameState = 0;
            CurSlotIndex = 0;
        }

        public ContinuousPuzzleLevelData GetCurLevelData() => Chapter.LevelData[CurLevel];

        public ContinuousPuzzleLevelData? GetLevelData(int index) => index >= 0 && index < Chapter.LevelData.Count ? Chapter.LevelData[index] : null;

        public bool IsLastLevel() => Chapter.LevelData.Count == CurLevel + 1;

        public void EndCurLevel()
        {
            CurLevelStarted = false;
            CurLevel += 1;
        }
    }

    /// <summary>
    /// The chapter of "Config/Levels/QuennelPuzzle/{map}{n}.json": each file's rows three lower on the board; a file
    /// that is missing, unreadable or unplayable is the built-in level (one error line).
    /// </summary>
    public sealed class ContinuousPuzzleDataManager : SideModeDataManager<ContinuousPuzzleLevelData>
    {
        public const string LevelFolder = "QuennelPuzzle";

        public readonly ContinuousPuzzleChapterData ChapterData = new();
        public readonly ContinuousPuzzleInGameData InGameData = new();
        public int StartLevel;
        public int EndLevel;

        protected override string Folder => LevelFolder;

        public override int FirstLevel
        {
            get => StartLevel;
            set => StartLevel = value;
        }

        public override int LastLevel
        {
            get => EndLevel;
            set => EndLevel = value;
        }

        public override SideModeInGameData CurrentInGame => InGameData;

        protected override void OnLevelRead(ContinuousPuzzleLevelData level, string fileName, int id)
        {
            level.Id = id;
            level.Scale = 4;
            Shift(level);
        }

        /// <summary>A file's level moved to board rows (three down), its brick ids dropped.</summary>
        public static ContinuousPuzzleLevelData Shifted(ContinuousPuzzleLevelData level)
        {
            Shift(level);
            return level;
        }

        private static void Shift(ContinuousPuzzleLevelData level)
        {
            for (int i = 0; i < level.Board.Count; i++)
            {
                var b = level.Board[i];
                level.Board[i] = new BrickData(0, b.X, b.Y + ContinuousPuzzleLevelData.RowShift, b.Color);
            }
            for (int r = 0; r < level.Slot.Count; r++)
            {
                var blocks = level.Slot[r].Blocks ?? [];
                for (int i = 0; i < blocks.Length; i++) blocks[i].TargetY += ContinuousPuzzleLevelData.RowShift;
            }
        }

        protected override string? Problem(ContinuousPuzzleLevelData level) => ProblemOf(level);

        /// <summary>Bricks and targets must lie on the board, and the pieces dealt together must have different targets.</summary>
        public static string? ProblemOf(ContinuousPuzzleLevelData level)
        {
            foreach (var b in level.Board)
                if (b.X is < 0 or > 7 || b.Y is < 0 or > 7) return $"brick at ({b.X}, {b.Y}) is off the board";
            level.GenSlotBlocks();
            var blocks = level.SlotBlocks;
            for (int start = 0; start < blocks.Count; start += CommonDefine.SlotSize)
            {
                var seen = new HashSet<Vector2Int>();
                for (int i = start; i < start + CommonDefine.SlotSize && i < blocks.Count; i++)
                {
                    var target = new Vector2Int(blocks[i].TargetX, blocks[i].TargetY);
                    if (target.x is < 0 or > 7 || target.y is < 0 or > 7) return $"piece {blocks[i].ID} targets ({target.x}, {target.y}), off the board";
                    if (!seen.Add(target)) return $"two pieces of one round target ({target.x}, {target.y})";
                }
            }
            return null;
        }

        protected override void OnMapLoaded()
        {
            ChapterData.LevelData.Clear();
            for (int id = FirstLevel; id <= LastLevel; id++) ChapterData.LevelData.Add(Levels[id]);
        }

        /// <summary>
        /// The built-in level, in board rows: columns 1 to 7 of rows 3 to 6 and cell (0, 3) filled, three single
        /// cells for the cells rows 4 to 6 lack.
        /// </summary>
        public override ContinuousPuzzleLevelData LoadDefaultLevel()
        {
            var level = new ContinuousPuzzleLevelData { Id = 1, Scale = 4, SlotSize = 3 };
            for (int x = 1; x <= 7; x++)
                for (int y = 3; y <= 6; y++) level.Board.Add(new BrickData(0, x, y, 0));
            level.Board.Add(new BrickData(0, 0, 3, 2));
            level.Slot.Add(new Game.Common.SlotData { Blocks = [new Block(101, 0, 4, 0), new Block(101, 0, 5, 0), new Block(101, 0, 6, 0)] });
            return level;
        }
    }
}

namespace Game.ContinuousPuzzle.GameRet
{
    public sealed class StartContinuousPuzzleRet : SideModeStartRet;

    /// <summary>The board after a level's pile is loaded, and the bricks drawn above it as the next level's preview.</summary>
    public sealed class ChangeLevelRet
    {
        public readonly BoardRet Board = new();
        public readonly List<Brick> ViewBricks = new();
    }
}

namespace Game.ContinuousPuzzle.State
{
    public sealed class StateLevelStart : PuzzleState
    {
        protected override void OnEnter()
        {
            ((ContinuousPuzzleController)Host).InGameData.RoundData.Init();
            ChangeState(EPuzzleGameState.ChangeLevel);
        }
    }

    /// <summary>Sets up the current level once, draws the next level's pile shifted up by the scale, then deals.</summary>
    public sealed class StateChangeLevel : PuzzleState
    {
        protected override void OnEnter()
        {
            var host = (ContinuousPuzzleController)Host;
            var data = host.InGameData;
            if (!data.CurLevelStarted)
            {
                var level = data.GetCurLevelData();
                var next = data.GetLevelData(data.CurLevel + 1);
                data.CurSlotIndex = 0;
                data.RoundData.LevelChanged();
                var ret = new ChangeLevelRet();
                host.Handler.ChangeLevel(level, ret);
                if (next != null)
                {
                    foreach (var b in next.Board)
                    {
                        int y = b.Y - level.Scale;
                        if (y < 0) continue;
                        var brick = (Brick)Game.MorvikCore.Blocks.Block.Create(ContinuousPuzzleLevelData.BrickInfo(b.X, y, b.Color));
                        brick.Color = (EBlockColor)b.Color;
                        ret.ViewBricks.Add(brick);
                    }
                }
                (Host.View as IChainedLevelView)?.ChangeLevel(ret);
                data.CurLevelStarted = true;
            }
            ChangeState(EPuzzleGameState.RoundStart);
        }
    }

    /// <summary>The deal: the level's next three pieces in file order, their targets registered first.</summary>
    public sealed class StateRoundStart : PuzzleState
    {
        protected override void OnEnter()
        {
            var host = (ContinuousPuzzleController)Host;
            var data = host.InGameData;
            var level = data.GetCurLevelData();
            data.RoundData.UpdateNewLevelRound(data, level);
            int[] ids = [-1, -1, -1];
            for (int i = 0; i < data.Chapter.SlotSize && i < ids.Length && data.CurSlotIndex < level.SlotBlocks.Count; i++)
            {
                ids[i] = level.SlotBlocks[data.CurSlotIndex].ID;
                data.CurSlotIndex += 1;
            }
            var record = ObjectPool<SetSlotsRet>.Get();
            host.Handler.SetSlots(ids, record);
            Host.View.SetSlots(record);
            ObjectPool<SetSlotsRet>.Release(record);
            ChangeState(EPuzzleGameState.Idle);
        }
    }

    public sealed class StateIdle : StateIdleBase;

    /// <summary>After a drop that ends the round: the next deal, the next level one second later, or the chapter's end.</summary>
    public sealed class StateRoundEnd : PuzzleState
    {
        /// <summary>The wait between a finished level and the next pile, in seconds.</summary>
        public const float WaitAnimFinishTime = 1f;

        private float _waitStartTime;
        private bool _waitingAnimFinish;

        private static float Now => Time.realtimeSinceStartup;

        protected override void OnEnter()
        {
            var data = ((ContinuousPuzzleController)Host).InGameData;
            _waitingAnimFinish = false;
            switch (data.GameState)
            {
                case ContinuousPuzzleDefine.GameStatePlaying:
                    ChangeState(EPuzzleGameState.RoundStart);
                    break;
                case ContinuousPuzzleDefine.GameStateLevelFinish when !data.IsLastLevel():
                    data.EndCurLevel();
                    _waitStartTime = Now;
                    _waitingAnimFinish = true;
                    break;
                case ContinuousPuzzleDefine.GameStateLevelFinish:
                    data.GameState = ContinuousPuzzleDefine.GameStateSuccess;
                    ChangeState(EPuzzleGameState.Success);
                    break;
                case ContinuousPuzzleDefine.GameStateSuccess:
                    ChangeState(EPuzzleGameState.Success);
                    break;
            }
        }

        protected override void OnTick()
        {
            if (_waitingAnimFinish && Now >= _waitStartTime + WaitAnimFinishTime)
            {
                _waitingAnimFinish = false;
                ChangeState(EPuzzleGameState.ChangeLevel);
            }
        }
    }

    public sealed class StateSuccess : StateSuccessBase;
}

namespace Game.ContinuousPuzzle.View
{
    /// <summary>
    /// ContinuousPuzzle's play view: no trash; a new level redraws the board with the next pile's preview above it,
    /// drawn faint so it reads as what is coming, not as bricks in play.
    /// </summary>
    public sealed class ContinuousPuzzleGameView : SideModeGameView, IChainedLevelView
    {
        /// <summary>The preview bricks' opacity.</summary>
        public const float PreviewAlpha = 0.38f;

        public void Init(StartContinuousPuzzleRet ret, bool withAnim, bool waitAnimFinish, bool onlyClearAnim) =>
            InitView(ret.Board, ret.Slot, ret.Score, ret.BestScore, false, waitAnimFinish);

        public void ChangeLevel(ChangeLevelRet ret)
        {
            _aniPlayer.Clear();
            _boardView.ResetPanel();
            _boardView.SetBoard(ret.Board);
            _boardView.AddBricks(ret.ViewBricks);
            var chess = _boardView.Chess;
            foreach (var brick in ret.ViewBricks)
            {
                if (chess.Get(brick.Id)?.BlockView is not { } view) continue;
                foreach (var image in view.GetComponentsInChildren<Engine.UI.Image>())
                {
                    var c = image.color;
                    image.color = new Color(c.r, c.g, c.b, c.a * PreviewAlpha);
                }
            }
        }
    }
}
