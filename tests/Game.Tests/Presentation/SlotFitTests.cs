/*
 * Fills one slot of a freshly built play page with each row of the shape table in turn and
 * compares the world rectangles of its bricks with the slot's own rectangle. The fixture supplies
 * the canvas and the host, and the host is stepped after the page is built and after each fill,
 * before anything is measured. The largest span seen over the whole table is kept for a closing
 * check on the scale.
 */
using Config;
using Desktop;
using Engine;
using Game.Basic.Util;
using Game.MorvikCore.View.BlockViews;
using Game.Tests.Views;
using Presentation;

namespace Game.Tests.Presentation;

/// <summary>The play page's slots: every piece of the shape table lies inside its slot's rectangle (its pad) at rest.</summary>
public sealed class SlotFitTests : IDisposable
{
    private readonly ViewFixture _fx = new();
    private readonly GameView _view;

    public SlotFitTests()
    {
        _view = TestPlayPage.Build(_fx.Canvas.transform).View;
        _fx.Host.Step();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Takes the minimum and maximum over all four corners, so the result does not depend on the
    /// order in which they come.
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) WorldRect(RectTransform rect)
    {
        var c = new Vector3[4];
        rect.GetWorldCorners(c);
        return (c.Min(p => p.x), c.Min(p => p.y), c.Max(p => p.x), c.Max(p => p.y));
    }

    [Fact]
    public void EveryShapeOfTheTableLiesInsideItsSlotAtRestTheLargestTouchingTheRim()
    {
        Assert.Equal(5, SlotView.LargestShapeExtent());
        var slot = _view.GetSlotViews()[2];
        var pad = WorldRect(slot.SelfTrans);
        float largestSpan = 0;
        foreach (var row in ConfBlockShape.Data!.Values)
        {
            slot.FillZone(BlockShapeHelper.GetOneBlockShape(row), false, 0f, false);
            _fx.Host.Step();
            var bricks = slot.Draggable.GetComponentsInChildren<NormalBrickView>();
            Assert.NotEmpty(bricks);
            // These grow brick by brick, so a shape's full height is known only after its last
            // brick.
            float minY = float.MaxValue, maxY = float.MinValue;
            foreach (var brick in bricks)
            {
                var r = WorldRect((RectTransform)brick.transform);
                Assert.True(r.MinX >= pad.MinX && r.MaxX <= pad.MaxX && r.MinY >= pad.MinY && r.MaxY <= pad.MaxY,
                    $"shape {row.ID}: a brick at ({r.MinX:F1}, {r.MinY:F1})-({r.MaxX:F1}, {r.MaxY:F1}) outside the slot ({pad.MinX:F1}, {pad.MinY:F1})-({pad.MaxX:F1}, {pad.MaxY:F1})");
                minY = Math.Min(minY, r.MinY);
                maxY = Math.Max(maxY, r.MaxY);
                largestSpan = Math.Max(largestSpan, Math.Max(maxY - minY, r.MaxX - r.MinX));
            }
            slot.RemoveSlot(false);
            _fx.Host.Step();
        }
        // The largest shapes use the pad but for its rim, so the pieces are not shrunk more than they must be.
        float side = pad.MaxY - pad.MinY;
        // For a slot 100 high, the largest span has to lie between 80 and 100.
        Assert.InRange(largestSpan, side * 0.8f, side);
    }
}
