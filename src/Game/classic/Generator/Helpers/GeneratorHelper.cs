using Config;
using Engine;
using Utils;

namespace Game.Basic.BlockGenerator;

/// <summary>Masks, shuffles and the place-and-clear operations of the puzzle search, on flag boards.</summary>
public static class GeneratorHelper
{
    /// <summary>Candidate shapes of the generators: grades 2, 3 and 4.</summary>
    public const int CandidateGradeMask = 14;

    /// <summary>Bit (grade - 1) of the mask, the shift taken modulo 32.</summary>
    public static bool TestGradeMask(int grade, int mask) => ((mask >> ((grade - 1) & 31)) & 1) != 0;

    public static bool TestFillMask(FillStatus status, int mask) => ((int)status & mask) > 0;

    public static List<ConfBlockShape> FilterBlocksByGradeMask(List<ConfBlockShape> shapes, int mask)
    {
        var list = new List<ConfBlockShape>();
        FilterBlocksByGradeMask(shapes, mask, list);
        return list;
    }

    /// <summary>Appends the shapes whose grade passes the mask to <paramref name="into"/>, in order.</summary>
    public static void FilterBlocksByGradeMask(List<ConfBlockShape> shapes, int mask, List<ConfBlockShape> into)
    {
        foreach (var shape in shapes)
        {
            if (TestGradeMask(shape.Grade, mask)) into.Add(shape);
        }
    }

    /// <summary>From the last item down to the second: swap with an item drawn from [0, i]. Draws count - 1 times.</summary>
    public static void Shuffle<T>(GameRandom random, IList<T> list)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static bool IsValidPosition(bool[,] board, int row, int col) =>
        row >= 0 && row < board.GetLength(0) && col >= 0 && col < board.GetLength(1);

    public static bool IsPlaceable(bool[,] board, ConfBlockShape shape, int row, int col)
    {
        foreach (var cell in shape.Shape)
        {
            if (cell == null) continue;
            int r = row + cell.Id, c = col + cell.Count;
            if (!IsValidPosition(board, r, c) || board[r, c]) return false;
        }
        return true;
    }

    public static bool IsRowFull(bool[,] board, int row)
    {
        for (int c = 0; c < board.GetLength(1); c++)
        {
            if (!board[row, c]) return false;
        }
        return true;
    }

    public static bool IsColumnFull(bool[,] board, int col)
    {
        for (int r = 0; r < board.GetLength(0); r++)
        {
            if (!board[r, col]) return false;
        }
        return true;
    }

    public static void ClearRow(bool[,] board, int row)
    {
        for (int c = 0; c < board.GetLength(1); c++) board[row, c] = false;
    }

    public static void ClearColumn(bool[,] board, int col)
    {
        for (int r = 0; r < board.GetLength(0); r++) board[r, col] = false;
    }

    /// <summary>
    /// Sets the shape's cells (false at the first occupied one, the cells before it staying set), then clears the
    /// full rows, then the columns that are full on the row-cleared board.
    /// </summary>
    public static bool PlaceShapeOnBoard(bool[,] board, ConfBlockShape shape, int row, int col)
    {
        foreach (var cell in shape.Shape)
        {
            if (cell == null) continue;
            int r = row + cell.Id, c = col + cell.Count;
            if (board[r, c]) return false;
            board[r, c] = true;
        }
        for (int r = 0; r < board.GetLength(0); r++)
        {
            if (IsRowFull(board, r)) ClearRow(board, r);
        }
        for (int c = 0; c < board.GetLength(1); c++)
        {
            if (IsColumnFull(board, c)) ClearColumn(board, c);
        }
        return true;
    }

    /// <summary>Sets the shape's cells that fall inside the board, without clearing.</summary>
    public static void ApplyShapeToBoard(bool[,] board, ConfBlockShape shape, int row, int col)
    {
        foreach (var cell in shape.Shape)
        {
            if (cell == null) continue;
            int r = row + cell.Id, c = col + cell.Count;
            if (IsValidPosition(board, r, c)) board[r, c] = true;
        }
    }

    /// <summary>
    /// The shape at (row, col) covers occupied cells (the sticking points) that are one cell, or all in the row
    /// or all in the column of the shape's first cell; that first cell is not examined.
    /// </summary>
    public static bool TryPlaceShapeWithAlignedStickingPoints(bool[,] board, ConfBlockShape shape, int row, int col, List<Vector2Int> stickingPoints)
    {
        stickingPoints.Clear();
        var dims = BoardDims.Of(board);
        bool ok = StickingPoints(GenBits.FromBoard(board, dims), dims, shape, row, col, out ulong points);
        for (int r = 0; r < dims.Rows; r++)
        {
            for (int c = 0; c < dims.Cols; c++)
            {
                if (GenBits.Has(points, r, c)) stickingPoints.Add(new Vector2Int(r, c));
            }
        }
        // Keep the shape's cell order for the list.
        if (stickingPoints.Count > 1) OrderByShape(stickingPoints, shape, row, col);
        return ok;
    }

    private static void OrderByShape(List<Vector2Int> points, ConfBlockShape shape, int row, int col)
    {
        var ordered = new List<Vector2Int>(points.Count);
        foreach (var cell in shape.Shape)
        {
            if (cell == null) continue;
            var p = new Vector2Int(row + cell.Id, col + cell.Count);
            if (points.Contains(p) && !ordered.Contains(p)) ordered.Add(p);
        }
        points.Clear();
        points.AddRange(ordered);
    }

    /// <summary>The sticking-point test on a bit board; <paramref name="points"/> gets the cells found before the result was known.</summary>
    internal static bool StickingPoints(ulong board, in BoardDims d, ConfBlockShape shape, int row, int col, out ulong points)
    {
        points = 0;
        var cells = shape.Shape;
        int first = -1, count = 0;
        for (int k = 0; k < cells.Length; k++)
        {
            if (cells[k] == null) continue;
            count++;
            if (first < 0) first = k;
        }
        if (count < 2) return false;
        int r0 = cells[first]!.Id, c0 = cells[first]!.Count;
        bool sameRow = true, sameCol = true;
        int found = 0;
        for (int k = first + 1; k < cells.Length; k++)
        {
            var cell = cells[k];
            if (cell == null) continue;
            int r = row + cell.Id, c = col + cell.Count;
            if (r < 0 || r >= d.Rows || c < 0 || c >= d.Cols) return false;
            if (!GenBits.Has(board, r, c)) continue;
            ulong bit = 1UL << (r * BoardDims.Stride + c);
            if ((points & bit) == 0) found++;
            points |= bit;
            sameRow &= cell.Id == r0;
            sameCol &= cell.Count == c0;
        }
        return found == 1 || (found > 0 && sameRow != sameCol);
    }

    /// <summary>A copy of the board with the shape placed and cleared; true when every sticking point is then empty.</summary>
    public static bool CanEliminateStickingPoints(bool[,] board, ConfBlockShape shape, int row, int col, List<Vector2Int> stickingPoints, bool[,] scratch)
    {
        Array.Copy(board, scratch, board.Length);
        if (!PlaceShapeOnBoard(scratch, shape, row, col)) return false;
        foreach (var p in stickingPoints)
        {
            if (scratch[p.x, p.y]) return false;
        }
        return true;
    }

    /// <summary>The same with two shapes placed one after the other, each with its own clears.</summary>
    public static bool OnlyTogetherCanEliminateStickingPoints(bool[,] board, ConfBlockShape shape1, int row1, int col1,
        ConfBlockShape shape2, int row2, int col2, List<Vector2Int> stickingPoints, bool[,] scratch)
    {
        Array.Copy(board, scratch, board.Length);
        if (!PlaceShapeOnBoard(scratch, shape1, row1, col1)) return false;
        if (!PlaceShapeOnBoard(scratch, shape2, row2, col2)) return false;
        foreach (var p in stickingPoints)
        {
            if (scratch[p.x, p.y]) return false;
        }
        return true;
    }
}

/// <summary>A uniform pick from a list.</summary>
public static class RandomSelector<T>
{
    /// <summary>The item at Range(0, count); an empty list gives the default value and draws nothing.</summary>
    public static T? Get(GameRandom random, IList<T> list) => list.Count == 0 ? default : list[random.Range(0, list.Count)];
}

/// <summary>A uniform pick from a list, the item type inferred.</summary>
public static class RandomSelector
{
    public static T? Get<T>(GameRandom random, IList<T> list) => RandomSelector<T>.Get(random, list);
}

/// <summary>A pick weighted by each item's weight.</summary>
public static class WeightedRandomSelector<T>
{
    /// <summary>
    /// One float draw in [0, total); the first item whose running sum reaches it, else the last. No items give the
    /// default value and draw nothing.
    /// </summary>
    public static T? Get(GameRandom random, List<(T Item, float Weight)> items, GenLogger? logger)
    {
        if (items.Count == 0) return default;
        float total = 0f;
        foreach (var item in items) total += item.Weight;
        float r = random.Range(0f, total);
        double sum = 0;
        foreach (var item in items)
        {
            sum += item.Weight;
            if (sum >= r) return item.Item;
        }
        return items[^1].Item;
    }
}
