using System.Numerics;
using Config;

namespace GenSim;

/// <summary>Every placement of one shape on the 8 × 8 board: the cell mask and the anchor (row, column) of each.</summary>
internal sealed class ShapePlacements
{
    public readonly int ShapeId;
    public readonly ulong[] Masks;
    public readonly (int X, int Y)[] Anchors;

    public ShapePlacements(ConfBlockShape shape)
    {
        ShapeId = shape.ID;
        var masks = new List<ulong>();
        var anchors = new List<(int, int)>();
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                if (Bits.Mask(shape, x, y) is { } m)
                {
                    masks.Add(m);
                    anchors.Add((x, y));
                }
            }
        }
        Masks = masks.ToArray();
        Anchors = anchors.ToArray();
    }

    public (int X, int Y) AnchorOf(ulong mask) => Anchors[Array.IndexOf(Masks, mask)];
}

/// <summary>One placement as the simulation played it.</summary>
internal readonly record struct SimMove(int ShapeId, int X, int Y, ulong Before, ulong After, int Lines, int Score, int Combo);

/// <summary>
/// The simulation's own copy of the classic move rules on a 64-bit board: place, clear every full row and column at
/// once, the combo window and the score (placed cells, clear points, the empty-board bonus). The tests check it
/// move by move against the game's board, combo and score handlers.
/// </summary>
internal sealed class SimGame
{
    private const int ClearBoardThreshold = 400;
    private const int ClearBoardBonus = 300;

    public ulong Board;
    public int Score;
    public int Combo;
    private int _step;
    private int _lastClear = -1;

    /// <summary>Plays the cells (which must be free) and gives the lines they cleared.</summary>
    public int Place(ulong cells)
    {
        int added = BitOperations.PopCount(cells);
        Board = Bits.PlaceAndClear(Board, cells, out int lines);
        if (lines > 0)
        {
            Combo = _step - _lastClear > 3 || _lastClear < 0 ? 0 : Combo + 1;
            _lastClear = _step;
        }
        else if (_step - _lastClear > 2)
        {
            Combo = 0;
        }
        _step++;
        int gain = added + lines * (Combo + 1) * Math.Max(1, lines - 1) * 10;
        if (Board == 0 && Score + gain >= ClearBoardThreshold) gain += ClearBoardBonus;
        Score += gain;
        return lines;
    }
}
