/*
 * Checks how block views turn tasks into animations, movement and results. A test makes a block,
 * builds a view for it, hands a task to DoAniTask and keeps the returned result, whose flags
 * change later as animations end or host time passes. For skeleton bricks the test ends each
 * animation by hand through RecordingBrickView; flights and slides run on the host's clock
 * instead. When one view gets a second task, DoNext comes between the two. The last tests cover
 * the wave that decides when each cleared brick starts.
 */
using Engine;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.View.BlockViews;
using Game.MorvikCore.View.Fsm;
using Game.MorvikCore.Views;
using Config;
using Game.Testing;
using Game.Tests.App;
using Presentation;

namespace Game.Tests.Views;

/// <summary>A skeleton brick that records what its machine asks it to play and ends an animation when told.</summary>
internal sealed class RecordingBrickView : BrickView
{
    /// <summary>
    /// Loop is true for animations started by PlayAni and false for those with a callback, so a
    /// test can tell an idle from a one-off.
    /// </summary>
    public readonly List<(string Name, float Speed, bool Loop)> Played = new();
    /// <summary>
    /// Holds one callback at most. Starting another one-off animation replaces it without calling
    /// it.
    /// </summary>
    private Action? _pending;

    public override void PlayAni(string aniName, int hp, float speed) => Played.Add((aniName, speed, true));

    /// <summary>
    /// The callback is kept instead of called, so the machine stays in its state until the test
    /// calls End.
    /// </summary>
    public override void PlayAniWithCallBack(string aniName, Action? callBack, float speed)
    {
        Played.Add((aniName, speed, false));
        _pending = callBack;
    }

    /// <summary>The animation that is playing comes to its end.</summary>
    public void End()
    {
        // The field is cleared before the call because the callback may start the next animation
        // and store a new callback. Clearing afterwards would lose that one: in the hurt from 3 to
        // 1, the first End starts the second hit.
        var callBack = _pending;
        _pending = null;
        callBack?.Invoke();
    }
}

/// <summary>
/// xUnit does not run test classes of one collection at the same time. The views share static state
/// such as the clock, so this class and the board tests carry the same name.
/// </summary>
[Collection("Views")]
public sealed class BlockMachineTests : IDisposable
{
    private readonly ViewFixture _kit = new();

    public void Dispose()
    {
        // The clock is static and would carry its state into the next test.
        Clock.Reset();
        _kit.Dispose();
    }

    /// <summary>
    /// Builds the nodes a view needs and fills its fields before Init, which already reads them:
    /// Init starts the idle animation, named by prefix and health, as in "shell_idle3". The name is
    /// set for three view types; any other view gets none.
    /// </summary>
    private T View<T>(Block block, string name = "shell") where T : BlockView
    {
        var root = Engine.UI.ViewKit.Node(_kit.Page, typeof(T).Name);
        var body = Engine.UI.ViewKit.Node(root, "Body");
        var view = root.gameObject.AddComponent<T>();
        view._rootNode = body.gameObject;
        switch (view)
        {
            case BrickView brick: brick._blockName = name; break;
            case BrickAttachView attach: attach._blockName = name; break;
            case BossBrickView boss: boss._blockName = name; break;
        }
        view.Init(block);
        return view;
    }

    /// <summary>
    /// Health must be set before the view is built, since Init picks the idle animation by it.
    /// </summary>
    private static Brick Brick(int hp)
    {
        var brick = (Brick)Block.Create(10001);
        brick.Hp = hp;
        return brick;
    }

    /// <summary>
    /// The starting health is read from the block at the moment of the call, so the block must
    /// still hold it. A collect id of 0 asks for no collect. The braces after ClearLineX add 0 to
    /// the task's own list instead of replacing it.
    /// </summary>
    private static HurtAniTask Hurt(Block block, int hpTo, int collectId = 0, bool dead = false, int collectCount = 0) => new()
    {
        Id = block.Id, CfgId = block.CfgId, HpFrom = block.Hp, HpTo = hpTo, CollectId = collectId, IsDead = dead,
        CollectCount = collectCount, CollectPos = new Vector3(3, 4, 0), ClearLineX = { 0 },
    };

    [Fact]
    public void A_hurt_from_3_to_1_plays_two_hits_at_speed_2_then_idles_at_1()
    {
        var block = Brick(3);
        var view = View<RecordingBrickView>(block);
        Assert.Equal([("shell_idle3", 1f, true)], view.Played);
        var result = view.DoAniTask(Hurt(block, 1));
        // Each lost point plays its own hit, named by the health before it: 3 to 1 gives hit3 and
        // then hit2. This End closes only the first, so the result is still open.
        view.End();
        Assert.False(result.IsDone);
        view.End();
        Assert.Equal([("shell_idle3", 1f, true), ("shell_hit3", 2f, false), ("shell_hit2", 2f, false), ("shell_idle1", 1f, true)], view.Played);
        Assert.True(result.IsFinish);
        Assert.False(result.IsDead || result.IsNeedCollect);
        Assert.Equal(FsmStateId.Idle, view.Machine.CurrentState);
    }

    [Fact]
    public void A_lock_task_locks_the_brick_whose_hits_then_play_at_2_5()
    {
        var block = Brick(3);
        var view = View<RecordingBrickView>(block);
        var lockResult = view.DoAniTask(new LockAniTask { Id = block.Id, LockState = true });
        Assert.Equal(("shell_lock3", 1f, false), view.Played[^1]);
        view.End();
        Assert.True(lockResult.IsFinish);
        // The lock holds once its animation has ended. From then on the names carry "lock" and a
        // hit plays at 2.5 instead of 2.
        Assert.True(view.Machine.IsLock);
        Assert.Equal(("shell_idlelock3", 1f, true), view.Played[^1]);

        view.DoNext();
        var hurt = view.DoAniTask(Hurt(block, 2));
        Assert.Equal(("shell_hitlock3", 2.5f, false), view.Played[^1]);
        view.End();
        Assert.True(hurt.IsFinish);
        Assert.Equal(("shell_idlelock2", 1f, true), view.Played[^1]);
    }

    /// <summary>
    /// The result repeats the task's dead flag, while the need to collect is set in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hurt_to_0_with_a_collect_id_flies_the_item_and_ends_collected(bool taskSaysDead)
    {
        var block = Brick(1);
        var view = View<RecordingBrickView>(block);
        var result = view.DoAniTask(Hurt(block, 0, collectId: 1, dead: taskSaysDead));
        // Ends the only hit. The collect animation then starts, the body is hidden and the flying
        // item appears as a child of the view.
        view.End();
        Assert.Equal(("shell_collect", 1f, false), view.Played[^1]);
        Assert.False(view.rootNode!.activeSelf);
        var flight = view.GetComponentInChildren<BlockCollect>();
        Assert.NotNull(flight);
        // End is not called for the collect animation: the flight's time alone finishes the task.
        // The checks sit 0.1 s before and 0.05 s after that moment.
        _kit.Host.RunSeconds(AniConst.CollectAniTime - 0.1);
        Assert.False(result.IsDone);
        _kit.Host.RunSeconds(0.15);
        Assert.True(result.IsFinish && result.IsNeedCollect);
        Assert.Equal(taskSaysDead, result.IsDead);
        Assert.Null(view.GetComponentInChildren<BlockCollect>());
    }

    /// <summary>Collect ids the flight cannot be made for: no record, a record without template, a refused name.</summary>
    [Theory]
    [InlineData(4242)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_collect_that_cannot_fly_flies_nothing_logs_once_and_finishes(int collectId)
    {
        var rows = new List<Dictionary<string, object?>>
        {
            new() { ["ID"] = 1, ["ResPath"] = "Bone", ["SpritePath"] = "" },
            new() { ["ID"] = 2, ["ResPath"] = "NoSuchFlight", ["SpritePath"] = "" },
            new() { ["ID"] = 3, ["ResPath"] = "../Bone", ["SpritePath"] = "" },
        };
        // Swaps in three records for the whole test. Id 4242 is in none of them, 2 names a
        // template that does not exist and 3 has a path that climbs out of its folder.
        ConfBlockCollection.Create(new ConfigLoader(rows.Count, new RowLoader(rows)));
        var block = Brick(1);
        var view = View<RecordingBrickView>(block);
        // Capturing starts once the view is built, so the single error counted below comes from
        // the task.
        using var log = new LogCapture();
        var result = view.DoAniTask(Hurt(block, 0, collectId: collectId, dead: true));
        view.End();
        // No host time has passed since the hit ended, so a missing flight must not leave the
        // result waiting for one.
        Assert.True(result.IsFinish && result.IsNeedCollect && result.IsDead);
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains($"collect id {collectId}", error);
        Assert.Null(view.GetComponentInChildren<BlockCollect>());
    }

    [Fact]
    public void An_attachment_born_from_another_cell_slides_in_for_0_3_s_and_idles()
    {
        var attach = Block.Create(10038);
        var view = View<BrickAttachTempView>(attach);
        var task = new BornTask { Id = attach.Id, BornPos = new Vector3(0, 200, 0), TargetPos = new Vector3(100, 0, 0) };
        var result = view.DoAniTask(task);
        Assert.Equal(FsmStateId.Born, view.Machine.CurrentState);
        // The checks at 0.25 s and 0.35 s enclose the 0.3 s of the slide.
        _kit.Host.RunSeconds(0.25);
        Assert.False(result.IsDone);
        _kit.Host.RunSeconds(0.1);
        Assert.True(result.IsFinish);
        Assert.Equal(FsmStateId.Idle, view.Machine.CurrentState);
        Assert.Equal(new Vector3(100, 0, 0), view.transform.localPosition);
    }

    [Fact]
    public void A_boss_collecting_three_plays_three_flights_and_finishes_after_the_third()
    {
        var boss = Brick(1);
        var view = View<BossBrickView>(boss);
        var result = view.DoAniTask(Hurt(boss, 0, collectId: 1, dead: true, collectCount: 3));
        // The flights run one after another. The extra 0.05 s carries over, so each check falls
        // just after a flight has ended. The need to collect is reported after the first, but the
        // finish waits for the third.
        _kit.Host.RunSeconds(AniConst.CollectAniTime + 0.05);
        Assert.True(result.IsNeedCollect);
        Assert.False(result.IsFinish);
        _kit.Host.RunSeconds(AniConst.CollectAniTime);
        Assert.False(result.IsFinish);
        _kit.Host.RunSeconds(AniConst.CollectAniTime);
        Assert.True(result.IsFinish && result.IsDead);
        Assert.Equal(3, view.Machine.CurCollectCount);
        Assert.Equal(FsmStateId.Idle, view.Machine.CurrentState);
    }

    [Fact]
    public void A_plot_turns_to_its_sunk_colour_at_once_and_finishes()
    {
        var plot = Block.Create(10037);
        var view = View<PlotView>(plot);
        // The helper has already run Init when the image is added, so Init is called again to
        // colour it.
        view._selfImage = Engine.UI.ViewKit.AddImage(view.transform, "Image", Color.white);
        view.Init(plot);
        Assert.Equal(view._normalColor, view.ImageColor);
        var result = view.DoAniTask(new SinkAniTask { Id = plot.Id, IsSink = true });
        Assert.True(result.IsFinish);
        Assert.Equal(view._sinkColor, view.ImageColor);

        // A plot that is already sunk when its view starts shows the sunk colour without any task.
        plot.State = EBlockState.Sink;
        view.Init(plot);
        Assert.Equal(view._sinkColor, view.ImageColor);
    }

    /// <summary>Tasks whose animations would never end: each finishes.</summary>
    [Fact]
    public void Tasks_that_would_wait_for_ever_finish()
    {
        // A skeleton brick has no move: it is put on its target.
        var brick = Brick(2);
        var brickView = View<RecordingBrickView>(brick);
        var move = brickView.DoAniTask(new MovementAniTask { Id = brick.Id, TargetPos = new Vector3(40, -50, 0) });
        Assert.True(move.IsFinish);
        Assert.Equal(new Vector3(40, -50, 0), brickView.transform.localPosition);
        brickView.DoNext();
        // The task names no path, so there is nothing to walk along, and it ends within the call.
        Assert.True(brickView.DoAniTask(new PathMoveAniTask { Id = brick.Id }).IsFinish);

        // A plot attachment plays nothing: its hits end at once, one point each.
        var attach = Block.Create(10038);
        attach.Hp = 3;
        var plotAttach = View<PlotAttachView>(attach);
        var hurt = plotAttach.DoAniTask(Hurt(attach, 1));
        Assert.True(hurt.IsFinish);
        Assert.Equal(1, plotAttach.Machine.Health);
        plotAttach.DoNext();
        // Even with a collect id this ends at once; no flight time is waited for.
        var toZero = plotAttach.DoAniTask(Hurt(attach, 0, collectId: 1, dead: true));
        Assert.True(toZero.IsFinish && toZero.IsDead);
    }

    /// <summary>
    /// Position, size, cleared columns, cleared rows and start time. The times fit 0.4 × (1 −
    /// cos(batch / 10 × 90°)): batch 7 gives 0.2184, 6 gives 0.1649 and 2 gives 0.0196. A column
    /// counts by y and a row by x, and the smaller wins, so (2, 5) on column 2 and row 5 starts at
    /// batch 2. A size without cells gives 0.
    /// </summary>
    public static TheoryData<(int, int), (int, int), int[], int[], float> Waves => new()
    {
        { (3, 0), (1, 1), [3], [], 0f },
        { (3, 7), (1, 1), [3], [], 0.2184f },
        { (2, 5), (1, 1), [2], [5], 0.0196f },
        { (6, 6), (2, 2), [], [7], 0.1649f },
        { (0, 9), (1, 1), [], [9], 0f },
        { (5, 5), (0, 1), [5], [], 0f },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void Bricks_start_clearing_in_a_wave_down_each_column_and_along_each_row((int, int) pos, (int, int) size, int[] lineX, int[] lineY, float start)
    {
        float t = BlocksAniHelper.GetMinDelayTime(new Vector2Int(pos.Item1, pos.Item2), new Vector2Int(size.Item1, size.Item2), [.. lineX], [.. lineY]);
        Assert.Equal(start, t, 4);
    }

    [Fact]
    public void The_wave_runs_on_to_0_4_s_at_batch_10_and_a_cell_on_no_cleared_line_logs_and_starts_at_once()
    {
        Assert.Equal(0.4f, BlocksAniHelper.GetStartTimeForBatch(10), 5);
        // The time is not capped at batch 10; it keeps growing beyond it.
        Assert.True(BlocksAniHelper.GetStartTimeForBatch(12) > 0.4f);
        using var log = new LogCapture();
        // The cell (4, 1) is neither in column 2 nor in row 6. It gets batch 0 and one error that
        // names it.
        Assert.Equal(0, BlocksAniHelper.GetDelayCount(new Vector2Int(4, 1), [2], [6]));
        Assert.Contains("nodePos : (4, 1)", Assert.Single(log.Of(LogType.Error)));
    }

    [Fact]
    public void A_collected_plain_brick_hides_at_its_turn_in_the_wave_and_one_without_collect_just_finishes()
    {
        var board = _kit.Board;
        var collected = Brick(1);
        collected.PosX = 3;
        collected.PosY = 7;
        var plain = Brick(1);
        plain.PosX = 3;
        plain.PosY = 0;
        var off = Brick(1);
        off.PosX = 5;
        off.PosY = 5;
        // These views are made by the board, not by the helper above, so they are plain bricks
        // with real playback.
        foreach (var b in new[] { collected, plain, off }) board.AddBlockToChess(b);
        var collectedView = (NormalBrickView)board.GetChessBlockData(collected.Id)!.BlockView!;
        var onLine = new HurtAniTask { Id = collected.Id, Pos = new Vector2Int(3, 7), CollectId = 1, ClearLineX = { 3 } };
        var collectResult = collectedView.DoAniTask(onLine);
        var plainResult = board.GetChessBlockData(plain.Id)!.BlockView!.DoAniTask(new HurtAniTask { Id = plain.Id, Pos = new Vector2Int(3, 0), ClearLineX = { 3 } });
        var offResult = board.GetChessBlockData(off.Id)!.BlockView!.DoAniTask(new HurtAniTask { Id = off.Id, Pos = new Vector2Int(5, 5), ClearLineX = { 3 } });

        // The brick at (5, 5) is not on the cleared column 3 and finishes within the call. The one
        // at (3, 0) has batch 0 and no collect, and is checked after one frame.
        Assert.True(offResult.IsFinish);
        _kit.Host.Step();
        Assert.True(plainResult.IsFinish);
        // The brick at (3, 7) has batch 7 and so starts at 0.2184 s. It must still be visible just
        // before that time and hidden after the next 0.05 s.
        _kit.Host.RunSeconds(0.2);
        Assert.True(collectedView.Go.activeSelf);
        Assert.False(collectResult.IsDone);
        _kit.Host.RunSeconds(0.05);
        Assert.False(collectedView.Go.activeSelf);
        // The result says dead although the task left its dead flag unset.
        Assert.True(collectResult.IsDead && collectResult.IsFinish && collectResult.IsNeedCollect);
    }
}
