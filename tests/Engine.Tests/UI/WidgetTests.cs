/*
 * Drives the UI widgets the way a player would: a test builds a widget under the UiFixture canvas,
 * steps the headless host so that it takes effect, sends pointer or key input, and reads the
 * resulting state. Canvas points have their origin at the centre with y upwards, and f.Screen
 * turns them into the pointer's screen points. Press, Move and Release step the host themselves,
 * while typed text waits for an explicit Step. Layout, sprite atlas and PNG header checks sit
 * alongside, and FadeTests covers tweens and what a faded group draws.
 */
using Game.Tests.App;
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class WidgetTests
{
    [Fact]
    public void Button_shows_pressed_and_disabled_looks_by_tint()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Btn", Vector2.zero, new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        f.host.Step();
        Assert.Equal(button.colors.normalColor, img.tint);
        f.Press(f.Screen(0, 0));
        // The look fades over the colour block's fade time.
        f.host.Step();
        // Partway through the fade: the lower bound fails if the tint jumped straight to the
        // pressed colour, the upper one if it has not begun to move.
        Assert.InRange(img.tint.r, button.colors.pressedColor.r + 0.01f, 0.999f);
        // The extra 0.05 s carries the clock past the end of the fade, so the exact colour can be
        // expected.
        f.host.RunSeconds(button.colors.fadeDuration + 0.05);
        Assert.Equal(button.colors.pressedColor, img.tint);
        f.Release();
        // Disabled straight after the release, so the fade to the disabled colour has to replace
        // whatever fade the release began.
        button.interactable = false;
        f.host.RunSeconds(0.2);
        Assert.Equal(button.colors.disabledColor, img.tint);
        // The tint leaves the colour itself alone, so a fade on the colour and the look do not fight.
        Assert.Equal(Color.white, img.color);
    }

    [Fact]
    public void Button_sprite_swap_uses_the_pressed_sprite_while_held()
    {
        var f = new UiFixture();
        var tex = new Texture2D(4, 4);
        var normal = Sprite.Create(tex);
        var pressed = Sprite.Create(tex);
        var img = UiFixture.Add<Image>(f.root, "Btn", Vector2.zero, new Vector2(200, 100));
        img.sprite = normal;
        var button = img.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed };
        f.host.Step();
        f.Press(f.Screen(0, 0));
        // The swap has no fade, so the single frame inside Press is enough, and the image's own
        // sprite is left alone.
        Assert.Same(pressed, img.overrideSprite);
        f.Release();
        // With no swapped sprite in force, overrideSprite reads as the image's own sprite. The
        // pointer still rests on the button, but no highlighted sprite was given.
        Assert.Same(normal, img.overrideSprite);
    }

    [Fact]
    public void Toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        var f = new UiFixture();
        var group = f.canvas.gameObject.AddComponent<ToggleGroup>();
        // Builds a toggle whose mark is a child image, and joins it to the shared group.
        Toggle Make(string n, float x)
        {
            var img = UiFixture.Add<Image>(f.root, n, new Vector2(x, 0), new Vector2(100, 100));
            var t = img.gameObject.AddComponent<Toggle>();
            t.graphic = UiFixture.Add<Image>(img.transform, n + "Mark", Vector2.zero, new Vector2(50, 50));
            t.group = group;
            return t;
        }
        var a = Make("A", -200);
        var b = Make("B", 200);
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"A={v}"));
        b.onValueChanged.AddListener(v => changes.Add($"B={v}"));
        a.isOn = true;
        f.host.Step();
        // B sits at x = 200; turning it on makes the group turn A off.
        f.Tap(f.Screen(200, 0));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The mark is hidden through its tint's alpha; its object stays in place.
        Assert.Equal(0f, a.graphic!.tint.a);
        // Clicking the one that is on does not switch it off: switching off is not allowed in the group.
        f.Tap(f.Screen(200, 0));
        Assert.True(b.isOn);
        // The toggle going off reports before the one coming on, and the second click on B adds no
        // entry because its value did not change.
        Assert.Equal(new[] { "A=True", "A=False", "B=True" }, changes);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_rebuilds_at_once_on_request()
    {
        var f = new UiFixture();
        var box = UiFixture.Add<VerticalLayoutGroup>(f.root, "Box", Vector2.zero, new Vector2(400, 1000));
        // The order is left, right, top, bottom.
        box.padding = new RectOffset(10, 10, 20, 0);
        box.spacing = 5;
        box.childControlWidth = true;
        // Heights stay as given, 100 and 200; the layout sets just the widths and the positions.
        box.childControlHeight = false;
        box.childForceExpandHeight = false;
        var a = UiFixture.Add<Image>(box.transform, "A", Vector2.zero, new Vector2(50, 100));
        var b = UiFixture.Add<Image>(box.transform, "B", Vector2.zero, new Vector2(50, 200));
        var skipped = UiFixture.Add<Image>(box.transform, "Skipped", new Vector2(7, 7), new Vector2(50, 50));
        skipped.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // There is no host step in this test, so the positions read below can come from this call
        // alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate(box.rectTransform);

        var corners = new Vector3[4];
        a.rectTransform.GetLocalCorners(corners);
        Assert.Equal(380f, a.rectTransform.rect.width, 2); // controlled width: the box minus padding
        // localPosition is where the pivot lies, so adding rect.yMax gives the top edge in the
        // box's own space.
        float topA = a.rectTransform.localPosition.y + a.rectTransform.rect.yMax;
        float topB = b.rectTransform.localPosition.y + b.rectTransform.rect.yMax;
        // The box is 1000 high around its centre, so its top is at 500. A starts below the padding
        // at 480, and B below A and the spacing at 375.
        Assert.Equal(500f - 20f, topA, 2);
        Assert.Equal(500f - 20f - 100f - 5f, topB, 2);
        // A child that ignores the layout keeps the position it was created with.
        Assert.Equal(new Vector2(7, 7), skipped.rectTransform.anchoredPosition);
    }

    [Fact]
    public void Horizontal_layout_uses_preferred_sizes_of_layout_elements()
    {
        var f = new UiFixture();
        var row = UiFixture.Add<HorizontalLayoutGroup>(f.root, "Row", Vector2.zero, new Vector2(1000, 100));
        row.childControlWidth = true;
        row.childForceExpandWidth = false;
        var a = UiFixture.Add<Image>(row.transform, "A", Vector2.zero, new Vector2(10, 10));
        // A asks for a fixed 300 and B for a share of what is left, so B gets 1000 - 300 = 700;
        // their own widths of 10 play no part.
        a.gameObject.AddComponent<LayoutElement>().preferredWidth = 300;
        var b = UiFixture.Add<Image>(row.transform, "B", Vector2.zero, new Vector2(10, 10));
        b.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        f.host.Step();
        Assert.Equal(300f, a.rectTransform.rect.width, 2);
        Assert.Equal(700f, b.rectTransform.rect.width, 2);
    }

    /// <summary>A mesh effect that is also a layout element, doubling its image's preferred width.</summary>
    private sealed class Doubler : BaseMeshEffect, ILayoutElement
    {
        /// <summary>
        /// The mesh is left untouched; this effect is here for the sizes it reports.
        /// </summary>
        public override void ModifyMesh(VertexHelper vh) { }
        public float minWidth => 0;
        public float preferredWidth => 2 * (GetComponent<Image>()?.preferredWidth ?? 0);
        /// <summary>
        /// A negative size means that this element has no say in it, so another element's value is
        /// used.
        /// </summary>
        public float flexibleWidth => -1;
        public float minHeight => 0;
        public float preferredHeight => -1;
        public float flexibleHeight => -1;
        /// <summary>
        /// The same priority as the image, so neither overrides the other and the larger value
        /// counts.
        /// </summary>
        public int layoutPriority => 0;
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
    }

    [Fact]
    public void Layout_reads_sizes_from_layout_elements_by_priority()
    {
        var f = new UiFixture();
        var row = UiFixture.Add<HorizontalLayoutGroup>(f.root, "Row", Vector2.zero, new Vector2(1000, 100));
        row.childControlWidth = true;
        row.childForceExpandWidth = false;
        var img = UiFixture.Add<Image>(row.transform, "Half", Vector2.zero, new Vector2(10, 10));
        img.sprite = Sprite.Create(new Texture2D(60, 40));
        img.gameObject.AddComponent<Doubler>();
        f.host.Step();
        // The 60 x 40 sprite prefers a width of 60 and the effect answers 120; at equal priority
        // the larger wins.
        Assert.Equal(120f, img.rectTransform.rect.width, 2);
        // The effect's preferred height is -1, so the image's 40 stands.
        Assert.Equal(40f, LayoutUtility.GetPreferredHeight(img.rectTransform), 2);
        // A layout element's priority 1 wins over the priority 0 of the image and the effect.
        img.gameObject.AddComponent<LayoutElement>().preferredWidth = 50;
        f.host.Step();
        // Smaller than the 120 offered at priority 0, which shows that priority is settled before
        // size.
        Assert.Equal(50f, img.rectTransform.rect.width, 2);
        // The 20 stands on both sides, so this asks that the row prefer 50, the width of its one
        // child.
        Assert.Equal(20f + 50f, LayoutUtility.GetPreferredWidth(row.rectTransform) + 20f, 2);
    }

    /// <summary>
    /// A masked 400 x 400 view over content 1200 high, which leaves 800 units of vertical travel.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content) MakeScroll(UiFixture f)
    {
        var view = UiFixture.Add<Image>(f.root, "View", Vector2.zero, new Vector2(400, 400));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UiFixture.Add<Image>(view.transform, "Content", Vector2.zero, new Vector2(400, 1200)).rectTransform;
        // Anchor and pivot both go to the top centre, so anchoredPosition.y is 0 at the top of the
        // list and grows as the content moves up.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.horizontal = false;
        // Without inertia the content stays where the drag left it, so positions can be checked
        // exactly; the pull back from beyond an edge still works.
        scroll.inertia = false;
        return (scroll, content);
    }

    [Fact]
    public void Scroll_rect_follows_the_drag_and_springs_back_past_the_edge()
    {
        var f = new UiFixture();
        var (scroll, content) = MakeScroll(f);
        f.host.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        f.Press(f.Screen(0, 0));
        // This move passes the drag threshold, and the drag counts from here: the next move to 300
        // shifts the content by 300 - 50 = 250.
        f.Move(f.Screen(0, 50));
        f.Move(f.Screen(0, 300));
        f.Release();
        // The content follows the pointer from where the drag began (past the threshold).
        Assert.Equal(250f, content.anchoredPosition.y, 1);
        // 1 is the top and 0 the bottom. Of the 800 units of travel 250 are used, which gives
        // 0.6875.
        Assert.Equal(1f - 250f / 800f, scroll.verticalNormalizedPosition, 3);

        // Dragged down past the top, it ends beyond the edge and returns to it.
        f.Press(f.Screen(0, 0));
        f.Move(f.Screen(0, -20));
        // From 250, a further 680 down would reach -430 with nothing holding it back. The check
        // asks just for a place past the edge, so it does not depend on how strongly the pull is
        // damped.
        f.Move(f.Screen(0, -700));
        Assert.True(content.anchoredPosition.y < 0);
        f.Release();
        f.host.RunSeconds(2);
        // Precision 0 compares whole units, since the spring closes in on the edge gradually.
        Assert.Equal(0f, content.anchoredPosition.y, 0);
    }

    [Fact]
    public void A_button_in_a_scroll_rect_gives_up_its_click_when_the_content_is_dragged()
    {
        var f = new UiFixture();
        var (_, content) = MakeScroll(f);
        var btnImg = UiFixture.Add<Image>(content, "Item", new Vector2(0, -100), new Vector2(300, 100));
        // Anchored to the content's top, so the item's centre lies 100 below it and inside the
        // visible part.
        btnImg.rectTransform.anchorMin = btnImg.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        var button = btnImg.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.host.Step();
        var p = RectTransformUtility.WorldToScreenPoint(f.camera, btnImg.transform.position);
        f.Press(p);
        // Far enough to start a drag. The pointer then returns to its first point, so the release
        // lands on the button and the drag alone can be what cancels the click.
        f.Move(p + new Vector2(0, 40));
        f.Move(p);
        f.Release();
        Assert.Equal(0, clicks);
        // The position is worked out again because the drag may have moved the content; a plain
        // tap must still click.
        f.Tap(RectTransformUtility.WorldToScreenPoint(f.camera, btnImg.transform.position));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rect_mask_clips_touches_outside_it()
    {
        var f = new UiFixture();
        var (_, content) = MakeScroll(f);
        var log = content.gameObject.AddComponent<EventLog>();
        f.host.Step();
        // The view covers y from -200 to 200, while the content runs from 200 down to -1000.
        f.Tap(f.Screen(0, -400)); // content reaches here, the mask does not
        Assert.Empty(log.log);
    }

    [Fact]
    public void Input_field_filters_typed_characters_and_reports_changes()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Field", Vector2.zero, new Vector2(400, 100));
        var field = img.gameObject.AddComponent<InputField>();
        field.textComponent = UiFixture.Add<Text>(img.transform, "Text", Vector2.zero, new Vector2(380, 80));
        field.characterLimit = 5;
        // Returning '\0' drops the character.
        field.onValidateInput = (text, index, ch) => char.IsAsciiDigit(ch) ? ch : '\0';
        var values = new List<string>();
        string? ended = null;
        field.onValueChanged.AddListener(values.Add);
        field.onEndEdit.AddListener(v => ended = v);
        f.host.Step();

        f.Tap(f.Screen(0, 0));
        Assert.True(field.isFocused);
        // Typed text is queued and reaches the focused field on the next step.
        f.host.Type("1a2b");
        f.host.Step();
        Assert.Equal("12", field.text);
        f.host.Type("34567");
        f.host.Step();
        // Two of the five places are taken, so 3, 4 and 5 fit and the rest is cut.
        Assert.Equal("12345", field.text);
        f.host.PressKey(KeyCode.Backspace);
        Assert.Equal("1234", field.text);
        // One report for each batch of input, not for each character; dropped letters cause none
        // of their own.
        Assert.Equal(new[] { "12", "12345", "1234" }, values);

        f.Tap(f.Screen(0, 600)); // elsewhere: the edit ends
        Assert.False(field.isFocused);
        Assert.Equal("1234", ended);
    }

    /// <summary>
    /// A held Backspace deletes one character as it goes down and one more at each of the system's repeats, and
    /// nothing in the frames between; a repeat of a key no longer held does nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "abcdef")]
    [InlineData(3, "abc")]
    [InlineData(5, "a")]
    [InlineData(9, "")]
    public void A_held_Backspace_repeats_as_the_system_repeats_it(int repeats, string expected)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Field", Vector2.zero, new Vector2(400, 100));
        var field = img.gameObject.AddComponent<InputField>();
        field.textComponent = UiFixture.Add<Text>(img.transform, "Text", Vector2.zero, new Vector2(380, 80));
        f.host.Step();
        // Gives the field focus without a tap.
        field.ActivateInputField();
        f.host.Type("abcdefg");
        f.host.Step();
        // The key stays down until it is set to false, so the frames in the loop see it held.
        f.host.SetKey(KeyCode.Backspace, true);
        f.host.Step();                                   // down: one character
        for (int i = 0; i < repeats; i++)
        {
            f.host.Step();                               // held, no repeat this frame
            f.host.RepeatKey(KeyCode.Backspace);
            f.host.Step();                               // the system's repeat: one more
        }
        f.host.SetKey(KeyCode.Backspace, false);
        // A repeat arriving after the release; if it counted, the result would be one character
        // short.
        f.host.RepeatKey(KeyCode.Backspace);
        f.host.Step();
        // Seven letters less one for the key going down and one per repeat: 3 repeats leave 7 - 1
        // - 3 = 3. With 9 the text is empty after the sixth, and the rest find nothing to delete.
        Assert.Equal(expected, field.text);
    }

    /// <summary>
    /// Integer takes a minus at the start but not later; Decimal keeps the first point and drops
    /// the second; Name capitalises the start of each word and drops a second space in a row.
    /// </summary>
    [Theory]
    [InlineData(InputField.CharacterValidation.Integer, "-12-3x4", "-1234")]
    [InlineData(InputField.CharacterValidation.Decimal, "1.2.3", "1.23")]
    [InlineData(InputField.CharacterValidation.Alphanumeric, "ab c!9", "abc9")]
    [InlineData(InputField.CharacterValidation.Name, "john  smith", "John Smith")]
    public void Built_in_validators(InputField.CharacterValidation validation, string typed, string expected)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Field", Vector2.zero, new Vector2(400, 100));
        var field = img.gameObject.AddComponent<InputField>();
        field.characterValidation = validation;
        f.host.Step();
        field.ActivateInputField();
        f.host.Type(typed);
        f.host.Step();
        Assert.Equal(expected, field.text);
    }

    /// <summary>
    /// Chooses the rule a pasted text goes through; Plain has neither a validator nor a limit.
    /// </summary>
    public enum PasteField { Plain, Name, Decimal, CustomWithLimit }

    [Theory]
    [InlineData(PasteField.Plain)]
    [InlineData(PasteField.Name)]
    [InlineData(PasteField.Decimal)]
    [InlineData(PasteField.CustomWithLimit)]
    public void A_paste_of_ten_thousand_characters_is_taken_in_one_pass(PasteField kind)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Field", Vector2.zero, new Vector2(400, 100));
        var field = img.gameObject.AddComponent<InputField>();
        int asked = 0;
        switch (kind)
        {
            case PasteField.Name: field.characterValidation = InputField.CharacterValidation.Name; break;
            case PasteField.Decimal: field.characterValidation = InputField.CharacterValidation.Decimal; break;
            case PasteField.CustomWithLimit:
                field.characterLimit = 10;
                field.onValidateInput = (text, index, ch) =>
                {
                    asked++;
                    // The text handed to the validator already holds the characters accepted so
                    // far, so the insertion index is its end.
                    Assert.Equal(index, text.Length);
                    return ch == 'b' ? '\0' : ch;
                };
                break;
        }
        f.host.Step();
        field.ActivateInputField();
        // The field starts with some text, so the paste has to be joined to it.
        field.text = kind == PasteField.Decimal ? "1" : "ab";
        // 2500 copies of four characters make the ten thousand.
        string paste = string.Concat(Enumerable.Repeat(kind == PasteField.Decimal ? "2.5," : "ab c", 2500));

        f.host.Type(paste);
        // Read after Type, so what is measured is the step that takes the text in and not the
        // queueing. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Name capitalises the c after each space. Decimal keeps the first point, so the first
        // "2.5," gives "2.5" and every later one "25". With the limit of 10, "ab" leaves eight
        // places, and the paste without its b's fills them with "a ca ca ".
        string expected = kind switch
        {
            PasteField.Plain => "ab" + paste,
            PasteField.Name => "ab" + string.Concat(Enumerable.Repeat("ab C", 2500)),
            PasteField.Decimal => "12.5" + string.Concat(Enumerable.Repeat("25", 2499)),
            _ => "aba ca ca ",
        };
        Assert.Equal(expected, field.text);
        // Building the text once costs a few times its own size; a character at a time cost its length squared
        // (about 100 MB here).
        Assert.True(allocated < 1_000_000, $"{allocated} bytes allocated for one paste");
        // Filling the eight places takes 11 pasted characters, three of them a dropped b. The low
        // bound shows that the pass stops once the field is full.
        if (kind == PasteField.CustomWithLimit) Assert.True(asked < 30, $"the validator was asked {asked} times");
    }

    [Fact]
    public void Slider_follows_presses_and_drags_and_moves_its_fill()
    {
        var f = new UiFixture();
        var bar = UiFixture.Add<Image>(f.root, "Bar", Vector2.zero, new Vector2(400, 40));
        var slider = bar.gameObject.AddComponent<Slider>();
        var fill = UiFixture.Add<Image>(bar.transform, "Fill", Vector2.zero, Vector2.zero);
        // With no size of its own the fill's extent comes from its anchors, which the slider
        // moves.
        fill.rectTransform.sizeDelta = Vector2.zero;
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        f.host.Step();
        f.Press(f.Screen(-90, 0)); // 27.5 % along
        Assert.Equal(3f, slider.value); // 2.75 rounds to a whole number
        // 390 of 400 units along is 9.75, which rounds to the maximum of 10.
        f.Move(f.Screen(190, 0));
        f.Release();
        Assert.Equal(10f, slider.value);
        Assert.Equal(new Vector2(1, 1), fill.rectTransform.anchorMax);
        // The fill follows this change, but the listener does not hear of it, so the list below
        // still ends at 10.
        slider.SetValueWithoutNotify(5);
        Assert.Equal(0.5f, fill.rectTransform.anchorMax.x, 3);
        Assert.Equal(new[] { 3f, 10f }, values);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_a_chosen_option_changes_the_value()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Dropdown", new Vector2(0, 300), new Vector2(300, 60));
        var dd = img.gameObject.AddComponent<Dropdown>();
        dd.captionText = UiFixture.Add<Text>(img.transform, "Label", Vector2.zero, new Vector2(280, 60));
        dd.AddOptions(new List<string> { "1", "2", "3" });
        // -1 is no valid index, so a listener that was not called would show.
        int chosen = -1;
        dd.onValueChanged.AddListener(i => chosen = i);
        f.host.Step();
        // The caption shows the first option before anything has been chosen.
        Assert.Equal("1", dd.captionText.text);
        f.Tap(f.Screen(0, 300));
        Assert.True(dd.IsExpanded);
        // The box's lower edge is at 270 and the rows are 60 high, so the third covers 150 to 90
        // and its middle is 120.
        f.Tap(f.Screen(0, 300 - 30 - 60 * 2 - 30)); // third row of the list below
        Assert.Equal(2, chosen);
        Assert.Equal("3", dd.captionText.text);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void Atlas_sidecar_names_rectangles_and_skips_bad_entries()
    {
        var png = Texture2D.FromPixels(64, 32, new byte[64 * 32 * 4]);
        string json = """
            {"sprites":[
              {"name":"button","x":0,"y":0,"w":32,"h":32,"border":[8,8,8,8]},
              {"name":"icon","x":32,"y":0,"w":16,"h":16,"pivot":[0,1]},
              {"name":"outside","x":60,"y":0,"w":16,"h":16},
              {"x":0,"y":0,"w":4,"h":4}
            ]}
            """;
        Debug.ConsoleEnabled = false;
        var atlas = SpriteAtlas.FromTexture(png, json, "ui");
        // Two entries are left out without spoiling the others: "outside" would end at 60 + 16 =
        // 76 on a 64 wide texture, and the last has no name.
        Assert.Equal(2, atlas.spriteCount);
        var button = atlas.GetSprite("button")!;
        Assert.Equal(new Vector4(8, 8, 8, 8), button.border);
        var icon = atlas.GetSprite("icon")!;
        // Pixels divided by the texture's size: 32 / 64, 0 / 32, 16 / 64 and 16 / 32.
        Assert.Equal(new Rect(0.5f, 0, 0.25f, 0.5f), icon.uv);
        Assert.Equal(new Vector2(0, 1), icon.pivot);
        Assert.Null(atlas.GetSprite("outside"));
        // Text that is not JSON gives an atlas with no sprites, neither null nor an exception.
        Assert.Equal(0, SpriteAtlas.FromTexture(png, "not json", "broken").spriteCount);
    }

    [Fact]
    public void Atlas_values_out_of_range_are_brought_back_to_a_usable_sprite()
    {
        // In the JSON below, 1e400 is beyond the range of a double, so it stands for a number that
        // cannot be read as a finite one.
        var png = Texture2D.FromPixels(64, 32, new byte[64 * 32 * 4]);
        string json = """
            {"sprites":[
              {"name":"zero","x":0,"y":0,"w":8,"h":8,"ppu":0},
              {"name":"huge","x":0,"y":0,"w":8,"h":8,"ppu":1e400,"border":[1e400,-5,100,2]},
              {"name":"far","x":0,"y":0,"w":8,"h":8,"pivot":[1e400,-1e400]},
              {"name":"wide","x":0,"y":0,"w":1e400,"h":8}
            ]}
            """;
        var atlas = SpriteAtlas.FromTexture(png, json, "ui");
        // A zero or an endless pixels-per-unit falls back to 100.
        Assert.Equal(100f, atlas.GetSprite("zero")!.pixelsPerUnit);
        var huge = atlas.GetSprite("huge")!;
        Assert.Equal(100f, huge.pixelsPerUnit);
        // Each border is held between 0 and the sprite's size of 8: too large becomes 8, -5
        // becomes 0, and 2 is kept.
        Assert.Equal(new Vector4(8, 0, 8, 2), huge.border);
        Assert.Equal(new Vector2(0.5f, 0.5f), atlas.GetSprite("far")!.pivot);
        // A size has no sensible fallback, so this entry is dropped, while a bad pivot just
        // returns to the centre.
        Assert.Null(atlas.GetSprite("wide"));

        // Sliced over a small rect, such a sprite still gives finite quads.
        var f = new UiFixture();
        // The rect is 4 wide and the left and right borders add up to 16, so slicing has to cope
        // with borders that do not fit.
        var img = UiFixture.Add<Image>(f.root, "Panel", Vector2.zero, new Vector2(4, 4));
        img.sprite = huge;
        img.type = Image.Type.Sliced;
        f.host.Step();
        var v = default(UIVertex);
        // Without this, an empty mesh would pass the loop below unchecked.
        Assert.True(img.mesh.currentVertCount > 0);
        for (int i = 0; i < img.mesh.currentVertCount; i++)
        {
            img.mesh.PopulateUIVertex(ref v, i);
            Assert.True(float.IsFinite(v.position.x) && float.IsFinite(v.position.y) && float.IsFinite(v.uv0.x) && float.IsFinite(v.uv0.y));
        }
    }

    [Fact]
    public void Png_encoding_round_trips_its_size()
    {
        // Raw pixels take four bytes each, so the array has to match width x height x 4.
        var tex = Texture2D.FromPixels(3, 5, new byte[3 * 5 * 4]);
        Assert.Equal((3, 5), (tex.width, tex.height));
        // Bytes that are no PNG give null, not an exception.
        Assert.Null(Texture2D.FromPng(new byte[] { 1, 2, 3 }, "bad"));
    }

    /// <summary>
    /// Two bounds meet here. 4096 x 4096 and 16384 x 1024 are both 16,777,216 pixels and pass,
    /// while 4097 x 4096 is just over. 16385 x 1 has few pixels but too long a side, and a zero
    /// side is refused as well.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, true)]
    [InlineData(16384, 1024, true)]
    [InlineData(4097, 4096, false)]
    [InlineData(16384, 16384, false)]
    [InlineData(16385, 1, false)]
    [InlineData(0, 5, false)]
    public void A_png_header_is_refused_past_the_pixel_bound_before_any_decode(int width, int height, bool accepted)
    {
        // Only the header is real: a forged size must be refused from it alone.
        var png = Png.Encode(1, 1, new byte[4]);
        // In a PNG the width stands at byte 16, after the 8-byte signature and the first chunk's
        // length and type, and the height at byte 20; both are big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        using var log = new LogCapture();
        var tex = Texture2D.FromPng(png, "forged");
        Assert.Equal(accepted, tex != null);
        // A refusal leaves exactly one log entry, and an accepted header leaves none.
        Assert.Equal(accepted ? 0 : 1, log.Entries.Count);
    }
}

[Collection("Engine")]
public sealed class FadeTests
{
    [Fact]
    public void Fade_tweens_drive_a_graphic_and_a_canvas_group_to_their_end_alpha()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Img", Vector2.zero, new Vector2(100, 100));
        var group = img.gameObject.AddComponent<CanvasGroup>();
        var text = UiFixture.Add<Text>(img.transform, "Label", Vector2.zero, new Vector2(100, 100));
        // Three tweens run side by side on different values: the image's colour alpha, the group's
        // own alpha and the text's colour.
        img.DOFade(0.25f, 0.5f);
        group.DOFade(0f, 0.5f);
        text.DOColor(Color.red, 0.5f);
        f.host.RunSeconds(0.6);
        // 0.6 s is past the 0.5 s of the tweens, and the exact comparison requires them to land on
        // their end values.
        Assert.Equal(0.25f, img.color.a);
        Assert.Equal(1f, img.color.r);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(Color.red, text.color);
        // A fully faded group draws nothing but still takes touches.
        var list = new Engine.Rendering.DrawList();
        UISystem.BuildDrawList(list);
        Assert.Equal(0, list.vertexCount);
        // The label covers the same area as its parent image and lies above it, so it is the
        // topmost hit.
        Assert.Equal(text.gameObject, UISystem.RaycastTop(f.Screen(0, 0)).gameObject);
    }
}
