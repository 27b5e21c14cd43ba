namespace GenSim;

/// <summary>
/// A competent player: a beam search over the order and anchors of the pieces in hand, judging each board
/// after the clears (lines cleared, few boundary segments and holes, room for the big pieces). It plays the
/// first placement of the best line found; a line that places more pieces always wins over a shorter one.
/// </summary>
internal sealed class Bot
{
    private readonly int _beam;

    private readonly ulong[] _square3;
    private readonly ulong[] _row5;
    private readonly ulong[] _col5;

    private readonly List<Node> _current = [];
    private readonly List<Node> _next = [];

    private readonly record struct Node(ulong Board, int Used, double Value, int FirstIndex, ulong FirstCells);

    /// <summary>The search keeps the <paramref name="beam"/> best lines per step; 1 is a plain greedy player.</summary>
    public Bot(int beam, ulong[] square3, ulong[] row5, ulong[] col5)
    {
        _beam = beam;
        _square3 = square3;
        _row5 = row5;
        _col5 = col5;
    }

    /// <summary>The (hand index, placement) to play now, or (-1, 0) when nothing fits.</summary>
    public (int Index, ulong Cells) Choose(ulong board, List<ulong[]> hand)
    {
        _current.Clear();
        _current.Add(new Node(board, 0, 0, -1, 0));
        Node best = default;
        bool any = false;
        for (int depth = 0; depth < hand.Count; depth++)
        {
            _next.Clear();
            foreach (var node in _current)
            {
                for (int i = 0; i < hand.Count; i++)
                {
                    if ((node.Used >> i & 1) != 0) continue;
                    foreach (ulong cells in hand[i])
                    {
                        if ((cells & node.Board) != 0) continue;
                        ulong after = Bits.PlaceAndClear(node.Board, cells, out int lines);
                        double value = node.Value + 12.0 * lines;
                        var child = new Node(after, node.Used | 1 << i, value, node.FirstIndex < 0 ? i : node.FirstIndex,
                            node.FirstIndex < 0 ? cells : node.FirstCells);
                        _next.Add(child with { Value = value });
                    }
                }
            }
            if (_next.Count == 0) break;
            _next.Sort((a, b) => Score(b).CompareTo(Score(a)));
            if (_next.Count > _beam) _next.RemoveRange(_beam, _next.Count - _beam);
            best = _next[0];
            any = true;
            _current.Clear();
            _current.AddRange(_next);
        }
        return any ? (best.FirstIndex, best.FirstCells) : (-1, 0);
    }

    private double Score(Node node) => node.Value + Shape(node.Board);

    private double Shape(ulong after)
    {
        double value = -Bits.Segments(after) - 3.0 * Bits.Holes(after) - 0.2 * Bits.Fill(after);
        if (Bits.AnyFits(after, _square3)) value += 6;
        if (Bits.AnyFits(after, _row5)) value += 3;
        if (Bits.AnyFits(after, _col5)) value += 3;
        return value;
    }
}
