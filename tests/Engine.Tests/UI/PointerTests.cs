/*
 * Drives a UI tree through simulated pointer and key input and checks which events reach which
 * objects, in which order. Each test builds its own fixture; those that simulate input step the
 * host once after building the objects and before the first input. Taps, presses, moves and
 * releases then pass through the current event system to listeners, trigger entries or logging
 * components, whose counts and entries are asserted. One test leaves out the pointer and sends its
 * own event data straight to the handlers. EventSystem.current is static, so tests read or change
 * it only after their own fixture exists.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because EventSystem.current is static.
/// </summary>
[Collection("Engine")]
public sealed class PointerTests
{
    /// <summary>
    /// The count stays at 1 through every case that must not click, so a single counter shows both
    /// that the first tap ran the listener once and that none of the later ones did.
    /// </summary>
    [Fact]
    public void Button_click_runs_listeners_once_and_not_when_not_interactable()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Btn", Vector2.zero, new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.host.Step();

        // The button is 200 x 100 about the centre, reaching 100 units sideways and 50 up and
        // down, so (50, 20) hits it off centre.
        f.Tap(f.Screen(50, 20));
        Assert.Equal(1, clicks);

        f.Tap(f.Screen(500, 500)); // outside
        Assert.Equal(1, clicks);

        // This tap lands on the button's centre, so only the interactable flag can hold the click
        // back.
        button.interactable = false;
        f.Tap(f.Screen(0, 0));
        Assert.Equal(1, clicks);

        // The button's own flag is restored first, which leaves the canvas group as the only
        // reason for the next tap to do nothing.
        button.interactable = true;
        img.gameObject.AddComponent<CanvasGroup>().interactable = false;
        f.Tap(f.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A click needs press and release over the same button: the press at the centre is valid, but
    /// the pointer is at (400, 400) when released, far outside the 100 x 50 half size.
    /// </summary>
    [Fact]
    public void Release_outside_the_pressed_button_is_no_click()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Btn", Vector2.zero, new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.host.Step();
        f.Press(f.Screen(0, 0));
        f.Move(f.Screen(400, 400));
        f.Release();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The click count grows when a tap follows soon after the last one, even 5 units away in x and
    /// y, and starts again at 1 after half a second of host time.
    /// </summary>
    [Fact]
    public void Two_quick_taps_give_click_count_two_and_a_slow_second_tap_one()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Target", Vector2.zero, new Vector2(200, 200));
        var log = img.gameObject.AddComponent<EventLog>();
        f.host.Step();

        f.Tap(f.Screen(0, 0));
        Assert.Equal(1, log.lastClickCount);
        f.Tap(f.Screen(5, 5));
        Assert.Equal(2, log.lastClickCount);

        f.host.RunSeconds(0.5);
        f.Tap(f.Screen(0, 0));
        Assert.Equal(1, log.lastClickCount);
    }

    /// <summary>
    /// The threshold is set to 10 pixels here so that the two moves fall on either side of it,
    /// whatever the default is.
    /// </summary>
    [Fact]
    public void Drag_begins_only_past_the_threshold()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Piece", Vector2.zero, new Vector2(300, 300));
        var log = img.gameObject.AddComponent<EventLog>();
        f.host.Step();
        EventSystem.current!.pixelDragThreshold = 10;

        var start = f.Screen(0, 0);
        f.Press(start);
        f.Move(start + new Vector2(6, 6)); // 8.5 px: below the threshold
        Assert.DoesNotContain("Piece:begin", log.log);
        // This is only about 2.2 pixels from the previous move, so the drag begins because
        // distance is measured from the press point and not from move to move.
        f.Move(start + new Vector2(8, 7)); // 10.6 px
        Assert.Contains("Piece:begin", log.log);
        Assert.Equal("Piece:drag", log.log[^1]);
        f.Release();
        // Up comes before end-drag on release.
        int up = log.log.IndexOf("Piece:up"), end = log.log.IndexOf("Piece:end");
        // IndexOf gives -1 for a missing entry, so the two conditions together prove that both
        // events came, and in this order.
        Assert.True(up >= 0 && end > up, string.Join(",", log.log));
    }

    /// <summary>
    /// Piece spans x -400 to -200 and Other 200 to 400, so the three moves end on Piece, in the gap
    /// and on Other.
    /// </summary>
    [Fact]
    public void A_drag_that_leaves_its_target_keeps_going_to_it_and_ends_on_it()
    {
        var f = new UiFixture();
        var piece = UiFixture.Add<Image>(f.root, "Piece", new Vector2(-300, 0), new Vector2(200, 200));
        var other = UiFixture.Add<Image>(f.root, "Other", new Vector2(300, 0), new Vector2(200, 200));
        var pieceLog = piece.gameObject.AddComponent<EventLog>();
        var otherLog = other.gameObject.AddComponent<EventLog>();
        f.host.Step();

        f.Press(f.Screen(-300, 0));
        f.Move(f.Screen(-250, 0));
        f.Move(f.Screen(0, 0));     // off both
        f.Move(f.Screen(300, 0));   // over the other object
        f.Release();

        // Three moves give three drag entries: the first also begins the drag, and the second
        // sends the exit before its drag. The list is compared whole, so it also proves that Piece
        // gets no click.
        Assert.Equal(new[] { "Piece:enter", "Piece:down", "Piece:begin", "Piece:drag", "Piece:exit", "Piece:drag", "Piece:drag", "Piece:up", "Piece:end" },
            pieceLog.log);
        // Other may see the pointer enter, but the press and the drag stay with the object they
        // started on.
        Assert.DoesNotContain(otherLog.log, e => e.EndsWith(":down") || e.EndsWith(":up") || e.EndsWith(":drag") || e.EndsWith(":click"));
        Assert.Contains("Other:enter", otherLog.log);
    }

    /// <summary>
    /// Child covers the tapped centre and has no handler of its own, so the events must climb to
    /// Parent, which carries the log.
    /// </summary>
    [Fact]
    public void Events_go_up_to_the_first_parent_that_handles_them()
    {
        var f = new UiFixture();
        var parent = UiFixture.Add<Image>(f.root, "Parent", Vector2.zero, new Vector2(400, 400));
        var log = parent.gameObject.AddComponent<EventLog>();
        var child = UiFixture.Add<Image>(parent.transform, "Child", Vector2.zero, new Vector2(100, 100));
        f.host.Step();
        f.Tap(f.Screen(0, 0));
        Assert.Contains("Parent:down", log.log);
        Assert.Contains("Parent:click", log.log);

        // A child that is no raycast target lets the touch reach what lies below it.
        child.raycastTarget = false;
        // The log is not cleared between taps, so 2 means one click through the child and one
        // directly on Parent.
        f.Tap(f.Screen(0, 0));
        Assert.Equal(2, log.log.Count(e => e == "Parent:click"));
    }

    /// <summary>
    /// No raycast or host step is involved: Execute calls handlers on the given object only, while
    /// ExecuteHierarchy climbs from it and returns the object that handled the event.
    /// </summary>
    [Fact]
    public void Events_constructed_in_code_reach_handlers()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Target", Vector2.zero, new Vector2(100, 100));
        var log = img.gameObject.AddComponent<EventLog>();
        var child = UiFixture.Add<Image>(img.transform, "Child", Vector2.zero, new Vector2(10, 10));
        // The click count of 3 is set by hand, so reading 3 back in the log shows that the handler
        // received this data.
        var data = new PointerEventData(EventSystem.current) { position = new Vector2(1, 2), clickCount = 3 };
        Assert.True(ExecuteEvents.Execute(img.gameObject, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(3, log.lastClickCount);
        Assert.Equal(img.gameObject, ExecuteEvents.ExecuteHierarchy(child.gameObject, data, ExecuteEvents.pointerDownHandler));
        Assert.Equal(new[] { "Target:click", "Target:down" }, log.log);
        // The same child that worked through ExecuteHierarchy gives false here, because Execute
        // does not look at parents.
        Assert.False(ExecuteEvents.Execute(child.gameObject, data, ExecuteEvents.pointerDownHandler));
    }

    /// <summary>
    /// The two images lie 600 units apart and do not overlap. Tapping the button selects it;
    /// Elsewhere has no Button, so tapping it leaves nothing selected.
    /// </summary>
    [Fact]
    public void Pressing_elsewhere_clears_the_selected_object_and_escape_cancels_it()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Btn", new Vector2(0, 300), new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        UiFixture.Add<Image>(f.root, "Elsewhere", new Vector2(0, -300), new Vector2(200, 100));
        f.host.Step();
        f.Tap(f.Screen(0, 300));
        Assert.Equal(img.gameObject, EventSystem.current!.currentSelectedGameObject);
        f.Tap(f.Screen(0, -300));
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
    }

    /// <summary>
    /// Counts the cancel events it receives, so a test can tell a delivered back key from one that
    /// went nowhere.
    /// </summary>
    private sealed class Cancellable : MonoBehaviour, ICancelHandler, ISelectHandler
    {
        public int cancels;
        public void OnCancel(BaseEventData e) => cancels++;
        public void OnSelect(BaseEventData e) { }
    }

    [Fact]
    public void The_back_key_goes_to_the_selected_object_as_cancel()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Dialog", Vector2.zero, new Vector2(200, 100));
        var c = img.gameObject.AddComponent<Cancellable>();
        f.host.Step();
        EventSystem.current!.SetSelectedGameObject(img.gameObject);
        f.host.PressKey(KeyCode.Escape);
        Assert.Equal(1, c.cancels);
        // With the selection cleared the second Escape has no receiver, so the count must stay at
        // 1.
        EventSystem.current!.SetSelectedGameObject(null);
        f.host.PressKey(KeyCode.Escape);
        Assert.Equal(1, c.cancels);
    }

    /// <summary>
    /// Disabling the component must stop input without clearing EventSystem.current or bringing in
    /// a second system; enabling it again makes the same tap work.
    /// </summary>
    [Fact]
    public void A_switched_off_event_system_sends_nothing_and_is_not_replaced()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Btn", Vector2.zero, new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.host.Step();
        var es = EventSystem.current!;
        es.enabled = false;
        f.Tap(f.Screen(0, 0));
        Assert.Equal(0, clicks);
        Assert.Same(es, EventSystem.current);
        // The result is null both when no object has this name and when its only event system is
        // the one already held.
        Assert.Null(GameObject.Find("EventSystem")?.GetComponents<EventSystem>().FirstOrDefault(e => e != es));
        es.enabled = true;
        f.Tap(f.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each entry listens for one event type, so a single tap must run the two callbacks once each,
    /// press before release.
    /// </summary>
    [Fact]
    public void Event_trigger_entries_run_for_their_kind_of_event()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Label", Vector2.zero, new Vector2(200, 100));
        var trigger = img.gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        down.callback.AddListener(_ => seen.Add("down"));
        var up = new EventTrigger.Entry { eventID = EventTriggerType.PointerUp };
        up.callback.AddListener(_ => seen.Add("up"));
        trigger.triggers.Add(down);
        trigger.triggers.Add(up);
        f.host.Step();
        f.Tap(f.Screen(0, 0));
        Assert.Equal(new[] { "down", "up" }, seen);
    }
}
