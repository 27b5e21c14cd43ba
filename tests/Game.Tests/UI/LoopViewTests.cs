/*
 * Drives a recycling scroll list with hand-made pointer events and fixed frames of 1/60 s, then
 * checks the content's position, its velocity and which entry each object holds. The usual path is
 * View to build the list, Init to fill it, and Drag or SetVelocity to move it. Init's callbacks
 * count the objects made and log deletes and updates, so a test clears the log before the step it
 * measures. The last drag test but one swaps the shared host for a scaled canvas with simulated
 * pointer input.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using UI;

namespace Game.Tests.UI;

/// <summary>The recycling scroll list: how many objects it keeps, how it recycles them, and how it drags, springs and glides.</summary>
public sealed class LoopViewTests : IDisposable
{
    private const float Dt = 1f / 60;
    private readonly HeadlessHost _host = new(Dt);
    private readonly RectTransform _root;
    private readonly List<string> _log = new();
    /// <summary>
    /// Counts calls of the create callback over the whole test; refilling an object for another
    /// entry does not raise it.
    /// </summary>
    private int _made;

    public LoopViewTests()
    {
        Debug.ConsoleEnabled = false;
        _host.ScreenWidth = 1000;
        _host.ScreenHeight = 1000;
        var go = new GameObject("UICanvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        _root = (RectTransform)go.transform;
        _host.Step();
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>A loop view of <paramref name="viewSize"/> that is its own viewport, with a content pinned to its left (or top) edge.</summary>
    private T View<T>(Vector2 viewSize, Vector2 itemSize, float space = 0, float offset = 0) where T : LoopView
    {
        var view = ViewKit.Add<T>(_root, "List", Vector2.zero, viewSize);
        var content = ViewKit.Node(view.transform, "Content");
        bool horizontal = view is HorizontalLoopView;
        // Anchors and pivot sit on the starting edge, so position zero means unscrolled. Scrolling
        // forward then makes x negative in a horizontal list and y positive in a vertical one,
        // which the expected values below rely on.
        content.anchorMin = content.anchorMax = content.pivot = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        view.Viewport = (RectTransform)view.transform;
        view.Content = content;
        view.ItemSize = itemSize;
        view.ItemSpace = space;
        view.ItemOffset = offset;
        _host.Step();
        return view;
    }

    /// <summary>
    /// A viewCount of -1 leaves the number of objects to the view, and viewCountOffset is added to
    /// that number.
    /// </summary>
    private void Init(LoopView view, int total, int index = 0, int viewCount = -1, int viewCountOffset = 0) =>
        view.Initialize(total, index, i =>
            {
                _made++;
                var go = new GameObject("Item" + i, typeof(RectTransform));
                ((RectTransform)go.transform).sizeDelta = view.ItemSize;
                // The item carries the index it was made for, so a delete is logged under that
                // index, while an update is logged under the entry the object is being filled for.
                return new LoopViewItem(go, i);
            },
            item => _log.Add("delete " + item.Param),
            (i, item) => _log.Add("update " + i),
            viewCount, viewCountOffset);

    private static int[] Entries(LoopView view) => view.Items.Select(e => e.Index).ToArray();

    private static PointerEventData At(float x, float y) => new(null) { button = InputButton.Left, position = new Vector2(x, y) };

    /// <summary>
    /// Calls the handlers directly, so no drag threshold applies, and all three run with no frame
    /// between them. The content moves by the whole distance at once and no velocity builds up,
    /// which lets the spring tests start from speed 0.
    /// </summary>
    private static void Drag(LoopView view, float dx, float dy)
    {
        view.OnBeginDrag(At(500, 500));
        view.OnDrag(At(500 + dx, 500 + dy));
        view.OnEndDrag(At(500 + dx, 500 + dy));
    }

    private static Vector2 ContentPos(LoopView view) => view.Content!.anchoredPosition;

    /// <summary>
    /// At 440 wide, 2.2 + 0.7 = 2.9 stays below 3, so no fourth object is kept. The total caps the
    /// count: 3 entries make 3 objects and 0 make none.
    /// </summary>
    [Theory]
    [InlineData(1000, 200, 0, 20, 6)]  // exactly 5 items wide: 5, plus one for a part showing
    [InlineData(500, 200, 0, 20, 4)]   // 2.5 items: 3, and 2.5 + 0.7 > 3
    [InlineData(440, 200, 0, 20, 3)]   // 2.2 items: 3 only
    [InlineData(1000, 180, 20, 20, 6)] // the gap counts in the step
    [InlineData(1000, 200, 0, 3, 3)]   // fewer entries than fit
    [InlineData(1000, 200, 0, 0, 0)]
    public void The_view_keeps_as_many_objects_as_fit_plus_one_or_two(float width, float item, float space, int total, int expected)
    {
        var view = View<HorizontalLoopView>(new Vector2(width, 200), new Vector2(item, 200), space);
        Init(view, total, index: 7);
        Assert.Equal(expected, view.ViewItemCount);
        Assert.Equal(expected, _made);
        // The start index is clamped so that the objects end within the list: 20 entries with 6
        // objects show 7 to 12, while 3 entries show 0 to 2.
        Assert.Equal(Enumerable.Range(Math.Clamp(7, 0, total - expected), expected), Entries(view));
    }

    /// <summary>
    /// 500 / 100 is exactly 5 items, so 6 objects are kept; an offset of 2 makes 8, and an explicit
    /// 3 replaces the calculation. The same view is initialised three times, so each call has to
    /// replace the earlier set.
    /// </summary>
    [Fact]
    public void A_vertical_view_counts_by_its_height_and_an_explicit_count_wins()
    {
        var view = View<VerticalLoopView>(new Vector2(200, 500), new Vector2(200, 100));
        Init(view, 50);
        Assert.Equal(6, view.ViewItemCount);
        Init(view, 50, viewCountOffset: 2);
        Assert.Equal(8, view.ViewItemCount);
        Init(view, 50, viewCount: 3);
        Assert.Equal(3, view.ViewItemCount);
    }

    [Fact]
    public void Scrolling_forward_by_one_item_refills_the_first_object_for_the_entry_after_the_last()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Init(view, 20);
        var first = view.Items[0];
        _log.Clear();

        // One step of 200 takes entry 0 just out of view. Its object moves to the end of Items and
        // gets entry 6, with a single update and nothing created.
        Drag(view, -200, 0);
        Assert.Equal(["update 6"], _log);
        Assert.Same(first, view.Items[^1]);
        // An item is placed by its centre, half a size plus the index times the step: 100 + 200 *
        // 6 = 1300.
        Assert.Equal(new Vector2(200 / 2f + 200 * 6, 0), first.ObjRectTrans.anchoredPosition);
        Assert.Equal([1, 2, 3, 4, 5, 6], Entries(view));

        _log.Clear();
        // The opposite drag undoes the recycling: the same object returns to the front and is
        // refilled for entry 0.
        Drag(view, 200, 0);
        Assert.Equal(["update 0"], _log);
        Assert.Same(first, view.Items[0]);
    }

    [Fact]
    public void A_jump_longer_than_the_list_leaves_each_object_on_its_final_entry()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Init(view, 40);
        _log.Clear();
        // 2000 / 200 is 10 steps with only 6 objects, so some are refilled more than once. The log
        // holds one update per step, and each object must still end at the position of its last
        // entry.
        Drag(view, -2000, 0);
        Assert.Equal(10, _log.Count);
        Assert.Equal([10, 11, 12, 13, 14, 15], Entries(view));
        Assert.All(view.Items, e => Assert.Equal(100 + 200 * e.Index, e.ObjRectTrans.anchoredPosition.x, 3));
        Assert.Equal(6, _made);
    }

    [Fact]
    public void Dragging_past_the_first_item_stretches_like_rubber_and_springs_back_on_release()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Init(view, 20);
        Drag(view, 100, 0);
        // Pulled 100 past the edge of a 1000-wide view: (1 - 1 / (100 * 0.55 / 1000 + 1)) * 1000.
        float rubber = (1 - 1 / (100 * 0.55f / 1000 + 1)) * 1000;
        // 100 * 0.55 / 1000 is 0.055, and (1 - 1 / 1.055) * 1000 is about 52.1, so a pull of 100
        // moves the content by roughly half.
        Assert.Equal(rubber, ContentPos(view).x, 3);
        Assert.Equal([0, 1, 2, 3, 4, 5], Entries(view));

        // Predicts the first frame after release: the spring damps towards 0 with a smooth time of
        // 0.1 from speed 0, and the view's velocity must equal the speed that the damping call
        // hands back.
        float speed = 0;
        float expected = Mathf.SmoothDamp(rubber, 0, ref speed, 0.1f, float.PositiveInfinity, Dt);
        _host.Step();
        Assert.Equal(expected, ContentPos(view).x, 3);
        Assert.Equal(speed, view.Velocity.x, 2);
        Assert.True(expected < rubber && expected > 0);

        // The spring nears the edge from the pulled side without crossing it, so a second later
        // the position lies just above 0.
        _host.Run(60);
        Assert.InRange(ContentPos(view).x, 0f, 0.05f);
    }

    [Fact]
    public void Dragging_past_the_end_on_a_vertical_view_springs_back_to_the_last_item()
    {
        var view = View<VerticalLoopView>(new Vector2(200, 500), new Vector2(200, 100));
        Init(view, 10);
        Drag(view, 0, 600); // the content's 1000 fits 500 of scrolling; 100 past the end
        // The pull is measured against the view's own length, here 500: 100 * 0.55 / 500 is 0.11,
        // which gives about 49.5 past the end.
        float rubber = (1 - 1 / (100 * 0.55f / 500 + 1)) * 500;
        Assert.Equal(500 + rubber, ContentPos(view).y, 3);
        _host.Run(90);
        Assert.Equal(500f, ContentPos(view).y, 2);
        Assert.Equal([4, 5, 6, 7, 8, 9], Entries(view));
    }

    [Fact]
    public void A_fling_keeps_13_5_percent_of_its_velocity_per_second_and_stops_below_1()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Init(view, 100);
        // A velocity of -1000 times 0.135 leaves -135 after one second, which is 60 frames here.
        view.SetVelocity(new Vector2(-1000, 0), 0.1f);
        _host.Run(60);
        Assert.Equal(-135f, view.Velocity.x, 0);
        // Each frame decays the velocity by 0.135^dt, then moves by it.
        double travelled = 0, v = 1000;
        // The order matters to the sum: moving before decaying would add (1000 - 135) / 60, about
        // 14 units, to a distance of about 425.
        for (int i = 0; i < 60; i++) travelled += (v *= Math.Pow(0.135, Dt)) * Dt;
        Assert.Equal(travelled, -ContentPos(view).x, 0);
        var entries = Entries(view);
        Assert.Equal(Enumerable.Range(entries[0], 6), entries);
        // The current index is the scrolled distance divided by the step, rounded down: 425 / 200
        // gives 2.
        Assert.Equal(Mathf.FloorToInt(-ContentPos(view).x / 200), view.CurrentIndex);

        // 1000 * 0.135^t drops below 1 after about 3.5 s, so at 5 s in all the velocity has been
        // set to exactly zero and the content rests.
        _host.Run(240);
        Assert.Equal(Vector2.zero, view.Velocity);
        float rest = ContentPos(view).x;
        _host.Run(10);
        Assert.Equal(rest, ContentPos(view).x);

        // With inertia off, a velocity set from outside is dropped in the next frame and the
        // content does not move.
        view.SetVelocity(new Vector2(-1000, 0), 0.1f);
        view._inertia = false;
        _host.Step();
        Assert.Equal(Vector2.zero, view.Velocity);
        Assert.Equal(rest, ContentPos(view).x);
    }

    [Fact]
    public void While_dragging_the_velocity_follows_the_finger_by_dt_over_the_speed()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Init(view, 100);
        view.OnBeginDrag(At(500, 500));
        view.OnDrag(At(490, 500));
        _host.Step();
        // Moved 10 in one frame: 600 per second, of which dt / 0.1 = 1/6 is taken.
        Assert.Equal(-100f, view.Velocity.x, 2);
        view.OnDrag(At(480, 500));
        _host.Step();
        // The velocity goes a sixth of the way from its old value to the finger's -600: -100 - 500
        // / 6 is about -183.3.
        Assert.Equal(-100f + (-600f + 100f) / 6, view.Velocity.x, 2);

        // Releasing keeps the velocity gathered while dragging. The glide then carries the content
        // on in the same direction while the speed shrinks towards zero.
        view.OnEndDrag(At(480, 500));
        float v = view.Velocity.x;
        float before = ContentPos(view).x;
        _host.Step();
        Assert.True(ContentPos(view).x < before, "the content glides on after the release");
        Assert.True(view.Velocity.x > v && view.Velocity.x < 0);
    }

    [Fact]
    public void Jumping_beyond_the_last_start_overshoots_by_three_items_and_springs_back()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Init(view, 20);
        _log.Clear();
        // The last start is 20 - 6 = 14, and 19 lies 5 beyond it, so the content is placed three
        // steps further, at 17 * 200 = 3400. It then springs back to 4000 - 1000 = 3000, the
        // furthest scroll.
        view.SetCurrentIndex(19);
        Assert.Equal(14, view.CurrentIndex);
        Assert.Equal([14, 15, 16, 17, 18, 19], Entries(view));
        Assert.Equal(-200f * 17, ContentPos(view).x, 3);
        // A jump deletes the six objects instead of recycling them through the entries in between.
        Assert.Equal(6, _log.Count(e => e.StartsWith("delete")));
        _host.Run(90);
        Assert.Equal(-3000f, ContentPos(view).x, 1); // the content's end at the view's right edge
        Assert.Equal([14, 15, 16, 17, 18, 19], Entries(view));

        view.SetCurrentIndex(16); // beyond by less than four: no overshoot
        Assert.Equal(-200f * 14, ContentPos(view).x, 3);
    }

    /// <summary>
    /// The step is size plus space, 0 + 0 or 50 - 50, so it is 0 and a position cannot be turned
    /// into an index. The view then keeps one object on the start entry, and neither a drag nor a
    /// set velocity moves it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, -50f)]
    public void Items_that_take_no_room_stay_still(float size, float space)
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(size, 200), space);
        Init(view, 20, index: 4);
        Assert.Equal(1, view.ViewItemCount);
        Assert.Equal([4], Entries(view));

        Drag(view, -300, 0);
        view.SetVelocity(new Vector2(-500, 0), 0.1f);
        _host.Run(30);
        Assert.Equal(Vector2.zero, ContentPos(view));
        Assert.Equal(Vector2.zero, view.Velocity);
        Assert.Equal(4, view.CurrentIndex);
        Assert.Equal([4], Entries(view));
    }

    [Fact]
    public void The_space_before_the_first_item_keeps_a_vertical_list_gapless()
    {
        // Offset 50, step 100: item 0 spans 50..150 below the content's top.
        var view = View<VerticalLoopView>(new Vector2(200, 300), new Vector2(200, 100), offset: 50);
        Init(view, 10);
        // The offset counts once towards the content's height, 50 + 1000 = 1050, and item 0 is
        // centred at 50 + 50 = 100 below the top.
        Assert.Equal(new Vector2(0, 50 + 100 * 10), view.Content!.sizeDelta);
        Assert.Equal(new Vector2(0, -100), view.Items[0].ObjRectTrans.anchoredPosition);
        Drag(view, 0, 60);
        // The view's top is 60 into the content: item 0 is still partly in view and keeps its object.
        Assert.Equal(0, view.CurrentIndex);
        Assert.Equal(0, view.Items[0].Index);
        // Drags add up, since the content stays where the last one left it: 60 + 100 = 160. Less
        // the offset of 50 that is 110, so index 1; before, 60 - 50 = 10 gave index 0.
        Drag(view, 0, 100);
        Assert.Equal(1, view.CurrentIndex); // 160: item 0 (50..150) has left the view
    }

    /// <summary>
    /// A view is active only between Initialize and DeInitialize, and outside that span the drag
    /// handlers leave the content where it is. DeInitialize hands each of the six objects to the
    /// delete callback and empties Items.
    /// </summary>
    [Fact]
    public void Before_initialising_and_after_deinitialising_the_view_ignores_drags()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Assert.False(view.IsActive());
        Drag(view, -300, 0);
        Assert.Equal(Vector2.zero, ContentPos(view));

        Init(view, 20);
        Assert.True(view.IsActive());
        _log.Clear();
        view.DeInitialize();
        Assert.False(view.IsActive());
        Assert.Equal(6, _log.Count(e => e.StartsWith("delete")));
        Assert.Empty(view.Items);
        Drag(view, -300, 0);
        Assert.Equal(Vector2.zero, ContentPos(view));
    }

    [Fact]
    public void Destroying_the_view_deletes_its_item_objects()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Init(view, 20);
        _log.Clear();
        // DeInitialize is not called here: destroying the view must itself pass the six objects to
        // the delete callback, once the step has let the destroy go through.
        Engine.Object.Destroy(view.gameObject);
        _host.Step();
        Assert.Equal(6, _log.Count(e => e.StartsWith("delete")));
    }

    [Fact]
    public void A_finger_dragging_over_an_item_scrolls_the_list_and_a_quick_release_flings_it()
    {
        // A camera canvas scaled from a 1080-wide reference: screen pixels are not canvas units here.
        EngineRuntime.Reset();
        // The reset drops the constructor's host and canvas, so from here the test uses its own
        // host and canvas, not _host, _root or View.
        var host = new HeadlessHost(Dt) { ScreenWidth = 540, ScreenHeight = 960 };
        var canvas = Launcher.FirstScene.BuildCanvas();
        host.Step();
        var view = ViewKit.Add<HorizontalLoopView>(canvas.transform, "List", Vector2.zero, new Vector2(1000, 300));
        var content = ViewKit.Node(view.transform, "Content");
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        view.Viewport = (RectTransform)view.transform;
        view.Content = content;
        view.ItemSize = new Vector2(200, 300);
        host.Step();
        view.Initialize(50, 0, i =>
        {
            var go = new GameObject("Item", typeof(RectTransform));
            ((RectTransform)go.transform).sizeDelta = view.ItemSize;
            // The image gives the pointer something to hit, so the press lands on an item and the
            // drag has to reach the list from there.
            go.AddComponent<Image>();
            return new LoopViewItem(go);
        }, null, null);
        host.Step();

        host.PointerPress(new Vector2(400, 480));
        host.Step();
        // Ten moves of 20 pixels, one per frame: with 1080 / 540 = 2 units to a pixel, the finger
        // travels 40 units a frame, or 2400 a second.
        for (int i = 1; i <= 10; i++)
        {
            host.PointerMove(new Vector2(400 - 20 * i, 480));
            host.Step();
        }
        Assert.True(view.IsDragging);
        // 200 screen pixels are 400 canvas units; the drag starts once past the threshold, so a little less has moved.
        Assert.InRange(-ContentPos(view).x, 300, 400);
        Assert.Equal(Mathf.FloorToInt(-ContentPos(view).x / 200), view.CurrentIndex);
        // The velocity closes in on -2400 by a share each frame, so after about ten frames it is
        // well past -1000 without having reached the finger's speed.
        Assert.True(view.Velocity.x < -1000, $"velocity {view.Velocity.x}");

        host.PointerRelease();
        host.Step();
        Assert.False(view.IsDragging);
        float released = ContentPos(view).x;
        host.Run(30);
        Assert.True(ContentPos(view).x < released - 100, "the list glides on after a quick release");
    }

    [Fact]
    public void Only_the_primary_button_drags()
    {
        var view = View<HorizontalLoopView>(new Vector2(1000, 200), new Vector2(200, 200));
        Init(view, 20);
        var right = new PointerEventData(null) { button = InputButton.Right, position = new Vector2(500, 500) };
        view.OnBeginDrag(right);
        right.position = new Vector2(200, 500);
        // OnDrag after a begin with the right button must do nothing as well, although the pointer
        // has moved 300.
        view.OnDrag(right);
        Assert.False(view.IsDragging);
        Assert.Equal(Vector2.zero, ContentPos(view));
    }
}
