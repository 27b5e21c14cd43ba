using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The grid layout group: a fixed column count, cells of one size, filled column after column or row after row.</summary>
[Collection("Engine")]
public sealed class GridLayoutTests
{
    /// <summary>Seven 20 x 20 children in a grid of 40 x 30 cells, 5 apart, inside a padding of 10 left and 8 top.</summary>
    private static (GridLayoutGroup Grid, List<RectTransform> Cells, UiFixture F) Build(GridLayoutGroup.Axis axis)
    {
        var f = new UiFixture();
        var grid = UiFixture.Add<GridLayoutGroup>(f.root, "Grid", Vector2.zero, new Vector2(400, 400));
        grid.constraintCount = 3;
        grid.cellSize = new Vector2(40, 30);
        grid.spacing = 5;
        grid.padding = new RectOffset(10, 0, 8, 0);
        grid.startAxis = axis;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 7; i++) cells.Add((RectTransform)UiFixture.Add<Image>(grid.transform, "Cell" + i, Vector2.zero, new Vector2(20, 20)).transform);
        f.host.Run(2);
        return (grid, cells, f);
    }

    /// <summary>The (column, row) of a child from where the grid put its centre.</summary>
    private static (int, int) CellOf(RectTransform c)
    {
        var centre = c.anchoredPosition + new Vector2(c.rect.width * (0.5f - c.pivot.x), -c.rect.height * (0.5f - c.pivot.y));
        float col = (centre.x - 10 - 20) / 45f, row = (-centre.y - 8 - 15) / 35f;
        Assert.Equal(MathF.Round(col), col, 3);
        Assert.Equal(MathF.Round(row), row, 3);
        return ((int)MathF.Round(col), (int)MathF.Round(row));
    }

    public static TheoryData<GridLayoutGroup.Axis, (int, int)[]> Fills => new()
    {
        // Three columns, seven children: three rows; column first puts child k at column k div 3, row k mod 3.
        { GridLayoutGroup.Axis.Vertical, [(0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2), (2, 0)] },
        { GridLayoutGroup.Axis.Horizontal, [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2)] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Each_child_is_centred_in_its_cell_in_fill_order(GridLayoutGroup.Axis axis, (int, int)[] expected)
    {
        var (_, cells, _) = Build(axis);
        Assert.Equal(expected, cells.Select(CellOf));
    }

    [Fact]
    public void An_inactive_child_takes_no_cell_and_the_grid_reports_the_size_of_its_rows()
    {
        var (grid, cells, f) = Build(GridLayoutGroup.Axis.Vertical);
        Assert.Equal(10 + 3 * 40 + 2 * 5, grid.preferredWidth);
        Assert.Equal(8 + 3 * 30 + 2 * 5, grid.preferredHeight);
        cells[0].gameObject.SetActive(false);
        f.host.Run(2);
        // Six active children: two rows, so the second child (now the first laid out) leads column 0.
        Assert.Equal([(0, 0), (0, 1), (1, 0), (1, 1), (2, 0), (2, 1)], cells.Skip(1).Select(CellOf));
        Assert.Equal(8 + 2 * 30 + 5, grid.preferredHeight);
    }
}
