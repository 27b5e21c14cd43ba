using Config;

namespace GenSim;

/// <summary>
/// A competent greedy player: of every piece in hand at every anchor it takes the placement whose board
/// after the clears looks best (lines cleared, few boundary segments and holes, room for the big pieces).
/// </summary>
internal sealed class Bot
{
    private readonly ulong[] _square3;
    private readonly ulong[] _row5;
    private readonly ulong[] _col5;

    public Bot(ulong[] square3, ulong[] row5, ulong[] col5)
    {
        _square3 = square3;
        _row5 = row5;
        _col5 = col5;
    }

    /// <summary>The best (hand index, placement) or (-1, 0) when nothing fits.</summary>
    public (int Index, ulong Cells) Choose(ulong board, List<ulong[]> hand)
    {
        double best = double.NegativeInfinity;
        int bestIndex = -1;
        ulong bestCells = 0;
        for (int i = 0; i < hand.Count; i++)
        {
            foreach (ulong cells in hand[i])
            {
                if ((cells & board) != 0) continue;
                ulong after = Bits.PlaceAndClear(board, cells, out int lines);
                double value = Evaluate(after, lines);
                if (value > best)
                {
                    best = value;
                    bestIndex = i;
                    bestCells = cells;
                }
            }
        }
        return (bestIndex, bestCells);
    }

    private double Evaluate(ulong after, int lines)
    {
        double value = 12.0 * lines - Bits.Segments(after) - 3.0 * Bits.Holes(after) - 0.2 * Bits.Fill(after);
        if (Bits.AnyFits(after, _square3)) value += 6;
        if (Bits.AnyFits(after, _row5)) value += 3;
        if (Bits.AnyFits(after, _col5)) value += 3;
        return value;
    }
}
