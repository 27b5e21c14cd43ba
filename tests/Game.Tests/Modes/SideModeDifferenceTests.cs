using Engine;
using Game.ClearPuzzle;
using Game.ClearPuzzle.Data;
using Game.ClearPuzzleJigsaw;
using Game.ClearPuzzleJigsaw.Data;
using Game.Classic.View;
using Game.Common;
using Game.Testing;
using Presentation;
using UI.ClearPuzzleJigsawPage;
using UI.ClearPuzzlePage;
using Utils;
using SlotData = Game.Common.SlotData;

namespace Game.Tests.Modes;

/// <summary>
/// One row per side mode: what sets the modes apart, measured by playing each mode's own controller, handler, data
/// manager and states on a scripted view. A mode that changes a hook changes its measured row and fails here.
/// </summary>
public sealed class SideModeDifferenceTests
{
    /// <summary>What a mode does, as measured.</summary>
    public sealed record Differences(
        float EndWaitSeconds,
        bool TrashDiscards,
        bool TapMovesListedPieceToTarget,
        float AutoMoveCooldownSeconds,
        bool ListedColoursKept,
        bool GeneratedColoursRandom,
        int RestartLevel,
        string DragStatusesHandled,
        int Music,
        float MusicDelaySeconds);

    /// <summary>A mode's real parts on a scripted view, with levels set straight into its data manager.</summary>
    internal sealed class ModeRig : IDisposable
    {
        public readonly ShippedKit Kit = new("side-mode-rows");
        public readonly FakeSideModeView View = new();
        public SideModeController Controller = null!;
        public Func<SideModeLevelData> NewLevel = null!;
        public Action<SideModeLevelData[]> SetLevels = null!;
        public int Music;
        public float MusicDelay;

        public static ModeRig Of<TLevel, TData, THandler, TPage>(SideModeController<TData, THandler, TPage> controller, TData data, THandler handler, int music, float musicDelay)
            where TLevel : SideModeLevelData, new()
            where TData : SideModeDataManager<TLevel>
            where THandler : SideModeHandler
            where TPage : class
        {
            var rig = new ModeRig { Controller = controller, Music = music, MusicDelay = musicDelay };
            controller.Init(data, handler, null, rig.View);
            rig.NewLevel = static () => new TLevel();
            rig.SetLevels = levels =>
            {
                data.FirstLevel = 0;
                data.LastLevel = 9;
                data.Levels.Clear();
                for (int id = 0; id <= 9; id++) data.Levels[id] = id < levels.Length ? (TLevel)levels[id] : data.LoadDefaultLevel();
            };
            return rig;
        }

        public SideModeHandler Handler => Controller.BaseHandler;

        /// <summary>A level: the listed bricks and rounds.</summary>
        public SideModeLevelData Level(IEnumerable<(int X, int Y)> bricks, params Block[][] rounds)
        {
            var level = NewLevel();
            level.SlotSize = 3;
            level.Board = bricks.Select(b => new BrickData(0, b.X, b.Y, 1)).ToList();
            level.Slot = rounds.Select(r => new SlotData { Blocks = r }).ToList();
            return level;
        }

        /// <summary>Row 7 full but for cell (7, 7), which the first listed single brick fills.</summary>
        public SideModeLevelData OneMoveLevel() =>
            Level(Enumerable.Range(0, 7).Select(x => (x, 7)), [new Block(101, 7, 7, 2), new Block(101, 0, 0, 3), new Block(101, 1, 0, 4)]);

        public void Play(params SideModeLevelData[] levels)
        {
            SetLevels(levels);
            Controller.StartGame();
            Frames(3);
            for (int i = 0; i < 60 && Controller.CurrentState != EPuzzleGameState.Idle; i++) Frame();
            Assert.Equal(EPuzzleGameState.Idle, Controller.CurrentState);
        }

        public void Frame()
        {
            Kit.Host.Step();
            Controller.Tick();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        public float Step => (float)Kit.Host.StepSeconds;

        public void Dispose() => Kit.Dispose();
    }

    private static ModeRig ClearPuzzle() =>
        ModeRig.Of<PuzzleLevelData, PuzzleDataManager, PuzzleGameHandler, ClearPuzzleLogic>(
            new PuzzleGameController(), new PuzzleDataManager(), new PuzzleGameHandler(new GameRandom(7)),
            (int)ClearPuzzleLogic.Music, ClearPuzzleLogic.MusicDelay);

    private static ModeRig ClearPuzzleJigsaw() =>
        ModeRig.Of<PuzzleJigsawLevelData, PuzzleJigsawDataManager, PuzzleJigsawGameHandler, ClearPuzzleJigsawPlayPageLogic>(
            new PuzzleJigsawGameController(), new PuzzleJigsawDataManager(), new PuzzleJigsawGameHandler(new GameRandom(7)),
            (int)ClearPuzzleJigsawPlayPageLogic.Music, ClearPuzzleJigsawPlayPageLogic.MusicDelay);

    private static readonly Dictionary<string, Func<ModeRig>> Modes = new()
    {
        ["ClearPuzzle"] = ClearPuzzle,
        ["ClearPuzzleJigsaw"] = ClearPuzzleJigsaw,
    };

    /// <summary>The modes' differences; each new side mode adds its row.</summary>
    public static TheoryData<string, Differences> Rows => new()
    {
        { "ClearPuzzle", new Differences(1.7f, true, true, 1f, true, true, 0, "EnterAutoDrag EnterDrag Dragging Fill Fail", 101, 5f) },
        { "ClearPuzzleJigsaw", new Differences(1.7f, true, true, 1f, true, true, 0, "EnterAutoDrag EnterDrag Dragging Fill Fail", 101, 5f) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_mode_plays_by_its_row(string mode, Differences expected)
    {
        var make = Modes[mode];
        using var rig = make();
        var measured = new Differences(
            EndWait(rig),
            TrashDiscards(make),
            TapMovesToTarget(make),
            AutoMoveCooldown(make),
            ListedColoursKept(make),
            GeneratedColoursRandom(make),
            RestartLevel(make),
            string.Join(' ', Enum.GetValues<EDragStatus>().Where(s => HandlesDragStatus(make, s))),
            rig.Music,
            rig.MusicDelay);
        Assert.Equal(expected, measured);
    }

    /// <summary>Seconds of ticked frames between the winning drop and the next level, rounded to a tenth.</summary>
    private static float EndWait(ModeRig rig)
    {
        rig.Play(Enumerable.Range(0, 10).Select(_ => rig.OneMoveLevel()).ToArray());
        rig.View.Slots[0].AnchorCell = new Vector2Int(7, 7);
        rig.View.Slots[0].DragStatus = EDragStatus.Fill;
        rig.Frame();
        int frames = 0;
        while (rig.Controller.LevelId == 0 && frames < 1000)
        {
            rig.Frame();
            frames++;
        }
        Assert.Equal(1, rig.Controller.LevelId);
        // The win shows on the frame after the drop; the wait is exceeded strictly, one frame late at most.
        return MathF.Floor((frames - 1) * rig.Step * 10f) / 10f;
    }

    private static bool TrashDiscards(Func<ModeRig> make)
    {
        using var rig = make();
        rig.Play();
        rig.View.Slots[0].AnchorCell = rig.View.TrashCell;
        rig.View.Slots[0].DragStatus = EDragStatus.Fill;
        rig.Frame();
        return rig.Handler.GetBlockId(0) == -1 && rig.View.Fills.Count == 0;
    }

    private static SideModeLevelData TargetLevel(ModeRig rig) =>
        rig.Level(Enumerable.Range(0, 5).Select(x => (x, 7)), [new Block(101, 6, 0, 5), new Block(101, 4, 4, 6), new Block(101, 3, 3, 0)]);

    private static bool TapMovesToTarget(Func<ModeRig> make)
    {
        using var rig = make();
        rig.Play(TargetLevel(rig));
        rig.View.Slots[0].DragStatus = EDragStatus.EnterAutoDrag;
        rig.Frames(3);
        return rig.View.Fills.SequenceEqual([(0, true, 0)]) && rig.Handler.Board.GetAllBrick().Values.Any(b => b.PosX == 6 && b.PosY == 0);
    }

    /// <summary>Seconds from one tap's move until a second tap is taken, rounded to a tenth.</summary>
    private static float AutoMoveCooldown(Func<ModeRig> make)
    {
        using var rig = make();
        rig.Play(TargetLevel(rig));
        rig.View.Slots[0].DragStatus = EDragStatus.EnterAutoDrag;
        rig.Frames(3);
        Assert.Single(rig.View.Fills);
        // The drop re-enters Idle, which resets every slot's status: the second tap comes after it.
        rig.View.Slots[1].DragStatus = EDragStatus.EnterAutoDrag;
        int frames = 2;
        while (rig.View.Slots[1].Status == EDragStatus.EnterAutoDrag && frames < 1000)
        {
            rig.Frame();
            frames++;
        }
        return MathF.Round(frames * rig.Step * 10f) / 10f;
    }

    private static bool ListedColoursKept(Func<ModeRig> make)
    {
        using var rig = make();
        rig.Play(TargetLevel(rig));
        return Enumerable.Range(0, 3).Select(rig.Handler.Slots.GetBlockColor).SequenceEqual([5, 6, 0]);
    }

    /// <summary>Generated pieces (a level without listed rounds) take colours 0..6 drawn from the shared random source.</summary>
    private static bool GeneratedColoursRandom(Func<ModeRig> make)
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 8; seed++)
        {
            using var rig = make();
            Engine.Random.InitState(seed);
            rig.Play(rig.Level([(0, 7)]));
            for (int i = 0; i < 3; i++) seen.Add(rig.Handler.Slots.GetBlockColor(i));
        }
        return seen.Count > 3 && seen.All(c => c is >= 0 and <= 6);
    }

    private static int RestartLevel(Func<ModeRig> make)
    {
        using var rig = make();
        rig.Play();
        for (int i = 0; i < 5; i++) rig.Controller.NextLevel();
        Assert.Equal(5, rig.Controller.LevelId);
        rig.Controller.StartGame();
        return rig.Controller.LevelId;
    }

    /// <summary>Whether the Idle state does anything with a slot in this drag status: moves it, hints, fills or sends it back.</summary>
    private static bool HandlesDragStatus(Func<ModeRig> make, EDragStatus status)
    {
        using var rig = make();
        rig.Play(TargetLevel(rig));
        int calls = rig.View.Calls.Count;
        rig.View.Slots[0].AnchorCell = new Vector2Int(2, 2);
        rig.View.Slots[0].DragStatus = status;
        rig.Frame();
        return rig.View.Slots[0].Status != status || rig.View.Calls.Count != calls || rig.View.Fills.Count != 0;
    }
}
