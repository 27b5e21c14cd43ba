/*
 * Drives the jigsaw controller through its states with a fake page and view at a fixed time step,
 * then checks what the fakes recorded. The constructor starts the hub, marks the tutorial as
 * finished and feeds the controller a manifest and one map from memory. A test calls StartGame or
 * StartGuide, changes fields of the fakes as a player or an animation would, advances with Frames
 * and asserts on the state, the counter and the recorded calls. Frames must run after a scripted
 * change, because the controller reacts in its tick. xUnit builds a new instance for each test, so
 * the fields start fresh.
 */
using Engine;
using Game.Classic.View;
using Game.Jigsaw;
using Game.Jigsaw.State;
using Gen.Analytics;
using Store;

namespace Game.Tests.Brain;

/// <summary>The Jigsaw states over a scripted view and page, a frame at a time: the start tip, drags and hints, the win.</summary>
public sealed class JigsawStateTests : IDisposable
{
    private readonly BrainWorld _w = new();
    private readonly FakeJigsawPage _page = new();
    private readonly JigsawGameController _c;

    // The built-in level as level 1's only map file.
    private const string Map = """
        {"Board":[[1,1,1,1,0,0],[1,1,1,0,0,0],[0,1,1,0,0,0],[0,0,1,0,0,0],[0,0,0,0,0,0],[0,0,0,0,0,0]],
         "Slots":[{"SlotId":110,"PosX":0,"PosY":0},{"SlotId":102,"PosX":0,"PosY":2},{"SlotId":132,"PosX":2,"PosY":1}]}
        """;

    public JigsawStateTests()
    {
        _w.StartHub();
        var data = _w.Data.JigsawDataMgr;
        // Set before the controller is built. The tutorial test overwrites it; the other tests run
        // as a player who has been through the tutorial.
        data.Store.HaveFinishedGuide = true;
        // A fixed step makes frame counts readable as time: 60 frames are one second.
        _c = new JigsawGameController(data) { DeltaTime = static () => 1f / 60f };
        var files = new Dictionary<string, string>
        {
            [JigsawDefine.JigsawManifestPath] = """[{"LevelId":1,"MapId":11,"FileName":"a"}]""",
            [JigsawDefine.MapPath(1, "a")] = Map,
        };
        // A path missing from the dictionary reads as null, and Draw returns 0 whatever it is
        // asked, so each run goes the same way.
        _c.Create(_page, new JigsawConfigHandler { LoadText = path => files.GetValueOrDefault(path), Draw = _ => 0 });
    }

    public void Dispose() => _w.Dispose();

    private FakeJigsawView View => _page.View;

    private void Frames(int n)
    {
        // The host steps before the controller ticks, so whatever the host runs in a frame comes
        // ahead of that frame's state logic.
        for (int i = 0; i < n; i++)
        {
            _w.Host.Step();
            _c.Tick();
        }
    }

    /// <summary>The cell where the piece of tray slot <paramref name="slot"/> belongs.</summary>
    private Vector2Int Correct(int slot) => _c.Handler.GameData.SlotCorrectPos[_c.Handler.SlotHandler.GetBlockId(slot)];

    /// <summary>
    /// Two frames are needed: in the first the tip state sees the flag, in the second the change to
    /// Idle takes effect.
    /// </summary>
    private void StartPastTheTip()
    {
        _c.StartGame(false, TrainStart.SourceEnum.SourceTrainScr, JigsawGameController.ScrTrainScr);
        _page.IsShowedTip = true;
        Frames(2);
        Assert.Equal(EJigsawState.Idle, _c.CurrentState);
    }

    /// <summary>
    /// Follows one whole game. The tip ends only when the page reports it shown, and the result
    /// appears only when the view reports its effect over, so the test raises both flags by hand.
    /// </summary>
    [Fact]
    public void The_buttons_are_off_through_the_start_tip_on_again_for_the_play_and_off_from_the_win()
    {
        _c.StartGame(false, TrainStart.SourceEnum.SourceTrainScr, JigsawGameController.ScrTrainScr);
        Assert.Equal(EJigsawState.ShowTip, _c.CurrentState);
        Assert.Contains("ShowStartTip", _page.Calls);
        Assert.False(_page.ButtonsOn);
        // Two seconds of tip: still off, and a piece released meanwhile is not placed.
        View.Slots[0].Drop(Correct(0));
        Frames(120);
        Assert.Equal(EJigsawState.ShowTip, _c.CurrentState);
        Assert.False(_page.ButtonsOn);
        Assert.Empty(View.Fills);
        // Clears the early drop by hand; otherwise the piece would still count as released when
        // Idle begins.
        View.Slots[0].DragStatus = EDragStatus.Idle;

        _page.IsShowedTip = true;
        Frames(1);
        Assert.False(_page.ButtonsOn);   // the change takes effect at the next tick
        Frames(1);
        Assert.Equal(EJigsawState.Idle, _c.CurrentState);
        Assert.True(_page.ButtonsOn);
        Assert.Contains("HideStartTip", _page.Calls);

        // One frame per piece is enough to place it and update the counter; the change to Success
        // needs one frame more.
        for (int slot = 0; slot < 3; slot++)
        {
            View.Slots[slot].Drop(Correct(slot));
            Frames(1);
        }
        Assert.Equal("3/3", _page.Counter);
        Frames(1);
        Assert.Equal(EJigsawState.Success, _c.CurrentState);
        Assert.False(_page.ButtonsOn);
        Assert.Contains("OnSuccess", View.Calls);
        Frames(30);
        Assert.Empty(_page.Results);     // not before the success effect is over
        View.LevelCompetedAnimOver = true;
        Frames(5);
        Assert.Single(_page.Results);
        Assert.False(_page.ButtonsOn);
    }

    /// <summary>
    /// The saved game names level 1 and map 11, the pair the manifest lists, so its map can be
    /// loaded. With the status Playing, StartGame goes straight to Idle, without ShowTip.
    /// </summary>
    [Fact]
    public void A_resumed_game_shows_no_tip_and_its_buttons_stay_on()
    {
        var saved = _w.Data.JigsawDataMgr.GetInGameStore();
        saved.GameId = "saved";
        saved.LevelId = 1;
        saved.MapId = 11;
        saved.GameStatus = JigsawGameStatus.GameStatusPlaying;
        _c.StartGame(false, TrainStart.SourceEnum.SourceTrainScr, JigsawGameController.ScrTrainScr);
        Assert.Equal(EJigsawState.Idle, _c.CurrentState);
        Frames(60);
        Assert.True(_page.ButtonsOn);
        Assert.DoesNotContain("ShowStartTip", _page.Calls);
    }

    [Fact]
    public void A_hint_is_worked_out_once_per_cell_and_the_last_hinted_cell_carries_over_to_the_next_drag()
    {
        StartPastTheTip();
        var a = Correct(0);
        // (7, 7) lies outside the 6 by 6 map, so its hint is recorded with False.
        var b = new Vector2Int(7, 7);
        var c = new Vector2Int(1, 0);
        var slot = View.Slots[0];
        slot.PickUp(a);
        Frames(1);
        Assert.Equal(EDragStatus.WaitingDrag, slot.DragStatus);
        // The tick takes a picked-up piece no further than WaitingDrag; the test itself sets
        // Dragging, as the view would once the piece moves.
        slot.DragStatus = EDragStatus.Dragging;
        Frames(5);
        Assert.Equal([$"0 {a.x},{a.y} True"], View.Hints);
        slot.AnchorCell = b;
        Frames(3);
        slot.AnchorCell = a;
        Frames(3);
        // Going a, b, a gives three hints over eleven frames: only the latest cell is remembered,
        // so a return to a is hinted again.
        Assert.Equal([$"0 {a.x},{a.y} True", "0 7,7 False", $"0 {a.x},{a.y} True"], View.Hints);

        // Released off the board: back to the tray, saved.
        slot.Drop(null);
        Frames(1);
        Assert.Contains("BackToZone 0", View.Calls);
        Assert.Equal(EDragStatus.Idle, slot.DragStatus);

        // The next drag starts over the last hinted cell: no hint until the anchor moves on.
        var next = View.Slots[1];
        // Another slot, but the same cell a. The remembered cell is not cleared by the release, so
        // the count stays at 3.
        next.PickUp(a);
        Frames(1);
        next.DragStatus = EDragStatus.Dragging;
        Frames(4);
        Assert.Equal(3, View.Hints.Count);
        next.AnchorCell = c;
        Frames(2);
        Assert.Equal(4, View.Hints.Count);
        Assert.StartsWith($"1 {c.x},{c.y}", View.Hints[^1]);
    }

    /// <summary>
    /// The piece is first laid on a wrong but free cell, which the board accepts; lifting it must
    /// then undo the placement in the board, the page and the counter.
    /// </summary>
    [Fact]
    public void Lifting_a_placed_piece_takes_it_off_the_board_and_stops_the_remake_hint()
    {
        StartPastTheTip();
        // The square (shape 110, whose place is the top left) laid one cell down and right, on free silhouette cells.
        int square = Enumerable.Range(0, 3).First(i => _c.Handler.SlotHandler.GetBlockId(i) == 110);
        var wrong = new Vector2Int(1, 1);
        View.Slots[square].Drop(wrong);
        Frames(1);
        Assert.Equal([(square, true, false)], View.Fills);
        Assert.True(_c.Handler.BoardHandler.IsSlotInBoard(square));
        // Raised by hand, so that finding it false later shows that the lift cleared it.
        _page.RemakeHint = true;
        View.Slots[square].PickUp(wrong);
        Frames(1);
        Assert.False(_c.Handler.BoardHandler.IsSlotInBoard(square));
        Assert.False(_page.RemakeHint);
        Assert.Equal("0/3", _page.Counter);
    }
    /// <summary>
    /// A first run has HaveFinishedGuide false, enters with "OnEnterGuide True" and reports the
    /// source "new"; a replay turns both round and reports "setting".
    /// </summary>
    [Theory]
    [InlineData(false, "new")]
    [InlineData(true, "setting")]
    public void The_tutorial_takes_each_piece_only_at_its_cell_counts_to_3_of_3_and_saves_nothing(bool replay, string source)
    {
        var store = _w.Data.JigsawDataMgr.Store;
        store.HaveFinishedGuide = replay;
        // Level 2 differs from the tutorial's data, so a save made during the tutorial would show
        // in the asserts at the end.
        store.InGame = new JigsawPlayStore { GameId = "interrupted", LevelId = 2, MapId = 11, GameStatus = JigsawGameStatus.GameStatusPlaying };
        _c.StartGuide();
        Assert.Equal(EJigsawState.Guide, _c.CurrentState);
        Assert.Contains("OnEnterGuide " + !replay, _page.Calls);
        Assert.Equal("0/3", _page.Counter);
        Frames(1);
        // The first step: the square at (0, 0); the bar dropped first and the square dropped elsewhere go back.
        foreach (var (slot, cell) in new[] { (1, new Vector2Int(0, 2)), (0, new Vector2Int(1, 1)) })
        {
            View.Slots[slot].Drop(cell);
            Frames(1);
            Assert.Contains("BackToZone " + slot, View.Calls);
            Assert.Equal("0/3", _page.Counter);
        }
        (int Slot, Vector2Int Cell)[] steps = [(0, new(0, 0)), (1, new(0, 2)), (2, new(2, 1))];
        for (int i = 0; i < steps.Length; i++)
        {
            View.Slots[steps[i].Slot].Drop(steps[i].Cell);
            Frames(3);
            Assert.Equal($"{i + 1}/3", _page.Counter);
        }
        // This tells something only in the first run; in a replay the flag was true from the
        // start.
        Assert.True(store.HaveFinishedGuide);
        Assert.Contains("OnSuccess", View.Calls);
        Frames(30);
        Assert.DoesNotContain("TutorialComplete", _page.Calls);
        View.LevelCompetedAnimOver = true;
        Frames(2);
        Assert.Contains("TutorialComplete", _page.Calls);
        // Five steps are reported for three pieces: the expected list runs from "1/new" to
        // "5/new", in that order.
        var events = _w.Sent("tutorial_start").Select(e => $"{e.P["step"]}/{e.P["source"]}");
        Assert.Equal(Enumerable.Range(1, 5).Select(n => $"{n}/{source}"), events);
        // The interrupted game was not saved over.
        Assert.Equal("interrupted", store.InGame.GameId);
        Assert.Equal(2, store.InGame.LevelId);
    }
}
