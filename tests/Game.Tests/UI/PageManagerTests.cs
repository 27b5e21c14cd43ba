/*
 * Opens, closes and reopens pages through the test manager and checks the order of their hooks,
 * their sorting orders, their input and the path of the back key. A test registers ids with a
 * layer and a view, calls the manager, then reads the static log that RecordingPage writes;
 * clearing the log isolates the next step. Pages with PlainView open and close inside the call,
 * while those with ClipView need host frames for their clips.
 */
using Engine;
using Game.Tests.App;
using UI;

namespace Game.Tests.UI;

/// <summary>The page manager and the page bases over small test templates on the headless host (60 frames per second).</summary>
public sealed class PageManagerTests : IDisposable
{
    /// <summary>
    /// The ids carry no layer or view of their own: a test must register them before use, and the
    /// same id may be a panel in one test and a dialog in another.
    /// </summary>
    private static readonly UIType A = (UIType)100, B = (UIType)101, C = (UIType)102, D = (UIType)103;
    private readonly PageFixture _fx = new();

    private TestUIManager M => _fx.Manager;

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Unregistered_ids_do_nothing_and_report_nothing()
    {
        using var log = new LogCapture();
        var unknown = (UIType)99;
        M.OpenPage(unknown, null, null);
        M.ClosePage(unknown);
        M.PreloadPage(unknown);
        M.RemovePage(unknown);
        _fx.Host.Step();

        Assert.Null(M.GetPage<BasePage>(unknown));
        Assert.False(M.IsPageOpen(unknown));
        Assert.Empty(log.Entries);
        Assert.Equal(0, M.Root.childCount); // not even a layer root
    }

    [Fact]
    public void Closing_a_page_never_created_creates_it_hidden_and_runs_none_of_its_hooks()
    {
        _fx.Register(A, UILayer.Dialog, typeof(PlainView));
        Assert.False(M.IsPageOpen(A));
        Assert.Empty(PageFixture.Log);                              // asking does not create it

        // Closing a registered page that does not exist yet goes through its creation, so the log
        // gets "created" but no closing hook, and the page never enters the layer's order.
        M.ClosePage(A);

        var page = _fx.Page(A);
        Assert.Equal(["created"], PageFixture.Log);
        Assert.False(page.gameObject.activeSelf);
        Assert.False(M.IsPageOpen(A));
        Assert.Empty(M.PagesInOrder(UILayer.Dialog));
    }

    [Fact]
    public void Three_dialogs_draw_at_3000_3050_3100_and_closing_the_middle_one_moves_the_last_down()
    {
        foreach (var id in new[] { A, B, C }) _fx.Register(id, UILayer.Dialog, typeof(PlainView));
        _fx.Register(D, UILayer.Panel, typeof(PlainView));
        M.OpenPage(D);
        foreach (var id in new[] { A, B, C }) M.OpenPage(id);

        // Dialogs start at 3000 and panels at 1000, with 50 more for each place within the layer.
        // The orders follow the current places, so when B closes, C moves from 3100 to 3050 and no
        // gap is left.
        Assert.Equal([3000, 3050, 3100], _fx.Orders(UILayer.Dialog));
        Assert.Equal([1000], _fx.Orders(UILayer.Panel));

        M.ClosePage(B);

        Assert.Equal([A, C], M.PagesInOrder(UILayer.Dialog).Select(p => p.CurrentUIType));
        Assert.Equal([3000, 3050], _fx.Orders(UILayer.Dialog));
        Assert.False(_fx.Page(B).gameObject.activeSelf);
    }

    [Fact]
    public void Opening_an_open_page_keeps_one_order_entry_and_puts_it_on_top()
    {
        _fx.Register(A, UILayer.Dialog, typeof(PlainView));
        _fx.Register(B, UILayer.Dialog, typeof(PlainView));
        M.OpenPage(A);
        M.OpenPage(B);
        // Opening A again runs OnOpen a second time but moves its entry instead of adding one: B
        // drops to 3000 and A takes 3050.
        M.OpenPage(A);

        Assert.Equal([B, A], M.PagesInOrder(UILayer.Dialog).Select(p => p.CurrentUIType));
        Assert.Equal([3000, 3050], _fx.Orders(UILayer.Dialog));
        Assert.Equal(2, PageFixture.Hooks(A).Count(h => h == "OnOpen"));

        M.ClosePage(A);                                             // one close is enough

        Assert.False(M.IsPageOpen(A));
        Assert.Equal([B], M.PagesInOrder(UILayer.Dialog).Select(p => p.CurrentUIType));
    }

    [Fact]
    public void A_page_without_clips_gets_InAnimComplete_before_AddEvent_and_closes_inside_ClosePage()
    {
        _fx.Register(A, UILayer.Panel, typeof(PlainView));
        M.OpenPage(A, null, null);
        // The order depends on the clip: without one, InAnimComplete comes before AddEvent, and
        // with one it comes after. Page code therefore cannot count on its events being attached
        // in InAnimComplete.
        Assert.Equal(["OnOpen", "SendShowEvent", "InAnimComplete", "AddEvent"], PageFixture.Hooks(A));
        Assert.True(_fx.Page(A).InputOn);

        PageFixture.Log.Clear();
        M.ClosePage(A);

        Assert.Equal(["RemoveEvent", "OutAnimComplete", "OnClose"], PageFixture.Hooks(A));
        Assert.False(M.IsPageOpen(A));
        Assert.False(_fx.Page(A).gameObject.activeSelf);
        Assert.Empty(M.PagesInOrder(UILayer.Panel));

        M.ClosePage(A);                                             // closed already: nothing runs
        // Still the three hooks of the first close.
        Assert.Equal(3, PageFixture.Hooks(A).Count);
    }

    [Fact]
    public void A_04_second_open_clip_keeps_input_off_for_04_seconds_and_ends_after_AddEvent()
    {
        _fx.Register(A, UILayer.Dialog, typeof(ClipView));
        M.OpenPage(A);
        var page = _fx.Page(A);
        Assert.Equal(PageFixture.OpenClip, page.OpenAnimInterval);
        // AddEvent runs inside OpenPage even though the clip has only begun; InAnimComplete alone
        // waits for its end.
        Assert.Equal(["OnOpen", "SendShowEvent", "AddEvent"], PageFixture.Hooks(A));

        float opened = Time.time;
        float inputBack = -1;
        // Stops at the first frame with input on, and after 60 frames at the latest. If input
        // never returns, inputBack stays at -1 and fails the range check below.
        for (int i = 0; i < 60 && inputBack < 0; i++)
        {
            Assert.DoesNotContain("InAnimComplete", PageFixture.Hooks(A));
            Assert.False(page.InputOn);
            _fx.Host.Step();
            if (page.InputOn) inputBack = Time.time - opened;
        }
        // 0.4 s is 24 frames of 1/60 s; the range lets input return one frame late but not one
        // frame early.
        Assert.InRange(inputBack, 0.39f, 0.42f);
        Assert.Equal(["OnOpen", "SendShowEvent", "AddEvent", "InAnimComplete"], PageFixture.Hooks(A));
    }

    [Fact]
    public void OnUpdate_runs_while_the_close_clip_plays_and_stops_when_the_page_is_hidden()
    {
        _fx.Register(A, UILayer.Dialog, typeof(ClipView));
        M.OpenPage(A);
        // Half a second outlasts the 0.4 s open clip, so the close starts from a fully opened
        // page.
        _fx.Host.RunSeconds(0.5);
        var page = _fx.Page(A);
        M.ClosePage(A);
        int before = page.Updates;

        _fx.Host.RunSeconds(0.2);
        Assert.True(M.IsPageOpen(A));                               // still closing
        Assert.Single(M.PagesInOrder(UILayer.Dialog));
        // 0.2 s is about 12 frames, still within the 0.3 s close clip; asking for 10 updates
        // leaves room for rounding at either end.
        Assert.True(page.Updates >= before + 10);
        Assert.DoesNotContain("OnClose", PageFixture.Hooks(A));

        _fx.Host.RunSeconds(0.2);
        Assert.False(M.IsPageOpen(A));
        Assert.Empty(M.PagesInOrder(UILayer.Dialog));
        int after = page.Updates;
        // The page object still exists once hidden, so only a count that stands still shows that
        // the manager has stopped updating it.
        _fx.Host.Run(5);
        Assert.Equal(after, page.Updates);
        Assert.Single(PageFixture.Hooks(A), "OnClose");
    }

    [Fact]
    public void Reopening_a_page_during_its_close_clip_calls_the_close_off()
    {
        _fx.Register(A, UILayer.Dialog, typeof(ClipView));
        M.OpenPage(A);
        _fx.Host.RunSeconds(0.5);
        M.ClosePage(A);
        _fx.Host.RunSeconds(0.1);
        // The close is 0.1 s into its 0.3 s here. Running on for a whole second shows that its end
        // was cancelled and not merely put off.
        M.OpenPage(A);
        _fx.Host.RunSeconds(1.0);

        var page = _fx.Page(A);
        Assert.True(M.IsPageOpen(A));
        Assert.True(page.gameObject.activeSelf);
        Assert.True(page.InputOn);
        Assert.Single(M.PagesInOrder(UILayer.Dialog));
        Assert.DoesNotContain("OnClose", PageFixture.Hooks(A));
        Assert.DoesNotContain("OutAnimComplete", PageFixture.Hooks(A));

        M.ClosePage(A);                                             // and it still closes normally later
        _fx.Host.RunSeconds(0.4);
        Assert.False(M.IsPageOpen(A));
        Assert.Single(PageFixture.Hooks(A), "OnClose");
    }

    [Fact]
    public void A_second_close_while_the_clip_plays_changes_nothing()
    {
        _fx.Register(A, UILayer.Dialog, typeof(ClipView));
        M.OpenPage(A);
        _fx.Host.RunSeconds(0.5);
        M.ClosePage(A);
        _fx.Host.RunSeconds(0.1);
        M.ClosePage(A);
        // 0.1 + 0.25 = 0.35 s since the first close, but only 0.25 s since the second: had the
        // second restarted the clip, the page would still be open.
        _fx.Host.RunSeconds(0.25);

        Assert.False(M.IsPageOpen(A));                              // the first close's 0.3 s counted
        Assert.Single(PageFixture.Hooks(A), "RemoveEvent");
        Assert.Single(PageFixture.Hooks(A), "OnClose");
    }

    /// <summary>
    /// Pages opened in order, each "{layer}{+|-}": P panel, D dialog, O overlay; + takes the back key, - lets it pass.
    /// The expected offers are the indexes of the pages that are offered the key, in order.
    /// </summary>
    [Theory]
    [InlineData("P+", "0")]
    [InlineData("P+ D+", "1")]
    [InlineData("P+ D-", "1 0")]
    [InlineData("P+ D+ D-", "2 1")]
    [InlineData("D- P+", "0 1")]
    [InlineData("P- D- O-", "2 1 0")]
    [InlineData("P+ O- D+", "1 2")]
    public void The_back_key_goes_from_the_topmost_open_page_down_to_the_first_that_takes_it(string pages, string offers)
    {
        var entries = pages.Split(' ');
        for (int i = 0; i < entries.Length; i++)
        {
            var layer = entries[i][0] switch { 'P' => UILayer.Panel, 'D' => UILayer.Dialog, _ => UILayer.Overlay };
            // The ids count up from 100 in opening order, so taking 100 off a logged id gives the
            // index used in the expected offers.
            var id = (UIType)(100 + i);
            _fx.Register(id, layer, typeof(PlainView));
            M.OpenPage(id);
            _fx.Page(id).TakesBack = entries[i][1] == '+';
        }
        PageFixture.Log.Clear();

        // Layers outrank opening order. For "P+ O- D+" the overlay, index 1, is asked first
        // although the dialog opened later; it lets the key pass, the dialog, index 2, takes it,
        // and the panel is not asked.
        _fx.Host.PressKey(KeyCode.Escape);

        var offered = PageFixture.Log.Where(l => l.EndsWith(":Back")).Select(l => (int.Parse(l.Split(':')[0]) - 100).ToString());
        Assert.Equal(offers, string.Join(" ", offered));
    }

    [Fact]
    public void GetPage_of_another_logic_class_is_null_and_of_its_own_the_one_page()
    {
        _fx.Register(A, UILayer.Panel, typeof(PlainView));

        // The page's logic class is RecordingPage, so asking for a class derived from it gives
        // null, while asking for its base class gives the page itself. None of the three requests
        // makes a second page.
        Assert.Null(M.GetPage<ThrowingPage>(A));
        var page = M.GetPage<RecordingPage>(A);
        Assert.NotNull(page);
        Assert.Same(page, M.GetPage<BasePage>(A));
        Assert.Single(PageFixture.Log, "created");
    }

    [Fact]
    public void A_missing_node_stops_the_creation_with_an_error_naming_view_and_path_and_the_manager_goes_on()
    {
        _fx.Register(A, UILayer.Panel, typeof(BrokenView));
        _fx.Register(B, UILayer.Panel, typeof(PlainView));
        using var log = new LogCapture();

        M.OpenPage(A);
        _fx.Host.Step();

        var error = Assert.Single(log.Of(LogType.Error));
        Assert.Contains("BrokenView", error);
        Assert.Contains("\"Content/Missing\"", error);
        Assert.False(M.IsPageOpen(A));
        Assert.Null(M.GetPage<BasePage>(A));                        // tried again, not cached
        // OpenPage logged the first error and GetPage, by trying the creation again, the second.
        Assert.Equal(2, log.Of(LogType.Error).Count);
        // The step lets the removal of the failed page objects go through before the layer's
        // children are counted.
        _fx.Host.Step();
        var layer = M.Root.GetChild(0);
        Assert.Equal(0, layer.childCount);                          // the half-made page is gone

        // A failed creation must not block another page in the same layer.
        M.OpenPage(B);
        Assert.True(M.IsPageOpen(B));
    }

    /// <summary>
    /// TestUIManager returns an empty path for this view, and the manager answers with one error
    /// that names the view.
    /// </summary>
    [Fact]
    public void A_view_with_no_template_path_is_reported_and_not_created()
    {
        _fx.Register(A, UILayer.Dialog, typeof(NoTemplateView));
        using var log = new LogCapture();

        M.OpenPage(A);

        Assert.Contains("NoTemplateView", Assert.Single(log.Of(LogType.Error)));
        Assert.False(M.IsPageOpen(A));
    }

    [Fact]
    public void Closing_the_scene_closes_dialogs_before_panels_and_leaves_the_overlay()
    {
        _fx.Register(A, UILayer.Panel, typeof(PlainView));
        _fx.Register(B, UILayer.Dialog, typeof(PlainView));
        _fx.Register(C, UILayer.Overlay, typeof(PlainView));
        _fx.Register(D, UILayer.Dialog, typeof(PlainView));
        foreach (var id in new[] { A, B, C, D }) M.OpenPage(id);
        PageFixture.Log.Clear();

        M.CloseScene();

        // Plain pages close within CloseScene, so the order of their RemoveEvent entries is the
        // order of closing: dialogs B and D as they were opened, then panel A.
        var closes = PageFixture.Log.Where(l => l.EndsWith(":RemoveEvent")).Select(l => (UIType)int.Parse(l.Split(':')[0]));
        Assert.Equal([B, D, A], closes);
        Assert.True(M.IsPageOpen(C));
    }

    [Fact]
    public void The_per_frame_walk_and_the_back_key_check_allocate_nothing()
    {
        foreach (var (id, layer) in new[] { (A, UILayer.Panel), (B, UILayer.Dialog), (C, UILayer.Overlay) })
        {
            _fx.Register(id, layer, typeof(PlainView));
            M.OpenPage(id);
            // Without this, each back key would build and log a string in every page, and the
            // test's own recording would count as allocation.
            _fx.Page(id).Quiet = true;
            _fx.Page(id).TakesBack = false;                         // every back key walks all three
        }
        // One round beforehand keeps first-call work, such as compiling the methods, out of the
        // measurement.
        M.Tick();
        M.ProcessBackEvent();

        // The counter covers the current thread only, so allocations on other threads cannot
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            M.Tick();
            M.ProcessBackEvent();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One warm-up tick and 200 measured ones, which proves that the walk really reached the
        // page while allocating nothing.
        Assert.Equal(201, _fx.Page(A).Updates);
    }
}
