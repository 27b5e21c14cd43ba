using Engine;
using Engine.EventSystems;
using Engine.UI;
using UI;

namespace Game.Tests.UI;

/// <summary>The app's buttons, switches and tips, driven frame by frame on a headless host.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.25);

    public void Dispose() => EngineRuntime.Reset();

    private static PointerEventData Pointer(int clickCount = 1) => new(null) { button = InputButton.Left, clickCount = clickCount };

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

        _host.Step();
        Assert.True(button.isLongPress);
        Assert.Equal(1, log.Count(e => e == "long"));

        log.Clear();
        button.OnPointerUp(Pointer());
        button.OnPointerClick(Pointer());
        Assert.Equal(["release", "longEnd", "onClick"], log);
        Assert.False(button.isLongPress);
    }

    [Theory]
    [InlineData(0.5, 0.3, 1)]
    [InlineData(0.5, 0.75, 2)]
    [InlineData(0.0, 0.25, 2)]
    public void The_click_cool_down_holds_back_the_click_action_but_never_the_click_event(double cd, double gap, int clicks)
    {
        var (button, log) = LoggedButton(cd);
        button.OnPointerClick(Pointer());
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
        button.actionLongPress = null;
        log.Clear();
        for (int count = 1; count <= 3; count++)
        {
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
        for (int i = 0; i < 8; i++) _host.Step();
        Assert.Equal(["longEnter", "press", "exit", "brake"], log.Where(e => e != "onClick"));
        Assert.False(button.isPress);
        Assert.False(button.isLongPress);
    }

    [Fact]
    public void A_second_switch_stops_the_knob_where_it_is_and_heads_it_for_the_new_target()
    {
        var knob = new GameObject("Knob", typeof(RectTransform)).GetComponent<RectTransform>();
        var on = new GameObject("On");
        var off = new GameObject("Off");
        var sw = new GameObject("Switch", typeof(RectTransform)).AddComponent<SwitchToggle>();
        sw.Handle = knob;
        sw.OnInfo = on;
        sw.OffInfo = off;
        sw.OnPos = new Vector3(40, 0, 0);
        sw.OffPos = new Vector3(-40, 0, 0);
        sw.Switch(false, false);
        Assert.Equal(-40, knob.anchoredPosition.x);

        _host.StepSeconds = 0.1;
        sw.Switch(true, true);
        _host.Step();
        float midway = knob.anchoredPosition.x;
        Assert.InRange(midway, -39.9f, 39.9f);

        sw.Switch(false, true);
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
        tip.SetActive(false);
        var displayer = new GameObject("Displayer").AddComponent<InfoDisplayer>();
        displayer.InfoObj = tip;
        displayer.Show(2);
        for (int i = 0; i < 4; i++) _host.Step();
        displayer.Show(2);
        for (int i = 0; i < 3; i++) _host.Step(); // 1.75 s after the first call
        Assert.True(displayer.Showing);
        Assert.True(tip.activeSelf);
        _host.Step();
        _host.Step(); // past 2 s
        Assert.False(displayer.Showing);
        Assert.False(tip.activeSelf);
    }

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
        Assert.Equal(expected, label.effectiveMinSize);
    }

    [Fact]
    public void Without_best_fit_the_base_minimum_stands()
    {
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<ResizeText>();
        label.rectTransform.sizeDelta = new Vector2(100, 50);
        label.text = "0123456789";
        label.resizeTextMinSize = 4;
        Assert.Equal(4, label.effectiveMinSize);
    }

    [Theory]
    [InlineData(200, 1.2f)]
    [InlineData(50, 0.8f)]
    [InlineData(100, 1.0f)]
    public void The_text_scale_follows_the_height_within_bounds(float height, float expected) =>
        Assert.Equal(expected, ScaleAdjustText.ScaleFor(height, 100, 0.8f, 1.2f), 4);
}
