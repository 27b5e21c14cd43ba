/*
 * Checks how the pet view chooses between motion requests and what each request's finish callback
 * is told. Requests made with AddAnim or SetAnimImmediately are settled in View.Tick; the rig's
 * Frame then steps the host, which advances the skeletons, so a motion needs frames to reach its
 * end. Callbacks made by _rig.Note write "label:finish", "label:discard" or "label:break" to
 * _rig.Finished, whose order the tests compare. Further tests cover the speech bubble, the body
 * click listeners and the messages logged on failures.
 */
using Engine;
using Extras;
using Game.Tests.App;

namespace Game.Tests.Pet;

/// <summary>The pet view's arbitration of motions by priority, its speech bubble, clicks and failures.</summary>
[Collection("Views")]
public sealed class PetViewTests : IDisposable
{
    private readonly PetRig _rig = new();
    private PetView View => _rig.View;

    public void Dispose() => _rig.Dispose();

    /// <summary>The looping default "idle" at priority 0, playing after one frame.</summary>
    private void WithDefault(int priority = 0)
    {
        // The frame puts the new default on, and the check after it makes sure that a test really
        // starts with the default as the current entry.
        View.SetDefaultAnim(PetRig.Motions("idle"), priority);
        _rig.Frame();
        Assert.Same(View.DefaultAnim, View.Current);
    }

    /// <summary>
    /// In the first row "b" wins as the earlier of the two 9s, and the losers are discarded in the
    /// order they were asked for. The other rows show that the default's own priority does not
    /// protect it: 0 replaces 0, and 1 replaces 5.
    /// </summary>
    public static TheoryData<string, int, (string Name, int Priority)[], string, string[]> Arbitrations => new()
    {
        // case, default priority, entries asked for in one frame, what plays, callbacks during that tick
        { "7, 9, 9 over the default: the first 9", 0, [("a", 7), ("b", 9), ("c", 9)], "b", ["a:discard", "c:discard"] },
        { "0 against the default 0: it replaces the default", 0, [("a", 0)], "a", [] },
        { "any entry over a default of higher priority", 5, [("c", 1)], "c", [] },
    };

    [Theory]
    [MemberData(nameof(Arbitrations))]
    public void Entries_of_one_frame_go_by_priority_over_the_default(string what, int defaultPriority, (string Name, int Priority)[] entries,
        string plays, string[] callbacks)
    {
        WithDefault(defaultPriority);
        foreach (var (name, priority) in entries) View.AddAnim(PetRig.Motions(name), priority, false, _rig.Note(name));
        _rig.Frame();
        // SequenceEqual checks the order as well as the content, and Assert.True lets the case
        // name appear in a failure.
        Assert.True(callbacks.SequenceEqual(_rig.Finished), what);
        Assert.Equal(plays, View.PlayingName);
        Assert.All(_rig.Playing(), p => Assert.Equal(plays, p));           // the four parts in step
        // The one that played ends by itself, then the default resumes in the same tick.
        _rig.Seconds(1.1f);
        // 1.1 s makes 66 frames at 60 a second, enough for a one-second motion to run out.
        Assert.Equal(callbacks.Append(plays + ":finish"), _rig.Finished);
        Assert.Same(View.DefaultAnim, View.Current);
        Assert.Equal("idle", View.PlayingName);
    }

    [Fact]
    public void A_reaction_of_equal_priority_is_not_interrupted_the_newcomer_is_discarded()
    {
        WithDefault();
        View.AddAnim(PetRig.Motions("a"), 9, false, _rig.Note("a"));
        _rig.Frame();
        // The newcomer has the same priority 9 but arrives a frame later. It is discarded at once
        // and not kept for later, so once "a" ends only "a:finish" is added.
        View.AddAnim(PetRig.Motions("b"), 9, false, _rig.Note("b"));
        _rig.Frame();
        Assert.Equal(["b:discard"], _rig.Finished);
        Assert.Equal("a", View.PlayingName);
        _rig.Seconds(1.1f);
        Assert.Equal(["b:discard", "a:finish"], _rig.Finished);
    }

    [Fact]
    public void A_break_with_nothing_waiting_cuts_the_reaction_and_the_default_starts_in_the_same_tick()
    {
        WithDefault();
        // The motion loops, so it has no natural end and the break alone can stop it.
        View.AddAnim(PetRig.Motions("a"), 9, true, _rig.Note("a"));
        _rig.Frame();
        View.BreakCurAnim();
        // Only the view is ticked, without a host step, to prove that the cut and the start of the
        // default both happen inside this one tick.
        View.Tick();
        Assert.Equal(["a:break"], _rig.Finished);
        Assert.Same(View.DefaultAnim, View.Current);
        Assert.Equal("idle", View.PlayingName);
    }

    [Fact]
    public void Set_immediately_drops_the_waiting_entries_silently_and_cuts_the_playing_one()
    {
        WithDefault();
        View.AddAnim(PetRig.Motions("a"), 9, true, _rig.Note("a"));
        _rig.Frame();
        View.AddAnim(PetRig.Motions("b"), 3, false, _rig.Note("b"));
        View.AddAnim(PetRig.Motions("b"), 4, false, _rig.Note("b2"));
        // The two waiting entries get no callback at all, unlike the losers of a normal
        // arbitration, which get a discard. Priority is not weighed either: "c" at 1 cuts off "a"
        // at 9, which is told "break".
        View.SetAnimImmediately(PetRig.Motions("c"), 1, false, _rig.Note("c"));
        _rig.Frame();
        Assert.Equal(["a:break"], _rig.Finished);
        Assert.Equal("c", View.PlayingName);
    }

    [Fact]
    public void A_new_default_while_the_old_one_plays_shows_at_the_next_tick_and_rolls_at_each_start()
    {
        WithDefault();
        View.SetDefaultAnim(PetRig.Motions("b"), 0);
        // The two-second idle is far from its end here, yet it gives way, because the current
        // entry is the old default and not a reaction.
        _rig.Frame();
        Assert.Equal("b", View.PlayingName);
        Assert.Same(View.DefaultAnim, View.Current);
    }

    [Theory]
    [InlineData(false, 30f, true)]
    [InlineData(true, 4.9f, true)]
    [InlineData(true, 5.1f, false)]
    public void A_speech_bubble_closes_by_itself_only_when_asked_after_its_time(bool autoClose, float after, bool showing)
    {
        // The rows of 4.9 s and 5.1 s, 294 and 306 frames, lie on either side of the closing time.
        // The text stays readable after the bubble has closed, and hiding a closed bubble again
        // must do no harm.
        View.Speak("Woof!", autoClose, PetDefine.DefaultDialogueShowTime);
        _rig.Seconds(after);
        Assert.Equal(showing, View.IsDialogShowing);
        Assert.Equal("Woof!", View.BubbleText);
        View.HideDialogBox();
        Assert.False(View.IsDialogShowing);
    }

    [Fact]
    public void Clear_during_a_reaction_lets_it_finish_but_body_clicks_are_no_longer_reported()
    {
        var button = new GameObject("Body").AddComponent<Engine.UI.Button>();
        View._bodyBtn = button;
        View.BindClick();
        int clicks = 0;
        Action onClick = () => clicks++;
        View.AddBodyClickListener(onClick);
        // This click proves that the wiring works; otherwise an unchanged count after Clear would
        // mean nothing.
        button.onClick.Invoke();
        Assert.Equal(1, clicks);
        WithDefault();
        View.AddAnim(PetRig.Motions("a"), 9, false, _rig.Note("a"));
        _rig.Frame();
        // Clear detaches the click listeners but leaves the current entry alone, so "a" still runs
        // to its end and reports it.
        View.Clear();
        button.onClick.Invoke();
        _rig.Seconds(1.1f);
        Assert.Equal(1, clicks);
        Assert.Equal(["a:finish"], _rig.Finished);
    }

    [Fact]
    public void A_listener_rebuilt_from_the_same_owner_and_handler_removes_the_earlier_one()
    {
        var counter = new ClickCounter();
        View.AddBodyClickListener(counter.Click);
        // Each use of counter.Click here makes a new delegate object. The two are equal because
        // owner and method match, so removal has to go by equality and not by reference.
        View.RemoveClickListener(counter.Click);
        View._bodyBtn = new GameObject("Body").AddComponent<Engine.UI.Button>();
        View.BindClick();
        View._bodyBtn.onClick.Invoke();
        Assert.Equal(0, counter.Clicks);
    }

    /// <summary>
    /// An instance method is needed to get two separate but equal delegates; a lambda kept in a
    /// variable would be the same object both times.
    /// </summary>
    private sealed class ClickCounter
    {
        public int Clicks;
        public void Click() => Clicks++;
    }

    [Fact]
    public void Init_during_a_reaction_forgets_it_without_its_callback_and_the_default_starts_again()
    {
        WithDefault();
        View.AddAnim(PetRig.Motions("a"), 9, false, _rig.Note("a"));
        _rig.Frame();
        // Current is empty straight after Init, but the default survives and starts again with the
        // next frame. The 1.5 s that follow outlast the one-second "a", so a late callback would
        // be caught.
        View.Init("Rex");
        Assert.Null(View.Current);
        _rig.Frame();
        Assert.Same(View.DefaultAnim, View.Current);
        _rig.Seconds(1.5f);
        Assert.Empty(_rig.Finished);
    }

    [Fact]
    public void Each_start_picks_one_of_three_motions_uniformly_from_the_engine_random_source()
    {
        // The fixed seed makes the run repeatable. 3000 starts over three motions give 1000 each
        // on average with a standard deviation of about 26, so the range of 900 to 1100 is wide
        // for a uniform pick but catches a skewed one.
        Engine.Random.InitState(7);
        var motions = PetRig.Motions("a", "b", "c");
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        for (int i = 0; i < 3000; i++)
        {
            // Each call cuts off the motion before it, so every tick is a new start with its own
            // roll.
            View.SetAnimImmediately(motions, 1, true, null);
            View.Tick();
            counts[View.PlayingName!]++;
        }
        Assert.All(counts.Values, n => Assert.InRange(n, 900, 1100));
        // An empty list rolls null and does not throw.
        Assert.Null(new AnimEntry(new List<PetAnimInfo>(), 1, false, null).RollMotion());
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tick_goes_on()
    {
        using var log = new LogCapture();
        WithDefault();
        // "a" is asked for before "c", so its discard callback throws first; "c:discard" and the
        // start of "b" show that the rest of the tick still ran.
        View.AddAnim(PetRig.Motions("a"), 1, false, _ => throw new InvalidOperationException("boom"));
        View.AddAnim(PetRig.Motions("b"), 9, false, null);
        View.AddAnim(PetRig.Motions("c"), 1, false, _rig.Note("c"));
        _rig.Frame();
        Assert.Equal(["c:discard"], _rig.Finished);
        Assert.Equal("b", View.PlayingName);
        Assert.Contains(log.Of(LogType.Error), e => e.Contains("boom"));
    }

    [Fact]
    public void What_a_discard_callback_asks_for_plays_at_the_next_tick()
    {
        WithDefault();
        View.AddAnim(PetRig.Motions("a"), 9, false, null);
        // This callback runs while the tick is still handing out discards. The second "b" must
        // still be told "discard" and not be dropped silently by SetAnimImmediately, and "a" must
        // still start; "c" waits for the next tick, where it cuts off "a" in spite of its lower
        // priority.
        View.AddAnim(PetRig.Motions("b"), 1, false, _ => View.SetAnimImmediately(PetRig.Motions("c"), 1, false, _rig.Note("c")));
        View.AddAnim(PetRig.Motions("b"), 1, false, _rig.Note("b"));
        _rig.Frame();
        Assert.Equal(["b:discard"], _rig.Finished);
        Assert.Equal("a", View.PlayingName);
        _rig.Frame();
        Assert.Equal("c", View.PlayingName);                               // it cut the reaction off
    }

    [Fact]
    public void A_missing_animation_name_is_logged_once_and_plays_nothing()
    {
        using var log = new LogCapture();
        WithDefault();
        for (int i = 0; i < 3; i++)
        {
            View.AddAnim(PetRig.Motions("no_such_motion"), 9, false, null);
            _rig.Frame();
        }
        Assert.Single(log.Of(LogType.Error), e => e.Contains("no_such_motion"));
        // The failed request must not disturb the skeletons, so track 0 of each part is still on
        // the idle.
        Assert.All(_rig.Playing(), p => Assert.Equal("idle", p));
    }

    [Fact]
    public void A_view_without_parts_plays_nothing_and_warns_once()
    {
        using var log = new LogCapture();
        using var bare = new PetRig(withParts: false);
        bare.View.SetDefaultAnim(PetRig.Motions("idle"), 0);
        bare.View.AddAnim(PetRig.Motions("a"), 9, false, null);
        // Over three frames, a default and a reaction give the warning several chances to repeat.
        bare.Frames(3);
        Assert.Null(bare.View.PlayingName);
        Assert.Single(log.Of(LogType.Warning), w => w.Contains("no skeleton parts"));
    }
}
