using Engine;
using Game.Basic.Ret;
using Game.Common;
using Game.CommonView;
using Game.PixelJigsaw.Data;
using Game.PixelJigsaw.GameRet;
using Game.PixelJigsaw.State;
using Game.PixelJigsaw.View;
using Presentation;
using UI;
using UI.PixelJigsawPage;
using Util.FSM;
using Utils;

namespace Game.PixelJigsaw
{
    /// <summary>The state ids of the picture modes (PixelJigsaw and CrushJigsaw).</summary>
    public enum EJigsawGameState
    {
        LevelStart = EPuzzleGameState.LevelStart,
        RoundStart = EPuzzleGameState.RoundStart,
        Idle = EPuzzleGameState.Idle,
        RoundEnd = EPuzzleGameState.RoundEnd,
        Failure = EPuzzleGameState.Failure,
        Success = EPuzzleGameState.Success,
    }

    /// <summary>PixelJigsaw's rules: one-cell pieces in RGB colours, nothing ever clears, 64 bricks win.</summary>
    public sealed class PixelJigsawGameHandler : SideModeHandler
    {
        /// <summary>The one-cell shape, the only piece this mode deals.</summary>
        public const int CellShape = 101;

        public PixelJigsawGameHandler(GameRandom random) : base(random, new Game.ClearPuzzle.PuzzleSlotHandler())
        {
        }

        public void Init(PixelPartParam param, StartPixelJigsawRet ret) => Init(param, ret.Board, ret.Slot);

        public Pixel GetBlockRGB(int slotIndex) => _blockSlotHandler.GetSlot(slotIndex).RGB;

        /// <summary>Slot i gets shape <paramref name="result"/>[i] in RGB colour <paramref name="color"/>[i] (three block colours beneath).</summary>
        public void SetSlots(int[] result, SetSlotsRet ret, Pixel[] color)
        {
            _blockSlotHandler.Fill(result, GenRandomColors());
            for (int i = 0; i < _blockSlotHandler.SlotCount && i < color.Length; i++)
            {
                var slot = _blockSlotHandler.GetSlot(i);
                if (!slot.IsEmpty) slot.SetRGB(true, color[i]);
            }
            ret.BlockSlots = _blockSlotHandler.Slots;
            UpdateSlotBlockState();
            UpdateSlotState(ret.SlotState);
        }

        /// <summary>Success once all 64 cells hold a brick; the mode has no loss.</summary>
        public override void CheckGameState(GameStatusRet ret)
        {
            ret.EmptySlot = _blockSlotHandler.GetBlockCount() == 0;
            ret.Status = Board.GetAllBrick().Count == PixelJigsawDefine.SizeX * PixelJigsawDefine.SizeY
                ? PixelJigsawDefine.GameStateSuccess
                : PixelJigsawDefine.GameStatePlaying;
        }
    }

    /// <summary>
    /// PixelJigsaw's entry object: holds the chapter for the selector; a level starts only when its play page opens
    /// with it, and the selector's level choice is the way there.
    /// </summary>
    public sealed class PixelJigsawMode : SideModeEntry<PixelJigsawGameController, PixelJigsawPlayPageLogic, PixelJigsawDataManager, PixelJigsawGameHandler>
    {
        /// <summary>The chapter the selector shows when it is opened without a name.</summary>
        public const string DefaultChapter = "Pixel";

        protected override string LevelPrefix => DefaultChapter;

        protected override PixelJigsawDataManager NewData() => new();

        protected override PixelJigsawGameHandler NewHandler(GameRandom random) => new(random);

        /// <summary>A level page opened without a level starts nothing.</summary>
        public override void EnterMode(object? ui)
        {
        }

        public void EnterMode(PixelJigsawPlayPageLogic ui, PixelJigsawLevelData levelData, ISideModeView? view = null) =>
            NewController(ui, view).StartLevel(levelData);

        public PixelJigsawChapterData GetChapterData() => DataManager.ChapterData;

        public void LoadMap(string mapPath) => DataManager.LoadMap(mapPath);

        /// <summary>Whether the level at <paramref name="levelId"/> can be chosen now.</summary>
        public bool IsOpen(int levelId)
        {
            var chapter = GetChapterData();
            if (levelId < 0 || levelId >= chapter.LevelData.Count) return false;
            return chapter.FreeChoice || chapter.GetFinishedLevel() >= levelId;
        }

        /// <summary>The selector's choice: a locked level does nothing; an open one replaces the selector by its play page.</summary>
        public bool OnChapterLevelClick(int levelId)
        {
            if (!IsOpen(levelId)) return false;
            var level = GetChapterData().GetLevelData(levelId);
            Logic.GameManager.Instance?.UIMgr?.ChangeScene(UIType.PixelJigsawPlayPage, null, level);
            return true;
        }
    }

    /// <summary>One PixelJigsaw level on its page: colour-matched drops only, never a clear, back to the selector when done.</summary>
    public sealed class PixelJigsawGameController : SideModeController<PixelJigsawDataManager, PixelJigsawGameHandler, PixelJigsawPlayPageLogic>
    {
        /// <summary>The selector opens this long after the win message.</summary>
        public const float EndWait = 2f;

        private PixelJigsawLevelData _level = null!;

        public PixelJigsawInGameData InGameData => DataManager.InGameData;

        protected override ISideModeView ViewOf(PixelJigsawPlayPageLogic page) => page.GetGameView();

        protected override void AddStates(FsmMachine<SideModeController, EPuzzleGameState> sm) =>
            Register<StateLevelStart, StateIdle, StateRoundStart, StateRoundEnd, StateFailure, StateSuccess>(sm);

        public override bool HasTrash => false;

        public override float EndWaitSeconds => EndWait;

        public void StartLevel(PixelJigsawLevelData data)
        {
            _level = data;
            LevelId = data.LevelID;
            StartLevel();
        }

        public void EnterGame(PixelJigsawLevelData data) => StartLevel(data);

        protected override void BeginLevel()
        {
            var param = new PixelPartParam();
            var ret = new StartPixelJigsawRet();
            InGameData.Init(_level);
            Handler.Init(param, ret);
            if (View is PixelJigsawGameView view)
            {
                view.Init(ret, false, true, false);
                view.ShowGuide(_level.BlockColors);
            }
        }

        /// <summary>The running level again, from an empty board.</summary>
        public void RefreshLevel() => StartLevel();

        public void RestartLevel() => StartLevel();

        public override void Restart() => RefreshLevel();

        public override bool TakesDrop(int slotIndex, Vector2Int cell) =>
            InGameData.LeftPlace.TryGetValue(cell, out var colour) && colour == Handler.GetBlockRGB(slotIndex);

        public override void Fill(int slotIndex, Vector2Int cell, FillRet fillRet)
        {
            Handler.FillToBoard(slotIndex, cell.x, cell.y, fillRet, null, dontClear: true);
            InGameData.LeftPlace.Remove(cell);
        }

        /// <summary>A pressed piece moves to a random empty cell of its colour.</summary>
        public override bool TryGetAutoTarget(int slotIndex, out Vector2Int cell)
        {
            var cells = PixelJigsawUtil.GetValidPlace(Handler.GetBlockRGB(slotIndex), InGameData.LeftPlace);
            cell = cells.Count == 0 ? default : Vector2IntRoll.Roll(cells, Handler.Random);
            return cells.Count > 0;
        }

        public override void OnGameSuccess()
        {
            LevelRunning = false;
            DataManager.ChapterData.LevelSuccess(_level.LevelID);
            Logic.GameManager.Instance?.UIMgr?.ChangeScene(UIType.JigsawSelectPage, null);
        }

        public override void OnGameFailed()
        {
            LevelRunning = false;
            Logic.GameManager.Instance?.UIMgr?.ChangeScene(UIType.JigsawSelectPage, null);
        }
    }
}

namespace Game.PixelJigsaw.Data
{
    /// <summary>A level's start: the board and the slots both empty.</summary>
    public sealed class PixelPartParam() : SideModeLevelParam(CommonDefine.SlotSize);
}

namespace Game.PixelJigsaw.GameRet
{
    public sealed class StartPixelJigsawRet : SideModeStartRet;
}

namespace Game.PixelJigsaw.State
{
    public sealed class StateLevelStart : StateLevelStartBase
    {
        protected override void OnEnter()
        {
            ((PixelJigsawGameController)Host).InGameData.Round.Round = 0;
            base.OnEnter();
        }
    }

    /// <summary>The deal: up to three one-cell pieces, each coloured like a different empty cell drawn with the mode's roll.</summary>
    public sealed class StateRoundStart : PuzzleState
    {
        protected override void OnEnter()
        {
            var host = (PixelJigsawGameController)Host;
            var data = host.InGameData;
            data.Round.Round += 1;
            var (ids, colours) = GenSlot(data, host.Handler.Random, data.LevelData.SlotSize);
            var record = ObjectPool<SetSlotsRet>.Get();
            host.Handler.SetSlots(ids, record, colours);
            Host.View.SetSlots(record);
            ObjectPool<SetSlotsRet>.Release(record);
            ChangeState(EPuzzleGameState.Idle);
        }

        /// <summary>Shape ids (−1 for an empty slot) and colours of the next deal.</summary>
        public static (int[] Ids, Pixel[] Colours) GenSlot(PixelJigsawInGameData data, GameRandom random, int genNum)
        {
            int n = Math.Min(genNum, data.LeftPlace.Count);
            int[] ids = [-1, -1, -1];
            var colours = new Pixel[3];
            var candidates = ListPool<Vector2Int>.Get();
            foreach (var cell in data.LeftPlace.Keys) candidates.Add(cell);
            for (int i = 0; i < n && i < ids.Length; i++)
            {
                ids[i] = PixelJigsawGameHandler.CellShape;
                var cell = Vector2IntRoll.Roll(candidates, random);
                colours[i] = data.LeftPlace[cell];
                candidates.Remove(cell);
            }
            ListPool<Vector2Int>.Release(candidates);
            return (ids, colours);
        }
    }

    public sealed class StateIdle : StateIdleBase;
    public sealed class StateRoundEnd : StateRoundEndBase;
    public sealed class StateFailure : StateFailureBase;
    public sealed class StateSuccess : StateSuccessBase;
}

namespace Game.PixelJigsaw.View
{
    /// <summary>
    /// PixelJigsaw's play view: the pieces and the bricks they leave show their RGB colour; a faint copy of the
    /// level's part lies under the board so the player sees where each colour belongs.
    /// </summary>
    public sealed class PixelJigsawGameView : SideModeGameView
    {
        /// <summary>How strongly the guide shows through the empty cells.</summary>
        public const float GuideAlpha = 0.45f;

        private Sprite? _guide;

        public void Init(StartPixelJigsawRet ret, bool withAnim, bool waitAnimFinish, bool onlyClearAnim) =>
            InitView(ret.Board, ret.Slot, ret.Score, ret.BestScore, ret.InHeartBeat, waitAnimFinish);

        /// <summary>The part's colours as the board's picture, every tile shown faintly.</summary>
        public void ShowGuide(Pixel[,] colours)
        {
            _guide = GuideSprite(colours);
            _boardView.SetCrushImage(_guide);
            var all = new List<int> { 0, 1, 2, 3, 4, 5, 6, 7 };
            _boardView.SetImageVisible(all, null, true);
            if (_boardView.Chess.CrushImageEffect is not { } tiles) return;
            for (int x = 0; x < PixelJigsawDefine.SizeX; x++)
                for (int y = 0; y < PixelJigsawDefine.SizeY; y++) tiles.GetTile(x, y).Image.color = new Color(1f, 1f, 1f, GuideAlpha);
        }

        /// <summary>An 8 x 8 picture, sampled without blending: cell (x, y) of the part at column x, row y from the top.</summary>
        public static Sprite GuideSprite(Pixel[,] colours)
        {
            int w = colours.GetLength(0), h = colours.GetLength(1);
            var rgba = new byte[w * h * 4];
            for (int x = 0; x < w; x++)
            {
                for (int y = 0; y < h; y++)
                {
                    int i = (y * w + x) * 4;
                    var p = colours[x, y];
                    rgba[i] = p.R;
                    rgba[i + 1] = p.G;
                    rgba[i + 2] = p.B;
                    rgba[i + 3] = 255;
                }
            }
            var texture = Texture2D.FromPixels(w, h, rgba, "pixel_guide");
            texture.filterBilinear = false;
            return Sprite.Create(texture);
        }
    }
}
