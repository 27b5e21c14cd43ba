/*
 * Drives the UI widgets on a headless host whose clock moves only when a test steps it, so hold
 * times, cool-downs and animations are checked at known moments. A test builds its objects in
 * code, calls a widget's pointer handlers directly or sends pointer input through the host, steps
 * some frames and then compares a log, a position or an active flag. xUnit makes a new instance
 * for each test case, so each case starts with its own host. The objects live in the shared engine
 * runtime, which Dispose resets after the case.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using UI;

namespace Game.Tests.UI;

/// <summary>The app's buttons, switches and tips, driven frame by frame on a headless host.</summary>
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// A quarter of a second has an exact binary value, so four steps add up to exactly 1.0 s and
    /// the long press test can sit right on its limit. Tests that need another gap set StepSeconds
    /// before they step.
    /// </summary>
    private readonly HeadlessHost _host = new(0.25);

    /// <summary>
    /// The tests don't destroy the objects they create, so this reset is the only clean-up between
    /// two cases.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The handlers are called directly, so the event data needs no event system behind it. The
    /// click count is what the double and multi click actions are told apart by.
    /// </summary>
    private static PointerEventData Pointer(int clickCount = 1) => new(null) { button = InputButton.Left, clickCount = clickCount };

    /// <summary>
    /// Each callback appends its own word to one list, so a test can check the order of the calls
    /// as well as their number. The list is returned live and goes on filling after this method
    /// ends. A cool-down of 0 lets each click through.
    /// </summary>
    private (UIButton Button, List<string> Log) LoggedButton(double clickCd = 0)
    {
        var button = new GameObject("Button", typeof(RectTransform)).AddComponent<UIButton>();
        button.clickCd = clickCd;
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add("onClick"));
        button.actionPress = () => log.Add("press");
        button.actionRelease = () => log.Add("release");
        button.actionClick = () => log.Add("click");
        button.actionLongPress = () => log.Add("long");
        button.actionLongPressEnter = () => log.Add("longEnter");
        button.actionLongPressBrake = () => log.Add("brake");
        button.actionLongPressEnd = () => log.Add("longEnd");
        button.actionDoubleClick = () => log.Add("double");
        button.actionMultiClick = n => log.Add("multi" + n);
        button.actionExit = () => log.Add("exit");
        // The new component gets one frame before the first pointer event. Whatever that frame
        // logs is still in the list, which is why a test that compares the whole log may clear it
        // first.
        _host.Step();
        return (button, log);
    }

    [Fact]
    public void A_hold_of_exactly_the_long_press_time_is_not_long_and_the_next_frame_is()
    {
        var (button, log) = LoggedButton();
        button.OnPointerDown(Pointer());
        for (int i = 0; i < 4; i++) _host.Step(); // 4 × 0.25 s: held exactly 1.0 s
        Assert.False(button.isLongPress);
        Assert.DoesNotContain("long", log);

        // The fifth step brings the hold to 1.25 s. The limit is strict: 1.0 s is not yet long,
        // and the action fires once, on the first frame past it.
        _host.Step();
        Assert.True(button.isLongPress);
        Assert.Equal(1, log.Count(e => e == "long"));

        // Dropping the press and long press entries leaves only what the release causes. After a
        // long press the click event still fires, but the click action does not, so "click" is
        // missing from the expected list.
        log.Clear();
        button.OnPointerUp(Pointer());
        button.OnPointerClick(Pointer());
        Assert.Equal(["release", "longEnd", "onClick"], log);
        Assert.False(button.isLongPress);
    }

    /// <summary>
    /// With a cool-down of 0.5 s, a second click 0.3 s after the first is held back and one 0.75 s
    /// after it is not. With no cool-down both pass. The event count stays at 2 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.3, 1)]
    [InlineData(0.5, 0.75, 2)]
    [InlineData(0.0, 0.25, 2)]
    public void The_click_cool_down_holds_back_the_click_action_but_never_the_click_event(double cd, double gap, int clicks)
    {
        var (button, log) = LoggedButton(cd);
        button.OnPointerClick(Pointer());
        // The first click comes before the step, so this one frame is the whole time between the
        // two clicks.
        _host.StepSeconds = gap;
        _host.Step();
        button.OnPointerClick(Pointer());
        Assert.Equal(2, log.Count(e => e == "onClick"));
        Assert.Equal(clicks, log.Count(e => e == "click"));
    }

    [Fact]
    public void Repeated_releases_fire_double_then_multi_click()
    {
        var (button, log) = LoggedButton();
        // With no long press action the log has no "longEnter" before "press". The test for
        // leaving a button keeps the action and does expect that entry.
        button.actionLongPress = null;
        log.Clear();
        for (int count = 1; count <= 3; count++)
        {
            // The pointer carries the click count, 1 to 3 over the rounds. A count of 2 adds
            // "double" and a count of 3 adds "multi3" in its place, both between "press" and
            // "release"; the ordinary click follows in each round.
            button.OnPointerDown(Pointer(count));
            button.OnPointerUp(Pointer(count));
            button.OnPointerClick(Pointer(count));
            _host.Step();
        }
        Assert.Equal(["press", "release", "onClick", "click",
            "press", "double", "release", "onClick", "click",
            "press", "multi3", "release", "onClick", "click"], log);
    }

    [Fact]
    public void Leaving_a_pressed_button_exits_and_brakes_the_long_press()
    {
        var (button, log) = LoggedButton();
        button.OnPointerDown(Pointer());
        _host.Step();
        button.OnPointerExit(Pointer());
        // Eight more frames are 2 s, twice the long press time, so a press that had survived the
        // exit would have logged "long" by now.
        for (int i = 0; i < 8; i++) _host.Step();
        Assert.Equal(["longEnter", "press", "exit", "brake"], log.Where(e => e != "onClick"));
        Assert.False(button.isPress);
        Assert.False(button.isLongPress);
    }

    [Fact]
    public void A_second_switch_stops_the_knob_where_it_is_and_heads_it_for_the_new_target()
    {
        var knob = new GameObject("Knob", typeof(RectTransform)).GetComponent<RectTransform>()!;
        var on = new GameObject("On");
        var off = new GameObject("Off");
        var sw = new GameObject("Switch", typeof(RectTransform)).AddComponent<SwitchToggle>();
        sw.Handle = knob;
        sw.OnInfo = on;
        sw.OffInfo = off;
        sw.OnPos = new Vector3(40, 0, 0);
        sw.OffPos = new Vector3(-40, 0, 0);
        // With false as second argument the knob is put on its place within the call, as the next
        // check runs without a step. With true it travels over the following frames.
        sw.Switch(false, false);
        Assert.Equal(-40, knob.anchoredPosition.x);

        _host.StepSeconds = 0.1;
        sw.Switch(true, true);
        _host.Step();
        float midway = knob.anchoredPosition.x;
        // The range leaves out both ends, so the knob must have started and must not have arrived
        // after 0.1 s. Without that the second switch would not interrupt anything.
        Assert.InRange(midway, -39.9f, 39.9f);

        sw.Switch(false, true);
        // The call itself must not move the knob, while the state and the two info objects change
        // at once. Only the travel takes time, and four frames of 0.1 s are enough for it.
        Assert.Equal(midway, knob.anchoredPosition.x);
        Assert.False(sw.GetCurState());
        Assert.True(off.activeSelf);
        Assert.False(on.activeSelf);
        for (int i = 0; i < 4; i++) _host.Step();
        Assert.Equal(-40, knob.anchoredPosition.x, 3);
    }

    [Fact]
    public void Showing_the_tip_again_while_it_is_up_does_not_extend_it()
    {
        var tip = new GameObject("Tip");
        // The tip starts hidden, so finding it active later shows that the displayer turned it on.
        tip.SetActive(false);
        var displayer = new GameObject("Displayer").AddComponent<InfoDisplayer>();
        displayer.InfoObj = tip;
        displayer.Show(2);
        for (int i = 0; i < 4; i++) _host.Step();
        // This second call comes 1 s in. If it restarted the two seconds, the tip would stay up
        // until 3 s, and the last checks, at 2.25 s, would fail.
        displayer.Show(2);
        for (int i = 0; i < 3; i++) _host.Step(); // 1.75 s after the first call
        Assert.True(displayer.Showing);
        Assert.True(tip.activeSelf);
        _host.Step();
        _host.Step(); // past 2 s
        Assert.False(displayer.Showing);
        Assert.False(tip.activeSelf);
    }

    /// <summary>
    /// In the first row 50 / 3 − 1 is 15.67 and 15 is expected, so the fraction is dropped. The
    /// middle rows lose the area through both sides, the height or the width. The last has an area
    /// but no text, and it too falls back to 4.
    /// </summary>
    [Theory]
    [InlineData("0123456789", 100, 50, 1f, 4, 15)]  // lines = ceil(sqrt(6)) = 3: 50 / 3 − 1
    [InlineData("0123456789", 0, 0, 1f, 4, 4)]      // no area: the base minimum stands
    [InlineData("0123456789", 100, 0, 1f, 4, 4)]
    [InlineData("0123456789", 0, 50, 1f, 4, 4)]
    [InlineData("", 100, 50, 1f, 4, 4)]
    public void Best_fit_minimum_follows_the_spread_of_the_text_over_the_rect(string text, float w, float h, float spacing,
        int baseMin, int expected)
    {
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<ResizeText>();
        label.rectTransform.sizeDelta = new Vector2(w, h);
        label.text = text;
        label.lineSpacing = spacing;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = baseMin;
        // No frame is stepped, so the value must follow from the properties as they were just set.
        Assert.Equal(expected, label.effectiveMinSize);
    }

    /// <summary>
    /// Text and rect are those that give 15 with best fit on. Only the flag is left at its default
    /// here, so the 4 comes from the flag alone.
    /// </summary>
    [Fact]
    public void Without_best_fit_the_base_minimum_stands()
    {
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<ResizeText>();
        label.rectTransform.sizeDelta = new Vector2(100, 50);
        label.text = "0123456789";
        label.resizeTextMinSize = 4;
        Assert.Equal(4, label.effectiveMinSize);
    }

    /// <summary>
    /// The rows touch the upper bound, the lower bound and the reference height of 100, where the
    /// scale is 1. Doubling the height stops at 1.2 and halving it stops at 0.8.
    /// </summary>
    [Theory]
    [InlineData(200, 1.2f)]
    [InlineData(50, 0.8f)]
    [InlineData(100, 1.0f)]
    public void The_text_scale_follows_the_height_within_bounds(float height, float expected) =>
        Assert.Equal(expected, ScaleAdjustText.ScaleFor(height, 100, 0.8f, 1.2f), 4);
}

/// <summary>The look widgets: press scale, toggle, outline and shade.</summary>
public sealed class WidgetLookTests : IDisposable
{
    /// <summary>
    /// Frames of 0.02 s are short enough to catch the press animation part of the way through.
    /// </summary>
    private readonly HeadlessHost _host = new(0.02);

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void A_quick_press_and_release_cuts_the_squash_short_and_springs_back_to_the_start_scale()
    {
        var go = new GameObject("Play", typeof(RectTransform));
        // A start scale other than 1 shows that the button returns to its own scale and not to a
        // fixed one.
        go.transform.localScale = new Vector3(2, 2, 1);
        go.AddComponent<ButtonScaleAnim>();
        var anim = go.GetComponent<ButtonScaleAnim>()!;
        anim.OnPointerDown(new PointerEventData(null));
        _host.Step();
        _host.Step();
        float squashed = go.transform.localScale.x;
        // After 0.04 s the scale has left 2 but not reached 2.1, so the release below really
        // interrupts a running animation.
        Assert.InRange(squashed, 2.0001f, 2.0999f);
        anim.OnPointerUp(new PointerEventData(null));
        for (int i = 0; i < 10; i++) _host.Step();
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
    }

    [Fact]
    public void Setting_the_toggle_to_its_current_state_changes_nothing_and_a_click_reports_the_new_state()
    {
        var handle = new GameObject("Handle", typeof(RectTransform)).GetComponent<RectTransform>()!;
        handle.anchoredPosition = new Vector2(30, 0);
        var go = new GameObject("Toggle", typeof(RectTransform));
        // The object stays inactive until the handle is assigned, so the toggle has its handle
        // when it becomes active.
        go.SetActive(false);
        var toggle = go.AddComponent<UIToggle>();
        toggle._handle = handle;
        go.SetActive(true);
        for (int i = 0; i < 10; i++) _host.Step();
        // The off position is the starting x mirrored: a handle placed at 30 rests at −30 when off
        // and at 30 when on.
        Assert.Equal(-30, handle.anchoredPosition.x, 3);

        // 5 is neither resting place, so any movement started by the assignment below would show
        // after ten frames.
        handle.anchoredPosition = new Vector2(5, 0);
        toggle.isOn = false;
        for (int i = 0; i < 10; i++) _host.Step();
        Assert.Equal(5, handle.anchoredPosition.x);

        var reported = new List<bool>();
        toggle.actionChange = reported.Add;
        toggle.OnPointerClick(new PointerEventData(null));
        for (int i = 0; i < 10; i++) _host.Step();
        // One click gives one report, carrying the state after the change. The handle then goes to
        // 30, taken from its first place and not from the 5 set above.
        Assert.Equal([true], reported);
        Assert.Equal(30, handle.anchoredPosition.x, 3);
    }

    [Fact]
    public void The_outline_draws_four_shifted_copies_first_and_the_glyph_on_top()
    {
        var go = new GameObject("Label", typeof(RectTransform));
        go.AddComponent<Text>();
        var outline = go.AddComponent<FourDirectionOutline>();
        // The four numbers shift right, left, up and down. The vertex at (10, 10) therefore goes
        // to (10 + 1, 10 + 3), (10 + 1, 10 − 4), (10 − 2, 10 + 3) and (10 − 2, 10 − 4).
        outline.SetOutline(1, 2, 3, 4);
        outline.useGraphicAlpha = false;
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(10, 10, 0), Color.white, Vector2.zero);
        vh.AddVert(new Vector3(20, 10, 0), Color.white, Vector2.zero);
        vh.AddVert(new Vector3(20, 20, 0), Color.white, Vector2.zero);
        vh.AddTriangle(0, 1, 2);
        outline.ModifyMesh(vh);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        // One triangle has 3 vertices, and four copies plus the glyph make 5 × 3 = 15. Each copy
        // starts at a multiple of 3 and the glyph at 12; being last in the stream, it is drawn
        // over the copies.
        Assert.Equal(15, stream.Count);
        Assert.Equal(new Vector3(11, 13, 0), stream[0].position);
        Assert.Equal(new Vector3(11, 6, 0), stream[3].position);
        Assert.Equal(new Vector3(8, 13, 0), stream[6].position);
        Assert.Equal(new Vector3(8, 6, 0), stream[9].position);
        Assert.Equal(new Vector3(10, 10, 0), stream[12].position);
        Assert.Equal(Color.white, stream[12].color);
        Assert.NotEqual(Color.white, stream[0].color);
    }

    /// <summary>
    /// The mask holds left, bottom, right and top as fractions of the 100 × 50 shade: 25 / 100 =
    /// 0.25, 10 / 50 = 0.2, 75 / 100 = 0.75 and 40 / 50 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 50, 0, 0, 1, 1)]
    [InlineData(25, 10, 75, 40, 0.25f, 0.2f, 0.75f, 0.8f)]
    public void The_shade_leaves_the_content_rect_clear_in_its_own_unit_coordinates(float l, float b, float r, float t,
        float x0, float y0, float x1, float y1)
    {
        var shadeRect = new GameObject("Shade", typeof(RectTransform)).GetComponent<RectTransform>()!;
        // With its pivot at the bottom left and no offset, the shade's own coordinates start at 0,
        // so the corners below can be given as plain distances.
        shadeRect.pivot = Vector2.zero;
        shadeRect.sizeDelta = new Vector2(100, 50);
        var shade = new GameObject("RectShade").AddComponent<RectShade>();
        shade.MaskObjectTrans = shadeRect;
        shade._material = new Engine.Rendering.Material();
        // The corners run from bottom left over top left and top right to bottom right. Another
        // order would swap the values in the mask.
        shade.Init([new Vector3(l, b, 0), new Vector3(l, t, 0), new Vector3(r, t, 0), new Vector3(r, b, 0)]);
        var mask = shade._material.GetVector(RectShade.MaskPosProperty);
        Assert.Equal(new Vector4(x0, y0, x1, y1), mask);
    }

    [Fact]
    public void The_click_sound_plays_on_each_click_while_enabled_only()
    {
        using var feedback = new Game.Tests.Presentation.FeedbackLog();
        var go = new GameObject("Button", typeof(RectTransform));
        var button = go.AddComponent<UIButton>();
        var sound = go.AddComponent<ButtonSound>();
        // The sound is chosen after the component was added, so it has to be read when the click
        // comes.
        sound._soundType = global::Presentation.SoundIndex.Clear;
        button.OnPointerClick(new PointerEventData(null) { button = InputButton.Left });
        // The button still handles the second click; only the sound component is off. One sound
        // and one haptic entry in the log therefore both belong to the first click.
        sound.enabled = false;
        button.OnPointerClick(new PointerEventData(null) { button = InputButton.Left });
        Assert.Equal(["sound Clear", "haptic Selection"], feedback.Entries.Select(e => e.What));
    }

    [Fact]
    public void A_shade_without_area_leaves_the_material_untouched()
    {
        var shadeRect = new GameObject("Shade", typeof(RectTransform)).GetComponent<RectTransform>()!;
        // A height of 0 would make the unit coordinates divide by zero. The nines set below would
        // show any write to the material.
        shadeRect.sizeDelta = new Vector2(100, 0);
        var shade = new GameObject("RectShade").AddComponent<RectShade>();
        shade.MaskObjectTrans = shadeRect;
        shade._material = new Engine.Rendering.Material();
        shade._material.SetVector(RectShade.MaskPosProperty, new Vector4(9, 9, 9, 9));
        shade.Init([Vector3.zero, Vector3.zero, Vector3.one, Vector3.one]);
        Assert.Equal(new Vector4(9, 9, 9, 9), shade._material.GetVector(RectShade.MaskPosProperty));
    }

    /// <summary>
    /// Notes what the event system hands to a drag target. Seen keeps both axes for the check on
    /// missing numbers, while Events holds only the rounded x, which is enough to tell the steps
    /// apart.
    /// </summary>
    private sealed class DragProbe : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<Vector2> Seen = new();
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end", e);

        private void Note(string what, PointerEventData e)
        {
            Seen.Add(e.position);
            Events.Add($"{what} {e.position.x:F0}");
        }
    }

    [Fact]
    public void A_pointer_whose_position_is_not_a_number_reaches_no_drag_or_click()
    {
        var canvas = Launcher.FirstScene.BuildCanvas();
        var events = new GameObject("EventSystem");
        var system = events.AddComponent<EventSystem>();
        var fix = events.AddComponent<FixTouchInput>();
        // The component installs itself as the event system's input. If it did not, the rest of
        // the test would exercise the default input and say nothing about this one.
        Assert.Same(fix, system.inputOverride);
        var image = ViewKit.Add<Image>(canvas.transform, "Target");
        // The target fills the canvas, so the real positions used below all hit it.
        ViewKit.Stretch(image.rectTransform);
        var probe = image.gameObject.AddComponent<DragProbe>();
        int clicks = 0;
        image.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        _host.Step();

        // A drag whose middle frames report no position: the drag only ever sees real positions.
        _host.PointerPress(new Vector2(200f, 300f));
        // Each pointer change is followed by its own frame, so each position is offered to the
        // event system separately.
        _host.Step();
        _host.PointerMove(new Vector2(260f, 300f));
        _host.Step();
        _host.PointerMove(new Vector2(float.NaN, float.NaN));
        _host.Step();
        // Here only y is missing. One bad axis is enough for the position to be withheld.
        _host.PointerMove(new Vector2(300f, float.NaN));
        _host.Step();
        _host.PointerMove(new Vector2(320f, 300f));
        _host.Step();
        _host.PointerRelease();
        _host.Step();
        // The drag goes on past the frames without a position: its step to 320 arrives as a real step.
        Assert.Equal(["begin 260", "drag 260", "drag 320", "end 320"], probe.Events);
        Assert.All(probe.Seen, p => Assert.False(float.IsNaN(p.x) || float.IsNaN(p.y), $"the drag saw {p}"));
        // The release above may itself count as a click on the same target, so counting starts
        // afresh for the taps.
        clicks = 0;

        _host.Tap(new Vector2(float.NaN, 300f));
        Assert.Equal(0, clicks);
        // The good tap after the bad one shows that input still works and that the 0 before it was
        // not a dead target.
        _host.Tap(new Vector2(200f, 300f));
        Assert.Equal(1, clicks);
    }
}
