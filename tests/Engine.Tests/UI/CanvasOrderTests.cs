/*
 * Checks how nested canvases decide what is drawn and what receives a tap. Most tests stack
 * overlapping dialogs in a UiFixture, step the host so that changes take effect, then read
 * UISystem.DrawOrder, which lists graphics from back to front, and tap to see whose EventLog
 * records the click. Sorting order, a disabled canvas, a disabled raycaster and a CanvasGroup are
 * each varied in turn. The last test reads vertex colours from a built draw list instead.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The dialogs share one centre and size, so a tap near the middle lies over all of them and only
/// the sorting and raycast rules choose the receiver.
/// </summary>
[Collection("Engine")]
public sealed class CanvasOrderTests
{
    /// <summary>A dialog like the page manager makes: a nested canvas with override sorting and a full-screen backdrop.</summary>
    private static (Canvas canvas, Image backdrop) Dialog(UiFixture f, string name, int order)
    {
        // The backdrop is both the dialog's graphic and its touch target. The canvas on the same
        // object needs its own GraphicRaycaster, which one test switches off separately from the
        // canvas.
        var backdrop = UiFixture.Add<Image>(f.root, name, Vector2.zero, new Vector2(600, 600));
        var canvas = backdrop.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
        backdrop.gameObject.AddComponent<GraphicRaycaster>();
        return (canvas, backdrop);
    }

    [Fact]
    public void Dialogs_draw_and_take_touches_by_sorting_order_not_creation_order()
    {
        // Created as top, bottom, middle, an order that matches neither the expected drawing order
        // nor its reverse, so creation order cannot pass by chance.
        var f = new UiFixture();
        var top = Dialog(f, "Top", 3100);
        var bottom = Dialog(f, "Bottom", 3000);
        var middle = Dialog(f, "Middle", 3050);
        // The logs follow the array: 0 is top, 1 bottom, 2 middle. Entries read as object name,
        // colon, event.
        var logs = new[] { top, bottom, middle }.Select(d => d.backdrop.gameObject.AddComponent<EventLog>()).ToArray();
        f.host.Step();

        var order = new List<Graphic>();
        UISystem.DrawOrder(order);
        Assert.Equal(new[] { "Bottom", "Middle", "Top" }, order.Select(g => g.name));

        f.Tap(f.Screen(0, 0));
        Assert.Contains("Top:click", logs[0].log);
        Assert.DoesNotContain(logs[1].log, e => e.EndsWith("click"));
        Assert.DoesNotContain(logs[2].log, e => e.EndsWith("click"));

        // Raising the bottom dialog above the others moves it to the top of both drawing and touches.
        bottom.canvas.sortingOrder = 3150;
        // The new sorting order is read after another step; 3150 now exceeds the 3100 of the
        // former top dialog.
        f.host.Step();
        UISystem.DrawOrder(order);
        Assert.Equal("Bottom", order[^1].name);
        f.Tap(f.Screen(10, 10));
        Assert.Contains("Bottom:click", logs[1].log);
    }

    [Fact]
    public void Equal_orders_draw_in_hierarchy_order()
    {
        var f = new UiFixture();
        // With equal sorting orders the earlier sibling is drawn first, so the later one ends up
        // in front.
        Dialog(f, "First", 3000);
        Dialog(f, "Second", 3000);
        f.host.Step();
        var order = new List<Graphic>();
        UISystem.DrawOrder(order);
        Assert.Equal(new[] { "First", "Second" }, order.Select(g => g.name));
    }

    /// <summary>
    /// Both cases matter: with override sorting the canvas is ordered by its own number, without it
    /// the canvas draws within its parent's order. Disabling it must hide its graphics either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switched_off_nested_canvas_hides_everything_below_it_and_lets_touches_through(bool overrideSorting)
    {
        var f = new UiFixture();
        var lower = Dialog(f, "Lower", 3000);
        var upper = Dialog(f, "Upper", 3050);
        upper.canvas.overrideSorting = overrideSorting;
        // The child sits at the centre, right under the tap, so it would take the click from Lower
        // if only the backdrop were skipped.
        var child = UiFixture.Add<Image>(upper.backdrop.transform, "Child", Vector2.zero, new Vector2(100, 100));
        var lowerLog = lower.backdrop.gameObject.AddComponent<EventLog>();
        upper.canvas.enabled = false;
        f.host.Step();

        var order = new List<Graphic>();
        UISystem.DrawOrder(order);
        Assert.Equal(new[] { "Lower" }, order.Select(g => g.name));
        f.Tap(f.Screen(0, 0));
        Assert.Contains("Lower:click", lowerLog.log);

        // Switched on again, the canvas and its child draw as before.
        upper.canvas.enabled = true;
        f.host.Step();
        UISystem.DrawOrder(order);
        Assert.Contains(child, order);
        Assert.Contains(upper.backdrop, order);
    }

    [Fact]
    public void A_canvas_with_its_raycaster_off_lets_the_touch_through_to_the_one_below()
    {
        var f = new UiFixture();
        var lower = Dialog(f, "Lower", 3000);
        var upper = Dialog(f, "Upper", 3050);
        var lowerLog = lower.backdrop.gameObject.AddComponent<EventLog>();
        var upperLog = upper.backdrop.gameObject.AddComponent<EventLog>();
        // Only the raycaster is disabled; the canvas stays enabled, which is why Upper is still
        // last in the draw order below.
        upper.canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        f.host.Step();

        f.Tap(f.Screen(0, 0));
        Assert.Contains("Lower:click", lowerLog.log);
        Assert.Empty(upperLog.log);

        // Still drawn on top although it takes no touches.
        var order = new List<Graphic>();
        UISystem.DrawOrder(order);
        Assert.Equal("Upper", order[^1].name);
    }

    [Fact]
    public void Canvas_group_that_does_not_block_raycasts_lets_touches_through()
    {
        var f = new UiFixture();
        var lower = Dialog(f, "Lower", 3000);
        var upper = Dialog(f, "Upper", 3050);
        var lowerLog = lower.backdrop.gameObject.AddComponent<EventLog>();
        // Canvas and raycaster both stay on here; the group alone takes the dialog out of the hit
        // test.
        upper.backdrop.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        f.host.Step();
        f.Tap(f.Screen(0, 0));
        Assert.Contains("Lower:click", lowerLog.log);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_the_drawn_colour()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>(f.root, "Faded", Vector2.zero, new Vector2(100, 100));
        // Image alpha 0.5 times group alpha 0.5 is 0.25, or 63.75 of 255; the range 63 to 65
        // accepts truncation as well as rounding. Four vertices are the single quad of this image.
        img.color = new Color(1, 1, 1, 0.5f);
        img.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        f.host.Step();
        var list = new Engine.Rendering.DrawList();
        UISystem.BuildDrawList(list);
        Assert.Equal(4, list.vertexCount);
        Assert.InRange(list.vertices[0].a, 63, 65);
    }
}
