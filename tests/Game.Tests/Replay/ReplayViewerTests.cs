/*
 * Checks how a recorded round becomes a timeline of frames and how the replay viewer plays it. The
 * timeline tests load a hand-made round straight into ReplayTimeline and compare frames, times and
 * board snapshots. The viewer tests go through Open, which starts the replay scene and returns
 * once playback runs, and then drive the host until a condition holds. The boot and the classic
 * configuration are set up before a test body runs, and the boot is disposed after it.
 */
using AndroidSim.Kits;
using Addons.PlayerReplaySystem.Runtime.Data;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.Player;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Engine;
using Game.Tests.Classic;
using Game.Tests.Startup;
using Logic;
using Services;
using Store;
using static Game.Tests.Replay.ReplayKit;

namespace Game.Tests.Replay;

/// <summary>The timeline rebuilt from round records, and the viewer's scene on the headless host.</summary>
public sealed class ReplayViewerTests : IDisposable
{
    private readonly GameBoot _boot = new();

    /// <summary>
    /// xUnit creates a new instance for each test, and field initializers run before this body, so
    /// a fresh GameBoot exists before the configuration is loaded.
    /// </summary>
    public ReplayViewerTests() => ClassicWorld.LoadConfig();

    public void Dispose() => _boot.Dispose();

    /// <summary>One round: a single cell placed at (2, 3) after two failed drops, then a move without steps.</summary>
    private static ReplayJsonData ThreeStepRound(int firstThinkDs = 40) => new()
    {
        RoundActions =
        [
            new RoundAction
            {
                // Times are in units of 10 ms. By default the steps take 40+20, 30+20 and 20+20
                // units, so they last 600, 500 and 400 ms and add up to the move's own totals of
                // 90 and 60. The second move has totals only, 50+30, which makes 800 ms. The first
                // number of a move picks from GenBlocks: 0 gives 101 and 2 gives 102.
                GameId = "g", SeqId = 1, GenBlocks = [101, 101, 102],
                Moves =
                [
                    Move(0, 2, 3, 1, 0, 90, 60, Step(firstThinkDs, 0, 20, 7, 7), Step(30, 0, 20, 6, 6), Step(20, 0, 20, 2, 3)),
                    Move(2, 5, 5, 3, 0, 50, 30),
                ],
            },
        ],
    };

    /// <summary>
    /// Blocks of type 3 are the ones counted as filled cells; the jump test compares this number
    /// with the live board's GetFillCount.
    /// </summary>
    private static int Bricks(BasicPlayStore s) => s.Blocks.Count(b => b.BlockType == 3);

    [Fact]
    public void Three_steps_give_two_failed_frames_before_the_fill_and_one_placing_frame()
    {
        var timeline = new ReplayTimeline();
        timeline.Load(ThreeStepRound());
        var f = timeline.Frames;
        Assert.Equal(["slot", "fail 7,7", "fail 6,6", "place 2,3", "place 5,5"],
            f.Select(x => x.IsUpdateSlot ? "slot" : (x.MoveSuccess ? "place " : "fail ") + $"{x.MovePosX},{x.MovePosY}"));
        Assert.Equal([0, 0, 0, 1, 3], f.Select(x => Bricks(x.Data)));          // failed frames hold the board before the fill
        // Each start is the sum of the steps before it: 600, then 600+500, then 1100+400. The slot
        // frame takes no time, so the first attempt also starts at 0.
        Assert.Equal([0L, 0, 600, 1100, 1500], f.Select(x => x.StartTime));
        Assert.Equal(2300, timeline.FullTime);                                   // the move without steps lasts its totals
        Assert.Equal([f[3], f[4]], timeline.MoveFrames);
        Assert.Equal((1, 0.18f, 101), (f[3].Data.Score!.Score, f[3].ThinkTimeRate, f[3].FinalBlockId));
        Assert.Equal((102, 2), (f[4].FinalBlockId, f[4].MoveIndex));
        Assert.Equal(0.5f, f[4].MoveThink, 4);
        Assert.Equal(0.3f, f[4].MoveDrag, 4);
        Assert.Equal([1f / 64, 3f / 64], FrameInfoHelper.GetFillRate(timeline.MoveFrames));
    }

    [Fact]
    public void Records_are_played_in_sequence_order_and_a_board_change_replaces_the_board()
    {
        var data = ThreeStepRound();
        var grid = new bool[64];
        grid[0] = grid[63] = true;
        // SeqId 0 sorts ahead of the round's SeqId 1, so the change must come out as the first
        // frame although it sits in a separate list.
        data.BoardChangeActions.Add(new BoardChangeAction { GameId = "g", SeqId = 0, Grid = grid });
        var timeline = new ReplayTimeline();
        timeline.Load(data);
        Assert.True(timeline.Frames[0].IsBoardChange);
        Assert.Equal(2, Bricks(timeline.Frames[0].Data));
        Assert.Equal(5, Bricks(timeline.MoveFrames[^1].Data));          // two from the change, a single cell and a pair
        // A second load must drop the earlier frames, so that a timeline can be reused.
        timeline.Load(new ReplayJsonData());
        Assert.False(timeline.IsReady);                                          // no move, not ready
        Assert.Empty(timeline.Frames);
    }

    /// <summary>The viewer's scene, run until the replay is loaded and playing.</summary>
    private (ReplayScene Scene, ReplayPlayer Player) Open(ReplayJsonData data)
    {
        var scene = _boot.StartReplay(data);
        // The pattern is also false while Player is null, so the wait covers both loading and the
        // start of playback.
        Assert.True(_boot.Host.RunUntil(() => scene.Summary.Length > 0 && scene.Player is { IsStop: false }, 600), "the viewer did not start playing");
        return (scene, scene.Player!);
    }

    [Fact]
    public void The_viewer_plays_the_round_on_the_play_page_without_touching_the_classic_game_or_the_save()
    {
        var (scene, player) = Open(ThreeStepRound());
        Assert.Equal("Replay test.json: 2 moves, full time 00:02, final score 3", scene.Summary);
        Assert.True(Misc.IsSceneOpen("Replay"));
        Assert.False(Misc.IsSceneOpen("Home"));
        var controller = scene.GetComponent<ReplayGameController>()!;
        Assert.True(_boot.Host.RunUntil(() => player.IsStop, 600));
        Assert.Equal(3, controller.Handler.Board.GetFillCount());
        var bricks = controller.View!.BoardView.Chess.BrickParent;
        Assert.Equal(3, Enumerable.Range(0, bricks.childCount).Count(i => bricks.GetChild(i).gameObject.activeSelf));

        Assert.Null(GameManager.Instance!.BasicModule!.Controller);              // the classic module was never entered
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name.StartsWith("replay_") || e.Name is "new_game_start" or "round_end");
        // Quitting comes first so that a save written on shutdown would be caught too. The Exists
        // test guards EnumerateFiles, which throws for a missing folder.
        _boot.Host.Quit();
        Assert.False(Directory.Exists(Path.Combine(_boot.DataPath, "Store")) && Directory.EnumerateFiles(Path.Combine(_boot.DataPath, "Store")).Any(),
            "the viewer wrote the save");
    }

    [Fact]
    public void A_think_of_twelve_point_seven_seconds_skips_twelve_with_a_toast()
    {
        // 1270 units are 12.7 s. The whole 12 s are skipped, so the clock stands just past 12,000
        // ms with about 0.7 s of think left.
        var (scene, player) = Open(ThreeStepRound(firstThinkDs: 1270));
        var controller = scene.GetComponent<ReplayGameController>()!;
        Assert.True(_boot.Host.RunUntil(() => controller.toastPanel!.activeSelf, 120), "no toast");
        Assert.Equal("Long think: skipped 12 s", controller.toastContent!.text);
        Assert.InRange(player.CurrentTime, 12_000, 12_200);
        Assert.True(controller.IsPlaying());
        // The drag starts once the dealt piece has appeared: the attempt is over long before the skipped think would be.
        Assert.True(_boot.Host.RunUntil(() => !controller.IsPlaying(), 90), "the attempt waited out the think");
        Assert.True(_boot.Host.RunUntil(() => !controller.toastPanel!.activeSelf, 200));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(-4, 0)]
    [InlineData(99, 1)]
    public void Jumps_land_on_the_start_of_a_move_frame_and_show_its_snapshot(int index, int frame)
    {
        // Indexes count from one and are clamped to the two moves: 1 gives frame 0, 2 gives frame
        // 1, 0 and -4 fall back to the first and 99 to the last.
        var (scene, player) = Open(ThreeStepRound());
        player.JumpTo(index);
        var target = player.AllMoveFrame()[frame];
        Assert.Equal((target.StartTime, true, false), (player.CurrentTime, player.IsPause, player.IsStop));
        var controller = scene.GetComponent<ReplayGameController>()!;
        Assert.Equal(Bricks(target.Data), controller.Handler.Board.GetFillCount());
        player.Play();                                                             // from paused it goes on
        Assert.False(player.IsPause || player.IsStop);
    }
}
