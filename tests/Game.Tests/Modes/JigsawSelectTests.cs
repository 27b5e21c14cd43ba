/*
 * Tests the gallery's PartSelector on the page template, stepped by a headless host. Open hands a
 * chapter to the selector, steps until the picture is built and forces the layout, after which a
 * test reads the entries and pixel cells. The cases cover the state of each entry, the place and
 * colour of each cell, a build spread over frames, and the reuse of pooled objects when the
 * gallery opens again. Small chapters come from the Chapter helper, whose colours encode the
 * cell's coordinates.
 */
using Engine;
using Engine.UI;
using Game.PixelJigsaw.Data;
using Game.Testing;
using UI;
using UI.JigsawSelect;

namespace Game.Tests.Modes;

/// <summary>The gallery's picture and entries on the page's own template.</summary>
public sealed class JigsawSelectTests : IDisposable
{
    private readonly ShippedKit _kit = new("gallery");
    private readonly PartSelector _selector;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with a fresh page and an empty
    /// pool.
    /// </summary>
    public JigsawSelectTests()
    {
        var page = Engine.Object.Instantiate(JigsawSelectTemplates.BuildPage(), _kit.Canvas.transform);
        _selector = page.GetComponentInChildren<PartSelector>()!;
    }

    public void Dispose() => _kit.Dispose();

    private void Open(PixelJigsawChapterData chapter)
    {
        _selector.Init(chapter);
        // The build may take several frames. If ten are not enough the loop just ends, and the
        // test's own checks have to notice.
        for (int i = 0; i < 10 && !_selector.IsBuilt; i++) _kit.Host.Step();
        // Positions are read right after this, so the layout may not wait for a later frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)_selector.transform);
    }

    /// <summary>A small chapter: cell (x, y) has red x, green y, blue 7.</summary>
    private static PixelJigsawChapterData Chapter(int width, int height, bool freeChoice, params bool[] finished)
    {
        // The first index is the column and the second the row; each flag in finished adds one
        // level, and no flags give a picture without entries.
        var chapter = new PixelJigsawChapterData { Width = width, Height = height, FreeChoice = freeChoice, Pixels = new Pixel[width, height] };
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++) chapter.Pixels[x, y] = new Pixel(x, y, 7);
        for (int i = 0; i < finished.Length; i++)
            chapter.LevelData.Add(new PixelJigsawLevelData { LevelID = i, Finished = finished[i], Anchor = new Anchor(i, 0) });
        return chapter;
    }

    /// <summary>
    /// With free choice an unfinished level is always Current. Otherwise only the first unfinished
    /// one is, and what follows it is Locked even when finished, as the last row shows.
    /// </summary>
    public static TheoryData<bool, bool[], EViewState[]> States => new()
    {
        { true, [false, true, false], [EViewState.Current, EViewState.Unlock, EViewState.Current] },
        { false, [true, false, false], [EViewState.Unlock, EViewState.Current, EViewState.Locked] },
        { false, [true, true, true], [EViewState.Unlock, EViewState.Unlock, EViewState.Unlock] },
        { false, [false, true, false], [EViewState.Current, EViewState.Locked, EViewState.Locked] },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void An_entry_shows_open_current_or_locked_by_the_chapter_s_choice_rule(bool freeChoice, bool[] finished, EViewState[] expected)
    {
        // Parts are eight cells wide and start at columns 0, 1 and 2, so the picture needs at
        // least ten columns; twelve by nine holds them.
        Open(Chapter(12, 9, freeChoice, finished));
        Assert.Equal(expected, _selector.Entries.Select(e => e.State));
        foreach (var entry in _selector.Entries)
        {
            Assert.Equal(entry.State != EViewState.Locked, entry.Button.interactable);
            Assert.Equal(entry.State == EViewState.Locked, entry.LockObj.activeSelf);
            Assert.Equal(entry.State == EViewState.Current, entry.CurrentObj.activeSelf);
            Assert.Equal(entry.State == EViewState.Unlock, entry.UnlockBbj.activeSelf);
        }
        // Entry i centres on its part: anchor (i, 0), eight cells of 32 units.
        Assert.Equal(new Vector2(2 * 32 + 128, -128), _selector.Entries[2].SelfTrans.anchoredPosition);
    }

    [Fact]
    public void Cell_x_y_of_the_picture_lies_at_column_x_row_y_in_its_colour()
    {
        Open(Chapter(5, 3, true));
        var cells = _selector.Pixels;
        Assert.Equal(15, cells.Count);
        for (int x = 0; x < 5; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cells are stored column by column, so (x, y) has index x * 3 + y; (4, 2) is
                // index 14, the last of 15.
                var rt = cells[x * 3 + y].rectTransform;
                var centre = rt.anchoredPosition + new Vector2(rt.rect.width * (0.5f - rt.pivot.x), -rt.rect.height * (0.5f - rt.pivot.y));
                Assert.Equal(new Vector2(x * 32 + 16, -(y * 32 + 16)), centre);
                var c = cells[x * 3 + y].color;
                // Channels are floats from 0 to 1; rounding after the multiplication keeps a 2
                // that comes back as 1.9999 from being cut to 1.
                Assert.Equal((x, y, 7), ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255)));
            }
        }
    }

    [Fact]
    public void A_picture_made_over_several_frames_shows_no_part_made_grid_and_then_its_baked_picture()
    {
        var chapter = PixelJigsawDataManager.GetDefaultLevel();
        _selector.Init(chapter);
        int frames = 0;
        // The counter rises once per step, since the second condition is skipped once the build is
        // done. A build that never ends leaves it at 41, which the range check below rejects; the
        // lower bound proves that the work really is spread over frames.
        while (!_selector.IsBuilt && frames++ < 40)
        {
            Assert.False(_selector.PixelParent.gameObject.activeSelf);
            Assert.False(_selector.Baked!.gameObject.activeSelf);
            _kit.Host.Step();
        }
        Assert.InRange(frames, 2, 40);
        Assert.True(_selector.Baked!.gameObject.activeSelf);
        Assert.Equal(chapter.Width * chapter.Height, _selector.Pixels.Count);
        // Column 39, row 5 of the default picture, where blue is six times the column: 234.
        Assert.Equal(new Color(0f, 0f, 6f * 39 / 255f, 1f), _selector.Pixels[39 * chapter.Height + 5].color);
        // Back from the pool, the same picture is made in one go.
        _selector.ClearCurrentView();
        Assert.True(_selector.PixelParent.gameObject.activeSelf);
        _selector.Init(chapter);
        // No host step comes between Init and this check, so the build has to finish inside the
        // call.
        Assert.True(_selector.IsBuilt);
        Assert.True(_selector.Baked.gameObject.activeSelf);
    }

    [Fact]
    public void A_reopening_shows_nothing_of_the_last_one_and_makes_no_new_object()
    {
        Open(PixelJigsawDataManager.GetDefaultLevel());
        // Copies of the lists, kept to tell reused objects from new ones later.
        var firstCells = _selector.Pixels.ToList();
        var firstEntries = _selector.Entries.ToList();
        // Counts inactive objects too, so one created and then hidden would still be noticed.
        int objects = _selector.GetComponentsInChildren<Transform>(true).Length;
        _selector.ClearCurrentView();
        Assert.All(firstCells, c => Assert.False(c.gameObject.activeSelf));
        Assert.All(firstEntries, e => Assert.False(e.gameObject.activeSelf));

        // A smaller chapter with one level: the rest of the pool stays hidden.
        Open(Chapter(10, 10, false, false));
        Assert.Equal(100, _selector.Pixels.Count(p => p.gameObject.activeSelf));
        // All 100 visible cells come from the first opening, so the pool gave them out again.
        Assert.Equal(100, firstCells.Count(c => c.gameObject.activeSelf));
        Assert.Single(firstEntries, e => e.gameObject.activeSelf);
        Assert.All(_selector.Pixels, p => Assert.Contains(p, firstCells));
        Assert.Equal(objects, _selector.GetComponentsInChildren<Transform>(true).Length);
        // Index 1 is column 0, row 1: red 0, green 1, blue 7. A reused cell must not keep its old
        // colour.
        Assert.Equal(new Color(0f, 1f / 255f, 7f / 255f, 1f), _selector.Pixels[1].color);
        var clicked = new List<int>();
        _selector.AddViewClickAction(clicked.Add);
        // The handler receives the level's index, here 0.
        _selector.Entries[0].OnButtonClick();
        Assert.Equal([0], clicked);
    }
}
