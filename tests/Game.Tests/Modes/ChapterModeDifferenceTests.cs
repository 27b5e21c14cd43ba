/*
 * Measures seven traits of four side modes and compares them with one expected row per mode. A
 * factory per mode builds a Rig: it starts the mode's controller, handler and data manager on a
 * ModeWorld, runs until the player may act, and stores a Win action that finishes the level. The
 * Modes table maps a mode's name to its factory, and the theory passes that factory to one
 * measuring method per trait. Each measurement builds and disposes its own rig, so a win, discard
 * or restart in one cannot disturb the next. The random seeds are fixed, so a run can be repeated.
 */
using Engine;
using Game.Basic.Ret;
using Game.Classic.View;
using Game.Common;
using Game.ContinuousPuzzle;
using Game.ContinuousPuzzle.Data;
using Game.CrushJigsaw;
using Game.CrushJigsaw.Data;
using Game.PixelJigsaw;
using Game.PixelJigsaw.Data;
using Game.PosMemory;
using Game.PosMemory.Data;
using UI;
using UI.ContinuousPuzzlePage;
using UI.CrushJigsawPage;
using UI.PixelJigsawPage;
using Utils;
using Block = Game.Common.Block;
using SlotData = Game.Common.SlotData;

namespace Game.Tests.Modes;

/// <summary>
/// The rows of the side modes that are not played from a level table: what sets each apart, measured by playing its
/// own controller, handler, data manager and states on a scripted view (the table-driven modes have theirs in
/// <see cref="SideModeDifferenceTests"/>). A mode that changes a hook changes its measured row and fails here.
/// </summary>
public sealed class ChapterModeDifferenceTests
{
    /// <summary>
    /// Compared as a whole by record equality, which compares the floats exactly. That is why the
    /// timing methods round to a tenth before a value gets here.
    /// </summary>
    public sealed record Differences(
        float EndWaitSeconds,
        bool TrashDiscards,
        bool PressMovesPiece,
        float AutoMoveCooldownSeconds,
        string RestartGoesTo,
        string DragStatusesHandled,
        int Music);

    /// <summary>A mode started and idle on a scripted view, with a way to win its level at once.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly ModeWorld World;
        /// <summary>
        /// Null until the factory assigns it after start-up, because the action closes over the
        /// running game. Calling it plays moves and ticks frames, but the success state may still
        /// lie some frames ahead.
        /// </summary>
        public Action Win = null!;
        public int Music;

        public Rig(int slots) => World = new ModeWorld(slots);

        /// <summary>
        /// Reads the controller held by the world, so a factory must set World.Controller before
        /// anything uses Game.
        /// </summary>
        public SideModeController Game => World.Controller;

        public void Dispose() => World.Dispose();
    }

    /// <summary>Rows 4 to 7 full but for column 0, which one four-long bar fills.</summary>
    private static ContinuousPuzzleLevelData OneDrop()
    {
        var level = new ContinuousPuzzleLevelData { Scale = 4, SlotSize = 3 };
        // Places 28 bricks, x 1 to 7 in each of the rows 4 to 7. The bar 111 dropped at (0, 4)
        // supplies the four missing cells of column 0.
        for (int y = 4; y < 8; y++)
            for (int x = 1; x < 8; x++) level.Board.Add(new BrickData(0, x, y, 1));
        level.Slot.Add(new SlotData { Blocks = [new Block(111, 0, 4, 0), new Block(101, 3, 0, 0), new Block(102, 5, 0, 0)] });
        return level;
    }

    private static Rig Chained()
    {
        var rig = new Rig(3) { Music = (int)ContinuousPuzzlePlayPageLogic.Music };
        // Levels 0 and 1 are the same one-drop board, so a single drop wins each, and the step
        // from one to the other can be observed.
        var data = new ContinuousPuzzleDataManager { StartLevel = 0, EndLevel = 1 };
        data.ChapterData.LevelData.AddRange([OneDrop(), OneDrop()]);
        var game = new ContinuousPuzzleController();
        game.Init(data, new ContinuousPuzzleHandler(new GameRandom(2)), null, rig.World.View);
        rig.World.Controller = game;
        game.StartGame();
        rig.World.ToIdle();
        rig.Win = () =>
        {
            // The last level of the chapter: its finish is the chapter's success.
            rig.World.Drop(0, new Vector2Int(0, 4));
            // The second drop has to wait for level 1 to be dealt and idle; sooner, slot 0 would
            // not yet hold the new level's bar.
            rig.World.Until(() => game.LevelId == 1 && game.CurrentState == EPuzzleGameState.Idle);
            rig.World.Drop(0, new Vector2Int(0, 4));
        };
        return rig;
    }

    private static Rig Crush()
    {
        var rig = new Rig(3) { Music = (int)CrushJigsawPlayPageLogic.Music };
        var game = new CrushJigsawGameController();
        game.Init(new CrushJigsawDataManager(), new CrushJigsawGameHandler(new GameRandom(2)), null, rig.World.View);
        rig.World.Controller = game;
        game.EnterGame();
        rig.World.ToIdle();
        rig.Win = () =>
        {
            // Cuts the locked cells down to those in row 7, so that filling this one row is enough
            // to win.
            game.InGameData.LockedPos.RemoveWhere(c => c.y != 7);
            for (int x = 0; x < 7; x++)
            {
                // Each Fill uses up slot 0, so a single-cell piece is dealt again before every
                // cell from x 0 to 6. These fills go straight to the controller and bypass the
                // view.
                game.Handler.SetSlots([101, -1, -1], [0, 1, 2], new SetSlotsRet());
                game.Fill(0, new Vector2Int(x, 7), ObjectPool<FillRet>.Get());
            }
            // The last cell, (7, 7), is dropped through the view so that the mode's own states see
            // the finish. The deal is handed to the view as well, because its slots must match the
            // handler's before a drop.
            var deal = new SetSlotsRet();
            game.Handler.SetSlots([101, 101, 101], [0, 1, 2], deal);
            rig.World.View.SetSlots(deal);
            rig.World.Drop(0, new Vector2Int(7, 7));
        };
        return rig;
    }

    private static Rig Pixel()
    {
        var rig = new Rig(3) { Music = (int)PixelJigsawPlayPageLogic.Music };
        var data = new PixelJigsawDataManager();
        var game = new PixelJigsawGameController();
        game.Init(data, new PixelJigsawGameHandler(new GameRandom(2)), null, rig.World.View);
        rig.World.Controller = game;
        game.StartLevel(data.ChapterData.GetLevelData(0));
        rig.World.ToIdle();
        rig.Win = () =>
        {
            var left = game.InGameData.LeftPlace;
            // Relies on Fill removing the placed cell from LeftPlace: the entry at index 0 is a
            // new one each time round, and the loop ends with one cell left.
            while (left.Count > 1)
            {
                var (cell, colour) = (left.GetAt(0).Key, left.GetAt(0).Value);
                // The piece is dealt in the value stored for its target cell, so that the piece
                // and the cell agree.
                game.Handler.SetSlots([101, -1, -1], new SetSlotsRet(), [colour]);
                game.Fill(0, cell, ObjectPool<FillRet>.Get());
            }
            // The remaining cell goes through the view, so the win is reached by the states and
            // not by a direct Fill.
            var deal = new SetSlotsRet();
            game.Handler.SetSlots([101, -1, -1], deal, [left.GetAt(0).Value]);
            rig.World.View.SetSlots(deal);
            rig.World.Drop(0, left.GetAt(0).Key);
        };
        return rig;
    }

    private static Rig Spot()
    {
        var rig = new Rig(PosMemoryDefine.SlotCount) { Music = 0 };
        var game = new PosMemoryGameController();
        game.Init(new PosMemoryGameDataManager(), new PosMemoryHandler(new GameRandom(2)), null, rig.World.View);
        rig.World.Controller = game;
        game.EnterGame(0);
        rig.World.ToIdle();
        rig.Win = () =>
        {
            // A copy, so that removing matched entries leaves the round's own data untouched.
            var left = game.InGameData.RoundData.PosBlock.ToList();
            for (int slot = 0; slot < PosMemoryDefine.SlotCount; slot++)
            {
                int id = game.Handler.GetBlockId(slot);
                if (id < 0) continue;
                // Takes the first unused position with the slot's block id. Removing it afterwards
                // sends two slots with equal ids to different cells.
                var target = left.First(e => e.Value == id);
                left.Remove(target);
                rig.World.Drop(slot, target.Key);
            }
        };
        return rig;
    }

    private static readonly Dictionary<string, Func<Rig>> Modes = new()
    {
        ["ContinuousPuzzle"] = Chained,
        ["CrushJigsaw"] = Crush,
        ["PixelJigsaw"] = Pixel,
        ["PosMemory"] = Spot,
    };

    /// <summary>
    /// The drag statuses are joined in the order Enum.GetValues returns them, so a row must list
    /// its names in that order, separated by single spaces.
    /// </summary>
    public static TheoryData<string, Differences> Rows => new()
    {
        { "ContinuousPuzzle", new Differences(1.7f, false, true, 1f, "the chapter's first level", "EnterAutoDrag EnterDrag Dragging Fill Fail", 101) },
        { "CrushJigsaw", new Differences(2f, true, false, 0f, "the running level", "EnterDrag Dragging Fill Fail", 101) },
        { "PixelJigsaw", new Differences(2f, false, true, 1f, "the running level", "EnterAutoDrag EnterDrag Dragging Fill Fail", 101) },
        { "PosMemory", new Differences(2f, false, false, 0f, "the running level", "EnterDrag Dragging Fill", 0) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_mode_plays_by_its_row(string mode, Differences expected)
    {
        var make = Modes[mode];
        // Handles gets a fresh rig for every status, so one status cannot leave a slot half
        // dragged for the next.
        var measured = new Differences(EndWait(make), TrashDiscards(make), PressMoves(make), Cooldown(make), Restart(make),
            string.Join(' ', Enum.GetValues<EDragStatus>().Where(s => Handles(make, s))), Music(make));
        Assert.Equal(expected, measured);
    }

    /// <summary>Seconds of ticked frames from the win message until the mode moves on, rounded down to a tenth.</summary>
    private static float EndWait(Func<Rig> make)
    {
        using var rig = make();
        rig.Win();
        rig.World.Until(() => rig.Game.CurrentState == EPuzzleGameState.Success);
        // Two endings count as moving on: the level stops running, or the state leaves Success
        // while the game goes on.
        int frames = rig.World.Until(() => !rig.Game.LevelRunning || rig.Game.CurrentState != EPuzzleGameState.Success);
        // One frame is taken off the count before it becomes seconds. A product of 1.74 seconds
        // gives Floor(17.4) / 10 = 1.7.
        return MathF.Floor((frames - 1) * rig.World.Step * 10f) / 10f;
    }

    private static bool TrashDiscards(Func<Rig> make)
    {
        using var rig = make();
        int id = rig.Game.BaseHandler.GetBlockId(0);
        rig.World.Drop(0, rig.World.View.TrashCell);
        // Three conditions together mean a discard: the slot held a piece, it is empty now, and
        // the view was sent no fill.
        return id >= 0 && rig.Game.BaseHandler.GetBlockId(0) == -1 && rig.World.View.Fills.Count == 0;
    }

    private static bool PressMoves(Func<Rig> make)
    {
        using var rig = make();
        rig.World.View.Slots[0].DragStatus = EDragStatus.EnterAutoDrag;
        rig.World.Frames(3);
        // A press counts as a move when it alone, with no drag or drop, leads to one successful
        // fill.
        return rig.World.View.Fills.Count == 1 && rig.World.View.Fills[0].Success;
    }

    /// <summary>Seconds from one press's move until a second press is taken, rounded to a tenth; 0 when presses do nothing.</summary>
    /// <remarks>Slots 1 and 2: slot 0's piece may end the level.</remarks>
    private static float Cooldown(Func<Rig> make)
    {
        using var rig = make();
        rig.World.View.Slots[1].DragStatus = EDragStatus.EnterAutoDrag;
        rig.World.Frames(3);
        // No fill after the first press means the mode ignores presses, so there is no cooldown to
        // measure.
        if (rig.World.View.Fills.Count == 0) return 0f;
        rig.World.View.Slots[2].DragStatus = EDragStatus.EnterAutoDrag;
        // Starts at 2 so that part of the three frames already run counts towards the cooldown.
        // The cap of 1000 ends the loop if the second press is never taken.
        int frames = 2;
        while (rig.World.View.Slots[2].Status == EDragStatus.EnterAutoDrag && frames < 1000)
        {
            rig.World.Frame();
            frames++;
        }
        return MathF.Round(frames * rig.World.Step * 10f) / 10f;
    }

    /// <summary>Where the settings dialog's restart leads once the game has moved past its first level (where it has more).</summary>
    private static string Restart(Func<Rig> make)
    {
        using var rig = make();
        if (rig.Game is ContinuousPuzzleController chained)
        {
            // Winning the first level puts the chain on level 1, where a restart of the running
            // level and a return to level 0 give different ids.
            rig.World.Drop(0, new Vector2Int(0, 4));
            rig.World.Until(() => chained.LevelId == 1);
        }
        if (rig.Game is PosMemoryGameController spot)
        {
            rig.Win();
            rig.World.Until(() => spot.LevelId == 1);
        }
        int level = rig.Game.LevelId;
        rig.Game.Restart();
        rig.World.ToIdle();
        // The running level is tested first, so a mode still on level 0 reports that and not the
        // chapter's first level.
        return rig.Game.LevelId == level ? "the running level" : rig.Game.LevelId == 0 ? "the chapter's first level" : "level " + rig.Game.LevelId;
    }

    private static bool Handles(Func<Rig> make, EDragStatus status)
    {
        using var rig = make();
        // Starting the mode may already have called the view, so calls are compared with this
        // count, while fills can be compared with zero because nothing was dropped.
        int calls = rig.World.View.Calls.Count;
        rig.World.View.Slots[0].AnchorCell = new Vector2Int(2, 2);
        rig.World.View.Slots[0].DragStatus = status;
        rig.World.Frame();
        // A status counts as handled if one frame changes the slot's status, calls the view or
        // reports a fill; an ignored status leaves all three alone.
        return rig.World.View.Slots[0].Status != status || rig.World.View.Calls.Count != calls || rig.World.View.Fills.Count != 0;
    }

    private static int Music(Func<Rig> make)
    {
        using var rig = make();
        return rig.Music;
    }
}
