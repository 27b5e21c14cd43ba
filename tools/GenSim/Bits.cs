using System.Numerics;
using Config;

namespace GenSim;

/// <summary>An 8 × 8 board as 64 bits (cell (r, c) is bit r * 8 + c) and the piece masks of one shape.</summary>
internal static class Bits
{
    public const ulong Col0 = 0x0101_0101_0101_0101UL;

    public static bool[,] ToGrid(ulong b)
    {
        var grid = new bool[8, 8];
        for (int i = 0; i < 64; i++) grid[i / 8, i % 8] = (b >> i & 1) != 0;
        return grid;
    }

    public static int Fill(ulong b) => BitOperations.PopCount(b);

    /// <summary>Every placement mask of the shape on an 8 × 8 board (anchor row-major).</summary>
    public static ulong[] Placements(ConfBlockShape shape) => new ShapePlacements(shape).Masks;

    /// <summary>The cells of the shape anchored at (x, y); none when a cell falls off the board.</summary>
    public static ulong? Mask(ConfBlockShape shape, int x, int y)
    {
        ulong m = 0;
        foreach (var cell in shape.Shape)
        {
            if (cell == null) continue;
            int r = x + cell.Id, c = y + cell.Count;
            if (r < 0 || r > 7 || c < 0 || c > 7) return null;
            m |= 1UL << (r * 8 + c);
        }
        return m;
    }

    /// <summary>Places the cells and clears every full row and column at once (the classic rule); gives the lines cleared.</summary>
    public static ulong PlaceAndClear(ulong b, ulong cells, out int lines)
    {
        b |= cells;
        ulong clear = 0;
        lines = 0;
        for (int r = 0; r < 8; r++)
        {
            ulong row = 0xFFUL << (r * 8);
            if ((b & row) == row) { clear |= row; lines++; }
        }
        for (int c = 0; c < 8; c++)
        {
            ulong col = Col0 << c;
            if ((b & col) == col) { clear |= col; lines++; }
        }
        return b & ~clear;
    }

    public static bool AnyFits(ulong b, ulong[] placements)
    {
        foreach (ulong m in placements)
        {
            if ((m & b) == 0) return true;
        }
        return false;
    }

    /// <summary>Boundary segments inside the board (filled next to empty), counted per straight run.</summary>
    public static int Segments(ulong b)
    {
        const ulong colPair = 0x7F7F_7F7F_7F7F_7F7FUL;
        const ulong rowPair = 0x00FF_FFFF_FFFF_FFFFUL;
        const ulong notCol0 = 0xFEFE_FEFE_FEFE_FEFEUL;
        ulong right = b >> 1;
        ulong p = b & ~right & colPair, n = ~b & right & colPair;
        int count = BitOperations.PopCount(p & ~(p << 8)) + BitOperations.PopCount(n & ~(n << 8));
        ulong below = b >> 8;
        ulong p2 = b & ~below & rowPair, n2 = ~b & below & rowPair;
        count += BitOperations.PopCount(p2 & ~((p2 << 1) & notCol0)) + BitOperations.PopCount(n2 & ~((n2 << 1) & notCol0));
        return count;
    }

    /// <summary>Empty cells whose four neighbours are all filled or outside the board.</summary>
    public static int Holes(ulong b)
    {
        ulong empty = ~b;
        const ulong notCol0 = 0xFEFE_FEFE_FEFE_FEFEUL, notCol7 = 0x7F7F_7F7F_7F7F_7F7FUL;
        ulong up = (b << 8) | 0xFFUL;
        ulong down = (b >> 8) | 0xFF00_0000_0000_0000UL;
        ulong left = ((b << 1) & notCol0) | Col0;
        ulong right = ((b >> 1) & notCol7) | (Col0 << 7);
        return BitOperations.PopCount(empty & up & down & left & right);
    }
}
