/*
 * Plays the Rank4Fill, MultiBoardFill, HatTrick and BoardMemory pages inside the booted game on a
 * headless host. A test calls Boot first, then Open to change scene and wait for the page, and
 * drives the pieces with pointer events through DragAnchorTo and Release. Frames advance when the
 * host is told to run, so waits are frame counts or conditions with a limit. The results are read
 * from the page's views and from the mode's controller or handler. Dispose resets the clock and
 * shuts the game down after each test.
 */
using Engine;
using Game.BoardMemory;
using Game.BoardMemory.View;
using Game.CombineMode;
using Game.HatTrick.View;
using Game.MorvikCore.View.BlockViews;
using Game.MultiBoardFill;
using Game.Tests.App;
using Logic;
using Presentation;
using UI;
using UI.BoardMemoryPage;
using UI.HatTrickPage;
using UI.MultiBoardFillPage;
using UI.Rank4FillPage;

namespace Game.Tests.Modes;

/// <summary>The combine, HatTrick and BoardMemory pages in the launched game, opened as the launcher opens them and played by pointer.</summary>
public sealed class CombinePageTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose()
    {
        // The clock is reset through a static call, so without this step the state a test leaves
        // there could reach the next one.
        Clock.Reset();
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    /// <summary>
    /// Looked up at each use and not stored, because the manager belongs to the running game; Boot
    /// has to come first.
    /// </summary>
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;

    private void Boot()
    {
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        _boot.RunPastSplash();
    }

    private void Open(UIType page, params object[] args)
    {
        Ui.ChangeScene(page, null, args);
        // The page must be open and the transition over before a test goes on; 240 frames is the
        // limit before the test fails.
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(page) && !Ui.IsTransitionRunning, 240));
    }

    private void GoHome()
    {
        Ui.ChangeScene(UIType.HomePage, null);
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.HomePage) && !Ui.IsTransitionRunning, 240));
    }

    private static Vector2 Screen(Vector3 world) => RectTransformUtility.WorldToScreenPoint(Ui.UICamera, world);

    /// <summary>Lifts a slot's piece by pointer and moves it until its anchor is over <paramref name="target"/>; the pointer stays down.</summary>
    private void DragAnchorTo(SlotView slot, Vector3 target)
    {
        // Waits until the slot accepts a drag, so that the press is not lost while a piece is
        // still being dealt or returned.
        Assert.True(Host.RunUntil(slot.CanDrag, 120));
        var start = GameBootScreen(slot.transform);
        Host.PointerMove(start);
        Host.Run(1);
        Host.PointerPress(start);
        Host.Run(2);
        // Moves the pointer away from the press point first, so that the press becomes a drag
        // before the anchor is aimed.
        Host.PointerMove(start + new Vector2(0f, 40f));
        Host.Run(3);
        for (int i = 0; i < 8; i++)
        {
            // The anchor does not sit under the pointer, so the gap between them is measured and
            // taken off the target. With the anchor 30 pixels left of the pointer, the pointer
            // goes 30 pixels right of the target. Repeating this corrects for a gap that changes
            // while the piece is moving.
            var offset = Screen(slot.GetAnchorPos()) - Host.PointerPosition;
            Host.PointerMove(Screen(target) - offset);
            Host.Run(6);
        }
    }

    private static Vector2 GameBootScreen(Transform t) => Startup.GameBoot.OnScreen(t);

    private void Release()
    {
        Host.PointerRelease();
        // The drop is handled in the frames after the release, not by the release itself.
        Host.Run(3);
    }

    /// <summary>
    /// Inactive objects are searched too, so a leftover view that is merely switched off still
    /// counts as a second one.
    /// </summary>
    private static Component[] Views(Transform parent, Type type) =>
        parent.GetComponentsInChildren<Component>(true).Where(type.IsInstanceOfType).ToArray();

    /// <summary>
    /// Counts bricks that are active in the hierarchy; bricks switched off under the board are left
    /// out.
    /// </summary>
    private static int Bricks(BoardView board) =>
        board.Chess.GetComponentsInChildren<NormalBrickView>().Count(b => b.gameObject.activeInHierarchy);

    public static TheoryData<int, Type> Kinds => new()
    {
        { 0, typeof(CellularAutomationView) },
        { 1, typeof(ImageProcessView) },
        { 2, typeof(ImageLayerView) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Rank4Fill_shows_the_combine_view_of_its_kind_plays_a_placement_by_pointer_and_a_reopen_leaves_one_view(int kind, Type viewType)
    {
        Boot();
        Open(UIType.Rank4FillPlayPage, kind);
        var page = Ui.GetPage<Rank4FillPlayPageLogic>(UIType.Rank4FillPlayPage)!;
        var parent = page.GetCombineViewParent();
        Assert.Single(Views(parent, viewType));
        var game = page.CombineMode!.Controller!;
        Assert.True(Host.RunUntil(() => game.CurrentState == ECombineGameState.Idle, 120));
        var view = page.GetGameView();
        var slot = view.SlotsContainer.Slots[1];
        // Rank4Fill deals one piece per round into the middle slot, so the drag below has to use
        // slot 1.
        Assert.True(view.SlotsContainer.Slots[0].IsEmpty && view.SlotsContainer.Slots[2].IsEmpty && !slot.IsEmpty);

        // The piece over the board's top left corner, where any dealt piece lies on the board or fails whole.
        for (int attempt = 0; attempt < 3 && !slot.IsEmpty; attempt++)
        {
            // Tries columns 2, 3 and 4 of the top row until the slot is empty. A new deal may fill
            // the slot again within the 30 frames, so the check below asks for some bricks and not
            // an exact number.
            DragAnchorTo(slot, view.BoardView.GetWorldPosWithRowCol(2 + attempt, 0));
            Release();
            Host.Run(30);
        }
        Assert.True(Bricks(view.BoardView) > 0);
        Assert.Single(Views(parent, viewType));

        GoHome();
        // Leaving the page must let go of its controller, so that the reopened page starts a game
        // of its own.
        Assert.Null(page.CombineMode.Controller);
        Open(UIType.Rank4FillPlayPage, kind);
        Assert.Single(Views(page.GetCombineViewParent(), viewType));
        // The child count also catches a leftover object of another type, which the search by view
        // type would miss.
        Assert.Equal(1, page.GetCombineViewParent().childCount);
    }

    [Fact]
    public void The_sweeps_of_the_eight_by_four_board_are_eight_columns_and_four_rows_in_a_box_of_its_shape()
    {
        Boot();
        Open(UIType.Rank4FillPlayPage, 0);
        var view = Ui.GetPage<Rank4FillPlayPageLogic>(UIType.Rank4FillPlayPage)!.GetGameView();
        var effects = view.effects!;
        // The names run across the layout: ClearRowEffects holds one sweep per column, eight in
        // all, and ClearColEffects one per row, four in all.
        Assert.Equal((8, 4), (effects.ClearRowEffects.Count, effects.ClearColEffects.Count));
        float cell = effects._cellSize;
        // The box is the 8 by 4 board plus 0.4 of a cell in each direction.
        Assert.Equal(new Vector2(8.4f * cell, 4.4f * cell), effects._clearContianer.sizeDelta);
        // Column sweeps stand on the columns' x, row sweeps on the rows' y.
        for (int x = 0; x < 8; x++) Assert.Equal(view.BoardView.GetWorldPosWithRowCol(x, 0).x, effects.ClearRowEffects[x].transform.position.x, 3);
        for (int y = 0; y < 4; y++) Assert.Equal(view.BoardView.GetWorldPosWithRowCol(0, y).y, effects.ClearColEffects[y].transform.position.y, 3);
    }

    /// <summary>
    /// The listed kinds are 0 to 2, so 3 lies just above them and -1 just below; null opens the
    /// page with no argument at all.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(null)]
    public void A_combine_page_without_a_usable_kind_warns_once_and_plays_without_a_combine_view(int? kind)
    {
        Boot();
        // Capturing starts after Boot, so warnings logged during start-up do not count against the
        // single one expected.
        using var log = new LogCapture();
        if (kind is { } k) Open(UIType.MultiBoardFillPlayPage, k);
        else Open(UIType.MultiBoardFillPlayPage);
        var page = Ui.GetPage<MultiBoardFillPlayPageLogic>(UIType.MultiBoardFillPlayPage)!;
        Assert.Equal(0, page.GetCombineViewParent().childCount);
        Assert.Single(log.Of(LogType.Warning), m => m.Contains("MultiBoardFill", StringComparison.Ordinal));
        var game = page.CombineMode!.Controller!;
        Assert.True(Host.RunUntil(() => game.CurrentState == ECombineGameState.Idle, 120));
        // Without a combine view the game still reaches Idle, so play must not depend on a view
        // handler being there.
        Assert.Null(game.ShowViewHandler);
    }

    [Fact]
    public void MultiBoardFill_reads_the_drop_x_in_the_board_row_and_a_placement_lands_on_that_board_alone()
    {
        Boot();
        Open(UIType.MultiBoardFillPlayPage, 0);
        var page = Ui.GetPage<MultiBoardFillPlayPageLogic>(UIType.MultiBoardFillPlayPage)!;
        var game = page.CombineMode!.Controller!;
        Assert.True(Host.RunUntil(() => game.CurrentState == ECombineGameState.Idle, 120));
        var view = page.GetGameView();
        var slot = view.SlotsContainer.Slots[0];
        var row = view.BoardRow;
        foreach (var (x, board) in new[] { (-10f, 0), (-9.99f, 1), (9.49f, 1), (9.5f, 2) })
        {
            // The x values are in drop units, so each is scaled by DropUnit in the row's local
            // space before it becomes a world position for the drag.
            var target = row.TransformPoint(new Vector3(x * MultiBoardFillDefine.DropUnit, 0f, 0f));
            DragAnchorTo(slot, target);
            var anchor = row.InverseTransformPoint(slot.GetAnchorPos());
            // Checks that the drag really brought the anchor to the wanted x; otherwise the board
            // index below would say nothing about the edge.
            Assert.Equal(x * MultiBoardFillDefine.DropUnit, anchor.x, 1);
            Assert.Equal(board, view.PosToBoardIndex(slot.GetAnchorPos()));
            Release();
            Host.Run(20);
        }

        // Every board's effects sit on its middle cell.
        for (int b = 0; b < 3; b++) Assert.Equal(view.BoardViews[b].GetWorldPosWithRowCol(new Vector2Int(1, 1)), view.Centers[b]);

        // A one-cell piece dropped on a free cell of board 2: board 2 takes it, the other two do not change.
        Assert.True(Host.RunUntil(() => game.CurrentState == ECombineGameState.Idle && !slot.IsEmpty, 240));
        var handler = Gm.MultiBoardFillMode!.Handler;
        handler.SetSlots([101], new Game.Basic.Ret.SetSlotsRet());
        // The handler's slots are passed to the view by hand, because dealing through the handler
        // does not update the page, and the dragged piece must match the one that is placed.
        view.SetSlots(new Game.Basic.Ret.SetSlotsRet { BlockSlots = handler.Slots.Slots });
        int[] Counts() => [handler.Board(0).GetFillCount(), handler.Board(1).GetFillCount(), handler.Board(2).GetFillCount()];
        // The edge drops above may have left pieces on any board, so the counts are compared with
        // this starting point and not with zero.
        var before = Counts();
        // Walks the nine cells row by row (i = 5 gives x 2, y 1) and takes the first that is not
        // filled.
        var free = Enumerable.Range(0, 9).Select(i => new Vector2Int(i % 3, i / 3)).First(c => !handler.Board(2).GetBoardStateBool()[c.x, c.y]);
        DragAnchorTo(slot, view.BoardViews[2].GetWorldPosWithRowCol(free));
        Release();
        Host.Run(30);
        var after = Counts();
        Assert.Equal((before[0], before[1]), (after[0], after[1]));
        // Normally one cell is added. If eight were filled, the ninth completes the board and it
        // clears to zero.
        Assert.True(after[2] == before[2] + 1 || (before[2] == 8 && after[2] == 0), $"board 2: {before[2]} then {after[2]}");
    }

    [Fact]
    public void HatTrick_deals_level_one_lifts_a_tapped_hat_after_the_swaps_and_changes_level_from_its_list()
    {
        Boot();
        Open(UIType.HatTrickPlayPage);
        var page = Ui.GetPage<HatTrickPlayPageLogic>(UIType.HatTrickPlayPage)!;
        var view = page.GetGameView();
        Assert.Equal(3, view.HatViews.Count);
        // A tap has to wait for the swaps to finish; up to 600 frames are allowed for them.
        Assert.True(Host.RunUntil(() => view.SwapsDone, 600));
        var hat = view.HatViews[0];
        Host.Tap(GameBootScreen(hat.hat.transform));
        Host.Run(3);
        // Compares the result's data index with 0, the index of the tapped hat, so the tap is tied
        // to the right hat even after the swaps have moved it on screen.
        Assert.Equal(0, page.Mode!.Controller!.LastResult!.DataIndex);
        Host.Run(90);
        Assert.False(hat.hat.gameObject.activeSelf);

        // The list counts from zero and levels from one, so entry 4 selects level 5, which has
        // five hats.
        page.LevelList!.value = 4;
        Host.Run(2);
        Assert.Equal(5, page.CurrentLevel);
        Assert.Equal(5, view.HatViews.Count);
        GoHome();
        Assert.Null(Gm.HatTrickMode!.Controller);
    }

    [Fact]
    public void BoardMemory_opens_through_its_module_shows_and_returns_the_pieces_and_a_drop_on_a_board_stays_there()
    {
        Boot();
        // The page takes the screen first (the home page and its guides close); the module then plays on it.
        Open(UIType.BoardMemoryPlayPage);
        Gm.BoardMemoryModule!.Enter(0);
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.BoardMemoryPlayPage), 240));
        var game = Gm.BoardMemoryModule.Controller!;
        Assert.True(Host.RunUntil(() => game.CurrentState == EBoardMemoryState.Idle, 600));
        var page = Ui.GetPage<BoardMemoryPlayPageLogic>(UIType.BoardMemoryPlayPage)!;
        var ui = (BoardMemoryPlayPage)page.BaseUI;
        var boards = new[] { ui.MiniChess0MemBoard, ui.MiniChess1MemBoard, ui.MiniChess2MemBoard, ui.MiniChess3MemBoard, ui.MiniChess4MemBoard };
        // Level entry 0 plays on three boards; the page's other two must be switched off.
        Assert.Equal([true, true, true, false, false], boards.Select(b => b.gameObject.activeSelf));

        // The target board comes from the game's own map, so the test does not assume which board
        // the first piece belongs to.
        int target = Game.BoardMemory.BoardMemoryGameController.RandomMap(1)[0];
        var slot = ui.Slot0Go.GetComponent<SlotView>()!;
        DragAnchorTo(slot, boards[target]._boardRect.position);
        Release();
        Host.Run(5);
        Assert.Equal(target, game.Handler.GetBoard(0));
        // The board must now hold the slot's own drag input, which shows that the piece stayed
        // there and did not return to its slot.
        Assert.Equal(slot.DragInput, boards[target]._dragInput.ActiveInput);
        Gm.BoardMemoryModule.Exit();
        // Leaving takes some frames, so the module is given 60 before it is expected to have
        // stopped.
        Host.Run(60);
        Assert.False(Gm.BoardMemoryModule.IsRunning);
    }
}
