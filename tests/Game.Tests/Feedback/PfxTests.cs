/*
 * Runs the effect manager on a headless host whose clock the tests advance by hand, and checks
 * when an instance is visible, where it stands and when it returns to the pool. Hand builds a
 * moving request, Show or ShowQueue starts it, and RunSeconds or Step plays it. An instance the
 * manager made itself is pooled when its showing ends, while one obtained from CreatePfx stays
 * with its caller until RecyclePfx is forced. The error tests capture the log and compare its
 * messages.
 */
using Engine;
using Game.Tests.App;
using Game.Tests.Views;
using Presentation;

namespace Game.Tests.Feedback;

[Collection("Views")]
public sealed class PfxTests : IDisposable
{
    private readonly ViewFixture _kit = new();
    private readonly PfxManager _pfx;

    /// <summary>
    /// The fixture is a field initialiser, so it is already built when the manager is created here.
    /// Init follows Create before any request is shown.
    /// </summary>
    public PfxTests()
    {
        _pfx = PfxManager.Create(new GameObject("App"));
        _pfx.Init();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Builds a request whose motion is switched on, parented to the fixture's page so that
    /// Instances can find what it creates. Duration is in seconds unless a test sets Motion to
    /// Speed, which makes the same number units per second.
    /// </summary>
    private PfxInfo Hand(float duration, Vector3 origin, Vector3 target)
    {
        var info = new PfxInfo(PfxDefine.PfxType.TutorialHand)
        {
            Parent = _kit.Page, Duration = duration, OriginPos = origin, TargetPos = target,
        };
        info.Move.IsEnable = true;
        return info;
    }

    /// <summary>
    /// Passing true includes inactive objects, so pooled instances count as well.
    /// </summary>
    private int Instances() => _kit.Page.GetComponentsInChildren<TutorialHandPfx>(true).Length;

    [Fact]
    public void A_finished_showing_is_pooled_and_the_next_show_reuses_it_instead_of_loading()
    {
        var first = _pfx.Show(Hand(0.2f, Vector3.zero, new Vector3(50, 0, 0)));
        Assert.NotNull(first);
        // Half of the 0.2 second showing has passed here; the next run brings the clock to 0.3,
        // past its end.
        _kit.Host.RunSeconds(0.1);
        Assert.True(first!.gameObject.activeSelf);
        Assert.Equal(0, _pfx.PooledCount(PfxDefine.PfxType.TutorialHand));
        _kit.Host.RunSeconds(0.2);
        Assert.False(first.gameObject.activeSelf);
        Assert.Equal(1, _pfx.PooledCount(PfxDefine.PfxType.TutorialHand));

        var second = _pfx.Show(Hand(0.2f, Vector3.zero, new Vector3(50, 0, 0)));
        Assert.Same(first, second);
        // One component under the page proves that the second show took the pooled object and
        // loaded no further copy.
        Assert.Equal(1, Instances());
        Assert.Equal(0, _pfx.PooledCount(PfxDefine.PfxType.TutorialHand));
    }

    [Fact]
    public void A_delay_keeps_the_instance_hidden_then_it_runs_its_motions()
    {
        var info = Hand(1f, new Vector3(0, 0, 0), new Vector3(100, 0, 0));
        info.DelayTime = 0.5f;
        var hand = _pfx.Show(info)!;
        _kit.Host.RunSeconds(0.45);
        Assert.False(hand.gameObject.activeSelf);
        Assert.Equal(0f, hand.transform.position.x, 3);
        // Brings the clock to 1.05 seconds, which is 0.55 into the one-second motion after the 0.5
        // delay. An even motion would stand near 55, and the range leaves room around it.
        _kit.Host.RunSeconds(0.55 + 0.5 - 0.45);
        Assert.True(hand.gameObject.activeSelf);
        Assert.InRange(hand.transform.position.x, 40f, 60f);
        _kit.Host.RunSeconds(0.6);
        Assert.Equal(100f, hand.transform.position.x, 2);
        Assert.False(hand.gameObject.activeSelf);
    }

    [Fact]
    public void A_speed_of_100_over_300_units_moves_for_three_seconds()
    {
        // The path is the hypotenuse of 180 and 240, which is 300 units, and the first argument
        // serves as speed here: 300 / 100 gives 3 seconds.
        var info = Hand(100f, new Vector3(0, 0, 0), new Vector3(180, 240, 0));
        info.Motion = PfxMotion.Speed;
        var hand = _pfx.Show(info)!;
        _kit.Host.RunSeconds(1.5);
        // Halfway through the time, x should be about half of 180. The checks below look just
        // before the end, at 2.9 seconds, and just after it, at 3.1.
        Assert.InRange(hand.transform.position.x, 80f, 100f);
        _kit.Host.RunSeconds(1.4);
        Assert.True(hand.gameObject.activeSelf);
        _kit.Host.RunSeconds(0.2);
        Assert.False(hand.gameObject.activeSelf);
        Assert.Equal(new Vector2(180, 240), (Vector2)hand.transform.position, new Vec2Near(0.01f));
    }

    [Theory]
    [InlineData(10f, 40f)]
    [InlineData(-10f, 40f)]
    [InlineData(0f, 40f)]
    public void A_target_inside_the_threshold_swings_out_by_the_distance_and_settles_on_it(float d, float distance)
    {
        // The offsets of 10, -10 and 0 lie within the threshold of 50 set below, which selects the
        // swing in place of a direct move.
        var info = Hand(1f, new Vector3(20, 0, 0), new Vector3(20 + d, 0, 0));
        info.Move.Threshold = new Vector2(50, 50);
        info.Move.Distance = new Vector2(distance, 0);
        info.DelayDestroy = 1f;
        var hand = _pfx.Show(info)!;
        float peak = 20f;
        for (int i = 0; i < 60; i++)
        {
            _kit.Host.Step();
            // Keeps the position farthest from the start at 20, on whichever side it lies, so one
            // loop serves both directions.
            if (MathF.Abs(hand.transform.position.x - 20f) > MathF.Abs(peak - 20f)) peak = hand.transform.position.x;
        }
        // The swing is measured from the start, not the target: a positive offset peaks at 20 + 40
        // = 60, a negative or zero one at 20 - 40 = -20. Rounding to whole units absorbs a peak
        // that falls between two frames.
        Assert.Equal(20f + (d > 0 ? distance : -distance), peak, 0);
        _kit.Host.RunSeconds(0.2);
        Assert.Equal(20f + d, hand.transform.position.x, 2);
        Assert.Equal(0f, hand.transform.position.y, 3);
    }

    [Fact]
    public void The_tutorial_hand_plays_its_preset_in_a_loop_until_its_owner_recycles_it()
    {
        var info = new PfxInfo(PfxDefine.PfxType.TutorialHand)
        {
            InfoAssetType = PfxDefine.PfxInfoAssetType.TutorialHandInfo, IsWorld = true, Parent = _kit.Page,
            OriginPos = new Vector3(0, -400, 0), TargetPos = new Vector3(120, 100, 0),
        };
        // CreatePfx hands the instance to the caller, which IsAutoControl being false confirms; it
        // is then passed to Show explicitly.
        var hand = _pfx.CreatePfx(info);
        Assert.IsType<TutorialHandPfx>(hand);
        Assert.False(hand!.IsAutoControl);
        _pfx.Show(info, hand);
        var preset = _pfx.GetInfoAsset(PfxDefine.PfxInfoAssetType.TutorialHandInfo)!;
        // The timings below are taken from the preset, so it must really loop, move and have a
        // length for them to prove anything.
        Assert.True(preset.IsLoop && preset.Move.IsEnable && preset.Duration > 0);

        // Still on the piece while it stays, then on its way; after many loops it is still showing.
        _kit.Host.RunSeconds(preset.StayTime * 0.5);
        Assert.Equal(new Vector2(0, -400), (Vector2)hand.transform.position, new Vec2Near(0.01f));
        _kit.Host.RunSeconds(preset.StayTime * 0.5 + preset.Duration * 0.5);
        // Half of the movement has been played. An even path from -400 to 100 would be at -150,
        // and the wide range allows for easing.
        Assert.InRange(hand.transform.position.y, -350f, 50f);
        _kit.Host.RunSeconds(preset.Duration * 5);
        Assert.True(hand.gameObject.activeSelf);
        Assert.Same(hand, _pfx.GetShowing(info.Id));

        _pfx.RecyclePfx(info, hand, true);
        Assert.False(hand.gameObject.activeSelf);
        Assert.Null(_pfx.GetShowing(info.Id));
        Assert.Equal(1, _pfx.PooledCount(PfxDefine.PfxType.TutorialHand));
        // The position is compared across further time to prove that recycling stopped the motion
        // as well as hiding the object.
        var x = hand.transform.position.x;
        _kit.Host.RunSeconds(0.5);
        Assert.Equal(x, hand.transform.position.x);
    }

    [Fact]
    public void An_owned_instance_stays_with_its_owner_after_its_showing_and_is_pooled_only_when_forced()
    {
        var info = Hand(0.2f, Vector3.zero, new Vector3(30, 0, 0));
        var hand = _pfx.CreatePfx(info)!;
        _pfx.Show(info, hand);
        // Twice the length of the showing, so an instance run by the manager would have been
        // pooled by now.
        _kit.Host.RunSeconds(0.4);
        Assert.True(hand.gameObject.activeSelf);
        Assert.Equal(0, _pfx.PooledCount(PfxDefine.PfxType.TutorialHand));
        _pfx.RecyclePfx(info, hand, true);
        Assert.False(hand.gameObject.activeSelf);
        Assert.Equal(1, _pfx.PooledCount(PfxDefine.PfxType.TutorialHand));
    }

    [Fact]
    public void A_looping_step_of_a_queue_is_skipped_with_its_message_and_the_next_step_plays()
    {
        using var log = new LogCapture();
        var first = Hand(0.2f, Vector3.zero, new Vector3(40, 0, 0));
        var loop = Hand(0.2f, Vector3.zero, new Vector3(80, 0, 0));
        loop.IsLoop = true;
        var last = Hand(0.2f, new Vector3(40, 0, 0), new Vector3(40, 90, 0));
        _pfx.ShowQueue(new List<PfxInfo> { first, loop, last });
        // Looked up while the first step plays, since the showing is registered under that step's
        // id. The same instance then carries the later steps.
        var hand = _pfx.GetShowing(first.Id)!;
        // The first step ends at 0.2 and the looping one takes no time, so at 0.3 the last step is
        // halfway: x stays at 40 instead of heading for 80, and y is on its way to 90.
        _kit.Host.RunSeconds(0.3);
        Assert.Equal(40f, hand.transform.position.x, 2);
        Assert.InRange(hand.transform.position.y, 1f, 89f);
        _kit.Host.RunSeconds(0.3);
        Assert.Equal(new Vector2(40, 90), (Vector2)hand.transform.position, new Vec2Near(0.01f));
        Assert.Single(log.Of(LogType.Error), m => m == "[AbstractPfxManager] Pfx can not be loop, skip step");
        Assert.False(hand.gameObject.activeSelf);
        Assert.Equal(1, _pfx.PooledCount(PfxDefine.PfxType.TutorialHand));
    }

    /// <summary>
    /// Columns are the effect type, the preset type, the expected error and whether an instance
    /// still appears. A template that cannot be found prevents the showing, while a missing preset
    /// leaves the request's own settings in force.
    /// </summary>
    public static TheoryData<int, int, string, bool> BadInput => new()
    {
        { PfxDefine.PfxType.Normal, 0, "[AbstractPfxManager] Pfx 2000 asset path is null", false },          // an effect type without a template path
        { 3, 0, "[AbstractPfxManager] Loading pfx 3 failed", false },                                       // a template path with no asset
        { PfxDefine.PfxType.TutorialHand, 7, "[AbstractPfxManager] Info asset 7 path is null", true },      // a preset type without a path
        { PfxDefine.PfxType.TutorialHand, 8, "[AbstractPfxManager] Loading info asset 8 failed", true },    // a preset path with no asset
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void A_missing_template_or_preset_logs_one_error_and_play_goes_on(int pfxType, int preset, string error, bool shows)
    {
        using var log = new LogCapture();
        // Types 3 and 8 are registered with paths that lead to no asset, which separates a failed
        // load from a type that has no path at all.
        _pfx.AddPfxDesc(3, "Prefab/Pfx/Missing.prefab");
        _pfx.AddInfoAssetDesc(8, "PfxAssetInfo/Missing.asset");
        var info = Hand(0.2f, Vector3.zero, new Vector3(60, 0, 0));
        info.PfxType = pfxType;
        info.InfoAssetType = preset;
        var pfx = _pfx.Show(info);
        Assert.Equal(shows, pfx != null);
        _kit.Host.RunSeconds(0.3);
        // Comparing the whole list also rules out a second error for the same request.
        Assert.Equal(new[] { error }, log.Of(LogType.Error));
        if (shows) Assert.Equal(60f, pfx!.transform.position.x, 2);
    }

    [Fact]
    public void Showing_without_an_instance_and_an_empty_queue_log_and_drop_the_request()
    {
        using var log = new LogCapture();
        // The explicit null selects the overload for an instance the caller owns; with the request
        // alone, Show would obtain one itself.
        _pfx.Show(Hand(0.2f, Vector3.zero, Vector3.zero), null);
        _pfx.ShowQueue(new List<PfxInfo>());
        _pfx.ShowQueue(null);
        Assert.Equal(new[] { "[AbstractPfxManager] Pfx behaviour is null", "[AbstractPfxManager] Pfx info queue is null", "[AbstractPfxManager] Pfx info queue is null" },
            log.Of(LogType.Error));
    }

    [Fact]
    public void An_unreadable_preset_is_no_preset()
    {
        using var log = new LogCapture();
        // This text is well-formed JSON with an unknown easing name, while the next one breaks off
        // after a key. Both must give null and log an error instead of throwing.
        Assert.Null(PfxInfoAssetReader.Read("{ \"Move\": { \"EaseX\": \"Wobbly\" } }"u8.ToArray(), "bad.asset"));
        Assert.Null(PfxInfoAssetReader.Read("{ \"Duration\": "u8.ToArray(), "cut.asset"));
        Assert.Equal(2, log.Of(LogType.Error).Count);
    }

    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.x - b.x) <= tolerance && MathF.Abs(a.y - b.y) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
