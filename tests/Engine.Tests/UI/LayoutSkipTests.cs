/*
 * Checks that a settled layout group is left alone until something that affects it changes, and
 * that it then catches up within one frame. Build makes a row of CountingElement cells and lets it
 * settle. One test compares the total number of width reads across idle frames; the other makes a
 * single change, steps once and compares the cells' positions.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Layout groups run only in frames after something that can move a layout changed.</summary>
[Collection("Engine")]
public sealed class LayoutSkipTests
{
    /// <summary>A layout element that counts how often a layout asks for its width.</summary>
    private sealed class CountingElement : MonoBehaviour, ILayoutElement
    {
        public int reads;
        public float width = 100;
        public float minWidth => 0;
        /// <summary>
        /// Reading has a side effect: each call raises the count, so a test must not read this
        /// itself between taking a baseline and comparing it.
        /// </summary>
        public float preferredWidth { get { reads++; return width; } }
        public float flexibleWidth => -1;
        public float minHeight => 0;
        public float preferredHeight => 50;
        public float flexibleHeight => -1;
        public int layoutPriority => 0;
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
    }

    private sealed class Row
    {
        public HorizontalLayoutGroup group = null!;
        public List<RectTransform> cells = new();
        public int Reads => cells.Sum(c => c.GetComponent<CountingElement>()!.reads);
        /// <summary>
        /// Follows the order of the cells list, not the sibling order, so a test that removes or
        /// reorders children must change the list to match.
        /// </summary>
        public float[] X => cells.Select(c => c.anchoredPosition.x).ToArray();
    }

    /// <summary>A 1000-wide row of three 100-wide cells, 10 apart, laid out from the left.</summary>
    private static Row Build(UiFixture f)
    {
        var row = new Row { group = UiFixture.Add<HorizontalLayoutGroup>(f.root, "Row", Vector2.zero, new Vector2(1000, 100)) };
        // Controlling the width makes the group read preferredWidth; with force expand off, cells
        // keep 100 instead of sharing the spare width.
        row.group.childControlWidth = true;
        row.group.childForceExpandWidth = false;
        row.group.spacing = 10;
        for (int i = 0; i < 3; i++) row.cells.Add((RectTransform)UiFixture.Add<CountingElement>(row.group.transform, "Cell" + i, Vector2.zero, new Vector2(100, 50)).transform);
        f.host.Run(2);
        return row;
    }

    [Fact]
    public void A_settled_layout_is_not_run_again_while_nothing_changes()
    {
        var f = new UiFixture();
        var row = Build(f);
        Assert.Equal(new[] { 50f, 160f, 270f }, row.X);
        int reads = row.Reads;
        // Moving a cell's image, fading it or scrolling: no layout input changes.
        var img = UiFixture.Add<Image>(f.root, "Mover", Vector2.zero, new Vector2(10, 10));
        f.host.Step();
        // The baseline is taken after a step, so any layout run caused by adding the image is not
        // counted against the idle frames.
        reads = row.Reads;
        for (int i = 0; i < 5; i++)
        {
            img.rectTransform.anchoredPosition = new Vector2(i * 10, 0);
            img.color = new Color(1, 1, 1, i / 5f);
            f.host.Step();
        }
        Assert.Equal(reads, row.Reads);
    }

    /// <summary>
    /// Expected values are cell centres: half the cell's width plus the widths and gaps before it.
    /// With the first cell at 200, they are 100, 200 + 10 + 50 = 260 and 370.
    /// </summary>
    [Theory]
    [InlineData("layout element", new[] { 100f, 260f, 370f })]
    [InlineData("child switched off", new[] { 50f, 160f })]
    [InlineData("spacing", new[] { 50f, 180f, 310f })]
    [InlineData("child added", new[] { 50f, 160f, 270f, 380f })]
    [InlineData("children reordered", new[] { 50f, 160f, 270f })]
    [InlineData("marked for rebuild", new[] { 75f, 210f, 320f })]
    public void A_change_that_can_move_the_layout_lays_it_out_again_in_the_next_frame(string change, float[] expected)
    {
        var f = new UiFixture();
        var row = Build(f);
        switch (change)
        {
            case "layout element":
                row.cells[0].gameObject.AddComponent<LayoutElement>().preferredWidth = 200;
                break;
            case "child switched off":
                row.cells[1].gameObject.SetActive(false);
                // An inactive cell gets no new position, so it is dropped from the comparison.
                row.cells.RemoveAt(1);
                break;
            case "spacing":
                row.group.spacing = 30;
                break;
            case "child added":
                row.cells.Add((RectTransform)UiFixture.Add<CountingElement>(row.group.transform, "Cell3", Vector2.zero, new Vector2(100, 50)).transform);
                break;
            case "children reordered":
                row.cells[2].SetAsFirstSibling();
                row.cells.Insert(0, row.cells[2]);
                // The insert moved the old entry from index 2 to 3. Without a new layout, X would
                // read 270, 50, 160.
                row.cells.RemoveAt(3);
                break;
            default:
                // A layout element whose size changed where the UI cannot see it says so.
                row.cells[0].GetComponent<CountingElement>()!.width = 150;
                LayoutRebuilder.MarkLayoutForRebuild(row.cells[0]);
                break;
        }
        f.host.Step();
        Assert.Equal(expected, row.X);
    }
}
