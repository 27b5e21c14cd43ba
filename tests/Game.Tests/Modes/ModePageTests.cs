/*
 * Plays four modes in the launched game, through the real pages, managers and views. Each test
 * boots to the home page, opens a page with Open and waits for it to settle, then acts on slots
 * and steps the host until the expected state comes. Each wait has a limit, so a game that hangs
 * fails the test instead of blocking it. The tests reach the game through the static GameManager
 * instance, which is there only after Boot.
 */
using Engine;
using Game.Classic.View;
using Game.Common;
using Game.CrushJigsaw;
using Game.PixelJigsaw;
using Game.PixelJigsaw.Data;
using Game.PosMemory;
using Logic;
using Presentation;
using UI;
using UI.CrushJigsawPage;
using UI.JigsawSelect;
using UI.PixelJigsawPage;
using UI.PosMemoryPage;

namespace Game.Tests.Modes;

/// <summary>The chained puzzle, the picture crush, the pixel gallery with its levels and the spot memory in the launched game.</summary>
public sealed class ModePageTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    /// <summary>
    /// The clock is static and outlives the test, so it is reset here for the next one.
    /// </summary>
    public void Dispose()
    {
        Clock.Reset();
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;

    private void Boot()
    {
        _boot.Start();
        _boot.RunToHome();
    }

    /// <summary>
    /// A page can be open while its transition still runs, so both conditions are awaited before a
    /// test touches it.
    /// </summary>
    private void Open(UIType page, params object[] args)
    {
        Ui.ChangeScene(page, null, args);
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(page) && !Ui.IsTransitionRunning, 240));
    }

    /// <summary>Taps a slot's piece and waits until it has left its slot or come back.</summary>
    private void Tap(SlotView slot)
    {
        // Sets the status that a tap leads to, and the slot then sends its piece off by itself.
        slot.DragStatus = EDragStatus.EnterAutoDrag;
        // Both ends are accepted: an empty slot after a placement, or Idle when the piece found no
        // place and came back.
        Assert.True(Host.RunUntil(() => slot.IsEmpty || slot.DragStatus == EDragStatus.Idle, 240));
    }

    [Fact]
    public void The_chained_puzzle_is_played_by_taps_into_its_next_level()
    {
        Boot();
        Open(UIType.ContinuousPuzzlePlayPage);
        var game = Gm.ContinuousPuzzleMode!.Controller!;
        var page = Ui.GetPage<global::UI.ContinuousPuzzlePage.ContinuousPuzzlePlayPageLogic>(UIType.ContinuousPuzzlePlayPage)!;
        var slots = page.GetGameView().SlotsContainer.Slots;
        // Six rounds are the limit; the loop ends early when the level number leaves 0.
        for (int round = 0; round < 6 && game.LevelId == 0; round++)
        {
            Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle || game.LevelId != 0, 240));
            foreach (var slot in slots)
            {
                // Once the level has changed, the slots belong to the next one, and tapping them
                // would spoil the brick count checked at the end.
                if (slot.IsEmpty || game.LevelId != 0) continue;
                Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle, 240));
                Tap(slot);
            }
            // The result is not asserted, since a round that does not finish the level runs into
            // the limit as a matter of course.
            Host.RunUntil(() => game.LevelId != 0, 120);
        }
        Assert.Equal(1, game.LevelId);
        Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle, 240));
        // The new board holds just the bricks that level 1 starts with.
        Assert.Equal(Gm.ContinuousPuzzleMode.DataManager.ChapterData.LevelData[1].Board.Count, game.BaseHandler.Board.GetAllBrick().Count);
        Assert.All(slots, s => Assert.Null(s.GetComponentInChildren<Game.CommonView.TrashSlot>()));
    }

    [Fact]
    public void The_picture_crush_page_owns_its_mode_and_is_won_and_lost_there()
    {
        Boot();
        // GetField finds public fields only; null shows that the manager has no such field, as the
        // page itself owns the mode.
        Assert.Null(typeof(GameManager).GetField("CrushJigsawMode"));
        Open(UIType.CrushJigsawPlayPage);
        var page = Ui.GetPage<CrushJigsawPlayPageLogic>(UIType.CrushJigsawPlayPage)!;
        var game = page.OwnMode!.Controller!;
        var view = page.GetGameView();
        Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle, 240));
        Assert.NotNull(view.BoardView.Chess.CrushImageEffect);

        // Won: only row 7 is still locked and a single cell completes it.
        var locked = game.InGameData.LockedPos;
        // The live set is edited in place, and the same reference is watched below for the win and
        // for the refill to 64.
        locked.RemoveWhere(c => c.y != 7);
        for (int x = 0; x < 7; x++)
        {
            // Fills columns 0 to 6 of the row. A fill uses up the piece, so slot 0 gets a new
            // single cell each time. Handler and game are called directly, and the view takes no
            // part.
            game.Handler.SetSlots([101, -1, -1], [0, 1, 2], new Game.Basic.Ret.SetSlotsRet());
            game.Fill(0, new Vector2Int(x, 7), Utils.ObjectPool<Game.Basic.Ret.FillRet>.Get());
        }
        var deal = new Game.Basic.Ret.SetSlotsRet();
        game.Handler.SetSlots([101, 101, 101], [0, 1, 2], deal);
        // The handler and the view get the same deal; without this the view would not show the
        // pieces the game holds.
        view.SetSlots(deal);
        Host.Run(120);
        var slot = view.SlotsContainer.Slots[0];
        // This move goes through the view like a real drag, with the one cell that row 7 still
        // lacks.
        slot.AutoDragToPos(view.GetWorldPosWithRowCol(new Vector2Int(7, 7)));
        Assert.True(Host.RunUntil(() => locked.Count == 0, 240));
        Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Success, 30));
        // A won game starts again by itself, with all 64 cells locked once more.
        Assert.True(Host.RunUntil(() => locked.Count == 64 && game.CurrentState == EPuzzleGameState.Idle, 240));

        // Lost: a checkerboard where no square fits, the square on hand.
        foreach (var cell in locked.Where(c => (c.x + c.y) % 2 == 0).ToList())
        {
            game.Handler.SetSlots([101, -1, -1], [0, 1, 2], new Game.Basic.Ret.SetSlotsRet());
            game.Fill(0, cell, Utils.ObjectPool<Game.Basic.Ret.FillRet>.Get());
        }
        deal = new Game.Basic.Ret.SetSlotsRet();
        game.Handler.SetSlots([110, 110, -1], [0, 1, 2], deal);
        view.SetSlots(deal);
        Host.Run(120);
        // Cell (0, 0) is on the filled colour of the checkerboard, so the square cannot land
        // there.
        slot.AutoDragToPos(view.GetWorldPosWithRowCol(new Vector2Int(0, 0)));
        Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Failure, 240));
        // An empty board shows that a new game has begun after the loss.
        Assert.True(Host.RunUntil(() => game.BaseHandler.Board.GetAllBrick().Count == 0, 240));
    }

    [Fact]
    public void A_pixel_level_chosen_in_the_gallery_is_played_to_its_end_and_marked_finished_there()
    {
        Boot();
        Open(UIType.JigsawSelectPage);
        var gallery = Ui.GetPage<JigsawSelectLogic>(UIType.JigsawSelectPage)!;
        var chapter = gallery.ChapterData!;
        Assert.False(chapter.FreeChoice);
        Assert.Equal([EViewState.Current, EViewState.Locked, EViewState.Locked, EViewState.Locked, EViewState.Locked], gallery.Selector.Entries.Select(e => e.State));
        // A locked entry does nothing.
        Assert.False(gallery.Selector.Entries[1].Button.interactable);
        // The mode refuses the locked level itself; the greyed button is not the only guard.
        Assert.False(Gm.PixelJigsawMode!.OnChapterLevelClick(1));
        gallery.Selector.Entries[0].OnButtonClick();
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PixelJigsawPlayPage) && !Ui.IsTransitionRunning, 240));
        var page = Ui.GetPage<PixelJigsawPlayPageLogic>(UIType.PixelJigsawPlayPage)!;
        var game = Gm.PixelJigsawMode.Controller!;
        var slots = page.GetGameView().SlotsContainer.Slots;
        // Each pass either plays one piece or lets one frame go by, and 200 passes leave ample
        // room for 64 cells.
        for (int i = 0; i < 200 && game.BaseHandler.Board.GetAllBrick().Count < 64; i++)
        {
            // The full board is a second way out, because the game does not return to Idle after
            // the last piece.
            Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle || game.BaseHandler.Board.GetAllBrick().Count == 64, 240));
            var slot = slots.FirstOrDefault(s => !s.IsEmpty);
            if (slot != null && game.CurrentState == EPuzzleGameState.Idle) Tap(slot);
            else Host.Run(1);
        }
        Assert.Equal(64, game.BaseHandler.Board.GetAllBrick().Count);
        // Every brick shows the colour of its cell in the level's part.
        Assert.All(game.BaseHandler.Board.GetAllBrick().Values, b => Assert.Equal(chapter.LevelData[0].BlockColors[b.PosX, b.PosY], b.RGB));
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.JigsawSelectPage) && !Ui.IsTransitionRunning, 400));
        // The gallery still holds the same chapter object, which is why the finished mark set
        // during play is visible in it.
        Assert.Same(chapter, gallery.ChapterData);
        Assert.True(chapter.LevelData[0].Finished);
        Assert.Equal([EViewState.Unlock, EViewState.Current, EViewState.Locked, EViewState.Locked, EViewState.Locked], gallery.Selector.Entries.Select(e => e.State));
        Assert.Equal(40 * 40, gallery.Selector.Pixels.Count);
    }

    [Fact]
    public void The_pixel_page_without_a_level_starts_nothing_and_the_gallery_back_button_goes_home()
    {
        Boot();
        Open(UIType.PixelJigsawPlayPage);
        Host.Run(30);
        // Without a level argument the page opens but no controller is made.
        Assert.Null(Gm.PixelJigsawMode!.Controller);
        Open(UIType.JigsawSelectPage, "NoSuchChapter");
        var gallery = Ui.GetPage<JigsawSelectLogic>(UIType.JigsawSelectPage)!;
        // An unknown name falls back to the default chapter: three levels with free choice, so
        // none is locked.
        Assert.Equal(3, gallery.Selector.Entries.Count);
        Assert.All(gallery.Selector.Entries, e => Assert.Equal(EViewState.Current, e.State));
        gallery.OnCloseClick();
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.HomePage) && !Ui.IsTransitionRunning, 240));
    }

    [Fact]
    public void Spot_memory_is_won_on_its_page_without_music()
    {
        Boot();
        Open(UIType.PosMemoryPlayPage);
        var page = Ui.GetPage<PosMemoryPlayPageLogic>(UIType.PosMemoryPlayPage)!;
        var game = Gm.PosMemoryMode!.Controller!;
        var view = page.GetGameView();
        var slots = view.SlotsContainer.Slots;
        Assert.Equal(5, slots.Count);
        Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle, 600));
        // A copy of what each cell wants, from which cells are struck off as they are used.
        var left = game.InGameData.RoundData.PosBlock.ToList();
        foreach (var slot in slots.Where(s => !s.IsEmpty).ToList())
        {
            int id = game.Handler.GetBlockId(slot.id);
            var target = left.First(e => e.Value == id);
            // Two cells may want the same block; removing the one just taken sends the next such
            // piece to the other.
            left.Remove(target);
            Assert.True(Host.RunUntil(() => game.CurrentState == EPuzzleGameState.Idle, 120));
            slot.AutoDragToPos(view.GetWorldPosWithRowCol(target.Key));
            Assert.True(Host.RunUntil(() => slot.IsEmpty, 240));
        }
        Assert.True(Host.RunUntil(() => game.LevelId == 1, 300));
        Assert.False(page.MusicStarted);
        // Runs on well past the win, so that music starting late would be caught too.
        Host.Run(400);
        Assert.False(page.MusicStarted);
    }
}
