/*
 * Instantiates the combine mode's view templates under one parent on a stepped, headless host and
 * checks the state they settle into. Some tests build a view directly through Make and others go
 * through a handler from the factory, which is created first, then initialised, fed points and
 * destroyed. Animation advances only when the host is stepped, so a test adds points, runs Seconds
 * for long enough and then reads fills, radii and counters. The kit and the parent are shared by
 * the helpers of one test and released in Dispose.
 */
using Engine;
using Engine.UI;
using Game.CombineMode;
using Game.Testing;
using Res;

namespace Game.Tests.Modes;

/// <summary>The combine views from their shipped templates on a headless host: the factory, the automaton and the two picture views.</summary>
public sealed class CombineViewTests : IDisposable
{
    private readonly ShippedKit _kit = new("combine-views");
    /// <summary>
    /// Everything a test builds hangs under this node, so its child count tells whether a handler
    /// created or removed its view.
    /// </summary>
    private readonly RectTransform _parent;

    public CombineViewTests()
    {
        _parent = ViewKit.Node(_kit.Canvas.transform, "ViewParent");
        _parent.sizeDelta = new Vector2(860f, 400f);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Instantiates the template at the path and steps one frame before looking the component up,
    /// inactive children included. ImageProcessView already has its built-in segments when this
    /// returns, with no Init call, while the automaton still needs Init from the test. A missing
    /// template or component fails the test through the null-forgiving use.
    /// </summary>
    private T Make<T>(string path) where T : Component
    {
        var go = Engine.Object.Instantiate(ResManager.LoadTemplate(path)!, _parent);
        _kit.Host.Step();
        return go.GetComponentInChildren<T>(true)!;
    }

    /// <summary>
    /// Steps whole frames, rounded up so that at least the asked time passes. With a step of 0.03,
    /// half a second is 16.67 frames and becomes 17.
    /// </summary>
    private void Seconds(float s)
    {
        int frames = (int)MathF.Ceiling(s / (float)_kit.Host.StepSeconds);
        for (int i = 0; i < frames; i++) _kit.Host.Step();
    }

    /// <summary>
    /// Values outside the three kinds must give null rather than throw. C# lets any int be cast to
    /// the enum, so 3, -1 and 7 do reach the factory.
    /// </summary>
    public static TheoryData<int, Type?> Kinds => new()
    {
        { 0, typeof(CellularAutomationViewHandler) },
        { 1, typeof(DrawViewHandler) },
        { 2, typeof(DrawlayerViewHandler) },
        { 3, null },
        { -1, null },
        { 7, null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_factory_gives_a_handler_for_the_three_view_kinds_only(int kind, Type? expected) =>
        Assert.Equal(expected, CombineModeViewHandlerFactory.Create((EViewType)kind)?.GetType());

    /// <summary>
    /// Init comes after Create because it works on the view that Create made. The scale check
    /// guards against the view picking up another scale when it is parented.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_handler_builds_its_view_under_the_parent_at_scale_one_and_destroys_it(int kind)
    {
        var handler = CombineModeViewHandlerFactory.Create((EViewType)kind)!;
        Assert.True(handler.Create(_parent));
        handler.Init();
        _kit.Host.Step();
        Assert.Equal(1, _parent.childCount);
        Assert.Equal(Vector3.one, _parent.GetChild(0).localScale);
        handler.Destroy();
        _kit.Host.Step();
        Assert.Equal(0, _parent.childCount);
    }

    /// <summary>
    /// Keeps the order of rows and of cells within a row, so comparisons with this also pin the
    /// left-to-right order.
    /// </summary>
    private static List<int[]> Rows(CellularAutomationView view) =>
        view.Cells.Select(r => r.Select(c => c.Pos).ToArray()).ToList();

    /// <summary>A cell's size and place as drawn: its own through the cell parent's scale.</summary>
    private static float Size(CellularAutomationView view, CellView c) => c.SelfTrans.sizeDelta.x * view.CellParent.localScale.x;

    /// <summary>
    /// Multiplies both axes by the x scale, which holds as long as the cell parent is scaled
    /// uniformly.
    /// </summary>
    private static Vector2 At(CellularAutomationView view, CellView c) => c.SelfTrans.anchoredPosition * view.CellParent.localScale.x;

    /// <summary>
    /// Under rule 90 a cell is set when exactly one of its two upper neighbours is. From [-2, 2]
    /// that gives [-3, -1, 1, 3], and from there just [-4, 4], since -2, 0 and 2 each have both
    /// neighbours set. Row n reaches from -n to n, so it needs 2n + 1 columns.
    /// </summary>
    [Fact]
    public void The_automaton_grows_rule_90_from_one_cell_and_shrinks_its_cells_once_the_newest_row_is_wider_than_nine()
    {
        var view = Make<CellularAutomationView>(CombineModeDefine.CellularAutomationPath);
        // The width is read from the view, so the expected sizes follow the layout instead of a
        // fixed number.
        float width = view.ContentTrans.rect.width;
        view.Init(1);
        var seed = view.Cells[0][0];
        Assert.Equal((0, 1), (seed.Pos, seed.Level));
        Assert.Equal(Vector2.zero, At(view, seed));
        Assert.Equal(width / 9f, Size(view, seed), 3);

        // Four more rows end at -4 to 4, exactly nine columns, so the cell size must not have
        // changed yet.
        view.Upgrade(4);
        Assert.Equal([[0], [-1, 1], [-2, 2], [-3, -1, 1, 3], [-4, 4]], Rows(view));
        Assert.Equal(width / 9f, Size(view, seed), 3);
        var last = view.Cells[4][1];
        var at = At(view, last);
        Assert.Equal(4 * width / 9f, at.x, 2);
        Assert.Equal(-4 * width / 9f, at.y, 2);

        // Row 5 spans -5 to 5, eleven columns. The older cells must shrink along with the new
        // ones, and the seed's level of 1 makes this row's level 6.
        view.Upgrade(1);
        Assert.Equal([-5, -3, 3, 5], Rows(view)[5]);
        Assert.All(view.Cells.SelectMany(r => r), c => Assert.Equal(width / 11f, Size(view, c), 3));
        Assert.Equal(-5 * width / 11f, At(view, view.Cells[5][0]).y, 2);
        Assert.Equal(6, view.Cells[5][0].Level);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_base_level_below_two_gives_the_seed_row_alone(int baseLevel)
    {
        var view = Make<CellularAutomationView>(CombineModeDefine.CellularAutomationPath);
        view.Init(baseLevel);
        Assert.Equal([[0]], Rows(view));
    }

    /// <summary>
    /// Four rows hold 1 + 2 + 2 + 4 = 9 cells. After the clear all of them must wait inactive in
    /// the pool, and the later upgrade needs only three, so the created count may not rise.
    /// </summary>
    [Fact]
    public void A_cleared_automaton_pools_its_cells_reuses_them_and_an_upgrade_after_the_clear_seeds_first()
    {
        var view = Make<CellularAutomationView>(CombineModeDefine.CellularAutomationPath);
        view.Init(1);
        view.Upgrade(3);
        int made = view.CreatedCount;
        int live = view.Cells.Sum(r => r.Count);
        view.Clear();
        Assert.Empty(view.Cells);
        Assert.Equal(made, view.PooledCount);
        Assert.All(view.CellParent.GetComponentsInChildren<CellView>(true), c => Assert.False(c.gameObject.activeSelf));

        // With no rows left, the upgrade puts the seed back and then still grows the row it was
        // asked for, giving two rows.
        view.Upgrade(1);
        Assert.Equal([[0], [-1, 1]], Rows(view));
        Assert.Equal(made, view.CreatedCount);
        Assert.True(live > 3);
    }

    private static float Radius(ImageSegment s) => s.material!.GetFloat(DrawRevealShader.Radius);

    /// <summary>
    /// The total of 750 is five orders of 150 points, so 300 points cover the first two and leave
    /// the third at zero however long the host runs.
    /// </summary>
    [Fact]
    public void The_draw_view_reveals_the_built_in_segments_one_order_a_second_and_its_segments_carry_their_bounds()
    {
        var view = Make<ImageProcessView>(CombineModeDefine.DrawPath);
        Assert.Equal(750, view.TotalProcess);
        var first = view.Segments[0][0];
        Assert.Equal(0.31f, first.material!.GetFloat(DrawRevealShader.UVStartX), 4);
        Assert.Equal(0.89f, first.material.GetFloat(DrawRevealShader.UVEndY), 4);
        Assert.Equal(DrawRevealShader.Name, first.material.shader!.name);
        // Corner 0 holds the start of the bounds and corner 2 the opposite end, matching the start
        // and end values set on the material.
        Assert.Equal(new Vector4(0.31f, 0.64f, 0, 0), first.UVs[0]);
        Assert.Equal(new Vector4(0.46f, 0.89f, 0, 0), first.UVs[2]);

        view.OnScoreAdd(300);
        // Half a second in, the first order's Process already reads 1 while the second has not
        // begun. The radius is compared later, once its second is over.
        Seconds(0.5f);
        Assert.Equal(1f, view.Segments[0][0].Process);
        Assert.Equal(0f, view.Segments[1][0].Process);
        Seconds(1.0f);
        Assert.Equal(1f, view.Segments[1][0].Process);
        Assert.Equal(1f, Radius(view.Segments[0][0]), 3);
        Seconds(2.0f);
        Assert.Equal(0f, view.Segments[2][0].Process);
        Assert.False(view.Finished);
    }

    /// <summary>
    /// Half of the 150 points of an order gives 75 / 150 = 0.5, in the process value as well as in
    /// the shader radius.
    /// </summary>
    [Fact]
    public void Seventy_five_points_reveal_the_first_order_to_one_half()
    {
        var view = Make<ImageProcessView>(CombineModeDefine.DrawPath);
        view.OnScoreAdd(75);
        Seconds(1.5f);
        Assert.Equal(0.5f, view.Segments[0][0].Process, 4);
        Assert.Equal(0.5f, Radius(view.Segments[0][0]), 3);
        Assert.Equal(0f, view.Segments[1][0].Process);
    }

    [Fact]
    public void Crossing_from_745_to_755_reveals_the_last_order_and_plays_the_finish_on_the_main_image()
    {
        var view = Make<ImageProcessView>(CombineModeDefine.DrawPath);
        // Four full orders take 600 points, leaving 145 of 150 for the last. Six seconds is enough
        // for five orders at one a second.
        view.OnScoreAdd(745);
        Seconds(6f);
        Assert.False(view.Finished);
        Assert.Equal(145f / 150f, view.Segments[4][0].Process, 4);
        view.OnScoreAdd(10);
        Seconds(1.2f);
        Assert.Equal(1f, view.Segments[4][0].Process);
        Assert.True(view.Finished);
        // Finished turns true before the main image is fully shown, so its own reveal needs this
        // further wait.
        Seconds(1.2f);
        Assert.Equal(1f, view.MainImage.material!.GetFloat(DrawRevealShader.Radius), 3);
    }

    [Fact]
    public void A_cleared_draw_view_loses_its_segments_and_only_counts_further_points()
    {
        var view = Make<ImageProcessView>(CombineModeDefine.DrawPath);
        view.Clear();
        // A frame passes before the children are searched, so the removed segment objects are gone
        // from the hierarchy.
        _kit.Host.Step();
        Assert.Empty(view.Segments);
        Assert.Empty(view.GetComponentsInChildren<ImageSegment>(true));
        view.OnScoreAdd(20);
        Seconds(1.2f);
        Assert.Equal(20, view.CurrentProcess);
    }

    /// <summary>
    /// Points fill layers in order: 160 is 150 for layer 0 and 10 for layer 1, each animated for
    /// about a second. Adding 400 would make 560, but the score stops at the full 450.
    /// </summary>
    [Fact]
    public void The_layer_view_fills_layer_zero_then_ten_of_layer_one_and_ignores_points_once_full()
    {
        var handler = (DrawlayerViewHandler)CombineModeViewHandlerFactory.Create(EViewType.DrawLayer)!;
        Assert.True(handler.Create(_parent));
        handler.Init();
        var view = handler.ImageLayerView!;
        Assert.Equal([150, 150, 150], view.SegmentFullScore);
        Assert.All(view.layers, l => Assert.Equal((Image.Type.Filled, Image.FillMethod.Vertical, 0f), (l.type, l.fillMethod, l.fillAmount)));

        view.OnScoreAdd(160);
        Seconds(1.1f);
        Assert.Equal(1f, view.layers[0].fillAmount, 3);
        Seconds(1.1f);
        Assert.Equal(10f / 150f, view.layers[1].fillAmount, 3);
        Assert.Equal((1, 10, 160), (view.CurrentSegment, view.CurrentSegmentScore, view.CurrentScore));

        view.OnScoreAdd(400);
        Seconds(4f);
        Assert.Equal(450, view.CurrentScore);
        view.OnScoreAdd(5);
        Seconds(1.1f);
        Assert.Equal(450, view.CurrentScore);
        Assert.All(view.layers, l => Assert.Equal(1f, l.fillAmount, 3));
    }

    /// <summary>
    /// Raising 0 and -5 to 1 gives 1 + 1 + 7 = 9. The second Init has a count of zero, so its 40
    /// must leave that total untouched.
    /// </summary>
    [Fact]
    public void Layer_scores_below_one_count_as_one_and_a_count_of_zero_changes_nothing()
    {
        var view = Make<ImageLayerView>(CombineModeDefine.DrawLayerPath);
        view.Init(3, [0, -5, 7]);
        Assert.Equal([1, 1, 7], view.SegmentFullScore);
        Assert.Equal(9, view.FullScore);
        view.Init(0, [40]);
        Assert.Equal(9, view.FullScore);
    }

    /// <summary>
    /// Two points leave the automaton at its seed row, and eleven more add exactly one row. The
    /// draw view instead counts each point, 2 + 10 = 12, and takes them here after Create without
    /// an Init call.
    /// </summary>
    [Fact]
    public void The_handlers_feed_the_score_rules_of_their_views()
    {
        var automaton = (CellularAutomationViewHandler)CombineModeViewHandlerFactory.Create(EViewType.CellularAutomation)!;
        Assert.True(automaton.Create(_parent));
        automaton.Init();
        automaton.OnScoreAdd(2);
        Assert.Single(automaton.AutomationView!.Cells);
        automaton.OnScoreAdd(11);
        Assert.Equal(2, automaton.AutomationView.Cells.Count);

        var draw = (DrawViewHandler)CombineModeViewHandlerFactory.Create(EViewType.Draw)!;
        Assert.True(draw.Create(_parent));
        draw.OnScoreAdd(2);
        draw.OnScoreAdd(10);
        Assert.Equal(12, draw.ImageProcessView!.CurrentProcess);
    }
}
