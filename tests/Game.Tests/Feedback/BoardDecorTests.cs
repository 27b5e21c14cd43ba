/*
 * Runs the board's decorations in a headless view and checks their timing and end states: the
 * growth of plots and plants on a fresh board, the fill sweep, the finish tip, the grey and hint
 * looks of a block, the sprite lookup and the fading panel. The constructor builds a new fixture
 * per test and takes the growth effect from its board. Growth and fill tests pass in the occupied
 * cells, advance simulated time and look at which objects are active. Cells are (column, row) with
 * row 7 at the bottom, which is where growth and fill begin.
 */
using Engine;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Game.Tests.Views;
using Presentation;

namespace Game.Tests.Feedback;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the
/// effects and templates keep static state that a parallel class would disturb.
/// </summary>
[Collection("Views")]
public sealed class BoardDecorTests : IDisposable
{
    private readonly ViewFixture _kit;
    private readonly BoardChess _chess;
    private readonly FreshBoardEffect _fresh;

    public BoardDecorTests()
    {
        // Both resets come before the fixture, because building it creates the board, which should
        // start from cleared static state.
        FreshBoardEffect.ResetForTests();
        BoardDecorTemplates.ResetForTests();
        _kit = new ViewFixture();
        _chess = _kit.Board.Chess;
        _fresh = _chess._freshBoardEffect!;
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Lists the cells of the 8 by 8 board as occupied, apart from the given ones: no argument
    /// gives 64 cells, a full board, and one free cell gives 63.
    /// </summary>
    private static List<Vector2Int> AllBut(params Vector2Int[] free)
    {
        var cells = new List<Vector2Int>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (!free.Contains(new Vector2Int(x, y))) cells.Add(new Vector2Int(x, y));
        return cells;
    }

    /// <summary>
    /// GetPlot returns a plot for free and occupied cells alike, so a plot counts only while its
    /// skeleton's object is active. A null row counts the whole board.
    /// </summary>
    private int ActivePlots(int? row = null)
    {
        int n = 0;
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if ((row == null || row == y) && _fresh.GetPlot(x, y).Skeleton!.gameObject.activeSelf) n++;
        return n;
    }

    private int Plants() => Enumerable.Range(0, 8).Sum(y => _fresh.GetPlants(y).Count);

    [Fact]
    public void A_full_board_grows_nothing_and_still_takes_the_full_1_9_seconds()
    {
        float length = _fresh.StartEffect(AllBut(), false);
        Assert.Equal(1.9f, length, 4);
        Assert.True(_fresh.IsPlaying);
        // One second in, a board with free cells would show its plots, so zero here means that
        // nothing grew. The next 0.95 s bring the total to 1.95, just past the 1.9 s length.
        _kit.Host.RunSeconds(1.0);
        Assert.Equal(0, ActivePlots());
        Assert.Equal(0, Plants());
        _kit.Host.RunSeconds(0.95);
        Assert.False(_fresh.IsPlaying);
    }

    [Fact]
    public void One_empty_cell_gets_its_plot_and_at_most_one_plant_and_everything_goes_after_the_growth()
    {
        var free = new Vector2Int(3, 5);
        _fresh.StartEffect(AllBut(free), false);
        // Planting is random, so no plant is a valid outcome too. If there is one, it must be
        // listed under row 5, the row of the free cell.
        Assert.InRange(Plants(), 0, 1);
        if (Plants() == 1) Assert.Single(_fresh.GetPlants(5));
        // Row 5 is third from the bottom and starts after about 0.2 s, so its plot is up by 0.5 s.
        // The later check comes at 2.0 s, after the 1.9 s have run out.
        _kit.Host.RunSeconds(0.5);
        Assert.Equal(1, ActivePlots());
        Assert.True(_fresh.GetPlot(3, 5).Skeleton!.gameObject.activeSelf);
        Assert.True(Vector3.Distance(_chess.GetWorldPosWithRowCol(3, 5), _fresh.GetPlot(3, 5).Skeleton!.transform.position) < 1e-4f);
        _kit.Host.RunSeconds(1.5);
        Assert.Equal(0, ActivePlots());
        Assert.Equal(0, Plants());
    }

    [Fact]
    public void Rows_grow_from_the_bottom_to_the_top_one_row_per_tenth_of_a_second()
    {
        // With no occupied cells all 64 are free, and the bounds below truncate to 25 and 48
        // plants.
        _fresh.StartEffect(new List<Vector2Int>(), false);
        // An empty board plants 40 to 75 % of its cells.
        Assert.InRange(Plants(), (int)(64 * 0.4f), (int)(64 * 0.75f));
        // The first step of 0.05 s puts the samples in the middle of each tenth: 0.05, 0.15 and so
        // on up to 0.75 s. At step 2, after 0.25 s, rows 7, 6 and 5 must show eight plots each and
        // the rows above them none.
        for (int step = 0; step < 8; step++)
        {
            _kit.Host.RunSeconds(step == 0 ? 0.05 : 0.1);
            for (int y = 0; y < 8; y++) Assert.Equal(y >= 7 - step ? 8 : 0, ActivePlots(y));
            foreach (var plant in _fresh.GetPlants(7 - step)) Assert.True(plant.Skeleton!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void Occupied_cells_off_the_board_are_ignored_by_the_growth_and_the_fill_grid_makes_no_items_off_a_smaller_board()
    {
        // Only (0, 0) lies on the board, so one cell is blocked and 64 - 1 = 63 plots grow.
        // Counting the other three as occupied would give a lower number.
        _fresh.StartEffect(new List<Vector2Int> { new(8, 2), new(-1, 0), new(2, 9), new(0, 0) }, false);
        _kit.Host.RunSeconds(1.0);
        Assert.Equal(63, ActivePlots());

        var fill = _chess.gameObject.AddComponent<FillBoardEffect>();
        // A component added in code has no item assigned, so it borrows one from the board's own
        // fill effect before Init builds the grid.
        fill._effectItem = _chess._fillBoardEffect!.GetItem(0, 0);
        // Six rows and five columns leave (4, 5) as the last valid corner: column 5 and row 6 are
        // each one step too far and must give null. Init has to run after these values are set.
        _chess._row = 6;
        _chess._column = 5;
        fill.Init(_chess, _chess.EffectParent);
        Assert.NotNull(fill.GetItem(4, 5));
        Assert.Null(fill.GetItem(5, 5));
        Assert.Null(fill.GetItem(4, 6));
        // A cell without an item must be passed over without an exception, and the animation must
        // still come to its end.
        fill.ShowClearBoardEffect(new List<Vector2Int> { new(9, 9) }, 0.1f, 0.1f);
        _kit.Host.RunSeconds(1.2);
        Assert.False(fill.IsEnterGameAnimPlaying());
    }

    [Fact]
    public void The_fill_sweep_shows_the_free_cells_row_by_row_from_the_bottom_and_leaves_occupied_cells_alone()
    {
        var fill = _chess._fillBoardEffect!;
        // The colour table is indexed in the same order as GetItem, column first.
        Assert.Equal((int)FillBoardEffect.color[3][1], fill.GetItem(3, 1)!.ColorIndex);
        var occupied = new List<Vector2Int> { new(2, 7), new(4, 4) };
        fill.ShowFillBoardEffect(occupied, true, false, 0.1f, 0.5f);
        Assert.True(fill.IsEnterGameAnimPlaying());
        // No time has run yet, so the bottom row must light up within the call itself, skipping
        // the occupied (2, 7), while the row above still waits.
        Assert.True(fill.GetItem(0, 7)!.gameObject.activeSelf);
        Assert.False(fill.GetItem(2, 7)!.gameObject.activeSelf);
        Assert.False(fill.GetItem(0, 6)!.gameObject.activeSelf);
        // By 0.85 s the sweep has reached the top row and has passed (4, 4), which must still be
        // off because it is occupied.
        _kit.Host.RunSeconds(0.85);
        Assert.True(fill.GetItem(0, 0)!.gameObject.activeSelf);
        Assert.False(fill.GetItem(4, 4)!.gameObject.activeSelf);
        _kit.Host.RunSeconds(2.0);
        Assert.False(fill.IsEnterGameAnimPlaying());
        Assert.False(fill.GetItem(0, 0)!.gameObject.activeSelf);
    }

    [Fact]
    public void The_finish_tip_fades_in_holds_and_fades_out_in_1_7_seconds_and_stays_active_at_alpha_0()
    {
        var tip = _chess._finishTip!;
        Assert.False(tip.gameObject.activeSelf);
        Assert.Equal(BoardDecorTemplates.FinishText, tip.text!.text);
        bool done = false;
        // The wrapper coroutine sets done only once PlayAni has finished. The tip must already be
        // active when StartCoroutine returns, with no frame run in between.
        var runner = _chess.StartCoroutine(Run());
        System.Collections.IEnumerator Run()
        {
            yield return tip.PlayAni();
            done = true;
        }
        Assert.True(tip.gameObject.activeSelf);
        _kit.Host.RunSeconds(0.5);
        Assert.Equal(1f, tip.CanvasGroup!.alpha, 3);
        Assert.Equal(Vector3.one, tip.transform.localScale);
        // The samples at 1.65 and 1.75 s hold the end of the animation to within 0.05 s on either
        // side of 1.7.
        _kit.Host.RunSeconds(1.15);
        Assert.False(done);
        _kit.Host.RunSeconds(0.1);
        Assert.True(done);
        Assert.True(tip.gameObject.activeSelf);
        Assert.Equal(0f, tip.CanvasGroup.alpha, 3);
        Assert.NotNull(runner);
        // The animation leaves the object active though invisible, so switching it off is left to
        // Clear.
        tip.Clear();
        Assert.False(tip.gameObject.activeSelf);
    }

    [Fact]
    public void The_plot_and_plant_skeletons_have_their_animations_bound_to_the_board_art()
    {
        // Animations are looked up by exact name, so the spelling has to match the skeleton data:
        // the plot uses "ilde" and the plant "idle".
        foreach (var (data, names) in new[]
                 {
                     (BoardDecorTemplates.PlotSkeleton, new[] { "grow_light", "ilde_light", "grow_dark", "ilde_dark" }),
                     (BoardDecorTemplates.PlantSkeleton, new[] { "grow_1", "idle_1", "grow_2", "idle_2" }),
                 })
        {
            foreach (var name in names) Assert.NotNull(data.FindAnimation(name));
        }
        Assert.NotNull(_fresh.Plot);
        Assert.NotNull(_fresh.Plant);
    }

    /// <summary>
    /// Makes a real block from the loaded template. The search includes inactive children, and the
    /// pixel colour is passed in both modes, though only the rgb test expects it as the tint.
    /// </summary>
    private BlockEffect Brick(EBlockColor color, bool rgb = false)
    {
        var template = global::Res.ResManager.LoadTemplate(BlockPath.GetBlockPath("NormalBrick"))!;
        var go = Object.Instantiate(template, _kit.Page);
        var effect = go.GetComponentInChildren<BlockEffect>(true)!;
        effect.Init(1, color, rgb, new Game.PixelJigsaw.Data.Pixel(200, 40, 90));
        return effect;
    }

    /// <summary>
    /// The same 0.4 s delay is passed in both cases; wait only selects whether the timing is
    /// checked. Animated, the block is unchanged at 0.35 s and grey at 0.45 s. Otherwise it must be
    /// grey as soon as SetGray returns.
    /// </summary>
    [Theory]
    [InlineData(true, 0.4f)]
    [InlineData(false, 0f)]
    public void Grey_waits_its_delay_only_when_animated(bool isNeedAni, float wait)
    {
        var block = Brick(EBlockColor.Red);
        var white = block.Image.color;
        block.SetGray(0.4f, isNeedAni);
        if (wait > 0)
        {
            _kit.Host.RunSeconds(0.35);
            Assert.False(block.IsGray);
            Assert.Equal(white, block.Image.color);
            _kit.Host.RunSeconds(0.1);
        }
        Assert.True(block.IsGray);
        block.ClearGray();
        Assert.False(block.IsGray);
        Assert.Equal(white, block.Image.color);
    }

    [Fact]
    public void A_hint_and_its_clearing_show_the_own_sprite_again_and_a_pixel_block_keeps_its_colour()
    {
        var block = Brick(EBlockColor.Green);
        var own = block.Image.sprite;
        block.SetHint((int)EBlockColor.Yellow);
        Assert.True(block.IsHintShown);
        // While the hint shows, the block's own image object is switched off, so ClearHint must
        // switch it on again with its sprite unchanged.
        Assert.False(block.Image.gameObject.activeSelf);
        block.ClearHint();
        Assert.False(block.IsHintShown);
        Assert.True(block.Image.gameObject.activeSelf);
        Assert.Same(own, block.Image.sprite);

        var pixel = Brick(EBlockColor.Blue, rgb: true);
        var tint = pixel.Image.color;
        Assert.Equal(new Color(200 / 255f, 40 / 255f, 90 / 255f, 1f), tint);
        // This block was never grey, yet clearing must leave its own tint in place and not turn it
        // white.
        pixel.ClearGray();
        Assert.Equal(tint, pixel.Image.color);
    }

    [Fact]
    public void The_sprite_changer_falls_back_to_blue_and_the_disappear_panel_calls_back_after_its_fade()
    {
        var changer = new GameObject("Changer").AddComponent<BlockSpriteChanger>();
        var blue = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, default, "blue");
        var red = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, default, "red");
        changer.Blue.Add(blue);
        changer.Red.Add(red);
        // ID is static and could hold a value left by other code, so it is set before the first
        // lookup.
        BlockSpriteChanger.ID = 0;
        Assert.Same(red, changer.GetSprite(EBlockColor.Red));
        // C# does not check the number in an enum cast, so the lookup can receive a colour it has
        // no sprites for and must then use the blue ones.
        Assert.Same(blue, changer.GetSprite((EBlockColor)42));

        var panel = new GameObject("Panel").AddComponent<BoardDisappearPanel>();
        panel.CanvasGroup = panel.gameObject.AddComponent<CanvasGroup>();
        panel.Show();
        int called = 0;
        // The callback must come exactly once, later than 0.15 s and no later than 0.25 s, with
        // the alpha already down to 0.
        panel.Disappear(() => called++);
        _kit.Host.RunSeconds(0.15);
        Assert.Equal(0, called);
        _kit.Host.RunSeconds(0.1);
        Assert.Equal(1, called);
        Assert.Equal(0f, panel.CanvasGroup.alpha, 3);
    }
}
