/*
 * Shows lists of columns and rows through the board's outline effect and checks the segments that
 * come out. Segments turns the live segment objects into sorted text in cell units, so a theory
 * can compare a whole contour with a literal list whatever order the effect built it in. The other
 * tests follow the segment objects through a second Show, a Clear and a run of warmed-up calls.
 */
using Engine;
using Game.MorvikCore;
using Game.Testing;
using Presentation;

namespace Game.Tests.Feedback;

[Collection("Views")]
public sealed class OutlineTests : IDisposable
{
    private readonly BoardDragRig _rig = new();
    private ClearLineOutlineEffect Outline => _rig.Board.Chess.ClearLineOutlineEffect!;

    public void Dispose() => _rig.Dispose();

    /// <summary>Each segment as (direction, from cell edge, to cell edge) in cell units: x from the left, y from the top.</summary>
    private List<string> Segments()
    {
        var chess = _rig.Board.Chess;
        var origin = chess.GetLocalPosWithRowCol(new Vector2Int(0, 0), Vector2Int.one);
        // The spacing is measured between two neighbouring cells rather than assumed, so the
        // expected texts hold for whatever scale the board is laid out at.
        float step = chess.GetLocalPosWithRowCol(new Vector2Int(1, 0), Vector2Int.one).x - origin.x;
        float half = chess.BlockSizeX / 2;
        var list = new List<string>();
        foreach (var go in Outline.Segments)
        {
            var item = go.GetComponent<OutlineEffectItem>()!;
            var p = go.transform.localPosition;
            // The origin is the centre of the top left cell, so half a cell is added to count from
            // the board's edge, and y is flipped because it grows upwards. With cells as wide as
            // the step, a cap over column 3 gives (3 * step + step / 2) / step = 3.5.
            float cx = (p.x - origin.x + half) / step, cy = (origin.y + half - p.y) / step;
            list.Add($"{item.Direction} {cx:0.#},{cy:0.#} len {item.Length / step:0.#}");
            Assert.True(go.activeSelf);
        }
        // Ordinal order makes the result independent of creation order; expected lists must be
        // written in that order too.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// The position in a text is the midpoint of the segment: a side along rows 0 to 4 reads y 2.5
    /// with len 5, and one along rows 6 and 7 reads y 7 with len 2.
    /// </summary>
    public static TheoryData<int[], int[], string[]> Cases => new()
    {
        // One column: its top and bottom caps and its two full sides.
        { [3], [], ["Down 3.5,8 len 1", "Left 3,4 len 8", "Right 4,4 len 8", "Top 3.5,0 len 1"] },
        // Adjacent columns: the shared border carries nothing; each keeps its caps.
        { [3, 4], [], ["Down 3.5,8 len 1", "Down 4.5,8 len 1", "Left 3,4 len 8", "Right 5,4 len 8", "Top 3.5,0 len 1", "Top 4.5,0 len 1"] },
        // Column 2 crossed by row 5: sides stop at the crossing line.
        { [2], [5], ["Down 1,6 len 2", "Down 2.5,8 len 1", "Down 5.5,6 len 5",
                     "Left 0,5.5 len 1", "Left 2,2.5 len 5", "Left 2,7 len 2", "Right 3,2.5 len 5", "Right 3,7 len 2", "Right 8,5.5 len 1",
                     "Top 1,5 len 2", "Top 2.5,0 len 1", "Top 5.5,5 len 5"] },
        // A column crossing rows 0 and 7 only: its sides cover rows 1 to 6.
        { [6], [0, 7], ["Down 3,1 len 6", "Down 3,8 len 6", "Down 6.5,8 len 1", "Down 7.5,1 len 1", "Down 7.5,8 len 1",
                        "Left 0,0.5 len 1", "Left 0,7.5 len 1", "Left 6,4 len 6", "Right 7,4 len 6", "Right 8,0.5 len 1", "Right 8,7.5 len 1",
                        "Top 3,0 len 6", "Top 3,7 len 6", "Top 6.5,0 len 1", "Top 7.5,0 len 1", "Top 7.5,7 len 1"] },
        // Indices off the board are ignored.
        { [-1, 3, 8, 40], [9], ["Down 3.5,8 len 1", "Left 3,4 len 8", "Right 4,4 len 8", "Top 3.5,0 len 1"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_outline_is_the_contour_of_the_listed_lines(int[] cols, int[] rows, string[] expected)
    {
        Outline.Show(cols.ToList(), rows.ToList(), EBlockColor.Red);
        Assert.Equal(expected, Segments());
    }

    [Fact]
    public void Show_twice_leaves_only_the_second_outline_and_clear_returns_every_segment()
    {
        Outline.Show([1, 2, 3], [4], EBlockColor.Blue);
        // Copied, because the next Show changes what Segments holds.
        var first = Outline.Segments.ToList();
        Outline.Show([5], [], EBlockColor.Yellow);
        Assert.Equal(4, Outline.Segments.Count);
        // The second outline needs four segments and must take them from the first one's objects,
        // so all but four of those are now inactive.
        Assert.Equal(first.Count - 4, first.Count(go => !go.activeSelf));
        var line = Outline.Segments[0].GetComponent<OutlineEffectItem>()!;
        Assert.Equal(BlockColors.Of(EBlockColor.Yellow), line.line.color);
        Outline.Clear();
        Assert.Empty(Outline.Segments);
        Assert.All(first, go => Assert.False(go.activeSelf));
    }

    [Fact]
    public void A_warm_full_board_outline_allocates_nothing()
    {
        List<int> all = [0, 1, 2, 3, 4, 5, 6, 7];
        // These calls fill pools and grow buffers before the measurement starts.
        for (int i = 0; i < 4; i++) Outline.Show(all, all, EBlockColor.Green);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Outline.Show(all, all, EBlockColor.Green);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
