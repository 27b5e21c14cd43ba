/*
 * Runs ClearPuzzle by plugging its own types into the shared side-mode base classes.
 * ClearPuzzleMode supplies the data manager, the rules handler and the file prefix, and
 * PuzzleGameController starts each level. In BeginLevel a level from the table becomes start
 * parameters, the in-game data is reset, the handler is started with a new StartPuzzleRet, and the
 * view is then set up from that same object. The handler therefore has to run before the view.
 */
using Engine;
using Game.Basic.Ret;
using Game.ClearPuzzle.Data;
using Game.ClearPuzzle.GameRet;
using Game.ClearPuzzle.State;
using Game.ClearPuzzle.View;
using Game.Common;
using SlotData = Game.Common.SlotData;
using Game.CommonView;
using Presentation;
using UI.ClearPuzzlePage;
using Util.FSM;
using Utils;

namespace Game.ClearPuzzle
{
    public enum ELevelType
    {
        /// <summary>
        /// As the zero value, this is also what a level gets when nothing sets its Type.
        /// </summary>
        ClearBoard = 0,
    }

    public static class PuzzleDefine
    {
        public const int SizeX = 8;
        public const int SizeY = 8;
        /// <summary>
        /// Same values as SideModeStatus, so the two sets of names can be compared with each other.
        /// </summary>
        public const int GameStatePlaying = SideModeStatus.Playing;
        public const int GameStateFailed = SideModeStatus.Failed;
        public const int GameStateSuccess = SideModeStatus.Success;
    }

    /// <summary>The waiting pieces of the puzzle-family side modes.</summary>
    public class PuzzleSlotHandler : SideModeSlotHandler;

    /// <summary>ClearPuzzle's rules: empty the pre-filled board; a level cannot be lost.</summary>
    public sealed class PuzzleGameHandler : SideModeHandler
    {
        public PuzzleGameHandler(GameRandom random) : base(random, new PuzzleSlotHandler())
        {
        }

        public void Init(PuzzleLevelParam param, StartPuzzleRet ret) => Init(param, ret.Board, ret.Slot);
    }

    /// <summary>ClearPuzzle's entry object: levels 0..9 of the "ClearPuzzle" files, looping.</summary>
    public sealed class ClearPuzzleMode : SideModeEntry<PuzzleGameController, ClearPuzzleLogic, PuzzleDataManager, PuzzleGameHandler>
    {
        /// <summary>
        /// Joined with the id into the file name: level 3 is read from
        /// Config/Levels/ClearPuzzle/ClearPuzzle3.json.
        /// </summary>
        protected override string LevelPrefix => "ClearPuzzle";

        protected override PuzzleDataManager NewData() => new();

        protected override PuzzleGameHandler NewHandler(GameRandom random) => new(random);
    }

    /// <summary>One ClearPuzzle game on its page.</summary>
    public sealed class PuzzleGameController : SideModeController<PuzzleDataManager, PuzzleGameHandler, ClearPuzzleLogic>
    {
        protected override ISideModeView ViewOf(ClearPuzzleLogic page) => page.GetGameView();

        /// <summary>
        /// The state names resolve to Game.ClearPuzzle.State; the jigsaw mode has classes of the
        /// same names, so the using line decides which ones are registered.
        /// </summary>
        protected override void AddStates(FsmMachine<SideModeController, EPuzzleGameState> sm) =>
            Register<StateLevelStart, StateIdle, StateRoundStart, StateRoundEnd, StateFailure, StateSuccess>(sm);

        protected override void BeginLevel()
        {
            var level = DataManager.Levels[LevelId];
            var param = GenLevelParam(level);
            var ret = new StartPuzzleRet();
            // Set before the handler and the view start, so CurrentInGame already answers with
            // this level and a new round when they run.
            DataManager.InGameData.Init(level);
            Handler.Init(param, ret);
            (View as PuzzleGameView)?.Init(ret, false, true, false);
        }

        /// <summary>The level's start parameters, sized to the side modes' three slots whatever the file says.</summary>
        public static PuzzleLevelParam GenLevelParam(PuzzleLevelData data)
        {
            // The factory lets the shared From create this mode's own parameter type; SlotSize is
            // replaced only afterwards, so the fixed size wins.
            var param = SideModeLevelParam.From(data, static n => new PuzzleLevelParam(n));
            param.SlotSize = CommonDefine.SlotSize;
            return param;
        }
    }
}

namespace Game.ClearPuzzle.Data
{
    public sealed class PuzzleLevelData : SideModeLevelData
    {
        public ELevelType Type;
    }

    public sealed class PuzzleLevelParam(int slotSize) : SideModeLevelParam(slotSize);

    public sealed class PuzzleRoundData : SideModeRoundData;

    public sealed class InGameData : SideModeInGameData
    {
        /// <summary>
        /// Null until the first Init, so Level must not be used before a level has begun.
        /// </summary>
        public PuzzleLevelData CurrentLevelData = null!;

        public override SideModeLevelData Level => CurrentLevelData;

        public void Init(PuzzleLevelData level)
        {
            CurrentLevelData = level;
            // Fresh round data on each start, so a restarted level shares no round object with the
            // game before it.
            InitCommon(level, new PuzzleRoundData());
        }
    }

    /// <summary>ClearPuzzle's level table and range; its files are "Config/Levels/ClearPuzzle/{prefix}{id}.json".</summary>
    public sealed class PuzzleDataManager : SideModeDataManager<PuzzleLevelData>
    {
        public const string LevelFolder = "ClearPuzzle";

        /// <summary>
        /// One object for the manager's lifetime: Init rewrites it for each level, so a reference
        /// kept by other code sees the new level.
        /// </summary>
        public readonly InGameData InGameData = new();
        public int StartLevelId;
        public int EndLevelId;

        protected override string Folder => LevelFolder;

        /// <summary>
        /// An alias of StartLevelId: writing either name changes both. LastLevel pairs with
        /// EndLevelId in the same way.
        /// </summary>
        public override int FirstLevel
        {
            get => StartLevelId;
            set => StartLevelId = value;
        }

        public override int LastLevel
        {
            get => EndLevelId;
            set => EndLevelId = value;
        }

        public override SideModeInGameData CurrentInGame => InGameData;

        /// <summary>The built-in level: the left column in the seven colours, one round of three small pieces.</summary>
        public override PuzzleLevelData LoadDefaultLevel() => new()
        {
            ID = 0,
            Type = ELevelType.ClearBoard,
            SlotSize = 3,
            Board = SideModeLevelData.DefaultBoard(),
            Slot = [new SlotData { Blocks = [new Block(101, 1, 1, 0), new Block(101, 2, 2, 1), new Block(101, 3, 3, 2)] }],
        };
    }
}

namespace Game.ClearPuzzle.GameRet
{
    public sealed class StartPuzzleRet : SideModeStartRet;
}

namespace Game.ClearPuzzle.State
{
    /// <summary>
    /// The behaviour lies in the base classes; these types give the state machine classes that
    /// belong to this mode.
    /// </summary>
    public sealed class StateLevelStart : StateLevelStartBase;
    public sealed class StateRoundStart : StateRoundStartBase;
    public class StateIdle : StateIdleBase;
    public sealed class StateRoundEnd : StateRoundEndBase;
    public sealed class StateFailure : StateFailureBase;
    public sealed class StateSuccess : StateSuccessBase;
}

namespace Game.ClearPuzzle.View
{
    /// <summary>ClearPuzzle's play view.</summary>
    public sealed class PuzzleGameView : SideModeGameView
    {
        public void Init(StartPuzzleRet ret, bool withAnim, bool waitAnimFinish, bool onlyClearAnim) =>
            InitView(ret.Board, ret.Slot, ret.Score, ret.BestScore, ret.InHeartBeat, waitAnimFinish);
    }
}
