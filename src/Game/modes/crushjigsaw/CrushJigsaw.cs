using Engine;
using Game.Basic.Ret;
using Game.Common;
using Game.CommonView;
using Game.CrushJigsaw.Data;
using Game.CrushJigsaw.States;
using Game.PixelJigsaw.GameRet;
using Presentation;
using Res;
using UI.CrushJigsawPage;
using Util.FSM;
using Utils;

namespace Game.CrushJigsaw
{
    /// <summary>CrushJigsaw's rules: generated pieces placed on locked cells only; lost when pieces are left and none fits.</summary>
    public sealed class CrushJigsawGameHandler : SideModeHandler
    {
        public CrushJigsawGameHandler(GameRandom random) : base(random, new Game.ClearPuzzle.PuzzleSlotHandler())
        {
        }

        public void Init(StartPixelJigsawRet ret) => Init(new SideModeLevelParam(CommonDefine.SlotSize), ret.Board, ret.Slot);

        /// <summary>Lost (1) when pieces are on hand and none fits anywhere (locks play no part), playing otherwise.</summary>
        public override void CheckGameState(GameStatusRet ret)
        {
            int count = _blockSlotHandler.GetBlockCount();
            ret.EmptySlot = count == 0;
            ret.Status = count > 0 && GetMoveCount() == 0 ? SideModeStatus.Failed : SideModeStatus.Playing;
        }
    }

    /// <summary>
    /// CrushJigsaw's entry object: one level over the picture "Config/Levels/jigsaw.png", restarted after a win or a
    /// loss. The application object holds none; the mode's page makes and ticks its own.
    /// </summary>
    public sealed class CrushJigsawMode : SideModeEntry<CrushJigsawGameController, CrushJigsawPlayPageLogic, CrushJigsawDataManager, CrushJigsawGameHandler>
    {
        protected override string LevelPrefix => string.Empty;

        protected override CrushJigsawDataManager NewData() => new();

        protected override CrushJigsawGameHandler NewHandler(GameRandom random) => new(random);

        public override void EnterMode(object? ui)
        {
            if (ui is not CrushJigsawPlayPageLogic page) return;
            EnterMode(page, null);
        }

        public void EnterMode(CrushJigsawPlayPageLogic? page, ISideModeView? view) => NewController(page, view).EnterGame();
    }

    /// <summary>One CrushJigsaw game: the lock rule, the win at the last unlock, the loss when nothing fits.</summary>
    public sealed class CrushJigsawGameController : SideModeController<CrushJigsawDataManager, CrushJigsawGameHandler, CrushJigsawPlayPageLogic>
    {
        public const float EndWait = 2f;

        public CrushJigsawInGameData InGameData => DataManager.InGameData;

        protected override ISideModeView ViewOf(CrushJigsawPlayPageLogic page) => page.GetGameView();

        protected override void AddStates(FsmMachine<SideModeController, EPuzzleGameState> sm) =>
            Register<StateLevelStart, StateIdle, StateRoundStart, StateRoundEnd, StateFailure, StateSuccess>(sm);

        public override bool HandlesPress => false;

        public override float EndWaitSeconds => EndWait;

        public void EnterGame() => StartLevel(DataManager.LevelData[0]);

        public void StartLevel(CrushJigsawLevelData data)
        {
            DataManager.Running = data;
            LevelId = data.Id;
            StartLevel();
        }

        protected override void BeginLevel()
        {
            var data = DataManager.Running;
            View.ChangePlaceMode(EPlaceMode.Manual);
            var ret = new StartPixelJigsawRet();
            InGameData.Init(data);
            Handler.Init(ret);
            (View as View.CrushJigsawGameView)?.Init(ret, data.GetSprite(), false, true, false);
        }

        public void RestartLevel() => StartLevel();

        public void RefreshLevel() => StartLevel();

        public override void Restart() => RefreshLevel();

        public override void OnGameSuccess()
        {
            LevelRunning = false;
            RestartLevel();
        }

        public override void Fill(int slotIndex, Vector2Int cell, FillRet fillRet) =>
            LockedCells.Fill(Handler, slotIndex, cell, fillRet, InGameData.LockedPos);

        /// <summary>The handler's rule, and won whatever it says once no cell is locked.</summary>
        public override void CheckGameState(GameStatusRet ret)
        {
            Handler.CheckGameState(ret);
            if (InGameData.LockedPos.Count == 0) ret.Status = SideModeStatus.Success;
        }
    }
}

namespace Game.CrushJigsaw.Data
{
    /// <summary>The one level: its picture, loaded on first use.</summary>
    public sealed class CrushJigsawLevelData
    {
        public int Id;
        public string ImagePath = string.Empty;
        public bool Finished;
        private Sprite? _sprite;
        public int SlotSize = 3;

        public void Init(string imagePath)
        {
            ImagePath = imagePath;
            _sprite = ResManager.LoadAsset<Sprite>(imagePath);
            Finished = false;
        }

        public Sprite? GetSprite()
        {
            if (string.IsNullOrEmpty(ImagePath)) return null;
            if (_sprite == null) Init(ImagePath);
            return _sprite;
        }
    }

    /// <summary>The running level: the cells still locked and the generated pieces waiting to be dealt.</summary>
    public sealed class CrushJigsawInGameData : SideModeInGameData
    {
        private static readonly UnlistedLevel NoListedPieces = new();

        public CrushJigsawLevelData LevelData = null!;
        public HashSet<Vector2Int> LockedPos = new(64);

        public override SideModeLevelData Level => NoListedPieces;

        public void Init(CrushJigsawLevelData data)
        {
            int last = GameState;
            InitCommon(NoListedPieces, new SideModeRoundData());
            GameState = last;
            LevelData = data;
            LockedCells.LockAll(LockedPos);
            data.SlotSize = CommonDefine.SlotSize;
        }
    }

    /// <summary>CrushJigsaw's one level, built in, over the picture beside the side modes' level files.</summary>
    public sealed class CrushJigsawDataManager : ISideModeData
    {
        public const string PicturePath = CommonDefine.LevelRoot + "/jigsaw.png";

        public readonly Dictionary<int, CrushJigsawLevelData> LevelData = new();
        public readonly CrushJigsawInGameData InGameData = new();
        public EPlaceMode PlaceMode = EPlaceMode.Manual;
        public CrushJigsawLevelData Running = null!;

        public CrushJigsawDataManager()
        {
            var level = new CrushJigsawLevelData { Id = 0, SlotSize = 3 };
            level.Init(PicturePath);
            LevelData[0] = level;
            Running = level;
        }

        public int LevelId { get; set; }
        public int FirstLevel { get => 0; set { } }
        public int LastLevel { get => 0; set { } }
        EPlaceMode ISideModeData.PlaceMode => PlaceMode;
        public SideModeInGameData CurrentInGame => InGameData;

        public void LoadMap(string fileName)
        {
        }

        public void SetPlaceMode(EPlaceMode placeMode) => PlaceMode = placeMode;
    }
}

namespace Game.CrushJigsaw.States
{
    public sealed class StateLevelStart : StateLevelStartBase;

    /// <summary>The deal: three generated pieces from the queue (refilled below three) in three different colours.</summary>
    public sealed class StateRoundStart : PuzzleState
    {
        protected override void OnEnter()
        {
            var host = (CrushJigsawGameController)Host;
            var data = host.InGameData;
            int size = data.LevelData.SlotSize;
            var ids = new int[size];
            Array.Fill(ids, -1);
            if (data.BlockCache.Count < size)
                foreach (int id in host.Handler.GenPuzzleBlock()) data.BlockCache.Enqueue(id);
            for (int i = 0; i < size && data.BlockCache.Count > 0; i++) ids[i] = data.BlockCache.Dequeue();
            var record = ObjectPool<SetSlotsRet>.Get();
            host.Handler.SetSlots(ids, host.Handler.GenRandomColors(), record);
            Host.View.SetSlots(record);
            ObjectPool<SetSlotsRet>.Release(record);
            ChangeState(EPuzzleGameState.Idle);
        }
    }

    public sealed class StateIdle : StateIdleBase;
    public sealed class StateRoundEnd : StateRoundEndBase;
    public sealed class StateFailure : StateFailureBase;
    public sealed class StateSuccess : StateSuccessBase;
}

namespace Game.CrushJigsaw.View
{
    /// <summary>CrushJigsaw's play view: the picture under the board, its tiles shown as lines clear.</summary>
    public sealed class CrushJigsawGameView : PictureRevealGameView
    {
        public void Init(StartPixelJigsawRet ret, Sprite? sprite, bool withAnim, bool waitAnimFinish, bool onlyClearAnim) =>
            InitPicture(ret, sprite, waitAnimFinish);
    }
}
