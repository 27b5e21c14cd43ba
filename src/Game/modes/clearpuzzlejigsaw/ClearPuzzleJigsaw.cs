/*
 * Runs the jigsaw variant of ClearPuzzle, in which a picture lies under the board and placement
 * depends on a shared set of locked cells. InGameData.Init locks the cells at level start, and the
 * controller's Fill hands that set to LockedCells.Fill along with the placement. The data manager
 * gives a level read from a file its picture path; BeginLevel has the picture loaded and passes it
 * to the view with the start result the handler was given. The remaining behaviour comes from the
 * side-mode base classes.
 */
using System.Collections;
using Engine;
using Game.Basic.Ret;
using Game.ClearPuzzleJigsaw.Data;
using Game.ClearPuzzleJigsaw.GameRet;
using Game.ClearPuzzleJigsaw.State;
using Game.ClearPuzzleJigsaw.View;
using Game.Common;
using SlotData = Game.Common.SlotData;
using Game.CommonView;
using Game.MorvikCore;
using Presentation;
using Res;
using UI.ClearPuzzleJigsawPage;
using Util.FSM;
using Utils;

namespace Game.ClearPuzzleJigsaw
{
    public static class PuzzleJigsawDefine
    {
        /// <summary>
        /// 8 by 8 makes 64 cells, the capacity the LockedPos set is created with.
        /// </summary>
        public const int SizeX = 8;
        public const int SizeY = 8;
        public const int GameStatePlaying = SideModeStatus.Playing;
        public const int GameStateFailed = SideModeStatus.Failed;
        public const int GameStateSuccess = SideModeStatus.Success;
    }

    public sealed class PuzzleJigsawSlotHandler : SideModeSlotHandler;

    /// <summary>ClearPuzzleJigsaw's rules: as ClearPuzzle, with placement only on the cells still locked.</summary>
    public sealed class PuzzleJigsawGameHandler : SideModeHandler
    {
        public PuzzleJigsawGameHandler(GameRandom random) : base(random, new PuzzleJigsawSlotHandler())
        {
        }

        public void Init(PuzzleJigsawLevelParam param, StartPuzzleJigsawRet ret) => Init(param, ret.Board, ret.Slot);
    }

    /// <summary>ClearPuzzleJigsaw's entry object: levels 0..9 of the "ClearPic" files, looping.</summary>
    public sealed class ClearPuzzleJigsawMode : SideModeEntry<PuzzleJigsawGameController, ClearPuzzleJigsawPlayPageLogic, PuzzleJigsawDataManager, PuzzleJigsawGameHandler>
    {
        /// <summary>
        /// The prefix differs from the folder name: level 3 is
        /// Config/Levels/JigsawPuzzle/ClearPic3.json, with its picture in ClearPic3.png.
        /// </summary>
        protected override string LevelPrefix => "ClearPic";

        protected override PuzzleJigsawDataManager NewData() => new();

        protected override PuzzleJigsawGameHandler NewHandler(GameRandom random) => new(random);
    }

    /// <summary>One ClearPuzzleJigsaw game: hands the level's picture to the view and unlocks cleared lines.</summary>
    public sealed class PuzzleJigsawGameController : SideModeController<PuzzleJigsawDataManager, PuzzleJigsawGameHandler, ClearPuzzleJigsawPlayPageLogic>
    {
        protected override ISideModeView ViewOf(ClearPuzzleJigsawPlayPageLogic page) => page.GetGameView();

        protected override void AddStates(FsmMachine<SideModeController, EPuzzleGameState> sm) =>
            Register<StateLevelStart, StateIdle, StateRoundStart, StateRoundEnd, StateFailure, StateSuccess>(sm);

        protected override void BeginLevel()
        {
            var level = DataManager.Levels[LevelId];
            var param = SideModeLevelParam.From(level, static n => new PuzzleJigsawLevelParam(n));
            // Assigned after From has built the parameters, so the shared slot count wins over the
            // level's own number.
            param.SlotSize = CommonDefine.SlotSize;
            var ret = new StartPuzzleJigsawRet();
            DataManager.InGameData.Init(level);
            // Has to precede the view's Init, which takes ret as the board and slots to show.
            Handler.Init(param, ret);
            (View as PuzzleJigsawGameView)?.Init(ret, level.GetSprite(), false, true, false);
        }

        /// <summary>Only bricks over locked cells are placed; the lines the placement clears unlock for good.</summary>
        public override void Fill(int slotIndex, Vector2Int cell, FillRet fillRet) =>
            LockedCells.Fill(Handler, slotIndex, cell, fillRet, DataManager.InGameData.LockedPos);
    }
}

namespace Game.ClearPuzzleJigsaw.Data
{
    public sealed class PuzzleJigsawLevelData : SideModeLevelData
    {
        /// <summary>
        /// Stays empty for the built-in level, which makes GetSprite return null; levels read from
        /// files get theirs in OnLevelRead.
        /// </summary>
        public string ImagePath = string.Empty;
        private Sprite? _sprite;

        /// <summary>The level's picture, loaded on first use and kept; none without a path or an asset.</summary>
        public Sprite? GetSprite()
        {
            if (string.IsNullOrEmpty(ImagePath)) return null;
            // Only a successful load is kept: while the result is null, the next call tries the
            // asset again.
            _sprite ??= ResManager.LoadAsset<Sprite>(ImagePath);
            return _sprite;
        }
    }

    public sealed class PuzzleJigsawLevelParam(int slotSize) : SideModeLevelParam(slotSize);

    public sealed class PuzzleJigsawRoundData : SideModeRoundData;

    public sealed class InGameData : SideModeInGameData
    {
        public PuzzleJigsawLevelData CurrentLevelData = null!;

        /// <summary>The cells that can still receive bricks.</summary>
        public HashSet<Vector2Int> LockedPos = new(64);

        public override SideModeLevelData Level => CurrentLevelData;

        public void Init(PuzzleJigsawLevelData level)
        {
            CurrentLevelData = level;
            InitCommon(level, new PuzzleJigsawRoundData());
            // The same set is refilled rather than replaced, so holders of LockedPos stay up to
            // date, and cells unlocked in one game are locked again for the next.
            LockedCells.LockAll(LockedPos);
        }
    }

    /// <summary>ClearPuzzleJigsaw's levels: "Config/Levels/JigsawPuzzle/{prefix}{id}.json", each with its picture beside it.</summary>
    public sealed class PuzzleJigsawDataManager : SideModeDataManager<PuzzleJigsawLevelData>
    {
        public const string LevelFolder = "JigsawPuzzle";

        /// <summary>
        /// Typed access for the controller, which needs LockedPos; CurrentInGame exposes the same
        /// object under its base type.
        /// </summary>
        public readonly InGameData InGameData = new();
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

        /// <summary>
        /// Builds the level file's path and swaps the extension, so the picture's name follows its
        /// level file if the folder or the naming changes.
        /// </summary>
        public static string PicturePath(string prefix, int id) => Path.ChangeExtension(LevelPath(LevelFolder, prefix, id), ".png");

        /// <summary>
        /// Replaces any ImagePath the file itself may contain. Just the path is set here; the image
        /// is loaded when BeginLevel asks for it, so this step loads no pictures.
        /// </summary>
        protected override void OnLevelRead(PuzzleJigsawLevelData level, string fileName, int id) => level.ImagePath = PicturePath(fileName, id);

        /// <summary>The built-in level, without a picture.</summary>
        public override PuzzleJigsawLevelData LoadDefaultLevel() => new()
        {
            ID = 0,
            SlotSize = 3,
            Board = SideModeLevelData.DefaultBoard(),
            Slot = [new SlotData(101, 102, 103)],
        };
    }
}

namespace Game.ClearPuzzleJigsaw.GameRet
{
    public sealed class StartPuzzleJigsawRet : SideModeStartRet;
}

namespace Game.ClearPuzzleJigsaw.State
{
    /// <summary>
    /// Same class names as in ClearPuzzle's State namespace; the using line at the top decides
    /// which set the controller registers.
    /// </summary>
    public sealed class StateLevelStart : StateLevelStartBase;
    public sealed class StateRoundStart : StateRoundStartBase;
    public sealed class StateIdle : StateIdleBase;
    public sealed class StateRoundEnd : StateRoundEndBase;
    public sealed class StateFailure : StateFailureBase;
    public sealed class StateSuccess : StateSuccessBase;
}

namespace Game.ClearPuzzleJigsaw.View
{
    /// <summary>ClearPuzzleJigsaw's play view: the level's picture under the board, revealed line by line.</summary>
    public sealed class PuzzleJigsawGameView : PictureRevealGameView
    {
        /// <summary>
        /// The sprite may be null, for the built-in level or a missing asset, and is passed on as
        /// it is.
        /// </summary>
        public void Init(StartPuzzleJigsawRet ret, Sprite? sprite, bool withAnim, bool waitAnimFinish, bool onlyClearAnim) =>
            InitPicture(ret, sprite, waitAnimFinish);
    }
}
